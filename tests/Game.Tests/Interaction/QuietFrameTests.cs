using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Game.Tests;

/// <summary>
/// A level waiting for the child makes no garbage: the frames between its steps allocate nothing, with
/// the hint hand asking twice a second what is wanted (a frame's garbage is a pause for the collector later).
/// </summary>
public class QuietFrameTests
{
    [Theory]
    [MemberData(nameof(TestGame.Levels), MemberType = typeof(TestGame))]
    public void A_level_waiting_for_the_child_allocates_nothing_in_its_frames(string scene)
    {
        var d = TestGame.Start(scene);
        var hint = HintHand.For(d.Runtime);
        d.RunUntil(() => hint.Live, 60, "a live task");
        // the first looks fill what is kept between looks
        d.RunSeconds(1);
        // as the program's session does: the scrolling clouds write a line every frame
        d.Runtime.Log.Reserve();
        long before = GC.GetAllocatedBytesForCurrentThread();
        d.RunSeconds(HintHand.FirstAfter - 2.5f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(hint.Showing);
        Assert.True(allocated == 0, $"{scene}: {allocated} bytes allocated in {HintHand.FirstAfter - 2.5f} s of waiting");
    }

    /// <summary>The hand shown again (its line and the piece's art found the first time) makes no garbage either.</summary>
    [Theory]
    [MemberData(nameof(TestGame.Levels), MemberType = typeof(TestGame))]
    public void A_hint_shown_again_allocates_nothing(string scene)
    {
        var d = TestGame.Start(scene);
        var hint = HintHand.For(d.Runtime);
        d.RunUntil(() => hint.Live, 60, "a live task");
        d.RunUntil(() => hint.Showing, HintHand.FirstAfter + 2, "the first hint");
        d.RunUntil(() => !hint.Showing, 20, "the first hint's end");
        d.Runtime.Log.Reserve();
        d.RunUntil(() => hint.Showing, HintHand.Again + 2, "the hint again");
        Func<bool> over = () => !hint.Showing;
        long before = GC.GetAllocatedBytesForCurrentThread();
        d.RunUntil(over, 20, "the second hint's end");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(2, hint.Shown);
        Assert.True(allocated == 0, $"{scene}: the hint ({hint.Shows?.Kind}) allocated {allocated} bytes while it showed");
    }

    [Fact]
    public void Walking_the_loaded_scenes_allocates_nothing()
    {
        var d = TestGame.Start("scene1");
        int Walk()
        {
            int n = 0;
            foreach (var s in d.Runtime.Scenes())
                foreach (var go in s.AllObjects())
                    if (go.ActiveInHierarchy) n++;
            return n;
        }
        int first = Walk();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int again = Walk();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(first, again);
        Assert.True(first > 10);
        // the same objects in the same order as a list of the walk
        Assert.Equal(d.Runtime.ActiveScene!.AllObjects().ToList(), d.Runtime.ActiveScene.AllObjects().Select(o => o).ToList());
    }
}
