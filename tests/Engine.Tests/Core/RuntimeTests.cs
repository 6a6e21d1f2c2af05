using System.Numerics;
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Engine.Tests;

public class LifecycleAndMessageTests
{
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
        d.Runtime.Destroy(p);
        Assert.DoesNotContain("OnDestroy", p.Calls);
        d.Frame();
        Assert.Equal("OnDestroy", p.Calls[^1]);
        Assert.Null(go.GetComponent<Probe>());
    }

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
        Assert.Equal(new[] { "Awake", "OnEnable", "Ping", "Take 3" }, p.Calls);
        var errors = d.Log.Errors.ToList();
        Assert.Contains(errors, e => e.Contains("'target'") && e.Contains("Missing"));
        Assert.Contains(errors, e => e.Contains("Probe.Boom") && e.Contains("'target'") && e.Contains("boom"));
        Assert.Contains(errors, e => e.Contains("Probe.LookUp") && e.Contains("'nowhere'"));
    }

    [Fact]
    public void Delayed_calls_and_routines_run_on_time_and_end_with_their_scene()
    {
        var d = Fx.Driver();
        var go = d.Runtime.CreateObject("timer");
        var p = go.AddComponent<Probe>();
        p.Invoke("Ping", 1f);
        p.StartRoutine(p.Steps());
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
        d.Runtime.DontDestroyOnLoad(keeper);
        d.Runtime.LoadScene("other");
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
        parent.LocalScale = new Vector3(2, 2, 1);
        parent.LocalRotationZ = 90;
        var child = d.Runtime.CreateObject("debris");
        child.Position = new Vector3(1, 1, 0);
        child.SetParent(parent);
        Assert.Equal(1f, child.Position.X, 4);
        Assert.Equal(1f, child.Position.Y, 4);
        parent.Position += new Vector3(1, 0, 0);
        Assert.Equal(2f, child.Position.X, 4);
    }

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
        box.Position = new Vector3(2.5f - 0.6f, 0, 0);
        d.RunSeconds(0.1f);
        Assert.Equal(1, zone.Enters);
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
        d.Drag(new[] { new Vector2(-4.2f, 0.1f), new Vector2(-1, 0.1f), new Vector2(3.8f, 0.1f) }, 10, release: false);
        Assert.Equal(1, drag.Downs);
        Assert.Equal(20, drag.Drags);
        Assert.Equal(4f, d.Obj("dragbox").Position.X, 3);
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
        Assert.True(d.Runtime.Input.GetMouseButton(0));
        // back: what happened meanwhile comes as one change, the release where the pointer is now
        d.Runtime.Time.Paused = false;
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
        button.Position = new Vector3(4, 0, -2);
        var box = button.AddComponent<BoxCollider>();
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
        var w = cam.ScreenToWorld(new Vector3(250, 0, 0));
        Assert.Equal(-7.5f, w.X, 3);
        Assert.Equal(-5f, w.Y, 3);
        var s = cam.WorldToScreen(new Vector3(7.5f, 5f, 0));
        Assert.Equal(1750f, s.X, 2);
        Assert.Equal(1000f, s.Y, 2);
    }
}

public class DrawOrderTests
{
    [Fact]
    public void Sprites_sort_by_order_then_farther_z_first_then_scene_order_and_ui_goes_on_top()
    {
        var d = Fx.Driver();
        var rt = d.Runtime;
        GameObject Make(string name, int order, float z, bool ui = false)
        {
            var go = rt.CreateObject(name);
            go.IsUi = ui;
            go.Position = new Vector3(0, 0, z);
            go.AddComponent<SpriteRenderer>().Order = order;
            return go;
        }
        Make("uiLow", -5, 0, ui: true);
        Make("front", 10, 0);
        Make("nearTie", 3, -1);
        Make("farTie", 3, 2);
        Make("sameA", 3, -1);
        Make("back", -2, 0);
        Make("hidden", 50, 0).SetActive(false);
        var list = new DrawList();
        list.Build(rt);
        var names = list.Items.Select(i => i.Component.GameObject.Name).ToArray();
        Assert.Equal(new[] { "back", "farTie", "nearTie", "sameA", "front", "uiLow" }, names);
    }
}

public class ContentTests
{
    [Fact]
    public void Fixture_scene_builds_prefabs_includes_references_and_components()
    {
        var d = Fx.Driver("fixture");
        Assert.Equal("tag1", d.Obj("mark1").Tag);
        Assert.Equal(new Vector3(0, 3, 0), d.Obj("mark1").Position);
        Assert.NotNull(d.Runtime.Find("pairA"));
        Assert.NotNull(d.Runtime.Find("pairB"));
        var drag = d.Comp<DragFollow>("dragbox");
        Assert.True(drag.homeOnRelease);
        Assert.Same(d.Obj("zone"), drag.nextTarget);
        // collider defaults to the art's size (viewBox 100 px = 1 unit)
        Assert.Equal(new Vector3(1, 1, 0.2f), d.Comp<BoxCollider>("dragbox").Size);
        Assert.Equal(new Vector2(3, 1.5f), d.Comp<SpriteRenderer>("zone").DrawSize);
    }

    [Fact]
    public void Animator_plays_events_and_particles_simulate()
    {
        var d = Fx.Driver("fixture");
        var spinner = d.Obj("spinner");
        d.RunSeconds(0.25f);
        Assert.InRange(spinner.LocalRotationZ, 12f, 18f);
        d.RunSeconds(2.0f);
        Assert.Equal(2, d.Comp<WiggleListener>("spinner").Wiggles);
        var em = d.Comp<ParticleEmitter>("spinner");
        em.Play();
        Assert.Equal(12, em.LiveCount);
        d.RunSeconds(1.1f);
        Assert.Equal(0, em.LiveCount);
        Assert.False(em.IsPlaying);
        spinner.GetComponent<Animator>()!.Enabled = false;
        float frozen = spinner.LocalRotationZ;
        d.RunSeconds(0.3f);
        Assert.Equal(frozen, spinner.LocalRotationZ);
        // switched on again it goes on from the frozen pose, it does not start over
        var anim = spinner.GetComponent<Animator>()!;
        float frozenAt = anim.StateTime;
        anim.Enabled = true;
        d.Frame();
        Assert.InRange(anim.StateTime, frozenAt, frozenAt + 0.02f);
        spinner.GetComponent<Animator>()!.Rebind();
        Assert.Equal(0f, spinner.LocalRotationZ);
    }

    public static IEnumerable<object[]> BrokenScenes() => new[]
    {
        new object[] { "objects:\n  - name: a\n    positon: [0, 0]\n", 3, "unknown object key 'positon'" },
        new object[] { "objects:\n  - name: a\n    scripts:\n      - type: NoSuchScript\n", 4, "unknown script 'NoSuchScript'" },
        new object[] { "objects:\n  - name: a\n    scripts:\n      - type: DragFollow\n        nope: 1\n", 5, "has no field 'nope'" },
        new object[] { "objects:\n  - name: a\n    scripts:\n      - type: DragFollow\n        homeOnRelease: maybe\n", 5, "true or false" },
        new object[] { "objects:\n  - name: a\n    scripts:\n      - type: DragFollow\n        nextTarget: ghost\n", 5, "no object named 'ghost'" },
        new object[] { "objects:\n  - name: a\n    position: [1, x]\n", 3, "must be a number" },
        new object[] { "objects:\n  - name: a\n    tag: t\n    tag: u\n", 4, "Duplicate" },
        new object[] { "objects:\n  - name: a\n    scripts:\n      - type: Probe\n      - type: Probe\n", 5, "twice" },
        new object[] { "objects:\n  - name: a\n    position: " + new string('[', 50_000) + "\n", 3, "nested deeper than 200 levels" },
        new object[] { "objects:\n  - name: a\n    children:\n" + string.Concat(Enumerable.Range(0, 120).Select(i => new string(' ', 4 + i * 4) + "- name: c" + i + "\n" + new string(' ', 6 + i * 4) + "children:\n")), 0, "nested deeper than 200 levels" },
        new object[] { "objects:\n  - name: a\n    animator: { clip: nosuch }\n", 3, "no animation clip" },
        new object[] { "objects:\n  - prefab: nosuch\n", 2, "no prefab 'nosuch' (prefabs/nosuch.yaml)" },
        new object[] { "objects:\n  - name: c1\n    camera: { main: true }\n  - name: c2\n    camera: { main: true }\n", 1, "more than one main camera" },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void Broken_scene_files_fail_with_file_and_line(string yaml, int line, string message)
    {
        var path = Fx.ScenePath("tmp_broken");
        File.WriteAllText(path, yaml);
        try
        {
            var rt = new Runtime(new RuntimeOptions { ContentRoot = Fx.ContentRoot });
            var e = Assert.Throws<ContentException>(() => rt.LoadSceneNow("tmp_broken"));
            Assert.Contains(message, e.Message);
            if (line > 0) Assert.Equal(line, e.Line);
            Assert.EndsWith(".yaml", e.File);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Loading_an_unknown_scene_is_logged_and_the_current_scene_stays()
    {
        var d = Fx.Driver("other");
        d.Runtime.LoadScene("nowhere");
        d.Frame();
        Assert.Equal("other", d.SceneName);
        Assert.Contains(d.Log.Errors, e => e.Contains("nowhere"));
    }
}

public class SceneLoadFaultTests
{
    [Theory]
    [InlineData("broken_unknown_key")]
    [InlineData("nowhere")]
    public void A_scene_change_that_cannot_be_made_goes_to_the_fallback_scene(string scene)
    {
        var d = Fx.Driver("fixture");
        d.Runtime.FallbackScene = "other";
        d.Runtime.LoadScene(scene);
        d.Frame();
        Assert.Equal("other", d.SceneName);
        Assert.Contains($"going to other instead of '{scene}'", d.Log.Errors);
    }

    [Fact]
    public void A_missing_sound_is_logged_with_its_line_and_the_scene_plays_on_silently()
    {
        var path = Fx.ScenePath("tmp_nosound");
        File.WriteAllText(path, "objects:\n  - name: a\n    sound: nosuchclip\n");
        try
        {
            var d = Fx.Driver("tmp_nosound");
            Assert.Contains("scenes/tmp_nosound.yaml:3: no sound clip 'nosuchclip' (audio/nosuchclip.wav)", d.Log.Errors);
            d.Comp<AudioSource>("a").Play();
            d.RunFrames(3);
            Assert.Equal("tmp_nosound", d.SceneName);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_scene_file_that_cannot_be_built_leaves_the_current_scene_running()
    {
        var d = Fx.Driver("fixture");
        d.Runtime.LoadScene("broken_unknown_key");
        d.Frame();
        Assert.Equal("fixture", d.SceneName);
        Assert.NotNull(d.Runtime.Find("dragbox"));
        Assert.Contains(d.Log.Errors, e => e.Contains("broken_unknown_key") && e.Contains("positon"));
        d.Drag(new[] { new System.Numerics.Vector2(-4, 0), new System.Numerics.Vector2(-2, 0) });
        Assert.Equal(1, d.Comp<DragFollow>("dragbox").Ups);
    }
}
