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
    /// <summary>Hand speeds in view heights per second: moving to a press, and carrying something.</summary>
    public float HoverSpeed = 1.4f, CarrySpeed = 0.9f;
    /// <summary>Longest a hold, a carry or a rub may last before the hand lets go and looks again.</summary>
    public float HoldLimit = 25, CarryLimit = 12, RubLimit = 45;
    /// <summary>Draw the hand above everything (the window's demo).</summary>
    public bool ShowHand;

    readonly Runtime _rt;
    readonly IInputSource? _real;
    readonly InputFrame _realFrame = new();
    readonly SyntheticInput _hand = new();
    readonly IEnumerator _work;
    readonly HashSet<GameObject> _leadsOut = new();
    readonly List<(Want want, Vector2 screen)> _wants = new();
    Vector2? _lastRealMouse;
    float _realQuietFor;
    GameObject? _lastTapped;
    float _lastTapAt = float.NegativeInfinity, _gateSince = float.NegativeInfinity;
    bool _gateWas;
    bool _stopped;

    /// <summary>A real hand took over; from now on the bot only passes the real input on.</summary>
    public bool HandedOver { get; private set; }
    /// <summary>Actions done: taps, holds, carries, rubs, turns, ads closed, gates closed.</summary>
    public int Actions { get; private set; }
    /// <summary>What the hand is doing now (for reports).</summary>
    public string Doing { get; private set; } = "starting";
    /// <summary>Where the hand is (screen pixels); a hand that only shows the way (the hint) is placed here.</summary>
    public Vector2 HandAt { get => _hand.MousePosition; set => _hand.MousePosition = value; }

    /// <summary>What the hand would do next, and where it would press: the choice of <see cref="Work"/>, for others who show the way.</summary>
    public (Want want, Vector2 screen)? NextWant() => Choose();

    /// <param name="real">The real input in a window (the bot yields to it); null headless.</param>
    public Autoplay(Runtime runtime, IInputSource? real = null)
    {
        _rt = runtime;
        _real = real;
        _work = Work().GetEnumerator();
        // a new scene: the buttons that led to the gate are gone with the old one
        runtime.SceneLoaded += _ => _leadsOut.Clear();
        var vp = runtime.Screen.Viewport;
        _hand.MousePosition = new Vector2(vp.X + vp.Width / 2, vp.Y + vp.Height * 0.3f);
    }

    /// <summary>Lifts the hand and does nothing more.</summary>
    public void Stop()
    {
        _stopped = true;
        _hand.MouseHeld = false;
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
                _hand.MouseHeld = false;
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
        _hand.Poll(frame, runtime);
    }

    bool RealActivity()
    {
        var f = _realFrame;
        var m = f.MousePosition;
        // the first second's pointer can still jump as the window settles
        bool moved = _lastRealMouse is { } was && Vector2.Distance(was, m) > 4 && _realQuietFor > 1;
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
                if (_lastTapped != null && _gateSince > _lastTapAt && _gateSince - _lastTapAt < 1) _leadsOut.Add(_lastTapped);
                _lastTapped = null;
                Doing = "closing the parental gate";
                _rt.Log.Info($"autoplay: {Doing}");
                if (_rt.Find("GateClose") is { } close)
                    foreach (var _ in TapAt(() => ViewToScreen(close.Position))) yield return null;
                Actions++;
                foreach (var _ in Wait(0.3f)) yield return null;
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
            foreach (var _ in Do(c.want, c.screen)) yield return null;
            _hand.MouseHeld = false;
            foreach (var _ in Wait(0.25f)) yield return null;
        }
    }

    AdPlatform? AdsInFront() => AdPlatform.Current is { } a && a.Runtime == _rt && a.Overlay.BlocksInput ? a : null;

    IEnumerable<object?> CloseAds(AdPlatform ads)
    {
        var o = ads.Overlay;
        _hand.MouseHeld = false;
        // a form is answered with no (or closed); an ad waits for its close button
        string[] ways = o.FullScreenShowing ? ["close"] : ["noconsent", "close"];
        foreach (var id in ways)
        {
            if (o.ButtonRect(id) is not { } r) continue;
            Doing = o.FullScreenShowing ? "closing an ad" : "answering a form";
            _rt.Log.Info($"autoplay: {Doing}");
            Actions++;
            foreach (var _ in TapAt(() => o.ButtonRect(id) is { } now ? now.Centre() : r.Centre())) yield return null;
            foreach (var _ in Wait(0.2f)) yield return null;
            yield break;
        }
        Doing = "waiting for the ad's close button";
        yield return null;
    }

    (Want want, Vector2 screen)? Choose()
    {
        _wants.Clear();
        foreach (var scene in _rt.Scenes())
            foreach (var go in scene.AllObjects())
            {
                if (!go.ActiveInHierarchy || go.IsDestroyed) continue;
                var comps = go.Components;
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is not (Script s and IWants w) || !s.IsActiveAndEnabled) continue;
                    Want? want;
                    try { want = w.Wanted(); }
                    catch (Exception e) { _rt.ReportFault(s, nameof(IWants.Wanted), e); continue; }
                    if (want == null || _leadsOut.Contains(want.Object)) continue;
                    if (PressPoint(want) is { } at) _wants.Add((want, at));
                }
            }
        if (_wants.Count == 0) return null;
        int top = _wants.Max(x => x.want.Priority);
        var arrows = VisibleArrows();
        (Want, Vector2)? best = null;
        float bestD = float.MaxValue;
        foreach (var x in _wants)
        {
            if (x.want.Priority != top) continue;
            best ??= x;
            foreach (var a in arrows)
            {
                float d = Vector2.Distance(a, WorldOf(x.screen));
                if (d < 3f && d < bestD) { bestD = d; best = x; }
            }
        }
        return best;
    }

    static readonly string[] ArrowNames = ["Arrow", "Arrow1", "Arrow2", "Arrow3", "Arrow4", "Arrowleft", "Arrowright"];

    List<Vector2> VisibleArrows()
    {
        var list = new List<Vector2>();
        foreach (var n in ArrowNames)
            if (_rt.Find(n) is { } a && a.GetComponent<SpriteRenderer>() is { Enabled: true } s && s.Color.A > 0.05f)
                list.Add(new Vector2(a.Position.X, a.Position.Y));
        return list;
    }

    // ---- where to press ----

    static readonly (float, float)[] Samples = [(0, 0), (0.4f, 0), (-0.4f, 0), (0, 0.4f), (0, -0.4f), (0.4f, 0.4f), (-0.4f, -0.4f), (0.4f, -0.4f), (-0.4f, 0.4f)];

    /// <summary>A screen point in view where a press reaches the want's object, or none.</summary>
    Vector2? PressPoint(Want w)
    {
        if (w.Kind == WantKind.TapUi)
        {
            var p = ViewToScreen(w.Object.Position);
            return OnScreen(p) ? p : null;
        }
        var cam = _rt.MainCamera;
        if (cam == null || w.Object.GetComponent<BoxCollider>() is not { Enabled: true } box) return null;
        var button = w.Object.GetComponent<spxButton>();
        foreach (var (fx, fy) in Samples)
        {
            var local = box.Center + new Vector3(fx * box.Size.X, fy * box.Size.Y, 0);
            var world = w.Object.TransformPoint(local);
            var s = cam.WorldToScreen(world);
            var at = new Vector2(s.X, s.Y);
            if (!OnScreen(at)) continue;
            bool takes = button != null && w.Kind is WantKind.Tap or WantKind.Hold
                ? button.WouldPress(at)
                : _rt.Physics.Raycast(cam.ScreenPointToRay(at), float.MaxValue, out var hit) && hit.GameObject == w.Object;
            if (takes) return at;
        }
        return null;
    }

    bool OnScreen(Vector2 p)
    {
        var vp = _rt.Screen.Viewport;
        float mx = vp.Width * 0.01f, my = vp.Height * 0.01f;
        return p.X > vp.X + mx && p.X < vp.X + vp.Width - mx && p.Y > vp.Y + my && p.Y < vp.Y + vp.Height - my;
    }

    Vector2 ClampToScreen(Vector2 p)
    {
        var vp = _rt.Screen.Viewport;
        float mx = vp.Width * 0.01f, my = vp.Height * 0.01f;
        return new Vector2(Math.Clamp(p.X, vp.X + mx, vp.X + vp.Width - mx), Math.Clamp(p.Y, vp.Y + my, vp.Y + vp.Height - my));
    }

    Vector2 ViewToScreen(Vector3 view) => _rt.Screen.ViewToScreen(new Vector2(view.X, view.Y), _rt.MainCamera);

    public Vector2 WorldOf(Vector2 screen)
    {
        var cam = _rt.MainCamera;
        if (cam == null) return screen;
        var w = cam.ScreenToWorld(new Vector3(screen, 0));
        return new Vector2(w.X, w.Y);
    }

    public Vector2 ScreenOf(Vector2 world)
    {
        var cam = _rt.MainCamera;
        if (cam == null) return world;
        var s = cam.WorldToScreen(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    // ---- the hand's moves ----

    float Dt => MathF.Min(_rt.Time.RealDelta, 0.1f);
    float PixelsPerSecond(float speed) => _rt.Screen.Viewport.Height * speed;

    /// <summary>Something took the game from under the hand: an ad, the gate, another scene.</summary>
    bool Interrupted(Scene? scene) => AdsInFront() != null || ParentalGate.Showing(_rt) != null || _rt.ActiveScene != scene;

    IEnumerable<object?> Wait(float seconds)
    {
        for (float t = 0; t < seconds; t += Dt) yield return null;
    }

    /// <summary>The hand's path to a moving screen point, at its pace (carrying, or going to a press).</summary>
    public IEnumerable<object?> MoveTo(Func<Vector2> to, bool carrying) => MoveTo(to, carrying ? CarrySpeed : HoverSpeed);

    /// <summary>Moves the hand towards a moving screen point at a speed until it is there.</summary>
    IEnumerable<object?> MoveTo(Func<Vector2> to, float speed, float limit = 3)
    {
        for (float t = 0; t < limit; t += Dt)
        {
            var goal = ClampToScreen(to());
            var d = goal - _hand.MousePosition;
            float step = PixelsPerSecond(speed) * Dt;
            if (d.Length() <= step) { _hand.MousePosition = goal; yield break; }
            _hand.MousePosition += d / d.Length() * step;
            yield return null;
        }
    }

    IEnumerable<object?> TapAt(Func<Vector2> at, Scene? scene = null, GameObject? button = null)
    {
        _hand.MouseHeld = false;
        foreach (var _ in MoveTo(at, HoverSpeed)) yield return null;
        // what came up while the hand was on its way is seen to first
        if (button != null && (Interrupted(scene) || button.IsDestroyed)) yield break;
        _hand.MouseHeld = true;
        if (button != null)
        {
            _lastTapped = button;
            _lastTapAt = _rt.Time.RealTime;
        }
        for (int i = 0; i < 4; i++) yield return null;
        _hand.MouseHeld = false;
        yield return null;
        yield return null;
    }

    IEnumerable<object?> Do(Want w, Vector2 screen)
    {
        var scene = _rt.ActiveScene;
        var go = w.Object;
        var offset = screen - ScreenOf(new Vector2(go.Position.X, go.Position.Y));
        // the press point rides along with the object while the hand comes to it
        Vector2 Press() => go.IsDestroyed ? screen : ScreenOf(new Vector2(go.Position.X, go.Position.Y)) + offset;
        Doing = $"{w.Kind.ToString().ToLowerInvariant()} '{go.Name}'";
        _rt.Log.Info($"autoplay: {Doing}");
        if (w.Kind is WantKind.Tap or WantKind.TapUi)
        {
            var at = w.Kind == WantKind.TapUi ? (Func<Vector2>)(() => ViewToScreen(go.Position)) : Press;
            foreach (var _ in TapAt(at, scene, go)) yield return null;
            yield break;
        }
        foreach (var _ in MoveTo(Press, HoverSpeed)) yield return null;
        if (Interrupted(scene) || go.IsDestroyed) yield break;
        _hand.MouseHeld = true;
        yield return null;
        yield return null;
        var moves = w.Kind switch
        {
            WantKind.Hold => HoldOn(w, scene),
            WantKind.Rub => Rub(w, scene),
            WantKind.Turn => Turn(w, scene),
            _ => Carry(w, scene),
        };
        foreach (var _ in moves) yield return null;
        _hand.MouseHeld = false;
        yield return null;
    }

    bool Finished(Want w) => w.Object.IsDestroyed || (w.Done?.Invoke() ?? false);

    IEnumerable<object?> HoldOn(Want w, Scene? scene)
    {
        for (float t = 0; t < HoldLimit && !Finished(w) && !Interrupted(scene); t += Dt) yield return null;
    }

    /// <summary>Where a want's carried object should end up (world units), if it names a place.</summary>
    public static Vector2? Destination(Want w) =>
        w.To ?? (w.Over is { IsDestroyed: false } over ? PositionFor(w.Object, Middle(over, out _)) : null);

    /// <summary>Where the object's position must go so its collider's middle lies on a world point.</summary>
    static Vector2 PositionFor(GameObject go, Vector2 colliderAt)
    {
        var box = go.GetComponent<BoxCollider>();
        if (box == null) return colliderAt;
        var c = go.TransformPoint(box.Center);
        return colliderAt - new Vector2(c.X - go.Position.X, c.Y - go.Position.Y);
    }

    /// <summary>The middle of a collider's world box and its half size.</summary>
    public static Vector2 Middle(BoxCollider box, out Vector2 half)
    {
        Span<Vector2> k = stackalloc Vector2[4];
        box.GetWorldBox(k, out _, out _);
        float minX = MathF.Min(MathF.Min(k[0].X, k[1].X), MathF.Min(k[2].X, k[3].X)), maxX = MathF.Max(MathF.Max(k[0].X, k[1].X), MathF.Max(k[2].X, k[3].X));
        float minY = MathF.Min(MathF.Min(k[0].Y, k[1].Y), MathF.Min(k[2].Y, k[3].Y)), maxY = MathF.Max(MathF.Max(k[0].Y, k[1].Y), MathF.Max(k[2].Y, k[3].Y));
        half = new Vector2((maxX - minX) / 2, (maxY - minY) / 2);
        return new Vector2((minX + maxX) / 2, (minY + maxY) / 2);
    }

    Vector2 ObjectXY(GameObject go) => new(go.Position.X, go.Position.Y);

    /// <summary>One frame's step of the hand towards the point that brings the held object to <paramref name="target"/>.</summary>
    void CarryStep(GameObject go, Vector2 target)
    {
        var handWorld = WorldOf(_hand.MousePosition);
        var goal = ScreenOf(handWorld + (target - ObjectXY(go)));
        var d = ClampToScreen(goal) - _hand.MousePosition;
        float step = PixelsPerSecond(CarrySpeed) * Dt;
        _hand.MousePosition += d.Length() <= step ? d : d / d.Length() * step;
    }

    IEnumerable<object?> Carry(Want w, Scene? scene)
    {
        var go = w.Object;
        float still = 0;
        for (float t = 0; t < CarryLimit && !Finished(w) && !Interrupted(scene); t += Dt)
        {
            var target = Destination(w) ?? ObjectXY(go);
            CarryStep(go, target);
            // there and not taken: let go, it goes home, and the hand looks again
            if (Vector2.Distance(target, ObjectXY(go)) < 0.02f && (still += Dt) > 0.4f) yield break;
            yield return null;
        }
    }

    IEnumerable<object?> Rub(Want w, Scene? scene)
    {
        var go = w.Object;
        int way = 1;
        float sinceTurn = 0;
        for (float t = 0; t < RubLimit && !Finished(w) && !Interrupted(scene) && w.Over is { IsDestroyed: false } over; t += Dt)
        {
            var mid = Middle(over, out var half);
            var own = go.GetComponent<BoxCollider>();
            var ownMid = own != null ? Middle(own, out _) : ObjectXY(go);
            // strokes over the middle of the surface, kept where the hand can reach on the screen
            float handX = WorldOf(_hand.MousePosition).X, dx = handX - ownMid.X;
            var cam = _rt.MainCamera;
            float left = mid.X - half.X * 0.6f, right = mid.X + half.X * 0.6f;
            if (cam != null)
            {
                float vl = cam.GameObject.Position.X - cam.HalfWidth * 0.95f, vr = cam.GameObject.Position.X + cam.HalfWidth * 0.95f;
                left = MathF.Max(left, vl - dx);
                right = MathF.Min(right, vr - dx);
                if (left > right) left = right = (left + right) / 2;
            }
            var stroke = new Vector2(way > 0 ? right : left, mid.Y);
            CarryStep(go, PositionFor(go, stroke));
            sinceTurn += Dt;
            if (MathF.Abs(Middle(own ?? over, out _).X - stroke.X) < 0.05f || sinceTurn > 2.5f)
            {
                way = -way;
                sinceTurn = 0;
            }
            yield return null;
        }
    }

    IEnumerable<object?> Turn(Want w, Scene? scene)
    {
        const float degreesPerSecond = 150;
        for (float t = 0; t < HoldLimit && !Finished(w) && !Interrupted(scene); t += Dt)
        {
            var hand = WorldOf(_hand.MousePosition) - w.Pivot;
            float r = MathF.Max(hand.Length(), 0.3f), a = MathF.Atan2(hand.Y, hand.X) + w.Direction * degreesPerSecond * MathF.PI / 180 * Dt;
            _hand.MousePosition = ClampToScreen(ScreenOf(w.Pivot + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r));
            yield return null;
        }
    }

    // ---- the hand drawn for a watching parent ----

    public void Draw(List<OverlayItem> into, ScreenInfo screen)
    {
        if (!ShowHand || HandedOver || _stopped) return;
        float r = MathF.Max(10, screen.Height / 45f);
        var p = _hand.MousePosition;
        var ring = new RectF(p.X - r, p.Y - r, 2 * r, 2 * r);
        var fill = _hand.MouseHeld ? new Color(1f, 0.76f, 0.1f, 0.9f) : new Color(1, 1, 1, 0.6f);
        into.Add(new OverlayItem { Shape = OverlayShape.Ellipse, Rect = ring, Fill = fill, Stroke = new Color(0.23f, 0.16f, 0.1f, 1), StrokeWidth = r / 5 });
    }
}

static class RectCentre
{
    public static Vector2 Centre(this RectF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);
}
