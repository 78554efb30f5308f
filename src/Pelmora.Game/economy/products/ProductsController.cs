using Dorvik;
using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy.Storage;

namespace Pelmora.Game.Economy.Products;

/// <summary>
/// The products the player owns: one stock record per product profile, which building yields which product on a
/// map and when it may be collected again. <see cref="addProductsOwned"/> is the one road of every stock change: it
/// keeps the occupied storage in step and turns goods of type Currency (the tax) into coins.
/// </summary>
public sealed class ProductsController : SingletonController<ProductsController>
{
    public const string DefaultProfilesPath = "profiles/products";

    /// <summary>A stock record changed: product, new owned count. Not raised for Currency goods.</summary>
    public static event Action<ProductType, int>? OnProductOwnedChanged;

    /// <summary>The resource folder of the product profiles, one file per product.</summary>
    public string resourcePath_productProfiles = DefaultProfilesPath;

    /// <summary>
    /// The map shown now, for lookups that pass <see cref="MapType.Common"/>. The maps controller sets it when it
    /// joins the scene; until then every start shows the initial map, TX.
    /// </summary>
    public Func<MapType> currentMapReader = () => MapType.TX;

    public Dictionary<ProductType, ProductProfile> _map_type_profile = new();
    public Dictionary<ProductType, ProductData> _map_type_data = new();
    public Dictionary<string, ProductProfile> _map_mapBuildingID_profile = new();

    /// <summary>True once the profiles and records are loaded.</summary>
    public bool isInited { get; private set; }

    protected override void Awake() => ClaimAndSetUp(init);

    protected override void Update()
    {
        if (isInited && _clockWatch.MovedBack(Utils.GetLocalDateTime()))
        {
            capCollectionTimes();
        }
    }

    private readonly ClockBackWatch _clockWatch = new();

    /// <summary>
    /// Brings every collection date later than one interval from now back to now + the interval: a clock set back
    /// would otherwise keep the building closed for the jump. Runs at start-up and whenever the clock is seen to go back.
    /// </summary>
    public void capCollectionTimes()
    {
        DateTime now = Utils.GetLocalDateTime();
        int capped = 0;
        foreach (ProductData data in _map_type_data.Values)
        {
            if (!_map_type_profile.TryGetValue(data.productType, out ProductProfile? profile))
            {
                continue;
            }
            DateTime date = ClockBackWatch.CapAhead(data.nextCollectTime, now, profile.collectionInterval);
            if (date != data.nextCollectTime)
            {
                Log.Info("{0} next collection time {1} was further ahead than its {2} s: now {3}", data.productType, data.nextCollectTime, profile.collectionInterval, date);
                data.nextCollectTime = date;
                GameSave.SaveGameData(data);
                capped++;
            }
        }
        if (capped > 0)
        {
            Log.Warning("The clock went back: {0} collection times brought back to their full interval", capped);
        }
    }

    protected override bool ClearsEventsOnDestroy => true;

    private void init()
    {
        List<ProfileRow<ProductProfile>> rows = ProfileLoader.LoadRows<ProductProfile>(resourcePath_productProfiles);
        _map_type_profile = ProfileLoader.Index(rows, p => p.type);
        _map_mapBuildingID_profile = ProfileLoader.Index(rows.Where(r => r.Row.collectionSource != BuildingType.None), p => p.MapBuildingID);

        GameData game = GameSave.CurrentGameData;
        _map_type_data = new Dictionary<ProductType, ProductData>();
        foreach (string key in game.productData.ToList())
        {
            ProductData? data = GameSave.LoadGameData<ProductData>(key);
            if (data != null)
            {
                _map_type_data[data.productType] = data;
            }
        }
        foreach (ProductProfile profile in _map_type_profile.Values)
        {
            if (!_map_type_data.ContainsKey(profile.type))
            {
                var data = new ProductData { productType = profile.type, owned = 0, nextCollectTime = default };
                GameSave.SaveGameData(data);
                _map_type_data[profile.type] = data;
            }
        }
        checkOccupiedStorage(game);
        capCollectionTimes();
        _clockWatch.MovedBack(Utils.GetLocalDateTime());
        isInited = true;
    }

    /// <summary>
    /// The occupied storage in the core record follows the stock, but it is written in another entry than the
    /// stock records, so a kill between the two writes can leave it off: at load the stock decides.
    /// </summary>
    private void checkOccupiedStorage(GameData game)
    {
        long sum = 0;
        foreach (ProductData data in _map_type_data.Values)
        {
            int ratio = _map_type_profile.TryGetValue(data.productType, out ProductProfile? profile) ? profile.storageRatio : 1;
            sum += (long)Math.Max(0, data.owned) * Math.Max(0, ratio);
        }
        int units = (int)Math.Min(sum, int.MaxValue);
        if (game.storage == units)
        {
            return;
        }
        Log.Warning("Storage: the occupied count {0} differs from the stock's {1} units; {1} is used.", game.storage, units);
        game.storage = units;
        GameSave.SaveCore(true, false);
    }

    // ---- profiles ----

    public Dictionary<ProductType, ProductProfile> getAllProductProfiles() => _map_type_profile;

    public ProductProfile? getProductProfile(ProductType productType)
    {
        if (_map_type_profile.TryGetValue(productType, out ProductProfile? profile))
        {
            return profile;
        }
        Log.Warning("Product profile not existing: {0}", productType);
        return null;
    }

    /// <summary>The product a building yields on a map (<see cref="MapType.Common"/>: the current map); null when none.</summary>
    public ProductProfile? getProductProfile(BuildingType buildingType, MapType mapType)
    {
        MapType map = mapType == MapType.Common ? currentMapReader() : mapType;
        return _map_mapBuildingID_profile.GetValueOrDefault(getMapBuildingID(map, buildingType));
    }

    public static string getMapBuildingID(MapType mapType, BuildingType buildingType) => ProductProfile.GetMapBuildingID(mapType, buildingType);

    public GoodsType getGoodsType(ProductType productType) => getProductProfile(productType)?.goodsType ?? GoodsType.Product;

    // ---- stock ----

    public ProductData? getProductData(ProductType productType) => _map_type_data.GetValueOrDefault(productType);

    public int getProductsOwned(ProductType productType) => getProductData(productType)?.owned ?? 0;

    /// <summary>Storage units an amount of the product takes.</summary>
    public int getStorageNeeded(ProductType productType, int amount) => amount * (getProductProfile(productType)?.storageRatio ?? 1);

    /// <summary>
    /// Adds (or with a negative amount removes) stock. Goods of type Currency become coins. An addition that does not
    /// fit in the free storage is refused (false) and changes nothing; a removal always passes and frees the room of
    /// the units it took (never more than are owned).
    /// </summary>
    public bool addProductsOwned(ProductType productType, int amount)
    {
        ProductProfile? profile = getProductProfile(productType);
        ProductData? data = getProductData(productType);
        if (profile == null || data == null)
        {
            Log.Error("Cannot change stock of {0}: no product profile", productType);
            return false;
        }
        if (profile.goodsType == GoodsType.Currency)
        {
            GameController? game = GameController.Instance;
            if (game == null)
            {
                Log.Error("Cannot pay {0} {1}: no game controller", amount, productType);
                return false;
            }
            game.addCurrency(amount, CurrencyType.Coin);
            return true;
        }
        StorageController? storage = StorageController.Instance;
        if (storage == null)
        {
            Log.Error("Cannot change stock of {0}: no storage controller", productType);
            return false;
        }
        int old = data.owned;
        // A removal takes at most what is owned, and frees only the room of what it took.
        int change = amount >= 0 ? amount : -Math.Min(old, -amount);
        int units = change * profile.storageRatio;
        if (units > 0 && !storage.isStorageEnough(units))
        {
            Log.Error("Not Enough Storage");
            return false;
        }
        if (!storage.occupyStorage(units))
        {
            return false;
        }
        data.owned = old + change;
        GameSave.SaveGameData(data);
        OnProductOwnedChanged?.Invoke(productType, data.owned);
        Log.Info("Product {0}: {1} -> {2}", productType, data.owned - amount, data.owned);
        return true;
    }

    /// <summary>Logs every product with stock; a diagnostic.</summary>
    public void listProductsOwned()
    {
        foreach (ProductData data in _map_type_data.Values)
        {
            if (data.owned > 0)
            {
                Log.Info("{0}: {1}", data.productType, data.owned);
            }
        }
    }

    // ---- collection ----

    /// <summary>Whether the product's building may be collected now.</summary>
    public bool isTimeToCollect(ProductType productType)
    {
        ProductData? data = getProductData(productType);
        return data != null && Utils.GetLocalDateTime() >= data.nextCollectTime;
    }

    public DateTime getNextCollectionTime(ProductType productType) => getProductData(productType)?.nextCollectTime ?? default;

    /// <summary>A collection was dispatched: the building is due again one interval from now.</summary>
    public void advanceCollectionTime(ProductType productType)
    {
        ProductProfile? profile = getProductProfile(productType);
        ProductData? data = getProductData(productType);
        if (profile == null || data == null)
        {
            return;
        }
        data.nextCollectTime = Utils.GetLocalDateTime().AddSeconds(profile.collectionInterval);
        GameSave.SaveGameData(data);
        Log.Info("{0} next collection time: {1}", productType, data.nextCollectTime);
    }

    // ---- unlocks ----

    private static List<LevelUnlock> LevelUnlockRows() =>
        GameController.Instance?.levelUnlocksProfile?.levelUnlocks ?? new List<LevelUnlock>();

    /// <summary>The first level (in the unlock table's order) whose buildings yield the product or whose manufactures list it; -1 when none.</summary>
    public int getProductUnlockedLv(ProductType productType)
    {
        foreach (LevelUnlock row in LevelUnlockRows())
        {
            foreach (BuildingLevel building in row.buildings)
            {
                if (getProductProfile(building.building, building.map)?.type == productType)
                {
                    return row.lv;
                }
            }
            if (row.manufactures.Contains(productType))
            {
                return row.lv;
            }
        }
        return -1;
    }

    /// <summary>
    /// The products available at a player level, in first-seen order: what the unlocked buildings yield (goods that
    /// take storage only, so the tax stays out) and the unlocked manufactures.
    /// </summary>
    public List<ProductProfile> getUnlockedProductsAt(int playerLv)
    {
        var list = new List<ProductProfile>();
        foreach (LevelUnlock row in LevelUnlockRows())
        {
            if (row.lv > playerLv)
            {
                continue;
            }
            foreach (BuildingLevel building in row.buildings)
            {
                ProductProfile? profile = getProductProfile(building.building, building.map);
                if (profile != null && profile.storageRatio > 0 && !list.Contains(profile))
                {
                    list.Add(profile);
                }
            }
            foreach (ProductType product in row.manufactures)
            {
                if (_map_type_profile.TryGetValue(product, out ProductProfile? profile) && !list.Contains(profile))
                {
                    list.Add(profile);
                }
            }
        }
        return list;
    }
}
