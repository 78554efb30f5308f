using Pelmora.Engine.Hosting;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Features.DailyAds;
using Pelmora.Game.Features.EventMission;
using Pelmora.Game.Tests.Economy;
using Pelmora.Game.Tests.Monetization;
using Pelmora.Game.Tests.Services.Local;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Tests.Timed;

/// <summary>
/// The economy fixture's game with what the timed features need: five goods with a mission value (cow 3, corn 1,
/// egg 2, wheat 4 from buildings unlocked at levels 1 to 3, milk 5 made from level 1), levels up to 5, a storage
/// of <c>storage</c> units that never grows, and a daily ladder of three videos (150 coins, 3 keys, 5 diamonds).
/// The game clock stands still unless a test moves it; a fake ad plays for 1 s.
/// </summary>
internal sealed class TimedFixture : IDisposable
{
    /// <summary>A Monday, 10:30.</summary>
    public static readonly DateTime Day1 = new(2026, 1, 5, 10, 30, 0, DateTimeKind.Local);

    public const string Hud = "UIRoot/Views/MainView/";
    public const string MissionPopup = "UIRoot/Popups/" + PopupContentTemplates.EventMission + "/Window/";
    public const string MissionBody = MissionPopup + "Body/Content/";
    public const string AdsPopup = "UIRoot/Popups/" + PopupContentTemplates.DailyAdsMission + "/Window/";
    public const string AdsBody = AdsPopup + "Body/Content/";

    public TimedFixture(int storage = 1000)
    {
        Economy = new EconomyFixture(
            levels: EconomyFixture.Levels((1, 0), (2, 100), (3, 250), (4, 500), (5, 800)),
            unlocks: """
                { "levelUnlocks": [
                  { "lv": 1, "drivers": 1, "currencies": [ { "type": "Coin", "amount": 100 } ],
                    "buildings": [ { "building": "CattleShed", "map": "TX", "lv": 1 } ], "manufactures": [ "Milk" ] },
                  { "lv": 2, "buildings": [ { "building": "CornFarm", "map": "TX", "lv": 1 } ] },
                  { "lv": 3, "buildings": [ { "building": "ChickenCoop", "map": "TX", "lv": 1 }, { "building": "WheatFarm", "map": "TX", "lv": 1 } ] },
                  { "lv": 4 }, { "lv": 5 }
                ] }
                """);
        foreach ((string building, string function) in new[] { ("CornFarm", "RawResource_Plant"), ("ChickenCoop", "RawResource_Animal"), ("WheatFarm", "RawResource_Plant") })
        {
            Write($"profiles/buildings/{building}.json", $$"""{ "type": "{{building}}", "functionType": "{{function}}", "map": "TX" }""");
        }
        Write("profiles/products/Cow.json", """{ "type": "Cow", "goodsType": "Animal", "map": "TX", "collectionSource": "CattleShed", "storageRatio": 1, "missionValue": 3, "icon": "icon_Cow" }""");
        Write("profiles/products/Corn.json", """{ "type": "Corn", "goodsType": "Crop", "map": "TX", "collectionSource": "CornFarm", "storageRatio": 1, "missionValue": 1, "icon": "icon_Corn" }""");
        Write("profiles/products/Egg.json", """{ "type": "Egg", "goodsType": "Animal", "map": "TX", "collectionSource": "ChickenCoop", "storageRatio": 1, "missionValue": 2, "icon": "icon_Egg" }""");
        Write("profiles/products/Wheat.json", """{ "type": "Wheat", "goodsType": "Crop", "map": "TX", "collectionSource": "WheatFarm", "storageRatio": 1, "missionValue": 4, "icon": "icon_Wheat" }""");
        Write("profiles/products/Milk.json", """{ "type": "Milk", "goodsType": "Product", "map": "TX", "collectionSource": "Creamery", "canManufacture": true, "storageRatio": 1, "missionValue": 5, "icon": "icon_Milk" }""");
        Write("profiles/storageLevels.json", $$"""{ "levels": [ { "lv": 1, "capacity": {{storage}}, "canUpgrade": false } ] }""");
        // The shipped languages, so the popups read as a player sees them (English by default).
        foreach (string file in Directory.GetFiles(Path.Combine(ShippedTables.ResourcesDir, "localization"), "*.json"))
        {
            Write("localization/" + Path.GetFileName(file), File.ReadAllText(file));
        }
        Write("profiles/dailyAds.json", """
            { "rewards": [
              { "adStep": 2, "currency": { "type": "Key", "amount": 3 } },
              { "adStep": 1, "currency": { "type": "Coin", "amount": 150 } },
              { "adStep": 3, "currency": { "type": "Diamond", "amount": 5 } } ] }
            """);
    }

    public EconomyFixture Economy { get; }

    public HeadlessHost Host => Economy.Host ?? throw new InvalidOperationException("Not started");

    public GameController Game => Economy.Game;

    public DateTime Now => Host.Clock.Now;

    public static EventMissionsController Missions => EventMissionsController.Instance!;

    public static DailyAdsController Ads => DailyAdsController.Instance!;

    public static CustomSaveData MissionRow => Missions.getMainSave()!;

    public static CustomSaveData AdsRow => Ads.getMainSave()!;

    public FakeAdSdk AdSdk => FakeAdSdk.Current!;

    public void Write(string path, string json) => Economy.WriteResource(path, json);

    /// <summary>Starts at <paramref name="at"/> (Day1 by default) with the clock held still.</summary>
    public GameController Start(DateTime? at = null, Action<GameSceneContents>? configure = null, Action? beforeLoad = null)
    {
        GameController game = Economy.Start(configure, beforeLoad: () =>
        {
            Economy.Host!.Clock.Set(at ?? Day1);
            beforeLoad?.Invoke();
        });
        Host.ClockFollowsFrames = false;
        return game;
    }

    public GameController Restart(DateTime at, Action<GameSceneContents>? configure = null)
    {
        Economy.Stop();
        return Start(at, configure);
    }

    public void SetClock(DateTime at) => Host.Clock.Set(at);

    /// <summary>Raises the player to level 3 (the event mission's level) and closes the level-up popups it brings.</summary>
    public void ReachLevel3()
    {
        Game.addExp(250 - GameSave.CurrentGameData.exp, false);
        Host.Step(2);
        CloseLevelUps();
    }

    /// <summary>Confirms the level-up popups one after another, as a player does.</summary>
    public void CloseLevelUps()
    {
        for (int i = 0; i < 10; i++)
        {
            Host.StepSeconds(0.6);
            UIPopup? popup = UIRoot.Main.Popups.Children.OfType<UIPopup>().FirstOrDefault(p => p.IsVisible && p.TemplateName == PopupTemplates.LevelUp);
            if (popup == null)
            {
                break;
            }
            Assert.True(Host.Tap(popup.Buttons[0].Path));
        }
        Host.StepSeconds(0.6);
    }

    /// <summary>Puts every requested product in stock (none when the mission is claimed).</summary>
    public static void StockMission()
    {
        foreach (ProductAmount p in Missions.getMissionProducts() ?? new List<ProductAmount>())
        {
            int missing = p.amount - ProductsController.Instance!.getProductsOwned(p.product);
            if (missing > 0)
            {
                Assert.True(ProductsController.Instance.addProductsOwned(p.product, missing));
            }
        }
    }

    /// <summary>Steps frames until a fake ad (1 s of real time) has ended.</summary>
    public void WaitForAd() => Host.StepSeconds(1.5);

    public List<(string Event, Dictionary<string, string?> Params)> Events(string name) =>
        Economy.AnalyticsEvents().Where(e => e.Event == name).ToList();

    public static string Describe(IEnumerable<ProductAmount>? products) => products == null ? "none" : string.Join(", ", products.Select(p => p.ToString()));

    public void Dispose() => Economy.Dispose();
}
