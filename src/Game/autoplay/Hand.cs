using System.Numerics;
using HouseCrew.AdNetworks;
using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// A synthetic mouse that does what the live scripts want (<see cref="IWants"/>) as a child's hand
/// would: taps, holds, carries along smooth paths, rubs, turns. The autoplay bot and the key, pad and
/// switch player both drive it; its presses reach the game through the ordinary input poll, so every
/// rule, sound and praise happens as with the real mouse. The moves are enumerators advanced once per
/// frame by whoever owns the hand.
/// </summary>
public sealed class Hand
{
    /// <summary>Speeds in view heights per second: moving to a press, and carrying something.</summary>
    public float HoverSpeed = 1.4f, CarrySpeed = 0.9f;
    /// <summary>Longest a hold, a carry or a rub may last before the hand lets go and looks again.</summary>
    public float HoldLimit = 25, CarryLimit = 12, RubLimit = 45;

    readonly Runtime _rt;

    /// <summary>The synthetic mouse itself; its owner polls it into the frame.</summary>
    public SyntheticInput Finger { get; } = new();
    public Vector2 At { get => Finger.MousePosition; set => Finger.MousePosition = value; }
    public bool Pressing => Finger.MouseHeld;

    /// <summary>Set by a player to end the hold, carry, rub or turn now (a second press); cleared when a move starts.</summary>
    public bool LetGo;
    /// <summary>
    /// A player's steering of a carried thing, -1..1 each way on the screen (arrow keys, a stick). The
    /// first nonzero value turns the carry into a hand-steered one: it no longer heads for the want's
    /// target and ends only when let go, taken or interrupted.
    /// </summary>
    public Vector2 Steer;
    /// <summary>The carry under way is steered by the player.</summary>
    public bool Steered { get; private set; }
    float _steerIdle;
    /// <summary>The object held by the move under way, if any.</summary>
    public GameObject? Holding { get; private set; }

    /// <summary>The last object tapped by <see cref="TapAt"/>, and when (real time).</summary>
    public GameObject? LastTapped { get; set; }
    public float LastTapAt { get; private set; } = float.NegativeInfinity;

    public Hand(Runtime runtime)
    {
        _rt = runtime;
        var vp = runtime.Screen.Viewport;
        At = new Vector2(vp.X + vp.Width / 2, vp.Y + vp.Height * 0.3f);
    }

    // ---- what is wanted ----

    /// <summary>
    /// Asks every enabled script on an active object what it wants now and adds each want a press can
    /// reach, with that press's screen point, in scene order. <paramref name="offered"/> also asks the
    /// grown-ups' buttons, which only deliberate hands (keys, a pad) are given.
    /// </summary>
    public void Gather(List<(Want want, Vector2 screen)> into, Func<Want, bool>? skip = null, bool offered = false)
    {
        into.Clear();
        foreach (var scene in _rt.Scenes())
            foreach (var go in scene.AllObjects())
            {
                if (!go.ActiveInHierarchy || go.IsDestroyed) continue;
                var comps = go.Components;
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is not (Script s and IWants w) || !s.IsActiveAndEnabled) continue;
                    Want? want;
                    try { want = offered && s is spxButton b ? b.Offered() : w.Wanted(); }
                    catch (Exception e) { _rt.ReportFault(s, nameof(IWants.Wanted), e); continue; }
                    if (want == null || (skip?.Invoke(want) ?? false)) continue;
                    if (PressPoint(want) is { } at) into.Add((want, at));
                }
            }
    }

    /// <summary>Of the wants with the highest priority, the one nearest a visible hint arrow, else the first.</summary>
    public (Want want, Vector2 screen)? Choose(List<(Want want, Vector2 screen)> wants)
    {
        if (wants.Count == 0) return null;
        int top = int.MinValue;
        foreach (var x in wants) top = Math.Max(top, x.want.Priority);
        var arrows = VisibleArrows();
        (Want, Vector2)? best = null;
        float bestD = float.MaxValue;
        foreach (var x in wants)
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
    public Vector2? PressPoint(Want w)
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

    public bool OnScreen(Vector2 p)
    {
        var vp = _rt.Screen.Viewport;
        float mx = vp.Width * 0.01f, my = vp.Height * 0.01f;
        return p.X > vp.X + mx && p.X < vp.X + vp.Width - mx && p.Y > vp.Y + my && p.Y < vp.Y + vp.Height - my;
    }

    public Vector2 ClampToScreen(Vector2 p)
    {
        var vp = _rt.Screen.Viewport;
        float mx = vp.Width * 0.01f, my = vp.Height * 0.01f;
        return new Vector2(Math.Clamp(p.X, vp.X + mx, vp.X + vp.Width - mx), Math.Clamp(p.Y, vp.Y + my, vp.Y + vp.Height - my));
    }

    /// <summary>A point of the UI layer (view units) on the screen.</summary>
    public Vector2 ViewToScreen(Vector3 view) => _rt.Screen.ViewToScreen(new Vector2(view.X, view.Y), _rt.MainCamera);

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

    // ---- the moves ----

    float Dt => MathF.Min(_rt.Time.RealDelta, 0.1f);
    float PixelsPerSecond(float speed) => _rt.Screen.Viewport.Height * speed;

    static AdPlatform? AdsInFront(Runtime rt) => AdPlatform.Current is { } a && a.Runtime == rt && a.Overlay.BlocksInput ? a : null;

    /// <summary>A full-screen ad or a form of the ad networks takes the input now.</summary>
    public bool AdsBlock => AdsInFront(_rt) != null;

    /// <summary>Something took the game from under the hand: an ad, the gate, another scene.</summary>
    public bool Interrupted(Scene? scene) => AdsBlock || ParentalGate.Showing(_rt) != null || _rt.ActiveScene != scene;

    public IEnumerable<object?> Wait(float seconds)
    {
        for (float t = 0; t < seconds; t += Dt) yield return null;
    }

    /// <summary>Moves the hand towards a moving screen point at a speed until it is there.</summary>
    public IEnumerable<object?> MoveTo(Func<Vector2> to, float speed, float limit = 3)
    {
        for (float t = 0; t < limit; t += Dt)
        {
            var goal = ClampToScreen(to());
            var d = goal - At;
            float step = PixelsPerSecond(speed) * Dt;
            if (d.Length() <= step) { At = goal; yield break; }
            At += d / d.Length() * step;
            yield return null;
        }
    }

    /// <summary>Goes to a point and taps there; a button's tap is given up if something came up on the way.</summary>
    public IEnumerable<object?> TapAt(Func<Vector2> at, Scene? scene = null, GameObject? button = null)
    {
        Finger.MouseHeld = false;
        foreach (var _ in MoveTo(at, HoverSpeed)) yield return null;
        // what came up while the hand was on its way is seen to first
        if (button != null && (Interrupted(scene) || button.IsDestroyed)) yield break;
        Finger.MouseHeld = true;
        if (button != null)
        {
            LastTapped = button;
            LastTapAt = _rt.Time.RealTime;
        }
        for (int i = 0; i < 4; i++) yield return null;
        Finger.MouseHeld = false;
        yield return null;
        yield return null;
    }

    /// <summary>Does one want, pressing first at <paramref name="screen"/>; the hand is lifted at the end.</summary>
    public IEnumerable<object?> Do(Want w, Vector2 screen)
    {
        LetGo = false;
        Steered = false;
        var scene = _rt.ActiveScene;
        var go = w.Object;
        var offset = screen - ScreenOf(ObjectXY(go));
        // the press point rides along with the object while the hand comes to it
        Vector2 Press() => go.IsDestroyed ? screen : ScreenOf(ObjectXY(go)) + offset;
        if (w.Kind is WantKind.Tap or WantKind.TapUi)
        {
            var at = w.Kind == WantKind.TapUi ? (Func<Vector2>)(() => ViewToScreen(go.Position)) : Press;
            foreach (var _ in TapAt(at, scene, go)) yield return null;
            yield break;
        }
        foreach (var _ in MoveTo(Press, HoverSpeed)) yield return null;
        if (Interrupted(scene) || go.IsDestroyed) yield break;
        Finger.MouseHeld = true;
        Holding = go;
        try
        {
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
        }
        finally
        {
            Holding = null;
            Steered = false;
            Finger.MouseHeld = false;
        }
        yield return null;
    }

    bool Finished(Want w) => LetGo || w.Object.IsDestroyed || (w.Done?.Invoke() ?? false);

    IEnumerable<object?> HoldOn(Want w, Scene? scene)
    {
        for (float t = 0; t < HoldLimit && !Finished(w) && !Interrupted(scene); t += Dt) yield return null;
    }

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

    static Vector2 ObjectXY(GameObject go) => new(go.Position.X, go.Position.Y);

    /// <summary>Where a want's carried object should end up (world units), if it names a place.</summary>
    public static Vector2? Destination(Want w) =>
        w.To ?? (w.Over is { IsDestroyed: false } over ? PositionFor(w.Object, Middle(over, out _)) : null);

    /// <summary>One frame's step of the hand towards the point that brings the held object to <paramref name="target"/>.</summary>
    void CarryStep(GameObject go, Vector2 target)
    {
        var handWorld = WorldOf(At);
        var goal = ScreenOf(handWorld + (target - ObjectXY(go)));
        var d = ClampToScreen(goal) - At;
        float step = PixelsPerSecond(CarrySpeed) * Dt;
        At += d.Length() <= step ? d : d / d.Length() * step;
    }

    /// <summary>A frame of the player's own steering; true while the carry is steered.</summary>
    bool SteerStep()
    {
        if (Steer != Vector2.Zero)
        {
            Steered = true;
            _steerIdle = 0;
        }
        if (!Steered) return false;
        _steerIdle += Dt;
        var v = Steer.Length() > 1 ? Vector2.Normalize(Steer) : Steer;
        At = ClampToScreen(At + v * PixelsPerSecond(CarrySpeed) * Dt);
        return true;
    }

    IEnumerable<object?> Carry(Want w, Scene? scene)
    {
        var go = w.Object;
        float still = 0;
        _steerIdle = 0;
        // a steered piece waits for its drop, but not for a player who has gone
        for (float t = 0; (Steered ? _steerIdle < CarryLimit : t < CarryLimit) && !Finished(w) && !Interrupted(scene); t += Dt)
        {
            if (!SteerStep())
            {
                var target = Destination(w) ?? ObjectXY(go);
                CarryStep(go, target);
                // there and not taken: let go, it goes home, and the hand looks again
                if (Vector2.Distance(target, ObjectXY(go)) < 0.02f && (still += Dt) > 0.4f) yield break;
            }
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
            float handX = WorldOf(At).X, dx = handX - ownMid.X;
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
            var hand = WorldOf(At) - w.Pivot;
            float r = MathF.Max(hand.Length(), 0.3f), a = MathF.Atan2(hand.Y, hand.X) + w.Direction * degreesPerSecond * MathF.PI / 180 * Dt;
            At = ClampToScreen(ScreenOf(w.Pivot + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r));
            yield return null;
        }
    }
}

static class RectCentre
{
    public static Vector2 Centre(this RectF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);
}
