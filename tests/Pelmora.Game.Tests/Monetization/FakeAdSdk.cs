/*
 * Stands in for the real ad SDK by recording the calls it gets and raising the SDK's events on a
 * schedule or on demand. A factory set by Install creates it on a game object of its own and
 * publishes it as Current. Showing an ad starts a countdown according to Outcome, and Update runs
 * it down and raises the closing events. The raise methods bypass that countdown, so tests that
 * send their own answers to a show normally pair them with the NoAnswer outcome.
 */
using Pelmora.Engine.Scene;
using Pelmora.Engine.Timing;
using Pelmora.Game.Monetization.Ads;
using Pelmora.Game.Platform.Ads;

namespace Pelmora.Game.Tests.Monetization;

/// <summary>What the fake network does with a shown rewarded ad.</summary>
internal enum FakeAdOutcome
{
    /// <summary>Opens, pays after <see cref="FakeAdSdk.PlaySeconds"/> and closes.</summary>
    Complete,

    /// <summary>Opens and closes after <see cref="FakeAdSdk.PlaySeconds"/> without paying.</summary>
    CloseEarly,

    /// <summary>Reports a failed show after <see cref="FakeAdSdk.PlaySeconds"/>.</summary>
    Fail,

    /// <summary>Never answers.</summary>
    NoAnswer,
}

/// <summary>
/// An ad SDK for tests: a rewarded video is available from the start unless told otherwise, and a shown ad plays
/// for <see cref="PlaySeconds"/> of unscaled time before its outcome. Every event can also be raised by hand.
/// </summary>
internal sealed class FakeAdSdk : Behaviour, IAdSdk
{
    /// <summary>A minimal configuration: one Ironsource network on every platform.</summary>
    public const string ConfigJson = """
        { "adMediationProfile": { "adNetworkProfiles": [ { "platform": "Universal", "network": "Ironsource", "weight": 1 } ] } }
        """;

    public const string ConfigPath = "appConfig/defaultConfig.json";

    /// <summary>
    /// Seconds left of the running ad; below zero means idle. PlaySeconds must therefore not be
    /// negative, or the show would never end, while 0 ends it at the next update.
    /// </summary>
    private float playing = -1f;
    private bool playingInterstitial;
    private bool failing;

    /// <summary>
    /// Holds the fake made last; it is null until the factory has run once.
    /// </summary>
    public static FakeAdSdk? Current { get; private set; }

    public bool RewardedAvailable { get; set; } = true;

    /// <summary>
    /// Changed only by a test or by RaiseInterstitialReady. LoadInterstitial merely records the
    /// call, so a load stays unanswered until a test answers it, and a show doesn't use the ad up.
    /// </summary>
    public bool InterstitialReady { get; set; }

    public FakeAdOutcome Outcome { get; set; } = FakeAdOutcome.Complete;

    public float PlaySeconds { get; set; } = 1f;

    /// <summary>
    /// Calls in order, with any arguments after the name, as in "LoadBanner " plus the placement.
    /// Availability queries are not recorded.
    /// </summary>
    public List<string> Calls { get; } = new();

    /// <summary>Makes the next adapter use a new fake (call after the host starts, before the game scene loads).</summary>
    public static void Install()
    {
        // Only stores the factory; nothing is created until an adapter asks for its SDK.
        IronsourceController.SdkFactory = () =>
        {
            var go = new GameObject("FakeAdSdk");
            // Keeps the fake alive when a scene loads, so the adapter doesn't lose the object
            // whose events it listens to.
            GameObject.DontDestroyOnLoad(go);
            Current = go.AddComponent<FakeAdSdk>();
            return Current;
        };
    }

    /// <summary>
    /// Handlers run inside the raising call, so the opened event reaches its listeners before
    /// ShowRewardedVideo or ShowInterstitial returns.
    /// </summary>
    public event Action<bool>? RewardedVideoAvailabilityChangedEvent;
    public event Action<string>? RewardedVideoAdRewardedEvent;
    public event Action<AdSdkError>? RewardedVideoAdShowFailedEvent;
    public event Action? RewardedVideoAdOpenedEvent;
    public event Action? RewardedVideoAdClosedEvent;
    public event Action? InterstitialAdReadyEvent;
    public event Action<AdSdkError>? InterstitialAdLoadFailedEvent;
    public event Action<AdSdkError>? InterstitialAdShowFailedEvent;
    public event Action? InterstitialAdOpenedEvent;
    public event Action? InterstitialAdClosedEvent;
    public event Action? BannerAdLoadedEvent;
    public event Action<AdSdkError>? BannerAdLoadFailedEvent;
    public event Action? BannerAdClickedEvent;

    public void Init(string appKey, IReadOnlyList<AdUnit> units) => Calls.Add("Init " + string.Join(",", units));

    public void ValidateIntegration() => Calls.Add("ValidateIntegration");

    public bool IsRewardedVideoAvailable() => RewardedAvailable;

    public bool IsInterstitialReady() => InterstitialReady;

    public void ShowRewardedVideo()
    {
        Calls.Add("ShowRewardedVideo");
        Open(interstitial: false);
    }

    public void LoadInterstitial() => Calls.Add("LoadInterstitial");

    public void ShowInterstitial()
    {
        Calls.Add("ShowInterstitial");
        Open(interstitial: true);
    }

    public void LoadBanner(AdBannerPlacement placement) => Calls.Add("LoadBanner " + placement);

    public void DisplayBanner() => Calls.Add("DisplayBanner");

    public void HideBanner() => Calls.Add("HideBanner");

    private void Open(bool interstitial)
    {
        // Leaves the countdown alone, so the show is recorded but nothing follows unless a test
        // raises it.
        if (Outcome == FakeAdOutcome.NoAnswer)
        {
            return;
        }
        playing = PlaySeconds;
        playingInterstitial = interstitial;
        // Fixed when the ad opens, unlike the choice between Complete and CloseEarly, which is
        // read when it ends. Switching Outcome to Fail during play therefore only withholds the
        // reward.
        failing = Outcome == FakeAdOutcome.Fail;
        // A failing show never reports that it opened; the failure comes alone once PlaySeconds
        // have passed.
        if (failing)
        {
            return;
        }
        if (interstitial)
        {
            InterstitialAdOpenedEvent?.Invoke();
        }
        else
        {
            RewardedVideoAdOpenedEvent?.Invoke();
        }
    }

    protected internal override void Update()
    {
        if (playing < 0f)
        {
            return;
        }
        playing -= GameTime.UnscaledDeltaTime;
        if (playing > 0f)
        {
            return;
        }
        // Set back to idle before any event goes out. A handler may start the next show at once,
        // and a reset after the events would wipe out its countdown.
        playing = -1f;
        if (failing)
        {
            if (playingInterstitial)
            {
                InterstitialAdShowFailedEvent?.Invoke(new AdSdkError("fake", 1));
            }
            else
            {
                RewardedVideoAdShowFailedEvent?.Invoke(new AdSdkError("fake", 1));
            }
            return;
        }
        if (playingInterstitial)
        {
            InterstitialAdClosedEvent?.Invoke();
            return;
        }
        // The reward is raised before the close, and only for rewarded ads; an interstitial has
        // already returned above.
        if (Outcome == FakeAdOutcome.Complete)
        {
            RewardedVideoAdRewardedEvent?.Invoke("fake");
        }
        RewardedVideoAdClosedEvent?.Invoke();
    }

    // ---- events by hand ----

    public void RaiseAvailability(bool available)
    {
        // Stored before the event so that a handler asking IsRewardedVideoAvailable gets the new
        // answer.
        RewardedAvailable = available;
        RewardedVideoAvailabilityChangedEvent?.Invoke(available);
    }

    public void RaiseRewarded() => RewardedVideoAdRewardedEvent?.Invoke("fake");

    public void RaiseRewardedShowFailed() => RewardedVideoAdShowFailedEvent?.Invoke(new AdSdkError("fake failure", 7));

    public void RaiseRewardedOpened() => RewardedVideoAdOpenedEvent?.Invoke();

    /// <summary>
    /// Doesn't stop a running countdown: used during a Complete or CloseEarly show, the close
    /// arrives a second time when the time is up.
    /// </summary>
    public void RaiseRewardedClosed() => RewardedVideoAdClosedEvent?.Invoke();

    public void RaiseInterstitialReady()
    {
        // Set first for the same reason as with rewarded ads: listeners may ask
        // IsInterstitialReady straight away.
        InterstitialReady = true;
        InterstitialAdReadyEvent?.Invoke();
    }

    public void RaiseInterstitialLoadFailed() => InterstitialAdLoadFailedEvent?.Invoke(new AdSdkError("fake no fill", 509));

    public void RaiseInterstitialShowFailed() => InterstitialAdShowFailedEvent?.Invoke(new AdSdkError("fake failure", 7));

    public void RaiseInterstitialOpened() => InterstitialAdOpenedEvent?.Invoke();

    public void RaiseInterstitialClosed() => InterstitialAdClosedEvent?.Invoke();

    /// <summary>
    /// Banner calls are only recorded, so the three banner events come solely from these methods.
    /// </summary>
    public void RaiseBannerLoaded() => BannerAdLoadedEvent?.Invoke();

    public void RaiseBannerLoadFailed() => BannerAdLoadFailedEvent?.Invoke(new AdSdkError("fake", 2));

    public void RaiseBannerClicked() => BannerAdClickedEvent?.Invoke();
}
