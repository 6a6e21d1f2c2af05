using System.Collections;
using HouseCrew.AdNetworks;
using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>The open-ad scene's hop: once the ad manager says go, the app-open ad after 8 s and the main menu after 10 s.</summary>
public class Loading : Script
{
    /// <summary>
    /// Seconds to wait for the ad manager's word before going on to the menu anyway (no ad manager, or
    /// network A never starts). Real time, as the ad manager's own timers: it goes on while the game
    /// stands still behind an ad, but time spent answering a consent form does not count.
    /// </summary>
    public float handOffTimeout = 15f;
    bool _handedOff;

    protected override void Start() => StartRoutine(WaitForHandOff(), nameof(WaitForHandOff));

    /// <summary>Called by the ad manager when network A has started, or at once when offline.</summary>
    public void StartOpenAd()
    {
        _handedOff = true;
        Invoke(nameof(ChangeScene), 10f);
        Invoke(nameof(ShowOpenAd), 8f);
    }

    public void ShowOpenAd() => PlimAdHandler.ShowOpenAd();

    public void ChangeScene() => Runtime.LoadScene("mainmenu");

    static readonly WaitForSecondsRealtime NextFrame = new(0);

    // the player must never be held here for good
    IEnumerator WaitForHandOff()
    {
        float waited = 0;
        while (!_handedOff)
        {
            if (waited >= handOffTimeout)
            {
                LogError($"Loading: no word from the ad manager after {handOffTimeout:0.#} s, going on to the main menu");
                ChangeScene();
                yield break;
            }
            yield return NextFrame;
            if (!AdFormShowing) waited += MathF.Min(Time.RealDelta, Time.MaxDelta);
        }
    }

    bool AdFormShowing => AdPlatform.Current is { } ads && ads.Runtime == Runtime && ads.Overlay.BlocksInput && !ads.Overlay.FullScreenShowing;
}
