using System.Diagnostics;
using HouseCrew.Bench.Bare;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using Svg.Skia;

namespace HouseCrew.Bench.BareStart;

/// <summary>
/// `HouseCrew.BareStart [--svg FILE] [--size WxH]`: a plain MonoGame window set up as the game's
/// (HiDef, vsync, resizable), showing one frame and closing. Without --svg it only clears; with it,
/// it first draws FILE at the window's size with Svg.Skia (its default settings, on this thread) and
/// shows it as one texture. Prints "first frame shown N ms after the program started" as the game does.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Trace.Mark("main");
        string? svg = null;
        int w = 1500, h = 1000;
        for (int i = 0; i < args.Length; i++)
            switch (args[i])
            {
                case "--svg": svg = args[++i]; break;
                case "--size":
                    var p = args[++i].Split('x');
                    w = int.Parse(p[0]); h = int.Parse(p[1]);
                    break;
                default: Console.Error.WriteLine("usage: HouseCrew.BareStart [--svg FILE] [--size WxH]"); return 2;
            }
        using var game = new Bare(svg, w, h);
        Trace.Mark("window made");
        game.Run();
        return 0;
    }
}

sealed class Bare : Game
{
    readonly GraphicsDeviceManager _graphics;
    readonly string? _svg;
    Texture2D? _picture;
    SpriteBatch? _batch;
    bool _shown;

    public Bare(string? svg, int width, int height)
    {
        _svg = svg;
        _graphics = BareWindow.SetUp(this, width, height);
    }

    protected override void LoadContent()
    {
        Trace.Mark("device made");
        if (_svg == null) return;
        _batch = new SpriteBatch(GraphicsDevice);
        var pp = GraphicsDevice.PresentationParameters;
        _picture = Picture.Texture(GraphicsDevice, _svg, pp.BackBufferWidth, pp.BackBufferHeight);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (!_shown) Trace.Mark("first draw");
        GraphicsDevice.Clear(Color.CornflowerBlue);
        if (_picture != null)
        {
            _batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
            _batch.Draw(_picture, Vector2.Zero, Color.White);
            _batch.End();
        }
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        if (!_shown) Trace.Mark("first present");
        base.EndDraw();
        if (!_shown) Trace.Mark("first frame shown");
        if (_shown) return;
        _shown = true;
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine($"first frame shown {since.TotalMilliseconds:0} ms after the program started");
        Exit();
    }

    protected override void UnloadContent()
    {
        _picture?.Dispose();
        _batch?.Dispose();
    }
}

/// <summary>Kept apart so the window-only run never loads Skia.</summary>
static class Picture
{
    public static Texture2D Texture(GraphicsDevice device, string file, int w, int h)
    {
        byte[] px;
        using (var svg = new SKSvg()) px = BarePicture.Rasterize(svg.Load(file), w, h);
        var t = new Texture2D(device, w, h);
        t.SetData(px);
        return t;
    }
}

/// <summary>The same start-up steps as the game marks (HOUSECREW_START_TRACE), to line the two up.</summary>
static class Trace
{
    static readonly bool On = Environment.GetEnvironmentVariable("HOUSECREW_START_TRACE") is { Length: > 0 };
    static readonly DateTime Started = On ? Process.GetCurrentProcess().StartTime : default;
    public static void Mark(string what)
    {
        if (On) Console.Error.WriteLine(FormattableString.Invariant($"start-trace {(DateTime.Now - Started).TotalMilliseconds:0.0} ms {what}"));
    }
}
