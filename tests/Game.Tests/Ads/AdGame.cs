using System.Numerics;
using HouseCrew.AdNetworks;
using HouseCrew.Engine;

namespace HouseCrew.Game.Tests.Ads;

/// <summary>
/// Starts the ad fixture scenes headless with fresh process state, the simulated networks on the
/// frame clock, and a consent store of its own.
/// </summary>
public static class AdGame
{
    public static string FixtureRoot => Path.Combine(AppContext.BaseDirectory, "fixtures", "ads");

    /// <summary>A fresh user data folder (the consent store lives there).</summary>
    public static string NewUserData() => Directory.CreateTempSubdirectory("housecrew-ads-").FullName;

    public static GameDriver Start(string ads = "", string scene = "openad", string? userData = null, Action<AdCalls>? setUp = null)
    {
        FreshProcess();
        ScriptRegistry.Register(typeof(AdCalls).Assembly);
        ScriptRegistry.Register(typeof(AdPlatform).Assembly);
        ScriptRegistry.Register(typeof(AdGame).Assembly);
        var platform = new RecordingPlatform { UserDataPath = userData ?? NewUserData() };
        var d = new GameDriver(new RuntimeOptions { ContentRoot = FixtureRoot, Platform = platform });
        var settings = AdNetworkSettings.Parse(ads);
        AdPlatform.Install(d.Runtime, settings, AdClock.Frames);
        d.Runtime.LoadSceneNow(scene);
        if (setUp != null && d.Runtime.FindAny("AdManager")?.GetComponent<AdCalls>() is { } ads0) setUp(ads0);
        return d;
    }

    public static void FreshProcess()
    {
        TestGame.FreshProcess();
        AdCalls.ResetForTests();
        AdPlatform.ResetProcess();
    }

    public static AdPlatform Networks(this GameDriver d) => AdPlatform.Of(d.Runtime);

    public static AdCalls Ads(this GameDriver d) => AdCalls.instance ?? throw new InvalidOperationException("no ad manager");

    public static bool Logged(this GameDriver d, string line) => d.Log.Texts.Contains(line);

    public static int Count(this GameDriver d, string line) => d.Log.Texts.Count(t => t == line);

    public static bool Error(this GameDriver d, string line) => d.Log.Errors.Contains(line);


    /// <summary>Taps a button of the form or full-screen ad on screen.</summary>
    public static void TapAdButton(this GameDriver d, string id)
    {
        var r = d.Networks().Overlay.ButtonRect(id) ?? throw new InvalidOperationException($"no '{id}' button on screen");
        d.TapScreen(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        d.Frame();
    }

    /// <summary>Runs until the line is in the log.</summary>
    public static void RunUntilLogged(this GameDriver d, string line, float limit = 20) =>
        d.RunUntil(() => d.Logged(line), limit, $"log line '{line}'");

    /// <summary>The draw list of the overlay now.</summary>
    public static List<OverlayItem> Drawn(this GameDriver d)
    {
        var items = new List<OverlayItem>();
        d.Networks().Overlay.Draw(items, d.Runtime.Screen);
        return items;
    }
}

/// <summary>Counts presses that reach the game.</summary>
public sealed class TapCounter : Script
{
    public int Downs;
    protected override void OnPointerDown() => Downs++;
}
