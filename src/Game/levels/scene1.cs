using System.Numerics;
using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// Level 1: the old house comes down. The panel offers the crane; held `right` drives it to two stop
/// marks where the wrecking ball is tapped to swing; the second swing bursts the house. The panel then
/// offers the van; held `left` drives it over the debris and on to the next button.
/// </summary>
public sealed class scene1 : LevelScript
{
    /// <summary>The old house, gone after the burst.</summary>
    public GameObject? hus;

    const float CraneY = -0.9069f, VanY = -0.2117f;

    protected override string NextScene => "scene2";

    protected override void SceneStart()
    {
        GM.count = 0;
        GM.counter = 0;
        step1();
    }

    protected override void ClosingActions()
    {
        StopSound("eng");
        PlaySound("greet1");
        PlaySound("task2");
        PlayParticles("pr1");
        PlayParticles("pr2");
    }

    // ---- the panel ----

    public void step1()
    {
        StopSound("eng");
        MoveTo("button", Linear(0.258f, -2.2f, 1, nameof(step2)));
    }

    public void step2()
    {
        GM.count++;
        if (GM.count == 1) OfferPanelButton();
        if (GM.count == 2) OfferPanelButton();
    }

    void OfferPanelButton()
    {
        var btn = "btn" + GM.count;
        EnableAnimator(btn, true);
        EnableButton(btn, true);
    }

    void TakePanelButton()
    {
        var btn = "btn" + GM.count;
        EnableAnimator(btn, false);
        EnableButton(btn, false);
    }

    // ---- the crane ----

    public void btn_btn1()
    {
        TakePanelButton();
        PlaySound("eng");
        MoveTo("button", Linear(0.258f, -4, 1));
        MoveTo("crain1", Linear(-4.04f, CraneY, 1));
        MoveTo("right", Linear(3.85f, -2.5f, 1));
    }

    public void right_down()
    {
        PlaySound("eng");
        // a speed, not a time: every press goes on at the same pace from where the crane stands
        MoveTo("crain1", AtSpeed(3.778f, CraneY, 1.5f, nameof(laststep)));
        SpinWheels("tire1", "tire2", -1080);
    }

    public void right_up()
    {
        // a release that reaches us after the crane set off on its way out would strand it at the end
        if (DriveOver("right")) return;
        StopSound("eng");
        StopTweens("crain1");
        StopTweens("tire1");
        StopTweens("tire2");
    }

    /// <summary>The crane has met a stop mark: halt it and offer the ball under the arrow.</summary>
    public void callingball()
    {
        Log("callingballs");
        // the engine keeps running until `right` is let go
        StopTweens("crain1");
        StopTweens("tire1");
        StopTweens("tire2");
        EnableButton("right", false);
        EnableAnimator("right", false);
        EnableButton("ball", true);
        var arrow = Obj("Arrow");
        SetColor(arrow, 1, 1, 1, 1);
        var at = Obj("ball").Position;
        arrow.LocalPosition = new Vector3(at.X, at.Y, 0);
        arrow.AddComponent<DownArrowEffect>();
        EnableButton("ball", true);
    }

    public void btn_ball()
    {
        PlaySound("blst");
        PlaySound("greet1");
        PlaySound("task1");
        PlayParticles("pr1");
        var arrow = Obj("Arrow");
        if (arrow.GetComponent<DownArrowEffect>() is { } bounce) Destroy(bounce);
        EnableButton("ball", false);
        Tween.Stop(arrow);
        SetColor(arrow, 1, 1, 1, 0);
        EnableAnimator("ball", true);
        Invoke(nameof(ballstop), 3);
    }

    public void ballstop()
    {
        StopSound("blst");
        EnableAnimator("ball", false);
        Log(GM.counter.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (GM.counter == 2)
        {
            PlaySound("blast");
            PlayParticles("Shower");
            PlayParticles("Fireball");
            PlayParticles("Dust");
            hus?.SetActive(false);
            SetColor("house2", 1, 1, 1, 1);
            SetColor("house3", 1, 1, 1, 1);
            SetColor("house4", 1, 1, 1, 1);
        }
        Invoke(nameof(step3), 1);
    }

    public void step3()
    {
        EnableButton("right", true);
        EnableAnimator("right", true);
    }

    /// <summary>The crane has reached the far end: praise, put `right` away and drive the crane off.</summary>
    public void laststep()
    {
        PlaySound("greet3");
        PlaySound("task3");
        PlayParticles("pr3");
        // off first, so letting go of `right` now cannot stop the crane's exit
        EnableCollider("right", false);
        Log("required stops");
        MoveTo("right", Linear(3.85f, -4.5f, 0.0011f));
        EnableButton("right", false);
        EnableAnimator("right", false);
        MoveTo("crain1", AtSpeed(7.78f, CraneY, 3, nameof(step1)));
        SpinWheels("tire1", "tire2", -1080);
    }

    // ---- the van ----

    public void btn_btn2()
    {
        PlaySound("eng");
        TakePanelButton();
        EnableButton("left", true);
        EnableAnimator("left", true);
        MoveTo("button", Linear(0.258f, -4, 1));
        MoveTo("van", Linear(5.84f, VanY, 1));
        MoveTo("left", Linear(3.85f, -2.5f, 1));
    }

    public void left_down()
    {
        PlaySound("eng");
        MoveTo("van", AtSpeed(-5.08f, VanY, 1.5f, nameof(left_stop)));
        SpinWheels("tir1", "tir2", 1080);
    }

    public void left_up()
    {
        // likewise for the van's last stretch
        if (DriveOver("left")) return;
        StopSound("eng");
        StopTweens("van");
        StopTweens("tir1");
        StopTweens("tir2");
    }

    public void left_stop()
    {
        // off first, so letting go of `left` now cannot stop the van's last stretch
        EnableCollider("left", false);
        PlaySound("greet2");
        PlaySound("task2");
        PlayParticles("pr2");
        MoveTo("left", Linear(3.85f, -4.5f, 0.11f));
        EnableButton("left", false);
        EnableAnimator("left", false);
        MoveTo("van", AtSpeed(-6.84f, VanY, 2));
        SpinWheels("tir1", "tir2", 1080);
        Invoke(nameof(loadscene), 0.5f);
    }

    // ---- helpers ----

    /// <summary>The last stretch has begun: its step switched the hold button's collider off.</summary>
    bool DriveOver(string holdButton) => !Need<BoxCollider>(holdButton).Enabled;

    void SpinWheels(string a, string b, float toZ)
    {
        RotateTo(a, new TweenArgs { Z = toZ, Speed = 45, Ease = Ease.Linear, Loop = LoopType.Loop });
        RotateTo(b, new TweenArgs { Z = toZ, Speed = 45, Ease = Ease.Linear, Loop = LoopType.Loop });
    }

    static TweenArgs Linear(float x, float y, float time, string? done = null) =>
        new() { X = x, Y = y, Time = time, Ease = Ease.Linear, OnComplete = done };

    static TweenArgs AtSpeed(float x, float y, float speed, string? done = null) =>
        new() { X = x, Y = y, Speed = speed, Ease = Ease.Linear, OnComplete = done };
}

// the scene files name these scripts by their lower-case class names
#pragma warning disable CS8981
/// <summary>On the crane: each stop mark it meets is counted once and calls the ball.</summary>
public sealed class colider : GameScript
{
    protected override void OnTriggerEnter(BoxCollider other)
    {
        if (GameObject.Name != "crain1") return;
        Log("crain");
        if (other.GameObject.Tag != "tag1") return;
        GM.counter++;
        other.Enabled = false;
        Need<scene1>("scene1").callingball();
    }
}

/// <summary>On the ball: each crack mark the swing touches shows and stays.</summary>
public sealed class colider1 : GameScript
{
    protected override void OnTriggerEnter(BoxCollider other)
    {
        if (GameObject.Name != "ball") return;
        Log("sjasjd");
        if (other.GameObject.Tag != "tag2") return;
        other.Enabled = false;
        SetColor(other.GameObject, 1, 1, 1, 1);
    }
}

/// <summary>On the van's loader: debris it touches is counted and rides along.</summary>
public sealed class colider2 : GameScript
{
    protected override void OnTriggerEnter(BoxCollider other)
    {
        if (GameObject.Name != "rotf") return;
        if (other.GameObject.Tag != "tag3") return;
        GM.counter++;
        other.GameObject.SetParent(GameObject, keepWorld: true);
        other.Enabled = false;
    }
}
#pragma warning restore CS8981
