using System.Numerics;
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Game.Tests.Levels;

public class Level4Tests
{
    internal static readonly HashSet<int> Courses = [1, 2, 3, 4, 6, 7, 8, 9, 10, 11, 12, 13, 14, 16, 17, 18, 19];
    internal static readonly HashSet<int> Pieces = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 15, 16, 17, 18, 19, 20];
    // the gable's and the chimney's stages rise far enough to keep their hint arrows clear of the banner
    static readonly float[] CameraStages = [-2.85f, -1.2f, -0.9f, 3.15f];

    static GameDriver Start()
    {
        var d = TestGame.Start("scene4");
        d.Frame();
        return d;
    }

    /// <summary>From the start to the base lying on its place and the first trowel offered.</summary>
    internal static GameDriver ToFirstCourse()
    {
        var d = Start();
        var btn = d.Comp<spxButton>("base");
        d.RunUntil(() => btn.Enabled, 2, "base offered");
        d.Tap("base");
        d.RunUntil(() => d.Comp<spxButton>("tol").Enabled, 4, "trowel offered");
        return d;
    }

    static Vector2 Course(GameDriver d, int n) => d.XY("wall" + n);

    /// <summary>Taps the trowel and waits until its holder can be dragged.</summary>
    internal static void LoadTrowel(GameDriver d)
    {
        d.RunUntil(() => d.Comp<spxButton>("tol").Enabled, 4, "trowel offered");
        d.Tap("tol");
        d.RunUntil(() => d.Has<drag4>("moving"), 2, "holder draggable");
    }

    /// <summary>Drags the loaded trowel onto course N and waits for the course to be laid.</summary>
    internal static void LayCourse(GameDriver d, int n)
    {
        d.DragObjectTo("moving", Course(d, n));
        var volume = d.Comp<BoxCollider>("layer" + n);
        d.RunUntil(() => !volume.Enabled, 5, $"course {n} laid");
        Assert.True(d.Alpha("wall" + n) > 1);
    }

    internal static void PlacePiece(GameDriver d, int n)
    {
        d.RunUntil(() => d.Has<drag4a>("item" + n), 5, $"piece {n} offered");
        d.DragObjectTo("item" + n, d.XY($"item{n}a"));
        Assert.False(d.Has<drag4a>("item" + n));
        Assert.Equal(1, d.Alpha($"item{n}a"));
    }

    [Fact]
    public void A_child_builds_the_walls_through_all_twenty_tasks_and_four_camera_stages()
    {
        var d = Start();
        GameManager.Instance.snd = 1;
        Assert.NotNull(d.Obj("crain").GetComponent<ButtonEffect>());
        var baseBtn = d.Comp<spxButton>("base");
        d.RunUntil(() => baseBtn.Enabled, 2, "base offered");
        LevelPlay.Near(new Vector2(2.98f, 1.6f), d.XY("crain"));
        Assert.Null(d.Obj("base").Parent);
        Assert.Equal(1, d.Alpha("Arrow"));

        // the base drops onto its place and the crane flies off without rocking
        d.Tap("base");
        d.RunUntil(() => d.Obj("crain").GetComponent<ButtonEffect>() == null, 1, "the crane stops rocking");
        Assert.Equal(0, d.Alpha("Arrow"));
        d.RunUntil(() => d.Comp<spxButton>("tol").Enabled, 4, "trowel offered");
        LevelPlay.Near(new Vector2(0, -4.36f), d.XY("base"));
        Assert.Equal("scene4", d.Obj("base").Parent!.Name);
        Assert.Equal(0, d.Obj("base").LocalRotationZ, 2);

        for (int n = 1; n <= 20; n++)
        {
            if (Courses.Contains(n))
            {
                LoadTrowel(d);
                Assert.Equal(1, d.Alpha("cem"));
                if (n == 1)
                {
                    // a miss: the holder goes home, the arrow hides, the trowel's orders come back
                    var home = d.XY("moving");
                    d.DragObjectTo("moving", new Vector2(5.5f, -6.8f), release: false);
                    Assert.Equal((121, 122, 1f), (d.Order("tol"), d.Order("cem"), d.Alpha("Arrow")));
                    var wall = d.XY("wall1");
                    LevelPlay.Near(new Vector2(wall.X, wall.Y + 0.75f), d.XY("Arrow"), 0.21f);
                    d.Up();
                    LevelPlay.Near(home, d.XY("moving"), 0.0001f);
                    Assert.Equal((21, 22, 0f), (d.Order("tol"), d.Order("cem"), d.Alpha("Arrow")));
                    Assert.True(d.Has<drag4>("moving"));
                }
                int greets = d.PlayedClips.Count(c => c.StartsWith("greet"));
                LayCourse(d, n);
                LevelPlay.Near(d.XY("snap" + n), d.XY("moving"), 0.3f);
                Assert.False(d.Comp<BoxCollider>("layer" + n).Enabled);
                Assert.True(d.Alpha("cem") < 0.05f);
                Assert.Equal(greets + 1, d.PlayedClips.Count(c => c.StartsWith("greet")));
            }
            if (Pieces.Contains(n))
            {
                d.RunUntil(() => d.Has<drag4a>("item" + n), 5, $"piece {n} offered");
                Assert.Equal(1, d.Alpha("item" + n));
                if (n == 1)
                {
                    // a miss: the piece goes home, its faint place disappears again
                    var home = d.XY("item1");
                    d.DragObjectTo("item1", new Vector2(5.5f, -1f), release: false);
                    Assert.Equal((200, 0.3f), (d.Order("item1"), d.Alpha("item1a")));
                    d.Up();
                    LevelPlay.Near(home, d.XY("item1"), 0.0001f);
                    Assert.Equal((60, 0f), (d.Order("item1"), d.Alpha("item1a")));
                }
                PlacePiece(d, n);
                LevelPlay.Near(new Vector2(20, 20), d.XY("item" + n));
                Assert.Equal(-1, d.Order("item" + n));
            }
            if (n is 5 or 10 or 15 or 19)
            {
                int stage = GameManager.Instance.counter + 1;
                d.RunUntil(() => GameManager.Instance.counter == stage, 4, $"camera stage {stage}");
                d.RunSeconds(1.1f);
                Assert.Equal(CameraStages[stage - 1], d.XY("spxCamera").Y, 3);
            }
        }
        // every course and every piece took the next praise in turn
        // (33 advances from 1: 17 courses and 16 pieces)
        Assert.Equal(7, GameManager.Instance.snd);
        Assert.Equal(4, GameManager.Instance.counter);
        // the tools have gone off to the right, out of the last view
        LevelPlay.Near(new Vector2(9.5f, -3.75f), d.XY("moving"));
        d.RunUntil(() => d.Count("ladscens") == 1, 2, "the crane gone");
        LevelPlay.Near(new Vector2(2.98f, 12.46f), d.XY("crain"));
        // the end view comes down from the chimney to the whole house
        d.RunUntil(() => d.Comp<spxButton>("next").Enabled, 2.5f, "next revealed");
        Assert.Equal(-0.6f, d.XY("spxCamera").Y, 3);
        // the trowel scraped once for each of the seventeen courses, and is quiet now
        Assert.Equal(17, d.Plays("trowel"));
        Assert.False(d.Comp<AudioSource>("trowel").IsPlaying);
        LevelPlay.HandOver(d, "scene5");
    }

    [Fact]
    public void A_drop_on_another_course_does_nothing_and_the_current_course_still_takes_the_trowel()
    {
        var d = ToFirstCourse();
        LoadTrowel(d);
        var home = d.XY("moving");
        d.DragObjectTo("moving", Course(d, 2));
        LevelPlay.Near(home, d.XY("moving"), 0.0001f);
        Assert.Equal(0, d.Alpha("wall2"));
        Assert.True(d.Has<drag4>("moving"));
        LayCourse(d, 1);
        Assert.Equal(0, d.Alpha("wall2"));
    }

    [Fact]
    public void A_second_tap_on_the_base_or_the_trowel_does_nothing()
    {
        var d = Start();
        var btn = d.Comp<spxButton>("base");
        d.RunUntil(() => btn.Enabled, 2, "base offered");
        d.Tap("base");
        d.RunUntil(() => !btn.Enabled, 1, "base tapped");
        int krans = d.Plays("kran");
        d.Tap("base");
        d.RunSeconds(0.5f);
        Assert.Equal(krans, d.Plays("kran"));
        d.RunUntil(() => d.Comp<spxButton>("tol").Enabled, 4, "trowel offered");
        d.Tap("tol");
        d.RunSeconds(0.3f);
        d.Tap("tol");
        d.RunUntil(() => d.Has<drag4>("moving"), 2, "holder draggable");
        Assert.Equal(1, d.Count("btn_tol"));
        Assert.Equal(1, d.Count("step5"));
    }

    [Fact]
    public void The_praise_wraps_from_nine_to_one_on_a_finished_course()
    {
        var d = ToFirstCourse();
        GameManager.Instance.snd = 9;
        LoadTrowel(d);
        LayCourse(d, 1);
        Assert.Equal(1, GameManager.Instance.snd);
        Assert.Equal(1, d.Plays("greet1"));
        Assert.Equal(1, d.Plays("task1"));
        Assert.True(d.Comp<ParticleEmitter>("pr1").IsPlaying);
    }
}
