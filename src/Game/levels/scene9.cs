using System.Numerics;
using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// Level 9: eleven pieces spring in one at a time and are dragged onto their faint places; seven for the
/// house in the left view, then the camera pans right to the yard for the four playground pieces.
/// </summary>
public sealed class scene9 : LevelScript
{
    protected override string NextScene => "scene10";

    static string Current => "item" + GM.count;

    /// <summary>Views finished: after the first (seven pieces) the camera pans right, after the second the level is over.</summary>
    int ViewsDone { get => GM.counter; set => GM.counter = value; }

    // before the first frame: the walls wear level 6's paint
    protected override void Awake() => ShowChosenColours();

    protected override void SceneStart()
    {
        GM.count = 0;
        ViewsDone = 0;
        step1();
    }

    // the playground's pieces wait standing on the lawn between the house and the yard
    static readonly (float X, float Ground) OnTheLawn = (5.6f, -4.6f);

    /// <summary>
    /// The yard's view: the playground at the garden's right, beyond what levels 10 and 11 show, and far
    /// enough right that the weather vane is out of the picture rather than under the top-left corner's button.
    /// </summary>
    internal const float YardX = 8.0f, ViewY = 0.2f;

    public void step1()
    {
        GM.count++;
        if (GM.count <= 7) Spring(Current, -1.3f, -1.1652f, nameof(step2));
        else
        {
            float half = SpriteOf(Current).DrawSize.Y * Obj(Current).LocalScale.Y / 2;
            Spring(Current, OnTheLawn.X, OnTheLawn.Ground + half, nameof(step2));
        }
    }

    public void step2()
    {
        Pulse(Current);
        Add<drag9>(Current);
    }

    public void step3()
    {
        int n = GM.count;
        if (n <= 6 || (n >= 8 && n <= 10)) After(0.5f, nameof(step1));
        else After(0.5f, nameof(step));
    }

    public void step() => PanOrFinish(++ViewsDone, YardX, ViewY, nameof(step1), said: "step  of loadscene");
}

/// <summary>Level 9's drag: a piece onto its faint place, the hint arrow bouncing over it while held.</summary>
public sealed class drag9 : PlacementDrag
{
    protected override bool PointsArrow => true;
    protected override bool HidesArrow => true;

    // over the weather vane's place on the ridge the arrow hangs a little closer, below the banner
    protected override Vector2 ArrowPoint(Vector3 marker) =>
        marker.Y > 3 ? new(marker.X, marker.Y + 0.6f) : base.ArrowPoint(marker);

    protected override void LevelStep() => Level<scene9>().step3();
}
