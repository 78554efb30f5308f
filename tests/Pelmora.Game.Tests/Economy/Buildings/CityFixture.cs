using Pelmora.Engine.Application;
using Pelmora.Engine.Timing;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Buildings;
using Pelmora.Game.Economy.Missions;
using Pelmora.Game.Economy.Products;

namespace Pelmora.Game.Tests.Economy.Buildings;

/// <summary>
/// A small city on the headless host:
/// - TownHall (TX, landmark) is unlocked by level 1 and again by level 3. Its chain: 0 None (the ruin look),
///   1 Construction (raises it to level 2, 150 exp), 2 SiteSupply of 5 Cow (raises it to level 3, 200 exp),
///   then pool steps 10 and 11 (GoodsDelivery of Cow, 500 exp).
/// - Park (TX, landmark) is unlocked by level 1; its step 1 waits for TownHall at level 2, its step 2 for player level 3.
/// - Warehouse (common, default, a factory whose line makes Flour, a product that level 2 unlocks) and
///   CattleShed (TX, animal producer, default).
/// Player levels 1 (0 exp), 2 (100), 3 (250, the cap). A new game owns 6 Cow (2 storage units each).
/// Vehicle jobs are written by the test (<see cref="Dispatch"/>) and read by the missions controller.
/// </summary>
internal sealed class CityFixture : IDisposable
{
    public const string LevelUnlocks = """
        { "levelUnlocks": [
          { "lv": 1, "buildings": [ { "building": "TownHall", "map": "TX", "lv": 1 }, { "building": "Park", "map": "TX", "lv": 1 } ] },
          { "lv": 2, "manufactures": [ "Flour" ] },
          { "lv": 3, "buildings": [ { "building": "TownHall", "map": "TX", "lv": 1 } ] }
        ] }
        """;

    public const string TownHallChain = """
        { "building": "TownHall", "map": "TX", "poolMissionStartStep": 10,
          "missionSteps": [
            { "step": 0, "missionType": "None", "rewards": { "buildingAp": "townhall_ruin" } },
            { "step": 1, "missionType": "Construction", "time": 60,
              "rewards": { "coins_min": 10, "coins_max": 12, "exp_min": 150, "exp_max": 151, "keys_min": 2, "keys_max": 2,
                           "buildingLv": 2, "buildingAp": "townhall_scaffold" } },
            { "step": 2, "missionType": "SiteSupply", "time": 60, "input": "Cow", "inputAmount_min": 5, "inputAmount_max": 6,
              "rewards": { "coins_min": 20, "coins_max": 21, "exp_min": 200, "exp_max": 201, "buildingLv": 3, "buildingAp": "townhall" } }
          ],
          "poolMissions": [
            { "step": 10, "missionType": "GoodsDelivery", "time": 30, "input": "Cow", "inputAmount_min": 1, "inputAmount_max": 2,
              "rewards": { "coins_min": 5, "coins_max": 6, "exp_min": 500, "exp_max": 501 } },
            { "step": 11, "missionType": "GoodsDelivery", "time": 30, "input": "Cow", "inputAmount_min": 1, "inputAmount_max": 2,
              "rewards": { "coins_min": 7, "coins_max": 8, "exp_min": 500, "exp_max": 501 } }
          ] }
        """;

    public const string ParkChain = """
        { "building": "Park", "map": "TX", "poolMissionStartStep": 10,
          "missionSteps": [
            { "step": 0, "missionType": "None", "rewards": { "buildingAp": "park_fenced" } },
            { "step": 1, "missionType": "Rescue", "time": 20,
              "prerequisites": { "buildingLevels": [ { "building": "TownHall", "map": "TX", "lv": 2 } ] },
              "rewards": { "buildingLv": 1 } },
            { "step": 2, "missionType": "Construction", "time": 20, "prerequisites": { "playerLevel": 3 } }
          ] }
        """;

    private readonly Dictionary<string, VehicleJobData> jobs = new();

    /// <param name="fleet">
    /// With a fleet, two default vehicles of rank N with 3 units of capacity (a crane for construction and an
    /// animal truck) work the missions through the vehicles controller; without one the test writes the jobs.
    /// </param>
    public CityFixture(string? townHallChain = null, bool fleet = false)
    {
        Fleet = fleet;
        Economy = new EconomyFixture(EconomyFixture.Levels((1, 0), (2, 100), (3, 250)), LevelUnlocks);
        Economy.WriteResource("profiles/buildings/TownHall.json", """{ "type": "TownHall", "functionType": "Landmark", "map": "TX" }""");
        Economy.WriteResource("profiles/buildings/Park.json", """{ "type": "Park", "functionType": "Landmark", "map": "TX" }""");
        Economy.WriteResource("profiles/buildings/Warehouse.json", """{ "type": "Warehouse", "functionType": "Special", "map": "Common", "isDefault": true }""");
        Economy.WriteResource("profiles/buildings/CattleShed.json", """{ "type": "CattleShed", "functionType": "RawResource_Animal", "map": "TX", "isDefault": true }""");
        Economy.WriteResource("profiles/products/Wheat.json", """{ "type": "Wheat", "goodsType": "Crop", "map": "TX", "collectionSource": "None" }""");
        Economy.WriteResource("profiles/products/Flour.json", """{ "type": "Flour", "goodsType": "Product", "map": "TX", "collectionSource": "None", "canManufacture": true }""");
        Economy.WriteResource("profiles/manufactureLevels/CropP1.json", """{ "type": "CropP1", "location": "Warehouse", "levels": [ { "lv": 1, "slots": 2, "canUpgrade": false } ] }""");
        Economy.WriteResource("profiles/manufactures/Flour.json", """{ "output": { "product": "Flour", "amount": 1 }, "inputs": [ { "product": "Wheat", "amount": 3 } ], "time": 60, "manufactureType": "CropP1" }""");
        Economy.WriteResource("profiles/profiles_buildingMissions/TX_TownHall.json", townHallChain ?? TownHallChain);
        Economy.WriteResource("profiles/profiles_buildingMissions/TX_Park.json", ParkChain);
        if (fleet)
        {
            Economy.WriteResource("profiles/vehicles/crane.json", """{ "ID": "crane", "type": "Engineering_Construction", "rank": "N", "baseBuilding": "Warehouse", "isDefault": true }""");
            Economy.WriteResource("profiles/vehicles/truck.json", """{ "ID": "truck", "type": "Farm_Animal", "rank": "N", "baseBuilding": "Warehouse", "isDefault": true }""");
            Economy.WriteResource("profiles/vehicleLevels/N_1.json", """{ "rank": "N", "lv": 1, "capacity": 3, "speedUp": 0, "canUpgrade": false }""");
        }
    }

    public bool Fleet { get; }

    public EconomyFixture Economy { get; }

    public BuildingsController Buildings => BuildingsController.Instance ?? throw new InvalidOperationException("No buildings controller");

    public BuildingMissionsController Missions => BuildingMissionsController.Instance ?? throw new InvalidOperationException("No missions controller");

    public GameController Game => Economy.Game;

    public BuildingMissionData TownHall => Missions.getMissionData(MapType.TX, BuildingType.TownHall)!;

    public BuildingMissionData Park => Missions.getMissionData(MapType.TX, BuildingType.Park)!;

    /// <summary>Starts (or restarts) the game on the same data folder; the job records outlive a restart, as saved jobs do.</summary>
    public void Start()
    {
        Economy.Restart(beforeLoad: () => App.SetSetting("skipTutorial", "true"));
        if (!Fleet)
        {
            Missions.vehicleJobReader = id => jobs.GetValueOrDefault(id);
        }
    }

    /// <summary>
    /// Sends a vehicle copy to the building's working step the way the vehicles controller does: its load (the
    /// least of the stock, the capacity and what is still needed) leaves the stock, the job is written, then the
    /// copy is listed on the mission.
    /// </summary>
    public VehicleJobData Dispatch(string subVehicleID, BuildingMissionData mission, int capacity = 0, int seconds = 60)
    {
        BuildingMission row = Missions.getBuildingMission(mission.mapType, mission.bulidingType)!;
        int load = 0;
        if (row.input != ProductType.None)
        {
            ProductsController products = ProductsController.Instance!;
            load = Math.Min(products.getProductsOwned(row.input), Math.Min(capacity, Missions.getRemainingInputNeeded(mission)));
            products.addProductsOwned(row.input, -load);
        }
        var job = new VehicleJobData
        {
            subVehicleID = subVehicleID,
            vehicleID = "v_test",
            jobType = VehicleJobType.BuildingMission,
            isWorking = true,
            map = mission.mapType,
            building = mission.bulidingType,
            product = load > 0 ? row.input : ProductType.None,
            deliveryAmount = load,
            completeDate = GameTime.Now.AddSeconds(seconds),
            sessionID = Guid.NewGuid().ToString(),
        };
        jobs[subVehicleID] = job;
        Missions.assignVehicle(subVehicleID, mission);
        return job;
    }

    /// <summary>The job's time is up: the missions controller counts it, then the job goes idle.</summary>
    public void Arrive(string subVehicleID)
    {
        Missions.OnSubVehicleJobTimeReached(VehicleJobType.BuildingMission, subVehicleID);
        jobs.Remove(subVehicleID);
    }

    /// <summary>Finishes a construction step by one arrival and claims it.</summary>
    public void CompleteWithOneVehicle(BuildingMissionData mission, string subVehicleID)
    {
        Dispatch(subVehicleID, mission);
        Arrive(subVehicleID);
        Assert.True(Missions.finishMission(mission.mapType, mission.bulidingType));
    }

    public static BuildingMissionData StoredMission(string id) => XMLSerializer.Deserialize<BuildingMissionData>(id)!;

    public static BuildingData StoredBuilding(string id) => XMLSerializer.Deserialize<BuildingData>(id)!;

    public int Count(string eventName, string key, string value) =>
        Economy.AnalyticsEvents().Count(e => e.Event == eventName && e.Params.TryGetValue(key, out string? v) && v == value);

    public void Dispose() => Economy.Dispose();
}

/// <summary>Records a static event while the test runs and unsubscribes at the end.</summary>
internal sealed class EventRecorder<T> : IDisposable
{
    private readonly Action<Action<T>> unsubscribe;

    public EventRecorder(Action<Action<T>> subscribe, Action<Action<T>> unsubscribe)
    {
        this.unsubscribe = unsubscribe;
        subscribe(Record);
    }

    public List<T> Raised { get; } = new();

    private void Record(T value) => Raised.Add(value);

    public void Dispose() => unsubscribe(Record);
}
