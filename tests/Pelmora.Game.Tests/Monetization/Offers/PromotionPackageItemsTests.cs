using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Monetization.Promotion;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Tests.Monetization.Offers;

/// <summary>The listing of a package both promotion popups show: vehicles first with their rank stars, then currencies, then fragments.</summary>
public sealed class PromotionPackageItemsTests
{
    [Fact]
    public void A_package_lists_vehicles_then_currencies_then_fragments()
    {
        using var fx = new OffersFixture();
        fx.Start();
        UISpriteContainer sprites = UISpriteContainer.Instance!;
        var package = new PromotionalIAP
        {
            vehicleIDs = new List<string> { "truck_sr", "no_such_truck", "truck_r" },
            currencies = new List<CurrencyAmount> { new(CurrencyType.Key, 4), new(CurrencyType.Diamond, 150), new(CurrencyType.Coin, 500) },
            frags = new List<FragmentAmount> { new("f_vehicle_up_r", 5) },
        };

        Assert.Equal(
            new PromotionPackageItem[]
            {
                new(PromotionPurchaseType.Vehicle, "icon_v_farm_ani_sr", 1, 2),
                // A vehicle the game does not know keeps its place, with a picture named after it and no stars.
                new(PromotionPurchaseType.Vehicle, "icon_no_such_truck", 1, 0),
                new(PromotionPurchaseType.Vehicle, "icon_v_farm_ani_r", 1, 1),
                // Keys are listed, but no counter takes them when the package is collected.
                new(PromotionPurchaseType.None, sprites.getCurrencyIcon(CurrencyType.Key), 4, 0),
                new(PromotionPurchaseType.Diamonds, sprites.getCurrencyIcon(CurrencyType.Diamond), 150, 0),
                new(PromotionPurchaseType.Coins, sprites.getCurrencyIcon(CurrencyType.Coin), 500, 0),
                new(PromotionPurchaseType.Frag, sprites.getFragmentIcon(FragmentRank.R), 5, 0),
            },
            PromotionPackageItems.Of(package));
    }
}
