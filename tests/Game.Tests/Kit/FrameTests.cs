using System.Numerics;
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Game.Tests;

public sealed class FixtureLevel : LevelScript
{
    protected override string NextScene => "scene2";
    /// <summary>
    /// Clears both counters before the first step, so whatever an earlier level left in them is
    /// gone after the first frame.
    /// </summary>
    protected override void SceneStart() { GM.count = 0; GM.counter = 0; step1(); }
    public void step1() => Log("step1");
    /// <summary>
    /// Switches its own button off, praises, then calls loadscene by name half a second later;
    /// renaming loadscene is caught here by nameof.
    /// </summary>
    public void btn_task()
    {
        EnableButton("task", false);
        PraiseNext();
        Invoke(nameof(loadscene), 0.5f);
    }
}

public class SharedStateTests
{
    [Fact]
    public void First_access_gives_the_initial_values_and_later_ones_the_same_object()
    {
        // The expected values hold only for an untouched object, so the state is renewed before
        // the first access.
        TestGame.FreshProcess();
        var gm = GameManager.Instance;
        Assert.Same(gm, GameManager.Instance);
        Assert.Equal((1, 3, 1, 1, 1), (gm.i_TruckNo, gm.i_TruckColorNo, gm.i_SelectedCar, gm.i_SelectedColor, gm.i_SelectedTyre));
        Assert.Equal((0, 0, 1, 1, 1), (gm.count, gm.counter, gm.clr1, gm.clr2, gm.snd));
        Assert.Null(gm.sceneNumber);
        Assert.Equal("", gm.s_DialogObjectName);
        Assert.False(gm.p1 || gm.p2 || gm.currentaddnumber || gm.b_FirstTimeGame || gm.b_BtnEnabled);
        // Found by name prefix, so adding or removing a public b_ field changes the 29 below, and
        // one that isn't a bool fails the cast.
        var bools = typeof(GameManager).GetFields().Where(f => f.Name.StartsWith("b_")).ToList();
        Assert.Equal(29, bools.Count);
        Assert.All(bools, f => Assert.False((bool)f.GetValue(gm)!));
    }

    [Fact]
    public void Praise_rotation_plays_sets_2_to_9_then_1_from_a_fresh_start()
    {
        var d = TestGame.Fixture("levelfix");
        var level = d.Comp<FixtureLevel>("levelfix");
        for (int i = 0; i < 10; i++) Praise.Next(level);
        var greets = d.PlayedClips.Where(c => c.StartsWith("greet")).ToList();
        Assert.Equal(new[] { "greet2", "greet3", "greet4", "greet5", "greet6", "greet7", "greet8", "greet9", "greet1", "greet2" }, greets);
        Assert.Equal(new[] { "greet2", "task2" }, d.PlayedClips.Take(2));
        Assert.True(d.Comp<ParticleEmitter>("pr2").IsPlaying);
    }
}

public class LevelFrameTests
{
    [Fact]
    public void A_level_runs_from_scene_start_to_the_pulsing_next_button_and_hands_over_once()
    {
        var d = TestGame.Fixture("levelfix");
        // A leftover count is planted before the first frame, to show that SceneStart resets it.
        GameManager.Instance.count = 7;
        d.Frame();
        Assert.Equal(0, GameManager.Instance.count);
        Assert.Contains("step1", d.Log.Texts);
        Assert.Equal(ScreenOrientation.LandscapeLeft, d.Platform.Orientation);
        var next = d.Obj("next");
        var nextButton = d.Comp<spxButton>("next");
        Assert.False(nextButton.Enabled);
        // The button is still off, so this tap must leave sceneNumber null even after half a
        // second.
        d.Tap("next");
        d.RunSeconds(0.5f);
        Assert.Null(GameManager.Instance.sceneNumber);

        d.Tap("task");
        d.RunUntil(() => nextButton.Enabled, 2, "next button revealed");
        Assert.Equal(new Color(255, 255, 255, 255), next.GetComponent<SpriteRenderer>()!.Color);
        var pulse = d.Runtime.Tweens.Find(next, TweenKind.Scale)!.Value;
        Assert.Equal(LoopType.PingPong, pulse.LoopMode);
        Assert.Equal(new Vector3(1.09f, 1.05f, 1f), pulse.EndValue);
        d.RunSeconds(5);
        Assert.NotNull(d.Runtime.Tweens.Find(next, TweenKind.Scale));

        // two taps in quick succession: the first switches the button off, one load starts
        var loads = new List<string>();
        d.Runtime.SceneLoaded += s => loads.Add(s.Name);
        d.Down("next");
        d.Up();
        d.Down("next");
        d.Up();
        d.RunFrames(5);
        Assert.Equal("scene2", GameManager.Instance.sceneNumber);
        Assert.Equal(new[] { "LoadingScene" }, loads);
    }
}
