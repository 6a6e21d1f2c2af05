using System.Buffers.Binary;
using HouseCrew.Desktop;

namespace HouseCrew.Release;

/// <summary>The icon files each platform wants, all drawn from the game's one icon picture.</summary>
static class Icons
{
    /// <summary>The freedesktop sizes (hicolor theme) and the largest the ICO format holds.</summary>
    public static readonly int[] PngSizes = { 16, 24, 32, 48, 64, 128, 256, 512 };
    static readonly int[] IcoSizes = { 16, 24, 32, 48, 64, 128, 256 };
    // ICNS entry types: PNG data at the size each names (the @2x ones are Retina)
    static readonly (string Type, int Size)[] IcnsEntries =
    {
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    };

    public static void Write(string dir)
    {
        Directory.CreateDirectory(dir);
        var png = new Dictionary<int, byte[]>();
        byte[] Png(int size) => png.TryGetValue(size, out var p) ? p : png[size] = AppIcon.Png(size);
        foreach (var s in PngSizes) File.WriteAllBytes(Path.Combine(dir, $"housecrew-{s}.png"), Png(s));
        File.WriteAllBytes(Path.Combine(dir, "housecrew.ico"), Ico(IcoSizes.Select(s => (s, Png(s))).ToList()));
        File.WriteAllBytes(Path.Combine(dir, "housecrew.icns"), Icns(IcnsEntries.Select(e => (e.Type, Png(e.Size))).ToList()));
    }

    /// <summary>An ICO file of PNG images (read by Windows Vista and later).</summary>
    static byte[] Ico(List<(int Size, byte[] Png)> images)
    {
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)images.Count);
        int offset = 6 + 16 * images.Count;
        foreach (var (size, data) in images)
        {
            w.Write((byte)(size >= 256 ? 0 : size)); w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); w.Write((byte)0);
            w.Write((ushort)1); w.Write((ushort)32);
            w.Write(data.Length); w.Write(offset);
            offset += data.Length;
        }
        foreach (var (_, data) in images) w.Write(data);
        w.Flush();
        return m.ToArray();
    }

    /// <summary>An Apple icon file: big-endian lengths, one PNG per entry.</summary>
    static byte[] Icns(List<(string Type, byte[] Png)> entries)
    {
        int total = 8 + entries.Sum(e => 8 + e.Png.Length);
        var bytes = new byte[total];
        void Tag(int at, string tag) { for (int i = 0; i < 4; i++) bytes[at + i] = (byte)tag[i]; }
        Tag(0, "icns");
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), total);
        int o = 8;
        foreach (var (type, data) in entries)
        {
            Tag(o, type);
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(o + 4), 8 + data.Length);
            data.CopyTo(bytes, o + 8);
            o += 8 + data.Length;
        }
        return bytes;
    }
}
