using System.Numerics;
using System.Runtime.CompilerServices;
using HouseCrew.Engine;

[assembly: InternalsVisibleTo("Game.Tests")]
[assembly: InternalsVisibleTo("HouseCrew.Game.Tests")]

namespace HouseCrew.Game;

/// <summary>
/// The vocabulary every game script speaks, one helper per phrase a level step is written in:
/// objects by name, cues, looks, switches, moves with a `then` step, pulses, arrows, praise and the
/// hand-over to the loading screen.
/// A name the scene lacks stops the step with a logged fault; nothing here throws past the runtime.
/// </summary>
public abstract class GameScript : Script
{
    protected static GameManager GM => GameManager.Instance;

    /// <summary>The level script on the object named like the level (`scene4` ...), to call its steps.</summary>
    protected T Level<T>() where T : Script => Need<T>(typeof(T).Name);

    // ---- cues ----

    protected void PlaySound(string cue) => Need<AudioSource>(cue).Play();
    protected void StopSound(string cue) => Need<AudioSource>(cue).Stop();
    protected void PlayParticles(string cue) => Need<ParticleEmitter>(cue).Play();
    protected void StopParticles(string cue) => Need<ParticleEmitter>(cue).Stop();
    protected void PlayAnim(string name) => Need<SpriteAnimation>(name).Play();
    protected void StopAnim(string name) => Need<SpriteAnimation>(name).Stop();

    /// <summary>"play the praise cue set N".</summary>
    protected void PraiseWith(int set) => Praise.Play(this, set);

    /// <summary>"advance the praise rotation".</summary>
    protected void PraiseNext() => Praise.Next(this);

    // ---- looks ----

    protected SpriteRenderer SpriteOf(string name) => Need<SpriteRenderer>(name);
    protected static SpriteRenderer SpriteOf(GameObject go) =>
        go.GetComponent<SpriteRenderer>() ?? throw new MissingComponentException(go.Name, nameof(SpriteRenderer));

    protected void SetColor(string name, float r, float g, float b, float a) => SpriteOf(name).Color = new Color(r, g, b, a);
    protected static void SetColor(GameObject go, float r, float g, float b, float a) => SpriteOf(go).Color = new Color(r, g, b, a);
    protected float AlphaOf(string name) => SpriteOf(name).Color.A;

    /// <summary>"set the colour of X to (1, 1, 1, 1)".</summary>
    protected void Show(string name) => SetColor(name, 1, 1, 1, 1);
    protected static void Show(GameObject go) => SetColor(go, 1, 1, 1, 1);
    /// <summary>"set the colour of X to (1, 1, 1, 0)".</summary>
    protected void Hide(string name) => SetColor(name, 1, 1, 1, 0);
    protected static void Hide(GameObject go) => SetColor(go, 1, 1, 1, 0);
    /// <summary>White at a given alpha (a faint marker is 0.3).</summary>
    protected void Fade(string name, float alpha) => SetColor(name, 1, 1, 1, alpha);

    protected void SetOrder(string name, int order) => SpriteOf(name).Order = order;
    protected static void SetOrder(GameObject go, int order) => SpriteOf(go).Order = order;
    /// <summary>"set the sprite of X to NAME", looked up in X's own collection.</summary>
    protected void SetSprite(string name, string sprite) => SpriteOf(name).Sprite = sprite;

    /// <summary>
    /// The colour-by-number looks: "the sprite named PREFIX followed by N" (`d3` is surface `d` in
    /// colour 3, `paint2` the roller dipped in colour 2), looked up in X's own collection.
    /// </summary>
    protected void SetNumberedSprite(string name, string prefix, int number) => SetSprite(name, prefix + number);

    /// <summary>The house walls in the colours chosen while painting: `d` in `clr1`, `c` in `clr2`.</summary>
    protected void ShowChosenColours()
    {
        SetNumberedSprite("d", "d", GM.clr1);
        SetNumberedSprite("c", "c", GM.clr2);
    }

    // ---- switches ----

    protected spxButton ButtonOf(string name) => Need<spxButton>(name);
    protected void EnableButton(string name, bool on = true) => ButtonOf(name).Enabled = on;
    protected void DisableButton(string name) => EnableButton(name, false);
    protected void EnableAnimator(string name, bool on = true) => Need<Animator>(name).Enabled = on;
    protected void DisableAnimator(string name) => EnableAnimator(name, false);
    /// <summary>Switches a glow off and puts its art back as it was, so no pose stays frozen mid-swell.</summary>
    protected void RestAnimator(string name)
    {
        var a = Need<Animator>(name);
        a.Enabled = false;
        a.Rebind();
    }
    /// <summary>"play the animator state S on X".</summary>
    protected void PlayState(string name, string state) => Need<Animator>(name).Play(state);
    protected void EnableCollider(string name, bool on = true) => Need<BoxCollider>(name).Enabled = on;
    protected void DisableCollider(string name) => EnableCollider(name, false);

    // ---- objects ----

    protected Vector3 PositionOf(string name) => Obj(name).Position;
    protected Vector3 LocalPositionOf(string name) => Obj(name).LocalPosition;
    protected void Place(string name, float x, float y) => Obj(name).Position = new Vector3(x, y, 0);

    /// <summary>"detach X from its parent": it becomes top-level, keeping its world position.</summary>
    protected void Detach(string name) => Obj(name).SetParent(null, keepWorld: true);
    /// <summary>"make X a child of P", keeping its world position.</summary>
    protected void AttachTo(string name, string parent) => Obj(name).SetParent(Obj(parent), keepWorld: true);

    /// <summary>Gives X a drag (or any) script at run time; its home position is where X stands now.</summary>
    protected T Add<T>(string name) where T : Component, new() => Obj(name).AddComponent<T>();

    /// <summary>
    /// Takes a script or collider off its object at once: no further pointer event, physics step or
    /// look-up of this frame reaches it (the removal itself lands at the end of the frame).
    /// </summary>
    public static void RemoveNow(Script caller, Component c)
    {
        c.Enabled = false;
        caller.Destroy(c);
    }

    protected void RemoveNow(Component c) => RemoveNow(this, c);

    // ---- timing ----

    /// <summary>"delayed call of STEP after S s".</summary>
    protected void After(float seconds, string step) => Invoke(step, seconds);

    // ---- moves: "move X to (x, y) in T s, EASE, then STEP" ----

    /// <summary>Moves X to world (x, y) in 1 s, linear, unless told otherwise; `then` is sent to this script's object (every script on it with that method).</summary>
    protected TweenHandle Move(string name, float x, float y, string? then = null) => Move(name, x, y, 1, Ease.Linear, then);

    protected TweenHandle Move(string name, float x, float y, float time, Ease ease = Ease.Linear, string? then = null) =>
        Tween.MoveTo(Obj(name), new TweenArgs { X = x, Y = y, Time = time, Ease = ease, OnComplete = then });

    /// <summary>"move X to (x, y) in 1 s, ease-out-elastic, then STEP": how pieces and tools spring in and out.</summary>
    protected TweenHandle Spring(string name, float x, float y, string? then = null) => Move(name, x, y, 1, Ease.EaseOutElastic, then);

    /// <summary>A move at a speed: every start goes on at the same pace from where the object stands.</summary>
    protected TweenHandle MoveAtSpeed(string name, float x, float y, float speed, string? then = null) =>
        Tween.MoveTo(Obj(name), new TweenArgs { X = x, Y = y, Speed = speed, Ease = Ease.Linear, OnComplete = then });

    protected TweenHandle ScaleTo(string name, float x, float y, float time, Ease ease = Ease.Linear, string? then = null) =>
        Tween.ScaleTo(Obj(name), new TweenArgs { X = x, Y = y, Time = time, Ease = ease, OnComplete = then });

    protected TweenHandle RotateTo(string name, float z, float time, Ease ease = Ease.Linear, string? then = null) =>
        Tween.RotateTo(Obj(name), new TweenArgs { Z = z, Time = time, Ease = ease, OnComplete = then });

    /// <summary>
    /// "pulse X": swells to (x, y) and back without end, default easing, no callback; with a delay the
    /// first swell waits that long.
    /// </summary>
    protected TweenHandle Pulse(string name, float x = 1.072f, float y = 1.072f, float time = 0.5f, float delay = 0) =>
        Pulse(Obj(name), x, y, time, delay);

    protected TweenHandle Pulse(GameObject go, float x = 1.072f, float y = 1.072f, float time = 0.5f, float delay = 0) =>
        Tween.ScaleTo(go, new TweenArgs { X = x, Y = y, Time = time, Delay = delay, Loop = LoopType.PingPong, OnComplete = "" });

    /// <summary>Wheels turning: a linear rotation towards z at a speed, looped.</summary>
    protected void Spin(float toZ, float speed, params string[] names)
    {
        foreach (var n in names)
            Tween.RotateTo(Obj(n), new TweenArgs { Z = toZ, Speed = speed, Ease = Ease.Linear, Loop = LoopType.Loop });
    }

    protected void StopTweens(params string[] names) { foreach (var n in names) Tween.Stop(Obj(n)); }
    protected void PauseTweens(string name) => Tween.Pause(Obj(name));
    protected void ResumeTweens(string name) => Tween.Resume(Obj(name));

    // ---- hint arrows ----

    /// <summary>"set the colour of Arrow to (1, 1, 1, 1)": shows a hint arrow where it stands.</summary>
    protected void ShowArrow(string arrow = "Arrow") => Show(arrow);
    protected void HideArrow(string arrow = "Arrow") => Hide(arrow);

    /// <summary>"point the hint arrow at (x, y)": the re-pointing sequence with a downward bounce.</summary>
    protected void PointArrow(float x, float y, bool show = true, string arrow = "Arrow") =>
        ArrowPointer.Repoint<DownArrowEffect>(this, arrow, x, y, show);

    /// <summary>How far a hint arrow stands above or below what it points at.</summary>
    const float ArrowGap = 0.75f;

    /// <summary>"the arrow 0.75 above P": where a hint arrow points at a point from above.</summary>
    protected static Vector2 ArrowAbove(Vector3 at) => new(at.X, at.Y + ArrowGap);
    /// <summary>"the arrow 0.75 below P".</summary>
    protected static Vector2 ArrowBelow(Vector3 at) => new(at.X, at.Y - ArrowGap);
    /// <summary>"the arrow 0.75 above X", X's world position.</summary>
    protected Vector2 ArrowAbove(string name) => ArrowAbove(PositionOf(name));
    /// <summary>"the arrow 0.75 below X", X's world position.</summary>
    protected Vector2 ArrowBelow(string name) => ArrowBelow(PositionOf(name));

    // ---- the frame ----

    /// <summary>"keep the screen in landscape": the levels and the menu say it every frame.</summary>
    protected void LockLandscape() => Platform.Orientation = ScreenOrientation.LandscapeLeft;

    /// <summary>"load S through the loading screen": the shared state names S and the loading screen loads it.</summary>
    protected void GoThroughLoading(string scene)
    {
        GM.sceneNumber = scene;
        Runtime.LoadScene("LoadingScene");
    }
}
