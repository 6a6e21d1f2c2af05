/*
 * Checks how the mixer lowers music while a voice line sounds, by reading the volumes that reach a
 * silent output. Each test builds its own mixer and output, starts clips, steps time in sixtieths
 * of a second and compares volumes with the mixer's own duck constants.
 */
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Engine.Tests;

public class MixerTests
{
    static SoundGroup GroupOf(string clip) => clip switch { "line" => SoundGroup.Voice, "tune" => SoundGroup.Music, _ => SoundGroup.Effects };

    static (Mixer mixer, SilentAudio output) Make()
    {
        // Gives the clip lengths in seconds: "line" ends after 1, the others last 10 and so
        // outlive the runs below.
        var output = new SilentAudio(clip => clip == "line" ? 1f : 10f);
        return (new Mixer(output, GroupOf), output);
    }

    static void Run(Mixer mixer, float seconds)
    {
        for (int i = 0; i < (int)Math.Round(seconds * 60); i++) mixer.Advance(1 / 60f);
    }

    [Fact]
    public void The_music_ducks_under_a_spoken_line_and_comes_back_after_it()
    {
        var (mixer, output) = Make();
        mixer.Play("tune", true, 0.8f, "music");
        mixer.Play("click", false, 0.5f, "fx");
        Run(mixer, 0.5f);
        Assert.Equal(0.8f, output.VolumeOf("tune")!.Value, 4);

        mixer.Play("line", false, 1f, "voice");
        Run(mixer, Mixer.DuckAttack + 0.02f);
        Assert.Equal(0.8f * Mixer.DuckDepth, output.VolumeOf("tune")!.Value, 4);
        // only the music gives way
        Assert.Equal((1f, 0.5f), (output.VolumeOf("line")!.Value, output.VolumeOf("click")!.Value));

        // the line is 1 s long; halfway back up in dB by half the release, all the way by its end
        Run(mixer, 1 - Mixer.DuckAttack - 0.02f + Mixer.DuckRelease / 2);
        // The line began 1 s plus half a release ago. Half of a gain in dB is its square root:
        // 0.25 would stand at 0.5.
        Assert.Equal(0.8f * MathF.Sqrt(Mixer.DuckDepth), output.VolumeOf("tune")!.Value, 2);
        Run(mixer, Mixer.DuckRelease / 2 + 0.05f);
        Assert.Equal(0.8f, output.VolumeOf("tune")!.Value, 4);
    }

    [Fact]
    public void A_muted_voice_ducks_nothing_and_a_music_step_reaches_the_ducked_tune()
    {
        var (mixer, output) = Make();
        mixer.Play("tune", true, 1f, "music");
        mixer.SetGain(SoundGroup.Voice, 0);
        mixer.Play("line", false, 1f, "voice");
        Run(mixer, 0.5f);
        Assert.Equal(1f, mixer.Duck);

        mixer.SetGain(SoundGroup.Voice, 1);
        mixer.Play("line", false, 1f, "voice");
        Run(mixer, 0.3f);
        mixer.SetGain(SoundGroup.Music, 0.5f);
        // No time is advanced after the gain change, so the new gain must reach a playing clip at
        // once.
        Assert.Equal(0.5f * Mixer.DuckDepth, output.VolumeOf("tune")!.Value, 4);
    }
}
