/*
 * Runs the game's ads from permission to reload. Awake settles which copy lives; Start sets ids,
 * overlay hooks and request settings, then reaches InitializeOrvane at once, after the consent
 * step, or both. Its success callback queues the first loads, and each request method checks the
 * static _isInitialized and the consent state again before asking a network. Show methods use the
 * ad object a load callback stored, and the ad's close event loads the next one. Network B reports
 * back through the listener methods at the end, and both networks' rewarded results meet in
 * AnswerReward.
 */
using System.Collections;
using HouseCrew.AdNetworks;
using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>Size of banners 1 and 2 as the scene sets it.</summary>
public enum AdSizes { Banner = 0, SmartBanner = 1 }

/// <summary>
/// The one object that talks to the two ad networks: runs network A's consent step, starts both
/// networks (retrying network A's start-up), preloads every format, shows ads when the facade asks,
/// reloads them after they are shown, and falls back to network B's interstitial. It survives scene
/// loads; a later copy destroys itself. Once network A has started (or at once when offline) it tells
/// the open-ad scene's Loading script to go on.
/// </summary>
public sealed class AdCalls : Script, IBriskInitializationListener, IBriskLoadListener, IBriskShowListener
{
    const string TestInterstitial = "ca-app-pub-3940256099942544/1033173712";
    const string TestBanner = "ca-app-pub-3940256099942544/6300978111";
    const string TestRewarded = "ca-app-pub-3940256099942544/5224354917";
    const string TestAppOpen = "ca-app-pub-3940256099942544/9257395921";

    /// <summary>
    /// A static constructor runs before the first instance is made or a static member is used, so
    /// the ad assembly is registered before this class does any work.
    /// </summary>
    static AdCalls() => ScriptRegistry.Register(typeof(AdPlatform).Assembly);

#pragma warning disable CS0414 // in the scenes' field list, never used
    string reward = "";
#pragma warning restore CS0414
    public static Action<string>? OnRewardCompleted;
    /// <summary>
    /// The surviving copy. Start compares itself with this to learn whether Awake kept it.
    /// </summary>
    public static AdCalls? instance;
    /// <summary>
    /// True only while a retry is waiting out its delay; it keeps a second wait from running beside
    /// the first.
    /// </summary>
    bool initializedCalled;
    /// <summary>
    /// Goes up on each failed start-up and is not set back on success; RetryDelay is worked out
    /// from it.
    /// </summary>
    int _initFailures;
    OrvaneInterstitialAd? interstitial1;
    OrvaneBannerView? bannerView1;
    OrvaneBannerView? bannerView2;
    OrvaneBannerView? BigBannerView;
    OrvaneRewardedAd? rewardedAd;
    OrvaneAppOpenAd? appOpenAd;
    public string BriskIdAndroid = "";
    public string myRewPlacementId = "Rewarded_Android";
    public string myIntPlacementId = "Interstitial_Android";
    public string Kesto_Banner_Android1 = "";
    public string Kesto_Banner_Android2 = "";
    public string Kesto_Interstitial_Android = "";
    public string Kesto_Big_Banner_Android = "";
    public string Kesto_Rewarded_Android = "";
    public string Kesto_App_Open_ID1 = "";
    public AdSizes _bannerType = AdSizes.Banner;
    public OrvaneAdPosition _bannerPosition1 = OrvaneAdPosition.Top;
    public OrvaneAdPosition _bannerPosition2 = OrvaneAdPosition.Top;
    public bool TestAds;
    public bool TwoBanners;
    public static List<string> TestDeviceIds = new() { "SIMULATOR", "" };
    /// <summary>
    /// Only null lets InitializeOrvane go ahead, so a failed start must put null back before it can
    /// be tried again.
    /// </summary>
    static bool? _isInitialized;
    [SceneField] OrvaneConsentController? _consentController;
    /// <summary>
    /// Tells how the last finished load ended, not whether an ad is ready now: it stays true after
    /// the ad is shown, so ShowRewardedAd also asks CanShowAd.
    /// </summary>
    bool isRewardedAdLoaded;
    bool isBigBannerLoaded;
    public Action? successAction;
    public Action? failAction;

    // the static state belongs to one runtime, as it belongs to one process on a device
    static Runtime? _stateOwner;
    // each ShowRewardedAd call is answered once: the reward or the failure
    int _rewardCall, _answeredCall;
    /// <summary>
    /// Stays null until Networks is first read. OnDestroy reads this field and not the property, so
    /// a copy that never used the networks does not fetch them while being destroyed.
    /// </summary>
    AdPlatform? _networks;
    bool _briskStarted;

    AdPlatform Networks => _networks ??= AdPlatform.Of(Runtime);
    // a scene that names no consent controller gets one on this object
    OrvaneConsentController ConsentController =>
        _consentController ??= GetComponent<OrvaneConsentController>() ?? AddScript<OrvaneConsentController>();
    OrvaneSdk Orvane => Networks.Orvane;
    BriskSdk Brisk => Networks.Brisk;

    /// <summary>Network A's start-up: none (not started), false (starting), true (started).</summary>
    public static bool? IsInitializedState => _isInitialized;

    /// <summary>Tests start from a fresh process.</summary>
    internal static void ResetForTests()
    {
        // Clears the static fields by hand because they outlive any single object. The device list
        // is built anew, so changes a test made to the old list are dropped.
        instance = null;
        _isInitialized = null;
        _stateOwner = null;
        TestDeviceIds = new() { "SIMULATOR", "" };
    }

    // ---- set-up and start ----

    protected override void Awake()
    {
        // Static fields outlive a Runtime. Without this reset, a second runtime in the same
        // process would see the first one's instance and take network A as already started.
        if (_stateOwner != Runtime)
        {
            _stateOwner = Runtime;
            instance = null;
            _isInitialized = null;
        }
        DontDestroyOnLoad();
        // The IsDestroyed test lets a new copy take over when the remembered one is gone;
        // otherwise the newcomer would give way to a dead object.
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            Destroy(GameObject);
            // Leaves before instance is assigned, so the older copy stays registered and this
            // one's Start sees the mismatch.
            return;
        }
        instance = this;
    }

    protected override void Start()
    {
        // a copy that destroyed itself in Awake does nothing
        if (instance != this) return;
        // Must come before any request, since the load methods read these fields when they run.
        // Network B's placement names are not replaced; it receives TestAds as a flag in
        // Initialize instead.
        if (TestAds)
        {
            Kesto_Interstitial_Android = TestInterstitial;
            Kesto_Banner_Android1 = TestBanner;
            Kesto_Banner_Android2 = TestBanner;
            Kesto_Big_Banner_Android = TestBanner;
            Kesto_Rewarded_Android = TestRewarded;
            Kesto_App_Open_ID1 = TestAppOpen;
        }
        // Both hooks are methods of this object, which OnDestroy compares again to take back only
        // its own.
        Networks.Overlay.LeaveGame = LeaveForAd;
        Networks.Overlay.GameAsking = GateUp;
        Orvane.AppPauseOnBackground = true;
        Orvane.RaiseAdEventsOnGameThread = true;
        // a game for small children: every ad request says so, and is never personalised
        Orvane.SetRequestConfiguration(new OrvaneRequestConfiguration { TestDeviceIds = TestDeviceIds, TagForChildDirectedTreatment = true });
        // When permission is already there, network A starts without waiting for the consent step.
        // The consent callback then calls InitializeOrvane again, which returns at once if that
        // start is running or done.
        if (Orvane.Consent.CanRequestAds()) InitializeOrvane();
        InitializeOrvaneConsent();
    }

    public void InitializeOrvaneConsent()
    {
        // Consent is not gathered without a network, so the callback below would not come; Loading
        // is told to go on here instead.
        if (Platform.Reachability == NetworkReachability.NotReachable)
        {
            HandOffToLoading();
            return;
        }
        Log("Orvane is gathering consent.");
        var request = new OrvaneConsentRequest
        {
            TagForUnderAgeOfConsent = false,
            TagForChildDirectedTreatment = true,
            DebugGeography = OrvaneDebugGeography.Disabled,
            TestDeviceIds = TestDeviceIds,
        };
        // An error is only logged. What decides is CanRequestAds, so a failed consent update still
        // starts the networks if requests are permitted.
        ConsentController.GatherConsent(request, error =>
        {
            if (error != null) LogError("Failed to gather consent with error: " + error);
            else Log("Orvane consent updated: " + Orvane.Consent.ConsentStatus);
            if (Orvane.Consent.CanRequestAds()) InitializeOrvane();
            else if (_isInitialized == null)
            {
                // no permission to start network A: go on to the menu without ads rather than stay here
                LogError("Orvane may not request ads; going on without ads.");
                // Reached only while _isInitialized is null. If a start is already running or
                // done, the hand-off is left to its success callback.
                HandOffToLoading();
            }
        });
    }

    public void InitializeOrvane()
    {
        // HasValue is true for both false (starting) and true (started), so overlapping calls from
        // Start, the consent callback and the retry make one start-up.
        if (_isInitialized.HasValue) return;
        _isInitialized = false;
        Log("Initializing Orvane.");
        Orvane.Initialize(status =>
        {
            // A null status is how a failed start-up shows itself; any other value counts as
            // success.
            if (status != null)
            {
                Log("Orvane initialization complete.");
                // Put off to the next update because the loads need MayAskOrvane, and
                // _isInitialized becomes true only at the end of this callback. Loaded right here,
                // they would be refused.
                Orvane.RunOnNextUpdate(() =>
                {
                    CreateAndLoadRewardedAd();
                    LoadAppOpenAd();
                    // the ad manager's own timer: it goes on while the game stands still behind an ad
                    StartRoutine(InitializeRemainingAdsLater(), nameof(InitializeRemainingAds));
                });
                HandOffToLoading();
                _isInitialized = true;
            }
            else
            {
                _initFailures++;
                // a network that keeps failing is asked less and less often (see RetryDelay), each time with a count
                if (_initFailures == 1) LogError("Orvane initialization failed.");
                else LogError($"Orvane initialization failed again ({_initFailures} failures).");
                // Must be null before the retry calls InitializeOrvane, or the guard at its top
                // would turn the retry away.
                _isInitialized = null;
                StartRoutine(InitializeWithTimeDelay(), nameof(InitializeWithTimeDelay));
            }
        });
        // The child-directed mark is set before Brisk.Initialize, so network B starts with it. The
        // test skips this when the mark is already there, as on a retry.
        if (!Brisk.ChildDirected)
        {
            var kids = new BriskMetaData(BriskSdk.PrivacyCategory);
            kids.Set(BriskSdk.ChildDirectedKey, true);
            Brisk.SetMetaData(kids);
        }
        // Opens MayAskBrisk, which loadBriskInterstitial and loadBriskRewarded check; it has to be
        // set before the completion callback asks for those loads.
        _briskStarted = true;
        // This does not depend on network A's result: network B is started even if network A then
        // fails. Passing this object makes the OnBrisk methods below its listener.
        Brisk.Initialize(BriskIdAndroid, TestAds, this);
    }

    /// <summary>Seconds before the next start-up try: 5, doubled after each failure, at most 60.</summary>
    float RetryDelay => MathF.Min(60f, 5f * MathF.Pow(2, Math.Max(0, _initFailures - 1)));

    IEnumerator InitializeRemainingAdsLater()
    {
        // The rewarded and app open ads are requested first; the interstitial and banners follow 7
        // real seconds later, whatever the game's time scale.
        yield return new WaitForSecondsRealtime(7);
        InitializeRemainingAds();
    }

    /// <summary>Network A has started and may request ads; nothing is asked of it otherwise.</summary>
    bool MayAskOrvane => _isInitialized == true && Orvane.Consent.CanRequestAds();

    /// <summary>Network B was started (only ever with permission to request ads).</summary>
    bool MayAskBrisk => _briskStarted && Orvane.Consent.CanRequestAds();

    /// <summary>
    /// Returns the opposite of allowed, so callers can write "if refused, return". With
    /// MayAskOrvane false, RequestBanner1 logs "no banner is loaded" and creates no view.
    /// </summary>
    bool Refused(bool allowed, string what)
    {
        if (allowed) return false;
        Log($"Ads may not be requested; no {what} is loaded.");
        return true;
    }

    public IEnumerator InitializeWithTimeDelay()
    {
        // A retry is already waiting, so this routine ends without starting another.
        if (initializedCalled)
        {
            yield return new WaitForSecondsRealtime(0);
            yield break;
        }
        initializedCalled = true;
        // The wait grows with the failure count: 1 gives 5 × 1 = 5 seconds, 2 gives 10, 3 gives
        // 20, 4 gives 40, and 5 would give 80 but is held at 60.
        yield return new WaitForSecondsRealtime(RetryDelay);
        // Cleared before the call, so that if this try fails too, its own retry routine is not
        // turned away.
        initializedCalled = false;
        InitializeOrvane();
    }

    void HandOffToLoading()
    {
        // Looked up at each hand-off and not kept, because this object outlives the scene that
        // holds Loading.
        var loading = Runtime.FindObjectOfType<Loading>();
        if (loading == null)
        {
            // outside the open-ad scene there is nobody waiting for the hand-off
            LogError("Ads: no Loading script in the scene to hand off to.");
            return;
        }
        loading.StartOpenAd();
    }

    /// <summary>
    /// Does not check permission itself; each request does, as consent may have changed during the
    /// delay before this runs.
    /// </summary>
    public void InitializeRemainingAds()
    {
        RequestInterstitial1();
        RequestBanner1();
        RequestBigBanner();
        if (TwoBanners) RequestBanner2();
    }

    // ---- banners ----

    OrvaneAdSize BannerSize => _bannerType == AdSizes.Banner ? OrvaneAdSize.Banner : OrvaneAdSize.SmartBanner;

    public void RequestBanner1()
    {
        if (Refused(MayAskOrvane, "banner")) return;
        Log("Banner Ad 1 Req");
        bannerView1 = Orvane.CreateBanner(Kesto_Banner_Android1, BannerSize, _bannerPosition1);
        bannerView1.LoadAd(new OrvaneAdRequest());
    }

    public void RequestBanner2()
    {
        if (Refused(MayAskOrvane, "banner")) return;
        Log("Banner Ad 2 Req");
        bannerView2 = Orvane.CreateBanner(Kesto_Banner_Android2, BannerSize, _bannerPosition2);
        bannerView2.LoadAd(new OrvaneAdRequest());
    }

    /// <summary>
    /// Banners come back by being created and loaded anew, because RemoveBanner destroys the views
    /// and does not merely hide them.
    /// </summary>
    public void ShowBanner()
    {
        RequestBanner1();
        if (TwoBanners) RequestBanner2();
    }

    public void RemoveBanner()
    {
        try
        {
            bannerView1?.Destroy();
            bannerView2?.Destroy();
        }
        catch (Exception e) { Log(e.Message); }
    }

    public void RequestBigBanner()
    {
        if (Refused(MayAskOrvane, "big banner")) return;
        Log("Big Banner Ad Req");
        BigBannerView = Orvane.CreateBanner(Kesto_Big_Banner_Android, OrvaneAdSize.MediumRectangle, OrvaneAdPosition.BottomLeft);
        // Attached before LoadAd, so the loaded event cannot be missed however soon it comes.
        BigBannerView.BannerAdLoaded += BigBannerAdLoaded;
        BigBannerView.LoadAd(new OrvaneAdRequest());
    }

    public void BigBannerAdLoaded()
    {
        Log("Big Banner Ad Loaded");
        // The big banner is loaded ahead of need, so it is hidden on arrival and waits for
        // showBigBanner.
        BigBannerView?.Hide();
        isBigBannerLoaded = true;
    }

    public void showBigBanner()
    {
        // A call made before the banner has loaded is dropped, not remembered: the banner stays
        // hidden when it arrives until showBigBanner is called again.
        if (isBigBannerLoaded) BigBannerView?.Show();
    }

    public void hideBigBanner()
    {
        if (isBigBannerLoaded) BigBannerView?.Hide();
    }

    // ---- interstitial ----

    public void RequestInterstitial1()
    {
        if (Refused(MayAskOrvane, "Orvane interstitial")) return;
        // The held ad is let go before the new one is asked for. Until the callback stores the
        // next, interstitial1 is null and showInterstitial turns to network B.
        if (interstitial1 != null)
        {
            interstitial1.Destroy();
            interstitial1 = null;
        }
        Log("Loading the interstitial ad1.");
        Orvane.LoadInterstitial(Kesto_Interstitial_Android, new OrvaneAdRequest(), (ad, error) =>
        {
            if (ad == null || error != null)
            {
                LogError("interstitial ad1 failed to load an ad with error : " + error);
                // Leaves interstitial1 null and does not retry here; the next showInterstitial
                // call finds no ad and requests one.
                return;
            }
            Log("Interstitial ad1 loaded with response : ");
            interstitial1 = ad;
            // Closing the ad loads its successor, and that one gets the same handler, so the chain
            // goes on for as long as loads succeed.
            ad.FullScreenContentClosed += () =>
            {
                Log("Interstitial ad1 full screen content closed.");
                RequestInterstitial1();
            };
        });
    }

    public void showInterstitial()
    {
        try
        {
            // Network A comes first. A successful Show returns from the method, so the lines below
            // run only when its ad was missing, not ready or threw.
            if (interstitial1 != null && interstitial1.CanShowAd())
            {
                // a show that throws is a failure like a missing ad: network B is tried next
                try { interstitial1.Show(); return; }
                catch (Exception e) { LogError(e.Message); }
            }
            if (Brisk.IsInitialized)
            {
                try { Brisk.Show(myIntPlacementId, this); }
                catch (Exception e) { LogError(e.Message); }
            }
            else
            {
                Log("No Interstital was Loaded");
                // Nothing is shown this time; it only asks for a load, which is itself refused
                // unless network B was started with permission.
                loadBriskInterstitial();
            }
            // Needed because no ad was shown here, so no close event will come to trigger the
            // reload.
            RequestInterstitial1();
            Log("Orvane interstitial was not loaded.");
        }
        catch (Exception e) { LogError(e.Message); }
    }

    /// <summary>
    /// Goes straight to network B without trying network A, and does nothing when B is not
    /// initialised.
    /// </summary>
    public void showBriskInterstitial()
    {
        try
        {
            if (!Brisk.IsInitialized) return;
            Log("Showing Brisk ad " + BriskIdAndroid);
            Brisk.Show(myIntPlacementId, this);
        }
        catch (Exception e) { Log(e.Message); }
    }

    public void loadBriskInterstitial()
    {
        // Passing this object sends the outcome to OnBriskAdLoaded or OnBriskFailedToLoad.
        if (!Refused(MayAskBrisk, "Brisk interstitial")) Brisk.Load(myIntPlacementId, this);
    }

    public void loadBriskRewarded()
    {
        if (!Refused(MayAskBrisk, "Brisk rewarded ad")) Brisk.Load(myRewPlacementId, this);
    }

    // ---- rewarded ----

    public void CreateAndLoadRewardedAd()
    {
        if (Refused(MayAskOrvane, "Orvane rewarded ad")) return;
        // The old ad is destroyed and forgotten first, so rewardedAd is null while the load runs
        // and ShowRewardedAd cannot show a used ad.
        if (rewardedAd != null)
        {
            rewardedAd.Destroy();
            rewardedAd = null;
        }
        Log("Loading the rewarded ad.");
        Orvane.LoadRewarded(Kesto_Rewarded_Android, new OrvaneAdRequest(), (ad, error) =>
        {
            if (ad != null && error == null)
            {
                Log("Rewarded ad loaded with response : ");
                rewardedAd = ad;
                isRewardedAdLoaded = true;
                ad.FullScreenContentClosed += () =>
                {
                    // closed before the reward was earned: the caller hears that nothing was paid
                    AnswerReward(false);
                    // An ad is replaced as soon as it closes, whether or not the reward was
                    // earned.
                    CreateAndLoadRewardedAd();
                    Log("Rewarded ad full screen content closed.");
                };
            }
            else
            {
                LogError("Rewarded ad failed to load an ad with error : " + error);
                // Sends the next ShowRewardedAd call down network B's path.
                isRewardedAdLoaded = false;
            }
        });
    }

    public void ShowRewardedAd(Action Success, Action Fail)
    {
        // The actions are stored before anything below can answer. A new call made before the last
        // was answered replaces its actions, and the earlier caller then hears nothing.
        successAction = Success;
        failAction = Fail;
        // Makes this call differ from _answeredCall, which is what allows AnswerReward to run one
        // action for it.
        _rewardCall++;
        try
        {
            Log("Adcall Show Rewarded Video Called");
            if (!isRewardedAdLoaded)
            {
                Log("Taking the Brisk rewarded path.");
                if (Brisk.IsInitialized)
                {
                    // No answer is given here; it comes later through OnBriskShowComplete or
                    // OnBriskShowFailure.
                    Brisk.Show(myRewPlacementId, this);
                    Log("Showing the Brisk rewarded ad.");
                }
                else
                {
                    AnswerReward(false);
                    CreateAndLoadRewardedAd();
                    Log("Brisk rewarded ad failed.");
                }
                return;
            }
            if (rewardedAd != null && rewardedAd.CanShowAd())
            {
                // This callback runs when the reward is earned. If the player closes the ad
                // without it, the close handler set at load time answers with failure instead.
                rewardedAd.Show(_ =>
                {
                    AnswerReward(true);
                    Log("Rewarded Ad Reward Given");
                });
                Log("Orvane can show the rewarded ad.");
            }
            else
            {
                // held but not ready (or already shown): the caller must not be left waiting
                Log("Orvane rewarded ad is not ready.");
                AnswerReward(false);
            }
        }
        catch (Exception e)
        {
            Log(e.Message);
            Log("Inside Show Rewarded Exception");
            // Covers a Show that throws on either network. If the call was already answered,
            // AnswerReward ignores this.
            AnswerReward(false);
        }
    }

    /// <summary>Runs successAction or failAction for the latest ShowRewardedAd call, once.</summary>
    void AnswerReward(bool earned)
    {
        // Several events may report on one show. For call 3, the reward sets _answeredCall to 3,
        // so the close event's AnswerReward(false) finds 3 == 3 and does nothing.
        if (_answeredCall == _rewardCall) return;
        // Marked before the action runs, so an action that calls ShowRewardedAd again opens call 4
        // while this stays 3, and the new call can still be answered.
        _answeredCall = _rewardCall;
        if (earned) successAction?.Invoke();
        else failAction?.Invoke();
    }

    // ---- app open ----

    public void LoadAppOpenAd()
    {
        if (Refused(MayAskOrvane, "app open ad")) return;
        // As with the other formats, the old ad is released first, so IsAppOpenAdAvailable is
        // false until the new load succeeds.
        if (appOpenAd != null)
        {
            appOpenAd.Destroy();
            appOpenAd = null;
        }
        Log("Loading the app open ad.");
        Orvane.LoadAppOpen(Kesto_App_Open_ID1, ScreenOrientation.LandscapeLeft, new OrvaneAdRequest(), (ad, error) =>
        {
            if (ad == null || error != null)
            {
                LogError("app open ad failed to load an ad with error : " + error);
                return;
            }
            Log("App open ad loaded with response : ");
            appOpenAd = ad;
            // Each load gives a new ad object, so the handlers have to be attached every time.
            RegisterEventHandlers(ad);
        });
    }

    public void RegisterEventHandlers(OrvaneAppOpenAd ad)
    {
        ad.FullScreenContentClosed += () =>
        {
            Log("App open ad full screen content closed.");
            // Keeps the next app open ad on its way once this one has been seen.
            LoadAppOpenAd();
        };
        ad.FullScreenContentFailed += error => LogError("App open ad failed to open full screen content with error : " + error);
    }

    public bool IsAppOpenAdAvailable => appOpenAd != null && appOpenAd.CanShowAd();

    public void ShowAppOpenAd()
    {
        if (appOpenAd != null && appOpenAd.CanShowAd())
        {
            Log("Showing app open ad.");
            try { appOpenAd.Show(); }
            catch (Exception e)
            {
                LogError("App open ad failed to show: " + e.Message);
                // A show that threw brings no close event to rely on, so the replacement is
                // requested here.
                LoadAppOpenAd();
            }
        }
        else
        {
            LogError("App open ad is not ready yet.");
            // Only prepares an ad for a later call; the ad is not shown when this load finishes.
            LoadAppOpenAd();
        }
    }

    public void OnAppStateChanged(OrvaneAppState state)
    {
        Log("App State is " + state);
        // Availability is checked inside the queued step, so it reflects the moment of showing and
        // not the moment the state changed.
        Orvane.RunOnNextUpdate(() =>
        {
            if (state == OrvaneAppState.Foreground && IsAppOpenAdAvailable) ShowAppOpenAd();
        });
    }

    // ---- inspector and privacy options ----

    public void OpenAdInspector()
    {
        Log("Opening ad Inspector.");
        Orvane.OpenAdInspector(error =>
        {
            if (error != null) Log("Ad Inspector failed to open with error: " + error);
            else Log("Ad Inspector opened successfully.");
        });
    }

    public void OpenPrivacyOptions()
    {
        ConsentController.ShowPrivacyOptionsForm(error =>
        {
            if (error != null) LogError("Failed to show consent privacy form with error: " + error);
            else Log("Privacy form opened successfully.");
        });
    }

    /// <summary>A full-screen ad's button leads out of the game: a grown-up decides first, at the parental gate.</summary>
    void LeaveForAd(Action passed, Action done) => ParentalGate.Open(Runtime, passed).Closed += done;

    // whatever opened it, the gate's shade lies over the banners too
    bool GateUp() => ParentalGate.Showing(Runtime) != null;

    protected override void OnDestroy()
    {
        if (_networks != null) _networks.Orvane.AppStateChanged -= OnAppStateChanged;
        // Delegates are equal only when both method and target object match, so a copy being
        // destroyed does not remove hooks that the surviving copy has set.
        if (_networks?.Overlay.LeaveGame == LeaveForAd) _networks.Overlay.LeaveGame = null;
        if (_networks?.Overlay.GameAsking == GateUp) _networks.Overlay.GameAsking = null;
    }

    // ---- network B's listener ----

    public void OnBriskInitializationComplete()
    {
        // Network B's first loads wait for this callback; the permission check in each load method
        // still applies.
        loadBriskInterstitial();
        loadBriskRewarded();
        Log("OnBriskInitializationComplete");
    }

    public void OnBriskInitializationFailed(BriskInitializationError error, string message) =>
        Log($"OnBriskInitializationFailed: {error} - {message}");

    public void OnBriskAdLoaded(string placementId) => Log("OnBriskAdLoaded: " + placementId);

    public void OnBriskFailedToLoad(string placementId, BriskLoadError error, string message) =>
        Log($"OnBriskFailedToLoad: {placementId} {error} - {message}");

    /// <summary>
    /// Only the rewarded placement has a caller waiting for an answer; showInterstitial takes no
    /// callbacks, so its failure is just logged.
    /// </summary>
    public void OnBriskShowFailure(string placementId, BriskShowError error, string message)
    {
        Log($"OnBriskShowFailure: {placementId} {error} - {message}");
        // a rewarded show that never started is a failure the caller must hear of
        if (placementId == myRewPlacementId) AnswerReward(false);
    }

    public void OnBriskShowStart(string placementId) => Log("OnBriskShowStart: " + placementId);

    public void OnBriskShowClick(string placementId) => Log("OnBriskShowClick: " + placementId);

    public void OnBriskShowComplete(string placementId, BriskShowCompletionState showCompletionState)
    {
        if (placementId == myIntPlacementId)
        {
            // Network B's ads are reloaded from here, as its listener takes the place of the close
            // events used for network A.
            loadBriskInterstitial();
            Log("Brisk interstitial completed.");
        }
        else if (placementId == myRewPlacementId)
        {
            // a skipped video earns nothing
            AnswerReward(showCompletionState == BriskShowCompletionState.Completed);
            // Requested after the caller has its answer, and for skipped videos too, so a next
            // rewarded ad is asked for either way.
            loadBriskRewarded();
            Log("Brisk rewarded ad completed.");
        }
        Log($"OnBriskShowComplete: {placementId} {showCompletionState}");
    }
}
