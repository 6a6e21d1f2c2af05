using System.Buffers.Binary;
using System.Reflection.PortableExecutable;
using System.Text;

namespace HouseCrew.Release;

/// <summary>The few Win32 resources the release check reads out of a Windows program.</summary>
static class PeResources
{
    public const int Version = 16, Manifest = 24;

    /// <summary>The first resource of this type (any name, any language), or null.</summary>
    public static byte[]? Find(byte[] exe, int type)
    {
        using var pe = new PEReader(new MemoryStream(exe));
        var dir = pe.PEHeaders.PEHeader?.ResourceTableDirectory;
        if (dir is not { RelativeVirtualAddress: > 0 } d) return null;
        var block = pe.GetSectionData(d.RelativeVirtualAddress);
        if (block.Length == 0) return null;
        var rsrc = block.GetContent(0, Math.Min(block.Length, d.Size)).AsSpan();
        // three levels: type, name, language; then the data entry
        int at = 0;
        foreach (var want in new int?[] { type, null })
        {
            var next = Child(rsrc, at, want);
            if (next is not { } n || (n & 0x80000000u) == 0) return null;
            at = (int)(n & 0x7FFFFFFF);
        }
        if (Child(rsrc, at, null) is not { } leaf || (leaf & 0x80000000u) != 0 || leaf + 8 > rsrc.Length) return null;
        int rva = BinaryPrimitives.ReadInt32LittleEndian(rsrc[(int)leaf..]), size = BinaryPrimitives.ReadInt32LittleEndian(rsrc[((int)leaf + 4)..]);
        var data = pe.GetSectionData(rva);
        return data.Length >= size ? data.GetContent(0, size).ToArray() : null;
    }

    /// <summary>The offset word of a directory's entry with this id (or its first entry).</summary>
    static uint? Child(ReadOnlySpan<byte> rsrc, int dir, int? id)
    {
        if (dir + 16 > rsrc.Length) return null;
        int named = BinaryPrimitives.ReadUInt16LittleEndian(rsrc[(dir + 12)..]), ids = BinaryPrimitives.ReadUInt16LittleEndian(rsrc[(dir + 14)..]);
        for (int i = 0; i < named + ids; i++)
        {
            int e = dir + 16 + 8 * i;
            if (e + 8 > rsrc.Length) return null;
            uint name = BinaryPrimitives.ReadUInt32LittleEndian(rsrc[e..]);
            if (id == null || ((name & 0x80000000u) == 0 && name == id)) return BinaryPrimitives.ReadUInt32LittleEndian(rsrc[(e + 4)..]);
        }
        return null;
    }

    /// <summary>The StringFileInfo pairs of a VS_VERSIONINFO (ProductName, FileDescription, ...).</summary>
    public static Dictionary<string, string> VersionStrings(byte[] info)
    {
        var pairs = new Dictionary<string, string>(StringComparer.Ordinal);
        Walk(info, 0, info.Length, pairs);
        return pairs;
    }

    // each block: length, value length (in characters for text), type (1 = text), key, padding, value, children
    static void Walk(byte[] d, int start, int end, Dictionary<string, string> pairs)
    {
        int at = start;
        while (at + 6 <= end)
        {
            int length = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(at)), valueLength = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(at + 2));
            int type = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(at + 4));
            if (length < 6 || at + length > end) return;
            int k = at + 6, kEnd = k;
            while (kEnd + 1 < at + length && (d[kEnd] | d[kEnd + 1]) != 0) kEnd += 2;
            var key = Encoding.Unicode.GetString(d, k, kEnd - k);
            int value = (kEnd + 2 + 3) & ~3;
            int valueBytes = type == 1 ? valueLength * 2 : valueLength;
            if (key is "StringFileInfo" or "VS_VERSION_INFO" || (key.Length == 8 && start > 0 && type == 1 && valueLength == 0))
                Walk(d, (value + valueBytes + 3) & ~3, at + length, pairs);
            else if (type == 1 && valueLength > 0 && value + valueBytes <= at + length)
                pairs[key] = Encoding.Unicode.GetString(d, value, valueBytes).TrimEnd('\0');
            at = (at + length + 3) & ~3;
        }
    }
}
