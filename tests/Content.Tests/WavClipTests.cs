/*
 * Feeds WavClip.Parse with WAV files built in memory, so no file on disk is needed. Chunk and Riff
 * assemble correct containers, and Fmt and Data are the ready-made parts that the tests combine,
 * pad or leave out.
 */
using System.Text;
using Xunit;

namespace HouseCrew.Content.Tests;

public class WavClipTests
{
    static byte[] Chunk(string id, byte[] body)
    {
        var bytes = new List<byte>(Encoding.ASCII.GetBytes(id));
        // The size counts the body without the pad byte: a body of 3 bytes gives 8 + 3 + 1 = 12
        // bytes with 3 in the size field.
        bytes.AddRange(BitConverter.GetBytes((uint)body.Length));
        bytes.AddRange(body);
        if (body.Length % 2 == 1) bytes.Add(0);
        return [.. bytes];
    }

    static byte[] Riff(params byte[][] chunks)
    {
        var body = new List<byte>(Encoding.ASCII.GetBytes("WAVE"));
        foreach (var c in chunks) body.AddRange(c);
        return [.. Encoding.ASCII.GetBytes("RIFF"), .. BitConverter.GetBytes((uint)body.Count), .. body];
    }

    /// <summary>
    /// PCM, one channel, 22050 Hz, 44100 bytes a second, 2 bytes a frame, 16 bits.
    /// </summary>
    static readonly byte[] Fmt = Chunk("fmt ",
        [1, 0, 1, 0, .. BitConverter.GetBytes(22050u), .. BitConverter.GetBytes(44100u), 2, 0, 16, 0]);

    static readonly byte[] Data = Chunk("data", [.. BitConverter.GetBytes((short)1000), .. BitConverter.GetBytes((short)-32768)]);

    [Fact]
    public void SkipsUnknownChunksAndTheirPadByte()
    {
        // Both extra chunks have odd lengths, one before fmt and one before data. If the pad byte
        // were not skipped, the next header would be read one byte too early.
        var clip = WavClip.Parse(Riff(Chunk("LIST", [1, 2, 3]), Fmt, Chunk("junk", [9]), Data));

        Assert.Equal((1, 1, 22050, 16), (clip.FormatTag, clip.Channels, clip.SampleRate, clip.BitsPerSample));
        Assert.Equal(new short[] { 1000, -32768 }, clip.Samples);
        // The sample -32768 is full scale, so the peak is exactly 0 dB.
        Assert.Equal(0.0, clip.PeakDb, 6);
    }

    [Fact]
    public void LoudnessOfAToneIsTheOneTheStandardGives()
    {
        // a 1 kHz sine at -20 dBFS peak reads -23.0 LUFS (BS.1770: full-scale reads -3.01); at 22050 Hz the
        // shelf filter's bilinear warping reads it about 0.3 LU low, well inside the clips' 1 LU windows
        var tone = Enumerable.Range(0, 22050 * 2).SelectMany(i => BitConverter.GetBytes((short)Math.Round(3276.8 * Math.Sin(2 * Math.PI * 1000 * i / 22050.0)))).ToArray();
        var clip = WavClip.Parse(Riff(Fmt, Chunk("data", tone)));

        Assert.InRange(clip.Lufs, -23.5, -22.5);
        // Two samples do not fill a 400 ms block, so there is no loudness to report.
        Assert.Equal(double.NegativeInfinity, WavClip.Parse(Riff(Fmt, Data)).Lufs);
    }

    /// <summary>
    /// Each row breaks one thing. The last announces 4000 bytes of data but brings 2.
    /// </summary>
    public static TheoryData<string, byte[]> Broken() => new()
    {
        { "not RIFF", [.. Encoding.ASCII.GetBytes("RIFX"), 0, 0, 0, 0, .. Encoding.ASCII.GetBytes("WAVE")] },
        { "no fmt", Riff(Data) },
        { "no data", Riff(Fmt) },
        { "chunk past end", Riff(Fmt, [.. Encoding.ASCII.GetBytes("data"), .. BitConverter.GetBytes(4000u), 0, 0]) },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void RejectsBrokenFiles(string why, byte[] bytes)
    {
        _ = why;   // names the case in the test output
        Assert.Throws<InvalidDataException>(() => WavClip.Parse(bytes));
    }
}
