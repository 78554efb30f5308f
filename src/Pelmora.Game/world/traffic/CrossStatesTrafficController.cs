using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;

namespace Pelmora.Game.World.Traffic;

/// <summary>
/// The vehicles visible on any map, and their copies: a copy whose vehicle is on the road cannot be shown by a
/// second vehicle until the first has gone back to the pool. The lists keep their order; the sets beside them
/// answer the per-frame questions without walking the lists.
/// </summary>
public sealed class CrossStatesTrafficController : SingletonController<CrossStatesTrafficController>
{
    public readonly List<string> _subVehiclesOnMap = new();
    public readonly List<Vehicle> _vehiclesOnMap = new();

    private readonly HashSet<Vehicle> _vehicleSet = new();
    private readonly Dictionary<string, int> _subVehicleCounts = new();

    protected override void OnEnable()
    {
        Vehicle.OnVehicleAppeared += OnVehicleAppeared;
        Vehicle.OnVehicleDisappeared += OnVehicleDisappeared;
    }

    protected override void OnDisable()
    {
        Vehicle.OnVehicleAppeared -= OnVehicleAppeared;
        Vehicle.OnVehicleDisappeared -= OnVehicleDisappeared;
    }

    public bool isVehicleOnAnyMap(Vehicle vehicle) => _vehicleSet.Contains(vehicle);

    public bool isSubVehicleOnAnyMap(string subVehicleID) => subVehicleID != null && _subVehicleCounts.ContainsKey(subVehicleID);

    private void OnVehicleAppeared(Vehicle vehicle)
    {
        if (isSubVehicleOnAnyMap(vehicle.subVehicleID))
        {
            return;
        }
        _subVehiclesOnMap.Add(vehicle.subVehicleID);
        _subVehicleCounts[vehicle.subVehicleID] = 1;
        _vehiclesOnMap.Add(vehicle);
        _vehicleSet.Add(vehicle);
    }

    private void OnVehicleDisappeared(Vehicle vehicle)
    {
        if (_subVehiclesOnMap.Remove(vehicle.subVehicleID))
        {
            if (_subVehicleCounts.TryGetValue(vehicle.subVehicleID, out int n) && n > 1)
            {
                _subVehicleCounts[vehicle.subVehicleID] = n - 1;
            }
            else
            {
                _subVehicleCounts.Remove(vehicle.subVehicleID);
            }
        }
        if (_vehicleSet.Remove(vehicle))
        {
            _vehiclesOnMap.Remove(vehicle);
        }
    }
}
