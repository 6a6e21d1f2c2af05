using System.Numerics;
using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// A placement drag script: every object X carrying it belongs on its target marker, the sprite named
/// X + "a". Within 0.4 of the marker (strictly, on both axes) X is placed: it goes out of sight and the
/// marker shows the placed item.
/// </summary>
public abstract class PlacementDrag : LevelDrag, IWants
{
    /// <summary>Whether grab re-points `Arrow` over the marker.</summary>
    protected virtual bool PointsArrow => false;
    /// <summary>Whether release and placement hide `Arrow`.</summary>
    protected virtual bool HidesArrow => false;

    /// <summary>The level's step on placement.</summary>
    protected abstract void LevelStep();

    /// <summary>Where grab points `Arrow`: above the marker (a level may hang it closer where that would reach the banner).</summary>
    protected virtual Vector2 ArrowPoint(Vector3 marker) => ArrowAbove(marker);

    // made once per name: the hint hand asks for the marker twice a second
    string Marker => ReferenceEquals(_markerOf, GameObject.Name) ? _marker! : _marker = (_markerOf = GameObject.Name) + "a";
    string? _marker, _markerOf;

    protected override void Grab()
    {
        GrabOffset();
        SetColor(Marker, 1, 1, 1, 0.3f);
        Tween.Pause(GameObject);
        SetOrder(GameObject, 200);
        PlaySound("click");
        if (PointsArrow)
        {
            var at = ArrowPoint(Obj(Marker).LocalPosition);
            downArrow(at.X, at.Y);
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

    /// <summary>Its place is the marker's own point.</summary>
    public Want? Wanted()
    {
        if (Find(Marker) is not { } m) return null;
        var to = new Vector2(m.Position.X, m.Position.Y);
        // the same want while the marker stays: the hint hand asks twice a second
        if (_want?.To != to) _want = new Want { Kind = WantKind.Drag, Object = GameObject, To = to, Done = () => !IsActiveAndEnabled };
        return _want;
    }

    Want? _want;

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
        PraiseNext();
        SetOrder(GameObject, -1);
    }
}
