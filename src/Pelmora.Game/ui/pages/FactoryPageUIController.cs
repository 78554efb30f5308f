using System.Globalization;
using System.Numerics;
using Dorvik;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Tweens;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Manufacture;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Economy.Storage;
using Pelmora.Game.Services.Audio;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.UI.Pages;

/// <summary>
/// The factory page of one building: its manufacturing lines as tabs, the recipes of the chosen line, the line's
/// machine with the order being made (or the first waiting order, shown blocked while the finished row is full), the
/// waiting and finished slots, and the buttons that finish the running order at once (diamonds or a video) and
/// upgrade the line. The page owns nothing: every order, queue, level and price belongs to the manufacture
/// controller, whose live orders the slots hold and hand back when tapped.
/// </summary>
public sealed partial class FactoryPageUIController : SingletonController<FactoryPageUIController>
{
    public const string EventOpen = "event_factoryPage";
    public const string EventClose = "event_factory_close";

    /// <summary>One slot's step in the waiting and finished rows, and the rows' height.</summary>
    public const float SlotStep = 120f;
    public const float SlotRowHeight = 115f;

    /// <summary>Raised first each time the page is filled for a building.</summary>
    public static event Action<BuildingType>? OnFactoryPageOpenInfo
    {
        add => LinkedEvents.factoryPageOpenInfo += value;
        remove => LinkedEvents.factoryPageOpenInfo -= value;
    }

    /// <summary>Raised when the page's view reports that it closed (a factory badge redraws itself on it).</summary>
    public static event Action? OnFactoryPageClose;

    /// <summary>The player tapped beside the recipes: every open inputs panel closes.</summary>
    public static event Action? OnClickedCancelSelectedProduct;

    protected override string? DuplicateText => "FPUC - Duplicated factory page ui controller";

    protected override LogLevel DuplicateLevel => LogLevel.Warning;

    protected override bool RemovesDuplicate => false;

    // The machine's punch.
    public Vector3 v_machineScale = new(0.1f, 0.1f, 0.1f);
    public float f_scaleDuration = 0.6f;
    public int vibratio = 5;

    /// <summary>Seconds the upgrade glow stays on.</summary>
    public float f_upgradeVfxSeconds = 1.2f;

    public readonly List<FactoryPageTypeBtn> list_manufactureTypeBtn = new();
    public readonly List<FactoryPageProductBtn> list_manufactureProductBtn = new();
    public readonly List<FactoryPageQueuingBtn> list_queuingBtn = new();
    public readonly List<FactoryPageCompletedBtn> list_completedBtn = new();

    /// <summary>The selected line; it survives closing the page and is replaced at the next fill.</summary>
    public ManufactureType currentType { get; set; } = ManufactureType.FrozenMeatP1;

    /// <summary>The order whose countdown runs each frame; null when the machine is empty or blocked.</summary>
    public ManufactureStatus? _progressing;

    /// <summary>The recipe of the order in the machine slot; cleared at the start of every machine redraw.</summary>
    public ManufactureProfile? _currentManufactureProfile;

    /// <summary>The building the page was last filled for.</summary>
    public BuildingType _building = BuildingType.None;

    // What the countdown last wrote, so a frame rewrites only what changed.
    private int _shownRemaining = int.MinValue;
    private int _shownPrice = int.MinValue;

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }
        buildView();
    }

    protected override void OnDestroy()
    {
        if (IsInstance && view != null && !view.IsDestroyed)
        {
            Engine.Scene.GameObject.Destroy(view.GameObject);
        }
        base.OnDestroy();
    }

    private static ManufactureController? Manufacture => ManufactureController.Instance;

    // ---- asked by the main screen and the city ----

    /// <summary>True when at least one manufacturing line housed in the building type has a recipe whose product is unlocked.</summary>
    public static bool isUnlockedManufacture(BuildingType building) => ManufactureController.Instance?.isUnlockedManufacture(building) ?? false;

    /// <summary>Fills the page for a building; the caller shows it by sending the page's event afterwards.</summary>
    public void updateFactoryPage(BuildingType buildingType)
    {
        LinkedEvents.factoryPageOpenInfo?.Invoke(buildingType);
        _building = buildingType;
        window.Title.LocalizationKey = buildingType.ToString();
        machineAnimation();
        updateFactoryType(buildingType, true);
        // The recipe list keeps its scroll position when the page opens.
        updateProductType(false);
        updateFactoryMachine();
    }

    /// <summary>A punch of the machine picture, back to exactly its own size at the end.</summary>
    public void machineAnimation()
    {
        UIElement machine = rt_factoryMachine;
        Tween.Kill(machine);
        machine.Scale = Vector2.One;
        machine.PunchScale(v_machineScale, f_scaleDuration, vibratio, 1f).SetUnscaled().SetTarget(machine).OnComplete(() => machine.Scale = Vector2.One);
    }

    // ---- the line tabs ----

    /// <summary>
    /// The building's lines as tabs. The page opens on the line of the first finished order found (lines in order,
    /// each queue in order), so unharvested goods are in view; otherwise on the building's first line.
    /// </summary>
    public void updateFactoryType(BuildingType buildingType, bool withAnimation)
    {
        ManufactureController? manufacture = Manufacture;
        if (manufacture == null)
        {
            return;
        }
        List<ManufactureLevelProfile> lines = manufacture.getManufactureLevelProfiles(new[] { buildingType });
        Log.Info("FPUC - " + list_manufactureTypeBtn.Count.ToString(CultureInfo.InvariantCulture) + "     " + lines.Count.ToString(CultureInfo.InvariantCulture));
        while (list_manufactureTypeBtn.Count < lines.Count)
        {
            Log.Info("FPUC - Gen btn");
            list_manufactureTypeBtn.Add(FactoryPageTypeBtn.Create(t_typeList, list_manufactureTypeBtn.Count));
        }
        if (lines.Count == 0)
        {
            Log.Warning("FPUC - Error - Dun have any manufacture Level Profile");
        }
        else
        {
            ManufactureStatus? firstCompleted = null;
            foreach (ManufactureLevelProfile line in lines)
            {
                firstCompleted = manufacture.getAllManufactureStatus(line.type).FirstOrDefault(o => o.state == ManufactureState.Completed);
                if (firstCompleted != null)
                {
                    break;
                }
            }
            currentType = firstCompleted != null ? manufacture.getManufactureType(firstCompleted.product) : lines[0].type;
        }
        for (int i = 0; i < list_manufactureTypeBtn.Count; i++)
        {
            FactoryPageTypeBtn tab = list_manufactureTypeBtn[i];
            if (i >= lines.Count)
            {
                tab.setShown(false);
                continue;
            }
            int unlocked = 0;
            foreach (ManufactureProfile recipe in manufacture.getManufactureProfiles(lines[i].type))
            {
                if (manufacture.isManufactureUnlocked(recipe.output.product))
                {
                    Log.Info("can unlock " + recipe.output.product);
                    unlocked++;
                }
            }
            tab.setShown(unlocked > 0);
            if (unlocked > 0)
            {
                tab.updateBtn(lines[i]);
            }
        }
        if (withAnimation)
        {
            rt_typeList.ScrollOffset = Vector2.Zero;
        }
        UIKit.LayoutRows(rt_typeList, FactoryPageTypeBtn.Height, ListGap);
    }

    /// <summary>What a tap on another line's tab does, without the tab event.</summary>
    public void changedManufactureType(ManufactureType type)
    {
        currentType = type;
        machineAnimation();
        updateProductType(true);
        updateFactoryMachine();
    }

    // ---- the recipes ----

    /// <summary>The recipes of the selected line whose product is unlocked, one button each; withAnimation scrolls the list back to its top.</summary>
    public void updateProductType(bool withAnimation)
    {
        ManufactureController? manufacture = Manufacture;
        if (manufacture == null)
        {
            return;
        }
        List<ManufactureProfile> recipes = manufacture.getManufactureProfiles(currentType);
        while (list_manufactureProductBtn.Count < recipes.Count)
        {
            Log.Info("FPUC - Gen btn");
            list_manufactureProductBtn.Add(FactoryPageProductBtn.Create(t_productList, go_inputsLayer, list_manufactureProductBtn.Count));
        }
        for (int i = 0; i < list_manufactureProductBtn.Count; i++)
        {
            FactoryPageProductBtn button = list_manufactureProductBtn[i];
            bool shown = i < recipes.Count && manufacture.isManufactureUnlocked(recipes[i].output.product);
            button.setShown(shown);
            if (shown)
            {
                button.updateBtn(recipes[i]);
            }
        }
        if (withAnimation)
        {
            rt_productList.ScrollOffset = Vector2.Zero;
        }
        UIKit.LayoutRows(rt_productList, FactoryPageProductBtn.Height, ListGap);
    }

    // ---- the machine and the slot rows ----

    /// <summary>
    /// Redraws the machine slot, the waiting and finished slots and the upgrade button of the selected line. The
    /// machine slot plus the waiting slots make the line's slots; the finished row has as many slots again.
    /// </summary>
    public void updateFactoryMachine()
    {
        ManufactureController? manufacture = Manufacture;
        if (manufacture == null)
        {
            return;
        }
        var waiting = new List<ManufactureStatus>();
        var completed = new List<ManufactureStatus>();
        ManufactureStatus? running = null;
        foreach (ManufactureStatus order in manufacture.getAllManufactureStatus(currentType))
        {
            switch (order.state)
            {
                case ManufactureState.Idle:
                    waiting.Add(order);
                    break;
                case ManufactureState.Completed:
                    completed.Add(order);
                    break;
                case ManufactureState.Working:
                    running = order;
                    break;
            }
        }
        _currentManufactureProfile = null;
        // A building with no line keeps the previous selection, which may name no line at all: nothing to show.
        ManufactureLevelProfile? line = manufacture.getManufactureLevelProfile(currentType);
        int slots = line != null ? Math.Max(0, manufacture.getManufactureSlots(currentType)) : 0;
        img_machine.Sprite = line?.display;
        tmp_lineName.LocalizationKey = currentType.ToString();
        tmp_lineLevel.LocalizationKey = "buildingLevel";
        tmp_lineLevel.SetVariable("value0", (manufacture.getManufactureTypeData(currentType)?.lv ?? 1).ToString(CultureInfo.InvariantCulture));

        bool canFinish = line != null && manufacture.isEnoughCompletionSlots(currentType);
        ManufactureStatus? inMachine = running;
        if (running == null && !canFinish && waiting.Count > 0)
        {
            // Nothing can run while the finished row is full: the next order waits in the machine, blocked.
            inMachine = waiting[0];
            waiting.RemoveAt(0);
        }

        int waitingSlots = Math.Max(0, slots - 1);
        while (list_queuingBtn.Count < waitingSlots)
        {
            Log.Info("FPUC - Gen queuing btn");
            list_queuingBtn.Add(FactoryPageQueuingBtn.Create(t_queuingList, list_queuingBtn.Count));
        }
        while (list_completedBtn.Count < slots)
        {
            Log.Info("FPUC - Gen completed btn");
            list_completedBtn.Add(FactoryPageCompletedBtn.Create(t_completedList, list_completedBtn.Count));
        }
        for (int i = 0; i < list_queuingBtn.Count; i++)
        {
            FactoryPageQueuingBtn slot = list_queuingBtn[i];
            slot.setShown(i < waitingSlots);
            if (i < waitingSlots)
            {
                slot.updateBtn(i < waiting.Count ? waiting[i] : null);
            }
        }
        for (int i = 0; i < list_completedBtn.Count; i++)
        {
            FactoryPageCompletedBtn slot = list_completedBtn[i];
            slot.setShown(i < slots);
            if (i < slots)
            {
                slot.updateBtn(i < completed.Count ? completed[i] : null);
            }
        }
        rt_queuingList.SizeDelta = new Vector2(Math.Max(0f, SlotStep * slots - SlotStep), SlotRowHeight);
        rt_completedList.SizeDelta = new Vector2(SlotStep * slots, SlotRowHeight);
        go_noWaitingSlot.Visible = waitingSlots == 0;

        Log.Info("FPUC - factory ui update - progressing is null? " + (inMachine == null ? "True" : "False"));
        _shownRemaining = int.MinValue;
        _shownPrice = int.MinValue;
        if (inMachine != null)
        {
            Log.Info(inMachine.product + "       " + inMachine.state);
            go_progressing.Visible = true;
            go_machineIdle.Visible = false;
            _currentManufactureProfile = manufacture.getManufactureProfile(inMachine.product);
            img_progressing.Sprite = iconOf(_currentManufactureProfile?.output.product ?? inMachine.product);
            tmp_progressing.Text = amountText(_currentManufactureProfile?.output.amount ?? 0);
            if (canFinish)
            {
                go_ads.Visible = true;
                go_instantFinish.Visible = true;
                tmp_progressingTime.Visible = true;
                go_cantProgressMsg.Visible = false;
                _progressing = inMachine;
                showProgress(inMachine);
            }
            else
            {
                go_ads.Visible = false;
                go_instantFinish.Visible = false;
                tmp_progressingTime.Visible = false;
                go_cantProgressMsg.Visible = true;
                img_progressbar.Value = 0f;
                _progressing = null;
            }
        }
        else
        {
            go_progressing.Visible = false;
            go_machineIdle.Visible = true;
            _progressing = null;
        }
        go_upgradeBtn.Visible = !manufacture.isUpgradeMax(currentType);
    }

    /// <summary>Each frame while an order runs: its countdown, fill and price; a finished order moves to the finished row.</summary>
    protected override void Update()
    {
        if (!IsInstance || _progressing == null)
        {
            return;
        }
        ManufactureStatus order = _progressing;
        switch (order.state)
        {
            case ManufactureState.Working:
                showProgress(order);
                break;
            case ManufactureState.Completed:
                Log.Info("FPUC - Finished Progress");
                _progressing = null;
                Log.Info("FPUC - Progress is null? True");
                updateFactoryMachine();
                Log.Info("FPUC - After update factory machine Progress is null? " + (_progressing == null ? "True" : "False"));
                break;
        }
    }

    /// <summary>Seconds left on the order, whole and truncated toward zero.</summary>
    public static int remainingSeconds(ManufactureStatus order) => (int)(order.completeDate - Utils.GetLocalDateTime()).TotalSeconds;

    /// <summary>The share of the recipe's time already run, 0 to 1; a recipe of no time is full at once.</summary>
    public static float progressFill(int recipeSeconds, int remaining)
    {
        if (recipeSeconds <= 0)
        {
            return 1f;
        }
        return Math.Clamp((recipeSeconds - (float)remaining) / recipeSeconds, 0f, 1f);
    }

    private void showProgress(ManufactureStatus order)
    {
        int remaining = remainingSeconds(order);
        if (remaining != _shownRemaining)
        {
            _shownRemaining = remaining;
            writeTime(Math.Max(0, remaining), tmp_progressingTime, null, true);
        }
        if (_currentManufactureProfile != null)
        {
            img_progressbar.Value = progressFill(_currentManufactureProfile.time, remaining);
        }
        int price = Manufacture?.getInstantCompleteManufacturePrice(order) ?? 0;
        if (price != _shownPrice)
        {
            _shownPrice = price;
            tmp_instantFinishPrice.Text = price.ToString(CultureInfo.InvariantCulture);
        }
    }

    // ---- finishing now ----

    /// <summary>Finishes the running order now for the shown diamonds; short of diamonds, offers the diamond shop.</summary>
    public void ui_clicked_instantFinish()
    {
        ManufactureController? manufacture = Manufacture;
        if (_progressing == null || manufacture == null)
        {
            Log.Warning("Error - wont be happen, without manufactureStatus , but call instant finish");
            return;
        }
        if (manufacture.canInstantCompleteManufacture(_progressing, false))
        {
            // The controller completes the order on its next pass; the per-frame step redraws then.
            manufacture.instantCompleteManufacture(_progressing, false);
            AppAudioController.playSFX(GameSounds.InstantFinishManufacture);
            return;
        }
        int price = manufacture.getInstantCompleteManufacturePrice(_progressing);
        showNotEnoughDiamonds(price);
    }

    /// <summary>Finishes the running order after a rewarded video; the sound plays once the video has paid.</summary>
    public void ui_clicked_instantFinishAds()
    {
        ManufactureController? manufacture = Manufacture;
        if (!(GameController.Instance?.hasAd ?? false))
        {
            PopupUIController.Instance?.showPopupNotice("warning2", "noAdsYet", null);
            AppAudioController.playSFX(GameSounds.Warning);
            return;
        }
        if (_progressing == null || manufacture == null || !manufacture.canInstantCompleteManufacture(_progressing, true))
        {
            PopupUIController.Instance?.showPopupNotice("warning2", "notEnoughSlot", null);
            AppAudioController.playSFX(GameSounds.Warning);
            return;
        }
        manufacture.instantCompleteManufacture(_progressing, true, () => AppAudioController.playSFX(GameSounds.InstantFinishManufacture));
    }

    // ---- harvest, missing goods, upgrade ----

    /// <summary>
    /// Harvests a finished order when the storage has room for its goods (their amount times the room each unit
    /// takes); otherwise the storage-full popup offers the storage page and nothing is harvested.
    /// </summary>
    public void harvestProduct(ManufactureStatus status)
    {
        ManufactureController? manufacture = Manufacture;
        ProductsController? products = ProductsController.Instance;
        StorageController? storage = StorageController.Instance;
        if (manufacture == null || products == null || storage == null)
        {
            return;
        }
        ManufactureProfile? recipe = manufacture.getManufactureProfile(status.product);
        if (recipe == null)
        {
            return;
        }
        int needed = products.getStorageNeeded(recipe.output.product, recipe.output.amount);
        if (storage.getAvailableStorage() < needed)
        {
            PopupUIController.Instance?.showPopupStorageRedirect(() =>
            {
                closeManufacturePage();
                UIController.Instance?.redirectToStorage();
            }, null);
            AppAudioController.playSFX(GameSounds.Warning);
            return;
        }
        manufacture.harvestManufacture(status);
        updateFactoryMachine();
    }

    /// <summary>An input the player lacks: the popup that leads to where it comes from (following it closes the page).</summary>
    public void redirectProduct(ProductType productType)
    {
        PopupUIController.Instance?.showPopupRedirectProduct(productType, closeManufacturePage);
        AppAudioController.playSFX(GameSounds.Warning);
    }

    /// <summary>The upgrade button: the question with the line's slots now and next and the diamond price.</summary>
    public void ui_clicked_upgrade() =>
        PopupUIController.Instance?.showPopupAskForUpgradeManufactory(currentType, upgradeManufacture, closeManufactureUpgrade);

    /// <summary>The upgrade question's confirm: the line goes up a level, or the diamond shop is offered.</summary>
    public void upgradeManufacture()
    {
        ManufactureController? manufacture = Manufacture;
        if (manufacture == null)
        {
            return;
        }
        if (manufacture.canUpgrade(currentType))
        {
            manufacture.upgrade(currentType);
            updateFactoryMachine();
            showUpgradeVfx();
            AppAudioController.playSFX(GameSounds.UpgradeManufactory);
            return;
        }
        int lv = manufacture.getManufactureTypeData(currentType)?.lv ?? 1;
        int cost = manufacture.getManufactureLevelProfile(currentType)?.getLevel(lv)?.upgradeCost.diamonds ?? 0;
        showNotEnoughDiamonds(cost);
    }

    /// <summary>The upgrade question's close; nothing to undo.</summary>
    public void closeManufactureUpgrade()
    {
    }

    private void showNotEnoughDiamonds(int price)
    {
        PopupUIController.Instance?.showPopupCurrencyDoubleBtn("notEnough", UISpriteContainer.Instance?.getCurrencyIcon(CurrencyType.Diamond),
            "<#FF0000>" + price.ToString(CultureInfo.InvariantCulture) + "</color>", "shop", redirectToShop, null);
        AppAudioController.playSFX(GameSounds.Warning);
    }

    private void showUpgradeVfx()
    {
        ad_upgradeVfx.Visible = true;
        CancelInvoke("hideUpgradeVfx");
        Invoke("hideUpgradeVfx", hideUpgradeVfx, f_upgradeVfxSeconds);
    }

    private void hideUpgradeVfx()
    {
        CancelInvoke("hideUpgradeVfx");
        ad_upgradeVfx.Visible = false;
    }

    // ---- orders placed without the recipe buttons ----

    /// <summary>Orders the product straight away (the recipe buttons ask first) and redraws the machine.</summary>
    public void startManufactureProduct(ProductType product)
    {
        Manufacture?.manufacture(product);
        updateFactoryMachine();
    }

    /// <summary>Cancels a waiting order and redraws the machine.</summary>
    public void cancalProduct(ManufactureStatus status)
    {
        Manufacture?.cancelManufacture(status);
        updateFactoryMachine();
    }

    // ---- closing and redirects ----

    /// <summary>Closes the page (a popup leads elsewhere).</summary>
    public void closeManufacturePage()
    {
        UIEvents.Send(EventClose);
        hideUpgradeVfx();
    }

    /// <summary>Closes the page and opens the shop on its diamonds.</summary>
    public void redirectToShop()
    {
        closeManufacturePage();
        UIController.Instance?.redirectToShopDiamond();
    }

    /// <summary>A tap beside the recipes: every open inputs panel closes.</summary>
    public void ui_clicked_cancelSelected() => OnClickedCancelSelectedProduct?.Invoke();

    /// <summary>The page's view reports that it closed.</summary>
    public void takeEvent_closePage()
    {
        OnFactoryPageClose?.Invoke();
    }

    // ---- tutorial steps ----

    /// <summary>The product the guided first order makes (a frozen steak unless the tutorial names another).</summary>
    public ProductType tutorialProduct = ProductType.FrozenSteak;

    /// <summary>The guided first order: exactly ten cows in stock (when nine or fewer), then one <see cref="tutorialProduct"/> ordered.</summary>
    public void tutorial_startManufactureFrozenSteak()
    {
        ProductsController? products = ProductsController.Instance;
        if (products != null)
        {
            int owned = products.getProductsOwned(ProductType.Cow);
            if (owned <= 9)
            {
                products.addProductsOwned(ProductType.Cow, 10 - owned);
            }
        }
        startManufactureProduct(tutorialProduct);
    }

    /// <summary>The guided harvest of the first finished slot.</summary>
    public void tutorial_harvestProduct()
    {
        if (list_completedBtn.Count == 0)
        {
            Log.Warning("No target btn");
            return;
        }
        if (list_completedBtn[0]._status is ManufactureStatus status)
        {
            harvestProduct(status);
        }
    }

    // ---- shared by the slots and buttons ----

    /// <summary>An output amount as shown on buttons and slots: the number followed by "x".</summary>
    public static string amountText(int amount) => amount.ToString(CultureInfo.InvariantCulture) + "x";

    /// <summary>The picture of a product (its profile's icon, or the icon named after it).</summary>
    public static string iconOf(ProductType product)
    {
        ProductProfile? profile = ProductsController.Instance?.getProductProfile(product);
        return profile != null && profile.icon.Length > 0 ? profile.icon : "icon_" + product;
    }

    /// <summary>A countdown through the main screen's writer (also when no main screen is up).</summary>
    public static void writeTime(int seconds, UILabel label, string? prefix, bool isUpdateTime)
    {
        if (UIController.Instance is UIController main)
        {
            main.updateTime(seconds, label, prefix, isUpdateTime);
        }
        else
        {
            UIController.writeTime(seconds, label, prefix, isUpdateTime);
        }
    }
}
