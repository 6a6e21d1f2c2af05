using System.Numerics;
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Game.Tests;

public sealed class FixtureLevel : LevelScript
{
    protected override string NextScene => "scene2";
    protected override void SceneStart() { GM.count = 0; GM.counter = 0; step1(); }
    public void step1() => Log("step1");
    public void btn_task()
    {
        EnableButton("task", false);
        PraiseNext();
        Invoke(nameof(loadscene), 0.5f);
    }
}

public sealed class ButtonReceiver : GameScript
{
    public readonly List<string> Calls = new();
    public void right_down() => Calls.Add("right_down");
    public void right_up() => Calls.Add("right_up");
    public void btn_paint(int n) => Calls.Add("btn_paint " + n);
    public void btn_paint() => Calls.Add("btn_paint");
    public void btn_hidden() => Calls.Add("btn_hidden");
    public void btn_off() { Calls.Add("btn_off"); EnableButton("selfoff", false); }
}

public class SharedStateTests
{
    [Fact]
    public void First_access_gives_the_initial_values_and_later_ones_the_same_object()
    {
        TestGame.FreshProcess();
        var gm = GameManager.Instance;
        Assert.Same(gm, GameManager.Instance);
        Assert.Equal((1, 3, 1, 1, 1), (gm.i_TruckNo, gm.i_TruckColorNo, gm.i_SelectedCar, gm.i_SelectedColor, gm.i_SelectedTyre));
        Assert.Equal((0, 0, 1, 1, 1), (gm.count, gm.counter, gm.clr1, gm.clr2, gm.snd));
        Assert.Null(gm.sceneNumber);
        Assert.Equal("", gm.s_DialogObjectName);
        Assert.False(gm.p1 || gm.p2 || gm.currentaddnumber || gm.b_FirstTimeGame || gm.b_BtnEnabled);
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
        GameManager.Instance.count = 7;
        d.Frame();
        Assert.Equal(0, GameManager.Instance.count);
        Assert.Contains("step1", d.Log.Texts);
        Assert.Equal(ScreenOrientation.LandscapeLeft, d.Platform.Orientation);
        var next = d.Obj("next");
        var nextButton = d.Comp<spxButton>("next");
        Assert.False(nextButton.Enabled);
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

public class TapButtonTests
{
    static GameDriver Buttons() => TestGame.Fixture("buttons");
    static List<string> Calls(GameDriver d) => d.Comp<ButtonReceiver>("receiver").Calls;

    [Fact]
    public void Press_sends_down_sliding_off_sends_no_release_release_inside_sends_it_once()
    {
        var d = Buttons();
        d.Frame();
        var at = d.WorldOf("drive");
        d.Down(at);
        d.RunFrames(5);
        Assert.Equal(new[] { "right_down" }, Calls(d));
        Assert.Equal(1.1f, d.Obj("drive").LocalScale.X, 3);
        d.Move(at + new Vector2(3, 3));       // slide off
        d.RunFrames(5);
        d.Up(at + new Vector2(3, 3));
        d.RunFrames(5);
        Assert.Equal(new[] { "right_down" }, Calls(d));
        Assert.Equal(1f, d.Obj("drive").LocalScale.X, 3);

        d.RunSeconds(0.5f);
        d.Down(at);
        d.RunFrames(3);
        d.Move(at + new Vector2(3, 0));
        d.RunFrames(3);
        d.Move(at);                            // slide back on
        d.RunFrames(3);
        d.Up(at);
        d.RunSeconds(0.5f);
        Assert.Equal(new[] { "right_down", "right_down", "right_up" }, Calls(d));
    }

    [Fact]
    public void Object_number_arrives_as_the_argument()
    {
        var d = Buttons();
        d.Frame();
        d.Tap("paint3");
        d.RunSeconds(0.5f);
        Assert.Equal(new[] { "btn_paint 3" }, Calls(d));
    }

    [Fact]
    public void A_button_switched_off_in_its_own_release_shows_its_pressed_look_then_goes_idle()
    {
        var d = Buttons();
        d.Frame();
        var b = d.Comp<spxButton>("selfoff");
        d.Tap("selfoff");
        d.RunUntil(() => Calls(d).Count > 0, 0.5f, "release message");
        Assert.Equal(new[] { "btn_off" }, Calls(d));
        Assert.False(b.Enabled);
        Assert.True(b.buttonDown);
        d.RunSeconds(0.25f);
        Assert.True(b.buttonDown);
        d.RunSeconds(0.1f);
        Assert.False(b.buttonDown);
        d.Tap("selfoff");
        d.RunSeconds(0.5f);
        Assert.Single(Calls(d));
    }

    [Fact]
    public void A_touch_on_a_button_behind_another_collider_does_nothing()
    {
        var d = Buttons();
        d.Frame();
        d.FingerDown(1, new Vector2(0, 3));
        d.RunFrames(3);
        d.FingerUp(1);
        d.RunSeconds(0.5f);
        Assert.Empty(Calls(d));
        d.Obj("cover").SetActive(false);
        d.FingerDown(2, new Vector2(0, 3));
        d.RunFrames(3);
        d.FingerUp(2);
        d.RunSeconds(0.5f);
        Assert.Equal(new[] { "btn_hidden" }, Calls(d));
    }

    [Fact]
    public void Two_fingers_on_two_buttons_each_track_their_own_press()
    {
        var d = Buttons();
        d.Frame();
        d.FingerDown(1, d.WorldOf("drive"));
        d.FingerDown(2, d.WorldOf("paint3"));
        d.RunFrames(3);
        d.FingerUp(2);
        d.RunFrames(6);
        Assert.Equal(new[] { "right_down", "btn_paint 3" }, Calls(d));
        d.FingerUp(1);
        d.RunFrames(6);
        Assert.Equal(new[] { "right_down", "btn_paint 3", "right_up" }, Calls(d));
    }
}

public class EffectTests
{
    [Fact]
    public void Button_effect_rocks_from_plus_five_of_its_angle_to_minus_five()
    {
        var d = TestGame.Fixture("buttons");
        var rocker = d.Obj("rocker");
        d.Frame();
        // turned +5 at once, then the first frame of the rock back
        Assert.InRange(rocker.LocalRotationZ, 14f, 15f);
        var seen = new List<float>();
        for (int i = 0; i < 240; i++) { d.Frame(); seen.Add(rocker.LocalRotationZ); }
        Assert.InRange(seen.Min(), -5.01f, -4.5f);
        Assert.InRange(seen.Max(), 14.5f, 15.01f);
        // 20 degrees at 45 per second: a leg of 0.444 s
        Assert.Equal(20f / 45f, d.Runtime.Tweens.Find(rocker, TweenKind.Rotate)!.Value.DurationSeconds, 3);
    }

    [Fact]
    public void Repointing_leaves_exactly_one_bounce_from_the_new_point()
    {
        var d = TestGame.Fixture("buttons");
        var arrow = d.Obj("Arrow");
        var level = d.Comp<ButtonReceiver>("receiver");
        ArrowPointer.Repoint<DownArrowEffect>(level, "Arrow", 2, 1);
        d.RunFrames(2);
        ArrowPointer.Repoint<DownArrowEffect>(level, "Arrow", -3, 2);
        d.RunFrames(2);
        var effects = new List<DownArrowEffect>();
        arrow.GetComponents(effects);
        Assert.Single(effects);
        Assert.Equal(1, d.Runtime.Tweens.CountOn(arrow));
        Assert.Equal(new Color(1, 1, 1, 1), arrow.GetComponent<SpriteRenderer>()!.Color);
        var ys = new List<float>();
        for (int i = 0; i < 90; i++) { d.Frame(); ys.Add(arrow.Position.Y); Assert.Equal(-3f, arrow.Position.X, 3); }
        Assert.InRange(ys.Max(), 1.99f, 2.001f);
        Assert.InRange(ys.Min(), 1.8f, 1.81f);

        // a side arrow that carried the down bounce gets the left bounce instead
        ArrowPointer.Repoint<LeftArrowEffect>(level, "Arrow", 0, 0, show: false);
        d.RunFrames(2);
        Assert.Null(arrow.GetComponent<DownArrowEffect>());
        Assert.NotNull(arrow.GetComponent<LeftArrowEffect>());
        Assert.Equal(0f, arrow.GetComponent<SpriteRenderer>()!.Color.A);
        d.RunSeconds(0.5f);
        Assert.Equal(0.2f, arrow.Position.X, 2);
    }
}
