using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy.Fragments;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Monetization.Promotion;

/// <summary>One item of an offer's package as the promotion popups show it: its kind, picture, amount and rank stars (vehicles only).</summary>
public readonly record struct PromotionPackageItem(PromotionPurchaseType Type, string? Sprite, int Amount, int Stars);

/// <summary>What an offer's package holds, in the order the popups list it: its vehicles, then its currencies, then its fragments.</summary>
public static class PromotionPackageItems
{
    public static List<PromotionPackageItem> Of(PromotionalIAP iap)
    {
        var items = new List<PromotionPackageItem>();
        UISpriteContainer? sprites = UISpriteContainer.Instance;
        foreach (string id in iap.vehicleIDs)
        {
            VehicleProfile? v = VehiclesController.Instance is { } vc && vc.hasVehicleProfile(id) ? vc.getVehicleProfile(id) : null;
            items.Add(new(PromotionPurchaseType.Vehicle, v?.icon ?? "icon_" + id, 1, v?.rank switch { VehicleRank.R => 1, VehicleRank.SR => 2, _ => 0 }));
        }
        foreach (CurrencyAmount ca in iap.currencies)
        {
            PromotionPurchaseType type = ca.type switch { CurrencyType.Coin => PromotionPurchaseType.Coins, CurrencyType.Diamond => PromotionPurchaseType.Diamonds, _ => PromotionPurchaseType.None };
            items.Add(new(type, sprites?.getCurrencyIcon(ca.type), ca.amount, 0));
        }
        foreach (FragmentAmount fa in iap.frags)
        {
            FragmentRank rank = FragmentController.Instance?.getFragProfile(fa.ID)?.rank ?? FragmentRank.N;
            items.Add(new(PromotionPurchaseType.Frag, sprites?.getFragmentIcon(rank), fa.amount, 0));
        }
        return items;
    }
}
