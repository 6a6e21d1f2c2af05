using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// Level 4: the crane lowers the base, then the walls go up course by course (tap the trowel, drag it
/// onto the course) and the crane brings the door, windows, beams and roof pieces to their faint places.
/// The camera rises in four stages; `count` numbers the twenty tasks of <see cref="Tasks"/>.
/// </summary>
public sealed class scene4 : LevelScript
{
    /// <summary>Where the trowel's holder `moving` waits beside a course, and its tub `bowl` below it (the tub 0.78 to its left).</summary>
    readonly record struct Tools(float X, float Y, float TubY);

    /// <summary>
    /// Task N: the wall course `layerN` the trowel lays (none when the crane alone works), where the crane
    /// stops with the piece `itemN` it brings (none when the course is the whole task), and the height the
    /// camera rises to once the task is done (a stage of the view).
    /// </summary>
    readonly record struct TaskRow(Tools? Course, float? CraneStop, float? CameraUpTo = null, bool ToolsLeave = false);

    // the tub stands on the ground at the house's right, where every stage of the view still shows it, so
    // neither it nor the trowel resting on its rim floats over the base or the walls as the camera rises
    static readonly Tools ByCourses1To4 = new(5.88f, -3.75f, -4.95f), ByCourses6To10 = ByCourses1To4,
        ByCourses11To14 = ByCourses1To4, ByCourses16To19 = ByCourses1To4;
    const float TubLeft = 0.78f;

    // the stage whose courses reach the gable and the chimney rises far enough that their hint arrow stays
    // clear of the banner at the top of the screen; the last view frames the whole house for the end
    const float WholeHouse = -0.6f;

    static readonly TaskRow[] Tasks =
    [
        /* 1 */ new(ByCourses1To4, 1.6f),
        /* 2 */ new(ByCourses1To4, 1.6f),
        /* 3 */ new(ByCourses1To4, 1.6f),
        /* 4 */ new(ByCourses1To4, 1.6f),
        /* 5 */ new(null, 1.6f, CameraUpTo: -2.85f),
        /* 6 */ new(ByCourses6To10, 3.7f),
        /* 7 */ new(ByCourses6To10, 3.7f),
        /* 8 */ new(ByCourses6To10, 3.7f),
        /* 9 */ new(ByCourses6To10, 3.7f),
        /* 10 */ new(ByCourses6To10, 3.7f, CameraUpTo: -1.2f),
        /* 11 */ new(ByCourses11To14, null),
        /* 12 */ new(ByCourses11To14, null),
        /* 13 */ new(ByCourses11To14, null),
        /* 14 */ new(ByCourses11To14, null),
        /* 15 */ new(null, 4.29f, CameraUpTo: -0.9f),
        /* 16 */ new(ByCourses16To19, 5.1f),
        /* 17 */ new(ByCourses16To19, 5.1f),
        /* 18 */ new(ByCourses16To19, 5.1f),
        // the last course: the tools go off to the side before the camera rises to the roof
        /* 19 */ new(ByCourses16To19, 5.1f, CameraUpTo: 3.15f, ToolsLeave: true),
        /* 20 */ new(null, 9.46f),
    ];

    protected override string NextScene => "scene5";

    /// <summary>The camera's stages so far, one to four.</summary>
    int CameraStage { get => GM.counter; set => GM.counter = value; }

    protected override void SceneStart()
    {
        GM.count = 0;
        CameraStage = 0;
        step1();
    }

    static TaskRow ThisTask => Tasks[GM.count - 1];
    static string Item => "item" + GM.count;

    public void step1()
    {
        Move("crain", 2.98f, 1.6f, then: nameof(step2));
        PlaySound("kran");
    }

    public void step2()
    {
        StopSound("kran");
        Detach("base");
        ShowArrow();
        EnableButton("base");
    }

    public void btn_base()
    {
        DisableButton("base");
        AttachTo("base", "scene4");
        HideArrow();
        // the crane stops rocking at whatever angle it has
        if (Obj("crain").GetComponent<ButtonEffect>() is { } rock) RemoveNow(rock);
        PauseTweens("crain");
        RotateTo("base", 0, 1);
        Move("crain", 0, 12.46f, then: nameof(step3));
        PlaySound("kran");
        Move("base", 0, -4.36f);
    }

    // "move moving to (x, y); move bowl to (x, y), then STEP": the trowel's holder and its tub travel together
    void ToolsTo(Tools at, string then)
    {
        Move("moving", at.X, at.Y);
        Move("bowl", at.X - TubLeft, at.TubY, then: then);
    }

    /// <summary>The next task: the tools come to its course, or the crane goes for its piece.</summary>
    public void step3()
    {
        StopSound("kran");
        GM.count++;
        if (ThisTask.Course is { } course) ToolsTo(course, nameof(step4));
        else After(0.5f, nameof(step7));
    }

    public void step4()
    {
        Log("step4");
        ResumeTweens("tol");
        Pulse("tol");
        EnableButton("tol");
        EnableAnimator("tol");
    }

    public void btn_tol()
    {
        Log("btn_tol");
        DisableButton("tol");
        PlayState("tol", "kandi");
        After(1.167f, nameof(step5));
    }

    public void step5()
    {
        Log("step5");
        ResumeTweens("tol");
        Pulse("tol");
        EnableCollider("moving");
        EnableCollider("layer" + GM.count);
        Add<drag4>("moving");
    }

    /// <summary>The course is laid: the tools settle, then the crane brings the task's piece, if it has one.</summary>
    public void step6() => ToolsTo(ThisTask.Course!.Value, ThisTask.CraneStop != null ? nameof(step7) : nameof(step10));

    public void step7()
    {
        PlaySound("kran");
        Show(Item);
        Move("crain", 2.98f, ThisTask.CraneStop!.Value, then: nameof(step8));
    }

    public void step8()
    {
        StopSound("kran");
        AttachTo(Item, "scene4");
        Pulse(Item);
        Add<drag4a>(Item);
    }

    public void step9()
    {
        PlaySound("kran");
        Move("crain", 2.98f, 12.46f, then: nameof(step10));
    }

    /// <summary>The task is done: the next one, or the camera's next stage first, or the level's end.</summary>
    public void step10()
    {
        StopSound("kran");
        Log("step10");
        if (GM.count == Tasks.Length)
        {
            Log("ladscens");
            // down from the chimney to the whole house, ground floor and all, before the next button
            Move("spxCamera", 0, WholeHouse, 1.5f, Ease.EaseInOutSine, then: nameof(loadscene));
            return;
        }
        if (ThisTask.ToolsLeave)
        {
            // off to the right, out of the last view
            Move("moving", 9.5f, -3.75f);
            Move("bowl", 9.5f - TubLeft, -4.95f);
        }
        After(0.5f, ThisTask.CameraUpTo != null ? nameof(step2a) : nameof(step3));
    }

    /// <summary>The camera rises to the next storey, then the next task.</summary>
    public void step2a()
    {
        CameraStage++;
        Move("spxCamera", 0, ThisTask.CameraUpTo!.Value, then: nameof(step3));
    }
}

/// <summary>Level 4's trowel drag: `moving` carries the trowel and its mortar onto the lit course.</summary>
public sealed class drag4 : ToolDrag
{
    protected override ToolRow[] Table() =>
    [
        new("moving")
        {
            // over the wall the lit course belongs to
            ArrowAt = () => ArrowAbove(Obj("layer" + GM.count).Parent!.LocalPosition),
            TweensOf = "tol",
            Held = [new("tol", 121), new("cem", 122)],
            OrdersAfterArrow = true,
            Released = [new("tol", 21), new("cem", 22)],
            DropOver = () => "layer" + GM.count,
        },
    ];
}

/// <summary>Level 4's piece drag: the piece the crane brought, onto its faint place.</summary>
public sealed class drag4a : PlacementDrag
{
    protected override void LevelStep() => Level<scene4>().step9();
}

/// <summary>
/// On each wall course's volume: the trowel's holder lands on the course and, step by step of contact,
/// the course's bricks fade in while the mortar on the trowel runs out.
/// </summary>
public sealed class colider7 : GameScript
{
    static bool Course(string tag) => tag is "tag1" or "tag2" or "tag3" or "tag4";

    protected override void OnTriggerEnter(BoxCollider other)
    {
        EnableAnimator("tol");
        if (!Course(GameObject.Tag)) return;
        Log("sjasjd");
        var o = other.GameObject;
        if (o.Name != "moving") return;
        if (o.GetComponent<drag4>() is { } drag) RemoveNow(drag);
        PlayState("tol", GameObject.Tag switch
        {
            "tag1" => "leftwall",
            "tag2" => "backandfront",
            "tag3" => "rightwall",
            _ => "smallwal",
        });
        var snap = GameObject.Children[0].Position;
        o.Position = new System.Numerics.Vector3(snap.X, snap.Y, 0);
        PlaySound("trowel");
    }

    protected override void OnTriggerStay(BoxCollider other)
    {
        if (!Course(GameObject.Tag) || other.GameObject.Name != "moving") return;
        if (!ContactFill.Step(GameObject.Parent!, 0.007f, Obj("cem"), other.GameObject)) return;
        PraiseNext();
        StopSound("trowel");
        RestAnimator("tol");
        HideArrow();
        // off at once, so a second physics step in this frame cannot finish the course again
        if (other.GameObject.GetComponent<BoxCollider>() is { } mover) mover.Enabled = false;
        if (GetComponent<BoxCollider>() is { } own) own.Enabled = false;
        SetOrder("tol", 21);
        SetOrder("cem", 22);
        Level<scene4>().step6();
    }
}

/// <summary>
/// Animation events of the trowel's clips: the trowel comes up from the tub loaded with mortar, and a
/// finished stroke sends it back to its resting pose.
/// </summary>
public sealed class AnimationController : GameScript
{
    public void kandi() => Show("cem");

    public void compelted() => RestAnimator("tol");
}
