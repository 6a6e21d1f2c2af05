using System.Numerics;
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Game.Tests.Levels;

public class Level8Tests
{
    // the roller waits on the front lawn; a called thing waits standing on the lawn at the left (its foot)
    internal static readonly Vector2 RollerHome = new(-3.0f, -3.9f), PickUp = new(-5.4f, -4.7f);
    // roller positions whose box lies on the fence (the roller is drawn left of its pivot)
    internal static readonly Vector2[] OverFence = [new(0.6f, -2.5f), new(4.6f, -2.6f)];

    internal static GameDriver Start()
    {
        var d = TestGame.Start("scene8");
        d.Frame();
        return d;
    }

    internal static void UntilRoller(GameDriver d) =>
        d.RunUntil(() => d.Has<drag8a>("pant") && d.Comp<drag8a>("pant").IsActiveAndEnabled, 2, "roller offered");

    internal static void UntilItem(GameDriver d, int n) =>
        d.RunUntil(() => d.Has<drag8>("item" + n) && d.Comp<drag8>("item" + n).IsActiveAndEnabled, 2, $"item{n} offered");

    internal static void Rub(GameDriver d, int strokes, bool release = true)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i <= strokes; i++) pts.Add(OverFence[i % 2]);
        d.DragObjectThrough("pant", pts, 30, release);
    }

    internal static void PaintTheFence(GameDriver d)
    {
        for (int i = 0; i < 12 && d.Has<drag8a>("pant"); i++) Rub(d, 2);
        Assert.False(d.Has<drag8a>("pant"), "the fence should be done");
    }

    /// <summary>From the start to the panel's first button live.</summary>
    internal static GameDriver ToPanel()
    {
        var d = Start();
        UntilRoller(d);
        PaintTheFence(d);
        d.RunUntil(() => d.Comp<spxButton>("bt2").Enabled, 3, "panel in");
        return d;
    }

    internal static void Call(GameDriver d, int n)
    {
        d.Tap("bt" + n);
        UntilItem(d, n);
    }

    [Fact]
    public void A_child_paints_the_fence_and_places_the_four_garden_things()
    {
        var d = Start();
        var gm = GameManager.Instance;
        Assert.Equal(1, gm.count);
        Assert.Equal((0f, true), (d.Alpha("fence"), d.Comp<BoxCollider>("fence").Enabled));

        // the roller springs up to its place, pulsing, and touches nothing on the way
        UntilRoller(d);
        LevelPlay.Near(RollerHome, d.XY("pant"), 0.0001f);
        Assert.Equal(0, d.Alpha("fence"));
        Assert.Equal(0, d.Plays("rol"));

        // a miss into the sky, then strokes along the fence; let go halfway, the paint stays
        d.DragObjectThrough("pant", [new(-1, 2), new(2, 3)], 15, release: false);
        Assert.Equal((108, 1f), (d.Order("pant"), d.Alpha("Arrow")));
        LevelPlay.Near(new Vector2(3.7f, -1.8f), d.XY("Arrow"), 0.21f);
        d.Up();
        LevelPlay.Near(RollerHome, d.XY("pant"), 0.0001f);
        Assert.Equal((18, 0f, 0f), (d.Order("pant"), d.Alpha("Arrow"), d.Alpha("fence")));
        Rub(d, 3, release: false);
        Assert.True(d.Comp<AudioSource>("rol").IsPlaying);
        d.Up();
        d.RunFrames(2);
        float part = d.Alpha("fence");
        Assert.InRange(part, 0.1f, 0.6f);
        Assert.False(d.Comp<AudioSource>("rol").IsPlaying);
        PaintTheFence(d);
        Assert.True(d.Alpha("fence") > 1);
        Assert.Equal(2, gm.snd);
        Assert.False(d.Comp<BoxCollider>("fence").Enabled);
        Assert.False(d.Comp<BoxCollider>("pant").Enabled);

        // the roller leaves, the panel slides in and the first button asks to be tapped
        d.RunUntil(() => d.Comp<spxButton>("bt2").Enabled, 3, "panel in");
        LevelPlay.Near(new Vector2(-8.0f, -3.9f), d.XY("pant"));
        LevelPlay.Near(new Vector2(4.09f, -0.18f), d.XY("albtns"), 0.0001f);
        Assert.True(d.Comp<Animator>("bt2").Enabled);
        Assert.Equal(["2"], d.Log.Texts.Where(t => t.Length == 1));

        for (int n = 2; n <= 5; n++)
        {
            string item = "item" + n, marker = item + "a";
            // only the button of the turn answers
            if (n < 5)
            {
                d.Tap("bt" + (n + 1));
                d.RunSeconds(0.3f);
                Assert.False(d.Has<drag8>("item" + (n + 1)));
                LevelPlay.Near(new Vector2(-9, -4.0f), d.XY("item" + (n + 1)));
            }
            Call(d, n);
            Assert.False(d.Comp<spxButton>("bt" + n).Enabled);
            Assert.False(d.Comp<Animator>("bt" + n).Enabled);
            LevelPlay.Near(PickUp, LevelPlay.Foot(d, item, 0.8f), 0.0001f);
            // the bubble shows while a thing waits in it
            Assert.Equal(1, d.Alpha("spot"));

            // a miss: dropped on the lawn, it flies home, its place faint again
            d.DragObjectTo(item, new Vector2(-4, -3.5f), release: false);
            Assert.Equal((200, 0.3f, 1f), (d.Order(item), d.Alpha(marker), d.Alpha("Arrow")));
            var m = d.XY(marker);
            LevelPlay.Near(new Vector2(m.X, m.Y + 0.75f), d.XY("Arrow"), 0.21f);
            d.Up();
            LevelPlay.Near(PickUp, LevelPlay.Foot(d, item, 0.8f), 0.0001f);
            Assert.Equal((60, 0f, 0f), (d.Order(item), d.Alpha(marker), d.Alpha("Arrow")));

            // the real drop: placed the moment it arrives, praise with the next set
            int sndBefore = gm.snd;
            d.DragObjectTo(item, m, release: false);
            Assert.False(d.Has<drag8>(item));
            LevelPlay.Near(new Vector2(20, 20), d.XY(item));
            Assert.Equal((1f, 0f, -1), (d.Alpha(marker), d.Alpha("Arrow"), d.Order(item)));
            Assert.Equal(sndBefore + 1, gm.snd);
            Assert.Equal(0, d.Alpha("spot"));
            d.Up();
            LevelPlay.Near(new Vector2(20, 20), d.XY(item));
            if (n < 5) d.RunUntil(() => d.Comp<spxButton>("bt" + (n + 1)).Enabled, 1, $"bt{n + 1} live");
        }

        Assert.Equal(["2", "3", "4", "5"], d.Log.Texts.Where(t => t.Length == 1));
        Assert.Equal(1, d.Count("loadscene final"));
        d.RunUntil(() => d.Comp<spxButton>("next").Enabled, 1.5f, "next revealed");
        LevelPlay.Near(new Vector2(5.67f, -0.18f), d.XY("albtns"), 0.0001f);
        Assert.Equal(6, gm.snd);
        Assert.Empty(d.Log.Errors);

        // the panel has gone: taps where its buttons stood do nothing
        var greets = d.PlayedClips.Count();
        for (int n = 2; n <= 5; n++)
        {
            d.Tap(new Vector2(4.09f + 2.6f, -0.18f + 2.1f - 1.4f * (n - 2)));
        }
        d.RunSeconds(1.5f);
        Assert.All(new[] { 2, 3, 4, 5 }, n => LevelPlay.Near(new Vector2(20, 20), d.XY("item" + n)));
        Assert.Equal(5, gm.count);
        Assert.Equal(greets, d.PlayedClips.Count());

        LevelPlay.HandOver(d, "scene9");
    }

    [Fact]
    public void A_fence_finished_under_the_finger_takes_the_roller_away_at_once()
    {
        var d = Start();
        UntilRoller(d);
        GameManager.Instance.snd = 9;
        Rub(d, 1, release: false);
        d.Comp<SpriteRenderer>("fence").Color = new Color(1, 1, 1, 0.999f);
        d.RunFrames(3);
        Assert.False(d.Has<drag8a>("pant"));
        Assert.Equal(1, GameManager.Instance.snd);
        Assert.False(d.Comp<AudioSource>("rol").IsPlaying);
        d.Up();
        d.RunSeconds(1.1f);
        LevelPlay.Near(new Vector2(-8.0f, -3.9f), d.XY("pant"));
        Assert.Equal(108, d.Order("pant"));
    }

    [Fact]
    public void The_house_wears_the_colours_chosen_in_level_6()
    {
        var d = Start();
        Assert.Equal(("d1", "c1"), (d.Comp<SpriteRenderer>("d").Sprite, d.Comp<SpriteRenderer>("c").Sprite));
        GameManager.Instance.clr1 = 3;
        GameManager.Instance.clr2 = 4;
        d.Runtime.LoadScene("scene8");
        d.RunFrames(2);
        Assert.Equal(("d3", "c4"), (d.Comp<SpriteRenderer>("d").Sprite, d.Comp<SpriteRenderer>("c").Sprite));
        Assert.Empty(d.Log.Errors);
    }
}
