/*
 * Plays the promotion offers from the screen down: a test starts its own game fixture, taps
 * buttons by their UI path, steps the game's frames, then reads labels, saves and logs to see what
 * happened. The usual path runs from a button in the city's row to the offer popup, on to the
 * store's dialog, and ends in the popup that lists the bought package. Balances are read before a
 * purchase and compared as differences afterwards. Frames must be stepped between a tap and its
 * check, because popups, store answers and countdowns move on with the game loop. Some tests skip
 * the first stages and call the offer or popup controller directly.
 */
using System.Numerics;
using Pelmora.Engine.UI;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Economy.Fragments;
using Pelmora.Game.Features.DailyRewards;
using Pelmora.Game.Monetization;
using Pelmora.Game.Monetization.Promotion;
using Pelmora.Game.Platform.Store;
using Pelmora.Game.UI.Frame;
using static Pelmora.Game.Tests.Monetization.Offers.OffersFixture;

namespace Pelmora.Game.Tests.Monetization.Offers;

/// <summary>The offer screens played as a player would: the row of buttons, the offer popup, buying, the package popup.</summary>
public class PromotionScreenTests
{
    /// <summary>
    /// Paths of parents end in a slash so that a child's name can be appended as it is; the button
    /// paths below have none because they are tapped directly.
    /// </summary>
    private const string Row = "UIRoot/Views/MainView/" + PromotionUIController.RowName + "/";
    private const string Offer = "UIRoot/Popups/" + PopupContentTemplates.Promotion + "/Window/";
    private const string Content = Offer + "Body/Content/";
    private const string Buy = Offer + "Body/Button_0";
    private const string Get = "UIRoot/Popups/" + PopupContentTemplates.PromotionGet + "/Window/Body/Content/";

    /// <summary>
    /// Counts direct children of the row by comparing slashes: a button path such as Row +
    /// "Offer_1" has as many as Row itself, while "Offer_1/TimeStrip/CountDown" has two more and is
    /// left out. Without that test a button would be counted again for its own children.
    /// </summary>
    private static int ShownButtons() => UiProbe.Paths(Row).Count(p => p.Count(c => c == '/') == Row.Count(c => c == '/') && p.StartsWith(Row + "Offer_", StringComparison.Ordinal));

    [Fact]
    public void Buying_from_the_offer_popup_goes_through_the_store_grants_the_package_and_lists_it()
    {
        using var fx = new OffersFixture();
        fx.Start(withStore: true);
        Assert.Equal(1, ShownButtons()); // from the first city view on
        fx.BackToCity();
        Assert.Equal(1, ShownButtons());
        // Read before the purchase, so the check below holds whatever balance the fixture starts
        // with.
        int coins = fx.Economy.Game.coins, diamonds = fx.Economy.Game.diamonds;
        int frags = FragmentController.Instance!.getFrags("f_vehicle_up_n");

        Assert.True(fx.Host.Tap(Row + "Offer_0"));
        fx.Host.Step(20);
        Assert.Equal("$1.49", UiProbe.Text(Content + "Price"));
        Assert.Equal("$4.99", UiProbe.Text(Content + "RegularPrice"));
        // Agrees with the two prices above: 1.49 is about 29.9 percent of 4.99, which leaves 70
        // percent off.
        Assert.Equal("70% OFF", UiProbe.Text(Content + "Banner/Discount/Text"));
        // The seconds are left open, since they depend on how many frames have passed since the
        // offer began.
        Assert.StartsWith("Offer Ends: 23h 59m ", UiProbe.Text(Content + "Time"));
        string before = UiProbe.Text(Content + "Time")!;
        fx.Host.StepSeconds(1);
        Assert.NotEqual(before, UiProbe.Text(Content + "Time")); // a whole second later

        Assert.True(fx.Host.Tap(Buy));
        // The tap only opens the purchase: until the store's dialog is answered, the connecting
        // screen stays up and the product id stays pending. Both must be cleared once the answer
        // has arrived.
        Assert.True(PopupUIController.Instance!.isConnectingShown);
        Assert.Equal(S, IAPController.Instance!.pendingProductID);
        Assert.True(UIRoot.ClickButton(SimulatedStore.BuyButtonName));
        fx.Host.StepSeconds(1);

        Assert.Equal((coins + 500, diamonds + 150, frags + 10), (fx.Economy.Game.coins, fx.Economy.Game.diamonds, FragmentController.Instance.getFrags("f_vehicle_up_n")));
        Assert.False(PopupUIController.Instance.isConnectingShown);
        Assert.Null(OffersFixture.Shown(PopupContentTemplates.Promotion));
        Assert.NotNull(OffersFixture.Shown(PopupContentTemplates.PromotionGet));
        // The list has its own order, diamonds, coins, then fragments, and the amounts must equal
        // what was added to the balances above.
        Assert.Equal(new[] { "150", "500", "10" }, new[] { 0, 1, 2 }.Select(i => UiProbe.Text(Get + "Items/Item_" + i + "/Amount")));
        Assert.Contains(fx.Economy.AnalyticsEvents(), e => e.Event == "promoIAP" && e.Params.GetValueOrDefault(S) == "bought");
        // The bought successor needs level 2: nothing else unlocked, so the start offer is back.
        Assert.False(PromotionalIAPSave.Instance.getCustomData(B)!.value_bool);

        Assert.True(fx.Host.Tap(Get + "Confirm"));
        fx.Host.StepSeconds(2);
        Assert.Null(OffersFixture.Shown(PopupContentTemplates.PromotionGet));
        Assert.False(PopupUIController.Instance.isBlocking);
        // The coin label must have caught up with the balance once the flight is over. The
        // invariant culture gives plain digits with no group separators, whatever machine runs the
        // test.
        Assert.Equal((fx.Economy.Game.coins).ToString(System.Globalization.CultureInfo.InvariantCulture), UIController.Instance!.tmp_coins.Text);
        Assert.Equal(1, ShownButtons());
        Assert.True(fx.Offers.isIAPUnlocked(fx.Offers.getPromoIAP(S)!));
    }

    [Fact]
    public void A_bought_package_at_the_successors_level_unlocks_it()
    {
        using var fx = new OffersFixture();
        fx.Start(withStore: true);
        // Lifts the player to level 2 before the purchase, as the successor is unlocked at the
        // moment of buying. The next line makes a changed level curve fail here and not in the
        // last check.
        fx.Economy.Game.addExp(100, false);
        Assert.Equal(2, fx.Economy.Game.playerLv);
        // Starts the purchase without the offer popup; true means it was started, not paid, so the
        // store's dialog still has to be answered after a frame.
        Assert.True(fx.Offers.buyPromoIAP(S));
        fx.Host.Step();
        Assert.True(UIRoot.ClickButton(SimulatedStore.BuyButtonName));
        fx.Host.StepSeconds(1);
        // Compares the whole list, so the bought offer must also be gone from it.
        Assert.Equal(new[] { B }, fx.Offers.getUnlockedIAPs().Select(o => o.productID_android));
    }

    [Fact]
    public void An_offer_that_ran_out_is_not_sold_and_its_open_popup_closes()
    {
        using var fx = new OffersFixture();
        fx.Start(withStore: true);
        fx.BackToCity();
        Assert.True(fx.Host.Tap(Row + "Offer_0"));
        // Kept well under a second so that the popup is still open, with its Buy button in place,
        // when the offer runs out beneath it.
        fx.Host.StepSeconds(0.2);
        // Moves the saved expiry into the past instead of advancing the clock by a day, so nothing
        // else in the game ages with it.
        PromotionalIAPSave.Instance.getCustomData(S)!.value_date = Dorvik.Utils.GetLocalDateTime().AddSeconds(-1);

        // The tap itself succeeds because the button is still there; the refusal shows in what
        // follows: no connecting screen, no pending product, and a notice. The notice is checked
        // by localization keys, so its wording may change freely.
        Assert.True(fx.Host.Tap(Buy));
        Assert.False(PopupUIController.Instance!.isConnectingShown);
        Assert.Null(IAPController.Instance!.pendingProductID);
        Assert.Equal(new[] { "warning2", "promotionExpired" }, OffersFixture.Shown(PopupTemplates.Notice)!.Labels.Select(l => l.LocalizationKey));

        fx.Host.StepSeconds(1.2);
        Assert.Null(OffersFixture.Shown(PopupContentTemplates.Promotion));
        // The row is rebuilt without it: its unbought successor shows instead.
        Assert.Equal(new[] { E1 }, fx.Offers.getUnlockedIAPs().Select(o => o.productID_android));
        Assert.Equal(1, ShownButtons());
    }

    [Fact]
    public void The_row_holds_one_button_per_offer_and_shrinks_when_one_runs_out()
    {
        using var fx = new OffersFixture();
        fx.Start();
        // Two offers are added to the one a new game already shows, and the return to the city
        // then has three to lay out.
        foreach (string id in new[] { E1, E2 })
        {
            fx.Offers.enableIAP(fx.Offers.getPromoIAP(id)!);
        }
        fx.BackToCity();
        Assert.Equal(3, ShownButtons());
        // The width follows the number of buttons at 150 each: 3 make 450 here, and 2 make 300
        // after one has run out. The height stays at 120.
        Assert.Equal(new Vector2(450f, 120f), fx.Row.rt_promotionList.SizeDelta);
        Assert.Matches(@"^23h 59m \d+s$", UiProbe.Text(Row + "Offer_1/TimeStrip/CountDown"));

        PromotionalIAPSave.Instance.getCustomData(S)!.value_date = Dorvik.Utils.GetLocalDateTime().AddSeconds(-1);
        fx.Host.StepSeconds(1.1);
        // S ran out: its successor E1 was already up (a fresh expiry), so two remain.
        Assert.Equal(2, ShownButtons());
        Assert.Equal(new Vector2(300f, 120f), fx.Row.rt_promotionList.SizeDelta);

        // No store in this game: the popup shows no price and fills itself again a second later.
        int fills = fx.Logs.Count("$$$$IAP store kit is null");
        Assert.True(fx.Host.Tap(Row + "Offer_0"));
        fx.Host.Step(20);
        Assert.NotNull(OffersFixture.Shown(PopupContentTemplates.Promotion));
        Assert.True(string.IsNullOrEmpty(UiProbe.Text(Content + "Price")));
        Assert.Equal(fills + 1, fx.Logs.Count("$$$$IAP store kit is null"));
        fx.Host.StepSeconds(1);
        Assert.Equal(fills + 2, fx.Logs.Count("$$$$IAP store kit is null"));
    }

    [Fact]
    public void Offers_open_by_themselves_once_per_launch_after_the_daily_rewards_turn_and_not_before_step_38()
    {
        using var fx = new OffersFixture();
        // Must come before the start, so that the daily rewards are already part of the launch
        // that decides which popup goes first.
        fx.WithDailyRewards();
        fx.Start(autoOpen: true);
        fx.Host.StepSeconds(0.5);
        // The daily rewards have their turn first; the offer waits.
        Assert.NotNull(OffersFixture.Shown(PopupContentTemplates.DailyRewards));
        Assert.Null(OffersFixture.Shown(PopupContentTemplates.Promotion));
        Assert.False(DailyRewardsController.Instance!.autoShowed);

        // The player claims the day, then closes the daily rewards.
        string daily = "UIRoot/Popups/" + PopupContentTemplates.DailyRewards + "/";
        // Single also checks that exactly one day can be claimed; none or two would throw.
        Assert.True(fx.Host.Tap(UiProbe.Paths(daily).Single(p => p.EndsWith("/Claim", StringComparison.Ordinal))));
        fx.Host.StepSeconds(2);
        // Claiming does not end the turn of the daily rewards: two seconds later the offer is
        // still held back, and it comes up after they are closed.
        Assert.Null(OffersFixture.Shown(PopupContentTemplates.Promotion));
        Assert.True(fx.Host.Tap(daily + "Window/Close"));
        fx.Host.StepSeconds(0.5);
        Assert.True(DailyRewardsController.Instance.autoShowed);
        Assert.NotNull(OffersFixture.Shown(PopupContentTemplates.Promotion));
        Assert.True(fx.Host.Tap(Offer + "Button_1"));
        fx.Host.StepSeconds(0.5);
        Assert.Null(OffersFixture.Shown(PopupContentTemplates.Promotion));
        Assert.False(PopupUIController.Instance!.isBlocking);

        fx.BackToCity();
        fx.Host.Step(5);
        Assert.Null(OffersFixture.Shown(PopupContentTemplates.Promotion)); // shown once this launch
        Assert.True(fx.Host.Tap(Row + "Offer_0"));
        fx.Host.Step(2);
        Assert.NotNull(OffersFixture.Shown(PopupContentTemplates.Promotion)); // a tap opens it every time

        // A player at step 37 (saved before this launch) sees no offer.
        fx.Start(restart: true, autoOpen: true, beforeLoad: () =>
        {
            // Written and saved before the game loads, so the new launch reads step 37 from the
            // save as it would for a returning player. Set later, the launch would already have
            // judged the offers by the old step.
            TutorialSave.Instance.getCustomData("Main")!.value_int = 37;
            TutorialSave.Instance.save();
        });
        Assert.Equal(37, Pelmora.Game.Features.Tutorial.TutorialController.Instance!.getCurrentStep());
        fx.Host.StepSeconds(1);
        // The step holds back the row of buttons as well as the popup that opens by itself.
        Assert.Equal(0, ShownButtons());
        Assert.Null(OffersFixture.Shown(PopupContentTemplates.Promotion));
    }

    [Fact]
    public void A_package_of_fragments_only_closes_on_confirm_and_outside_the_city_confirm_only_closes()
    {
        using var fx = new OffersFixture();
        fx.Start();
        PromotionalIAP fragsOnly = fx.Offers.getPromoIAP(E2)!;
        // Opens the package popup without a purchase, so nothing is granted and only its closing
        // is tested.
        PopupUIController.Instance!.showPopupPromotionGet(fragsOnly);
        fx.Host.Step(20);
        // This package holds no coins or diamonds that could fly to their counters, so the popup
        // has to close without waiting for a landing.
        Assert.True(fx.Host.Tap(Get + "Confirm"));
        fx.Host.Step(30);
        Assert.Null(OffersFixture.Shown(PopupContentTemplates.PromotionGet));
        Assert.False(PopupUIController.Instance.isBlocking);

        // Leaves the city before showing a package that does hold currencies: Confirm must close
        // the popup there too, with nothing left flying.
        UIController.Instance!.toMapPage();
        fx.Host.Step(2);
        PopupUIController.Instance!.showPopupPromotionGet(fx.Offers.getPromoIAP(S)!);
        fx.Host.Step(20);
        Assert.True(fx.Host.Tap(Get + "Confirm"));
        fx.Host.Step(30);
        Assert.Null(OffersFixture.Shown(PopupContentTemplates.PromotionGet));
        Assert.Equal(0, EffectUIController.Instance!.flying);
    }

    [Fact]
    public void A_package_lists_its_vehicles_first_with_rank_stars_then_currencies_and_the_first_landing_closes_it()
    {
        using var fx = new OffersFixture();
        fx.Start(withStore: true);
        fx.Economy.Game.addExp(100, false);
        fx.Offers.enableIAP(fx.Offers.getPromoIAP(B)!);
        int coins = fx.Economy.Game.coins;
        Assert.True(fx.Offers.buyPromoIAP(B));
        fx.Host.Step();
        Assert.True(UIRoot.ClickButton(SimulatedStore.BuyButtonName));
        fx.Host.StepSeconds(1);

        Assert.Equal(coins + 900, fx.Economy.Game.coins);
        Assert.True(Pelmora.Game.Economy.Vehicles.VehiclesController.Instance!.getVehicleData("truck_sr").owned);
        // Writes the visible stars of one item as text: "0" for one star, "0,1" for two, and an
        // empty string for a currency, which has no rank.
        string Stars(int i) => string.Join(",", new[] { 0, 1 }.Where(s => UiProbe.Shown(Get + "Items/Item_" + i + "/Star_" + s)));
        // A missing or non-image node gives null, so a wrong layout fails as a readable difference
        // and not as an exception.
        Assert.Equal(new[] { "icon_v_farm_ani_r", "icon_v_farm_ani_sr", "spr_coins" }, new[] { 0, 1, 2 }.Select(i => UIRoot.FindByPath(Get + "Items/Item_" + i + "/Icon") is UIImage img ? img.Sprite : null));
        Assert.Equal(new[] { "0", "0,1", string.Empty }, new[] { 0, 1, 2 }.Select(Stars));
        Assert.Equal("900", UiProbe.Text(Get + "Items/Item_2/Amount"));

        Assert.True(fx.Host.Tap(Get + "Confirm"));
        // Read before any frame is stepped, while the pieces are still in the air. The lower bound
        // leaves their exact number open.
        Assert.True(EffectUIController.Instance!.flying >= 2);
        fx.Host.StepSeconds(2);
        Assert.Null(OffersFixture.Shown(PopupContentTemplates.PromotionGet));
    }
}
