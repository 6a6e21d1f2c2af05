using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// The shorter way in: a tap or a key on the splash or the open-ad scene, after the scene's first
/// <see cref="After"/> seconds, brings on that scene's next step at once, as if its delayed call had come.
/// </summary>
public static class LaunchSkip
{
    /// <summary>Taps before this (game seconds of the scene) do nothing: the picture has only just come up.</summary>
    public const float After = 2f;

    /// <summary>A press of any kind went down this frame: the mouse, a finger, a key, a pad button, the back key.</summary>
    public static bool Pressed(Input input)
    {
        if (input.GetMouseButtonDown(0) || input.AnyKeyDown || input.AnyPadDown || input.BackKeyDown) return true;
        for (int i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i).Phase == TouchPhase.Began) return true;
        return false;
    }
}
