using Pelmora.Game.Data;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.World.Maps;

namespace Pelmora.Playtest;

/// <summary>
/// Collections start on the map on screen. A scene with a maps controller tells the controllers which map that is;
/// in a scene without one, the playtest points their map readers at the map its player looks at. The report names
/// every link the playtest made itself.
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
        if (vehicles.missionJobs == null)
        {
            throw new InvalidOperationException("the vehicles controller serves no building missions");
        }
        if (Pelmora.Game.World.Maps.MapsController.Instance != null)
        {
            return;
        }
        vehicles.currentMap = currentMap;
        if (ProductsController.Instance is { } products)
        {
            products.currentMapReader = currentMap;
        }
        Made.Add("current map of the vehicles and products controllers -> the map the player looks at (no maps controller)");
    }
}
