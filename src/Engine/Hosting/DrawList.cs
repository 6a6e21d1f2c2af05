namespace HouseCrew.Engine;

public enum DrawKind { Sprite, Tiled, Particles, UiImage, UiSprite, UiText }

/// <summary>One thing to draw this frame.</summary>
public struct DrawItem
{
    public DrawKind Kind;
    public Component Component;
    public int Order;
    public float Z;
    public int SceneOrder;
    public bool Ui;
}

/// <summary>
/// What is on screen, in drawing order: world sprites by sorting order, then farther z first, then
/// scene order; the UI layer above them. Rebuilt each frame without allocating.
/// </summary>
public sealed class DrawList
{
    static int Compare(DrawItem a, DrawItem b)
    {
        if (a.Ui != b.Ui) return a.Ui ? 1 : -1;
        if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
        if (a.Z != b.Z) return b.Z.CompareTo(a.Z);
        return a.SceneOrder.CompareTo(b.SceneOrder);
    }

    // a cached delegate: sorting through an IComparer would wrap it in a new delegate every call
    static readonly Comparison<DrawItem> ByDrawOrder = Compare;
    readonly List<DrawItem> _items = new(512);

    public IReadOnlyList<DrawItem> Items => _items;

    public void Build(Runtime rt)
    {
        _items.Clear();
        Walk(rt.Persistent.Roots);
        if (rt.ActiveScene != null) Walk(rt.ActiveScene.Roots);
        _items.Sort(ByDrawOrder);
    }

    void Walk(IReadOnlyList<GameObject> objs)
    {
        for (int i = 0; i < objs.Count; i++)
        {
            var go = objs[i];
            if (!go.ActiveInHierarchy) continue;
            var comps = go.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                var comp = comps[c];
                if (!comp.Enabled || comp.IsDestroyed) continue;
                switch (comp)
                {
                    case TiledSprite t: Add(DrawKind.Tiled, t, t.Order, go); break;
                    case SpriteRenderer s: Add(go.IsUi ? DrawKind.UiSprite : DrawKind.Sprite, s, s.Order, go); break;
                    case UIImage img: Add(DrawKind.UiImage, img, img.Order, go); break;
                    case UIText text when text.Text.Length > 0: Add(DrawKind.UiText, text, text.Order, go); break;
                    case ParticleEmitter p when p.LiveCount > 0: Add(DrawKind.Particles, p, p.SortingOrder, go); break;
                }
            }
            Walk(go.Children);
        }
    }

    void Add(DrawKind kind, Component c, int order, GameObject go) =>
        _items.Add(new DrawItem
        {
            Kind = kind, Component = c, Order = order, Z = go.Position.Z, SceneOrder = go.SceneOrder,
            Ui = go.IsUi || kind is DrawKind.UiImage or DrawKind.UiText,
        });
}
