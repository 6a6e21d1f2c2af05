/*
 * Runs the desktop host inside the test process without a window and judges it by its exit code,
 * its log, its state dump and the objects left in the runtime. A run goes from HostOptions.Parse
 * to a Session and then to HeadlessHost.Run; input comes from a replay file or from a scripted
 * input source. The recording test chains the two, feeding the file written by one run to a second
 * and comparing both outcomes. The command-line tests check which arguments are refused, and how
 * extensions must add their options before parsing.
 */
using System.Numerics;
using System.Text.Json;
using HouseCrew.Engine;

namespace HouseCrew.Desktop.Tests;

public class HeadlessRunTests
{
    /// <summary>
    /// Positions are world units, an object's name after @, or screen pixels after px. The ball is
    /// grabbed at its centre, so PointerFollow keeps a zero offset and the last pointer position, 4
    /// -1, is also where the ball ends.
    /// </summary>
    const string Tapping = """
        # press the button, drag the ball right by two units, click the UI button, press back
        0.50 down @btn1
        0.60 up @btn1
        1.00 down @ball
        1.10 move 3 -1
        1.20 move 4 -1
        1.30 up 4 -1
        1.50 down px 1250 800   # uibtn at view (5, 3): 1500x1000 screen
        1.60 up px 1250 800
        1.80 back
        """;

    static JsonElement Dump(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement;

    /// <summary>
    /// Single throws when the name is missing or shared by two objects, so names looked up here
    /// must be unique in the dump.
    /// </summary>
    static JsonElement Obj(JsonElement dump, string name) =>
        dump.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == name);

    /// <summary>
    /// Gathers what the fixture scripts counted and where the ball lies, so that two runs can be
    /// compared. It needs a scene holding btn1, counter and ball; a missing one throws.
    /// </summary>
    static (int downs, int ups, int clicks, int backs, Vector3 ball) Outcome(Runtime rt) =>
        (rt.FindAny("btn1")!.GetComponent<PressCounter>()!.downs, rt.FindAny("btn1")!.GetComponent<PressCounter>()!.ups,
         rt.FindAny("counter")!.GetComponent<ClickCounter>()!.clicks, rt.FindAny("counter")!.GetComponent<ClickCounter>()!.backs,
         rt.FindAny("ball")!.Position);

    /// <summary>
    /// Puts --headless and the fixture folders around the given arguments. The runtime is handed
    /// back after its session is disposed, so callers inspect the final state and not a live run.
    /// </summary>
    static (int code, Runtime rt) RunHeadless(params string[] args)
    {
        var options = new HostOptions();
        var settings = options.Parse(Fx.Args(args.Prepend("--headless").ToArray()));
        var session = new Session(settings, null, null);
        int code = HeadlessHost.Run(session);
        session.Dispose();
        return (code, session.Runtime);
    }

    [Fact]
    public void AReplayPlaysTheSceneAndTheDumpShowsIt()
    {
        var replay = Fx.Temp("tap.txt");
        File.WriteAllText(replay, Tapping);
        var dump = Fx.Temp("state.json");
        var (code, rt) = RunHeadless("--scene", "replay", "--replay", replay, "--exit-after", "2", "--dump-state", dump);
        Assert.Equal(0, code);
        var o = Outcome(rt);
        Assert.Equal((1, 1, 1, 1), (o.downs, o.ups, o.clicks, o.backs));
        Assert.Equal(4f, o.ball.X, 3);

        var json = Dump(dump);
        Assert.Equal("replay", json.GetProperty("scene").GetString());
        // Compared to one decimal place, since the run ends on a frame and need not stop at
        // exactly 2 s.
        Assert.Equal(2.0, json.GetProperty("time").GetDouble(), 1);
        var ball = Obj(json, "ball");
        Assert.Equal(4.0, ball.GetProperty("position")[0].GetDouble(), 3);
        Assert.Equal(-1.0, ball.GetProperty("position")[1].GetDouble(), 3);
        Assert.Equal(new[] { "PointerFollow" }, ball.GetProperty("scripts").EnumerateArray().Select(s => s.GetString()));
        Assert.True(ball.GetProperty("collider").GetBoolean());
        Assert.Equal(JsonValueKind.Null, ball.GetProperty("button").ValueKind);
        Assert.Equal(2, ball.GetProperty("order").GetInt32());
        Assert.Equal(new[] { 0.5, 1, 0.5, 1 }, ball.GetProperty("color").EnumerateArray().Select(c => c.GetDouble()));
        var knob = Obj(json, "knob");
        Assert.Equal("ball", knob.GetProperty("parent").GetString());
        // The ball at 4 plus 0.25: the child was carried along by the drag.
        Assert.Equal(4.25, knob.GetProperty("position")[0].GetDouble(), 3);
        Assert.True(Obj(json, "uibtn").GetProperty("button").GetBoolean());
        var cam = Obj(json, "Main Camera");
        // GetProperty throws on an absent key, so the dump has to write these as explicit nulls
        // and not leave them out.
        foreach (var key in new[] { "color", "order", "button", "collider", "animator" })
            Assert.Equal(JsonValueKind.Null, cam.GetProperty(key).ValueKind);
        Assert.Equal(new[] { 0.0, 0, -10 }, cam.GetProperty("position").EnumerateArray().Select(c => c.GetDouble()));

        var shared = json.GetProperty("shared");
        // Passing false gives null when the type can't be found, and the dump must then hold a
        // null. Otherwise the dumped names must match the public instance fields; both sides are
        // sorted because the order of fields carries no meaning.
        var type = Type.GetType("HouseCrew.Game.GameManager, HouseCrew.Game", false);
        if (type == null) Assert.Equal(JsonValueKind.Null, shared.ValueKind);
        else
            Assert.Equal(type.GetFields().Where(f => !f.IsStatic).Select(f => f.Name).OrderBy(n => n, StringComparer.Ordinal),
                shared.EnumerateObject().Select(p => p.Name).OrderBy(n => n, StringComparer.Ordinal));
    }

    /// <summary>Drives the mouse like a hand would: the recorder sees only what reaches the game.</summary>
    sealed class Hand : IInputSource
    {
        /// <summary>
        /// Keeps its state between frames, so Poll sets only what changes and a held button stays
        /// held until it is released.
        /// </summary>
        readonly SyntheticInput _input = new();
        public void Poll(InputFrame frame, Runtime rt)
        {
            var cam = rt.MainCamera!;
            Vector2 Screen(float x, float y) { var s = cam.WorldToScreen(new Vector3(x, y, 0)); return new Vector2(s.X, s.Y); }
            // Events are tied to frame numbers and not to seconds, which makes the recorded run
            // repeatable.
            int f = rt.Time.FrameCount;
            if (f == 10) { _input.MousePosition = Screen(-3, 1); _input.MouseHeld = true; }
            if (f == 14) _input.MouseHeld = false;
            if (f == 30) { _input.MousePosition = Screen(2.2f, -0.8f); _input.MouseHeld = true; }
            // Frames 31 to 50 move the pointer 0.1 left and 0.05 up each, from (2.2, -0.8) to
            // (0.2, 0.2). The ball was grabbed 0.2 right of its centre at x 2, and PointerFollow
            // keeps that offset, so it ends near x 0.
            if (f > 30 && f <= 50) _input.MousePosition = Screen(2.2f - (f - 30) * 0.1f, -0.8f + (f - 30) * 0.05f);
            if (f == 55) _input.MouseHeld = false;
            // Held for two frames but expected to count as one press, because ClickCounter reads
            // BackKeyDown.
            _input.BackHeld = f is 60 or 61;
            // A finger presses the same button as the mouse did, which makes two presses in all.
            // Its id, 3, is what the test looks for at the end of a recorded down line.
            if (f == 70) _input.FingerDown(3, Screen(-3, 1));
            if (f == 72) _input.FingerUp(3);
            // Must come last, so that the changes made above reach the game in this same frame.
            _input.Poll(frame, rt);
        }
    }

    [Fact]
    public void ARecordedRunReplaysToTheSameOutcome()
    {
        var record = Fx.Temp("rec.txt");
        var options = new HostOptions();
        // The 1.5 s have to reach past frame 72, the last event of Hand, or the second release
        // would be missing.
        var settings = options.Parse(Fx.Args("--headless", "--scene", "replay", "--record", record, "--exit-after", "1.5"));
        Runtime recorded;
        // The block disposes the session before the record is read below; the runtime is kept
        // outside it for the comparison.
        using (var session = new Session(settings, null, new Hand()))
        {
            Assert.Equal(0, HeadlessHost.Run(session));
            recorded = session.Runtime;
        }
        var lines = File.ReadAllLines(record);
        Assert.Contains(lines, l => l.EndsWith(" back"));
        Assert.Contains(lines, l => l.Contains(" down ") && l.EndsWith(" 3"));

        var (code, replayed) = RunHeadless("--scene", "replay", "--replay", record, "--exit-after", "1.5");
        Assert.Equal(0, code);
        var a = Outcome(recorded);
        var b = Outcome(replayed);
        // Checked on the recorded run first: two runs in which nothing happened would also agree
        // with each other.
        Assert.Equal((2, 2, 1), (a.downs, a.ups, a.backs));
        Assert.Equal((a.downs, a.ups, a.clicks, a.backs), (b.downs, b.ups, b.clicks, b.backs));
        Assert.True(Vector3.Distance(a.ball, b.ball) < 1e-3f, $"ball at {a.ball} then {b.ball}");
        Assert.True(a.ball.X < 0.5f, $"the drag moved the ball: {a.ball}");
    }

    [Fact]
    public void AReplayAimingAtAMissingObjectStopsWithCode2()
    {
        // The line is well formed, so it passes parsing and fails only when its moment comes and
        // the name is looked up. Game time below 0.5 s of the allowed 3 shows that the run ended
        // there.
        var replay = Fx.Temp("bad.txt");
        File.WriteAllLines(replay, new[] { "0.2 down @nosuch" });
        var (code, rt) = RunHeadless("--scene", "replay", "--replay", replay, "--exit-after", "3");
        Assert.Equal(2, code);
        Assert.Contains("replay line 1: no object named 'nosuch'", string.Join("\n", rt.Log.Errors));
        Assert.True(rt.Time.GameTime < 0.5f);
    }

    [Fact]
    public void ExitOnSceneStopsRightAfterItLoads()
    {
        // The 5 s limit only ends the run if the scene never loads; a frame count of 1 shows that
        // it was not reached.
        var (code, rt) = RunHeadless("--exit-on-scene", "pixels", "--exit-after", "5");
        Assert.Equal(0, code);
        Assert.Equal("pixels", rt.ActiveScene!.Name);
        Assert.Equal(1, rt.Time.FrameCount);
    }

    [Fact]
    public void OfflineReportsNoConnection()
    {
        var (_, rt) = RunHeadless("--offline", "--exit-after", "0");
        Assert.Equal(NetworkReachability.NotReachable, rt.Platform.Reachability);
        Assert.Equal("com.housecrew.test", rt.Platform.ApplicationIdentifier);
    }
}

public class CommandLineTests
{
    /// <summary>
    /// Fx.Args supplies valid folders, so the refusal comes from the row itself. The rows cover
    /// unknown or stray words, missing or malformed values, values out of range, options that don't
    /// go together, and names or files that don't exist. NaN has its own row because it parses as a
    /// float yet is no usable step.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("stray")]
    [InlineData("--exit-after")]
    [InlineData("--exit-after", "soon")]
    [InlineData("--exit-after", "-1")]
    [InlineData("--size", "20x20")]
    [InlineData("--headless", "--help=yes")]
    [InlineData("--headless", "--screenshot", "shot.png")]
    [InlineData("--headless", "--scene", "nosuch")]
    [InlineData("--headless", "--replay", "/nonexistent/replay.txt")]
    [InlineData("--monkey", "0")]
    [InlineData("--monkey", "many")]
    [InlineData("--monkey", "10", "--autoplay")]
    [InlineData("--headless", "--autoplay", "--replay", "/nonexistent/replay.txt")]
    [InlineData("--monkey", "10", "--scene", "nosuch")]
    [InlineData("--one-switch", "fast")]
    [InlineData("--one-switch", "0.1")]
    [InlineData("--one-switch=NaN")]
    public void ABadOptionOrValueExitsWith2(params string[] args) => Assert.Equal(2, Program.Run(Fx.Args(args)));

    [Fact]
    public void ABadReplayLineStopsBeforeTheRunWithItsNumber()
    {
        // The fault is on the second line, so the message must count lines from 1, and it names
        // the file without its folder. The Session constructor throws before any frame runs, and
        // Program.Run turns the same failure into exit code 2.
        var replay = Fx.Temp("r.txt");
        File.WriteAllLines(replay, new[] { "0.5 down 0 0", "0.6 wiggle" });
        var settings = new HostOptions().Parse(Fx.Args("--headless", "--replay", replay));
        var e = Assert.Throws<UsageException>(() => new Session(settings, null, null));
        Assert.Equal("r.txt line 2: unknown event 'wiggle' (down, move, up, back, key, keydown, keyup, pad, paddown, padup or stick)", e.Message);
        Assert.Equal(2, Program.Run(Fx.Args("--headless", "--replay", replay)));
    }

    /// <summary>
    /// A step of 0 stands for no value given, where StepSeconds must be null. In the second row
    /// --offline follows directly and must not be taken as the seconds.
    /// </summary>
    [Theory]
    [InlineData(0f, "--one-switch")]
    [InlineData(0f, "--one-switch", "--offline")]
    [InlineData(2.5f, "--one-switch", "2.5")]
    [InlineData(0.8f, "--one-switch=0.8", "--offline")]
    public void OneSwitchPlayIsAskedForWithItsStep(float step, params string[] args)
    {
        // The extension must add its option before Parse can accept it. The same options object is
        // parsed twice, so nothing from the first command line may linger in the second result.
        var options = new HostOptions();
        new FocusExtension().AddOptions(options);
        var f = FocusExtension.SettingsOf(options.Parse(args));
        Assert.True(f.OneSwitch);
        // no step given: the ring's own (or the corner's)
        Assert.Equal(step == 0 ? null : step, f.StepSeconds);
        // not asked for: as the grown-ups' corner keeps it
        Assert.Null(FocusExtension.SettingsOf(options.Parse(["--offline"])).OneSwitch);
        Assert.Contains("--one-switch [SECONDS]", options.HelpText());
    }

    [Fact]
    public void ExtensionsAddOptionsThatHelpLists()
    {
        // An added option is named without its dashes, and its value comes back as text in Extra
        // under that name.
        var options = new HostOptions();
        options.Add("ads-test", "MODE", "which ad the networks show");
        var s = options.Parse(new[] { "--ads-test", "banner", "--offline" });
        Assert.Equal("banner", s.Extra["ads-test"]);
        Assert.True(s.Offline);
        var help = options.HelpText();
        Assert.Contains("--ads-test MODE", help);
        foreach (var o in new[] { "--scene NAME", "--headless", "--exit-after SECONDS", "--exit-on-scene NAME", "--record FILE", "--replay FILE",
                     "--dump-state FILE", "--screenshot FILE", "--log FILE", "--offline", "--help" })
            Assert.Contains(o, help);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_still_picture_run_shows_a_level_without_the_home_button_and_the_hint_hand(bool still)
    {
        // Built by hand because Fx.Args would point at the fixture content, while this test plays
        // a level from the content folder beside the test binaries.
        var args = new List<string> { "--headless", "--content", Path.Combine(AppContext.BaseDirectory, "content"), "--user-data", Path.GetDirectoryName(Fx.Temp("still"))!,
            "--scene", "scene2", "--exit-after", "8" };
        if (still) args.Add("--still-picture");
        // The same extension objects add their options and then go to the session, in that order,
        // since Parse only knows what was added before.
        var extensions = HostExtensions.Discover();
        var options = new HostOptions();
        foreach (var x in extensions) x.AddOptions(options);
        var session = new Session(options.Parse(args.ToArray()), null, null, extensions);
        Assert.Equal(0, HeadlessHost.Run(session));
        session.Dispose();
        // 8 s with nothing touched: in play the hint hand has come
        Assert.Equal(!still, session.Runtime.FindAny(HouseCrew.Game.HomeButton.ObjectName) != null);
        // The row without the option proves that the hint does come within 8 s; without it, its
        // absence in the other row would prove nothing.
        Assert.Equal(!still, session.Runtime.Log.Texts.Any(t => t.StartsWith("hint: ")));
    }
}
