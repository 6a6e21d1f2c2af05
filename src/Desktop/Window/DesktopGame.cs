using System.Diagnostics;
using HouseCrew.Desktop.Audio;
using HouseCrew.Desktop.Rendering;
using HouseCrew.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using XColor = Microsoft.Xna.Framework.Color;

namespace HouseCrew.Desktop.Window;

/// <summary>
/// The game in a window: each MonoGame tick runs one runtime frame with the real time passed, then
/// draws it. Game time, sound and input stand still while the window is minimized or not in front.
/// </summary>
public sealed class DesktopGame : Microsoft.Xna.Framework.Game
{
    readonly WindowStart _start;
    readonly HostSettings _settings;
    // the session arrives when the device is made (LoadContent): it is made on another thread meanwhile
    Session? _session;
    MonoGameAudio? _audio;
    readonly GraphicsDeviceManager _graphics;
    // what the window says before the session is there, passed on to its log
    readonly Log _early = new(() => 0);
    SceneRenderer? _renderer;
    bool _fullscreenKeyWas, _exitAfterDraw, _firstFrameDrawn;
    Action<XColor[], int, int>? _capture;
    /// <summary>The window's last size and place out of full screen: what the next run opens with.</summary>
    WindowSettings _windowed;
    /// <summary>What window.json holds now, and a change waiting to settle before it is written.</summary>
    WindowSettings _saved;
    // looked at every frame as plain values: a settings record each frame would be garbage each frame
    (int W, int H, int? X, int? Y, bool Full) _pending;
    long _pendingSince, _lastFrame;
    /// <summary>
    /// A changed window is written once it has stayed so this long: a drag or a storm of resizes is
    /// one write, and a game ended without its exit (a logout's SIGTERM) still comes back as it was.
    /// </summary>
    static readonly TimeSpan SaveAfter = TimeSpan.FromSeconds(1);

    /// <summary>Called after each drawn frame, on the game thread (tests look at pixels and resize here).</summary>
    public event Action<DesktopGame>? FrameDrawn;
    /// <summary>At the start of each frame's update, and after its drawing just before it is shown (the benchmark times each part).</summary>
    internal event Action<DesktopGame>? FrameStarting, Presenting;

    internal SceneRenderer Renderer => _renderer ?? throw new InvalidOperationException("not started");
    public Session Session => _session ?? throw new InvalidOperationException("not started");
    Log Log => Session.Runtime.Log;
    public int BackBufferWidth => GraphicsDevice.PresentationParameters.BackBufferWidth;
    public int BackBufferHeight => GraphicsDevice.PresentationParameters.BackBufferHeight;
    public bool IsFullScreen => _graphics.IsFullScreen;

    /// <summary>
    /// The size drawn in: the window's own. On X11 it is asked of the X server, as with no window
    /// manager the back buffer takes the screen's size in full screen while the window keeps its own;
    /// elsewhere the back buffer is the window (in pixels, also on high-density screens).
    /// </summary>
    public (int Width, int Height) DrawSize =>
        WindowPixels.FromX11(Window.Handle, (BackBufferWidth, BackBufferHeight)) is { } x ? (Math.Min(x.Width, BackBufferWidth), Math.Min(x.Height, BackBufferHeight)) : (BackBufferWidth, BackBufferHeight);

    // the window in the units of the mouse: X11 pixels, else SDL's (points on high-density screens)
    (int, int) PointerSize() => WindowPixels.FromX11(Window.Handle, (BackBufferWidth, BackBufferHeight)) is { } x ? x : (Window.ClientBounds.Width, Window.ClientBounds.Height);
    (int W, int H) _draw = (1, 1);
    readonly bool _highDpi;
    readonly string _windowFolder;
    /// <summary>The high-DPI window on every platform (tests: where the drawable is the window's size, nothing may change).</summary>
    internal static bool HighDpiEverywhere;

    /// <param name="audio">The device's audio, paused with the game while the window is away; null when silent.</param>
    public DesktopGame(Session session, MonoGameAudio? audio) : this(new WindowStart(session, audio)) { }

    /// <summary>The window of a start whose session is made meanwhile (it is waited for once the GL device is there).</summary>
    public DesktopGame(WindowStart start)
    {
        _start = start;
        var s = _settings = start.Settings;
        // a Retina Mac draws at its backing size (Info.plist says NSHighResolutionCapable)
        if (OperatingSystem.IsMacOS() || HighDpiEverywhere)
            _highDpi = Sdl.AllowHighDpiWindows();
        // the command line wins over what the window was last time
        var remembered = _saved = start.RememberedWindow();
        _windowFolder = start.WindowFolder;
        _windowed = Fit(s.SizeGiven ? remembered with { Width = s.Width, Height = s.Height } : remembered, s.SizeGiven, _early);
        bool fullscreen = s.FullscreenGiven ? s.Fullscreen : remembered.Fullscreen;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = _windowed.Width,
            PreferredBackBufferHeight = _windowed.Height,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
            IsFullScreen = fullscreen,
            GraphicsProfile = GraphicsProfile.HiDef,
            SupportedOrientations = DisplayOrientation.LandscapeLeft | DisplayOrientation.LandscapeRight,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = "HouseCrew";
        Window.AllowUserResizing = true;
        InactiveSleepTime = TimeSpan.Zero;
        // full screen covers the display (no mode switch), a window is its size
        var (w, h) = fullscreen && Sdl.Displays() is [var display, ..] ? (display.W, display.H) : (_windowed.Width, _windowed.Height);
        StartTrace.Mark("window made");
        start.WindowMade(w, h);
    }

    /// <summary>
    /// The window to open, fitted to today's displays (SDL's video is up once the game object is
    /// made): a remembered size or place from a larger screen comes back fully visible. A size given
    /// on the command line is kept as asked; only its place is fitted.
    /// </summary>
    static WindowSettings Fit(WindowSettings opening, bool sizeGiven, Log log)
    {
        var displays = Sdl.UsableDisplays().Select(d => (d.X, d.Y, d.W, d.H)).ToList();
        var fitted = opening.FitTo(displays, out bool lost);
        if (sizeGiven) fitted = fitted with { Width = opening.Width, Height = opening.Height };
        if (lost) log.Info($"window settings: the place {opening.X},{opening.Y} is on no display now; the window opens centred");
        else if (fitted.Width != opening.Width || fitted.Height != opening.Height || (opening.X.HasValue && (fitted.X != opening.X || fitted.Y != opening.Y)))
            log.Info($"window settings: {Describe(opening)} does not fit the display; the window opens at {Describe(fitted)}");
        return fitted;
    }

    static string Describe(WindowSettings w) => w.X is { } x && w.Y is { } y ? $"{w.Width}x{w.Height} at {x},{y}" : $"{w.Width}x{w.Height}";

    /// <summary>The window's input for the session: mouse, touch, keys.</summary>
    public static IInputSource MakeInput(Func<DesktopGame?> game) =>
        new MonoGameInput(
            () => game() is { } g ? g._draw : (1, 1),
            () => game() is { } g ? g.PointerSize() : (1, 1),
            () => game()?.Window);

    protected override void Initialize()
    {
        base.Initialize();
        Sdl.SetMinimumSize(Window.Handle, DesktopLimits.MinWidth, DesktopLimits.MinHeight);
        // drawn ahead from the SVG: drawing it here would load Skia and the fonts before the first frame
        if (WindowIcon.Rgba() is { } icon) Sdl.SetWindowIcon(Window.Handle, icon, WindowIcon.Size);
        else Log.Error("window icon: not built into the program");
        if (!_graphics.IsFullScreen && _windowed.X is { } x && _windowed.Y is { } y) Window.Position = new Point(x, y);
        StartTrace.Mark("icon set");
    }

    /// <summary>How the window is now, as the next run should open it.</summary>
    public WindowSettings CurrentWindowSettings()
    {
        bool full = Observe().Full;
        return _windowed.Fullscreen == full ? _windowed : _windowed with { Fullscreen = full };
    }

    /// <summary>The window now (its windowed size and place kept in <see cref="_windowed"/>, made anew only when they change).</summary>
    (int W, int H, int? X, int? Y, bool Full) Observe()
    {
        if (!_graphics.IsFullScreen && !Sdl.IsMinimized(Window.Handle) && Window.ClientBounds is { Width: > 0, Height: > 0 } b)
        {
            int w = Math.Max(b.Width, DesktopLimits.MinWidth), h = Math.Max(b.Height, DesktopLimits.MinHeight);
            if (w != _windowed.Width || h != _windowed.Height || b.X != _windowed.X || b.Y != _windowed.Y || _windowed.Fullscreen)
                _windowed = new WindowSettings(w, h, b.X, b.Y, false);
        }
        return (_windowed.Width, _windowed.Height, _windowed.X, _windowed.Y, _graphics.IsFullScreen);
    }

    static (int, int, int?, int?, bool) Values(WindowSettings w) => (w.Width, w.Height, w.X, w.Y, w.Fullscreen);

    protected override void LoadContent()
    {
        StartTrace.Mark("device made");
        // made while the device opened; usually there by now
        var (session, audio) = _start.Wait();
        StartTrace.Mark("session taken");
        _session = session;
        _audio = audio;
        foreach (var line in _early.Lines)
            if (line.IsError) session.Runtime.Log.Error(line.Text); else session.Runtime.Log.Info(line.Text);
        _renderer = new SceneRenderer(session.Runtime, GraphicsDevice, _start.Store);
        StartTrace.Mark("renderer made");
        FitScreen();
        if (!_start.LoadsScene) session.Start();
        else _renderer.PrewarmScene(session.Runtime.ActiveScene?.Name, hiddenAfterFirstFrame: true);
        StartTrace.Mark("art ready");
    }

    void FitScreen()
    {
        if (_highDpi) UseDrawableSize();
        var rt = Session.Runtime;
        _draw = DrawSize;
        rt.Screen.Resize(_draw.W, _draw.H, rt.MainCamera?.Aspect ?? 1.5f);
    }

    /// <summary>
    /// With a high-DPI drawable MonoGame still sizes its back buffer in the window's points: the
    /// back buffer is told the drawable's pixels, so the art is made and drawn at those and the
    /// viewport lands where GL counts. MonoGame sets points again after each resize; this follows.
    /// </summary>
    void UseDrawableSize()
    {
        var pp = GraphicsDevice.PresentationParameters;
        if (Sdl.DrawableSize(Window.Handle) is not { } d || (d.W == pp.BackBufferWidth && d.H == pp.BackBufferHeight)) return;
        pp.BackBufferWidth = d.W;
        pp.BackBufferHeight = d.H;
    }

    /// <summary>Draws for the window's own size, in its bottom-left corner of a larger back buffer (GL's origin).</summary>
    void DrawFrame()
    {
        var (w, h) = _draw;
        GraphicsDevice.Viewport = new Viewport(0, BackBufferHeight - h, w, h);
        Renderer.Draw(w, h);
    }

    /// <summary>Changes the window size (tests, and the --size option after start).</summary>
    public void Resize(int width, int height)
    {
        _graphics.PreferredBackBufferWidth = width;
        _graphics.PreferredBackBufferHeight = height;
        _graphics.ApplyChanges();
    }

    /// <summary>Into or out of full screen, keeping the windowed size and place to come back to.</summary>
    public void ToggleFullScreen()
    {
        CurrentWindowSettings();
        _graphics.ToggleFullScreen();
    }

    /// <summary>Reads the pixels of the next drawn frame, top row first, before it is shown.</summary>
    public void CaptureNextFrame(Action<XColor[], int, int> onPixels) => _capture = onPixels;

    protected override void Update(GameTime gameTime)
    {
        if (!_firstFrameDrawn) StartTrace.Mark("first update", once: true);
        FrameStarting?.Invoke(this);
        var rt = Session.Runtime;
        var kb = Keyboard.GetState();
        bool alt = kb.IsKeyDown(Keys.LeftAlt) || kb.IsKeyDown(Keys.RightAlt);
        bool fullscreenKey = kb.IsKeyDown(Keys.F11) || (alt && kb.IsKeyDown(Keys.Enter));
        if (fullscreenKey && !_fullscreenKeyWas) ToggleFullScreen();
        _fullscreenKeyWas = fullscreenKey;

        // minimized or another window in front: the runtime holds the clock, the sound and the input
        // until the window is back (a child is not left with a game that went on unseen)
        bool minimized = Sdl.IsMinimized(Window.Handle), away = minimized || !IsActive;
        if (away != rt.Time.Paused) rt.Log.Info(away ? "window: away, the game stands still" : "window: back, the game goes on");
        rt.Time.Paused = away;
        IsMouseVisible = rt.Input.CursorVisible;
        SaveWhenSettled();
        Rest(minimized);

        FitScreen();
        rt.Frame((float)gameTime.ElapsedGameTime.TotalSeconds);
        if (Session.AfterFrame()) _exitAfterDraw = true;
        base.Update(gameTime);
    }

    /// <summary>Writes window.json once a change of the window has settled (see <see cref="SaveAfter"/>).</summary>
    void SaveWhenSettled()
    {
        var now = Observe();
        if (now == Values(_saved)) { _pendingSince = 0; return; }
        long t = Stopwatch.GetTimestamp();
        if (_pendingSince == 0 || now != _pending) { _pending = now; _pendingSince = t; return; }
        if (Stopwatch.GetElapsedTime(_pendingSince, t) < SaveAfter) return;
        var settings = CurrentWindowSettings();
        settings.Save(_windowFolder, Session.Runtime.Log);
        _saved = settings;
        _pendingSince = 0;
    }

    /// <summary>
    /// Gives the machine back what a still game does not need: minimized, nothing is drawn and the
    /// loop only looks for events ten times a second; standing still (behind an ad, or with another window in front), it draws about 30
    /// frames a second (the ad's own countdown still moves).
    /// </summary>
    void Rest(bool minimized)
    {
        long t = Stopwatch.GetTimestamp();
        var since = Stopwatch.GetElapsedTime(_lastFrame, t);
        _lastFrame = t;
        if (minimized)
        {
            SuppressDraw();
            Thread.Sleep(100);
            _lastFrame = Stopwatch.GetTimestamp();
        }
        else if (Session.Runtime.Time.StandsStill && since < StillFrame)
        {
            Thread.Sleep(StillFrame - since);
            _lastFrame = Stopwatch.GetTimestamp();
        }
    }

    static readonly TimeSpan StillFrame = TimeSpan.FromMilliseconds(33);

    /// <summary>One frame's work without showing it (the benchmarks' unit): a fixed 1/60 s frame, then the drawing.</summary>
    internal void UpdateAndDraw()
    {
        FitScreen();
        Session.Runtime.Frame(1f / 60f);
        DrawFrame();
    }

    protected override void Draw(GameTime gameTime)
    {
        if (!_firstFrameDrawn) StartTrace.Mark("first draw");
        DrawFrame();
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        if (_exitAfterDraw && _capture == null && _settings.ScreenshotPath != null) _capture = SaveScreenshot;
        if (_capture != null)
        {
            var (w, h) = _draw;
            var pixels = new XColor[w * h];
            GraphicsDevice.GetBackBufferData(new Rectangle(0, BackBufferHeight - h, w, h), pixels, 0, pixels.Length);
            var cb = _capture;
            _capture = null;
            cb(pixels, w, h);
        }
        Presenting?.Invoke(this);
        if (!_firstFrameDrawn) StartTrace.Mark("first present");
        base.EndDraw();
        if (!_firstFrameDrawn) StartTrace.Mark("first frame shown");
        if (!_firstFrameDrawn)
        {
            _firstFrameDrawn = true;
            var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Session.Runtime.Log.Info($"first frame shown {since.TotalMilliseconds:0} ms after the program started");
            // lets a recording of the sound output (OpenAL Soft's wave file) be lined up with game time
            if (_audio != null)
                Session.Runtime.Log.Info($"audio device open {Stopwatch.GetElapsedTime(_audio.OpenedAt).TotalMilliseconds:0} ms at the first frame");
        }
        // hidden objects' art is read or drawn on workers from now on, the first frame shown
        if (_firstFrameDrawn) _renderer?.PrewarmHidden();
        FrameDrawn?.Invoke(this);
        if (_exitAfterDraw || Session.Stopping) Exit();
    }

    void SaveScreenshot(XColor[] pixels, int width, int height) =>
        Screenshot.Save(pixels, width, height, _settings.ScreenshotPath!, Session.Runtime.Log);

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (_session != null)
        {
            var now = CurrentWindowSettings();
            if (now != _saved) now.Save(_windowFolder, _session.Runtime.Log);
            _saved = now;
            _session.Stop(0, null);
            _session.Finish();
        }
        base.OnExiting(sender, args);
    }

    protected override void UnloadContent()
    {
        _audio?.StopAll();
        _renderer?.Dispose();
        _renderer = null;
        base.UnloadContent();
    }
}
