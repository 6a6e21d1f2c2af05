using HouseCrew.AdNetworks;
using HouseCrew.Engine;
using HouseCrew.Game.Tests.Ads;
using Xunit;
using static HouseCrew.Game.Tests.ShellRun;

namespace HouseCrew.Game.Tests;

/// <summary>A full-screen ad's button leads out of the game, so it goes through the parental gate.</summary>
public class AdGateTests
{
    static void Type(GameDriver d, int number)
    {
        d.TapUi("GateKey" + number / 10);
        d.TapUi("GateKey" + number % 10);
    }

    [Fact]
    public void The_ads_play_button_opens_the_gate_over_the_held_game_and_only_the_right_answer_clicks_through()
    {
        var d = Launch();
        d.RunUntil(() => Overlay(d).FullScreenShowing, 25, "app-open ad");
        d.Frame();
        float game = d.Time;

        d.TapAdButton("cta");
        var gate = ParentalGate.Showing(d.Runtime) ?? throw new Xunit.Sdk.XunitException("no gate");
        Assert.True(Overlay(d).AskingToLeave);
        Assert.False(Overlay(d).BlocksInput);
        // a wrong answer closes the gate and the ad comes back; nothing was clicked
        Type(d, gate.Answer + 1);
        Assert.Null(ParentalGate.Showing(d.Runtime));
        Assert.True(Overlay(d).FullScreenShowing && Overlay(d).BlocksInput);
        Assert.DoesNotContain(d.Log.Texts, t => t.Contains("ad clicked"));

        // the back key closes the gate, not the ad
        d.TapAdButton("cta");
        Assert.NotNull(ParentalGate.Showing(d.Runtime));
        d.Back();
        Assert.Null(ParentalGate.Showing(d.Runtime));
        Assert.True(Overlay(d).FullScreenShowing);

        // a grown-up's answer lets the click through; the ad stays until it is closed
        d.TapAdButton("cta");
        gate = ParentalGate.Showing(d.Runtime)!;
        Type(d, gate.Answer);
        Assert.Null(ParentalGate.Showing(d.Runtime));
        d.RunFrames(2);
        Assert.Contains("Orvane: ad clicked, its page would open outside the game", d.Log.Texts);
        Assert.True(Overlay(d).FullScreenShowing && Overlay(d).BlocksInput);
        // all the while the game stood still
        Assert.Equal(game, d.Time);
        d.TapAdButton("close");
        d.RunSeconds(0.5f);
        Assert.True(d.Time > game);
        Assert.Empty(d.Platform.OpenedUrls);
    }

    [Theory]
    [InlineData("mainmenu", false)]
    [InlineData("LoadingScene", true)]
    public void A_tap_on_a_banner_or_the_medium_rectangle_opens_the_gate_and_clicks_only_after_the_right_answer(string scene, bool mrec)
    {
        var d = Launch(ads: s => s.AutoClose = 1);
        d.RunUntilScene("mainmenu", 30);
        d.RunUntil(() => d.Comp<spxButton>("play").Enabled, 2, "menu ready");
        if (scene == "LoadingScene")
        {
            d.Tap("play");
            d.RunUntilScene("LoadingScene", 3);
        }
        var networks = AdPlatform.Of(d.Runtime);
        OrvaneBannerView Shown() => networks.Orvane.Ads.OfType<OrvaneBannerView>().FirstOrDefault(b => b.Displayed && (b.Size == OrvaneAdSize.MediumRectangle) == mrec)!;
        d.RunUntil(() => Shown() != null, 3, "the ad on screen");
        var banner = Shown();
        var r = AdOverlay.BannerRect(banner.Size, banner.Position, d.Runtime.Screen);
        var centre = new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        string clicked = $"Orvane: {(mrec ? "medium rectangle" : "banner")} clicked, its page would open outside the game";

        d.TapScreen(centre);
        d.Frame();
        var gate = ParentalGate.Showing(d.Runtime) ?? throw new Xunit.Sdk.XunitException("no gate");
        Assert.True(Overlay(d).UnderGate);
        Assert.DoesNotContain(clicked, d.Log.Texts);
        // the banner lies under the gate's shade: another tap there is the gate's, not the banner's
        d.TapScreen(centre);
        Assert.Same(gate, ParentalGate.Showing(d.Runtime));
        // the loading screen waits for the grown-up
        d.RunSeconds(5);
        Assert.Equal(scene, d.SceneName);
        Assert.False(Overlay(d).FullScreenShowing);

        Type(d, gate.Answer);
        d.RunFrames(2);
        Assert.Null(ParentalGate.Showing(d.Runtime));
        Assert.Equal(1, d.Log.Texts.Count(t => t == clicked));
        Assert.False(Overlay(d).UnderGate);
        Assert.Empty(d.Platform.OpenedUrls);
        if (mrec) d.RunUntil(() => Overlay(d).FullScreenShowing, 2, "the interstitial after the wait");
    }
}
