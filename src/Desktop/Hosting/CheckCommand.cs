/*
 * Checks the content folder without starting a game: problems go to standard output one per line,
 * then a summary with the scene or problem count, and the exit code is 1 when there are any.
 */
using HouseCrew.Engine;

namespace HouseCrew.Desktop;

/// <summary>--check: the content checker alone, for content authors and CI.</summary>
public static class CheckCommand
{
    public static int Run(HostSettings settings)
    {
        var root = Session.ContentRootOf(settings);
        Session.RegisterGameScripts();
        var problems = ContentChecker.Check(root);
        foreach (var p in problems) Console.Out.WriteLine(p);
        Console.Out.WriteLine(problems.Count == 0
            ? $"content check: {new ContentLibrary(root).Build.Scenes.Count} scenes, no problems"
            : $"content check: {problems.Count} problem{(problems.Count == 1 ? "" : "s")}");
        return problems.Count == 0 ? 0 : 1;
    }
}
