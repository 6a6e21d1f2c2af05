using System.Globalization;
using System.Numerics;
using HouseCrew.Engine;

namespace HouseCrew.Desktop;

/// <summary>Writes the player's input as replay lines (world units, replay time) while passing it on unchanged.</summary>
public sealed class InputRecorder : IInputSource, IDisposable
{
    readonly ReplayClock _clock = new();
    readonly IInputSource _inner;
    readonly TextWriter _out;
    bool _mouseWas, _backWas;
    Vector2 _mouseAt;

    public const string Header = "# HouseCrew input recording: time (game seconds) event x y (world units) [finger]";

    /// <param name="writeHeader">False when the header is in the file already (written when it was opened).</param>
    public InputRecorder(IInputSource inner, TextWriter output, bool writeHeader = true)
    {
        _inner = inner;
        _out = output;
        if (writeHeader) _out.WriteLine(Header);
    }

    public void Poll(InputFrame frame, Runtime rt)
    {
        _inner.Poll(frame, rt);
        _clock.Tick(rt.Time);
        float t = _clock.Now;
        // presses and releases that came one by one are written as they came: a click inside a frame
        // is a down and an up at one time, which the player plays over two frames
        for (int i = 0; i < frame.Edges.Count; i++)
        {
            var e = frame.Edges[i];
            Write(t, e.Down ? "down" : "up", rt, e.Position, e.Id);
        }
        if (!HasEdges(frame, -1))
        {
            if (frame.MouseHeld && !_mouseWas) Write(t, "down", rt, frame.MousePosition, -1);
            else if (frame.MouseHeld && frame.MousePosition != _mouseAt) Write(t, "move", rt, frame.MousePosition, -1);
            else if (!frame.MouseHeld && _mouseWas) Write(t, "up", rt, frame.MousePosition, -1);
        }
        _mouseWas = frame.MouseHeld;
        _mouseAt = frame.MousePosition;
        for (int i = 0; i < frame.Touches.Count; i++)
        {
            var touch = frame.Touches[i];
            if (touch.Phase != TouchPhase.Moved && HasEdges(frame, touch.FingerId)) continue;
            switch (touch.Phase)
            {
                case TouchPhase.Began: Write(t, "down", rt, touch.Position, touch.FingerId); break;
                case TouchPhase.Moved: Write(t, "move", rt, touch.Position, touch.FingerId); break;
                case TouchPhase.Ended or TouchPhase.Canceled: Write(t, "up", rt, touch.Position, touch.FingerId); break;
            }
        }
        if (frame.BackHeld && !_backWas) _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{t:0.0000} back"));
        _backWas = frame.BackHeld;
    }

    static bool HasEdges(InputFrame frame, int id)
    {
        foreach (var e in frame.Edges) if (e.Id == id) return true;
        return false;
    }

    void Write(float t, string verb, Runtime rt, Vector2 screen, int finger)
    {
        var w = Places.ScreenToWorld(rt, screen);
        var line = finger < 0
            ? string.Create(CultureInfo.InvariantCulture, $"{t:0.0000} {verb} {w.X:0.####} {w.Y:0.####}")
            : string.Create(CultureInfo.InvariantCulture, $"{t:0.0000} {verb} {w.X:0.####} {w.Y:0.####} {finger}");
        _out.WriteLine(line);
    }

    public void Dispose() => _out.Dispose();
}
