using System.Numerics;

namespace HouseCrew.Engine;

/// <summary>What a finger does to the object it pressed.</summary>
public enum PointerPhase { Down, Drag, Up }

/// <summary>
/// Each finger (or the mouse) from its press to its release. A UI button takes the press before the
/// world sees it; otherwise the finger belongs to the object whose collider it pressed, whose enabled
/// scripts get its down, drags and up. An object held by one finger is not taken by another.
/// </summary>
public sealed class PointerRouter
{
    /// <summary>One finger (or the mouse) from its press to its release: what it pressed, where it was last.</summary>
    struct Slot
    {
        public bool Used, Seen;
        public int Id;
        public GameObject? Target;
        public UIButton? Ui;
        public Vector2 At;
    }

    readonly Runtime _rt;
    readonly Slot[] _slots = new Slot[16];
    readonly List<UIButton> _uiButtons = new();
    // pointers whose press a UI button took this frame, also when they were let go again in it
    readonly List<int> _uiTook = new(4);

    internal PointerRouter(Runtime rt) => _rt = rt;

    internal void Register(UIButton b) => _uiButtons.Add(b);

    internal void Compact() => _uiButtons.RemoveAll(static b => b.IsDestroyed);

    /// <summary>This frame's presses, drags and releases, from the runtime's input.</summary>
    internal void Route()
    {
        var input = _rt.Input;
        for (int i = 0; i < _slots.Length; i++) _slots[i].Seen = false;
        _uiTook.Clear();
        Edges(input);
        int n = input.PointerCount;
        for (int p = 0; p < n; p++)
        {
            var (id, at, held) = input.PointerAt(p);
            int slot = SlotOf(id);
            if (input.HasEdges(id))
            {
                // its presses and releases were delivered one by one
                if (slot >= 0) _slots[slot].Seen = true;
                continue;
            }
            if (slot < 0)
            {
                if (held) Press(id, at);
                continue;
            }
            ref var s = ref _slots[slot];
            s.Seen = true;
            s.At = at;
            if (held)
            {
                if (s.Target != null) Send(s.Target, PointerPhase.Drag, at);
            }
            else Release(slot);
        }
        // a pointer that vanished without an end (a finger list cut short) is let go where it was last
        for (int i = 0; i < _slots.Length; i++)
            if (_slots[i].Used && !_slots[i].Seen) Release(i);
    }

    /// <summary>
    /// The presses and releases that came one by one (a window's event queue), in their order, each a
    /// down or an up on what it pressed: a click shorter than a frame is a down and an up, two are two.
    /// </summary>
    void Edges(Input input)
    {
        int n = input.EdgeCount;
        for (int i = 0; i < n; i++)
        {
            var e = input.EdgeAt(i);
            int slot = SlotOf(e.Id);
            if (e.Down)
            {
                // a press whose release never came is let go first
                if (slot >= 0) Release(slot);
                Press(e.Id, e.Position);
            }
            else if (slot >= 0)
            {
                _slots[slot].At = e.Position;
                Release(slot);
            }
        }
    }

    /// <summary>
    /// Whether a UI button took this pointer's press (the mouse is -1): a world button that looks for
    /// its presses itself leaves such a press alone, as the world's own pointer events do.
    /// </summary>
    public bool UiTookPress(int pointerId)
    {
        int slot = SlotOf(pointerId);
        return (slot >= 0 && _slots[slot].Ui != null) || _uiTook.Contains(pointerId);
    }

    /// <summary>
    /// For a script that starts while a finger is already down on its object (a drag added under the
    /// finger): a finger whose press would go to the object now, and that holds nothing else, becomes
    /// the object's, and this script gets its down at once; drags and the release follow as for any
    /// press. A finger that holds another object, or that a UI button took, is left alone. Returns
    /// whether a finger was taken.
    /// </summary>
    public bool Join(Script script)
    {
        var go = script.GameObject;
        var cam = _rt.MainCamera;
        if (cam == null || !script.IsActiveAndEnabled) return false;
        int holder = -1;
        for (int i = 0; i < _slots.Length; i++)
            if (_slots[i].Used && _slots[i].Target == go) { holder = i; break; }
        for (int i = 0; i < _slots.Length; i++)
        {
            ref var s = ref _slots[i];
            if (!s.Used || s.Ui != null || (holder >= 0 && holder != i)) continue;
            if (s.Target is { IsDestroyed: false } other && other != go) continue;
            if (!_rt.Physics.Raycast(cam.ScreenPointToRay(s.At), float.MaxValue, out var hit) || hit.GameObject != go) continue;
            s.Target = go;
            var at = s.At;
            _rt.Input.BeginPointerEvent(at);
            try { Call(script, PointerPhase.Down); }
            finally { _rt.Input.EndPointerEvent(); }
            return true;
        }
        return false;
    }

    int SlotOf(int id)
    {
        for (int i = 0; i < _slots.Length; i++)
            if (_slots[i].Used && _slots[i].Id == id) return i;
        return -1;
    }

    void Press(int id, Vector2 screen)
    {
        int slot = Array.FindIndex(_slots, static s => !s.Used);
        if (slot < 0) return;
        ref var s = ref _slots[slot];
        s = new Slot { Used = true, Seen = true, Id = id, At = screen };
        // a UI button takes the press before the world sees it
        s.Ui = HitUiButton(screen);
        if (s.Ui != null) _uiTook.Add(id);
        if (s.Ui is { Interactable: true, Sound.Length: > 0 } pressed) _rt.Audio.Play(pressed.Sound, false, 1, pressed.GameObject.Name);
        var cam = _rt.MainCamera;
        if (s.Ui != null || cam == null || !_rt.Physics.Raycast(cam.ScreenPointToRay(screen), float.MaxValue, out var hit)) return;
        // an object held by one finger is not taken by another
        for (int i = 0; i < _slots.Length; i++)
            if (i != slot && _slots[i].Used && _slots[i].Target == hit.GameObject) return;
        s.Target = hit.GameObject;
        Send(s.Target, PointerPhase.Down, screen);
    }

    void Release(int slot)
    {
        var s = _slots[slot];
        _slots[slot] = default;
        if (s.Target != null) Send(s.Target, PointerPhase.Up, s.At);
        if (s.Ui is { } b && b.IsActiveAndEnabled && b.Interactable && HitUiButton(s.At) == b && b.Target != null && !b.Target.IsDestroyed)
            _rt.Messages.Send(b.Target, b.OnClick);
    }

    void Send(GameObject go, PointerPhase phase, Vector2 at)
    {
        if (go.IsDestroyed) return;
        _rt.Input.BeginPointerEvent(at);
        try
        {
            var comps = go.Components;
            int n = comps.Count;
            for (int i = 0; i < n && i < comps.Count; i++)
                if (comps[i] is Script { IsActiveAndEnabled: true } s) Call(s, phase);
        }
        finally { _rt.Input.EndPointerEvent(); }
    }

    void Call(Script s, PointerPhase phase)
    {
        try
        {
            switch (phase)
            {
                case PointerPhase.Down: s.OnPointerDown(); break;
                case PointerPhase.Drag: s.OnPointerDrag(); break;
                default: s.OnPointerUp(); break;
            }
        }
        catch (Exception e)
        {
            _rt.ReportFault(s, phase switch { PointerPhase.Down => "OnPointerDown", PointerPhase.Drag => "OnPointerDrag", _ => "OnPointerUp" }, e);
        }
    }

    UIButton? HitUiButton(Vector2 screen)
    {
        var v = _rt.Screen.ScreenToView(screen, _rt.MainCamera);
        UIButton? best = null;
        int bestOrder = int.MinValue;
        foreach (var b in _uiButtons)
        {
            if (b.IsDestroyed || !b.IsActiveAndEnabled || !b.Interactable) continue;
            var p = b.GameObject.Position;
            var half = b.HitSize / 2;
            if (MathF.Abs(v.X - p.X) > half.X || MathF.Abs(v.Y - p.Y) > half.Y) continue;
            int order = b.GameObject.GetComponent<UIImage>()?.Order ?? 0;
            if (best == null || order >= bestOrder) { best = b; bestOrder = order; }
        }
        return best;
    }
}
