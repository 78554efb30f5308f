using Pelmora.Engine.Hosting;
using Pelmora.Game.Data;
using Pelmora.Game.Economy;

namespace Pelmora.Game.City;

/// <summary>
/// What the city asks of the economy controllers that are not in the game yet (vehicle jobs, manufacture lines),
/// as replaceable answers. The defaults read what the products controller already keeps and answer "nothing"
/// for vehicles and factories; the owners set their own answers when they join the scene.
/// </summary>
public static class CityEconomy
{
    static CityEconomy() => EngineRuntime.RegisterReset(Reset);

    /// <summary>The product a building yields on a map (Common: the shown map), or null.</summary>
    public static Func<BuildingType, MapType, ProductProfile?> getProductProfileAt = DefaultProductAt;

    /// <summary>A producer's goods are ready to be collected.</summary>
    public static Func<ProductType, bool> isTimeToCollect = DefaultIsTimeToCollect;

    /// <summary>Some vehicle is collecting that product now.</summary>
    public static Func<ProductType, bool> isAnySubVehiclesCollecting = _ => false;

    /// <summary>A factory building has a line with a product the player's level has unlocked.</summary>
    public static Func<MapType, BuildingType, bool> isManufacturePointAtCurrentLv = (_, _) => false;

    /// <summary>Adds the products of the finished orders of the lines housed in a building, in queue order.</summary>
    public static Action<BuildingType, List<ProductType>> collectCompletedProducts = (_, _) => { };

    public static void Reset()
    {
        getProductProfileAt = DefaultProductAt;
        isTimeToCollect = DefaultIsTimeToCollect;
        isAnySubVehiclesCollecting = _ => false;
        isManufacturePointAtCurrentLv = (_, _) => false;
        collectCompletedProducts = (_, _) => { };
    }

    private static ProductProfile? DefaultProductAt(BuildingType building, MapType map)
    {
        ProductsController? products = ProductsController.Instance;
        if (products == null)
        {
            return null;
        }
        if (map == MapType.Common)
        {
            map = MapsController.Instance?.currentMap?.type ?? MapType.Common;
        }
        return products._map_mapBuildingID_profile.GetValueOrDefault(ProductProfile.GetMapBuildingID(map, building));
    }

    private static bool DefaultIsTimeToCollect(ProductType product)
    {
        ProductData? data = ProductsController.Instance?.getProductData(product);
        return data != null && Dorvik.Utils.GetLocalDateTime() >= data.nextCollectTime;
    }
}
