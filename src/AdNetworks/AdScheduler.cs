using System.Collections.Concurrent;

namespace HouseCrew.AdNetworks;

/// <summary>How a simulated network measures its latencies.</summary>
public enum AdClock
{
    /// <summary>Real worker threads and wall-clock delays, as on a device (the desktop window).</summary>
    Threads,
    /// <summary>Seconds of the runtime's real time, counted frame by frame on the game thread (tests, headless runs).</summary>
    Frames,
}

/// <summary>
/// Where a network's slow work (start-up, loads, form downloads) waits. The wait is off the game
/// thread; the completion always comes back to the game thread, at a frame start.
/// </summary>
public interface IAdScheduler
{
    /// <summary>After <paramref name="seconds"/>, runs <paramref name="complete"/> on the game thread.</summary>
    void After(float seconds, Action complete);

    /// <summary>Raises a platform event off the game thread (a network told not to use the game thread).</summary>
    void RaiseOffThread(Action callback);

    /// <summary>Called on the game thread at every frame start with the runtime's real time; runs completions that are due.</summary>
    void Pump(float realTime, Action<Exception> fault);
}

/// <summary>Worker threads wait out the latency; completions queue for the game thread.</summary>
public sealed class ThreadedAdScheduler : IAdScheduler
{
    readonly ConcurrentQueue<Action> _done = new();

    public void After(float seconds, Action complete)
    {
        var delay = TimeSpan.FromSeconds(Math.Max(0, seconds));
        _ = Task.Delay(delay).ContinueWith(_ => _done.Enqueue(complete), TaskScheduler.Default);
    }

    public void RaiseOffThread(Action callback) => ThreadPool.QueueUserWorkItem(_ => callback());

    public void Pump(float realTime, Action<Exception> fault)
    {
        // only what was queued before this pump: work queued by a completion waits for the next frame
        int n = _done.Count;
        for (int i = 0; i < n && _done.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { fault(e); }
        }
    }
}

/// <summary>
/// Latencies counted in the runtime's real time, advanced by frames on the game thread: the same
/// run gives the same frames every time. "Off-thread" events are raised inline at the pump.
/// </summary>
public sealed class FrameAdScheduler : IAdScheduler
{
    readonly record struct Work(float Due, long Seq, Action Complete);

    readonly List<Work> _work = new();
    readonly List<Work> _due = new();
    readonly Func<float>? _clock;
    float _now;
    long _seq;

    /// <param name="clock">The runtime's real time now; without it, the time of the last pump.</param>
    public FrameAdScheduler(Func<float>? clock = null) => _clock = clock;

    public int Pending => _work.Count;

    public void After(float seconds, Action complete) =>
        _work.Add(new Work((_clock?.Invoke() ?? _now) + Math.Max(0, seconds), _seq++, complete));

    public void RaiseOffThread(Action callback) => After(0, callback);

    public void Pump(float realTime, Action<Exception> fault)
    {
        _now = realTime;
        _due.Clear();
        for (int i = _work.Count - 1; i >= 0; i--)
            if (_work[i].Due <= _now + 1e-5f) { _due.Add(_work[i]); _work.RemoveAt(i); }
        if (_due.Count > 1) _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
        foreach (var w in _due)
        {
            try { w.Complete(); }
            catch (Exception e) { fault(e); }
        }
    }
}

/// <summary>Work handed to the game thread, run at the start of the next frame (thread-safe to fill).</summary>
public sealed class GameThreadQueue
{
    readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action work) => _queue.Enqueue(work);

    public int Count => _queue.Count;

    /// <summary>Runs what was posted before this call; work posted while running waits for the next drain.</summary>
    public void RunPosted(Action<Exception> fault)
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { fault(e); }
        }
    }

    /// <summary>Runs until the queue is empty, including work posted while running.</summary>
    public void RunAll(Action<Exception> fault)
    {
        int guard = 0;
        while (_queue.TryDequeue(out var a) && guard++ < 10000)
        {
            try { a(); }
            catch (Exception e) { fault(e); }
        }
    }
}
