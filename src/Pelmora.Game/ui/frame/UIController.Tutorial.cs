using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Buildings;
using Pelmora.Game.Economy.Missions;
using Pelmora.Game.UI.Pages;
using Pelmora.Game.World.Maps;

namespace Pelmora.Game.UI.Frame;

// The main screen's hooks that tutorial steps run: open a building's page, look at a building, claim a mission,
// show a building's pointing finger. They act without the checks a player's tap goes through.
public sealed partial class UIController
{
    public void tutorial_openSandQuarry() => tutorial_openBuilding(MapType.TX, BuildingType.SandQuarry);

    public void tutorial_openCattleShed() => tutorial_openBuilding(MapType.TX, BuildingType.CattleShed);

    public void tutorial_openWaltmark() => tutorial_openBuilding(MapType.TX, BuildingType.WaltMarket);

    public void tutorial_openTxTax() => tutorial_openBuilding(MapType.TX, BuildingType.TaxOffice);

    public void tutorial_panToWaltmark() => tutorial_panTo(MapType.TX, BuildingType.WaltMarket);

    public void tutorial_panToCattleShed() => tutorial_panTo(MapType.TX, BuildingType.CattleShed);

    public void tutorial_panToWarehouse() => tutorial_panTo(MapType.TX, BuildingType.Warehouse);

    public void tutorial_completeWaltmartMission() => BuildingMissionsController.Instance?.finishMission(MapType.TX, BuildingType.WaltMarket);

    public void tutorial_openFactory() => tutorial_openFactoryOf(BuildingType.Warehouse);

    /// <summary>Back to the city view: the page on show closes itself as its close button would.</summary>
    public void tutorial_toGameScene()
    {
        string? close = _currentState switch
        {
            SceneState.Mission => "event_mission_close",
            SceneState.Factory => "event_factory_close",
            SceneState.Map => "event_clickedMapClose",
            SceneState.Store => "event_storage_close",
            SceneState.Vehicles => "event_vehicle_clickedClose",
            SceneState.Shop => "event_shop_close",
            _ => null,
        };
        if (close != null)
        {
            sendEvent(close);
        }
        toMainScene();
    }

    public void tutorial_showCattleShedFinger(bool on) => tutorial_showFinger(MapType.TX, BuildingType.CattleShed, on);

    public void tutorial_showWaltmarkFinger(bool on) => tutorial_showFinger(MapType.TX, BuildingType.WaltMarket, on);

    /// <summary>Fills the mission page with a building's record and profile and switches to the mission state.</summary>
    public void tutorial_openBuilding(MapType map, BuildingType building)
    {
        BuildingsController? buildings = BuildingsController.Instance;
        BuildingData? data = buildings?.getBuildingData(map, building);
        BuildingProfile? profile = buildings?.getBuildingProfile(map, building);
        if (data == null || profile == null)
        {
            Log.Warning("UIC - tutorial: no building {0} on {1}", building, map);
            return;
        }
        if (profile.functionType == BulidingFunctionType.Special)
        {
            tutorial_openFactoryOf(building);
            return;
        }
        Pages<MissionPageUIController>()?.updateMissionPage(data, profile);
        toMissionPage();
    }

    /// <summary>Fills the factory page for a building and switches to the factory state.</summary>
    public void tutorial_openFactoryOf(BuildingType building)
    {
        Pages<FactoryPageUIController>()?.updateFactoryPage(building);
        toFactory();
    }

    /// <summary>The camera looks at a building, without the inspection gates.</summary>
    public void tutorial_panTo(MapType map, BuildingType building) => GameController.Instance?.inspectArea(map, building, false, null);

    /// <summary>Shows or hides the pointing finger of a building's badge.</summary>
    public void tutorial_showFinger(MapType map, BuildingType building, bool on)
    {
        MapType at = map == MapType.Common ? MapsController.Instance?.currentMapType() ?? MapType.TX : map;
        MapsController.Instance?.getBuilding(at, building)?.stateDisplay?.enableTutorial(on);
    }
}
