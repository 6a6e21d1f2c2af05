using System.Numerics;
using System.Runtime.CompilerServices;
using HouseCrew.AdNetworks;
using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// A soft, see-through hand for a child who waits. When a level's task is live and nothing has been
/// touched for <see cref="FirstAfter"/> seconds of game time, it shows the next move once, as the
/// playing bot would make it (the bot chooses the want and the paths): it taps, holds, rubs, or
/// carries a ghost of the piece to its place; then again every <see cref="Again"/> seconds while the
/// child waits. It is only drawn: it sends no input, and any touch, key or finger ends it at once. It
/// never shows behind an ad, the parental gate, the pause or the grown-ups' corner, nor outside a level.
/// </summary>
public sealed class HintHand : IOverlay, IOverlayPictures
{
    public const float FirstAfter = 6f, Again = 10f;
    public const string HandArt = "art/common/hint_hand.svg", PressArt = "art/common/hint_press.svg";
    // how often it asks what is wanted (the bot walks the scene for it)
    const float LookEvery = 0.5f;
    // soft: never more than this opaque
    const float Peak = 0.8f;
    // the fingertip in the hand's picture (from its top-left, as parts of its size), and the picture's shape
    static readonly Vector2 Tip = new(39f / 120f, 8f / 150f);
    const float Aspect = 120f / 150f;

    static readonly ConditionalWeakTable<Runtime, HintHand> Installed = new();

    readonly Runtime _rt;
    // the bot's hand: its choice of want and its paths; its finger is never polled into the game, so it presses nothing
    readonly Hand _guide;
    readonly List<(Want want, Vector2 screen)> _wants = new();
    LevelScript? _level;
    float _idle, _nextAt = FirstAfter, _lookIn;
    // the move being shown, a step a frame (see Advance); None when no hand is up
    Step _step;
    float _alpha, _ring;
    bool _pressing;
    SpriteRenderer? _ghost;
    // its art's file, looked up once per carry: the overlay names it every frame
    string? _ghostArt, _ghostArtOf;
    Vector2 _ghostOffset;

    /// <summary>A task is live: something is wanted of the child now (looked at twice a second).</summary>
    public bool Live { get; private set; }
    /// <summary>The hand is on screen, showing <see cref="Shows"/>.</summary>
    public bool Showing => _step != Step.None;
    public Want? Shows { get; private set; }
    /// <summary>How many times it has come since the runtime started.</summary>
    public int Shown { get; private set; }
    /// <summary>Where the fingertip is (screen pixels) and whether it is pressing.</summary>
    public Vector2 At => _guide.At;
    public bool Pressing => _pressing;
    /// <summary>The piece whose ghost it carries, if any.</summary>
    public GameObject? Ghost => _ghost?.GameObject;

    HintHand(Runtime rt)
    {
        _rt = rt;
        _guide = new Hand(rt);
        rt.FrameStarting += Tick;
        rt.SceneLoaded += _ => Quiet();
        rt.Overlays.Add(this);
    }

    /// <summary>The runtime's hint hand, made the first time a level asks.</summary>
    public static HintHand For(Runtime rt)
    {
        lock (Installed)
        {
            if (!Installed.TryGetValue(rt, out var h)) Installed.Add(rt, h = new HintHand(rt));
            return h;
        }
    }

    /// <summary>A level has started: its tasks are the ones shown.</summary>
    public void Watch(LevelScript level)
    {
        _level = level;
        Quiet();
    }

    // ---- when ----

    void Tick(Runtime rt)
    {
        // the last frame's input: anything pressed, held or touched ends the hint and starts the wait again
        var input = rt.Input;
        bool touched = input.PointerHeld || input.TouchCount > 0 || input.PressCount > 0 || input.AnyKeyDown || input.AnyPadDown || input.BackKeyHeld;
        if (touched || Blocked())
        {
            Quiet();
            return;
        }
        float dt = rt.Time.DeltaTime;
        if ((_lookIn -= dt) <= 0 && !Showing)
        {
            _lookIn = LookEvery;
            Live = Next() != null;
        }
        // the wait counts while there is something to do: a scene playing on its own is not waiting
        if (!Live && !Showing)
        {
            _idle = 0;
            _nextAt = FirstAfter;
            return;
        }
        _idle += dt;
        if (!Showing && _idle >= _nextAt - 1e-4f && Next() is { } next)
        {
            Shows = next.want;
            Shown++;
            _rt.Log.Info(HintLine(next.want));
            Begin(next.want, next.screen);
        }
        if (Showing && !Advance())
        {
            Hide();
            _nextAt = _idle + Again;
        }
    }

    /// <summary>What the bot would do next, and where it would press.</summary>
    (Want want, Vector2 screen)? Next()
    {
        _guide.Gather(_wants);
        return _guide.Choose(_wants);
    }

    /// <summary>No level, or something is over it: an ad, a form, the gate, the pause, the corner, a scene change.</summary>
    bool Blocked()
    {
        if (_level is not { IsActiveAndEnabled: true } || _rt.Time.StandsStill || _rt.PendingScene != null) return true;
        if (ParentalGate.Showing(_rt) != null || GrownUpsCorner.Showing(_rt) != null) return true;
        return AdPlatform.Current is { } ads && ads.Runtime == _rt && (ads.Overlay.FullScreenShowing || ads.Overlay.BlocksInput);
    }

    void Quiet()
    {
        Hide();
        _idle = 0;
        _nextAt = FirstAfter;
        _lookIn = 0;
    }

    void Hide()
    {
        _step = Step.None;
        _want = null;
        Shows = null;
        _alpha = 0;
        _pressing = false;
        _ghost = null;
    }

    // ---- what: the bot's move, drawn instead of made ----

    float Dt => MathF.Min(_rt.Time.DeltaTime, 0.1f);

    // the same want comes back every ten seconds while the child waits: its line is made once
    Want? _lineOf;
    string _line = "";

    string HintLine(Want w)
    {
        if (!ReferenceEquals(_lineOf, w)) { _lineOf = w; _line = $"hint: {w.Kind.ToString().ToLowerInvariant()} '{w.Object.Name}'"; }
        return _line;
    }

    /// <summary>
    /// The steps of a shown move, one frame at a time: in from below and to the side fading up; two
    /// taps, a hold, a turn round the knob in eight legs, or picking the piece up, carrying its ghost
    /// to its place (rubbing there) and letting go; then fading out. Kept in fields and stepped by
    /// <see cref="Advance"/>, so a hint shown every ten seconds makes no garbage.
    /// </summary>
    enum Step { None, In, FadeUp, Taps, Hold, Turn, CarryPick, CarryMove, CarryRub, CarryRest, CarryAfter, FadeOut }

    Want? _want;
    Vector2 _press, _offset, _to, _grip, _place, _stroke;
    float _t, _moveT, _radius, _angle0;
    int _n;

    void Begin(Want w, Vector2 press)
    {
        _want = w;
        _press = press;
        // the press point rides along with its object, as the bot's does
        _offset = press - ObjectOnScreen(w.Object);
        float h = _rt.Screen.Viewport.Height;
        _guide.At = press + new Vector2(0.1f * h, -0.16f * h);
        _step = Step.In;
        _moveT = 0;
    }

    Vector2 PressPoint() =>
        _want!.Kind == WantKind.TapUi || _want.Object.IsDestroyed ? _press : ObjectOnScreen(_want.Object) + _offset;

    /// <summary>One frame of the move; false once it is over.</summary>
    bool Advance()
    {
        var w = _want!;
        while (true)
            switch (_step)
            {
                case Step.In:
                    if (Move(PressPoint(), _guide.HoverSpeed)) { FadeIn(); return true; }
                    _step = Step.FadeUp;
                    continue;
                case Step.FadeUp:
                    if (_alpha < Peak) { FadeIn(); return true; }
                    _n = 0;
                    _t = 0;
                    switch (w.Kind)
                    {
                        case WantKind.Tap or WantKind.TapUi: _step = Step.Taps; StartPress(); break;
                        case WantKind.Hold: _step = Step.Hold; StartPress(); break;
                        case WantKind.Turn:
                            _step = Step.Turn;
                            _pressing = true;
                            var around = _guide.WorldOf(_guide.At) - w.Pivot;
                            _radius = MathF.Max(around.Length(), 0.3f);
                            _angle0 = MathF.Atan2(around.Y, around.X);
                            NextTurnLeg(w);
                            break;
                        default: _step = Step.CarryPick; StartPress(); break;
                    }
                    continue;
                case Step.Taps:
                    // two taps: pressed 0.22 s, then up 0.28 s, each
                    if (_pressing)
                    {
                        if (_t < 0.22f) { Ring(); _t += Dt; return true; }
                        _pressing = false;
                        _t = 0;
                    }
                    if (_t < 0.28f) { _t += Dt; return true; }
                    if (++_n < 2) { StartPress(); continue; }
                    _step = Step.FadeOut;
                    continue;
                case Step.Hold:
                    if (_t < 1.6f) { Ring(); _t += Dt; return true; }
                    _pressing = false;
                    _step = Step.FadeOut;
                    continue;
                case Step.Turn:
                    if (Move(_to, _guide.CarrySpeed)) { Ring(); return true; }
                    if (++_n < 8) { NextTurnLeg(w); continue; }
                    _pressing = false;
                    _step = Step.FadeOut;
                    continue;
                case Step.CarryPick:
                    if (_t < 0.25f) { Ring(); _t += Dt; return true; }
                    if (Hand.Destination(w) is not { } place) { _pressing = false; _step = Step.FadeOut; continue; }
                    _place = place;
                    _ghost = SpriteOf(w.Object);
                    // its art's file, made once per piece and picture: the overlay names it every frame
                    if (_ghost == null) _ghostArt = null;
                    else if (!ReferenceEquals(_ghostArtOf, _ghost.Sprite) || _ghostArt == null)
                        _ghostArt = _rt.Content.Sprites.FilePath(_ghost.Collection, _ghostArtOf = _ghost.Sprite);
                    if (_ghost != null) _ghostOffset = _guide.At - ObjectOnScreen(_ghost.GameObject);
                    _grip = _guide.At - ObjectOnScreen(w.Object);
                    _to = _guide.ScreenOf(place) + _grip;
                    _moveT = 0;
                    _step = Step.CarryMove;
                    continue;
                case Step.CarryMove:
                    if (Move(_to, _guide.CarrySpeed)) { Ring(); return true; }
                    if (w.Kind == WantKind.Rub && w.Over is { IsDestroyed: false } over)
                    {
                        // two strokes to and fro over the middle of the surface
                        Hand.Middle(over, out var half);
                        _stroke = new Vector2(half.X * 0.5f, 0);
                        _n = 0;
                        NextStroke();
                        _step = Step.CarryRub;
                    }
                    else { _t = 0; _step = Step.CarryRest; }
                    continue;
                case Step.CarryRub:
                    if (Move(_to, _guide.CarrySpeed)) { Ring(); return true; }
                    if (++_n < 4) { NextStroke(); continue; }
                    _t = 0;
                    _step = Step.CarryRest;
                    continue;
                case Step.CarryRest:
                    if (_t < 0.35f) { Ring(); _t += Dt; return true; }
                    _pressing = false;
                    _t = 0;
                    _step = Step.CarryAfter;
                    continue;
                case Step.CarryAfter:
                    if (_t < 0.2f) { _t += Dt; return true; }
                    _step = Step.FadeOut;
                    continue;
                case Step.FadeOut:
                    if (_alpha <= 0) return false;
                    _alpha = MathF.Max(0, _alpha - Dt / 0.4f * Peak);
                    return true;
                default:
                    return false;
            }
    }

    void StartPress()
    {
        _pressing = true;
        _ring = 0;
        _t = 0;
    }

    void NextTurnLeg(Want w)
    {
        float a = _angle0 + w.Direction * (_n + 1) * MathF.PI / 4;
        _to = _guide.ScreenOf(w.Pivot + new Vector2(MathF.Cos(a), MathF.Sin(a)) * _radius);
        _moveT = 0;
    }

    // to and fro: past the middle one way, the other, the first again, then back to the middle
    void NextStroke()
    {
        var at = _n switch { 0 => _place + _stroke, 1 => _place - _stroke, 2 => _place + _stroke, _ => _place };
        _to = _guide.ScreenOf(at) + _grip;
        _moveT = 0;
    }

    /// <summary>The bot's hand a frame's step towards the goal at its speed: true while on the way (the frame is spent), false once there or after 3 s.</summary>
    bool Move(Vector2 to, float speed)
    {
        if (_moveT >= 3) return false;
        float dt = MathF.Min(_rt.Time.RealDelta, 0.1f);
        var goal = _guide.ClampToScreen(to);
        var d = goal - _guide.At;
        float step = _rt.Screen.Viewport.Height * speed * dt;
        if (d.Length() <= step) { _guide.At = goal; return false; }
        _guide.At += d / d.Length() * step;
        _moveT += dt;
        return true;
    }

    void FadeIn() => _alpha = MathF.Min(Peak, _alpha + Dt / 0.3f * Peak);

    void Ring() => _ring += Dt;

    Vector2 ObjectOnScreen(GameObject go) => _guide.ScreenOf(new Vector2(go.Position.X, go.Position.Y));

    static SpriteRenderer? SpriteOf(GameObject go)
    {
        if (go.GetComponent<SpriteRenderer>() is { } s) return s;
        foreach (var c in go.Children)
            if (c.GetComponent<SpriteRenderer>() is { } cs) return cs;
        return null;
    }

    // ---- drawn above everything, never pressed ----

    /// <summary>The hand and its press ring, at their size on this screen (a carried ghost is the scene's own art).</summary>
    public void Pictures(List<(string Image, float Width, float Height)> into, ScreenInfo screen)
    {
        float h = screen.Viewport.Height * 0.19f;
        into.Add((HandArt, h * Aspect, h));
        into.Add((PressArt, h * 0.42f, h * 0.42f));
    }

    public void Draw(List<OverlayItem> into, ScreenInfo screen)
    {
        if (!Showing || _alpha <= 0) return;
        float h = screen.Viewport.Height * 0.19f, w = h * Aspect;
        var tip = _guide.At;
        if (_ghost is { IsDestroyed: false } g && _rt.MainCamera is { } cam)
        {
            float ppu = screen.Viewport.Height / (2 * cam.OrthographicSize);
            var size = g.DrawSize * new Vector2(MathF.Abs(g.GameObject.LossyScale.X), MathF.Abs(g.GameObject.LossyScale.Y)) * ppu;
            var at = tip - _ghostOffset;
            into.Add(new OverlayItem
            {
                Shape = OverlayShape.Image, Rect = new RectF(at.X - size.X / 2, at.Y - size.Y / 2, size.X, size.Y),
                Image = _ghostArt, Fill = new Color(1, 1, 1, _alpha * 0.7f),
            });
        }
        if (_pressing)
        {
            // a ring at the fingertip that breathes while it presses
            float ring = h * 0.42f, pulse = 0.6f + 0.4f * MathF.Sin(_ring * 9);
            into.Add(new OverlayItem
            {
                Shape = OverlayShape.Image, Rect = new RectF(tip.X - ring / 2, tip.Y - ring / 2, ring, ring),
                Image = PressArt, Fill = new Color(1, 1, 1, _alpha * pulse),
            });
            // the finger goes in a little as it presses
            tip.Y -= h * 0.03f;
        }
        into.Add(new OverlayItem
        {
            Shape = OverlayShape.Image, Rect = new RectF(tip.X - Tip.X * w, tip.Y + Tip.Y * h - h, w, h),
            Image = HandArt, Fill = new Color(1, 1, 1, _alpha),
        });
    }
}
