using System.Numerics;

namespace HouseCrew.Engine;

/// <summary>The keys the game listens to. A bit each, so a frame's keys are one word and cost nothing to copy.</summary>
public enum Key
{
    Escape, Space, Enter, Tab, Shift, Backspace,
    Left, Right, Up, Down,
    P, M,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    /// <summary>Either Alt key: Alt+Enter is the window's, not the game's.</summary>
    Alt,
}

/// <summary>A gamepad's buttons (the first pad), one flag each.</summary>
[Flags]
public enum PadButton
{
    None = 0,
    A = 1, B = 2, X = 4, Y = 8,
    Start = 16, Back = 32,
    DpadUp = 64, DpadDown = 128, DpadLeft = 256, DpadRight = 512,
    LeftShoulder = 1024, RightShoulder = 2048,
}

/// <summary>The keyboard and the first gamepad of one frame, as a host reads them or a test makes them.</summary>
public struct KeyFrame
{
    /// <summary>Keys down at the poll.</summary>
    public ulong Held;
    /// <summary>Keys that went down since the last poll, even if already up again (a quick tap is not lost).</summary>
    public ulong Pressed;
    public PadButton Pad;
    /// <summary>Pad buttons that went down since the last poll.</summary>
    public PadButton PadPressed;
    /// <summary>The left stick, -1..1 each way, y up; zero inside the dead zone.</summary>
    public Vector2 Stick;

    public static ulong Bit(Key k) => 1UL << (int)k;
    public readonly bool IsHeld(Key k) => (Held & Bit(k)) != 0;
    public void Set(Key k, bool down) { if (down) Held |= Bit(k); else Held &= ~Bit(k); }
    public void Clear() => this = default;
}
