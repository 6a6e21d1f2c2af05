/*
 * Gives attached behaviours a shared lifecycle that their owning object drives: Attach binds the
 * component once, InternalAwake and InternalActivated run when the object is active, and
 * InternalDeactivated runs when it stops being so. Activation also puts the component in the
 * runtime's start queue, and InternalStart later decides whether Start may run. Awake, OnEnable,
 * Start and OnDisable go through Runtime.SafeCall, while the flags keep Awake and Start to one run
 * each.
 */
namespace HouseCrew.Engine;

/// <summary>Anything attached to a scene object. Scripts, sprites, colliders and the rest share this lifecycle.</summary>
public abstract class Component
{
    GameObject? _gameObject;
    bool _enabled = true;
    internal bool Awakened, Started, StartQueued;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Runtime Runtime => GameObject.Runtime;
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued;

    /// <summary>Switching a component off stops its per-frame work; scripts get their enable/disable hooks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // The new value is already stored, so a change made on an inactive object runs no hook
            // now; InternalActivated reads it when the object becomes active.
            if (_gameObject == null || !_gameObject.ActiveInHierarchy || IsDestroyed) return;
            if (value) { Runtime.SafeCall(this, "OnEnable", static c => c.OnEnable()); QueueStart(); }
            else Runtime.SafeCall(this, "OnDisable", static c => c.OnDisable());
        }
    }

    /// <summary>Live: attached, not destroyed, enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _gameObject != null && _gameObject.ActiveInHierarchy;

    internal void Attach(GameObject go)
    {
        if (_gameObject != null) throw new InvalidOperationException($"{GetType().Name} is already attached to '{_gameObject.Name}'");
        _gameObject = go;
    }

    internal void InternalAwake()
    {
        if (Awakened || IsDestroyed) return;
        // Set before the call, so an Awake that switches its own object off and on cannot run
        // Awake again.
        Awakened = true;
        Runtime.SafeCall(this, "Awake", static c => c.Awake());
    }

    internal void InternalActivated()
    {
        if (!_enabled || IsDestroyed) return;
        Runtime.SafeCall(this, "OnEnable", static c => c.OnEnable());
        QueueStart();
    }

    internal void InternalDeactivated()
    {
        // Without the Awakened test a component could get OnDisable though its Awake never ran.
        if (!_enabled || !Awakened || IsDestroyed) return;
        Runtime.SafeCall(this, "OnDisable", static c => c.OnDisable());
    }

    void QueueStart()
    {
        // StartQueued stops a second entry when the component is switched off and on again before
        // its Start has run.
        if (Started || StartQueued) return;
        StartQueued = true;
        Runtime.QueueStart(this);
    }

    internal void InternalStart()
    {
        // Cleared before the test below: a component that is off when its turn comes stays
        // unstarted, and the next enable can queue it again.
        StartQueued = false;
        if (Started || !IsActiveAndEnabled) return;
        Started = true;
        Runtime.SafeCall(this, "Start", static c => c.Start());
    }

    /// <summary>Set-up: once, when the object is first active.</summary>
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    /// <summary>Once, before the component's first frame.</summary>
    protected internal virtual void Start() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public override string ToString() => $"{GetType().Name} on '{_gameObject?.Name}'";
}
