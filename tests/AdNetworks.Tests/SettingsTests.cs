/*
 * Pins down the option text that AdNetworkSettings.Parse takes: comma-separated options, some bare
 * and some with a value, each optionally prefixed with orvane. or brisk. to narrow it to one
 * network. Accepted text is judged by a predicate over the parsed settings, refused text by the
 * message of the FormatException. Apply is exercised separately, because it adds options to
 * settings that already exist.
 */
using Xunit;

namespace HouseCrew.AdNetworks.Tests;

public class SettingsTests
{
    [Fact]
    public void DefaultsFillEverythingOnlineWithoutConsent()
    {
        // Empty text is valid input and leaves each setting at its default.
        var s = AdNetworkSettings.Parse("");
        Assert.False(s.Offline);
        Assert.False(s.Orvane.ConsentRequired);
        // ORing the flags lets one comparison cover four settings: the result is None only if all
        // four are None.
        Assert.Equal(AdFormats.None, s.Orvane.NoFill | s.Brisk.NoFill | s.Orvane.NotReady | s.Orvane.ShowThrows);
        Assert.Equal(0.5f, s.Orvane.Latency);
        Assert.Equal(0.5f, s.Brisk.Latency);
        Assert.Equal(0, s.Orvane.InitFailures + s.Brisk.InitFailures);
        Assert.Equal(0f, s.AutoClose);
        Assert.Null(s.Orvane.Clock);
    }

    /// <summary>
    /// The predicates also look at the other network: an unprefixed option must reach both, a
    /// prefixed one must leave the other at its default. A later option overrides an earlier one,
    /// so consent=required followed by consent=notrequired ends as not required.
    /// </summary>
    public static TheoryData<string, Func<AdNetworkSettings, bool>> Good => new()
    {
        { "offline", s => s.Offline },
        { "consent=required", s => s.Orvane.ConsentRequired },
        { "consent=required, consent=notrequired", s => !s.Orvane.ConsentRequired },
        { "orvane.nofill=interstitial+appopen", s => s.Orvane.NoFill == (AdFormats.Interstitial | AdFormats.AppOpen) && s.Brisk.NoFill == AdFormats.None },
        { "nofill=all", s => s.Orvane.NoFill == AdFormats.All && s.Brisk.NoFill == AdFormats.All },
        { "brisk.initfail=2,latency=1.5", s => s.Brisk.InitFailures == 2 && s.Orvane.InitFailures == 0 && s.Orvane.Latency == 1.5f && s.Brisk.Latency == 1.5f },
        { "notready=rewarded,orvane.showthrows=mrec", s => s.Brisk.NotReady == AdFormats.Rewarded && s.Orvane.ShowThrows == AdFormats.BigBanner },
        { "autoclose=3,reward=2s", s => s.AutoClose == 3f && s.RewardSeconds == 2f },
        { "clock=threads", s => s.Orvane.Clock == AdClock.Threads && s.Brisk.Clock == AdClock.Threads },
        { "orvane.clock=frames", s => s.Orvane.Clock == AdClock.Frames && s.Brisk.Clock == null },
        { "consenterror,forgetconsent,device=SIMULATOR", s => s.Orvane.ConsentFormFails && s.Orvane.ForgetConsent && s.Orvane.DeviceId == "SIMULATOR" },
    };

    [Theory, MemberData(nameof(Good))]
    public void ParsesOptions(string options, Func<AdNetworkSettings, bool> check) =>
        Assert.True(check(AdNetworkSettings.Parse(options)), options);

    [Theory]
    [InlineData("bogus", "unknown option")]
    [InlineData("latency=abc", "seconds")]
    [InlineData("latency=-1", "seconds")]
    [InlineData("initfail=x", "whole number")]
    [InlineData("nofill=popup", "unknown format 'popup'")]
    [InlineData("nofill", "needs formats")]
    [InlineData("brisk.consent=required", "only network orvane")]
    [InlineData("orvane.offline", "both networks")]
    [InlineData("offline=yes", "takes no value")]
    [InlineData("consent=maybe", "consent=required")]
    [InlineData("clock=sundial", "clock=threads")]
    [InlineData("autoclose=0", "above 0")]
    public void RejectsBadOptionsNamingThem(string options, string why)
    {
        // The valid latency=1 in front shows that the message quotes the failing option alone:
        // "latency=1,bogus" must be reported as 'bogus'.
        var e = Assert.Throws<FormatException>(() => AdNetworkSettings.Parse("latency=1," + options));
        Assert.Contains($"'{options}'", e.Message);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void RepeatedListsAddUp()
    {
        var s = AdNetworkSettings.Parse("orvane.nofill=banner");
        // The second list must be ORed into the first; replacing it would leave AppOpen without
        // Banner.
        s.Apply("orvane.nofill=appopen");
        s.Apply("offline");
        Assert.Equal(AdFormats.Banner | AdFormats.AppOpen, s.Orvane.NoFill);
        Assert.True(s.Offline);
    }

    [Fact]
    public void HelpNamesEveryOption()
    {
        var help = string.Join("\n", AdNetworkSettings.HelpLines);
        // Keys that take a value are looked up with their equals sign, so the help has to show
        // that form too.
        foreach (var key in new[] { "offline", "consent=required", "consenterror", "forgetconsent", "latency=", "initfail=", "nofill=", "notready=", "showthrows=", "autoclose=", "reward=", "clock=" })
            Assert.Contains(key, help);
    }
}
