using System.Numerics;

namespace HouseCrew.Desktop;

public enum ReplayVerb { Down, Move, Up, Back }

public enum ReplayPlace { None, World, Screen, Object }

/// <summary>One timed input event of a replay file.</summary>
public readonly record struct ReplayEvent(int Line, float Time, ReplayVerb Verb, ReplayPlace Place, Vector2 Position, string? Object, int Finger)
{
    /// <summary>The mouse rather than a finger.</summary>
    public bool IsMouse => Finger < 0;
}
