/*
 * Copies pixels into a Skia bitmap and writes it as an opaque PNG, logging I/O and access failures
 * instead of throwing them.
 */
using HouseCrew.Engine;
using SkiaSharp;
using XColor = Microsoft.Xna.Framework.Color;

namespace HouseCrew.Desktop.Window;

internal static class Screenshot
{
    /// <summary>Saves top-to-bottom RGBA pixels as a PNG.</summary>
    public static void Save(XColor[] pixels, int width, int height, string path, Log log)
    {
        try
        {
            // The full path gives a bare file name a folder too, the current directory.
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
            var bytes = new byte[width * height * 4];
            for (int i = 0; i < pixels.Length; i++)
            {
                var c = pixels[i];
                // Pixel 2 fills bytes 8 to 11; alpha is forced to 255, so premultiplied colours
                // equal the plain ones.
                bytes[i * 4] = c.R; bytes[i * 4 + 1] = c.G; bytes[i * 4 + 2] = c.B; bytes[i * 4 + 3] = 255;
            }
            // One copy is enough because rows are width * 4 bytes with no padding.
            System.Runtime.InteropServices.Marshal.Copy(bytes, 0, bmp.GetPixels(), bytes.Length);
            using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
            using var f = File.Create(path);
            data.SaveTo(f);
            log.Info($"screenshot saved to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Error($"cannot save screenshot {path}: {e.Message}"); }
    }
}
