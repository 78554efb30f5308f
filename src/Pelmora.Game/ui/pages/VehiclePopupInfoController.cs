/*
 * Drives the info popup: updatePopup finds the profile of the model or owned copy it is given, and
 * refreshPage writes the page from it. Awake builds widgets, then lookup maps, then claims the
 * singleton; Start and OnDestroy join and leave two static events that close the popup. The owned
 * copy on show is kept in subVehicleData, which the bars, price panels and button clicks read, so
 * updatePopup must come before them. Statistics are written transparent and updateInfoBar fades
 * them in. Levels, prices and balances come from other controllers, which are asked again at each
 * refresh or click.
 */
using System.Globalization;
using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.UI;
using Pelmora.Engine.Tweens;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Draws;
using Pelmora.Game.Economy.Fragments;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.Features.Codes;
using Pelmora.Game.Platform;
using Pelmora.Game.Services.Audio;
using Pelmora.Game.Services.Online;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.UI.Pages;

/// <summary>One statistics title row of the info popup: its icon and title.</summary>
public sealed class VehiclePopupInfoTitleSet
{
    public UIElement go_root = null!;
    public UIImage img_icon = null!;
    public UILabel tmp_title = null!;
}

/// <summary>One price row of the info popup: coins or a rank's fragments, with the amount.</summary>
public sealed class VehiclePopupInfoCurrencySet
{
    /// <summary>
    /// Set once by priceRow and used as map keys in buildMaps; rank only counts when the type is
    /// Fragment.
    /// </summary>
    public CurrencyType type;
    public FragmentRank rank;
    public UIElement go_root = null!;
    public UIPanel img_bg = null!;
    public UIImage img_icon = null!;
    public UILabel tmp_amount = null!;
}

/// <summary>
/// The vehicle info popup: one owned copy (statistics at level 1, at the rank's top level and now, the next level's
/// gain, the upgrade price, what decomposing returns) or a model not owned yet; the name, rank stars, balances and the
/// turning 3D model; and two buttons the remote settings may turn on (the model's product page, the QR scanner).
/// </summary>
public sealed partial class VehiclePopupInfoController : SingletonController<VehiclePopupInfoController>
{
    /// <summary>True when the popup starts to show, false when it has closed.</summary>
    public static event Action<bool>? OnVehicleInfoOpen;

    public Color c_enable_upgradeBtn = UITheme.Positive, c_disable_upgradeBtn = UITheme.Disabled;
    public Color spr_capBg = new(214, 230, 250), spr_speedBg = new(252, 232, 206), spr_bothBg = new(226, 232, 220);
    public string spr_capIcon = "spr_storage", spr_speedIcon = "spr_speedup";
    public Color c_enough_bg = new(226, 244, 222), c_notEnough_bg = new(252, 224, 220);
    public Color c_enough_wording = UITheme.Text, c_notEnough_wording = UITheme.Shortfall;
    public float barFadeInTime = 0.5f;
    public Vector3 punchSize = new(0.2f, 0.2f, 0.2f);
    public Color c_owned = Color.White, c_notOwned = new(120, 120, 130);

    /// <summary>
    /// Set only by refreshPage. updateInfoBar checks it, because the event that calls it also fires
    /// for models not owned.
    /// </summary>
    public VehicleInfoPageState _currentState;
    /// <summary>
    /// Changed only by updatePopup and kept when its arguments or the vehicles controller give no
    /// answer, so it can be null before the first successful call.
    /// </summary>
    public VehicleProfile? profile;
    /// <summary>
    /// The last owned copy that refreshPage showed. Unlike subData it is not cleared when a model
    /// not owned is shown next, so a value here does not prove that an owned copy is on screen.
    /// </summary>
    public SubVehicleData? subVehicleData;
    public VehicleData? data;
    public SubVehicleData? subData;

    /// <summary>
    /// These maps point to the same row objects as the lists: the lists give the order for packing,
    /// the maps find the row for a currency or rank.
    /// </summary>
    public readonly Dictionary<CurrencyType, VehiclePopupInfoCurrencySet> d_upgradeCurrency = new();
    public readonly Dictionary<FragmentRank, VehiclePopupInfoCurrencySet> d_upgradeFragment = new();
    public readonly Dictionary<FragmentRank, VehiclePopupInfoCurrencySet> d_decomposeFragment = new();
    /// <summary>
    /// True for a shorter span than OnVehicleInfoOpen reports: from the end of the show animation
    /// until hiding starts.
    /// </summary>
    public bool _opened;

    private Action? _closeCallback;

    protected override string? DuplicateText => "Duplicated vehicle popup info controller";

    protected override LogLevel DuplicateLevel => LogLevel.Warning;

    protected override bool RemovesDuplicate => false;

    protected override bool ClearsEventsOnDestroy => false;

    protected override void Awake()
    {
        // The order matters: buildMaps reads the lists that buildView fills, and claiming the
        // instance last means that whoever finds it gets a finished popup.
        buildView();
        buildMaps();
        ClaimInstance();
    }

    protected override void Start()
    {
        // Second try for the stage camera, for the case that the 3D controller did not exist when
        // buildView ran in Awake; a camera found there is kept.
        img_vehicle.Camera ??= VehicleInfo3DController.Instance?.stageCamera;
        // These events are static and outlive the popup, so OnDestroy must remove both handlers or
        // they would run on a destroyed controller.
        VehicleDrawController.OnVehicleDrawn += onVehicleDrawn;
        GameController.OnClaimedCurrency += onClaimedCurrency;
    }

    protected override void OnDestroy()
    {
        VehicleDrawController.OnVehicleDrawn -= onVehicleDrawn;
        GameController.OnClaimedCurrency -= onClaimedCurrency;
        base.OnDestroy();
    }

    /// <summary>
    /// A draw can change what the open popup shows, so it is closed instead of refreshed, whichever
    /// vehicle was drawn.
    /// </summary>
    private void onVehicleDrawn(VehicleProfile drawn, VehicleDrawSource source)
    {
        if (popup.IsShown)
        {
            hide();
        }
    }

    /// <summary>
    /// Claimed currency can outdate the balances and price colours, so the popup closes here too,
    /// whatever the amount.
    /// </summary>
    private void onClaimedCurrency(CurrencyAmount amount)
    {
        if (popup.IsShown)
        {
            hide();
        }
    }

    private void buildMaps()
    {
        // The first row of a key wins. A later duplicate is only logged and stays out of the map,
        // so no price would be written to it.
        foreach (VehiclePopupInfoCurrencySet row in list_upgradeSet)
        {
            if (row.type == CurrencyType.Coin)
            {
                if (!d_upgradeCurrency.TryAdd(row.type, row))
                {
                    Log.Info("duplicated currency! " + row.type);
                }
            }
            else if (row.type == CurrencyType.Fragment && !d_upgradeFragment.TryAdd(row.rank, row))
            {
                Log.Info("Duplicated fragement rank");
            }
        }
        foreach (VehiclePopupInfoCurrencySet row in list_decomposeSet)
        {
            if (row.type == CurrencyType.Fragment && !d_decomposeFragment.TryAdd(row.rank, row))
            {
                Log.Info("Duplicated decompose fragment rank");
            }
        }
    }

    // ---- showing ----

    /// <summary>The close button's one action, set by the page each time it opens the popup.</summary>
    public void setCloseCallback(Action? callback) => _closeCallback = callback;

    /// <summary>
    /// Only starts the view; what it shows must have been chosen by updatePopup.
    /// </summary>
    public void show() => popup.Show();

    public void hide() => popup.Hide();

    public void tutorial_closePage() => hide();

    public bool isOpened() => _opened;

    public VehicleProfile? getCurrentProfile() => profile;

    public void takeEvent_startshow() => OnVehicleInfoOpen?.Invoke(true);

    public void takeEvent_showed()
    {
        _opened = true;
        // refreshPage may have started the fades while the popup was still appearing. Repeating
        // the call is harmless, since each label's running tween is killed first.
        updateInfoBar();
    }

    public void takeEvent_startClose() => _opened = false;

    public void takeEvent_closed() => OnVehicleInfoOpen?.Invoke(false);

    private void clickedClose()
    {
        // The callback replaces hide, so it has to close the popup itself. It stays set after a
        // close until setCloseCallback is called again.
        if (_closeCallback != null)
        {
            _closeCallback();
        }
        else
        {
            hide();
        }
    }

    /// <summary>Shows a model not owned (<paramref name="newData"/>) or an owned copy (<paramref name="newSubData"/>).</summary>
    public void updatePopup(VehicleData? newData, SubVehicleData? newSubData)
    {
        // Exactly one argument should be set. With both or neither the old profile stays,
        // refreshPage logs a warning and leaves the panels alone, but balances, stars and title
        // are still redrawn.
        data = newData;
        subData = newSubData;
        VehiclesController? vehicles = VehiclesController.Instance;
        if (vehicles != null)
        {
            if (newSubData != null && newData == null)
            {
                profile = vehicles.getVehicleProfileBySubID(newSubData.subID);
            }
            else if (newData != null && newSubData == null)
            {
                profile = vehicles.getVehicleProfile(newData.vehicleID);
            }
        }
        refreshPage();
        // Runs after the profile has been chosen, because the product page button depends on that
        // profile's URL.
        updateExtraBtn();
    }

    public void refreshPage()
    {
        VehiclesController? vehicles = VehiclesController.Instance;
        // True when both are set and also when neither is, since the two null tests then agree.
        if ((data != null) == (subData != null))
        {
            Log.Warning("error with both data & subdata");
        }
        else if (data != null)
        {
            _currentState = VehicleInfoPageState.NotOwned;
            go_owned.Visible = false;
            go_unowned.Visible = true;
            img_vehicle.Tint = c_notOwned;
        }
        else if (subData != null && vehicles != null && profile != null)
        {
            // The state and subVehicleData must be set before the calls below: setupInfo reads the
            // copy without a null check and updateInfoBar returns unless the state is Owned.
            _currentState = VehicleInfoPageState.Owned;
            go_owned.Visible = true;
            go_unowned.Visible = false;
            img_vehicle.Tint = c_owned;
            subVehicleData = subData;
            // If no top level is listed for the rank, the present level stands in for it, so the
            // top-level column repeats the current values.
            int maxLevel = vehicles.maxLv.TryGetValue(profile.rank, out int top) ? top : subData.lv;
            // A null cost means that there is no further level; it hides the gains, fills both
            // bars alike and swaps the price panel for the top-level mark.
            VehicleUpgradeCost? cost = vehicles.getUpgradeCost(subData.subID);
            // setupInfo sets the labels' alpha to 0 and updateInfoBar fades them in, so swapping
            // the two would leave the values invisible.
            setupInfo(getTypeList(), cost == null, maxLevel);
            updateInfoBar();
            updateUpgradeSet(cost);
            updateDecomposeSet();
        }
        // Reached from each branch above, so the balances are current for models not owned too.
        updateCoin();
        updateFragN();
        updateFragR();
        updateFragSR();
        updateStar();
        updateTitle();
    }

    // ---- statistics ----

    /// <summary>The statistics shown for a vehicle kind, in order: "cap", "speed", both or none.</summary>
    public static List<string> TypeList(VehicleType type) => type switch
    {
        VehicleType.Rescue or VehicleType.Engineering_Construction => new List<string> { "speed" },
        VehicleType.Engineering_MultiPurpose => new List<string> { "cap", "speed" },
        VehicleType.Enginnering_Carriage or VehicleType.Farm_MultiPurpose or VehicleType.Farm_Animal or VehicleType.Farm_Plant or VehicleType.CargoTruck => new List<string> { "cap" },
        _ => new List<string>(),
    };

    /// <summary>
    /// Without a profile the list is empty, which hides the statistics instead of failing.
    /// </summary>
    public List<string> getTypeList() => profile == null ? new List<string>() : TypeList(profile.type);

    public string? getIconSprite(string key) => key switch
    {
        "cap" => spr_capIcon,
        "speed" => spr_speedIcon,
        _ => null,
    };

    /// <summary>
    /// Returns localization keys, not text for display; the statistic "speed" has the key
    /// "speedUp".
    /// </summary>
    public static string getTitle(string key) => key switch
    {
        "cap" => "capacity",
        "speed" => "speedUp",
        _ => string.Empty,
    };

    /// <summary>
    /// Needs the vehicles controller, profile and subVehicleData to be set, which refreshPage
    /// ensures. Titles go by position in s_contain, numbers by statistic, and both must use the
    /// same order to line up.
    /// </summary>
    public void setupInfo(List<string> s_contain, bool isMaxLv, int maxLevel)
    {
        VehiclesController vehicles = VehiclesController.Instance!;
        for (int i = 0; i < list_infoSet.Count; i++)
        {
            VehiclePopupInfoTitleSet row = list_infoSet[i];
            // With more statistics than title rows, each row is skipped and keeps its old title,
            // while the numbers below are still written.
            if (list_infoSet.Count < s_contain.Count)
            {
                Log.Warning("Error - contain more than infoSet ");
                continue;
            }
            row.go_root.Visible = i < s_contain.Count;
            if (i < s_contain.Count)
            {
                row.img_icon.Sprite = getIconSprite(s_contain[i]);
                row.tmp_title.LocalizationKey = getTitle(s_contain[i]);
            }
        }
        bool cap = s_contain.Contains("cap");
        bool speed = s_contain.Contains("speed");
        // Null when neither statistic applies, which hides both mark columns; with both statistics
        // the columns span two rows and take the neutral colour.
        Color? markBg = cap && speed ? spr_bothBg : cap ? spr_capBg : speed ? spr_speedBg : null;
        img_minBg.Visible = markBg != null;
        img_maxBg.Visible = markBg != null;
        layoutStats(s_contain.Count);
        if (markBg is Color bg)
        {
            img_minBg.FillColor = bg;
            img_maxBg.FillColor = bg;
        }

        int lv = subVehicleData!.lv;
        VehicleLevelProfile first = vehicles.getVehicleLevelProfile(profile!.ID, 1);
        VehicleLevelProfile topLevel = vehicles.getVehicleLevelProfile(profile.ID, maxLevel);
        VehicleLevelProfile now = vehicles.getVehicleLevelProfile(profile.ID, lv);
        // At the top level no further profile is requested, and the null makes writeGain hide the
        // gain labels.
        VehicleLevelProfile? next = isMaxLv ? null : vehicles.getVehicleLevelProfile(profile.ID, lv + 1);

        go_cap_min.Visible = go_cap_max.Visible = tmp_cap_current.Visible = cap;
        if (cap)
        {
            // The block moves to the row whose title names it: speed alone goes to row 0, speed
            // after capacity to row 1.
            placeStat(go_capBlock, s_contain.IndexOf("cap"));
            tmp_cap_min.Text = Int(first.capacity);
            tmp_cap_max.Text = Int(topLevel.capacity);
            tmp_cap_current.Text = Int(now.capacity);
            tmp_cap_current.Alpha = 0f;
            // Shows the difference, not the next value: capacity 10 now and 14 next gives "+4".
            writeGain(tmp_cap_add, next == null ? null : "+" + Int(next.capacity - now.capacity));
        }
        else
        {
            tmp_cap_add.Visible = false;
        }
        go_speed_min.Visible = go_speed_max.Visible = tmp_speed_current.Visible = speed;
        if (speed)
        {
            placeStat(go_speedBlock, s_contain.IndexOf("speed"));
            tmp_speed_min.Text = VehiclesPageVehiclesBtn.SpeedText(first.speedUp);
            tmp_speed_max.Text = VehiclesPageVehiclesBtn.SpeedText(topLevel.speedUp);
            tmp_speed_current.Text = VehiclesPageVehiclesBtn.SpeedText(now.speedUp);
            tmp_speed_current.Alpha = 0f;
            // SpeedGain converts to decimal before subtracting, so float noise does not tip the
            // rounding; going from 0 to 0.125 is 12.5 percent and gives 12.
            writeGain(tmp_speed_add, next == null ? null : "+" + SpeedGain(now.speedUp, next.speedUp) + "%");
        }
        else
        {
            tmp_speed_add.Visible = false;
        }
    }

    /// <summary>The next level's speed gain in whole percent, halves to even: 0.05 to 0.1 gives 5.</summary>
    public static string SpeedGain(float now, float next) =>
        ((int)Math.Round(100m * ((decimal)next - (decimal)now), MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);

    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Null means no next level and hides the label. Alpha goes to 0 in either case, because
    /// updateInfoBar fades the gain labels whether or not they are visible.
    /// </summary>
    private static void writeGain(UILabel label, string? text)
    {
        label.Visible = text != null;
        label.Text = text ?? string.Empty;
        label.Alpha = 0f;
    }

    /// <summary>The level bars: now and after the upgrade, as fractions of the top level; then the values fade in.</summary>
    public void updateInfoBar()
    {
        // takeEvent_showed calls this for any popup content, so a model not owned or an empty
        // selection has to end here.
        if (_currentState != VehicleInfoPageState.Owned || subVehicleData == null || profile == null)
        {
            return;
        }
        VehiclesController vehicles = VehiclesController.Instance!;
        // At least 1, so the divisions below cannot divide by zero when the rank has no listed top
        // level.
        int top = Math.Max(1, vehicles.maxLv.TryGetValue(profile.rank, out int t) ? t : 1);
        int lv = subVehicleData.lv;
        bool hasNext = vehicles.getUpgradeCost(subVehicleData.subID) != null;
        progressor_current.Value = lv / (float)top;
        // Level 3 of 5 gives 0.8 here against 0.6 for the current bar; without an upgrade cost
        // both bars get the same value and no gain shows.
        progressor_next.Value = (hasNext ? lv + 1 : lv) / (float)top;
        tmp_level.Text = "Lv " + Int(lv) + " / " + Int(top);
        foreach (UILabel label in new[] { tmp_cap_add, tmp_cap_current, tmp_speed_add, tmp_speed_current })
        {
            // Stops a fade still running from an earlier call, so that two tweens do not write the
            // same alpha; the new fade goes on from the alpha reached.
            Engine.Tweens.Tween.Kill(label);
            label.FadeTo(1f, barFadeInTime).SetUnscaled();
        }
    }

    // ---- upgrade and decompose ----

    public void updateUpgradeSet(VehicleUpgradeCost? cost)
    {
        if (cost == null)
        {
            go_upgrade.Visible = false;
            go_maxLevel.Visible = true;
        }
        else
        {
            go_upgrade.Visible = true;
            go_maxLevel.Visible = false;
            GameController? game = GameController.Instance;
            if (d_upgradeCurrency.TryGetValue(CurrencyType.Coin, out VehiclePopupInfoCurrencySet? coinRow))
            {
                // A price of zero coins still shows its row, reading 0; only a negative value
                // hides it.
                coinRow.go_root.Visible = cost.coins >= 0;
                if (cost.coins >= 0)
                {
                    coinRow.tmp_amount.Text = Int(cost.coins);
                    coinRow.img_icon.Sprite = UISpriteContainer.Instance?.getCurrencyIcon(CurrencyType.Coin) ?? "spr_coins";
                    // Without a game controller the balance counts as 0, so any positive price is
                    // painted as not covered.
                    paintRow(coinRow, (game?.coins ?? 0) >= cost.coins);
                }
            }
            // Rows are reused for each copy, so ranks left from the previous price must be hidden
            // before this one's are shown.
            foreach (VehiclePopupInfoCurrencySet row in d_upgradeFragment.Values)
            {
                row.go_root.Visible = false;
            }
            // Two fragments of one rank share that rank's row: it shows their sum, enough only when both are covered.
            foreach ((FragmentRank rank, int amount, bool enough) in SumByRank(cost.fragAmounts))
            {
                // A rank without a row is left off the panel, yet the button colour below still
                // follows the full price check.
                if (!d_upgradeFragment.TryGetValue(rank, out VehiclePopupInfoCurrencySet? row))
                {
                    continue;
                }
                row.go_root.Visible = true;
                row.tmp_amount.Text = Int(amount);
                row.img_icon.Sprite = UISpriteContainer.Instance?.getFragmentIcon(rank);
                paintRow(row, enough);
            }
            packRows(list_upgradeSet);
        }
        // Affects only the colours: the button stays clickable when the price is not covered, and
        // the click then tells the player what is short.
        bool affordable = subVehicleData != null && (VehiclesController.Instance?.hasEnoughCurrencyToUpgrade(subVehicleData.subID) ?? false);
        Color fill = affordable ? c_enable_upgradeBtn : c_disable_upgradeBtn;
        img_upgradeBtnBg.FillColor = fill;
        // Derived from the same fill, so the hover and pressed looks change along with the
        // affordable state.
        img_upgradeBtnBg.HoverColor = UITheme.Shade(fill, 1.15f);
        img_upgradeBtnBg.PressedColor = UITheme.Shade(fill, 0.85f);
    }

    /// <summary>
    /// The fragments of a list by rank, in the order each rank first appears: the summed amount and whether every
    /// fragment of the rank is owned in its own amount. Fragments without a known rank are left out.
    /// </summary>
    public static List<(FragmentRank Rank, int Amount, bool Enough)> SumByRank(IEnumerable<FragmentAmount> list)
    {
        var result = new List<(FragmentRank Rank, int Amount, bool Enough)>();
        FragmentController? frags = FragmentController.Instance;
        foreach (FragmentAmount frag in list)
        {
            // Without a fragment controller each profile is null and the result is empty.
            FragmentProfile? fp = frags?.getFragProfile(frag.ID);
            if (fp == null)
            {
                continue;
            }
            // Coverage is judged per fragment, not on the rank's total. Needing 3 and 2 of two N
            // fragments while owning 5 and 1 gives amount 5 and not enough, although 6 are owned.
            bool enough = frags!.getFrags(frag.ID) >= frag.amount;
            int at = result.FindIndex(r => r.Rank == fp.rank);
            if (at < 0)
            {
                result.Add((fp.rank, frag.amount, enough));
            }
            else
            {
                result[at] = (fp.rank, result[at].Amount + frag.amount, result[at].Enough && enough);
            }
        }
        return result;
    }

    private void paintRow(VehiclePopupInfoCurrencySet row, bool enough)
    {
        row.img_bg.FillColor = enough ? c_enough_bg : c_notEnough_bg;
        row.tmp_amount.Color = enough ? c_enough_wording : c_notEnough_wording;
    }

    public void updateDecomposeSet()
    {
        VehiclesController? vehicles = VehiclesController.Instance;
        // Also hides the rows, not just the panel, when there is no copy or the controller does
        // not allow selling it.
        if (subVehicleData == null || vehicles == null || !vehicles.canSell(subVehicleData.subID))
        {
            go_decompose.Visible = false;
            foreach (VehiclePopupInfoCurrencySet row in d_decomposeFragment.Values)
            {
                row.go_root.Visible = false;
            }
            return;
        }
        go_decompose.Visible = true;
        List<FragmentAmount> price = vehicles.getSellPrice(subVehicleData.subID);
        foreach (VehiclePopupInfoCurrencySet row in d_decomposeFragment.Values)
        {
            row.go_root.Visible = false;
        }
        Log.Info("list of frag: " + Int(price.Count));
        // Zero amounts are dropped first, so a rank that returns nothing gets no row. The coverage
        // flag is ignored because these fragments are received, not paid.
        foreach ((FragmentRank rank, int amount, bool _) in SumByRank(price.Where(f => f.amount > 0)))
        {
            if (!d_decomposeFragment.TryGetValue(rank, out VehiclePopupInfoCurrencySet? row))
            {
                continue;
            }
            row.go_root.Visible = true;
            row.img_icon.Sprite = UISpriteContainer.Instance?.getFragmentIcon(rank);
            row.tmp_amount.Text = Int(amount);
        }
        packRows(list_decomposeSet);
    }

    public void ui_clickedUpgrade()
    {
        VehiclesController? vehicles = VehiclesController.Instance;
        if (subVehicleData == null || vehicles == null || profile == null)
        {
            return;
        }
        // Asks again at the click and does not rely on the button's colour, which dates from the
        // last refresh.
        if (vehicles.hasEnoughCurrencyToUpgrade(subVehicleData.subID))
        {
            vehicles.upgrade(subVehicleData.subID);
            VehiclesPageUIController.Instance?.updateCurrency();
            AppAudioController.playSFX("upgrade_vehicle");
            // Must follow the upgrade, so that level, next price and balances are read in their
            // new state; the burst then plays over the updated page.
            refreshPage();
            showUpgradeVfx();
            return;
        }
        // Reached only when the upgrade is not affordable. The price is read from the level's own
        // profile to find out what is short; a level without a price ends quietly.
        VehicleLevelProfile? level = vehicles._map_lv_levelProfile.GetValueOrDefault(VehiclesController.getVehicleLevelID(profile.rank, subVehicleData.lv));
        if (level?.upgradeCost == null)
        {
            return;
        }
        PopupUIController? popups = PopupUIController.Instance;
        GameController? game = GameController.Instance;
        // Coins are checked before fragments, so a player short of both is told about coins first.
        if ((game?.coins ?? 0) < level.upgradeCost.coins)
        {
            // The red number is the full price, not the shortfall: owning 200 of 500 shows 500.
            // Choosing the shop closes this popup before changing the page.
            popups?.showPopupCurrencyDoubleBtn("notEnough", UISpriteContainer.Instance?.getCurrencyIcon(CurrencyType.Coin) ?? "spr_coins",
                "<#FF0000>" + Int(level.upgradeCost.coins) + "</color>", "shop", () =>
                {
                    hide();
                    UIController.Instance?.toShopPage(ShopPageType.Coins);
                }, null);
            AppAudioController.playSFX("warning");
            return;
        }
        FragmentController? frags = FragmentController.Instance;
        // Takes the first fragment that falls short of its own amount; further shortages appear
        // only at a later click. Without a fragment controller each count is 0.
        FragmentAmount? shortFrag = level.upgradeCost.fragAmounts.FirstOrDefault(f => (frags?.getFrags(f.ID) ?? 0) < f.amount);
        if (shortFrag == null)
        {
            return;
        }
        popups?.showPopupCurrencyDoubleBtn("notEnough", frags?.getFragIcon(shortFrag.ID),
            "<#FF0000>" + Int(shortFrag.amount) + "</color>", "draw", () =>
            {
                hide();
                UIController.Instance?.toShopPage(ShopPageType.Fragment);
            }, null);
        AppAudioController.playSFX("warning");
    }

    /// <summary>Asks first; a yes decomposes the copy, shows what it gave, rebuilds the grid and closes.</summary>
    public void ui_clickedDecompose()
    {
        VehiclesController? vehicles = VehiclesController.Instance;
        if (subVehicleData == null || vehicles == null || !vehicles.canSell(subVehicleData.subID))
        {
            return;
        }
        // Captured now, because subVehicleData may point to another copy by the time the player
        // answers; the yes must apply to the copy that was asked about.
        SubVehicleData copy = subVehicleData;
        PopupUIController.Instance?.showPopupDoubleBtn("confirmation", "sellThisVehicle", "no", "decompose", null, () => decompose(copy));
    }

    private void decompose(SubVehicleData copy)
    {
        VehiclesController? vehicles = VehiclesController.Instance;
        // Checked again because time passes between the question and the answer, and the copy may
        // no longer be sellable.
        if (vehicles == null || !vehicles.canSell(copy.subID))
        {
            return;
        }
        // Read before the sale, while the copy still exists to be priced.
        List<FragmentAmount> price = vehicles.getSellPrice(copy.subID);
        showDecomposed(price);
        vehicles.sell(copy.subID);
        Log.Info("update vehicles page");
        // Rebuilds the grid after the sale, so that the sold copy is no longer listed.
        VehiclesPageUIController.Instance?.genPage(false);
        hide();
        AppAudioController.playSFX("decompose");
    }

    // The decomposition popup flies the fragments to the garage's counters, which refresh as they land.
    private static void showDecomposed(List<FragmentAmount> price)
    {
        // Without the popup controller nothing flies to the counters, so they are refreshed
        // directly.
        if (PopupUIController.Instance != null)
        {
            PopupUIController.Instance.showPopupDecomposedVehicle(price);
        }
        else
        {
            VehiclesPageUIController.Instance?.updateCurrency();
        }
    }

    public void showUpgradeVfx() => VehiclePopupInfoView.UpgradeBurst(t_upgradeParent);

    // ---- extra buttons ----

    public void updateExtraBtn()
    {
        RemoteConfigController remote = RemoteConfigController.Instance;
        // Until the remote settings are ready both buttons stay hidden. Nothing here waits for
        // them; the next updatePopup checks again.
        if (!remote.isInited)
        {
            go_qrBtn.Visible = false;
            go_goOnlineShopBtn.Visible = false;
            return;
        }
        // The shop button needs both a product URL and its setting, the QR button only its
        // setting; a setting without a value counts as off.
        go_goOnlineShopBtn.Visible = !string.IsNullOrEmpty(profile?.productURL) && remote.getValue("amazonBtn", false);
        go_qrBtn.Visible = remote.getValue("qrBtn", false);
    }

    public void ui_clickedQR()
    {
        if (QRReader.Instance == null)
        {
            Log.Warning("No QR reader in the scene");
            return;
        }
        QRReader.Instance.startReader();
    }

    public void ui_clickedOnlineShop()
    {
        string? url = profile?.productURL;
        if (string.IsNullOrEmpty(url))
        {
            Log.Warning("May not happen, dun have target url , but the btn appear");
            return;
        }
        ExternalLinks.open(url);
    }

    // ---- balances and title ----

    public void updateTopBar()
    {
        // Writes the balances alone, without touching statistics or price panels.
        updateCoin();
        updateFragN();
        updateFragR();
        updateFragSR();
    }

    public void updateCoin() => VehiclesPageUIController.PunchWrite(tmp_owned_coins, Int(GameController.Instance?.coins ?? 0), punchSize, resetFirst: true);

    public void updateFragN() => VehiclesPageUIController.PunchWrite(tmp_owned_n, Int(VehiclesPageUIController.fragCount(FragmentRank.N)), punchSize, resetFirst: true);

    public void updateFragR() => VehiclesPageUIController.PunchWrite(tmp_owned_r, Int(VehiclesPageUIController.fragCount(FragmentRank.R)), punchSize, resetFirst: true);

    public void updateFragSR() => VehiclesPageUIController.PunchWrite(tmp_owned_sr, Int(VehiclesPageUIController.fragCount(FragmentRank.SR)), punchSize, resetFirst: true);

    public void updateStar()
    {
        // Any other rank, or no profile yet, gives no stars.
        int stars = profile?.rank switch
        {
            VehicleRank.R => 1,
            VehicleRank.SR => 2,
            _ => 0,
        };
        // Guards against a rank needing more stars than buildView made; the stars then keep their
        // previous state.
        if (list_star.Count < stars)
        {
            foreach (UIImage _ in list_star)
            {
                Log.Warning("Star more that it need");
            }
            return;
        }
        for (int i = 0; i < list_star.Count; i++)
        {
            list_star[i].Visible = i < stars;
        }
    }

    public void updateTitle()
    {
        // The profile's ID doubles as the localization key of the name; without a profile the
        // previous title stays.
        if (profile != null)
        {
            tmp_title.LocalizationKey = profile.ID;
        }
    }
}
