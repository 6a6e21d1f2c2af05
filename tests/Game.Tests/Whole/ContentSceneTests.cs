/*
 * Checks the shipped content as a whole: the scenes of the build list are launched and run for
 * three seconds, the content checker goes over the folder, and clip names written in scene and
 * prefab files are matched with real files. The last two checks read the content without starting
 * a game.
 */
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Game.Tests.Whole;

/// <summary>Every scene the game ships loads and runs without a single logged fault.</summary>
public class ContentSceneTests
{
    public static IEnumerable<object[]> Scenes() =>
        new ContentLibrary(TestGame.ContentRoot).Build.Scenes.Select(s => new object[] { s });

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Scene_loads_and_runs_cleanly(string scene)
    {
        var d = ShellRun.Launch(scene);
        d.RunSeconds(3);
        Assert.True(d.Log.Errors.ToList() is { Count: 0 } errors, $"{scene}: " + string.Join("\n  ", d.Log.Errors));
        Assert.NotNull(d.Runtime.MainCamera);
    }

    [Fact]
    public void The_content_checker_finds_nothing_wrong_with_the_shipped_content()
    {
        // No game is started here, so the scripts that TestGame.Start would register have to be
        // registered first.
        ScriptRegistry.Register(typeof(GameManager).Assembly);
        Assert.Empty(ContentChecker.Check(TestGame.ContentRoot));
    }

    [Fact]
    public void Every_clip_a_scene_names_exists()
    {
        var root = TestGame.ContentRoot;
        var content = new ContentLibrary(root);
        foreach (var file in Directory.GetFiles(Path.Combine(root, "scenes"), "*.yaml")
                     .Concat(Directory.GetFiles(Path.Combine(root, "prefabs"), "*.yaml")))
        {
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(
                         File.ReadAllText(file), @"(?:sound:\s*|clip:\s*|Sound:\s*)([A-Za-z0-9_]+)"))
            {
                var clip = m.Groups[1].Value;
                // The pattern also catches switches such as "sound: true", which name no clip.
                if (clip is "true" or "false") continue;
                // The name may belong to a sound or to an animation, so either one will do.
                Assert.True(content.Audio.Exists(clip) || File.Exists(Path.Combine(root, "anims", clip + ".yaml")),
                    $"{Path.GetFileName(file)} names the clip '{clip}', which is not in content/audio");
            }
        }
    }
}
