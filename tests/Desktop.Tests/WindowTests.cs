/*
 * Checks the real window, its drawing and its sound. WindowTests.RunScenario starts a child
 * process that draws and saves its results in a folder; Frame.Save writes a frame there as a text
 * file and raw pixels, and Frame.Load reads them back in the test, where WorldToScreen says which
 * pixel to look at. Scenario names and file names such as first or run1 are therefore a contract
 * between the two processes. The sound tests open the audio device in the test process itself, and
 * WaveFile reads back what OpenAL Soft wrote to a wave file.
 */
using System.Numerics;
using HouseCrew.Desktop.Audio;
using HouseCrew.Desktop.Window;
using HouseCrew.Engine;
using XColor = Microsoft.Xna.Framework.Color;

namespace HouseCrew.Desktop.Tests;

/// <summary>
/// Test classes marked with this collection name run one after another and not beside other
/// collections, so their windows do not compete for the display. They share one DisplayNotice.
/// </summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<DisplayNotice>;

/// <summary>
/// One drawn frame saved by a window scenario: its pixels, the letterboxed viewport and the camera,
/// so the camera math can say where a world point should be. Looked up in screen coordinates
/// (origin bottom-left, y up).
/// </summary>
public sealed class Frame
{
    public int Width, Height;
    public RectF Viewport;
    public Vector2 Camera;
    /// <summary>
    /// Size is half the height of the world in view, Aspect its width over its height. With Size 5,
    /// Aspect 1.5, the camera at 0,0 and a 900x600 viewport at 0,0, world (-4.5, 2) lands at x =
    /// (-4.5 / 7.5 + 1) / 2 * 900 = 180 and y = (2 / 5 + 1) / 2 * 600 = 420.
    /// </summary>
    public float Size, Aspect;
    public XColor[] Pixels = Array.Empty<XColor>();

    /// <summary>
    /// Pixels are stored from the top row down, so yUp 0 reads the last row and yUp 599 of a
    /// 600-pixel frame reads row 0. Fractions are cut off. x must stay below Width, or the index
    /// runs on into the next row.
    /// </summary>
    public XColor At(float x, float yUp) => Pixels[(Height - 1 - (int)yUp) * Width + (int)x];
    public XColor At(Vector2 screen) => At(screen.X, screen.Y);

    /// <summary>The engine's camera math: world units to screen pixels.</summary>
    public Vector2 WorldToScreen(float x, float y) =>
        new(Viewport.X + ((x - Camera.X) / (Size * Aspect) + 1) / 2 * Viewport.Width, Viewport.Y + ((y - Camera.Y) / Size + 1) / 2 * Viewport.Height);

    /// <summary>
    /// Needs a main camera in place. Writes ten numbers that Load picks apart by index, so a value
    /// added or moved here must change there too.
    /// </summary>
    public static void Save(string dir, string name, XColor[] pixels, int width, int height, Runtime rt)
    {
        var cam = rt.MainCamera!;
        var vp = rt.Screen.Viewport;
        var p = cam.GameObject.Position;
        File.WriteAllText(Path.Combine(dir, name + ".txt"), string.Join(" ", new object[] { width, height, vp.X, vp.Y, vp.Width, vp.Height, p.X, p.Y, cam.OrthographicSize, cam.Aspect }
            .Select(o => Convert.ToString(o, System.Globalization.CultureInfo.InvariantCulture))));
        // Four bytes a pixel in the order R, G, B, A, with no header: a 900x600 frame is 2,160,000
        // bytes. Width and height are known only from the text file.
        var bytes = new byte[pixels.Length * 4];
        for (int i = 0; i < pixels.Length; i++) { bytes[i * 4] = pixels[i].R; bytes[i * 4 + 1] = pixels[i].G; bytes[i * 4 + 2] = pixels[i].B; bytes[i * 4 + 3] = pixels[i].A; }
        File.WriteAllBytes(Path.Combine(dir, name + ".rgba"), bytes);
    }

    public static Frame Load(string dir, string name)
    {
        var m = File.ReadAllText(Path.Combine(dir, name + ".txt")).Split(' ').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var bytes = File.ReadAllBytes(Path.Combine(dir, name + ".rgba"));
        var px = new XColor[bytes.Length / 4];
        for (int i = 0; i < px.Length; i++) px[i] = new XColor(bytes[i * 4], bytes[i * 4 + 1], bytes[i * 4 + 2], bytes[i * 4 + 3]);
        return new Frame { Width = (int)m[0], Height = (int)m[1], Viewport = new RectF(m[2], m[3], m[4], m[5]), Camera = new Vector2(m[6], m[7]), Size = m[8], Aspect = m[9], Pixels = px };
    }
}

/// <summary>
/// The real window: MonoGame, GL, the renderer, read back from the back buffer. MonoGame runs one
/// game per process (its GL state does not survive a second start), so each case runs in a child
/// process (<see cref="WindowScenarios"/>) that saves its frames; the checks are made here.
/// </summary>
[Collection("window")]
public class WindowTests
{
    static readonly XColor Red = new(255, 0, 0), Green = new(0, 255, 0), Blue = new(0, 0, 255), Black = new(0, 0, 0);
    static readonly XColor Background = new(51, 102, 153);

    /// <summary>Runs a scenario in its own process, in a new folder or the one given; returns the folder.</summary>
    internal static string RunScenario(string name, string? dir = null)
    {
        dir ??= Path.GetDirectoryName(Fx.Temp("x"))!;
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The test assembly is itself the program started: its first argument names the scenario,
        // the second is the folder for the results.
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "HouseCrew.Desktop.Tests.dll"));
        psi.ArgumentList.Add(name);
        psi.ArgumentList.Add(dir);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both streams are read while the child runs. Were they read only after the wait, a child
        // that filled a pipe would block on its output and the wait would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Two minutes at most. Kill(true) takes the child's own children along, so a hung window
        // does not stay on the display for the next test.
        if (!p.WaitForExit(120_000)) { p.Kill(true); Assert.Fail($"window scenario {name} did not finish"); }
        Assert.True(p.ExitCode == 0, $"window scenario {name} exited with {p.ExitCode}:\n{stdout.Result}\n{stderr.Result}");
        return dir;
    }

    static void Near(XColor want, XColor got, string what, int tolerance = 3)
    {
        // Compared channel by channel, with alpha left out. The tolerance takes up rounding in
        // blending, such as 178.5 drawn as 178 or 179.
        bool ok = Math.Abs(want.R - got.R) <= tolerance && Math.Abs(want.G - got.G) <= tolerance && Math.Abs(want.B - got.B) <= tolerance;
        Assert.True(ok, $"{what}: expected {want}, drawn {got}");
    }

    [SkippableFact]
    public void SpritesAppearWhereTheCameraPutsThemInOrderWithTintAndAlpha()
    {
        Skip.IfNot(Fx.HasDisplay, Fx.NoDisplay);
        var dir = RunScenario("pixels");
        var first = Frame.Load(dir, "first");
        var scrolled = Frame.Load(dir, "scrolled");
        Assert.Equal((900, 600), (first.Width, first.Height));
        Assert.Equal(new RectF(0, 0, 900, 600), first.Viewport);
        // Uses the first frame's camera but serves the scrolled frame as well, so between the two
        // the camera and the window size have to stay the same.
        Vector2 At(float x, float y) => first.WorldToScreen(x, y);

        Near(Background, first.At(At(-1.5f, 3.5f)), "camera background");
        Near(Red, first.At(At(-4.5f, 2)), "red alone");
        Near(Green, first.At(At(-3.5f, 2)), "higher order over lower");
        Near(Green, first.At(At(-2.5f, 2)), "green alone");
        Near(Red, first.At(At(0.25f, 2)), "nearer z over farther");
        Near(Blue, first.At(At(-0.25f, 2)), "farther z where it is alone");
        Near(Green, first.At(At(3.25f, 2)), "later in the scene over earlier");
        // A quarter turn anticlockwise takes the left side to the bottom: (-1, 0) becomes (0, -1).
        Near(Red, first.At(At(6, 1.5f)), "turned anticlockwise: left half at the bottom");
        Near(Blue, first.At(At(6, 2.5f)), "turned anticlockwise: right half on top");
        Near(Blue, first.At(At(-4.5f, -1.2f)), "flipped: right half on the left");
        Near(new XColor(255, 128, 0), first.At(At(-1.5f, -1.2f)), "tint");
        // Halfway between the background and white: (51 + 255) / 2 = 153, (102 + 255) / 2 = 178.5,
        // (153 + 255) / 2 = 204.
        Near(new XColor(153, 178, 204), first.At(At(0.5f, -1.2f)), "half alpha over the background");
        Near(new XColor(255, 255, 0), first.At(At(2.5f, -1.2f)), "255 counts as 1");
        Near(Red, first.At(At(4.5f, -1.2f)), "tiled, no offset");
        Near(Blue, first.At(At(5.5f, -1.2f)), "tiled, no offset");
        Near(Blue, scrolled.At(At(4.5f, -1.2f)), "tiled, offset by half a tile");
        Near(Red, scrolled.At(At(5.5f, -1.2f)), "tiled, offset by half a tile");
        Near(new XColor(0, 255, 255), first.At(At(-4, -3.3f)), "particles");
        // the UI image at view (-6, -3.5) ignores the camera and covers a world sprite of order 100
        var vp = first.Viewport;
        // View units run from -7.5 to 7.5 across and from -5 to 5 upwards, and the camera's
        // position plays no part: x = (-6 / 7.5 + 1) / 2 * 900 = 90 and y = (-3.5 / 5 + 1) / 2 *
        // 600 = 90.
        var badge = new Vector2(vp.X + (-6 / 7.5f + 1) / 2 * vp.Width, vp.Y + (-3.5f / 5 + 1) / 2 * vp.Height);
        Near(Blue, first.At(badge), "UI above the world");

        foreach (var (name, x, y) in new[] { ("missing", 7.5f, -1.2f), ("broken", 7.5f, 0.4f) })
        {
            int magenta = 0, white = 0;
            // Samples a grid of about 13 by 13 points, so the check does not depend on where the
            // checker's squares fall. More than 10 hits of either colour rule out a plain fill.
            for (float dx = -0.3f; dx <= 0.3f; dx += 0.05f)
                for (float dy = -0.3f; dy <= 0.3f; dy += 0.05f)
                {
                    var c = first.At(At(x + dx, y + dy));
                    if (c.R > 240 && c.G < 15 && c.B > 240) magenta++;
                    if (c.R > 240 && c.G > 240 && c.B > 240) white++;
                }
            Assert.True(magenta > 10 && white > 10, $"{name} art shows the checker ({magenta} magenta, {white} white)");
        }
        // the content check at start names the missing art once more, among all problems of the build list
        var errors = File.ReadAllLines(Path.Combine(dir, "errors.txt")).Where(e => !e.StartsWith("content: ")).ToList();
        Assert.Single(errors, e => e.Contains("fx/missing.svg"));
        Assert.Single(errors, e => e.Contains("fx/broken.svg"));
    }

    /// <summary>The window a Retina Mac gets (a high-DPI drawable, the back buffer at its pixels) draws the same where the drawable is the window's size.</summary>
    [SkippableFact]
    public void AHighDpiWindowDrawsTheSamePixelsWhereItsDrawableIsTheWindow()
    {
        Skip.IfNot(Fx.HasDisplay, Fx.NoDisplay);
        var plain = Frame.Load(RunScenario("pixels"), "first");
        var dir = RunScenario("pixels-highdpi");
        // With a drawable of another size the two frames could not be compared pixel for pixel, so
        // this is settled first.
        Assert.Equal("True (900, 600)", File.ReadAllText(Path.Combine(dir, "drawable.txt")));
        var high = Frame.Load(dir, "first");
        Assert.Equal((plain.Width, plain.Height, plain.Viewport), (high.Width, high.Height, high.Viewport));
        Assert.True(plain.Pixels.AsSpan().SequenceEqual(high.Pixels), "the high-DPI window drew other pixels");
    }

    [SkippableFact]
    public void ArtReadFromTheDiskCacheDrawsTheSamePixelsAsAFreshRaster()
    {
        Skip.IfNot(Fx.HasDisplay, Fx.NoDisplay);
        var dir = RunScenario("cache");
        // The second run gets the first one's folder, where the cache now has its entries; in a
        // new folder the art would be rastered afresh again.
        RunScenario("cache", dir);
        var cold = Frame.Load(dir, "run0");
        var warm = Frame.Load(dir, "run1");
        // The leading comma matters: "0 read" alone would also match "10 read".
        Assert.Contains(File.ReadAllLines(Path.Combine(dir, "run0.log")), l => l.Contains("art ready") && l.Contains(", 0 read from the art cache"));
        Assert.Contains(File.ReadAllLines(Path.Combine(dir, "run1.log")), l => l.Contains("art ready") && !l.Contains(", 0 read from the art cache"));
        int differ = 0;
        for (int i = 0; i < cold.Pixels.Length; i++) if (cold.Pixels[i] != warm.Pixels[i]) differ++;
        Assert.True(differ == 0, $"{differ} pixels differ between the fresh and the cached art");
    }

    /// <summary>A window-sized piece goes from the cache to its texture a band at a time; a damaged band is drawn afresh, never shown.</summary>
    [SkippableFact]
    public void ABigPieceFromTheCacheAndADamagedOneDrawTheSamePixels()
    {
        Skip.IfNot(Fx.HasDisplay, Fx.NoDisplay);
        var dir = RunScenario("cache-backdrop");
        RunScenario("cache-backdrop", dir);
        // the backdrop's entry, its last band spoilt
        static int Pixels(string entry)
        {
            // Takes the size from the entry's name: something-900x600.px gives 900 * 600 = 540000.
            // The part before the size must hold no dash, as the second piece of the split is
            // used.
            var size = Path.GetFileNameWithoutExtension(entry).Split('-')[1].Split('x');
            return int.Parse(size[0], System.Globalization.CultureInfo.InvariantCulture) * int.Parse(size[1], System.Globalization.CultureInfo.InvariantCulture);
        }
        var big = Directory.GetFiles(Path.Combine(dir, "art"), "*.px").OrderByDescending(Pixels).First();
        var bytes = File.ReadAllBytes(big);
        // (a flipped bit in flat-coloured deflated art can inflate to the same pixels: this cannot)
        bytes.AsSpan(bytes.Length - 64).Fill(0xFF);
        File.WriteAllBytes(big, bytes);
        RunScenario("cache-backdrop", dir);
        string Ready(int run) => File.ReadAllLines(Path.Combine(dir, $"run{run}.log")).Single(l => l.Contains("art ready"));
        // The first run finds nothing in the cache, the second reads both pieces, and the third
        // reads one and draws the spoilt one afresh.
        Assert.Contains(", 0 read from the art cache", Ready(0));
        Assert.Contains(", 2 read from the art cache", Ready(1));
        Assert.Contains(", 1 read from the art cache", Ready(2));
        var cold = Frame.Load(dir, "run0");
        foreach (var run in new[] { "run1", "run2" })
        {
            var other = Frame.Load(dir, run);
            int differ = 0;
            for (int i = 0; i < cold.Pixels.Length; i++) if (cold.Pixels[i] != other.Pixels[i]) differ++;
            Assert.True(differ == 0, $"{run}: {differ} pixels differ from the fresh art");
        }
        // a red left half and a blue right half over the whole window: the big piece is there
        var c = cold.At(100, 300);
        Assert.True(c.R > 200 && c.B < 50, $"left half {c}");
        c = cold.At(800, 300);
        Assert.True(c.B > 200 && c.R < 50, $"right half {c}");
    }

    [SkippableFact]
    public void ResizingKeepsTheAspectWithBars()
    {
        Skip.IfNot(Fx.HasDisplay, Fx.NoDisplay);
        var dir = RunScenario("bars");
        var tall = Frame.Load(dir, "tall");
        Assert.Equal((900, 900), (tall.Width, tall.Height));
        // The picture keeps 3:2, so 900 wide is 600 high, and the 300 pixels left over make two
        // bars of 150.
        Assert.Equal(new RectF(0, 150, 900, 600), tall.Viewport);
        Near(Black, tall.At(450, 10), "bar at the bottom");
        Near(Black, tall.At(450, 890), "bar at the top");
        Near(Background, tall.At(450, 160), "picture above the bottom bar");
        Near(Background, tall.At(450, 740), "picture below the top bar");
        Near(Red, tall.At(tall.WorldToScreen(-4.5f, 2)), "sprite where the camera puts it");

        var wide = Frame.Load(dir, "wide");
        Assert.Equal((1200, 600), (wide.Width, wide.Height));
        Assert.Equal(new RectF(150, 0, 900, 600), wide.Viewport);
        Near(Black, wide.At(10, 300), "bar on the left");
        Near(Black, wide.At(1190, 300), "bar on the right");
        Near(Background, wide.At(160, 580), "picture right of the left bar");
        Near(Red, wide.At(wide.WorldToScreen(-4.5f, 2)), "sprite where the camera puts it");
    }

    [SkippableFact]
    public void TheRendererDrawsForTheWindowItIsInAfterAFullScreenToggleAndAResize()
    {
        Skip.IfNot(Fx.HasDisplay, Fx.NoDisplay);
        // the 900x600 window is smaller than the screen (1600x1200 under xvfb-run): with no window
        // manager full screen leaves the window as it was, with one it fills the screen
        var dir = RunScenario("fullscreen");
        foreach (var (name, fullscreen) in new[] { ("full", true), ("back", false), ("resized", false) })
        {
            var f = Frame.Load(dir, name);
            Assert.Equal($"{f.Width}x{f.Height} fullscreen {fullscreen}", File.ReadAllText(Path.Combine(dir, name + ".window.txt")));
            // the letterboxed picture lies whole inside the window, centred, at the camera's aspect
            Assert.Equal(f.Width, f.Viewport.X * 2 + f.Viewport.Width, 1);
            // The last argument counts decimal places, which leaves room for float rounding in a
            // viewport that need not start on a whole pixel.
            Assert.Equal(f.Height, f.Viewport.Y * 2 + f.Viewport.Height, 1);
            Assert.Equal(1.5f, f.Viewport.Width / f.Viewport.Height, 2);
            // Without this, a picture smaller than the window but centred and of the right shape
            // would pass.
            Assert.True(f.Viewport.X < 1 || f.Viewport.Y < 1, $"{name}: the picture touches two edges");
            Near(Red, f.At(f.WorldToScreen(-4.5f, 2)), $"{name}: sprite where the camera puts it");
            // the top right of the picture is drawn, not cut off
            Near(Background, f.At(f.Viewport.X + f.Viewport.Width - 4, f.Viewport.Y + f.Viewport.Height - 4), $"{name}: top right of the picture");
        }
        Assert.Equal(new RectF(0, 0, 900, 600), Frame.Load(dir, "back").Viewport);
        var resized = Frame.Load(dir, "resized");
        Assert.Equal((700, 900), (resized.Width, resized.Height));
        Near(Black, resized.At(350, 890), "bar above the picture");
        Near(Black, resized.At(350, 10), "bar below the picture");
    }

    [SkippableFact]
    public void AReplayInTheWindowEndsLikeTheSameReplayHeadless()
    {
        Skip.IfNot(Fx.HasDisplay, Fx.NoDisplay);
        var dir = RunScenario("replay");
        // The headless run takes the tap.txt the scenario left, with the replay scene and an end
        // at 1.5 s, and both dumps then face the same checks.
        var settings = new HostOptions().Parse(Fx.Args("--headless", "--scene", "replay", "--replay", Path.Combine(dir, "tap.txt"),
            "--exit-after", "1.5", "--dump-state", Path.Combine(dir, "headless.json")));
        using (var headless = new Session(settings, null, null)) Assert.Equal(0, HeadlessHost.Run(headless));

        foreach (var run in new[] { "window.json", "headless.json" })
        {
            var dump = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, run))).RootElement;
            var objects = dump.GetProperty("objects").EnumerateArray().ToDictionary(o => o.GetProperty("name").GetString()!);
            var ball = objects["ball"].GetProperty("position");
            Assert.True(Math.Abs(ball[0].GetDouble()) < 1e-3 && Math.Abs(ball[1].GetDouble() - 1) < 1e-3, $"{run}: ball ends at {ball}");
            Assert.Equal(1.5, dump.GetProperty("time").GetDouble(), 1);
        }
        var counts = File.ReadAllText(Path.Combine(dir, "counts.txt"));
        Assert.Equal("1 1 1 1", counts);
    }

    /// <summary>
    /// The program's own window start, where the session and the first scene are made on a worker
    /// while the window and its device open: the scene is there for the first frame, the content
    /// check's finding reaches the log (a second start finds the content checked), and a scene that
    /// is not there is bad usage (exit 2, no frame).
    /// </summary>
    [SkippableFact]
    public void TheProgramsWindowStartsWithItsSceneMadeMeanwhileAndStopsOnABadOne()
    {
        Skip.IfNot(Fx.HasDisplay, Fx.NoDisplay);
        var dir = Path.GetDirectoryName(Fx.Temp("x"))!;
        (int, string, string) Program(params string[] args)
        {
            // Starts the program itself and not the test assembly. The exit code is returned
            // unchecked, because the last call expects a failure.
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "HouseCrew.Desktop.dll"));
            // The starts share one user data folder, which is what lets the second find the first
            // one's content check.
            foreach (var a in new[] { "--content", Path.Combine(AppContext.BaseDirectory, "content"), "--user-data", dir, "--size", "900x600" }.Concat(args))
                psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(120_000)) { p.Kill(true); Assert.Fail("the program did not finish"); }
            return (p.ExitCode, stdout.Result, stderr.Result);
        }
        for (int run = 0; run < 2; run++)
        {
            var log = Path.Combine(dir, $"run{run}.log");
            var (code, stdout, stderr) = Program("--scene", "mainmenu", "--exit-after", "0.2", "--log", log);
            Assert.True(code == 0, $"exit code {code}:\n{stdout}\n{stderr}");
            var lines = File.ReadAllLines(log);
            int loaded = Array.FindIndex(lines, l => l.EndsWith("scene loaded: mainmenu", StringComparison.Ordinal));
            int shown = Array.FindIndex(lines, l => l.Contains("first frame shown"));
            // FindIndex gives -1 for a missing line, so this one condition asks for both lines and
            // for their order.
            Assert.True(loaded >= 0 && shown > loaded, string.Join("\n", lines));
            Assert.DoesNotContain(lines, l => l.Contains("ERROR"));
            // Checks both ways: the line must be absent in run 0 and present in run 1.
            Assert.Equal(run == 1, lines.Any(l => l.EndsWith("content unchanged since its last check", StringComparison.Ordinal)));
        }

        var (bad, output, errors) = Program("--scene", "nosuch", "--exit-after", "0.2");
        Assert.Equal(2, bad);
        Assert.Contains("--scene: no scene 'nosuch'", errors);
        Assert.DoesNotContain("first frame shown", output);
    }

    [SkippableFact]
    public void ADamagedSoundNeverReachesTheDeviceAndPlaysSilentWithOneLogLine()
    {
        var audio = MonoGameAudio.TryOpen(out var problem);
        Skip.If(audio == null, $"no audio device: {problem}");
        var dir = Path.GetDirectoryName(Fx.Temp("x"))!;
        var good = File.ReadAllBytes(Path.Combine(Fx.ContentRoot, "audio", "tone.wav"));
        // the data chunk's size (at byte 40 of this file) made to run backwards: the device's own loader would loop for good
        var bad = (byte[])good.Clone();
        // -8 read as unsigned is 4294967288, the size in the expected message. A loader that adds
        // it as signed goes from byte 44, just after the chunk's header, back to byte 36, the
        // start of the same chunk.
        BitConverter.GetBytes(-8).CopyTo(bad, 40);
        File.WriteAllBytes(Path.Combine(dir, "bad.wav"), bad);
        File.WriteAllBytes(Path.Combine(dir, "good.wav"), good);
        var log = new Log(() => 0);
        using (audio)
        {
            audio!.Bind(clip => Path.Combine(dir, clip + ".wav"), log);
            // -1 is the answer when no voice was started. The bad clip is asked for once plain and
            // once looped, yet the log must hold one line.
            Assert.Equal(-1, audio.Play("bad", false, 1f, "test"));
            Assert.Equal(-1, audio.Play("bad", true, 1f, "test"));
            Assert.True(audio.Play("good", false, 1f, "test") >= 0);
        }
        Assert.Equal("audio/bad.wav: the 'data' chunk at byte 36 (4294967288 bytes) runs past the end of the file; it plays as silence", Assert.Single(log.Errors));
    }

    [SkippableFact]
    public void ASoundPlaysIntoTheWaveFile()
    {
        var wave = Environment.GetEnvironmentVariable("HOUSECREW_WAVE_FILE");
        Skip.If(string.IsNullOrEmpty(wave) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSOFT_CONF")),
            "set ALSOFT_CONF to an OpenAL Soft config with drivers=wave and HOUSECREW_WAVE_FILE to its file (.ci/run does)");
        var audio = MonoGameAudio.TryOpen(out var problem);
        Assert.True(audio != null, $"no audio device: {problem}");
        using (audio)
        {
            audio!.Bind(clip => Path.Combine(Fx.ContentRoot, "audio", clip + ".wav"), new Log(() => 0));
            Thread.Sleep(300);
            // The file grows while the device is open; its length now marks where to look for the
            // tone.
            long before = new FileInfo(wave!).Length;
            int voice = audio.Play("tone", false, 1f, "test");
            Assert.True(audio.IsPlaying(voice));
            // Longer than the 0.5 s tone, so the voice has had time to end by itself.
            Thread.Sleep(900);
            audio.Advance(0);
            Assert.False(audio.IsPlaying(voice));
            var (rate, samples) = WaveFile.ReadFrom(wave!, before);
            // the 0.5 s, 440 Hz tone: loud samples, and about 440 upward zero crossings a second
            int loud = 0, crossings = 0, start = -1, end = -1;
            for (int i = 0; i < samples.Length; i++)
                if (Math.Abs(samples[i]) > 0.1f) { loud++; if (start < 0) start = i; end = i; }
            // Looks back one sample, so it starts at 1 or later. With nothing loud, start and end
            // are both -1 and the loop does not run; the next check then fails and shows the
            // count.
            for (int i = Math.Max(1, start); i <= end; i++)
                if (samples[i - 1] < 0 && samples[i] >= 0) crossings++;
            Assert.True(loud > rate / 10, $"only {loud} loud samples after the play");
            float seconds = (end - start) / (float)rate;
            Assert.InRange(seconds, 0.4f, 0.6f);
            Assert.InRange(crossings / seconds, 400f, 480f);
        }
    }
}

/// <summary>Reads what OpenAL Soft's wave writer has written so far (its header sizes are set only at close).</summary>
public static class WaveFile
{
    /// <summary>The sample rate and the first channel's samples (-1..1) from a byte offset on.</summary>
    public static (int rate, float[] samples) ReadFrom(string path, long fromByte)
    {
        // The writer still has the file open, so sharing must allow its writing or the open could
        // be refused.
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new BinaryReader(f);
        r.ReadBytes(12);
        int channels = 0, rate = 0, bits = 0, format = 0;
        long dataStart = -1;
        // Goes from chunk to chunk, each led by eight bytes of tag and size, until the data chunk.
        // That chunk's size is not used; the samples are read to the end of the file instead.
        while (f.Position + 8 <= f.Length && dataStart < 0)
        {
            var id = new string(r.ReadChars(4));
            int size = r.ReadInt32();
            if (id == "fmt ")
            {
                format = r.ReadInt16(); channels = r.ReadInt16(); rate = r.ReadInt32(); r.ReadInt32(); r.ReadInt16(); bits = r.ReadInt16();
                // -2 is 0xFFFE, the extensible format: 8 more bytes come first, then the
                // sub-format, whose first two bytes hold the real format code. With the 16 read
                // above, 16 + 8 + 2 + 14 = 40 bytes.
                if (format == -2 && size >= 40) { r.ReadBytes(8); format = r.ReadInt16(); r.ReadBytes(14); f.Position -= 0; }
                else f.Position += size - 16;
                // Counts from the start of the file, 12 bytes of header and 8 of tag and size, so
                // it relies on the fmt chunk being the first one.
                if (size >= 40) f.Position = 12 + 8 + size;
            }
            else if (id == "data") dataStart = f.Position;
            else f.Position += size;
        }
        int frame = channels * bits / 8;
        long from = Math.Max(dataStart, fromByte);
        // Rounds down to a whole frame counted from the start of the data, or samples would be
        // read across their bounds: data at 44, offset 51 and 4-byte frames give 44 + 7 / 4 * 4 =
        // 48.
        from = dataStart + (from - dataStart) / frame * frame;
        f.Position = from;
        var bytes = r.ReadBytes((int)(f.Length - from));
        // The writer may be partway through a frame; the integer division drops an incomplete one.
        int n = bytes.Length / frame;
        var samples = new float[n];
        for (int i = 0; i < n; i++)
        {
            int o = i * frame;
            // The offset is where the frame starts, so the first channel is taken. 32 bits are
            // floats under format code 3 and integers otherwise; 8-bit samples are unsigned with
            // silence at 128. Another width reads as silence.
            samples[i] = bits switch
            {
                32 when format == 3 => BitConverter.ToSingle(bytes, o),
                32 => BitConverter.ToInt32(bytes, o) / 2147483648f,
                16 => BitConverter.ToInt16(bytes, o) / 32768f,
                8 => (bytes[o] - 128) / 128f,
                _ => 0,
            };
        }
        return (rate, samples);
    }
}
