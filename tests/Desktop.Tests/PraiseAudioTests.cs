using System.Globalization;
using System.Text.RegularExpressions;

namespace HouseCrew.Desktop.Tests;

/// <summary>
/// The game in its window with OpenAL Soft writing what it plays to a wave file: the praise after the
/// first task of level 1 must be heard at the moment it is played.
/// </summary>
[Collection(nameof(WindowCollection))]
public class PraiseAudioTests
{
    [SkippableFact]
    public void The_praise_after_a_task_is_audible_when_it_is_played()
    {
        Skip.IfNot(Fx.HasDisplay, Fx.NoDisplay);
        var wave = Environment.GetEnvironmentVariable("HOUSECREW_WAVE_FILE");
        Skip.If(string.IsNullOrEmpty(wave) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSOFT_CONF")),
            "set ALSOFT_CONF to an OpenAL Soft config with drivers=wave and HOUSECREW_WAVE_FILE to its file (.ci/run does)");
        var log = Fx.Temp("praise.log");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "HouseCrew.Desktop.dll"),
                     "--content", Path.Combine(AppContext.BaseDirectory, "content"),
                     "--user-data", Path.GetDirectoryName(log)!, "--scene", "scene1", "--size", "900x600",
                     "--replay", Path.Combine(AppContext.BaseDirectory, "fixtures", "level1-praise.replay"),
                     "--exit-after", "7.5", "--log", log,
                 })
            psi.ArgumentList.Add(a);
        using (var p = System.Diagnostics.Process.Start(psi)!)
        {
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(120_000)) { p.Kill(true); Assert.Fail("the game did not finish"); }
            Assert.True(p.ExitCode == 0, $"the game exited with {p.ExitCode}:\n{output.Result}\n{errors.Result}");
        }
        var text = File.ReadAllText(log);
        var open = Regex.Match(text, @"audio device open (\d+) ms at the first frame");
        Assert.True(open.Success, "the game ran without its sound device:\n" + text);
        float offset = float.Parse(open.Groups[1].Value, CultureInfo.InvariantCulture) / 1000f;
        var (rate, samples) = WaveFile.ReadFrom(wave!, 0);

        float Rms(float from, float to)
        {
            int a = (int)((from + offset) * rate), b = Math.Min(samples.Length, (int)((to + offset) * rate));
            Assert.True(b > a, $"the wave file ends before {to} s of game time");
            double sum = 0;
            for (int i = a; i < b; i++) sum += samples[i] * samples[i];
            return (float)Math.Sqrt(sum / (b - a));
        }

        // the crane stops at its mark at about 3.9 s and the engine stops when the button is let go
        // (4.3 s), leaving the level music alone; the ball is tapped at 6.0 s and the praise plays as it
        // is let go at 6.1 s, with the music ducked under it
        float quiet = Rms(4.7f, 5.6f);
        float praise = Rms(6.2f, 6.9f);
        Assert.True(praise > 0.03f, $"the praise is too soft: rms {praise:0.000}");
        // 10 dB over the music
        Assert.True(praise > 3.16f * quiet + 0.005f, $"the praise does not stand out: rms {praise:0.000} after {quiet:0.000}");
    }
}
