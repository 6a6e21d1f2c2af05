namespace HouseCrew.Desktop;

/// <summary>A checked replay file: its events (read from the file as they are played, or sorted in memory), and a cut last line if there was one.</summary>
public sealed class ReplayFile(IEnumerable<ReplayEvent> events, int count, string? cut)
{
    public IEnumerable<ReplayEvent> Events { get; } = events;
    public int Count { get; } = count;
    /// <summary>Why the last line was left out (half a line: a recording cut short), or null.</summary>
    public string? Cut { get; } = cut;
}
