/*
 * Covers the fragment packs of the shop: the weighted draw, the saved daily quota, and payment by
 * currency, by ad or with price and quota bypassed. The draw rules are checked on packs built in
 * memory, since rollCombination needs no running game. The other tests start a ShopFixture, buy
 * through Packs and compare the pack's count, the balance, the fragments held and the events
 * logged. A purchase paid in currency is settled within the call, while one paid by an ad is
 * counted and granted only after WaitForAd.
 */
using Pelmora.Engine.Application;
using Pelmora.Engine.Randomness;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy;
using Pelmora.Game.Features.Shop;
using Pelmora.Game.Features.Tutorial;
using Pelmora.Game.Monetization;
using Pelmora.Game.Tests.Economy;
using Pelmora.Game.Tests.Monetization;
using static Pelmora.Game.Tests.Purchases.ShopFixture;

namespace Pelmora.Game.Tests.Purchases;

public class FragPurchaseTests
{
    /// <summary>
    /// Builds a pack whose combinations give one fragment each, named f_0, f_1 and so on in the
    /// order of the chances. Called without arguments it makes a pack with no combinations.
    /// </summary>
    private static FragPurchase Pack(params float[] chances) => new()
    {
        ID = "p",
        frags = chances.Select((p, i) => new FragCombination { fragAmount = new FragmentAmount("f_" + i, 1), probability = p }).ToList(),
    };

    /// <summary>
    /// The running sums of the pack are 0.6 and 1.0. A roll of 0.59 lies below 0.6 and takes the
    /// first. A roll of 0.6 is not below it, so the second is taken. At 1.0 no sum is above the
    /// roll, and the last combination is the fallback.
    /// </summary>
    [Theory]
    [InlineData(0.59f, 0)]
    [InlineData(0.6f, 1)]
    [InlineData(1.0f, 1)]
    [InlineData(0f, 0)]
    public void A_draw_takes_the_first_combination_whose_running_sum_is_above_it_and_a_roll_of_one_the_last(float v, int expected)
    {
        FragPurchase pack = Pack(0.6f, 0.4f);

        Assert.Same(pack.frags[expected], FragPurchaseController.rollCombination(pack, v));
    }

    [Fact]
    public void Chances_that_fall_short_still_give_the_last_combination_and_no_combination_gives_nothing()
    {
        FragPurchase shortPack = Pack(0.3f, 0.3f);

        // The chances add up to 0.6 only, so a roll of 0.9 passes both sums and falls back to the
        // last combination.
        Assert.Same(shortPack.frags[1], FragPurchaseController.rollCombination(shortPack, 0.9f));
        // An empty pack has no last combination to fall back on, so the result is null and callers
        // have to expect it.
        Assert.Null(FragPurchaseController.rollCombination(Pack(), 0.5f));
    }

    [Fact]
    public void Every_pack_gets_a_saved_record_dated_the_next_midnight_and_listed_in_the_core_record()
    {
        using var fx = new ShopFixture();
        fx.Start();

        GameData core = EconomyFixture.StoredCore();
        // The core record keeps the list of pack IDs, and each pack's own record is saved under
        // its ID. This is why an ID must not match the name of another save entry.
        Assert.Equal(new[] { "F_P_2", "p_dia", "p_quota", "p_ad", "p_empty", "p_ghost" }, core.fragPurchaseData);
        FragPurchaseData stored = XMLSerializer.Deserialize<FragPurchaseData>("p_quota")!;
        Assert.Equal(0, stored.count);
        // The first reset date is the midnight after the start, so the first day is a short one:
        // it ends at midnight and not 24 hours later.
        Assert.Equal(Day1.Date.AddDays(1), stored.resetDate);
        Assert.Equal(new[] { "F_P_2", "p_dia", "p_quota", "p_ad", "p_empty", "p_ghost" }, Packs.getAllProfiles().Keys);
    }

    [Fact]
    public void Pack_ids_that_name_other_save_entries_are_left_out_when_the_table_loads()
    {
        using var fx = new ShopFixture();
        // The tables are written before Start, which loads them. This one makes hire_me the save
        // entry of a driver offer.
        fx.Write("profiles/driverPurchases.json", """{ "driverPurchases": [ { "ID": "hire_me", "unlockType": "Diamond", "options": [] } ] }""");
        // The packs share one valid combination, so their IDs are the only difference between them
        // and the only ground for leaving one out.
        string combo = """[ { "fragAmount": { "ID": "f_vehicle_up_n", "amount": 1 }, "probability": 1 } ]""";
        fx.Write("profiles/fragPurchases.json", $$"""
            { "fragPurchases": [
              { "ID": "__GCS", "price_currency": { "type": "Free" }, "frags": {{combo}} },
              { "ID": "vd_truck", "price_currency": { "type": "Free" }, "frags": {{combo}} },
              { "ID": "hire_me", "price_currency": { "type": "Free" }, "frags": {{combo}} },
              { "ID": "", "price_currency": { "type": "Free" }, "frags": {{combo}} },
              { "ID": "good", "price_currency": { "type": "Free" }, "frags": {{combo}} }
            ] }
            """);
        fx.Start();

        Assert.Equal(new[] { "good" }, Packs.getAllProfiles().Keys);
        Assert.Equal(new[] { "good" }, EconomyFixture.StoredCore().fragPurchaseData);
        // One error for each pack left out: the four IDs before "good".
        Assert.Equal(4, fx.Economy.Logs.Errors.Count(e => e.Contains("its ID is the name of another save entry", StringComparison.Ordinal)));
        // The core record and the driver offer's entry are what they were.
        Assert.Equal(1, EconomyFixture.StoredCore().sessions);
        // No pack record was written under the vehicle's name, and the driver offer's entry can
        // still be read as its own type.
        Assert.Null(XMLSerializer.Deserialize<FragPurchaseData>("vd_truck"));
        Assert.False(XMLSerializer.Deserialize<DriverPurchaseData>("hire_me")!.activated);
    }

    public static TheoryData<DateTime> Days => new()
    {
        Day1,
        new DateTime(2026, 3, 28, 18, 0, 0),
        new DateTime(2026, 10, 24, 18, 0, 0),
        new DateTime(2026, 9, 5, 18, 0, 0),
    };

    /// <summary>Days before a clock change (central Europe in March and October, Chile in September): run also under TZ=Europe/Berlin.</summary>
    [Theory]
    [MemberData(nameof(Days))]
    public void A_quota_pack_refuses_once_used_up_until_local_midnight_exactly(DateTime day)
    {
        using var fx = new ShopFixture();
        fx.Start(day);
        fx.Game.addCurrency(10, CurrencyType.Diamond);

        // The pack allows three purchases a day at one diamond each. The fourth is refused without
        // payment, so 7 of the 10 diamonds remain.
        for (int i = 0; i < 3; i++)
        {
            Assert.True(Packs.purchase("p_quota", false));
        }
        Assert.False(Packs.purchase("p_quota", false));
        // Invariant formatting gives the date the same text on any machine, whatever its culture,
        // so it can be matched against the log.
        Assert.Contains(FormattableString.Invariant($"Frag quota reached. p_quota - resetDate: {day.Date.AddDays(1)}"), fx.Economy.Logs.Errors);
        Assert.Equal(7, fx.Game.diamonds);

        // One tick before midnight the quota is still used up, and at midnight itself it is free
        // again. The daily shop differs: its day turns one tick after midnight.
        fx.SetClock(day.Date.AddDays(1).AddTicks(-1));
        Assert.False(Packs.isPurchaseQuotaEnough("p_quota"));
        Assert.Equal(3, Packs.getPurchasedCount("p_quota"));
        fx.SetClock(day.Date.AddDays(1));
        Assert.True(Packs.isPurchaseQuotaEnough("p_quota"));
        Assert.Equal(0, Packs.getPurchasedCount("p_quota"));
        // With the reset the next date moves on by one day, to the midnight that ends the new day.
        Assert.Equal(day.Date.AddDays(2), Packs.getResetDate("p_quota"));

        // Days skipped while the game was closed: the next reset is counted from the day of the reset.
        Assert.True(Packs.purchase("p_quota", false));
        // The saved reset date was day 2 and the game comes back on day 5 at 13:00. The new date
        // is day 6, so the skipped days are not worked off one at a time.
        fx.Restart(day.Date.AddDays(5).AddHours(13));
        Assert.Equal(0, Packs.getPurchasedCount("p_quota"));
        Assert.Equal(day.Date.AddDays(6), XMLSerializer.Deserialize<FragPurchaseData>("p_quota")!.resetDate);
    }

    [Fact]
    public void The_free_pack_lights_the_badge_until_its_daily_draw_is_taken()
    {
        using var fx = new ShopFixture();
        fx.Start();
        // A free pack counts as available only while its daily quota lasts, so taking the draw
        // puts the badge out and the next midnight lights it again.
        Assert.True(Packs.isAnyFreeFragAvailable());

        Assert.True(Packs.purchase(FragPurchaseController.TutorialPackID, false));

        Assert.False(Packs.isAnyFreeFragAvailable());
        fx.SetClock(Day1.Date.AddDays(1));
        Assert.True(Packs.isAnyFreeFragAvailable());
    }

    [Fact]
    public void Ten_thousand_seeded_draws_follow_the_odds()
    {
        using var fx = new ShopFixture();
        fx.Start();
        FragPurchase pack = Packs.getPurchaseProfile("p_dia")!;
        // The fixed seed makes the 10,000 draws repeatable, so the test cannot fail by chance on
        // one run and pass on the next.
        SharedRandom.InitState(2026);

        // pickCombination only draws. It takes no price and no quota, which allows this many draws
        // on one pack.
        var got = Enumerable.Range(0, 10_000).Select(_ => Packs.pickCombination(pack)!.fragAmount.ID)
            .GroupBy(id => id).ToDictionary(g => g.Key, g => g.Count() / 10_000.0);

        // The ranges centre on 0.70, 0.25 and 0.05. With 10,000 draws the first share typically
        // strays by about 0.005, well inside the 0.02 allowed.
        Assert.InRange(got["f_vehicle_up_n"], 0.68, 0.72);
        Assert.InRange(got["f_vehicle_up_r"], 0.23, 0.27);
        Assert.InRange(got["f_vehicle_up_sr"], 0.04, 0.06);
    }

    [Fact]
    public void Every_purchase_takes_the_price_once_and_grants_what_it_reports()
    {
        // Each purchase writes four entries, so this runs a few hundred rather than ten thousand.
        const int n = 300;
        using var fx = new ShopFixture();
        fx.Start();
        // Exactly one diamond for each purchase: the balance reaches zero with the last one, and
        // the extra purchase after the loop is refused.
        fx.Game.addCurrency(n, CurrencyType.Diamond);
        SharedRandom.InitState(7);
        var granted = new Dictionary<string, int>();
        int succeeded = 0;
        // Adds up what the event reports, to be compared below with what the player really holds.
        FragPurchaseController.OnFragObtained += (id, amount, _) => granted[id] = granted.GetValueOrDefault(id) + amount;

        for (int i = 0; i < n; i++)
        {
            int diamonds = fx.Game.diamonds;
            Assert.True(Packs.purchase("p_dia", false, _ => succeeded++));
            Assert.Equal(diamonds - 1, fx.Game.diamonds);
        }

        Assert.Equal(n, succeeded);
        Assert.False(Packs.purchase("p_dia", false));
        Assert.Contains("Not enough currency to purchase p_dia", fx.Economy.Logs.Errors);
        foreach ((string id, int amount) in granted)
        {
            // The totals are compared directly, without a starting amount, so this relies on the
            // player holding none of these fragments at the start.
            Assert.Equal(amount, Frags.getFrags(id));
        }
        // All three fragments turned up with this seed, so the comparison above covers each of
        // them.
        Assert.Equal(3, granted.Count);
        Assert.Equal(n, GameSave.CurrentCountData.drawFrags);
        Assert.Equal(n, Packs.getPurchasedCount("p_dia"));
    }

    [Theory]
    [InlineData("p_empty")]
    [InlineData("p_ghost")]
    public void A_pack_that_could_give_nothing_is_refused_before_anything_is_counted_or_paid(string pack)
    {
        using var fx = new ShopFixture();
        fx.Start();
        fx.Game.addCurrency(5, CurrencyType.Diamond);
        bool failed = false;

        // The refusal calls the failure handler before the method returns, and the success handler
        // fails the test if it is ever reached.
        Assert.False(Packs.purchase(pack, false, _ => Assert.Fail("no success"), () => failed = true));

        Assert.True(failed);
        // Balance, quota count, lifetime count and analytics are all unchanged, so the check for a
        // possible grant has to come before the first of these writes.
        Assert.Equal(5, fx.Game.diamonds);
        Assert.Equal(0, Packs.getPurchasedCount(pack));
        Assert.Equal(0, GameSave.CurrentCountData.drawFrags);
        Assert.Empty(fx.Events("draw_frag"));
    }

    [Fact]
    public void An_ad_pack_counts_and_grants_only_after_the_ad_and_a_failed_ad_costs_nothing()
    {
        using var fx = new ShopFixture();
        fx.Start();
        // The ad draw may give any of the three upgrade fragments, so their sum is compared before
        // and after.
        int before = Frags.getFrags("f_vehicle_up_n") + Frags.getFrags("f_vehicle_up_r") + Frags.getFrags("f_vehicle_up_sr");
        FragmentAmount? won = null;

        // True means here that the ad was started. Until it ends the pack is pending, a second
        // purchase is refused and the count stays at 0.
        Assert.True(Packs.purchase("p_ad", false, f => won = f));
        Assert.True(Packs.isPurchasePending("p_ad"));
        Assert.False(Packs.purchase("p_ad", false));
        Assert.Equal(0, Packs.getPurchasedCount("p_ad"));
        fx.WaitForAd();

        Assert.NotNull(won);
        Assert.Equal(1, Packs.getPurchasedCount("p_ad"));
        Assert.Equal(before + won!.amount, Frags.getFrags("f_vehicle_up_n") + Frags.getFrags("f_vehicle_up_r") + Frags.getFrags("f_vehicle_up_sr"));
        // For a pack a successful ad is reported too, under the reason for fragment ads.
        Assert.Equal(new[] { (GameController.AdReason_Frag, AdResult.Success) }, fx.AdReports);
        Assert.Equal("AD", Assert.Single(fx.Events("draw_frag_by")).Params["draw_type"]);
        Assert.Equal("1", Assert.Single(fx.Events("draw_frag_by_ads")).Params["times"]);
        Assert.Equal(1, GameSave.CurrentCountData.ad_frags);

        FakeAdSdk.Current!.Outcome = FakeAdOutcome.Fail;
        bool failed = false;
        // The request is accepted again, although the ad is going to fail. The quota therefore
        // cannot be charged at this point, only after a success.
        Assert.True(Packs.purchase("p_ad", false, _ => Assert.Fail("no success"), () => failed = true));
        fx.WaitForAd();

        Assert.True(failed);
        // Still the one purchase from the first ad, and no second draw_frag event below: the
        // failed ad used up nothing.
        Assert.Equal(1, Packs.getPurchasedCount("p_ad"));
        Assert.Equal((GameController.AdReason_Frag, AdResult.Fail), fx.AdReports[^1]);
        Assert.Contains("Ad Failed", fx.Economy.Logs.Errors);
        Assert.Single(fx.Events("draw_frag"));
    }

    [Fact]
    public void A_bypassed_purchase_skips_price_and_quota_and_at_step_37_a_draw_gives_the_first_combination()
    {
        using var fx = new ShopFixture();
        fx.Start();
        // An ordinary purchase comes first, so the bypassed ones below start from a pack that has
        // already been used today.
        Assert.True(Packs.purchase("F_P_2", false));
        TutorialController.Instance!.debug_saveStep(FragPurchaseController.TutorialFragsStep);
        SharedRandom.InitState(1);
        // Both amounts are read after that first draw, whose random result must not enter the
        // comparison.
        int nBefore = Frags.getFrags("f_vehicle_up_n");
        int rBefore = Frags.getFrags("f_vehicle_up_r");

        for (int i = 0; i < 5; i++)
        {
            Assert.True(Packs.purchase("F_P_2", true));
            // The player has no diamonds, so this purchase can succeed only because the price is
            // skipped.
            Assert.True(Packs.purchase("p_dia", true));
        }

        // One ordinary and five bypassed purchases: skipping the quota check does not keep a
        // purchase from being counted.
        Assert.Equal(6, Packs.getPurchasedCount("F_P_2"));
        Assert.Equal(0, fx.Game.diamonds);
        // Ten draws, five from each pack, bring 200 of the first fragment and none of the R
        // fragment. Without the tutorial step the draws would follow the odds.
        Assert.Equal(10 * 20, Frags.getFrags("f_vehicle_up_n") - nBefore);
        Assert.Equal(rBefore, Frags.getFrags("f_vehicle_up_r"));
        Assert.Contains("Tutorial frags is set.", fx.Economy.Logs.Infos);
    }

    [Fact]
    public void A_purchase_priced_in_diamonds_reports_its_currency_and_the_lifetime_count()
    {
        using var fx = new ShopFixture();
        fx.Start();
        fx.Game.addCurrency(2, CurrencyType.Diamond);

        Packs.purchase("p_dia", false);
        Packs.purchase("p_dia", false);

        Assert.All(fx.Events("draw_frag_by"), e => Assert.Equal("Diamond", e.Params["draw_type"]));
        // "times" rises from one purchase to the next, so it carries the running count and not the
        // size of a single purchase.
        Assert.Equal(new[] { "1", "2" }, fx.Events("draw_frag").Select(e => e.Params["times"]));
        Assert.Equal(2, fx.Events("total_draw_frag").Count);
        Assert.Empty(fx.Events("draw_frag_by_ads"));
    }
}
