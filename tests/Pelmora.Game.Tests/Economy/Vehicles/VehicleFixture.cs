/*
 * Sets up a small game for the vehicle tests: the constructor writes JSON profiles into a new temp
 * folder, and Start boots the headless host on it, loads the game scene and runs one frame. Tests
 * then use the controllers through accessors that throw when there is no instance, and compare
 * live state with the stored records and analytics read back here. Stop closes the host but leaves
 * the folder, which lets Restart exercise saving and loading, while Dispose also deletes the
 * folder. Many expected numbers in the tests come from these profiles, so a changed value here can
 * break them.
 */
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Scene;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Draws;
using Pelmora.Game.Economy.Drivers;
using Pelmora.Game.Economy.Fragments;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.Features.Tutorial;
using Pelmora.Game.Tests.Monetization;

namespace Pelmora.Game.Tests.Economy.Fleet;

/// <summary>
/// A game past the tutorial on the headless host, with a temp data folder and a small fleet: two default models
/// (an animal truck and a farm all-rounder of rank N), a cargo truck and a rescue car of rank R, a crane of rank
/// SR; N levels 1-3, R levels 1-2, SR level 1; two draw kinds; the upgrade fragments; three driver offers. The
/// data folder survives <see cref="Restart"/>, which can start the clock later, as after a closed game.
/// </summary>
internal sealed class VehicleFixture : IDisposable
{
    public static readonly DateTime Day1 = new(2026, 1, 5, 10, 0, 0, DateTimeKind.Local);

    private readonly string root;

    public VehicleFixture()
    {
        // The random part keeps the files of one fixture apart from those of another, including a
        // folder that an earlier run could not delete.
        root = Path.Combine(Path.GetTempPath(), "pelmora-vehicles-" + Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(root, "data");
        ResourcesDir = Path.Combine(root, "resources");
        Write("profiles/playerLevels.json", """{ "playerLevels": [ { "lv": 1, "expNeeded": 0 }, { "lv": 2, "expNeeded": 100 }, { "lv": 3, "expNeeded": 250 } ] }""");
        Write("profiles/levelUnlocks.json", """{ "levelUnlocks": [ { "lv": 1 }, { "lv": 2 }, { "lv": 3 } ] }""");
        Write(FakeAdSdk.ConfigPath, FakeAdSdk.ConfigJson);
        Write("platform/platforms.json", """{ "currentBundleID": "test", "platformInfo": [ { "bundleID": "test", "version": "1.0.0" } ] }""");

        Write("profiles/storageLevels.json", """{ "levels": [ { "lv": 1, "capacity": 1000, "canUpgrade": false } ] }""");
        // The two amounts lie far apart, so a test that raises a residence from level 1 to 2
        // during a trip can tell which one was loaded.
        Write("profiles/taxCollection.json", """{ "taxProfiles": [ { "map": "TX", "buildingLv": 1, "coins": 40 }, { "map": "TX", "buildingLv": 2, "coins": 999 } ] }""");
        // The tests expect a collection of 60 s from this 60.9, so the fraction is dropped and not
        // rounded up. A cow takes 2 storage units, and the shed is due again 300 s after a
        // dispatch.
        Write("profiles/products/Cow.json", """{ "type": "Cow", "goodsType": "Animal", "map": "TX", "collectionSource": "CattleShed", "collectionTime": 60.9, "collectionInterval": 300, "storageRatio": 2 }""");
        Write("profiles/products/Wheat.json", """{ "type": "Wheat", "goodsType": "Crop", "map": "TX", "collectionSource": "WheatFarm", "collectionTime": 30, "collectionInterval": 120 }""");
        Write("profiles/products/TaxTX.json", """{ "type": "TaxTX", "goodsType": "Currency", "map": "TX", "collectionSource": "TaxOffice", "collectionTime": 20, "storageRatio": 0 }""");

        // The prefixes a_ to e_ give the files the name order truck, farmer, cargo, rescue, crane.
        // The tests expect that order in the traffic numbers and the unsorted lists; without the
        // prefixes cargo would come first by name.
        Write("profiles/vehicles/a_truck.json", """{ "ID": "truck", "type": "Farm_Animal", "rank": "N", "baseBuilding": "Warehouse", "isDefault": true }""");
        Write("profiles/vehicles/b_farmer.json", """{ "ID": "farmer", "type": "Farm_MultiPurpose", "rank": "N", "baseBuilding": "Warehouse", "isDefault": true }""");
        Write("profiles/vehicles/c_cargo.json", """{ "ID": "cargo", "type": "CargoTruck", "rank": "R", "baseBuilding": "Warehouse" }""");
        Write("profiles/vehicles/d_rescue.json", """{ "ID": "rescue", "type": "Rescue", "rank": "R", "baseBuilding": "FireStation" }""");
        Write("profiles/vehicles/e_crane.json", """{ "ID": "crane", "type": "Engineering_Construction", "rank": "SR", "baseBuilding": "Warehouse" }""");

        // The upgradeCost is the price of leaving that level, so the last level of each rank has
        // none and sets canUpgrade to false. The sorting test needs capacity and speed to
        // disagree: N level 2 has 12 and 0.5, R level 1 has 20 and 0.25.
        Write("profiles/vehicleLevels/N_1.json", """{ "rank": "N", "lv": 1, "capacity": 10, "speedUp": 0, "upgradeCost": { "coins": 100, "fragAmounts": [ { "ID": "f_vehicle_up_n", "amount": 10 } ] } }""");
        Write("profiles/vehicleLevels/N_2.json", """{ "rank": "N", "lv": 2, "capacity": 12, "speedUp": 0.5, "upgradeCost": { "coins": 200, "fragAmounts": [ { "ID": "f_vehicle_up_n", "amount": 20 }, { "ID": "f_vehicle_up_r", "amount": 5 } ] } }""");
        Write("profiles/vehicleLevels/N_3.json", """{ "rank": "N", "lv": 3, "capacity": 15, "speedUp": 1, "canUpgrade": false }""");
        Write("profiles/vehicleLevels/R_1.json", """{ "rank": "R", "lv": 1, "capacity": 20, "speedUp": 0.25, "upgradeCost": { "coins": 300 } }""");
        Write("profiles/vehicleLevels/R_2.json", """{ "rank": "R", "lv": 2, "capacity": 25, "speedUp": 0.5, "canUpgrade": false }""");
        Write("profiles/vehicleLevels/SR_1.json", """{ "rank": "SR", "lv": 1, "capacity": 30, "speedUp": 0.5, "canUpgrade": false }""");

        // The chances in each draw add up to 1: 0.7 + 0.25 + 0.05 here and 0 + 0.8 + 0.2 in the
        // next.
        Write("profiles/vehicleDraws/N_Coin.json", """{ "rank": "N", "currencyAmount": { "type": "Coin", "amount": 100 }, "p_N": 0.7, "p_R": 0.25, "p_SR": 0.05 }""");
        Write("profiles/vehicleDraws/R_Key.json", """{ "rank": "R", "currencyAmount": { "type": "Key", "amount": 2 }, "p_N": 0, "p_R": 0.8, "p_SR": 0.2 }""");

        foreach ((string frag, string rank) in new[] { ("f_vehicle_up_n", "N"), ("f_vehicle_up_r", "R"), ("f_vehicle_up_sr", "SR"), ("f_gear_r", "R") })
        {
            // With two dollar signs only double braces insert a value, so the single braces remain
            // part of the JSON.
            Write($"fragmentProfiles/{frag}.json", $$"""{ "ID": "{{frag}}", "rank": "{{rank}}", "max": 1000 }""");
        }
        Write("profiles/fragmentConversion.json", """{ "fragmentConversion": [ { "rank": "N", "to": "Coin", "conversionMultiplier": 50 }, { "rank": "R", "to": "Diamond", "conversionMultiplier": 2 } ] }""");

        // The offer d_dia is listed before d_prog, which it requires, so the order of the list
        // does not follow the prerequisite.
        Write("profiles/driverPurchases.json", """
            { "driverPurchases": [
              { "ID": "d_dia", "unlockType": "Diamond", "prerequisite": "d_prog", "options": [ { "optionID": "dia", "lv": 1, "price_currency": { "type": "Diamond", "amount": 5 } } ] },
              { "ID": "d_prog", "unlockType": "Progress", "options": [ { "optionID": "prog", "lv": 1, "price_currency": { "type": "Coin", "amount": 100 }, "price_product": { "product": "Cow", "amount": 2 } },
                                                                    { "optionID": "prog_lv3", "lv": 3, "price_currency": { "type": "Coin", "amount": 10 } } ] },
              { "ID": "d_ad", "unlockType": "Ad", "options": [ { "optionID": "ad_24h", "lv": 1, "price_currency": { "type": "Coin", "amount": 50 }, "time_hrs": 24 } ] },
              { "ID": "d_prog2", "unlockType": "Progress", "options": [ { "optionID": "prog2", "lv": 1, "price_currency": { "type": "Coin", "amount": 1 } } ] }
            ] }
            """);
    }

    public string DataDir { get; }

    public string ResourcesDir { get; }

    public HeadlessHost? Host { get; private set; }

    /// <summary>
    /// Null until the first Start and replaced by each later one, so checks after a Restart look at
    /// the log of the new run.
    /// </summary>
    public LogCapture Logs { get; private set; } = null!;

    public GameController Game => GameController.Instance ?? throw new InvalidOperationException("No game controller");

    /// <summary>
    /// Looks the instance up on each use, so a test gets the current controller after a Restart as
    /// well, where a reference kept from before would belong to the closed game.
    /// </summary>
    public static VehiclesController Vehicles => VehiclesController.Instance ?? throw new InvalidOperationException("No vehicles controller");

    public static DriversController Drivers => DriversController.Instance ?? throw new InvalidOperationException("No drivers controller");

    public static FragmentController Frags => FragmentController.Instance ?? throw new InvalidOperationException("No fragment controller");

    public static VehicleDrawController Draws => VehicleDrawController.Instance ?? throw new InvalidOperationException("No draw controller");

    public static ProductsController Products => ProductsController.Instance ?? throw new InvalidOperationException("No products controller");

    /// <summary>
    /// Creates missing folders and overwrites an existing file, so a test can replace a default
    /// profile before it calls Start.
    /// </summary>
    public void Write(string path, string json)
    {
        string file = Path.Combine(ResourcesDir, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    /// <summary>Starts the game at <paramref name="at"/> (Day1 by default); <paramref name="configure"/> sets controller fields before they wake.</summary>
    public GameController Start(DateTime? at = null, Action<GameSceneContents>? configure = null)
    {
        Host = new HeadlessHost(DataDir, start: at ?? Day1, resourcesDir: ResourcesDir);
        // Capturing begins before the scene loads, because some tests check messages from loading,
        // such as a clock that went back or a missing job record.
        Logs = Log.Capture();
        App.SetSetting(TutorialController.SkipTutorialSetting, "true");
        FakeAdSdk.Install();
        // This only registers a builder. It runs when the scene is loaded below, and that is when
        // configure receives the contents.
        SceneManager.Register(GameInfo.GameSceneIndex, GameScenes.GameSceneName, () =>
        {
            GameSceneContents scene = GameScene.BuildScene();
            configure?.Invoke(scene);
        });
        Host.LoadScene(GameInfo.GameSceneIndex);
        // One frame runs before the test gets control, so a job that ended while the game was
        // closed has already been reported when Start returns.
        Host.Step();
        return Game;
    }

    /// <summary>Closes the game and starts it again on the same data folder at <paramref name="at"/>.</summary>
    public GameController Restart(DateTime at, Action<GameSceneContents>? configure = null)
    {
        Stop();
        return Start(at, configure);
    }

    /// <summary>
    /// The null checks matter because Dispose also calls this, possibly on a fixture that was never
    /// started or is already stopped.
    /// </summary>
    public void Stop()
    {
        Host?.Dispose();
        Host = null;
        Logs?.Dispose();
    }

    /// <summary>
    /// Needs a running host. It can still be used in the argument of Restart, since that is
    /// evaluated before the old host is closed.
    /// </summary>
    public DateTime Now => Host!.Clock.Now;

    /// <summary>The first copy of a model.</summary>
    public static string FirstCopy(string vehicleID) => Vehicles.getVehicleData(vehicleID).subVehicleDatas[0].subID;

    /// <summary>A job record as stored now.</summary>
    public static VehicleJobData? StoredJob(string subID) => XMLSerializer.Deserialize<VehicleJobData>("vjd_" + subID);

    /// <summary>
    /// The core record lists the names of the separate vehicle and job records, such as vjd_
    /// followed by a copy ID.
    /// </summary>
    public static GameData StoredCore() => XMLSerializer.Deserialize<GameData>(GameSave._SavePath)!;

    /// <summary>The analytics events of every run so far, in order.</summary>
    public List<(string Event, Dictionary<string, string?> Params)> AnalyticsEvents() => AnalyticsLog.Read(DataDir);

    public List<string> EventNames() => AnalyticsEvents().Select(e => e.Event).ToList();

    public void Dispose()
    {
        // The host goes first, since a file it still held open could block the delete.
        Stop();
        try
        {
            // A folder that cannot be removed is left behind, so that cleaning up does not fail a
            // test that passed.
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
