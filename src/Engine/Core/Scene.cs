namespace HouseCrew.Engine;

/// <summary>A loaded scene: its root objects in file order.</summary>
public sealed class Scene
{
    readonly List<GameObject> _roots = new();
    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<GameObject> Roots => _roots;

    public Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }

    internal void AddRoot(GameObject go) => _roots.Add(go);
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    /// <summary>Every object of the scene, depth first in file order (a foreach over it allocates nothing).</summary>
    public SceneObjects AllObjects() => new(_roots);

    internal GameObject? Find(string name, bool activeOnly)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var r = Find(_roots[i], name, activeOnly);
            if (r != null) return r;
        }
        return null;
    }

    static GameObject? Find(GameObject g, string name, bool activeOnly)
    {
        if (activeOnly && !g.ActiveInHierarchy) return null;
        if (g.Name == name && !g.IsDestroyed && !g.DestroyQueued) return g;
        var ch = g.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            var r = Find(ch[i], name, activeOnly);
            if (r != null) return r;
        }
        return null;
    }

    public override string ToString() => Name;
}

/// <summary>
/// A scene's objects, depth first in file order. A foreach takes its struct enumerator, whose stack is
/// borrowed from the shared array pool and given back when the loop ends, so a walk made every frame
/// (the renderer, the hint hand, the bot) allocates nothing; LINQ sees an ordinary sequence.
/// </summary>
public readonly struct SceneObjects(List<GameObject> roots) : IEnumerable<GameObject>
{
    public Enumerator GetEnumerator() => new(roots);
    IEnumerator<GameObject> IEnumerable<GameObject>.GetEnumerator() => GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<GameObject>
    {
        GameObject[] _stack;
        int _count;
        GameObject? _current;

        internal Enumerator(List<GameObject> roots)
        {
            // the roots as they are now, as the children of each object when it is reached
            _stack = System.Buffers.ArrayPool<GameObject>.Shared.Rent(Math.Max(16, roots.Count));
            _count = 0;
            _current = null;
            for (int i = roots.Count - 1; i >= 0; i--) _stack[_count++] = roots[i];
        }

        public readonly GameObject Current => _current!;
        readonly object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_count == 0) { _current = null; return false; }
            var g = _current = _stack[--_count];
            var children = g.Children;
            if (_count + children.Count > _stack.Length)
            {
                var bigger = System.Buffers.ArrayPool<GameObject>.Shared.Rent(Math.Max(_stack.Length * 2, _count + children.Count));
                Array.Copy(_stack, bigger, _count);
                System.Buffers.ArrayPool<GameObject>.Shared.Return(_stack, clearArray: true);
                _stack = bigger;
            }
            for (int i = children.Count - 1; i >= 0; i--) _stack[_count++] = children[i];
            return true;
        }

        public void Dispose()
        {
            if (_stack.Length == 0) return;
            // cleared, so the pool keeps no object of the scene alive
            System.Buffers.ArrayPool<GameObject>.Shared.Return(_stack, clearArray: true);
            _stack = Array.Empty<GameObject>();
            _count = 0;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
