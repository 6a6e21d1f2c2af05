using YamlDotNet.RepresentationModel;

namespace HouseCrew.Engine;

/// <summary>One thing wrong with the content, where it is written.</summary>
public readonly record struct ContentProblem(string File, int Line, string Message)
{
    public override string ToString() => $"{File}:{Line}: {Message}";
}

/// <summary>
/// Checks the whole build list at once, so a broken install shows at launch and not in level 7: every
/// scene of content/build.yaml is built as the game would build it, and everything it names (prefabs,
/// animation clips, particle presets, sounds, art) is looked up, each problem with its file and line.
/// </summary>
public sealed class ContentChecker
{
    readonly string _root;
    readonly List<ContentProblem> _problems = new();
    readonly HashSet<ContentProblem> _seen = new();
    readonly HashSet<string> _clipsDone = new(StringComparer.Ordinal);
    readonly HashSet<string> _presetsDone = new(StringComparer.Ordinal);
    ContentLibrary _content = null!;

    ContentChecker(string root) => _root = Path.GetFullPath(root);

    /// <summary>Every problem of the content folder's build list, in the order found (none: all is well).</summary>
    public static IReadOnlyList<ContentProblem> Check(string contentRoot)
    {
        var c = new ContentChecker(contentRoot);
        c.Run();
        return c._problems;
    }

    void Add(string file, int line, string message)
    {
        var p = new ContentProblem(file, line, message);
        if (_seen.Add(p)) _problems.Add(p);
    }

    void Add(ContentProblem p) => Add(p.File, p.Line, p.Message);

    // the build list is named by itself, not by the folder it is in
    void Add(ContentException e) => Add(e.File.EndsWith("/build.yaml", StringComparison.Ordinal) ? "build.yaml" : e.File, e.Line, e.Reason);

    void Run()
    {
        var buildPath = Path.Combine(_root, "build.yaml");
        if (!File.Exists(buildPath)) { Add("build.yaml", 0, $"no build.yaml in '{_root}'"); return; }
        BuildList build;
        try { build = BuildList.Load(buildPath); }
        catch (ContentException e) { Add(e); return; }
        if (build.Scenes.Count == 0) Add("build.yaml", 1, "no scenes listed");

        // the game's own runtime builds the scenes; what it logs while building is a problem too
        var rt = new Runtime(new RuntimeOptions { ContentRoot = _root, Hooks = false });
        _content = rt.Content;
        rt.Log.Written += line =>
        {
            if (!line.IsError) return;
            if (TrySplit(line.Text, out var p)) Add(p.File, p.Line, p.Message);
            else Add("content", 0, line.Text);
        };
        foreach (var p in rt.Content.Audio.GroupProblems()) Add(p);
        var lines = SceneLines(buildPath);
        for (int i = 0; i < build.Scenes.Count; i++)
        {
            var name = build.Scenes[i];
            if (!File.Exists(rt.Content.ScenePath(name)))
            {
                Add("build.yaml", lines.GetValueOrDefault(name), $"no scene '{name}' (scenes/{name}.yaml)");
                continue;
            }
            CheckScene(rt, name, i);
        }
    }

    /// <summary>One scene: built as a load builds it, then walked for everything it names.</summary>
    void CheckScene(Runtime rt, string name, int buildIndex)
    {
        try
        {
            var scene = rt.Loader.Load(name, buildIndex);
            rt.Discard(scene);
        }
        catch (ContentException e) { Add(e); }
        catch (Exception e) { Add($"scenes/{name}.yaml", 0, $"cannot be built: {e.GetType().Name}: {e.Message}"); }

        try
        {
            var (root, y) = YamlReader.Open(rt.Content.ScenePath(name));
            if (root is not YamlMappingNode map) return;
            var collection = map.Children.TryGetValue(new YamlScalarNode("collection"), out var c) && c is YamlScalarNode cs ? cs.Value ?? "" : "";
            if (map.Children.TryGetValue(new YamlScalarNode("objects"), out var objs)) WalkList(y, objs, collection, new Stack<string>());
        }
        catch (ContentException e) { Add(e); }
    }

    void WalkList(YamlReader y, YamlNode list, string collection, Stack<string> prefabs)
    {
        if (list is not YamlSequenceNode seq) return;
        foreach (var item in seq.Children)
        {
            if (item is not YamlMappingNode map) continue;
            if (Scalar(map, "include") is { } inc)
            {
                WalkPrefab(y, inc, collection, prefabs, include: true);
                WalkOverrides(y, map, collection, prefabs);
                continue;
            }
            WalkObject(y, map, collection, prefabs);
        }
    }

    void WalkPrefab(YamlReader y, YamlScalarNode at, string collection, Stack<string> prefabs, bool include, YamlMappingNode? instance = null)
    {
        var name = at.Value ?? "";
        if (prefabs.Contains(name)) return;
        var path = _content.PrefabPath(name);
        if (!File.Exists(path)) { Add(y.File, Line(at), $"no prefab '{name}' (prefabs/{name}.yaml)"); return; }
        YamlNode root;
        YamlReader py;
        try { (root, py) = YamlReader.Open(path); }
        catch (ContentException e) { Add(e); return; }
        if (root is not YamlMappingNode map) return;
        prefabs.Push(name);
        if (include)
        {
            if (map.Children.TryGetValue(new YamlScalarNode("objects"), out var objs)) WalkList(py, objs, collection, prefabs);
        }
        else WalkObject(py, map, collection, prefabs, instance);
        prefabs.Pop();
    }

    void WalkObject(YamlReader y, YamlMappingNode map, string collection, Stack<string> prefabs, YamlMappingNode? overrides = null)
    {
        if (overrides == null && Scalar(map, "prefab") is { } pf)
        {
            // the prefab's keys, with this object's own keys (checked below) taking their place
            WalkPrefab(y, pf, collection, prefabs, include: false, instance: map);
        }
        YamlNode? Own(string key) =>
            overrides != null && overrides.Children.ContainsKey(new YamlScalarNode(key)) ? null
                : map.Children.TryGetValue(new YamlScalarNode(key), out var v) ? v : null;

        // the object's own collection, as its sprite names it
        var objCollection = collection;
        if (Own("sprite") is YamlMappingNode sm && Scalar(sm, "collection")?.Value is { } sc) objCollection = sc;

        if (Own("sprite") is { } sprite) Art(y, sprite, collection);
        if (Own("tiled") is { } tiled) Art(y, tiled, collection);
        if (Own("image") is YamlMappingNode image) Art(y, image, collection);
        if (Own("spriteAnim") is YamlMappingNode sa && sa.Children.TryGetValue(new YamlScalarNode("frames"), out var frames) && frames is YamlSequenceNode fs)
            foreach (var f in fs.Children.OfType<YamlScalarNode>()) ArtName(y, f, objCollection);
        if (Own("sound") is { } sound)
        {
            var clip = sound is YamlScalarNode s ? s : sound is YamlMappingNode m ? Scalar(m, "clip") : null;
            if (clip?.Value is { Length: > 0 } name && !_content.Audio.Exists(name))
                Add(y.File, Line(clip), $"no sound clip '{name}' (audio/{name}.wav)");
        }
        if (Own("particles") is { } particles)
        {
            var preset = particles is YamlScalarNode s ? s : particles is YamlMappingNode m ? Scalar(m, "preset") : null;
            if (preset?.Value is { } name) Preset(y, preset, name);
        }
        if (Own("animator") is YamlMappingNode anim)
        {
            if (Scalar(anim, "clip") is { } clip) Clip(y, clip, objCollection);
            if (anim.Children.TryGetValue(new YamlScalarNode("states"), out var states) && states is YamlMappingNode sts)
                foreach (var (_, v) in sts.Children)
                    if (v is YamlScalarNode cv) Clip(y, cv, objCollection);
        }
        if (Own("children") is { } children) WalkList(y, children, collection, prefabs);
        if (overrides == null) WalkOverrides(y, map, collection, prefabs);
    }

    /// <summary>What an instance's or an include's `overrides:` names, each entry walked as an object of its own.</summary>
    void WalkOverrides(YamlReader y, YamlMappingNode map, string collection, Stack<string> prefabs)
    {
        if (!map.Children.TryGetValue(new YamlScalarNode("overrides"), out var o) || o is not YamlMappingNode om) return;
        foreach (var (_, v) in om.Children)
            if (v is YamlMappingNode entry) WalkObject(y, entry, collection, prefabs);
    }

    void Art(YamlReader y, YamlNode node, string collection)
    {
        if (node is YamlScalarNode s) { ArtName(y, s, collection); return; }
        if (node is not YamlMappingNode m) return;
        if (Scalar(m, "collection")?.Value is { } c) collection = c;
        if (Scalar(m, "sprite") is { } sprite) ArtName(y, sprite, collection);
    }

    void ArtName(YamlReader y, YamlScalarNode at, string collection)
    {
        if (string.IsNullOrEmpty(at.Value)) return;
        var (c, n) = SpriteLibrary.Split(collection, at.Value);
        if (!_content.Sprites.Exists(c, n)) Add(y.File, Line(at), $"no art '{c}/{n}.svg'");
    }

    void Clip(YamlReader y, YamlScalarNode at, string collection)
    {
        var name = at.Value ?? "";
        var path = Path.Combine(_content.Root, "anims", name + ".yaml");
        if (!File.Exists(path)) { Add(y.File, Line(at), $"no animation clip '{name}' (anims/{name}.yaml)"); return; }
        if (!_clipsDone.Add(name + "\n" + collection)) return;
        AnimClip clip;
        try { clip = AnimLibrary.Load(path, name); }
        catch (ContentException e) { Add(e); return; }
        // sprite keys of the animator's own object name art of that object's collection
        foreach (var t in clip.Tracks)
            if (t.Property == "sprite" && t.Path.Length == 0)
                foreach (var k in t.Keys)
                    if (k.Sprite is { Length: > 0 } s)
                    {
                        var (c, n) = SpriteLibrary.Split(collection, s);
                        if (!_content.Sprites.Exists(c, n)) Add($"anims/{name}.yaml", 0, $"no art '{c}/{n}.svg' for a sprite key");
                    }
    }

    void Preset(YamlReader y, YamlScalarNode at, string name)
    {
        var path = Path.Combine(_content.Root, "particles", name + ".yaml");
        if (!File.Exists(path)) { Add(y.File, Line(at), $"no particle preset '{name}' (particles/{name}.yaml)"); return; }
        if (!_presetsDone.Add(name)) return;
        try
        {
            var preset = ParticleLibrary.Load(path, name);
            foreach (var s in preset.Sprites)
            {
                var (c, n) = SpriteLibrary.Split("", s);
                if (!_content.Sprites.Exists(c, n)) Add($"particles/{name}.yaml", 0, $"no art '{c}/{n}.svg' for a particle sprite");
            }
        }
        catch (ContentException e) { Add(e); }
    }

    static YamlScalarNode? Scalar(YamlMappingNode m, string key) =>
        m.Children.TryGetValue(new YamlScalarNode(key), out var v) ? v as YamlScalarNode : null;

    static int Line(YamlNode n) => (int)n.Start.Line;

    /// <summary>The lines of build.yaml that name each scene.</summary>
    static Dictionary<string, int> SceneLines(string buildPath)
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            var (root, _) = YamlReader.Open(buildPath);
            if (root is YamlMappingNode m && m.Children.TryGetValue(new YamlScalarNode("scenes"), out var s) && s is YamlSequenceNode seq)
                foreach (var n in seq.Children.OfType<YamlScalarNode>())
                    if (n.Value != null) d.TryAdd(n.Value, Line(n));
        }
        catch (ContentException) { }
        return d;
    }

    /// <summary>A logged "file:line: message" back into its parts.</summary>
    static bool TrySplit(string text, out ContentProblem p)
    {
        p = default;
        int a = text.IndexOf(".yaml:", StringComparison.Ordinal);
        if (a < 0) return false;
        int lineStart = a + 6, colon = text.IndexOf(':', lineStart);
        if (colon < 0 || !int.TryParse(text.AsSpan(lineStart, colon - lineStart), out var line)) return false;
        p = new ContentProblem(text[..(a + 5)], line, text[(colon + 1)..].TrimStart());
        return true;
    }
}
