namespace HouseCrew.Desktop;

/// <summary>
/// The log file every run keeps in the per-user folder, so a start that fails after a double-click
/// leaves its reason somewhere: logs/housecrew.log is this run, housecrew.1.log the one before, up
/// to <see cref="KeptRuns"/> runs. Bounded: past <see cref="FullBytes"/> a run's file takes only
/// info lines and errors (not the per-frame debug lines), past twice that nothing more.
/// A file that cannot be made or written means no log file, never a failed start.
/// </summary>
public sealed class RunLog : IDisposable
{
    public const int KeptRuns = 5;
    public const long FullBytes = 2L * 1024 * 1024;
    public const string FileName = "housecrew.log";

    readonly StreamWriter _writer;
    long _written;
    bool _debugDropped, _stopped, _failed;

    public string FilePath { get; }

    RunLog(string path, StreamWriter writer)
    {
        FilePath = path;
        _writer = writer;
    }

    public static string FolderIn(string userDataDir) => Path.Combine(userDataDir, "logs");

    /// <summary>The run's log file, the earlier runs' moved one place down; null when the folder cannot be written.</summary>
    public static RunLog? Open(string userDataDir)
    {
        var dir = FolderIn(userDataDir);
        string Numbered(int n) => Path.Combine(dir, n == 0 ? FileName : $"housecrew.{n}.log");
        try
        {
            Directory.CreateDirectory(dir);
            for (int n = KeptRuns - 1; n >= 0; n--)
            {
                // another run may be moving them at the same time: each step on its own
                try
                {
                    if (!File.Exists(Numbered(n))) continue;
                    if (n == KeptRuns - 1) File.Delete(Numbered(n));
                    else File.Move(Numbered(n), Numbered(n + 1), true);
                }
                catch (IOException) { }
            }
            var path = Numbered(0);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 4096);
            return new RunLog(path, new StreamWriter(stream, new System.Text.UTF8Encoding(false), 4096));
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>One formatted line (with its line break). Debug lines wait in the buffer; the others are flushed at once, so a crash leaves them.</summary>
    public void Write(ReadOnlySpan<char> line, bool debug = false)
    {
        if (_stopped || _failed) return;
        if (debug && _written >= FullBytes)
        {
            if (!_debugDropped) { _debugDropped = true; Put("# the log is full: per-frame lines stop here\n", false); }
            return;
        }
        if (_written >= 2 * FullBytes)
        {
            _stopped = true;
            Put("# the log is full: it stops here\n", false);
            return;
        }
        Put(line, debug);
    }

    public void WriteLine(string text) => Write(text + "\n");

    void Put(ReadOnlySpan<char> text, bool debug)
    {
        try
        {
            _writer.Write(text);
            _written += text.Length;
            if (!debug) _writer.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // a full disk: the game goes on without its log file
            _failed = true;
        }
    }

    public void Dispose()
    {
        try { _writer.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
    }
}
