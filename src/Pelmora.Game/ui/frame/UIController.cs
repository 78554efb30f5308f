using System.Globalization;
using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Tweens;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Buildings;
using Pelmora.Game.Economy.Missions;
using Pelmora.Game.Economy.Storage;
using Pelmora.Game.Features.Shop;
using Pelmora.Game.Features.Tutorial;
using Pelmora.Game.UI.Pages;

namespace Pelmora.Game.UI.Frame;

/// <summary>
/// The main screen of the game scene: its screen state (what covers the city), the page switches by named UI events,
/// the top bar (balances, level and experience, storage with its full badge, shop badge), the report that something
/// covers the city, and the routing of an inspected building to its page. The city screen's widgets are built in code
/// (<see cref="MainScreenView"/>). A page that is not in the game yet answers its event with nothing: the city screen
/// comes back and the city is free again.
/// </summary>
public sealed partial class UIController : SingletonController<UIController>
{
    protected override string? DuplicateText => "Duplicated UIController";

    protected override LogLevel DuplicateLevel => LogLevel.Warning;

    // A screen controller that is not the first only warns; it stays in the scene.
    protected override bool RemovesDuplicate => false;

    public const string EventOpenMainScene = "event_openMainScene";

    /// <summary>True: a page, panel or popup covers the city; false: the city is free again.</summary>
    public static event Action<bool>? OnUIOpen;

    /// <summary>Raised by <see cref="showAds"/> with the ad reason.</summary>
    public static event Action<string>? OnClickedAds;

    /// <summary>A popup's redirect button asks to show a building (the game controller brings the camera there).</summary>
    public static event Action<MapType, BuildingType>? OnRedirectBuilding;

    /// <summary>Raised with the new state at every state change.</summary>
    public static event Action<SceneState>? OnChangeState;

    // The city screen's widgets (the scene references of the main screen).
    public MainScreenView view = null!;
    public UILabel tmp_coins = null!, tmp_diamonds = null!, tmp_keys = null!;
    public UILabel tmp_drivers = null!, tmp_driverStatus = null!;
    public UIElement rt_coins = null!, rt_diamonds = null!, rt_keys = null!;
    public UIElement rt_coinsIcon = null!, rt_diamondsIcon = null!, rt_keysIcon = null!, rt_expIcon = null!, rt_vehicleIcon = null!, rt_storageIcon = null!;
    public UIElement go_playerLevelInfo = null!;
    public UILabel tmp_playerLevelInfo = null!, tmp_playerLevel = null!;
    public UIElement go_topBarCoinsEff = null!, go_topBarDiamondsEff = null!, go_topBarKeysEff = null!, go_vehicleEff = null!, go_storageEff = null!;
    public UIProgressBar progressor_exp = null!;
    public UIElement go_storageFull = null!;
    public UIImage img_driver = null!;
    public string spr_driver_idle = "spr_driver_idle", spr_driver_canCollect = "spr_driver_canCollect", spr_driver_noAvaliable = "spr_driver_noAvaliable", spr_driver_avaliable = "spr_driver_avaliable";
    public UIElement go_shopNotification = null!;
    public UILabel tmp_numOfShopNoti = null!;
    public int earlyBirdGift = 1000;
    public int supportGift = 400;
    public UIElement go_tutorialPin = null!;
    public UIImage img_tutorialIcon = null!;
    public UIButton uiBtn_tutorialPin = null!;
    public UILabel localize_tutorialPin_wording_full = null!, localize_tutorialPin_wording_withIcon = null!;
    public PinnedHint? _currentTutorialProfile;
    public VehicleJobData? _nextJobData;
    public SceneState _currentState = SceneState.None;
    public bool _isUIOpened;
    public bool _isShowingPlayerLevelInfo;
    public bool _needUpdateDriverStatus;

    // The storage text shows occupied/limit; the shown numbers, to rewrite it only when they change.
    private int _shownOccupied = -1;
    private int _shownLimit = -1;

    /// <summary>The screen state; other controllers read it.</summary>
    public SceneState currentState => _currentState;

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }
        view = MainScreenView.Build(UIRoot.Main.Views);
        BindView();
        view.View.SetHiddenImmediate();
        view.View.ShowStarted += _ => takeEvent_updateMainScene();
        view.View.HideStarted += _ => takeEvent_leaveMainScene();
        // The city screen makes way for every page and result page.
        view.View.ShowOn(EventOpenMainScene).ShowOn(PageCloseEvents).HideOn(PageEvents);
    }

    protected override void Start()
    {
        if (!IsInstance)
        {
            return;
        }
        ReportAdsCloseWiring.Install(this);
        toMainScene();
    }

    protected override void OnDestroy()
    {
        if (IsInstance && view != null && !view.View.IsDestroyed)
        {
            GameObject.Destroy(view.View.GameObject);
        }
        base.OnDestroy();
    }

    protected override void Update()
    {
        if (!IsInstance)
        {
            return;
        }
        if (_needUpdateDriverStatus)
        {
            driverCountdown();
        }
        if (_currentState == SceneState.Game)
        {
            updateStorageText();
        }
    }

    /// <summary>The events pages close themselves with; the city screen comes back on each.</summary>
    public static readonly string[] PageCloseEvents =
    {
        "event_mission_close", "event_factory_close", "event_clickedMapClose", "event_storage_close", "event_vehicle_clickedClose", "event_shop_close",
    };

    private static readonly string[] PageEvents =
    {
        "event_missionPage", "event_mapPage", "event_factoryPage", "event_vehiclesPage", "event_storage", "event_openShop",
        "event_settingsPage", "event_debugPage", "event_transition",
        "event_drawResultPage_fromGameScene", "event_drawResultPage_fromOthers", "event_drawResultPage_fromVehiclePage", "event_drawResultPage_fromShopPage",
    };

    private void BindView()
    {
        MainScreenView v = view;
        tmp_coins = v.Coins.Count;
        tmp_diamonds = v.Diamonds.Count;
        tmp_keys = v.Keys.Count;
        rt_coins = v.Coins.Pill;
        rt_diamonds = v.Diamonds.Pill;
        rt_keys = v.Keys.Pill;
        rt_coinsIcon = v.Coins.Icon;
        rt_diamondsIcon = v.Diamonds.Icon;
        rt_keysIcon = v.Keys.Icon;
        go_topBarCoinsEff = v.Coins.Effect;
        go_topBarDiamondsEff = v.Diamonds.Effect;
        go_topBarKeysEff = v.Keys.Effect;
        rt_expIcon = v.ExpIcon;
        rt_vehicleIcon = v.VehicleIcon;
        rt_storageIcon = v.StorageIcon;
        go_vehicleEff = v.VehicleEffect;
        go_storageEff = v.StorageEffect;
        tmp_playerLevel = v.LevelText;
        tmp_playerLevelInfo = v.LevelInfoText;
        progressor_exp = v.ExpBar;
        go_playerLevelInfo = v.LevelInfo;
        go_storageFull = v.StorageFull;
        go_shopNotification = v.ShopBadge;
        tmp_numOfShopNoti = v.ShopBadgeText;
        img_driver = v.DriverIcon;
        tmp_drivers = v.DriverCount;
        tmp_driverStatus = v.DriverStatus;
        go_tutorialPin = v.TutorialPin;
        img_tutorialIcon = v.TutorialIcon;
        uiBtn_tutorialPin = v.TutorialButton;
        localize_tutorialPin_wording_full = v.TutorialWordingFull;
        localize_tutorialPin_wording_withIcon = v.TutorialWordingWithIcon;

        v.Coins.Plus.AddListener(ui_clickedShop_coins);
        v.Diamonds.Plus.AddListener(ui_clickedShop_diamonds);
        v.Keys.Plus.AddListener(ui_clickedShop_vehicles);
        v.Shop.AddListener(ui_clickedShop_generic);
        v.Settings.AddListener(ui_clickedSettings);
        v.Storage.AddListener(ui_clickedStorage);
        v.StorageButton.AddListener(ui_clickedStorage);
        v.MapButton.AddListener(ui_clickedMap);
        v.VehiclesButton.AddListener(ui_clickedVehiclesPage);
        v.Level.AddListener(ui_clickedPlayerLevelInfo_toggle);
        v.LevelInfoClose.AddListener(ui_clickedPlayerLevelInfo_cancel);
        v.Driver.AddListener(ui_clickedDriverPanel);
        v.TutorialButton.AddListener(ui_clicked_tutorial_pin);
    }

    // ---- queries ----

    public SceneState getCurrentState() => _currentState;

    public bool isInTutorial() => TutorialController.Instance?.inActiveStep ?? false;

    /// <summary>The top bar's icon of a balance (where its rewards land), or null for a currency without a counter.</summary>
    public UIElement? getCurrencyRT(CurrencyType type) => type switch
    {
        CurrencyType.Coin => rt_coinsIcon,
        CurrencyType.Diamond => rt_diamondsIcon,
        CurrencyType.Key => rt_keysIcon,
        _ => null,
    };

    /// <summary>The collect effect of a balance's counter, or null for a currency without a counter.</summary>
    public UIElement? getCurrencyCollectEff(CurrencyType type) => type switch
    {
        CurrencyType.Coin => go_topBarCoinsEff,
        CurrencyType.Diamond => go_topBarDiamondsEff,
        CurrencyType.Key => go_topBarKeysEff,
        _ => null,
    };

    public void sendEvent(string eventName) => UIEvents.Send(eventName);

    public void loadMap(MapType map) => GameController.Instance?.loadMap(map);

    // ---- navigation ----

    public void toMissionPage() => switchTo(SceneState.Mission, "event_missionPage");

    public void toMapPage() => switchTo(SceneState.Map, "event_mapPage");

    public void toFactory() => switchTo(SceneState.Factory, "event_factoryPage");

    public void toVehiclePage() => switchTo(SceneState.Vehicles, "event_vehiclesPage");

    public void toStorage() => switchTo(SceneState.Store, "event_storage");

    public void transitionScene() => switchTo(SceneState.Transition, "event_transition");

    public void toShopPage(ShopPageType type)
    {
        if (_currentState == SceneState.Shop)
        {
            return;
        }
        setStateRaising(SceneState.Shop);
        if (ShopController.Instance != null)
        {
            ShopController.Instance._currentPageType = type;
        }
        finishSwitch("event_openShop");
    }

    public void toShopDaily() => toShopPage(ShopPageType.Daily);
    public void redirectToDailyShop() => toShopPage(ShopPageType.Daily);
    public void toShopDiamond() => toShopPage(ShopPageType.Diamonds);
    public void redirectToShopDiamond() => toShopPage(ShopPageType.Diamonds);
    public void toShopCoin() => toShopPage(ShopPageType.Coins);
    public void redirectToShopCoin() => toShopPage(ShopPageType.Coins);
    public void toShopVehicle() => toShopPage(ShopPageType.Vehicles);
    public void redirectToDrawVehicle() => toShopPage(ShopPageType.Vehicles);
    public void toShopDriver() => toShopPage(ShopPageType.Drivers);
    public void redirectToDriver() => toShopPage(ShopPageType.Drivers);
    public void toShopFragment() => toShopPage(ShopPageType.Fragment);
    public void redirectToDragFragment() => toShopPage(ShopPageType.Fragment);
    public void redirectToStorage() => toStorage();

    /// <summary>Back to the city screen; the state becomes <see cref="SceneState.Game"/> when the city screen reports itself shown.</summary>
    public void toMainScene()
    {
        if (_currentState == SceneState.Game)
        {
            return;
        }
        UIEvents.Send(EventOpenMainScene);
        FrameHooks.setDriverProgressPage?.Invoke(false);
        setPlayerLevelInfoShown(false);
    }

    private void switchTo(SceneState target, string eventName)
    {
        if (_currentState == target)
        {
            return;
        }
        setStateRaising(target);
        finishSwitch(eventName);
    }

    private void finishSwitch(string eventName)
    {
        UIEvents.Send(eventName);
        FrameHooks.setDriverProgressPage?.Invoke(false);
        setPlayerLevelInfoShown(false);
        freeCityWithoutPage(eventName);
    }

    // A page that is not in the game yet: nothing answers its event, so the city screen comes back at once.
    private void freeCityWithoutPage(string eventName)
    {
        if (UIEvents.HasViewShownOn(eventName))
        {
            return;
        }
        Log.Info("UIC - nothing shows {0} yet, back to the city", eventName);
        UIEvents.Send(EventOpenMainScene);
    }

    private void setStateRaising(SceneState state)
    {
        _currentState = state;
        OnChangeState?.Invoke(state);
    }

    public void setState(SceneState state) => setStateRaising(state);

    public void setStateToShop() => setStateRaising(SceneState.Shop);

    public void setStateToVehicle() => setStateRaising(SceneState.Vehicles);

    public void takeEvent_vehicleResultBackToShop() => setStateRaising(SceneState.Shop);

    public void takeEvent_vehicleResultBackToVehicle() => setStateRaising(SceneState.Vehicles);

    // ---- buttons ----

    private bool refusedInTutorial() => isInTutorial();

    public void ui_clickedMissions()
    {
        Log.Info("********go mission page , is in tutorial: " + (isInTutorial() ? "True" : "False"));
        if (refusedInTutorial())
        {
            return;
        }
        toMissionPage();
    }

    public void ui_clickedFactory()
    {
        if (!refusedInTutorial())
        {
            toFactory();
        }
    }

    public void ui_clickedVehiclesPage()
    {
        if (!refusedInTutorial())
        {
            toVehiclePage();
        }
    }

    public void ui_clickedStorage()
    {
        if (!refusedInTutorial())
        {
            toStorage();
        }
    }

    public void ui_clickedMap()
    {
        if (!refusedInTutorial())
        {
            toMapPage();
        }
    }

    /// <summary>The settings page; refused during a tutorial step (before the state test).</summary>
    public void ui_clickedSettings()
    {
        if (refusedInTutorial())
        {
            return;
        }
        switchTo(SceneState.Settings, "event_settingsPage");
    }

    /// <summary>The debug page; no tutorial check.</summary>
    public void ui_clickedDebug() => switchTo(SceneState.Debug, "event_debugPage");

    public void ui_clickedShop_diamonds() => shopButton(ShopPageType.Diamonds);
    public void ui_clickedShop_coins() => shopButton(ShopPageType.Coins);
    public void ui_clickedShop_vehicles() => shopButton(ShopPageType.Vehicles);
    public void ui_clickedShop_driver() => shopButton(ShopPageType.Drivers);
    public void ui_clickedShop_Frag() => shopButton(ShopPageType.Fragment);

    /// <summary>The top bar's shop button: the daily page when it has a new offer set, else fragments when a free pack waits, else vehicles.</summary>
    public void ui_clickedShop_generic()
    {
        if (refusedInTutorial())
        {
            return;
        }
        ShopPageType page = dailyShopRefreshed() ? ShopPageType.Daily
            : freeFragAvailable() ? ShopPageType.Fragment
            : ShopPageType.Vehicles;
        toShopPage(page);
    }

    private static bool dailyShopRefreshed() => DailyShopController.Instance?.needAdvanceDate() ?? false;

    private static bool freeFragAvailable() => FragPurchaseController.Instance?.isAnyFreeFragAvailable() ?? false;

    private void shopButton(ShopPageType page)
    {
        if (!refusedInTutorial())
        {
            toShopPage(page);
        }
    }

    public void ui_clickedPlayerLevelInfo_toggle()
    {
        if (!refusedInTutorial())
        {
            togglePlayerLevelInfo();
        }
    }

    public void ui_clickedPlayerLevelInfo_cancel() => setPlayerLevelInfoShown(false);

    /// <summary>The driver widget: opens or closes the driver progress panel (nothing until that panel is in the game).</summary>
    public void ui_clickedDriverPanel()
    {
        if (refusedInTutorial())
        {
            return;
        }
        if (FrameHooks.toggleDriverProgressPage == null)
        {
            Log.Info("UIC - the driver panel is not in the game yet");
            return;
        }
        FrameHooks.toggleDriverProgressPage();
    }

    // ---- main view handlers ----

    /// <summary>The city screen was shown: the state becomes Game and the top bar, badges and feature buttons refresh.</summary>
    public void takeEvent_updateMainScene()
    {
        if (_currentState == SceneState.Game)
        {
            return;
        }
        setStateRaising(SceneState.Game);
        updateCoins();
        updateDiamonds();
        updateKeys();
        updateDrivers();
        updatePlayerLevel();
        setPlayerLevelInfoShown(false);
        // A popup still open (one opened over a page, whose report was not passed on) keeps the city covered.
        uiOpen(PopupUIController.Instance?.isBlocking ?? false);
        storageFullChecking();
        shopDailyUpdateChecking();
        FrameHooks.promotionChecking?.Invoke(true);
        FrameHooks.eventMissionChecking?.Invoke();
        if (FrameHooks.dailyAdsChecking != null)
        {
            StartRoutine(dailyAdsCheckingLater());
        }
        FrameHooks.dailyRewardsChecking?.Invoke();
        Log.Info("Update Main scene UI");
    }

    private System.Collections.IEnumerator dailyAdsCheckingLater()
    {
        yield return new Engine.Routines.WaitForSeconds(0.1f);
        FrameHooks.dailyAdsChecking?.Invoke();
    }

    /// <summary>The city screen was left: something covers the city now.</summary>
    public void takeEvent_leaveMainScene()
    {
        Log.Info("Leave main scene , UI open true");
        uiOpen(true);
    }

    public void takeEvent_playBGM() => GameController.Instance?.playBgm();

    public void takeEvent_transitionOpened()
    {
    }

    public void takeEvent_finishTransition()
    {
    }

    // ---- the report that something covers the city ----

    /// <summary>Raises <see cref="OnUIOpen"/> and records the value, when anyone listens.</summary>
    public void uiOpen(bool b)
    {
        if (OnUIOpen == null)
        {
            return;
        }
        Log.Info("UIC - opened UI: " + (b ? "True" : "False"));
        OnUIOpen.Invoke(b);
        _isUIOpened = b;
    }

    /// <summary>The popup hub's report: passed on only while the city screen is up.</summary>
    public void onUIOpen(bool b)
    {
        if (_currentState != SceneState.Game)
        {
            return;
        }
        Log.Info("Popup set UI open: " + (b ? "True" : "False"));
        uiOpen(b);
    }

    // ---- top bar ----

    public void updateCoins() => updateCounter(tmp_coins, rt_coins, GameController.Instance?.coins ?? 0);

    public void updateDiamonds() => updateCounter(tmp_diamonds, rt_diamonds, GameController.Instance?.diamonds ?? 0);

    public void updateKeys() => updateCounter(tmp_keys, rt_keys, GameController.Instance?.keys ?? 0);

    private static void updateCounter(UILabel text, UIElement rect, int balance)
    {
        string shown = balance.ToString(CultureInfo.InvariantCulture);
        if (string.Equals(text.Text, shown, StringComparison.Ordinal))
        {
            return;
        }
        punch(rect);
        text.Text = shown;
    }

    private static void punch(UIElement rect)
    {
        Tween.Kill(rect);
        rect.Scale = Vector2.One;
        rect.PunchScale(new Vector3(0.5f, 0.5f, 0.5f), 0.4f, 10, 1f).SetUnscaled().SetTarget(rect).OnComplete(() => rect.Scale = Vector2.One);
    }

    public void updatePlayerLevel()
    {
        tmp_playerLevel.Text = (GameController.Instance?.playerLv ?? 1).ToString(CultureInfo.InvariantCulture);
        updatePlayerXP();
    }

    public void updatePlayerXP()
    {
        GameController? game = GameController.Instance;
        if (game == null)
        {
            return;
        }
        string text;
        float fill;
        if (game.isPlayerExpMax())
        {
            text = "MAX";
            fill = 0f;
        }
        else
        {
            int gained = game.exp - game.getLvExp();
            int needed = game.getNextLvExp() - game.getLvExp();
            text = gained.ToString(CultureInfo.InvariantCulture) + "/" + needed.ToString(CultureInfo.InvariantCulture);
            fill = needed > 0 ? (float)gained / needed : 0f;
        }
        tmp_playerLevelInfo.Text = text;
        view.ExpText.Text = text;
        progressor_exp.Value = fill;
    }

    public void togglePlayerLevelInfo()
    {
        _isShowingPlayerLevelInfo = !_isShowingPlayerLevelInfo;
        go_playerLevelInfo.Visible = _isShowingPlayerLevelInfo;
        if (_isShowingPlayerLevelInfo)
        {
            updatePlayerXP();
        }
    }

    public void setPlayerLevelInfo(bool b)
    {
        setPlayerLevelInfoShown(b);
        if (b)
        {
            updatePlayerXP();
        }
    }

    private void setPlayerLevelInfoShown(bool b)
    {
        _isShowingPlayerLevelInfo = b;
        go_playerLevelInfo.Visible = b;
    }

    /// <summary>The storage-full badge: shown when no room is left.</summary>
    public void storageFullChecking()
    {
        StorageController? storage = StorageController.Instance;
        go_storageFull.Visible = storage != null && storage.getAvailableStorage() <= 0;
        updateStorageText();
    }

    private void updateStorageText()
    {
        StorageController? storage = StorageController.Instance;
        if (storage == null)
        {
            return;
        }
        int occupied = storage.getOccupiedStorage();
        int limit = storage.getCurrentStorageLimit();
        if (occupied == _shownOccupied && limit == _shownLimit)
        {
            return;
        }
        _shownOccupied = occupied;
        _shownLimit = limit;
        view.StorageText.Text = occupied.ToString(CultureInfo.InvariantCulture) + "/" + limit.ToString(CultureInfo.InvariantCulture);
        go_storageFull.Visible = limit - occupied <= 0;
    }

    /// <summary>The shop badge: one for a new daily offer set, one for a free fragment pack.</summary>
    public void shopDailyUpdateChecking()
    {
        Log.Info("Shop daily noti checking");
        int count = 0;
        if (dailyShopRefreshed())
        {
            Log.Info("Daily refreshed and not get in yet");
            count++;
        }
        if (freeFragAvailable())
        {
            Log.Info("Free frag can draw");
            count++;
        }
        go_shopNotification.Visible = count > 0;
        if (count > 0)
        {
            tmp_numOfShopNoti.Text = count.ToString(CultureInfo.InvariantCulture);
        }
    }

    // ---- inspection routing ----

    private void OnInspetorBuilding(BuildingData data, BuildingProfile profile)
    {
        Log.Info("UIC - on inspector building clicked");
        switch (profile.functionType)
        {
            case BulidingFunctionType.Special:
                if (!FactoryPageUIController.isUnlockedManufacture(data.bulidingType))
                {
                    Log.Warning("Nothing unlock yet");
                    return;
                }
                Pages<FactoryPageUIController>()?.updateFactoryPage(data.bulidingType);
                if (!isInTutorial())
                {
                    toFactory();
                }
                break;
            case BulidingFunctionType.RawResource_Animal or BulidingFunctionType.RawResource_Plant or BulidingFunctionType.RawResource_Mineral
                or BulidingFunctionType.Processing or BulidingFunctionType.CurrencyCollection:
                openMissionPage(data, profile);
                break;
            case BulidingFunctionType.Residential or BulidingFunctionType.EndSellingPoint or BulidingFunctionType.Landmark:
                if (BuildingMissionsController.Instance?.isWorkingOnMission(data.mapType, data.bulidingType) ?? false)
                {
                    openMissionPage(data, profile);
                }
                break;
        }
    }

    private void openMissionPage(BuildingData data, BuildingProfile profile)
    {
        Pages<MissionPageUIController>()?.updateMissionPage(data, profile);
        ui_clickedMissions();
    }

    private static T? Pages<T>() where T : Behaviour => SceneWorld.FindObjectOfType<T>();

    protected override void OnEnable()
    {
        GameController.OnInspectBuilding += OnInspetorBuilding;
        SubscribeReactions();
    }

    protected override void OnDisable()
    {
        GameController.OnInspectBuilding -= OnInspetorBuilding;
        UnsubscribeReactions();
    }

    // ---- the rest of the game's hooks into the main screen ----

    /// <summary>Logs the ad request and raises <see cref="OnClickedAds"/>.</summary>
    public void showAds(string reason)
    {
        Log.Info("******Show Ads: " + reason);
        OnClickedAds?.Invoke(reason);
    }

    internal void raiseRedirect(MapType map, BuildingType building)
    {
        OnRedirectBuilding?.Invoke(map, building);
        Log.Info("Redirect To: " + map + "     " + building);
    }
}
