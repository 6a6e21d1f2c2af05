/*
 * Checks how Orvane's consent is read from its store, asked for on a form, saved and changed
 * later. The store is a file in the user data folder, so a test passes the same folder to several
 * Net.Start calls to play successive runs of the game. Gather takes a run through update and form
 * to an answer, and the tests then look at the status, the log and the file.
 */
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.AdNetworks.Tests;

public class ConsentTests
{
    static string StoreIn(string userData) => Path.Combine(userData, OrvaneConsentInformation.StoreFileName);

    /// <summary>
    /// Runs the update and, if that succeeds, the form step, and returns the error of whichever
    /// step ended it, or null. The callback plays the person at the form; it is skipped when the
    /// answer comes without one. A caller that expects a form has to pass a callback that answers
    /// it, or the second wait cannot end.
    /// </summary>
    static OrvaneFormError? Gather(GameDriver d, OrvaneConsentInformation consent, Action? whileFormShows = null)
    {
        bool done = false;
        OrvaneFormError? result = null;
        consent.Update(new OrvaneConsentRequest(), e =>
        {
            // A failed update ends the gathering here, so the form step is not reached.
            if (e != null) { result = e; done = true; return; }
            consent.LoadAndShowConsentFormIfRequired(e2 => { result = e2; done = true; });
        });
        // Stops at whichever comes first, since a region that needs no consent answers without
        // showing a form.
        d.RunUntil(() => done || AdPlatform.Of(d.Runtime).Overlay.ConsentFormShowing, 5, "consent form or answer");
        if (!done) whileFormShows?.Invoke();
        d.RunUntil(() => done, 5, "consent answered");
        return result;
    }

    [Fact]
    public void MissingStoreIsNotYetDetermined()
    {
        var (d, p) = Net.Start();
        Assert.Equal(OrvaneConsentStatus.NotYetDetermined, p.Orvane.Consent.ConsentStatus);
        Assert.False(p.Orvane.Consent.CanRequestAds());
        Assert.Contains("Orvane: no stored consent, consent not yet determined", d.Log.Texts);
    }

    /// <summary>
    /// The rows cover text that is not JSON, a missing status, an unknown name, a number,
    /// "Obtained" without its consent flag, a number as text, a name in the wrong case and an empty
    /// file. The flag matters for "Obtained"; Net.AllowedUserData stores "NotRequired" without one.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{}")]
    [InlineData("{\"status\": \"Bogus\"}")]
    [InlineData("{\"status\": 7}")]
    [InlineData("{\"status\": \"Obtained\"}")]
    [InlineData("{\"status\": \"3\", \"consent\": true}")]
    [InlineData("{\"status\": \"obtained\", \"consent\": true}")]
    [InlineData("")]
    public void CorruptStoreIsNotYetDeterminedAndLogged(string contents)
    {
        var dir = Net.NewUserData();
        // The file has to be there before Start, because the status is checked straight after it.
        File.WriteAllText(StoreIn(dir), contents);
        var (d, p) = Net.Start(userData: dir);
        Assert.Equal(OrvaneConsentStatus.NotYetDetermined, p.Orvane.Consent.ConsentStatus);
        Assert.Contains(d.Log.Errors, e => e.StartsWith("Orvane: consent store ") && e.Contains("unreadable"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheAnswerOnTheFormIsRememberedForTheNextRun(bool consent)
    {
        var dir = Net.NewUserData();
        var (d, p) = Net.Start("consent=required", dir);
        var error = Gather(d, p.Orvane.Consent, () => d.TapButton(p, consent ? "consent" : "noconsent"));
        Assert.Null(error);
        Assert.Equal(OrvaneConsentStatus.Obtained, p.Orvane.Consent.ConsentStatus);
        Assert.Equal(consent, p.Orvane.Consent.ConsentGiven);
        Assert.False(p.Overlay.ConsentFormShowing);

        // The same folder makes this the next run: the answer has to come from the file, with no
        // form shown.
        var (_, next) = Net.Start("consent=required", dir);
        Assert.Equal(OrvaneConsentStatus.Obtained, next.Orvane.Consent.ConsentStatus);
        Assert.True(next.Orvane.Consent.CanRequestAds());
        Assert.Equal(consent, next.Orvane.Consent.ConsentGiven);

        var (_, forgot) = Net.Start("consent=required,forgetconsent", dir);
        Assert.Equal(OrvaneConsentStatus.NotYetDetermined, forgot.Orvane.Consent.ConsentStatus);
        Assert.False(File.Exists(StoreIn(dir)));
    }

    /// <summary>
    /// With no settings no form is needed. With consenterror the update succeeds and the form
    /// fails, so the status stays Required; offline, the update itself fails and nothing is
    /// determined. No row leaves a form waiting, so Gather gets no callback.
    /// </summary>
    [Theory]
    [InlineData("", null, OrvaneConsentStatus.NotRequired)]
    [InlineData("consent=required,consenterror", "The consent form could not be loaded.", OrvaneConsentStatus.Required)]
    [InlineData("offline", "Consent information could not be updated: no internet connection.", OrvaneConsentStatus.NotYetDetermined)]
    public void GatheringEndsWithTheRegionsStatusOrAnError(string ads, string? error, OrvaneConsentStatus status)
    {
        var (d, p) = Net.Start(ads);
        Assert.Equal(error, Gather(d, p.Orvane.Consent)?.Message);
        Assert.Equal(status, p.Orvane.Consent.ConsentStatus);
        Assert.False(p.Overlay.ConsentFormShowing);
    }

    [Fact]
    public void AStoreThatCannotBeWrittenIsLoggedNotFatal()
    {
        // the user data "folder" is a file: nothing can be stored under it
        var file = Path.Combine(Net.NewUserData(), "not-a-folder");
        File.WriteAllText(file, "x");
        var (d, p) = Net.Start(userData: file);
        // Gathering still succeeds: the failed write costs the stored copy, not the status held by
        // this run.
        Assert.Null(Gather(d, p.Orvane.Consent));
        Assert.Equal(OrvaneConsentStatus.NotRequired, p.Orvane.Consent.ConsentStatus);
        Assert.Contains(d.Log.Errors, e => e.StartsWith("Orvane: consent store ") && e.Contains("could not be written"));
    }

    [Fact]
    public void Two_runs_sharing_a_user_data_folder_both_save_their_answers()
    {
        var dir = Net.NewUserData();
        var (d1, p1) = Net.Start(userData: dir);
        var (d2, p2) = Net.Start(userData: dir);
        // At the same step the two runs give opposite answers: for n = 0 the first says true and
        // the second false. ToList builds the threads once, so that Start and Join below act on
        // the same ones.
        var runs = new[] { p1.Orvane.Consent, p2.Orvane.Consent }
            .Select((c, i) => new Thread(() => { for (int n = 0; n < 300; n++) c.Answer((n + i) % 2 == 0); })).ToList();
        runs.ForEach(t => t.Start());
        runs.ForEach(t => t.Join());
        Assert.DoesNotContain(d1.Log.Errors.Concat(d2.Log.Errors), e => e.Contains("could not be written"));
        // The store must be the only file left, so saving may not leave helper files behind.
        Assert.Equal([StoreIn(dir)], Directory.GetFiles(dir));
        var (_, next) = Net.Start(userData: dir);
        // Which thread wrote last is open, so the status is checked but not the answer itself.
        Assert.Equal(OrvaneConsentStatus.Obtained, next.Orvane.Consent.ConsentStatus);
    }

    [Fact]
    public void PrivacyOptionsChangeTheAnswer()
    {
        var (d, p) = Net.Start("consent=required");
        Gather(d, p.Orvane.Consent, () => d.TapButton(p, "consent"));
        bool closed = false;
        p.Orvane.Consent.ShowPrivacyOptionsForm(e => closed = e == null);
        d.RunUntil(() => p.Overlay.PrivacyFormShowing, 5, "privacy form");
        d.TapButton(p, "noconsent");
        d.RunUntil(() => closed, 5, "privacy form closed");
        Assert.False(p.Orvane.Consent.ConsentGiven);
        // Ads may still be requested after a refusal: what counts is that an answer was given, and
        // ConsentGiven tells which.
        Assert.True(p.Orvane.Consent.CanRequestAds());
    }
}
