using System.Numerics;

namespace HouseCrew.Engine;

/// <summary>Game time (scaled, clamped per frame) and real time.</summary>
public sealed class Time
{
    /// <summary>Physics step in game seconds.</summary>
    public const float FixedDelta = 0.02f;
    /// <summary>The longest a single frame may advance game time.</summary>
    public float MaxDelta = 0.1f;
    public float TimeScale = 1f;
    /// <summary>While paused (window minimized) game time stands still.</summary>
    public bool Paused;

    public float GameTime { get; private set; }
    public float DeltaTime { get; private set; }
    public float RealTime { get; private set; }
    public float RealDelta { get; private set; }
    public int FrameCount { get; private set; }

    internal void Advance(float realDelta)
    {
        RealDelta = Math.Max(0, realDelta);
        RealTime += RealDelta;
        DeltaTime = Paused ? 0 : Math.Min(RealDelta, MaxDelta) * TimeScale;
        GameTime += DeltaTime;
        FrameCount++;
    }
}
