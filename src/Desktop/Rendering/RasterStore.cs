using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace HouseCrew.Desktop.Rendering;

/// <summary>
/// Rasterized art kept on disk between runs, one file per (SVG content, pixel size), so a start
/// or a scene change reads pixels instead of parsing and drawing SVGs again. Each block of rows is
/// deflated on its own (flat-coloured art shrinks about twentyfold), so the folder stays small
/// and blocks can still be read one at a time or in parallel. Every entry carries its key and a
/// checksum of each block's pixels; one that does not match (damaged, cut short, written by
/// another version) is never used: it is deleted and the caller rasterizes again.
/// Safe to use from several threads and from several processes at once.
/// </summary>
internal sealed class RasterStore
{
    const uint Magic = 0x58504348; // "HCPX"
    // magic, version, width, height, key, then per block of pixels its checksum and its stored length
    const int HeaderSize = 4 + 4 + 4 + 4 + KeySize;
    const int PerBlock = 8 + 4;
    const int KeySize = 16;
    /// <summary>
    /// Pixels are checked per block of whole rows (up to 1 MB), so a big entry can go to its texture a
    /// band at a time through one small buffer, each band checked before it is used.
    /// </summary>
    internal const int Block = 1 << 20;
    /// <summary>Bumped when the rasterizer or the file layout changes, so old entries are not drawn.</summary>
    const int FormatVersion = 4;
    /// <summary>
    /// What the folder may hold before the least recently used entries go: the whole game at a few
    /// window sizes (menu and level 1 at one size is about 3 MB).
    /// </summary>
    public const long DefaultBudgetBytes = 48L * 1024 * 1024;

    static readonly byte[] Salt = Encoding.UTF8.GetBytes(
        $"v{FormatVersion};skia {typeof(SkiaSharp.SKSurface).Assembly.GetName().Version};svg {typeof(Svg.Skia.SKSvg).Assembly.GetName().Version};");

    readonly long _budget;
    int _hits, _misses, _rebuilt, _writing;

    public string Folder { get; }
    public int Hits => Volatile.Read(ref _hits);
    public int Misses => Volatile.Read(ref _misses);
    /// <summary>Entries found damaged or stale and thrown away.</summary>
    public int Rebuilt => Volatile.Read(ref _rebuilt);

    public RasterStore(string folder, long budgetBytes = DefaultBudgetBytes)
    {
        Folder = Path.GetFullPath(folder);
        _budget = budgetBytes;
    }

    /// <summary>
    /// The store a run uses: --art-cache's folder, none for "off"; with --user-data its own folder
    /// under it (a run given its own user data shares nothing with the user's), else the user's cache folder.
    /// </summary>
    public static RasterStore? For(HostSettings settings)
    {
        if (string.Equals(settings.ArtCachePath, "off", StringComparison.OrdinalIgnoreCase)) return null;
        var store = new RasterStore(FolderFor(settings));
        ThreadPool.UnsafeQueueUserWorkItem(static s => s.WarmUp(), store, false);
        return store;
    }

    /// <summary>Whether the run's store has entries from earlier runs (a few file-system calls).</summary>
    public static bool HoldsArt(HostSettings settings)
    {
        if (string.Equals(settings.ArtCachePath, "off", StringComparison.OrdinalIgnoreCase)) return false;
        try { return Directory.EnumerateFiles(FolderFor(settings), "*.px").Any(); }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    internal static string FolderFor(HostSettings settings) =>
        settings.ArtCachePath ?? (settings.UserDataPath != null ? Path.Combine(settings.UserDataPath, "cache", "art") : DefaultFolder());

    /// <summary>The per-user cache folder of this system (XDG on Linux, Library/Caches on macOS, local app data on Windows), named as the per-user folder is.</summary>
    public static string DefaultFolder() => Path.Combine(CacheRoot("HouseCrew"), "art");

    static string CacheRoot(string name)
    {
        string root;
        if (OperatingSystem.IsWindows())
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "HouseCrew", "Cache");
        else if (OperatingSystem.IsMacOS())
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Caches", "HouseCrew");
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            // XDG wants an absolute path; a relative one is ignored
            root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? Path.Combine(xdg, name)
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache", name);
        }
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root)) root = Path.Combine(Path.GetTempPath(), "housecrew-cache");
        return root;
    }

    /// <summary>
    /// Linux builds before this one kept up to 512 MB of unpacked art in ~/.cache/housecrew: its
    /// entries are of no use to this version, so the folder goes (only our entries, then the empty folders).
    /// </summary>
    static void RemoveOldFolder()
    {
        if (!OperatingSystem.IsLinux()) return;
        var old = CacheRoot("housecrew");
        var art = Path.Combine(old, "art");
        if (string.Equals(Path.Combine(old, "art"), DefaultFolder(), StringComparison.Ordinal) || !Directory.Exists(art)) return;
        try
        {
            foreach (var f in Directory.EnumerateFiles(art))
                if (f.EndsWith(".px", StringComparison.Ordinal) || f.EndsWith(".tmp", StringComparison.Ordinal) || Path.GetFileName(f) == ContentStamp.FileName) TryDelete(f);
            Directory.Delete(art);
            if (!Directory.EnumerateFileSystemEntries(old).Any()) Directory.Delete(old);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>The key of an SVG's content (with the rasterizer's version), or null when it cannot be read.</summary>
    public static byte[]? KeyOf(string svgPath)
    {
        try
        {
            // a 128-bit content hash: the folder is the user's own, so this guards against change, not forgery
            Engine.RegularFile.Check(svgPath, Engine.SvgCheck.MaxBytes);
            using var f = new FileStream(svgPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            var h = new XxHash128();
            h.Append(Salt);
            // through a small buffer: a scene's SVGs read whole would be megabytes of garbage at start
            Span<byte> chunk = stackalloc byte[8192];
            long total = 0;
            int n;
            while ((n = f.Read(chunk)) > 0)
            {
                // grown past the limit since it was checked: no key, so it is drawn afresh and not kept
                if ((total += n) > Engine.SvgCheck.MaxBytes) return null;
                h.Append(chunk[..n]);
            }
            return h.GetCurrentHash();
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// The art at this size: from the store when it holds a good entry, else rasterized (and stored
    /// off this thread). Empty when the SVG cannot be drawn.
    /// </summary>
    public byte[] Pixels(SvgSource svg, int width, int height)
    {
        var key = svg.ContentKey();
        if (key != null && Read(key, width, height, true) is { } hit) return hit;
        return Make(svg, width, height);
    }

    /// <summary>The art rasterized afresh, and stored off this thread. Empty when the SVG cannot be drawn.</summary>
    internal byte[] Make(SvgSource svg, int width, int height)
    {
        if (!svg.Load()) return Array.Empty<byte>();
        var px = svg.Rasterize(width, height);
        var key = svg.ContentKey();
        if (key != null)
        {
            Interlocked.Increment(ref _writing);
            ThreadPool.UnsafeQueueUserWorkItem(static st =>
            {
                try { st.store.Write(st.key, st.width, st.height, st.px); }
                finally { Interlocked.Decrement(ref st.store._writing); }
            }, (store: this, key, width, height, px), false);
        }
        return px;
    }

    /// <summary>
    /// A stored entry for this art and size, open for reading a band at a time (<see cref="Entry.Stream"/>),
    /// or null when there is none or it is bad (then it is removed). Nothing is counted until it is streamed.
    /// </summary>
    internal Entry? Open(SvgSource svg, int width, int height)
    {
        var key = svg.ContentKey();
        return key == null ? null : Open(key, width, height, true);
    }

    /// <summary>Waits for entries still being written (at exit, so the next start finds them).</summary>
    public void Flush(int timeoutMs = 3000)
    {
        var until = Environment.TickCount64 + timeoutMs;
        while (Volatile.Read(ref _writing) > 0 && Environment.TickCount64 < until) Thread.Sleep(1);
    }

    string FileFor(byte[] key, int width, int height) =>
        Path.Combine(Folder, $"{Convert.ToHexStringLower(key)}-{width}x{height}.px");

    /// <summary>The pixels stored for this key and size, or null (none, or a bad entry, which is removed).</summary>
    public byte[]? TryRead(byte[] key, int width, int height) => Read(key, width, height, true);

    static int RowsPerBlock(int width) => Math.Max(1, Block / (width * 4));

    /// <summary>A checked entry's header, with its file open: its pixels are checked as they are read.</summary>
    internal sealed class Entry : IDisposable
    {
        readonly RasterStore _store;
        readonly Microsoft.Win32.SafeHandles.SafeFileHandle _file;
        readonly byte[] _head;
        readonly string _path;
        readonly bool _count;
        readonly long[] _at;
        public readonly int Width, Height;

        internal Entry(RasterStore store, Microsoft.Win32.SafeHandles.SafeFileHandle file, byte[] head, long[] at, string path, int width, int height, bool count)
        {
            _store = store; _file = file; _head = head; _at = at; _path = path; Width = width; Height = height; _count = count;
        }

        public int Blocks => _at.Length - 1;

        /// <summary>Reads block b (rows from <paramref name="row"/>) into the span, inflating it, and checks it.</summary>
        internal bool ReadBlock(int b, Span<byte> into, out int row, out int rows)
        {
            int per = RowsPerBlock(Width);
            row = b * per;
            rows = Math.Min(per, Height - row);
            var span = into[..(rows * Width * 4)];
            int stored = (int)(_at[b + 1] - _at[b]);
            bool read;
            if (stored == span.Length) read = ReadAt(_file, span, _at[b]);
            else
            {
                var packed = ArrayPool<byte>.Shared.Rent(stored);
                try { read = ReadAt(_file, packed.AsSpan(0, stored), _at[b]) && Inflate(packed, stored, span); }
                finally { ArrayPool<byte>.Shared.Return(packed); }
            }
            return read && XxHash3.HashToUInt64(span) == BinaryPrimitives.ReadUInt64LittleEndian(_head.AsSpan(HeaderSize + PerBlock * b));
        }

        static bool Inflate(byte[] packed, int length, Span<byte> into)
        {
            try
            {
                using var z = new DeflateStream(new MemoryStream(packed, 0, length, false), CompressionMode.Decompress);
                z.ReadExactly(into);
                return true;
            }
            catch (InvalidDataException) { return false; }
            catch (EndOfStreamException) { return false; }
        }

        /// <summary>
        /// Hands each band of rows to <paramref name="put"/> (first row, rows, the band's bytes at the
        /// start of <paramref name="band"/>) once it is checked; false at the first band that is bad
        /// (the entry is then removed and the caller makes the art afresh). The band holds a whole block.
        /// </summary>
        public bool Stream(byte[] band, Action<int, int, byte[], int> put)
        {
            try
            {
                for (int b = 0; b < Blocks; b++)
                {
                    if (!ReadBlock(b, band, out var row, out var rows)) { _store.Bad(_path, _count); return false; }
                    put(row, rows, band, rows * Width * 4);
                }
            }
            catch (IOException) { _store.Bad(_path, _count); return false; }
            _store.Used(_path, _count);
            return true;
        }

        public void Dispose() => _file.Dispose();
    }

    Entry? Open(byte[] key, int width, int height, bool count)
    {
        var path = FileFor(key, width, height);
        long want = (long)width * height * 4;
        if (want <= 0 || width > 1 << 16) return null;
        int per = RowsPerBlock(width), blocks = (height + per - 1) / per;
        long pixelsAt = HeaderSize + (long)PerBlock * blocks;
        if (want + pixelsAt > int.MaxValue) return null;
        Microsoft.Win32.SafeHandles.SafeFileHandle? f = null;
        try
        {
            // a pipe or a device in the folder would hold the frame for good: it is no entry
            if (Engine.RegularFile.Kind(path) != null) { Bad(path, count); return null; }
            f = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            var head = new byte[pixelsAt];
            long length = RandomAccess.GetLength(f);
            var at = length >= pixelsAt && ReadAt(f, head, 0) ? BlockStarts(head, blocks, width, height, pixelsAt) : null;
            if (at == null || at[^1] != length
                || BinaryPrimitives.ReadUInt32LittleEndian(head) != Magic || BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(4)) != FormatVersion
                || BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(8)) != width || BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(12)) != height
                || !head.AsSpan(16, KeySize).SequenceEqual(key))
            {
                f.Dispose();
                Bad(path, count);
                return null;
            }
            return new Entry(this, f, head, at, path, width, height, count);
        }
        catch (FileNotFoundException) { if (count) Interlocked.Increment(ref _misses); }
        catch (DirectoryNotFoundException) { if (count) Interlocked.Increment(ref _misses); }
        catch (IOException) { f?.Dispose(); Bad(path, count); }
        catch (UnauthorizedAccessException) { f?.Dispose(); if (count) Interlocked.Increment(ref _misses); }
        return null;
    }

    /// <summary>Where each block's stored bytes start (and, last, where the file ends), or null when a stored length makes no sense.</summary>
    static long[]? BlockStarts(byte[] head, int blocks, int width, int height, long pixelsAt)
    {
        int per = RowsPerBlock(width);
        var at = new long[blocks + 1];
        at[0] = pixelsAt;
        for (int b = 0; b < blocks; b++)
        {
            int raw = Math.Min(per, height - b * per) * width * 4;
            int stored = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(HeaderSize + PerBlock * b + 8));
            // deflate never needs more room than the raw pixels: such a block is stored raw
            if (stored <= 0 || stored > raw) return null;
            at[b + 1] = at[b] + stored;
        }
        return at;
    }

    /// <summary>A whole entry in one array, its blocks read and checked in parallel when there are several.</summary>
    byte[]? Read(byte[] key, int width, int height, bool count)
    {
        using var e = Open(key, width, height, count);
        if (e == null) return null;
        var pixels = GC.AllocateUninitializedArray<byte>(width * height * 4);
        int bad = 0;
        void One(int b)
        {
            int per = RowsPerBlock(width), row = b * per;
            try
            {
                if (!e.ReadBlock(b, pixels.AsSpan(row * width * 4), out _, out _)) Interlocked.Exchange(ref bad, 1);
            }
            catch (IOException) { Interlocked.Exchange(ref bad, 1); }
        }
        if (e.Blocks <= 2) for (int b = 0; b < e.Blocks; b++) One(b);
        else Parallel.For(0, e.Blocks, One);
        if (bad != 0) { Bad(FileFor(key, width, height), count); return null; }
        Used(FileFor(key, width, height), count);
        return pixels;
    }

    /// <summary>A good entry was used: counted, and marked so the trim keeps what was used lately.</summary>
    void Used(string path, bool count)
    {
        if (!count) return;
        Interlocked.Increment(ref _hits);
        try { File.SetLastWriteTimeUtc(path, DateTime.UtcNow); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static bool ReadAt(Microsoft.Win32.SafeHandles.SafeFileHandle f, Span<byte> into, long offset)
    {
        while (into.Length > 0)
        {
            int n = RandomAccess.Read(f, into, offset);
            if (n <= 0) return false;
            into = into[n..];
            offset += n;
        }
        return true;
    }

    internal byte[]? Bad(string path, bool count)
    {
        if (count)
        {
            Interlocked.Increment(ref _rebuilt);
            Interlocked.Increment(ref _misses);
        }
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>
    /// Stores pixels for this key and size. Written to a file of its own and renamed into place, so a
    /// reader never sees half an entry; a failure to write only means no entry.
    /// </summary>
    public void Write(byte[] key, int width, int height, byte[] pixels)
    {
        if (pixels.Length != (long)width * height * 4) return;
        var path = FileFor(key, width, height);
        var temp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            int per = RowsPerBlock(width), stride = width * 4;
            int blocks = (height + per - 1) / per;
            var head = new byte[HeaderSize + PerBlock * blocks];
            BinaryPrimitives.WriteUInt32LittleEndian(head, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(4), FormatVersion);
            BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(8), width);
            BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(12), height);
            key.AsSpan(0, KeySize).CopyTo(head.AsSpan(16));
            var body = new MemoryStream();
            for (int b = 0; b < blocks; b++)
            {
                int row = b * per, rows = Math.Min(per, height - row);
                var block = pixels.AsSpan(row * stride, rows * stride);
                BinaryPrimitives.WriteUInt64LittleEndian(head.AsSpan(HeaderSize + PerBlock * b), XxHash3.HashToUInt64(block));
                long start = body.Length;
                using (var z = new DeflateStream(body, CompressionLevel.Fastest, leaveOpen: true)) z.Write(block);
                if (body.Length - start >= block.Length)
                {
                    // noise does not shrink: kept as it is
                    body.SetLength(start);
                    body.Write(block);
                }
                BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(HeaderSize + PerBlock * b + 8), (int)(body.Length - start));
            }
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                f.Write(head);
                f.Write(body.GetBuffer().AsSpan(0, (int)body.Length));
            }
            File.Move(temp, path, true);
        }
        catch (IOException) { TryDelete(temp); }
        catch (UnauthorizedAccessException) { TryDelete(temp); }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// While the window opens: trims the folder and runs the read path once, so the first scene's
    /// reads find the code compiled.
    /// </summary>
    void WarmUp()
    {
        ArtCache.WarmUpCode();
        Trim();
        if (Folder == DefaultFolder()) RemoveOldFolder();
        // an entry no SVG has (its key is all zeros), written, read back and removed
        var key = new byte[KeySize];
        new XxHash128().Append(key);
        // the long-input loops too, which a small entry never reaches
        var block = new byte[1 << 18];
        for (int i = 0; i < 4; i++) XxHash3.HashToUInt64(block);
        Write(key, 2, 2, new byte[16]);
        Read(key, 2, 2, false);
        using (var e = Open(key, 2, 2, false)) e?.Stream(new byte[16], static (_, _, _, _) => { });
        TryDelete(FileFor(key, 2, 2));
    }

    /// <summary>Keeps the folder within its budget: the entries written longest ago go first; leftovers of crashed writes go too.</summary>
    public void Trim()
    {
        try
        {
            var dir = new DirectoryInfo(Folder);
            if (!dir.Exists) return;
            var entries = new List<FileInfo>();
            long total = 0;
            foreach (var f in dir.EnumerateFiles())
            {
                if (f.Name.EndsWith(".tmp", StringComparison.Ordinal))
                {
                    if (f.LastWriteTimeUtc < DateTime.UtcNow.AddHours(-1)) TryDelete(f.FullName);
                    continue;
                }
                if (!f.Name.EndsWith(".px", StringComparison.Ordinal)) continue;
                entries.Add(f);
                total += f.Length;
            }
            if (total <= _budget) return;
            entries.Sort((a, b) => a.LastWriteTimeUtc.CompareTo(b.LastWriteTimeUtc));
            foreach (var f in entries)
            {
                if (total <= _budget * 3 / 4) break;
                TryDelete(f.FullName);
                total -= f.Length;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
