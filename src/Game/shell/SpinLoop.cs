using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>Turns its object without end, by <see cref="degrees"/> each <see cref="seconds"/>, at an even speed (gears, the loading wheel).</summary>
public sealed class SpinLoop : Script
{
    /// <summary>Degrees per pass; negative turns clockwise.</summary>
    public float degrees = -360f;
    public float seconds = 4f;

    protected override void Start() =>
        Tween.RotateTo(GameObject, new TweenArgs { Z = GameObject.LocalEuler.Z + degrees, Time = seconds, Ease = Ease.Linear, Loop = LoopType.Loop });
}
