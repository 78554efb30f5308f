/*
 * Checks the shop controller through a real game start: currency conversion, item prices, pages,
 * purchases and selection. Each test builds its own ShopFixture, starts it, acts through the
 * static Shop property and then compares three things: the running game's balances, the stored
 * core save and the recorded logs or analytics events. Resources must be written before a start to
 * count, so the test with bad shop data writes it and then restarts. Conversions priced in an ad
 * finish only after frames are stepped, while those priced in currency finish inside the call.
 */
using Pelmora.Engine.Application;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Economy;
using Pelmora.Game.Features.Shop;
using Pelmora.Game.Monetization;
using Pelmora.Game.Tests.Economy;
using Pelmora.Game.Tests.Monetization;
using static Pelmora.Game.Tests.Purchases.ShopFixture;

namespace Pelmora.Game.Tests.Purchases;

public class ShopControllerTests
{
    // The fixture's game starts with 100 coins; tier c1000 pays 10 diamonds for 1000 coins.
    [Theory]
    [InlineData("c1000", 10, 0, 1100, true)]
    [InlineData("c1000", 25, 15, 1100, true)]
    [InlineData("c1000", 9, 9, 100, false)]
    [InlineData("nope", 10, 10, 100, false)]
    public void A_tier_converts_only_when_it_can_be_paid_and_only_a_conversion_is_reported(string tier, int diamonds, int diamondsAfter, int coinsAfter, bool converted)
    {
        // With 25 diamonds the tier takes 10 and leaves 15, and coins go from 100 to 1100. With 9
        // nothing moves, and an unknown tier ends the same way as one that can't be paid.
        using var fx = new ShopFixture();
        fx.Start();
        fx.Game.addCurrency(diamonds, CurrencyType.Diamond);
        // Starts as null so that a conversion which calls neither callback fails the test instead
        // of passing as a refusal.
        bool? succeeded = null;

        bool started = Shop.convertCurrency(tier, () => succeeded = true, () => succeeded = false);

        Assert.Equal(converted, started);
        Assert.Equal(converted, succeeded);
        Assert.Equal(diamondsAfter, fx.Game.diamonds);
        Assert.Equal(coinsAfter, fx.Game.coins);
        Assert.Equal(converted ? new[] { tier } : Array.Empty<string>(), fx.Events("convert_currency").Select(e => e.Params["tier"]));
        // The balance is read back from the save as well, since a conversion must be stored by the
        // time the call returns.
        Assert.Equal(coinsAfter, EconomyFixture.StoredCore().coins);
    }

    [Theory]
    [InlineData(true, 300)]
    [InlineData(false, 100)]
    public void A_tier_priced_in_an_ad_converts_when_the_ad_was_watched(bool adSucceeds, int coinsAfter)
    {
        using var fx = new ShopFixture();
        fx.Start();
        // The outcome is chosen before the conversion begins, because the ad plays out later in
        // WaitForAd.
        FakeAdSdk.Current!.Outcome = adSucceeds ? FakeAdOutcome.Complete : FakeAdOutcome.Fail;

        // For an ad tier, true means only that the ad was started. Until it ends the tier is
        // pending, the coins stay at 100 and no conversion event is sent.
        Assert.True(Shop.convertCurrency("c_ad"));
        Assert.True(Shop.isConversionPending("c_ad"));
        Assert.Equal(100, fx.Game.coins);
        Assert.Empty(fx.Events("convert_currency"));
        fx.WaitForAd();

        Assert.Equal(coinsAfter, fx.Game.coins);
        Assert.False(Shop.isConversionPending("c_ad"));
        Assert.Equal(adSucceeds ? 1 : 0, fx.Events("convert_currency").Count);
        // The ad result is reported exactly once, also on failure, with the shop's own reason.
        // Only a watched ad adds the 200 coins, giving 300.
        Assert.Equal(new[] { (ShopController.AdReason_ConvertCurrency, adSucceeds ? AdResult.Success : AdResult.Fail) }, fx.AdReports);
        Assert.Contains(fx.Events("watch_ad"), e => e.Params["reason"] == ShopController.AdReason_ConvertCurrency);
    }

    [Fact]
    public void The_tiers_are_listed_in_table_order_and_a_repeated_tier_stops_the_set_up()
    {
        using var fx = new ShopFixture();
        fx.Start();
        Assert.Equal(new[] { "c1000", "c_ad" }, Shop.getAllCurrencyConversion().Keys);

        // The profile is read at start, so the repeated tier takes effect only with the restart
        // below.
        fx.Write("profiles/shop.json", """{ "currencyConversion": [ { "tier": "t" }, { "tier": "t" } ] }""");
        fx.Restart(Day1);
        Assert.Contains(fx.Economy.Logs.Errors, e => e.StartsWith("ShopController set-up stopped by bad profile data", StringComparison.Ordinal));
        // The first "t" is not kept either: a duplicate leaves the whole conversion table empty.
        Assert.Empty(Shop.getAllCurrencyConversion());
    }

    [Fact]
    public void The_shop_pays_through_the_game_controllers_road()
    {
        using var fx = new ShopFixture();
        fx.Start();

        // Both money delegates are wired during start. The check is inclusive, so 100 coins cover
        // a price of exactly 100 but not 101.
        Assert.True(Shop.checkEnoughCurrency!(100, CurrencyType.Coin));
        Assert.False(Shop.checkEnoughCurrency!(101, CurrencyType.Coin));
        // A payment is a negative amount. The stored balance and the log line show that it went
        // through the game's own currency handling.
        Shop.addCurrency!(-40, CurrencyType.Coin);

        Assert.Equal(60, EconomyFixture.StoredCore().coins);
        Assert.Contains("Coin: 100 -> 60", fx.Economy.Logs.Infos);
    }

    // horn: default 50 coins; rare: no default (rare_a has no price of its own, rare_b costs 7).
    [Theory]
    [InlineData("horn_00", 50)]
    [InlineData("rare_b", 7)]
    [InlineData("rare_a", ShopController.UnaffordablePrice)]
    public void An_item_costs_its_own_price_else_its_types_default_else_nothing_can_buy_it(string ID, int price)
    {
        using var fx = new ShopFixture();
        fx.Start();

        // Three steps decide a price: horn_00 has none and takes its type's 50, rare_b's own 7
        // wins over the type, and rare_a finds -1 at the type and ends as unaffordable.
        Assert.Equal(price, Shop.getPrice(ItemController.Instance!.getItemProfile(ID)!));
        // A type without a shop profile gives the same unaffordable price, but it is also logged
        // as an error.
        Assert.Equal(ShopController.UnaffordablePrice, Shop.getPrice(new ItemProfile { ID = "x", typeID = "unknown" }));
        Assert.Contains("Shop item profile not found for unknown", fx.Economy.Logs.Errors);
    }

    [Fact]
    public void Items_are_paged_by_type_in_type_order_nine_to_a_page()
    {
        using var fx = new ShopFixture();
        fx.Start();

        Assert.Equal(5, Shop.getNumPages());
        // Types never share a page: 20 horns fill 9, 9 and 2, then the 2 rare items and the 1
        // paint item start pages of their own.
        Assert.Equal(new[] { 9, 9, 2, 2, 1 }, Enumerable.Range(0, 5).Select(p => Shop.getItemIDs(p).Count));
        Assert.Equal("horn_18", Shop.getItemIDs(2)[0]);
        Assert.Equal(3, Shop.getPage("rare"));
        Assert.Equal(3, Shop.getItemPage("rare_b"));
        Assert.Equal(CurrencyType.Diamond, Shop.getUnlockType(3));
        // A page number past the end gives an empty list and does not throw.
        Assert.Empty(Shop.getItemIDs(9));
        Assert.Equal(20, ItemController.Instance!.getTypeCount("horn"));
    }

    [Fact]
    public void Buying_an_item_pays_its_types_currency_owns_and_uses_it_and_refuses_a_second_time()
    {
        using var fx = new ShopFixture();
        fx.Start();
        Assert.Empty(EconomyFixture.StoredCore().items);
        Assert.Equal(string.Empty, EconomyFixture.StoredCore().selectedItem);
        var outcomes = new List<string>();

        // The four calls take different ways out: bought for 50 of 100 coins, already owned, 7
        // diamonds wanted with none held, and no such item. Each must call exactly one callback,
        // and only the first may change the save.
        Shop.buyItem("horn_03", () => outcomes.Add("ok"), () => outcomes.Add("fail"), false);
        Shop.buyItem("horn_03", () => outcomes.Add("ok"), () => outcomes.Add("fail"), false);
        Shop.buyItem("rare_b", () => outcomes.Add("ok"), () => outcomes.Add("fail"), false);
        Shop.buyItem("ghost", () => outcomes.Add("ok"), () => outcomes.Add("fail"), false);

        Assert.Equal(new[] { "ok", "fail", "fail", "fail" }, outcomes);
        Assert.Equal(50, fx.Game.coins);
        Assert.Equal(new[] { "horn_03" }, EconomyFixture.StoredCore().items);
        Assert.Equal("horn_03", EconomyFixture.StoredCore().selectedItem);
        Assert.Contains("Item is already owned: horn_03", fx.Economy.Logs.Infos);
        Assert.Contains("Not enough currency", fx.Economy.Logs.Infos);
        Assert.Contains("No item profile found for ghost", fx.Economy.Logs.Errors);
        Assert.Equal(0, Shop.getUsingItemPage());
    }

    [Fact]
    public void A_fragment_priced_item_is_paid_with_its_fragments()
    {
        using var fx = new ShopFixture();
        fx.Start();
        Frags.addFrags("f_vehicle_up_r", 3);
        bool failed = false;
        // The price is 4 fragments and only 3 are held, so this attempt must fail.
        Shop.buyItem("paint_a", null, () => failed = true, false);
        Assert.True(failed);

        // Now 5 are held; paying 4 leaves 1. That also shows the failed attempt took nothing. Both
        // callbacks may be null.
        Frags.addFrags("f_vehicle_up_r", 2);
        Shop.buyItem("paint_a", null, null, false);

        Assert.Equal(1, Frags.getFrags("f_vehicle_up_r"));
        Assert.True(Shop.isItemOwned("paint_a"));
        Assert.Equal(4, Shop.getUsingItemPage());
    }

    [Fact]
    public void Selecting_an_item_not_owned_does_nothing_while_setting_it_logs_and_still_selects()
    {
        using var fx = new ShopFixture();
        fx.Start();
        var used = new List<string>();
        ItemController.OnSetUsingItem += used.Add;

        // selectItem checks ownership first, so no event is raised and the page of the item in use
        // stays at -1, the value for no item.
        Shop.selectItem("horn_01");
        Assert.Empty(used);
        Assert.Equal(-1, Shop.getUsingItemPage());
        Shop.openShop();
        Assert.Equal(Shop.getItemIDs(0), Shop.currentPageItemIDs);

        // setUsingItem does not stop at a missing ownership: it logs the error, raises the event
        // and stores the selection. Callers that need the check have to go through selectItem.
        ItemController.Instance!.setUsingItem("horn_01");
        Assert.Equal(new[] { "horn_01" }, used);
        Assert.Contains("Item not owned yet: horn_01", fx.Economy.Logs.Errors);
        Assert.Equal("horn_01", EconomyFixture.StoredCore().selectedItem);
        // Selecting did not make the item owned, so the first unlock still succeeds and only the
        // second is refused.
        Assert.True(ItemController.Instance.unlockItem("horn_01", false));
        Assert.False(ItemController.Instance.unlockItem("horn_01", false));
        Assert.Contains("Item already owned: horn_01", fx.Economy.Logs.Infos);
    }
}
