namespace Pelmora.Game.Platform.Ads;

/// <summary>The kinds of ad unit an ad SDK is initialised with.</summary>
public enum AdUnit
{
    RewardedVideo = 0,
    Interstitial = 1,
    Banner = 2,
}

/// <summary>Where a banner sits on the screen.</summary>
public enum AdBannerPlacement
{
    Top = 0,
    Bottom = 1,
}

/// <summary>An error an ad SDK reports: a readable description and a numeric code.</summary>
public sealed record AdSdkError(string description, int code)
{
    public override string ToString() => description + " " + code.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// The game's view of an ad-mediation SDK: rewarded videos that the SDK fetches by itself from its start-up on,
/// interstitials and banners fetched on request, and the events it reports. Every event is raised on the main thread.
/// </summary>
public interface IAdSdk
{
    /// <summary>Starts the SDK with the app key and the ad units to serve, in order.</summary>
    void Init(string appKey, IReadOnlyList<AdUnit> units);

    /// <summary>Runs the SDK's integration self-check (it only logs).</summary>
    void ValidateIntegration();

    bool IsRewardedVideoAvailable();

    void ShowRewardedVideo();

    void LoadInterstitial();

    bool IsInterstitialReady();

    void ShowInterstitial();

    /// <summary>Loads a banner of the SDK's standard size at the top or bottom of the screen.</summary>
    void LoadBanner(AdBannerPlacement placement);

    void DisplayBanner();

    void HideBanner();

    event Action<bool>? RewardedVideoAvailabilityChangedEvent;

    /// <summary>The player earned the reward; the argument names the placement.</summary>
    event Action<string>? RewardedVideoAdRewardedEvent;

    event Action<AdSdkError>? RewardedVideoAdShowFailedEvent;

    event Action? RewardedVideoAdOpenedEvent;

    event Action? RewardedVideoAdClosedEvent;

    event Action? InterstitialAdReadyEvent;

    event Action<AdSdkError>? InterstitialAdLoadFailedEvent;

    event Action<AdSdkError>? InterstitialAdShowFailedEvent;

    event Action? InterstitialAdOpenedEvent;

    event Action? InterstitialAdClosedEvent;

    event Action? BannerAdLoadedEvent;

    event Action<AdSdkError>? BannerAdLoadFailedEvent;

    event Action? BannerAdClickedEvent;
}
