using System.Runtime.InteropServices;
using SkiaSharp;
using Svg.Skia;

namespace HouseCrew.Desktop;

/// <summary>
/// The game's icon (housecrew.svg, built into the program): the window's icon at run time, and the
/// release tool's PNG, ICO and ICNS files, all drawn from the one picture.
/// </summary>
internal static class AppIcon
{
    public const string ResourceName = "HouseCrew.Icon.housecrew.svg";

    static SKPicture? _picture;
    static SKSvg? _svg;

    static SKPicture Picture()
    {
        if (_picture != null) return _picture;
        using var stream = typeof(AppIcon).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"{ResourceName} is not built into {typeof(AppIcon).Assembly.GetName().Name}");
        _svg = new SKSvg();
        _picture = _svg.Load(stream) ?? throw new InvalidOperationException("the icon is not a drawable SVG");
        return _picture;
    }

    /// <summary>The icon as size x size straight-alpha RGBA pixels, top row first.</summary>
    public static byte[] Rgba(int size)
    {
        using var bitmap = Bitmap(size);
        var straight = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[size * size * 4];
        var pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try { bitmap.PeekPixels().ReadPixels(straight, pin.AddrOfPinnedObject(), size * 4, 0, 0); }
        finally { pin.Free(); }
        return pixels;
    }

    public static byte[] Png(int size)
    {
        using var bitmap = Bitmap(size);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    static SKBitmap Bitmap(int size)
    {
        var picture = Picture();
        var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        var cull = picture.CullRect;
        canvas.Scale(size / cull.Width, size / cull.Height);
        canvas.Translate(-cull.Left, -cull.Top);
        canvas.DrawPicture(picture);
        canvas.Flush();
        return bitmap;
    }
}
