using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using Svg.Skia;
using Svg.Skia.TypefaceProviders;

namespace HouseCrew.Bench.Bare;

/// <summary>
/// The yardstick for the desktop host: a plain MonoGame program that draws back what the game drew
/// (a <see cref="DrawRecord"/>: the same SVGs at the same raster sizes, positions, tints and order),
/// the straightforward way: one SpriteBatch, no runtime, its window set up as the game's is. Two ways
/// of keeping the art:
/// <list type="bullet">
/// <item>one texture per raster: before the first frame the art the game had made before its own
/// (drawn in parallel, after the same SVG warm-up the game does while its window opens); the rest
/// when a frame first draws it;</item>
/// <item>an atlas: every raster drawn at start and packed into shared pages, so a frame draws in about
/// as few batches as the game's.</item>
/// </list>
/// </summary>
public sealed class BareGame : Game
{
    const int PageSize = 2048, Pad = 1;

    readonly GraphicsDeviceManager _graphics;
    readonly DrawRecord _record;
    readonly bool _atlas;
    readonly VertexPositionColorTexture[] _quad = new VertexPositionColorTexture[4];
    static readonly short[] QuadIndices = { 0, 1, 2, 0, 2, 3 };
    Texture2D?[] _textures = Array.Empty<Texture2D?>();
    Rectangle[] _places = Array.Empty<Rectangle>();
    readonly List<Texture2D> _pages = new();
    readonly Dictionary<string, SKPicture?> _pictures = new();
    readonly List<SKSvg> _svgs = new();
    Texture2D? _white;
    SpriteBatch? _batch;
    BasicEffect? _tileEffect;
    int _frame;
    bool _first = true;

    public double ArtReadyMs { get; private set; }
    public int Frame => _frame;
    public event Action<BareGame>? FirstFrame;
    public event Action<BareGame>? FrameStarting, Presenting, FrameShown;

    public BareGame(DrawRecord record, bool atlas = false, int width = 1500, int height = 1000)
    {
        _record = record;
        _atlas = atlas;
        _graphics = BareWindow.SetUp(this, width, height);
    }

    /// <summary>
    /// What the game does on a worker while its window opens when its art cache is empty: a small SVG
    /// with the common elements and text parsed and drawn once, so the SVG and font code is compiled
    /// and the fonts are found. Called before the window is made.
    /// </summary>
    public static Task WarmUp() => Task.Run(() =>
    {
        const string svg = "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 20 20'><defs><linearGradient id='a'><stop offset='0' stop-color='#fff'/>" +
            "<stop offset='1' stop-color='#000'/></linearGradient><radialGradient id='b'><stop offset='0' stop-color='#fff'/></radialGradient></defs>" +
            "<g opacity='0.5' transform='rotate(10)'><rect width='9' height='9' rx='1' fill='url(#a)' stroke='#000' stroke-width='1' stroke-linejoin='round'/>" +
            "<circle cx='5' cy='5' r='2' fill='url(#b)'/><ellipse cx='5' cy='5' rx='2' ry='1'/><path d='M0 0 L5 5 Q6 6 7 5 C1 2 3 4 5 6 A2 2 0 0 1 8 8 Z' stroke-linecap='round'/>" +
            "<polygon points='0,0 5,0 5,5'/><polyline points='0,0 5,5' fill='none' stroke='#f00'/><line x1='0' y1='0' x2='9' y2='9' stroke='#00f'/>" +
            "<text x='1' y='18' font-family='sans-serif' font-size='8' font-weight='bold'>Ab</text></g></svg>";
        using var s = new SKSvg();
        s.Settings.TypefaceProviders = RememberedFonts.Providers;
        var picture = s.FromSvg(svg);
        if (picture == null) return;
        using var surface = SKSurface.Create(new SKImageInfo(20, 20, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.DrawPicture(picture);
    });

    protected override void LoadContent()
    {
        var sw = Stopwatch.StartNew();
        _batch = new SpriteBatch(GraphicsDevice);
        _tileEffect = new BasicEffect(GraphicsDevice) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        _white = new Texture2D(GraphicsDevice, 1, 1);
        _white.SetData(new[] { Color.White });
        int n = _record.Art.Count;
        _textures = new Texture2D?[n];
        _places = new Rectangle[n];
        if (_atlas) MakeAtlas();
        else
        {
            // the SVGs parsed once each (here, not on the workers: the parser is not shared)
            var load = _record.LoadArt.Where(i => i >= 0 && i < n).Distinct().ToArray();
            foreach (var i in load) Picture(_record.Art[i].path);
            var pixels = new byte[load.Length][];
            Parallel.For(0, load.Length, k => pixels[k] = Rasterize(load[k]));
            for (int k = 0; k < load.Length; k++) _textures[load[k]] = Upload(load[k], pixels[k]);
        }
        ArtReadyMs = sw.Elapsed.TotalMilliseconds;
    }

    SKPicture? Picture(string path)
    {
        if (_pictures.TryGetValue(path, out var p)) return p;
        var svg = new SKSvg();
        svg.Settings.TypefaceProviders = RememberedFonts.Providers;
        _svgs.Add(svg);
        try { p = svg.Load(path); } catch (Exception) { p = null; }
        return _pictures[path] = p;
    }

    byte[] Rasterize(int art)
    {
        var (path, w, h) = _record.Art[art];
        return BarePicture.Rasterize(_pictures[path], w, h);
    }

    Texture2D Upload(int art, byte[] px)
    {
        var (_, w, h) = _record.Art[art];
        var t = new Texture2D(GraphicsDevice, w, h);
        t.SetData(px);
        _places[art] = new Rectangle(0, 0, w, h);
        return t;
    }

    /// <summary>Every raster drawn now; those not tiled packed tallest first into shelves of 2048 x 2048 pages.</summary>
    void MakeAtlas()
    {
        int n = _record.Art.Count;
        foreach (var (path, _, _) in _record.Art) Picture(path);
        var pixels = new byte[n][];
        Parallel.For(0, n, i => pixels[i] = Rasterize(i));
        var tiled = new bool[n];
        foreach (var o in _record.Ops) if (o.Tiled && o.Art >= 0) tiled[o.Art] = true;
        var order = Enumerable.Range(0, n).OrderByDescending(i => _record.Art[i].height).ToList();
        var pageOf = new int[n];
        int x = 0, y = 0, shelf = 0, page = -1;
        foreach (var i in order)
        {
            var (_, w, h) = _record.Art[i];
            if (tiled[i] || w + 2 * Pad > PageSize || h + 2 * Pad > PageSize) { pageOf[i] = -1; continue; }
            if (page < 0 || x + w + 2 * Pad > PageSize) { x = 0; y += shelf; shelf = 0; }
            if (page < 0 || y + h + 2 * Pad > PageSize) { page++; x = 0; y = 0; shelf = 0; }
            _places[i] = new Rectangle(x + Pad, y + Pad, w, h);
            pageOf[i] = page;
            x += w + 2 * Pad;
            shelf = Math.Max(shelf, h + 2 * Pad);
        }
        for (int p = 0; p <= page; p++) _pages.Add(new Texture2D(GraphicsDevice, PageSize, PageSize));
        for (int i = 0; i < n; i++)
        {
            if (pageOf[i] < 0) { _textures[i] = Upload(i, pixels[i]); continue; }
            _pages[pageOf[i]].SetData(0, _places[i], pixels[i], 0, pixels[i].Length);
            _textures[i] = _pages[pageOf[i]];
        }
    }

    protected override void Update(GameTime gameTime)
    {
        FrameStarting?.Invoke(this);
        base.Update(gameTime);
    }

    void Begin() => _batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);

    Texture2D TextureOf(int art)
    {
        if (art < 0) return _white!;
        if (_textures[art] is { } t) return t;
        // not made before the first frame: made the first time it is drawn
        Picture(_record.Art[art].path);
        return _textures[art] = Upload(art, Rasterize(art));
    }

    protected override void Draw(GameTime gameTime)
    {
        int f = Math.Min(_frame, _record.FrameCount - 1);
        var (first, clear) = _record.Frames[f];
        int end = _record.OpsEnd(f);
        GraphicsDevice.Clear(clear);
        Begin();
        var ops = CollectionsMarshal.AsSpan(_record.Ops);
        for (int i = first; i < end; i++)
        {
            ref readonly var o = ref ops[i];
            var tex = TextureOf(o.Art);
            if (!o.Tiled)
            {
                var src = o.Source;
                if (o.Art >= 0) { var at = _places[o.Art]; src.X += at.X; src.Y += at.Y; }
                _batch!.Draw(tex, o.At, src, o.Tint, o.Rotation, o.Origin, o.Scale, o.Effects, 0);
                continue;
            }
            for (int k = 0; k < 4; k++) _quad[k] = _record.Corners[o.Corner + k];
            _batch!.End();
            GraphicsDevice.BlendState = BlendState.AlphaBlend;
            GraphicsDevice.DepthStencilState = DepthStencilState.None;
            GraphicsDevice.RasterizerState = RasterizerState.CullNone;
            GraphicsDevice.SamplerStates[0] = SamplerState.LinearWrap;
            int w = GraphicsDevice.PresentationParameters.BackBufferWidth, h = GraphicsDevice.PresentationParameters.BackBufferHeight;
            _tileEffect!.Texture = tex;
            _tileEffect.World = Matrix.Identity;
            _tileEffect.View = Matrix.Identity;
            _tileEffect.Projection = Matrix.CreateOrthographicOffCenter(0, w, h, 0, 0, -1);
            _tileEffect.CurrentTechnique.Passes[0].Apply();
            GraphicsDevice.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _quad, 0, 4, QuadIndices, 0, 2);
            Begin();
        }
        _batch!.End();
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        Presenting?.Invoke(this);
        base.EndDraw();
        _frame++;
        FrameShown?.Invoke(this);
        if (_first)
        {
            _first = false;
            FirstFrame?.Invoke(this);
        }
        if (_frame >= _record.FrameCount) Exit();
    }

    protected override void UnloadContent()
    {
        foreach (var t in _textures.Distinct()) t?.Dispose();
        foreach (var p in _pages) p.Dispose();
        foreach (var s in _svgs) s.Dispose();
        _white?.Dispose();
        _tileEffect?.Dispose();
        _batch?.Dispose();
    }
}

/// <summary>Font look-ups for the SVG renderer, remembered: each fontconfig match costs milliseconds.</summary>
sealed class RememberedFonts : ITypefaceProvider
{
    static readonly ConcurrentDictionary<(string, SKFontStyleWeight, SKFontStyleWidth, SKFontStyleSlant), SKTypeface?> Cache = new();
    static readonly ITypefaceProvider[] Inner = { new FontManagerTypefaceProvider(), new DefaultTypefaceProvider() };
    public static readonly IList<ITypefaceProvider> Providers = new List<ITypefaceProvider> { new RememberedFonts() };

    public SKTypeface? FromFamilyName(string fontFamily, SKFontStyleWeight weight, SKFontStyleWidth width, SKFontStyleSlant slant) =>
        Cache.GetOrAdd((fontFamily ?? "", weight, width, slant), static k =>
        {
            foreach (var p in Inner)
                if (p.FromFamilyName(k.Item1, k.Item2, k.Item3, k.Item4) is { } tf) return tf;
            return null;
        });
}
