using HouseCrew.AdNetworks;

namespace HouseCrew.Game;

/// <summary>
/// The game's one door to its ads: a method per ad moment, each forwarded to the ad manager (or
/// nothing where the game has no such ad), and network B's consent data handed over once per launch.
/// Before an ad manager exists the forwarding methods do nothing.
/// </summary>
public static class PlimAdHandler
{
    static int _quitRegistered;

    /// <summary>Hands network B the player's consent; only the first call of a launch counts.</summary>
    public static void initializeSDK(bool consent)
    {
        if (GameConstants.firstTimeCheck) return;
        GameConstants.firstTimeCheck = true;
        var gdpr = new BriskMetaData("gdpr");
        gdpr.Set("consent", consent);
        AdPlatform.HandToBrisk(gdpr);
    }

    /// <summary>The host runs this once when the application has started.</summary>
    public static void RunOnStart()
    {
        if (Interlocked.Exchange(ref _quitRegistered, 1) == 1) return;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Quit();
    }

    public static void Quit() { }

    public static void hideBanner() => Manager?.RemoveBanner();

    public static void showPlayButtonInterstitial() => Manager?.showInterstitial();
    public static void showExitInterstitial() => Manager?.showInterstitial();
    public static void showSuccessInterstitial() => Manager?.showInterstitial();
    public static void showFailureInterstitial() => Manager?.showInterstitial();
    public static void showPauseInterstitial() => Manager?.showInterstitial();

    public static void showBanner() { }

    public static void ShowOpenAd() => Manager?.ShowAppOpenAd();

    public static void showMREC() => Manager?.showBigBanner();
    public static void hideMREC() => Manager?.hideBigBanner();

    public static void loadRewaredVideo() { }
    public static void showRewardedVideo() { }

    static AdCalls? Manager => AdCalls.instance is { IsDestroyed: false } m ? m : null;
}
