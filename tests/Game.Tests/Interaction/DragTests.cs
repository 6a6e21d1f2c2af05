/*
 * Checks dragging in its three forms: the bare Drag with its hooks, tools that go home on release,
 * and PlacementDrag pieces that settle on a marker. The drag_kit fixture supplies the objects, and
 * the small scripts declared first stand in for a level: when a piece is placed, its LevelStep
 * calls DropLevel, whose list shows how often that happened. Kit runs a first frame, and Placeable
 * then adds a placement script and runs another so that it has started before a finger touches the
 * piece. Contact filling is checked at the end without any finger.
 */
using System.Numerics;
using HouseCrew.Engine;
using HouseCrew.Game.Tests.Levels;
using Xunit;

namespace HouseCrew.Game.Tests;

/// <summary>Stands in for a level script: records the steps the placement scripts call.</summary>
public sealed class DropLevel : GameScript
{
    /// <summary>
    /// A list and not a flag, so that a step called twice for one placement is noticed.
    /// </summary>
    public readonly List<string> Steps = new();
    public void step() => Steps.Add("step");
}

/// <summary>A placement script like the later levels': points the arrow over the marker and hides it again.</summary>
public sealed class FixturePlace : PlacementDrag
{
    protected override bool PointsArrow => true;
    protected override bool HidesArrow => true;
    /// <summary>
    /// Finds the level by object name, so a scene using this script needs an object called
    /// droplevel that carries a DropLevel.
    /// </summary>
    protected override void LevelStep() => Need<DropLevel>("droplevel").step();
}

/// <summary>The furnishing level's kind: the arrow is placed and bounces but stays transparent.</summary>
public sealed class FixturePlaceQuiet : PlacementDrag
{
    protected override bool PointsArrow => true;
    protected override bool ShowsPointedArrow => false;
    protected override void LevelStep() => Need<DropLevel>("droplevel").step();
}

public class DragTests
{
    internal static GameDriver Kit()
    {
        var d = TestGame.Fixture("drag_kit");
        d.Frame();
        return d;
    }

    /// <summary>
    /// The extra frame lets the new script start, after which its pos holds the home that the piece
    /// returns to.
    /// </summary>
    internal static FixturePlace Placeable(GameDriver d)
    {
        var p = d.Obj("item").AddComponent<FixturePlace>();
        d.Frame();
        return p;
    }

    [Fact]
    public void The_bare_drag_keeps_the_grab_offset_follows_at_z0_stays_where_let_go_and_calls_its_hooks()
    {
        var d = Kit();
        var drag = d.Comp<Drag>("loose");
        var calls = new List<string>();
        Action down = () => calls.Add("down"), move = () => calls.Add("move"), up = () => calls.Add("up");
        Action again = () => calls.Add("again");
        drag.ActionDownEvent.Attach(down);
        drag.ActionMoveEvent.Attach(move);
        drag.ActionUpEvent.Attach(up);
        drag.ActionUpEvent.Attach(again);
        drag.ActionUpEvent.Attach(up);
        // Leaves up, again. Had the first attached handler gone instead, the calls would end with
        // again, up.
        drag.ActionUpEvent.Detach(up);      // the most recently attached one goes
        // Hidden beforehand so that the check after the drag can show that dragging turns the
        // cursor on again.
        d.Runtime.Input.CursorVisible = false;

        d.Drag([new Vector2(-4.8f, 3.3f), new Vector2(0, 0), new Vector2(1.8f, -0.7f)], 5);
        // The finger goes from (-4.8, 3.3) to (1.8, -0.7) and the object ends (0.2, 0.3) short of
        // it, the same offset at which it was grabbed.
        LevelPlay.Near(new Vector2(1.6f, -1), d.XY("loose"), 0.001f);
        Assert.Equal(0, d.Obj("loose").Position.Z);
        Assert.True(d.Runtime.Input.CursorVisible);
        // Three points make two legs of 5 steps, hence 10 moves between one down and the ups.
        Assert.Equal(["down", .. Enumerable.Repeat("move", 10), "up", "again"], calls);
        Assert.Empty(d.PlayedClips);
    }

    [Fact]
    public void A_tool_is_decorated_while_held_and_released_home_with_its_z_tweens_and_arrows_restored()
    {
        var d = Kit();
        var tool = d.Obj("tool");
        // A long tween that is still running at the grab, so that its pause while held and its
        // resumption on release can both be seen.
        d.Runtime.Tweens.ScaleTo(tool, new TweenArgs { X = 2, Time = 10 });
        d.RunFrames(5);
        d.DragObjectTo("tool", new Vector2(-1, 0.5f), release: false);
        Assert.True(d.Runtime.Tweens.Find(tool, TweenKind.Scale)!.Value.IsPaused);
        Assert.Equal((107, 0f, 1f), (d.Order("tool"), d.Alpha("Arrow2"), d.Alpha("Arrow")));
        Assert.NotNull(d.Obj("Arrow").GetComponent<DownArrowEffect>());
        Assert.Equal(1.625f, d.Obj("Arrow").Position.X, 3);
        Assert.Equal(["click"], d.PlayedClips);
        Assert.Equal(0, tool.Position.Z);

        d.Up();
        // Home includes depth: the tool is carried at z 0 and gets its 0.4 back.
        Assert.Equal(new Vector3(3, 2, 0.4f), tool.Position);
        Assert.False(d.Runtime.Tweens.Find(tool, TweenKind.Scale)!.Value.IsPaused);
        Assert.Equal((8, 1f, 0f), (d.Order("tool"), d.Alpha("Arrow2"), d.Alpha("Arrow")));
    }

    [Fact]
    public void An_object_not_in_the_table_only_moves_and_goes_home()
    {
        var d = Kit();
        d.DragObjectTo("crate", new Vector2(1, 1), release: false);
        LevelPlay.Near(new Vector2(1, 1), d.XY("crate"), 0.001f);
        d.Up();
        LevelPlay.Near(new Vector2(-3, -2), d.XY("crate"), 0.0001f);
        Assert.Empty(d.PlayedClips);
        // Order and arrows are as they were at rest, and no clip played, so the decoration depends
        // on the table and not on the drag itself.
        Assert.Equal((8, 0f, 1f), (d.Order("crate"), d.Alpha("Arrow"), d.Alpha("Arrow2")));
        Assert.Null(d.Obj("Arrow").GetComponent<DownArrowEffect>());
    }

    // a piece that arrives under a finger already down on it follows that finger; a finger that is
    // not on it when its drag starts is left alone, release and all
    [Theory]
    [InlineData(-5f, -3.5f, false, true)]    // down on the piece, still there when the drag starts
    [InlineData(0f, 0f, false, false)]       // down beside it
    [InlineData(-5f, -3.5f, true, false)]    // down on it, slid off before the drag starts
    public void A_drag_added_under_a_finger_already_down_on_the_piece_follows_that_finger(float x, float y, bool slidOff, bool follows)
    {
        var d = Kit();
        // The finger is down before the drag script exists, so the script gets no press of its own
        // and has to find the finger by where it is when it starts.
        d.Down(new Vector2(x, y));
        if (slidOff) d.Move(new Vector2(-2, 0));
        var p = d.Obj("item").AddComponent<FixturePlace>();
        d.Frame();
        var marker = d.MarkerOf("item");
        // The last point is slightly off the marker, near enough to place the piece; for a finger
        // that is not followed, the same path must leave the piece alone.
        foreach (var at in new[] { new Vector2(-2, -1), marker + new Vector2(0.1f, -0.05f) }) d.Move(at);
        if (follows)
        {
            // carried onto its place by the finger that was already there, before it lifts
            Assert.False(p.IsActiveAndEnabled);
            Assert.Equal(["step"], d.Comp<DropLevel>("droplevel").Steps);
            Assert.Equal(1, d.Plays("click"));
            d.Up();
            return;
        }
        LevelPlay.Near(new Vector2(-5, -3.5f), d.XY("item"), 0.0001f);
        d.Up();
        Assert.True(p.IsActiveAndEnabled);
        Assert.Equal(60, d.Order("item"));
        Assert.Empty(d.PlayedClips);
        // its own grab still works
        d.DropOnMarker<FixturePlace>("item");
    }

    [Fact]
    public void Holding_an_item_shows_its_marker_faintly_and_letting_go_outside_sends_it_home()
    {
        var d = Kit();
        var item = d.Obj("item");
        Placeable(d);
        d.Runtime.Tweens.ScaleTo(item, new TweenArgs { X = 2, Time = 20, Ease = Ease.Linear });
        d.Frame();
        var home = d.Comp<FixturePlace>("item").pos;
        d.DragObjectTo("item", new Vector2(0, -3), release: false);
        // While held, the marker shows at 0.3 and the piece is drawn at order 200; letting go
        // outside puts them back to 0 and 60.
        Assert.Equal((0.3f, 200), (d.Alpha("itema"), d.Order("item")));
        Assert.True(d.Runtime.Tweens.Find(item, TweenKind.Scale)!.Value.IsPaused);
        Assert.Equal(["click"], d.PlayedClips);
        // the arrow bounces over the marker's local position, 0.75 up
        Assert.Equal((2f, 1f), (d.Obj("Arrow").Position.X, d.Alpha("Arrow")));
        Assert.InRange(d.Obj("Arrow").Position.Y, -0.46f, -0.25f);
        d.Up();
        Assert.Equal(home, item.Position);
        Assert.Equal((0f, 60, 0f), (d.Alpha("itema"), d.Order("item"), d.Alpha("Arrow")));
        Assert.False(d.Runtime.Tweens.Find(item, TweenKind.Scale)!.Value.IsPaused);
    }

    // the praise rotation runs on from the shared state and wraps after set 9
    [Theory]
    [InlineData(1, 2)]
    [InlineData(9, 1)]
    public void Placing_puts_the_item_out_of_sight_shows_the_marker_praises_and_ignores_the_release(int snd, int set)
    {
        var d = Kit();
        // Set before placing, as the rotation moves on first and then plays the set it has
        // reached: 1 gives set 2, and 9 wraps to set 1.
        GameManager.Instance.snd = snd;
        var p = Placeable(d);
        d.DragObjectTo("item", d.Obj("itema").Position.AsVector2(), release: false);
        // The placement happens during the move, with the finger still down: the piece is parked
        // at (20, 20) and the marker takes its place at full alpha.
        Assert.Equal(new Vector3(20, 20, 0), d.Obj("item").Position);
        Assert.Equal((1f, -1, 0f), (d.Alpha("itema"), d.Order("item"), d.Alpha("Arrow")));
        Assert.Equal(["step"], d.Comp<DropLevel>("droplevel").Steps);
        Assert.Equal(["click", $"greet{set}", $"task{set}"], d.PlayedClips);
        Assert.True(d.Comp<ParticleEmitter>($"pr{set}").IsPlaying);
        Assert.Equal(set, GameManager.Instance.snd);

        d.Up();
        d.Frame();
        Assert.Null(d.Obj("item").GetComponent<FixturePlace>());
        // The release comes after the placement and must not send the piece home; the single step
        // below shows that it does not place it a second time either.
        Assert.Equal(new Vector3(20, 20, 0), d.Obj("item").Position);
        Assert.Equal((1f, -1), (d.Alpha("itema"), d.Order("item")));
        Assert.Single(d.Comp<DropLevel>("droplevel").Steps);
    }

    [Fact]
    public void The_quiet_arrow_is_placed_and_bounces_but_stays_transparent()
    {
        var d = Kit();
        d.Obj("item").AddComponent<FixturePlaceQuiet>();
        d.Frame();
        d.DragObjectTo("item", new Vector2(0, -3), release: false);
        // Long enough to show that the arrow keeps bouncing inside its range with its move tween
        // alive, though it cannot be seen.
        d.RunSeconds(0.6f);
        var arrow = d.Obj("Arrow");
        Assert.Equal(0, d.Alpha("Arrow"));
        Assert.NotNull(arrow.GetComponent<DownArrowEffect>());
        Assert.Equal(2f, arrow.Position.X, 3);
        Assert.InRange(arrow.Position.Y, -0.46f, -0.24f);
        Assert.NotNull(d.Runtime.Tweens.Find(arrow, TweenKind.Move));
        d.Up();
        Assert.Equal(0, d.Alpha("Arrow"));
    }

    [Fact]
    public void Contact_fill_raises_the_fill_lowers_the_fade_and_reports_only_once_past_one()
    {
        var d = Kit();
        var level = d.Comp<DropLevel>("droplevel");
        int steps = 0;
        while (!ContactFill.Step(level, "fill", 0.25f, "fade")) steps++;
        // 0.25 steps reach exactly 1 after four, one more goes past it, the next one reports
        Assert.Equal(5, steps);
        // The alpha reads 0.25, 0.5, 0.75, 1 and 1.25 after the five false results. The sixth call
        // finds it past 1 and returns true without adding more, so it stays at 1.25; the sums are
        // exact because 0.25 is exact in binary.
        Assert.Equal(new Color(1, 1, 1, 1.25f), d.Comp<SpriteRenderer>("fill").Color);
        // Falls by the same amount without being held at 0: 1 - 5 * 0.25 = -0.25.
        Assert.Equal(new Color(1, 1, 1, -0.25f), d.Comp<SpriteRenderer>("fade").Color);
    }
}

static class VectorExt
{
    /// <summary>
    /// Drops Z so that an object's position can serve as a finger target.
    /// </summary>
    public static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}
