using HouseCrew.Engine;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;

namespace HouseCrew.Desktop.Window;

/// <summary>
/// The mouse, touches, keys, the first gamepad and the back key (Escape, the browser/Android back key, a pad's Back or B) as the
/// runtime reads them: screen pixels with the origin at the bottom-left, y up.
/// </summary>
internal sealed class MonoGameInput : IInputSource, IDisposable
{
    readonly Func<(int w, int h)> _backBuffer;
    readonly Func<(int w, int h)> _client;
    readonly Dictionary<int, System.Numerics.Vector2> _lastTouch = new();
    readonly Func<Microsoft.Xna.Framework.GameWindow?>? _window;
    bool _listening;
    // button and finger events as they come; without them the mouse's state once a frame and MonoGame's touch panel
    readonly SdlPointerEvents _events = new();
    bool _watching;
    // keys that went down between two polls: a tap shorter than a frame still counts
    ulong _latched;
    PadButton _padWas;
    Microsoft.Xna.Framework.Point _windowWas;
    (int, int) _desktopWas;

    public MonoGameInput(Func<(int w, int h)> backBuffer, Func<(int w, int h)> client, Func<Microsoft.Xna.Framework.GameWindow?>? window = null)
    {
        _backBuffer = backBuffer;
        _client = client;
        _window = window;
    }

    static readonly (Keys key, Key to)[] KeyMap =
    [
        (Keys.Escape, Key.Escape), (Keys.Space, Key.Space), (Keys.Enter, Key.Enter), (Keys.Tab, Key.Tab),
        (Keys.LeftShift, Key.Shift), (Keys.RightShift, Key.Shift), (Keys.LeftAlt, Key.Alt), (Keys.RightAlt, Key.Alt), (Keys.Back, Key.Backspace),
        (Keys.Left, Key.Left), (Keys.Right, Key.Right), (Keys.Up, Key.Up), (Keys.Down, Key.Down),
        (Keys.P, Key.P), (Keys.M, Key.M),
        (Keys.D0, Key.D0), (Keys.D1, Key.D1), (Keys.D2, Key.D2), (Keys.D3, Key.D3), (Keys.D4, Key.D4),
        (Keys.D5, Key.D5), (Keys.D6, Key.D6), (Keys.D7, Key.D7), (Keys.D8, Key.D8), (Keys.D9, Key.D9),
        (Keys.NumPad0, Key.D0), (Keys.NumPad1, Key.D1), (Keys.NumPad2, Key.D2), (Keys.NumPad3, Key.D3), (Keys.NumPad4, Key.D4),
        (Keys.NumPad5, Key.D5), (Keys.NumPad6, Key.D6), (Keys.NumPad7, Key.D7), (Keys.NumPad8, Key.D8), (Keys.NumPad9, Key.D9),
    ];

    static bool Map(Keys k, out Key to)
    {
        foreach (var (key, t) in KeyMap)
            if (key == k) { to = t; return true; }
        to = default;
        return false;
    }

    void Listen()
    {
        if (_listening || _window?.Invoke() is not { } w) return;
        _listening = true;
        w.KeyDown += (_, e) => KeyWentDown(e.Key);
        _watching = _events.Watch();
    }

    /// <summary>A key went down (the window's event, between two polls).</summary>
    internal void KeyWentDown(Keys key)
    {
        if (Map(key, out var k)) _latched |= KeyFrame.Bit(k);
    }

    /// <summary>The keys held now and those that went down since the last poll, into the frame.</summary>
    internal void TakeKeys(InputFrame frame, ulong held, bool backHeld)
    {
        frame.Keys.Held = held;
        frame.Keys.Pressed |= _latched;
        // an Escape let go within the frame is still a back press: held this frame, up at the next
        frame.BackHeld = backHeld || (_latched & KeyFrame.Bit(Key.Escape)) != 0;
        _latched = 0;
    }

    /// <summary>The SDL events of the window's pointers, as they came (tests feed it synthetic ones).</summary>
    internal SdlPointerEvents Events => _events;

    public void Dispose() => _events.Dispose();

    public void Poll(InputFrame frame, Runtime runtime)
    {
        var (bw, bh) = _backBuffer();
        var (cw, ch) = _client();
        // window points to back-buffer pixels (they differ on high-density screens)
        float sx = cw > 0 ? bw / (float)cw : 1, sy = ch > 0 ? bh / (float)ch : 1;
        var mouse = Mouse.GetState();
        frame.MousePosition = new System.Numerics.Vector2(mouse.X * sx, bh - mouse.Y * sy);
        // where the pointer is on the desktop: a window dragged, or gone full screen, under a still pointer moves no hand
        var origin = _window?.Invoke()?.ClientBounds.Location ?? Microsoft.Xna.Framework.Point.Zero;
        var onDesktop = (origin.X + mouse.X, origin.Y + mouse.Y);
        frame.MouseMovedByWindow = origin != _windowWas && onDesktop == _desktopWas;
        _windowWas = origin;
        _desktopWas = onDesktop;
        frame.MouseHeld = mouse.LeftButton == ButtonState.Pressed;

        Listen();
        var kb = Keyboard.GetState();
        var pad = GamePad.GetState(0);
        ulong held = 0;
        foreach (var (key, to) in KeyMap)
            if (kb.IsKeyDown(key)) held |= KeyFrame.Bit(to);
        frame.Keys.Pad = pad.IsConnected ? Buttons(pad) : PadButton.None;
        frame.Keys.PadPressed |= frame.Keys.Pad & ~_padWas;
        _padWas = frame.Keys.Pad;
        var stick = pad.IsConnected ? pad.ThumbSticks.Left : Microsoft.Xna.Framework.Vector2.Zero;
        frame.Keys.Stick = stick.Length() < 0.35f ? default : new System.Numerics.Vector2(stick.X, stick.Y);
        // the pad's B is the back key, as on a console
        TakeKeys(frame, held, kb.IsKeyDown(Keys.Escape) || kb.IsKeyDown(Keys.BrowserBack)
            || pad.Buttons.Back == ButtonState.Pressed || pad.Buttons.B == ButtonState.Pressed);

        if (_watching)
        {
            DrainEvents(frame, (bw, bh), (cw, ch));
            return;
        }
        var touches = TouchPanel.GetState();
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var at = new System.Numerics.Vector2(t.Position.X * sx, bh - t.Position.Y * sy);
            TouchPhase phase;
            switch (t.State)
            {
                case TouchLocationState.Pressed: phase = TouchPhase.Began; _lastTouch[t.Id] = at; break;
                case TouchLocationState.Moved:
                    phase = _lastTouch.TryGetValue(t.Id, out var was) && was == at ? TouchPhase.Stationary : TouchPhase.Moved;
                    _lastTouch[t.Id] = at;
                    break;
                case TouchLocationState.Released: phase = TouchPhase.Ended; _lastTouch.Remove(t.Id); break;
                default: continue;
            }
            frame.Touches.Add(new Touch { FingerId = t.Id, Position = at, Phase = phase });
        }
    }

    /// <summary>The button and finger events since the last frame, in the runtime's screen pixels.</summary>
    internal void DrainEvents(InputFrame frame, (int w, int h) backBuffer, (int w, int h) client)
    {
        var (bw, bh) = backBuffer;
        var (cw, ch) = client;
        float sx = cw > 0 ? bw / (float)cw : 1, sy = ch > 0 ? bh / (float)ch : 1;
        _events.Drain(frame, new System.Numerics.Vector2(sx, sy), bh, client);
    }

    static PadButton Buttons(GamePadState p)
    {
        var b = PadButton.None;
        if (p.Buttons.A == ButtonState.Pressed) b |= PadButton.A;
        if (p.Buttons.B == ButtonState.Pressed) b |= PadButton.B;
        if (p.Buttons.X == ButtonState.Pressed) b |= PadButton.X;
        if (p.Buttons.Y == ButtonState.Pressed) b |= PadButton.Y;
        if (p.Buttons.Start == ButtonState.Pressed) b |= PadButton.Start;
        if (p.Buttons.Back == ButtonState.Pressed) b |= PadButton.Back;
        if (p.Buttons.LeftShoulder == ButtonState.Pressed) b |= PadButton.LeftShoulder;
        if (p.Buttons.RightShoulder == ButtonState.Pressed) b |= PadButton.RightShoulder;
        if (p.DPad.Up == ButtonState.Pressed) b |= PadButton.DpadUp;
        if (p.DPad.Down == ButtonState.Pressed) b |= PadButton.DpadDown;
        if (p.DPad.Left == ButtonState.Pressed) b |= PadButton.DpadLeft;
        if (p.DPad.Right == ButtonState.Pressed) b |= PadButton.DpadRight;
        return b;
    }
}
