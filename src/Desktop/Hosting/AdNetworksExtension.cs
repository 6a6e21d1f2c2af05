using HouseCrew.AdNetworks;
using HouseCrew.Engine;
using HouseCrew.Game;

namespace HouseCrew.Desktop;

/// <summary>
/// The simulated ad networks: the --ads option, then the networks on the runtime before the first
/// scene (real worker threads in the window, frame-counted latencies headless).
/// </summary>
public sealed class AdNetworksExtension : IHostExtension
{
    const string Key = "ads";

    public void AddOptions(HostOptions options)
    {
        var lines = AdNetworkSettings.HelpLines;
        var help = lines[0] + string.Concat(lines.Skip(1).Select(l => "\n        " + l));
        options.Add(Key, "LIST", help, (s, v) =>
        {
            var all = s.Extra.TryGetValue(Key, out var before) ? before + "," + v : v;
            // a bad list stops the run before anything starts
            try { AdNetworkSettings.Parse(all); }
            catch (FormatException e) { throw new UsageException(e.Message); }
            s.Extra[Key] = all;
        });
    }

    public void Attach(Runtime runtime, HostSettings settings)
    {
        var ads = AdNetworkSettings.Parse(settings.Extra.GetValueOrDefault(Key));
        AdPlatform.Install(runtime, ads, settings.Headless ? AdClock.Frames : AdClock.Threads);
        PlimAdHandler.RunOnStart();
    }
}
