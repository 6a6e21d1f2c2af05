using System.Numerics;
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Game.Tests.Levels;

public class Level5Tests
{
    // the trowel rests on the bowl on the ground left of the house, the float on the trestle at the right
    static readonly Vector2 TrowelRests = new(-4.7f, -3.85f), FloatRests = new(6.08f, -1.63f);

    internal static GameDriver Start()
    {
        var d = TestGame.Start("scene5");
        d.Frame();
        return d;
    }

    /// <summary>Draws a tool to and fro over a section, in one stroke of several sweeps.</summary>
    internal static void Rub(GameDriver d, string tool, string section, int sweeps, bool release = true)
    {
        var c = d.XY(section);
        var pts = new List<Vector2> { c };
        for (int i = 0; i < sweeps; i++) pts.Add(c + new Vector2(i % 2 == 0 ? 0.3f : -0.3f, 0));
        d.DragObjectThrough(tool, pts, 15, release);
    }

    internal static void LoadTrowel(GameDriver d)
    {
        d.RunUntil(() => d.Has<drag5>("tol"), 5, "trowel offered");
        d.DragObjectTo("tol", d.XY("bowl") + new Vector2(0, 0.3f));
        d.RunUntil(() => d.Has<drag5a>("tol"), 1, "trowel loaded");
    }

    /// <summary>Works section N with its tool until it is done, in strokes of a few sweeps.</summary>
    internal static void Work(GameDriver d, int n)
    {
        string tool = n is 9 or 16 ? "kandi" : "tol";
        var volume = d.Comp<BoxCollider>("layer" + n);
        if (tool == "kandi") d.RunUntil(() => d.Has<drag5>("kandi"), 5, "float offered");
        for (int i = 0; i < 12 && volume.Enabled; i++) Rub(d, tool, "layer" + n, 4);
        Assert.False(volume.Enabled);
        Assert.True(d.Alpha("layer" + n) > 1);
    }

    [Fact]
    public void A_child_plasters_all_sixteen_sections_with_the_trowel_and_the_float()
    {
        var d = Start();
        GameManager.Instance.snd = 4;
        for (int n = 1; n <= 16; n++)
        {
            Assert.Equal(0, d.Alpha("layer" + n));
            if (n is 9 or 16)
            {
                d.RunUntil(() => d.Has<drag5>("kandi"), 6, "float offered");
                LevelPlay.Near(FloatRests, d.XY("kandi"));
                if (n == 9)
                {
                    // several strokes: the sound runs only while the float touches, the alpha stays between them
                    Rub(d, "kandi", "layer9", 2, release: false);
                    Assert.True(d.Comp<AudioSource>("rol").IsPlaying);
                    Assert.Equal(108, d.Order("kandi"));
                    d.Up();
                    d.RunFrames(3);
                    Assert.False(d.Comp<AudioSource>("rol").IsPlaying);
                    float part = d.Alpha("layer9");
                    Assert.InRange(part, 0.05f, 0.9f);
                    LevelPlay.Near(FloatRests, d.XY("kandi"), 0.0001f);
                    Assert.Equal(18, d.Order("kandi"));
                    d.RunSeconds(0.5f);
                    Assert.Equal(part, d.Alpha("layer9"));
                }
                Work(d, n);
                Assert.False(d.Comp<AudioSource>("rol").IsPlaying);
                continue;
            }

            d.RunUntil(() => d.Has<drag5>("tol"), 6, $"trowel offered for {n}");
            LevelPlay.Near(TrowelRests, d.XY("tol"));
            if (n == 1)
            {
                // a miss on the way to the bowl: home to where it waited
                d.DragObjectTo("tol", new Vector2(0.0f, -4.4f), release: false);
                Assert.Equal((108, 109), (d.Order("tol"), d.Order("cem")));
                d.Up();
                LevelPlay.Near(TrowelRests, d.XY("tol"), 0.0001f);
                Assert.Equal((18, 19, 0f), (d.Order("tol"), d.Order("cem"), d.Alpha("Arrow")));
            }
            LoadTrowel(d);
            Assert.Equal(1, d.Alpha("cem"));
            Assert.False(d.Comp<BoxCollider>("bowl").Enabled);
            var atBowl = d.XY("tol");
            if (n == 1)
            {
                // a miss with the loaded trowel: home to the bowl, where the second drag started
                d.DragObjectTo("tol", new Vector2(-5.5f, -6.5f));
                LevelPlay.Near(atBowl, d.XY("tol"), 0.0001f);
                Assert.Equal((53, 54), (d.Order("tol"), d.Order("cem")));
            }
            Work(d, n);
            Assert.True(d.Alpha("cem") < 0.05f);
            if (n == 9 - 1)
            {
                // the float comes to the trestle; the trowel stays on its bowl
                d.RunUntil(() => d.Has<drag5>("kandi"), 3, "float offered");
                LevelPlay.Near(TrowelRests, d.XY("tol"), 0.05f);
            }
        }
        d.RunUntil(() => d.Count("loadscene") == 1, 3, "level done");
        Assert.Equal(2, GameManager.Instance.counter);
        Assert.Equal(-0.76f, d.XY("spxCamera").Y, 3);
        LevelPlay.Near(FloatRests, d.XY("kandi"), 0.05f);
        // sixteen praises from 4: 4 + 16 = 20 -> 2
        Assert.Equal(2, GameManager.Instance.snd);
        Assert.Equal(16, d.Count("step3") + 2);
        d.RunUntil(() => d.Comp<spxButton>("next").Enabled, 1, "next revealed");
        Assert.True(d.Plays("greet9") >= 1);
        Assert.True(d.Comp<ParticleEmitter>("pr8").IsPlaying);
        Assert.True(d.Plays("trowel") >= 14);
        Assert.False(d.Comp<AudioSource>("trowel").IsPlaying);
        LevelPlay.HandOver(d, "scene6");
    }

    [Fact]
    public void Entering_the_float_volume_again_restarts_its_sound()
    {
        var d = Start();
        for (int n = 1; n <= 8; n++) { LoadTrowel(d); Work(d, n); }
        d.RunUntil(() => d.Has<drag5>("kandi"), 5, "float offered");
        var rol = d.Comp<AudioSource>("rol");
        var c = d.XY("layer9");
        var grabOffset = d.XY("kandi") - d.WorldOf("kandi");
        d.DragObjectThrough("kandi", [c], 15, release: false);
        Assert.True(rol.IsPlaying);
        int plays = d.Plays("rol");
        // out of the volume with the finger still down, then back in
        d.Move(c - grabOffset + new Vector2(0, -3));
        d.RunFrames(3);
        Assert.False(rol.IsPlaying);
        d.Move(c - grabOffset);
        d.RunFrames(3);
        Assert.True(rol.IsPlaying);
        Assert.Equal(plays + 1, d.Plays("rol"));
        d.Up();
    }
}
