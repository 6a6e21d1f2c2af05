using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using HouseCrew.Engine;

namespace HouseCrew.Bench;

/// <summary>
/// The game's window host beside a bare MonoGame program drawing what the game drew, for the menu
/// and every level scene of content/build.yaml. Needs a display (bench/desktop-bench.sh runs it
/// under xvfb-run). See bench/README.md.
/// </summary>
public static partial class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "ours") return Runs.Ours(args[1..]);
        if (args.Length > 0 && args[0] == "bare") return Runs.Bare(args[1..]);
        return SideBySide(args);
    }

    [GeneratedRegex(@"^scene\d+$")]
    private static partial Regex LevelScene();

    /// <summary>The menu and the level scenes (sceneN) of the build list, in its order.</summary>
    static List<string> Scenes(string content)
    {
        var build = BuildList.Load(Path.Combine(content, "build.yaml"));
        var list = build.Scenes.Where(s => s == "mainmenu").ToList();
        list.AddRange(build.Scenes.Where(s => LevelScene().IsMatch(s)));
        // a level listed before its file is written is left out (and said so)
        foreach (var s in list.ToArray())
            if (!File.Exists(Path.Combine(content, "scenes", s + ".yaml")))
            {
                Console.Error.WriteLine($"{s}: listed in build.yaml but has no scene file yet; left out");
                list.Remove(s);
            }
        return list;
    }

    static int SideBySide(string[] args)
    {
        int runs = 3;
        string seconds = "10";
        string? only = null, output = null;
        for (int i = 0; i < args.Length; i++)
            switch (args[i])
            {
                case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = args[++i]; break;
                case "--scenes": only = args[++i]; break;
                case "--markdown": output = args[++i]; break;
                default:
                    Console.Error.WriteLine("usage: Bench [--runs N] [--seconds S] [--scenes a,b] [--markdown FILE]");
                    return 2;
            }
        var content = ContentLibrary.FindRoot();
        var scenes = only != null ? only.Split(',').ToList() : Scenes(content);
        var work = Path.Combine(Path.GetTempPath(), "housecrew-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        var replays = Path.Combine(AppContext.BaseDirectory, "replays");
        var rows = new List<(string scene, Dictionary<string, double> ours, Dictionary<string, double> bare)>();
        try
        {
            foreach (var scene in scenes)
            {
                var replay = Path.Combine(replays, scene + ".replay");
                var samples = new List<(Dictionary<string, double> ours, Dictionary<string, double> bare)>();
                for (int r = 0; r < runs; r++)
                {
                    var dir = Path.Combine(work, $"{scene}-{r}");
                    var cache = Path.Combine(dir, "art-cache");
                    var record = Path.Combine(dir, "draws.bin");
                    Directory.CreateDirectory(dir);
                    // cold: an empty art cache; this run also records what is drawn
                    var cold = Child("ours", scene, seconds, cache, Path.Combine(dir, "user"), record, File.Exists(replay) ? replay : "-");
                    // warm: the same cache again; its frames are the ones compared
                    var warm = Child("ours", scene, seconds, cache, Path.Combine(dir, "user"), "-", File.Exists(replay) ? replay : "-");
                    var bare = Child("bare", record);
                    warm["art_cold_ms"] = cold["art_ms"];
                    warm["first_frame_cold_ms"] = cold["first_frame_ms"];
                    warm["art_warm_ms"] = warm["art_ms"];
                    warm["first_frame_warm_ms"] = warm["first_frame_ms"];
                    bare["art_cold_ms"] = bare["art_warm_ms"] = bare["art_ms"];
                    bare["first_frame_cold_ms"] = bare["first_frame_warm_ms"] = bare["first_frame_ms"];
                    samples.Add((warm, bare));
                    Console.Error.WriteLine($"{scene} run {r + 1}/{runs}: update+draw p99 {warm["work_p99"]:0.00} ms against {bare["work_p99"]:0.00}");
                }
                rows.Add((scene, Median(samples.Select(s => s.ours)), Median(samples.Select(s => s.bare))));
            }
        }
        finally { try { Directory.Delete(work, true); } catch (IOException) { } }
        var table = Table(rows, runs, seconds);
        Console.WriteLine(table);
        if (output != null) File.WriteAllText(output, table);
        return 0;
    }

    static Dictionary<string, double> Child(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Bench.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var found = new Dictionary<string, double>();
        var output = new StringBuilder();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            output.AppendLine(line);
            if (!line.StartsWith("RESULT ", StringComparison.Ordinal)) continue;
            var kv = line[7..].Split('=', 2);
            found[kv[0]] = double.Parse(kv[1], CultureInfo.InvariantCulture);
        }
        p.WaitForExit();
        if (p.ExitCode != 0 || !found.ContainsKey("work_p50"))
            throw new InvalidOperationException($"bench run '{string.Join(' ', args)}' failed ({p.ExitCode}):\n{output}\n{err.Result}");
        return found;
    }

    static Dictionary<string, double> Median(IEnumerable<Dictionary<string, double>> runs)
    {
        var all = runs.ToList();
        var m = new Dictionary<string, double>();
        foreach (var k in all[0].Keys)
        {
            var v = all.Where(r => r.ContainsKey(k)).Select(r => r[k]).Order().ToArray();
            m[k] = v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
        }
        return m;
    }

    static string Table(List<(string scene, Dictionary<string, double> ours, Dictionary<string, double> bare)> rows, int runs, string seconds)
    {
        var metrics = new (string key, string name, string unit, string format)[]
        {
            ("work_p50", "update+draw p50", "ms", "0.00"),
            ("work_p99", "update+draw p99", "ms", "0.00"),
            ("present_p50", "present p50", "ms", "0.00"),
            ("alloc_mean", "allocated per frame (mean)", "B", "0"),
            ("alloc_frames", "frames that allocated", "", "0"),
            ("frames", "frames measured", "", "0"),
            ("draws_p50", "draw calls", "", "0"),
            ("peak_mib", "peak memory", "MiB", "0"),
            ("first_frame_cold_ms", "first frame, cold cache", "ms", "0"),
            ("first_frame_warm_ms", "first frame, warm cache", "ms", "0"),
            ("art_cold_ms", "art ready, cold cache", "ms", "0"),
            ("art_warm_ms", "art ready, warm cache", "ms", "0"),
        };
        var b = new StringBuilder();
        b.AppendLine($"Median of {runs} runs, {seconds} s of game time per run, 1500x1000; ratio = HouseCrew / bare.");
        b.AppendLine();
        b.Append("| scene | what | HouseCrew | bare | ratio |\n|---|---|---:|---:|---:|\n");
        foreach (var (scene, ours, bare) in rows)
            foreach (var (key, name, unit, format) in metrics)
            {
                double o = ours.GetValueOrDefault(key, double.NaN), r = bare.GetValueOrDefault(key, double.NaN);
                string ratio = r > 0 && !double.IsNaN(o) ? (o / r).ToString("0.00", CultureInfo.InvariantCulture) : "–";
                string u = unit.Length > 0 ? " " + unit : "";
                b.Append($"| {scene} | {name} | {o.ToString(format, CultureInfo.InvariantCulture)}{u} | {r.ToString(format, CultureInfo.InvariantCulture)}{u} | {ratio} |\n");
            }
        return b.ToString();
    }
}
