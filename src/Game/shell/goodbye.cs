using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// The goodbye when the play time a grown-up set is up: the crew waves in front of the house at
/// dusk, the music fades, one spoken line, and then the menu, where play rests until a grown-up wakes it.
/// Nothing here can be tapped; it goes on by itself.
/// </summary>
#pragma warning disable CS8981 // the scene names the script in lower case
public sealed class goodbye : GameScript
#pragma warning restore CS8981
{
    public const string Scene = "goodbye";
    /// <summary>Seconds until the menu.</summary>
    public float menuAfter = 6.5f;
    public float fadeSeconds = 2.5f;

    // the house wears the colours the child chose, as in the opening
    protected override void Awake() => ShowChosenColours();

    protected override void Start()
    {
        Log("goodbye: play time is up");
        BgSoundController.Of(Runtime)?.FadeOut(fadeSeconds);
        Wave("arm1", 0);
        Wave("arm2", 0.25f);
        Pulse("star1", 1.25f, 1.25f, 1.1f);
        Pulse("star2", 1.2f, 1.2f, 1.4f);
        Invoke(nameof(say), 0.8f);
        Invoke(nameof(home), menuAfter);
    }

    void Wave(string arm, float delay)
    {
        var a = Obj(arm);
        a.LocalRotationZ = 12;
        Tween.RotateTo(a, new TweenArgs { Z = -22, Time = 0.42f, Delay = delay, Ease = Ease.EaseInOutSine, Loop = LoopType.PingPong, OnComplete = "" });
    }

    public void say() => PlaySound("bye");

    public void home() => Runtime.LoadScene("mainmenu");

    protected override void Update() => Platform.Orientation = ScreenOrientation.LandscapeLeft;
}
