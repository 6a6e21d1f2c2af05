using System.Numerics;
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Game.Tests.Levels;

public class Level7Tests
{
    // where the things wait, standing on the ground: the lawn in front of the house, the floor inside at
    // the door and by the shelf (x and the ground's height)
    internal static readonly Vector2 GardenSpot = new(-2.4f, -6.0f), HouseSpot = new(-0.12f, -3.78f), ParcelSpot = new(-0.45f, -3.78f);

    internal static GameDriver Start()
    {
        var d = TestGame.Start("scene7");
        d.Frame();
        return d;
    }

    static float ChildAlpha(GameDriver d, string parent, string child) =>
        d.Obj(parent).FindChild(child)!.GetComponent<SpriteRenderer>()!.Color.A;

    static string[] PraiseSets(GameDriver d) => d.PlayedClips.Where(c => c.StartsWith("greet")).ToArray();

    [Fact]
    public void A_child_furnishes_the_house_in_three_stages_to_the_next_button()
    {
        var d = Start();
        var gm = GameManager.Instance;
        Assert.Equal(1, d.Count("awake"));
        Assert.Equal(("d1", "c1"), (d.Comp<SpriteRenderer>("d").Sprite, d.Comp<SpriteRenderer>("c").Sprite));
        Assert.Equal((1, 0), (gm.count, gm.counter));

        // stage 1: the garden things come one by one to the front path
        for (int n = 1; n <= 7; n++)
        {
            var item = "item" + n;
            d.UntilDraggable<drag7>(item, n == 1 ? 2 : 3);
            LevelPlay.Near(GardenSpot, LevelPlay.Foot(d, item), 0.001f);
            Assert.Equal(n, gm.count);
            if (n is 1 or 5) d.Miss<drag7>(item, d.XY(item) + new Vector2(-3, 2.5f));
            d.DropOnMarker<drag7>(item);
            Assert.Equal(0, d.Alpha("Arrow"));
        }
        Assert.Equal(["greet2", "greet3", "greet4", "greet5", "greet6", "greet7", "greet8"], PraiseSets(d));

        // the camera pans up to the open house; stage 2 starts when it gets there
        d.RunUntil(() => gm.counter == 1, 1, "pan starts");
        Assert.False(d.Obj("front").ActiveSelf);
        d.RunSeconds(1.5f);
        Assert.Equal(7, gm.count);
        d.UntilDraggable<drag7>("item8", 3);
        LevelPlay.Near(new Vector2(0, -0.95f), d.XY("spxCamera"), 0.0001f);
        for (int n = 8; n <= 18; n++)
        {
            var item = "item" + n;
            d.UntilDraggable<drag7>(item, 3);
            LevelPlay.Near(HouseSpot, LevelPlay.Foot(d, item), 0.001f);
            if (n == 12) d.Miss<drag7>(item, d.MarkerOf("item11"));
            d.DropOnMarker<drag7>(item);
        }
        Assert.Equal(0, d.Alpha("Arrow"));

        // stage 3: the delivery shelf, one parcel at a time; bt5 twice
        d.RunUntil(() => d.Obj("rack").ActiveSelf, 1.1f, "shelf shown");
        Assert.Equal(1, d.Count("loadscene"));
        Assert.False(d.Comp<spxButton>("bt1").Enabled);
        d.RunSeconds(0.15f);
        string[] parcels = ["bt1", "bt2", "bt3", "bt4", "bt5", "bt5"];
        for (int k = 0; k < 6; k++)
        {
            var item = "item" + (19 + k);
            var bt = parcels[k];
            d.RunUntil(() => d.Comp<spxButton>(bt).Enabled, 1, $"{bt} offered");
            Assert.True(d.Comp<Animator>(bt).Enabled);
            Assert.Equal(19 + k, gm.count);
            // only the parcel whose turn it is glows
            foreach (var other in parcels.Distinct().Where(p => p != bt)) Assert.Equal(0, ChildAlpha(d, other, "glow"));
            d.Tap(bt);
            d.RunUntil(() => !d.Comp<spxButton>(bt).Enabled, 0.3f, $"{bt} tapped");
            Assert.False(d.Comp<Animator>(bt).Enabled);
            // opened, it leaves the shelf (the last parcel after its second thing)
            Assert.Equal((0f, k == 4 ? 1f : 0f), (ChildAlpha(d, bt, "glow"), ChildAlpha(d, bt, "art")));
            d.UntilDraggable<drag7>(item, 2);
            LevelPlay.Near(ParcelSpot, LevelPlay.Foot(d, item), 0.001f);
            if (k == 2) d.Miss<drag7>(item, new Vector2(-5, 2));
            d.DropOnMarker<drag7>(item);
        }
        Assert.Equal(["1", "2", "3", "4", "5", "6"], d.Log.Texts.Where(t => t.Length == 1));
        Assert.Equal(1, d.Count("loadscene final"));
        Assert.Equal(24, PraiseSets(d).Length);
        Assert.Equal(0, d.Alpha("Arrow"));
        // the empty shelf rolls out of the view before the next button
        d.RunUntil(() => d.XY("rack").X > 9.7f, 1, "shelf gone");

        LevelPlay.HandOver(d, "scene8");
    }

    [Fact]
    public void Dropped_on_another_items_place_an_item_goes_home_and_the_other_place_stays_hidden()
    {
        var d = Start();
        d.UntilDraggable<drag7>("item1", 2);
        d.Miss<drag7>("item1", d.MarkerOf("item3"));
        Assert.Equal(0, d.Alpha("item3a"));
        d.DropOnMarker<drag7>("item1");
        d.UntilDraggable<drag7>("item2", 2);
    }

    [Fact]
    public void After_level_6_the_walls_show_the_chosen_colours()
    {
        var d = TestGame.Start("scene7", beforeLoad: () => (GameManager.Instance.clr1, GameManager.Instance.clr2) = (3, 4));
        d.Frame();
        Assert.Equal(("d3", "c4"), (d.Comp<SpriteRenderer>("d").Sprite, d.Comp<SpriteRenderer>("c").Sprite));
        Assert.Empty(d.Log.Errors);
    }
}
