using Pelmora.Engine.Hosting;
using Pelmora.Game.Services.Audio;

namespace Pelmora.Game.Monetization.Ads;

/// <summary>
/// The static events of the ad mediation, one set per ad kind. Anyone may listen; the mediation raises them from
/// its ad network's callbacks. A run reset drops every listener.
/// </summary>
public partial class AdMediationController
{
    public static event Action? OnInited;

    public static event Action? OnInterstitialLoaded;
    public static event Action? OnInterstitialFailedLoading;
    public static event Action? OnInterstitialShowed;
    public static event Action? OnInterstitialFailedShowing;
    public static event Action? OnInterstitialLoadAndShowRoutineStarted;
    public static event Action? OnInterstitialLoadStarted;
    public static event Action? OnInterstitialClicked;
    public static event Action? OnInterstitialClosed;
    public static event Action? OnInterstitialAudioStarted;
    public static event Action? OnInterstitialAudioFinished;

    public static event Action? OnVideoLoaded;
    public static event Action? OnVideoFailedLoading;
    public static event Action? OnVideoShowed;
    public static event Action? OnVideoFailedShowing;
    public static event Action? OnVideoLoadAndShowRoutineStarted;
    public static event Action? OnVideoClicked;
    public static event Action? OnVideoClosed;
    public static event Action? OnVideoAudioStarted;
    public static event Action? OnVideoAudioFinished;

    public static event Action? OnBannerLoaded;
    public static event Action? OnBannerFailed;
    public static event Action? OnBannerClicked;

    public static event Action? OnIncentivizedAdLoaded;
    public static event Action? OnIncentivizedAdFailedLoading;
    public static event Action? OnIncentivizedAdShowed;
    public static event Action? OnIncentivizedAdFailedShowing;
    public static event Action? OnIncentivizedAdLoadAndShowRoutineStarted;
    public static event Action? OnIncentivizedAdLoadStarted;
    public static event Action? OnIncentivizedAdClicked;
    public static event Action? OnIncentivizedAdClosed;

    /// <summary>A rewarded advert starts playing sound; the audio manager listens through <see cref="AdAudioEvents"/>, which keeps the handlers.</summary>
    public static event Action? OnIncentivizedAdAudioStarted
    {
        add => AdAudioEvents.started += value;
        remove => AdAudioEvents.started -= value;
    }

    /// <summary>The rewarded advert's sound has ended.</summary>
    public static event Action? OnIncentivizedAdAudioFinished
    {
        add => AdAudioEvents.finished += value;
        remove => AdAudioEvents.finished -= value;
    }

    public static event Action? OnIncentivizedAdCompleted;
    public static event Action? OnIncentivizedAdIncompleted;

    /// <summary>Raises <see cref="OnIncentivizedAdAudioStarted"/> when anyone listens.</summary>
    internal static void RaiseIncentivizedAdAudioStarted() => AdAudioEvents.started?.Invoke();

    /// <summary>Raises <see cref="OnIncentivizedAdAudioFinished"/> when anyone listens.</summary>
    internal static void RaiseIncentivizedAdAudioFinished() => AdAudioEvents.finished?.Invoke();

    // The watch-ad facade's simulated ads (debug runs) raise these as a network would.
    internal static void RaiseIncentivizedAdLoaded() => OnIncentivizedAdLoaded?.Invoke();

    internal static void RaiseIncentivizedAdCompleted() => OnIncentivizedAdCompleted?.Invoke();

    internal static void RaiseIncentivizedAdClosed() => OnIncentivizedAdClosed?.Invoke();

    internal static void RaiseInterstitialLoaded() => OnInterstitialLoaded?.Invoke();

    internal static void RaiseInterstitialClosed() => OnInterstitialClosed?.Invoke();

    // The lifecycle base clears the events above between runs; the start-up flag is this controller's own.
    static AdMediationController() => EngineRuntime.RegisterReset(() => IsInited = false);
}
