/*
 * Runs full-screen and banner ads through a network adapter picked from the app's configuration.
 * Awake reads that configuration, picks the adapter and hooks its callbacks. Public calls then set
 * flags in one KindState per full-screen kind and pass the request on; the callbacks clear the
 * flags, raise static events and, when an ad ends or fails, try to move to another network. Update
 * covers what no callback brings: loads and shows left unanswered, automatic shows and banner
 * refreshes. The flags decide what is allowed next, so one left set blocks later loads, shows or
 * switches.
 */
using System.Collections;
using System.Globalization;
using Pelmora.Engine.Application;
using Pelmora.Engine.Assets;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Randomness;
using Pelmora.Engine.Routines;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Timing;
using Pelmora.Game.Data;
using Pelmora.Game.Economy;
using Pelmora.Game.Services.Audio;
using Dorvik;

namespace Pelmora.Game.Monetization.Ads;

/// <summary>
/// Chosen separately for full-screen ads and banners, and read by pickIndex whenever a switch is
/// due. RoundRobin walks the configured order and ignores the weights.
/// </summary>
public enum AdnetworkSwitchType
{
    WeightedRandom = 0,
    RoundRobin = 1,
}

/// <summary>
/// The one way to advertisements. For each full-screen kind (interstitial, video, rewarded) and the banner it keeps
/// a small state machine of flags and real-time timers, chooses the ad network from the shipped configuration,
/// drives that network's adapter and turns the adapter's callbacks into static events. At most one full-screen ad
/// is being tried or shown at a time. A show the network never answers is given up after
/// <see cref="showAnswerTimeout"/> seconds through the failed-showing path, so ads are not dead for the rest of the run.
/// </summary>
public partial class AdMediationController : SingletonController<AdMediationController>, IAdAvailability
{
    /// <summary>
    /// Resource path of the configuration that populateInitData loads; the error messages name it
    /// too.
    /// </summary>
    public const string ConfigResource = "appConfig/defaultConfig";

    /// <summary>The setting that turns on the debug (in-editor) branches of monetization.</summary>
    public const string DebugSetting = "debug";

    public const string MANAGED_ADTAG_INTERSTITIAL = "";
    public const string MANAGED_ADTAG_VIDEO = "";
    public const string MANAGED_ADTAG_INCENTIVIZEDAD = "";
    public const string MANAGED_ADTAG_BANNERAD = "";

    /// <summary>
    /// The switch types and the intervals below are starting values. populateInitData replaces an
    /// interval when the configuration holds one above 0, so a value set before Awake can be
    /// overwritten; the switch types, delays and load retry waits are not read from the
    /// configuration.
    /// </summary>
    public AdnetworkSwitchType adNetworkSwitchType = AdnetworkSwitchType.WeightedRandom;
    public AdnetworkSwitchType bannerNetworkSwitchType = AdnetworkSwitchType.RoundRobin;
    public float autoShowInterstitialInterval = 180f;
    /// <summary>
    /// Seconds loadRoutine waits before it asks the adapter to load, counted from the moment an
    /// automatic show falls due. The next due time is not measured from this delay but from the
    /// show itself.
    /// </summary>
    public float autoShowInterstitialDelay;
    /// <summary>
    /// Seconds a load may go unanswered before retryLoad gives it up, with the load's own delay
    /// added on top.
    /// </summary>
    public float timeToWaitBeforeRetryLoadInterstitial = 60f;
    public float autoShowVideoInterval = 180f;
    public float autoShowVideoDelay;
    public float timeToWaitBeforeRetryLoadVideo = 60f;
    /// <summary>
    /// At 0 banners are not refreshed periodically: Update tests for a value above 0, and so do the
    /// two places that set the next refresh time.
    /// </summary>
    public float refreshBannerInterval;
    public float autoRetryBannerInterval = 30f;
    public float autoShowIncentivizedAdInterval = 180f;
    public float autoShowIncentivizedAdDelay;
    public float timeToWaitBeforeRetryLoadIncentivizedAd = 60f;

    /// <summary>Real seconds after which a show request the network has not answered counts as failed.</summary>
    public float showAnswerTimeout = 30f;

    /// <summary>The draw of the weighted network pick: an integer in [min, max); tests put their own here.</summary>
    public Func<int, int, int> randomRange = SharedRandom.Range;

    /// <summary>
    /// Null until switchAdNetwork finds an adapter for the picked type. While it is null, canLoad
    /// and show refuse, so callers get a refusal rather than an exception.
    /// </summary>
    private AdNetworkController? _adNetworkController;
    /// <summary>
    /// Null until switchBannerNetwork picks an adapter for banners; until then getBannerController
    /// lets the full-screen adapter stand in. It may be the very same object as the full-screen
    /// adapter, which is why wire compares references.
    /// </summary>
    private AdNetworkController? _bannerController;
    /// <summary>
    /// Each network list and its weight list are parallel: weights[i] belongs to networks[i].
    /// pickIndex returns a position in the weights that is then used on the networks, so both must
    /// be filled in step.
    /// </summary>
    private List<AdNetworkType> _networks = new();
    private List<int> _networkWeights = new();
    private List<AdNetworkType> _bannerNetworks = new();
    private List<int> _bannerNetworkWeights = new();
    private int _nextNetworkIndex;
    private int _nextBannerNetworkIndex;

    /// <summary>
    /// These three objects also serve as the identity of their kind: the code compares references
    /// (k == interstitial, k == video) and treats whatever is left as the rewarded kind. A fourth
    /// kind would need its own branch in each of those choices.
    /// </summary>
    private readonly KindState interstitial = new("Interstitial", "Interstitial");
    private readonly KindState video = new("Video", "Video");
    private readonly KindState incentivized = new("IncentivizedAd", "Incentivized Ad");

    /// <summary>
    /// Number of the latest forced-close request; a waiting routine acts only if its own number is
    /// still the latest.
    /// </summary>
    private int _interstitialID;
    /// <summary>
    /// Seconds counted from the call to startForceClose, not from the moment the interstitial
    /// appears.
    /// </summary>
    private float _forceCloseTimeAfterInterstitialShown = 10f;

    private bool _isRefreshingBanner;
    private bool _isHidingBanner;
    /// <summary>
    /// Infinity means no refresh is scheduled, so Update leaves banners alone until showBannerAd or
    /// refreshBannerAd sets a real time.
    /// </summary>
    private float _nextRefreshBannerTime = float.PositiveInfinity;
    /// <summary>
    /// Position of the last banner shown or refreshed, kept so that periodic refreshes and retries
    /// put it back in the same place.
    /// </summary>
    private AdNetworkController.BannerPosition _bannerPosition = AdNetworkController.BannerPosition.Top;

    /// <summary>True once initialisation has finished.</summary>
    public static bool IsInited { get; private set; }

    protected override string? DuplicateText => "! More than 1 AdMediationController. Destroy. Return";

    protected override LogLevel DuplicateLevel => LogLevel.Warning;

    /// <summary>The debug run stands for the engine's editor: no network is asked for a rewarded ad's readiness.</summary>
    public static bool InEditor => App.GetSettingBool(DebugSetting, false);

    /// <summary>
    /// The clock behind the retry, show and banner deadlines, in seconds since startup. Deadlines
    /// are absolute values on this clock, so they can be compared only with it.
    /// </summary>
    private static float now => (float)GameTime.RealtimeSinceStartup;

    /// <summary>
    /// Tells whether the device reports some kind of network, not whether an ad server answers. A
    /// request can therefore pass this test and still fail or go unanswered.
    /// </summary>
    private static bool isOnline => App.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>The full-screen adapter in use, or null.</summary>
    public AdNetworkController? adNetworkController => _adNetworkController;

    public IReadOnlyList<AdNetworkType> networks => _networks;

    public IReadOnlyList<int> networkWeights => _networkWeights;

    public IReadOnlyList<AdNetworkType> bannerNetworks => _bannerNetworks;

    public IReadOnlyList<int> bannerNetworkWeights => _bannerNetworkWeights;

    public int nextNetworkIndex => _nextNetworkIndex;

    protected override void Awake()
    {
        // A duplicate stops here, before it hooks the adapter. Otherwise two controllers would
        // receive each callback and raise the static events twice.
        if (!ClaimInstance())
        {
            return;
        }
        GameObject.DontDestroyOnLoad(GameObject);
        initMediation();
    }

    protected override void OnDestroy()
    {
        // Unhooks the adapter so that its events stop calling a destroyed controller. The instance
        // test leaves the wiring of the live controller to that controller alone.
        if (IsInstance && _adNetworkController != null)
        {
            wire(_adNetworkController, attach: false);
        }
        base.OnDestroy();
    }

    /// <summary>
    /// When the configuration is unusable no adapter is picked, IsInited stays false and OnInited
    /// is not raised. An empty network list still counts as initialised, so IsInited says that the
    /// configuration was read, not that an adapter exists. IsInited is set before the event so that
    /// listeners already see it as true.
    /// </summary>
    private void initMediation()
    {
        Log.Info("- AMC - initMediation");
        if (!populateInitData())
        {
            return;
        }
        switchAdNetwork();
        IsInited = true;
        OnInited?.Invoke();
    }

    // ---- configuration ----

    /// <summary>
    /// Reads the shipped configuration: interval overrides above 0, and the networks listed for this platform with
    /// their weights clamped to 0..999. False when the configuration is missing or unusable.
    /// </summary>
    public bool populateInitData()
    {
        AppConfig? config;
        try
        {
            // Only a format error is caught here; a missing configuration is left to the other
            // overload, which answers null with false.
            config = Resources.Load<AppConfig>(ConfigResource);
        }
        catch (AssetFormatException ex)
        {
            Log.Error("- AMC - Cannot read the ad configuration: {0}", ex.Message);
            return false;
        }
        return populateInitData(config);
    }

    /// <summary>Applies an already read configuration; false when it is missing or unusable.</summary>
    public bool populateInitData(AppConfig? config)
    {
        // Covers both a null configuration and one without a mediation profile. Nothing has been
        // changed at this point, so the defaults stay as they were.
        AdMediationProfile? profile = config?.adMediationProfile;
        if (profile == null)
        {
            Log.Error("- AMC - No ad mediation profile in " + ConfigResource);
            return false;
        }
        // An interval of 0 or less means that the configuration does not set it, and the present
        // value is kept. These overrides are applied before the network lists are read, so they
        // stay in force even if a bad network entry makes the method return false.
        if (profile.autoShowInterstitialInterval > 0)
        {
            autoShowInterstitialInterval = profile.autoShowInterstitialInterval;
        }
        if (profile.autoShowVideoInterval > 0)
        {
            autoShowVideoInterval = profile.autoShowVideoInterval;
        }
        if (profile.autoShowIncentivizedAdInterval > 0)
        {
            autoShowIncentivizedAdInterval = profile.autoShowIncentivizedAdInterval;
        }
        if (profile.refreshBannerInterval > 0)
        {
            refreshBannerInterval = profile.refreshBannerInterval;
        }
        if (profile.autoRetryBannerInterval > 0)
        {
            autoRetryBannerInterval = profile.autoRetryBannerInterval;
        }
        // New lists make a second call replace the networks instead of adding to them. A caller
        // that kept the list from an earlier read of the networks property goes on seeing the old
        // one.
        _networkWeights = new List<int>();
        _networks = new List<AdNetworkType>();
        if (!takeNetworks(profile.adNetworkProfiles, _networks, _networkWeights))
        {
            return false;
        }
        _bannerNetworkWeights = new List<int>();
        _bannerNetworks = new List<AdNetworkType>();
        return takeNetworks(profile.bannerNetworkProfiles, _bannerNetworks, _bannerNetworkWeights);
    }

    /// <summary>
    /// Fills both lists in step with the entries meant for this platform. A missing list is
    /// accepted as having no networks, while a null entry inside a list fails the whole read;
    /// entries taken before it remain in the lists.
    /// </summary>
    private static bool takeNetworks(List<AdNetworkProfile?>? entries, List<AdNetworkType> networks, List<int> weights)
    {
        if (entries == null)
        {
            return true;
        }
        foreach (AdNetworkProfile? entry in entries)
        {
            if (entry == null)
            {
                Log.Error("- AMC - Empty ad network entry in " + ConfigResource);
                return false;
            }
            if (!isForThisPlatform(entry.platform))
            {
                continue;
            }
            networks.Add(entry.network);
            // Keeps the weight within the range the draw works with: a configured -5 becomes 0,
            // and a weight above MaxWeight becomes MaxWeight.
            weights.Add(Math.Clamp(entry.weight, 0, AdNetworkProfile.MaxWeight));
        }
        return true;
    }

    /// <summary>Universal entries everywhere; GooglePlay ones on Android and IUniversal ones on iOS, outside debug runs.</summary>
    public static bool isForThisPlatform(PlatformType platform)
    {
        if (platform == PlatformType.Universal)
        {
            return true;
        }
        if (InEditor)
        {
            return false;
        }
        return (platform == PlatformType.GooglePlay && App.Platform == RuntimePlatform.Android)
            || (platform == PlatformType.IUniversal && App.Platform == RuntimePlatform.IPhone);
    }

    // ---- network switching ----

    public void switchAdNetwork()
    {
        Log.Info("- AMC - switchAdNetwork");
        if (_networks.Count == 0)
        {
            return;
        }
        // The picked index is stored even if the switch below is then refused or ignored, so the
        // next round-robin pick moves on from it.
        _nextNetworkIndex = pickIndex(adNetworkSwitchType, _networkWeights, _nextNetworkIndex);
        switchAdNetwork(_networks[_nextNetworkIndex]);
    }

    /// <summary>
    /// Returns a position in weights. RoundRobin steps before it picks: with three networks and a
    /// start at 0 the picks run 1, 2, 0, 1, and with a single network 0 + 1 equals the count, so it
    /// stays at 0. WeightedRandom does not look at the current position.
    /// </summary>
    private int pickIndex(AdnetworkSwitchType type, List<int> weights, int current) => type switch
    {
        AdnetworkSwitchType.WeightedRandom => MathUtils.RandomSelectWithWeight(weights, randomRange),
        AdnetworkSwitchType.RoundRobin => current + 1 == weights.Count ? 0 : current + 1,
        _ => current,
    };

    private void switchAdNetwork(AdNetworkType type)
    {
        // A switch during a load or show would unhook the adapter that still owes an answer, and
        // the flags waiting for that answer would stay set. The callbacks therefore clear their
        // flags before they ask for a switch.
        if (!canSwitchAdNetwork())
        {
            Log.Error("- AMC - Cannot switch adnetwork currently.");
            return;
        }
        Log.Info("- AMC - Switch adnetwork to: " + type);
        // The adapter already in use stays hooked as it is; this return comes before the detach,
        // so no handler is lost.
        if (_adNetworkController != null && _adNetworkController.getAdNetworkType() == type)
        {
            Log.Info("- AMC - Attempt to switch to same adnetwork, ignore.");
            return;
        }
        if (_adNetworkController != null)
        {
            wire(_adNetworkController, attach: false);
        }
        // A type with no adapter here leaves the field as it was. The old adapter, detached just
        // above, is then hooked again below, or the field stays null if there was none.
        if (type == AdNetworkType.Ironsource)
        {
            _adNetworkController = IronsourceController.GetInstance();
        }
        if (_adNetworkController != null)
        {
            wire(_adNetworkController, attach: true);
        }
    }

    /// <summary>
    /// Connects or disconnects the handlers of one adapter. With attach false it stops after the
    /// removals. Removing a handler that was not added does nothing, so the method may be called
    /// for an adapter in either state. A new adapter event needs a line in both halves.
    /// </summary>
    private void wire(AdNetworkController a, bool attach)
    {
        // Detaching first keeps a re-attach from doubling the handlers.
        a.onInterstitialShowed -= onInterstitialShowed;
        a.onInterstitialClosed -= onInterstitialClosed;
        a.onInterstitialLoaded -= onInterstitialLoaded;
        a.onInterstitialFailedShowing -= onInterstitialFailedShowing;
        a.onInterstitialFailedLoading -= onInterstitialFailedLoading;
        a.onInterstitialClicked -= onInterstitialClicked;
        a.onInterstitialAudioStarted -= onInterstitialAudioStarted;
        a.onInterstitialAudioFinished -= onInterstitialAudioFinished;
        a.onVideoShowed -= onVideoShowed;
        a.onVideoClosed -= onVideoClosed;
        a.onVideoLoaded -= onVideoLoaded;
        a.onVideoFailedShowing -= onVideoFailedShowing;
        a.onVideoFailedLoading -= onVideoFailedLoading;
        a.onVideoClicked -= onVideoClicked;
        a.onVideoAudioStarted -= onVideoAudioStarted;
        a.onVideoAudioFinished -= onVideoAudioFinished;
        a.onIncentivizedAdShowed -= onIncentivizedAdShowed;
        a.onIncentivizedAdClosed -= onIncentivizedAdClosed;
        a.onIncentivizedAdLoaded -= onIncentivizedAdLoaded;
        a.onIncentivizedAdFailedShowing -= onIncentivizedAdFailedShowing;
        a.onIncentivizedAdFailedLoading -= onIncentivizedAdFailedLoading;
        a.onIncentivizedAdClicked -= onIncentivizedAdClicked;
        a.onIncentivizedAdAudioStarted -= onIncentivizedAdAudioStarted;
        a.onIncentivizedAdAudioFinished -= onIncentivizedAdAudioFinished;
        a.onIncentivizedAdCompleted -= onIncentivizedAdCompleted;
        a.onIncentivizedAdIncompleted -= onIncentivizedAdIncompleted;
        // Without a banner adapter of its own the full-screen one serves the banners, so it reports them too.
        if (!ReferenceEquals(a, _bannerController))
        {
            a.onBannerLoaded -= onBannerLoaded;
            a.onBannerFailed -= onBannerFailed;
            a.onBannerClicked -= onBannerClicked;
        }
        if (!attach)
        {
            return;
        }
        // Once banners have an adapter of their own, switchBannerNetwork looks after its three
        // handlers. Adding them here as well would double them when both roles share one object,
        // since the removal above is skipped in that case.
        if (_bannerController == null)
        {
            a.onBannerLoaded += onBannerLoaded;
            a.onBannerFailed += onBannerFailed;
            a.onBannerClicked += onBannerClicked;
        }
        a.onInterstitialShowed += onInterstitialShowed;
        a.onInterstitialClosed += onInterstitialClosed;
        a.onInterstitialLoaded += onInterstitialLoaded;
        a.onInterstitialFailedShowing += onInterstitialFailedShowing;
        a.onInterstitialFailedLoading += onInterstitialFailedLoading;
        a.onInterstitialClicked += onInterstitialClicked;
        a.onInterstitialAudioStarted += onInterstitialAudioStarted;
        a.onInterstitialAudioFinished += onInterstitialAudioFinished;
        a.onVideoShowed += onVideoShowed;
        a.onVideoClosed += onVideoClosed;
        a.onVideoLoaded += onVideoLoaded;
        a.onVideoFailedShowing += onVideoFailedShowing;
        a.onVideoFailedLoading += onVideoFailedLoading;
        a.onVideoClicked += onVideoClicked;
        a.onVideoAudioStarted += onVideoAudioStarted;
        a.onVideoAudioFinished += onVideoAudioFinished;
        a.onIncentivizedAdShowed += onIncentivizedAdShowed;
        a.onIncentivizedAdClosed += onIncentivizedAdClosed;
        a.onIncentivizedAdLoaded += onIncentivizedAdLoaded;
        a.onIncentivizedAdFailedShowing += onIncentivizedAdFailedShowing;
        a.onIncentivizedAdFailedLoading += onIncentivizedAdFailedLoading;
        a.onIncentivizedAdClicked += onIncentivizedAdClicked;
        a.onIncentivizedAdAudioStarted += onIncentivizedAdAudioStarted;
        a.onIncentivizedAdAudioFinished += onIncentivizedAdAudioFinished;
        a.onIncentivizedAdCompleted += onIncentivizedAdCompleted;
        a.onIncentivizedAdIncompleted += onIncentivizedAdIncompleted;
    }

    /// <summary>
    /// The banner adapter if one has been picked, otherwise the full-screen one; null only while
    /// neither exists.
    /// </summary>
    public AdNetworkController? getBannerController() => _bannerController ?? _adNetworkController;

    /// <summary>
    /// Runs before each banner show and refresh, so the banner type's pick advances with each of
    /// them. The banner in use is hidden first, then the three banner handlers move from the old
    /// adapter to the new one.
    /// </summary>
    private void switchBannerNetwork()
    {
        Log.Info("- AMC - switchBannerNetwork");
        if (_bannerNetworks.Count == 0)
        {
            return;
        }
        _nextBannerNetworkIndex = pickIndex(bannerNetworkSwitchType, _bannerNetworkWeights, _nextBannerNetworkIndex);
        AdNetworkType type = _bannerNetworks[_nextBannerNetworkIndex];
        Log.Info("- AMC - Switch banner network to: " + type);
        AdNetworkController? inUse = getBannerController();
        if (inUse != null)
        {
            inUse.hideBannerAd("Default");
            // Only a banner adapter of its own has the banner callbacks; the full-screen one standing in gets them now.
            if (_bannerController != null && inUse.getAdNetworkType() == type)
            {
                Log.Info("- AMC - Attempt to switch to same banner network, ignore.");
                return;
            }
            inUse.onBannerLoaded -= onBannerLoaded;
            inUse.onBannerFailed -= onBannerFailed;
            inUse.onBannerClicked -= onBannerClicked;
        }
        // As with full-screen ads, a type without an adapter here changes nothing:
        // getBannerController then returns the adapter used before, and it gets its handlers back
        // below.
        if (type == AdNetworkType.Ironsource)
        {
            _bannerController = IronsourceController.GetInstance();
        }
        AdNetworkController? next = getBannerController();
        if (next != null)
        {
            // The next adapter can be one that already has these handlers, so they are removed
            // before they are added; otherwise one banner report would be handled twice.
            next.onBannerLoaded -= onBannerLoaded;
            next.onBannerFailed -= onBannerFailed;
            next.onBannerClicked -= onBannerClicked;
            next.onBannerLoaded += onBannerLoaded;
            next.onBannerFailed += onBannerFailed;
            next.onBannerClicked += onBannerClicked;
        }
    }

    // ---- predicates ----

    public bool canLoadInterstitial() => canLoad(interstitial);

    public bool canLoadVideo() => canLoad(video);

    public bool canLoadIncentivizedAd() => canLoad(incentivized);

    /// <summary>
    /// Looks only at the kind's own load, so an interstitial and a rewarded ad can load side by
    /// side, while a second load of the same kind is refused until the first is answered or given
    /// up.
    /// </summary>
    private bool canLoad(KindState k) => isOnline && !k.isBeingLoaded && _adNetworkController != null;

    /// <summary>
    /// Unlike canLoad this looks at all three kinds, because one full-screen ad, shown or merely
    /// requested, blocks the others.
    /// </summary>
    public bool canShowFullScreenAd() => isOnline && !anyShowingOrTrying() && _adNetworkController != null;

    private bool anyShowingOrTrying() =>
        interstitial.isShowed || interstitial.isTryingToShow || video.isShowed || video.isTryingToShow || incentivized.isShowed || incentivized.isTryingToShow;

    public bool canLoadAndShowInterstitialAd() => canLoadInterstitial() && canShowFullScreenAd();

    public bool canLoadAndShowVideoAd() => canLoadVideo() && canShowFullScreenAd();

    public bool canLoadAndShowIncentivizedAd() => canLoadIncentivizedAd() && canShowFullScreenAd();

    /// <summary>
    /// Stricter than the per-kind versions: a load under way for any one of the three kinds makes
    /// it false.
    /// </summary>
    public bool canLoadAndShowFullScreenAd() => canLoadInterstitial() && canLoadVideo() && canLoadIncentivizedAd() && canShowFullScreenAd();

    public bool isFullScreenAdShowing() => interstitial.isShowed || video.isShowed || incentivized.isShowed;

    /// <summary>
    /// True only when no full-screen kind is loading, trying to show or showing, so that no answer
    /// is still expected from the present adapter.
    /// </summary>
    public bool canSwitchAdNetwork() =>
        !interstitial.isBeingLoaded && !video.isBeingLoaded && !incentivized.isBeingLoaded && !anyShowingOrTrying();

    /// <summary>True while a rewarded ad is being tried or shown.</summary>
    public bool isIncentivizedAdBusy => incentivized.isShowed || incentivized.isTryingToShow;

    /// <summary>True while an interstitial is being tried or shown.</summary>
    public bool isInterstitialBusy => interstitial.isShowed || interstitial.isTryingToShow;

    public bool isIncentivizedAdBeingLoaded => incentivized.isBeingLoaded;

    public bool isInterstitialBeingLoaded => interstitial.isBeingLoaded;

    public float nextAutoRetryLoadIncentivizedAdTime => incentivized.nextAutoRetryLoadTime;

    public bool isInterstitialAvailable(string adTag) => _adNetworkController != null && _adNetworkController.isInterstitialAvailable(adTag);

    public bool isVideoAvailable(string adTag) => _adNetworkController != null && _adNetworkController.isVideoAvailable(adTag);

    /// <summary>Whether a rewarded ad is ready to show for the placement tag (the economy passes ""); always in debug runs.</summary>
    public bool isIncentivizedAdAvailable(string adTag)
    {
        if (InEditor)
        {
            return true;
        }
        return _adNetworkController != null && _adNetworkController.isIncentivizedAdAvailable(adTag);
    }

    // ---- loads ----

    public void loadInterstitial(float delay, bool enableAutoRetryLoad) => load(interstitial, delay, enableAutoRetryLoad);

    public void loadIncentivizedAd(float delay, bool enableAutoRetryLoad) => load(incentivized, delay, enableAutoRetryLoad);

    /// <summary>
    /// Refuses silently when canLoad says no: the caller gets no return value and no event, which
    /// lets listeners ask for the next load freely without starting it twice.
    /// </summary>
    private void load(KindState k, float delay, bool enableAutoRetryLoad)
    {
        if (!canLoad(k))
        {
            return;
        }
        Log.Info("- AMC - Start cache " + k.name);
        StartRoutine(loadRoutine(k, delay, enableAutoRetryLoad, andShow: false));
    }

    public void loadAndShowInterstitial(float delay, bool enableAutoRetryLoad) => loadAndShow(interstitial, delay, enableAutoRetryLoad);

    public void loadAndShowVideo(float delay, bool enableAutoRetryLoad) => loadAndShow(video, delay, enableAutoRetryLoad);

    public void loadAndShowIncentivizedAd(float delay, bool enableAutoRetryLoad) => loadAndShow(incentivized, delay, enableAutoRetryLoad);

    /// <summary>
    /// Needs room for the show as well as the load, so it does not fetch an ad while another one is
    /// on screen. The room is tested again by show when the ad has arrived, since another ad may
    /// have started in between.
    /// </summary>
    private void loadAndShow(KindState k, float delay, bool enableAutoRetryLoad)
    {
        if (!canLoad(k) || !canShowFullScreenAd())
        {
            return;
        }
        Log.Info("- AMC - Start cache & show " + k.name);
        StartRoutine(loadRoutine(k, delay, enableAutoRetryLoad, andShow: true));
    }

    /// <summary>
    /// Marks the load, announces it, waits, then asks the adapter. The answer does not come back
    /// here but through the loaded or failed-loading callbacks, and showAfterLoaded tells the
    /// loaded callback to go on to the show.
    /// </summary>
    private IEnumerator loadRoutine(KindState k, float delay, bool enableAutoRetryLoad, bool andShow)
    {
        Log.Info("- AMC - Start loading the " + k.name + " after " + delay.ToString(CultureInfo.InvariantCulture) + " seconds");
        // Set before the wait, so that another load of this kind is already refused during the
        // delay.
        k.isBeingLoaded = true;
        if (andShow)
        {
            k.showAfterLoaded = true;
        }
        setAutoRetry(k, enableAutoRetryLoad);
        if (k.enableAutoRetryLoad)
        {
            float old = k.nextAutoRetryLoadTime;
            // The delay is added so that waiting does not use up the time allowed for an answer.
            // At second 100 with a wait of 60 and a delay of 5, the load is given up at 165.
            k.nextAutoRetryLoadTime = now + retryWait(k) + delay;
            Log.Info("- AMC - Update next auto-retry-load " + k.name + " time from " + Num(old) + " to " + Num(k.nextAutoRetryLoadTime));
        }
        raiseStarted(k, andShow);
        if (delay > 0f)
        {
            yield return new WaitForSeconds(delay);
        }
        else
        {
            // Even without a delay one step passes before the adapter is called, so the request is
            // not made in the same step as the started event.
            yield return null;
        }
        AdNetworkController? a = _adNetworkController;
        if (a == null)
        {
            yield break;
        }
        if (k == interstitial)
        {
            // Only the interstitial looks for an ad that is ready before it loads. No loaded
            // callback will follow in that case, so both flags are cleared here; show then does
            // its own checks.
            if (andShow && a.isInterstitialAvailable(MANAGED_ADTAG_INTERSTITIAL))
            {
                Log.Info("- AMC - have cached interstitial, show now");
                k.isBeingLoaded = false;
                k.showAfterLoaded = false;
                showInterstitial(MANAGED_ADTAG_INTERSTITIAL);
            }
            else
            {
                if (andShow)
                {
                    Log.Info("- AMC - no cached interstitial, load.");
                }
                a.loadInterstitial(MANAGED_ADTAG_INTERSTITIAL);
            }
        }
        else if (k == video)
        {
            a.loadVideo(MANAGED_ADTAG_VIDEO);
        }
        else
        {
            a.loadIncentivizedAd(MANAGED_ADTAG_INCENTIVIZEDAD);
        }
    }

    private float retryWait(KindState k) =>
        k == interstitial ? timeToWaitBeforeRetryLoadInterstitial : k == video ? timeToWaitBeforeRetryLoadVideo : timeToWaitBeforeRetryLoadIncentivizedAd;

    private float autoShowInterval(KindState k) =>
        k == interstitial ? autoShowInterstitialInterval : k == video ? autoShowVideoInterval : autoShowIncentivizedAdInterval;

    /// <summary>
    /// Switching retry off also pushes the deadline to infinity. Switching it on leaves the
    /// deadline alone, because loadRoutine sets it for each load.
    /// </summary>
    private static void setAutoRetry(KindState k, bool on)
    {
        k.enableAutoRetryLoad = on;
        Log.Info("- AMC - Set auto-retry-load " + k.name + " to: " + (on ? "True" : "False"));
        if (!on)
        {
            k.nextAutoRetryLoadTime = float.PositiveInfinity;
        }
    }

    /// <summary>
    /// Video can be started only as load and show, so a plain video load has no event of its own to
    /// raise.
    /// </summary>
    private void raiseStarted(KindState k, bool andShow)
    {
        if (k == interstitial)
        {
            (andShow ? OnInterstitialLoadAndShowRoutineStarted : OnInterstitialLoadStarted)?.Invoke();
        }
        else if (k == video)
        {
            if (andShow)
            {
                OnVideoLoadAndShowRoutineStarted?.Invoke();
            }
        }
        else
        {
            (andShow ? OnIncentivizedAdLoadAndShowRoutineStarted : OnIncentivizedAdLoadStarted)?.Invoke();
        }
    }

    private static string Num(float value) => value.ToString(CultureInfo.InvariantCulture);

    // ---- shows ----

    /// <summary>Asks for an interstitial; true when the request went to the network.</summary>
    public bool showInterstitial(string adTag) => show(interstitial, adTag, a => a.showInterstitial(adTag));

    public void showVideo(string adTag) => show(video, adTag, a => a.showVideo(adTag));

    /// <summary>Asks for a rewarded ad; true when the request went to the network (no callback follows a refused one).</summary>
    public bool showIncentivizedAd(string adTag) => show(incentivized, adTag, a => a.showIncentivizedAd(adTag));

    /// <summary>
    /// Shared path of the three shows. True means that the request was handed to the adapter, not
    /// that an ad appeared: the outcome arrives later through the callbacks or
    /// expireUnansweredShow. False means that no callback will come, so the caller must deal with
    /// it at once, as WatchAdController does by answering its request as refused.
    /// </summary>
    private bool show(KindState k, string adTag, Action<AdNetworkController> request)
    {
        if (_adNetworkController == null)
        {
            Log.Error("- AMC - Cannot show the " + k.name + ": null adnetworkcontroller.");
            return false;
        }
        // Being offline is refused here too, under the same log message as a full-screen ad
        // already in progress.
        if (!isOnline || anyShowingOrTrying())
        {
            Log.Info("- AMC - Cannot show the " + k.name + ": other full-screen ad showing or attempting to show.");
            return false;
        }
        Log.Info("- AMC - Start showing the " + k.name);
        // Flag and time are set before the adapter is called. If the adapter answers within the
        // call, the callback finds the try under way and ends it; setting the flag afterwards
        // would mark a finished try as still running.
        k.isTryingToShow = true;
        k.tryingSince = now;
        request(_adNetworkController);
        return true;
    }

    // ---- per-frame checks ----

    protected override void Update()
    {
        // The refresh waits while an earlier one has not loaded or the banner is hidden. The
        // deadline is cleared first, and refreshBannerAd sets the next one.
        if (refreshBannerInterval > 0f && now >= _nextRefreshBannerTime && getBannerController() != null && !_isRefreshingBanner && !_isHidingBanner)
        {
            _nextRefreshBannerTime = float.PositiveInfinity;
            refreshBannerAd(_bannerPosition, MANAGED_ADTAG_BANNERAD);
        }
        // Unanswered loads and shows are released before the automatic shows are considered, so an
        // automatic show held up by one can start again within the same Update if its time has
        // come.
        retryLoad(interstitial);
        retryLoad(video);
        retryLoad(incentivized);
        expireUnansweredShow(interstitial);
        expireUnansweredShow(video);
        expireUnansweredShow(incentivized);
        if (_adNetworkController == null)
        {
            return;
        }
        // The due time is not moved here, so once it has passed the request is repeated in each
        // Update. loadAndShow refuses the repeats while a load or show is under way, and the time
        // moves on when the ad is shown, fails to show or fails to load.
        if (interstitial.autoShowRegularly && now >= interstitial.nextAutoShowTime)
        {
            loadAndShowInterstitial(autoShowInterstitialDelay, interstitial.enableAutoRetryLoad);
        }
        if (video.autoShowRegularly && now >= video.nextAutoShowTime)
        {
            loadAndShowVideo(autoShowVideoDelay, true);
        }
        if (incentivized.autoShowRegularly && now >= incentivized.nextAutoShowTime)
        {
            loadAndShowIncentivizedAd(autoShowIncentivizedAdDelay, incentivized.enableAutoRetryLoad);
        }
    }

    /// <summary>
    /// Deals with loads that get no answer in time. A reported success or failure clears
    /// isBeingLoaded, so the deadline has no effect on those.
    /// </summary>
    private void retryLoad(KindState k)
    {
        if (!k.enableAutoRetryLoad || !k.isBeingLoaded || now < k.nextAutoRetryLoadTime)
        {
            return;
        }
        // For a load meant to be shown only the loading flag is released; no new load starts here.
        // With regular shows on, the automatic check later in Update starts it again once the show
        // is due.
        if (k.showAfterLoaded)
        {
            Log.Info("- AMC - Auto Retry Load " + k.retryName + " time reached. Prepare to load & show again.");
            k.isBeingLoaded = false;
            return;
        }
        Log.Info("- AMC - Auto Retry Load " + k.retryName + " time reached. Prepare to load again.");
        // Must come before the new load, because canLoad refuses a kind that is still marked as
        // loading.
        k.isBeingLoaded = false;
        if (k == interstitial)
        {
            loadInterstitial(0f, true);
        }
        else if (k == video)
        {
            loadAndShowVideo(0f, true);
        }
        else
        {
            loadIncentivizedAd(0f, true);
        }
    }

    /// <summary>
    /// Ends a show the adapter has left unanswered. A try begun at second 100 with a timeout of 30
    /// is left alone at 129 and ended at 130. The failed-showing handler clears isTryingToShow, so
    /// each try expires at most once, and listeners such as WatchAdController learn of it as of any
    /// other failure.
    /// </summary>
    private void expireUnansweredShow(KindState k)
    {
        if (!k.isTryingToShow || now - k.tryingSince < showAnswerTimeout)
        {
            return;
        }
        Log.Warning("- AMC - The " + k.name + " show got no answer in " + Num(showAnswerTimeout) + " seconds. Treat it as failed.");
        // The adapter is told first, since the handlers below may switch to another one, and the
        // cancel must reach the adapter that was asked.
        _adNetworkController?.cancelShowAttempt(k == interstitial ? ADType.Interstitial : k == video ? ADType.Video : ADType.IncentivizedAd);
        if (k == interstitial)
        {
            onInterstitialFailedShowing(string.Empty);
        }
        else if (k == video)
        {
            onVideoFailedShowing(string.Empty);
        }
        else
        {
            onIncentivizedAdFailedShowing(string.Empty);
        }
    }

    // ---- adapter callbacks ----

    private static bool isManagedTag(string? tag) => string.Equals(tag ?? string.Empty, string.Empty, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Decides whether a loaded report belongs to a load requested here; only then do the callers
    /// raise their event and go on to the show. If a load was given up and repeated, the first
    /// answer clears the flag and a second one ends in the warning.
    /// </summary>
    private bool loaded(KindState k, string tag, string doubleCacheWarning)
    {
        if (!isManagedTag(tag))
        {
            Log.Info("- AMC - on" + k.name + "Loaded (Server Auto Fetch): " + tag + ". Ignore.");
            return false;
        }
        Log.Info("- AMC - on" + k.name + "Loaded: " + tag);
        if (!k.isBeingLoaded)
        {
            Log.Warning(doubleCacheWarning);
            return false;
        }
        k.isBeingLoaded = false;
        return true;
    }

    private void failedLoading(KindState k)
    {
        Log.Info("- AMC - on" + k.name + "FailedLoading");
        k.isBeingLoaded = false;
        // Without this a regular show would still be due, and the next Update would start a new
        // load right after the failure.
        if (k.autoShowRegularly)
        {
            setNextAutoShow(k);
        }
    }

    /// <summary>
    /// The next automatic show is counted from the start of this one, not from its closing, and
    /// shows requested by game code move it as well.
    /// </summary>
    private void showed(KindState k)
    {
        Log.Info("- AMC - on" + k.name + "Showed");
        k.isShowed = true;
        k.isTryingToShow = false;
        setNextAutoShow(k);
    }

    /// <summary>
    /// The next automatic show moves on a full interval, so a failed try is not repeated in the
    /// next Update. isShowed is not touched, because a failed try did not reach the screen.
    /// </summary>
    private void failedShowing(KindState k)
    {
        Log.Info("- AMC - On" + k.name + "FailedShowing");
        k.isTryingToShow = false;
        setNextAutoShow(k);
    }

    private void closed(KindState k)
    {
        Log.Info("- AMC - on" + k.name + "Closed");
        k.isShowed = false;
    }

    /// <summary>
    /// Counts from now and replaces the old time whether that was earlier or later: at second 500
    /// with an interval of 180 the next show is due at 680.
    /// </summary>
    private void setNextAutoShow(KindState k)
    {
        float old = k.nextAutoShowTime;
        k.nextAutoShowTime = now + autoShowInterval(k);
        Log.Info("- AMC - Update next auto show " + k.name + " time from " + Num(old) + " to " + Num(k.nextAutoShowTime));
    }

    private void onInterstitialLoaded(string tag)
    {
        if (!loaded(interstitial, tag, "- AMC - Only happen if there is double cache"))
        {
            return;
        }
        OnInterstitialLoaded?.Invoke();
        // The flag is cleared before the show, so it serves one load only. The event above comes
        // first; if a listener shows an ad there, this request is refused by show.
        if (interstitial.showAfterLoaded)
        {
            interstitial.showAfterLoaded = false;
            showInterstitial(MANAGED_ADTAG_INTERSTITIAL);
        }
    }

    private void onInterstitialFailedLoading(string tag)
    {
        failedLoading(interstitial);
        OnInterstitialFailedLoading?.Invoke();
        switchAdNetwork();
    }

    private void onInterstitialShowed(string tag)
    {
        showed(interstitial);
        OnInterstitialShowed?.Invoke();
    }

    private void onInterstitialFailedShowing(string tag)
    {
        failedShowing(interstitial);
        // The switch comes before the event because WatchAdController starts the next load from
        // its handler. A load under way would make canSwitchAdNetwork refuse, and this way the new
        // load goes to the newly picked network.
        switchAdNetwork();
        OnInterstitialFailedShowing?.Invoke();
    }

    /// <summary>
    /// Also called by forceCloseInterstitial. The flag is cleared first, since a switch is refused
    /// while an interstitial counts as showing; listeners then start their next load on the picked
    /// adapter.
    /// </summary>
    private void onInterstitialClosed(string tag)
    {
        closed(interstitial);
        switchAdNetwork();
        OnInterstitialClosed?.Invoke();
    }

    private void onInterstitialClicked(string tag)
    {
        Log.Info("- AMC - onInterstitialClicked");
        OnInterstitialClicked?.Invoke();
    }

    private void onInterstitialAudioStarted(string tag)
    {
        Log.Info("- AMC - onInterstitialAudioStarted");
        OnInterstitialAudioStarted?.Invoke();
    }

    private void onInterstitialAudioFinished(string tag)
    {
        Log.Info("- AMC - onInterstitialAudioFinished");
        OnInterstitialAudioFinished?.Invoke();
    }

    private void onVideoLoaded(string tag)
    {
        if (!loaded(video, tag, "- AMC - Should not be happening..."))
        {
            return;
        }
        OnVideoLoaded?.Invoke();
        if (video.showAfterLoaded)
        {
            video.showAfterLoaded = false;
            showVideo(MANAGED_ADTAG_VIDEO);
        }
    }

    private void onVideoFailedLoading(string tag)
    {
        failedLoading(video);
        OnVideoFailedLoading?.Invoke();
        switchAdNetwork();
    }

    private void onVideoShowed(string tag)
    {
        showed(video);
        OnVideoShowed?.Invoke();
    }

    private void onVideoFailedShowing(string tag)
    {
        failedShowing(video);
        OnVideoFailedShowing?.Invoke();
        switchAdNetwork();
    }

    private void onVideoClosed(string tag)
    {
        closed(video);
        OnVideoClosed?.Invoke();
        switchAdNetwork();
    }

    private void onVideoClicked(string tag)
    {
        Log.Info("- AMC - onVideoClicked");
        OnVideoClicked?.Invoke();
    }

    private void onVideoAudioStarted(string tag)
    {
        Log.Info("- AMC - onVideoAudioStarted");
        OnVideoAudioStarted?.Invoke();
    }

    private void onVideoAudioFinished(string tag)
    {
        Log.Info("- AMC - onVideoAudioFinished");
        OnVideoAudioFinished?.Invoke();
    }

    private void onIncentivizedAdLoaded(string tag)
    {
        if (!loaded(incentivized, tag, "- AMC - Should not be happening..."))
        {
            return;
        }
        OnIncentivizedAdLoaded?.Invoke();
        // Same rule as for the other kinds: the flag is used up before the show is requested, so
        // one load leads to one show at most.
        if (incentivized.showAfterLoaded)
        {
            incentivized.showAfterLoaded = false;
            showIncentivizedAd(MANAGED_ADTAG_INCENTIVIZEDAD);
        }
    }

    private void onIncentivizedAdFailedLoading(string tag)
    {
        failedLoading(incentivized);
        switchAdNetwork();
        OnIncentivizedAdFailedLoading?.Invoke();
    }

    private void onIncentivizedAdShowed(string tag)
    {
        showed(incentivized);
        OnIncentivizedAdShowed?.Invoke();
    }

    private void onIncentivizedAdFailedShowing(string tag)
    {
        failedShowing(incentivized);
        switchAdNetwork();
        OnIncentivizedAdFailedShowing?.Invoke();
    }

    private void onIncentivizedAdClosed(string tag)
    {
        closed(incentivized);
        // As with the interstitial, the switch goes before the event, because WatchAdController
        // loads the next rewarded ad as soon as it hears of the closing.
        switchAdNetwork();
        OnIncentivizedAdClosed?.Invoke();
    }

    private void onIncentivizedAdClicked(string tag)
    {
        Log.Info("- AMC - onIncentivizedAdClicked");
        OnIncentivizedAdClicked?.Invoke();
    }

    private void onIncentivizedAdAudioStarted(string tag)
    {
        Log.Info("- AMC - onIncentivizedAdAudioStarted");
        // Rewarded audio is announced through AdAudioEvents, while interstitial and video audio
        // raise their events directly.
        AdAudioEvents.started?.Invoke();
    }

    private void onIncentivizedAdAudioFinished(string tag)
    {
        Log.Info("- AMC - onIncentivizedAdAudioFinished");
        AdAudioEvents.finished?.Invoke();
    }

    /// <summary>
    /// Changes no flag: an earned ad still counts as showing until it is closed, so no other
    /// full-screen ad can start. WatchAdController pays on this event and finds its request already
    /// answered when the closing follows.
    /// </summary>
    private void onIncentivizedAdCompleted(string tag)
    {
        Log.Info("- AMC - onIncentivizedAdCompleted");
        OnIncentivizedAdCompleted?.Invoke();
    }

    private void onIncentivizedAdIncompleted(string tag)
    {
        Log.Info("- AMC - onIncentivizedAdIncompleted");
        OnIncentivizedAdIncompleted?.Invoke();
    }

    // ---- automatic ads (no game code starts them) ----

    public void startAutoAd(float guaranteedDelay) => startAutoShowInterstitialRegularly(guaranteedDelay, true);

    public void startAutoShowInterstitialRegularly(float guaranteedDelay, bool enableAutoRetryLoad) => startAuto(interstitial, guaranteedDelay, enableAutoRetryLoad);

    public void startAutoShowVideoRegularly(float guaranteedDelay, bool enableAutoRetryLoad) => startAuto(video, guaranteedDelay, enableAutoRetryLoad);

    public void startAutoShowIncentivizedAdRegularly(float guaranteedDelay, bool enableAutoRetryLoad) => startAuto(incentivized, guaranteedDelay, enableAutoRetryLoad);

    /// <summary>
    /// Only sets the state; the shows themselves start from Update. A new kind has a due time of 0,
    /// so with a guaranteed delay of 0 or less the first show is due at once.
    /// </summary>
    private void startAuto(KindState k, float guaranteedDelay, bool enableAutoRetryLoad)
    {
        Log.Info("- AMC - Start auto show " + k.name + " regularly, with guaranteedDelay: " + Num(guaranteedDelay));
        setAutoRetry(k, enableAutoRetryLoad);
        k.autoShowRegularly = true;
        ensureNotShownFor(k, guaranteedDelay);
    }

    public void ensureAutoShowIntersitialNotShowFor(float period) => ensureNotShownFor(interstitial, period);

    public void ensureAutoShowVideoNotShowFor(float period) => ensureNotShownFor(video, period);

    public void ensureAutoShowIncentivizedAdNotShowFor(float period) => ensureNotShownFor(incentivized, period);

    /// <summary>
    /// Can only postpone a show, not bring it forward. At second 100 a period of 30 moves a show
    /// due at 110 to 130, but leaves one due at 200 alone. A period of 0 or less does nothing.
    /// </summary>
    private void ensureNotShownFor(KindState k, float period)
    {
        if (period > 0f && period > k.nextAutoShowTime - now)
        {
            k.nextAutoShowTime = now + period;
            Log.Info("- AMC - Adjusted nextAutoShow" + k.name + "Time to: " + Num(k.nextAutoShowTime));
        }
    }

    public void ensureAllAutoAdsNotShownFor(float guaranteedDelay)
    {
        foreach (KindState k in new[] { interstitial, video, incentivized })
        {
            // Kinds without regular shows keep their time; whoever starts them later passes a
            // delay of their own.
            if (k.autoShowRegularly)
            {
                ensureNotShownFor(k, guaranteedDelay);
            }
        }
    }

    public void stopAutoShowInterstitialRegularly() => stopAuto(interstitial);

    public void stopAutoShowVideoRegularly() => stopAuto(video);

    public void stopAutoShowIncentivizedAdRegularly() => stopAuto(incentivized);

    /// <summary>
    /// Stops new automatic shows and load retries. A load already under way keeps showAfterLoaded,
    /// so its ad is still shown when it arrives.
    /// </summary>
    private static void stopAuto(KindState k)
    {
        Log.Info("- AMC - STOP auto show " + k.name + " regularly");
        setAutoRetry(k, false);
        k.autoShowRegularly = false;
    }

    public void stopAllAutoAds()
    {
        foreach (KindState k in new[] { interstitial, video, incentivized })
        {
            if (k.autoShowRegularly)
            {
                stopAuto(k);
            }
        }
    }

    // ---- forced interstitial close (no game code calls it) ----

    public void startForceClose()
    {
        // A later call replaces an earlier one. With a wait of 10 seconds and calls at 0 and 4,
        // the routine waking at 10 holds an old number and does nothing, and the one waking at 14
        // may close.
        _interstitialID++;
        int id = _interstitialID;
        StartRoutine(forceCloseInterstitial(id));
    }

    private IEnumerator forceCloseInterstitial(int id)
    {
        yield return new WaitForSeconds(_forceCloseTimeAfterInterstitialShown);
        if (interstitial.isShowed && _interstitialID == id)
        {
            Log.Info("- AMC - forceCloseInterstitial: " + id.ToString(CultureInfo.InvariantCulture));
            // Runs the controller's own closing steps: flag, network switch and event. The adapter
            // itself is not asked to do anything.
            onInterstitialClosed(string.Empty);
        }
    }

    // ---- banner (no game code requests one) ----

    public void showBannerAd(AdNetworkController.BannerPosition bannerPosition, string adTag)
    {
        switchBannerNetwork();
        AdNetworkController? a = getBannerController();
        if (a == null)
        {
            Log.Error("- AMC - Cannot show the bannerAd: null adnetworkcontroller.");
            return;
        }
        Log.Info("- AMC - Start showing the BannerAd");
        a.showBannerAd(bannerPosition, adTag);
        _isHidingBanner = false;
        _bannerPosition = bannerPosition;
        if (refreshBannerInterval > 0f)
        {
            _nextRefreshBannerTime = now + refreshBannerInterval;
        }
    }

    public void refreshBannerAd(AdNetworkController.BannerPosition bannerPosition, string adTag)
    {
        switchBannerNetwork();
        AdNetworkController? a = getBannerController();
        if (a == null)
        {
            Log.Error("- AMC - Cannot refresh the bannerAd: null adnetworkcontroller.");
            return;
        }
        Log.Info("- AMC - Start refreshing the BannerAd");
        a.refreshBannerAd(bannerPosition, adTag);
        // Stays set until a banner is reported as loaded. Until then Update starts no further
        // refresh, and after a failure it tells the retry which call to repeat.
        _isRefreshingBanner = true;
        _bannerPosition = bannerPosition;
        if (refreshBannerInterval > 0f)
        {
            _nextRefreshBannerTime = now + refreshBannerInterval;
        }
    }

    /// <summary>
    /// Hides without switching networks. The hidden mark keeps Update from refreshing the banner
    /// back onto the screen until showBannerAd clears it.
    /// </summary>
    public void hideBannerAd(string adTag)
    {
        AdNetworkController? a = getBannerController();
        if (a == null)
        {
            Log.Error("- AMC - Cannot hide the bannerAd: null adnetworkcontroller.");
            return;
        }
        Log.Info("- AMC - Start hiding the BannerAd");
        a.hideBannerAd(adTag);
        _isHidingBanner = true;
    }

    private void onBannerLoaded(string tag)
    {
        Log.Info("- AMC - onBannerLoaded");
        _isRefreshingBanner = false;
        OnBannerLoaded?.Invoke();
    }

    private void onBannerFailed(string tag)
    {
        Log.Info("- AMC - onBannerFailed");
        OnBannerFailed?.Invoke();
        // The periodic refresh is suspended so that it does not run alongside the retry, whose
        // show or refresh sets a new time. _isRefreshingBanner is left as it is for
        // retryBannerOnFail to read. With a retry interval of 0 no retry is planned and the
        // refresh time stays.
        if (autoRetryBannerInterval > 0f)
        {
            _nextRefreshBannerTime = float.PositiveInfinity;
            Invoke("retryBannerOnFail", retryBannerOnFail, autoRetryBannerInterval);
        }
    }

    private void retryBannerOnFail()
    {
        // The flag still set means that the failed request was a refresh, so a refresh is
        // repeated; otherwise the banner is shown anew.
        if (_isRefreshingBanner)
        {
            refreshBannerAd(_bannerPosition, MANAGED_ADTAG_BANNERAD);
        }
        else
        {
            showBannerAd(_bannerPosition, MANAGED_ADTAG_BANNERAD);
        }
    }

    private void onBannerClicked(string tag)
    {
        Log.Info("- AMC - onBannerClicked");
        OnBannerClicked?.Invoke();
    }

    /// <summary>The flags and timers of one full-screen kind.</summary>
    private sealed class KindState
    {
        /// <summary>
        /// Used in log messages; retryName is the spelling for the retry messages and differs only
        /// for the rewarded kind.
        /// </summary>
        public readonly string name;
        public readonly string retryName;
        public bool autoShowRegularly;
        /// <summary>
        /// Absolute time on the now clock, moved on by shows and failures even while regular shows
        /// are off; Update reads it only while autoShowRegularly is set.
        /// </summary>
        public float nextAutoShowTime;
        public bool enableAutoRetryLoad;
        public float nextAutoRetryLoadTime;
        /// <summary>
        /// Takes over from isTryingToShow when the adapter reports the ad as shown, and lasts until
        /// it is reported closed. Either flag on any kind blocks new full-screen shows.
        /// </summary>
        public bool isShowed;
        public bool isTryingToShow;
        /// <summary>
        /// Start of the present try, meaningful only while isTryingToShow is set.
        /// </summary>
        public float tryingSince;
        public bool isBeingLoaded;
        /// <summary>
        /// Carries the wish to show from loadRoutine to the loaded callback, which clears it just
        /// before it asks for the show.
        /// </summary>
        public bool showAfterLoaded;

        public KindState(string name, string retryName)
        {
            this.name = name;
            this.retryName = retryName;
        }
    }
}
