using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Buildings;
using Pelmora.Game.Economy.Draws;
using Pelmora.Game.Economy.Drivers;
using Pelmora.Game.Economy.Fragments;
using Pelmora.Game.Economy.Manufacture;
using Pelmora.Game.Economy.Missions;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Economy.Storage;
using Pelmora.Game.Economy.Tax;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.Features.Shop;
using Pelmora.Game.Features.TreasureBoxes;
using Pelmora.Game.Features.Tutorial;
using Pelmora.Game.Monetization.Promotion;
using Pelmora.Game.Tests.Monetization;
using Pelmora.Game.World.Buildings;
using Pelmora.Game.World.Maps;

namespace Pelmora.Game.Tests.Content;

/// <summary>
/// The shipped balance tables, read once: the game scene is started on them (its controllers load every table
/// as the game does), and the tables are read again with the same loader for the cross-checks. Also answers
/// when each product, building and map first becomes available to a player.
/// </summary>
public sealed class ShippedTables : IDisposable
{
    // The offer tables of the timed features (their owners read them from these files).
    public const string DailyAdsPath = "profiles/dailyAds";
    public const string DailyShopPath = "profiles/dailyShopProducts";
    public const string FragPurchasesPath = "profiles/fragPurchases";
    public const string InterstitialRewardsPath = "profiles/interstitialRewards";
    public const string PromotionalIAPsPath = "profiles/promotionalIAPs";

    private readonly string dataDir;

    public ShippedTables()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "pelmora-content-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(dataDir, resourcesDir: RepositoryResources());
        using (LogCapture log = Log.Capture())
        {
            App.SetSetting(TutorialController.SkipTutorialSetting, "true");
            // The shipped ad configuration over a network that answers in a second, so ad-paid offers can be had quickly.
            FakeAdSdk.Install();
            GameScenes.Register();
            Host.LoadScene(GameInfo.GameSceneIndex);
            Host.Step(2);
            StartErrors = log.Errors.ToList();
            StartWarnings = log.Warnings.ToList();
        }

        Buildings = Rows<BuildingProfile>(BuildingsController.DefaultBuildingProfilesPath);
        Missions = Rows<BuildingMissionProfile>(BuildingMissionsController.resourcePath_profiles);
        Products = Rows<ProductProfile>(ProductsController.DefaultProfilesPath);
        Recipes = Rows<ManufactureProfile>(ManufactureController.DefaultManufactureProfilesPath);
        Lines = Rows<ManufactureLevelProfile>(ManufactureController.DefaultManufactureLevelProfilesPath);
        Vehicles = Rows<VehicleProfile>(VehiclesController.DefaultVehicleProfilesPath);
        VehicleLevels = Rows<VehicleLevelProfile>(VehiclesController.DefaultVehicleLevelProfilesPath);
        Draws = Rows<VehicleDrawProfile>(VehicleDrawController.DefaultProfilesPath);
        Fragments = Rows<FragmentProfile>(FragmentController.DefaultProfilesPath);
        Levels = ProfileLoader.LoadTable<PlayerLevelsProfile>(GameController.DefaultPlayerLevelsPath);
        Unlocks = ProfileLoader.LoadTable<LevelUnlocksProfile>(GameController.DefaultLevelUnlocksPath);
        Storage = ProfileLoader.LoadTable<StorageLevelsProfile>(StorageController.DefaultProfilePath);
        Tax = ProfileLoader.LoadTable<TaxCollectionProfile>(TaxController.DefaultProfilePath);
        DriverOffers = ProfileLoader.LoadTable<DriversPurchaseProfile>(DriversController.DefaultPurchaseProfilePath);
        DailyAds = ProfileLoader.LoadTable<DailyAdProfile>(DailyAdsPath);
        DailyShop = ProfileLoader.LoadTable<DailyShopProductProfile>(DailyShopPath);
        FragPacks = ProfileLoader.LoadTable<FragPurchaseProfile>(FragPurchasesPath);
        InterstitialRewards = ProfileLoader.LoadTable<InterstitialRewardsProfile>(InterstitialRewardsPath);
        Promotions = ProfileLoader.LoadTable<PromotionalIAPProfile>(PromotionalIAPsPath);
        PromotionPictures = ProfileLoader.LoadTable<PromotionUIProfiles>(PromotionUIController.DefaultProfilePath);
        TreasureBoxes = ProfileLoader.LoadTable<TreasureBoxSettings>(TreasureBoxController.DefaultSettingsPath);
        Shop = ProfileLoader.LoadTable<ShopProfile>(ShopController.DefaultProfilePath);
        Items = Rows<ItemProfile>(ItemController.DefaultProfilesPath);

        BuildingUnlockLv = Buildings.ToDictionary(b => b.ID, b => b.isDefault ? 1 : UnlockLevelOf(b));
        MapUnlockLv = new Dictionary<MapType, int> { [MapType.Common] = 1, [MapType.TX] = 1 };
        foreach (LevelUnlock row in Unlocks.levelUnlocks.OrderBy(r => r.lv))
        {
            if (row.map != MapType.Common)
            {
                MapUnlockLv.TryAdd(row.map, row.lv);
            }
        }
        ProductLv = ComputeProductLevels();
    }

    public HeadlessHost Host { get; }

    public List<string> StartErrors { get; }

    public List<string> StartWarnings { get; }

    public List<BuildingProfile> Buildings { get; }

    public List<BuildingMissionProfile> Missions { get; }

    public List<ProductProfile> Products { get; }

    public List<ManufactureProfile> Recipes { get; }

    public List<ManufactureLevelProfile> Lines { get; }

    public List<VehicleProfile> Vehicles { get; }

    public List<VehicleLevelProfile> VehicleLevels { get; }

    public List<VehicleDrawProfile> Draws { get; }

    public List<FragmentProfile> Fragments { get; }

    public PlayerLevelsProfile Levels { get; }

    public LevelUnlocksProfile Unlocks { get; }

    public StorageLevelsProfile Storage { get; }

    public TaxCollectionProfile Tax { get; }

    public DriversPurchaseProfile DriverOffers { get; }

    public DailyAdProfile DailyAds { get; }

    public DailyShopProductProfile DailyShop { get; }

    public FragPurchaseProfile FragPacks { get; }

    public InterstitialRewardsProfile InterstitialRewards { get; }

    public PromotionalIAPProfile Promotions { get; }

    public PromotionUIProfiles PromotionPictures { get; }

    public TreasureBoxSettings TreasureBoxes { get; }

    public ShopProfile Shop { get; }

    public List<ItemProfile> Items { get; }

    /// <summary>Building ID -> the first player level at which it is unlocked (int.MaxValue: never).</summary>
    public Dictionary<string, int> BuildingUnlockLv { get; }

    /// <summary>Map -> the first player level at which it is open.</summary>
    public Dictionary<MapType, int> MapUnlockLv { get; }

    /// <summary>Product -> the first player level at which the player can have it, and the map it comes from (Common: made in a factory).</summary>
    public Dictionary<ProductType, (int Lv, MapType Map)> ProductLv { get; }

    public BuildingProfile? Building(MapType map, BuildingType type) =>
        Buildings.FirstOrDefault(b => b.type == type && (b.map == map || b.map == MapType.Common));

    private int UnlockLevelOf(BuildingProfile building)
    {
        int lv = Unlocks.levelUnlocks
            .Where(r => r.buildings.Any(b => b.building == building.type && b.map == building.map))
            .Select(r => r.lv)
            .DefaultIfEmpty(int.MaxValue)
            .Min();
        return lv;
    }

    /// <summary>
    /// Goods collected at a building are there once the building is unlocked on an open map; made goods once their
    /// recipe is unlocked, their plant is open and every input can be had.
    /// </summary>
    private Dictionary<ProductType, (int, MapType)> ComputeProductLevels()
    {
        var levels = new Dictionary<ProductType, (int Lv, MapType Map)>();
        foreach (ProductProfile product in Products)
        {
            if (product.collectionSource == BuildingType.None || product.goodsType == GoodsType.Currency)
            {
                continue;
            }
            BuildingProfile? source = Building(product.map, product.collectionSource);
            if (source != null && BuildingUnlockLv[source.ID] != int.MaxValue && MapUnlockLv.TryGetValue(product.map, out int mapLv))
            {
                levels[product.type] = (Math.Max(BuildingUnlockLv[source.ID], mapLv), product.map);
            }
        }
        var recipeLv = new Dictionary<ProductType, int>();
        foreach (LevelUnlock row in Unlocks.levelUnlocks)
        {
            foreach (ProductType made in row.manufactures)
            {
                recipeLv[made] = Math.Min(recipeLv.GetValueOrDefault(made, int.MaxValue), row.lv);
            }
        }
        // A recipe chain settles within as many passes as there are recipes.
        for (int pass = 0, changed = 1; changed == 1 && pass <= Recipes.Count; pass++)
        {
            changed = 0;
            foreach (ManufactureProfile recipe in Recipes)
            {
                ManufactureLevelProfile? line = Lines.FirstOrDefault(l => l.type == recipe.manufactureType);
                // The plant that hosts the line, wherever it stands first.
                BuildingProfile? plant = line == null ? null : Buildings.Where(b => b.type == line.location).MinBy(b => BuildingUnlockLv[b.ID]);
                if (plant == null || !recipeLv.TryGetValue(recipe.output.product, out int lv) || recipe.inputs.Any(i => !levels.ContainsKey(i.product)))
                {
                    continue;
                }
                int at = new[] { lv, BuildingUnlockLv[plant.ID] }.Concat(recipe.inputs.Select(i => levels[i.product].Lv)).Max();
                if (!levels.TryGetValue(recipe.output.product, out (int Lv, MapType Map) known) || known.Lv != at)
                {
                    levels[recipe.output.product] = (at, MapType.Common);
                    changed = 1;
                }
            }
        }
        return levels;
    }

    /// <summary>
    /// The repository's resources folder, so that a table removed there is gone here too (the copy next to the test
    /// assembly keeps files that were deleted since); the copy when the repository is not around.
    /// </summary>
    private static string? RepositoryResources()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Pelmora.sln")) && Directory.Exists(Path.Combine(dir.FullName, "resources", "profiles")))
            {
                return Path.Combine(dir.FullName, "resources");
            }
        }
        return null;
    }

    private static List<T> Rows<T>(string folder) where T : class =>
        ProfileLoader.LoadRows<T>(folder).Select(r => r.Row).ToList();

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
