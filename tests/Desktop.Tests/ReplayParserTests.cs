/*
 * Pins down how ReplayParser turns replay text into events and how it refuses text it can't read.
 * The first tests give Parse lines in memory and check the events, or the message of the
 * ReplayFormatException. The later ones write real files: for ParseFile, which also limits size,
 * line length and kind of file, and for Open, which accepts a recording whose last line was cut
 * off and plays one in time order without holding it in a list.
 */
using System.Numerics;

namespace HouseCrew.Desktop.Tests;

public class ReplayParserTests
{
    /// <summary>
    /// Each row is a line and the event it must give: time, verb, place, x, y, object name and
    /// finger. A finger of -1 means the line names none, and an object place leaves the position at
    /// zero, since the name stands for it.
    /// </summary>
    public static TheoryData<string, float, ReplayVerb, ReplayPlace, float, float, string?, int> Lines => new()
    {
        { "1.50 down 0.25 -2.2", 1.5f, ReplayVerb.Down, ReplayPlace.World, 0.25f, -2.2f, null, -1 },
        { "1.60 move 0.5 -2.0", 1.6f, ReplayVerb.Move, ReplayPlace.World, 0.5f, -2f, null, -1 },
        { "1.70 up 0.5 -2.0", 1.7f, ReplayVerb.Up, ReplayPlace.World, 0.5f, -2f, null, -1 },
        { "3.00 back", 3f, ReplayVerb.Back, ReplayPlace.None, 0, 0, null, -1 },
        { "2.00 down @btn1", 2f, ReplayVerb.Down, ReplayPlace.Object, 0, 0, "btn1", -1 },
        { "2.05 move @ball", 2.05f, ReplayVerb.Move, ReplayPlace.Object, 0, 0, "ball", -1 },
        { "2.10 up @btn1", 2.1f, ReplayVerb.Up, ReplayPlace.Object, 0, 0, "btn1", -1 },
        { "1.50 down 0.25 -2.2 1", 1.5f, ReplayVerb.Down, ReplayPlace.World, 0.25f, -2.2f, null, 1 },
        { "2.00 down @btn1 2  # second finger", 2f, ReplayVerb.Down, ReplayPlace.Object, 0, 0, "btn1", 2 },
        { "0.5 down px 750 500", 0.5f, ReplayVerb.Down, ReplayPlace.Screen, 750, 500, null, -1 },
        { "4 up", 4f, ReplayVerb.Up, ReplayPlace.None, 0, 0, null, -1 },
        { "4 up 3", 4f, ReplayVerb.Up, ReplayPlace.None, 0, 0, null, 3 },
        { "5 stick 0.5 -1", 5f, ReplayVerb.Stick, ReplayPlace.None, 0.5f, -1f, null, -1 },
    };

    /// <summary>
    /// The code is passed as an int so one test can take both Key and PadButton values. A 7 on the
    /// line names the digit key D7.
    /// </summary>
    [Theory]
    [InlineData("1 key space", ReplayVerb.Key, (int)HouseCrew.Engine.Key.Space)]
    [InlineData("1 keydown escape", ReplayVerb.KeyDown, (int)HouseCrew.Engine.Key.Escape)]
    [InlineData("1 keyup 7", ReplayVerb.KeyUp, (int)HouseCrew.Engine.Key.D7)]
    [InlineData("1 pad a", ReplayVerb.Pad, (int)HouseCrew.Engine.PadButton.A)]
    [InlineData("1 paddown dpadleft", ReplayVerb.PadDown, (int)HouseCrew.Engine.PadButton.DpadLeft)]
    [InlineData("1 padup start", ReplayVerb.PadUp, (int)HouseCrew.Engine.PadButton.Start)]
    public void ReadsKeysAndPadButtonsByName(string line, ReplayVerb verb, int code)
    {
        var e = Assert.Single(ReplayParser.Parse(new[] { line }));
        Assert.Equal((verb, code), (e.Verb, e.Code));
    }

    [Theory, MemberData(nameof(Lines))]
    public void ReadsTheLine(string line, float time, ReplayVerb verb, ReplayPlace place, float x, float y, string? obj, int finger)
    {
        // The comment and the blank line give no event but are still counted, so the event's line
        // is 3.
        var e = Assert.Single(ReplayParser.Parse(new[] { "# a comment line", "", line }));
        Assert.Equal(3, e.Line);
        Assert.Equal(time, e.Time, 4);
        Assert.Equal((verb, place, obj, finger), (e.Verb, e.Place, e.Object, e.Finger));
        Assert.Equal(new Vector2(x, y), e.Position);
    }

    [Theory]
    [InlineData("soon down 1 2", "not a time")]
    [InlineData("-1 down 1 2", "not a time")]
    [InlineData("1.0", "needs an event")]
    [InlineData("1.0 press 1 2", "unknown event 'press'")]
    [InlineData("1.0 down", "needs a position")]
    [InlineData("1.0 down 0.5", "needs a position")]
    [InlineData("1.0 move @", "needs an object name")]
    [InlineData("1.0 down 1 2 finger", "expected a finger id")]
    [InlineData("1.0 down 1 2 3 4", "unexpected '4'")]
    [InlineData("1.0 back now", "takes nothing")]
    [InlineData("1.0 down px 3", "'px' needs two numbers")]
    [InlineData("1.0 down NaN 0", "the coordinate 'NaN' is not a number")]
    [InlineData("1.0 move 2 -Infinity 1", "the coordinate '-Infinity' is not a number")]
    [InlineData("1.0 down px NaN 3", "the coordinate 'NaN' is not a number")]
    [InlineData("1.0 key", "needs one key name")]
    [InlineData("1.0 keydown banana", "needs one key name")]
    [InlineData("1.0 pad z", "needs one pad button name")]
    [InlineData("1.0 stick 2 0", "from -1 to 1")]
    public void AnUnreadableLineNamesItsNumber(string bad, string why)
    {
        // The good line before the bad one must not save the call: Parse throws and returns no
        // events.
        var e = Assert.Throws<ReplayFormatException>(() => ReplayParser.Parse(new[] { "1.0 down 0 0", "# fine so far", bad }, "level.txt"));
        Assert.Equal(3, e.LineNumber);
        Assert.StartsWith("level.txt line 3: ", e.Message);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void EventsComeInTimeOrderAndEqualTimesKeepTheirFileOrder()
    {
        var events = ReplayParser.Parse(new[] { "3.00 back", "2.00 down @btn1", "2.00 up @btn1", "1.5 move 0 0" });
        Assert.Equal(new[] { 4, 2, 3, 1 }, events.Select(e => e.Line));
    }

    [Fact]
    public void A_huge_bad_token_is_quoted_short()
    {
        // Lines given in memory are not held to the 1000 characters a file's line may have, so the
        // message has to shorten the word itself.
        var e = Assert.Throws<ReplayFormatException>(() => ReplayParser.Parse(["1.0 " + new string('x', 5_000_000)], "big.txt"));
        Assert.Equal("big.txt line 1: unknown event 'xxxxxxxxxxxxxxxxxxxxxxxx...' (down, move, up, back, key, keydown, keyup, pad, paddown, padup or stick)", e.Message);
    }

    /// <summary>
    /// The first value picks how the file is made below, or is itself the path when it starts with
    /// /dev/; the second is text the message must contain.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "a long line", "line 2: the line is longer than 1000 characters" },
        { "too big", "a replay may be at most 64 MB" },
        { "/dev/zero", "zero: it is a device, not a regular file" },
        { "/dev/urandom", "urandom: it is a device, not a regular file" },
        { "a named pipe", "r.txt: it is a named pipe, not a regular file" },
        { "a binary file", "line 1: " },
    };

    [Theory, MemberData(nameof(BadFiles))]
    public void The_file_reader_keeps_to_its_bounds(string what, string says)
    {
        if (what.StartsWith("/dev/") && !File.Exists(what)) return;
        var path = what.StartsWith("/dev/") ? what : Fx.Temp("r.txt");
        if (what == "a long line") File.WriteAllText(path, "1.0 down 0 0\n" + new string('1', 100_000) + "\n");
        // SetLength gives a size one byte over the limit without writing the data.
        if (what == "too big") using (var f = File.Create(path)) f.SetLength(ReplayParser.MaxFileBytes + 1);
        if (what == "a named pipe")
        {
            // Opening a pipe for reading waits for a writer, and none comes here, so its kind has
            // to be known before such an open.
            if (!OperatingSystem.IsLinux()) return;
            System.Diagnostics.Process.Start("mkfifo", [path]).WaitForExit();
        }
        // 7919 and 251 share no factor, so the bytes run through 0 to 250 in the same mixed order
        // on each run, and a line break (10) comes within the first 251.
        if (what == "a binary file") File.WriteAllBytes(path, Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 % 251)).ToArray());
        var e = Assert.Throws<ReplayFormatException>(() => ReplayParser.ParseFile(path));
        Assert.Contains(says, e.Message);
        // The 100,000-character line must not end up in the message.
        Assert.True(e.Message.Length < 200, e.Message);
    }

    [Fact]
    public void A_recording_cut_in_half_a_line_plays_its_whole_lines_and_says_where_it_was_cut()
    {
        var path = Fx.Temp("cut.txt");
        File.WriteAllText(path, "# HouseCrew input recording\n0.5000 down 1 2\n0.6000 move 1.5 2\n0.7000 up 1.5 2\n0.8000 mo");
        var replay = ReplayParser.Open(path);
        Assert.Equal([2, 3, 4], replay.Events.Select(e => e.Line));
        Assert.Equal("cut.txt line 5 is cut short (unknown event 'mo' (down, move, up, back, key, keydown, keyup, pad, paddown, padup or stick)); the 3 events before it play", replay.Cut);
        // a last line without its line break that reads well is a line like any other
        File.WriteAllText(path, "0.5000 down 1 2\n0.6000 up 1 2");
        replay = ReplayParser.Open(path);
        Assert.Null(replay.Cut);
        Assert.Equal(2, replay.Events.Count());
        // a bad line that is not the last, or that has its line break, still stops the run
        File.WriteAllText(path, "0.5000 down 1 2\n0.6000 mo\n");
        // The throw comes from Open itself, before Events is read, so a bad line is found before
        // anything plays.
        Assert.Throws<ReplayFormatException>(() => ReplayParser.Open(path));
    }

    [Fact]
    public void A_recording_in_time_order_is_played_from_the_file_not_held_in_memory()
    {
        var path = Fx.Temp("long.txt");
        // Times rise from 0.0000 to 199.9900, so no sorting is needed. The writer is closed before
        // Open, or its last buffered lines would be missing.
        using (var w = new StreamWriter(path))
            for (int i = 0; i < 20_000; i++) w.WriteLine(System.FormattableString.Invariant($"{i * 0.01:0.0000} move {i % 7} 1"));
        var replay = ReplayParser.Open(path);
        Assert.Equal(20_000, replay.Count);
        Assert.False(replay.Events is ICollection<ReplayEvent>, "a recording in order is not read into a list");
        Assert.Equal(20_000, replay.Events.Count());
        // one written by hand out of order is sorted: equal times keep their file order
        File.WriteAllLines(path, ["2 down 0 0", "1 down 1 1", "1 up 1 1"]);
        Assert.Equal([2, 3, 1], ReplayParser.Open(path).Events.Select(e => e.Line));
    }
}
