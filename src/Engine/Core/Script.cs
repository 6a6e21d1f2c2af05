using System.Collections;
using System.Numerics;

namespace HouseCrew.Engine;

/// <summary>Thrown by <see cref="Script.Obj"/> when a step looks up a name the scene does not have; the runtime logs it and the step stops.</summary>
public sealed class MissingObjectException(string name) : Exception($"no active object named '{name}'")
{
    public string ObjectName { get; } = name;
}

/// <summary>Base class of the game's scene scripts: lifecycle hooks, pointer and trigger events, and the runtime's services.</summary>
public abstract class Script : Component
{
    protected internal virtual void Update() { }

    // pointer events over this object's collider
    protected internal virtual void OnPointerDown() { }
    protected internal virtual void OnPointerDrag() { }
    protected internal virtual void OnPointerUp() { }

    // trigger contacts (boxes) and the 2D variant
    protected internal virtual void OnTriggerEnter(BoxCollider other) { }
    protected internal virtual void OnTriggerStay(BoxCollider other) { }
    protected internal virtual void OnTriggerExit(BoxCollider other) { }
    protected internal virtual void OnTriggerEnter2D(BoxCollider other) { }
    protected internal virtual void OnTriggerExit2D(BoxCollider other) { }

    // ---- services ----

    public Time Time => Runtime.Time;
    public Input Input => Runtime.Input;
    public IPlatform Platform => Runtime.Platform;
    /// <summary>Tween requests; their completion callbacks go to every script on this script's object with that method, unless they name another object.</summary>
    public ScriptTweens Tween => new(this);

    /// <summary>Finds an active object by exact name, or null.</summary>
    public GameObject? Find(string name) => Runtime.Find(name);

    /// <summary>Finds an active object by exact name; a missing one stops the calling step with a logged fault.</summary>
    public GameObject Obj(string name) => Runtime.Find(name) ?? throw new MissingObjectException(name);

    public T Need<T>(string name) where T : class =>
        Obj(name).GetComponent<T>() ?? throw new MissingComponentException(name, typeof(T).Name);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T AddScript<T>() where T : Component, new() => GameObject.AddComponent<T>();

    public Vector3 Position { get => GameObject.Position; set => GameObject.Position = value; }

    public void Log(string line) => Runtime.Log.Info(line);
    public void LogError(string line) => Runtime.Log.Error(line);

    // ---- delayed calls and timed routines ----

    /// <summary>Calls a method of this script by name after a delay in game seconds.</summary>
    public void Invoke(string method, float delay) => Runtime.Scheduler.Invoke(this, method, delay);
    public void CancelInvoke() => Runtime.Scheduler.CancelInvokes(this);
    public bool IsInvoking(string method) => Runtime.Scheduler.IsInvoking(this, method);

    public Routine StartRoutine(IEnumerator routine, string? name = null) => Runtime.Scheduler.Start(this, routine, name);
    public void StopRoutine(Routine? routine) => Runtime.Scheduler.Stop(routine);
    public void StopAllRoutines() => Runtime.Scheduler.StopRoutinesOf(this);

    /// <summary>Calls a method by name on every script of the object (no argument, or one int).</summary>
    public void SendMessage(GameObject target, string method) => Runtime.Messages.Send(target, method);
    public void SendMessage(GameObject target, string method, int arg) => Runtime.Messages.Send(target, method, arg);

    public void Destroy(GameObject obj) => Runtime.Destroy(obj);
    public void Destroy(Component component) => Runtime.Destroy(component);
    public void DontDestroyOnLoad() => Runtime.DontDestroyOnLoad(GameObject);
}

public sealed class MissingComponentException(string objectName, string component)
    : Exception($"object '{objectName}' has no {component}");
