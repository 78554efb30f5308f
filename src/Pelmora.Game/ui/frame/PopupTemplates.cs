/*
 * Builds the element trees of the game's stock popups. RegisterAll pairs a template name with a
 * builder, and a builder receives an empty UIPopup, creates a window or panel in it and registers
 * the elements that change per showing. Labels, images and buttons are counted separately, so the
 * order of the Add...Slot calls within one kind is the contract with the code that fills the
 * popup, while creation order is not. TitleSlot, BodySlot and BottomButton hold the shared layout.
 * Builders that ask or inform also hand their dismissing button to BackKey; the toast, the
 * connecting box and the two collect popups hand over none.
 */
using System.Numerics;
using Pelmora.Engine.UI;

namespace Pelmora.Game.UI.Frame;

/// <summary>
/// The game's popup templates, registered in the popup database by name. Each lays out a framed window of the theme
/// and registers its slots in the order the hub fills them (labels, images, buttons, each from 0).
/// </summary>
public static class PopupTemplates
{
    public const string Toast = "uiPopup_toast";
    public const string DoubleButton = "uiPopup_doubleBtn";
    public const string DoubleButton2 = "uiPopup_doubleBtn2";
    public const string Notice = "uiPopup_notice";
    public const string NoticeWithIcon = "uiPopup_noticeWithIcon";
    public const string CurrencyDoubleButton = "uiPopup_currency_doubleBtn";
    public const string AskWatchAds = "uiPopup_askWatchAds";
    public const string Connecting = "uiPopup_connecting";
    public const string GetCurrency = "uiPopup_getCurrency";
    /// <summary>
    /// The prefix differs from the other names; the string is the lookup key, so refer to it
    /// through this constant.
    /// </summary>
    public const string GetVehicleGift = "popupUI_getVehicleGift";
    /// <summary>
    /// RegisterAll binds no builder to this name or to MissionCompleted. PopupUIController fetches
    /// both and asks them for a content object of their own, which the builders here do not create.
    /// </summary>
    public const string LevelUp = "uiPopup_levelup";
    public const string MissionCompleted = "uiPopup_missionCompleted";
    public const string DrawVehicleInfo = "uiPopup_drawVehicleInfo";
    public const string DrawFragmentInfo = "uiPopup_drawFragmentInfo";

    /// <summary>Seconds a toast stays after it has faded in.</summary>
    public const float ToastSeconds = 2f;

    /// <summary>
    /// Two such buttons centred at -125 and 125 lie 250 apart, which leaves a gap of 30 between
    /// them; a wider button needs new offsets in Question and BuildAskForAds.
    /// </summary>
    private static readonly Vector2 ButtonSize = new(220f, UITheme.ButtonHeight);

    public static void RegisterAll()
    {
        UIPopups.Register(Toast, BuildToast);
        UIPopups.Register(DoubleButton, p => Question(p, new Vector2(600f, 320f)));
        // Same layout as DoubleButton; only the second button differs, as its caption comes from
        // the key "close" instead of being left to the caller.
        UIPopups.Register(DoubleButton2, p => Question(p, new Vector2(600f, 320f), cancelKey: "close"));
        UIPopups.Register(Notice, p => Message(p, icon: false));
        UIPopups.Register(NoticeWithIcon, p => Message(p, icon: true));
        UIPopups.Register(CurrencyDoubleButton, BuildCurrencyQuestion);
        UIPopups.Register(AskWatchAds, BuildAskForAds);
        UIPopups.Register(Connecting, BuildConnecting);
        UIPopups.Register(GetCurrency, BuildGetCurrency);
        UIPopups.Register(GetVehicleGift, BuildVehicleGift);
        // Both draw popups share one layout, so a change in BuildOdds shows in the two of them.
        UIPopups.Register(DrawVehicleInfo, BuildOdds);
        UIPopups.Register(DrawFragmentInfo, BuildOdds);
    }

    /// <summary>
    /// Makes the window's own title label the next label slot. Builders call it before adding other
    /// labels, which keeps the title at label 0.
    /// </summary>
    private static UILabel TitleSlot(UIPopup p, UIWindow w)
    {
        p.AddLabelSlot(w.Title);
        return w.Title;
    }

    /// <summary>
    /// Adds the message as the next label slot, across the full body width. Y runs downward in this
    /// layout: anchor 0 is the upper edge and 1 the lower, so top is the distance below the body's
    /// upper edge.
    /// </summary>
    private static UILabel BodySlot(UIPopup p, UIWindow w, float height, float top = 0f)
    {
        UILabel body = UIKit.Text(w.Body, "Message", string.Empty, UITheme.BodySize + 2f);
        body.AnchorMin = new Vector2(0f, 0f);
        body.AnchorMax = new Vector2(1f, 0f);
        body.Pivot = new Vector2(0.5f, 0f);
        body.AnchoredPosition = new Vector2(0f, top);
        body.SizeDelta = new Vector2(0f, height);
        p.AddLabelSlot(body);
        return body;
    }

    /// <summary>
    /// Places a button on the lower edge of the body, with x as the offset of its centre from the
    /// middle. It does not register a slot: the caller must pass the result to AddButtonSlot, in
    /// the order the callbacks expect.
    /// </summary>
    private static UIButton BottomButton(UIWindow w, string name, string key, float x, ButtonStyle style)
    {
        UIButton b = UIKit.KeyButton(w.Body, name, key, ButtonSize, style);
        b.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        b.AnchoredPosition = new Vector2(x, 0f);
        return b;
    }

    private static void BuildToast(UIPopup p)
    {
        p.AutoHideSeconds = ToastSeconds;
        UIPanel bubble = UIPanel.Create(p, "Bubble", new Engine.Rendering.Color(24, 30, 44, 225));
        // The toast has no button, and its bubble lets the pointer through to what lies beneath.
        bubble.BlocksPointer = false;
        bubble.CornerRadius = 26f;
        bubble.ShadowSize = 8f;
        bubble.ShadowColor = UITheme.Shadow;
        // With Y downward, 0.78 puts the bubble in the lower part of the screen.
        bubble.SetAnchor(new Vector2(0.5f, 0.78f));
        bubble.SizeDelta = new Vector2(640f, 60f);
        UILabel label = UIKit.Text(bubble, "Text", string.Empty, UITheme.BodySize + 2f, UITheme.TextLight, bold: true);
        label.Stretch();
        // On a stretched element SizeDelta is added to the parent's size, so negative values make
        // margins: the text is 60 - 8 = 52 high.
        label.SizeDelta = new Vector2(-2f * UITheme.SpaceL, -8f);
        p.AddLabelSlot(label);
        p.AnimatedPart = bubble;
    }

    // Title, message, a positive and a negative button side by side.
    private static void Question(UIPopup p, Vector2 size, string? cancelKey = null)
    {
        UIWindow w = UIKit.Window(p, string.Empty, size, null);
        TitleSlot(p, w);
        // The message gets the height left after the title bar, the button row and three SpaceM,
        // so it follows the window size.
        BodySlot(p, w, size.Y - UITheme.TitleBarHeight - UITheme.ButtonHeight - 3f * UITheme.SpaceM);
        p.AddButtonSlot(BottomButton(w, "Button_0", string.Empty, -125f, ButtonStyle.Positive));
        UIButton cancel = BottomButton(w, "Button_1", cancelKey ?? string.Empty, 125f, ButtonStyle.Neutral);
        // Without a cancelKey the caption is detached from localisation altogether, because its
        // text is the caller's to set.
        if (cancelKey == null)
        {
            cancel.Label!.LocalizationKey = null;
        }
        p.AddButtonSlot(cancel);
        BackKey.Add(cancel);
    }

    /// <summary>
    /// With an icon the window is 380 high and the message is a fixed 90, starting SpaceS below the
    /// 84 high icon. Without one the window is 300 high, the message starts at the top and takes
    /// the remaining height, and no image slot exists, so only NoticeWithIcon can be given a
    /// sprite.
    /// </summary>
    private static void Message(UIPopup p, bool icon)
    {
        var size = new Vector2(560f, icon ? 380f : 300f);
        UIWindow w = UIKit.Window(p, string.Empty, size, null);
        TitleSlot(p, w);
        float iconSize = 84f;
        BodySlot(p, w, icon ? 90f : size.Y - UITheme.TitleBarHeight - UITheme.ButtonHeight - 3f * UITheme.SpaceM, icon ? iconSize + UITheme.SpaceS : 0f);
        if (icon)
        {
            UIImage image = UIKit.Icon(w.Body, "Icon", null, iconSize);
            image.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
            p.AddImageSlot(image);
        }
        UIButton ok = BottomButton(w, "Button_0", "ok", 0f, ButtonStyle.Primary);
        p.AddButtonSlot(ok);
        BackKey.Add(ok);
    }

    /// <summary>
    /// Slots: label 0 title, label 1 amount; image 0 currency icon; button 0 confirm, button 1
    /// cross.
    /// </summary>
    private static void BuildCurrencyQuestion(UIPopup p)
    {
        var size = new Vector2(520f, 340f);
        UIWindow w = UIKit.Window(p, string.Empty, size, null);
        TitleSlot(p, w);
        // The amount beside its currency icon, in the middle.
        UIImage icon = UIKit.Icon(w.Body, "Icon", null, 72f);
        icon.SetAnchor(new Vector2(0.5f, 0f), new Vector2(1f, 0f));
        // The icon is pinned by its right edge and the amount by its left, so they meet near the
        // middle: the icon spans -122 to -50 and the amount starts at -40, a gap of 10.
        icon.AnchoredPosition = new Vector2(-50f, 20f);
        UILabel amount = UIKit.Text(w.Body, "Amount", string.Empty, 36f, UITheme.Text, bold: true);
        amount.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0f, 0f));
        amount.AnchoredPosition = new Vector2(-40f, 20f);
        amount.SizeDelta = new Vector2(220f, 72f);
        amount.Alignment = Engine.UI.TextAlign.Left;
        amount.Wrap = false;
        p.AddLabelSlot(amount);
        p.AddImageSlot(icon);
        p.AddButtonSlot(BottomButton(w, "Button_0", string.Empty, 0f, ButtonStyle.Positive));
        // Cancel is the window's cross (its caption stays blank).
        UIButton cross = UIKit.IconButton(w.Panel, "Button_1", "ui_close", 44f);
        cross.SetAnchor(new Vector2(1f, 0f), new Vector2(0.5f, 0.5f));
        // The cross is centred 10 inside the panel's upper right corner; being 44 wide, it
        // overhangs the edges by 12. It hangs on the panel, not the body, for that reason.
        cross.AnchoredPosition = new Vector2(-10f, 10f);
        cross.SortOrder = 20;
        UIKit.Text(cross, "Label", string.Empty, 14f).Visible = false;
        p.AddButtonSlot(cross);
        BackKey.Add(cross);
    }

    /// <summary>
    /// Title, message and icon are fixed here and take no slots; a caller supplies only the
    /// callbacks of button 0 (watch) and button 1 (later).
    /// </summary>
    private static void BuildAskForAds(UIPopup p)
    {
        var size = new Vector2(560f, 360f);
        UIWindow w = UIKit.Window(p, "askForAdsTitle", size, null);
        UIImage icon = UIKit.Icon(w.Body, "Icon", "ui_ad", 80f);
        icon.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        UILabel msg = UIKit.KeyText(w.Body, "Message", "askForAdsMsg", UITheme.BodySize + 2f);
        msg.AnchorMin = new Vector2(0f, 0f);
        msg.AnchorMax = new Vector2(1f, 0f);
        msg.Pivot = new Vector2(0.5f, 0f);
        msg.AnchoredPosition = new Vector2(0f, 88f);
        msg.SizeDelta = new Vector2(0f, 80f);
        UIButton watch = UIKit.PriceButton(w.Body, "Button_0", "ui_ad", string.Empty, ButtonSize, ButtonStyle.Positive);
        watch.Label!.LocalizationKey = "watchAd";
        // PriceButton does not go through BottomButton, so the same anchor and pivot are repeated
        // to keep the two buttons on one line.
        watch.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        watch.AnchoredPosition = new Vector2(-125f, 0f);
        p.AddButtonSlot(watch);
        UIButton later = BottomButton(w, "Button_1", "notNow", 125f, ButtonStyle.Neutral);
        p.AddButtonSlot(later);
        BackKey.Add(later);
    }

    /// <summary>
    /// Has no slots, no button and no AutoHideSeconds, so closing it is up to the code that shows
    /// it.
    /// </summary>
    private static void BuildConnecting(UIPopup p)
    {
        UIPanel dim = UIPanel.Create(p, "Dim", UITheme.Dim);
        dim.Stretch();
        UIPanel box = UIKit.Panel(p, "Window", new Vector2(360f, 110f));
        // Only the box is the animated part; the full-size dim behind it is left out.
        p.AnimatedPart = box;
        UIImage spinner = UIKit.Icon(box, "Spinner", "ui_settings", 56f);
        spinner.SetAnchor(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        spinner.AnchoredPosition = new Vector2(UITheme.SpaceL, 0f);
        UILabel text = UIKit.KeyText(box, "Text", "connecting", UITheme.BodySize + 2f, UITheme.Text, bold: true);
        text.Stretch();
        // Leaves room for the 56 wide spinner and three SpaceL, and the shift of 36 below moves
        // the text to the right of the spinner.
        text.SizeDelta = new Vector2(-(56f + 3f * UITheme.SpaceL), 0f);
        text.AnchoredPosition = new Vector2(36f, 0f);
        text.Wrap = false;
    }

    private static void BuildGetCurrency(UIPopup p)
    {
        var size = new Vector2(480f, 380f);
        UIWindow w = UIKit.Window(p, string.Empty, size, null);
        TitleSlot(p, w);
        UIImage icon = UIKit.Icon(w.Body, "Icon", null, 110f);
        icon.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        UILabel amount = UIKit.Text(w.Body, "Amount", string.Empty, 34f, UITheme.Text, bold: true);
        amount.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        // The icon is 110 high, so the amount starts 8 below it.
        amount.AnchoredPosition = new Vector2(0f, 118f);
        amount.SizeDelta = new Vector2(400f, 46f);
        amount.Wrap = false;
        p.AddLabelSlot(amount);
        p.AddImageSlot(icon);
        p.AddButtonSlot(BottomButton(w, "Button_0", "collect", 0f, ButtonStyle.Positive));
    }

    private static void BuildVehicleGift(UIPopup p)
    {
        var size = new Vector2(520f, 350f);
        // The title is the fixed key "gift" and takes no slot, so the amount is label 0 here,
        // whereas in BuildGetCurrency it is label 1.
        UIWindow w = UIKit.Window(p, "gift", size, null);
        UIImage car = UIKit.Icon(w.Body, "Car", null, 120f);
        car.SetAnchor(new Vector2(0.5f, 0f), new Vector2(1f, 0f));
        car.AnchoredPosition = new Vector2(-10f, 0f);
        UIImage reward = UIKit.Icon(w.Body, "Reward", null, 96f);
        reward.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0f, 0f));
        // Centres the smaller reward on the car's middle line: 12 + 96 / 2 = 60, half of the car's
        // 120.
        reward.AnchoredPosition = new Vector2(20f, 12f);
        UILabel amount = UIKit.Text(w.Body, "Amount", string.Empty, 34f, UITheme.Text, bold: true);
        amount.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        amount.AnchoredPosition = new Vector2(0f, 124f);
        amount.SizeDelta = new Vector2(420f, 46f);
        amount.Wrap = false;
        p.AddLabelSlot(amount);
        // The reward is image 0 and the car image 1, although the car is created first; swapping
        // these two calls would swap the sprites a caller sets.
        p.AddImageSlot(reward);
        p.AddImageSlot(car);
        p.AddButtonSlot(BottomButton(w, "Button_0", "collect", 0f, ButtonStyle.Positive));
    }

    /// <summary>
    /// Label 0 is the title and labels 1 to 3 are the counts of the N, R and SR rows. The row
    /// sprites are fixed, so there is no image slot.
    /// </summary>
    private static void BuildOdds(UIPopup p)
    {
        var size = new Vector2(460f, 360f);
        UIWindow w = UIKit.Window(p, string.Empty, size, null);
        TitleSlot(p, w);
        string[] sprites = { "spr_vBoxByVRank_n", "spr_vBoxByVRank_r", "spr_vBoxByVRank_sr" };
        string[] names = { "N", "R", "SR" };
        // The two arrays are read in parallel, so a new rank needs an entry in both, a higher
        // bound and a taller window. Rows 48 high start at 0, 56 and 112, leaving 8 between them
        // and ending at 160.
        for (int i = 0; i < 3; i++)
        {
            UIIconCount row = UIKit.IconCount(w.Body, names[i], sprites[i], string.Empty, new Vector2(240f, 48f));
            row.Root.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
            row.Root.AnchoredPosition = new Vector2(0f, i * 56f);
            p.AddLabelSlot(row.Count);
        }
        UIButton ok = BottomButton(w, "Button_0", "ok", 0f, ButtonStyle.Primary);
        p.AddButtonSlot(ok);
        BackKey.Add(ok);
    }
}
