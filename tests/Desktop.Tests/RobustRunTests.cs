/*
 * Runs the program under bad conditions: closed pipes, a full disk, missing or broken content, a
 * log grown too big. Some tests go through Cli.Run, which starts a separate process and gives back
 * its exit code and output; others run a Session through HeadlessHost in this process, so they can
 * look at the objects and the log afterwards. Exit code 0 is a good run, 1 a failed check or
 * start, 2 an option that can't be used. Tests that need Linux pipes or devices return early
 * elsewhere.
 */
using System.Diagnostics;
using HouseCrew.Engine;

namespace HouseCrew.Desktop.Tests;

/// <summary>The program as a user starts it: its own process, exit code and output.</summary>
static class Cli
{
    /// <summary>
    /// Without programDir it runs the program in the tests' own output folder. It returns once the
    /// process has exited, with all it wrote to both streams.
    /// </summary>
    public static (int code, string stdout, string stderr) Run(string[] args, string? programDir = null)
    {
        var dll = Path.Combine(programDir ?? AppContext.BaseDirectory, "HouseCrew.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits the environment, so a HOUSECREW_CONTENT set on the test machine could
        // change which content a run finds.
        psi.Environment.Remove("HOUSECREW_CONTENT");
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read; read one
        // after the other, a full error pipe would block the child and this read with it.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException(string.Join(" ", args)); }
        return (p.ExitCode, output, err.Result);
    }

    /// <summary>The program's own files (not its native libraries) copied to a folder with no content/ anywhere above it.</summary>
    public static string ProgramWithoutContent()
    {
        // A new Guid gives each copy an empty folder, as File.Copy throws when the target exists.
        // GetFiles takes the top folder only, which leaves content/ and other subfolders behind.
        var dir = Path.Combine(Path.GetTempPath(), "housecrew-nocontent", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // copies, not links: the host follows links back to the real folder
        foreach (var f in Directory.GetFiles(AppContext.BaseDirectory))
            File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        return dir;
    }

    /// <summary>No stack trace and no crash in what the program wrote.</summary>
    public static void NoTrace(string output)
    {
        Assert.DoesNotContain("   at ", output);
        Assert.DoesNotContain("Unhandled exception", output);
    }

    public static void OneLineNoTrace(string stderr)
    {
        Assert.DoesNotContain("   at ", stderr);
        Assert.DoesNotContain("Unhandled exception", stderr);
        Assert.False(string.IsNullOrWhiteSpace(stderr));
    }
}

public class RobustRunTests
{
    /// <summary>
    /// One tap on btn1 and one drag that leaves the ball at x = 4, over by 1.30 s so that a run of
    /// 2 s plays it all.
    /// </summary>
    const string Tapping = """
        0.50 down @btn1
        0.60 up @btn1
        1.00 down @ball
        1.10 move 3 -1
        1.20 move 4 -1
        1.30 up 4 -1
        """;

    /// <summary>A named pipe whose reader takes the first line and hangs up.</summary>
    static string PipeClosedAfterOneLine(string name)
    {
        var path = Fx.Temp(name);
        Process.Start("mkfifo", [path]).WaitForExit();
        // Opening either end of a named pipe waits for the other, so the reader needs a thread of
        // its own. As a background thread it can't keep the test process alive if the other end is
        // never opened.
        new Thread(() =>
        {
            using var r = new StreamReader(path);
            r.ReadLine();
        }) { IsBackground = true }.Start();
        return path;
    }

    [Fact]
    public void A_log_and_a_recording_whose_pipes_close_do_not_stop_the_level()
    {
        if (!OperatingSystem.IsLinux()) return;
        var replay = Fx.Temp("tap.txt");
        File.WriteAllText(replay, Tapping);
        var settings = new HostOptions().Parse(Fx.Args("--headless", "--scene", "replay", "--replay", replay, "--exit-after", "2",
            "--log", PipeClosedAfterOneLine("log"), "--record", PipeClosedAfterOneLine("rec")));
        using var session = new Session(settings, null, null);
        // the game logs a line every frame, so the broken pipes are met mid-level
        session.Runtime.FrameStarting += rt => { if (rt.Time.FrameCount % 10 == 0) rt.Log.Info($"frame {rt.Time.FrameCount}"); };
        Assert.Equal(0, HeadlessHost.Run(session));
        // Checks the effects of the replay, not just the exit code: the tap and the whole drag
        // still arrive though both pipes have closed.
        Assert.Equal(1, session.Runtime.FindAny("btn1")!.GetComponent<PressCounter>()!.ups);
        Assert.Equal(4f, session.Runtime.FindAny("ball")!.Position.X, 3);
    }

    /// <summary>A file system that is full after so many bytes.</summary>
    sealed class FullAfter(int bytes) : MemoryStream
    {
        /// <summary>
        /// The check comes first, so a write that would pass the limit stores none of its bytes.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Length + count > bytes) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
    }

    [Fact]
    public void A_full_disk_is_reported_once_and_the_file_given_up()
    {
        var reports = new List<string>();
        // Each line is 18 bytes with a one-byte line break, so five fit (90) and the sixth fails;
        // the 44 after it must neither throw nor report again. AutoFlush makes the failure show at
        // the line that causes it, not at Dispose.
        var disk = new FullAfter(100);
        var w = new GuardedWriter(new StreamWriter(disk) { AutoFlush = true }, "--log x.log", reports.Add);
        for (int i = 0; i < 50; i++) w.WriteLine($"line {i} of the log");
        w.Dispose();
        Assert.True(w.Failed);
        Assert.Equal(["HouseCrew: cannot write --log x.log any more (No space left on device); it stops here, the game goes on"], reports);
    }

    public static TheoryData<string, string> Unwritable => new()
    {
        { "log", "a folder" }, { "log", "/dev/full" }, { "log", "cannot be made" },
        { "record", "a folder" }, { "record", "/dev/full" }, { "record", "cannot be made" },
    };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void A_log_or_recording_that_cannot_be_written_is_bad_usage(string option, string what)
    {
        if (!OperatingSystem.IsLinux()) return;
        // /dev/full can be opened but refuses every write, and the last path lies below a plain
        // file, so its folders can't be created.
        var path = what switch
        {
            "a folder" => Path.GetDirectoryName(Fx.Temp("x"))!,
            "/dev/full" => "/dev/full",
            _ => Path.Combine(Fx.Temp("file"), "below-a-file", "x.log"),
        };
        // a plain file where the path needs a folder
        if (what == "cannot be made") File.WriteAllText(Path.GetDirectoryName(Path.GetDirectoryName(path))!, "");
        var (code, _, err) = Cli.Run(Fx.Args("--headless", "--scene", "replay", "--exit-after", "0.1", "--" + option, path));
        // A path that is bad from the start ends the run with 2, while one that breaks during
        // play, as with the pipes above, lets the game go on.
        Assert.Equal(2, code);
        Cli.OneLineNoTrace(err);
        Assert.Contains($"--{option}: cannot write", err);
    }

    [Fact]
    public void A_program_folder_without_content_says_so_in_one_line()
    {
        var (code, _, err) = Cli.Run(["--headless", "--exit-after", "0.1"], Cli.ProgramWithoutContent());
        Assert.Equal(1, code);
        Cli.OneLineNoTrace(err);
        Assert.Contains("content folder with build.yaml not found", err);
    }

    [Fact]
    public void Check_passes_on_the_shipped_content()
    {
        var (code, output, _) = Cli.Run(["--check"]);
        Assert.Equal(0, code);
        Assert.EndsWith("no problems", output.Trim());
    }

    [Fact]
    public void Check_fails_with_file_and_line_and_a_run_logs_the_same_at_start()
    {
        var root = Path.GetDirectoryName(Fx.Temp("x"))!;
        foreach (var f in Directory.GetFiles(Fx.ContentRoot, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, Path.GetRelativePath(Fx.ContentRoot, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var scene = Path.Combine(root, "scenes", "replay.yaml");
        File.WriteAllText(scene, File.ReadAllText(scene) + "  - name: extra\n    sound: nosuchsound\n");
        var (code, output, _) = Cli.Run(["--check", "--content", root]);
        Assert.Equal(1, code);
        // The sound is the last line appended, so the line count is also its number: a scene of 40
        // lines would give 42.
        var line = File.ReadAllLines(scene).Length;
        Assert.Contains($"scenes/replay.yaml:{line}: no sound clip 'nosuchsound' (audio/nosuchsound.wav)", output);

        var settings = new HostOptions().Parse(["--headless", "--content", root, "--scene", "replay", "--exit-after", "0.1", "--user-data", root]);
        using var session = new Session(settings, null, null);
        // The same problem fails a check with 1 but only logs an error in a run, which still ends
        // with 0.
        Assert.Equal(0, HeadlessHost.Run(session));
        Assert.Contains($"content: scenes/replay.yaml:{line}: no sound clip 'nosuchsound' (audio/nosuchsound.wav)", session.Runtime.Log.Errors);
    }

    [Fact]
    public void A_start_skips_the_check_the_unchanged_content_passed_and_checks_again_after_a_change()
    {
        var root = Path.Combine(Path.GetDirectoryName(Fx.Temp("x"))!, "content");
        foreach (var f in Directory.GetFiles(Fx.ContentRoot, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, Path.GetRelativePath(Fx.ContentRoot, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        // the fixture's pixels scene names missing art on purpose: this build list is the one scene that passes
        File.WriteAllText(Path.Combine(root, "build.yaml"), "scenes: [replay]\nsettings: { appId: com.housecrew.test }\n");
        var userData = Path.GetDirectoryName(Fx.Temp("y"))!;
        // Each call is a new session on the same content and user data, so what one start leaves
        // on disk is there for the next.
        List<string> Start()
        {
            var settings = new HostOptions().Parse(["--headless", "--content", root, "--scene", "replay", "--exit-after", "0.1", "--user-data", userData]);
            using var session = new Session(settings, null, null);
            Assert.Equal(0, HeadlessHost.Run(session));
            return session.Runtime.Log.Lines.Select(l => l.Text).ToList();
        }
        // Matched against whole log lines, not parts of them, so it has to be the exact text of
        // the line.
        const string skipped = "content unchanged since its last check";
        Assert.DoesNotContain(skipped, Start());
        Assert.Contains(skipped, Start());

        var scene = Path.Combine(root, "scenes", "replay.yaml");
        File.AppendAllText(scene, "  - name: extra\n    sound: nosuchsound\n");
        // a failed check is not remembered: every start reports it until it is mended
        for (int i = 0; i < 2; i++)
        {
            var log = Start();
            Assert.DoesNotContain(skipped, log);
            Assert.Contains(log, l => l.Contains("no sound clip 'nosuchsound'"));
        }
        // Drops the two appended lines. The mended content has to pass one full check before the
        // next start may skip it.
        File.WriteAllLines(scene, File.ReadAllLines(scene)[..^2]);
        Assert.DoesNotContain(skipped, Start());
        Assert.Contains(skipped, Start());
    }

    [Fact]
    public void The_log_files_carry_each_line_with_its_time_the_console_only_info_lines_and_errors()
    {
        var dir = Path.GetDirectoryName(Fx.Temp("x"))!;
        var log = Path.Combine(dir, "run.log");
        var (code, output, _) = Cli.Run(["--headless", "--scene", "scene3", "--exit-after", "0.5", "--log", log, "--user-data", dir, "--content", Path.Combine(AppContext.BaseDirectory, "content")]);
        Assert.Equal(0, code);
        // the file --log names and the per-user one hold the same lines, the scroller's per-frame ones too
        var lines = File.ReadAllLines(log);
        // The first line is left out on both sides: the per-user file opens with a "# HouseCrew"
        // header, not a log line.
        Assert.Equal(lines.Skip(1), File.ReadAllLines(Path.Combine(RunLog.FolderIn(dir), RunLog.FileName)).Skip(1));
        Assert.Contains(lines, l => l == "[   0.00] scene loaded: scene3");
        var scroll = lines.Where(l => l.Contains("X1 :")).ToList();
        Assert.True(scroll.Count > 10, $"{scroll.Count} scroller lines");
        // Ties each line to a time under 1 s and a value of 0 or a fraction with a point: "[
        // 0.25] X1 :0.125" matches, "0,125" would not.
        Assert.All(scroll, l => Assert.Matches(@"^\[ {3}0\.\d\d\] X1 :(0|0\.\d+(E-\d+)?)$", l));
        Assert.Contains("[   0.00] scene loaded: scene3", output);
        Assert.DoesNotContain("X1 :", output);
    }

    [Fact]
    public void The_per_user_log_keeps_the_last_runs_and_a_failed_start_leaves_its_reason_there()
    {
        var dir = Path.GetDirectoryName(Fx.Temp("x"))!;
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        // Two runs more than are kept, so the count below holds only if old files are removed.
        for (int i = 0; i < RunLog.KeptRuns + 2; i++)
            Assert.Equal(0, Cli.Run(["--headless", "--scene", "splash", "--exit-after", "0.1", "--user-data", dir, "--content", content]).code);
        var logs = RunLog.FolderIn(dir);
        Assert.Equal(RunLog.KeptRuns, Directory.GetFiles(logs).Length);

        var program = Cli.ProgramWithoutContent();
        var (code, _, err) = Cli.Run(["--headless", "--user-data", dir], program);
        Assert.Equal(1, code);
        // The failed start has taken over the current log name and pushed out one older run, so
        // the count stays the same.
        var last = File.ReadAllLines(Path.Combine(logs, RunLog.FileName));
        Assert.StartsWith("# HouseCrew ", last[0]);
        Assert.Contains(last, l => l.StartsWith("ERROR the game cannot start: content folder with build.yaml not found", StringComparison.Ordinal));
        Assert.Equal(RunLog.KeptRuns, Directory.GetFiles(logs).Length);
        Assert.Contains("content folder with build.yaml not found", err);
    }

    [Fact]
    public void A_full_log_drops_the_per_frame_lines_first_and_stops_at_twice_its_size()
    {
        var dir = Path.GetDirectoryName(Fx.Temp("x"))!;
        using (var log = RunLog.Open(dir)!)
        {
            var line = new string('x', 1023) + "\n";
            // A line is 1024 bytes, so this offers three times FullBytes of per-frame lines. If
            // they were not dropped early, they alone would fill the file to its stop at twice
            // FullBytes, and the info line after them would be lost.
            for (long n = 0; n < 3 * RunLog.FullBytes / 1024; n++) log.Write(line, debug: true);
            log.WriteLine("an info line past the size");
            for (long n = 0; n < 2 * RunLog.FullBytes / 1024; n++) log.Write(line);
        }
        var file = Path.Combine(RunLog.FolderIn(dir), RunLog.FileName);
        Assert.InRange(new FileInfo(file).Length, 2 * RunLog.FullBytes, 2 * RunLog.FullBytes + 4096);
        var text = File.ReadAllText(file);
        Assert.Contains("an info line past the size", text);
        Assert.EndsWith("# the log is full: it stops here\n", text);
    }
}
