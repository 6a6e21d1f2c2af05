using System.Globalization;
using System.Numerics;

namespace HouseCrew.Desktop;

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
