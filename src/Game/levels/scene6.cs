using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// Level 6, painting: the palette slides in, a colour is tapped, the roller dips into it and the child
/// rubs it over the upper wall until it is covered; the view pans down and the ground-floor wall gets
/// a second colour the same way.
/// </summary>
public sealed class scene6 : LevelScript
{
    static readonly string[] Colours = ["pt1", "pt2", "pt3", "pt4"];

    protected override string NextScene => "scene7";

    /// <summary>Views finished: after the first (the upper wall painted) the camera pans down, after the second the level is over.</summary>
    int ViewsDone { get => GM.counter; set => GM.counter = value; }

    protected override void SceneStart()
    {
        GM.count = 0;
        ViewsDone = 0;
        step1();
    }

    protected override void ClosingActions() => ClosingCheer(9, 9, 9, 8);

    public void step1()
    {
        GM.count++;
        if (GM.count == 1) Spring("paint_btn", 3.78f, -2.7f);
        if (GM.count == 2) Spring("paint_btn", 3.78f, -2.3f);
        // live while the palette is still springing in
        foreach (var pt in Colours) EnableButton(pt);
    }

    public void btn_paint(int temp)
    {
        // all four off at once: a second tap before the next wall does nothing
        foreach (var pt in Colours) DisableButton(pt);
        if (GM.count == 1)
        {
            GM.clr1 = temp;
            SetNumberedSprite("pant", "paint", GM.clr1);
            SetNumberedSprite("d", "d", GM.clr1);
            After(1, nameof(step2));
        }
        if (GM.count == 2)
        {
            GM.clr2 = temp;
            SetNumberedSprite("pant", "paint", GM.clr2);
            SetNumberedSprite("c", "c", GM.clr2);
            After(1, nameof(step2));
        }
    }

    public void step2()
    {
        Spring("paint_btn", 7.23f, 0);
        if (GM.count == 1) Spring("pant", -3.87f, -1.28f, then: nameof(step3));
        if (GM.count == 2) Spring("pant", -3.5f, -3.8f, then: nameof(step3));
    }

    public void step3()
    {
        Pulse("pant");
        EnableCollider("pant");
        if (GM.count == 1) EnableCollider("d");
        if (GM.count == 2) EnableCollider("c");
        Add<drag6>("pant");
    }

    public void step4() => Spring("pant", -7.87f, -1.28f, then: nameof(step));

    // down only as far as keeps the chimney clear of the banner at the top of the screen
    public void step() => PanOrFinish(++ViewsDone, 0, -0.8f, nameof(step1));
}

/// <summary>Level 6's roller: held over the wall of the turn (`layer` + `count` marks it); the rubbing does the work.</summary>
public sealed class drag6 : ToolDrag
{
    protected override ToolRow[] Table() =>
    [
        new("pant")
        {
            ArrowAt = () => ArrowBelow("layer" + GM.count), Held = [OrderOf.Own(108)], Released = [OrderOf.Own(18)],
            RubOver = () => GM.count == 1 ? "d" : "c",
        },
    ];
}

/// <summary>On the roller: every physics step on a wall paints it a little more; a covered wall is the finish.</summary>
public sealed class colider6 : RollerFill
{
    protected override float Step => 0.007f;
    protected override Component? Drag => GetComponent<drag6>();
    protected override void Covered() => Level<scene6>().step4();
}
