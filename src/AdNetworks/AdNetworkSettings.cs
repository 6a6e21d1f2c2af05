using System.Globalization;

namespace HouseCrew.AdNetworks;

/// <summary>Ad formats, as a set, for the behaviour switches.</summary>
[Flags]
public enum AdFormats
{
    None = 0,
    Banner = 1,
    /// <summary>The medium rectangle (300x250).</summary>
    BigBanner = 2,
    Interstitial = 4,
    Rewarded = 8,
    AppOpen = 16,
    All = Banner | BigBanner | Interstitial | Rewarded | AppOpen,
}

/// <summary>How one simulated network behaves.</summary>
public class NetworkSettings
{
    /// <summary>Seconds each start-up, load and form download takes.</summary>
    public float Latency = 0.5f;
    /// <summary>Worker threads or frame-counted time; none: whatever the host installs with.</summary>
    public AdClock? Clock;
    /// <summary>The first N initializations fail.</summary>
    public int InitFailures;
    /// <summary>Loads of these formats fail with "no fill".</summary>
    public AdFormats NoFill;
    /// <summary>Loads of these formats succeed, but the ad never becomes ready to show.</summary>
    public AdFormats NotReady;
    /// <summary>Showing these formats throws.</summary>
    public AdFormats ShowThrows;

    internal bool Fills(AdFormats f) => (NoFill & f) == 0;
    internal bool Ready(AdFormats f) => (NotReady & f) == 0;
    internal bool Throws(AdFormats f) => (ShowThrows & f) != 0;
}

/// <summary>Network A: its consent region and consent store on top of the common switches.</summary>
public sealed class OrvaneSettings : NetworkSettings
{
    /// <summary>The simulated region asks for consent (the consent form is shown).</summary>
    public bool ConsentRequired;
    /// <summary>The consent form cannot be loaded (the consent step ends with an error).</summary>
    public bool ConsentFormFails;
    /// <summary>Forget the answer remembered from earlier runs.</summary>
    public bool ForgetConsent;
    /// <summary>This device's id, compared with the test device ids of the request configuration.</summary>
    public string DeviceId = "housecrew-desktop";
}

/// <summary>Network B's switches.</summary>
public sealed class BriskSettings : NetworkSettings { }

/// <summary>
/// Everything the simulated networks can be told for a run or a test. Defaults: online, every request
/// filled after 0.5 s, a region that does not ask for consent, ads wait for the player to close them.
/// </summary>
public sealed class AdNetworkSettings
{
    /// <summary>The device has no internet: loads and start-ups that need it fail, reachability says none.</summary>
    public bool Offline;
    /// <summary>When above 0, a simulated player closes full-screen ads and answers forms after this many seconds.</summary>
    public float AutoClose;
    /// <summary>Length of a rewarded ad's countdown before the reward is earned.</summary>
    public float RewardSeconds = 5f;
    public OrvaneSettings Orvane { get; } = new();
    public BriskSettings Brisk { get; } = new();

    /// <summary>Sets the clock of both networks.</summary>
    public AdClock? Clock { set { Orvane.Clock = value; Brisk.Clock = value; } }

    public static AdNetworkSettings Parse(string? options)
    {
        var s = new AdNetworkSettings();
        s.Apply(options);
        return s;
    }

    /// <summary>The desktop's --help for --ads: a summary line, then one line per item.</summary>
    public static readonly string[] HelpLines =
    {
        "simulated ad networks: a comma-separated list (repeatable); a key may start with 'orvane.' or 'brisk.'",
        "  offline               the device has no internet connection",
        "  consent=required      the region asks for consent: the consent form is shown (default notrequired)",
        "  consenterror          the consent form cannot be loaded",
        "  forgetconsent         forget the consent answer remembered from earlier runs",
        "  latency=S             seconds each start-up and load takes (default 0.5)",
        "  initfail=N            the first N start-ups fail",
        "  nofill=F+F            loads of these formats fail: banner, bigbanner, interstitial, rewarded, appopen, all",
        "  notready=F+F          these formats load but never become ready to show",
        "  showthrows=F+F        showing these formats throws",
        "  autoclose=S           a simulated player closes full-screen ads and accepts forms after S seconds (S > 0)",
        "  reward=S              rewarded countdown in seconds (default 5)",
        "  clock=threads|frames  worker threads, or latencies counted in frames (deterministic)",
        "  device=ID             this device's id (one in the test device list gets test ads)",
        "  e.g. --ads consent=required   --ads orvane.nofill=interstitial,brisk.initfail=2",
    };

    /// <summary>Adds the options of one list to these settings; a bad item throws a FormatException naming it.</summary>
    public void Apply(string? options)
    {
        if (string.IsNullOrWhiteSpace(options)) return;
        foreach (var raw in options.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = raw.IndexOf('=');
            string key = (eq < 0 ? raw : raw[..eq]).Trim().ToLowerInvariant();
            string? value = eq < 0 ? null : raw[(eq + 1)..].Trim();
            NetworkSettings[] nets = { Orvane, Brisk };
            if (key.StartsWith("orvane.", StringComparison.Ordinal)) { nets = new NetworkSettings[] { Orvane }; key = key[7..]; }
            else if (key.StartsWith("brisk.", StringComparison.Ordinal)) { nets = new NetworkSettings[] { Brisk }; key = key[6..]; }
            bool scoped = nets.Length == 1;
            switch (key)
            {
                case "offline": Global(scoped, raw); Flag(value, raw); Offline = true; break;
                case "autoclose":
                    Global(scoped, raw);
                    AutoClose = Seconds(value, raw);
                    // 0 would be a player who never closes anything: a run waiting for good
                    if (AutoClose <= 0) throw Bad(raw, "needs seconds above 0, e.g. 2");
                    break;
                case "reward": Global(scoped, raw); RewardSeconds = Seconds(value, raw); break;
                case "consent":
                    OrvaneOnly(nets, raw);
                    Orvane.ConsentRequired = value?.ToLowerInvariant() switch
                    {
                        "required" => true,
                        "notrequired" or "not-required" => false,
                        _ => throw Bad(raw, "use consent=required or consent=notrequired"),
                    };
                    break;
                case "consenterror": OrvaneOnly(nets, raw); Flag(value, raw); Orvane.ConsentFormFails = true; break;
                case "forgetconsent": OrvaneOnly(nets, raw); Flag(value, raw); Orvane.ForgetConsent = true; break;
                case "device": OrvaneOnly(nets, raw); Orvane.DeviceId = value ?? throw Bad(raw, "needs an id"); break;
                case "latency": { var v = Seconds(value, raw); foreach (var n in nets) n.Latency = v; break; }
                case "initfail": { var v = Count(value, raw); foreach (var n in nets) n.InitFailures = v; break; }
                case "nofill": { var f = Formats(value, raw); foreach (var n in nets) n.NoFill |= f; break; }
                case "notready": { var f = Formats(value, raw); foreach (var n in nets) n.NotReady |= f; break; }
                case "showthrows": { var f = Formats(value, raw); foreach (var n in nets) n.ShowThrows |= f; break; }
                case "clock":
                {
                    AdClock c = value?.ToLowerInvariant() switch
                    {
                        "threads" => AdClock.Threads,
                        "frames" => AdClock.Frames,
                        _ => throw Bad(raw, "use clock=threads or clock=frames"),
                    };
                    foreach (var n in nets) n.Clock = c;
                    break;
                }
                default: throw Bad(raw, "unknown option");
            }
        }
    }

    static FormatException Bad(string item, string why) => new($"--ads '{item}': {why}");

    static void Global(bool scoped, string raw)
    {
        if (scoped) throw Bad(raw, "applies to both networks; leave out the network name");
    }

    static void OrvaneOnly(NetworkSettings[] nets, string raw)
    {
        if (nets.Length == 1 && nets[0] is not OrvaneSettings) throw Bad(raw, "only network orvane has a consent module");
    }

    static void Flag(string? value, string raw)
    {
        if (value != null) throw Bad(raw, "takes no value");
    }

    static float Seconds(string? value, string raw)
    {
        if (value == null || !float.TryParse(value.TrimEnd('s'), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v < 0 || float.IsNaN(v) || v > 3600)
            throw Bad(raw, "needs seconds, e.g. 0.5");
        return v;
    }

    static int Count(string? value, string raw)
    {
        if (value == null || !int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v > 1_000_000)
            throw Bad(raw, "needs a whole number");
        return v;
    }

    static AdFormats Formats(string? value, string raw)
    {
        if (string.IsNullOrEmpty(value)) throw Bad(raw, "needs formats, e.g. interstitial+appopen");
        var f = AdFormats.None;
        foreach (var part in value.Split('+', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            f |= part.ToLowerInvariant() switch
            {
                "banner" => AdFormats.Banner,
                "bigbanner" or "mrec" => AdFormats.BigBanner,
                "interstitial" => AdFormats.Interstitial,
                "rewarded" => AdFormats.Rewarded,
                "appopen" => AdFormats.AppOpen,
                "all" => AdFormats.All,
                _ => throw Bad(raw, $"unknown format '{part}' (banner, bigbanner, interstitial, rewarded, appopen, all)"),
            };
        return f;
    }
}
