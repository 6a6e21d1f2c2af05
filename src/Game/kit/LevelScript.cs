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

    /// <summary>
    /// A level played in two views, at the end of one: "after the first view, pan the camera to (x, y)
    /// in 2 s, then STEP; after the second, say so and call FINISH after 0.5 s".
    /// </summary>
    protected void PanOrFinish(int viewsDone, float x, float y, string then, string finish = nameof(loadscene), string said = "loadscene")
    {
        if (viewsDone == 1)
        {
            Move("spxCamera", x, y, 2, Ease.Linear, then);
            return;
        }
        Log(said);
        After(0.5f, finish);
    }

    /// <summary>"switch B off and load S through the loading screen": a second tap finds B off, so only one load starts.</summary>
    protected void LeaveBy(string button, string scene)
    {
        DisableButton(button);
        GoThroughLoading(scene);
    }

    protected sealed override void Start() => SceneStart();

    // every level has the way home and the pause key in its corner (made with the scene, so its art is ready with it),
    // and a hand that shows a child who waits what to do
    protected override void OnEnable()
    {
        // a still picture of the level (the corner's level pictures) shows the level alone
        if (StillPicture.Asked(Runtime)) return;
        HomeButton.Put(Runtime);
        HintHand.For(Runtime).Watch(this);
    }

    protected override void Update() => LockLandscape();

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

    public void btn_next() => LeaveBy("next", NextScene);
}
