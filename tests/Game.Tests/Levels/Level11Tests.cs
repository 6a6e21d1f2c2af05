using System.Numerics;
using HouseCrew.Engine;
using HouseCrew.Game.Tests.Whole;
using Xunit;

namespace HouseCrew.Game.Tests.Levels;

/// <summary>Level 11 on its own: the ribbon cut, the end buttons, and where each of them leads.</summary>
public class Level11Tests
{
    const string StoreUrl = "https://play.google.com/store/apps/details?id=com.housecrew.game";
    static readonly Vector2 SizWaits = new(3.71f, -0.95f);
    static readonly Vector3 SizSnapped = new(-0.0196f, -2.20002f, 0);
    internal static readonly string[] EndButtons = ["replay", "rateus", "home"];

    static GameManager GM => GameManager.Instance;
    static bool Live(GameDriver d, string name) => d.Comp<spxButton>(name).Enabled;

    static void NoFaults(GameDriver d) =>
        Assert.True(!d.Log.Errors.Any(), "faults:\n  " + string.Join("\n  ", d.Log.Errors));

    static GameDriver Start()
    {
        var d = TestGame.Start("scene11");
        d.Frame();
        return d;
    }

    internal static void UntilDraggable(GameDriver d) =>
        d.RunUntil(() => d.Obj("siz").GetComponent<drag11>() is { IsActiveAndEnabled: true }, 2, "scissors draggable");

    /// <summary>From the scissors' arrival to the cut and the end buttons in place.</summary>
    internal static void Cut(GameDriver d)
    {
        UntilDraggable(d);
        d.DragObjectTo("siz", new Vector2(0.1f, -2.1f));
        d.RunUntil(() => EndButtons.All(b => Live(d, b)), 2.5f, "end buttons offered");
        d.RunUntil(() => d.Runtime.Tweens.Find(d.Obj("home"), TweenKind.Move) == null, 2.2f, "end buttons arrived");
    }

    [Fact]
    public void A_child_cuts_the_ribbon_and_the_end_buttons_swing_in()
    {
        var d = Start();
        Assert.Equal(1, d.Count("awake"));
        Assert.Equal(("d1", "c1"), (d.Comp<SpriteRenderer>("d").Sprite, d.Comp<SpriteRenderer>("c").Sprite));

        // the scissors glide in; nothing takes a finger yet
        Assert.False(d.Has<drag11>("siz"));
        Assert.All(EndButtons, b => Assert.False(Live(d, b)));
        UntilDraggable(d);
        Assert.InRange(d.Time, 0.99f, 1.05f);
        LevelPlay.Near(SizWaits, d.XY("siz"), 0.0001f);
        Assert.Equal(1, d.Alpha("Arrow1"));
        Assert.Equal(0, d.Alpha("Arrow"));
        var pulse = d.Runtime.Tweens.Find(d.Obj("siz"), TweenKind.Scale)!.Value;
        Assert.Equal((LoopType.PingPong, 1f), (pulse.LoopMode, pulse.DurationSeconds));

        // a miss: held, the arrows swap and the scissors draw in front; let go, they go home
        d.DragObjectTo("siz", new Vector2(-3, 1), release: false);
        Assert.Equal((107, 0f, 1f), (d.Order("siz"), d.Alpha("Arrow1"), d.Alpha("Arrow")));
        Assert.True(d.Runtime.Tweens.Find(d.Obj("siz"), TweenKind.Scale)!.Value.IsPaused);
        LevelPlay.Near(new Vector2(-0.037f, -1.4003f), d.XY("Arrow"), 0.21f);
        Assert.Equal(1, d.Plays("click"));
        d.Up();
        LevelPlay.Near(SizWaits, d.XY("siz"), 0.0001f);
        Assert.Equal((8, 1f, 0f), (d.Order("siz"), d.Alpha("Arrow1"), d.Alpha("Arrow")));
        Assert.False(d.Runtime.Tweens.Find(d.Obj("siz"), TweenKind.Scale)!.Value.IsPaused);

        // let go just above the cutting area: home again, still draggable
        d.DragObjectTo("siz", new Vector2(0, -1.5f));
        LevelPlay.Near(SizWaits, d.XY("siz"), 0.0001f);
        Assert.True(d.Has<drag11>("siz"));
        Assert.Equal(0, d.Count("bow;_drag"));

        // the real drop: snapped onto the ribbon the moment they enter, finger still down
        d.DragObjectTo("siz", new Vector2(0.3f, -2.3f), release: false);
        float snipped = d.Time;
        Assert.False(d.Has<drag11>("siz"));
        Assert.Equal(SizSnapped, d.Obj("siz").LocalPosition);
        Assert.Equal(11, d.Order("siz"));
        Assert.True(d.Comp<SpriteAnimation>("siz").IsPlaying);
        Assert.Equal(1, d.Count("bow;_drag"));
        Assert.Equal(1, d.Plays("snip"));
        Assert.Equal((0f, 0f), (d.Alpha("Arrow"), d.Alpha("Arrow1")));
        d.Up(new Vector2(4, 3));
        d.RunFrames(3);
        Assert.Equal(SizSnapped, d.Obj("siz").LocalPosition);
        Assert.Equal((0f, 0f), (d.Alpha("Arrow"), d.Alpha("Arrow1")));

        // a second later the scissors drop away and the ribbon halves part
        d.RunUntil(() => d.Runtime.Tweens.Find(d.Obj("op"), TweenKind.Move) != null, 1.2f, "ribbon parting");
        Assert.Equal(1f, d.Time - snipped, 1);
        d.RunUntil(() => Live(d, "replay"), 1.1f, "end buttons offered");
        Assert.Equal(2f, d.Time - snipped, 1);
        // the scissors have dropped out of the picture, off the door and its mat
        LevelPlay.Near(new Vector2(0.009f, -6.4f), d.XY("siz"), 0.0001f);
        LevelPlay.Near(new Vector2(5.83f, -2.01f), d.XY("op"), 0.0001f);
        LevelPlay.Near(new Vector2(-5.71f, -2.01f), d.XY("gr"), 0.0001f);

        // the last praise and the confetti
        Assert.Equal(1, d.Plays("task9"));
        Assert.All(new[] { "pr9", "pr6", "pr7", "pr10" }, p => Assert.True(d.Comp<ParticleEmitter>(p).IsPlaying, p));
        Assert.All(EndButtons, b => Assert.True(Live(d, b), b));

        // the end buttons swing in with an elastic ease and go on pulsing
        var swing = d.Runtime.Tweens.Find(d.Obj("replay"), TweenKind.Move)!.Value;
        Assert.Equal((Ease.EaseInOutElastic, 2.003f), (swing.Easing, swing.DurationSeconds));
        d.RunSeconds(2.1f);
        // the fanfare took over from the level music
        Assert.Equal(1, d.Plays("fanfare"));
        Assert.Null(d.Audio.VolumeOf("levelmusic"));
        LevelPlay.Near(new Vector2(scene11.EndButtonsX, 1.046f), d.XY("replay"), 0.0001f);
        LevelPlay.Near(new Vector2(scene11.EndButtonsX, -0.28f), d.XY("rateus"), 0.0001f);
        LevelPlay.Near(new Vector2(scene11.EndButtonsX, -1.81f), d.XY("home"), 0.0001f);
        foreach (var b in EndButtons)
        {
            var p = d.Runtime.Tweens.Find(d.Obj(b), TweenKind.Scale)!.Value;
            Assert.Equal((LoopType.PingPong, 1f), (p.LoopMode, p.DurationSeconds));
        }

        // rate opens the store page once a grown-up passes the gate, and changes nothing else, as often as it is tapped
        for (int i = 0; i < 2; i++)
        {
            d.Tap("rateus");
            d.RunSeconds(0.4f);
            var gate = ParentalGate.Showing(d.Runtime)!;
            Assert.Equal(i, d.Platform.OpenedUrls.Count);
            d.TapUi("GateKey" + gate.Answer / 10);
            d.TapUi("GateKey" + gate.Answer % 10);
            d.RunSeconds(0.2f);
        }
        Assert.Equal([StoreUrl, StoreUrl], d.Platform.OpenedUrls);
        Assert.Equal("scene11", d.SceneName);
        Assert.Null(GM.sceneNumber);
        Assert.All(EndButtons, b => Assert.True(Live(d, b), b));
        Assert.All(EndButtons, b => Assert.NotNull(d.Runtime.Tweens.Find(d.Obj(b), TweenKind.Scale)));
        Assert.Equal(ScreenOrientation.LandscapeLeft, d.Platform.Orientation);
        NoFaults(d);
    }

    // the cutting area is open on all four sides: a position on an edge is outside
    [Theory]
    [InlineData(-0.847f, -2.2f, false)]
    [InlineData(-0.8469f, -2.2f, true)]
    [InlineData(0.8f, -2.2f, false)]
    [InlineData(0.7999f, -2.2f, true)]
    [InlineData(0f, -2.701f, false)]
    [InlineData(0f, -2.7009f, true)]
    [InlineData(0f, -1.609f, false)]
    [InlineData(0f, -1.6091f, true)]
    public void The_cutting_area_edges_are_outside(float x, float y, bool placed)
    {
        var d = Start();
        UntilDraggable(d);
        d.HoldExactlyAt("siz", d.Comp<drag11>("siz"), new Vector2(x, y));
        Assert.Equal(placed, !d.Has<drag11>("siz"));
        d.Up();
        if (placed) Assert.Equal(SizSnapped, d.Obj("siz").LocalPosition);
        else LevelPlay.Near(SizWaits, d.XY("siz"), 0.0001f);
        Assert.Equal(placed ? 0 : 1, d.Alpha("Arrow1"));
    }

    [Fact]
    public void The_snap_is_a_local_position_under_a_moved_parent()
    {
        var d = Start();
        UntilDraggable(d);
        var holder = d.Obj("house");
        holder.Position = new Vector3(0.5f, 0.25f, 0);
        d.Obj("siz").SetParent(holder, keepWorld: true);
        d.DragObjectTo("siz", new Vector2(0, -2.2f), release: false);
        Assert.Equal(SizSnapped, d.Obj("siz").LocalPosition);
        LevelPlay.Near(new Vector2(0.4804f, -1.95002f), d.XY("siz"), 0.0001f);
    }

    [Fact]
    public void End_buttons_take_no_tap_before_the_ribbon_is_cut_and_do_take_one_while_swinging_in()
    {
        var d = Start();
        UntilDraggable(d);
        // before the cut they are off and out of sight; a tap where they will stand finds nothing
        foreach (var b in EndButtons)
        {
            d.Tap(b);
            d.Tap(new Vector2(scene11.EndButtonsX, d.Obj(b).Position.Y));
        }
        d.RunSeconds(0.4f);
        Assert.Null(GM.sceneNumber);
        Assert.Empty(d.Platform.OpenedUrls);
        Assert.Equal("scene11", d.SceneName);

        d.DragObjectTo("siz", new Vector2(0.1f, -2.1f));
        d.RunUntil(() => Live(d, "replay"), 2.5f, "end buttons offered");
        // still swinging in: it has shot in from the right and wobbles about its place
        d.RunSeconds(1.3f);
        Assert.InRange(d.XY("replay").X, scene11.EndButtonsX - 0.8f, scene11.EndButtonsX + 0.4f);
        Assert.NotNull(d.Runtime.Tweens.Find(d.Obj("replay"), TweenKind.Move));
        var loads = new List<string>();
        d.Runtime.SceneLoaded += s => loads.Add(s.Name);
        d.Tap("replay");
        d.RunUntil(() => loads.Count > 0, 0.5f, "hand-over");
        Assert.Equal(["LoadingScene"], loads);
        Assert.Equal("scene1", GM.sceneNumber);
    }

    [Fact]
    public void A_second_tap_on_replay_starts_no_second_load()
    {
        var d = Start();
        Cut(d);
        var replay = d.Comp<spxButton>("replay");
        var at = d.WorldOf("replay");
        var loads = new List<string>();
        d.Runtime.SceneLoaded += s => loads.Add(s.Name);
        // the tap switches replay off before the hand-over; the second lands on the loading screen
        d.Tap(at);
        d.RunUntil(() => loads.Count > 0, 0.5f, "hand-over");
        Assert.False(replay.Enabled);
        Assert.Equal(["LoadingScene"], loads);
        Assert.Equal("scene1", GM.sceneNumber);
        d.Tap(at);
        d.RunSeconds(0.5f);
        Assert.Equal(["LoadingScene"], loads);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 4)]
    public void The_house_wears_the_colours_chosen_in_level_6(int clr1, int clr2)
    {
        var d = TestGame.Start("scene11", beforeLoad: () => (GM.clr1, GM.clr2) = (clr1, clr2));
        Assert.Equal("d" + clr1, d.Comp<SpriteRenderer>("d").Sprite);
        Assert.Equal("c" + clr2, d.Comp<SpriteRenderer>("c").Sprite);
        NoFaults(d);
    }

    /// <summary>Level 11 as level 10 hands it over: counters as that level left them, colours chosen, praise running on.</summary>
    static GameDriver Finale()
    {
        var d = ShellRun.Launch("scene11", beforeLoad: () =>
        {
            (GM.clr1, GM.clr2, GM.snd) = (3, 2, 7);
            (GM.count, GM.counter) = (9, 4);
            GM.sceneNumber = "scene11";
        });
        d.Frame();
        Cut(d);
        return d;
    }

    [Fact]
    public void Replay_plays_the_game_again_from_level_1_with_the_colours_and_praise_kept()
    {
        var d = Finale();
        WholeGameTests.TapAndWait(d, "replay");
        Assert.Equal("scene1", GM.sceneNumber);
        WholeGameTests.ThroughLoadingTo(d, "scene1");
        // level 1 resets its counters as on the first round; what carries over on purpose does
        Assert.Equal((0, 0), (GM.count, GM.counter));
        Assert.Equal((3, 2, 7), (GM.clr1, GM.clr2, GM.snd));
        WholeGameTests.PlayLevel1(d);
        Assert.Equal("scene2", GM.sceneNumber);
        WholeGameTests.ThroughLoadingTo(d, "scene2");
        NoFaults(d);
    }

    [Fact]
    public void Home_goes_back_to_the_main_menu_through_the_loading_screen()
    {
        var d = Finale();
        WholeGameTests.TapAndWait(d, "home");
        Assert.False(d.SceneName == "scene11" && Live(d, "home"));
        Assert.Equal("mainmenu", GM.sceneNumber);
        WholeGameTests.ThroughLoadingTo(d, "mainmenu");
        d.RunUntil(() => WholeGameTests.Live(d, "play"), 4, "play offered");
        Assert.Empty(d.Platform.OpenedUrls);
        NoFaults(d);
    }
}
