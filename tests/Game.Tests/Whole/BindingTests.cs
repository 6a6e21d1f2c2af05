using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Game.Tests.Whole;

/// <summary>The shipped scenes' bound method names: checked when they load, looked up before play.</summary>
public class BoundMethodTests
{
    /// <summary>A copy of the game's content with one scene file replaced.</summary>
    static string ContentWith(string scene, Func<string, string> edit)
    {
        var root = Path.Combine(Path.GetTempPath(), "housecrew-kit-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        var real = TestGame.ContentRoot;
        foreach (var dir in Directory.GetDirectories(real))
            if (Path.GetFileName(dir) != "scenes") Directory.CreateSymbolicLink(Path.Combine(root, Path.GetFileName(dir)), dir);
        foreach (var f in Directory.GetFiles(real)) File.Copy(f, Path.Combine(root, Path.GetFileName(f)));
        foreach (var f in Directory.GetFiles(Path.Combine(real, "scenes")))
        {
            var text = File.ReadAllText(f);
            if (Path.GetFileNameWithoutExtension(f) == scene) text = edit(text);
            File.WriteAllText(Path.Combine(root, "scenes", Path.GetFileName(f)), text);
        }
        return root;
    }

    static int LineOf(string text, string what) =>
        text.Split('\n').Select((l, i) => (l, i)).First(x => x.l.Contains(what)).i + 1;

    [Theory]
    [InlineData("scene2", "TouchUp: btn_pipe", "TouchUp: btn_piep", "btn_piep")]
    [InlineData("scene1", "TouchDown: right_down", "TouchDown: rihgt_down", "rihgt_down")]
    [InlineData("mainmenu", "onClick: PrivacyPolicy", "onClick: PrivacyPolicyy", "PrivacyPolicyy")]
    // the mixer's pour clip on the shovel, whose script has no `stp`
    [InlineData("scene2", "animator: { states: { spread: scene2_tol_spread }", "animator: { states: { spread: scene2_cem_pour }", "stp")]
    public void A_misspelt_bound_method_is_a_load_error_naming_the_file_and_line(string scene, string from, string to, string method)
    {
        string edited = "";
        var root = ContentWith(scene, t =>
        {
            Assert.Contains(from, t);
            return edited = t.Replace(from, to);
        });
        try
        {
            var rt = new Runtime(new RuntimeOptions { ContentRoot = root });
            var e = Assert.Throws<ContentException>(() => rt.LoadSceneNow(scene));
            Assert.Contains($"{scene}.yaml:{LineOf(edited, to)}", e.Message);
            Assert.Contains(method, e.Message);
        }
        finally { Directory.Delete(root, true); }
    }
}

public class MessageBindingTests
{
    [Fact]
    public void No_method_is_looked_up_by_reflection_while_a_level_is_played()
    {
        var d = TestGame.Start("scene2");
        d.Frame();
        int atLoad = MessageBus.Lookups, atHandOver = -1;
        // the next scene binds its own steps when it loads
        d.Runtime.Loader.Loading += () => atHandOver = atHandOver < 0 ? MessageBus.Lookups : atHandOver;
        // the whole level: slides, drags, clip events, taps, delayed calls, the next button
        WholeGameTests.PlayLevel2(d);
        Assert.Equal(atLoad, atHandOver);
    }
}
