namespace HouseCrew.Release;

/// <summary>What one release looks like: where the program sits in its archive and what must be beside it.</summary>
sealed record Platform(string Rid, string ArchiveExtension, string Root, string Program, string[] Natives, NativeKind Kind, string Arch)
{
    public static readonly Platform[] All =
    {
        new("linux-x64", "tar.gz", "HouseCrew", "housecrew",
            new[] { "libSDL2-2.0.so.0", "libopenal.so", "libSkiaSharp.so", "libcoreclr.so", "libclrjit.so", "libhostfxr.so", "libSystem.Native.so" },
            NativeKind.Elf, "x86-64"),
        new("win-x64", "zip", "HouseCrew", "HouseCrew.exe",
            new[] { "SDL2.dll", "openal.dll", "libSkiaSharp.dll", "coreclr.dll", "clrjit.dll", "hostfxr.dll" },
            NativeKind.Pe, "x86-64"),
        new("osx-arm64", "zip", "HouseCrew.app/Contents/MacOS", "HouseCrew",
            new[] { "libSDL2-2.0.0.dylib", "libopenal.dylib", "libSkiaSharp.dylib", "libcoreclr.dylib", "libclrjit.dylib", "libhostfxr.dylib", "libSystem.Native.dylib" },
            NativeKind.MachO, "arm64"),
        new("osx-x64", "zip", "HouseCrew.app/Contents/MacOS", "HouseCrew",
            new[] { "libSDL2-2.0.0.dylib", "libopenal.dylib", "libSkiaSharp.dylib", "libcoreclr.dylib", "libclrjit.dylib", "libhostfxr.dylib", "libSystem.Native.dylib" },
            NativeKind.MachO, "x86-64"),
    };

    public static Platform Get(string rid) =>
        All.FirstOrDefault(p => p.Rid == rid) ?? throw new ArgumentException($"no release for '{rid}' (one of {string.Join(", ", All.Select(p => p.Rid))})");

    /// <summary>The content folder in the archive: beside the program, in a Mac bundle's Resources (signing wants nothing but code in Contents/MacOS).</summary>
    public string ContentDir => Kind == NativeKind.MachO ? "HouseCrew.app/Contents/Resources/content" : Root + "/content";

    /// <summary>Where LICENSE and the third-party notices go: the top folder, or the bundle's Resources.</summary>
    public string DocsDir => Kind == NativeKind.MachO ? "HouseCrew.app/Contents/Resources" : Root;

    public static readonly string[] Docs = { "LICENSE", "THIRD-PARTY-NOTICES.txt" };

    /// <summary>The apphost as dotnet publish names it (after the assembly).</summary>
    public string PublishedProgram => Kind == NativeKind.Pe ? "HouseCrew.Desktop.exe" : "HouseCrew.Desktop";

    public string ArchiveName(string version) => $"HouseCrew-{version}-{Rid}.{ArchiveExtension}";

    /// <summary>Files besides the program the archive must hold, relative to the archive's top.</summary>
    public IEnumerable<string> Extras() => (Kind switch
    {
        NativeKind.Elf => new[] { "HouseCrew/housecrew.desktop", "HouseCrew/install-desktop-entry.sh", "HouseCrew/icons/hicolor/256x256/apps/housecrew.png" },
        NativeKind.MachO => new[] { "HouseCrew.app/Contents/Info.plist", "HouseCrew.app/Contents/Resources/housecrew.icns" },
        _ => new[] { "HouseCrew/housecrew.ico" },
    }).Concat(Docs.Select(d => DocsDir + "/" + d));
}

enum NativeKind { Elf, Pe, MachO }
