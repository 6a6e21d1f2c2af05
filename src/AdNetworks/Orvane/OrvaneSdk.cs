using HouseCrew.Engine;

namespace HouseCrew.AdNetworks;

/// <summary>
/// Network A, simulated: start-up, banners, the medium rectangle, interstitial, rewarded and app-open
/// ads, the run-at-next-update executor, the app-state notifier, the ad inspector and the consent
/// module. Start-up and loads finish after the latency; their callbacks come on the game thread when
/// <see cref="RaiseAdEventsOnGameThread"/> is set, otherwise from a worker thread.
/// </summary>
public sealed class OrvaneSdk
{
    /// <summary>The network's published test units start with this.</summary>
    public const string TestUnitPrefix = "ca-app-pub-3940256099942544/";
    const int MaxTracked = 48;

    readonly IAdScheduler _clock;
    readonly List<OrvaneAd> _ads = new();
    int _failuresLeft;

    internal OrvaneSdk(AdPlatform platform, OrvaneSettings settings, IAdScheduler clock)
    {
        Platform = platform;
        Settings = settings;
        _clock = clock;
        _failuresLeft = settings.InitFailures;
        Consent = new OrvaneConsentInformation(this);
    }

    internal AdPlatform Platform { get; }
    internal OrvaneSettings Settings { get; }

    /// <summary>Only acts on another mobile platform; kept so the inspector can show it.</summary>
    public bool AppPauseOnBackground { get; set; }
    public bool RaiseAdEventsOnGameThread { get; set; }
    public OrvaneRequestConfiguration RequestConfiguration { get; private set; } = new();
    public bool IsInitialized { get; private set; }
    /// <summary>How many times start-up was asked for.</summary>
    public int InitializeCalls { get; private set; }
    public OrvaneConsentInformation Consent { get; }
    /// <summary>Ad objects and banner views made so far (destroyed ones drop out over time).</summary>
    public IReadOnlyList<OrvaneAd> Ads => _ads;

    public event Action<OrvaneAppState>? AppStateChanged;
    internal int AppStateListeners => AppStateChanged?.GetInvocationList().Length ?? 0;

    public void SetRequestConfiguration(OrvaneRequestConfiguration configuration) =>
        RequestConfiguration = new OrvaneRequestConfiguration
        {
            TestDeviceIds = new List<string>(configuration.TestDeviceIds),
            TagForChildDirectedTreatment = configuration.TagForChildDirectedTreatment,
        };

    /// <summary>Requests are tagged as coming from an app for children (the request configuration or the consent request said so).</summary>
    public bool ChildDirected => RequestConfiguration.TagForChildDirectedTreatment || Consent.ChildDirected;

    /// <summary>Why a load asked for now is refused, as a real network refuses it: not started, or no permission to request ads.</summary>
    internal OrvaneAdError? Refusal()
    {
        if (!IsInitialized) return new OrvaneAdError(OrvaneAdError.InternalError, "Orvane has not been started: initialize it before requesting ads.");
        if (!Consent.CanRequestAds()) return new OrvaneAdError(OrvaneAdError.InvalidRequest, "Ads may not be requested without consent.");
        return null;
    }

    /// <summary>What the request of this ad carried: the child-directed tag, and so whether it may be personalised.</summary>
    internal void StampRequest(OrvaneAd ad)
    {
        ad.ChildDirected = ChildDirected;
        ad.NonPersonalized = ad.ChildDirected || Consent.ConsentGiven == false;
    }

    internal bool IsTestRequest(string unitId) =>
        unitId.StartsWith(TestUnitPrefix, StringComparison.Ordinal) || RequestConfiguration.TestDeviceIds.Contains(Settings.DeviceId);

    /// <summary>Starts the network; the callback gets a status, or none when start-up failed.</summary>
    public void Initialize(Action<OrvaneInitStatus?> onComplete)
    {
        InitializeCalls++;
        AfterLatency(() =>
        {
            if (_failuresLeft > 0)
            {
                _failuresLeft--;
                Raise(() => onComplete(null));
                return;
            }
            IsInitialized = true;
            var adapters = new Dictionary<string, string>
            {
                ["Orvane"] = Platform.DeviceOnline ? "ready" : "ready (no connection: ads will not load)",
            };
            Raise(() => onComplete(new OrvaneInitStatus(adapters)));
        });
    }

    /// <summary>Runs work on the game thread at the next update.</summary>
    public void RunOnNextUpdate(Action work) => Platform.RunOnNextUpdate(work);

    /// <summary>The host tells the network that the app went to the background or came back.</summary>
    public void NotifyAppState(OrvaneAppState state) => Raise(() => AppStateChanged?.Invoke(state));

    public void LoadInterstitial(string unitId, OrvaneAdRequest request, Action<OrvaneInterstitialAd?, OrvaneAdError?> onLoaded) =>
        LoadFullScreen(new OrvaneInterstitialAd(this, unitId), onLoaded);

    public void LoadRewarded(string unitId, OrvaneAdRequest request, Action<OrvaneRewardedAd?, OrvaneAdError?> onLoaded) =>
        LoadFullScreen(new OrvaneRewardedAd(this, unitId), onLoaded);

    public void LoadAppOpen(string unitId, ScreenOrientation orientation, OrvaneAdRequest request, Action<OrvaneAppOpenAd?, OrvaneAdError?> onLoaded) =>
        LoadFullScreen(new OrvaneAppOpenAd(this, unitId, orientation), onLoaded);

    public OrvaneBannerView CreateBanner(string unitId, OrvaneAdSize size, OrvaneAdPosition position)
    {
        var view = new OrvaneBannerView(this, unitId, size, position);
        Track(view);
        return view;
    }

    /// <summary>Opens the ad inspector over the game; the callback gets an error when it cannot open.</summary>
    public void OpenAdInspector(Action<OrvaneAdError?> onOpened)
    {
        AfterLatency(() =>
        {
            if (!IsInitialized)
                Raise(() => onOpened(new OrvaneAdError(OrvaneAdError.InternalError, "The ad inspector needs the network to be started first.")));
            else if (!Platform.Overlay.ShowInspector())
                Raise(() => onOpened(new OrvaneAdError(OrvaneAdError.AlreadyShowing, "Another form is showing.")));
            else
                Raise(() => onOpened(null));
        });
    }

    void LoadFullScreen<T>(T ad, Action<T?, OrvaneAdError?> onLoaded) where T : OrvaneFullScreenAd
    {
        Track(ad);
        ad.State = AdState.Loading;
        var refusal = Refusal();
        StampRequest(ad);
        AfterLatency(() =>
        {
            if (ad.State == AdState.Destroyed) return;
            var error = refusal ?? LoadError(ad.Format, ad.UnitId);
            if (error != null)
            {
                ad.State = AdState.Failed;
                ad.LastError = error.ToString();
                Raise(() => onLoaded(null, error));
                return;
            }
            ad.Creative = Platform.Overlay.NextCreative();
            ad.Ready = Settings.Ready(ad.Format);
            ad.State = AdState.Loaded;
            Raise(() => onLoaded(ad, null));
        });
    }

    internal OrvaneAdError? LoadError(AdFormats format, string unitId)
    {
        if (string.IsNullOrWhiteSpace(unitId)) return new OrvaneAdError(OrvaneAdError.InvalidRequest, "Invalid request: the ad unit id is empty.");
        if (!Platform.DeviceOnline) return new OrvaneAdError(OrvaneAdError.NetworkError, "Network error: no internet connection.");
        if (!Settings.Fills(format)) return new OrvaneAdError(OrvaneAdError.NoFill, "No fill.");
        return null;
    }

    internal void AfterLatency(Action complete) => _clock.After(Settings.Latency, complete);

    /// <summary>Raises an ad event where the game asked for it: the game thread, else a worker thread.</summary>
    internal void Raise(Action callback)
    {
        if (RaiseAdEventsOnGameThread) Platform.Events.Post(callback);
        else _clock.RaiseOffThread(() =>
        {
            try { callback(); }
            catch (Exception e) { Platform.Fault("Orvane", e); }
        });
    }

    /// <summary>Consent callbacks always come on the game thread, as the consent module promises.</summary>
    internal void RaiseOnGameThread(Action callback) => Platform.Events.Post(callback);

    void Track(OrvaneAd ad)
    {
        if (_ads.Count >= MaxTracked) _ads.RemoveAll(static a => a.State is AdState.Destroyed or AdState.Failed or AdState.Shown);
        if (_ads.Count >= MaxTracked) _ads.RemoveAt(0);
        _ads.Add(ad);
    }
}
