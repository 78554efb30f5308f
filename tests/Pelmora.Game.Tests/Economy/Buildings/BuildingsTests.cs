/*
 * Starts a small test city and checks how BuildingsController creates, unlocks, classifies and
 * marks buildings as visited. A test builds a CityFixture, adds extra profile files if it needs
 * them, and calls Start, which creates the records; it then acts through the controller or a page.
 * Results are checked mostly on the stored records, so a change that stayed in memory would fail.
 * The controller and the factory page are reached through static instances and raise static
 * events, so handlers are detached again within the test that added them.
 */
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy.Buildings;
using Pelmora.Game.Economy.Manufacture;
using Pelmora.Game.UI.Pages;

namespace Pelmora.Game.Tests.Economy.Buildings;

public class BuildingsTests
{
    [Fact]
    public void A_first_start_creates_default_buildings_unlocked_and_locked_ones_with_the_look_of_their_opening_row()
    {
        using var city = new CityFixture();
        // Park is locked until the level-1 unlock reaches it; its record is created first with the fenced look.
        city.Start();

        BuildingData warehouse = CityFixture.StoredBuilding("b_Common_Warehouse");
        // A default building starts unlocked at level 1 with an empty look and not yet visited.
        Assert.Equal((true, 1, "", false), (warehouse.unlocked, warehouse.lv, warehouse.buildingAp, warehouse.visited));
        Assert.Equal("park_fenced", CityFixture.StoredBuilding("b_TX_Park").buildingAp);
        Assert.Equal(MapType.Common, warehouse.mapType);
        Assert.Equal(BuildingType.Warehouse, warehouse.bulidingType);
        // The core record lists the building ids, and the common warehouse counts once, not once
        // per map.
        Assert.Equal(4, EconomyFixture.StoredCore().buildingData.Count);
    }

    [Fact]
    public void A_common_building_answers_every_map_with_its_one_record_and_is_marked_visited_from_any_page()
    {
        using var city = new CityFixture();
        city.Start();
        BuildingsController buildings = city.Buildings;

        Assert.True(buildings.isBuildingCommon(BuildingType.Warehouse));
        // The requested map is ignored for a common building: KS goes in and the Common id comes
        // out. TownHall keeps the map it was asked for.
        Assert.Equal("b_Common_Warehouse", buildings.getBuildingID(MapType.KS, BuildingType.Warehouse));
        Assert.Equal("b_TX_TownHall", buildings.getBuildingID(MapType.TX, BuildingType.TownHall));
        // Same instance, not just equal values, so a change made through one map is seen through
        // the others.
        Assert.Same(buildings.getBuildingData(MapType.TX, BuildingType.Warehouse), buildings.getBuildingData(MapType.MN, BuildingType.Warehouse));

        var page = new GameObject("MissionPage").AddComponent<MissionPageUIController>();
        page.updateMissionPage(buildings.getBuildingData(MapType.KS, BuildingType.Warehouse), buildings.getBuildingProfile(MapType.KS, BuildingType.Warehouse));
        Assert.True(CityFixture.StoredBuilding("b_Common_Warehouse").visited);
        // The page was opened through KS, yet the flag shows when asked through TX, as both lead
        // to the one record.
        Assert.True(buildings.getBuildingData(MapType.TX, BuildingType.Warehouse)!.visited);

        Assert.False(CityFixture.StoredBuilding("b_TX_TownHall").visited);
        // Without a profile the page leaves the visited flag alone; the same call with the profile
        // sets it.
        page.updateMissionPage(buildings.getBuildingData(MapType.TX, BuildingType.TownHall), null);
        Assert.False(CityFixture.StoredBuilding("b_TX_TownHall").visited);
        page.updateMissionPage(buildings.getBuildingData(MapType.TX, BuildingType.TownHall), buildings.getBuildingProfile(MapType.TX, BuildingType.TownHall));
        Assert.True(CityFixture.StoredBuilding("b_TX_TownHall").visited);
    }

    [Fact]
    public void The_factory_page_marks_a_common_factory_under_common_and_a_map_factory_on_the_map_shown()
    {
        using var city = new CityFixture();
        // A factory that stands on two maps, each with its own record.
        city.Economy.WriteResource("profiles/buildings/TX_Bakery.json", """{ "type": "Bakery", "functionType": "Special", "map": "TX", "isDefault": true }""");
        city.Economy.WriteResource("profiles/buildings/KS_Bakery.json", """{ "type": "Bakery", "functionType": "Special", "map": "KS", "isDefault": true }""");
        // Both bakery profiles have to be written before this call, because the building records
        // are created from the profiles during the start.
        city.Start();
        // Reuses the page if one already exists, since it is reached through a static instance.
        FactoryPageUIController page = FactoryPageUIController.Instance ?? new GameObject("FactoryPage").AddComponent<FactoryPageUIController>();

        page.updateFactoryPage(BuildingType.Warehouse);
        Assert.True(CityFixture.StoredBuilding("b_Common_Warehouse").visited);

        // The page receives just the building type, so for a bakery on two maps this reader
        // decides which record is meant. Here it is KS, and the TX record must stay unvisited.
        city.Buildings.currentMapReader = () => MapType.KS;
        page.updateFactoryPage(BuildingType.Bakery);
        Assert.True(CityFixture.StoredBuilding("b_KS_Bakery").visited);
        Assert.False(CityFixture.StoredBuilding("b_TX_Bakery").visited);

        city.Buildings.currentMapReader = () => MapType.TX;
        page.updateFactoryPage(BuildingType.Bakery);
        Assert.True(CityFixture.StoredBuilding("b_TX_Bakery").visited);
        // Covers the three page updates above: none may have looked up a building under a map
        // where it has no record.
        Assert.False(city.Economy.Logs.Contains(LogLevel.Error, "not found"));

        // Closing the page tells its listeners once.
        int closed = 0;
        void OnClose() => closed++;
        FactoryPageUIController.OnFactoryPageClose += OnClose;
        try
        {
            page.takeEvent_closePage();
        }
        finally
        {
            // The event is static, so the handler is removed even when closing the page throws.
            FactoryPageUIController.OnFactoryPageClose -= OnClose;
        }
        Assert.Equal(1, closed);
    }

    [Fact]
    public void An_unlock_that_arrives_again_never_lowers_the_level_that_missions_raised()
    {
        using var city = new CityFixture();
        city.Start();
        // Finishing this mission step raises the town hall from level 1 to 2, which gives the
        // repeated unlock below something it could wrongly lower.
        city.CompleteWithOneVehicle(city.TownHall, "sub_builder");
        Assert.Equal(2, CityFixture.StoredBuilding("b_TX_TownHall").lv);
        // The recorder gets one action to subscribe and one to unsubscribe, so disposing it can
        // detach it from the static event.
        using var unlocked = new EventRecorder<BuildingLevel>(h => BuildingsController.OnBuildingUnlocked += h, h => BuildingsController.OnBuildingUnlocked -= h);

        var again = new BuildingLevel(BuildingType.TownHall, MapType.TX, 1);
        city.Buildings.unlockBuilding(again);

        // The stored level is the higher of the two: an unlock for 1 leaves 2 in place, and one
        // for 4 raises it to 4.
        Assert.Equal(2, CityFixture.StoredBuilding("b_TX_TownHall").lv);
        // The event is raised even though the level did not change, and it carries the very object
        // passed in.
        Assert.Same(again, Assert.Single(unlocked.Raised));
        Assert.True(city.Economy.Logs.Contains("Unlock building: TX - TownHall - lv 1"));
        // The chain was not disturbed: it still works on its supply step.
        Assert.Equal(2, CityFixture.StoredMission("bm_TX_TownHall").workingStep);

        // A higher level still raises it.
        city.Buildings.unlockBuilding(new BuildingLevel(BuildingType.TownHall, MapType.TX, 4));
        Assert.Equal(4, CityFixture.StoredBuilding("b_TX_TownHall").lv);
    }

    [Fact]
    public void An_unlock_of_a_building_without_a_record_is_refused_without_an_event()
    {
        using var city = new CityFixture();
        city.Start();
        using var unlocked = new EventRecorder<BuildingLevel>(h => BuildingsController.OnBuildingUnlocked += h, h => BuildingsController.OnBuildingUnlocked -= h);

        // The fixture has no stadium on KS, so the unlock finds no record to work on.
        city.Buildings.unlockBuilding(new BuildingLevel(BuildingType.Stadium, MapType.KS, 1));

        Assert.True(city.Economy.Logs.Contains(LogLevel.Error, "Building Data KS - Stadium not found. Make sure corresponding profile are created."));
        Assert.Empty(unlocked.Raised);
        // The refusal must not create the missing record on the way, as its id would then be saved
        // in the core list.
        Assert.DoesNotContain("b_KS_Stadium", EconomyFixture.StoredCore().buildingData);
    }

    [Fact]
    public void Collection_sources_and_inspectable_buildings_follow_their_function()
    {
        using var city = new CityFixture();
        city.Start();
        BuildingsController buildings = city.Buildings;

        // The cattle shed is the collecting building here; the factory and the landmark are
        // refused although both are unlocked.
        Assert.True(buildings.isBuildingCollectionSource(MapType.TX, BuildingType.CattleShed));
        Assert.False(buildings.isBuildingCollectionSource(MapType.TX, BuildingType.Warehouse));
        Assert.False(buildings.isBuildingCollectionSource(MapType.TX, BuildingType.TownHall));

        Assert.True(buildings.isBuildingInspectable(buildings.getBuildingProfile(MapType.TX, BuildingType.CattleShed)!, MapType.TX));
        // A landmark only while its chain works on a step: the town hall does, the park waits.
        Assert.True(buildings.isBuildingInspectable(buildings.getBuildingProfile(MapType.TX, BuildingType.TownHall)!, MapType.TX));
        Assert.False(buildings.isBuildingInspectable(buildings.getBuildingProfile(MapType.TX, BuildingType.Park)!, MapType.TX));
        // The same town hall profile is accepted on TX just above, so the map passed in has to
        // match the building's own.
        Assert.False(buildings.isBuildingInspectable(buildings.getBuildingProfile(MapType.TX, BuildingType.TownHall)!, MapType.KS));
        // A factory with nothing unlocked to make.
        Assert.False(buildings.isBuildingInspectable(buildings.getBuildingProfile(MapType.TX, BuildingType.Warehouse)!, MapType.TX));
    }

    [Fact]
    public void A_factory_is_a_manufacture_point_from_the_level_that_unlocks_its_product_and_inspectable_once_a_recipe_is_unlocked()
    {
        using var city = new CityFixture();
        city.Start();
        BuildingsController buildings = city.Buildings;
        BuildingProfile warehouse = buildings.getBuildingProfile(MapType.TX, BuildingType.Warehouse)!;
        // At player level 1 the warehouse has no unlocked product yet, so it does not count as a
        // manufacture point.
        Assert.False(buildings.isManufacturePointAtCurrentLv(MapType.TX, BuildingType.Warehouse));

        // 100 experience takes the player from level 1 to level 2, the level at which the
        // warehouse gains its product.
        city.Game.addExp(100, true);
        Assert.Equal(2, city.Game.playerLv);
        // Asked through KS, while the check before the level-up used TX; a common building has to
        // answer on either map.
        Assert.True(buildings.isManufacturePointAtCurrentLv(MapType.KS, BuildingType.Warehouse));
        Assert.False(buildings.isManufacturePointAtCurrentLv(MapType.TX, BuildingType.TownHall));

        // Reaching the level is not enough for the page: a recipe must be unlocked too, and this
        // call supplies it.
        ManufactureController.Instance!.unlockManufacture(ProductType.Flour);
        Assert.True(FactoryPageUIController.isUnlockedManufacture(BuildingType.Warehouse));
        Assert.True(buildings.isBuildingInspectable(warehouse, MapType.TX));
        // The unlocked flour belongs to the warehouse and must not make another building type look
        // like a working factory.
        Assert.False(FactoryPageUIController.isUnlockedManufacture(BuildingType.CattleShed));
    }

    [Fact]
    public void A_second_buildings_controller_deletes_itself_and_the_first_keeps_its_records()
    {
        using var city = new CityFixture();
        city.Start();
        BuildingsController first = city.Buildings;

        var duplicate = new GameObject("BuildingsController (2)");
        // Adding the component is enough to trigger the duplicate check; no further start call is
        // made.
        duplicate.AddComponent<BuildingsController>();

        Assert.True(city.Economy.Logs.Contains(LogLevel.Error, "Violated Singleton: BuildingsController (2). Delete now."));
        // The whole game object goes, not just the added component.
        Assert.True(duplicate.IsDestroyed);
        Assert.Same(first, BuildingsController.Instance);
        // Removing the duplicate must not clear the records held by the first controller.
        Assert.NotNull(first.getBuildingData(MapType.TX, BuildingType.TownHall));
    }
}
