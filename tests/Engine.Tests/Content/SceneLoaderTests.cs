/*
 * Checks how scene files become live objects and what happens when they cannot. ContentTests
 * covers a sound scene and a table of broken ones that must throw with file and line.
 * SceneLoadFaultTests asks a running game for a bad scene, where the fault is logged and play goes
 * on in the current or the fallback scene. BindingTests checks that script methods called by name
 * are resolved during loading, using a lookup count kept on MessageBus. Tests that write scratch
 * scenes into the shared content folder delete them in a finally block.
 */
using System.Numerics;
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Engine.Tests;

public class ContentTests
{
    [Fact]
    public void Fixture_scene_builds_prefabs_includes_references_and_components()
    {
        var d = Fx.Driver("fixture");
        Assert.Equal("tag1", d.Obj("mark1").Tag);
        Assert.Equal(new Vector3(0, 3, 0), d.Obj("mark1").Position);
        Assert.NotNull(d.Runtime.Find("pairA"));
        Assert.NotNull(d.Runtime.Find("pairB"));
        var drag = d.Comp<DragFollow>("dragbox");
        Assert.True(drag.homeOnRelease);
        // The scene names the target as text; the field must end up holding the very object in the
        // scene, not a copy.
        Assert.Same(d.Obj("zone"), drag.nextTarget);
        // collider defaults to the art's size (viewBox 100 px = 1 unit)
        Assert.Equal(new Vector3(1, 1, 0.2f), d.Comp<BoxCollider>("dragbox").Size);
        Assert.Equal(new Vector2(3, 1.5f), d.Comp<SpriteRenderer>("zone").DrawSize);
    }

    public static IEnumerable<object[]> BrokenScenes() => new[]
    {
        new object[] { "objects:\n  - name: a\n    positon: [0, 0]\n", 3, "unknown object key 'positon'" },
        new object[] { "objects:\n  - name: a\n    scripts:\n      - type: NoSuchScript\n", 4, "unknown script 'NoSuchScript'" },
        new object[] { "objects:\n  - name: a\n    scripts:\n      - type: DragFollow\n        nope: 1\n", 5, "has no field 'nope'" },
        new object[] { "objects:\n  - name: a\n    scripts:\n      - type: DragFollow\n        homeOnRelease: maybe\n", 5, "true or false" },
        new object[] { "objects:\n  - name: a\n    scripts:\n      - type: DragFollow\n        nextTarget: ghost\n", 5, "no object named 'ghost'" },
        new object[] { "objects:\n  - name: a\n    position: [1, x]\n", 3, "must be a number" },
        new object[] { "objects:\n  - name: a\n    tag: t\n    tag: u\n", 4, "Duplicate" },
        new object[] { "objects:\n  - name: a\n    scripts:\n      - type: Probe\n      - type: Probe\n", 5, "twice" },
        new object[] { "objects:\n  - name: a\n    position: " + new string('[', 50_000) + "\n", 3, "nested deeper than 200 levels" },
        new object[] { "objects:\n  - name: a\n    children:\n" + string.Concat(Enumerable.Range(0, 120).Select(i => new string(' ', 4 + i * 4) + "- name: c" + i + "\n" + new string(' ', 6 + i * 4) + "children:\n")), 0, "nested deeper than 200 levels" },
        new object[] { "objects:\n  - name: a\n    animator: { clip: nosuch }\n", 3, "no animation clip" },
        new object[] { "objects:\n  - prefab: nosuch\n", 2, "no prefab 'nosuch' (prefabs/nosuch.yaml)" },
        new object[] { "objects:\n  - name: c1\n    camera: { main: true }\n  - name: c2\n    camera: { main: true }\n", 1, "more than one main camera" },
        new object[] { "objects:\n  - name: a\n    scripts:\n      - type: Probe\n      - type: Caller\n        onPoke: Pingg\n", 6, "no script on 'a' has a method 'Pingg'" },
        new object[] { "objects:\n  - name: b\n  - name: a\n    scripts:\n      - type: Probe\n      - type: Caller\n        target: b\n        onPokeThere: Ping\n", 8, "no script on 'b' has a method 'Ping'" },
        new object[] { "objects:\n  - name: a\n    scripts:\n      - type: Caller\n        onPokeThere: Ping\n", 5, "'Ping' is bound but names no receiving object" },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void Broken_scene_files_fail_with_file_and_line(string yaml, int line, string message)
    {
        var path = Fx.ScenePath("tmp_broken");
        File.WriteAllText(path, yaml);
        try
        {
            var rt = new Runtime(new RuntimeOptions { ContentRoot = Fx.ContentRoot });
            var e = Assert.Throws<ContentException>(() => rt.LoadSceneNow("tmp_broken"));
            Assert.Contains(message, e.Message);
            // The generated nesting row passes 0 because its fault lies somewhere inside the
            // generated lines.
            if (line > 0) Assert.Equal(line, e.Line);
            Assert.EndsWith(".yaml", e.File);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Loading_an_unknown_scene_is_logged_and_the_current_scene_stays()
    {
        var d = Fx.Driver("other");
        // This call does not throw for a missing scene; the outcome is checked after the next
        // frame, in the log and the scene name.
        d.Runtime.LoadScene("nowhere");
        d.Frame();
        Assert.Equal("other", d.SceneName);
        Assert.Contains(d.Log.Errors, e => e.Contains("nowhere"));
    }
}

public class SceneLoadFaultTests
{
    [Theory]
    [InlineData("broken_unknown_key")]
    [InlineData("nowhere")]
    public void A_scene_change_that_cannot_be_made_goes_to_the_fallback_scene(string scene)
    {
        // One case is a scene file that exists but cannot be built, the other a name with no file.
        // Both must end in the same fallback.
        var d = Fx.Driver("fixture");
        d.Runtime.FallbackScene = "other";
        d.Runtime.LoadScene(scene);
        d.Frame();
        Assert.Equal("other", d.SceneName);
        // Compares with a whole log entry, so the wording must match exactly, unlike the checks
        // elsewhere that look for a part.
        Assert.Contains($"going to other instead of '{scene}'", d.Log.Errors);
    }

    [Fact]
    public void A_missing_sound_is_logged_with_its_line_and_the_scene_plays_on_silently()
    {
        var path = Fx.ScenePath("tmp_nosound");
        File.WriteAllText(path, "objects:\n  - name: a\n    sound: nosuchclip\n");
        try
        {
            var d = Fx.Driver("tmp_nosound");
            Assert.Contains("scenes/tmp_nosound.yaml:3: no sound clip 'nosuchclip' (audio/nosuchclip.wav)", d.Log.Errors);
            // Playing a source whose clip was not found must not throw, neither here nor in the
            // frames after it.
            d.Comp<AudioSource>("a").Play();
            d.RunFrames(3);
            Assert.Equal("tmp_nosound", d.SceneName);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_scene_file_that_cannot_be_built_leaves_the_current_scene_running()
    {
        var d = Fx.Driver("fixture");
        // No fallback scene is set in this test, so the fixture scene has to stay.
        d.Runtime.LoadScene("broken_unknown_key");
        d.Frame();
        Assert.Equal("fixture", d.SceneName);
        Assert.NotNull(d.Runtime.Find("dragbox"));
        Assert.Contains(d.Log.Errors, e => e.Contains("broken_unknown_key") && e.Contains("positon"));
        // Finding the old objects is not enough: a drag must still reach their scripts, and its
        // one release is counted in Ups.
        d.Drag(new[] { new System.Numerics.Vector2(-4, 0), new System.Numerics.Vector2(-2, 0) });
        Assert.Equal(1, d.Comp<DragFollow>("dragbox").Ups);
    }
}

// counts reflection lookups process-wide, so nothing else may run beside it
[CollectionDefinition(nameof(BindingTests), DisableParallelization = true)]
public class BindingTestsCollection;

[Collection(nameof(BindingTests))]
public class BindingTests
{
    [Fact]
    public void A_scene_binds_its_scripts_steps_when_it_loads_so_calls_by_name_need_no_lookup()
    {
        var path = Fx.ScenePath("tmp_bound");
        // The Caller on 'a' binds Take on 'b'. Ping is not named in the file, yet sending it below
        // must not cost a lookup either.
        File.WriteAllText(path, "objects:\n  - name: b\n    scripts:\n      - type: Probe\n  - name: a\n    scripts:\n      - type: Caller\n        target: b\n        onPokeThere: Take\n");
        try
        {
            var d = Fx.Driver("tmp_bound");
            Assert.Empty(d.Log.Errors);
            // Taken after loading, so the lookups made while binding are part of the baseline and
            // only later ones would show.
            int atLoad = MessageBus.Lookups;
            d.Runtime.Messages.Send(d.Obj("b"), "Ping");
            d.Runtime.Messages.Send(d.Obj("b"), d.Comp<Caller>("a").onPokeThere, 4);
            // Other recorded calls are filtered out; what counts is that these two arrive once
            // each, in order, with the argument 4 passed on.
            Assert.Equal(["Ping", "Take 4"], d.Comp<Probe>("b").Calls.Where(c => c is "Ping" or "Take 4"));
            Assert.Equal(atLoad, MessageBus.Lookups);
        }
        finally { File.Delete(path); }
    }
}
