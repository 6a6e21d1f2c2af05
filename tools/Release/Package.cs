using System.Formats.Tar;
using System.IO.Compression;

namespace HouseCrew.Release;

/// <summary>Turns one `dotnet publish` folder into the archive a family downloads.</summary>
static class Package
{
    static string Template(string name) => Path.Combine(AppContext.BaseDirectory, "templates", name);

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
                Directory.CreateDirectory(Path.Combine(contents, "Resources"));
                File.Copy(Path.Combine(icons, "housecrew.icns"), Path.Combine(contents, "Resources", "housecrew.icns"));
                break;
            default:
                File.Copy(Path.Combine(icons, "housecrew.ico"), Path.Combine(top, "housecrew.ico"));
                break;
        }
        if (!OperatingSystem.IsWindows())
        {
            var exec = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute |
                       UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
            File.SetUnixFileMode(Path.Combine(root, p.Program), exec);
            if (p.Kind == NativeKind.Elf) File.SetUnixFileMode(Path.Combine(top, "install-desktop-entry.sh"), exec);
        }

        var archive = Path.Combine(outDir, p.ArchiveName(version));
        File.Delete(archive);
        if (p.ArchiveExtension == "tar.gz")
        {
            using var file = File.Create(archive);
            using var gz = new GZipStream(file, CompressionLevel.SmallestSize);
            TarFile.CreateFromDirectory(top, gz, includeBaseDirectory: true);
        }
        else Zip(stage, archive);
        Directory.Delete(stage, true);
        return archive;
    }

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            File.Copy(f, target);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(target, File.GetUnixFileMode(f));
        }
    }

    /// <summary>A zip that keeps each file's Unix mode, so the Mac program stays executable when unpacked.</summary>
    static void Zip(string dir, string archive)
    {
        using var zip = ZipFile.Open(archive, ZipArchiveMode.Create);
        foreach (var f in Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var name = Path.GetRelativePath(dir, f).Replace('\\', '/');
            var entry = zip.CreateEntryFromFile(f, name, CompressionLevel.SmallestSize);
            int mode = OperatingSystem.IsWindows() ? 0x1A4 : (int)File.GetUnixFileMode(f);
            entry.ExternalAttributes = (0x8000 | mode) << 16;
        }
    }
}
