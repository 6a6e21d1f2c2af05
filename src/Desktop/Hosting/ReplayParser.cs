using System.Globalization;
using System.Numerics;
using HouseCrew.Engine;

namespace HouseCrew.Desktop;

/// <summary>Reads the replay text format (docs/replay-format.md).</summary>
public static class ReplayParser
{
    /// <summary>Longer lines are not replay lines (a binary file, or one with no line breaks).</summary>
    public const int MaxLineLength = 1000;
    /// <summary>About ten hours of recorded dragging.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;
    const int QuoteLength = 24;

    /// <summary>Reads a file line by line, within <see cref="MaxLineLength"/> and <see cref="MaxFileBytes"/>, into a list by time.</summary>
    public static List<ReplayEvent> ParseFile(string path)
    {
        return Open(path).Events.ToList();
    }

    /// <summary>
    /// A replay file, read once whole to check every line before the run starts; then played from
    /// the file a line at a time (a long recording is not held in memory), or, when its lines are
    /// not in time order (hand-written), from a sorted list.
    /// </summary>
    public static ReplayFile Open(string path)
    {
        var file = Path.GetFileName(path);
        // a pipe would hold the start for good, a device never ends: only a file is read
        if (RegularFile.Kind(path) is { } kind) throw new ReplayFormatException(file, 0, $"it is {kind}, not a regular file");
        int events = 0, cutAt = 0;
        bool sorted = true;
        float last = float.MinValue;
        string? cut = null;
        using (var reader = Reader(path, file))
            foreach (var (number, text, ended) in Lines(reader, file))
            {
                ReplayEvent? e;
                try { e = ParseText(text, number, file); }
                // a recording that ran out of disk ends in half a line: the whole lines before it still play
                catch (ReplayFormatException x) when (!ended)
                {
                    cut = $"{file} line {number} is cut short ({x.Message[(x.Message.IndexOf(": ", StringComparison.Ordinal) + 2)..]}); the {events} events before it play";
                    cutAt = number;
                    break;
                }
                if (e is not { } ev) continue;
                events++;
                if (ev.Time < last) sorted = false;
                last = Math.Max(last, ev.Time);
            }
        if (sorted) return new ReplayFile(Stream(path, file, cutAt), events, cut);
        var list = new List<ReplayEvent>(events);
        list.AddRange(Stream(path, file, cutAt));
        SortByTime(list);
        return new ReplayFile(list, events, cut);
    }

    static StreamReader Reader(string path, string file)
    {
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (stream.CanSeek && stream.Length > MaxFileBytes)
        {
            stream.Dispose();
            throw new ReplayFormatException(file, 0, $"the file is {new FileInfo(path).Length / (1024 * 1024)} MB; a replay may be at most {MaxFileBytes / (1024 * 1024)} MB");
        }
        return new StreamReader(stream);
    }

    /// <summary>The file's events in file order, read as they are asked for, up to a cut line (0: none).</summary>
    static IEnumerable<ReplayEvent> Stream(string path, string file, int cutAt)
    {
        using var reader = Reader(path, file);
        foreach (var (number, text, _) in Lines(reader, file))
        {
            if (number == cutAt) yield break;
            if (ParseText(text, number, file) is { } e) yield return e;
        }
    }

    /// <summary>The lines of a text, refusing an over-long line or too much text; each says whether a line break ended it.</summary>
    static IEnumerable<(int number, string text, bool ended)> Lines(TextReader reader, string file)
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
                    yield return (number, line.ToString(), true);
                    line.Clear();
                    number++;
                    continue;
                }
                if (line.Length >= MaxLineLength)
                    throw new ReplayFormatException(file, number, $"the line is longer than {MaxLineLength} characters (starts '{Quote(line.ToString())}')");
                line.Append(c);
            }
        }
        if (line.Length > 0) yield return (number, line.ToString(), false);
    }

    /// <summary>One line's event, or null for a blank or comment line.</summary>
    static ReplayEvent? ParseText(string text, int number, string file)
    {
        int hash = text.IndexOf('#');
        if (hash >= 0) text = text[..hash];
        var t = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        return t.Length == 0 ? null : ParseLine(t, number, file);
    }

    public static List<ReplayEvent> Parse(IEnumerable<string> lines, string file = "replay")
    {
        var events = new List<ReplayEvent>();
        int number = 0;
        foreach (var raw in lines)
            if (ParseText(raw, ++number, file) is { } e) events.Add(e);
        SortByTime(events);
        return events;
    }

    // hand-written files may add lines out of order; equal times keep their file order
    static void SortByTime(List<ReplayEvent> events) =>
        events.Sort((a, b) => a.Time != b.Time ? a.Time.CompareTo(b.Time) : a.Line.CompareTo(b.Line));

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
        if (t.Length < 2) throw Bad("a time needs an event after it: " + Verbs);
        ReplayVerb verb = t[1] switch
        {
            "down" => ReplayVerb.Down,
            "move" => ReplayVerb.Move,
            "up" => ReplayVerb.Up,
            "back" => ReplayVerb.Back,
            "key" => ReplayVerb.Key,
            "keydown" => ReplayVerb.KeyDown,
            "keyup" => ReplayVerb.KeyUp,
            "pad" => ReplayVerb.Pad,
            "paddown" => ReplayVerb.PadDown,
            "padup" => ReplayVerb.PadUp,
            "stick" => ReplayVerb.Stick,
            _ => throw Bad($"unknown event '{Quote(t[1])}' ({Verbs})"),
        };
        if (verb is ReplayVerb.Key or ReplayVerb.KeyDown or ReplayVerb.KeyUp)
        {
            if (t.Length != 3 || KeyOf(t[2]) is not { } key) throw Bad($"'{t[1]}' needs one key name: {KeyNames}");
            return new ReplayEvent(line, time, verb, ReplayPlace.None, default, null, -1) { Code = (int)key };
        }
        if (verb is ReplayVerb.Pad or ReplayVerb.PadDown or ReplayVerb.PadUp)
        {
            if (t.Length != 3 || PadOf(t[2]) is not { } button) throw Bad($"'{t[1]}' needs one pad button name: {PadNames}");
            return new ReplayEvent(line, time, verb, ReplayPlace.None, default, null, -1) { Code = (int)button };
        }
        if (verb == ReplayVerb.Stick)
        {
            if (t.Length != 4 || !Num(t[2], out var sx) || !Num(t[3], out var sy) || Math.Abs(sx) > 1 || Math.Abs(sy) > 1)
                throw Bad("'stick' needs two numbers from -1 to 1: stick X Y");
            return new ReplayEvent(line, time, verb, ReplayPlace.None, new Vector2(sx, sy), null, -1);
        }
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

    const string Verbs = "down, move, up, back, key, keydown, keyup, pad, paddown, padup or stick";

    /// <summary>A key's name in a replay: the game's key name in lower case; digits also as 0..9.</summary>
    public static string NameOf(Key k) => k.ToString().ToLowerInvariant();
    public static string NameOf(PadButton b) => b.ToString().ToLowerInvariant();

    static readonly string KeyNames = string.Join(", ", Enum.GetValues<Key>().Select(NameOf));
    static readonly string PadNames = string.Join(", ", Enum.GetValues<PadButton>().Where(b => b != PadButton.None).Select(NameOf));

    static Key? KeyOf(string s)
    {
        if (s.Length == 1 && s[0] is >= '0' and <= '9') return Key.D0 + (s[0] - '0');
        foreach (var k in Enum.GetValues<Key>()) if (NameOf(k) == s) return k;
        return null;
    }

    static PadButton? PadOf(string s)
    {
        foreach (var b in Enum.GetValues<PadButton>()) if (b != PadButton.None && NameOf(b) == s) return b;
        return null;
    }

    static bool Num(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
}
