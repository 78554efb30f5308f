using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;

namespace Pelmora.Game.Economy.Vehicles;

/// <summary>
/// The moving vehicle in the city that shows one dispatch. The city hands these out through its
/// <see cref="IJobVisualizer"/>; a job only needs to find its vehicle again by the dispatch's session ID.
/// </summary>
public interface IJobVehicle
{
    /// <summary>The <see cref="VehicleJobData.sessionID"/> of the dispatch it shows.</summary>
    string sessionID { get; }
}

/// <summary>
/// Shows vehicle jobs in the city. The city registers its own on <see cref="VehiclesController.jobVisualizer"/>:
/// for each dispatch it takes a pooled vehicle of the model, starts the trip from <paramref name="from"/> to
/// <paramref name="to"/> on the current map lasting <paramref name="seconds"/> of real time, and gives it to
/// <see cref="VehiclesController.onVehicleReturnedPool"/> when it goes back to the pool.
/// </summary>
public interface IJobVisualizer
{
    /// <summary>Sends the world vehicle of a dispatch that was just saved; null when none could be sent.</summary>
    IJobVehicle? sendVehicle(VehicleJobData job, VehicleProfile profile, int trafficOrder, BuildingType from, BuildingType to, int seconds);
}

/// <summary>Until the city joins the game, jobs run on their records alone and nothing moves on screen.</summary>
public sealed class NoJobVisualizer : IJobVisualizer
{
    public static readonly NoJobVisualizer Instance = new();

    public IJobVehicle? sendVehicle(VehicleJobData job, VehicleProfile profile, int trafficOrder, BuildingType from, BuildingType to, int seconds) => null;
}

/// <summary>
/// What a mission job asks of the building missions: the step being worked on, how much input is still needed,
/// and the registration of a dispatched copy. The missions controller answers these (set on
/// <see cref="VehiclesController.missionJobs"/>); it also counts the delivery of an arriving copy from
/// <see cref="VehiclesController.OnSubVehicleJobTimeReached"/>, reading the job with
/// <see cref="VehiclesController.getVehicleJobData"/>.
/// </summary>
public interface IMissionJobs
{
    /// <summary>The mission row of a step; null when there is none.</summary>
    BuildingMission? getBuildingMission(MapType map, BuildingType building, int step);

    /// <summary>The row the building is working on; null when none.</summary>
    BuildingMission? getBuildingMission(MapType map, BuildingType building);

    BuildingMissionData? getMissionData(MapType map, BuildingType building);

    /// <summary>The chain profile a mission row belongs to.</summary>
    BuildingMissionProfile? getMissionProfile(BuildingMission mission);

    /// <summary>Every mission record, in the controller's order.</summary>
    IEnumerable<BuildingMissionData> getAllMissionData();

    /// <summary>Delivered input plus the loads on their way cover the step (false when it needs no input).</summary>
    bool isRealizedAndUnrealizedInputEnough(BuildingMissionData missionData);

    /// <summary>Input still to send: the amount minus delivered and travelling loads.</summary>
    int getRemainingInputNeeded(BuildingMissionData missionData);

    /// <summary>Lists the copy on the record and saves it.</summary>
    void assignVehicle(string subVehicleID, BuildingMissionData missionData);
}

/// <summary>Which vehicle types carry which goods, until the city's logistics table replaces it.</summary>
public static class DefaultLogistics
{
    private static readonly Dictionary<GoodsType, IReadOnlyList<VehicleType>> Table = new()
    {
        [GoodsType.Animal] = new[] { VehicleType.Farm_MultiPurpose, VehicleType.Farm_Animal },
        [GoodsType.Crop] = new[] { VehicleType.Farm_MultiPurpose, VehicleType.Farm_Plant },
        [GoodsType.Mineral] = new[] { VehicleType.Engineering_MultiPurpose, VehicleType.Enginnering_Carriage },
        [GoodsType.Product] = new[] { VehicleType.CargoTruck },
        [GoodsType.Currency] = new[] { VehicleType.CargoTruck },
    };

    public static IReadOnlyList<VehicleType> getVehicleTypesFor(GoodsType goodsType) =>
        Table.TryGetValue(goodsType, out IReadOnlyList<VehicleType>? types) ? types : Array.Empty<VehicleType>();
}
