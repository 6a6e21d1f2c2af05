using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// Level 8, the garden: the roller comes in and the fence is rubbed white; then the button panel slides
/// in and four garden things are called one by one and dragged to their places.
/// </summary>
public sealed class scene8 : LevelScript
{
    protected override string NextScene => "scene9";

    string Item => "item" + GM.count;
    string Button => "bt" + GM.count;

    // the roller waits on the front lawn, clear of the fence and of level 7's garden behind it; a called
    // thing waits standing on the lawn at the left, on its patch of light
    const float RollerX = -3.0f, RollerY = -3.9f;
    static readonly (float X, float Ground) Waiting = (-5.4f, -4.7f);

    // the house behind the garden wears the colours chosen while painting it
    protected override void Awake() => ShowChosenColours();

    protected override void SceneStart()
    {
        GM.count = 1;
        step6();
    }

    public void step6() => Spring("pant", RollerX, RollerY, then: nameof(step7));

    public void step7()
    {
        Pulse("pant");
        Add<drag8a>("pant");
    }

    public void step8() => Spring("pant", RollerX - 5, RollerY, then: nameof(step));

    public void step() => Spring("albtns", 4.09f, -0.18f, then: nameof(step1));

    public void step1()
    {
        GM.count++;
        Log(GM.count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        EnableButton(Button);
        EnableAnimator(Button);
    }

    public void step3()
    {
        DisableButton(Button);
        DisableAnimator(Button);
        // the patch the thing waits on shows only while one waits there
        Show("spot");
        float half = SpriteOf(Item).DrawSize.Y * Obj(Item).LocalScale.Y / 2;
        Spring(Item, Waiting.X, Waiting.Ground + half, then: nameof(step4));
    }

    public void step4()
    {
        Pulse(Item);
        Add<drag8>(Item);
    }

    public void step5()
    {
        Hide("spot");
        if (GM.count <= 4)
        {
            After(0.5f, nameof(step1));
            return;
        }
        Spring("albtns", 5.67f, -0.18f, then: nameof(loadscene));
        Log("loadscene final");
    }
}

/// <summary>Level 8's roller: held over the fence; the rubbing does the work.</summary>
public sealed class drag8a : ToolDrag
{
    protected override ToolRow[] Table() =>
    [
        new("pant") { ArrowAt = () => ArrowBelow("item1a"), Held = [OrderOf.Own(108)], Released = [OrderOf.Own(18)], RubOver = () => "fence" },
    ];
}

/// <summary>Level 8's garden things, each dragged onto its faint place.</summary>
public sealed class drag8 : PlacementDrag
{
    protected override bool PointsArrow => true;
    protected override bool HidesArrow => true;
    protected override void LevelStep() => Level<scene8>().step5();
}

/// <summary>On the roller: every physics step on the fence paints it a little more; a white fence is the finish.</summary>
public sealed class colider8 : RollerFill
{
    protected override float Step => 0.003f;
    protected override Component? Drag => GetComponent<drag8a>();
    protected override void Covered() => Level<scene8>().step8();
}
