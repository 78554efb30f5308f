/*
 * Checks how GameController changes currencies and judges prices. For a nonzero amount addCurrency
 * limits the balance, logs the old and new value, raises OnCurrencyChanged on a real change and
 * saves the core record; debug_setBalance shows the same log, event and save. These tests compare
 * the log, the event and the record read back from the store, because the live record alone would
 * not prove a save. Price checks, instant-completion costs, ad reasons and daily reward draws have
 * tests of their own.
 */
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Draws;
using Pelmora.Game.Economy.Fragments;
using Pelmora.Game.Features.DailyRewards;
using Pelmora.Game.Monetization;
using Pelmora.Game.Monetization.Ads;
using Pelmora.Game.Platform;

using Pelmora.Game.Tests.Monetization;

namespace Pelmora.Game.Tests.Economy;

public class CurrencyTests
{
    /// <summary>
    /// Spending 50 of 30 coins stops at 0; taking 10 from 0 changes nothing, so it is logged as 0
    /// to 0 without an event. Adding 10 to int.MaxValue - 1 stops at int.MaxValue instead of
    /// wrapping. Stage, Fragment and AD have no balance on the core record and are logged as -1 to
    /// -1, also without an event.
    /// </summary>
    [Theory]
    [InlineData(CurrencyType.Coin, 30, -50, 30, 0, true)]
    [InlineData(CurrencyType.Coin, 0, -10, 0, 0, false)]
    [InlineData(CurrencyType.Diamond, 7, 100, 7, 107, true)]
    [InlineData(CurrencyType.Key, 3, -3, 3, 0, true)]
    [InlineData(CurrencyType.Coin, int.MaxValue - 1, 10, int.MaxValue - 1, int.MaxValue, true)]
    [InlineData(CurrencyType.Stage, 0, 5, -1, -1, false)]
    [InlineData(CurrencyType.Fragment, 0, 5, -1, -1, false)]
    [InlineData(CurrencyType.AD, 0, -1, -1, -1, false)]
    public void Adding_currency_clamps_logs_raises_and_always_saves(CurrencyType type, int start, int amount, int logOld, int logNew, bool raised)
    {
        using var fx = new EconomyFixture();
        GameController game = fx.Start();
        SetBalance(type, start);
        var changes = new List<(CurrencyType, int, int)>();
        GameController.OnCurrencyChanged += (t, o, n) => changes.Add((t, o, n));
        fx.Logs.Clear();

        game.addCurrency(amount, type);

        Assert.True(fx.Logs.Contains(LogLevel.Info, $"{type}: {logOld} -> {logNew}"));
        Assert.Equal(raised ? new[] { (type, logOld, logNew) } : Array.Empty<(CurrencyType, int, int)>(), changes);
        GameData stored = EconomyFixture.StoredCore();
        Assert.True(stored.coins >= 0 && stored.diamonds >= 0 && stored.keys >= 0);
        // A logged -1 marks a type without a balance, so there is no stored number to compare.
        if (logNew >= 0)
        {
            Assert.Equal(logNew, Balance(stored, type));
        }
        // Every type writes the core record: the unsaved start balance reached the store too.
        Assert.Equal(Balance(GameSave.CurrentGameData, CurrencyType.Coin), stored.coins);
    }

    [Fact]
    public void Adding_nothing_logs_and_writes_nothing()
    {
        using var fx = new EconomyFixture();
        GameController game = fx.Start();
        GameSave.CurrentGameData.coins = 999; // a field write without a save
        fx.Logs.Clear();

        game.addCurrency(0, CurrencyType.Coin);

        Assert.Empty(fx.Logs.Entries);
        // The store still holds the 100 coins of the level-one grant; 999 here would reveal a
        // write.
        Assert.Equal(100, EconomyFixture.StoredCore().coins);
    }

    /// <summary>
    /// Each row ends at a balance other than the start's 100 coins, 0 diamonds or 2 keys, so there
    /// is a real change to raise.
    /// </summary>
    [Theory]
    [InlineData(CurrencyType.Coin, 250)]
    [InlineData(CurrencyType.Diamond, 40)]
    [InlineData(CurrencyType.Key, 7)]
    public void The_debug_balance_entry_goes_through_the_currency_road(CurrencyType type, int balance)
    {
        using var fx = new EconomyFixture();
        GameController game = fx.Start();
        int before = Balance(GameSave.CurrentGameData, type);
        var changes = new List<(CurrencyType, int, int)>();
        GameController.OnCurrencyChanged += (t, o, n) => changes.Add((t, o, n));

        game.debug_setBalance(type, balance);

        Assert.Equal(balance, Balance(EconomyFixture.StoredCore(), type));
        Assert.True(fx.Logs.Contains(LogLevel.Info, $"{type}: {before} -> {balance}"));
        Assert.Equal(new[] { (type, before, balance) }, changes);
        Assert.Throws<ArgumentOutOfRangeException>(() => game.debug_setBalance(CurrencyType.Fragment, 1));
    }

    /// <summary>
    /// Coin, Diamond, Key and Fragment are tried at exactly the owned amount and one above it. IAP,
    /// Code, Free and None pass at 999, while Stage, the Custom types and the undefined value 50
    /// fail even at price 0. AD behaves like a balance of one: 0 and 1 pass, 2 does not.
    /// </summary>
    [Theory]
    [InlineData(CurrencyType.Coin, 10, true)]
    [InlineData(CurrencyType.Coin, 11, false)]
    [InlineData(CurrencyType.Diamond, 5, true)]
    [InlineData(CurrencyType.Diamond, 6, false)]
    [InlineData(CurrencyType.Key, 2, true)]
    [InlineData(CurrencyType.Key, 3, false)]
    [InlineData(CurrencyType.Stage, 0, false)]
    [InlineData(CurrencyType.Fragment, 4, true)]
    [InlineData(CurrencyType.Fragment, 5, false)]
    [InlineData(CurrencyType.IAP, 999, true)]
    [InlineData(CurrencyType.AD, 1, true)]
    [InlineData(CurrencyType.AD, 0, true)]
    [InlineData(CurrencyType.AD, 2, false)]
    [InlineData(CurrencyType.Code, 999, true)]
    [InlineData(CurrencyType.Custom1, 0, false)]
    [InlineData(CurrencyType.Custom2, 0, false)]
    [InlineData(CurrencyType.Custom3, 0, false)]
    [InlineData(CurrencyType.Custom4, 0, false)]
    [InlineData(CurrencyType.Custom5, 0, false)]
    [InlineData(CurrencyType.Free, 999, true)]
    [InlineData(CurrencyType.None, 999, true)]
    [InlineData((CurrencyType)50, 0, false)]
    public void Price_checks_cover_every_currency_type(CurrencyType type, int price, bool enough)
    {
        using var fx = new EconomyFixture();
        GameController game = fx.Start();
        // The balances are set outright, since a new game's 100 coins would cover both coin rows.
        game.debug_setBalance(CurrencyType.Coin, 10);
        game.debug_setBalance(CurrencyType.Diamond, 5);
        game.debug_setBalance(CurrencyType.Key, 2);
        FragmentController.Instance!.addFrags("f_vehicle_up_n", 4);

        Assert.Equal(enough, game.hasEnoughCurrency(price, type, "f_vehicle_up_n"));
    }

    [Fact]
    public void Ad_and_fragment_prices_follow_the_ad_and_the_fragment_asked_for()
    {
        using var fx = new EconomyFixture();
        GameController game = fx.Start();
        // Three fragments of one ID pay for that ID alone: another ID, or no ID at all, counts as
        // nothing owned.
        FragmentController.Instance!.addFrags("f_vehicle_up_r", 3);

        Assert.False(game.hasEnoughCurrency(1, CurrencyType.Fragment, "f_vehicle_up_sr"));
        Assert.False(game.hasEnoughCurrency(1, CurrencyType.Fragment));
        Assert.True(game.hasEnoughCurrency(3, CurrencyType.Fragment, "f_vehicle_up_r"));

        Assert.True(game.hasAd);
        // With no rewarded ad ready, hasAd turns false and a price of one ad can no longer be
        // paid.
        FakeAdSdk.Current!.RewardedAvailable = false;
        Assert.False(game.hasAd);
        Assert.False(game.hasEnoughCurrency(1, CurrencyType.AD));
    }

    /// <summary>
    /// The price is minutes times ratio rounded up, with a floor of 1: 25 x 0.1 = 2.5 costs 3, 10 x
    /// 0.33333334 = 3.33 costs 4, and -3 x 0.1 = -0.3 still costs 1. The 30 x 0.1 row depends on
    /// single precision as well, since the double product lies just above 3 and would cost 4.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.1f, 1)]
    [InlineData(0f, 0.1f, 1)]
    [InlineData(-3f, 0.1f, 1)]
    [InlineData(25f, 0.1f, 3)]
    [InlineData(10f, 0.33333334f, 4)]
    // 3 x 0.33333334 is exactly 1 in single precision (it would be just above 1 in double and cost 2).
    [InlineData(3f, 0.33333334f, 1)]
    [InlineData(3.1f, 0.33333334f, 2)]
    [InlineData(30f, 0.1f, 3)]
    public void Instant_completion_costs_at_least_one_diamond_in_single_precision(float minutes, float ratio, int price)
    {
        Assert.Equal(price, GameController.InstantCompletePrice(minutes, ratio));
    }

    [Fact]
    public void Instant_completion_checks_the_diamond_balance()
    {
        using var fx = new EconomyFixture();
        GameController game = fx.Start();
        game.debug_setBalance(CurrencyType.Diamond, 3);

        // The two jobs are priced at different rates: 25 minutes of a vehicle job cost 3 diamonds,
        // 10 minutes of manufacture 4. A balance of 3 pays exactly for the first and is one short
        // for the second.
        Assert.Equal(3, game.getInstantCompleteVehicleJobPrice(25f));
        Assert.Equal(4, game.getInstantCompleteManufacturePrice(10f));
        Assert.True(game.hasEnoughCurrencyToInstantCompleteJob(25f));
        Assert.False(game.hasEnoughCurrencyToInstantCompleteManufacture(10f));
    }

    [Fact]
    public void Ad_reasons_keep_their_own_spelling()
    {
        // The comparison is case-sensitive: three of the strings start with Ad_ and the rest with
        // AD_, so evening out the spelling fails here.
        Assert.Equal(
            new[] { "AD_Frag", "AD_Driver", "AD_DailyShop", "AD_HurryManufacture", "Ad_EventMissionDoubleReward", "Ad_RefreshPoolMission", "Ad_DailyAd", "AD_AdVehicle", "AD_Sponsor" },
            new[]
            {
                GameController.AdReason_Frag, GameController.AdReason_Driver, GameController.AdReason_DailyShop,
                GameController.AdReason_HurryManufacture, GameController.AdReason_EventMissionDoubleReward,
                GameController.AdReason_RefreshPoolMission, GameController.AdReason_DailyAd, GameController.AdReason_AdVehicle,
                GameController.ADReason_Sponsor,
            });
    }

    // The start balance is written to the record without a save, so a test can see that the change saves it.
    private static void SetBalance(CurrencyType type, int value)
    {
        GameData data = GameSave.CurrentGameData;
        // Types without a field on the record match no case and leave it untouched, which the
        // Stage, Fragment and AD rows rely on.
        switch (type)
        {
            case CurrencyType.Coin:
                data.coins = value;
                break;
            case CurrencyType.Diamond:
                data.diamonds = value;
                break;
            case CurrencyType.Key:
                data.keys = value;
                break;
        }
    }

    private static int Balance(GameData data, CurrencyType type) => type switch
    {
        CurrencyType.Coin => data.coins,
        CurrencyType.Diamond => data.diamonds,
        CurrencyType.Key => data.keys,
        _ => -1,
    };
    /// <summary>
    /// v_r and v_sr each draw one vehicle of the named rank; v_n and diamond_10 draw nothing, which
    /// a null rank stands for.
    /// </summary>
    [Theory]
    [InlineData("v_r", VehicleRank.R)]
    [InlineData("v_sr", VehicleRank.SR)]
    [InlineData("v_n", null)]
    [InlineData("diamond_10", null)]
    public void A_daily_rewards_item_draws_one_vehicle_of_its_rank(string item, VehicleRank? rank)
    {
        using var fx = new Fleet.VehicleFixture();
        GameController game = fx.Start();
        var drawn = new List<(VehicleProfile Profile, VehicleDrawSource Source)>();
        VehicleDrawController.OnVehicleDrawn += (profile, source) => drawn.Add((profile, source));
        // Owned copies are counted before and after, so vehicles the fixture already has do not
        // distort the result.
        int copies = Fleet.VehicleFixture.Vehicles.getOwnedSubVehicleData(SubVehicleDataSortMethod.None, new[] { VehicleType.None }).Count;

        game.claimDailyRewardsItems(item);

        int added = Fleet.VehicleFixture.Vehicles.getOwnedSubVehicleData(SubVehicleDataSortMethod.None, new[] { VehicleType.None }).Count - copies;
        if (rank == null)
        {
            Assert.Empty(drawn);
            Assert.Equal(0, added);
            return;
        }
        (VehicleProfile profile, VehicleDrawSource source) = Assert.Single(drawn);
        Assert.Equal((rank.Value, VehicleDrawSource.DailyRewards), (profile.rank, source));
        Assert.Equal(1, added);
    }
}
