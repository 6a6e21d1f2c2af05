using System.Numerics;
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Game.Tests.Whole;

/// <summary>
/// A level whose view pans keeps its sky behind the whole view: the bot plays the level from its first
/// frame to where the camera comes to rest after its last move, and on every frame the backdrop covers
/// the view and a cloud band in sight runs past both side edges (no sky ending mid-picture).
/// </summary>
public class SkyCoverTests
{
    /// <summary>Each level that moves its camera, and where the view rests at the end of its last move.</summary>
    public static TheoryData<string, float, float> PanningLevels() => new()
    {
        { "scene4", 0, -0.6f },
        { "scene5", 0, -0.76f },
        { "scene6", 0, -0.8f },
        { "scene7", 0, -0.95f },
        { "scene9", 8.0f, 0.2f },
    };

    [Theory]
    [MemberData(nameof(PanningLevels))]
    public void The_sky_covers_the_view_from_the_start_to_the_end_of_the_pan(string scene, float endX, float endY)
    {
        var d = TestGame.Start(scene);
        d.Runtime.Input.Source = new Game.Autoplay(d.Runtime);
        d.Frame();
        var camera = d.Runtime.MainCamera!;
        var end = new Vector2(endX, endY);
        var start = View(camera).Center;
        Assert.NotEqual(end, start);
        var faults = new List<string>();
        d.RunUntil(() =>
        {
            Check(d, camera, faults);
            return Vector2.Distance(View(camera).Center, end) < 0.001f && d.Runtime.Tweens.Find(camera.GameObject, TweenKind.Move) == null;
        }, 300, $"{scene}'s view at rest at {end}");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Take(5)));
    }

    static void Check(GameDriver d, Camera camera, List<string> faults)
    {
        var view = View(camera);
        var bg = Bounds(d.Comp<SpriteRenderer>("bg"));
        if (!bg.Covers(view)) faults.Add($"the view {view} at t={d.Time:0.00} reaches past the backdrop {bg}");
        if (d.Runtime.Find("clouds")?.GetComponent<TiledSprite>() is { } band)
        {
            var b = Bounds(band);
            bool inSight = b.Min.Y < view.Max.Y && b.Max.Y > view.Min.Y;
            if (inSight && (b.Min.X > view.Min.X || b.Max.X < view.Max.X))
                faults.Add($"the cloud band {b} ends inside the view {view} at t={d.Time:0.00}");
        }
    }

    readonly record struct Box(Vector2 Min, Vector2 Max)
    {
        public Vector2 Center => (Min + Max) / 2;
        public bool Covers(Box o) => Min.X <= o.Min.X && Min.Y <= o.Min.Y && Max.X >= o.Max.X && Max.Y >= o.Max.Y;
        public override string ToString() => $"x {Min.X:0.##}..{Max.X:0.##}, y {Min.Y:0.##}..{Max.Y:0.##}";
    }

    static Box View(Camera c)
    {
        var p = c.GameObject.Position;
        var half = new Vector2(c.HalfWidth, c.OrthographicSize);
        return new Box(new Vector2(p.X, p.Y) - half, new Vector2(p.X, p.Y) + half);
    }

    /// <summary>A sprite's world box: drawn at its size and scale about its position (the pivot is the art's centre).</summary>
    static Box Bounds(SpriteRenderer s)
    {
        var p = s.GameObject.Position;
        var scale = s.GameObject.LossyScale;
        var half = s.DrawSize * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) / 2;
        return new Box(new Vector2(p.X, p.Y) - half, new Vector2(p.X, p.Y) + half);
    }
}
