/*
 * Launches the built game through the dotnet command and judges it from outside, by exit code,
 * output streams and log file. Start runs the child to its end and hands back all three results,
 * while GameArgs supplies the content and user-data folders that a real run is given. The display
 * rules are also checked inside the test process, by handing Display a made-up environment, so
 * that theory starts no child.
 */
using System.Diagnostics;
using HouseCrew.Desktop.Window;

namespace HouseCrew.Desktop.Tests;

/// <summary>The program as a parent starts it: its own process, its exit code, what it prints.</summary>
public class StartTests
{
    static (int code, string stdout, string stderr) Start(IEnumerable<string> args, Action<ProcessStartInfo>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "HouseCrew.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Runs last before the launch, so a caller can edit the child's copy of the environment
        // without touching the test's own.
        env?.Invoke(psi);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs; otherwise one that filled a pipe would
        // block on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // After two minutes the whole process tree is killed, and Assert.Fail throws, so ExitCode
        // is not read from an unfinished run.
        if (!p.WaitForExit(120_000)) { p.Kill(true); Assert.Fail("the game did not finish"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    static string[] GameArgs(params string[] more) =>
        new[] { "--content", Path.Combine(AppContext.BaseDirectory, "content"), "--user-data", Path.GetDirectoryName(Fx.Temp("x"))! }.Concat(more).ToArray();

    static readonly string[] DisplayVariables = { "DISPLAY", "WAYLAND_DISPLAY", "SDL_VIDEODRIVER" };

    [SkippableTheory]
    [InlineData(null, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData(":4321", "DISPLAY=:4321 cannot be reached")]
    public void WithNoDisplayItSaysSoInOneLineAndExitsNonZero(string? display, string why)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "a display is always there on Windows and macOS");
        var (code, stdout, stderr) = Start(GameArgs("--exit-after", "1"), psi =>
        {
            // The child inherits the test's environment, so a developer's own display would let
            // the window open unless these are removed first.
            foreach (var v in DisplayVariables) psi.Environment.Remove(v);
            if (display != null) psi.Environment["DISPLAY"] = display;
        });
        Assert.Equal(Program.NoDisplayExitCode, code);
        // native libraries may chatter on stderr (ALSA, XDG_RUNTIME_DIR); ours is one line of its own
        var line = Assert.Single(stderr.Split('\n'), l => l.StartsWith("HouseCrew: "));
        Assert.Equal($"HouseCrew: no display to open the window on ({why}); run with --headless to play without a window", line);
        Assert.DoesNotContain("first frame shown", stdout);
    }

    [Theory]
    [InlineData(null, null, null, false)]
    [InlineData(":0", null, null, true)]
    [InlineData(null, "wayland-0", null, true)]
    [InlineData(null, null, "offscreen", true)]   // chosen by hand: taken as it is
    public void ADisplayIsNamedByTheEnvironment(string? display, string? wayland, string? driver, bool there)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland, ["SDL_VIDEODRIVER"] = driver };
        bool missing = Display.Missing(out var why, n => env.GetValueOrDefault(n));
        // With all three unset, there is false: missing must be true on Linux and false elsewhere,
        // and why is filled exactly when it is true.
        Assert.Equal(!there && OperatingSystem.IsLinux(), missing);
        Assert.Equal(missing, why.Length > 0);
        // The offscreen driver counts as unreachable unless SDL_VIDEODRIVER is set, whereas x11
        // passes in all four cases, even without DISPLAY.
        Assert.Equal(driver == null, Display.Unreachable("offscreen", out _, n => env.GetValueOrDefault(n)));
        Assert.False(Display.Unreachable("x11", out _, n => env.GetValueOrDefault(n)));
    }

    [Fact]
    public void VersionPrintsTheGamesVersion()
    {
        var (code, stdout, _) = Start(new[] { "--version" });
        Assert.Equal(0, code);
        var version = typeof(Program).Assembly.GetName().Version!;
        Assert.StartsWith($"HouseCrew {version.Major}.{version.Minor}.{version.Build}", stdout.Trim());
        // Trim removes the final newline, which would otherwise split off a second, empty entry.
        Assert.Single(stdout.Trim().Split('\n'));
    }

    /// <summary>The release check in .ci/run plays the same file on the published build.</summary>
    [Fact]
    public void FromLaunchThroughTheMenuAndLevel1ByReplay()
    {
        var log = Fx.Temp("launch.log");
        var (code, stdout, stderr) = Start(GameArgs("--headless", "--replay", Path.Combine(AppContext.BaseDirectory, "fixtures", "launch-through-level1.replay"),
            "--exit-on-scene", "scene2", "--exit-after", "120", "--log", log));
        Assert.True(code == 0, $"exit code {code}:\n{stdout}\n{stderr}");
        var lines = File.ReadAllLines(log);
        var text = string.Join("\n", lines);
        // Matching line ends allows a prefix before each message; the order of the steps is not
        // checked.
        foreach (var step in new[] { "scene loaded: mainmenu", "scene loaded: scene1", "required stops", "exit: scene scene2 loaded" })
            Assert.True(lines.Any(l => l.EndsWith(step, StringComparison.Ordinal)), $"no '{step}' in:\n{text}");
        Assert.DoesNotContain("ERROR", text);
    }
}
