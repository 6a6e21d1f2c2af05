/*
 * Runs attached callbacks synchronously in attach order, either bare or passing each the same
 * argument.
 */
namespace HouseCrew.Game;

/// <summary>An ordered list of callbacks: attach appends, detach removes the most recently attached equal one.</summary>
public sealed class Hook
{
    readonly List<Action> _callbacks = new();
    public void Attach(Action a) => _callbacks.Add(a);
    public void Detach(Action a) { int i = _callbacks.LastIndexOf(a); if (i >= 0) _callbacks.RemoveAt(i); }
    /// <summary>
    /// Count is read again each turn, so a callback attached during the pass still runs in it.
    /// </summary>
    public void Invoke() { for (int i = 0; i < _callbacks.Count; i++) _callbacks[i](); }
    public int Count => _callbacks.Count;
}

public sealed class Hook<T>
{
    readonly List<Action<T>> _callbacks = new();
    public void Attach(Action<T> a) => _callbacks.Add(a);
    /// <summary>
    /// Detaching a from a, b, a leaves a, b; a callback not in the list changes nothing.
    /// </summary>
    public void Detach(Action<T> a) { int i = _callbacks.LastIndexOf(a); if (i >= 0) _callbacks.RemoveAt(i); }
    public void Invoke(T arg) { for (int i = 0; i < _callbacks.Count; i++) _callbacks[i](arg); }
    public int Count => _callbacks.Count;
}
