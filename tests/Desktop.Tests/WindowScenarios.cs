using System.Numerics;
using HouseCrew.Desktop.Audio;
using HouseCrew.Desktop.Window;
using HouseCrew.Engine;

namespace HouseCrew.Desktop.Tests;

/// <summary>
/// The window tests' child process: `dotnet HouseCrew.Desktop.Tests.dll SCENARIO DIR` runs one real
/// window, saves what the test will check into DIR and exits 0.
/// </summary>
public static class WindowScenarios
{
    public static int Main(string[] args)
    {
        if (args.Length != 2) { Console.Error.WriteLine("usage: HouseCrew.Desktop.Tests.dll pixels|bars|replay|remember-first|remember-again|remember-fullscreen|fullscreen|focus DIR"); return 2; }
        var dir = args[1];
        Directory.CreateDirectory(dir);
        switch (args[0])
        {
            case "pixels": Pixels(dir); return 0;
            case "pixels-highdpi": DesktopGame.HighDpiEverywhere = true; Pixels(dir); return 0;
            case "bars": Bars(dir); return 0;
            case "replay": Replay(dir); return 0;
            case "cache": Cache(dir); return 0;
            case "cache-backdrop": Cache(dir, "backdrop"); return 0;
            case "remember-first": RememberFirst(dir); return 0;
            case "remember-again": RememberAgain(dir); return 0;
            case "remember-fullscreen": RememberFullscreen(dir); return 0;
            case "remember-killed": RememberKilled(dir); return 0;
            case "fullscreen": FullScreen(dir); return 0;
            case "focus": Focus(dir); return 0;
            default: Console.Error.WriteLine($"no scenario '{args[0]}'"); return 2;
        }
    }

    /// <summary>Runs the game in a window; the step sees every drawn frame until it returns false.</summary>
    static Session Run(string[] args, Func<DesktopGame, int, bool> step)
    {
        var settings = new HostOptions().Parse(Fx.Args(args));
        DesktopGame? game = null;
        var session = new Session(settings, null, DesktopGame.MakeInput(() => game));
        using (game = new DesktopGame(session, null))
        {
            int frame = 0;
            var limit = System.Diagnostics.Stopwatch.StartNew();
            game.FrameDrawn += g => { if (!step(g, frame++) || limit.Elapsed.TotalSeconds > 60) g.Exit(); };
            game.Run();
        }
        session.Dispose();
        return session;
    }

    static void Pixels(string dir)
    {
        int saved = 0;
        var session = Run(new[] { "--scene", "pixels", "--size", "900x600" }, (g, n) =>
        {
            var rt = g.Session.Runtime;
            if (n == 2) g.CaptureNextFrame((px, w, h) => { Frame.Save(dir, "first", px, w, h, rt); saved++; });
            if (n == 2) File.WriteAllText(Path.Combine(dir, "drawable.txt"), $"{Sdl.IsHighDpi(g.Window.Handle)} {Sdl.DrawableSize(g.Window.Handle)}");
            if (n == 4) rt.Materials.Get("fxroad").MainTextureOffset = new Vector2(0.5f, 0);
            if (n == 6) g.CaptureNextFrame((px, w, h) => { Frame.Save(dir, "scrolled", px, w, h, rt); saved++; });
            return saved < 2;
        });
        File.WriteAllLines(Path.Combine(dir, "errors.txt"), session.Runtime.Log.Errors);
    }

    /// <summary>A scene (the pixels scene) with its art cache in DIR/art; each run saves its first frame as the next "runN".</summary>
    static void Cache(string dir, string scene = "pixels")
    {
        string name = "run" + Directory.GetFiles(dir, "run*.txt").Length;
        bool saved = false;
        var session = Run(new[] { "--scene", scene, "--size", "900x600", "--art-cache", Path.Combine(dir, "art") }, (g, n) =>
        {
            var rt = g.Session.Runtime;
            if (n == 2) g.CaptureNextFrame((px, w, h) => { Frame.Save(dir, name, px, w, h, rt); saved = true; });
            return !saved;
        });
        File.WriteAllLines(Path.Combine(dir, name + ".log"), session.Runtime.Log.Lines.Select(l => l.Text));
    }

    static void Bars(string dir)
    {
        int saved = 0;
        Run(new[] { "--scene", "pixels", "--size", "900x600" }, (g, n) =>
        {
            var rt = g.Session.Runtime;
            if (n == 1) g.Resize(900, 900);
            if (n == 4) g.CaptureNextFrame((px, w, h) => { Frame.Save(dir, "tall", px, w, h, rt); saved++; });
            if (n == 6) g.Resize(1200, 600);
            if (n == 9) g.CaptureNextFrame((px, w, h) => { Frame.Save(dir, "wide", px, w, h, rt); saved++; });
            return saved < 2;
        });
    }

    /// <summary>Into full screen and out, then a resize: each drawn frame saved with the window's own size.</summary>
    static void FullScreen(string dir)
    {
        int saved = 0;
        void Save(DesktopGame g, string name)
        {
            var (w, h) = g.DrawSize;
            File.WriteAllText(Path.Combine(dir, name + ".window.txt"), $"{w}x{h} fullscreen {g.IsFullScreen}");
            var rt = g.Session.Runtime;
            g.CaptureNextFrame((px, w, h) => { Frame.Save(dir, name, px, w, h, rt); saved++; });
        }
        Run(new[] { "--scene", "pixels", "--size", "900x600", "--user-data", dir }, (g, n) =>
        {
            if (n == 2) g.ToggleFullScreen();
            if (n == 8) Save(g, "full");
            if (n == 10) g.ToggleFullScreen();
            if (n == 16) Save(g, "back");
            if (n == 18) g.Resize(700, 900);
            if (n == 24) Save(g, "resized");
            return saved < 3;
        });
    }

    static void Replay(string dir)
    {
        var replay = Path.Combine(dir, "tap.txt");
        File.WriteAllLines(replay, new[]
        {
            "0.30 down @btn1", "0.40 up @btn1", "0.60 down @ball", "0.70 move 1 0", "0.80 move 0 1", "0.90 up 0 1",
            "1.00 down @uibtn", "1.10 up @uibtn", "1.20 back",
        });
        var session = Run(new[] { "--scene", "replay", "--size", "900x600", "--replay", replay, "--exit-after", "1.5",
            "--dump-state", Path.Combine(dir, "window.json") }, (_, _) => true);
        var rt = session.Runtime;
        var press = rt.FindAny("btn1")!.GetComponent<PressCounter>()!;
        var clicks = rt.FindAny("counter")!.GetComponent<ClickCounter>()!;
        File.WriteAllText(Path.Combine(dir, "counts.txt"), $"{press.downs} {press.ups} {clicks.clicks} {clicks.backs}");
    }

    /// <summary>
    /// A tone playing in the window with its sound device: after 1.2 s of play another window takes the focus
    /// (SDL's own focus event, as the window system sends it), and two seconds later gives it back. The
    /// moments (seconds since the device opened), the game time at each, and the log are saved.
    /// </summary>
    static void Focus(string dir)
    {
        var settings = new HostOptions().Parse(Fx.Args("--scene", "focus", "--size", "900x600"));
        var audio = MonoGameAudio.TryOpen(out var problem) ?? throw new InvalidOperationException($"no audio device: {problem}");
        DesktopGame? game = null;
        var session = new Session(settings, audio, DesktopGame.MakeInput(() => game));
        audio.Bind(session.Runtime.Content.Audio.PathOf, session.Runtime.Log);
        var lines = new List<string>();
        int step = 0;
        double at = 0;
        double Now() => System.Diagnostics.Stopwatch.GetElapsedTime(audio.OpenedAt).TotalSeconds;
        string Time(DesktopGame g) => System.Text.Json.JsonDocument.Parse(StateDump.ToJson(g.Session.Runtime)).RootElement.GetProperty("time").GetRawText();
        using (game = new DesktopGame(session, audio))
        {
            var limit = System.Diagnostics.Stopwatch.StartNew();
            game.FrameDrawn += g =>
            {
                double now = Now();
                if (step == 0 && g.Session.Runtime.Time.GameTime > 1.2f) { lines.Add($"lost {now} {Time(g)}"); WindowFocus.Send(g, gained: false); step++; at = now; }
                else if (step == 1 && now > at + 0.5) { lines.Add($"away {g.IsActive} {g.Session.Runtime.Time.Paused}"); step++; }
                else if (step == 2 && now > at + 2) { lines.Add($"back {now} {Time(g)}"); WindowFocus.Send(g, gained: true); step++; at = now; }
                else if (step == 3 && now > at + 1.5) { lines.Add($"end {now} {Time(g)} {g.IsActive}"); step++; }
                if (step == 4 || limit.Elapsed.TotalSeconds > 60) g.Exit();
            };
            game.Run();
        }
        audio.Dispose();
        session.Dispose();
        File.WriteAllLines(Path.Combine(dir, "focus.txt"), lines);
        File.WriteAllLines(Path.Combine(dir, "focus.log"), session.Runtime.Log.Texts);
    }

    /// <summary>The window as it opened: back buffer, place on screen, full screen; and what the log said.</summary>
    static void SaveOpened(string dir, string name, DesktopGame g)
    {
        var b = g.Window.ClientBounds;
        File.WriteAllText(Path.Combine(dir, name + ".txt"), $"{g.BackBufferWidth}x{g.BackBufferHeight} at {b.X},{b.Y} fullscreen {g.IsFullScreen}");
        File.WriteAllLines(Path.Combine(dir, name + ".displays"), Sdl.UsableDisplays().Select(d => $"{d.X} {d.Y} {d.W} {d.H}"));
        File.WriteAllLines(Path.Combine(dir, name + ".log"), g.Session.Runtime.Log.Texts);
    }

    // the user-data folder is the scenario's folder, so the runs share window.json
    static string[] Remembering(string dir) => new[] { "--scene", "pixels", "--user-data", dir };

    /// <summary>Opens (on whatever window.json the test left), then resizes and moves the window and quits.</summary>
    static void RememberFirst(string dir) =>
        Run(Remembering(dir), (g, n) =>
        {
            if (n == 1) SaveOpened(dir, "first", g);
            if (n == 2) g.Resize(700, 450);
            if (n == 4) g.Window.Position = new Microsoft.Xna.Framework.Point(100, 80);
            return n < 8;
        });

    /// <summary>Opens, resizes, and after a while ends the process without the game's own exit (as a logout's SIGTERM does).</summary>
    static void RememberKilled(string dir)
    {
        System.Diagnostics.Stopwatch? since = null;
        Run(Remembering(dir), (g, n) =>
        {
            if (n == 1) SaveOpened(dir, "killed", g);
            if (n == 2) { g.Resize(640, 400); since = System.Diagnostics.Stopwatch.StartNew(); }
            if (since is { Elapsed.TotalSeconds: > 2 }) Environment.Exit(0);
            return true;
        });
    }

    /// <summary>Opens as the first run left it, then goes full screen and quits.</summary>
    static void RememberAgain(string dir) =>
        Run(Remembering(dir), (g, n) =>
        {
            if (n == 1) SaveOpened(dir, "again", g);
            if (n == 2) g.ToggleFullScreen();
            return n < 8;
        });

    static void RememberFullscreen(string dir) =>
        Run(Remembering(dir), (g, n) =>
        {
            if (n == 1) SaveOpened(dir, "fullscreen", g);
            return n < 3;
        });
}

/// <summary>A focus change pushed into SDL's event queue, where the window system's own arrive.</summary>
static class WindowFocus
{
    [System.Runtime.InteropServices.UnmanagedFunctionPointer(System.Runtime.InteropServices.CallingConvention.Cdecl)] delegate int PushEventFn(byte[] ev);
    [System.Runtime.InteropServices.UnmanagedFunctionPointer(System.Runtime.InteropServices.CallingConvention.Cdecl)] delegate uint GetWindowIdFn(IntPtr window);

    // SDL_WINDOWEVENT and its FOCUS_GAINED / FOCUS_LOST, from SDL2's headers
    const uint WindowEvent = 0x200;
    const byte FocusGained = 12, FocusLost = 13;

    public static void Send(DesktopGame g, bool gained)
    {
        var push = Sdl.Export<PushEventFn>(Sdl.Library, "SDL_PushEvent") ?? throw new InvalidOperationException("no SDL_PushEvent");
        var id = Sdl.Export<GetWindowIdFn>(Sdl.Library, "SDL_GetWindowID") ?? throw new InvalidOperationException("no SDL_GetWindowID");
        // SDL_WindowEvent in a 56-byte SDL_Event: type, timestamp, windowID, event, padding, data1, data2
        var ev = new byte[56];
        BitConverter.TryWriteBytes(ev.AsSpan(0), WindowEvent);
        BitConverter.TryWriteBytes(ev.AsSpan(8), id(g.Window.Handle));
        ev[12] = gained ? FocusGained : FocusLost;
        if (push(ev) < 0) throw new InvalidOperationException("SDL_PushEvent failed");
    }
}
