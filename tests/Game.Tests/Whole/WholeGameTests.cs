/*
 * Plays the game from launch through the input path and checks that levels, loading screens and
 * ads fit together. Each PlayLevel method expects its scene to be up, waits for a control to be
 * offered before using it, and ends by tapping the next button. ThroughLoadingTo must follow, to
 * close the ad on the loading screen and reach the next scene. GameManager carries the chosen
 * colours, the counters and the next scene's name across levels. The last two tests cover the
 * standstill behind an ad and a launch on which ads may not be requested.
 */
using System.Numerics;
using HouseCrew.AdNetworks;
using HouseCrew.Engine;
using HouseCrew.Game.Tests.Levels;
using Xunit;

namespace HouseCrew.Game.Tests.Whole;

/// <summary>
/// The game from launch, as a child plays it: through the splash and the menu into level 1, on through
/// the loading screens (closing each interstitial) to the end of level 5, all through the real input path.
/// </summary>
public class WholeGameTests
{
    /// <summary>Closes the full-screen ad once its close button is there, by tapping it.</summary>
    internal static void CloseAdIfShown(GameDriver d)
    {
        var overlay = ShellRun.Overlay(d);
        if (!overlay.FullScreenShowing) return;
        // The close button can come later than the ad, and its rectangle is null until then, so
        // tapping at once would have no place to tap.
        d.RunUntil(() => overlay.ButtonRect("close") != null, 10, "the ad's close button");
        var r = overlay.ButtonRect("close")!.Value;
        d.TapScreen(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        d.RunUntil(() => !overlay.FullScreenShowing, 2, "the ad closed");
    }

    /// <summary>Runs until the scene is up, closing each full-screen ad on the way: the game waits behind them.</summary>
    static void UntilScene(GameDriver d, string scene, float limit)
    {
        // The limit covers the whole way, ads included, so it is counted in real time; game time
        // stands still behind an ad. With a limit of 30 and 12 s used up to the first ad and its
        // close, the next wait gets 18.
        float end = d.Runtime.Time.RealTime + limit;
        while (d.SceneName != scene)
        {
            d.RunUntil(() => d.SceneName == scene || ShellRun.Overlay(d).FullScreenShowing, end - d.Runtime.Time.RealTime, $"scene {scene}");
            CloseAdIfShown(d);
        }
    }

    /// <summary>
    /// Call it after the tap that leaves the current scene, as the loading screen must come up
    /// within 3 s. It works with or without an ad on the way, and checks at the end that none was
    /// carried into the new scene.
    /// </summary>
    internal static void ThroughLoadingTo(GameDriver d, string scene)
    {
        d.RunUntilScene("LoadingScene", 3);
        UntilScene(d, scene, 15);
        d.RunFrames(2);
        Assert.False(ShellRun.Overlay(d).FullScreenShowing);
    }

    internal static void TapAndWait(GameDriver d, string name)
    {
        d.Tap(name);
        d.RunSeconds(0.1f);
    }

    internal static bool Live(GameDriver d, string name) => d.Comp<spxButton>(name).Enabled;

    /// <summary>
    /// The drive button is held to two stop marks, with the ball tapped at each, and then on to the
    /// far end, which is recognised by a new log line. Only then is the van offered and driven the
    /// other way, until its button's collider is switched off.
    /// </summary>
    internal static void PlayLevel1(GameDriver d)
    {
        d.RunUntil(() => Live(d, "btn1"), 3, "crane button offered");
        TapAndWait(d, "btn1");
        d.RunSeconds(1.1f);
        for (int stop = 0; stop < 2; stop++)
        {
            d.HoldUntil("right", () => Live(d, "ball"), 8, "the crane at a stop mark");
            TapAndWait(d, "ball");
            d.RunUntil(() => Live(d, "right"), 5, "the drive button back");
        }
        // the log runs on over a replay, so count this run's line
        int ends = d.Count("required stops");
        d.HoldUntil("right", () => d.Count("required stops") > ends, 6, "the crane at the far end");
        d.RunUntil(() => Live(d, "btn2"), 5, "van button offered");
        TapAndWait(d, "btn2");
        d.RunSeconds(1.1f);
        d.HoldUntil("left", () => !d.Comp<BoxCollider>("left").Enabled, 12, "the van arrived");
        d.RunUntil(() => Live(d, "next"), 2, "next button");
        TapAndWait(d, "next");
    }

    /// <summary>
    /// GetComponent gives null while the script is not attached, and the pattern fails on null too,
    /// so this waits for the script both to exist and to be enabled.
    /// </summary>
    static void UntilDraggable<T>(GameDriver d, string name) where T : Component =>
        d.RunUntil(() => d.Obj(name).GetComponent<T>() is { IsActiveAndEnabled: true }, 12, $"{name} draggable");

    internal static void PlayLevel2(GameDriver d)
    {
        UntilDraggable<drag2>(d, "pipe");
        d.DragObjectTo("pipe", new Vector2(-3.3f, 1.0f));
        UntilDraggable<drag2>(d, "cem");
        d.DragObjectTo("cem", new Vector2(-0.2f, 0.5f));
        UntilDraggable<drag2>(d, "tol");
        d.DragObjectTo("tol", new Vector2(-3.4f, -1.5f));
        d.RunSeconds(0.3f);
        // The tool is dragged twice, to two different places. Waiting for its script again after
        // the short run keeps the second drag from starting before the tool can be taken up once
        // more.
        UntilDraggable<drag2>(d, "tol");
        d.DragObjectTo("tol", new Vector2(0, 0.3f));
        d.RunUntil(() => d.Log.Texts.Contains("cheld"), 6, "spreading done");
        d.RunSeconds(0.3f);
        TapAndWait(d, "pipe");
        d.RunUntil(() => d.Alpha("Arrow3") == 1, 6, "roller offered");
        TapAndWait(d, "roler");
        d.RunUntil(() => Live(d, "next"), 8, "next button");
        TapAndWait(d, "next");
    }

    static void PlayLevel3(GameDriver d)
    {
        d.RunUntil(() => Live(d, "btn"), 4, "lever offered");
        TapAndWait(d, "btn");
        d.RunUntil(() => d.Has<drag3>("tool"), 14, "float offered");
        // One sweep there and back may not finish the work, so it is repeated while the drag
        // script is present. The cap of ten prevents an endless loop; the wait for the next button
        // then fails instead.
        for (int i = 0; i < 10 && d.Has<drag3>("tool"); i++)
        {
            var pts = new List<Vector2> { new(-1.5f, -1.9f), new(2.5f, -1.9f), new(-1.5f, -1.9f) };
            d.DragObjectThrough("tool", pts, 30);
        }
        d.RunUntil(() => Live(d, "next"), 3, "next button");
        TapAndWait(d, "next");
    }

    static void PlayLevel4(GameDriver d)
    {
        d.RunUntil(() => Live(d, "base"), 4, "base offered");
        TapAndWait(d, "base");
        for (int n = 1; n <= 20; n++)
        {
            // A step may be a course, a piece or both. The course comes first, with the trowel
            // loaded for it, and a piece of the same number is placed afterwards.
            if (Level4Tests.Courses.Contains(n))
            {
                Level4Tests.LoadTrowel(d);
                Level4Tests.LayCourse(d, n);
            }
            if (Level4Tests.Pieces.Contains(n)) Level4Tests.PlacePiece(d, n);
        }
        d.RunUntil(() => Live(d, "next"), 4, "next button");
        TapAndWait(d, "next");
    }

    static void PlayLevel5(GameDriver d)
    {
        for (int n = 1; n <= 16; n++)
        {
            // Steps 9 and 16 are worked without loading the trowel; the other fourteen load it
            // first.
            if (n is not (9 or 16)) Level5Tests.LoadTrowel(d);
            Level5Tests.Work(d, n);
        }
        d.RunUntil(() => Live(d, "next"), 4, "next button");
        TapAndWait(d, "next");
    }

    static void PlayLevel6(GameDriver d)
    {
        // Pot 3 is used first and pot 2 second. The full playthrough relies on this, expecting
        // clr1 to be 3 and clr2 to be 2 in the finale.
        foreach (var (colour, over) in new[] { (3, Level6Tests.OverD), (2, Level6Tests.OverC) })
        {
            d.RunUntil(() => Level6Tests.Pot(d, colour).Enabled, 4, "pots live");
            d.Tap("pt" + colour);
            Level6Tests.UntilRoller(d);
            Level6Tests.RubUntilDone(d, over);
        }
        d.RunUntil(() => Live(d, "next"), 4, "next button");
        TapAndWait(d, "next");
    }

    static void PlayLevel7(GameDriver d)
    {
        for (int n = 1; n <= 18; n++)
        {
            d.UntilDraggable<drag7>("item" + n, 4);
            d.DropOnMarker<drag7>("item" + n);
        }
        string[] parcels = ["bt1", "bt2", "bt3", "bt4", "bt5", "bt5"];
        // Items 19 to 24 each need a parcel tapped first: k = 0 taps bt1 for item19, while k = 4
        // and k = 5 both tap bt5, for item23 and item24.
        for (int k = 0; k < 6; k++)
        {
            d.RunUntil(() => Live(d, parcels[k]), 2, parcels[k] + " offered");
            TapAndWait(d, parcels[k]);
            d.UntilDraggable<drag7>("item" + (19 + k), 2);
            d.DropOnMarker<drag7>("item" + (19 + k));
        }
        d.RunUntil(() => Live(d, "next"), 2, "next button");
        TapAndWait(d, "next");
    }

    static void PlayLevel8(GameDriver d)
    {
        Level8Tests.UntilRoller(d);
        Level8Tests.PaintTheFence(d);
        for (int n = 2; n <= 5; n++)
        {
            d.RunUntil(() => Live(d, "bt" + n), 3, $"bt{n} offered");
            Level8Tests.Call(d, n);
            d.DropOnMarker<drag8>("item" + n);
        }
        d.RunUntil(() => Live(d, "next"), 3, "next button");
        TapAndWait(d, "next");
    }

    static void PlacePieces<T>(GameDriver d, int count) where T : Script
    {
        for (int n = 1; n <= count; n++)
        {
            d.UntilDraggable<T>("item" + n, 5);
            d.DropOnMarker<T>("item" + n);
        }
        d.RunUntil(() => Live(d, "next"), 3, "next button");
        TapAndWait(d, "next");
    }

    [Fact]
    public void A_child_plays_all_eleven_levels_from_launch_and_the_replay_starts_the_chain_again()
    {
        var d = ShellRun.Launch();
        UntilScene(d, "mainmenu", 30);
        d.RunUntil(() => Live(d, "play"), 4, "play offered");
        TapAndWait(d, "play");
        // The order must be the game's own, since each level's next button leads to the following
        // entry. scene11 is handled separately because it ends with the replay button.
        var levels = new (string scene, Action<GameDriver> play)[]
        {
            ("scene1", PlayLevel1), ("scene2", PlayLevel2), ("scene3", PlayLevel3), ("scene4", PlayLevel4),
            ("scene5", PlayLevel5), ("scene6", PlayLevel6), ("scene7", PlayLevel7), ("scene8", PlayLevel8),
            ("scene9", x => PlacePieces<drag9>(x, 11)), ("scene10", x => PlacePieces<drag10>(x, 9)),
        };
        foreach (var (scene, play) in levels)
        {
            ThroughLoadingTo(d, scene);
            play(d);
        }

        // the finale shows the colours chosen in level 6, on the house the levels built
        ThroughLoadingTo(d, "scene11");
        var gm = GameManager.Instance;
        Assert.Equal((3, 2), (gm.clr1, gm.clr2));
        // The sprite names join the part's letter and its colour number, so colours 3 and 2 must
        // give d3 and c2.
        Assert.Equal(("d3", "c2"), (d.Comp<SpriteRenderer>("d").Sprite, d.Comp<SpriteRenderer>("c").Sprite));
        Level11Tests.Cut(d);
        int snd = gm.snd;

        // replay: through the loading screen to level 1, counters reset, colours and praise kept
        TapAndWait(d, "replay");
        ThroughLoadingTo(d, "scene1");
        Assert.Equal((0, 0, 3, 2, snd), (gm.count, gm.counter, gm.clr1, gm.clr2, gm.snd));
        PlayLevel1(d);
        ThroughLoadingTo(d, "scene2");
        Assert.True(!d.Log.Errors.Any(), "errors on the way:\n  " + string.Join("\n  ", d.Log.Errors));
    }

    [Fact]
    public void A_child_plays_from_launch_to_the_end_of_the_fifth_level()
    {
        var d = ShellRun.Launch();
        // the app-open ad comes up over the open-ad scene, which waits behind it for the menu
        UntilScene(d, "mainmenu", 30);
        d.RunUntil(() => Live(d, "play"), 4, "play offered");
        TapAndWait(d, "play");
        ThroughLoadingTo(d, "scene1");
        PlayLevel1(d);
        ThroughLoadingTo(d, "scene2");
        PlayLevel2(d);
        ThroughLoadingTo(d, "scene3");
        PlayLevel3(d);
        ThroughLoadingTo(d, "scene4");
        PlayLevel4(d);
        ThroughLoadingTo(d, "scene5");
        PlayLevel5(d);

        // The loading screen goes to the scene stored here, so the name is checked before that
        // scene is awaited.
        Assert.Equal("scene6", GameManager.Instance.sceneNumber);
        // level 5 hands over to the painting level
        ThroughLoadingTo(d, "scene6");
        // praise ran on from level to level
        Assert.InRange(GameManager.Instance.snd, 1, 9);
        Assert.True(!d.Log.Errors.Any(), "errors on the way:\n  " + string.Join("\n  ", d.Log.Errors));
    }

    /// <summary>What the driver sees of the game: every live object's place, size and turn, in order.</summary>
    static string View(GameDriver d) => string.Join("\n", d.Runtime.AllObjects()
        .Where(o => o.ActiveInHierarchy)
        .Select(o => $"{o.Name} {o.Position} {o.LocalScale} {o.LocalEuler.Z:0.###}"));

    static AudioSource Music(GameDriver d) => d.Comp<AudioSource>("BgMusic");

    [Fact]
    public void Level_1_stands_still_behind_an_interstitial_with_its_music_and_goes_on_after_its_close()
    {
        var d = ShellRun.Launch();
        UntilScene(d, "mainmenu", 30);
        d.RunUntil(() => Live(d, "play"), 4, "play offered");
        TapAndWait(d, "play");

        // the loading screen's interstitial: the next scene waits behind it
        d.RunUntilScene("LoadingScene", 3);
        d.RunUntil(() => ShellRun.Overlay(d).FullScreenShowing, 6, "the loading screen's interstitial");
        // Picture and clock are taken together; the five seconds run behind the ad must change
        // neither.
        var (before, at) = (View(d), d.Time);
        d.RunSeconds(5);
        Assert.Equal(("LoadingScene", at), (d.SceneName, d.Time));
        Assert.Equal(before, View(d));
        Assert.True(d.Audio.Paused);
        // The music must be held and not stopped: false here would mean that it had ended behind
        // the ad.
        Assert.True(Music(d).IsPlaying);
        CloseAdIfShown(d);
        d.RunUntilScene("scene1", 1);
        Assert.False(d.Audio.Paused);

        // an interstitial in the middle of level 1's opening holds it where it stands
        d.RunSeconds(0.5f);
        // The first of these lines belongs to the ad just closed, so a second one means that the
        // next ad is loaded and can be shown.
        d.RunUntil(() => d.Log.Texts.Count(t => t == "Interstitial ad1 loaded with response : ") == 2, 3, "the next interstitial");
        PlimAdHandler.showSuccessInterstitial();
        d.Frame();
        Assert.Equal(AdFormats.Interstitial, ShellRun.Overlay(d).FullScreenFormat);
        (before, at) = (View(d), d.Time);
        // Delayed calls must not run off behind the ad, so their number is compared along with the
        // clock.
        int pending = d.Runtime.Scheduler.PendingCalls;
        d.RunSeconds(10);
        Assert.Equal(before, View(d));
        Assert.Equal((at, pending), (d.Time, d.Runtime.Scheduler.PendingCalls));
        Assert.True(d.Audio.Paused && Music(d).IsPlaying);

        CloseAdIfShown(d);
        d.RunSeconds(1.5f);
        Assert.NotEqual(before, View(d));
        // Only the 1.5 s run after the close may count. Had the clock run behind the ad, the
        // difference would be above 11 s.
        Assert.InRange(d.Time - at, 1.4f, 1.6f);
        Assert.False(d.Audio.Paused);
        Assert.True(Music(d).IsPlaying);
        // paused and resumed once per ad: the app-open ad, the loading screen's, the one in level 1
        Assert.Equal(new[] { true, false, true, false, true, false }, d.Audio.PauseChanges.Select(c => c.paused));
        // and the level plays on to its end as usual
        PlayLevel1(d);
        Assert.Equal("scene2", GameManager.Instance.sceneNumber);
    }

    [Fact]
    public void Without_permission_to_request_ads_no_network_is_asked_and_no_ad_is_shown()
    {
        // a fresh install where consent is required and the form cannot be loaded
        var d = ShellRun.Launch(ads: s => { s.Orvane.ConsentRequired = true; s.Orvane.ConsentFormFails = true; });
        var networks = AdPlatform.Of(d.Runtime);
        bool anyAd = false;
        // Looked at as each frame starts and never set back to false, so an ad that shows only
        // briefly between two steps of the test is still caught.
        d.Runtime.FrameStarting += _ => anyAd |= networks.Overlay.FullScreenShowing || networks.Orvane.Ads.Count > 0;

        UntilScene(d, "mainmenu", 30);
        // This run is expected to log an error, so the log is searched for that line and not
        // required to be empty.
        Assert.Contains("Orvane may not request ads; going on without ads.", d.Log.Errors);
        d.RunUntil(() => Live(d, "play"), 4, "play offered");
        TapAndWait(d, "play");
        ThroughLoadingTo(d, "scene1");
        PlayLevel1(d);
        ThroughLoadingTo(d, "scene2");

        Assert.False(anyAd);
        Assert.Empty(networks.Orvane.Ads);
        Assert.Equal((0, 0), (networks.Orvane.InitializeCalls, networks.Brisk.InitializeCalls));
        Assert.Empty(networks.Brisk.Placements);
        Assert.DoesNotContain(d.Log.Texts, t => t.StartsWith("Loading the ") || t.EndsWith(" loaded with response : "));
        Assert.Contains("Ads may not be requested; no app open ad is loaded.", d.Log.Texts);
        Assert.Contains("Ads may not be requested; no Orvane interstitial is loaded.", d.Log.Texts);
    }
}
