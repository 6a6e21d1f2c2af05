using System.Globalization;
using System.Text.RegularExpressions;

namespace HouseCrew.Desktop.Tests;

/// <summary>
/// The grown-ups' sound settings reach what is really heard: the game runs in its window with OpenAL
/// Soft writing to a wave file, from a settings file that mutes a channel or not, and the samples
/// where that channel plays are measured.
/// </summary>
[Collection(nameof(WindowCollection))]
public class SoundChannelTests
{
    public static TheoryData<string, string, string, float, float, bool> Cases() => new()
    {
        // scene, settings, replay, window from, to (game seconds), heard
        // the goodbye line is the voice, alone in its scene; it starts at 0.8 s
        { "goodbye", "{}", "", 1.0f, 2.4f, true },
        { "goodbye", """{ "voice": { "muted": true } }""", "", 1.0f, 2.4f, false },
        // the menu's music plays from the start
        { "mainmenu", """{ "effects": { "muted": true } }""", "", 0.3f, 0.95f, true },
        { "mainmenu", """{ "music": { "muted": true } }""", "", 0.3f, 0.95f, false },
        // with the music off, the click of a pressed button (an effect) alone
        { "mainmenu", """{ "music": { "muted": true } }""", "1.0 down @GrownUps\n1.05 up @GrownUps\n", 0.9f, 1.8f, true },
        { "mainmenu", """{ "music": { "muted": true }, "effects": { "muted": true } }""", "1.0 down @GrownUps\n1.05 up @GrownUps\n", 0.9f, 1.8f, false },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void A_muted_channel_writes_silence_and_an_open_one_is_heard(string scene, string settings, string replay, float from, float to, bool heard)
    {
        Skip.IfNot(Fx.HasDisplay, Fx.NoDisplay);
        var wave = Environment.GetEnvironmentVariable("HOUSECREW_WAVE_FILE");
        Skip.If(string.IsNullOrEmpty(wave) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSOFT_CONF")),
            "set ALSOFT_CONF to an OpenAL Soft config with drivers=wave and HOUSECREW_WAVE_FILE to its file (.ci/run does)");
        var log = Fx.Temp("sound.log");
        var user = Path.GetDirectoryName(log)!;
        File.WriteAllText(Path.Combine(user, "settings.json"), settings);
        var replayFile = Path.Combine(user, "input.replay");
        File.WriteAllText(replayFile, replay.Length > 0 ? replay : "# nothing pressed\n");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "HouseCrew.Desktop.dll"),
                     "--content", Path.Combine(AppContext.BaseDirectory, "content"),
                     "--user-data", user, "--scene", scene, "--size", "600x400",
                     "--replay", replayFile, "--exit-after", (to + 0.3f).ToString(CultureInfo.InvariantCulture), "--log", log,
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
        Assert.DoesNotContain("settings:", text);
        var open = Regex.Match(text, @"audio device open (\d+) ms at the first frame");
        Assert.True(open.Success, "the game ran without its sound device:\n" + text);
        float offset = float.Parse(open.Groups[1].Value, CultureInfo.InvariantCulture) / 1000f;
        var (rate, samples) = WaveFile.ReadFrom(wave!, 0);
        int a0 = (int)((from + offset) * rate), b0 = Math.Min(samples.Length, (int)((to + offset) * rate));
        Assert.True(b0 > a0, $"the wave file ends before {to} s of game time");
        double sum = 0, peak = 0;
        for (int i = a0; i < b0; i++) { sum += samples[i] * samples[i]; peak = Math.Max(peak, Math.Abs(samples[i])); }
        float rms = (float)Math.Sqrt(sum / (b0 - a0));
        // a short click hardly moves a window's rms; its peak shows it
        if (heard) Assert.True(peak > 0.02 && rms > 0.001f, $"{scene} with {settings}: too soft, rms {rms:0.0000}, peak {peak:0.0000}");
        else Assert.True(peak < 0.002, $"{scene} with {settings}: not silent, rms {rms:0.0000}, peak {peak:0.0000}");
    }
}
