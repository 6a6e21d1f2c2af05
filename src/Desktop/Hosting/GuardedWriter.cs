namespace HouseCrew.Desktop;

/// <summary>
/// A log or recording file that may stop being writable (disk full, a closed pipe) while the game runs:
/// the first failure is reported once, the file is given up, and the game plays on.
/// </summary>
public sealed class GuardedWriter : TextWriter
{
    readonly TextWriter _inner;
    readonly string _what;
    readonly Action<string> _report;

    public GuardedWriter(TextWriter inner, string what, Action<string>? report = null)
    {
        _inner = inner;
        _what = what;
        _report = report ?? (m => { try { Console.Error.WriteLine(m); } catch (IOException) { } });
    }

    /// <summary>Set once writing failed; nothing more is written.</summary>
    public bool Failed { get; private set; }

    public override System.Text.Encoding Encoding => _inner.Encoding;

    void Guard(Action<TextWriter> write)
    {
        if (Failed) return;
        try { write(_inner); }
        catch (Exception e) when (Expected(e)) { GiveUp(e); }
    }

    static bool Expected(Exception e) => e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException;

    void GiveUp(Exception e)
    {
        Failed = true;
        _report($"HouseCrew: cannot write {_what} any more ({e.Message}); it stops here, the game goes on");
        try { _inner.Dispose(); } catch (Exception) { }
    }

    /// <summary>Writes without a closure: the log's lines come through here every frame in some scenes.</summary>
    public override void Write(ReadOnlySpan<char> value)
    {
        if (Failed) return;
        try { _inner.Write(value); }
        catch (Exception e) when (Expected(e)) { GiveUp(e); }
    }

    public override void Write(char value) => Guard(w => w.Write(value));
    public override void Write(string? value) => Guard(w => w.Write(value));
    public override void WriteLine(string? value) => Guard(w => w.WriteLine(value));
    public override void Flush() => Guard(w => w.Flush());

    protected override void Dispose(bool disposing)
    {
        if (disposing && !Failed)
        {
            Guard(w => w.Flush());
            try { _inner.Dispose(); } catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        }
        base.Dispose(disposing);
    }

    /// <summary>
    /// Opens FILE for --log or --record: its folder is made, and a first line is written at once, so a
    /// path that cannot be written (a folder, a full device) is bad usage before the game starts.
    /// </summary>
    public static GuardedWriter Open(string option, string path, string firstLine, Action<string>? report = null)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var w = new StreamWriter(path, false) { AutoFlush = true };
            try { w.WriteLine(firstLine); }
            catch { try { w.Dispose(); } catch (IOException) { } throw; }
            return new GuardedWriter(w, $"--{option} {path}", report);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new UsageException($"--{option}: cannot write '{path}': {e.Message}");
        }
    }
}
