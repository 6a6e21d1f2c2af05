using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// P or a pad's Start pauses a level: <see cref="PauseScreen"/> holds the game's clock (and with it
/// the sound) and takes all input until it is let go. A key held down (its repeats) toggles once.
/// </summary>
public sealed class Pause : GameScript
{
    PauseScreen? _screen;
    bool _keyWas;

    public PauseScreen? Screen => _screen is { IsOpen: true } s ? s : null;

    protected override void Update()
    {
        bool key = Input.GetKey(Key.P) || Input.GetPad(PadButton.Start);
        bool pressed = !_keyWas && (Input.GetKeyDown(Key.P) || Input.GetPadDown(PadButton.Start));
        _keyWas = key;
        // not over an ad or the window away (the clock is held already), nor as the scene changes
        if (pressed && Screen == null && !Time.StandsStill && Runtime.PendingScene == null)
            _screen = PauseScreen.Open(Runtime);
    }

    // a pause must never outlive its level: the clock would stay held
    protected override void OnDestroy() => _screen?.Close();
}

/// <summary>
/// The paused game: the picture dimmed and a big play button in the middle, drawn above everything.
/// While it is up it holds the game's clock and takes every press and key; tapping the button, or P,
/// Start, Space, Enter (or the pad's A) lets the game go on. The key or finger that did so is kept
/// from the game until it is let go.
/// </summary>
public sealed class PauseScreen : IPointerInterceptor, IOverlay
{
    public const string Art = "art/common/pauseplay.svg";
    static readonly ulong GoKeys = KeyFrame.Bit(Key.P) | KeyFrame.Bit(Key.Space) | KeyFrame.Bit(Key.Enter);
    const PadButton GoPad = PadButton.Start | PadButton.A;
    static readonly Color Dim = new(0.12f, 0.08f, 0.05f, 0.55f);

    readonly Runtime _rt;
    ulong _keysWas;
    PadButton _padWas;
    bool _heldWas, _pressOnButton, _resumed, _closed;

    /// <summary>Up and holding the game (false once let go, while the resuming hand is still down).</summary>
    public bool IsOpen => !_resumed && !_closed;

    PauseScreen(Runtime rt)
    {
        _rt = rt;
        // the key that paused is down now: it must come up before it can resume
        _keysWas = KeyFrame.Bit(Key.P);
        _padWas = PadButton.Start;
    }

    public static PauseScreen Open(Runtime rt)
    {
        var s = new PauseScreen(rt);
        rt.Time.Hold(s);
        // first in line: the dimmed banner under it takes no press either
        rt.Input.Interceptors.Insert(0, s);
        rt.Overlays.Add(s);
        rt.Log.Info("pause: the game stands still");
        return s;
    }

    /// <summary>Lets the game go on; the hand that did it is still kept from the game until it lifts.</summary>
    public void Resume()
    {
        if (_resumed || _closed) return;
        _resumed = true;
        _rt.Time.Release(this);
        _rt.Overlays.Remove(this);
        _rt.Log.Info("pause: the game goes on");
    }

    /// <summary>Gone at once (its level ended).</summary>
    public void Close()
    {
        if (_closed) return;
        Resume();
        _closed = true;
        _rt.Input.Interceptors.Remove(this);
    }

    public bool Intercept(InputFrame frame, Runtime runtime)
    {
        bool touch = frame.Touches.Count > 0;
        bool held = touch ? frame.Touches[0].Phase is not (TouchPhase.Ended or TouchPhase.Canceled) : frame.MouseHeld;
        var at = touch ? frame.Touches[0].Position : frame.MousePosition;
        ulong keys = frame.Keys.Held;
        var pad = frame.Keys.Pad;
        // a fresh press, not the repeats of a key held down
        ulong fresh = (keys | frame.Keys.Pressed) & ~_keysWas;
        var freshPad = (pad | frame.Keys.PadPressed) & ~_padWas;
        _keysWas = keys;
        _padWas = pad;
        bool down = held && !_heldWas, up = !held && _heldWas;
        _heldWas = held;

        if (_resumed)
        {
            if (!held && keys == 0 && pad == PadButton.None && !frame.BackHeld && frame.Touches.Count == 0) Close();
            return true;
        }
        // each press and release as it came: a click let go within the frame presses the button too
        if (frame.Edges.Count > 0)
            foreach (var e in frame.Edges) Edge(e.Down, e.Position, runtime.Screen);
        else if (down || up) Edge(down, at, runtime.Screen);
        if ((fresh & GoKeys) != 0 || (freshPad & GoPad) != 0) Resume();
        return true;
    }

    void Edge(bool down, System.Numerics.Vector2 at, ScreenInfo screen)
    {
        if (down) _pressOnButton = OnButton(at, screen);
        else
        {
            if (_pressOnButton && OnButton(at, screen)) Resume();
            _pressOnButton = false;
        }
    }

    bool OnButton(System.Numerics.Vector2 p, ScreenInfo screen)
    {
        var r = ButtonRect(screen);
        float cx = r.X + r.Width / 2, cy = r.Y + r.Height / 2, radius = r.Width * 0.5f;
        float dx = p.X - cx, dy = p.Y - cy;
        return dx * dx + dy * dy <= radius * radius;
    }

    /// <summary>The play button: a third of the picture's height, in its middle.</summary>
    public static RectF ButtonRect(ScreenInfo screen)
    {
        var vp = screen.Viewport;
        float size = vp.Height * 0.36f;
        return new RectF(vp.X + (vp.Width - size) / 2, vp.Y + (vp.Height - size) / 2, size, size);
    }

    public void Draw(List<OverlayItem> into, ScreenInfo screen)
    {
        if (!IsOpen) return;
        into.Add(OverlayItem.Box(new RectF(0, 0, screen.Width, screen.Height), Dim));
        var r = ButtonRect(screen);
        // it breathes, gently, in real time (the game's clock is held)
        float bob = MathF.Sin(_rt.Time.RealTime * 2.2f) * r.Height * 0.025f;
        into.Add(OverlayItem.Picture(new RectF(r.X, r.Y + bob, r.Width, r.Height), Art));
    }
}
