using HouseCrew.AdNetworks;
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Game.Tests;

/// <summary>
/// The hand that shows a child who waits the next move: it comes after the idle time in every level,
/// again while the child still waits, and never over an ad or while a finger is down. It presses nothing.
/// </summary>
public class HintHandTests
{
    static (GameDriver d, HintHand hint) Level(string scene)
    {
        var d = TestGame.Start(scene);
        d.Frame();
        return (d, HintHand.For(d.Runtime));
    }

    /// <summary>Runs until the hand shows, checking each frame that nothing of it reached the game's input.</summary>
    static float UntilShown(GameDriver d, HintHand hint, float limit)
    {
        float from = d.Time;
        d.RunUntil(() =>
        {
            Assert.False(d.Runtime.Input.PointerHeld || d.Runtime.Input.PressCount > 0);
            return hint.Showing;
        }, limit, "the hint hand");
        return d.Time - from;
    }

    [Theory]
    [MemberData(nameof(TestGame.Levels), MemberType = typeof(TestGame))]
    public void It_shows_the_next_move_after_the_idle_time_and_again_while_the_child_waits(string scene)
    {
        var (d, hint) = Level(scene);
        d.RunUntil(() => hint.Live, 60, "a live task");
        float waited = UntilShown(d, hint, HintHand.FirstAfter + 2);
        Assert.InRange(waited, HintHand.FirstAfter - 0.6f, HintHand.FirstAfter + 0.1f);
        var want = hint.Shows!;
        Assert.True(want.Object.ActiveInHierarchy);
        // it goes to the thing wanted and presses there, without pressing anything
        d.RunUntil(() => hint.Pressing || !hint.Showing, 5, "the hand pressing");
        Assert.True(hint.Pressing, $"{scene}: the hand never pressed for {want.Kind} '{want.Object.Name}'");
        d.RunUntil(() => !hint.Showing, 20, "the hint's end");
        Assert.Equal(1, hint.Shown);
        // the task is still there, not done by the hint; the hand comes back while the child waits
        Assert.True(hint.Live);
        Assert.InRange(UntilShown(d, hint, HintHand.Again + 2), HintHand.Again - 0.6f, HintHand.Again + 0.1f);
        Assert.Empty(d.Log.Errors);
    }

    [Fact]
    public void It_never_shows_while_a_finger_is_down_or_an_ad_is_up_and_a_touch_ends_it()
    {
        var (d, hint) = Level("scene1");
        d.RunUntil(() => hint.Live, 30, "a live task");
        // a finger resting on the sky: a child who is touching is not waiting
        d.Input.MousePosition = new System.Numerics.Vector2(1400, 960);
        d.Input.MouseHeld = true;
        d.RunSeconds(HintHand.FirstAfter * 2);
        Assert.Equal(0, hint.Shown);
        d.Input.MouseHeld = false;
        d.Frame();

        // a full-screen ad comes up while the child waits: no hand over it, nor at once when it goes
        d.RunSeconds(HintHand.FirstAfter - 2);
        var overlay = AdPlatform.Of(d.Runtime).Overlay;
        var ad = new FullScreenAdView("Orvane", AdFormats.Interstitial, Creative.All[0], test: true, countdown: 0);
        overlay.Present(ad);
        d.RunSeconds(HintHand.FirstAfter * 2);
        Assert.Equal(0, hint.Shown);
        overlay.Dismiss(ad);
        Assert.InRange(UntilShown(d, hint, HintHand.FirstAfter + 2), HintHand.FirstAfter - 0.6f, HintHand.FirstAfter + 0.1f);

        // the child touches: the hand goes at once, and the wait starts again
        d.Input.MouseHeld = true;
        d.Frame();
        d.Frame();
        Assert.False(hint.Showing);
        d.Input.MouseHeld = false;
        d.Frame();
        Assert.InRange(UntilShown(d, hint, HintHand.FirstAfter + 2), HintHand.FirstAfter - 0.6f, HintHand.FirstAfter + 0.1f);
        Assert.Equal(2, hint.Shown);
    }
}
