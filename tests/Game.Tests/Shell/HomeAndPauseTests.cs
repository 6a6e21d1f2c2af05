/*
 * Plays levels frame by frame through a GameDriver and checks two things that stand outside a
 * level's tasks: the hold that leads home and the pause screen. Tests send fingers, keys or pad
 * buttons through the driver, then read the outcome from the scene name, the log, the overlays and
 * the input interceptors. A trip home passes through the loading scene, so handlers on SceneLoaded
 * are added after the level is up and see nothing but what follows. Wants lists the tasks a level
 * is asking for at the moment, both to find a piece to drag and to compare task places with the
 * corner button.
 */
using System.Numerics;
using HouseCrew.AdNetworks;
using HouseCrew.Engine;
using HouseCrew.Game.Tests.Levels;
using Xunit;

namespace HouseCrew.Game.Tests;

/// <summary>
/// The way home from a level (a hold on the corner button or on the back key) and the pause, played
/// through the input path a hand uses.
/// </summary>
public class HomeAndPauseTests
{
    const string Home = HomeButton.ObjectName;
    /// <summary>
    /// Tests count this exact log text: one line is one trip home, none means that the hold was not
    /// taken.
    /// </summary>
    const string WentHome = "home: back to the menu";

    /// <summary>
    /// Range takes a start and a count, so this runs from scene1 to scene11 inclusive.
    /// </summary>
    static readonly string[] Levels = Enumerable.Range(1, 11).Select(n => "scene" + n).ToArray();

    /// <summary>
    /// Makes 11 levels x 2 inputs x 2 lengths = 44 cases. The lengths lie 0.1 s, or 6 frames, on
    /// either side of the 1.5 s at which a hold counts.
    /// </summary>
    public static TheoryData<string, string, float> Holds()
    {
        var data = new TheoryData<string, string, float>();
        foreach (var level in Levels)
            foreach (var by in new[] { "finger", "back key" })
                foreach (var seconds in new[] { 1.4f, 1.6f })
                    data.Add(level, by, seconds);
        return data;
    }

    /// <summary>
    /// Runs one frame before handing the driver over, so a test acts on a level that has already
    /// been through its first update.
    /// </summary>
    static GameDriver Level(string scene)
    {
        var d = TestGame.Start(scene);
        d.Frame();
        return d;
    }

    /// <summary>Holds the button (or the back key) for about that long, counting the press's own frame, then lets go.</summary>
    static void HoldHome(GameDriver d, string by, float seconds)
    {
        // At 60 frames a second 1.4 s is 84 frames and 1.6 s is 96. Rounding matters because a
        // bare cast would lose a frame whenever the float product falls just short of a whole
        // number.
        int frames = (int)MathF.Round(seconds * 60);
        if (by == "finger")
        {
            d.Down(Home);
            d.RunFrames(frames - 1);
            d.Up();
        }
        else
        {
            d.Input.BackHeld = true;
            d.RunFrames(frames);
            d.Input.BackHeld = false;
            // Clearing the flag runs no frame by itself; the game needs this one to notice the
            // release before the test reads Progress.
            d.Frame();
        }
    }

    [Theory]
    [MemberData(nameof(Holds))]
    public void A_hold_of_1_4_s_does_nothing_and_one_of_1_6_s_goes_through_the_loading_screen_to_the_menu(string level, string by, float seconds)
    {
        var d = Level(level);
        var loads = new List<string>();
        d.Runtime.SceneLoaded += s => loads.Add(s.Name);
        var home = d.Comp<HomeButton>(Home);
        Assert.True(home.aside);
        // Wants gathers its tasks from scripts that are IWants, so being one would let the way
        // home be listed as something the level asks for.
        Assert.IsNotAssignableFrom<IWants>(home);

        HoldHome(d, by, seconds);
        if (seconds < 1.5f)
        {
            // Letting go early must drop the progress at once, so that short holds cannot add up
            // to a full one.
            Assert.Equal(0, home.Progress);
            // The extra second would expose a trip that starts late, after the release.
            d.RunSeconds(1);
            Assert.Equal((level, 0), (d.SceneName, d.Log.Texts.Count(t => t == WentHome)));
            Assert.Empty(loads);
            return;
        }
        // The list holds one name because the hold has just ended; the menu is not loaded until
        // the loading scene has had its time. sceneNumber already names where that scene leads.
        Assert.Equal(["LoadingScene"], loads);
        Assert.Equal(HomeButton.MenuScene, GameManager.Instance.sceneNumber);
        d.RunUntilScene("mainmenu", 6);
        Assert.Equal(1, d.Log.Texts.Count(t => t == WentHome));
        Assert.Empty(d.Log.Errors);
    }

    [Fact]
    public void The_button_stays_in_the_corner_as_the_camera_moves_and_its_ring_fills_while_held()
    {
        // level 9's camera pans to the yard (as its step moves it): the button rides along in the view's top-left corner
        var d = Level("scene9");
        var cam = d.Runtime.MainCamera!.GameObject;
        // Takes the camera's position off the button's world position, so the result stays the
        // same while both move together.
        Vector2 View() => d.WorldOf(Home) - new Vector2(cam.Position.X, cam.Position.Y);
        LevelPlay.Near(HomeButton.Corner, View(), 0.001f);
        d.Runtime.Tweens.MoveTo(cam, new TweenArgs { X = 4.79f, Y = 0, Time = 2, Ease = Ease.Linear });
        // Half a second longer than the tween, so the camera has come to rest when its position is
        // compared.
        d.RunSeconds(2.5f);
        Assert.Equal(4.79f, cam.Position.X, 3);
        LevelPlay.Near(HomeButton.Corner, View(), 0.001f);

        var home = d.Comp<HomeButton>(Home);
        var track = d.Obj("homeTrack");
        Assert.False(track.ActiveSelf);
        d.Down(Home);
        d.RunSeconds(0.75f);
        Assert.True(track.ActiveSelf);
        // 0.75 s is half of the 1.5 s hold; the margin of 0.05 allows for a few frames either way.
        Assert.InRange(home.Progress, 0.45f, 0.55f);
        int lit = Enumerable.Range(0, 36).Count(i => d.Obj("homeFill" + i).ActiveSelf);
        // The ring has 36 pieces, so half a hold lights about 18. The margin matches the one on
        // Progress: 0.45 x 36 is 16.2 and 0.55 x 36 is 19.8.
        Assert.InRange(lit, 16, 20);
        // sliding off loses the hold; coming back does not take it up again
        d.Move(d.WorldOf(Home) + new Vector2(1.5f, -1.5f));
        Assert.Equal(0, home.Progress);
        Assert.False(track.ActiveSelf);
        d.Move(d.WorldOf(Home));
        // Longer than a full hold, so the level would be left here if the returning finger were
        // taken as a new press.
        d.RunSeconds(2);
        d.Up();
        Assert.Equal("scene9", d.SceneName);
    }

    public static TheoryData<string> DragLevels => new() { "scene7", "scene10" };

    [Theory]
    [MemberData(nameof(DragLevels))]
    public void The_hold_works_while_another_finger_drags_a_piece_and_a_short_one_leaves_the_drag_alone(string level)
    {
        var d = Level(level);
        Want? drag = null;
        // The condition stores the want it finds in drag, so the very one that ended the wait is
        // used afterwards.
        d.RunUntil(() => (drag = Wants(d).FirstOrDefault(w => w.Kind == WantKind.Drag)) != null, 20, "something to drag");
        var piece = drag!.Object;
        var from = d.WorldOf(piece.Name);
        d.FingerDown(1, from);
        // Ten small steps carry the finger to (1.0, 0.8) from its start, like a real drag rather
        // than one jump.
        for (int i = 1; i <= 10; i++) d.FingerMove(1, from + new Vector2(0.1f * i, 0.08f * i));
        var carried = new Vector2(piece.Position.X, piece.Position.Y);

        // a short hold with a second finger: the piece stays with the first
        var corner = d.WorldOf(Home);
        d.FingerDown(2, corner);
        // 80 frames are about 1.33 s, short of the 1.5 s that would lead home.
        d.RunFrames(80);
        d.FingerUp(2);
        // This is (0.2, 0.2) beyond the last step, a distance of about 0.28, so a piece that still
        // follows must pass the 0.1 checked below.
        d.FingerMove(1, from + new Vector2(1.2f, 1f));
        Assert.Equal(level, d.SceneName);
        Assert.True(Vector2.Distance(carried, new Vector2(piece.Position.X, piece.Position.Y)) > 0.1f, "the piece still follows its finger");

        // a full one goes home with the piece still held
        var loads = new List<string>();
        d.Runtime.SceneLoaded += s => loads.Add(s.Name);
        d.FingerDown(2, d.WorldOf(Home));
        // Leaves 0.2 s of slack over the hold. Neither finger is lifted until the load has begun,
        // so the drag is still on when the level is left.
        d.RunUntil(() => loads.Count > 0, 1.7f, "the hold leads home");
        Assert.Equal(["LoadingScene"], loads);
        d.FingerUp(1);
        d.FingerUp(2);
        d.RunUntilScene("mainmenu", 6);
        Assert.Empty(d.Log.Errors);
    }

    /// <summary>
    /// Yields what active, enabled scripts ask for now and skips those whose Wanted gives null. The
    /// object list is copied first, so objects made or removed during the walk do not disturb it.
    /// Results come lazily, and a caller that takes the first stops the search there.
    /// </summary>
    static IEnumerable<Want> Wants(GameDriver d)
    {
        foreach (var go in d.Runtime.AllObjects().ToList())
            if (go.ActiveInHierarchy)
                foreach (var c in go.Components)
                    if (c is Script { IsActiveAndEnabled: true } and IWants w && w.Wanted() is { } want)
                        yield return want;
    }

    [Fact]
    public void The_back_key_mashed_only_makes_the_button_pulse()
    {
        var d = Level("scene2");
        var home = d.Comp<HomeButton>(Home);
        d.Back();
        Assert.True(home.Pulsing > 0);
        d.RunFrames(20);
        Assert.True(d.Obj(Home).LocalScale.X > 1.05f, "it swells");
        // a toddler at the keyboard: short presses, over and over
        var rng = new Random(3);
        for (int i = 0; i < 40; i++)
        {
            d.Input.BackHeld = true;
            // The upper bound is exclusive: presses last 1 to 59 frames, under a second, and the
            // gaps below 1 to 9, so at least one frame sees the key up. The fixed seed repeats the
            // same sequence in each run.
            d.RunFrames(rng.Next(1, 60));
            d.Input.BackHeld = false;
            d.RunFrames(rng.Next(1, 10));
        }
        // Gives the last pulse time to die down, so the scale can be compared exactly with one.
        d.RunSeconds(2);
        Assert.Equal("scene2", d.SceneName);
        Assert.DoesNotContain(WentHome, d.Log.Texts);
        Assert.Equal(0, home.Pulsing);
        Assert.Equal(Vector3.One, d.Obj(Home).LocalScale);
    }

    [Fact]
    public void The_bot_never_presses_it_and_no_task_of_any_level_lies_under_it()
    {
        // the button and its ring, with a finger's width round them, in view units
        const float Clear = 0.65f + 0.35f;
        foreach (var level in Levels)
        {
            var d = TestGame.Start(level, options: new RuntimeOptions { Platform = new RecordingPlatform { UserDataPath = Path.Combine(Path.GetTempPath(), "housecrew-home-tests") } });
            AdPlatform.Install(d.Runtime, new AdNetworkSettings { Offline = true });
            d.Runtime.Input.Source = new Game.Autoplay(d.Runtime);
            string? loaded = null;
            // Keeps the first scene loaded after the level and ignores later ones.
            d.Runtime.SceneLoaded += s => loaded ??= s.Name;
            var close = new List<string>();
            void Check(Vector3 world, string what)
            {
                // The camera is read anew at each check because it may have moved since the last
                // one.
                var cam = d.Runtime.MainCamera!.GameObject.Position;
                var view = new Vector2(world.X - cam.X, world.Y - cam.Y);
                if (Vector2.Distance(view, HomeButton.Corner) < Clear) close.Add($"{level} t={d.Time:0.0}: {what} at {view}");
            }
            // The condition is also the check: each time it is polled it tests the places of the
            // moment, then tells whether the level is done.
            d.RunUntil(() =>
            {
                foreach (var w in Wants(d))
                {
                    var box = w.Object.GetComponent<BoxCollider>();
                    // The middle of the collider is preferred to the object's own position, since
                    // that is where a press lands and the two may differ.
                    Check(box != null ? w.Object.TransformPoint(box.Center) : w.Object.Position, $"{w.Kind} {w.Object.Name}");
                    if (w.To is { } to) Check(new Vector3(to, 0), $"the place of {w.Object.Name}");
                }
                foreach (var arrow in new[] { "Arrow", "Arrow1", "Arrow2", "Arrow3", "Arrow4" })
                    if (d.Runtime.Find(arrow) is { } a && a.GetComponent<SpriteRenderer>() is { Color.A: > 0.05f }) Check(a.Position, arrow);
                return loaded != null;
            }, 300, $"the bot finishes {level}");
            // Near places were collected instead of failing at the first, so a failure lists them
            // together with level and time.
            Assert.Empty(close);
            // Finishing a level and going home both lead to the loading scene; only the missing
            // log line below shows that the bot took the first way.
            Assert.Equal("LoadingScene", loaded);
            Assert.DoesNotContain(WentHome, d.Log.Texts);
        }
    }

    // ---- pause ----

    static PauseScreen? Screen(GameDriver d) => d.Runtime.Overlays.OfType<PauseScreen>().SingleOrDefault();

    [Fact]
    public void P_pauses_the_clock_the_sound_and_the_pointer_and_P_Space_Enter_Start_or_the_button_go_on()
    {
        var d = Level("scene2");
        d.RunSeconds(1);
        // The same game serves the five ways in turn, so anything one pause leaves behind would
        // upset the next.
        foreach (var way in new[] { "P", "Space", "Enter", "Start", "button" })
        {
            // the key that pauses, held down a while, does not let the game go on again
            if (way == "Start") d.PressPad(PadButton.Start, 30); else d.PressKey(Key.P, 30);
            var screen = Screen(d);
            Assert.NotNull(screen);
            float t = d.Time;
            Assert.True(d.Runtime.Time.StandsStill && d.Audio.Paused);
            var items = new List<OverlayItem>();
            screen!.Draw(items, d.Runtime.Screen);
            Assert.Equal([OverlayShape.Rect, OverlayShape.Image], items.Select(i => i.Shape));
            Assert.Equal(PauseScreen.Art, items[1].Image);

            // taps beside the button, on the corner, and the back key reach nothing
            d.Tap("valve");
            d.Tap(Home);
            d.Back();
            d.RunSeconds(2);
            // Compared exactly, without a margin: a clock that stands still does not move by even
            // one frame.
            Assert.Equal(t, d.Time);
            Assert.Same(screen, Screen(d));

            var button = PauseScreen.ButtonRect(d.Runtime.Screen);
            switch (way)
            {
                case "P": d.PressKey(Key.P); break;
                case "Space": d.PressKey(Key.Space); break;
                case "Enter": d.PressKey(Key.Enter); break;
                case "Start": d.PressPad(PadButton.Start); break;
                default: d.TapScreen(new Vector2(button.X + button.Width / 2, button.Y + button.Height / 2)); break;
            }
            Assert.Null(Screen(d));
            d.RunFrames(3);
            Assert.False(d.Runtime.Time.StandsStill || d.Audio.Paused);
            Assert.True(d.Time > t, way);
            // An interceptor left here would go on taking input after the screen is gone.
            Assert.Empty(d.Runtime.Input.Interceptors.OfType<PauseScreen>());
        }
        Assert.Equal("scene2", d.SceneName);
        Assert.Equal(5, d.Log.Texts.Count(l => l == "pause: the game goes on"));
        Assert.Empty(d.Log.Errors);
    }

    [Fact]
    public void A_press_that_paused_and_the_one_that_goes_on_never_reach_the_game()
    {
        var d = Level("scene2");
        d.Input.KeyDown(Key.P);
        d.Frame();
        Assert.NotNull(Screen(d));
        d.Input.KeyUp(Key.P);
        d.Frame();
        // Space goes on; the game does not see it go down (the focus ring would act on it)
        d.Input.KeyDown(Key.Space);
        d.Frame();
        Assert.Null(Screen(d));
        d.RunFrames(5);
        // Space is still physically down, yet the game must not see it as held, since the press
        // belonged to the pause.
        Assert.False(d.Runtime.Input.GetKey(Key.Space));
        d.Input.KeyUp(Key.Space);
        d.RunFrames(2);
        // The overlay closes at the press, but the interceptor need not be gone until the key has
        // been let go.
        Assert.Empty(d.Runtime.Input.Interceptors.OfType<PauseScreen>());
    }

    [Fact]
    public void A_pause_never_outlives_its_level()
    {
        var d = Level("scene3");
        d.PressKey(Key.P);
        // Kept before the load, because Screen no longer finds it afterwards and IsOpen has to be
        // read from the old one.
        var screen = Screen(d)!;
        d.Runtime.LoadScene("mainmenu");
        d.Frame();
        Assert.False(screen.IsOpen);
        Assert.False(d.Runtime.Time.StandsStill);
        Assert.Empty(d.Runtime.Overlays.OfType<PauseScreen>());
        Assert.Empty(d.Runtime.Input.Interceptors.OfType<PauseScreen>());
    }
}
