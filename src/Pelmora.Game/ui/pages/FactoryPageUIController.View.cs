/*
 * Builds the widget tree of the factory page and holds the references through which the page is
 * later filled and redrawn. buildView creates the window, then sets out three columns in its body:
 * line tabs, recipes, and the machine with the waiting and finished rows under it; buildMachine
 * fills the machine panel. Positions are explicit offsets from the parent's top left corner, so
 * the constants and the sums in both methods depend on each other. The widget fields are null
 * until buildView has run. Taps go to the page's own handlers, and onViewClosing tidies up when
 * the view starts to hide.
 */
using System.Numerics;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.UI.Pages;

/// <summary>The factory page's widgets: built once in code, in the frame's look, and kept for the page's life.</summary>
public sealed partial class FactoryPageUIController
{
    public static readonly Vector2 WindowSize = new(1180f, 660f);

    /// <summary>The gap between two tabs or two recipes.</summary>
    public const float ListGap = 10f;

    /// <summary>
    /// Left edge of the third column: 150 for the tabs, 165 + 10 for the recipe list and two SpaceM
    /// gaps, so 325 + 2 * SpaceM. The 10 must match the one in recipesWidth, or the recipe list and
    /// the machine column overlap or drift apart.
    /// </summary>
    private const float RightX = FactoryPageTypeBtn.Width + UITheme.SpaceM + FactoryPageProductBtn.Width + 10f + UITheme.SpaceM;
    /// <summary>
    /// Also sets where the waiting and finished rows start. A taller machine pushes both down,
    /// while WindowSize stays as it is.
    /// </summary>
    private const float MachineHeight = 250f;
    private const float CaptionHeight = 24f;

    public UIView view = null!;
    public UIWindow window = null!;
    public UIImage img_machine = null!;
    public UIElement rt_factoryMachine = null!;
    public UILabel tmp_lineName = null!, tmp_lineLevel = null!;
    public UIScrollView rt_typeList = null!, rt_productList = null!;
    public UIElement t_typeList = null!, t_productList = null!;
    public UIElement rt_queuingList = null!, t_queuingList = null!;
    public UIElement rt_completedList = null!, t_completedList = null!;
    public UIElement go_noWaitingSlot = null!;
    public UIImage img_progressing = null!;
    public UILabel tmp_progressingTime = null!, tmp_progressing = null!, tmp_instantFinishPrice = null!;
    public UIElement go_progressing = null!, go_machineIdle = null!;
    public UIButton go_ads = null!, go_instantFinish = null!, go_upgradeBtn = null!;
    public UILabel go_cantProgressMsg = null!;
    public UIProgressBar img_progressbar = null!;
    public UIElement ad_upgradeVfx = null!;

    /// <summary>Where the recipes' inputs panels sit, over the rest of the page.</summary>
    public UIElement go_inputsLayer = null!;

    /// <summary>
    /// Returns the element it places, so a widget can be created, placed and stored in one
    /// expression.
    /// </summary>
    private static T At<T>(T e, float x, float y, float w, float h) where T : UIElement => FactoryPageProductBtn.Place(e, x, y, w, h);

    private static UILabel Caption(UIElement parent, string name, string key, float x, float y, float w)
    {
        UILabel label = UIKit.KeyText(parent, name, key, UITheme.SmallSize, UITheme.TextMuted, bold: true);
        label.Alignment = TextAlign.Left;
        label.Wrap = false;
        return At(label, x, y, w, CaptionHeight);
    }

    private void buildView()
    {
        (view, window) = UIKit.Page("FactoryPage", string.Empty, EventOpen, EventClose, WindowSize);
        // Clean-up is split in two: panels and glow go as the hide starts, and the page's close
        // event is handled once the view is hidden.
        view.HideStarted += _ => onViewClosing();
        view.Hidden += _ => takeEvent_closePage();
        UIElement body = window.Body;
        // The body is the window less its side margins, title bar and vertical margins. The
        // columns are sized from this figure, so it has to agree with the room the window really
        // gives.
        Vector2 bodySize = WindowSize - new Vector2(2f * UITheme.SpaceL, UITheme.TitleBarHeight + 2f * UITheme.SpaceM);
        float rightWidth = bodySize.X - RightX;

        // A tap on the page beside the controls puts the recipe down.
        UIButton deselect = UIElement.Create<UIButton>("Deselect", body);
        deselect.Stretch();
        // All four state colours are clear, so the full-size button stays invisible when hovered,
        // pressed or disabled.
        deselect.FillColor = deselect.HoverColor = deselect.PressedColor = deselect.DisabledColor = Engine.Rendering.Color.Clear;
        // Sorted below the lists and the machine, so it gets only the taps they leave.
        deselect.SortOrder = -100;
        deselect.AddListener(ui_clicked_cancelSelected);

        rt_typeList = At(UIKit.ScrollList(body, "Lines", new Vector2(FactoryPageTypeBtn.Width, bodySize.Y)), 0f, 0f, FactoryPageTypeBtn.Width, bodySize.Y);
        t_typeList = rt_typeList.Content;
        float recipesX = FactoryPageTypeBtn.Width + UITheme.SpaceM;
        float recipesWidth = FactoryPageProductBtn.Width + 10f;
        rt_productList = At(UIKit.ScrollList(body, "Recipes", new Vector2(recipesWidth, bodySize.Y)), recipesX, 0f, recipesWidth, bodySize.Y);
        // Recipe buttons should be direct children of this content: placePanel looks two parents
        // up for the UIScrollView, and without it a panel stays open when its button scrolls out
        // of view.
        t_productList = rt_productList.Content;

        buildMachine(body, rightWidth);

        float waitingY = MachineHeight + UITheme.SpaceS;
        Caption(body, "WaitingCaption", "factoryWaiting", RightX, waitingY, rightWidth);
        // The row starts with zero width; slots are placed by SlotStep times their index, not by
        // the row's size.
        rt_queuingList = At(UIElement.Create<UIElement>("Waiting", body), RightX, waitingY + CaptionHeight + 2f, 0f, SlotRowHeight);
        t_queuingList = rt_queuingList;
        UILabel noQueue = UIKit.KeyText(body, "NoWaitingSlot", "factoryNoQueue", UITheme.SmallSize, UITheme.TextMuted);
        noQueue.Alignment = TextAlign.Left;
        // Takes the same place as the waiting row, so the two are alternatives; the label starts
        // hidden.
        go_noWaitingSlot = At(noQueue, RightX, waitingY + CaptionHeight + 2f, rightWidth, SlotRowHeight);
        go_noWaitingSlot.Visible = false;

        // Steps past the waiting caption, its gap of 2, the slot row and a spacer, so a change to
        // SlotRowHeight moves the finished row too.
        float readyY = waitingY + CaptionHeight + 2f + SlotRowHeight + UITheme.SpaceS + 2f;
        Caption(body, "ReadyCaption", "factoryReady", RightX, readyY, rightWidth);
        rt_completedList = At(UIElement.Create<UIElement>("Ready", body), RightX, readyY + CaptionHeight + 2f, 0f, SlotRowHeight);
        t_completedList = rt_completedList;

        // Covers the whole body because placePanel measures against this layer: a panel's position
        // is relative to it and its top is clamped to its height.
        go_inputsLayer = At(UIElement.Create<UIElement>("Panels", body), 0f, 0f, bodySize.X, bodySize.Y);
        go_inputsLayer.SortOrder = 50;
    }

    private void buildMachine(UIElement body, float width)
    {
        UIPanel machine = At(UIKit.Panel(body, "Machine", new Vector2(width, MachineHeight), UITheme.Shade(UITheme.PanelBorder, 1.5f), shadow: false), RightX, 0f, width, MachineHeight);
        // Keeps taps on the machine's empty areas from reaching the deselect button behind it.
        machine.BlocksPointer = true;

        rt_factoryMachine = At(UIElement.Create<UIElement>("Art", machine), 16f, 12f, 176f, 176f);
        img_machine = UIKit.Icon(rt_factoryMachine, "Picture", null, 176f);
        img_machine.Stretch();
        // Created after the picture and stretched over the same art area, as a translucent glow
        // that stays hidden until an upgrade shows it.
        ad_upgradeVfx = UIPanel.Create(rt_factoryMachine, "UpgradeGlow", UITheme.ExpFill.WithAlpha(70));
        ((UIPanel)ad_upgradeVfx).BorderColor = UITheme.ExpFill;
        ((UIPanel)ad_upgradeVfx).BorderWidth = 4f;
        ((UIPanel)ad_upgradeVfx).CornerRadius = UITheme.Radius;
        ad_upgradeVfx.Stretch();
        ad_upgradeVfx.Visible = false;

        tmp_lineName = At(UIKit.Text(machine, "LineName", string.Empty, UITheme.SmallSize, bold: true), 8f, 192f, 192f, 26f);
        tmp_lineName.Wrap = false;
        tmp_lineLevel = At(UIKit.Text(machine, "LineLevel", string.Empty, UITheme.SmallSize, UITheme.TextMuted), 8f, 218f, 192f, 22f);
        tmp_lineLevel.Wrap = false;

        float orderX = 216f;
        // What remains after the art column and a right margin of 16. A machine 700 wide gives 468
        // here, and 332 for infoWidth once the 120 slot and its gap of 16 are taken off.
        float orderWidth = width - orderX - 16f;
        go_progressing = At(UIElement.Create<UIElement>("Order", machine), orderX, 16f, orderWidth, 160f);
        UIPanel slot = At(UIKit.Panel(go_progressing, "Slot", new Vector2(120f, 120f), UITheme.BarFill, shadow: false), 0f, 0f, 120f, 120f);
        slot.CornerRadius = UITheme.Radius;
        slot.BlocksPointer = false;
        img_progressing = At(UIKit.Icon(slot, "Icon", null, 88f), 16f, 8f, 88f, 88f);
        tmp_progressing = At(UIKit.Text(slot, "Amount", string.Empty, UITheme.BodySize, UITheme.TextLight, bold: true), 8f, 88f, 104f, 28f);
        tmp_progressing.Alignment = TextAlign.Right;
        tmp_progressing.Wrap = false;

        float infoX = 136f;
        float infoWidth = orderWidth - infoX;
        tmp_progressingTime = At(UIKit.Text(go_progressing, "Time", string.Empty, UITheme.TitleSize, bold: true), infoX, 0f, infoWidth, 40f);
        tmp_progressingTime.Alignment = TextAlign.Left;
        tmp_progressingTime.Wrap = false;
        img_progressbar = At(UIKit.Bar(go_progressing, "Progress", new Vector2(infoWidth, 20f), UITheme.Positive), infoX, 48f, infoWidth, 20f);
        // Two equal buttons with one SpaceM between them fill infoWidth exactly.
        float buttonWidth = (infoWidth - UITheme.SpaceM) / 2f;
        // The icon is looked up once, at build time; without a sprite container the fixed sprite
        // name is used.
        go_instantFinish = At(UIKit.PriceButton(go_progressing, "Finish", UISpriteContainer.Instance?.getCurrencyIcon(CurrencyType.Diamond) ?? "spr_diamonds", string.Empty,
            new Vector2(buttonWidth, UITheme.ButtonHeight), ButtonStyle.Positive), infoX, 88f, buttonWidth, UITheme.ButtonHeight);
        // The price label is the button's own label, so writing the price changes the button's
        // text.
        tmp_instantFinishPrice = go_instantFinish.Label!;
        go_instantFinish.AddListener(ui_clicked_instantFinish);
        go_ads = At(UIKit.PriceButton(go_progressing, "FinishByVideo", "ui_ad", string.Empty, new Vector2(buttonWidth, UITheme.ButtonHeight), ButtonStyle.Warning),
            infoX + buttonWidth + UITheme.SpaceM, 88f, buttonWidth, UITheme.ButtonHeight);
        go_ads.Label!.LocalizationKey = "watchAd";
        go_ads.AddListener(ui_clicked_instantFinishAds);
        // Spans 76 to 152 and so overlaps both finish buttons, which start at 88; showing it
        // together with them would draw one over the other.
        go_cantProgressMsg = At(UIKit.KeyText(go_progressing, "Blocked", "lineBlocked", UITheme.BodySize, UITheme.Danger, bold: true), infoX, 76f, infoWidth, 76f);
        go_cantProgressMsg.Alignment = TextAlign.Left;
        go_cantProgressMsg.Visible = false;
        // The order block starts hidden and the idle text, at the same spot, visible, so a new
        // page reads as having no order until it is filled.
        go_progressing.Visible = false;

        UILabel idle = UIKit.KeyText(machine, "Idle", "factoryIdle", UITheme.BodySize, UITheme.TextMuted);
        idle.Alignment = TextAlign.Left;
        go_machineIdle = At(idle, orderX, 16f, orderWidth, 120f);

        float upgradeWidth = 200f;
        go_upgradeBtn = At(UIKit.PriceButton(machine, "Upgrade", UISpriteContainer.Instance?.getCurrencyIcon(CurrencyType.Diamond) ?? "spr_diamonds", string.Empty,
            new Vector2(upgradeWidth, UITheme.ButtonHeight), ButtonStyle.Primary), width - upgradeWidth - 16f, MachineHeight - UITheme.ButtonHeight - 16f, upgradeWidth, UITheme.ButtonHeight);
        go_upgradeBtn.Label!.LocalizationKey = "upgrade";
        go_upgradeBtn.AddListener(ui_clicked_upgrade);
    }

    /// <summary>The page closes (the city screen comes back on the close event): open panels close.</summary>
    private void onViewClosing()
    {
        // Inputs panels hang on the page's layer, not under their buttons. Each subscribed recipe
        // button answers this event by closing its panel if it is open.
        OnClickedCancelSelectedProduct?.Invoke();
        hideUpgradeVfx();
    }
}
