using System.Globalization;
using System.Numerics;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Manufacture;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Economy.Storage;

namespace Pelmora.Game.UI.Frame;

/// <summary>The popups of storage and goods: the full-storage question, the storage upgrade, a product's info with its
/// discard buttons, and the missing-product popup that leads to where the product comes from.</summary>
public sealed partial class PopupUIController
{
    public const string StorageRedirect = "uiPopup_storageRedirect";
    public const string AskForUpgradeStorage = "uiPopup_askForUpgrade_storage";
    public const string StorageInfo = "uiPopup_storageInfo";
    public const string RedirectProduct = "uiPopup_redirectProduct";

    private static readonly Vector2 GoodsButton = new(200f, UITheme.ButtonHeight);

    /// <summary>Registers the goods popups' templates (once).</summary>
    public static void RegisterGoodsTemplates()
    {
        if (UIPopups.Contains(StorageRedirect))
        {
            return;
        }
        UIPopups.Register(StorageRedirect, p => GoodsWindow(p, "storageFull", new Vector2(560f, 340f), icon: true, buttons: new[] { ("goToStorage", ButtonStyle.Positive) }));
        UIPopups.Register(AskForUpgradeStorage, p => GoodsWindow(p, "upgradeStorage", new Vector2(600f, 400f), icon: true, buttons: new[] { ("upgrade", ButtonStyle.Warning) }, price: true));
        UIPopups.Register(StorageInfo, p => GoodsWindow(p, string.Empty, new Vector2(640f, 420f), icon: true,
            buttons: new[] { ("discardOne", ButtonStyle.Danger), ("discardTen", ButtonStyle.Danger), ("getMore", ButtonStyle.Primary) }));
        UIPopups.Register(RedirectProduct, p => GoodsWindow(p, "notEnough", new Vector2(560f, 400f), icon: true, buttons: new[] { ("getMore", ButtonStyle.Primary) }));
    }

    // A window with a title, an icon, two lines of text, a row of buttons and the close cross (always the last button slot).
    private static void GoodsWindow(UIPopup p, string titleKey, Vector2 size, bool icon, (string key, ButtonStyle style)[] buttons, bool price = false)
    {
        UIWindow w = UIKit.Window(p, titleKey, size, null);
        p.AddLabelSlot(w.Title);
        UIImage image = UIKit.Icon(w.Body, "Icon", null, 96f);
        image.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        image.Visible = icon;
        p.AddImageSlot(image);
        UILabel main = UIKit.Text(w.Body, "Line_0", string.Empty, UITheme.BodySize + 4f, UITheme.Text, bold: true);
        main.AnchorMin = new Vector2(0f, 0f);
        main.AnchorMax = new Vector2(1f, 0f);
        main.Pivot = new Vector2(0.5f, 0f);
        main.AnchoredPosition = new Vector2(0f, 104f);
        main.SizeDelta = new Vector2(0f, 40f);
        p.AddLabelSlot(main);
        UILabel second = UIKit.Text(w.Body, "Line_1", string.Empty, UITheme.BodySize, UITheme.TextMuted);
        second.AnchorMin = new Vector2(0f, 0f);
        second.AnchorMax = new Vector2(1f, 0f);
        second.Pivot = new Vector2(0.5f, 0f);
        second.AnchoredPosition = new Vector2(0f, 146f);
        second.SizeDelta = new Vector2(0f, 56f);
        p.AddLabelSlot(second);
        float step = GoodsButton.X + UITheme.SpaceS;
        float x0 = -(buttons.Length - 1) * step / 2f;
        for (int i = 0; i < buttons.Length; i++)
        {
            UIButton b = price
                ? UIKit.PriceButton(w.Body, "Button_" + i.ToString(CultureInfo.InvariantCulture), "spr_coins", string.Empty, GoodsButton, buttons[i].style)
                : UIKit.KeyButton(w.Body, "Button_" + i.ToString(CultureInfo.InvariantCulture), buttons[i].key, GoodsButton, buttons[i].style);
            b.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
            b.AnchoredPosition = new Vector2(x0 + i * step, 0f);
            p.AddButtonSlot(b);
        }
        UIButton cross = UIKit.IconButton(w.Panel, "Close", "ui_close", 44f);
        cross.SetAnchor(new Vector2(1f, 0f), new Vector2(0.5f, 0.5f));
        cross.AnchoredPosition = new Vector2(-10f, 10f);
        cross.SortOrder = 20;
        p.AddButtonSlot(cross);
        BackKey.Add(cross);
    }

    private UIPopup? fetchGoods(string template, string warning)
    {
        RegisterGoodsTemplates();
        return fetch(template, warning);
    }

    private static string count(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string? productIcon(ProductProfile? profile) =>
        profile == null ? null : profile.icon.Length > 0 ? profile.icon : "icon_" + profile.type;

    /// <summary>Storage is full: the occupied and limit, a confirm that leads to the storage page, and the close cross.</summary>
    public void showPopupStorageRedirect(Action? confirmAction, Action? cancelAction)
    {
        UIPopup? popup = fetchGoods(StorageRedirect, "storage Redirect");
        if (popup == null)
        {
            return;
        }
        StorageController? storage = StorageController.Instance;
        popup.Labels[1].Text = count(storage?.getOccupiedStorage() ?? 0) + "/" + count(storage?.getCurrentStorageLimit() ?? 0);
        popup.SetLabelKey(2, "storageFullMsg");
        popup.SetImageSprites("spr_storage");
        popup.SetButtonCallbacks(standardClose(popup, confirmAction), standardClose(popup, cancelAction));
        showBlocking(popup);
    }

    /// <summary>The storage upgrade question: the limit now and next, the level it needs, and its coin price (red when short).</summary>
    public void showPopupAskForUpgradeStorage(Action? upgradeAction, Action? closeAction)
    {
        UIPopup? popup = fetchGoods(AskForUpgradeStorage, "ask for upgrade storage");
        if (popup == null)
        {
            return;
        }
        StorageController? storage = StorageController.Instance;
        StorageLevel? now = storage?.getCurrentStorageLevel();
        StorageLevel? next = now == null ? null : storage!.getStorageLevel(now.lv + 1);
        int price = now?.upgrade.coins ?? 0;
        bool afford = GameController.Instance?.hasEnoughCurrency(price, CurrencyType.Coin) ?? false;
        popup.Labels[1].Text = count(now?.capacity ?? 0) + "  >  " + count(next?.capacity ?? now?.capacity ?? 0);
        popup.SetLabelKey(2, "levelRequired");
        popup.Labels[2].SetVariable("value0", count(now?.upgrade.requiredPlayerLv ?? 0));
        popup.SetButtonLabels(afford ? count(price) : "<#FF0000>" + count(price) + "</color>");
        popup.SetImageSprites("spr_storage");
        popup.SetButtonCallbacks(standardClose(popup, upgradeAction), standardClose(popup, closeAction));
        showBlocking(popup);
    }

    /// <summary>
    /// A product of the storage: its name, picture and owned amount, with discard buttons for one and ten (each greyed
    /// out while less is owned; the popup stays open and recounts), a button to where it comes from, and the close cross.
    /// </summary>
    public void showPopupStorageInfo(ProductProfile profile, Action? deleteOne, Action? deleteTen, Action? redirectAction, Action? closeAction)
    {
        UIPopup? popup = fetchGoods(StorageInfo, "storage info");
        if (popup == null)
        {
            return;
        }
        popup.SetLabelKey(0, profile.type.ToString());
        popup.SetImageSprites(productIcon(profile));
        popup.SetLabelKey(2, "owned");
        void recount()
        {
            int owned = ProductsController.Instance?.getProductsOwned(profile.type) ?? 0;
            popup.Labels[1].Text = count(owned);
            popup.SetButtonInteractable(0, owned >= 1);
            popup.SetButtonInteractable(1, owned >= 10);
        }
        recount();
        (MapType map, BuildingType building)? source = productSource(profile.type);
        popup.Buttons[2].Visible = source != null;
        popup.SetButtonCallbacks(
            () =>
            {
                run(deleteOne);
                recount();
            },
            () =>
            {
                run(deleteTen);
                recount();
            },
            () =>
            {
                run(redirectAction);
                unblock(popup);
                popup.Hide();
                if (source is { } s)
                {
                    redirect(s.map, s.building);
                }
            },
            standardClose(popup, closeAction));
        showBlocking(popup);
    }

    /// <summary>
    /// A product the player lacks: its picture and owned amount, and either the level it unlocks at or a button to where
    /// it comes from; following that button runs the redirect action, hides the popup and asks to show the building.
    /// </summary>
    public void showPopupRedirectProduct(ProductType productType, Action? redirectAction)
    {
        UIPopup? popup = fetchGoods(RedirectProduct, "redirect product");
        if (popup == null)
        {
            return;
        }
        ProductsController? products = ProductsController.Instance;
        ProductProfile? profile = products?.getProductProfile(productType);
        popup.SetImageSprites(productIcon(profile));
        popup.Labels[1].Text = count(products?.getProductsOwned(productType) ?? 0);
        int unlockLv = products?.getProductUnlockedLv(productType) ?? 0;
        bool locked = unlockLv > (GameController.Instance?.playerLv ?? 1);
        (MapType map, BuildingType building)? source = locked ? null : productSource(productType);
        if (locked)
        {
            popup.SetLabelKey(2, "unlockAtLevel");
            popup.Labels[2].SetVariable("value0", count(unlockLv));
        }
        else
        {
            popup.SetLabelKey(2, productType.ToString());
        }
        popup.Buttons[0].Visible = source != null;
        popup.SetButtonCallbacks(
            () =>
            {
                run(redirectAction);
                unblock(popup);
                popup.Hide();
                if (source is { } s)
                {
                    redirect(s.map, s.building);
                }
            },
            standardClose(popup, null));
        showBlocking(popup);
    }

    // Where a product comes from: the building that yields it, or the factory that makes it; null when neither is known.
    private static (MapType map, BuildingType building)? productSource(ProductType product)
    {
        ProductProfile? profile = ProductsController.Instance?.getProductProfile(product);
        if (profile == null)
        {
            return null;
        }
        if (profile.collectionSource != BuildingType.None)
        {
            return (profile.map, profile.collectionSource);
        }
        ManufactureController? manufacture = ManufactureController.Instance;
        if (manufacture?.getManufactureProfile(product) is { } recipe)
        {
            ManufactureLevelProfile? line = manufacture.getManufactureLevelProfile(recipe.manufactureType);
            if (line != null)
            {
                return (MapType.Common, line.location);
            }
        }
        return null;
    }
}
