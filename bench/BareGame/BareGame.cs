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
/// the straightforward way: one texture per raster, made one after another at start (with the
/// font look-ups remembered, as any program drawing SVG text would), one SpriteBatch, no runtime.
/// Its window is set up as the game's is.
/// </summary>
public sealed class BareGame : Game
{
    readonly GraphicsDeviceManager _graphics;
    readonly DrawRecord _record;
    readonly VertexPositionColorTexture[] _quad = new VertexPositionColorTexture[4];
    static readonly short[] QuadIndices = { 0, 1, 2, 0, 2, 3 };
    Texture2D[] _textures = Array.Empty<Texture2D>();
    Texture2D? _white;
    SpriteBatch? _batch;
    BasicEffect? _tileEffect;
    int _frame;
    bool _first = true;

    public double ArtReadyMs { get; private set; }
    public int Frame => _frame;
    public event Action<BareGame>? FirstFrame;
    public event Action<BareGame>? FrameStarting, Presenting, FrameShown;

    public BareGame(DrawRecord record, int width = 1500, int height = 1000)
    {
        _record = record;
        // as the game's window
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
            GraphicsProfile = GraphicsProfile.HiDef,
            SupportedOrientations = DisplayOrientation.LandscapeLeft | DisplayOrientation.LandscapeRight,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = "bare";
        Window.AllowUserResizing = true;
        InactiveSleepTime = TimeSpan.Zero;
    }

    protected override void LoadContent()
    {
        var sw = Stopwatch.StartNew();
        _batch = new SpriteBatch(GraphicsDevice);
        _tileEffect = new BasicEffect(GraphicsDevice) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        _white = new Texture2D(GraphicsDevice, 1, 1);
        _white.SetData(new[] { Color.White });
        var pictures = new Dictionary<string, (SKSvg svg, SKPicture? pic)>();
        _textures = new Texture2D[_record.Art.Count];
        for (int i = 0; i < _record.Art.Count; i++)
        {
            var (path, w, h) = _record.Art[i];
            if (!pictures.TryGetValue(path, out var p))
            {
                var svg = new SKSvg();
                svg.Settings.TypefaceProviders = RememberedFonts.Providers;
                pictures[path] = p = (svg, svg.Load(path));
            }
            var px = new byte[w * h * 4];
            if (p.pic != null)
            {
                var pin = GCHandle.Alloc(px, GCHandleType.Pinned);
                using (var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul), pin.AddrOfPinnedObject(), w * 4))
                {
                    var cull = p.pic.CullRect;
                    surface.Canvas.Scale(w / cull.Width, h / cull.Height);
                    surface.Canvas.Translate(-cull.Left, -cull.Top);
                    surface.Canvas.DrawPicture(p.pic);
                    surface.Canvas.Flush();
                }
                pin.Free();
            }
            var t = new Texture2D(GraphicsDevice, w, h);
            t.SetData(px);
            _textures[i] = t;
        }
        foreach (var p in pictures.Values) p.svg.Dispose();
        ArtReadyMs = sw.Elapsed.TotalMilliseconds;
    }

    protected override void Update(GameTime gameTime)
    {
        FrameStarting?.Invoke(this);
        base.Update(gameTime);
    }

    void Begin() => _batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);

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
            var tex = o.Art < 0 ? _white! : _textures[o.Art];
            if (!o.Tiled)
            {
                _batch!.Draw(tex, o.At, o.Source, o.Tint, o.Rotation, o.Origin, o.Scale, o.Effects, 0);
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
        foreach (var t in _textures) t.Dispose();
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
