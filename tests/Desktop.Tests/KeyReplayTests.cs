/*
 * Plays scripted keys and pad presses into one game through an InputRecorder, then feeds the text
 * it wrote to a second game through ReplayInput. Play applies the input for a frame, runs the
 * frame and stores what Seen reads, so each run gives one string per frame. The test passes when
 * both lists are equal, frame for frame.
 */
using System.Numerics;
using HouseCrew.Engine;

namespace HouseCrew.Desktop.Tests;

/// <summary>Keys and the pad are recorded and played back as the game saw them.</summary>
public class KeyReplayTests
{
    // what the game sees of keys and the pad, frame by frame
    static string Seen(Input i) =>
        $"{i.GetKeyDown(Key.Space)}{i.GetKeyUp(Key.Space)}{i.GetKey(Key.Escape)}{i.BackKeyHeld}{i.GetPadDown(PadButton.A)}{i.GetPad(PadButton.B)}{i.PadStick}";

    static List<string> Play(GameDriver d, Action<int> input, int frames)
    {
        var seen = new List<string>();
        for (int f = 0; f < frames; f++)
        {
            input(f);
            d.Frame();
            seen.Add(Seen(d.Runtime.Input));
        }
        return seen;
    }

    [Fact]
    public void A_recording_of_keys_taps_holds_and_the_pad_replays_frame_for_frame()
    {
        var live = new GameDriver();
        var text = new StringWriter();
        // The recorder wraps this source, so what the script sets on it reaches the game by way of
        // the recorder.
        var synthetic = live.Input;
        live.Runtime.Input.Source = new InputRecorder(synthetic, text);
        var recorded = Play(live, f =>
        {
            switch (f)
            {
                case 3: synthetic.KeyDown(Key.Space); synthetic.KeyUp(Key.Space); break;   // a tap inside one frame
                case 6: synthetic.KeyDown(Key.Escape); synthetic.BackHeld = true; break;    // held, as the window makes it
                case 40: synthetic.KeyUp(Key.Escape); synthetic.BackHeld = false; break;
                case 45: synthetic.PadDown(PadButton.A | PadButton.B); synthetic.BackHeld = true; break;
                case 46: synthetic.PadUp(PadButton.A); break;
                case 50: synthetic.PadUp(PadButton.B); synthetic.BackHeld = false; synthetic.Stick = new Vector2(0.5f, -1); break;
                case 52: synthetic.Stick = default; break;
            }
        }, 60);

        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Down and up in frame 3 are written as a single key event.
        Assert.Contains(lines, l => l.EndsWith(" key space"));
        Assert.Contains(lines, l => l.EndsWith(" keydown escape"));
        // Back was held along with Escape and with B, and must not be written a second time as an
        // event of its own.
        Assert.DoesNotContain(lines, l => l.EndsWith(" back"));

        var replayed = new GameDriver();
        replayed.Runtime.Input.Source = new ReplayInput(ReplayParser.Parse(lines));
        Assert.Equal(recorded, Play(replayed, _ => { }, 60));
    }
}
