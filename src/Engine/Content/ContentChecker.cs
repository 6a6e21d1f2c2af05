using YamlDotNet.RepresentationModel;

namespace HouseCrew.Engine;

/// <summary>One thing wrong with the content, where it is written.</summary>
public readonly record struct ContentProblem(string File, int Line, string Message)
{
    public override string ToString() => $"{File}:{Line}: {Message}";
}

/// <summary>
/// Checks the whole build list at once, so a broken install shows at launch and not in level 7: every
/// scene of content/build.yaml is built as the game builds it (prefabs, their overrides and includes
/// resolved by the loader itself, cycles refused), everything the built scene names is looked up
/// (prefabs, animation clips, particle presets, sounds, art), and every file it uses is looked inside:
/// each SVG it draws and each sound of content/audio is parsed within the bounds the game's own
/// readers keep. Each problem comes with its file and line.
/// </summary>
public sealed partial class ContentChecker
{
    readonly string _root;
    readonly List<ContentProblem> _problems = new();
    readonly HashSet<ContentProblem> _seen = new();
    readonly HashSet<string> _artDone = new(StringComparer.Ordinal);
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
        var p = new ContentProblem(file, line, Printable.Escape(message));
        if (_seen.Add(p)) _problems.Add(p);
    }

    // the build list is named by itself, not by the folder it is in
    void Add(ContentException e) => Add(e.File.EndsWith("/build.yaml", StringComparison.Ordinal) ? "build.yaml" : e.File, e.Line, e.Reason);

    void Run()
    {
        var buildPath = Path.Combine(_root, "build.yaml");
        if (!RegularFile.Exists(buildPath)) { Add("build.yaml", 0, $"no build.yaml in '{_root}'"); return; }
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
        foreach (var p in rt.Content.Audio.GroupProblems()) Add(p.File, p.Line, p.Message);
        var lines = SceneLines(buildPath);
        for (int i = 0; i < build.Scenes.Count; i++)
        {
            var name = build.Scenes[i];
            if (!RegularFile.Exists(rt.Content.ScenePath(name)))
            {
                Add("build.yaml", lines.GetValueOrDefault(name), $"no scene '{name}' (scenes/{name}.yaml)");
                continue;
            }
            CheckScene(rt, name, i);
        }
        Sounds();
    }

    /// <summary>One scene, built as a load builds it; then the files its objects use are looked inside.</summary>
    void CheckScene(Runtime rt, string name, int buildIndex)
    {
        Scene scene;
        var problems = new List<ContentException>();
        try { scene = rt.Loader.Load(name, buildIndex, problems); }
        catch (ContentException e) { Add(e); return; }
        catch (Exception e) { Add($"scenes/{name}.yaml", 0, $"cannot be built: {e.GetType().Name}: {e.Message}"); return; }
        finally { foreach (var e in problems) Add(e); }
        try
        {
            foreach (var go in scene.AllObjects())
                foreach (var c in go.Components)
                    switch (c)
                    {
                        case SpriteRenderer s: Art(s.Collection, s.Sprite); break;
                        case UIImage img: Art(img.Collection, img.Sprite); break;
                        case SpriteAnimation a:
                            var collection = go.GetComponent<SpriteRenderer>()?.Collection ?? "";
                            foreach (var f in a.Frames) Art(collection, f);
                            break;
                        case ParticleEmitter e:
                            foreach (var s in e.PresetData.Sprites) Art("", s);
                            break;
                    }
        }
        finally { rt.Discard(scene); }
    }

    /// <summary>An SVG the build draws, parsed once within the renderer's bounds (a missing one the loader has said already).</summary>
    void Art(string collection, string sprite)
    {
        if (string.IsNullOrEmpty(sprite)) return;
        var (c, n) = SpriteLibrary.Split(collection, sprite);
        if (!_artDone.Add(c + "/" + n) || !_content.Sprites.Exists(c, n)) return;
        var path = _content.Sprites.FilePath(c, n);
        var file = $"art/{c}/{n}.svg";
        byte[] bytes;
        try { bytes = RegularFile.ReadAllBytes(path, SvgCheck.MaxBytes); }
        catch (Exception e) when (RegularFile.IsReadFailure(e)) { Add(file, 0, $"cannot be read ({RegularFile.Reason(e, path)})"); return; }
        if (SvgCheck.Problem(bytes) is { } p) Add(file, p.line, p.message);
    }

    /// <summary>Every sound of content/audio (scripts name clips too, not only scenes), parsed as the game parses it before playing.</summary>
    void Sounds()
    {
        var dir = Path.Combine(_content.Root, "audio");
        if (!RegularFile.Exists(dir)) return;
        List<string> files;
        try { files = Directory.EnumerateFiles(dir).Where(f => f.EndsWith(".wav", StringComparison.Ordinal) || f.EndsWith(".ogg", StringComparison.Ordinal)).ToList(); }
        catch (Exception e) when (RegularFile.IsReadFailure(e)) { Add("audio", 0, $"cannot be read ({RegularFile.Reason(e, dir)})"); return; }
        files.Sort(StringComparer.Ordinal);
        foreach (var f in files)
        {
            var clip = Path.GetFileNameWithoutExtension(f);
            // the .wav of a clip is the one that plays
            if (_content.Audio.PathOf(clip) != f) continue;
            if (_content.Audio.Problem(clip) is { } p) Add($"audio/{Path.GetFileName(f)}", 0, p);
        }
    }

    /// <summary>The lines of build.yaml that name each scene.</summary>
    static Dictionary<string, int> SceneLines(string buildPath)
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            var (root, _) = YamlReader.Open(buildPath);
            if (root is YamlMappingNode m && m.Children.TryGetValue(new YamlScalarNode("scenes"), out var s) && s is YamlSequenceNode seq)
                foreach (var n in seq.Children.OfType<YamlScalarNode>())
                    if (n.Value != null) d.TryAdd(n.Value, (int)n.Start.Line);
        }
        catch (ContentException) { }
        return d;
    }

    /// <summary>A logged "file:line: message" (or "file: message") back into its parts.</summary>
    static bool TrySplit(string text, out ContentProblem p)
    {
        p = default;
        var m = Logged().Match(text);
        if (!m.Success) return false;
        p = new ContentProblem(m.Groups["file"].Value, m.Groups["line"].Success ? int.Parse(m.Groups["line"].Value, System.Globalization.CultureInfo.InvariantCulture) : 0, m.Groups["msg"].Value);
        return true;
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"^(?<file>[^:\s]+\.(?:yaml|svg|wav|ogg)|(?:art|audio)(?:/[^:\s]+)?)(?::(?<line>\d+))?: (?<msg>.*)$")]
    private static partial System.Text.RegularExpressions.Regex Logged();
}
