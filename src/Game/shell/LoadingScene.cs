using System.Numerics;
using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// The loading screen between scenes: the bar fills to 0.99 in 4 s beside the medium rectangle, the
/// interstitial is asked for, and 0.075 s later the scene stored in the shared state loads.
/// </summary>
public sealed class LoadingScene : GameScript
{
    public const string FallbackScene = "mainmenu";
    /// <summary>Where the chain goes instead once the play time a grown-up set is up.</summary>
    public const string GoodbyeScene = "goodbye";

    public UIImage? fillBar;
    public GameObject? loading;
    public GameObject? loadingAd;
    public static int sceneInd;
#pragma warning disable CS0169 // kept as the scene knows it; nothing uses it
    Vector3 location;
#pragma warning restore CS0169

    protected override void OnEnable()
    {
        if (Platform.Reachability != NetworkReachability.NotReachable)
        {
            loadingAd?.SetActive(true);
            loading?.SetActive(false);
        }
        FillBarFilling();
        PlimAdHandler.showMREC();
    }

    protected override void Start() { }

    public void FillBarFilling()
    {
        var bar = Bar;
        bar.FillAmount = 0;
        Tween.ValueTo(GameObject, 0, 0.99f, 4f, Ease.Linear, v => bar.FillAmount = v, BarNearlyFull);
    }

    void BarNearlyFull()
    {
        if (IsDestroyed) return;
        // a grown-up answering the gate (a tap on the medium rectangle) is not cut short by the next scene
        if (ParentalGate.Showing(Runtime) is { } gate)
        {
            gate.Closed += BarNearlyFull;
            return;
        }
        loadingAd?.SetActive(false);
        loading?.SetActive(false);
        PlimAdHandler.hideMREC();
        PlimAdHandler.showSuccessInterstitial();
        GameManager.Instance.currentaddnumber = false;
        ComplateLoading();
    }

    public void ComplateLoading()
    {
        var bar = Bar;
        Tween.ValueTo(GameObject, bar.FillAmount, 1f, 0.075f, Ease.Linear, v => bar.FillAmount = v, LoadStoredScene);
    }

    void LoadStoredScene()
    {
        var next = GameManager.Instance.sceneNumber;
        if (string.IsNullOrEmpty(next) || !Runtime.SceneExists(next))
        {
            // a child must never be left on a full bar: go home instead
            LogError($"LoadingScene: no scene '{next ?? "(none)"}' to load, going to {FallbackScene}");
            next = FallbackScene;
        }
        // the level that was in progress is done; instead of the next one, the crew says goodbye
        if (FamilySettings.Of(Runtime).TimeIsUp && next != GoodbyeScene && Runtime.SceneExists(GoodbyeScene))
        {
            Log($"play time is up: {GoodbyeScene} instead of {next}");
            next = GoodbyeScene;
        }
        Runtime.LoadScene(next);
    }

    UIImage Bar => fillBar ?? throw new InvalidOperationException("LoadingScene has no fillBar");
}
