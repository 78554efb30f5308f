using System.Globalization;
using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Manufacture;
using Pelmora.Game.Economy.Missions;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Economy.Storage;
using Pelmora.Game.World.Maps;

namespace Pelmora.Game.UI.Frame;

/// <summary>
/// The popups of the production side that the factory page asks for: the line upgrade question, the storage-full
/// popup that leads to the storage page, and the missing-product popup that leads to where a product comes from.
/// </summary>
public sealed partial class PopupUIController
{
    public const string AskForUpgradeManufactory = "uiPopup_askForUpgrade_manufactory";
    public const string StorageRedirect = "uiPopup_storageRedirect";
    public const string RedirectProduct = "uiPopup_redirectProduct";

    private static readonly Vector2 ProductionButtonSize = new(220f, UITheme.ButtonHeight);

    private static void registerProductionTemplates()
    {
        if (!UIPopups.Contains(AskForUpgradeManufactory))
        {
            UIPopups.Register(AskForUpgradeManufactory, buildAskForUpgradeManufactory);
        }
        if (!UIPopups.Contains(StorageRedirect))
        {
            UIPopups.Register(StorageRedirect, buildStorageRedirect);
        }
        if (!UIPopups.Contains(RedirectProduct))
        {
            UIPopups.Register(RedirectProduct, buildRedirectProduct);
        }
    }

    // ---- builders ----

    /// <summary>The line upgrade question: the line's name and picture, its slots now and next, and the diamond price.</summary>
    public void showPopupAskForUpgradeManufactory(ManufactureType type, Action? upgrade, Action? close)
    {
        UIPopup? popup = fetch(AskForUpgradeManufactory, "ask for upgrade manufactory ");
        ManufactureController? manufacture = ManufactureController.Instance;
        if (popup == null || manufacture == null)
        {
            return;
        }
        int lv = manufacture.getManufactureTypeData(type)?.lv ?? 1;
        ManufactureLevelProfile? profile = manufacture.getManufactureLevelProfile(type);
        ManufactureLevel? now = profile?.getLevel(lv);
        ManufactureLevel? next = profile?.getLevel(lv + 1);
        int price = now?.upgradeCost.diamonds ?? 0;
        string priceText = price.ToString(CultureInfo.InvariantCulture);
        if (!(GameController.Instance?.hasEnoughCurrency(price, CurrencyType.Diamond) ?? false))
        {
            priceText = "<#FF0000>" + priceText + "</color>";
        }
        popup.SetLabelTexts(DisplayNamingUIController.Instance?.getManufactureTypeName(type) ?? type.ToString(),
            (now?.slots ?? 0).ToString(CultureInfo.InvariantCulture), (next?.slots ?? 0).ToString(CultureInfo.InvariantCulture));
        popup.SetLabelKey(0, type.ToString());
        popup.SetButtonLabels(priceText, string.Empty);
        // A red shortfall reads on the dark face, not on the green one.
        UIKit.Style(popup.Buttons[0], GameController.Instance?.hasEnoughCurrency(price, CurrencyType.Diamond) ?? false ? ButtonStyle.Positive : ButtonStyle.Dark);
        UIImage picture = popup.Images[0];
        picture.Visible = profile != null && profile.display.Length > 0;
        if (picture.Visible)
        {
            picture.Sprite = profile!.display;
        }
        popup.SetButtonCallbacks(standardClose(popup, upgrade), standardClose(popup, close));
        showBlocking(popup);
    }

    /// <summary>The storage is full: occupied / limit, a button to the storage page and a close.</summary>
    public void showPopupStorageRedirect(Action? confirmAction, Action? cancelAction)
    {
        UIPopup? popup = fetch(StorageRedirect, "storage Redirect");
        if (popup == null)
        {
            return;
        }
        StorageController? storage = StorageController.Instance;
        popup.SetLabelTexts((storage?.getOccupiedStorage() ?? 0).ToString(CultureInfo.InvariantCulture) + "/"
            + (storage?.getCurrentStorageLimit() ?? 0).ToString(CultureInfo.InvariantCulture));
        popup.SetButtonCallbacks(() =>
        {
            run(confirmAction);
            popup.Hide();
        }, () =>
        {
            run(cancelAction);
            popup.Hide();
        });
        popup.Show();
    }

    /// <summary>
    /// A product the player lacks: its picture and owned count, and buttons to the building that yields it and to
    /// the factory that makes it (or, below the level that opens it, that level). Following a button runs the
    /// caller's action first (it closes the caller's page), then the camera goes to that building.
    /// </summary>
    public void showPopupRedirectProduct(ProductType productType, Action? redirectAction)
    {
        UIPopup? popup = fetch(RedirectProduct, "redirect Product ");
        ProductsController? products = ProductsController.Instance;
        if (popup == null || products == null)
        {
            return;
        }
        UIElement? lockByLevel = popup.Find<UIElement>("LockByLevel");
        UILabel? lockedLevel = popup.Find<UILabel>("LockedLevel");
        UIElement? list = popup.Find<UIElement>("Redirects");
        UILabel? info = popup.Find<UILabel>("Owned");
        if (lockByLevel == null || lockedLevel == null || list == null || info == null)
        {
            Log.Warning("Cant Find popup redirect ui controller");
            return;
        }
        ProductProfile? profile = products.getProductProfile(productType);
        int unlockLv = products.getProductUnlockedLv(productType);
        bool open = (GameController.Instance?.playerLv ?? 1) >= unlockLv;
        lockByLevel.Visible = !open;
        if (open)
        {
            if (profile != null)
            {
                addRedirectButtons(popup, list, profile, redirectAction);
            }
        }
        else
        {
            lockedLevel.Text = "Level " + unlockLv.ToString(CultureInfo.InvariantCulture);
        }
        popup.SetLabelKey(0, productType.ToString());
        info.Text = "x" + products.getProductsOwned(productType).ToString(CultureInfo.InvariantCulture);
        popup.SetImageSprites(profile != null && profile.icon.Length > 0 ? profile.icon : "icon_" + productType);
        popup.AddButtonListener(0, () =>
        {
            unblock(popup);
            popup.Hide();
        });
        showBlocking(popup);
    }

    private void addRedirectButtons(UIPopup popup, UIElement list, ProductProfile profile, Action? redirectAction)
    {
        var buttons = new List<(string Key, MapType Map, BuildingType Building)>();
        if (profile.collectionSource != BuildingType.None
            && (BuildingMissionsController.Instance?.areAllNormalMissionsDone(profile.map, profile.collectionSource) ?? false))
        {
            buttons.Add((profile.collectionSource.ToString(), profile.map, profile.collectionSource));
        }
        ManufactureController? manufacture = ManufactureController.Instance;
        if (profile.canManufacture && manufacture != null && manufacture.isManufactureUnlocked(profile.type)
            && manufacture.getManufactureLevelProfile(profile.type) is ManufactureLevelProfile line)
        {
            MapType map = MapsController.Instance?.currentMap?.type ?? MapType.Common;
            buttons.Add((line.type.ToString(), map, line.location));
        }
        float x = -(buttons.Count - 1) * (ProductionButtonSize.X + UITheme.SpaceM) / 2f;
        foreach ((string key, MapType map, BuildingType building) in buttons)
        {
            UIButton button = UIKit.KeyButton(list, "Redirect_" + key, key, ProductionButtonSize, ButtonStyle.Primary);
            button.AnchoredPosition = new Vector2(x, 0f);
            x += ProductionButtonSize.X + UITheme.SpaceM;
            button.AddListener(() =>
            {
                button.Interactable = false;
                run(redirectAction);
                unblock(popup);
                popup.Hide();
                OnRedirect?.Invoke(map, building);
            });
            popup.AddButtonSlot(button);
        }
    }

    // ---- templates ----

    private static UIButton bottomButton(UIWindow w, string name, string key, float x, ButtonStyle style)
    {
        UIButton b = UIKit.KeyButton(w.Body, name, key, ProductionButtonSize, style);
        b.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        b.AnchoredPosition = new Vector2(x, 0f);
        return b;
    }

    private static UIButton crossButton(UIPopup p, UIWindow w)
    {
        UIButton cross = UIKit.IconButton(w.Panel, "Button_1", "ui_close", 44f);
        cross.SetAnchor(new Vector2(1f, 0f), new Vector2(0.5f, 0.5f));
        cross.AnchoredPosition = new Vector2(-10f, 10f);
        cross.SortOrder = 20;
        UIKit.Text(cross, "Label", string.Empty, 14f).Visible = false;
        BackKey.Add(cross);
        return cross;
    }

    private static void buildAskForUpgradeManufactory(UIPopup p)
    {
        var size = new Vector2(600f, 360f);
        UIWindow w = UIKit.Window(p, string.Empty, size, null);
        p.AddLabelSlot(w.Title);
        UIImage picture = UIKit.Icon(w.Body, "Picture", null, 150f);
        picture.SetAnchor(new Vector2(0f, 0f), new Vector2(0f, 0f));
        picture.AnchoredPosition = new Vector2(UITheme.SpaceM, UITheme.SpaceS);
        UILabel caption = UIKit.KeyText(w.Body, "SlotsCaption", "factorySlots", UITheme.SmallSize, UITheme.TextMuted, bold: true);
        caption.SetAnchor(new Vector2(0f, 0f), new Vector2(0f, 0f));
        caption.AnchoredPosition = new Vector2(200f, 20f);
        caption.SizeDelta = new Vector2(300f, 26f);
        UILabel slotsNow = UIKit.Text(w.Body, "SlotsNow", string.Empty, 40f, bold: true);
        slotsNow.SetAnchor(new Vector2(0f, 0f), new Vector2(0f, 0f));
        slotsNow.AnchoredPosition = new Vector2(200f, 60f);
        slotsNow.SizeDelta = new Vector2(110f, 70f);
        UILabel arrow = UIKit.Text(w.Body, "Arrow", ">", 40f, UITheme.TextMuted, bold: true);
        arrow.SetAnchor(new Vector2(0f, 0f), new Vector2(0f, 0f));
        arrow.AnchoredPosition = new Vector2(310f, 60f);
        arrow.SizeDelta = new Vector2(80f, 70f);
        UILabel slotsNext = UIKit.Text(w.Body, "SlotsNext", string.Empty, 40f, UITheme.Positive, bold: true);
        slotsNext.SetAnchor(new Vector2(0f, 0f), new Vector2(0f, 0f));
        slotsNext.AnchoredPosition = new Vector2(390f, 60f);
        slotsNext.SizeDelta = new Vector2(110f, 70f);
        p.AddLabelSlot(slotsNow);
        p.AddLabelSlot(slotsNext);
        p.AddImageSlot(picture);
        UIButton confirm = UIKit.PriceButton(w.Body, "Button_0", "spr_diamonds", string.Empty, ProductionButtonSize, ButtonStyle.Positive);
        confirm.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        p.AddButtonSlot(confirm);
        p.AddButtonSlot(crossButton(p, w));
    }

    private static void buildStorageRedirect(UIPopup p)
    {
        var size = new Vector2(560f, 340f);
        UIWindow w = UIKit.Window(p, "storageIsFull", size, null);
        UIIconCount count = UIKit.IconCount(w.Body, "Storage", "spr_storage", string.Empty, new Vector2(220f, 72f));
        count.Root.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        count.Root.AnchoredPosition = new Vector2(0f, UITheme.SpaceM);
        count.Count.FontSize = 32f;
        p.AddLabelSlot(count.Count);
        p.AddButtonSlot(bottomButton(w, "Button_0", "storageButton", -125f, ButtonStyle.Positive));
        UIButton cancel = bottomButton(w, "Button_1", "close", 125f, ButtonStyle.Neutral);
        p.AddButtonSlot(cancel);
        BackKey.Add(cancel);
    }

    private static void buildRedirectProduct(UIPopup p)
    {
        var size = new Vector2(600f, 380f);
        UIWindow w = UIKit.Window(p, string.Empty, size, null);
        p.AddLabelSlot(w.Title);
        UIImage icon = UIKit.Icon(w.Body, "Icon", null, 96f);
        icon.SetAnchor(new Vector2(0.5f, 0f), new Vector2(1f, 0f));
        icon.AnchoredPosition = new Vector2(-10f, 0f);
        p.AddImageSlot(icon);
        UILabel owned = UIKit.Text(w.Body, "Owned", string.Empty, 34f, bold: true);
        owned.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0f, 0f));
        owned.AnchoredPosition = new Vector2(10f, 14f);
        owned.SizeDelta = new Vector2(200f, 68f);
        owned.Alignment = TextAlign.Left;
        owned.Wrap = false;
        UILabel where = UIKit.KeyText(w.Body, "Where", "getItFrom", UITheme.SmallSize, UITheme.TextMuted, bold: true);
        where.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        where.AnchoredPosition = new Vector2(0f, 112f);
        where.SizeDelta = new Vector2(520f, 26f);
        UIElement list = UIElement.Create<UIElement>("Redirects", w.Body);
        list.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        list.AnchoredPosition = new Vector2(0f, 146f);
        list.SizeDelta = new Vector2(520f, UITheme.ButtonHeight);
        UIPanel banner = UIKit.Panel(w.Body, "LockByLevel", new Vector2(520f, 70f), UITheme.Warning, shadow: false);
        banner.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        banner.AnchoredPosition = new Vector2(0f, 138f);
        banner.BlocksPointer = false;
        UILabel level = UIKit.Text(banner, "LockedLevel", string.Empty, UITheme.BodySize + 2f, UITheme.TextLight, bold: true);
        level.Stretch();
        banner.Visible = false;
        UIButton close = bottomButton(w, "Button_0", "close", 0f, ButtonStyle.Neutral);
        p.AddButtonSlot(close);
        BackKey.Add(close);
    }
}
