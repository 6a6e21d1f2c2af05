/*
 * Steps the "buttons" fixture scene by hand and samples an object's transform after each frame, so
 * looping motion is judged by the lowest and highest value seen. One test watches a rotation
 * tween. The other repoints the same arrow several times through ArrowPointer and checks that a
 * new effect replaces the earlier one. The driver's frames move time on, so the frames run between
 * a change and its assert are part of each test.
 */
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Game.Tests;

public class EffectTests
{
    [Fact]
    public void Button_effect_rocks_from_plus_five_of_its_angle_to_minus_five()
    {
        var d = TestGame.Fixture("buttons");
        var rocker = d.Obj("rocker");
        d.Frame();
        // turned +5 at once, then the first frame of the rock back
        Assert.InRange(rocker.LocalRotationZ, 14f, 15f);
        // Sampling starts once the rock back is under way, so a highest value near 15 shows that
        // the rocker swung back up again.
        var seen = new List<float>();
        for (int i = 0; i < 240; i++) { d.Frame(); seen.Add(rocker.LocalRotationZ); }
        Assert.InRange(seen.Min(), -5.01f, -4.5f);
        Assert.InRange(seen.Max(), 14.5f, 15.01f);
        // 20 degrees at 45 per second: a leg of 0.444 s
        Assert.Equal(20f / 45f, d.Runtime.Tweens.Find(rocker, TweenKind.Rotate)!.Value.DurationSeconds, 3);
    }

    [Fact]
    public void Repointing_leaves_exactly_one_bounce_from_the_new_point()
    {
        var d = TestGame.Fixture("buttons");
        var arrow = d.Obj("Arrow");
        var level = d.Comp<ButtonReceiver>("receiver");
        ArrowPointer.Repoint<DownArrowEffect>(level, "Arrow", 2, 1);
        d.RunFrames(2);
        ArrowPointer.Repoint<DownArrowEffect>(level, "Arrow", -3, 2);
        // The second Repoint comes while the first bounce is running; these frames let the
        // replacement take effect before anything is counted.
        d.RunFrames(2);
        var effects = new List<DownArrowEffect>();
        arrow.GetComponents(effects);
        Assert.Single(effects);
        // One tween as well as one component: a leftover tween from the first point would keep
        // pulling the arrow towards x 2.
        Assert.Equal(1, d.Runtime.Tweens.CountOn(arrow));
        Assert.Equal(new Color(1, 1, 1, 1), arrow.GetComponent<SpriteRenderer>()!.Color);
        var ys = new List<float>();
        for (int i = 0; i < 90; i++) { d.Frame(); ys.Add(arrow.Position.Y); Assert.Equal(-3f, arrow.Position.X, 3); }
        // The arrow was pointed at y 2, so the bounce runs between 2 and 1.8, a travel of 0.2,
        // while x stays at -3.
        Assert.InRange(ys.Max(), 1.99f, 2.001f);
        Assert.InRange(ys.Min(), 1.8f, 1.81f);

        // a side arrow that carried the down bounce gets the left bounce instead
        ArrowPointer.Repoint<LeftArrowEffect>(level, "Arrow", 0, 0, show: false);
        d.RunFrames(2);
        Assert.Null(arrow.GetComponent<DownArrowEffect>());
        Assert.NotNull(arrow.GetComponent<LeftArrowEffect>());
        // With show: false the effect is swapped but the sprite stays at alpha 0; the movement
        // checked next runs all the same.
        Assert.Equal(0f, arrow.GetComponent<SpriteRenderer>()!.Color.A);
        d.RunSeconds(0.5f);
        Assert.Equal(0.2f, arrow.Position.X, 2);
    }
}
