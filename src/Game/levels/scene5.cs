using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// Level 5: the walls are plastered section by section. The trowel is loaded in the bowl and drawn over
/// the lit section; sections 9 and 16 are smoothed with the float `kandi`. The camera rises once, after
/// section 9; `count` numbers the sixteen sections.
/// </summary>
public sealed class scene5 : LevelScript
{
    protected override string NextScene => "scene6";

    /// <summary>Views finished: after the first (section 9 smoothed) the camera pans down, after the second the level is over.</summary>
    int ViewsDone { get => GM.counter; set => GM.counter = value; }

    protected override void SceneStart()
    {
        ViewsDone = 0;
        GM.count = 0;
        step1();
    }

    protected override void ClosingActions() => ClosingCheer(9, 9, 9, 8);

    static string Section => "layer" + GM.count;

    // the big pulse: a swell that waits half a second before it starts
    void BigPulse(string name) => Pulse(name, 1.2f, 1.2f, delay: 0.5f);

    // the bowl stands on the ground left of the house with the trowel on its rim, for every section and
    // in both views; the float lies on the trestle at the right
    static readonly System.Numerics.Vector2 TrowelRests = new(-4.7f, -3.85f), BowlStands = new(-5.0f, -5.0f), FloatRests = new(6.08f, -1.63f);

    public void step1()
    {
        GM.count++;
        if (GM.count is 9 or 16) return;
        Spring("tol", TrowelRests.X, TrowelRests.Y, nameof(step2));
        Spring("bowl", BowlStands.X, BowlStands.Y);
    }

    public void step2()
    {
        ResumeTweens("tol");
        Pulse("tol");
        EnableCollider("tol");
        EnableCollider("bowl");
        Add<drag5>("tol");
    }

    public void step3()
    {
        Log("step3");
        ResumeTweens("tol");
        BigPulse("tol");
        EnableCollider(Section);
        EnableCollider("tol");
        Add<drag5a>("tol");
    }

    public void step4()
    {
        // the trowel goes back to its bowl and stays there while the float works the socle or the top of the gable
        if (GM.count is 8 or 15) Spring("tol", TrowelRests.X, TrowelRests.Y, nameof(step5));
        else After(0.1f, nameof(step1));
    }

    public void step5()
    {
        GM.count++;
        if (GM.count is 9 or 16) Spring("kandi", FloatRests.X, FloatRests.Y, nameof(step6));
    }

    public void step6()
    {
        ResumeTweens("kandi");
        BigPulse("kandi");
        EnableCollider(Section);
        EnableCollider("kandi");
        Add<drag5>("kandi");
    }

    public void step7() => Spring("kandi", FloatRests.X, FloatRests.Y, nameof(step));

    public void step() => PanOrFinish(++ViewsDone, 0, -0.76f, nameof(step1));
}

/// <summary>Level 5's first drag: the empty trowel into the bowl, or the float over its section.</summary>
public sealed class drag5 : ToolDrag
{
    protected override ToolRow[] Table() =>
    [
        new("tol")
        {
            ArrowAt = () => ArrowAbove("bowl"),
            Held = [OrderOf.Own(108), new("cem", 109)],
            Released = [OrderOf.Own(18), new("cem", 19)],
            DropOver = () => "bowl",
        },
        new("kandi")
        {
            // above its strip, pointing down at it
            ArrowAt = () => ArrowAbove(LocalPositionOf("layer" + GM.count)),
            Held = [OrderOf.Own(108)],
            Released = [OrderOf.Own(18)],
            RubOver = () => "layer" + GM.count,
        },
    ];
}

/// <summary>Level 5's second drag: the loaded trowel over the lit section; it goes home to the bowl.</summary>
public sealed class drag5a : ToolDrag
{
    protected override ToolRow[] Table() =>
    [
        new("tol")
        {
            ArrowAt = () => ArrowAbove(LocalPositionOf("layer" + GM.count)),
            Held = [OrderOf.Own(170), new("cem", 172)],
            OrdersAfterArrow = true,
            Released = [OrderOf.Own(53), new("cem", 54)],
            RubOver = () => "layer" + GM.count,
        },
    ];
}

/// <summary>
/// On the trowel and on the float: the trowel is loaded in the bowl and lays plaster on a section while
/// its load runs out; the float smooths its section more slowly, with its sound while it touches.
/// </summary>
public sealed class colider4 : GameScript
{
    bool IsTrowel => GameObject.Name == "tol";
    bool IsFloat => GameObject.Name == "kandi";

    protected override void OnTriggerEnter(BoxCollider other)
    {
        var tag = other.GameObject.Tag;
        if (IsTrowel)
        {
            Log("crain");
            if (tag != "tag2") return;
            HideArrow();
            if (GetComponent<drag5>() is { } drag) RemoveNow(drag);
            Show("cem");
            DisableCollider("tol");
            other.Enabled = false;
            var p = Position;
            GameObject.LocalPosition = new System.Numerics.Vector3(p.X, p.Y, 0);
            Level<scene5>().step3();
        }
        else if (IsFloat && tag == "tag3") PlaySound("rol");
    }

    protected override void OnTriggerStay(BoxCollider other)
    {
        var section = other.GameObject;
        if (IsTrowel && section.Tag == "tag1")
        {
            var scrape = Need<AudioSource>("trowel");
            if (!scrape.IsPlaying) scrape.Play();
            if (!ContactFill.Step(section, 0.02f, Obj("cem"), GameObject)) return;
            scrape.Stop();
            PraiseNext();
            HideArrow();
            if (GetComponent<drag5a>() is { } drag) RemoveNow(drag);
            Done(other);
            Level<scene5>().step4();
        }
        else if (IsFloat && section.Tag == "tag3")
        {
            if (!ContactFill.Step(section, 0.007f, by: GameObject)) return;
            PraiseNext();
            StopSound("rol");
            HideArrow();
            if (GetComponent<drag5>() is { } drag) RemoveNow(drag);
            Done(other);
            Level<scene5>().step7();
        }
    }

    // the section and the tool stop touching at once, so a later step of this frame cannot finish it again
    void Done(BoxCollider section)
    {
        section.Enabled = false;
        if (GetComponent<BoxCollider>() is { } own) own.Enabled = false;
    }

    protected override void OnTriggerExit(BoxCollider other)
    {
        if (IsFloat && other.GameObject.Tag == "tag3") StopSound("rol");
        // the trowel lifted off a section before it was done
        if (IsTrowel && other.GameObject.Tag == "tag1") StopSound("trowel");
    }
}
