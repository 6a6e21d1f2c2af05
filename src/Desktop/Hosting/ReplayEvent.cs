using System.Numerics;

namespace HouseCrew.Desktop;

public enum ReplayVerb
{
    Down, Move, Up, Back,
    /// <summary>A key pressed and let go inside one frame (a quick tap); <see cref="ReplayEvent.Code"/> is the <see cref="HouseCrew.Engine.Key"/>.</summary>
    Key, KeyDown, KeyUp,
    /// <summary>A pad button pressed and let go inside one frame; <see cref="ReplayEvent.Code"/> is the <see cref="HouseCrew.Engine.PadButton"/>.</summary>
    Pad, PadDown, PadUp,
    /// <summary>The pad's left stick at <see cref="ReplayEvent.Position"/> (-1..1 each way).</summary>
    Stick,
}

public enum ReplayPlace { None, World, Screen, Object }

/// <summary>One timed input event of a replay file.</summary>
public readonly record struct ReplayEvent(int Line, float Time, ReplayVerb Verb, ReplayPlace Place, Vector2 Position, string? Object, int Finger)
{
    /// <summary>The mouse rather than a finger.</summary>
    public bool IsMouse => Finger < 0;
    /// <summary>Keys and pad buttons: which one.</summary>
    public int Code { get; init; }
}
