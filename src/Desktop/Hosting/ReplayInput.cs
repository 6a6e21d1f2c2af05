using System.Numerics;
using HouseCrew.Engine;

namespace HouseCrew.Desktop;

/// <summary>Feeds a replay's events to the game in place of the mouse and keys, each at the first frame at or after its time.</summary>
public sealed class ReplayInput : IInputSource
{
    const float Epsilon = 1e-4f;
    readonly ReplayClock _clock = new();
    readonly List<ReplayEvent> _events;
    readonly SyntheticInput _input = new();
    readonly HashSet<int> _changed = new();
    int _next;
    bool _releaseBack;

    public ReplayInput(List<ReplayEvent> events) => _events = events;

    /// <summary>Set when an event cannot be played (its object is not there); the run stops with it.</summary>
    public string? Failure { get; private set; }
    public bool Finished => _next >= _events.Count && !_releaseBack;

    public void Poll(InputFrame frame, Runtime rt)
    {
        _changed.Clear();
        bool backThisFrame = false;
        if (_releaseBack) { _input.BackHeld = false; _releaseBack = false; backThisFrame = true; }
        _clock.Tick(rt.Time);
        float now = _clock.Now + Epsilon;
        while (_next < _events.Count && _events[_next].Time <= now && Failure == null)
        {
            var e = _events[_next];
            // one press or release per pointer per frame, so a down and an up never cancel out
            int key = e.Verb == ReplayVerb.Back ? int.MinValue : e.Finger;
            if (e.Verb != ReplayVerb.Move && (_changed.Contains(key) || (e.Verb == ReplayVerb.Back && backThisFrame))) break;
            if (e.Verb != ReplayVerb.Move) _changed.Add(key);
            _next++;
            Apply(e, rt);
            if (e.Verb == ReplayVerb.Back) backThisFrame = true;
        }
        _input.Poll(frame, rt);
    }

    void Apply(in ReplayEvent e, Runtime rt)
    {
        if (e.Verb == ReplayVerb.Back) { _input.BackHeld = true; _releaseBack = true; return; }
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
