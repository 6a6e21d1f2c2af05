using HouseCrew.Engine;

namespace HouseCrew.AdNetworks;

/// <summary>Network A's banner anchors (stored as numbers in scene data).</summary>
public enum OrvaneAdPosition { Top = 0, Bottom = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5, Center = 6 }

/// <summary>A banner size in dp; the smart size takes the full screen width and a height by screen height.</summary>
public readonly record struct OrvaneAdSize(int Width, int Height, bool FullWidth = false)
{
    public static readonly OrvaneAdSize Banner = new(320, 50);
    public static readonly OrvaneAdSize MediumRectangle = new(300, 250);
    public static readonly OrvaneAdSize SmartBanner = new(0, 0, true);

    /// <summary>The smart banner's height for a screen this many dp high.</summary>
    public static int SmartHeight(float screenHeightDp) => screenHeightDp <= 400 ? 32 : screenHeightDp <= 720 ? 50 : 90;
}

/// <summary>What an ad object is doing (the ad inspector lists these).</summary>
public enum AdState { Idle, Loading, Loaded, Failed, Showing, Shown, Destroyed }

public enum OrvaneAppState { Foreground, Background }

/// <summary>An ad request; the game sends empty ones.</summary>
public sealed class OrvaneAdRequest
{
    public List<string> Keywords { get; } = new();
}

public sealed class OrvaneRequestConfiguration
{
    public List<string> TestDeviceIds { get; set; } = new();
    /// <summary>Every request comes from an app for children: only non-personalised ads are served.</summary>
    public bool TagForChildDirectedTreatment { get; set; }
}

/// <summary>A load, show or inspector error; its text form is what the game logs.</summary>
public sealed class OrvaneAdError(int code, string message)
{
    public const int InternalError = 0, InvalidRequest = 1, NetworkError = 2, NoFill = 3, NotReady = 4, AlreadyShowing = 5;
    public int Code { get; } = code;
    public string Message { get; } = message;
    public override string ToString() => $"{Message} (code {Code})";
}

public sealed class OrvaneInitStatus(IReadOnlyDictionary<string, string> adapters)
{
    /// <summary>Adapter name to its state.</summary>
    public IReadOnlyDictionary<string, string> Adapters { get; } = adapters;
}

public readonly record struct OrvaneReward(string Type, double Amount);

/// <summary>An ad object of network A.</summary>
public abstract class OrvaneAd
{
    internal readonly OrvaneSdk Sdk;

    private protected OrvaneAd(OrvaneSdk sdk, string unitId, AdFormats format)
    {
        Sdk = sdk;
        UnitId = unitId ?? "";
        Format = format;
        IsTestAd = sdk.IsTestRequest(UnitId);
    }

    public string UnitId { get; }
    public AdFormats Format { get; }
    public AdState State { get; internal set; } = AdState.Idle;
    /// <summary>The text of the last load error, for the inspector.</summary>
    public string? LastError { get; internal set; }
    /// <summary>Served from a test unit or to a test device: drawn with a "Test Ad" label.</summary>
    public bool IsTestAd { get; }
    /// <summary>The request that filled it was tagged as coming from an app for children.</summary>
    public bool ChildDirected { get; internal set; }
    /// <summary>Chosen without the user's data (a child-directed request, or no consent to personalise).</summary>
    public bool NonPersonalized { get; internal set; }
    internal Creative Creative { get; set; } = Creative.All[0];
}

/// <summary>Interstitial, rewarded and app-open ads: loaded once, shown once, then closed.</summary>
public abstract class OrvaneFullScreenAd : OrvaneAd
{
    internal bool Ready;
    FullScreenAdView? _view;

    private protected OrvaneFullScreenAd(OrvaneSdk sdk, string unitId, AdFormats format) : base(sdk, unitId, format) { }

    public event Action? FullScreenContentOpened;
    public event Action? FullScreenContentClosed;
    public event Action<OrvaneAdError>? FullScreenContentFailed;
    public event Action? AdClicked;
    public event Action? AdImpressionRecorded;

    /// <summary>Loaded, not shown yet, not destroyed, and ready.</summary>
    public bool CanShowAd() => State == AdState.Loaded && Ready;

    public void Destroy()
    {
        if (_view != null) Sdk.Platform.Overlay.Dismiss(_view);
        _view = null;
        State = AdState.Destroyed;
    }

    private protected void ShowCore(Action<OrvaneReward>? onReward)
    {
        if (Sdk.Settings.Throws(Format))
            throw new InvalidOperationException($"Orvane could not present the {FormatName} (simulated fault)");
        if (!CanShowAd())
        {
            Raise(FullScreenContentFailed, new OrvaneAdError(OrvaneAdError.NotReady, "The ad is not ready to be shown."));
            return;
        }
        var overlay = Sdk.Platform.Overlay;
        if (overlay.FullScreen != null)
        {
            Raise(FullScreenContentFailed, new OrvaneAdError(OrvaneAdError.AlreadyShowing, "Another full-screen ad is showing."));
            return;
        }
        State = AdState.Showing;
        _view = new FullScreenAdView("Orvane", Format, Creative, IsTestAd,
            Format == AdFormats.Rewarded ? Sdk.Platform.Settings.RewardSeconds : 0)
        {
            ChildDirected = ChildDirected,
            NonPersonalized = NonPersonalized,
            OnEarned = () => { if (onReward != null) Sdk.Raise(() => onReward(new OrvaneReward("reward", 1))); },
            OnClicked = () => Sdk.Raise(() => AdClicked?.Invoke()),
            OnClosed = _ =>
            {
                _view = null;
                if (State == AdState.Showing) State = AdState.Shown;
                Sdk.Raise(() => FullScreenContentClosed?.Invoke());
            },
        };
        overlay.Present(_view);
        Sdk.Raise(() =>
        {
            FullScreenContentOpened?.Invoke();
            AdImpressionRecorded?.Invoke();
        });
    }

    void Raise(Action<OrvaneAdError>? handler, OrvaneAdError error) => Sdk.Raise(() => handler?.Invoke(error));

    string FormatName => Format switch
    {
        AdFormats.Rewarded => "rewarded ad",
        AdFormats.AppOpen => "app open ad",
        _ => "interstitial ad",
    };
}

public sealed class OrvaneInterstitialAd : OrvaneFullScreenAd
{
    internal OrvaneInterstitialAd(OrvaneSdk sdk, string unitId) : base(sdk, unitId, AdFormats.Interstitial) { }
    public void Show() => ShowCore(null);
}

public sealed class OrvaneRewardedAd : OrvaneFullScreenAd
{
    internal OrvaneRewardedAd(OrvaneSdk sdk, string unitId) : base(sdk, unitId, AdFormats.Rewarded) { }

    /// <summary>Shows the ad; the callback runs when the player has watched long enough to earn the reward.</summary>
    public void Show(Action<OrvaneReward> onUserEarnedReward) => ShowCore(onUserEarnedReward);
}

public sealed class OrvaneAppOpenAd : OrvaneFullScreenAd
{
    internal OrvaneAppOpenAd(OrvaneSdk sdk, string unitId, ScreenOrientation orientation) : base(sdk, unitId, AdFormats.AppOpen) =>
        Orientation = orientation;

    public ScreenOrientation Orientation { get; }
    public void Show() => ShowCore(null);
}

/// <summary>A banner view: shown as soon as it has loaded, until hidden or destroyed.</summary>
public sealed class OrvaneBannerView : OrvaneAd
{
    int _loadSeq;

    internal OrvaneBannerView(OrvaneSdk sdk, string unitId, OrvaneAdSize size, OrvaneAdPosition position)
        : base(sdk, unitId, size == OrvaneAdSize.MediumRectangle ? AdFormats.BigBanner : AdFormats.Banner)
    {
        Size = size;
        Position = position;
    }

    public OrvaneAdSize Size { get; }
    public OrvaneAdPosition Position { get; }
    public bool Hidden { get; private set; }
    /// <summary>On screen now: loaded, not hidden, not destroyed.</summary>
    public bool Displayed => State == AdState.Loaded && !Hidden;

    public event Action? BannerAdLoaded;
    public event Action<OrvaneAdError>? BannerAdLoadFailed;
    public event Action? AdClicked;

    public void LoadAd(OrvaneAdRequest request)
    {
        if (State == AdState.Destroyed) return;
        State = AdState.Loading;
        int seq = ++_loadSeq;
        var refusal = Sdk.Refusal();
        Sdk.StampRequest(this);
        Sdk.AfterLatency(() =>
        {
            if (seq != _loadSeq || State == AdState.Destroyed) return;
            var error = refusal ?? Sdk.LoadError(Format, UnitId);
            if (error != null)
            {
                State = AdState.Failed;
                LastError = error.ToString();
                Sdk.Raise(() => BannerAdLoadFailed?.Invoke(error));
                return;
            }
            Creative = Sdk.Platform.Overlay.NextCreative();
            State = AdState.Loaded;
            Sdk.Raise(() => BannerAdLoaded?.Invoke());
        });
    }

    public void Show() => Hidden = false;
    public void Hide() => Hidden = true;

    public void Destroy() => State = AdState.Destroyed;

    internal void Clicked() => Sdk.Raise(() => AdClicked?.Invoke());
}
