/*
 * Holds the recorded clips to limits on name, format, length, loudness and loop seams.
 * RequiredCues is the list everything starts from: the theories take their rows from it, KindOf
 * gives each cue its limits, and Load reads the matching file through WavClip. A new cue therefore
 * needs an entry in RequiredCues, an arm in KindOf if no pattern there matches it, and a file in
 * the folder.
 */
using Xunit;

namespace HouseCrew.Content.Tests;

/// <summary>Checks the committed sound set in content/audio (made by tools/audio/make-audio.sh).</summary>
public class AudioClipTests
{
    /// <summary>Every cue name the scenes play.</summary>
    public static readonly string[] RequiredCues =
    [
        "greet1", "greet2", "greet3", "greet4", "greet5", "greet6", "greet7", "greet8", "greet9",
        "task1", "task2", "task3", "task4", "task5", "task6", "task7", "task8", "task9", "goodbye",
        "click", "eng", "blst", "blast", "kran", "rol", "wats", "trowel", "snip",
        "menumusic", "levelmusic", "fanfare",
    ];

    /// <summary>
    /// Must stay below RequiredCues, since static fields are initialized in textual order and this
    /// one reads that array. The greet cues are left out: their loudness range is 5 LU lower and
    /// would miss the 8 LU margin over the music.
    /// </summary>
    static readonly string[] VoiceCues = RequiredCues.Where(c => c.StartsWith("task", StringComparison.Ordinal) || c == "goodbye").ToArray();
    static readonly string[] MusicLoops = ["menumusic", "levelmusic"];

    const int Rate = 22050;
    const double PeakCeilingDb = -1.0;
    const long MaxFolderBytes = 8L * 1024 * 1024;
    // a loop seam within 2% of full scale is below what the ear picks up as a click
    const double SeamLimit = 0.02 * 32768;

    // Loudness is integrated LUFS; a clip too short for that (Rms) is held by its RMS in dBFS.
    sealed record Kind(double MinSeconds, double MaxSeconds, double MinLevel, double MaxLevel, bool Loops, bool Rms = false);

    // the voice on top, jingles 5 LU under it, machines under those, the music loops lowest
    static Kind KindOf(string cue) => cue switch
    {
        _ when cue.StartsWith("task", StringComparison.Ordinal) => new(0.4, 2.5, -17, -15, false),
        "goodbye" => new(1, 3, -17, -15, false),
        _ when cue.StartsWith("greet", StringComparison.Ordinal) => new(0.5, 1.5, -22, -20, false),
        "click" => new(0.02, 0.3, -26, -14, false, Rms: true),
        "eng" or "kran" or "rol" or "wats" => new(2, 4, -25, -23, true),
        "blst" => new(0.6, 1.4, -20, -18, false),
        "blast" => new(1.5, 2.5, -21, -18, false),
        "menumusic" or "levelmusic" => new(30, 60, -27, -25, true),
        "fanfare" => new(4, 8, -20, -18, false),
        "trowel" => new(0.8, 2, -25, -23, true),
        "snip" => new(0.15, 0.5, -26, -16, false, Rms: true),
        _ => throw new ArgumentException($"no kind for cue '{cue}'"),
    };

    /// <summary>
    /// One row per cue, so a failure names the clip.
    /// </summary>
    public static TheoryData<string> Cues()
    {
        var data = new TheoryData<string>();
        foreach (var cue in RequiredCues) data.Add(cue);
        return data;
    }

    /// <summary>
    /// Filters through KindOf, so a cue without a kind throws while the rows are being built.
    /// </summary>
    public static TheoryData<string> LoopCues()
    {
        var data = new TheoryData<string>();
        foreach (var cue in RequiredCues.Where(c => KindOf(c).Loops)) data.Add(cue);
        return data;
    }

    /// <summary>
    /// Looked up on first use, so a failed search surfaces in the test that needs the folder and
    /// not as a type initializer error.
    /// </summary>
    static readonly Lazy<string> AudioDir = new(() => Path.Combine(FindRepoRoot(), "content", "audio"));

    static string FindRepoRoot()
    {
        // Climbs from the test output folder until one folder holds both markers; a content folder
        // alone does not stop the climb. Past the drive root Parent is null and the loop ends.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "content")) && File.Exists(Path.Combine(dir.FullName, "Directory.Build.props")))
                return dir.FullName;
        throw new DirectoryNotFoundException($"no repository root above {AppContext.BaseDirectory}");
    }

    static WavClip Load(string cue) => WavClip.Read(Path.Combine(AudioDir.Value, cue + ".wav"));

    [Fact]
    public void AudioFolderHoldsExactlyTheCues()
    {
        var present = Directory.GetFiles(AudioDir.Value, "*.wav").Select(f => Path.GetFileNameWithoutExtension(f));
        // Fails on a missing clip as well as on an extra one. Both sides are sorted because
        // GetFiles promises no order.
        Assert.Equal(RequiredCues.Order(StringComparer.Ordinal), present.Order(StringComparer.Ordinal));
        // Counts the files directly in the folder whatever their extension, not just the WAVs.
        Assert.True(Directory.GetFiles(AudioDir.Value).Sum(f => new FileInfo(f).Length) < MaxFolderBytes);
    }

    [Theory]
    [MemberData(nameof(Cues))]
    public void ClipIsPcm16Mono22050(string cue)
    {
        var clip = Load(cue);
        Assert.Equal((WavClip.PcmFormat, 1, Rate, 16), (clip.FormatTag, clip.Channels, clip.SampleRate, clip.BitsPerSample));
    }

    [Theory]
    [MemberData(nameof(Cues))]
    public void ClipLengthAndLoudnessFitItsKind(string cue)
    {
        var kind = KindOf(cue);
        var clip = Load(cue);
        Assert.InRange(clip.Seconds, kind.MinSeconds, kind.MaxSeconds);
        // A 0.02 to 0.3 s click is shorter than the 400 ms block Lufs needs and would read as
        // minus infinity, so such kinds are measured by RMS.
        Assert.InRange(kind.Rms ? clip.RmsDb : clip.Lufs, kind.MinLevel, kind.MaxLevel);
        Assert.True(clip.PeakDb < PeakCeilingDb, $"{cue} peaks at {clip.PeakDb:F2} dBFS");
    }

    [Fact]
    public void EveryLineIsClearlyLouderThanTheMusic()
    {
        double loudestMusic = MusicLoops.Max(c => Load(c).Lufs);
        foreach (var line in VoiceCues)
        {
            double lufs = Load(line).Lufs;
            // Agrees with the ranges in KindOf: the quietest allowed line, -17, is exactly 8 above
            // the loudest allowed music, -25.
            Assert.True(lufs >= loudestMusic + 8, $"{line} at {lufs:F1} LUFS is not 8 LU over the music ({loudestMusic:F1})");
        }
    }

    [Theory]
    [MemberData(nameof(LoopCues))]
    public void LoopStartsAndEndsNearZeroAndJoinsSmoothly(string cue)
    {
        var s = Load(cue).Samples;
        // Held as int because Math.Abs on the short -32768 throws.
        int first = s[0], last = s[^1];
        Assert.InRange(Math.Abs(first), 0, SeamLimit);
        Assert.InRange(Math.Abs(last), 0, SeamLimit);
        // Needed besides the two checks above: ends at 600 and -600 each pass the limit of 655.36,
        // yet the step between them is 1200.
        Assert.InRange(Math.Abs(first - last), 0, SeamLimit);
        // no step at the join: it is no bigger than the biggest step in the 50 ms either side of it
        int near = Rate / 20, biggest = 0;
        // The window is 22050 / 20 = 1102 samples. The first difference walks forward from the
        // start, the second backward from the end, beginning with the last two samples.
        for (int i = 1; i < near; i++) biggest = Math.Max(biggest, Math.Max(Math.Abs(s[i] - s[i - 1]), Math.Abs(s[^i] - s[^(i + 1)])));
        Assert.True(Math.Abs(first - last) <= biggest, $"{cue}: a step of {Math.Abs(first - last)} at the join, {biggest} at most around it");
    }
}
