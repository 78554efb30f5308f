using System.Numerics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Scene;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Platform;

namespace Pelmora.Game.Economy;

// What the economy asks of the outer parts of the game. Each interface is implemented by the part named in its
// summary, which is registered for it while it holds its place (ControllerLinks); the economy asks
// ControllerLinks.Get<T>() each time and does without when none is there, as it did when that controller was absent.

/// <summary>The popups the economy opens. The popup hub (ui/frame) answers.</summary>
public interface IGamePopups : IControllerLink
{
    /// <summary>A question with two buttons; the action of the pressed one runs.</summary>
    void showPopupDoubleBtn(string title, string msg, string positiveWording, string negativeWording, Action? positive, Action? negative);

    /// <summary>The waiting popup shown while a call to the cloud runs.</summary>
    void showConnecting();

    void hideConnecting();
}

/// <summary>The tutorial's state as the economy's gates read it. The tutorial controller answers.</summary>
public interface ITutorialSteps : IControllerLink
{
    /// <summary>True while a step is showing.</summary>
    bool inActiveStep { get; }

    int getCurrentStep();

    /// <summary>True once the start-save step has closed: from then on the game is saved.</summary>
    bool canStartSave();

    bool isStepIgnoringBuildingInspect();

    bool isInCamFocusStep();
}

/// <summary>Rewarded adverts the economy pays with. The watch-ad controller answers.</summary>
public interface IRewardedAds : IControllerLink
{
    /// <summary>Shows a rewarded ad tagged with a reason; exactly one of the two actions runs.</summary>
    void showRewardAd(string adReason, Action? action_success, Action? action_failure);
}

/// <summary>Whether a rewarded ad can be shown now. The ad mediation answers.</summary>
public interface IAdAvailability : IControllerLink
{
    bool isIncentivizedAdAvailable(string adTag);
}

/// <summary>The store the economy sells currency packs through. The purchases controller answers.</summary>
public interface IStorePurchases : IControllerLink
{
    /// <summary>The store's product of that identifier, or null.</summary>
    StoreProduct? getStoreKitProduct(string id);

    /// <summary>Buys a product; the outcome arrives as <see cref="LinkedEvents.purchaseSuccess"/> or <see cref="LinkedEvents.purchaseFail"/>.</summary>
    void purchaseProduct(string productID, Action? onSuccess = null, Action? onFailed = null, Action? onDeferred = null, Action? onCancel = null);
}

/// <summary>The daily rewards' state the midnight notification reads. The daily-rewards controller answers.</summary>
public interface IDailyRewardsState : IControllerLink
{
    bool canHaveAnyRewards();

    bool areAllRewardsClaimed();

    /// <summary>The current day's rewards, or null.</summary>
    DailyRewards? getRewards();
}

/// <summary>The pending code link the economy claims. The deep-link controller holds it.</summary>
public interface IPendingDeepLink : IControllerLink
{
    /// <summary>The pending link text, empty when there is none.</summary>
    string pendingDeepLink { get; set; }
}

/// <summary>Whether the online services passed their start-up check. The boot controller answers.</summary>
public interface IOnlineStartUp : IControllerLink
{
    bool firebaseReady { get; }
}

/// <summary>The city's camera as the navigation drives it. The camera controller answers.</summary>
public interface ICityCamera : IControllerLink
{
    void move(float x, float y, float z);

    void zoom(float amount);

    void focus(Vector3 point, CameraFocusType type, Action? onFocusDone);

    void follow(Transform target, CameraFocusType type);

    void cancelFocus();

    void cancelFollow();

    void gotoCenter();

    void enableInfoCam(bool enable);
}

/// <summary>The city's maps and their buildings. The maps controller answers.</summary>
public interface ICityMaps : IControllerLink
{
    /// <summary>The map on screen; null before the first one is shown.</summary>
    MapType? shownMap { get; }

    /// <summary>Shows a map after <paramref name="delay"/> seconds of game time, then runs <paramref name="onFinished"/>.</summary>
    void loadMap(MapType mapType, float delay, Action? onFinished);

    /// <summary>Marks a map unlocked and saves its record.</summary>
    void unlockMap(MapType mapType);

    /// <summary>The map the world building stands on (<see cref="MapType.Common"/> asks the shown map); null with an error when missing.</summary>
    MapType? getBuildingMap(MapType mapType, BuildingType buildingType);

    /// <summary>The point the camera looks at to show a building.</summary>
    Vector3 getBuildingFloorCenter(MapType mapType, BuildingType buildingType);

    /// <summary>The world building a scene object is, when it is one.</summary>
    bool tryGetBuilding(GameObject obj, out MapType map, out BuildingType building);
}

/// <summary>The city's touch input. The input controller answers.</summary>
public interface ICityInput : IControllerLink
{
    /// <summary>The action that receives every pan delta, in screen pixels.</summary>
    void setInputAction(Action<Vector2> action);

    /// <summary>Forgets the gesture in progress.</summary>
    void forceReset();
}

/// <summary>
/// Events the outer parts of the game raise and the economy listens to. Each is also reachable under its owner's
/// own name (<c>MapsController.OnMapLoaded</c>, <c>TutorialController.OnStartSaveStepDone</c>, ...), which adds
/// and removes the handlers kept here, so a listener of either name hears the same raise.
/// </summary>
public static class LinkedEvents
{
    static LinkedEvents() => EngineRuntime.RegisterReset(Reset);

    /// <summary>A map is shown (<c>MapsController.OnMapLoaded</c>).</summary>
    public static Action<MapType>? mapLoaded;

    /// <summary>A building's badge was tapped (<c>StateBuildingDisplay.OnClickedIndicator</c>).</summary>
    public static Action<MapType, BuildingType>? indicatorClicked;

    /// <summary>The mission page was filled for a building (<c>MissionPageUIController.OnMissionPageOpenInfo</c>).</summary>
    public static Action<MapType, BuildingType>? missionPageOpenInfo;

    /// <summary>The factory page was filled for a building (<c>FactoryPageUIController.OnFactoryPageOpenInfo</c>).</summary>
    public static Action<BuildingType>? factoryPageOpenInfo;

    /// <summary>The tutorial's start-save step closed (<c>TutorialController.OnStartSaveStepDone</c>).</summary>
    public static Action? startSaveStepDone;

    /// <summary>A scanned or pasted text is a code link: text and prefix (<c>QRReader.OnCodeDetected</c>).</summary>
    public static Action<string, string>? codeDetected;

    /// <summary>A processed purchase and whether it was a pending one (<c>IAPController.OnPurchaseSuccess</c>).</summary>
    public static Action<InAppPurchaseInfo, bool>? purchaseSuccess;

    /// <summary>A failed purchase: product identifier and reason (<c>IAPController.OnPurchaseFail</c>).</summary>
    public static Action<string, string>? purchaseFail;

    private static void Reset()
    {
        mapLoaded = null;
        indicatorClicked = null;
        missionPageOpenInfo = null;
        factoryPageOpenInfo = null;
        startSaveStepDone = null;
        codeDetected = null;
        purchaseSuccess = null;
        purchaseFail = null;
    }
}
