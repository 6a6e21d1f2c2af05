using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;

namespace HouseCrew.Bench.Bare;

/// <summary>
/// What both bare programs share (this file is also compiled into bench/BareStart, which stays one
/// plain program): their window set up as the game's is, and an SVG picture drawn at a size.
/// </summary>
public static class BareWindow
{
    /// <summary>The game's window settings (src/Desktop/Window/DesktopGame.cs): HiDef, vsync, resizable, no fixed step.</summary>
    public static GraphicsDeviceManager SetUp(Game game, int width, int height)
    {
        var graphics = new GraphicsDeviceManager(game)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
            GraphicsProfile = GraphicsProfile.HiDef,
            SupportedOrientations = DisplayOrientation.LandscapeLeft | DisplayOrientation.LandscapeRight,
        };
        game.IsFixedTimeStep = false;
        game.IsMouseVisible = true;
        game.Window.Title = "bare";
        game.Window.AllowUserResizing = true;
        game.InactiveSleepTime = TimeSpan.Zero;
        return graphics;
    }
}

/// <summary>Kept apart from <see cref="BareWindow"/> so a run that draws no SVG never loads Skia.</summary>
public static class BarePicture
{
    /// <summary>The picture drawn to fill w x h, as RGBA; all clear when there is none.</summary>
    public static byte[] Rasterize(SKPicture? picture, int w, int h)
    {
        var px = new byte[w * h * 4];
        if (picture == null) return px;
        var pin = GCHandle.Alloc(px, GCHandleType.Pinned);
        try
        {
            using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul), pin.AddrOfPinnedObject(), w * 4);
            var cull = picture.CullRect;
            surface.Canvas.Scale(w / cull.Width, h / cull.Height);
            surface.Canvas.Translate(-cull.Left, -cull.Top);
            surface.Canvas.DrawPicture(picture);
            surface.Canvas.Flush();
        }
        finally { pin.Free(); }
        return px;
    }
}
