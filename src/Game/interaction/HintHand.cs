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
public sealed class HintHand : IOverlay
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
    IEnumerator<object?>? _show;
    float _alpha, _ring;
    bool _pressing;
    SpriteRenderer? _ghost;
    Vector2 _ghostOffset;

    /// <summary>A task is live: something is wanted of the child now (looked at twice a second).</summary>
    public bool Live { get; private set; }
    /// <summary>The hand is on screen, showing <see cref="Shows"/>.</summary>
    public bool Showing => _show != null;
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
        if ((_lookIn -= dt) <= 0 && _show == null)
        {
            _lookIn = LookEvery;
            Live = Next() != null;
        }
        // the wait counts while there is something to do: a scene playing on its own is not waiting
        if (!Live && _show == null)
        {
            _idle = 0;
            _nextAt = FirstAfter;
            return;
        }
        _idle += dt;
        if (_show == null && _idle >= _nextAt - 1e-4f && Next() is { } next)
        {
            Shows = next.want;
            Shown++;
            _rt.Log.Info($"hint: {next.want.Kind.ToString().ToLowerInvariant()} '{next.want.Object.Name}'");
            _show = Show(next.want, next.screen).GetEnumerator();
        }
        if (_show != null && !_show.MoveNext())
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
        (_show as IDisposable)?.Dispose();
        _show = null;
        Shows = null;
        _alpha = 0;
        _pressing = false;
        _ghost = null;
    }

    // ---- what: the bot's move, drawn instead of made ----

    float Dt => MathF.Min(_rt.Time.DeltaTime, 0.1f);

    IEnumerable<object?> Show(Want w, Vector2 press)
    {
        float h = _rt.Screen.Viewport.Height;
        var go = w.Object;
        // the press point rides along with its object, as the bot's does
        var offset = press - ObjectOnScreen(go);
        Vector2 Press() => w.Kind == WantKind.TapUi || go.IsDestroyed ? press : ObjectOnScreen(go) + offset;

        // in from below and to the side, fading up
        _guide.At = press + new Vector2(0.1f * h, -0.16f * h);
        foreach (var _ in _guide.MoveTo(Press, _guide.HoverSpeed)) { FadeIn(); yield return null; }
        while (_alpha < Peak) { FadeIn(); yield return null; }

        switch (w.Kind)
        {
            case WantKind.Tap or WantKind.TapUi:
                for (int i = 0; i < 2; i++)
                {
                    foreach (var _ in Pressed(0.22f)) yield return null;
                    foreach (var _ in Wait(0.28f)) yield return null;
                }
                break;
            case WantKind.Hold:
                foreach (var _ in Pressed(1.6f)) yield return null;
                break;
            case WantKind.Turn:
                _pressing = true;
                var around = _guide.WorldOf(_guide.At) - w.Pivot;
                float r = MathF.Max(around.Length(), 0.3f), a0 = MathF.Atan2(around.Y, around.X);
                for (int k = 1; k <= 8; k++)
                {
                    float a = a0 + w.Direction * k * MathF.PI / 4;
                    var to = _guide.ScreenOf(w.Pivot + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
                    foreach (var _ in _guide.MoveTo(() => to, _guide.CarrySpeed)) { Ring(); yield return null; }
                }
                _pressing = false;
                break;
            default:
                foreach (var _ in Carry(w)) yield return null;
                break;
        }
        while (_alpha > 0)
        {
            _alpha = MathF.Max(0, _alpha - Dt / 0.4f * Peak);
            yield return null;
        }
    }

    /// <summary>Picks the piece up, carries its ghost to its place (and rubs there), lets go.</summary>
    IEnumerable<object?> Carry(Want w)
    {
        var go = w.Object;
        foreach (var _ in Pressed(0.25f, lift: false)) yield return null;
        if (Hand.Destination(w) is not { } place) { _pressing = false; yield break; }
        _ghost = SpriteOf(go);
        if (_ghost != null) _ghostOffset = _guide.At - ObjectOnScreen(_ghost.GameObject);
        var grip = _guide.At - ObjectOnScreen(go);
        var there = _guide.ScreenOf(place) + grip;
        foreach (var _ in _guide.MoveTo(() => there, _guide.CarrySpeed)) { Ring(); yield return null; }
        if (w.Kind == WantKind.Rub && w.Over is { IsDestroyed: false } over)
        {
            // two strokes to and fro over the middle of the surface
            Hand.Middle(over, out var half);
            var stroke = new Vector2(half.X * 0.5f, 0);
            foreach (var to in new[] { place + stroke, place - stroke, place + stroke, place })
            {
                var s = _guide.ScreenOf(to) + grip;
                foreach (var _ in _guide.MoveTo(() => s, _guide.CarrySpeed)) { Ring(); yield return null; }
            }
        }
        foreach (var _ in Wait(0.35f)) { Ring(); yield return null; }
        _pressing = false;
        foreach (var _ in Wait(0.2f)) yield return null;
    }

    IEnumerable<object?> Pressed(float seconds, bool lift = true)
    {
        _pressing = true;
        _ring = 0;
        for (float t = 0; t < seconds; t += Dt) { Ring(); yield return null; }
        if (lift) _pressing = false;
    }

    IEnumerable<object?> Wait(float seconds)
    {
        for (float t = 0; t < seconds; t += Dt) yield return null;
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

    public void Draw(List<OverlayItem> into, ScreenInfo screen)
    {
        if (_show == null || _alpha <= 0) return;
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
                Image = _rt.Content.Sprites.FilePath(g.Collection, g.Sprite), Fill = new Color(1, 1, 1, _alpha * 0.7f),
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
