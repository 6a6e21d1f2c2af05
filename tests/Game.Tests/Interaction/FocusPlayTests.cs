/*
 * Plays the game through FocusPlay, the ring that stands in for a pointer, and checks where the
 * ring goes, what a press does and what it refuses. Most tests build a FocusDriver on a
 * GameDriver; its PlayUntil and Act follow the ring's suggested target or a named one, send
 * synthetic keys or pad buttons and wait until the act is over. Results are read from the scene
 * objects, the log's "focus: " lines, the played clips and the recording platform. Order matters
 * with keys and pad: the first press only shows the ring, so tests that press directly spend one
 * press on that before they expect an act.
 */
using HouseCrew.Engine;
using Xunit;
using Xunit.Abstractions;
using HouseCrew.Game.Tests.Levels;

namespace HouseCrew.Game.Tests.Interaction;

/// <summary>Every level played to its next button with the keys alone, the pad alone and one switch alone.</summary>
public class FocusPlayTests(ITestOutputHelper output)
{
    /// <summary>
    /// Pairs levels 1 to 11 with the three ways, which gives 33 cases.
    /// </summary>
    public static TheoryData<int, Way> LevelsAndWays()
    {
        var data = new TheoryData<int, Way>();
        for (int n = 1; n <= 11; n++)
            foreach (var way in Enum.GetValues<Way>())
                data.Add(n, way);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndWays))]
    public void Each_level_is_played_to_its_next_button_without_a_pointer(int level, Way way)
    {
        var f = FocusDriver.Level("scene" + level, way);
        var d = f.D;
        string last = level == 11 ? "replay" : "next";
        // Stops with the last button suggested but not yet pressed, so that the listener below is
        // in place before the press that leaves the level.
        f.PlayUntil(() => f.F.Suggested?.Object?.Name == last && !f.F.Acting, 400, $"the level's {last} button");
        output.WriteLine($"scene{level} with {way}: {f.Presses} presses, {d.Time:0.0} s");
        var loads = new List<string>();
        d.Runtime.SceneLoaded += s => loads.Add(s.Name);
        f.Act(FocusDriver.Named(last));
        d.RunUntil(() => loads.Count > 0, 3, "the loading screen");
        // A level change goes through LoadingScene first; the destination is read from
        // GameManager.sceneNumber. After level 3 that is "scene4", while replay on level 11 leads
        // back to "scene1".
        Assert.Equal(["LoadingScene"], loads);
        Assert.Equal(level == 11 ? "scene1" : "scene" + (level + 1), GameManager.Instance.sceneNumber);
        Assert.Empty(d.Log.Errors);
        // the praise a mouse's play gets, through the same input
        Assert.Contains(d.PlayedClips, c => c.StartsWith("task", StringComparison.Ordinal));
    }
}

/// <summary>The shell without a pointer: from launch into level 1, the end buttons of level 11, the gate.</summary>
public class FocusShellTests(ITestOutputHelper output)
{
    public static TheoryData<Way> Ways() => new(Enum.GetValues<Way>());

    [Theory]
    [MemberData(nameof(Ways))]
    public void From_launch_the_consent_form_the_ads_and_the_menu_lead_into_level_1(Way way)
    {
        // Consent is made required here so that the form comes up and has to be answered through
        // the ring too.
        var d = ShellRun.Launch(ads: s => s.Orvane.ConsentRequired = true);
        var f = new FocusDriver(d, way);
        f.PlayUntil(() => d.SceneName == "scene1", 120, "level 1");
        var acted = d.Log.Texts.Where(t => t.StartsWith("focus: ", StringComparison.Ordinal)).ToList();
        output.WriteLine($"{way}: {f.Presses} presses: {string.Join(", ", acted)}");
        // the form answered no as the bot would, the interstitial closed by its close button, play tapped
        Assert.Contains("focus: ad 'ad noconsent'", acted);
        Assert.Contains("focus: ad 'ad close'", acted);
        // The whole list is compared, so an extra or misplaced act fails as well. The second 'ad
        // close' belongs to an ad that comes after play is tapped and before level 1.
        Assert.Equal(["focus: ad 'ad noconsent'", "focus: ad 'ad close'", "focus: tap 'play'", "focus: ad 'ad close'"], acted);
        Assert.Empty(d.Log.Errors);
    }

    /// <summary>
    /// Brings level 11 to its end: plays until home and replay are both offered and no act is
    /// running, then lets 2.5 more seconds pass before a test looks at the buttons.
    /// </summary>
    static FocusDriver Finale(Way way)
    {
        var f = FocusDriver.Level("scene11", way);
        f.PlayUntil(() => f.Offers("home") && f.Offers("replay") && !f.F.Acting, 60, "the end buttons");
        f.D.RunSeconds(2.5f);
        return f;
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void Level_11_home_goes_to_the_menu(Way way)
    {
        var f = Finale(way);
        f.Act(FocusDriver.Named("home"));
        f.D.RunUntilScene("LoadingScene", 2);
        // Only the loading screen has been reached at this point; sceneNumber already names where
        // it leads.
        Assert.Equal("mainmenu", GameManager.Instance.sceneNumber);
    }

    /// <summary>
    /// The single switch has no case here because its stepping does not rest on the rate button, as
    /// the next test shows.
    /// </summary>
    [Theory]
    [InlineData(Way.Keys)]
    [InlineData(Way.Pad)]
    public void Level_11_rate_asks_the_gate_which_takes_the_answer_from_number_keys_or_the_pad_wheel(Way way)
    {
        var f = Finale(way);
        var d = f.D;
        f.Act(FocusDriver.Named("rateus"));
        d.RunUntil(() => ParentalGate.Showing(d.Runtime) != null, 1, "the gate");
        var gate = ParentalGate.Showing(d.Runtime)!;
        // The answer is read from the gate itself, since the test has to type it back digit by
        // digit.
        int answer = gate.Answer;
        if (way == Way.Keys)
        {
            // Splits the answer into tens and units: 42 becomes the keys D4 and D2. This relies on
            // the digit keys following D0 in order and on an answer of at most 99.
            d.PressKey(Key.D0 + answer / 10);
            d.PressKey(Key.D0 + answer % 10);
        }
        else
        {
            foreach (int digit in new[] { answer / 10, answer % 10 })
            {
                // Each digit needs its own wait, because the wheel has to be ringed again after
                // the previous digit was typed.
                d.RunUntil(() => f.F.Ringed?.Kind == FocusKind.Wheel, 2, "the wheel ringed");
                // the wheel turns down from where it stands to the digit
                while (f.F.WheelDigit != digit) d.PressPad(PadButton.DpadDown);
                d.PressPad(PadButton.A);
                d.RunUntil(() => !f.F.Acting, 2, "the digit typed");
            }
        }
        d.RunUntil(() => d.Platform.OpenedUrls.Count > 0, 2, "the store page");
        Assert.Null(ParentalGate.Showing(d.Runtime));
        // Opening the store page closes the gate and leaves the level where it was.
        Assert.Equal("scene11", d.SceneName);
    }

    [Fact]
    public void One_switch_stepping_never_rests_on_rate_and_in_the_gate_only_on_its_close_button()
    {
        var f = Finale(Way.Switch);
        var d = f.D;
        var rested = new HashSet<string>();
        // Looks at the ring on each of 600 frames without pressing anything, so the names gathered
        // are the ones it steps onto by itself.
        for (int i = 0; i < 60 * 10; i++)
        {
            d.Frame();
            if (f.F.Ringed?.Object?.Name is { } n) rested.Add(n);
        }
        Assert.Contains("home", rested);
        Assert.Contains("replay", rested);
        Assert.DoesNotContain("rateus", rested);

        // a grown-up's keyboard opened the gate: the switch steps onto its close button only, and closes it
        d.PressKey(Key.Tab);
        while (f.F.Ringed?.Object?.Name != "rateus") d.PressKey(Key.Tab);
        d.PressKey(Key.Enter);
        d.RunUntil(() => ParentalGate.Showing(d.Runtime) != null && !f.F.Acting, 2, "the gate");
        d.RunSeconds(0.2f);
        // Names gathered before the gate opened would spoil the exact comparison below, so the set
        // starts empty once the gate is up.
        rested.Clear();
        for (int i = 0; i < 60 * 6; i++)
        {
            d.Frame();
            if (f.F.Ringed?.Object?.Name is { } n) rested.Add(n);
        }
        // The 360 frames may yield this one name only; a digit key or a button behind the gate
        // would make the list longer.
        Assert.Equal(["GateClose"], rested);
        d.PressKey(Key.Space);
        d.RunUntil(() => ParentalGate.Showing(d.Runtime) == null, 2, "the gate closed");
        // The gate was closed without an answer, so no store page may have been opened.
        Assert.Empty(d.Platform.OpenedUrls);
        Assert.Contains("parental gate: closed", d.Log.Texts);
    }
}

/// <summary>What the ring does and refuses to do, each shown where it matters.</summary>
public class FocusBehaviourTests
{
    /// <summary>
    /// Sends one bare press and waits for nothing, unlike FocusDriver.Act, so a press can be tried
    /// at a moment when the ring has nothing to act on.
    /// </summary>
    static void Press(GameDriver d, Way way)
    {
        if (way == Way.Pad) d.PressPad(PadButton.A);
        else d.PressKey(Key.Space);
    }

    [Theory]
    [InlineData(Way.Keys)]
    [InlineData(Way.Pad)]
    [InlineData(Way.Switch)]
    public void A_press_never_acts_on_a_piece_still_flying_in(Way way)
    {
        var f = FocusDriver.Level("scene9", way);
        var d = f.D;
        var item = d.Obj("item1");
        // With keys or pad the first press would only show the ring, so it is spent here; the
        // presses in the loop are then real tries. The switch's ring is there from the start.
        if (way != Way.Switch) d.PressKey(Key.Tab);
        // the piece springs in for a second before it may be dragged; presses all the way through
        while (item.GetComponent<drag9>() == null)
        {
            // The drag9 component appears when the piece may be dragged, and that ends the loop.
            // Until then the piece must not be among the targets at all. The loop has no frame
            // call of its own, so the press is what moves the game on.
            Assert.DoesNotContain(f.F.Targets, t => t.Object == item);
            Press(d, way);
            Assert.False(f.F.Acting);
            // A refused press must not reach the game as a held pointer either.
            Assert.False(d.Runtime.Input.GetMouseButton(0));
        }
        Assert.Equal(0, d.PlayedClips.Count(c => c == "click"));
        Assert.DoesNotContain(d.Log.Texts, t => t.StartsWith("focus: ", StringComparison.Ordinal));
        // once it may be dragged, the same press carries it home to its place
        f.Act();
        // Exactly one click: none of the earlier presses was stored up and played later.
        Assert.Equal(1, d.PlayedClips.Count(c => c == "click"));
        Placing.AssertPlaced(d, "item1");
    }

    [Fact]
    public void The_home_button_is_not_stepped_onto_and_while_paused_the_ring_rests_and_Space_only_lets_the_game_go_on()
    {
        var f = FocusDriver.Level("scene9", Way.Switch);
        var d = f.D;
        d.UntilDraggable<drag9>("item1");
        // By now the level's home button exists, which makes its absence from the targets below a
        // real check.
        d.RunSeconds(4);
        Assert.NotNull(d.Runtime.Find(HomeButton.ObjectName));
        Assert.DoesNotContain(f.F.Targets, t => t.Object?.Name is HomeButton.ObjectName or "homeIcon");

        d.PressKey(Key.P);
        Assert.Contains("pause: the game stands still", d.Log.Texts);
        Assert.True(f.F.Paused);
        var items = new List<OverlayItem>();
        // A ring made on the spot is enough, since what it draws comes from the FocusPlay handed
        // to it.
        new FocusRing(f.F).Draw(items, d.Runtime.Screen);
        Assert.Empty(items);
        d.PressKey(Key.Space);
        Assert.Contains("pause: the game goes on", d.Log.Texts);
        // Gives an act wrongly started by the same Space time to show itself before the checks.
        d.RunSeconds(0.3f);
        Assert.False(f.F.Acting);
        Assert.DoesNotContain(d.Log.Texts, t => t.StartsWith("focus: ", StringComparison.Ordinal));
        // the next press is the ring's again
        f.Act();
        Placing.AssertPlaced(d, "item1");
    }

    [Fact]
    public void With_the_arrow_keys_a_carried_piece_can_be_dropped_in_a_wrong_place_and_goes_home()
    {
        var f = FocusDriver.Level("scene9", Way.Keys);
        var d = f.D;
        d.UntilDraggable<drag9>("item1");
        // Where the piece rests before it is picked up, which is where it must return after the
        // wrong drop.
        var home = d.XY("item1");
        d.PressKey(Key.Tab);
        Assert.Equal("item1", f.F.Ringed?.Object?.Name);
        // The first Space picks the piece up. Left alone it would be carried to its place, as in
        // the tests above; steering with an arrow key hands the carrying over to the player.
        d.PressKey(Key.Space);
        Assert.True(f.F.Hand.Holding == d.Obj("item1"));
        // steered right, away from its place up at the left
        d.HoldKey(Key.Right);
        d.RunSeconds(0.6f);
        d.ReleaseKey(Key.Right);
        Assert.True(f.F.Hand.Steered);
        Assert.True(d.XY("item1").X > home.X + 1, $"carried to {d.XY("item1")}");
        // A second without a key: a steered piece neither drops by itself nor goes on to its
        // place.
        d.RunSeconds(1);
        Assert.True(f.F.Acting, "a steered piece waits for its drop");
        d.PressKey(Key.Space);
        d.RunUntil(() => !f.F.Acting, 1, "dropped");
        d.RunSeconds(0.5f);
        LevelPlay.Near(home, d.XY("item1"), 0.01f);
        // The piece can still be dragged, and item1a, which marks its place, is still invisible,
        // so the wrong drop did not count as a placing.
        Assert.True(d.Has<drag9>("item1"));
        Assert.Equal(0f, d.Alpha("item1a"));
    }

    [Fact]
    public void A_held_drive_button_is_let_go_by_a_second_press()
    {
        var f = FocusDriver.Level("scene1", Way.Keys);
        var d = f.D;
        f.Act(FocusDriver.Named("btn1"));
        d.RunUntil(() => f.Offers("right"), 5, "the drive button");
        // Set far above the 0.8 s for which the button is held below, so that the second press is
        // what ends the hold and not the limit.
        f.F.Hand.HoldLimit = 25;
        d.PressKey(Key.Tab);
        while (f.F.Ringed?.Object?.Name != "right") d.PressKey(Key.Tab);
        d.PressKey(Key.Enter);
        d.RunSeconds(0.5f);
        // The position is taken half a second into the hold and compared 0.3 s later, so the check
        // is for continued driving and not for a single jolt.
        var crane = d.Obj("crain1").Position.X;
        Assert.True(d.Runtime.Input.GetMouseButton(0), "held");
        d.RunSeconds(0.3f);
        Assert.True(d.Obj("crain1").Position.X > crane, "the crane drives while held");
        d.PressKey(Key.Enter);
        Assert.False(d.Runtime.Input.GetMouseButton(0));
        d.RunSeconds(0.3f);
        // The crane gets 0.3 s to come to rest before this position is taken; after that it may
        // not move in half a second.
        var stopped = d.Obj("crain1").Position.X;
        d.RunSeconds(0.5f);
        Assert.Equal(stopped, d.Obj("crain1").Position.X, 3);
    }

    [Fact]
    public void The_ring_shows_at_the_first_key_on_the_arrows_task_hides_at_a_mouse_move_and_is_drawn_from_the_games_art()
    {
        var f = FocusDriver.Level("scene9", Way.Keys);
        var d = f.D;
        var ring = new FocusRing(f.F);
        var items = new List<OverlayItem>();
        d.UntilDraggable<drag9>("item1");
        // Before any key the ring adds nothing to the overlay, even though a draggable piece is
        // waiting.
        ring.Draw(items, d.Runtime.Screen);
        Assert.False(f.F.Shown);
        Assert.Empty(items);

        // the first key only shows the ring, on what the hint arrow points at
        d.PressKey(Key.Space);
        Assert.True(f.F.Shown);
        Assert.False(f.F.Acting);
        Assert.Equal("item1", f.F.Ringed?.Object?.Name);
        ring.Draw(items, d.Runtime.Screen);
        var drawn = Assert.Single(items, i => i.Image == FocusRing.RingArt);
        Assert.True(File.Exists(Path.Combine(d.Runtime.Content.Root, FocusRing.RingArt)));
        var at = d.ScreenOf("item1");
        Assert.True(drawn.Rect.Contains(at.X, at.Y), "round the piece");
        // At least 9 percent of the viewport's height: on a viewport 1080 high that is 97.2.
        Assert.True(drawn.Rect.Height >= d.Runtime.Screen.Viewport.Height * 0.09f, "large");
        Assert.Equal(3, items.Count(i => i.Image == FocusRing.StarArt));

        // while it is carried, a faint ring waits on its place
        d.PressKey(Key.Space);
        Assert.Same(d.Obj("item1"), f.F.Hand.Holding);
        // Draw adds to the list it is given, so the list is emptied before each new look.
        items.Clear();
        ring.Draw(items, d.Runtime.Screen);
        var rings = items.Where(i => i.Image == FocusRing.RingArt).ToList();
        Assert.Equal(2, rings.Count);
        var place = d.ScreenOf(d.XY("item1a"));
        // The ring round the carried piece is drawn first and the one on its place second, so
        // index 1 is the faint one; an alpha below 1 is what makes it faint.
        Assert.True(rings[1].Rect.Contains(place.X, place.Y) && rings[1].Fill.A < 1, "the faint ring on the marker");
        d.RunUntil(() => !f.F.Acting, 3, "placed");

        // A mouse move is enough to hide the ring, with no click needed.
        d.Input.MousePosition += new System.Numerics.Vector2(40, 10);
        d.Frame();
        Assert.False(f.F.Shown);
        items.Clear();
        ring.Draw(items, d.Runtime.Screen);
        Assert.Empty(items);
        // the real mouse plays again, untouched
        Assert.Equal(d.Input.MousePosition, d.Runtime.Input.MousePosition);
    }

    [Fact]
    public void On_the_menu_the_pad_moves_the_ring_with_the_stick_and_its_B_asks_to_leave()
    {
        var d = TestGame.Start("mainmenu");
        var f = new FocusDriver(d, Way.Pad);
        d.RunUntil(() => d.Comp<spxButton>("play").Enabled, 3, "the menu's buttons");
        // This first A only shows the ring; play is not tapped, as the ring resting on it shows.
        d.PressPad(PadButton.A);
        d.RunSeconds(0.2f);
        Assert.True("play" == f.F.Ringed?.Object?.Name, string.Join(", ", f.F.Targets) + " suggested " + f.F.Suggested);
        // the stick pushed right steps once, then again after a moment if held
        d.Input.Stick = new System.Numerics.Vector2(1, 0);
        d.Frame();
        // the corner's button stands in rate's column, above it
        Assert.Equal("GrownUps", f.F.Ringed?.Object?.Name);
        // A held stick has a delay before it steps again: nothing new after 0.2 s, one more step
        // after a further 0.4 s.
        d.RunSeconds(0.2f);
        Assert.Equal("GrownUps", f.F.Ringed?.Object?.Name);
        d.RunSeconds(0.4f);
        Assert.Equal("rate", f.F.Ringed?.Object?.Name);
        // The stick goes back to the middle so that it does not step on through the dialog.
        d.Input.Stick = default;
        d.Frame();

        // B is the back key: the exit dialog, whose no is then what the ring offers and A takes
        d.PressPad(PadButton.B);
        // Waits for the dialog to slide in. It rests at x 0 when open and at 10.6 when away, which
        // the check after "no" looks for.
        d.RunSeconds(1.6f);
        Assert.Equal(0, d.Obj("dialoge").Position.X, 1);
        Assert.Equal(["yes", "no"], f.F.Targets.Select(t => t.Name));
        f.Act(FocusDriver.Named("no"));
        d.RunSeconds(1.6f);
        Assert.Equal(10.6f, d.Obj("dialoge").Position.X, 1);
        // Answering no must close the dialog without a quit request reaching the platform.
        Assert.Equal(0, d.Platform.QuitRequests);
    }
}

/// <summary>Keys and pad buttons mashed at random on every scene: nothing faults, and the game still plays on.</summary>
public class FocusMashTests
{
    /// <summary>
    /// P is left out, so the mashing does not use the pause key. Escape and B are in, so the back
    /// action is tried too.
    /// </summary>
    static readonly Key[] Keys = [Key.Tab, Key.Space, Key.Enter, Key.Left, Key.Right, Key.Up, Key.Down, Key.Escape, Key.D3, Key.D6];
    static readonly PadButton[] Buttons = [PadButton.A, PadButton.B, PadButton.DpadLeft, PadButton.DpadRight, PadButton.DpadUp, PadButton.DpadDown];

    [Theory]
    [MemberData(nameof(TestGame.BuildScenes), MemberType = typeof(TestGame))]
    public void Mashing_keys_and_the_pad_faults_nothing(string scene)
    {
        // Names a destination before the scene loads, because a scene started directly has had no
        // earlier one to set sceneNumber.
        var d = ShellRun.Launch(scene, beforeLoad: () => GameManager.Instance.sceneNumber = "scene1");
        var f = new FocusDriver(d, Way.Keys);
        var rng = new Random(scene.GetHashCode(StringComparison.Ordinal) & 0xffff);
        string? left = null;
        // Keeps the name of the first scene loaded after the start. The mashing stops there, so
        // each case stays with its own scene.
        d.Runtime.SceneLoaded += s => left ??= s.Name;
        for (int i = 0; i < 400 && left == null; i++)
        {
            // About one press in three goes to the pad and the others to the keys. One key press
            // in six has Shift down, and Shift is let go after each.
            if (rng.Next(3) == 0) d.PressPad(Buttons[rng.Next(Buttons.Length)], rng.Next(1, 4));
            else
            {
                if (rng.Next(6) == 0) d.Input.KeyDown(Key.Shift);
                d.PressKey(Keys[rng.Next(Keys.Length)], rng.Next(1, 4));
                d.Input.KeyUp(Key.Shift);
            }
            // Either axis becomes -1, 0 or 1 and keeps that value until the next change, so the
            // stick is often held across several presses.
            if (rng.Next(8) == 0) d.Input.Stick = new System.Numerics.Vector2(rng.Next(3) - 1, rng.Next(3) - 1);
            d.RunFrames(rng.Next(0, 20));
        }
        // A stick still pushed would go on moving the ring while the last checks look for a
        // settled one.
        d.Input.Stick = default;
        Assert.Empty(d.Log.Errors);
        // whatever the mashing left, the ring still leads on (or the game already went on)
        d.RunUntil(() => !f.F.Acting, 30, "the last press done");
        d.RunSeconds(0.2f);
        // If the scene was left, or nothing is suggested, there is nothing to act on; otherwise
        // the suggested thing must still answer a press, which Act asserts.
        if (left == null && f.F.Suggested != null) f.Act();
        Assert.Empty(d.Log.Errors);
    }
}

/// <summary>
/// Covers the handover from the autoplaying bot to a player who starts to use the keys.
/// </summary>
public class FocusWithTheBotTests
{
    [Fact]
    public void A_key_takes_over_from_the_demo_bot_and_shows_the_ring()
    {
        var d = TestGame.Start("scene2");
        // The bot wraps the driver's input and then takes its place as the runtime's source, so
        // keys pressed on the driver pass through the bot.
        var bot = new Game.Autoplay(d.Runtime, d.Input);
        d.Runtime.Input.Source = bot;
        var f = FocusPlay.Install(d.Runtime);
        // Waits until the bot is in the middle of a drag, so the key arrives while its pointer is
        // moving. That movement has not shown the ring.
        d.RunUntil(() => bot.Doing.StartsWith("drag", StringComparison.Ordinal), 10, "the bot at work");
        Assert.False(f.Shown);
        d.PressKey(Key.Tab);
        Assert.True(bot.HandedOver);
        Assert.True(f.Shown);
        // Pointer movement hides the ring, so its staying for half a second shows that the bot's
        // interrupted drag no longer moves the pointer.
        d.RunSeconds(0.5f);
        Assert.True(f.Shown);
    }
}

/// <summary>
/// Covers the grown-ups' corner as reached with the keys: its one switch setting, and the order in
/// which Tab walks its rows.
/// </summary>
public class FocusCornerTests
{
    [Fact]
    public void The_corners_one_switch_row_reached_with_the_keys_turns_it_on_at_once_and_for_the_next_run()
    {
        // The runs below share this fresh folder. Each call to Menu starts a new game on it, so
        // only what was written to the settings carries over.
        var user = Directory.CreateTempSubdirectory("housecrew-focus-corner-").FullName;
        GameDriver Menu() => TestGame.Start("mainmenu", options: new RuntimeOptions { Platform = new RecordingPlatform { UserDataPath = user } });
        var d = Menu();
        var f = new FocusDriver(d, Way.Keys);
        d.RunUntil(() => d.Comp<spxButton>("play").Enabled, 3, "the menu's buttons");
        f.Act(FocusDriver.Named("GrownUps"));
        var gate = ParentalGate.Showing(d.Runtime)!;
        d.PressKey(Key.D0 + gate.Answer / 10);
        d.PressKey(Key.D0 + gate.Answer % 10);
        d.RunUntil(() => GrownUpsCorner.Showing(d.Runtime) != null, 2, "the corner");
        // The driver was built for keys, so one switch is off until the corner's row is chosen.
        Assert.False(f.F.OneSwitch);

        f.Act(FocusDriver.Named("OneSwitchChoice2"));
        Assert.True(f.F.OneSwitch);
        // The third choice means a step every 2.5 s. It is checked on the live ring and again in
        // the kept settings, since either could change without the other.
        Assert.Equal(2.5f, f.F.StepSeconds);
        var kept = FamilySettings.Of(d.Runtime).Current;
        Assert.True(kept.OneSwitch);
        Assert.Equal(2.5f, kept.SwitchStepSeconds);
        Assert.Equal("steps by itself", d.Comp<UIText>("OneSwitchNote").Text);
        // the back key closes the corner as a mouse's close button would
        d.PressKey(Key.Escape);
        d.RunUntil(() => GrownUpsCorner.Showing(d.Runtime) == null, 2, "the corner closed");

        // the next run starts with it, the ring there at once; the command line's step wins over the kept one
        var next = Menu();
        // Installed without settings of its own, so both values come from what the earlier run
        // kept.
        var again = FocusPlay.Install(next.Runtime);
        Assert.True(again.OneSwitch && again.Shown);
        Assert.Equal(2.5f, again.StepSeconds);
        // Given settings win over the kept ones: 4 s here against the 2.5 s in the folder.
        var asked = FocusPlay.Install(Menu().Runtime, new FocusSettings { OneSwitch = true, StepSeconds = 4 });
        Assert.Equal(4f, asked.StepSeconds);

        // and off again
        var d3 = Menu();
        var f3 = new FocusDriver(d3, Way.Keys);
        d3.RunUntil(() => d3.Comp<spxButton>("play").Enabled, 3, "the menu's buttons");
        f3.Act(FocusDriver.Named("GrownUps"));
        var gate3 = ParentalGate.Showing(d3.Runtime)!;
        d3.PressKey(Key.D0 + gate3.Answer / 10);
        d3.PressKey(Key.D0 + gate3.Answer % 10);
        d3.RunUntil(() => GrownUpsCorner.Showing(d3.Runtime) != null, 2, "the corner");
        f3.Act(FocusDriver.Named("OneSwitchChoice0"));
        // The first choice turns it off again, and the kept settings must say so too.
        Assert.False(FamilySettings.Of(d3.Runtime).Current.OneSwitch);
    }

    [Fact]
    public void In_the_gate_and_the_corner_tab_reads_the_keys_and_the_level_pictures_row_by_row()
    {
        var user = Directory.CreateTempSubdirectory("housecrew-focus-rows-").FullName;
        // Written before the game starts, since the run takes its reached levels from this file;
        // with all of them listed, the level pictures are there to step through.
        File.WriteAllText(Path.Combine(user, SettingsStore.FileName),
            "{\"levelsReached\": [" + string.Join(", ", HouseCrew.Game.Levels.All.Select(l => $"\"{l}\"")) + "]}");
        var d = TestGame.Start("mainmenu", options: new RuntimeOptions { Platform = new RecordingPlatform { UserDataPath = user } });
        var f = new FocusDriver(d, Way.Keys);
        d.RunUntil(() => d.Comp<spxButton>("play").Enabled, 3, "the menu's buttons");
        f.Act(FocusDriver.Named("GrownUps"));
        var gate = ParentalGate.Showing(d.Runtime)!;
        // Tabs until the ring is on the named target, then notes that name and the n - 1 after it;
        // for 7 names that is 6 further presses. The first loop gives up after one press more than
        // there are targets, so a name that is never reached fails the comparison instead of
        // hanging the test.
        List<string> Tabs(int n, string from)
        {
            for (int i = 0; i <= f.F.Targets.Count && f.F.Ringed?.Name != from; i++) d.PressKey(Key.Tab);
            var seen = new List<string> { f.F.Ringed!.Name };
            for (int i = 1; i < n; i++) { d.PressKey(Key.Tab); seen.Add(f.F.Ringed!.Name); }
            return seen;
        }
        Assert.Equal(["GateKey1", "GateKey2", "GateKey3", "GateKey4", "GateKey5", "GateKey6", "GateKey7"], Tabs(7, "GateKey1"));

        d.PressKey(Key.D0 + gate.Answer / 10);
        d.PressKey(Key.D0 + gate.Answer % 10);
        d.RunUntil(() => GrownUpsCorner.Showing(d.Runtime) != null, 2, "the corner");
        // Tab finishes the voice row, takes the levels card standing beside it and only then goes
        // down to the music row.
        Assert.Equal(["VoiceMute", "VoiceStep1", "VoiceStep2", "VoiceStep3", "VoiceStep4", "VoiceStep5", "CornerLevelsCard", "MusicMute"], Tabs(8, "VoiceMute"));
        f.Act(FocusDriver.Named("CornerLevelsCard"));
        Assert.True(GrownUpsCorner.Showing(d.Runtime)!.ShowingLevels);
        Assert.Equal(["Level1", "Level2", "Level3", "Level4", "Level5"], Tabs(5, "Level1"));
    }
}
