/*
 * Plays the ad manager headless through start-up, shows and failures, and judges it largely by the
 * text and order of its log lines. A test starts a driver through AdGame.Start, whose settings
 * string makes a network fail, stay unready or throw, then runs frames until a log line, scene or
 * overlay state appears. Tests of later ads go through ReachMenu first, because the app-open ad
 * holds the game still, and mark their place in the log so that start-up lines do not count. The
 * manager's state is process-wide and is reset at each start; a test of two launches hands both
 * the same user data folder to carry the consent over.
 */
using HouseCrew.AdNetworks;
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Game.Tests.Ads;

/// <summary>The ad manager's paths, each with the networks set up for it, from the open-ad scene on.</summary>
public sealed class AdManagerTests : IDisposable
{
    // later tests of this process start without our ad manager
    public void Dispose() => AdGame.FreshProcess();

    /// <summary>
    /// Checks that the lines occur in this order; other lines may stand between them. The whole
    /// text must match, and each search begins after the previous hit, so a line named twice must
    /// have been logged twice.
    /// </summary>
    static void InOrder(GameDriver d, params string[] lines)
    {
        var texts = d.Log.Texts.ToList();
        int at = -1;
        foreach (var line in lines)
        {
            int next = texts.FindIndex(at + 1, t => t == line);
            // A missing line gives -1, which is never greater than at, not even for the first
            // line, where at is still -1.
            Assert.True(next > at, $"'{line}' not logged after line {at}:\n  " + string.Join("\n  ", texts));
            at = next;
        }
    }

    /// <summary>Runs to the main menu, closing the app-open ad that stands in front of the open-ad scene (the game waits behind it).</summary>
    static void ReachMenu(GameDriver d)
    {
        // Either event ends the wait: with no app-open ad the game reaches the menu by itself,
        // while with one up it would never get there until the ad is closed.
        d.RunUntil(() => d.SceneName == "mainmenu" || d.Networks().Overlay.FullScreenShowing, 30, "the menu or the app-open ad");
        if (d.Networks().Overlay.FullScreenShowing) d.TapAdButton("close");
        d.RunUntilScene("mainmenu", 5);
        // Leaves the screen free of ads, so a full-screen ad seen later in a test comes from that
        // test's own call.
        Assert.False(d.Networks().Overlay.FullScreenShowing);
    }

    /// <summary>Runs until the 7 s batch (interstitial, banners, big banner) has been answered.</summary>
    static void RunPastRemainingAds(GameDriver d) => d.RunUntil(() => d.Count("Big Banner Ad Req") == 1 && d.Time > 9, 20, "remaining ads");

    /// <summary>
    /// The default start with nothing set to fail: consent is not required, both networks come up,
    /// and the app-open ad stands before the menu.
    /// </summary>
    [Fact]
    public void OnlineStartRunsConsentStartsBothNetworksAndHandsOff()
    {
        var d = AdGame.Start();
        d.RunUntil(() => d.Networks().Overlay.FullScreenShowing, 12, "app open ad");
        InOrder(d,
            "Orvane is gathering consent.",
            "Orvane consent updated: NotRequired",
            "Initializing Orvane.",
            "Orvane initialization complete.",
            "Loading the rewarded ad.",
            "Loading the app open ad.",
            "Rewarded ad loaded with response : ",
            "App open ad loaded with response : ",
            "Loading the interstitial ad1.",
            "Banner Ad 1 Req",
            "Big Banner Ad Req",
            "Showing app open ad.");
        // The second banner is requested in the test-mode test, which sets TwoBanners; this start
        // leaves the manager's fields as the scene has them.
        Assert.DoesNotContain("Banner Ad 2 Req", d.Log.Texts);
        Assert.Equal(AdFormats.AppOpen, d.Networks().Overlay.FullScreenFormat);
        var brisk = d.Networks().Brisk;
        Assert.True(brisk.IsInitialized);
        Assert.Equal("5501234", brisk.GameId);
        Assert.False(brisk.TestMode);
        // Network B's lines are checked apart from the sequence above, so their place among
        // network A's lines stays open.
        InOrder(d, "OnBriskInitializationComplete");
        Assert.Contains("OnBriskAdLoaded: Interstitial_Android", d.Log.Texts);
        Assert.Contains("OnBriskAdLoaded: Rewarded_Android", d.Log.Texts);
        // banner 1 at position 1 (bottom) from then on, over every scene
        var banner = d.Networks().Orvane.Ads.OfType<OrvaneBannerView>().Single(b => b.UnitId == "orvane-unit/banner1");
        Assert.Equal(OrvaneAdPosition.Bottom, banner.Position);
        Assert.Equal(OrvaneAdSize.Banner, banner.Size);
        // the open-ad scene stands still behind the app-open ad; the menu comes 2 s of game time after its close
        float shownAt = d.Time;
        // Four seconds of frames go by behind the ad, yet the game's clock must still read exactly
        // shownAt.
        d.RunSeconds(4);
        Assert.Equal(("openad", shownAt), (d.SceneName, d.Time));
        d.TapAdButton("close");
        d.RunUntilScene("mainmenu", 5);
        // The ad comes up at about 9 s and the menu follows 2 s after its close, which makes about
        // 11 s. Had the clock run on behind the ad, the 4 s would push this to about 15.
        Assert.InRange(d.Time, 10.9f, 11.2f);
        Assert.True(banner.Displayed);
        // The manager must sit in the persistent scene, or the change to the menu would take it
        // away with the open-ad scene.
        Assert.Same(d.Runtime.Persistent, d.Ads().GameObject.Scene);
        Assert.Empty(d.Log.Errors);
    }

    [Fact]
    public void OfflineStartSkipsConsentAndGoesOnAtOnce()
    {
        var d = AdGame.Start("offline");
        d.RunUntilScene("mainmenu", 15);
        // About a second sooner than the online start, which reaches the menu at about 11 s with
        // an ad shown and closed on the way.
        Assert.InRange(d.Time, 9.9f, 10.2f);
        Assert.DoesNotContain("Orvane is gathering consent.", d.Log.Texts);
        Assert.DoesNotContain("Initializing Orvane.", d.Log.Texts);
        // network A was never started: nothing is asked of it
        InOrder(d, "App open ad is not ready yet.", "Ads may not be requested; no app open ad is loaded.");
        Assert.DoesNotContain("Loading the app open ad.", d.Log.Texts);
        Assert.Empty(d.Networks().Orvane.Ads);
    }

    /// <summary>
    /// Two launches share one user data folder. AdGame.Start resets the process state in between,
    /// so the second launch can know the consent only from what the first one stored there.
    /// </summary>
    [Fact]
    public void OfflineWithConsentFromAnEarlierRunStillStartsNetworkA()
    {
        var userData = AdGame.NewUserData();
        var first = AdGame.Start(userData: userData);
        // The first launch has to get past the consent step, or there would be no stored answer
        // for the second to find.
        first.RunUntilLogged("Orvane initialization complete.");

        var d = AdGame.Start("offline", userData: userData);
        d.RunUntilScene("mainmenu", 15);
        // Takes the line right after the first "scene loaded" line: start-up must be the very
        // first thing logged, ahead of any offline or consent step.
        Assert.Equal("Initializing Orvane.", d.Log.Texts.SkipWhile(t => !t.StartsWith("scene loaded")).Skip(1).First());
        Assert.Contains("Orvane initialization complete.", d.Log.Texts);
        // both hand-offs ran: two app-open attempts before the first scene change
        Assert.Equal(2, d.Log.Errors.Count(e => e == "App open ad is not ready yet."));
        Assert.InRange(d.Time, 9.9f, 10.2f);
    }

    /// <summary>
    /// Both answers count as consent obtained and let the network start; they differ only in the
    /// ConsentGiven flag.
    /// </summary>
    [Theory]
    [InlineData("consent")]
    [InlineData("noconsent")]
    public void RequiredConsentWaitsForTheFormThenStarts(string answer)
    {
        var userData = AdGame.NewUserData();
        var d = AdGame.Start("consent=required", userData: userData);
        d.RunUntil(() => d.Networks().Overlay.ConsentFormShowing, 3, "consent form");
        // Nobody presses anything for three seconds: the form must hold back both the network's
        // start and the scene change.
        d.RunSeconds(3);
        Assert.DoesNotContain("Initializing Orvane.", d.Log.Texts);
        Assert.Equal("openad", d.SceneName);
        d.TapAdButton(answer);
        d.RunUntilLogged("Orvane initialization complete.", 3);
        InOrder(d, "Orvane consent updated: Obtained", "Initializing Orvane.");
        Assert.Equal(answer == "consent", d.Networks().Orvane.Consent.ConsentGiven);
        ReachMenu(d);

        // the next run remembers the answer: start-up goes first, no form
        var next = AdGame.Start("consent=required", userData: userData);
        next.RunUntilLogged("Orvane consent updated: Obtained", 3);
        // The order is the reverse of a first launch, where gathering comes before initializing,
        // because the stored answer already allows the start.
        InOrder(next, "Initializing Orvane.", "Orvane is gathering consent.");
        Assert.False(next.Networks().Overlay.ConsentFormShowing);
    }

    /// <summary>
    /// A consent failure must not strand the player: both errors are logged, network A is never
    /// started, the app-open attempt finds nothing, and the menu still comes.
    /// </summary>
    [Fact]
    public void AConsentErrorIsLoggedAndTheGameGoesOnWithoutAds()
    {
        var d = AdGame.Start("consent=required,consenterror");
        d.RunUntilScene("mainmenu", 15);
        Assert.Contains("Failed to gather consent with error: The consent form could not be loaded.", d.Log.Errors);
        Assert.Contains("Orvane may not request ads; going on without ads.", d.Log.Errors);
        Assert.DoesNotContain("Initializing Orvane.", d.Log.Texts);
        Assert.Contains("App open ad is not ready yet.", d.Log.Errors);
    }

    [Fact]
    public void AFailedStartUpIsRetriedAfterFiveRealSecondsWithNetworkBAgain()
    {
        var d = AdGame.Start("orvane.initfail=1");
        // Slowed game time tells the two clocks apart: a wait of 5 game seconds would last 20 real
        // seconds and miss the range below.
        d.Runtime.Time.TimeScale = 0.25f;
        float failedAt = -1, retriedAt = -1;
        // Real time is noted as each line is written. The first "Initializing Orvane." comes
        // before any failure, while failedAt is still -1, so only the retry sets retriedAt.
        d.Log.Written += l =>
        {
            if (l.Text == "Orvane initialization failed.") failedAt = d.Runtime.Time.RealTime;
            if (l.Text == "Initializing Orvane." && failedAt >= 0) retriedAt = d.Runtime.Time.RealTime;
        };
        d.RunUntilLogged("Orvane initialization complete.", 10);
        Assert.True(AdCalls.IsInitializedState);
        // The extra 0.05 s leaves room for the retry to land on a frame a little after the five
        // seconds are up.
        Assert.InRange(retriedAt - failedAt, 5f, 5.05f);
        Assert.Equal(2, d.Networks().Orvane.InitializeCalls);
        // Network B had no failure set, yet it is started a second time too, because the retry
        // repeats the whole start-up.
        Assert.Equal(2, d.Networks().Brisk.InitializeCalls);
    }

    /// <summary>
    /// Two start-ups fail close together, and the second failure must not queue a retry of its own
    /// beside the one already waiting.
    /// </summary>
    [Fact]
    public void TwoFailuresWhileARetryWaitsLeaveOneRetry()
    {
        // consent known from an earlier run: start-up runs at scene start and again after the consent step
        var userData = AdGame.NewUserData();
        // Writing the store by hand stands for the earlier launch; it has to be there before the
        // start, which reads the consent.
        File.WriteAllText(Path.Combine(userData, OrvaneConsentInformation.StoreFileName), "{\"status\":\"NotRequired\"}");
        var d = AdGame.Start("orvane.initfail=2", userData: userData);
        d.RunUntilLogged("Orvane initialization complete.", 10);
        // Ten more seconds give a surplus retry time to show up before the counts are taken.
        d.RunSeconds(10);
        Assert.Equal(1, d.Count("Orvane initialization failed."));
        Assert.Equal(1, d.Count("Orvane initialization failed again (2 failures)."));
        // Two start-ups and one shared retry make three. A retry for each failure would make four.
        Assert.Equal(3, d.Count("Initializing Orvane."));
        Assert.Equal(3, d.Networks().Orvane.InitializeCalls);
    }

    /// <summary>
    /// The wait doubles from 5 s after each failure and stops growing at 60 s.
    /// </summary>
    [Fact]
    public void A_network_that_never_starts_is_asked_less_and_less_often()
    {
        var d = AdGame.Start("orvane.initfail=1000");
        // Just long enough for eight tries: the seven waits add up to 255 s, and about half a
        // second before each failure adds 3.5 s more.
        d.RunSeconds(260);
        var tries = d.Log.Lines.Where(l => l.Text == "Initializing Orvane.").Select(l => l.Time).ToList();
        // Pairs each try with the next and takes off the half second a try needs to fail, so a gap
        // of 10.5 s counts as a wait of 10.
        var waits = tries.Zip(tries.Skip(1), (a, b) => MathF.Round(b - a - 0.5f)).ToList();
        Assert.Equal([5f, 10f, 20f, 40f, 60f, 60f, 60f], waits.Take(7));
        Assert.Equal(1, d.Count("Orvane initialization failed."));
        // The last try may still be running, so the count stops one short: eight tries look for
        // "(7 failures)". The first failure has a text of its own, without a number.
        Assert.Contains($"Orvane initialization failed again ({tries.Count - 1} failures).", d.Log.Errors);
    }

    /// <summary>
    /// Each row holds the ad settings, the network whose ad must be on screen (null when none may
    /// be), and the lines the call must log in this order.
    /// </summary>
    public static TheoryData<string, string?, string[]> Interstitials => new()
    {
        { "", "Orvane", new string[0] },
        { "orvane.nofill=interstitial", "Brisk", new[] { "Loading the interstitial ad1.", "Orvane interstitial was not loaded." } },
        { "orvane.notready=interstitial", "Brisk", new[] { "Loading the interstitial ad1.", "Orvane interstitial was not loaded." } },
        { "orvane.nofill=interstitial,brisk.initfail=1000", null, new[] { "No Interstital was Loaded", "Loading the interstitial ad1.", "Orvane interstitial was not loaded." } },
        // a show that throws falls back to network B like a missing ad
        { "orvane.showthrows=interstitial", "Brisk", new[] { "Orvane could not present the interstitial ad (simulated fault)", "Loading the interstitial ad1.", "Orvane interstitial was not loaded." } },
    };

    /// <summary>
    /// Asks for an interstitial from the menu, checks who serves it, then closes it and checks that
    /// a new one is loaded and the game takes presses again.
    /// </summary>
    [Theory, MemberData(nameof(Interstitials))]
    public void TheInterstitialComesFromAThenFromB(string ads, string? network, string[] lines)
    {
        var d = AdGame.Start(ads);
        ReachMenu(d);
        int loads = d.Count("Loading the interstitial ad1.");
        // Start-up has already logged some of the same texts, so only lines from this index on are
        // searched.
        int mark = d.Log.Lines.Count;
        PlimAdHandler.showSuccessInterstitial();
        d.Frame();
        Assert.Equal(network, d.Networks().Overlay.FullScreenNetwork);
        InOrderFrom(d, mark, lines);
        // With no ad on screen there is no close button to tap, and TapAdButton would throw.
        if (network == null) return;

        // the game sees no press while it is up; closing it starts the next load
        var menu = d.Comp<TapCounter>("menu");
        d.Tap(System.Numerics.Vector2.Zero);
        Assert.Equal(0, menu.Downs);
        d.TapAdButton("close");
        d.RunSeconds(1);
        if (network == "Orvane")
        {
            InOrderFrom(d, mark, "Interstitial ad1 full screen content closed.", "Loading the interstitial ad1.", "Interstitial ad1 loaded with response : ");
        }
        else
        {
            InOrderFrom(d, mark, "Brisk interstitial completed.", "OnBriskShowComplete: Interstitial_Android Completed", "OnBriskAdLoaded: Interstitial_Android");
            // The one new request to network A was made when the show fell back to B; closing B's
            // ad must not add another.
            Assert.Equal(loads + 1, d.Count("Loading the interstitial ad1."));
        }
        d.Tap(System.Numerics.Vector2.Zero);
        // The same tap now counts, which also proves that the zero above came from the ad blocking
        // it and not from a tap that missed the menu.
        Assert.Equal(1, menu.Downs);
    }

    /// <summary>
    /// The first row faults network A's show; the second expects the error from Brisk, so there the
    /// call has gone on to network B and failed there as well.
    /// </summary>
    [Theory]
    [InlineData("orvane.showthrows=interstitial", "Orvane could not present the interstitial ad (simulated fault)")]
    [InlineData("showthrows=interstitial", "Brisk could not show placement Interstitial_Android (simulated fault)")]
    public void A_show_that_throws_is_logged_as_an_error_and_the_next_ad_still_loads(string ads, string error)
    {
        var d = AdGame.Start(ads);
        ReachMenu(d);
        int loads = d.Count("Loading the interstitial ad1.");
        PlimAdHandler.showSuccessInterstitial();
        d.Frame();
        Assert.Contains(error, d.Log.Errors);
        // Exactly one new load in both rows: a second fault on the way must not ask network A
        // twice.
        Assert.Equal(loads + 1, d.Count("Loading the interstitial ad1."));
        // The exception has to be caught by the ad code; one that escaped into a script would be
        // logged with this prefix.
        Assert.DoesNotContain(d.Log.Errors, e => e.StartsWith("fault in"));
    }

    [Fact]
    public void An_app_open_ad_whose_show_throws_is_an_error_and_is_loaded_again_not_a_script_fault()
    {
        var d = AdGame.Start("orvane.showthrows=appopen");
        // The app-open ad is due at about 9 s. Waiting for 9.1 also shows that the game runs on,
        // since an ad on screen would stop this clock.
        d.RunUntil(() => d.Time > 9.1f, 12, "app open moment");
        Assert.Contains("App open ad failed to show: Orvane could not present the app open ad (simulated fault)", d.Log.Errors);
        Assert.DoesNotContain(d.Log.Errors, e => e.StartsWith("fault in"));
        // The load during start-up cannot satisfy the second line, because the search for it
        // begins after "Showing app open ad.".
        InOrder(d, "Showing app open ad.", "Loading the app open ad.");
    }

    /// <summary>
    /// Network A has no fill and network B never starts, so the call can show nothing; both
    /// networks' load errors must be in the log.
    /// </summary>
    [Fact]
    public void NoInterstitialFromEitherNetworkLoadsNetworkBAgain()
    {
        var d = AdGame.Start("orvane.nofill=interstitial,brisk.initfail=1000");
        ReachMenu(d);
        PlimAdHandler.showSuccessInterstitial();
        d.RunSeconds(1);
        Assert.Contains(d.Log.Texts, t => t.StartsWith("OnBriskFailedToLoad: Interstitial_Android InitializeFailed"));
        Assert.Contains(d.Log.Errors, e => e.StartsWith("interstitial ad1 failed to load an ad with error : No fill."));
    }

    /// <summary>
    /// Does what InOrder does, but only from log index from on. Take from as the line count before
    /// the action under test; an empty list of lines passes.
    /// </summary>
    static void InOrderFrom(GameDriver d, int from, params string[] lines)
    {
        var texts = d.Log.Lines.Skip(from).Select(l => l.Text).ToList();
        int at = -1;
        foreach (var line in lines)
        {
            int next = texts.FindIndex(at + 1, t => t == line);
            Assert.True(next > at, $"'{line}' not logged in order:\n  " + string.Join("\n  ", texts));
            at = next;
        }
    }

    /// <summary>
    /// Recognises the big banner by its exact place and size and its image name. The overlay is
    /// drawn anew for each call, so a show or hide is seen without running a frame.
    /// </summary>
    static bool MrecShown(GameDriver d) =>
        d.Drawn().Any(i => i.Shape == OverlayShape.Image && i.Rect == new RectF(0, 0, 300, 250) && i.Image!.EndsWith("_mrec.svg"));

    [Fact]
    public void TheBigBannerShowsOnlyAfterItsFirstLoad()
    {
        var d = AdGame.Start();
        d.RunUntilLogged("Orvane initialization complete.");
        // These calls come before the banner has loaded. The last one asks to show it, and that
        // wish must not be kept for when the load arrives.
        PlimAdHandler.showMREC();
        PlimAdHandler.hideMREC();
        PlimAdHandler.showMREC();
        d.Frame();
        Assert.False(MrecShown(d));

        d.RunUntilLogged("Big Banner Ad Loaded");
        d.Frame();
        // every load starts hidden
        Assert.False(MrecShown(d));
        PlimAdHandler.showMREC();
        Assert.True(MrecShown(d));
        PlimAdHandler.hideMREC();
        Assert.False(MrecShown(d));
    }

    /// <summary>
    /// The first row has an ad that loads but reports itself not ready, so no load error is
    /// expected; in the second the load itself fails.
    /// </summary>
    [Theory]
    [InlineData("orvane.notready=appopen", null)]
    [InlineData("orvane.nofill=appopen", "app open ad failed to load an ad with error : No fill. (code 3)")]
    public void AnAppOpenAdThatIsNotReadyIsLoadedAgain(string ads, string? loadError)
    {
        var d = AdGame.Start(ads);
        d.RunUntil(() => d.Time > 9.1f, 12, "app open moment");
        Assert.Contains("App open ad is not ready yet.", d.Log.Errors);
        Assert.False(d.Networks().Overlay.FullScreenShowing);
        if (loadError != null) Assert.Contains(loadError, d.Log.Errors);
        InOrder(d, "App open ad is not ready yet.", "Loading the app open ad.");
        // One load from start-up and one after the failed show; a third would mean the manager
        // keeps asking.
        Assert.Equal(2, d.Count("Loading the app open ad."));
    }

    /// <summary>
    /// Each row holds the ad settings, what the player does (none when no ad comes up), whether the
    /// reward is paid, and the lines to be logged in order.
    /// </summary>
    public static TheoryData<string, string, bool, string[]> Rewarded => new()
    {
        // network A held and ready: watched to the end pays, skipped does not
        { "", "watch", true, new[] { "Orvane can show the rewarded ad.", "Rewarded Ad Reward Given", "Loading the rewarded ad.", "Rewarded ad full screen content closed." } },
        { "", "skip", false, new[] { "Orvane can show the rewarded ad.", "Loading the rewarded ad.", "Rewarded ad full screen content closed." } },
        // held but never ready: the caller hears of it at once
        { "orvane.notready=rewarded", "none", false, new[] { "Orvane rewarded ad is not ready." } },
        // no network-A ad: network B's placement
        { "orvane.nofill=rewarded", "watch", true, new[] { "Taking the Brisk rewarded path.", "Showing the Brisk rewarded ad.", "Brisk rewarded ad completed.", "OnBriskShowComplete: Rewarded_Android Completed" } },
        { "orvane.nofill=rewarded", "skip", false, new[] { "Taking the Brisk rewarded path.", "Showing the Brisk rewarded ad.", "Brisk rewarded ad completed.", "OnBriskShowComplete: Rewarded_Android Skipped" } },
        { "orvane.nofill=rewarded,brisk.nofill=rewarded", "none", false, new[] { "Taking the Brisk rewarded path.", "Showing the Brisk rewarded ad." } },
        { "orvane.nofill=rewarded,brisk.initfail=1000", "none", false, new[] { "Taking the Brisk rewarded path.", "Loading the rewarded ad.", "Brisk rewarded ad failed." } },
        { "orvane.showthrows=rewarded", "none", false, new[] { "Orvane could not present the rewarded ad (simulated fault)", "Inside Show Rewarded Exception" } },
    };

    [Theory, MemberData(nameof(Rewarded))]
    public void ARewardedAdAnswersItsCallerOnce(string ads, string player, bool pays, string[] lines)
    {
        // The comma is added only after other settings: an empty row gives "reward=2", the last
        // one "orvane.showthrows=rewarded,reward=2".
        var d = AdGame.Start(ads + (ads == "" ? "" : ",") + "reward=2");
        ReachMenu(d);
        int success = 0, fail = 0;
        int mark = d.Log.Lines.Count;
        d.Ads().ShowRewardedAd(() => success++, () => fail++);
        d.Frame();
        if (player == "watch")
        {
            // The close button is missing until the countdown ends, so tapping it at once would
            // throw; the skip button below is tapped without a wait.
            d.RunUntil(() => d.Networks().Overlay.ButtonRect("close") != null, 5, "countdown over");
            d.TapAdButton("close");
        }
        else if (player == "skip") d.TapAdButton("skip");
        d.RunSeconds(1);
        // The line at index mark is the first one logged after the mark was taken, so the call
        // must announce itself before anything else.
        Assert.Equal("Adcall Show Rewarded Video Called", d.Log.Lines[mark].Text);
        InOrderFrom(d, mark, lines);
        // Paid must give (1, 0) and unpaid (0, 1). Comparing both counts catches a caller left
        // without an answer as well as one answered twice, and the second run above lets a late
        // answer arrive.
        Assert.Equal((pays ? 1 : 0, pays ? 0 : 1), (success, fail));
        Assert.False(d.Networks().Overlay.FullScreenShowing);
    }

    [Fact]
    public void ASecondAdManagerDestroysItselfAndTheFirstStays()
    {
        var d = AdGame.Start();
        ReachMenu(d);
        var first = d.Ads();
        // Taken before the scene change, so that a start of network B by the second manager would
        // show as a higher count.
        int briskStarts = d.Networks().Brisk.InitializeCalls;
        d.Runtime.LoadScene("elsewhere");
        d.RunFrames(3);
        Assert.Equal("elsewhere", d.SceneName);
        Assert.Same(first, AdCalls.instance);
        Assert.False(first.IsDestroyed);
        // The first manager lives in the persistent scene, so one found among this scene's own
        // objects would be the second, not destroyed.
        Assert.DoesNotContain(d.Runtime.ActiveScene!.AllObjects(), o => o.Name == "AdManager");
        Assert.Equal(briskStarts, d.Networks().Brisk.InitializeCalls);
        // the facade still reaches the first one
        PlimAdHandler.showSuccessInterstitial();
        d.Frame();
        Assert.Equal("Orvane", d.Networks().Overlay.FullScreenNetwork);
    }

    [Fact]
    public void TestModeUsesTheTestUnitsAndNetworkBsTestMode()
    {
        // setUp is called right after the scene is loaded and before the test runs a frame, so the
        // manager goes through its start-up with both flags set.
        var d = AdGame.Start(setUp: a => { a.TestAds = true; a.TwoBanners = true; });
        d.RunUntil(() => d.Networks().Overlay.FullScreenShowing, 12, "app open ad");
        var a = d.Ads();
        Assert.Equal("ca-app-pub-3940256099942544/1033173712", a.Kesto_Interstitial_Android);
        Assert.Equal("ca-app-pub-3940256099942544/6300978111", a.Kesto_Banner_Android1);
        // Both small banners and the big one are expected to share a single test unit, while the
        // other formats have one each.
        Assert.Equal("ca-app-pub-3940256099942544/6300978111", a.Kesto_Banner_Android2);
        Assert.Equal("ca-app-pub-3940256099942544/6300978111", a.Kesto_Big_Banner_Android);
        Assert.Equal("ca-app-pub-3940256099942544/5224354917", a.Kesto_Rewarded_Android);
        Assert.Equal("ca-app-pub-3940256099942544/9257395921", a.Kesto_App_Open_ID1);
        Assert.True(d.Networks().Brisk.TestMode);
        Assert.Equal(new[] { "SIMULATOR", "" }, d.Networks().Orvane.RequestConfiguration.TestDeviceIds);
        Assert.Contains("Banner Ad 2 Req", d.Log.Texts);
        Assert.All(d.Networks().Orvane.Ads, ad => Assert.True(ad.IsTestAd));
        Assert.Contains(d.Drawn(), i => i.Text == "Test Ad");
    }

    /// <summary>
    /// The first consent of a launch stands: the splash hands over true, and a later call with
    /// false must leave it unchanged.
    /// </summary>
    [Fact]
    public void TheFacadeHandsNetworkBItsConsentOncePerLaunch()
    {
        var d = AdGame.Start(scene: "splash");
        d.Frame();
        Assert.Equal(true, d.Networks().Brisk.MetaData("gdpr", "consent"));
        PlimAdHandler.initializeSDK(false);
        Assert.Equal(true, d.Networks().Brisk.MetaData("gdpr", "consent"));
        // the splash goes on to the open-ad scene, where network B starts with it
        d.RunUntilScene("openad", 9);
        // Reaching the open-ad scene is not enough to have network B ready; it finishes its start
        // while that scene runs.
        Assert.False(d.Networks().Brisk.IsInitialized);
        ReachMenu(d);
        Assert.True(d.Networks().Brisk.IsInitialized);
    }

    /// <summary>
    /// Starting straight in the menu leaves AdCalls.instance unset, so the facade has nobody to
    /// pass its calls to. They must neither throw nor log an error.
    /// </summary>
    [Fact]
    public void TheFacadeDoesNothingBeforeThereIsAnAdManager()
    {
        var d = AdGame.Start(scene: "mainmenu");
        d.Frame();
        PlimAdHandler.showSuccessInterstitial();
        PlimAdHandler.showMREC();
        PlimAdHandler.hideMREC();
        PlimAdHandler.ShowOpenAd();
        PlimAdHandler.hideBanner();
        d.Frame();
        Assert.Empty(d.Log.Errors);
        Assert.False(d.Networks().Overlay.FullScreenShowing);
    }

    [Fact]
    public void ReturningToTheForegroundShowsNoAd()
    {
        var d = AdGame.Start();
        // Waits until an app-open ad is held, so that its absence below cannot be put down to
        // having none to show.
        d.RunUntilLogged("App open ad loaded with response : ");
        d.Networks().Orvane.NotifyAppState(OrvaneAppState.Foreground);
        d.RunFrames(3);
        Assert.False(d.Networks().Overlay.FullScreenShowing);
        // No listener means the manager does not subscribe to app-state changes at all, so the
        // notice above reached nobody.
        Assert.Equal(0, d.Networks().Orvane.AppStateListeners);
    }

    [Fact]
    public void TheInspectorAndPrivacyOptionsReportBack()
    {
        var d = AdGame.Start("consent=required");
        d.RunUntil(() => d.Networks().Overlay.ConsentFormShowing, 3, "consent form");
        // Network A cannot have started while the consent form is open, and the inspector must
        // report that as an error.
        d.Ads().OpenAdInspector();
        d.RunSeconds(1);
        Assert.Contains(d.Log.Texts, t => t.StartsWith("Ad Inspector failed to open with error: "));
        d.TapAdButton("consent");
        d.RunUntilLogged("Orvane initialization complete.", 3);

        d.Ads().OpenAdInspector();
        d.RunUntilLogged("Ad Inspector opened successfully.", 3);
        InOrder(d, "Opening ad Inspector.", "Ad Inspector opened successfully.");
        // The inspector fills the screen and is closed before the privacy form is asked for.
        d.TapAdButton("close");

        d.Ads().OpenPrivacyOptions();
        d.RunUntil(() => d.Networks().Overlay.PrivacyFormShowing, 3, "privacy form");
        d.TapAdButton("noconsent");
        d.RunUntilLogged("Privacy form opened successfully.", 3);
        // The first form was answered with consent, so false here can only come from the privacy
        // form changing that answer.
        Assert.False(d.Networks().Orvane.Consent.ConsentGiven);
    }

    /// <summary>
    /// In a default start consent is NotRequired, so there is no privacy form to open and the
    /// request must end in a logged error.
    /// </summary>
    [Fact]
    public void PrivacyOptionsWhereNoneAreRequiredLogTheError()
    {
        var d = AdGame.Start();
        d.RunUntilLogged("Orvane initialization complete.");
        d.Ads().OpenPrivacyOptions();
        d.RunFrames(3);
        Assert.Contains("Failed to show consent privacy form with error: Privacy options are not required for this device.", d.Log.Errors);
    }

    [Fact]
    public void BothNetworksHearThatTheGameIsForChildrenAndServeOnlyNonPersonalisedAds()
    {
        var d = AdGame.Start("consent=required");
        d.RunUntil(() => d.Networks().Overlay.ConsentFormShowing, 3, "consent form");
        var orvane = d.Networks().Orvane;
        // the consent request says so; the grown-up still answers the form
        Assert.True(orvane.Consent.LastRequest!.TagForChildDirectedTreatment);
        // The two tags are separate: the request marks the treatment as child-directed but does
        // not set the under-age tag.
        Assert.False(orvane.Consent.LastRequest.TagForUnderAgeOfConsent);
        Assert.True(orvane.RequestConfiguration.TagForChildDirectedTreatment);
        d.TapAdButton("consent");
        d.RunUntil(() => d.Networks().Overlay.FullScreenShowing, 12, "app open ad");
        Assert.True(orvane.Consent.ConsentGiven);
        // Consent was given, and still every ad is non-personalized: the child setting outweighs
        // the answer to the form.
        Assert.All(orvane.Ads, ad => Assert.True(ad.ChildDirected && ad.NonPersonalized));
        Assert.Contains(d.Drawn(), i => i.Text == AdOverlay.PrivacyBadge(true));
        d.TapAdButton("close");

        var brisk = d.Networks().Brisk;
        Assert.True(brisk.ChildDirected);
        Assert.All(brisk.Placements.Values, p => Assert.True(p.ChildDirected && p.NonPersonalized));
        // Calls network B directly, because the usual interstitial call would serve network A's ad
        // first and B's badge would not be seen.
        d.Ads().showBriskInterstitial();
        d.Frame();
        Assert.Equal("Brisk", d.Networks().Overlay.FullScreenNetwork);
        Assert.Contains(d.Drawn(), i => i.Text == AdOverlay.PrivacyBadge(true));
    }
}
