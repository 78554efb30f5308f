/*
 * Tests how vehicles are assigned to building missions, using a small fake in place of the mission
 * chain. FakeMissions holds one building's state, offers it through IMissionJobs, and listens to
 * OnSubVehicleJobTimeReached to collect arriving loads. Assigning a copy goes from
 * VehiclesController to the fake's assignVehicle, and the arrival comes back through the event.
 * The start has to come before Listen, because it clears static events, and Work has to select a
 * step before copies are assigned.
 */
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy.Vehicles;
using static Pelmora.Game.Tests.Economy.Fleet.VehicleFixture;

namespace Pelmora.Game.Tests.Economy.Fleet;

/// <summary>A building with one working step, counting the loads of arriving copies as the mission chain does.</summary>
internal sealed class FakeMissions : IMissionJobs
{
    public readonly BuildingMissionProfile Profile = new() { building = BuildingType.Stadium, map = MapType.TX };

    public readonly BuildingMissionData Data = new()
    {
        ID = BuildingMissionData.GetID(MapType.TX, BuildingType.Stadium),
        mapType = MapType.TX,
        bulidingType = BuildingType.Stadium,
        subVehicleIDs = new List<string>(),
    };

    /// <summary>What each arriving copy still carried when it arrived.</summary>
    public readonly List<(string SubID, ProductType Product, int Load)> Arrivals = new();

    /// <summary>
    /// Steps are looked up by their position in this list, so they must be passed in the order of
    /// their step numbers.
    /// </summary>
    public FakeMissions(params BuildingMission[] steps)
    {
        Profile.missionSteps.AddRange(steps);
    }

    /// <summary>Listens for arrivals; called once the game has started (a start clears the controllers' static events).</summary>
    public void Listen() => VehiclesController.OnSubVehicleJobTimeReached += onArrived;

    /// <summary>
    /// Selects the step and resets its progress. The list of assigned copies is left alone, so call
    /// it before assigning.
    /// </summary>
    public void Work(int step, int inputAmount)
    {
        Data.workingStep = step;
        Data.inputAmount = inputAmount;
        Data.inputCollected = 0;
        Data.workingStepDone = false;
    }

    private void onArrived(VehicleJobType type, string subID)
    {
        // Remove serves as both the test and the update: it returns false for a copy that is not
        // assigned here, and otherwise takes it off the list before its load is counted.
        if (type != VehicleJobType.BuildingMission || !Data.subVehicleIDs.Remove(subID))
        {
            return;
        }
        // The job is read inside the event because the controller sets deliveryAmount to 0
        // afterwards; a later read would count nothing.
        VehicleJobData job = VehiclesController.Instance!.getVehicleJobData(subID);
        Arrivals.Add((subID, job.product, job.deliveryAmount));
        Data.inputCollected += job.deliveryAmount;
    }

    /// <summary>
    /// Another building, or an index outside the list, gives null instead of throwing.
    /// </summary>
    public BuildingMission? getBuildingMission(MapType map, BuildingType building, int step) =>
        map == Data.mapType && building == Data.bulidingType && step >= 0 && step < Profile.missionSteps.Count ? Profile.missionSteps[step] : null;

    public BuildingMission? getBuildingMission(MapType map, BuildingType building) => getBuildingMission(map, building, Data.workingStep);

    public BuildingMissionData? getMissionData(MapType map, BuildingType building) =>
        map == Data.mapType && building == Data.bulidingType ? Data : null;

    public BuildingMissionProfile? getMissionProfile(BuildingMission mission) => Profile.missionSteps.Contains(mission) ? Profile : null;

    public IEnumerable<BuildingMissionData> getAllMissionData() => new[] { Data };

    /// <summary>
    /// Sums the loads of copies still assigned. An arriving copy leaves the list before its load
    /// joins inputCollected, so it is not counted on both sides.
    /// </summary>
    private int onTheWay() => Data.subVehicleIDs.Sum(id => VehiclesController.Instance!.getVehicleJobData(id).deliveryAmount);

    /// <summary>
    /// A step with no input is never reported as covered, which lets it take further vehicles. With
    /// a need of 5, loads of 3 and 2 on the way are enough.
    /// </summary>
    public bool isRealizedAndUnrealizedInputEnough(BuildingMissionData missionData) =>
        missionData.inputAmount != 0 && missionData.inputCollected + onTheWay() >= missionData.inputAmount;

    /// <summary>
    /// Loads on the way are subtracted too: a need of 5 with 3 travelling leaves 2 for the next
    /// copy.
    /// </summary>
    public int getRemainingInputNeeded(BuildingMissionData missionData) => missionData.inputAmount - (missionData.inputCollected + onTheWay());

    public void assignVehicle(string subVehicleID, BuildingMissionData missionData) => missionData.subVehicleIDs.Add(subVehicleID);
}

public class MissionJobTests
{
    /// <summary>
    /// The three steps differ in mission type and allowed rank, so a copy that fits one can be
    /// refused by another. They are shared by the tests and must not be changed by them.
    /// </summary>
    private static readonly BuildingMission Delivery = new() { step = 0, missionType = BuildingMissionType.GoodsDelivery, time = 100, input = ProductType.Wheat, allowVehicleRanks = { VehicleRank.N } };
    private static readonly BuildingMission Build = new() { step = 1, missionType = BuildingMissionType.Construction, time = 100, allowVehicleRanks = { VehicleRank.SR } };
    private static readonly BuildingMission Save = new() { step = 2, missionType = BuildingMissionType.Rescue, time = 50, allowVehicleRanks = { VehicleRank.R } };

    private static FakeMissions StartWithMissions(VehicleFixture fx)
    {
        var missions = new FakeMissions(Delivery, Build, Save);
        // Replaces the mission side during configuration, before the game can ask it for
        // something.
        fx.Start(configure: scene => scene.Get<VehiclesController>().missionJobs = missions);
        missions.Listen();
        // Ten drivers are enough for the dispatches in these tests, so a refusal cannot come from
        // a lack of drivers.
        GameSave.CurrentGameData.drivers = 10;
        return missions;
    }

    [Fact]
    public void Input_missions_carry_what_is_in_stock_up_to_capacity_and_need_and_deliver_it_on_arrival()
    {
        using var fx = new VehicleFixture();
        FakeMissions missions = StartWithMissions(fx);
        missions.Work(0, 5);
        // Two more farmers join the one owned from the start, which gives the three copies used
        // below.
        for (int i = 0; i < 2; i++)
        {
            Draws.gainVehicle("farmer", VehicleDrawSource.Code);
        }
        List<string> farmers = Vehicles.getVehicleData("farmer").subVehicleDatas.Select(c => c.subID).ToList();
        Products.addProductsOwned(ProductType.Wheat, 3);
        DateTime dispatchedAt = fx.Now;

        Assert.True(Vehicles.assignMission(farmers[0], missions.Data));

        VehicleJobData first = StoredJob(farmers[0])!;
        Assert.Equal(VehicleJobType.BuildingMission, first.jobType);
        Assert.Equal(ProductType.Wheat, first.product);
        // The step needs 5 but just 3 are in stock, so the copy leaves with 3 and the stock falls
        // to 0.
        Assert.Equal(3, first.deliveryAmount);
        Assert.Equal(BuildingType.Stadium, first.building);
        Assert.Equal(dispatchedAt.AddSeconds(100), first.completeDate);
        Assert.Equal(0, Products.getProductsOwned(ProductType.Wheat));
        Assert.Equal(new[] { farmers[0] }, missions.Data.subVehicleIDs);

        // Two units are still needed, but the stock is empty, so this copy is not sent off without
        // a load.
        Assert.False(Vehicles.assignMission(farmers[1], missions.Data));
        Assert.Contains("No Resources left", fx.Logs.Errors);

        Products.addProductsOwned(ProductType.Wheat, 10);
        Assert.True(Vehicles.assignMission(farmers[1], missions.Data));
        // Now the need sets the limit: 5 - 3 on the way leaves 2, although 10 are in stock, and 8
        // remain.
        Assert.Equal(2, Vehicles.getVehicleJobData(farmers[1]).deliveryAmount);
        Assert.Equal(8, Products.getProductsOwned(ProductType.Wheat));

        // 3 + 2 already cover the need, so a third copy is refused even with goods in stock.
        Assert.False(Vehicles.assignMission(farmers[2], missions.Data));
        Assert.Contains("The building mission will be done by other dispatched vehicles.", fx.Logs.Errors);
        Assert.Equal(new[] { farmers[0], farmers[1] }, Vehicles.getSubVehiclesOnMission(Delivery).Select(c => c.subID));
        Assert.True(Vehicles.isSubVehicleWorkingOnMission(Delivery, farmers[0]));

        fx.Host!.AdvanceClock(TimeSpan.FromSeconds(100));
        fx.Host.Step();

        // The loads are still complete when the event is raised, in the order of dispatch.
        Assert.Equal(new[] { (farmers[0], ProductType.Wheat, 3), (farmers[1], ProductType.Wheat, 2) }, missions.Arrivals);
        Assert.Equal(5, missions.Data.inputCollected);
        // After the arrival the job type and load are cleared, while the building stays in the
        // record as the last place visited.
        Assert.All(farmers.Take(2), id =>
        {
            VehicleJobData job = StoredJob(id)!;
            Assert.Equal(VehicleJobType.None, job.jobType);
            Assert.Equal(0, job.deliveryAmount);
            Assert.Equal(BuildingType.Stadium, job.building);
        });
        Assert.Equal(0, Vehicles.getNumWorkingSubVehicles());
    }

    [Fact]
    public void Missions_without_input_are_shortened_by_speed_up_and_take_any_number_of_vehicles()
    {
        using var fx = new VehicleFixture();
        FakeMissions missions = StartWithMissions(fx);
        missions.Work(1, 0);
        Draws.gainVehicle("crane", VehicleDrawSource.Code);
        Draws.gainVehicle("crane", VehicleDrawSource.Code);
        List<string> cranes = Vehicles.getVehicleData("crane").subVehicleDatas.Select(c => c.subID).ToList();
        DateTime now = fx.Now;

        Assert.True(Vehicles.assignMission(cranes[0], missions.Data));
        // A second crane is accepted because the step has no input that the first one could have
        // covered.
        Assert.True(Vehicles.assignMission(cranes[1], missions.Data));

        VehicleJobData job = StoredJob(cranes[0])!;
        // The crane's speed-up cuts the step's 100 s to 66 s. getTimeForMission below must give
        // the same figure, so that a time shown beforehand matches the dispatch.
        Assert.Equal(now.AddSeconds(66), job.completeDate);
        Assert.Equal(ProductType.None, job.product);
        Assert.Equal(0, job.deliveryAmount);
        Assert.Equal(66, Vehicles.getTimeForMission(cranes[0], Build));
        // The logged time is the step's own 100 s, not the shortened one.
        Assert.Contains(fx.Logs.Infos, l => l.StartsWith("Assign Vehicle Mission: crane - " + cranes[0] + " - time need: 100 s - input: 0 - completion: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Model, step and expected error. The first three do not fit the step's mission type; the
    /// rescue vehicle does fit and is refused because the step is done.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        { "truck", "delivery", "Cannot assign job, unmatched vehicle type." },
        { "farmer", "construction", "Cannot assign job, unmatched vehicle type." },
        { "crane", "rescue", "Cannot assign job, unmatched vehicle type." },
        { "rescue", "done", "The building mission is done already." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Missions_refuse_copies_that_do_not_fit_and_steps_that_are_done(string model, string step, string error)
    {
        using var fx = new VehicleFixture();
        FakeMissions missions = StartWithMissions(fx);
        // Wheat is in stock in each case, so the delivery refusal cannot be put down to missing
        // goods, and an unchanged 10 shows that nothing was loaded.
        Products.addProductsOwned(ProductType.Wheat, 10);
        switch (step)
        {
            case "delivery": missions.Work(0, 5); break;
            case "construction": missions.Work(1, 0); break;
            case "rescue": missions.Work(2, 0); break;
            case "done": missions.Work(2, 0); missions.Data.workingStepDone = true; break;
        }
        // Gains just the models that the start did not provide, so that FirstCopy has a copy to
        // return.
        if (!Vehicles.getVehicleData(model).owned)
        {
            Draws.gainVehicle(model, VehicleDrawSource.Code);
        }
        string copy = FirstCopy(model);

        Assert.False(Vehicles.assignMission(copy, missions.Data));

        Assert.Contains(error, fx.Logs.Errors);
        // A refusal leaves no trace: the copy stays idle, the mission has no vehicle and the stock
        // is whole.
        Assert.False(StoredJob(copy)!.isWorking);
        Assert.Empty(missions.Data.subVehicleIDs);
        Assert.Equal(10, Products.getProductsOwned(ProductType.Wheat));
    }

    [Fact]
    public void The_mission_lists_offer_fitting_copies_of_allowed_ranks()
    {
        using var fx = new VehicleFixture();
        FakeMissions missions = StartWithMissions(fx);
        // A need of 50 is more than the first farmer covers, so the mission remains open after its
        // dispatch.
        missions.Work(0, 50);
        Products.addProductsOwned(ProductType.Wheat, 50);
        Draws.gainVehicle("farmer", VehicleDrawSource.Code);
        List<string> farmers = Vehicles.getVehicleData("farmer").subVehicleDatas.Select(c => c.subID).ToList();
        Assert.True(Vehicles.assignMission(farmers[0], missions.Data));

        // With both flags off only the idle farmer is offered. Either flag alone brings the
        // working one back, as the next two lines show. The truck stays out, since its type does
        // not fit a wheat delivery.
        Assert.Equal(new[] { farmers[1] }, Vehicles.getSubVehiclesFor(Delivery, false, false).Select(c => c.subID));
        Assert.Equal(farmers, Vehicles.getSubVehiclesFor(Delivery, false, true).Select(c => c.subID));
        Assert.Equal(farmers, Vehicles.getSubVehiclesFor(Delivery, true, false).Select(c => c.subID));
        // This step allows rank R alone, and no owned copy fits it, so the list is empty even with
        // both flags on.
        Assert.Empty(Vehicles.getSubVehiclesFor(Save, true, true));
    }
}
