using HouseCrew.Desktop.Window;
using HouseCrew.Engine;

namespace HouseCrew.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartTrace.Mark("main");
        GuardConsole();
        Session.EchoToConsole = true;
        return Run(args, showErrors: true);
    }

    /// <summary>
    /// A console that cannot be written (closed, a full disk, a pipe nobody reads) must not end the
    /// program: the exit code still tells. A failed standard output is said once on the error
    /// output; a failed error output says nothing.
    /// </summary>
    static void GuardConsole()
    {
        var error = new GuardedWriter(Console.Error, "the error output", _ => { });
        Console.SetError(TextWriter.Synchronized(error));
        Console.SetOut(TextWriter.Synchronized(new GuardedWriter(Console.Out, "the standard output")));
    }

    /// <summary>The whole program: parse the command line, then run the game in a window or headless. Returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args) => Run(args, showErrors: false);

    /// <param name="showErrors">
    /// Whether a window run that cannot start says so in a message box as well (the program does:
    /// after a double-click nobody reads its console; tests do not).
    /// </param>
    static int Run(IReadOnlyList<string> args, bool showErrors)
    {
        var extensions = HostExtensions.Discover();
        var options = new HostOptions();
        foreach (var x in extensions) x.AddOptions(options);
        HostSettings settings;
        try { settings = options.Parse(args); }
        catch (UsageException e) { return Usage(e.Message); }
        if (settings.Help) { Console.Out.Write(options.HelpText()); return 0; }
        if (settings.Version) { Console.Out.WriteLine($"HouseCrew {GameVersion.Text}"); return 0; }

        RunLog? log = null;
        bool box = showErrors && !settings.Headless && settings.Check == false && settings.MonkeyEvents == null;
        try
        {
            if (settings.Check) return CheckCommand.Run(settings);
            if (settings.MonkeyEvents is { } events) return MonkeyCommand.Run(settings, events, Console.Out);
            StartTrace.Mark("options parsed");
            log = RunLog.Open(settings.UserDataPath ?? DesktopPlatform.DefaultUserDataPath());
            StartTrace.Mark("log open");
            log?.WriteLine($"# HouseCrew {GameVersion.Text} on {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, {(settings.Headless ? "headless" : "window")}");
            if (settings.Headless)
            {
                using var session = new Session(settings, null, null, extensions, log);
                return HeadlessHost.Run(session);
            }
            return RunWindow(settings, extensions, log, box);
        }
        catch (UsageException e) { return Usage(e.Message); }
        catch (Exception e) when (e is ContentException or StartupException)
        {
            return Failed("HouseCrew cannot start.", "the game cannot start", e.Message, 1, log, box,
                "The game's files may be damaged: unpacking the download again should mend them.");
        }
        // a file or folder the start needs that cannot be read: said in one line, not a crash
        catch (Exception e) when (RegularFile.IsReadFailure(e))
        {
            return Failed("HouseCrew cannot start.", "the game cannot start", Printable.Escape(e.Message), 1, log, box,
                "A file the game needs cannot be read: unpacking the download again should mend it.");
        }
        catch (Exception e) when (box)
        {
            // a crash in the window: the whole of it in the log, a word where the player looks
            log?.WriteLine(e.ToString());
            return Failed("HouseCrew stopped.", "the game stopped", $"{e.GetType().Name}: {e.Message}", 1, log, box);
        }
        finally { log?.Dispose(); }
    }

    static int RunWindow(HostSettings settings, IReadOnlyList<IHostExtension> extensions, RunLog? log, bool box)
    {
        if (Display.Missing(out var why)) return NoDisplay(why);
        DesktopGame? game = null;
        // the sound device, the session and the first scene are made on another thread while the
        // window and its GL device open here
        using var start = new WindowStart(settings, extensions, DesktopGame.MakeInput(() => game), log);
        StartTrace.Mark("worker started");
        try { game = new DesktopGame(start); }
        catch (Exception e) when (e is not ContentException and not UsageException and not StartupException)
        {
            // what the worker made is ended first: it writes to the same log
            start.Dispose();
            // a display without the OpenGL the window needs: there is a screen to say it on
            log?.WriteLine(e.ToString());
            return Failed("HouseCrew cannot start.", "the window could not be made", e.Message, NoDisplayExitCode, log, box);
        }
        WindowMade?.Invoke(game);
        using (game)
        {
            // SDL falls back to drawing off screen when it cannot reach the display: say so and stop
            if (Display.Unreachable(Window.Sdl.VideoDriver(), out why)) return NoDisplay(why);
            game.Run();
        }
        var session = start.Session;
        session.Finish();
        return session.ExitCode;
    }

    /// <summary>The window of a run, before it runs (the benchmark times the shipped program's frames through it).</summary>
    internal static event Action<DesktopGame>? WindowMade;

    /// <summary>Exit code when there is no display to open the window on.</summary>
    public const int NoDisplayExitCode = 3;

    static int NoDisplay(string why)
    {
        Console.Error.WriteLine($"HouseCrew: no display to open the window on ({why}); run with --headless to play without a window");
        return NoDisplayExitCode;
    }

    /// <summary>A run that failed: on the console, in the log file, and in a message box naming the log file when there is a screen.</summary>
    static int Failed(string headline, string what, string why, int code, RunLog? log, bool box, string? hint = null)
    {
        try { Console.Error.WriteLine($"{what}: {why}"); } catch (IOException) { }
        log?.WriteLine($"ERROR {what}: {why}");
        if (box)
        {
            var where = log != null ? $"\n\nWhat happened is written in\n{log.FilePath}" : "";
            var text = why.EndsWith('.') ? why : why + ".";
            if (hint != null) text += "\n\n" + hint;
            if (!Sdl.ShowError("HouseCrew", $"{headline}\n\n{text}{where}")) log?.WriteLine("# no message box could be shown");
        }
        return code;
    }

    static int Usage(string message)
    {
        Console.Error.WriteLine($"HouseCrew: {message}");
        Console.Error.WriteLine($"usage: {HostOptions.ProgramName} [options]; {HostOptions.ProgramName} --help lists them");
        return 2;
    }
}
