/*
 * Builds the runtime that the ad network tests share and gives them short ways to tap, draw and
 * load. Start makes a bare runtime with the networks installed; Started goes through it with a
 * consent store already in place and then waits for Orvane to start, which loads need.
 * PressCounter sits on the scene's board and counts the presses that get past the ads, and
 * BriskRecorder writes Brisk's callbacks down as text.
 */
using System.Numerics;
using HouseCrew.Engine;

namespace HouseCrew.AdNetworks.Tests;

/// <summary>A one-scene runtime with the simulated networks on the frame clock.</summary>
public static class Net
{
    public static string Root => Path.Combine(AppContext.BaseDirectory, "fixtures", "content");

    /// <summary>
    /// A new folder on each call, so two runs share a consent store only when a test passes the
    /// same path to both.
    /// </summary>
    public static string NewUserData() => Directory.CreateTempSubdirectory("housecrew-adnet-").FullName;

    public static (GameDriver d, AdPlatform p) Start(string ads = "", string? userData = null, AdClock clock = AdClock.Frames)
    {
        // The current networks are process-wide, so what an earlier test left is cleared before
        // anything is built.
        AdPlatform.ResetProcess();
        // Registered before the scene loads, so that the scene can find this assembly's scripts,
        // such as PressCounter.
        ScriptRegistry.Register(typeof(Net).Assembly);
        var platform = new RecordingPlatform { UserDataPath = userData ?? NewUserData() };
        var d = new GameDriver(new RuntimeOptions { ContentRoot = Root, Platform = platform });
        var p = AdPlatform.Install(d.Runtime, AdNetworkSettings.Parse(ads), clock);
        d.Runtime.LoadSceneNow("game");
        d.Frame();
        return (d, p);
    }

    /// <summary>A user data folder whose consent store says consent is not required (ads may be requested).</summary>
    public static string AllowedUserData()
    {
        var userData = NewUserData();
        File.WriteAllText(Path.Combine(userData, OrvaneConsentInformation.StoreFileName), "{\"status\":\"NotRequired\"}");
        return userData;
    }

    /// <summary>As <see cref="Start"/>, with network A started and allowed to request ads (consent not required, from an earlier run).</summary>
    public static (GameDriver d, AdPlatform p) Started(string ads = "", AdClock clock = AdClock.Frames)
    {
        var (d, p) = Start(ads, AllowedUserData(), clock);
        bool started = false;
        p.Orvane.Initialize(_ => started = true);
        d.RunUntil(() => started, 5, "network A started");
        return (d, p);
    }

    public static void TapButton(this GameDriver d, AdPlatform p, string id)
    {
        // A button that is not on screen has no rectangle; the exception then names the missing
        // id.
        var r = p.Overlay.ButtonRect(id) ?? throw new InvalidOperationException($"no '{id}' button on screen");
        d.TapScreen(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }

    /// <summary>
    /// For the bottom banner at (590, 0), 320 by 50, this gives (750, 25).
    /// </summary>
    public static Vector2 Centre(RectF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    public static int Presses(this GameDriver d) => d.Comp<PressCounter>("board").Downs;

    /// <summary>
    /// Draws into a new list, so each call is a snapshot of the overlay at that moment. The order
    /// is the drawing order: a later item lies over an earlier one.
    /// </summary>
    public static List<OverlayItem> Drawn(this AdPlatform p)
    {
        var items = new List<OverlayItem>();
        p.Overlay.Draw(items, p.Runtime.Screen);
        return items;
    }

    /// <summary>Loads an interstitial and runs until it is held.</summary>
    public static OrvaneInterstitialAd LoadedInterstitial(this GameDriver d, AdPlatform p, string unit = "unit/i")
    {
        OrvaneInterstitialAd? ad = null;
        // Stays set after this call, so the ad's later events also arrive on the game thread.
        p.Orvane.RaiseAdEventsOnGameThread = true;
        // A failed load passes no ad and leaves the variable null, so the wait below ends only
        // with a loaded ad.
        p.Orvane.LoadInterstitial(unit, new OrvaneAdRequest(), (a, _) => ad = a);
        d.RunUntil(() => ad != null, 5, "interstitial loaded");
        return ad!;
    }
}

public sealed class PressCounter : Script
{
    public int Downs;
    protected override void OnPointerDown() => Downs++;
}

/// <summary>Network B's callbacks, as text.</summary>
public sealed class BriskRecorder : IBriskInitializationListener, IBriskLoadListener, IBriskShowListener
{
    /// <summary>
    /// In order of arrival. The tests match these lines exactly, so a change to a format below
    /// changes what they expect; the networks' messages are left out.
    /// </summary>
    public readonly List<string> Calls = new();
    public void OnBriskInitializationComplete() => Calls.Add("init");
    public void OnBriskInitializationFailed(BriskInitializationError error, string message) => Calls.Add($"init failed {error}");
    public void OnBriskAdLoaded(string placementId) => Calls.Add($"loaded {placementId}");
    public void OnBriskFailedToLoad(string placementId, BriskLoadError error, string message) => Calls.Add($"load failed {placementId} {error}");
    public void OnBriskShowFailure(string placementId, BriskShowError error, string message) => Calls.Add($"show failed {placementId} {error}");
    public void OnBriskShowStart(string placementId) => Calls.Add($"start {placementId}");
    public void OnBriskShowClick(string placementId) => Calls.Add($"click {placementId}");
    public void OnBriskShowComplete(string placementId, BriskShowCompletionState state) => Calls.Add($"complete {placementId} {state}");
}
