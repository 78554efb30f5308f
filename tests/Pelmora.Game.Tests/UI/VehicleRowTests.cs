/*
 * Drives the mission page through its vehicle rows: what a row shows before a job, while it runs
 * and when it can be claimed. Two static helpers are checked directly with plain numbers; the
 * other tests start a PageFixture, set up stock, storage or currency, open a building's page and
 * call the row's click handlers. The host has to be stepped after a dispatch, claim or speed-up
 * before the result is read, and the row is then taken again from list_missionVehicleBtn.
 * Controllers are reached through their Instance properties, so the fixture must be started first.
 */
using System.Globalization;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Economy.Storage;
using Pelmora.Game.UI.Frame;
using Pelmora.Game.UI.Pages;

namespace Pelmora.Game.Tests.UI;

public class VehicleRowTests
{
    /// <summary>
    /// The number expected is the smallest of capacity, owned and remaining, and it is red only
    /// when it is below capacity. With 10, 3, 8 the stock limits the load to 3, so 3 is red; with
    /// 4, 20, 4 the copy leaves full and the 4 stays plain.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 4, "<#FF0000>4</color>")]
    [InlineData(4, 20, 4, "4")]
    [InlineData(10, 3, 8, "<#FF0000>3</color>")]
    [InlineData(10, 10, 10, "10")]
    public void The_load_text_is_red_with_what_would_go_when_the_copy_would_leave_partly_empty(int capacity, int owned, int remaining, string expected) =>
        Assert.Equal(expected, MissionPageVehicleBtn.capacityText(capacity, owned, remaining));

    /// <summary>
    /// The share is (total - remaining) / total, kept within 0 and 1: 60 s with 15 left gives 45 /
    /// 60 = 0.75. More time left than the total (40 and 60) gives 0, an overrun (30 and -2) gives
    /// 1, and a total of 0 counts as done instead of being divided by. Results are compared to
    /// three decimals.
    /// </summary>
    [Theory]
    [InlineData(60f, 60.0, 0f)]
    [InlineData(60f, 15.0, 0.75f)]
    [InlineData(40f, 60.0, 0f)]
    [InlineData(0f, 10.0, 1f)]
    [InlineData(30f, -2.0, 1f)]
    public void The_bar_is_the_share_of_the_jobs_own_time_that_has_passed(float total, double remaining, float expected) =>
        Assert.Equal(expected, MissionPageVehicleBtn.elapsedShare(total, remaining), 3);

    [Fact]
    public void A_delivery_row_shows_what_the_copy_would_load_and_a_speed_row_the_time_its_bonus_gives()
    {
        using var fx = new PageFixture();
        fx.Start();
        // The bakery asks for 10 cows: with 6 in stock the truck would leave with 6.
        Assert.True(ProductsController.Instance!.addProductsOwned(ProductType.Cow, 6 - ProductsController.Instance.getProductsOwned(ProductType.Cow)));
        // The demand of 10 has to exceed the stock of 6, otherwise stock would not be the limit
        // that turns the number red.
        fx.Missions.getMissionData(MapType.TX, BuildingType.Bakery)!.inputAmount = 10;
        fx.Open(BuildingType.Bakery);
        MissionPageVehicleBtn row = fx.Page.list_missionVehicleBtn[0];
        Assert.Equal(MissionPageVehicleState.Mission_resource_idling, row.currentState);
        Assert.Equal("<#FF0000>6</color>", row.tmp_cap.Text);
        // Read through the UI tree the amount comes back without the colour tag, while
        // tmp_cap.Text still holds it.
        Assert.Equal("6", UiProbe.Text(PageFixture.Rows + "Row0/Capacity/Amount"));

        // The town hall's construction of 60 s takes the crane 40 s with its 50% bonus.
        fx.Page.closeMissionPage();
        fx.Host.StepSeconds(0.5);
        fx.Open(BuildingType.TownHall);
        row = fx.Page.list_missionVehicleBtn[0];
        Assert.Equal(MissionPageVehicleState.Mission_time_idling, row.currentState);
        Assert.Equal("+50%", row.tmp_speed_amount.Text);
        // The bonus divides the time, 60 / 1.5 = 40; taking half off the 60 s would show 30s.
        Assert.Equal("40s", row.tmp_speed_needTime.Text);

        // Dispatched, the bar is measured against those 40 s, so it starts empty.
        row.ui_clicked_vehicleBtn();
        Assert.True(row.go_dispatch.Visible);
        row.ui_clicked_dispatch();
        fx.Host.Step(2);
        row = fx.Page.list_missionVehicleBtn[0];
        Assert.Equal(MissionPageVehicleState.Mission_time_working, row.currentState);
        Assert.InRange(row.img_speedup_timeBar.Value, 0f, 0.05f);
        fx.Pass(20);
        // 20 of 40 s is about half, and the range leaves slack for the frames stepped in between.
        // Measured against the undivided 60 s the bar would stand near 20 / 60 = 0.33 right after
        // dispatch, and the earlier range up to 0.05 would fail.
        Assert.InRange(row.img_speedup_timeBar.Value, 0.45f, 0.6f);
    }

    [Fact]
    public void Tapping_a_row_toggles_its_dispatch_button_and_closes_the_others()
    {
        using var fx = new PageFixture();
        fx.Start();
        // The test reads rows 0 and 1, so a second truck is added before the page opens.
        fx.Vehicles.addVehicle("truck");
        fx.Open(BuildingType.CattleShed);
        MissionPageVehicleBtn a = fx.Page.list_missionVehicleBtn[0];
        MissionPageVehicleBtn b = fx.Page.list_missionVehicleBtn[1];
        a.ui_clicked_vehicleBtn();
        Assert.True(a.go_dispatch.Visible);
        b.ui_clicked_vehicleBtn();
        Assert.False(a.go_dispatch.Visible);
        Assert.True(b.go_dispatch.Visible);
        b.ui_clicked_vehicleBtn();
        Assert.False(b.go_dispatch.Visible);
        // Row a is opened again first, so that the cancel has a visible button to hide.
        a.ui_clicked_vehicleBtn();
        fx.Page.ui_clicked_cancelSelectVehicle();
        Assert.False(a.go_dispatch.Visible);
    }

    /// <summary>
    /// Units moved are the smaller of the load and free / ratio in whole units. One free unit at
    /// ratio 2 gives 1 / 2 = 0, so nothing moves and the popup shows although storage is not full;
    /// 50 free at ratio 1 is limited by the load of 10. A partial claim, 1 of 10, shows no popup.
    /// </summary>
    public static TheoryData<int, int, int, bool, int> Claims => new()
    {
        // free storage units, storage ratio of the goods, load, the storage popup shows, units moved
        { 1, 1, 10, false, 1 },
        { 0, 1, 10, true, 0 },
        { 1, 2, 10, true, 0 },
        { 50, 1, 10, false, 10 },
    };

    [Theory]
    [MemberData(nameof(Claims))]
    public void A_claim_moves_what_fits_and_a_storage_without_room_for_one_unit_asks_to_make_room(int free, int ratio, int load, bool popup, int moved)
    {
        using var fx = new PageFixture();
        fx.Start();
        ProductsController.Instance!.getProductProfile(ProductType.Cow)!.storageRatio = ratio;
        string truck = fx.Copy("truck");
        Assert.True(fx.Vehicles.collectResources(truck, BuildingType.CattleShed));
        fx.Pass(31);
        // The load is written onto the job itself once its time has passed, so the case's number
        // applies whatever the truck loaded at dispatch.
        fx.Vehicles.getVehicleJobData(truck).deliveryAmount = load;
        StorageController storage = StorageController.Instance!;
        ProductsController.Instance!.getProductProfile(ProductType.Cow)!.storageRatio = 1;
        fx.LeaveFree(free);
        ProductsController.Instance!.getProductProfile(ProductType.Cow)!.storageRatio = ratio;
        // Counted after LeaveFree, so that any change it makes to the stock is already in the
        // baseline and the difference below comes from the claim alone.
        int cows = ProductsController.Instance.getProductsOwned(ProductType.Cow);
        fx.Open(BuildingType.CattleShed);
        MissionPageVehicleBtn row = fx.Page.list_missionVehicleBtn[0];
        Assert.Equal(MissionPageVehicleState.Resource_finished, row.currentState);

        row.ui_clicked_finish();
        fx.Host.Step(2);
        Assert.Equal(popup, UiProbe.Paths("UIRoot/Popups/").Any(p => p.Contains("uiPopup_storageRedirect", StringComparison.Ordinal)));
        Assert.Equal(cows + moved, ProductsController.Instance.getProductsOwned(ProductType.Cow));
        // Only the case with 1 free unit and a load of 10 gets here: 1 moves and the row must
        // offer 9.
        if (moved > 0 && moved < load)
        {
            // What did not fit stays on the job, and the row offers it again.
            row = fx.Page.list_missionVehicleBtn[0];
            Assert.Equal(MissionPageVehicleState.Resource_finished, row.currentState);
            Assert.Equal((load - moved).ToString(CultureInfo.InvariantCulture), row.tmp_finish_productAmount.Text);
        }
        Assert.True(storage.getOccupiedStorage() <= storage.getCurrentStorageLimit());
    }

    [Fact]
    public void A_speed_up_without_the_diamonds_shows_the_current_price_and_after_the_jobs_time_does_nothing()
    {
        using var fx = new PageFixture();
        fx.Start();
        fx.Game.addCurrency(-fx.Game.diamonds, CurrencyType.Diamond);
        string truck = fx.Copy("truck");
        fx.Open(BuildingType.CattleShed);
        MissionPageVehicleBtn row = fx.Page.list_missionVehicleBtn[0];
        row.ui_clicked_vehicleBtn();
        row.ui_clicked_dispatch();
        fx.Host.Step(2);
        row = fx.Page.list_missionVehicleBtn[0];
        VehicleJobData job = fx.Vehicles.getVehicleJobData(truck);
        int price = fx.Vehicles.getInstantCompleteJobPrice(job);
        Assert.Equal("<#FF0000>" + price.ToString(CultureInfo.InvariantCulture) + "</color>", row.tmp_speedup_price.Text);

        row.ui_clicked_speedup();
        fx.Host.Step(2);
        Assert.Contains(UiProbe.Paths("UIRoot/Popups/"), p => p.Contains("uiPopup_currency_doubleBtn", StringComparison.Ordinal));
        // The refused speed-up must leave the job as it was: still running and not completable.
        Assert.True(fx.Vehicles.isVehicleWorking(truck) && !job.canComplete);

        // With the diamonds, the job ends at once and the row turns to the claim.
        fx.Game.addCurrency(price, CurrencyType.Diamond);
        row.ui_clicked_speedup();
        fx.Host.Step(3);
        // Exactly the price read earlier was granted, so a balance of 0 shows that the full price
        // was charged and that it was the price on the row.
        Assert.Equal(0, fx.Game.diamonds);
        Assert.True(fx.Vehicles.canClaimResources(truck));
        Assert.True(fx.Page.list_missionVehicleBtn[0].go_finish.Visible);
    }
}

public class MissionPageMendTests
{
    [Fact]
    public void A_finished_tax_collection_is_claimed_from_its_row_even_with_a_full_storage()
    {
        using var fx = new PageFixture();
        fx.Start();
        fx.TaxDueIn(-1);
        string cargo = fx.Copy("cargo");
        Assert.True(fx.Vehicles.collectResources(cargo, BuildingType.TaxOffice));
        fx.Pass(21);
        // Storage is filled only after the job's time has passed, so the claim is the step that
        // meets a storage without room.
        fx.LeaveFree(0);
        fx.Open(BuildingType.TaxOffice);
        MissionPageVehicleBtn row = fx.Page.list_missionVehicleBtn[0];
        Assert.Equal(MissionPageVehicleState.Resource_finished, row.currentState);
        int coins = fx.Game.coins;
        int load = fx.Vehicles.getVehicleJobData(cargo).deliveryAmount;
        row.ui_clicked_finish();
        fx.Host.Step(2);
        // The load is paid out as coins, which take no storage, so all of it arrives with 0 units
        // free and no redirect popup.
        Assert.Equal(coins + load, fx.Game.coins);
        Assert.DoesNotContain(UiProbe.Paths("UIRoot/Popups/"), p => p.Contains("uiPopup_storageRedirect", StringComparison.Ordinal));
        Assert.False(fx.Vehicles.isVehicleWorking(cargo));
    }

    [Fact]
    public void Tutorial_hooks_on_a_page_without_rows_only_warn()
    {
        using var fx = new PageFixture();
        fx.Start();
        fx.SetDrivers(0);
        fx.Open(BuildingType.SandQuarry);
        Assert.Empty(fx.Page.list_missionVehicleBtn);
        fx.Page.tutorial_dispatchTutorialVehicle();
        fx.Page.tutorial_collectTutorialVehicle();
        fx.Page.tutorial_speedupTutorialVehicle();
        fx.Page.tutorial_finishCattleShed();
        // Four hooks, four warnings: each must get past the empty row list without throwing and
        // log this exact text once.
        Assert.Equal(4, fx.Economy.Logs.Warnings.Count(m => m == "MPUIC - no vehicle row for the tutorial step"));
    }

    [Fact]
    public void The_storage_bar_of_a_storage_without_room_is_empty_rather_than_broken()
    {
        using var fx = new PageFixture();
        fx.Start();
        UIController.Instance!.toStorage();
        fx.Host.Step(3);
        // A limit of 0 would make the fill share a division by zero, which in floating point
        // yields NaN or infinity; the bar has to read 0 instead.
        StorageController.Instance!.getCurrentStorageLevel()!.capacity = 0;
        StorageUIController.Instance!.updateStorageInfo();
        // A changed limit animates the bar.
        fx.Host.StepSeconds(0.5);
        Assert.Equal(0f, StorageUIController.Instance.img_fillbar.Value);
        // Only the limit is checked, because the test does not fix how much is stored.
        Assert.EndsWith("/0", StorageUIController.Instance.tmp_amount.Text, StringComparison.Ordinal);
    }
}
