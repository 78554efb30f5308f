using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;
using Pelmora.Game.Data;
using Pelmora.Game.World.Maps;

namespace Pelmora.Game.World.Traffic;

/// <summary>
/// The registry of road journeys between buildings, by map, and of which vehicle types carry which goods. Each map
/// hands its journeys over the first time it is shown; a dispatch asks for the journey from the vehicle's base
/// building to the job's building on the current map.
/// </summary>
public sealed class LogisticsController : SingletonController<LogisticsController>
{
    /// <summary>Which vehicle types carry which goods (scene data; the game's own table unless the scene sets another).</summary>
    public List<LogisticsVehicle> logisticsVehicles = DefaultGoodsTable();

    public readonly Dictionary<GoodsType, LogisticsVehicle> _map_goodsType_logisticsVehicle = new();
    public readonly Dictionary<string, LogisticsJourney> _map_journeyID_logisticsJourneys = new();
    public readonly List<MapType> _loadedJourneysMap = new();

    /// <summary>The maps whose journeys are registered.</summary>
    public IReadOnlyList<MapType> loadedJourneyMaps => _loadedJourneysMap;

    /// <summary>The goods table of the game's vehicles.</summary>
    public static List<LogisticsVehicle> DefaultGoodsTable() => new()
    {
        new() { goodsType = GoodsType.Animal, vehicleTypes = { VehicleType.Farm_MultiPurpose, VehicleType.Farm_Animal } },
        new() { goodsType = GoodsType.Crop, vehicleTypes = { VehicleType.Farm_MultiPurpose, VehicleType.Farm_Plant } },
        new() { goodsType = GoodsType.Mineral, vehicleTypes = { VehicleType.Engineering_MultiPurpose, VehicleType.Enginnering_Carriage } },
        new() { goodsType = GoodsType.Product, vehicleTypes = { VehicleType.CargoTruck } },
        new() { goodsType = GoodsType.Currency, vehicleTypes = { VehicleType.CargoTruck } },
    };

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }
        foreach (LogisticsVehicle row in logisticsVehicles)
        {
            if (!_map_goodsType_logisticsVehicle.TryAdd(row.goodsType, row))
            {
                Log.Error("LogisticsController: a second goods row for {0}; the goods table stops here.", row.goodsType);
                return;
            }
        }
    }

    /// <summary>Registers the journeys of the current map, the first time only.</summary>
    public void loadJourneys(List<LogisticsJourney> journeys)
    {
        MapType map = TrafficWorld.currentMapType;
        if (_loadedJourneysMap.Contains(map))
        {
            return;
        }
        _loadedJourneysMap.Add(map);
        // A map built from a layout lays its traffic on its roads now, into the list it handed over.
        Map? shown = MapsController.Instance?.currentMap;
        if (shown != null && ReferenceEquals(shown.logisticsJourneys, journeys))
        {
            CityTraffic.ensureBuilt(shown);
        }
        foreach (LogisticsJourney journey in journeys)
        {
            string id = getJourneyID(journey.startPoint, journey.destination);
            if (!_map_journeyID_logisticsJourneys.TryAdd(id, journey))
            {
                Log.Error("LogisticsController: a second journey {0}; the registration of {1} stops here.", id, map);
                return;
            }
        }
    }

    /// <summary>Current map, start and destination, joined by "_" (TX_Warehouse_CattleShed).</summary>
    public string getJourneyID(BuildingType start, BuildingType destination) =>
        TrafficWorld.currentMapType + "_" + start + "_" + destination;

    /// <summary>The registered journey from one building to another on the current map; null with an error when there is none.</summary>
    public LogisticsJourney? getLogisticsJourney(BuildingType start, BuildingType destination)
    {
        Log.Info("{0} {1}", start, destination);
        string id = getJourneyID(start, destination);
        if (_map_journeyID_logisticsJourneys.TryGetValue(id, out LogisticsJourney? journey))
        {
            return journey;
        }
        Log.Error("No journey found: {0}", id);
        return null;
    }

    /// <summary>The vehicle types that carry goods of a type; empty with an error when the table has no row for it.</summary>
    public IReadOnlyList<VehicleType> getVehicleTypesFor(GoodsType goodsType)
    {
        if (_map_goodsType_logisticsVehicle.TryGetValue(goodsType, out LogisticsVehicle? row))
        {
            return row.vehicleTypes;
        }
        Log.Error("No logistics vehicles for {0}", goodsType);
        return Array.Empty<VehicleType>();
    }
}
