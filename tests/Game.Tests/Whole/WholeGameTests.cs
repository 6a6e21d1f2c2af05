using System.Numerics;
using HouseCrew.AdNetworks;
using HouseCrew.Engine;
using HouseCrew.Game.Tests.Levels;
using Xunit;

namespace HouseCrew.Game.Tests.Whole;

/// <summary>
/// The game from launch, as a child plays it: through the splash and the menu into level 1, on through
/// the loading screens (closing each interstitial) to the end of level 3, all through the real input path.
/// </summary>
public class WholeGameTests
{
    /// <summary>Closes the full-screen ad once its close button is there, by tapping it.</summary>
    internal static void CloseAdIfShown(GameDriver d)
    {
        var overlay = ShellRun.Overlay(d);
        if (!overlay.FullScreenShowing) return;
        d.RunUntil(() => overlay.ButtonRect("close") != null, 10, "the ad's close button");
        var r = overlay.ButtonRect("close")!.Value;
        d.TapScreen(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        d.RunUntil(() => !overlay.FullScreenShowing, 2, "the ad closed");
    }

    internal static void ThroughLoadingTo(GameDriver d, string scene)
    {
        d.RunUntilScene("LoadingScene", 3);
        d.RunUntilScene(scene, 6);
        d.RunFrames(2);
        CloseAdIfShown(d);
    }

    internal static void TapAndWait(GameDriver d, string name)
    {
        d.Tap(name);
        d.RunSeconds(0.1f);
    }

    internal static bool Live(GameDriver d, string name) => d.Comp<spxButton>(name).Enabled;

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
        d.HoldUntil("right", () => d.Log.Texts.Contains("required stops"), 6, "the crane at the far end");
        d.RunUntil(() => Live(d, "btn2"), 5, "van button offered");
        TapAndWait(d, "btn2");
        d.RunSeconds(1.1f);
        d.HoldUntil("left", () => !d.Comp<BoxCollider>("left").Enabled, 12, "the van arrived");
        d.RunUntil(() => Live(d, "next"), 2, "next button");
        TapAndWait(d, "next");
    }

    static void UntilDraggable<T>(GameDriver d, string name) where T : Component =>
        d.RunUntil(() => d.Obj(name).GetComponent<T>() is { IsActiveAndEnabled: true }, 12, $"{name} draggable");

    static void PlayLevel2(GameDriver d)
    {
        UntilDraggable<drag2>(d, "pipe");
        d.DragObjectTo("pipe", new Vector2(-3.3f, 1.0f));
        UntilDraggable<drag2>(d, "cem");
        d.DragObjectTo("cem", new Vector2(-0.2f, 0.5f));
        UntilDraggable<drag2>(d, "tol");
        d.DragObjectTo("tol", new Vector2(-3.4f, -1.5f));
        d.RunSeconds(0.3f);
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
        for (int i = 0; i < 10 && d.Has<drag3>("tool"); i++)
        {
            var pts = new List<Vector2> { new(-1.5f, -1.9f), new(2.5f, -1.9f), new(-1.5f, -1.9f) };
            d.DragObjectThrough("tool", pts, 30);
        }
        d.RunUntil(() => Live(d, "next"), 3, "next button");
        TapAndWait(d, "next");
    }

    [Fact]
    public void A_child_plays_from_launch_to_the_end_of_the_third_level()
    {
        var d = ShellRun.Launch();
        d.RunUntilScene("mainmenu", 30);
        // the app-open ad came up over the open-ad scene just before the menu
        CloseAdIfShown(d);
        d.RunUntil(() => Live(d, "play"), 4, "play offered");
        TapAndWait(d, "play");
        ThroughLoadingTo(d, "scene1");
        PlayLevel1(d);
        ThroughLoadingTo(d, "scene2");
        PlayLevel2(d);
        ThroughLoadingTo(d, "scene3");
        PlayLevel3(d);

        Assert.Equal("scene4", GameManager.Instance.sceneNumber);
        // the fourth level is not built yet: the loading screen takes the child home instead of freezing
        ThroughLoadingTo(d, "mainmenu");
        d.RunUntil(() => Live(d, "play"), 4, "play offered again");
        var gm = GameManager.Instance;
        // praise ran on from level to level: level 3's slab took the next set after level 2's placements
        Assert.InRange(gm.snd, 1, 9);
        // nothing went wrong on the way except what the unbuilt levels cause
        var errors = d.Log.Errors.Where(e => !e.Contains("scene4")).ToList();
        Assert.True(errors.Count == 0, "errors on the way:\n  " + string.Join("\n  ", errors));
    }
}
