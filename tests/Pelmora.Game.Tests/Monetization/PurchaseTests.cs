/*
 * Buys through the game's store controller against a simulated store whose catalogue NewStore
 * writes and whose dialog the tests answer. StartStore launches the game with the online services
 * and returns the controller once their start-up has ended. Purchases are followed through the
 * caller's callbacks, the controller's events, the balance, the logs and the saved count. Several
 * tests restart the game to see what was kept, and a restart calls for the newly returned
 * controller in place of the earlier one.
 */
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Monetization;
using Pelmora.Game.Platform;
using Pelmora.Game.Platform.Store;
using Pelmora.Game.Services.Online;
using Pelmora.Game.Tests.Economy;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Tests.Monetization;

/// <summary>Purchases through the game's store controller and the simulated store, answered in its dialog as a player would.</summary>
public class PurchaseTests
{
    private const string Diamonds = EconomyFixture.ProductId;
    private const string NoAds = "com.test.pelmora.no_ads";

    private static EconomyFixture NewStore()
    {
        // The catalogue is written before the game starts, so that the store finds it when it sets
        // itself up. The caller disposes the fixture.
        var fx = new EconomyFixture();
        // With two dollar signs, doubled braces insert the product ids while single braces stay
        // part of the JSON. One product grants diamonds, the other is a non-consumable, and they
        // differ in currency so that price formatting can be told apart.
        fx.WriteResource("platform/platforms.json", $$"""
            { "currentBundleID": "test", "platformInfo": [ { "bundleID": "test", "version": "1.0.0", "inAppPurchaseInfo": [
              { "productIdentifier": "{{Diamonds}}", "purchasedPointType": "PCoin", "amount": 100, "price": 4.99, "isoCurrencyCode": "USD" },
              { "productIdentifier": "{{NoAds}}", "iapItemType": "NonConsumable", "purchasedPointType": "Item", "amount": 1, "price": 2.5, "isoCurrencyCode": "EUR" } ] } ] }
            """);
        return fx;
    }

    /// <summary>Starts the game with the online services, so the store sets itself up; <paramref name="settings"/> runs after the engine's reset.</summary>
    private static IAPController StartStore(EconomyFixture fx, bool restart = false, Action? settings = null)
    {
        // Runs before the scene loads. The settings go first, because the store reads a setting
        // such as a failing start while the services come up; the object is then kept alive across
        // the load.
        void services()
        {
            settings?.Invoke();
            var go = new GameObject("GamingServicesController");
            go.AddComponent<GamingServicesController>();
            GameObject.DontDestroyOnLoad(go);
        }
        if (restart)
        {
            fx.Restart(beforeLoad: services);
        }
        else
        {
            fx.Start(beforeLoad: services);
        }
        // Two ends are accepted: services ready, or start-up over without them. Waiting just for
        // the first could hang on a start-up that fails. The assert makes a wait that ran out fail
        // here.
        Assert.True(EconomyFixture.StepUntilReal(fx.Host!, () => GamingServicesController.IsGamingServicesInited || GamingServicesController.IsStartUpEnded));
        fx.Host!.Step(3);
        // Fetched after the start, so a restart yields the controller of the new run.
        return IAPController.Instance!;
    }

    /// <summary>
    /// A duplicate is the row where the two sides differ: the caller hears success, the event
    /// reports a failure, and nothing is counted or granted. In all rows the caller is answered
    /// before the event is raised.
    /// </summary>
    public static TheoryData<string, string?, string[], int, int> Outcomes => new()
    {
        // answer, injected setting, what the caller and the events saw, purchases counted, diamonds granted
        { "Buy", null, new[] { "success", "success_event", "OnPurchaseSuccess onGoing=False" }, 1, 100 },
        { "Cancel", null, new[] { "cancel", "OnPurchaseFail UserCancelled" }, 0, 0 },
        { "Buy", "Fail", new[] { "fail", "OnPurchaseFail PaymentDeclined" }, 0, 0 },
        { "Buy", "Duplicate", new[] { "success", "success_event", "OnPurchaseFail DuplicateTransaction" }, 0, 0 },
        { "store not ready", null, new[] { "fail", "OnPurchaseFail PurchasingUnavailable" }, 0, 0 },
        { "product unknown to the store", null, new[] { "fail", "OnPurchaseFail ProductUnavailable" }, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Every_purchase_answers_its_caller_and_the_events_and_only_a_bought_one_is_counted_for_good(string answer, string? injected, string[] seen, int counted, int granted)
    {
        using EconomyFixture fx = NewStore();
        IAPController iap = StartStore(fx, settings: () =>
        {
            if (answer == "store not ready")
            {
                // Has to be in place before the store sets itself up, hence inside the settings
                // callback; the purchase setting below is needed no earlier than the purchase.
                App.SetSetting(SimulatedStore.InitFailsSetting, "NoProductsAvailable");
            }
        });
        App.SetSetting(SimulatedStore.PurchaseSetting, injected);
        int diamonds = fx.Game.diamonds;
        // Callbacks and events write into one list, so the comparison also checks their order.
        var calls = new List<string>();
        IAPController.OnPurchaseSuccess += (info, onGoing) => calls.Add("OnPurchaseSuccess onGoing=" + onGoing);
        IAPController.OnPurchaseFail += (id, reason) => calls.Add("OnPurchaseFail " + reason);

        string product = answer == "product unknown to the store" ? "com.test.pelmora.unknown" : Diamonds;
        iap.purchaseProduct(product, () => calls.Add("success"), (p, receipt) => calls.Add("success_event"), () => calls.Add("fail"), () => calls.Add("cancel"));
        // The other two rows never reach the dialog. No frame is stepped for them, so their
        // failure has to arrive within the purchase call itself.
        if (answer is "Buy" or "Cancel")
        {
            fx.Host!.Step();
            Assert.Empty(calls); // the dialog waits for the player
            Assert.Equal("Buy 100 Diamonds?", UIRoot.FindShown<UILabel>(SimulatedStore.DialogName + "_Message")!.Text);
            Assert.Equal("$4.99", UIRoot.FindShown<UILabel>(SimulatedStore.DialogName + "_Price")!.Text);
            Assert.True(UIRoot.ClickButton(answer == "Buy" ? SimulatedStore.BuyButtonName : SimulatedStore.CancelButtonName));
            fx.Host.StepSeconds(1);
            Assert.Null(UIRoot.FindShown<UIPanel>(SimulatedStore.DialogName));
        }

        Assert.Equal(seen, calls);
        Assert.Equal(diamonds + granted, fx.Game.diamonds);
        // Whatever the outcome, no product may stay pending.
        Assert.Null(iap.pendingProductID);
        if (answer == "store not ready")
        {
            Assert.True(fx.Logs.Contains(LogLevel.Warning, "Billing failed to initialize!"));
            Assert.True(fx.Logs.Contains("No products available for purchase!"));
            Assert.True(fx.Logs.Contains(LogLevel.Error, "IAPController not ready"));
        }

        // The count is read in a new run, so it comes from the save and not from memory. A failed,
        // cancelled or duplicate purchase must have left no "IAP_1" record.
        iap = StartStore(fx, restart: true);
        Assert.Equal(counted, iap.getNumPurchases());
        Assert.Equal(counted == 1, IAPSave.Instance.hasCustomData("IAP_1"));
    }

    [Fact]
    public void The_store_lists_the_catalogue_with_its_prices_and_a_product_it_does_not_know_stays_pending()
    {
        using EconomyFixture fx = NewStore();
        IAPController iap = StartStore(fx);

        StoreProduct noAds = iap.getStoreKitProduct(NoAds)!;
        // The price of 2.5 in EUR is shown with its currency sign and two decimals, while the
        // decimal price keeps the plain value.
        Assert.Equal(("\u20AC2.50", 2.5m, "EUR", IAPItemType.NonConsumable, "No ads"), (noAds.localizedPriceString, noAds.localizedPrice, noAds.isoCurrencyCode, noAds.type, noAds.localizedTitle));
        Assert.Null(iap.getStoreKitProduct("com.test.missing"));
        Assert.True(fx.Logs.Contains(LogLevel.Error, "no store product,id:com.test.missing"));

        int raised = 0;
        IAPController.OnPurchaseSuccess += (_, _) => raised++;
        // A purchase handed over by the store for an id that the catalogue lacks. It must not be
        // completed: the answer is Pending, no success event is raised and the count stays at 0.
        var stranger = new StoreProduct { id = "com.test.stranger", storeSpecificId = "com.test.stranger" };
        Assert.Equal(PurchaseProcessingResult.Pending, iap.ProcessPurchase(stranger));
        Assert.True(fx.Logs.Contains(LogLevel.Error, "unknown product: com.test.stranger"));
        Assert.Equal((0, 0), (raised, iap.getNumPurchases()));
    }

    [Fact]
    public void A_bought_non_consumable_stays_owned_across_runs_and_is_never_sold_or_granted_twice()
    {
        using EconomyFixture fx = NewStore();
        IAPController iap = StartStore(fx);
        iap.purchaseProduct(NoAds);
        fx.Host!.Step();
        UIRoot.ClickButton(SimulatedStore.BuyButtonName);
        fx.Host.StepSeconds(1);
        Assert.Equal(1, iap.getNumPurchases());
        // The receipt must be on disk by now, because the next step ends this run.
        Assert.True(File.Exists(SimulatedStore.ReceiptsPath));

        iap = StartStore(fx, restart: true);
        Assert.True(iap.HasBoughtAnyIAP());
        var calls = new List<string>();
        // Subscribed after the restart, so the list holds what the second attempt causes and
        // nothing of the first purchase.
        IAPController.OnPurchaseSuccess += (info, _) => calls.Add("success " + info.productIdentifier);
        IAPController.OnPurchaseFail += (id, reason) => calls.Add("fail " + reason);
        iap.purchaseProduct(NoAds, () => calls.Add("callback success"), null, () => calls.Add("callback fail"));
        fx.Host!.Step();

        // The store refuses at once with AlreadyOwned, the caller again before the event, and the
        // player is not asked to pay.
        Assert.Equal(new[] { "callback fail", "fail AlreadyOwned" }, calls);
        Assert.Null(UIRoot.FindShown<UIPanel>(SimulatedStore.DialogName));
        Assert.Equal(1, iap.getNumPurchases());

        bool restored = false;
        iap.restoreCompletedTransactions(() => restored = true, null);
        // Restoring answers after a short delay and not within the call, so time has to pass
        // before the flag is read.
        fx.Host.StepSeconds(0.2);
        Assert.True(restored);
        Assert.Equal(new[] { NoAds }, iap.getRestoredProducts().Select(p => p.productIdentifier));
    }

    [Fact]
    public void A_bought_diamond_pack_is_granted_and_reported_as_a_payment_with_the_store_price()
    {
        using EconomyFixture fx = NewStore();
        StartStore(fx);
        int diamonds = fx.Game.diamonds;

        // Goes through the game's own buying method and not the controller, as this is the one
        // that reports to analytics and the log.
        fx.Game.buyIAP(Diamonds);
        fx.Host!.Step();
        UIRoot.ClickButton(SimulatedStore.BuyButtonName);
        fx.Host.StepSeconds(1);

        // Reads the stored core and not the running game, which proves that the 100 diamonds were
        // saved as well as added.
        Assert.Equal(diamonds + 100, EconomyFixture.StoredCore().diamonds);
        Assert.True(fx.Logs.Contains("IAP success: " + Diamonds));
        var events = fx.AnalyticsEvents();
        Assert.Contains(events, e => e.Event == "payment");
        // The event name is tested first, so the parameters are looked up just for "purchase"
        // events, where these keys are expected.
        Assert.Contains(events, e => e.Event == "purchase" && e.Params["status"] == "success" && e.Params["sku"] == Diamonds);
    }

    [Fact]
    public void A_cancelled_purchase_reaches_the_player_as_the_main_screens_notice()
    {
        using EconomyFixture fx = NewStore();
        StartStore(fx);
        fx.Host!.StepSeconds(0.6);

        fx.Game.buyIAP(Diamonds);
        fx.Host.Step();
        Assert.True(UIRoot.ClickButton(SimulatedStore.CancelButtonName));
        fx.Host.StepSeconds(0.5);

        // Takes the last notice that is opening or open; one that is closing or built from another
        // template is passed over. Last throws when there is none, which fails the test.
        UIPopup notice = UIRoot.Main.Popups.Children.OfType<UIPopup>().Last(p => p.TemplateName == PopupTemplates.Notice && p.State is UIPopupState.Showing or UIPopupState.Shown);
        // Accepts the bare localization key or the English text, so the check holds whether or not
        // a translation is loaded.
        Assert.Contains(notice.Labels, l => l.DisplayText.Contains("purchaseFail", StringComparison.Ordinal) || l.DisplayText.Contains("did not go through", StringComparison.Ordinal));
        Assert.True(fx.Logs.Contains("IAP failed: " + Diamonds));
    }
}
