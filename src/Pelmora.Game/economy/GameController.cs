using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Input;
using Pelmora.Engine.Storage;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Services.Analytics;
using Pelmora.Game.Services.Audio;
using Pelmora.Game.Services.Online;

namespace Pelmora.Game.Economy;

/// <summary>
/// The heart of a game session: starts it, owns the currencies, experience and level unlocks, hands its checks and
/// grants to the other controllers, runs the whole-game per-frame work and schedules the local notifications while
/// the app is in the background. The game scene creates it after every controller its set-up writes into.
/// </summary>
public sealed partial class GameController : SingletonController<GameController>
{
    public const string DefaultPlayerLevelsPath = "profiles/playerLevels";
    public const string DefaultLevelUnlocksPath = "profiles/levelUnlocks";

    private const string PrefBgm = "BGM";
    private const string PrefSfx = "SFX";
    private const string PrefNotifications = "NOTIF";

    // ---- settings of the scene object ----

    /// <summary>Level thresholds; read from <see cref="playerLevelsProfilePath"/> when the scene leaves it unset.</summary>
    public PlayerLevelsProfile? playerLevelsProfile;

    /// <summary>Grants per level; read from <see cref="levelUnlocksProfilePath"/> when the scene leaves it unset.</summary>
    public LevelUnlocksProfile? levelUnlocksProfile;

    public string playerLevelsProfilePath = DefaultPlayerLevelsPath;
    public string levelUnlocksProfilePath = DefaultLevelUnlocksPath;

    /// <summary>Highest reachable level; -1 means the last level of the table.</summary>
    public int levelCap = -1;

    /// <summary>Diamonds per minute left for finishing a vehicle job at once.</summary>
    public float instantCompleteJobPriceRatio = 0.1f;

    /// <summary>Diamonds per minute left for finishing a manufacture at once.</summary>
    public float instantCompleteManufacturePriceRatio = 0.33333334f;

    /// <summary>Seconds between the camera's focus on a building and its page.</summary>
    public float inspectUIDelay = 0.15f;

    /// <summary>Level from which the rating prompt may appear.</summary>
    public int ratingMinLv = 8;

    /// <summary>Smallest delay of any scheduled notification, in minutes.</summary>
    public double minNotiMinutes = 3.0;

    /// <summary>Tutorial step from which daily rewards may be given.</summary>
    public int dailyRewardsStartAtTutorialStep = 38;

    /// <summary>The game's store page, opened by the settings page.</summary>
    public string productPage = "https://www.pelmora.game/store";

    // ---- run-time state ----

    private GameState _state = GameState.Navigation;

    /// <summary>True once the set-up ran to its end; a failed set-up leaves the controller idle.</summary>
    public bool isInited { get; private set; }

    /// <summary>True while a page, panel or popup of the main screen covers the city.</summary>
    public bool isUIOpened { get; set; }

    public GameState state
    {
        get => _state;
        set => _state = value;
    }

    /// <summary>Changes the navigation state, logging the change.</summary>
    public void changeState(GameState to)
    {
        if (to == _state)
        {
            return;
        }
        Log.Info("Game State: {0} -> {1}", _state, to);
        _state = to;
    }

    // ---- player preferences ----

    /// <summary>Music volume.</summary>
    public float bgm
    {
        get => Preferences.GetFloat(PrefBgm, 1f);
        set => Preferences.SetFloat(PrefBgm, value);
    }

    /// <summary>Sound-effect volume.</summary>
    public float sfx
    {
        get => Preferences.GetFloat(PrefSfx, 1f);
        set => Preferences.SetFloat(PrefSfx, value);
    }

    /// <summary>The notifications switch; on by default only on Android.</summary>
    public bool notiOn
    {
        get => Preferences.GetInt(PrefNotifications, App.Platform == RuntimePlatform.Android ? 1 : 0) == 1;
        set => Preferences.SetInt(PrefNotifications, value ? 1 : 0);
    }

    // ---- lifecycle ----

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }
        try
        {
            init();
        }
        catch (ProfileDataException ex)
        {
            Log.Error("GameController set-up stopped by bad profile data: {0}", ex.Message);
            Enabled = false;
            return;
        }
        removeNotifications();
        openResolveDeepLink();
    }

    protected override void OnEnable()
    {
        subscribeNavigation();
        subscribeCodes();
        LinkedEvents.purchaseSuccess += onPurchaseSuccess;
        LinkedEvents.purchaseFail += onPurchaseFail;
    }

    protected override void OnDisable()
    {
        unsubscribeNavigation();
        unsubscribeCodes();
        LinkedEvents.purchaseSuccess -= onPurchaseSuccess;
        LinkedEvents.purchaseFail -= onPurchaseFail;
    }

    protected override void Start()
    {
        if (isInited)
        {
            // Every controller has set itself up by now: parked experience may turn into levels and unlocks.
            resolveAccExp();
        }
    }

    protected override void Update()
    {
        if (!isInited)
        {
            return;
        }
        handleKeyboard();
        handlePinch();
        checkDeepLinkResolveTimeout();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!isInited)
        {
            return;
        }
        if (paused)
        {
            setNotifications();
        }
        else
        {
            removeNotifications();
        }
    }

    protected override void OnApplicationQuit()
    {
        if (!isInited)
        {
            return;
        }
        removeNotifications();
        setNotifications();
    }

    // ---- set-up ----

    /// <summary>The set-up sequence; every controller it writes into exists already.</summary>
    public void init()
    {
        initLevels();
        bool firstStart = GameSave.CurrentGameData.sessions == 0;
        initFirstEverGame();

        StartRoutine(RemoteConfigController.Instance.init(null));

        initNavigation();

        // The shop, the rating prompt and the daily rewards ask this controller's checks themselves
        // (hasEnoughCurrency and addCurrency, canShowRating, canHaveAnyDailyRewards). The link controller gets its
        // gate (canResolveDeepLink) and claim handler (resolveLinkContent) here.
        initCodeLinks();

        // The first start counted itself together with its grants.
        GameData data = GameSave.CurrentGameData;
        if (!firstStart)
        {
            data.sessions++;
        }
        GameSave.SaveCore(true, false);

        state = GameState.Navigation;
        Require(AnalyticsController.Instance, nameof(AnalyticsController)).logEvent("game_start", null);
        isInited = true;
    }

    /// <summary>The starting animals of a new game.</summary>
    public const int FirstGameCows = 6;

    /// <summary>
    /// The first start of a save: the level-1 unlocks and the starting animals. The grants and the session count
    /// that marks them as given reach the core record in one write, so a kill in between leaves either none of the
    /// core record's grants or all of them with the mark; what lives in other records is given so that giving it
    /// again after such a kill changes nothing (an unlock stays unlocked; the animals are topped up to the grant).
    /// </summary>
    private void initFirstEverGame()
    {
        GameData data = GameSave.CurrentGameData;
        if (data.sessions != 0)
        {
            return;
        }
        Require(AnalyticsController.Instance, nameof(AnalyticsController)).logEvent("tutorial_start", null);
        using (GameSave.HoldCoreWrites())
        {
            claimLevelUnlocks(data.playerLv);
            ProductsController products = Require(ProductsController.Instance, nameof(ProductsController));
            int missing = FirstGameCows - products.getProductsOwned(ProductType.Cow);
            if (missing > 0)
            {
                products.addProductsOwned(ProductType.Cow, missing);
            }
            data.sessions = 1;
        }
    }

    /// <summary>The rating prompt's gate: the player has reached <see cref="ratingMinLv"/>.</summary>
    public bool canShowRating() => GameSave.CurrentGameData.playerLv >= ratingMinLv;

    /// <summary>The daily rewards' gate: the tutorial has reached <see cref="dailyRewardsStartAtTutorialStep"/>.</summary>
    public bool canHaveAnyDailyRewards() =>
        ControllerLinks.Get<ITutorialSteps>() is { } tutorial && tutorial.getCurrentStep() >= dailyRewardsStartAtTutorialStep;

    /// <summary>Plays the in-game music.</summary>
    public void playBgm() => AppAudioController.playBGM("inGame");

    // ---- back key ----

    /// <summary>The back key asks whether to quit, unless a page is open or a tutorial step is showing.</summary>
    private void handleKeyboard()
    {
        if (!InputState.GetKeyDown(KeyCode.Escape) || isUIOpened)
        {
            return;
        }
        if (ControllerLinks.Get<ITutorialSteps>() is { inActiveStep: true })
        {
            return;
        }
        ControllerLinks.Get<IGamePopups>()?.showPopupDoubleBtn("quitGame", "areYouSure", "yes", "no", App.Quit, null);
    }

    /// <summary>The lifetime counters ("__GCD"), read on first use or created zeroed and written.</summary>
    public static GameCountData GameCountData
    {
        get => GameSave.CurrentCountData;
        set => GameSave.CurrentCountData = value;
    }

    private static T Require<T>(T? controller, string name) where T : class =>
        controller ?? throw new InvalidOperationException($"GameController set-up needs a {name} in the scene, created before the game controller");
}
