using Pelmora.Engine.Application;
using Pelmora.Engine.Assets;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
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
using Pelmora.Game.Platform;
using Pelmora.Game.World.City;

namespace Pelmora.Game.Boot;

/// <summary>
/// What the game scene needs before it can be built, done on worker threads while the window opens and the
/// loading view shows: the balance tables and the city layouts read and parsed, the save records' serializers made
/// and the save key derived. The scene loader waits for it before it builds the game scene. Everything it makes
/// is handed over unchanged: a profile read ahead is the same object a load would have read.
/// </summary>
public static class GamePreparation
{
    private static Task? current;
    private static volatile float fraction;

    static GamePreparation()
    {
        EngineRuntime.RegisterReset(() =>
        {
            current = null;
            fraction = 0f;
        });
    }

    /// <summary>The balance tables and layouts the game scene loads, by asset or folder, with the type each is read as.</summary>
    public static readonly IReadOnlyList<(string Path, Type Type)> Assets = new (string, Type)[]
    {
        (PlatformSettings.ResourcePath, typeof(PlatformTable)),
        (CityScene.MapsFolder, typeof(MapLayout)),
        (FragmentController.DefaultProfilesPath, typeof(FragmentProfile)),
        (FragmentController.DefaultConversionPath, typeof(FragConversionTable)),
        (ProductsController.DefaultProfilesPath, typeof(ProductProfile)),
        (StorageController.DefaultProfilePath, typeof(StorageLevelsProfile)),
        (TaxController.DefaultProfilePath, typeof(TaxCollectionProfile)),
        (ManufactureController.DefaultManufactureProfilesPath, typeof(ManufactureProfile)),
        (ManufactureController.DefaultManufactureLevelProfilesPath, typeof(ManufactureLevelProfile)),
        (BuildingMissionsController.resourcePath_profiles, typeof(BuildingMissionProfile)),
        (BuildingsController.DefaultBuildingProfilesPath, typeof(BuildingProfile)),
        (VehiclesController.DefaultVehicleProfilesPath, typeof(VehicleProfile)),
        (VehiclesController.DefaultVehicleLevelProfilesPath, typeof(VehicleLevelProfile)),
        (DriversController.DefaultPurchaseProfilePath, typeof(DriversPurchaseProfile)),
        (VehicleDrawController.DefaultProfilesPath, typeof(VehicleDrawProfile)),
        (GameController.DefaultPlayerLevelsPath, typeof(PlayerLevelsProfile)),
        (GameController.DefaultLevelUnlocksPath, typeof(LevelUnlocksProfile)),
    };

    /// <summary>The records a new or loaded game writes and reads as it starts.</summary>
    public static readonly IReadOnlyList<Type> RecordTypes = new[]
    {
        typeof(GameData), typeof(GameCountData), typeof(List<CustomSaveData>), typeof(ProductData), typeof(ManufactureData),
        typeof(ManufactureTypeData), typeof(BuildingData), typeof(BuildingMissionData), typeof(VehicleData),
        typeof(VehicleJobData), typeof(DriverPurchaseData), typeof(FragPurchaseData), typeof(MapData),
    };

    /// <summary>The preparation of this run, or null when none was started (a scene built directly, as tests do).</summary>
    public static Task? Current => current;

    /// <summary>How much of the preparation is done, 0 to 1 (1 when there is none).</summary>
    public static float Fraction => current == null || current.IsCompleted ? 1f : fraction;

    /// <summary>Once the game scene is built: drops what it did not take (and says so at debug level).</summary>
    public static void Release()
    {
        if (current == null)
        {
            return;
        }
        IReadOnlyList<string> unused = Resources.PrefetchedFiles;
        if (unused.Count > 0)
        {
            Log.Debug("Start-up: {0} files read ahead were not used: {1}", unused.Count, string.Join(", ", unused.Take(10)));
        }
        Resources.ClearPrefetched();
    }

    /// <summary>Starts the preparation once per run; call on the main thread after the engine has started.</summary>
    public static Task Start()
    {
        if (current != null)
        {
            return current;
        }
        // Settings and folders are read here, on the main thread; the workers get plain values.
        string dataPath = App.DataPath;
        string? password = App.GetSetting(XMLSerializer.PasswordSetting);
        fraction = 0f;
        Task assets = Resources.Prefetch(Assets, done => fraction = done * 0.9f);
        Task records = Task.Run(() => XMLSerializer.Prepare(RecordTypes, dataPath, password));
        current = Task.WhenAll(assets, records).ContinueWith(
            done =>
            {
                fraction = 1f;
                StartupTimer.Step("game data read ahead");
                if (done.IsFaulted)
                {
                    // Nothing is lost: whatever was not prepared is read when the scene needs it.
                    Log.Warning("Start-up preparation failed: {0}", done.Exception?.GetBaseException().Message ?? "unknown");
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
        return current;
    }
}
