/*
 * Plays one autoplay round, with scene and seed from DBG_SCENE and DBG_SEED or else openad and 4,
 * and prints its result one part per line.
 */
using Xunit;
using Xunit.Abstractions;
namespace HouseCrew.Game.Tests.Autoplay;
public class DebugRound(ITestOutputHelper output)
{
    [Fact]
    public void Dbg()
    {
        MonkeyRun.LastLines = 60;
        var r = MonkeyRun.Round(TestGame.ContentRoot, Environment.GetEnvironmentVariable("DBG_SCENE") ?? "openad", 3000, int.Parse(Environment.GetEnvironmentVariable("DBG_SEED") ?? "4"), Path.GetTempPath() + "/hc-dbg");
        output.WriteLine(r.ToString().Replace(" | ", "\n"));
    }
}
