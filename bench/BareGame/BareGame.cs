using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using Svg.Skia;
using YamlDotNet.RepresentationModel;

namespace HouseCrew.Bench.Bare;

/// <summary>
/// The yardstick for the desktop host: a plain MonoGame program that draws the same sprites of a
/// scene file the straightforward way (one texture per SVG, rasterized one after another at its own
/// size, one SpriteBatch), with none of the game's runtime.
/// </summary>
public sealed class BareGame : Game
{
    readonly struct Item(string art, Vector2 pos, float scale, float rotation, int order, Color tint)
    {
        public readonly string Art = art;
        public readonly Vector2 Pos = pos;
        public readonly float Scale = scale, Rotation = rotation;
        public readonly int Order = order;
        public readonly Color Tint = tint;
    }

    readonly GraphicsDeviceManager _graphics;
    readonly string _artDir;
    readonly Item[] _items;
    readonly Dictionary<string, Texture2D> _textures = new();
    Texture2D[] _itemTextures = Array.Empty<Texture2D>();
    SpriteBatch? _batch;
    bool _first = true;
    public double ArtReadyMs { get; private set; }
    public event Action<BareGame>? FirstFrame;
    /// <summary>After every frame shown (the whole-loop allocation check uses it).</summary>
    public event Action<BareGame>? FrameShown;

    public BareGame(string scenePath, string artDir, int width = 1500, int height = 1000)
    {
        _artDir = artDir;
        _items = Read(scenePath);
        _graphics = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = width, PreferredBackBufferHeight = height, SynchronizeWithVerticalRetrace = false };
        IsFixedTimeStep = false;
        Window.Title = "bare";
    }

    static Item[] Read(string path)
    {
        var y = new YamlStream();
        using (var r = new StreamReader(path)) y.Load(r);
        var root = (YamlMappingNode)y.Documents[0].RootNode;
        var list = new List<Item>();
        foreach (YamlMappingNode o in ((YamlSequenceNode)root["objects"]).Children)
        {
            if (!o.Children.ContainsKey("sprite")) continue;
            var p = (YamlSequenceNode)o["position"];
            var spr = (YamlMappingNode)o["sprite"];
            var c = (YamlSequenceNode)spr["color"];
            float F(YamlNode n) => float.Parse(((YamlScalarNode)n).Value!, CultureInfo.InvariantCulture);
            list.Add(new Item(((YamlScalarNode)spr["sprite"]).Value!, new Vector2(F(p[0]), F(p[1])), F(o["scale"]), F(o["rotation"]),
                int.Parse(((YamlScalarNode)spr["order"]).Value!, CultureInfo.InvariantCulture), new Color(F(c[0]) * F(c[3]), F(c[1]) * F(c[3]), F(c[2]) * F(c[3]), F(c[3]))));
        }
        // the runtime's draw order: sorting order, then file order
        return list.Select((it, i) => (it, i)).OrderBy(t => t.it.Order).ThenBy(t => t.i).Select(t => t.it).ToArray();
    }

    protected override void LoadContent()
    {
        var sw = Stopwatch.StartNew();
        _batch = new SpriteBatch(GraphicsDevice);
        foreach (var it in _items)
        {
            if (_textures.ContainsKey(it.Art)) continue;
            using var svg = new SKSvg();
            var pic = svg.Load(Path.Combine(_artDir, it.Art + ".svg"))!;
            int w = (int)Math.Ceiling(pic.CullRect.Width), h = (int)Math.Ceiling(pic.CullRect.Height);
            var px = new byte[w * h * 4];
            var pin = GCHandle.Alloc(px, GCHandleType.Pinned);
            using (var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul), pin.AddrOfPinnedObject(), w * 4))
            {
                surface.Canvas.DrawPicture(pic);
                surface.Canvas.Flush();
            }
            pin.Free();
            var t = new Texture2D(GraphicsDevice, w, h);
            t.SetData(px);
            _textures[it.Art] = t;
        }
        _itemTextures = _items.Select(i => _textures[i.Art]).ToArray();
        ArtReadyMs = sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>One frame's work without showing it: the bench's unit.</summary>
    public void UpdateAndDraw() => Draw(new GameTime());

    protected override void Draw(GameTime gameTime)
    {
        int w = GraphicsDevice.PresentationParameters.BackBufferWidth, h = GraphicsDevice.PresentationParameters.BackBufferHeight;
        GraphicsDevice.Clear(new Color(0x8f, 0xd3, 0xff));
        float ppu = h / 10f;
        _batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        for (int i = 0; i < _items.Length; i++)
        {
            ref readonly var it = ref _items[i];
            var tex = _itemTextures[i];
            var at = new Vector2(w / 2f + it.Pos.X * ppu, h / 2f - it.Pos.Y * ppu);
            _batch.Draw(tex, at, null, it.Tint, -MathHelper.ToRadians(it.Rotation), new Vector2(tex.Width / 2f, tex.Height / 2f), it.Scale * ppu / 100f, SpriteEffects.None, 0);
        }
        _batch.End();
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        FrameShown?.Invoke(this);
        if (!_first) return;
        _first = false;
        FirstFrame?.Invoke(this);
    }

    protected override void UnloadContent()
    {
        foreach (var t in _textures.Values) t.Dispose();
        _batch?.Dispose();
    }
}

public static class Program
{
    /// <summary>`HouseCrew.BareGame SCENE.yaml ARTDIR`: shows one frame, prints its timings, exits.</summary>
    public static int Main(string[] args)
    {
        if (args.Length != 2) { Console.Error.WriteLine("usage: HouseCrew.BareGame SCENE.yaml ARTDIR"); return 2; }
        using var game = new BareGame(args[0], args[1]);
        game.FirstFrame += g =>
        {
            var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Console.WriteLine($"art ready: {g.ArtReadyMs:0} ms");
            Console.WriteLine($"first frame shown {since.TotalMilliseconds:0} ms after the program started");
            g.Exit();
        };
        game.Run();
        return 0;
    }
}
