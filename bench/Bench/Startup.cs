using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace HouseCrew.Bench;

/// <summary>
/// Programs as a family starts them: the published release beside a bare MonoGame window and a bare
/// program that draws one SVG (both published the same way), timed from process start to their
/// first frame; and the whole game headless with the bot.
/// </summary>
static partial class Startup
{
    /// <summary>An OpenAL Soft config that plays into a wave file: the shipped program's sound device, with no sound card.</summary>
    public static string WaveConfig(string work)
    {
        var conf = Path.Combine(work, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers=wave\n[wave]\nfile={Path.Combine(work, "sound.wav")}\n");
        return conf;
    }

    sealed record Case(string Name, string File, string[] Args, bool Cold = false);

    /// <summary>
    /// Every case once per round, in turn, after one round that is not counted (it fills the disk
    /// cache). The warm cases keep their user folder between rounds; the cold one gets a new one each round.
    /// </summary>
    public static void Run(Table table, string gameDir, string bareDir, string content, string work, int rounds)
    {
        var wave = WaveConfig(work);
        string game = Path.Combine(gameDir, "HouseCrew.Desktop"), bare = Path.Combine(bareDir, "HouseCrew.BareStart");
        string jitGame = Path.Combine(AppContext.BaseDirectory, "HouseCrew.Desktop.dll");
        string jitBare = Path.Combine(AppContext.BaseDirectory, "HouseCrew.BareStart.dll");
        var svg = Path.Combine(content, "art", "splash", "bg.svg");
        string[] Game(string user) => ["--size", "1500x1000", "--exit-after", "0", "--user-data", user];
        var cases = new[]
        {
            new Case("release, warm", game, Game(Path.Combine(work, "warm"))),
            new Case("bare window", bare, []),
            new Case("release, cold", game, Game(""), Cold: true),
            new Case("bare one SVG", bare, ["--svg", svg]),
            new Case("JIT build, warm", "dotnet", [jitGame, .. Game(Path.Combine(work, "warm-jit"))]),
            new Case("bare window, JIT build", "dotnet", [jitBare]),
        };
        var own = cases.ToDictionary(c => c.Name, _ => new List<double>());
        for (int round = -1; round < rounds; round++)
            foreach (var c in cases)
            {
                var args = c.Cold ? Game(Path.Combine(work, $"cold-{round}")) : c.Args;
                if (c.File == "dotnet" && c.Cold) args = [jitGame, .. args];
                var ms = FirstFrame(c.File, args, wave);
                if (round >= 0) own[c.Name].Add(ms);
            }
        foreach (var c in cases) Console.Error.WriteLine($"start-up, {c.Name}: {string.Join(" ", own[c.Name].Select(v => v.ToString("0", CultureInfo.InvariantCulture)))} ms");
        double M(string name) => Program.Median(own[name]);
        const string Part = "start-up";
        table.Add(Part, "first frame, warm cache, against a bare window", M("release, warm"), M("bare window"), "ms", "0");
        table.Add(Part, "first frame, warm cache, against a bare program drawing one SVG", M("release, warm"), M("bare one SVG"), "ms", "0");
        table.Add(Part, "first frame, cold cache, against a bare program drawing one SVG", M("release, cold"), M("bare one SVG"), "ms", "0");
        table.Add(Part, "first frame, warm cache, JIT builds (`dotnet X.dll`), against a bare window", M("JIT build, warm"), M("bare window, JIT build"), "ms", "0");
        Steps(game, Game(Path.Combine(work, "warm")), bare, wave, rounds);
    }

    /// <summary>The step-by-step table (see <see cref="Steps(string, string[], string, string, int)"/>), once it is made.</summary>
    public static string StepTable { get; private set; } = "";

    /// <summary>
    /// Where the time goes: the warm release and the bare window again, alternated, with their
    /// start-up steps marked (HOUSECREW_START_TRACE); each step's median time since the process
    /// started, the game's steps beside the bare window's of the same name.
    /// </summary>
    static void Steps(string game, string[] gameArgs, string bare, string wave, int rounds)
    {
        var ours = new Dictionary<string, List<double>>();
        var theirs = new Dictionary<string, List<double>>();
        for (int round = 0; round < rounds; round++)
        {
            Traced(game, gameArgs, wave, ours);
            Traced(bare, [], wave, theirs);
        }
        var rows = ours.Select(kv => (Step: kv.Key, Ms: Program.Median(kv.Value))).OrderBy(r => r.Ms).ToList();
        var text = new System.Text.StringBuilder();
        text.AppendLine("| step (thread) | HouseCrew, warm | bare window |");
        text.AppendLine("|---|---:|---:|");
        foreach (var (step, ms) in rows)
        {
            var b = theirs.TryGetValue(step, out var v) ? Program.Median(v).ToString("0", CultureInfo.InvariantCulture) + " ms" : "";
            text.AppendLine($"| {step} | {ms.ToString("0", CultureInfo.InvariantCulture)} ms | {b} |");
        }
        StepTable = text.ToString();
    }

    [GeneratedRegex(@"^start-trace ([\d.]+) ms (.+)$")]
    private static partial Regex TraceLine();

    static void Traced(string file, string[] args, string alsoftConf, Dictionary<string, List<double>> into)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_CONF"] = alsoftConf;
        psi.Environment[HouseCrew.Engine.StartTrace.Variable] = "1";
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        string? line;
        while ((line = p.StandardError.ReadLine()) != null)
            if (TraceLine().Match(line) is { Success: true } m)
            {
                var step = m.Groups[2].Value.StartsWith("worker: ", StringComparison.Ordinal) ? m.Groups[2].Value[8..] + " (worker)" : m.Groups[2].Value;
                if (!into.TryGetValue(step, out var list)) into[step] = list = new();
                list.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            }
        output.Wait();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({p.ExitCode})");
    }

    [GeneratedRegex(@"first frame shown (\d+) ms")]
    private static partial Regex Shown();

    /// <summary>Runs a program to its first frame line; the milliseconds it says it took from its process start.</summary>
    static double FirstFrame(string file, string[] args, string alsoftConf)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_CONF"] = alsoftConf;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        double ms = double.NaN;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
            if (double.IsNaN(ms) && Shown().Match(line) is { Success: true } m) ms = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        p.WaitForExit();
        if (p.ExitCode != 0 || double.IsNaN(ms)) throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({p.ExitCode}): {err.Result}");
        return ms;
    }

    [GeneratedRegex(@"^\[\s*([\d.]+)\] scene loaded: (\S+)")]
    private static partial Regex Loaded();

    /// <summary>
    /// The release headless with the bot from launch to the end of level 11: how much game time that
    /// is is found by one run first (the first scene loaded after level 11, from its log); then the
    /// wall time of runs that stop there, with the user folder of the first.
    /// </summary>
    public static void Headless(Table table, string gameDir, string work, int rounds)
    {
        var game = Path.Combine(gameDir, "HouseCrew.Desktop");
        var user = Path.Combine(work, "headless");
        var log = Path.Combine(work, "headless.log");
        Wall(game, ["--headless", "--autoplay", "--exit-after", "3000", "--user-data", user, "--log", log]);
        float end = float.NaN;
        bool inLast = false;
        foreach (var l in File.ReadLines(log))
            if (Loaded().Match(l) is { Success: true } m)
            {
                if (inLast) { end = float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture); break; }
                inLast = m.Groups[2].Value == "scene11";
            }
        if (float.IsNaN(end)) throw new InvalidOperationException($"the bot did not get past level 11 in 3000 s of game time (see {log})");
        var limit = (end + 0.05f).ToString("0.00", CultureInfo.InvariantCulture);
        var walls = new List<double>();
        for (int i = 0; i < rounds; i++) walls.Add(Wall(game, ["--headless", "--autoplay", "--exit-after", limit, "--user-data", user]));
        Console.Error.WriteLine($"headless to the end of level 11 ({limit} s of game time): {string.Join(" ", walls.Select(v => v.ToString("0", CultureInfo.InvariantCulture)))} ms");
        table.AddTarget("whole game", $"headless with the bot, launch to the end of level 11 ({limit} s of game time), wall time", Program.Median(walls), "ms", "0", "target ≤ 1500 ms");
    }

    static double Wall(string file, string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var ms = sw.Elapsed.TotalMilliseconds;
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({p.ExitCode}): {err.Result}");
        return ms;
    }
}
