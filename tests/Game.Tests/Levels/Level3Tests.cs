using System.Numerics;
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Game.Tests.Levels;

public class Level3Tests
{
    static readonly Vector2 ToolHome = new(3.86f, 0.585f);

    static GameDriver Start()
    {
        var d = TestGame.Start("scene3");
        d.Frame();
        return d;
    }

    /// <summary>From the start to the float waiting on its crate.</summary>
    internal static GameDriver ToRubbing()
    {
        var d = Start();
        var btn = d.Comp<spxButton>("btn");
        d.RunUntil(() => btn.Enabled, 3, "lever offered");
        d.Tap("btn");
        d.RunUntil(() => d.Has<drag3>("tool"), 12, "float offered");
        return d;
    }

    /// <summary>Rubs the float to and fro over the gravel for a number of strokes, holding it down.</summary>
    internal static void Rub(GameDriver d, int strokes, bool release = true)
    {
        var pts = new List<Vector2> { new(-1.5f, -1.9f) };
        for (int i = 0; i < strokes; i++) pts.Add(new Vector2(i % 2 == 0 ? 2.5f : -1.5f, -1.9f));
        d.DragObjectThrough("tool", pts, 30, release);
    }

    [Fact]
    public void A_child_plays_the_level_from_the_truck_to_the_next_button()
    {
        var d = Start();
        // the gravel bed is gone before the first frame is shown
        Assert.Equal(0, d.Obj("layer1").LocalScale.X);
        Assert.Equal(0, d.Obj("layer1").LocalScale.Y);
        Assert.True(d.Comp<SpriteAnimation>("roler").IsPlaying);
        Assert.Equal(1, d.Plays("eng"));

        var btn = d.Comp<spxButton>("btn");
        d.RunUntil(() => btn.Enabled, 3, "lever offered");
        LevelPlay.Near(new Vector2(-3.06f, -0.69f), d.XY("truck"));
        Assert.False(d.Comp<AudioSource>("eng").IsPlaying);
        Assert.Equal(0, d.Runtime.Tweens.CountOn(d.Obj("tire1")));
        Assert.Equal(1, d.Alpha("Arrow1"));

        // the lever turns once; a second tap while it turns changes nothing
        d.Tap("btn");
        d.RunUntil(() => d.Alpha("Arrow1") == 0, 0.3f, "lever pressed");
        float tapped = d.Time;
        d.RunSeconds(0.5f);
        d.Tap("btn");
        d.RunUntil(() => d.Comp<ParticleEmitter>("clayer").IsEmitting, 3, "gravel pouring");
        Assert.InRange(d.Time - tapped, 1.95f, 2.05f);
        Assert.Equal(150, d.Obj("btn").LocalRotationZ, 2);

        // the bed grows in 4 s, the roller stops, the truck backs out and the float springs in
        d.RunSeconds(2.5f);
        Assert.InRange(d.Obj("layer1").LocalScale.X, 0.4f, 0.6f);
        d.RunUntil(() => !d.Comp<SpriteAnimation>("roler").IsPlaying, 3, "bed full");
        Assert.Equal(1, d.Obj("layer1").LocalScale.X);
        Assert.False(d.Comp<ParticleEmitter>("clayer").IsEmitting);
        d.RunUntil(() => d.Log.Texts.Contains("step6"), 4, "truck gone");
        LevelPlay.Near(new Vector2(-8.06f, -0.69f), d.XY("truck"));
        d.RunUntil(() => d.Has<drag3>("tool"), 2, "float offered");
        LevelPlay.Near(ToolHome, d.XY("tool"), 0.0001f);
        Assert.Equal(1, d.Alpha("Arrow2"));

        // grabbing swaps the arrows; a first stroke fills part of the slab and the float goes home
        Rub(d, 3, release: false);
        Assert.Equal((107, 0f, 1f), (d.Order("tool"), d.Alpha("Arrow2"), d.Alpha("Arrow")));
        LevelPlay.Near(new Vector2(1.625f, -0.8891f), d.XY("Arrow"), 0.21f);
        d.Up();
        float afterOne = d.Alpha("layer2");
        Assert.InRange(afterOne, 0.15f, 0.8f);
        LevelPlay.Near(ToolHome, d.XY("tool"), 0.0001f);
        Assert.Equal((8, 1f, 0f), (d.Order("tool"), d.Alpha("Arrow2"), d.Alpha("Arrow")));
        d.RunSeconds(0.5f);
        Assert.Equal(afterOne, d.Alpha("layer2"));

        // more strokes until the slab is done, then the float springs away
        for (int i = 0; i < 6 && d.Has<drag3>("tool"); i++) Rub(d, 2);
        Assert.False(d.Has<drag3>("tool"));
        Assert.False(d.Has<BoxCollider>("tool"));
        Assert.True(d.Alpha("layer2") > 1);
        Assert.Equal(2, GameManager.Instance.snd);
        Assert.Equal(["greet2"], d.PlayedClips.Where(c => c.StartsWith("greet")));
        Assert.Equal((0f, 0f), (d.Alpha("Arrow"), d.Alpha("Arrow2")));
        d.RunUntil(() => d.Comp<spxButton>("next").Enabled, 2, "next revealed");
        LevelPlay.Near(new Vector2(6.86f, 0.585f), d.XY("tool"));
        Assert.Equal(["greet2", "task2", "greet1", "task1"], d.PlayedClips.Where(c => c.StartsWith("greet") || c.StartsWith("task")));
        Assert.True(d.Comp<ParticleEmitter>("pr3").IsPlaying);
        Assert.True(d.Comp<ParticleEmitter>("pr4").IsPlaying);

        LevelPlay.HandOver(d, "scene4");
    }

    [Fact]
    public void A_slab_at_exactly_one_is_raised_once_more_and_white_then_finishes_on_the_next_step()
    {
        var d = ToRubbing();
        GameManager.Instance.snd = 9;
        Rub(d, 1, release: false);
        var layer2 = d.Comp<SpriteRenderer>("layer2");
        layer2.Color = new Color(0.4f, 0.2f, 0.9f, 1);
        d.Runtime.Physics.Step();
        Assert.Equal((1f, 1f, 1f, 1f + 0.003f), (layer2.Color.R, layer2.Color.G, layer2.Color.B, layer2.Color.A));
        Assert.True(d.Comp<drag3>("tool").IsActiveAndEnabled);
        int greets = d.Plays("greet1");

        d.Runtime.Physics.Step();
        Assert.False(d.Comp<drag3>("tool").IsActiveAndEnabled);
        Assert.False(d.Comp<BoxCollider>("tool").Enabled);
        // the rotation wraps from 9 to 1
        Assert.Equal(1, GameManager.Instance.snd);
        Assert.Equal(greets + 1, d.Plays("greet1"));
        // no contact is counted any more, and the release does not send the float home
        d.Runtime.Physics.Step();
        Assert.Equal(greets + 1, d.Plays("greet1"));
        d.Up();
        d.RunFrames(3);
        Assert.NotEqual(ToolHome, d.XY("tool"));
    }

    [Fact]
    public void Contact_with_an_untagged_zone_only_logs()
    {
        var d = ToRubbing();
        d.Obj("rubzone").Tag = "Untagged";
        int before = d.Count("crain");
        Rub(d, 1);
        Assert.True(d.Count("crain") - before > 20);
        Assert.Equal(0, d.Alpha("layer2"));
        Assert.True(d.Has<drag3>("tool"));
    }
}
