using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy.Products;

namespace Pelmora.Game.Economy.Tax;

/// <summary>
/// What the tax needs of the city: the building records with their profiles, and whether a tax office has finished
/// its normal missions. The buildings and missions controllers answer it (see <see cref="TaxController.city"/>).
/// </summary>
public interface ITaxCity
{
    /// <summary>Every building record, in the buildings controller's order.</summary>
    IEnumerable<BuildingData> getAllBuildingData();

    BuildingProfile? getBuildingProfile(MapType map, BuildingType building);

    BuildingData? getBuildingData(MapType map, BuildingType building);

    /// <summary>All normal missions of the building's chain on that map are done.</summary>
    bool areAllNormalMissionsDone(MapType map, BuildingType building);
}

/// <summary>
/// The tax of each map: its residences' levels turned into coins, and which map's tax comes due first. The tax itself
/// is collected like any product: each map's tax product (goods type Currency) is yielded by its tax office, and its
/// due time is the product's next collection time.
/// </summary>
public sealed class TaxController : SingletonController<TaxController>
{
    public const string DefaultProfilePath = "profiles/taxCollection";

    /// <summary>The tax rows; read from <see cref="profilePath"/> when the scene leaves it unset.</summary>
    public TaxCollectionProfile? taxCollectionProfile;

    public string profilePath = DefaultProfilePath;

    /// <summary>The buildings and their missions; until the city's controllers answer, no building pays tax.</summary>
    public ITaxCity? city;

    public Dictionary<string, TaxProfile> _map_mapBuildingID_profile = new();

    public bool isInited { get; private set; }

    protected override void Awake() => ClaimAndSetUp(init);

    private void init()
    {
        string file = taxCollectionProfile == null ? profilePath + ".json" : nameof(taxCollectionProfile);
        taxCollectionProfile ??= ProfileLoader.LoadTable<TaxCollectionProfile>(profilePath);
        var map = new Dictionary<string, TaxProfile>();
        foreach (TaxProfile row in taxCollectionProfile.taxProfiles)
        {
            string id = getTaxProfileID(row.map, row.buildingLv);
            if (!map.TryAdd(id, row))
            {
                throw new ProfileDataException(file, id, "repeated tax row " + id);
            }
        }
        _map_mapBuildingID_profile = map;
        isInited = true;
    }

    public string getTaxProfileID(MapType maptype, int buildingLv) => TaxProfile.GetID(maptype, buildingLv);

    /// <summary>The row of a map and residence level; null (logged) when the table has none.</summary>
    public TaxProfile? getProfile(MapType mapType, int buildingLv)
    {
        if (_map_mapBuildingID_profile.TryGetValue(getTaxProfileID(mapType, buildingLv), out TaxProfile? row))
        {
            return row;
        }
        Log.Error("No tax profile for {0}", getTaxProfileID(mapType, buildingLv));
        return null;
    }

    /// <summary>
    /// The map's tax now: the sum over its residences (locked ones at level 0) of their level's coins. Buildings
    /// shared by all maps never count. A residence level without a row pays nothing (logged).
    /// </summary>
    public int computeTax(MapType mapType)
    {
        if (city == null)
        {
            return 0;
        }
        long tax = 0;
        foreach (BuildingData data in city.getAllBuildingData())
        {
            if (data.mapType != mapType || mapType == MapType.Common)
            {
                continue;
            }
            BuildingProfile? profile = city.getBuildingProfile(data.mapType, data.bulidingType);
            if (profile?.functionType != BulidingFunctionType.Residential)
            {
                continue;
            }
            tax += getProfile(mapType, data.lv)?.coins ?? 0;
        }
        return (int)Math.Clamp(tax, 0L, int.MaxValue);
    }

    /// <summary>
    /// The map whose tax comes due first among the tax offices that finished their normal missions, with that due
    /// time (in the past when due now); <see cref="MapType.Common"/> and the default date when none qualifies. On
    /// equal times the first in product table order wins.
    /// </summary>
    public MapType getNextToBeCollectedTaxMap(out DateTime nextCollectedDate)
    {
        nextCollectedDate = default;
        MapType result = MapType.Common;
        ProductsController? products = ProductsController.Instance;
        if (products == null || city == null)
        {
            return result;
        }
        bool found = false;
        foreach (ProductProfile product in products.getAllProductProfiles().Values)
        {
            if (product.collectionSource != BuildingType.TaxOffice
                || city.getBuildingData(product.map, BuildingType.TaxOffice) == null
                || !city.areAllNormalMissionsDone(product.map, BuildingType.TaxOffice))
            {
                continue;
            }
            DateTime due = products.getNextCollectionTime(product.type);
            if (!found || due < nextCollectedDate)
            {
                found = true;
                result = product.map;
                nextCollectedDate = due;
            }
        }
        return result;
    }
}
