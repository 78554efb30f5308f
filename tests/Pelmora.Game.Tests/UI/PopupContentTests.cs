/*
 * Opens popups through the hub, presses their buttons and steps the headless host until flying
 * rewards have landed, then checks callbacks, reports and whether the popup is gone. The
 * constructor starts a game and attaches the report list; xUnit builds a new instance for each
 * test row, so each begins with its own fixture and an empty list. Tests usually go through Open
 * to find the popup, Tap to press a button on screen and Land to wait out the flights. Where a
 * press must not depend on the screen, they call Click or ui_clicked directly.
 */
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Storage;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy.Manufacture;
using Pelmora.Game.Economy.Missions;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Tests.Economy;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Tests.UI;

/// <summary>The reward, level-up, mission, storage and redirect popups played through their buttons.</summary>
public class PopupContentTests : IDisposable
{
    private readonly EconomyFixture fx = new();
    /// <summary>
    /// Values of OnUIOpen in the order they came: true when the city is covered, false when it is
    /// uncovered. Expecting { true, false } therefore also rules out a second close report, and an
    /// empty list means the popup never reported.
    /// </summary>
    private readonly List<bool> reports = new();

    /// <summary>
    /// The handler is attached after the start and its two frames, so the list holds only what the
    /// test itself causes.
    /// </summary>
    public PopupContentTests()
    {
        fx.Start();
        fx.Host!.Step(2);
        PopupUIController.OnUIOpen += reports.Add;
    }

    public void Dispose() => fx.Dispose();

    private static PopupUIController Hub => PopupUIController.Instance!;

    private static UIController Main => UIController.Instance!;

    /// <summary>
    /// Takes the last match because an earlier popup of the same template may still be among the
    /// children; released and hiding ones are skipped. A queued popup does match. Last throws when
    /// nothing matches, so a popup that failed to open stops the test here.
    /// </summary>
    private static UIPopup Open(string template) =>
        UIRoot.Main.Popups.Children.OfType<UIPopup>().Last(p => p.TemplateName == template && !p.IsReleased && p.State != UIPopupState.Hiding);

    /// <summary>
    /// Counts a popup as gone as soon as it begins to hide, so tests need not wait until it is
    /// released.
    /// </summary>
    private static bool Gone(UIPopup p) => p.IsReleased || p.State == UIPopupState.Hiding;

    /// <summary>
    /// Presses by screen path, so the assertion fails when the host cannot tap the button there,
    /// and then steps a frame. Button.Click skips that check.
    /// </summary>
    private void Tap(UIButton button)
    {
        Assert.True(fx.Host!.Tap(button.Path), "not on screen: " + button.Path);
        fx.Host.Step();
    }

    /// <summary>
    /// Waits for the flight and the settling, plus 0.3 s of margin, so that landing callbacks have
    /// run when it returns.
    /// </summary>
    private void Land() => fx.Host!.StepSeconds(EffectUIController.FlightSeconds + EffectUIController.SettleSeconds + 0.3);

    // ---- the reward collect table ----

    public static TheoryData<string, bool, bool, bool> CollectRows()
    {
        // Four rows for each of three variants, 12 in all: everything given, then the target, the
        // effect and the callback left out one at a time. This shows that each of them alone is
        // enough to prevent the flight.
        var rows = new TheoryData<string, bool, bool, bool>();
        foreach (string variant in new[] { "product", "fragment", "currency" })
        {
            rows.Add(variant, true, true, true);
            rows.Add(variant, true, false, true);
            rows.Add(variant, true, true, false);
            rows.Add(variant, false, true, true);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(CollectRows))]
    public void A_reward_flies_only_with_callback_target_and_effect_and_runs_its_callback_once(string variant, bool callback, bool target, bool effect)
    {
        // Counts the runs instead of setting a flag, so that a callback run twice is noticed.
        int ran = 0;
        Action? cb = callback ? () => ran++ : null;
        UIElement? to = target ? Main.rt_coinsIcon : null;
        UIElement? eff = effect ? Main.go_topBarCoinsEff : null;
        switch (variant)
        {
            case "product": Hub.showPopupGetProduct("congrat", "3", "icon_Milk", to, eff, cb); break;
            case "fragment": Hub.showPopupGetFragment("success", "5", FragmentRank.R, to, eff, cb); break;
            default: Hub.showPopupGetCurrency("congrat", "100", CurrencyType.Coin, to, eff, cb); break;
        }
        UIPopup popup = Open(PopupTemplates.GetCurrency);
        Tap(popup.Buttons[0]);
        // The expected rule: all three must be given. With the effect missing, for example, a
        // product reward runs its callback at once and nothing flies.
        bool flies = callback && target && effect;
        if (flies)
        {
            // The popup stays while the reward flies; a second tap changes nothing.
            Assert.Equal(1, EffectUIController.Instance!.flying);
            Assert.False(Gone(popup));
            Assert.Equal(0, ran);
            // Pressed again while the reward is in the air. The count of exactly 1 after landing
            // shows that this press started neither a second flight nor a second callback.
            popup.Buttons[0].Click();
            Land();
            Assert.Equal(1, ran);
        }
        else
        {
            Assert.Equal(0, EffectUIController.Instance!.flying);
            // Product and fragment callbacks run at once; the currency's only after a flight.
            Assert.Equal(callback && variant != "currency" ? 1 : 0, ran);
        }
        Assert.True(Gone(popup));
        // Holds for both branches: one open and one close report, whether the popup closed at once
        // or after the landing and despite the second press.
        Assert.Equal(new[] { true, false }, reports);
    }

    // ---- level up ----

    private static LevelUnlock Unlock(int lv, int currencies, params ProductType[] manufactures)
    {
        // Builds sample unlocks with amounts that differ by position: 2 currencies give Coin 10
        // and Diamond 20. The type table has three entries, so currencies must lie between 0 and
        // 3; a larger number would run past its end.
        var u = new LevelUnlock { lv = lv };
        CurrencyType[] types = { CurrencyType.Coin, CurrencyType.Diamond, CurrencyType.Key };
        for (int i = 0; i < currencies; i++)
        {
            u.currencies.Add(new CurrencyAmount(types[i], 10 * (i + 1)));
        }
        u.manufactures.AddRange(manufactures);
        return u;
    }

    [Fact]
    public void The_level_up_popup_shows_a_row_per_currency_and_each_new_product_once_and_reuses_its_rows()
    {
        // Butter is passed twice on purpose: the popup must show two product icons, not three, in
        // the order of first appearance.
        Hub.showPopupLevelUp(Unlock(5, 2, ProductType.Butter, ProductType.Flour, ProductType.Butter), null);
        UIPopup popup = Open(PopupTemplates.LevelUp);
        LevelupPopupUIController content = popup.GetContent<LevelupPopupUIController>()!;
        Assert.Equal("5", content.tmp_level.Text);
        Assert.Equal(new[] { "spr_coins", "spr_diamonds" }, content.list_rewards.Where(r => r.root.Visible).Select(r => r.img_icon.Sprite));
        Assert.Equal(new[] { "10", "20" }, content.list_rewards.Select(r => r.tmp_amount.Text));
        Assert.Equal(new[] { "icon_Butter", "icon_Flour" }, content.list_unlocks.Where(u => u.root.Visible).Select(u => u.img_icon.Sprite));
        Assert.True(content.go_unlockProduct.Visible);
        fx.Host!.Step(30);
        // The rows are on screen and inside the window.
        UIRect window = popup.Find<UIElement>("Window")!.GetScreenRect();
        foreach (UIElement e in content.list_rewards.Select(r => r.root).Concat(content.list_unlocks.Select(u => u.root)))
        {
            UIRect r = e.GetScreenRect();
            Assert.True(r.X >= window.X && r.Right <= window.Right && r.Y >= window.Y && r.Bottom <= window.Bottom, e.Path);
        }

        // The same content for a smaller level: the surplus row and icons hide; no products hides the section.
        content.updatePopup(Unlock(6, 1));
        // The count stays at 2 although level 6 brings one currency: the second row is hidden and
        // kept for reuse, not removed. Code that reads the rows has to look at their visibility,
        // not at the length of the list.
        Assert.Equal(2, content.list_rewards.Count);
        Assert.Equal(new[] { true, false }, content.list_rewards.Select(r => r.root.Visible));
        Assert.False(content.go_unlockProduct.Visible);
    }

    [Fact]
    public void A_level_up_confirm_runs_in_order_and_two_level_ups_queue_two_popups()
    {
        // Each entry also stores the state at the moment of the event, the number of flying
        // rewards and whether the rating question is armed. That lets plain text comparisons prove
        // what had already happened when an event was raised.
        var calls = new List<string>();
        PopupUIController.OnLevelupOpen += b => calls.Add("levelupOpen " + b);
        PopupUIController.OnUIOpen += b => calls.Add("uiOpen " + b + " flying " + EffectUIController.Instance!.flying + " rating " + Main.IsInvoking("askForRating"));
        // The queue must be empty at the start, otherwise the first level-up would wait behind
        // another popup instead of showing at once.
        Assert.Null(UIPopupQueue.Current);
        Hub.showPopupLevelUp(Unlock(2, 2), () => calls.Add("confirm flying " + EffectUIController.Instance!.flying));
        Hub.showPopupLevelUp(Unlock(3, 1), null);
        // Both are queued; only the first shows.
        List<UIPopup> levelUps = UIRoot.Main.Popups.Children.OfType<UIPopup>().Where(p => p.TemplateName == PopupTemplates.LevelUp && !p.IsReleased).ToList();
        Assert.Equal(2, levelUps.Count);
        UIPopup first = Assert.Single(levelUps, p => p.IsVisible);
        UIPopup second = Assert.Single(levelUps, p => p.State == UIPopupState.Queued);
        Assert.Equal("2", first.GetContent<LevelupPopupUIController>()!.tmp_level.Text);
        // Both level-ups raise levelupOpen when they are queued, but the city is reported covered
        // only once, ahead of the first of them.
        Assert.Equal(new[] { "uiOpen True flying 0 rating False", "levelupOpen True", "levelupOpen True" }, calls);
        calls.Clear();

        Tap(first.Buttons[0]);
        // The count is checked first so that a failure prints the logged warnings and errors,
        // which the comparison below would not show.
        Assert.True(calls.Count == 2, string.Join("\n", fx.Logs.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.ToString())));
        // The caller's confirm sees 0 rewards in flight, so it runs before they are launched. No
        // "uiOpen False" is expected yet, because the second level-up is still to come.
        Assert.Equal(new[] { "confirm flying 0", "levelupOpen False" }, calls);
        // The two currencies fly after the caller's confirm; the rating question is armed.
        Assert.True(Main.IsInvoking("askForRating"));
        calls.Clear();
        // Gives the first popup time to leave and the queued one time to show. The number of
        // frames matters for the last check: the first popup's rewards must still be in flight by
        // then.
        fx.Host!.Step(30);
        Assert.True(second.IsVisible);
        Tap(second.Buttons[0]);
        // Three are flying: two currencies of level 2 still in the air and one of level 3 just
        // launched. Only this last confirm reports the city uncovered, and it does so after the
        // rewards started and the rating question was armed.
        Assert.Equal(new[] { "uiOpen False flying 3 rating True", "levelupOpen False" }, calls);
    }

    // ---- mission completed ----

    public static TheoryData<int, int, int> MissionRows => new()
    {
        { 40, 2, 250 },
        { 40, 0, 250 },
        { 0, 0, 250 },
        { 40, 0, 0 },
        { 0, 0, 0 },
    };

    /// <summary>
    /// A row gives exp, keys and coins, and an amount of 0 gets neither an icon nor a flight. The
    /// row 40, 2, 250 makes three flights, 0, 0, 250 makes one, and 0, 0, 0 makes none and takes
    /// the path that closes at once.
    /// </summary>
    [Theory]
    [MemberData(nameof(MissionRows))]
    public void The_mission_rewards_fly_and_the_first_landing_closes(int exp, int keys, int coins)
    {
        // Two counters for two ways of hearing about the close: the callback given to the builder
        // and the static close event. Both must fire exactly once.
        int closed = 0, badge = 0;
        PopupMissionCompleted.OnMissionCompletedClose += () => badge++;
        Hub.showPopupMissionCompleted(new BuildingMissionRewardsData { exp = exp, keys = keys, coins = coins }, () => closed++);
        UIPopup popup = Open(PopupTemplates.MissionCompleted);
        PopupMissionCompleted content = popup.GetContent<PopupMissionCompleted>()!;
        Assert.Equal(new[] { keys > 0, exp > 0, coins > 0 }, new[] { content.go_rewardsKey.Visible, content.go_rewardExp.Visible, content.go_rewardCoin.Visible });
        fx.Host!.Step(30);
        Tap(content.uibtn);
        // Confirms a second time directly. The row 40, 2, 250 would show six flights below if this
        // call launched the rewards again, and the row of zeros would close twice.
        content.ui_clicked();
        int flights = (exp > 0 ? 1 : 0) + (keys > 0 ? 1 : 0) + (coins > 0 ? 1 : 0);
        Assert.Equal(flights, EffectUIController.Instance!.flying);
        if (flights > 0)
        {
            Assert.Equal(0, closed);
            // Waits until all flights are down, not just the first, so the single close checked
            // below also proves that later landings do not close the popup again.
            Land();
        }
        // Rewards of nothing close at once rather than leave a dead button on screen.
        Assert.Equal(1, closed);
        Assert.Equal(1, badge);
        Assert.True(Gone(popup));
        Assert.Equal(new[] { true, false }, reports);
    }

    [Fact]
    public void The_auto_close_goes_through_the_contents_own_close()
    {
        // Set before the popup is shown, and no button is pressed afterwards. The callback, the
        // close event and the close report must still come once each, just as after a press.
        Hub.autoCloseMissionComplete = true;
        int closed = 0, badge = 0;
        PopupMissionCompleted.OnMissionCompletedClose += () => badge++;
        Hub.showPopupMissionCompleted(new BuildingMissionRewardsData { exp = 10, coins = 5 }, () => closed++);
        UIPopup popup = Open(PopupTemplates.MissionCompleted);
        fx.Host!.Step(60);
        Assert.Equal(1, closed);
        Assert.Equal(1, badge);
        Assert.True(Gone(popup));
        Assert.Equal(new[] { true, false }, reports);
    }

    // ---- storage information and redirects ----

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(9, true, false)]
    [InlineData(10, true, true)]
    [InlineData(11, true, true)]
    public void The_throw_away_buttons_follow_the_owned_count(int owned, bool one, bool ten)
    {
        ProductsController products = ProductsController.Instance!;
        // Adds the difference, which may be negative, so the stock ends at exactly the wanted
        // number whatever the fixture started with. The rows sit around the two limits: the first
        // button needs at least 1 unit, the second at least 10.
        products.addProductsOwned(ProductType.Cow, owned - products.getProductsOwned(ProductType.Cow));
        ProductProfile cow = products.getProductProfile(ProductType.Cow)!;
        // The throw-away callbacks really change the stock, because the popup is expected to show
        // the new count after a press.
        Hub.showPopupStorageInfo(cow, () => products.addProductsOwned(ProductType.Cow, -1), () => products.addProductsOwned(ProductType.Cow, -10), null, null);
        UIPopup popup = Open(PopupContentTemplates.StorageInfo);
        Assert.Equal(owned.ToString(System.Globalization.CultureInfo.InvariantCulture), popup.Labels[1].Text);
        Assert.Equal("Cow", popup.Labels[0].LocalizationKey);
        Assert.Equal(new[] { one, ten }, new[] { popup.Buttons[0].Interactable, popup.Buttons[1].Interactable });
        fx.Host!.Step(30);
        if (one)
        {
            Tap(popup.Buttons[0]);
            // The label must follow the stock without reopening the popup. With 1 owned it goes to
            // 0 and the button turns itself off; with 9 it goes to 8 and stays usable.
            Assert.Equal((owned - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), popup.Labels[1].Text);
            Assert.Equal(owned - 1 > 0, popup.Buttons[0].Interactable);
            // Each handler looks at its own button only.
            Assert.Equal(ten, popup.Buttons[1].Interactable);
        }
        Tap(popup.Buttons[2]);
        Assert.True(Gone(popup));
        Assert.Equal(new[] { true, false }, reports);
    }

    [Fact]
    public void The_upgrade_questions_show_red_what_the_player_lacks()
    {
        Hub.showPopupAskForUpgradeStorage(null, null);
        UIPopup storage = Open(PopupContentTemplates.AskForUpgradeStorage);
        StorageLevel now = Pelmora.Game.Economy.Storage.StorageController.Instance!.getCurrentStorageLevel()!;
        string price = now.upgrade.coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The expected text is worked out from the live coins and price, so the check does not
        // depend on the fixture's starting balance. Having exactly the price counts as enough and
        // stays uncoloured.
        Assert.Equal(fx.Game.coins >= now.upgrade.coins ? price : "<#FF0000>" + price + "</color>", storage.Buttons[0].Label!.Text);
        string lv = now.upgrade.requiredPlayerLv.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Here only the number is coloured, while the "LV " prefix stays outside the colour tag.
        Assert.Equal(fx.Game.playerLv >= now.upgrade.requiredPlayerLv ? "LV " + lv : "LV <#FF0000>" + lv + "</color>", storage.Labels[2].Text);
        int upgraded = 0;
        Hub.showPopupAskForUpgradeManufactory(ManufactureType.FrozenMeatP1, () => upgraded++, null);
        UIPopup line = Open(PopupContentTemplates.AskForUpgradeManufactory);
        Assert.Equal("FrozenMeatP1", line.Labels[0].LocalizationKey);
        line.Buttons[0].Click();
        Assert.Equal(1, upgraded);
    }

    [Fact]
    public void The_storage_full_popup_does_not_cover_the_city_and_runs_its_choice()
    {
        int go = 0;
        Hub.showPopupStorageRedirect(() => go++, null);
        UIPopup popup = Open(PopupContentTemplates.StorageRedirect);
        var sc = Pelmora.Game.Economy.Storage.StorageController.Instance!;
        // The label shows occupied storage over the current limit, both read from the controller
        // rather than written as fixed numbers.
        Assert.Equal(sc.getOccupiedStorage() + "/" + sc.getCurrentStorageLimit(), popup.Labels[0].Text);
        popup.Buttons[0].Click();
        Assert.Equal(1, go);
        Assert.True(Gone(popup));
        Assert.Empty(reports);
    }

    // ---- decomposition and fragment result ----

    [Fact]
    public void Decomposed_fragments_fly_to_the_vehicles_page_and_the_first_landing_hides_the_popup()
    {
        // The popup reaches the vehicles page through these two hooks: one gives the place a rank
        // flies to, the other is told which rank has landed. They are replaced before the popup is
        // opened, so the top bar's coin icon serves as the target and the landings are collected
        // here.
        var updated = new List<FragmentRank>();
        DecomposeTargets.getFragRT = _ => Main.rt_coinsIcon;
        DecomposeTargets.updateFrag = updated.Add;
        Hub.showPopupDecomposedVehicle(new List<FragmentAmount> { new("f_vehicle_up_n", 4), new("f_vehicle_up_sr", 1) });
        UIPopup popup = Open(PopupContentTemplates.DecomposeVehicle);
        PopupDecomposedVehicle content = popup.GetContent<PopupDecomposedVehicle>()!;
        Assert.Equal(new[] { true, false, true }, new[] { content.go_fragN.Visible, content.go_fragR.Visible, content.go_fragSR.Visible });
        fx.Host!.Step(30);
        Tap(content.uiBtn);
        // One flight per rank, not per fragment: 4 of N and 1 of SR make two. R is not in the
        // list, so its icon is hidden and nothing flies for it.
        Assert.Equal(2, EffectUIController.Instance!.flying);
        Land();
        Assert.Equal(new[] { FragmentRank.N, FragmentRank.SR }, updated);
        Assert.True(Gone(popup));
        Assert.Empty(reports);

        // Nothing to fly: the popup goes at once.
        Hub.showPopupDecomposedVehicle(new List<FragmentAmount> { new("f_vehicle_up_r", 0) });
        UIPopup empty = Open(PopupContentTemplates.DecomposeVehicle);
        empty.GetContent<PopupDecomposedVehicle>()!.ui_clicked();
        Assert.True(Gone(empty));
    }

    [Fact]
    public void A_fragment_result_runs_finish_then_close_when_it_lands()
    {
        var calls = new List<string>();
        Hub.showPopupFragmentResult("f_vehicle_up_r", 5, Main.rt_coinsIcon, Main.go_topBarCoinsEff, () => calls.Add("finish"), () => calls.Add("close"));
        UIPopup popup = Open(PopupContentTemplates.FragmentResult);
        Assert.Equal("5", popup.Labels[0].Text);
        fx.Host!.Step(30);
        Tap(popup.Buttons[0]);
        // The second press happens during the flight. Neither callback may have run yet, and after
        // the landing each appears once, finish ahead of close.
        popup.Buttons[0].Click();
        Assert.Empty(calls);
        Land();
        Assert.Equal(new[] { "finish", "close" }, calls);
        Assert.Empty(reports);
    }

    // ---- feature popups and test entries ----

    [Fact]
    public void Feature_popups_without_their_content_show_nothing_and_test_entries_need_debug()
    {
        // The sponsor's and the daily rewards' contents are in the game: taken out here to see the hub do without them.
        PopupContentMakers.Unregister(PopupContentTemplates.InterstitialAds);
        // With no maker registered for a template the hub has no content to fill, so it must leave
        // no popup behind and must not report the city covered.
        PopupContentMakers.Unregister(PopupContentTemplates.DailyRewards);
        Hub.showPopupDailyRewards();
        Hub.showPopupInterstitialAds(new CurrencyAmount(CurrencyType.Diamond, 1), ProductType.None, 0, null);
        Assert.True(fx.Logs.Contains(LogLevel.Warning, "May not happen, cant find  Interstitial Ads popup info"));
        Assert.DoesNotContain(UIRoot.Main.Popups.Children.OfType<UIPopup>(), p => !p.IsReleased && p.TemplateName is PopupContentTemplates.DailyRewards or PopupContentTemplates.InterstitialAds);
        Assert.Empty(reports);
        Hub.testwatchAds1();
        // Without the debug setting the test entry only logs that it was refused.
        Assert.True(fx.Logs.Contains(LogLevel.Warning, "testwatchAds1 is a test entry and runs only with the setting \"debug\""));
    }

    [Fact]
    public void A_feature_content_fills_its_popup_and_reports_its_own_close()
    {
        var content = new FakeDailyRewards();
        // The maker attaches the fake to the popup's object. The hub then hands it the popup
        // through updateInfo, which the fake keeps so the test can compare the two.
        PopupContentMakers.Register(PopupContentTemplates.DailyRewards, (p, body) => p.GameObject.AddComponent(content));
        Hub.showPopupDailyRewards();
        UIPopup popup = Open(PopupContentTemplates.DailyRewards);
        Assert.Same(popup, content.filledWith);
        Assert.Equal(new[] { true }, reports);
        // Plays the content's part: the hub reports only the opening, and the content has to call
        // uiOpen(false) when it closes.
        Hub.uiOpen(false);
        Assert.Equal(new[] { true, false }, reports);
    }

    private sealed class FakeDailyRewards : Engine.Scene.Behaviour, IDailyRewardsPopupInfo
    {
        public UIPopup? filledWith;

        public void updateInfo(UIPopup popup) => filledWith = popup;
    }
    // ---- the popups fit the screen ----

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Every_new_popup_lies_inside_its_window_and_the_screen(int width, int height)
    {
        // The size is set before any popup is opened, so each is laid out for it.
        Pelmora.Engine.Application.App.SetScreen(width, height);
        // Pairs each template with the call that opens it, so the loop can find the popup again by
        // name. Long values, such as nine new products or 9999999 coins, are used to strain the
        // layout.
        var shows = new (string Template, Action Open)[]
        {
            (PopupTemplates.LevelUp, () => Hub.showPopupLevelUp(Unlock(9, 3, ProductType.Butter, ProductType.Flour, ProductType.Bread, ProductType.Cheese, ProductType.Milk, ProductType.Steak, ProductType.Sausage, ProductType.Bacon, ProductType.Glass), null)),
            (PopupTemplates.MissionCompleted, () => Hub.showPopupMissionCompleted(new BuildingMissionRewardsData { exp = 999999, keys = 99, coins = 9999999 }, null)),
            (PopupContentTemplates.DecomposeVehicle, () => Hub.showPopupDecomposedVehicle(new List<FragmentAmount> { new("f_vehicle_up_n", 120), new("f_vehicle_up_r", 30), new("f_vehicle_up_sr", 2) })),
            (PopupContentTemplates.FragmentResult, () => Hub.showPopupFragmentResult("f_vehicle_up_r", 5, null, null, null, null)),
            (PopupContentTemplates.AskForUpgradeManufactory, () => Hub.showPopupAskForUpgradeManufactory(ManufactureType.FrozenMeatP1, null, null)),
            (PopupContentTemplates.AskForUpgradeStorage, () => Hub.showPopupAskForUpgradeStorage(null, null)),
            (PopupContentTemplates.StorageInfo, () => Hub.showPopupStorageInfo(ProductsController.Instance!.getProductProfile(ProductType.Cow)!, null, null, null, null)),
            (PopupContentTemplates.RedirectProduct, () => Hub.showPopupRedirectProduct(ProductType.Cow, null)),
            (PopupContentTemplates.StorageRedirect, () => Hub.showPopupStorageRedirect(null, null)),
            (PopupContentTemplates.Rating, () => RatingSystemController.Instance!.showAskForRating()),
        };
        foreach ((string template, Action open) in shows)
        {
            open();
            UIPopup popup = Open(template);
            // Lets the opening settle before rectangles are measured.
            fx.Host!.Step(40);
            UIRect window = popup.Find<UIElement>("Window")!.GetScreenRect();
            Assert.True(window.X >= 0 && window.Y >= 0 && window.Right <= width && window.Bottom <= height, template + " window off screen");
            List<UIWidgetInfo> widgets = UIRoot.DumpVisible().Where(w => w.Path.StartsWith(popup.Path + "/Window/", StringComparison.Ordinal)).ToList();
            // Guards the loop below: if the path filter matched nothing, that loop would check
            // nothing and still pass.
            Assert.True(widgets.Count > 5, template);
            foreach (UIWidgetInfo w in widgets)
            {
                UIRect r = w.Rect;
                // Widgets may stick out of the window by up to 30 units on each side. With the
                // window's left edge at 100, a widget starting at 70 passes and one at 69 fails.
                // The window itself gets no such margin against the screen.
                bool inside = r.X >= window.X - 30 && r.Y >= window.Y - 30 && r.Right <= window.Right + 30 && r.Bottom <= window.Bottom + 30;
                Assert.True(inside, w.Path + " lies outside its window");
            }
            popup.Hide();
            // Each popup is hidden and given frames to leave, so that it does not disturb the next
            // one.
            fx.Host.Step(40);
        }
    }
}
