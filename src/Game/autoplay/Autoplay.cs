using System.Collections;
using System.Numerics;
using HouseCrew.AdNetworks;
using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// A hand that plays the game as a child would, for demos and tests. It knows no level: each time it
/// looks for work it asks the live scripts what they want (<see cref="IWants"/>), prefers what a hint
/// arrow points at, and does it with the mouse, moving in small steps at a hand's pace. It closes
/// full-screen ads with their close button, answers no form with a yes, and passes nothing through
/// the parental gate: it closes it and leaves alone the button that opened it. Any real mouse, touch
/// or key event takes over from it at once, for good.
/// </summary>
public sealed class Autoplay : IInputSource, IOverlay
{
    /// <summary>The hand the bot moves; its speeds and limits are set there.</summary>
    public Hand Hand => _hand;
    /// <summary>Draw the hand above everything (the window's demo).</summary>
    public bool ShowHand;

    readonly Runtime _rt;
    readonly IInputSource? _real;
    readonly InputFrame _realFrame = new();
    readonly Hand _hand;
    readonly IEnumerator _work;
    readonly HashSet<GameObject> _leadsOut = new();
    readonly List<(Want want, Vector2 screen)> _wants = new();
    Vector2? _lastRealMouse;
    float _realQuietFor;
    float _gateSince = float.NegativeInfinity;
    bool _gateWas;
    bool _stopped;

    /// <summary>A real hand took over; from now on the bot only passes the real input on.</summary>
    public bool HandedOver { get; private set; }
    /// <summary>Actions done: taps, holds, carries, rubs, turns, ads closed, gates closed.</summary>
    public int Actions { get; private set; }
    /// <summary>What the hand is doing now (for reports).</summary>
    public string Doing { get; private set; } = "starting";
    public Vector2 HandAt => _hand.At;

    /// <param name="real">The real input in a window (the bot yields to it); null headless.</param>
    public Autoplay(Runtime runtime, IInputSource? real = null)
    {
        _rt = runtime;
        _real = real;
        _work = Work().GetEnumerator();
        // a new scene: the buttons that led to the gate are gone with the old one
        runtime.SceneLoaded += _ => _leadsOut.Clear();
        _hand = new Hand(runtime);
    }

    /// <summary>Lifts the hand and does nothing more.</summary>
    public void Stop()
    {
        _stopped = true;
        _hand.Finger.MouseHeld = false;
    }

    public void Poll(InputFrame frame, Runtime runtime)
    {
        if (_real != null)
        {
            _realFrame.Touches.Clear();
            _realFrame.Edges.Clear();
            _realFrame.BackHeld = false;
            _realFrame.Keys = default;
            _real.Poll(_realFrame, runtime);
            if (!HandedOver && RealActivity())
            {
                HandedOver = true;
                _hand.Finger.MouseHeld = false;
                _rt.Log.Info("autoplay: a real hand took over");
            }
            if (HandedOver)
            {
                Copy(_realFrame, frame);
                return;
            }
        }
        bool gate = ParentalGate.Showing(_rt) != null;
        if (gate && !_gateWas) _gateSince = _rt.Time.RealTime;
        _gateWas = gate;
        if (!_stopped && !_work.MoveNext()) _stopped = true;
        _hand.Finger.Poll(frame, runtime);
    }

    bool RealActivity()
    {
        var f = _realFrame;
        var m = f.MousePosition;
        // the first second's pointer can still jump as the window settles
        bool moved = _lastRealMouse is { } was && Vector2.Distance(was, m) > 4 && _realQuietFor > 1 && !f.MouseMovedByWindow;
        _lastRealMouse = m;
        _realQuietFor += _rt.Time.RealDelta;
        return f.MouseHeld || f.Touches.Count > 0 || f.Edges.Count > 0 || f.BackHeld || f.Keys.Held != 0 || f.Keys.Pressed != 0 || f.Keys.Pad != PadButton.None || moved;
    }

    static void Copy(InputFrame from, InputFrame to)
    {
        to.MousePosition = from.MousePosition;
        to.MouseHeld = from.MouseHeld;
        to.BackHeld = from.BackHeld;
        to.Keys = from.Keys;
        to.Touches.AddRange(from.Touches);
        to.Edges.AddRange(from.Edges);
    }

    // ---- what to do ----

    IEnumerable<object?> Work()
    {
        while (true)
        {
            if (AdsInFront() is { } ads)
            {
                foreach (var _ in CloseAds(ads)) yield return null;
                continue;
            }
            if (ParentalGate.Showing(_rt) != null)
            {
                // the gate came up right after the hand's own tap: that button leads out of the game, and
                // the hand leaves it alone in this scene
                if (_hand.LastTapped is { } tapped && _gateSince > _hand.LastTapAt && _gateSince - _hand.LastTapAt < 1) _leadsOut.Add(tapped);
                _hand.LastTapped = null;
                Doing = "closing the parental gate";
                _rt.Log.Info($"autoplay: {Doing}");
                if (_rt.Find("GateClose") is { } close)
                    foreach (var _ in _hand.TapAt(() => _hand.ViewToScreen(close.Position))) yield return null;
                Actions++;
                foreach (var _ in _hand.Wait(0.3f)) yield return null;
                continue;
            }
            var chosen = Choose();
            if (chosen is not { } c)
            {
                Doing = "waiting";
                yield return null;
                continue;
            }
            Actions++;
            Doing = $"{c.want.Kind.ToString().ToLowerInvariant()} '{c.want.Object.Name}'";
            _rt.Log.Info($"autoplay: {Doing}");
            foreach (var _ in _hand.Do(c.want, c.screen)) yield return null;
            _hand.Finger.MouseHeld = false;
            foreach (var _ in _hand.Wait(0.25f)) yield return null;
        }
    }

    AdPlatform? AdsInFront() => AdPlatform.Current is { } a && a.Runtime == _rt && a.Overlay.BlocksInput ? a : null;

    IEnumerable<object?> CloseAds(AdPlatform ads)
    {
        var o = ads.Overlay;
        _hand.Finger.MouseHeld = false;
        // a form is answered with no (or closed); an ad waits for its close button
        string[] ways = o.FullScreenShowing ? ["close"] : ["noconsent", "close"];
        foreach (var id in ways)
        {
            if (o.ButtonRect(id) is not { } r) continue;
            Doing = o.FullScreenShowing ? "closing an ad" : "answering a form";
            _rt.Log.Info($"autoplay: {Doing}");
            Actions++;
            foreach (var _ in _hand.TapAt(() => o.ButtonRect(id) is { } now ? now.Centre() : r.Centre())) yield return null;
            foreach (var _ in _hand.Wait(0.2f)) yield return null;
            yield break;
        }
        Doing = "waiting for the ad's close button";
        yield return null;
    }

    (Want want, Vector2 screen)? Choose()
    {
        _hand.Gather(_wants, w => _leadsOut.Contains(w.Object));
        return _hand.Choose(_wants);
    }

    // ---- the hand drawn for a watching parent ----

    public void Draw(List<OverlayItem> into, ScreenInfo screen)
    {
        if (!ShowHand || HandedOver || _stopped) return;
        float r = MathF.Max(10, screen.Height / 45f);
        var p = _hand.At;
        var ring = new RectF(p.X - r, p.Y - r, 2 * r, 2 * r);
        var fill = _hand.Finger.MouseHeld ? new Color(1f, 0.76f, 0.1f, 0.9f) : new Color(1, 1, 1, 0.6f);
        into.Add(new OverlayItem { Shape = OverlayShape.Ellipse, Rect = ring, Fill = fill, Stroke = new Color(0.23f, 0.16f, 0.1f, 1), StrokeWidth = r / 5 });
    }
}
