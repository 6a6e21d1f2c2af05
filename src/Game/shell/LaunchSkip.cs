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

    /// <summary>
    /// A press of any kind went down this frame on the scene itself (the mouse, a finger, a key, a pad
    /// button, the back key): not on a button of its own, nor while an ad or the parental gate is over it.
    /// </summary>
    public static bool Pressed(Runtime rt)
    {
        var input = rt.Input;
        bool pressed = input.AnyKeyDown || input.AnyPadDown || input.BackKeyDown;
        // every press of the frame, a click let go again within it too
        for (int i = 0; i < input.PressCount && !pressed; i++)
            pressed = !rt.Pointers.UiTookPress(input.GetPress(i).id);
        // the game stands still behind a full-screen ad; its way out asks the gate over it
        return pressed && !rt.Time.StandsStill && ParentalGate.Showing(rt) == null;
    }
}
