using HouseCrew.AdNetworks;
using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// The privacy panel's "change your choice" button: opens the consent options of the ad manager, which
/// lives on an object that survives scene loads and so cannot be named by the menu's scene file.
/// The button is offered only where the consent step applies, as network A asks of its own button.
/// </summary>
public sealed class PrivacyOptions : GameScript
{
    public GameObject? choiceButton;
    /// <summary>The toggle's pictures: consent given, and not given (refused or not yet answered).</summary>
    public string choiceOn = "choice", choiceOff = "choice_off";

    protected override void OnEnable()
    {
        choiceButton?.SetActive(ChoiceOffered);
        ShowStoredChoice();
    }

    // the answer can change on the options form while the panel is open, so the toggle follows it every frame
    protected override void Update() => ShowStoredChoice();

    void ShowStoredChoice()
    {
        if (choiceButton is not { ActiveSelf: true } || choiceButton.GetComponent<UIImage>() is not { } image) return;
        bool given = AdPlatform.Current is { } ads && ads.Runtime == Runtime && ads.Orvane.Consent.ConsentGiven == true;
        image.Sprite = given ? choiceOn : choiceOff;
    }

    public void OpenPrivacyOptions()
    {
        var ads = LiveManager;
        if (ads == null)
        {
            LogError("privacy options: no ad manager is running");
            return;
        }
        ads.OpenPrivacyOptions();
    }

    AdCalls? LiveManager => AdCalls.instance is { IsDestroyed: false } m && m.Runtime == Runtime ? m : null;

    bool ChoiceOffered =>
        LiveManager != null && AdPlatform.Current is { } ads && ads.Runtime == Runtime && ads.Orvane.Consent.PrivacyOptionsRequired;
}
