using System.Numerics;

namespace HouseCrew.Engine;

/// <summary>
/// Input made by code (tests, replays): a mouse, any number of fingers, the back key, keys and a gamepad. It reaches the
/// game through the same poll a real mouse does.
/// </summary>
public sealed class SyntheticInput : IInputSource
{
    sealed class Finger { public int Id; public Vector2 Pos; public bool Began = true, Moved, Lifted; }

    readonly List<Finger> _fingers = new();
    readonly List<PointerEdge> _edges = new();
    public Vector2 MousePosition;
    public bool MouseHeld;
    public bool BackHeld;
    KeyFrame _keys;
    ulong _pressed;
    PadButton _padPressed;

    public void KeyDown(Key k) { if (!_keys.IsHeld(k)) _pressed |= KeyFrame.Bit(k); _keys.Set(k, true); }
    public void KeyUp(Key k) => _keys.Set(k, false);
    public bool KeyHeld(Key k) => _keys.IsHeld(k);
    public void PadDown(PadButton b) { _padPressed |= b & ~_keys.Pad; _keys.Pad |= b; }
    public void PadUp(PadButton b) => _keys.Pad &= ~b;
    public PadButton Pad => _keys.Pad;
    /// <summary>The pad's left stick, -1..1 each way, y up.</summary>
    public Vector2 Stick { get => _keys.Stick; set => _keys.Stick = value; }

    /// <summary>
    /// A mouse click pressed and let go again before the next frame (a touchpad's tap), as a window's
    /// event queue reports it: the held state never changes. The mouse stays where it clicked.
    /// </summary>
    public void QuickClick(Vector2 screen)
    {
        MousePosition = screen;
        _edges.Add(new PointerEdge { Id = -1, Position = screen, Down = true });
        _edges.Add(new PointerEdge { Id = -1, Position = screen, Down = false });
    }

    public void FingerDown(int id, Vector2 screen) => _fingers.Add(new Finger { Id = id, Pos = screen });

    public void FingerMove(int id, Vector2 screen)
    {
        var f = _fingers.Find(x => x.Id == id && !x.Lifted);
        if (f != null) { f.Pos = screen; f.Moved = true; }
    }

    public void FingerUp(int id)
    {
        var f = _fingers.Find(x => x.Id == id && !x.Lifted);
        if (f != null) f.Lifted = true;
    }

    public void Poll(InputFrame frame, Runtime runtime)
    {
        frame.MousePosition = MousePosition;
        frame.MouseHeld = MouseHeld;
        frame.Edges.AddRange(_edges);
        _edges.Clear();
        frame.BackHeld = BackHeld;
        frame.Keys.Held = _keys.Held;
        frame.Keys.Pad = _keys.Pad;
        frame.Keys.Stick = _keys.Stick;
        frame.Keys.Pressed |= _pressed;
        frame.Keys.PadPressed |= _padPressed;
        _pressed = 0;
        _padPressed = PadButton.None;
        for (int i = 0; i < _fingers.Count; i++)
        {
            var f = _fingers[i];
            var phase = f.Lifted ? TouchPhase.Ended : f.Began ? TouchPhase.Began : f.Moved ? TouchPhase.Moved : TouchPhase.Stationary;
            frame.Touches.Add(new Touch { FingerId = f.Id, Position = f.Pos, Phase = phase });
            f.Began = false;
            f.Moved = false;
        }
        _fingers.RemoveAll(f => f.Lifted && !f.Began);
    }
}
