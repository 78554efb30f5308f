using System.Globalization;
using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Scene;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy.Fragments;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.World.Maps;

namespace Pelmora.Game.UI.Frame;

// The content components of the popups that fill and animate themselves: the level-up rewards and unlocks, the
// mission rewards, the fragments of a decomposed vehicle, and the holders of the redirect popups.

/// <summary>One currency reward row of the level-up popup: its icon and amount.</summary>
public sealed class LevelupRewards
{
    public required UIElement root { get; init; }

    public required UIImage img_icon { get; init; }

    public required UILabel tmp_amount { get; init; }

    public static LevelupRewards Create(UIElement parent, int index)
    {
        UIIconCount row = UIKit.IconCount(parent, "Reward_" + index.ToString(CultureInfo.InvariantCulture), null, string.Empty, new Vector2(150f, 56f));
        row.Root.SetAnchor(new Vector2(0.5f, 0.5f));
        return new LevelupRewards { root = row.Root, img_icon = row.Icon, tmp_amount = row.Count };
    }
}

/// <summary>One newly available product of the level-up popup: its icon on a small tile.</summary>
public sealed class LevelupUnlock
{
    public required UIElement root { get; init; }

    public required UIImage img_icon { get; init; }

    public static LevelupUnlock Create(UIElement parent, int index)
    {
        UIPanel tile = UIKit.Panel(parent, "Unlock_" + index.ToString(CultureInfo.InvariantCulture), new Vector2(LevelupPopupUIController.UnlockTile, LevelupPopupUIController.UnlockTile), UITheme.Shade(UITheme.PanelBorder, 1.3f), shadow: false);
        tile.CornerRadius = UITheme.SmallRadius;
        tile.SetAnchor(new Vector2(0.5f, 0.5f));
        UIImage icon = UIKit.Icon(tile, "Icon", null, LevelupPopupUIController.UnlockTile - 12f);
        return new LevelupUnlock { root = tile, img_icon = icon };
    }
}

/// <summary>
/// The level-up popup's content: the new level, one row per currency granted, and the products the level makes
/// available (its manufactures, then what its unlocked buildings yield, each once). Rows are made on demand and
/// reused by later level-ups; the confirm flies the currencies to the top bar.
/// </summary>
public sealed class LevelupPopupUIController : Behaviour
{
    public const float RewardStep = 160f;
    public const float UnlockTile = 64f;
    public const float UnlockGap = 10f;

    public UILabel tmp_level = null!;
    public UIElement t_rewardsList = null!;
    public UIElement t_unlockList = null!;
    public UIElement go_unlockProduct = null!;
    public List<LevelupRewards> list_rewards = new();
    public List<LevelupUnlock> list_unlocks = new();
    public Dictionary<CurrencyType, UIElement> dict_rewards = new();

    /// <summary>The products the popup shows for <paramref name="levelUnlock"/>, without repeats.</summary>
    public static List<ProductType> productsOf(LevelUnlock levelUnlock)
    {
        var products = new List<ProductType>();
        foreach (ProductType p in levelUnlock.manufactures ?? new List<ProductType>())
        {
            if (!products.Contains(p))
            {
                products.Add(p);
            }
        }
        MapType map = MapsController.Instance?.currentMapType() ?? MapType.TX;
        foreach (BuildingLevel b in levelUnlock.buildings ?? new List<BuildingLevel>())
        {
            ProductProfile? source = ProductsController.Instance?.getProductProfile(b.building, map);
            if (source != null && !products.Contains(source.type))
            {
                products.Add(source.type);
            }
        }
        return products;
    }

    public void updatePopup(LevelUnlock levelUnlock)
    {
        dict_rewards = new Dictionary<CurrencyType, UIElement>();
        tmp_level.Text = levelUnlock.lv.ToString(CultureInfo.InvariantCulture);
        List<CurrencyAmount> currencies = levelUnlock.currencies ?? new List<CurrencyAmount>();
        while (list_rewards.Count < currencies.Count)
        {
            list_rewards.Add(LevelupRewards.Create(t_rewardsList, list_rewards.Count));
        }
        List<ProductType> products = productsOf(levelUnlock);
        while (list_unlocks.Count < products.Count)
        {
            list_unlocks.Add(LevelupUnlock.Create(t_unlockList, list_unlocks.Count));
        }
        UISpriteContainer? sprites = UISpriteContainer.Instance;
        for (int i = 0; i < list_rewards.Count; i++)
        {
            LevelupRewards row = list_rewards[i];
            bool shown = i < currencies.Count;
            row.root.Visible = shown;
            if (!shown)
            {
                continue;
            }
            CurrencyAmount ca = currencies[i];
            row.img_icon.Sprite = sprites?.getCurrencyIcon(ca.type);
            row.img_icon.SetNativeSize();
            row.tmp_amount.Text = ca.amount.ToString(CultureInfo.InvariantCulture);
            dict_rewards[ca.type] = row.img_icon;
            row.root.AnchoredPosition = new Vector2((i - (currencies.Count - 1) / 2f) * RewardStep, 0f);
        }
        float width = t_unlockList.Size.X;
        float step = products.Count <= 1 ? 0f : Math.Min(UnlockTile + UnlockGap, (width - UnlockTile) / (products.Count - 1));
        for (int i = 0; i < list_unlocks.Count; i++)
        {
            LevelupUnlock icon = list_unlocks[i];
            bool shown = i < products.Count;
            icon.root.Visible = shown;
            if (!shown)
            {
                continue;
            }
            ProductProfile? profile = ProductsController.Instance?.getProductProfile(products[i]);
            icon.img_icon.Sprite = profile != null && profile.icon.Length > 0 ? profile.icon : "icon_" + products[i];
            icon.img_icon.SetNativeSize();
            icon.root.AnchoredPosition = new Vector2((i - (products.Count - 1) / 2f) * step, 0f);
        }
        go_unlockProduct.Visible = products.Count > 0;
    }

    /// <summary>Flies each currency shown to its top-bar counter, which refreshes when it lands.</summary>
    public void recieveAnimation()
    {
        UIController? main = UIController.Instance;
        EffectUIController? effects = EffectUIController.Instance;
        foreach ((CurrencyType type, UIElement from) in dict_rewards)
        {
            UIElement? target = main?.getCurrencyRT(type);
            UIElement? eff = main?.getCurrencyCollectEff(type);
            if (target == null || eff == null || main == null)
            {
                Log.Warning("No target Currency: " + type);
                continue;
            }
            Action refresh = type switch
            {
                CurrencyType.Key => main.updateKeys,
                CurrencyType.Diamond => main.updateDiamonds,
                _ => main.updateCoins,
            };
            if (effects == null)
            {
                refresh();
                continue;
            }
            string picture = type switch
            {
                CurrencyType.Key => effects.eff_keyFly,
                CurrencyType.Diamond => effects.eff_diamondFly,
                _ => effects.eff_coinFly,
            };
            effects.doEff(picture, from, target, eff, refresh);
        }
    }
}

/// <summary>
/// The mission-completed popup's content: the experience, key and coin rows shown for amounts above 0; the collect
/// button flies them to the top bar and the first landing closes the popup. Rewards of nothing close at once.
/// </summary>
public sealed class PopupMissionCompleted : Behaviour
{
    /// <summary>Raised after the popup's close action ran (the building's badge redraws).</summary>
    public static event Action? OnMissionCompletedClose;

    static PopupMissionCompleted() => EngineRuntime.RegisterReset(() => OnMissionCompletedClose = null);

    public UIElement go_rewardsKey = null!, go_rewardExp = null!, go_rewardCoin = null!;
    public UILabel tmp_exp = null!, tmp_key = null!, tmp_coin = null!;
    public UIElement rt_exp = null!, rt_key = null!, rt_coin = null!;
    public UIButton uibtn = null!;
    public Action? closeAction;
    public bool _readyClose;
    public BuildingMissionRewardsData _rewardsData = new();
    private bool _closed;

    public void updatePopup(BuildingMissionRewardsData rewardsData, Action? ca)
    {
        _rewardsData = rewardsData;
        _readyClose = false;
        _closed = false;
        show(go_rewardExp, tmp_exp, rewardsData.exp);
        show(go_rewardsKey, tmp_key, rewardsData.keys);
        show(go_rewardCoin, tmp_coin, rewardsData.coins);
        closeAction = ca;
        layoutRows();
    }

    private static void show(UIElement row, UILabel text, int amount)
    {
        row.Visible = amount > 0;
        text.Text = amount.ToString(CultureInfo.InvariantCulture);
    }

    // The shown rows sit side by side in the middle.
    private void layoutRows()
    {
        var rows = new List<UIElement>();
        foreach (UIElement row in new[] { go_rewardsKey, go_rewardExp, go_rewardCoin })
        {
            if (row.Visible)
            {
                rows.Add(row);
            }
        }
        for (int i = 0; i < rows.Count; i++)
        {
            rows[i].AnchoredPosition = new Vector2((i - (rows.Count - 1) / 2f) * 170f, rows[i].AnchoredPosition.Y);
        }
    }

    /// <summary>The collect button: starts the flights once; the first landing closes the popup.</summary>
    public void ui_clicked()
    {
        if (_readyClose)
        {
            return;
        }
        _readyClose = true;
        uibtn.Interactable = false;
        UIController? main = UIController.Instance;
        EffectUIController? effects = EffectUIController.Instance;
        bool first = true;
        void fly(int amount, Action<Action> start, Action? refresh)
        {
            if (amount <= 0)
            {
                return;
            }
            bool closes = first;
            first = false;
            Action landed = () =>
            {
                if (closes)
                {
                    closeDialog();
                }
                refresh?.Invoke();
            };
            start(landed);
        }
        fly(_rewardsData.keys, landed => flight(effects, main, CurrencyType.Key, rt_key, landed), main == null ? null : main.updateKeys);
        fly(_rewardsData.exp, landed =>
        {
            if (effects != null && main?.rt_expIcon != null)
            {
                effects.showGetExpEff(rt_exp, main.rt_expIcon, null, landed);
            }
            else
            {
                landed();
            }
        }, main == null ? null : main.updatePlayerXP);
        fly(_rewardsData.coins, landed => flight(effects, main, CurrencyType.Coin, rt_coin, landed), main == null ? null : main.updateCoins);
        if (first)
        {
            // Nothing to fly: nothing would ever land, so the popup closes now.
            closeDialog();
        }
    }

    private static void flight(EffectUIController? effects, UIController? main, CurrencyType type, UIElement from, Action landed)
    {
        UIElement? target = main?.getCurrencyRT(type);
        if (effects == null || target == null)
        {
            landed();
            return;
        }
        effects.showGetCurrencyEff(type, from, target, main!.getCurrencyCollectEff(type), landed);
    }

    /// <summary>Runs the close action and tells the building badges (only when a close action is set); once per popup.</summary>
    public void closeDialog()
    {
        if (closeAction == null || _closed)
        {
            return;
        }
        _closed = true;
        closeAction();
        OnMissionCompletedClose?.Invoke();
    }

    /// <summary>Hides the popup this content sits on (a developer entry).</summary>
    public void debugClose() => GameObject.GetComponent<UIPopup>()?.Hide();
}

/// <summary>What the decomposition popup asks of the vehicles page: the fragment counters by rank and their refresh.</summary>
public static class DecomposeTargets
{
    static DecomposeTargets() => EngineRuntime.RegisterReset(() =>
    {
        getFragRT = null;
        getCollectedEff = null;
        updateFrag = null;
    });

    /// <summary>The vehicles page's fragment counter of a rank (null when the page is not there).</summary>
    public static Func<FragmentRank, UIElement?>? getFragRT;

    public static Func<FragmentRank, UIElement?>? getCollectedEff;

    /// <summary>Refreshes the vehicles page's counter of a rank.</summary>
    public static Action<FragmentRank>? updateFrag;
}

/// <summary>
/// The decomposition popup's content: the N, R and SR fragments a decomposed vehicle gave; the collect button flies
/// them to the vehicles page's counters and the first landing hides the popup. Nothing to fly hides it at once.
/// </summary>
public sealed class PopupDecomposedVehicle : Behaviour
{
    public UIElement go_fragN = null!, go_fragR = null!, go_fragSR = null!;
    public UILabel tmp_fragN = null!, tmp_fragR = null!, tmp_fragSR = null!;
    public UIElement rt_fragNIcon = null!, rt_fragRIcon = null!, rt_fragSRIcon = null!;
    public UIButton uiBtn = null!;
    public FragmentAmount? fragN, fragR, fragSR;

    public void updatePopup(List<FragmentAmount> list_frag, Action? closeAction)
    {
        uiBtn.Interactable = true;
        fragN = fragR = fragSR = null;
        foreach (FragmentAmount fa in list_frag ?? new List<FragmentAmount>())
        {
            switch (FragmentController.Instance?.getFragProfile(fa.ID)?.rank)
            {
                case FragmentRank.N: fragN = fa; break;
                case FragmentRank.R: fragR = fa; break;
                case FragmentRank.SR: fragSR = fa; break;
            }
        }
        show(go_fragN, tmp_fragN, fragN);
        show(go_fragR, tmp_fragR, fragR);
        show(go_fragSR, tmp_fragSR, fragSR);
    }

    private static void show(UIElement row, UILabel text, FragmentAmount? fa)
    {
        row.Visible = fa != null && fa.amount > 0;
        text.Text = (fa?.amount ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    public void ui_clicked()
    {
        if (!uiBtn.Interactable)
        {
            return;
        }
        uiBtn.Interactable = false;
        UIPopup? popup = GameObject.GetComponent<UIPopup>();
        if (popup == null)
        {
            Log.Info("Can't find popup");
            return;
        }
        bool closed = false;
        bool any = false;
        EffectUIController? effects = EffectUIController.Instance;
        foreach ((FragmentRank rank, FragmentAmount? fa, UIElement icon, string name) in new[]
                 {
                     (FragmentRank.N, fragN, rt_fragNIcon, "N"), (FragmentRank.R, fragR, rt_fragRIcon, "R"), (FragmentRank.SR, fragSR, rt_fragSRIcon, "SR"),
                 })
        {
            if (fa == null || fa.amount <= 0)
            {
                continue;
            }
            any = true;
            Action landed = () =>
            {
                DecomposeTargets.updateFrag?.Invoke(rank);
                if (!closed)
                {
                    closed = true;
                    popup.Hide();
                    Log.Info(name + " close");
                }
            };
            UIElement? target = DecomposeTargets.getFragRT?.Invoke(rank);
            if (effects == null || target == null)
            {
                landed();
                continue;
            }
            effects.showGetFrag(icon, target, DecomposeTargets.getCollectedEff?.Invoke(rank), landed);
        }
        if (!any)
        {
            popup.Hide();
        }
    }
}

/// <summary>The storage information popup's holder: the redirect button maker and where the buttons go.</summary>
public sealed class PopupStorageUIController : Behaviour
{
    public Func<UIElement, int, UIButton> go_redirectBtn = null!;
    public UIElement t_redirectList = null!;
}

/// <summary>The missing-product popup's holder: title, owned count, the level banner and the redirect buttons.</summary>
public sealed class PopupRedirectUIController : Behaviour
{
    public Func<UIElement, int, UIButton> go_redirectBtn = null!;
    public UIElement t_redirectList = null!;
    public UILabel tmp_title = null!;
    public UILabel tmp_info = null!;
    public UILabel localize_title = null!;
    public UIElement go_lockByLevel = null!;
    public UILabel tmp_lockedLevel = null!;
}

/// <summary>A star button of the rating prompt: <see cref="go_star"/> is the filled star.</summary>
public sealed class RatingDialogBtn : Behaviour
{
    public UIElement go_star = null!;

    public void enableStar(bool b) => go_star.Visible = b;
}

// ---- the contents that features bring to their popups ----

/// <summary>The offer popup's content (the offers feature adds it to the template).</summary>
public interface IPromotionPopupInfo
{
    void updateInfo(PromotionalIAP iap);

    /// <summary>Stops the once-a-second countdown refresh.</summary>
    void stopCountdown();
}

/// <summary>The content of the popup that shows what a bought offer package held.</summary>
public interface IPromotionPopupGetInfo
{
    void updateInfo(PromotionalIAP iap);
}

/// <summary>The event mission's popup content; it calls the hub's uiOpen(false) when it closes.</summary>
public interface IEventMissionPopupInfo
{
    void updateInfo(UIPopup popup);
}

/// <summary>The daily ads' popup content; it calls the hub's uiOpen(false) when it closes.</summary>
public interface IDailyAdsUIPopupInfo
{
    void updateInfo(UIPopup popup);
}

/// <summary>The daily rewards' popup content; it calls the hub's uiOpen(false) when it closes.</summary>
public interface IDailyRewardsPopupInfo
{
    void updateInfo(UIPopup popup);
}

/// <summary>The sponsor popup's content (an interstitial advert for a reward); it calls the hub's uiOpen(false) when it closes.</summary>
public interface IInterstitialAdsPopupInfo
{
    void updateInfo(CurrencyAmount currentAmount, ProductType productType, int productAmount, Action? confirmAction);

    /// <summary>The reward's flight and the close.</summary>
    void showVFX();
}

/// <summary>
/// Where features put their contents into the popups they own: a content maker registered for a template name runs
/// on every fresh popup of that template, after the frame has laid it out (its window body is the popup's "Content").
/// </summary>
public static class PopupContentMakers
{
    private static readonly Dictionary<string, Action<UIPopup, UIElement>> Makers = new();

    static PopupContentMakers() => EngineRuntime.RegisterReset(Makers.Clear);

    public static void Register(string template, Action<UIPopup, UIElement> maker) => Makers[template] = maker;

    public static void Unregister(string template) => Makers.Remove(template);

    internal static void Fill(UIPopup popup, UIElement body)
    {
        if (Makers.TryGetValue(popup.TemplateName, out Action<UIPopup, UIElement>? maker))
        {
            maker(popup, body);
        }
    }
}
