using Pelmora.Engine.Application;
using Pelmora.Game.Data;
using Pelmora.Game.Economy.Missions;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.Tests.Economy.Buildings;

namespace Pelmora.Game.Tests.Economy.Fleet;

/// <summary>Vehicle jobs against the real mission chains of the small city.</summary>
public class MissionControllerLinkTests
{
    [Fact]
    public void Dispatched_copies_finish_the_construction_and_supply_steps_of_a_chain()
    {
        using var city = new CityFixture();
        // Written before the start, which loads them. Being default models, crane and truck are
        // owned from the beginning, so each has a first copy to look up below.
        city.Economy.WriteResource("profiles/vehicles/crane.json", """{ "ID": "crane", "type": "Engineering_Construction", "rank": "SR", "isDefault": true }""");
        city.Economy.WriteResource("profiles/vehicles/truck.json", """{ "ID": "truck", "type": "Farm_Animal", "rank": "N", "isDefault": true }""");
        city.Economy.WriteResource("profiles/vehicleLevels/SR_1.json", """{ "rank": "SR", "lv": 1, "capacity": 30, "speedUp": 1, "canUpgrade": false }""");
        city.Economy.WriteResource("profiles/vehicleLevels/N_1.json", """{ "rank": "N", "lv": 1, "capacity": 10, "canUpgrade": false }""");
        city.Economy.Start(beforeLoad: () => App.SetSetting("skipTutorial", "true"));
        VehiclesController vehicles = VehiclesController.Instance!;
        BuildingMissionsController missions = city.Missions;
        string crane = vehicles.getVehicleData("crane").subVehicleDatas[0].subID;
        string truck = vehicles.getVehicleData("truck").subVehicleDatas[0].subID;
        Assert.Equal(1, city.TownHall.workingStep);

        Assert.True(vehicles.assignMission(crane, city.TownHall));
        Assert.Equal(new[] { crane }, city.TownHall.subVehicleIDs);
        // The missions side reads the very same job object, not an equal copy, so it sees a load
        // as soon as it is set.
        Assert.Same(vehicles.getVehicleJobData(crane), missions.vehicleJobReader!(crane));
        // Advancing the clock makes the job due, and the step after it lets the game handle the
        // arrival.
        city.Economy.Host!.AdvanceClock(TimeSpan.FromSeconds(30));
        city.Economy.Host.Step();

        Assert.True(city.TownHall.workingStepDone);
        Assert.Empty(city.TownHall.subVehicleIDs);
        // A mission job frees its copy on arrival, with no claim in between.
        Assert.False(vehicles.isSubVehicleWorking(crane));
        // The finished step does not advance by itself; this call moves the chain to step 2.
        Assert.True(missions.finishMission(MapType.TX, BuildingType.TownHall));

        // The supply step of 5 cows: the truck carries them from stock and delivers them on arrival.
        Assert.Equal((2, 5), (city.TownHall.workingStep, city.TownHall.inputAmount));
        Assert.True(vehicles.assignMission(truck, city.TownHall));
        Assert.Equal(5, vehicles.getVehicleJobData(truck).deliveryAmount);
        // The five cows leave the stock at dispatch. The same count after the arrival shows that
        // they are not taken twice.
        Assert.Equal(1, ProductsController.Instance!.getProductsOwned(ProductType.Cow));
        // Goods on the way count as covered, although nothing has been collected yet.
        Assert.Equal(0, missions.getRemainingInputNeeded(city.TownHall));
        city.Economy.Host.AdvanceClock(TimeSpan.FromSeconds(60));
        city.Economy.Host.Step();

        Assert.Equal((5, true), (city.TownHall.inputCollected, city.TownHall.workingStepDone));
        Assert.Equal(VehicleJobType.None, vehicles.getVehicleJobData(truck).jobType);
        Assert.Equal(1, ProductsController.Instance.getProductsOwned(ProductType.Cow));
    }
}
