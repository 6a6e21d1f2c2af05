using System.Numerics;
using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// The one-finger drag every draggable object shares: grabbed where the finger touches it, it follows
/// the finger in the plane z = 0. Grab, each drag step and release end by calling their hook.
/// </summary>
public abstract class DragScript : GameScript
{
    /// <summary>Only its z is read, as the depth of the pointer's screen position; nothing sets it.</summary>
    public Vector3 screenPoint;
    /// <summary>Object position minus the pointer's world position at grab time.</summary>
    public Vector3 offset;

    /// <summary>Grab, drag-step and release hooks: kept with the drag's surface, not for the code; no game script listens.</summary>
    public readonly Hook ActionDownEvent = new(), ActionMoveEvent = new(), ActionUpEvent = new();

    // only a grab this script saw (or joined) is dragged and released: no snap onto the finger, no
    // release of a press it never had
    bool _grabbed;

    /// <summary>
    /// Added while a finger is already down on the object (it slid in under the finger), the piece
    /// follows that finger from where it is now, as a child expects; a finger elsewhere is left alone.
    /// </summary>
    protected override void Start()
    {
        if (!_grabbed) Runtime.Pointers.Join(this);
    }

    protected override void OnPointerDown()
    {
        _grabbed = true;
        Grab();
    }

    protected override void OnPointerDrag()
    {
        if (_grabbed) DragStep();
    }

    protected override void OnPointerUp()
    {
        if (!_grabbed) return;
        _grabbed = false;
        Release();
    }

    protected virtual void Grab()
    {
        GrabOffset();
        ActionDownEvent.Invoke();
    }

    protected virtual void DragStep()
    {
        Follow();
        ActionMoveEvent.Invoke();
    }

    protected virtual void Release()
    {
        ShowCursor();
        ActionUpEvent.Invoke();
    }

    // ---- the protocol's steps ----

    /// <summary>The pointer's world point on the main camera, at the depth of <see cref="screenPoint"/>.</summary>
    protected Vector3 PointerWorld()
    {
        var cam = Runtime.MainCamera ?? throw new InvalidOperationException("no main camera to drag with");
        var p = Input.PointerPosition;
        return cam.ScreenToWorld(new Vector3(p.X, p.Y, screenPoint.Z));
    }

    protected void GrabOffset() => offset = Position - PointerWorld();

    protected void Follow()
    {
        var w = PointerWorld();
        Position = new Vector3(w.X + offset.X, w.Y + offset.Y, 0);
    }

    protected void ShowCursor() => Input.CursorVisible = true;

}

/// <summary>The bare drag: follows the finger and stays where it is let go.</summary>
public sealed class Drag : DragScript
{
}
