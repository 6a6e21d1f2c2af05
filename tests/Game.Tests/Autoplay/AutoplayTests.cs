using HouseCrew.Engine;
using Xunit;
using Xunit.Abstractions;
using HouseCrew.Game.Tests.Levels;

namespace HouseCrew.Game.Tests.Autoplay;

/// <summary>
/// The bot alone plays each scene of the build list from its start to its hand-over, and the whole game
/// from launch; the monkey's random hands then try each scene with a few seeds, and the bot must still
/// finish it with no fault logged.
/// </summary>
public class AutoplayTests(ITestOutputHelper output)
{
    /// <summary>Game time the bot may take over a level on its own (level 4, the longest, takes it about 180 s).</summary>
    const float LevelBound = 300;

    static string UserData => Path.Combine(Path.GetTempPath(), "housecrew-autoplay-tests");

    static IReadOnlyList<string> BuildScenes => new ContentLibrary(TestGame.ContentRoot, new Log(() => 0)).Build.Scenes;

    [Theory]
    [MemberData(nameof(TestGame.BuildScenes), MemberType = typeof(TestGame))]
    public void The_bot_alone_plays_each_scene_to_its_hand_over(string scene)
    {
        var r = MonkeyRun.Round(TestGame.ContentRoot, scene, events: 0, seed: 1, UserData, finishBound: LevelBound);
        output.WriteLine(r.ToString());
        Assert.True(r.Clean, r.ToString());
    }

    [Fact]
    public void The_bot_plays_the_whole_game_from_launch_closing_the_ads_and_round_again()
    {
        var d = ShellRun.Launch();
        var bot = new Game.Autoplay(d.Runtime);
        d.Runtime.Input.Source = bot;
        var loads = new List<string>();
        d.Runtime.SceneLoaded += s => loads.Add(s.Name);
        // the levels that follow one another from level 1 (a level not yet built ends the chain)
        var chain = new List<string>();
        for (int n = 1; d.Runtime.SceneExists("scene" + n); n++) chain.Add("scene" + n);
        var last = chain[^1];
        d.RunUntil(() => loads.Count >= 2 && loads[^2] == last && loads[^1] == "LoadingScene" || ReturnedHome(loads), chain.Count * LevelBound, "the whole game played");
        // past the last level the game goes round again (replay after the finale, or home where a level is missing)
        d.RunUntil(() => loads[^1] is "scene1" or "mainmenu", 20, "round again");

        var played = loads.Where(chain.Contains).ToList();
        output.WriteLine(string.Join(" > ", loads));
        Assert.Equal(chain, played.Take(chain.Count));
        Assert.True(bot.Actions > chain.Count, $"{bot.Actions} actions");
        // the ads were closed by the bot, the game waited behind them
        Assert.True(d.Count("autoplay: closing an ad") >= chain.Count, $"{d.Count("autoplay: closing an ad")} ads closed");
        var missing = "scene" + (chain.Count + 1);
        var errors = d.Log.Errors.Where(e => !e.Contains($"'{missing}'")).ToList();
        Assert.True(errors.Count == 0, "errors on the way:\n  " + string.Join("\n  ", errors));
    }

    // the menu seen again after the last level of the chain: the game took the child home
    static bool ReturnedHome(List<string> loads) => loads.Count(l => l == "mainmenu") >= 2;

    public static TheoryData<string, int> MonkeyRounds()
    {
        var data = new TheoryData<string, int>();
        foreach (var s in BuildScenes)
            foreach (var seed in new[] { 1, 2, 3 })
                data.Add(s, seed);
        return data;
    }

    [Theory]
    [MemberData(nameof(MonkeyRounds))]
    public void After_the_monkey_the_bot_finishes_the_scene_with_no_fault(string scene, int seed)
    {
        var r = MonkeyRun.Round(TestGame.ContentRoot, scene, events: 2000, seed, UserData);
        output.WriteLine(r.ToString());
        Assert.True(r.Clean, r.ToString());
    }
}

/// <summary>A real hand takes over from the bot at once: its first press, touch, key or move.</summary>
public class AutoplayHandOverTests
{
    [Theory]
    [InlineData("press")]
    [InlineData("touch")]
    [InlineData("back")]
    [InlineData("move")]
    public void Real_input_takes_over_at_once_and_for_good(string what)
    {
        var d = TestGame.Start("scene2");
        var real = new SyntheticInput { MousePosition = new System.Numerics.Vector2(100, 100) };
        var bot = new Game.Autoplay(d.Runtime, real);
        d.Runtime.Input.Source = bot;
        // the bot is at work: the pipe is carried towards the trench
        d.RunUntil(() => bot.Doing.StartsWith("drag", StringComparison.Ordinal) && d.Runtime.Input.PointerHeld, 10, "the bot carrying");
        d.RunSeconds(1.1f);
        Assert.False(bot.HandedOver);
        switch (what)
        {
            case "press": real.MouseHeld = true; break;
            case "touch": real.FingerDown(1, new System.Numerics.Vector2(300, 300)); break;
            case "back": real.BackHeld = true; break;
            default: real.MousePosition += new System.Numerics.Vector2(40, 0); break;
        }
        d.Frame();
        Assert.True(bot.HandedOver);
        Assert.Contains("autoplay: a real hand took over", d.Log.Texts);
        // from now on the game sees only the real hand: the carried pipe is let go and goes home
        real.MouseHeld = false;
        real.BackHeld = false;
        d.RunSeconds(3);
        Assert.Equal(d.Runtime.Input.MousePosition, real.MousePosition);
        Assert.False(d.Runtime.Input.GetMouseButton(0));
    }

    /// <summary>The window's pointer as a window reports it: a move may be the window's own.</summary>
    sealed class WindowPointer : IInputSource
    {
        public System.Numerics.Vector2 At = new(100, 100);
        public bool ByWindow;
        public void Poll(InputFrame frame, Runtime runtime)
        {
            frame.MousePosition = At;
            frame.MouseMovedByWindow = ByWindow;
        }
    }

    [Fact]
    public void A_window_moved_under_a_still_pointer_is_no_hand()
    {
        var d = TestGame.Start("scene2");
        var real = new WindowPointer();
        var bot = new Game.Autoplay(d.Runtime, real);
        d.Runtime.Input.Source = bot;
        d.RunSeconds(1.5f);
        // dragged across the desktop: the pointer is somewhere else over the game, but nobody moved it
        for (int i = 0; i < 10; i++)
        {
            real.At += new System.Numerics.Vector2(30, 5);
            real.ByWindow = true;
            d.Frame();
        }
        Assert.False(bot.HandedOver);
        real.At += new System.Numerics.Vector2(30, 0);
        real.ByWindow = false;
        d.Frame();
        Assert.True(bot.HandedOver);
    }
}
