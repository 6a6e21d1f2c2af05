using HouseCrew.Desktop.Window;
using HouseCrew.Engine;

namespace HouseCrew.Desktop.Tests;

public class WindowSettingsTests
{
    static (WindowSettings settings, Log log) Load(string? fileText)
    {
        var dir = Path.GetDirectoryName(Fx.Temp("x"))!;
        if (fileText != null) File.WriteAllText(WindowSettings.PathIn(dir), fileText);
        var log = new Log(() => 0);
        return (WindowSettings.Load(dir, log), log);
    }

    [Fact]
    public void WhatIsSavedIsReadBack()
    {
        var dir = Path.GetDirectoryName(Fx.Temp("x"))!;
        var log = new Log(() => 0);
        foreach (var s in new[] { new WindowSettings(1000, 700, -40, 25, true), new WindowSettings(640, 480, null, null, false) })
        {
            s.Save(dir, log);
            Assert.Equal(s, WindowSettings.Load(dir, log));
        }
        Assert.Empty(log.Lines);
        Assert.False(File.Exists(WindowSettings.PathIn(dir) + ".tmp"));
    }

    [Fact]
    public void NoFileIsTheDefaultsWithoutAComplaint()
    {
        var (s, log) = Load(null);
        Assert.Equal(WindowSettings.Defaults, s);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"width\":1000,\"hei")]
    [InlineData("\0\0\0\0")]
    [InlineData("[1000, 700]")]
    [InlineData("{\"width\":\"1000\",\"height\":700,\"fullscreen\":false}")]
    [InlineData("{\"width\":1000.5,\"height\":700,\"fullscreen\":false}")]
    [InlineData("{\"width\":10,\"height\":10,\"fullscreen\":false}")]
    [InlineData("{\"width\":99999,\"height\":700,\"fullscreen\":false}")]
    [InlineData("{\"width\":1000,\"height\":700,\"x\":5,\"fullscreen\":false}")]
    [InlineData("{\"width\":1000,\"height\":700,\"x\":5,\"y\":1e12,\"fullscreen\":false}")]
    [InlineData("{\"width\":1000,\"height\":700}")]
    [InlineData("{\"width\":1000,\"height\":700,\"fullscreen\":\"yes\"}")]
    public void ADamagedFileIsTheDefaultsAndOneLogLine(string text)
    {
        var (s, log) = Load(text);
        Assert.Equal(WindowSettings.Defaults, s);
        var line = Assert.Single(log.Errors);
        Assert.StartsWith("window settings: ", line);
        Assert.Contains("damaged", line);
    }

    [Fact]
    public void AFileThatCannotBeReadIsTheDefaultsAndALogLine()
    {
        var dir = Path.GetDirectoryName(Fx.Temp("x"))!;
        Directory.CreateDirectory(WindowSettings.PathIn(dir)); // a folder where the file should be
        var log = new Log(() => 0);
        Assert.Equal(WindowSettings.Defaults, WindowSettings.Load(dir, log));
        Assert.Contains("cannot read", Assert.Single(log.Errors));
        new WindowSettings(900, 600, 0, 0, false).Save(dir, log);
        Assert.Contains("cannot write", log.Errors.Last());
    }

    [Fact]
    public void TheWindowIsStateOnLinuxAndAnOldFileMovesOver()
    {
        var home = Path.GetDirectoryName(Fx.Temp("x"))!;
        var data = Path.Combine(home, ".local", "share", "HouseCrew");
        var none = new HostOptions().Parse(Array.Empty<string>());
        var given = new HostOptions().Parse(new[] { "--user-data", data });
        Assert.Equal(data, WindowSettings.FolderFor(given, data, _ => home));
        if (!OperatingSystem.IsLinux()) { Assert.Equal(data, WindowSettings.FolderFor(none, data)); return; }
        Directory.CreateDirectory(data);
        new WindowSettings(900, 600, 5, 6, false).Save(data, new Log(() => 0));
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_STATE_HOME"] = "relative/is/ignored" };
        var state = WindowSettings.Locate(none, data, n => env.GetValueOrDefault(n));
        Assert.Equal(Path.Combine(home, ".local", "state", "HouseCrew"), state);
        Assert.Equal(new WindowSettings(900, 600, 5, 6, false), WindowSettings.Load(state, new Log(() => 0)));
        Assert.False(File.Exists(WindowSettings.PathIn(data)));
        env["XDG_STATE_HOME"] = Path.Combine(home, "st");
        Assert.Equal(Path.Combine(home, "st", "HouseCrew"), WindowSettings.FolderFor(none, data, n => env.GetValueOrDefault(n)));
    }

    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(1700, 100, true)]     // on the second display
    [InlineData(-900, 100, true)]     // mostly off to the left, its right part still shows
    [InlineData(-1150, 100, false)]   // only a sliver
    [InlineData(100, -30, false)]     // title bar above the top
    [InlineData(100, 1170, false)]    // too near the bottom to grab
    [InlineData(5000, 100, false)]    // on a display unplugged since
    public void APlaceCountsWhenTheWindowTopIsOnADisplay(int x, int y, bool shown)
    {
        var displays = new[] { (0, 0, 1600, 1200), (1600, 0, 1920, 1080) };
        Assert.Equal(shown, new WindowSettings(1200, 800, x, y, false).PlaceIsOnScreen(displays));
        Assert.False(new WindowSettings(1200, 800, null, null, false).PlaceIsOnScreen(displays));
    }
}

/// <summary>The real window remembers across runs; each run is its own process.</summary>
[Collection("window")]
public class RememberedWindowTests
{
    [SkippableFact]
    public void TheWindowOpensAsItWasLeftAndADamagedFileGivesTheDefaults()
    {
        Skip.IfNot(Fx.HasDisplay, Fx.NoDisplay);
        var dir = Path.GetDirectoryName(Fx.Temp("x"))!;
        File.WriteAllText(WindowSettings.PathIn(dir), "{\"width\": 1000, oops");
        WindowTests.RunScenario("remember-first", dir);
        // no place remembered: centred on the display it opened on, whatever its size, its top-left corner kept on it
        var d = File.ReadAllText(Path.Combine(dir, "first.display.txt")).Split(' ').Select(v => int.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        int cx = Math.Max(d[0], d[0] + (d[2] - 1200) / 2), cy = Math.Max(d[1], d[1] + (d[3] - 800) / 2);
        Assert.Equal($"1200x800 at {cx},{cy} fullscreen False", File.ReadAllText(Path.Combine(dir, "first.txt")));
        Assert.Contains(File.ReadAllLines(Path.Combine(dir, "first.log")), l => l.StartsWith("window settings: ") && l.Contains("damaged"));
        Assert.Equal(new WindowSettings(1000, 700, 150, 120, false), WindowSettings.Parse(File.ReadAllText(WindowSettings.PathIn(dir)), out _));

        WindowTests.RunScenario("remember-again", dir);
        Assert.Equal("1000x700 at 150,120 fullscreen False", File.ReadAllText(Path.Combine(dir, "again.txt")));
        Assert.DoesNotContain(File.ReadAllLines(Path.Combine(dir, "again.log")), l => l.StartsWith("window settings"));
        // full screen at exit: the next run starts full screen, and the windowed size and place are kept for coming back
        Assert.Equal(new WindowSettings(1000, 700, 150, 120, true), WindowSettings.Parse(File.ReadAllText(WindowSettings.PathIn(dir)), out _));

        WindowTests.RunScenario("remember-fullscreen", dir);
        Assert.EndsWith("fullscreen True", File.ReadAllText(Path.Combine(dir, "fullscreen.txt")));
    }
}
