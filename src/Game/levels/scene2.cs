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
        Need<SpriteAnimation>("roler").Stop();
    }

    // ---- the pipe ----

    public void step1()
    {
        GM.count++;
        MoveTo("pipe", SlideTo(1.49f, 0.5f, nameof(step2)));
    }

    public void step2()
    {
        Show("Arrow1");
        Obj("pipe").AddComponent<drag2>();
    }

    // ---- the cement ----

    public void step3() => MoveTo("cem", SlideTo(3.24f, 0.5f, nameof(step4)));

    public void step4()
    {
        Show("Arrow1");
        Obj("cem").AddComponent<drag2>();
    }

    // ---- the tool ----

    public void step5()
    {
        MoveTo("tol", SlideTo(2.6f, 0.5f, nameof(step7)));
        Log("setp6");
    }

    public void step7()
    {
        Show("Arrow1");
        Obj("tol").AddComponent<drag2>();
        GM.p1 = true;
    }

    public void step8() => Invoke(nameof(step9), 1);

    public void step9()
    {
        Show("Arrow2");
        // a fresh script: the tool's home is now where it was first placed
        Obj("tol").AddComponent<drag2>();
        GM.p2 = true;
    }

    // ---- the taps ----

    public void step10()
    {
        Log("chek1");
        Show("Arrow4");
        EnableButton("pipe", true);
    }

    public void btn_pipe()
    {
        PlayParticles("pipep");
        PlaySound("wats");
        Hide("Arrow4");
        EnableButton("pipe", false);
        Invoke(nameof(step11), 3);
    }

    public void step11()
    {
        Log("step11");
        StopSound("wats");
        StopParticles("pipep");
        Invoke(nameof(step12), 0.5f);
    }

    public void step12()
    {
        Log("chek1");
        Show("Arrow3");
        EnableButton("roler", true);
    }

    public void btn_roler()
    {
        Hide("Arrow3");
        PlaySound("rol");
        EnableButton("roler", false);
        Need<SpriteAnimation>("roler").Play();
        Invoke(nameof(step13), 4);
    }

    public void step13()
    {
        Log("step13");
        Invoke(nameof(loadscene), 0.3f);
    }

    void Show(string name) => SetColor(name, 1, 1, 1, 1);
    void Hide(string name) => SetColor(name, 1, 1, 1, 0);

    static TweenArgs SlideTo(float x, float y, string done) =>
        new() { X = x, Y = y, Time = 1, Ease = Ease.Linear, OnComplete = done };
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
        EnableAnimator("cem", true);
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
        EnableAnimator("tol", true);
        GM.p2 = false;
        Praised(4, "Arrow2");
    }

    void Praised(int set, string pickupArrow)
    {
        Log("bow;_drag");
        PlayPraise(set);
        Hide("Arrow");
        Hide(pickupArrow);
    }
}

/// <summary>The mixer's animation events: a pause for the pour's particles, then the level goes on.</summary>
#pragma warning disable CS8981 // the scene and the clip know it by this name
public sealed class cmnt : GameScript
#pragma warning restore CS8981
{
    public void stp()
    {
        EnableAnimator("cem", false);
        PlayParticles("cemp");
        Invoke(nameof(stp1), 4);
    }

    public void stp1()
    {
        StopParticles("cemp");
        // the clip goes on from where it froze
        EnableAnimator("cem", true);
    }

    public void stp2()
    {
        EnableAnimator("cem", false);
        Need<scene2>("scene2").step5();
    }
}

/// <summary>The shovel's animation events: the sand is spread, then the spreading is done.</summary>
#pragma warning disable CS8981 // the scene and the clip know it by this name
public sealed class toli : GameScript
#pragma warning restore CS8981
{
    public void stp1() => SetColor("s1", 1, 1, 1, 0);

    public void stp2()
    {
        Log("cheld");
        EnableAnimator("tol", false);
        Need<scene2>("scene2").step10();
    }
}
