/*
 * Asks the player to confirm paying diamonds for the next level of a manufacture line. The
 * template builder runs under a registered name and lays out an empty window; the show method then
 * fetches a popup by that name, fills it from the line's level data and shows it as blocking. The
 * two halves meet only through slot indexes, so the order in which the builder adds label, image
 * and button slots must match the order in which the show method fills them. Registration has to
 * come first, because fetching an unknown name logs a warning and yields null, and then nothing is
 * shown.
 */
using System.Globalization;
using System.Numerics;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Manufacture;

namespace Pelmora.Game.UI.Frame;

/// <summary>The factory page's line upgrade question: the line's name and picture, its slots now and next, the diamond price.</summary>
public sealed partial class PopupUIController
{
    public const string AskForUpgradeManufactory = "uiPopup_askForUpgrade_manufactory";

    private static readonly Vector2 ProductionButtonSize = new(220f, UITheme.ButtonHeight);

    private static void registerProductionTemplates()
    {
        // The name check lets this run repeatedly while registering the builder once.
        if (!UIPopups.Contains(AskForUpgradeManufactory))
        {
            UIPopups.Register(AskForUpgradeManufactory, buildAskForUpgradeManufactory);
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
        // A line with no saved data counts as level 1, so the question compares levels 1 and 2.
        int lv = manufacture.getManufactureTypeData(type)?.lv ?? 1;
        ManufactureLevelProfile? profile = manufacture.getManufactureLevelProfile(type);
        ManufactureLevel? now = profile?.getLevel(lv);
        ManufactureLevel? next = profile?.getLevel(lv + 1);
        int price = now?.upgradeCost.diamonds ?? 0;
        string priceText = price.ToString(CultureInfo.InvariantCulture);
        // A missing GameController counts as too few diamonds. A price of 50 then becomes
        // "<#FF0000>50</color>".
        if (!(GameController.Instance?.hasEnoughCurrency(price, CurrencyType.Diamond) ?? false))
        {
            priceText = "<#FF0000>" + priceText + "</color>";
        }
        popup.SetLabelTexts(DisplayNamingUIController.Instance?.getManufactureTypeName(type) ?? type.ToString(),
            (now?.slots ?? 0).ToString(CultureInfo.InvariantCulture), (next?.slots ?? 0).ToString(CultureInfo.InvariantCulture));
        // The key is the enum member's own name, so renaming a ManufactureType member changes the
        // key used here.
        popup.SetLabelKey(0, type.ToString());
        popup.SetButtonLabels(priceText, string.Empty);
        // A red shortfall reads on the dark face, not on the green one.
        UIKit.Style(popup.Buttons[0], GameController.Instance?.hasEnoughCurrency(price, CurrencyType.Diamond) ?? false ? ButtonStyle.Positive : ButtonStyle.Dark);
        UIImage picture = popup.Images[0];
        picture.Visible = profile != null && profile.display.Length > 0;
        if (picture.Visible)
        {
            // Visible is true here only if profile was non-null, which is what justifies the
            // null-forgiving operator.
            picture.Sprite = profile!.display;
        }
        // A shortfall changes only the button's look, so upgrade is also called when diamonds are
        // short. It runs before the popup is unblocked, so a popup it opens keeps the city
        // covered.
        popup.SetButtonCallbacks(standardClose(popup, upgrade), standardClose(popup, close));
        showBlocking(popup);
    }

    // ---- templates ----

    private static UIButton crossButton(UIPopup p, UIWindow w)
    {
        // The cross is centred 10 units inside the panel's top right corner; at 44 units wide it
        // overhangs both edges by 12.
        UIButton cross = UIKit.IconButton(w.Panel, "Button_1", "ui_close", 44f);
        cross.SetAnchor(new Vector2(1f, 0f), new Vector2(0.5f, 0.5f));
        cross.AnchoredPosition = new Vector2(-10f, 10f);
        cross.SortOrder = 20;
        // This hidden label belongs to button slot 1, for which the show method passes an empty
        // text.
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
        // The columns adjoin: 200 + 110 = 310 for the arrow, 310 + 80 = 390 for the next count,
        // ending at 500 like the caption.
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
        // The title already holds label slot 0, so these become 1 and 2. Caption and arrow get no
        // slot because their content stays fixed.
        p.AddLabelSlot(slotsNow);
        p.AddLabelSlot(slotsNext);
        p.AddImageSlot(picture);
        UIButton confirm = UIKit.PriceButton(w.Body, "Button_0", "spr_diamonds", string.Empty, ProductionButtonSize, ButtonStyle.Positive);
        confirm.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        // Confirm must precede the cross: callbacks are bound by position, upgrade to slot 0 and
        // close to slot 1.
        p.AddButtonSlot(confirm);
        p.AddButtonSlot(crossButton(p, w));
    }
}
