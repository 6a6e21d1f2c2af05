/*
 * Measures the engine's cost for a frame, a scene load and a message sent by name, each on a scene
 * that is generated rather than taken from the game. The scene is first written to a temp folder
 * as text, and each benchmark's setup then builds its own runtime on that folder and loads "big"
 * from it. The small scripts declared here are what the scene file and the message benchmark name
 * as strings, so renaming a script or its methods means changing those strings too. Setup work
 * stays outside the measured methods.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using HouseCrew.Engine;

namespace HouseCrew.Bench;

/// <summary>Ticks a little every frame, like the game's per-frame scripts.</summary>
public sealed class Ticker : Script
{
    public float speed = 1;
    float _t;
    protected override void Update() => _t += Time.DeltaTime * speed;
}

/// <summary>Counts trigger contacts (the zone scripts' shape).</summary>
public sealed class ContactCounter : Script
{
    public int stays;
    protected override void OnTriggerStay(BoxCollider other) => stays++;
}

/// <summary>Writes a content folder with a 300-object scene: 80 colliders in contact, 5 emitters.</summary>
static class BenchContent
{
    /// <summary>
    /// Writes to one fixed folder under the temp path, overwriting the files of an earlier run, and
    /// returns that folder as the content root. The names have to agree across the files: scene
    /// "big", collection "b" with sprite "s", preset "p".
    /// </summary>
    public static string Make()
    {
        var root = Path.Combine(Path.GetTempPath(), "housecrew-bench-content");
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "particles"));
        Directory.CreateDirectory(Path.Combine(root, "art", "b"));
        File.WriteAllText(Path.Combine(root, "build.yaml"), "scenes: [big]\n");
        File.WriteAllText(Path.Combine(root, "art", "b", "s.svg"), "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 100 100\"><rect width=\"100\" height=\"100\"/></svg>");
        File.WriteAllText(Path.Combine(root, "particles", "p.yaml"), "rate: 60\nloop: true\nduration: 1\nlife: [0.8, 1.2]\nmax: 120\n");
        var sb = new StringBuilder("collection: b\nobjects:\n  - name: Main Camera\n    position: [0, 0, -10]\n    camera: { main: true }\n");
        // Numbers go in with the invariant culture, as a decimal comma would split a position such
        // as [-5.5, -4] into more values.
        var inv = CultureInfo.InvariantCulture;
        // Counts the objects written so far, starting at 1 for the camera: 80 from the pairs make
        // 81, the emitters 86, and the filler loop adds 214 to reach 300.
        int n = 1;
        // 40 pairs of overlapping colliders, one trigger in each pair
        for (int i = 0; i < 40; i++, n += 2)
        {
            // Ten pairs to a row, the row coming from integer division: pair 23 lands at x = -7 +
            // 3 * 1.5 = -2.5, y = -4 + 2 * 2 = 0. Its item sits only 0.3 and 0.2 away, so the two
            // overlap.
            float x = -7 + (i % 10) * 1.5f, y = -4 + (i / 10) * 2f;
            sb.Append(inv, $"  - name: zone{i}\n    position: [{x}, {y}]\n    sprite: {{ sprite: s, order: 1 }}\n    collider: {{ trigger: true }}\n    scripts:\n      - type: ContactCounter\n");
            sb.Append(inv, $"  - name: item{i}\n    position: [{x + 0.3f}, {y + 0.2f}]\n    sprite: {{ sprite: s, order: 2 }}\n    collider: true\n");
        }
        for (int i = 0; i < 5; i++, n++)
            sb.Append(inv, $"  - name: fx{i}\n    position: [{i * 2 - 4}, 3]\n    particles: {{ preset: p, playOnAwake: true }}\n");
        for (int i = 0; n < 300; i++, n++)
        {
            sb.Append(inv, $"  - name: deco{i}\n    position: [{(i % 15) - 7}, {(i / 15) * 0.5f - 4}]\n    sprite: {{ sprite: s, order: {i % 7} }}\n");
            // Every tenth filler object gets a script, 22 of the 214.
            if (i % 10 == 0) sb.Append("    scripts:\n      - type: Ticker\n");
        }
        File.WriteAllText(Path.Combine(root, "scenes", "big.yaml"), sb.ToString());
        return root;
    }
}

/// <summary>One frame of a busy scene: 300 objects, 150 running tweens, 80 colliders in contact, 5 emitters.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    Runtime _rt = null!;
    readonly DrawList _draw = new();

    [GlobalSetup]
    public void Setup()
    {
        // Must come before the load, since the scene file names its scripts by type.
        ScriptRegistry.Register(typeof(Ticker).Assembly);
        _rt = new Runtime(new RuntimeOptions { ContentRoot = BenchContent.Make() });
        _rt.LoadSceneNow("big");
        int tweens = 0;
        foreach (var go in _rt.ActiveScene!.AllObjects().ToList())
        {
            if (!go.Name.StartsWith("deco", StringComparison.Ordinal) || tweens >= 150) continue;
            var kind = tweens % 3;
            // Looping tweens keep running, so the count holds through warm-up and measurement.
            // Durations cycle through 0.5 to 1.7 s: tween 7 is a scale lasting 0.5 + 2 * 0.3 = 1.1
            // s.
            var a = new TweenArgs { Time = 0.5f + tweens % 5 * 0.3f, Loop = LoopType.PingPong, Ease = Ease.EaseInOutSine };
            if (kind == 0) { a.Y = go.Position.Y + 0.5f; _rt.Tweens.MoveTo(go, a); }
            else if (kind == 1) { a.X = 1.2f; a.Y = 1.2f; _rt.Tweens.ScaleTo(go, a); }
            else { a.Z = 360; a.Loop = LoopType.Loop; _rt.Tweens.RotateTo(go, a); }
            tweens++;
        }
        // warm up: every pool, list and contact table at its steady size
        for (int i = 0; i < 300; i++) _rt.Frame(1f / 60f);
        if (_rt.Tweens.Count != 150) throw new InvalidOperationException($"{_rt.Tweens.Count} tweens");
        // One contact per pair: a neighbouring pair that touched would raise the count, and the
        // setup stops rather than measure a different load.
        if (_rt.Physics.ContactCount != 40) throw new InvalidOperationException($"{_rt.Physics.ContactCount} contacts");
    }

    [Benchmark(Description = "frame: 300 objects, 150 tweens, 80 colliders in contact, 5 emitters")]
    public void Frame() => _rt.Frame(1f / 60f);

    [Benchmark(Description = "frame + draw list")]
    public int FrameAndDrawList()
    {
        _rt.Frame(1f / 60f);
        _draw.Build(_rt);
        // Returning the count gives BenchmarkDotNet a result to consume, so the work can't be
        // optimised away.
        return _draw.Items.Count;
    }
}

/// <summary>Loading the 300-object scene file.</summary>
[MemoryDiagnoser]
public class LoadBench
{
    Runtime _rt = null!;

    [GlobalSetup]
    public void Setup()
    {
        ScriptRegistry.Register(typeof(Ticker).Assembly);
        _rt = new Runtime(new RuntimeOptions { ContentRoot = BenchContent.Make() });
        // Loads once beforehand, so first-load costs stay out of the figures.
        _rt.LoadSceneNow("big");
    }

    [Benchmark(Description = "load a 300-object scene file")]
    public Scene Load() => _rt.LoadSceneNow("big");
}

public sealed class Receiver : Script
{
    public int total;
    public void Take(int v) => total += v;
    public void Ping() => total++;
}

/// <summary>Messages by name after the first call: cached delegates, nothing allocated.</summary>
[MemoryDiagnoser]
public class MessageBench
{
    Runtime _rt = null!;
    GameObject _target = null!;

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime(new RuntimeOptions { ContentRoot = BenchContent.Make() });
        _rt.LoadSceneNow("big");
        _target = _rt.CreateObject("receiver");
        _target.AddComponent<Receiver>();
        // One send of each message here, so that the benchmarks time only repeat calls.
        _rt.Messages.Send(_target, "Take", 1);
        _rt.Messages.Send(_target, "Ping");
    }

    [Benchmark(Description = "send a message with an int argument")]
    public void SendInt() => _rt.Messages.Send(_target, "Take", 2);

    [Benchmark(Description = "send a message without argument")]
    public void SendPlain() => _rt.Messages.Send(_target, "Ping");
}
