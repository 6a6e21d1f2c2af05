/*
 * Plays level 10 through a GameDriver: nine things, each with a marker named after it plus "a",
 * are dragged to their places while GameManager.count tracks how many are placed. One test goes
 * from the start to the hand-over to scene11, the other drops a thing on the wrong marker.
 */
using System.Numerics;
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Game.Tests.Levels;

public class Level10Tests
{
    internal static GameDriver Start()
    {
        var d = TestGame.Start("scene10");
        d.Frame();
        return d;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    public void A_child_places_the_nine_things_in_any_order_two_at_once_to_the_next_button(int seed)
    {
        var d = Start();
        var gm = GameManager.Instance;
        // Recorded before anything moves, to check later that things not yet carried have stayed
        // put.
        var homes = Enumerable.Range(1, 9).ToDictionary(n => n, n => d.XY("item" + n));
        for (int n = 1; n <= 9; n++) Assert.True(d.Has<drag10>("item" + n));
        var order = Enumerable.Range(1, 9).ToList();
        // A fixed seed gives a repeatable order, so a failing run can be replayed.
        new Random(seed).Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(order));

        // one miss first: the thing goes back to the tray, its place fades out again
        d.Miss<drag10>("item" + order[0], new Vector2(-6.5f, 3.5f));

        // two fingers carry two things at once
        string a = "item" + order[0], b = "item" + order[1];
        Vector2 ga = d.WorldOf(a), gb = d.WorldOf(b);
        // Each target is shifted by the gap between the thing's origin and the grabbed point, so
        // the origin lands on the marker.
        Vector2 ta = d.MarkerOf(a) - (d.XY(a) - ga), tb = d.MarkerOf(b) - (d.XY(b) - gb);
        d.FingerDown(1, ga);
        d.FingerDown(2, gb);
        Assert.Equal((200, 200), (d.Order(a), d.Order(b)));
        for (int i = 1; i <= 20; i++)
        {
            d.FingerMove(1, Vector2.Lerp(ga, ta, i / 20f));
            d.FingerMove(2, Vector2.Lerp(gb, tb, i / 20f));
        }
        d.FingerUp(1);
        d.FingerUp(2);
        Placing.AssertPlaced(d, a);
        Placing.AssertPlaced(d, b);
        Assert.Equal(2, gm.count);

        foreach (var n in order.Skip(2))
        {
            // Checked before each remaining drop, the ninth included, so the button may not come
            // on with eight placed.
            Assert.False(d.Comp<spxButton>("next").Enabled);
            LevelPlay.Near(homes[n], d.XY("item" + n), 0.0001f);
            d.DropOnMarker<drag10>("item" + n);
        }
        Assert.Equal(9, gm.count);
        Assert.Equal(1, d.Count("loadscene"));
        // both boards, emptied, have slid out of the picture
        d.RunSeconds(0.7f);
        Assert.True(d.XY("trayl").Y < -5.3f && d.XY("trayr").Y < -5.3f);
        Assert.Equal(9, d.PlayedClips.Count(c => c.StartsWith("task")));
        LevelPlay.HandOver(d, "scene11");
    }

    [Fact]
    public void Dropped_on_another_things_place_it_goes_home_and_that_place_stays_free()
    {
        var d = Start();
        d.Miss<drag10>("item2", d.MarkerOf("item3"));
        // The wrong thing must leave this marker hidden and uncounted, or item3 could not be
        // placed next as the first.
        Assert.Equal(0, d.Alpha("item3a"));
        d.DropOnMarker<drag10>("item3");
        Assert.Equal(1, GameManager.Instance.count);
        d.DropOnMarker<drag10>("item2");
        Assert.Equal(2, GameManager.Instance.count);
    }
}
