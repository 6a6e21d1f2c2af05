using System.Numerics;

namespace HouseCrew.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int FingerId;
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 Position;
    public TouchPhase Phase;
}

/// <summary>One press or release of a pointer (a finger, or the mouse as -1), where it happened.</summary>
public struct PointerEdge
{
    public int Id;
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 Position;
    public bool Down;
}

/// <summary>One frame of raw input as a host reads it (or a test or replay makes it).</summary>
public sealed class InputFrame
{
    /// <summary>Screen pixels, origin bottom-left, y up.</summary>
    public Vector2 MousePosition;
    /// <summary>The window moved under a pointer that stood still: a change of <see cref="MousePosition"/> that no hand made.</summary>
    public bool MouseMovedByWindow;
    public bool MouseHeld;
    public bool BackHeld;
    public readonly List<Touch> Touches = new(4);
    /// <summary>The keyboard and the first gamepad.</summary>
    public KeyFrame Keys;
    /// <summary>
    /// The presses and releases since the last poll in the order they came, from a source that sees
    /// each one (a window's event queue): a click shorter than a frame is a press and a release here
    /// though <see cref="MouseHeld"/> never changed. A pointer with no edge here is read from its state.
    /// </summary>
    public readonly List<PointerEdge> Edges = new(8);

    public void ClearPointer() { MouseHeld = false; Touches.Clear(); Edges.Clear(); }
}

public interface IInputSource
{
    /// <summary>Fills the frame with the state at this moment.</summary>
    void Poll(InputFrame frame, Runtime runtime);
}

/// <summary>Something drawn above the game (an ad) that takes the pointer while it is shown.</summary>
public interface IPointerInterceptor
{
    /// <summary>Returns true when it used this frame's pointer (and back key and other keys); the game then sees none.</summary>
    bool Intercept(InputFrame frame, Runtime runtime);
}

/// <summary>The game's view of input: mouse, touches and the back key, with this frame's edges.</summary>
public sealed class Input
{
    readonly InputFrame _frame = new();
    bool _mouseWas, _backWas;
    bool _mouseDown, _mouseUp, _backDown, _backUp;
    ulong _keysWas, _keysDown, _keysUp;
    PadButton _padWas, _padDown, _padUp;
    Vector2 _mouseLast;
    bool _mouseMoved;
    readonly List<(int id, Vector2 at)> _presses = new(8);

    public IInputSource? Source;
    public readonly List<IPointerInterceptor> Interceptors = new();
    public bool MultiTouchEnabled = true;
    public bool CursorVisible = true;

    public Vector2 MousePosition => _frame.MousePosition;
    public bool GetMouseButton(int button) => button == 0 && _frame.MouseHeld;
    public bool GetMouseButtonDown(int button) => button == 0 && _mouseDown;
    public bool GetMouseButtonUp(int button) => button == 0 && _mouseUp;
    public int TouchCount => _frame.Touches.Count;
    public Touch GetTouch(int i) => _frame.Touches[i];
    public bool BackKeyDown => _backDown;
    public bool BackKeyUp => _backUp;
    public bool BackKeyHeld => _frame.BackHeld;

    // ---- keyboard and gamepad ----

    public bool GetKey(Key k) => _frame.Keys.IsHeld(k);
    /// <summary>The key went down since the last frame (also when it is already up again).</summary>
    public bool GetKeyDown(Key k) => (_keysDown & KeyFrame.Bit(k)) != 0;
    public bool GetKeyUp(Key k) => (_keysUp & KeyFrame.Bit(k)) != 0;
    public bool AnyKeyDown => _keysDown != 0;
    public bool GetPad(PadButton b) => (_frame.Keys.Pad & b) != 0;
    public bool GetPadDown(PadButton b) => (_padDown & b) != 0;
    public bool GetPadUp(PadButton b) => (_padUp & b) != 0;
    public bool AnyPadDown => _padDown != 0;
    /// <summary>The first pad's left stick, -1..1 each way, y up.</summary>
    public Vector2 PadStick => _frame.Keys.Stick;
    /// <summary>This frame's presses in the order they came: fingers, or the mouse (-1) when no finger is down; a press already let go again counts.</summary>
    public int PressCount => _presses.Count;
    public (int id, Vector2 at) GetPress(int i) => _presses[i];

    /// <summary>This frame's presses and releases that came one by one (see <see cref="InputFrame.Edges"/>).</summary>
    internal int EdgeCount => _frame.Edges.Count;
    internal PointerEdge EdgeAt(int i) => _frame.Edges[i];

    /// <summary>The pointer's presses and releases of this frame came one by one: its state says nothing more.</summary>
    internal bool HasEdges(int id)
    {
        var edges = _frame.Edges;
        for (int i = 0; i < edges.Count; i++)
            if (edges[i].Id == id) return true;
        return false;
    }

    /// <summary>The mouse moved this frame (a real hand on the mouse).</summary>
    public bool MouseMoved => _mouseMoved;

    /// <summary>The first pointer: the first touch, else the mouse.</summary>
    public bool PointerHeld => _frame.Touches.Count > 0 ? _frame.Touches[0].Phase is not (TouchPhase.Ended or TouchPhase.Canceled) : _frame.MouseHeld;

    /// <summary>
    /// Where the pointer is: during an object's pointer event, the finger (or mouse) that event belongs
    /// to, so each finger drags its own object; otherwise the first pointer.
    /// </summary>
    public Vector2 PointerPosition => _eventPointer ?? (_frame.Touches.Count > 0 ? _frame.Touches[0].Position : _frame.MousePosition);

    Vector2? _eventPointer;
    internal void BeginPointerEvent(Vector2 at) => _eventPointer = at;
    internal void EndPointerEvent() => _eventPointer = null;

    /// <summary>The pointers of this frame: every touch, or the mouse when no finger is down (id -1).</summary>
    internal int PointerCount => _frame.Touches.Count > 0 ? _frame.Touches.Count : 1;

    internal (int id, Vector2 at, bool held) PointerAt(int i)
    {
        if (_frame.Touches.Count == 0) return (-1, _frame.MousePosition, _frame.MouseHeld);
        var t = _frame.Touches[i];
        return (t.FingerId, t.Position, t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled));
    }

    /// <summary>A frame with the input as it stood: what was held stays held, nothing goes down or up.</summary>
    internal void Freeze()
    {
        _mouseDown = _mouseUp = _backDown = _backUp = _mouseMoved = false;
        _keysDown = _keysUp = 0;
        _padDown = _padUp = PadButton.None;
    }

    internal void Poll(Runtime runtime)
    {
        _frame.Touches.Clear();
        _frame.Edges.Clear();
        _frame.BackHeld = false;
        Source?.Poll(_frame, runtime);
        for (int i = 0; i < Interceptors.Count; i++)
            if (Interceptors[i].Intercept(_frame, runtime)) { _frame.ClearPointer(); _frame.BackHeld = false; _frame.Keys.Clear(); break; }
        Presses();
        _backDown = _frame.BackHeld && !_backWas;
        _backUp = !_frame.BackHeld && _backWas;
        _backWas = _frame.BackHeld;

        ulong held = _frame.Keys.Held;
        _keysDown = (held & ~_keysWas) | _frame.Keys.Pressed;
        _keysUp = ~held & (_keysWas | _frame.Keys.Pressed);
        _keysWas = held;
        var pad = _frame.Keys.Pad;
        _padDown = (pad & ~_padWas) | _frame.Keys.PadPressed;
        _padUp = ~pad & (_padWas | _frame.Keys.PadPressed);
        _padWas = pad;
        _frame.Keys.Pressed = 0;
        _frame.Keys.PadPressed = PadButton.None;

        _mouseMoved = _frame.MousePosition != _mouseLast;
        _mouseLast = _frame.MousePosition;
    }

    void Presses()
    {
        _presses.Clear();
        bool mouseEdges = false, touches = _frame.Touches.Count > 0;
        _mouseDown = _mouseUp = false;
        var edges = _frame.Edges;
        for (int i = 0; i < edges.Count; i++)
        {
            var e = edges[i];
            if (e.Id == -1)
            {
                mouseEdges = true;
                if (e.Down) _mouseDown = true;
                else _mouseUp = true;
                if (touches) continue;
            }
            if (e.Down) _presses.Add((e.Id, e.Position));
        }
        if (!mouseEdges)
        {
            _mouseDown = _frame.MouseHeld && !_mouseWas;
            _mouseUp = !_frame.MouseHeld && _mouseWas;
            if (_mouseDown && !touches) _presses.Add((-1, _frame.MousePosition));
        }
        _mouseWas = _frame.MouseHeld;
        for (int i = 0; i < _frame.Touches.Count; i++)
        {
            var t = _frame.Touches[i];
            if (t.Phase == TouchPhase.Began && !HasEdges(t.FingerId)) _presses.Add((t.FingerId, t.Position));
        }
    }
}
