/*
 * Checks where the overlay puts ads, who gets the pointer and the back key while they are up, and
 * how loads, shows and clicks end. The placement tests hand a ScreenInfo straight to
 * AdOverlay.BannerRect; most others begin with Net.Started, load an ad, show it and run a frame
 * before they look at the overlay. They read what is drawn through Drawn, find buttons through
 * ButtonRect and count presses on the scene's board to tell whether the game got a tap. Rectangles
 * are measured from the bottom left with y upwards.
 */
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.AdNetworks.Tests;

public class OverlayTests
{
    /// <summary>
    /// In a window of 1500 by 1000 a banner of 320 by 50 is centred at x = (1500 - 320) / 2 = 590
    /// and ends at the right edge from x = 1180. The top is y = 1000 - 50 = 950 and the middle
    /// (1000 - 50) / 2 = 475.
    /// </summary>
    [Theory]
    [InlineData(OrvaneAdPosition.Top, 590, 950)]
    [InlineData(OrvaneAdPosition.Bottom, 590, 0)]
    [InlineData(OrvaneAdPosition.TopLeft, 0, 950)]
    [InlineData(OrvaneAdPosition.TopRight, 1180, 950)]
    [InlineData(OrvaneAdPosition.BottomLeft, 0, 0)]
    [InlineData(OrvaneAdPosition.BottomRight, 1180, 0)]
    [InlineData(OrvaneAdPosition.Center, 590, 475)]
    public void BannersSitAtTheirAnchor(OrvaneAdPosition at, float x, float y)
    {
        var screen = new ScreenInfo();
        // The last argument is the picture's shape, width over height; 1500 by 1000 fits it
        // exactly, so there are no bars.
        screen.Resize(1500, 1000, 1.5f);
        Assert.Equal(new RectF(x, y, 320, 50), AdOverlay.BannerRect(OrvaneAdSize.Banner, at, screen));
        // a window twice as big shows the same dp twice as big
        screen.Resize(3000, 2000, 1.5f);
        Assert.Equal(new RectF(2 * x, 2 * y, 640, 100), AdOverlay.BannerRect(OrvaneAdSize.Banner, at, screen));
    }

    [Fact]
    public void SmartBannerSpansTheWindowAndTheMediumRectangleIs300By250()
    {
        var screen = new ScreenInfo();
        screen.Resize(1500, 1000, 1.5f);
        // Full width and 90 high, so its lower edge lies at 1000 - 90 = 910.
        Assert.Equal(new RectF(0, 910, 1500, 90), AdOverlay.BannerRect(OrvaneAdSize.SmartBanner, OrvaneAdPosition.Top, screen));
        Assert.Equal(new RectF(0, 0, 300, 250), AdOverlay.BannerRect(OrvaneAdSize.MediumRectangle, OrvaneAdPosition.BottomLeft, screen));
    }

    [Fact]
    public void InAWindowOfAnotherShapeTheAdsSitOnTheGamesPictureNotInItsBars()
    {
        // a tall window: the 1.5 picture is 900x600 with bars of 150 above and below
        var tall = new ScreenInfo();
        tall.Resize(900, 900, 1.5f);
        Assert.Equal(new RectF(0, 150, 900, 600), tall.Viewport);
        // The scale follows the picture, not the window: 600 / 1000 = 0.6, where the 1500 by 1000
        // window gives 1.
        Assert.Equal(0.6f, AdOverlay.Dp(tall), 4);
        // The banner shrinks to 320 * 0.6 = 192 by 50 * 0.6 = 30. It is centred at (900 - 192) / 2
        // = 354, and its top touches the picture's top at 150 + 600 = 750, hence y = 720.
        Close(new RectF(354, 720, 192, 30), AdOverlay.BannerRect(OrvaneAdSize.Banner, OrvaneAdPosition.Top, tall));
        Close(new RectF(0, 150, 180, 150), AdOverlay.BannerRect(OrvaneAdSize.MediumRectangle, OrvaneAdPosition.BottomLeft, tall));
        // a wide one: bars at the sides
        var wide = new ScreenInfo();
        wide.Resize(1200, 600, 1.5f);
        // The picture is 900 wide in a window of 1200, so it runs from x = 150 to 1050 and the
        // banner ends at 1050, not at the window's edge.
        Close(new RectF(1050 - 192, 0, 192, 30), AdOverlay.BannerRect(OrvaneAdSize.Banner, OrvaneAdPosition.BottomRight, wide));

        // a full-screen ad covers the picture, and its buttons are where they are drawn
        var (d, p) = Net.Started();
        d.Runtime.Screen.Resize(900, 900, 1.5f);
        var ad = d.LoadedInterstitial(p);
        ad.Show();
        d.Frame();
        var drawn = p.Drawn();
        // The first item that is not an image has to cover the picture exactly and leave the bars
        // free.
        Assert.Equal(new RectF(0, 150, 900, 600), drawn.First(i => i.Shape != OverlayShape.Image).Rect);
        var cta = p.Overlay.ButtonRect("cta")!.Value;
        // Which creative comes up is left open, so the button is found by matching its text
        // against the words of all creatives.
        Assert.Equal(cta, drawn.First(i => Creative.All.Any(c => c.Button == i.Text)).Rect);
        // the ad's button has a word of its own, not the game's
        Assert.DoesNotContain(drawn, i => i.Text == "Play");
        // The picture reaches from y = 150 to 750, and the button has to lie wholly inside it.
        Assert.InRange(cta.Y, 150, 750 - cta.Height);
    }

    /// <summary>
    /// Compares with a tolerance of 0.01, because sizes scaled by 0.6 are not exact in floating
    /// point.
    /// </summary>
    static void Close(RectF want, RectF got) =>
        Assert.True(MathF.Abs(want.X - got.X) < 0.01f && MathF.Abs(want.Y - got.Y) < 0.01f && MathF.Abs(want.Width - got.Width) < 0.01f && MathF.Abs(want.Height - got.Height) < 0.01f, $"expected {want}, got {got}");

    [Theory]
    [InlineData("unit/banner", false)]
    [InlineData(OrvaneSdk.TestUnitPrefix + "6300978111", true)]
    public void ALoadedBannerIsDrawnWithItsCreativeAndTestLabel(string unit, bool test)
    {
        var (d, p) = Net.Started();
        var banner = p.Orvane.CreateBanner(unit, OrvaneAdSize.Banner, OrvaneAdPosition.Bottom);
        banner.LoadAd(new OrvaneAdRequest());
        // Loading takes time: nothing may be drawn before the banner reports that it is displayed.
        Assert.Empty(p.Drawn());
        d.RunUntil(() => banner.Displayed, 3, "banner loaded");
        var items = p.Drawn();
        Assert.Contains(items, i => i.Shape == OverlayShape.Image && i.Rect == new RectF(590, 0, 320, 50) && i.Image!.StartsWith("art/ads/") && i.Image.EndsWith("_banner.svg"));
        Assert.Equal(test, items.Any(i => i.Text == "Test Ad"));
        banner.Hide();
        Assert.Empty(p.Drawn());
        // Shown again first, so that the empty list below is the work of Destroy and not of the
        // earlier Hide.
        banner.Show();
        banner.Destroy();
        Assert.Empty(p.Drawn());
    }

    [Fact]
    public void CreativesExistInTheGamesContent()
    {
        // Looks in the game's own content, not in the fixtures under Net.Root: three creatives in
        // three shapes, nine files.
        var art = Path.Combine(ContentLibrary.FindRoot(), "art", "ads");
        foreach (var name in new[] { "crane", "blocks", "crayons" })
            foreach (var shape in new[] { "banner", "mrec", "full" })
                Assert.True(File.Exists(Path.Combine(art, $"{name}_{shape}.svg")), $"{name}_{shape}.svg");
    }

    [Fact]
    public void AFullScreenAdTakesThePointerAndTheBackKeyUntilClosed()
    {
        var (d, p) = Net.Started();
        var ad = d.LoadedInterstitial(p);
        bool closed = false;
        ad.FullScreenContentClosed += () => closed = true;
        ad.Show();
        d.Frame();
        Assert.True(p.Overlay.BlocksInput);
        // The middle of the window is where the board lies; the same tap counts as a press further
        // down, once the ad is gone.
        d.TapScreen(new(750, 500));
        Assert.Equal(0, d.Presses());
        // the back key held on after it closed the ad is still the ad's: the game never sees its release
        d.Input.BackHeld = true;
        d.Frame();
        d.RunFrames(5);
        // d.Input is the device's key and Runtime.Input is what the game gets to see; the two
        // differ here on purpose.
        Assert.False(d.Runtime.Input.BackKeyHeld);
        d.Input.BackHeld = false;
        d.Frame();
        Assert.False(d.Runtime.Input.BackKeyUp);
        Assert.True(closed);
        Assert.False(p.Overlay.FullScreenShowing);
        // A shown ad is used up; another show needs another load.
        Assert.False(ad.CanShowAd());
        d.TapScreen(new(750, 500));
        Assert.Equal(1, d.Presses());
        // with the ad gone the game has its back key again
        d.Back();
        Assert.True(d.Runtime.Input.BackKeyUp);
    }

    [Fact]
    public void AFullScreenAdsButtonWithNoWayOutOnlyWobbles()
    {
        var (d, p) = Net.Started();
        var ad = d.LoadedInterstitial(p);
        int clicks = 0;
        ad.AdClicked += () => clicks++;
        ad.Show();
        d.Frame();
        // The resting place is read before the tap, to compare with the shifted button while it
        // wobbles.
        float at = p.Overlay.ButtonRect("cta")!.Value.X;
        // LeaveGame is not set in this test, so the press has no way out to ask: it starts the
        // wobble and counts as no click.
        d.TapButton(p, "cta");
        Assert.True(p.Overlay.Wobbling);
        Assert.NotEqual(at, p.Drawn().First(i => Creative.All.Any(c => c.Button == i.Text)).Rect.X);
        d.RunSeconds(1);
        Assert.False(p.Overlay.Wobbling);
        Assert.Equal(0, clicks);
        Assert.True(p.Overlay.FullScreenShowing && p.Overlay.BlocksInput);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFullScreenAdsButtonAsksTheGamesWayOutAndStepsAsideMeanwhile(bool passes)
    {
        var (d, p) = Net.Started();
        var ad = d.LoadedInterstitial(p);
        int clicks = 0, asked = 0;
        ad.AdClicked += () => clicks++;
        Action? pass = null, done = null;
        // The test stands in for the game's gate and keeps both callbacks: the first reports that
        // the question was passed, the second that it is gone.
        p.Overlay.LeaveGame = (ok, gone) => { asked++; pass = ok; done = gone; };
        ad.Show();
        d.Frame();
        d.TapButton(p, "cta");
        Assert.Equal(1, asked);
        // the game's question is up: the ad is not drawn, the game has the pointer, its clock stays held
        Assert.True(p.Overlay.AskingToLeave && p.Overlay.FullScreenShowing);
        Assert.False(p.Overlay.BlocksInput);
        Assert.DoesNotContain(p.Drawn(), i => Creative.All.Any(c => c.Button == i.Text));
        float game = d.Time;
        int presses = d.Presses();
        d.TapScreen(new(750, 500));
        Assert.Equal(presses + 1, d.Presses());
        d.RunSeconds(1);
        // Real time ran for a second, but the game's clock stays held while the ad waits behind
        // the question.
        Assert.Equal(game, d.Time);

        // Passing calls both callbacks, pass before done; giving up calls done alone, and then no
        // click may be counted.
        if (passes) pass!();
        done!();
        d.Frame();
        Assert.Equal(passes ? 1 : 0, clicks);
        // the ad is back and takes the pointer again
        Assert.False(p.Overlay.AskingToLeave);
        Assert.True(p.Overlay.BlocksInput);
        Assert.Contains(p.Drawn(), i => Creative.All.Any(c => c.Button == i.Text));
        d.TapButton(p, "close");
        Assert.False(p.Overlay.FullScreenShowing);
    }

    [Fact]
    public void TheGamesClockAndSoundStandStillWhileAFullScreenAdIsUp()
    {
        var (d, p) = Net.Started();
        var ad = d.LoadedInterstitial(p);
        var board = d.Obj("board");
        // A linear move of ten seconds is still under way when the ad opens, so a stopped clock
        // shows in the board's position.
        var tween = d.Runtime.Tweens.MoveTo(board, new TweenArgs { X = 5, Time = 10, Ease = Ease.Linear });
        d.RunSeconds(1);
        ad.Show();
        d.Frame();
        float game = d.Time, x = board.Position.X, real = d.Runtime.Time.RealTime;
        d.RunSeconds(3);
        Assert.Equal((game, x), (d.Time, board.Position.X));
        Assert.True(d.Runtime.Time.StandsStill && d.Audio.Paused);
        // Real time has to go on, since the ad's own countdowns would otherwise stand still with
        // the game.
        Assert.InRange(d.Runtime.Time.RealTime - real, 2.9f, 3.1f);

        d.TapButton(p, "close");
        d.RunSeconds(1);
        Assert.False(d.Runtime.Time.StandsStill || d.Audio.Paused);
        Assert.InRange(d.Time - game, 0.9f, 1.1f);
        Assert.True(board.Position.X > x);
        // One pause and one resume; a repeated pause on later frames would add entries.
        Assert.Equal(new[] { true, false }, d.Audio.PauseChanges.Select(c => c.paused));
        // The tween stood still because the clock did and was not paused itself, so it needs no
        // resuming.
        Assert.False(tween.IsPaused);
    }

    [Theory]
    [InlineData(false, true, "Orvane has not been started: initialize it before requesting ads. (code 0)")]
    [InlineData(true, false, "Ads may not be requested without consent. (code 1)")]
    public void ANetworkThatWasNotStartedOrHasNoPermissionRefusesEveryLoad(bool started, bool allowed, string error)
    {
        // Without a prepared folder Start makes an empty one, and with no stored consent ads may
        // not be requested.
        var (d, p) = Net.Start(userData: allowed ? Net.AllowedUserData() : null);
        p.Orvane.RaiseAdEventsOnGameThread = true;
        if (started)
        {
            bool up = false;
            p.Orvane.Initialize(_ => up = true);
            d.RunUntil(() => up, 3, "start-up");
        }
        var errors = new List<string>();
        p.Orvane.LoadInterstitial("unit/i", new OrvaneAdRequest(), (_, e) => errors.Add(e!.ToString()));
        p.Orvane.LoadRewarded("unit/r", new OrvaneAdRequest(), (_, e) => errors.Add(e!.ToString()));
        p.Orvane.LoadAppOpen("unit/a", ScreenOrientation.LandscapeLeft, new OrvaneAdRequest(), (_, e) => errors.Add(e!.ToString()));
        var banner = p.Orvane.CreateBanner("unit/b", OrvaneAdSize.Banner, OrvaneAdPosition.Top);
        // The banner reports failure through an event instead of a load callback, so the handler
        // has to be attached before LoadAd.
        banner.BannerAdLoadFailed += e => errors.Add(e.ToString());
        banner.LoadAd(new OrvaneAdRequest());
        d.RunSeconds(2);
        // Three full-screen loads and one banner: each must fail once and with the same text.
        Assert.Equal(Enumerable.Repeat(error, 4), errors);
        Assert.Empty(p.Drawn());

        var brisk = new BriskRecorder();
        p.Brisk.Load("Interstitial_Android", brisk);
        d.RunSeconds(1);
        // Brisk was not initialized in either row, so its load fails whatever Orvane's state is.
        Assert.Equal(new[] { "load failed Interstitial_Android InitializeFailed" }, brisk.Calls);
    }

    [Fact]
    public void ChildDirectedRequestsGetNonPersonalisedAdsThatSaySo()
    {
        var (d, p) = Net.Started();
        // Loaded before the configuration changes, as the plain case to compare with; the ad
        // loaded after it carries the new marks.
        var plain = d.LoadedInterstitial(p);
        Assert.False(plain.ChildDirected || plain.NonPersonalized);

        p.Orvane.SetRequestConfiguration(new OrvaneRequestConfiguration { TagForChildDirectedTreatment = true });
        var kids = d.LoadedInterstitial(p);
        Assert.True(kids.ChildDirected && kids.NonPersonalized);
        kids.Show();
        d.Frame();
        Assert.Contains(p.Drawn(), i => i.Text == AdOverlay.PrivacyBadge(true));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APressOnABannerBelongsToTheBannerAndAsksTheGamesWayOut(bool passes)
    {
        var (d, p) = Net.Started();
        p.Orvane.RaiseAdEventsOnGameThread = true;
        var banner = p.Orvane.CreateBanner("unit/b", OrvaneAdSize.Banner, OrvaneAdPosition.Bottom);
        int clicks = 0, asked = 0;
        banner.AdClicked += () => clicks++;
        banner.LoadAd(new OrvaneAdRequest());
        d.RunUntil(() => banner.Displayed, 3, "banner");
        // with no way out installed a tap on the banner goes nowhere
        d.TapScreen(new(750, 25));
        Assert.Equal((0, 0), (d.Presses(), clicks));

        Action? pass = null, done = null;
        p.Overlay.LeaveGame = (ok, gone) => { asked++; pass = ok; done = gone; };
        d.TapScreen(new(750, 25));
        d.Frame();
        Assert.Equal((1, 0, 0), (asked, clicks, d.Presses()));
        // the question is up: the banner lies under a shade and a press there is the game's
        Assert.True(p.Overlay.UnderGate);
        var rect = AdOverlay.BannerRect(banner.Size, banner.Position, d.Runtime.Screen);
        var drawn = p.Drawn();
        // Looks for a rectangle over the banner's area with more than 0.4 opacity, later in the
        // list than the creative and so on top of it. With no shade FindLastIndex gives -1 and the
        // check fails.
        Assert.True(drawn.FindLastIndex(i => i.Rect == rect && i.Shape == OverlayShape.Rect && i.Fill.A > 0.4f) > drawn.FindIndex(i => i.Image?.EndsWith("_banner.svg") == true));
        d.TapScreen(new(750, 25));
        // The same tap now reaches the board, and the question is not asked a second time.
        Assert.Equal((1, 1), (asked, d.Presses()));

        if (passes) pass!();
        done!();
        d.Frame();
        Assert.Equal(passes ? 1 : 0, clicks);
        Assert.False(p.Overlay.UnderGate);
        d.TapScreen(new(750, 500));
        // One press came from the tap under the question and one from this tap beside the banner.
        Assert.Equal(2, d.Presses());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARewardedAdPaysOnlyAfterItsCountdown(bool watch)
    {
        var (d, p) = Net.Started("reward=2");
        p.Orvane.RaiseAdEventsOnGameThread = true;
        OrvaneRewardedAd? ad = null;
        p.Orvane.LoadRewarded("unit/r", new OrvaneAdRequest(), (a, _) => ad = a);
        d.RunUntil(() => ad != null, 3, "rewarded loaded");
        int rewards = 0;
        bool closed = false;
        ad!.FullScreenContentClosed += () => closed = true;
        ad.Show(_ => rewards++);
        d.Frame();
        // Until the countdown of two seconds is over there is no close button; leaving early goes
        // through "skip", which pays nothing.
        Assert.Null(p.Overlay.ButtonRect("close"));
        if (watch)
        {
            d.RunUntil(() => p.Overlay.ButtonRect("close") != null, 3, "close button after the countdown");
            d.TapButton(p, "close");
        }
        else d.TapButton(p, "skip");
        d.Frame();
        Assert.True(closed);
        Assert.Equal(watch ? 1 : 0, rewards);
    }

    /// <summary>
    /// An ad that is not ready differs from a failed load: the last row gets an ad and no error,
    /// but CanShowAd stays false. The other failures give an error and no ad.
    /// </summary>
    [Theory]
    [InlineData("", "unit/i", false, null)]
    [InlineData("orvane.nofill=interstitial", "unit/i", false, "No fill. (code 3)")]
    [InlineData("offline", "unit/i", false, "Network error: no internet connection. (code 2)")]
    [InlineData("", "", false, "Invalid request: the ad unit id is empty. (code 1)")]
    [InlineData("orvane.notready=interstitial", "unit/i", true, null)]
    public void LoadsFillFailOrStayNotReady(string ads, string unit, bool notReady, string? error)
    {
        var (d, p) = Net.Started(ads);
        p.Orvane.RaiseAdEventsOnGameThread = true;
        bool done = false;
        OrvaneInterstitialAd? ad = null;
        OrvaneAdError? err = null;
        p.Orvane.LoadInterstitial(unit, new OrvaneAdRequest(), (a, e) => { ad = a; err = e; done = true; });
        d.RunUntil(() => done, 3, "load answered");
        Assert.Equal(error, err?.ToString());
        Assert.Equal(error == null, ad != null);
        if (ad != null) Assert.Equal(!notReady, ad.CanShowAd());
    }

    [Fact]
    public void AShowThatThrowsThrowsToTheCaller()
    {
        var (d, p) = Net.Started("orvane.showthrows=interstitial");
        var ad = d.LoadedInterstitial(p);
        // The exception comes out of Show itself and not through an event, and no full-screen ad
        // may be left holding the screen.
        Assert.Throws<InvalidOperationException>(() => ad.Show());
        Assert.False(p.Overlay.FullScreenShowing);
    }

    [Fact]
    public void TheInspectorListsTheUnitsOnceTheNetworkHasStarted()
    {
        // Start, not Started: the first request has to meet a network that is not yet running and
        // get an error.
        var (d, p) = Net.Start(userData: Net.AllowedUserData());
        p.Orvane.RaiseAdEventsOnGameThread = true;
        OrvaneAdError? early = null;
        bool answered = false;
        p.Orvane.OpenAdInspector(e => { early = e; answered = true; });
        d.RunUntil(() => answered, 3, "inspector answer");
        Assert.NotNull(early);

        bool started = false;
        p.Orvane.Initialize(_ => started = true);
        d.RunUntil(() => started, 3, "start-up");
        d.LoadedInterstitial(p, "unit/interstitial-7");
        // The flag is still true from the first request; without the reset the wait would end at
        // once and the old error would be read.
        answered = false;
        p.Orvane.OpenAdInspector(e => { early = e; answered = true; });
        d.RunUntil(() => answered, 3, "inspector answer");
        Assert.Null(early);
        Assert.True(p.Overlay.InspectorShowing);
        var texts = p.Drawn().Where(i => i.Shape == OverlayShape.Text).Select(i => i.Text!).ToList();
        Assert.Contains("Ad inspector", texts);
        // The unit's id and its state have to stand in the same line of text.
        Assert.Contains(texts, t => t.Contains("unit/interstitial-7") && t.Contains("Loaded"));
        d.TapButton(p, "close");
        Assert.False(p.Overlay.InspectorShowing);
    }

    [Fact]
    public void AutoCloseActsAsAPatientPlayer()
    {
        var (d, p) = Net.Started("autoclose=1");
        var ad = d.LoadedInterstitial(p);
        ad.Show();
        d.RunSeconds(0.5f);
        Assert.True(p.Overlay.FullScreenShowing);
        // 0.5 + 0.6 = 1.1 seconds is just past the setting of 1, and the ad closes with no tap
        // from the test.
        d.RunSeconds(0.6f);
        Assert.False(p.Overlay.FullScreenShowing);
    }
}
