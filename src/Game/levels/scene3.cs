using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// Level 3: the dumper drives in, its lever is tapped and the gravel bed grows along the formwork; the
/// dumper backs out, the float springs in and is rubbed over the gravel until the smooth slab shows.
/// </summary>
public sealed class scene3 : LevelScript
{
    static readonly string[] Tires = ["tire1", "tire2", "tire3"];

    protected override string NextScene => "scene4";

    // before the scene starts: the gravel bed is not there yet
    protected override void Awake() => ScaleTo("layer1", 0, 0, 0.001f);

    protected override void SceneStart() => step1();

    protected override void ClosingActions() => ClosingCheer(1, 1, 3, 4);

    public void step1()
    {
        PlaySound("eng");
        PlayAnim("roler");
        PlaySound("rol");
        MoveAtSpeed("truck", -3.06f, -0.69f, 3, then: nameof(step2));
        Spin(-1080, 30, Tires);
    }

    public void step2()
    {
        StopSound("eng");
        StopTweens(Tires);
        ShowArrow("Arrow1");
        EnableButton("btn");
    }

    public void btn_btn()
    {
        HideArrow("Arrow1");
        DisableButton("btn");
        RotateTo("btn", 150, 2, then: nameof(step3));
    }

    public void step3()
    {
        PlayParticles("clayer");
        After(0.5f, nameof(step4));
    }

    public void step4() => ScaleTo("layer1", 1, 1, 4, then: nameof(step5a));

    public void step5a()
    {
        StopAnim("roler");
        StopSound("rol");
        StopParticles("clayer");
        After(1, nameof(step5));
    }

    public void step5()
    {
        MoveAtSpeed("truck", -8.06f, -0.69f, 3, then: nameof(step6));
        Spin(1080, 45, Tires);
    }

    public void step6()
    {
        Log("step6");
        StopTweens(Tires);
        Spring("tool", 3.86f, 0.585f, then: nameof(step7));
    }

    public void step7()
    {
        ShowArrow("Arrow2");
        Add<drag3>("tool");
    }

    public void step8() => Spring("tool", 6.86f, 0.585f, then: nameof(loadscene));
}

/// <summary>Level 3's drag: the float, rubbed over the gravel; the contact with the zone does the work.</summary>
public sealed class drag3 : ToolDrag
{
    protected override ToolRow[] Table() =>
    [
        new("tool") { ArrowAt = ToolRow.At(1.625f, -0.8891f), Held = [OrderOf.Own(107)], PickupArrow = "Arrow2", Released = [OrderOf.Own(8)], RubOver = () => "rubzone" },
    ];
}

/// <summary>On the float: every physics step over the gravel fades the slab in a little; a full slab is the finish.</summary>
public sealed class colider3 : GameScript
{
    protected override void OnTriggerStay(BoxCollider other)
    {
        if (GameObject.Name != "tool") return;
        Log("crain");
        if (other.GameObject.Tag != "tag1") return;
        if (!ContactFill.Step(this, "layer2", 0.003f)) return;
        PraiseNext();
        HideArrow();
        HideArrow("Arrow2");
        // off at once, so a second physics step in this frame cannot finish the slab again
        if (GetComponent<drag3>() is { } drag) RemoveNow(drag);
        if (GetComponent<BoxCollider>() is { } box) RemoveNow(box);
        Level<scene3>().step8();
    }
}
