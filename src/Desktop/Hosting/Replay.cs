using System.Globalization;
using System.Numerics;
using HouseCrew.Engine;

namespace HouseCrew.Desktop;

public enum ReplayVerb { Down, Move, Up, Back }

public enum ReplayPlace { None, World, Screen, Object }

/// <summary>One timed input event of a replay file.</summary>
public readonly record struct ReplayEvent(int Line, float Time, ReplayVerb Verb, ReplayPlace Place, Vector2 Position, string? Object, int Finger)
{
    /// <summary>The mouse rather than a finger.</summary>
    public bool IsMouse => Finger < 0;
}

/// <summary>A replay line that cannot be read: the run stops with its line number and exit code 2.</summary>
public sealed class ReplayFormatException(string file, int line, string message)
    : Exception($"{file} line {line}: {message}")
{
    public int LineNumber { get; } = line;
}

/// <summary>Reads the replay text format (docs/replay-format.md).</summary>
public static class ReplayParser
{
    /// <summary>Longer lines are not replay lines (a binary file, or one with no line breaks).</summary>
    public const int MaxLineLength = 1000;
    /// <summary>About ten hours of recorded dragging.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;
    const int QuoteLength = 24;

    /// <summary>Reads a file line by line, within <see cref="MaxLineLength"/> and <see cref="MaxFileBytes"/>.</summary>
    public static List<ReplayEvent> ParseFile(string path)
    {
        var file = Path.GetFileName(path);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (stream.CanSeek && stream.Length > MaxFileBytes)
            throw new ReplayFormatException(file, 0, $"the file is {stream.Length / (1024 * 1024)} MB; a replay may be at most {MaxFileBytes / (1024 * 1024)} MB");
        using var reader = new StreamReader(stream);
        return Parse(Lines(reader, file), file);
    }

    /// <summary>The lines of a text, refusing an over-long line or too much text (a device that never ends).</summary>
    static IEnumerable<string> Lines(TextReader reader, string file)
    {
        var line = new System.Text.StringBuilder();
        var buffer = new char[8192];
        long total = 0;
        int number = 1, n;
        while ((n = reader.Read(buffer, 0, buffer.Length)) > 0)
        {
            total += n;
            if (total > MaxFileBytes)
                throw new ReplayFormatException(file, number, $"more than {MaxFileBytes / (1024 * 1024)} MB of text; a replay may be at most that long");
            for (int i = 0; i < n; i++)
            {
                char c = buffer[i];
                if (c == '\n')
                {
                    if (line.Length > 0 && line[^1] == '\r') line.Length--;
                    yield return line.ToString();
                    line.Clear();
                    number++;
                    continue;
                }
                if (line.Length >= MaxLineLength)
                    throw new ReplayFormatException(file, number, $"the line is longer than {MaxLineLength} characters (starts '{Quote(line.ToString())}')");
                line.Append(c);
            }
        }
        if (line.Length > 0) yield return line.ToString();
    }

    public static List<ReplayEvent> Parse(IEnumerable<string> lines, string file = "replay")
    {
        var events = new List<ReplayEvent>();
        int number = 0;
        foreach (var raw in lines)
        {
            number++;
            var text = raw;
            int hash = text.IndexOf('#');
            if (hash >= 0) text = text[..hash];
            var t = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (t.Length == 0) continue;
            events.Add(ParseLine(t, number, file));
        }
        // hand-written files may add lines out of order; equal times keep their file order
        var sorted = events.Select((e, i) => (e, i)).OrderBy(p => p.e.Time).ThenBy(p => p.i).Select(p => p.e).ToList();
        return sorted;
    }

    /// <summary>A token as an error message shows it: short, and printable.</summary>
    static string Quote(string token)
    {
        var shown = token.Length > QuoteLength ? token[..QuoteLength] + "..." : token;
        return string.Concat(shown.Select(c => char.IsControl(c) ? '?' : c));
    }

    static bool NotFinite(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && !float.IsFinite(v);

    static ReplayEvent ParseLine(string[] t, int line, string file)
    {
        ReplayFormatException Bad(string what) => new(file, line, what);
        if (!float.TryParse(t[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var time) || !float.IsFinite(time) || time < 0)
            throw Bad($"'{Quote(t[0])}' is not a time in seconds (like 1.50)");
        if (t.Length < 2) throw Bad("a time needs an event after it: down, move, up or back");
        ReplayVerb verb = t[1] switch
        {
            "down" => ReplayVerb.Down,
            "move" => ReplayVerb.Move,
            "up" => ReplayVerb.Up,
            "back" => ReplayVerb.Back,
            _ => throw Bad($"unknown event '{Quote(t[1])}' (down, move, up or back)"),
        };
        if (verb == ReplayVerb.Back)
        {
            if (t.Length > 2) throw Bad($"'back' takes nothing after it, found '{Quote(t[2])}'");
            return new ReplayEvent(line, time, verb, ReplayPlace.None, default, null, -1);
        }
        int k = 2;
        var place = ReplayPlace.None;
        Vector2 pos = default;
        string? obj = null;
        // NaN and infinities read as numbers, but are no place on the screen
        for (int j = k; j < t.Length && j < k + 3; j++)
            if (NotFinite(t[j])) throw Bad($"the coordinate '{Quote(t[j])}' is not a number");
        if (k < t.Length && t[k].StartsWith('@'))
        {
            obj = t[k][1..];
            if (obj.Length == 0) throw Bad("'@' needs an object name");
            place = ReplayPlace.Object;
            k++;
        }
        else if (k < t.Length && t[k] == "px")
        {
            if (k + 2 >= t.Length || !Num(t[k + 1], out var x) || !Num(t[k + 2], out var y)) throw Bad("'px' needs two numbers: px X Y (screen pixels, origin bottom-left)");
            place = ReplayPlace.Screen;
            pos = new Vector2(x, y);
            k += 3;
        }
        else if (k + 1 < t.Length && Num(t[k], out var x) && Num(t[k + 1], out var y))
        {
            place = ReplayPlace.World;
            pos = new Vector2(x, y);
            k += 2;
        }
        int finger = -1;
        if (k < t.Length)
        {
            if (!int.TryParse(t[k], NumberStyles.None, CultureInfo.InvariantCulture, out finger))
                throw Bad(place == ReplayPlace.None && Num(t[k], out _)
                    ? $"'{t[1]}' needs a position: X Y in world units, px X Y, or @object"
                    : $"cannot read '{Quote(t[k])}': expected a finger id (0, 1, ...) or nothing");
            k++;
        }
        if (k < t.Length) throw Bad($"unexpected '{Quote(t[k])}' after the event");
        if (place == ReplayPlace.None && verb != ReplayVerb.Up)
            throw Bad($"'{t[1]}' needs a position: X Y in world units, px X Y, or @object");
        return new ReplayEvent(line, time, verb, place, pos, obj, finger);
    }

    static bool Num(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
}

/// <summary>Where replay and record meet the game: world, view (UI) and screen positions.</summary>
internal static class Places
{
    /// <summary>The centre of an object as a press aims at it: its collider's centre, else its position.</summary>
    public static Vector2 ScreenOfObject(Runtime rt, GameObject go)
    {
        var c = go.GetComponent<BoxCollider>();
        var p = c != null ? go.TransformPoint(c.Center) : go.Position;
        if (go.IsUi) return ViewToScreen(rt, new Vector2(p.X, p.Y));
        return WorldToScreen(rt, new Vector2(p.X, p.Y));
    }

    public static Vector2 WorldToScreen(Runtime rt, Vector2 world)
    {
        var cam = rt.MainCamera;
        if (cam != null) { var s = cam.WorldToScreen(new Vector3(world, 0)); return new Vector2(s.X, s.Y); }
        return ViewToScreen(rt, world);
    }

    public static Vector2 ScreenToWorld(Runtime rt, Vector2 screen)
    {
        var cam = rt.MainCamera;
        if (cam != null) { var w = cam.ScreenToWorld(new Vector3(screen, 0)); return new Vector2(w.X, w.Y); }
        return rt.ScreenToView(screen);
    }

    public static Vector2 ViewToScreen(Runtime rt, Vector2 view)
    {
        var vp = rt.Screen.Viewport;
        var cam = rt.MainCamera;
        float size = cam?.OrthographicSize ?? 5f, aspect = cam?.Aspect ?? 1.5f;
        return new Vector2(vp.X + (view.X / (size * aspect) + 1) / 2 * vp.Width, vp.Y + (view.Y / size + 1) / 2 * vp.Height);
    }
}

/// <summary>
/// A replay's time: the game's time, going on in real time while a full-screen ad holds the game's
/// clock still, so the press that closes the ad comes at its time. Without ads it is the game time.
/// </summary>
public sealed class ReplayClock
{
    public float Now { get; private set; }

    /// <summary>Called once a frame, after the runtime's clock has moved.</summary>
    public void Tick(Time t) => Now += t.StandsStill && !t.Paused ? t.RealDelta : t.DeltaTime;
}

/// <summary>Feeds a replay's events to the game in place of the mouse and keys, each at the first frame at or after its time.</summary>
public sealed class ReplayInput : IInputSource
{
    const float Epsilon = 1e-4f;
    readonly ReplayClock _clock = new();
    readonly List<ReplayEvent> _events;
    readonly SyntheticInput _input = new();
    readonly HashSet<int> _changed = new();
    int _next;
    bool _releaseBack;

    public ReplayInput(List<ReplayEvent> events) => _events = events;

    /// <summary>Set when an event cannot be played (its object is not there); the run stops with it.</summary>
    public string? Failure { get; private set; }
    public bool Finished => _next >= _events.Count && !_releaseBack;

    public void Poll(InputFrame frame, Runtime rt)
    {
        _changed.Clear();
        bool backThisFrame = false;
        if (_releaseBack) { _input.BackHeld = false; _releaseBack = false; backThisFrame = true; }
        _clock.Tick(rt.Time);
        float now = _clock.Now + Epsilon;
        while (_next < _events.Count && _events[_next].Time <= now && Failure == null)
        {
            var e = _events[_next];
            // one press or release per pointer per frame, so a down and an up never cancel out
            int key = e.Verb == ReplayVerb.Back ? int.MinValue : e.Finger;
            if (e.Verb != ReplayVerb.Move && (_changed.Contains(key) || (e.Verb == ReplayVerb.Back && backThisFrame))) break;
            if (e.Verb != ReplayVerb.Move) _changed.Add(key);
            _next++;
            Apply(e, rt);
            if (e.Verb == ReplayVerb.Back) backThisFrame = true;
        }
        _input.Poll(frame, rt);
    }

    void Apply(in ReplayEvent e, Runtime rt)
    {
        if (e.Verb == ReplayVerb.Back) { _input.BackHeld = true; _releaseBack = true; return; }
        Vector2? screen = null;
        switch (e.Place)
        {
            case ReplayPlace.World: screen = Places.WorldToScreen(rt, e.Position); break;
            case ReplayPlace.Screen: screen = e.Position; break;
            case ReplayPlace.Object:
                var go = rt.Find(e.Object!) ?? rt.FindAny(e.Object!);
                if (go == null) { Failure = $"replay line {e.Line}: no object named '{e.Object}' in scene {rt.ActiveScene?.Name} at {_clock.Now:0.00} s"; return; }
                screen = Places.ScreenOfObject(rt, go);
                break;
        }
        if (e.IsMouse)
        {
            if (screen is { } s) _input.MousePosition = s;
            _input.MouseHeld = e.Verb != ReplayVerb.Up;
            return;
        }
        switch (e.Verb)
        {
            case ReplayVerb.Down: _input.FingerDown(e.Finger, screen!.Value); break;
            case ReplayVerb.Move: _input.FingerMove(e.Finger, screen!.Value); break;
            case ReplayVerb.Up:
                if (screen is { } at) _input.FingerMove(e.Finger, at);
                _input.FingerUp(e.Finger);
                break;
        }
    }
}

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
