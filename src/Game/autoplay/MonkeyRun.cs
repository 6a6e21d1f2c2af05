using System.Globalization;
using HouseCrew.AdNetworks;
using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>How a round ended: the bot finished the scene, or it could not, or the frame loop threw.</summary>
public enum RoundOutcome { Finished, Stuck, Crashed }

/// <summary>One round: a scene from its start, the monkey's events, then the bot until the scene hands over.</summary>
public sealed record MonkeyRound(
    string Scene, int Seed, int Events, RoundOutcome Outcome, IReadOnlyList<string> Faults,
    string? EndedIn, float GameTime, int Frames, string Detail)
{
    /// <summary>Nothing wrong: finished, and no fault logged on the way.</summary>
    public bool Clean => Outcome == RoundOutcome.Finished && Faults.Count == 0;

    public override string ToString()
    {
        var s = string.Create(CultureInfo.InvariantCulture,
            $"{Scene} seed {Seed}, {Events} events: {Outcome.ToString().ToLowerInvariant()} after {GameTime:0.0} s of game time, {Frames} frames ({Detail})");
        return Faults.Count == 0 ? s : s + "\n    " + string.Join("\n    ", Faults.Distinct().Take(10));
    }
}

/// <summary>
/// The monkey's rounds, each in a fresh runtime with the state of a fresh process and the simulated ad
/// networks, as a launch has them. The same scene, events and seed play the same round again.
/// </summary>
public static class MonkeyRun
{
    /// <summary>Game time the bot has to finish a scene after the monkey; more is "stuck".</summary>
    public const float FinishBound = 400;
    /// <summary>The first scenes of the build list (splash, open ad) are passed once per launch.</summary>
    const int LaunchScenes = 2;
    /// <summary>Log lines a stuck round reports.</summary>
    public static int LastLines = 6;

    /// <summary>
    /// Plays one round. <paramref name="userData"/> is the folder for the ad networks' consent store
    /// (a throwaway one, never the player's).
    /// </summary>
    public static MonkeyRound Round(string contentRoot, string scene, int events, int seed, string userData,
        Func<AdNetworkSettings>? ads = null, float finishBound = FinishBound)
    {
        FreshProcess();
        ScriptRegistry.Register(typeof(GameManager).Assembly);
        var settings = ads?.Invoke() ?? new AdNetworkSettings();
        // every round is a first launch: no consent remembered from an earlier one, no settings a round's taps made
        settings.Orvane.ForgetConsent = true;
        try { File.Delete(Path.Combine(userData, SettingsStore.FileName)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        var d = new GameDriver(new RuntimeOptions
        {
            ContentRoot = contentRoot,
            Platform = new RecordingPlatform { UserDataPath = userData },
            Seed = seed,
        });
        var rt = d.Runtime;
        var faults = new List<string>();
        rt.Log.Written += l => { if (l.IsError) faults.Add(l.Text); };
        string? loaded = null;
        AdPlatform.Install(rt, settings);
        // the loading screen, reached from the menu, has a level to load
        if (scene == "LoadingScene") GameManager.Instance.sceneNumber = "scene1";
        int frames = 0;
        try
        {
            rt.LoadSceneNow(scene);
            rt.SceneLoaded += s => loaded ??= s.Name;
            var monkey = new Monkey(rt, events, seed);
            rt.Input.Source = monkey;
            int byMonkey = 0;
            var home = scene;
            while (!monkey.Finished)
            {
                d.Frame();
                frames++;
                if (loaded == null) continue;
                // the monkey finished the scene itself: it goes on with the scene from its start. A run
                // passes the launch scenes once, so there it follows the game to the first scene after them
                if (loaded != home) byMonkey++;
                if (home == scene && IsLaunch(rt, home) && !IsLaunch(rt, loaded)) home = loaded;
                loaded = null;
                if (rt.ActiveScene?.Name != home && !IsLaunch(rt, home)) rt.LoadScene(home);
            }
            // a reload still pending lands first, so the bot plays the round's scene
            if (rt.PendingScene != null) { d.Frame(); frames++; }
            loaded = null;
            var from = rt.ActiveScene?.Name;
            var bot = new Autoplay(rt);
            rt.Input.Source = bot;
            float game0 = rt.Time.GameTime, real0 = rt.Time.RealTime;
            while (loaded == null)
            {
                // the game stands still behind an ad, so real time bounds the run too
                if (rt.Time.GameTime - game0 > finishBound || rt.Time.RealTime - real0 > finishBound * 3)
                    return new MonkeyRound(scene, seed, events, RoundOutcome.Stuck, faults, rt.ActiveScene?.Name, rt.Time.GameTime, frames,
                        $"the bot did not finish {from}; it was {bot.Doing}; last log: {string.Join(" | ", rt.Log.Lines.TakeLast(LastLines).Select(l => l.Text))}");
                d.Frame();
                frames++;
            }
            return new MonkeyRound(scene, seed, events, RoundOutcome.Finished, faults, loaded, rt.Time.GameTime, frames,
                $"{from} handed over to {loaded}; monkey {Counts(monkey)}, finished it {byMonkey}x; bot actions {bot.Actions}");
        }
        catch (Exception e)
        {
            return new MonkeyRound(scene, seed, events, RoundOutcome.Crashed, faults, rt.ActiveScene?.Name, rt.Time.GameTime, frames,
                $"{e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
        finally
        {
            AdPlatform.ResetProcess();
        }
    }

    static bool IsLaunch(Runtime rt, string scene) => rt.Content.Build.IndexOf(scene) is >= 0 and < LaunchScenes;

    static string Counts(Monkey m) =>
        string.Join(", ", Enum.GetValues<Monkey.Move>().Select(v => $"{v.ToString().ToLowerInvariant()} {m.CountOf(v)}"));

    /// <summary>The process-wide state a fresh launch starts from.</summary>
    public static void FreshProcess()
    {
        GameManager.ResetForTests();
        GameConstants.firstTimeCheck = false;
        SlideEffect.isSlideEffectDone = true;
        AdCalls.ResetForTests();
        AdPlatform.ResetProcess();
    }
}
