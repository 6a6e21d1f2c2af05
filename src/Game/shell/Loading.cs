using System.Collections;
using HouseCrew.AdNetworks;
using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// The open-ad scene's hop: once the ad manager says go, the app-open ad after 8 s and the main menu
/// after 10 s. Past the scene's first 2 s a tap or key brings the next of those on at once, as if its
/// delayed call had come: first the app-open ad (the menu then 2 s later), then the menu.
/// </summary>
public class Loading : Script
{
    const float AdAfter = 8f, MenuAfter = 10f;

    /// <summary>
    /// Seconds to wait for the ad manager's word before going on to the menu anyway (no ad manager, or
    /// network A never starts). Real time, as the ad manager's own timers: it goes on while the game
    /// stands still behind an ad, but time spent answering a consent form does not count.
    /// </summary>
    public float handOffTimeout = 15f;
    bool _handedOff, _adAsked, _left;
    float _startedAt;

    protected override void Start()
    {
        _startedAt = Time.GameTime;
        StartRoutine(WaitForHandOff(), nameof(WaitForHandOff));
    }

    /// <summary>Called by the ad manager when network A has started, or at once when offline.</summary>
    public void StartOpenAd()
    {
        _handedOff = true;
        Invoke(nameof(ChangeScene), MenuAfter);
        Invoke(nameof(ShowOpenAd), AdAfter);
    }

    public void ShowOpenAd()
    {
        _adAsked = true;
        PlimAdHandler.ShowOpenAd();
    }

    public void ChangeScene()
    {
        _left = true;
        Runtime.LoadScene("mainmenu");
    }

    protected override void Update()
    {
        // before the ad manager's word there is no step to bring on: the ad must still be asked for
        if (!_handedOff || _left || Time.GameTime - _startedAt < LaunchSkip.After || !LaunchSkip.Pressed(Runtime)) return;
        CancelInvoke();
        if (_adAsked) ChangeScene();
        else
        {
            ShowOpenAd();
            Invoke(nameof(ChangeScene), MenuAfter - AdAfter);
        }
    }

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
