/*
 * Holds a node of the scene tree, with its local transform, its components and its children. World
 * position, rotation and scale are worked out through the parent chain on each read, whereas the
 * active state is cached and must be refreshed whenever its inputs change. SetActive, SetParent
 * and AddComponent keep the links and that cache in step and run the components' lifecycle hooks.
 * The ForLoad methods change the same state without running hooks, leaving those to the caller.
 */
using System.Numerics;

namespace HouseCrew.Engine;

/// <summary>A scene object: name, tag, active flag, a place in the hierarchy, a transform and its components.</summary>
public sealed class GameObject
{
    readonly List<Component> _components = new(4);
    readonly List<GameObject> _children = new(0);
    GameObject? _parent;
    bool _activeSelf = true;
    /// <summary>
    /// Cached result of this object's own switch, its parent's state (or the scene's loaded state
    /// for a root) and IsDestroyed. It starts false, so components added before activation wait for
    /// their Awake.
    /// </summary>
    bool _activeInHierarchy;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Screen-space UI (drawn above the world, fixed to the view) rather than a world object.</summary>
    public bool IsUi { get; set; }
    public Runtime Runtime { get; }
    public Scene Scene { get; internal set; }
    /// <summary>Order in which the scene file (or run-time code) created it; the last tie-break when drawing.</summary>
    public int SceneOrder { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued;

    public Vector3 LocalPosition;
    public Vector3 LocalScale = Vector3.One;
    /// <summary>Euler angles in degrees; the game turns objects about z only.</summary>
    public Vector3 LocalEuler;

    /// <summary>
    /// Only stores the scene; the constructor does not itself add the object to the scene's roots.
    /// </summary>
    public GameObject(Runtime runtime, string name, Scene scene)
    {
        Runtime = runtime;
        Name = name;
        Scene = scene;
        SceneOrder = runtime.NextObjectOrder();
    }

    public GameObject? Parent => _parent;
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    // ---- transform ----

    public float LocalRotationZ { get => LocalEuler.Z; set => LocalEuler.Z = value; }

    /// <summary>
    /// Angles simply add up along the parents. Under a parent turned by 30, setting 90 stores a
    /// local 60.
    /// </summary>
    public float RotationZ
    {
        get => _parent == null ? LocalEuler.Z : _parent.RotationZ + LocalEuler.Z;
        set => LocalEuler.Z = _parent == null ? value : value - _parent.RotationZ;
    }

    /// <summary>Scale in world space, ignoring the shear a rotated parent would give.</summary>
    public Vector3 LossyScale => _parent == null ? LocalScale : _parent.LossyScale * LocalScale;

    public Vector3 Position
    {
        get => _parent == null ? LocalPosition : _parent.TransformPoint(LocalPosition);
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>
    /// Applies scale, then rotation, then offset at each level up to the root; another order would
    /// give another point. With a root at (10, 0), scale 2, turned 90 degrees, local (1, 0) becomes
    /// (2, 0), (0, 2) and finally (10, 2).
    /// </summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = this;
        var v = local;
        while (p != null)
        {
            var s = p.LocalScale;
            var xy = MathX.Rotate(new Vector2(v.X * s.X, v.Y * s.Y), p.LocalEuler.Z);
            v = new Vector3(xy.X + p.LocalPosition.X, xy.Y + p.LocalPosition.Y, v.Z * s.Z + p.LocalPosition.Z);
            p = p._parent;
        }
        return v;
    }

    /// <summary>
    /// Undoes TransformPoint, outermost parent first, and at each level offset, rotation and scale
    /// in that order: (10, 2) goes back through (0, 2) and (2, 0) to (1, 0). An axis with scale 0
    /// cannot be inverted and yields 0 instead of a division by zero.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var v = _parent == null ? world : _parent.InverseTransformPoint(world);
        v -= LocalPosition;
        var xy = MathX.Rotate(new Vector2(v.X, v.Y), -LocalEuler.Z);
        var s = LocalScale;
        return new Vector3(s.X == 0 ? 0 : xy.X / s.X, s.Y == 0 ? 0 : xy.Y / s.Y, s.Z == 0 ? 0 : v.Z / s.Z);
    }

    /// <summary>The object's right axis in world space (x axis after rotation).</summary>
    public Vector2 Right => MathX.Rotate(Vector2.UnitX, RotationZ);

    /// <summary>Turns the object by the given degrees about its own axes (added to its rotation).</summary>
    public void Rotate(float x, float y, float z) => LocalEuler += new Vector3(x, y, z);

    /// <summary>Moves the object by an offset along its own axes.</summary>
    public void Translate(Vector3 delta)
    {
        // RotationZ includes the parents' turn, so the offset is in world units and is not
        // multiplied by any scale.
        var xy = MathX.Rotate(new Vector2(delta.X, delta.Y), RotationZ);
        Position += new Vector3(xy.X, xy.Y, delta.Z);
    }

    // ---- hierarchy ----

    /// <summary>Re-parents the object; with keepWorld the world position, rotation and scale stay as they were.</summary>
    public void SetParent(GameObject? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        // Walks up from the new parent. A loop in the tree would make the parent walks here and in
        // TransformPoint endless.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"cannot parent '{Name}' under its own child '{parent!.Name}'");
        // Read before the links change, because these getters go through _parent.
        Vector3 world = Position, scale = LossyScale;
        float rot = RotationZ;
        // Must come before MoveToScene: a root has to leave the list of the scene it is still in.
        if (_parent != null) _parent._children.Remove(this);
        else Scene.RemoveRoot(this);
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            if (parent.Scene != Scene) MoveToScene(parent.Scene);
        }
        else Scene.AddRoot(this);
        if (keepWorld)
        {
            RotationZ = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            // Divides out the new parent's scale: world scale 3 under a parent of scale 2 is
            // stored as 1.5. A parent axis of 0 gives 0, so the old scale is lost on that axis.
            LocalScale = new Vector3(ps.X == 0 ? 0 : scale.X / ps.X, ps.Y == 0 ? 0 : scale.Y / ps.Y, ps.Z == 0 ? 0 : scale.Z / ps.Z);
            Position = world;
        }
        // The new parent may differ in active state, so hooks can run before SetParent returns.
        UpdateActiveInHierarchy();
    }

    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        foreach (var c in _children) c.MoveToScene(scene);
    }

    /// <summary>
    /// Searches depth first, looking through one child's whole subtree before its next sibling. The
    /// object itself is not tested.
    /// </summary>
    public GameObject? FindChild(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var d = c.FindChild(name);
            if (d != null) return d;
        }
        return null;
    }

    // ---- activation ----

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        UpdateActiveInHierarchy();
    }

    /// <summary>
    /// Sets the cached state without hooks or recursion. A parent must be marked before its
    /// children, since they read its flag.
    /// </summary>
    internal void MarkActiveForLoad() =>
        _activeInHierarchy = _activeSelf && (_parent == null ? Scene.IsLoaded : _parent._activeInHierarchy) && !IsDestroyed;

    internal void SetActiveSelfForLoad(bool active) => _activeSelf = active;
    /// <summary>
    /// Links both sides but skips SetParent's loop check, scene change and active-state refresh, so
    /// the caller has to ensure these.
    /// </summary>
    internal void AddChildForLoad(GameObject child) { child._parent = this; _children.Add(child); }
    internal void RemoveChildNow(GameObject child) => _children.Remove(child);

    internal void UpdateActiveInHierarchy()
    {
        bool now = _activeSelf && (_parent == null ? Scene.IsLoaded : _parent._activeInHierarchy) && !IsDestroyed;
        // Children depend on this object only through this value, so if it is unchanged the
        // subtree needs no visit.
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (now)
        {
            // awake first (once), then enable, as a scene load does
            for (int i = 0; i < _components.Count; i++) _components[i].InternalAwake();
            // A separate pass, so that OnEnable here finds the components that were already on the
            // object awakened.
            for (int i = 0; i < _components.Count; i++) _components[i].InternalActivated();
        }
        else
        {
            // Routines are stopped before the OnDisable hooks run.
            Runtime.Scheduler.StopRoutinesOf(this);
            for (int i = 0; i < _components.Count; i++) _components[i].InternalDeactivated();
        }
        // Children follow once this object's own hooks are done, when switching on and off alike.
        // The index loop tolerates a hook that adds a child, where a foreach would throw.
        for (int i = 0; i < _children.Count; i++) _children[i].UpdateActiveInHierarchy();
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        // Throws if the component already has an owner, before the list is touched.
        c.Attach(this);
        _components.Add(c);
        Runtime.OnComponentAdded(c);
        // On an active object Awake and OnEnable run before this method returns; otherwise they
        // wait until the object is activated.
        if (_activeInHierarchy)
        {
            c.InternalAwake();
            c.InternalActivated();
        }
        return c;
    }

    /// <summary>
    /// The type must derive from Component and have a public parameterless constructor, or this
    /// throws.
    /// </summary>
    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    public T? GetComponent<T>() where T : class
    {
        // The earliest added match wins, and T may be an interface. Destroyed components can still
        // be in the list, hence the test.
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i].IsDestroyed) return _components[i];
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at the object itself, so its own component is found before a parent's.
        for (var p = this; p != null; p = p._parent)
        {
            var c = p.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Appends to the caller's list without clearing it, so a reused list must be emptied first.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) into.Add(t);
    }

    internal void RemoveComponentNow(Component c) => _components.Remove(c);

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => Name;
}
