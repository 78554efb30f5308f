/*
 * Adapts the building missions controller to the interface that vehicle jobs call, forwarding each
 * request with its arguments unchanged and keeping no mission state of its own.
 */
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy.Missions;

namespace Pelmora.Game.Economy.Vehicles;

/// <summary>The building missions controller as the missions that vehicle jobs serve.</summary>
public sealed class BuildingMissionJobs : IMissionJobs
{
    public BuildingMissionJobs(BuildingMissionsController missions)
    {
        Missions = missions;
    }

    public BuildingMissionsController Missions { get; }

    public BuildingMission? getBuildingMission(MapType map, BuildingType building, int step) => Missions.getBuildingMission(map, building, step);

    public BuildingMission? getBuildingMission(MapType map, BuildingType building) => Missions.getBuildingMission(map, building);

    public BuildingMissionData? getMissionData(MapType map, BuildingType building) => Missions.getMissionData(map, building);

    public BuildingMissionProfile? getMissionProfile(BuildingMission mission) => Missions.getMissionProfile(mission);

    public IEnumerable<BuildingMissionData> getAllMissionData() => Missions.getAllMissionData().Values;

    public bool isRealizedAndUnrealizedInputEnough(BuildingMissionData missionData) => Missions.isRealizedAndUnrealizedInputEnough(missionData);

    /// <summary>
    /// Caps the load in VehiclesController.assignMission: with 50 owned, a capacity of 20 and 12
    /// remaining, the copy carries 12.
    /// </summary>
    public int getRemainingInputNeeded(BuildingMissionData missionData) => Missions.getRemainingInputNeeded(missionData);

    /// <summary>
    /// VehiclesController.assignMission calls this once the load has left the stock and the job is
    /// saved, but before the world vehicle is sent.
    /// </summary>
    public void assignVehicle(string subVehicleID, BuildingMissionData missionData) => Missions.assignVehicle(subVehicleID, missionData);
}
