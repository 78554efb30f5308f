using Pelmora.Game.Data;

namespace Pelmora.Game.Monetization.Ads;

/// <summary>The ad-mediation configuration shipped as the resource "appConfig/defaultConfig".</summary>
public sealed class AppConfig
{
    public int versionCode;

    public ADType autoAdType = ADType.Interstitial;

    /// <summary>The mediation settings; a configuration without them is unusable.</summary>
    public AdMediationProfile? adMediationProfile;

    public AppCustomData? customData;
}

public sealed class AppCustomData
{
    public List<AppCustomDataUnit> data = new();
}

public sealed class AppCustomDataUnit
{
    public string key = string.Empty;

    public string value = string.Empty;
}

/// <summary>The networks per platform and the interval overrides; an interval of 0 or less leaves the controller's own.</summary>
public sealed class AdMediationProfile
{
    public List<AdNetworkProfile?>? adNetworkProfiles = new();

    public List<AdNetworkProfile?>? bannerNetworkProfiles = new();

    public int autoShowInterstitialInterval = -1;

    public int autoShowVideoInterval = -1;

    public int autoShowIncentivizedAdInterval = -1;

    public int autoRetryBannerInterval = -1;

    public int refreshBannerInterval = -1;
}

/// <summary>One ad network listed for one platform, with its share of the weighted choice.</summary>
public sealed class AdNetworkProfile
{
    public const int MaxWeight = 999;

    public PlatformType platform = PlatformType.Universal;

    public AdNetworkType network = AdNetworkType.None;

    public int weight = 1;
}
