/*
 * Builds the city screen's widget tree and hands back typed references to it. Build creates the
 * view under the given parent, places each group by anchors and offsets, and uses Counter, Tile
 * and Sparkle for the pieces that repeat. It ends by filling one MainScreenView, so its holder
 * reads widgets from properties instead of searching by path. No listener is attached and no game
 * value is read here: counters start at texts such as "0/0", and the badges, the info panel, the
 * hint and the sparkles start hidden. Anchors run from 0,0 at the parent's top left to 1,1 at its
 * bottom right, and positive Y points down.
 */
using System.Numerics;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.UI;

namespace Pelmora.Game.UI.Frame;

/// <summary>
/// The widgets of the city screen, built once in code: the top bar (level badge with its experience bar, coins,
/// diamonds and keys with their plus buttons, the storage count with its full badge, the shop button with its badge,
/// the settings button), the main buttons along the bottom right (map, vehicles, storage), the driver widget at the
/// bottom left, the level info panel and the pinned tutorial hint. Paths: "UIRoot/Views/MainView/TopBar/Coins/Plus",
/// "UIRoot/Views/MainView/TopBar/Shop", "UIRoot/Views/MainView/MainButtons/Map", "UIRoot/Views/MainView/Driver".
/// </summary>
public sealed class MainScreenView
{
    /// <summary>
    /// Names the root element, so it is also the segment after "Views" in the widget paths;
    /// changing it moves all of those paths.
    /// </summary>
    public const string ViewName = "MainView";

    /// <summary>
    /// These properties are required and init-only: an initializer that leaves one out does not
    /// compile, and no reference can be swapped after Build. The widgets behind them stay mutable.
    /// </summary>
    public required UIView View { get; init; }
    public required UIPanel TopBar { get; init; }
    public required UIButton Level { get; init; }
    public required UILabel LevelText { get; init; }
    public required UIImage ExpIcon { get; init; }
    public required UIProgressBar ExpBar { get; init; }
    public required UILabel ExpText { get; init; }
    public required CurrencyCounter Coins { get; init; }
    public required CurrencyCounter Diamonds { get; init; }
    public required CurrencyCounter Keys { get; init; }
    /// <summary>
    /// The storage pill on the top bar, which carries the count and the full badge. StorageButton
    /// is a different widget, the tile at the bottom right.
    /// </summary>
    public required UIButton Storage { get; init; }
    public required UIImage StorageIcon { get; init; }

    /// <summary>The sparkle shown a moment on the storage icon when goods land there.</summary>
    public required UIImage StorageEffect { get; init; }
    public required UILabel StorageText { get; init; }
    public required UIPanel StorageFull { get; init; }
    public required UIButton Shop { get; init; }
    public required UIPanel ShopBadge { get; init; }
    /// <summary>
    /// Looked up by name inside ShopBadge when Build finishes, so it is the badge's own label and
    /// disappears together with it.
    /// </summary>
    public required UILabel ShopBadgeText { get; init; }
    public required UIButton Settings { get; init; }
    public required UIButton MapButton { get; init; }
    public required UIButton VehiclesButton { get; init; }
    /// <summary>
    /// The tile's own picture rather than a separate element; it also serves as the parent of
    /// VehicleEffect.
    /// </summary>
    public required UIImage VehicleIcon { get; init; }

    /// <summary>The sparkle shown a moment on the vehicles button when a vehicle lands there.</summary>
    public required UIImage VehicleEffect { get; init; }
    public required UIButton StorageButton { get; init; }
    public required UIButton Driver { get; init; }
    public required UIImage DriverIcon { get; init; }
    public required UILabel DriverCount { get; init; }
    public required UILabel DriverStatus { get; init; }
    public required UIPanel LevelInfo { get; init; }
    public required UILabel LevelInfoText { get; init; }
    public required UIButton LevelInfoClose { get; init; }
    public required UIPanel TutorialPin { get; init; }
    public required UIImage TutorialIcon { get; init; }
    /// <summary>
    /// The hint has two labels for its wording: this one uses the whole width, while
    /// TutorialWordingWithIcon leaves room for the icon on the left. They overlap, so only one
    /// should carry text at a time.
    /// </summary>
    public required UILabel TutorialWordingFull { get; init; }
    public required UILabel TutorialWordingWithIcon { get; init; }
    public required UIButton TutorialButton { get; init; }

    /// <summary>A balance on the top bar: the pill that punches, its icon (where rewards land), the count and the plus.</summary>
    public sealed class CurrencyCounter
    {
        /// <summary>
        /// Pill is the parent of the icon, the count and the plus, so moving or scaling it takes
        /// all of them along.
        /// </summary>
        public required UIPanel Pill { get; init; }
        public required UIImage Icon { get; init; }
        public required UILabel Count { get; init; }
        public required UIButton Plus { get; init; }
        /// <summary>The sparkle switched on when a flight lands on the icon.</summary>
        public required UIImage Effect { get; init; }
    }

    /// <summary>
    /// Creates a new tree on each call and keeps no static reference, so calling it twice under one
    /// parent gives two views of the same name. Creation order matters where a child needs its
    /// parent first, as with the level text inside the experience icon.
    /// </summary>
    public static MainScreenView Build(UIElement parent)
    {
        // The other widgets hang below this view, directly or through a group, so hiding or
        // destroying it covers the whole screen.
        UIView view = UIView.Create(ViewName, parent);

        // ---- top bar ----
        UIPanel bar = UIPanel.Create(view, "TopBar", UITheme.BarFill);
        // Anchors from 0 to 1 across tie the bar to the parent's full width. SizeDelta is added to
        // that span, so its X of 0 means exactly as wide as the parent, while Y is a plain height
        // because both Y anchors are 0.
        bar.AnchorMin = new Vector2(0f, 0f);
        bar.AnchorMax = new Vector2(1f, 0f);
        bar.Pivot = new Vector2(0.5f, 0f);
        bar.SizeDelta = new Vector2(0f, UITheme.TopBarHeight);
        // A thin darker edge under the strip instead of a shadow: a full-width soft shadow costs a lot of fill.
        UIPanel edge = UIPanel.Create(bar, "Edge", new Color(0, 0, 0, 70));
        // The strip is decoration and must not take taps meant for what lies under it.
        edge.BlocksPointer = false;
        // Anchored to the bar's bottom edge with its pivot at its own top, so its 3 units hang
        // below the bar and take nothing from the bar's height.
        edge.AnchorMin = new Vector2(0f, 1f);
        edge.AnchorMax = new Vector2(1f, 1f);
        edge.Pivot = new Vector2(0.5f, 0f);
        edge.SizeDelta = new Vector2(0f, 3f);

        // The whole pill is the button, so the star, the bar and the count inside it form one tap
        // area.
        UIButton level = UIElement.Create<UIButton>("Level", bar);
        level.FillColor = UITheme.PillFill;
        level.HoverColor = UITheme.Shade(UITheme.PillFill, 1.2f);
        level.PressedColor = UITheme.PillFill;
        level.CornerRadius = 22f;
        level.SetAnchor(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        level.AnchoredPosition = new Vector2(UITheme.SpaceM + 14f, 0f);
        level.SizeDelta = new Vector2(210f, 44f);
        UIImage expIcon = UIKit.Icon(level, "ExpIcon", "spr_exp", 58f);
        expIcon.SetAnchor(new Vector2(0f, 0.5f));
        // A child of the star that stretches over it, so the level number stays on the star
        // wherever that is placed. The offset of 2 lowers the digits slightly.
        UILabel levelText = UIKit.Text(expIcon, "LevelText", "1", 20f, UITheme.Text, bold: true);
        levelText.Stretch();
        levelText.AnchoredPosition = new Vector2(0f, 2f);
        levelText.Wrap = false;
        // The experience count sits on the dark pill above a thin bar (white on the bar's gold could not be read), both
        // right of the star so the bar does not cut its point.
        UIProgressBar expBar = UIKit.Bar(level, "ExpBar", new Vector2(134f, 8f));
        // Starts at 62, to the right of the star, and is 134 wide, so it ends at 196 and leaves 14
        // units before the pill's right end at 210. The count below uses the same left edge and
        // width, which keeps the two aligned.
        expBar.SetAnchor(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        expBar.AnchoredPosition = new Vector2(62f, 10f);
        // A faint track, so an empty bar still shows on the dark pill.
        expBar.BackgroundColor = new Color(255, 255, 255, 50);
        UILabel expText = UIKit.Text(level, "ExpText", string.Empty, 14f, UITheme.TextLight, bold: true);
        expText.SetAnchor(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        // Bar and count are both anchored to the pill's vertical middle: the bar's centre lies 10
        // below it and the count's 6 above it. The bar therefore covers 6 to 14 and the count -16
        // to 4, which leaves 2 units between them.
        expText.AnchoredPosition = new Vector2(62f, -6f);
        expText.SizeDelta = new Vector2(134f, 20f);
        expText.Wrap = false;

        // The pills start 200 apart and Counter makes each 190 wide, so 10 units separate them:
        // 262 to 452, 462 to 652 and 662 to 852. A wider pill needs a larger step here too.
        CurrencyCounter coins = Counter(bar, "Coins", "spr_coins", 262f);
        CurrencyCounter diamonds = Counter(bar, "Diamonds", "spr_diamonds", 262f + 200f);
        CurrencyCounter keys = Counter(bar, "Keys", "spr_keys", 262f + 400f);

        // The right-hand group is placed from the right edge inwards, settings first, then shop,
        // then storage. Each offset repeats the widths of the buttons to its right, so resizing
        // one means correcting the offsets that follow.
        UIButton settings = UIKit.IconButton(bar, "Settings", "ui_settings", 44f);
        settings.SetAnchor(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f));
        settings.AnchoredPosition = new Vector2(-UITheme.SpaceM, 0f);

        UIButton shop = UIKit.Button(bar, "Shop", string.Empty, new Vector2(116f, 44f), ButtonStyle.Warning);
        // The button is created with an empty caption and gets its text through the localization
        // key, so the label must exist at this point.
        shop.Label!.LocalizationKey = "shop";
        shop.SetAnchor(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f));
        // Skips the margin, the 44 of the settings button and one small space, which puts the
        // shop's right edge just left of settings.
        shop.AnchoredPosition = new Vector2(-UITheme.SpaceM - 44f - UITheme.SpaceS, 0f);
        UIPanel shopBadge = UIKit.CornerBadge(shop, "Badge", "1");
        // Its top stays on screen: the shop button sits 8 units under the window's top edge.
        shopBadge.AnchoredPosition = new Vector2(-4f, 12f);
        shopBadge.Visible = false;

        UIButton storage = UIElement.Create<UIButton>("Storage", bar);
        storage.FillColor = UITheme.PillFill;
        storage.HoverColor = UITheme.Shade(UITheme.PillFill, 1.2f);
        storage.PressedColor = UITheme.PillFill;
        storage.CornerRadius = 22f;
        storage.SetAnchor(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f));
        // Skips settings (44), shop (116) and two small spaces, plus 8 more that widen the gap to
        // the shop button.
        storage.AnchoredPosition = new Vector2(-UITheme.SpaceM - 44f - 116f - 2f * UITheme.SpaceS - 8f, 0f);
        storage.SizeDelta = new Vector2(150f, 44f);
        UIImage storageIcon = UIKit.Icon(storage, "Icon", "spr_storage", 52f);
        storageIcon.SetAnchor(new Vector2(0f, 0.5f));
        UILabel storageText = UIKit.Text(storage, "Count", "0/0", UITheme.CounterSize - 2f, UITheme.TextLight, bold: true);
        storageText.Stretch();
        // Stretched text loses 40 of the pill's 150 and moves 14 to the right, so it runs from 34
        // to 144 and is centred in the space beside the icon rather than in the whole pill.
        storageText.SizeDelta = new Vector2(-40f, 0f);
        storageText.AnchoredPosition = new Vector2(14f, 0f);
        storageText.Wrap = false;
        UIPanel storageFull = UIPanel.Create(storage, "Full", UITheme.Badge);
        // The badge lies over the storage button, so it must let taps through to it.
        storageFull.BlocksPointer = false;
        storageFull.CornerRadius = 9f;
        storageFull.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f));
        // The badge's centre sits 2 units below the pill's bottom edge. With a height of 20 it
        // covers the lowest 8 units of the pill and hangs 12 below, clear of most of the count.
        storageFull.AnchoredPosition = new Vector2(10f, 2f);
        storageFull.SizeDelta = new Vector2(64f, 20f);
        storageFull.SortOrder = 10;
        UILabel fullText = UIKit.KeyText(storageFull, "Text", "storageFull", 14f, UITheme.TextLight, bold: true);
        fullText.Stretch();
        fullText.Wrap = false;
        storageFull.Visible = false;

        // ---- main buttons ----
        UIElement buttons = UIElement.Create<UIElement>("MainButtons", view);
        buttons.SetAnchor(new Vector2(1f, 1f), new Vector2(1f, 1f));
        buttons.AnchoredPosition = new Vector2(-UITheme.SpaceM, -UITheme.SpaceM);
        var tile = new Vector2(92f, 92f);
        // Room for exactly three tiles and the two gaps between them. Tile places by index from
        // the left, so a fourth tile needs a wider box here or it runs past the right margin.
        buttons.SizeDelta = new Vector2(3f * tile.X + 2f * UITheme.SpaceS, tile.Y);
        UIButton map = Tile(buttons, "Map", "ui_map", "mapButton", tile, 0);
        UIButton vehicles = Tile(buttons, "Vehicles", "ui_vehicles", "vehiclesButton", tile, 1);
        UIButton storageButton = Tile(buttons, "Storage", "spr_storage", "storageButton", tile, 2);

        // ---- driver widget ----
        UIButton driver = UIElement.Create<UIButton>("Driver", view);
        UIKit.Style(driver, ButtonStyle.Dark);
        driver.SetAnchor(new Vector2(0f, 1f), new Vector2(0f, 1f));
        driver.AnchoredPosition = new Vector2(UITheme.SpaceM, -UITheme.SpaceM);
        driver.SizeDelta = new Vector2(200f, 72f);
        UIImage driverIcon = UIKit.Icon(driver, "Icon", "spr_driver_idle", 60f);
        driverIcon.SetAnchor(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        driverIcon.AnchoredPosition = new Vector2(6f, 0f);
        UILabel driverCount = UIKit.Text(driver, "Count", "0/0", UITheme.CounterSize, UITheme.TextLight, bold: true);
        driverCount.SetAnchor(new Vector2(0f, 0f), new Vector2(0f, 0f));
        // Starts at 72, which is the icon's offset of 6, its width of 60 and a gap of 6. The count
        // takes 8 to 36 from the top and the status 38 to 62, so both lines fit the 72-unit height
        // without touching.
        driverCount.AnchoredPosition = new Vector2(72f, 8f);
        driverCount.SizeDelta = new Vector2(120f, 28f);
        driverCount.Alignment = TextAlign.Left;
        driverCount.Wrap = false;
        UILabel driverStatus = UIKit.Text(driver, "Status", string.Empty, UITheme.SmallSize, new Color(255, 230, 150), bold: true);
        driverStatus.SetAnchor(new Vector2(0f, 0f), new Vector2(0f, 0f));
        driverStatus.AnchoredPosition = new Vector2(72f, 38f);
        driverStatus.SizeDelta = new Vector2(120f, 24f);
        driverStatus.Alignment = TextAlign.Left;
        driverStatus.Wrap = false;

        // ---- level info panel ----
        UIPanel info = UIKit.Panel(view, "LevelInfo", new Vector2(260f, 84f), UITheme.PanelFill);
        info.SetAnchor(new Vector2(0f, 0f), new Vector2(0f, 0f));
        // Opens just under the top bar at the left margin, below the level pill it belongs to, so
        // the pill stays visible and tappable.
        info.AnchoredPosition = new Vector2(UITheme.SpaceM, UITheme.TopBarHeight + UITheme.SpaceS);
        UILabel infoTitle = UIKit.KeyText(info, "Title", "experience", UITheme.SmallSize, UITheme.TextMuted, bold: true);
        infoTitle.SetAnchor(new Vector2(0f, 0f), new Vector2(0f, 0f));
        infoTitle.AnchoredPosition = new Vector2(UITheme.SpaceM, 10f);
        infoTitle.SizeDelta = new Vector2(190f, 22f);
        infoTitle.Alignment = TextAlign.Left;
        UILabel infoText = UIKit.Text(info, "Text", string.Empty, UITheme.BodySize + 2f, UITheme.Text, bold: true);
        infoText.SetAnchor(new Vector2(0f, 0f), new Vector2(0f, 0f));
        infoText.AnchoredPosition = new Vector2(UITheme.SpaceM, 38f);
        infoText.SizeDelta = new Vector2(190f, 32f);
        infoText.Alignment = TextAlign.Left;
        UIButton infoClose = UIKit.IconButton(info, "Close", "ui_close", 32f);
        infoClose.SetAnchor(new Vector2(1f, 0f), new Vector2(1f, 0f));
        infoClose.AnchoredPosition = new Vector2(-8f, 8f);
        info.Visible = false;

        // ---- pinned tutorial hint ----
        UIPanel pin = UIKit.Panel(view, "TutorialPin", new Vector2(560f, 64f), UITheme.PanelFill);
        pin.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        pin.AnchoredPosition = new Vector2(0f, UITheme.TopBarHeight + UITheme.SpaceM);
        UIButton pinButton = UIElement.Create<UIButton>("Button", pin);
        // The button fills the hint and is created before the icon and the labels, so they are
        // later siblings of it. Its fill is clear and only hover and press darken it, which lets
        // the panel show through.
        pinButton.Stretch();
        pinButton.FillColor = Color.Clear;
        pinButton.HoverColor = new Color(0, 0, 0, 20);
        pinButton.PressedColor = new Color(0, 0, 0, 40);
        // A disabled button stays clear as well, so a hint without an action looks like a plain
        // panel.
        pinButton.DisabledColor = Color.Clear;
        pinButton.CornerRadius = UITheme.Radius;
        // Created without a sprite, because the picture depends on the hint being shown.
        UIImage pinIcon = UIKit.Icon(pin, "Icon", null, 48f);
        pinIcon.SetAnchor(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        pinIcon.AnchoredPosition = new Vector2(UITheme.SpaceS, 0f);
        UILabel pinFull = UIKit.Text(pin, "WordingFull", string.Empty, UITheme.BodySize);
        pinFull.Stretch();
        pinFull.SizeDelta = new Vector2(-2f * UITheme.SpaceM, -UITheme.SpaceS);
        UILabel pinWithIcon = UIKit.Text(pin, "WordingWithIcon", string.Empty, UITheme.BodySize);
        pinWithIcon.Stretch();
        // The label gives up the icon's 48 plus three margins and moves right by half the icon.
        // That leaves one and a half margins at the right and the same beyond the icon's 48 at the
        // left.
        pinWithIcon.SizeDelta = new Vector2(-(48f + 3f * UITheme.SpaceM), -UITheme.SpaceS);
        pinWithIcon.AnchoredPosition = new Vector2(24f, 0f);
        pin.Visible = false;

        // Two lookups rest on what the kit builds: the shop badge must contain a label named
        // "Text", and a tile button must have an Image. The storage and vehicle sparkles are also
        // created inside this initializer; those of the currencies already exist, made by Counter.
        return new MainScreenView
        {
            View = view,
            TopBar = bar,
            Level = level,
            LevelText = levelText,
            ExpIcon = expIcon,
            ExpBar = expBar,
            ExpText = expText,
            Coins = coins,
            Diamonds = diamonds,
            Keys = keys,
            Storage = storage,
            StorageIcon = storageIcon,
            StorageEffect = Sparkle(storageIcon),
            StorageText = storageText,
            StorageFull = storageFull,
            Shop = shop,
            ShopBadge = shopBadge,
            ShopBadgeText = shopBadge.Find<UILabel>("Text")!,
            Settings = settings,
            MapButton = map,
            VehiclesButton = vehicles,
            VehicleIcon = vehicles.Image!,
            VehicleEffect = Sparkle(vehicles.Image!),
            StorageButton = storageButton,
            Driver = driver,
            DriverIcon = driverIcon,
            DriverCount = driverCount,
            DriverStatus = driverStatus,
            LevelInfo = info,
            LevelInfoText = infoText,
            LevelInfoClose = infoClose,
            TutorialPin = pin,
            TutorialIcon = pinIcon,
            TutorialWordingFull = pinFull,
            TutorialWordingWithIcon = pinWithIcon,
            TutorialButton = pinButton,
        };
    }

    // A reward flight's landing sparkle on an icon: hidden until a flight lands there.
    private static UIImage Sparkle(UIImage icon)
    {
        // A child of the icon, so it follows the icon wherever it goes. EffectUIController makes
        // such an element visible on landing and hides it one second later, which is why it has to
        // start hidden.
        UIImage effect = UIKit.Icon(icon, "Effect", "ui_star", 30f);
        effect.SetAnchor(new Vector2(1f, 0f));
        effect.Visible = false;
        return effect;
    }

    /// <summary>
    /// Builds one balance pill at the given X from the bar's left edge. The name becomes the path
    /// segment under TopBar, so it must differ between counters.
    /// </summary>
    private static CurrencyCounter Counter(UIElement bar, string name, string sprite, float x)
    {
        UIPanel pill = UIPanel.Create(bar, name, UITheme.PillFill);
        pill.CornerRadius = 22f;
        pill.SetAnchor(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        pill.AnchoredPosition = new Vector2(x, 0f);
        pill.SizeDelta = new Vector2(190f, 44f);
        UIImage icon = UIKit.Icon(pill, "Icon", sprite, 52f);
        icon.SetAnchor(new Vector2(0f, 0.5f));
        UIImage effect = Sparkle(icon);
        UILabel count = UIKit.Text(pill, "Count", "0", UITheme.CounterSize, UITheme.TextLight, bold: true);
        // The count lies between the icon (52 wide) and the plus (36 wide, 4 in), so seven digits shrink rather than
        // run over either.
        const float left = 52f + 4f, right = 36f + 8f;
        count.Stretch();
        // With 56 kept free on the left and 44 on the right, the text is 90 wide in the 190 pill.
        // Moving it by half the difference, 6 units, makes it run from 56 to 146 instead of
        // sitting centred in the pill.
        count.SizeDelta = new Vector2(-(left + right), 0f);
        count.AnchoredPosition = new Vector2((left - right) / 2f, 0f);
        count.Wrap = false;
        UIButton plus = UIKit.IconButton(pill, "Plus", "ui_plus", 36f);
        plus.SetAnchor(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f));
        plus.AnchoredPosition = new Vector2(-4f, 0f);
        return new CurrencyCounter { Pill = pill, Icon = icon, Count = count, Plus = plus, Effect = effect };
    }

    /// <summary>
    /// Places a main button by its position in the row, counted from 0. Index 2 starts after two
    /// tiles and two gaps, so with 92-unit tiles its left edge is at 184 plus two small spaces.
    /// </summary>
    private static UIButton Tile(UIElement parent, string name, string sprite, string key, Vector2 size, int index)
    {
        UIButton b = UIKit.TileButton(parent, name, sprite, key, size);
        b.SetAnchor(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        b.AnchoredPosition = new Vector2(index * (size.X + UITheme.SpaceS), 0f);
        return b;
    }
}
