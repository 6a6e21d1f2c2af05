/*
 * Tests the privacy panel's toggle and click sounds after a launch on which consent is required.
 * MenuAfterConsentForm answers the first consent form and brings the game to a ready menu;
 * ChangeOnOptionsForm then taps the toggle and presses one button on the options form it opens.
 * The panel has to be open before ChangeOnOptionsForm is called, because the toggle sits on it.
 * The tests compare the toggle's sprite name with the stored answer and count plays of the click
 * sound.
 */
using HouseCrew.AdNetworks;
using HouseCrew.Engine;
using HouseCrew.Game.Tests.Ads;
using HouseCrew.Game.Tests.Levels;
using Xunit;
using static HouseCrew.Game.Tests.ShellRun;

namespace HouseCrew.Game.Tests;

/// <summary>The privacy panel's "change your choice" toggle shows the consent answer the ad network has stored.</summary>
public class PrivacyChoiceTests
{
    static string Toggle(GameDriver d) => d.Comp<UIImage>("PolicyChoice").Sprite;

    static GameDriver MenuAfterConsentForm(string answer)
    {
        var d = Launch("openad", s => s.Orvane.ConsentRequired = true);
        d.RunUntil(() => Overlay(d).ConsentFormShowing, 3, "consent form");
        d.TapAdButton(answer);
        d.RunUntil(() => d.SceneName == "mainmenu" || Overlay(d).FullScreenShowing, 30, "the menu or the app-open ad");
        // The wait above ends on whichever comes first, so the ad is closed only if it came up
        // before the menu.
        if (Overlay(d).FullScreenShowing) d.TapAdButton("close");
        d.RunUntilScene("mainmenu", 5);
        d.RunUntil(() => d.Comp<spxButton>("play").Enabled, 3, "menu ready");
        return d;
    }

    static void ChangeOnOptionsForm(GameDriver d, string button)
    {
        d.TapUi("PolicyChoice");
        d.RunUntil(() => Overlay(d).PrivacyFormShowing, 3, "privacy options form");
        d.TapAdButton(button);
        d.RunUntil(() => !Overlay(d).PrivacyFormShowing, 3, "form closed");
        // The wait stops as soon as the form is gone, so one more frame runs before the caller
        // reads the toggle.
        d.Frame();
    }

    [Theory]
    [InlineData("noconsent", "choice_off", "consent", "choice")]
    [InlineData("consent", "choice", "noconsent", "choice_off")]
    public void The_toggle_follows_the_stored_answer_from_the_first_form_through_every_change(string first, string shown, string change, string shownAfter)
    {
        var d = MenuAfterConsentForm(first);
        d.TapUi("PrivacyPolicies");
        Assert.True(d.Obj("PolicyChoice").ActiveSelf);
        Assert.Equal(shown, Toggle(d));

        ChangeOnOptionsForm(d, change);
        Assert.Equal(change == "consent", AdPlatform.Of(d.Runtime).Orvane.Consent.ConsentGiven);
        Assert.Equal(shownAfter, Toggle(d));

        // closing the form keeps the answer and the toggle
        ChangeOnOptionsForm(d, "close");
        Assert.Equal(shownAfter, Toggle(d));

        // and back again; a panel opened afresh shows the same
        ChangeOnOptionsForm(d, first);
        Assert.Equal(shown, Toggle(d));
        d.TapUi("PolicyClose");
        d.TapUi("PrivacyPolicies");
        Assert.Equal(shown, Toggle(d));
        Assert.Empty(d.Log.Errors);
    }

    [Fact]
    public void Each_of_the_panels_buttons_clicks_when_pressed()
    {
        var d = MenuAfterConsentForm("noconsent");
        // Counted once the menu is up, so clicks on the way there don't matter: starting from 2,
        // the three presses must give 3, 4 and 5.
        int clicks = d.Plays("click");
        d.TapUi("PrivacyPolicies");
        Assert.Equal(clicks + 1, d.Plays("click"));
        ChangeOnOptionsForm(d, "close");
        Assert.Equal(clicks + 2, d.Plays("click"));
        d.TapUi("PolicyClose");
        Assert.Equal(clicks + 3, d.Plays("click"));
    }
}
