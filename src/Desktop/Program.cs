using HouseCrew.Desktop.Window;
using HouseCrew.Engine;

namespace HouseCrew.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        GuardConsole();
        Session.EchoToConsole = true;
        return Run(args);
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
    public static int Run(IReadOnlyList<string> args)
    {
        var extensions = HostExtensions.Discover();
        var options = new HostOptions();
        foreach (var x in extensions) x.AddOptions(options);
        HostSettings settings;
        try { settings = options.Parse(args); }
        catch (UsageException e) { return Usage(e.Message); }
        if (settings.Help) { Console.Out.Write(options.HelpText()); return 0; }
        if (settings.Version) { Console.Out.WriteLine($"HouseCrew {GameVersion.Text}"); return 0; }

        try
        {
            if (settings.Check) return CheckCommand.Run(settings);
            if (settings.MonkeyEvents is { } events) return MonkeyCommand.Run(settings, events, Console.Out);
            if (settings.Headless)
            {
                using var session = new Session(settings, null, null, extensions);
                return HeadlessHost.Run(session);
            }
            return RunWindow(settings, extensions);
        }
        catch (UsageException e) { return Usage(e.Message); }
        catch (Exception e) when (e is ContentException or StartupException)
        {
            Console.Error.WriteLine($"the game cannot start: {e.Message}");
            return 1;
        }
        // a file or folder the start needs that cannot be read: said in one line, not a crash
        catch (Exception e) when (RegularFile.IsReadFailure(e))
        {
            Console.Error.WriteLine($"the game cannot start: {Printable.Escape(e.Message)}");
            return 1;
        }
    }

    static int RunWindow(HostSettings settings, IReadOnlyList<IHostExtension> extensions)
    {
        if (Display.Missing(out var why)) return NoDisplay(why);
        DesktopGame? game = null;
        // the sound device, the session and the first scene are made on another thread while the
        // window and its GL device open here
        using var start = new WindowStart(settings, extensions, DesktopGame.MakeInput(() => game));
        try { game = new DesktopGame(start); }
        catch (Exception e) when (e is not ContentException and not UsageException and not StartupException)
        {
            return NoDisplay($"the window could not be made: {e.Message}");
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

    static int Usage(string message)
    {
        Console.Error.WriteLine($"HouseCrew: {message}");
        Console.Error.WriteLine("run with --help to see the options");
        return 2;
    }
}
