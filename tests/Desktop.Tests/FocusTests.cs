/*
 * Runs the "focus" scenario through WindowTests.RunScenario, then checks what it leaves behind:
 * the state lines in focus.txt, the log, and the wave file. The state lines give the seconds at
 * which the window was lost and came back, and those seconds choose which stretches of the wave
 * are measured for loudness. Without a display or the two audio variables the test is skipped.
 */
using System.Globalization;

namespace HouseCrew.Desktop.Tests;

/// <summary>
/// Another window in front: the game's clock stands still (a state dump before and after shows the same
/// time) and its sound is silent in OpenAL Soft's wave file, and both go on when the window is back.
/// </summary>
[Collection(nameof(WindowCollection))]
public class FocusTests
{
    [SkippableFact]
    public void Away_from_the_front_the_clock_and_the_sound_stand_still_and_go_on_when_it_is_back()
    {
        Skip.IfNot(Fx.HasDisplay, Fx.NoDisplay);
        var wave = Environment.GetEnvironmentVariable("HOUSECREW_WAVE_FILE");
        Skip.If(string.IsNullOrEmpty(wave) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSOFT_CONF")),
            "set ALSOFT_CONF to an OpenAL Soft config with drivers=wave and HOUSECREW_WAVE_FILE to its file (.ci/run does)");
        var dir = WindowTests.RunScenario("focus");
        // Keyed by the first word, so a word that occurs twice would throw here.
        var lines = File.ReadAllLines(Path.Combine(dir, "focus.txt")).Select(l => l.Split(' ')).ToDictionary(p => p[0]);
        float F(string line, int i) => float.Parse(lines[line][i], CultureInfo.InvariantCulture);
        var log = File.ReadAllText(Path.Combine(dir, "focus.log"));

        Assert.Equal(["away", "False", "True"], lines["away"]);
        Assert.Equal(F("lost", 2), F("back", 2));
        Assert.True(F("end", 2) > F("back", 2) + 1, $"the clock goes on: {F("end", 2)} after {F("back", 2)}");
        Assert.Equal("True", lines["end"][3]);
        Assert.Contains("window: away, the game stands still", log);
        Assert.Contains("window: back, the game goes on", log);

        var (rate, samples) = WaveFile.ReadFrom(wave!, 0);
        float Rms(double from, double to)
        {
            // An end past the file is clipped to its length; the assertion then rejects an empty
            // range, which would divide by zero below.
            int a = (int)(from * rate), b = Math.Min(samples.Length, (int)(to * rate));
            Assert.True(b > a, $"the wave file ends before {to} s");
            double sum = 0;
            for (int i = a; i < b; i++) sum += samples[i] * samples[i];
            return (float)Math.Sqrt(sum / (b - a));
        }
        float lost = F("lost", 1), back = F("back", 1);
        // Gaps of 0.1 to 0.3 s keep the moments of switching out of the measurements.
        float before = Rms(lost - 0.8, lost - 0.1), away = Rms(lost + 0.3, back - 0.1), after = Rms(back + 0.3, back + 1.2);
        Assert.True(before > 0.1f && after > 0.1f, $"the tone plays before ({before:0.000}) and after ({after:0.000})");
        Assert.True(away < 0.01f, $"silent while away: rms {away:0.000}");
    }
}
