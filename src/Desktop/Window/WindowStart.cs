using HouseCrew.Desktop.Audio;
using HouseCrew.Desktop.Rendering;
using HouseCrew.Engine;

namespace HouseCrew.Desktop.Window;

/// <summary>
/// What a window run needs besides its window: the sound device, the session (runtime, content
/// index, settings, ad networks) and the first scene loaded. The program has it made on a thread of
/// its own while MonoGame opens the window and its GL device on the main thread; the window waits
/// for it when it has its device and is about to make the scene's art.
/// </summary>
public sealed class WindowStart : IDisposable
{
    readonly ManualResetEventSlim _windowMade = new(), _remembered = new();
    WindowSettings _window = WindowSettings.Defaults;
    // what is said before the session's log exists, passed on to it
    readonly Log _early = new(() => 0);
    readonly Task<(Session Session, MonoGameAudio? Audio)> _ready;
    readonly bool _owned;
    volatile bool _abandoned;
    bool _disposed;
    (int W, int H) _size;

    public HostSettings Settings { get; }
    /// <summary>Whether the first scene is loaded here; otherwise the window loads it.</summary>
    internal bool LoadsScene { get; }
    /// <summary>The art cache on disk (it gets ready on a worker meanwhile); null with --art-cache off.</summary>
    internal RasterStore? Store { get; private set; }
    /// <summary>Where window.json is kept (read, with a file an older build left moved over, on the worker).</summary>
    internal string WindowFolder { get; private set; } = "";

    /// <summary>A session made and owned by the caller (tests, the benchmark): nothing is made ahead.</summary>
    public WindowStart(Session session, MonoGameAudio? audio)
    {
        Settings = session.Settings;
        Store = RasterStore.For(Settings);
        WindowFolder = WindowSettings.Locate(Settings, session.Platform.UserDataPath);
        _window = WindowSettings.Load(WindowFolder, session.Runtime.Log);
        _remembered.Set();
        _ready = Task.FromResult((session, audio));
        _windowMade.Set();
    }

    /// <summary>Starts making the sound device and the session, and the first scene once the window is made.</summary>
    /// <param name="runLog">The program's per-user log file, written by the session (first on the worker).</param>
    public WindowStart(HostSettings settings, IReadOnlyList<IHostExtension> extensions, IInputSource input, RunLog? runLog = null)
    {
        Settings = settings;
        LoadsScene = _owned = true;
        _ready = Task.Factory.StartNew(() => Prepare(extensions, input, runLog), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    (Session, MonoGameAudio?) Prepare(IReadOnlyList<IHostExtension> extensions, IInputSource input, RunLog? runLog)
    {
        // first what the main thread waits for once SDL has started
        try
        {
            WindowFolder = WindowSettings.Locate(Settings, Session.UserDataPathOf(Settings));
            _window = WindowSettings.Load(WindowFolder, _early);
        }
        finally { _remembered.Set(); }
        StartTrace.Mark("worker: window.json read");
        Store = RasterStore.For(Settings);
        SvgSource.WarmUp(Settings);
        var audio = MonoGameAudio.TryOpen(out var problem);
        StartTrace.Mark("worker: audio open");
        Session? session = null;
        try
        {
            session = new Session(Settings, audio, input, extensions, runLog);
            foreach (var line in _early.Lines)
                if (line.IsError) session.Runtime.Log.Error(line.Text); else session.Runtime.Log.Info(line.Text);
            if (audio != null)
            {
                audio.Bind(session.Runtime.Content.Audio.PathOf, session.Runtime.Log);
                audio.LoadWithScenes(session.Runtime);
            }
            else session.Runtime.Log.Info($"no audio device ({problem}); the game runs silent");
            // the window's making sets up MonoGame's sound pool on the main thread: a scene's first
            // sounds wait for it, and a window that cannot open needs no scene
            StartTrace.Mark("worker: session made");
            _windowMade.Wait();
            if (!_abandoned)
            {
                // the window's making is done with MonoGame's sound: a voice may start here now
                audio?.WarmUp();
                // the size it will draw at; the window sets the real one before the first frame
                session.Runtime.Screen.Resize(_size.W, _size.H, Camera.DefaultAspect);
                session.LoadFirstScene();
                // what the first frame's art asks of the content, asked here first
                SceneRenderer.LookUpArt(session.Runtime);
                StartTrace.Mark("worker: scene loaded");
            }
            return (session, audio);
        }
        catch
        {
            session?.Dispose();
            audio?.Dispose();
            throw;
        }
    }

    /// <summary>The window as it was when the game last closed (read meanwhile on the worker).</summary>
    internal WindowSettings RememberedWindow()
    {
        _remembered.Wait();
        return _window;
    }

    /// <summary>The window is made (MonoGame's set-up on the main thread is done) and will draw at about this size.</summary>
    internal void WindowMade(int width, int height)
    {
        _size = (Math.Max(1, width), Math.Max(1, height));
        _windowMade.Set();
    }

    /// <summary>The session and the sound device, once made; what stopped them (bad usage, broken content) is thrown here.</summary>
    public (Session Session, MonoGameAudio? Audio) Wait() => _ready.GetAwaiter().GetResult();

    /// <summary>The session, once made (see <see cref="Wait"/>).</summary>
    public Session Session => Wait().Session;

    /// <summary>Ends what was made here: after the run, or when the window could not open.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _abandoned = true;
        _windowMade.Set();
        if (!_owned) return;
        try { _ready.Wait(); }
        catch (AggregateException) { return; }
        finally { _windowMade.Dispose(); _remembered.Dispose(); }
        var (session, audio) = _ready.Result;
        audio?.Dispose();
        session.Dispose();
    }
}
