namespace HouseCrew.Game;

/// <summary>The level chain's scenes in order, as the corner's picker shows them.</summary>
public static class Levels
{
    public static readonly IReadOnlyList<string> All =
        ["scene1", "scene2", "scene3", "scene4", "scene5", "scene6", "scene7", "scene8", "scene9", "scene10", "scene11"];

    public static int IndexOf(string scene)
    {
        for (int i = 0; i < All.Count; i++) if (All[i] == scene) return i;
        return -1;
    }

    public static bool IsLevel(string? scene) => scene != null && IndexOf(scene) >= 0;
}
