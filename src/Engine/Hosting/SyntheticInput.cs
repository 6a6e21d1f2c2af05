using System.Numerics;

namespace HouseCrew.Engine;

/// <summary>
/// Input made by code (tests, replays): a mouse, any number of fingers and the back key. It reaches the
/// game through the same poll a real mouse does.
/// </summary>
public sealed class SyntheticInput : IInputSource
{
    sealed class Finger { public int Id; public Vector2 Pos; public bool Began = true, Moved, Lifted; }

    readonly List<Finger> _fingers = new();
    public Vector2 MousePosition;
    public bool MouseHeld;
    public bool BackHeld;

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
        frame.BackHeld = BackHeld;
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
