/*
 * Runs the shop page and the reveal that follows a draw in a headless game with small, fixed shop
 * data. ShopFixture writes its resources in the constructor, and a test calls Start afterwards,
 * adding resources of its own before that call. Tests then set balances, tap UI paths or call
 * controllers directly, and step game time, because pages, popups and the reveal advance only as
 * the host steps. A draw passes from the shop to the 3D stage, which plays the box and vehicle,
 * and then to the result page, whose Collect button returns to the earlier screen. Static helpers
 * for sizes, texts and box keys are checked as tables without starting a game.
 */
using System.Globalization;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Features.Shop;
using Pelmora.Game.Monetization.Ads;
using Pelmora.Game.Tests.Monetization;
using Pelmora.Game.UI.Frame;
using Pelmora.Game.UI.Pages;

namespace Pelmora.Game.Tests.UI;

/// <summary>
/// The garage's small fleet with a shop: a key box that always gives an N vehicle, a diamond box that always gives
/// the SR crane, two conversions, a daily table and the game's own driver offers and fragment packs.
/// </summary>
internal sealed class ShopFixture : IDisposable
{
    /// <summary>
    /// These prefixes end in a slash so that tests can append a child path directly. They mirror
    /// the UI tree, so renaming a node there breaks the taps and text checks built on them.
    /// </summary>
    public const string Page = "UIRoot/Views/ShopPage/Window/Body/";
    public const string Result = "UIRoot/Views/DrawResultPage/";
    public const string Question = "UIRoot/Popups/" + PopupTemplates.CurrencyDoubleButton + "/Window/Body/";

    public ShopFixture()
    {
        Garage = new GarageFixture();
        // The prices matter to later checks: 25 keys less 10 leaves 15 in the key box test, and 60
        // diamonds less 50 leaves 10 in the crane test.
        Write("profiles/vehicleDraws/N_Key.json", """{ "rank": "N", "currencyAmount": { "type": "Key", "amount": 10 }, "p_N": 1, "p_R": 0, "p_SR": 0 }""");
        Write("profiles/vehicleDraws/SR_Diamond.json", """{ "rank": "SR", "currencyAmount": { "type": "Diamond", "amount": 50 }, "p_N": 0, "p_R": 0, "p_SR": 1 }""");
        // Both conversions become cards of the Coins page, although the second one pays out keys.
        // The coins entry comes first, so Card_0 shows 1000.
        Write("profiles/shop.json", """
            { "currencyConversion": [
                { "tier": "coins_s", "from": { "type": "Diamond", "amount": 10 }, "to": { "type": "Coin", "amount": 1000 }, "icon": "icon_coins_1" },
                { "tier": "keys_s", "from": { "type": "Coin", "amount": 500 }, "to": { "type": "Key", "amount": 5 }, "icon": "icon_keys_1" } ],
              "shopItemProfiles": [] }
            """);
        // These are copied from the repository's real resources, so editing the game's driver,
        // fragment or daily tables changes what the tests see. Expected driver counts are
        // therefore computed from the loaded data, not written as numbers.
        foreach (string name in new[] { "profiles/driverPurchases.json", "profiles/fragPurchases.json", "profiles/dailyShopProducts.json", "localization/en.json", "localization/locales.json" })
        {
            Write(name, File.ReadAllText(Path.Combine(RepoResources, name)));
        }
    }

    public static string RepoResources
    {
        get
        {
            string? dir = AppContext.BaseDirectory;
            // Climbs from the test output folder until a folder holds Pelmora.sln. At the drive
            // root GetDirectoryName returns null, which ends the loop, and the method then throws
            // instead of building a path from nothing.
            while (dir != null && !File.Exists(Path.Combine(dir, "Pelmora.sln")))
            {
                dir = Path.GetDirectoryName(dir);
            }
            return Path.Combine(dir ?? throw new InvalidOperationException("No repository root"), "resources");
        }
    }

    public GarageFixture Garage { get; }

    public Engine.Hosting.HeadlessHost Host => Garage.Host;

    public Pelmora.Game.Economy.GameController Game => Garage.Game;

    /// <summary>
    /// This and the two properties below look up the running game's instance on every access, so
    /// use them only after Start.
    /// </summary>
    public ShopUIController Shop => ShopUIController.Instance!;

    public DrawVehiclesResultUIController ResultPage => DrawVehiclesResultUIController.Instance!;

    public DrawVehiclesResult3DController Stage => DrawVehiclesResult3DController.Instance!;

    public void Start() => Garage.Start();

    public void Balance(CurrencyType type, int amount) => Game.debug_setBalance(type, amount);

    public void Tap(string path)
    {
        // The path goes into the failure message because a tap fails the same way whether the node
        // is missing, hidden or covered. Only one frame follows, so a caller waiting for an
        // animation must step further itself.
        Assert.True(Host.Tap(path), path + " is not on screen");
        Host.Step();
    }

    /// <summary>The shown card widgets of a page, in order.</summary>
    public List<string> ShownCards(ShopPageType page) =>
        UiProbe.Paths(Page + "Page" + page + "/Content/").Where(p => p.Count(c => c == '/') == (Page + "Page" + page + "/Content/Card_0").Count(c => c == '/')).ToList();

    private void Write(string path, string json) => Garage.Economy.WriteResource(path, json);

    public void Dispose() => Garage.Dispose();
}

public class ShopPageTests
{
    /// <summary>
    /// Vehicles take 260 per item with no margin: 5 × 260 = 1300 and 3 × 260 = 780. The Coins row
    /// fits 250 per item plus 20, as 4 × 250 + 20 = 1020, and an empty Fragment list keeps just the
    /// 20.
    /// </summary>
    [Theory]
    [InlineData(ShopPageType.Coins, 4, 1020f)]
    [InlineData(ShopPageType.Daily, 4, 1040f)]
    [InlineData(ShopPageType.Vehicles, 5, 1300f)]
    [InlineData(ShopPageType.Vehicles, 3, 780f)]
    [InlineData(ShopPageType.Drivers, 2, 520f)]
    [InlineData(ShopPageType.Fragment, 0, 20f)]
    public void Each_page_sizes_its_list_by_its_own_step_and_margin(ShopPageType page, int items, float width)
    {
        Assert.Equal(width, ShopUIController.ListWidth(page, items));
        Assert.Equal(page is ShopPageType.Daily or ShopPageType.Vehicles ? 470f : 488f, ShopUIController.ListHeight(page));
    }

    [Fact]
    public void Opening_on_a_page_rebuilds_it_a_tap_on_its_own_tab_does_not_and_a_redirect_does()
    {
        using var fx = new ShopFixture();
        fx.Start();
        UIController.Instance!.toShopPage(ShopPageType.Coins);
        // Gives the page time to finish opening, so that its tabs can be tapped.
        fx.Host.StepSeconds(0.6);

        Assert.Equal(SceneState.Shop, UIController.Instance.currentState);
        Assert.Equal(2, fx.ShownCards(ShopPageType.Coins).Count);
        Assert.Equal(ShopUIController.ListWidth(ShopPageType.Coins, 2), fx.Shop.lists[ShopPageType.Coins].Content.SizeDelta.X);
        Assert.Equal("1000", UiProbe.Text(ShopFixture.Page + "PageCoins/Content/Card_0/Amount"));
        // Baseline for the counts below: the tap on the open tab adds nothing, the redirect adds
        // one even though the Coins page is already showing, and the change to Vehicles adds
        // another.
        int rebuilt = fx.Shop.rebuildCount;

        fx.Tap(ShopFixture.Page + "Tabs/TabCoins");
        Assert.Equal(rebuilt, fx.Shop.rebuildCount);
        fx.Shop.redirectToCoin();
        Assert.Equal(rebuilt + 1, fx.Shop.rebuildCount);

        fx.Tap(ShopFixture.Page + "Tabs/TabVehicles");
        Assert.Equal(rebuilt + 2, fx.Shop.rebuildCount);
        Assert.False(UiProbe.Shown(ShopFixture.Page + "PageCoins"));
        Assert.Equal(2, fx.ShownCards(ShopPageType.Vehicles).Count);
        // Remote buttons are off before the settings arrive: two boxes and no extra buttons.
        Assert.Equal(520f, fx.Shop.lists[ShopPageType.Vehicles].Content.SizeDelta.X);

        // The diamond page lists the store's products with the store's price text.
        fx.Tap(ShopFixture.Page + "Tabs/TabDiamonds");
        Assert.Equal("100", UiProbe.Text(ShopFixture.Page + "PageDiamonds/Content/Card_0/Amount"));
        // The expected price is read from the store controller. If no product is loaded there, the
        // label has to be empty instead of showing a made-up price.
        string? price = Pelmora.Game.Monetization.IAPController.Instance?.getStoreKitProduct(Pelmora.Game.Tests.Economy.EconomyFixture.ProductId)?.localizedPriceString;
        Assert.Equal(price ?? string.Empty, UiProbe.Text(ShopFixture.Page + "PageDiamonds/Content/Card_0/Buy/Label"));
        Assert.Single(fx.ShownCards(ShopPageType.Diamonds));
    }

    /// <summary>
    /// An empty or unknown rank falls back to the N picture. SSR is a known fragment rank without a
    /// picture, so it gives null and not the fallback. Loose fragments show an amount, while
    /// fragment and vehicle boxes do not.
    /// </summary>
    [Theory]
    [InlineData(DailyShopProductType.Frag, "N", "spr_frag_n", true)]
    [InlineData(DailyShopProductType.Frag, "SR", "spr_frag_sr", true)]
    [InlineData(DailyShopProductType.Frag, "SSR", null, true)]
    [InlineData(DailyShopProductType.Frag, "nonsense", "spr_frag_n", true)]
    [InlineData(DailyShopProductType.FragDraw, "R", "spr_fragBox_r", false)]
    [InlineData(DailyShopProductType.FragDraw, "", "spr_fragBox_n", false)]
    [InlineData(DailyShopProductType.VehicleDraw, "SR", "spr_vBoxByVRank_sr", false)]
    [InlineData(DailyShopProductType.VehicleDraw, "X", "spr_vBoxByVRank_n", false)]
    public void A_daily_offer_shows_the_picture_of_its_kind_and_rank(DailyShopProductType type, string rank, string? sprite, bool showsAmount)
    {
        Assert.Equal((sprite, showsAmount), ShopUIController.DailyPicture(type, rank));
    }

    /// <summary>
    /// Coins and diamonds can be bought in the shop, so their refusal is a question that leads to
    /// the matching page. Keys and ads get a plain notice, and null in the last column means there
    /// is no page to follow.
    /// </summary>
    [Theory]
    [InlineData(CurrencyType.Coin, PopupTemplates.CurrencyDoubleButton, ShopPageType.Coins)]
    [InlineData(CurrencyType.Diamond, PopupTemplates.CurrencyDoubleButton, ShopPageType.Diamonds)]
    [InlineData(CurrencyType.Key, PopupTemplates.NoticeWithIcon, null)]
    [InlineData(CurrencyType.AD, PopupTemplates.Notice, null)]
    public void An_unaffordable_daily_offer_is_refused_with_its_popup_and_costs_nothing(CurrencyType price, string popup, ShopPageType? leadsTo)
    {
        using var fx = new ShopFixture();
        fx.Start();
        // An ad price has no balance to empty, so it is made unaffordable by having no rewarded ad
        // ready.
        if (price == CurrencyType.AD)
        {
            FakeAdSdk.Current!.RewardedAvailable = false;
        }
        foreach (CurrencyType c in new[] { CurrencyType.Coin, CurrencyType.Diamond, CurrencyType.Key })
        {
            fx.Balance(c, 0);
        }
        UIController.Instance!.toShopPage(ShopPageType.Daily);
        fx.Host.StepSeconds(0.6);
        // The offer is built by hand and handed straight to the click handler, so the result does
        // not depend on which offers the daily table puts on the page.
        var offer = new DailyShopProduct { type = DailyShopProductType.Frag, category = "frag_n", rank = "N", price = new CurrencyAmount { type = price, amount = 30 }, amount = 5 };

        fx.Shop.clickedBuyDaily(offer);
        fx.Host.StepSeconds(0.5);

        Assert.True(UiProbe.Shown("UIRoot/Popups/" + popup + "/Window"));
        // The refusal must come before the goods are handed out.
        Assert.Equal(0, fx.Garage.Frags.getFrags("f_vehicle_up_n"));
        if (leadsTo is { } page)
        {
            fx.Tap(ShopFixture.Question + "Button_0");
            Assert.Equal(page, fx.Shop.currentPageType);
        }
    }

    /// <summary>
    /// Exactly 24 hours is still written in hours. Above that the days are rounded down, so 47
    /// hours is 1 d and 48 is 2 d. A negative time gives null, meaning there is no duration to
    /// show.
    /// </summary>
    [Theory]
    [InlineData(24, "24 h")]
    [InlineData(25, "1 d")]
    [InlineData(47, "1 d")]
    [InlineData(48, "2 d")]
    [InlineData(-1, null)]
    public void A_rented_driver_shows_hours_up_to_a_day_then_whole_days(int hours, string? text)
    {
        Assert.Equal(text, ShopUIController.DurationText(hours));
    }

    [Fact]
    public void The_driver_page_lists_offers_whose_prerequisite_is_met_and_shows_each_option()
    {
        using var fx = new ShopFixture();
        fx.Start();
        UIController.Instance!.toShopPage(ShopPageType.Drivers);
        fx.Host.StepSeconds(0.6);

        // The game's table: an ad driver, a first progress driver, a second one behind it, and a diamond driver.
        List<DriverPurchase> offers = Pelmora.Game.Economy.Drivers.DriversController.Instance!.getAllProfilesSorted();
        // In a fresh game no prerequisite has been met, so only offers without one are expected on
        // the page.
        int listed = offers.Count(o => string.IsNullOrEmpty(o.prerequisite));
        // Visible cards are counted, not the list's length, because the list may also hold hidden
        // cards.
        Assert.Equal(listed, fx.Shop.list_driverBtn.Count(c => c.card.root.Visible));
        Assert.Equal(ShopUIController.ListWidth(ShopPageType.Drivers, listed), fx.Shop.lists[ShopPageType.Drivers].Content.SizeDelta.X);
        ShopDriverCard ad = fx.Shop.list_driverBtn.First(c => c.card.root.Visible && c.getUnlockType() == DriverPurchaseType.Ad);
        Assert.True(ad.list_buybtn[0].go_ads.Visible);
        Assert.Equal(ShopUIController.DurationText(ad.driverPurchase!.options[0].time_hrs), ad.list_buybtn[0].tmp_time.PlainText);
        ShopDriverCard progress = fx.Shop.list_driverBtn.First(c => c.card.root.Visible && c.getUnlockType() == DriverPurchaseType.Progress);
        // Level 1 is below every progress driver's level: its button is greyed and names the level.
        Assert.False(progress.list_buybtn[0].button.Interactable);
        // The level is formatted with the invariant culture so that the machine's locale cannot
        // change the expected digits.
        Assert.Contains(progress.driverPurchase!.options[0].lv.ToString(CultureInfo.InvariantCulture), progress.list_buybtn[0].tmp_time.PlainText);
    }
}

public class DrawResultTests
{
    /// <summary>
    /// For a box purchase the rank of the draw wins over the rank of the vehicle, so an SR vehicle
    /// from an N draw opens draw_N. Without a draw rank the vehicle's rank is used. The tutorial
    /// gives draw_N even with SR passed twice, and the daily shop and codes go by the vehicle. A
    /// fragment result uses the pack's rank, fixed at R for these rows, and None gives no key.
    /// </summary>
    [Theory]
    [InlineData(DrawResultType.Vehicle, VehicleDrawSource.Box, VehicleRank.SR, VehicleDrawRank.N, "draw_N")]
    [InlineData(DrawResultType.Vehicle, VehicleDrawSource.Box, VehicleRank.N, VehicleDrawRank.SR, "draw_SR")]
    [InlineData(DrawResultType.Vehicle, VehicleDrawSource.Box, VehicleRank.N, null, "vehicle_N")]
    [InlineData(DrawResultType.Vehicle, VehicleDrawSource.Tutorial, VehicleRank.SR, VehicleDrawRank.SR, "draw_N")]
    [InlineData(DrawResultType.Vehicle, VehicleDrawSource.DailyShop, VehicleRank.R, VehicleDrawRank.SR, "vehicle_R")]
    [InlineData(DrawResultType.Vehicle, VehicleDrawSource.Code, VehicleRank.SR, null, "vehicle_SR")]
    [InlineData(DrawResultType.Fragment, VehicleDrawSource.Box, VehicleRank.None, null, "frag_R")]
    [InlineData(DrawResultType.None, VehicleDrawSource.Box, VehicleRank.N, VehicleDrawRank.N, null)]
    public void A_result_shows_the_box_of_its_draw_its_vehicle_or_its_pack(DrawResultType type, VehicleDrawSource source, VehicleRank rank, VehicleDrawRank? draw, string? box)
    {
        Assert.Equal(box, DrawVehiclesResult3DController.BoxKey(type, source, rank, draw, FragPurchaseRank.R));
    }

    [Fact]
    public void Bought_with_keys_from_the_top_bar_a_vehicle_is_revealed_collected_and_owned()
    {
        using var fx = new ShopFixture();
        fx.Start();
        fx.Balance(CurrencyType.Key, 25);
        // The vehicle may have no data yet, which counts as zero owned. The number is needed at
        // the end, where winning another carrier must raise it.
        int ownedBefore = fx.Garage.Vehicles.getVehicleData("carrier")?.subVehicleDatas.Count ?? 0;

        // The keys' plus on the top bar opens the shop on its boxes (once the start's counter punches have settled).
        fx.Host.StepSeconds(1.5);
        fx.Tap("UIRoot/Views/MainView/TopBar/Keys/Plus");
        fx.Host.StepSeconds(0.6);
        Assert.Equal(SceneState.Shop, UIController.Instance!.currentState);
        Assert.Equal(ShopPageType.Vehicles, fx.Shop.currentPageType);
        Assert.Equal("25", UiProbe.Text(ShopFixture.Page + "Counters/Keys/Count"));

        fx.Tap(ShopFixture.Page + "PageVehicles/Content/Card_0/Buy");
        fx.Host.StepSeconds(0.5);
        Assert.Equal("10", UiProbe.Text(ShopFixture.Question + "Amount"));
        // Buy only opens the question. The keys are spent by this confirmation, which also starts
        // the draw.
        fx.Tap(ShopFixture.Question + "Button_0");

        // Paid once; the page opens on its stage with the N draw box.
        Assert.Equal(15, fx.Game.keys);
        Assert.Equal(DrawResultType.Vehicle, fx.ResultPage.getResultType());
        // From here the checks fall about 0.5, 0.9, 2.1 and 3.2 seconds after the confirming tap:
        // closed box, opening effect, finished reveal, Collect button. Changing the length of a
        // reveal step means moving these waits as well.
        fx.Host.StepSeconds(0.5);
        Assert.True(fx.ResultPage.view.IsShown);
        Assert.NotNull(fx.Stage.go_boxModel);
        Assert.False(fx.Stage.go_openVfx.ActiveSelf);
        Assert.False(UiProbe.Shown(ShopFixture.Result + "Collect"));
        // The page shows the 3D stage through this camera, so it must hold the same object, not
        // merely one with equal settings.
        Assert.Same(fx.Stage.stageCamera, fx.ResultPage.img_stage.Camera);

        // The box opens, the vehicle shows, the stand turns, then the collect button comes.
        fx.Host.StepSeconds(0.4);
        Assert.True(fx.Stage.go_openVfx.ActiveSelf);
        Assert.False(fx.Stage.isAnimationDone);
        fx.Host.StepSeconds(1.2);
        Assert.True(fx.Stage.isAnimationDone);
        Assert.True(fx.Stage.isAutoRotating);
        Assert.NotNull(fx.Stage.currentVehicle);
        // The finished animation does not bring the button at once; a further delay passes first.
        Assert.False(UiProbe.Shown(ShopFixture.Result + "Collect"));
        fx.Host.StepSeconds(1.1);
        Assert.Equal("Collect", UiProbe.Text(ShopFixture.Result + "Collect/Label"));

        fx.Tap(ShopFixture.Result + "Collect");
        fx.Host.StepSeconds(0.6);
        Assert.False(fx.ResultPage.view.IsShown);
        Assert.False(fx.Stage.go_root.ActiveSelf);
        // Closing the page also clears the stage, so the next reveal does not begin with the old
        // box still standing.
        Assert.Null(fx.Stage.go_boxModel);
        Assert.Equal(SceneState.Shop, UIController.Instance!.currentState);
        Assert.Equal("15", UiProbe.Text(ShopFixture.Page + "Counters/Keys/Count"));
        // The box promises only the rank, so the test asks the page which N vehicle was won before
        // checking that it is owned.
        VehicleProfile won = fx.ResultPage.drawResultVehicleProfile!;
        Assert.Equal(VehicleRank.N, won.rank);
        // For a carrier the count must exceed the earlier one; for another vehicle having one at
        // all is enough.
        Assert.True(fx.Garage.Vehicles.getVehicleData(won.ID).subVehicleDatas.Count > (won.ID == "carrier" ? ownedBefore : 0));
    }

    [Fact]
    public void An_SR_vehicle_shows_two_stars_the_second_after_the_first_and_a_drag_turns_the_stand()
    {
        using var fx = new ShopFixture();
        fx.Start();
        fx.Balance(CurrencyType.Diamond, 60);
        UIController.Instance!.toShopPage(ShopPageType.Vehicles);
        fx.Host.StepSeconds(0.6);
        VehicleDrawProfile sr = Pelmora.Game.Economy.Draws.VehicleDrawController.Instance!.getProfile(VehicleDrawRank.SR, CurrencyType.Diamond);

        // Goes straight to the draw, skipping the card and its question, but the price is still
        // charged: 60 − 50 = 10.
        fx.Shop.drawVehicle(sr);
        fx.Host.StepSeconds(0.5);
        // A drag during the reveal does nothing.
        float yaw = fx.Stage.standYaw;
        fx.Stage.onInputDone(new System.Numerics.Vector2(30f, 0f));
        Assert.Equal(yaw, fx.Stage.standYaw, 3);
        // Brings the reveal to about 2.35 seconds, while the stars are still fading in. The alpha
        // comparison below is strict and would fail once both stars had reached the same alpha.
        fx.Host.StepSeconds(1.85);

        Assert.Equal("crane", fx.ResultPage.drawResultVehicleProfile!.ID);
        Assert.Equal(10, fx.Game.diamonds);
        Assert.True(fx.ResultPage.list_star[0].Visible);
        Assert.True(fx.ResultPage.list_star[1].Visible);
        Assert.True(fx.ResultPage.list_star[0].Alpha > fx.ResultPage.list_star[1].Alpha);
        // The same drag that was ignored during the reveal is now accepted and stops the automatic
        // turning.
        fx.Stage.onInputDone(new System.Numerics.Vector2(30f, 0f));
        Assert.False(fx.Stage.isAutoRotating);
        // After about two seconds without another drag the stand begins to turn by itself again.
        fx.Host.StepSeconds(2.1);
        Assert.True(fx.Stage.isAutoRotating);
    }

    [Fact]
    public void A_fragment_result_flies_to_its_counter_and_a_rank_with_no_counter_ends_at_once()
    {
        using var fx = new ShopFixture();
        // Written before Start so that the profile is there when the game loads its fragments.
        fx.Garage.Economy.WriteResource("fragmentProfiles/f_ssr.json", """{ "ID": "f_ssr", "rank": "SSR" }""");
        fx.Start();
        // The pack's rank chooses the box on the stage. The counter depends on the fragment, which
        // is why the same R pack serves both the R and the SSR case.
        var pack = new FragPurchase { ID = "pack", rank = FragPurchaseRank.R };

        // An R fragment: the popup flies it to the R counter, then the button says OK.
        UIController.Instance!.toShopPage(ShopPageType.Fragment);
        fx.Host.StepSeconds(0.6);
        // The stock is set up separately from announcing the result, and the counter must read 7
        // at the end, so showing the result does not add the fragments a second time.
        fx.Garage.Fragments("f_vehicle_up_r", 7);
        UIController.Instance.onFragObtained("f_vehicle_up_r", 7, pack);
        fx.Host.StepSeconds(2.0);
        Assert.True(fx.ResultPage.view.IsShown);
        Assert.True(UiProbe.Shown(ShopFixture.Result + "TopBar"));
        // The page holds its button back until the fragment popup has been collected; otherwise
        // the page could be closed before the fragments have flown.
        Assert.False(UiProbe.Shown(ShopFixture.Result + "Collect"));
        // The fragment's own picture and amount, collected with the popup's button.
        string result = "UIRoot/Popups/" + PopupContentTemplates.FragmentResult + "/Window/Body/";
        Assert.Equal("7", UiProbe.Text(result + "Amount"));
        fx.Tap(result + "Button_0");
        // Covers the flight and the counter's update, after which the page's own button appears.
        fx.Host.StepSeconds(2.0);
        Assert.Equal("7", UiProbe.Text(ShopFixture.Result + "TopBar/FragR/Count"));
        Assert.Equal("OK", UiProbe.Text(ShopFixture.Result + "Collect/Label"));
        fx.Tap(ShopFixture.Result + "Collect");
        fx.Host.StepSeconds(0.6);
        Assert.False(fx.ResultPage.view.IsShown);

        // An SSR fragment has no counter to fly to: the reveal ends with OK and no popup to wait for.
        UIController.Instance.onFragObtained("f_ssr", 1, pack);
        fx.Host.StepSeconds(2.0);
        // Waiting on a popup that never opens would leave the page without a button, so this case
        // has to skip the popup entirely.
        Assert.False(UiProbe.Shown("UIRoot/Popups/" + PopupContentTemplates.FragmentResult + "/Window"));
        Assert.Equal("OK", UiProbe.Text(ShopFixture.Result + "Collect/Label"));
    }

    [Fact]
    public void A_box_drawn_without_the_shop_page_opens_its_vehicles_rank_box()
    {
        using var fx = new ShopFixture();
        fx.Start();
        // Precondition: the shop holds no chosen draw, so the stage has no draw rank to go by and
        // must use the N vehicle's own box.
        Assert.Null(ShopUIController.Instance?.currentDrawVehicleProfile);

        Assert.NotNull(Pelmora.Game.Economy.Draws.VehicleDrawController.Instance!.draw(VehicleRank.N, VehicleDrawSource.Box));
        fx.Host.StepSeconds(0.6);

        Assert.NotNull(fx.Stage.go_boxModel);
        // A failed lookup is logged as an error, so the log is checked along with the model.
        Assert.DoesNotContain(fx.Garage.Economy.Logs.Errors, e => e.StartsWith("No box for the draw result", StringComparison.Ordinal));
    }

    [Fact]
    public void A_result_without_a_box_logs_and_ends_the_reveal_so_it_can_be_collected()
    {
        using var fx = new ShopFixture();
        fx.Start();
        // Emptying the table makes the box lookup fail for the crane. The Code source goes by the
        // vehicle's rank, so no draw box can stand in.
        fx.Stage.dict_vehicleRankProfile.Clear();
        VehicleProfile crane = fx.Garage.Vehicles.getVehicleProfile("crane");

        Pelmora.Game.Economy.Draws.VehicleDrawController.Instance!.gainVehicle(crane, VehicleDrawSource.Code);
        fx.Host.StepSeconds(0.6);
        Assert.Null(fx.Stage.go_boxModel);
        // The reveal must count as finished even though nothing was played, because the Collect
        // button appears only after that.
        Assert.True(fx.Stage.isAnimationDone);
        Assert.Contains(fx.Garage.Economy.Logs.Errors, e => e.StartsWith("No box for the draw result", StringComparison.Ordinal));
        fx.Host.StepSeconds(1.1);
        fx.Tap(ShopFixture.Result + "Collect");
        fx.Host.StepSeconds(0.6);
        // This reveal began on the game screen, not in the shop, so collecting returns there.
        Assert.Equal(SceneState.Game, UIController.Instance!.currentState);
    }
}
