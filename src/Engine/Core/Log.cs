using System.Numerics;

namespace HouseCrew.Engine;

public readonly record struct LogLine(float Time, bool IsError, string Text)
{
    public override string ToString() => IsError ? "ERROR " + Text : Text;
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

    public void Info(string text) => Write(new LogLine(_clock(), false, text));
    public void Error(string text) => Write(new LogLine(_clock(), true, text));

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
