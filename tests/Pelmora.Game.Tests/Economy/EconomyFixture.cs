using System.Text.Json;
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Scene;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy;
using Pelmora.Game.Features.Tutorial;
using Pelmora.Game.Tests.Monetization;

namespace Pelmora.Game.Tests.Economy;

/// <summary>
/// A game on the headless host with a temp data folder and small fixture profiles. The data folder survives
/// <see cref="Restart"/>, so a second start reads what the first one saved.
/// </summary>
internal sealed class EconomyFixture : IDisposable
{
    public const string ProductId = "com.test.pelmora.diamonds_100";

    private readonly string root;

    public EconomyFixture(string? levels = null, string? unlocks = null)
    {
        root = Path.Combine(Path.GetTempPath(), "pelmora-economy-" + Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(root, "data");
        ResourcesDir = Path.Combine(root, "resources");
        WriteResource("profiles/playerLevels.json", levels ?? Levels((1, 0), (2, 100), (3, 250)));
        WriteResource("profiles/levelUnlocks.json", unlocks ?? """
            { "levelUnlocks": [
              { "lv": 1, "drivers": 1, "currencies": [ { "type": "Coin", "amount": 100 }, { "type": "Key", "amount": 2 } ],
                "buildings": [ { "building": "CattleShed", "map": "TX", "lv": 1 } ], "manufactures": [ "Milk" ] },
              { "lv": 2, "currencies": [ { "type": "Diamond", "amount": 5 } ] },
              { "lv": 3, "drivers": 2, "map": "KS" }
            ] }
            """);
        // The building that the level-1 unlock names (unlocked from the start, so it needs no mission chain).
        WriteResource("profiles/buildings/CattleShed.json", """{ "type": "CattleShed", "functionType": "RawResource_Animal", "map": "TX", "isDefault": true }""");
        WriteResource("profiles/products/Cow.json", """{ "type": "Cow", "goodsType": "Animal", "map": "TX", "collectionSource": "CattleShed", "storageRatio": 2 }""");
        WriteResource("profiles/products/TaxTX.json", """{ "type": "TaxTX", "goodsType": "Currency", "map": "TX", "collectionSource": "TaxOffice", "storageRatio": 0 }""");
        foreach ((string frag, string rank) in new[] { ("f_vehicle_up_n", "N"), ("f_vehicle_up_r", "R"), ("f_vehicle_up_sr", "SR") })
        {
            WriteResource($"fragmentProfiles/{frag}.json", $$"""{ "ID": "{{frag}}", "rank": "{{rank}}" }""");
        }
        WriteResource("profiles/storageLevels.json", """{ "levels": [ { "lv": 1, "capacity": 100, "canUpgrade": false } ] }""");
        WriteResource("profiles/taxCollection.json", """{ "taxProfiles": [] }""");
        WriteResource(FakeAdSdk.ConfigPath, FakeAdSdk.ConfigJson);
        WriteResource("platform/platforms.json", $$"""
            { "currentBundleID": "test", "platformInfo": [ { "bundleID": "test", "version": "1.0.0",
              "inAppPurchaseInfo": [ { "productIdentifier": "{{ProductId}}", "purchasedPointType": "PCoin", "amount": 100 } ] } ] }
            """);
    }

    public string DataDir { get; }

    /// <summary>False (the default) puts a <see cref="FakeAdSdk"/> under the ad network; true keeps the game's simulated network.</summary>
    public bool RealAdNetwork { get; set; }

    /// <summary>Starts past the tutorial (true by default), so the game is kept across starts.</summary>
    public bool SkipTutorial { get; set; } = true;

    public string ResourcesDir { get; }

    /// <summary>The local time the next start begins at (null: the host's default).</summary>
    public DateTime? StartTime { get; set; }

    public HeadlessHost? Host { get; private set; }

    public GameSceneContents? Scene { get; private set; }

    /// <summary>The log of the current run, from the engine's start on.</summary>
    public LogCapture Logs { get; private set; } = null!;

    public GameController Game => GameController.Instance ?? throw new InvalidOperationException("No game controller");

    public static string Levels(params (int Lv, int Exp)[] rows) =>
        JsonSerializer.Serialize(new { playerLevels = rows.Select(r => new { lv = r.Lv, expNeeded = r.Exp }) });

    public void WriteResource(string path, string json)
    {
        string file = Path.Combine(ResourcesDir, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    /// <summary>Starts the engine and loads the game scene; <paramref name="configure"/> sets scene fields before the controllers wake.</summary>
    public GameController Start(Action<GameSceneContents>? configure = null, Action? beforeLoad = null)
    {
        Host = new HeadlessHost(DataDir, StartTime, resourcesDir: ResourcesDir);
        Logs = Log.Capture();
        if (SkipTutorial)
        {
            App.SetSetting(TutorialController.SkipTutorialSetting, "true");
        }
        if (!RealAdNetwork)
        {
            FakeAdSdk.Install();
        }
        beforeLoad?.Invoke();
        SceneManager.Register(GameInfo.GameSceneIndex, GameScenes.GameSceneName, () =>
        {
            Scene = GameScene.BuildScene();
            configure?.Invoke(Scene);
        });
        Host.LoadScene(GameInfo.GameSceneIndex);
        Host.Step();
        return Game;
    }

    /// <summary>Quits the running game and starts it again on the same data folder.</summary>
    public GameController Restart(Action<GameSceneContents>? configure = null, Action? beforeLoad = null)
    {
        Stop();
        return Start(configure, beforeLoad);
    }

    /// <summary>
    /// Steps frames until the condition holds, also waiting in real time: work of other threads (cloud replies, the
    /// boot's dependency check) arrives in real time, not in frames. False after <paramref name="seconds"/>.
    /// </summary>
    public static bool StepUntilReal(HeadlessHost host, Func<bool> condition, double seconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds || host.HasQuit)
            {
                return false;
            }
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    public void Stop()
    {
        Host?.Dispose();
        Host = null;
        Logs?.Dispose();
        Scene = null;
    }

    /// <summary>The core record as stored now.</summary>
    public static GameData StoredCore() => XMLSerializer.Deserialize<GameData>(GameSave._SavePath) ?? throw new InvalidOperationException("No stored core record");

    /// <summary>The analytics events of every run so far, in order.</summary>
    public List<(string Event, Dictionary<string, string?> Params)> AnalyticsEvents() => AnalyticsLog.Read(DataDir);

    public List<string> EventNames() => AnalyticsEvents().Select(e => e.Event).ToList();

    public void Dispose()
    {
        Stop();
        try
        {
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
