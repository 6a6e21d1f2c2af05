using System.Numerics;
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Game.Tests.Levels;

public class Level2Tests
{
    static readonly Vector2 PipeWaits = new(1.49f, 0.5f), CemWaits = new(3.24f, 0.5f), TolWaits = new(2.6f, 0.5f);
    static readonly Vector2 ToolOnSand = new(-3.55f, -1.7046f);

    static GameDriver Start()
    {
        var d = TestGame.Start("scene2");
        d.Frame();
        return d;
    }

    static void UntilDraggable(GameDriver d, string name) =>
        d.RunUntil(() => d.Has<drag2>(name) && d.Obj(name).GetComponent<drag2>()!.IsActiveAndEnabled, 12, $"{name} draggable");

    [Fact]
    public void A_child_plays_the_level_from_the_pipe_to_the_next_button()
    {
        var d = Start();
        var gm = GameManager.Instance;
        Assert.Equal(1, gm.count);

        // the pipe slides in; a miss sends it home with the arrows swapped back
        UntilDraggable(d, "pipe");
        LevelPlay.Near(PipeWaits, d.XY("pipe"));
        Assert.Equal(1, d.Alpha("Arrow1"));
        d.DragObjectTo("pipe", new Vector2(-1, 3), release: false);
        Assert.Equal(107, d.Order("pipe"));
        Assert.Equal(0, d.Alpha("Arrow1"));
        Assert.Equal(1, d.Alpha("Arrow"));
        LevelPlay.Near(new Vector2(-3.45f, 1.25f), d.XY("Arrow"), 0.21f);
        d.Up();
        LevelPlay.Near(PipeWaits, d.XY("pipe"), 0.0001f);
        Assert.Equal((8, 1f, 0f), (d.Order("pipe"), d.Alpha("Arrow1"), d.Alpha("Arrow")));
        Assert.Equal(1, d.Plays("click"));

        // the real drop: placed the moment it enters the zone, finger still down
        d.DragObjectTo("pipe", new Vector2(-3.3f, 1.0f), release: false);
        Assert.False(d.Has<drag2>("pipe"));
        Assert.Equal(new Vector3(-3.43f, 0.49932f, 0), d.Obj("pipe").LocalPosition);
        Assert.Equal(7, d.Order("pipe"));
        Assert.Equal(1, d.Count("bow;_drag"));
        Assert.Equal(["greet1", "task1"], d.PlayedClips.Where(c => c.StartsWith("greet") || c.StartsWith("task")));
        Assert.True(d.Comp<ParticleEmitter>("pr1").IsPlaying);
        Assert.Equal((0f, 0f), (d.Alpha("Arrow"), d.Alpha("Arrow1")));
        d.Up(new Vector2(5, -3));
        d.RunFrames(3);
        Assert.Equal(new Vector3(-3.43f, 0.49932f, 0), d.Obj("pipe").LocalPosition);
        Assert.Equal((0f, 0f), (d.Alpha("Arrow"), d.Alpha("Arrow1")));

        // its tap waits for the end of the level
        d.Tap("pipe");
        d.RunSeconds(0.3f);
        Assert.Equal(0, d.Plays("wats"));

        // the mixer keeps the spot where it entered its zone and pours there
        UntilDraggable(d, "cem");
        LevelPlay.Near(CemWaits, d.XY("cem"));
        d.DragObjectTo("cem", new Vector2(-0.2f, 0.5f), release: false);
        Assert.False(d.Has<drag2>("cem"));
        var poured = d.XY("cem");
        Assert.InRange(poured.X, 0.4f, 0.71f);
        Assert.True(d.Comp<Animator>("cem").Enabled);
        d.Up();
        d.RunFrames(2);
        Assert.Equal(poured, d.XY("cem"));
        Assert.Contains("greet2", d.PlayedClips);

        // the pour pauses on its particles for 2 s, then the tool slides in as the mixer tips back
        d.RunUntil(() => d.Comp<ParticleEmitter>("cemp").IsEmitting, 2, "cement pouring");
        Assert.False(d.Comp<Animator>("cem").Enabled);
        d.RunSeconds(1.8f);
        Assert.DoesNotContain("setp6", d.Log.Texts);
        UntilDraggable(d, "tol");
        Assert.Equal(1, d.Count("setp6"));
        d.RunUntil(() => d.Comp<SpriteRenderer>("cem").Sprite == "cem5" && !d.Comp<Animator>("cem").Enabled, 1, "mixer upright");
        Assert.True(gm.p1);

        // first phase: the frame is not its zone yet; the sand heap is
        d.DragObjectTo("tol", new Vector2(-0.2f, 0.5f));
        LevelPlay.Near(TolWaits, d.XY("tol"), 0.0001f);
        Assert.True(d.Has<drag2>("tol"));
        d.DragObjectTo("tol", new Vector2(-3.4f, -1.5f), release: false);
        Assert.Equal(new Vector3(ToolOnSand, 0), d.Obj("tol").LocalPosition);
        Assert.Equal((8, 9, 1f), (d.Order("tol"), d.Order("s1"), d.Alpha("s1")));
        Assert.False(gm.p1);
        d.Up();

        // a second later the loaded shovel is offered again; its home is now the sand heap
        UntilDraggable(d, "tol");
        Assert.True(gm.p2);
        Assert.Equal(1, d.Alpha("Arrow2"));
        d.DragObjectTo("tol", new Vector2(-5.5f, 2.5f), release: false);
        Assert.Equal((107, 108, 0f), (d.Order("tol"), d.Order("s1"), d.Alpha("Arrow2")));
        d.Up();
        LevelPlay.Near(ToolOnSand, d.XY("tol"), 0.0001f);
        Assert.Equal((8, 9, 1f), (d.Order("tol"), d.Order("s1"), d.Alpha("Arrow2")));

        d.DragObjectTo("tol", new Vector2(0, 0.3f), release: false);
        var spread = d.XY("tol");
        Assert.False(d.Has<drag2>("tol"));
        Assert.False(gm.p2);
        d.Up();
        Assert.Equal(4, d.Count("bow;_drag"));
        Assert.Equal(["greet1", "greet2", "greet3", "greet4"], d.PlayedClips.Where(c => c.StartsWith("greet")));

        // the spreading: sand spread, then the pipe's tap is offered
        d.RunUntil(() => d.Log.Texts.Contains("cheld"), 4, "spreading done");
        Assert.Equal(0, d.Alpha("s1"));
        Assert.Equal(spread, d.XY("tol"));
        Assert.Equal(1, d.Alpha("tol"));
        Assert.Equal(0, d.Alpha("tolart"));
        Assert.Equal(1, d.Count("chek1"));
        Assert.Equal(1, d.Alpha("Arrow4"));

        d.Tap("pipe");
        d.RunSeconds(0.2f);
        Assert.Equal(1, d.Plays("wats"));
        d.RunSeconds(0.8f);
        // the shovel went back into the sand heap, off the mixer
        LevelPlay.Near(ToolOnSand, d.XY("tol"), 0.01f);
        Assert.True(d.Comp<ParticleEmitter>("pipep").IsEmitting);
        Assert.Equal(0, d.Alpha("Arrow4"));
        d.Tap("pipe");
        d.RunUntil(() => d.Log.Texts.Contains("step11"), 3.5f, "water off");
        Assert.Equal(1, d.Plays("wats"));
        Assert.False(d.Comp<ParticleEmitter>("pipep").IsEmitting);
        d.RunUntil(() => d.Alpha("Arrow3") == 1, 1, "roller offered");
        Assert.Equal(2, d.Count("chek1"));

        d.Tap("roler");
        d.RunSeconds(0.2f);
        Assert.True(d.Comp<SpriteAnimation>("roler").IsPlaying);
        Assert.Equal(1, d.Plays("rol"));
        Assert.Equal(0, d.Alpha("Arrow3"));
        d.RunUntil(() => d.Log.Texts.Contains("step13"), 4.5f, "roller done");
        // it rolled over the gravel and paved it behind its drum
        Assert.Equal(1.4f, d.Obj("roler").Position.X, 2);
        Assert.Equal((1f, 1f), (d.Obj("paved").LocalScale.X, d.Alpha("paving")));
        d.RunUntil(() => d.Comp<spxButton>("next").Enabled, 1, "next revealed");
        d.RunUntil(() => d.Alpha("pavelines") == 1, 0.5f, "lane marks painted");
        Assert.False(d.Comp<SpriteAnimation>("roler").IsPlaying);
        Assert.False(d.Comp<AudioSource>("rol").IsPlaying);

        LevelPlay.HandOver(d, "scene3");
    }

    // the pipe's zone is open on all four sides: a position on an edge is outside
    [Theory]
    [InlineData(-4.32f, 0.9f, false)]
    [InlineData(-4.3199f, 0.9f, true)]
    [InlineData(-2.43f, 0.9f, false)]
    [InlineData(-3.4f, 0.51f, false)]
    [InlineData(-3.4f, 1.35f, false)]
    [InlineData(-3.4f, 1.3499f, true)]
    public void The_pipe_zone_edges_are_outside(float x, float y, bool placed)
    {
        var d = Start();
        UntilDraggable(d, "pipe");
        d.HoldExactlyAt("pipe", d.Comp<drag2>("pipe"), new Vector2(x, y));
        Assert.Equal(placed, !d.Has<drag2>("pipe"));
        d.Up();
        if (!placed) LevelPlay.Near(PipeWaits, d.XY("pipe"), 0.0001f);
    }

    [Fact]
    public void A_drag_that_passes_through_the_zone_places_the_pipe_on_the_way()
    {
        var d = Start();
        UntilDraggable(d, "pipe");
        d.DragObjectThrough("pipe", [new Vector2(-3.4f, 0.9f), new Vector2(5, 3)]);
        Assert.Equal(new Vector3(-3.43f, 0.49932f, 0), d.Obj("pipe").LocalPosition);
        Assert.Equal(1, d.Count("bow;_drag"));
    }
}
