using System.Runtime.InteropServices;
using SkiaSharp;
using System.Collections.Concurrent;
using Svg.Skia;
using Svg.Skia.TypefaceProviders;
using HouseCrew.Engine;

namespace HouseCrew.Desktop.Rendering;

/// <summary>One SVG file, parsed once (on whichever thread first needs it) and rasterized at any size.</summary>
internal sealed class SvgSource : IDisposable
{
    readonly object _gate = new();
    SKSvg? _svg;
    SKPicture? _picture;
    bool _loaded, _keyed;
    byte[]? _key;

    public string Path { get; }
    /// <summary>Why it cannot be drawn (missing or broken file), once loaded.</summary>
    public string? Error { get; private set; }

    public SvgSource(string path) => Path = path;

    static bool _anyParsed;
    /// <summary>Whether this process has parsed an SVG (so it needs fonts); a start that reads all its art back never does.</summary>
    public static bool AnyParsed => Volatile.Read(ref _anyParsed);

    /// <summary>The on-disk raster store's key of the file's content, read once; null when it cannot be read.</summary>
    public byte[]? ContentKey()
    {
        lock (_gate)
        {
            if (!_keyed) { _keyed = true; _key = RasterStore.KeyOf(Path); }
            return _key;
        }
    }

    /// <summary>Parses the file if not done yet; false when it is missing or broken.</summary>
    public bool Load()
    {
        lock (_gate)
        {
            if (_loaded) return _picture != null;
            _loaded = true;
            try
            {
                if (!File.Exists(Path)) { Error = "missing"; return false; }
                byte[] bytes;
                try { bytes = RegularFile.ReadAllBytes(Path, SvgCheck.MaxBytes); }
                catch (Exception e) when (RegularFile.IsReadFailure(e)) { Error = $"unreadable ({RegularFile.Reason(e, Path)})"; return false; }
                // the SVG library parses recursively and follows links: it only gets what our own bounded reader let through
                if (SvgCheck.Problem(bytes) is { } problem) { Error = $"broken: line {problem.line}: {problem.message}"; return false; }
                Volatile.Write(ref _anyParsed, true);
                _svg = new SKSvg();
                _svg.Settings.TypefaceProviders = CachedTypefaces.Providers;
                _picture = _svg.Load(new MemoryStream(bytes, false));
                if (_picture == null || _picture.CullRect.Width <= 0 || _picture.CullRect.Height <= 0)
                {
                    Error = "broken: not a drawable SVG";
                    _picture = null;
                }
            }
            catch (Exception e)
            {
                Error = "broken: " + e.Message;
                _picture = null;
            }
            return _picture != null;
        }
    }

    /// <summary>The picture's own size in SVG units (its viewBox when it has one).</summary>
    public SKSize Size
    {
        get { lock (_gate) return _picture == null ? new SKSize(100, 100) : _picture.CullRect.Size; }
    }

    /// <summary>
    /// The art stretched over width x height pixels, premultiplied RGBA rows top to bottom. Big
    /// rasters (backgrounds) are drawn in horizontal bands on several threads.
    /// </summary>
    public byte[] Rasterize(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        if (!Load()) return pixels;
        SKPicture picture;
        lock (_gate) picture = _picture!;
        var pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            var at = pin.AddrOfPinnedObject();
            int bands = (long)width * height < 512 * 512 ? 1 : Math.Clamp(Math.Min(Environment.ProcessorCount, height / 96), 1, 8);
            if (bands == 1) Band(picture, at, width, height, 0, height);
            else
            {
                int step = (height + bands - 1) / bands;
                Parallel.For(0, bands, b =>
                {
                    int y0 = b * step, y1 = Math.Min(height, y0 + step);
                    if (y1 > y0) Band(picture, at, width, height, y0, y1);
                });
            }
        }
        finally { pin.Free(); }
        return pixels;
    }

    // a picture plays back on any number of threads at once (it is immutable)
    static void Band(SKPicture picture, IntPtr pixels, int width, int height, int y0, int y1)
    {
        var info = new SKImageInfo(width, y1 - y0, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info, pixels + y0 * width * 4, width * 4);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        var cull = picture.CullRect;
        canvas.Translate(0, -y0);
        canvas.Scale(width / cull.Width, height / cull.Height);
        canvas.Translate(-cull.Left, -cull.Top);
        canvas.DrawPicture(picture);
        canvas.Flush();
    }

    /// <summary>
    /// Parses and draws a small SVG with the common elements and text once, so the SVG and font code
    /// is compiled and the fonts are found while the window opens (on a background thread). Not when
    /// the art cache already holds art: then the scene's art is read back, and parsing SVGs for nothing
    /// would cost start-up memory (the fonts alone are megabytes).
    /// </summary>
    public static Task WarmUp(HostSettings? settings = null) =>
        settings != null && RasterStore.HoldsArt(settings) ? Task.CompletedTask : Task.Run(() =>
    {
        const string svg = "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 20 20'><defs><linearGradient id='a'><stop offset='0' stop-color='#fff'/>" +
            "<stop offset='1' stop-color='#000'/></linearGradient><radialGradient id='b'><stop offset='0' stop-color='#fff'/></radialGradient></defs>" +
            "<g opacity='0.5' transform='rotate(10)'><rect width='9' height='9' rx='1' fill='url(#a)' stroke='#000' stroke-width='1' stroke-linejoin='round'/>" +
            "<circle cx='5' cy='5' r='2' fill='url(#b)'/><ellipse cx='5' cy='5' rx='2' ry='1'/><path d='M0 0 L5 5 Q6 6 7 5 C1 2 3 4 5 6 A2 2 0 0 1 8 8 Z' stroke-linecap='round'/>" +
            "<polygon points='0,0 5,0 5,5'/><polyline points='0,0 5,5' fill='none' stroke='#f00'/><line x1='0' y1='0' x2='9' y2='9' stroke='#00f'/>" +
            "<text x='1' y='18' font-family='sans-serif' font-size='8' font-weight='bold'>Ab</text></g></svg>";
        try
        {
            using var s = new SKSvg();
            s.Settings.TypefaceProviders = CachedTypefaces.Providers;
            var picture = s.FromSvg(svg);
            if (picture == null) return;
            using var surface = SKSurface.Create(new SKImageInfo(20, 20, SKColorType.Rgba8888, SKAlphaType.Premul));
            surface.Canvas.DrawPicture(picture);
        }
        catch (Exception) { }
    });

    public void Dispose()
    {
        lock (_gate)
        {
            _svg?.Dispose();
            _svg = null;
            _picture = null;
        }
    }
}

/// <summary>
/// Font look-ups for the SVG renderer, remembered: it asks for a typeface for every paint, and each
/// fontconfig match costs milliseconds (most of an SVG's load time without this).
/// </summary>
internal sealed class CachedTypefaces : ITypefaceProvider
{
    static readonly ConcurrentDictionary<(string, SKFontStyleWeight, SKFontStyleWidth, SKFontStyleSlant), SKTypeface?> Cache = new();
    static readonly ITypefaceProvider[] Inner = { new FontManagerTypefaceProvider(), new DefaultTypefaceProvider() };
    public static readonly IList<ITypefaceProvider> Providers = new List<ITypefaceProvider> { new CachedTypefaces() };

    public SKTypeface? FromFamilyName(string fontFamily, SKFontStyleWeight weight, SKFontStyleWidth width, SKFontStyleSlant slant) =>
        Cache.GetOrAdd((fontFamily ?? "", weight, width, slant), static k =>
        {
            foreach (var p in Inner)
                if (p.FromFamilyName(k.Item1, k.Item2, k.Item3, k.Item4) is { } tf) return tf;
            return null;
        });
}

/// <summary>Whether Skia can find any font, so SVG text shows; checked once.</summary>
internal static class Fonts
{
    static int _checked;

    public static string? Problem()
    {
        try
        {
            var mgr = SKFontManager.Default;
            if (mgr.FontFamilyCount == 0) return "no system fonts found: text in the art will not show (on Debian: apt-get install fonts-dejavu-core fontconfig)";
            using var tf = SKTypeface.FromFamilyName(null);
            if (tf == null || tf.GlyphCount == 0) return "no usable default font: text in the art will not show (on Debian: apt-get install fonts-dejavu-core fontconfig)";
            return null;
        }
        catch (Exception e) { return $"fonts cannot be read ({e.Message}): text in the art will not show"; }
    }

    /// <summary>Logs a missing font once per process.</summary>
    public static void CheckOnce(HouseCrew.Engine.Log log)
    {
        if (Interlocked.Exchange(ref _checked, 1) != 0) return;
        var p = Problem();
        if (p != null) log.Error(p);
    }
}
