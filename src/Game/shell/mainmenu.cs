using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// The main menu: the title flies in, then play and rate pulse; play hands over to the loading screen,
/// rate opens the store page, the back key brings the exit dialog, and the privacy panel opens and closes.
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
    }

    public void step4()
    {
        // a back press or the privacy button during the intro got there first: the buttons stay off under it
        if (!dialogShown && !(Policy?.ActiveSelf ?? false))
        {
            EnableButton("rate", true);
            EnableButton("play", true);
        }
        Pulse("rate", 1.2f, 1.2f, delay: 0.5f);
        Pulse("play", 1.2f, 1.2f, delay: 0.5f);
        Tween.RotateTo(Obj("ratestar"), new TweenArgs { Z = 1080, Speed = 5, Loop = LoopType.Loop });
    }

    public void rate_us() => StorePage.Open(Runtime);

    public void loadscene()
    {
        EnableButton("play", false);
        PrivacyButton.Enabled = false;
        EnableButton("rate", false);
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
        Policy?.SetActive(false);
        CloseBtns?.SetActive(false);
        MenuButtons(true);
        check = true;
    }

    /// <summary>The privacy panel's way out; the exit dialog's "no" is a button of its own.</summary>
    public Want? Wanted() =>
        Policy is { ActiveSelf: true } && CloseBtns is { ActiveInHierarchy: true } close ? Want.TapUi(close, priority: 10) : null;

    UIButton PrivacyButton => Need<UIButton>("PrivacyPolicies");

    void MenuButtons(bool on)
    {
        EnableButton("play", on);
        EnableButton("rate", on);
        PrivacyButton.Enabled = on;
    }
}
