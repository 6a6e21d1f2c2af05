using System.Globalization;
using System.Numerics;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace HouseCrew.Engine;

/// <summary>A content file that cannot be used, with the file and line at fault.</summary>
public sealed class ContentException(string file, int line, string message)
    : Exception($"{file}:{line}: {message}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
    public string Reason { get; } = message;
}

/// <summary>Reading helpers over YAML nodes that report the file and line of anything wrong.</summary>
public sealed class YamlReader(string file)
{
    public string File { get; } = file;

    /// <summary>Scenes, prefabs, clips and presets are a few kilobytes; a file past this is not content.</summary>
    public const long MaxBytes = 1024 * 1024;

    public static (YamlNode root, YamlReader reader) Open(string path)
    {
        var display = Path.GetFileName(Path.GetDirectoryName(path)) + "/" + Path.GetFileName(path);
        var r = new YamlReader(display);
        if (!RegularFile.Exists(path)) throw new ContentException(display, 0, "file not found");
        string content;
        try { content = RegularFile.ReadAllText(path, MaxBytes); }
        catch (Exception e) when (RegularFile.IsReadFailure(e))
        {
            throw new ContentException(display, 0, $"cannot be read ({RegularFile.Reason(e, path)})");
        }
        try
        {
            var stream = new YamlStream();
            stream.Load(new Limits(new Parser(new StringReader(content)), display));
            if (stream.Documents.Count == 0) throw new ContentException(display, 1, "empty file");
            return (stream.Documents[0].RootNode, r);
        }
        catch (YamlException e)
        {
            var msg = e.InnerException?.Message ?? e.Message;
            // duplicate keys come through here too
            throw new ContentException(display, (int)e.Start.Line, msg.Replace("\n", " "));
        }
    }

    /// <summary>
    /// How deep lists and mappings may nest. Content needs a few dozen levels; the YAML library builds
    /// nodes recursively, so a file nested tens of thousands deep would overflow the stack.
    /// </summary>
    public const int MaxDepth = 200;

    /// <summary>
    /// Refuses what content never needs and a hostile file would use: nesting past <see cref="MaxDepth"/>,
    /// and aliases (`*name`), which the library expands in place, so a file of a few lines can grow
    /// to gigabytes. No shipped file uses them.
    /// </summary>
    sealed class Limits(IParser inner, string file) : IParser
    {
        int _depth;

        public YamlDotNet.Core.Events.ParsingEvent? Current => inner.Current;

        public bool MoveNext()
        {
            if (!inner.MoveNext()) return false;
            switch (inner.Current)
            {
                case YamlDotNet.Core.Events.SequenceStart or YamlDotNet.Core.Events.MappingStart:
                    if (++_depth > MaxDepth)
                        throw new ContentException(file, (int)inner.Current.Start.Line, $"lists and mappings are nested deeper than {MaxDepth} levels");
                    break;
                case YamlDotNet.Core.Events.SequenceEnd or YamlDotNet.Core.Events.MappingEnd:
                    _depth--;
                    break;
                case YamlDotNet.Core.Events.AnchorAlias a:
                    throw new ContentException(file, (int)a.Start.Line, $"an alias (*{a.Value}) is not allowed in content: write the value out");
            }
            return true;
        }
    }

    // nodes laid in from another file (see Overlay) and where each was written
    readonly Dictionary<YamlNode, (string File, int Line)> _origins = new(ReferenceEqualityComparer.Instance);

    public ContentException Error(YamlNode node, string message)
    {
        var (file, line) = Where(node);
        return new(file, line, message);
    }

    /// <summary>The file and line a node was written at.</summary>
    public (string File, int Line) Where(YamlNode node) =>
        _origins.TryGetValue(node, out var o) ? o : (File, (int)node.Start.Line);

    /// <summary>
    /// The keys of <paramref name="over"/> laid over those of <paramref name="under"/>: where both hold a
    /// mapping the same rule goes one level down, anything else is replaced. The reader returned reads
    /// the result and still names, for each node, the file and line it was written at.
    /// </summary>
    public static (YamlMappingNode merged, YamlReader reader) Overlay(YamlReader underReader, YamlMappingNode under, YamlReader overReader, YamlMappingNode over)
    {
        var r = new YamlReader(overReader.File);
        var merged = r.Merge(underReader, under, overReader, over);
        return (merged, r);
    }

    YamlMappingNode Merge(YamlReader uy, YamlMappingNode under, YamlReader oy, YamlMappingNode over)
    {
        var m = new YamlMappingNode();
        foreach (var (k, v) in under.Children)
        {
            if (!over.Children.TryGetValue(k, out var ov)) { m.Add(Adopt(uy, k), Adopt(uy, v)); continue; }
            var ok = over.Children.Keys.First(x => x.Equals(k));
            m.Add(Adopt(oy, ok), v is YamlMappingNode vm && ov is YamlMappingNode om ? Merge(uy, vm, oy, om) : Adopt(oy, ov));
        }
        foreach (var (k, v) in over.Children)
            if (!under.Children.ContainsKey(k)) m.Add(Adopt(oy, k), Adopt(oy, v));
        // a merged mapping is reported where its overriding part was written
        _origins[m] = oy.Where(over);
        return m;
    }

    /// <summary>Keeps the origin of a node and everything below it.</summary>
    YamlNode Adopt(YamlReader from, YamlNode node)
    {
        _origins[node] = from.Where(node);
        switch (node)
        {
            case YamlMappingNode map:
                foreach (var (k, v) in map.Children) { Adopt(from, k); Adopt(from, v); }
                break;
            case YamlSequenceNode seq:
                foreach (var c in seq.Children) Adopt(from, c);
                break;
        }
        return node;
    }

    public YamlMappingNode Map(YamlNode node, string what) =>
        node as YamlMappingNode ?? throw Error(node, $"{what} must be a mapping");

    public YamlSequenceNode Seq(YamlNode node, string what) =>
        node as YamlSequenceNode ?? throw Error(node, $"{what} must be a list");

    public string Str(YamlNode node, string what) =>
        node is YamlScalarNode s && s.Value != null ? s.Value : throw Error(node, $"{what} must be text");

    public float Float(YamlNode node, string what)
    {
        // NaN and the infinities read as numbers, but no position, size or rate is one
        if (node is YamlScalarNode s && float.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) return f;
        throw Error(node, $"{what} must be a number, not '{(node as YamlScalarNode)?.Value ?? node.NodeType.ToString()}'");
    }

    public int Int(YamlNode node, string what)
    {
        if (node is YamlScalarNode s && int.TryParse(s.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i;
        throw Error(node, $"{what} must be a whole number, not '{(node as YamlScalarNode)?.Value ?? node.NodeType.ToString()}'");
    }

    public bool Bool(YamlNode node, string what)
    {
        if (node is YamlScalarNode s)
        {
            switch (s.Value?.ToLowerInvariant())
            {
                case "true": case "yes": case "on": return true;
                case "false": case "no": case "off": return false;
            }
        }
        throw Error(node, $"{what} must be true or false");
    }

    float[] Floats(YamlNode node, string what, int min, int max)
    {
        var seq = Seq(node, what);
        if (seq.Children.Count < min || seq.Children.Count > max)
            throw Error(node, $"{what} needs {min}{(max > min ? $" to {max}" : "")} numbers");
        var r = new float[seq.Children.Count];
        for (int i = 0; i < r.Length; i++) r[i] = Float(seq.Children[i], what);
        return r;
    }

    public Vector3 Vec3(YamlNode node, string what, float defaultZ = 0)
    {
        if (node is YamlScalarNode) { var f = Float(node, what); return new Vector3(f, f, f); }
        var v = Floats(node, what, 2, 3);
        return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : defaultZ);
    }

    public Vector2 Vec2(YamlNode node, string what)
    {
        var v = Floats(node, what, 2, 2);
        return new Vector2(v[0], v[1]);
    }

    /// <summary>[r, g, b] or [r, g, b, a]; a component above 1 is read as 0..255 for the whole colour.</summary>
    public Color Color(YamlNode node, string what)
    {
        if (node is YamlScalarNode s && s.Value is { } hex && hex.StartsWith('#'))
        {
            if (hex.Length is 7 or 9 && uint.TryParse(hex[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var u))
            {
                if (hex.Length == 7) u = (u << 8) | 0xff;
                return new Color(((u >> 24) & 255) / 255f, ((u >> 16) & 255) / 255f, ((u >> 8) & 255) / 255f, (u & 255) / 255f);
            }
            throw Error(node, $"{what}: bad colour '{hex}'");
        }
        var v = Floats(node, what, 3, 4);
        return new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
    }

    public Ease Ease(YamlNode node, string what)
    {
        var s = Str(node, what);
        return Easing.TryParse(s, out var e) ? e : throw Error(node, $"{what}: unknown easing '{s}'");
    }

    /// <summary>Reads a mapping, rejecting keys not in the allowed set.</summary>
    public Dictionary<string, YamlNode> Keys(YamlNode node, string what, params string[] allowed)
    {
        var map = Map(node, what);
        var d = new Dictionary<string, YamlNode>(StringComparer.Ordinal);
        foreach (var (k, v) in map.Children)
        {
            var key = Str(k, "key");
            if (allowed.Length > 0 && Array.IndexOf(allowed, key) < 0)
                throw Error(k, $"unknown {what} key '{key}' (expected one of: {string.Join(", ", allowed)})");
            d[key] = v;
        }
        return d;
    }
}
