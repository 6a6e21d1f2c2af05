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
/// draws it. Game time stands still while the window is minimized.
/// </summary>
public sealed class DesktopGame : Microsoft.Xna.Framework.Game
{
    readonly Session _session;
    readonly GraphicsDeviceManager _graphics;
    readonly MonoGameAudio? _audio;
    readonly RasterStore? _artStore;
    SceneRenderer? _renderer;
    bool _fullscreenKeyWas, _exitAfterDraw, _firstFrameDrawn;
    Action<XColor[], int, int>? _capture;

    /// <summary>Called after each drawn frame, on the game thread (tests look at pixels and resize here).</summary>
    public event Action<DesktopGame>? FrameDrawn;
    /// <summary>At the start of each frame's update, and after its drawing just before it is shown (the benchmark times each part).</summary>
    internal event Action<DesktopGame>? FrameStarting, Presenting;

    internal SceneRenderer Renderer => _renderer ?? throw new InvalidOperationException("not started");
    public Session Session => _session;
    public int BackBufferWidth => GraphicsDevice.PresentationParameters.BackBufferWidth;
    public int BackBufferHeight => GraphicsDevice.PresentationParameters.BackBufferHeight;

    /// <param name="audio">The device's audio, paused with the game while minimized; null when silent.</param>
    public DesktopGame(Session session, MonoGameAudio? audio)
    {
        _session = session;
        _audio = audio;
        // made first: it gets ready on another thread while the window opens
        _artStore = RasterStore.For(session.Settings);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = session.Settings.Width,
            PreferredBackBufferHeight = session.Settings.Height,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
            IsFullScreen = session.Settings.Fullscreen,
            GraphicsProfile = GraphicsProfile.HiDef,
            SupportedOrientations = DisplayOrientation.LandscapeLeft | DisplayOrientation.LandscapeRight,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = "HouseCrew";
        Window.AllowUserResizing = true;
        InactiveSleepTime = TimeSpan.Zero;
    }

    /// <summary>The window's input for the session: mouse, touch, keys.</summary>
    public static IInputSource MakeInput(Func<DesktopGame?> game) =>
        new MonoGameInput(
            () => game() is { } g ? (g.BackBufferWidth, g.BackBufferHeight) : (1, 1),
            () => game() is { } g ? (g.Window.ClientBounds.Width, g.Window.ClientBounds.Height) : (1, 1));

    protected override void Initialize()
    {
        base.Initialize();
        Sdl.SetMinimumSize(Window.Handle, DesktopLimits.MinWidth, DesktopLimits.MinHeight);
    }

    protected override void LoadContent()
    {
        _renderer = new SceneRenderer(_session.Runtime, GraphicsDevice, _artStore);
        FitScreen();
        _session.Start();
    }

    void FitScreen()
    {
        var rt = _session.Runtime;
        rt.Screen.Resize(BackBufferWidth, BackBufferHeight, rt.MainCamera?.Aspect ?? 1.5f);
    }

    /// <summary>Changes the window size (tests, and the --size option after start).</summary>
    public void Resize(int width, int height)
    {
        _graphics.PreferredBackBufferWidth = width;
        _graphics.PreferredBackBufferHeight = height;
        _graphics.ApplyChanges();
    }

    /// <summary>Reads the pixels of the next drawn frame, top row first, before it is shown.</summary>
    public void CaptureNextFrame(Action<XColor[], int, int> onPixels) => _capture = onPixels;

    protected override void Update(GameTime gameTime)
    {
        FrameStarting?.Invoke(this);
        var rt = _session.Runtime;
        var kb = Keyboard.GetState();
        bool alt = kb.IsKeyDown(Keys.LeftAlt) || kb.IsKeyDown(Keys.RightAlt);
        bool fullscreenKey = kb.IsKeyDown(Keys.F11) || (alt && kb.IsKeyDown(Keys.Enter));
        if (fullscreenKey && !_fullscreenKeyWas) _graphics.ToggleFullScreen();
        _fullscreenKeyWas = fullscreenKey;

        bool minimized = Sdl.IsMinimized(Window.Handle);
        // the runtime holds the sound with the game's clock
        rt.Time.Paused = minimized;
        IsMouseVisible = rt.Input.CursorVisible;

        FitScreen();
        rt.Frame((float)gameTime.ElapsedGameTime.TotalSeconds);
        if (_session.AfterFrame()) _exitAfterDraw = true;
        base.Update(gameTime);
    }

    /// <summary>One frame's work without showing it (the benchmarks' unit): a fixed 1/60 s frame, then the drawing.</summary>
    internal void UpdateAndDraw()
    {
        FitScreen();
        _session.Runtime.Frame(1f / 60f);
        Renderer.Draw(BackBufferWidth, BackBufferHeight);
    }

    protected override void Draw(GameTime gameTime)
    {
        Renderer.Draw(BackBufferWidth, BackBufferHeight);
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        if (_exitAfterDraw && _capture == null && _session.Settings.ScreenshotPath != null) _capture = SaveScreenshot;
        if (_capture != null)
        {
            var pixels = new XColor[BackBufferWidth * BackBufferHeight];
            GraphicsDevice.GetBackBufferData(pixels);
            var cb = _capture;
            _capture = null;
            cb(pixels, BackBufferWidth, BackBufferHeight);
        }
        Presenting?.Invoke(this);
        base.EndDraw();
        if (!_firstFrameDrawn)
        {
            _firstFrameDrawn = true;
            var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
            _session.Runtime.Log.Info($"first frame shown {since.TotalMilliseconds:0} ms after the program started");
            // lets a recording of the sound output (OpenAL Soft's wave file) be lined up with game time
            if (_audio != null)
                _session.Runtime.Log.Info($"audio device open {Stopwatch.GetElapsedTime(_audio.OpenedAt).TotalMilliseconds:0} ms at the first frame");
        }
        FrameDrawn?.Invoke(this);
        if (_exitAfterDraw || _session.Stopping) Exit();
    }

    void SaveScreenshot(XColor[] pixels, int width, int height) =>
        Screenshot.Save(pixels, width, height, _session.Settings.ScreenshotPath!, _session.Runtime.Log);

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        _session.Stop(0, null);
        _session.Finish();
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
