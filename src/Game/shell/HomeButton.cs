using System.Numerics;
using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// The way home from a level: a small button in the top-left corner that must be held for
/// <see cref="holdSeconds"/> while a ring fills round it; let go early and nothing happens. Held to
/// the end, it goes through the loading screen to the main menu. The back key only makes it pulse; held
/// as long, it leaves too. A toddler's taps and key mashing do not take a child out of a level.
/// </summary>
public sealed class HomeButton : GameScript
{
    public const string ObjectName = "homeCorner";
    public const string MenuScene = "mainmenu";

    /// <summary>Where it stands in the camera's view (the ring reaches 0.65 round it).</summary>
    public static readonly Vector2 Corner = new(-6.85f, 4.35f);

    /// <summary>How long the button (or the back key) must be held.</summary>
    public float holdSeconds = 1.5f;

    /// <summary>
    /// A grown-up's button, as spxButton's `aside`: the bot and any stepping hand leave it alone; only a
    /// hand's (or the back key's) hold takes it. It wants nothing, so it is no task to play.
    /// </summary>
    public bool aside = true;

    const int Pieces = 36;
    const float PulseSeconds = 1.2f;
    // a finger may wander this far past the button's edge (world units) before the hold is lost
    const float Slack = 0.25f;

    readonly GameObject[] _fill = new GameObject[Pieces];
    GameObject? _icon, _track;
    float _held, _pulse;
    int _lit;
    bool _byPointer, _byKey, _gone;

    /// <summary>0 .. 1: how far the ring has filled.</summary>
    public float Progress => MathF.Min(1, _held / holdSeconds);
    public bool Holding => _byPointer || _byKey;
    /// <summary>Seconds left of the pulse the back key set off.</summary>
    public float Pulsing => _pulse;

    /// <summary>
    /// Puts the button (with the pause key) in the level's top-left corner, riding with the camera;
    /// once per scene. A level script calls it as its scene is enabled, so its art is made with the scene's.
    /// </summary>
    public static GameObject? Put(Runtime rt)
    {
        if (rt.Find(ObjectName) is { } there) return there;
        var cam = rt.MainCamera;
        if (cam == null) return null;
        var go = rt.CreateObject(ObjectName, cam.GameObject);
        // in front of the world (which stands at z 0), so a press there finds the button first
        go.LocalPosition = new Vector3(Corner, -cam.GameObject.Position.Z - 2);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.1f, 1.1f, 0.2f);
        box.RaysOnly = true;
        var icon = rt.CreateObject("homeIcon", go);
        Art(icon, "homebtn", 500);
        var track = rt.CreateObject("homeTrack", go);
        Art(track, "homering", 501);
        track.SetActive(false);
        for (int i = 0; i < Pieces; i++)
        {
            var piece = rt.CreateObject("homeFill" + i, track);
            Art(piece, "homefill", 502);
            // clockwise from the top, a tenth of a turn each
            piece.LocalRotationZ = -(i + 0.5f) * (360f / Pieces);
            piece.SetActive(false);
        }
        go.AddComponent<HomeButton>();
        go.AddComponent<Pause>();
        return go;
    }

    static void Art(GameObject go, string sprite, int order)
    {
        var s = go.AddComponent<SpriteRenderer>();
        s.Collection = "common";
        s.Sprite = sprite;
        s.Order = order;
    }

    protected override void Awake()
    {
        _icon = GameObject.FindChild("homeIcon");
        _track = GameObject.FindChild("homeTrack");
        for (int i = 0; i < Pieces; i++) _fill[i] = GameObject.FindChild("homeFill" + i)!;
    }

    protected override void OnPointerDown()
    {
        if (!_gone) _byPointer = true;
    }

    protected override void OnPointerDrag()
    {
        // sliding off loses the hold for good: it takes a new press to start again
        if (_byPointer && !UnderPointer()) _byPointer = false;
    }

    protected override void OnPointerUp() => _byPointer = false;

    bool UnderPointer()
    {
        var cam = Runtime.MainCamera;
        if (cam == null) return false;
        var p = cam.ScreenToWorld(new Vector3(Input.PointerPosition, 0));
        var c = GameObject.Position;
        float reach = 0.55f + Slack;
        return MathF.Abs(p.X - c.X) <= reach && MathF.Abs(p.Y - c.Y) <= reach;
    }

    protected override void Update()
    {
        if (_gone) return;
        if (Input.BackKeyDown)
        {
            _pulse = PulseSeconds;
            _byKey = true;
        }
        if (!Input.BackKeyHeld) _byKey = false;
        float dt = Time.StandsStill ? 0 : MathF.Min(Time.RealDelta, Time.MaxDelta);
        // let go early and the ring is empty again: nothing adds up over many short presses
        _held = Holding ? _held + dt : 0;
        _pulse = MathF.Max(0, _pulse - dt);
        Look();
        if (_held >= holdSeconds) GoHome();
    }

    void Look()
    {
        // two soft swells for the back key; a press pushes the button in a little
        float swell = _pulse > 0 ? 1 + 0.16f * MathF.Abs(MathF.Sin((PulseSeconds - _pulse) / PulseSeconds * 2 * MathF.PI)) : 1;
        GameObject.LocalScale = new Vector3(swell, swell, 1);
        if (_icon != null) _icon.LocalScale = Holding ? new Vector3(0.92f, 0.92f, 1) : Vector3.One;
        _track?.SetActive(Holding);
        int lit = Holding ? Math.Min(Pieces, (int)(Progress * Pieces + 0.5f)) : 0;
        if (lit == _lit) return;
        _lit = lit;
        for (int i = 0; i < Pieces; i++) _fill[i].SetActive(i < lit);
    }

    void GoHome()
    {
        _gone = true;
        _byPointer = _byKey = false;
        // the level's own hand-over (its next button) got there first
        if (Runtime.PendingScene != null) return;
        Log("home: back to the menu");
        GoThroughLoading(MenuScene);
    }
}
