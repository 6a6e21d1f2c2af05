using System.Numerics;
using HouseCrew.AdNetworks;
using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>What the focus ring can sit on.</summary>
public enum FocusKind
{
    /// <summary>What a live script wants (<see cref="IWants"/>): a button, a piece to carry, a surface to rub.</summary>
    Want,
    /// <summary>A button of the UI layer (the menu's privacy button, the gate's keys and close button).</summary>
    Button,
    /// <summary>A button of an ad or a form drawn above the game.</summary>
    Ad,
    /// <summary>The parental gate's digit wheel (a pad's way to type), on the next empty answer slot.</summary>
    Wheel,
}

/// <summary>One place the ring can sit, and where a press acts on it.</summary>
public sealed class FocusTarget
{
    public required FocusKind Kind { get; init; }
    /// <summary>The want, for <see cref="FocusKind.Want"/>.</summary>
    public Want? Want { get; init; }
    /// <summary>The object ringed: the want's object, the UI button's, the wheel's slot.</summary>
    public GameObject? Object { get; init; }
    /// <summary>The ad's button id, for <see cref="FocusKind.Ad"/>.</summary>
    public string? AdButton { get; init; }
    /// <summary>Where a press goes (screen pixels).</summary>
    public Vector2 Press { get; init; }
    /// <summary>For grown-ups (rate, quit, an ad's own link, the gate's keys): keys and a pad reach it, the switch's stepping never does.</summary>
    public bool Aside { get; init; }

    /// <summary>The same thing as another target, found again on a later look.</summary>
    public bool Same(FocusTarget? o) =>
        o != null && o.Kind == Kind && o.Object == Object && o.AdButton == AdButton && o.Want?.Kind == Want?.Kind;

    public string Name => Kind == FocusKind.Ad ? "ad " + AdButton : Object?.Name ?? "?";

    public override string ToString() => Kind == FocusKind.Want ? $"{Want!.Kind.ToString().ToLowerInvariant()} '{Name}'" : $"{Kind.ToString().ToLowerInvariant()} '{Name}'";
}

/// <summary>
/// Finds what the ring can sit on now, in screen order (left to right, top to bottom in a column; in
/// the gate and the grown-ups' corner as a page is read, row by row). What
/// stands in front decides: an ad or a form of the ad networks, else the parental gate, else the scene's
/// live wants and its UI buttons.
/// </summary>
public sealed class FocusTargets
{
    readonly Runtime _rt;
    readonly Hand _hand;
    readonly List<(Want want, Vector2 screen)> _wants = new(), _childs = new();

    static readonly string[] AdButtons = ["close", "skip", "noconsent", "consent", "cta"];

    public FocusTargets(Runtime runtime, Hand hand)
    {
        _rt = runtime;
        _hand = hand;
    }

    /// <summary>Fills <paramref name="into"/> in screen order and returns the task a hint arrow points at (where the ring starts), if any.</summary>
    public FocusTarget? Collect(List<FocusTarget> into, bool pad)
    {
        into.Clear();
        FocusTarget? suggested;
        if (AdPlatform.Current is { } ads && ads.Runtime == _rt && ads.Overlay.BlocksInput) suggested = Ads(ads.Overlay, into);
        else if (ParentalGate.Showing(_rt) is { } gate) suggested = Gate(gate, into, pad);
        else suggested = Scene(into);
        // a panel's keys and rows are read as a page: the gate's 1 to 5 then 6 to 0, the level pictures row by row
        if (ParentalGate.Showing(_rt) != null || GrownUpsCorner.Showing(_rt) != null) SortRows(into);
        else Sort(into);
        return suggested;
    }

    FocusTarget? Ads(AdOverlay o, List<FocusTarget> into)
    {
        foreach (var id in AdButtons)
            if (o.ButtonRect(id) is { } r)
                into.Add(new FocusTarget { Kind = FocusKind.Ad, AdButton = id, Press = r.Centre(), Aside = id is "cta" or "consent" });
        // as the bot does: an ad is closed, a form answered no
        return into.Find(t => t.AdButton == "close" && o.FullScreenShowing) ?? into.Find(t => t.AdButton is "noconsent" or "skip") ?? into.Find(t => t.AdButton == "close");
    }

    FocusTarget? Gate(ParentalGate gate, List<FocusTarget> into, bool pad)
    {
        FocusTarget? close = null;
        if (_rt.Find("GateClose") is { } c)
            into.Add(close = new FocusTarget { Kind = FocusKind.Button, Object = c, Press = _hand.ViewToScreen(c.Position) });
        if (pad)
        {
            if (_rt.Find("GateSlot" + Math.Min(gate.Typed + 1, 2)) is { } slot)
                into.Add(new FocusTarget { Kind = FocusKind.Wheel, Object = slot, Press = _hand.ViewToScreen(slot.Position), Aside = true });
        }
        else
        {
            for (int d = 0; d < 10; d++)
                if (_rt.Find("GateKey" + d) is { } key)
                    into.Add(new FocusTarget { Kind = FocusKind.Button, Object = key, Press = _hand.ViewToScreen(key.Position), Aside = true });
        }
        return pad ? into.Find(t => t.Kind == FocusKind.Wheel) ?? close : close;
    }

    FocusTarget? Scene(List<FocusTarget> into)
    {
        _hand.Gather(_wants, offered: true);
        int top = int.MinValue;
        foreach (var x in _wants) top = Math.Max(top, x.want.Priority);
        // the ring starts on a child's task, never on a grown-ups' button
        _childs.Clear();
        foreach (var x in _wants) if (x.want.Object.GetComponent<spxButton>() is not { aside: true }) _childs.Add(x);
        var chosen = _hand.Choose(_childs);
        FocusTarget? suggested = null;
        foreach (var x in _wants)
        {
            // below a dialog's way out, what lies under it waits
            if (x.want.Priority != top) continue;
            var t = new FocusTarget
            {
                Kind = FocusKind.Want, Want = x.want, Object = x.want.Object, Press = x.screen,
                Aside = x.want.Object.GetComponent<spxButton>() is { aside: true },
            };
            into.Add(t);
            if (chosen is { } c && c.want == x.want) suggested = t;
        }
        foreach (var go in _rt.AllObjects())
        {
            if (!go.ActiveInHierarchy || go.IsDestroyed || go.GetComponent<UIButton>() is not { } b) continue;
            if (!b.IsActiveAndEnabled || !b.Interactable || b.Target == null) continue;
            if (go.GetComponent<UIImage>() is { } img && img.Color.A <= 0.05f) continue;
            var at = _hand.ViewToScreen(go.Position);
            if (!_hand.OnScreen(at) || UiButtonAt(at) != b || into.Exists(t => t.Object == go)) continue;
            into.Add(new FocusTarget { Kind = FocusKind.Button, Object = go, Press = at });
        }
        return suggested;
    }

    /// <summary>The UI button a press at this screen point takes: the one drawn in front, as the runtime picks it.</summary>
    UIButton? UiButtonAt(Vector2 screen)
    {
        var v = _rt.Screen.ScreenToView(screen, _rt.MainCamera);
        UIButton? best = null;
        int bestOrder = int.MinValue;
        foreach (var go in _rt.AllObjects())
        {
            if (!go.ActiveInHierarchy || go.GetComponent<UIButton>() is not { } b || !b.IsActiveAndEnabled || !b.Interactable) continue;
            var p = go.Position;
            var half = b.HitSize / 2;
            if (MathF.Abs(v.X - p.X) > half.X || MathF.Abs(v.Y - p.Y) > half.Y) continue;
            int order = go.GetComponent<UIImage>()?.Order ?? 0;
            if (best == null || order >= bestOrder) { best = b; bestOrder = order; }
        }
        return best;
    }

    /// <summary>Left to right; what stands in one column, top to bottom.</summary>
    void Sort(List<FocusTarget> list)
    {
        float column = _rt.Screen.Viewport.Width * 0.04f;
        list.Sort((a, b) =>
        {
            var pa = Centre(a);
            var pb = Centre(b);
            int ca = (int)MathF.Floor(pa.X / column), cb = (int)MathF.Floor(pb.X / column);
            if (ca != cb) return ca.CompareTo(cb);
            int byY = pb.Y.CompareTo(pa.Y);
            return byY != 0 ? byY : pa.X.CompareTo(pb.X);
        });
    }

    /// <summary>Top to bottom; what stands in one row, left to right.</summary>
    void SortRows(List<FocusTarget> list)
    {
        float row = _rt.Screen.Viewport.Height * 0.04f;
        list.Sort((a, b) => Centre(b).Y.CompareTo(Centre(a).Y));
        int start = 0;
        for (int i = 1; i <= list.Count; i++)
        {
            if (i < list.Count && Centre(list[start]).Y - Centre(list[i]).Y <= row) continue;
            list.Sort(start, i - start, Comparer<FocusTarget>.Create((a, b) => Centre(a).X.CompareTo(Centre(b).X)));
            start = i;
        }
    }

    /// <summary>The middle of what a target rings, on the screen.</summary>
    public Vector2 Centre(FocusTarget t) => Box(t) is { } r ? r.Centre() : t.Press;

    /// <summary>The screen rectangle the ring goes round: the object's collider or picture, the ad's button.</summary>
    public RectF? Box(FocusTarget t)
    {
        switch (t.Kind)
        {
            case FocusKind.Ad:
                return AdPlatform.Current is { } ads && ads.Runtime == _rt ? ads.Overlay.ButtonRect(t.AdButton!) : null;
            case FocusKind.Want when t.Want!.Kind != WantKind.TapUi:
            {
                var go = t.Object!;
                if (go.IsDestroyed || go.GetComponent<BoxCollider>() is not { } box) return null;
                var mid = Hand.Middle(box, out var half);
                var a = _hand.ScreenOf(mid - half);
                var b = _hand.ScreenOf(mid + half);
                return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
            }
            default:
            {
                var go = t.Object!;
                if (go.IsDestroyed) return null;
                var size = go.GetComponent<UIButton>()?.HitSize ?? go.GetComponent<UIImage>()?.DrawSize ?? Vector2.One;
                var p = go.Position;
                var a = _hand.ViewToScreen(new Vector3(p.X - size.X / 2, p.Y - size.Y / 2, 0));
                var b = _hand.ViewToScreen(new Vector3(p.X + size.X / 2, p.Y + size.Y / 2, 0));
                return new RectF(a.X, a.Y, b.X - a.X, b.Y - a.Y);
            }
        }
    }
}
