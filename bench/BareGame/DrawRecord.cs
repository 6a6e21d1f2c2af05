using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace HouseCrew.Bench.Bare;

/// <summary>
/// What the game drew, frame by frame, in plain MonoGame terms: the clear colour, then each sprite
/// with the SVG and raster size it came from (art -1: a 1x1 white), or a tiled quad with its
/// corners. The game's benchmark run writes it; the bare program draws it back.
/// </summary>
public sealed class DrawRecord
{
    public struct Op
    {
        public bool Tiled;
        public int Art;
        public Vector2 At, Origin, Scale;
        public Rectangle Source;
        public Color Tint;
        public float Rotation;
        public SpriteEffects Effects;
        /// <summary>A tiled quad's corners start here in <see cref="Corners"/> (four of them).</summary>
        public int Corner;
    }

    public readonly List<(string path, int width, int height)> Art = new();
    /// <summary>The art the game had made before its first frame (what its first recorded frame draws).</summary>
    public readonly List<int> LoadArt = new();
    public readonly List<Op> Ops = new();
    public readonly List<VertexPositionColorTexture> Corners = new();
    /// <summary>Per frame: its first op and its clear colour.</summary>
    public readonly List<(int firstOp, Color clear)> Frames = new();
    readonly Dictionary<(string, int, int), int> _index = new();

    public int FrameCount => Frames.Count;
    public int OpsEnd(int frame) => frame + 1 < Frames.Count ? Frames[frame + 1].firstOp : Ops.Count;

    public int ArtIndex(string? path, int w, int h)
    {
        if (path == null) return -1;
        if (_index.TryGetValue((path, w, h), out var i)) return i;
        _index[(path, w, h)] = i = Art.Count;
        Art.Add((path, w, h));
        return i;
    }

    public void Save(string file)
    {
        using var w = new BinaryWriter(File.Create(file));
        w.Write(Art.Count);
        foreach (var (p, aw, ah) in Art) { w.Write(p); w.Write(aw); w.Write(ah); }
        w.Write(LoadArt.Count);
        foreach (var i in LoadArt) w.Write(i);
        w.Write(Frames.Count);
        foreach (var (first, c) in Frames) { w.Write(first); w.Write(c.PackedValue); }
        w.Write(Ops.Count);
        foreach (var o in Ops)
        {
            w.Write(o.Tiled); w.Write(o.Art); w.Write(o.At.X); w.Write(o.At.Y); w.Write(o.Origin.X); w.Write(o.Origin.Y);
            w.Write(o.Scale.X); w.Write(o.Scale.Y); w.Write(o.Source.X); w.Write(o.Source.Y); w.Write(o.Source.Width); w.Write(o.Source.Height);
            w.Write(o.Tint.PackedValue); w.Write(o.Rotation); w.Write((int)o.Effects); w.Write(o.Corner);
        }
        w.Write(Corners.Count);
        foreach (var v in Corners)
        {
            w.Write(v.Position.X); w.Write(v.Position.Y); w.Write(v.Color.PackedValue); w.Write(v.TextureCoordinate.X); w.Write(v.TextureCoordinate.Y);
        }
    }

    public static DrawRecord Load(string file)
    {
        var d = new DrawRecord();
        using var r = new BinaryReader(File.OpenRead(file));
        int n = r.ReadInt32();
        for (int i = 0; i < n; i++) d.ArtIndex(r.ReadString(), r.ReadInt32(), r.ReadInt32());
        n = r.ReadInt32();
        for (int i = 0; i < n; i++) d.LoadArt.Add(r.ReadInt32());
        n = r.ReadInt32();
        for (int i = 0; i < n; i++) d.Frames.Add((r.ReadInt32(), new Color(r.ReadUInt32())));
        n = r.ReadInt32();
        for (int i = 0; i < n; i++)
            d.Ops.Add(new Op
            {
                Tiled = r.ReadBoolean(), Art = r.ReadInt32(), At = new Vector2(r.ReadSingle(), r.ReadSingle()), Origin = new Vector2(r.ReadSingle(), r.ReadSingle()),
                Scale = new Vector2(r.ReadSingle(), r.ReadSingle()), Source = new Rectangle(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32()),
                Tint = new Color(r.ReadUInt32()), Rotation = r.ReadSingle(), Effects = (SpriteEffects)r.ReadInt32(), Corner = r.ReadInt32(),
            });
        n = r.ReadInt32();
        for (int i = 0; i < n; i++)
            d.Corners.Add(new VertexPositionColorTexture(new Vector3(r.ReadSingle(), r.ReadSingle(), 0), new Color(r.ReadUInt32()), new Vector2(r.ReadSingle(), r.ReadSingle())));
        return d;
    }
}
