/*
 * Drives the town hall's building chain with vehicles from a fixture fleet. Each test assigns a
 * vehicle to the mission, lets the host's simulated clock pass the trip, and reads the outcome
 * from the live mission or, after the second start, from the stored records. finishMission moves
 * the chain on once a step's work is done, so the crane step must be finished before the truck is
 * accepted.
 */
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Economy.Vehicles;

namespace Pelmora.Game.Tests.Economy.Buildings;

/// <summary>The chain worked by real vehicle jobs: dispatch, the job clock, arrivals, also across a closed game.</summary>
public class MissionVehicleTests
{
    [Fact]
    public void A_crane_builds_the_town_hall_and_a_truck_supplies_it_in_two_trips_one_of_them_finishing_while_the_game_is_closed()
    {
        using var city = new CityFixture(fleet: true);
        city.Start();
        VehiclesController vehicles = VehiclesController.Instance!;
        string crane = vehicles.getVehicleData("crane").subVehicleDatas[0].subID;
        string truck = vehicles.getVehicleData("truck").subVehicleDatas[0].subID;

        // The chain opens with a construction step, which refuses a truck and accepts a crane.
        Assert.False(vehicles.assignMission(truck, city.TownHall));
        Assert.True(vehicles.assignMission(crane, city.TownHall));
        Assert.Equal(new[] { crane }, city.TownHall.subVehicleIDs);
        // The mission's due time is the crane's own completeDate, so both sides must report the
        // same moment.
        Assert.Same(city.TownHall, city.Missions.getNextToBeDoneMission(out DateTime builtAt));
        Assert.Equal(vehicles.getVehicleJobData(crane).completeDate, builtAt);

        // A trip lasts 60 seconds, so 61 put the clock just past its end.
        city.Economy.Host!.StepSeconds(61);
        Assert.True(city.Missions.isWorkingMissionDone(MapType.TX, BuildingType.TownHall));
        Assert.Empty(city.TownHall.subVehicleIDs);
        Assert.False(vehicles.isVehicleWorking(crane));
        Assert.True(city.Missions.finishMission(MapType.TX, BuildingType.TownHall));

        // Five cows in loads of three: the first trip carries 3, the second the 2 still needed.
        Assert.True(vehicles.assignMission(truck, city.TownHall));
        // Cows leave the stock when the truck departs: six minus a load of three leaves 3 here,
        // and the second trip's two leave 1.
        Assert.Equal(3, ProductsController.Instance!.getProductsOwned(ProductType.Cow));
        city.Economy.Host.StepSeconds(61);
        Assert.Equal((3, false), (city.TownHall.inputCollected, city.TownHall.workingStepDone));

        Assert.True(vehicles.assignMission(truck, city.TownHall));
        Assert.Equal(2, vehicles.getVehicleJobData(truck).deliveryAmount);
        Assert.Equal(1, ProductsController.Instance!.getProductsOwned(ProductType.Cow));

        // Closed with the truck on its way; it arrives while the game is closed and counts at the next start.
        city.Start();
        Assert.Equal((3, false), (city.TownHall.inputCollected, city.TownHall.workingStepDone));
        city.Economy.Host!.AdvanceClock(TimeSpan.FromMinutes(5));
        // One step after the five-minute jump is enough to book the trip, which adds 2 to the 3
        // already collected.
        city.Economy.Host.Step();

        BuildingMissionData done = CityFixture.StoredMission("bm_TX_TownHall");
        Assert.Equal((5, true), (done.inputCollected, done.workingStepDone));
        Assert.Empty(done.subVehicleIDs);
        Assert.True(city.Missions.finishMission(MapType.TX, BuildingType.TownHall));
        Assert.Equal(3, CityFixture.StoredBuilding("b_TX_TownHall").lv);
    }

    [Fact]
    public void A_clock_set_back_keeps_a_construction_trip_within_its_length_and_the_building_still_gets_built()
    {
        using var city = new CityFixture(fleet: true);
        city.Start();
        VehiclesController vehicles = VehiclesController.Instance!;
        string crane = vehicles.getVehicleData("crane").subVehicleDatas[0].subID;
        Assert.True(vehicles.assignMission(crane, city.TownHall));
        city.Economy.Host!.StepSeconds(10);

        // Ten seconds in, 50 remain; kept as a fixed date, the arrival would now lie three days
        // and 50 seconds ahead.
        city.Economy.Host.AdvanceClock(TimeSpan.FromDays(-3));
        city.Economy.Host.Step();

        DateTime now = Dorvik.Utils.GetLocalDateTime();
        // The wait is cut to the full 60 seconds, not to the 50 that were left; the second of
        // slack covers the step itself.
        Assert.InRange(vehicles.getVehicleJobData(crane).completeDate, now.AddSeconds(59), now.AddSeconds(60));
        Assert.Same(city.TownHall, city.Missions.getNextToBeDoneMission(out DateTime builtAt));
        Assert.Equal(vehicles.getVehicleJobData(crane).completeDate, builtAt);
        city.Economy.Host.StepSeconds(61);
        Assert.True(city.Missions.isWorkingMissionDone(MapType.TX, BuildingType.TownHall));
    }
}
