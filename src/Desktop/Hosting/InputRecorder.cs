/*
 * Turns live input into replay text by comparing frames. Each Poll lets the wrapped source fill
 * the frame, moves the replay clock, then writes a line for each difference from the state kept by
 * the previous Poll: pointers first, then keys, pad and stick, then back. That kept state is what
 * tells a new press from one still held, so Poll must run once per frame, even when nothing
 * happens. Pointer positions pass through the current camera into world units before they are
 * written.
 */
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
    ulong _keysWas;
    PadButton _padWas;
    Vector2 _stickWas;
    static readonly Key[] AllKeys = Enum.GetValues<Key>();
    static readonly PadButton[] AllButtons = Enum.GetValues<PadButton>().Where(b => b != PadButton.None).ToArray();

    /// <summary>
    /// The leading '#' makes the parser drop this line as a comment.
    /// </summary>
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
        // Must come first: all the code below reads what the inner source puts in the frame.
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
        // Id -1 is the mouse. When its edges were written above, comparing held states as well
        // would write the same press twice.
        if (!HasEdges(frame, -1))
        {
            if (frame.MouseHeld && !_mouseWas) Write(t, "down", rt, frame.MousePosition, -1);
            else if (frame.MouseHeld && frame.MousePosition != _mouseAt) Write(t, "move", rt, frame.MousePosition, -1);
            else if (!frame.MouseHeld && _mouseWas) Write(t, "up", rt, frame.MousePosition, -1);
        }
        // Stored even when edges were used, so the next frame does not report this press again.
        _mouseWas = frame.MouseHeld;
        _mouseAt = frame.MousePosition;
        for (int i = 0; i < frame.Touches.Count; i++)
        {
            var touch = frame.Touches[i];
            // Edges already gave this finger's down or up; only its movement is still to be
            // written.
            if (touch.Phase != TouchPhase.Moved && HasEdges(frame, touch.FingerId)) continue;
            switch (touch.Phase)
            {
                case TouchPhase.Began: Write(t, "down", rt, touch.Position, touch.FingerId); break;
                case TouchPhase.Moved: Write(t, "move", rt, touch.Position, touch.FingerId); break;
                case TouchPhase.Ended or TouchPhase.Canceled: Write(t, "up", rt, touch.Position, touch.FingerId); break;
            }
        }
        WriteKeys(t, frame.Keys);
        // Escape and the pad's B and Back are written as themselves; "back" is a back key of its own
        bool backByKey = frame.Keys.IsHeld(Key.Escape) || (frame.Keys.Pressed & KeyFrame.Bit(Key.Escape)) != 0
            || ((frame.Keys.Pad | frame.Keys.PadPressed) & (PadButton.B | PadButton.Back)) != 0;
        if (frame.BackHeld && !_backWas && !backByKey) _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{t:0.0000} back"));
        _backWas = frame.BackHeld;
    }

    void WriteKeys(float t, in KeyFrame keys)
    {
        // Pressed forces the scan for a tap that leaves Held equal to the last frame's. Such a key
        // has now and was false but tapped true, giving "key" rather than "keydown" or "keyup".
        if (keys.Held != _keysWas || keys.Pressed != 0)
            foreach (var k in AllKeys)
            {
                ulong bit = KeyFrame.Bit(k);
                bool now = (keys.Held & bit) != 0, was = (_keysWas & bit) != 0, tapped = (keys.Pressed & bit) != 0;
                string? verb = now && !was ? "keydown" : !now && was ? "keyup" : !now && tapped ? "key" : null;
                if (verb != null) _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{t:0.0000} {verb} {ReplayParser.NameOf(k)}"));
            }
        _keysWas = keys.Held;
        if (keys.Pad != _padWas || keys.PadPressed != PadButton.None)
            foreach (var b in AllButtons)
            {
                bool now = (keys.Pad & b) != 0, was = (_padWas & b) != 0, tapped = (keys.PadPressed & b) != 0;
                string? verb = now && !was ? "paddown" : !now && was ? "padup" : !now && tapped ? "pad" : null;
                if (verb != null) _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{t:0.0000} {verb} {ReplayParser.NameOf(b)}"));
            }
        _padWas = keys.Pad;
        // The line holds the stick's whole position, not a change, so it stands until the next
        // stick line.
        if (keys.Stick != _stickWas)
        {
            _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{t:0.0000} stick {keys.Stick.X:0.###} {keys.Stick.Y:0.###}"));
            _stickWas = keys.Stick;
        }
    }

    static bool HasEdges(InputFrame frame, int id)
    {
        foreach (var e in frame.Edges) if (e.Id == id) return true;
        return false;
    }

    void Write(float t, string verb, Runtime rt, Vector2 screen, int finger)
    {
        var w = Places.ScreenToWorld(rt, screen);
        // The mouse's -1 is left out: the parser takes a missing finger as the mouse and accepts
        // no sign in an id. Finger 0 at (2.5, -1) ends "2.5 -1 0", the mouse "2.5 -1".
        var line = finger < 0
            ? string.Create(CultureInfo.InvariantCulture, $"{t:0.0000} {verb} {w.X:0.####} {w.Y:0.####}")
            : string.Create(CultureInfo.InvariantCulture, $"{t:0.0000} {verb} {w.X:0.####} {w.Y:0.####} {finger}");
        _out.WriteLine(line);
    }

    /// <summary>
    /// Closes the writer passed to the constructor; the inner source is left to its owner.
    /// </summary>
    public void Dispose() => _out.Dispose();
}
