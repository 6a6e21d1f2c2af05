using System.Globalization;
using System.Numerics;

namespace HouseCrew.Engine;

/// <summary>
/// One line of the log. A line written every frame (a label and a number) keeps its parts and
/// makes its text only when something reads it, so writing it allocates nothing.
/// </summary>
public readonly struct LogLine : ISpanFormattable, IEquatable<LogLine>
{
    readonly string _text;
    readonly float _number;
    readonly bool _hasNumber;

    public float Time { get; }
    public bool IsError { get; }
    /// <summary>A line for the log file only (a script's per-frame line): the console shows info lines and errors.</summary>
    public bool IsDebug { get; }

    public LogLine(float time, bool isError, string text)
    {
        Time = time;
        IsError = isError;
        _text = text;
    }

    LogLine(float time, string label, float number, bool debug)
    {
        Time = time;
        _text = label;
        _number = number;
        _hasNumber = true;
        IsDebug = debug;
    }

    internal static LogLine Numbered(float time, string label, float number, bool debug = false) => new(time, label, number, debug);

    /// <summary>The line's text (made afresh for a numbered line: read it off the frame path).</summary>
    public string Text => _hasNumber ? string.Create(CultureInfo.InvariantCulture, $"{_text}{_number}") : _text;

    /// <summary>Whether the text starts so, without making it.</summary>
    public bool StartsWith(string start)
    {
        if (!_hasNumber || start.Length <= _text.Length) return _text.StartsWith(start, StringComparison.Ordinal);
        if (!start.StartsWith(_text, StringComparison.Ordinal)) return false;
        Span<char> text = stackalloc char[_text.Length + 32];
        return TryFormat(text, out int n) && text[..n].StartsWith(start, StringComparison.Ordinal);
    }

    /// <summary>The text into a span (a numbered line without making a string).</summary>
    public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format = default, IFormatProvider? provider = null)
    {
        charsWritten = 0;
        if (!_text.AsSpan().TryCopyTo(destination)) return false;
        if (!_hasNumber) { charsWritten = _text.Length; return true; }
        if (!_number.TryFormat(destination[_text.Length..], out int n, default, CultureInfo.InvariantCulture)) return false;
        charsWritten = _text.Length + n;
        return true;
    }

    public string ToString(string? format, IFormatProvider? formatProvider) => Text;
    public override string ToString() => IsError ? "ERROR " + Text : Text;
    public bool Equals(LogLine other) => Time == other.Time && IsError == other.IsError && Text == other.Text;
    public override bool Equals(object? obj) => obj is LogLine l && Equals(l);
    public override int GetHashCode() => HashCode.Combine(Time, IsError, Text);
}

/// <summary>The plain log and the error log: one line each, kept for tests and copied to sinks.</summary>
public sealed class Log
{
    readonly List<LogLine> _lines = new();
    readonly Func<float> _clock;
    public int Capacity = 20000;
    public event Action<LogLine>? Written;

    public Log(Func<float> clock) => _clock = clock;

    public IReadOnlyList<LogLine> Lines => _lines;

    /// <summary>
    /// Makes room for <see cref="Capacity"/> lines now (a long run's host, before its first frame): a
    /// scene that writes a line every frame would otherwise grow the list in one of its frames.
    /// </summary>
    public void Reserve()
    {
        if (_lines.Capacity < Capacity) _lines.Capacity = Capacity;
    }

    // a line may quote a damaged file: its raw bytes are shown as escapes, and it stays one line
    public void Info(string text) => Write(new LogLine(_clock(), false, Printable.Escape(text)));
    /// <summary>A line of a label and a number ("X1 :0.25"), written without allocating.</summary>
    public void Info(string label, float number) => Write(LogLine.Numbered(_clock(), label, number));
    /// <summary>A debug line of a label and a number, for a line written every frame: kept and written to log files, not echoed to the console.</summary>
    public void Debug(string label, float number) => Write(LogLine.Numbered(_clock(), label, number, debug: true));
    public void Error(string text) => Write(new LogLine(_clock(), true, Printable.Escape(text)));

    void Write(LogLine line)
    {
        if (_lines.Count >= Capacity) _lines.RemoveRange(0, Capacity / 4);
        // past the first lines it grows to its full size at once: doubling a step at a time would be
        // a copy every so often in a scene that writes a line each frame
        else if (_lines.Count == _lines.Capacity && _lines.Capacity >= 256 && _lines.Capacity < Capacity) _lines.Capacity = Capacity;
        _lines.Add(line);
        Written?.Invoke(line);
    }

    public IEnumerable<string> Texts => _lines.Select(l => l.Text);
    public IEnumerable<string> Errors => _lines.Where(l => l.IsError).Select(l => l.Text);
    public void Clear() => _lines.Clear();
}
