using System.Numerics;
using HouseCrew.Engine;

namespace HouseCrew.Desktop;

/// <summary>Feeds a replay's events to the game in place of the mouse and keys, each at the first frame at or after its time.</summary>
public sealed class ReplayInput : IInputSource, IDisposable
{
    const float Epsilon = 1e-4f;
    readonly ReplayClock _clock = new();
    readonly IEnumerator<ReplayEvent> _events;
    readonly SyntheticInput _input = new();
    readonly HashSet<int> _changed = new();
    ReplayEvent? _next;
    bool _releaseBack, _backPulse;

    public ReplayInput(IEnumerable<ReplayEvent> events)
    {
        _events = events.GetEnumerator();
        Advance();
    }

    /// <summary>Set when an event cannot be played (its object is not there, or the file changed under the run); the run stops with it.</summary>
    public string? Failure { get; private set; }
    public bool Finished => _next == null && !_releaseBack;

    /// <summary>Closes the file the events are read from.</summary>
    public void Dispose() => _events.Dispose();

    void Advance()
    {
        try { _next = _events.MoveNext() ? _events.Current : null; }
        catch (Exception e) when (e is ReplayFormatException or IOException)
        {
            _next = null;
            Failure = $"replay: {e.Message}";
        }
    }

    public void Poll(InputFrame frame, Runtime rt)
    {
        _changed.Clear();
        bool backThisFrame = false;
        if (_releaseBack) { _backPulse = false; _releaseBack = false; backThisFrame = true; }

        _clock.Tick(rt.Time);
        float now = _clock.Now + Epsilon;
        while (_next is { } e && e.Time <= now && Failure == null)
        {
            // one press or release per pointer per frame, so a down and an up never cancel out
            int key = e.Verb == ReplayVerb.Back ? int.MinValue : e.Finger;
            bool pointer = e.Verb is ReplayVerb.Down or ReplayVerb.Up or ReplayVerb.Back;
            if (pointer && (_changed.Contains(key) || (e.Verb == ReplayVerb.Back && backThisFrame))) break;
            if (pointer) _changed.Add(key);
            Advance();
            Apply(e, rt);
            if (e.Verb == ReplayVerb.Back) backThisFrame = true;
        }
        // as in the window: Escape and the pad's B and Back are the back key
        _input.BackHeld = _backPulse || _input.KeyHeld(Key.Escape) || (_input.Pad & (PadButton.B | PadButton.Back)) != 0;
        _input.Poll(frame, rt);
    }

    void Apply(in ReplayEvent e, Runtime rt)
    {
        switch (e.Verb)
        {
            case ReplayVerb.Back: _backPulse = true; _releaseBack = true; return;
            // a tap: down and up inside one frame, which the game still sees as a press
            case ReplayVerb.Key: _input.KeyDown((Key)e.Code); _input.KeyUp((Key)e.Code); return;
            case ReplayVerb.KeyDown: _input.KeyDown((Key)e.Code); return;
            case ReplayVerb.KeyUp: _input.KeyUp((Key)e.Code); return;
            case ReplayVerb.Pad: _input.PadDown((PadButton)e.Code); _input.PadUp((PadButton)e.Code); return;
            case ReplayVerb.PadDown: _input.PadDown((PadButton)e.Code); return;
            case ReplayVerb.PadUp: _input.PadUp((PadButton)e.Code); return;
            case ReplayVerb.Stick: _input.Stick = e.Position; return;
        }
        Vector2? screen = null;
        switch (e.Place)
        {
            case ReplayPlace.World: screen = Places.WorldToScreen(rt, e.Position); break;
            case ReplayPlace.Screen: screen = e.Position; break;
            case ReplayPlace.Object:
                var go = rt.Find(e.Object!) ?? rt.FindAny(e.Object!);
                if (go == null) { Failure = $"replay line {e.Line}: no object named '{e.Object}' in scene {rt.ActiveScene?.Name} at {_clock.Now:0.00} s"; return; }
                screen = Places.ScreenOfObject(rt, go);
                break;
        }
        if (e.IsMouse)
        {
            if (screen is { } s) _input.MousePosition = s;
            _input.MouseHeld = e.Verb != ReplayVerb.Up;
            return;
        }
        switch (e.Verb)
        {
            case ReplayVerb.Down: _input.FingerDown(e.Finger, screen!.Value); break;
            case ReplayVerb.Move: _input.FingerMove(e.Finger, screen!.Value); break;
            case ReplayVerb.Up:
                if (screen is { } at) _input.FingerMove(e.Finger, at);
                _input.FingerUp(e.Finger);
                break;
        }
    }
}
