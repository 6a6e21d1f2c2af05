using System.Collections;
using System.Numerics;
using System.Reflection;
using YamlDotNet.RepresentationModel;

namespace HouseCrew.Engine;

/// <summary>Marks a non-public script field that scene files may set.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneFieldAttribute : Attribute { }

/// <summary>
/// Marks a string field that names a method the scene data binds (a button's message, say). The loader
/// checks the name when the scene loads: the receiver is the object in <see cref="Receiver"/> (a field
/// of the same script), or the script's own object when none is named.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class BoundMethodAttribute(string? receiver = null) : Attribute
{
    public string? Receiver { get; } = receiver;
}

/// <summary>Script types by class name, from the registered assemblies and any loaded assembly.</summary>
public static class ScriptRegistry
{
    static readonly Dictionary<string, List<Type>> ByName = new();
    static readonly HashSet<Assembly> Scanned = new();
    static readonly List<Type> HookTypes = new();
    static readonly object Gate = new();

    public static void Register(Assembly assembly)
    {
        lock (Gate)
        {
            if (!Scanned.Add(assembly)) return;
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (!t.IsAbstract && t.IsPublic && typeof(IRuntimeHook).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
                    HookTypes.Add(t);
                if (t.IsAbstract || !typeof(Script).IsAssignableFrom(t)) continue;
                if (!ByName.TryGetValue(t.Name, out var list)) ByName[t.Name] = list = new List<Type>();
                list.Add(t);
            }
        }
    }

    /// <summary>The runtime hooks of the registered assemblies, in the order they were found.</summary>
    public static Type[] Hooks()
    {
        lock (Gate) return HookTypes.ToArray();
    }

    public static Type? Find(string name, out string? problem)
    {
        problem = null;
        for (int pass = 0; pass < 2; pass++)
        {
            lock (Gate)
            {
                if (ByName.TryGetValue(name, out var list))
                {
                    if (list.Count == 1) return list[0];
                    problem = $"script name '{name}' is ambiguous: {string.Join(", ", list.Select(t => t.FullName))}";
                    return null;
                }
            }
            foreach (var a in AppDomain.CurrentDomain.GetAssemblies()) if (!a.IsDynamic) Register(a);
        }
        return null;
    }
}

/// <summary>
/// Builds scenes from content/scenes/NAME.yaml. See docs/scene-format.md. Anything the loader does not
/// understand (unknown key, script, field, bad value, missing object) is an error with file and line.
/// </summary>
public sealed class SceneLoader
{
    static readonly string[] ObjectKeys =
    {
        "name", "tag", "active", "ui", "position", "scale", "rotation", "sprite", "tiled", "collider", "animator",
        "spriteAnim", "sound", "particles", "camera", "image", "uiButton", "scripts", "children", "prefab", "overrides",
    };

    /// <summary>A key's value and the reader of the file it came from.</summary>
    readonly record struct Entry(YamlReader Y, YamlNode V, YamlNode K);

    /// <summary>
    /// The overrides a prefab instance or an include gives the objects built under it, by their path of
    /// names below it (`d`, `birds/bird1`); each must find its object.
    /// </summary>
    sealed class Scope(YamlReader y, string of, int depth)
    {
        public readonly YamlReader Y = y;
        public readonly string Of = of;
        public readonly int Depth = depth;
        public readonly Dictionary<string, (YamlNode Key, YamlMappingNode Keys)> ByPath = new(StringComparer.Ordinal);
        public readonly HashSet<string> Used = new(StringComparer.Ordinal);
    }

    readonly Runtime _rt;
    /// <summary>Clips read for the checks of a load (each file once per loader).</summary>
    readonly Dictionary<string, AnimClip> _clips = new(StringComparer.Ordinal);
    /// <summary>Presets whose art has been looked up.</summary>
    readonly HashSet<string> _presetsChecked = new(StringComparer.Ordinal);

    sealed class Ctx
    {
        public Scene Scene = null!;
        public string Collection = "";
        public readonly List<(YamlReader y, YamlNode node, string name, Type want, Action<object?> set)> Refs = new();
        public readonly Dictionary<string, GameObject> ByName = new(StringComparer.Ordinal);
        public readonly Stack<string> Prefabs = new();
        /// <summary>Names from the scene's top down to the object being built, and the override scopes open there.</summary>
        public readonly List<string> Path = new();
        public readonly List<Scope> Scopes = new();
        /// <summary>Method names the data binds, checked once every reference is resolved.</summary>
        public readonly List<(YamlReader y, YamlNode node, Func<GameObject?> receiver, string method)> Bindings = new();

        /// <summary>
        /// When the checker builds the scene: every object's problem is kept here and the object left
        /// out, so one run reports them all; a game's load stops at the first.
        /// </summary>
        public List<ContentException>? Problems;

        /// <summary>A problem: thrown in a game's load, kept in a check.</summary>
        public void Fail(ContentException e)
        {
            if (Problems == null) throw e;
            Problems.Add(e);
        }

        /// <summary>`$scene` in a name, a script type or a reference stands for the scene's own name (prefabs use it).</summary>
        public string Subst(string s) => s == "$scene" ? Scene.Name : s;
    }

    public SceneLoader(Runtime rt) => _rt = rt;

    /// <summary>Raised as a scene file starts to be read.</summary>
    public event Action? Loading;

    public Scene Load(string name, int buildIndex) => Load(name, buildIndex, null);

    /// <summary>
    /// Builds a scene as a load does, keeping every problem in <paramref name="problems"/> instead of
    /// stopping at the first (the checker); what cannot be built is left out of the scene.
    /// </summary>
    public Scene Load(string name, int buildIndex, List<ContentException>? problems)
    {
        Loading?.Invoke();
        var (root, y) = YamlReader.Open(_rt.Content.ScenePath(name));
        var m = y.Keys(root, "scene", "collection", "objects");
        var ctx = new Ctx { Scene = new Scene(name, buildIndex), Problems = problems };
        try
        {
            if (m.TryGetValue("collection", out var col)) ctx.Collection = y.Str(col, "collection");
            if (m.TryGetValue("objects", out var objs)) BuildList(y, objs, null, ctx);
            ResolveRefs(ctx);
            CheckBindings(ctx);
            PrepareMessages(ctx);
            CheckCameras(y, root, ctx);
        }
        catch
        {
            // half a scene must not stay registered with the runtime
            _rt.Discard(ctx.Scene);
            throw;
        }
        return ctx.Scene;
    }

    /// <summary>Every step a script of the scene offers is bound now, while the loading screen is up, not at its first call.</summary>
    static void PrepareMessages(Ctx ctx)
    {
        var seen = new HashSet<Type>();
        foreach (var go in ctx.Scene.AllObjects())
            foreach (var c in go.Components)
                if (c is Script && seen.Add(c.GetType())) MessageBus.Prepare(c.GetType());
    }

    /// <summary>A misspelt bound method is a load error with file and line, not a silent tap later.</summary>
    static void CheckBindings(Ctx ctx)
    {
        foreach (var (y, node, receiver, method) in ctx.Bindings)
        {
            if (string.IsNullOrEmpty(method)) continue;
            var go = receiver();
            if (go == null) { ctx.Fail(y.Error(node, $"'{method}' is bound but names no receiving object")); continue; }
            bool found = false;
            foreach (var c in go.Components)
                if (c is Script sc && MessageBus.Has(sc.GetType(), method)) { found = true; break; }
            if (!found) ctx.Fail(y.Error(node, $"no script on '{go.Name}' has a method '{method}'"));
        }
    }

    void CheckCameras(YamlReader y, YamlNode root, Ctx ctx)
    {
        int mains = ctx.Scene.AllObjects().Count(o => o.GetComponent<Camera>() is { IsMain: true });
        if (mains > 1) throw y.Error(root, "more than one main camera");
    }

    void BuildList(YamlReader y, YamlNode list, GameObject? parent, Ctx ctx)
    {
        foreach (var item in y.Seq(list, "objects").Children)
        {
            try { BuildItem(y, item, parent, ctx); }
            catch (ContentException e) when (ctx.Problems != null) { ctx.Problems.Add(e); }
        }
    }

    /// <summary>One entry of an object list: an object, or an include spliced in. What it opens on the context it closes, also when it fails.</summary>
    void BuildItem(YamlReader y, YamlNode item, GameObject? parent, Ctx ctx)
    {
        var map = y.Map(item, "object");
        if (!map.Children.TryGetValue(new YamlScalarNode("include"), out var inc))
        {
            BuildObject(y, item, parent, ctx);
            return;
        }
        var own = y.Keys(item, "include", "include", "overrides");
        var incName = y.Str(inc, "include");
        if (ctx.Prefabs.Contains(incName)) throw y.Error(inc, $"include '{incName}' includes itself ({Chain(ctx, incName)})");
        var (iroot, iy) = YamlReader.Open(PrefabFile(y, inc, incName));
        var im = iy.Keys(iroot, "include", "objects");
        ctx.Prefabs.Push(incName);
        Scope? scope = null;
        try
        {
            scope = own.TryGetValue("overrides", out var ov) ? OpenScope(y, ov, $"include '{incName}'", ctx) : null;
            if (im.TryGetValue("objects", out var io)) BuildList(iy, io, parent, ctx);
            if (scope != null) { var s = scope; scope = null; CloseScope(s, ctx); }
        }
        finally
        {
            if (scope != null) ctx.Scopes.Remove(scope);
            ctx.Prefabs.Pop();
        }
    }

    static string Chain(Ctx ctx, string again) => string.Join(" > ", ctx.Prefabs.Reverse().Append(again));

    string PrefabFile(YamlReader y, YamlNode at, string name)
    {
        var path = _rt.Content.PrefabPath(name);
        return RegularFile.Exists(path) ? path : throw y.Error(at, $"no prefab '{name}' (prefabs/{name}.yaml)");
    }

    GameObject BuildObject(YamlReader y, YamlNode node, GameObject? parent, Ctx ctx)
    {
        // keys with the reader of the file they came from: the prefab's first, the instance's over them,
        // then what an enclosing instance or include says for this object
        var keys = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var map = y.Map(node, "object");
        string? prefab = null;
        if (map.Children.TryGetValue(new YamlScalarNode("prefab"), out var pf))
        {
            prefab = y.Str(pf, "prefab");
            if (ctx.Prefabs.Contains(prefab)) throw y.Error(pf, $"prefab '{prefab}' contains itself ({Chain(ctx, prefab)})");
            var (proot, py) = YamlReader.Open(PrefabFile(y, pf, prefab));
            // a prefab file is one plain object: it is no instance itself and overrides nothing
            LayKeys(keys, py, py.Map(proot, "prefab"), "prefab", "overrides");
            ctx.Prefabs.Push(prefab);
        }
        try { return BuildObject(y, node, map, keys, prefab, parent, ctx); }
        finally { if (prefab != null) ctx.Prefabs.Pop(); }
    }

    GameObject BuildObject(YamlReader y, YamlNode node, YamlMappingNode map, Dictionary<string, Entry> keys, string? prefab, GameObject? parent, Ctx ctx)
    {
        LayKeys(keys, y, map);
        if (!keys.TryGetValue("name", out var nm)) throw y.Error(node, "object needs a name");
        var name = ctx.Subst(nm.Y.Str(nm.V, "name"));
        ApplyScopes(name, keys, ctx);
        if (keys.TryGetValue("name", out nm)) name = ctx.Subst(nm.Y.Str(nm.V, "name"));
        var go = new GameObject(_rt, name, ctx.Scene);
        if (parent == null) ctx.Scene.AddRoot(go);
        else parent.AddChildForLoad(go);
        ctx.ByName.TryAdd(go.Name, go);
        go.IsUi = parent?.IsUi ?? false;

        T Get<T>(string key, Func<YamlReader, YamlNode, T> read, T fallback) =>
            keys.TryGetValue(key, out var e) ? read(e.Y, e.V) : fallback;

        go.Tag = Get("tag", (r, v) => r.Str(v, "tag"), "Untagged");
        go.SetActiveSelfForLoad(Get("active", (r, v) => r.Bool(v, "active"), true));
        go.IsUi = Get("ui", (r, v) => r.Bool(v, "ui"), go.IsUi);
        go.LocalPosition = Get("position", (r, v) => r.Vec3(v, "position"), Vector3.Zero);
        go.LocalScale = Get("scale", (r, v) => r.Vec3(v, "scale", 1), Vector3.One);
        go.LocalEuler = Get("rotation", (r, v) => v is YamlScalarNode ? new Vector3(0, 0, r.Float(v, "rotation")) : r.Vec3(v, "rotation"), Vector3.Zero);

        foreach (var (key, (ky, v, _)) in keys)
        {
            switch (key)
            {
                case "sprite": go.AddComponent(Sprite(ky, v, ctx, new SpriteRenderer())); break;
                case "tiled": go.AddComponent(Tiled(ky, v, ctx)); break;
                case "camera": go.AddComponent(CameraOf(ky, v)); break;
                case "animator": go.AddComponent(AnimatorOf(ky, v, go, ctx)); break;
                case "spriteAnim": go.AddComponent(SpriteAnimOf(ky, v)); break;
                case "sound": go.AddComponent(SoundOf(ky, v)); break;
                case "particles": if (ParticlesOf(ky, v, ctx) is { } emitter) go.AddComponent(emitter); break;
                case "image": go.IsUi = true; go.AddComponent(ImageOf(ky, v, ctx)); break;
            }
        }
        if (keys.TryGetValue("collider", out var cl)) go.AddComponent(ColliderOf(cl.Y, cl.V, go));
        if (keys.TryGetValue("uiButton", out var ub)) go.AddComponent(UiButtonOf(ub.Y, ub.V, ctx));
        if (keys.TryGetValue("scripts", out var sc))
        {
            var seen = new HashSet<Type>();
            foreach (var s in sc.Y.Seq(sc.V, "scripts").Children)
            {
                var script = ScriptOf(sc.Y, s, ctx, go);
                if (!seen.Add(script.GetType()) && script.GetType().GetCustomAttribute<AllowSeveralAttribute>() == null)
                    throw sc.Y.Error(s, $"object '{go.Name}' has script '{script.GetType().Name}' twice");
                go.AddComponent(script);
            }
        }
        ctx.Path.Add(name);
        Scope? scope = null;
        try
        {
            if (keys.TryGetValue("overrides", out var ov))
            {
                if (prefab == null) throw ov.Y.Error(ov.K, "overrides go with a prefab or an include");
                scope = OpenScope(ov.Y, ov.V, $"prefab '{prefab}'", ctx);
            }
            if (keys.TryGetValue("children", out var ch)) BuildList(ch.Y, ch.V, go, ctx);
            if (scope != null) { var open = scope; scope = null; CloseScope(open, ctx); }
        }
        finally
        {
            // a check goes on after a failed object: what it opened is closed again
            if (scope != null) ctx.Scopes.Remove(scope);
            ctx.Path.RemoveAt(ctx.Path.Count - 1);
        }
        CheckFrames(go, keys, ctx);
        return go;
    }

    /// <summary>
    /// The art an object's frame animation and its animator's sprite keys name, looked up in the
    /// collection of the object's sprite once the object is whole (its keys come in any order).
    /// </summary>
    void CheckFrames(GameObject go, Dictionary<string, Entry> keys, Ctx ctx)
    {
        var collection = go.GetComponent<SpriteRenderer>()?.Collection ?? ctx.Collection;
        if (keys.TryGetValue("spriteAnim", out var sa) && sa.V is YamlMappingNode sam
            && sam.Children.TryGetValue(new YamlScalarNode("frames"), out var frames) && frames is YamlSequenceNode fs)
            foreach (var f in fs.Children)
                if (f is YamlScalarNode { Value: { Length: > 0 } name }) ArtRef(collection, name, f, sa.Y);
        if (go.GetComponent<Animator>() is not { } animator) return;
        foreach (var clipName in animator.States.Values.Distinct())
        {
            if (!_clips.TryGetValue(clipName, out var clip)) continue;
            foreach (var t in clip.Tracks)
                if (t.Property == "sprite" && t.Path.Length == 0)
                    foreach (var k in t.Keys)
                        if (k.Sprite is { Length: > 0 } s)
                        {
                            var (c, n) = SpriteLibrary.Split(collection, s);
                            if (!_rt.Content.Sprites.Exists(c, n)) _rt.Log.Error($"anims/{clipName}.yaml:{k.Line}: no art '{c}/{n}.svg' for a sprite key of '{go.Name}'");
                        }
        }
    }

    /// <summary>
    /// Lays an object's keys over those already there. A key replaces the one before it, except that a
    /// mapping over a mapping (`sprite: { color: ... }`) changes only the keys it names.
    /// </summary>
    static void LayKeys(Dictionary<string, Entry> keys, YamlReader y, YamlMappingNode map, params string[] refused)
    {
        foreach (var (k, v) in map.Children)
        {
            var key = y.Str(k, "key");
            if (Array.IndexOf(ObjectKeys, key) < 0)
                throw y.Error(k, $"unknown object key '{key}' (expected one of: {string.Join(", ", ObjectKeys)})");
            if (Array.IndexOf(refused, key) >= 0) throw y.Error(k, $"'{key}' cannot be used here");
            if (key == "prefab") continue;
            if (keys.TryGetValue(key, out var under) && under.V is YamlMappingNode um && v is YamlMappingNode om)
            {
                var (merged, my) = YamlReader.Overlay(under.Y, um, y, om);
                keys[key] = new Entry(my, merged, k);
            }
            else keys[key] = new Entry(y, v, k);
        }
    }

    /// <summary>`overrides:` of an instance or an include: a mapping from an object's path below it to the keys it changes.</summary>
    static Scope OpenScope(YamlReader y, YamlNode node, string of, Ctx ctx)
    {
        var scope = new Scope(y, of, ctx.Path.Count);
        foreach (var (k, v) in y.Map(node, "overrides").Children)
        {
            var path = y.Str(k, "overrides path");
            scope.ByPath[path] = (k, y.Map(v, $"overrides of '{path}'"));
        }
        ctx.Scopes.Add(scope);
        return scope;
    }

    static void CloseScope(Scope scope, Ctx ctx)
    {
        ctx.Scopes.Remove(scope);
        foreach (var (path, (key, _)) in scope.ByPath)
            if (!scope.Used.Contains(path)) throw scope.Y.Error(key, $"{scope.Of} has no object '{path}' to override");
    }

    /// <summary>The open scopes' overrides for the object about to be built, the innermost first, so the outermost (the scene's) wins.</summary>
    static void ApplyScopes(string name, Dictionary<string, Entry> keys, Ctx ctx)
    {
        for (int i = ctx.Scopes.Count - 1; i >= 0; i--)
        {
            var scope = ctx.Scopes[i];
            var path = string.Join('/', ctx.Path.Skip(scope.Depth).Append(name));
            if (!scope.ByPath.TryGetValue(path, out var o)) continue;
            scope.Used.Add(path);
            LayKeys(keys, scope.Y, o.Keys, "prefab", "overrides");
        }
    }

    SpriteRenderer Sprite(YamlReader y, YamlNode v, Ctx ctx, SpriteRenderer s, params string[] extra)
    {
        s.Collection = ctx.Collection;
        if (v is YamlScalarNode)
        {
            SetSprite(s, y.Str(v, "sprite"), v, y);
            return s;
        }
        var allowed = new[] { "sprite", "collection", "color", "order", "size", "flipX", "flipY", "enabled" }.Concat(extra).ToArray();
        var m = y.Keys(v, "sprite", allowed);
        if (m.TryGetValue("collection", out var c)) s.Collection = y.Str(c, "collection");
        if (m.TryGetValue("sprite", out var n)) SetSprite(s, y.Str(n, "sprite"), n, y);
        if (m.TryGetValue("color", out var col)) s.Color = y.Color(col, "color");
        if (m.TryGetValue("order", out var o)) s.Order = y.Int(o, "order");
        if (m.TryGetValue("size", out var sz)) s.Size = y.Vec2(sz, "size");
        if (m.TryGetValue("flipX", out var fx)) s.FlipX = y.Bool(fx, "flipX");
        if (m.TryGetValue("flipY", out var fy)) s.FlipY = y.Bool(fy, "flipY");
        if (m.TryGetValue("enabled", out var en)) s.Enabled = y.Bool(en, "enabled");
        return s;
    }

    void SetSprite(SpriteRenderer s, string name, YamlNode at, YamlReader y) =>
        (s.Collection, s.Sprite) = ArtRef(s.Collection, name, at, y);

    /// <summary>A sprite reference in a collection ("name" or "collection/name"); missing art is logged with its line.</summary>
    (string collection, string sprite) ArtRef(string collection, string name, YamlNode at, YamlReader y)
    {
        var (c, n) = SpriteLibrary.Split(collection, name);
        // a missing picture is drawn as a placeholder; the game goes on
        if (!_rt.Content.Sprites.Exists(c, n))
        {
            var (file, line) = y.Where(at);
            _rt.Log.Error($"{file}:{line}: no art '{c}/{n}.svg'");
        }
        return (c, n);
    }

    TiledSprite Tiled(YamlReader y, YamlNode v, Ctx ctx)
    {
        var t = new TiledSprite();
        Sprite(y, v, ctx, t, "tile", "material");
        if (v is YamlMappingNode m)
        {
            if (m.Children.TryGetValue(new YamlScalarNode("tile"), out var tile)) t.TileSize = y.Vec2(tile, "tile");
            if (m.Children.TryGetValue(new YamlScalarNode("material"), out var mat)) t.Material = y.Str(mat, "material");
        }
        return t;
    }

    static Camera CameraOf(YamlReader y, YamlNode v)
    {
        var m = y.Keys(v, "camera", "main", "spriteCamera", "size", "aspect", "background");
        var c = new Camera();
        if (m.TryGetValue("main", out var mn)) c.IsMain = y.Bool(mn, "main");
        if (m.TryGetValue("spriteCamera", out var sc)) c.IsSpriteCamera = y.Bool(sc, "spriteCamera");
        if (m.TryGetValue("size", out var s)) c.OrthographicSize = y.Float(s, "size");
        if (m.TryGetValue("aspect", out var a)) c.Aspect = y.Float(a, "aspect");
        if (m.TryGetValue("background", out var b)) c.Background = y.Color(b, "background");
        return c;
    }

    BoxCollider ColliderOf(YamlReader y, YamlNode v, GameObject go)
    {
        var c = new BoxCollider();
        var spr = go.GetComponent<SpriteRenderer>();
        var art = spr?.DrawSize ?? Vector2.One;
        c.Size = new Vector3(art, 0.2f);
        if (v is YamlScalarNode s && s.Value is "true" or "box") return c;
        var m = y.Keys(v, "collider", "center", "size", "trigger", "enabled", "is2D");
        if (m.TryGetValue("center", out var ce)) c.Center = y.Vec3(ce, "center");
        if (m.TryGetValue("size", out var sz)) c.Size = y.Vec3(sz, "size", 0.2f);
        if (m.TryGetValue("trigger", out var t)) c.IsTrigger = y.Bool(t, "trigger");
        if (m.TryGetValue("enabled", out var e)) c.Enabled = y.Bool(e, "enabled");
        if (m.TryGetValue("is2D", out var d)) c.Is2D = y.Bool(d, "is2D");
        return c;
    }

    Animator AnimatorOf(YamlReader y, YamlNode v, GameObject go, Ctx ctx)
    {
        var m = y.Keys(v, "animator", "clip", "states", "default", "enabled", "speed");
        var a = new Animator();
        if (m.TryGetValue("clip", out var clip))
        {
            if (CheckClip(y, clip, go, ctx) is { } c)
            {
                a.States["default"] = c;
                a.DefaultState = "default";
            }
        }
        if (m.TryGetValue("states", out var states))
            foreach (var (k, cv) in y.Map(states, "states").Children)
                if (CheckClip(y, cv, go, ctx) is { } c) a.States[y.Str(k, "state")] = c;
        if (m.TryGetValue("default", out var d))
        {
            a.DefaultState = y.Str(d, "default");
            if (!a.States.ContainsKey(a.DefaultState) && ctx.Problems == null) throw y.Error(d, $"no state '{a.DefaultState}'");
        }
        else if (a.DefaultState.Length == 0 && a.States.Count > 0) a.DefaultState = a.States.Keys.First();
        if (m.TryGetValue("enabled", out var en)) a.Enabled = y.Bool(en, "enabled");
        if (m.TryGetValue("speed", out var sp)) a.Speed = y.Float(sp, "speed");
        return a;
    }

    /// <summary>The clip a state plays, its events bound; null (in a check) when it cannot be used.</summary>
    string? CheckClip(YamlReader y, YamlNode v, GameObject go, Ctx ctx)
    {
        var name = y.Str(v, "clip");
        var path = Path.Combine(_rt.Content.Root, "anims", name + ".yaml");
        if (!RegularFile.Exists(path)) { ctx.Fail(y.Error(v, $"no animation clip '{name}' (anims/{name}.yaml)")); return null; }
        if (!_clips.TryGetValue(name, out var clip))
        {
            try { clip = AnimLibrary.Load(path, name); }
            catch (ContentException e)
            {
                // a check reports the clip's own file and line
                ctx.Fail(ctx.Problems == null ? y.Error(v, $"animation clip '{name}' is broken: {e.Message}") : e);
                return null;
            }
            _clips[name] = clip;
        }
        // the clip's events call methods on this object's scripts
        foreach (var ev in clip.Events) ctx.Bindings.Add((y, v, () => go, ev.Method));
        return name;
    }

    static SpriteAnimation SpriteAnimOf(YamlReader y, YamlNode v)
    {
        var m = y.Keys(v, "spriteAnim", "frames", "fps", "loop", "playOnStart");
        var a = new SpriteAnimation();
        if (m.TryGetValue("frames", out var f)) a.Frames = y.Seq(f, "frames").Children.Select(c => y.Str(c, "frame")).ToList();
        if (m.TryGetValue("fps", out var fps)) a.Fps = y.Float(fps, "fps");
        if (m.TryGetValue("loop", out var l)) a.Loop = y.Bool(l, "loop");
        if (m.TryGetValue("playOnStart", out var p)) a.PlayOnStart = y.Bool(p, "playOnStart");
        return a;
    }

    AudioSource SoundOf(YamlReader y, YamlNode v)
    {
        var a = new AudioSource();
        if (v is YamlScalarNode) a.Clip = y.Str(v, "sound");
        else
        {
            var m = y.Keys(v, "sound", "clip", "loop", "volume", "playOnAwake", "enabled");
            if (m.TryGetValue("clip", out var c)) a.Clip = y.Str(c, "clip");
            if (m.TryGetValue("loop", out var l)) a.Loop = y.Bool(l, "loop");
            if (m.TryGetValue("volume", out var vol)) a.Volume = y.Float(vol, "volume");
            if (m.TryGetValue("playOnAwake", out var p)) a.PlayOnAwake = y.Bool(p, "playOnAwake");
            if (m.TryGetValue("enabled", out var e)) a.Enabled = y.Bool(e, "enabled");
        }
        // like missing art, a missing sound is reported and plays as silence; the game goes on
        if (a.Clip.Length > 0 && !_rt.Content.Audio.Exists(a.Clip))
        {
            var (file, line) = y.Where(v);
            _rt.Log.Error($"{file}:{line}: no sound clip '{a.Clip}' (audio/{a.Clip}.wav)");
        }
        return a;
    }

    ParticleEmitter? ParticlesOf(YamlReader y, YamlNode v, Ctx ctx)
    {
        var p = new ParticleEmitter();
        YamlNode at = v;
        if (v is YamlScalarNode) p.Preset = y.Str(v, "particles");
        else
        {
            var m = y.Keys(v, "particles", "preset", "playOnAwake", "order");
            if (m.TryGetValue("preset", out var pr)) { p.Preset = y.Str(pr, "preset"); at = pr; }
            if (m.TryGetValue("playOnAwake", out var pa)) p.PlayOnAwake = y.Bool(pa, "playOnAwake");
            if (m.TryGetValue("order", out var o)) p.SortingOrder = y.Int(o, "order");
        }
        var path = Path.Combine(_rt.Content.Root, "particles", p.Preset + ".yaml");
        if (!RegularFile.Exists(path)) { ctx.Fail(y.Error(at, $"no particle preset '{p.Preset}' (particles/{p.Preset}.yaml)")); return null; }
        // read now, not at the first burst: a broken preset is logged with its own file and line, and plays a plain burst
        var preset = _rt.Content.Particles.Get(p.Preset);
        if (_presetsChecked.Add(p.Preset))
            foreach (var (sprite, line) in preset.Sprites.Zip(preset.SpriteLines))
            {
                var (c, n) = SpriteLibrary.Split("", sprite);
                if (!_rt.Content.Sprites.Exists(c, n)) _rt.Log.Error($"particles/{p.Preset}.yaml:{line}: no art '{c}/{n}.svg' for a particle sprite");
            }
        return p;
    }

    UIImage ImageOf(YamlReader y, YamlNode v, Ctx ctx)
    {
        var m = y.Keys(v, "image", "sprite", "collection", "color", "order", "size", "fill", "filled");
        var img = new UIImage { Collection = ctx.Collection };
        if (m.TryGetValue("collection", out var c)) img.Collection = y.Str(c, "collection");
        if (m.TryGetValue("sprite", out var s)) (img.Collection, img.Sprite) = ArtRef(img.Collection, y.Str(s, "sprite"), s, y);
        if (m.TryGetValue("color", out var col)) img.Color = y.Color(col, "color");
        if (m.TryGetValue("order", out var o)) img.Order = y.Int(o, "order");
        if (m.TryGetValue("size", out var sz)) img.Size = y.Vec2(sz, "size");
        if (m.TryGetValue("fill", out var f)) img.FillAmount = y.Float(f, "fill");
        if (m.TryGetValue("filled", out var fd)) img.Filled = y.Bool(fd, "filled");
        return img;
    }

    UIButton UiButtonOf(YamlReader y, YamlNode v, Ctx ctx)
    {
        var m = y.Keys(v, "uiButton", "interactable", "target", "onClick", "size", "sound");
        var b = new UIButton();
        if (m.TryGetValue("interactable", out var i)) b.Interactable = y.Bool(i, "interactable");
        if (m.TryGetValue("onClick", out var oc))
        {
            b.OnClick = y.Str(oc, "onClick");
            ctx.Bindings.Add((y, oc, () => b.Target, b.OnClick));
        }
        if (m.TryGetValue("size", out var s)) b.Size = y.Vec2(s, "size");
        if (m.TryGetValue("sound", out var snd))
        {
            b.Sound = y.Str(snd, "sound");
            if (b.Sound.Length > 0 && !_rt.Content.Audio.Exists(b.Sound))
            {
                var (file, line) = y.Where(snd);
                _rt.Log.Error($"{file}:{line}: no sound clip '{b.Sound}' (audio/{b.Sound}.wav)");
            }
        }
        if (m.TryGetValue("target", out var t))
            ctx.Refs.Add((y, t, ctx.Subst(y.Str(t, "target")), typeof(GameObject), o => b.Target = (GameObject?)o));
        return b;
    }

    Script ScriptOf(YamlReader y, YamlNode node, Ctx ctx, GameObject owner)
    {
        var m = y.Map(node, "script");
        if (!m.Children.TryGetValue(new YamlScalarNode("type"), out var tn)) throw y.Error(node, "script needs a type");
        var typeName = ctx.Subst(y.Str(tn, "type"));
        var type = ScriptRegistry.Find(typeName, out var problem) ?? throw y.Error(tn, problem ?? $"unknown script '{typeName}'");
        Script script;
        try { script = (Script)Activator.CreateInstance(type)!; }
        catch (Exception e) { throw y.Error(tn, $"script '{typeName}' cannot be created: {e.InnerException?.Message ?? e.Message}"); }
        foreach (var (k, v) in m.Children)
        {
            var key = y.Str(k, "key");
            if (key == "type") continue;
            if (key == "enabled") { script.Enabled = y.Bool(v, "enabled"); continue; }
            var member = FindMember(type, key) ?? throw y.Error(k, $"script '{typeName}' has no field '{key}'");
            var mtype = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
            void Set(object? value)
            {
                if (member is FieldInfo f) f.SetValue(script, value);
                else ((PropertyInfo)member).SetValue(script, value);
            }
            var value = Convert(y, v, mtype, ctx, $"{typeName}.{key}", Set);
            if (value is not Pending) Set(value);
            if (member.GetCustomAttribute<BoundMethodAttribute>() is { } bound && value is string method)
                ctx.Bindings.Add((y, v, () => Receiver(script, owner, bound.Receiver), method));
        }
        return script;
    }

    static GameObject? Receiver(Script script, GameObject owner, string? field)
    {
        if (field == null) return owner;
        var m = FindMember(script.GetType(), field);
        var value = m is FieldInfo f ? f.GetValue(script) : (m as PropertyInfo)?.GetValue(script);
        return value as GameObject ?? (value as Component)?.GameObject;
    }

    sealed class Pending { public static readonly Pending Value = new(); }

    static MemberInfo? FindMember(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Script); t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f != null && !f.IsInitOnly && (f.IsPublic || f.GetCustomAttribute<SceneFieldAttribute>() != null)) return f;
            var p = t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (p != null && p.CanWrite && (p.SetMethod!.IsPublic || p.GetCustomAttribute<SceneFieldAttribute>() != null)) return p;
        }
        return null;
    }

    object? Convert(YamlReader y, YamlNode v, Type t, Ctx ctx, string what, Action<object?> set)
    {
        if (v is YamlScalarNode { Value: null or "~" or "null" } && !t.IsValueType && t != typeof(string)) return null;
        if (t == typeof(string)) return y.Str(v, what);
        if (t == typeof(int)) return y.Int(v, what);
        if (t == typeof(float)) return y.Float(v, what);
        if (t == typeof(double)) return (double)y.Float(v, what);
        if (t == typeof(bool)) return y.Bool(v, what);
        if (t == typeof(Vector3)) return y.Vec3(v, what);
        if (t == typeof(Vector2)) return y.Vec2(v, what);
        if (t == typeof(Color)) return y.Color(v, what);
        if (t == typeof(Ease)) return y.Ease(v, what);
        if (t.IsEnum)
        {
            var s = y.Str(v, what);
            return Enum.TryParse(t, s, false, out var e) ? e : throw y.Error(v, $"{what}: '{s}' is not one of {string.Join(", ", Enum.GetNames(t))}");
        }
        if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t))
        {
            ctx.Refs.Add((y, v, ctx.Subst(y.Str(v, what)), t, set));
            return Pending.Value;
        }
        var elem = t.IsArray ? t.GetElementType() : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
        if (elem != null)
        {
            var seq = y.Seq(v, what);
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elem))!;
            for (int i = 0; i < seq.Children.Count; i++)
            {
                int at = i;
                list.Add(elem.IsValueType ? Activator.CreateInstance(elem) : null);
                var item = Convert(y, seq.Children[i], elem, ctx, $"{what}[{i}]", o => list[at] = o);
                if (item is not Pending) list[i] = item;
            }
            if (!t.IsArray) return list;
            var arr = Array.CreateInstance(elem, list.Count);
            // arrays get their references after resolution, so fill them late too
            ctx.Refs.Add((y, v, "", typeof(Array), _ => { list.CopyTo(arr, 0); }));
            return arr;
        }
        throw y.Error(v, $"{what}: a scene file cannot set a value of type {t.Name}");
    }

    void ResolveRefs(Ctx ctx)
    {
        foreach (var (y, node, name, want, set) in ctx.Refs)
        {
            if (want == typeof(Array)) { set(null); continue; }
            var go = ResolveName(name, ctx);
            if (go == null) { ctx.Fail(y.Error(node, $"no object named '{name}' in scene '{ctx.Scene.Name}'")); continue; }
            if (want == typeof(GameObject)) { set(go); continue; }
            var c = go.GetComponent(want);
            if (c == null) { ctx.Fail(y.Error(node, $"object '{name}' has no {want.Name}")); continue; }
            set(c);
        }
    }

    GameObject? ResolveName(string name, Ctx ctx)
    {
        if (ctx.ByName.TryGetValue(name, out var go)) return go;
        if (name.Contains('/'))
        {
            var parts = name.Split('/');
            GameObject? cur = ctx.Scene.Roots.FirstOrDefault(r => r.Name == parts[0]);
            for (int i = 1; cur != null && i < parts.Length; i++) cur = cur.Children.FirstOrDefault(c => c.Name == parts[i]);
            if (cur != null) return cur;
        }
        return _rt.Persistent.Find(name, false);
    }
}

/// <summary>A script type that may sit on one object more than once.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class AllowSeveralAttribute : Attribute { }
