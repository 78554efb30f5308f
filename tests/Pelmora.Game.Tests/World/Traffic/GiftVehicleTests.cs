/*
 * Checks how gift and advert vehicles pay, hold back and log their reward in a started game.
 * TakeSpecial puts a pooled vehicle on a journey with chosen rewards, and proceed then acts as the
 * player's tap: a gift is claimed at once, while an advert first asks through the static askForAds
 * delegate and pays after a completed ad. The outcome is read from the claimed and refused events,
 * the owned coins and products, the analytics log and the static special vehicle timer. The
 * fixture has to be started first, because the pool and the controllers are reached through their
 * instances.
 */
using Pelmora.Engine.Application;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Pool;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Economy.Storage;
using Pelmora.Game.Monetization;
using Pelmora.Game.Tests.Economy;
using Pelmora.Game.World.Traffic;

using Pelmora.Game.Tests.Monetization;

namespace Pelmora.Game.Tests.Traffic;

/// <summary>Gift and advert vehicles in a started game (storage of 100, cows of ratio 2 unlocked at level 1).</summary>
public class GiftVehicleTests
{
    /// <summary>
    /// Takes the vehicle straight from its pool, so no spawn timer is involved, then initialises it
    /// and gives it a 120 second job. The reward options are assigned last, so the caller's list is
    /// the one in place when the reward is chosen. With a single option the kind of reward is
    /// certain.
    /// </summary>
    private static RewardsVehicleModule TakeSpecial(string poolID, params RewardsVehicleOption[] options)
    {
        AutoDrivenVehicle vehicle = PoolSystem.Instance!.GetObject<AutoDrivenVehicle>(poolID)!;
        vehicle.init("special", "session", 50000);
        vehicle.assignJob(TrafficFixture.Straight100(), 120f);
        RewardsVehicleModule module = vehicle.GetComponent<RewardsVehicleModule>()!;
        module.rewards = options.ToList();
        return module;
    }

    /// <summary>
    /// The upper bound is exclusive: Products(3, 6) gives 3 to 5, and Products(1, 2) can give only
    /// 1.
    /// </summary>
    private static RewardsVehicleOption Products(int min, int max) => new() { products_min = min, products_max = max };

    [Fact]
    public void A_gift_that_the_full_storage_cannot_take_is_not_paid_stays_claimable_and_does_not_rearm_the_timer()
    {
        using var fx = new EconomyFixture();
        fx.Start();
        ProductsController products = ProductsController.Instance!;
        int free = StorageController.Instance!.getAvailableStorage();
        // Each cow takes two units of storage, so half the free space in cows fills it: 100 free
        // units take 50 cows. At most one unit is left, too little for another cow.
        Assert.True(products.addProductsOwned(ProductType.Cow, free / 2));
        int cows = products.getProductsOwned(ProductType.Cow);
        var claimed = new List<(bool, CurrencyAmount?, ProductType, int)>();
        var refused = new List<(bool, ProductType, int)>();
        RewardsVehicleModule.OnRewardsClaimed += (ad, c, p, n) => claimed.Add((ad, c, p, n));
        RewardsVehicleModule.OnRewardsRefused += (ad, p, n) => refused.Add((ad, p, n));
        RewardsVehicleModule gift = TakeSpecial("v_gift", Products(3, 6));
        // Sets the state in which a special vehicle is out and the timer waits for its claim, so
        // that any re-arming shows as a finite value.
        TrafficManager._NextSpecialVehicleTime = double.PositiveInfinity;
        // Remembers the planned departure, since a refusal must neither send the vehicle home nor
        // extend its stay.
        double leaves = gift.vehicle!._completeJobTime;

        // The tap counts as handled and returns true even though nothing could be paid.
        Assert.True(gift.proceed());

        Assert.Empty(claimed);
        (bool ad, ProductType product, int amount) = Assert.Single(refused);
        Assert.False(ad);
        Assert.Equal(ProductType.Cow, product);
        Assert.InRange(amount, 3, 5);
        Assert.Equal(cows, products.getProductsOwned(ProductType.Cow));
        Assert.False(gift._selected);
        // The chosen reward is kept, and clearing _selected lets a later tap try to pay it again.
        Assert.True(gift.hasPendingReward);
        Assert.True(gift.vfx!.isPlaying);
        Assert.Equal(double.PositiveInfinity, TrafficManager._NextSpecialVehicleTime);
        Assert.Equal(leaves, gift.vehicle._completeJobTime);
        Assert.DoesNotContain(fx.AnalyticsEvents(), e => e.Event == "special_vehicleGift" && e.Params.GetValueOrDefault("free") == "claimed");

        // Room again: the next tap pays the same reward, re-arms the timer and sends the vehicle home.
        Assert.True(products.addProductsOwned(ProductType.Cow, -10));
        Assert.True(gift.proceed());
        // The amount must equal the refused one: the reward is not drawn again on the second tap.
        Assert.Equal(new[] { (false, (CurrencyAmount?)null, ProductType.Cow, amount) }, claimed);
        Assert.Equal(cows - 10 + amount, products.getProductsOwned(ProductType.Cow));
        Assert.InRange(TrafficManager._NextSpecialVehicleTime - Vehicle.realTimeNow, 180, 300);
        // Zero is a time already past, which ends the vehicle's stay at once.
        Assert.Equal(0, gift.vehicle._completeJobTime);
        Assert.False(gift.vfx.isPlaying);
        Assert.False(gift.proceed()); // one reward per showing
        Assert.Contains(fx.AnalyticsEvents(), e => e.Event == "special_vehicleGift" && e.Params.GetValueOrDefault("free") == "claimed");
    }

    [Fact]
    public void An_advert_reward_the_full_storage_cannot_take_is_logged_watched_only_when_a_later_tap_pays_it()
    {
        using var fx = new EconomyFixture();
        fx.Start();
        ProductsController products = ProductsController.Instance!;
        Assert.True(products.addProductsOwned(ProductType.Cow, StorageController.Instance!.getAvailableStorage() / 2));
        var asked = new List<Action>();
        // Stores the confirm callback instead of showing a dialog, so the test decides when the
        // player accepts.
        RewardsVehicleModule.askForAds = (confirm, _) => asked.Add(confirm);
        FakeAdSdk.Current!.Outcome = FakeAdOutcome.Complete;
        RewardsVehicleModule advert = TakeSpecial("v_ad", Products(3, 6));
        // Counts anew on each call, so the same helper serves before and after the payment.
        int Watched() => fx.AnalyticsEvents().Count(e => e.Event == "special_vehicle_watchedAds");

        Assert.True(advert.proceed());
        asked[0]();
        // Gives the fake ad time to finish and report its outcome.
        fx.Host!.StepSeconds(1.5);
        Assert.True(advert.hasPendingReward);
        // The ad has been seen, but the event waits until the reward is really paid.
        Assert.Equal(0, Watched());

        // Removing ten cows frees 20 units, while the largest possible reward of five cows needs
        // 10.
        Assert.True(products.addProductsOwned(ProductType.Cow, -10));
        Assert.True(advert.proceed());
        Assert.Single(asked); // no second ad
        Assert.False(advert.hasPendingReward);
        Assert.Equal(1, Watched());
        Assert.Contains(fx.AnalyticsEvents(), e => e.Event == "special_vehicleGift" && e.Params.GetValueOrDefault("ad") == "claimed");
    }

    [Fact]
    public void A_currency_gift_pays_exactly_its_amount_and_announces_no_product()
    {
        using var fx = new EconomyFixture();
        GameController game = fx.Start();
        // Read before the claim, so the check does not depend on how many coins a new game starts
        // with.
        int coins = game.coins;
        var claimed = new List<(bool, CurrencyAmount?, ProductType, int)>();
        RewardsVehicleModule.OnRewardsClaimed += (ad, c, p, n) => claimed.Add((ad, c, p, n));
        RewardsVehicleModule gift = TakeSpecial("v_gift", new RewardsVehicleOption { currency = new CurrencyAmount(CurrencyType.Coin, 50) });

        Assert.True(gift.proceed());

        Assert.Equal(coins + 50, game.coins);
        (bool ad, CurrencyAmount? currency, ProductType product, int amount) = Assert.Single(claimed);
        Assert.False(ad);
        Assert.Equal((CurrencyType.Coin, 50), (currency!.type, currency.amount));
        // A currency claim reports None and 0 in the product fields, so listeners can tell the two
        // kinds of reward apart.
        Assert.Equal((ProductType.None, 0), (product, amount));
        List<string> events = fx.EventNames();
        Assert.Contains("special_vehicleGift", events);
        Assert.Contains("special_vehicle", events);
    }

    [Fact]
    public void An_advert_vehicle_pays_after_a_watched_ad_and_stays_available_after_a_declined_or_failed_one()
    {
        using var fx = new EconomyFixture();
        GameController game = fx.Start();
        int coins = game.coins;
        // Both callbacks are kept for each offer, and the index into this list is the number of
        // the offer: 0 is declined, 1 fails and 2 succeeds.
        var asked = new List<(Action Confirm, Action Cancel)>();
        RewardsVehicleModule.askForAds = (confirm, cancel) => asked.Add((confirm, cancel));
        var reports = new List<(string, AdResult)>();
        RewardsVehicleModule.reportAdsClose = (reason, result) => reports.Add((reason, result));
        RewardsVehicleModule advert = TakeSpecial("v_ad", new RewardsVehicleOption { currency = new CurrencyAmount(CurrencyType.Coin, 70) });

        Assert.True(advert.proceed());
        Assert.False(advert.proceed()); // the offer is open
        // Declining must clear _selected, or the vehicle would refuse each later tap as if the
        // offer were still open.
        asked[0].Cancel();
        Assert.False(advert._selected);

        FakeAdSdk.Current!.Outcome = FakeAdOutcome.Fail;
        Assert.True(advert.proceed());
        asked[1].Confirm();
        fx.Host!.StepSeconds(1.5);
        // One report in total: the declined offer never reached an ad, so just the failed one is
        // listed here.
        Assert.Equal(new[] { (GameController.AdReason_AdVehicle, AdResult.Fail) }, reports);
        Assert.Contains("Ad Failed", fx.Logs.Errors);
        Assert.Equal(coins, game.coins);
        Assert.False(advert._selected);

        FakeAdSdk.Current!.Outcome = FakeAdOutcome.Complete;
        Assert.True(advert.proceed());
        asked[2].Confirm();
        fx.Host.StepSeconds(1.5);
        Assert.Equal(coins + 70, game.coins);
        // Three offers for four taps, because the tap made while the first offer was open did not
        // ask again.
        Assert.Equal(3, asked.Count);
        var events = fx.AnalyticsEvents();
        Assert.Contains(events, e => e.Event == "special_vehicleGift" && e.Params.GetValueOrDefault("ad") == "skipped");
        Assert.Contains(events, e => e.Event == "special_vehicle_watchedAds");
        Assert.Contains(events, e => e.Event == "special_vehicleGift" && e.Params.GetValueOrDefault("ad") == "claimed");
    }

    [Fact]
    public void A_gift_vehicle_that_drives_off_unclaimed_is_logged_missed_once()
    {
        using var fx = new EconomyFixture();
        fx.Start();
        RewardsVehicleModule gift = TakeSpecial("v_gift", Products(1, 2));
        // Sends the vehicle off without a claim; the steps that follow let it get back to the
        // pool, and the missed event must be logged exactly once by then.
        gift.vehicle!.recollectNow();
        fx.Host!.StepSeconds(3);
        Assert.False(gift.vehicle.isOutOfPool);
        Assert.Single(fx.AnalyticsEvents(), e => e.Event == "special_vehicleGift" && e.Params.GetValueOrDefault("free") == "missed");
    }

    [Fact]
    public void Each_showing_of_a_pooled_gift_vehicle_is_logged_once_and_starts_available()
    {
        using var fx = new EconomyFixture();
        fx.Start();
        // Both helpers recount the whole analytics log, so their totals add up over the two
        // showings.
        int Showed() => fx.AnalyticsEvents().Count(e => e.Event == "special_vehicleGift" && e.Params.GetValueOrDefault("free") == "showed");
        int Rated() => fx.AnalyticsEvents().Count(e => e.Event == "special_vehicle" && e.Params.GetValueOrDefault("rate") == "showed");

        RewardsVehicleModule gift = TakeSpecial("v_gift", new RewardsVehicleOption { currency = new CurrencyAmount(CurrencyType.Coin, 5) });
        fx.Host!.StepSeconds(1);
        Assert.Equal((1, 1), (Showed(), Rated()));
        // Claimed before it leaves, so this departure must not be logged as missed.
        Assert.True(gift.proceed());
        gift.vehicle!.recollectNow();
        fx.Host.StepSeconds(3);
        Assert.False(gift.vehicle.isOutOfPool);

        // The pool hands out the same object again, as Assert.Same confirms. Anything left from
        // the first showing, such as _selected or the stopped effect, would therefore carry over
        // unless it is reset.
        RewardsVehicleModule again = TakeSpecial("v_gift", new RewardsVehicleOption { currency = new CurrencyAmount(CurrencyType.Coin, 5) });
        fx.Host.StepSeconds(1);
        Assert.Same(gift, again);
        Assert.Equal((2, 2), (Showed(), Rated()));
        Assert.False(again._selected);
        Assert.True(again.vfx!.isPlaying);
        Assert.DoesNotContain(fx.AnalyticsEvents(), e => e.Event == "special_vehicleGift" && e.Params.GetValueOrDefault("free") == "missed");
    }

    [Fact]
    public void A_tap_on_a_gift_vehicle_claims_it_first_then_follows_it_with_the_claimed_toast()
    {
        using var fx = new EconomyFixture();
        GameController game = fx.Start();
        var toasts = new List<string>();
        // Replaces the static toast hook to collect the message keys.
        CityTrafficController.showToast = (key, _) => toasts.Add(key);
        RewardsVehicleModule gift = TakeSpecial("v_gift", new RewardsVehicleOption { currency = new CurrencyAmount(CurrencyType.Coin, 5) });
        fx.Host!.Step();
        var selectable = gift.GetComponent<Pelmora.Engine.Gestures.Selectable>()!;
        var collider = gift.vehicle!.body!.GetComponent<Pelmora.Engine.Physics.BoxCollider>()!;
        // Builds the tap by hand from the vehicle's own selectable and body collider, in place of
        // a touch on the screen.
        var tap = new Pelmora.Engine.Gestures.SelectInfo(selectable, collider, gift.Transform.Position, System.Numerics.Vector2.Zero);

        // The first tap is spent on the claim alone, without a toast or a camera change.
        CityTrafficController.OnSelectVehicle(tap);
        Assert.True(gift._selected);
        Assert.Empty(toasts);
        Assert.NotEqual(GameState.Following, game.state);

        // The same tap now finds the reward claimed, so it falls through to the toast and to
        // following the vehicle.
        CityTrafficController.OnSelectVehicle(tap);
        Assert.Equal(new[] { "giftClaimed" }, toasts);
        Assert.Equal(GameState.Following, game.state);

        // Back in the pool: the camera lets it go.
        gift.vehicle.recollectNow();
        fx.Host.StepSeconds(3);
        Assert.Equal(GameState.Navigation, game.state);
    }
}
