using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>The splash: hands ad network B the consent answer, then goes on to the open-ad scene after 8 s.</summary>
public sealed class Appoen : GameScript
{
    protected override void Start()
    {
        PlimAdHandler.initializeSDK(true);
        Invoke(nameof(ShowOpenAd), 5f);
        Invoke(nameof(ChangeScene), 8f);
    }

    /// <summary>The app-open ad is asked for in the open-ad scene instead.</summary>
    public void ShowOpenAd() { }

    public void ChangeScene() => Runtime.LoadScene(1);
}
