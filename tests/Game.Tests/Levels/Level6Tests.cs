using System.Numerics;
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Game.Tests.Levels;

public class Level6Tests
{
    static readonly Vector2 FirstHome = new(-3.87f, -1.28f), SecondHome = new(-3.5f, -3.8f);
    // roller positions that lie over each wall and clear of the other
    internal static readonly Vector2[] OverD = [new(-0.95f, 0.6f), new(2.65f, 0.4f)];
    internal static readonly Vector2[] OverC = [new(-0.95f, -2.6f), new(2.65f, -2.8f)];

    static GameDriver Start()
    {
        var d = TestGame.Start("scene6");
        d.Frame();
        return d;
    }

    internal static spxButton Pot(GameDriver d, int n) => d.Comp<spxButton>("pt" + n);

    internal static void UntilRoller(GameDriver d) =>
        d.RunUntil(() => d.Has<drag6>("pant") && d.Comp<drag6>("pant").IsActiveAndEnabled, 4, "roller offered");

    /// <summary>Rubs the roller to and fro over a wall for a number of strokes, holding it down.</summary>
    internal static void Rub(GameDriver d, Vector2[] over, int strokes, bool release = true)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i <= strokes; i++) pts.Add(over[i % 2]);
        d.DragObjectThrough("pant", pts, 30, release);
    }

    /// <summary>Strokes of the roller until the wall is done (its drag script gone).</summary>
    internal static int RubUntilDone(GameDriver d, Vector2[] over)
    {
        int strokes = 0;
        while (d.Has<drag6>("pant") && strokes < 12) { Rub(d, over, 2); strokes++; }
        Assert.False(d.Has<drag6>("pant"), "the wall should be done");
        return strokes;
    }

    /// <summary>From the start to the roller waiting with the first colour.</summary>
    internal static GameDriver ToFirstWall(int colour)
    {
        var d = Start();
        d.RunUntil(() => Pot(d, colour).Enabled, 1, "pots live");
        d.Tap("pt" + colour);
        UntilRoller(d);
        return d;
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 4)]
    [InlineData(4, 4)]
    public void A_child_paints_both_walls_in_the_colours_chosen(int first, int second)
    {
        var d = Start();
        var gm = GameManager.Instance;
        Assert.Equal((1, 0), (gm.count, gm.counter));
        Assert.Equal((0f, 0f), (d.Alpha("d"), d.Alpha("c")));

        // the pots are live while the palette still springs in
        for (int n = 1; n <= 4; n++) Assert.True(Pot(d, n).Enabled);
        d.RunSeconds(1.2f);
        LevelPlay.Near(new Vector2(3.78f, -2.7f), d.XY("paint_btn"));

        d.Tap("pt" + first);
        d.RunUntil(() => !Pot(d, first).Enabled, 0.5f, "pot pressed");
        for (int n = 1; n <= 4; n++) Assert.False(Pot(d, n).Enabled);
        Assert.Equal(first, gm.clr1);
        Assert.Equal("paint" + first, d.Comp<SpriteRenderer>("pant").Sprite);
        Assert.Equal("d" + first, d.Comp<SpriteRenderer>("d").Sprite);
        Assert.Equal(0, d.Alpha("d"));

        // a second later the palette leaves and the roller springs to its place
        UntilRoller(d);
        LevelPlay.Near(FirstHome, d.XY("pant"), 0.0001f);
        LevelPlay.Near(new Vector2(7.23f, 0), d.XY("paint_btn"), 0.05f);
        Assert.True(d.Comp<BoxCollider>("pant").Enabled);
        Assert.True(d.Comp<BoxCollider>("d").Enabled);
        Assert.False(d.Comp<BoxCollider>("c").Enabled);
        Assert.Equal(LoopType.PingPong, d.Runtime.Tweens.Find(d.Obj("pant"), TweenKind.Scale)!.Value.LoopMode);
        // waiting at home it touches nothing
        d.RunSeconds(0.5f);
        Assert.Equal(0, d.Alpha("d"));
        Assert.False(d.Comp<AudioSource>("rol").IsPlaying);

        // a miss first: dragged about the lawn, let go, home again with nothing painted
        d.DragObjectThrough("pant", [new(-4.5f, -3.5f), new(-1.5f, -4)], 15, release: false);
        Assert.Equal(108, d.Order("pant"));
        Assert.Equal(1, d.Alpha("Arrow"));
        LevelPlay.Near(new Vector2(-1.6f, -0.35f), d.XY("Arrow"), 0.21f);
        d.Up();
        LevelPlay.Near(FirstHome, d.XY("pant"), 0.0001f);
        Assert.Equal((18, 0f), (d.Order("pant"), d.Alpha("Arrow")));
        Assert.Equal(0, d.Alpha("d"));

        // one stroke paints part of the wall with the rubbing heard; let go halfway, the paint stays
        Rub(d, OverD, 2, release: false);
        Assert.True(d.Comp<AudioSource>("rol").IsPlaying);
        d.Up();
        // leaving the wall is seen at the next physics step
        d.RunFrames(2);
        float half = d.Alpha("d");
        Assert.InRange(half, 0.2f, 0.9f);
        Assert.False(d.Comp<AudioSource>("rol").IsPlaying);
        d.RunSeconds(0.5f);
        Assert.Equal(half, d.Alpha("d"));
        Assert.True(d.Has<drag6>("pant"));

        // more strokes until it is covered: praise, the roller leaves, the view pans down
        RubUntilDone(d, OverD);
        Assert.True(d.Alpha("d") > 1);
        Assert.Equal(2, gm.snd);
        Assert.Equal(1, d.Plays("greet2"));
        Assert.False(d.Comp<BoxCollider>("d").Enabled);
        Assert.False(d.Comp<BoxCollider>("pant").Enabled);
        d.RunUntil(() => gm.counter == 1, 2, "roller gone");
        LevelPlay.Near(new Vector2(-7.87f, -1.28f), d.XY("pant"));
        d.RunUntil(() => gm.count == 2, 2.5f, "second wall");
        LevelPlay.Near(new Vector2(0, -0.8f), d.XY("spxCamera"), 0.0001f);
        for (int n = 1; n <= 4; n++) Assert.True(Pot(d, n).Enabled);

        // the second wall, with the second colour
        d.RunSeconds(1.2f);
        LevelPlay.Near(new Vector2(3.78f, -2.3f), d.XY("paint_btn"));
        d.Tap("pt" + second);
        d.RunUntil(() => !Pot(d, second).Enabled, 0.5f, "pot pressed");
        Assert.Equal((first, second), (gm.clr1, gm.clr2));
        Assert.Equal("paint" + second, d.Comp<SpriteRenderer>("pant").Sprite);
        Assert.Equal("c" + second, d.Comp<SpriteRenderer>("c").Sprite);
        Assert.Equal("d" + first, d.Comp<SpriteRenderer>("d").Sprite);
        UntilRoller(d);
        LevelPlay.Near(SecondHome, d.XY("pant"), 0.0001f);
        Assert.True(d.Comp<BoxCollider>("c").Enabled);
        Rub(d, OverC, 1, release: false);
        LevelPlay.Near(new Vector2(-0.9f, -2.3f), d.XY("Arrow"), 0.21f);
        d.Up();
        RubUntilDone(d, OverC);
        Assert.True(d.Alpha("c") > 1);
        Assert.Equal(3, gm.snd);

        // praise with the extra burst, then the next button
        d.RunUntil(() => d.Log.Texts.Contains("loadscene"), 2, "level done");
        Assert.Equal(1, d.Count("loadscene"));
        d.RunUntil(() => d.Comp<spxButton>("next").Enabled, 1, "next revealed");
        Assert.Equal(1, d.Plays("greet9"));
        Assert.Equal(1, d.Plays("task9"));
        Assert.True(d.Comp<ParticleEmitter>("pr8").IsPlaying);
        Assert.True(d.Comp<ParticleEmitter>("pr9").IsPlaying);

        LevelPlay.HandOver(d, "scene7");
        Assert.Equal((first, second), (gm.clr1, gm.clr2));
    }

    [Fact]
    public void A_second_tap_while_the_roller_is_on_its_way_changes_nothing()
    {
        var d = Start();
        d.Tap("pt2");
        d.RunSeconds(0.4f);
        d.Tap("pt3");
        d.Tap("pt1");
        UntilRoller(d);
        Assert.Equal(2, GameManager.Instance.clr1);
        Assert.Equal("paint2", d.Comp<SpriteRenderer>("pant").Sprite);
        Assert.Equal("d2", d.Comp<SpriteRenderer>("d").Sprite);
        // one palette exit and one roller move: the roller waits, pulsing, where it should
        d.RunSeconds(1.5f);
        LevelPlay.Near(FirstHome, d.XY("pant"), 0.0001f);
        Assert.Equal(1, d.Runtime.Tweens.CountOn(d.Obj("pant")));
    }

    [Fact]
    public void A_wall_finished_under_the_finger_takes_the_roller_away_at_once()
    {
        var d = ToFirstWall(1);
        GameManager.Instance.snd = 9;
        Rub(d, OverD, 1, release: false);
        d.Comp<SpriteRenderer>("d").Color = new Color(1, 1, 1, 0.999f);
        d.RunFrames(3);
        Assert.False(d.Has<drag6>("pant"));
        // the praise set wraps from 9 to 1; the roller keeps its held order and does not go home
        Assert.Equal(1, GameManager.Instance.snd);
        Assert.Equal(1, d.Plays("greet1"));
        Assert.False(d.Comp<AudioSource>("rol").IsPlaying);
        Assert.Equal(0, d.Alpha("Arrow"));
        d.Up();
        Assert.Equal(108, d.Order("pant"));
        d.RunSeconds(1.1f);
        LevelPlay.Near(new Vector2(-7.87f, -1.28f), d.XY("pant"));
        Assert.Equal(108, d.Order("pant"));
        Assert.Equal(1, d.Plays("greet1"));
    }

    [Fact]
    public void The_second_wall_is_not_painted_in_the_first_view()
    {
        var d = ToFirstWall(4);
        // the roller dragged down and over the ground-floor wall first: its box is off, nothing happens
        d.DragObjectThrough("pant", [new(-3.87f, -3.2f), OverC[0], OverC[1], OverC[0]], 30);
        Assert.Equal(0, d.Alpha("c"));
        Assert.Equal(0, d.Alpha("d"));
        Assert.False(d.Comp<AudioSource>("rol").IsPlaying);
        Assert.True(d.Has<drag6>("pant"));
    }
}
