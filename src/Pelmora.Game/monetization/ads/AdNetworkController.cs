namespace Pelmora.Game.Monetization.Ads;

/// <summary>The kinds of advertisement the mediation knows.</summary>
public enum ADType
{
    Interstitial = 0,
    Video = 1,
    IncentivizedAd = 2,
    Banner = 3,
    None = 4,
}

/// <summary>The ad networks a configuration may list; only <see cref="Ironsource"/> has an adapter.</summary>
public enum AdNetworkType
{
    None = 0,
    Heyzap = 1,
    Chartboost = 2,
    Vungle = 3,
    Mobfox = 4,
    Ironsource = 5,
    Fyber = 6,
    Inneractive = 7,
    AppLovin = 8,
    Default = 9,
}

/// <summary>
/// An adapter between the mediation and one ad network: show, load and readiness per ad kind, and the network's
/// events as callbacks carrying an ad tag. The mediation adds its handlers to the callbacks and removes them again.
/// </summary>
public abstract class AdNetworkController
{
    public enum BannerPosition
    {
        Top = 0,
        Bottom = 1,
    }

    public Action<string>? onInterstitialShowed;
    public Action<string>? onInterstitialClosed;
    public Action<string>? onInterstitialClicked;
    public Action<string>? onInterstitialFailedShowing;
    public Action<string>? onInterstitialLoaded;
    public Action<string>? onInterstitialFailedLoading;
    public Action<string>? onInterstitialAudioStarted;
    public Action<string>? onInterstitialAudioFinished;

    public Action<string>? onVideoShowed;
    public Action<string>? onVideoClosed;
    public Action<string>? onVideoClicked;
    public Action<string>? onVideoFailedShowing;
    public Action<string>? onVideoLoaded;
    public Action<string>? onVideoFailedLoading;
    public Action<string>? onVideoAudioStarted;
    public Action<string>? onVideoAudioFinished;

    public Action<string>? onIncentivizedAdShowed;
    public Action<string>? onIncentivizedAdClosed;
    public Action<string>? onIncentivizedAdClicked;
    public Action<string>? onIncentivizedAdFailedShowing;
    public Action<string>? onIncentivizedAdLoaded;
    public Action<string>? onIncentivizedAdFailedLoading;
    public Action<string>? onIncentivizedAdCompleted;
    public Action<string>? onIncentivizedAdIncompleted;
    public Action<string>? onIncentivizedAdAudioStarted;
    public Action<string>? onIncentivizedAdAudioFinished;

    public Action<string>? onBannerLoaded;
    public Action<string>? onBannerFailed;
    public Action<string>? onBannerClicked;

    /// <summary>Runs <see cref="init"/> and then <see cref="addListeners"/>.</summary>
    protected AdNetworkController()
    {
        init();
        addListeners();
    }

    public virtual void init()
    {
    }

    public abstract AdNetworkType getAdNetworkType();

    public abstract void addListeners();

    public abstract void removeListeners();

    public abstract void showInterstitial(string adTag);

    public abstract void loadInterstitial(string adTag);

    public abstract bool isInterstitialAvailable(string adTag);

    public abstract void showVideo(string adTag);

    public abstract void loadVideo(string adTag);

    public abstract bool isVideoAvailable(string adTag);

    public abstract void showIncentivizedAd(string adTag);

    public abstract void loadIncentivizedAd(string adTag);

    public abstract bool isIncentivizedAdAvailable(string adTag);

    public abstract void showBannerAd(BannerPosition bannerPosition, string adTag);

    public abstract void refreshBannerAd(BannerPosition bannerPosition, string adTag);

    public abstract void hideBannerAd(string adTag);

    /// <summary>
    /// Forgets a show request of that kind that still waits for the network, when the mediation has given up on it.
    /// The base remembers none.
    /// </summary>
    public virtual void cancelShowAttempt(ADType type)
    {
    }

    /// <summary>Stops dispatching; the adapter is done with.</summary>
    public virtual void destroy() => removeListeners();

    protected static void Raise(Action<string>? callback, string adTag) => callback?.Invoke(adTag);
}
