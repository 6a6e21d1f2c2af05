using System.Numerics;
using HouseCrew.Engine;

namespace HouseCrew.Desktop.Tests;

public static class Fx
{
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "fixtures", "content");

    public static string Temp(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "housecrew-desktop-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    /// <summary>A command line on the fixture content with its own user-data folder.</summary>
    public static string[] Args(params string[] more) =>
        new[] { "--content", ContentRoot, "--user-data", Path.GetDirectoryName(Temp("x"))! }.Concat(more).ToArray();

    /// <summary>Linux needs an X display for a window (Xvfb will do).</summary>
    public static bool HasDisplay =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public const string NoDisplay = "no display (DISPLAY is not set): run the window tests under xvfb-run -a";
}

/// <summary>Counts presses on its object (the replay fixture's button).</summary>
public sealed class PressCounter : Script
{
    public int downs, ups;
    protected override void OnPointerDown() => downs++;
    protected override void OnPointerUp() => ups++;
}

/// <summary>Follows the pointer while held, keeping where it was grabbed.</summary>
public sealed class PointerFollow : Script
{
    public int drags;
    Vector3 _offset;

    protected override void OnPointerDown()
    {
        var w = Runtime.MainCamera!.ScreenToWorld(new Vector3(Input.PointerPosition, 0));
        _offset = Position - new Vector3(w.X, w.Y, Position.Z);
    }

    protected override void OnPointerDrag()
    {
        drags++;
        var w = Runtime.MainCamera!.ScreenToWorld(new Vector3(Input.PointerPosition, 0));
        Position = new Vector3(w.X, w.Y, Position.Z) + _offset;
    }
}

/// <summary>Counts UI button clicks and back-key presses.</summary>
public sealed class ClickCounter : Script
{
    public int clicks, backs;
    public void Clicked() => clicks++;
    protected override void Update() { if (Input.BackKeyDown) backs++; }
}

/// <summary>
/// Says once, in the test run's output, why the window tests are skipped: the runner prints a
/// skipped test's reason only at a higher verbosity, diagnostic messages always (xunit.runner.json).
/// </summary>
public sealed class DisplayNotice
{
    public DisplayNotice(Xunit.Abstractions.IMessageSink sink)
    {
        if (!Fx.HasDisplay) sink.OnMessage(new Xunit.Sdk.DiagnosticMessage("window tests skipped: " + Fx.NoDisplay));
    }
}
