/*
 * Builds the shop's window and supplies the pieces its card lists are made of. buildView creates
 * the window, then one tab and one horizontal list per entry of TabOrder, and records each pair in
 * list_shopPageProfile, which init has to index before a page can be shown. For filling a list,
 * NewCard makes a card, placeCard sets its position and sizeList fits the scrolling content to the
 * number of cards. ShopCard keeps the widgets of one card, and its setPrice switches the buy
 * button between price, ad badge and plain text. Positions are explicit numbers, so a changed size
 * has to be carried into the steps and widths that depend on it.
 */
using System.Numerics;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.UI.Pages;

/// <summary>The shop's widgets: the window, the tabs, the counters and one horizontal card list per page.</summary>
public sealed partial class ShopUIController
{
    /// <summary>
    /// The row of tabs takes 6 * 130 = 780 units and the counters 384, so the body must stay at
    /// least 1164 wide or the two overlap.
    /// </summary>
    public static readonly Vector2 WindowSize = new(1220f, 680f);

    /// <summary>A card of the 250-step pages and of the 260-step pages.</summary>
    public static readonly Vector2 CardSize = new(230f, 440f);

    public const float TabHeight = 52f;

    // Six tabs as wide as the row leaves beside the counters, so longer names (German, French) shrink less.
    private const float TabWidth = 124f;
    /// <summary>
    /// 124 plus a gap of 6 gives 130, so tab 2 starts at x = 260.
    /// </summary>
    private const float TabStep = TabWidth + 6f;

    public UIView view = null!;
    public UIWindow window = null!;
    /// <summary>
    /// Filled by buildView with an entry per tab; sizeList indexes it directly, so a page missing
    /// from TabOrder would throw there.
    /// </summary>
    public readonly Dictionary<ShopPageType, UIScrollView> lists = new();

    /// <summary>
    /// The room inside the window's margins and title bar, set in buildView before the lists and
    /// counters are laid out from it.
    /// </summary>
    private Vector2 _bodySize;

    private void buildView()
    {
        (view, window) = UIKit.Page("ShopPage", "shop", EventOpen, EventClose, WindowSize);
        // The opened flag is set before the rebuild, so code that runs during the rebuild already
        // sees the shop as open. Each opening rebuilds the current page, which picks up a page
        // type written while the shop was closed.
        view.ShowStarted += _ =>
        {
            takeEvent_openPage();
            takeEvent_updatePageState();
        };
        // The flag falls when the view reports that it is hidden, not when the close event is
        // sent.
        view.Hidden += _ => takeEvent_closePage();
        UIElement body = window.Body;
        // Takes SpaceL off at both sides, and the title bar plus SpaceM above and below off the
        // height.
        _bodySize = WindowSize - new Vector2(2f * UITheme.SpaceL, UITheme.TitleBarHeight + 2f * UITheme.SpaceM);

        UIElement tabs = VehiclesPageUIController.At(UIElement.Create<UIElement>("Tabs", body), 0f, 0f, 6f * TabStep, TabHeight);
        for (int i = 0; i < TabOrder.Length; i++)
        {
            ShopPageType type = TabOrder[i];
            ShopUIPageTypeBtn tab = buildTab(tabs, type, i);
            UIScrollView list = UIKit.ScrollList(body, "Page" + type, Vector2.One, vertical: false);
            // The lists start one SpaceM below the tabs and take the rest of the body. They all
            // share this rectangle, so updatePageState must leave just one visible.
            float top = TabHeight + UITheme.SpaceM;
            VehiclesPageUIController.At(list, 0f, top, _bodySize.X, _bodySize.Y - top);
            list.Content.SetAnchor(Vector2.Zero, Vector2.Zero);
            // The content starts with no width; sizeList widens it once the number of cards is
            // known, except on the diamond page.
            list.Content.SizeDelta = new Vector2(0f, ListHeight(type));
            lists[type] = list;
            // The list itself is the page's root, so toggling go_root shows or hides all of the
            // page's cards together.
            list_shopPageProfile.Add(new ShopPageProfile { pageType = type, go_root = list, shopUIPageTypeBtn = tab });
        }

        // The counters along the top right: coins, diamonds, keys.
        float stripWidth = 3f * 124f + 12f;
        // Right-aligned by subtracting its own width of 3 * 124 + 12 = 384 from the body's. The
        // corner radius is half the height of 44, which rounds the ends fully.
        UIPanel strip = VehiclesPageUIController.At(UIKit.Panel(body, "Counters", Vector2.One, UITheme.PillFill, shadow: false),
            _bodySize.X - stripWidth, 4f, stripWidth, TabHeight - 8f);
        strip.CornerRadius = (TabHeight - 8f) / 2f;
        strip.BlocksPointer = false;
        rt_coins = counter(strip, "Coins", "spr_coins", 0, out tmp_coins);
        rt_diamonds = counter(strip, "Diamonds", "spr_diamonds", 1, out tmp_diamonds);
        rt_keys = counter(strip, "Keys", "spr_keys", 2, out tmp_keys);
        // The effect objects are the same icons as the target positions, so both lookups by
        // currency return one element.
        eff_coins = rt_coins;
        eff_diamonds = rt_diamonds;
        eff_keys = rt_keys;

        // The daily page's reset countdown sits in the title bar's right half, clear of the close button.
        tmp_dailyPageResetTime = UIKit.Text(window.Panel, "ResetTime", string.Empty, UITheme.SmallSize + 2f, UITheme.TitleText, bold: true);
        // Anchor and pivot share the panel's right edge, so the label ends 70 units in from it and
        // grows leftwards to its width of 300.
        tmp_dailyPageResetTime.SetAnchor(new Vector2(1f, 0f), new Vector2(1f, 0f));
        tmp_dailyPageResetTime.Pivot = new Vector2(1f, 0f);
        tmp_dailyPageResetTime.AnchoredPosition = new Vector2(-70f, 0f);
        tmp_dailyPageResetTime.SizeDelta = new Vector2(300f, UITheme.TitleBarHeight);
        tmp_dailyPageResetTime.Alignment = TextAlign.Right;
        tmp_dailyPageResetTime.Wrap = false;
        tmp_dailyPageResetTime.SortOrder = 5;
    }

    /// <summary>
    /// Makes one tab, with its highlight transparent and its dot hidden; ShopUIPageTypeBtn changes
    /// both later. The index only sets the x position, while the type picks the icon, the text key
    /// and the page that a tap opens.
    /// </summary>
    private ShopUIPageTypeBtn buildTab(UIElement parent, ShopPageType type, int index)
    {
        const float w = TabWidth;
        UIButton button = UIKit.Button(parent, "Tab" + type, string.Empty, new Vector2(w, TabHeight - 6f), ButtonStyle.Neutral);
        VehiclesPageUIController.At(button, index * TabStep, 3f, w, TabHeight - 6f);
        UIPanel bg = UIPanel.Create(button, "State", UITheme.Primary);
        bg.Stretch();
        bg.CornerRadius = UITheme.Radius;
        bg.BlocksPointer = false;
        // Stays in place at zero alpha, because active fades this panel in and out instead of
        // toggling its visibility.
        bg.Alpha = 0f;
        UIImage icon = UIKit.Icon(button, "Icon", TabIcon(type), 28f);
        VehiclesPageUIController.At(icon, 6f, (TabHeight - 6f - 28f) / 2f, 28f, 28f);
        UILabel label = button.Label!;
        // The key contains the enum member's name, such as shopTab_Daily, so renaming a page type
        // also needs its localization keys renamed.
        label.LocalizationKey = "shopTab_" + type;
        label.FontSize = UITheme.SmallSize;
        label.MinFontSize = UITheme.MinTextSize;
        label.SetAnchor(Vector2.Zero, Vector2.Zero);
        label.AnchoredPosition = new Vector2(36f, 0f);
        // The icon ends at 6 + 28 = 34 and the text runs from 36 to 36 + 84 = 120, which leaves 4
        // units at the tab's right edge.
        label.SizeDelta = new Vector2(w - 40f, TabHeight - 6f);
        label.SortOrder = 2;
        icon.SortOrder = 2;
        UIPanel dot = UIPanel.Create(button, "Notification", UITheme.Badge);
        dot.SetAnchor(new Vector2(1f, 0f), new Vector2(0.5f, 0.5f));
        dot.AnchoredPosition = new Vector2(-4f, 4f);
        dot.SizeDelta = new Vector2(14f, 14f);
        dot.CornerRadius = 7f;
        dot.BlocksPointer = false;
        dot.SortOrder = 3;
        dot.Visible = false;
        var tab = new ShopUIPageTypeBtn { button = button, img_root = icon, img_bg = bg, go_notification = dot };
        // The captured type is this call's own parameter, so each tab opens its own page even
        // though buildView creates them in a loop.
        button.AddListener(() => clickedTab(type));
        return tab;
    }

    /// <summary>
    /// Adds one counter and returns its icon, which serves as the currency's effect target, while
    /// the number label comes back through count. Slots are 124 apart: index 2 runs from 260 to 378
    /// inside the strip's 384.
    /// </summary>
    private static UIElement counter(UIElement strip, string name, string sprite, int index, out UILabel count)
    {
        UIIconCount c = UIKit.IconCount(strip, name, sprite, "0", new Vector2(118f, 32f), UITheme.TextLight);
        VehiclesPageUIController.At(c.Root, 12f + index * 124f, 6f, 118f, 32f);
        count = c.Count;
        return c.Icon;
    }

    /// <summary>
    /// Fragment has no case of its own and gets the default, as would any page type added without
    /// one.
    /// </summary>
    public static string TabIcon(ShopPageType type) => type switch
    {
        ShopPageType.Daily => "ui_star",
        ShopPageType.Diamonds => "spr_diamonds",
        ShopPageType.Coins => "spr_coins",
        ShopPageType.Vehicles => "spr_vehicleBox_r",
        ShopPageType.Drivers => "ui_driver",
        _ => "spr_frag_r",
    };

    // ---- cards ----

    /// <summary>Places card <paramref name="index"/> of a page (10 units in from the list's edge) and sizes the list.</summary>
    private static void placeCard(ShopPageType page, UIElement card, int index)
    {
        // These steps must match the ones in ListWidth. With cards 230 wide they leave gaps of 30
        // or 20; card 2 of the daily page sits at 10 + 2 * 260 = 530.
        float step = page is ShopPageType.Daily or ShopPageType.Vehicles ? 260f : 250f;
        VehiclesPageUIController.At(card, 10f + index * step, 10f, CardSize.X, CardSize.Y);
    }

    /// <summary>
    /// Fits the scrolling content to the number of cards; withAnimation also moves the list back to
    /// its start, so pass false to keep the player's scroll position.
    /// </summary>
    private void sizeList(ShopPageType page, int items, bool withAnimation)
    {
        UIScrollView list = lists[page];
        if (withAnimation)
        {
            list.ScrollOffset = Vector2.Zero;
        }
        // ListWidth has no formula for the diamond page and gives 0, so its content keeps the size
        // it already has.
        if (page != ShopPageType.Diamonds)
        {
            // Four coin cards give 4 * 250 + 20 = 1020, and the last card ends at 990.
            list.Content.SizeDelta = new Vector2(ListWidth(page, items), ListHeight(page));
        }
    }

    /// <summary>A card's frame: a panel with the picture at the top and a caption under it.</summary>
    internal static ShopCard NewCard(UIElement parent, string name)
    {
        UIPanel panel = UIKit.Panel(parent, name, CardSize, UITheme.PanelFill, shadow: true);
        panel.BorderColor = UITheme.PanelBorder;
        panel.BorderWidth = 2f;
        var card = new ShopCard { root = panel };
        card.img_icon = VehiclesPageUIController.At(UIKit.Icon(panel, "Icon", null, 120f), (CardSize.X - 120f) / 2f, 24f, 120f, 120f);
        card.tmp_amount = VehiclesPageUIController.At(UIKit.Text(panel, "Amount", string.Empty, UITheme.TitleSize, UITheme.Text, bold: true), 10f, 156f, CardSize.X - 20f, 40f);
        card.tmp_amount.Wrap = false;
        card.tmp_amount.MinFontSize = UITheme.MinTextSize;
        card.tmp_info = VehiclesPageUIController.At(UIKit.Text(panel, "Info", string.Empty, UITheme.SmallSize + 2f, UITheme.TextMuted), 10f, 200f, CardSize.X - 20f, 30f);
        card.tmp_info.Wrap = false;
        card.tmp_info.MinFontSize = UITheme.MinTextSize;
        card.buy = VehiclesPageUIController.At(UIKit.PriceButton(panel, "Buy", "spr_coins", string.Empty, new Vector2(200f, 56f)), 15f, CardSize.Y - 76f, 200f, 56f);
        card.go_ads = UIKit.Icon(card.buy, "Ad", "ui_ad", 34f);
        card.go_ads.SetAnchor(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        // Covers the same rectangle as the buy button, from y = 440 - 76 = 364. It lets pointers
        // through, so showing it does not by itself stop taps on the button.
        card.go_bought = VehiclesPageUIController.At(UIKit.Panel(panel, "Bought", Vector2.One, UITheme.Neutral, shadow: false), 15f, CardSize.Y - 76f, 200f, 56f);
        card.go_bought.BlocksPointer = false;
        UILabel bought = UIKit.KeyText(card.go_bought, "Text", "shopBought", UITheme.BodySize, UITheme.TextLight, bold: true);
        bought.Stretch();
        card.go_bought.Visible = false;
        return card;
    }
}

/// <summary>The widgets every shop card has: the picture, the amount, an info line and the buy button.</summary>
public sealed class ShopCard
{
    public UIPanel root = null!;
    public UIImage img_icon = null!;
    public UILabel tmp_amount = null!;
    public UILabel tmp_info = null!;
    public UIButton buy = null!;
    public UIImage go_ads = null!;
    public UIPanel go_bought = null!;

    /// <summary>The odds button at the top right (draw and pack cards only).</summary>
    public UIButton? info;

    /// <summary>
    /// Each call creates another button and info keeps just the latest, so call it once per card,
    /// not on every refresh.
    /// </summary>
    public void addInfo(Action onTap)
    {
        info = UIKit.Button(root, "Odds", "i", new Vector2(40f, 40f), ButtonStyle.Primary);
        info.CornerRadius = 20f;
        VehiclesPageUIController.At(info, ShopUIController.CardSize.X - 50f, 10f, 40f, 40f);
        info.AddListener(onTap);
    }

    public UILabel tmp_priceAmount => buy.Label!;

    /// <summary>
    /// Looked up by name on each access and throws if no child matches; the ad badge is named
    /// differently so that it can't be picked instead.
    /// </summary>
    public UIImage img_priceIcon => (UIImage)buy.Children.First(c => c.Name == "Icon");

    /// <summary>Shows the price (icon and amount), the ad badge, or neither.</summary>
    public void setPrice(CurrencyType type, string amount, Func<CurrencyType, string?> icon)
    {
        // An ad price drops the amount and the currency icon. For another currency without a
        // sprite, the amount stays and is centred.
        bool ad = type == CurrencyType.AD;
        string? sprite = icon(type);
        img_priceIcon.Sprite = sprite;
        img_priceIcon.Visible = !ad && sprite != null;
        tmp_priceAmount.Text = ad ? string.Empty : amount;
        go_ads.Visible = ad;
        centerCaption(img_priceIcon.Visible);
    }

    /// <summary>Moves the price's text clear of its icon, or to the middle when the button shows no icon.</summary>
    public void centerCaption(bool withIcon) => CenterCaption(buy, withIcon);

    public static void CenterCaption(UIButton button, bool withIcon)
    {
        // A 56-unit button gives an icon size of about 34.7. The text then narrows by that plus
        // margins and shifts right by about half of it; the negative sizes act as insets from the
        // button's edges.
        float iconSize = button.SizeDelta.Y * 0.62f;
        UILabel label = button.Label!;
        label.SizeDelta = withIcon ? new Vector2(-(iconSize + UITheme.SpaceM * 1.5f), -4f) : new Vector2(-UITheme.SpaceM, -4f);
        label.AnchoredPosition = withIcon ? new Vector2(iconSize / 2f + UITheme.SpaceS / 2f, 0f) : Vector2.Zero;
    }
}
