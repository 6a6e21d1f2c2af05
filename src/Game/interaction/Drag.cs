using System.Numerics;
using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// The one-finger drag every draggable object shares: grabbed where the finger touches it, it follows
/// the finger in the plane z = 0. Grab, each drag step and release end by calling their hook.
/// </summary>
public abstract class DragScript : GameScript
{
    /// <summary>Only its z is read, as the depth of the pointer's screen position; nothing sets it.</summary>
    public Vector3 screenPoint;
    /// <summary>Object position minus the pointer's world position at grab time.</summary>
    public Vector3 offset;

    public readonly Hook ActionDownEvent = new(), ActionMoveEvent = new(), ActionUpEvent = new();

    // a script added while the finger is already down never saw the grab, so it must not snap the
    // object onto the finger (offset 0) nor act on that finger's release
    bool _grabbed;

    protected override void OnPointerDown()
    {
        _grabbed = true;
        Grab();
    }

    protected override void OnPointerDrag()
    {
        if (_grabbed) DragStep();
    }

    protected override void OnPointerUp()
    {
        if (!_grabbed) return;
        _grabbed = false;
        Release();
    }

    protected virtual void Grab()
    {
        GrabOffset();
        ActionDownEvent.Invoke();
    }

    protected virtual void DragStep()
    {
        Follow();
        ActionMoveEvent.Invoke();
    }

    protected virtual void Release()
    {
        ShowCursor();
        ActionUpEvent.Invoke();
    }

    // ---- the protocol's steps ----

    /// <summary>The pointer's world point on the main camera, at the depth of <see cref="screenPoint"/>.</summary>
    protected Vector3 PointerWorld()
    {
        var cam = Runtime.MainCamera ?? throw new InvalidOperationException("no main camera to drag with");
        var p = Input.PointerPosition;
        return cam.ScreenToWorld(new Vector3(p.X, p.Y, screenPoint.Z));
    }

    protected void GrabOffset() => offset = Position - PointerWorld();

    protected void Follow()
    {
        var w = PointerWorld();
        Position = new Vector3(w.X + offset.X, w.Y + offset.Y, 0);
    }

    protected void ShowCursor() => Input.CursorVisible = true;

}

/// <summary>The bare drag: follows the finger and stays where it is let go.</summary>
public sealed class Drag : DragScript
{
}

/// <summary>
/// A level's drag script: added by a level step, it keeps the object's home position from that moment
/// and sends the object back there on release. It also owns the hint arrows' re-pointing.
/// </summary>
public abstract class LevelDrag : DragScript
{
    /// <summary>Home position: where the object stood when the level added this script.</summary>
    public Vector3 pos;

    // taken as the script is added, so a grab in the very next frame already knows its home
    protected override void Awake() => pos = Position;

    /// <summary>Whether <see cref="downArrow"/> ends by showing the arrow (level 7 keeps it transparent).</summary>
    protected virtual bool ShowsPointedArrow => true;

    public void downArrow(float pX, float pY) => ArrowPointer.Repoint<DownArrowEffect>(this, "Arrow", pX, pY, ShowsPointedArrow);
    public void leftArrow(float pX, float pY) => ArrowPointer.Repoint<LeftArrowEffect>(this, "Arrowleft", pX, pY);
    public void rightArrow(float pX, float pY) => ArrowPointer.Repoint<LeftArrowEffect>(this, "Arrowright", pX, pY);

    protected void GoHome() => Position = pos;

    protected void Show(string name) => SetColor(name, 1, 1, 1, 1);
    protected void Hide(string name) => SetColor(name, 1, 1, 1, 0);

    /// <summary>The level script on the object named like the level (`scene4` ...), to call its steps.</summary>
    protected T Level<T>() where T : Script => Need<T>(typeof(T).Name);

    /// <summary>A sprite's sorting order; an object without a sprite stops the step with a logged fault.</summary>
    protected static void SetOrder(GameObject go, int order) =>
        (go.GetComponent<SpriteRenderer>() ?? throw new MissingComponentException(go.Name, nameof(SpriteRenderer))).Order = order;

    /// <summary>Takes this script off its object: the object is placed and no longer reacts to the finger.</summary>
    protected void RemoveSelf() => RemoveNow(this, this);
}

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

    public bool Applies(string name) => name == Object && (When == null || When());

    public static Func<Vector2> At(float x, float y) => () => new Vector2(x, y);
}

/// <summary>
/// A tool drag script: the objects in its table get their decorations (paused tweens, raised orders, the
/// click, the hint arrows swapped); any other object carrying it only follows and goes home. Drop zones
/// are either the rows' rectangles or trigger volumes handled by the level's trigger scripts.
/// </summary>
public abstract class ToolDrag : LevelDrag
{
    ToolRow[]? _rows;

    /// <summary>The script's table, built once per script; rows are tested by exact name in order.</summary>
    protected abstract ToolRow[] Table();

    protected IReadOnlyList<ToolRow> Rows => _rows ??= Table();

    ToolRow? Row()
    {
        foreach (var r in Rows) if (r.Applies(GameObject.Name)) return r;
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

    void SetOrders(OrderOf[] orders)
    {
        foreach (var o in orders)
        {
            if (o.Object == null) SetOrder(GameObject, o.Order);
            else SetOrder(o.Object, o.Order);
        }
    }

}

/// <summary>
/// A placement drag script: every object X carrying it belongs on its target marker, the sprite named
/// X + "a". Within 0.4 of the marker (strictly, on both axes) X is placed: it goes out of sight and the
/// marker shows the placed item.
/// </summary>
public abstract class PlacementDrag : LevelDrag
{
    /// <summary>Whether grab re-points `Arrow` over the marker.</summary>
    protected virtual bool PointsArrow => false;
    /// <summary>Whether release and placement hide `Arrow`.</summary>
    protected virtual bool HidesArrow => false;

    /// <summary>The level's step on placement.</summary>
    protected abstract void LevelStep();

    string Marker => GameObject.Name + "a";

    protected override void Grab()
    {
        GrabOffset();
        SetColor(Marker, 1, 1, 1, 0.3f);
        Tween.Pause(GameObject);
        SetOrder(GameObject, 200);
        PlaySound("click");
        if (PointsArrow)
        {
            var m = Obj(Marker).LocalPosition;
            downArrow(m.X, m.Y + 0.75f);
        }
        ActionDownEvent.Invoke();
    }

    protected override void DragStep()
    {
        Follow();
        place_sprites(GameObject.Name, Marker);
        ActionMoveEvent.Invoke();
    }

    protected override void Release()
    {
        ShowCursor();
        SetColor(Marker, 1, 1, 1, 0);
        Tween.Resume(GameObject);
        SetOrder(GameObject, 60);
        GoHome();
        if (HidesArrow) Hide("Arrow");
        ActionUpEvent.Invoke();
    }

    /// <summary>Places <paramref name="first_object"/> if it stands strictly within 0.4 of its marker on both axes.</summary>
    public void place_sprites(string first_object, string second_object)
    {
        var first = Obj(first_object);
        var marker = Obj(second_object);
        Vector3 f = first.Position, m = marker.Position;
        if (!(f.X > m.X - 0.4f && f.Y > m.Y - 0.4f && f.X < m.X + 0.4f && f.Y < m.Y + 0.4f)) return;
        if (first.GetComponent(GetType()) is { } script) RemoveNow(this, script);
        first.Position = new Vector3(20, 20, 0);
        SetColor(marker, 1, 1, 1, 1);
        if (HidesArrow) Hide("Arrow");
        LevelStep();
        PraiseRotation();
        SetOrder(GameObject, -1);
    }
}

/// <summary>
/// The contact fill of a trigger drop zone: once per physics step of contact the fill sprite gains
/// alpha (and a fade sprite loses it); the step that finds the fill above 1 is the placement. The
/// alpha is the progress, so it survives releases and strokes.
/// </summary>
public static class ContactFill
{
    /// <summary>One step of contact; true when the fill is found above 1 (finished, nothing changed).</summary>
    public static bool Step(GameObject fill, float step, GameObject? fade = null)
    {
        var spr = SpriteOf(fill);
        float a = spr.Color.A;
        if (a > 1) return true;
        // white with the new alpha: any tint is replaced
        spr.Color = new Color(1, 1, 1, a + step);
        if (fade != null)
        {
            var f = SpriteOf(fade);
            f.Color = new Color(1, 1, 1, f.Color.A - step);
        }
        return false;
    }

    public static bool Step(Script s, string fill, float step, string? fade = null) =>
        Step(s.Obj(fill), step, fade == null ? null : s.Obj(fade));

    static SpriteRenderer SpriteOf(GameObject go) =>
        go.GetComponent<SpriteRenderer>() ?? throw new MissingComponentException(go.Name, nameof(SpriteRenderer));
}
