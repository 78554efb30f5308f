using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy.Buildings;
using Pelmora.Game.Economy.Vehicles;

namespace Pelmora.Game.Economy.Missions;

/// <summary>
/// The mission chains of the city's buildings: one saved record per building that has a mission profile. A chain
/// is activated when its building is unlocked, starts its next normal step as soon as the step's prerequisites
/// hold, counts what vehicles deliver, marks the step done, pays the rolled rewards on the claim and goes on with
/// the next normal step or, once they are all done, with a random step of the building's pool, for ever.
/// Chains move on three triggers only: a building unlock, a player level-up and the end of any step.
/// Creating the component only registers it; the buildings controller runs <see cref="init"/> and
/// <see cref="initSave"/> from its own set-up, because new records read the building profiles.
/// </summary>
public sealed partial class BuildingMissionsController : SingletonController<BuildingMissionsController>
{
    /// <summary>Where the authoring import reads the mission table; the game does not read it.</summary>
    public const string path_rawData_missons = "Game/rawData/missions.txt";

    /// <summary>Where the authoring import writes the profiles; the game does not read it.</summary>
    public const string profilesFolderPath = "Game/Resources/profiles/profiles_buildingMissions";

    /// <summary>The resources folder every mission profile is loaded from.</summary>
    public const string resourcePath_profiles = "profiles/profiles_buildingMissions";

    /// <summary>The result of trying the next normal step.</summary>
    public enum StartNormalMissionResult
    {
        /// <summary>A step was started.</summary>
        Success = 0,
        AllNormalMissionsDone = 1,

        /// <summary>The next normal step is blocked (order or prerequisites), or it is the working step already.</summary>
        Failure = 2,
    }

    /// <summary>A step became the working step of its building.</summary>
    public static event Action<BuildingMission, BuildingMissionData>? OnMissionStarted;

    /// <summary>A vehicle arrived at a step that is done (also again, for later arrivals).</summary>
    public static event Action<BuildingMission, BuildingMissionData>? OnMissionReadyDone;

    /// <summary>The rewards of a finished step were paid (the main screen shows the mission-completed popup).</summary>
    public static event Action<BuildingMissionRewardsData>? OnMissionRewardsClaimed;

    /// <summary>The outcome of a pool step exchanged by watching an ad.</summary>
    public static event Action<bool>? OnPoolMissionRefreshSucceeded;

    private readonly Dictionary<string, BuildingMissionProfile> _map_ID_profile = new();
    private readonly Dictionary<string, BuildingMissionData> _map_ID_data = new();
    private readonly Dictionary<BuildingMission, BuildingMissionProfile> _map_mission_profile = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Reads the job record of an owned vehicle copy (its load and arrival date). Unset, the vehicles controller's
    /// job records are read; without either no copy has a job, so no load is on its way.
    /// </summary>
    public Func<string, VehicleJobData?>? vehicleJobReader;

    /// <summary>
    /// Where a failed rewarded ad for a pool-step exchange is reported (the main screen's ad-close report, which shows
    /// the no-ads notice). The main screen sets it when it joins the scene.
    /// </summary>
    public Action<string, AdResult>? reportAdsClose;

    public bool isProfilesLoaded { get; private set; }

    public bool isInited { get; private set; }

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        BuildingsController.OnBuildingUnlocked += OnBuildingUnlocked;
        VehiclesController.OnSubVehicleJobTimeReached += OnSubVehicleJobTimeReached;
        GameController.OnPlayerLvUp += OnPlayerLvUp;
    }

    protected override void OnDisable()
    {
        BuildingsController.OnBuildingUnlocked -= OnBuildingUnlocked;
        VehiclesController.OnSubVehicleJobTimeReached -= OnSubVehicleJobTimeReached;
        GameController.OnPlayerLvUp -= OnPlayerLvUp;
    }

    // ---- set-up ----

    /// <summary>Loads every mission profile and indexes it by key, and every row back to its profile.</summary>
    public void init()
    {
        _map_ID_profile.Clear();
        _map_mission_profile.Clear();
        List<ProfileRow<BuildingMissionProfile>> rows = ProfileLoader.LoadRows<BuildingMissionProfile>(resourcePath_profiles);
        foreach (ProfileRow<BuildingMissionProfile> row in rows)
        {
            CheckProfile(row.File, row.Row);
        }
        foreach (KeyValuePair<string, BuildingMissionProfile> entry in ProfileLoader.Index(rows, profile => profile.ID))
        {
            BuildingMissionProfile profile = entry.Value;
            _map_ID_profile.Add(entry.Key, profile);
            foreach (BuildingMission mission in profile.missionSteps)
            {
                _map_mission_profile[mission] = profile;
            }
            foreach (BuildingMission mission in profile.poolMissions)
            {
                _map_mission_profile[mission] = profile;
            }
        }
        isProfilesLoaded = true;
    }

    /// <summary>
    /// Step numbers are looked up by position, while a started step records its row's own number: the rows must
    /// carry their positions (normal rows 0, 1, ...; pool rows from <c>poolMissionStartStep</c> on, which lies
    /// past the normal rows). Anything else would make the chain skip or repeat steps, so it stops the set-up.
    /// </summary>
    private static void CheckProfile(string file, BuildingMissionProfile profile)
    {
        profile.missionSteps ??= new List<BuildingMission>();
        profile.poolMissions ??= new List<BuildingMission>();
        for (int i = 0; i < profile.missionSteps.Count; i++)
        {
            BuildingMission mission = profile.missionSteps[i] ?? throw new ProfileDataException(file, $"missionSteps[{i}]", "empty row");
            CheckRow(file, $"missionSteps[{i}]", mission, i);
        }
        if (profile.poolMissions.Count > 0 && profile.poolMissionStartStep <= profile.missionSteps.Count - 1)
        {
            throw new ProfileDataException(file, "poolMissionStartStep",
                $"pool steps start at {profile.poolMissionStartStep}, inside the normal steps (last {profile.missionSteps.Count - 1})");
        }
        for (int k = 0; k < profile.poolMissions.Count; k++)
        {
            BuildingMission mission = profile.poolMissions[k] ?? throw new ProfileDataException(file, $"poolMissions[{k}]", "empty row");
            CheckRow(file, $"poolMissions[{k}]", mission, profile.poolMissionStartStep + k);
        }
    }

    private static void CheckRow(string file, string key, BuildingMission mission, int expectedStep)
    {
        if (mission.step != expectedStep)
        {
            throw new ProfileDataException(file, key + ".step", $"step {mission.step} where the chain expects {expectedStep}");
        }
        mission.rewards ??= new BuildingMissionRewardsProfile();
        mission.rewards.buildingAp ??= string.Empty;
        mission.prerequisites ??= new MissionPrerequisite();
        mission.prerequisites.buildingLevels ??= new List<BuildingLevel>();
        mission.allowVehicleRanks ??= new List<VehicleRank>();
    }

    /// <summary>Loads the saved records and creates a saved record for every profile that has none.</summary>
    public void initSave()
    {
        _map_ID_data.Clear();
        GameData gameData = GameSave.CurrentGameData;
        foreach (string key in gameData.buildingMissionData.ToList())
        {
            BuildingMissionData? record = GameSave.LoadGameData<BuildingMissionData>(key);
            if (record == null)
            {
                continue;
            }
            record.subVehicleIDs ??= new List<string>();
            if (record.rewards != null)
            {
                record.rewards.buildingAp ??= string.Empty;
            }
            _map_ID_data[record.ID] = record;
        }

        BuildingsController? buildings = BuildingsController.Instance;
        foreach (BuildingMissionProfile profile in _map_ID_profile.Values)
        {
            string id = profile.ID;
            if (_map_ID_data.ContainsKey(id))
            {
                continue;
            }
            // A building unlocked from the start counts its opening steps 0 and 1 as done.
            bool isDefault = buildings?.getBuildingProfile(profile.map, profile.building)?.isDefault ?? false;
            var record = new BuildingMissionData
            {
                ID = id,
                mapType = profile.map,
                bulidingType = profile.building,
                step = isDefault ? 1 : -1,
                normalStep = isDefault ? 1 : -1,
                workingStep = -1,
                inputAmount = 0,
                inputCollected = 0,
                workingStepDone = false,
                rewards = null,
                subVehicleIDs = new List<string>(),
            };
            GameSave.SaveGameData(record);
            _map_ID_data[id] = record;
        }
        isInited = true;
    }

    // ---- queries ----

    /// <summary>"bm_" + map + "_" + building, the map as passed (common buildings keep one chain per map).</summary>
    public string getMissionID(MapType map, BuildingType building) => BuildingMissionProfile.GetID(map, building);

    public string getMissionID(BuildingLevel buildingLevel) => getMissionID(buildingLevel.map, buildingLevel.building);

    public BuildingMissionProfile? getMissionProfile(MapType map, BuildingType building) =>
        _map_ID_profile.TryGetValue(getMissionID(map, building), out BuildingMissionProfile? profile) ? profile : null;

    public BuildingMissionProfile? getMissionProfile(BuildingMission buildingMission) =>
        _map_mission_profile.TryGetValue(buildingMission, out BuildingMissionProfile? profile) ? profile : null;

    public BuildingMissionData? getMissionData(MapType map, BuildingType building) =>
        _map_ID_data.TryGetValue(getMissionID(map, building), out BuildingMissionData? data) ? data : null;

    public bool hasMissionData(MapType map, BuildingType building) => _map_ID_data.ContainsKey(getMissionID(map, building));

    /// <summary>
    /// The row a step number names: normal steps by position in the chain, later numbers by position in the pool
    /// from <c>poolMissionStartStep</c> on. Null, with an error, without a profile or for a step outside both lists.
    /// </summary>
    public BuildingMission? getBuildingMission(MapType map, BuildingType building, int step)
    {
        BuildingMissionProfile? profile = getMissionProfile(map, building);
        if (profile == null)
        {
            Log.Error("No profile found for {0} {1}", map, building);
            return null;
        }
        return getRow(profile, step);
    }

    /// <summary>The working row; null without a record or while nothing is worked on.</summary>
    public BuildingMission? getBuildingMission(MapType map, BuildingType building)
    {
        BuildingMissionData? data = getMissionData(map, building);
        if (data == null || data.workingStep == -1)
        {
            return null;
        }
        return getBuildingMission(map, building, data.workingStep);
    }

    private static BuildingMission? getRow(BuildingMissionProfile profile, int step)
    {
        int last = LastNormalIndex(profile);
        int index = step <= last ? step : step - profile.poolMissionStartStep;
        List<BuildingMission> list = step <= last ? profile.missionSteps : profile.poolMissions;
        if (index < 0 || index >= list.Count)
        {
            Log.Error("Mission step {0} of {1} is outside its profile.", step, profile.ID);
            return null;
        }
        return list[index];
    }

    /// <summary>The last normal index L: the count of normal rows minus 1.</summary>
    public static int LastNormalIndex(BuildingMissionProfile profile) => profile.missionSteps.Count - 1;

    public bool isPoolMissionStep(BuildingMissionProfile missionProfile, int step) => step > LastNormalIndex(missionProfile);

    public bool hasPoolMission(BuildingMissionProfile missionProfile) => missionProfile.poolMissions.Count > 0;

    public bool areAllNormalMissionsDone(BuildingMissionProfile missionProfile, BuildingMissionData missionData) =>
        missionData.normalStep >= LastNormalIndex(missionProfile);

    public bool areAllNormalMissionsDone(BuildingMissionData missionData) =>
        areAllNormalMissionsDone(missionData.mapType, missionData.bulidingType);

    /// <summary>
    /// True when the building has no mission to work on now: all its normal missions are done, or its chain waits
    /// between two steps (a collection source then shows its goods).
    /// </summary>
    public bool hasNoMissionToWork(BuildingMissionData missionData) =>
        areAllNormalMissionsDone(missionData) || getBuildingMission(missionData.mapType, missionData.bulidingType) == null;

    public bool areAllNormalMissionsDone(MapType mapType, BuildingType buildingType)
    {
        BuildingMissionProfile? profile = getMissionProfile(mapType, buildingType);
        BuildingMissionData? data = getMissionData(mapType, buildingType);
        return profile != null && data != null && areAllNormalMissionsDone(profile, data);
    }

    public bool isWorkingOnMission(BuildingMissionData missionData) => missionData.workingStep != -1;

    public bool isWorkingOnMission(MapType map, BuildingType building)
    {
        BuildingMissionData? data = getMissionData(map, building);
        return data != null && isWorkingOnMission(data);
    }

    /// <summary>Working on a step that is done and waits for its claim; reads the record again by its map and building.</summary>
    public bool isWorkingMissionDone(BuildingMissionData missionData) => isWorkingMissionDone(missionData.mapType, missionData.bulidingType);

    public bool isWorkingMissionDone(MapType map, BuildingType building)
    {
        BuildingMissionData? data = getMissionData(map, building);
        return data != null && data.workingStep != -1 && data.workingStepDone;
    }

    public bool isAnyVehicleOnMission(BuildingMissionData missionData) => missionData.subVehicleIDs.Count > 0;

    /// <summary>The goods delivered to the working step plus the loads of the vehicles on their way.</summary>
    public int getRealizedAndUnrealizedInput(BuildingMissionData missionData)
    {
        int sum = missionData.inputCollected;
        foreach (string subVehicleID in missionData.subVehicleIDs)
        {
            VehicleJobData? job = readJob(subVehicleID);
            if (job != null)
            {
                sum += job.deliveryAmount;
            }
        }
        return sum;
    }

    /// <summary>Delivered and travelling goods cover the step (never for a step that needs no goods).</summary>
    public bool isRealizedAndUnrealizedInputEnough(BuildingMissionData missionData) =>
        missionData.inputAmount != 0 && getRealizedAndUnrealizedInput(missionData) >= missionData.inputAmount;

    /// <summary>The goods still to send; 0 or negative once delivered and travelling goods cover the step.</summary>
    public int getRemainingInputNeeded(BuildingMissionData missionData) =>
        missionData.inputAmount - getRealizedAndUnrealizedInput(missionData);

    /// <summary>
    /// The step of the last row of the chain's opening run of None rows; -1 when row 0 is not None. A run that
    /// ends at step 1 is unexpected data (logged) and used all the same.
    /// </summary>
    public int getLastNoneStep(BuildingMissionProfile missionProfile)
    {
        int last = -1;
        foreach (BuildingMission mission in missionProfile.missionSteps)
        {
            if (mission.missionType != BuildingMissionType.None)
            {
                break;
            }
            last = mission.step;
        }
        if (last == 1)
        {
            Log.Error("Unexpected mission raw data.");
        }
        return last;
    }

    public Dictionary<string, BuildingMissionProfile> getAllProfiles() => _map_ID_profile;

    public Dictionary<string, BuildingMissionData> getAllMissionData() => _map_ID_data;

    private VehicleJobData? readJob(string subVehicleID) =>
        vehicleJobReader != null
            ? vehicleJobReader(subVehicleID)
            : VehiclesController.Instance?.getAllVehicleJobData().GetValueOrDefault(subVehicleID);
}
