using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// Level 2: ground works. The pipe, the cement mixer and the shovel slide in one after another and are
/// dragged to their places (the shovel twice: sand, then spreading); then the pipe is tapped for water
/// and the roller for a roll, and the next button comes up.
/// </summary>
public sealed class scene2 : LevelScript
{
    protected override string NextScene => "scene3";

    protected override void SceneStart()
    {
        GM.count = 0;
        step1();
    }

    protected override void ClosingActions()
    {
        StopSound("rol");
        StopAnim("roler");
    }

    // ---- the pipe ----

    public void step1()
    {
        GM.count++;
        Move("pipe", 1.49f, 0.5f, then: nameof(step2));
    }

    public void step2()
    {
        ShowArrow("Arrow1");
        Add<drag2>("pipe");
    }

    // ---- the cement ----

    public void step3() => Move("cem", 3.24f, 0.5f, then: nameof(step4));

    public void step4()
    {
        ShowArrow("Arrow1");
        Add<drag2>("cem");
    }

    // ---- the tool ----

    public void step5()
    {
        Move("tol", 2.6f, 0.5f, then: nameof(step7));
        Log("setp6");
    }

    public void step7()
    {
        ShowArrow("Arrow1");
        Add<drag2>("tol");
        GM.p1 = true;
    }

    public void step8() => After(1, nameof(step9));

    public void step9()
    {
        ShowArrow("Arrow2");
        // a fresh script: the tool's home is now where it was first placed
        Add<drag2>("tol");
        GM.p2 = true;
    }

    // ---- the taps ----

    public void step10()
    {
        Log("chek1");
        ShowArrow("Arrow4");
        EnableButton("pipe");
    }

    public void btn_pipe()
    {
        PlayParticles("pipep");
        PlaySound("wats");
        HideArrow("Arrow4");
        DisableButton("pipe");
        After(3, nameof(step11));
    }

    public void step11()
    {
        Log("step11");
        StopSound("wats");
        StopParticles("pipep");
        After(0.5f, nameof(step12));
    }

    public void step12()
    {
        Log("chek1");
        ShowArrow("Arrow3");
        EnableButton("roler");
    }

    public void btn_roler()
    {
        HideArrow("Arrow3");
        PlaySound("rol");
        DisableButton("roler");
        PlayAnim("roler");
        // it rolls over the gravel and leaves fresh asphalt behind its drum
        Move("roler", 1.4f, -2.55f, 4);
        Show("paving");
        ScaleTo("paved", 1, 1, 4);
        After(4, nameof(step13));
    }

    public void step13()
    {
        Log("step13");
        // the lane marks are painted on once the strip is whole (grown with it they would squash)
        var lines = Obj("pavelines");
        Tween.ValueTo(lines, 0, 1, 0.3f, Ease.Linear, a => Fade("pavelines", a));
        After(0.3f, nameof(loadscene));
    }
}

/// <summary>
/// Level 2's drag: the pipe into the trench, the mixer over the frame, the shovel onto the sand heap and
/// then, with its load, back over the frame. Each drop zone is a rectangle tested while dragging.
/// </summary>
public sealed class drag2 : ToolDrag
{
    static readonly DropRect PipeZone = new(-4.32f, 0.51f, -2.43f, 1.35f);
    static readonly DropRect FrameZone = new(-1.05f, -0.22f, 0.71f, 1.24f);
    static readonly DropRect SandZone = new(-4.62f, -3.22f, -2.04f, -0.56f);

    protected override ToolRow[] Table() =>
    [
        new("pipe")
        {
            ArrowAt = ToolRow.At(-3.45f, 1.25f), Held = [OrderOf.Own(107)], PickupArrow = "Arrow1", Released = [OrderOf.Own(8)],
            Zone = PipeZone, Placed = PipePlaced,
        },
        new("cem")
        {
            ArrowAt = ToolRow.At(-0.32f, 1.25f), Held = [OrderOf.Own(107)], PickupArrow = "Arrow1", Released = [OrderOf.Own(8)],
            Zone = FrameZone, Placed = CementPlaced,
        },
        new("tol")
        {
            When = () => GM.p1,
            ArrowAt = ToolRow.At(-3.3f, -0.92f), Held = [OrderOf.Own(107), new("s1", 108)], PickupArrow = "Arrow1",
            Released = [OrderOf.Own(8), new("s1", 9)], Zone = SandZone, Placed = ToolFirstPlaced,
        },
        new("tol")
        {
            When = () => GM.p2,
            ArrowAt = ToolRow.At(-0.32f, 1.25f), Held = [OrderOf.Own(107), new("s1", 108)], PickupArrow = "Arrow2",
            Released = [OrderOf.Own(8), new("s1", 9)], Zone = FrameZone, Placed = ToolSecondPlaced,
        },
    ];

    void PipePlaced()
    {
        GameObject.LocalPosition = new System.Numerics.Vector3(-3.43f, 0.49932f, 0);
        SetOrder(GameObject, 7);
        Level<scene2>().step3();
        Praised(1, "Arrow1");
    }

    // the mixer pours where it entered the zone
    void CementPlaced()
    {
        SetOrder(GameObject, 7);
        EnableAnimator("cem");
        Praised(2, "Arrow1");
    }

    void ToolFirstPlaced()
    {
        GameObject.LocalPosition = new System.Numerics.Vector3(-3.55f, -1.7046f, 0);
        Level<scene2>().step8();
        SetOrder(GameObject, 8);
        SetOrder("s1", 9);
        Show("s1");
        GM.p1 = false;
        Praised(3, "Arrow1");
    }

    // the shovel spreads where it entered the zone
    void ToolSecondPlaced()
    {
        SetOrder(GameObject, 8);
        SetOrder("s1", 9);
        EnableAnimator("tol");
        GM.p2 = false;
        Praised(4, "Arrow2");
    }

    void Praised(int set, string pickupArrow)
    {
        Log("bow;_drag");
        PraiseWith(set);
        HideArrow();
        HideArrow(pickupArrow);
    }
}

/// <summary>The mixer's animation events: a pause for the pour's particles, then the level goes on.</summary>
#pragma warning disable CS8981 // the scene and the clip know it by this name
public sealed class cmnt : GameScript
#pragma warning restore CS8981
{
    public void stp()
    {
        DisableAnimator("cem");
        PlayParticles("cemp");
        After(2, nameof(stp1));
    }

    // the shovel slides in while the mixer tips back, so the child does not wait for the whole clip
    public void stp1()
    {
        StopParticles("cemp");
        // the clip goes on from where it froze
        EnableAnimator("cem");
        Level<scene2>().step5();
    }

    public void stp2() => DisableAnimator("cem");
}

/// <summary>The shovel's animation events: the sand is spread, then the spreading is done.</summary>
#pragma warning disable CS8981 // the scene and the clip know it by this name
public sealed class toli : GameScript
#pragma warning restore CS8981
{
    public void stp1() => Hide("s1");

    public void stp2()
    {
        Log("cheld");
        DisableAnimator("tol");
        // the spread done, the shovel goes back into the sand heap instead of lying across the mixer
        Move("tol", -3.55f, -1.7046f, 0.8f, Ease.EaseOutSine);
        Level<scene2>().step10();
    }
}
