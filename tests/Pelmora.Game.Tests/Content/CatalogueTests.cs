/*
 * Cross-checks the shipped content against the store catalogue of the current platform. One test
 * loads the platform table, indexes its products by identifier, and walks the products, the
 * promotional offers, the items and the first six cards in turn. Each mismatch becomes a sentence
 * in a shared list, which must be empty at the end. The offers come from the ShippedTables
 * fixture, which xUnit creates once for the class, while the platform table and items are loaded
 * through Resources.
 */
using Pelmora.Engine.Assets;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Features.Shop;
using Pelmora.Game.Monetization.Promotion;
using Pelmora.Game.Platform;

namespace Pelmora.Game.Tests.Content;

/// <summary>
/// The desktop purchase catalogue and every product the content names agree: each offer and its struck-through
/// regular price are store products, the diamond cards of the shop (bound by position) are diamond packs, every
/// item the item shop sells through the store is an item product, and
/// every pack and package is consumable.
/// </summary>
public class CatalogueTests : IClassFixture<ShippedTables>
{
    /// <summary>The shop's diamond page shows one card per position from the start of the catalogue.</summary>
    private const int DiamondCards = 6;

    private const string OfferPrefix = "com.dorvik.google.pelmora.";

    private readonly ShippedTables t;

    public CatalogueTests(ShippedTables tables)
    {
        t = tables;
    }

    [Fact]
    public void The_desktop_catalogue_sells_every_product_the_offers_and_the_shop_name_with_a_price()
    {
        PlatformTable table = Resources.Load<PlatformTable>(PlatformSettings.ResourcePath)!;
        // Single throws unless exactly one platform carries the current bundle identifier, so the
        // checks below have one definite catalogue.
        PlatformInfo desktop = table.platformInfo.Single(p => p.bundleID == table.currentBundleID);
        InAppPurchaseInfo[] catalogue = desktop.inAppPurchaseInfo;
        var byID = catalogue.ToDictionary(p => p.productIdentifier);
        // The checks below add to this list instead of asserting one by one, so a failing run can
        // show several content mismatches together.
        var problems = new List<string>();

        problems.AddRange(catalogue.GroupBy(p => p.productIdentifier).Where(g => g.Count() > 1).Select(g => $"{g.Key} is listed twice"));
        foreach (InAppPurchaseInfo p in catalogue)
        {
            if (!p.productIdentifier.StartsWith(OfferPrefix, StringComparison.Ordinal))
            {
                problems.Add($"{p.productIdentifier} does not carry the store prefix {OfferPrefix}");
            }
            // A product needs a price above zero and a currency code of three letters. A price of
            // 0 is reported even when the currency is filled in.
            if (p.price <= 0m || p.isoCurrencyCode.Length != 3)
            {
                problems.Add($"{p.productIdentifier} has no price ({p.price} {p.isoCurrencyCode})");
            }
            // The or parts belong to the pattern, so the && applies to all three types: a Coin
            // product that is not consumable is reported just as a Package is.
            if (p.purchasedPointType is IAPCurrencyType.Coin or IAPCurrencyType.PCoin or IAPCurrencyType.Package && p.iapItemType != IAPItemType.Consumable)
            {
                problems.Add($"{p.productIdentifier} is a {p.purchasedPointType} product and must be consumable");
            }
            // Packages are left out because their contents come from the offer, not from the
            // amount.
            if (p.purchasedPointType is IAPCurrencyType.Coin or IAPCurrencyType.PCoin && p.amount <= 0)
            {
                problems.Add($"{p.productIdentifier} grants nothing");
            }
        }
        foreach (PromotionalIAP offer in t.Promotions.promotionalIAPs)
        {
            // When the product is missing, sold is null, which the price comparison further down
            // checks before using it.
            if (!byID.TryGetValue(offer.productID, out InAppPurchaseInfo? sold) || sold.purchasedPointType != IAPCurrencyType.Package)
            {
                problems.Add($"offer {offer.productID} is not a package product of the catalogue");
            }
            if (!byID.ContainsKey(offer.shadowProductID))
            {
                problems.Add($"offer {offer.productID} shows the regular price of {offer.shadowProductID}, which the store does not sell");
            }
            else if (sold != null && byID[offer.shadowProductID].price <= sold.price)
            {
                // Equality counts as a problem as well: an offer at 4.99 beside a regular price of
                // 4.99 shows no saving. An offer missing from the catalogue has no price to
                // compare and was reported above.
                problems.Add($"offer {offer.productID} costs no less than its regular price");
            }
        }
        // A package nobody offers would be charged and grant nothing.
        problems.AddRange(catalogue.Where(p => p.purchasedPointType == IAPCurrencyType.Package && t.Promotions.promotionalIAPs.All(o => o.productID != p.productIdentifier))
            .Select(p => $"{p.productIdentifier} is a package no offer grants"));
        const string unlockPrefix = PromotionalIAPController.UnlockIDPrefix;
        // The comparison is ordinal, so an offer whose identifier differs from the prefix only in
        // letter case is reported too.
        problems.AddRange(t.Promotions.promotionalIAPs.Where(o => !o.productID.StartsWith(unlockPrefix, StringComparison.Ordinal))
            .Select(o => $"offer {o.productID} is outside the prefix {unlockPrefix} its successors are named by"));
        foreach (ItemProfile item in Resources.LoadAll<ItemProfile>(ItemController.DefaultProfilesPath))
        {
            // An item may list identifiers for several stores. Only those of this platform are
            // looked up, as the others would not be in this catalogue.
            foreach (PlatformIAPSKU sku in item.iAPSKUs.Where(s => s.platform == desktop.platformType))
            {
                if (!byID.TryGetValue(sku.iapSKU, out InAppPurchaseInfo? sold) || sold.purchasedPointType != IAPCurrencyType.Item)
                {
                    problems.Add($"item {item.ID} is sold as {sku.iapSKU}, which is not an item product of the catalogue");
                }
            }
        }
        // Take returns fewer than six without complaint when the catalogue is short, so the length
        // is checked before the types.
        InAppPurchaseInfo[] cards = catalogue.Take(DiamondCards).ToArray();
        if (cards.Length < DiamondCards || cards.Any(c => c.purchasedPointType != IAPCurrencyType.PCoin))
        {
            problems.Add($"the first {DiamondCards} products are the shop's diamond cards and must be diamond packs");
        }
        else if (!cards.Select(c => c.amount).SequenceEqual(cards.Select(c => c.amount).Order()))
        {
            // The amounts are compared with a sorted copy, so they may repeat but not fall: 10,
            // 50, 30 differs from 10, 30, 50 and is reported.
            problems.Add("the diamond cards grow from left to right");
        }

        // A failure prints the collected sentences, which name the products to correct.
        Assert.Empty(problems);
    }
}
