using System.Formats.Tar;
using System.IO.Compression;

namespace HouseCrew.Release;

/// <summary>
/// Turns one `dotnet publish` folder into the archive a family downloads. The archive is the same
/// bytes for the same input: entries sorted, every file time the one given (SOURCE_DATE_EPOCH, the
/// commit's), no owner names; only each file's executable bit is kept from the disk.
/// </summary>
static class Package
{
    static string Template(string name) => Path.Combine(AppContext.BaseDirectory, "templates", name);
    static string Doc(string name) => Path.Combine(AppContext.BaseDirectory, "docs", name);

    /// <summary>The line of THIRD-PARTY-NOTICES.txt that SkiaSharp's own notices file takes the place of.</summary>
    internal const string SkiaSharpNotices = "@SKIASHARP-NOTICES@";

    /// <summary>
    /// A document as the archives carry it: the third-party notices with SkiaSharp's own notices for
    /// the libraries built into libSkiaSharp put in, unchanged, from the package (the same file in its
    /// Linux, Windows and Mac packages).
    /// </summary>
    internal static string DocText(string name)
    {
        var text = File.ReadAllText(Doc(name));
        if (name != "THIRD-PARTY-NOTICES.txt") return text;
        var line = SkiaSharpNotices + "\n";
        int at = text.IndexOf(line, StringComparison.Ordinal);
        if (at < 0 || text.IndexOf(line, at + line.Length, StringComparison.Ordinal) >= 0)
            throw new InvalidOperationException($"{name} wants its line {SkiaSharpNotices} once");
        var skia = File.ReadAllText(Doc("SkiaSharp/THIRD-PARTY-NOTICES.txt")).Replace("\r\n", "\n", StringComparison.Ordinal).TrimEnd('\n');
        return text[..at] + skia + "\n" + text[(at + line.Length)..];
    }

    /// <summary>The one time every entry carries: SOURCE_DATE_EPOCH when set, else 2000-01-01.</summary>
    static DateTimeOffset EntryTime()
    {
        var epoch = Environment.GetEnvironmentVariable("SOURCE_DATE_EPOCH");
        long seconds = long.TryParse(epoch, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 946684800;
        // zip times run from 1980 and have two-second steps
        return DateTimeOffset.FromUnixTimeSeconds(Math.Max(seconds, 315532800) / 2 * 2);
    }

    public static string Make(Platform p, string published, string icons, string version, string outDir)
    {
        var stage = Path.Combine(outDir, "stage", p.Rid);
        if (Directory.Exists(stage)) Directory.Delete(stage, true);
        var root = Path.Combine(stage, p.Root);
        Copy(published, root);
        // the apphost finds HouseCrew.Desktop.dll by the name built into it, not by its own name
        File.Move(Path.Combine(root, p.PublishedProgram), Path.Combine(root, p.Program));
        var top = Path.Combine(stage, p.Root.Split('/')[0]);
        switch (p.Kind)
        {
            case NativeKind.Elf:
                File.Copy(Template("housecrew.desktop"), Path.Combine(top, "housecrew.desktop"));
                File.Copy(Template("install-desktop-entry.sh"), Path.Combine(top, "install-desktop-entry.sh"));
                foreach (var s in Icons.PngSizes)
                {
                    var dir = Path.Combine(top, "icons", "hicolor", $"{s}x{s}", "apps");
                    Directory.CreateDirectory(dir);
                    File.Copy(Path.Combine(icons, $"housecrew-{s}.png"), Path.Combine(dir, "housecrew.png"));
                }
                break;
            case NativeKind.MachO:
                var contents = Path.Combine(top, "Contents");
                File.WriteAllText(Path.Combine(contents, "Info.plist"), File.ReadAllText(Template("Info.plist")).Replace("@VERSION@", version));
                var resources = Path.Combine(contents, "Resources");
                Directory.CreateDirectory(resources);
                File.Copy(Path.Combine(icons, "housecrew.icns"), Path.Combine(resources, "housecrew.icns"));
                // the game looks for its content in the bundle's Resources
                Directory.Move(Path.Combine(root, "content"), Path.Combine(resources, "content"));
                break;
            default:
                File.Copy(Path.Combine(icons, "housecrew.ico"), Path.Combine(top, "housecrew.ico"));
                break;
        }
        var docs = Path.Combine(stage, p.DocsDir);
        Directory.CreateDirectory(docs);
        foreach (var d in Platform.Docs) File.WriteAllText(Path.Combine(docs, d), DocText(d));

        var archive = Path.Combine(outDir, p.ArchiveName(version));
        File.Delete(archive);
        var files = Directory.GetFiles(stage, "*", SearchOption.AllDirectories)
            .Select(f => (Path: f, Name: Path.GetRelativePath(stage, f).Replace('\\', '/')))
            .OrderBy(f => f.Name, StringComparer.Ordinal).ToList();
        var executable = files.Where(f => f.Name == $"{p.Root}/{p.Program}" || f.Name.EndsWith(".sh", StringComparison.Ordinal)
            || (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(f.Path) & UnixFileMode.UserExecute) != 0)).Select(f => f.Name).ToHashSet(StringComparer.Ordinal);
        if (p.ArchiveExtension == "tar.gz") Tar(files, archive, executable.Contains);
        else Zip(files, archive, executable.Contains);
        Directory.Delete(stage, true);
        return archive;
    }

    /// <summary>The published files without debug files: the packages' .pdb (libSkiaSharp's is 84 MB) help nobody at home; ours are embedded.</summary>
    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            if (f.EndsWith(".pdb", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".dbg", StringComparison.OrdinalIgnoreCase)) continue;
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }

    static readonly UnixFileMode Plain = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    static readonly UnixFileMode Exec = Plain | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
    static readonly UnixFileMode Folder = Exec;

    /// <summary>A gzipped tar with a folder entry before its files, as tar itself makes one.</summary>
    static void Tar(List<(string Path, string Name)> files, string archive, Func<string, bool> executable)
    {
        var time = EntryTime();
        using var file = File.Create(archive);
        using (var gz = new GZipStream(file, CompressionLevel.SmallestSize))
        using (var tar = new TarWriter(gz, TarEntryFormat.Gnu, leaveOpen: true))
        {
            var folders = new HashSet<string>(StringComparer.Ordinal);
            void Folders(string name)
            {
                int slash = name.LastIndexOf('/');
                if (slash < 0) return;
                var dir = name[..slash];
                if (!folders.Add(dir)) return;
                Folders(dir);
                tar.WriteEntry(Entry(TarEntryType.Directory, dir + "/", Folder));
            }
            GnuTarEntry Entry(TarEntryType type, string name, UnixFileMode mode) =>
                new(type, name) { ModificationTime = time, AccessTime = time, ChangeTime = time, Mode = mode, Uid = 0, Gid = 0, UserName = "", GroupName = "" };
            foreach (var (path, name) in files)
            {
                Folders(name);
                var e = Entry(TarEntryType.RegularFile, name, executable(name) ? Exec : Plain);
                using var data = File.OpenRead(path);
                e.DataStream = data;
                tar.WriteEntry(e);
            }
        }
    }

    /// <summary>A zip that keeps the executable bit in each entry's Unix mode, so the Mac program stays executable when unpacked.</summary>
    static void Zip(List<(string Path, string Name)> files, string archive, Func<string, bool> executable)
    {
        var time = EntryTime();
        using var zip = ZipFile.Open(archive, ZipArchiveMode.Create);
        foreach (var (path, name) in files)
        {
            var entry = zip.CreateEntry(name, CompressionLevel.SmallestSize);
            entry.LastWriteTime = time;
            entry.ExternalAttributes = (0x8000 | (int)(executable(name) ? Exec : Plain)) << 16;
            using var to = entry.Open();
            using var from = File.OpenRead(path);
            from.CopyTo(to);
        }
    }
}
