using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;
using Pelmora.Game.Monetization.Ads;
using Pelmora.Game.Platform;

namespace Pelmora.Game.Monetization;

/// <summary>
/// Setting "monetizationShowcase": "rewarded" or "interstitial" shows that ad as soon as the network has one,
/// "store" opens the store's dialog for the first catalogue product as soon as the store is set up. For looking at
/// the screens (screenshots); nothing is paid out.
/// </summary>
public sealed class MonetizationShowcase : Behaviour
{
    public const string Setting = "monetizationShowcase";

    private string? mode;
    private bool interstitialAsked;

    protected override void Start() => mode = App.GetSetting(Setting);

    protected override void Update()
    {
        if (string.IsNullOrEmpty(mode))
        {
            return;
        }
        WatchAdController? ads = WatchAdController.Instance;
        AdMediationController? mediation = AdMediationController.Instance;
        switch (mode)
        {
            case "rewarded" when ads != null && mediation != null && mediation.isIncentivizedAdAvailable(string.Empty):
                ads.showRewardAd("Showcase", () => Log.Info("Showcase ad paid"), () => Log.Info("Showcase ad failed"));
                mode = null;
                break;
            case "interstitial" when ads != null && mediation != null:
                if (mediation.isInterstitialAvailable(string.Empty))
                {
                    ads.showInterstitial("Showcase", null, null);
                    mode = null;
                }
                else if (!interstitialAsked)
                {
                    interstitialAsked = true;
                    ads.loadInterstitial();
                }
                break;
            case "store" when IAPController.Instance is { b_inited: true } iap:
                InAppPurchaseInfo? first = PlatformSettings.GetInAppPurchaseInfoByIndex(0);
                if (first != null)
                {
                    iap.purchaseProduct(first.productIdentifier);
                }
                mode = null;
                break;
        }
    }
}
