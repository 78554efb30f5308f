/*
 * Builds the mission page's window in code and keeps its widgets in fields, which the refresh
 * methods of the same class then fill, show and hide. buildView runs once, after the instance has
 * been claimed. It lays out the top strip, the left column, the vehicle list and the panel that
 * covers that list, and calls one builder for each face of the left column. The three faces start
 * at the same spot, so one at most should be visible at a time, which updateFace sees to.
 * Positions are worked out once from WindowSize and fixed sizes.
 */
using System.Numerics;
using Pelmora.Engine.UI;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.UI.Pages;

/// <summary>The mission page's widgets: built once in code, in the frame's look, and kept for the page's life.</summary>
public sealed partial class MissionPageUIController
{
    public static readonly Vector2 WindowSize = new(1100f, 650f);
    private const float LeftWidth = 330f;
    private const float HeaderHeight = 44f;
    private const float WordingHeight = 48f;
    /// <summary>
    /// Rest position of the reroll button inside its own slot. The punch tween ends by writing this
    /// value back, so repeated punches cannot make the button drift.
    /// </summary>
    private static readonly Vector2 RerollHome = Vector2.Zero;

    public UIView view = null!;
    public UIWindow window = null!;
    public UIElement go_missionList = null!, go_taxList = null!, go_resourceInfo = null!, go_timeRow = null!;
    public UIElement rt_missionInfo = null!, rt_rewards = null!;
    public UIButton uiBtn_rerollBtn = null!;
    public UILabel tmp_diamonds = null!, tmp_drivers = null!, tmp_product = null!, tmp_time = null!;
    public UIElement go_productType = null!;
    public UIImage img_productType = null!, img_resourceProduct = null!;
    public UIScrollView scrollView = null!;
    /// <summary>
    /// rt_scrollView and t_scrollView name the same content element: the first is used for its
    /// size, the second as the parent of the rows and the wording line.
    /// </summary>
    public UIElement rt_scrollView = null!;
    public UIElement t_scrollView = null!;
    public UIElement go_reward_coins = null!;
    public UILabel tmp_reward_exp = null!, tmp_reward_key = null!, tmp_reward_coins = null!;
    public UILabel tmp_progress = null!;
    public UIProgressBar img_progress = null!;
    public UIElement go_claimRewards = null!;
    public UIButton uiBtn_claim = null!;
    public UIButton btn_missionProduct = null!;
    public UIImage img_missionProduct = null!;
    public UIElement go_noVehicleShow = null!;
    public UILabel tmp_noVehicleShow = null!;
    public UILabel tmp_vehicleWordingState = null!;
    public UILabel tmp_name = null!;
    public UILabel tmp_tax = null!;
    public UIButton go_redirectBtn = null!;
    public UILabel tmp_tax_building1 = null!, tmp_tax_building2 = null!, tmp_tax_building3 = null!, tmp_tax_building4 = null!;

    /// <summary>Places an element by its top-left corner inside its parent.</summary>
    internal static T At<T>(T e, float x, float y, float w, float h) where T : UIElement
    {
        // Anchor, position and size are written together because the last two are read against the
        // anchor; the size replaces the one given at creation. Returning the element lets a call
        // wrap a creation and be assigned in one go.
        e.SetAnchor(Vector2.Zero, Vector2.Zero);
        e.AnchoredPosition = new Vector2(x, y);
        e.SizeDelta = new Vector2(w, h);
        return e;
    }

    private static UILabel LeftText(UIElement parent, string name, string text, float size, bool bold = false)
    {
        UILabel label = UIKit.Text(parent, name, text, size, bold: bold);
        label.Alignment = TextAlign.Left;
        label.Wrap = false;
        return label;
    }

    /// <summary>
    /// Must run before any refresh, since the refresh methods write to these widgets without null
    /// tests. The window comes first because everything else hangs from its Body.
    /// </summary>
    private void buildView()
    {
        (view, window) = UIKit.Page("MissionPage", string.Empty, EventOpen, EventClose, WindowSize);
        // Hiding the view leads to takeEvent_missionPageClose, so the page lets go of its building
        // however the hide was started.
        view.ShowStarted += _ => takeEvent_missionPageOpen();
        view.HideStarted += _ => takeEvent_missionPageClose();
        tmp_name = window.Title;
        UIElement body = window.Body;
        // The body size is worked out from the window, not measured: SpaceL on both sides, the
        // title bar, and SpaceM above and below. If the window's own margins change, this sum has
        // to follow or the columns will miss the edges.
        Vector2 bodySize = WindowSize - new Vector2(2f * UITheme.SpaceL, UITheme.TitleBarHeight + 2f * UITheme.SpaceM);

        // The page's own top strip: diamonds, drivers at work, and the product that matters here.
        UIElement header = At(UIElement.Create<UIElement>("Header", body), 0f, 0f, bodySize.X, HeaderHeight);
        // Pills are 150 wide and stand 160 apart, counted from the right edge: offsets of 150, 310
        // and 470 leave gaps of 10.
        UIIconCount diamonds = pill(header, "Diamonds", "spr_diamonds", bodySize.X - 150f);
        tmp_diamonds = diamonds.Count;
        UIIconCount drivers = pill(header, "Drivers", "ui_driver", bodySize.X - 310f);
        tmp_drivers = drivers.Count;
        UIIconCount product = pill(header, "Product", null, bodySize.X - 470f);
        // The count's root sits inside the pill's back panel, so the parent is kept: hiding it
        // removes the whole pill, not just the icon and the number.
        go_productType = product.Root.Parent!;
        img_productType = product.Icon;
        tmp_product = product.Count;

        float top = HeaderHeight + UITheme.SpaceM;
        float columnHeight = bodySize.Y - top;
        UIPanel left = At(UIKit.Panel(body, "Info", new Vector2(LeftWidth, columnHeight), UITheme.Shade(UITheme.PanelBorder, 1.5f), shadow: false), 0f, top, LeftWidth, columnHeight);

        go_timeRow = At(UIElement.Create<UIElement>("Time", left), UITheme.SpaceM, UITheme.SpaceS, LeftWidth - 2f * UITheme.SpaceM, 32f);
        UILabel timeCaption = LeftText(go_timeRow, "Caption", string.Empty, UITheme.SmallSize);
        timeCaption.LocalizationKey = "missionTime";
        timeCaption.Color = UITheme.TextMuted;
        At(timeCaption, 0f, 0f, 150f, 32f);
        tmp_time = At(LeftText(go_timeRow, "Value", string.Empty, UITheme.BodySize, bold: true), 150f, 0f, LeftWidth - 2f * UITheme.SpaceM - 150f, 32f);
        tmp_time.Alignment = TextAlign.Right;

        buildMissionFace(left, columnHeight);
        buildResourceFace(left);
        buildTaxFace(left);

        // The vehicle rows: a clipped list that scrolls with the wheel and a drag.
        float listX = LeftWidth + UITheme.SpaceM;
        Vector2 listSize = new(bodySize.X - listX, columnHeight);
        scrollView = At(UIKit.ScrollList(body, "Vehicles", listSize), listX, top, listSize.X, listSize.Y);
        rt_scrollView = scrollView.Content;
        t_scrollView = scrollView.Content;
        rt_scrollView.SetAnchor(Vector2.Zero, Vector2.Zero);
        // The content starts with no height. layoutList sets it from the number of rows and
        // updateWording adds the wording line, which gives the list its scroll range.
        rt_scrollView.SizeDelta = new Vector2(listSize.X, 0f);

        tmp_vehicleWordingState = UIKit.Text(t_scrollView, "Wording", string.Empty, UITheme.BodySize, UITheme.TextMuted);
        At(tmp_vehicleWordingState, 0f, 0f, listSize.X, WordingHeight);
        tmp_vehicleWordingState.SortOrder = 5;
        tmp_vehicleWordingState.Visible = false;

        UIPanel empty = At(UIKit.Panel(body, "NoVehicle", listSize, UITheme.Shade(UITheme.PanelBorder, 1.5f), shadow: false), listX, top, listSize.X, listSize.Y);
        // Lies over the whole list with a higher order than the wording line (5), and takes the
        // pointer so that presses do not reach the rows underneath.
        empty.SortOrder = 10;
        empty.BlocksPointer = true;
        go_noVehicleShow = empty;
        tmp_noVehicleShow = UIKit.Text(empty, "Message", string.Empty, UITheme.BodySize + 2f);
        At(tmp_noVehicleShow, UITheme.SpaceL, 120f, listSize.X - 2f * UITheme.SpaceL, 120f);
        go_redirectBtn = UIKit.KeyButton(empty, "Redirect", "shop", new Vector2(240f, UITheme.ButtonHeight), ButtonStyle.Primary);
        At(go_redirectBtn, (listSize.X - 240f) / 2f, 270f, 240f, UITheme.ButtonHeight);
        // One button serves several redirects: ui_clicked_redirect picks the target from the page
        // state at the moment of the press.
        go_redirectBtn.AddListener(ui_clicked_redirect);
        empty.Visible = false;
    }

    private static UIIconCount pill(UIElement header, string name, string? sprite, float x)
    {
        UIPanel back = At(UIKit.Panel(header, name, new Vector2(150f, HeaderHeight), UITheme.PillFill, shadow: false), x, 0f, 150f, HeaderHeight);
        // Half of 44 is 22, which rounds the ends fully. The 130 by 34 content centred in 150 by
        // 44 leaves 10 at the sides and 5 above and below.
        back.CornerRadius = HeaderHeight / 2f;
        UIIconCount count = UIKit.IconCount(back, "Value", sprite, string.Empty, new Vector2(130f, 34f), UITheme.TextLight);
        count.Root.SetAnchor(new Vector2(0.5f, 0.5f));
        return count;
    }

    private void buildMissionFace(UIElement left, float height)
    {
        float w = LeftWidth - 2f * UITheme.SpaceM;
        go_missionList = At(UIElement.Create<UIElement>("Mission", left), UITheme.SpaceM, 48f, w, height - 48f - UITheme.SpaceM);

        rt_missionInfo = At(UIElement.Create<UIElement>("MissionInfo", go_missionList), 0f, 0f, w, 110f);
        btn_missionProduct = UIKit.IconButton(rt_missionInfo, "Need", "spr_construction", 96f);
        At(btn_missionProduct, 0f, 0f, 96f, 96f);
        btn_missionProduct.AddListener(ui_clicked_redirectProduct);
        img_missionProduct = btn_missionProduct.Image!;
        UILabel progressCaption = LeftText(rt_missionInfo, "Caption", string.Empty, UITheme.SmallSize);
        progressCaption.LocalizationKey = "progress";
        progressCaption.Color = UITheme.TextMuted;
        At(progressCaption, 110f, 8f, w - 110f, 24f);
        tmp_progress = At(LeftText(rt_missionInfo, "Progress", string.Empty, UITheme.TitleSize, bold: true), 110f, 34f, w - 110f, 36f);
        img_progress = At(UIKit.Bar(rt_missionInfo, "Bar", new Vector2(w - 110f, 16f), UITheme.Positive), 110f, 76f, w - 110f, 16f);

        rt_rewards = At(UIElement.Create<UIElement>("Rewards", go_missionList), 0f, 124f, w, 150f);
        UILabel rewardsCaption = LeftText(rt_rewards, "Caption", string.Empty, UITheme.SmallSize);
        rewardsCaption.LocalizationKey = "rewards";
        rewardsCaption.Color = UITheme.TextMuted;
        At(rewardsCaption, 0f, 0f, w, 24f);
        // At returns the plain root element, so the count label has to be looked up again by name.
        // The coins below keep the whole UIIconCount, because their root is needed too: it is
        // hidden when a mission pays no coins.
        tmp_reward_exp = At(UIKit.IconCount(rt_rewards, "Exp", "spr_exp", string.Empty, new Vector2(w / 2f, 36f)).Root, 0f, 30f, w / 2f, 36f).GetComponentLabel();
        tmp_reward_key = At(UIKit.IconCount(rt_rewards, "Keys", "spr_keys", string.Empty, new Vector2(w / 2f, 36f)).Root, w / 2f, 30f, w / 2f, 36f).GetComponentLabel();
        UIIconCount coins = UIKit.IconCount(rt_rewards, "Coins", "spr_coins", string.Empty, new Vector2(w / 2f, 36f));
        go_reward_coins = At(coins.Root, 0f, 76f, w / 2f, 36f);
        tmp_reward_coins = coins.Count;

        // At has already written the face's size, so SizeDelta.Y is its full height and this puts
        // the button flush with the bottom edge.
        go_claimRewards = At(UIElement.Create<UIElement>("Claim", go_missionList), 0f, go_missionList.SizeDelta.Y - UITheme.ButtonHeight, w, UITheme.ButtonHeight);
        uiBtn_claim = At(UIKit.KeyButton(go_claimRewards, "Button", "claim", new Vector2(w, UITheme.ButtonHeight), ButtonStyle.Positive), 0f, 0f, w, UITheme.ButtonHeight);
        uiBtn_claim.AddListener(ui_clicked_claim);

        // The reroll sits where the claim button sits: one shows only when the other cannot.
        UIElement rerollSlot = At(UIElement.Create<UIElement>("RerollSlot", go_missionList), 0f, go_missionList.SizeDelta.Y - UITheme.ButtonHeight, w, UITheme.ButtonHeight);
        uiBtn_rerollBtn = UIKit.PriceButton(rerollSlot, "Reroll", "ui_ad", string.Empty, new Vector2(w, UITheme.ButtonHeight), ButtonStyle.Warning);
        uiBtn_rerollBtn.SetAnchor(Vector2.Zero, Vector2.Zero);
        uiBtn_rerollBtn.AnchoredPosition = RerollHome;
        uiBtn_rerollBtn.Label!.LocalizationKey = "rerollMission";
        uiBtn_rerollBtn.AddListener(ui_clicked_rerollMission);
        uiBtn_rerollBtn.Visible = false;
    }

    private void buildResourceFace(UIElement left)
    {
        float w = LeftWidth - 2f * UITheme.SpaceM;
        go_resourceInfo = At(UIElement.Create<UIElement>("Resource", left), UITheme.SpaceM, 48f, w, 260f);
        img_resourceProduct = At(UIKit.Icon(go_resourceInfo, "Product", null, 140f), (w - 140f) / 2f, 20f, 140f, 140f);
        UILabel caption = UIKit.KeyText(go_resourceInfo, "Caption", "collectWithVehicles", UITheme.BodySize, UITheme.TextMuted);
        At(caption, 0f, 176f, w, 60f);
        // updateFace shows this face for the resource states and sets the product icon then, which
        // is why no sprite is given above.
        go_resourceInfo.Visible = false;
    }

    private void buildTaxFace(UIElement left)
    {
        float w = LeftWidth - 2f * UITheme.SpaceM;
        go_taxList = At(UIElement.Create<UIElement>("Tax", left), UITheme.SpaceM, 48f, w, 330f);
        UILabel caption = LeftText(go_taxList, "Caption", string.Empty, UITheme.SmallSize);
        caption.LocalizationKey = "taxPerResidence";
        caption.Color = UITheme.TextMuted;
        At(caption, 0f, 0f, w, 24f);
        var rows = new UILabel[4];
        for (int i = 0; i < 4; i++)
        {
            // Rows start at 30, 74, 118 and 162; the last ends at 198, above the next-tax line at
            // 214. The coins are 32 high in a row of 36, so y + 2 centres them.
            float y = 30f + i * 44f;
            UILabel lv = LeftText(go_taxList, "Level" + (i + 1), string.Empty, UITheme.BodySize);
            lv.LocalizationKey = "buildingLevel";
            // Levels count from 1 while the index starts at 0, so rows[0] holds level 1, the same
            // shift updateFace uses when it fills them.
            lv.SetVariable("value0", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            At(lv, 0f, y, w / 2f, 36f);
            UIIconCount coins = UIKit.IconCount(go_taxList, "Coins" + (i + 1), "spr_coins", string.Empty, new Vector2(w / 2f, 32f));
            At(coins.Root, w / 2f, y + 2f, w / 2f, 32f);
            rows[i] = coins.Count;
        }
        (tmp_tax_building1, tmp_tax_building2, tmp_tax_building3, tmp_tax_building4) = (rows[0], rows[1], rows[2], rows[3]);
        tmp_tax = At(UIKit.Text(go_taxList, "NextTax", string.Empty, UITheme.BodySize, UITheme.Primary, bold: true), 0f, 214f, w, 40f);
        go_taxList.Visible = false;
    }
}

/// <summary>
/// Fetches a label when only the root of an icon-and-count is at hand. It relies on the kit naming
/// that label "Count"; with another name Find would give no label, and the null would surface only
/// when the label is used.
/// </summary>
internal static class MissionPageWidgetExtensions
{
    /// <summary>The count label of an icon-and-count made by the kit.</summary>
    public static UILabel GetComponentLabel(this UIElement iconCountRoot) => iconCountRoot.Find<UILabel>("Count")!;
}
