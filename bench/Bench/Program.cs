/*
 * Compares the game with bare programs and prints the result as one Markdown table. The entry
 * point either measures one program in this process, when the first argument is "ours" or "bare",
 * or runs the whole comparison. For the comparison, the start-up and headless parts go to Startup,
 * while the scene part starts this same program again as child processes. Those children print
 * their figures as RESULT lines, which are read into dictionaries, reduced to medians across runs
 * and added to the shared Table as rows. Within one scene run the order matters: the first child
 * writes the draw record and the art cache that the later ones read.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using HouseCrew.Engine;

namespace HouseCrew.Bench;

/// <summary>
/// The game beside bare MonoGame programs, in one table: the published release's start-up beside a
/// bare window and a bare one-SVG program, the whole game headless with the bot, and for the menu and
/// every level scene of content/build.yaml the shipped program's frames beside a bare program drawing
/// what the game drew. Needs a display (bench/desktop-bench.sh runs it under xvfb-run and publishes
/// what it starts). See bench/README.md.
/// </summary>
public static partial class Program
{
    public static int Main(string[] args)
    {
        // These two words are what Child passes as the first argument; the rest of the arguments
        // go on without it. Renaming either word means changing the calls in SceneRuns too.
        if (args.Length > 0 && args[0] == "ours") return Runs.Ours(args[1..]);
        if (args.Length > 0 && args[0] == "bare") return Runs.Bare(args[1..]);
        return SideBySide(args);
    }

    /// <summary>
    /// Anchored at both ends, with at least one digit: "scene12" matches, "scene" and "scene3b" do
    /// not.
    /// </summary>
    [GeneratedRegex(@"^scene\d+$")]
    private static partial Regex LevelScene();

    /// <summary>The menu and the level scenes (sceneN) of the build list, in its order.</summary>
    static List<string> Scenes(string content)
    {
        var build = BuildList.Load(Path.Combine(content, "build.yaml"));
        // The menu goes in first wherever the build list has it; the levels are appended after it.
        var list = build.Scenes.Where(s => s == "mainmenu").ToList();
        list.AddRange(build.Scenes.Where(s => LevelScene().IsMatch(s)));
        // a level listed before its file is written is left out (and said so)
        foreach (var s in list.ToArray())
            if (!File.Exists(Path.Combine(content, "scenes", s + ".yaml")))
            {
                Console.Error.WriteLine($"{s}: listed in build.yaml but has no scene file yet; left out");
                // The loop walks a ToArray copy, because removing from a list while enumerating it
                // would throw.
                list.Remove(s);
            }
        return list;
    }

    const string Usage = "usage: Bench [--parts startup,headless,scenes] [--runs N] [--seconds S] [--scenes a,b] [--rounds N] " +
        "[--game DIR] [--bare DIR] [--markdown FILE] [--readme FILE]";

    /// <summary>
    /// Returns 2 for arguments it can't use, before anything is created or run, and 0 once the
    /// table is out. An exception from any part passes through after the work folder is deleted, so
    /// no partial table is printed.
    /// </summary>
    static int SideBySide(string[] args)
    {
        int runs = 3, rounds = 11;
        // Kept as text because it is only handed on to the child processes and printed in the
        // heading.
        string seconds = "10";
        string? only = null, output = null, readme = null, gameDir = null, bareDir = null;
        var parts = new HashSet<string> { "startup", "headless", "scenes" };
        for (int i = 0; i < args.Length; i++)
            switch (args[i])
            {
                case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = args[++i]; break;
                case "--scenes": only = args[++i]; break;
                case "--parts": parts = args[++i].Split(',').ToHashSet(); break;
                case "--game": gameDir = args[++i]; break;
                case "--bare": bareDir = args[++i]; break;
                case "--markdown": output = args[++i]; break;
                case "--readme": readme = args[++i]; break;
                default: Console.Error.WriteLine(Usage); return 2;
            }
        // All three parts are on by default, so a call without --game and --bare stops here unless
        // --parts names only scenes. The scene part needs neither folder, as it starts this
        // program's own build. Passing this check is what allows the null-forgiving marks on both
        // folders below.
        if ((parts.Contains("startup") || parts.Contains("headless")) && (gameDir == null || bareDir == null))
        {
            Console.Error.WriteLine("the start-up and headless parts need --game and --bare (the published programs; bench/desktop-bench.sh makes them)");
            return 2;
        }
        var content = ContentLibrary.FindRoot();
        // The process id keeps the work folders of two benches running at once apart.
        var work = Path.Combine(Path.GetTempPath(), "housecrew-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        var table = new Table();
        var loadBefore = LoadAverage();
        var started = DateTime.Now;
        try
        {
            if (parts.Contains("startup")) Startup.Run(table, gameDir!, bareDir!, content, work, rounds);
            // Half the rounds by integer division, but at least three: 11 rounds give 5, and 4
            // give 3 rather than 2.
            if (parts.Contains("headless")) Startup.Headless(table, gameDir!, work, Math.Max(3, rounds / 2));
            // Names given with --scenes are used as they stand, without the build list or the
            // check that a scene file exists.
            if (parts.Contains("scenes")) SceneRuns(table, only != null ? only.Split(',').ToList() : Scenes(content), runs, seconds, work);
        }
        finally { try { Directory.Delete(work, true); } catch (IOException) { } }
        var loadAfter = LoadAverage();
        var text = new StringBuilder();
        text.AppendLine($"Measured {started:yyyy-MM-dd HH:mm} on {Environment.ProcessorCount} cores (Xvfb, Mesa llvmpipe); load average (1, 5, 15 min) " +
            $"{loadBefore} at the start, {loadAfter} at the end. Start-up: median of {rounds} rounds, the cases alternated; scenes: median of {runs} runs, " +
            $"{seconds} s of game time each, 1500x1000; ratio = HouseCrew / bare, below 1 is better than bare.");
        text.AppendLine();
        text.Append(table.Markdown());
        if (Startup.StepTable.Length > 0)
        {
            text.AppendLine();
            text.AppendLine($"The start-up step by step: each step's median time since the process started ({rounds} more rounds, the warm release and the bare window alternated, steps marked with {HouseCrew.Engine.StartTrace.Variable}=1).");
            text.AppendLine();
            text.Append(Startup.StepTable);
        }
        // Printed before either file is written, so the figures are still on the console if
        // writing fails, for example when the README lacks its markers.
        Console.WriteLine(text);
        if (output != null) File.WriteAllText(output, text.ToString());
        if (readme != null) Table.IntoReadme(readme, text.ToString());
        return 0;
    }

    static string LoadAverage()
    {
        // Keeps the first three fields: "0.52 0.58 0.59 1/467 1234" becomes "0.52, 0.58, 0.59". A
        // system without this file gives "unknown", since a missing file is an IOException.
        try { return string.Join(", ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }

    /// <summary>
    /// Each run of a scene: the game with an empty art cache (it records what it draws), the game
    /// again with the cache it left, then the bare program drawing the record back with a texture per
    /// raster and with an atlas, one after another.
    /// </summary>
    static void SceneRuns(Table table, List<string> scenes, int runs, string seconds, string work)
    {
        var replays = Path.Combine(AppContext.BaseDirectory, "replays");
        var wave = Startup.WaveConfig(work);
        foreach (var scene in scenes)
        {
            var replay = Path.Combine(replays, scene + ".replay");
            var cold = new List<Dictionary<string, double>>();
            var warm = new List<Dictionary<string, double>>();
            var bare = new List<Dictionary<string, double>>();
            var atlas = new List<Dictionary<string, double>>();
            for (int r = 0; r < runs; r++)
            {
                // A folder for each run number, so each cold run starts with an empty cache even
                // if deleting the previous folder failed.
                var dir = Path.Combine(work, $"{scene}-{r}");
                var cache = Path.Combine(dir, "art-cache");
                var record = Path.Combine(dir, "draws.bin");
                Directory.CreateDirectory(dir);
                // "-" takes the place of a path that is not there; the warm run below passes it
                // for the record as well, so the arguments keep their positions.
                var rp = File.Exists(replay) ? replay : "-";
                // Has to come first: the warm run reuses this cache and user folder, and both bare
                // runs read this record.
                cold.Add(Child(wave, "ours", scene, seconds, cache, Path.Combine(dir, "user"), record, rp));
                warm.Add(Child(wave, "ours", scene, seconds, cache, Path.Combine(dir, "user"), "-", rp));
                bare.Add(Child(null, "bare", record));
                atlas.Add(Child(null, "bare", record, "atlas"));
                Console.Error.WriteLine($"{scene} run {r + 1}/{runs}: update+draw p99 {warm[^1]["work_p99"]:0.00} ms against {bare[^1]["work_p99"]:0.00} (atlas {atlas[^1]["work_p99"]:0.00})");
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
            var (c, w, b, a) = (Median(cold), Median(warm), Median(bare), Median(atlas));
            // The HouseCrew column takes the warm runs, except in the rows named "cold cache",
            // which take the cold ones.
            table.Add(scene, "update+draw p50", w["work_p50"], b["work_p50"], "ms", "0.00");
            table.Add(scene, "update+draw p50, against the atlas bare", w["work_p50"], a["work_p50"], "ms", "0.00");
            table.Add(scene, "update+draw p99", w["work_p99"], b["work_p99"], "ms", "0.00");
            table.Add(scene, "update+draw p99, against the atlas bare", w["work_p99"], a["work_p99"], "ms", "0.00");
            table.Add(scene, "present p50", w["present_p50"], b["present_p50"], "ms", "0.00");
            table.Add(scene, "allocated per frame (mean)", w["alloc_mean"], b["alloc_mean"], "B", "0.0", ratio: false);
            table.Add(scene, "frames that allocated", w["alloc_frames"], b["alloc_frames"], "", "0", ratio: false);
            table.Add(scene, "frames measured", w["frames"], b["frames"], "", "0");
            table.Add(scene, "draw calls (bare: per raster / atlas)", w["draws_p50"], b["draws_p50"], "", "0", other: a["draws_p50"]);
            table.Add(scene, "peak memory", w["peak_mib"], b["peak_mib"], "MiB", "0");
            table.Add(scene, "art ready, cold cache (bare: the same warm-up and rasters)", c["art_ms"], b["art_ms"], "ms", "0");
            // NaN shows as a dash: there is no bare figure to set beside a warm cache.
            table.Add(scene, "art ready, warm cache", w["art_ms"], double.NaN, "ms", "0", ratio: false);
            table.Add(scene, "first frame, cold cache (JIT build)", c["first_frame_ms"], b["first_frame_ms"], "ms", "0");
            table.Add(scene, "first frame, warm cache (JIT build)", w["first_frame_ms"], double.NaN, "ms", "0", ratio: false);
        }
    }

    /// <summary>This program again in a child process (MonoGame wants one game per process), its "RESULT key=value" lines.</summary>
    static Dictionary<string, double> Child(string? alsoftConf, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Bench.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (alsoftConf != null) psi.Environment["ALSOFT_CONF"] = alsoftConf;
        using var p = Process.Start(psi)!;
        // Read in the background while the loop below reads standard output. If nobody drained it,
        // a child that filled the error pipe would block, and both processes would wait for each
        // other.
        var err = p.StandardError.ReadToEndAsync();
        var found = new Dictionary<string, double>();
        var output = new StringBuilder();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            // Other lines are kept only for the failure message. The length is tested before
            // appending, so the last line kept may run past 20000 characters.
            if (!line.StartsWith("RESULT ", StringComparison.Ordinal)) { if (output.Length < 20000) output.AppendLine(line); continue; }
            // "RESULT work_p50=1.25" gives the key "work_p50" and the value 1.25; a key printed
            // twice keeps its last value.
            var kv = line[7..].Split('=', 2);
            found[kv[0]] = double.Parse(kv[1], CultureInfo.InvariantCulture);
        }
        p.WaitForExit();
        // A child that exits with 0 but never reported work_p50 counts as failed too. The
        // exception ends the whole comparison.
        if (p.ExitCode != 0 || !found.ContainsKey("work_p50"))
            throw new InvalidOperationException($"bench run '{string.Join(' ', args)}' failed ({p.ExitCode}):\n{output}\n{err.Result}");
        return found;
    }

    /// <summary>
    /// Takes the median of each key by itself, so the figures in one result may come from different
    /// runs. The keys are those of the first run, and a later run lacking one is skipped for it.
    /// Needs at least one run, as all[0] throws on an empty list.
    /// </summary>
    internal static Dictionary<string, double> Median(IEnumerable<Dictionary<string, double>> runs)
    {
        var all = runs.ToList();
        var m = new Dictionary<string, double>();
        foreach (var k in all[0].Keys) m[k] = Median(all.Where(r => r.ContainsKey(k)).Select(r => r[k]));
        return m;
    }

    /// <summary>
    /// The middle value, or the mean of the middle two: 3, 1, 2 gives 2, and 4, 1, 2, 3 gives 2.5.
    /// No values give NaN, which Table.Add shows as a dash.
    /// </summary>
    internal static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        if (v.Length == 0) return double.NaN;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
}

/// <summary>The one table: a row per figure, HouseCrew beside bare and their ratio.</summary>
sealed class Table
{
    /// <summary>
    /// Cells are stored already formatted, and rows appear in the order they were added.
    /// </summary>
    readonly List<(string Part, string What, string Ours, string Bare, string Ratio)> _rows = new();

    /// <param name="other">A second bare figure shown after the first (the atlas bare's draw calls).</param>
    public void Add(string part, string what, double ours, double bare, string unit, string format, bool ratio = true, double? other = null)
    {
        string F(double d) => double.IsNaN(d) ? "–" : d.ToString(format, CultureInfo.InvariantCulture) + (unit.Length > 0 ? " " + unit : "");
        var b = F(bare) + (other is { } o ? " / " + F(o) : "");
        // A bare figure of zero or NaN fails the "> 0" test and gives a dash instead of a
        // division. Otherwise 1.5 against 2.0 gives 0.75; the second bare figure plays no part.
        var r = ratio && bare > 0 && !double.IsNaN(ours) ? (ours / bare).ToString("0.00", CultureInfo.InvariantCulture) : "–";
        _rows.Add((part, what, F(ours), b, r));
    }

    /// <summary>A row whose "bare" column says what it is held to (no bare program does it).</summary>
    public void AddTarget(string part, string what, double ours, string unit, string format, string target)
    {
        _rows.Add((part, what, ours.ToString(format, CultureInfo.InvariantCulture) + " " + unit, target, "–"));
    }

    public string Markdown()
    {
        var b = new StringBuilder("| part | what | HouseCrew | bare | ratio |\n|---|---|---:|---:|---:|\n");
        foreach (var (part, what, ours, bare, ratio) in _rows) b.Append($"| {part} | {what} | {ours} | {bare} | {ratio} |\n");
        return b.ToString();
    }

    /// <summary>
    /// IntoReadme looks for these exact texts, so changing one here means changing it in the README
    /// as well.
    /// </summary>
    public const string Begin = "<!-- the bench's table: bench/desktop-bench.sh --readme writes what is between these lines -->", End = "<!-- end of the bench's table -->";

    /// <summary>Puts the table between its two marker lines in the README, in place of the last one.</summary>
    public static void IntoReadme(string path, string table)
    {
        var text = File.ReadAllText(path);
        int a = text.IndexOf(Begin, StringComparison.Ordinal), z = text.IndexOf(End, StringComparison.Ordinal);
        // IndexOf gives -1 for a missing marker, so z < a catches a missing end marker as well as
        // one standing before the begin marker.
        if (a < 0 || z < a) throw new InvalidOperationException($"{path} has no lines '{Begin}' and '{End}' to write the table between");
        // Both markers are kept so the next run can find them. Trimming the table and adding fixed
        // blank lines stops the gaps growing with each run.
        File.WriteAllText(path, text[..(a + Begin.Length)] + "\n\n" + table.TrimEnd() + "\n\n" + text[z..]);
    }
}
