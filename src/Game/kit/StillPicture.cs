using System.Runtime.CompilerServices;
using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// A run made for a still picture of the levels (the grown-ups' corner's level pictures): the levels
/// come without the home button, the pause key and the hint hand, which belong to play, not to the picture.
/// </summary>
public static class StillPicture
{
    static readonly ConditionalWeakTable<Runtime, object> Runs = new();

    public static void Ask(Runtime runtime) => Runs.AddOrUpdate(runtime, true);

    public static bool Asked(Runtime runtime) => Runs.TryGetValue(runtime, out _);
}
