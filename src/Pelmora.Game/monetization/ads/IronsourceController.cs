/*
 * Translates the ad SDK's events into tagged callbacks and turns show and load requests into SDK
 * calls. GetInstance starts the one shared SDK object and then builds the single adapter, whose
 * constructor attaches the event handlers. A show request either goes straight to the SDK or
 * leaves a pending flag, which the matching ready or loaded handler uses up. Switching dispatch
 * off leaves the SDK subscriptions in place, so events still arrive and pending shows are still
 * served. The engine's reset detaches the handlers and drops both static objects, so the next use
 * starts afresh.
 */
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Game.Platform;
using Pelmora.Game.Platform.Ads;

namespace Pelmora.Game.Monetization.Ads;

/// <summary>
/// The adapter of the <see cref="AdNetworkType.Ironsource"/> network over the game's ad SDK. Rewarded videos are
/// fetched by the SDK itself from its start-up on; interstitials and banners only on request. A show request made
/// while nothing is ready is remembered and served when the SDK reports a ready ad.
/// </summary>
public sealed class IronsourceController : AdNetworkController
{
    private static IronsourceController? _Instance;
    /// <summary>
    /// Filled by the Sdk property on first read. Read the property to use the SDK; the field itself
    /// is for code that must not start one, such as unsubscribe.
    /// </summary>
    private static IAdSdk? sdk;

    /// <summary>
    /// Each of these three flags marks a show that waits for the SDK. The ready or loaded handler
    /// clears it after showing; cancelShowAttempt clears the first two, and a failed load clears
    /// none.
    /// </summary>
    private bool _attemptToShowIncentivizedAd;
    private bool _attemptToShowInterstitial;
    private bool _attemptToShowBanner;
    /// <summary>
    /// Already true when this class's constructor body runs, because the base constructor calls
    /// addListeners first.
    /// </summary>
    private bool _dispatchEvents;
    private bool _inited;
    /// <summary>
    /// Set when a banner load is requested, not when it succeeds. While it is true, showBannerAd
    /// only displays.
    /// </summary>
    private bool _bannerCreated;

    // Pages ask for readiness on every redraw: the answer is logged when it changes, not on every question.
    private bool? _lastRewardedAnswer;
    /// <summary>
    /// Null until the first question, so the first answer is logged whichever it is: false, false,
    /// true gives two log lines.
    /// </summary>
    private bool? _lastInterstitialAnswer;

    static IronsourceController()
    {
        EngineRuntime.RegisterReset(() =>
        {
            // Must come before sdk is cleared, since unsubscribe returns early without an SDK and
            // the old one would keep this adapter's handlers.
            _Instance?.unsubscribe();
            _Instance = null;
            sdk = null;
            // Puts the default back so that a factory set during one run does not carry over into
            // the next.
            SdkFactory = DefaultSdk;
        });
    }

    private IronsourceController()
    {
        subscribe();
    }

    /// <summary>Makes the SDK on the adapter class's first use; tests put a fake here before that.</summary>
    public static Func<IAdSdk> SdkFactory { get; set; } = DefaultSdk;

    /// <summary>The SDK in use, started on first use.</summary>
    public static IAdSdk Sdk
    {
        get
        {
            if (sdk == null)
            {
                // Stored before Init, so code that reads Sdk while Init runs gets this object
                // instead of making a second one.
                sdk = SdkFactory();
                Log.Info("IronsourceController - Init");
                // With no current platform the SDK is started with an empty id. The three ad units
                // listed are the ones this adapter serves; plain video is not among them.
                sdk.Init(PlatformSettings.currentPlatform?.ironsourceID ?? string.Empty, new[] { AdUnit.RewardedVideo, AdUnit.Interstitial, AdUnit.Banner });
                sdk.ValidateIntegration();
            }
            return sdk;
        }
    }

    /// <summary>True while the SDK's events are passed on to the callbacks.</summary>
    public bool isDispatching => _dispatchEvents;

    /// <summary>
    /// An existing instance comes back with its dispatch switch as it was: after destroy it stays
    /// off until addListeners is called.
    /// </summary>
    public static IronsourceController GetInstance()
    {
        if (_Instance == null)
        {
            // Starts the SDK before the adapter exists, so events raised during Init reach none of
            // its handlers.
            _ = Sdk;
            _Instance = new IronsourceController();
        }
        return _Instance;
    }

    private static IAdSdk DefaultSdk() => SimulatedAdNetwork.Create(MonetizationLook.FromTheme());

    public override AdNetworkType getAdNetworkType() => AdNetworkType.Ironsource;

    public override void addListeners() => _dispatchEvents = true;

    public override void removeListeners() => _dispatchEvents = false;

    public override bool isIncentivizedAdAvailable(string adTag)
    {
        bool available = Sdk.IsRewardedVideoAvailable();
        if (_lastRewardedAnswer != available)
        {
            _lastRewardedAnswer = available;
            Log.Info("isIncentivizedAdAvailable " + (available ? "True" : "False"));
        }
        return available;
    }

    /// <summary>
    /// Requests nothing from the SDK. If a video is ready, the loaded callback runs before this
    /// method returns; otherwise the news comes later through
    /// RewardedVideoAvailabilityChangedEvent.
    /// </summary>
    public override void loadIncentivizedAd(string adTag)
    {
        Log.Info("Ironsource - loadIncentivizedAd");
        if (Sdk.IsRewardedVideoAvailable() && _dispatchEvents)
        {
            Raise(onIncentivizedAdLoaded, string.Empty);
        }
    }

    public override void showIncentivizedAd(string adTag)
    {
        Log.Info("Ironsource - showIncentivizedAd");
        if (Sdk.IsRewardedVideoAvailable())
        {
            Sdk.ShowRewardedVideo();
        }
        else
        {
            // No load is needed here, as the SDK fetches rewarded videos itself; the next
            // availability event with true shows the video.
            _attemptToShowIncentivizedAd = true;
        }
    }

    public override bool isInterstitialAvailable(string adTag)
    {
        bool ready = Sdk.IsInterstitialReady();
        if (_lastInterstitialAnswer != ready)
        {
            _lastInterstitialAnswer = ready;
            Log.Info("isInterstitialAvailable " + (ready ? "True" : "False"));
        }
        return ready;
    }

    /// <summary>
    /// An interstitial that is already ready is not loaded again: the loaded callback runs at once,
    /// inside this call. Otherwise the result arrives through the ready or load-failed event.
    /// </summary>
    public override void loadInterstitial(string adTag)
    {
        Log.Info("Ironsource - loadInterstitial");
        if (!Sdk.IsInterstitialReady())
        {
            Sdk.LoadInterstitial();
        }
        else if (_dispatchEvents)
        {
            Raise(onInterstitialLoaded, string.Empty);
        }
    }

    public override void showInterstitial(string adTag)
    {
        Log.Info("Ironsource - showInterstitial");
        if (Sdk.IsInterstitialReady())
        {
            Sdk.ShowInterstitial();
        }
        else
        {
            // Unlike rewarded videos, interstitials must be requested, or no ready event would
            // come to serve the pending show.
            loadInterstitial(adTag);
            _attemptToShowInterstitial = true;
        }
    }

    /// <summary>
    /// Plain video is not supported: show and load do nothing, and isVideoAvailable answers false,
    /// so no video callback is ever raised from here.
    /// </summary>
    public override void showVideo(string adTag)
    {
    }

    public override void loadVideo(string adTag)
    {
    }

    public override bool isVideoAvailable(string adTag) => false;

    /// <summary>
    /// The first call loads a banner and leaves its display to BannerAdLoadedEvent. Later calls
    /// display the existing one and ignore bannerPosition; a new position takes effect through
    /// refreshBannerAd.
    /// </summary>
    public override void showBannerAd(BannerPosition bannerPosition, string adTag)
    {
        if (_bannerCreated)
        {
            Sdk.DisplayBanner();
            return;
        }
        Sdk.LoadBanner(bannerPosition == BannerPosition.Bottom ? AdBannerPlacement.Bottom : AdBannerPlacement.Top);
        _attemptToShowBanner = true;
        _bannerCreated = true;
    }

    public override void refreshBannerAd(BannerPosition bannerPosition, string adTag)
    {
        // Clearing the flag makes showBannerAd take its load path again instead of displaying the
        // banner it already has.
        _bannerCreated = false;
        showBannerAd(bannerPosition, adTag);
    }

    /// <summary>
    /// Leaves _bannerCreated set, so the next showBannerAd displays the banner again without a new
    /// load.
    /// </summary>
    public override void hideBannerAd(string adTag) => Sdk.HideBanner();

    /// <summary>
    /// Withdraws only the pending flag; an ad already handed to the SDK is not stopped. Banner and
    /// video requests are left untouched.
    /// </summary>
    public override void cancelShowAttempt(ADType type)
    {
        if (type == ADType.IncentivizedAd)
        {
            _attemptToShowIncentivizedAd = false;
        }
        else if (type == ADType.Interstitial)
        {
            _attemptToShowInterstitial = false;
        }
    }

    // ---- SDK events ----

    private void subscribe()
    {
        // Guards against attaching the handlers twice, which would raise every callback twice per
        // event.
        if (_inited)
        {
            return;
        }
        IAdSdk s = Sdk;
        s.RewardedVideoAvailabilityChangedEvent += RewardedVideoAvailabilityChangedEvent;
        s.RewardedVideoAdRewardedEvent += RewardedVideoAdRewardedEvent;
        s.RewardedVideoAdShowFailedEvent += RewardedVideoAdShowFailedEvent;
        s.RewardedVideoAdOpenedEvent += RewardedVideoAdOpenedEvent;
        s.RewardedVideoAdClosedEvent += RewardedVideoAdClosedEvent;
        s.InterstitialAdReadyEvent += InterstitialAdReadyEvent;
        s.InterstitialAdLoadFailedEvent += InterstitialAdLoadFailedEvent;
        s.InterstitialAdShowFailedEvent += InterstitialAdShowFailedEvent;
        s.InterstitialAdOpenedEvent += InterstitialAdOpenedEvent;
        s.InterstitialAdClosedEvent += InterstitialAdClosedEvent;
        s.BannerAdLoadedEvent += BannerAdLoadedEvent;
        s.BannerAdLoadFailedEvent += BannerAdLoadFailedEvent;
        s.BannerAdClickedEvent += BannerAdClickedEvent;
        _inited = true;
    }

    private void unsubscribe()
    {
        // Tests the field rather than the Sdk property, which would start a new SDK just to detach
        // from it. A handler added in subscribe needs its counterpart below.
        if (!_inited || sdk == null)
        {
            return;
        }
        IAdSdk s = sdk;
        s.RewardedVideoAvailabilityChangedEvent -= RewardedVideoAvailabilityChangedEvent;
        s.RewardedVideoAdRewardedEvent -= RewardedVideoAdRewardedEvent;
        s.RewardedVideoAdShowFailedEvent -= RewardedVideoAdShowFailedEvent;
        s.RewardedVideoAdOpenedEvent -= RewardedVideoAdOpenedEvent;
        s.RewardedVideoAdClosedEvent -= RewardedVideoAdClosedEvent;
        s.InterstitialAdReadyEvent -= InterstitialAdReadyEvent;
        s.InterstitialAdLoadFailedEvent -= InterstitialAdLoadFailedEvent;
        s.InterstitialAdShowFailedEvent -= InterstitialAdShowFailedEvent;
        s.InterstitialAdOpenedEvent -= InterstitialAdOpenedEvent;
        s.InterstitialAdClosedEvent -= InterstitialAdClosedEvent;
        s.BannerAdLoadedEvent -= BannerAdLoadedEvent;
        s.BannerAdLoadFailedEvent -= BannerAdLoadFailedEvent;
        s.BannerAdClickedEvent -= BannerAdClickedEvent;
        _inited = false;
    }

    private void RewardedVideoAvailabilityChangedEvent(bool available)
    {
        Log.Info("Ironsource - RewardedVideoAvailabilityChangedEvent " + (available ? "True" : "False"));
        if (!available)
        {
            return;
        }
        // The callback runs before the pending flag is read, so a handler that calls
        // cancelShowAttempt here still prevents the show. The pending show itself does not depend
        // on the dispatch switch.
        if (_dispatchEvents)
        {
            Raise(onIncentivizedAdLoaded, string.Empty);
        }
        if (_attemptToShowIncentivizedAd)
        {
            Sdk.ShowRewardedVideo();
            _attemptToShowIncentivizedAd = false;
        }
    }

    private void RewardedVideoAdRewardedEvent(string placement)
    {
        Log.Info("Ironsource - RewardedVideoAdRewardedEvent");
        // Does not consult _dispatchEvents, so a reward reaches an attached handler even after
        // removeListeners. The placement name is not passed on.
        Raise(onIncentivizedAdCompleted, string.Empty);
    }

    private void RewardedVideoAdShowFailedEvent(AdSdkError error)
    {
        Log.Info("Ironsource - RewardedVideoAdShowFailedEvent " + error);
        Raise(onIncentivizedAdFailedShowing, string.Empty);
    }

    private void RewardedVideoAdOpenedEvent()
    {
        Log.Info("Ironsource - RewardedVideoAdOpenedEvent");
        if (_dispatchEvents)
        {
            Raise(onIncentivizedAdShowed, string.Empty);
            Raise(onIncentivizedAdAudioStarted, string.Empty);
        }
    }

    private void RewardedVideoAdClosedEvent()
    {
        Log.Info("Ironsource - RewardedVideoAdClosedEvent");
        if (_dispatchEvents)
        {
            // Mirrors the opening order: showed, audio started, audio finished, closed. Listeners
            // therefore hear that the sound has ended before they learn that the ad is gone.
            Raise(onIncentivizedAdAudioFinished, string.Empty);
            Raise(onIncentivizedAdClosed, string.Empty);
        }
    }

    private void InterstitialAdReadyEvent()
    {
        Log.Info("Ironsource - InterstitialAdReadyEvent");
        if (_dispatchEvents)
        {
            Raise(onInterstitialLoaded, string.Empty);
        }
        // Only an interstitial asked for through showInterstitial is shown here; one fetched by
        // loadInterstitial alone is just reported as loaded.
        if (_attemptToShowInterstitial)
        {
            Sdk.ShowInterstitial();
            _attemptToShowInterstitial = false;
        }
    }

    /// <summary>
    /// The pending show survives a failed load, so a later ready event would still show the ad
    /// unless cancelShowAttempt is called first.
    /// </summary>
    private void InterstitialAdLoadFailedEvent(AdSdkError error)
    {
        Log.Info("Ironsource - InterstitialAdLoadFailedEvent " + error);
        if (_dispatchEvents)
        {
            Raise(onInterstitialFailedLoading, string.Empty);
        }
    }

    private void InterstitialAdShowFailedEvent(AdSdkError error)
    {
        Log.Info("Ironsource - InterstitialAdShowFailedEvent " + error);
        if (_dispatchEvents)
        {
            Raise(onInterstitialFailedShowing, string.Empty);
        }
    }

    private void InterstitialAdOpenedEvent()
    {
        Log.Info("Ironsource - InterstitialAdOpenedEvent");
        if (_dispatchEvents)
        {
            Raise(onInterstitialShowed, string.Empty);
            Raise(onInterstitialAudioStarted, string.Empty);
        }
    }

    private void InterstitialAdClosedEvent()
    {
        Log.Info("Ironsource - InterstitialAdClosedEvent");
        if (_dispatchEvents)
        {
            Raise(onInterstitialAudioFinished, string.Empty);
            Raise(onInterstitialClosed, string.Empty);
        }
    }

    private void BannerAdLoadedEvent()
    {
        Log.Info("Ironsource - BannerAdLoadedEvent");
        if (_dispatchEvents)
        {
            Raise(onBannerLoaded, string.Empty);
        }
        // Displays once per load requested by showBannerAd. If the SDK reports further loads on
        // its own, they only raise the callback, because the flag is already cleared.
        if (_attemptToShowBanner)
        {
            Sdk.DisplayBanner();
            _attemptToShowBanner = false;
        }
    }

    private void BannerAdLoadFailedEvent(AdSdkError error)
    {
        Log.Info("Ironsource - BannerAdLoadFailedEvent " + error);
        if (_dispatchEvents)
        {
            Raise(onBannerFailed, string.Empty);
        }
    }

    private void BannerAdClickedEvent()
    {
        Log.Info("Ironsource - BannerAdClickedEvent");
        if (_dispatchEvents)
        {
            Raise(onBannerClicked, string.Empty);
        }
    }
}
