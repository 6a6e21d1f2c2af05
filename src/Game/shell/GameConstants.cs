namespace HouseCrew.Game;

/// <summary>Process-wide flags.</summary>
public static class GameConstants
{
    /// <summary>Set by the first ad start-up call so later ones do nothing.</summary>
    public static bool firstTimeCheck = false;
    public static int activeScene = 0;
}
