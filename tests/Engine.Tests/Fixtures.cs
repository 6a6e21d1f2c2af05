/*
 * Gives the engine tests a way to start a GameDriver on the fixture content, along with the
 * scripts they observe. Fx builds paths below the test output folder and starts the driver on a
 * named scene. The scripts mostly count or record the callbacks they receive in public fields,
 * which tests read after advancing the driver.
 */
using System.Numerics;
using HouseCrew.Engine;

namespace HouseCrew.Engine.Tests;

public static class Fx
{
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "fixtures", "content");

    public static GameDriver Driver(string scene = "other") =>
        GameDriver.Start(scene, new RuntimeOptions { ContentRoot = ContentRoot });

    public static string ScenePath(string name) => Path.Combine(ContentRoot, "scenes", name + ".yaml");
}

/// <summary>
/// Stays are only counted, not listed, because they repeat with every step and would bury the order
/// of enters and exits in Events.
/// </summary>
public sealed class ZoneCounter : Script
{
    public int Enters, Stays, Exits;
    public readonly List<string> Events = new();
    protected override void OnTriggerEnter(BoxCollider other) { Enters++; Events.Add("enter " + other.GameObject.Name); }
    protected override void OnTriggerStay(BoxCollider other) => Stays++;
    protected override void OnTriggerExit(BoxCollider other) { Exits++; Events.Add("exit " + other.GameObject.Name); }
}

public sealed class DragFollow : Script
{
    public bool homeOnRelease;
    public GameObject? nextTarget;
    Vector3 _home, _offset;
    public int Downs, Drags, Ups;

    /// <summary>
    /// Taken once when the script starts, so later moves don't change the place a release returns
    /// to.
    /// </summary>
    protected override void Start() => _home = Position;

    protected override void OnPointerDown()
    {
        Downs++;
        var w = Runtime.MainCamera!.ScreenToWorld(new Vector3(Input.PointerPosition, 0));
        // The distance from the pointer to the object's centre is kept so that the object doesn't
        // jump to the pointer on the first drag.
        _offset = Position - w;
    }

    protected override void OnPointerDrag()
    {
        Drags++;
        var w = Runtime.MainCamera!.ScreenToWorld(new Vector3(Input.PointerPosition, 0));
        // Dragging follows the pointer in x and y only and puts the object at z = 0.
        Position = new Vector3(w.X + _offset.X, w.Y + _offset.Y, 0);
    }

    protected override void OnPointerUp()
    {
        Ups++;
        if (homeOnRelease) Position = _home;
    }
}

/// <summary>Names methods for the scene data to bind: one on its own object, one on the object in `target`.</summary>
public sealed class Caller : Script
{
    public GameObject? target;
    [BoundMethod] public string onPoke = "";
    [BoundMethod(nameof(target))] public string onPokeThere = "";
}

public sealed class WiggleListener : Script
{
    public int Wiggles;
    void OnWiggle() => Wiggles++;
}

/// <summary>Records lifecycle and message calls for the runtime's own tests.</summary>
public sealed class Probe : Script
{
    public readonly List<string> Calls = new();
    public int Value;
    protected override void Awake() => Calls.Add("Awake");
    protected override void OnEnable() => Calls.Add("OnEnable");
    protected override void Start() => Calls.Add("Start");
    protected override void Update() => Calls.Add("Update");
    protected override void OnDisable() => Calls.Add("OnDisable");
    protected override void OnDestroy() => Calls.Add("OnDestroy");
    public void Ping() => Calls.Add("Ping");
    public void Take(int v) { Value = v; Calls.Add("Take " + v); }
    public void Boom() => throw new InvalidOperationException("boom");
    /// <summary>
    /// The "after" entry appears only if execution gets past the lookup, so its absence shows that
    /// a missing object aborts the method.
    /// </summary>
    public void LookUp() { Obj("nowhere"); Calls.Add("after"); }
    /// <summary>
    /// Each entry marks a stretch between waits: game time, a single frame, then real time.
    /// </summary>
    public System.Collections.IEnumerator Steps()
    {
        Calls.Add("r0");
        yield return new WaitForSeconds(0.5f);
        Calls.Add("r1");
        yield return null;
        Calls.Add("r2");
        yield return new WaitForSecondsRealtime(0.25f);
        Calls.Add("r3");
    }
}
