using System.Numerics;

namespace HouseCrew.Engine;

public enum LoopType { None, Loop, PingPong }

public enum TweenKind { Move, Scale, Rotate, Value }

/// <summary>
/// A tween request. Axes left null keep their value; Position sets all three. Time is ignored when Speed
/// is given (the duration is then distance / speed, fixed when the tween starts after its delay).
/// </summary>
public struct TweenArgs
{
    public float? X, Y, Z;
    public Vector3? Position;
    public float Time;
    public float Speed;
    public float Delay;
    public Ease Ease;
    public LoopType Loop;
    /// <summary>Method called once when a non-looping tween ends; empty or null calls nothing.</summary>
    public string? OnComplete;
    /// <summary>Object whose scripts receive <see cref="OnComplete"/>; by default the issuing script's object.</summary>
    public GameObject? OnCompleteTarget;
    /// <summary>Move in the parent's space instead of the world.</summary>
    public bool IsLocal;
    /// <summary>Run on real time (ignores time scale and pauses).</summary>
    public bool RealTime;

    public TweenArgs()
    {
        Time = 1f;
        Ease = Ease.EaseOutExpo;
    }
}

/// <summary>
/// The pooled state of one tween. Callers never hold it: they get a <see cref="TweenHandle"/>, which
/// goes stale when this slot is recycled for another tween.
/// </summary>
public sealed class Tween
{
    internal int Generation;
    internal GameObject Target = null!;
    internal TweenKind Kind;
    internal bool Local, RealTime, Paused, Started, Reverse, Dead;
    internal byte Mask; // bit per axis given
    internal Vector3 From, To, Given;
    internal float Duration, Speed, Delay, Elapsed;
    internal Ease Ease;
    internal LoopType Loop;
    internal string? OnComplete;
    internal GameObject? CompleteTarget;
    internal Action<float>? Setter;
    internal Action? ValueDone;

}

/// <summary>
/// A caller's hold on one tween. Tween slots are pooled, so a handle kept after its tween ended must
/// not reach the tween that reuses the slot: every use checks the slot's generation.
/// </summary>
public readonly struct TweenHandle
{
    readonly Tween? _t;
    readonly int _gen;

    internal TweenHandle(Tween t) { _t = t; _gen = t.Generation; }

    /// <summary>Whether the tween this handle was given for is still running (or waiting on its delay).</summary>
    public bool IsAlive => _t != null && _t.Generation == _gen && !_t.Dead;

    Tween? Live => IsAlive ? _t : null;

    public GameObject? TargetObject => Live?.Target;
    public TweenKind TweenKind => Live?.Kind ?? default;
    public LoopType LoopMode => Live?.Loop ?? default;
    public Ease Easing => Live?.Ease ?? default;
    public float DurationSeconds => Live?.Duration ?? 0;
    public bool IsPaused => Live?.Paused ?? false;
    public bool IsStarted => Live?.Started ?? false;
    public Vector3 EndValue => Live?.To ?? default;

    public void Stop() { if (Live is { } t) t.Dead = true; }
    public void Pause() { if (Live is { } t) t.Paused = true; }
    public void Resume() { if (Live is { } t) t.Paused = false; }
}

/// <summary>Runs every tween: move, scale, rotate and value. One tween per kind per object; a new one replaces the old.</summary>
public sealed class Tweens
{
    readonly Runtime _rt;
    readonly List<Tween> _live = new(256);
    readonly Stack<Tween> _pool = new();
    readonly List<Tween> _finished = new();

    internal Tweens(Runtime rt) => _rt = rt;

    public int Count => _live.Count;

    /// <summary>
    /// Tween requests on an object. The completion callback goes to every script with that method on
    /// <see cref="TweenArgs.OnCompleteTarget"/>, else on the tweened object; scripts go through
    /// <see cref="Script.Tween"/>, which sends it to their own object.
    /// </summary>
    public TweenHandle MoveTo(GameObject obj, TweenArgs a) => new(Add(obj, TweenKind.Move, a));
    public TweenHandle ScaleTo(GameObject obj, TweenArgs a) => new(Add(obj, TweenKind.Scale, a));
    public TweenHandle RotateTo(GameObject obj, TweenArgs a) => new(Add(obj, TweenKind.Rotate, a));

    /// <summary>A value from one number to another on an owner object (ends with it), e.g. a UI fill.</summary>
    public TweenHandle ValueTo(GameObject owner, float from, float to, float time, Ease ease, Action<float> setter, Action? done = null)
    {
        var a = new TweenArgs { Time = time, Ease = ease, Position = new Vector3(to, 0, 0) };
        var t = Add(owner, TweenKind.Value, a);
        t.From = new Vector3(from, 0, 0);
        t.Setter = setter;
        t.ValueDone = done;
        return new TweenHandle(t);
    }

    Tween Add(GameObject obj, TweenKind kind, in TweenArgs a)
    {
        for (int i = 0; i < _live.Count; i++)
            if (_live[i].Target == obj && _live[i].Kind == kind && !_live[i].Dead) _live[i].Dead = true;
        var t = _pool.Count > 0 ? _pool.Pop() : new Tween();
        t.Target = obj;
        t.Kind = kind;
        t.Local = a.IsLocal;
        t.RealTime = a.RealTime;
        t.Paused = t.Started = t.Reverse = t.Dead = false;
        t.Mask = 0;
        t.Given = Vector3.Zero;
        if (a.Position is { } p) { t.Given = p; t.Mask = 7; }
        if (a.X is { } x) { t.Given.X = x; t.Mask |= 1; }
        if (a.Y is { } y) { t.Given.Y = y; t.Mask |= 2; }
        if (a.Z is { } z) { t.Given.Z = z; t.Mask |= 4; }
        t.Duration = a.Time;
        t.Speed = a.Speed;
        t.Delay = a.Delay;
        t.Elapsed = 0;
        t.Ease = a.Ease;
        t.Loop = a.Loop;
        t.OnComplete = a.OnComplete;
        t.CompleteTarget = a.OnCompleteTarget;
        t.Setter = null;
        t.ValueDone = null;
        _live.Add(t);
        return t;
    }

    public void Stop(GameObject obj) { foreach (var t in _live) if (t.Target == obj) t.Dead = true; }
    public void Pause(GameObject obj) { foreach (var t in _live) if (t.Target == obj) t.Paused = true; }
    public void Resume(GameObject obj) { foreach (var t in _live) if (t.Target == obj) t.Paused = false; }

    public int CountOn(GameObject obj)
    {
        int n = 0;
        foreach (var t in _live) if (t.Target == obj && !t.Dead) n++;
        return n;
    }

    public TweenHandle? Find(GameObject obj, TweenKind kind)
    {
        foreach (var t in _live) if (t.Target == obj && t.Kind == kind && !t.Dead) return new TweenHandle(t);
        return null;
    }

    Vector3 Read(Tween t) => t.Kind switch
    {
        TweenKind.Move => t.Local ? t.Target.LocalPosition : t.Target.Position,
        TweenKind.Scale => t.Target.LocalScale,
        TweenKind.Rotate => t.Target.LocalEuler,
        _ => t.From,
    };

    void Write(Tween t, Vector3 v)
    {
        switch (t.Kind)
        {
            case TweenKind.Move:
                if (t.Local) t.Target.LocalPosition = v; else t.Target.Position = v;
                break;
            case TweenKind.Scale: t.Target.LocalScale = v; break;
            case TweenKind.Rotate: t.Target.LocalEuler = v; break;
            case TweenKind.Value: t.Setter?.Invoke(v.X); break;
        }
    }

    void Begin(Tween t)
    {
        t.Started = true;
        if (t.Kind != TweenKind.Value) t.From = Read(t);
        var to = t.From;
        if ((t.Mask & 1) != 0) to.X = t.Given.X;
        if ((t.Mask & 2) != 0) to.Y = t.Given.Y;
        if ((t.Mask & 4) != 0) to.Z = t.Given.Z;
        t.To = to;
        if (t.Speed > 0) t.Duration = Vector3.Distance(t.From, t.To) / t.Speed;
    }

    internal void Update(float dt, float realDt)
    {
        int n = _live.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _live[i];
            if (t.Dead) continue;
            if (t.Target.IsDestroyed) { t.Dead = true; continue; }
            if (t.Paused || !t.Target.ActiveInHierarchy) continue;
            float step = t.RealTime ? realDt : dt;
            if (!t.Started)
            {
                t.Delay -= step;
                if (t.Delay > 0) continue;
                step = -t.Delay;
                t.Delay = 0;
                Begin(t);
            }
            t.Elapsed += step;
            if (t.Duration <= 0 || t.Elapsed >= t.Duration)
            {
                switch (t.Loop)
                {
                    case LoopType.None:
                        Write(t, t.To);
                        t.Dead = true;
                        _finished.Add(t);
                        continue;
                    case LoopType.Loop:
                        if (t.Duration <= 0) { Write(t, t.To); continue; }
                        t.Elapsed %= t.Duration;
                        break;
                    case LoopType.PingPong:
                        if (t.Duration <= 0) { Write(t, t.To); continue; }
                        while (t.Elapsed >= t.Duration) { t.Elapsed -= t.Duration; t.Reverse = !t.Reverse; }
                        break;
                }
            }
            float k = t.Elapsed / t.Duration;
            if (t.Reverse) k = 1f - k;
            float e = Easing.Evaluate(t.Ease, k);
            Write(t, t.From + (t.To - t.From) * e);
        }
        // callbacks after every tween has moved, once each, in the order the tweens ended
        for (int i = 0; i < _finished.Count; i++)
        {
            var t = _finished[i];
            if (t.ValueDone != null) Safe(t);
            else if (!string.IsNullOrEmpty(t.OnComplete))
            {
                var target = t.CompleteTarget ?? t.Target;
                if (!target.IsDestroyed) _rt.Messages.Send(target, t.OnComplete);
            }
        }
        _finished.Clear();
        for (int i = _live.Count - 1; i >= 0; i--)
            if (_live[i].Dead) { var t = _live[i]; _live.RemoveAt(i); Recycle(t); }
    }

    void Safe(Tween t)
    {
        try { t.ValueDone!(); }
        catch (Exception e) { _rt.Log.Error($"fault in value tween callback on '{t.Target.Name}': {e.Message}"); }
    }

    void Recycle(Tween t)
    {
        // every handle given out for this slot goes stale
        t.Generation++;
        t.Target = null!;
        t.Setter = null;
        t.ValueDone = null;
        t.CompleteTarget = null;
        _pool.Push(t);
    }

    internal void ForgetScene(Scene scene)
    {
        foreach (var t in _live) if (t.Target.Scene == scene) t.Dead = true;
    }
}

/// <summary>
/// A script's way to ask for tweens: the one entry point, so a completion callback goes to the asking
/// script's object (every script there with that method) unless the request names another target.
/// </summary>
public readonly struct ScriptTweens
{
    readonly Script _caller;
    internal ScriptTweens(Script caller) => _caller = caller;

    Tweens All => _caller.Runtime.Tweens;

    TweenArgs Own(TweenArgs a) { a.OnCompleteTarget ??= _caller.GameObject; return a; }

    public TweenHandle MoveTo(GameObject obj, TweenArgs a) => All.MoveTo(obj, Own(a));
    public TweenHandle ScaleTo(GameObject obj, TweenArgs a) => All.ScaleTo(obj, Own(a));
    public TweenHandle RotateTo(GameObject obj, TweenArgs a) => All.RotateTo(obj, Own(a));
    public TweenHandle ValueTo(GameObject owner, float from, float to, float time, Ease ease, Action<float> setter, Action? done = null) =>
        All.ValueTo(owner, from, to, time, ease, setter, done);

    public void Stop(GameObject obj) => All.Stop(obj);
    public void Pause(GameObject obj) => All.Pause(obj);
    public void Resume(GameObject obj) => All.Resume(obj);
    public TweenHandle? Find(GameObject obj, TweenKind kind) => All.Find(obj, kind);
}
