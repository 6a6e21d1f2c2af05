using System.Numerics;
using HouseCrew.Engine;
using HouseCrew.Game.Tests.Levels;
using Xunit;

namespace HouseCrew.Game.Tests;

/// <summary>
/// A carried item is placed within the open square of half-width 0.4 around its marker, and on its edge
/// it is not: the kit's fixture and every level that places things, on one table.
/// </summary>
public class PlacementEdgeTests
{
    /// <param name="Ready">Starts the scene and waits until the item can be carried, where it waits.</param>
    /// <param name="ThroughTheDragStep">
    /// The finger holds the item at the exact spot and the item's own drag step tests the zone; otherwise
    /// the zone test is run on the spot as a drag step would (<see cref="Placing.PlacedAtOffset"/>).
    /// </param>
    /// <param name="HasArrow">Whether the scene has the pointing arrow, which is hidden once the item is let go.</param>
    /// <param name="LevelSteps">How many level steps the fixture's stand-in level has taken.</param>
    sealed record Rig(Func<GameDriver> Ready, string Item, bool ThroughTheDragStep, bool HasArrow = true, Func<GameDriver, int>? LevelSteps = null);

    static readonly Dictionary<string, Rig> Rigs = new()
    {
        ["drag_kit"] = new(() =>
        {
            var d = DragTests.Kit();
            DragTests.Placeable(d);
            return d;
        }, "item", true, LevelSteps: d => d.Comp<DropLevel>("droplevel").Steps.Count),
        ["scene4"] = new(() =>
        {
            var d = Level4Tests.ToFirstCourse();
            Level4Tests.LoadTrowel(d);
            Level4Tests.LayCourse(d, 1);
            d.RunUntil(() => d.Has<drag4a>("item1"), 5, "piece offered");
            return d;
        }, "item1", false),
        ["scene7"] = new(() =>
        {
            var d = Level7Tests.Start();
            d.UntilDraggable<drag7>("item1", 2);
            LevelPlay.Near(Level7Tests.GardenSpot, LevelPlay.Foot(d, "item1"), 0.001f);
            return d;
        }, "item1", false),
        ["scene8"] = new(() =>
        {
            var d = Level8Tests.ToPanel();
            Level8Tests.Call(d, 2);
            LevelPlay.Near(Level8Tests.PickUp, LevelPlay.Foot(d, "item2", 0.8f), 0.0001f);
            return d;
        }, "item2", true),
        ["scene9"] = new(() =>
        {
            var d = Level9Tests.Start();
            d.UntilDraggable<drag9>("item1", 2);
            LevelPlay.Near(Level9Tests.LeftSpot, d.XY("item1"), 0.001f);
            return d;
        }, "item1", false),
        ["scene10"] = new(Level10Tests.Start, "item6", false, HasArrow: false),
    };

    static int Praises(GameDriver d) => d.PlayedClips.Count(c => c.StartsWith("greet"));

    [Theory]
    [InlineData("drag_kit", -0.4f, 0f, false)]
    [InlineData("drag_kit", 0.4f, 0f, false)]
    [InlineData("drag_kit", 0f, -0.4f, false)]
    [InlineData("drag_kit", 0f, 0.4f, false)]
    [InlineData("drag_kit", -0.39f, 0.39f, true)]
    [InlineData("drag_kit", 0.39f, -0.39f, true)]
    [InlineData("scene4", 0.4f, 0f, false)]
    [InlineData("scene4", 0f, -0.4f, false)]
    [InlineData("scene4", -0.4f, 0.2f, false)]
    [InlineData("scene4", 0.39f, -0.39f, true)]
    [InlineData("scene7", -0.4f, 0f, false)]
    [InlineData("scene7", 0.4f, 0f, false)]
    [InlineData("scene7", 0f, -0.4f, false)]
    [InlineData("scene7", 0f, 0.4f, false)]
    [InlineData("scene7", 0.3999f, -0.3999f, true)]
    [InlineData("scene8", -0.4f, 0f, false)]
    [InlineData("scene8", 0.4f, 0f, false)]
    [InlineData("scene8", 0f, -0.4f, false)]
    [InlineData("scene8", 0f, 0.4f, false)]
    // a hair inside each edge
    [InlineData("scene8", -0.396f, 0f, true)]
    [InlineData("scene8", 0.396f, 0f, true)]
    [InlineData("scene8", 0f, -0.396f, true)]
    [InlineData("scene8", 0f, 0.396f, true)]
    [InlineData("scene9", -0.4f, 0.1f, false)]
    [InlineData("scene9", 0.4f, 0.1f, false)]
    [InlineData("scene9", 0.1f, -0.4f, false)]
    [InlineData("scene9", 0.1f, 0.4f, false)]
    [InlineData("scene9", -0.3999f, 0.3999f, true)]
    [InlineData("scene10", -0.4f, 0f, false)]
    [InlineData("scene10", 0.4f, 0f, false)]
    [InlineData("scene10", 0f, -0.4f, false)]
    [InlineData("scene10", 0f, 0.4f, false)]
    [InlineData("scene10", 0.3999f, 0.3999f, true)]
    public void An_item_is_placed_only_strictly_within_0_4_of_its_marker_and_before_the_release(string level, float dx, float dy, bool placed)
    {
        var rig = Rigs[level];
        var d = rig.Ready();
        string item = rig.Item, marker = item + "a";
        var drag = d.Comp<PlacementDrag>(item);
        var home = d.XY(item);
        int praises = Praises(d), steps = rig.LevelSteps?.Invoke(d) ?? 0;
        if (rig.ThroughTheDragStep) d.HoldExactlyAt(item, drag, d.XY(marker) + new Vector2(dx, dy));
        else d.PlacedAtOffset(item, drag, new Vector2(dx, dy));

        // decided with the finger still down
        Assert.Equal(placed, !drag.IsActiveAndEnabled);
        // after a drag step's frame a placed item's script is already gone
        if (rig.ThroughTheDragStep) Assert.Equal(placed, !d.Has<PlacementDrag>(item));
        Assert.Equal(placed ? 1f : 0.3f, d.Alpha(marker));
        Assert.Equal(placed ? 1 : 0, Praises(d) - praises);
        if (rig.LevelSteps != null) Assert.Equal(steps + (placed ? 1 : 0), rig.LevelSteps(d));

        d.Up();
        Settled();
        d.RunFrames(2);
        Settled();

        void Settled()
        {
            if (placed) Placing.AssertPlaced(d, item);
            else
            {
                LevelPlay.Near(home, d.XY(item), 0.0001f);
                Assert.Equal((60, 0f), (d.Order(item), d.Alpha(marker)));
            }
            Assert.Equal(!placed, d.Has<PlacementDrag>(item));
            if (rig.HasArrow) Assert.Equal(0, d.Alpha("Arrow"));
        }
    }
}
