using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// The privacy panel's "change your choice" button: opens the consent options of the ad manager, which
/// lives on an object that survives scene loads and so cannot be named by the menu's scene file.
/// </summary>
public sealed class PrivacyOptions : GameScript
{
    public void OpenPrivacyOptions()
    {
        var ads = AdCalls.instance;
        if (ads == null || ads.IsDestroyed || ads.Runtime != Runtime)
        {
            LogError("privacy options: no ad manager is running");
            return;
        }
        ads.OpenPrivacyOptions();
    }
}
