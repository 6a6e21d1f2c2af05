using System.Runtime.CompilerServices;
using HouseCrew.Engine;

[assembly: InternalsVisibleTo("Game.Tests")]
[assembly: InternalsVisibleTo("HouseCrew.Game.Tests")]

namespace HouseCrew.Game;

/// <summary>
/// The small vocabulary every game script speaks: cues by name, colours, buttons, animators and
/// tween requests whose callbacks come back to this script's object.
/// </summary>
public abstract class GameScript : Script
{
    protected static GameManager GM => GameManager.Instance;

    // ---- cues ----

    protected void PlaySound(string cue) => Need<AudioSource>(cue).Play();
    protected void StopSound(string cue) => Need<AudioSource>(cue).Stop();
    protected void PlayParticles(string cue) => Need<ParticleEmitter>(cue).Play();
    protected void StopParticles(string cue) => Need<ParticleEmitter>(cue).Stop();

    /// <summary>The praise cue set N: its voice, its jingle and its burst.</summary>
    protected void PlayPraise(int set)
    {
        PlaySound("greet" + set);
        PlaySound("task" + set);
        PlayParticles("pr" + set);
    }

    /// <summary>Praise with the next cue set in turn (the shared rotation runs on from level to level).</summary>
    protected void PraiseRotation() => Praise.Next(this);

    // ---- looks ----

    protected SpriteRenderer SpriteOf(string name) => Need<SpriteRenderer>(name);
    protected void SetColor(string name, float r, float g, float b, float a) => SpriteOf(name).Color = new Color(r, g, b, a);
    protected static void SetColor(GameObject go, float r, float g, float b, float a) =>
        (go.GetComponent<SpriteRenderer>() ?? throw new MissingComponentException(go.Name, nameof(SpriteRenderer))).Color = new Color(r, g, b, a);
    protected void SetOrder(string name, int order) => SpriteOf(name).Order = order;

    // ---- switches ----

    protected spxButton ButtonOf(string name) => Need<spxButton>(name);
    protected void EnableButton(string name, bool on) => ButtonOf(name).Enabled = on;
    protected void EnableAnimator(string name, bool on) => Need<Animator>(name).Enabled = on;
    protected void EnableCollider(string name, bool on) => Need<BoxCollider>(name).Enabled = on;

    // ---- tweens ----

    /// <summary>A tween request; a callback without a target comes back to this script's object.</summary>
    protected Tween MoveTo(GameObject go, TweenArgs a) { a.OnCompleteTarget ??= GameObject; return Tween.MoveTo(go, a); }
    protected Tween ScaleTo(GameObject go, TweenArgs a) { a.OnCompleteTarget ??= GameObject; return Tween.ScaleTo(go, a); }
    protected Tween RotateTo(GameObject go, TweenArgs a) { a.OnCompleteTarget ??= GameObject; return Tween.RotateTo(go, a); }
    protected Tween MoveTo(string name, TweenArgs a) => MoveTo(Obj(name), a);
    protected Tween ScaleTo(string name, TweenArgs a) => ScaleTo(Obj(name), a);
    protected Tween RotateTo(string name, TweenArgs a) => RotateTo(Obj(name), a);
    protected void StopTweens(string name) => Tween.Stop(Obj(name));

    /// <summary>
    /// Takes a script or collider off its object at once: no further pointer event, physics step or
    /// look-up of this frame reaches it (the removal itself lands at the end of the frame).
    /// </summary>
    public static void RemoveNow(Script caller, Component c)
    {
        c.Enabled = false;
        caller.Destroy(c);
    }
}

/// <summary>The praise rotation: the shared counter picks the next praise cue set, 2..9 then 1.</summary>
public static class Praise
{
    public static int Advance()
    {
        var gm = GameManager.Instance;
        gm.snd++;
        if (gm.snd >= 10) gm.snd = 1;
        return gm.snd;
    }

    public static void Next(Script s)
    {
        int set = Advance();
        s.Need<AudioSource>("greet" + set).Play();
        s.Need<AudioSource>("task" + set).Play();
        s.Need<ParticleEmitter>("pr" + set).Play();
    }
}

/// <summary>An ordered list of callbacks: attach appends, detach removes the most recently attached equal one.</summary>
public sealed class Hook
{
    readonly List<Action> _callbacks = new();
    public void Attach(Action a) => _callbacks.Add(a);
    public void Detach(Action a) { int i = _callbacks.LastIndexOf(a); if (i >= 0) _callbacks.RemoveAt(i); }
    public void Invoke() { for (int i = 0; i < _callbacks.Count; i++) _callbacks[i](); }
    public int Count => _callbacks.Count;
}

public sealed class Hook<T>
{
    readonly List<Action<T>> _callbacks = new();
    public void Attach(Action<T> a) => _callbacks.Add(a);
    public void Detach(Action<T> a) { int i = _callbacks.LastIndexOf(a); if (i >= 0) _callbacks.RemoveAt(i); }
    public void Invoke(T arg) { for (int i = 0; i < _callbacks.Count; i++) _callbacks[i](arg); }
    public int Count => _callbacks.Count;
}
