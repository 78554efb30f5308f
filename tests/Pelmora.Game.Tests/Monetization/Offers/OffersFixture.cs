using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Monetization;
using Pelmora.Game.Monetization.Interstitial;
using Pelmora.Game.Monetization.Promotion;
using Pelmora.Game.Services.Online;
using Pelmora.Game.Tests.Economy;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Tests.Monetization.Offers;

/// <summary>
/// A game for the offers: Cow (two storage units each) in a storage of 100, sponsor rewards of 50 coins or 2 to 4
/// products, a small chain of offers on the store prefix (a start offer S whose unbought successor
/// is the end point E1, whose unbought successor is the end point E2; S bought leads to B, which needs level 2 and holds an R and an SR truck and coins), the
/// offers' products in the store catalogue and their pictures.
/// </summary>
internal sealed class OffersFixture : IDisposable
{
    public const string Prefix = "com.dorvik.google.pelmora.";
    public const string S = Prefix + "start";
    public const string E1 = Prefix + "end_one";
    public const string E2 = Prefix + "end_two";
    public const string B = Prefix + "bought";
    public const string Diamonds = Prefix + "diamonds_330";

    public OffersFixture(string? sponsorRewards = null)
    {
        Economy.WriteResource("profiles/interstitialRewards.json", sponsorRewards ?? """
            { "rewards": [ { "currency": { "type": "Coin", "amount": 50 } } ] }
            """);
        Economy.WriteResource("profiles/promotionalIAPs.json", $$"""
            { "promotionalIAPs": [
              { "productID_android": "{{S}}", "productID_shadow_android": "{{Diamonds}}", "currencies": [ { "type": "Diamond", "amount": 150 }, { "type": "Coin", "amount": 500 } ],
                "frags": [ { "ID": "f_vehicle_up_n", "amount": 10 } ], "time_mins_expiry": 1440, "requestPlayerLv": 1,
                "boughtUnlockIDSuffixes": [ "bought" ], "unboughtUnlockIDSuffixes": [ "end_one", "missing" ], "startPoint": true, "offPercentage": 70 },
              { "productID_android": "{{E1}}", "productID_shadow_android": "{{Diamonds}}", "currencies": [ { "type": "Diamond", "amount": 100 } ],
                "time_mins_expiry": 1440, "requestPlayerLv": 1, "unboughtUnlockIDSuffixes": [ "end_two" ], "endPoint": true, "offPercentage": 50 },
              { "productID_android": "{{E2}}", "productID_shadow_android": "{{Diamonds}}", "frags": [ { "ID": "f_vehicle_up_r", "amount": 5 } ],
                "time_mins_expiry": 1440, "requestPlayerLv": 1, "endPoint": true, "offPercentage": 40 },
              { "productID_android": "{{B}}", "productID_shadow_android": "{{Diamonds}}", "vehicleIDs": [ "truck_r", "truck_sr" ], "currencies": [ { "type": "Coin", "amount": 900 } ],
                "time_mins_expiry": 600, "requestPlayerLv": 2, "offPercentage": 30 }
            ] }
            """);
        Economy.WriteResource("profiles/promotionUI.json", $$"""
            { "promotions": [ { "productID": "{{S}}", "spr_thumbnailIcon": "spr_vehicleBox_r", "spr_banner": "spr_diamonds" },
                              { "productID": "{{E1}}", "spr_thumbnailIcon": "spr_vehicleBox_sr", "spr_banner": "spr_diamonds" },
                              { "productID": "{{E2}}", "spr_thumbnailIcon": "spr_vehicleBox_n", "spr_banner": "spr_frag_r" } ] }
            """);
        Economy.WriteResource("platform/platforms.json", PlatformJson("1.0.0"));
        Economy.WriteResource("profiles/vehicles/truck_r.json", """{ "ID": "truck_r", "type": "Farm_Animal", "rank": "R", "baseBuilding": "Warehouse", "icon": "icon_v_farm_ani_r" }""");
        Economy.WriteResource("profiles/vehicles/truck_sr.json", """{ "ID": "truck_sr", "type": "Farm_Animal", "rank": "SR", "baseBuilding": "Warehouse", "icon": "icon_v_farm_ani_sr" }""");
        Economy.WriteResource("profiles/vehicleLevels/R_1.json", """{ "rank": "R", "lv": 1, "capacity": 20, "speedUp": 0.25, "canUpgrade": false }""");
        Economy.WriteResource("profiles/vehicleLevels/SR_1.json", """{ "rank": "SR", "lv": 1, "capacity": 30, "speedUp": 0.5, "canUpgrade": false }""");
        // The English texts only, so the screens read the same in every culture.
        Economy.WriteResource("localization/locales.json", """{ "locales": [ { "code": "en", "name": "English" } ] }""");
        Economy.WriteResource("localization/en.json", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", "localization", "en.json")));
    }

    public EconomyFixture Economy { get; } = new();

    public Engine.Hosting.HeadlessHost Host => Economy.Host!;

    public LogCapture Logs => Economy.Logs;

    public InterstitialController Sponsor => InterstitialController.Instance!;

    public PromotionalIAPController Offers => PromotionalIAPController.Instance!;

    public PromotionUIController Row => PromotionUIController.Instance!;

    public static string PlatformJson(string version) => $$"""
        { "currentBundleID": "test", "platformInfo": [ { "bundleID": "test", "version": "{{version}}", "inAppPurchaseInfo": [
          { "productIdentifier": "{{Diamonds}}", "purchasedPointType": "PCoin", "amount": 330, "price": 4.99, "isoCurrencyCode": "USD" },
          { "productIdentifier": "{{S}}", "purchasedPointType": "Package", "price": 1.49, "isoCurrencyCode": "USD" },
          { "productIdentifier": "{{E1}}", "purchasedPointType": "Package", "price": 2.99, "isoCurrencyCode": "USD" },
          { "productIdentifier": "{{E2}}", "purchasedPointType": "Package", "price": 2.99, "isoCurrencyCode": "USD" },
          { "productIdentifier": "{{B}}", "purchasedPointType": "Package", "price": 3.99, "isoCurrencyCode": "USD" } ] } ] }
        """;

    /// <summary>A daily-rewards calendar of one day, so the daily rewards' popup has its turn at the first city view.</summary>
    public void WithDailyRewards() => Economy.WriteResource("profiles/dailyRewards.json", """
        { "loop": true, "dailyRewards": [ { "currencies": [ { "type": "Coin", "amount": 300 } ] } ] }
        """);

    /// <summary>
    /// Starts the game; <paramref name="withStore"/> also starts the online services so the simulated store sets itself
    /// up. Unless <paramref name="autoOpen"/>, the offer popup that opened by itself is closed and every offer counts as
    /// shown, so no popup opens by itself during the test.
    /// </summary>
    public void Start(bool withStore = false, bool restart = false, Action? beforeLoad = null, bool autoOpen = false)
    {
        void before()
        {
            beforeLoad?.Invoke();
            if (withStore)
            {
                var go = new GameObject("GamingServicesController");
                go.AddComponent<GamingServicesController>();
                GameObject.DontDestroyOnLoad(go);
            }
        }
        if (restart)
        {
            // The next run goes on from the local time this one reached.
            Economy.StartTime = Host.Clock.Now;
            Economy.Restart(beforeLoad: before);
        }
        else
        {
            Economy.Start(beforeLoad: before);
        }
        if (withStore)
        {
            Assert.True(EconomyFixture.StepUntilReal(Host, () => IAPController.Instance is { b_inited: true }));
        }
        Host.Step(3);
        if (!autoOpen)
        {
            if (Shown(PopupContentTemplates.Promotion) is { } offer)
            {
                offer.Buttons[1].Click();
                Host.StepSeconds(0.5);
            }
            Row.list_showedIAP.AddRange(Offers.getAllPromoIAPs());
        }
    }

    /// <summary>Remote settings as a fetch would bring them (written to the data folder, then fetched).</summary>
    public void Remote(string json)
    {
        File.WriteAllText(Path.Combine(Economy.DataDir, RemoteSettingsService.DefaultFileName), json);
        RemoteSettingsService.FetchConfigs(new RemoteConfigController.UserAttributes(), new RemoteConfigController.AppAttributes());
        Host.Step();
    }

    /// <summary>Leaves the city screen for a page and comes back, as a player closing a page does.</summary>
    public void BackToCity()
    {
        UIController.Instance!.toMapPage();
        Host.Step(2);
        UIController.Instance.sendEvent("event_clickedMapClose");
        // The page's hide animation ends: nothing of it covers the city any more.
        Host.StepSeconds(0.5);
        Assert.Equal(SceneState.Game, UIController.Instance.currentState);
    }

    public static UIPopup? Shown(string template) =>
        UIRoot.Main.Popups.Children.OfType<UIPopup>().LastOrDefault(p => p.TemplateName == template && p.State is UIPopupState.Showing or UIPopupState.Shown);

    public void Dispose() => Economy.Dispose();
}
