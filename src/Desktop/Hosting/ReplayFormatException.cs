namespace HouseCrew.Desktop;

/// <summary>A replay line that cannot be read: the run stops with its line number and exit code 2.</summary>
public sealed class ReplayFormatException(string file, int line, string message)
    : Exception(line > 0 ? $"{file} line {line}: {message}" : $"{file}: {message}")
{
    public int LineNumber { get; } = line;
}
