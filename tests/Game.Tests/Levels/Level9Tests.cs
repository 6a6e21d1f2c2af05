using System.Numerics;
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Game.Tests.Levels;

public class Level9Tests
{
    // the house's pieces wait over its wall; the playground's stand on the lawn (their foot)
    internal static readonly Vector2 LeftSpot = new(-1.3f, -1.1652f), RightSpot = new(5.6f, -4.6f);

    internal static GameDriver Start(int snd = 1)
    {
        var d = TestGame.Start("scene9", beforeLoad: () => GameManager.Instance.snd = snd);
        d.Frame();
        return d;
    }

    [Fact]
    public void A_child_places_eleven_pieces_over_two_views_to_the_next_button()
    {
        // the praise rotation runs on from the levels beforeLoad: 8, 9, then 1
        var d = Start(snd: 7);
        var gm = GameManager.Instance;
        for (int n = 1; n <= 11; n++)
        {
            var item = "item" + n;
            d.UntilDraggable<drag9>(item, n == 8 ? 4 : 2);
            LevelPlay.Near(n <= 7 ? LeftSpot : RightSpot, n <= 7 ? d.XY(item) : LevelPlay.Foot(d, item), 0.001f);
            Assert.Equal(n, gm.count);
            Assert.Equal(n <= 7 ? 0 : 1, gm.counter);
            if (n is 1 or 9)
            {
                d.Miss<drag9>(item, d.XY(item) + 1.5f * Vector2.Normalize(d.XY(item) - d.MarkerOf(item)));
                Assert.Equal(0, d.Alpha("Arrow"));
                Assert.Equal(LoopType.PingPong, d.Runtime.Tweens.Find(d.Obj(item), TweenKind.Scale)!.Value.LoopMode);
            }
            // held: the arrow bounces over the place (its local position is its world position here), a
            // little closer over the weather vane's on the ridge, so it stays below the banner
            var away = d.XY(item) + Vector2.Normalize(d.XY(item) - d.MarkerOf(item));
            d.DragObjectTo(item, away, release: false);
            Assert.Equal(1, d.Alpha("Arrow"));
            LevelPlay.Near(d.MarkerOf(item) + new Vector2(0, n == 4 ? 0.6f : 0.75f), d.XY("Arrow"), 0.21f);
            d.Up();
            d.DropOnMarker<drag9>(item);
            Assert.Equal(0, d.Alpha("Arrow"));
            if (n == 7) LevelPlay.Near(new Vector2(0, scene9.ViewY), d.XY("spxCamera"));
        }
        LevelPlay.Near(new Vector2(scene9.YardX, scene9.ViewY), d.XY("spxCamera"), 0.0001f);
        Assert.Equal(["greet8", "greet9", "greet1", "greet2"], d.PlayedClips.Where(c => c.StartsWith("greet")).Take(4));
        d.RunUntil(() => gm.counter == 2, 0.6f, "level over");
        Assert.Equal(1, d.Count("step  of loadscene"));
        LevelPlay.HandOver(d, "scene10");
    }

    [Fact]
    public void Lifting_the_finger_after_the_placement_changes_nothing()
    {
        var d = Start();
        d.UntilDraggable<drag9>("item1", 2);
        d.DragObjectTo("item1", d.MarkerOf("item1"), release: false);
        Placing.AssertPlaced(d, "item1");
        d.Move(new Vector2(-6, -4));
        d.Up(new Vector2(-6, -4));
        d.RunFrames(3);
        Placing.AssertPlaced(d, "item1");
        Assert.Equal(1, GameManager.Instance.count);
        d.UntilDraggable<drag9>("item2", 2);
    }
}
