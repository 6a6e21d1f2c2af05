using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// Level 4: the crane lowers the base, then the walls go up course by course (tap the trowel, drag it
/// onto the course) and the crane brings the door, windows, beams and roof pieces to their faint places.
/// The camera rises in four stages; `count` numbers the twenty tasks.
/// </summary>
public sealed class scene4 : LevelScript
{
    protected override string NextScene => "scene5";

    protected override void SceneStart()
    {
        GM.count = 0;
        GM.counter = 0;
        step1();
    }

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
    void ToolsTo(float mx, float my, float by, string then)
    {
        Move("moving", mx, my);
        Move("bowl", 3.14f, by, then: then);
    }

    public void step3()
    {
        StopSound("kran");
        GM.count++;
        int n = GM.count;
        if (n is 5 or 15 or 20) After(0.5f, nameof(step7));
        else if (n is >= 1 and <= 4) ToolsTo(3.92f, -5.6f, -6.8f, nameof(step4));
        else if (n is >= 6 and <= 10) ToolsTo(4.1f, -4.44f, -5.84f, nameof(step4));
        else if (n is >= 11 and <= 14) ToolsTo(4.1f, -3.02f, -4.42f, nameof(step4));
        else if (n is >= 16 and <= 19) ToolsTo(4.1f, -2.79f, -4.19f, nameof(step4));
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

    public void step6()
    {
        int n = GM.count;
        if (n <= 5) ToolsTo(3.92f, -5.6f, -6.8f, nameof(step7));
        else if (n <= 10) ToolsTo(4.1f, -4.44f, -5.84f, nameof(step7));
        else if (n <= 14) ToolsTo(4.1f, -3.02f, -4.42f, nameof(step10));
        else if (n is >= 16 and <= 19) ToolsTo(4.1f, -2.79f, -4.19f, nameof(step7));
    }

    public void step7()
    {
        PlaySound("kran");
        Show(Item);
        int n = GM.count;
        float? y = n switch
        {
            <= 5 => 1.6f,
            >= 6 and <= 10 => 3.7f,
            15 => 4.29f,
            >= 16 and <= 19 => 5.1f,
            20 => 9.46f,
            _ => null,
        };
        if (y is { } stop) Move("crain", 2.98f, stop, then: nameof(step8));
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

    public void step10()
    {
        StopSound("kran");
        Log("step10");
        switch (GM.count)
        {
            case 5 or 10 or 15:
                After(0.5f, nameof(step2a));
                break;
            case 19:
                Move("moving", 7.92f, -5.6f);
                Move("bowl", 7.14f, -6.8f);
                After(0.5f, nameof(step2a));
                break;
            case 20:
                Log("ladscens");
                After(0.5f, nameof(loadscene));
                break;
            default:
                After(0.5f, nameof(step3));
                break;
        }
    }

    public void step2a()
    {
        GM.counter++;
        float? y = GM.counter switch { 1 => -2.85f, 2 => -1.96f, 3 => -1.25f, 4 => 3.15f, _ => null };
        if (y is { } stop) Move("spxCamera", 0, stop, then: nameof(step3));
    }
}

/// <summary>Level 4's trowel drag: `moving` carries the trowel and its mortar onto the lit course.</summary>
public sealed class drag4 : ToolDrag
{
    protected override ToolRow[] Table() =>
    [
        new("moving")
        {
            ArrowAt = () =>
            {
                var wall = Obj("layer" + GM.count).Parent!.LocalPosition;
                return new(wall.X, wall.Y + 0.75f);
            },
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
        var tol = Need<Animator>("tol");
        tol.Enabled = false;
        tol.Rebind();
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

    public void compelted()
    {
        var a = Need<Animator>("tol");
        a.Enabled = false;
        a.Rebind();
    }
}
