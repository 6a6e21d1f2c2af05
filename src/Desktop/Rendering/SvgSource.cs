using System.Runtime.InteropServices;
using SkiaSharp;
using Svg.Skia;

namespace HouseCrew.Desktop.Rendering;

/// <summary>One SVG file, parsed once (on whichever thread first needs it) and rasterized at any size.</summary>
internal sealed class SvgSource : IDisposable
{
    readonly object _gate = new();
    SKSvg? _svg;
    SKPicture? _picture;
    bool _loaded;

    public string Path { get; }
    /// <summary>Why it cannot be drawn (missing or broken file), once loaded.</summary>
    public string? Error { get; private set; }

    public SvgSource(string path) => Path = path;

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
                _svg = new SKSvg();
                _picture = _svg.Load(Path);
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

    /// <summary>The art stretched over width x height pixels, premultiplied RGBA rows top to bottom.</summary>
    public byte[] Rasterize(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        if (!Load()) return pixels;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var surface = SKSurface.Create(info, pin.AddrOfPinnedObject(), width * 4);
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            lock (_gate)
            {
                var cull = _picture!.CullRect;
                canvas.Scale(width / cull.Width, height / cull.Height);
                canvas.Translate(-cull.Left, -cull.Top);
                canvas.DrawPicture(_picture);
            }
            canvas.Flush();
        }
        finally { pin.Free(); }
        return pixels;
    }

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
