using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Monetization.Interstitial;
using Pelmora.Game.Monetization.Promotion;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Monetization;

/// <summary>
/// With the setting "debug" on, the setting "offersShowcase" opens an offer screen a second after the start, for
/// screenshots: "sponsor" (the sponsor popup with a currency reward), "sponsorProduct" (with a product reward),
/// "row" (the first three offers unlocked on the city screen's row), "promotion" (the first offer unlocked and its
/// popup open) or "promotionGet" (what the first offer's package holds, nothing granted). Use a spare data folder:
/// the offers unlocked here stay unlocked in its save.
/// </summary>
public sealed class OffersShowcase : DebugShowcase
{
    protected override string SettingName => "offersShowcase";

    protected override void Show(string value)
    {
        InterstitialController? sponsor = InterstitialController.Instance;
        PromotionalIAPController? offers = PromotionalIAPController.Instance;
        PromotionUIController? row = PromotionUIController.Instance;
        PopupUIController? popups = PopupUIController.Instance;
        List<PromotionalIAP> all = offers?.getAllPromoIAPs() ?? new List<PromotionalIAP>();
        switch (value)
        {
            case "sponsor":
                popups?.showPopupInterstitialAds(new CurrencyAmount(CurrencyType.Coin, 120), ProductType.None, 0, null);
                break;
            case "sponsorProduct":
                SponsorReward? reward = sponsor?.pickReward();
                ProductType product = reward is { isProduct: true } ? reward.productType : ProductType.Cow;
                popups?.showPopupInterstitialAds(new CurrencyAmount(CurrencyType.Coin, 0), product, reward?.productAmount ?? 3, null);
                break;
            case "row" when offers != null && row != null:
                foreach (PromotionalIAP iap in all.Take(3))
                {
                    offers.enableIAP(iap);
                }
                row.promotionChecking(false);
                break;
            case "promotion" when offers != null && row != null && all.Count > 0:
                offers.enableIAP(all[0]);
                row.promotionChecking(false);
                row.clicked_promotion(all[0]);
                break;
            case "promotionGet" when all.Count > 0:
                popups?.showPopupPromotionGet(all[0]);
                break;
        }
    }
}
