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

    protected override void OnEnable() => choiceButton?.SetActive(ChoiceOffered);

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
