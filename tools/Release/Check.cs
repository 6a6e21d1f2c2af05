/*
 * Reads a finished archive into a dictionary of entries keyed by path, then runs a series of
 * checks over it that add plain sentences to one list of problems. Problems drives it: Read must
 * run first, since the later checks look only at its dictionary and at the content folder on disk.
 * CheckNative judges binaries by their headers, while WindowsProgram and InfoPlist return lists of
 * their own that are merged in. A failed check doesn't stop the later ones, and an empty list
 * means that nothing was found.
 */
using System.Buffers.Binary;
using System.Formats.Tar;
using System.IO.Compression;
using System.Reflection.PortableExecutable;

namespace HouseCrew.Release;

/// <summary>
/// Reads an archive back and says what a family's machine would miss: the program (executable), a
/// runtime of its own, ReadyToRun code, every content file, native libraries built for the platform,
/// the licence and notices; and what a store would refuse: debug files, a Windows program without
/// its manifest or with the wrong names in its version resource, a Mac bundle that is not high
/// resolution or keeps its content beside the code.
/// </summary>
static class Check
{
    /// <summary>
    /// Size is the entry's full unpacked length, while Data may hold only its first Head bytes, so
    /// lengths must come from Size. Mode holds Unix permission bits.
    /// </summary>
    sealed record Entry(long Size, int Mode, byte[] Data);

    public static List<string> Problems(Platform p, string archive, string contentDir)
    {
        var entries = Read(archive);
        var problems = new List<string>();
        // Records a missing path and returns null, so a caller's "is { }" test skips the deeper
        // checks and one absent file gives one problem here.
        Entry? Need(string path)
        {
            if (entries.TryGetValue(path, out var e)) return e;
            problems.Add($"missing {path}");
            return null;
        }
        var root = p.Root + "/";
        if (Need(root + p.Program) is { } program)
        {
            // 0x40 is the owner's execute bit (octal 100): mode 755 is 0x1ED and has it, 644 is
            // 0x1A4 and doesn't. Windows programs are exempt, as Windows doesn't go by this bit.
            if (p.Kind != NativeKind.Pe && (program.Mode & 0x40) == 0) problems.Add($"{root}{p.Program} is not executable");
            CheckNative(p, root + p.Program, program, problems);
        }
        // A self-contained publish lists its runtime under includedFrameworks; one that depends on
        // an installed runtime uses framework or frameworks instead.
        if (Need(root + "HouseCrew.Desktop.runtimeconfig.json") is { } rc && !System.Text.Encoding.UTF8.GetString(rc.Data).Contains("includedFrameworks"))
            problems.Add("the program is not self-contained (its runtimeconfig names a framework to install)");
        if (Need(root + "HouseCrew.Desktop.dll") is { } dll && !ReadyToRun(dll.Data)) problems.Add("HouseCrew.Desktop.dll has no ReadyToRun code");
        foreach (var n in p.Natives)
            if (Need(root + n) is { } lib) CheckNative(p, root + n, lib, problems);
        foreach (var x in p.Extras()) Need(x);
        // SkiaSharp's own notices (the libraries inside libSkiaSharp) put in where the line asks for them
        if (entries.TryGetValue(p.DocsDir + "/THIRD-PARTY-NOTICES.txt", out var notices))
        {
            // Package.DocText swaps the marker line for SkiaSharp's text, so a marker still
            // present, or an absent zlib end line, each shows that the swap didn't give the full
            // notices.
            var text = System.Text.Encoding.UTF8.GetString(notices.Data);
            if (text.Contains(Package.SkiaSharpNotices, StringComparison.Ordinal) || !text.Contains("# END: zlib", StringComparison.Ordinal))
                problems.Add("THIRD-PARTY-NOTICES.txt lacks SkiaSharp's notices for the libraries built into libSkiaSharp");
        }
        foreach (var f in Directory.GetFiles(contentDir, "*", SearchOption.AllDirectories))
        {
            // Archive paths use forward slashes on every system, so a Windows path such as
            // art\a.png must be turned into art/a.png before the lookup.
            var rel = p.ContentDir + "/" + Path.GetRelativePath(contentDir, f).Replace('\\', '/');
            if (Need(rel) is { } e && e.Size != new FileInfo(f).Length) problems.Add($"{rel} differs from the source content");
        }
        // Sorted because a dictionary promises no order; the report then lists debug files the
        // same way each run.
        foreach (var name in entries.Keys.Order(StringComparer.Ordinal))
            if (name.EndsWith(".pdb", StringComparison.OrdinalIgnoreCase)) problems.Add($"{name} is a debug file");
        if (p.Kind == NativeKind.Pe && entries.TryGetValue(root + p.Program, out var exe)) problems.AddRange(WindowsProgram(root + p.Program, exe.Data));
        if (p.Kind == NativeKind.MachO)
        {
            if (entries.TryGetValue("HouseCrew.app/Contents/Info.plist", out var plist)) problems.AddRange(InfoPlist(System.Text.Encoding.UTF8.GetString(plist.Data)));
            // Package.Make moves the published content folder from beside the program into
            // Resources; a path still under the program's folder means that it wasn't moved.
            if (entries.Keys.Any(k => k.StartsWith(root + "content/", StringComparison.Ordinal))) problems.Add($"content sits in {root}: it belongs in Contents/Resources");
        }
        return problems;
    }

    /// <summary>The Windows program's manifest (per-monitor DPI, the Windows versions it knows) and version resource.</summary>
    internal static List<string> WindowsProgram(string name, byte[] exe)
    {
        var problems = new List<string>();
        // Find walks the resource section, which can lie far into the program; that is why Read
        // loads HouseCrew.exe whole and not just its start.
        var manifest = PeResources.Find(exe, PeResources.Manifest);
        if (manifest == null) problems.Add($"{name} has no application manifest");
        else
        {
            var xml = System.Text.Encoding.UTF8.GetString(manifest);
            if (!xml.Contains("PerMonitorV2", StringComparison.Ordinal)) problems.Add($"{name}: its manifest does not ask for per-monitor (v2) DPI awareness");
            // Windows 10 and 11 share one id
            if (!xml.Contains("{8e0f7a12-bfb3-4fe8-b9a5-48fd50a15a9a}", StringComparison.OrdinalIgnoreCase)) problems.Add($"{name}: its manifest names no supported Windows 10 or 11");
        }
        var version = PeResources.Find(exe, PeResources.Version);
        if (version == null) problems.Add($"{name} has no version resource");
        else
        {
            var strings = PeResources.VersionStrings(version);
            // A key absent from the resource gives null, which differs from the wanted name and is
            // reported with empty quotes.
            foreach (var (key, want) in new[] { ("ProductName", "HouseCrew"), ("FileDescription", "HouseCrew"), ("CompanyName", "The HouseCrew developers") })
                if (strings.GetValueOrDefault(key) != want) problems.Add($"{name}: its version resource says {key} '{strings.GetValueOrDefault(key)}', not '{want}'");
        }
        return problems;
    }

    /// <summary>The bundle's keys a Mac and its notarisation look at.</summary>
    internal static List<string> InfoPlist(string xml)
    {
        var problems = new List<string>();
        var doc = System.Xml.Linq.XDocument.Parse(xml);
        var dict = doc.Root?.Element("dict");
        // A plist dict is a flat run of key and value elements, so each key's value is the next
        // sibling. Only the top dict's own keys are gathered, and a repeated key keeps its last
        // value.
        var keys = new Dictionary<string, System.Xml.Linq.XElement>(StringComparer.Ordinal);
        if (dict != null)
            foreach (var k in dict.Elements("key"))
                if (k.ElementsAfterSelf().FirstOrDefault() is { } v) keys[k.Value] = v;
        // A plist boolean is an empty element called true or false, so the element's name is
        // compared, not its text. An absent key also fails.
        if (keys.GetValueOrDefault("NSHighResolutionCapable")?.Name.LocalName != "true") problems.Add("Info.plist: NSHighResolutionCapable is not true (the art would be upscaled on Retina screens)");
        foreach (var k in new[] { "CFBundleExecutable", "CFBundleIdentifier", "CFBundleShortVersionString", "CFBundleIconFile", "LSMinimumSystemVersion" })
            if (!keys.ContainsKey(k)) problems.Add($"Info.plist: no {k}");
        return problems;
    }

    /// <summary>
    /// Precompiled code is announced by the managed native header directory in the CLR header; it
    /// is empty in a plain IL assembly, and a file with no CLR header counts as false.
    /// </summary>
    static bool ReadyToRun(byte[] data)
    {
        using var pe = new PEReader(new MemoryStream(data));
        return pe.PEHeaders.CorHeader is { } cor && cor.ManagedNativeHeaderDirectory.Size > 0;
    }

    /// <summary>The file's format and CPU, from its header.</summary>
    static void CheckNative(Platform p, string name, Entry e, List<string> problems)
    {
        var d = e.Data;
        string? arch = null;
        // Stays false when no case matches, so a file that is too short or starts with the wrong
        // bytes is reported as the wrong format, and its CPU isn't judged.
        bool format = false;
        switch (p.Kind)
        {
            case NativeKind.Elf when d.Length > 20 && d[0] == 0x7F && d[1] == 'E' && d[2] == 'L' && d[3] == 'F':
                format = true;
                // The machine field is the two bytes at offset 18, hence the length test above. An
                // unknown value stays readable in the message: 0x28 gives "machine 40".
                arch = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(18)) switch { 0x3E => "x86-64", 0xB7 => "arm64", var m => $"machine {m}" };
                break;
            case NativeKind.Pe when d.Length > 0x40 && d[0] == 'M' && d[1] == 'Z':
                // Offset 0x3C holds the position of the PE header, whose machine field follows a
                // four-byte signature. With a header at 0x80 the field is at 0x84, and the file
                // must reach 0x86.
                int pe = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(0x3C));
                if (pe > 0 && pe + 6 <= d.Length)
                {
                    format = true;
                    arch = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(pe + 4)) switch { 0x8664 => "x86-64", 0xAA64 => "arm64", var m => $"machine {m:x}" };
                }
                break;
            case NativeKind.MachO when d.Length > 8:
                // A 64-bit Mach-O file for these CPUs is little-endian, but the universal wrapper
                // is big-endian, so the same first four bytes are read both ways.
                uint magic = BinaryPrimitives.ReadUInt32LittleEndian(d);
                static string Cpu(uint c) => c switch { 0x01000007 => "x86-64", 0x0100000C => "arm64", _ => $"cpu {c:x}" };
                if (magic == 0xFEEDFACF) { format = true; arch = Cpu(BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(4))); }
                else if (BinaryPrimitives.ReadUInt32BigEndian(d) == 0xCAFEBABE)
                {
                    // a universal binary: fine when one of its slices is ours
                    format = true;
                    uint n = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(4));
                    var cpus = new List<string>();
                    // Slice records are 20 bytes each after an 8-byte header, so their CPU fields
                    // sit at 8, 28, 48 and so on. The second condition stops the loop at the end
                    // of the data, whatever count the header claims.
                    for (int i = 0; i < n && 8 + i * 20 + 4 <= d.Length; i++) cpus.Add(Cpu(BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(8 + i * 20))));
                    arch = cpus.Contains(p.Arch) ? p.Arch : string.Join("+", cpus);
                }
                break;
        }
        if (!format) problems.Add($"{name} is not a {p.Kind} file");
        else if (arch != p.Arch) problems.Add($"{name} is built for {arch}, not {p.Arch}");
    }

    /// <summary>
    /// 64 KiB, the most that Read keeps of a file outside Whole's list. A new check that looks
    /// deeper into a file needs that file added to Whole.
    /// </summary>
    const int Head = 1 << 16;

    static Dictionary<string, Entry> Read(string archive)
    {
        var map = new Dictionary<string, Entry>(StringComparer.Ordinal);
        // the whole of the few files read in full (runtimeconfig, the program's dll), the start of the rest
        static bool Whole(string name) => name.EndsWith("HouseCrew.Desktop.dll", StringComparison.Ordinal) || name.EndsWith(".json", StringComparison.Ordinal)
            || name.EndsWith("HouseCrew.exe", StringComparison.Ordinal) || name.EndsWith(".plist", StringComparison.Ordinal)
            || name.EndsWith("THIRD-PARTY-NOTICES.txt", StringComparison.Ordinal);
        if (archive.EndsWith(".tar.gz", StringComparison.Ordinal))
        {
            using var file = File.OpenRead(archive);
            using var gz = new GZipStream(file, CompressionMode.Decompress);
            using var tar = new TarReader(gz);
            // The gzip stream only runs forward, so each entry's bytes must be copied out before
            // the next call moves on.
            while (tar.GetNextEntry() is { } e)
            {
                if (e.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile)) continue;
                // Strips every leading dot and slash, so "./HouseCrew/a" is stored as
                // "HouseCrew/a", the form that Problems looks up. A repeated name keeps the last
                // entry.
                map[e.Name.TrimStart('.', '/')] = new Entry(e.Length, (int)e.Mode, Bytes(e.DataStream, Whole(e.Name) ? long.MaxValue : Head));
            }
        }
        else
        {
            using var zip = ZipFile.OpenRead(archive);
            foreach (var e in zip.Entries)
            {
                if (e.FullName.EndsWith('/')) continue;
                using var s = e.Open();
                // The upper 16 bits hold the Unix mode, as Package.Zip writes it. The mask drops
                // the file type and the sign bits that the shift brings in: 0x81ED comes back as
                // 0x1ED, which is 755.
                map[e.FullName] = new Entry(e.Length, (e.ExternalAttributes >> 16) & 0xFFF, Bytes(s, Whole(e.FullName) ? long.MaxValue : Head));
            }
        }
        return map;
    }

    /// <summary>
    /// Returns at most max bytes, or an empty array for a tar entry that has no data stream.
    /// </summary>
    static byte[] Bytes(Stream? s, long max)
    {
        if (s == null) return Array.Empty<byte>();
        using var m = new MemoryStream();
        var buf = new byte[81920];
        // A read may return less than asked, so the loop goes on until max or the end: if the
        // first read under Head gives 30000 bytes, the next asks for 35536.
        int n;
        while (m.Length < max && (n = s.Read(buf, 0, (int)Math.Min(buf.Length, max - m.Length))) > 0) m.Write(buf, 0, n);
        return m.ToArray();
    }
}
