/*
 * Tests two operations on vehicle copies through the vehicles controller: paying coins and
 * fragments for the next level, and decomposing a spare copy into fragments. Each test starts its
 * own game on a VehicleFixture, reaches the controllers through the fixture's static properties,
 * sets balances, copies or levels by hand, and then checks what the controller answers and
 * changes. Several checks also read stored records back, restart the game or inspect the captured
 * log and analytics, so a change held only in memory would not pass them.
 */
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy.Vehicles;
using static Pelmora.Game.Tests.Economy.Fleet.VehicleFixture;

namespace Pelmora.Game.Tests.Economy.Fleet;

public class UpgradeAndDecomposeTests
{
    [Fact]
    public void Each_upgrade_pays_the_cost_of_the_level_it_leaves_until_the_top_level()
    {
        using var fx = new VehicleFixture();
        fx.Start();
        string truck = FirstCopy("truck");
        fx.Game.debug_setBalance(CurrencyType.Coin, 1000);
        Frags.addFrags("f_vehicle_up_n", 100);
        Frags.addFrags("f_vehicle_up_r", 5);
        var upgraded = new List<(string, int)>();
        VehiclesController.OnSubVehicleUpgraded += (id, lv) => upgraded.Add((id, lv));

        // The price belongs to the level being left. The truck has rank N, so level 1 costs 100
        // coins and 10 f_vehicle_up_n, and level 2 costs 200 coins, 20 f_vehicle_up_n and 5
        // f_vehicle_up_r. Coins therefore go 1000, 900, 700 and the first fragment 100, 90, 70.
        Assert.Equal(100, Vehicles.getUpgradeCost(truck)!.coins);
        Vehicles.upgrade(truck);
        Assert.Equal(900, fx.Game.coins);
        Assert.Equal(90, Frags.getFrags("f_vehicle_up_n"));
        // Reads the stored record instead of the live one, so the upgrade must already be saved
        // when the call returns.
        Assert.Equal(2, XMLSerializer.Deserialize<VehicleData>("vd_truck")!.subVehicleDatas[0].lv);

        Vehicles.upgrade(truck);
        Assert.Equal(700, fx.Game.coins);
        Assert.Equal(70, Frags.getFrags("f_vehicle_up_n"));
        Assert.Equal(0, Frags.getFrags("f_vehicle_up_r"));
        Assert.Equal(new[] { (truck, 2), (truck, 3) }, upgraded);
        Assert.Contains(truck + ": lv 2 -> lv 3", fx.Logs.Infos);
        Assert.Contains(fx.AnalyticsEvents(), e => e.Event == "upgrade_vehicle" && e.Params["truck"] == "3");
        Assert.Contains(fx.AnalyticsEvents(), e => e.Event == "upgrade_vehicleType" && e.Params["upgrade"] == "truck");

        // The top level: no cost, nothing paid, only the information line.
        Assert.Null(Vehicles.getUpgradeCost(truck));
        Assert.False(Vehicles.hasEnoughCurrencyToUpgrade(truck));
        Assert.False(Vehicles.upgrade(truck));
        Assert.Contains("Vehicle " + truck + " cannot be upgraded anymore", fx.Logs.Infos);
        Assert.Equal(3, Vehicles.getSubVehicleData(truck).lv);
        Assert.Equal(700, fx.Game.coins);
        // Still the two earlier events: a refused upgrade raises none.
        Assert.Equal(2, upgraded.Count);
    }

    /// <summary>
    /// Each row is one unit short of a single part of the price: 99 of 100 coins at level 1, 19 of
    /// 20 f_vehicle_up_n at level 2, and 4 of 5 f_vehicle_up_r at level 2. The parts that are
    /// covered must stay unspent too.
    /// </summary>
    [Theory]
    [InlineData(99, 10, 5)]
    [InlineData(200, 19, 5)]
    [InlineData(200, 20, 4)]
    public void An_upgrade_short_of_any_part_of_its_price_changes_nothing(int coins, int fragsN, int fragsR)
    {
        using var fx = new VehicleFixture();
        fx.Start();
        string farmer = FirstCopy("farmer");
        // The row decides the level: 10 fragments match the level 1 price, the other counts are
        // meant for the level 2 price.
        Vehicles.getSubVehicleData(farmer).lv = fragsN == 10 ? 1 : 2;
        fx.Game.debug_setBalance(CurrencyType.Coin, coins);
        Frags.addFrags("f_vehicle_up_n", fragsN);
        Frags.addFrags("f_vehicle_up_r", fragsR);
        int lv = Vehicles.getSubVehicleData(farmer).lv;

        Vehicles.upgrade(farmer);

        Assert.Contains("Vehicle " + farmer + " cannot be upgraded, lack of currency", fx.Logs.Errors);
        Assert.Equal(lv, Vehicles.getSubVehicleData(farmer).lv);
        Assert.Equal(coins, fx.Game.coins);
        Assert.Equal(fragsN, Frags.getFrags("f_vehicle_up_n"));
        Assert.Equal(fragsR, Frags.getFrags("f_vehicle_up_r"));
    }

    /// <summary>
    /// The amounts are a base by rank (N 200 f_vehicle_up_n, R 60 f_vehicle_up_r, SR 10
    /// f_vehicle_up_sr) plus a third of the fragments that the upgrades cost. A truck at level 3
    /// has passed prices of 10 + 20 = 30 and 5, which add 10 and 5 / 3 = 1.67, paid as 2.
    /// </summary>
    [Theory]
    [InlineData("cargo", 1, 0, 60, 0)]
    [InlineData("truck", 1, 200, 0, 0)]
    [InlineData("truck", 3, 210, 2, 0)]
    [InlineData("crane", 1, 0, 0, 10)]
    public void Decomposition_returns_the_rank_base_and_a_third_of_the_spent_fragments(string model, int lv, int n, int r, int sr)
    {
        using var fx = new VehicleFixture();
        fx.Start();
        Draws.gainVehicle(model, VehicleDrawSource.Code);
        Draws.gainVehicle(model, VehicleDrawSource.Code);
        string copy = Vehicles.getVehicleData(model).subVehicleDatas[^1].subID;
        // Nothing is paid here, yet the level 3 row expects the extra third, so the price must
        // follow from the level and not from a record of payments.
        Vehicles.getSubVehicleData(copy).lv = lv;

        List<FragmentAmount> price = Vehicles.getSellPrice(copy);

        // The list keeps this order and holds a zero entry for a fragment that the copy does not
        // return.
        Assert.Equal(new[] { ("f_vehicle_up_n", n), ("f_vehicle_up_r", r), ("f_vehicle_up_sr", sr) }, price.Select(f => (f.ID, f.amount)));
    }

    [Fact]
    public void Decomposing_removes_the_copy_and_its_job_entry_and_pays_fragments()
    {
        using var fx = new VehicleFixture();
        fx.Start();
        Draws.gainVehicle("cargo", VehicleDrawSource.Code);
        Draws.gainVehicle("cargo", VehicleDrawSource.Code);
        List<string> copies = Vehicles.getVehicleData("cargo").subVehicleDatas.Select(c => c.subID).ToList();
        // Taken after both draws, so the later comparison shows that decomposing leaves this count
        // alone.
        int counter = GameSave.CurrentCountData.vehicleCount;

        Vehicles.sell(copies[1]);

        Assert.Equal(60, Frags.getFrags("f_vehicle_up_r"));
        Assert.Equal(new[] { copies[0] }, XMLSerializer.Deserialize<VehicleData>("vd_cargo")!.subVehicleDatas.Select(c => c.subID));
        Assert.DoesNotContain("vjd_" + copies[1], StoredCore().vehicleJobData);
        Assert.False(XMLSerializer.Exists("vjd_" + copies[1]));
        Assert.False(Vehicles.hasSubVehicle(copies[1]));
        Assert.Equal(counter, GameSave.CurrentCountData.vehicleCount);
        Assert.Contains(fx.AnalyticsEvents(), e => e.Event == "decompose_vehicle" && e.Params["cargo"] == "1");

        // Loading from the data folder must not bring the copy's job back, and the model stays
        // owned through its remaining copy.
        fx.Restart(Day1.AddMinutes(5));
        Assert.False(Vehicles.getAllVehicleJobData().ContainsKey(copies[1]));
        Assert.True(Vehicles.getVehicleData("cargo").owned);
        Assert.Equal(60, Frags.getFrags("f_vehicle_up_r"));
    }

    [Fact]
    public void The_last_copy_and_a_working_copy_cannot_be_decomposed()
    {
        using var fx = new VehicleFixture();
        fx.Start();
        string first = FirstCopy("truck");
        Assert.False(Vehicles.canSell(first));
        Vehicles.sell(first);
        Assert.Contains("Cannot sell " + first, fx.Logs.Errors);

        Draws.gainVehicle("truck", VehicleDrawSource.Code);
        string second = Vehicles.getVehicleData("truck").subVehicleDatas[1].subID;
        Assert.True(Vehicles.collectResources(second, BuildingType.CattleShed));
        // The job takes 60 s, so five minutes and one frame complete it.
        fx.Host!.AdvanceClock(TimeSpan.FromMinutes(5));
        fx.Host.Step();

        // Done but unclaimed still counts as working.
        Assert.False(Vehicles.canSell(second));
        // The idle copy may go because a second one exists, even though that one is working.
        Assert.True(Vehicles.canSell(first));
        Vehicles.sell(second);
        Assert.Equal(2, Vehicles.getVehicleData("truck").subVehicleDatas.Count);
        Assert.Equal(0, Frags.getFragAmount("f_vehicle_up_n"));
    }
}
