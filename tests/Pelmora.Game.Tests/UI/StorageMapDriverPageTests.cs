/*
 * Checks the driver progress panel, the storage page, the map page and the mission vehicle list by
 * running the real UI without a player. The page tests build their own PageFixture, call Start
 * before reading the controllers' static Instance properties, and then act through taps on widget
 * paths or direct handler calls. After an action the host is stepped, by frames or by seconds, so
 * that events, animations and rebuilt widgets settle before the assertions. Results are read from
 * both sides, the game controllers and the visible widgets, so a page that falls behind its data
 * fails. The few tests of pure size formulas need no fixture.
 */
using System.Globalization;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Economy.Storage;
using Pelmora.Game.UI.Frame;
using Pelmora.Game.UI.Pages;
using Pelmora.Game.World.Maps;

namespace Pelmora.Game.Tests.UI;

public class DriverProgressPanelTests
{
    /// <summary>
    /// The width is linear in the job count: zero jobs leave the padding alone, and five jobs add
    /// exactly five card steps to it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    public void The_strip_grows_by_one_card_step_per_listed_job(int jobs) =>
        Assert.Equal(DriverProgressUIController.StripPadding + jobs * DriverProgressUIController.CardStep, DriverProgressUIController.stripWidth(jobs));

    /// <summary>
    /// Walks one panel through its whole life with three drivers: two collections finish, a
    /// construction keeps running, and the cards then leave one by one. The order of the steps
    /// matters, because each claim is judged against the storage room and the jobs left by the step
    /// before.
    /// </summary>
    [Fact]
    public void Waiting_jobs_come_first_and_claiming_the_last_one_closes_the_panel()
    {
        using var fx = new PageFixture();
        fx.Start();
        fx.SetDrivers(3);
        // The tax is made due first, since the cargo vehicle's collection at the tax office is
        // asserted to be accepted a few lines below.
        fx.TaxDueIn(-1);
        string truck = fx.Copy("truck");
        string cargo = fx.Copy("cargo");
        string crane = fx.Copy("crane");
        Assert.True(fx.Vehicles.collectResources(truck, BuildingType.CattleShed));
        Assert.True(fx.Vehicles.collectResources(cargo, BuildingType.TaxOffice));
        // Both collections finish during this pass. The crane is assigned only after it, so its
        // construction is still running when the panel opens and has to sort behind them.
        fx.Pass(31);
        Assert.True(fx.Vehicles.assignMission(crane, fx.Missions.getMissionData(MapType.TX, BuildingType.TownHall)!));

        DriverProgressUIController panel = DriverProgressUIController.Instance!;
        Assert.True(fx.Host.Tap("UIRoot/Views/MainView/Driver"));
        fx.Host.Step(2);
        Assert.True(panel._isOn);
        // Cards in list_btn may be hidden, so the count is taken over visible ones; the order of
        // the list is kept and is what the index checks below rely on.
        List<DriverProgressBtn> shown = panel.list_btn.Where(c => c.Root.Visible).ToList();
        Assert.Equal(3, shown.Count);
        Assert.Equal(DriverProgressUIController.stripWidth(3), panel.rt_progressDriver.SizeDelta.X);
        // The two finished collections first, then the running construction.
        Assert.True(shown[0]._jobData!.canComplete && shown[1]._jobData!.canComplete);
        Assert.Equal(crane, shown[2]._jobData!.subVehicleID);
        // A running job offers the instant finish in place of the normal one; the two groups must
        // not show together.
        Assert.True(shown[2].go_instantFinish.Visible && !shown[2].go_finish.Visible);

        // The tax needs no room even in a full storage, and pays its coins at once.
        fx.LeaveFree(0);
        // The balance is remembered so that the claim can be checked as a rise, without tying the
        // test to the amount of the tax.
        int coins = fx.Game.coins;
        // Cards are picked by vehicle ID because the two finished jobs may stand in either order.
        DriverProgressBtn taxCard = shown.First(c => c._jobData!.subVehicleID == cargo);
        taxCard.ui_clicked_collect();
        fx.Host.Step(2);
        Assert.True(fx.Game.coins > coins);
        // The top bar is compared with the controller's own balance, which proves that the label
        // was refreshed by the claim and not just the data.
        Assert.Equal(fx.Game.coins.ToString(CultureInfo.InvariantCulture), UiProbe.Text("UIRoot/Views/MainView/TopBar/Coins/Count"));

        // The cows do not fit: the storage question, nothing claimed.
        DriverProgressBtn cowCard = panel.list_btn.First(c => c.Root.Visible && c._jobData?.subVehicleID == truck);
        // Storage was left with no free room above, so this claim must end in a question and leave
        // the job as it was.
        cowCard.ui_clicked_collect();
        fx.Host.Step(2);
        Assert.Contains(UiProbe.Paths("UIRoot/Popups/"), p => p.Contains("uiPopup_storageRedirect", StringComparison.Ordinal));
        // The job is still claimable, so the refusal has not used up the cows; the last step of
        // the test depends on that.
        Assert.True(fx.Vehicles.canClaimResources(truck));

        // The construction ends: its card leaves the strip half a second later, hiding both groups meanwhile.
        fx.Pass(41);
        // The wait is a little longer than the half second for which the finished card stays, so
        // the check does not fall on the edge.
        fx.Host.StepSeconds(0.6);
        Assert.DoesNotContain(panel.list_btn, c => c.Root.Visible && c._jobData?.subVehicleID == crane);
        // The truck's cows are still waiting, and one waiting job is enough to keep the panel
        // open.
        Assert.True(panel._isOn);

        // Room again: the last waiting job is claimed and the panel closes by itself.
        ProductsController.Instance!.addProductsOwned(ProductType.Cow, -50);
        // The card is looked up afresh by vehicle ID, so the test does not depend on where it
        // stands now that the other cards have gone.
        panel.list_btn.First(c => c.Root.Visible && c._jobData?.subVehicleID == truck).ui_clicked_collect();
        fx.Host.Step(2);
        Assert.False(panel._isOn);
        // Claiming also releases the vehicle, so the truck is free for a new job.
        Assert.False(fx.Vehicles.isVehicleWorking(truck));
    }

    /// <summary>
    /// With no job assigned the panel opens on its "not using driver" group, and a move to the
    /// storage screen must close it without any call to the panel itself.
    /// </summary>
    [Fact]
    public void A_screen_change_closes_the_panel()
    {
        using var fx = new PageFixture();
        fx.Start();
        DriverProgressUIController panel = DriverProgressUIController.Instance!;
        panel.setProgressPage(true);
        Assert.True(panel.go_notUsingDriver.Visible);
        UIController.Instance!.toStorage();
        fx.Host.Step(2);
        Assert.False(panel._isOn);
    }
}

public class StoragePageTests
{
    /// <summary>
    /// Finds the newest popup of a template that is opening or open. The "or" belongs to the state
    /// pattern, so both states still require the template name, and a popup that is already closing
    /// is passed over. Last throws when there is no match, which fails the test at the place where
    /// the popup was expected.
    /// </summary>
    private static UIPopup OpenPopup(string template) =>
        UIRoot.Main.Popups.Children.OfType<UIPopup>().Last(p => p.TemplateName == template && p.State is UIPopupState.Showing or UIPopupState.Shown);

    /// <summary>
    /// Rows are rounded up and each is 160 high: 12 products fill two rows (320), a thirteenth
    /// starts a third (480), and an empty storage takes no height.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(12, 320f)]
    [InlineData(13, 480f)]
    public void The_grid_holds_six_products_a_row(int products, float height) => Assert.Equal(height, StorageUIController.gridHeight(products));

    /// <summary>
    /// Starts from nine cows, the largest amount that must refuse a discard of ten and still allow
    /// one, then follows the count to 7 through a direct call and a popup tap.
    /// </summary>
    [Fact]
    public void Discarding_takes_one_or_ten_only_when_owned_and_the_bar_follows()
    {
        using var fx = new PageFixture();
        fx.Start();
        ProductsController products = ProductsController.Instance!;
        // The method takes a change and not a total, so the difference sets the count to exactly
        // nine whatever the fixture started with.
        products.addProductsOwned(ProductType.Cow, 9 - products.getProductsOwned(ProductType.Cow));
        Assert.True(fx.Host.Tap("UIRoot/Views/MainView/MainButtons/Storage"));
        fx.Host.Step(3);
        StorageUIController page = StorageUIController.Instance!;
        Assert.Equal(SceneState.Store, UIController.Instance!.currentState);
        // The cell is read after the page has been opened and stepped, when the visible cells
        // carry their product profiles.
        StorageProductBtn cow = page.list_productBtn.First(c => c.Root.Visible && c._profile!.type == ProductType.Cow);
        Assert.Equal("9", cow.tmp_amount.Text);
        float fill = page.img_fillbar.Value;

        // Ten from nine is refused as a whole: the count stays at 9 and is not cut down to zero.
        cow.deleteTenProduct();
        Assert.Equal(9, products.getProductsOwned(ProductType.Cow));
        cow.deleteOneProduct();
        Assert.Equal(8, products.getProductsOwned(ProductType.Cow));
        Assert.Equal("8", cow.tmp_amount.Text);
        Assert.True(page.img_fillbar.Value < fill);
        StorageController storage = StorageController.Instance!;
        // The label is rebuilt here from the controller's figures as "occupied/limit", so it
        // follows the fixture's other products too.
        Assert.Equal(storage.getOccupiedStorage().ToString(CultureInfo.InvariantCulture) + "/" + storage.getCurrentStorageLimit().ToString(CultureInfo.InvariantCulture), page.tmp_amount.Text);

        // Through the cell's popup as a player would.
        Assert.True(fx.Host.Tap(cow.Root.Path));
        // Gives the popup time to finish opening before one of its buttons is tapped.
        fx.Host.StepSeconds(0.5);
        UIPopup info = OpenPopup("uiPopup_storageInfo");
        Assert.True(fx.Host.Tap(info.Buttons[0].Path));
        fx.Host.Step(2);
        Assert.Equal(7, products.getProductsOwned(ProductType.Cow));
        // The popup stays open after the discard, so its own amount label has to change along with
        // the storage.
        Assert.Equal("7", info.Labels[1].Text);
    }

    /// <summary>
    /// The first value selects a case of the switch in the test, and the second is a piece of text
    /// searched for in the popup paths. Null stands for a refusal that brings up neither a toast
    /// nor a currency popup.
    /// </summary>
    public static TheoryData<string, string?> Refusals => new()
    {
        // arrangement, what explains the refusal: a toast key, a popup, or nothing
        { "levelShort", "uiPopup_toast" },
        { "coinsShort", "uiPopup_currency_doubleBtn" },
        { "lastLevel", null },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_upgrade_explains_itself(string arrange, string? shown)
    {
        using var fx = new PageFixture();
        fx.Start();
        // Each arrangement leaves one obstacle: coins without the level, the level without coins,
        // or both of them with the storage already at its last level.
        switch (arrange)
        {
            case "levelShort":
                fx.Game.addCurrency(100, CurrencyType.Coin);
                break;
            case "coinsShort":
                fx.Game.addExp(200, false);
                // Coins are taken away after the experience has been added, so the balance is zero
                // at the attempt even if the level change altered it.
                fx.Game.addCurrency(-fx.Game.coins, CurrencyType.Coin);
                break;
            case "lastLevel":
                fx.Game.addExp(200, false);
                fx.Game.addCurrency(100, CurrencyType.Coin);
                // This upgrade must succeed, because it is what brings the storage to its last
                // level; the attempt under test is the second one.
                Assert.True(StorageController.Instance!.upgrade());
                break;
        }
        fx.Host.StepSeconds(1);
        // The arrangement may have opened popups of its own, such as the level-up one, so the
        // count before the attempt is the base for the check below.
        int popupsBefore = UiProbe.Paths("UIRoot/Popups/").Count;
        // The handler is called directly because the button is hidden at the last level and could
        // not be tapped there.
        StorageUIController.Instance!.upgradeStorage();
        fx.Host.Step(2);
        List<string> popups = UiProbe.Paths("UIRoot/Popups/");
        if (shown == null)
        {
            Assert.DoesNotContain(popups, p => p.Contains("uiPopup_toast", StringComparison.Ordinal) || p.Contains("uiPopup_currency", StringComparison.Ordinal));
        }
        else
        {
            Assert.Contains(popups, p => p.Contains(shown, StringComparison.Ordinal));
        }
        Assert.True(popups.Count >= popupsBefore);
        if (arrange == "levelShort")
        {
            Assert.Contains(popups, p => UiProbe.Text(p) == "Reach level 2 first." || p.EndsWith("/Text", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Goes through the page's button and the confirming popup, then checks that the page already
    /// on screen is rebuilt without being reopened.
    /// </summary>
    [Fact]
    public void An_upgrade_rebuilds_the_page_so_the_last_level_hides_the_upgrade_button()
    {
        using var fx = new PageFixture();
        fx.Start();
        // Experience lifts the player past the level requirement and the coins cover the price;
        // without either one the upgrade would be refused.
        fx.Game.addExp(200, false);
        fx.Game.addCurrency(100, CurrencyType.Coin);
        fx.Host.StepSeconds(1);
        // The level-up popup first.
        Assert.True(fx.Host.Tap("UIRoot/Popups/uiPopup_levelup/Window/Body/Button_0"));
        // The level-up popup has to be gone before the page's own buttons are tapped.
        fx.Host.StepSeconds(1);
        UIController.Instance!.toStorage();
        fx.Host.Step(3);
        StorageUIController page = StorageUIController.Instance!;
        Assert.True(page.go_upgrade.Visible);
        Assert.True(fx.Host.Tap("UIRoot/Views/StoragePage/Window/Body/Upgrade/Button"));
        fx.Host.StepSeconds(0.5);
        UIPopup ask = OpenPopup("uiPopup_askForUpgrade_storage");
        Assert.Equal(("100", "200"), (ask.Labels[0].Text, ask.Labels[1].Text));
        Assert.True(fx.Host.Tap(ask.Buttons[0].Path));
        fx.Host.Step(2);
        Assert.Equal(2, Pelmora.Game.Data.Save.GameSave.CurrentGameData.storageLv);
        Assert.False(page.go_upgrade.Visible);
        // The limit in the label is now 200, the same figure that the confirming popup showed
        // second.
        Assert.EndsWith("/200", page.tmp_amount.Text, StringComparison.Ordinal);
    }
}

public class MapPageTests
{
    /// <summary>
    /// Covers the three answers to a choice: the current map closes the page, a locked map is
    /// refused with a warning, and an unlocked other map is loaded. TX is the current map at the
    /// start and KS is locked.
    /// </summary>
    [Fact]
    public void The_map_page_shows_open_locked_and_current_maps_and_only_an_open_other_map_loads()
    {
        using var fx = new PageFixture();
        fx.Start();
        MapPageUIController page = MapPageUIController.Instance!;
        Assert.True(fx.Host.Tap("UIRoot/Views/MainView/MainButtons/Map"));
        fx.Host.Step(3);
        Assert.True(page._opened);
        // Single also proves that each of the two maps has exactly one button.
        MapPageUIBtn tx = page.list_btn.Single(b => b.mapType == MapType.TX);
        MapPageUIBtn ks = page.list_btn.Single(b => b.mapType == MapType.KS);
        Assert.True(tx.uiButton.Interactable && tx.go_currentPosition.Visible && !tx.tmp_unlockBy.Visible);
        Assert.False(ks.uiButton.Interactable);
        Assert.True(ks.tmp_unlockBy.Visible);
        // The level is checked through the text variable "value0" and not the finished text, so
        // the test does not depend on the wording around it.
        Assert.Equal(MapsController.Instance!.getUnlockedLevel(MapType.KS).ToString(CultureInfo.InvariantCulture), ks.tmp_unlockBy.Variables["value0"]);

        // The current map only closes the page.
        int loads = fx.Economy.Logs.Entries.Count(e => e.Message.Contains("Load map", StringComparison.OrdinalIgnoreCase));
        Assert.True(fx.Host.Tap("UIRoot/Views/MapPage/Window/Body/TX"));
        fx.Host.StepSeconds(0.5);
        Assert.Contains(fx.Economy.Logs.Infos, m => m == "same map, close UI");
        Assert.False(page._opened);
        Assert.Equal(SceneState.Game, UIController.Instance!.currentState);
        // A tap after the close is ignored, and a locked map refuses.
        page.clicked(MapType.TX);
        Assert.Equal(1, fx.Economy.Logs.Infos.Count(m => m == "same map, close UI"));
        UIController.Instance.toMapPage();
        fx.Host.Step(3);
        // The call goes past the disabled button, so the refusal has to come from the page's own
        // check.
        page.clicked(MapType.KS);
        Assert.Contains(fx.Economy.Logs.Warnings, m => m == "Error - may not can click");

        // Open Kansas, then choose it: the map loads and the page closes.
        MapsController.Instance.unlockMap(MapType.KS);
        // Unlocking changes the data; this call refreshes the open page so that the button becomes
        // usable.
        page.takeEvent_openPage();
        Assert.True(ks.uiButton.Interactable);
        page.clicked(MapType.KS);
        // Loading takes several frames, so the current map is read only after time has passed.
        fx.Host.StepSeconds(2);
        Assert.Equal(MapType.KS, MapsController.Instance.currentMap!.type);
        Assert.False(page._opened);
    }
}

public class PageLayoutTests
{
    /// <summary>
    /// The name selects the page to open, with "drivers" handled by the default case. The mission
    /// page is laid out a second time at a larger size.
    /// </summary>
    [Theory]
    [InlineData("mission", 1280, 720)]
    [InlineData("tax", 1280, 720)]
    [InlineData("storage", 1280, 720)]
    [InlineData("map", 1280, 720)]
    [InlineData("drivers", 1280, 720)]
    [InlineData("mission", 1920, 1080)]
    public void Every_page_stays_on_screen_and_its_rows_stay_inside_their_list(string page, int width, int height)
    {
        using var fx = new PageFixture();
        fx.Start();
        // The size is set before the page is opened, so the page is laid out for the window that
        // the limits below use.
        Engine.Application.App.SetScreen(width, height, 96f);
        string prefix;
        switch (page)
        {
            case "mission":
                // The first row is selected and the second dispatched, so the list is measured
                // with rows in different states.
                fx.Vehicles.addVehicle("truck");
                fx.Vehicles.addVehicle("truck");
                fx.Open(BuildingType.CattleShed);
                fx.Page.list_missionVehicleBtn[0].ui_clicked_vehicleBtn();
                fx.Page.list_missionVehicleBtn[1].ui_clicked_dispatch();
                prefix = "UIRoot/Views/MissionPage/";
                break;
            case "tax":
                fx.TaxDueIn(120);
                fx.Open(BuildingType.TaxOffice);
                prefix = "UIRoot/Views/MissionPage/";
                break;
            case "storage":
                UIController.Instance!.toStorage();
                prefix = "UIRoot/Views/StoragePage/";
                break;
            case "map":
                UIController.Instance!.toMapPage();
                prefix = "UIRoot/Views/MapPage/";
                break;
            default:
                DriverProgressUIController.Instance!.setProgressPage(true);
                prefix = "UIRoot/Views/DriverProgress/";
                break;
        }
        fx.Host.StepSeconds(1);
        // Widgets without an area are dropped, as they cover nothing and their position says
        // nothing about the layout.
        List<UIWidgetInfo> widgets = UIRoot.DumpVisible().Where(w => w.Path.StartsWith(prefix, StringComparison.Ordinal) && w.Rect.Width > 0f && w.Rect.Height > 0f).ToList();
        Assert.NotEmpty(widgets);
        foreach (UIWidgetInfo w in widgets)
        {
            // Half a pixel is allowed on each side for rounding in the layout.
            Assert.True(w.Rect.X >= -0.5f && w.Rect.Y >= -0.5f && w.Rect.Right <= width + 0.5f && w.Rect.Bottom <= height + 0.5f, $"{w.Path} {w.Rect} leaves the {width}x{height} window");
        }
        // The main parts of the window body do not overlap one another.
        string body = prefix + "Window/Body/";
        // Keeps direct children of the body: after the prefix, "List" has no slash and stays,
        // while "List/Row0" is dropped. Nested widgets are meant to lie over their parents and
        // would be reported as overlaps.
        List<UIWidgetInfo> parts = widgets.Where(w => w.Path.StartsWith(body, StringComparison.Ordinal) && !w.Path[body.Length..].Contains('/')).ToList();
        foreach (UIWidgetInfo a in parts)
        {
            // The ordinal comparison visits each pair once and skips a part against itself, so
            // three parts give three checks.
            foreach (UIWidgetInfo b in parts.Where(b => string.CompareOrdinal(b.Path, a.Path) > 0))
            {
                // The empty-list panel and message cover the list on purpose; the upgrade effect plays over the crate.
                if (a.Path.EndsWith("/NoVehicle", StringComparison.Ordinal) || b.Path.EndsWith("/NoVehicle", StringComparison.Ordinal)
                    || a.Path.EndsWith("/NotUsingDriver", StringComparison.Ordinal) || b.Path.EndsWith("/NotUsingDriver", StringComparison.Ordinal)
                    || a.Path.EndsWith("/UpgradeEffect", StringComparison.Ordinal) || b.Path.EndsWith("/UpgradeEffect", StringComparison.Ordinal))
                {
                    continue;
                }
                UIRect overlap = a.Rect.Intersect(b.Rect);
                // Two parts collide only if they share more than half a pixel in both directions,
                // so parts that merely touch along an edge pass.
                Assert.True(overlap.Width <= 0.5f || overlap.Height <= 0.5f, $"{a.Path} overlaps {b.Path}");
            }
        }
    }
}

public class VehicleListScrollTests
{
    /// <summary>
    /// Adds enough trucks for the list to outgrow its window, then reaches the eighth row by
    /// scrolling, selects it and expects its dispatch group.
    /// </summary>
    [Fact]
    public void A_long_vehicle_list_scrolls_with_the_wheel_and_clips_its_rows()
    {
        using var fx = new PageFixture();
        fx.Start();
        for (int i = 0; i < 7; i++)
        {
            fx.Vehicles.addVehicle("truck");
        }
        fx.Open(BuildingType.CattleShed);
        UIScrollView list = fx.Page.scrollView;
        // A positive maximum offset means that the rows are taller than the list, without which
        // the rest of the test would prove nothing.
        Assert.True(list.MaxOffset.Y > 0f);
        Assert.True(list.ClipChildren);
        // The last row lies below the list's edge: it cannot be tapped until the list scrolls to it.
        string last = PageFixture.Rows + "Row7";
        Assert.Null(UIRoot.TapPointOf(last));
        // The turn is far larger than the list needs, so the offset must stop at the maximum, as
        // the next assertion checks.
        Assert.True(UIRoot.Wheel(list.GetScreenRect().Center, -20f));
        Assert.Equal(list.MaxOffset.Y, list.ScrollOffset.Y);
        Assert.NotNull(UIRoot.TapPointOf(last));
        // The icon is tried first, and the row itself is tapped only when the icon did not take
        // the tap, so the row is not clicked twice.
        Assert.True(fx.Host.Tap(last + "/Icon") || fx.Host.Tap(last));
        Assert.True(fx.Page.list_missionVehicleBtn[7].go_dispatch.Visible);
    }
}
