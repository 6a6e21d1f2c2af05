using System.Globalization;
using HouseCrew.Engine;
using HouseCrew.Game;

namespace HouseCrew.Desktop;

/// <summary>
/// Play with the keys, a gamepad or one switch: the focus ring on every run, and --one-switch for the
/// ring that steps by itself. Attached after the ad networks, so the ring is drawn above their ads.
/// </summary>
public sealed class FocusExtension : IHostExtension
{
    const string Key = "one-switch";

    public void AddOptions(HostOptions options) =>
        options.AddOptional(Key, "SECONDS",
            $"one-switch play: the ring steps from thing to thing on its own (every {FocusSettings.DefaultStep.ToString(CultureInfo.InvariantCulture)} s, " +
            $"or SECONDS from {FocusSettings.QuickestStep.ToString(CultureInfo.InvariantCulture)} to {FocusSettings.SlowestStep.ToString(CultureInfo.InvariantCulture)}); Space or Enter acts",
            (s, v) =>
            {
                if (v.Length > 0 && (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var step) || !float.IsFinite(step)
                    || step < FocusSettings.QuickestStep || step > FocusSettings.SlowestStep))
                    throw new UsageException($"--{Key} takes seconds from {FocusSettings.QuickestStep.ToString(CultureInfo.InvariantCulture)} to {FocusSettings.SlowestStep.ToString(CultureInfo.InvariantCulture)}, not '{v}'");
                s.Extra[Key] = v;
            });

    /// <summary>The settings the command line asked for; what it leaves out is as the grown-ups' corner keeps it.</summary>
    public static FocusSettings SettingsOf(HostSettings settings)
    {
        var f = new FocusSettings();
        if (settings.Extra.TryGetValue(Key, out var v))
        {
            f.OneSwitch = true;
            if (v.Length > 0) f.StepSeconds = float.Parse(v, CultureInfo.InvariantCulture);
        }
        return f;
    }

    public void Attach(Runtime runtime, HostSettings settings)
    {
        var f = SettingsOf(settings);
        var focus = FocusPlay.Install(runtime, f);
        if (focus.OneSwitch) runtime.Log.Info(string.Create(CultureInfo.InvariantCulture, $"one-switch play: the ring steps every {focus.StepSeconds} s"));
    }
}
