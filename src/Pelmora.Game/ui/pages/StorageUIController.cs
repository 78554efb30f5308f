/*
 * Builds the storage page once in Awake and redraws it from the live controllers when it opens,
 * when stock is discarded and after an upgrade. These triggers meet in updateStorage, which lays
 * out the product cells and then has updateStorageInfo draw the bar and the counts. Stock and
 * limit are read afresh on each redraw; only the last drawn limit is remembered, to decide whether
 * the bar animates. The upgrade button just asks through a popup, which receives upgradeStorage as
 * a callback; that method either upgrades and redraws or tells the player what is lacking.
 */
using System.Globalization;
using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Tweens;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Economy.Storage;
using Pelmora.Game.Services.Audio;
using Pelmora.Game.UI.Frame;
using static Pelmora.Game.UI.Pages.MissionPageUIController;

namespace Pelmora.Game.UI.Pages;

/// <summary>
/// The storage page: how full the storage is, every product the player can hold at the current level with its stock
/// in a grid of six columns, and the storage upgrade. A cell opens its product's popup, where stock can be discarded.
/// </summary>
public sealed class StorageUIController : SingletonController<StorageUIController>
{
    public const string EventOpen = "event_storage";
    public const string EventClose = "event_storage_close";
    public const int Columns = 6;
    public const float RowHeight = 160f;
    public static readonly Vector2 WindowSize = new(1060f, 650f);

    protected override string? DuplicateText => "Duplicated Storage UI Controller";

    protected override LogLevel DuplicateLevel => LogLevel.Warning;

    protected override bool RemovesDuplicate => false;

    public UIView view = null!;
    public UIWindow window = null!;
    public UIProgressBar img_fillbar = null!;
    public UILabel tmp_amount = null!, tmp_limit = null!;
    public UIScrollView scroll = null!;
    public UIElement t_productList = null!, rt_productList = null!;
    public UIElement ad_upgradeVfx = null!;
    public UIElement go_upgrade = null!;
    public UIButton uiBtn_upgrade = null!;
    /// <summary>
    /// False until the first draw, so that draw sets the bar at once instead of animating it up
    /// from its built state.
    /// </summary>
    public bool _updatedLimit;
    /// <summary>
    /// Starts at -1 so that even a first limit of 0 counts as a change.
    /// </summary>
    public int _shownLimit = -1;
    /// <summary>
    /// Cell i shows product i of the current list. The list grows to the largest count needed so
    /// far and never shrinks; surplus cells are hidden and reused.
    /// </summary>
    public readonly List<StorageProductBtn> list_productBtn = new();

    /// <summary>
    /// Set only where Start subscribes, so a duplicate, or a controller destroyed before Start, has
    /// nothing to undo in OnDestroy.
    /// </summary>
    private bool _subscribed;

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }
        buildView();
    }

    protected override void Start()
    {
        if (IsInstance)
        {
            StorageProductBtn.OnProductBtnUpdate += updateStorage;
            _subscribed = true;
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            StorageProductBtn.OnProductBtnUpdate -= updateStorage;
            _subscribed = false;
        }
        // Only the instance that won the claim has built a view; a duplicate's is still null. The
        // view may also have been destroyed first, hence the last check.
        if (IsInstance && view != null && !view.IsDestroyed)
        {
            Engine.Scene.GameObject.Destroy(view.GameObject);
        }
        base.OnDestroy();
    }

    public void addListener() => StorageProductBtn.OnProductBtnUpdate += updateStorage;

    public void removeListener() => StorageProductBtn.OnProductBtnUpdate -= updateStorage;

    /// <summary>
    /// Runs in Awake, before Start subscribes updateStorage, because that method uses the controls
    /// made here without null checks.
    /// </summary>
    private void buildView()
    {
        (view, window) = UIKit.Page("StoragePage", "storage", EventOpen, EventClose, WindowSize);
        view.ShowStarted += _ => takeEvent_updateStorageInfo();
        view.HideStarted += _ => hideUpgradeEffect();
        UIElement body = window.Body;
        // The usable area: the window less a large margin on each side and, in height, less the
        // title bar and two medium margins.
        Vector2 bodySize = WindowSize - new Vector2(2f * UITheme.SpaceL, UITheme.TitleBarHeight + 2f * UITheme.SpaceM);

        UIImage crate = At(UIKit.Icon(body, "Crate", "spr_storage", 52f), 0f, 0f, 52f, 52f);
        crate.BlocksPointer = false;
        float barX = 64f;
        // The bar starts 12 past the 52 wide crate. The 280 kept free holds the 260 wide upgrade
        // button and a gap of 20 before it.
        float barW = bodySize.X - barX - 280f;
        tmp_amount = At(UIKit.Text(body, "Amount", string.Empty, UITheme.BodySize, bold: true), barX, 0f, barW / 2f, 24f);
        tmp_amount.Alignment = TextAlign.Left;
        img_fillbar = At(UIKit.Bar(body, "Fill", new Vector2(barW, 20f), UITheme.Positive), barX, 30f, barW, 20f);
        tmp_limit = At(UIKit.Text(body, "Limit", string.Empty, UITheme.SmallSize, UITheme.TextMuted), barX + barW / 2f, 0f, barW / 2f, 24f);
        tmp_limit.Alignment = TextAlign.Right;

        go_upgrade = At(UIElement.Create<UIElement>("Upgrade", body), bodySize.X - 260f, 0f, 260f, UITheme.ButtonHeight);
        uiBtn_upgrade = At(UIKit.KeyButton(go_upgrade, "Button", "upgradeStorage", new Vector2(260f, UITheme.ButtonHeight), ButtonStyle.Warning), 0f, 0f, 260f, UITheme.ButtonHeight);
        uiBtn_upgrade.AddListener(ui_clicked_upgrade);
        ad_upgradeVfx = UIKit.Icon(body, "UpgradeEffect", "spr_exp", 64f);
        At(ad_upgradeVfx, 0f, -6f, 64f, 64f);
        ad_upgradeVfx.SortOrder = 30;
        ad_upgradeVfx.Visible = false;

        float top = UITheme.ButtonHeight + UITheme.SpaceM;
        Vector2 listSize = new(bodySize.X, bodySize.Y - top);
        scroll = At(UIKit.ScrollList(body, "Products", listSize), 0f, top, listSize.X, listSize.Y);
        // Both list fields name the same element: cells are parented through one, and its size is
        // read and set through the other.
        rt_productList = scroll.Content;
        t_productList = scroll.Content;
        rt_productList.SetAnchor(Vector2.Zero, Vector2.Zero);
        // The width must be set here, since updateStorage derives the column width from it; the
        // height follows with the first redraw.
        rt_productList.SizeDelta = new Vector2(listSize.X, 0f);
    }

    /// <summary>The grid's height for a number of products: six a row.</summary>
    public static float gridHeight(int products) => (int)Math.Ceiling(products / (double)Columns) * RowHeight;

    public void takeEvent_updateStorageInfo() => updateStorage();

    /// <summary>Rebuilds the cells and the bars.</summary>
    public void updateStorage()
    {
        // Without a GameController the player counts as level 1; without a ProductsController the
        // list is empty and all cells are hidden.
        List<ProductProfile> products = ProductsController.Instance?.getUnlockedProductsAt(GameController.Instance?.playerLv ?? 1) ?? new List<ProductProfile>();
        while (list_productBtn.Count < products.Count)
        {
            Log.Info("Storage UI - Gen btn");
            list_productBtn.Add(StorageProductBtn.Create(t_productList, list_productBtn.Count));
        }
        float cellStep = rt_productList.SizeDelta.X / Columns;
        for (int i = 0; i < list_productBtn.Count; i++)
        {
            StorageProductBtn cell = list_productBtn[i];
            bool shown = i < products.Count;
            cell.Root.Visible = shown;
            if (shown)
            {
                // Fills row by row and centres each cell in its slot. Index 8 lands in column 2,
                // row 1, so its y is 160 + (160 - 148) / 2 = 166.
                cell.Root.AnchoredPosition = new Vector2((i % Columns) * cellStep + (cellStep - StorageProductBtn.Size) / 2f, (i / Columns) * RowHeight + (RowHeight - StorageProductBtn.Size) / 2f);
                cell.updateBtn(products[i]);
            }
        }
        // Only the height changes: 13 products need 3 rows, so 480, and none gives 0.
        rt_productList.SizeDelta = new Vector2(rt_productList.SizeDelta.X, gridHeight(products.Count));
        scroll.ScrollOffset = scroll.ScrollOffset;
        updateStorageInfo();
        // With no StorageController the upgrade counts as maxed and the button is hidden.
        go_upgrade.Visible = !(StorageController.Instance?.isUpgradeMax() ?? true);
        // Grey while the economy refuses the upgrade; a tap still says why.
        UIKit.Style(uiBtn_upgrade, StorageController.Instance?.canUpgrade() ?? false ? ButtonStyle.Warning : ButtonStyle.Neutral);
    }

    /// <summary>Redraws the bars: the occupied share of the limit (none when the limit is 0) and the two counts.</summary>
    public void updateStorageInfo()
    {
        StorageController? storage = StorageController.Instance;
        int limit = storage?.getCurrentStorageLimit() ?? 0;
        int occupied = storage?.getOccupiedStorage() ?? 0;
        // 150 of 200 gives 0.75, and 250 of 200 is held at 1. The cast comes before the division,
        // which would otherwise drop the fraction.
        float share = limit > 0 ? Math.Clamp((float)occupied / limit, 0f, 1f) : 0f;
        if (_shownLimit != limit)
        {
            Log.Info("updated max");
        }
        // Animates only when the limit differs from the one drawn before; a discard alone makes
        // the bar jump to its new share.
        bool animate = _updatedLimit && _shownLimit != limit;
        // An earlier animation must stop first, or it would keep overwriting the value set below.
        Tween.Kill(img_fillbar);
        if (animate)
        {
            float from = img_fillbar.Value;
            Tween.To(() => from, v => img_fillbar.Value = v, share, 0.4f).SetUnscaled().SetTarget(img_fillbar);
        }
        else
        {
            img_fillbar.Value = share;
        }
        // Coloured by the final share rather than the animated value, so a full storage turns red
        // at once.
        img_fillbar.FillColor = share >= 1f ? UITheme.Danger : UITheme.Positive;
        tmp_amount.Text = occupied.ToString(CultureInfo.InvariantCulture) + "/" + limit.ToString(CultureInfo.InvariantCulture);
        tmp_limit.LocalizationKey = "storageLimit";
        tmp_limit.SetVariable("value0", limit.ToString(CultureInfo.InvariantCulture));
        // Stored last, because the comparisons above need the previous limit.
        _shownLimit = limit;
        _updatedLimit = true;
    }

    public void ui_clicked_upgrade() =>
        PopupUIController.Instance?.showPopupAskForUpgradeStorage(upgradeStorage, upgradeClose);

    public void upgradeClose()
    {
    }

    /// <summary>
    /// Checks canUpgrade again when the callback runs, since the answer may have changed while the
    /// popup was open. A refusal plays the warning sound and then, unless the storage is at its
    /// last level, names the missing requirement.
    /// </summary>
    public void upgradeStorage()
    {
        StorageController? storage = StorageController.Instance;
        if (storage == null)
        {
            return;
        }
        if (storage.canUpgrade())
        {
            storage.upgrade();
            // The whole page: the upgrade button goes at the last level and the grid follows the new limit.
            updateStorage();
            ad_upgradeVfx.Visible = true;
            Tween.Kill(ad_upgradeVfx);
            // A punch cut short can leave the icon at an odd scale, so it is reset before the next
            // one starts.
            ad_upgradeVfx.Scale = Vector2.One;
            ad_upgradeVfx.PunchScale(new Vector3(0.6f, 0.6f, 0f), 0.8f, 6, 1f).SetUnscaled().SetTarget(ad_upgradeVfx)
                .OnComplete(() => ad_upgradeVfx.Visible = false);
            AppAudioController.playSFX("upgrade_storage");
            return;
        }
        AppAudioController.playSFX("warning");
        StorageLevel? level = storage.getCurrentStorageLevel();
        if (level == null || storage.isUpgradeMax())
        {
            // The last level has no upgrade to explain.
            Log.Info("Storage is at its last level");
            return;
        }
        int price = level.upgrade.coins;
        // With enough coins the refusal is put down to the player's level, and the toast names the
        // level required. Otherwise, or with no GameController, the popup shows the price in red
        // and offers the coin shop.
        if (GameController.Instance?.hasEnoughCurrency(price, CurrencyType.Coin) ?? false)
        {
            PopupUIController.Instance?.showToast("levelNeeded ", level.upgrade.requiredPlayerLv.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            PopupUIController.Instance?.showPopupCurrencyDoubleBtn("notEnough", UISpriteContainer.Instance?.spr_coins ?? "spr_coins",
                "<#FF0000>" + price.ToString(CultureInfo.InvariantCulture) + "</color>", "shop", redirectToShop, null);
        }
    }

    /// <summary>
    /// Stops the punch as well as hiding the icon, so it does not run on behind a closed page.
    /// </summary>
    private void hideUpgradeEffect()
    {
        Tween.Kill(ad_upgradeVfx);
        ad_upgradeVfx.Visible = false;
    }

    /// <summary>
    /// Closes this page before asking for the coin shop, so the shop does not open with the storage
    /// page still up.
    /// </summary>
    public void redirectToShop()
    {
        UIEvents.Send(EventClose);
        hideUpgradeEffect();
        UIController.Instance?.toShopPage(ShopPageType.Coins);
    }

    public void closeStorage()
    {
        UIEvents.Send(EventClose);
        hideUpgradeEffect();
    }

    public void clickedRedirect() => closeStorage();
}
