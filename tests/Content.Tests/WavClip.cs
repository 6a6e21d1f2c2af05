/*
 * Decodes a WAV file and measures its length, peak, RMS and loudness for the audio tests. Read
 * hands the file's bytes to Parse, which walks the chunks, remembers the format fields and the
 * sample bytes, and decodes only once the walk is over. The measurements are recomputed from
 * Samples on each access, so a caller that needs one repeatedly should keep the value. Lufs
 * additionally runs the samples through two Biquad filters.
 */
using System.Buffers.Binary;
using System.Text;

namespace HouseCrew.Content.Tests;

/// <summary>A WAV file read chunk by chunk; samples are kept only for 16-bit PCM.</summary>
internal sealed class WavClip
{
    public const int PcmFormat = 1;
    /// <summary>
    /// With this tag the real format code sits further on in the fmt chunk, at byte 24, where Parse
    /// picks it up.
    /// </summary>
    const int ExtensibleFormat = 0xFFFE;

    public int FormatTag { get; private init; }
    public int Channels { get; private init; }
    public int SampleRate { get; private init; }
    public int BitsPerSample { get; private init; }
    public short[] Samples { get; private init; } = [];

    /// <summary>
    /// Samples counts the values of all channels together, hence the product. A clip whose samples
    /// were not decoded has length 0, and a zero channel count or rate also gives 0 instead of a
    /// division by zero.
    /// </summary>
    public double Seconds => Channels == 0 || SampleRate == 0 ? 0 : Samples.Length / (double)(Channels * SampleRate);

    public double RmsDb
    {
        get
        {
            double sum = 0;
            // Squares are taken as double: two full-scale samples, 2 x 32768 squared, would
            // already overflow an int sum.
            foreach (var s in Samples) sum += (double)s * s;
            // Max with 1 turns an empty clip into level 0, which ToDb reports as minus infinity.
            return ToDb(Math.Sqrt(sum / Math.Max(1, Samples.Length)) / 32768.0);
        }
    }

    /// <summary>
    /// The cast matters, as Math.Abs on the short -32768 throws. That sample gives exactly 0 dB.
    /// Max throws on an empty array, so that case is answered first.
    /// </summary>
    public double PeakDb => ToDb(Samples.Length == 0 ? 0 : Samples.Max(s => Math.Abs((int)s)) / 32768.0);

    static double ToDb(double level) => level <= 0 ? double.NegativeInfinity : 20 * Math.Log10(level);

    /// <summary>
    /// Integrated loudness of a mono clip in LUFS (EBU R128 / ITU-R BS.1770: K-weighting, 400 ms blocks
    /// every 100 ms, the absolute gate at -70 and the relative one 10 LU down); -inf when the clip is
    /// shorter than one block.
    /// </summary>
    public double Lufs
    {
        get
        {
            // the K-weighting filters from their analogue prototypes, so any sample rate works
            var shelf = Biquad.HighShelf(SampleRate, 1681.974450955533, 0.7071752369554196, 3.999843853973347);
            // Filters carry state from sample to sample, so each measurement makes new ones that
            // start from silence.
            var highpass = Biquad.HighPass(SampleRate, 38.13547087602444, 0.5003270373238773);
            var weighted = new double[Samples.Length];
            for (int i = 0; i < Samples.Length; i++) weighted[i] = highpass.Next(shelf.Next(Samples[i] / 32768.0));

            // At 22050 Hz a block is 8820 samples and the step 2205, so neighbouring blocks share
            // three quarters of their samples.
            int block = (int)(0.4 * SampleRate), step = (int)(0.1 * SampleRate);
            var blocks = new List<double>();
            for (int start = 0; start + block <= weighted.Length; start += step)
            {
                double sum = 0;
                for (int i = start; i < start + block; i++) sum += weighted[i] * weighted[i];
                // The mean square is stored, not its decibel value, because the gating below
                // averages power.
                blocks.Add(sum / block);
            }
            static double Loudness(double meanSquare) => -0.691 + 10 * Math.Log10(meanSquare);
            // A silent block has loudness minus infinity and drops out here.
            var loud = blocks.Where(z => Loudness(z) > -70).ToList();
            if (loud.Count == 0) return double.NegativeInfinity;
            double relative = Loudness(loud.Average()) - 10;
            // Cannot come out empty: the loudest block is at least as loud as the average, and the
            // gate lies 10 below that.
            var kept = loud.Where(z => Loudness(z) > relative).ToList();
            return Loudness(kept.Average());
        }
    }

    /// <summary>
    /// Second-order filter whose coefficients arrive already divided by a0, so Next needs no
    /// division. One instance serves one signal, fed in order.
    /// </summary>
    sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        double _x1, _x2, _y1, _y2;

        public double Next(double x)
        {
            // The history starts at zero. The tuple assignment that follows evaluates its whole
            // right side before storing, so no old value is overwritten too early.
            double y = b0 * x + b1 * _x1 + b2 * _x2 - a1 * _y1 - a2 * _y2;
            (_x2, _x1, _y2, _y1) = (_x1, x, _y1, y);
            return y;
        }

        public static Biquad HighShelf(int rate, double f0, double q, double gainDb)
        {
            // Divides by 40, not 20, because a is the square root of the linear gain: about 4 dB
            // gives a near 1.259, and the top of the band is raised by a squared, near 1.585.
            double a = Math.Pow(10, gainDb / 40), w = 2 * Math.PI * f0 / rate, cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
            double sq = 2 * Math.Sqrt(a) * alpha;
            double a0 = (a + 1) - (a - 1) * cos + sq;
            return new(a * ((a + 1) + (a - 1) * cos + sq) / a0, -2 * a * ((a - 1) + (a + 1) * cos) / a0,
                a * ((a + 1) + (a - 1) * cos - sq) / a0, 2 * ((a - 1) - (a + 1) * cos) / a0, ((a + 1) - (a - 1) * cos - sq) / a0);
        }

        public static Biquad HighPass(int rate, double f0, double q)
        {
            double w = 2 * Math.PI * f0 / rate, cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q), a0 = 1 + alpha;
            // The three feed-forward coefficients add up to zero, so a constant offset in the clip
            // is removed.
            return new((1 + cos) / 2 / a0, -(1 + cos) / a0, (1 + cos) / 2 / a0, -2 * cos / a0, (1 - alpha) / a0);
        }
    }

    public static WavClip Read(string path) => Parse(File.ReadAllBytes(path));

    public static WavClip Parse(ReadOnlySpan<byte> bytes)
    {
        // The length test comes first, so the slices after it stay in range. The RIFF size leaves
        // out the first 8 bytes, which is why 8 is added to it for the end.
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");
        // some writers leave the RIFF size wrong; never read past the real end
        var end = (int)Math.Min(bytes.Length, 8L + BinaryPrimitives.ReadUInt32LittleEndian(bytes[4..]));

        // Null means no fmt chunk was seen, which a plain 0 could not tell from a tag of 0.
        int? tag = null;
        int channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        var haveData = false;
        var pos = 12;
        // Fewer than 8 bytes left cannot hold a chunk header and are ignored.
        while (pos + 8 <= end)
        {
            var id = Encoding.ASCII.GetString(bytes.Slice(pos, 4));
            // Kept as long so that adding the position cannot overflow, even for a size near 4 GB.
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
                // The sub-format takes bytes 24 and 25, hence at least 26. A shorter chunk keeps
                // the extensible tag and so yields no samples.
                if (tag == ExtensibleFormat && size >= 26) tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
            }
            else if (id == "data")
            {
                // Only remembered here, so a data chunk may precede fmt. If there are several, the
                // last one counts.
                data = chunk;
                haveData = true;
            }
            // chunks are word aligned: an odd size is followed by a pad byte
            pos = (int)(body + size + (size & 1));
        }
        if (tag is null) throw new InvalidDataException("no fmt chunk");
        if (!haveData) throw new InvalidDataException("no data chunk");

        var samples = Array.Empty<short>();
        // Other formats are not an error: the header fields are returned with an empty sample
        // array.
        if (tag == PcmFormat && bits == 16)
        {
            // Integer division drops an odd last byte.
            samples = new short[data.Length / 2];
            for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(2 * i)..]);
        }
        return new WavClip { FormatTag = tag.Value, Channels = channels, SampleRate = rate, BitsPerSample = bits, Samples = samples };
    }
}
