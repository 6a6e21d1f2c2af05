using System.Collections;
using System.Numerics;
using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>Bounces its object 0.2 up and back, without end.</summary>
public sealed class UpArrowEffect : GameScript
{
    protected override void Start() => Bounce.Start(this, new Vector2(0, 0.2f));
}

/// <summary>Bounces its object 0.2 down and back: the hint arrow's bounce.</summary>
public sealed class DownArrowEffect : GameScript
{
    protected override void Start() => Bounce.Start(this, new Vector2(0, -0.2f));
}

/// <summary>Bounces its object 0.2 towards +x and back (the side arrows point from the left).</summary>
public sealed class LeftArrowEffect : GameScript
{
    protected override void Start() => Bounce.Start(this, new Vector2(0.2f, 0));
}

/// <summary>Bounces its object 0.2 towards -x and back.</summary>
public sealed class RightArrowEffect : GameScript
{
    protected override void Start() => Bounce.Start(this, new Vector2(-0.2f, 0));
}

static class Bounce
{
    public static void Start(GameScript s, Vector2 by)
    {
        var p = s.GameObject.Position;
        s.Tween.MoveTo(s.GameObject, new TweenArgs
        {
            Position = new Vector3(p.X + by.X, p.Y + by.Y, 0), Time = 0.5f, Ease = Ease.EaseOutSine, Loop = LoopType.PingPong,
        });
    }
}

/// <summary>Breathes the x scale down to 0.98 and back.</summary>
public sealed class ArrowEffect : GameScript
{
    protected override void Start() =>
        Tween.ScaleTo(GameObject, new TweenArgs { X = 0.98f, Speed = 0.1f, Ease = Ease.Linear, Loop = LoopType.PingPong });
}

/// <summary>Swells the object to 1.1 with an elastic bounce and back.</summary>
public sealed class ScaleBtnEffect : GameScript
{
    protected override void Start() =>
        Tween.ScaleTo(GameObject, new TweenArgs { X = 1.1f, Y = 1.1f, Time = 0.5f, Ease = Ease.EaseOutElastic, Loop = LoopType.PingPong });
}

/// <summary>Rocks the object between +5 and -5 degrees of where it stood.</summary>
public sealed class ButtonEffect : GameScript
{
    protected override void Start()
    {
        GameObject.Rotate(0, 0, 5);
        Tween.RotateTo(GameObject, new TweenArgs { Z = -5, Speed = 45, Ease = Ease.Linear, Loop = LoopType.PingPong });
    }
}

/// <summary>Hides and shows its sprite for random intervals of up to a second.</summary>
public sealed class BlinkEffect : GameScript
{
    public float time;

    protected override void Start() => StartRoutine(blinkEffect(), nameof(blinkEffect));

    public IEnumerator blinkEffect()
    {
        while (true)
        {
            SetColor(GameObject, 1, 1, 1, 0);
            time = Runtime.Random.Range(0f, 1f);
            yield return new WaitForSeconds(time);
            SetColor(GameObject, 1, 1, 1, 1);
            time = Runtime.Random.Range(0f, 1f);
            yield return new WaitForSeconds(time);
        }
    }
}

/// <summary>Flashes its sprite: shown 0.2 s, hidden 0.2 s, starting 0.2 s after it starts.</summary>
public sealed class ReadyEffect : GameScript
{
    protected override void Start() => StartRoutine(readyEff(), nameof(readyEff));

    public IEnumerator readyEff()
    {
        while (true)
        {
            yield return new WaitForSeconds(0.2f);
            SetColor(GameObject, 1, 1, 1, 1);
            yield return new WaitForSeconds(0.2f);
            SetColor(GameObject, 1, 1, 1, 0);
        }
    }
}

/// <summary>One rotation on request, then it removes itself. Idle unless someone runs <see cref="slideEffect"/>.</summary>
public sealed class SlideEffect : GameScript
{
    public static bool isSlideEffectDone = true;
    public float angle, time, speed;
    public string? axis;

    public SlideEffect() { }

    public SlideEffect(float angle, float time, float speed, string axis)
    {
        this.angle = angle;
        this.time = time;
        this.speed = speed;
        this.axis = axis;
    }

    protected override void OnDestroy()
    {
        angle = 0;
        time = 0;
        speed = 0;
        axis = null;
    }

    public IEnumerator slideEffect(float angle, float time, float speed, string axis)
    {
        isSlideEffectDone = false;
        yield return new WaitForSeconds(0.5f);
        var a = new TweenArgs { Time = time, Speed = speed, OnComplete = nameof(rotateDone), OnCompleteTarget = GameObject };
        switch (axis)
        {
            case "x": a.X = angle; break;
            case "y": a.Y = angle; break;
            default: a.Z = angle; break;
        }
        Tween.RotateTo(GameObject, a);
        yield return new WaitForSeconds(time);
        Destroy(this);
    }

    public void rotateDone() => isSlideEffectDone = true;
}

/// <summary>Moves a hint arrow to a new point: hide, stop its tweens, drop its bounce, place, a fresh bounce, show.</summary>
public static class ArrowPointer
{
    public static void Repoint<TEffect>(Script caller, string arrowName, float x, float y, bool show = true)
        where TEffect : Component, new()
    {
        var arrow = caller.Obj(arrowName);
        var spr = arrow.GetComponent<SpriteRenderer>() ?? throw new MissingComponentException(arrowName, nameof(SpriteRenderer));
        spr.Color = new Color(1, 1, 1, 0);
        caller.Tween.Stop(arrow);
        if (arrow.GetComponent<DownArrowEffect>() is { } down) GameScript.RemoveNow(caller, down);
        if (arrow.GetComponent<LeftArrowEffect>() is { } left) GameScript.RemoveNow(caller, left);
        arrow.Position = new Vector3(x, y, 0);
        arrow.AddComponent<TEffect>();
        if (show) spr.Color = new Color(1, 1, 1, 1);
    }
}
