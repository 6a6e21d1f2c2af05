using System.Numerics;
using System.Text.RegularExpressions;

namespace HouseCrew.Engine;

/// <summary>Where the game's content lives, and the libraries read from it (art sizes, clips, particles, sounds).</summary>
public sealed class ContentLibrary
{
    public string Root { get; }
    public SpriteLibrary Sprites { get; }
    public AnimLibrary Anims { get; }
    public ParticleLibrary Particles { get; }
    public AudioLibrary Audio { get; }
    public BuildList Build { get; }

    public ContentLibrary(string root, Log? log = null)
    {
        Root = Path.GetFullPath(root);
        Sprites = new SpriteLibrary(Path.Combine(Root, "art"), log);
        Anims = new AnimLibrary(Path.Combine(Root, "anims"), log);
        Particles = new ParticleLibrary(Path.Combine(Root, "particles"), log);
        Audio = new AudioLibrary(Path.Combine(Root, "audio"), log);
        Build = BuildList.Load(Path.Combine(Root, "build.yaml"));
    }

    public string ScenePath(string name) => Path.Combine(Root, "scenes", name + ".yaml");
    public string PrefabPath(string name) => Path.Combine(Root, "prefabs", name + ".yaml");

    /// <summary>The content folder: next to the program, else found walking up from it (a source checkout).</summary>
    public static string FindRoot(string? start = null)
    {
        var env = Environment.GetEnvironmentVariable("HOUSECREW_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        for (var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(c, "build.yaml"))) return c;
        }
        throw new DirectoryNotFoundException("content folder with build.yaml not found (set HOUSECREW_CONTENT)");
    }
}

/// <summary>Sprite collections: one folder of SVG files each. Ids are the names' ordinal order.</summary>
public sealed partial class SpriteLibrary
{
    sealed class Collection
    {
        public readonly List<string> Names = new();
        public readonly Dictionary<string, Vector2> Sizes = new();
    }

    // generated at build time: compiled ones cost milliseconds of start-up to build
    [GeneratedRegex(@"viewBox\s*=\s*[""']\s*([-\d.eE]+)[\s,]+([-\d.eE]+)[\s,]+([\d.eE]+)[\s,]+([\d.eE]+)")]
    private static partial Regex ViewBox();
    [GeneratedRegex(@"<svg[^>]*?\swidth\s*=\s*[""']([\d.]+)")]
    private static partial Regex WidthAttr();
    [GeneratedRegex(@"<svg[^>]*?\sheight\s*=\s*[""']([\d.]+)")]
    private static partial Regex HeightAttr();
    /// <summary>Art is authored at 100 px per world unit.</summary>
    public const float PixelsPerUnit = 100f;

    readonly string _root;
    readonly Log? _log;
    readonly Dictionary<string, Collection> _collections = new();

    public SpriteLibrary(string root, Log? log) { _root = root; _log = log; }

    public string ArtRoot => _root;

    Collection Get(string name)
    {
        if (_collections.TryGetValue(name, out var c)) return c;
        c = new Collection();
        var dir = Path.Combine(_root, name);
        // a folder that is there but cannot be listed is said once; its pictures are drawn as placeholders
        if (RegularFile.Exists(dir))
        {
            try
            {
                foreach (var f in Directory.EnumerateFiles(dir, "*.svg"))
                    c.Names.Add(Path.GetFileNameWithoutExtension(f));
            }
            catch (Exception e) when (RegularFile.IsReadFailure(e))
            {
                c.Names.Clear();
                _log?.Error($"art/{name}: cannot be read ({RegularFile.Reason(e, dir)})");
            }
            c.Names.Sort(StringComparer.Ordinal);
        }
        _collections[name] = c;
        return c;
    }

    /// <summary>Splits "collection/name" references; a bare name stays in the given collection.</summary>
    public static (string collection, string name) Split(string collection, string sprite)
    {
        int slash = sprite.LastIndexOf('/');
        return slash < 0 ? (collection, sprite) : (sprite[..slash], sprite[(slash + 1)..]);
    }

    public IReadOnlyList<string> NamesIn(string collection) => Get(collection).Names;

    public bool Exists(string collection, string sprite)
    {
        var (c, n) = Split(collection, sprite);
        return Get(c).Names.BinarySearch(n, StringComparer.Ordinal) >= 0;
    }

    public int IdOf(string collection, string sprite)
    {
        if (string.IsNullOrEmpty(sprite)) return -1;
        var (c, n) = Split(collection, sprite);
        var i = Get(c).Names.BinarySearch(n, StringComparer.Ordinal);
        return i < 0 ? -1 : i;
    }

    public string? NameOf(string collection, int id)
    {
        var names = Get(collection).Names;
        return id >= 0 && id < names.Count ? names[id] : null;
    }

    public string FilePath(string collection, string sprite)
    {
        var (c, n) = Split(collection, sprite);
        return Path.Combine(_root, c, n + ".svg");
    }

    /// <summary>Size in world units, from the SVG's viewBox (or width/height) at 100 px per unit; 1x1 when unknown or missing.</summary>
    public Vector2 SizeOf(string collection, string sprite)
    {
        if (string.IsNullOrEmpty(sprite)) return Vector2.One;
        var (c, n) = Split(collection, sprite);
        var col = Get(c);
        if (col.Sizes.TryGetValue(n, out var s)) return s;
        s = Vector2.One;
        var path = Path.Combine(_root, c, n + ".svg");
        try
        {
            if (File.Exists(path))
            {
                using var reader = new StreamReader(RegularFile.OpenRead(path, SvgCheck.MaxBytes));
                var head = new char[4096];
                int len = reader.ReadBlock(head, 0, head.Length);
                var text = new string(head, 0, len);
                var vb = ViewBox().Match(text);
                if (vb.Success)
                    s = new Vector2(float.Parse(vb.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture),
                        float.Parse(vb.Groups[4].Value, System.Globalization.CultureInfo.InvariantCulture)) / PixelsPerUnit;
                else
                {
                    var w = WidthAttr().Match(text);
                    var h = HeightAttr().Match(text);
                    if (w.Success && h.Success)
                        s = new Vector2(float.Parse(w.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture),
                            float.Parse(h.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)) / PixelsPerUnit;
                }
            }
            // a missing file is not reported here: the scene file names it, the renderer draws its placeholder
        }
        catch (Exception e) when (RegularFile.IsReadFailure(e)) { _log?.Error($"art/{c}/{n}.svg: cannot be read ({RegularFile.Reason(e, path)})"); }
        catch (FormatException e) { _log?.Error($"art/{c}/{n}.svg: {e.Message}"); }
        col.Sizes[n] = s;
        return s;
    }
}

/// <summary>
/// The sound clips (content/audio/NAME.wav): their lengths, read from their headers, and the mixer
/// channel each plays on (audio/groups.yaml: voice and music by name; every other clip is an effect).
/// </summary>
public sealed class AudioLibrary
{
    public const string GroupsFile = "groups.yaml";
    readonly string _root;
    readonly Log? _log;
    readonly Dictionary<string, float> _lengths = new();
    Dictionary<string, SoundGroup>? _groups;
    List<ContentProblem>? _groupProblems;

    public AudioLibrary(string root, Log? log) { _root = root; _log = log; }

    /// <summary>The channel a clip plays on; a clip the groups file does not name is an effect.</summary>
    public SoundGroup GroupOf(string clip) =>
        (_groups ?? LoadGroups()).TryGetValue(clip, out var g) ? g : SoundGroup.Effects;

    /// <summary>What is wrong with the groups file: unreadable, an unknown group, a clip twice or a clip that is not there.</summary>
    public IReadOnlyList<ContentProblem> GroupProblems()
    {
        if (_groups == null) LoadGroups();
        return _groupProblems!;
    }

    Dictionary<string, SoundGroup> LoadGroups()
    {
        var groups = new Dictionary<string, SoundGroup>(StringComparer.Ordinal);
        var problems = new List<ContentProblem>();
        var path = Path.Combine(_root, GroupsFile);
        if (File.Exists(path))
        {
            try
            {
                var (root, y) = YamlReader.Open(path);
                foreach (var (key, list) in y.Keys(root, "sound groups", "voice", "music", "effects"))
                {
                    var group = key == "voice" ? SoundGroup.Voice : key == "music" ? SoundGroup.Music : SoundGroup.Effects;
                    foreach (var item in y.Seq(list, key).Children)
                    {
                        var clip = y.Str(item, "clip name");
                        int line = (int)item.Start.Line;
                        if (!groups.TryAdd(clip, group)) problems.Add(new(y.File, line, $"clip '{clip}' is in two sound groups"));
                        else if (!Exists(clip)) problems.Add(new(y.File, line, $"no sound clip '{clip}' (audio/{clip}.wav)"));
                    }
                }
            }
            catch (ContentException e)
            {
                // a broken file leaves every clip an effect: all still play, on one channel
                problems.Add(new(e.File, e.Line, e.Reason));
                groups.Clear();
            }
        }
        foreach (var p in problems) _log?.Error(p.ToString());
        _groupProblems = problems;
        return _groups = groups;
    }

    public string PathOf(string clip)
    {
        var wav = Path.Combine(_root, clip + ".wav");
        if (File.Exists(wav)) return wav;
        var ogg = Path.Combine(_root, clip + ".ogg");
        return File.Exists(ogg) ? ogg : wav;
    }

    public bool Exists(string clip) => File.Exists(PathOf(clip));

    public float LengthOf(string clip)
    {
        if (_lengths.TryGetValue(clip, out var l)) return l;
        l = 1f;
        var path = PathOf(clip);
        if (!File.Exists(path)) _log?.Error($"missing sound: {path}");
        else if (Problem(clip, out var info) is { } problem) _log?.Error($"audio/{Path.GetFileName(path)}: {problem}; it plays as silence");
        else l = info.Seconds;
        _lengths[clip] = l;
        return l;
    }

    /// <summary>Why a clip's file cannot be played (not a WAV, damaged, unreadable), or null when it can.</summary>
    public string? Problem(string clip) => Problem(clip, out _);

    string? Problem(string clip, out WavInfo info)
    {
        info = default;
        var path = PathOf(clip);
        if (!path.EndsWith(".wav", StringComparison.Ordinal)) return "only WAV files play";
        try { info = WavInfo.Read(path); return null; }
        catch (InvalidDataException e) { return Printable.Escape(e.Message); }
        catch (Exception e) when (RegularFile.IsReadFailure(e)) { return $"cannot be read ({RegularFile.Reason(e, path)})"; }
    }
}
