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

    /// <summary>One running count: the stop marks the crane has met (the second bursts the house), then the debris the van has taken on.</summary>
    internal static int StopsThenDebris { get => GM.counter; set => GM.counter = value; }

    protected override void SceneStart()
    {
        GM.count = 0;
        StopsThenDebris = 0;
        step1();
    }

    protected override void ClosingActions()
    {
        StopSound("eng");
        ClosingCheer(1, 2, 1, 2);
    }

    // ---- the panel ----

    public void step1()
    {
        StopSound("eng");
        Move("button", 0.258f, -2.2f, then: nameof(step2));
    }

    public void step2()
    {
        GM.count++;
        if (GM.count is 1 or 2) PanelButton(true);
    }

    void PanelButton(bool on)
    {
        var btn = "btn" + GM.count;
        if (on) EnableAnimator(btn);
        else RestAnimator(btn);
        EnableButton(btn, on);
    }

    // ---- the crane ----

    public void btn_btn1()
    {
        PanelButton(false);
        PlaySound("eng");
        Move("button", 0.258f, -4);
        Move("crain1", -4.04f, CraneY);
        Move("right", 3.85f, -2.5f);
    }

    public void right_down()
    {
        PlaySound("eng");
        // a speed, not a time: every press goes on at the same pace from where the crane stands
        MoveAtSpeed("crain1", 3.778f, CraneY, 1.5f, then: nameof(laststep));
        Spin(-1080, 45, "tire1", "tire2");
    }

    public void right_up()
    {
        // a release that reaches us after the crane set off on its way out would strand it at the end
        if (DriveOver("right")) return;
        StopSound("eng");
        StopTweens("crain1", "tire1", "tire2");
    }

    /// <summary>The crane has met a stop mark: halt it and offer the ball under the arrow.</summary>
    public void callingball()
    {
        Log("callingballs");
        // the engine keeps running until `right` is let go
        StopTweens("crain1", "tire1", "tire2");
        HoldButton("right", false);
        // placed by its local position: the arrow's holder lowers it onto the ball
        var at = PositionOf("ball");
        ShowArrow();
        Obj("Arrow").LocalPosition = new System.Numerics.Vector3(at.X, at.Y, 0);
        Add<DownArrowEffect>("Arrow");
        EnableButton("ball");
    }

    public void btn_ball()
    {
        PlaySound("blst");
        PraiseWith(1);
        DisableButton("ball");
        StopArrow();
        EnableAnimator("ball");
        After(3, nameof(ballstop));
    }

    public void ballstop()
    {
        StopSound("blst");
        DisableAnimator("ball");
        Log(StopsThenDebris.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (StopsThenDebris == 2)
        {
            PlaySound("blast");
            PlayParticles("Shower");
            PlayParticles("Fireball");
            PlayParticles("Dust");
            hus?.SetActive(false);
            Show("house2");
            Show("house3");
            Show("house4");
        }
        After(1, nameof(step3));
    }

    public void step3() => HoldButton("right", true);

    /// <summary>The crane has reached the far end: praise, put `right` away and drive the crane off.</summary>
    public void laststep()
    {
        PraiseWith(3);
        // off first, so letting go of `right` now cannot stop the crane's exit
        DisableCollider("right");
        Log("required stops");
        Move("right", 3.85f, -4.5f, 0.0011f);
        HoldButton("right", false);
        MoveAtSpeed("crain1", 7.78f, CraneY, 3, then: nameof(step1));
        Spin(-1080, 45, "tire1", "tire2");
    }

    // ---- the van ----

    public void btn_btn2()
    {
        PlaySound("eng");
        PanelButton(false);
        HoldButton("left", true);
        Move("button", 0.258f, -4);
        Move("van", 5.84f, VanY);
        Move("left", 3.85f, -2.5f);
    }

    public void left_down()
    {
        PlaySound("eng");
        MoveAtSpeed("van", -5.08f, VanY, 1.5f, then: nameof(left_stop));
        Spin(1080, 45, "tir1", "tir2");
    }

    public void left_up()
    {
        // likewise for the van's last stretch
        if (DriveOver("left")) return;
        StopSound("eng");
        StopTweens("van", "tir1", "tir2");
    }

    public void left_stop()
    {
        // off first, so letting go of `left` now cannot stop the van's last stretch
        DisableCollider("left");
        PraiseWith(2);
        Move("left", 3.85f, -4.5f, 0.11f);
        HoldButton("left", false);
        MoveAtSpeed("van", -6.84f, VanY, 2);
        Spin(1080, 45, "tir1", "tir2");
        After(0.5f, nameof(loadscene));
    }

    // ---- helpers ----

    /// <summary>A hold button is live with its glow, or off with it.</summary>
    void HoldButton(string name, bool on)
    {
        EnableButton(name, on);
        EnableAnimator(name, on);
    }

    /// <summary>The last stretch has begun: its step switched the hold button's collider off.</summary>
    bool DriveOver(string holdButton) => !Need<BoxCollider>(holdButton).Enabled;

    /// <summary>The arrow stops bouncing and goes out of sight.</summary>
    void StopArrow()
    {
        var arrow = Obj("Arrow");
        if (arrow.GetComponent<DownArrowEffect>() is { } bounce) Destroy(bounce);
        Tween.Stop(arrow);
        HideArrow();
    }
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
        scene1.StopsThenDebris++;
        other.Enabled = false;
        Level<scene1>().callingball();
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
        Show(other.GameObject);
    }
}

/// <summary>On the van's loader: debris it touches is counted and rides along.</summary>
public sealed class colider2 : GameScript
{
    protected override void OnTriggerEnter(BoxCollider other)
    {
        if (GameObject.Name != "rotf") return;
        if (other.GameObject.Tag != "tag3") return;
        scene1.StopsThenDebris++;
        other.GameObject.SetParent(GameObject, keepWorld: true);
        other.Enabled = false;
    }
}
#pragma warning restore CS8981

/// <summary>A rubble heap left by the burst: the van's bucket scoops it up as it passes over it.</summary>
public sealed class RubbleHeap : GameScript
{
    /// <summary>Half the heap's width: the bucket within it takes the heap.</summary>
    public float halfWidth = 1;
    bool _scooped;
    GameObject? _bucket;

    protected override void Start() => _bucket = Find("rotf");

    // watched, not touched: a trigger volume here would also meet the crane and its stop-mark script
    protected override void Update()
    {
        if (_scooped || _bucket is not { } bucket || SpriteOf(GameObject).Color.A <= 0) return;
        if (MathF.Abs(bucket.Position.X - Position.X) > halfWidth) return;
        _scooped = true;
        GameObject.SetParent(bucket, keepWorld: true);
        Tween.ScaleTo(GameObject, new TweenArgs { X = 0.3f, Y = 0.3f, Time = 0.35f, Ease = Ease.EaseOutSine });
        Tween.MoveTo(GameObject, new TweenArgs { X = 0.05f, Y = 0.25f, Time = 0.35f, Ease = Ease.EaseOutSine, IsLocal = true });
    }
}
