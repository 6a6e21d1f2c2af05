using HouseCrew.AdNetworks;
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Game.Tests;

/// <summary>Starts the game's shell headless, with simulated ad networks as a fresh launch has them.</summary>
static class ShellRun
{
    public static GameDriver Launch(string scene = "splash", Action<AdNetworkSettings>? ads = null, string? contentRoot = null, Action? beforeLoad = null)
    {
        AdCalls.ResetForTests();
        AdPlatform.ResetProcess();
        var settings = new AdNetworkSettings();
        // every launch is a first launch: no consent remembered from an earlier test
        settings.Orvane.ForgetConsent = true;
        ads?.Invoke(settings);
        var platform = new RecordingPlatform { UserDataPath = Path.Combine(Path.GetTempPath(), "housecrew-shell-tests") };
        var d = TestGame.Start(scene, contentRoot, new RuntimeOptions { Platform = platform }, beforeLoad);
        AdPlatform.Install(d.Runtime, settings);
        return d;
    }

    public static AdOverlay Overlay(GameDriver d) => AdPlatform.Of(d.Runtime).Overlay;

    /// <summary>The game time of the first log line with this text.</summary>
    public static float TimeOf(GameDriver d, string text)
    {
        foreach (var l in d.Log.Lines) if (l.Text == text) return l.Time;
        throw new Xunit.Sdk.XunitException($"no log line '{text}' in:\n  " + string.Join("\n  ", d.Log.Lines));
    }

    /// <summary>The lines appear in this order (other lines may come between them).</summary>
    public static void InOrder(GameDriver d, params string[] lines)
    {
        var log = d.Log.Lines.Select(l => l.ToString()).ToList();
        int at = -1;
        foreach (var want in lines)
        {
            int i = log.FindIndex(at + 1, l => l == want);
            Assert.True(i > at, $"'{want}' not found after line {at} in:\n  " + string.Join("\n  ", log));
            at = i;
        }
    }
}
