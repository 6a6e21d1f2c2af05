using System.Numerics;
using System.Runtime.InteropServices;
using HouseCrew.Engine;

namespace HouseCrew.Desktop.Window;

/// <summary>
/// The left mouse button and the fingers one event at a time, as SDL queues them (an event watch on
/// the SDL that MonoGame runs), so every press and release reaches the game in order and in the frame
/// it came: a click shorter than a frame (a touchpad's tap) or two clicks in one frame are not lost
/// between two reads of the mouse's state. The window's poll drains it once a frame.
/// </summary>
internal sealed class SdlPointerEvents : IDisposable
{
    // SDL_EventType values and the SDL_Event fields read here (SDL 2)
    internal const uint MouseButtonDown = 0x401, MouseButtonUp = 0x402, FingerDown = 0x700, FingerUp = 0x701, FingerMotion = 0x702;
    const int MouseWhich = 12, MouseButton = 16, MouseX = 20, MouseY = 24;
    const int FingerTouchId = 8, FingerFingerId = 16, FingerX = 24, FingerY = 28;
    const byte LeftButton = 1;
    // a mouse event SDL made from a finger, and a finger event made from the mouse: the real one is taken instead
    const uint TouchMouseId = uint.MaxValue;
    const long MouseTouchId = -1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int EventFilterFn(IntPtr userdata, IntPtr ev);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void EventWatchFn(IntPtr filter, IntPtr userdata);

    /// <summary>In window points (the mouse) or 0..1 of the window (a finger), turned into pixels when drained.</summary>
    struct Raw
    {
        public int Id;
        public bool Down, Finger;
        public Vector2 At;
    }

    sealed class FingerState
    {
        public int Id;
        public Vector2 At;
        public bool Began, Moved, Ended;
    }

    readonly object _lock = new();
    readonly List<Raw> _queue = new(16);
    readonly Dictionary<(long touch, long finger), FingerState> _fingers = new();
    readonly List<FingerState> _fingerOrder = new();
    int _nextFinger;
    EventFilterFn? _watch;
    IntPtr _watchPtr;
    // SDL holds the watch's function pointer: its delegate must live as long as the watch, whoever drops this
    static readonly List<EventFilterFn> Rooted = new();

    /// <summary>Starts watching SDL's queue; false where the SDL library or its event watch cannot be reached.</summary>
    public bool Watch()
    {
        if (_watch != null) return true;
        if (Sdl.Library == IntPtr.Zero) return false;
        var add = Sdl.Export<EventWatchFn>(Sdl.Library, "SDL_AddEventWatch");
        if (add == null) return false;
        _watch = OnEvent;
        lock (Rooted) Rooted.Add(_watch);
        _watchPtr = Marshal.GetFunctionPointerForDelegate(_watch);
        add(_watchPtr, IntPtr.Zero);
        return true;
    }

    public void Dispose()
    {
        if (_watch == null) return;
        Sdl.Export<EventWatchFn>(Sdl.Library, "SDL_DelEventWatch")?.Invoke(_watchPtr, IntPtr.Zero);
        lock (Rooted) Rooted.Remove(_watch);
        _watch = null;
    }

    /// <summary>SDL's event watch: called for each event as it is queued, with a pointer to its SDL_Event.</summary>
    internal int OnEvent(IntPtr userdata, IntPtr ev)
    {
        try { Take(ev); }
        catch { /* never let a fault cross back into SDL */ }
        return 1;
    }

    void Take(IntPtr ev)
    {
        uint type = (uint)Marshal.ReadInt32(ev, 0);
        switch (type)
        {
            case MouseButtonDown or MouseButtonUp:
                if ((uint)Marshal.ReadInt32(ev, MouseWhich) == TouchMouseId || Marshal.ReadByte(ev, MouseButton) != LeftButton) return;
                lock (_lock)
                    _queue.Add(new Raw { Id = -1, Down = type == MouseButtonDown, At = new Vector2(Marshal.ReadInt32(ev, MouseX), Marshal.ReadInt32(ev, MouseY)) });
                return;
            case FingerDown or FingerUp or FingerMotion:
                long touch = Marshal.ReadInt64(ev, FingerTouchId), finger = Marshal.ReadInt64(ev, FingerFingerId);
                if (touch == MouseTouchId) return;
                var at = new Vector2(BitConverter.Int32BitsToSingle(Marshal.ReadInt32(ev, FingerX)), BitConverter.Int32BitsToSingle(Marshal.ReadInt32(ev, FingerY)));
                lock (_lock) Finger(type, (touch, finger), at);
                return;
        }
    }

    void Finger(uint type, (long, long) key, Vector2 at)
    {
        _fingers.TryGetValue(key, out var f);
        if (type == FingerDown)
        {
            // a finger id SDL uses again before its end was seen: the old touch ends first
            if (f != null) End(key, f);
            f = new FingerState { Id = _nextFinger, At = at, Began = true };
            _nextFinger = (_nextFinger + 1) & 0xFFFF;
            _fingers[key] = f;
            _fingerOrder.Add(f);
            _queue.Add(new Raw { Id = f.Id, Down = true, Finger = true, At = at });
            return;
        }
        if (f == null) return;
        f.At = at;
        if (type == FingerMotion) f.Moved = true;
        else End(key, f);
    }

    void End((long, long) key, FingerState f)
    {
        f.Ended = true;
        _fingers.Remove(key);
        _queue.Add(new Raw { Id = f.Id, Down = false, Finger = true, At = f.At });
    }

    /// <summary>
    /// Moves what came since the last drain into the frame: the presses and releases in order, and
    /// the fingers now down (or lifted since) with their phases, in screen pixels (origin bottom-left)
    /// of a back buffer <paramref name="height"/> tall that is <paramref name="scale"/> times the
    /// window's points; the window's size in points places the fingers.
    /// </summary>
    public void Drain(InputFrame frame, Vector2 scale, int height, (int w, int h) window)
    {
        Vector2 toPixels(Vector2 p) => new(p.X * scale.X, height - p.Y * scale.Y);
        Vector2 FingerPixels(Vector2 n) => toPixels(new Vector2(n.X * window.w, n.Y * window.h));
        lock (_lock)
        {
            foreach (var r in _queue)
                frame.Edges.Add(new PointerEdge { Id = r.Id, Down = r.Down, Position = r.Finger ? FingerPixels(r.At) : toPixels(r.At) });
            _queue.Clear();
            foreach (var f in _fingerOrder)
            {
                var phase = f.Ended ? TouchPhase.Ended : f.Began ? TouchPhase.Began : f.Moved ? TouchPhase.Moved : TouchPhase.Stationary;
                frame.Touches.Add(new Touch { FingerId = f.Id, Position = FingerPixels(f.At), Phase = phase });
                f.Began = f.Moved = false;
            }
            _fingerOrder.RemoveAll(static f => f.Ended);
        }
    }
}
