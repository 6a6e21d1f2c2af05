using System.Numerics;
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Game.Tests.Levels;

/// <summary>What the level tests read and do over and over.</summary>
static class LevelPlay
{
    public static float Alpha(this GameDriver d, string name) => d.Comp<SpriteRenderer>(name).Color.A;
    public static int Order(this GameDriver d, string name) => d.Comp<SpriteRenderer>(name).Order;
    public static bool Has<T>(this GameDriver d, string name) where T : class => d.Obj(name).GetComponent<T>() != null;
    public static Vector2 XY(this GameDriver d, string name) { var p = d.Obj(name).Position; return new Vector2(p.X, p.Y); }
    public static int Count(this GameDriver d, string line) => d.Log.Texts.Count(t => t == line);
    public static int Plays(this GameDriver d, string clip) => d.PlayedClips.Count(c => c == clip);

    public static void Near(Vector2 want, Vector2 got, float tol = 0.01f) =>
        Assert.True(Vector2.Distance(want, got) <= tol, $"expected {want}, got {got}");

    /// <summary>A finger's stroke from where the object is grabbed, through points given for the object itself.</summary>
    public static void DragObjectThrough(this GameDriver d, string name, IEnumerable<Vector2> objectPoints, int framesPerSegment = 10, bool release = true)
    {
        var grab = d.WorldOf(name);
        var offset = d.XY(name) - grab;
        var path = new List<Vector2> { grab };
        path.AddRange(objectPoints.Select(p => p - offset));
        d.Drag(path, framesPerSegment, release);
    }

    public static void DragObjectTo(this GameDriver d, string name, Vector2 objectAt, bool release = true) =>
        d.DragObjectThrough(name, [objectAt], 20, release);

    /// <summary>
    /// Holds an object with the finger at the view's centre, where the pointer's world point is exactly
    /// (0, 0), so the grab offset alone sets the object's position: exact edge values survive.
    /// </summary>
    public static void HoldExactlyAt(this GameDriver d, string name, DragScript drag, Vector2 at)
    {
        d.Down(name);
        drag.offset = new Vector3(at, 0);
        d.Move(Vector2.Zero);
    }

    /// <summary>
    /// Checks the level was played without a logged fault, taps the next button once it is revealed and
    /// checks the hand-over to the loading screen.
    /// </summary>
    /// <summary>Where a thing stands: the middle of its picture's bottom edge at its own scale (not a pulse's).</summary>
    public static Vector2 Foot(GameDriver d, string name, float scale = 1) =>
        d.XY(name) - new Vector2(0, d.Comp<SpriteRenderer>(name).DrawSize.Y * scale / 2);

    public static void HandOver(GameDriver d, string nextScene)
    {
        Assert.Empty(d.Log.Errors);
        var next = d.Comp<spxButton>("next");
        d.RunUntil(() => next.Enabled, 2, "next button revealed");
        Assert.Equal(new Color(255, 255, 255, 255), d.Comp<SpriteRenderer>("next").Color);
        Assert.Equal(LoopType.PingPong, d.Runtime.Tweens.Find(d.Obj("next"), TweenKind.Scale)!.Value.LoopMode);
        var loads = new List<string>();
        d.Runtime.SceneLoaded += s => loads.Add(s.Name);
        d.Tap("next");
        d.RunUntil(() => loads.Count > 0 || d.Log.Errors.Any(e => e.Contains("LoadingScene")), 2, "hand-over");
        Assert.Equal(nextScene, GameManager.Instance.sceneNumber);
        if (d.Runtime.SceneExists("LoadingScene"))
        {
            Assert.Equal(["LoadingScene"], loads);
            Assert.Empty(d.Log.Errors);
        }
        else Assert.Contains("scene 'LoadingScene' does not exist", d.Log.Errors);
    }
}

/// <summary>The placement levels (7, 9, 10): an item carried onto its faint place.</summary>
static class Placing
{
    public static Vector2 MarkerOf(this GameDriver d, string item) => d.XY(item + "a");

    public static void UntilDraggable<T>(this GameDriver d, string item, float limit = 6) where T : Script =>
        d.RunUntil(() => d.Obj(item).GetComponent<T>() is { IsActiveAndEnabled: true }, limit, $"{item} draggable");

    /// <summary>Carries the item onto its marker; it is placed on the way, before the finger lifts.</summary>
    public static void DropOnMarker<T>(this GameDriver d, string item) where T : Script
    {
        d.DragObjectTo(item, d.MarkerOf(item) + new Vector2(0.1f, -0.05f), release: false);
        Assert.False(d.Has<T>(item), $"{item} placed before the release");
        d.Up();
        AssertPlaced(d, item);
    }

    public static void AssertPlaced(GameDriver d, string item)
    {
        Assert.Equal(new Vector3(20, 20, 0), d.Obj(item).Position);
        Assert.Equal(1, d.Alpha(item + "a"));
        Assert.Equal(-1, d.Order(item));
    }

    /// <summary>A miss: carried somewhere else and let go, the item goes home and its place fades out.</summary>
    public static void Miss<T>(this GameDriver d, string item, Vector2 at) where T : Script
    {
        var home = d.XY(item);
        d.DragObjectTo(item, at, release: false);
        Assert.Equal((200, 0.3f), (d.Order(item), d.Alpha(item + "a")));
        d.Up();
        LevelPlay.Near(home, d.XY(item), 0.0001f);
        Assert.Equal((60, 0f), (d.Order(item), d.Alpha(item + "a")));
        Assert.True(d.Has<T>(item));
    }

    /// <summary>
    /// The zone test at an exact offset from the marker: grabbed, set there and tested as a drag step
    /// would, so edge values are not blurred by the pointer's round trip through the screen.
    /// </summary>
    public static bool PlacedAtOffset(this GameDriver d, string item, PlacementDrag drag, Vector2 off)
    {
        d.Down(item);
        var m = d.Obj(item + "a").Position;
        d.Obj(item).Position = new Vector3(m.X + off.X, m.Y + off.Y, 0);
        drag.place_sprites(item, item + "a");
        return !d.Has<PlacementDrag>(item) || !drag.IsActiveAndEnabled;
    }
}
