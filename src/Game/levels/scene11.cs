using System.Numerics;
using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// Level 11, the opening of the finished house: the scissors come in and are dragged to the ribbon, they
/// snip, the scissors drop away while the two ribbon halves part, and after the last praise the end
/// buttons swing in: replay the game, go home, rate it. There is no next button.
/// </summary>
public sealed class scene11 : LevelScript
{
    // no next button: replay starts the game over at level 1
    protected override string NextScene => "scene1";

    internal const float EndButtonsX = 5.3f;

    // the surfaces wear the colours chosen in level 6 from the very first frame
    protected override void Awake()
    {
        Log("awake");
        ShowChosenColours();
    }

    protected override void SceneStart() => Move("siz", 3.71f, -0.95f, then: nameof(step1));

    public void step1()
    {
        Show("Arrow1");
        Pulse("siz", 1.07f, 1.07f, 1);
        Add<drag11>("siz");
    }

    public void step2()
    {
        PlayAnim("siz");
        After(1, nameof(step2a));
    }

    // the scissors drop away out of the picture, not onto the door and its mat
    public void step2a()
    {
        Move("siz", 0.009f, -6.4f, 1, Ease.EaseInSine, then: nameof(step3));
        Move("op", 5.83f, -2.01f, then: "");
        Move("gr", -5.71f, -2.01f, then: "");
    }

    public void step3()
    {
        PlaySound("task9");
        // the house is open: the fanfare takes over from the level music
        BgSoundController.Of(Runtime)?.Change("fanfare", loop: false, fadeSeconds: 0.3f);
        PlayParticles("pr9");
        PlayParticles("pr6");
        PlayParticles("pr7");
        PlayParticles("pr10");
        EnableButton("replay");
        EnableButton("rateus");
        EnableButton("home");
        // right of the house and its balloons, left of the ribbon's post
        Move("replay", EndButtonsX, 1.046f, 2.003f, Ease.EaseInOutElastic, then: "");
        Move("rateus", EndButtonsX, -0.28f, 2.003f, Ease.EaseInOutElastic, then: "");
        Move("home", EndButtonsX, -1.81f, 2.003f, Ease.EaseInOutElastic, then: "");
        Pulse("replay", 1.02f, 1.02f, 1);
        Pulse("rateus", 1.02f, 1.02f, 1);
        Pulse("home", 1.02f, 1.02f, 1);
    }

    // each end button switches itself off first, so a second tap starts no second load
    public void ree() => LeaveBy("replay", NextScene);

    public void ho() => LeaveBy("home", "mainmenu");

    // the store page through the same door as the menu's rate button; the level goes on as it was
    public void rate() => StorePage.Open(Runtime);
}

/// <summary>Level 11's drag: the scissors, snapped onto the ribbon the moment they enter the cutting area.</summary>
public sealed class drag11 : ToolDrag
{
    static readonly DropRect RibbonZone = new(-0.847f, -2.701f, 0.8f, -1.609f);

    protected override ToolRow[] Table() =>
    [
        new("siz")
        {
            ArrowAt = ToolRow.At(-0.037f, -1.4003f), Held = [OrderOf.Own(107)], PickupArrow = "Arrow1", Released = [OrderOf.Own(8)],
            Zone = RibbonZone, Placed = Snipped,
        },
    ];

    void Snipped()
    {
        GameObject.LocalPosition = new Vector3(-0.0196f, -2.20002f, 0);
        SetOrder(GameObject, 11);
        PlaySound("snip");
        Level<scene11>().step2();
        Log("bow;_drag");
        Hide("Arrow");
        Hide("Arrow1");
    }
}
