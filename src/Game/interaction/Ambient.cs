using System.Globalization;
using System.Numerics;
using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>Three clockwise turns every 24 s, over and over (a sun, gears, wheels, a windmill).</summary>
public sealed class LoopRotate : Script
{
    protected override void Start()
    {
        GameObject.Rotate(0, 0, 0);
        // each pass starts over from the start angle, so the turn never drifts
        Tween.RotateTo(GameObject, new TweenArgs { Z = -1080, Speed = 45, Ease = Ease.Linear, Loop = LoopType.Loop });
    }
}

/// <summary>One long slow clockwise spin of about 41.7 turns (about 750 s), then the object rests.</summary>
public sealed class Rotation : Script
{
    protected override void Start()
    {
        GameObject.Rotate(0, 0, 5);
        Tween.RotateTo(GameObject, new TweenArgs { Z = -15000, Speed = 20, Ease = Ease.Linear });
    }
}

/// <summary>Turns its object without end, by <see cref="degrees"/> each <see cref="seconds"/>, at an even speed (gears, the loading wheel).</summary>
public sealed class SpinLoop : Script
{
    /// <summary>Degrees per pass; negative turns clockwise.</summary>
    public float degrees = -360f;
    public float seconds = 4f;

    protected override void Start() =>
        Tween.RotateTo(GameObject, new TweenArgs { Z = GameObject.LocalEuler.Z + degrees, Time = seconds, Ease = Ease.Linear, Loop = LoopType.Loop });
}

/// <summary>
/// A knob turned with the finger (a wheel, a crank, a valve): it turns about its own position by the
/// change of the finger's angle around it, so grabbing it anywhere never makes it jump.
/// </summary>
public sealed class RotateAxix : Script
{
    float baseAngle;

    protected override void OnPointerDown()
    {
        Log("123");
        var d = FingerFromCentre();
        var right = GameObject.Right;
        baseAngle = MathF.Atan2(d.Y, d.X) * MathX.Rad2Deg - MathF.Atan2(right.Y, right.X) * MathX.Rad2Deg;
    }

    protected override void OnPointerDrag()
    {
        var d = FingerFromCentre();
        GameObject.RotationZ = MathF.Atan2(d.Y, d.X) * MathX.Rad2Deg - baseAngle;
    }

    // in screen pixels: the letterboxed viewport keeps them square, so angles are true
    Vector2 FingerFromCentre()
    {
        var cam = Runtime.MainCamera ?? throw new InvalidOperationException("no main camera to turn with");
        var s = cam.WorldToScreen(GameObject.Position);
        return Input.PointerPosition - new Vector2(s.X, s.Y);
    }
}

/// <summary>Drifts its object along its own axes without end (birds, a plane, a cloud); by default 3 units a second towards -x.</summary>
public sealed class ScrollScript : Script
{
    public Vector2 speed = new(3, 0);
    public Vector2 direction = new(-1, 0);

    protected override void Update() =>
        GameObject.Translate(new Vector3(speed.X * direction.X, speed.Y * direction.Y, 0) * Time.DeltaTime);
}

/// <summary>
/// Scrolls a repeating texture (clouds, a road, a conveyor) through the offset of its shared material,
/// so every object drawn with that material moves alike. Switched off, or with its scene gone, the
/// material gets back the offset it had when the scene started.
/// </summary>
public sealed class bgScrollling : Script
{
    /// <summary>Texture widths per second.</summary>
    public float speed;
    Vector2 savedOffset;
    Material? _material;

    protected override void Start()
    {
        var tiled = GetComponent<TiledSprite>() ?? throw new MissingComponentException(GameObject.Name, nameof(TiledSprite));
        _material = tiled.SharedMaterial;
        savedOffset = _material.MainTextureOffset;
        Burst("collision");
        Burst("partical1");
    }

    void Burst(string name)
    {
        var p = Need<ParticleEmitter>(name);
        p.SortingOrder = 50;
        p.Play();
    }

    protected override void Update()
    {
        if (_material == null) return;
        float x = MathX.Repeat(Time.GameTime * speed, 1f);
        // the clamp in Repeat can give back the length itself for a hair below a whole number
        if (x >= 1f) x = 0f;
        // a label and a number: the log makes the text only when it is read; a debug line, as it comes every frame
        Runtime.Log.Debug("X1 :", x);
        _material.MainTextureOffset = new Vector2(x, 0);
    }

    protected override void OnDisable()
    {
        if (_material != null) _material.MainTextureOffset = savedOffset;
    }
}

/// <summary>A particle cue fired from an animation event or a button: <see cref="prd"/> plays `spil`.</summary>
#pragma warning disable CS8981 // the scene data knows it by this name
public sealed class prs : GameScript
#pragma warning restore CS8981
{
    public void prd() => PlayParticles("spil");
}

/// <summary>Holds a time of minutes, seconds and milliseconds for the scene data; it does nothing with them.</summary>
public sealed class TimeHandler : Script
{
    public float f_Seconds = 50;
    public float f_Munites;
    public float f_Miliseconds;
}

/// <summary>
/// A crack catcher: whatever enters its 2D trigger volume is destroyed, and a crack named crack1 to
/// crack11 bursts into its particle cues. A cue still playing is left alone, so a second knock
/// never cuts a burst short.
/// </summary>
public sealed class CollisionScript : GameScript
{
    static readonly string[][] Bursts =
    [
        ["crackParticle1", "crackParticle2"],
        ["crackParticle3", "crackParticle4", "crackParticle5"],
        ["crackParticle6"],
        ["crackParticle7", "crackParticle8"],
        ["crackParticle9"],
        ["crackParticle10", "crackParticle11", "crackParticle12"],
        ["crackParticle13", "crackParticle14"],
        ["crackParticle15"],
        ["crackParticle16"],
        ["crackParticle17", "crackParticle18"],
        ["crackParticle19", "crackParticle20"],
    ];

    protected override void OnTriggerEnter2D(BoxCollider other)
    {
        var o = other.GameObject;
        Log("Trigger " + GameObject.Name);
        Log("Trigger " + o.Name);
        Destroy(o);
        int n = CrackNumber(o.Name);
        if (n == 0) return;
        if (n == 1) Log("crack1*******");
        var cues = Bursts[n - 1];
        for (int i = 0; i < cues.Length; i++)
        {
            var p = Need<ParticleEmitter>(cues[i]);
            if (!p.IsPlaying) p.Play();
            if (n == 2 && i == 0) Log("crack2");
        }
    }

    static int CrackNumber(string name) => name switch
    {
        "crack1" => 1, "crack2" => 2, "crack3" => 3, "crack4" => 4, "crack5" => 5, "crack6" => 6,
        "crack7" => 7, "crack8" => 8, "crack9" => 9, "crack10" => 10, "crack11" => 11,
        _ => 0,
    };
}

/// <summary>
/// A free drag with its own drop test: the bare protocol (it stays where it is let go), and
/// <see cref="doBasicCollison"/>, which settles it for good inside its fixed box.
/// </summary>
public sealed class DragMixIngredients : DragScript
{
    /// <summary>The local position at scene start.</summary>
    public Vector3 pos;
    public GameObject? myobj;

    protected override void Start()
    {
        pos = GameObject.LocalPosition;
        base.Start();
    }

    /// <summary>The drop test: strictly inside x 1.16..2.31, y 0.67..2.55 it is placed, the arrow hidden and the drag taken off.</summary>
    public bool doBasicCollison()
    {
        var p = Position;
        if (!(p.X > 1.16f && p.Y > 0.67f && p.X < 2.31f && p.Y < 2.55f)) return false;
        SetColor("Arrow", 1, 1, 1, 0);
        var box = GetComponent<BoxCollider>();
        RemoveNow(this);
        if (box != null) RemoveNow(box);
        changeOrder(-50);
        return true;
    }

    /// <summary>Adds i to the sorting order of the object and of every object below it (its plain sprite, else its tiled one).</summary>
    public void changeOrder(int i) => AddOrder(GameObject, i);

    static void AddOrder(GameObject go, int i)
    {
        SpriteRenderer? plain = null, tiled = null;
        foreach (var c in go.Components)
        {
            if (c is TiledSprite t) tiled ??= t;
            else if (c is SpriteRenderer s) plain ??= s;
        }
        if ((plain ?? tiled) is { } r) r.Order += i;
        foreach (var child in go.Children) AddOrder(child, i);
    }
}
