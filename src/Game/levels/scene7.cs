using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// Level 7: the house is furnished item by item. Seven garden things come to the lawn and go to the
/// garden at the house's left, the camera pans to the open house for eleven pieces of furniture, then
/// the delivery parcels are tapped one at a time for the last six. The walls keep the colours chosen in
/// level 6.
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

    // where each thing waits, standing on the ground there: the lawn in front of the house, then the
    // floor inside, at the door and where the parcels are unpacked
    static readonly (float X, float Ground) OnTheLawn = (-2.4f, -6.0f), AtTheDoor = (-0.12f, -3.78f), ByTheShelf = (-0.45f, -3.78f);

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
        SpringOnto(Current, GM.count <= 7 ? OnTheLawn : AtTheDoor, nameof(step2));
    }

    // the thing springs to the spot with its foot on the ground there, not hanging in the air
    void SpringOnto(string item, (float X, float Ground) spot, string then)
    {
        float half = SpriteOf(item).DrawSize.Y * Obj(item).LocalScale.Y / 2;
        Spring(item, spot.X, spot.Ground + half, then);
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
        // the open house with the chimney clear of the banner at the top of the screen
        PanOrFinish(ViewsDone, 0, -0.95f, nameof(step1), finish: nameof(step4));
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
        // only the parcel that opens glows and wiggles
        EnableAnimator(Button);
    }

    public void step6()
    {
        DisableButton(Button);
        RestAnimator(Button);
        // an opened parcel leaves the shelf; the last one holds two things
        if (size < 5 || GM.count == 24) Hide(Obj(Button).FindChild("art")!);
        SpringOnto(Current, ByTheShelf, nameof(step7));
    }

    public void step7() => Offer();

    public void step8()
    {
        if (GM.count > 23)
        {
            Log("loadscene final");
            // the empty shelf rolls away before the next button shows
            Move("rack", 9.8f, -0.75f, 0.8f, Ease.EaseInSine);
            After(0.8f, nameof(loadscene));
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
