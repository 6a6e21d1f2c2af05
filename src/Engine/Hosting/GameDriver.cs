using System.Numerics;

namespace HouseCrew.Engine;

/// <summary>Thrown when a driven run does not reach what it waited for.</summary>
public sealed class DriverTimeoutException(string message) : Exception(message);

/// <summary>
/// The headless host with a test driver on top: a fixed 1/60 s frame, no window, no sound device.
/// Presses, drags and the back key go through <see cref="SyntheticInput"/>, the same path a mouse uses.
/// </summary>
public sealed class GameDriver
{
    public const float FrameTime = 1f / 60f;

    public Runtime Runtime { get; }
    public SyntheticInput Input { get; } = new();
    public RecordingPlatform Platform { get; }
    public SilentAudio Audio { get; }

    public GameDriver(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Platform = options.Platform as RecordingPlatform ?? new RecordingPlatform();
        options.Platform ??= Platform;
        // voices last as long as their clips, read from the runtime's own content
        Audio = options.Audio as SilentAudio ?? new SilentAudio(clip => Runtime!.Content.Audio.LengthOf(clip));
        options.Audio ??= Audio;
        Runtime = new Runtime(options);
        Runtime.Input.Source = Input;
        Runtime.Screen.Resize(1500, 1000, 1.5f);
    }

    public static GameDriver Start(string scene, RuntimeOptions? options = null)
    {
        var d = new GameDriver(options);
        d.Runtime.LoadSceneNow(scene);
        return d;
    }

    /// <summary>Starts the game as a launch does: build index 0.</summary>
    public static GameDriver StartBuild(RuntimeOptions? options = null)
    {
        var d = new GameDriver(options);
        d.Runtime.LoadSceneNow(d.Runtime.Content.Build.Scenes[0]);
        return d;
    }

    public float Time => Runtime.Time.GameTime;
    public string? SceneName => Runtime.ActiveScene?.Name;
    public Log Log => Runtime.Log;

    public void Frame() => Runtime.Frame(FrameTime);

    public void RunFrames(int n) { for (int i = 0; i < n; i++) Frame(); }

    public void RunSeconds(float seconds)
    {
        float end = Runtime.Time.RealTime + seconds - FrameTime / 2;
        while (Runtime.Time.RealTime < end) Frame();
    }

    /// <summary>Runs frames until the condition holds; fails with the recent log when it does not within the limit.</summary>
    public void RunUntil(Func<bool> condition, float limitSeconds, string what)
    {
        float end = Runtime.Time.RealTime + limitSeconds;
        while (!condition())
        {
            if (Runtime.Time.RealTime >= end)
                throw new DriverTimeoutException($"not reached within {limitSeconds} s: {what} (scene {SceneName}, t={Time:0.00})\nlast log:\n  " +
                    string.Join("\n  ", Log.Lines.TakeLast(15)));
            Frame();
        }
    }

    public void RunUntilScene(string scene, float limitSeconds) => RunUntil(() => SceneName == scene, limitSeconds, $"scene {scene}");

    // ---- objects ----

    /// <summary>An object of the loaded scenes by exact name, active or not; fails if there is none.</summary>
    public GameObject Obj(string name) => Runtime.FindAny(name) ?? throw new InvalidOperationException($"no object '{name}' in scene {SceneName}");

    public T Comp<T>(string name) where T : class =>
        Obj(name).GetComponent<T>() ?? throw new InvalidOperationException($"object '{name}' has no {typeof(T).Name}");

    // ---- coordinates ----

    Camera Cam => Runtime.MainCamera ?? throw new InvalidOperationException("no main camera");

    public Vector2 ScreenOf(Vector2 world)
    {
        var s = Cam.WorldToScreen(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The screen point of an object's collider centre (else its position).</summary>
    public Vector2 ScreenOf(string name) => ScreenOf(WorldOf(name));

    public Vector2 WorldOf(string name)
    {
        var go = Obj(name);
        var c = go.GetComponent<BoxCollider>();
        var p = c != null ? go.TransformPoint(c.Center) : go.Position;
        return new Vector2(p.X, p.Y);
    }

    // ---- pointer (the mouse) ----

    public void Down(Vector2 world) { Input.MousePosition = ScreenOf(world); Input.MouseHeld = true; Frame(); }
    public void Down(string name) => Down(WorldOf(name));
    public void Move(Vector2 world) { Input.MousePosition = ScreenOf(world); Frame(); }
    public void Up() { Input.MouseHeld = false; Frame(); }
    public void Up(Vector2 world) { Input.MousePosition = ScreenOf(world); Input.MouseHeld = false; Frame(); }

    /// <summary>Press and release on an object (or point) a few frames apart, as a child's tap.</summary>
    public void Tap(string name, int holdFrames = 3) => Tap(WorldOf(name), holdFrames);

    public void Tap(Vector2 world, int holdFrames = 3)
    {
        Down(world);
        RunFrames(holdFrames);
        Up(world);
    }

    /// <summary>Holds the pointer on an object for a time, then lifts it there.</summary>
    public void Hold(string name, float seconds)
    {
        var at = WorldOf(name);
        Down(at);
        RunSeconds(seconds);
        Up(at);
    }

    /// <summary>Holds the pointer down on an object until the condition holds (or the limit), then lifts it.</summary>
    public void HoldUntil(string name, Func<bool> condition, float limitSeconds, string what)
    {
        var at = WorldOf(name);
        Down(at);
        try { RunUntil(condition, limitSeconds, what); }
        finally { Up(at); }
    }

    /// <summary>Presses at the first point, moves through the path (frames per segment) and releases at the last point.</summary>
    public void Drag(IReadOnlyList<Vector2> path, int framesPerSegment = 10, bool release = true)
    {
        Down(path[0]);
        for (int i = 1; i < path.Count; i++)
            for (int f = 1; f <= framesPerSegment; f++)
                Move(Vector2.Lerp(path[i - 1], path[i], f / (float)framesPerSegment));
        if (release) Up(path[^1]);
    }

    public void Drag(string from, Vector2 to, int frames = 20, bool release = true) => Drag(new[] { WorldOf(from), to }, frames, release);

    /// <summary>A tap at a screen point (pixels, origin bottom-left), for what is drawn above the world.</summary>
    public void TapScreen(Vector2 screen, int holdFrames = 3)
    {
        Input.MousePosition = screen;
        Input.MouseHeld = true;
        Frame();
        RunFrames(holdFrames);
        Input.MouseHeld = false;
        // one more frame: what the release set off is often delivered at the next frame's start
        RunFrames(2);
    }

    /// <summary>Clicks at a screen point this many times, each let go again within the one frame that is run.</summary>
    public void QuickClick(Vector2 screen, int clicks = 1)
    {
        for (int i = 0; i < clicks; i++) Input.QuickClick(screen);
        Frame();
    }

    /// <summary>A click on an object pressed and let go within one frame.</summary>
    public void QuickClick(string name, int clicks = 1) => QuickClick(ScreenOf(name), clicks);

    /// <summary>The screen point of a place in the UI layer (view units, centred, independent of the camera's moves).</summary>
    public Vector2 ScreenOfView(Vector2 view) => Runtime.Screen.ViewToScreen(view, Runtime.MainCamera);

    /// <summary>A tap on an object of the UI layer, at its position.</summary>
    public void TapUi(string name)
    {
        var p = Obj(name).Position;
        TapScreen(ScreenOfView(new Vector2(p.X, p.Y)));
    }

    // ---- fingers ----

    public void FingerDown(int id, Vector2 world) { Input.FingerDown(id, ScreenOf(world)); Frame(); }
    public void FingerMove(int id, Vector2 world) { Input.FingerMove(id, ScreenOf(world)); Frame(); }
    public void FingerUp(int id) { Input.FingerUp(id); Frame(); }

    // ---- keys ----

    /// <summary>Presses and releases the back key.</summary>
    public void Back()
    {
        Input.BackHeld = true;
        Frame();
        Input.BackHeld = false;
        Frame();
    }

    /// <summary>Presses a key, holds it for some frames and lets it go.</summary>
    public void PressKey(Key k, int holdFrames = 1)
    {
        Input.KeyDown(k);
        RunFrames(Math.Max(1, holdFrames));
        Input.KeyUp(k);
        Frame();
    }

    public void HoldKey(Key k) { Input.KeyDown(k); Frame(); }
    public void ReleaseKey(Key k) { Input.KeyUp(k); Frame(); }

    /// <summary>Presses a pad button for a frame and lets it go.</summary>
    public void PressPad(PadButton b, int holdFrames = 1)
    {
        Input.PadDown(b);
        RunFrames(Math.Max(1, holdFrames));
        Input.PadUp(b);
        Frame();
    }

    /// <summary>The clips played since the start, in order.</summary>
    public IEnumerable<string> PlayedClips => Audio.Played.Select(p => p.clip);
}
