using System.Runtime.CompilerServices;
using HouseCrew.Engine;

namespace HouseCrew.AdNetworks;

/// <summary>
/// The two simulated ad networks of one runtime, as a device would have them: network A (Orvane)
/// and network B (Brisk), their overlay above the game, and the frame hook that brings their
/// completions back to the game thread. A host installs them before the first scene loads.
/// </summary>
public sealed class AdPlatform
{
    static readonly ConditionalWeakTable<Runtime, AdPlatform> Installed = new();
    static readonly object Gate = new();
    static readonly List<BriskMetaData> PendingMetaData = new();

    /// <summary>The networks installed last: the process's networks, as a device has one set (the static ad facade reaches them here).</summary>
    public static AdPlatform? Current { get; private set; }

    readonly GameThreadQueue _executor = new();
    readonly IAdScheduler _orvaneClock, _briskClock;
    // made once: a lambda per pump would allocate every frame
    readonly Action<Exception> _orvaneFault, _briskFault, _adsFault;
    bool _attached;

    public Runtime Runtime { get; }
    public AdNetworkSettings Settings { get; }
    public OrvaneSdk Orvane { get; }
    public BriskSdk Brisk { get; }
    public AdOverlay Overlay { get; }
    /// <summary>Events bound for the game thread, delivered at the next frame start.</summary>
    internal GameThreadQueue Events { get; } = new();
    /// <summary>The runtime's real time at the last frame start (what countdowns and auto-close use).</summary>
    public float Now { get; private set; }

    AdPlatform(Runtime runtime, AdNetworkSettings settings, AdClock hostClock)
    {
        Runtime = runtime;
        Settings = settings;
        _orvaneClock = MakeClock(settings.Orvane.Clock ?? hostClock);
        _briskClock = MakeClock(settings.Brisk.Clock ?? hostClock);
        Now = runtime.Time.RealTime;
        _orvaneFault = e => Fault("Orvane", e);
        _briskFault = e => Fault("Brisk", e);
        _adsFault = e => Fault("ads", e);
        Overlay = new AdOverlay(this);
        Orvane = new OrvaneSdk(this, settings.Orvane, _orvaneClock);
        Brisk = new BriskSdk(this, settings.Brisk, _briskClock);
    }

    IAdScheduler MakeClock(AdClock c) => c == AdClock.Threads ? new ThreadedAdScheduler() : new FrameAdScheduler(() => Runtime.Time.RealTime);

    /// <summary>
    /// Installs the networks on a runtime: the frame hook, the overlay and its pointer interceptor.
    /// Latencies use real threads or frame-counted time as the settings say, else <paramref name="hostClock"/>.
    /// </summary>
    public static AdPlatform Install(Runtime runtime, AdNetworkSettings? settings = null, AdClock hostClock = AdClock.Frames)
    {
        ScriptRegistry.Register(typeof(AdPlatform).Assembly);
        var p = new AdPlatform(runtime, settings ?? new AdNetworkSettings(), hostClock);
        lock (Gate)
        {
            if (Installed.TryGetValue(runtime, out var old)) old.Detach();
            Installed.AddOrUpdate(runtime, p);
            Current = p;
            foreach (var md in PendingMetaData) p.Brisk.SetMetaData(md);
            PendingMetaData.Clear();
        }
        p.Attach();
        if (p.Settings.Offline)
        {
            if (runtime.Platform is RecordingPlatform rp) rp.Reachability = NetworkReachability.NotReachable;
            else if (runtime.Platform.Reachability != NetworkReachability.NotReachable)
                runtime.Log.Error("ads: offline was asked for, but the host's platform reports a connection (wrap it with AdPlatform.PlatformFor)");
        }
        return p;
    }

    /// <summary>The networks of this runtime; a runtime whose host installed none gets the defaults, with frame-counted latencies.</summary>
    public static AdPlatform Of(Runtime runtime)
    {
        lock (Gate)
            if (Installed.TryGetValue(runtime, out var p)) return p;
        return Install(runtime);
    }

    /// <summary>A platform that reports no connection when the settings ask for an offline run.</summary>
    public static IPlatform PlatformFor(IPlatform inner, AdNetworkSettings settings) =>
        settings.Offline ? new OfflinePlatform(inner) : inner;

    /// <summary>Hands network B its consent metadata; before any networks exist it waits for the first install.</summary>
    public static void HandToBrisk(BriskMetaData metaData)
    {
        lock (Gate)
        {
            if (Current != null) Current.Brisk.SetMetaData(metaData);
            else PendingMetaData.Add(metaData);
        }
    }

    /// <summary>Tests start from a process with no networks.</summary>
    public static void ResetProcess()
    {
        lock (Gate)
        {
            Current?.Detach();
            Current = null;
            PendingMetaData.Clear();
        }
    }

    void Attach()
    {
        if (_attached) return;
        _attached = true;
        Runtime.FrameStarting += OnFrameStarting;
        Runtime.Overlays.Add(Overlay);
        Runtime.Input.Interceptors.Add(Overlay);
    }

    /// <summary>Takes the networks off their runtime (no more deliveries, nothing drawn).</summary>
    public void Detach()
    {
        if (!_attached) return;
        _attached = false;
        Runtime.FrameStarting -= OnFrameStarting;
        Runtime.Overlays.Remove(Overlay);
        Runtime.Input.Interceptors.Remove(Overlay);
        Overlay.Detached();
    }

    /// <summary>Work for the game thread at the next update (network A's executor).</summary>
    internal void RunOnNextUpdate(Action work) => _executor.Post(work);

    void OnFrameStarting(Runtime rt)
    {
        Now = rt.Time.RealTime;
        // executor work posted during the last frame, then completions that are due, then the events they raised
        _executor.RunPosted(_orvaneFault);
        _orvaneClock.Pump(Now, _orvaneFault);
        _briskClock.Pump(Now, _briskFault);
        Events.RunAll(_adsFault);
        Overlay.Tick(Now);
        Events.RunAll(_adsFault);
    }

    /// <summary>A callback of the game that threw: logged, the networks and the frame go on.</summary>
    internal void Fault(string network, Exception e)
    {
        while (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        Runtime.Log.Error($"{network}: an ad callback failed: {e.Message}");
    }

    internal bool DeviceOnline => !Settings.Offline && Runtime.Platform.Reachability != NetworkReachability.NotReachable;

    sealed class OfflinePlatform(IPlatform inner) : IPlatform
    {
        public void OpenUrl(string url) => inner.OpenUrl(url);
        public void Quit() => inner.Quit();
        public NetworkReachability Reachability => NetworkReachability.NotReachable;
        public ScreenOrientation Orientation { get => inner.Orientation; set => inner.Orientation = value; }
        public string ApplicationIdentifier => inner.ApplicationIdentifier;
        public string UserDataPath => inner.UserDataPath;
        public string Version => inner.Version;
    }
}
