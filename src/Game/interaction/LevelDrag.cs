using System.Numerics;
using HouseCrew.Engine;

namespace HouseCrew.Game;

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
    // the side arrows: kept with the drag's surface, not for the code; no level points them
    public void leftArrow(float pX, float pY) => ArrowPointer.Repoint<LeftArrowEffect>(this, "Arrowleft", pX, pY);
    public void rightArrow(float pX, float pY) => ArrowPointer.Repoint<LeftArrowEffect>(this, "Arrowright", pX, pY);

    protected void GoHome() => Position = pos;

    /// <summary>Takes this script off its object: the object is placed and no longer reacts to the finger.</summary>
    protected void RemoveSelf() => RemoveNow(this, this);
}
