using System.Numerics;
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Game.Tests;

/// <summary>Level 1 driven through the real input path, as a child plays it.</summary>
public class Level1Tests
{
    static GameManager GM => GameManager.Instance;

    static bool Live(GameDriver d, string name) => d.Comp<spxButton>(name).Enabled;
    static float Alpha(GameDriver d, string name) => d.Comp<SpriteRenderer>(name).Color.A;
    static string[] Cracks => new[] { "crackA", "crackB", "crackC", "crackD" };

    /// <summary>A tap and the moment the button takes to spring back and send its message.</summary>
    static void TapOn(GameDriver d, string name)
    {
        d.Tap(name);
        d.RunSeconds(0.1f);
    }

    /// <summary>From the start to the crane parked in front of the house, ready to drive.</summary>
    static GameDriver CraneIn()
    {
        var d = TestGame.Start("scene1");
        d.RunUntil(() => Live(d, "btn1"), 2, "btn1 offered");
        TapOn(d, "btn1");
        d.RunSeconds(1);
        return d;
    }

    /// <summary>Holds `right` until the crane meets its next stop mark and the ball is offered.</summary>
    static void DriveToStop(GameDriver d) => d.HoldUntil("right", () => Live(d, "ball"), 6, "the crane meets a stop mark");

    [Fact]
    public void A_child_plays_from_the_rising_panel_to_the_next_button()
    {
        var d = TestGame.Start("scene1");
        d.Frame();
        Assert.Equal((0, 0), (GM.count, GM.counter));
        Assert.False(Live(d, "btn1"));
        d.RunUntil(() => Live(d, "btn1"), 2, "btn1 offered");
        Assert.Equal(1, GM.count);
        Assert.False(Live(d, "btn2"));
        Assert.True(d.Comp<Animator>("btn1").Enabled);

        // tapped mid-glow: the glow stops and the button's art is back at rest, not frozen swollen
        d.RunSeconds(0.3f);
        TapOn(d, "btn1");
        Assert.False(Live(d, "btn1"));
        Assert.False(d.Comp<Animator>("btn1").Enabled);
        var art = d.Obj("btn1").FindChild("art")!;
        Assert.Equal((Vector3.One, 0f), (art.LocalScale, art.LocalEuler.Z));
        Assert.Equal((Vector3.One, 0f), (d.Obj("btn1").LocalScale, d.Obj("btn1").LocalEuler.Z));
        d.RunSeconds(1.1f);
        Assert.Equal(-4.04f, d.Obj("crain1").Position.X, 2);
        Assert.Equal(-2.5f, d.Obj("right").Position.Y, 2);

        // hold, let go halfway, press again: the crane goes on at the same pace
        var crane = d.Obj("crain1");
        d.Down("right");
        d.RunSeconds(0.2f);
        d.Up();
        d.RunFrames(2);
        float stoppedAt = crane.Position.X;
        Assert.Null(d.Runtime.Tweens.Find(crane, TweenKind.Move));
        Assert.Null(d.Runtime.Tweens.Find(d.Obj("tire1"), TweenKind.Rotate));
        Assert.False(d.Comp<AudioSource>("eng").IsPlaying);
        d.RunSeconds(0.3f);
        Assert.Equal(stoppedAt, crane.Position.X, 4);
        d.Down("right");
        d.RunSeconds(0.1f);
        float x0 = crane.Position.X;
        d.RunSeconds(0.3f);
        Assert.Equal(1.5f * 0.3f, crane.Position.X - x0, 2);
        Assert.True(d.Comp<AudioSource>("eng").IsPlaying);
        d.RunUntil(() => Live(d, "ball"), 4, "first stop");
        d.Up();

        // first stop: ball offered under the bouncing arrow, right is off
        Assert.Equal(1, GM.counter);
        Assert.False(Live(d, "right"));
        Assert.False(d.Comp<BoxCollider>("mark1").Enabled);
        var arrow = d.Obj("Arrow");
        Assert.Equal(1f, Alpha(d, "Arrow"));
        var ball = d.Obj("ball").Position;
        // placed by its local position at the ball's pivot, already bouncing down from there
        Assert.Equal(ball.X, arrow.LocalPosition.X, 4);
        Assert.InRange(arrow.LocalPosition.Y, ball.Y - 0.2f, ball.Y + 1e-4f);
        d.RunFrames(2);
        Assert.NotNull(arrow.GetComponent<DownArrowEffect>());
        Assert.NotNull(d.Runtime.Tweens.Find(arrow, TweenKind.Move));

        d.Tap("ball");
        d.RunUntil(() => d.Comp<Animator>("ball").Enabled, 0.5f, "the swing starts");
        float tapped = d.Time;
        Assert.Equal(0f, Alpha(d, "Arrow"));
        Assert.Null(d.Runtime.Tweens.Find(arrow, TweenKind.Move));
        Assert.Null(arrow.GetComponent<DownArrowEffect>());
        Assert.True(d.Comp<Animator>("ball").Enabled);
        Assert.Contains("blst", d.PlayedClips);
        d.RunUntil(() => d.Log.Texts.Contains("1"), 3.5f, "first swing ends");
        Assert.Equal(3f, d.Time - tapped, 1);
        Assert.True(d.Obj("hus").ActiveSelf);
        Assert.False(d.Comp<ParticleEmitter>("Shower").IsPlaying);
        Assert.Equal(new[] { 1f, 1f }, new[] { Alpha(d, "crackA"), Alpha(d, "crackB") });
        Assert.Equal(new[] { 0f, 0f }, new[] { Alpha(d, "crackC"), Alpha(d, "crackD") });
        Assert.False(Live(d, "right"));
        d.RunUntil(() => Live(d, "right"), 1.5f, "right live again");
        Assert.Equal(4f, d.Time - tapped, 1);
        Assert.True(d.Comp<Animator>("right").Enabled);

        // second stop: the burst
        DriveToStop(d);
        Assert.Equal(2, GM.counter);
        Assert.Equal(-0.68f, d.Obj("crain1").Position.X, 1);
        TapOn(d, "ball");
        d.RunUntil(() => d.Log.Texts.Contains("2"), 3.5f, "second swing ends");
        Assert.All(Cracks, c => Assert.Equal(1f, Alpha(d, c)));
        Assert.False(d.Obj("hus").ActiveSelf);
        Assert.All(new[] { "house2", "house3", "house4" }, h => Assert.Equal(1f, Alpha(d, h)));
        Assert.All(new[] { "Shower", "Fireball", "Dust" }, p => Assert.True(d.Comp<ParticleEmitter>(p).LiveCount > 10));
        Assert.Contains("blast", d.PlayedClips);
        d.RunUntil(() => Live(d, "right"), 1.5f, "right live again");

        // on to the far end, letting go in the very next frame: that late release must not strand the crane
        d.HoldUntil("right", () => d.Log.Texts.Contains("required stops"), 5, "crane at the far end");
        Assert.False(d.Comp<BoxCollider>("right").Enabled);
        Assert.False(Live(d, "right"));
        d.RunUntil(() => Live(d, "btn2"), 4, "btn2 offered");
        Assert.Equal(7.78f, d.Obj("crain1").Position.X, 2);
        Assert.Equal(2, GM.count);

        // the used crane button does nothing now
        int played = d.PlayedClips.Count();
        TapOn(d, "btn1");
        d.RunSeconds(0.5f);
        Assert.Equal(2, GM.count);
        Assert.Equal(-2.2f, d.Obj("button").Position.Y, 3);
        Assert.DoesNotContain("eng", d.PlayedClips.Skip(played));

        TapOn(d, "btn2");
        Assert.False(Live(d, "btn2"));
        Assert.True(Live(d, "left"));
        d.RunSeconds(1.1f);
        Assert.Equal(5.84f, d.Obj("van").Position.X, 2);

        // the van scoops up the debris on its way; letting go in the frame after it arrives does not stop it
        d.HoldUntil("left", () => !d.Comp<BoxCollider>("left").Enabled, 12, "van arrives");
        Assert.Equal(5, GM.counter);
        Assert.All(new[] { "debris1", "debris2", "debris3" }, p =>
        {
            Assert.Same(d.Obj("rotf"), d.Obj(p).Parent);
            Assert.False(d.Comp<BoxCollider>(p).Enabled);
        });
        Assert.False(Live(d, "next"));
        d.RunUntil(() => Live(d, "next"), 1, "next revealed");
        d.RunSeconds(0.5f);
        Assert.Equal(-6.84f, d.Obj("van").Position.X, 2);
        // the plot is cleared: every heap rode off in the bucket, and the van is past the left edge
        Assert.All(new[] { "house2", "house3", "house4" }, h => Assert.Same(d.Obj("rotf"), d.Obj(h).Parent));
        Assert.True(d.Obj("van").TransformPoint(new Vector3(2.1f - 2.76f, 0, 0)).X <= -7.5f + 1e-3f);
        Assert.Equal(new Color(255, 255, 255, 255), d.Comp<SpriteRenderer>("next").Color);
        Assert.NotNull(d.Runtime.Tweens.Find(d.Obj("next"), TweenKind.Scale));
        Assert.False(d.Comp<AudioSource>("eng").IsPlaying);

        TapOn(d, "next");
        Assert.Equal("scene2", GM.sceneNumber);
        d.RunFrames(2);
        Assert.Equal("LoadingScene", d.SceneName);

        // every stop: the crane's contact, the call, the two cracks the swing shows, the counter
        var said = d.Log.Texts.Where(t => t is "crain" or "callingballs" or "sjasjd" or "1" or "2" or "required stops");
        Assert.Equal(new[]
        {
            "crain", "callingballs", "sjasjd", "sjasjd", "1",
            "crain", "callingballs", "sjasjd", "sjasjd", "2", "required stops",
            "crain",   // the leaving crane brushes the bucket of the van waiting off screen
        }, said);
        Assert.Empty(d.Log.Errors);
    }

    [Fact]
    public void A_stop_mark_is_counted_once_and_the_next_press_drives_on_from_it()
    {
        var d = CraneIn();
        DriveToStop(d);
        var crane = d.Obj("crain1");
        float at = crane.Position.X;
        Assert.Equal(-2.99f, at, 1);
        TapOn(d, "ball");
        d.RunUntil(() => Live(d, "right"), 5, "right live again");
        d.Hold("right", 0.5f);
        Assert.True(crane.Position.X > at + 0.6f);
        Assert.Equal(1, GM.counter);
        Assert.Equal(1, d.Log.Texts.Count(t => t == "callingballs"));
    }

    [Fact]
    public void The_panel_offers_nothing_once_both_buttons_are_used()
    {
        var d = TestGame.Start("scene1");
        d.RunUntil(() => Live(d, "btn1"), 2, "btn1 offered");
        GM.count = 2;
        d.Comp<scene1>("scene1").step2();
        Assert.Equal(3, GM.count);
        Assert.False(Live(d, "btn2"));
        Assert.False(d.Comp<Animator>("btn2").Enabled);
    }
}
