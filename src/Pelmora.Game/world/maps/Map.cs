using Pelmora.Engine.Scene;
using Pelmora.Game.Data;
using Pelmora.Game.World.Buildings;
using Pelmora.Game.World.City;
using Pelmora.Game.World.Traffic;

namespace Pelmora.Game.World.Maps;

/// <summary>One regional map of the city: its world buildings and its logistics journeys. Only the shown map is active.</summary>
public sealed class Map : Behaviour
{
    public MapType type;

    /// <summary>The map's world buildings, in scene order.</summary>
    public List<Building> buildings = new();

    public List<LogisticsJourney> logisticsJourneys = new();

    /// <summary>The layout the map was built from (null for a map made by hand).</summary>
    public MapLayout? layout;

    /// <summary>Hands the map's journeys to the logistics controller; called each time the map is shown.</summary>
    public void init()
    {
        LogisticsController.Instance?.loadJourneys(logisticsJourneys);
    }
}
