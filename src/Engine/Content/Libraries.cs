using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace HouseCrew.Engine;

/// <summary>
/// A key carries either a number or a sprite name, chosen by its track's property: the loader fills
/// Sprite for "sprite" tracks and Value for the others.
/// </summary>
public sealed class AnimKey
{
    public float Time;
    public float Value;
    public string? Sprite;
    /// <summary>Hold the value until the next key instead of blending.</summary>
    public bool Step;
    /// <summary>Its line in the clip's file.</summary>
    public int Line;
}

/// <summary>One animated property of the object or of a child (path by name).</summary>
public sealed class AnimTrack
{
    /// <summary>
    /// Names from the animated object down to a child; empty means the object itself.
    /// </summary>
    public string Path = "";
    public string Property = "";
    public List<AnimKey> Keys = new();
    public Ease Ease = Ease.Linear;

    /// <summary>
    /// The loader refuses a property that is not listed here. A new entry also needs a case in both
    /// Get and Set, otherwise it loads but reads as 0 and writes nothing.
    /// </summary>
    public static readonly string[] Properties =
        { "position.x", "position.y", "position.z", "rotation", "scale", "scale.x", "scale.y", "color.r", "color.g", "color.b", "color.a", "sprite" };

    /// <summary>
    /// Reads the current value in the form Set takes. Without a sprite renderer a colour channel
    /// reads as 1 and the sprite as -1, so a caller needs no check of its own.
    /// </summary>
    internal static float Get(GameObject go, string prop)
    {
        var spr = go.GetComponent<SpriteRenderer>();
        return prop switch
        {
            "position.x" => go.LocalPosition.X,
            "position.y" => go.LocalPosition.Y,
            "position.z" => go.LocalPosition.Z,
            "rotation" => go.LocalEuler.Z,
            "scale" or "scale.x" => go.LocalScale.X,
            "scale.y" => go.LocalScale.Y,
            "color.r" => spr?.Color.R ?? 1,
            "color.g" => spr?.Color.G ?? 1,
            "color.b" => spr?.Color.B ?? 1,
            "color.a" => spr?.Color.A ?? 1,
            "sprite" => spr?.SpriteId ?? -1,
            _ => 0,
        };
    }

    /// <summary>
    /// Writes one number to the object. Colour and sprite writes do nothing without a sprite
    /// renderer, and "scale" sets X and Y together but keeps Z.
    /// </summary>
    internal static void Set(GameObject go, string prop, float v)
    {
        var spr = go.GetComponent<SpriteRenderer>();
        switch (prop)
        {
            case "position.x": go.LocalPosition.X = v; break;
            case "position.y": go.LocalPosition.Y = v; break;
            case "position.z": go.LocalPosition.Z = v; break;
            case "rotation": go.LocalEuler.Z = v; break;
            case "scale": go.LocalScale = new Vector3(v, v, go.LocalScale.Z); break;
            case "scale.x": go.LocalScale.X = v; break;
            case "scale.y": go.LocalScale.Y = v; break;
            case "color.r": if (spr != null) spr.Color.R = v; break;
            case "color.g": if (spr != null) spr.Color.G = v; break;
            case "color.b": if (spr != null) spr.Color.B = v; break;
            case "color.a": if (spr != null) spr.Color.A = v; break;
            // The negative id is what Get returns for an object with no sprite renderer, so it
            // must not be written back as a sprite.
            case "sprite": if (spr != null && v >= 0) spr.SpriteId = (int)v; break;
        }
    }

    /// <summary>
    /// Samples the track at a time and writes the result to the object. The scan relies on keys in
    /// time order; a track with no keys leaves the object as it is.
    /// </summary>
    internal static void Apply(GameObject go, AnimTrack t, float time, ContentLibrary content)
    {
        var keys = t.Keys;
        if (keys.Count == 0) return;
        // Ends on the last key at or before the time. It stays on the first key when the time is
        // earlier than all of them, and on the later of two keys that share a time.
        int i = 0;
        while (i + 1 < keys.Count && keys[i + 1].Time <= time) i++;
        var a = keys[i];
        // Names cannot be blended, so a sprite track leaves here, before the numeric code.
        if (t.Property == "sprite")
        {
            var spr = go.GetComponent<SpriteRenderer>();
            if (spr != null && a.Sprite != null && spr.Sprite != a.Sprite) spr.Sprite = a.Sprite;
            return;
        }
        float v = a.Value;
        // Outside the span between two keys the nearest key's value holds. Here the next key is
        // later than the time and this key is earlier, so the division below cannot be by zero.
        if (i + 1 < keys.Count && time > a.Time && !a.Step)
        {
            var b = keys[i + 1];
            // With keys [1, 10] and [3, 20] at time 2, k is 0.5, and linear easing gives 15.
            float k = (time - a.Time) / (b.Time - a.Time);
            v = a.Value + (b.Value - a.Value) * Easing.Evaluate(t.Ease, k);
        }
        Set(go, t.Property, v);
    }
}

public sealed class AnimEvent
{
    public float Time;
    public string Method = "";
}

/// <summary>A frame-animation clip from content/anims/NAME.yaml.</summary>
public sealed class AnimClip
{
    public string Name = "";
    /// <summary>
    /// The latest key time over the tracks, unless the file states a length.
    /// </summary>
    public float Length;
    public bool Loop;
    public List<AnimTrack> Tracks = new();
    public List<AnimEvent> Events = new();
}

public sealed class AnimLibrary(string root, Log? log)
{
    readonly Dictionary<string, AnimClip> _clips = new();

    /// <summary>
    /// A clip that fails to load becomes an empty one under the same name. It is cached like a good
    /// clip, so the error is logged once and not at each lookup. Callers share the one cached
    /// instance.
    /// </summary>
    public AnimClip Get(string name)
    {
        if (_clips.TryGetValue(name, out var c)) return c;
        try { c = Load(Path.Combine(root, name + ".yaml"), name); }
        catch (ContentException e) { log?.Error(e.Message); c = new AnimClip { Name = name }; }
        _clips[name] = c;
        return c;
    }

    /// <summary>
    /// Format: length, loop, tracks: [{path, property, ease, keys: [[t, v], ...]}], events: [{time, method}].
    /// Sprite keys name the sprite: [t, name].
    /// </summary>
    public static AnimClip Load(string path, string name)
    {
        var (root, y) = YamlReader.Open(path);
        var m = y.Keys(root, "clip", "length", "loop", "tracks", "events");
        var clip = new AnimClip { Name = name };
        if (m.TryGetValue("loop", out var loop)) clip.Loop = y.Bool(loop, "loop");
        if (m.TryGetValue("tracks", out var tracks))
            foreach (var tn in y.Seq(tracks, "tracks").Children)
            {
                var tm = y.Keys(tn, "track", "path", "property", "ease", "keys", "step");
                var t = new AnimTrack
                {
                    Path = tm.TryGetValue("path", out var p) ? y.Str(p, "path") : "",
                    Property = y.Str(tm.TryGetValue("property", out var pr) ? pr : throw y.Error(tn, "track needs a property"), "property"),
                };
                if (Array.IndexOf(AnimTrack.Properties, t.Property) < 0)
                    throw y.Error(pr, $"unknown property '{t.Property}' (expected one of: {string.Join(", ", AnimTrack.Properties)})");
                if (tm.TryGetValue("ease", out var e)) t.Ease = y.Ease(e, "ease");
                // A track's step setting goes to each of its keys; there is no setting per key.
                bool step = tm.TryGetValue("step", out var st) && y.Bool(st, "step");
                foreach (var kn in y.Seq(tm.TryGetValue("keys", out var ks) ? ks : throw y.Error(tn, "track needs keys"), "keys").Children)
                {
                    var pair = y.Seq(kn, "key");
                    if (pair.Children.Count != 2) throw y.Error(kn, "a key is [time, value]");
                    var key = new AnimKey { Time = y.Float(pair.Children[0], "key time"), Step = step || t.Property == "sprite", Line = (int)kn.Start.Line };
                    if (t.Property == "sprite") key.Sprite = y.Str(pair.Children[1], "sprite name");
                    else key.Value = y.Float(pair.Children[1], "key value");
                    // Equal times are allowed and make a jump: with [1, 0] followed by [1, 5],
                    // time 1 gives 5.
                    if (t.Keys.Count > 0 && key.Time < t.Keys[^1].Time) throw y.Error(kn, "keys must be in time order");
                    t.Keys.Add(key);
                    clip.Length = MathF.Max(clip.Length, key.Time);
                }
                clip.Tracks.Add(t);
            }
        // Event times do not lengthen the clip: with the last key at 0.5, an event at 0.8 and no
        // stated length, the length stays 0.5.
        if (m.TryGetValue("events", out var events))
            foreach (var en in y.Seq(events, "events").Children)
            {
                var em = y.Keys(en, "event", "time", "method");
                clip.Events.Add(new AnimEvent
                {
                    Time = y.Float(em.TryGetValue("time", out var t) ? t : throw y.Error(en, "event needs a time"), "time"),
                    Method = y.Str(em.TryGetValue("method", out var me) ? me : throw y.Error(en, "event needs a method"), "method"),
                });
            }
        // Must come after the tracks, because each key raises the length and would otherwise
        // change the stated one.
        if (m.TryGetValue("length", out var len)) clip.Length = y.Float(len, "length");
        return clip;
    }
}

public sealed class ParticleLibrary(string root, Log? log)
{
    readonly Dictionary<string, ParticlePreset> _presets = new();

    /// <summary>
    /// Works like the clip lookup, but the cached replacement for a broken preset still bursts 10
    /// particles, so the effect remains visible.
    /// </summary>
    public ParticlePreset Get(string name)
    {
        if (_presets.TryGetValue(name, out var p)) return p;
        try { p = Load(Path.Combine(root, name + ".yaml"), name); }
        catch (ContentException e) { log?.Error(e.Message); p = new ParticlePreset { Name = name, Burst = 10 }; }
        _presets[name] = p;
        return p;
    }

    public static ParticlePreset Load(string path, string name)
    {
        var (root, y) = YamlReader.Open(path);
        var m = y.Keys(root, "particles", "duration", "loop", "rate", "burst", "max", "life", "speed", "angle", "spread",
            "gravity", "drag", "size", "spin", "area", "colors", "fadeOut", "sprites");
        var p = new ParticlePreset { Name = name };
        // Values are stored first and checked after the loop, so the order of keys in the file
        // does not matter.
        foreach (var (k, v) in m)
        {
            switch (k)
            {
                case "duration": p.Duration = y.Float(v, k); break;
                case "loop": p.Loop = y.Bool(v, k); break;
                case "rate": p.Rate = y.Float(v, k); break;
                case "burst": p.Burst = y.Int(v, k); break;
                case "max": p.MaxParticles = y.Int(v, k); break;
                case "life": (p.LifeMin, p.LifeMax) = Range(y, v, k); break;
                case "speed": (p.SpeedMin, p.SpeedMax) = Range(y, v, k); break;
                case "angle": p.Angle = y.Float(v, k); break;
                case "spread": p.Spread = y.Float(v, k); break;
                case "gravity": p.Gravity = y.Vec2(v, k); break;
                case "drag": p.Drag = y.Float(v, k); break;
                case "size": (p.SizeStart, p.SizeEnd) = Range(y, v, k); break;
                case "spin": (p.SpinMin, p.SpinMax) = Range(y, v, k); break;
                case "area": p.Area = y.Vec2(v, k); break;
                case "fadeOut": p.FadeOut = y.Float(v, k); break;
                case "colors": p.Colors = y.Seq(v, k).Children.Select(c => y.Color(c, "colour")).ToList(); break;
                // The two lists run in parallel, one line number per sprite, and the scene loader
                // pairs them to report missing art.
                case "sprites":
                    p.Sprites = y.Seq(v, k).Children.Select(c => y.Str(c, "sprite")).ToList();
                    p.SpriteLines = y.Seq(v, k).Children.Select(c => (int)c.Start.Line).ToList();
                    break;
            }
        }
        // Each limit is tested only when its key is in the file, since the error needs that node
        // for its position.
        if (m.TryGetValue("burst", out var b) && p.Burst is < 0 or > MaxParticles) throw y.Error(b, $"burst {p.Burst}: an emitter has 0 to {MaxParticles} particles");
        if (m.TryGetValue("max", out var mx) && p.MaxParticles is < 1 or > MaxParticles) throw y.Error(mx, $"max {p.MaxParticles}: an emitter has 1 to {MaxParticles} particles");
        // Written as a negated range so that NaN is refused too; testing for "below 0 or above the
        // limit" would let it through.
        if (m.TryGetValue("rate", out var r) && !(p.Rate >= 0 && p.Rate <= MaxRate)) throw y.Error(r, $"rate {p.Rate}: 0 to {MaxRate} particles a second");
        if (m.TryGetValue("duration", out var d) && !(p.Duration > 0)) throw y.Error(d, $"duration {p.Duration}: an emitter emits for more than 0 seconds");
        if (m.TryGetValue("life", out var l) && !(p.LifeMin > 0 && p.LifeMax > 0)) throw y.Error(l, "a particle lives more than 0 seconds");
        // A burst must fit in the emitter: burst 50 with max 20 gives a maximum of 50.
        if (p.MaxParticles < p.Burst) p.MaxParticles = p.Burst;
        return p;
    }

    /// <summary>The most particles one emitter holds (the shipped presets burst at most 90).</summary>
    public const int MaxParticles = 2000;
    /// <summary>The most particles a second one emitter makes (the shipped ones make at most 60).</summary>
    public const float MaxRate = 2000;

    /// <summary>
    /// A single number stands for both ends, so 5 gives (5, 5), while [2, 4] gives (2, 4). For size
    /// the two are the start and the end, so one number means a constant size.
    /// </summary>
    static (float, float) Range(YamlReader y, YamlNode v, string what)
    {
        if (v is YamlScalarNode) { var f = y.Float(v, what); return (f, f); }
        var r = y.Vec2(v, what);
        return (r.X, r.Y);
    }
}

/// <summary>content/build.yaml: the scenes in build order (0 splash, 1 open-ad scene) and the game's settings.</summary>
public sealed class BuildList
{
    /// <summary>
    /// A scene's position here is its build index, so reordering the file changes the indices.
    /// </summary>
    public List<string> Scenes { get; } = new();
    public Dictionary<string, string> Settings { get; } = new();
    /// <summary>The scene to go to when a scene change cannot be made (the menu), or none.</summary>
    public string? Fallback { get; private set; }

    /// <summary>
    /// Gives -1 for a scene that is not listed.
    /// </summary>
    public int IndexOf(string scene) => Scenes.IndexOf(scene);

    /// <summary>
    /// A missing file gives an empty list with no fallback, whereas a file with bad content throws.
    /// </summary>
    public static BuildList Load(string path)
    {
        var b = new BuildList();
        if (!File.Exists(path)) return b;
        var (root, y) = YamlReader.Open(path);
        var m = y.Keys(root, "build", "scenes", "settings", "fallback");
        if (m.TryGetValue("scenes", out var scenes))
            foreach (var s in y.Seq(scenes, "scenes").Children)
            {
                var name = y.Str(s, "scene name");
                // IndexOf finds only the first match, so a second entry would have an index that
                // no name leads to.
                if (b.Scenes.Contains(name)) throw y.Error(s, $"scene '{name}' is listed twice");
                b.Scenes.Add(name);
            }
        if (m.TryGetValue("settings", out var settings))
            foreach (var (k, v) in y.Map(settings, "settings").Children)
                b.Settings[y.Str(k, "setting")] = y.Str(v, "setting value");
        // Read after the scenes, because the fallback must be one of them.
        if (m.TryGetValue("fallback", out var fb))
        {
            b.Fallback = y.Str(fb, "fallback");
            if (!b.Scenes.Contains(b.Fallback)) throw y.Error(fb, $"fallback scene '{b.Fallback}' is not in the scene list");
        }
        return b;
    }
}
