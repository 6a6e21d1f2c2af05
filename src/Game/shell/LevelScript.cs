using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// The frame every level follows: its scene start (counter resets, first step), the landscape lock each
/// frame, the next-button reveal in <see cref="loadscene"/> and the hand-over in <see cref="btn_next"/>.
/// A level adds its own steps, its closing cues and the name of the scene that follows it.
/// </summary>
public abstract class LevelScript : GameScript
{
    /// <summary>The scene the next button leads to, through the loading screen.</summary>
    protected abstract string NextScene { get; }

    /// <summary>Scene start: the level's resets, then its first step.</summary>
    protected abstract void SceneStart();

    /// <summary>What the level plays or stops before the next button is revealed.</summary>
    protected virtual void ClosingActions() { }

    protected sealed override void Start() => SceneStart();

    protected override void Update() => Platform.Orientation = ScreenOrientation.LandscapeLeft;

    public void loadscene()
    {
        ClosingActions();
        RevealNext();
    }

    void RevealNext()
    {
        var next = Obj("next");
        SetColor(next, 255, 255, 255, 255);
        // the pulse names no method: it swells for as long as the scene lives
        ScaleTo(next, new TweenArgs { X = 1.09f, Y = 1.05f, Time = 1, Loop = LoopType.PingPong, OnComplete = "" });
        ButtonOf("next").Enabled = true;
    }

    public void btn_next()
    {
        // a second tap finds the button off, so only one load starts
        ButtonOf("next").Enabled = false;
        GM.sceneNumber = NextScene;
        Runtime.LoadScene("LoadingScene");
    }
}
