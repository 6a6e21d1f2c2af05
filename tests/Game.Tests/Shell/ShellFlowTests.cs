/*
 * Checks the way from launch to the first level, and its timing, against simulated ad networks.
 * The flow tests launch through ShellRun with one condition changed, such as no connection, a
 * consent form or a missing hand-off, run to the expected scene, and then read times and order
 * from the log. Those times are game time, which stands still behind the loading screen's
 * interstitial. The music tests at the end check that a single keeper object lives on through the
 * scene changes.
 */
using System.Numerics;
using HouseCrew.AdNetworks;
using HouseCrew.Engine;
using Xunit;
using static HouseCrew.Game.Tests.ShellRun;

namespace HouseCrew.Game.Tests;

public class ShellFlowTests
{
    /// <summary>
    /// Compared as a whole log line, so it must match the game's text exactly. It has to be present
    /// when no hand-off comes and absent when the menu is reached in the usual way.
    /// </summary>
    const string NoHandOff = "Loading: no word from the ad manager after 15 s, going on to the main menu";

    /// <summary>
    /// Both ends count as inside: Near(8, x) passes from 7.95 to 8.05, which leaves room for whole
    /// frames.
    /// </summary>
    static void Near(float expected, float actual, float within = 0.05f) =>
        Assert.InRange(actual, expected - within, expected + within);

    /// <summary>
    /// Searches the network's own list of ads for a displayed banner of this size, so one that is
    /// loaded but hidden does not count.
    /// </summary>
    static bool MrecShown(GameDriver d) =>
        AdPlatform.Of(d.Runtime).Orvane.Ads.OfType<OrvaneBannerView>().Any(b => b.Size == OrvaneAdSize.MediumRectangle && b.Displayed);

    [Fact]
    public void Online_launch_goes_splash_open_ad_menu_then_play_loading_screen_and_level_1()
    {
        // a simulated player closes every ad after a second
        var d = Launch(ads: s => s.AutoClose = 1);
        Assert.Equal("splash", d.SceneName);
        d.Frame();
        Assert.Equal(true, AdPlatform.Of(d.Runtime).Brisk.MetaData("gdpr", "consent"));
        d.RunUntilScene("openad", 9);
        Near(8, TimeOf(d, "scene loaded: openad"));
        d.RunUntilScene("mainmenu", 15);
        float handOff = TimeOf(d, "Orvane initialization complete.");
        // Both times are measured from the hand-off line: the app-open ad is due 8 s after it and
        // the menu 10 s after it, which leaves 2 s of game time between the two.
        Near(8, TimeOf(d, "Showing app open ad.") - handOff);
        Near(10, TimeOf(d, "scene loaded: mainmenu") - handOff);

        d.RunUntil(() => d.Comp<spxButton>("play").Enabled, 2, "menu ready");
        Assert.False(Overlay(d).FullScreenShowing);
        d.Tap("play");
        d.RunUntilScene("LoadingScene", 3);
        var fill = d.Comp<UIImage>("fillBar");
        Assert.True(d.Obj("loadingAd").ActiveSelf);
        Assert.False(d.Obj("loading").ActiveSelf);
        d.RunSeconds(2);
        Assert.True(MrecShown(d));
        // The bar gains a quarter per second: 2 s give 0.5, and it would be full at 4 s. The 4.075
        // s checked further down is that plus the 0.075 s after the ad closes.
        Near(0.5f, fill.FillAmount, 0.02f);

        // the interstitial is asked for with the bar at 0.99; the game stands still behind it, and the
        // next scene loads 0.075 s of game time after it closes
        d.RunUntil(() => Overlay(d).FullScreenShowing, 3, "interstitial");
        Assert.Equal(0.99f, fill.FillAmount, 3);
        Assert.False(MrecShown(d));
        Assert.False(d.Obj("loadingAd").ActiveSelf || d.Obj("loading").ActiveSelf);
        Assert.False(GameManager.Instance.currentaddnumber);
        float shownAt = d.Time;
        d.RunSeconds(0.5f);
        // Half a second was run, yet game time must still equal shownAt; a scene change or a
        // moving clock behind the ad fails here.
        Assert.Equal(("LoadingScene", shownAt), (d.SceneName, d.Time));
        Assert.Equal(AdFormats.Interstitial, Overlay(d).FullScreenFormat);
        // while level 1 is being built elsewhere, a missing scene1 sends the player home instead
        string level = d.Runtime.SceneExists("scene1") ? "scene1" : "mainmenu";
        d.RunUntilScene(level, 2);
        Assert.Equal(1f, fill.FillAmount);
        Near(4.075f, TimeOf(d, "scene loaded: " + level) - TimeOf(d, "scene loaded: LoadingScene"));
        Assert.False(Overlay(d).FullScreenShowing);

        InOrder(d,
            "scene loaded: splash", "scene loaded: openad", "Orvane is gathering consent.", "Initializing Orvane.",
            "Orvane initialization complete.", "Loading the rewarded ad.", "Loading the app open ad.",
            "App open ad loaded with response : ", "Loading the interstitial ad1.", "Banner Ad 1 Req", "Big Banner Ad Req",
            "Showing app open ad.", "App open ad full screen content closed.", "scene loaded: mainmenu",
            "scene loaded: LoadingScene", "Interstitial ad1 full screen content closed.", "scene loaded: " + level);
        Assert.DoesNotContain(NoHandOff, d.Log.Errors);
    }

    [Fact]
    public void Offline_the_menu_comes_10_s_after_the_open_ad_scene_and_the_loading_panel_stays()
    {
        var d = Launch(ads: s => s.Offline = true);
        d.RunUntilScene("mainmenu", 20);
        float openAd = TimeOf(d, "scene loaded: openad");
        // Offline, the ad is still tried at 8 s and found not ready, and the menu follows at 10 s,
        // before the 15 s limit that would log NoHandOff.
        Near(8, TimeOf(d, "App open ad is not ready yet.") - openAd);
        Near(10, TimeOf(d, "scene loaded: mainmenu") - openAd);
        Assert.DoesNotContain(NoHandOff, d.Log.Errors);

        d.RunUntil(() => d.Comp<spxButton>("play").Enabled, 2, "menu ready");
        d.Tap("play");
        d.RunUntilScene("LoadingScene", 3);
        d.RunSeconds(1);
        Assert.True(d.Obj("loading").ActiveSelf);
        Assert.False(d.Obj("loadingAd").ActiveSelf);
    }

    public static TheoryData<string> NoWord => new() { "no ad manager", "network A never starts" };

    [Theory]
    [MemberData(nameof(NoWord))]
    public void Without_a_hand_off_the_open_ad_scene_goes_on_to_the_menu_after_15_s(string why)
    {
        var d = Launch("openad", s => { if (why == "network A never starts") s.Orvane.InitFailures = 1000; });
        if (why == "no ad manager") d.Obj("AdManager").SetActive(false);
        d.RunUntilScene("mainmenu", 20);
        // The run starts in the open-ad scene, so the log time is itself the wait and nothing has
        // to be subtracted.
        Near(15, TimeOf(d, "scene loaded: mainmenu"));
        Assert.Contains(NoHandOff, d.Log.Errors);
    }

    [Fact]
    public void Time_spent_on_the_consent_form_does_not_count_and_the_answer_leads_on_as_usual()
    {
        var d = Launch("openad", s => s.Orvane.ConsentRequired = true);
        d.RunUntil(() => Overlay(d).ConsentFormShowing, 3, "consent form");
        // Twice the 15 s after which the scene gives up waiting for a hand-off, so still being in
        // openad shows that the form holds that clock.
        d.RunSeconds(30);
        Assert.Equal("openad", d.SceneName);
        var yes = Overlay(d).ButtonRect("consent")!.Value;
        // Presses the middle of the button through the mouse input itself, held for three frames
        // so that press and release fall in different frames.
        d.Input.MousePosition = new Vector2(yes.X + yes.Width / 2, yes.Y + yes.Height / 2);
        d.Input.MouseHeld = true;
        d.RunFrames(3);
        d.Input.MouseHeld = false;
        // the app-open ad comes 8 s after the hand-off; the open-ad scene waits behind it until it is closed
        d.RunUntil(() => Overlay(d).FullScreenShowing, 12, "app open ad");
        var close = Overlay(d).ButtonRect("close")!.Value;
        d.TapScreen(new Vector2(close.X + close.Width / 2, close.Y + close.Height / 2));
        d.RunUntilScene("mainmenu", 15);
        Near(10, TimeOf(d, "scene loaded: mainmenu") - TimeOf(d, "Orvane initialization complete."));
        Assert.DoesNotContain(NoHandOff, d.Log.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_privacy_panel_offers_the_consent_options_where_the_consent_step_applies(bool required)
    {
        var d = Launch("openad", s => { s.Orvane.ConsentRequired = required; s.AutoClose = 1; });
        d.RunUntilScene("mainmenu", 15);
        d.RunUntil(() => d.Comp<spxButton>("play").Enabled && !Overlay(d).BlocksInput, 3, "menu ready");
        d.Tap("PrivacyPolicies");
        Assert.Equal(required, d.Obj("PolicyChoice").ActiveSelf);
        if (!required) return;
        d.Tap("PolicyChoice");
        d.RunUntil(() => Overlay(d).PrivacyFormShowing, 2, "privacy options form");
        d.RunUntil(() => d.Log.Texts.Contains("Privacy form opened successfully."), 2, "form answered");
        Assert.True(d.Obj("PolicyPanel").ActiveSelf);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("scene99")]
    public void A_stored_scene_that_does_not_exist_sends_the_loading_screen_home(string? stored)
    {
        var d = Launch("LoadingScene");
        // Set only after Launch, which resets the GameManager on its way; a value stored before
        // that call would be lost.
        GameManager.Instance.sceneNumber = stored;
        d.RunUntilScene("mainmenu", 5);
        Near(4.075f, TimeOf(d, "scene loaded: mainmenu"));
        Assert.Contains($"LoadingScene: no scene '{stored ?? "(none)"}' to load, going to mainmenu", d.Log.Errors);
    }
}

public class MusicKeeperTests
{
    /// <summary>
    /// Looks through the runtime's objects, persistent ones included, and leaves out destroyed
    /// ones, so a second keeper brought in by a newly loaded scene would show up in the list.
    /// </summary>
    static List<GameObject> Keepers(GameDriver d) => d.Runtime.AllObjects().Where(o => o.GetComponent<BgSoundController>() != null && !o.IsDestroyed).ToList();

    [Fact]
    public void One_music_loop_plays_from_the_splash_through_menu_and_loading_screen()
    {
        var d = Launch(ads: s => s.Offline = true);
        d.Frame();
        var first = BgSoundController.Instance!;
        Assert.Same(d.Runtime.Persistent, first.GameObject.Scene);
        d.RunUntilScene("mainmenu", 20);
        d.RunUntil(() => d.Comp<spxButton>("play").Enabled, 2, "menu ready");
        d.Tap("play");
        d.RunUntilScene("LoadingScene", 3);
        d.RunSeconds(1);
        Assert.Same(first, BgSoundController.Instance);
        Assert.Equal(new[] { first.GameObject }, Keepers(d));
        Assert.True(first.GetComponent<AudioSource>()!.IsPlaying);
        // A loop started again by the menu or the loading screen would be in this list twice.
        Assert.Single(d.PlayedClips, c => c == "menumusic");
    }

    [Fact]
    public void The_levels_piece_takes_over_from_the_menus_after_a_short_fade_on_the_same_keeper()
    {
        var d = Launch(ads: s => s.Offline = true);
        d.Frame();
        var first = BgSoundController.Instance!;
        d.RunUntilScene("mainmenu", 20);
        d.RunUntil(() => d.Comp<spxButton>("play").Enabled, 2, "menu ready");
        d.Tap("play");
        d.RunUntilScene("scene1", 20);
        d.RunSeconds(0.4f);
        // At 0.4 s into level 1 the menu piece is partly faded and the level piece has no volume
        // yet, because it is not playing. At 1 s the first is gone and the second is at full
        // volume.
        Assert.InRange(d.Audio.VolumeOf("menumusic") ?? 0, 0.2f, 0.8f);
        Assert.Null(d.Audio.VolumeOf("levelmusic"));

        d.RunSeconds(0.6f);
        Assert.Null(d.Audio.VolumeOf("menumusic"));
        Assert.Equal(1f, d.Audio.VolumeOf("levelmusic"));
        Assert.Same(first, BgSoundController.Instance);
        Assert.Equal(new[] { first.GameObject }, Keepers(d));
        Assert.Equal(["menumusic", "levelmusic"], d.PlayedClips.Where(c => c.EndsWith("music", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_menu_started_alone_has_its_own_music_keeper()
    {
        // Starts at the menu directly, without the splash that brings the keeper in a full launch.
        var d = TestGame.Start("mainmenu");
        d.RunSeconds(0.5f);
        var keeper = BgSoundController.Instance!;
        Assert.Same(d.Runtime.Persistent, keeper.GameObject.Scene);
        Assert.True(keeper.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Single(d.PlayedClips, c => c == "menumusic");
    }
}
