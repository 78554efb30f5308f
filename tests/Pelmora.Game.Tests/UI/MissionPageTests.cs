/*
 * Tests the mission page from the city tap to the claim, and then its states, refresh timing, tax
 * view and reroll one by one. PageFixture supplies the running game, the page and the shortcuts:
 * Open brings up the page for a building, Pass lets time go by, Copy gives the id of an owned
 * vehicle, and TaxDueIn and SetDrivers prepare the situation. What a test arranges has to stand
 * before the page is opened or refreshed, since the page takes its state and rows from the fleet
 * and the building at that moment. Delayed work on the page is followed through IsInvoking and the
 * log.
 */
using System.Globalization;
using Dorvik;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Economy.Storage;
using Pelmora.Game.Tests.Economy;
using Pelmora.Game.UI.Frame;
using Pelmora.Game.UI.Pages;
using Pelmora.Game.World.Buildings;

namespace Pelmora.Game.Tests.UI;

/// <summary>
/// Goes through the page with taps alone where it can, so the visible buttons are tested along with
/// the rules behind them.
/// </summary>
public class MissionPagePlayTests
{
    private const string TopBar = "UIRoot/Views/MainView/TopBar/";

    [Fact]
    public void A_player_taps_a_producer_dispatches_an_idle_vehicle_waits_for_the_job_and_claims_its_goods()
    {
        using var fx = new PageFixture();
        fx.Start();
        // Stock and storage are read before anything happens, because the later checks compare
        // with these values and not with fixed numbers.
        int cows = ProductsController.Instance!.getProductsOwned(ProductType.Cow);
        string storageBefore = UiProbe.Text(TopBar + "Storage/Count")!;

        // A tap on the cattle shed in the city opens its page on the goods it yields.
        Building shed = fx.World.World(MapType.TX, BuildingType.CattleShed);
        fx.World.Tap(fx.World.ScreenPoint(shed));
        fx.Host.StepSeconds(1.5);
        Assert.Equal(SceneState.Mission, UIController.Instance!.currentState);
        Assert.Equal(MissionPageState.Resource_OnGoing, fx.Page.currentMissionPageState);
        Assert.Equal("CattleShed", fx.Page.tmp_name.LocalizationKey);
        Assert.Equal(cows.ToString(CultureInfo.InvariantCulture), UiProbe.Text(PageFixture.MissionPage + "Header/Product/Value/Count"));

        // The truck's row: its capacity, then a tap on it shows its dispatch button.
        string row = PageFixture.Rows + "Row0/";
        Assert.Equal("10", UiProbe.Text(row + "Capacity/Amount"));
        Assert.False(UiProbe.Shown(row + "Dispatch/Button"));
        // The second tap is tried only when the first finds nothing to hit, so the row gets a
        // single successful tap.
        Assert.True(fx.Host.Tap(row + "Icon") || fx.Host.Tap(PageFixture.Rows + "Row0"));
        Assert.True(UiProbe.Shown(row + "Dispatch/Button"));
        Assert.True(fx.Host.Tap(row + "Dispatch/Button"));
        fx.Host.Step(2);
        // Vehicles are followed by the id of the single copy and not by the model, since a player
        // can own several trucks.
        string truck = fx.Copy("truck");
        Assert.True(fx.Vehicles.isVehicleWorking(truck));
        Assert.Equal("1/2", UiProbe.Text(PageFixture.MissionPage + "Header/Drivers/Value/Count"));
        Assert.True(UiProbe.Shown(row + "Speedup/Button"));
        Assert.Matches(@"^\d+s$", UiProbe.Text(row + "Speedup/Time"));

        // The job ends: the row offers the claim of 10 cows.
        fx.Pass(31);
        // The job's end does not free the goods by itself: the truck waits in a claimable state
        // until the row's Finish button is tapped.
        Assert.True(fx.Vehicles.canClaimResources(truck));
        Assert.True(UiProbe.Shown(row + "Finish/Button"));
        Assert.Equal("10", UiProbe.Text(row + "Finish/Amount"));
        Assert.True(fx.Host.Tap(row + "Finish/Button"));
        fx.Host.Step(2);
        // The gain of 10 is the capacity the row showed before the dispatch. The header must show
        // the new stock without the page being opened again.
        Assert.Equal(cows + 10, ProductsController.Instance!.getProductsOwned(ProductType.Cow));
        Assert.Equal((cows + 10).ToString(CultureInfo.InvariantCulture), UiProbe.Text(PageFixture.MissionPage + "Header/Product/Value/Count"));
        Assert.False(fx.Vehicles.isVehicleWorking(truck));

        // Back in the city, the top bar's storage count shows the new stock.
        Assert.True(fx.Host.Tap("UIRoot/Views/MissionPage/Window/Close"));
        fx.Host.StepSeconds(1);
        Assert.Equal(SceneState.Game, UIController.Instance!.currentState);
        string storageAfter = UiProbe.Text(TopBar + "Storage/Count")!;
        Assert.NotEqual(storageBefore, storageAfter);
        StorageController storage = StorageController.Instance!;
        // The expected text is put together from the storage controller's own figures, occupied
        // first and limit second, so the test does not depend on the starting stock.
        Assert.Equal(storage.getOccupiedStorage().ToString(CultureInfo.InvariantCulture) + "/" + storage.getCurrentStorageLimit().ToString(CultureInfo.InvariantCulture), storageAfter);
    }

    [Fact]
    public void A_producer_not_yet_due_offers_no_dispatch_says_how_long_it_waits_and_offers_it_once_due()
    {
        using var fx = new PageFixture();
        fx.Start();
        // The due time is moved 90 seconds ahead before the page opens, so the page finds the
        // producer waiting from the start.
        ProductsController.Instance!.getProductData(ProductType.Cow)!.nextCollectTime = Utils.GetLocalDateTime().AddSeconds(90);
        fx.Open(BuildingType.CattleShed);
        string row = PageFixture.Rows + "Row0/";
        string wording = PageFixture.Rows + "Wording";

        // The truck is listed, but a tap on it offers no dispatch: the line under the rows gives the time left.
        Assert.Equal(MissionPageState.Resource_OnGoing, fx.Page.currentMissionPageState);
        Assert.True(UiProbe.Shown(wording));
        var line = (UILabel)PageFixture.Find(wording)!;
        Assert.Equal(MissionPageUIController.NextCollectionKey, line.LocalizationKey);
        // 90 seconds read "1m 30s", or "1m 29s" once the clock has moved on a little.
        Assert.Matches(@"^1m (30|29)s$", line.Variables["value0"]);
        Assert.True(fx.Host.Tap(row + "Icon") || fx.Host.Tap(PageFixture.Rows + "Row0"));
        Assert.False(UiProbe.Shown(row + "Dispatch/Button"));
        // Calling the handler directly goes round the hidden button and shows that the dispatch
        // itself refuses as well. The refusal must also be silent: no log entry about the
        // collection time or a dispatch.
        fx.Page.list_missionVehicleBtn[0].ui_clicked_dispatch();
        Assert.False(fx.Vehicles.isVehicleWorking(fx.Copy("truck")));
        Assert.DoesNotContain(fx.Economy.Logs.Entries, e => e.Message.StartsWith("Next collection time", StringComparison.Ordinal)
            || e.Message.Contains("dispatch", StringComparison.Ordinal));

        // The countdown runs down with the clock; once due the line goes and the truck can be sent.
        fx.Pass(30);
        // After 30 seconds about 60 are left. "1m 0s" is the form with forced seconds; without
        // them the text would be "1m ". The label fetched earlier is read again, so the countdown
        // must be written into the same one.
        Assert.Matches(@"^(1m 0s|59s)$", line.Variables["value0"]);
        // 30 and 61 seconds make 91, just past the 90 set at the start.
        fx.Pass(61);
        Assert.False(UiProbe.Shown(wording));
        Assert.True(fx.Host.Tap(row + "Icon") || fx.Host.Tap(PageFixture.Rows + "Row0"));
        Assert.True(fx.Host.Tap(row + "Dispatch/Button"));
        fx.Host.Step(2);
        Assert.True(fx.Vehicles.isVehicleWorking(fx.Copy("truck")));
    }
}

/// <summary>
/// Covers which state, rows and wording the page chooses, and how it reuses, refreshes and clears
/// what it shows.
/// </summary>
public class MissionPageStateTests
{
    public static TheoryData<string, BuildingType, MissionPageState, string?, int> States => new()
    {
        // arrangement, building, state, panel or line key (null: none shows), shown rows
        { "idle", BuildingType.CattleShed, MissionPageState.Resource_OnGoing, null, 1 },
        { "noDrivers", BuildingType.CattleShed, MissionPageState.Resource_NotEnoughDriver, "notEnoguhDriver", 0 },
        { "noDriversTruckCollecting", BuildingType.CattleShed, MissionPageState.Resource_NotEnoughDriver, "hireMoreDrivers", 1 },
        // A producer with no mission running shows its goods (here: no vehicle of the fleet collects sand), so a
        // producer whose next mission waits for a level can still be collected from; a building that yields nothing
        // says that its next mission has not started.
        { "idle", BuildingType.SandQuarry, MissionPageState.Resource_NotEnoughVehicle, "notEnoguhVehicle", 0 },
        { "idle", BuildingType.Residence1, MissionPageState.Mission_NotEnoughVehicle, "noMissionYet", 0 },
        { "taxNotDue", BuildingType.TaxOffice, MissionPageState.CollectTax_Waiting, "noTaxYet", 0 },
        { "idle", BuildingType.TaxOffice, MissionPageState.CollectTax_OnGoing, null, 1 },
        { "noDrivers", BuildingType.TaxOffice, MissionPageState.CollectTax_NotEnoughDriver, "notEnoguhDriver", 0 },
        { "idle", BuildingType.TownHall, MissionPageState.Mission_OnGoing, null, 1 },
        { "noDrivers", BuildingType.TownHall, MissionPageState.Mission_NotEnoughDriver, "notEnoguhDriver", 0 },
        { "craneOnTownHall", BuildingType.TownHall, MissionPageState.Mission_GoingToComplete, "theJobWillBeCompleted", 1 },
        { "townHallDone", BuildingType.TownHall, MissionPageState.Mission_ReadyComplete, "claimRewardFirst", 0 },
        { "idle", BuildingType.Bakery, MissionPageState.Mission_OnGoing, null, 1 },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void The_page_state_its_rows_and_its_wording_follow_the_building_and_the_fleet(string arrange, BuildingType building, MissionPageState state, string? key, int rows)
    {
        using var fx = new PageFixture();
        fx.Start();
        // The tax is made due for all rows first, so that only the "taxNotDue" arrangement finds
        // the tax office waiting.
        fx.TaxDueIn(-1);
        BuildingMissionData townHall = fx.Missions.getMissionData(MapType.TX, BuildingType.TownHall)!;
        switch (arrange)
        {
            case "noDrivers":
                fx.SetDrivers(0);
                break;
            case "noDriversTruckCollecting":
                // The truck has to leave while a driver is free. Only then is the driver count cut
                // to 1, which leaves nobody for a further vehicle but keeps the working truck's
                // row, hence one row along with the wording to hire more.
                Assert.True(fx.Vehicles.collectResources(fx.Copy("truck"), BuildingType.CattleShed));
                fx.SetDrivers(1);
                break;
            case "taxNotDue":
                fx.TaxDueIn(600);
                break;
            case "craneOnTownHall":
                Assert.True(fx.Vehicles.assignMission(fx.Copy("crane"), townHall));
                break;
            case "townHallDone":
                // The same dispatch as in "craneOnTownHall", but with 61 seconds gone by: the
                // mission moves from going to complete to ready, and the crane's row disappears.
                Assert.True(fx.Vehicles.assignMission(fx.Copy("crane"), townHall));
                fx.Pass(61);
                break;
        }
        // The page opens last, after the arrangement is complete, so it is tested on a first look
        // and not on a refresh.
        fx.Open(building);
        MissionPageUIController page = fx.Page;
        Assert.Equal(state, page.currentMissionPageState);
        Assert.Equal(rows, page.list_missionVehicleBtn.Count(r => r.Root.Visible));
        // The wording can stand in two places: the panel shown when there are no rows, or the line
        // used beside them. The panel is asked first, and null means that neither shows.
        string? shownKey = page.go_noVehicleShow.Visible ? page.tmp_noVehicleShow.LocalizationKey
            : page.tmp_vehicleWordingState.Visible ? page.tmp_vehicleWordingState.LocalizationKey : null;
        Assert.Equal(key, shownKey);
        // Only visible rows add to the scroll height, so a page without rows has a height of 0.
        Assert.Equal(rows * MissionPageUIController.RowStep, page.contentHeightForRows);
        // The claim button shows exactly for a finished mission.
        Assert.Equal(state == MissionPageState.Mission_ReadyComplete, page.go_claimRewards.Visible);
    }

    [Fact]
    public void Listing_three_copies_after_five_keeps_five_rows_with_two_hidden()
    {
        using var fx = new PageFixture();
        fx.Start();
        // Four trucks are added to the one already owned, which makes the five rows expected
        // below.
        for (int i = 0; i < 4; i++)
        {
            fx.Vehicles.addVehicle("truck");
        }
        fx.Open(BuildingType.CattleShed);
        Assert.Equal(5, fx.Page.list_missionVehicleBtn.Count);
        Assert.Equal(5 * MissionPageUIController.RowStep, fx.Page.contentHeightForRows);

        // The list is copied before the sales, because a sale changes the fleet's own list and
        // would shift the positions used here.
        List<SubVehicleData> copies = fx.Vehicles.getVehicleData("truck").subVehicleDatas.ToList();
        Assert.True(fx.Vehicles.sell(copies[3].subID));
        Assert.True(fx.Vehicles.sell(copies[4].subID));
        fx.Page.refreshMissionPage(false);
        // Rows are kept and hidden, not destroyed: three trucks use the first three of five row
        // objects, and the height follows the three. Code that walks this list must therefore skip
        // hidden rows.
        Assert.Equal(5, fx.Page.list_missionVehicleBtn.Count);
        Assert.Equal(2, fx.Page.list_missionVehicleBtn.Count(r => !r.Root.Visible));
        Assert.Equal(3 * MissionPageUIController.RowStep, fx.Page.contentHeightForRows);
        // Hidden rows listen to nothing: a dispatch redraws only the shown ones.
        Assert.All(fx.Page.list_missionVehicleBtn.Where(r => !r.Root.Visible), r => Assert.False(r.GameObject.ActiveSelf));
    }

    [Fact]
    public void Two_job_ends_a_moment_apart_refresh_the_page_once_half_a_second_after_the_second()
    {
        using var fx = new PageFixture();
        fx.Start();
        // With a second truck two jobs can run at the same time on the same producer.
        fx.Vehicles.addVehicle("truck");
        fx.Open(BuildingType.CattleShed);
        List<SubVehicleData> copies = fx.Vehicles.getVehicleData("truck").subVehicleDatas.ToList();
        Assert.True(fx.Vehicles.collectResources(copies[0].subID, BuildingType.CattleShed));
        fx.TaxDueIn(-1);
        // Sets the producer due again between the two dispatches, since a producer that is not due
        // refuses the second truck.
        ProductsController.Instance!.getProductData(ProductType.Cow)!.nextCollectTime = Dorvik.Utils.GetLocalDateTime().AddSeconds(-1);
        Assert.True(fx.Vehicles.collectResources(copies[1].subID, BuildingType.CattleShed));
        DateTime now = Dorvik.Utils.GetLocalDateTime();
        // Both ends are set from a single reading of the clock, 0.2 and 0.5 seconds ahead, so the
        // gap between them is exact.
        fx.Vehicles.getVehicleJobData(copies[0].subID).completeDate = now.AddSeconds(0.2);
        fx.Vehicles.getVehicleJobData(copies[1].subID).completeDate = now.AddSeconds(0.5);
        fx.Page.refreshMissionPage(false);
        // Counted after the manual refresh, so that its own log line is not taken for the delayed
        // one.
        int before = fx.Economy.Logs.Entries.Count(e => e.Message.StartsWith("refresh mission page", StringComparison.Ordinal));

        // The first end alone would refresh at 0.2 + 0.5 = 0.7 seconds. At 0.9 nothing has been
        // logged, so the second end has pushed the refresh on to 0.5 + 0.5 = 1.0, and the call is
        // still pending.
        fx.Host.StepSeconds(0.9);
        int afterSecond = fx.Economy.Logs.Entries.Count(e => e.Message.StartsWith("refresh mission page", StringComparison.Ordinal));
        Assert.Equal(before, afterSecond);
        Assert.True(fx.Page.IsInvoking("refreshMissionPage"));
        // This brings the time to 1.2 seconds, past the 1.0 at which the refresh is due. Exactly
        // one new log line shows that the two ends were merged into one refresh.
        fx.Host.StepSeconds(0.3);
        int after = fx.Economy.Logs.Entries.Count(e => e.Message.StartsWith("refresh mission page", StringComparison.Ordinal));
        Assert.Equal(before + 1, after);
    }

    [Fact]
    public void A_claimed_mission_pays_and_closes_the_page_and_a_closed_page_forgets_its_building()
    {
        using var fx = new PageFixture();
        fx.Start();
        BuildingMissionData townHall = fx.Missions.getMissionData(MapType.TX, BuildingType.TownHall)!;
        Assert.True(fx.Vehicles.assignMission(fx.Copy("crane"), townHall));
        // The crane's job takes less than these 61 seconds, so the page opens on a finished
        // mission with its claim button showing.
        fx.Pass(61);
        fx.Open(BuildingType.TownHall);
        int coins = fx.Game.coins;
        int keys = fx.Game.keys;
        Assert.True(fx.Host.Tap(PageFixture.MissionPage + "Info/Mission/Claim/Button"));
        fx.Host.StepSeconds(1);
        // Neither balance may fall through the claim; the test does not fix which of them the
        // reward goes to.
        Assert.True(fx.Game.coins >= coins && fx.Game.keys >= keys);
        // The building is let go on closing, so a later refresh cannot draw a page for a mission
        // that has been claimed.
        Assert.Null(fx.Page._buildingData);
        Assert.Contains("event_mission_close", UIEvents.History);
        Assert.NotEqual(SceneState.Mission, UIController.Instance!.currentState);
    }

    [Fact]
    public void The_tax_face_counts_down_to_the_next_tax_and_shows_the_coins_per_residence_level()
    {
        using var fx = new PageFixture();
        fx.Start();
        // Set before the page opens, so that it starts in the waiting state and not in the
        // collection.
        fx.TaxDueIn(90);
        fx.Open(BuildingType.TaxOffice);
        MissionPageUIController page = fx.Page;
        Assert.Equal(MissionPageState.CollectTax_Waiting, page.currentMissionPageState);
        Assert.True(page.go_taxList.Visible);
        Assert.Equal(new[] { "5", "8", "12", "20" }, new[] { page.tmp_tax_building1.Text, page.tmp_tax_building2.Text, page.tmp_tax_building3.Text, page.tmp_tax_building4.Text });
        // The text stops after the first digit of the seconds, so anything from "1m 20s" to "1m
        // 29s" fits. Of the 90 seconds a little has passed by the time the text is written, which
        // is why it no longer reads "1m 30s".
        Assert.StartsWith("Next In: 1m 2", page.tmp_tax.Text, StringComparison.Ordinal);
        fx.Host.StepSeconds(1.2);
        // About 88 seconds are left now, which still fits the same beginning and leaves room for a
        // slow run.
        Assert.StartsWith("Next In: 1m 2", page.tmp_tax.Text, StringComparison.Ordinal);
        // When the tax falls due the page turns to the collection.
        fx.Pass(91);
        // The page was not opened again: its own countdown has to notice the due time and change
        // the state.
        Assert.Equal(MissionPageState.CollectTax_OnGoing, page.currentMissionPageState);
        Assert.False(page.tmp_tax.Visible);
        Assert.Equal(1, page.list_missionVehicleBtn.Count(r => r.Root.Visible));
        // The cargo row shows the whole map's tax as its load.
        Assert.Equal(TaxOfMap(), page.list_missionVehicleBtn[0].tmp_cap.Text);
    }

    /// <summary>
    /// Worked out at the moment of comparison from the tax controller, and written with the
    /// invariant culture so that the machine's language does not change the digits.
    /// </summary>
    private static string TaxOfMap() => Pelmora.Game.Economy.Tax.TaxController.Instance!.computeTax(MapType.TX).ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Follows the reroll through its two delays, first the advert and then the check that decides
/// whether the button may show again.
/// </summary>
public class MissionPageRerollTests
{
    [Fact]
    public void A_pool_mission_nobody_works_on_can_be_rerolled_and_the_button_comes_back_a_second_after_the_new_one()
    {
        using var fx = new PageFixture();
        fx.Start();
        Engine.Application.App.SetSetting("adsSucceed", "true");
        // Gives the residence a running mission; without this it has none, and the page would show
        // the "noMissionYet" wording and no reroll button.
        fx.Working(BuildingType.Residence1, 10);
        fx.Open(BuildingType.Residence1);
        MissionPageUIController page = fx.Page;
        Assert.Equal(MissionPageState.Mission_OnGoing, page.currentMissionPageState);
        Assert.True(page.uiBtn_rerollBtn.Visible);
        Assert.False(page.go_claimRewards.Visible);

        Assert.True(fx.Host.Tap(PageFixture.MissionPage + "Info/Mission/RerollSlot/Reroll"));
        // The button goes with the tap itself and not with the advert's end, so a second reroll
        // cannot be started in between.
        Assert.False(page.uiBtn_rerollBtn.Visible);
        // The advert plays a second; then the new mission arrives and the reroll check waits a second more.
        Assert.True(EconomyFixture.StepUntilReal(fx.Host, () => fx.Economy.Logs.Infos.Contains("refresh mission page , delay reroll checking: True")));
        // The new mission is there, but the button stays away while the delayed check is pending.
        Assert.False(page.uiBtn_rerollBtn.Visible);
        Assert.True(page.IsInvoking("rerollMissionSetChecking"));
        // The check waits one second; the extra tenth makes sure that it has run.
        fx.Host.StepSeconds(1.1);
        Assert.True(page.uiBtn_rerollBtn.Visible);

        // With a vehicle on its way the mission stays, and the button goes.
        string truck = fx.Copy("truck");
        ProductsController.Instance!.addProductsOwned(ProductType.Cow, 5);
        // The row has to be selected before the dispatch, in the same order as a player's two
        // taps.
        page.list_missionVehicleBtn[0].ui_clicked_vehicleBtn();
        page.list_missionVehicleBtn[0].ui_clicked_dispatch();
        fx.Host.Step(2);
        Assert.True(fx.Vehicles.isVehicleWorking(truck));
        // The button depends on whether anyone works on the mission, so the dispatch must take it
        // away without a new opening of the page.
        Assert.False(page.uiBtn_rerollBtn.Visible);
    }

    [Fact]
    public void Closing_the_page_within_a_second_of_a_reroll_cancels_the_delayed_check()
    {
        using var fx = new PageFixture();
        fx.Start();
        Engine.Application.App.SetSetting("adsSucceed", "true");
        fx.Working(BuildingType.Residence1, 10);
        fx.Open(BuildingType.Residence1);
        fx.Page.ui_clicked_rerollMission();
        // Waits until the check is really scheduled. Closing any earlier would leave nothing to
        // cancel, and the test would pass without proving anything.
        Assert.True(EconomyFixture.StepUntilReal(fx.Host, () => fx.Page.IsInvoking("rerollMissionSetChecking")));
        fx.Page.closeMissionPage();
        // The cancelled call matters because the building is forgotten on closing: a check that
        // still ran would find no building to look at.
        Assert.False(fx.Page.IsInvoking("rerollMissionSetChecking"));
        Assert.Null(fx.Page._buildingData);
    }
}
