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
    protected override void Awake() =>
        Tween.ScaleTo(Obj("layer1"), new TweenArgs { X = 0, Y = 0, Time = 0.001f, Ease = Ease.Linear });

    protected override void SceneStart() => step1();

    protected override void ClosingActions()
    {
        PlaySound("greet1");
        PlaySound("task1");
        PlayParticles("pr3");
        PlayParticles("pr4");
    }

    public void step1()
    {
        PlaySound("eng");
        Need<SpriteAnimation>("roler").Play();
        PlaySound("rol");
        MoveTo("truck", new TweenArgs { X = -3.06f, Y = -0.69f, Speed = 3, Ease = Ease.Linear, OnComplete = nameof(step2) });
        SpinTires(-1080, 30);
    }

    public void step2()
    {
        StopSound("eng");
        foreach (var t in Tires) StopTweens(t);
        SetColor("Arrow1", 1, 1, 1, 1);
        EnableButton("btn", true);
    }

    public void btn_btn()
    {
        SetColor("Arrow1", 1, 1, 1, 0);
        EnableButton("btn", false);
        RotateTo("btn", new TweenArgs { Z = 150, Time = 2, Ease = Ease.Linear, OnComplete = nameof(step3) });
    }

    public void step3()
    {
        PlayParticles("clayer");
        Invoke(nameof(step4), 0.5f);
    }

    public void step4() =>
        ScaleTo("layer1", new TweenArgs { X = 1, Y = 1, Time = 4, Ease = Ease.Linear, OnComplete = nameof(step5a) });

    public void step5a()
    {
        Need<SpriteAnimation>("roler").Stop();
        StopSound("rol");
        StopParticles("clayer");
        Invoke(nameof(step5), 1);
    }

    public void step5()
    {
        MoveTo("truck", new TweenArgs { X = -8.06f, Y = -0.69f, Speed = 3, Ease = Ease.Linear, OnComplete = nameof(step6) });
        SpinTires(1080, 45);
    }

    public void step6()
    {
        Log("step6");
        foreach (var t in Tires) StopTweens(t);
        MoveTo("tool", new TweenArgs { X = 3.86f, Y = 0.585f, Time = 1, Ease = Ease.EaseOutElastic, OnComplete = nameof(step7) });
    }

    public void step7()
    {
        SetColor("Arrow2", 1, 1, 1, 1);
        Obj("tool").AddComponent<drag3>();
    }

    public void step8() =>
        MoveTo("tool", new TweenArgs { X = 6.86f, Y = 0.585f, Time = 1, Ease = Ease.EaseOutElastic, OnComplete = nameof(loadscene) });

    void SpinTires(float toZ, float speed)
    {
        foreach (var t in Tires)
            RotateTo(t, new TweenArgs { Z = toZ, Speed = speed, Ease = Ease.Linear, Loop = LoopType.Loop });
    }
}

/// <summary>Level 3's drag: the float, rubbed over the gravel; the contact with the zone does the work.</summary>
public sealed class drag3 : ToolDrag
{
    protected override ToolRow[] Table() =>
    [
        new("tool") { ArrowAt = ToolRow.At(1.625f, -0.8891f), Held = [OrderOf.Own(107)], PickupArrow = "Arrow2", Released = [OrderOf.Own(8)] },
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
        PraiseRotation();
        SetColor("Arrow", 1, 1, 1, 0);
        SetColor("Arrow2", 1, 1, 1, 0);
        // off at once, so a second physics step in this frame cannot finish the slab again
        if (GetComponent<drag3>() is { } drag) RemoveNow(this, drag);
        if (GetComponent<BoxCollider>() is { } box) RemoveNow(this, box);
        Need<scene3>("scene3").step8();
    }
}
