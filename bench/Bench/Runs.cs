using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using HouseCrew.Bench.Bare;
using HouseCrew.Desktop;
using HouseCrew.Desktop.Rendering;
using HouseCrew.Desktop.Window;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace HouseCrew.Bench;

/// <summary>
/// Per-frame figures of one window run, the same for both programs: update+draw (from the start of
/// the update to just before the frame is shown), present (showing it), bytes allocated on the main
/// thread in the whole frame, and draw calls. The first second is left out (start-up).
/// </summary>
sealed class FrameTimer
{
    const double SkipSeconds = 1;
    // room for minutes of frames: growing a list mid-run would count as the frame's allocation
    const int Room = 1 << 16;
    readonly List<double> _work = new(Room), _present = new(Room);
    readonly List<long> _alloc = new(Room);
    readonly List<int> _draws = new(Room);
    long _start, _drawn, _allocStart, _firstShown;
    int _drawCalls;

    public void Start()
    {
        _start = Stopwatch.GetTimestamp();
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
    }

    public void Presenting(GraphicsDevice device)
    {
        _drawn = Stopwatch.GetTimestamp();
        _drawCalls = (int)device.Metrics.DrawCount;
    }

    /// <summary>Past the first second: frames now count.</summary>
    public bool Measuring { get; private set; }

    /// <param name="keep">False for the frame that ends the run (it writes the exit line): it is left out.</param>
    public void Shown(bool keep = true)
    {
        long now = Stopwatch.GetTimestamp();
        if (_start == 0) return;
        if (!keep) { _start = 0; return; }
        if (_firstShown == 0) _firstShown = now;
        if (Stopwatch.GetElapsedTime(_firstShown, now).TotalSeconds >= SkipSeconds)
        {
            Measuring = true;
            _work.Add(Stopwatch.GetElapsedTime(_start, _drawn).TotalMilliseconds);
            _present.Add(Stopwatch.GetElapsedTime(_drawn, now).TotalMilliseconds);
            _alloc.Add(GC.GetAllocatedBytesForCurrentThread() - _allocStart);
            _draws.Add(_drawCalls);
        }
        _start = 0;
    }

    static double Pct(List<double> v, double p)
    {
        if (v.Count == 0) return double.NaN;
        var s = v.Order().ToArray();
        return s[Math.Clamp((int)Math.Ceiling(p * s.Length) - 1, 0, s.Length - 1)];
    }

    public void Report(Dictionary<string, string> into)
    {
        into["frames"] = _work.Count.ToString(CultureInfo.InvariantCulture);
        into["work_p50"] = F(Pct(_work, 0.5));
        into["work_p99"] = F(Pct(_work, 0.99));
        into["present_p50"] = F(Pct(_present, 0.5));
        into["alloc_mean"] = F(_alloc.Count == 0 ? 0 : _alloc.Average());
        into["alloc_max"] = (_alloc.Count == 0 ? 0 : _alloc.Max()).ToString(CultureInfo.InvariantCulture);
        into["alloc_frames"] = _alloc.Count(a => a > 0).ToString(CultureInfo.InvariantCulture);
        if (Environment.GetEnvironmentVariable("BENCH_ALLOC_FRAMES") == "1")
            for (int i = 0; i < _alloc.Count; i++)
                if (_alloc[i] > 0) Console.Error.WriteLine($"frame {i}: {_alloc[i]} B");
        into["draws_p50"] = F(_draws.Count == 0 ? 0 : _draws.Order().ElementAt(_draws.Count / 2));
    }

    public static string F(double d) => d.ToString("0.###", CultureInfo.InvariantCulture);
}

/// <summary>Child processes: one window run each, as MonoGame wants one game per process. Each prints its figures as "RESULT key=value" lines.</summary>
static class Runs
{
    static void Print(Dictionary<string, string> r)
    {
        r["peak_mib"] = TFmt(Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0);
        var gc = GC.GetGCMemoryInfo();
        r["gc_committed_mib"] = TFmt(gc.TotalCommittedBytes / 1048576.0);
        r["gc_allocated_mib"] = TFmt(GC.GetTotalAllocatedBytes() / 1048576.0);
        r["gc_heap_mib"] = TFmt(gc.HeapSizeBytes / 1048576.0);
        r["gc_fragmented_mib"] = TFmt(gc.FragmentedBytes / 1048576.0);
        for (int g = 0; g <= 2; g++) r["gc_count" + g] = GC.CollectionCount(g).ToString(CultureInfo.InvariantCulture);
        // what the peak is made of (Linux): memory of our own (heaps, stacks, textures in Mesa) and mapped files (code)
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                foreach (var (field, key) in new[] { ("VmHWM:", "hwm_mib"), ("RssAnon:", "rss_anon_mib"), ("RssFile:", "rss_file_mib") })
                    if (line.StartsWith(field, StringComparison.Ordinal))
                        r[key] = TFmt(long.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0);
        }
        catch (IOException) { }
        var gens = gc.GenerationInfo;
        for (int g = 0; g < gens.Length; g++) r["gc_gen" + g + "_mib"] = TFmt(gens[g].SizeAfterBytes / 1048576.0);
        foreach (var (k, v) in r) Console.WriteLine($"RESULT {k}={v}");
    }

    static string TFmt(double d) => FrameTimer.F(d);

    /// <summary>
    /// `ours SCENE SECONDS ARTCACHE USERDATA [RECORD] [REPLAY]`: the shipped program itself (its
    /// Main's console echo, its sound device, its start), on SCENE for SECONDS of game time; its
    /// window's frames are timed through the program's hook.
    /// </summary>
    public static int Ours(string[] a)
    {
        string scene = a[0], seconds = a[1], cache = a[2], userData = a[3];
        string? record = a.Length > 4 && a[4] != "-" ? a[4] : null, replay = a.Length > 5 && a[5] != "-" ? a[5] : null;
        var args = new List<string> { "--scene", scene, "--size", "1500x1000", "--exit-after", seconds, "--art-cache", cache, "--user-data", userData };
        if (replay != null) args.AddRange(new[] { "--replay", replay });
        var result = new Dictionary<string, string>();
        var timer = new FrameTimer();
        Recorder? rec = null;
        RasterStore? disk = null;
        Session? session = null;
        using var types = Environment.GetEnvironmentVariable("BENCH_ALLOC_TYPES") == "1" ? new AllocationTypes() : null;
        bool first = true;
        HouseCrew.Desktop.Program.WindowMade += game =>
        {
            game.FrameStarting += _ => timer.Start();
            game.Presenting += g =>
            {
                timer.Presenting(g.GraphicsDevice);
                disk ??= g.Renderer.Art.Disk;
                if (rec == null && record != null) g.Renderer.Recorder = rec = new Recorder();
                rec?.EndFrame();
            };
            game.FrameDrawn += g =>
            {
                timer.Shown(!g.Session.Stopping);
                if (types != null && timer.Measuring && !types.Counting) types.Counting = true;
                if (!first) return;
                first = false;
                if (types != null && Environment.GetEnvironmentVariable("BENCH_ALLOC_FROM_START") == "1") { types.Report(); types.Counting = false; }
                session = g.Session;
                result["first_frame_ms"] = TFmt((DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds);
                result["first_frame_alloc_mib"] = TFmt(GC.GetTotalAllocatedBytes() / 1048576.0);
            };
        };
        // the program's own Main: its console (echoed log, guarded writers), then its run
        int code = HouseCrew.Desktop.Program.Main(args.ToArray());
        if (code != 0) return code;
        if (disk != null)
        {
            result["cache_hits"] = disk.Hits.ToString(CultureInfo.InvariantCulture);
            result["cache_misses"] = disk.Misses.ToString(CultureInfo.InvariantCulture);
        }
        var artReady = new Regex(@"^art ready for " + Regex.Escape(scene) + @": \d+ rasters in (\d+) ms");
        foreach (var line in session?.Runtime.Log.Lines ?? [])
            if (line.StartsWith("art ready for ") && artReady.Match(line.Text) is { Success: true } m) { result["art_ms"] = m.Groups[1].Value; break; }
        timer.Report(result);
        if (rec != null) { rec.Record.Save(record!); result["recorded_frames"] = rec.Record.FrameCount.ToString(CultureInfo.InvariantCulture); }
        types?.Report();
        Print(result);
        return 0;
    }

    /// <summary>
    /// `bare RECORD [atlas]`: the bare program drawing a recorded run back, frame for frame: one
    /// texture per raster (after the game's SVG warm-up), or with "atlas" every raster in shared pages.
    /// </summary>
    public static int Bare(string[] a)
    {
        var record = DrawRecord.Load(a[0]);
        bool atlas = a.Length > 1 && a[1] == "atlas";
        if (!atlas) BareGame.WarmUp();
        var result = new Dictionary<string, string>();
        var timer = new FrameTimer();
        using (var game = new BareGame(record, atlas))
        {
            game.FrameStarting += _ => timer.Start();
            game.Presenting += g => timer.Presenting(g.GraphicsDevice);
            game.FrameShown += g => timer.Shown(g.Frame < record.FrameCount);
            game.FirstFrame += g =>
            {
                result["first_frame_ms"] = TFmt((DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds);
                result["first_frame_alloc_mib"] = TFmt(GC.GetTotalAllocatedBytes() / 1048576.0);
                result["art_ms"] = TFmt(g.ArtReadyMs);
            };
            game.Run();
        }
        timer.Report(result);
        Print(result);
        return 0;
    }
}

/// <summary>Writes what the game's renderer draws into a <see cref="DrawRecord"/>; the frame it starts in is left out (it starts mid-frame).</summary>
sealed class Recorder : IDrawRecorder
{
    public readonly DrawRecord Record = new();
    Color _clear;
    int _firstOp = -1;

    public void Clear(Color color)
    {
        _clear = color;
        _firstOp = Record.Ops.Count;
    }

    public void EndFrame()
    {
        if (_firstOp < 0) return;
        // what the first frame draws is what the game had made before its first frame
        if (Record.Frames.Count == 0)
            for (int i = _firstOp; i < Record.Ops.Count; i++)
                if (Record.Ops[i].Art >= 0 && !Record.LoadArt.Contains(Record.Ops[i].Art)) Record.LoadArt.Add(Record.Ops[i].Art);
        Record.Frames.Add((_firstOp, _clear));
        _firstOp = -1;
    }

    public void Sprite(string? art, int rasterW, int rasterH, Vector2 at, Rectangle source, Color tint, float rotation, Vector2 origin, Vector2 scale, SpriteEffects effects)
    {
        if (_firstOp < 0) return;
        Record.Ops.Add(new DrawRecord.Op
        {
            Art = Record.ArtIndex(art, rasterW, rasterH), At = at, Source = source, Tint = tint, Rotation = rotation, Origin = origin, Scale = scale, Effects = effects,
        });
    }

    public void Tiled(string art, int rasterW, int rasterH, ReadOnlySpan<VertexPositionColorTexture> corners)
    {
        if (_firstOp < 0) return;
        Record.Ops.Add(new DrawRecord.Op { Tiled = true, Art = Record.ArtIndex(art, rasterW, rasterH), Corner = Record.Corners.Count });
        foreach (var c in corners) Record.Corners.Add(c);
    }
}

/// <summary>What the process allocates, by type, sampled by the runtime about every 100 KB (BENCH_ALLOC_TYPES=1).</summary>
sealed class AllocationTypes : System.Diagnostics.Tracing.EventListener
{
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> _seen = new();
    public volatile bool Counting = Environment.GetEnvironmentVariable("BENCH_ALLOC_FROM_START") == "1";

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (!Counting || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        if (i >= 0 && e.Payload![i] is string t) _seen.AddOrUpdate(t, 1, (_, n) => n + 1);
    }

    public void Report()
    {
        foreach (var (t, n) in _seen.OrderByDescending(kv => kv.Value)) Console.Error.WriteLine($"allocated ~{n * 100} KB: {t}");
    }
}
