using System.Numerics;
using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>A sorting order to set: on the dragged object itself (no name) or on a named object.</summary>
public readonly record struct OrderOf(string? Object, int Order)
{
    public static OrderOf Own(int order) => new(null, order);
}

/// <summary>A drop zone on the object's world position; every bound is strict, an edge is outside.</summary>
public readonly record struct DropRect(float Left, float Bottom, float Right, float Top)
{
    public bool Contains(Vector3 p) => p.X > Left && p.Y > Bottom && p.X < Right && p.Y < Top;
}

/// <summary>
/// One named object of a tool drag script: how grab and release decorate it and, for a rectangle drop
/// zone, the zone and what entering it sets off.
/// </summary>
public sealed class ToolRow(string obj)
{
    public string Object { get; } = obj;
    /// <summary>Shared-state condition for this row (the tool's two phases in level 2).</summary>
    public Func<bool>? When { get; init; }
    /// <summary>Where `Arrow` is re-pointed on grab.</summary>
    public required Func<Vector2> ArrowAt { get; init; }
    public OrderOf[] Held { get; init; } = [];
    public OrderOf[] Released { get; init; } = [];
    /// <summary>Pick-up arrow hidden while held and shown again on release.</summary>
    public string? PickupArrow { get; init; }
    /// <summary>Whose tweens pause while held; the dragged object itself unless named.</summary>
    public string? TweensOf { get; init; }
    /// <summary>Held orders set after re-pointing `Arrow` instead of before the click.</summary>
    public bool OrdersAfterArrow { get; init; }
    /// <summary>Rectangle drop zone tested on each drag step; none for trigger drop zones.</summary>
    public DropRect? Zone { get; init; }
    /// <summary>What entering the zone sets off, after the script has been taken off.</summary>
    public Action? Placed { get; init; }
    /// <summary>A trigger drop zone whose contact fills a surface: the object named is rubbed over until the script comes off.</summary>
    public Func<string>? RubOver { get; init; }
    /// <summary>A trigger drop zone that takes the tool on entering: the object named.</summary>
    public Func<string>? DropOver { get; init; }

    public bool Applies(string name) => name == Object && (When == null || When());

    public static Func<Vector2> At(float x, float y) => () => new Vector2(x, y);
}

/// <summary>
/// A tool drag script: the objects in its table get their decorations (paused tweens, raised orders, the
/// click, the hint arrows swapped); any other object carrying it only follows and goes home. Drop zones
/// are either the rows' rectangles or trigger volumes handled by the level's trigger scripts.
/// </summary>
public abstract class ToolDrag : LevelDrag, IWants
{
    ToolRow[]? _rows;

    /// <summary>The script's table, built once per script; rows are tested by exact name in order.</summary>
    protected abstract ToolRow[] Table();

    protected IReadOnlyList<ToolRow> Rows => _rows ??= Table();

    ToolRow? Row()
    {
        // over the array itself: a foreach over the list interface would box its enumerator, twice a second while the hint hand looks
        foreach (var r in _rows ??= Table()) if (r.Applies(GameObject.Name)) return r;
        return null;
    }

    protected override void Grab()
    {
        GrabOffset();
        if (Row() is { } row)
        {
            Tween.Pause(row.TweensOf == null ? GameObject : Obj(row.TweensOf));
            if (!row.OrdersAfterArrow) HeldLooks(row);
            PlaySound("click");
            var at = row.ArrowAt();
            downArrow(at.X, at.Y);
            if (row.OrdersAfterArrow) HeldLooks(row);
        }
        ActionDownEvent.Invoke();
    }

    void HeldLooks(ToolRow row)
    {
        SetOrders(row.Held);
        if (row.PickupArrow != null) Hide(row.PickupArrow);
    }

    protected override void DragStep()
    {
        Follow();
        // placed the moment it enters, with the finger still down
        foreach (var r in Rows)
        {
            if (r.Zone is not { } zone || !r.Applies(GameObject.Name) || !zone.Contains(Position)) continue;
            RemoveSelf();
            r.Placed?.Invoke();
            break;
        }
        ActionMoveEvent.Invoke();
    }

    protected override void Release()
    {
        ShowCursor();
        GoHome();
        if (Row() is { } row)
        {
            Tween.Resume(row.TweensOf == null ? GameObject : Obj(row.TweensOf));
            SetOrders(row.Released);
            GoHome();
            if (row.PickupArrow != null) Show(row.PickupArrow);
            Hide("Arrow");
        }
        ActionUpEvent.Invoke();
    }

    /// <summary>The row's drop zone as a hand sees it: the rectangle's middle, or the volume to enter or rub over.</summary>
    public Want? Wanted()
    {
        if (Row() is not { } row) return null;
        // the same want while the row and its target stay: the hint hand asks twice a second
        _done ??= () => !IsActiveAndEnabled;
        if (row.Zone is { } z)
        {
            var to = new Vector2((z.Left + z.Right) / 2, (z.Bottom + z.Top) / 2);
            if (_want is not { Kind: WantKind.Drag, Over: null } w || w.To != to) _want = new Want { Kind = WantKind.Drag, Object = GameObject, To = to, Done = _done };
            return _want;
        }
        if ((row.RubOver ?? row.DropOver) is { } over && Find(over()) is { } target && target.GetComponent<BoxCollider>() is { } box)
        {
            var kind = row.RubOver != null ? WantKind.Rub : WantKind.Drag;
            if (_want is not { } w || w.Kind != kind || w.Over != box) _want = new Want { Kind = kind, Object = GameObject, Over = box, Done = _done };
            return _want;
        }
        return null;
    }

    Want? _want;
    Func<bool>? _done;

    void SetOrders(OrderOf[] orders)
    {
        foreach (var o in orders)
        {
            if (o.Object == null) SetOrder(GameObject, o.Order);
            else SetOrder(o.Object, o.Order);
        }
    }

}
