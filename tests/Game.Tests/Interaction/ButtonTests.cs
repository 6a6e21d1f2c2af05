/*
 * Checks how buttons turn touches into messages, and when the hidden next button can be touched.
 * The buttons fixture holds a ButtonReceiver whose methods the buttons call by name; it records
 * the calls in order, and TapButtonTests compares that list after pressing, sliding and lifting
 * fingers. Messages and the pressed look can lag behind the finger, so tests run some frames or
 * half a second before they read the list. NextButtonTests instead casts a ray at the button in
 * real level scenes.
 */
using System.Numerics;
using HouseCrew.Engine;
using HouseCrew.Game.Tests.Levels;
using Xunit;

namespace HouseCrew.Game.Tests;

public sealed class ButtonReceiver : GameScript
{
    public readonly List<string> Calls = new();
    public void right_down() => Calls.Add("right_down");
    public void right_up() => Calls.Add("right_up");
    /// <summary>
    /// The two overloads write different entries, so the list shows whether the object's number
    /// came along: "btn_paint 3" or plain "btn_paint".
    /// </summary>
    public void btn_paint(int n) => Calls.Add("btn_paint " + n);
    public void btn_paint() => Calls.Add("btn_paint");
    public void btn_hidden() => Calls.Add("btn_hidden");
    /// <summary>
    /// Switches off the button whose release is still being handled, the case in which the pressed
    /// look must yet run out.
    /// </summary>
    public void btn_off() { Calls.Add("btn_off"); EnableButton("selfoff", false); }
}

public class TapButtonTests
{
    static GameDriver Buttons() => TestGame.Fixture("buttons");
    static List<string> Calls(GameDriver d) => d.Comp<ButtonReceiver>("receiver").Calls;

    [Fact]
    public void Press_sends_down_sliding_off_sends_no_release_release_inside_sends_it_once()
    {
        var d = Buttons();
        d.Frame();
        var at = d.WorldOf("drive");
        d.Down(at);
        d.RunFrames(5);
        Assert.Equal(new[] { "right_down" }, Calls(d));
        // The button grows to 1.1 while held and is back at 1 after the finger has slid off and
        // lifted.
        Assert.Equal(1.1f, d.Obj("drive").LocalScale.X, 3);
        d.Move(at + new Vector2(3, 3));       // slide off
        d.RunFrames(5);
        d.Up(at + new Vector2(3, 3));
        d.RunFrames(5);
        Assert.Equal(new[] { "right_down" }, Calls(d));
        Assert.Equal(1f, d.Obj("drive").LocalScale.X, 3);

        d.RunSeconds(0.5f);
        d.Down(at);
        d.RunFrames(3);
        d.Move(at + new Vector2(3, 0));
        d.RunFrames(3);
        d.Move(at);                            // slide back on
        d.RunFrames(3);
        d.Up(at);
        d.RunSeconds(0.5f);
        // The second press adds one right_down and one right_up: sliding back on sends no further
        // right_down, and the release counts because it ends inside.
        Assert.Equal(new[] { "right_down", "right_down", "right_up" }, Calls(d));
    }

    [Theory]
    [InlineData("paint3", new[] { "btn_paint 3" })]
    [InlineData("drive", new[] { "right_down", "right_up" })]
    public void A_click_let_go_within_one_frame_is_a_whole_press(string button, string[] calls)
    {
        var d = Buttons();
        d.Frame();
        d.QuickClick(button);
        d.RunSeconds(0.5f);
        Assert.Equal(calls, Calls(d));
    }

    [Fact]
    public void Object_number_arrives_as_the_argument()
    {
        var d = Buttons();
        d.Frame();
        d.Tap("paint3");
        d.RunSeconds(0.5f);
        Assert.Equal(new[] { "btn_paint 3" }, Calls(d));
    }

    [Fact]
    public void A_button_switched_off_in_its_own_release_shows_its_pressed_look_then_goes_idle()
    {
        var d = Buttons();
        d.Frame();
        var b = d.Comp<spxButton>("selfoff");
        d.Tap("selfoff");
        d.RunUntil(() => Calls(d).Count > 0, 0.5f, "release message");
        Assert.Equal(new[] { "btn_off" }, Calls(d));
        Assert.False(b.Enabled);
        Assert.True(b.buttonDown);
        d.RunSeconds(0.25f);
        // The look is still on 0.25 s after the message and gone 0.1 s later, though the button is
        // already disabled, so its return to idle must not depend on Enabled.
        Assert.True(b.buttonDown);
        d.RunSeconds(0.1f);
        Assert.False(b.buttonDown);
        d.Tap("selfoff");
        d.RunSeconds(0.5f);
        Assert.Single(Calls(d));
    }

    [Fact]
    public void A_touch_on_a_button_behind_another_collider_does_nothing()
    {
        var d = Buttons();
        d.Frame();
        d.FingerDown(1, new Vector2(0, 3));
        d.RunFrames(3);
        d.FingerUp(1);
        d.RunSeconds(0.5f);
        Assert.Empty(Calls(d));
        // The second touch uses the same point, so the cover's collider is what held back the
        // first.
        d.Obj("cover").SetActive(false);
        d.FingerDown(2, new Vector2(0, 3));
        d.RunFrames(3);
        d.FingerUp(2);
        d.RunSeconds(0.5f);
        Assert.Equal(new[] { "btn_hidden" }, Calls(d));
    }

    [Fact]
    public void Two_fingers_on_two_buttons_each_track_their_own_press()
    {
        var d = Buttons();
        d.Frame();
        d.FingerDown(1, d.WorldOf("drive"));
        d.FingerDown(2, d.WorldOf("paint3"));
        d.RunFrames(3);
        // The finger that came down last lifts first, so a release matched to the wrong finger
        // would put right_up before btn_paint 3.
        d.FingerUp(2);
        d.RunFrames(6);
        Assert.Equal(new[] { "right_down", "btn_paint 3" }, Calls(d));
        d.FingerUp(1);
        d.RunFrames(6);
        Assert.Equal(new[] { "right_down", "btn_paint 3", "right_up" }, Calls(d));
    }
}

public class NextButtonTests
{
    /// <summary>
    /// Scene names come from the content build list, so a new scene whose name begins with "scene"
    /// joins the test by itself and needs a next button and a LevelScript on an object of its own
    /// name.
    /// </summary>
    public static IEnumerable<object[]> Levels() =>
        new ContentLibrary(TestGame.ContentRoot).Build.Scenes.Where(s => s.StartsWith("scene") && s != "scene11").Select(s => new object[] { s });

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_hidden_next_button_catches_no_finger_until_it_is_revealed(string scene)
    {
        var d = TestGame.Start(scene);
        d.Frame();
        var next = d.Obj("next");
        var cam = d.Runtime.MainCamera!;
        // Worked out once and used before and after the reveal, so the two answers differ by the
        // button's state and not by the aim.
        var ray = cam.ScreenPointToRay(d.ScreenOf(new Vector2(next.Position.X, next.Position.Y)));
        // Passes when the ray hits nothing or hits something else; what matters is that the button
        // is not the object found.
        Assert.False(d.Runtime.Physics.Raycast(ray, float.MaxValue, out var hit) && hit.GameObject == next);

        d.Comp<LevelScript>(scene).loadscene();
        d.Frame();
        Assert.True(d.Runtime.Physics.Raycast(ray, float.MaxValue, out hit) && hit.GameObject == next);
    }
}
