/*
 * Prints the timed log of a 20-second default start; only an exception fails it.
 */
using Xunit;
using Xunit.Abstractions;
namespace HouseCrew.Game.Tests.Ads;
public class SmokeTmp(ITestOutputHelper o)
{
    [Fact]
    public void Flow()
    {
        var d = AdGame.Start();
        d.RunSeconds(20);
        foreach (var l in d.Log.Lines) o.WriteLine($"{l.Time:0.00} {l}");
    }
}
