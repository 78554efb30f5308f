using Dorvik;
using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Services.Analytics;

namespace Pelmora.Game.Economy.Manufacture;

/// <summary>
/// The services of the manufacturing lines: product unlocks by player level, line upgrades paid with diamonds, and
/// instant completion of the working order for diamonds (priced by the minutes left) or a rewarded ad.
/// </summary>
public sealed partial class ManufactureController
{
    /// <summary>
    /// Where a failed rewarded ad for a hurried order is reported (the main screen's ad-close report, which shows the
    /// no-ads notice). The main screen sets it when it joins the scene.
    /// </summary>
    public Action<string, AdResult>? reportAdsClose;

    // ---- unlocks ----

    protected override void OnEnable() => GameController.OnClaimedLevelUnlocks += onClaimedLevelUnlocks;

    protected override void OnDisable() => GameController.OnClaimedLevelUnlocks -= onClaimedLevelUnlocks;

    /// <summary>
    /// A claimed level unlock: its manufactures become manufacturable. The game controller's own unlock step only
    /// logs them for now; once it calls <see cref="unlockManufacture"/> itself, the products arrive here unlocked
    /// already and are left alone.
    /// </summary>
    private void onClaimedLevelUnlocks(LevelUnlock unlock)
    {
        foreach (ProductType product in unlock.manufactures)
        {
            if (!_map_productType_data.ContainsKey(product))
            {
                // A level that names a product nobody makes is a data slip, not a reason to stop the level-up.
                Log.Warning("Level {0} unlocks manufacture {1}, which has no recipe", unlock.lv, product);
            }
            else if (!isManufactureUnlocked(product))
            {
                unlockManufacture(product);
            }
        }
    }

    /// <summary>Marks the product manufacturable and saves its record; a product without a recipe is refused.</summary>
    public void unlockManufacture(ProductType productType)
    {
        Log.Info("Unlock Manufacture: {0}", productType);
        if (!_map_productType_data.TryGetValue(productType, out ManufactureData? data))
        {
            Log.Error("Manufacture data {0} not found. Make sure corresponding profile is created.", productType);
            return;
        }
        data.unlocked = true;
        GameSave.SaveGameData(data);
    }

    public bool isManufactureUnlocked(ProductType product) => getManufactureData(product)?.unlocked ?? false;

    /// <summary>True when at least one manufacturing line housed in the building type has a recipe whose product is unlocked.</summary>
    public bool isUnlockedManufacture(BuildingType building)
    {
        foreach (ManufactureLevelProfile line in getManufactureLevelProfiles(new[] { building }))
        {
            if (getManufactureProfiles(line.type).Any(recipe => isManufactureUnlocked(recipe.output.product)))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Every unlocked product whose line is hosted at the building (<see cref="BuildingType.None"/>: any), in the order of the unlock records.</summary>
    public List<ProductType> getAllUnlockedManufactures(BuildingType building)
    {
        var list = new List<ProductType>();
        foreach (ManufactureData data in _map_productType_data.Values)
        {
            if (!data.unlocked || !_map_productType_profile.TryGetValue(data.productType, out ManufactureProfile? recipe))
            {
                continue;
            }
            if (building == BuildingType.None
                || (_map_manufactureType_levelProfile.TryGetValue(recipe.manufactureType, out ManufactureLevelProfile? line) && line.location == building))
            {
                list.Add(data.productType);
            }
        }
        return list;
    }

    // ---- line profiles and levels ----

    public ManufactureLevelProfile? getManufactureLevelProfile(ManufactureType line) => _map_manufactureType_levelProfile.GetValueOrDefault(line);

    public ManufactureLevelProfile? getManufactureLevelProfile(ProductType productType)
    {
        ManufactureProfile? recipe = getManufactureProfile(productType);
        return recipe == null ? null : getManufactureLevelProfile(recipe.manufactureType);
    }

    /// <summary>The line profiles hosted at any of the buildings.</summary>
    public List<ManufactureLevelProfile> getManufactureLevelProfiles(BuildingType[] buildingTypes) =>
        _map_manufactureType_levelProfile.Values.Where(p => Array.IndexOf(buildingTypes, p.location) >= 0).ToList();

    /// <summary>A new map: line -> current level.</summary>
    public Dictionary<ManufactureType, int> getManufactureLevels() =>
        _map_manufactureType_typeData.ToDictionary(pair => pair.Key, pair => pair.Value.lv);

    private ManufactureLevel? currentLevelRow(ManufactureType line)
    {
        ManufactureTypeData? data = getManufactureTypeData(line);
        ManufactureLevelProfile? profile = getManufactureLevelProfile(line);
        return data == null || profile == null ? null : profile._map_lv_mLevel.GetValueOrDefault(data.lv);
    }

    // ---- upgrades ----

    /// <summary>The row of the current level says it is the last.</summary>
    public bool isUpgradeMax(ManufactureType line) => currentLevelRow(line) is not { canUpgrade: true };

    /// <summary>Not at the last level (with a row above it), and the diamonds cover the current row's price.</summary>
    public bool canUpgrade(ManufactureType line)
    {
        ManufactureLevel? row = currentLevelRow(line);
        if (row == null || !row.canUpgrade)
        {
            return false;
        }
        if (!getManufactureLevelProfile(line)!._map_lv_mLevel.ContainsKey(row.lv + 1))
        {
            // A row that says it can be upgraded with no row above it is bad data: the line stays where it is.
            Log.Error("Line {0} has no level {1}", line, row.lv + 1);
            return false;
        }
        return GameSave.CurrentGameData.diamonds >= row.upgradeCost.diamonds;
    }

    /// <summary>Raises the line one level for the current row's diamonds; false when refused. Queued orders keep their dates.</summary>
    public bool upgrade(ManufactureType line)
    {
        if (!canUpgrade(line) || GameController.Instance == null)
        {
            Log.Info("Cannot upgrade Manufacture level of {0}", line);
            return false;
        }
        ManufactureTypeData data = getManufactureTypeData(line)!;
        ManufactureLevel row = currentLevelRow(line)!;
        GameController.Instance.addCurrency(-row.upgradeCost.diamonds, CurrencyType.Diamond);
        int oldLv = data.lv;
        data.lv = oldLv + 1;
        GameSave.SaveGameData(data);
        Log.Info("Manufacture lv {0}: {1} -> {2}", line, oldLv, data.lv);
        // More slots may let a waiting order start.
        startManufacture(data);
        AnalyticsController.Instance?.logEvent("upgrade_manufacture", new Dictionary<string, object?> { [line.ToString()] = data.lv });
        return true;
    }

    // ---- instant completion ----

    private static float MinutesLeft(ManufactureStatus order) => (float)(order.completeDate - Utils.GetLocalDateTime()).TotalMinutes;

    /// <summary>Diamonds to finish the order now: ceiling of the minutes left x the price ratio, at least 1.</summary>
    public int getInstantCompleteManufacturePrice(ManufactureStatus order)
    {
        float minutesLeft = MinutesLeft(order);
        GameController? game = GameController.Instance;
        return game != null
            ? game.getInstantCompleteManufacturePrice(minutesLeft)
            : GameController.InstantCompletePrice(minutesLeft, 0.33333334f);
    }

    /// <summary>The order is working and its line has room for one more completed order; then an ad is ready (useAd) or the diamonds cover the price.</summary>
    public bool canInstantCompleteManufacture(ManufactureStatus order, bool useAd)
    {
        if (!isInstantCompletionEligible(order))
        {
            return false;
        }
        if (useAd)
        {
            return ControllerLinks.Get<IAdAvailability>()?.isIncentivizedAdAvailable(string.Empty) ?? false;
        }
        return GameController.Instance != null && GameController.Instance.hasEnoughCurrencyToInstantCompleteManufacture(MinutesLeft(order));
    }

    private bool isInstantCompletionEligible(ManufactureStatus order) =>
        order.state == ManufactureState.Working
        && _map_manufactureStatus_typeData.TryGetValue(order, out ManufactureTypeData? line)
        && isEnoughCompletionSlots(line.manufactureType);

    /// <summary>
    /// Finishes the working order now, paid with diamonds or by watching a rewarded ad: its date moves to now (the
    /// next completion pass completes it) and the dated orders behind it move earlier by the time saved.
    /// <paramref name="onFinished"/> runs once the order was finished: after the charge, or after the ad paid (never
    /// when it failed).
    /// </summary>
    public void instantCompleteManufacture(ManufactureStatus order, bool useAd, Action? onFinished = null)
    {
        if (!canInstantCompleteManufacture(order, useAd))
        {
            Log.Error("Cannot instant complete job for {0}. Check canInstantCompleteManufacture(ManufactureStatus)", order.product);
            if (useAd && isInstantCompletionEligible(order))
            {
                // No ad is ready: the player is told at once, as for an ad that failed.
                onHurryAdFailed();
            }
            return;
        }
        if (!useAd)
        {
            int price = getInstantCompleteManufacturePrice(order);
            updateDataUponInstantCompletion(order);
            GameController.Instance!.addCurrency(-price, CurrencyType.Diamond);
            onFinished?.Invoke();
            return;
        }
        IRewardedAds? ads = ControllerLinks.Get<IRewardedAds>();
        if (ads == null)
        {
            onHurryAdFailed();
            return;
        }
        ads.showRewardAd(GameController.AdReason_HurryManufacture, () => onHurryAdSucceeded(order, onFinished), onHurryAdFailed);
    }

    private void onHurryAdSucceeded(ManufactureStatus order, Action? onFinished)
    {
        if (!_map_manufactureStatus_typeData.ContainsKey(order))
        {
            // The order left its queue while the ad played: there is nothing left to hurry.
            Log.Warning("Hurried manufacture of {0} is no longer queued; the ad moves no dates", order.product);
            return;
        }
        updateDataUponInstantCompletion(order);
        onFinished?.Invoke();
    }

    private void onHurryAdFailed()
    {
        reportAdsClose?.Invoke(GameController.AdReason_HurryManufacture, AdResult.Fail);
        Log.Error("Ad Failed");
    }

    /// <summary>Moves the order's date to now and the dated orders behind it earlier by the whole seconds saved; saves the line.</summary>
    public void updateDataUponInstantCompletion(ManufactureStatus order)
    {
        if (!_map_manufactureStatus_typeData.TryGetValue(order, out ManufactureTypeData? line))
        {
            Log.Error(NotIndexedError);
            return;
        }
        DateTime old = order.completeDate;
        order.completeDate = Utils.GetLocalDateTime();
        int saved = (int)Math.Max(0.0, (old - order.completeDate).TotalSeconds);
        reduceCompletionDates(line, line.manufactures.IndexOf(order) + 1, saved);
        GameSave.SaveGameData(line);
    }

    /// <summary>Moves every dated order from a position on earlier by the seconds; undated orders stay undated.</summary>
    public void reduceCompletionDates(ManufactureTypeData line, int startIndex, int seconds)
    {
        for (int i = Math.Max(0, startIndex); i < line.manufactures.Count; i++)
        {
            ManufactureStatus order = line.manufactures[i];
            if (IsDated(order))
            {
                order.completeDate = order.completeDate.AddSeconds(-seconds);
            }
            Log.Info("Reduce completion date of {0} to {1}", order.product, order.completeDate);
        }
    }
}
