/*
 * Checks how a scene's overrides are merged into the prefabs and includes it uses. The first test
 * loads a ready scene and reads the merged values from the live objects. The second writes a
 * scene, and sometimes a prefab, into the shared content folder, expects the load to throw, and
 * deletes the files again.
 */
using System.Numerics;
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Engine.Tests;

/// <summary>A prefab or an include used with the state one scene wants: `overrides:` and keys laid over keys.</summary>
public class PrefabOverrideTests
{
    [Fact]
    public void Overrides_change_only_the_keys_they_name_on_the_objects_they_name_and_the_outer_file_wins()
    {
        var d = Fx.Driver("overrides");
        var a = d.Obj("flockA");
        Assert.Equal(new Vector3(0, -1, 0), a.Position);
        // a mapping over the prefab's mapping keeps what it does not name
        var body = a.GetComponent<SpriteRenderer>()!;
        Assert.Equal(("fx", "box", 3, new Color(0, 1, 0, 1)), (body.Collection, body.Sprite, body.Order, body.Color));
        var lead = a.FindChild("lead")!;
        var leadArt = lead.GetComponent<SpriteRenderer>()!;
        Assert.Equal(("box", 5, new Color(1, 1, 1, 0)), (leadArt.Sprite, leadArt.Order, leadArt.Color));
        Assert.True(lead.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.Equal(new Vector3(1, 1, 0.2f), lead.GetComponent<BoxCollider>()!.Size);
        // Walks down one child at a time; an override names such a nested object by its path, as
        // "wing/nope" does in the broken cases.
        var tip = a.FindChild("wing")!.FindChild("tip")!;
        Assert.Equal(new Vector3(0, 1, 0), tip.LocalPosition);
        Assert.Equal(6, tip.GetComponent<SpriteRenderer>()!.Order);

        // the include's own override of its instance, and the scene's over both
        var b = d.Obj("flockB");
        Assert.Equal(new Vector3(1, 2, 0), b.Position);
        var bLead = b.FindChild("lead")!;
        var bArt = bLead.GetComponent<SpriteRenderer>()!;
        Assert.Equal(("tag1", 8, new Color(0, 0, 1, 1)), (bLead.Tag, bArt.Order, bArt.Color));
        Assert.Equal(new Vector3(3, 4, 0), d.Obj("strip").Position);
        Assert.Equal(1, d.Comp<SpriteRenderer>("strip").Order);
        // The values alone would not show an override that was applied but also logged as a fault.
        Assert.Empty(d.Log.Errors);
    }

    public static TheoryData<string?, string, string, int, string> Broken() => new()
    {
        { null, "objects:\n  - prefab: flock\n    overrides:\n      wing/nope: { position: [0, 1] }\n",
            "scenes/tmp_override.yaml", 4, "prefab 'flock' has no object 'wing/nope' to override" },
        { null, "objects:\n  - include: band\n    overrides:\n      strip: { sprite: { order: x } }\n",
            "scenes/tmp_override.yaml", 4, "must be a whole number" },
        // a fault in the prefab's half of a merged mapping is reported in the prefab's file
        { "name: p\nsprite: { sprite: fx/box, order: x }\n", "objects:\n  - prefab: tmp_override\n    sprite: { color: [1, 1, 1, 0] }\n",
            "prefabs/tmp_override.yaml", 2, "must be a whole number" },
        { null, "objects:\n  - name: a\n    overrides:\n      b: { tag: t }\n",
            "scenes/tmp_override.yaml", 3, "overrides go with a prefab or an include" },
        { null, "objects:\n  - prefab: flock\n    overrides:\n      lead: { prefab: marker }\n",
            "scenes/tmp_override.yaml", 4, "'prefab' cannot be used here" },
        { null, "objects:\n  - include: band\n    name: x\n",
            "scenes/tmp_override.yaml", 3, "unknown include key 'name'" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_override_fails_with_the_file_and_line_it_was_written_at(string? prefab, string scene, string file, int line, string message)
    {
        var scenePath = Fx.ScenePath("tmp_override");
        var prefabPath = Path.Combine(Fx.ContentRoot, "prefabs", "tmp_override.yaml");
        // The runtime reads from the shared content root, so the file must be there before the
        // load. Its tmp_ prefix keeps it out of the copies the content checker tests make.
        File.WriteAllText(scenePath, scene);
        if (prefab != null) File.WriteAllText(prefabPath, prefab);
        try
        {
            var rt = new Runtime(new RuntimeOptions { ContentRoot = Fx.ContentRoot });
            // LoadSceneNow lets the exception through to the caller, so its file and line can be
            // read directly.
            var e = Assert.Throws<ContentException>(() => rt.LoadSceneNow("tmp_override"));
            Assert.Contains(message, e.Message);
            Assert.Equal((file, line), (e.File, e.Line));
        }
        finally
        {
            File.Delete(scenePath);
            // Deleting a file that does not exist does not throw, so rows without a prefab need no
            // check here.
            File.Delete(prefabPath);
        }
    }
}
