/*
 * Plays scene1 up to its "ball" button and drops the ball twice, writing the swing's rotation,
 * animator state and position to the test output; it asserts nothing itself.
 */
using HouseCrew.Engine;
using Xunit;
using Xunit.Abstractions;
namespace HouseCrew.Game.Tests;
public class Level1Scratch(ITestOutputHelper o)
{
    [Fact]
    public void Level1Scratch_swing()
    {
        var d = TestGame.Start("scene1");
        d.RunUntil(() => d.Comp<spxButton>("btn1").Enabled, 2, "");
        d.Tap("btn1"); d.RunSeconds(1.2f);
        for (int k = 0; k < 2; k++)
        {
            d.HoldUntil("right", () => d.Comp<spxButton>("ball").Enabled, 6, "stop");
            o.WriteLine($"crane {d.Obj("crain1").Position.X}");
            d.Tap("ball");
            // 200 frames are stepped but only i = 0, 6, ... 198 are printed, which gives 34 lines
            // a round.
            for (int i = 0; i < 200; i++) { d.Frame(); if (i % 6 == 0) o.WriteLine($"{d.Time:0.00} rot {d.Obj("ball").LocalRotationZ:0.0} st {d.Comp<Animator>("ball").StateTime:0.00} {d.Comp<Animator>("ball").CurrentState} c {d.WorldOf("ball")} {d.Comp<Animator>("ball").Enabled}"); }
            d.RunSeconds(2);
        }
        foreach (var l in d.Log.Lines) o.WriteLine(l.ToString());
    }
}
