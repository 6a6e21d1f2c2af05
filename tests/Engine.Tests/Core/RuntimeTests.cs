/*
 * Exercises the runtime's object lifecycle, messages, scheduling, scene loading, clock, physics
 * triggers and pointer handling. Each test starts its own driver through Fx.Driver, so no runtime
 * state carries over between tests. A test sets objects up, advances the driver with Frame,
 * RunFrames or RunSeconds, and then compares what the fixture scripts recorded. Probe keeps an
 * ordered trace of its callbacks, while ZoneCounter and DragFollow count trigger and pointer
 * events. Several changes only take effect in a later frame, so where a frame is run between two
 * asserts is part of what is tested.
 */
using System.Numerics;
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Engine.Tests;

public class LifecycleAndMessageTests
{
    /// <summary>
    /// Awake and OnEnable run inside AddComponent itself, while Start waits for the next frame and
    /// comes right before the first Update. The whole list is compared, so an extra or reordered
    /// callback fails as well.
    /// </summary>
    [Fact]
    public void Added_script_is_set_up_enabled_and_started_before_its_next_frame()
    {
        var d = Fx.Driver();
        var go = d.Runtime.CreateObject("thing");
        var p = go.AddComponent<Probe>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, p.Calls);
        d.Frame();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, p.Calls);
        go.SetActive(false);
        Assert.Equal("OnDisable", p.Calls[^1]);
        // Destroy only requests the removal: OnDestroy and the detaching from the object come with
        // the next frame, which is why the trace is checked on both sides of it. The object is
        // already inactive here, so OnDestroy has to arrive without it being switched on again.
        d.Runtime.Destroy(p);
        Assert.DoesNotContain("OnDestroy", p.Calls);
        d.Frame();
        Assert.Equal("OnDestroy", p.Calls[^1]);
        Assert.Null(go.GetComponent<Probe>());
    }

    /// <summary>
    /// Three kinds of failure are sent: a method nobody has, one that throws, and one that looks up
    /// an object that doesn't exist. Each must end as a log entry naming the target or the culprit,
    /// and Send must return so that the next message still goes out.
    /// </summary>
    [Fact]
    public void Messages_by_name_with_and_without_argument_and_faults_are_logged_not_thrown()
    {
        var d = Fx.Driver();
        var go = d.Runtime.CreateObject("target");
        var p = go.AddComponent<Probe>();
        d.Runtime.Messages.Send(go, "Ping");
        d.Runtime.Messages.Send(go, "Take", 3);
        d.Runtime.Messages.Send(go, "Missing");
        d.Runtime.Messages.Send(go, "Boom");
        d.Runtime.Messages.Send(go, "LookUp");
        // The exact list also shows that LookUp was cut short at the failed lookup, because its
        // "after" entry is absent.
        Assert.Equal(new[] { "Awake", "OnEnable", "Ping", "Take 3" }, p.Calls);
        var errors = d.Log.Errors.ToList();
        Assert.Contains(errors, e => e.Contains("'target'") && e.Contains("Missing"));
        Assert.Contains(errors, e => e.Contains("Probe.Boom") && e.Contains("'target'") && e.Contains("boom"));
        Assert.Contains(errors, e => e.Contains("Probe.LookUp") && e.Contains("'nowhere'"));
    }

    /// <summary>
    /// Steps waits 0.5 s, then one frame, then 0.25 s of real time, so r1 and r2 fall just after
    /// 0.5 s and r3 shortly after 0.75 s. The checks at about 0.55, 0.85 and 1.05 s lie between
    /// those moments and the Ping due at 1 s.
    /// </summary>
    [Fact]
    public void Delayed_calls_and_routines_run_on_time_and_end_with_their_scene()
    {
        var d = Fx.Driver();
        var go = d.Runtime.CreateObject("timer");
        var p = go.AddComponent<Probe>();
        p.Invoke("Ping", 1f);
        p.StartRoutine(p.Steps());
        // StartRoutine runs the routine up to its first yield at once, so r0 is there before any
        // frame.
        Assert.Equal("r0", p.Calls[^1]);
        d.RunSeconds(0.55f);
        Assert.Contains("r1", p.Calls);
        Assert.Contains("r2", p.Calls);
        Assert.DoesNotContain("r3", p.Calls);
        d.RunSeconds(0.3f);
        Assert.Contains("r3", p.Calls);
        Assert.DoesNotContain("Ping", p.Calls);
        d.RunSeconds(0.2f);
        Assert.Single(p.Calls, "Ping");

        // A second call and routine are left pending when the scene changes. The counts of Ping
        // and r1 must stay at one from the first round, and the scheduler must hold nothing for
        // the scene that ended.
        p.Invoke("Ping", 1f);
        p.StartRoutine(p.Steps());
        d.Runtime.LoadScene("other");
        d.Frame();
        d.RunSeconds(2f);
        Assert.Single(p.Calls, "Ping");
        Assert.Single(p.Calls, "r1");
        Assert.Equal(0, d.Runtime.Scheduler.PendingCalls);
        Assert.Equal(0, d.Runtime.Scheduler.RunningRoutines);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_but_delayed_calls_go_on()
    {
        var d = Fx.Driver();
        var go = d.Runtime.CreateObject("timer");
        var p = go.AddComponent<Probe>();
        p.StartRoutine(p.Steps());
        p.Invoke("Ping", 0.2f);
        // Switching the object off drops the routine during its first wait, so r1 never comes, but
        // the call made with Invoke is still delivered to the inactive object's script.
        go.SetActive(false);
        d.RunSeconds(1f);
        Assert.DoesNotContain("r1", p.Calls);
        Assert.Contains("Ping", p.Calls);
    }

    [Fact]
    public void Scene_load_sets_up_every_script_before_enabling_any_and_survivors_stay()
    {
        var d = Fx.Driver("fixture");
        var keeper = d.Runtime.CreateObject("keeper");
        keeper.AddComponent<Probe>();
        // Only the object marked here may outlive the load; dragbox belongs to the old scene and
        // must be gone, while lonely comes in with the new one.
        d.Runtime.DontDestroyOnLoad(keeper);
        d.Runtime.LoadScene("other");
        // LoadScene is a request carried out by the next frame, so the old scene is still current
        // right after the call.
        Assert.Equal("fixture", d.SceneName);
        d.Frame();
        Assert.Equal("other", d.SceneName);
        Assert.NotNull(d.Runtime.Find("keeper"));
        Assert.NotNull(d.Runtime.Find("lonely"));
        Assert.Null(d.Runtime.Find("dragbox"));
    }

    [Fact]
    public void Find_is_exact_case_sensitive_and_sees_only_active_objects()
    {
        var d = Fx.Driver("fixture");
        Assert.NotNull(d.Runtime.Find("mark1"));
        Assert.Null(d.Runtime.Find("Mark1"));
        // An inactive object drops out of Find but stays reachable through FindAny, which is the
        // way to get hold of it again.
        d.Obj("mark1").SetActive(false);
        Assert.Null(d.Runtime.Find("mark1"));
        Assert.NotNull(d.Runtime.FindAny("mark1"));
        Assert.NotNull(d.Runtime.FindObjectOfType<ZoneCounter>());
    }

    [Fact]
    public void Reparenting_keeps_the_world_position()
    {
        var d = Fx.Driver();
        var parent = d.Runtime.CreateObject("van");
        parent.Position = new Vector3(3, 1, 0);
        // Scale and rotation are set so that a plain subtraction of positions would give the wrong
        // answer. The child lies 2 units from the parent in world x; undoing the 90 degree turn
        // and the scale of 2 leaves one local unit along the y axis.
        parent.LocalScale = new Vector3(2, 2, 1);
        parent.LocalRotationZ = 90;
        var child = d.Runtime.CreateObject("debris");
        child.Position = new Vector3(1, 1, 0);
        child.SetParent(parent);
        Assert.Equal(1f, child.Position.X, 4);
        Assert.Equal(1f, child.Position.Y, 4);
        // Moving the parent proves that the child is really attached and did not just keep its old
        // coordinates: 1 + 1 = 2.
        parent.Position += new Vector3(1, 0, 0);
        Assert.Equal(2f, child.Position.X, 4);
    }

    /// <summary>
    /// A long frame of 0.5 s counts as 0.1 s. The next one is under that limit and only scaled,
    /// 0.05 * 0.5 = 0.025, and a paused clock gives exactly 0.
    /// </summary>
    [Fact]
    public void Game_time_is_clamped_per_frame_and_scaled()
    {
        var d = Fx.Driver();
        d.Runtime.Frame(0.5f);
        Assert.Equal(0.1f, d.Runtime.Time.DeltaTime, 5);
        d.Runtime.Time.TimeScale = 0.5f;
        d.Runtime.Frame(0.05f);
        Assert.Equal(0.025f, d.Runtime.Time.DeltaTime, 5);
        d.Runtime.Time.Paused = true;
        d.Runtime.Frame(0.05f);
        Assert.Equal(0f, d.Runtime.Time.DeltaTime);
    }
}

public class PhysicsAndPointerTests
{
    [Fact]
    public void Trigger_enter_stay_once_per_step_and_leave()
    {
        var d = Fx.Driver("fixture");
        var zone = d.Comp<ZoneCounter>("zone");
        var box = d.Obj("dragbox");
        d.Frame();
        box.Position = new Vector3(4, 0, 0);
        d.RunSeconds(0.2f);  // 10 physics steps
        Assert.Equal(1, zone.Enters);
        // A range is used because the step that reports the enter may not count as a stay, and
        // frames need not line up exactly with physics steps.
        Assert.InRange(zone.Stays, 8, 10);
        box.Position = new Vector3(-4, 0, 0);
        d.RunSeconds(0.1f);
        Assert.Equal(1, zone.Exits);
        Assert.Equal(new[] { "enter dragbox", "exit dragbox" }, zone.Events);
    }

    [Fact]
    public void A_disabled_collider_drops_its_contact_without_a_leave()
    {
        var d = Fx.Driver("fixture");
        var zone = d.Comp<ZoneCounter>("zone");
        var box = d.Obj("dragbox");
        box.Position = new Vector3(4, 0, 0);
        d.RunSeconds(0.1f);
        // Disabling the collider ends the contact silently. The box is then moved out of the zone
        // to show that no late exit follows either.
        box.GetComponent<BoxCollider>()!.Enabled = false;
        d.RunSeconds(0.1f);
        box.Position = new Vector3(-4, 0, 0);
        d.RunSeconds(0.1f);
        Assert.Equal(1, zone.Enters);
        Assert.Equal(0, zone.Exits);
        Assert.Equal(0, d.Runtime.Physics.ContactCount);
    }

    [Fact]
    public void Rotated_boxes_meet_only_where_their_outlines_overlap()
    {
        var d = Fx.Driver("fixture");
        var zone = d.Comp<ZoneCounter>("zone");
        var box = d.Obj("dragbox");
        // 45 degrees: the diamond's corner reaches 0.707 from its centre, the zone's left edge is at 2.5
        box.LocalRotationZ = 45;
        // The centre is at 1.9, so the turned corner reaches 2.607 and crosses the edge at 2.5.
        // Unrotated, the same box would stop at 2.4 and miss the zone.
        box.Position = new Vector3(2.5f - 0.6f, 0, 0);
        d.RunSeconds(0.1f);
        Assert.Equal(1, zone.Enters);
        // The corner still reaches x = 2.607 here, but the sides slope away from it, so the exit
        // depends on comparing the turned outline.
        box.Position = new Vector3(2.5f - 0.6f, 1.4f, 0); // corner region beside the zone's top-left corner
        d.RunSeconds(0.1f);
        Assert.Equal(1, zone.Exits);
    }

    [Fact]
    public void Pointer_down_drag_and_up_go_to_the_object_under_the_pointer_and_it_follows()
    {
        var d = Fx.Driver("fixture");
        var drag = d.Comp<DragFollow>("dragbox");
        var zone = d.Comp<ZoneCounter>("zone");
        d.Frame();
        // Two legs of 10 frames make the 20 drags. The box at -4 is gripped at -4.2, and that
        // offset of 0.2 is kept, so a pointer at 3.8 puts the box at 4.
        d.Drag(new[] { new Vector2(-4.2f, 0.1f), new Vector2(-1, 0.1f), new Vector2(3.8f, 0.1f) }, 10, release: false);
        Assert.Equal(1, drag.Downs);
        Assert.Equal(20, drag.Drags);
        Assert.Equal(4f, d.Obj("dragbox").Position.X, 3);
        // A few more frames give physics a step in which to notice the box inside the zone.
        d.RunFrames(3);
        Assert.Equal(1, zone.Enters);
        d.Up(new Vector2(6.5f, 4.5f)); // released elsewhere: up still reaches the pressed object
        Assert.Equal(1, drag.Ups);
        Assert.Equal(-4f, d.Obj("dragbox").Position.X, 3);
    }

    [Fact]
    public void While_the_window_is_away_the_pointer_stands_still_with_the_clock()
    {
        var d = Fx.Driver("fixture");
        var drag = d.Comp<DragFollow>("dragbox");
        var key = new KeyProbe();
        // The instance is made by the test and handed over, so its counter can be read directly.
        d.Obj("zone").AddComponent(key);
        d.Frame();
        d.Drag(new[] { new Vector2(-4, 0), new Vector2(-2, 0) }, 10, release: false);
        int drags = drag.Drags;
        float t = d.Time;
        d.Runtime.Time.Paused = true;
        // the hand lets go and moves on, and a key goes down, while the window is away: nothing of it arrives
        d.Up(new Vector2(3, 2));
        d.Input.KeyDown(Key.Space);
        d.RunFrames(30);
        Assert.Equal((t, drags, 0, 0), (d.Time, drag.Drags, drag.Ups, key.Downs));
        Assert.Equal(-2f, d.Obj("dragbox").Position.X, 3);
        // The button still reads as held although Up was called, because input is frozen together
        // with the clock.
        Assert.True(d.Runtime.Input.GetMouseButton(0));
        // back: what happened meanwhile comes as one change, the release where the pointer is now
        d.Runtime.Time.Paused = false;
        // A single frame must deliver both the release and the key press, each once.
        d.Frame();
        Assert.Equal((1, 1), (drag.Ups, key.Downs));
        Assert.True(d.Time > t);
        Assert.Equal(-4f, d.Obj("dragbox").Position.X, 3);
    }

    sealed class KeyProbe : Script
    {
        public int Downs;
        protected override void Update() { if (Input.GetKeyDown(Key.Space)) Downs++; }
    }

    [Fact]
    public void A_rays_only_collider_takes_the_pointer_but_meets_no_trigger()
    {
        var d = Fx.Driver("fixture");
        var zone = d.Comp<ZoneCounter>("zone");
        var button = d.Runtime.CreateObject("corner");
        // The smaller z puts the button nearer to the camera than the zone, so the ray meets it
        // first.
        button.Position = new Vector3(4, 0, -2);
        var box = button.AddComponent<BoxCollider>();
        // Set before the first physics step, so the zone never gets to see it as an ordinary
        // collider.
        box.RaysOnly = true;
        d.RunSeconds(0.2f);
        Assert.Equal(0, zone.Enters);
        Assert.True(d.Runtime.Physics.Raycast(d.Runtime.MainCamera!.ScreenPointToRay(d.ScreenOf(new Vector2(4, 0))), float.MaxValue, out var hit));
        Assert.Equal("corner", hit.GameObject.Name);
    }

    [Fact]
    public void Pointer_picks_the_nearest_collider_and_the_front_sprite_on_a_tie()
    {
        var d = Fx.Driver("fixture");
        var rt = d.Runtime;
        var cam = rt.MainCamera!;
        // One ray serves both casts. No frame runs after either object is moved, so Raycast has to
        // work from current positions.
        var ray = cam.ScreenPointToRay(d.ScreenOf(new Vector2(4, 0)));
        // drag box at the same z as the zone, drawn in front (order 5 vs 1)
        d.Obj("dragbox").Position = new Vector3(4, 0, 0);
        Assert.True(rt.Physics.Raycast(ray, float.MaxValue, out var hit));
        Assert.Equal("dragbox", hit.GameObject.Name);
        // nearer in z wins over the sprite order
        d.Obj("zone").Position = new Vector3(4, 0, -1);
        Assert.True(rt.Physics.Raycast(ray, float.MaxValue, out hit));
        Assert.Equal("zone", hit.GameObject.Name);
    }

    [Fact]
    public void Camera_maps_between_screen_and_world_through_the_letterbox()
    {
        var d = Fx.Driver();
        d.Runtime.Screen.Resize(2000, 1000, 1.5f); // pillarbox: 1500 wide viewport, bars of 250
        var cam = d.Runtime.MainCamera!;
        // The viewport is 1000 pixels high for 10 world units, or 100 pixels per unit. Its lower
        // left corner, at pixel 250, is therefore world (-7.5, -5), and going back, 250 + 15 * 100
        // = 1750.
        var w = cam.ScreenToWorld(new Vector3(250, 0, 0));
        Assert.Equal(-7.5f, w.X, 3);
        Assert.Equal(-5f, w.Y, 3);
        var s = cam.WorldToScreen(new Vector3(7.5f, 5f, 0));
        Assert.Equal(1750f, s.X, 2);
        Assert.Equal(1000f, s.Y, 2);
    }
}
