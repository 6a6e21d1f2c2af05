using BenchmarkDotNet.Attributes;
using HouseCrew.Engine;
using HouseCrew.Game;

namespace HouseCrew.Bench;

/// <summary>
/// A frame of the game's own scenes with their ambient scripts running (spins, drift, the scrolling
/// clouds and their log line each frame, crack catchers), after the level has settled.
/// </summary>
[MemoryDiagnoser]
public class AmbientSceneBench
{
    Runtime _rt = null!;
    readonly DrawList _draw = new();

    [Params("scene1", "scene3", "splash")]
    public string Scene = "";

    [GlobalSetup]
    public void Setup()
    {
        ScriptRegistry.Register(typeof(GameManager).Assembly);
        _rt = new Runtime(new RuntimeOptions { ContentRoot = GameContent() });
        _rt.FallbackScene = null;
        _rt.LoadSceneNow(Scene);
        _rt.Frame(1f / 60f);
        // the splash hands over after 8 s: call that off so the frames stay in the splash
        if (Scene == "splash") _rt.Find("Appoen")!.GetComponent<Appoen>()!.CancelInvoke();
        for (int i = 0; i < 600; i++) _rt.Frame(1f / 60f);
        if (_rt.ActiveScene!.Name != Scene) throw new InvalidOperationException($"left {Scene} for {_rt.ActiveScene.Name}");
    }

    // the game's content beside the solution (bench/content is the benchmarks' own)
    static string GameContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "HouseCrew.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no HouseCrew.slnx above " + AppContext.BaseDirectory);
    }

    [Benchmark(Description = "frame + draw list of a game scene with its ambient scripts")]
    public int Frame()
    {
        _rt.Frame(1f / 60f);
        _draw.Build(_rt);
        return _draw.Items.Count;
    }
}

/// <summary>The scrolling texture's per-frame log line alone, into a log that is full (it drops a quarter when it fills).</summary>
[MemoryDiagnoser]
public class ScrollLogBench
{
    Log _log = null!;
    float _t;

    [GlobalSetup]
    public void Setup()
    {
        _log = new Log(() => _t);
        for (int i = 0; i < _log.Capacity; i++) _log.Info("X1 :0.5");
    }

    [Benchmark(Description = "one \"X1 :\" line (kept as a label and its number)")]
    public void Line()
    {
        _t += 1f / 60f;
        float x = MathX.Repeat(_t * 0.04f, 1f);
        _log.Info("X1 :", x);
    }

    /// <summary>The same line as text, as the console echo and the log file write it.</summary>
    [Benchmark(Description = "one \"X1 :\" line kept and formatted into a buffer")]
    public int LineFormatted()
    {
        Line();
        var line = _log.Lines[^1];
        return line.TryFormat(_buffer, out int n) ? n : 0;
    }

    readonly char[] _buffer = new char[64];
}
