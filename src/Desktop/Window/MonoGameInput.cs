using HouseCrew.Engine;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;

namespace HouseCrew.Desktop.Window;

/// <summary>
/// The mouse, touches and the back key (Escape, the browser/Android back key, a pad's Back) as the
/// runtime reads them: screen pixels with the origin at the bottom-left, y up.
/// </summary>
internal sealed class MonoGameInput : IInputSource
{
    readonly Func<(int w, int h)> _backBuffer;
    readonly Func<(int w, int h)> _client;
    readonly Dictionary<int, System.Numerics.Vector2> _lastTouch = new();

    public MonoGameInput(Func<(int w, int h)> backBuffer, Func<(int w, int h)> client)
    {
        _backBuffer = backBuffer;
        _client = client;
    }

    public void Poll(InputFrame frame, Runtime runtime)
    {
        var (bw, bh) = _backBuffer();
        var (cw, ch) = _client();
        // window points to back-buffer pixels (they differ on high-density screens)
        float sx = cw > 0 ? bw / (float)cw : 1, sy = ch > 0 ? bh / (float)ch : 1;
        var mouse = Mouse.GetState();
        frame.MousePosition = new System.Numerics.Vector2(mouse.X * sx, bh - mouse.Y * sy);
        frame.MouseHeld = mouse.LeftButton == ButtonState.Pressed;

        var kb = Keyboard.GetState();
        frame.BackHeld = kb.IsKeyDown(Keys.Escape) || kb.IsKeyDown(Keys.BrowserBack) || GamePad.GetState(0).Buttons.Back == ButtonState.Pressed;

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
}
