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

    /// <summary>Taps the next button once it is revealed and checks the hand-over to the loading screen.</summary>
    public static void HandOver(GameDriver d, string nextScene)
    {
        var next = d.Comp<spxButton>("next");
        d.RunUntil(() => next.Enabled, 2, "next button revealed");
        Assert.Equal(new Color(255, 255, 255, 255), d.Comp<SpriteRenderer>("next").Color);
        Assert.Equal(LoopType.PingPong, d.Runtime.Tweens.Find(d.Obj("next"), TweenKind.Scale)!.Value.LoopMode);
        var loads = new List<string>();
        d.Runtime.SceneLoaded += s => loads.Add(s.Name);
        d.Tap("next");
        d.RunUntil(() => loads.Count > 0 || d.Log.Errors.Any(e => e.Contains("LoadingScene")), 2, "hand-over");
        Assert.Equal(nextScene, GameManager.Instance.sceneNumber);
        if (d.Runtime.SceneExists("LoadingScene")) Assert.Equal(["LoadingScene"], loads);
        else Assert.Contains("scene 'LoadingScene' does not exist", d.Log.Errors);
    }
}
