using System.Buffers;
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace HouseCrew.Desktop.Rendering;

/// <summary>
/// Rasterized art kept on disk between runs, one file per (SVG content, pixel size), so a start
/// or a scene change reads pixels instead of parsing and drawing SVGs again. Every entry carries
/// its key and a checksum of its pixels; one that does not match (damaged, cut short, written by
/// another version) is never used: it is deleted and the caller rasterizes again.
/// Safe to use from several threads and from several processes at once.
/// </summary>
internal sealed class RasterStore
{
    const uint Magic = 0x58504348; // "HCPX"
    // magic, version, width, height, key, then one checksum per block of pixels
    const int HeaderSize = 4 + 4 + 4 + 4 + KeySize;
    const int KeySize = 16;
    /// <summary>Pixels are checked per block, so a big entry is read and checked on several threads.</summary>
    const int Block = 1 << 20;
    /// <summary>Bumped when the rasterizer or the file layout changes, so old entries are not drawn.</summary>
    const int FormatVersion = 2;
    /// <summary>What the folder may hold before the least recently written entries go.</summary>
    public const long DefaultBudgetBytes = 512L * 1024 * 1024;

    static readonly byte[] Salt = Encoding.UTF8.GetBytes(
        $"v{FormatVersion};skia {typeof(SkiaSharp.SKSurface).Assembly.GetName().Version};svg {typeof(Svg.Skia.SKSvg).Assembly.GetName().Version};");

    /// <summary>
    /// Big entries (backgrounds) are read into kept buffers: fresh memory costs a page fault per 4 KB
    /// on first touch, milliseconds for a background, and a scene change would make megabytes of garbage.
    /// </summary>
    static readonly ArrayPool<byte> Big = ArrayPool<byte>.Create(64 << 20, 4);
    /// <summary>The buffer made ready while the window opens: a window-sized background fits.</summary>
    const int ReadyBuffer = 8 << 20;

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

    static string FolderFor(HostSettings settings) =>
        settings.ArtCachePath ?? (settings.UserDataPath != null ? Path.Combine(settings.UserDataPath, "cache", "art") : DefaultFolder());

    /// <summary>The per-user cache folder of this system (XDG on Linux, Library/Caches on macOS, local app data on Windows).</summary>
    public static string DefaultFolder()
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
                ? Path.Combine(xdg, "housecrew")
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache", "housecrew");
        }
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root)) root = Path.Combine(Path.GetTempPath(), "housecrew-cache");
        return Path.Combine(root, "art");
    }

    /// <summary>The key of an SVG's content (with the rasterizer's version), or null when it cannot be read.</summary>
    public static byte[]? KeyOf(string svgPath)
    {
        try
        {
            // a 128-bit content hash: the folder is the user's own, so this guards against change, not forgery
            var bytes = File.ReadAllBytes(svgPath);
            var h = new XxHash128();
            h.Append(Salt);
            h.Append(bytes);
            return h.GetCurrentHash();
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// The art at this size: from the store when it holds a good entry, else rasterized (and stored
    /// off this thread). Empty when the SVG cannot be drawn.
    /// </summary>
    public byte[] Pixels(SvgSource svg, int width, int height) => Pixels(svg, width, height, false);

    /// <summary>
    /// As <see cref="Pixels(SvgSource, int, int)"/>; with <paramref name="kept"/> a big entry may come
    /// in a longer buffer of the store's own, to give back with <see cref="Release"/> once uploaded.
    /// </summary>
    internal byte[] Pixels(SvgSource svg, int width, int height, bool kept)
    {
        var key = svg.ContentKey();
        if (key != null && Read(key, width, height, true, kept) is { } hit) return hit;
        if (!svg.Load()) return Array.Empty<byte>();
        var px = svg.Rasterize(width, height);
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

    /// <summary>Waits for entries still being written (at exit, so the next start finds them).</summary>
    public void Flush(int timeoutMs = 3000)
    {
        var until = Environment.TickCount64 + timeoutMs;
        while (Volatile.Read(ref _writing) > 0 && Environment.TickCount64 < until) Thread.Sleep(1);
    }

    string FileFor(byte[] key, int width, int height) =>
        Path.Combine(Folder, $"{Convert.ToHexStringLower(key)}-{width}x{height}.px");

    /// <summary>The pixels stored for this key and size, or null (none, or a bad entry, which is removed).</summary>
    public byte[]? TryRead(byte[] key, int width, int height) => Read(key, width, height, true, false);

    /// <summary>Gives back a buffer <see cref="Pixels(SvgSource, int, int, bool)"/> lent; any other array is left alone.</summary>
    internal static void Release(byte[] pixels)
    {
        // the pool's buffers are the powers of two from 1 MB up
        if (pixels.Length >= Block && (pixels.Length & (pixels.Length - 1)) == 0) Big.Return(pixels);
    }

    byte[]? Read(byte[] key, int width, int height, bool count, bool kept = false)
    {
        var path = FileFor(key, width, height);
        long want = (long)width * height * 4;
        int blocks = (int)((want + Block - 1) / Block);
        long pixelsAt = HeaderSize + 8L * blocks;
        if (want <= 0 || want + pixelsAt > int.MaxValue) return null;
        byte[] pixels;
        try
        {
            using var f = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            if (RandomAccess.GetLength(f) != pixelsAt + want) return Bad(path, count);
            var head = new byte[pixelsAt];
            if (!ReadAt(f, head, 0)) return Bad(path, count);
            if (BinaryPrimitives.ReadUInt32LittleEndian(head) != Magic || BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(4)) != FormatVersion
                || BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(8)) != width || BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(12)) != height
                || !head.AsSpan(16, KeySize).SequenceEqual(key))
                return Bad(path, count);
            pixels = kept && want >= Block ? Big.Rent((int)want) : GC.AllocateUninitializedArray<byte>((int)want);
            int bad = 0;
            void One(int b)
            {
                int at = b * Block, len = (int)Math.Min(Block, want - at);
                var span = pixels.AsSpan(at, len);
                if (!ReadAt(f, span, pixelsAt + at) || XxHash3.HashToUInt64(span) != BinaryPrimitives.ReadUInt64LittleEndian(head.AsSpan(HeaderSize + 8 * b)))
                    Interlocked.Exchange(ref bad, 1);
            }
            if (blocks <= 2) for (int b = 0; b < blocks; b++) One(b);
            else Parallel.For(0, blocks, One);
            if (bad != 0) { Release(pixels); return Bad(path, count); }
        }
        catch (FileNotFoundException) { if (count) Interlocked.Increment(ref _misses); return null; }
        catch (DirectoryNotFoundException) { if (count) Interlocked.Increment(ref _misses); return null; }
        catch (IOException) { return Bad(path, count); }
        catch (UnauthorizedAccessException) { if (count) Interlocked.Increment(ref _misses); return null; }
        if (!count) return pixels;
        Interlocked.Increment(ref _hits);
        // the trim keeps what was used lately
        try { File.SetLastWriteTimeUtc(path, DateTime.UtcNow); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return pixels;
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

    byte[]? Bad(string path, bool count)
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
            int blocks = (pixels.Length + Block - 1) / Block;
            var head = new byte[HeaderSize + 8 * blocks];
            BinaryPrimitives.WriteUInt32LittleEndian(head, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(4), FormatVersion);
            BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(8), width);
            BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(12), height);
            key.AsSpan(0, KeySize).CopyTo(head.AsSpan(16));
            for (int b = 0; b < blocks; b++)
            {
                int at = b * Block;
                BinaryPrimitives.WriteUInt64LittleEndian(head.AsSpan(HeaderSize + 8 * b), XxHash3.HashToUInt64(pixels.AsSpan(at, Math.Min(Block, pixels.Length - at))));
            }
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                f.Write(head);
                f.Write(pixels);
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
        // an entry no SVG has (its key is all zeros), written, read back and removed
        var key = new byte[KeySize];
        new XxHash128().Append(key);
        // the long-input loops too, which a small entry never reaches
        var block = new byte[1 << 18];
        for (int i = 0; i < 4; i++) XxHash3.HashToUInt64(block);
        Write(key, 2, 2, new byte[16]);
        Read(key, 2, 2, false);
        TryDelete(FileFor(key, 2, 2));
        // every page of the buffer a background is read into, touched now rather than on the first frame's path
        var ready = Big.Rent(ReadyBuffer);
        for (int i = 0; i < ready.Length; i += 4096) ready[i] = 0;
        Big.Return(ready);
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
