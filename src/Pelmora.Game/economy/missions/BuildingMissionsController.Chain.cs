using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Randomness;
using Pelmora.Engine.Timing;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy.Buildings;
using Pelmora.Game.Services.Analytics;

namespace Pelmora.Game.Economy.Missions;

public sealed partial class BuildingMissionsController
{
    // ---- triggers ----

    /// <summary>A building was unlocked: its chain (on the row's map) may start.</summary>
    public void OnBuildingUnlocked(BuildingLevel buildingLevel) => activateUnlockMissions(buildingLevel.map, buildingLevel.building);

    /// <summary>A level-up may open steps that waited for the player level.</summary>
    public void OnPlayerLvUp(int lv) => activateUnlockMissions();

    // ---- activation ----

    /// <summary>Activates every chain, in profile order.</summary>
    public void activateUnlockMissions()
    {
        foreach (BuildingMissionProfile profile in _map_ID_profile.Values.ToList())
        {
            activateUnlockMissions(profile.map, profile.building);
        }
    }

    /// <summary>
    /// Activates one building's chain: once its building is unlocked, the opening None rows count as done and the
    /// next normal step starts when it may. Activation never starts a pool step.
    /// </summary>
    public void activateUnlockMissions(MapType map, BuildingType building)
    {
        BuildingMissionProfile? profile = getMissionProfile(map, building);
        BuildingMissionData? data = getMissionData(map, building);
        if (profile == null || data == null)
        {
            // Buildings without a chain (many default buildings) are unlocked like any other.
            return;
        }
        BuildingsController? buildings = BuildingsController.Instance;
        if (buildings == null || !buildings.isBuildingUnlocked(data.mapType, data.bulidingType))
        {
            return;
        }
        if (data.step == -1)
        {
            data.step = getLastNoneStep(profile);
            data.normalStep = data.step;
            GameSave.SaveGameData(data);
        }
        if (areAllNormalMissionsDone(profile, data))
        {
            return;
        }
        startNormalMission(profile, data);
        GameSave.SaveGameData(data);
    }

    // ---- starting steps ----

    /// <summary>Starts the next normal step when its order and prerequisites allow.</summary>
    public StartNormalMissionResult startNormalMission(BuildingMissionProfile missionProfile, BuildingMissionData missionData)
    {
        int n = missionData.normalStep;
        if (n >= LastNormalIndex(missionProfile))
        {
            return StartNormalMissionResult.AllNormalMissionsDone;
        }
        if (missionData.workingStep == n + 1 || !canDoMissionStep(missionData.mapType, missionData.bulidingType, n + 1))
        {
            return StartNormalMissionResult.Failure;
        }
        startMission(missionProfile.missionSteps[n + 1], missionData);
        return StartNormalMissionResult.Success;
    }

    /// <summary>Starts a random pool step; any row may come again, also the one just finished. An empty pool starts nothing.</summary>
    public void startPoolMission(BuildingMissionProfile missionProfile, BuildingMissionData missionData)
    {
        if (missionProfile.poolMissions.Count == 0)
        {
            return;
        }
        int r = SharedRandom.Range(0, missionProfile.poolMissions.Count);
        startMission(missionProfile.poolMissions[r], missionData);
    }

    /// <summary>The next normal step, or a pool step once all normal steps are done.</summary>
    public void tryStartMission(BuildingMissionProfile missionProfile, BuildingMissionData missionData)
    {
        if (startNormalMission(missionProfile, missionData) == StartNormalMissionResult.AllNormalMissionsDone)
        {
            startPoolMission(missionProfile, missionData);
        }
    }

    /// <summary>
    /// Makes a row the working step: rolls its goods amount and its rewards (each an integer from the minimum up
    /// to, not including, the maximum; the minimum when both are equal), saves and announces it.
    /// </summary>
    public void startMission(BuildingMission mission, BuildingMissionData missionData)
    {
        missionData.workingStep = mission.step;
        missionData.inputAmount = SharedRandom.Range(mission.inputAmount_min, mission.inputAmount_max);
        BuildingMissionRewardsProfile rewards = mission.rewards;
        var rolled = new BuildingMissionRewardsData
        {
            buildingLv = rewards.buildingLv,
            buildingAp = rewards.buildingAp ?? string.Empty,
        };
        rolled.exp = SharedRandom.Range(rewards.exp_min, rewards.exp_max);
        rolled.keys = SharedRandom.Range(rewards.keys_min, rewards.keys_max);
        rolled.coins = SharedRandom.Range(rewards.coins_min, rewards.coins_max);
        missionData.rewards = rolled;
        GameSave.SaveGameData(missionData);

        Log.Info("Mission Started: {0}, {1}, step {2}", missionData.mapType, missionData.bulidingType, missionData.workingStep);
        OnMissionStarted?.Invoke(mission, missionData);
        logMissionEvent("start_mission", missionData, missionData.workingStep);
    }

    /// <summary>Order and prerequisite test of a step: the next normal step (or a pool step once the chain is done), the player level, the buildings' levels.</summary>
    public bool canDoMissionStep(MapType map, BuildingType building, int step)
    {
        BuildingMissionProfile? profile = getMissionProfile(map, building);
        BuildingMissionData? data = getMissionData(map, building);
        if (profile == null || data == null)
        {
            Log.Error("No profile found for {0} {1}", map, building);
            return false;
        }
        int last = LastNormalIndex(profile);
        if (step > last && data.normalStep < last)
        {
            Log.Error("Cannot do pool mission as normal missions are not all done yet. Current normal step: {0}", data.normalStep);
            return false;
        }
        if (step <= last && step != data.normalStep + 1)
        {
            Log.Error("Mission step {0} cannot proceed. Last mission step is not done yet. Current normal step: {1}", step, data.normalStep);
            return false;
        }
        BuildingMission? mission = getRow(profile, step);
        if (mission == null)
        {
            return false;
        }
        MissionPrerequisite prerequisites = mission.prerequisites;
        GameController? game = GameController.Instance;
        if (game == null || game.playerLv < prerequisites.playerLevel)
        {
            return false;
        }
        BuildingsController? buildings = BuildingsController.Instance;
        foreach (BuildingLevel required in prerequisites.buildingLevels)
        {
            BuildingData? other = buildings?.getBuildingData(required.map, required.building);
            if (other == null)
            {
                Log.Error("Building Data {0} - {1} not found. Make sure corresponding profile are created.", required.map, required.building);
                return false;
            }
            if (!other.unlocked || other.lv < required.lv)
            {
                return false;
            }
        }
        return true;
    }

    // ---- vehicles on a step ----

    /// <summary>Records a vehicle copy dispatched to the working step (the vehicles controller calls it after writing the job).</summary>
    public void assignVehicle(string vehicleSubID, BuildingMissionData missionData)
    {
        if (missionData.subVehicleIDs.Contains(vehicleSubID))
        {
            Log.Error("Missoin already has {0} assigned ", vehicleSubID);
            return;
        }
        missionData.subVehicleIDs.Add(vehicleSubID);
        GameSave.SaveGameData(missionData);
    }

    /// <summary>
    /// A vehicle job's time is up. For a mission job (its record still holds its load) the vehicle has reached the
    /// building: construction and rescue steps are done at the first arrival; supply and delivery steps add the
    /// load and are done once the delivered goods reach the rolled amount.
    /// </summary>
    public void OnSubVehicleJobTimeReached(VehicleJobType jobType, string subVehicleID)
    {
        if (jobType != VehicleJobType.BuildingMission)
        {
            return;
        }
        VehicleJobData? job = readJob(subVehicleID);
        BuildingMissionData? data = _map_ID_data.Values.FirstOrDefault(record => record.subVehicleIDs.Contains(subVehicleID));
        if (data == null)
        {
            return;
        }
        BuildingMission? mission = getBuildingMission(data.mapType, data.bulidingType);
        switch (mission?.missionType)
        {
            case BuildingMissionType.Construction:
            case BuildingMissionType.Rescue:
                data.workingStepDone = true;
                break;
            case BuildingMissionType.SiteSupply:
            case BuildingMissionType.GoodsDelivery:
                if (job == null)
                {
                    Log.Error("No job found for {0}: its load is not counted", subVehicleID);
                }
                int old = data.inputCollected;
                data.inputCollected = old + (job?.deliveryAmount ?? 0);
                Log.Info("Mission: {0}, {1}, step {2}, input: {3} -> {4}", data.mapType, data.bulidingType, data.workingStep, old, data.inputCollected);
                if (data.inputCollected >= data.inputAmount)
                {
                    data.workingStepDone = true;
                }
                break;
        }
        data.subVehicleIDs.Remove(subVehicleID);
        GameSave.SaveGameData(data);
        if (data.workingStepDone && mission != null)
        {
            Log.Info("Mission Ready To Be Done: {0}, {1}, step {2}", data.mapType, data.bulidingType, data.workingStep);
            OnMissionReadyDone?.Invoke(mission, data);
        }
    }

    // ---- finishing ----

    /// <summary>Claims a done working step: pays it and goes on with the chain.</summary>
    public bool finishMission(MapType map, BuildingType building)
    {
        BuildingMissionData? data = getMissionData(map, building);
        if (data != null && data.workingStep != -1 && data.workingStepDone)
        {
            finishMission_action(map, building, true);
            return true;
        }
        Log.Info("{0} {1} - Mission is not done yet OR it isn't working on anything", map, building);
        return false;
    }

    /// <summary>
    /// Ends the working step (paying it when <paramref name="completed"/>), starts the next step and re-activates
    /// every chain, since the finished step may have met other steps' prerequisites.
    /// </summary>
    public void finishMission_action(MapType map, BuildingType building, bool completed)
    {
        BuildingMissionData? data = getMissionData(map, building);
        BuildingMissionProfile? profile = getMissionProfile(map, building);
        if (data == null || profile == null)
        {
            Log.Error("No profile found for {0} {1}", map, building);
            return;
        }
        bool isPoolMission = data.workingStep > LastNormalIndex(profile);
        if (completed)
        {
            // Paid while the record still shows the step as working and done, so a level-up or an unlock raised
            // by the rewards re-activates chains without starting this building's next step twice.
            claimMissionRewards(data, isPoolMission);
        }

        data.step = data.workingStep;
        if (!isPoolMission)
        {
            data.normalStep = data.workingStep;
        }
        data.workingStep = -1;
        data.inputAmount = 0;
        data.inputCollected = 0;
        data.workingStepDone = false;
        data.rewards = null;
        data.subVehicleIDs = new List<string>();
        GameSave.SaveGameData(data);

        if (completed)
        {
            Log.Info("Finish mission: {0} {1}, step {2}", map, building, data.step);
            logMissionEvent("finish_mission", data, data.step);
        }
        else
        {
            Log.Info("Uncompleted mission: {0} {1}, step {2}", map, building, data.step);
        }

        tryStartMission(profile, data);
        activateUnlockMissions();
    }

    /// <summary>Pays the rolled rewards: the building's level and look, keys, coins and experience.</summary>
    public void claimMissionRewards(BuildingMissionData missionData, bool isPoolMission)
    {
        BuildingMissionRewardsData? rewards = missionData.rewards;
        if (rewards == null)
        {
            Log.Error("{0} {1} - No rewards rolled for step {2}", missionData.mapType, missionData.bulidingType, missionData.workingStep);
            return;
        }
        BuildingsController? buildings = BuildingsController.Instance;
        if (rewards.buildingLv != -1)
        {
            buildings?.setBuildingLevel(new BuildingLevel(missionData.bulidingType, missionData.mapType, rewards.buildingLv));
        }
        if (!string.IsNullOrEmpty(rewards.buildingAp))
        {
            buildings?.setBuildingAppearnce(missionData.mapType, missionData.bulidingType, rewards.buildingAp);
        }
        OnMissionRewardsClaimed?.Invoke(rewards);

        GameController? game = GameController.Instance;
        if (game == null)
        {
            Log.Error("No game controller to pay the mission rewards to");
            return;
        }
        game.addCurrency(rewards.keys, CurrencyType.Key);
        game.addCurrency(rewards.coins, CurrencyType.Coin);
        // Experience above the level cap is parked for a normal step and dropped for a pool step.
        game.addExp(rewards.exp, !isPoolMission);
    }

    // ---- pool refresh ----

    /// <summary>A working pool step that nobody has worked on (nothing delivered or on the way, not done) may be exchanged.</summary>
    public bool canRefreshPoolMission(MapType map, BuildingType building)
    {
        BuildingMissionData? data = getMissionData(map, building);
        BuildingMissionProfile? profile = getMissionProfile(map, building);
        if (data == null || profile == null || data.workingStep == -1)
        {
            return false;
        }
        BuildingMission? mission = getBuildingMission(map, building);
        return mission != null
            && mission.step > LastNormalIndex(profile)
            && getRealizedAndUnrealizedInput(data) <= 0
            && data.subVehicleIDs.Count == 0
            && !data.workingStepDone;
    }

    /// <summary>Exchanges the working pool step for a random one (possibly the same row, rolled anew) after a rewarded ad.</summary>
    public void refreshPoolMission(MapType map, BuildingType building)
    {
        if (!canRefreshPoolMission(map, building))
        {
            Log.Error("{0} {1} - Cannot refresh pool mission", map, building);
            return;
        }
        string reason = GameController.AdReason_RefreshPoolMission;
        IRewardedAds? ads = ControllerLinks.Get<IRewardedAds>();
        if (ads == null)
        {
            onRefreshPoolMissionAdFailed();
            return;
        }
        ads.showRewardAd(reason, () => onRefreshPoolMissionAdSucceeded(map, building), onRefreshPoolMissionAdFailed);
    }

    private void onRefreshPoolMissionAdSucceeded(MapType map, BuildingType building)
    {
        finishMission_action(map, building, false);
        OnPoolMissionRefreshSucceeded?.Invoke(true);
        BuildingMissionData? data = getMissionData(map, building);
        if (data != null)
        {
            logMissionEvent("refresh_poolMission", data, data.workingStep);
        }
    }

    private void onRefreshPoolMissionAdFailed()
    {
        reportAdsClose?.Invoke(GameController.AdReason_RefreshPoolMission, AdResult.Fail);
        OnPoolMissionRefreshSucceeded?.Invoke(false);
        Log.Error("Ad Failed");
    }

    // ---- when will a step be ready ----

    /// <summary>
    /// The record whose working step is expected to be ready first, with that moment: now for a step that is done
    /// already; for construction and rescue the first arrival; for supply and delivery the arrival of the load that
    /// completes the amount (its last load, not its first). Null, with the zero date, when no step will be ready.
    /// </summary>
    public BuildingMissionData? getNextToBeDoneMission(out DateTime completeDate)
    {
        completeDate = default;
        BuildingMissionData? result = null;
        foreach (BuildingMissionData data in _map_ID_data.Values)
        {
            if (data.workingStep == -1)
            {
                continue;
            }
            if (data.workingStepDone)
            {
                completeDate = GameTime.Now;
                return data;
            }
            if (getMissionReadyDate(data, out DateTime readyDate) && (result == null || readyDate < completeDate))
            {
                completeDate = readyDate;
                result = data;
            }
        }
        return result;
    }

    /// <summary>
    /// When the working step of a record becomes done by the vehicles now on their way: now when it is done
    /// already; the first arrival for construction and rescue; for supply and delivery the arrival at which the
    /// delivered goods reach the amount. False when the vehicles on their way will not finish it.
    /// </summary>
    public bool getMissionReadyDate(BuildingMissionData missionData, out DateTime readyDate)
    {
        readyDate = default;
        if (missionData.workingStep == -1)
        {
            return false;
        }
        if (missionData.workingStepDone)
        {
            readyDate = GameTime.Now;
            return true;
        }
        BuildingMission? mission = getBuildingMission(missionData.mapType, missionData.bulidingType);
        if (mission == null)
        {
            return false;
        }
        var jobs = new List<VehicleJobData>();
        foreach (string subVehicleID in missionData.subVehicleIDs)
        {
            VehicleJobData? job = readJob(subVehicleID);
            if (job != null)
            {
                jobs.Add(job);
            }
        }
        // Arrival order; a stable sort keeps the listing order for equal dates.
        List<VehicleJobData> byArrival = jobs.OrderBy(job => job.completeDate).ToList();
        switch (mission.missionType)
        {
            case BuildingMissionType.Construction:
            case BuildingMissionType.Rescue:
                if (byArrival.Count == 0)
                {
                    return false;
                }
                readyDate = byArrival[0].completeDate;
                return true;
            case BuildingMissionType.SiteSupply:
            case BuildingMissionType.GoodsDelivery:
                int delivered = missionData.inputCollected;
                foreach (VehicleJobData job in byArrival)
                {
                    delivered += job.deliveryAmount;
                    if (delivered >= missionData.inputAmount)
                    {
                        readyDate = job.completeDate;
                        return true;
                    }
                }
                return false;
            default:
                return false;
        }
    }

    private static void logMissionEvent(string eventName, BuildingMissionData missionData, int step)
    {
        AnalyticsController.Instance?.logEvent(eventName, new Dictionary<string, object?>
        {
            [missionData.mapType + "_" + missionData.bulidingType] = step,
        });
    }
}
