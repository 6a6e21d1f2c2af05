namespace HouseCrew.Engine;

public sealed class RuntimeOptions
{
    public string? ContentRoot;
    public IPlatform? Platform;
    public IAudioBackend? Audio;
    public IRandom? Random;
    public int Seed = 1234;
    /// <summary>Attach the registered <see cref="IRuntimeHook"/>s (the game's settings); off for a runtime that only checks content.</summary>
    public bool Hooks = true;
}

/// <summary>
/// Game code that must be in place before any scene loads (the stored settings reaching the mixer):
/// a public class with a parameterless constructor in a registered assembly; each new runtime makes
/// one and attaches it.
/// </summary>
public interface IRuntimeHook
{
    void Attach(Runtime runtime);
}

/// <summary>
/// The game's runtime: one scene at a time plus the objects that survive loads, the frame loop,
/// and the services scripts use (time, input, tweens, delayed calls, physics, messages, platform).
/// </summary>
public sealed class Runtime
{
    readonly List<Script> _scripts = new(256);
    readonly List<Component> _pendingStart = new();
    readonly List<Animator> _animators = new();
    readonly List<SpriteAnimation> _spriteAnims = new();
    readonly List<ParticleEmitter> _emitters = new();
    readonly List<Camera> _cameras = new();
    readonly List<GameObject> _destroyObjects = new();
    readonly List<Component> _destroyComponents = new();
    string? _pendingScene;
    int _objectOrder;

    public Time Time { get; } = new();
    public Input Input { get; } = new();
    public Log Log { get; }
    public IPlatform Platform { get; }
    /// <summary>The mixer in front of the audio backend: everything the game plays goes through it.</summary>
    public Mixer Audio { get; }
    public IRandom Random { get; }
    public ContentLibrary Content { get; }
    public Tweens Tweens { get; }
    public Scheduler Scheduler { get; }
    public MessageBus Messages { get; }
    public PhysicsWorld Physics { get; }
    /// <summary>Which object each finger (or the mouse) belongs to, and its down, drags and up.</summary>
    public PointerRouter Pointers { get; }
    public ScreenInfo Screen { get; } = new();
    public MaterialTable Materials { get; } = new();
    public SceneLoader Loader { get; }
    /// <summary>Drawn above the game and its UI, in order (the ad networks add theirs).</summary>
    public List<IOverlay> Overlays { get; } = new();

    /// <summary>Objects that survive scene loads.</summary>
    public Scene Persistent { get; } = new("DontDestroyOnLoad", -1) { IsLoaded = true };
    public Scene? ActiveScene { get; private set; }
    public bool QuitRequested { get; set; }

    /// <summary>Raised after a scene has loaded and its scripts were set up and enabled.</summary>
    public event Action<Scene>? SceneLoaded;
    /// <summary>Raised at the start of each frame, before input (hosts feed replays here).</summary>
    public event Action<Runtime>? FrameStarting;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Log = new Log(() => Time.GameTime);
        Content = new ContentLibrary(options.ContentRoot ?? ContentLibrary.FindRoot(), Log);
        Platform = options.Platform ?? new RecordingPlatform();
        Audio = new Mixer(options.Audio ?? new SilentAudio(Content.Audio.LengthOf), Content.Audio.GroupOf);
        Random = options.Random ?? new SeededRandom(options.Seed);
        Tweens = new Tweens(this);
        Scheduler = new Scheduler(this);
        Messages = new MessageBus(this);
        Physics = new PhysicsWorld(this);
        Pointers = new PointerRouter(this);
        Loader = new SceneLoader(this);
        FallbackScene = Content.Build.Fallback;
        if (options.Hooks) AttachHooks();
    }

    void AttachHooks()
    {
        foreach (var type in ScriptRegistry.Hooks())
        {
            try { ((IRuntimeHook)Activator.CreateInstance(type)!).Attach(this); }
            catch (Exception e)
            {
                while (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
                Log.Error($"hook {type.Name} failed to attach: {e.Message}");
            }
        }
    }

    internal int NextObjectOrder() => _objectOrder++;

    /// <summary>A setting of content/build.yaml (the store address and the like).</summary>
    public string Setting(string key, string fallback = "") => Content.Build.Settings.TryGetValue(key, out var v) ? v : fallback;

    // ---- objects ----

    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var scene = parent?.Scene ?? ActiveScene ?? Persistent;
        var go = new GameObject(this, name, scene);
        if (parent != null) { scene.AddRoot(go); go.SetParent(parent, false); }
        else scene.AddRoot(go);
        go.UpdateActiveInHierarchy();
        return go;
    }

    /// <summary>The first active object with exactly this name (persistent objects first, then the scene).</summary>
    public GameObject? Find(string name) => Persistent.Find(name, true) ?? ActiveScene?.Find(name, true);

    /// <summary>Any object of the loaded scenes with this name, active or not.</summary>
    public GameObject? FindAny(string name) => Persistent.Find(name, false) ?? ActiveScene?.Find(name, false);

    /// <summary>The first live script or component of a type on an active object.</summary>
    public T? FindObjectOfType<T>() where T : Component
    {
        foreach (var scene in Scenes())
            foreach (var go in scene.AllObjects())
            {
                if (!go.ActiveInHierarchy || go.DestroyQueued) continue;
                var c = go.GetComponent<T>();
                if (c != null && !c.DestroyQueued) return c;
            }
        return null;
    }

    public IEnumerable<Scene> Scenes()
    {
        yield return Persistent;
        if (ActiveScene != null) yield return ActiveScene;
    }

    public IEnumerable<GameObject> AllObjects() => Scenes().SelectMany(s => s.AllObjects());

    /// <summary>The enabled main camera on an active object (looked up each frame by hosts, so no walk of the scene).</summary>
    public Camera? MainCamera => FindCamera(main: true);

    /// <summary>The sprite toolkit's camera, if the scene has one.</summary>
    public Camera? SpriteCamera => FindCamera(main: false);

    Camera? FindCamera(bool main)
    {
        for (int i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            if (c.IsDestroyed || !c.Enabled || !c.GameObject.ActiveInHierarchy) continue;
            if (main ? c.IsMain : c.IsSpriteCamera) return c;
        }
        return null;
    }

    public void Destroy(GameObject go)
    {
        if (go.DestroyQueued || go.IsDestroyed) return;
        go.DestroyQueued = true;
        _destroyObjects.Add(go);
    }

    public void Destroy(Component c)
    {
        if (c.DestroyQueued || c.IsDestroyed) return;
        c.DestroyQueued = true;
        _destroyComponents.Add(c);
    }

    public void DontDestroyOnLoad(GameObject go)
    {
        while (go.Parent != null) go = go.Parent;
        if (go.Scene == Persistent) return;
        go.Scene.RemoveRoot(go);
        Persistent.AddRoot(go);
        go.MoveToScene(Persistent);
    }

    internal void OnComponentAdded(Component c)
    {
        switch (c)
        {
            case Script s: _scripts.Add(s); break;
            case BoxCollider b: Physics.Register(b); break;
            case Animator a: _animators.Add(a); break;
            case SpriteAnimation sa: _spriteAnims.Add(sa); break;
            case ParticleEmitter p: _emitters.Add(p); break;
            case UIButton u: Pointers.Register(u); break;
            case Camera cam: _cameras.Add(cam); break;
        }
    }

    internal void QueueStart(Component c) => _pendingStart.Add(c);

    // ---- faults ----

    /// <summary>A fault inside a script is logged with the script, method and object; the game goes on.</summary>
    public void ReportFault(Component c, string method, Exception e)
    {
        while (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        string obj = c.IsDestroyed ? "(destroyed)" : c.GameObject.Name;
        Log.Error($"fault in {c.GetType().Name}.{method} on '{obj}': {e.Message}");
        if (e is not MissingObjectException and not MissingComponentException)
            Log.Error(e.StackTrace?.Split('\n').FirstOrDefault()?.Trim() ?? "");
    }

    internal void SafeCall(Component c, string method, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { ReportFault(c, method, e); }
    }

    // ---- scenes ----

    public bool SceneExists(string name) => File.Exists(Content.ScenePath(name));

    /// <summary>
    /// Where a scene change that cannot be made goes instead (content/build.yaml `fallback`), so a child
    /// is never left on a screen with no way on; none keeps the current scene.
    /// </summary>
    public string? FallbackScene { get; set; }

    /// <summary>Loads a scene by name at the end of this frame. An unknown name is logged and the fallback scene is loaded instead.</summary>
    public void LoadScene(string name)
    {
        if (!SceneExists(name))
        {
            Log.Error($"scene '{name}' does not exist");
            RequestFallback(name);
            return;
        }
        _pendingScene = name;
    }

    void RequestFallback(string failed)
    {
        var fallback = FallbackScene;
        if (fallback == null || fallback == failed || !SceneExists(fallback)) return;
        Log.Error($"going to {fallback} instead of '{failed}'");
        _pendingScene = fallback;
    }

    public void LoadScene(int buildIndex)
    {
        var scenes = Content.Build.Scenes;
        if (buildIndex < 0 || buildIndex >= scenes.Count)
        {
            Log.Error($"no scene at build index {buildIndex}");
            RequestFallback($"#{buildIndex}");
            return;
        }
        LoadScene(scenes[buildIndex]);
    }

    public string? PendingScene => _pendingScene;

    /// <summary>Loads a scene now (a host starting the game, or a test). Scripts are set up and enabled; they start in the next frame.</summary>
    public Scene LoadSceneNow(string name)
    {
        _pendingScene = null;
        // build first: a scene file that cannot be built leaves the current scene running
        var scene = Loader.Load(name, Content.Build.IndexOf(name));
        if (ActiveScene != null) Unload(ActiveScene);
        ActiveScene = scene;
        scene.IsLoaded = true;
        ActivateScene(scene);
        Log.Info($"scene loaded: {name}");
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    void ActivateScene(Scene scene)
    {
        // set-up hooks of every script first, then enable hooks, as a load promises
        var objs = scene.AllObjects().ToList();
        foreach (var go in objs) go.MarkActiveForLoad();
        foreach (var go in objs)
            if (go.ActiveInHierarchy)
                foreach (var c in go.Components.ToArray()) c.InternalAwake();
        foreach (var go in objs)
            if (go.ActiveInHierarchy)
                foreach (var c in go.Components.ToArray()) c.InternalActivated();
    }

    /// <summary>Drops the objects of a scene that failed to build, so nothing of it stays registered.</summary>
    internal void Discard(Scene scene) => Unload(scene);

    void Unload(Scene scene)
    {
        foreach (var go in scene.AllObjects().ToList()) DestroyNow(go, false);
        Tweens.ForgetScene(scene);
        scene.IsLoaded = false;
    }

    void DestroyNow(GameObject go, bool recurse = true)
    {
        if (go.IsDestroyed) return;
        if (go.ActiveInHierarchy)
            foreach (var c in go.Components) c.InternalDeactivated();
        foreach (var c in go.Components.ToArray()) DestroyComponentNow(c, false);
        go.IsDestroyed = true;
        if (recurse) foreach (var ch in go.Children.ToArray()) DestroyNow(ch);
        if (go.Parent == null) go.Scene.RemoveRoot(go);
    }

    void DestroyComponentNow(Component c, bool disable = true)
    {
        if (c.IsDestroyed) return;
        if (disable && c.Enabled && c.Awakened && c.GameObject.ActiveInHierarchy) SafeCall(c, "OnDisable", static x => x.OnDisable());
        if (c.Awakened) SafeCall(c, "OnDestroy", static x => x.OnDestroy());
        c.IsDestroyed = true;
        if (c is Script s) Scheduler.Forget(s);
        if (c is BoxCollider b) Physics.DropContacts(b);
        c.GameObject.RemoveComponentNow(c);
    }

    // ---- the frame ----

    /// <summary>One frame: input, physics steps, pointer events, starts, updates, routines, tweens, animation, then end of frame.</summary>
    public void Frame(float realDelta)
    {
        FrameStarting?.Invoke(this);
        Time.Advance(realDelta);
        float dt = Time.DeltaTime;
        // while game time stands still (a full-screen ad, a minimized window) nothing of the game moves or sounds
        bool still = Time.StandsStill;
        Audio.SetPaused(still);
        // the window is away (minimized, another window in front): input stands still with the clock,
        // so nothing is pressed, let go or dragged until it comes back
        if (Time.Paused) Input.Freeze();
        else Input.Poll(this);
        Physics.Advance(dt);
        if (!Time.Paused) Pointers.Route();
        RunStarts();
        int n = _scripts.Count;
        for (int i = 0; i < n; i++)
        {
            var s = _scripts[i];
            if (!s.Started || !s.IsActiveAndEnabled) continue;
            try { s.Update(); }
            catch (Exception e) { ReportFault(s, "Update", e); }
        }
        Scheduler.Run();
        Tweens.Update(dt, still ? 0 : Time.RealDelta);
        LateWork(dt);
        EndOfFrame();
    }

    void RunStarts()
    {
        for (int i = 0; i < _pendingStart.Count; i++) _pendingStart[i].InternalStart();
        _pendingStart.Clear();
    }

    void LateWork(float dt)
    {
        for (int i = 0; i < _animators.Count; i++)
            if (_animators[i].IsActiveAndEnabled) _animators[i].Advance(dt);
        for (int i = 0; i < _spriteAnims.Count; i++)
            if (_spriteAnims[i].IsActiveAndEnabled) _spriteAnims[i].Advance(dt);
        for (int i = 0; i < _emitters.Count; i++)
            if (!_emitters[i].IsDestroyed && _emitters[i].GameObject.ActiveInHierarchy) _emitters[i].Advance(dt);
        Audio.Advance(dt);
    }

    void EndOfFrame()
    {
        if (_destroyComponents.Count > 0)
        {
            foreach (var c in _destroyComponents.ToArray()) DestroyComponentNow(c);
            _destroyComponents.Clear();
        }
        if (_destroyObjects.Count > 0)
        {
            foreach (var go in _destroyObjects.ToArray())
            {
                if (go.IsDestroyed) continue;
                var parent = go.Parent;
                DestroyNow(go);
                parent?.RemoveChildNow(go);
            }
            _destroyObjects.Clear();
        }
        if (_pendingScene != null)
        {
            var name = _pendingScene;
            try { LoadSceneNow(name); }
            catch (Exception e)
            {
                Log.Error($"scene '{name}' cannot be loaded: {(e is ContentException ? e.Message : $"{e.GetType().Name}: {e.Message}")}");
                RequestFallback(name);
                if (_pendingScene != null)
                {
                    var fallback = _pendingScene;
                    try { LoadSceneNow(fallback); }
                    catch (Exception e2) { _pendingScene = null; Log.Error($"scene '{fallback}' cannot be loaded either: {e2.Message}"); }
                }
            }
        }
        Compact();
    }

    void Compact()
    {
        if (_scripts.Count > 0 && (Time.FrameCount & 63) == 0)
        {
            _scripts.RemoveAll(static s => s.IsDestroyed);
            _animators.RemoveAll(static s => s.IsDestroyed);
            _spriteAnims.RemoveAll(static s => s.IsDestroyed);
            _emitters.RemoveAll(static s => s.IsDestroyed);
            Pointers.Compact();
            _cameras.RemoveAll(static s => s.IsDestroyed);
        }
    }
}
