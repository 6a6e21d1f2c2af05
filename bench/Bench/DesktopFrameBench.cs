using BenchmarkDotNet.Attributes;
using HouseCrew.Bench.Bare;
using HouseCrew.Desktop;
using HouseCrew.Desktop.Window;

namespace HouseCrew.Bench;

/// <summary>
/// One frame of a 200-sprite scene (update and draw, not shown): the game's host against a bare
/// MonoGame program drawing the same sprites. Needs a display (xvfb-run -a). Each case runs in its
/// own process, as MonoGame wants one game per process.
/// </summary>
[MemoryDiagnoser]
public class DesktopFrameBench
{
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "benchcontent");

    DesktopGame? _ours;
    Session? _session;
    BareGame? _bare;

    [GlobalSetup(Target = nameof(HouseCrewFrame))]
    public void SetupOurs()
    {
        var settings = new HostOptions().Parse(new[] { "--content", ContentRoot, "--scene", "bench200", "--size", "1500x1000",
            "--user-data", Path.Combine(Path.GetTempPath(), "housecrew-bench") });
        DesktopGame? game = null;
        _session = new Session(settings, null, DesktopGame.MakeInput(() => game));
        _ours = game = new DesktopGame(_session, null);
        _ours.RunOneFrame();
    }

    [GlobalSetup(Target = nameof(BareFrame))]
    public void SetupBare()
    {
        _bare = new BareGame(Path.Combine(ContentRoot, "scenes", "bench200.yaml"), Path.Combine(ContentRoot, "art", "demo"));
        _bare.RunOneFrame();
    }

    [Benchmark(Baseline = true)]
    public void BareFrame() => _bare!.UpdateAndDraw();

    [Benchmark]
    public void HouseCrewFrame() => _ours!.UpdateAndDraw();

    [GlobalCleanup]
    public void Cleanup()
    {
        _ours?.Dispose();
        _session?.Dispose();
        _bare?.Dispose();
    }
}
