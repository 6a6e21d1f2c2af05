/*
 * Tests how the window's size, place and full-screen flag are saved, read back and fitted to the
 * displays. WindowSettingsTests works on WindowSettings alone: a test puts a file, folder or pipe
 * at PathIn of a folder, then compares the loaded settings and the log lines.
 * RememberedWindowTests runs the real window through WindowTests.RunScenario in child processes,
 * which leave their results as files in a shared folder. There the order of runs matters, because
 * a later run starts from the settings file the earlier one saved.
 */
using HouseCrew.Desktop.Window;
using HouseCrew.Engine;

namespace HouseCrew.Desktop.Tests;

public class WindowSettingsTests
{
    /// <summary>
    /// Loads from a folder whose settings file holds the given text; null writes no file, which
    /// makes the missing-file case. The log is returned too, because a damaged file shows there and
    /// not as an exception.
    /// </summary>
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
        // Both saves go to one folder, so the second must replace an existing file. The first has
        // a negative x, as on a display left of the main one; the second has no place, and its
        // nulls must come back as nulls.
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

    /// <summary>
    /// Settings are taken whole or not at all: a good width of 1000 is not kept when another field
    /// is bad. The cases cover text that is no JSON object, wrong types, a fraction, sizes out of
    /// range, an x without its y, a y of 1e12 that no int can hold, and a missing or non-boolean
    /// fullscreen.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"width\":1000,\"hei")]
    [InlineData("\0\0\0\0")]
    [InlineData("\u001b[2J\u0007{")]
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
        // the file's raw bytes, quoted by the reader, come out as escapes
        Assert.DoesNotContain(line, char.IsControl);
    }

    [Fact]
    public void AFileThatCannotBeReadIsTheDefaultsAndALogLine()
    {
        var dir = Path.GetDirectoryName(Fx.Temp("x"))!;
        // A folder at that path makes both reading and writing fail whatever rights the test runs
        // with; a file without read permission would still open for root.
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
        // A folder given by --user-data wins on any platform, so this comes before the Linux
        // check. The lookup answers home for any variable name, so the environment is seen not to
        // override the option.
        Assert.Equal(data, WindowSettings.FolderFor(given, data, _ => home));
        if (!OperatingSystem.IsLinux()) { Assert.Equal(data, WindowSettings.FolderFor(none, data)); return; }
        Directory.CreateDirectory(data);
        new WindowSettings(900, 600, 5, 6, false).Save(data, new Log(() => 0));
        // XDG_STATE_HOME counts only as an absolute path; the relative value here must fall back
        // to .local/state under HOME.
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_STATE_HOME"] = "relative/is/ignored" };
        // Locate picks the folder and also moves the old file: afterwards the settings load from
        // the state folder and the old path holds no file.
        var state = WindowSettings.Locate(none, data, n => env.GetValueOrDefault(n));
        Assert.Equal(Path.Combine(home, ".local", "state", "HouseCrew"), state);
        Assert.Equal(new WindowSettings(900, 600, 5, 6, false), WindowSettings.Load(state, new Log(() => 0)));
        Assert.False(File.Exists(WindowSettings.PathIn(data)));
        env["XDG_STATE_HOME"] = Path.Combine(home, "st");
        Assert.Equal(Path.Combine(home, "st", "HouseCrew"), WindowSettings.FolderFor(none, data, n => env.GetValueOrDefault(n)));
    }

    static readonly (int, int, int, int)[] TwoDisplays = [(0, 0, 1600, 1200), (1600, 0, 1920, 1080)];

    /// <summary>Each case: remembered width, height, x, y, then what opens on the two displays above.</summary>
    [Theory]
    [InlineData(1200, 800, 100, 100, "1200x800 at 100,100")]       // fits as it was
    [InlineData(1200, 800, 1700, 100, "1200x800 at 1700,100")]     // on the second display
    [InlineData(1200, 800, -900, 100, "1200x800 at 8,100")]        // mostly off to the left: moved onto the display
    [InlineData(1200, 800, 100, -30, "1200x800 at 100,40")]        // title bar above the top
    [InlineData(1200, 800, 100, 1170, "1200x800 at 100,392")]      // hanging off the bottom
    [InlineData(1200, 800, 5000, 100, "1200x800 at 200,216")]      // on a display unplugged since: centred on the first
    [InlineData(16384, 16384, 3000, 500, "1904x1032 at 1608,40")]  // from a far larger screen, its corner on the second display
    [InlineData(16384, 16384, null, null, "1584x1152 at 8,40")]    // the same without a place: centred on the first
    [InlineData(1500, 1300, 1800, -200, "1500x1032 at 1800,40")]   // saved taller than its screen, title bar above the top
    public void TheRememberedWindowIsFittedToTheDisplayItOpensOn(int w, int h, int? x, int? y, string opens)
    {
        // The expected numbers leave 8 pixels at the sides and bottom and 40 at the top for the
        // frame. So 1200x800 at y 1170 goes up to 1200 - 8 - 800 = 392, and 16384x16384 on the
        // second display shrinks to 1920 - 16 = 1904 by 1080 - 48 = 1032. Centred on the first, a
        // height of 800 gives 40 + (1152 - 800) / 2 = 216.
        var fitted = new WindowSettings(w, h, x, y, true).FitTo(TwoDisplays);
        Assert.Equal(opens, $"{fitted.Width}x{fitted.Height} at {fitted.X},{fitted.Y}");
        Assert.True(fitted.Fullscreen);
        int ox = fitted.X!.Value, oy = fitted.Y!.Value;
        // Checks the rule apart from the expected text: the window with its border and title bar
        // must lie whole inside one display, not spread across two.
        Assert.Contains(TwoDisplays, d => ox - WindowSettings.Border >= d.Item1 && oy - WindowSettings.TitleBar >= d.Item2
            && ox + fitted.Width + WindowSettings.Border <= d.Item1 + d.Item3 && oy + fitted.Height + WindowSettings.Border <= d.Item2 + d.Item4);
    }

    [Fact]
    public void AFailedSaveLeavesNoTemporaryFileAndAPipeInPlaceOfTheFileIsNotWaitedFor()
    {
        var log = new Log(() => 0);
        if (File.Exists("/dev/full"))
        {
            // the temporary file is where the disk fills: a link to /dev/full stands for it
            var full = Path.GetDirectoryName(Fx.Temp("x"))!;
            File.CreateSymbolicLink(WindowSettings.PathIn(full) + ".tmp", "/dev/full");
            new WindowSettings(900, 600, 0, 0, false).Save(full, log);
            Assert.Contains("cannot write", Assert.Single(log.Errors));
            Assert.False(File.Exists(WindowSettings.PathIn(full) + ".tmp"));
            Assert.False(File.Exists(WindowSettings.PathIn(full)));
        }
        if (!OperatingSystem.IsLinux()) return;
        var dir = Path.GetDirectoryName(Fx.Temp("x"))!;
        // Opening a pipe for reading blocks until someone opens it for writing, and nobody does
        // here. Load must recognise the pipe before that, or this test would hang rather than
        // fail.
        System.Diagnostics.Process.Start("mkfifo", [WindowSettings.PathIn(dir)]).WaitForExit();
        log.Clear();
        Assert.Equal(WindowSettings.Defaults, WindowSettings.Load(dir, log));
        Assert.Contains("named pipe", Assert.Single(log.Errors));
    }
}

/// <summary>The real window remembers across runs; each run is its own process.</summary>
[Collection("window")]
public class RememberedWindowTests
{
    /// <summary>
    /// Reads the displays the child process saw, one to a line as x, y, width and height, so the
    /// checks follow its screen and not fixed numbers.
    /// </summary>
    static List<(int, int, int, int)> Displays(string dir, string run) =>
        File.ReadAllLines(Path.Combine(dir, run + ".displays")).Select(l => l.Split(' ').Select(int.Parse).ToArray()).Select(a => (a[0], a[1], a[2], a[3])).ToList();

    /// <summary>"WxH at X,Y fullscreen B" as the scenario wrote it.</summary>
    static (int w, int h, int x, int y) Opened(string dir, string run)
    {
        // The match stops after the place, so the fullscreen word is ignored. Text of another form
        // leaves the groups empty and int.Parse throws, which fails the test.
        var m = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(Path.Combine(dir, run + ".txt")), @"^(\d+)x(\d+) at (-?\d+),(-?\d+)");
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value));
    }

    [SkippableFact]
    public void TheWindowOpensAsItWasLeftAndADamagedFileGivesTheDefaults()
    {
        Skip.IfNot(Fx.HasDisplay, Fx.NoDisplay);
        var dir = Path.GetDirectoryName(Fx.Temp("x"))!;
        File.WriteAllText(WindowSettings.PathIn(dir), "{\"width\": 1000, oops");
        WindowTests.RunScenario("remember-first", dir);
        // the defaults, as much of them as this screen has room for
        var fitted = WindowSettings.Defaults.FitTo(Displays(dir, "first"));
        var first = Opened(dir, "first");
        Assert.Equal((fitted.Width, fitted.Height), (first.w, first.h));
        Assert.Contains(File.ReadAllLines(Path.Combine(dir, "first.log")), l => l.StartsWith("window settings: ") && l.Contains("damaged"));
        // The first run leaves the window at 700x450 at 100,80. This file is the input of the next
        // run, which is why the runs share one folder.
        Assert.Equal(new WindowSettings(700, 450, 100, 80, false), WindowSettings.Parse(File.ReadAllText(WindowSettings.PathIn(dir)), out _));

        WindowTests.RunScenario("remember-again", dir);
        Assert.Equal("700x450 at 100,80 fullscreen False", File.ReadAllText(Path.Combine(dir, "again.txt")));
        Assert.DoesNotContain(File.ReadAllLines(Path.Combine(dir, "again.log")), l => l.StartsWith("window settings"));
        // full screen at exit: the next run starts full screen, and the windowed size and place are kept for coming back
        Assert.Equal(new WindowSettings(700, 450, 100, 80, true), WindowSettings.Parse(File.ReadAllText(WindowSettings.PathIn(dir)), out _));

        WindowTests.RunScenario("remember-fullscreen", dir);
        Assert.EndsWith("fullscreen True", File.ReadAllText(Path.Combine(dir, "fullscreen.txt")));
    }

    [SkippableFact]
    public void AWindowFromALargerScreenOpensFullyVisibleAndAChangeIsSavedWithoutANormalExit()
    {
        Skip.IfNot(Fx.HasDisplay, Fx.NoDisplay);
        var dir = Path.GetDirectoryName(Fx.Temp("x"))!;
        new WindowSettings(16384, 16384, 200, 100, false).Save(dir, new Log(() => 0));
        WindowTests.RunScenario("remember-killed", dir);
        var (w, h, x, y) = Opened(dir, "killed");
        var displays = Displays(dir, "killed");
        // Looser than the check on FitTo: the title bar is counted, the side and bottom borders
        // are not.
        Assert.Contains(displays, d => x >= d.Item1 && y - WindowSettings.TitleBar >= d.Item2 && x + w <= d.Item1 + d.Item3 && y + h <= d.Item2 + d.Item4);
        Assert.Contains(File.ReadAllLines(Path.Combine(dir, "killed.log")), l => l.StartsWith("window settings: 16384x16384 at 200,100 does not fit"));
        // the process ended without the game's exit: the resize was written once it had settled
        var saved = WindowSettings.Parse(File.ReadAllText(WindowSettings.PathIn(dir)), out _)!;
        Assert.Equal((640, 400), (saved.Width, saved.Height));
        Assert.False(File.Exists(WindowSettings.PathIn(dir) + ".tmp"));
    }
}
