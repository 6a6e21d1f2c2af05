/*
 * Plays the main menu through taps, quick clicks and the back key, and checks which layer may
 * answer: the menu itself, the parental gate, the exit dialog or the privacy panel. Menu starts
 * the scene, and Intro then waits for the title to finish; tests about input during the title
 * leave Intro out. The state is read from whether the buttons are enabled and from where the
 * dialog stands. The platform records opened addresses and quit requests, so the tests can count
 * them.
 */
using System.Numerics;
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Game.Tests;

public class MainMenuTests
{
    static GameDriver Menu()
    {
        var d = TestGame.Start("mainmenu");
        d.Frame();
        return d;
    }

    static bool PlayOn(GameDriver d) => d.Comp<spxButton>("play").Enabled;
    static bool RateOn(GameDriver d) => d.Comp<spxButton>("rate").Enabled;
    static bool PrivacyOn(GameDriver d) => d.Comp<UIButton>("PrivacyPolicies").Enabled;
    /// <summary>
    /// The dialog slides in from the side: x is 10.6 while it is put away and 0 when it is open.
    /// Tests allow 1.6 s for the move.
    /// </summary>
    static float DialogX(GameDriver d) => d.Obj("dialoge").Position.X;

    /// <summary>
    /// Play being enabled is the sign that the title is done, which takes about 1 s.
    /// </summary>
    static void Intro(GameDriver d) => d.RunUntil(() => PlayOn(d), 2, "play enabled after the title");

    [Fact]
    public void The_title_flies_in_then_play_and_rate_pulse_and_rate_turns()
    {
        var d = Menu();
        Assert.False(PlayOn(d) || RateOn(d));
        // The back key works from the start, before play and rate do, which the tests of the intro
        // below rely on.
        Assert.True(d.Comp<mainmenu>("mainmenu").BackArmed);
        Intro(d);
        Assert.InRange(d.Time, 0.95f, 1.1f);
        Assert.Equal(new Vector3(-2.65f, 0.68f, 0), d.Obj("txt").Position);
        Assert.True(RateOn(d));
        foreach (var name in new[] { "play", "rate" })
        {
            var pulse = d.Runtime.Tweens.Find(d.Obj(name), TweenKind.Scale)!.Value;
            Assert.Equal((LoopType.PingPong, 0.5f), (pulse.LoopMode, pulse.DurationSeconds));
        }
        d.RunSeconds(1);
        Assert.InRange(d.Obj("play").LocalScale.X, 1.15f, 1.2f);
        // the star turns on the button; the button with its gloss does not
        var spin = d.Runtime.Tweens.Find(d.Obj("ratestar"), TweenKind.Rotate)!.Value;
        Assert.Equal((LoopType.Loop, 216f), (spin.LoopMode, spin.DurationSeconds));
        // Comparing the star with its parent button shows that the turn is put on the child alone.
        Assert.True(d.Obj("ratestar").LocalRotationZ > 0);
        Assert.Equal(0, d.Obj("rate").LocalRotationZ);
        Assert.Equal(ScreenOrientation.LandscapeLeft, d.Platform.Orientation);
    }

    [Fact]
    public void Play_switches_the_menu_off_and_hands_scene1_to_the_loading_screen_after_1_5_s()
    {
        var d = Menu();
        Intro(d);
        d.RunSeconds(1);
        d.Tap("play");
        d.RunUntil(() => !PlayOn(d), 1, "play pressed");
        // The clock is read when play goes off, not at the tap, so the 1.5 s is counted from the
        // moment the menu took the press.
        float pressed = d.Time;
        Assert.False(RateOn(d) || PrivacyOn(d));
        // Back during the wait must neither open the exit dialog nor hold up the change of scene.
        d.Back();
        d.RunUntilScene("LoadingScene", 2);
        // The last argument is a number of decimals, so the wait has to round to 1.5.
        Assert.Equal(1.5f, d.Time - pressed, 1);
        Assert.Equal("scene1", GameManager.Instance.sceneNumber);
        Assert.Empty(d.Platform.OpenedUrls);
    }

    const string StoreUrl = "https://play.google.com/store/apps/details?id=com.housecrew.game";

    static ParentalGate? Gate(GameDriver d) => ParentalGate.Showing(d.Runtime);

    /// <summary>
    /// Types the tens and then the units: 42 presses GateKey4 and GateKey2. It fits 0 to 99 only; a
    /// number below 10 gets a leading 0, and 100 would ask for a key named GateKey10. No confirming
    /// key follows, as the gate judges the answer at the second digit.
    /// </summary>
    static void Answer(GameDriver d, int number)
    {
        d.TapUi("GateKey" + number / 10);
        d.TapUi("GateKey" + number % 10);
    }

    [Fact]
    public void Rate_opens_the_store_page_of_the_game_through_the_platform_once_a_grown_up_passes_the_gate()
    {
        var d = Menu();
        Intro(d);
        d.Tap("rate");
        d.RunSeconds(0.3f);
        var gate = Gate(d);
        Assert.NotNull(gate);
        // The tap on rate alone must open nothing; the address appears only after the answer.
        Assert.Empty(d.Platform.OpenedUrls);
        Assert.InRange(gate!.A, 4, 9);
        Assert.InRange(gate.B, 4, 9);
        Answer(d, gate.Answer);
        Assert.Equal(new[] { StoreUrl }, d.Platform.OpenedUrls);
        Assert.Null(Gate(d));
        Assert.Equal("mainmenu", d.SceneName);
    }

    /// <summary>
    /// Reads the object's position as view coordinates and turns it into a screen point, where
    /// QuickClick by name is used for the menu's own buttons.
    /// </summary>
    static void QuickClickUi(GameDriver d, string name)
    {
        var p = d.Obj(name).Position;
        d.QuickClick(d.ScreenOfView(new Vector2(p.X, p.Y)));
    }

    [Fact]
    public void Clicks_let_go_within_one_frame_press_the_menus_buttons_and_the_gates_keys()
    {
        var d = Menu();
        Intro(d);
        // a touchpad's tap: pressed and let go between two frames
        d.QuickClick("rate");
        d.RunSeconds(0.3f);
        var gate = Gate(d) ?? throw new Xunit.Sdk.XunitException("rate's quick click opened no gate");
        // behind the gate's shade a quick click is the shade's too
        d.QuickClick("play");
        d.RunSeconds(0.5f);
        // A press on play would have switched it off, so play still being on shows that the shade
        // took the click.
        Assert.True(PlayOn(d));
        QuickClickUi(d, "GateKey" + gate.Answer / 10);
        QuickClickUi(d, "GateKey" + gate.Answer % 10);
        Assert.Equal(new[] { StoreUrl }, d.Platform.OpenedUrls);

        // Leaves time after the gate closes, then proves that the same quick click on play does
        // work once nothing covers it.
        d.RunSeconds(0.5f);
        d.QuickClick("play");
        d.RunUntilScene("LoadingScene", 3);
    }

    [Theory]
    [InlineData("wrong")]
    [InlineData("close")]
    [InlineData("back")]
    public void The_gate_opens_nothing_unless_passed_and_takes_the_pointer_and_back_key_while_up(string how)
    {
        var d = Menu();
        Intro(d);
        d.Tap("rate");
        d.RunSeconds(0.3f);
        var gate = Gate(d)!;
        // Remembered to compare with the question asked at the next opening.
        var first = (gate.A, gate.B);

        // under the gate the menu does not react: play, rate and privacy stand behind its shade,
        // for the mouse and for a finger alike (the shade takes the press before the buttons look)
        d.Tap("play");
        d.FingerDown(3, d.WorldOf("play"));
        d.FingerUp(3);
        d.TapUi("PrivacyPolicies");
        // Longer than the 1.5 s between pressing play and leaving the menu, so a press that got
        // through would show as a change of scene.
        d.RunSeconds(2);
        Assert.Equal("mainmenu", d.SceneName);
        Assert.False(d.Obj("PolicyPanel").ActiveSelf);
        Assert.Same(gate, Gate(d));

        switch (how)
        {
            // One more than the right answer is wrong, for example 43 for 42. 99 goes down to 98
            // instead, because 100 does not fit the two digits that Answer types.
            case "wrong": Answer(d, gate.Answer == 99 ? 98 : gate.Answer + 1); break;
            case "close": d.TapUi("GateClose"); break;
            case "back": d.Back(); break;
        }
        // As long as the exit dialog needs to slide in, so a back press that reached the menu as
        // well would be visible below.
        d.RunSeconds(1.6f);
        Assert.Equal("mainmenu", d.SceneName);
        Assert.Null(Gate(d));
        Assert.Empty(d.Platform.OpenedUrls);
        // the back press that closed the gate was the gate's: no exit dialog
        Assert.Equal(10.6f, DialogX(d), 2);
        Assert.True(PlayOn(d) && RateOn(d) && PrivacyOn(d));

        // each opening asks a new question
        d.Tap("rate");
        d.RunSeconds(0.3f);
        Assert.NotEqual(first, (Gate(d)!.A, Gate(d)!.B));
        // The gate is fetched again because the one in the variable above is closed and holds the
        // old question.
        Answer(d, Gate(d)!.Answer);
        Assert.Equal(new[] { StoreUrl }, d.Platform.OpenedUrls);
    }

    /// <summary>
    /// Each row gives the store setting, the app id and the address expected. Only scheme and host
    /// of the setting are kept, so its own path, query and fragment vanish. The id is escaped,
    /// which keeps an &amp; or # in it from adding parameters. An empty id falls back to the
    /// platform's identifier, and a setting that is empty or not a web address gives null.
    /// </summary>
    [Theory]
    [InlineData("https://play.google.com", "com.housecrew.game", "https://play.google.com/store/apps/details?id=com.housecrew.game")]
    [InlineData("https://store.example/somewhere/else?x=1#top", "com.housecrew.game", "https://store.example/store/apps/details?id=com.housecrew.game")]
    [InlineData("https://play.google.com", "a b&id=evil#x", "https://play.google.com/store/apps/details?id=a%20b%26id%3Devil%23x")]
    [InlineData("https://play.google.com", "", "https://play.google.com/store/apps/details?id=org.platform.own")]
    [InlineData("javascript:alert(1)", "com.housecrew.game", null)]
    [InlineData("file:///etc/passwd", "com.housecrew.game", null)]
    [InlineData("", "com.housecrew.game", null)]
    public void The_store_address_is_built_from_the_settings_with_the_id_escaped(string store, string appId, string? expected)
    {
        var rt = new Runtime(new RuntimeOptions { ContentRoot = TestGame.FixtureRoot, Platform = new RecordingPlatform { ApplicationIdentifier = "org.platform.own" } });
        // Settings are overwritten before the call, so no menu or driver is needed to try each
        // pair.
        rt.Content.Build.Settings["storeUrl"] = store;
        rt.Content.Build.Settings["appId"] = appId;
        Assert.Equal(expected, StorePage.Url(rt, out var problem));
        // Exactly one of the two is given: an address without a problem, or a problem without an
        // address.
        Assert.Equal(expected == null, problem != null);
    }

    [Fact]
    public void Back_key_opens_the_exit_dialog_a_second_back_does_nothing_no_closes_it_yes_quits()
    {
        var d = Menu();
        Intro(d);
        d.Back();
        d.RunSeconds(1.6f);
        Assert.Equal(0f, DialogX(d), 2);
        Assert.False(PlayOn(d) || RateOn(d) || PrivacyOn(d));
        d.Back();
        d.RunSeconds(1.6f);
        // Still at 0: the second back neither closes the dialog nor starts its slide again.
        Assert.Equal(0f, DialogX(d), 2);

        d.Tap("no");
        d.RunSeconds(1.6f);
        Assert.Equal(10.6f, DialogX(d), 2);
        Assert.True(PlayOn(d) && RateOn(d) && PrivacyOn(d));
        // Closing with no must not count as a request to quit; the single request below then comes
        // from yes alone.
        Assert.Equal(0, d.Platform.QuitRequests);

        d.Back();
        d.RunSeconds(1.6f);
        d.Tap("yes");
        d.RunSeconds(0.3f);
        Assert.Equal(1, d.Platform.QuitRequests);
    }

    [Fact]
    public void Back_during_the_intro_opens_the_dialog_and_the_title_leaves_play_and_rate_off_under_it()
    {
        var d = Menu();
        // 0.3 s is well inside the title's flight of about 1 s, so play and rate have not been
        // enabled yet.
        d.RunSeconds(0.3f);
        d.Back();
        Assert.False(PlayOn(d) || PrivacyOn(d));
        d.RunSeconds(1.6f);
        Assert.Equal(0f, DialogX(d), 2);
        // step4 has run under the dialog: its pulse plays, but nothing behind the dialog can be pressed
        Assert.NotNull(d.Runtime.Tweens.Find(d.Obj("play"), TweenKind.Scale));
        Assert.False(PlayOn(d) || RateOn(d) || PrivacyOn(d));
        d.Tap("play");
        d.RunSeconds(2);
        Assert.Equal("mainmenu", d.SceneName);

        d.Tap("no");
        d.RunSeconds(1.6f);
        // Play and rate were never on before the dialog opened, so closing it must enable them
        // because the title has ended, not merely restore their earlier state.
        Assert.True(PlayOn(d) && RateOn(d) && PrivacyOn(d));
    }

    [Fact]
    public void The_privacy_panel_opened_during_the_intro_keeps_play_and_rate_off()
    {
        var d = Menu();
        d.RunSeconds(0.3f);
        d.TapUi("PrivacyPolicies");
        // Runs past the end of the title, at which point play and rate would come on if the open
        // panel did not hold them back.
        d.RunSeconds(1.5f);
        Assert.True(d.Obj("PolicyPanel").ActiveSelf);
        Assert.False(PlayOn(d) || RateOn(d));
        d.TapUi("PolicyClose");
        Assert.True(PlayOn(d) && RateOn(d) && PrivacyOn(d));
    }

    [Fact]
    public void The_privacy_panel_covers_everything_until_it_is_closed()
    {
        var d = Menu();
        Intro(d);
        // a tap on the bare site first: the next press must still reach the UI buttons
        d.Tap(new Vector2(-5, -4));
        d.Tap("PrivacyPolicies");
        Assert.True(d.Obj("PolicyPanel").ActiveSelf && d.Obj("PolicyClose").ActiveSelf);
        Assert.False(PlayOn(d) || RateOn(d) || PrivacyOn(d));

        // a tap where play stands hits the panel, the back key is ignored
        var cam = d.Runtime.MainCamera!;
        // Casts a ray through the point where play is drawn; the panel has to be the first thing
        // it meets, or presses would reach the button behind it.
        Assert.True(d.Runtime.Physics.Raycast(cam.ScreenPointToRay(d.ScreenOf("play")), float.MaxValue, out var hit));
        Assert.Equal("PolicyPanel", hit.GameObject.Name);
        d.Tap("play");
        d.Tap("rate");
        d.Back();
        d.RunSeconds(2);
        Assert.Equal(10.6f, DialogX(d), 2);
        Assert.Equal("mainmenu", d.SceneName);
        Assert.Empty(d.Platform.OpenedUrls);

        d.Tap("PolicyClose");
        Assert.False(d.Obj("PolicyPanel").ActiveSelf || d.Obj("PolicyClose").ActiveSelf);
        Assert.True(PlayOn(d) && RateOn(d) && PrivacyOn(d));
        // Opened and closed a second time to show that the panel can be used again, and that the
        // back key, ignored while it was up, works afterwards.
        d.Tap("PrivacyPolicies");
        Assert.True(d.Obj("PolicyPanel").ActiveSelf);
        d.Tap("PolicyClose");
        d.Back();
        d.RunSeconds(1.6f);
        Assert.Equal(0f, DialogX(d), 2);
    }

    [Fact]
    public void Without_an_ad_manager_the_panel_offers_no_choice_button_and_its_call_only_logs()
    {
        var d = Menu();
        Intro(d);
        d.Tap("PrivacyPolicies");
        Assert.True(d.Obj("PolicyPanel").ActiveSelf);
        Assert.False(d.Obj("PolicyChoice").ActiveSelf);
        // Called directly, since the hidden button cannot be tapped: without an ad manager the
        // call must return normally and leave an error in the log.
        d.Comp<PrivacyOptions>("PolicyPanel").OpenPrivacyOptions();
        Assert.Contains("privacy options: no ad manager is running", d.Log.Errors);
    }

    [Fact]
    public void The_stand_alone_privacy_script_hides_and_restores_its_buttons_in_order()
    {
        var d = Menu();
        var rt = d.Runtime;
        var holder = rt.CreateObject("policyHolder");
        var panel = rt.CreateObject("panel");
        var close = rt.CreateObject("close");
        var a = rt.CreateObject("a");
        var b = rt.CreateObject("b");
        // Panel and close button start hidden while a and b are shown, so the call has to change
        // the state of all four.
        panel.SetActive(false);
        close.SetActive(false);
        var p = holder.AddComponent<PrivacyPolicy>();
        // The fields are filled by hand after the component is added and before the first call,
        // because this script is built here without a scene to set them.
        p.PrivacyImage = panel;
        p.CloseBtns = close;
        p.arrayOfButtonsToHide.AddRange(new[] { a, b });
        p.PrivacyPolicyCalling();
        Assert.Equal((true, true, false, false), (panel.ActiveSelf, close.ActiveSelf, a.ActiveSelf, b.ActiveSelf));
        p.CloseBtn();
        // The exact reverse of the state above: closing hides the panel and its button and shows a
        // and b again.
        Assert.Equal((false, false, true, true), (panel.ActiveSelf, close.ActiveSelf, a.ActiveSelf, b.ActiveSelf));
        // none given: an empty list
        Assert.Empty(new PrivacyPolicy().arrayOfButtonsToHide);
    }
}
