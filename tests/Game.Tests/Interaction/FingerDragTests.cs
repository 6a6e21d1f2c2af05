using System.Numerics;
using HouseCrew.Engine;
using HouseCrew.Game.Tests.Levels;
using Xunit;

namespace HouseCrew.Game.Tests;

/// <summary>Level 2's drags with more than one finger on the screen.</summary>
public class FingerDragTests
{
    [Fact]
    public void A_finger_resting_on_the_background_does_not_stop_another_from_dragging_the_pipe_home()
    {
        var d = TestGame.Start("scene2");
        d.RunUntil(() => d.Obj("pipe").GetComponent<drag2>() is { IsActiveAndEnabled: true }, 12, "pipe draggable");

        // finger 1 rests on the sky; finger 2 grabs the pipe and drags it into the trench
        d.FingerDown(1, new Vector2(-6, 4));
        var grab = d.WorldOf("pipe");
        var offset = new Vector2(d.Obj("pipe").Position.X, d.Obj("pipe").Position.Y) - grab;
        d.FingerDown(2, grab);
        var target = new Vector2(-3.3f, 1.0f) - offset;
        for (int i = 1; i <= 20; i++) d.FingerMove(2, Vector2.Lerp(grab, target, i / 20f));

        Assert.Null(d.Obj("pipe").GetComponent<drag2>());
        Assert.Equal(new Vector3(-3.43f, 0.49932f, 0), d.Obj("pipe").LocalPosition);
        d.FingerUp(2);
        d.FingerUp(1);
        d.RunUntil(() => d.Obj("cem").GetComponent<drag2>() is { IsActiveAndEnabled: true }, 4, "the mixer comes next");
    }

    [Fact]
    public void An_object_held_by_one_finger_is_not_taken_by_another()
    {
        var d = TestGame.Start("scene2");
        d.RunUntil(() => d.Obj("pipe").GetComponent<drag2>() is { IsActiveAndEnabled: true }, 12, "pipe draggable");
        var grab = d.WorldOf("pipe");
        d.FingerDown(1, grab);
        d.FingerMove(1, grab + new Vector2(0, 1));
        var held = d.Obj("pipe").Position;

        // a second finger lands on the held pipe and moves away: the pipe stays with the first
        d.FingerDown(2, grab + new Vector2(0, 1));
        d.FingerMove(2, grab + new Vector2(-2, -2));
        Assert.Equal(held, d.Obj("pipe").Position);
        d.FingerMove(1, grab + new Vector2(0.5f, 1));
        Assert.Equal(held.X + 0.5f, d.Obj("pipe").Position.X, 3);

        // the first finger lets go: the pipe goes home; the second never held it
        d.FingerUp(1);
        LevelPlay.Near(new Vector2(1.49f, 0.5f), d.XY("pipe"), 0.0001f);
        d.FingerUp(2);
        Assert.Equal(1, d.Plays("click"));
    }
}
