using System.Runtime.InteropServices;
using System.Text;

namespace HouseCrew.Engine;

/// <summary>A path that is not a plain file of data (a folder, a pipe, a device), or one too big to read.</summary>
public sealed class NotReadableFileException(string message) : IOException(message);

/// <summary>
/// Reads files the game did not write itself (content, cached art, settings, replays) safely: only
/// regular files, and only up to a size. Opening a named pipe waits for a writer that may never
/// come, and a device such as /dev/zero never ends, so both are refused before they are opened.
/// </summary>
public static class RegularFile
{
    // the .NET runtime's own file-status call: its mode field is the same on every Unix it runs on
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);

    const int ModeOffset = 4, TypeMask = 0xF000;
    static bool _noStat;

    /// <summary>Why the path is not a regular file ("a named pipe", "a device", ...), or null when it is one or does not exist.</summary>
    public static string? Kind(string path)
    {
        if (Directory.Exists(path)) return "a folder";
        if (OperatingSystem.IsWindows() || _noStat) return Fallback(path);
        var status = new byte[256];
        try
        {
            if (Stat(path, status) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noStat = true;
            return Fallback(path);
        }
        return (BitConverter.ToInt32(status, ModeOffset) & TypeMask) switch
        {
            0x8000 => null,
            0x1000 => "a named pipe",
            0x2000 or 0x6000 => "a device",
            0xC000 => "a socket",
            0x4000 => "a folder",
            _ => "not a regular file",
        };
    }

    // without the status call (Windows has no pipes among its files): a pipe or a device shows a length of 0
    static string? Fallback(string path)
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var target = File.ResolveLinkTarget(path, true)?.FullName ?? path;
            var info = new FileInfo(target);
            return info.Exists && info.Length == 0 ? "empty or not a regular file" : null;
        }
        catch (IOException) { return null; }
    }

    /// <summary>Whether anything is at the path (a link that leads nowhere readable counts: reading it says why).</summary>
    public static bool Exists(string path)
    {
        if (File.Exists(path) || Directory.Exists(path)) return true;
        try { return new FileInfo(path).LinkTarget != null; }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>Throws <see cref="NotReadableFileException"/> unless the path is a regular file of at most <paramref name="maxBytes"/>.</summary>
    public static void Check(string path, long maxBytes)
    {
        if (Kind(path) is { } kind) throw new NotReadableFileException($"it is {kind}, not a regular file");
        long length;
        try { length = new FileInfo(path).Length; }
        catch (FileNotFoundException) { throw new FileNotFoundException($"no file {path}", path); }
        if (length > maxBytes) throw new NotReadableFileException($"it is {Size(length)}; at most {Size(maxBytes)} is read");
    }

    /// <summary>The whole file, checked first; a file that grows past the limit while it is read is refused too.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        Check(path, maxBytes);
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        var bytes = new byte[f.Length];
        int at = 0, n;
        while (at < bytes.Length && (n = f.Read(bytes, at, bytes.Length - at)) > 0) at += n;
        if (at < bytes.Length) return bytes[..at];
        // it grew since it was measured: read on, within the limit
        var more = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while ((n = f.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (bytes.Length + more.Length + n > maxBytes) throw new NotReadableFileException($"it is more than {Size(maxBytes)}; at most that is read");
            more.Write(chunk, 0, n);
        }
        return more.Length == 0 ? bytes : [.. bytes, .. more.ToArray()];
    }

    /// <summary>The whole file as UTF-8 text (a byte order mark is dropped).</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>Opens the file for reading, checked first (a caller that reads it a piece at a time).</summary>
    public static FileStream OpenRead(string path, long maxBytes)
    {
        Check(path, maxBytes);
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
    }

    /// <summary>Why a read failed, in a few words without the path (the caller names the file).</summary>
    public static string Reason(Exception e, string path)
    {
        switch (e)
        {
            case NotReadableFileException: return e.Message;
            case FileNotFoundException or DirectoryNotFoundException: return "not found";
            case UnauthorizedAccessException: return "permission denied";
        }
        var full = Path.GetFullPath(path);
        var text = e.Message.Replace($"'{full}'", "").Replace(full, "").Replace($"'{path}'", "").Replace(path, "").Trim(' ', ':', '.');
        return text.Length == 0 ? e.GetType().Name : text;
    }

    /// <summary>Whether an exception is one a read of an outside file can meet (and should be reported, not crash).</summary>
    public static bool IsReadFailure(Exception e) => e is IOException or UnauthorizedAccessException;

    public static string Size(long bytes) =>
        bytes >= 1024 * 1024 ? $"{bytes / (1024.0 * 1024):0.#} MB" : bytes >= 1024 ? $"{bytes / 1024.0:0.#} KB" : $"{bytes} bytes";
}
