using HouseCrew.Engine;
using HouseCrew.Game.Tests.Levels;
using Xunit;

namespace HouseCrew.Game.Tests;

/// <summary>
/// A surface a tool is rubbed over fills once per physics step of contact; the step that finds it past
/// full is the finish. How many steps each level's surface takes from nothing, on one table, and that
/// its picture shows how much is left all the way.
/// </summary>
public class ContactFillTests
{
    /// <param name="Ready">Starts the scene and waits until the tool can be carried.</param>
    /// <param name="Stroke">Carries the tool onto the surface and keeps the finger down.</param>
    /// <param name="Zone">The trigger the tool touches, when it is the surface itself.</param>
    sealed record Rig(Func<GameDriver> Ready, Action<GameDriver> Stroke, string Tool, string Surface, Func<GameDriver, Script?> Drag, string? Zone);

    static readonly Dictionary<string, Rig> Rigs = new()
    {
        ["scene3"] = new(Level3Tests.ToRubbing, d => Level3Tests.Rub(d, 1, release: false),
            "tool", "layer2", d => d.Obj("tool").GetComponent<drag3>(), null),
        ["scene5"] = new(() =>
        {
            var d = Level5Tests.Start();
            Level5Tests.LoadTrowel(d);
            return d;
        }, d => d.DragObjectTo("tol", d.XY("layer1"), release: false),
            "tol", "layer1", d => d.Obj("tol").GetComponent<drag5a>(), "layer1"),
        ["scene6"] = new(() => Level6Tests.ToFirstWall(3), d => Level6Tests.Rub(d, Level6Tests.OverD, 1, release: false),
            "pant", "d", d => d.Obj("pant").GetComponent<drag6>(), "d"),
        ["scene8"] = new(() =>
        {
            var d = Level8Tests.Start();
            Level8Tests.UntilRoller(d);
            return d;
        }, d => Level8Tests.Rub(d, 1, release: false),
            "pant", "fence", d => d.Obj("pant").GetComponent<drag8a>(), "fence"),
    };

    static void White(SpriteRenderer s) => Assert.Equal((1f, 1f, 1f), (s.Color.R, s.Color.G, s.Color.B));

    [Theory]
    [InlineData("scene3", 335, 335, 1)]
    // 0.02 a step: past 1 after 50 or 51 steps (float sums), finished on the next
    [InlineData("scene5", 51, 52, 9)]
    [InlineData("scene6", 144, 144, 1)]
    [InlineData("scene8", 335, 335, 1)]
    public void A_surface_from_nothing_is_finished_by_its_levels_step_of_contact_and_the_finger_lifts_on_nothing(
        string level, int least, int most, int praise)
    {
        var rig = Rigs[level];
        var d = rig.Ready();
        var home = d.XY(rig.Tool);
        var gm = GameManager.Instance;
        gm.snd = praise;
        int next = praise % 9 + 1, greets = d.Plays("greet" + next);
        rig.Stroke(d);
        var fill = d.Comp<SpriteRenderer>(rig.Surface);
        fill.Color = new Color(0.3f, 0.6f, 0.2f, 0);
        var physics = d.Runtime.Physics;

        // any tint gives way to white at the first step
        physics.Step();
        int steps = 1;
        White(fill);
        bool looked = false;
        while (fill.Color.A <= 1 && steps < most)
        {
            // the picture shows the progress and no more: its covered share is the alpha
            Assert.InRange(ContactFill.Covered(fill) - fill.Color.A, -0.005f, 0.005f);
            if (!looked && fill.Color.A >= 0.7f)
            {
                // at 70 % the bare part is plain to see: a quarter of the surface untouched
                looked = true;
                Assert.True(fill.Coverage!.Count(c => c <= 0) >= ContactFill.Columns / 4, string.Join(" ", fill.Coverage!));
            }
            physics.Step();
            steps++;
        }
        Assert.True(looked);
        // the step that takes it past full is not yet the finish
        Assert.True(fill.Color.A > 1);
        White(fill);
        Assert.True(rig.Drag(d)!.IsActiveAndEnabled);
        if (rig.Zone != null) Assert.True(d.Comp<BoxCollider>(rig.Zone).Enabled);

        physics.Step();
        steps++;
        Assert.InRange(steps, least, most);
        Assert.False(rig.Drag(d)!.IsActiveAndEnabled);
        Assert.False(d.Comp<BoxCollider>(rig.Tool).Enabled);
        if (rig.Zone != null) Assert.False(d.Comp<BoxCollider>(rig.Zone).Enabled);
        // the praise rotation takes the next set
        Assert.Equal(next, gm.snd);
        Assert.Equal(greets + 1, d.Plays("greet" + next));

        // finished under the finger: lifting it does not send the tool home
        d.Up();
        d.RunFrames(2);
        Assert.True(System.Numerics.Vector2.Distance(home, d.XY(rig.Tool)) > 0.5f);
        Assert.Null(rig.Drag(d));
    }
}
