using System.Runtime.InteropServices;
using HouseCrew.Desktop.Window;
using HouseCrew.Engine;

namespace HouseCrew.Desktop.Tests;

/// <summary>
/// The window's pointer path below MonoGame: SDL's button and finger events, fed here as SDL would
/// queue them, reach the game in order in the frame they came, so clicks shorter than a frame count.
/// </summary>
public class PointerEventTests
{
    // the window is half the back buffer's size in points, as on a high-density screen
    static readonly (int w, int h) BackBuffer = (1500, 1000), Window = (750, 500);

    /// <summary>The window's input as the runtime polls it, with only SDL's events (MonoGame's own state needs a real window).</summary>
    sealed class EventsOnly(MonoGameInput input) : IInputSource
    {
        public void Poll(InputFrame frame, Runtime runtime) => input.DrainEvents(frame, BackBuffer, Window);
    }

    /// <summary>One SDL_Event (56 bytes) with the fields the window reads.</summary>
    static void Feed(MonoGameInput input, uint type, Action<IntPtr> fill)
    {
        var ev = Marshal.AllocHGlobal(56);
        try
        {
            for (int i = 0; i < 56; i++) Marshal.WriteByte(ev, i, 0);
            Marshal.WriteInt32(ev, 0, (int)type);
            fill(ev);
            input.Events.OnEvent(IntPtr.Zero, ev);
        }
        finally { Marshal.FreeHGlobal(ev); }
    }

    // window points, y down
    static void Mouse(MonoGameInput input, bool down, float x, float y, uint which = 0) =>
        Feed(input, down ? SdlPointerEvents.MouseButtonDown : SdlPointerEvents.MouseButtonUp, ev =>
        {
            Marshal.WriteInt32(ev, 12, (int)which);
            Marshal.WriteByte(ev, 16, 1);
            Marshal.WriteByte(ev, 17, (byte)(down ? 1 : 0));
            Marshal.WriteInt32(ev, 20, (int)x);
            Marshal.WriteInt32(ev, 24, (int)y);
        });

    static void Finger(MonoGameInput input, uint type, long finger, float x, float y) =>
        Feed(input, type, ev =>
        {
            Marshal.WriteInt64(ev, 8, 7);
            Marshal.WriteInt64(ev, 16, finger);
            Marshal.WriteInt32(ev, 24, BitConverter.SingleToInt32Bits(x / Window.w));
            Marshal.WriteInt32(ev, 28, BitConverter.SingleToInt32Bits(y / Window.h));
        });

    static (GameDriver d, MonoGameInput input) Start()
    {
        ScriptRegistry.Register(typeof(PressCounter).Assembly);
        var d = GameDriver.Start("replay", new RuntimeOptions { ContentRoot = Fx.ContentRoot });
        var input = new MonoGameInput(() => BackBuffer, () => Window);
        d.Runtime.Input.Source = new EventsOnly(input);
        d.Frame();
        return (d, input);
    }

    static (int downs, int ups, int clicks) Counts(GameDriver d) =>
        (d.Comp<PressCounter>("btn1").downs, d.Comp<PressCounter>("btn1").ups, d.Comp<ClickCounter>("counter").clicks);

    // btn1 at world (-3, 1) and uibtn at view (5, 3), in window points
    [Theory]
    [InlineData("mouse", 225, 200, 2, 2, 0)]
    [InlineData("mouse", 625, 100, 0, 0, 2)]
    [InlineData("finger", 225, 200, 2, 2, 0)]
    [InlineData("finger", 625, 100, 0, 0, 2)]
    public void Two_presses_and_releases_inside_one_frame_are_two_taps(string pointer, float x, float y, int downs, int ups, int clicks)
    {
        var (d, input) = Start();
        for (int i = 0; i < 2; i++)
        {
            if (pointer == "mouse")
            {
                Mouse(input, true, x, y);
                Mouse(input, false, x, y);
            }
            else
            {
                Finger(input, SdlPointerEvents.FingerDown, 3, x, y);
                // SDL's own mouse copy of the finger is not a second pointer
                Mouse(input, true, x, y, which: uint.MaxValue);
                Finger(input, SdlPointerEvents.FingerUp, 3, x, y);
                Mouse(input, false, x, y, which: uint.MaxValue);
            }
        }
        d.Frame();
        Assert.Equal((downs, ups, clicks), Counts(d));
        d.RunFrames(3);
        Assert.Equal((downs, ups, clicks), Counts(d));
    }

    [Fact]
    public void A_finger_held_over_frames_drags_and_lets_go_in_the_frame_it_lifts()
    {
        var (d, input) = Start();
        // the ball at world (2, -1): window points (475, 300)
        Finger(input, SdlPointerEvents.FingerDown, 5, 475, 300);
        d.Frame();
        var follow = d.Comp<PointerFollow>("ball");
        Assert.Equal(0, follow.drags);
        Finger(input, SdlPointerEvents.FingerMotion, 5, 525, 300);
        d.Frame();
        d.Frame();
        Assert.True(follow.drags >= 1);
        Assert.Equal(3f, d.Obj("ball").Position.X, 2);
        int drags = follow.drags;
        Finger(input, SdlPointerEvents.FingerUp, 5, 525, 300);
        Finger(input, SdlPointerEvents.FingerMotion, 5, 625, 300);
        d.RunFrames(2);
        Assert.Equal(drags, follow.drags);
        Assert.Equal(3f, d.Obj("ball").Position.X, 2);
    }

    /// <summary>The window's keys as the runtime polls them: none held, only those that went down between polls.</summary>
    sealed class KeysOnly(MonoGameInput input) : IInputSource
    {
        public void Poll(InputFrame frame, Runtime runtime) => input.TakeKeys(frame, 0, false);
    }

    [Fact]
    public void An_escape_let_go_within_one_frame_is_a_back_press_and_release()
    {
        var (d, input) = Start();
        d.Runtime.Input.Source = new KeysOnly(input);
        d.Frame();
        input.KeyWentDown(Microsoft.Xna.Framework.Input.Keys.Escape);
        d.Frame();
        Assert.True(d.Runtime.Input.BackKeyDown);
        d.Frame();
        Assert.True(d.Runtime.Input.BackKeyUp);
        d.Frame();
        Assert.False(d.Runtime.Input.BackKeyDown || d.Runtime.Input.BackKeyUp);
    }
}
