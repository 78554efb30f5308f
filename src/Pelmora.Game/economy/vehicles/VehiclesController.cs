using System.Globalization;
using Dorvik;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Randomness;
using Pelmora.Engine.Scene;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy.Missions;
using Pelmora.Game.Economy.Products;

namespace Pelmora.Game.Economy.Vehicles;

/// <summary>
/// The player's vehicles: one saved record per vehicle model with its owned copies, each copy's level, traffic
/// order and job. Answers the lookups, filtered lists and sort orders of the pages, runs the jobs (dispatch,
/// the per-frame clock check, claims, instant completion) and the upgrade and decomposition of copies.
/// Every gain of a vehicle, from any source, comes here through <see cref="VehicleDrawController.gainVehicle(VehicleProfile, VehicleDrawSource)"/>.
/// </summary>
public sealed partial class VehiclesController : SingletonController<VehiclesController>
{
    public const string DefaultVehicleProfilesPath = "profiles/vehicles";
    public const string DefaultVehicleLevelProfilesPath = "profiles/vehicleLevels";

    /// <summary>The upgrade fragment of each rank; SSR has none.</summary>
    public static readonly IReadOnlyDictionary<FragmentRank, string> UpgradeFragName = new Dictionary<FragmentRank, string>
    {
        [FragmentRank.N] = "f_vehicle_up_n",
        [FragmentRank.R] = "f_vehicle_up_r",
        [FragmentRank.SR] = "f_vehicle_up_sr",
    };

    // ---- settings of the scene object ----

    public string resourcePath_vehicleProfiles = DefaultVehicleProfilesPath;
    public string resourcePath_vehicleLevelProfiles = DefaultVehicleLevelProfilesPath;

    /// <summary>Parent of the world-vehicle indicators; set by the city.</summary>
    public GameObject? container_indicators;

    // ---- built at start ----

    public Dictionary<VehicleRank, int> maxLv = new();
    public Dictionary<string, VehicleProfile> _map_ID_profile = new();
    public Dictionary<string, VehicleLevelProfile> _map_lv_levelProfile = new();
    public Dictionary<string, VehicleData> _map_vehicleID_vehicleData = new();
    public Dictionary<string, VehicleData> _map_subVehicleID_vehicleData = new();
    public Dictionary<string, SubVehicleData> _map_subVehicleID_subVehicleData = new();

    /// <summary>True once profiles and records are loaded; a failed set-up leaves the controller idle.</summary>
    public bool isInited { get; private set; }

    protected override void Awake()
    {
        if (!ClaimAndSetUp(init) && IsInstance)
        {
            // Bad tables: the controller stays idle rather than checking jobs it could not load.
            Enabled = false;
        }
    }

    protected override void OnDestroy()
    {
        if (IsInstance)
        {
            OnSubVehicleDispatched = null;
            OnSubVehicleJobTimeReached = null;
            OnClaimedResources = null;
            OnInstantCompleteJob = null;
            OnSubVehicleUpgraded = null;
        }
        base.OnDestroy();
    }

    protected override void Update()
    {
        if (isInited)
        {
            if (_clockWatch.MovedBack(Utils.GetLocalDateTime()))
            {
                capJobDates();
            }
            checkJobsDone();
        }
    }

    // ---- start-up ----

    /// <summary>Builds the profile maps and the top level of each rank, then loads the records.</summary>
    public void init()
    {
        List<ProfileRow<VehicleProfile>> rows = ProfileLoader.LoadRows<VehicleProfile>(resourcePath_vehicleProfiles);
        _map_ID_profile = ProfileLoader.Index(rows, p => p.ID);

        List<ProfileRow<VehicleLevelProfile>> levelRows = ProfileLoader.LoadRows<VehicleLevelProfile>(resourcePath_vehicleLevelProfiles);
        _map_lv_levelProfile = ProfileLoader.Index(levelRows, p => p.ID);
        maxLv = new Dictionary<VehicleRank, int>();
        foreach (ProfileRow<VehicleLevelProfile> row in levelRows)
        {
            if (row.Row.canUpgrade)
            {
                continue;
            }
            if (!maxLv.TryAdd(row.Row.rank, row.Row.lv))
            {
                throw new ProfileDataException(row.File, row.Row.ID, $"a second last level for rank {row.Row.rank} (first at level {maxLv[row.Row.rank]})");
            }
        }
        initSave();
        connectMissions();
        capJobDates();
        _clockWatch.MovedBack(Utils.GetLocalDateTime());
        isInited = true;
    }

    // ---- the building missions ----

    /// <summary>
    /// Serves the scene's missions controller unless the scene set other missions: it reads the jobs of the copies on
    /// its steps from here and counts the load of each arriving copy.
    /// </summary>
    private void connectMissions()
    {
        BuildingMissionsController? missions = BuildingMissionsController.Instance;
        if (missionJobs == null && missions != null)
        {
            missionJobs = new BuildingMissionJobs(missions);
        }
        if (missionJobs is BuildingMissionJobs jobs)
        {
            jobs.Missions.vehicleJobReader = id => _map_subVehicleID_jobData.GetValueOrDefault(id);
        }
    }

    /// <summary>Loads the job and vehicle records and creates the records that are missing.</summary>
    public void initSave()
    {
        GameData game = GameSave.CurrentGameData;
        _map_subVehicleID_jobData = new Dictionary<string, VehicleJobData>();
        foreach (string key in game.vehicleJobData.ToList())
        {
            VehicleJobData? job = GameSave.LoadGameData<VehicleJobData>(key);
            if (job != null)
            {
                _map_subVehicleID_jobData[job.subVehicleID] = job;
            }
        }

        _map_vehicleID_vehicleData = new Dictionary<string, VehicleData>();
        _map_subVehicleID_vehicleData = new Dictionary<string, VehicleData>();
        _map_subVehicleID_subVehicleData = new Dictionary<string, SubVehicleData>();
        foreach (string key in game.vehicleData.ToList())
        {
            VehicleData? data = GameSave.LoadGameData<VehicleData>(key);
            if (data == null)
            {
                continue;
            }
            data.subVehicleDatas ??= new List<SubVehicleData>();
            _map_vehicleID_vehicleData[data.vehicleID] = data;
            if (!_map_ID_profile.ContainsKey(data.vehicleID))
            {
                Log.Warning("Vehicle record {0} has no profile; its copies are left out of the lists", data.vehicleID);
            }
            foreach (SubVehicleData copy in data.subVehicleDatas)
            {
                mapSubVehicle(data, copy);
                if (!_map_subVehicleID_jobData.ContainsKey(copy.subID))
                {
                    // A copy whose job entry could not be read gets an idle job, so it can work again.
                    Log.Warning("Copy {0} had no job record; it starts idle", copy.subID);
                    addVehicleJobData(data.vehicleID, copy.subID);
                }
            }
        }

        foreach (VehicleProfile profile in _map_ID_profile.Values)
        {
            if (_map_vehicleID_vehicleData.ContainsKey(profile.ID))
            {
                continue;
            }
            var data = new VehicleData { vehicleID = profile.ID, owned = profile.isDefault, subVehicleDatas = new List<SubVehicleData>() };
            SubVehicleData? copy = null;
            if (data.owned)
            {
                copy = createSubVehicleData(generateSubVehicleID(), 1);
                data.subVehicleDatas.Add(copy);
                mapSubVehicle(data, copy);
            }
            GameSave.SaveGameData(data);
            _map_vehicleID_vehicleData[data.vehicleID] = data;
            if (copy != null)
            {
                addVehicleJobData(data.vehicleID, copy.subID);
            }
        }
    }

    private void mapSubVehicle(VehicleData data, SubVehicleData copy)
    {
        _map_subVehicleID_vehicleData[copy.subID] = data;
        _map_subVehicleID_subVehicleData[copy.subID] = copy;
    }

    // ---- gaining copies ----

    /// <summary>One more owned copy of a model, at level 1 with the next traffic order, and its idle job.</summary>
    public void addVehicle(string vehicleID)
    {
        if (!_map_vehicleID_vehicleData.TryGetValue(vehicleID, out VehicleData? data))
        {
            throw new KeyNotFoundException($"No vehicle record with ID {vehicleID}");
        }
        Log.Info("+ Vehicle: {0}", vehicleID);
        SubVehicleData copy = createSubVehicleData(generateSubVehicleID(), 1);
        data.owned = true;
        data.subVehicleDatas.Add(copy);
        GameSave.SaveGameData(data);
        mapSubVehicle(data, copy);
        addVehicleJobData(vehicleID, copy.subID);
    }

    /// <summary>
    /// A new copy ID: "vSID_" + the local date-time + "_" + a random number below 100000, with every "/", " " and
    /// ":" replaced by "-". The date is written the same way in every culture (01-05-2026-10-00-00); IDs saved by
    /// older builds in the player's culture stay valid, as an ID is only ever compared whole. An ID already held by
    /// a copy or a job entry is drawn again, so no copy takes over another one's job.
    /// </summary>
    public string generateSubVehicleID()
    {
        string stamp = Utils.GetLocalDateTime().ToString(CultureInfo.InvariantCulture);
        for (int attempt = 0; ; attempt++)
        {
            string id = Clean("vSID_" + stamp + "_" + SharedRandom.Range(0, 100000));
            if (attempt >= 64)
            {
                // Practically never: the random draws kept colliding within the same second.
                id += "-" + attempt;
            }
            if (!isSubVehicleIDTaken(id))
            {
                return id;
            }
            Log.Warning("Copy ID {0} is taken; drawing another", id);
        }
    }

    private static string Clean(string id) => id.Replace('/', '-').Replace(' ', '-').Replace(':', '-');

    private bool isSubVehicleIDTaken(string id) =>
        _map_subVehicleID_subVehicleData.ContainsKey(id)
        || _map_subVehicleID_jobData.ContainsKey(id)
        || GameSave.CurrentGameData.vehicleJobData.Contains(VehicleJobData.GetID(id));

    /// <summary>A copy at <paramref name="lv"/> whose traffic order is the lifetime copy counter after adding one (saved).</summary>
    public SubVehicleData createSubVehicleData(string subID, int lv)
    {
        GameCountData counts = GameSave.CurrentCountData;
        counts.vehicleCount++;
        GameSave.SaveGameData(counts);
        return new SubVehicleData { subID = subID, lv = lv, trafficOrder = counts.vehicleCount };
    }

    // ---- lookups ----

    public VehicleProfile getVehicleProfile(string ID) => _map_ID_profile[ID];

    public bool hasVehicleProfile(string ID) => ID != null && _map_ID_profile.ContainsKey(ID);

    /// <summary>Every profile of a rank, in profile-map order.</summary>
    public List<VehicleProfile> getVehicleProfiles(VehicleRank rank) => _map_ID_profile.Values.Where(p => p.rank == rank).ToList();

    public Dictionary<string, VehicleProfile> getAllVehicleProfiles() => _map_ID_profile;

    public VehicleProfile getVehicleProfileBySubID(string subID) => getVehicleProfile(getVehicleDataFromSubID(subID).vehicleID);

    public VehicleData getVehicleData(string vehicleID) => _map_vehicleID_vehicleData[vehicleID];

    public VehicleData getVehicleDataFromSubID(string subID) => _map_subVehicleID_vehicleData[subID];

    public Dictionary<string, VehicleData> getAllVehicleData() => _map_vehicleID_vehicleData;

    public SubVehicleData getSubVehicleData(string subID) => _map_subVehicleID_subVehicleData[subID];

    public bool hasSubVehicle(string subID) => subID != null && _map_subVehicleID_subVehicleData.ContainsKey(subID);

    public static string getVehicleLevelID(VehicleRank rank, int lv) => VehicleLevelProfile.GetID(rank, lv);

    public VehicleLevelProfile getVehicleLevelProfile(string vehicleID, int lv) =>
        _map_lv_levelProfile[getVehicleLevelID(getVehicleProfile(vehicleID).rank, lv)];

    public VehicleLevelProfile getSubVehicleLevelProfile(string subID) =>
        getVehicleLevelProfile(getVehicleDataFromSubID(subID).vehicleID, getSubVehicleData(subID).lv);

    public bool isVehicleRarityFor(string vehicleID, BuildingMission mission) =>
        mission.allowVehicleRanks.Contains(getVehicleProfile(vehicleID).rank);

    // ---- lists for pages ----

    private static bool allTypes(VehicleType[]? types) => types == null || (types.Length == 1 && types[0] == VehicleType.None);

    private bool hasType(VehicleData data, VehicleType[]? types) =>
        _map_ID_profile.TryGetValue(data.vehicleID, out VehicleProfile? profile) && (allTypes(types) || types!.Contains(profile.type));

    /// <summary>The copies of every owned model of the given types (null or [None] for all), then sorted.</summary>
    public List<SubVehicleData> getOwnedSubVehicleData(SubVehicleDataSortMethod sortMethod, VehicleType[]? types)
    {
        var list = new List<SubVehicleData>();
        foreach (VehicleData data in _map_vehicleID_vehicleData.Values)
        {
            if (data.owned && hasType(data, types))
            {
                list.AddRange(data.subVehicleDatas);
            }
        }
        if (sortMethod != SubVehicleDataSortMethod.None)
        {
            sortSubVehicleData(ref list, sortMethod);
        }
        return list;
    }

    /// <summary>The models not owned yet, of the given types ([None] for all).</summary>
    public List<VehicleData> getUnownedVehicleData(VehicleType[]? types) =>
        _map_vehicleID_vehicleData.Values.Where(d => !d.owned && hasType(d, types)).ToList();

    /// <summary>
    /// Copies of models that fit the mission and whose rank it allows: all of them with
    /// <paramref name="includeWorkingOnes"/>; otherwise the idle ones, plus, with
    /// <paramref name="alwaysIncludeResponsibleOne"/>, the working copies listed on that building's mission record.
    /// </summary>
    public List<SubVehicleData> getSubVehiclesFor(BuildingMission mission, bool includeWorkingOnes, bool alwaysIncludeResponsibleOne)
    {
        List<string> responsible = alwaysIncludeResponsibleOne ? missionRecordOf(mission)?.subVehicleIDs ?? new List<string>() : new List<string>();
        var list = new List<SubVehicleData>();
        foreach (VehicleData data in ownedWithProfile())
        {
            if (!isVehicleFor(data.vehicleID, mission) || !isVehicleRarityFor(data.vehicleID, mission))
            {
                continue;
            }
            foreach (SubVehicleData copy in data.subVehicleDatas)
            {
                if (includeWorkingOnes || !isSubVehicleWorking(copy.subID) || responsible.Contains(copy.subID))
                {
                    list.Add(copy);
                }
            }
        }
        return list;
    }

    /// <summary>Copies of models that fit the product's goods: all, or the idle ones plus (when asked) those collecting it.</summary>
    public List<SubVehicleData> getSubVehiclesFor(ProductType product, bool includeWorkingOnes, bool alwaysIncludeResponsibleOne)
    {
        var list = new List<SubVehicleData>();
        ProductProfile? profile = ProductsController.Instance?.getProductProfile(product);
        if (profile == null)
        {
            return list;
        }
        foreach (VehicleData data in ownedWithProfile())
        {
            if (!isVehicleFor(data.vehicleID, profile.goodsType))
            {
                continue;
            }
            foreach (SubVehicleData copy in data.subVehicleDatas)
            {
                if (includeWorkingOnes || !isSubVehicleWorking(copy.subID)
                    || (alwaysIncludeResponsibleOne && isSubVehicleWorkingOnResources(product, copy.subID)))
                {
                    list.Add(copy);
                }
            }
        }
        return list;
    }

    private IEnumerable<VehicleData> ownedWithProfile() =>
        _map_vehicleID_vehicleData.Values.Where(d => d.owned && _map_ID_profile.ContainsKey(d.vehicleID));

    /// <summary>Sorts by the capacity and speed of each copy's current level; may replace the list.</summary>
    public void sortSubVehicleData(ref List<SubVehicleData> list, SubVehicleDataSortMethod sortMethod)
    {
        Func<SubVehicleData, int> capacity = c => getSubVehicleLevelProfile(c.subID).capacity;
        Func<SubVehicleData, float> speed = c => getSubVehicleLevelProfile(c.subID).speedUp;
        // LINQ ordering is stable, which every order here allows and the combined orders need.
        list = sortMethod switch
        {
            SubVehicleDataSortMethod.Capacity => list.OrderByDescending(capacity).ToList(),
            SubVehicleDataSortMethod.Speed => list.OrderByDescending(speed).ToList(),
            SubVehicleDataSortMethod.Capacity_Speed => list.OrderByDescending(capacity).ThenByDescending(speed).ToList(),
            SubVehicleDataSortMethod.Speed_Capacity => list.OrderByDescending(speed).ThenByDescending(capacity).ToList(),
            SubVehicleDataSortMethod.Working_Capacity_Speed => list
                .OrderByDescending(c => isSubVehicleWorking(c.subID))
                .ThenByDescending(capacity)
                .ThenByDescending(speed)
                .ToList(),
            _ => list,
        };
    }
}
