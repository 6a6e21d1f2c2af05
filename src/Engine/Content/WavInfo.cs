using System.Buffers.Binary;

namespace HouseCrew.Engine;

/// <summary>
/// The facts of a PCM WAV file, read within bounds: every chunk must lie inside the file, the format
/// must come before the samples, and only what the game plays is taken (8- or 16-bit PCM, one or two
/// channels). A damaged file is an <see cref="InvalidDataException"/> saying what is wrong, never a
/// read past its end or a loop that does not end.
/// </summary>
public readonly record struct WavInfo(int Channels, int SampleRate, int BitsPerSample, int DataBytes, long DataOffset)
{
    /// <summary>The longest sound (the music) is under 2 MB.</summary>
    public const long MaxBytes = 32L * 1024 * 1024;

    public float Seconds => DataBytes / (float)(SampleRate * Channels * (BitsPerSample / 8));
    int BlockAlign => Channels * (BitsPerSample / 8);

    /// <summary>The header of a file (only the chunk headers are read).</summary>
    public static WavInfo Read(string path)
    {
        using var f = RegularFile.OpenRead(path, MaxBytes);
        return Read(f);
    }

    /// <summary>The header of a WAV in a seekable stream.</summary>
    public static WavInfo Read(Stream f)
    {
        long length = f.Length;
        Span<byte> head = stackalloc byte[12];
        if (length < 12 || !ReadExactly(f, 0, head)) throw new InvalidDataException("too short to be a WAV file");
        if (!head[..4].SequenceEqual("RIFF"u8)) throw new InvalidDataException("not a RIFF file");
        if (!head[8..12].SequenceEqual("WAVE"u8)) throw new InvalidDataException("not a WAVE file");
        long riffEnd = 8L + BinaryPrimitives.ReadUInt32LittleEndian(head[4..]);
        if (riffEnd > length) throw new InvalidDataException($"the RIFF size ({riffEnd - 8} bytes) runs past the end of the file ({length} bytes)");
        int channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        long pos = 12;
        while (pos + 8 <= riffEnd)
        {
            if (!ReadExactly(f, pos, chunk)) throw new InvalidDataException($"the chunk header at byte {pos} is cut short");
            var id = Id(chunk[..4]);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            long body = pos + 8;
            if (body + size > riffEnd) throw new InvalidDataException($"the '{id}' chunk at byte {pos} ({size} bytes) runs past the end of the file");
            if (id == "fmt ")
            {
                if (size < 16 || !ReadExactly(f, body, fmt)) throw new InvalidDataException("the 'fmt ' chunk is too short");
                int tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                long r = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                int align = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (tag != 1 && tag != 0xFFFE) throw new InvalidDataException($"format {tag} is not PCM: only PCM WAV files play");
                if (channels is not (1 or 2)) throw new InvalidDataException($"{channels} channels: a sound has one or two");
                if (r < 8000 || r > 96000) throw new InvalidDataException($"a sample rate of {r} Hz: 8000 to 96000 play");
                if (bits is not (8 or 16)) throw new InvalidDataException($"{bits}-bit samples: 8- or 16-bit ones play");
                rate = (int)r;
                if (align != channels * bits / 8) throw new InvalidDataException($"a block size of {align} bytes does not fit {channels} channel(s) of {bits} bits");
                haveFormat = true;
            }
            else if (id == "data")
            {
                if (!haveFormat) throw new InvalidDataException("the 'data' chunk comes before the 'fmt ' chunk");
                var info = new WavInfo(channels, rate, bits, (int)size, body);
                if (size == 0) throw new InvalidDataException("the 'data' chunk is empty");
                if (size % info.BlockAlign != 0) throw new InvalidDataException($"the 'data' chunk ({size} bytes) is not whole samples");
                return info;
            }
            // chunks are padded to an even size; sizes are unsigned, so this always moves on
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException(haveFormat ? "no 'data' chunk" : "no 'fmt ' chunk");
    }

    /// <summary>The samples as 16-bit PCM (8-bit ones widened), what the audio device is given; the header checked first.</summary>
    public static (WavInfo info, byte[] pcm16) ReadPcm16(string path)
    {
        using var f = RegularFile.OpenRead(path, MaxBytes);
        var info = Read(f);
        var data = new byte[info.DataBytes];
        if (!ReadExactly(f, info.DataOffset, data)) throw new InvalidDataException("the samples are cut short");
        if (info.BitsPerSample == 16) return (info, data);
        var wide = new byte[data.Length * 2];
        for (int i = 0; i < data.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(wide.AsSpan(2 * i), (short)((data[i] - 128) << 8));
        return (info with { BitsPerSample = 16, DataBytes = wide.Length }, wide);
    }

    static bool ReadExactly(Stream f, long at, Span<byte> into)
    {
        f.Position = at;
        while (into.Length > 0)
        {
            int n = f.Read(into);
            if (n <= 0) return false;
            into = into[n..];
        }
        return true;
    }

    static string Id(ReadOnlySpan<byte> id)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++) c[i] = id[i] is >= 0x20 and < 0x7F ? (char)id[i] : '?';
        return new string(c);
    }
}
