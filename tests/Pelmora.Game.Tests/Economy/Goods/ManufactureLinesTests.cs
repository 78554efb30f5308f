/*
 * Exercises the manufacture controller at the level of a whole line: unlocking recipes, buying
 * line levels, looking up profiles and hurrying a working order with diamonds or a rewarded ad.
 * Each test builds its own GoodsFixture, starts it at 09:00, acts through fx.Manufacture and then
 * compares the live queue, the stored records, the logs and the analytics events. Queues are
 * compared as the text that Describe makes of them. The local clock moves only through Advance or
 * Restart, while StepSeconds runs frames at an unchanged time, which is how a playing ad gets to
 * its end.
 */
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Monetization;
using Pelmora.Game.Monetization.Ads;

using Pelmora.Game.Tests.Monetization;

namespace Pelmora.Game.Tests.Economy.Goods;

public class ManufactureLinesTests
{
    [Fact]
    public void An_unlock_saves_the_product_record_and_lists_it_at_its_plant()
    {
        using var fx = new GoodsFixture();
        fx.Start();
        Assert.Empty(fx.Manufacture.getAllUnlockedManufactures(BuildingType.None));

        // One unlock has to show up in three places: the saved md_ record, the live query and the
        // log. Flour stays untouched, so the checks below also prove that only the named product
        // changes.
        fx.Manufacture.unlockManufacture(ProductType.Bread);

        Assert.True(XMLSerializer.Deserialize<ManufactureData>("md_Bread")!.unlocked);
        Assert.True(fx.Manufacture.isManufactureUnlocked(ProductType.Bread));
        Assert.True(fx.Economy.Logs.Contains("Unlock Manufacture: Bread"));
        // The building argument filters by the plant of the recipe's line: Bread runs on CropP2 at
        // the Bakery. BuildingType.None filters nothing, so it lists unlocked recipes of whichever
        // plant, and a plant without lines yields an empty list rather than an error.
        Assert.Equal(new[] { ProductType.Bread }, fx.Manufacture.getAllUnlockedManufactures(BuildingType.Bakery));
        Assert.Equal(new[] { ProductType.Bread }, fx.Manufacture.getAllUnlockedManufactures(BuildingType.None));
        Assert.Empty(fx.Manufacture.getAllUnlockedManufactures(BuildingType.MeatPlant));
        // The restart reads the save again, so the unlock holds only if it was written and not
        // just kept in memory.
        fx.Restart();
        Assert.True(fx.Manufacture.isManufactureUnlocked(ProductType.Bread));
        Assert.False(fx.Manufacture.isManufactureUnlocked(ProductType.Flour));
    }

    [Theory]
    [InlineData(1, "")]
    [InlineData(2, "Flour")]
    [InlineData(3, "Flour Bread")]
    public void Player_levels_unlock_their_manufactures(int playerLv, string unlocked)
    {
        using var fx = new GoodsFixture();
        fx.Start();

        // The amounts 0, 100 and 250 bring a new player to levels 1, 2 and 3. At 250 the level 2
        // unlocks must be applied as well, although one call passes both levels.
        fx.Game.addExp(playerLv switch { 1 => 0, 2 => 100, _ => 250 }, false);

        // Order() sorts by the enum's numeric value, which makes the text independent of the order
        // in which the recipes were unlocked.
        Assert.Equal(unlocked, string.Join(" ", fx.Manufacture.getAllUnlockedManufactures(BuildingType.Bakery).Order()));
        Assert.Equal(playerLv >= 2, XMLSerializer.Deserialize<ManufactureData>("md_Flour")!.unlocked);
        Assert.Equal(playerLv >= 3, XMLSerializer.Deserialize<ManufactureData>("md_Bread")!.unlocked);
        // Flour is named again by level 3: one unlock is enough.
        Assert.Equal(playerLv >= 2 ? 1 : 0, fx.Economy.Logs.Entries.Count(e => e.Message == "Unlock Manufacture: Flour"));
    }

    [Fact]
    public void A_product_without_a_recipe_cannot_be_unlocked()
    {
        using var fx = new GoodsFixture();
        fx.Start();

        // Steel has no recipe among the fixture's profiles. The call must log an error and return
        // without creating a record, or the save would list a key with no recipe behind it.
        fx.Manufacture.unlockManufacture(ProductType.Steel);

        Assert.Contains("Manufacture data Steel not found. Make sure corresponding profile is created.", fx.Economy.Logs.Errors);
        Assert.Null(fx.Manufacture.getManufactureData(ProductType.Steel));
        Assert.DoesNotContain("md_Steel", EconomyFixture.StoredCore().manufactureData);
    }

    [Fact]
    public void An_upgrade_charges_the_rows_diamonds_saves_the_level_and_reports_it()
    {
        using var fx = new GoodsFixture();
        fx.Start();
        // Level 1 of CropP1 costs 10 diamonds to leave, so 12 - 10 = 2 must remain in the save.
        fx.Game.addCurrency(12, CurrencyType.Diamond);
        Assert.True(fx.Manufacture.canUpgrade(ManufactureType.CropP1));

        Assert.True(fx.Manufacture.upgrade(ManufactureType.CropP1));

        Assert.Equal(2, GoodsFixture.StoredLine(ManufactureType.CropP1).lv);
        Assert.Equal(2, EconomyFixture.StoredCore().diamonds);
        // The slot count follows the level row at once: 1 slot at level 1, 3 at level 2.
        Assert.Equal(3, fx.Manufacture.getManufactureSlots(ManufactureType.CropP1));
        Assert.Equal(2, fx.Manufacture.getManufactureLevels()[ManufactureType.CropP1]);
        Assert.True(fx.Economy.Logs.Contains("Manufacture lv CropP1: 1 -> 2"));
        Assert.Contains(fx.Economy.AnalyticsEvents(), e => e.Event == "upgrade_manufacture" && e.Params["CropP1"] == "2");
        // Level 2 is the row marked canUpgrade false, so the line counts as finished after a
        // single upgrade.
        Assert.True(fx.Manufacture.isUpgradeMax(ManufactureType.CropP1));
    }

    /// <summary>
    /// Each row breaks one condition only: 9 diamonds against a price of 10, or plenty of diamonds
    /// on a line with no further level. Level and balance must both stay as they were.
    /// </summary>
    [Theory]
    [InlineData(9, false)] // one diamond short
    [InlineData(1000, true)] // already at the last level
    public void A_refused_line_upgrade_changes_nothing(int diamonds, bool atLastLevel)
    {
        using var fx = new GoodsFixture();
        fx.Start();
        ManufactureType line = ManufactureType.CropP1;
        if (atLastLevel)
        {
            // Exactly the price is given and spent, so the balance is back at zero and the later
            // check can compare it with the diamonds argument alone.
            fx.Game.addCurrency(10, CurrencyType.Diamond);
            Assert.True(fx.Manufacture.upgrade(line));
        }
        fx.Game.addCurrency(diamonds, CurrencyType.Diamond);
        int level = fx.Manufacture.getManufactureTypeData(line)!.lv;

        Assert.False(fx.Manufacture.upgrade(line));

        Assert.True(fx.Economy.Logs.Contains(LogLevel.Info, "Cannot upgrade Manufacture level of CropP1"));
        Assert.Equal(level, GoodsFixture.StoredLine(line).lv);
        Assert.Equal(diamonds, EconomyFixture.StoredCore().diamonds);
    }

    [Fact]
    public void Line_profiles_by_plant_and_by_product()
    {
        using var fx = new GoodsFixture();
        fx.Start();

        Assert.Equal(ManufactureType.CropP2, fx.Manufacture.getManufactureLevelProfile(ProductType.Bread)!.type);
        // Both lines are at the Bakery and the Mall has none, so a plant without lines adds
        // nothing to the result.
        Assert.Equal(2, fx.Manufacture.getManufactureLevelProfiles(new[] { BuildingType.Bakery, BuildingType.Mall }).Count);
        Assert.Empty(fx.Manufacture.getManufactureLevelProfiles(new[] { BuildingType.MeatPlant }));
        Assert.Equal(600f, fx.Manufacture.getTimeToManufacture(ProductType.Flour));
        Assert.Equal(new[] { ProductType.Bread }, fx.Manufacture.getManufactureProfiles(ManufactureType.CropP2).Select(p => p.output.product));
    }

    /// <summary>
    /// The rows fit one diamond per started 180 s with a minimum of 1: 600 / 180 = 3.33 gives 4,
    /// 360 / 180 = 2 stays 2, and 30 s or a passed date gives 1.
    /// </summary>
    [Theory]
    [InlineData(25 * 60, 9)] // a little over 8.33, rounded up
    [InlineData(10 * 60, 4)]
    [InlineData(6 * 60, 2)]  // exactly 2 in single precision
    [InlineData(30, 1)]
    [InlineData(-60, 1)]     // past its date: still at least 1
    public void The_instant_completion_price_by_time_left(int secondsLeft, int price)
    {
        using var fx = new GoodsFixture();
        fx.Start().ReadyToManufacture();
        ManufactureStatus order = fx.Manufacture.manufacture(ProductType.Bread)!;
        // The date is set on the live order itself, so the price has to come from the date minus
        // now. With 1500 s left it exceeds the recipe's whole 600 s, which a price based on recipe
        // length could not show.
        order.completeDate = fx.Now.AddSeconds(secondsLeft);

        Assert.Equal(price, fx.Manufacture.getInstantCompleteManufacturePrice(order));
    }

    [Fact]
    public void Diamonds_finish_the_working_order_and_move_the_dated_orders_behind_it()
    {
        using var fx = new GoodsFixture();
        fx.Start().ReadyToManufacture();
        for (int i = 0; i < 3; i++)
        {
            fx.Manufacture.manufacture(ProductType.Bread);
        }
        fx.Advance(240); // 09:04, 6 minutes left
        // The three orders are due at 09:10, 09:20 and 09:30. With 360 s left the head costs 2
        // diamonds, and those 360 s are also what the orders behind it gain: 09:14 and 09:24.
        ManufactureStatus head = fx.Queue(ManufactureType.CropP2)[0];
        int diamonds = fx.Game.diamonds;
        Assert.True(fx.Manufacture.canInstantCompleteManufacture(head, false));

        fx.Manufacture.instantCompleteManufacture(head, false);

        Assert.Equal(diamonds - 2, EconomyFixture.StoredCore().diamonds);
        Assert.True(fx.Economy.Logs.Contains(FormattableString.Invariant($"Reduce completion date of Bread to {GoodsFixture.Start0.AddMinutes(14)}")));
        Assert.True(fx.Economy.Logs.Contains(FormattableString.Invariant($"Reduce completion date of Bread to {GoodsFixture.Start0.AddMinutes(24)}")));
        // The order stays working until the next pass; a date equal to now completes a moment later.
        fx.Advance(0.001);
        Assert.Equal("C@09:04:00 W@09:14:00 I@09:24:00", GoodsFixture.Describe(fx.Queue(ManufactureType.CropP2)));
        Assert.Equal("C@09:04:00 W@09:14:00 I@09:24:00", GoodsFixture.Describe(GoodsFixture.StoredLine(ManufactureType.CropP2).manufactures));
    }

    [Fact]
    public void Undated_orders_stay_undated_when_the_dates_move()
    {
        using var fx = new GoodsFixture();
        fx.Start().ReadyToManufacture();
        fx.Manufacture.manufacture(ProductType.Flour);
        fx.Advance(601);
        // The upgrade comes after the first order completed at 09:10:00 and raises the line from 1
        // to 3 slots. The next order then starts at 09:10:01 and is due at 09:20:01, and the one
        // behind it chains on to 09:30:01.
        fx.Manufacture.upgrade(ManufactureType.CropP1); // three slots
        fx.Manufacture.manufacture(ProductType.Flour);
        fx.Manufacture.manufacture(ProductType.Flour);
        fx.Manufacture.manufacture(ProductType.Flour); // three of them dated already: it waits undated
        Assert.Equal("C@09:10:00 W@09:20:01 I@09:30:01 I@-", GoodsFixture.Describe(fx.Queue(ManufactureType.CropP1)));

        // Moves the dates from position 1 onwards by 60 s, so the completed order at 0 keeps its
        // date. The undated marker is the default DateTime, the smallest there is: subtracting
        // from it would throw, so undated orders must be skipped.
        fx.Manufacture.reduceCompletionDates(fx.Manufacture.getManufactureTypeData(ManufactureType.CropP1)!, 1, 60);

        Assert.Equal("C@09:10:00 W@09:19:01 I@09:29:01 I@-", GoodsFixture.Describe(fx.Queue(ManufactureType.CropP1)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Idle_and_completed_orders_cannot_be_hurried(bool useAd)
    {
        using var fx = new GoodsFixture();
        fx.Start().ReadyToManufacture();
        ManufactureStatus first = fx.Manufacture.manufacture(ProductType.Bread)!;
        ManufactureStatus idle = fx.Manufacture.manufacture(ProductType.Bread)!;
        fx.Advance(601);
        Assert.Equal(ManufactureState.Completed, first.state);
        // By now the second order has become the working one, so a third is queued to have an idle
        // order again.
        idle = fx.Manufacture.manufacture(ProductType.Bread)!;
        string before = GoodsFixture.Describe(fx.Queue(ManufactureType.CropP2));
        int diamonds = fx.Game.diamonds;

        foreach (ManufactureStatus order in new[] { first, idle })
        {
            Assert.False(fx.Manufacture.canInstantCompleteManufacture(order, useAd));
            fx.Manufacture.instantCompleteManufacture(order, useAd);
            Assert.Contains("Cannot instant complete job for Bread. Check canInstantCompleteManufacture(ManufactureStatus)", fx.Economy.Logs.Errors);
        }
        // Runs long enough for an ad to end, so one started by mistake would show in the dates or
        // events below.
        fx.Economy.Host!.StepSeconds(1.5);

        Assert.Equal(before, GoodsFixture.Describe(fx.Queue(ManufactureType.CropP2)));
        Assert.Equal(diamonds, fx.Game.diamonds);
        Assert.DoesNotContain("watch_ad", fx.Economy.EventNames());
    }

    [Fact]
    public void Too_few_diamonds_refuse_the_diamond_way()
    {
        using var fx = new GoodsFixture();
        fx.Start().ReadyToManufacture();
        ManufactureStatus order = fx.Manufacture.manufacture(ProductType.Bread)!;
        // Brings the balance to exactly 3, whatever it was: one short of the price for the full
        // 600 s.
        fx.Game.addCurrency(-fx.Game.diamonds + 3, CurrencyType.Diamond); // the price is 4

        fx.Manufacture.instantCompleteManufacture(order, false);

        Assert.Equal(GoodsFixture.Start0.AddMinutes(10), order.completeDate);
        Assert.Equal(3, EconomyFixture.StoredCore().diamonds);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewarded_ad_hurries_the_order_for_free_or_reports_its_failure(bool adSucceeds)
    {
        using var fx = new GoodsFixture();
        fx.Start().ReadyToManufacture();
        FakeAdSdk.Current!.Outcome = adSucceeds ? FakeAdOutcome.Complete : FakeAdOutcome.Fail;
        ManufactureStatus a = fx.Manufacture.manufacture(ProductType.Bread)!;
        fx.Manufacture.manufacture(ProductType.Bread);
        var reports = new List<(string, AdResult)>();
        // The callback receives only failures here: a finished ad leaves the list empty.
        fx.Manufacture.reportAdsClose = (reason, result) => reports.Add((reason, result));
        int diamonds = fx.Game.diamonds;

        fx.Manufacture.instantCompleteManufacture(a, true);
        Assert.Equal(GoodsFixture.Start0.AddMinutes(10), a.completeDate); // the ad is still playing
        fx.Economy.Host!.StepSeconds(1.5);

        Assert.Equal(diamonds, fx.Game.diamonds);
        Assert.Contains(fx.Economy.AnalyticsEvents(), e => e.Event == "watch_ad" && e.Params["reason"] == "AD_HurryManufacture");
        if (adSucceeds)
        {
            Assert.Empty(reports);
            fx.Advance(0.001);
            // The ad takes off the 600 s that were left, so the head falls due at 09:00:00, the
            // unchanged current time, and the second order moves from 09:20 to 09:10. The extra
            // millisecond puts the head's date in the past, as completion requires.
            Assert.Equal("C@09:00:00 W@09:10:00", GoodsFixture.Describe(fx.Queue(ManufactureType.CropP2)));
        }
        else
        {
            Assert.Equal(new[] { ("AD_HurryManufacture", AdResult.Fail) }, reports);
            Assert.Contains("Ad Failed", fx.Economy.Logs.Errors);
            Assert.Equal("W@09:10:00 I@09:20:00", GoodsFixture.Describe(fx.Queue(ManufactureType.CropP2)));
        }
    }

    [Fact]
    public void With_no_ad_ready_the_failure_is_reported_at_once()
    {
        using var fx = new GoodsFixture();
        fx.Start().ReadyToManufacture();
        FakeAdSdk.Current!.RewardedAvailable = false;
        ManufactureStatus order = fx.Manufacture.manufacture(ProductType.Bread)!;
        var reports = new List<(string, AdResult)>();
        fx.Manufacture.reportAdsClose = (reason, result) => reports.Add((reason, result));

        // Without a ready ad the order is refused even though it is working. The failure reaches
        // the callback inside the call, with no frame stepped, and no watch_ad event is sent.
        Assert.False(fx.Manufacture.canInstantCompleteManufacture(order, true));
        fx.Manufacture.instantCompleteManufacture(order, true);

        Assert.Equal(new[] { ("AD_HurryManufacture", AdResult.Fail) }, reports);
        Assert.DoesNotContain("watch_ad", fx.Economy.EventNames());
        Assert.Equal(GoodsFixture.Start0.AddMinutes(10), order.completeDate);
    }

    [Fact]
    public void An_ad_that_ends_after_its_order_left_moves_nothing()
    {
        using var fx = new GoodsFixture();
        fx.Start().ReadyToManufacture();
        ManufactureStatus a = fx.Manufacture.manufacture(ProductType.Bread)!;
        fx.Manufacture.manufacture(ProductType.Bread);
        fx.Manufacture.instantCompleteManufacture(a, true);

        // The order is cancelled while its ad is still playing. The cancel dates the remaining
        // order from now, 09:10, and the ad's end must not take its 600 s off that order, which
        // would finish it for free.
        Assert.True(fx.Manufacture.cancelManufacture(a));
        fx.Economy.Host!.StepSeconds(1.5);

        Assert.True(fx.Economy.Logs.Contains(LogLevel.Warning, "Hurried manufacture of Bread is no longer queued; the ad moves no dates"));
        Assert.Equal("W@09:10:00", GoodsFixture.Describe(fx.Queue(ManufactureType.CropP2)));
    }
}
