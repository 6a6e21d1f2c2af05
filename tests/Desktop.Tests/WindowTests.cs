using System.Numerics;
using HouseCrew.Desktop.Audio;
using HouseCrew.Desktop.Window;
using HouseCrew.Engine;
using XColor = Microsoft.Xna.Framework.Color;

namespace HouseCrew.Desktop.Tests;

[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection;

/// <summary>One frame's pixels, looked up in the runtime's screen coordinates (origin bottom-left).</summary>
public sealed class Frame(XColor[] pixels, int width, int height)
{
    public int Width => width;
    public int Height => height;

    public XColor At(float x, float yUp) => pixels[(height - 1 - (int)yUp) * width + (int)x];

    public XColor At(Vector2 screen) => At(screen.X, screen.Y);
}

/// <summary>The real window: MonoGame, GL, the renderer, read back from the back buffer.</summary>
[Collection("window")]
public class WindowTests
{
    /// <summary>Runs the game in a window; the step sees every drawn frame until it returns false.</summary>
    static Session RunWindow(string[] args, Func<DesktopGame, int, bool> step, MonoGameAudio? audio = null)
    {
        var settings = new HostOptions().Parse(Fx.Args(args));
        DesktopGame? game = null;
        var session = new Session(settings, audio, DesktopGame.MakeInput(() => game));
        using (game = new DesktopGame(session, audio))
        {
            int frame = 0;
            Exception? failed = null;
            game.FrameDrawn += g =>
            {
                try { if (!step(g, frame++) || frame > 600) g.Exit(); }
                catch (Exception e) { failed = e; g.Exit(); }
            };
            game.Run();
            if (failed != null) throw new Xunit.Sdk.XunitException("failed inside the game loop: " + failed);
        }
        session.Dispose();
        return session;
    }

    static Vector2 Screen(Runtime rt, float x, float y)
    {
        var s = rt.MainCamera!.WorldToScreen(new Vector3(x, y, 0));
        return new Vector2(s.X, s.Y);
    }

    static void Near(XColor want, XColor got, string what, int tolerance = 3)
    {
        bool ok = Math.Abs(want.R - got.R) <= tolerance && Math.Abs(want.G - got.G) <= tolerance && Math.Abs(want.B - got.B) <= tolerance;
        Assert.True(ok, $"{what}: expected {want}, drawn {got}");
    }

    static readonly XColor Red = new(255, 0, 0), Green = new(0, 255, 0), Blue = new(0, 0, 255), Black = new(0, 0, 0);
    static readonly XColor Background = new(51, 102, 153);

    [SkippableFact]
    public void SpritesAppearWhereTheCameraPutsThemInOrderWithTintAndAlpha()
    {
        Skip.IfNot(Fx.HasDisplay, Fx.NoDisplay);
        Frame? first = null, scrolled = null;
        Runtime? rt = null;
        var session = RunWindow(new[] { "--scene", "pixels", "--size", "900x600" }, (g, n) =>
        {
            rt = g.Session.Runtime;
            if (n == 2) g.CaptureNextFrame((px, w, h) => first = new Frame(px, w, h));
            if (n == 4) rt.Materials.Get("fxroad").MainTextureOffset = new Vector2(0.5f, 0);
            if (n == 6) g.CaptureNextFrame((px, w, h) => scrolled = new Frame(px, w, h));
            return scrolled == null;
        });
        Assert.NotNull(first);
        Assert.Equal((900, 600), (first!.Width, first.Height));
        Vector2 At(float x, float y) => Screen(rt!, x, y);

        Near(Background, first.At(At(-1.5f, 3.5f)), "camera background");
        Near(Red, first.At(At(-4.5f, 2)), "red alone");
        Near(Green, first.At(At(-3.5f, 2)), "higher order over lower");
        Near(Green, first.At(At(-2.5f, 2)), "green alone");
        Near(Red, first.At(At(0.25f, 2)), "nearer z over farther");
        Near(Blue, first.At(At(-0.25f, 2)), "farther z where it is alone");
        Near(Green, first.At(At(3.25f, 2)), "later in the scene over earlier");
        Near(Red, first.At(At(6, 1.5f)), "turned anticlockwise: left half at the bottom");
        Near(Blue, first.At(At(6, 2.5f)), "turned anticlockwise: right half on top");
        Near(Blue, first.At(At(-4.5f, -1.2f)), "flipped: right half on the left");
        Near(new XColor(255, 128, 0), first.At(At(-1.5f, -1.2f)), "tint");
        Near(new XColor(153, 178, 204), first.At(At(0.5f, -1.2f)), "half alpha over the background");
        Near(new XColor(255, 255, 0), first.At(At(2.5f, -1.2f)), "255 counts as 1");
        Near(Red, first.At(At(4.5f, -1.2f)), "tiled, no offset");
        Near(Blue, first.At(At(5.5f, -1.2f)), "tiled, no offset");
        Near(Blue, scrolled!.At(At(4.5f, -1.2f)), "tiled, offset by half a tile");
        Near(Red, scrolled.At(At(5.5f, -1.2f)), "tiled, offset by half a tile");
        Near(new XColor(0, 255, 255), first.At(At(-4, -3.3f)), "particles");
        // the UI image at view (-6, -3.5) ignores the camera and covers a world sprite of order 100
        var vp = rt!.Screen.Viewport;
        var badge = new Vector2(vp.X + (-6 / 7.5f + 1) / 2 * vp.Width, vp.Y + (-3.5f / 5 + 1) / 2 * vp.Height);
        Near(Blue, first.At(badge), "UI above the world");

        foreach (var (name, x, y) in new[] { ("missing", 7.5f, -1.2f), ("broken", 7.5f, 0.4f) })
        {
            int magenta = 0, white = 0;
            for (float dx = -0.3f; dx <= 0.3f; dx += 0.05f)
                for (float dy = -0.3f; dy <= 0.3f; dy += 0.05f)
                {
                    var c = first.At(At(x + dx, y + dy));
                    if (c.R > 240 && c.G < 15 && c.B > 240) magenta++;
                    if (c.R > 240 && c.G > 240 && c.B > 240) white++;
                }
            Assert.True(magenta > 10 && white > 10, $"{name} art shows the checker ({magenta} magenta, {white} white)");
        }
        var errors = session.Runtime.Log.Errors.ToList();
        Assert.Single(errors, e => e.Contains(Path.Combine("fx", "missing.svg")));
        Assert.Single(errors, e => e.Contains(Path.Combine("fx", "broken.svg")));
    }

    [SkippableFact]
    public void ResizingKeepsTheAspectWithBars()
    {
        Skip.IfNot(Fx.HasDisplay, Fx.NoDisplay);
        var frames = new List<(Frame frame, RectF viewport, Vector2 red)>();
        RunWindow(new[] { "--scene", "pixels", "--size", "900x600" }, (g, n) =>
        {
            var rt = g.Session.Runtime;
            if (n == 1) g.Resize(900, 900);
            if (n == 4) g.CaptureNextFrame((px, w, h) => frames.Add((new Frame(px, w, h), rt.Screen.Viewport, Screen(rt, -4.5f, 2))));
            if (n == 6) g.Resize(1200, 600);
            if (n == 9) g.CaptureNextFrame((px, w, h) => frames.Add((new Frame(px, w, h), rt.Screen.Viewport, Screen(rt, -4.5f, 2))));
            return frames.Count < 2;
        });
        var (tall, tallVp, tallRed) = frames[0];
        Assert.Equal((900, 900), (tall.Width, tall.Height));
        Assert.Equal(new RectF(0, 150, 900, 600), tallVp);
        Near(Black, tall.At(450, 10), "bar at the bottom");
        Near(Black, tall.At(450, 890), "bar at the top");
        Near(Background, tall.At(450, 160), "picture above the bottom bar");
        Near(Background, tall.At(450, 740), "picture below the top bar");
        Near(Red, tall.At(tallRed), "sprite where the camera puts it");

        var (wide, wideVp, wideRed) = frames[1];
        Assert.Equal((1200, 600), (wide.Width, wide.Height));
        Assert.Equal(new RectF(150, 0, 900, 600), wideVp);
        Near(Black, wide.At(10, 300), "bar on the left");
        Near(Black, wide.At(1190, 300), "bar on the right");
        Near(Background, wide.At(160, 580), "picture right of the left bar");
        Near(Red, wide.At(wideRed), "sprite where the camera puts it");
    }

    [SkippableFact]
    public void AReplayInTheWindowEndsLikeTheSameReplayHeadless()
    {
        Skip.IfNot(Fx.HasDisplay, Fx.NoDisplay);
        var replay = Fx.Temp("tap.txt");
        File.WriteAllLines(replay, new[]
        {
            "0.30 down @btn1", "0.40 up @btn1", "0.60 down @ball", "0.70 move 1 0", "0.80 move 0 1", "0.90 up 0 1",
            "1.00 down @uibtn", "1.10 up @uibtn", "1.20 back",
        });
        var window = RunWindow(new[] { "--scene", "replay", "--size", "900x600", "--replay", replay, "--exit-after", "1.5" }, (_, _) => true).Runtime;
        var settings = new HostOptions().Parse(Fx.Args("--headless", "--scene", "replay", "--replay", replay, "--exit-after", "1.5"));
        using var headless = new Session(settings, null, null);
        Assert.Equal(0, HeadlessHost.Run(headless));

        foreach (var rt in new[] { window, headless.Runtime })
        {
            var press = rt.FindAny("btn1")!.GetComponent<PressCounter>()!;
            var clicks = rt.FindAny("counter")!.GetComponent<ClickCounter>()!;
            Assert.Equal((1, 1, 1, 1), (press.downs, press.ups, clicks.clicks, clicks.backs));
            var ball = rt.FindAny("ball")!.Position;
            Assert.True(Vector2.Distance(new Vector2(ball.X, ball.Y), new Vector2(0, 1)) < 1e-3f, $"ball ends at {ball}");
        }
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
            long before = new FileInfo(wave!).Length;
            int voice = audio.Play("tone", false, 1f, "test");
            Assert.True(audio.IsPlaying(voice));
            Thread.Sleep(900);
            audio.Advance(0);
            Assert.False(audio.IsPlaying(voice));
            var (rate, samples) = WaveFile.ReadFrom(wave!, before);
            // the 0.5 s, 440 Hz tone: loud samples, and about 440 upward zero crossings a second
            int loud = 0, crossings = 0, start = -1, end = -1;
            for (int i = 0; i < samples.Length; i++)
                if (Math.Abs(samples[i]) > 0.1f) { loud++; if (start < 0) start = i; end = i; }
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
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new BinaryReader(f);
        r.ReadBytes(12);
        int channels = 0, rate = 0, bits = 0, format = 0;
        long dataStart = -1;
        while (f.Position + 8 <= f.Length && dataStart < 0)
        {
            var id = new string(r.ReadChars(4));
            int size = r.ReadInt32();
            if (id == "fmt ")
            {
                format = r.ReadInt16(); channels = r.ReadInt16(); rate = r.ReadInt32(); r.ReadInt32(); r.ReadInt16(); bits = r.ReadInt16();
                if (format == -2 && size >= 40) { r.ReadBytes(8); format = r.ReadInt16(); r.ReadBytes(14); f.Position -= 0; }
                else f.Position += size - 16;
                if (size >= 40) f.Position = 12 + 8 + size;
            }
            else if (id == "data") dataStart = f.Position;
            else f.Position += size;
        }
        int frame = channels * bits / 8;
        long from = Math.Max(dataStart, fromByte);
        from = dataStart + (from - dataStart) / frame * frame;
        f.Position = from;
        var bytes = r.ReadBytes((int)(f.Length - from));
        int n = bytes.Length / frame;
        var samples = new float[n];
        for (int i = 0; i < n; i++)
        {
            int o = i * frame;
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
