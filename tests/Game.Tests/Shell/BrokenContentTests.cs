/*
 * Runs the game on copies of the content that each carry one fault, and checks that the player
 * ends in a working menu. DamagedContent.Make builds a copy and applies a damage action to it, and
 * the tests launch the game with that copy as content root. Scene2Breaks pairs each damage with a
 * piece of the error the loader must log, and its keys feed the theory. The copy has to be damaged
 * before the launch, so Make runs inside or ahead of the Launch call.
 */
using HouseCrew.Engine;
using Xunit;
using static HouseCrew.Game.Tests.ShellRun;

namespace HouseCrew.Game.Tests;

/// <summary>A copy of the shipped content with one file damaged, for runs that must survive it.</summary>
public static class DamagedContent
{
    /// <summary>The content's text files are copied, art and audio linked; <paramref name="damage"/> then edits the copy.</summary>
    public static string Make(Action<string> damage)
    {
        var src = TestGame.ContentRoot;
        // The random folder name gives each call its own copy, so tests running side by side can't
        // see each other's damage.
        var root = Path.Combine(Path.GetTempPath(), "housecrew-damaged", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        foreach (var dir in new[] { "scenes", "prefabs", "anims", "particles" })
        {
            Directory.CreateDirectory(Path.Combine(root, dir));
            foreach (var f in Directory.GetFiles(Path.Combine(src, dir)))
                File.Copy(f, Path.Combine(root, dir, Path.GetFileName(f)));
        }
        // These two are links into the source content, so a damage action must keep to the copied
        // folders and build.yaml: a write under art or audio would land in the source itself.
        foreach (var dir in new[] { "art", "audio" })
            Directory.CreateSymbolicLink(Path.Combine(root, dir), Path.Combine(src, dir));
        File.Copy(Path.Combine(src, "build.yaml"), Path.Combine(root, "build.yaml"));
        damage(root);
        return root;
    }

    /// <summary>
    /// Replaces each occurrence of the text. The check comes first so that a pattern the content no
    /// longer holds fails here, instead of leaving the copy whole and the test running on sound
    /// content.
    /// </summary>
    public static void Edit(string root, string file, string from, string to)
    {
        var path = Path.Combine(root, file);
        var text = File.ReadAllText(path);
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));
    }

    /// <summary>Ways to damage content that must keep a child from reaching scene2, with what the loader says.</summary>
    public static readonly Dictionary<string, (Action<string> damage, string says)> Scene2Breaks = new()
    {
        ["yaml syntax error"] = (r => File.AppendAllText(Path.Combine(r, "scenes/scene2.yaml"), "  - name: [oops\n"), "scenes/scene2.yaml:"),
        ["a tab"] = (r => Edit(r, "scenes/scene2.yaml", "  - name: bg", "\t- name: bg"), "scenes/scene2.yaml:"),
        ["unknown script"] = (r => Edit(r, "scenes/scene2.yaml", "type: toli", "type: NoSuchScript"), "unknown script 'NoSuchScript'"),
        ["unknown field"] = (r => Edit(r, "scenes/scene2.yaml", "TouchUp: btn_pipe", "TouchUp: btn_pipe\n        Colour: red"), "has no field 'Colour'"),
        ["empty file"] = (r => File.WriteAllText(Path.Combine(r, "scenes/scene2.yaml"), ""), "empty file"),
        ["binary file"] = (r => File.WriteAllBytes(Path.Combine(r, "scenes/scene2.yaml"), Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 % 251)).ToArray()), "scenes/scene2.yaml:"),
        ["missing clip"] = (r => Edit(r, "scenes/scene2.yaml", "pour: scene2_cem_pour", "pour: no_such_clip"), "no animation clip 'no_such_clip'"),
        ["broken clip"] = (r => File.WriteAllText(Path.Combine(r, "anims/scene2_cem_pour.yaml"), "length: [\n"), "animation clip 'scene2_cem_pour' is broken"),
        ["missing particle preset"] = (r => Edit(r, "scenes/scene2.yaml", "preset: scene2_cemp", "preset: no_such_preset"), "no particle preset 'no_such_preset'"),
        ["missing prefab"] = (r => Edit(r, "scenes/scene2.yaml", "include: praise", "include: no_such_prefab"), "prefabs/no_such_prefab.yaml"),
        ["deep nesting"] = (r => File.WriteAllText(Path.Combine(r, "scenes/scene2.yaml"), "objects: " + new string('[', 50_000)), "nested deeper than"),
    };
}

public class BrokenContentTests
{
    /// <summary>
    /// Only the names go to the theory; the test looks its damage action and expected text up again
    /// by name.
    /// </summary>
    public static TheoryData<string> Breaks => new(DamagedContent.Scene2Breaks.Keys);

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_level_that_cannot_be_built_sends_the_loading_screen_to_the_menu(string how)
    {
        var (damage, says) = DamagedContent.Scene2Breaks[how];
        var d = Launch("LoadingScene", s => s.Offline = true, DamagedContent.Make(damage));
        GameManager.Instance.sceneNumber = "scene2";
        d.RunUntilScene("mainmenu", 6);
        // One and the same error must have the prefix and the expected text, so a different fault
        // in scene2 doesn't pass for the one that was planted.
        Assert.Contains(d.Log.Errors, e => e.StartsWith("scene 'scene2' cannot be loaded: ") && e.Contains(says));
        Assert.Contains("going to mainmenu instead of 'scene2'", d.Log.Errors);
        // and the menu works: play leads on again
        d.RunUntil(() => d.Comp<spxButton>("play").Enabled, 3, "menu ready");
        d.Tap("play");
        d.RunUntilScene("LoadingScene", 3);
    }

    [Fact]
    public void A_broken_loading_screen_leaves_the_menu_by_loading_it_again_with_its_buttons_on()
    {
        var root = DamagedContent.Make(r => File.WriteAllText(Path.Combine(r, "scenes/LoadingScene.yaml"), "objects: [\n"));
        var d = Launch("mainmenu", s => s.Offline = true, root);
        d.RunUntil(() => d.Comp<spxButton>("play").Enabled, 3, "menu ready");
        int loads = 0;
        // Counted from here because the scene's name can't show the change: it is mainmenu before
        // the tap and after it.
        d.Runtime.SceneLoaded += _ => loads++;
        d.Tap("play");
        d.RunUntil(() => loads > 0, 3, "a scene change");
        Assert.Equal("mainmenu", d.SceneName);
        d.RunUntil(() => d.Comp<spxButton>("play").Enabled, 3, "menu ready again");
    }

    static void Edit(string root, string file, string from, string to) => DamagedContent.Edit(root, file, from, to);
}
