/*
 * Exercises driver offers from listing to hiring and expiry. A purchase without an ad settles
 * inside purchaseDriver, while an ad offer settles later, when the fake ad ends during
 * StepSeconds. Tests therefore check the state both before and after that step. Expiry is noticed
 * by a check that runs as frames advance, so moving the clock alone changes nothing until the host
 * steps. Prices, stock, saved purchase records, counters and analytics are compared to show that a
 * hire takes effect as a whole or not at all.
 */
using Pelmora.Engine.Application;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Drivers;
using Pelmora.Game.Monetization;
using Pelmora.Game.Monetization.Ads;
using static Pelmora.Game.Tests.Economy.Fleet.VehicleFixture;

using Pelmora.Game.Tests.Monetization;

namespace Pelmora.Game.Tests.Economy.Fleet;

public class DriverTests
{
    /// <summary>
    /// Starts a fixture whose ad results are appended to the caller's list. The callback is set
    /// during configuration, so it is in place before a purchase can be made; the caller owns the
    /// fixture and disposes it.
    /// </summary>
    private static VehicleFixture StartWithReports(List<(string, AdResult)> reports)
    {
        var fx = new VehicleFixture();
        fx.Start(configure: scene => scene.Get<DriversController>().reportAdsClose = (reason, result) => reports.Add((reason, result)));
        return fx;
    }

    [Fact]
    public void Offers_get_a_saved_state_and_sort_ad_offers_first_then_progress_then_diamond()
    {
        using var fx = new VehicleFixture();
        fx.Start();

        Assert.Equal(new[] { "d_ad", "d_prog", "d_prog2", "d_dia" }, Drivers.getAllProfilesSorted().Select(p => p.ID));
        // Each of the four offers has a record straight after the start, although nothing has been
        // bought; d_ad is stored as not activated.
        Assert.Equal(4, StoredCore().driverPurchaseData.Count);
        Assert.False(XMLSerializer.Deserialize<DriverPurchaseData>("d_ad")!.activated);
        Assert.Equal(2, Drivers.getOwnedDrivers());
        Assert.Equal(2, Drivers.getAvailableDrivers());
    }

    [Fact]
    public void A_timed_driver_leaves_at_the_first_check_after_its_hours_and_a_busy_vehicle_keeps_working()
    {
        var reports = new List<(string, AdResult)>();
        using VehicleFixture fx = StartWithReports(reports);
        fx.Game.debug_setBalance(CurrencyType.Coin, 500);
        // Frames no longer move the clock. That keeps the purchase time exact while the ad plays,
        // so the expiry can be compared for equality and the last second can be tested.
        fx.Host!.ClockFollowsFrames = false;
        DateTime boughtAt = fx.Now;

        // True means that the ad was started. The driver is not hired yet, as the next line shows;
        // that happens when the ad succeeds.
        Assert.True(Drivers.purchaseDriver("d_ad", 0));
        Assert.False(Drivers.isDriverActivated("d_ad"));
        fx.Host.StepSeconds(1.5);

        DriverPurchaseData state = Drivers.getPurchaseData("d_ad");
        Assert.True(state.activated);
        Assert.Equal(boughtAt.AddHours(24), state.expiry);
        // This offer costs 50 coins on top of its ad, and they are taken once the ad has
        // succeeded.
        Assert.Equal(450, fx.Game.coins);
        Assert.Equal(3, Drivers.getOwnedDrivers());
        Assert.Equal(1, Drivers.getADDrivers());
        Assert.Equal(1, GameSave.CurrentCountData.ad_drivers);
        Assert.Equal(new[] { (GameController.AdReason_Driver, AdResult.Success) }, reports);
        List<string> events = fx.EventNames();
        // Skips what the start had sent and then checks the three events as an unbroken sequence,
        // so their order matters.
        Assert.Equal(new[] { "purchase_driver", "purchase_driver_by_ads", "total_driver_by_ads" },
            events.SkipWhile(e => e != "purchase_driver").Take(3));
        Assert.Contains(fx.AnalyticsEvents(), e => e.Event == "purchase_driver" && e.Params["d_ad"] == "ad_24h");

        // All three drivers at work.
        Assert.True(Vehicles.collectResources(FirstCopy("truck"), BuildingType.CattleShed));
        Assert.True(Vehicles.collectResources(FirstCopy("farmer"), BuildingType.WheatFarm));
        Draws.gainVehicle("farmer", VehicleDrawSource.Code);
        fx.Host.AdvanceClock(TimeSpan.FromMinutes(3));
        Assert.True(Vehicles.collectResources(Vehicles.getVehicleData("farmer").subVehicleDatas[1].subID, BuildingType.WheatFarm));

        // Moves the clock to one second before the expiry. The step then runs a check at 23:59:59
        // after the purchase, and the driver must still be there.
        fx.Host.AdvanceClock(boughtAt.AddHours(24).AddSeconds(-1) - fx.Now);
        fx.Host.StepSeconds(1);
        Assert.True(Drivers.isDriverActivated("d_ad"));

        // The clock now stands at exactly 24 hours. The limit is inclusive: a driver whose expiry
        // equals the current time leaves at this check.
        fx.Host.AdvanceClock(TimeSpan.FromSeconds(1));
        fx.Host.StepSeconds(1);

        Assert.False(Drivers.isDriverActivated("d_ad"));
        // The stored expiry goes back to default, the same value that a driver without a time
        // limit has.
        Assert.Equal(default, XMLSerializer.Deserialize<DriverPurchaseData>("d_ad")!.expiry);
        Assert.Contains("Driver Expiry - d_ad", fx.Logs.Infos);
        Assert.Equal(2, Drivers.getOwnedDrivers());
        // Two owned drivers less three working vehicles gives -1. The number is not held at zero,
        // so callers must expect a negative value while vehicles outlast a departed driver.
        Assert.Equal(-1, Drivers.getAvailableDrivers());
        // Jobs whose time is long over still count as working until they are claimed, which is why
        // the truck can still be claimed below.
        Assert.Equal(3, Vehicles.getNumWorkingSubVehicles());
        Assert.True(Vehicles.canClaimResources(FirstCopy("truck")));
    }

    [Fact]
    public void A_failed_ad_costs_nothing_and_hires_nobody()
    {
        var reports = new List<(string, AdResult)>();
        using VehicleFixture fx = StartWithReports(reports);
        fx.Game.debug_setBalance(CurrencyType.Coin, 500);
        // Set before the purchase, so that the ad started by it ends in failure.
        FakeAdSdk.Current!.Outcome = FakeAdOutcome.Fail;

        // Still true, since the return value speaks for the start of the ad and not for its
        // outcome.
        Assert.True(Drivers.purchaseDriver("d_ad", 0));
        fx.Host!.StepSeconds(1.5);

        Assert.False(Drivers.isDriverActivated("d_ad"));
        Assert.Equal(500, fx.Game.coins);
        Assert.Equal(new[] { (GameController.AdReason_Driver, AdResult.Fail) }, reports);
        Assert.Contains("Ad Failed", fx.Logs.Errors);
        Assert.Equal(0, GameSave.CurrentCountData.ad_drivers);
        Assert.DoesNotContain("purchase_driver", fx.EventNames());
    }

    [Fact]
    public void An_offer_priced_in_an_ad_is_hired_after_the_ad_even_before_the_next_ad_is_ready()
    {
        var reports = new List<(string, AdResult)>();
        using var fx = new VehicleFixture();
        // Written before the start so that the game loads this offer in place of the fixture's
        // own. Its price is the ad itself, with no coins or goods.
        fx.Write("profiles/driverPurchases.json", """
            { "driverPurchases": [ { "ID": "d_watch", "unlockType": "Ad",
              "options": [ { "optionID": "watch_2h", "lv": 1, "price_currency": { "type": "AD", "amount": 1 }, "time_hrs": 2 } ] } ] }
            """);
        fx.Start(configure: scene => scene.Get<DriversController>().reportAdsClose = (reason, result) => reports.Add((reason, result)));
        DateTime boughtAt = fx.Now;

        Assert.True(Drivers.purchaseDriver("d_watch", 0));
        // The ad on screen was the one loaded; the next has not arrived when it ends.
        FakeAdSdk.Current!.RewardedAvailable = false;
        fx.Host!.StepSeconds(1.5);

        Assert.True(Drivers.isDriverActivated("d_watch"));
        Assert.Equal(3, Drivers.getOwnedDrivers());
        Assert.Equal(1, GameSave.CurrentCountData.ad_drivers);
        Assert.Equal(new[] { (GameController.AdReason_Driver, AdResult.Success) }, reports);
        // The clock was not detached from the frames here, so the hire may come slightly after
        // boughtAt; the test asks for at least two hours instead of an exact time.
        Assert.True(XMLSerializer.Deserialize<DriverPurchaseData>("d_watch")!.expiry >= boughtAt.AddHours(2));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_ad_offer_with_a_coin_and_goods_price_takes_both_only_after_its_ad_and_reports_success_once(bool hired)
    {
        using var fx = new VehicleFixture();
        fx.Write("profiles/driverPurchases.json", """
            { "driverPurchases": [ { "ID": "d_mixed", "unlockType": "Ad",
              "options": [ { "optionID": "mixed_5h", "lv": 1, "price_currency": { "type": "Coin", "amount": 40 },
                             "price_product": { "product": "Cow", "amount": 3 }, "time_hrs": 5 } ] } ] }
            """);
        fx.Start();
        fx.Game.debug_setBalance(CurrencyType.Coin, 100);
        var products = Pelmora.Game.Economy.Products.ProductsController.Instance!;
        // Adds the difference to five, which may be negative, so the test begins with five cows
        // whatever the start granted.
        products.addProductsOwned(ProductType.Cow, 5 - products.getProductsOwned(ProductType.Cow));
        FakeAdSdk.Current!.Outcome = hired ? FakeAdOutcome.Complete : FakeAdOutcome.Fail;
        int succeeded = 0;

        // The callback counts its calls. The final check wants exactly one after a success and
        // none after a failed ad, so a double report would show up.
        Assert.True(Drivers.purchaseDriver("d_mixed", 0, () => succeeded++));
        // While the ad plays nothing is taken.
        Assert.Equal(100, fx.Game.coins);
        Assert.Equal(5, products.getProductsOwned(ProductType.Cow));
        fx.Host!.StepSeconds(1.5);

        Assert.Equal(hired, Drivers.isDriverActivated("d_mixed"));
        // A hire takes 40 of 100 coins and 3 of 5 cows, leaving 60 and 2; a failed ad leaves both
        // as they were.
        Assert.Equal(hired ? 60 : 100, fx.Game.coins);
        Assert.Equal(hired ? 2 : 5, products.getProductsOwned(ProductType.Cow));
        Assert.Equal(hired ? 1 : 0, succeeded);
    }

    [Fact]
    public void A_driver_bought_with_coins_and_goods_stays_for_good()
    {
        using var fx = new VehicleFixture();
        fx.Start();
        fx.Game.debug_setBalance(CurrencyType.Coin, 150);
        int storage = GameSave.CurrentGameData.storage;

        Assert.True(Drivers.purchaseDriver("d_prog", 0));

        Assert.True(Drivers.isDriverActivated("d_prog"));
        // No ad is involved, so the price of 100 coins is gone as soon as the call returns,
        // without a step of the host.
        Assert.Equal(50, fx.Game.coins);
        Assert.Equal(4, Products.getProductsOwned(ProductType.Cow));
        // Paying with goods also frees their space: the occupied count drops by 4 units together
        // with the stock.
        Assert.Equal(storage - 4, GameSave.CurrentGameData.storage);
        // A default expiry stands for no time limit. The expiry check has to pass over it, since
        // the date itself is far in the past and would otherwise end the hire at once; the 400
        // days below test that.
        Assert.Equal(default, Drivers.getPurchaseData("d_prog").expiry);
        fx.Host!.AdvanceClock(TimeSpan.FromDays(400));
        fx.Host.StepSeconds(1);
        Assert.True(Drivers.isDriverActivated("d_prog"));
        Assert.Equal(1, Drivers.getProgressDrivers());
        Assert.Equal(1, Drivers.getNonGiftedDrivers(null));
    }

    /// <summary>
    /// Offer, option index and the start of the expected error. The texts are prefixes because the
    /// third message goes on with an expiry that the test does not fix.
    /// </summary>
    public static TheoryData<string, int, string> Refusals => new()
    {
        { "d_prog", 0, "Not enough currency/products to purchase d_prog - 0" },
        { "d_prog", 1, "Not enough player level to purchase d_prog - 1" },
        { "d_prog2", 0, "Driver is already activated: d_prog2 - 0 - expiry: " },
        { "d_dia", 0, "Need to unlock prerequisite first" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refused_purchases_change_nothing(string offer, int option, string error)
    {
        using var fx = new VehicleFixture();
        fx.Start();
        // Twenty coins are too few for d_prog, which costs 100, but enough for the d_prog2 hire
        // below.
        fx.Game.debug_setBalance(CurrencyType.Coin, 20);
        fx.Game.debug_setBalance(CurrencyType.Diamond, 20);
        // Hired in each case, so that buying d_prog2 again meets an active driver.
        Assert.True(Drivers.purchaseDriver("d_prog2", 0));
        // The snapshots follow that hire, so its own price is not mistaken for a change made by
        // the refused purchase.
        int coins = fx.Game.coins;
        int cows = Products.getProductsOwned(ProductType.Cow);
        bool active = Drivers.isDriverActivated(offer);

        Assert.False(Drivers.purchaseDriver(offer, option));

        Assert.Contains(fx.Logs.Errors, e => e.StartsWith(error, StringComparison.Ordinal));
        Assert.Equal(coins, fx.Game.coins);
        Assert.Equal(20, fx.Game.diamonds);
        Assert.Equal(cows, Products.getProductsOwned(ProductType.Cow));
        Assert.Equal(active, Drivers.isDriverActivated(offer));
    }
}
