/*
 * Checks that the city's buildings and the badges above them follow the game's records: what is
 * unlocked, which look is chosen, how far a mission is and what a factory has finished. Each test
 * starts the city through a WorldFixture and changes records or calls the controllers. Writing to
 * a mission or queue record does not redraw a badge, so the tests then call setBtn or trigger
 * something that leads to a redraw. The fixture is disposed at the end of each test.
 */
using Dorvik;
using Pelmora.Engine.Scene;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy.Manufacture;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.UI.Pages;
using Pelmora.Game.Services.Localization;
using Pelmora.Game.World.Badges;
using Pelmora.Game.World.Buildings;

namespace Pelmora.Game.Tests.CityWorld;

public class BuildingAndBadgeTests
{
    [Fact]
    public void A_locked_building_is_hidden_without_a_badge_until_its_unlock_and_its_road_block_goes_away()
    {
        using var fx = new WorldFixture();
        fx.Start();
        Building park = fx.World(MapType.TX, BuildingType.Park);
        // Passing true brings in inactive objects as well, without which the hidden road would not
        // be found. Single also fails the test if the map holds more than one.
        Road road = fx.Maps.currentMap!.GameObject.GetComponentsInChildren<Road>(true).Single();
        RoadBlock block = fx.Maps.currentMap.GameObject.GetComponentsInChildren<RoadBlock>(true).Single();
        // Road and RoadBlock are themselves kinds of UnlockableObject, so they have to be left out
        // to reach the plain lot that stands in for the park.
        UnlockableObject lot = fx.Maps.currentMap.GameObject.GetComponentsInChildren<UnlockableObject>(true)
            .Single(u => u is not Road && u is not RoadBlock && u.type == BuildingType.Park);

        Assert.False(park.GameObject.ActiveSelf);
        Assert.Null(park.stateDisplay);
        // Nothing of it is drawn.
        Assert.DoesNotContain(Engine.Rendering.ShapeRenderer.All, shape => shape.Transform.IsChildOf(park.Transform));
        Assert.False(road.GameObject.ActiveSelf);
        Assert.True(block.GameObject.ActiveSelf);
        Assert.True(lot.GameObject.ActiveSelf);

        // The unlock takes effect within the call: no frame is stepped before the checks. Park and
        // road appear while the block and the lot go, so the two groups must flip together.
        fx.Buildings.unlockBuilding(new BuildingLevel(BuildingType.Park, MapType.TX, 1));

        Assert.True(park.GameObject.ActiveSelf);
        Assert.NotNull(park.stateDisplay);
        Assert.Contains(Engine.Rendering.ShapeRenderer.All, shape => shape.Transform.IsChildOf(park.Transform));
        Assert.True(road.GameObject.ActiveSelf);
        Assert.False(block.GameObject.ActiveSelf);
        Assert.False(lot.GameObject.ActiveSelf);
        // The record has no look of its own: the unlock plays no change effect.
        Assert.Equal(0, park.vfx_appearanceChange!.playCount);
    }

    [Fact]
    public void A_new_look_shows_its_body_and_plays_the_effect_even_for_an_unknown_id()
    {
        using var fx = new WorldFixture();
        fx.Start();
        Building hall = fx.World(MapType.TX, BuildingType.TownHall);
        // Reads hall at the time of each call and returns the ids of all active bodies, so
        // comparing with a single id also proves that the previous body was switched off.
        string[] Shown() => hall.buildingBodies.Where(b => b.body.ActiveSelf).Select(b => b.appearanceID).ToArray();
        Assert.Equal(new[] { "townhall_lv1" }, Shown());

        fx.Buildings.setBuildingAppearnce(MapType.TX, BuildingType.TownHall, "townhall_lv2");
        Assert.Equal(new[] { "townhall_lv2" }, Shown());
        Assert.Equal(1, hall.vfx_appearanceChange!.playCount);

        // No body carries this id, so the one for lv2 stays in view, yet the effect plays again
        // and the count goes to 2.
        fx.Buildings.setBuildingAppearnce(MapType.TX, BuildingType.TownHall, "townhall_golden");
        Assert.Equal(new[] { "townhall_lv2" }, Shown());
        Assert.Equal(2, hall.vfx_appearanceChange.playCount);

        // A restart shows the saved look.
        fx.Start();
        // Fetched again because the restart builds the city anew. A look with a body of its own is
        // then chosen, since the last one asked for had none that a restart could show.
        hall = fx.World(MapType.TX, BuildingType.TownHall);
        fx.Buildings.setBuildingAppearnce(MapType.TX, BuildingType.TownHall, "townhall_lv3");
        fx.Start();
        Assert.Equal(new[] { "townhall_lv3" }, fx.World(MapType.TX, BuildingType.TownHall).buildingBodies.Where(b => b.body.ActiveSelf).Select(b => b.appearanceID));
    }

    [Fact]
    public void A_rescue_burns_until_its_first_vehicle_arrives()
    {
        using var fx = new WorldFixture();
        fx.Start();
        Building hall = fx.World(MapType.TX, BuildingType.TownHall);
        BuildingMissionData mission = fx.Missions.getMissionData(MapType.TX, BuildingType.TownHall)!;
        // An unfinished step 2 is the state in which the fire burns; marking that step as done is
        // what puts it out.
        mission.workingStep = 2;
        mission.workingStepDone = false;
        BuildingMission rescue = fx.Missions.getBuildingMission(MapType.TX, BuildingType.TownHall)!;

        hall.checkShowFire(rescue, mission);
        Assert.True(hall.fire!.isPlaying);

        mission.workingStepDone = true;
        // Called without arguments this time, and it must still notice the flag that changed on
        // the same mission record.
        hall.checkShowFire();
        Assert.False(hall.fire.isPlaying);
    }

    /// <summary>
    /// Names the set-up for each row below. Quarry, ResidenceIdle and FactoryWithoutProducts have
    /// no branch in the switch: they check the records just as the fixture starts them. The enum is
    /// public because a public test method takes it as a parameter.
    /// </summary>
    public enum BadgeCase
    {
        Quarry,
        SupplyPartlyOnItsWay,
        ProcessingChainDone,
        ConstructionWaiting,
        ConstructionVehicleSent,
        MissionToClaim,
        ResidenceIdle,
        FactoryWithoutProducts,
        TaxDue,
        TaxNotDue,
    }

    /// <summary>
    /// After the set-up and the building, each row gives the expected state, whether the badge is
    /// shown, its label entry, its amount, its progress and whether it is marked as running. TaxDue
    /// and TaxNotDue expect the same state and differ only in being shown, so a state alone does
    /// not tell whether a badge is visible.
    /// </summary>
    [Theory]
    [InlineData(BadgeCase.Quarry, BuildingType.SandQuarry, StateBuildingType.Resource, true, "Sand", "", 0f, false)]
    [InlineData(BadgeCase.SupplyPartlyOnItsWay, BuildingType.Bakery, StateBuildingType.Mission_onGoing, true, "empty", "6/10", 0.6f, true)]
    [InlineData(BadgeCase.ProcessingChainDone, BuildingType.Bakery, StateBuildingType.Resource, true, "Bread", "", 0f, false)]
    [InlineData(BadgeCase.ConstructionWaiting, BuildingType.TownHall, StateBuildingType.Mission_onGoing, true, "empty", "0/1", 0f, false)]
    [InlineData(BadgeCase.ConstructionVehicleSent, BuildingType.TownHall, StateBuildingType.Mission_onGoing, true, "empty", "1/1", 1f, true)]
    [InlineData(BadgeCase.MissionToClaim, BuildingType.TownHall, StateBuildingType.Mission_claim, true, "finished", "", 1f, false)]
    [InlineData(BadgeCase.ResidenceIdle, BuildingType.Residence1, StateBuildingType.None, false, "", "", 0f, false)]
    [InlineData(BadgeCase.FactoryWithoutProducts, BuildingType.Warehouse, StateBuildingType.None, false, "", "", 0f, false)]
    [InlineData(BadgeCase.TaxDue, BuildingType.TaxOffice, StateBuildingType.Tax, true, "tax", "", 0f, false)]
    [InlineData(BadgeCase.TaxNotDue, BuildingType.TaxOffice, StateBuildingType.Tax, false, "", "", 0f, false)]
    public void Badge_state_by_function_and_mission(BadgeCase setup, BuildingType building, StateBuildingType state, bool shown,
        string entry, string value0, float progress, bool running)
    {
        using var fx = new WorldFixture();
        fx.Start();
        BuildingMissionData? mission = fx.Missions.getMissionData(MapType.TX, building);
        // Puts the mission on the given working step, with normalStep one behind it. The vehicle
        // list is emptied so that only a vehicle dispatched by the case itself counts.
        void Working(int step, bool done)
        {
            mission!.workingStep = step;
            mission.normalStep = step - 1;
            mission.workingStepDone = done;
            mission.subVehicleIDs.Clear();
        }
        switch (setup)
        {
            // Goods on the road count as well as those delivered: 4 collected and 2 in the vehicle
            // make 6 of 10, hence the text 6/10 and a progress of 0.6. The vehicle under way is
            // what sets the running mark.
            case BadgeCase.SupplyPartlyOnItsWay:
                Working(1, false);
                mission!.inputAmount = 10;
                mission.inputCollected = 4;
                fx.Dispatch("sv_1", mission, 2);
                break;
            case BadgeCase.ProcessingChainDone:
            case BadgeCase.TaxDue:
            case BadgeCase.TaxNotDue:
                // The last index of the profile's steps, together with a working step of -1,
                // leaves no mission step in work, so the badge falls back to the building's own
                // function: goods for the bakery, tax for the tax office.
                mission!.normalStep = fx.Missions.getMissionProfile(MapType.TX, building)!.missionSteps.Count - 1;
                mission.workingStep = -1;
                ProductData tax = ProductsController.Instance!.getProductData(ProductType.TaxTX)!;
                // One minute in the past makes the tax due and five minutes ahead keeps it
                // waiting, margins wide enough that the running time of the test does not matter.
                tax.nextCollectTime = Dorvik.Utils.GetLocalDateTime().AddMinutes(setup == BadgeCase.TaxNotDue ? 5 : -1);
                break;
            case BadgeCase.ConstructionWaiting:
                Working(1, false);
                break;
            // A construction step counts vehicles and not goods, so a load of 0 still moves 0/1 to
            // 1/1. The step itself is not done, which keeps the state at ongoing instead of claim.
            case BadgeCase.ConstructionVehicleSent:
                Working(1, false);
                fx.Dispatch("sv_2", mission!, 0);
                break;
            case BadgeCase.MissionToClaim:
                Working(1, true);
                break;
        }
        StateBuildingDisplay badge = fx.Badge(building);

        badge.setBtn();

        Assert.Equal(state, badge._currentState);
        Assert.Equal(shown, badge.rootShown);
        Assert.Equal(shown, badge.badge.IsVisible);
        // A hidden badge is not checked for its wording, but its progress and running mark are
        // compared in either case.
        if (shown)
        {
            Assert.Equal(entry, badge.infoEntry);
            Assert.Equal(value0, badge.infoValue0);
            Assert.Contains(value0, badge.badge.Text);
        }
        Assert.Equal(progress, badge.progress, 3);
        Assert.Equal(running, badge.runningShown);

        // A mission's progress is drawn as a bar at the foot of the badge, which lets taps through to the city.
        fx.Host.Step();
        // A mission waiting to be claimed keeps its bar, filled to 1; resource, tax and idle
        // badges have none.
        bool bar = state is StateBuildingType.Mission_onGoing or StateBuildingType.Mission_claim;
        Assert.Equal(bar, badge.progressBar is { Visible: true });
        if (bar)
        {
            Assert.Equal(progress, badge.progressBar!.Value, 3);
            Assert.False(Engine.UI.UIRoot.IsPointerOverUI(badge.progressBar.GetScreenRect().Center));
        }
        Assert.Equal(fx.World(MapType.TX, building).pt_center!.Position, badge.Transform.Position);
    }

    [Fact]
    public void A_state_change_punches_once_and_badges_go_back_to_the_pool_with_their_map()
    {
        using var fx = new WorldFixture();
        fx.Start();
        BuildingMissionData mission = fx.Missions.getMissionData(MapType.TX, BuildingType.TownHall)!;
        mission.workingStep = 1;
        mission.workingStepDone = false;
        StateBuildingDisplay badge = fx.Badge(BuildingType.TownHall);
        badge.setBtn();
        // Taken after the first setBtn, since that call may punch by itself when the state is
        // first set. The same state again must add nothing, and the step from ongoing to claim
        // exactly one.
        int punches = badge.punchCount;
        badge.setBtn();
        Assert.Equal(punches, badge.punchCount);
        mission.workingStepDone = true;
        badge.setBtn();
        Assert.Equal(punches + 1, badge.punchCount);

        int taken = StateBuildingDisplay.All.Count;
        // Makes sure that several badges were in use, so that the single one left after the map
        // switch shows the others were given back.
        Assert.True(taken >= 6);
        fx.Maps.loadMap(MapType.MN, 0f, null);
        // MN shows only its warehouse, a factory without products: one badge, hidden.
        Assert.Single(StateBuildingDisplay.All);
        Assert.Null(fx.World(MapType.TX, BuildingType.TownHall).stateDisplay);
    }

    [Fact]
    public void A_badge_is_worded_again_in_a_newly_chosen_language()
    {
        using var fx = new WorldFixture();
        fx.Start();
        BuildingMissionData mission = fx.Missions.getMissionData(MapType.TX, BuildingType.TownHall)!;
        mission.workingStep = 1;
        mission.workingStepDone = true;
        StateBuildingDisplay badge = fx.Badge(BuildingType.TownHall);
        // The chosen language is shared by the whole program, so its index is kept in order to put
        // it back at the end.
        int english = LocalizationSettings.SelectedLocaleIndex;
        badge.setBtn();
        string before = badge.badge.Text;
        Assert.Contains(Loc.Text("finished"), before);

        string word = Loc.Text("finished");
        bool reworded = false;
        // Tries the languages in turn until one has a different word for the label. SelectLocale
        // alone must reword the badge: setBtn is not called again.
        for (int i = 0; i < LocalizationSettings.AvailableLocales.Count && !reworded; i++)
        {
            LocalizationSettings.SelectLocale(i);
            if (Loc.Text("finished") != word)
            {
                Assert.Contains(Loc.Text("finished"), badge.badge.Text);
                Assert.NotEqual(before, badge.badge.Text);
                reworded = true;
            }
        }
        // Without this check the test would pass having compared nothing if every language used
        // the same word.
        Assert.True(reworded, "no other language words the label otherwise");
        LocalizationSettings.SelectLocale(english);
        Assert.Equal(before, badge.badge.Text);
    }

    [Fact]
    public void A_factory_shows_once_its_product_opens_with_one_icon_per_finished_product()
    {
        using var fx = new WorldFixture();
        fx.Start();
        StateBuildingDisplay badge = fx.Badge(BuildingType.Warehouse);
        Assert.Equal(StateBuildingType.None, badge._currentState);

        // The experience opens the factory's product, which turns its badge from None to Special.
        fx.Game.addExp(100, true);
        // This is the list the badge reads from, so orders added or cleared here show at the next
        // redraw.
        List<ManufactureStatus> queue = ManufactureController.Instance!.getAllManufactureStatus(ManufactureType.CropP1);
        // Flour is listed twice on purpose. The repeat is dropped with a log line and the order of
        // first appearance is kept, giving Flour, Corn, Bread; the idle Cow order further down is
        // not counted at all.
        foreach (ProductType product in new[] { ProductType.Flour, ProductType.Corn, ProductType.Flour, ProductType.Bread })
        {
            queue.Add(new ManufactureStatus { product = product, state = ManufactureState.Completed, completeDate = Dorvik.Utils.GetLocalDateTime() });
        }
        queue.Add(new ManufactureStatus { product = ProductType.Cow, state = ManufactureState.Idle });
        badge.setBtn();

        Assert.Equal(StateBuildingType.Special, badge._currentState);
        Assert.True(badge.rootShown);
        Assert.Equal(StateBuildingDisplay.SprManufactory, badge.icon);
        Assert.Equal("Warehouse", badge.infoEntry);
        Assert.Equal(new[] { ProductType.Flour, ProductType.Corn, ProductType.Bread }, badge.completedProducts);
        Assert.Equal(180f, badge.completeIndicatorHeight);
        Assert.True(fx.Economy.Logs.Contains("Repeat Product"));
        Assert.All(badge.list_completeIndicator, i => Assert.True(i.shown));

        // Harvested orders leave; closing the factory page redraws the badge, and the icons made stay with it, hidden.
        queue.Clear();
        // The page exists only to receive its closing event, which must redraw the badge without a
        // call to setBtn.
        new GameObject("factory page").AddComponent<FactoryPageUIController>().takeEvent_closePage();
        Assert.Empty(badge.completedProducts);
        Assert.Equal(3, badge.list_completeIndicator.Count);
        Assert.All(badge.list_completeIndicator, i => Assert.False(i.shown));
        // An indicator that belongs to no badge has to log an error when clicked and not throw.
        var orphan = new StateBuildingCompleteProductIndicator();
        orphan.ui_clicked();
        Assert.True(fx.Economy.Logs.Contains("Error - no State building display"));
    }

    [Fact]
    public void Events_refresh_every_badge_half_a_second_later()
    {
        using var fx = new WorldFixture();
        fx.Start();
        BuildingMissionData mission = fx.Missions.getMissionData(MapType.TX, BuildingType.TownHall)!;
        StateBuildingDisplay badge = fx.Badge(BuildingType.TownHall);
        mission.workingStep = 1;
        mission.workingStepDone = true;

        StateBuildingDisplay.refreshAllSoon();
        // The two waits lie on either side of the half second: nothing has changed at 0.4, and at
        // 0.6 the badge shows the claim.
        fx.Host.StepSeconds(0.4);
        Assert.NotEqual(StateBuildingType.Mission_claim, badge._currentState);
        fx.Host.StepSeconds(0.2);
        Assert.Equal(StateBuildingType.Mission_claim, badge._currentState);
    }
}
