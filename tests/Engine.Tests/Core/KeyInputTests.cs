/*
 * Checks how key, pad and stick state becomes the down, held and up answers a game reads. Each
 * test makes its own driver, sets input on it and runs a frame, since the answers change only as
 * frames run. The Probe source replaces the driver's input to produce a press that no poll ever
 * saw held, and TakeAll stands for something drawn above the game that claims the input.
 */
using System.Numerics;
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Engine.Tests;

public class KeyInputTests
{
    sealed class Probe : IInputSource
    {
        public KeyFrame Next;
        public void Poll(InputFrame frame, Runtime runtime)
        {
            frame.Keys.Held = Next.Held;
            // Presses are added to those already in the frame, while the held state is simply
            // replaced by the latest one.
            frame.Keys.Pressed |= Next.Pressed;
            frame.Keys.Pad = Next.Pad;
            frame.Keys.PadPressed |= Next.PadPressed;
            // Cleared once handed over, so a press is delivered by one poll only; otherwise the
            // next frame would report Enter as down again.
            Next.Pressed = 0;
            Next.PadPressed = PadButton.None;
        }
    }

    [Fact]
    public void KeyEdgesComeOnceAndAQuickTapInsideOneFrameStillCounts()
    {
        var d = new GameDriver();
        var input = d.Runtime.Input;

        d.Input.KeyDown(Key.Space);
        d.Frame();
        Assert.True(input.GetKeyDown(Key.Space));
        Assert.True(input.GetKey(Key.Space));
        d.Frame();
        Assert.False(input.GetKeyDown(Key.Space));
        Assert.True(input.GetKey(Key.Space));
        d.Input.KeyUp(Key.Space);
        d.Frame();
        Assert.True(input.GetKeyUp(Key.Space));
        Assert.False(input.GetKey(Key.Space));

        // pressed and released between two polls: the host latches it
        var probe = new Probe();
        d.Runtime.Input.Source = probe;
        // Only the press is set and Held stays empty, so the same frame must report down and up
        // but not held.
        probe.Next.Pressed = KeyFrame.Bit(Key.Enter);
        d.Frame();
        Assert.True(input.GetKeyDown(Key.Enter));
        Assert.True(input.GetKeyUp(Key.Enter));
        Assert.False(input.GetKey(Key.Enter));
        d.Frame();
        Assert.False(input.GetKeyDown(Key.Enter));
        Assert.False(input.GetKeyUp(Key.Enter));
    }

    [Fact]
    public void PadButtonsAndStickReachTheGame()
    {
        var d = new GameDriver();
        var input = d.Runtime.Input;
        d.Input.PadDown(PadButton.A | PadButton.DpadLeft);
        d.Input.Stick = new Vector2(0.8f, 0);
        d.Frame();
        Assert.True(input.GetPadDown(PadButton.A));
        Assert.True(input.GetPad(PadButton.DpadLeft));
        Assert.Equal(0.8f, input.PadStick.X);
        d.Frame();
        Assert.False(input.GetPadDown(PadButton.A));
        d.Input.PadUp(PadButton.A);
        d.Frame();
        Assert.True(input.GetPadUp(PadButton.A));
        // Buttons are flags in one value, so letting go of A must leave DpadLeft held.
        Assert.True(input.GetPad(PadButton.DpadLeft));
    }

    sealed class TakeAll : IPointerInterceptor
    {
        /// <summary>
        /// Returning true claims the frame's input, and the test below expects keys and pad buttons
        /// to be withheld from the game as well as the pointer.
        /// </summary>
        public bool Intercept(InputFrame frame, Runtime runtime) => true;
    }

    [Fact]
    public void WhatIsDrawnAboveTheGameTakesTheKeysToo()
    {
        var d = new GameDriver();
        d.Runtime.Input.Interceptors.Add(new TakeAll());
        d.Input.KeyDown(Key.Escape);
        d.Input.PadDown(PadButton.Start);
        d.Frame();
        Assert.False(d.Runtime.Input.GetKeyDown(Key.Escape));
        Assert.False(d.Runtime.Input.GetPadDown(PadButton.Start));
    }
}
