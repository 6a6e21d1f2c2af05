using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// The splash: hands ad network B the consent answer, then goes on to the open-ad scene after 8 s,
/// or at a tap or key once its first 2 s are over.
/// </summary>
public sealed class Appoen : GameScript
{
    float _startedAt;
    bool _left;

    protected override void Start()
    {
        _startedAt = Time.GameTime;
        PlimAdHandler.initializeSDK(true);
        Invoke(nameof(ShowOpenAd), 5f);
        Invoke(nameof(ChangeScene), 8f);
    }

    protected override void Update()
    {
        if (_left || Time.GameTime - _startedAt < LaunchSkip.After || !LaunchSkip.Pressed(Runtime)) return;
        // as if the delayed call had come now (the one at 5 s does nothing)
        CancelInvoke();
        ChangeScene();
    }

    /// <summary>The app-open ad is asked for in the open-ad scene instead.</summary>
    public void ShowOpenAd() { }

    public void ChangeScene()
    {
        _left = true;
        Runtime.LoadScene(1);
    }
}
