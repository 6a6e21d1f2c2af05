using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// Level 9: eleven pieces spring in one at a time and are dragged onto their faint places; seven in the
/// left view, then the camera pans right for the last four.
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

    public void step1()
    {
        GM.count++;
        if (GM.count <= 7) Spring(Current, -1.3f, -1.1652f, nameof(step2));
        else Spring(Current, 4.82f, -2.19f, nameof(step2));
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

    public void step() => PanOrFinish(++ViewsDone, 4.79f, 0, nameof(step1), said: "step  of loadscene");
}

/// <summary>Level 9's drag: a piece onto its faint place, the hint arrow bouncing over it while held.</summary>
public sealed class drag9 : PlacementDrag
{
    protected override bool PointsArrow => true;
    protected override bool HidesArrow => true;

    protected override void LevelStep() => Level<scene9>().step3();
}
