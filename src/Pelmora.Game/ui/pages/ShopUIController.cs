/*
 * Runs the shop screen: which page shows, what its tabs and counters display, and how other
 * screens reach it. Awake builds the widgets, indexes the pages and registers the currency and
 * driver page callbacks in FrameHooks. Opening the view, tapping another tab or calling redirectTo
 * leads to updatePageState, which shows one page, rebuilds it from its data and refreshes the
 * counters. The chosen page lives in ShopController when that exists, with a local copy otherwise,
 * so code can select a page before the shop opens. Update then keeps the countdowns running.
 */
using System.Globalization;
using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Tweens;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Economy;
using Pelmora.Game.Features.Shop;
using Pelmora.Game.Services.Audio;
using Pelmora.Game.Services.Online;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.UI.Pages;

/// <summary>One page of the shop: its type, its root (the horizontal card list) and its tab.</summary>
public sealed class ShopPageProfile
{
    public ShopPageType pageType;
    public UIElement go_root = null!;
    public ShopUIPageTypeBtn shopUIPageTypeBtn = null!;
}

/// <summary>A tab of the shop: tinted and highlighted while its page shows, with a dot when something waits there.</summary>
public sealed class ShopUIPageTypeBtn
{
    public UIButton button = null!;
    public UIImage img_root = null!;
    public UIPanel img_bg = null!;
    public UIPanel? go_notification;

    /// <summary>
    /// Called for every tab on each page rebuild, with true for just the current one. The tint
    /// changes at once while the highlight fades over half a second.
    /// </summary>
    public void active(bool b)
    {
        img_root.Tint = b ? Engine.Rendering.Color.White : UITheme.FadedIcon;
        // Stops a fade still under way, so that quick switching between tabs doesn't leave two
        // tweens driving the same alpha in opposite directions.
        Tween.Kill(img_bg);
        // Unscaled time lets the fade finish even while the game's time is slowed or paused.
        img_bg.FadeTo(b ? 1f : 0f, 0.5f).SetUnscaled();
    }

    public void activeNotification(bool b)
    {
        // A tab without a dot simply ignores the call.
        if (go_notification != null)
        {
            go_notification.Visible = b;
        }
    }
}

/// <summary>
/// The shop: one view with six pages (daily offers, diamond packs, coin packs, vehicle draws, drivers, fragment
/// packs), one shown at a time under a row of tabs, with the shop's own coin, diamond and key counters and the daily
/// offers' reset countdown. Each page is a horizontal list of pooled cards rebuilt from the controller that owns its
/// offers; every tap calls one operation of that controller.
/// </summary>
public sealed partial class ShopUIController : SingletonController<ShopUIController>
{
    public const string EventOpen = "event_openShop";
    public const string EventClose = "event_shop_close";

    /// <summary>The shop's pages in the order of their tabs.</summary>
    public static readonly ShopPageType[] TabOrder =
        { ShopPageType.Daily, ShopPageType.Diamonds, ShopPageType.Coins, ShopPageType.Vehicles, ShopPageType.Drivers, ShopPageType.Fragment };

    /// <summary>Raised with the product identifier when a diamond pack is tapped.</summary>
    public static event Action<string>? OnClickedIAP;

    /// <summary>
    /// Filled by buildView in tab order; init turns it into dict_shopProfile, which is what
    /// updatePageState walks.
    /// </summary>
    public List<ShopPageProfile> list_shopPageProfile = new();
    public Dictionary<ShopPageType, ShopPageProfile> dict_shopProfile = new();
    public UILabel tmp_keys = null!, tmp_coins = null!, tmp_diamonds = null!;
    public UILabel tmp_dailyPageResetTime = null!;
    public UIElement rt_diamonds = null!, rt_coins = null!, rt_keys = null!;
    public UIElement eff_diamonds = null!, eff_coins = null!, eff_keys = null!;
    public UIElement go_onlineShopBtn = null!, go_qrBtn = null!;

    /// <summary>The draw profile of the last successful shop draw (the result page shows its box).</summary>
    public VehicleDrawProfile? currentDrawVehicleProfile;

    public string tutorialFreeVehicle1 = "v_18";
    public string tutorialFreeVehicle2 = "v_5";
    public string tutorialFreeVehicle3 = "v_13";

    /// <summary>
    /// Used while there is no ShopController. The setter writes both copies, but once the
    /// controller exists its value wins on reading.
    /// </summary>
    private ShopPageType _localPage = ShopPageType.Daily;
    /// <summary>
    /// True from the start of the view's showing until it is fully hidden, so it stays true for a
    /// while after closeShop.
    /// </summary>
    private bool _isOpened;

    protected override string? DuplicateText => "Duplicated shop ui controller";

    protected override LogLevel DuplicateLevel => LogLevel.Warning;

    protected override bool RemovesDuplicate => false;

    /// <summary>The page shown; the main screen writes it before it opens the shop, and it survives closing.</summary>
    public ShopPageType currentPageType
    {
        get => ShopController.Instance?._currentPageType ?? _localPage;
        set
        {
            _localPage = value;
            if (ShopController.Instance != null)
            {
                ShopController.Instance._currentPageType = value;
            }
        }
    }

    /// <summary>Number of page rebuilds (a test reads it to see that a tap changed nothing).</summary>
    public int rebuildCount { get; private set; }

    protected override void Awake()
    {
        // A second instance stops here, before it builds a window or redirects the hooks, which
        // therefore keep pointing at the first one.
        if (!ClaimInstance())
        {
            return;
        }
        // buildView must come first: init indexes the profiles that it adds, and the hooks return
        // icons that it creates.
        buildView();
        init();
        FrameHooks.shopCurrencyRT = getEffTargetPos;
        FrameHooks.shopCurrencyCollectEff = getEffGameObject;
        // Lets code outside the shop refresh a single counter after a balance changes; currencies
        // without a counter are ignored.
        FrameHooks.shopUpdateCurrency = type =>
        {
            switch (type)
            {
                case CurrencyType.Coin: updateCoins(); break;
                case CurrencyType.Diamond: updateDiamonds(); break;
                case CurrencyType.Key: updateKeys(); break;
            }
        };
        FrameHooks.updateShopDriverPage = () => updateDriverPage(true);
    }

    protected override void Start()
    {
        // Only the claimed instance subscribes, otherwise a purchase would also be handled by a
        // duplicate that has no widgets.
        if (!IsInstance)
        {
            return;
        }
        DailyShopController.OnProductPurchased += onDailyShopProductPurchased;
    }

    protected override void OnDestroy()
    {
        // The event is static and would otherwise keep calling this controller after its
        // destruction. For a duplicate that never subscribed, the removal does nothing.
        DailyShopController.OnProductPurchased -= onDailyShopProductPurchased;
        base.OnDestroy();
    }

    /// <summary>
    /// Indexes the profiles by page type. The first profile of a type wins and later ones are
    /// logged and dropped, so running it again changes nothing but logs a warning per page.
    /// </summary>
    public void init()
    {
        foreach (ShopPageProfile profile in list_shopPageProfile)
        {
            if (!dict_shopProfile.TryAdd(profile.pageType, profile))
            {
                Log.Warning("Duplicated Shop Profile: " + profile.pageType);
            }
        }
    }

    protected override void Update()
    {
        // The driver and fragment countdowns run before the check below, so they advance whichever
        // page is selected.
        updateDriverCountdowns();
        updateFragCountdowns();
        // A missing UIController also ends up here, because null differs from SceneState.Shop;
        // that is why the instance can be used below without another check.
        if (currentPageType != ShopPageType.Daily || UIController.Instance?.getCurrentState() != SceneState.Shop || DailyShopController.Instance == null)
        {
            return;
        }
        // The cast cuts off the fraction, so 59.9 seconds shows as 59. Once the reset time has
        // passed the value turns negative, and the clamp below holds the display at 0.
        int seconds = (int)DailyShopController.Instance.getTimeLeftToNewProducts().TotalSeconds;
        UIController.Instance.updateTime(Math.Max(0, seconds), tmp_dailyPageResetTime, "Reset in: ", true);
    }

    // ---- page control ----

    public void updatePageState()
    {
        // Counts every call, including a redirect to the page already shown; a tap on the current
        // tab never gets this far.
        rebuildCount++;
        foreach (KeyValuePair<ShopPageType, ShopPageProfile> pair in dict_shopProfile)
        {
            // Every page is visited, not only the old and the new one, so the result doesn't
            // depend on which page was visible before.
            bool shown = pair.Key == currentPageType;
            pair.Value.go_root.Visible = shown;
            pair.Value.shopUIPageTypeBtn.active(shown);
            if (pair.Key == ShopPageType.Daily)
            {
                // Only the daily and fragment tabs ever get a dot. When the controller behind one
                // is absent, its dot is switched off.
                pair.Value.shopUIPageTypeBtn.activeNotification(DailyShopController.Instance?.needAdvanceDate() ?? false);
            }
            else if (pair.Key == ShopPageType.Fragment)
            {
                pair.Value.shopUIPageTypeBtn.activeNotification(FragPurchaseController.Instance?.isAnyFreeFragAvailable() ?? false);
            }
        }
        // Update writes this label's text only while the daily page is selected, so it's hidden
        // elsewhere instead of showing a stale time.
        tmp_dailyPageResetTime.Visible = currentPageType == ShopPageType.Daily;
        // Just the selected page is rebuilt here; the others wait until they are selected, which
        // keeps a tab switch to one page's work.
        switch (currentPageType)
        {
            case ShopPageType.Daily: updateDailyPage(true); break;
            case ShopPageType.Diamonds: updateDiamondPage(true); break;
            case ShopPageType.Coins: updateCoinPage(true); break;
            case ShopPageType.Vehicles: updateDrawVehiclePage(true); break;
            case ShopPageType.Drivers: updateDriverPage(true); break;
            case ShopPageType.Fragment: updateFragmentPage(true); break;
        }
        Log.Info("shop ui page update");
        updateTopBar();
        // The draw result page shows fragment counts as well, so they are refreshed together with
        // the shop when that page exists.
        DrawVehiclesResultUIController? result = DrawVehiclesResultUIController.Instance;
        result?.updateFragN();
        result?.updateFragR();
        result?.updateFragSR();
    }

    /// <summary>
    /// Ignores a tap on the tab already shown, which keeps its scroll position and avoids a
    /// needless rebuild. Otherwise the type is stored first, because updatePageState reads it back
    /// to decide what to show.
    /// </summary>
    private void clickedTab(ShopPageType type)
    {
        if (currentPageType == type)
        {
            return;
        }
        currentPageType = type;
        updatePageState();
    }

    public void ui_clicked_daily() => clickedTab(ShopPageType.Daily);
    public void ui_clicked_diamonds() => clickedTab(ShopPageType.Diamonds);
    public void ui_clicked_coins() => clickedTab(ShopPageType.Coins);
    public void ui_clicked_vehicles() => clickedTab(ShopPageType.Vehicles);
    public void ui_clicked_drivers() => clickedTab(ShopPageType.Drivers);
    public void ui_clicked_fragment() => clickedTab(ShopPageType.Fragment);

    /// <summary>
    /// Unlike a tab tap, this rebuilds even when the page is already current. It doesn't open the
    /// shop; it only selects and refreshes the page.
    /// </summary>
    public void redirectTo(ShopPageType type)
    {
        currentPageType = type;
        updatePageState();
    }

    public void redirectToDaily() => redirectTo(ShopPageType.Daily);
    public void redirectToDiamond() => redirectTo(ShopPageType.Diamonds);
    public void redirectToCoin() => redirectTo(ShopPageType.Coins);
    public void redirectToDrawVehicle() => redirectTo(ShopPageType.Vehicles);
    public void redirectToDriver() => redirectTo(ShopPageType.Drivers);
    public void redirectToFrag() => redirectTo(ShopPageType.Fragment);

    /// <summary>
    /// Stores the choice without touching the widgets; it appears at the next updatePageState, for
    /// instance when the shop opens.
    /// </summary>
    public void setShopPageType(ShopPageType type) => currentPageType = type;

    public ShopPageType getCurrrentShopPageType() => currentPageType;

    public VehicleDrawProfile? getCurrentVehicleDrawProfile() => currentDrawVehicleProfile;

    public bool isOpened() => _isOpened;

    public void ui_clicked_closeShop() => closeShop();

    /// <summary>
    /// Only sends the event; the opened flag is cleared later by the view's Hidden handler.
    /// </summary>
    public void closeShop() => UIEvents.Send(EventClose);

    public void takeEvent_openPage() => _isOpened = true;

    public void takeEvent_closePage() => _isOpened = false;

    public void takeEvent_updatePageState() => updatePageState();

    // ---- counters ----

    public void updateTopBar()
    {
        Log.Info("shop ui controller update top bar");
        updateCoins();
        updateDiamonds();
        updateKeys();
    }

    /// <summary>
    /// A missing GameController counts as a balance of 0, here and for the other two counters.
    /// </summary>
    public void updateCoins() => updateCounter("shop ui - update coins", tmp_coins, GameController.Instance?.coins ?? 0);

    public void updateDiamonds() => updateCounter("shop ui - update diamonds", tmp_diamonds, GameController.Instance?.diamonds ?? 0);

    public void updateKeys() => updateCounter("shop ui - update keys", tmp_keys, GameController.Instance?.keys ?? 0);

    /// <summary>
    /// Writes a balance and nudges the label by 3 units, but only if the text differs. The counters
    /// start at "0", so a first refresh with an empty balance causes no movement, while one with
    /// 300 does.
    /// </summary>
    private static void updateCounter(string log, UILabel label, int balance)
    {
        Log.Info(log);
        string text = balance.ToString(CultureInfo.InvariantCulture);
        if (label.Text == text)
        {
            return;
        }
        label.Text = text;
        // Ends the previous nudge before a new one starts, so several quick changes don't stack
        // tweens on one label.
        Tween.Kill(label);
        label.PunchAnchoredPosition(new Vector2(0f, 10f * 0.3f), 1f, 10, 1f);
    }

    /// <summary>
    /// Gives the counter icon that currency effects aim at, or null for a currency the shop has no
    /// counter for; callers have to handle that null.
    /// </summary>
    public UIElement? getEffTargetPos(CurrencyType type) => type switch
    {
        CurrencyType.Coin => rt_coins,
        CurrencyType.Diamond => rt_diamonds,
        CurrencyType.Key => rt_keys,
        _ => null,
    };

    public UIElement? getEffGameObject(CurrencyType type) => type switch
    {
        CurrencyType.Coin => eff_coins,
        CurrencyType.Diamond => eff_diamonds,
        CurrencyType.Key => eff_keys,
        _ => null,
    };

    private void refreshCounter(CurrencyType type)
    {
        switch (type)
        {
            case CurrencyType.Coin: updateCoins(); break;
            case CurrencyType.Diamond: updateDiamonds(); break;
            case CurrencyType.Key: updateKeys(); break;
        }
    }

    // ---- tutorial hooks ----

    public void tutorial_giftKey() => GameController.Instance?.addCurrency(300, CurrencyType.Key);

    public void tutorial_freeVehicle1() => tutorialFreeVehicle(tutorialFreeVehicle1);

    public void tutorial_freeVehicle2() => tutorialFreeVehicle(tutorialFreeVehicle2);

    public void tutorial_freeVehicle3() => tutorialFreeVehicle(tutorialFreeVehicle3);

    /// <summary>
    /// Takes 100 keys and hands over the given vehicle directly, without a random draw here. The
    /// 300 keys from tutorial_giftKey cover exactly the three tutorial vehicles: 300 - 3 * 100 = 0.
    /// </summary>
    private static void tutorialFreeVehicle(string id)
    {
        GameController.Instance?.addCurrency(-100, CurrencyType.Key);
        // The Tutorial source tells the draw controller where this vehicle came from.
        Economy.Draws.VehicleDrawController.Instance?.gainVehicle(id, VehicleDrawSource.Tutorial);
    }

    public void tutorial_freeFrag() => FragPurchaseController.Instance?.purchase("F_P_2", true);

    // ---- the list width of each page ----

    /// <summary>The width of a page's card list for the number of cards (the vehicle page counts its extra buttons too).</summary>
    public static float ListWidth(ShopPageType page, int items) => page switch
    {
        ShopPageType.Coins or ShopPageType.Drivers or ShopPageType.Fragment => items * 250f + 20f,
        ShopPageType.Daily or ShopPageType.Vehicles => items * 260f,
        _ => 0f,
    };

    /// <summary>The fixed height of a page's card list.</summary>
    public static float ListHeight(ShopPageType page) => page is ShopPageType.Daily or ShopPageType.Vehicles ? 470f : 488f;

    /// <summary>
    /// Answers false until the remote configuration is ready, and also when the key has no value,
    /// so a button controlled by it stays off by default. The readiness check comes first so that
    /// no value is read too early.
    /// </summary>
    private static bool remoteButton(string key) =>
        RemoteConfigController.Instance.isInited && RemoteConfigController.Instance.getValue(key, false);

    private static void warning() => AppAudioController.playSFX("warning");
}
