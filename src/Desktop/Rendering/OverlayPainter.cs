/*
 * Turns overlay items, whose rects count y from the bottom, into SpriteBatch draws, whose y counts
 * from the top. Draw gathers the overlays' items and hands them to Item; Text sends a single label
 * the same way. Item stretches a white texture for boxes, takes pictures from ArtCache, and looks
 * up the rest by Key, where a miss makes Paint draw the pixels and Make upload them. Draw also
 * advances the frame counter that dates each use, so unused textures age out only while it keeps
 * being called. The batch must already be begun.
 */
using System.Runtime.InteropServices;
using HouseCrew.Engine;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using XColor = Microsoft.Xna.Framework.Color;
using XVec2 = Microsoft.Xna.Framework.Vector2;

namespace HouseCrew.Desktop.Rendering;

/// <summary>
/// Draws the overlays' primitives (rects, round rects, ellipses, pictures, text) in screen pixels.
/// Shapes with curves and text are drawn by Skia once and kept as textures while they stay in use.
/// </summary>
internal sealed class OverlayPainter : IDisposable
{
    /// <summary>
    /// Value equality on this record decides whether a texture is reused, so whatever Paint reads
    /// must be in it, or a changed item would show old pixels. Position is left out: a moving item
    /// keeps its texture.
    /// </summary>
    internal readonly record struct Key(OverlayShape Shape, int W, int H, float Radius, HouseCrew.Engine.Color Fill, HouseCrew.Engine.Color Stroke,
        float StrokeWidth, string? Text, float FontSize, bool Bold, TextAlign Align);

    /// <summary>
    /// A class, so Item can update LastUsed through the reference without storing the entry again.
    /// </summary>
    sealed class Entry { public Texture2D Texture = null!; public int LastUsed; }

    /// <summary>
    /// Counted in Draw calls, not time. With the sweep on each 128th frame, a texture goes 301 to
    /// 428 frames after its last use.
    /// </summary>
    const int KeepFrames = 300;
    readonly GraphicsDevice _device;
    readonly ArtCache _art;
    readonly Runtime _rt;
    readonly List<OverlayItem> _items = new(64);
    readonly Dictionary<Key, Entry> _cache = new();
    /// <summary>
    /// Keyed by the path as given, so a relative and a rooted spelling of one file get separate
    /// entries.
    /// </summary>
    readonly Dictionary<string, ArtAsset> _pictures = new(StringComparer.Ordinal);
    readonly List<Key> _drop = new();
    int _frame;
    /// <summary>Sees every picture and plain box drawn (the benchmark's record); null in play.</summary>
    internal IDrawRecorder? Recorder { get; set; }

    public OverlayPainter(GraphicsDevice device, ArtCache art, Runtime rt)
    {
        _device = device;
        _art = art;
        _rt = rt;
    }

    public void Draw(SpriteBatch batch, float height)
    {
        // Advances even with no overlays, so textures drawn through Text age and get evicted too.
        _frame++;
        var overlays = _rt.Overlays;
        if (overlays.Count > 0)
        {
            _items.Clear();
            for (int i = 0; i < overlays.Count; i++)
            {
                // An overlay that throws is logged and the others still draw; items it had added
                // before failing stay in the list and are drawn.
                try { overlays[i].Draw(_items, _rt.Screen); }
                catch (Exception e) { _rt.Log.Error($"overlay {overlays[i].GetType().Name} failed to draw: {e.Message}"); }
            }
            for (int i = 0; i < _items.Count; i++) Item(batch, _items[i], height);
        }
        if ((_frame & 127) == 0) Evict();
    }

    /// <summary>A text of the UI layer, through the same cache of drawn text as the overlays' labels.</summary>
    public void Text(SpriteBatch batch, RectF rect, string text, float fontPx, HouseCrew.Engine.Color color, TextAlign align, bool bold, float height) =>
        Item(batch, OverlayItem.Label(rect, text, fontPx, color, align, bold), height);

    void Item(SpriteBatch batch, in OverlayItem it, float height)
    {
        var r = it.Rect;
        if (r.Width <= 0 || r.Height <= 0) return;
        // Flips y to the rect's top edge: with height 1080, a rect at Y 100 that is 50 high starts
        // at 930.
        var topLeft = new XVec2(r.X, height - r.Y - r.Height);
        switch (it.Shape)
        {
            case OverlayShape.Rect:
                Fill(batch, topLeft.X, topLeft.Y, r.Width, r.Height, Premul(it.Fill));
                if (it.StrokeWidth > 0 && it.Stroke.A > 0)
                {
                    var s = Premul(it.Stroke);
                    float sw = it.StrokeWidth;
                    Fill(batch, topLeft.X, topLeft.Y, r.Width, sw, s);
                    Fill(batch, topLeft.X, topLeft.Y + r.Height - sw, r.Width, sw, s);
                    // The sides stop short of the top and bottom strips, so a translucent stroke
                    // does not blend twice at the corners: a box 40 high with stroke 2 gets sides
                    // 36 high.
                    Fill(batch, topLeft.X, topLeft.Y + sw, sw, r.Height - 2 * sw, s);
                    Fill(batch, topLeft.X + r.Width - sw, topLeft.Y + sw, sw, r.Height - 2 * sw, s);
                }
                break;
            case OverlayShape.Image:
                if (string.IsNullOrEmpty(it.Image)) break;
                var asset = Picture(it.Image);
                var region = _art.Get(asset, r.Width, r.Height);
                // The region may differ in size from the rect, so it is stretched to cover it: a
                // source 64 wide in a rect 96 wide gives 1.5.
                var scale = new XVec2(r.Width / region.Source.Width, r.Height / region.Source.Height);
                batch.Draw(region.Texture, topLeft, region.Source, Premul(it.Fill), 0, XVec2.Zero, scale, SpriteEffects.None, 0);
                // The source is recorded as starting at 0,0, so the record does not depend on
                // where the art sits in its texture.
                Recorder?.Sprite(asset.Path, region.Source.Width, region.Source.Height, topLeft, new Microsoft.Xna.Framework.Rectangle(0, 0, region.Source.Width, region.Source.Height),
                    Premul(it.Fill), 0, XVec2.Zero, scale, SpriteEffects.None);
                break;
            default:
                if (it.Shape == OverlayShape.Text && string.IsNullOrEmpty(it.Text)) break;
                // Rounded up so a fractional edge still has pixels, and so any positive size gives
                // at least 1: 100.2 becomes 101.
                int w = (int)MathF.Ceiling(r.Width), h = (int)MathF.Ceiling(r.Height);
                var key = new Key(it.Shape, w, h, it.Radius, it.Fill, it.Stroke, it.StrokeWidth, it.Text, it.FontSize, it.Bold, it.Align);
                if (!_cache.TryGetValue(key, out var e)) _cache[key] = e = new Entry { Texture = Make(key) };
                e.LastUsed = _frame;
                // Drawn unscaled at whole pixels to keep the painted edges sharp, and in white
                // because the colours are already in the texture.
                batch.Draw(e.Texture, new XVec2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), XColor.White);
                break;
        }
    }

    void Fill(SpriteBatch batch, float x, float y, float w, float h, XColor c)
    {
        if (w <= 0 || h <= 0 || c.A == 0) return;
        // The size is passed as the scale, which relies on White being one pixel wide and high.
        batch.Draw(_art.White, new XVec2(x, y), null, c, 0, XVec2.Zero, new XVec2(w, h), SpriteEffects.None, 0);
        Recorder?.Sprite(null, 1, 1, new XVec2(x, y), new Microsoft.Xna.Framework.Rectangle(0, 0, 1, 1), c, 0, XVec2.Zero, new XVec2(w, h), SpriteEffects.None);
    }

    /// <summary>The art of an overlay's picture. One among the game's art has its size read from the file, as a sprite's is: parsing it would load the SVG code on the frame thread.</summary>
    internal ArtAsset Picture(string path)
    {
        if (_pictures.TryGetValue(path, out var a)) return a;
        var full = Path.IsPathRooted(path) ? path : Path.GetFullPath(Path.Combine(_rt.Content.Root, path));
        // The trailing separator keeps a sibling folder whose name merely begins like the art root
        // from matching.
        var root = _rt.Content.Sprites.ArtRoot + Path.DirectorySeparatorChar;
        if (full.StartsWith(root, StringComparison.Ordinal) && full.EndsWith(".svg", StringComparison.OrdinalIgnoreCase))
            a = _art.Asset(full, _rt.Content.Sprites.SizeOf("", full[root.Length..^4].Replace('\\', '/')) * SpriteLibrary.PixelsPerUnit);
        else a = _art.AssetOwnSize(full);
        _pictures[path] = a;
        return a;
    }

    /// <summary>
    /// Multiplies the colour by its alpha, matching the premultiplied pixels Paint makes, so both
    /// suit one blend state. White at half alpha becomes 0.5 in all four channels.
    /// </summary>
    static XColor Premul(HouseCrew.Engine.Color c)
    {
        var s = c.Saturated;
        return new XColor(s.R * s.A, s.G * s.A, s.B * s.A, s.A);
    }

    /// <summary>
    /// Not multiplied by alpha, since SKColor holds plain colour and Skia premultiplies as it
    /// draws. Adding 0.5 rounds to nearest: 0.5 becomes 128.
    /// </summary>
    static SKColor Sk(HouseCrew.Engine.Color c)
    {
        var s = c.Saturated;
        return new SKColor((byte)(s.R * 255 + 0.5f), (byte)(s.G * 255 + 0.5f), (byte)(s.B * 255 + 0.5f), (byte)(s.A * 255 + 0.5f));
    }

    Texture2D Make(in Key k)
    {
        if (k.Shape == OverlayShape.Text) Fonts.CheckOnce(_rt.Log);
        var pixels = Paint(k);
        // SurfaceFormat.Color has the same byte order as Paint's Rgba8888, so the array uploads
        // without conversion.
        var t = new Texture2D(_device, k.W, k.H, false, SurfaceFormat.Color);
        t.SetData(pixels);
        return t;
    }

    /// <summary>Skia draws the shape or text over W x H pixels (premultiplied RGBA).</summary>
    internal static byte[] Paint(in Key k)
    {
        var pixels = new byte[k.W * k.H * 4];
        // Skia writes through a raw address, so the collector must not move the array. The surface
        // is disposed inside the try, before the pin is freed.
        var pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var surface = SKSurface.Create(new SKImageInfo(k.W, k.H, SKColorType.Rgba8888, SKAlphaType.Premul), pin.AddrOfPinnedObject(), k.W * 4);
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            var rect = new SKRect(0, 0, k.W, k.H);
            if (k.Shape == OverlayShape.Text) Text(canvas, k);
            else
            {
                using var fill = new SKPaint { Color = Sk(k.Fill), IsAntialias = true, Style = SKPaintStyle.Fill };
                // A stroke is centred on its outline, so the shape shrinks by half the stroke
                // width to keep it inside the texture: width 4 insets by 2 and covers pixels 0 to
                // 4.
                float inset = k.StrokeWidth > 0 ? k.StrokeWidth / 2 : 0;
                var shape = new SKRect(rect.Left + inset, rect.Top + inset, rect.Right - inset, rect.Bottom - inset);
                if (k.Shape == OverlayShape.Ellipse) canvas.DrawOval(shape, fill);
                else canvas.DrawRoundRect(shape, k.Radius, k.Radius, fill);
                if (k.StrokeWidth > 0 && k.Stroke.A > 0)
                {
                    using var stroke = new SKPaint { Color = Sk(k.Stroke), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = k.StrokeWidth };
                    if (k.Shape == OverlayShape.Ellipse) canvas.DrawOval(shape, stroke);
                    else canvas.DrawRoundRect(shape, k.Radius, k.Radius, stroke);
                }
            }
            canvas.Flush();
        }
        finally { pin.Free(); }
        return pixels;
    }

    static void Text(SKCanvas canvas, in Key k)
    {
        using var typeface = SKTypeface.FromFamilyName(null, k.Bold ? SKFontStyle.Bold : SKFontStyle.Normal) ?? SKTypeface.Default;
        using var font = new SKFont(typeface, k.FontSize > 0 ? k.FontSize : 16) { Edging = SKFontEdging.Antialias, Subpixel = true };
        using var paint = new SKPaint { Color = Sk(k.Fill), IsAntialias = true };
        // Fit may leave the font at a smaller size, so spacing, metrics and widths must be read
        // after this call.
        var lines = Fit(k.Text!, font, k.W, k.H);
        float lineHeight = font.Spacing;
        var m = font.Metrics;
        // Centres the block of lines, then steps down to the first baseline. Ascent is negative in
        // Skia: with H 40, one line of spacing 20 and ascent -15, y is 10 + 15 = 25.
        float y = (k.H - lines.Count * lineHeight) / 2 - m.Ascent;
        foreach (var line in lines)
        {
            float width = font.MeasureText(line);
            float x = k.Align switch { TextAlign.Left => 0, TextAlign.Right => k.W - width, _ => (k.W - width) / 2 };
            canvas.DrawText(line, x, y, SKTextAlign.Left, font, paint);
            y += lineHeight;
        }
    }

    /// <summary>
    /// The lines at the largest size up to the asked one that fits the box: the face differs from system
    /// to system and hinting widens small text, and a word cut at the box's edge is worse than a smaller one.
    /// </summary>
    internal static List<string> Fit(string text, SKFont font, float width, float height)
    {
        float asked = font.Size;
        var lines = Wrap(text, font, width);
        // Asked for 20, it steps by 0.8 down to about 10.4, staying above half. If no size fits,
        // the last try's lines are returned with the font left at that size.
        for (float size = asked; size > asked * 0.5f; size -= Math.Max(0.5f, asked * 0.04f))
        {
            font.Size = size;
            lines = Wrap(text, font, width);
            float widest = 0;
            foreach (var line in lines) widest = Math.Max(widest, font.MeasureText(line));
            // One pixel of width is kept spare. A single line is judged by width alone, even if it
            // is taller than the box.
            if (widest <= width - 1 && (lines.Count * font.Spacing <= height || lines.Count == 1)) return lines;
        }
        return lines;
    }

    /// <summary>Breaks text into lines no wider than the box, at spaces (and at newlines).</summary>
    static List<string> Wrap(string text, SKFont font, float width)
    {
        var lines = new List<string>();
        foreach (var para in text.Split('\n'))
        {
            var words = para.Split(' ');
            var line = "";
            foreach (var word in words)
            {
                var next = line.Length == 0 ? word : line + " " + word;
                // A word wider than the box gets a line of its own, uncut; Fit sees it in the
                // widest line and tries a smaller size.
                if (line.Length > 0 && font.MeasureText(next) > width) { lines.Add(line); line = word; }
                else line = next;
            }
            // Runs for an empty paragraph too, so a blank line keeps its height.
            lines.Add(line);
        }
        return lines;
    }

    void Evict()
    {
        _drop.Clear();
        foreach (var (k, e) in _cache) if (_frame - e.LastUsed > KeepFrames) _drop.Add(k);
        // The entry must go with its texture, or Item would later draw a disposed one. Textures
        // used this frame have age zero, so none still queued in the batch is dropped.
        foreach (var k in _drop) { _cache[k].Texture.Dispose(); _cache.Remove(k); }
    }

    /// <summary>
    /// Releases just the textures made here; the device and the art cache came from the caller and
    /// are left alone.
    /// </summary>
    public void Dispose()
    {
        foreach (var e in _cache.Values) e.Texture.Dispose();
        _cache.Clear();
    }
}
