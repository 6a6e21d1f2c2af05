using System.Collections;

namespace HouseCrew.Engine;

/// <summary>Yield this from a routine to wait in game seconds.</summary>
public sealed class WaitForSeconds(float seconds) { public readonly float Seconds = seconds; }

/// <summary>Yield this from a routine to wait in real seconds (time scale and pauses do not count).</summary>
public sealed class WaitForSecondsRealtime(float seconds) { public readonly float Seconds = seconds; }

/// <summary>A running timed routine (a C# iterator). Yield null to wait a frame, a wait object, or another iterator to run it to its end first.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal Script Owner = null!;
    internal float ResumeGame = float.NegativeInfinity, ResumeReal = float.NegativeInfinity;
    internal int ResumeFrame;
    public string Name { get; internal set; } = "";
    public bool Done { get; internal set; }
}

/// <summary>Delayed calls by method name and timed routines; both end with their script or scene.</summary>
public sealed class Scheduler
{
    struct Call { public Script Script; public string Method; public float Due; public long Seq; }

    readonly Runtime _rt;
    readonly List<Call> _calls = new();
    readonly List<Call> _dueNow = new();
    readonly List<Routine> _routines = new();
    long _seq;

    internal Scheduler(Runtime rt) => _rt = rt;

    public int PendingCalls => _calls.Count;
    public int RunningRoutines => _routines.Count;

    public void Invoke(Script s, string method, float delay) =>
        _calls.Add(new Call { Script = s, Method = method, Due = _rt.Time.GameTime + Math.Max(0, delay), Seq = _seq++ });

    public void CancelInvokes(Script s) => _calls.RemoveAll(c => c.Script == s);
    public bool IsInvoking(Script s, string method) => _calls.Exists(c => c.Script == s && c.Method == method);

    public Routine Start(Script owner, IEnumerator body, string? name)
    {
        var r = new Routine { Owner = owner, Name = name ?? body.GetType().Name };
        r.Stack.Push(body);
        _routines.Add(r);
        // like a call: runs at once up to its first wait
        Step(r);
        return r;
    }

    public void Stop(Routine? r) { if (r != null) r.Done = true; }

    public void StopRoutinesOf(Script s)
    {
        foreach (var r in _routines) if (r.Owner == s) r.Done = true;
    }

    public void StopRoutinesOf(GameObject go)
    {
        foreach (var r in _routines) if (r.Owner.GameObject == go) r.Done = true;
    }

    internal void Forget(Script s)
    {
        CancelInvokes(s);
        StopRoutinesOf(s);
    }

    internal void Run()
    {
        float now = _rt.Time.GameTime;
        // delayed calls whose time has come, in the order they fall due
        _dueNow.Clear();
        for (int i = _calls.Count - 1; i >= 0; i--)
            if (_calls[i].Due <= now + 1e-6f) { _dueNow.Add(_calls[i]); _calls.RemoveAt(i); }
        if (_dueNow.Count > 1) _dueNow.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
        for (int i = 0; i < _dueNow.Count; i++)
        {
            var c = _dueNow[i];
            if (c.Script.IsDestroyed) continue;
            _rt.Messages.CallOn(c.Script, c.Method);
        }
        int n = _routines.Count;
        for (int i = 0; i < n && i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.Done) continue;
            // while game time stands still only real-time waits go on
            if (_rt.Time.StandsStill && float.IsNegativeInfinity(r.ResumeReal)) continue;
            if (_rt.Time.FrameCount < r.ResumeFrame || now < r.ResumeGame || _rt.Time.RealTime < r.ResumeReal) continue;
            Step(r);
        }
        _routines.RemoveAll(static r => r.Done);
    }

    void Step(Routine r)
    {
        while (!r.Done && r.Stack.Count > 0)
        {
            if (r.Owner.IsDestroyed) { r.Done = true; return; }
            var top = r.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                _rt.ReportFault(r.Owner, r.Name, e);
                r.Done = true;
                return;
            }
            if (!more) { r.Stack.Pop(); continue; }
            var y = top.Current;
            r.ResumeGame = r.ResumeReal = float.NegativeInfinity;
            r.ResumeFrame = _rt.Time.FrameCount + 1;
            switch (y)
            {
                case null: return;
                case WaitForSeconds w: r.ResumeGame = _rt.Time.GameTime + w.Seconds; return;
                case WaitForSecondsRealtime w: r.ResumeReal = _rt.Time.RealTime + w.Seconds; return;
                case IEnumerator nested: r.Stack.Push(nested); continue;
                default: return;
            }
        }
        if (r.Stack.Count == 0) r.Done = true;
    }

    internal void Clear() { _calls.Clear(); foreach (var r in _routines) r.Done = true; _routines.Clear(); }
}
