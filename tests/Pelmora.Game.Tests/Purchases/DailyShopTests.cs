/*
 * Follows the daily shop through its day: when the offers change, what a restart keeps, and how an
 * offer is bought with currency or with an ad. ShopFixture supplies the running game, a clock that
 * the tests set by hand, and the controllers used here as Daily, Packs and Frags. The day turns
 * only when generateProducts or checkAdvanceDate is called after the clock has moved; setting the
 * clock alone changes nothing saved. The tests therefore set the clock, call one of the two, and
 * then read the saved day record, the offers and the analytics events.
 */
using Pelmora.Engine.Application;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.Features.Shop;
using Pelmora.Game.Monetization;
using Pelmora.Game.Monetization.Ads;
using Pelmora.Game.Tests.Monetization;
using static Pelmora.Game.Tests.Purchases.ShopFixture;

namespace Pelmora.Game.Tests.Purchases;

/// <summary>
/// The daily shop's day. The dates include the spring and autumn clock changes of central Europe: run these also
/// under TZ=Europe/Berlin (or any zone with daylight saving) and each midnight still turns once.
/// </summary>
public class DailyShopTests
{
    /// <summary>
    /// Besides an ordinary day, these are the day before and the day of each clock change, and the
    /// last second of a year, where midnight is one second away and the date rolls over to 2027.
    /// </summary>
    public static TheoryData<DateTime> Days => new()
    {
        new DateTime(2026, 1, 5, 9, 0, 0),
        new DateTime(2026, 3, 28, 9, 0, 0),
        new DateTime(2026, 3, 29, 9, 0, 0),
        new DateTime(2026, 10, 24, 9, 0, 0),
        new DateTime(2026, 10, 25, 9, 0, 0),
        new DateTime(2026, 12, 31, 23, 59, 59),
    };

    /// <summary>
    /// Counts day turns by their analytics event. Purchases log daily_shop_total as well, but with
    /// a number such as "1" as the total, so they are filtered out.
    /// </summary>
    private static int Turns(ShopFixture fx) => fx.Events("daily_shop_total").Count(e => e.Params["total"] == "shown");

    [Fact]
    public void A_new_game_writes_the_day_record_and_one_row_per_category_and_waits_for_its_first_day()
    {
        using var fx = new ShopFixture();
        fx.Start();

        CustomSaveData day = Daily.getDailyShopSave();
        // Until the first offers are generated the saved date is DateTime.MinValue, which lies
        // before any real date and so makes the first day due at once.
        Assert.Equal(DateTime.MinValue, day.value_date);
        Assert.InRange(day.value_int, 0, 999998);
        Assert.Equal(new[] { "frag", "draw", "vehicle" }, Daily.getAllProducts().Keys);
        Assert.All(new[] { "frag", "draw", "vehicle" }, c => Assert.True(Daily.getDailyShopCategorySave(c)!.value_bool));
        Assert.True(Daily.needAdvanceDate());

        // Generating the offers also turns a day that is due, which is why needAdvanceDate is true
        // before this call and false after it.
        List<DailyShopProduct> offers = Daily.generateProducts();

        Assert.Equal(new[] { "frag", "draw", "vehicle" }, offers.Select(o => o.category));
        Assert.False(Daily.needAdvanceDate());
        Assert.Equal(fx.Now.Date, Daily.getDailyShopSave().value_date);
        Assert.Equal(1, Turns(fx));
        // The analytics ID of an offer is the name of the event's parameter and "shown" is its
        // value, so the keys in sequence must match the offers in sequence.
        Assert.Equal(offers.Select(Daily.getProductAnalyticsID), fx.Events("daily_shop").SelectMany(e => e.Params.Keys));
        Assert.All(fx.Events("daily_shop"), e => Assert.Equal("shown", e.Params.Values.Single()));
    }

    [Theory]
    [MemberData(nameof(Days))]
    public void The_day_turns_one_tick_after_midnight_not_at_it(DateTime start)
    {
        using var fx = new ShopFixture();
        fx.Start(start);
        Daily.generateProducts();
        DateTime midnight = start.Date.AddDays(1);

        // At midnight itself the old day still holds with zero time left; one tick later the new
        // day is due. For a start on 5 January at 09:00 the limit is 6 January 00:00:00.
        fx.SetClock(midnight);
        Assert.False(Daily.needAdvanceDate());
        Assert.Equal(TimeSpan.Zero, Daily.getTimeLeftToNewProducts());
        fx.SetClock(midnight.AddTicks(1));
        Assert.True(Daily.needAdvanceDate());

        Daily.generateProducts();
        // The record stores the bare date, not the moment of the turn, so the extra tick does not
        // push the next midnight back.
        Assert.Equal(midnight, Daily.getDailyShopSave().value_date);
        // Two turns: the first day, generated at the start, and this one.
        Assert.Equal(2, Turns(fx));
    }

    [Theory]
    [InlineData(2026, 3, 24)]
    [InlineData(2026, 10, 20)]
    [InlineData(2026, 4, 1)]
    [InlineData(2026, 9, 1)]
    public void Checked_every_hour_for_ten_days_across_a_clock_change_each_midnight_turns_once(int year, int month, int day)
    {
        using var fx = new ShopFixture();
        // Starting at half past midnight puts the hourly checks at 00:30, 01:30 and so on.
        // Midnight itself is never hit, so each new day has to be noticed by the first check after
        // it.
        var start = new DateTime(year, month, day, 0, 30, 0);
        fx.Start(start);
        var turnedOn = new List<DateTime>();

        // Adding hours to a DateTime ignores daylight saving, so the loop makes 24 checks per
        // calendar date, 240 in all, even on the day of a clock change.
        for (DateTime t = start; t < start.AddDays(10); t = t.AddHours(1))
        {
            fx.SetClock(t);
            if (Daily.checkAdvanceDate())
            {
                turnedOn.Add(Daily.getDailyShopSave().value_date.Date);
            }
            if (t.Hour == 12)
            {
                // A restart reads back the same day (where a clock change skips midnight, as the hour after it).
                DateTime stored = Daily.getDailyShopSave().value_date;
                // Restarting at 12:30 each day makes the later turns depend on what was saved and
                // not on what was in memory.
                fx.Restart(t);
                Assert.Equal(stored.Date, Daily.getDailyShopSave().value_date.Date);
                Assert.False(Daily.needAdvanceDate());
            }
        }

        // Day 0 is turned by the very first check and the loop stops before 00:30 on the eleventh
        // date, which leaves ten dates. A missed, repeated or misplaced turn breaks the sequence.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => start.Date.AddDays(i)), turnedOn);
    }

    [Fact]
    public void A_clock_set_back_never_turns_the_day_and_the_offers_stay()
    {
        using var fx = new ShopFixture();
        fx.Start();
        List<DailyShopProduct> offers = Daily.generateProducts();

        // Three days back lies before the saved date, and the offers must be kept rather than
        // drawn again.
        fx.SetClock(Day1.AddDays(-3));
        Assert.False(Daily.needAdvanceDate());
        Assert.Equal(offers, Daily.generateProducts());
        // One second before the next midnight is still the first day, so the journey back and
        // forth has cost no turn.
        fx.SetClock(Day1.Date.AddDays(1).AddSeconds(-1));
        Assert.Equal(offers, Daily.generateProducts());
        Assert.Equal(1, Turns(fx));
    }

    [Fact]
    public void A_restart_the_same_day_shows_the_same_offers_and_keeps_what_was_bought()
    {
        using var fx = new ShopFixture();
        fx.Start();
        fx.Game.addCurrency(100, CurrencyType.Coin);
        List<DailyShopProduct> offers = Daily.generateProducts();
        DailyShopProduct frag = offers[0];
        Assert.True(Daily.buyProduct(frag));
        // The day record's number is compared after the restart. It has to survive, along with the
        // bought mark, for the same offers to come back.
        int seed = Daily.getDailyShopSave().value_int;

        fx.Restart(Day1.AddHours(10));

        List<DailyShopProduct> again = Daily.generateProducts();
        // The offers are compared by analytics ID, since a restart may load new product objects.
        Assert.Equal(offers.Select(Daily.getProductAnalyticsID), again.Select(Daily.getProductAnalyticsID));
        Assert.Equal(seed, Daily.getDailyShopSave().value_int);
        // Only the fragment category was bought, so the other two must stay open after the
        // restart.
        Assert.False(Daily.isProductLeft(again[0]));
        Assert.True(Daily.isProductLeft(again[1]));
        Assert.True(Daily.isProductLeft(again[2]));
        Assert.False(Daily.buyProduct(again[0]));
        Assert.Contains($"Already bought: frag - {frag.rank}", fx.Economy.Logs.Errors);
    }

    [Theory]
    [InlineData("SR", "f_vehicle_up_sr", 10)]
    [InlineData("N", "f_vehicle_up_n", 30)]
    [InlineData("R", "f_vehicle_up_r", 4)]
    public void A_fragment_offer_adds_amount_times_multiplier_of_its_ranks_upgrade_fragment_and_takes_its_price(string rank, string frag, int added)
    {
        using var fx = new ShopFixture();
        fx.Start();
        fx.Game.addCurrency(100, CurrencyType.Coin);
        // The offer is picked from the whole table by rank, so the test does not depend on which
        // rank was drawn for today.
        DailyShopProduct offer = Daily.getAllProducts()["frag"].Single(p => p.rank == rank);
        Daily.generateProducts();
        // Read after the day has been generated and just before buying, so the difference below is
        // the price alone.
        int coins = fx.Game.coins;
        var bought = new List<DailyShopProduct>();
        DailyShopController.OnProductPurchased += bought.Add;

        Assert.True(Daily.buyProduct(offer));

        Assert.Equal(added, Frags.getFrags(frag));
        Assert.Equal(coins - offer.price.amount, fx.Game.coins);
        Assert.Equal(new[] { offer }, bought);
        Assert.False(Daily.isProductLeft(offer));
        // value_float counts the purchases of the current day.
        Assert.Equal(1f, Daily.getDailyShopSave().value_float);
        // The parameter is named from the price, the category and the rank; the last event is used
        // because the earlier ones report the offers as shown.
        Assert.Equal("purchased", fx.Events("daily_shop")[^1].Params[$"{offer.price.amount}_Frag_{rank}"]);
        Assert.Equal("1", fx.Events("daily_shop_total")[^1].Params["total"]);
    }

    [Fact]
    public void A_vehicle_offer_draws_a_vehicle_of_its_rank_and_one_without_vehicles_is_neither_paid_nor_marked()
    {
        using var fx = new ShopFixture();
        fx.Start();
        fx.Game.addCurrency(20, CurrencyType.Diamond);
        Daily.generateProducts();
        DailyShopProduct r = Daily.getAllProducts()["vehicle"].Single(p => p.rank == "R");
        DailyShopProduct sr = Daily.getAllProducts()["vehicle"].Single(p => p.rank == "SR");

        // No vehicle has rank SR here, so the purchase is refused before payment: the 20 diamonds
        // stay and the offer remains open.
        Assert.False(Daily.buyProduct(sr));
        Assert.Equal(20, fx.Game.diamonds);
        Assert.True(Daily.isProductLeft(sr));

        Assert.True(Daily.buyProduct(r));
        // The R offer costs 5 diamonds, leaving 15 of the 20.
        Assert.Equal(15, fx.Game.diamonds);
        Assert.Single(VehiclesController.Instance!.getVehicleData("v_r").subVehicleDatas);
        Assert.Equal("1", fx.Events("daily_shop_total")[^1].Params["total"]);
        // The SR offer is now closed although it was not bought: both offers belong to the vehicle
        // category, and a category is used up by one purchase a day.
        Assert.False(Daily.isProductLeft(sr));
    }

    [Fact]
    public void A_fragment_draw_opens_the_daily_pack_with_the_offers_multiplier_after_its_ad()
    {
        using var fx = new ShopFixture();
        fx.Start();
        Daily.generateProducts();
        DailyShopProduct draw = Daily.getAllProducts()["draw"][0];
        var obtained = new List<(string, int, string)>();
        FragPurchaseController.OnFragObtained += (id, amount, pack) => obtained.Add((id, amount, pack.ID));

        // For an offer paid by an ad, true means that the ad was started. The fragments come
        // later, and until then the offer is pending and a second purchase is refused.
        Assert.True(Daily.buyProduct(draw));
        Assert.True(Daily.isPurchasePending(draw));
        Assert.False(Daily.buyProduct(draw));
        Assert.Empty(obtained);
        fx.WaitForAd();

        (string id, int amount, string packID) = Assert.Single(obtained);
        Assert.Equal("F_P_2", packID);
        // The draw is random, so the combination is found by the fragment that was granted. The
        // amount must be three times what the pack lists for it.
        FragCombination combination = Packs.getPurchaseProfile("F_P_2")!.frags.Single(f => f.fragAmount.ID == id);
        Assert.Equal(3 * combination.fragAmount.amount, amount);
        Assert.False(Daily.isProductLeft(draw));
        // The pack's own price and quota are not touched.
        Assert.Equal(0, Packs.getPurchasedCount("F_P_2"));
        // A successful ad leaves no report here; the test with a failing ad expects exactly one.
        Assert.Empty(fx.AdReports);
    }

    [Fact]
    public void An_ad_offer_is_affordable_only_while_an_ad_is_ready_and_a_failed_ad_grants_nothing()
    {
        using var fx = new ShopFixture();
        fx.Start();
        Daily.generateProducts();
        DailyShopProduct draw = Daily.getAllProducts()["draw"][0];
        Assert.True(Daily.hasEnoughCurrency(draw));
        FakeAdSdk.Current!.RewardedAvailable = false;
        // With an ad as the price, "enough currency" means that an ad is ready now, so the answer
        // changes with the network and not with any balance.
        Assert.False(Daily.hasEnoughCurrency(draw));
        Assert.False(Daily.buyProduct(draw));
        FakeAdSdk.Current!.RewardedAvailable = true;
        // A price of two ads cannot be met even with one ready.
        Assert.False(Daily.hasEnoughCurrency(new DailyShopProduct { price = new CurrencyAmount(CurrencyType.AD, 2) }));

        FakeAdSdk.Current!.Outcome = FakeAdOutcome.Fail;
        bool failed = false;
        // The purchase still returns true, because the request was accepted. The failure arrives
        // only through the second handler, once the ad has been waited for.
        Assert.True(Daily.buyProduct(draw, () => Assert.Fail("no success"), () => failed = true));
        fx.WaitForAd();

        Assert.True(failed);
        Assert.True(Daily.isProductLeft(draw));
        Assert.Equal(new[] { (GameController.AdReason_DailyShop, AdResult.Fail) }, fx.AdReports);
        Assert.DoesNotContain(fx.Events("daily_shop"), e => e.Params.Values.Contains("purchased"));
    }

    [Fact]
    public void When_the_day_turns_during_the_ad_the_offer_is_granted_and_the_new_days_category_stays_open()
    {
        using var fx = new ShopFixture();
        // Half a second before midnight: the ad starts on the first day, and the clock set one
        // second later stands half a second into the next.
        DateTime lateEvening = Day1.Date.AddDays(1).AddSeconds(-0.5);
        fx.Start(lateEvening);
        Daily.generateProducts();
        DailyShopProduct draw = Daily.getAllProducts()["draw"][0];
        // The three upgrade fragments are summed because the draw may give any of them.
        int before = Frags.getFrags("f_vehicle_up_n") + Frags.getFrags("f_vehicle_up_r") + Frags.getFrags("f_vehicle_up_sr");

        Assert.True(Daily.buyProduct(draw));
        fx.SetClock(lateEvening.AddSeconds(1));
        // The day must turn between the purchase and the end of the ad. The grant then arrives
        // when the saved record already belongs to the new day.
        Daily.generateProducts();
        fx.WaitForAd();

        Assert.True(Frags.getFrags("f_vehicle_up_n") + Frags.getFrags("f_vehicle_up_r") + Frags.getFrags("f_vehicle_up_sr") > before);
        Assert.Equal(Day1.Date.AddDays(1), Daily.getDailyShopSave().value_date);
        // The player gets the fragments, but the purchase is not booked on the new day: its draw
        // is still open and its purchase count is 0.
        Assert.True(Daily.isProductLeft(draw));
        Assert.Equal(0f, Daily.getDailyShopSave().value_float);
        Assert.Contains(fx.Economy.Logs.Warnings, w => w.StartsWith("Daily shop day turned during the ad", StringComparison.Ordinal));
    }
}
