/*
 * Builds the widget trees of the game's content popups and registers each builder under its
 * template name. RegisterAll has to run before one of these popups is opened by name; a builder
 * then receives the bare popup, puts a window in it and adds widgets through the small helpers.
 * What changes per use reaches the popup by two routes: numbered slots for labels, images and
 * buttons, and fields of a content component on the popup's game object. Slot numbers follow the
 * order of the Add calls, so reordering those calls sends texts, pictures or clicks to the wrong
 * widget. Feature popups share one shell whose body PopupContentMakers fills.
 */
using System.Numerics;
using Pelmora.Engine.UI;

namespace Pelmora.Game.UI.Frame;

/// <summary>
/// The templates of the reward, storage, redirect, information and feature popups and of the rating prompt, in the
/// look of <see cref="PopupTemplates"/>. Slots are registered in the order the hub fills them (labels, images,
/// buttons, each from 0); popups with a content component carry it on the popup itself.
/// </summary>
public static class PopupContentTemplates
{
    /// <summary>
    /// These names are the keys the builders are registered under, so whoever opens a popup must
    /// use the same string. The names for level-up and mission-completed come from PopupTemplates.
    /// </summary>
    public const string FragmentResult = "uiPopup_fragmentResult";
    public const string DecomposeVehicle = "uiPopup_decomposeVehicle";
    public const string AskForUpgradeManufactory = "uiPopup_askForUpgrade_manufactory";
    public const string AskForUpgradeStorage = "uiPopup_askForUpgrade_storage";
    public const string StorageInfo = "uiPopup_storageInfo";
    public const string RedirectProduct = "uiPopup_redirectProduct";
    public const string StorageRedirect = "uiPopup_storageRedirect";
    public const string Promotion = "uiPopup_promotion";
    public const string PromotionGet = "uiPopup_promotionGet";
    public const string EventMission = "uiPopup_eventMission";
    public const string DailyAdsMission = "uiPopup_dailyAdsMission";
    public const string DailyRewards = "uiPopup_dailyRewards";
    public const string InterstitialAds = "uiPopup_interstitialAds";
    public const string Rating = "rating";

    /// <summary>
    /// Shared by the bottom buttons and the price buttons. The pair in the storage redirect popup
    /// is spaced for this width of 220.
    /// </summary>
    private static readonly Vector2 ButtonSize = new(220f, UITheme.ButtonHeight);

    /// <summary>
    /// Only stores the builders; no widget is created until a popup of that name is built. The
    /// feature popups differ just in title key, size and buy button, so lambdas pass those to
    /// FeatureShell instead of each having a builder.
    /// </summary>
    public static void RegisterAll()
    {
        UIPopups.Register(PopupTemplates.LevelUp, BuildLevelUp);
        UIPopups.Register(PopupTemplates.MissionCompleted, BuildMissionCompleted);
        UIPopups.Register(FragmentResult, BuildFragmentResult);
        UIPopups.Register(DecomposeVehicle, BuildDecompose);
        UIPopups.Register(AskForUpgradeManufactory, BuildUpgradeManufactory);
        UIPopups.Register(AskForUpgradeStorage, BuildUpgradeStorage);
        UIPopups.Register(StorageInfo, BuildStorageInfo);
        UIPopups.Register(RedirectProduct, BuildRedirectProduct);
        UIPopups.Register(StorageRedirect, BuildStorageRedirect);
        // The one feature popup that asks for a buy button, and with it the cross and two button
        // slots.
        UIPopups.Register(Promotion, p => FeatureShell(p, "promotion", new Vector2(760f, 520f), buyButton: true));
        UIPopups.Register(PromotionGet, p => FeatureShell(p, "promotionGet", new Vector2(700f, 480f)));
        UIPopups.Register(EventMission, p => FeatureShell(p, "eventMission", new Vector2(820f, 560f)));
        UIPopups.Register(DailyAdsMission, p => FeatureShell(p, "dailyAds", new Vector2(820f, 560f)));
        UIPopups.Register(DailyRewards, p => FeatureShell(p, "dailyRewards", new Vector2(860f, 580f)));
        UIPopups.Register(InterstitialAds, p => FeatureShell(p, "sponsor", new Vector2(600f, 420f)));
        UIPopups.Register(Rating, BuildRating);
    }

    // ---- shared pieces ----

    private static UIButton BottomButton(UIWindow w, string name, string key, float x, ButtonStyle style)
    {
        // Anchored to the middle of the body's bottom edge, with x as the sideways offset of the
        // button's centre. It attaches no listener and adds no slot; the caller does that, so the
        // caller also decides the slot number.
        UIButton b = UIKit.KeyButton(w.Body, name, key, ButtonSize, style);
        b.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        b.AnchoredPosition = new Vector2(x, 0f);
        return b;
    }

    /// <summary>The window's cross as a button slot (its caption stays blank and hidden); Escape presses it.</summary>
    private static UIButton CrossButton(UIWindow w, string name)
    {
        // Placed on the window's panel rather than its body, so it can sit on the outer corner.
        // Unlike PopupContentParts.CloseCross it takes no click action, because the button is
        // handed to a slot instead.
        UIButton cross = UIKit.IconButton(w.Panel, name, "ui_close", 44f);
        cross.SetAnchor(new Vector2(1f, 0f), new Vector2(0.5f, 0.5f));
        // The centre lies 10 units in from the right edge and 10 below the top, so a cross of 44
        // reaches 12 units beyond the window on both sides.
        cross.AnchoredPosition = new Vector2(-10f, 10f);
        // Keeps the cross above the window's other content, whatever is added after it.
        cross.SortOrder = 20;
        UIKit.Text(cross, "Label", string.Empty, 14f).Visible = false;
        BackKey.Add(cross);
        return cross;
    }

    /// <summary>
    /// An empty, undrawn container centred at the top of its parent, y units down. Builders use it
    /// for lists that are filled later and to group widgets that belong together.
    /// </summary>
    private static UIElement Box(UIElement parent, string name, Vector2 size, float y)
    {
        UIElement box = UIElement.Create<UIElement>(name, parent);
        box.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        box.SizeDelta = size;
        box.AnchoredPosition = new Vector2(0f, y);
        return box;
    }

    /// <summary>
    /// A muted one-line heading, centred y units below the parent's top. It does not wrap, so a
    /// long translation has to fit the given width.
    /// </summary>
    private static UILabel Caption(UIElement parent, string name, string key, Vector2 size, float y, float fontSize = UITheme.BodySize)
    {
        UILabel label = UIKit.KeyText(parent, name, key, fontSize, UITheme.TextMuted, bold: true);
        label.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        label.SizeDelta = size;
        label.AnchoredPosition = new Vector2(0f, y);
        label.Wrap = false;
        return label;
    }

    /// <summary>A redirect button: its caption carries the key of a building or a manufacturing line.</summary>
    public static UIButton RedirectButton(UIElement parent, int index)
    {
        // The number is formatted with the invariant culture, so the element name is the same on
        // every system language. The caption key starts empty and must be set by the code that
        // creates the button.
        UIButton b = UIKit.KeyButton(parent, "Redirect_" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), string.Empty, new Vector2(250f, 52f), ButtonStyle.Primary);
        b.SetAnchor(new Vector2(0.5f, 0.5f));
        return b;
    }

    // The "Where to get it" caption over a popup's redirect buttons.
    private const string RedirectCaption = "RedirectCaption";

    /// <summary>Places the redirect buttons side by side in the middle of their list.</summary>
    public static void LayoutRedirects(UIElement list)
    {
        // Hidden children are left out before anything is placed, so they leave no gap. Nothing
        // calls this when children change: it has to run again after buttons are added, shown or
        // hidden.
        var shown = list.Children.Where(c => c.Visible).ToList();
        for (int i = 0; i < shown.Count; i++)
        {
            // Centres the row around 0 with a step of 265, the button width of 250 plus a gap of
            // 15. One button lands at 0; two land at -132.5 and 132.5 and together span 515 of the
            // 560-unit list.
            shown[i].AnchoredPosition = new Vector2((i - (shown.Count - 1) / 2f) * 265f, 0f);
        }
        // "Where to get it" over nothing says nothing: the caption shows only with a place to go.
        if (list.Parent?.Children.FirstOrDefault(c => c.Name == RedirectCaption) is { } caption)
        {
            // The caption is found by name among the direct children of the list's parent, so it
            // must stay a sibling of the list. With no visible button the count is 0 and the
            // caption is hidden; a list without such a sibling is only laid out.
            caption.Visible = shown.Count > 0;
        }
    }

    // ---- rewards ----

    private static void BuildLevelUp(UIPopup p)
    {
        // The body is stacked from the top by fixed offsets: star 0 to 116, caption 122 to 150,
        // rewards 152 to 212, unlocks from 222. Making one block taller means moving those below
        // it.
        var size = new Vector2(660f, 520f);
        UIWindow w = UIKit.Window(p, "levelUp", size, null);
        // The content component is added before the widgets, so each can be assigned to its field
        // as soon as it exists.
        LevelupPopupUIController content = p.GameObject.AddComponent<LevelupPopupUIController>();
        UIImage star = UIKit.Icon(w.Body, "Star", "spr_exp", 116f);
        star.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        UILabel level = UIKit.Text(star, "Level", string.Empty, 40f, UITheme.Text, bold: true);
        level.Stretch();
        level.AnchoredPosition = new Vector2(0f, 6f);
        level.Wrap = false;
        // Level number and lists go to fields of the component rather than to slots, so this popup
        // has a single slot, the collect button.
        content.tmp_level = level;
        Caption(w.Body, "RewardsCaption", "levelRewards", new Vector2(500f, 28f), 122f, UITheme.SmallSize + 2f);
        content.t_rewardsList = Box(w.Body, "Rewards", new Vector2(600f, 60f), 152f);
        // Caption and unlock list share this parent, so go_unlockProduct is one handle for the
        // whole section, heading included.
        UIElement unlock = Box(w.Body, "UnlockProduct", new Vector2(600f, 112f), 222f);
        Caption(unlock, "Caption", "newProducts", new Vector2(500f, 28f), 0f, UITheme.SmallSize + 2f);
        // The list is as high as one unlock tile and starts 36 down, which is 8 below the 28-unit
        // caption.
        content.t_unlockList = Box(unlock, "Unlocks", new Vector2(600f, LevelupPopupUIController.UnlockTile), 36f);
        content.go_unlockProduct = unlock;
        p.AddButtonSlot(BottomButton(w, "Button_0", "collect", 0f, ButtonStyle.Positive));
    }

    /// <summary>
    /// The popup carries its own content component, which receives the root, count label and icon
    /// of each possible reward and also handles the click.
    /// </summary>
    private static void BuildMissionCompleted(UIPopup p)
    {
        var size = new Vector2(600f, 380f);
        UIWindow w = UIKit.Window(p, "missionCompleted", size, null);
        PopupMissionCompleted content = p.GameObject.AddComponent<PopupMissionCompleted>();
        UIImage badge = UIKit.Icon(w.Body, "Badge", "spr_finishMission", 84f);
        badge.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        // Each row is placed at the same spot, 110 down in the middle, under the 84-unit badge.
        // Rows therefore cover one another when several are visible, and adding a kind of reward
        // that shows together with another needs its own position.
        UIIconCount Row(string name, string sprite)
        {
            UIIconCount row = UIKit.IconCount(w.Body, name, sprite, string.Empty, new Vector2(160f, 64f));
            row.Root.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
            row.Root.AnchoredPosition = new Vector2(0f, 110f);
            return row;
        }
        UIIconCount keys = Row("Keys", "spr_keys");
        UIIconCount exp = Row("Exp", "spr_exp");
        UIIconCount coins = Row("Coins", "spr_coins");
        content.go_rewardsKey = keys.Root;
        content.tmp_key = keys.Count;
        content.rt_key = keys.Icon;
        content.go_rewardExp = exp.Root;
        content.tmp_exp = exp.Count;
        content.rt_exp = exp.Icon;
        content.go_rewardCoin = coins.Root;
        content.tmp_coin = coins.Count;
        content.rt_coin = coins.Icon;
        UIButton collect = BottomButton(w, "Button_0", "collect", 0f, ButtonStyle.Positive);
        // The click goes straight to the content component, and the same button is also stored in
        // uibtn and registered as slot 0. Both the component and whoever fills the slots thus work
        // on one button.
        collect.AddListener(content.ui_clicked);
        content.uibtn = collect;
        p.AddButtonSlot(collect);
    }

    /// <summary>
    /// Has no content component: everything variable goes through slots, namely label 0 for the
    /// amount, image 0 for the fragment picture and button 0 for collect.
    /// </summary>
    private static void BuildFragmentResult(UIPopup p)
    {
        var size = new Vector2(480f, 360f);
        UIWindow w = UIKit.Window(p, "fragments", size, null);
        // Has no sprite yet, since image slot 0 supplies it. It is 110 high and the amount starts
        // at 118, so 8 units lie between them.
        UIImage icon = UIKit.Icon(w.Body, "Icon", null, 110f);
        icon.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        UILabel amount = UIKit.Text(w.Body, "Amount", string.Empty, 34f, UITheme.Text, bold: true);
        amount.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        amount.AnchoredPosition = new Vector2(0f, 118f);
        amount.SizeDelta = new Vector2(400f, 46f);
        amount.Wrap = false;
        p.AddLabelSlot(amount);
        p.AddImageSlot(icon);
        p.AddButtonSlot(BottomButton(w, "Button_0", "collect", 0f, ButtonStyle.Positive));
    }

    /// <summary>
    /// Shows the three fragment kinds side by side. The component gets root, count and icon of each
    /// row, so a row can be changed or hidden and its icon located without a search by name.
    /// </summary>
    private static void BuildDecompose(UIPopup p)
    {
        var size = new Vector2(600f, 360f);
        UIWindow w = UIKit.Window(p, "decompose", size, null);
        PopupDecomposedVehicle content = p.GameObject.AddComponent<PopupDecomposedVehicle>();
        UIIconCount Row(string name, string sprite, float x)
        {
            UIIconCount row = UIKit.IconCount(w.Body, name, sprite, string.Empty, new Vector2(160f, 72f));
            row.Root.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
            row.Root.AnchoredPosition = new Vector2(x, 60f);
            return row;
        }
        // Rows are 160 wide and 175 apart, which leaves 15 units between neighbours. The row runs
        // from -255 to 255 and fits the 600-unit window.
        UIIconCount n = Row("FragN", "spr_frag_n", -175f);
        UIIconCount r = Row("FragR", "spr_frag_r", 0f);
        UIIconCount sr = Row("FragSR", "spr_frag_sr", 175f);
        (content.go_fragN, content.tmp_fragN, content.rt_fragNIcon) = (n.Root, n.Count, n.Icon);
        (content.go_fragR, content.tmp_fragR, content.rt_fragRIcon) = (r.Root, r.Count, r.Icon);
        (content.go_fragSR, content.tmp_fragSR, content.rt_fragSRIcon) = (sr.Root, sr.Count, sr.Icon);
        UIButton collect = BottomButton(w, "Button_0", "collect", 0f, ButtonStyle.Positive);
        collect.AddListener(content.ui_clicked);
        content.uiBtn = collect;
        p.AddButtonSlot(collect);
    }

    // ---- storage, upgrades and redirects ----

    // "Now -> next" with a caption: the two label slots of an upgrade question.
    private static (UILabel Now, UILabel Next) NowAndNext(UIElement body, string captionKey, float y)
    {
        // The caption is 28 high and the values start 30 below y, so the block takes 74 units: at
        // y 124 it ends at 198. Callers use that to place what follows.
        Caption(body, "Caption", captionKey, new Vector2(300f, 28f), y, UITheme.SmallSize + 2f);
        UILabel now = UIKit.Text(body, "Now", string.Empty, 30f, UITheme.Text, bold: true);
        // The pivot is the label's right edge, held 30 left of the middle, while Next hangs from
        // its left edge 30 to the right. The arrow covers -20 to 20, so 10 units stay free on
        // either side however wide the numbers are.
        now.SetAnchor(new Vector2(0.5f, 0f), new Vector2(1f, 0f));
        now.SizeDelta = new Vector2(130f, 44f);
        now.AnchoredPosition = new Vector2(-30f, y + 30f);
        now.Wrap = false;
        UILabel arrow = UIKit.Text(body, "Arrow", "\u2192", 30f, UITheme.TextMuted, bold: true);
        arrow.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        arrow.SizeDelta = new Vector2(40f, 44f);
        arrow.AnchoredPosition = new Vector2(0f, y + 30f);
        UILabel next = UIKit.Text(body, "Next", string.Empty, 30f, UITheme.Positive, bold: true);
        next.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0f, 0f));
        next.SizeDelta = new Vector2(130f, 44f);
        next.AnchoredPosition = new Vector2(30f, y + 30f);
        next.Wrap = false;
        // Returned without being registered, because the slot numbers depend on what the caller
        // has already added. Callers add Now first and Next second.
        return (now, next);
    }

    private static void BuildUpgradeManufactory(UIPopup p)
    {
        var size = new Vector2(600f, 440f);
        UIWindow w = UIKit.Window(p, string.Empty, size, null);
        // The window is built with an empty title because the title is label slot 0 here. Now and
        // Next are therefore slots 1 and 2, not 0 and 1 as in the storage upgrade.
        p.AddLabelSlot(w.Title);
        UIImage picture = UIKit.Icon(w.Body, "Display", null, 110f);
        picture.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        (UILabel now, UILabel next) = NowAndNext(w.Body, "queueSlots", 124f);
        p.AddLabelSlot(now);
        p.AddLabelSlot(next);
        p.AddImageSlot(picture);
        // The price text starts empty and the button is button slot 0; the cross follows as slot
        // 1. The names Button_0 and Button_1 match those numbers and should change along with
        // them.
        UIButton buy = UIKit.PriceButton(w.Body, "Button_0", "spr_diamonds", string.Empty, ButtonSize, ButtonStyle.Positive);
        buy.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        p.AddButtonSlot(buy);
        p.AddButtonSlot(CrossButton(w, "Button_1"));
    }

    /// <summary>
    /// The title is a fixed key and takes no slot, so the label slots are Now (0), Next (1) and the
    /// required level (2).
    /// </summary>
    private static void BuildUpgradeStorage(UIPopup p)
    {
        var size = new Vector2(600f, 460f);
        UIWindow w = UIKit.Window(p, "storageUpgrade", size, null);
        UIImage picture = UIKit.Icon(w.Body, "Storage", null, 100f);
        picture.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        (UILabel now, UILabel next) = NowAndNext(w.Body, "capacity", 110f);
        p.AddLabelSlot(now);
        p.AddLabelSlot(next);
        UILabel level = UIKit.Text(w.Body, "Required", string.Empty, UITheme.BodySize, UITheme.Text, bold: true);
        level.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        level.SizeDelta = new Vector2(300f, 30f);
        // The Now and Next values end at 184, 110 plus 30 plus their height of 44, so this line
        // follows 6 units below them.
        level.AnchoredPosition = new Vector2(0f, 190f);
        level.Wrap = false;
        p.AddLabelSlot(level);
        p.AddImageSlot(picture);
        UIButton buy = UIKit.PriceButton(w.Body, "Button_0", "spr_coins", string.Empty, ButtonSize, ButtonStyle.Positive);
        buy.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        p.AddButtonSlot(buy);
        p.AddButtonSlot(CrossButton(w, "Button_1"));
    }

    /// <summary>
    /// Mixes both routes: title, owned count, picture and buttons are slots, while the redirect
    /// list and the method that makes its buttons go to the component.
    /// </summary>
    private static void BuildStorageInfo(UIPopup p)
    {
        var size = new Vector2(640f, 470f);
        UIWindow w = UIKit.Window(p, string.Empty, size, null);
        PopupStorageUIController holder = p.GameObject.AddComponent<PopupStorageUIController>();
        p.AddLabelSlot(w.Title);
        UIImage icon = UIKit.Icon(w.Body, "Icon", null, 96f);
        // Icon and count meet near the middle: the icon's right edge is held at -20 and the
        // count's left edge at 0, so the gap stays 20 whatever the length of the number. The label
        // is as high as the icon, 96, so both cover the same band.
        icon.SetAnchor(new Vector2(0.5f, 0f), new Vector2(1f, 0f));
        icon.AnchoredPosition = new Vector2(-20f, 0f);
        UILabel owned = UIKit.Text(w.Body, "Owned", string.Empty, 36f, UITheme.Text, bold: true);
        owned.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0f, 0f));
        owned.SizeDelta = new Vector2(200f, 96f);
        owned.AnchoredPosition = new Vector2(0f, 0f);
        owned.Alignment = TextAlign.Left;
        owned.Wrap = false;
        p.AddLabelSlot(owned);
        p.AddImageSlot(icon);
        Caption(w.Body, "ThrowCaption", "throwAway", new Vector2(400f, 28f), 108f, UITheme.SmallSize + 2f);
        // The captions "-1" and "-10" are literal text, not localization keys. Centres at -90 and
        // 90 with a width of 160 leave 20 units between the two.
        UIButton one = UIKit.Button(w.Body, "Button_0", "-1", new Vector2(160f, 52f), ButtonStyle.Danger);
        one.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        one.AnchoredPosition = new Vector2(-90f, 140f);
        UIButton ten = UIKit.Button(w.Body, "Button_1", "-10", new Vector2(160f, 52f), ButtonStyle.Danger);
        ten.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        ten.AnchoredPosition = new Vector2(90f, 140f);
        // One, ten and cross become button slots 0, 1 and 2, matching their names; the handlers
        // depend on this order.
        p.AddButtonSlot(one);
        p.AddButtonSlot(ten);
        p.AddButtonSlot(CrossButton(w, "Button_2"));
        // Named with the shared constant and placed in the same parent as the list, because
        // LayoutRedirects finds it that way.
        Caption(w.Body, RedirectCaption, "whereToGet", new Vector2(400f, 28f), 214f, UITheme.SmallSize + 2f);
        holder.t_redirectList = Box(w.Body, "Redirects", new Vector2(560f, 52f), 250f);
        // Passes the method itself, not a button: the component calls it with the list and an
        // index for each button it needs.
        holder.go_redirectBtn = RedirectButton;
    }

    private static void BuildRedirectProduct(UIPopup p)
    {
        var size = new Vector2(620f, 420f);
        UIWindow w = UIKit.Window(p, string.Empty, size, null);
        PopupRedirectUIController holder = p.GameObject.AddComponent<PopupRedirectUIController>();
        // Title and owned count are given to the component, so no label slot is added here. One
        // label serves both title fields, for plain text and for localized text.
        holder.tmp_title = w.Title;
        holder.localize_title = w.Title;
        UIImage icon = UIKit.Icon(w.Body, "Icon", null, 96f);
        icon.SetAnchor(new Vector2(0.5f, 0f), new Vector2(1f, 0f));
        icon.AnchoredPosition = new Vector2(-20f, 0f);
        UILabel info = UIKit.Text(w.Body, "Owned", string.Empty, 36f, UITheme.Text, bold: true);
        info.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0f, 0f));
        info.SizeDelta = new Vector2(200f, 96f);
        info.Alignment = TextAlign.Left;
        info.Wrap = false;
        holder.tmp_info = info;
        p.AddImageSlot(icon);
        Caption(w.Body, RedirectCaption, "whereToGet", new Vector2(400f, 28f), 110f, UITheme.SmallSize + 2f);
        holder.t_redirectList = Box(w.Body, "Redirects", new Vector2(560f, 52f), 146f);
        holder.go_redirectBtn = RedirectButton;
        // The banner takes the same strip as the redirect list, 146 down and 52 high, so the two
        // cover each other if both are visible. The component holds both and can show the one that
        // applies.
        UIPanel banner = UIKit.Panel(w.Body, "LockByLevel", new Vector2(420f, 52f), UITheme.Warning, shadow: false);
        banner.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        banner.AnchoredPosition = new Vector2(0f, 146f);
        banner.CornerRadius = UITheme.SmallRadius;
        UILabel locked = UIKit.Text(banner, "Level", string.Empty, UITheme.BodySize + 2f, UITheme.TextLight, bold: true);
        locked.Stretch();
        locked.Wrap = false;
        holder.go_lockByLevel = banner;
        holder.tmp_lockedLevel = locked;
        // This window has no cross, so the close button is the one registered for Escape.
        UIButton close = BottomButton(w, "Button_0", "close", 0f, ButtonStyle.Neutral);
        BackKey.Add(close);
        p.AddButtonSlot(close);
    }

    private static void BuildStorageRedirect(UIPopup p)
    {
        var size = new Vector2(600f, 360f);
        UIWindow w = UIKit.Window(p, "storageIsFull", size, null);
        // The picture is always the storage, so it is set here and needs no image slot; the fill
        // text is label slot 0.
        UIImage icon = UIKit.Icon(w.Body, "Icon", "spr_storage", 90f);
        icon.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        UILabel fill = UIKit.Text(w.Body, "Fill", string.Empty, 30f, UITheme.Danger, bold: true);
        fill.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        fill.SizeDelta = new Vector2(400f, 44f);
        fill.AnchoredPosition = new Vector2(0f, 100f);
        fill.Wrap = false;
        p.AddLabelSlot(fill);
        // Centres at -125 and 125 with 220-unit buttons leave a gap of 30. Going to the storage is
        // button slot 0 and closing is slot 1, and Escape presses the closing one so that it never
        // leads away from the screen.
        p.AddButtonSlot(BottomButton(w, "Button_0", "goToStorage", -125f, ButtonStyle.Positive));
        UIButton cancel = BottomButton(w, "Button_1", "close", 125f, ButtonStyle.Neutral);
        BackKey.Add(cancel);
        p.AddButtonSlot(cancel);
    }

    // ---- feature popups: a framed window whose body the feature's content fills ----

    private static void FeatureShell(UIPopup p, string titleKey, Vector2 size, bool buyButton = false)
    {
        UIWindow w = UIKit.Window(p, titleKey, size, null);
        UIElement content = UIElement.Create<UIElement>("Content", w.Body);
        content.Stretch();
        if (buyButton)
        {
            // The content loses the height of the button and a margin, then moves up by half of
            // that, so the whole loss falls at the bottom. If the two add up to 80, the area is 80
            // shorter and shifted by -40, and its top edge stays where it was.
            content.SizeDelta = new Vector2(0f, -(UITheme.ButtonHeight + UITheme.SpaceM));
            content.AnchoredPosition = new Vector2(0f, -(UITheme.ButtonHeight + UITheme.SpaceM) / 2f);
            p.AddButtonSlot(BottomButton(w, "Button_0", "buy", 0f, ButtonStyle.Positive));
            p.AddButtonSlot(CrossButton(w, "Button_1"));
        }
        // Runs last, when the content has its final area and the buy and cross slots, if asked
        // for, already hold numbers 0 and 1. Without a buy button the shell itself registers no
        // slot.
        PopupContentMakers.Fill(p, content);
    }

    // ---- the rating prompt: five stars and a submit button ----

    private static void BuildRating(UIPopup p)
    {
        var size = new Vector2(600f, 340f);
        UIWindow w = UIKit.Window(p, "rateUs", size, null);
        UILabel ask = UIKit.KeyText(w.Body, "Message", "rateUsMsg", UITheme.BodySize);
        ask.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        ask.SizeDelta = new Vector2(540f, 50f);
        // The stars become button slots 0 to 4 from left to right, so a star's slot number is one
        // less than its rating.
        for (int i = 0; i < 5; i++)
        {
            UIButton star = UIKit.IconButton(w.Body, "Star_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), "ui_star", 64f);
            star.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
            // Offsets run from -160 to 160 in steps of 80, with the third star in the middle and
            // 16 units between the 64-unit stars.
            star.AnchoredPosition = new Vector2((i - 2) * 80f, 60f);
            // The star's own picture is dimmed to a translucent grey and stands for the unselected
            // state. The bright copy lies over it, hidden, so selecting only means making that
            // copy visible.
            star.Image!.Tint = new Engine.Rendering.Color(110, 110, 110, 150);
            UIImage filled = UIKit.Icon(star, "Filled", "ui_star", 64f);
            filled.Stretch();
            filled.Visible = false;
            // Each star gets its own component that knows its bright copy, so the prompt can light
            // stars one by one without looking up children.
            star.GameObject.AddComponent<RatingDialogBtn>().go_star = filled;
            p.AddButtonSlot(star);
        }
        // Added after the loop so that it becomes slot 5, as its name says; another number of
        // stars would shift it.
        p.AddButtonSlot(BottomButton(w, "Button_5", "submit", 0f, ButtonStyle.Positive));
    }
}
