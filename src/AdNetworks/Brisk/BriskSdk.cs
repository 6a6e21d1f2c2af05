/*
 * Simulates an ad network whose start-up, loads and shows are answered through listeners.
 * Initialize and Load wait out the latency on the network's scheduler and decide the outcome only
 * when that wait ends; Show decides at once. Every listener call is posted to the platform's event
 * queue, which is drained at a frame start. BriskSdk keeps one BriskPlacement per id, and its
 * state ties the calls together: Show works only after Initialize has succeeded and a load of that
 * placement has completed.
 */
namespace HouseCrew.AdNetworks;

public enum BriskInitializationError { Unknown, InternalError, InvalidArgument }
public enum BriskLoadError { Unknown, InitializeFailed, InternalError, InvalidArgument, NoFill, Timeout }
public enum BriskShowError { NotInitialized, NotReady, VideoPlayerError, InvalidArgument, NoConnection, AlreadyShowing, InternalError }
public enum BriskShowCompletionState { Completed, Skipped, Unknown }

public interface IBriskInitializationListener
{
    void OnBriskInitializationComplete();
    void OnBriskInitializationFailed(BriskInitializationError error, string message);
}

/// <summary>
/// Each Load is answered by exactly one of these two, once the latency has passed.
/// </summary>
public interface IBriskLoadListener
{
    void OnBriskAdLoaded(string placementId);
    void OnBriskFailedToLoad(string placementId, BriskLoadError error, string message);
}

/// <summary>
/// A show that is refused gets OnBriskShowFailure alone; one that is presented gets a start, and a
/// completion when its view closes.
/// </summary>
public interface IBriskShowListener
{
    void OnBriskShowFailure(string placementId, BriskShowError error, string message);
    void OnBriskShowStart(string placementId);
    void OnBriskShowClick(string placementId);
    void OnBriskShowComplete(string placementId, BriskShowCompletionState showCompletionState);
}

/// <summary>Network B metadata: a category of key-value entries (the game sends "gdpr" / "consent").</summary>
public sealed class BriskMetaData(string category)
{
    readonly Dictionary<string, object?> _values = new(StringComparer.Ordinal);
    public string Category { get; } = category;
    public void Set(string key, object? value) => _values[key] = value;
    /// <summary>
    /// Null means either a missing key or a stored null, so readers test for an exact true or
    /// false.
    /// </summary>
    public object? Get(string key) => _values.TryGetValue(key, out var v) ? v : null;
    public IReadOnlyDictionary<string, object?> Values => _values;
}

/// <summary>A placement's state, for the ad inspector and tests.</summary>
public sealed class BriskPlacement(string id)
{
    public string Id { get; } = id;
    public AdState State { get; internal set; } = AdState.Idle;
    /// <summary>Placements named like "Rewarded..." are rewarded videos; the others interstitials.</summary>
    public AdFormats Format => Id.Contains("rewarded", StringComparison.OrdinalIgnoreCase) ? AdFormats.Rewarded : AdFormats.Interstitial;
    /// <summary>
    /// Kept apart from State: under the "not ready" switch a load still ends as Loaded, but with
    /// this false, and Show then answers NotReady.
    /// </summary>
    internal bool Ready;
    internal Creative Creative = Creative.All[0];
    /// <summary>What its last load carried: the child-directed tag, and so whether it may be personalised.</summary>
    public bool ChildDirected { get; internal set; }
    /// <summary>
    /// Decided when Load is called, from the child-directed tag or a gdpr consent of false.
    /// </summary>
    public bool NonPersonalized { get; internal set; }
}

/// <summary>
/// Network B, simulated: initialization with a game id, interstitial and rewarded placements loaded
/// and shown by id, and metadata handed over before start. All listener callbacks arrive on the
/// game thread.
/// </summary>
public sealed class BriskSdk
{
    /// <summary>Metadata that marks every request as coming from an app for children: category, key, value true.</summary>
    public const string PrivacyCategory = "privacy", ChildDirectedKey = "childDirected";

    readonly AdPlatform _platform;
    readonly BriskSettings _settings;
    readonly IAdScheduler _clock;
    readonly Dictionary<string, BriskMetaData> _metaData = new(StringComparer.Ordinal);
    readonly Dictionary<string, BriskPlacement> _placements = new(StringComparer.Ordinal);
    /// <summary>
    /// Copied from the settings once, at construction; latency and fill switches are read again on
    /// each request.
    /// </summary>
    int _failuresLeft;

    internal BriskSdk(AdPlatform platform, BriskSettings settings, IAdScheduler clock)
    {
        _platform = platform;
        _settings = settings;
        _clock = clock;
        _failuresLeft = settings.InitFailures;
    }

    /// <summary>
    /// Nothing sets this back, so a later start-up that fails leaves the network initialized.
    /// </summary>
    public bool IsInitialized { get; private set; }
    public bool TestMode { get; private set; }
    public string? GameId { get; private set; }
    public int InitializeCalls { get; private set; }
    public IReadOnlyDictionary<string, BriskPlacement> Placements => _placements;

    /// <summary>
    /// Merges entry by entry into the network's own object for that category: a repeated key is
    /// overwritten, and keys absent from the new metadata keep their earlier values.
    /// </summary>
    public void SetMetaData(BriskMetaData metaData)
    {
        if (!_metaData.TryGetValue(metaData.Category, out var into)) _metaData[metaData.Category] = into = new BriskMetaData(metaData.Category);
        foreach (var (k, v) in metaData.Values) into.Set(k, v);
        if (IsInitialized) _platform.Runtime.Log.Info($"Brisk: metadata '{metaData.Category}' arrived after initialization; it applies to the next requests");
    }

    /// <summary>Requests are tagged as coming from an app for children: only non-personalised ads are served.</summary>
    public bool ChildDirected => MetaData(PrivacyCategory, ChildDirectedKey) is true;

    /// <summary>A metadata entry handed over so far, or null.</summary>
    public object? MetaData(string category, string key) => _metaData.TryGetValue(category, out var md) ? md.Get(key) : null;

    /// <summary>
    /// The game id and test mode are stored immediately, even when the start-up later fails. A null
    /// listener is accepted.
    /// </summary>
    public void Initialize(string gameId, bool testMode, IBriskInitializationListener? listener)
    {
        InitializeCalls++;
        GameId = gameId;
        TestMode = testMode;
        _clock.After(_settings.Latency, () =>
        {
            if (string.IsNullOrWhiteSpace(gameId))
                Post(() => listener?.OnBriskInitializationFailed(BriskInitializationError.InvalidArgument, "The game id is empty."));
            else if (!_platform.DeviceOnline)
                Post(() => listener?.OnBriskInitializationFailed(BriskInitializationError.InternalError, "No internet connection."));
            else if (_failuresLeft > 0)
            {
                // Only attempts with a game id and a connection use up a failure. With
                // InitFailures at 2, two such attempts fail and the third succeeds.
                _failuresLeft--;
                Post(() => listener?.OnBriskInitializationFailed(BriskInitializationError.InternalError, "Initialization failed."));
            }
            else
            {
                IsInitialized = true;
                Post(() => listener?.OnBriskInitializationComplete());
            }
        });
    }

    public void Load(string placementId, IBriskLoadListener? listener)
    {
        placementId ??= "";
        var p = Placement(placementId);
        // An ad on screen keeps its state. Any other placement drops to Loading, so even a loaded
        // ad cannot be shown until the reload finishes.
        if (p.State != AdState.Showing) p.State = AdState.Loading;
        // Captured now, so metadata arriving during the wait affects only later loads. Consent
        // that was never set is null, not false, and leaves the ad personalised.
        bool childDirected = ChildDirected, nonPersonalized = childDirected || MetaData("gdpr", "consent") is false;
        _clock.After(_settings.Latency, () =>
        {
            // State is read again because it can change during the wait; an ad still on screen
            // keeps its creative and tags.
            if (p.State == AdState.Showing) { Post(() => listener?.OnBriskAdLoaded(placementId)); return; }
            if (!IsInitialized)
                Fail(BriskLoadError.InitializeFailed, "Brisk is not initialized.");
            else if (string.IsNullOrWhiteSpace(placementId))
                Fail(BriskLoadError.InvalidArgument, "The placement id is empty.");
            else if (!_platform.DeviceOnline)
                Fail(BriskLoadError.Timeout, "No internet connection.");
            else if (!_settings.Fills(p.Format))
                Fail(BriskLoadError.NoFill, $"No fill for placement {placementId}.");
            else
            {
                p.Creative = _platform.Overlay.NextCreative();
                p.Ready = _settings.Ready(p.Format);
                p.ChildDirected = childDirected;
                p.NonPersonalized = nonPersonalized;
                p.State = AdState.Loaded;
                Post(() => listener?.OnBriskAdLoaded(placementId));
            }
        });

        void Fail(BriskLoadError error, string message)
        {
            // Ready may keep an old value here, which does no harm because Show also requires
            // Loaded.
            p.State = AdState.Failed;
            Post(() => listener?.OnBriskFailedToLoad(placementId, error, message));
        }
    }

    /// <summary>
    /// Refusals leave the placement's state alone, so a loaded ad turned down for lack of
    /// connection, or because another is showing, can be shown later without reloading.
    /// </summary>
    public void Show(string placementId, IBriskShowListener? listener)
    {
        placementId ??= "";
        var p = Placement(placementId);
        // Thrown straight to the caller before any other check; the listener hears nothing.
        if (_settings.Throws(p.Format)) throw new InvalidOperationException($"Brisk could not show placement {placementId} (simulated fault)");
        if (!IsInitialized) { Failed(BriskShowError.NotInitialized, "Brisk is not initialized."); return; }
        if (!_platform.DeviceOnline) { Failed(BriskShowError.NoConnection, "No internet connection."); return; }
        // An empty id ends here too, since its load can never reach Loaded.
        if (p.State != AdState.Loaded || !p.Ready) { Failed(BriskShowError.NotReady, $"Placement {placementId} is not ready."); return; }
        if (_platform.Overlay.FullScreen != null) { Failed(BriskShowError.AlreadyShowing, "Another ad is showing."); return; }
        p.State = AdState.Showing;
        var view = new FullScreenAdView("Brisk", p.Format, p.Creative, TestMode,
            p.Format == AdFormats.Rewarded ? _platform.Settings.RewardSeconds : 0)
        {
            ChildDirected = p.ChildDirected,
            NonPersonalized = p.NonPersonalized,
            OnClicked = () => Post(() => listener?.OnBriskShowClick(placementId)),
            OnClosed = skipped =>
            {
                // a shown placement must be loaded again before its next show
                if (p.State == AdState.Showing) p.State = AdState.Shown;
                var state = skipped ? BriskShowCompletionState.Skipped : BriskShowCompletionState.Completed;
                Post(() => listener?.OnBriskShowComplete(placementId, state));
            },
        };
        _platform.Overlay.Present(view);
        Post(() => listener?.OnBriskShowStart(placementId));

        void Failed(BriskShowError error, string message) => Post(() => listener?.OnBriskShowFailure(placementId, error, message));
    }

    /// <summary>
    /// Creates an Idle entry for an unknown id, so Placements also lists ids that were only passed
    /// to Show. Ids are case-sensitive.
    /// </summary>
    BriskPlacement Placement(string id)
    {
        if (!_placements.TryGetValue(id, out var p)) _placements[id] = p = new BriskPlacement(id);
        return p;
    }

    /// <summary>
    /// Queueing means a listener that throws is caught and logged by the queue's drain, without
    /// cutting short the SDK code that posted it.
    /// </summary>
    void Post(Action callback) => _platform.Events.Post(callback);
}
