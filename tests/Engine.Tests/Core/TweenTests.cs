/*
 * Checks the easing curves on their own and then the tweens that use them. The tween tests take a
 * fresh driver, a "mover" object and its Probe from Setup, start a tween from TweenArgs, and let
 * RunSeconds or Frame advance it. Results are read from the object's transform, from the returned
 * handle, and from the Probe's trace, where "Ping" stands for a completion callback. Values in
 * mid-flight are compared within a range, because frames don't fall exactly on the chosen moment,
 * while several end values are compared exactly.
 */
using System.Numerics;
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Engine.Tests;

public class EasingTests
{
    /// <summary>
    /// Rows are taken from the enum itself, so a newly added Ease is tested without touching this
    /// class.
    /// </summary>
    public static IEnumerable<object[]> AllEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
    }

    /// <summary>
    /// The expected values come from the usual formulas: EaseOutExpo at 0.5 is 1 - 2^-5 = 0.96875,
    /// EaseOutSine is sin(45 degrees), and EaseInOutCubic at 0.25 is 4 * 0.25^3 = 0.0625.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.EaseOutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.EaseInQuad, 0.5f, 0.25f)]
    [InlineData(Ease.EaseOutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.EaseInOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.EaseOutBounce, 0.5f, 0.765625f)]
    public void Curves_have_their_shape(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 3);

    /// <summary>
    /// Samples run from 0.01 to 0.99, leaving out the fixed ends. Clamping results to the range 0
    /// to 1 would flatten these curves and fail here.
    /// </summary>
    [Fact]
    public void Elastic_and_back_overshoot()
    {
        var outElastic = Enumerable.Range(1, 99).Select(i => Easing.Evaluate(Ease.EaseOutElastic, i / 100f));
        Assert.True(outElastic.Max() > 1.05f);
        var inBack = Enumerable.Range(1, 99).Select(i => Easing.Evaluate(Ease.EaseInBack, i / 100f));
        Assert.True(inBack.Min() < -0.05f);
    }

    /// <summary>
    /// Camel case, Pascal case and hyphenated spellings must lead to the same enum values.
    /// </summary>
    [Theory]
    [InlineData("linear", Ease.Linear)]
    [InlineData("easeOutExpo", Ease.EaseOutExpo)]
    [InlineData("ease-out-elastic", Ease.EaseOutElastic)]
    [InlineData("EaseInOutSine", Ease.EaseInOutSine)]
    public void Names_parse(string text, Ease expected)
    {
        Assert.True(Easing.TryParse(text, out var e));
        Assert.Equal(expected, e);
    }
}

public class TweenTests
{
    /// <summary>
    /// The Probe sits on the moved object because a completion with no named target goes there when
    /// the tween is started directly on Tweens.
    /// </summary>
    static (GameDriver d, GameObject go, Probe p) Setup(Vector3 at = default)
    {
        var d = Fx.Driver();
        var go = d.Runtime.CreateObject("mover");
        go.Position = at;
        var p = go.AddComponent<Probe>();
        return (d, go, p);
    }

    [Fact]
    public void A_handle_kept_after_its_tween_ended_cannot_touch_the_tween_that_reuses_its_slot()
    {
        var (d, first, _) = Setup();
        var stale = d.Runtime.Tweens.MoveTo(first, new TweenArgs { X = 1, Time = 0.05f, Ease = Ease.Linear });
        d.RunSeconds(0.2f);
        Assert.False(stale.IsAlive);

        var other = d.Runtime.CreateObject("other");
        var fresh = d.Runtime.Tweens.MoveTo(other, new TweenArgs { X = 4, Time = 1, Ease = Ease.Linear });
        // Both calls must do nothing, since the tween behind this handle has ended. If they
        // reached the new one, it would be paused or gone, and other would not be near 2 after
        // half of its 1 s trip to 4.
        stale.Pause();
        stale.Stop();
        Assert.Null(stale.TargetObject);
        d.RunSeconds(0.5f);
        Assert.True(fresh.IsAlive);
        Assert.False(fresh.IsPaused);
        Assert.InRange(other.Position.X, 1.8f, 2.2f);
        fresh.Stop();
        Assert.False(fresh.IsAlive);
    }

    [Fact]
    public void Move_reaches_target_keeps_axes_left_out_and_calls_back_once()
    {
        var (d, go, p) = Setup(new Vector3(1, 2, 3));
        d.Runtime.Tweens.MoveTo(go, new TweenArgs { X = 5, Time = 0.5f, Ease = Ease.Linear, OnComplete = "Ping" });
        // Halfway from 1 to 5 is 3. Y and Z are not given in the arguments and must keep their 2
        // and 3 to the end.
        d.RunSeconds(0.25f);
        Assert.InRange(go.Position.X, 2.8f, 3.2f);
        d.RunSeconds(1f);
        Assert.Equal(new Vector3(5, 2, 3), go.Position);
        Assert.Single(p.Calls, "Ping");
        // A finished tween must be released and no longer count on the object.
        Assert.Equal(0, d.Runtime.Tweens.CountOn(go));
    }

    [Fact]
    public void Speed_gives_duration_from_distance_when_the_tween_starts_after_its_delay()
    {
        var (d, go, _) = Setup();
        // Measured at the request, 3 units at 1.5 per second would take 2 s. The duration of 1 s
        // shows that distance and start value are taken only once the delay is over.
        var t = d.Runtime.Tweens.MoveTo(go, new TweenArgs { X = 3, Speed = 1.5f, Delay = 0.5f, Ease = Ease.Linear });
        d.RunSeconds(0.25f);
        go.Position = new Vector3(1.5f, 0, 0); // moved during the delay: the remaining 1.5 units take 1 s
        d.RunSeconds(0.4f);
        Assert.True(t.IsStarted);
        Assert.Equal(1f, t.DurationSeconds, 3);
        d.RunSeconds(1f);
        Assert.Equal(3f, go.Position.X, 3);
    }

    [Fact]
    public void Ping_pong_legs_take_the_full_duration_each_and_never_end()
    {
        // Y goes from 1 to 0.8 in the first half second and back to 1 in the second, so a quarter
        // second later it is halfway down again at 0.9.
        var (d, go, p) = Setup(new Vector3(2, 1, 0));
        d.Runtime.Tweens.MoveTo(go, new TweenArgs { Y = 0.8f, Time = 0.5f, Ease = Ease.Linear, Loop = LoopType.PingPong, OnComplete = "Ping" });
        d.RunSeconds(0.5f);
        Assert.Equal(0.8f, go.Position.Y, 2);
        d.RunSeconds(0.5f);
        Assert.Equal(1f, go.Position.Y, 2);
        d.RunSeconds(0.25f);
        Assert.Equal(0.9f, go.Position.Y, 2);
        // Twenty more legs pass without the callback, and the tween still counts on the object.
        d.RunSeconds(10f);
        Assert.DoesNotContain("Ping", p.Calls);
        Assert.Equal(1, d.Runtime.Tweens.CountOn(go));
    }

    [Fact]
    public void Loop_restarts_from_the_start_value()
    {
        var (d, go, _) = Setup();
        // A full lap is 1080 / 45 = 24 s. After 12 s the angle is -540, so turns beyond 360
        // degrees are kept; after 25 s the second lap is 1 s old, at -45.
        d.Runtime.Tweens.RotateTo(go, new TweenArgs { Z = -1080, Speed = 45, Ease = Ease.Linear, Loop = LoopType.Loop });
        d.RunSeconds(12f);
        Assert.Equal(-540f, go.LocalRotationZ, 0);
        d.RunSeconds(13f);
        Assert.Equal(-45f, go.LocalRotationZ, 0);
    }

    [Fact]
    public void A_new_tween_of_the_same_kind_replaces_the_running_one_without_its_callback()
    {
        var (d, go, p) = Setup();
        d.Runtime.Tweens.ScaleTo(go, new TweenArgs { X = 2, Y = 2, Time = 1, OnComplete = "Ping" });
        d.Runtime.Tweens.MoveTo(go, new TweenArgs { X = 1, Time = 1 });
        d.RunSeconds(0.3f);
        // Only the earlier scale tween is replaced. The move is of another kind and must still
        // arrive at 1.
        d.Runtime.Tweens.ScaleTo(go, new TweenArgs { X = 1.1f, Time = 0.2f, Ease = Ease.Linear });
        // Long enough to pass the moment when the replaced tween would have ended and called back.
        d.RunSeconds(1.5f);
        Assert.Equal(1.1f, go.LocalScale.X, 3);
        Assert.Equal(1f, go.Position.X, 3);
        Assert.DoesNotContain("Ping", p.Calls);
    }

    [Fact]
    public void Pause_holds_and_resume_continues_stop_ends_without_callback()
    {
        var (d, go, p) = Setup();
        d.Runtime.Tweens.MoveTo(go, new TweenArgs { X = 1, Time = 1, Ease = Ease.Linear, OnComplete = "Ping" });
        d.RunSeconds(0.5f);
        d.Runtime.Tweens.Pause(go);
        float held = go.Position.X;
        d.RunSeconds(2f);
        // Compared exactly: a paused tween must not creep at all.
        Assert.Equal(held, go.Position.X);
        d.Runtime.Tweens.Resume(go);
        // About 0.5 s of the tween was left at the pause, and the time spent paused must not count
        // towards it.
        d.RunSeconds(0.6f);
        Assert.Equal(1f, go.Position.X, 3);
        Assert.Single(p.Calls, "Ping");

        d.Runtime.Tweens.MoveTo(go, new TweenArgs { X = 5, Time = 1, OnComplete = "Ping" });
        d.RunSeconds(0.2f);
        d.Runtime.Tweens.Stop(go);
        d.RunSeconds(2f);
        // Still only the Ping of the first tween, so the stopped one ended silently.
        Assert.Single(p.Calls, "Ping");
        Assert.True(go.Position.X < 5);
    }

    [Fact]
    public void Callback_goes_to_the_named_target_and_an_empty_name_calls_nothing()
    {
        var (d, go, p) = Setup();
        var other = d.Runtime.CreateObject("receiver");
        var q = other.AddComponent<Probe>();
        d.Runtime.Tweens.MoveTo(go, new TweenArgs { X = 1, Time = 0.1f, OnComplete = "Ping", OnCompleteTarget = other });
        // With an empty name no message may be sent at all; an attempt would show up in the error
        // log checked below.
        d.Runtime.Tweens.ScaleTo(go, new TweenArgs { X = 2, Time = 0.1f, OnComplete = "" });
        d.RunSeconds(0.5f);
        Assert.Single(q.Calls, "Ping");
        Assert.DoesNotContain("Ping", p.Calls);
        Assert.Empty(d.Log.Errors);
    }

    /// <summary>
    /// The duration is shorter than a frame, so a single frame has to start the tween and land
    /// exactly on its target.
    /// </summary>
    [Fact]
    public void A_tiny_duration_completes_in_one_frame()
    {
        var (d, go, _) = Setup();
        d.Runtime.Tweens.MoveTo(go, new TweenArgs { Y = -4.5f, Time = 0.0011f, Ease = Ease.Linear });
        d.Frame();
        Assert.Equal(-4.5f, go.Position.Y);
    }

    [Fact]
    public void Value_tween_drives_a_setter_and_its_done_action()
    {
        var (d, go, _) = Setup();
        float v = -1;
        bool done = false;
        d.Runtime.Tweens.ValueTo(go, 0, 0.99f, 4, Ease.Linear, x => v = x, () => done = true);
        d.RunSeconds(2f);
        // Half of the 4 s have passed, and half of 0.99 is 0.495.
        Assert.InRange(v, 0.48f, 0.51f);
        Assert.False(done);
        d.RunSeconds(2.05f);
        Assert.Equal(0.99f, v);
        Assert.True(done);
    }

    [Fact]
    public void Real_time_tween_runs_while_game_time_is_scaled_to_zero()
    {
        var (d, go, _) = Setup();
        d.Runtime.Time.TimeScale = 0;
        d.Runtime.Tweens.MoveTo(go, new TweenArgs { X = 1, Time = 0.5f, RealTime = true });
        // The same kind of request without RealTime acts as the control: it follows game time,
        // which stands still, so the scale remains 1.
        d.Runtime.Tweens.ScaleTo(go, new TweenArgs { X = 3, Time = 0.5f });
        d.RunSeconds(1f);
        Assert.Equal(1f, go.Position.X);
        Assert.Equal(1f, go.LocalScale.X);
    }
}
