using System.Buffers.Binary;
using System.Text;

namespace HouseCrew.Content.Tests;

/// <summary>A WAV file read chunk by chunk; samples are kept only for 16-bit PCM.</summary>
internal sealed class WavClip
{
    public const int PcmFormat = 1;
    const int ExtensibleFormat = 0xFFFE;

    public int FormatTag { get; private init; }
    public int Channels { get; private init; }
    public int SampleRate { get; private init; }
    public int BitsPerSample { get; private init; }
    public short[] Samples { get; private init; } = [];

    public double Seconds => Channels == 0 || SampleRate == 0 ? 0 : Samples.Length / (double)(Channels * SampleRate);

    public double RmsDb
    {
        get
        {
            double sum = 0;
            foreach (var s in Samples) sum += (double)s * s;
            return ToDb(Math.Sqrt(sum / Math.Max(1, Samples.Length)) / 32768.0);
        }
    }

    public double PeakDb => ToDb(Samples.Length == 0 ? 0 : Samples.Max(s => Math.Abs((int)s)) / 32768.0);

    static double ToDb(double level) => level <= 0 ? double.NegativeInfinity : 20 * Math.Log10(level);

    public static WavClip Read(string path) => Parse(File.ReadAllBytes(path));

    public static WavClip Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");
        // some writers leave the RIFF size wrong; never read past the real end
        var end = (int)Math.Min(bytes.Length, 8L + BinaryPrimitives.ReadUInt32LittleEndian(bytes[4..]));

        int? tag = null;
        int channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        var haveData = false;
        var pos = 12;
        while (pos + 8 <= end)
        {
            var id = Encoding.ASCII.GetString(bytes.Slice(pos, 4));
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(pos + 4)..]);
            var body = pos + 8;
            if (body + size > end) throw new InvalidDataException($"chunk '{id}' runs past the end of the file");
            var chunk = bytes.Slice(body, (int)size);
            if (id == "fmt ")
            {
                if (size < 16) throw new InvalidDataException("fmt chunk too short");
                tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (tag == ExtensibleFormat && size >= 26) tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
            }
            else if (id == "data")
            {
                data = chunk;
                haveData = true;
            }
            // chunks are word aligned: an odd size is followed by a pad byte
            pos = (int)(body + size + (size & 1));
        }
        if (tag is null) throw new InvalidDataException("no fmt chunk");
        if (!haveData) throw new InvalidDataException("no data chunk");

        var samples = Array.Empty<short>();
        if (tag == PcmFormat && bits == 16)
        {
            samples = new short[data.Length / 2];
            for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(2 * i)..]);
        }
        return new WavClip { FormatTag = tag.Value, Channels = channels, SampleRate = rate, BitsPerSample = bits, Samples = samples };
    }
}
