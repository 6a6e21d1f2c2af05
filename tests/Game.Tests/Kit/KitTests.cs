/*
 * Tests engine rules that levels rely on: bound method names are checked at load, each finger
 * drags its own object, a hidden next button is out of reach, and play needs no reflection
 * lookups. Most tests start a real scene through TestGame and steer it with a GameDriver; the
 * binding test instead loads a temporary, deliberately broken copy of the content in a bare
 * Runtime.
 */
using System.Numerics;
using HouseCrew.Engine;
using Xunit;

using HouseCrew.Game.Tests.Levels;

namespace HouseCrew.Game.Tests.Kit;

public class KitTests
{
    /// <summary>A copy of the game's content with one scene file replaced.</summary>
    static string ContentWith(string scene, Func<string, string> edit)
    {
        // The random name keeps runs from sharing a folder. The caller owns the folder and must
        // delete it.
        var root = Path.Combine(Path.GetTempPath(), "housecrew-kit-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        var real = TestGame.ContentRoot;
        // Other folders are only linked, which saves copying them; scenes gets real copies, so an
        // edit never reaches the game's own files.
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

    /// <summary>
    /// Gives the 1-based number of the first line containing the text, and throws if no line does.
    /// </summary>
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
            // Without this, a scene file that no longer holds the text would pass through Replace
            // unchanged and the test would load intact content.
            Assert.Contains(from, t);
            return edited = t.Replace(from, to);
        });
        try
        {
            var rt = new Runtime(new RuntimeOptions { ContentRoot = root });
            // Loading alone must fail; nothing is tapped or played to reach the bad name.
            var e = Assert.Throws<ContentException>(() => rt.LoadSceneNow(scene));
            Assert.Contains($"{scene}.yaml:{LineOf(edited, to)}", e.Message);
            Assert.Contains(method, e.Message);
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void A_finger_resting_on_the_background_does_not_stop_another_from_dragging_the_pipe_home()
    {
        var d = TestGame.Start("scene2");
        d.RunUntil(() => d.Obj("pipe").GetComponent<drag2>() is { IsActiveAndEnabled: true }, 12, "pipe draggable");

        // finger 1 rests on the sky; finger 2 grabs the pipe and drags it into the trench
        d.FingerDown(1, new Vector2(-6, 4));
        var grab = d.WorldOf("pipe");
        // The pipe's origin relative to the grabbed point. Taking it off the target makes the
        // origin, not the fingertip, end at (-3.3, 1.0).
        var offset = new Vector2(d.Obj("pipe").Position.X, d.Obj("pipe").Position.Y) - grab;
        d.FingerDown(2, grab);
        var target = new Vector2(-3.3f, 1.0f) - offset;
        for (int i = 1; i <= 20; i++) d.FingerMove(2, Vector2.Lerp(grab, target, i / 20f));

        // Finger 2 is still down: the pipe is placed on reaching its spot, not on release, and its
        // drag script goes at that moment.
        Assert.Null(d.Obj("pipe").GetComponent<drag2>());
        Assert.Equal(new Vector3(-3.43f, 0.49932f, 0), d.Obj("pipe").LocalPosition);
        d.FingerUp(2);
        d.FingerUp(1);
        d.RunUntil(() => d.Obj("cem").GetComponent<drag2>() is { IsActiveAndEnabled: true }, 4, "the mixer comes next");
    }

    [Fact]
    public void An_object_held_by_one_finger_is_not_taken_by_another()
    {
        var d = TestGame.Start("scene2");
        d.RunUntil(() => d.Obj("pipe").GetComponent<drag2>() is { IsActiveAndEnabled: true }, 12, "pipe draggable");
        var grab = d.WorldOf("pipe");
        d.FingerDown(1, grab);
        d.FingerMove(1, grab + new Vector2(0, 1));
        var held = d.Obj("pipe").Position;

        // a second finger lands on the held pipe and moves away: the pipe stays with the first
        d.FingerDown(2, grab + new Vector2(0, 1));
        d.FingerMove(2, grab + new Vector2(-2, -2));
        Assert.Equal(held, d.Obj("pipe").Position);
        // Finger 1 was at grab + (0, 1), so this moves it 0.5 to the right and the pipe's X must
        // grow by the same 0.5.
        d.FingerMove(1, grab + new Vector2(0.5f, 1));
        Assert.Equal(held.X + 0.5f, d.Obj("pipe").Position.X, 3);

        // the first finger lets go: the pipe goes home; the second never held it
        d.FingerUp(1);
        LevelPlay.Near(new Vector2(1.49f, 0.5f), d.XY("pipe"), 0.0001f);
        d.FingerUp(2);
        // One click for the one successful grab; a second would mean finger 2 had picked the pipe
        // up too.
        Assert.Equal(1, d.Plays("click"));
    }
}

public class NextButtonTests
{
    /// <summary>
    /// Scene names come from the content's build list, so a newly listed level is tested without a
    /// change here. scene11 is left out; it ends with replay, rateus and home.
    /// </summary>
    public static IEnumerable<object[]> Levels() =>
        new ContentLibrary(TestGame.ContentRoot).Build.Scenes.Where(s => s.StartsWith("scene") && s != "scene11").Select(s => new object[] { s });

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_hidden_next_button_catches_no_finger_until_it_is_revealed(string scene)
    {
        var d = TestGame.Start(scene);
        d.Frame();
        var next = d.Obj("next");
        var cam = d.Runtime.MainCamera!;
        // The same ray is cast before and after the reveal, so both results speak of the same spot
        // on the screen.
        var ray = cam.ScreenPointToRay(d.ScreenOf(new Vector2(next.Position.X, next.Position.Y)));
        Assert.False(d.Runtime.Physics.Raycast(ray, float.MaxValue, out var hit) && hit.GameObject == next);

        // Called directly to skip playing the level; it reveals the next button rather than
        // changing the scene itself.
        d.Comp<LevelScript>(scene).loadscene();
        d.Frame();
        Assert.True(d.Runtime.Physics.Raycast(ray, float.MaxValue, out hit) && hit.GameObject == next);
    }
}

public class MessageBindingTests
{
    [Fact]
    public void No_method_is_looked_up_by_reflection_while_a_level_is_played()
    {
        var d = TestGame.Start("scene2");
        d.Frame();
        // Stays at -1 until the first load begins, then keeps that count and ignores later loads.
        // If no load ever started, the final comparison would fail on the -1.
        int atLoad = MessageBus.Lookups, atHandOver = -1;
        // the next scene binds its own steps when it loads
        d.Runtime.Loader.Loading += () => atHandOver = atHandOver < 0 ? MessageBus.Lookups : atHandOver;
        // the whole level: slides, drags, clip events, taps, delayed calls, the next button
        Whole.WholeGameTests.PlayLevel2(d);
        Assert.Equal(atLoad, atHandOver);
    }
}
