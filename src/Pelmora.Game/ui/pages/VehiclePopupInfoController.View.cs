/*
 * Builds the info popup's widget tree in code and holds the layout arithmetic that later refreshes
 * reuse. buildView makes the popup, hooks its show and hide events to the takeEvent methods, fills
 * the left column, lets buildOwned fill the right one, and leaves the popup hidden. After that the
 * widgets are only toggled, filled and moved: layoutStats and placeStat position the statistics
 * and the panels below them, packRows the price rows. The row lists filled here are the input of
 * buildMaps, so buildView has to run first. VehiclePopupInfoView adds a short-lived burst over the
 * model.
 */
using System.Globalization;
using System.Numerics;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Tweens;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.UI.Pages;

/// <summary>The info popup's widgets, built once in code in the frame's look.</summary>
public sealed partial class VehiclePopupInfoController
{
    /// <summary>
    /// The layout below is computed from these constants: the right column starts at 454, 24 past
    /// the left column's 430, and statistic row i starts at 64 + i * 74.
    /// </summary>
    public static readonly Vector2 WindowSize = new(1080f, 572f);
    private const float LeftWidth = 430f;
    private const float RightX = 454f;
    private const float StatTop = 64f;
    private const float StatStep = 74f;

    /// <summary>
    /// The widget fields stay null until buildView runs in Awake; nothing may read them earlier.
    /// </summary>
    public UIView popup = null!;
    public UIWindow window = null!;
    public UILabel tmp_title = null!;
    public UILabel tmp_owned_n = null!, tmp_owned_r = null!, tmp_owned_sr = null!, tmp_owned_coins = null!;
    public UILabel tmp_cap_min = null!, tmp_cap_max = null!, tmp_cap_current = null!, tmp_cap_add = null!;
    public UILabel tmp_speed_min = null!, tmp_speed_max = null!, tmp_speed_current = null!, tmp_speed_add = null!;
    public UIElement go_cap_min = null!, go_cap_max = null!, go_speed_min = null!, go_speed_max = null!;
    public UIElement go_capBlock = null!, go_speedBlock = null!;
    public UIPanel img_minBg = null!, img_maxBg = null!;
    public UIElement go_upgrade = null!, go_maxLevel = null!, go_decompose = null!;
    public UIElement t_upgradeParent = null!;
    public UIElement go_owned = null!, go_unowned = null!;
    public UIButton img_upgradeBtnBg = null!;
    public UIButton btn_decompose = null!;
    public UISceneView img_vehicle = null!;
    public UIProgressBar progressor_current = null!, progressor_next = null!;
    public UILabel tmp_level = null!;
    /// <summary>
    /// List order is screen order: title rows are filled by index, price rows are packed left to
    /// right, and the first stars are lit first.
    /// </summary>
    public List<VehiclePopupInfoTitleSet> list_infoSet = new();
    public List<VehiclePopupInfoCurrencySet> list_upgradeSet = new();
    public List<VehiclePopupInfoCurrencySet> list_decomposeSet = new();
    public List<UIImage> list_star = new();
    public UIButton go_qrBtn = null!, go_goOnlineShopBtn = null!;

    private static T At<T>(T e, float x, float y, float w, float h) where T : UIElement => VehiclesPageUIController.At(e, x, y, w, h);

    private void buildView()
    {
        popup = UIView.Create("VehicleInfoPopup");
        // Over the vehicles page, under the popup hub's dialogs.
        popup.SortOrder = 50;
        // The window's close button runs clickedClose, not hide, so that the page's close callback
        // can take over.
        window = UIKit.Window(popup, string.Empty, WindowSize, clickedClose);
        // Four separate moments are needed: listeners hear of the popup when showing starts and
        // when it is fully hidden, while _opened changes when the show animation ends and when
        // hiding starts.
        popup.ShowStarted += _ => takeEvent_startshow();
        popup.ShowAnimationEnded += _ => takeEvent_showed();
        popup.HideStarted += _ => takeEvent_startClose();
        popup.Hidden += _ => takeEvent_closed();
        tmp_title = window.Title;
        UIElement body = window.Body;

        // Left: the stars, the turning model, the two optional buttons and the balances.
        for (int i = 0; i < 2; i++)
        {
            UIImage star = At(UIKit.Icon(body, "Star" + (i + 1).ToString(CultureInfo.InvariantCulture), "ui_star", 28f), i * 32f, 0f, 28f, 28f);
            list_star.Add(star);
        }
        UIPanel stage = At(UIKit.Panel(body, "Stage", Vector2.One, new Color(214, 226, 240), shadow: false), 0f, 34f, LeftWidth, 320f);
        stage.BlocksPointer = false;
        // The 3D controller may not exist yet at this point, which leaves the camera null; Start
        // tries once more.
        img_vehicle = UISceneView.Create(stage, "Model", VehicleInfo3DController.Instance?.stageCamera);
        img_vehicle.Stretch();
        img_vehicle.BlocksPointer = false;

        go_goOnlineShopBtn = At(UIKit.KeyButton(body, "OnlineShop", "productPage", new Vector2(208f, 44f), ButtonStyle.Primary), 0f, 362f, 208f, 44f);
        go_goOnlineShopBtn.AddListener(ui_clickedOnlineShop);
        go_qrBtn = At(UIKit.KeyButton(body, "QR", "scanQR", new Vector2(208f, 44f), ButtonStyle.Primary), LeftWidth - 208f, 362f, 208f, 44f);
        go_qrBtn.AddListener(ui_clickedQR);
        // Both optional buttons stay hidden until updateExtraBtn finds that the remote settings
        // allow them.
        go_goOnlineShopBtn.Visible = false;
        go_qrBtn.Visible = false;

        UIPanel balances = At(UIKit.Panel(body, "Balances", Vector2.One, UITheme.PillFill, shadow: false), 0f, 418f, LeftWidth, 44f);
        balances.BlocksPointer = false;
        balances.CornerRadius = 22f;
        // The four counters fit the 430 wide strip side by side: the last one starts at 336 and
        // ends at 426.
        tmp_owned_coins = balance(balances, "Coins", "spr_coins", 12f, 130f);
        tmp_owned_n = balance(balances, "FragN", "spr_frag_n", 148f, 90f);
        tmp_owned_r = balance(balances, "FragR", "spr_frag_r", 242f, 90f);
        tmp_owned_sr = balance(balances, "FragSR", "spr_frag_sr", 336f, 90f);

        // Has the same rectangle as the stage, so the burst that showUpgradeVfx creates in it
        // appears over the model.
        t_upgradeParent = At(UIElement.Create<UIElement>("UpgradeFx", body), 0f, 34f, LeftWidth, 320f);

        buildOwned(body);

        go_unowned = At(UIElement.Create<UIElement>("Unowned", body), RightX, 0f, WindowSize.X - 48f - RightX, 460f);
        UIPanel note = At(UIKit.Panel(go_unowned, "Note", Vector2.One, new Color(240, 234, 222), shadow: false), 0f, 120f, WindowSize.X - 48f - RightX, 160f);
        note.BlocksPointer = false;
        UILabel text = UIKit.KeyText(note, "Text", "vehicleNotOwned", UITheme.BodySize, UITheme.TextMuted, bold: true);
        text.Stretch();
        text.SizeDelta = new Vector2(-2f * UITheme.SpaceL, -UITheme.SpaceM);
        go_unowned.Visible = false;
        popup.SetHiddenImmediate();
    }

    private void buildOwned(UIElement body)
    {
        // 1080 - 48 - 454 = 578, the width from which the right-aligned pieces of this column are
        // placed.
        float width = WindowSize.X - 48f - RightX;
        go_owned = At(UIElement.Create<UIElement>("Owned", body), RightX, 0f, width, 470f);

        tmp_level = At(UIKit.Text(go_owned, "Level", string.Empty, UITheme.BodySize, bold: true), 0f, 0f, width, 26f);
        tmp_level.Alignment = TextAlign.Left;
        // Two bars share one rectangle: this lighter one reaches to the level after an upgrade,
        // the next one to the present level. At level 3 of 5 they stand at 0.8 and 0.6, so the
        // strip between them is the gain.
        progressor_next = At(UIKit.Bar(go_owned, "NextBar", new Vector2(width, 16f), new Color(170, 220, 160)), 0f, 32f, width, 16f);
        progressor_current = At(UIKit.Bar(go_owned, "CurrentBar", new Vector2(width, 16f), UITheme.Positive), 0f, 32f, width, 16f);
        // An opaque background here would cover the lighter bar that shares the rectangle.
        progressor_current.BackgroundColor = Color.Clear;

        // Behind the level-1 and top-level columns of the statistics.
        img_minBg = At(UIPanel.Create(go_owned, "MinBg", new Color(226, 232, 220)), 170f, StatTop, 92f, 2f * StatStep - 8f);
        // Placed from the right edge so that it lines up with the Max mark of statBlock. The
        // height 2 * 74 - 8 = 140 covers two rows; layoutStats shortens it when fewer are shown.
        img_maxBg = At(UIPanel.Create(go_owned, "MaxBg", new Color(226, 232, 220)), width - 92f, StatTop, 92f, 2f * StatStep - 8f);
        img_minBg.CornerRadius = img_maxBg.CornerRadius = UITheme.SmallRadius;
        img_minBg.BlocksPointer = img_maxBg.BlocksPointer = false;
        // Title rows belong to a position, not to a statistic: setupInfo writes the first shown
        // statistic into row 0. The number blocks belong to a statistic and are moved to its row
        // by placeStat. Two rows cover the longest list that TypeList returns.
        for (int i = 0; i < 2; i++)
        {
            var row = new VehiclePopupInfoTitleSet();
            row.go_root = At(UIElement.Create<UIElement>("Stat" + (i + 1).ToString(CultureInfo.InvariantCulture), go_owned), 0f, StatTop + i * StatStep, 166f, StatStep - 8f);
            row.img_icon = At(UIKit.Icon(row.go_root, "Icon", null, 32f), 0f, (StatStep - 8f - 32f) / 2f, 32f, 32f);
            row.tmp_title = At(UIKit.Text(row.go_root, "Title", string.Empty, UITheme.BodySize, bold: true), 40f, 0f, 126f, StatStep - 8f);
            row.tmp_title.Alignment = TextAlign.Left;
            list_infoSet.Add(row);
        }
        // Both blocks start in row 0, on top of each other, until setupInfo places the ones it
        // shows.
        go_capBlock = statBlock("Capacity", width, out go_cap_min, out tmp_cap_min, out tmp_cap_current, out tmp_cap_add, out go_cap_max, out tmp_cap_max);
        go_speedBlock = statBlock("Speed", width, out go_speed_min, out tmp_speed_min, out tmp_speed_current, out tmp_speed_add, out go_speed_max, out tmp_speed_max);

        // The price of the next level and its button, or the top-level mark.
        float upgradeTop = StatTop + 2f * StatStep + 6f;
        go_upgrade = At(UIKit.Panel(go_owned, "Upgrade", Vector2.One, new Color(240, 234, 222), shadow: false), 0f, upgradeTop, width, 118f);
        go_upgrade.BlocksPointer = false;
        UILabel upgradeTitle = At(UIKit.KeyText(go_upgrade, "Title", "upgradeCost", UITheme.SmallSize, UITheme.TextMuted, bold: true), 14f, 6f, 300f, 22f);
        upgradeTitle.Alignment = TextAlign.Left;
        // The rank given to the coin row has no effect, because buildMaps files coins by currency
        // type and only fragments by rank.
        list_upgradeSet.Add(priceRow(go_upgrade, "Coin", CurrencyType.Coin, FragmentRank.N));
        list_upgradeSet.Add(priceRow(go_upgrade, "FragN", CurrencyType.Fragment, FragmentRank.N));
        list_upgradeSet.Add(priceRow(go_upgrade, "FragR", CurrencyType.Fragment, FragmentRank.R));
        list_upgradeSet.Add(priceRow(go_upgrade, "FragSR", CurrencyType.Fragment, FragmentRank.SR));
        img_upgradeBtnBg = At(UIKit.KeyButton(go_upgrade, "UpgradeButton", "upgrade", new Vector2(190f, 52f), ButtonStyle.Positive), width - 204f, 52f, 190f, 52f);
        img_upgradeBtnBg.AddListener(ui_clickedUpgrade);
        // Takes the same rectangle as the upgrade panel; updateUpgradeSet keeps exactly one of the
        // two visible.
        go_maxLevel = At(UIKit.Panel(go_owned, "MaxLevel", Vector2.One, new Color(250, 236, 200), shadow: false), 0f, upgradeTop, width, 118f);
        go_maxLevel.BlocksPointer = false;
        UILabel maxText = UIKit.KeyText(go_maxLevel, "Text", "maxLevel", UITheme.TitleSize, new Color(170, 120, 20), bold: true);
        maxText.Stretch();
        go_maxLevel.Visible = false;

        // What decomposing returns, and its button.
        float decomposeTop = upgradeTop + 128f;
        // The offset of 128 is the upgrade panel's height of 118 plus a gap of 10. layoutStats
        // repeats it, so change both together.
        go_decompose = At(UIKit.Panel(go_owned, "Decompose", Vector2.One, new Color(236, 230, 240), shadow: false), 0f, decomposeTop, width, 118f);
        go_decompose.BlocksPointer = false;
        UILabel decomposeTitle = At(UIKit.KeyText(go_decompose, "Title", "decomposeReturn", UITheme.SmallSize, UITheme.TextMuted, bold: true), 14f, 6f, 300f, 22f);
        decomposeTitle.Alignment = TextAlign.Left;
        list_decomposeSet.Add(priceRow(go_decompose, "FragN", CurrencyType.Fragment, FragmentRank.N));
        list_decomposeSet.Add(priceRow(go_decompose, "FragR", CurrencyType.Fragment, FragmentRank.R));
        list_decomposeSet.Add(priceRow(go_decompose, "FragSR", CurrencyType.Fragment, FragmentRank.SR));
        btn_decompose = At(UIKit.KeyButton(go_decompose, "DecomposeButton", "decompose", new Vector2(190f, 52f), ButtonStyle.Danger), width - 204f, 52f, 190f, 52f);
        btn_decompose.AddListener(ui_clickedDecompose);
    }

    // One statistic: level-1 mark, the value now with the next level's gain, top-level mark.
    private UIElement statBlock(string name, float width, out UIElement minMark, out UILabel min, out UILabel current, out UILabel add, out UIElement maxMark, out UILabel max)
    {
        // Columns of a 578 wide block: level-1 mark 170 to 262, current value 270 to 400, gain 400
        // to 480, top-level mark 486 to 578. The marks must stay above img_minBg and img_maxBg,
        // which use the same x and width.
        UIElement block = At(UIElement.Create<UIElement>(name, go_owned), 0f, StatTop, width, StatStep - 8f);
        minMark = At(UIElement.Create<UIElement>("Min", block), 170f, 0f, 92f, StatStep - 8f);
        min = UIKit.Text(minMark, "Text", string.Empty, UITheme.BodySize, UITheme.TextMuted);
        min.Stretch();
        current = At(UIKit.Text(block, "Current", string.Empty, UITheme.TitleSize, bold: true), 270f, 0f, width - 92f - 270f - 86f, StatStep - 8f);
        add = At(UIKit.Text(block, "Add", string.Empty, UITheme.BodySize, UITheme.Positive, bold: true), width - 92f - 86f, 0f, 80f, StatStep - 8f);
        add.Alignment = TextAlign.Left;
        maxMark = At(UIElement.Create<UIElement>("Max", block), width - 92f, 0f, 92f, StatStep - 8f);
        max = UIKit.Text(maxMark, "Text", string.Empty, UITheme.BodySize, UITheme.TextMuted);
        max.Stretch();
        return block;
    }

    // The mark columns and the price panels follow the number of statistics shown.
    private void layoutStats(int rows)
    {
        // Even with no statistic one row's height is kept, so the panels do not slide up to the
        // level bar. One row puts the upgrade panel at 64 + 74 + 6 = 144 and the decompose panel
        // at 272; two rows put them at 218 and 346.
        float height = Math.Max(1, rows) * StatStep;
        img_minBg.SizeDelta = new Vector2(img_minBg.SizeDelta.X, height - 8f);
        img_maxBg.SizeDelta = new Vector2(img_maxBg.SizeDelta.X, height - 8f);
        float upgradeTop = StatTop + height + 6f;
        go_upgrade.AnchoredPosition = new Vector2(0f, upgradeTop);
        go_maxLevel.AnchoredPosition = new Vector2(0f, upgradeTop);
        go_decompose.AnchoredPosition = new Vector2(0f, upgradeTop + 128f);
    }

    /// <summary>
    /// An index of -1, as IndexOf gives for an absent key, is treated as row 0; index 1 gives y =
    /// 64 + 74 = 138.
    /// </summary>
    private static void placeStat(UIElement block, int index) => block.AnchoredPosition = new Vector2(0f, StatTop + Math.Max(0, index) * StatStep);

    /// <summary>
    /// Creates a row with its type and rank, which buildMaps later uses as keys. Icon and amount
    /// stay empty until a price is written, and packRows replaces the position and width set here.
    /// </summary>
    private static VehiclePopupInfoCurrencySet priceRow(UIElement parent, string name, CurrencyType type, FragmentRank rank)
    {
        var row = new VehiclePopupInfoCurrencySet { type = type, rank = rank };
        UIPanel bg = At(UIPanel.Create(parent, name, Color.White), 14f, 56f, 104f, 44f);
        bg.CornerRadius = UITheme.SmallRadius;
        bg.BlocksPointer = false;
        // One panel plays both parts: go_root is toggled to show or hide the row, img_bg is
        // painted to show whether the price is covered.
        row.go_root = bg;
        row.img_bg = bg;
        row.img_icon = At(UIKit.Icon(bg, "Icon", null, 32f), 6f, 6f, 32f, 32f);
        row.tmp_amount = At(UIKit.Text(bg, "Amount", string.Empty, UITheme.BodySize, bold: true), 42f, 0f, 58f, 44f);
        row.tmp_amount.Wrap = false;
        return row;
    }

    /// <summary>Lays the shown price rows of a set left to right.</summary>
    private static void packRows(List<VehiclePopupInfoCurrencySet> rows)
    {
        // Reads the visibility of the rows, so call it after the rows for the current price have
        // been switched on or off.
        float x = 14f;
        foreach (VehiclePopupInfoCurrencySet row in rows)
        {
            if (!row.go_root.Visible)
            {
                continue;
            }
            // Coins get a wider row for longer numbers. With coins and one fragment rank shown,
            // the coin row starts at 14 and the fragment row at 14 + 124 + 8 = 146; a hidden row
            // takes no space.
            float w = row.type == CurrencyType.Coin ? 124f : 104f;
            At(row.go_root, x, 56f, w, 44f);
            // Subtracts the 42 before the label and a margin of 4: 78 for coins, 58 for fragments.
            row.tmp_amount.SizeDelta = new Vector2(w - 46f, 44f);
            x += w + 8f;
        }
    }

    /// <summary>
    /// Returns only the count label, which is what the balance updates write to; it shows 0 until
    /// the first of them.
    /// </summary>
    private static UILabel balance(UIElement strip, string name, string sprite, float x, float width)
    {
        UIIconCount c = UIKit.IconCount(strip, name, sprite, "0", new Vector2(width, 30f), UITheme.TextLight);
        At(c.Root, x, 7f, width, 30f);
        return c.Count;
    }
}

/// <summary>Small pieces of the info popup's look.</summary>
public static class VehiclePopupInfoView
{
    /// <summary>A burst of light over the model when it rises a level; it grows, fades and goes.</summary>
    public static void UpgradeBurst(UIElement parent)
    {
        UIPanel burst = UIPanel.Create(parent, "UpgradeBurst", new Color(255, 230, 120, 160));
        burst.BlocksPointer = false;
        burst.SizeDelta = new Vector2(120f, 120f);
        // Half of the 120 side, which makes the panel a circle.
        burst.CornerRadius = 60f;
        burst.ScaleTo(new Vector2(3f, 3f), 0.6f).SetUnscaled();
        // The fade runs as long as the growth, so destroying the object when it completes cuts
        // neither short. Each call makes its own burst, so quick upgrades can overlap.
        burst.FadeTo(0f, 0.6f).SetUnscaled().OnComplete(() => GameObject.Destroy(burst.GameObject));
    }
}
