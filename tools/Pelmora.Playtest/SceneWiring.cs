using Pelmora.Game.Data;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Buildings;
using Pelmora.Game.Economy.Missions;

namespace Pelmora.Playtest;

/// <summary>
/// Links between controllers that the game scene does not make yet (each controller leaves a field for its
/// neighbour until the neighbour joins). The playtest makes only the links still missing and names each one, so
/// its report says what it stood in for; once the scene makes a link itself, the matching line disappears.
/// </summary>
internal sealed class SceneWiring
{
    private readonly Func<MapType> currentMap;

    public SceneWiring(Func<MapType> currentMap)
    {
        this.currentMap = currentMap;
    }

    /// <summary>The links this run made itself, for the report.</summary>
    public List<string> Made { get; } = new();

    public void Wire()
    {
        VehiclesController vehicles = VehiclesController.Instance ?? throw new InvalidOperationException("no vehicles controller");
        BuildingMissionsController missions = BuildingMissionsController.Instance ?? throw new InvalidOperationException("no missions controller");
        BuildingsController buildings = BuildingsController.Instance ?? throw new InvalidOperationException("no buildings controller");

        if (vehicles.missionJobs == null)
        {
            vehicles.missionJobs = new MissionJobs(missions);
            Made.Add("vehicle mission jobs -> missions controller");
        }
        if (missions.vehicleJobReader == null)
        {
            missions.vehicleJobReader = id => vehicles.hasSubVehicle(id) ? vehicles.getVehicleJobData(id) : null;
            VehiclesController.OnSubVehicleJobTimeReached += missions.OnSubVehicleJobTimeReached;
            Made.Add("mission arrivals <- vehicle jobs");
        }
        if (TaxController.Instance is { } tax)
        {
            if (tax.city == null)
            {
                tax.city = new TaxCity(buildings, missions);
                Made.Add("tax -> buildings and missions");
            }
            vehicles.computeTax = tax.computeTax;
        }
        if (StorageController.Instance is { } storage)
        {
            vehicles.storageLimit = storage.getCurrentStorageLimit;
        }
        // The map on screen is the one the player looks at; there is no map switching in the scene yet.
        vehicles.currentMap = currentMap;
        if (ProductsController.Instance is { } products)
        {
            products.currentMapReader = currentMap;
        }
    }

    private sealed class MissionJobs : IMissionJobs
    {
        private readonly BuildingMissionsController missions;

        public MissionJobs(BuildingMissionsController missions) => this.missions = missions;

        public BuildingMission? getBuildingMission(MapType map, BuildingType building, int step) => missions.getBuildingMission(map, building, step);

        public BuildingMission? getBuildingMission(MapType map, BuildingType building) => missions.getBuildingMission(map, building);

        public BuildingMissionData? getMissionData(MapType map, BuildingType building) => missions.getMissionData(map, building);

        public BuildingMissionProfile? getMissionProfile(BuildingMission mission) => missions.getMissionProfile(mission);

        public IEnumerable<BuildingMissionData> getAllMissionData() => missions.getAllMissionData().Values;

        public bool isRealizedAndUnrealizedInputEnough(BuildingMissionData missionData) => missions.isRealizedAndUnrealizedInputEnough(missionData);

        public int getRemainingInputNeeded(BuildingMissionData missionData) => missions.getRemainingInputNeeded(missionData);

        public void assignVehicle(string subVehicleID, BuildingMissionData missionData) => missions.assignVehicle(subVehicleID, missionData);
    }

    private sealed class TaxCity : ITaxCity
    {
        private readonly BuildingsController buildings;
        private readonly BuildingMissionsController missions;

        public TaxCity(BuildingsController buildings, BuildingMissionsController missions)
        {
            this.buildings = buildings;
            this.missions = missions;
        }

        public IEnumerable<BuildingData> getAllBuildingData() => buildings.getAllBuildingData().Values;

        public BuildingProfile? getBuildingProfile(MapType map, BuildingType building) => buildings.getBuildingProfile(map, building);

        public BuildingData? getBuildingData(MapType map, BuildingType building) => buildings.getBuildingData(map, building);

        public bool areAllNormalMissionsDone(MapType map, BuildingType building) => missions.areAllNormalMissionsDone(map, building);
    }
}
