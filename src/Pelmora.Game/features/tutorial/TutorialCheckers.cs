/*
 * Supplies the game-state tests that let the tutorial move on without a click from the player.
 * TutorialController.startTutorial builds both tables once and keeps them; startCurrentStep asks a
 * step's prerequisite before opening it, and poll asks again while the step waits, or asks the
 * close check while it is open. An entry is consulted only when the step's row sets hasPrerequsite
 * or closeStepExplicitly. The delegates look up the step's target and the controllers at each
 * call, so a controller that appears later is still found.
 */
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Manufacture;
using Pelmora.Game.Economy.Missions;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.UI.Pages;
using Pelmora.Game.World.Maps;

namespace Pelmora.Game.Features.Tutorial;

/// <summary>
/// The conditions that close a step or let it start, by step number. Each reads its subject from the step's
/// <see cref="TutorialStep.check"/> where the step names one, else its usual one. A checker whose record, profile or
/// page is missing answers false: the step waits instead of passing on nothing.
/// </summary>
public static class TutorialCheckers
{
    public static Dictionary<int, Func<bool>> CloseCheckers(TutorialController tutorial)
    {
        // The flag stays set until onTutorialStepUIDone clears it at the start of a close. One
        // Collect therefore closes one of the steps sharing this check, and a press after that
        // clearing counts for the next.
        Func<bool> collected = () => tutorial._closeStepSignal_vehicleCollected;
        return new Dictionary<int, Func<bool>>
        {
            [8] = () => noneCollecting(target(tutorial, 8)?.product ?? ProductType.Sand),
            [20] = () => firstOrderCompleted(target(tutorial, 20)?.line ?? ManufactureType.FrozenMeatP1),
            [25] = collected,
            [26] = collected,
            [27] = collected,
            [33] = () => VehiclePopupInfoController.Instance?.isOpened() ?? false,
            [37] = collected,
        };
    }

    /// <summary>
    /// Step 18 compares strictly while step 31 accepts equality: with the usual amount of 9, the
    /// player must own at least 10 of the product.
    /// </summary>
    public static Dictionary<int, Func<bool>> PrerequisiteCheckers(TutorialController tutorial)
    {
        return new Dictionary<int, Func<bool>>
        {
            [14] = noUIOpen,
            [15] = () => workingMissionDone(tutorial, 15),
            [18] = () => (ProductsController.Instance?.getProductsOwned(target(tutorial, 18)?.product ?? ProductType.Cow) ?? 0) > (target(tutorial, 18)?.amount ?? 9),
            [22] = () => vehicleOnWorkingMission(tutorial, 22),
            [29] = () => workingMissionIs(tutorial, 29, BuildingMissionType.Rescue),
            [30] = () => workingMissionDone(tutorial, 30),
            // At the level or above: a player already past it must not wait for good.
            [31] = () => GameController.Instance != null && GameController.Instance.playerLv >= (target(tutorial, 31)?.amount ?? 2) && noUIOpen(),
            [39] = () => allNormalMissionsDone(tutorial, 39),
            [41] = () => MapsController.Instance?._map_mapType_data.GetValueOrDefault(target(tutorial, 41)?.map ?? MapType.KS)?.unlocked ?? false,
        };
    }

    private static TutorialCheckTarget? target(TutorialController tutorial, int step) => tutorial.getTutorialStep(step)?.check;

    /// <summary>
    /// Map and building fall back separately, so a check that names only a building is still looked
    /// up on TX.
    /// </summary>
    private static (MapType Map, BuildingType Building) building(TutorialController tutorial, int step, BuildingType usual)
    {
        TutorialCheckTarget? t = target(tutorial, step);
        return (t?.map ?? MapType.TX, t?.building ?? usual);
    }

    /// <summary>
    /// The pattern also fails on a null controller, so a missing one does not count as having no UI
    /// open.
    /// </summary>
    private static bool noUIOpen() => GameController.Instance is { isUIOpened: false };

    private static bool noneCollecting(ProductType product)
    {
        VehiclesController? vehicles = VehiclesController.Instance;
        // An empty list is the passing answer here, so a missing controller must be tested
        // separately and not treated as zero vehicles.
        return vehicles != null && vehicles.getSubVehiclesCollecting(product, false).Count == 0;
    }

    private static bool firstOrderCompleted(ManufactureType line)
    {
        ManufactureTypeData? data = ManufactureController.Instance?.getManufactureTypeData(line);
        // Only the head of the queue counts: a completed order behind an unfinished first one does
        // not close the step. The count test also guards the index.
        return data?.manufactures is { Count: > 0 } queue && queue[0].state == ManufactureState.Completed;
    }

    private static bool workingMissionDone(TutorialController tutorial, int step)
    {
        (MapType map, BuildingType b) = building(tutorial, step, BuildingType.WaltMarket);
        return BuildingMissionsController.Instance?.isWorkingMissionDone(map, b) ?? false;
    }

    private static bool vehicleOnWorkingMission(TutorialController tutorial, int step)
    {
        (MapType map, BuildingType b) = building(tutorial, step, BuildingType.WaltMarket);
        BuildingMissionsController? missions = BuildingMissionsController.Instance;
        // Without a working mission the vehicles' query would answer for every mission of the city.
        if (missions == null || !missions.isWorkingOnMission(map, b) || missions.getBuildingMission(map, b) is not { } mission)
        {
            return false;
        }
        return (VehiclesController.Instance?.getSubVehiclesOnMission(mission).Count ?? 0) > 0;
    }

    private static bool workingMissionIs(TutorialController tutorial, int step, BuildingMissionType usual)
    {
        (MapType map, BuildingType b) = building(tutorial, step, BuildingType.WaltMarket);
        BuildingMissionType wanted = target(tutorial, step)?.missionType ?? usual;
        BuildingMissionsController? missions = BuildingMissionsController.Instance;
        // If no mission is found, the null type equals no wanted type, so the answer is false.
        return missions != null && missions.isWorkingOnMission(map, b) && missions.getBuildingMission(map, b)?.missionType == wanted;
    }

    private static bool allNormalMissionsDone(TutorialController tutorial, int step)
    {
        (MapType map, BuildingType b) = building(tutorial, step, BuildingType.TaxOffice);
        return BuildingMissionsController.Instance?.areAllNormalMissionsDone(map, b) ?? false;
    }
}
