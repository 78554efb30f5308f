/*
 * Builds the widget tree of the vehicles page and keeps references to the parts that change later.
 * buildView runs once, from Awake, and creates the window, the tabs, the counter strip and the
 * scrolling grid; buildTab and counter make the repeated pieces. No cards are made here: each time
 * the view starts to show, its ShowStarted handler has genPage fill the two empty sections and
 * updateScale size them. The fields assigned here are shared with that refresh code, so buildView
 * has to finish before any refresh runs.
 */
using System.Numerics;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.UI.Pages;

/// <summary>The vehicles page's widgets: built once in code, in the frame's look, and kept for the page's life.</summary>
public sealed partial class VehiclesPageUIController
{
    public static readonly Vector2 WindowSize = new(1180f, 660f);

    /// <summary>One card's cell and the gaps between cells; four cells and three gaps make a row.</summary>
    public static readonly Vector2 CellSize = VehiclesPageVehiclesBtn.CardSize;

    public static readonly Vector2 CellSpacing = new(14f, 12f);

    /// <summary>
    /// 4 * 262 + 3 * 14 = 1090. Static fields initialise in the order they are written, so this
    /// must stay below CellSize and CellSpacing or it would be computed from zeros.
    /// </summary>
    public static readonly float GridWidth = 4f * CellSize.X + 3f * CellSpacing.X;

    private const float TopHeight = 52f;

    /// <summary>
    /// These stay null until buildView runs; a duplicate controller leaves Awake before that and
    /// never gets them.
    /// </summary>
    public UIView view = null!;
    public UIWindow window = null!;
    public UIScrollView scrollView = null!;
    public UIElement t_owned = null!, t_unowned = null!;
    public UIElement rt_layout = null!;
    public UIElement rt_scrollView = null!;
    public UIElement go_unownedTitle = null!;
    public UILabel tmp_frag_n = null!, tmp_frag_r = null!, tmp_frag_sr = null!, tmp_coins = null!;
    public UIElement rt_fragNIcon = null!, rt_fragRIcon = null!, rt_fragSRIcon = null!;
    public UIElement eff_fragN = null!, eff_fragR = null!, eff_fragSR = null!;

    private void buildView()
    {
        (view, window) = UIKit.Page("VehiclesPage", "vehiclesButton", EventOpen, EventClose, WindowSize);
        view.ShowStarted += _ => takeEvent_updateVehiclesPageInfo();
        UIElement body = window.Body;
        Vector2 bodySize = WindowSize - new Vector2(2f * UITheme.SpaceL, UITheme.TitleBarHeight + 2f * UITheme.SpaceM);

        // The tabs along the top left.
        UIElement tabs = At(UIElement.Create<UIElement>("Tabs", body), 0f, 0f, 4f * 142f, TopHeight);
        // Tabs stand 142 apart: 134 of button and a gap of 8. The container's width is written for
        // four of them, so a fifth entry in TabOrder needs a wider one.
        for (int i = 0; i < TabOrder.Length; i++)
        {
            list_typeBtn.Add(buildTab(tabs, TabOrder[i], i));
        }

        // The coin balance and the three upgrade-fragment counts along the top right.
        UIPanel strip = At(UIKit.Panel(body, "Counters", Vector2.One, UITheme.PillFill, shadow: false), bodySize.X - 520f, 4f, 520f, TopHeight - 8f);
        strip.CornerRadius = (TopHeight - 8f) / 2f;
        strip.BlocksPointer = false;
        UIElement coinIcon = counter(strip, "Coins", "spr_coins", 0, 160f, out tmp_coins);
        rt_fragNIcon = counter(strip, "FragN", "spr_frag_n", 1, 110f, out tmp_frag_n);
        rt_fragRIcon = counter(strip, "FragR", "spr_frag_r", 2, 110f, out tmp_frag_r);
        rt_fragSRIcon = counter(strip, "FragSR", "spr_frag_sr", 3, 110f, out tmp_frag_sr);
        _ = coinIcon;
        // The collect effects use the icon elements themselves, so getFragRT and getCollectedEff
        // return the same element for a rank, and a change to one shows on the other.
        eff_fragN = rt_fragNIcon;
        eff_fragR = rt_fragRIcon;
        eff_fragSR = rt_fragSRIcon;

        // The grid: owned cards, the heading, the cards not owned.
        float listTop = TopHeight + UITheme.SpaceS;
        scrollView = At(UIKit.ScrollList(body, "Grid", new Vector2(bodySize.X, bodySize.Y - listTop)), 0f, listTop, bodySize.X, bodySize.Y - listTop);
        rt_scrollView = scrollView.Content;
        // Centres the grid in the body. The zero heights here and in both sections are
        // placeholders until updateScale sets them from the row counts.
        rt_layout = At(UIElement.Create<UIElement>("Layout", rt_scrollView), (bodySize.X - GridWidth) / 2f, 0f, GridWidth, 0f);
        t_owned = At(UIElement.Create<UIElement>("Owned", rt_layout), 0f, 0f, GridWidth, 0f);
        go_unownedTitle = At(UIElement.Create<UIElement>("UnownedTitle", rt_layout), 0f, 0f, GridWidth, TitleGap);
        // The rule's middle is at 30, half of TitleGap, as is the plate's (10 + 40 / 2), so the
        // heading sits centred on the line.
        UIPanel rule = At(UIPanel.Create(go_unownedTitle, "Rule", UITheme.PanelBorder), 0f, TitleGap / 2f - 1f, GridWidth, 2f);
        rule.BlocksPointer = false;
        UIPanel plate = At(UIKit.Panel(go_unownedTitle, "Plate", Vector2.One, UITheme.PanelFill, shadow: false), GridWidth / 2f - 160f, 10f, 320f, TitleGap - 20f);
        plate.BlocksPointer = false;
        UILabel heading = UIKit.KeyText(plate, "Text", "notOwnedVehicles", UITheme.BodySize, UITheme.TextMuted, bold: true);
        heading.Stretch();
        heading.Wrap = false;
        // This position fits zero owned rows; updateScale moves it. With 5 owned cards there are 2
        // rows of 162, so the section starts at 324 + 60 = 384.
        t_unowned = At(UIElement.Create<UIElement>("Unowned", rt_layout), 0f, TitleGap, GridWidth, 0f);
    }

    // The scroll content is the page's rt_scrollView; its size is what updateScale sets.
    private VehiclesPageTypeBtn buildTab(UIElement parent, VehiclesPageType type, int index)
    {
        UIButton button = UIKit.Button(parent, "Tab" + type, string.Empty, new Vector2(134f, TopHeight - 6f), ButtonStyle.Neutral);
        At(button, index * 142f, 3f, 134f, TopHeight - 6f);
        UIPanel state = UIPanel.Create(button, "State", UITheme.Primary);
        state.Stretch();
        state.CornerRadius = UITheme.Radius;
        state.BlocksPointer = false;
        // Starts unlit; updateTypeBtn, through activeBtn, fades in the highlight of the tab whose
        // type matches _currentType.
        state.Alpha = 0f;
        UIImage icon = UIKit.Icon(button, "Icon", TabIcon(type), 30f);
        At(icon, 8f, (TopHeight - 6f - 30f) / 2f, 30f, 30f);
        UILabel label = button.Label!;
        label.LocalizationKey = TabTitle(type);
        label.FontSize = UITheme.SmallSize + 1f;
        label.SetAnchor(Vector2.Zero, Vector2.Zero);
        // The text starts 4 after the icon's right edge (8 + 30) and its width of 86 leaves 6 free
        // at the button's right.
        label.AnchoredPosition = new Vector2(42f, 0f);
        label.SizeDelta = new Vector2(134f - 48f, TopHeight - 6f);
        // The label above the highlight.
        label.SortOrder = 2;
        icon.SortOrder = 2;
        VehiclesPageTypeBtn tab = button.GameObject.AddComponent<VehiclesPageTypeBtn>();
        tab.type = type;
        tab.button = button;
        tab.img_type = icon;
        tab.img_state = state;
        button.AddListener(tab.ui_clickedVehiclesPage_typeBtn);
        return tab;
    }

    /// <summary>
    /// Returns only the icon, as the landing point for flying fragments, and hands the label out
    /// for updates. The text starts at "0", so a first value of 0 is written without a punch.
    /// </summary>
    private static UIElement counter(UIElement strip, string name, string sprite, int index, float width, out UILabel count)
    {
        // The coin block is wider (160) than the others, which step by 115: x is 14, 174, 289,
        // 404, and the last ends at 514 inside the 520 strip.
        float x = index == 0 ? 14f : 14f + 160f + (index - 1) * 115f;
        UIIconCount c = UIKit.IconCount(strip, name, sprite, "0", new Vector2(width, 32f), UITheme.TextLight);
        At(c.Root, x, 6f, width, 32f);
        count = c.Count;
        return c.Icon;
    }

    /// <summary>
    /// None, the tab for all kinds, takes the fallback, as would a new type without its own arm. A
    /// new type also needs an entry in Tabs, which genPage indexes without a check.
    /// </summary>
    public static string TabIcon(VehiclesPageType type) => type switch
    {
        VehiclesPageType.Firetruck => "spr_resuce",
        VehiclesPageType.Transporttruck => "ui_truck",
        VehiclesPageType.Constructiontruck => "spr_construction",
        _ => "ui_vehicles",
    };

    public static string TabTitle(VehiclesPageType type) => type switch
    {
        VehiclesPageType.Firetruck => "tab_rescue",
        VehiclesPageType.Transporttruck => "tab_transport",
        VehiclesPageType.Constructiontruck => "tab_construction",
        _ => "tab_all",
    };

    /// <summary>Text colour of the counters on the dark strip.</summary>
    public static Color CounterColor => UITheme.TextLight;
}
