using System.Numerics;

namespace HouseCrew.Desktop.Tests;

public class ReplayParserTests
{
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
    };

    [Theory, MemberData(nameof(Lines))]
    public void ReadsTheLine(string line, float time, ReplayVerb verb, ReplayPlace place, float x, float y, string? obj, int finger)
    {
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
    public void AnUnreadableLineNamesItsNumber(string bad, string why)
    {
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
}
