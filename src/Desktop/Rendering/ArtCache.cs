using System.Collections.Concurrent;
using System.Diagnostics;
using HouseCrew.Engine;
using Microsoft.Xna.Framework.Graphics;
using XRect = Microsoft.Xna.Framework.Rectangle;

namespace HouseCrew.Desktop.Rendering;

/// <summary>A part of a texture to draw.</summary>
internal readonly struct ArtRegion(Texture2D texture, XRect source)
{
    public readonly Texture2D Texture = texture;
    public readonly XRect Source = source;
}

/// <summary>One piece of art (an SVG) and the sizes it has been rasterized at.</summary>
internal sealed class ArtAsset : IThreadPoolWorkItem
{
    internal sealed class Raster
    {
        public float Scale;
        public Texture2D Texture = null!;
        public XRect Source;
        public bool OwnTexture;
    }

    public readonly SvgSource Svg;
    /// <summary>Its size in pixels at scale 1 (100 px per world unit for sprites).</summary>
    public readonly System.Numerics.Vector2 BasePixels;
    /// <summary>Repeated with a wrapping sampler, so it needs a texture of its own.</summary>
    public readonly bool Tiled;
    internal readonly List<Raster> Rasters = new(2);
    internal float PendingScale;
    internal bool Broken;
    /// <summary>The cache that asked for <see cref="PendingScale"/>: the asset is its own work item, so asking allocates nothing.</summary>
    internal ArtCache? RequestedBy;

    void IThreadPoolWorkItem.Execute() => RequestedBy!.Fetched(this);

    public ArtAsset(SvgSource svg, System.Numerics.Vector2 basePixels, bool tiled)
    {
        Svg = svg;
        BasePixels = new System.Numerics.Vector2(Math.Max(1, basePixels.X), Math.Max(1, basePixels.Y));
        Tiled = tiled;
    }

    public string Path => Svg.Path;
}

/// <summary>
/// The art of the game as textures. SVGs are rasterized at the pixel size they are drawn at, in
/// parallel, and packed into shared atlas pages so a scene draws in few batches. A raster serves
/// sizes from 0.8x to 1.03x of its own; beyond that a new one is made off the frame thread while the
/// old one stands in. A scene's art is made before its first frame (<see cref="Prewarm"/>). With a
/// <see cref="RasterStore"/> the rasters of earlier runs are read back instead of drawn again.
/// </summary>
internal sealed class ArtCache : IDisposable
{
    public const int PageSize = 2048;
    const int Pad = 1;
    const float UsableBelow = 0.97f, UsableAbove = 1.25f, Headroom = 1.08f;
    const int MaxPages = 8;
    const long BigPiece = (long)PageSize * PageSize / 4;

    sealed class Page
    {
        public Texture2D Texture = null!;
        public ShelfPacker Packer = null!;
    }

    /// <summary>A finished piece: its pixels, or (a big piece found in the store) its entry, read into the texture a band at a time.</summary>
    /// <param name="Made">The raster's record, made on the worker that fetched it (the frame thread then only fills it in).</param>
    readonly record struct Done(ArtAsset Asset, float Scale, int Width, int Height, byte[] Pixels, RasterStore.Entry? Stored = null, ArtAsset.Raster? Made = null)
    {
        public bool Drawable => Stored != null || Pixels.Length > 0;
    }

    readonly GraphicsDevice _device;
    readonly Log _log;
    readonly string _artRoot;
    readonly List<Page> _pages = new();
    readonly Dictionary<(string path, bool tiled), ArtAsset> _assets = new();
    readonly Dictionary<string, SvgSource> _sources = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<Done> _done = new();
    readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    int _inFlight;
    int _pagesAfterPrewarm;
    static byte[]? _clearStrip;
    /// <summary>The one buffer stored bands pass through on their way to a texture (frame thread only).</summary>
    byte[]? _band;

    /// <summary>Drawn for art that cannot be: made the first time some is broken, not at every start.</summary>
    public Texture2D Placeholder => _placeholder ??= MakeChecker(_device);
    Texture2D? _placeholder;
    public Texture2D White { get; }
    /// <summary>Set when the cache was emptied to make room; the renderer makes the scene's art again.</summary>
    public bool WasReset { get; set; }
    public int PageCount => _pages.Count;
    /// <summary>Rasters kept on disk between runs; null keeps none.</summary>
    public RasterStore? Disk { get; }

    public ArtCache(GraphicsDevice device, Log log, string artRoot, RasterStore? store = null)
    {
        _device = device;
        _log = log;
        _artRoot = artRoot;
        Disk = store;
        White = new Texture2D(device, 1, 1);
        White.SetData(new[] { Microsoft.Xna.Framework.Color.White });
    }

    static Texture2D MakeChecker(GraphicsDevice device)
    {
        const int n = 32, cell = 8;
        var data = new Microsoft.Xna.Framework.Color[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                data[y * n + x] = ((x / cell + y / cell) & 1) == 0 ? new Microsoft.Xna.Framework.Color(255, 0, 255) : Microsoft.Xna.Framework.Color.White;
        var t = new Texture2D(device, n, n);
        t.SetData(data);
        return t;
    }

    /// <summary>The asset for an SVG file (made once per path and kind).</summary>
    public ArtAsset Asset(string path, System.Numerics.Vector2 basePixels, bool tiled = false)
    {
        if (_assets.TryGetValue((path, tiled), out var a)) return a;
        if (!_sources.TryGetValue(path, out var svg)) _sources[path] = svg = new SvgSource(path);
        a = new ArtAsset(svg, basePixels, tiled);
        if (!File.Exists(path)) { a.Broken = true; Report(path, "missing"); }
        _assets[(path, tiled)] = a;
        return a;
    }

    /// <summary>An asset whose size comes from the SVG itself (the overlays' pictures).</summary>
    public ArtAsset AssetOwnSize(string path)
    {
        if (_assets.TryGetValue((path, false), out var a)) return a;
        if (!_sources.TryGetValue(path, out var svg)) _sources[path] = svg = new SvgSource(path);
        svg.Load();
        var size = svg.Size;
        return Asset(path, new System.Numerics.Vector2(size.Width, size.Height));
    }

    void Report(string path, string why)
    {
        if (!_reported.Add(path)) return;
        // the scene loader and the content library log a missing file already; say it only if neither did
        if (why == "missing")
        {
            var rel = "'" + Path.GetRelativePath(_artRoot, path).Replace('\\', '/') + "'";
            var lines = _log.Lines;
            for (int i = lines.Count - 1; i >= 0; i--)
                if (lines[i].Text.Contains(path, StringComparison.Ordinal) || lines[i].Text.Contains(rel, StringComparison.Ordinal)) return;
            _log.Error("missing art: " + path);
        }
        else _log.Error($"art {path} is {why}; drawing a placeholder");
    }

    static float ScaleFor(ArtAsset a, float pixelsW, float pixelsH) =>
        Math.Max(Math.Abs(pixelsW) / a.BasePixels.X, Math.Abs(pixelsH) / a.BasePixels.Y);

    /// <summary>
    /// The region to draw the asset with at this pixel size. Never waits for a rasterization except
    /// the very first one of an asset.
    /// </summary>
    public ArtRegion Get(ArtAsset a, float pixelsW, float pixelsH)
    {
        if (a.Broken) return new ArtRegion(Placeholder, Placeholder.Bounds);
        float s = ScaleFor(a, pixelsW, pixelsH);
        ArtAsset.Raster? usable = null, nearest = null;
        float nearestRatio = float.MaxValue;
        var rasters = a.Rasters;
        for (int i = 0; i < rasters.Count; i++)
        {
            var r = rasters[i];
            if (r.Scale >= s * UsableBelow && r.Scale <= s * UsableAbove)
            {
                if (usable == null || r.Scale < usable.Scale) usable = r;
            }
            float ratio = r.Scale > s ? r.Scale / s : s / r.Scale;
            if (ratio < nearestRatio) { nearestRatio = ratio; nearest = r; }
        }
        if (usable != null) return new ArtRegion(usable.Texture, usable.Source);
        float want = Stepped(a, s);
        if (nearest == null)
        {
            // nothing to stand in: make this one now
            var d = Make(a, want);
            CheckFonts();
            if (a.Broken) return new ArtRegion(Placeholder, Placeholder.Bounds);
            var r = Store(d);
            return new ArtRegion(r.Texture, r.Source);
        }
        if (a.PendingScale == 0 && Math.Abs(want - nearest.Scale) / want > 0.02f) Request(a, want);
        return new ArtRegion(nearest.Texture, nearest.Source);
    }

    /// <summary>
    /// The scale a raster asked for during play is made at: the wanted one with headroom, rounded up
    /// to a fixed step (2^(1/16), about 4 %), so a size band always gives the same pixel size. A size
    /// that depends on the frame a growing sprite asked in would miss the art cache on the next run,
    /// and the SVG would be parsed and drawn during play. (A scene's own sizes come from its layout
    /// and are the same every run.)
    /// </summary>
    internal static float Stepped(ArtAsset a, float scale)
    {
        float stepped = MathF.Pow(2, MathF.Ceiling(MathF.Log2(scale * Headroom) * Steps - 0.001f) / Steps);
        return Clamp(a, stepped);
    }

    const float Steps = 16;

    const int MaxTexture = 4096;

    static float Clamp(ArtAsset a, float scale)
    {
        float max = MaxTexture / Math.Max(a.BasePixels.X, a.BasePixels.Y);
        float min = 8f / Math.Max(a.BasePixels.X, a.BasePixels.Y);
        return Math.Clamp(scale, min, max);
    }

    static void Size(ArtAsset a, float scale, out int w, out int h)
    {
        w = Math.Max(1, (int)MathF.Ceiling(a.BasePixels.X * scale - 0.01f));
        h = Math.Max(1, (int)MathF.Ceiling(a.BasePixels.Y * scale - 0.01f));
    }

    Done Make(ArtAsset a, float scale)
    {
        Size(a, scale, out var w, out var h);
        var d = Fetch(a, scale, w, h);
        if (!d.Drawable) { a.Broken = true; Report(a.Path, a.Svg.Error ?? "broken"); }
        return d;
    }

    /// <summary>
    /// The asset's pixels at this size (from the store when it has them); empty when it cannot be
    /// drawn. A big piece the store holds comes as its open entry instead: reading it whole would
    /// hold megabytes of memory for a moment that stay with the process for good.
    /// </summary>
    Done Fetch(ArtAsset a, float scale, int w, int h)
    {
        try
        {
            if (Disk != null)
            {
                if ((long)w * h * 4 > RasterStore.Block && Disk.Open(a.Svg, w, h) is { } entry) return new Done(a, scale, w, h, Array.Empty<byte>(), entry);
                return new Done(a, scale, w, h, Disk.Pixels(a.Svg, w, h));
            }
            return new Done(a, scale, w, h, a.Svg.Load() ? a.Svg.Rasterize(w, h) : Array.Empty<byte>());
        }
        catch (Exception) { return new Done(a, scale, w, h, Array.Empty<byte>()); }
    }

    /// <summary>Asks for a raster off this thread (one at a time per asset); <see cref="Pump"/> puts it into a texture.</summary>
    void Request(ArtAsset a, float scale)
    {
        a.PendingScale = scale;
        a.RequestedBy = this;
        Interlocked.Increment(ref _inFlight);
        // the asset is the work item: a sprite growing through its size bands asks during play
        ThreadPool.UnsafeQueueUserWorkItem(a, false);
    }

    /// <summary>On a worker: the raster an asset asked for.</summary>
    internal void Fetched(ArtAsset asset)
    {
        float sc = asset.PendingScale;
        try
        {
            Size(asset, sc, out var w, out var h);
            _done.Enqueue(Fetch(asset, sc, w, h) with { Made = new ArtAsset.Raster { Scale = sc } });
        }
        catch (Exception) { _done.Enqueue(new Done(asset, sc, 0, 0, Array.Empty<byte>())); }
        finally { Interlocked.Decrement(ref _inFlight); }
    }

    /// <summary>
    /// Says once that fonts are missing, when art is first parsed: looking fonts up loads Skia and
    /// the system's font list (megabytes), which a start that reads all its art back never needs.
    /// </summary>
    void CheckFonts()
    {
        if (_fontsChecked || !SvgSource.AnyParsed) return;
        _fontsChecked = true;
        Fonts.CheckOnce(_log);
    }

    bool _fontsChecked;

    /// <summary>Each frame: puts finished rasterizations into textures.</summary>
    public void Pump()
    {
        CheckFonts();
        while (_done.TryDequeue(out var d))
        {
            d.Asset.PendingScale = 0;
            if (!d.Drawable) { d.Asset.Broken = true; Report(d.Asset.Path, d.Asset.Svg.Error ?? "broken"); continue; }
            Store(d);
        }
        // a scene whose own art needs more pages than the cap keeps them; only growth past that empties the cache
        if (_pages.Count > Math.Max(MaxPages, _pagesAfterPrewarm + 1)) Reset();
    }

    /// <summary>Waits for rasterizations in flight (tests and screenshots want the final art).</summary>
    public void Settle(int timeoutMs = 5000)
    {
        var sw = Stopwatch.StartNew();
        while (Volatile.Read(ref _inFlight) > 0 && sw.ElapsedMilliseconds < timeoutMs) Thread.Sleep(1);
        Pump();
    }

    /// <summary>
    /// Makes every (asset, pixel size) ready that is not yet, rasterizing (or reading back) in
    /// parallel, and packs the results tallest first. Returns how many rasters were made.
    /// </summary>
    public int Prewarm(IReadOnlyList<(ArtAsset asset, float pixelsW, float pixelsH)> wants)
    {
        var bb = _device.PresentationParameters;
        var jobs = Jobs(wants, bb.BackBufferWidth, bb.BackBufferHeight);
        if (jobs.Count == 0) { _pagesAfterPrewarm = _pages.Count; return 0; }
        // packed tallest first; the sizes are known before any pixels, so workers make the pieces in
        // that order while this thread uploads each one as soon as it is there
        var sized = new Done[jobs.Count];
        for (int i = 0; i < jobs.Count; i++)
        {
            Size(jobs[i].asset, jobs[i].scale, out var w, out var h);
            sized[i] = new Done(jobs[i].asset, jobs[i].scale, w, h, Array.Empty<byte>());
        }
        TallestFirst(sized);
        var fetched = new Done?[sized.Length];
        int next = -1;
        int workers = Math.Clamp(Environment.ProcessorCount - 1, 1, sized.Length);
        for (int k = 0; k < workers; k++)
            ThreadPool.UnsafeQueueUserWorkItem(_ =>
            {
                for (int i; (i = Interlocked.Increment(ref next)) < sized.Length;)
                {
                    var d = sized[i];
                    var got = Fetch(d.Asset, d.Scale, d.Width, d.Height);
                    lock (fetched) { fetched[i] = got; Monitor.PulseAll(fetched); }
                }
            }, null);
        // pages and textures are made while the pixels are on their way
        var places = new ArtAsset.Raster[sized.Length];
        for (int i = 0; i < sized.Length; i++) places[i] = Place(sized[i].Asset, sized[i].Scale, sized[i].Width, sized[i].Height, sized.AsSpan(i));
        int made = 0;
        for (int i = 0; i < sized.Length; i++)
        {
            Done d;
            lock (fetched)
            {
                while (fetched[i] == null) Monitor.Wait(fetched);
                d = fetched[i]!.Value;
                fetched[i] = null;
            }
            if (!d.Drawable)
            {
                // its spot on a page stays unused until the cache is emptied
                if (places[i].OwnTexture) places[i].Texture.Dispose();
                d.Asset.Broken = true;
                Report(d.Asset.Path, d.Asset.Svg.Error ?? "broken");
                continue;
            }
            Upload(places[i], d);
            d.Asset.Rasters.Add(places[i]);
            made++;
        }
        _pagesAfterPrewarm = _pages.Count;
        CheckFonts();
        return made;
    }

    static void TallestFirst(Done[] sized) => Array.Sort(sized, static (x, y) => y.Height.CompareTo(x.Height));

    /// <summary>
    /// Runs the parts of making a scene's art that need no graphics device once, on pretend art, and
    /// compiles the texture calls: while the window opens, on another thread, so the first scene's
    /// art is not made while the JIT compiles the code that makes it (about half its time here).
    /// </summary>
    public static void WarmUpCode()
    {
        try
        {
            var a = new ArtAsset(new SvgSource(""), new System.Numerics.Vector2(100, 50), false);
            var b = new ArtAsset(new SvgSource(""), new System.Numerics.Vector2(1500, 1000), false);
            var wants = new List<(ArtAsset, float, float)> { (a, 100, 50), (a, 300, 150), (b, 1500, 1000) };
            var jobs = Jobs(wants, 1500, 1000);
            var sized = new Done[jobs.Count];
            for (int i = 0; i < jobs.Count; i++)
            {
                Size(jobs[i].asset, jobs[i].scale, out var w, out var h);
                sized[i] = new Done(jobs[i].asset, jobs[i].scale, w, h, Array.Empty<byte>());
            }
            TallestFirst(sized);
            PageFor(sized, 100, 50);
            PageFor(default, 100, 50);
            Stepped(a, 1.3f);
            var packer = new ShelfPacker(64, 64);
            for (int i = 0; i < 20; i++) packer.TryPack(30, 20, out _, out _);
            var set = typeof(Texture2D).GetMethods().Where(m => m.Name == nameof(Texture2D.SetData) && m.IsGenericMethodDefinition);
            foreach (var m in set) System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MakeGenericMethod(typeof(byte)).MethodHandle);
            foreach (var t in new[] { typeof(ArtCache), typeof(SceneRenderer), typeof(ShelfPacker), typeof(RasterStore), typeof(SpriteLibrary), typeof(ParticleLibrary), typeof(AnimLibrary) })
                Compile(t);
        }
        catch (Exception) { }
    }

    static void Compile(Type t)
    {
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static
            | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        foreach (var m in t.GetMethods(all))
        {
            if (m.IsAbstract || m.ContainsGenericParameters) continue;
            try { System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle); }
            catch (Exception) { }
        }
    }

    /// <summary>The (asset, scale) pairs of these wants that no raster serves yet, one per asset and size band.</summary>
    static List<(ArtAsset asset, float scale)> Jobs(IReadOnlyList<(ArtAsset asset, float pixelsW, float pixelsH)> wants, int screenW, int screenH)
    {
        var jobs = new List<(ArtAsset asset, float scale)>();
        var seen = new HashSet<(ArtAsset, int)>();
        foreach (var (a, pw, ph) in wants)
        {
            if (a.Broken) continue;
            float s = ScaleFor(a, pw, ph);
            if (s <= 0) continue;
            bool ok = false;
            foreach (var r in a.Rasters) if (r.Scale >= s * UsableBelow && r.Scale <= s * UsableAbove) { ok = true; break; }
            if (ok) continue;
            // a background that fills the window is drawn at that size and no bigger: room to grow
            // would only be more memory for Mesa to clear and fill
            bool fills = pw >= screenW * 0.95f && ph >= screenH * 0.95f;
            float want = Clamp(a, fills ? s : s * Headroom);
            // one raster per asset and size band
            if (!seen.Add((a, (int)MathF.Round(MathF.Log(want) / MathF.Log(UsableAbove))))) continue;
            jobs.Add((a, want));
        }
        return jobs;
    }

    /// <summary>
    /// Asks for these wants' rasters off this thread; <see cref="Pump"/> puts them into textures as
    /// they come. For art that is not drawn yet: the first frame does not wait for it. Returns how
    /// many were asked for.
    /// </summary>
    public int PrewarmLater(IReadOnlyList<(ArtAsset asset, float pixelsW, float pixelsH)> wants)
    {
        int asked = 0;
        var bb = _device.PresentationParameters;
        foreach (var (a, scale) in Jobs(wants, bb.BackBufferWidth, bb.BackBufferHeight))
        {
            // one at a time per asset; a second size is made when it is drawn
            if (a.PendingScale != 0) continue;
            Request(a, scale);
            asked++;
        }
        return asked;
    }

    ArtAsset.Raster Store(Done d)
    {
        var r = Place(d.Asset, d.Scale, d.Width, d.Height, made: d.Made);
        Upload(r, d);
        d.Asset.Rasters.Add(r);
        return r;
    }

    /// <summary>Finds the piece its place (a spot on a page, or a texture of its own) before its pixels exist.</summary>
    /// <param name="upcoming">The pieces still to place in this go (this one first): a new page is
    /// made only as big as they need.</param>
    ArtAsset.Raster Place(ArtAsset a, float scale, int w, int h, ReadOnlySpan<Done> upcoming = default, ArtAsset.Raster? made = null)
    {
        var r = made ?? new ArtAsset.Raster { Scale = scale };
        // a big piece (a background) gets a texture of its own: a page for it would be mostly empty
        // memory, and costs more to make than the piece does to upload
        if (a.Tiled || w + 2 * Pad > PageSize || h + 2 * Pad > PageSize || (long)w * h > BigPiece)
        {
            r.Texture = new Texture2D(_device, w, h, false, SurfaceFormat.Color);
            r.Source = new XRect(0, 0, w, h);
            r.OwnTexture = true;
            return r;
        }
        int x = 0, y = 0;
        Page? page = null;
        foreach (var p in _pages)
            if (p.Packer.TryPack(w + 2 * Pad, h + 2 * Pad, out x, out y)) { page = p; break; }
        if (page == null)
        {
            // not cleared: only a piece's own padding is ever sampled, and Upload clears that
            var (pw, ph) = PageFor(upcoming, w, h);
            page = new Page { Texture = new Texture2D(_device, pw, ph, false, SurfaceFormat.Color), Packer = new ShelfPacker(pw, ph) };
            _pages.Add(page);
            page.Packer.TryPack(w + 2 * Pad, h + 2 * Pad, out x, out y);
        }
        r.Source = new XRect(x + Pad, y + Pad, w, h);
        r.Texture = page.Texture;
        return r;
    }

    /// <summary>
    /// The smallest page that holds all of these pieces, its height a multiple of 128 (a page costs
    /// its memory and its making whether used or not: Mesa clears all of it). Art made later, one
    /// piece at a time, gets a 1024 x 1024 page (a full one when the piece is wider).
    /// </summary>
    static (int w, int h) PageFor(ReadOnlySpan<Done> pieces, int w, int h)
    {
        const int Step = 128;
        if (pieces.IsEmpty) return w + 2 * Pad <= PageSize / 2 && h + 2 * Pad <= PageSize / 2 ? (PageSize / 2, PageSize / 2) : (PageSize, PageSize);
        (int w, int h) best = (PageSize, PageSize);
        foreach (int pw in stackalloc int[] { PageSize / 2, PageSize })
            for (int ph = Step; ph <= PageSize && (long)pw * ph < (long)best.w * best.h; ph += Step)
                if (Fits(pieces, pw, ph)) { best = (pw, ph); break; }
        return best;
    }

    static bool Fits(ReadOnlySpan<Done> pieces, int pw, int ph)
    {
        var trial = new ShelfPacker(pw, ph);
        foreach (var d in pieces)
        {
            if (d.Asset.Tiled || (long)d.Width * d.Height > BigPiece || d.Width + 2 * Pad > PageSize || d.Height + 2 * Pad > PageSize) continue;
            if (!trial.TryPack(d.Width + 2 * Pad, d.Height + 2 * Pad, out _, out _)) return false;
        }
        return true;
    }

    /// <summary>Puts the piece's pixels into its place: a stored entry a checked band at a time, made afresh if a band is bad.</summary>
    void Upload(ArtAsset.Raster r, Done d)
    {
        if (d.Stored is { } entry)
        {
            using (entry)
            {
                _band ??= new byte[RasterStore.Block];
                var src = r.Source;
                var tex = r.Texture;
                if (entry.Stream(_band, (row, rows, band, bytes) => tex.SetData(0, new XRect(src.X, src.Y + row, src.Width, rows), band, 0, bytes)))
                {
                    if (!r.OwnTexture) ClearPad(r.Texture, r.Source);
                    return;
                }
            }
            // the bands read so far are overwritten before the piece is ever drawn
            var fresh = Disk!.Make(d.Asset.Svg, d.Width, d.Height);
            if (fresh.Length == 0) fresh = new byte[d.Width * d.Height * 4];
            Upload(r, fresh);
            return;
        }
        Upload(r, d.Pixels);
    }

    static void Upload(ArtAsset.Raster r, byte[] pixels)
    {
        int bytes = r.Source.Width * r.Source.Height * 4;
        if (r.OwnTexture) r.Texture.SetData(0, null, pixels, 0, bytes);
        else
        {
            r.Texture.SetData(0, r.Source, pixels, 0, bytes);
            // linear filtering reaches one pixel out of the piece: that ring is made transparent
            ClearPad(r.Texture, r.Source);
        }
    }

    static void ClearPad(Texture2D page, XRect r)
    {
        int longest = Math.Max(r.Width, r.Height) + 2 * Pad;
        if (_clearStrip == null || _clearStrip.Length < longest * Pad * 4) _clearStrip = new byte[Math.Max(longest, PageSize) * Pad * 4];
        var zero = _clearStrip;
        int wide = r.Width + 2 * Pad, tall = r.Height;
        page.SetData(0, new XRect(r.X - Pad, r.Y - Pad, wide, Pad), zero, 0, wide * Pad * 4);
        page.SetData(0, new XRect(r.X - Pad, r.Bottom, wide, Pad), zero, 0, wide * Pad * 4);
        page.SetData(0, new XRect(r.X - Pad, r.Y, Pad, tall), zero, 0, tall * Pad * 4);
        page.SetData(0, new XRect(r.Right, r.Y, Pad, tall), zero, 0, tall * Pad * 4);
    }

    /// <summary>Drops every raster (the pages filled up); pictures stay parsed.</summary>
    public void Reset() => Reset(true);

    void Reset(bool log)
    {
        foreach (var a in _assets.Values)
        {
            foreach (var r in a.Rasters) if (r.OwnTexture) r.Texture.Dispose();
            a.Rasters.Clear();
        }
        foreach (var p in _pages) p.Texture.Dispose();
        _pages.Clear();
        WasReset = log;
        if (log) _log.Info("art cache emptied to make room");
    }

    public void Dispose()
    {
        Settle(2000);
        Disk?.Flush();
        Reset(false);
        foreach (var s in _sources.Values) s.Dispose();
        _placeholder?.Dispose();
        White.Dispose();
    }
}
