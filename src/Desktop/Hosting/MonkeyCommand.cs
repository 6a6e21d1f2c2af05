using System.Diagnostics;
using System.Globalization;
using HouseCrew.AdNetworks;
using HouseCrew.Game;

namespace HouseCrew.Desktop;

/// <summary>
/// --monkey N: rounds of random events over every scene of the build list in turn (or the --scene
/// one), each in a fresh headless runtime, the bot finishing the scene after the monkey. Round r plays
/// with seed --seed + r; a bad round is printed with the command line that plays it again alone.
/// </summary>
public static class MonkeyCommand
{
    /// <summary>Events per round: long enough to wander far in a level, short enough to name a seed that finds a fault.</summary>
    public const int RoundEvents = 2000;

    public static int Run(HostSettings settings, long events, TextWriter output)
    {
        var root = Session.ContentRootOf(settings);
        Session.RegisterGameScripts();
        var scenes = settings.Scene != null ? [settings.Scene] : new Engine.ContentLibrary(root).Build.Scenes.ToList();
        if (settings.Scene != null && !File.Exists(Path.Combine(root, "scenes", settings.Scene + ".yaml")))
            throw new UsageException($"--scene: no scene '{settings.Scene}' (content/scenes/{settings.Scene}.yaml)");
        var adsText = settings.Extra.GetValueOrDefault("ads");
        // a throwaway consent store: the monkey's answers must never become the player's
        var userData = settings.UserDataPath ?? Path.Combine(Path.GetTempPath(), $"housecrew-monkey-{Environment.ProcessId}");
        var clock = Stopwatch.StartNew();
        long left = events, frames = 0;
        double gameTime = 0;
        int round = 0;
        var bad = new List<(MonkeyRound r, int events)>();
        var outcomes = new Dictionary<RoundOutcome, int>();
        while (left > 0)
        {
            int n = (int)Math.Min(RoundEvents, left);
            var scene = scenes[round % scenes.Count];
            int seed = unchecked(settings.Seed + round);
            var r = MonkeyRun.Round(root, scene, n, seed, userData, () => AdNetworkSettings.Parse(adsText));
            left -= n;
            round++;
            frames += r.Frames;
            gameTime += r.GameTime;
            outcomes[r.Outcome] = outcomes.GetValueOrDefault(r.Outcome) + 1;
            if (!r.Clean)
            {
                bad.Add((r, n));
                output.WriteLine($"FAULT {r}");
                output.WriteLine($"  again: --monkey {n} --seed {seed} --scene {scene}");
            }
            else if (round % 50 == 0 || left == 0 || settings.Scene != null && round <= 20)
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {round}: {r}"));
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"monkey: {events} events in {round} rounds over {scenes.Count} scene{(scenes.Count == 1 ? "" : "s")}, {frames} frames, {gameTime / 3600:0.0} h of game time, {clock.Elapsed.TotalSeconds:0} s; " +
            $"finished {outcomes.GetValueOrDefault(RoundOutcome.Finished)}, stuck {outcomes.GetValueOrDefault(RoundOutcome.Stuck)}, crashed {outcomes.GetValueOrDefault(RoundOutcome.Crashed)}, rounds with faults {bad.Count(b => b.r.Faults.Count > 0)}"));
        return bad.Count == 0 ? 0 : 1;
    }
}
