using System.Globalization;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Randomness;
using Pelmora.Engine.Timing;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Economy.Storage;
using Pelmora.Game.Monetization;
using Pelmora.Game.Monetization.Ads;
using Pelmora.Game.Services.Analytics;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Features.EventMission;

/// <summary>
/// The event mission: a delivery order of three products rolled for each reset window of the day (every
/// <see cref="time_hr_reset"/> hours from local midnight), paying experience and two of coins, diamonds and keys,
/// claimable once per window and doubled by a rewarded ad. Only the window's expiry, a seed, the player level of the
/// roll and whether it is still open are saved (keyed store "__EMS", row "Main"); every query rebuilds the same mission
/// from them. Windows roll over lazily, on the first query after the expiry.
/// </summary>
public sealed class EventMissionsController : TimedWindowController<EventMissionsController>
{
    public const string SettingsPath = "profiles/eventMission";

    /// <summary>The row ID of the saved state.</summary>
    public static readonly string _SaveID = "Main";

    private const int SeedRange = 9999999;

    /// <summary>A doubled claim ended: true when the ad was watched and the doubled reward paid, false when the ad failed and the single reward was paid.</summary>
    public static event Action<bool>? OnDoubleRewardSucceeded;

    /// <summary>A claim's ad ended but nothing was paid: the mission had been claimed already or its goods were no longer in stock.</summary>
    public static event Action? OnClaimRefused;

    public int enableAtLv = 3;
    public float weight_min = 0.28f;
    public float weight_max = 0.3866f;

    /// <summary>Rolls tried for a mission that fits half the storage before the smallest one tried is taken.</summary>
    public int maxRollAttempts = 1000;

    /// <summary>The tuning table; read from <see cref="SettingsPath"/> when the scene leaves it unset.</summary>
    public EventMissionSettings? settings;

    // The claim whose ad is playing: a second claim waits for it to end.
    private Claim? _pendingClaim;

    // The last window whose mission a claim closed (its expiry and seed), so a repeated completion pays nothing.
    private (DateTime Expiry, int Seed)? _lastClosed;

    public EventMissionsController()
        : base(8)
    {
    }

    protected override CustomSaveController Store => EventMissionSave.Instance;

    protected override string MainRowID => _SaveID;

    protected override string ResetLogLine => "Event Mission Reset";

    /// <summary>True while a doubled claim waits for its ad.</summary>
    public bool isClaimPending => _pendingClaim != null;

    /// <summary>Adds the event mission, its button on the city screen and the screenshot helper to the game scene.</summary>
    public static void AddToScene(GameSceneContents scene)
    {
        scene.controllers.Add(new Engine.Scene.GameObject(nameof(EventMissionsController)).AddComponent<EventMissionsController>());
        scene.controllers.Add(new Engine.Scene.GameObject(nameof(EventMissionUIController)).AddComponent<EventMissionUIController>());
        scene.controllers.Add(new Engine.Scene.GameObject(nameof(TimedFeaturesShowcase)).AddComponent<TimedFeaturesShowcase>());
    }

    protected override void OnEnable() => GameController.OnPlayerLvUp += onPlayerLvUp;

    protected override void OnDisable() => GameController.OnPlayerLvUp -= onPlayerLvUp;

    public override void init()
    {
        settings ??= FeatureTables.LoadOptional<EventMissionSettings>(SettingsPath);
        if (settings != null)
        {
            enableAtLv = settings.enableAtLv;
            time_hr_reset = settings.time_hr_reset;
            weight_min = settings.weight_min;
            weight_max = settings.weight_max;
            maxRollAttempts = settings.maxRollAttempts;
        }
        readWindowSettings();
        openMainSave();
    }

    // ---- saved state ----

    /// <summary>The mission of the current window is open (not claimed yet).</summary>
    public bool isMissionEnabled
    {
        get => getMainSave()?.value_bool ?? false;
        set
        {
            if (getMainSave() is CustomSaveData row)
            {
                row.value_bool = value;
                save();
            }
        }
    }

    private static int currentPlayerLv => GameSave.CurrentGameData.playerLv;

    // ---- the window ----

    /// <summary>A new window rolls a fresh open mission at the current level.</summary>
    protected override void startWindow(CustomSaveData row)
    {
        row.value_int = generateRandSeed();
        row.value_bool = true;
        row.value_float = currentPlayerLv;
    }

    /// <summary>A fresh seed from 0 to 9,999,998.</summary>
    public int generateRandSeed()
    {
        int seed = GameTime.FrameCount;
        if (AdMediationController.InEditor)
        {
            string digits = ((float)GameTime.RealtimeSinceStartup).ToString(CultureInfo.InvariantCulture).Replace(".", string.Empty, StringComparison.Ordinal);
            if (int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int fromTime))
            {
                seed = fromTime;
            }
        }
        SharedRandom.InitState(seed);
        return SharedRandom.Range(0, SeedRange);
    }

    public bool canHaveAnyMission() => currentPlayerLv >= enableAtLv;

    private void onPlayerLvUp(int lv)
    {
        if (currentPlayerLv == enableAtLv)
        {
            resetSave();
        }
    }

    // ---- the mission's numbers, at the level of the roll ----

    /// <summary>The player level of the roll (L).</summary>
    public int getSavedPlayerLv()
    {
        updateStates();
        return savedLv();
    }

    private int savedLv() => (int)(getMainSave()?.value_float ?? 0f);

    public int getNeededValue() => NeededValue(savedLv());

    public int getMissionExp() => MissionExp(savedLv());

    public int getRewardsAmount(CurrencyType currencyType)
    {
        updateStates();
        return RewardAmount(savedLv(), currencyType);
    }

    /// <summary>(L × 50 + 50) × (L ÷ 10 + 1) in single precision, truncated: 5 (L + 1)(L + 10) but where single precision rounds below (6929 at level 32).</summary>
    public static int NeededValue(int lv)
    {
        float a = lv * 50 + 50;
        float b = (float)((float)lv / 10f) + 1f;
        return (int)(float)(a * b);
    }

    public static int MissionExp(int lv)
    {
        float d = (float)((float)((float)lv / 10f) * 10f);
        if (d < 10f)
        {
            d = 10f;
        }
        return (int)MathF.Floor((float)(NeededValue(lv) / d));
    }

    public static int RewardAmount(int lv, CurrencyType type) => type switch
    {
        CurrencyType.Coin => lv * 10,
        CurrencyType.Diamond => (int)MathF.Ceiling((float)((float)(lv * 3) * 0.1f)),
        CurrencyType.Key => (int)MathF.Floor((float)((float)((float)lv * 1.2f) * 3f)),
        _ => 0,
    };

    /// <summary>Two of coins, diamonds and keys: the seed drops one of the three, the same one on every call.</summary>
    public List<CurrencyAmount> getRewards()
    {
        updateStates();
        int lv = savedLv();
        var rewards = new List<CurrencyAmount>
        {
            new(CurrencyType.Coin, RewardAmount(lv, CurrencyType.Coin)),
            new(CurrencyType.Diamond, RewardAmount(lv, CurrencyType.Diamond)),
            new(CurrencyType.Key, RewardAmount(lv, CurrencyType.Key)),
        };
        SharedRandom.InitState(getMainSave()?.value_int ?? 0);
        rewards.RemoveAt(SharedRandom.Range(0, 3));
        SharedRandom.InitState(GameTime.FrameCount);
        return rewards;
    }

    /// <summary>The three products to deliver, the same on every call of the window; nothing once the mission was claimed.</summary>
    public List<ProductAmount>? getMissionProducts(bool logDetails = false)
    {
        updateStates();
        CustomSaveData? row = getMainSave();
        if (row == null || !row.value_bool)
        {
            return null;
        }
        List<ProductAmount> products = rollProducts(row.value_int, savedLv());
        if (logDetails)
        {
            Log.Info("Needed Value: {0}", getNeededValue());
            Log.Info("Lv : {0}", savedLv());
            Log.Info("Exp : {0}", getMissionExp());
            foreach (CurrencyAmount reward in getRewards())
            {
                Log.Info("{0}: {1}", reward.type, reward.amount);
            }
            Log.Info("Reset Date: {0}", row.value_date.ToString("yyyy-MM-dd HH:mm:ss.fffffff", CultureInfo.InvariantCulture));
        }
        if (row.value_text != "1")
        {
            AnalyticsController.Instance?.logEvent("event_mission", new Dictionary<string, object?> { ["mission"] = "shown" });
            isAnalyticsLogged = true;
        }
        return products;
    }

    private List<ProductAmount> rollProducts(int seed, int lv)
    {
        var result = new List<ProductAmount>();
        ProductsController? productsController = ProductsController.Instance;
        if (productsController == null)
        {
            return result;
        }
        // Only goods with a value for this feature can be asked for.
        List<ProductProfile> unlocked = productsController.getUnlockedProductsAt(lv).Where(p => p.missionValue > 0).ToList();
        if (unlocked.Count < 3)
        {
            Log.Warning("Event mission: only {0} products with a mission value are unlocked at level {1}; no mission can be rolled", unlocked.Count, lv);
            return result;
        }
        SharedRandom.InitState(seed);
        int needed = NeededValue(lv);
        int bound = (int)(float)(0.5f * (StorageController.Instance?.getMaxPossibleStorage(lv) ?? 0));
        var weights = new float[3];
        var values = new int[3];
        List<ProductAmount>? best = null;
        float[]? bestWeights = null;
        int[]? bestValues = null;
        int bestSum = int.MaxValue;
        for (int attempt = 0; attempt < Math.Max(1, maxRollAttempts); attempt++)
        {
            weights[0] = SharedRandom.Range(weight_min, weight_max);
            weights[1] = SharedRandom.Range(weight_min, weight_max);
            weights[2] = (float)((float)(1f - weights[0]) - weights[1]);
            var candidates = new List<ProductProfile>(unlocked);
            var rows = new List<ProductAmount>(3);
            int sum = 0;
            for (int i = 0; i < 3; i++)
            {
                int index = SharedRandom.Range(0, candidates.Count);
                ProductProfile pick = candidates[index];
                candidates.RemoveAt(index);
                values[i] = (int)MathF.Round((float)(weights[i] * needed));
                int amount = (int)MathF.Round((float)((float)values[i] / pick.missionValue));
                rows.Add(new ProductAmount(pick.type, amount));
                sum += amount;
            }
            if (sum < bestSum)
            {
                (best, bestSum, bestWeights, bestValues) = (rows, sum, (float[])weights.Clone(), (int[])values.Clone());
            }
            if (sum <= bound)
            {
                break;
            }
            if (attempt == maxRollAttempts - 1)
            {
                Log.Warning("Event mission: no roll of {0} fits half the storage ({1}); the smallest ({2}) is asked for", maxRollAttempts, bound, bestSum);
            }
        }
        SharedRandom.InitState(GameTime.FrameCount);
        result = best!;
        Log.Info("Event mission - total value: {0} - Need Storage: {1}/{2}", bestValues!.Sum(), bestSum, bound);
        for (int i = 0; i < result.Count; i++)
        {
            Log.Info("{0}: {1} (weight: {2}) (value: {3})", result[i].product, result[i].amount,
                bestWeights![i].ToString(CultureInfo.InvariantCulture), bestValues![i]);
        }
        return result;
    }

    /// <summary>The mission is open and every requested product is in stock.</summary>
    public bool isMissionCompleted()
    {
        updateStates();
        CustomSaveData? row = getMainSave();
        if (row == null || !row.value_bool)
        {
            return false;
        }
        return inStock(rollProducts(row.value_int, savedLv()));
    }

    private static bool inStock(List<ProductAmount> products)
    {
        ProductsController? stock = ProductsController.Instance;
        return products.Count > 0 && stock != null && products.All(p => stock.getProductsOwned(p.product) >= p.amount);
    }

    // ---- the claim ----

    /// <summary>What a claim pays, taken when it starts, and the window it belongs to.</summary>
    private sealed record Claim(DateTime Expiry, int Seed, int Lv, List<ProductAmount> Products, List<CurrencyAmount> Rewards, int Exp);

    /// <summary>
    /// Claims the open mission of this window when its goods are in stock. Without the ad it pays at once and returns
    /// whether it paid. With the ad it returns whether the ad was asked for; the outcome comes as
    /// <see cref="OnDoubleRewardSucceeded"/> (paid doubled, or single after a failed ad) or <see cref="OnClaimRefused"/>.
    /// </summary>
    public bool completeMission(bool watchAdForDoubleRewards)
    {
        if (_pendingClaim != null)
        {
            Log.Warning("Event mission: a claim is waiting for its ad");
            return false;
        }
        List<ProductAmount>? products = getMissionProducts();
        List<CurrencyAmount> rewards = getRewards();
        int exp = getMissionExp();
        if (!isMissionCompleted() || products == null || getMainSave() is not CustomSaveData row)
        {
            Log.Info("Mission not completed yet");
            return false;
        }
        var claim = new Claim(row.value_date, row.value_int, savedLv(), products, rewards, exp);
        if (!watchAdForDoubleRewards)
        {
            return completeMission_action(false, claim);
        }
        _pendingClaim = claim;
        WatchAdController? ads = WatchAdController.Instance;
        if (ads == null)
        {
            onClaimAdFailed(claim);
            return true;
        }
        ads.showRewardAd(GameController.AdReason_EventMissionDoubleReward, () =>
        {
            _pendingClaim = null;
            if (completeMission_action(true, claim))
            {
                OnDoubleRewardSucceeded?.Invoke(true);
            }
            else
            {
                OnClaimRefused?.Invoke();
            }
        }, () => onClaimAdFailed(claim));
        return true;
    }

    private void onClaimAdFailed(Claim claim)
    {
        _pendingClaim = null;
        UIController.Instance?.reportAdsClose(GameController.AdReason_EventMissionDoubleReward, AdResult.Fail);
        if (completeMission_action(false, claim))
        {
            OnDoubleRewardSucceeded?.Invoke(false);
        }
        else
        {
            OnClaimRefused?.Invoke();
        }
        Log.Error("Ad Failed");
    }

    /// <summary>
    /// Pays a claim (doubled with the ad) and closes its window's mission. It pays only while that mission is still
    /// unclaimed and its goods are still in stock. When the window turned while the ad played, the claimed mission is
    /// paid from what was taken at the start and the new window stays open.
    /// </summary>
    private bool completeMission_action(bool watchAdForDoubleRewards, Claim claim)
    {
        CustomSaveData? row = getMainSave();
        bool sameWindow = row != null && row.value_date == claim.Expiry && row.value_int == claim.Seed;
        if ((sameWindow && !row!.value_bool) || _lastClosed == (claim.Expiry, claim.Seed))
        {
            Log.Warning("Event mission: this window's mission was claimed already; nothing more is paid");
            return false;
        }
        if (!inStock(claim.Products))
        {
            Log.Info("Mission not completed yet");
            return false;
        }
        if (!sameWindow)
        {
            Log.Info("Event mission: the window turned during the claim; the claimed mission is paid and the new window stays open");
        }
        int m = watchAdForDoubleRewards ? 2 : 1;
        // Closed first: a level gained by the payout may open the window again with a fresh roll.
        _lastClosed = (claim.Expiry, claim.Seed);
        if (sameWindow)
        {
            isMissionEnabled = false;
        }
        foreach (ProductAmount p in claim.Products)
        {
            ProductsController.Instance?.addProductsOwned(p.product, -p.amount);
        }
        foreach (CurrencyAmount c in claim.Rewards)
        {
            GameController.Instance?.addCurrency(c.amount * m, c.type);
        }
        GameController.Instance?.addExp(claim.Exp * m, false);
        AnalyticsController? analytics = AnalyticsController.Instance;
        analytics?.logEvent("event_mission", new Dictionary<string, object?> { ["mission"] = "done" });
        analytics?.logEvent("event_mission_claim", new Dictionary<string, object?> { ["claim"] = watchAdForDoubleRewards ? "ad" : "normal" });
        analytics?.logEvent("event_mission_done", new Dictionary<string, object?> { ["time"] = ResetWindows.WindowIndex(claim.Expiry, windowHours) });
        analytics?.logEvent("event_mission_doneLv", new Dictionary<string, object?> { ["lv"] = claim.Lv });
        return true;
    }
}
