using System.Diagnostics;
using HouseCrew.Engine;
using Microsoft.Xna.Framework.Graphics;
using NVec2 = System.Numerics.Vector2;
using XColor = Microsoft.Xna.Framework.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;
using XVec2 = Microsoft.Xna.Framework.Vector2;
using XVec3 = Microsoft.Xna.Framework.Vector3;

namespace HouseCrew.Desktop.Rendering;

/// <summary>
/// Draws a frame: the camera's background in the letterboxed viewport, the world and UI layers in
/// the runtime's draw order, the bars, then the overlays. Nothing here allocates once the scene's
/// art is made.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    sealed class Slot
    {
        public string? Collection, Sprite;
        public ArtAsset? Asset;
        public NVec2 ArtSize;
        public string? MaterialName;
        public Material? Material;
    }

    readonly Runtime _rt;
    readonly GraphicsDevice _device;
    readonly SpriteBatch _batch;
    readonly BasicEffect _tileEffect;
    readonly DrawList _list = new();
    readonly Dictionary<Component, Slot> _slots = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<ParticlePreset, (ArtAsset? asset, NVec2 size)[]> _particleArt = new(ReferenceEqualityComparer.Instance);
    readonly List<Component> _stale = new();
    readonly Dictionary<(string Collection, string Sprite, bool Tiled), (ArtAsset Asset, NVec2 Size)> _spriteArt = new();
    readonly VertexPositionColorTexture[] _quad = new VertexPositionColorTexture[4];
    static readonly short[] QuadIndices = { 0, 1, 2, 0, 2, 3 };
    readonly OverlayPainter _overlay;

    // this frame's mapping from world and view units to target pixels (y down)
    float _w, _h, _vpX, _vpY, _vpW, _vpH, _ppuX, _ppuY, _camX, _camY;

    public ArtCache Art { get; }
    /// <summary>Sees every sprite drawn, as the benchmark's bare program will draw it; null in play.</summary>
    internal IDrawRecorder? Recorder
    {
        get => _recorder;
        set { _recorder = value; _overlay.Recorder = value; }
    }
    IDrawRecorder? _recorder;

    public SceneRenderer(Runtime rt, GraphicsDevice device, RasterStore? store = null)
    {
        _rt = rt;
        _device = device;
        _batch = new SpriteBatch(device);
        _tileEffect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        Art = new ArtCache(device, rt.Log, rt.Content.Sprites.ArtRoot, store);
        _overlay = new OverlayPainter(device, Art, rt);
        rt.SceneLoaded += OnSceneLoaded;
    }

    void OnSceneLoaded(Scene scene)
    {
        _stale.Clear();
        foreach (var c in _slots.Keys) if (c.IsDestroyed) _stale.Add(c);
        foreach (var c in _stale) _slots.Remove(c);
        _stale.Clear();
        // the new scene's prewarm asks for all that is hidden now
        _hiddenLater = null;
        PrewarmScene(scene.Name);
    }

    List<(ArtAsset, float, float)>? _hiddenLater;
    readonly List<(string, float, float)> _pictures = new();

    /// <summary>
    /// Makes the art of every object of the loaded scenes at the size it is drawn now: that of the
    /// objects shown before the first frame; that of the hidden ones (a closed panel, a dialog to
    /// come) right after, read or drawn off this thread while the scene plays.
    /// </summary>
    /// <param name="hiddenAfterFirstFrame">The hidden objects' art is asked for by <see cref="PrewarmHidden"/>
    /// once the first frame is shown (the start: its workers would share the CPU with the first frame).</param>
    public void PrewarmScene(string? name = null, bool hiddenAfterFirstFrame = false)
    {
        var sw = Stopwatch.StartNew();
        Measure(_device.PresentationParameters.BackBufferWidth, _device.PresentationParameters.BackBufferHeight);
        var wants = new List<(ArtAsset, float, float)>();
        var hidden = new List<(ArtAsset, float, float)>();
        foreach (var s in _rt.Scenes())
            foreach (var go in s.AllObjects())
                Wants(go, go.ActiveInHierarchy ? wants : hidden);
        // what overlays (the hint hand) will draw: hidden until they show
        _pictures.Clear();
        foreach (var o in _rt.Overlays)
            if (o is IOverlayPictures p) p.Pictures(_pictures, _rt.Screen);
        foreach (var (image, w, h) in _pictures) hidden.Add((_overlay.Picture(image), w, h));
        int hitsBefore = Art.Disk?.Hits ?? 0;
        int made = Art.Prewarm(wants);
        var stored = Art.Disk != null ? $", {Art.Disk.Hits - hitsBefore} read from the art cache" : "";
        string rest;
        if (hiddenAfterFirstFrame)
        {
            _hiddenLater = hidden;
            rest = hidden.Count > 0 ? "; hidden objects' art after the first frame" : "";
        }
        else
        {
            int later = Art.PrewarmLater(hidden);
            rest = later > 0 ? $"; {later} more for hidden objects on their way" : "";
        }
        _rt.Log.Info($"art ready{(name != null ? " for " + name : "")}: {made} rasters in {sw.Elapsed.TotalMilliseconds:0} ms, {Art.PageCount} atlas pages{stored}{rest}");
    }

    /// <summary>Asks for the art of the hidden objects that <see cref="PrewarmScene"/> left for after the first frame.</summary>
    public void PrewarmHidden()
    {
        if (_hiddenLater == null) return;
        Art.PrewarmLater(_hiddenLater);
        _hiddenLater = null;
    }

    /// <summary>
    /// Asks the content now what making the loaded scenes' art will ask of it (art sizes, animation
    /// clips, particle presets), so those files are read here: on the worker that loads the first
    /// scene while the window's device is made, before any renderer exists.
    /// </summary>
    internal static void LookUpArt(Runtime rt)
    {
        var sprites = rt.Content.Sprites;
        foreach (var s in rt.Scenes())
            foreach (var go in s.AllObjects())
                foreach (var c in go.Components)
                    switch (c)
                    {
                        case TiledSprite t: sprites.SizeOf(t.Collection, t.Sprite); break;
                        case SpriteRenderer r:
                            sprites.SizeOf(r.Collection, r.Sprite);
                            foreach (var frame in AnimatedSprites(rt, go)) sprites.SizeOf(r.Collection, frame);
                            break;
                        case UIImage img: sprites.SizeOf(img.Collection, img.Sprite); break;
                        case ParticleEmitter p when p.Preset.Length > 0:
                            foreach (var sprite in p.PresetData.Sprites) sprites.SizeOf("", sprite);
                            break;
                    }
    }

    /// <summary>The sprites an object's renderer is switched to as it plays: its sprite animation's frames, then its animator's sprite keys.</summary>
    static IEnumerable<string> AnimatedSprites(Runtime rt, GameObject go)
    {
        if (go.GetComponent<SpriteAnimation>() is { } anim)
            foreach (var f in anim.Frames) yield return f;
        if (go.GetComponentInParent<Animator>() is { } animator)
            foreach (var clip in animator.States.Values)
                foreach (var track in rt.Content.Anims.Get(clip).Tracks)
                    if (track.Property == "sprite")
                        foreach (var k in track.Keys)
                            if (k.Sprite != null) yield return k.Sprite;
    }

    void Wants(GameObject go, List<(ArtAsset, float, float)> into)
    {
        var scale = go.LossyScale;
        // objects that pop in from nothing are drawn at their full size soon after
        float sx = MathF.Abs(scale.X) < 0.05f ? 1 : MathF.Abs(scale.X), sy = MathF.Abs(scale.Y) < 0.05f ? 1 : MathF.Abs(scale.Y);
        foreach (var c in go.Components)
        {
            switch (c)
            {
                case TiledSprite t:
                {
                    var slot = SlotFor(t, t.Collection, t.Sprite, true);
                    if (slot.Asset == null) break;
                    var tile = t.TileSize != NVec2.Zero ? t.TileSize : slot.ArtSize;
                    into.Add((slot.Asset, tile.X * sx * _ppuX, tile.Y * sy * _ppuY));
                    break;
                }
                case SpriteRenderer s:
                {
                    var slot = SlotFor(s, s.Collection, s.Sprite, false);
                    if (slot.Asset != null)
                    {
                        var size = s.Size != NVec2.Zero ? s.Size : slot.ArtSize;
                        into.Add((slot.Asset, size.X * sx * _ppuX, size.Y * sy * _ppuY));
                    }
                    foreach (var frame in AnimatedSprites(_rt, go)) Want(s.Collection, frame, s.Size, sx, sy, into);
                    break;
                }
                case UIImage img:
                {
                    var slot = SlotFor(img, img.Collection, img.Sprite, false);
                    if (slot.Asset == null) break;
                    var size = img.Size != NVec2.Zero ? img.Size : slot.ArtSize;
                    into.Add((slot.Asset, size.X * sx * _ppuX, size.Y * sy * _ppuY));
                    break;
                }
                case ParticleEmitter p:
                {
                    if (p.Preset.Length == 0) break;
                    var preset = p.PresetData;
                    var art = ParticleArt(preset);
                    foreach (var (asset, size) in art)
                        if (asset != null)
                        {
                            float longest = Math.Max(size.X, size.Y);
                            float px = Math.Max(preset.SizeStart, preset.SizeEnd) * _ppuY;
                            into.Add((asset, size.X / longest * px, size.Y / longest * px));
                        }
                    break;
                }
            }
        }
    }

    void Want(string collection, string sprite, NVec2 setSize, float sx, float sy, List<(ArtAsset, float, float)> into)
    {
        if (sprite.Length == 0) return;
        var path = _rt.Content.Sprites.FilePath(collection, sprite);
        var art = _rt.Content.Sprites.SizeOf(collection, sprite);
        var size = setSize != NVec2.Zero ? setSize : art;
        var asset = Art.Asset(path, art * SpriteLibrary.PixelsPerUnit);
        into.Add((asset, size.X * sx * _ppuX, size.Y * sy * _ppuY));
    }

    Slot SlotFor(Component c, string collection, string sprite, bool tiled)
    {
        if (!_slots.TryGetValue(c, out var slot)) _slots[c] = slot = new Slot();
        if (ReferenceEquals(slot.Collection, collection) && ReferenceEquals(slot.Sprite, sprite)) return slot;
        if (slot.Collection == collection && slot.Sprite == sprite && slot.Collection != null)
        {
            slot.Collection = collection;
            slot.Sprite = sprite;
            return slot;
        }
        slot.Collection = collection;
        slot.Sprite = sprite;
        if (sprite.Length == 0) { slot.Asset = null; return slot; }
        // a sprite animation changes the name every few frames: its file path is made once per name
        if (!_spriteArt.TryGetValue((collection, sprite, tiled), out var art))
        {
            var path = _rt.Content.Sprites.FilePath(collection, sprite);
            var size = _rt.Content.Sprites.SizeOf(collection, sprite);
            _spriteArt[(collection, sprite, tiled)] = art = (Art.Asset(path, size * SpriteLibrary.PixelsPerUnit, tiled), size);
        }
        slot.Asset = art.Asset;
        slot.ArtSize = art.Size;
        return slot;
    }

    (ArtAsset? asset, NVec2 size)[] ParticleArt(ParticlePreset preset)
    {
        if (_particleArt.TryGetValue(preset, out var art)) return art;
        art = new (ArtAsset?, NVec2)[preset.Sprites.Count];
        for (int i = 0; i < art.Length; i++)
        {
            var path = _rt.Content.Sprites.FilePath("", preset.Sprites[i]);
            var size = _rt.Content.Sprites.SizeOf("", preset.Sprites[i]);
            art[i] = (Art.Asset(path, size * SpriteLibrary.PixelsPerUnit), size);
        }
        _particleArt[preset] = art;
        return art;
    }

    void Measure(int width, int height)
    {
        _w = width;
        _h = height;
        var vp = _rt.Screen.Viewport;
        _vpX = vp.X; _vpY = vp.Y; _vpW = vp.Width; _vpH = vp.Height;
        var cam = _rt.MainCamera;
        float size = cam?.OrthographicSize ?? Camera.DefaultSize, aspect = cam?.Aspect ?? Camera.DefaultAspect;
        _ppuX = _vpW / (2 * size * aspect);
        _ppuY = _vpH / (2 * size);
        if (cam != null) { var p = cam.GameObject.Position; _camX = p.X; _camY = p.Y; }
        else _camX = _camY = 0;
    }

    /// <summary>World (or view, for the UI layer) units to target pixels, y down.</summary>
    XVec2 Map(float x, float y, bool ui)
    {
        float cx = ui ? 0 : _camX, cy = ui ? 0 : _camY;
        return new XVec2(_vpX + _vpW * 0.5f + (x - cx) * _ppuX, _h - (_vpY + _vpH * 0.5f + (y - cy) * _ppuY));
    }

    static XColor Tint(in HouseCrew.Engine.Color c)
    {
        var s = c.Saturated;
        return new XColor(s.R * s.A, s.G * s.A, s.B * s.A, s.A);
    }

    static XColor Opaque(in HouseCrew.Engine.Color c)
    {
        var s = c.Saturated;
        return new XColor(s.R, s.G, s.B, 1f);
    }

    void Begin() => _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);

    /// <summary>Draws the current state into the bound target of this size.</summary>
    public void Draw(int width, int height)
    {
        Art.Pump();
        if (Art.WasReset) { Art.WasReset = false; PrewarmScene(); }
        Measure(width, height);
        // the camera's background is the clear colour and the bars are drawn over it: a filled
        // rectangle under the scene's own full-screen art would be one more screen of blending
        var cam = _rt.MainCamera;
        _device.Clear(cam != null ? Opaque(cam.Background) : XColor.Black);
        Recorder?.Clear(cam != null ? Opaque(cam.Background) : XColor.Black);
        Begin();

        _list.Build(_rt);
        var items = _list.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            switch (it.Kind)
            {
                case DrawKind.Sprite: DrawSprite((SpriteRenderer)it.Component, false); break;
                case DrawKind.UiSprite: DrawSprite((SpriteRenderer)it.Component, true); break;
                case DrawKind.UiImage: DrawImage((UIImage)it.Component); break;
                case DrawKind.UiText: DrawText((UIText)it.Component); break;
                case DrawKind.Tiled: DrawTiled((TiledSprite)it.Component); break;
                case DrawKind.Particles: DrawParticles((ParticleEmitter)it.Component); break;
            }
        }
        Bars();
        _overlay.Draw(_batch, _h);
        _batch.End();
    }

    void Fill(float x, float y, float w, float h, XColor color)
    {
        if (w <= 0 || h <= 0) return;
        _batch.Draw(Art.White, new XVec2(x, y), null, color, 0, XVec2.Zero, new XVec2(w, h), SpriteEffects.None, 0);
        Recorder?.Sprite(null, 1, 1, new XVec2(x, y), new XRect(0, 0, 1, 1), color, 0, XVec2.Zero, new XVec2(w, h), SpriteEffects.None);
    }

    void Bars()
    {
        float top = _h - _vpY - _vpH;
        Fill(0, 0, _w, top, XColor.Black);
        Fill(0, top + _vpH, _w, _h - top - _vpH, XColor.Black);
        Fill(0, top, _vpX, _vpH, XColor.Black);
        Fill(_vpX + _vpW, top, _w - _vpX - _vpW, _vpH, XColor.Black);
    }

    void DrawSprite(SpriteRenderer s, bool ui)
    {
        var slot = SlotFor(s, s.Collection, s.Sprite, false);
        if (slot.Asset == null || s.Color.A <= 0) return;
        var go = s.GameObject;
        var size = s.Size != NVec2.Zero ? s.Size : slot.ArtSize;
        var scale = go.LossyScale;
        float wPx = size.X * scale.X * _ppuX, hPx = size.Y * scale.Y * _ppuY;
        if (s.Coverage is { Length: > 0 } cover && s.Color.A < 1)
        {
            // each column of a surface being covered as far as it is: the bare part stays bare
            for (int i = 0; i < cover.Length; i++)
            {
                float a = MathX.Clamp01(cover[i]);
                if (a <= 0) continue;
                var c = s.Color;
                Quad(slot.Asset, go.Position, go.RotationZ, wPx, hPx, s.FlipX, s.FlipY, Tint(new HouseCrew.Engine.Color(c.R, c.G, c.B, a)), ui, (i + 1f) / cover.Length, i / (float)cover.Length);
            }
            return;
        }
        Quad(slot.Asset, go.Position, go.RotationZ, wPx, hPx, s.FlipX, s.FlipY, Tint(s.Color), ui, 1f);
    }

    void DrawImage(UIImage img)
    {
        var slot = SlotFor(img, img.Collection, img.Sprite, false);
        if (slot.Asset == null || img.Color.A <= 0) return;
        float fill = img.Filled ? MathX.Clamp01(img.FillAmount) : 1f;
        if (fill <= 0) return;
        var go = img.GameObject;
        var size = img.Size != NVec2.Zero ? img.Size : slot.ArtSize;
        var scale = go.LossyScale;
        Quad(slot.Asset, go.Position, go.RotationZ, size.X * scale.X * _ppuX, size.Y * scale.Y * _ppuY, false, false, Tint(img.Color), true, fill);
    }

    void DrawText(UIText t)
    {
        if (t.Color.A <= 0) return;
        var go = t.GameObject;
        var scale = go.LossyScale;
        float w = t.Size.X * MathF.Abs(scale.X) * _ppuX, h = t.Size.Y * MathF.Abs(scale.Y) * _ppuY;
        if (w < 1 || h < 1) return;
        // the box's centre is the object's place; the painter wants its bottom-left in screen pixels, y up
        var centre = Map(go.Position.X, go.Position.Y, true);
        var rect = new RectF(MathF.Round(centre.X - w / 2), MathF.Round(_h - centre.Y - h / 2), MathF.Ceiling(w), MathF.Ceiling(h));
        float px = MathF.Round(t.FontSize * MathF.Abs(scale.Y) * _ppuY * 2) / 2;
        _overlay.Text(_batch, rect, t.Text, px, t.Color, t.Align, t.Bold, _h);
    }

    /// <summary>Draws the art, or the part of it from <paramref name="from"/> to <paramref name="fill"/> of its width, left to right as drawn.</summary>
    void Quad(ArtAsset asset, System.Numerics.Vector3 pos, float rotation, float wPx, float hPx, bool flipX, bool flipY, XColor tint, bool ui, float fill, float from = 0)
    {
        float aw = MathF.Abs(wPx), ah = MathF.Abs(hPx);
        if (aw < 0.25f || ah < 0.25f) return;
        var region = Art.Get(asset, aw, ah);
        var src = region.Source;
        var origin = new XVec2(src.Width * 0.5f, src.Height * 0.5f);
        bool mirrored = flipX ^ (wPx < 0);
        if (fill < 1f || from > 0)
        {
            int w = src.Width, x0 = (int)MathF.Round(w * from), x1 = Math.Max(x0 + 1, (int)MathF.Round(w * fill));
            // a mirrored sprite shows the other end of its art on the left
            src.X += mirrored ? w - x1 : x0;
            src.Width = x1 - x0;
            origin.X -= x0;
        }
        var fx = (mirrored ? SpriteEffects.FlipHorizontally : 0) | (flipY ^ (hPx < 0) ? SpriteEffects.FlipVertically : 0);
        var at = Map(pos.X, pos.Y, ui);
        var scale = new XVec2(aw / region.Source.Width, ah / region.Source.Height);
        _batch.Draw(region.Texture, at, src, tint, -rotation * MathX.Deg2Rad, origin, scale, fx, 0);
        if (Recorder != null)
            Recorder.Sprite(asset.Path, region.Source.Width, region.Source.Height, at, new XRect(src.X - region.Source.X, src.Y - region.Source.Y, src.Width, src.Height), tint, -rotation * MathX.Deg2Rad, origin, scale, fx);
    }

    void DrawParticles(ParticleEmitter p)
    {
        var preset = p.PresetData;
        var art = ParticleArt(preset);
        var live = p.Live;
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var q = ref live[i];
            float alpha = MathX.Clamp01(p.AlphaOf(q));
            if (alpha <= 0 || q.Size <= 0) continue;
            var c = q.Color.Saturated;
            var tint = new XColor(c.R * alpha, c.G * alpha, c.B * alpha, alpha);
            float px = q.Size * _ppuY;
            if (q.Sprite >= 0 && q.Sprite < art.Length && art[q.Sprite].asset is { } asset)
            {
                var size = art[q.Sprite].size;
                float longest = Math.Max(size.X, size.Y);
                Quad(asset, new System.Numerics.Vector3(q.Position, 0), q.Rotation, size.X / longest * px, size.Y / longest * px, false, false, tint, false, 1f);
            }
            else
            {
                var at = Map(q.Position.X, q.Position.Y, false);
                _batch.Draw(Art.White, at, null, tint, -q.Rotation * MathX.Deg2Rad, new XVec2(0.5f, 0.5f), new XVec2(px, px), SpriteEffects.None, 0);
                Recorder?.Sprite(null, 1, 1, at, new XRect(0, 0, 1, 1), tint, -q.Rotation * MathX.Deg2Rad, new XVec2(0.5f, 0.5f), new XVec2(px, px), SpriteEffects.None);
            }
        }
    }

    void DrawTiled(TiledSprite t)
    {
        var slot = SlotFor(t, t.Collection, t.Sprite, true);
        if (slot.Asset == null || t.Color.A <= 0) return;
        if (!ReferenceEquals(slot.MaterialName, t.Material) || slot.Material == null)
        {
            slot.MaterialName = t.Material;
            slot.Material = t.SharedMaterial;
        }
        var go = t.GameObject;
        var area = t.Size != NVec2.Zero ? t.Size : slot.ArtSize;
        var tile = t.TileSize != NVec2.Zero ? t.TileSize : slot.ArtSize;
        if (tile.X <= 0 || tile.Y <= 0) return;
        var scale = go.LossyScale;
        float tileW = MathF.Abs(tile.X * scale.X * _ppuX), tileH = MathF.Abs(tile.Y * scale.Y * _ppuY);
        if (tileW < 0.25f || tileH < 0.25f) return;
        var region = Art.Get(slot.Asset, tileW, tileH);
        // texture coordinates: one unit per tile; the offset scrolls (positive y moves the art down)
        var off = slot.Material.MainTextureOffset;
        float tilesX = area.X / tile.X, tilesY = area.Y / tile.Y;
        float u0 = off.X, u1 = off.X + tilesX, v0 = 1 - off.Y - tilesY, v1 = 1 - off.Y;
        if (t.FlipX ^ (scale.X < 0)) (u0, u1) = (u1, u0);
        if (t.FlipY ^ (scale.Y < 0)) (v0, v1) = (v1, v0);
        var pos = go.Position;
        float hx = area.X * MathF.Abs(scale.X) * 0.5f, hy = area.Y * MathF.Abs(scale.Y) * 0.5f;
        float rad = go.RotationZ * MathX.Deg2Rad, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        var tint = Tint(t.Color);
        Corner(0, pos, -hx, hy, cos, sin, u0, v0, tint);
        Corner(1, pos, hx, hy, cos, sin, u1, v0, tint);
        Corner(2, pos, hx, -hy, cos, sin, u1, v1, tint);
        Corner(3, pos, -hx, -hy, cos, sin, u0, v1, tint);

        _batch.End();
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = RasterizerState.CullNone;
        _device.SamplerStates[0] = SamplerState.LinearWrap;
        _tileEffect.Texture = region.Texture;
        _tileEffect.World = Microsoft.Xna.Framework.Matrix.Identity;
        _tileEffect.View = Microsoft.Xna.Framework.Matrix.Identity;
        _tileEffect.Projection = Microsoft.Xna.Framework.Matrix.CreateOrthographicOffCenter(0, _w, _h, 0, 0, -1);
        _tileEffect.CurrentTechnique.Passes[0].Apply();
        _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _quad, 0, 4, QuadIndices, 0, 2);
        Recorder?.Tiled(slot.Asset.Path, region.Source.Width, region.Source.Height, _quad);
        Begin();
    }

    void Corner(int i, System.Numerics.Vector3 pos, float lx, float ly, float cos, float sin, float u, float v, XColor tint)
    {
        float wx = pos.X + lx * cos - ly * sin, wy = pos.Y + lx * sin + ly * cos;
        var p = Map(wx, wy, false);
        _quad[i] = new VertexPositionColorTexture(new XVec3(p.X, p.Y, 0), tint, new XVec2(u, v));
    }

    public void Dispose()
    {
        Recorder = null;
        _rt.SceneLoaded -= OnSceneLoaded;
        _overlay.Dispose();
        _tileEffect.Dispose();
        _batch.Dispose();
        Art.Dispose();
    }
}

/// <summary>
/// What a frame draws, in the terms a plain MonoGame program would use: each sprite with its SVG and
/// raster size (null art: the 1x1 white), where and how it is drawn; tiled quads with their corners.
/// </summary>
internal interface IDrawRecorder
{
    void Clear(XColor color);
    void Sprite(string? art, int rasterW, int rasterH, XVec2 at, XRect source, XColor tint, float rotation, XVec2 origin, XVec2 scale, SpriteEffects effects);
    void Tiled(string art, int rasterW, int rasterH, ReadOnlySpan<VertexPositionColorTexture> corners);
}
