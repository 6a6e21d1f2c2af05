using System.IO.Hashing;
using System.Text;
using HouseCrew.Desktop.Rendering;

namespace HouseCrew.Desktop;

/// <summary>
/// Remembers that the content folder passed the whole-build check, by a fingerprint of every file's
/// name, size and time with the program's build. Checking builds every scene of the game (about
/// 100 ms and 25 MB of short-lived objects); an install that has not changed since it passed needs
/// no second look. A changed file, a new build or a failed check makes the next start check again.
/// Kept beside the art cache: it is a cache too, and "off" keeps none.
/// </summary>
internal static class ContentStamp
{
    internal const string FileName = "content.checked";

    /// <summary>Where this run's stamp lives, or null when the run keeps no cache.</summary>
    public static string? PathFor(HostSettings settings) =>
        string.Equals(settings.ArtCachePath, "off", StringComparison.OrdinalIgnoreCase) ? null : Path.Combine(RasterStore.FolderFor(settings), FileName);

    /// <summary>
    /// The content folder as it is now, with the build of the program and engine reading it. Files
    /// under <paramref name="leaveOut"/> (a cache kept inside the content folder) are not content.
    /// </summary>
    public static string Fingerprint(string contentRoot, string? leaveOut = null)
    {
        var root = Path.GetFullPath(contentRoot);
        var skip = leaveOut == null ? null : Path.GetFullPath(leaveOut) + Path.DirectorySeparatorChar;
        var files = new List<FileInfo>();
        foreach (var f in Files(root))
            if (skip == null || !f.FullName.StartsWith(skip, StringComparison.Ordinal)) files.Add(f);
        files.Sort((a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        var h = new XxHash128();
        h.Append(typeof(ContentStamp).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        h.Append(typeof(Engine.ContentChecker).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        Span<byte> number = stackalloc byte[16];
        foreach (var f in files)
        {
            h.Append(Encoding.UTF8.GetBytes(Path.GetRelativePath(root, f.FullName).Replace('\\', '/')));
            BitConverter.TryWriteBytes(number, f.Length);
            BitConverter.TryWriteBytes(number[8..], f.LastWriteTimeUtc.Ticks);
            h.Append(number);
        }
        return Convert.ToHexStringLower(h.GetCurrentHash());
    }

    /// <summary>The content ships a few hundred files; past this it is not a content folder.</summary>
    const int MaxFiles = 100_000;

    /// <summary>
    /// Every file below the folder. A linked folder is walked once, where it leads first: a link back
    /// up (a loop) would otherwise make paths without end, each level doubling the walk.
    /// </summary>
    static List<FileInfo> Files(string root)
    {
        var files = new List<FileInfo>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { root };
        var folders = new Stack<DirectoryInfo>();
        folders.Push(new DirectoryInfo(root));
        var options = new EnumerationOptions { AttributesToSkip = 0, IgnoreInaccessible = false };
        while (folders.Count > 0)
            foreach (var entry in folders.Pop().EnumerateFileSystemInfos("*", options))
            {
                if (entry is FileInfo f)
                {
                    if (files.Count >= MaxFiles) throw new IOException($"more than {MaxFiles} files in {root}");
                    files.Add(f);
                }
                else if (entry is DirectoryInfo d)
                {
                    var real = d.LinkTarget == null ? d.FullName : d.ResolveLinkTarget(true)?.FullName ?? d.FullName;
                    if (seen.Add(Path.TrimEndingDirectorySeparator(real))) folders.Push(d);
                }
            }
        return files;
    }

    /// <summary>Whether the stamp says this fingerprint passed.</summary>
    public static bool Passed(string? path, string fingerprint)
    {
        if (path == null) return false;
        try { return File.Exists(path) && Engine.RegularFile.ReadAllText(path, 4096).Trim() == fingerprint; }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>Records a clean check (written whole or not at all); a folder that cannot be written only means checking again next time.</summary>
    public static void Save(string? path, string fingerprint)
    {
        if (path == null) return;
        var temp = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(temp, fingerprint + "\n");
            File.Move(temp, path, true);
        }
        catch (IOException) { Forget(temp); }
        catch (UnauthorizedAccessException) { Forget(temp); }
    }

    public static void Forget(string? path)
    {
        if (path == null) return;
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
