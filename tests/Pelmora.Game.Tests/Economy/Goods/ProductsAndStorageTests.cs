/*
 * Drives the product and storage controllers together through a GoodsFixture, whose started game
 * holds 6 Cow filling 12 of 100 storage units. Adding or removing a product turns its amount into
 * storage units through a ratio, and storage accepts or refuses the change. The tests also cover
 * collection times, unlock levels and storage upgrades, which depend on the player's level and
 * coins. Each test builds its own fixture and must call Start before using the controllers. Many
 * results are read back through StoredCore and StoredProduct, so the records are checked as well
 * as the controllers' answers.
 */
using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Economy.Storage;

namespace Pelmora.Game.Tests.Economy.Goods;

public class ProductsAndStorageTests
{
    /// <summary>
    /// The ratio is storage units per unit of product: 4 Bread at 3 take 12 units and raise the
    /// occupied total from 12 to 24, while 4 TaxTX at 0 leave it at 12.
    /// </summary>
    [Theory]
    [InlineData(ProductType.Cow, 2)]
    [InlineData(ProductType.Wheat, 1)]
    [InlineData(ProductType.Bread, 3)]
    [InlineData(ProductType.TaxTX, 0)]
    public void Each_product_takes_its_ratio_of_storage(ProductType product, int ratio)
    {
        using var fx = new GoodsFixture();
        fx.Start();
        int before = fx.Storage.getOccupiedStorage();

        Assert.Equal(4 * ratio, fx.Products.getStorageNeeded(product, 4));
        Assert.True(fx.Products.addProductsOwned(product, 4));

        Assert.Equal(before + 4 * ratio, EconomyFixture.StoredCore().storage);
    }

    /// <summary>
    /// The 12 units follow from 6 Cow at a ratio of 2, which leaves 88 of the 100 units free. Other
    /// tests here build on these starting numbers.
    /// </summary>
    [Fact]
    public void A_new_game_starts_with_six_cows_in_storage()
    {
        using var fx = new GoodsFixture();
        fx.Start();

        Assert.Equal(6, GoodsFixture.StoredProduct(ProductType.Cow).owned);
        Assert.Equal(12, EconomyFixture.StoredCore().storage);
        Assert.Equal(88, fx.Storage.getAvailableStorage());
    }

    /// <summary>
    /// Five Cow need 10 units, so exactly 10 free units are enough. With 9 free the whole addition
    /// is refused; the four that would fit are not added.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(9, false)]
    public void An_addition_needs_room_for_amount_times_ratio(int free, bool accepted)
    {
        using var fx = new GoodsFixture();
        fx.Start();
        // occupyStorage takes a change, not a new total. For 10 free units it adds 88 - 10 = 78 to
        // the 12 in use, giving 90.
        fx.Storage.occupyStorage(fx.Storage.getAvailableStorage() - free);
        int occupied = fx.Storage.getOccupiedStorage();
        var changes = new List<(ProductType, int)>();
        // Subscribing after the start keeps changes made while the game is set up out of the list.
        ProductsController.OnProductOwnedChanged += (p, n) => changes.Add((p, n));

        Assert.Equal(accepted, fx.Products.addProductsOwned(ProductType.Cow, 5));

        int expectedOwned = accepted ? 11 : 6;
        Assert.Equal(expectedOwned, fx.Products.getProductsOwned(ProductType.Cow));
        Assert.Equal(expectedOwned, GoodsFixture.StoredProduct(ProductType.Cow).owned);
        Assert.Equal(occupied + (accepted ? 10 : 0), EconomyFixture.StoredCore().storage);
        // The event carries the new total owned, 11, rather than the 5 added, and a refused
        // addition raises none.
        Assert.Equal(accepted ? new[] { (ProductType.Cow, 11) } : Array.Empty<(ProductType, int)>(), changes);
        Assert.Equal(!accepted, fx.Economy.Logs.Contains(LogLevel.Error, "Not Enough Storage"));
        if (accepted)
        {
            Assert.True(fx.Economy.Logs.Contains("Product Cow: 6 -> 11"));
        }
    }

    /// <summary>
    /// Removing 2 leaves 4 Cow and 8 + 5 = 13 units. Removing 7 or 50 can take only the 6 owned, so
    /// 12 units are freed; freeing 14 for the 7 requested would leave 3 units and cut into the room
    /// of the Wheat.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(50)]
    public void A_removal_frees_only_the_room_of_the_units_it_took(int removed)
    {
        using var fx = new GoodsFixture();
        fx.Start();
        // 6 Cow at 2 units each and 5 Wheat at 1: 17 units.
        fx.Give(ProductType.Wheat, 5);
        Assert.Equal(17, fx.Storage.getOccupiedStorage());

        // Asking for more than is owned still returns true; the count stops at zero.
        Assert.True(fx.Products.addProductsOwned(ProductType.Cow, -removed));

        int cowsLeft = Math.Max(0, 6 - removed);
        Assert.Equal(cowsLeft, GoodsFixture.StoredProduct(ProductType.Cow).owned);
        // The Wheat keeps its room, whatever was asked of the Cow.
        Assert.Equal(5 + 2 * cowsLeft, EconomyFixture.StoredCore().storage);
    }

    [Fact]
    public void Currency_goods_pay_coins_and_take_no_room()
    {
        using var fx = new GoodsFixture();
        fx.Start();
        // With no unit left free, the addition below can succeed only if the product needs no
        // storage.
        fx.Storage.occupyStorage(fx.Storage.getAvailableStorage());
        int coins = fx.Game.coins;

        Assert.True(fx.Products.addProductsOwned(ProductType.TaxKS, 35));

        // The amount is paid out one for one as coins, so the product's own owned count stays at
        // zero.
        Assert.Equal(coins + 35, EconomyFixture.StoredCore().coins);
        Assert.Equal(0, GoodsFixture.StoredProduct(ProductType.TaxKS).owned);
    }

    [Fact]
    public void A_dispatch_moves_the_next_collection_one_interval_from_now()
    {
        using var fx = new GoodsFixture();
        fx.Start();
        Assert.True(fx.Products.isTimeToCollect(ProductType.Wheat));

        fx.Products.advanceCollectionTime(ProductType.Wheat);

        // The Wheat interval is 90 seconds, counted from the fixture's start time.
        DateTime due = GoodsFixture.Start0.AddSeconds(90);
        Assert.Equal(due, GoodsFixture.StoredProduct(ProductType.Wheat).nextCollectTime);
        // The expected text is built with the invariant culture, so the date format does not
        // depend on the machine running the test.
        Assert.True(fx.Economy.Logs.Contains(FormattableString.Invariant($"Wheat next collection time: {due}")));
        Assert.False(fx.Products.isTimeToCollect(ProductType.Wheat));
        // At 89 seconds collection is still closed; one second more reaches the due time exactly,
        // which already counts as due.
        fx.Advance(89);
        Assert.False(fx.Products.isTimeToCollect(ProductType.Wheat));
        fx.Advance(1);
        Assert.True(fx.Products.isTimeToCollect(ProductType.Wheat));
        // Becoming due does not move the time on; it stays as advanceCollectionTime set it.
        Assert.Equal(due, fx.Products.getNextCollectionTime(ProductType.Wheat));
    }

    [Theory]
    [InlineData(BuildingType.CattleShed, MapType.TX, ProductType.Cow)]
    [InlineData(BuildingType.CattleShed, MapType.Common, ProductType.Cow)]
    [InlineData(BuildingType.TaxOffice, MapType.KS, ProductType.TaxKS)]
    [InlineData(BuildingType.CattleShed, MapType.KS, ProductType.None)]
    [InlineData(BuildingType.Bakery, MapType.TX, ProductType.None)]
    public void A_building_yields_its_product_of_the_map(BuildingType building, MapType map, ProductType expected)
    {
        using var fx = new GoodsFixture();
        fx.Start();

        // A building with no product on that map has a null profile, which is turned into None so
        // one assertion serves all rows.
        Assert.Equal(expected, fx.Products.getProductProfile(building, map)?.type ?? ProductType.None);
    }

    [Fact]
    public void The_current_map_answers_for_common()
    {
        using var fx = new GoodsFixture();
        fx.Start();
        // Common is resolved through this reader, so the tax office gives the same product as a
        // lookup that names KS.
        fx.Products.currentMapReader = () => MapType.KS;

        Assert.Equal(ProductType.TaxKS, fx.Products.getProductProfile(BuildingType.TaxOffice, MapType.Common)!.type);
    }

    /// <summary>
    /// Milk expects -1, which is no valid level and marks a product without an unlocking level.
    /// </summary>
    [Theory]
    [InlineData(ProductType.Cow, 1)]
    [InlineData(ProductType.Wheat, 2)]
    [InlineData(ProductType.Flour, 2)]
    [InlineData(ProductType.Bread, 3)]
    [InlineData(ProductType.TaxKS, 3)]
    [InlineData(ProductType.Milk, -1)]
    public void The_first_level_that_unlocks_a_product(ProductType product, int lv)
    {
        using var fx = new GoodsFixture();
        fx.Start();

        Assert.Equal(lv, fx.Products.getProductUnlockedLv(product));
    }

    /// <summary>
    /// The lists are cumulative, and joining them makes the order count too. TaxKS is also unlocked
    /// at level 3 but must not appear there.
    /// </summary>
    [Theory]
    [InlineData(1, "Cow")]
    [InlineData(2, "Cow Wheat Flour")]
    [InlineData(3, "Cow Wheat Flour Bread")]
    public void Products_available_at_a_level_leave_the_tax_out(int playerLv, string expected)
    {
        using var fx = new GoodsFixture();
        fx.Start();

        Assert.Equal(expected, string.Join(" ", fx.Products.getUnlockedProductsAt(playerLv).Select(p => p.type)));
    }

    [Theory]
    [InlineData(95, 5, true)]
    [InlineData(95, 6, false)]
    [InlineData(100, 0, true)]
    [InlineData(100, 1, false)]
    [InlineData(0, 100, true)]
    public void Storage_room_at_its_edges(int occupied, int needed, bool enough)
    {
        using var fx = new GoodsFixture();
        fx.Start();
        // The difference may be negative: for a target of 0 it is -12 and frees the room of the
        // starting Cow.
        fx.Storage.occupyStorage(occupied - fx.Storage.getOccupiedStorage());

        Assert.Equal(100 - occupied, fx.Storage.getAvailableStorage());
        Assert.Equal(enough, fx.Storage.isStorageEnough(needed));
        // A request that fits exactly is accepted, and so is a request for 0 when storage is full.
        // A refused one leaves the total as it was.
        Assert.Equal(enough, fx.Storage.occupyStorage(needed));
        Assert.Equal(enough ? occupied + needed : occupied, EconomyFixture.StoredCore().storage);
        if (!enough)
        {
            Assert.True(fx.Economy.Logs.Contains(LogLevel.Error, $"Not enough storage for {needed} units"));
        }
    }

    [Fact]
    public void Freeing_more_than_is_occupied_leaves_nothing_occupied()
    {
        using var fx = new GoodsFixture();
        fx.Start();
        var changes = new List<int>();
        StorageController.OnOccupiedStorageChanged += changes.Add;

        // 12 - 50 would be -38, but the total stops at 0. The call still succeeds and raises one
        // event with the limited total.
        Assert.True(fx.Storage.occupyStorage(-50));

        Assert.Equal(0, EconomyFixture.StoredCore().storage);
        Assert.Equal(new[] { 0 }, changes);
        Assert.True(fx.Economy.Logs.Contains("Storage Occupied: 12 -> 0"));
    }

    [Fact]
    public void An_upgrade_charges_the_rows_coins_and_saves_the_new_level()
    {
        using var fx = new GoodsFixture();
        fx.Start();
        // 100 experience brings the player to level 2, which the first upgrade requires. Its price
        // is 50 coins, so 30 of the 80 remain.
        fx.Game.addExp(100, false);
        fx.Game.addCurrency(80, CurrencyType.Coin);
        var changes = new List<(int, int)>();
        StorageController.OnStorageLvChanged += (lv, capacity) => changes.Add((lv, capacity));

        Assert.True(fx.Storage.upgrade());

        GameData core = EconomyFixture.StoredCore();
        Assert.Equal(2, core.storageLv);
        Assert.Equal(30, core.coins);
        Assert.Equal(200, fx.Storage.getCurrentStorageLimit());
        // An upgrade raises only the capacity; the 12 units in use stay, leaving 200 - 12 = 188.
        Assert.Equal(188, fx.Storage.getAvailableStorage());
        Assert.Equal(new[] { (2, 200) }, changes);
        Assert.True(fx.Economy.Logs.Contains("Storage lv 1 -> 2, capacity 100 -> 200"));
        Assert.Contains(fx.Economy.AnalyticsEvents(), e => e.Event == "upgrade_storage" && e.Params["lv"] == "2");
    }

    [Fact]
    public void A_free_upgrade_saves_the_new_level_too()
    {
        using var fx = new GoodsFixture();
        fx.Start();
        fx.Game.addExp(100, false);
        // Exactly 50 coins pay for the first upgrade and leave none for the second.
        fx.Game.addCurrency(50, CurrencyType.Coin);
        Assert.True(fx.Storage.upgrade());

        // Level 2 to 3 costs no coins: no coin change writes the record, the upgrade still must.
        Assert.True(fx.Storage.upgrade());

        Assert.Equal(3, EconomyFixture.StoredCore().storageLv);
        // After the restart the capacity has to come from the saved level, not from the controller
        // that did the upgrades.
        fx.Restart();
        Assert.Equal(300, fx.Storage.getCurrentStorageLimit());
    }

    [Theory]
    [InlineData(1, 1000, 1)] // player level 1, the row needs 2
    [InlineData(2, 49, 1)]   // one coin short
    [InlineData(2, 1000, 3)] // the last level, whatever the coins
    public void A_refused_upgrade_changes_nothing(int playerLv, int coins, int storageLv)
    {
        using var fx = new GoodsFixture();
        fx.Start();
        if (playerLv > 1)
        {
            fx.Game.addExp(100, false);
        }
        // Here storageLv both selects the set-up and is the expected result. The first upgrade
        // spends the 50 coins and the second is free, so the coins added afterwards are the whole
        // balance to compare.
        if (storageLv == 3)
        {
            fx.Game.addCurrency(50, CurrencyType.Coin);
            fx.Storage.upgrade();
            fx.Storage.upgrade();
            Assert.True(fx.Storage.isUpgradeMax());
        }
        fx.Game.addCurrency(coins, CurrencyType.Coin);
        // Clearing the log ensures that the message found below comes from the refused calls.
        fx.Economy.Logs.Clear();

        Assert.False(fx.Storage.canUpgrade());
        Assert.False(fx.Storage.upgrade());

        Assert.True(fx.Economy.Logs.Contains(LogLevel.Info, "Cannot upgrade storage level"));
        Assert.Equal(storageLv, EconomyFixture.StoredCore().storageLv);
        Assert.Equal(coins, EconomyFixture.StoredCore().coins);
    }

    [Theory]
    [InlineData(5, 200)]
    [InlineData(2, 100)]
    [InlineData(6, 300)]
    public void The_largest_storage_a_player_level_can_reach(int playerLv, int capacity)
    {
        using var fx = new GoodsFixture();
        // Each row's upgrade states the player level needed to leave that row: 3 to go from 100 to
        // 200, and 6 to go on to 300. Player level 5 passes the first step only and reaches 200;
        // level 2 passes neither and stays at 100.
        fx.Start(scene => scene.Get<StorageController>().profile = new StorageLevelsProfile
        {
            levels =
            {
                new StorageLevel { lv = 1, capacity = 100, upgrade = new StorageUpgrade { requiredPlayerLv = 3 } },
                new StorageLevel { lv = 2, capacity = 200, upgrade = new StorageUpgrade { requiredPlayerLv = 6 } },
                new StorageLevel { lv = 3, capacity = 300, canUpgrade = false },
            },
        });

        Assert.Equal(capacity, fx.Storage.getMaxPossibleStorage(playerLv));
    }

    [Fact]
    public void A_repeated_storage_level_stops_the_set_up()
    {
        using var fx = new GoodsFixture();
        // The file has to be written before Start, which is when the profile is read. Both rows
        // claim level 1.
        fx.Economy.WriteResource("profiles/storageLevels.json", """{ "levels": [ { "lv": 1, "capacity": 10 }, { "lv": 1, "capacity": 20 } ] }""");
        fx.Start();

        // Bad data does not throw out of Start; it is logged with the file name and the controller
        // stays uninitialised.
        Assert.Contains(fx.Economy.Logs.Errors, e => e.StartsWith("StorageController set-up stopped by bad profile data", StringComparison.Ordinal) && e.Contains("storageLevels.json", StringComparison.Ordinal));
        Assert.False(fx.Storage.isInited);
    }
}
