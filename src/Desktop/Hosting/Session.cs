using System.Globalization;
using System.Reflection;
using HouseCrew.Engine;

namespace HouseCrew.Desktop;

/// <summary>
/// One run of the game, window or headless: the runtime with its platform, audio and input, the
/// replay or recording, the log sinks, and when to stop. The window host and the headless host both
/// drive it the same way: Start, then a frame and <see cref="AfterFrame"/> until it says stop, then Finish.
/// </summary>
public sealed class Session : IDisposable
{
    readonly HostSettings _settings;
    readonly TextWriter? _logFile;
    readonly RunLog? _runLog;
    readonly InputRecorder? _recorder;
    readonly ReplayInput? _replay;
    bool _exitSceneLoaded;
    bool _finished;

    public Runtime Runtime { get; }
    /// <summary>The bot playing the game (--autoplay), or null.</summary>
    public Game.Autoplay? Autoplay { get; }
    public DesktopPlatform Platform { get; }
    public HostSettings Settings => _settings;
    /// <summary>Set once the run should end; the host finishes the frame, then calls <see cref="Finish"/>.</summary>
    public bool Stopping { get; private set; }
    public int ExitCode { get; private set; }
    /// <summary>Echo info lines and errors to the console (the program does; tests do not). Debug lines go only to log files.</summary>
    public static bool EchoToConsole;

    /// <param name="input">The real input (mouse, touch, keys), or null headless. A replay replaces it.</param>
    /// <param name="runLog">The per-user log file the program keeps (<see cref="RunLog"/>), or null.</param>
    public Session(HostSettings settings, IAudioBackend? audio, IInputSource? input, IReadOnlyList<IHostExtension>? extensions = null, RunLog? runLog = null)
    {
        _settings = settings;
        _runLog = runLog;
        RegisterGameScripts();
        // read the replay before anything starts, so a bad line stops the run at once
        var replay = settings.ReplayPath != null ? ReadReplay(settings.ReplayPath) : null;

        var content = ContentRootOf(settings);
        Platform = new DesktopPlatform
        {
            LaunchBrowser = !settings.Headless,
            Reachability = settings.Offline ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork,
            Orientation = ScreenOrientation.LandscapeLeft,
            UserDataPath = UserDataPathOf(settings),
            Version = GameVersion.Text,
        };
        Runtime = new Runtime(new RuntimeOptions { ContentRoot = content, Platform = Platform, Audio = audio, Seed = settings.Seed });
        Runtime.Log.Reserve();
        Platform.Log = Runtime.Log;
        Platform.ApplicationIdentifier = Runtime.Setting("appId", Platform.ApplicationIdentifier);
        Platform.QuitRequested += () => Stop(0, "the game asked to quit");

        if (settings.LogPath != null) _logFile = GuardedWriter.Open("log", settings.LogPath, "# HouseCrew log");
        foreach (var line in Runtime.Log.Lines) Echo(line);
        Runtime.Log.Written += Echo;

        IInputSource? source = input;
        if (replay != null)
        {
            source = _replay = new ReplayInput(replay.Events);
            if (replay.Cut != null) Runtime.Log.Error(replay.Cut);
        }
        if (settings.Autoplay) source = Autoplay = new Game.Autoplay(Runtime, input) { ShowHand = !settings.Headless };
        if (settings.RecordPath != null)
        {
            var file = GuardedWriter.Open("record", settings.RecordPath, InputRecorder.Header);
            source = _recorder = new InputRecorder(source ?? new SyntheticInput(), file, writeHeader: false);
        }
        Runtime.Input.Source = source ?? new SyntheticInput();

        Runtime.SceneLoaded += scene =>
        {
            if (settings.ExitOnScene != null && scene.Name == settings.ExitOnScene) _exitSceneLoaded = true;
        };
        if (extensions != null)
            foreach (var x in extensions) x.Attach(Runtime, settings);
        // the hand is drawn above the ads it closes
        if (Autoplay != null) Runtime.Overlays.Add(Autoplay);
    }

    static ReplayFile ReadReplay(string path)
    {
        if (!File.Exists(path)) throw new UsageException($"--replay: no file '{path}'");
        if (RegularFile.Kind(path) is { } kind) throw new UsageException($"--replay: cannot read '{path}': it is {kind}, not a regular file");
        try { return ReplayParser.Open(path); }
        catch (ReplayFormatException e) { throw new UsageException(e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--replay: cannot read '{path}': {e.Message}");
        }
    }

    /// <summary>The per-user folder: --user-data's, else the system's.</summary>
    internal static string UserDataPathOf(HostSettings settings) => settings.UserDataPath ?? DesktopPlatform.DefaultUserDataPath();

    /// <summary>
    /// The content folder --content names (a bad one is bad usage), else HOUSECREW_CONTENT's, a Mac
    /// bundle's (Contents/Resources), or the one next to the program or above it (none is a broken install).
    /// </summary>
    internal static string ContentRootOf(HostSettings settings)
    {
        if (settings.ContentRoot is { } given)
            return File.Exists(Path.Combine(given, "build.yaml")) ? given : throw new UsageException($"--content: no build.yaml in '{given}'");
        var env = Environment.GetEnvironmentVariable("HOUSECREW_CONTENT");
        if (!(!string.IsNullOrEmpty(env) && Directory.Exists(env)) && BundleContent(AppContext.BaseDirectory) is { } bundled) return bundled;
        try { return ContentLibrary.FindRoot(); }
        catch (DirectoryNotFoundException e) { throw new StartupException(e.Message); }
    }

    /// <summary>A Mac bundle's content: the program runs from Contents/MacOS, its resources are in Contents/Resources.</summary>
    internal static string? BundleContent(string programDir)
    {
        var content = Path.GetFullPath(Path.Combine(programDir, "..", "Resources", "content"));
        return File.Exists(Path.Combine(content, "build.yaml")) ? content : null;
    }

    /// <summary>The game's scripts live in HouseCrew.Game; scenes name them by class name.</summary>
    internal static void RegisterGameScripts()
    {
        try
        {
            var game = Assembly.Load(new AssemblyName("HouseCrew.Game"));
            if (game.GetExportedTypes().Length > 0) ScriptRegistry.Register(game);
        }
        catch (FileNotFoundException) { }
    }

    /// <summary>Checks the content, then loads the first scene: --scene, else build index 0.</summary>
    public void Start()
    {
        var scene = FirstScene();
        Report(CheckContent());
        Runtime.LoadSceneNow(scene);
    }

    /// <summary>
    /// Loads the first scene and checks the content on a worker meanwhile (the window's start: the
    /// first frame does not wait for the check). What it finds is logged at the end of a frame.
    /// </summary>
    internal void LoadFirstScene()
    {
        var scene = FirstScene();
        Runtime.LoadSceneNow(scene);
        var root = Runtime.Content.Root;
        _check = Task.Run(() => CheckContent(root, _settings));
    }

    string FirstScene()
    {
        var scene = _settings.Scene;
        if (scene == null)
        {
            var build = Runtime.Content.Build.Scenes;
            if (build.Count == 0) throw new UsageException("content/build.yaml lists no scenes");
            return build[0];
        }
        if (!Runtime.SceneExists(scene)) throw new UsageException($"--scene: no scene '{scene}' (content/scenes/{scene}.yaml)");
        return scene;
    }

    Task<IReadOnlyList<ContentProblem>?>? _check;

    IReadOnlyList<ContentProblem>? CheckContent() => CheckContent(Runtime.Content.Root, _settings);

    /// <summary>
    /// A broken install is seen at launch, all of it at once, not when a child reaches the broken
    /// level. One that passed before and has not changed since is not checked again (null).
    /// </summary>
    static IReadOnlyList<ContentProblem>? CheckContent(string root, HostSettings settings)
    {
        var stamp = ContentStamp.PathFor(settings);
        string? fingerprint = null;
        try { fingerprint = ContentStamp.Fingerprint(root, stamp != null ? Path.GetDirectoryName(stamp) : null); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        if (fingerprint != null && ContentStamp.Passed(stamp, fingerprint)) return null;
        var problems = ContentChecker.Check(root);
        if (problems.Count == 0 && fingerprint != null) ContentStamp.Save(stamp, fingerprint);
        else ContentStamp.Forget(stamp);
        return problems;
    }

    void Report(IReadOnlyList<ContentProblem>? problems)
    {
        if (problems == null) Runtime.Log.Info("content unchanged since its last check");
        else foreach (var problem in problems) Runtime.Log.Error($"content: {problem}");
    }

    /// <summary>Logs the content check run on a worker, once it is done (or now, waiting for it).</summary>
    void ReportCheck(bool wait)
    {
        if (_check == null || (!wait && !_check.IsCompleted)) return;
        var check = _check;
        _check = null;
        try { Report(check.GetAwaiter().GetResult()); }
        catch (Exception e) { Runtime.Log.Error($"content: the check failed: {e.Message}"); }
    }

    /// <summary>After each frame: has the run reached its end?</summary>
    public bool AfterFrame()
    {
        ReportCheck(false);
        if (Stopping) return true;
        if (_replay?.Failure is { } failure) { Runtime.Log.Error(failure); Stop(2, null); }
        else if (Runtime.QuitRequested) Stop(0, "the game asked to quit");
        else if (_exitSceneLoaded) Stop(0, $"scene {_settings.ExitOnScene} loaded");
        else if (_settings.ExitAfter is { } limit && Runtime.Time.GameTime >= limit - 1e-4f)
            Stop(0, string.Create(CultureInfo.InvariantCulture, $"{limit} s of game time passed"));
        // the game's clock stands still behind a full-screen ad or a pause: one that nobody closes must not keep a run going for good
        else if (_settings.ExitAfter is { } held && Runtime.Time.StandsStill && Runtime.Time.RealTime >= held - 1e-4f)
            Stop(0, string.Create(CultureInfo.InvariantCulture, $"{held} s passed with the game standing still (an ad or a pause)"));
        return Stopping;
    }

    public void Stop(int code, string? why)
    {
        if (Stopping) return;
        Stopping = true;
        ExitCode = code;
        if (why != null) Runtime.Log.Info($"exit: {why}");
    }

    /// <summary>Writes what the run was asked to leave behind (state dump, recording, log).</summary>
    public void Finish()
    {
        if (_finished) return;
        _finished = true;
        ReportCheck(true);
        if (_settings.DumpPath != null)
        {
            try { StateDump.Write(Runtime, _settings.DumpPath); Runtime.Log.Info($"state written to {_settings.DumpPath}"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Runtime.Log.Error($"cannot write {_settings.DumpPath}: {e.Message}"); ExitCode = Math.Max(ExitCode, 1); }
        }
        _recorder?.Dispose();
    }

    // lines are formatted into this, not into a string each: some scenes write a line every frame
    char[] _echo = new char[256];

    /// <summary>
    /// "[  12.34] ERROR text" and a line break, written piece by piece: the interpolation handler
    /// boxes its arguments until its code for them is compiled, which a line written every frame
    /// would pay in each of its first frames.
    /// </summary>
    static bool Format(LogLine line, Span<char> into, out int n)
    {
        n = 0;
        Span<char> time = stackalloc char[24];
        if (!line.Time.TryFormat(time, out int t, "0.00", CultureInfo.InvariantCulture)) return false;
        int pad = Math.Max(0, 7 - t), at = 0;
        ReadOnlySpan<char> error = line.IsError ? "ERROR " : "";
        if (into.Length < 1 + pad + t + 2 + error.Length) return false;
        into[at++] = '[';
        into.Slice(at, pad).Fill(' ');
        at += pad;
        time[..t].CopyTo(into[at..]);
        at += t;
        into[at++] = ']';
        into[at++] = ' ';
        error.CopyTo(into[at..]);
        at += error.Length;
        if (!line.TryFormat(into[at..], out int text)) return false;
        at += text;
        if (!Environment.NewLine.AsSpan().TryCopyTo(into[at..])) return false;
        n = at + Environment.NewLine.Length;
        return true;
    }

    void Echo(LogLine line)
    {
        int n;
        while (!Format(line, _echo, out n)) _echo = new char[_echo.Length * 2];
        var text = new ReadOnlySpan<char>(_echo, 0, n);
        if (EchoToConsole && !line.IsDebug)
        {
            // a console that cannot be written (a full disk behind it) must not take the game down
            try { (line.IsError ? Console.Error : Console.Out).Write(text); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { EchoToConsole = false; }
        }
        _logFile?.Write(text);
        _runLog?.Write(text, line.IsDebug);
    }

    public void Dispose()
    {
        Finish();
        Runtime.Log.Written -= Echo;
        _replay?.Dispose();
        _logFile?.Dispose();
    }
}
