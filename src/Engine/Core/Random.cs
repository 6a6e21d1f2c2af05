/*
 * Draws random floats through one seeded generator, so equal seeds and call order repeat the
 * sequence.
 */
using System.Numerics;

namespace HouseCrew.Engine;

public interface IRandom
{
    /// <summary>Uniform in [0, 1).</summary>
    float Value();
    float Range(float min, float max);
}

public sealed class SeededRandom(int seed) : IRandom
{
    readonly Random _r = new(seed);
    public float Value() => (float)_r.NextDouble();
    /// <summary>
    /// A draw of 0.25 between 2 and 6 gives 3.
    /// </summary>
    public float Range(float min, float max) => min + (max - min) * Value();
}
