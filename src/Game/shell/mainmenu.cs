using System.Numerics;
using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// The main menu: the title flies in, then play and rate pulse; play hands over to the loading screen,
/// rate opens the store page, the back key brings the exit dialog, and the privacy panel opens and closes.
/// The grown-ups' corner opens behind the parental gate. Once the play time a grown-up set is up, play
/// rests (grey, asleep) until a grown-up passes the gate.
/// </summary>
#pragma warning disable CS8981 // the scene names the script in lower case
public sealed class mainmenu : GameScript, IWants
#pragma warning restore CS8981
{
#pragma warning disable CS0414 // kept as the scene knows it; nothing reads it
    bool isOk;
#pragma warning restore CS0414
    public GameObject? fill;
    public GameObject? lod;
    public GameObject? Policy;
    public GameObject? CloseBtns;
    /// <summary>The back key may open the exit dialog.</summary>
    bool check;
    /// <summary>The exit dialog is on screen (from the back key until no).</summary>
    bool dialogShown;
    /// <summary>Play rests: the play time is up.</summary>
    bool resting;
    bool introDone;
    GrownUpsCorner? corner;

    public const string PlaySprite = "play", RestingPlaySprite = "play_rest";

    internal bool Resting => resting;

    internal bool BackArmed => check;

    protected override void Awake()
    {
        var cam = Runtime.MainCamera;
        if (cam != null) cam.Aspect = 1.5f;
        isOk = false;
    }

    protected override void Start()
    {
        Spring("txt", -2.65f, 0.68f, nameof(step4));
        check = true;
        resting = FamilySettings.Of(Runtime).TimeIsUp;
        if (resting) ShowRest();
    }

    public void step4()
    {
        introDone = true;
        // a back press, the privacy button or the corner during the intro got there first: the buttons stay off under it
        if (!dialogShown && !(Policy?.ActiveSelf ?? false) && corner == null)
        {
            EnableButton("rate", true);
            EnableButton("play", true);
        }
        Pulse("rate", 1.2f, 1.2f, delay: 0.5f);
        // a resting play button lies still
        if (!resting) Pulse("play", 1.2f, 1.2f, delay: 0.5f);
        Tween.RotateTo(Obj("ratestar"), new TweenArgs { Z = 1080, Speed = 5, Loop = LoopType.Loop });
    }

    void ShowRest()
    {
        var play = Obj("play");
        SpriteOf(play).Sprite = resting ? RestingPlaySprite : PlaySprite;
        if (resting)
        {
            Tween.Stop(play);
            play.LocalScale = Vector3.One;
        }
        else if (introDone) Pulse("play", 1.2f, 1.2f, delay: 0.5f);
    }

    public void rate_us() => StorePage.Open(Runtime);

    public void loadscene()
    {
        if (resting)
        {
            // only a grown-up wakes play
            Log("main menu: play is resting; the parental gate");
            ParentalGate.Open(Runtime, () => FamilySettings.Of(Runtime).Wake(), strayTapCloses: true);
            return;
        }
        EnableButton("play", false);
        PrivacyButton.Enabled = false;
        EnableButton("rate", false);
        CornerButton.Enabled = false;
        check = false;
        Invoke(nameof(pcl), 1.5f);
    }

    public void pcl() => GoThroughLoading("scene1");

    protected override void Update()
    {
        if (check && Input.BackKeyUp && !(Policy?.ActiveSelf ?? false))
        {
            check = false;
            dialogShown = true;
            Move("dialoge", 0, 0, 1.5f, Ease.EaseOutElastic);
            MenuButtons(false);
        }
        LockLandscape();
        // the play time can run out on the menu, and a grown-up can wake play
        if (FamilySettings.Of(Runtime).TimeIsUp != resting)
        {
            resting = !resting;
            ShowRest();
        }
    }

    public void Noo()
    {
        check = true;
        dialogShown = false;
        Move("dialoge", 10.6f, 0, 1.5f, Ease.EaseOutElastic);
        MenuButtons(true);
    }

    public void Yess() => Platform.Quit();

    public void PrivacyPolicy()
    {
        Policy?.SetActive(true);
        CloseBtns?.SetActive(true);
        check = false;
        MenuButtons(false);
    }

    public void CloseBtn()
    {
        if (corner is { Hidden: true } c)
        {
            // opened from the corner: back to the corner
            Policy?.SetActive(false);
            CloseBtns?.SetActive(false);
            c.Show();
            return;
        }
        Policy?.SetActive(false);
        CloseBtns?.SetActive(false);
        MenuButtons(true);
        check = true;
    }

    /// <summary>The grown-ups' corner button: the corner opens only behind the parental gate.</summary>
    public void GrownUps()
    {
        if (corner != null || !CornerButton.Enabled) return;
        // the corner holds the play time: a stray tap beside the keys closes its gate
        ParentalGate.Open(Runtime, OpenCorner, strayTapCloses: true);
    }

    void OpenCorner()
    {
        check = false;
        MenuButtons(false);
        corner = GrownUpsCorner.Open(Runtime, () =>
        {
            corner = null;
            MenuButtons(true);
            check = true;
        }, PrivacyPolicy);
    }

    /// <summary>The privacy panel's way out; the exit dialog's "no" is a button of its own.</summary>
    public Want? Wanted() =>
        Policy is { ActiveSelf: true } && CloseBtns is { ActiveInHierarchy: true } close ? Want.TapUi(close, priority: 10) : null;

    UIButton PrivacyButton => Need<UIButton>("PrivacyPolicies");
    UIButton CornerButton => Need<UIButton>("GrownUps");

    void MenuButtons(bool on)
    {
        EnableButton("play", on);
        EnableButton("rate", on);
        PrivacyButton.Enabled = on;
        CornerButton.Enabled = on;
    }
}
