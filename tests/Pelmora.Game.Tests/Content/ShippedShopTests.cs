/*
 * Buys everything the shipped shop offers in a started game and expects each purchase to call back
 * and nothing to log an error. The player first gets enough currency and parts, then the test goes
 * through boxes, part packs, daily offers, currency tiers and shop items in turn. A purchase
 * counts as done when its callback sets a local flag; those without it are collected and reported
 * together at the end.
 */
using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Fragments;
using Pelmora.Game.Features.Shop;
using Pelmora.Game.Features.TreasureBoxes;

namespace Pelmora.Game.Tests.Content;

/// <summary>Everything the shipped shop sells can be had: every box rank, pack, daily offer, tier and item, without an error.</summary>
public class ShippedShopTests
{
    [Fact]
    public void Every_shipped_box_pack_offer_tier_and_item_can_be_had_without_an_error()
    {
        // Has its own tables and host instead of a class fixture, because the purchases change the
        // balances and saves of the running game.
        using var t = new ShippedTables();
        Assert.Empty(t.StartErrors);
        using LogCapture log = Log.Capture();
        GameController game = GameController.Instance!;
        foreach (CurrencyType type in new[] { CurrencyType.Coin, CurrencyType.Diamond, CurrencyType.Key })
        {
            game.addCurrency(1_000_000, type);
        }
        FragmentController.Instance!.addFrags("f_vehicle_up_r", 5_000);
        var problems = new List<string>();

        foreach (TreasureBoxRank rank in Enum.GetValues<TreasureBoxRank>())
        {
            TreasureBoxController.Instance!.claimTreasureBoxContent(TreasureBoxController.Instance.generateBox(rank, false), game.addCurrency, 1);
        }

        FragPurchaseController packs = FragPurchaseController.Instance!;
        foreach (FragPurchase pack in packs.getAllProfiles().Values)
        {
            bool got = false;
            packs.purchase(pack.ID, false, _ => got = true);
            // The ad network installed by ShippedTables answers after a second, so stepping 1.5
            // seconds lets the callback of an ad-paid offer arrive before the flag is read.
            t.Host.StepSeconds(1.5);
            if (!got)
            {
                problems.Add($"pack {pack.ID} could not be bought");
            }
        }

        DailyShopController daily = DailyShopController.Instance!;
        daily.generateProducts();
        foreach ((string category, List<DailyShopProduct> offers) in daily.getAllProducts())
        {
            foreach (DailyShopProduct offer in offers)
            {
                // Set again before each offer, so that no purchase depends on what the one before
                // it left in the category's save.
                daily.getDailyShopCategorySave(category)!.value_bool = true;
                bool got = false;
                daily.buyProduct(offer, () => got = true);
                t.Host.StepSeconds(1.5);
                if (!got)
                {
                    problems.Add($"daily offer {category} {offer.type} {offer.rank} could not be bought");
                }
            }
        }

        ShopController shop = ShopController.Instance!;
        foreach (string tier in shop.getAllCurrencyConversion().Keys)
        {
            bool got = false;
            shop.convertCurrency(tier, () => got = true);
            t.Host.StepSeconds(1.5);
            if (!got)
            {
                problems.Add($"tier {tier} could not be converted");
            }
        }
        for (int page = 0; page < shop.getNumPages(); page++)
        {
            foreach (string ID in shop.getItemIDs(page))
            {
                bool got = false;
                // No time is stepped here: an item has to call back before buyItem returns, as the
                // flag is read at once.
                shop.buyItem(ID, () => got = true, null, false);
                if (!got)
                {
                    problems.Add($"item {ID} could not be bought");
                }
            }
        }

        Assert.Empty(problems);
        Assert.Empty(log.Errors);
    }
}
