/*
 * Drives the Brisk network on the frame clock and compares its callbacks, which BriskRecorder
 * turns into text, with expected lines. Net.Start builds the runtime and the networks from a
 * settings string; the tests then initialize, load and show in that order, running frames in
 * between so that each answer has time to arrive. The metadata test builds its own driver, because
 * it needs the moment before any networks are installed.
 */
using Xunit;

namespace HouseCrew.AdNetworks.Tests;

public class BriskTests
{
    [Theory]
    [InlineData("", "g1", "init")]
    [InlineData("", "", "init failed InvalidArgument")]
    [InlineData("offline", "g1", "init failed InternalError")]
    [InlineData("brisk.initfail=1", "g1", "init failed InternalError")]
    public void Initialization(string ads, string gameId, string expected)
    {
        var (d, p) = Net.Start(ads);
        var rec = new BriskRecorder();
        p.Brisk.Initialize(gameId, true, rec);
        d.RunSeconds(1);
        // The whole list is compared, so a second callback, or a failure beside a success, breaks
        // the test too.
        Assert.Equal(new[] { expected }, rec.Calls);
        Assert.Equal(expected == "init", p.Brisk.IsInitialized);
        Assert.True(p.Brisk.TestMode);
    }

    [Theory]
    [InlineData("", "Rewarded_Android", true, "complete Rewarded_Android Completed")]
    [InlineData("", "Rewarded_Android", false, "complete Rewarded_Android Skipped")]
    [InlineData("", "Interstitial_Android", true, "complete Interstitial_Android Completed")]
    [InlineData("brisk.notready=interstitial", "Interstitial_Android", true, "show failed Interstitial_Android NotReady")]
    [InlineData("brisk.nofill=rewarded", "Rewarded_Android", true, "show failed Rewarded_Android NotReady")]
    public void ShowsEndCompletedSkippedOrFailed(string ads, string placement, bool watch, string last)
    {
        // The reward setting is appended with a comma only when needed: "" gives "reward=1",
        // "brisk.nofill=rewarded" gives "brisk.nofill=rewarded,reward=1".
        var (d, p) = Net.Start(ads + (ads == "" ? "" : ",") + "reward=1");
        var rec = new BriskRecorder();
        p.Brisk.Initialize("g1", false, rec);
        d.RunSeconds(0.6f);
        p.Brisk.Load(placement, rec);
        d.RunSeconds(0.6f);
        p.Brisk.Show(placement, rec);
        d.Frame();
        // The two NotReady rows put no ad on screen, so they skip this block and their failure is
        // already the last call.
        if (p.Overlay.FullScreenShowing)
        {
            Assert.Equal("Brisk", p.Overlay.FullScreenNetwork);
            if (watch)
            {
                d.RunUntil(() => p.Overlay.ButtonRect("close") != null, 3, "close button");
                d.TapButton(p, "close");
            }
            else d.TapButton(p, "skip");
        }
        d.Frame();
        Assert.Equal(last, rec.Calls[^1]);
        // a shown placement is not shown twice
        p.Brisk.Show(placement, rec);
        d.Frame();
        Assert.StartsWith($"show failed {placement}", rec.Calls[^1]);
    }

    [Fact]
    public void MetadataHandedOverBeforeAnyNetworksExistReachesTheFirstInstalled()
    {
        // Net.Start would install networks at once; the reset leaves none, so the metadata has to
        // wait for the Install below.
        AdPlatform.ResetProcess();
        var md = new BriskMetaData("gdpr");
        md.Set("consent", true);
        AdPlatform.HandToBrisk(md);
        var d = new HouseCrew.Engine.GameDriver(new HouseCrew.Engine.RuntimeOptions { ContentRoot = Net.Root });
        var p = AdPlatform.Install(d.Runtime);
        Assert.Equal(true, p.Brisk.MetaData("gdpr", "consent"));
        // later metadata goes straight to the installed networks
        md.Set("consent", false);
        AdPlatform.HandToBrisk(md);
        Assert.Equal(false, p.Brisk.MetaData("gdpr", "consent"));
    }
}
