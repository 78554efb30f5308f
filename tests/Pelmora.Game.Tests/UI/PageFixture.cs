using Dorvik;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Buildings;
using Pelmora.Game.Economy.Missions;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Economy.Storage;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.Tests.CityWorld;
using Pelmora.Game.UI.Frame;
using Pelmora.Game.UI.Pages;

namespace Pelmora.Game.Tests.UI;

/// <summary>
/// The small city of <see cref="WorldFixture"/> with a fleet for the pages: an animal truck and a crane of rank N
/// (capacity 10, speed bonus 50%) and a cargo truck of rank R (capacity 20), owned from the start; the cattle shed and
/// the tax office past their missions (their chains hold only the opening step), the sand quarry waiting for level 3
/// for its first mission, the bakery asking for 10 cows, the town hall for a construction; Cow collected in 30 s with
/// one storage unit each; tax rows for four residence levels; a storage of 100 that upgrades at level 2 for 50 coins.
/// </summary>
internal sealed class PageFixture : IDisposable
{
    public const string MissionPage = "UIRoot/Views/MissionPage/Window/Body/";
    public const string Rows = MissionPage + "Vehicles/Content/";

    public PageFixture()
    {
        World = new WorldFixture();
        Economy.WriteResource("profiles/vehicles/a_truck.json", """{ "ID": "truck", "type": "Farm_Animal", "rank": "N", "baseBuilding": "Warehouse", "isDefault": true, "icon": "icon_v_farm_ani_n" }""");
        Economy.WriteResource("profiles/vehicles/b_crane.json", """{ "ID": "crane", "type": "Engineering_Construction", "rank": "N", "baseBuilding": "Warehouse", "isDefault": true, "icon": "icon_v_eng_con_n" }""");
        Economy.WriteResource("profiles/vehicles/c_cargo.json", """{ "ID": "cargo", "type": "CargoTruck", "rank": "R", "baseBuilding": "Warehouse", "isDefault": true, "icon": "icon_v_cargo_r" }""");
        Economy.WriteResource("profiles/vehicleLevels/N_1.json", """{ "rank": "N", "lv": 1, "capacity": 10, "speedUp": 0.5, "canUpgrade": false }""");
        Economy.WriteResource("profiles/vehicleLevels/R_1.json", """{ "rank": "R", "lv": 1, "capacity": 20, "speedUp": 0.25, "canUpgrade": false }""");
        Economy.WriteResource("profiles/products/Cow.json", """{ "type": "Cow", "goodsType": "Animal", "map": "TX", "collectionSource": "CattleShed", "collectionTime": 30, "collectionInterval": 60, "storageRatio": 1 }""");
        Economy.WriteResource("profiles/products/TaxTX.json", """{ "type": "TaxTX", "goodsType": "Currency", "map": "TX", "collectionSource": "TaxOffice", "collectionTime": 20, "collectionInterval": 600, "storageRatio": 0 }""");
        Economy.WriteResource("profiles/products/Sand.json", """{ "type": "Sand", "goodsType": "Mineral", "map": "TX", "collectionSource": "SandQuarry", "collectionTime": 40, "collectionInterval": 60 }""");
        Economy.WriteResource("profiles/taxCollection.json", """
            { "taxProfiles": [ { "map": "TX", "buildingLv": 1, "coins": 5 }, { "map": "TX", "buildingLv": 2, "coins": 8 },
                               { "map": "TX", "buildingLv": 3, "coins": 12 }, { "map": "TX", "buildingLv": 4, "coins": 20 } ] }
            """);
        Economy.WriteResource("profiles/storageLevels.json", """
            { "levels": [ { "lv": 1, "capacity": 100, "upgrade": { "requiredPlayerLv": 2, "coins": 50 } },
                          { "lv": 2, "capacity": 200, "canUpgrade": false } ] }
            """);
        Chain("TX", "CattleShed", """{ "step": 0, "missionType": "None" }""");
        Chain("TX", "TaxOffice", """{ "step": 0, "missionType": "None" }""");
        Economy.WriteResource("profiles/profiles_buildingMissions/TX_Residence1.json", """
            { "building": "Residence1", "map": "TX", "poolMissionStartStep": 10, "missionSteps": [ { "step": 0, "missionType": "None" } ],
              "poolMissions": [
                { "step": 10, "missionType": "GoodsDelivery", "time": 30, "input": "Cow", "inputAmount_min": 2, "inputAmount_max": 3, "allowVehicleRanks": [ "N", "R", "SR" ],
                  "rewards": { "coins_min": 5, "coins_max": 6, "exp_min": 10, "exp_max": 11 } },
                { "step": 11, "missionType": "GoodsDelivery", "time": 30, "input": "Cow", "inputAmount_min": 4, "inputAmount_max": 5, "allowVehicleRanks": [ "N", "R", "SR" ],
                  "rewards": { "coins_min": 7, "coins_max": 8, "exp_min": 10, "exp_max": 11 } } ] }
            """);
        Chain("TX", "SandQuarry", """{ "step": 0, "missionType": "None" }, { "step": 1, "missionType": "Construction", "time": 60, "prerequisites": { "playerLevel": 3 } }""");
    }

    public WorldFixture World { get; }

    public Economy.EconomyFixture Economy => World.Economy;

    public Engine.Hosting.HeadlessHost Host => World.Host;

    public GameController Game => World.Game;

    public MissionPageUIController Page => MissionPageUIController.Instance!;

    public VehiclesController Vehicles => VehiclesController.Instance!;

    public void Start()
    {
        World.Start();
        // The pages read the real vehicle jobs.
        World.Missions.vehicleJobReader = id => Vehicles._map_subVehicleID_jobData.GetValueOrDefault(id);
        Working(BuildingType.TownHall, 1);
        Working(BuildingType.Bakery, 1);
        Waiting(BuildingType.SandQuarry, 0);
        Waiting(BuildingType.CattleShed, 0);
        Waiting(BuildingType.TaxOffice, 0);
        Host.Step(2);
    }

    /// <summary>The building works on a step of its chain (its rewards rolled), the steps before it done.</summary>
    public void Working(BuildingType building, int step)
    {
        BuildingMissionData data = Missions.getMissionData(MapType.TX, building)!;
        data.normalStep = step - 1;
        data.workingStepDone = false;
        data.inputCollected = 0;
        data.subVehicleIDs.Clear();
        BuildingMission mission = Missions.getBuildingMission(MapType.TX, building, step)!;
        mission.allowVehicleRanks = new List<VehicleRank> { VehicleRank.N, VehicleRank.R, VehicleRank.SR };
        Missions.startMission(mission, data);
    }

    /// <summary>The building has done its chain up to a step and works on nothing.</summary>
    public void Waiting(BuildingType building, int normalStep)
    {
        BuildingMissionData data = Missions.getMissionData(MapType.TX, building)!;
        data.normalStep = normalStep;
        data.workingStep = -1;
        data.workingStepDone = false;
        data.subVehicleIDs.Clear();
    }

    /// <summary>The owned copy of a model (the first one).</summary>
    public string Copy(string vehicleID) => Vehicles.getVehicleData(vehicleID).subVehicleDatas[0].subID;

    /// <summary>Opens the mission page of a Texas building as a tap on it does.</summary>
    public void Open(BuildingType building)
    {
        BuildingData data = BuildingsController.Instance!.getBuildingData(MapType.TX, building)!;
        BuildingProfile profile = BuildingsController.Instance!.getBuildingProfile(MapType.TX, building)!;
        Page.updateMissionPage(data, profile);
        UIController.Instance!.toMissionPage();
        Host.Step(2);
    }

    public void SetDrivers(int drivers)
    {
        GameSave.CurrentGameData.drivers = drivers;
        GameSave.SaveCore();
    }

    /// <summary>The next tax of Texas is due in <paramref name="seconds"/> (0 or less: due now).</summary>
    public void TaxDueIn(double seconds) =>
        ProductsController.Instance!.getProductData(ProductType.TaxTX)!.nextCollectTime = Utils.GetLocalDateTime().AddSeconds(seconds);

    /// <summary>Fills the storage up to <paramref name="free"/> free units with cows.</summary>
    public void LeaveFree(int free)
    {
        StorageController storage = StorageController.Instance!;
        int fill = storage.getAvailableStorage() - free;
        if (fill > 0)
        {
            Assert.True(ProductsController.Instance!.addProductsOwned(ProductType.Cow, fill));
        }
    }

    /// <summary>Moves the local clock on and steps the frames that follow.</summary>
    public void Pass(double seconds)
    {
        Host.AdvanceClock(TimeSpan.FromSeconds(seconds));
        Host.StepSeconds(0.2);
    }

    public BuildingMissionsController Missions => BuildingMissionsController.Instance!;

    public static UIElement? Find(string path) => UIRoot.FindByPath(path);

    private void Chain(string map, string building, string steps) =>
        Economy.WriteResource($"profiles/profiles_buildingMissions/{map}_{building}.json",
            $$"""{ "building": "{{building}}", "map": "{{map}}", "poolMissionStartStep": 10, "missionSteps": [ {{steps}} ] }""");

    public void Dispose() => World.Dispose();
}
