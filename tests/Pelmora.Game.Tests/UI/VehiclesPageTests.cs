/*
 * Checks the garage page: which cards each tab lists and in what order, how the grid is sized,
 * what a tap on a card opens, and what cards and counters show. Each test starts a GarageFixture,
 * and most change levels, coins or fragments before OpenGarage, so that the cards are built from
 * that state. Taps go through the host by UI path where the whole route matters, while handlers
 * and update methods are called directly to test their own conditions. Time is stepped wherever a
 * fade, popup or punch has to finish before the next check.
 */
using System.Numerics;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy;
using Pelmora.Game.Features.Tutorial;
using Pelmora.Game.UI.Frame;
using Pelmora.Game.UI.Pages;

namespace Pelmora.Game.Tests.UI;

public class VehiclesPageTests
{
    /// <summary>
    /// Each entry pairs a tab with the vehicle kinds it lists and the order of its owned copies.
    /// VehicleType.None in the kinds stands for no filter, so the None tab lists all kinds.
    /// </summary>
    public static TheoryData<VehiclesPageType, VehicleType[], SubVehicleDataSortMethod> TabTable => new()
    {
        { VehiclesPageType.Firetruck, new[] { VehicleType.Rescue }, SubVehicleDataSortMethod.Speed },
        { VehiclesPageType.Transporttruck, new[] { VehicleType.Farm_MultiPurpose, VehicleType.Farm_Animal, VehicleType.Farm_Plant, VehicleType.CargoTruck }, SubVehicleDataSortMethod.Capacity },
        { VehiclesPageType.Constructiontruck, new[] { VehicleType.Engineering_MultiPurpose, VehicleType.Engineering_Construction, VehicleType.Enginnering_Carriage }, SubVehicleDataSortMethod.Speed },
        { VehiclesPageType.None, new[] { VehicleType.None }, SubVehicleDataSortMethod.Speed_Capacity },
    };

    [Theory]
    [MemberData(nameof(TabTable))]
    public void Each_tab_lists_its_kinds_owned_copies_first_then_models_not_owned(VehiclesPageType tab, VehicleType[] types, SubVehicleDataSortMethod order)
    {
        Assert.Equal(types, VehiclesPageUIController.Tabs[tab].Types);
        Assert.Equal(order, VehiclesPageUIController.Tabs[tab].Order);

        using var fx = new GarageFixture();
        fx.Start();
        fx.OpenGarage();
        Assert.Equal(VehiclesPageType.None, fx.Garage._currentType);
        // The page opens on None, so for that case the tap lands on the tab already chosen and the
        // list has to be right from opening alone.
        Assert.True(fx.Host.Tap(GarageFixture.Page + "Tabs/Tab" + tab));
        Assert.Equal(tab, fx.Garage._currentType);
        // Only the chosen tab is lit.
        fx.Host.StepSeconds(0.6);
        foreach (VehiclesPageTypeBtn button in fx.Garage.list_typeBtn)
        {
            Assert.Equal(button.type == tab ? 1f : 0f, button.img_state.Alpha, 2);
        }

        bool Fits(VehicleType t) => types.Contains(VehicleType.None) || types.Contains(t);
        // Hidden cards are skipped, so both lists hold just the ids on screen, in card order.
        List<string> owned = fx.Garage.list_ownedBtn.Where(c => c.root.Visible).Select(c => c.profile!.ID).ToList();
        List<string> unowned = fx.Garage.list_unownedBtn.Where(c => c.root.Visible).Select(c => c.profile!.ID).ToList();
        // Compared as a sequence: the cards must follow the controller's sorted order for this
        // tab, not merely contain the same copies.
        Assert.Equal(fx.Vehicles.getOwnedSubVehicleData(order, types).Select(c => fx.Vehicles.getVehicleProfileBySubID(c.subID).ID), owned);
        Assert.All(owned.Concat(unowned), id => Assert.True(Fits(fx.Vehicles.getVehicleProfile(id).type), id));
        // These four models are the ones the fixture's player does not own. Their order here is
        // the order the cards must have, and the heading may show only when at least one of them
        // passes the tab's filter.
        string[] expectedUnowned = new[] { "carrier", "cargo", "rescue", "crane" }.Where(id => Fits(fx.Vehicles.getVehicleProfile(id).type)).ToArray();
        Assert.Equal(expectedUnowned, unowned);
        Assert.Equal(expectedUnowned.Length > 0, fx.Garage.go_unownedTitle.Visible);
    }

    [Fact]
    public void Nine_owned_copies_and_no_model_missing_make_three_rows_and_the_heading_goes()
    {
        using var fx = new GarageFixture();
        fx.Start();
        // The four models not owned are added so that none is missing, and two more trucks bring
        // the total to nine.
        foreach (string id in new[] { "carrier", "cargo", "rescue", "crane", "truck", "truck" })
        {
            fx.Vehicles.addVehicle(id);
        }
        fx.OpenGarage();
        VehiclesPageUIController page = fx.Garage;
        float row = VehiclesPageUIController.RowHeight;
        Assert.Equal(9, page.list_ownedBtn.Count(c => c.root.Visible));
        // Four cards fit across, so nine need three rows: 4 + 4 + 1.
        Assert.Equal(3f * row, page.t_owned.SizeDelta.Y);
        Assert.Equal(0f, page.t_unowned.SizeDelta.Y);
        // With no cards in the lower part its height is 0, so the layout is the three rows plus
        // 60, and the scroll view adds another 150 to that.
        Assert.Equal(3f * row + 60f, page.rt_layout.SizeDelta.Y);
        Assert.Equal(3f * row + 60f + 150f, page.rt_scrollView.SizeDelta.Y);
        Assert.False(page.go_unownedTitle.Visible);
        Assert.False(UiProbe.Shown(GarageFixture.Grid + "UnownedTitle/Plate/Text"));
        // The ninth card opens a fourth column's first row: row 3, column 1.
        Assert.Equal(new Vector2(0f, 2f * row), page.list_ownedBtn[8].root.AnchoredPosition);

        // The tab already chosen rebuilds nothing; a decompose-style rebuild keeps the scroll where it is.
        int builds = page.rebuildCount;
        Assert.True(fx.Host.Tap(GarageFixture.Page + "Tabs/TabNone"));
        Assert.Equal(builds, page.rebuildCount);
        page.scrollView.ScrollOffset = new Vector2(0f, 80f);
        page.genPage(false);
        Assert.Equal(80f, page.scrollView.ScrollOffset.Y);
        // The argument decides the scroll position: false kept the 80 set above, true returns it
        // to the top.
        page.genPage(true);
        Assert.Equal(0f, page.scrollView.ScrollOffset.Y);
    }

    [Fact]
    public void During_tutorial_step_33_only_owned_cards_open_the_popup_and_taps_count_only_on_the_garage_screen()
    {
        using var fx = new GarageFixture();
        fx.Start();
        fx.OpenGarage();
        // The step is written straight into the tutorial's save, which the card's click handler
        // has to respect at the moment of the tap.
        TutorialController.Instance!.getSave().value_int = VehiclesPageUIController.TutorialOwnedOnlyStep;
        VehiclesPageVehiclesBtn unowned = fx.Garage.list_unownedBtn[0];
        fx.TapCard(unowned);
        Assert.False(fx.Info.popup.IsShown);
        fx.TapCard(fx.Garage.list_ownedBtn[0]);
        Assert.True(fx.Info.popup.IsShown);
        Assert.Equal(fx.Garage.list_ownedBtn[0].subVData, fx.Info.subData);
        // The popup must be gone before the next part, or its IsShown check would pass without a
        // new tap having opened it.
        Assert.True(fx.Host.Tap(GarageFixture.Popup + "Close"));
        fx.Host.StepSeconds(0.6);
        Assert.False(fx.Info.popup.IsShown);

        // Any step other than the owned-only one lifts the limit; the same card that was ignored
        // before now opens the popup in its not-owned form.
        TutorialController.Instance!.getSave().value_int = 40;
        fx.TapCard(unowned);
        Assert.True(fx.Info.popup.IsShown);
        Assert.Equal(VehicleInfoPageState.NotOwned, fx.Info._currentState);
        Assert.False(fx.Info.go_owned.Visible);
        Assert.True(fx.Info.go_unowned.Visible);
        fx.Info.hide();
        fx.Host.StepSeconds(0.6);

        // Outside the garage's state a card does nothing.
        UIController.Instance!.toMainScene();
        fx.Host.Step(2);
        // The handler is called directly because the garage is no longer the current screen. An
        // owned card is used and the tutorial step is 40, so only the screen's state can be what
        // stops it.
        fx.Garage.list_ownedBtn[0].clicked();
        Assert.False(fx.Info.popup.IsShown);
    }

    /// <summary>
    /// Level 1 needs 100 coins and 10 N fragments; level 2 needs 200 coins, 20 N and 5 R. The
    /// failing cases for these levels are one short in a single resource, which shows that meeting
    /// the cost exactly is enough and that each part counts. At level 3 even plentiful resources
    /// give no mark.
    /// </summary>
    public static TheoryData<int, int, int, int, bool> UpgradeMarks => new()
    {
        // level, coins, N fragments, R fragments, mark
        { 1, 100, 10, 0, true },
        { 1, 99, 10, 0, false },
        { 1, 100, 9, 0, false },
        { 2, 200, 20, 5, true },
        { 2, 200, 20, 4, false },
        { 3, 9999, 999, 999, false },
    };

    [Theory]
    [MemberData(nameof(UpgradeMarks))]
    public void An_owned_card_marks_an_upgrade_exactly_when_coins_and_every_fragment_cover_it(int level, int coins, int n, int r, bool mark)
    {
        using var fx = new GarageFixture();
        fx.Start();
        SubVehicleData truck = fx.Copy("truck");
        // Level, coins and fragments are all set before the garage opens, since the mark is read
        // right after the cards are built.
        truck.lv = level;
        fx.Coins(coins);
        fx.Fragments("f_vehicle_up_n", n);
        fx.Fragments("f_vehicle_up_r", r);
        fx.OpenGarage();
        Assert.Equal(mark, fx.CardOf(truck)!.img_upgrade.Visible);
        // Cards of models not owned never show it.
        Assert.All(fx.Garage.list_unownedBtn, c => Assert.False(c.img_upgrade.Visible));
    }

    [Fact]
    public void Cards_show_rank_stars_and_the_statistics_of_their_kind()
    {
        using var fx = new GarageFixture();
        fx.Start();
        fx.Copy("digger").lv = 2;
        fx.OpenGarage();
        // Owned cards are searched first, so an owned copy is found before a model card with the
        // same ID, and hidden cards are passed over.
        VehiclesPageVehiclesBtn Card(string id) => fx.Garage.list_ownedBtn.Concat(fx.Garage.list_unownedBtn).First(c => c.root.Visible && c.profile!.ID == id);

        VehiclesPageVehiclesBtn digger = Card("digger");
        // The digger has both a load and a speed bonus, so both blocks show; the rescue vehicle
        // below has only the bonus, and its load block must be hidden.
        Assert.True(digger.go_slot.Visible && digger.go_speedup.Visible);
        Assert.Equal("12/15", digger.tmp_cap.Text);
        Assert.Equal("10%", digger.tmp_speedup.Text);
        Assert.Equal(0, digger.list_star.Count(s => s.Visible));

        VehiclesPageVehiclesBtn rescue = Card("rescue");
        Assert.False(rescue.go_slot.Visible);
        Assert.Equal("25%", rescue.tmp_speedup.Text);
        Assert.Equal(1, rescue.list_star.Count(s => s.Visible));
        Assert.Equal(UITheme.RankR, rescue.img_botBar.FillColor);
        // A model not owned is dimmed and shows level 1.
        Assert.NotEqual(rescue.spr_r, rescue.faceColor);

        VehiclesPageVehiclesBtn crane = Card("crane");
        Assert.Equal(2, crane.list_star.Count(s => s.Visible));
        Assert.Equal("20/25", Card("cargo").tmp_cap.Text);
        // An owned card keeps the plain colour of its rank, in contrast to the dimmed card checked
        // above.
        Assert.Equal(digger.spr_n, digger.faceColor);
    }

    [Fact]
    public void The_counters_show_coins_and_upgrade_fragments_and_punch_only_when_they_change()
    {
        using var fx = new GarageFixture();
        fx.Start();
        fx.Coins(250);
        fx.Fragments("f_vehicle_up_r", 7);
        fx.OpenGarage();
        VehiclesPageUIController page = fx.Garage;
        Assert.Equal("250", page.tmp_coins.Text);
        Assert.Equal("7", page.tmp_frag_r.Text);
        // Lets any punch started by opening the page run out, so that a tween found afterwards can
        // only come from the next update.
        fx.Host.StepSeconds(0.6);
        // Coins are still 250, so this update must leave the label at scale one with no tween
        // running.
        page.updateCurrency();
        Assert.Equal(Vector2.One, page.tmp_coins.Scale);
        Assert.False(Engine.Tweens.Tween.IsTweening(page.tmp_coins));
        fx.Fragments("f_vehicle_up_sr", 3);
        page.updateFragSR();
        Assert.True(Engine.Tweens.Tween.IsTweening(page.tmp_frag_sr));
        Assert.Equal("3", page.tmp_frag_sr.Text);
        Assert.Same(page.rt_fragNIcon, page.getFragRT(FragmentRank.N));
        // SSR has neither an icon nor a collect effect on this page, and both lookups answer null
        // instead of throwing, so a caller has to check the result.
        Assert.Null(page.getFragRT(FragmentRank.SSR));
        Assert.Null(page.getCollectedEff(FragmentRank.SSR));
    }
}
