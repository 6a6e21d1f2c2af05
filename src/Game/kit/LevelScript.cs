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

    /// <summary>"play the sounds greetG and taskT; play the particles prA and prB": a level's closing cheer.</summary>
    protected void ClosingCheer(int greet, int task, int burstA, int burstB)
    {
        PlaySound("greet" + greet);
        PlaySound("task" + task);
        PlayParticles("pr" + burstA);
        PlayParticles("pr" + burstB);
    }

    protected sealed override void Start() => SceneStart();

    // every level has the way home and the pause key in its corner (made with the scene, so its art is ready with it)
    protected override void OnEnable() => HomeButton.Put(Runtime);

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
        Pulse(next, 1.09f, 1.05f, 1);
        // the button's own collider, if the scene gave it one (else the button makes one when it starts)
        if (next.GetComponent<BoxCollider>() is { } box) box.Enabled = true;
        EnableButton("next");
    }

    public void btn_next()
    {
        // a second tap finds the button off, so only one load starts
        DisableButton("next");
        GM.sceneNumber = NextScene;
        Runtime.LoadScene("LoadingScene");
    }
}
