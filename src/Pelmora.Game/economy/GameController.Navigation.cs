using System.Collections;
using System.Numerics;
using Pelmora.Engine.Gestures;
using Pelmora.Engine.Input;
using Pelmora.Engine.Routines;
using Pelmora.Engine.Scene;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy.Buildings;
using Pelmora.Game.Economy.Missions;

namespace Pelmora.Game.Economy;

/// <summary>
/// How the player moves through the city: free panning (Navigation), looking at one building whose page is open
/// (Inspection) or riding along with a vehicle (Following). Drags, pinches, taps on world objects and badges, and
/// the main screen's requests become camera commands, state changes and the building-inspected event. The city
/// answers through <see cref="ICityCamera"/>, <see cref="ICityMaps"/> and <see cref="ICityInput"/>.
/// </summary>
public sealed partial class GameController
{
    /// <summary>Raised after every pan delta of the input controller, whether or not the camera moved.</summary>
    public static event Action<Vector2>? OnInputDone;

    /// <summary>An inspection is ready to show the building's page.</summary>
    public static event Action<BuildingData, BuildingProfile>? OnInspectBuilding;

    /// <summary>Seconds the redirect to another map waits after the map is shown before the camera moves.</summary>
    public float redirectMoveDelay = 0.85f;

    public Transform? _followingObj;

    public bool _inInspectDelay;

    private bool _navigationSubscribed;

    // ---- gates ----

    private static ITutorialSteps? tutorial => ControllerLinks.Get<ITutorialSteps>();

    public bool canNavigate => !_inInspectDelay && !isUIOpened && !(tutorial?.inActiveStep ?? false)
        && (state == GameState.Navigation || state == GameState.Following);

    public bool canInspect => !_inInspectDelay && !isUIOpened && !(tutorial?.isStepIgnoringBuildingInspect() ?? false)
        && (state == GameState.Navigation || state == GameState.Following);

    public bool canFollow => !_inInspectDelay && !isUIOpened && state != GameState.Inspection;

    public bool canCancelInspect => state == GameState.Inspection;

    public bool canCancelFollow => state == GameState.Following && !(tutorial?.isInCamFocusStep() ?? false);

    /// <summary>Holding left Control stands for a second finger (pinch) on the desktop.</summary>
    public bool isSimulatingPinch => InputState.GetKey(KeyCode.LeftControl);

    // ---- wiring (called from the controller's own hooks) ----

    /// <summary>Hands the pan action to the input controller.</summary>
    private void initNavigation()
    {
        ControllerLinks.Get<ICityInput>()?.setInputAction(handleTouch);
    }

    private void subscribeNavigation()
    {
        if (_navigationSubscribed)
        {
            return;
        }
        _navigationSubscribed = true;
        Gestures.OnSelect += OnSelectGlobal;
        LinkedEvents.mapLoaded += OnMapLoaded;
        LinkedEvents.indicatorClicked += OnClickedIndicator;
    }

    private void unsubscribeNavigation()
    {
        if (!_navigationSubscribed)
        {
            return;
        }
        _navigationSubscribed = false;
        Gestures.OnSelect -= OnSelectGlobal;
        LinkedEvents.mapLoaded -= OnMapLoaded;
        LinkedEvents.indicatorClicked -= OnClickedIndicator;
    }

    private static ICityCamera? cam => ControllerLinks.Get<ICityCamera>();

    private static ICityMaps? maps => ControllerLinks.Get<ICityMaps>();

    // ---- drags and pinches ----

    public void navigate(Vector3 delta) => navigate(delta, fromKeys: false);

    /// <summary>
    /// Pans the camera while the primary pointer is held. Arrow-key steps pan without it: on the desktop the keys
    /// are a way of moving of their own, not a finger on the glass.
    /// </summary>
    public void navigate(Vector3 delta, bool fromKeys)
    {
        if (InputState.GetKey(KeyCode.LeftControl))
        {
            return;
        }
        if (!fromKeys && (!InputState.GetMouseButton(0) || InputState.GetMouseButton(1)))
        {
            return;
        }
        if (!canNavigate && (delta == Vector3.Zero || !releaseIdleInspect()))
        {
            return;
        }
        cam?.move(delta.X, 0f, delta.Y);
        if (canCancelFollow)
        {
            _followingObj = null;
            cam?.cancelFollow();
        }
    }

    /// <summary>The input controller's action: one pan delta in screen pixels.</summary>
    public void handleTouch(Vector2 delta)
    {
        bool fromKeys = InputState.GetKeyDown(KeyCode.LeftArrow) || InputState.GetKeyDown(KeyCode.RightArrow)
            || InputState.GetKeyDown(KeyCode.UpArrow) || InputState.GetKeyDown(KeyCode.DownArrow);
        navigate(new Vector3(delta.X, delta.Y, 0f), fromKeys);
        OnInputDone?.Invoke(delta);
    }

    public void zoom(float amount)
    {
        if (!canNavigate || !(Gestures.FingerCount > 1 || isSimulatingPinch))
        {
            return;
        }
        cam?.zoom(amount);
        ControllerLinks.Get<ICityInput>()?.forceReset();
    }

    public void handlePinch() => zoom(1f - Gestures.PinchScale);

    // ---- inspection ----

    /// <summary>Sends the camera to a point and enters Inspection; false when the gate refused it.</summary>
    public bool inspect(Vector3 point, CameraFocusType type, bool checkInspectable, Action? onFocusDone)
    {
        if (checkInspectable && !canInspect)
        {
            return false;
        }
        if (canCancelFollow)
        {
            _followingObj = null;
            cam?.cancelFollow();
        }
        cam?.focus(point, type, onFocusDone);
        changeState(GameState.Inspection);
        return true;
    }

    public void inspectArea(MapType map, BuildingType building, bool checkInspectable, Action? onFocusDone)
    {
        ICityMaps? city = maps;
        if (city?.getBuildingMap(map, building) is MapType at)
        {
            inspect(city.getBuildingFloorCenter(at, building), CameraFocusType.Area, checkInspectable, onFocusDone);
        }
    }

    public void inspectArea(Vector3 point, bool checkInspectable, Action? onFocusDone) =>
        inspect(point, CameraFocusType.Area, checkInspectable, onFocusDone);

    public void inspectBuilding(MapType map, BuildingType building, float uiDelay, float moveDelay, bool checkInspectable)
    {
        if (!checkInspectable || canInspect)
        {
            StartRoutine(inspectBuilding_action(map, building, uiDelay, moveDelay, checkInspectable));
        }
    }

    /// <summary>
    /// Moves the camera to the building, then raises the building-inspected event. When the camera move is refused
    /// (the gates closed while the routine waited) the page does not open and the info camera comes back.
    /// </summary>
    private IEnumerator inspectBuilding_action(MapType map, BuildingType building, float uiDelay, float moveDelay, bool checkInspectable)
    {
        if (moveDelay > 0f)
        {
            _inInspectDelay = true;
        }
        cam?.enableInfoCam(false);
        yield return new WaitForSeconds(moveDelay);

        Vector3 point = maps!.getBuildingFloorCenter(map, building);
        if (!inspect(point, CameraFocusType.Building, checkInspectable, null))
        {
            _inInspectDelay = false;
            cam?.enableInfoCam(true);
            yield break;
        }
        if (moveDelay == 0f)
        {
            _inInspectDelay = true;
        }
        yield return new WaitForSeconds(uiDelay);

        _inInspectDelay = false;
        BuildingsController buildings = BuildingsController.Instance!;
        buildings.setBuildingVisited(map, building);
        BuildingData? data = buildings.getBuildingData(map, building);
        BuildingProfile? profile = buildings.getBuildingProfile(map, building);
        if (data != null && profile != null)
        {
            OnInspectBuilding?.Invoke(data, profile);
        }
    }

    /// <summary>
    /// Ends an inspection nothing holds any more: the camera was sent to a point (what a level opened, a closed
    /// tutorial step's building) and no page, popup or tutorial step covers the city. The player's next drag or tap
    /// on the city frees the camera instead of being dropped. False when the inspection is still held.
    /// </summary>
    public bool releaseIdleInspect()
    {
        if (!canCancelInspect || _inInspectDelay || isUIOpened || (tutorial?.inActiveStep ?? false))
        {
            return false;
        }
        cancelInspect();
        return true;
    }

    public void cancelInspect()
    {
        if (state != GameState.Inspection)
        {
            return;
        }
        cam?.cancelFocus();
        cam?.enableInfoCam(true);
        changeState(GameState.Navigation);
    }

    // ---- following ----

    public void follow(Transform target, CameraFocusType type, bool checkFollowable)
    {
        if (checkFollowable && !canFollow)
        {
            return;
        }
        _followingObj = target;
        cam?.follow(target, type);
        changeState(GameState.Following);
    }

    public void cancelFollow(bool toDefaultState)
    {
        if (!canCancelFollow)
        {
            return;
        }
        _followingObj = null;
        cam?.cancelFollow();
        if (toDefaultState)
        {
            changeState(GameState.Navigation);
        }
    }

    /// <summary>
    /// Whether a tap on the building may open its page: producers, plants and the tax office always, a factory with
    /// an unlocked product, residences, selling points and landmarks while they work on a mission on this map.
    /// </summary>
    public bool isBuildingInspectable(BuildingProfile profile)
    {
        MapType current = maps?.shownMap ?? MapType.Common;
        return BuildingsController.Instance?.isBuildingInspectable(profile, current) ?? false;
    }

    // ---- maps ----

    /// <summary>Shows a map after half a second, then centres the camera on it.</summary>
    public void loadMap(MapType map)
    {
        maps?.loadMap(map, 0.5f, () => cam?.gotoCenter());
    }

    /// <summary>After the level-up popup: shows what the new level opened.</summary>
    public void moveCamToLevelUnlockInterestPt()
    {
        if (!getLvUnlockMap().TryGetValue(playerLv, out LevelUnlock? unlock))
        {
            return;
        }
        ICityMaps city = maps!;
        switch (unlock.map)
        {
            case MapType.Common:
            {
                if (unlock.buildings.Count == 0)
                {
                    return;
                }
                // No map on screen yet: there is nothing to show.
                if (city.shownMap is not MapType current)
                {
                    return;
                }
                // The world building to show: the first one on the map on screen, else the last one named.
                (MapType Map, BuildingType Building)? chosen = null;
                foreach (BuildingLevel row in unlock.buildings)
                {
                    if (city.getBuildingMap(row.map, row.building) == current)
                    {
                        chosen = (current, row.building);
                        break;
                    }
                }
                if (chosen == null)
                {
                    BuildingLevel last = unlock.buildings[^1];
                    if (city.getBuildingMap(last.map, last.building) is MapType lastMap)
                    {
                        chosen = (lastMap, last.building);
                    }
                }
                if (chosen is not { } target)
                {
                    return;
                }
                if (target.Map == current)
                {
                    inspectArea(target.Map, target.Building, false, null);
                }
                else
                {
                    city.loadMap(target.Map, 0.5f, () => inspectArea(target.Map, target.Building, false, null));
                }
                break;
            }
            case MapType.KS:
                // The tutorial takes the player to this map through the map page.
                break;
            default:
                loadMap(unlock.map);
                break;
        }
    }

    // ---- handlers ----

    /// <summary>A tap on a world object: claims a building's finished mission, else inspects the building.</summary>
    public void OnSelectGlobal(SelectInfo selection)
    {
        releaseIdleInspect();
        ICityMaps? city = maps;
        if (city == null || !city.tryGetBuilding(selection.GameObject, out MapType buildingMap, out BuildingType building) || city.shownMap is not MapType current)
        {
            return;
        }
        BuildingMissionsController? missions = BuildingMissionsController.Instance;
        if (missions != null && missions.hasMissionData(current, building) && missions.isWorkingMissionDone(current, building))
        {
            missions.finishMission(current, building);
            return;
        }
        BuildingProfile? profile = BuildingsController.Instance?.getBuildingProfile(current, building);
        if (profile != null && isBuildingInspectable(profile) && canInspect)
        {
            inspectBuilding(buildingMap, building, inspectUIDelay, 0f, true);
        }
    }

    public void OnClickedIndicator(MapType map, BuildingType building)
    {
        if (canInspect)
        {
            inspectBuilding(map, building, 0f, 0f, true);
        }
    }

    /// <summary>The main screen asks to go to a building (on this map or another one).</summary>
    public void OnRedirectBuilding(MapType map, BuildingType building)
    {
        ICityMaps city = maps!;
        if (city.shownMap is MapType shown && (map == shown || map == MapType.Common))
        {
            cancelInspect();
            inspectBuilding(map, building, inspectUIDelay, 0f, false);
            return;
        }
        city.loadMap(map, 0.5f, () =>
        {
            cancelInspect();
            inspectBuilding(map, building, inspectUIDelay, redirectMoveDelay, false);
        });
    }

    /// <summary>A page, panel or popup covers the city (true) or the city is free again (false).</summary>
    public void OnUIOpen(bool on)
    {
        if (!on && !_inInspectDelay)
        {
            cancelInspect();
        }
        StartRoutine(setUIOpenedNextFrame(on));
    }

    private IEnumerator setUIOpenedNextFrame(bool on)
    {
        yield return null;
        isUIOpened = on;
    }

    public void OnLevelupOpen(bool open)
    {
        if (!open)
        {
            moveCamToLevelUnlockInterestPt();
        }
    }

    /// <summary>A world vehicle went back to its pool: stop following it.</summary>
    public void OnVehicleReturnedPool(Transform vehicle)
    {
        if (vehicle == _followingObj && canCancelFollow)
        {
            _followingObj = null;
            cam?.cancelFollow();
            changeState(GameState.Navigation);
        }
    }

    public void OnMapLoaded(MapType map)
    {
        if (canCancelFollow)
        {
            _followingObj = null;
            cam?.cancelFollow();
            changeState(GameState.Navigation);
        }
        cancelInspect();
    }
}
