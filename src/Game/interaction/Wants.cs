using System.Numerics;
using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>What a live interaction asks of a finger, as the autoplay hand reads it.</summary>
public enum WantKind
{
    /// <summary>Press and lift on the object.</summary>
    Tap,
    /// <summary>Press on the object and keep the finger there until <see cref="Want.Done"/>.</summary>
    Hold,
    /// <summary>Carry the object until it is taken (a target point, a rectangle, a trigger volume).</summary>
    Drag,
    /// <summary>Carry the object over a surface and rub to and fro until <see cref="Want.Done"/>.</summary>
    Rub,
    /// <summary>Grab the object and turn it round <see cref="Want.Pivot"/> until <see cref="Want.Done"/>.</summary>
    Turn,
    /// <summary>A button of the UI layer (view units), pressed at its position.</summary>
    TapUi,
}

/// <summary>
/// One thing an interaction script wants done now. Drags name where the dragged object (its position)
/// should go: a point (<see cref="To"/>), or a volume its collider should enter or rub over (<see cref="Over"/>).
/// </summary>
public sealed class Want
{
    public required WantKind Kind { get; init; }
    /// <summary>What the finger presses.</summary>
    public required GameObject Object { get; init; }
    /// <summary>Drag: where the object's position should be brought (world units).</summary>
    public Vector2? To { get; init; }
    /// <summary>Drag or rub: the collider the object's own collider should be over.</summary>
    public BoxCollider? Over { get; init; }
    /// <summary>Hold, rub, turn: the work is done and the finger may lift. Drags are done when their script lets go.</summary>
    public Func<bool>? Done { get; init; }
    /// <summary>Turn: the point the knob turns round, and the way (+1 counter-clockwise, -1 clockwise).</summary>
    public Vector2 Pivot { get; init; }
    public int Direction { get; init; } = 1;
    /// <summary>Higher goes first: the way out of a dialog before what lies under it.</summary>
    public int Priority { get; init; }

    public static Want Tap(GameObject go, int priority = 0) => new() { Kind = WantKind.Tap, Object = go, Priority = priority };
    public static Want TapUi(GameObject go, int priority = 0) => new() { Kind = WantKind.TapUi, Object = go, Priority = priority };
}

/// <summary>
/// An interaction that can say what it wants: a live button, a drag with its drop zone, a dialog's way
/// out. The autoplay hand asks every enabled script on an active object each time it looks for work;
/// null means nothing now. A new kind of interaction implements this and, if no <see cref="WantKind"/>
/// fits, adds one with its motion in the hand.
/// </summary>
public interface IWants
{
    Want? Wanted();
}
