using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>Level 10: nine things for the garden party, all there from the start, placed in any order.</summary>
public sealed class scene10 : LevelScript
{
    protected override string NextScene => "scene11";

    // before the first frame: the walls wear level 6's paint
    protected override void Awake() => ShowChosenColours();

    protected override void SceneStart()
    {
        GM.count = 0;
        step1();
    }

    public void step1()
    {
        for (int i = 1; i <= 9; i++) Add<drag10>("item" + i);
    }

    // the things each board holds at the start
    static readonly int[] LeftBoard = [1, 2, 4, 6], RightBoard = [3, 5, 7, 8, 9];

    public void step2()
    {
        GM.count++;
        // a board with nothing left on it slides down out of the picture
        if (AllPlaced(LeftBoard)) Move("trayl", -4.85f, -6.0f, 0.6f, Ease.EaseInSine);
        if (AllPlaced(RightBoard)) Move("trayr", 5.05f, -6.0f, 0.6f, Ease.EaseInSine);
        if (GM.count == 9)
        {
            Log("loadscene");
            After(0.5f, nameof(loadscene));
        }
    }

    bool AllPlaced(int[] things) => things.All(n => AlphaOf("item" + n + "a") >= 1);
}

/// <summary>Level 10's drag: an item onto its faint place, no hint arrow.</summary>
public sealed class drag10 : PlacementDrag
{
    protected override void LevelStep() => Level<scene10>().step2();
}
