using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy.Fragments;
using Pelmora.Game.Services.Analytics;

namespace Pelmora.Game.Economy.Vehicles;

/// <summary>
/// Upgrading a copy level by level for coins and upgrade fragments, and decomposing a spare copy back into
/// fragments: a base amount by rank plus a third (rounded up) of the fragments spent on its levels.
/// </summary>
public sealed partial class VehiclesController
{
    /// <summary>Base decomposition yield by rank, paid in the rank's upgrade fragment.</summary>
    public static readonly IReadOnlyDictionary<VehicleRank, int> DecomposeBaseAmount = new Dictionary<VehicleRank, int>
    {
        [VehicleRank.N] = 200,
        [VehicleRank.R] = 60,
        [VehicleRank.SR] = 10,
    };

    private static readonly string[] UpgradeFragIDs = { "f_vehicle_up_n", "f_vehicle_up_r", "f_vehicle_up_sr" };

    /// <summary>A copy rose a level: copy ID, new level.</summary>
    public static event Action<string, int>? OnSubVehicleUpgraded;

    // ---- costs ----

    /// <summary>The cost of leaving the copy's current level; null at the rank's last level.</summary>
    public VehicleUpgradeCost? getUpgradeCost(string subVehicleID) => getUpgradeCost(getSubVehicleLevelProfile(subVehicleID));

    public VehicleUpgradeCost? getUpgradeCost(VehicleLevelProfile levelProfile) => levelProfile.canUpgrade ? levelProfile.upgradeCost : null;

    public VehicleUpgradeCost? getUpgradeCostForLv(string vehicleID, int lv) => getUpgradeCost(getVehicleLevelProfile(vehicleID, lv));

    public bool hasEnoughCurrencyToUpgrade(string subVehicleID)
    {
        VehicleUpgradeCost? cost = getUpgradeCost(subVehicleID);
        GameController? game = GameController.Instance;
        if (cost == null || game == null || !game.hasEnoughCurrency(cost.coins, CurrencyType.Coin))
        {
            return false;
        }
        foreach (FragmentAmount frag in cost.fragAmounts)
        {
            if (!game.hasEnoughCurrency(frag.amount, CurrencyType.Fragment, frag.ID))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Raises the copy one level, paying the cost of the level it leaves; false when refused.</summary>
    public bool upgrade(string subVehicleID)
    {
        VehicleUpgradeCost? cost = getUpgradeCost(subVehicleID);
        if (cost == null)
        {
            Log.Info("Vehicle {0} cannot be upgraded anymore", subVehicleID);
            return false;
        }
        if (!hasEnoughCurrencyToUpgrade(subVehicleID))
        {
            Log.Error("Vehicle {0} cannot be upgraded, lack of currency", subVehicleID);
            return false;
        }
        SubVehicleData copy = getSubVehicleData(subVehicleID);
        VehicleData data = getVehicleDataFromSubID(subVehicleID);
        int old = copy.lv;
        copy.lv = old + 1;
        GameSave.SaveGameData(data);

        GameController.Instance!.addCurrency(-cost.coins, CurrencyType.Coin);
        foreach (FragmentAmount frag in cost.fragAmounts)
        {
            FragmentController.Instance?.reduceFrags(frag.ID, frag.amount);
        }
        OnSubVehicleUpgraded?.Invoke(subVehicleID, copy.lv);
        AnalyticsController? analytics = AnalyticsController.Instance;
        analytics?.logEvent("upgrade_vehicle", new Dictionary<string, object?> { [data.vehicleID] = copy.lv });
        analytics?.logEvent("upgrade_vehicleType", new Dictionary<string, object?> { ["upgrade"] = data.vehicleID });
        Log.Info("{0}: lv {1} -> lv {2}", subVehicleID, old, copy.lv);
        return true;
    }

    /// <summary>Raises every copy, unpaid, to the first level of its rank that cannot be upgraded (a debugging aid).</summary>
    public void upgradeAllToMax()
    {
        foreach (VehicleData data in ownedWithProfile())
        {
            foreach (SubVehicleData copy in data.subVehicleDatas)
            {
                while (_map_lv_levelProfile.TryGetValue(getVehicleLevelID(getVehicleProfile(data.vehicleID).rank, copy.lv), out VehicleLevelProfile? level)
                       && level.canUpgrade && level.upgradeCost != null
                       && _map_lv_levelProfile.ContainsKey(getVehicleLevelID(level.rank, copy.lv + 1)))
                {
                    copy.lv++;
                }
            }
            GameSave.SaveGameData(data);
        }
    }

    // ---- decomposition ----

    /// <summary>The model has another copy and this one is not on a job (nor holds an unclaimed load).</summary>
    public bool canSell(string subVehicleID) =>
        hasSubVehicle(subVehicleID)
        && getVehicleDataFromSubID(subVehicleID).subVehicleDatas.Count > 1
        && !isSubVehicleWorking(subVehicleID);

    /// <summary>The fragments a decomposition returns, always the three upgrade fragments in rank order.</summary>
    public List<FragmentAmount> getSellPrice(string subVehicleID)
    {
        SubVehicleData copy = getSubVehicleData(subVehicleID);
        VehicleProfile profile = getVehicleProfileBySubID(subVehicleID);
        var spent = UpgradeFragIDs.ToDictionary(id => id, _ => 0);
        for (int lv = 1; lv < copy.lv; lv++)
        {
            if (!_map_lv_levelProfile.TryGetValue(getVehicleLevelID(profile.rank, lv), out VehicleLevelProfile? level))
            {
                continue;
            }
            foreach (FragmentAmount frag in level.upgradeCost?.fragAmounts ?? new List<FragmentAmount>())
            {
                if (spent.ContainsKey(frag.ID))
                {
                    spent[frag.ID] += frag.amount;
                }
                else
                {
                    Log.Warning("Level {0} of rank {1} costs {2}, which is not an upgrade fragment; decomposition does not return it", lv, profile.rank, frag.ID);
                }
            }
        }
        var result = new List<FragmentAmount>();
        foreach (string id in UpgradeFragIDs)
        {
            int amount = (int)Math.Ceiling(spent[id] / 3.0);
            if (DecomposeBaseAmount.TryGetValue(profile.rank, out int baseAmount)
                && UpgradeFragName.TryGetValue((FragmentRank)(int)profile.rank, out string? rankFrag) && rankFrag == id)
            {
                amount += baseAmount;
            }
            result.Add(new FragmentAmount(id, amount));
        }
        return result;
    }

    /// <summary>Decomposes a spare idle copy into fragments and removes it with its job entry; false when refused.</summary>
    public bool sell(string subVehicleID)
    {
        if (!canSell(subVehicleID))
        {
            Log.Error("Cannot sell {0}", subVehicleID);
            return false;
        }
        SubVehicleData copy = getSubVehicleData(subVehicleID);
        VehicleData data = getVehicleDataFromSubID(subVehicleID);
        foreach (FragmentAmount frag in getSellPrice(subVehicleID))
        {
            FragmentController.Instance?.addFrags(frag.ID, frag.amount);
        }
        data.subVehicleDatas.Remove(copy);
        GameSave.SaveGameData(data);

        GameData game = GameSave.CurrentGameData;
        string jobEntry = VehicleJobData.GetID(subVehicleID);
        game.vehicleJobData.Remove(jobEntry);
        GameSave.SaveCore(true, false);
        XMLSerializer.DeleteFile(jobEntry);

        _map_subVehicleID_jobData.Remove(subVehicleID);
        _map_subVehicleID_vehicleData.Remove(subVehicleID);
        _map_subVehicleID_subVehicleData.Remove(subVehicleID);
        AnalyticsController.Instance?.logEvent("decompose_vehicle", new Dictionary<string, object?> { [data.vehicleID] = copy.lv });
        return true;
    }
}
