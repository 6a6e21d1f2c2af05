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
}
