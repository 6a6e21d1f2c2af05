/*
 * Feeds the runtime random input from a seed, one step per Poll. Poll moves the Work enumerator on
 * by one frame, then lets the shared SyntheticInput write its state into the frame. Work picks a
 * move, runs that move's enumerator to its end, waits a random gap and picks again. Moves touch
 * only `_in`, and each lifts what it pressed before it ends. A seed repeats a run only while the
 * viewport, camera and objects match too, since they decide the points and how `_rng` is used.
 */
using System.Numerics;
using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// Random hands on the game: taps, long holds, drags, two-finger touches, fast double taps and back
/// presses, spread over the visible area and over what can be pressed, from a seed. After its events it
/// lifts every finger and does nothing more.
/// </summary>
public sealed class Monkey : IInputSource
{
    public enum Move { Tap, Hold, Drag, TwoFingers, DoubleTap, Back }

    readonly Runtime _rt;
    readonly Random _rng;
    readonly SyntheticInput _in = new();
    readonly IEnumerator<object?> _work;
    /// <summary>
    /// Indexed by the numeric value of Move, so its length must grow with the enum.
    /// </summary>
    readonly int[] _counts = new int[6];

    public int Events { get; }
    /// <summary>
    /// Counted as a move starts, so it equals Events while the last move is still running; Finished
    /// turns true only after that.
    /// </summary>
    public int Done { get; private set; }
    public bool Finished { get; private set; }
    public int CountOf(Move m) => _counts[(int)m];

    public Monkey(Runtime runtime, int events, int seed)
    {
        _rt = runtime;
        Events = events;
        _rng = new Random(seed);
        // Runs nothing yet: the first move is picked in the first Poll.
        _work = Work().GetEnumerator();
    }

    public void Poll(InputFrame frame, Runtime runtime)
    {
        if (!Finished && !_work.MoveNext()) Finished = true;
        _in.Poll(frame, runtime);
    }

    IEnumerable<object?> Work()
    {
        while (Done < Events)
        {
            var move = Pick();
            _counts[(int)move]++;
            Done++;
            var steps = move switch
            {
                Move.Tap => Tap(Point(), _rng.Next(1, 8)),
                Move.Hold => Hold(),
                Move.Drag => Drag(),
                Move.TwoFingers => TwoFingers(),
                Move.DoubleTap => DoubleTap(),
                _ => Back(),
            };
            foreach (var _ in steps) yield return null;
            for (int gap = _rng.Next(0, 12); gap > 0; gap--) yield return null;
        }
        _in.MouseHeld = false;
        _in.BackHeld = false;
        // One more frame, so the lifted state is polled before Finished is set.
        yield return null;
    }

    Move Pick()
    {
        int r = _rng.Next(100);
        // Arms are tried in order, so the bounds add up: 50 fails the first two and gives Drag,
        // which gets 72 - 44 = 28 in 100.
        return r switch
        {
            < 34 => Move.Tap,
            < 44 => Move.Hold,
            < 72 => Move.Drag,
            < 82 => Move.TwoFingers,
            < 94 => Move.DoubleTap,
            _ => Move.Back,
        };
    }

    // ---- where ----

    readonly List<Vector2> _targets = new();

    /// <summary>Half the time anywhere in the view, half the time on something that can be pressed.</summary>
    Vector2 Point()
    {
        var vp = _rt.Screen.Viewport;
        // With nothing to press in view, this half falls back to a random point too.
        if (_rng.Next(2) == 0 && Targets() is { Count: > 0 } t)
        {
            var p = t[_rng.Next(t.Count)];
            // Up to 2% of the view height off the middle each way: 20 pixels at a height of 1000.
            return new Vector2(p.X + (float)(_rng.NextDouble() - 0.5) * vp.Height * 0.04f, p.Y + (float)(_rng.NextDouble() - 0.5) * vp.Height * 0.04f);
        }
        return new Vector2(vp.X + (float)_rng.NextDouble() * vp.Width, vp.Y + (float)_rng.NextDouble() * vp.Height);
    }

    /// <summary>
    /// Returns the one shared list, which the next call clears and refills.
    /// </summary>
    List<Vector2> Targets()
    {
        _targets.Clear();
        var cam = _rt.MainCamera;
        var vp = _rt.Screen.Viewport;
        foreach (var go in _rt.AllObjects())
        {
            if (!go.ActiveInHierarchy) continue;
            Vector2 at;
            // Colliders lie in the world and need the camera; UI buttons are placed in view units,
            // hence the two conversions.
            if (go.GetComponent<BoxCollider>() is { Enabled: true } box && cam != null)
            {
                var w = cam.WorldToScreen(go.TransformPoint(box.Center));
                at = new Vector2(w.X, w.Y);
            }
            else if (go.GetComponent<UIButton>() is { Enabled: true })
            {
                var v = go.Position;
                at = _rt.Screen.ViewToScreen(new Vector2(v.X, v.Y), cam);
            }
            else continue;
            if (vp.Contains(at.X, at.Y)) _targets.Add(at);
        }
        return _targets;
    }

    // ---- the moves ----

    IEnumerable<object?> Tap(Vector2 at, int frames)
    {
        _in.MousePosition = at;
        _in.MouseHeld = true;
        for (int i = 0; i < frames; i++) yield return null;
        _in.MouseHeld = false;
        // The release needs a frame of its own, or a double tap with no gap would merge into one
        // long press.
        yield return null;
    }

    IEnumerable<object?> Hold()
    {
        var at = Point();
        _in.MousePosition = at;
        _in.MouseHeld = true;
        int frames = _rng.Next(30, 240);
        // The jitter is taken from the starting point, so it never drifts more than 3 pixels per
        // axis.
        for (int i = 0; i < frames; i++)
        {
            // a small child's hand does not stay quite still
            if (_rng.Next(10) == 0) _in.MousePosition = at + new Vector2(_rng.Next(-3, 4), _rng.Next(-3, 4));
            yield return null;
        }
        _in.MouseHeld = false;
        yield return null;
    }

    IEnumerable<object?> Drag()
    {
        var from = Point();
        _in.MousePosition = from;
        _in.MouseHeld = true;
        yield return null;
        for (int leg = _rng.Next(1, 4); leg > 0; leg--)
        {
            var to = Point();
            int frames = _rng.Next(3, 40);
            var start = _in.MousePosition;
            for (int f = 1; f <= frames; f++)
            {
                // Counting from 1 makes the last frame land exactly on the goal: with 4 frames,
                // 0.25, 0.5, 0.75, 1.
                _in.MousePosition = Vector2.Lerp(start, to, f / (float)frames);
                yield return null;
            }
        }
        _in.MouseHeld = false;
        yield return null;
    }

    IEnumerable<object?> TwoFingers()
    {
        Vector2 a = Point(), b = Point(), a2 = Point(), b2 = Point();
        _in.FingerDown(1, a);
        for (int i = _rng.Next(0, 6); i > 0; i--) yield return null;
        _in.FingerDown(2, b);
        int frames = _rng.Next(2, 50);
        bool moveA = _rng.Next(2) == 0, moveB = _rng.Next(2) == 0;
        for (int f = 1; f <= frames; f++)
        {
            float k = f / (float)frames;
            if (moveA) _in.FingerMove(1, Vector2.Lerp(a, a2, k));
            if (moveB) _in.FingerMove(2, Vector2.Lerp(b, b2, k));
            yield return null;
        }
        int first = _rng.Next(1, 3);
        _in.FingerUp(first);
        for (int i = _rng.Next(0, 10); i > 0; i--) yield return null;
        // Finger ids are 1 and 2, so 3 minus one gives the other.
        _in.FingerUp(3 - first);
        yield return null;
        yield return null;
    }

    IEnumerable<object?> DoubleTap()
    {
        var at = Point();
        foreach (var _ in Tap(at, _rng.Next(1, 4))) yield return null;
        for (int i = _rng.Next(0, 4); i > 0; i--) yield return null;
        foreach (var _ in Tap(at, _rng.Next(1, 4))) yield return null;
    }

    IEnumerable<object?> Back()
    {
        _in.BackHeld = true;
        for (int i = _rng.Next(1, 4); i > 0; i--) yield return null;
        _in.BackHeld = false;
        yield return null;
    }
}
