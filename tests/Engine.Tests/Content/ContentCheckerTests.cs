/*
 * Damages a private copy of the fixture content in one known way and checks that the content
 * checker reports it at the right file and line. Content makes the copy and hands its root to a
 * damage callback, which mostly uses Edit or appends text. The theory takes a damage name and the
 * expected problems from Damages, and its switch turns the name into file changes. Expected line
 * numbers depend on the fixture files' present length, so adding lines to those files shifts them.
 */
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Engine.Tests;

public class ContentCheckerTests
{
    /// <summary>The fixture content with a build list of its sound scenes, then damaged.</summary>
    static string Content(Action<string> damage)
    {
        // A fresh folder for each call keeps the damage away from the fixture and from other
        // cases, and lets File.Copy run without meeting an existing file.
        var root = Path.Combine(Path.GetTempPath(), "housecrew-check-tests", Guid.NewGuid().ToString("N"));
        foreach (var f in Directory.GetFiles(Fx.ContentRoot, "*", SearchOption.AllDirectories))
        {
            // other tests write and delete scratch scenes here
            if (Path.GetFileName(f).StartsWith("tmp_", StringComparison.Ordinal)) continue;
            var to = Path.Combine(root, Path.GetRelativePath(Fx.ContentRoot, f));
            // File.Copy does not create folders, so the subfolder has to exist first.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        File.WriteAllText(Path.Combine(root, "build.yaml"), "scenes: [fixture, other]\nfallback: other\n");
        damage(root);
        return root;
    }

    static void Edit(string root, string file, string from, string to)
    {
        var path = Path.Combine(root, file);
        var text = File.ReadAllText(path);
        // Replace returns the text unchanged when it finds nothing, so without this check a
        // changed fixture would leave the content undamaged. When the text is found, every
        // occurrence is replaced.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));
    }

    /// <summary>
    /// The undamaged copy must pass, or the problems found in the damaged ones would prove nothing
    /// about the damage.
    /// </summary>
    [Fact]
    public void Sound_content_has_no_problems() => Assert.Empty(ContentChecker.Check(Content(_ => { })));

    /// <summary>
    /// The first value must match a case in the switch of the test below; a name without a case
    /// damages nothing, and its expected problems are then not found.
    /// </summary>
    public static TheoryData<string, string[]> Damages => new()
    {
        { "missing scene", ["build.yaml:1: no scene 'other' (scenes/other.yaml)"] },
        { "broken build list", ["build.yaml:2: "] },
        { "scene syntax", ["scenes/other.yaml:7: "] },
        { "deep nesting", ["scenes/other.yaml:6: lists and mappings are nested deeper than 200 levels"] },
        { "unknown script", ["scenes/fixture.yaml:12: unknown script 'Nope'"] },
        // everything a scene names is reported at once, not only the first
        { "missing references", [
            "scenes/fixture.yaml:9: no art 'fx/nowide.svg'",
            "scenes/fixture.yaml:21: no prefab 'nomarker' (prefabs/nomarker.yaml)",
            "scenes/fixture.yaml:24: no prefab 'nopair' (prefabs/nopair.yaml)",
            "scenes/fixture.yaml:28: no animation clip 'nowiggle' (anims/nowiggle.yaml)",
            "scenes/fixture.yaml:29: no particle preset 'nopuff' (particles/nopuff.yaml)",
            "scenes/other.yaml:6: no sound clip 'nosound' (audio/nosound.wav)"] },
        { "broken clip and preset", ["anims/wiggle.yaml:4: unknown property 'rotashun'", "particles/puff.yaml:2: "] },
        { "art in a prefab", ["prefabs/pair.yaml:5: no art 'fx/nobox.svg'"] },
        // what the built scene names beyond its sprites: frames, a clip's sprite keys, a preset's sprites, a button's sound
        { "art and sounds named elsewhere", [
            "scenes/other.yaml:7: no art 'fx/noframe.svg'",
            "anims/wiggle.yaml:7: no art 'fx/nokey.svg' for a sprite key of 'lonely'",
            "particles/puff.yaml:8: no art 'fx/nospark.svg' for a particle sprite",
            "scenes/other.yaml:10: no sound clip 'noclick' (audio/noclick.wav)"] },
        { "a prefab that contains itself", ["prefabs/marker.yaml:", "prefab 'marker' contains itself (marker > marker)"] },
        { "aliases", ["scenes/other.yaml:8: an alias (*a) is not allowed in content: write the value out"] },
        { "an SVG reaching outside", ["art/fx/box.svg:1: href 'http://example.com/x.png' reaches outside the file"] },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Each_problem_is_reported_with_file_and_line(string how, string[] expected)
    {
        var root = Content(r =>
        {
            switch (how)
            {
                case "missing scene": File.Delete(Path.Combine(r, "scenes/other.yaml")); break;
                case "broken build list": File.WriteAllText(Path.Combine(r, "build.yaml"), "scenes: [fixture\n"); break;
                case "scene syntax": File.AppendAllText(Path.Combine(r, "scenes/other.yaml"), "  - name: [x\n"); break;
                case "deep nesting": File.AppendAllText(Path.Combine(r, "scenes/other.yaml"), "    position: " + new string('[', 50_000) + "\n"); break;
                case "unknown script": Edit(r, "scenes/fixture.yaml", "type: ZoneCounter", "type: Nope"); break;
                case "missing references":
                    Edit(r, "scenes/fixture.yaml", "sprite: wide", "sprite: nowide");
                    Edit(r, "scenes/fixture.yaml", "prefab: marker", "prefab: nomarker");
                    Edit(r, "scenes/fixture.yaml", "include: pair", "include: nopair");
                    Edit(r, "scenes/fixture.yaml", "clip: wiggle", "clip: nowiggle");
                    Edit(r, "scenes/fixture.yaml", "particles: puff", "particles: nopuff");
                    // Four spaces of indent add a key to the last object already in the file; two
                    // spaces and a dash, as in other cases, start a new object.
                    File.AppendAllText(Path.Combine(r, "scenes/other.yaml"), "    sound: nosound\n");
                    break;
                case "broken clip and preset":
                    Edit(r, "anims/wiggle.yaml", "property: rotation", "property: rotashun");
                    Edit(r, "particles/puff.yaml", "life: [0.5, 0.8]", "life: [0.5, 0.8, 3, 4]");
                    break;
                case "art and sounds named elsewhere":
                    File.AppendAllText(Path.Combine(r, "scenes/other.yaml"),
                        "    sprite: fx/box\n    spriteAnim: { frames: [box, noframe] }\n    animator: { clip: wiggle }\n  - name: button\n    uiButton: { sound: noclick }\n  - name: sparks\n    particles: puff\n");
                    Edit(r, "anims/wiggle.yaml", "events:", "  - property: sprite\n    keys: [[0, box], [0.5, nokey]]\nevents:");
                    File.AppendAllText(Path.Combine(r, "particles/puff.yaml"), "sprites:\n  - fx/box\n  - fx/nospark\n");
                    break;
                case "a prefab that contains itself": File.AppendAllText(Path.Combine(r, "prefabs/marker.yaml"), "children:\n  - prefab: marker\n"); break;
                case "aliases": File.AppendAllText(Path.Combine(r, "scenes/other.yaml"), "    position: &a [1, 2]\n  - name: again\n    position: *a\n"); break;
                case "an SVG reaching outside": File.WriteAllText(Path.Combine(r, "art/fx/box.svg"), "<svg xmlns='http://www.w3.org/2000/svg'><image href='http://example.com/x.png'/></svg>"); break;
                // The searched text spans two lines so that only pairB loses its art; "sprite:
                // box" alone could match other objects too.
                case "art in a prefab": Edit(r, "prefabs/pair.yaml", "  - name: pairB\n    sprite: box", "  - name: pairB\n    sprite: nobox"); break;
            }
        });
        var problems = ContentChecker.Check(root).Select(p => p.ToString()).ToList();
        // An expected text with a colon must begin a problem, which pins file and line. One
        // without a colon may stand anywhere in it, as with "prefab 'marker' contains itself",
        // whose line number is left open.
        foreach (var want in expected)
            Assert.True(problems.Any(p => p.StartsWith(want, StringComparison.Ordinal) || (!want.Contains(':') && p.Contains(want, StringComparison.Ordinal))),
                $"'{want}' not among:\n  " + string.Join("\n  ", problems));
        // A file can be reached by several routes, yet the same problem may be listed only once.
        Assert.Equal(problems.Count, problems.Distinct().Count());
    }
}
