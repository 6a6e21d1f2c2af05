/*
 * Checks the ambient behaviour of a scene: a knob turned by finger, looping and finite spins,
 * drift, scrolling materials, triggers that fire particles, and a free drag. Tests load the
 * ambient_kit fixture, mostly through Kit, which also runs a first frame so that scripts have
 * started before anything is read or touched. They then step the driver by frames or seconds and
 * compare positions, tweens, materials or log lines with values worked out by hand. Log order
 * matters in the trigger tests, because it shows which script reacted first.
 */
using System.Numerics;
using HouseCrew.Engine;
using HouseCrew.Game.Tests.Levels;
using Xunit;

namespace HouseCrew.Game.Tests;

public class AmbientTests
{
    /// <summary>
    /// beforeStart runs after the fixture is loaded but before its first frame, so a test can set
    /// up state that scripts pick up as they start, such as the material offset they later give
    /// back.
    /// </summary>
    static GameDriver Kit(Action<GameDriver>? beforeStart = null)
    {
        var d = TestGame.Fixture("ambient_kit");
        beforeStart?.Invoke(d);
        d.Frame();
        return d;
    }

    /// <summary>An angle brought into (-180, 180].</summary>
    static float Norm(float a)
    {
        // The remainder keeps the sign of the dividend and lies within (-360, 360), so one
        // correction is enough: 270 becomes -90, and -180 becomes 180.
        a %= 360;
        if (a > 180) a -= 360;
        if (a <= -180) a += 360;
        return a;
    }

    /// <summary>
    /// The difference is normalised rather than the two angles, so whole turns do not count:
    /// expected -15 against actual 345 gives -360, which becomes 0.
    /// </summary>
    static void Angle(float expected, float actual, float tolerance = 0.05f) =>
        Assert.True(MathF.Abs(Norm(expected - actual)) <= tolerance, $"angle {actual} (as {Norm(actual)}), expected {expected}");

    static Vector2 Around(Vector2 centre, float degrees, float radius) =>
        centre + radius * new Vector2(MathF.Cos(degrees * MathX.Deg2Rad), MathF.Sin(degrees * MathX.Deg2Rad));

    [Theory]
    [InlineData(90f)]     // straight above the centre
    [InlineData(-150f)]   // low on the left
    [InlineData(30f)]     // along its right axis
    [InlineData(0f)]
    public void The_knob_grabbed_anywhere_does_not_jump_and_turns_by_the_change_of_the_fingers_angle(float grabAt)
    {
        var d = Kit();
        var knob = d.Obj("knob");
        // Must match the knob's position in the fixture, because the finger angles are taken
        // around it; the check after the first release confirms that turning did not shift the
        // knob.
        var centre = new Vector2(-3, 1);
        d.Down(Around(centre, grabAt, 0.8f));
        Assert.Contains("123", d.Log.Texts);
        d.Move(Around(centre, grabAt, 0.8f));
        d.Move(Around(centre, grabAt, 0.5f));  // nearer the centre at the same angle: no turn
        // The knob starts at 30 degrees, so an unchanged 30 means that neither the grab nor the
        // change of radius turned it.
        Angle(30, knob.RotationZ);

        d.Move(Around(centre, grabAt + 90, 0.8f));
        Angle(120, knob.RotationZ);
        // The offset counts from the grab angle and not from the previous move: 30 - 45 = -15,
        // although the knob had just stood at 120.
        d.Move(Around(centre, grabAt - 45, 0.9f));
        Angle(-15, knob.RotationZ);
        d.Up();
        Assert.Equal(centre, new Vector2(knob.Position.X, knob.Position.Y));

        // a second grab elsewhere starts from where the first left it
        d.Down(Around(centre, grabAt + 170, 0.7f));
        // For some grab angles this passes 180 (90 + 170 = 260), so the second grab also covers
        // the wrap of the finger's angle.
        d.Move(Around(centre, grabAt + 170, 0.7f));
        Angle(-15, knob.RotationZ);
        d.Up();
    }

    [Fact]
    public void LoopRotates_pass_takes_24_s_of_three_clockwise_turns_and_starts_over()
    {
        var d = Kit();
        var spinner = d.Obj("spinner");
        var h = d.Runtime.Tweens.Find(spinner, TweenKind.Rotate)!.Value;
        Assert.Equal((24f, LoopType.Loop, Ease.Linear), (h.DurationSeconds, h.LoopMode, h.Easing));
        d.RunSeconds(12);
        // Three clockwise turns are -1080 degrees in 24 s, or -45 a second, which puts the halfway
        // point at -540. The margin of 1.5 degrees is a thirtieth of a second.
        Assert.InRange(spinner.RotationZ, -541.5f, -538.5f);
        d.RunSeconds(11.9f);
        Assert.True(spinner.RotationZ < -1070, $"{spinner.RotationZ}");
        d.RunSeconds(0.5f);
        // At about 24.4 s the second pass is 0.4 s old, so the angle is near -18: the loop
        // restarts from 0 instead of counting on below -1080.
        Assert.InRange(spinner.RotationZ, -30f, 0f);
    }

    [Fact]
    public void Rotation_turns_from_5_degrees_at_20_a_second_and_stops_after_about_750_s()
    {
        var d = Kit();
        var spin = d.Obj("longspin");
        var h = d.Runtime.Tweens.Find(spin, TweenKind.Rotate)!.Value;
        // From 5 down to -15000 is 15005 degrees, and at 20 a second that takes 750.25 s.
        Assert.Equal(750.25f, h.DurationSeconds, 0.01f);
        Assert.Equal(LoopType.None, h.LoopMode);
        d.RunSeconds(749);
        Assert.True(d.Runtime.Tweens.Find(spin, TweenKind.Rotate) != null, "still turning at 749 s");
        d.RunSeconds(2);
        Assert.Null(d.Runtime.Tweens.Find(spin, TweenKind.Rotate));
        Assert.Equal(-15000f, spin.RotationZ, 0.01f);
        d.RunSeconds(1);
        // The angle is read unwrapped, and a further second without change shows that the object
        // rests at the end value after its tween is gone.
        Assert.Equal(-15000f, spin.RotationZ, 0.01f);
    }

    [Fact]
    public void ScrollScript_drifts_along_the_objects_own_axes_at_speed_times_direction()
    {
        var d = Kit();
        var start = d.XY("drifter");
        // Six units in two seconds is a drift of 3 a second; the tolerance of 0.06 allows for 0.02
        // s of it.
        d.RunSeconds(2);
        // turned 90 degrees, its own -x is the world's -y; the y part of speed has no direction
        LevelPlay.Near(start + new Vector2(0, -6), d.XY("drifter"), 0.06f);
    }

    [Fact]
    public void A_scrolling_material_moves_every_object_alike_logs_each_frame_and_gets_its_offset_back_when_switched_off()
    {
        var belt = default(Material);
        // Both parts are set to non-zero values before the first frame, so the scroller's own
        // writes and the later return of this offset can be told apart.
        var d = Kit(d => (belt = d.Runtime.Materials.Get("belt")).MainTextureOffset = new Vector2(0.3f, 0.7f));
        // the particle cues it names play in front
        Assert.Equal((50, true), (d.Comp<ParticleEmitter>("collision").SortingOrder, d.Comp<ParticleEmitter>("collision").IsPlaying));
        Assert.True(d.Comp<ParticleEmitter>("partical1").IsPlaying);
        d.RunSeconds(3);
        Assert.Empty(d.Log.Errors);
        // The offset follows from game time at a quarter a second, not from a sum of frame steps:
        // at 3 s it is 0.75.
        float x = d.Runtime.Time.GameTime * 0.25f % 1;
        Assert.Equal(x, belt!.MainTextureOffset.X, 0.0001f);
        // Y was 0.7 before the start, so 0 here shows that the scroller writes the whole offset
        // and not just X.
        Assert.Equal(0, belt.MainTextureOffset.Y);
        // Both belts hold the same material instance, which is why one change of offset moves them
        // alike.
        Assert.Same(belt, d.Comp<TiledSprite>("belt2").SharedMaterial);
        // this frame's two lines: the belt's and the still one's
        var lines = d.Log.Texts.Where(t => t.StartsWith("X1 :", StringComparison.Ordinal)).TakeLast(2).ToList();
        Assert.Contains("X1 :" + belt.MainTextureOffset.X.ToString(System.Globalization.CultureInfo.InvariantCulture), lines);
        Assert.Contains("X1 :0", lines);

        // wrapped into [0, 1): after 4 s at a quarter a second it starts over
        d.RunSeconds(4 - d.Runtime.Time.GameTime % 4 + 0.1f);
        // The run ends 0.1 s past a multiple of 4 s, where the offset is about 0.1 * 0.25 = 0.025.
        Assert.InRange(belt.MainTextureOffset.X, 0f, 0.05f);

        d.Comp<bgScrollling>("belt").Enabled = false;
        // No frame runs between switching off and this check, so the saved offset has to come back
        // in the disabling itself.
        Assert.Equal(new Vector2(0.3f, 0.7f), belt.MainTextureOffset);
        d.RunSeconds(0.5f);
        Assert.Equal(new Vector2(0.3f, 0.7f), belt.MainTextureOffset);
        d.Comp<bgScrollling>("belt").Enabled = true;
        d.Frame();
        Assert.NotEqual(new Vector2(0.3f, 0.7f), belt.MainTextureOffset);
    }

    [Fact]
    public void At_speed_0_the_offset_stays_0_while_enabled_and_the_saved_one_comes_back_when_the_scene_goes()
    {
        var still = default(Material);
        var d = Kit(d => (still = d.Runtime.Materials.Get("still")).MainTextureOffset = new Vector2(0.4f, 0.25f));
        d.RunSeconds(2);
        Assert.Equal(Vector2.Zero, still!.MainTextureOffset);
        Assert.Contains("X1 :0", d.Log.Texts);
        // The frame after this call carries out the scene change; the test keeps its own reference
        // to the material and can still read it once the old scene has gone.
        d.Runtime.LoadScene("ambient_next");
        d.Frame();
        Assert.Equal("ambient_next", d.SceneName);
        Assert.Equal(new Vector2(0.4f, 0.25f), still.MainTextureOffset);
    }

    [Fact]
    public void The_per_frame_log_line_keeps_the_log_bounded()
    {
        var d = Kit();
        d.Log.Capacity = 1000;
        // With at least one line a frame, 5000 frames write far more than the capacity of 1000,
        // and the last line checked below shows that the newest entries are the ones kept.
        d.RunFrames(5000);
        Assert.InRange(d.Log.Lines.Count, 1, 1000);
        Assert.StartsWith("X1 :", d.Log.Lines[^1].Text);
    }

    /// <summary>
    /// Puts the object where the catcher's trigger lies, then runs three frames so that the contact
    /// is reported and the destruction carried out before the test looks.
    /// </summary>
    static void Enter(GameDriver d, string name)
    {
        d.Obj(name).Position = new Vector3(5, 0, 0);
        d.RunFrames(3);
    }

    [Fact]
    public void A_crack_bursts_once_its_second_contact_does_not_restart_the_burst_and_whatever_enters_is_destroyed()
    {
        var d = Kit();
        var p1 = d.Comp<ParticleEmitter>("crackParticle1");
        var crack = d.Obj("crack1");
        Enter(d, "crack1");
        Assert.True(crack.IsDestroyed);
        Assert.True(p1.IsPlaying && d.Comp<ParticleEmitter>("crackParticle2").IsPlaying);
        // Taken while the first burst is live; a restart or a second burst on the next contact
        // would show as a different count.
        int live = p1.LiveCount;
        Assert.Equal(8, live);
        Assert.False(d.Comp<ParticleEmitter>("crackParticle3").IsPlaying);

        // another crack1 knocks while the first burst still plays
        var again = d.Runtime.CreateObject("crack1");
        again.AddComponent(new BoxCollider { Size = new Vector3(0.4f, 0.4f, 0.2f), Is2D = true });
        Enter(d, "crack1");
        Assert.True(again.IsDestroyed);
        Assert.Equal(live, p1.LiveCount);

        Enter(d, "pebble");
        // Looking up a name that is no longer in the scene throws, which is how the pebble's
        // destruction is seen.
        Assert.Throws<InvalidOperationException>(() => d.Obj("pebble"));
        Assert.Empty(d.Log.Errors);

        var logs = d.Log.Texts.Where(t => t.StartsWith("Trigger", StringComparison.Ordinal) || t.StartsWith("crack", StringComparison.Ordinal)).ToList();
        // The catcher logs first and the entering object second. The pebble is destroyed like the
        // cracks but has no crack line, as no burst belongs to it.
        Assert.Equal(["Trigger catcher", "Trigger crack1", "crack1*******", "Trigger catcher", "Trigger crack1", "crack1*******",
            "Trigger catcher", "Trigger pebble"], logs);
    }

    [Fact]
    public void The_second_crack_logs_after_its_first_cue_and_plays_three()
    {
        var d = Kit();
        Enter(d, "crack2");
        Assert.All(new[] { 3, 4, 5 }, n => Assert.True(d.Comp<ParticleEmitter>("crackParticle" + n).IsPlaying));
        Assert.Equal(["Trigger catcher", "Trigger crack2", "crack2"],
            d.Log.Texts.Where(t => t.StartsWith("Trigger", StringComparison.Ordinal) || t.StartsWith("crack", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(1.16f, 1.5f, false)]   // on each bound: outside
    [InlineData(2.31f, 1.5f, false)]
    [InlineData(1.5f, 0.67f, false)]
    [InlineData(1.5f, 2.55f, false)]
    [InlineData(1.1601f, 0.6701f, true)]
    [InlineData(2.3099f, 2.5499f, true)]
    [InlineData(0f, 1.5f, false)]
    public void The_free_drags_drop_test_holds_only_strictly_inside_its_box(float x, float y, bool placed)
    {
        var d = Kit();
        var mix = d.Comp<DragMixIngredients>("mix");
        Assert.Equal(new Vector3(-2, -2, 0), mix.pos);
        d.Obj("mix").Position = new Vector3(x, y, 0);
        // Asked directly before a frame runs, so this is the bare position test; the frame after
        // it lets the script act on the answer.
        Assert.Equal(placed, mix.doBasicCollison());
        d.Frame();
        Assert.Equal(placed ? 0f : 1f, d.Alpha("Arrow"));
        Assert.Equal(placed, d.Obj("mix").GetComponent<DragMixIngredients>() == null);
        Assert.Equal(placed, d.Obj("mix").GetComponent<BoxCollider>() == null);
        // Placing lowers the three layers together from 60, 61, 62 to 10, 11, 12, so their order
        // among themselves is kept.
        Assert.Equal(placed ? (10, 11, 12) : (60, 61, 62), (d.Order("mix"), d.Order("mixLid"), d.Comp<TiledSprite>("mixBand").Order));
    }

    [Fact]
    public void The_free_drag_follows_the_finger_stays_where_let_go_and_once_placed_no_longer_moves()
    {
        var d = Kit();
        // The grab lies (0.2, -0.2) from the object's home at (-2, -2), so a finger at (1.5, 1)
        // leaves the object at (1.3, 1.2), inside the drop box.
        d.Drag([new Vector2(-1.8f, -2.2f), new Vector2(1.5f, 1)], 10);
        LevelPlay.Near(new Vector2(1.3f, 1.2f), d.XY("mix"), 0.001f);
        Assert.True(d.Comp<DragMixIngredients>("mix").doBasicCollison());
        d.Frame();
        // Starts right on the placed object, so it stays put because its drag and collider were
        // removed in the frame before, not because the finger missed it.
        d.Drag([new Vector2(1.3f, 1.2f), new Vector2(-3, -3)], 10);
        LevelPlay.Near(new Vector2(1.3f, 1.2f), d.XY("mix"), 0.001f);
    }

    [Fact]
    public void The_particle_cue_fires_spil_and_the_timer_holder_keeps_its_values()
    {
        // Does without Kit so that the emitter, the cue and the timer are in place before the
        // first frame runs.
        var d = TestGame.Fixture("ambient_kit");
        var go = d.Runtime.CreateObject("spil");
        var spil = go.AddComponent(new ParticleEmitter { Preset = "burst" }) as ParticleEmitter;
        var cue = d.Obj("Arrow").AddComponent<prs>();
        var t = d.Obj("Arrow").AddComponent<TimeHandler>();
        d.Frame();
        Assert.False(spil!.IsPlaying);
        d.Runtime.Messages.Send(d.Obj("Arrow"), "prd");
        Assert.True(spil.IsPlaying);
        Assert.Equal((50f, 0f, 0f), (t.f_Seconds, t.f_Munites, t.f_Miliseconds));
    }
}
