/*
 * Starts each level after the painting one with colours already set in GameManager, and checks
 * that the wall sprites d and c carry the chosen numbers, both straight after the start and one
 * frame later.
 */
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Game.Tests.Levels;

public class ChosenColoursTests
{
    /// <summary>Every level after the painting one, with the colours a child might have picked there.</summary>
    public static TheoryData<string, int, int> LevelsAfterPainting()
    {
        var rows = new TheoryData<string, int, int>();
        foreach (var scene in new[] { "scene7", "scene8", "scene9", "scene10", "scene11" })
        {
            // The two numbers differ in each row, so swapped colours would show: 3 and 2 must give
            // d3 and c2.
            rows.Add(scene, 3, 2);
            rows.Add(scene, 4, 1);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(LevelsAfterPainting))]
    public void The_walls_wear_the_colours_chosen_in_level_6_from_the_first_frame(string scene, int clr1, int clr2)
    {
        var d = TestGame.Start(scene, beforeLoad: () => (GameManager.Instance.clr1, GameManager.Instance.clr2) = (clr1, clr2));
        Assert.Equal(("d" + clr1, "c" + clr2), (d.Comp<SpriteRenderer>("d").Sprite, d.Comp<SpriteRenderer>("c").Sprite));
        d.Frame();
        Assert.Equal(("d" + clr1, "c" + clr2), (d.Comp<SpriteRenderer>("d").Sprite, d.Comp<SpriteRenderer>("c").Sprite));
        Assert.Empty(d.Log.Errors);
    }
}
