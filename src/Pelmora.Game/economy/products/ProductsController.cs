using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;
using Pelmora.Game.Data;

namespace Pelmora.Game.Economy;

/// <summary>
/// The products the player owns: one stock record per product profile, and the one place where stock changes.
/// The storage capacity check joins with the storage controller; until then every addition fits.
/// </summary>
public sealed class ProductsController : Behaviour
{
    public const string DefaultProfilesPath = "profiles/products";

    public static ProductsController? Instance { get; private set; }

    /// <summary>A stock record changed: product, new owned count.</summary>
    public static event Action<ProductType, int>? OnProductOwnedChanged;

    /// <summary>The resource folder of the product profiles, one file per product.</summary>
    public string resourcePath_productProfiles = DefaultProfilesPath;

    public Dictionary<ProductType, ProductProfile> _map_type_profile = new();
    public Dictionary<ProductType, ProductData> _map_type_data = new();
    public Dictionary<string, ProductProfile> _map_mapBuildingID_profile = new();

    /// <summary>True once the profiles and records are loaded.</summary>
    public bool isInited { get; private set; }

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Log.Error("Violated Singleton: {0}. Delete now.", Name);
            GameObject.DestroyImmediate(GameObject);
            return;
        }
        Instance = this;
        try
        {
            init();
        }
        catch (ProfileDataException ex)
        {
            Log.Error("ProductsController set-up stopped by bad profile data: {0}", ex.Message);
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
            OnProductOwnedChanged = null;
        }
    }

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
        isInited = true;
    }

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

    public ProductData? getProductData(ProductType productType) => _map_type_data.GetValueOrDefault(productType);

    public int getProductsOwned(ProductType productType) => getProductData(productType)?.owned ?? 0;

    public int getStorageNeeded(ProductType productType, int amount) => amount * (getProductProfile(productType)?.storageRatio ?? 1);

    /// <summary>Adds (or with a negative amount removes) stock; goods of type Currency become coins.</summary>
    public void addProductsOwned(ProductType productType, int amount)
    {
        ProductProfile? profile = getProductProfile(productType);
        ProductData? data = getProductData(productType);
        if (profile == null || data == null)
        {
            Log.Error("Cannot change stock of {0}: no product profile", productType);
            return;
        }
        if (profile.goodsType == GoodsType.Currency)
        {
            Require(GameController.Instance).addCurrency(amount, CurrencyType.Coin);
            return;
        }
        int units = amount * profile.storageRatio;
        int old = data.owned;
        data.owned = Math.Max(0, old + amount);
        // The storage controller keeps the occupied storage once it joins; a removal frees what it held.
        GameData game = GameSave.CurrentGameData;
        game.storage = Math.Max(0, game.storage + units);
        GameSave.SaveCore(true, false);
        GameSave.SaveGameData(data);
        OnProductOwnedChanged?.Invoke(productType, data.owned);
        Log.Info("Product {0}: {1} -> {2}", productType, data.owned - amount, data.owned);
    }

    private static GameController Require(GameController? controller) =>
        controller ?? throw new InvalidOperationException("Currency goods need the game controller");
}
