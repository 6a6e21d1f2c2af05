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

    /// <summary>Every object of the scene, depth first in file order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<GameObject>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var g = stack.Pop();
            yield return g;
            for (int i = g.Children.Count - 1; i >= 0; i--) stack.Push(g.Children[i]);
        }
    }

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
