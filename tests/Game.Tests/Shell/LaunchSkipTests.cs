/*
 * Launches the app with simulated ads, presses at chosen moments and checks which step follows and
 * when. RunToSceneTime counts from the log line of a scene's load, so a test can place a press
 * just before or after the 2 s mark. Results are read mostly as differences between logged times,
 * compared by Near with a small margin.
 */
using System.Numerics;
using HouseCrew.AdNetworks;
using HouseCrew.Engine;
using Xunit;
using static HouseCrew.Game.Tests.ShellRun;

namespace HouseCrew.Game.Tests;

/// <summary>The shorter way in: a press on the splash or the open-ad scene, after its first 2 s, brings its next step on at once.</summary>
public class LaunchSkipTests
{
    public static TheoryData<string> Presses => new() { "mouse", "finger", "key", "pad", "back key" };

    /// <summary>
    /// Holds the input down for one frame, lets go and runs a second frame so the release is seen.
    /// A call therefore moves the game on by two frames.
    /// </summary>
    static void Press(GameDriver d, string how)
    {
        var middle = new Vector2(750, 500);
        switch (how)
        {
            case "mouse": d.Input.MousePosition = middle; d.Input.MouseHeld = true; d.Frame(); d.Input.MouseHeld = false; break;
            case "finger": d.Input.FingerDown(1, middle); d.Frame(); d.Input.FingerUp(1); break;
            case "key": d.Input.KeyDown(Key.Space); d.Frame(); d.Input.KeyUp(Key.Space); break;
            case "pad": d.Input.PadDown(PadButton.A); d.Frame(); d.Input.PadUp(PadButton.A); break;
            default: d.Input.BackHeld = true; d.Frame(); d.Input.BackHeld = false; break;
        }
        d.Frame();
    }

    /// <summary>Runs until this long after the scene loaded.</summary>
    static void RunToSceneTime(GameDriver d, string scene, float t) =>
        d.RunUntil(() => d.Time >= TimeOf(d, "scene loaded: " + scene) + t, 20, $"{t} s into {scene}");

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_on_the_splash_after_2_s_goes_on_to_the_open_ad_scene_and_one_before_does_nothing(string how)
    {
        // a simulated player closes the app-open ad after a second
        var d = Launch(ads: s => s.AutoClose = 1);
        RunToSceneTime(d, "splash", 1.9f);
        Press(d, how);
        d.RunSeconds(0.3f);
        Assert.Equal("splash", d.SceneName);
        // 1.9 s, two frames of the first press and 0.3 s put this one at about 2.23 s, hence the
        // range of 2.2 to 2.3 below.
        Press(d, how);
        Assert.Equal("openad", d.SceneName);
        Assert.InRange(TimeOf(d, "scene loaded: openad"), 2.2f, 2.3f);
        // the consent data was handed over as on any launch
        Assert.Equal(true, AdPlatform.Of(d.Runtime).Brisk.MetaData("gdpr", "consent"));
        // the press that left the splash is not one on the open-ad scene: it goes on at its own pace
        d.RunUntilScene("mainmenu", 15);
        // Counted from the initialization line, so a splash press that leaked into this scene
        // would cut the 10 s short and fail here.
        Near(10, TimeOf(d, "scene loaded: mainmenu") - TimeOf(d, "Orvane initialization complete."));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Offline_a_press_on_the_open_ad_scene_asks_for_the_ad_at_once_and_the_menu_follows_2_s_later_or_at_the_next_press(int presses)
    {
        var d = Launch("openad", s => s.Offline = true);
        RunToSceneTime(d, "openad", 1.5f);
        Press(d, "mouse");
        d.RunSeconds(0.3f);
        // The press at 1.5 s fell within the first 2 s, so it must not have been stored for later
        // either.
        Assert.DoesNotContain("App open ad is not ready yet.", d.Log.Texts);
        RunToSceneTime(d, "openad", 3);
        Press(d, "mouse");
        float asked = TimeOf(d, "App open ad is not ready yet.");
        Assert.InRange(asked, 3, 3.1f);
        if (presses == 2)
        {
            d.RunSeconds(0.5f);
            Press(d, "key");
            Assert.Equal("mainmenu", d.SceneName);
            // The 0.55 is the 0.5 s wait plus the frames of the presses around it, well short of
            // the 2 s of the other case.
            Near(asked + 0.55f, TimeOf(d, "scene loaded: mainmenu"));
        }
        else
        {
            d.RunUntilScene("mainmenu", 3);
            Near(asked + 2, TimeOf(d, "scene loaded: mainmenu"));
        }
        // The second press moves on to the menu and must not ask for the ad again.
        Assert.Equal(1, d.Log.Texts.Count(t => t == "App open ad is not ready yet."));
    }

    [Fact]
    public void Online_the_press_brings_the_app_open_ad_and_the_menu_comes_2_s_after_it_is_closed()
    {
        var d = Launch("openad", s => s.AutoClose = 1);
        // The ad has to be ready before the press, otherwise the press would find nothing to show.
        d.RunUntil(() => d.Log.Texts.Contains("App open ad loaded with response : "), 5, "the app-open ad ready");
        RunToSceneTime(d, "openad", 2.5f);
        Press(d, "finger");
        Assert.True(Overlay(d).FullScreenShowing);
        Assert.Equal(AdFormats.AppOpen, Overlay(d).FullScreenFormat);
        // a press on the ad is the ad's, not the scene's
        Press(d, "key");
        d.RunUntilScene("mainmenu", 6);
        // The 2 s run from the line logged when the ad is shown.
        Near(2, TimeOf(d, "scene loaded: mainmenu") - TimeOf(d, "Showing app open ad."));
        Assert.Contains("App open ad full screen content closed.", d.Log.Texts);
    }

    [Fact]
    public void Before_the_ad_manager_gives_its_word_a_press_has_no_step_to_bring_on()
    {
        // So many failures keep the ad manager from starting during the test. The press at 3 s is
        // past the 2 s mark, so only the missing step can explain that nothing happens.
        var d = Launch("openad", s => s.Orvane.InitFailures = 1000);
        RunToSceneTime(d, "openad", 3);
        Press(d, "mouse");
        d.RunSeconds(1);
        Assert.Equal("openad", d.SceneName);
    }

    /// <summary>
    /// The default margin is three frames at 60 a second, and both ends count as inside.
    /// </summary>
    static void Near(float expected, float actual, float within = 0.05f) =>
        Assert.InRange(actual, expected - within, expected + within);
}
