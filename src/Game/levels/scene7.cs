using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// Level 7: the house is furnished item by item. Seven garden things come to the front path, the camera
/// pans up to the open house for eleven pieces of furniture, then the delivery parcels are tapped one at
/// a time for the last six. The walls keep the colours chosen in level 6.
/// </summary>
public sealed class scene7 : LevelScript
{
    /// <summary>The parcel rack, shown when the third stage begins.</summary>
    public GameObject? bgz;

    // the parcel button of the current third-stage item; bt5 serves the last two
    int size;

    protected override string NextScene => "scene8";

    static string Current => "item" + GM.count;
    string Button => "bt" + size;

    // before the first frame: the walls wear level 6's paint (or the first colour when it never ran)
    protected override void Awake()
    {
        Log("awake");
        ShowChosenColours();
    }

    /// <summary>Views finished: after the first (the garden) the camera pans up to the open house, after the second the parcels come.</summary>
    int ViewsDone { get => GM.counter; set => GM.counter = value; }

    protected override void SceneStart()
    {
        size = 0;
        GM.count = 0;
        ViewsDone = 0;
        step1();
    }

    public void step1()
    {
        GM.count++;
        if (GM.count <= 7) Spring(Current, 2.54f, -5.25f, nameof(step2));
        else Spring(Current, -0.12f, -2.99f, nameof(step2));
    }

    public void step2() => Offer();

    public void step3()
    {
        int n = GM.count;
        if (n < 7 || (n >= 8 && n <= 17)) After(0.5f, nameof(step1));
        else if (n == 7 || n == 18) After(0.5f, nameof(step));
    }

    public void step()
    {
        if (++ViewsDone == 1)
        {
            // the painted front comes off in a puff so the rooms behind it can be furnished
            Obj("front").SetActive(false);
            PlayParticles("frontoff");
        }
        PanOrFinish(ViewsDone, 0, -1.15f, nameof(step1), finish: nameof(step4));
    }

    public void step4()
    {
        (bgz ?? throw new InvalidOperationException("scene7.bgz is not set")).SetActive(true);
        After(0.1f, nameof(step5));
    }

    public void step5()
    {
        size++;
        GM.count++;
        Log(size.ToString());
        if (size > 5) size = 5;
        EnableButton(Button);
        EnableAnimator(Button);
    }

    public void step6()
    {
        DisableButton(Button);
        DisableAnimator(Button);
        Spring(Current, -0.45f, -1.9f, nameof(step7));
    }

    public void step7() => Offer();

    public void step8()
    {
        if (GM.count > 23)
        {
            Log("loadscene final");
            After(0.5f, nameof(loadscene));
        }
        else
        {
            After(0.5f, nameof(step5));
        }
    }

    // the arrived item pulses and can be picked up
    void Offer()
    {
        Pulse(Current);
        Add<drag7>(Current);
    }
}

/// <summary>Level 7's drag: an item onto its faint place; the hint arrow is moved along but never shown.</summary>
public sealed class drag7 : PlacementDrag
{
    protected override bool PointsArrow => true;
    protected override bool ShowsPointedArrow => false;

    protected override void LevelStep()
    {
        var level = Level<scene7>();
        if (GM.count <= 18) level.step3();
        if (GM.count >= 19) level.step8();
    }
}
