using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy.Manufacture;
using Pelmora.Game.Economy.Missions;
using Pelmora.Game.Economy.Tax;

namespace Pelmora.Game.Economy.Buildings;

/// <summary>
/// Owns the building profiles and one saved record per building: unlocked or not, its level, its look and whether
/// the player has looked at it. Buildings whose profile names the map Common are one building shared by every
/// map; every lookup of such a building goes to its single Common record. Its creation also runs the missions
/// controller's set-up, which needs the building records, so the missions controller's object is created first.
/// </summary>
public sealed partial class BuildingsController : SingletonController<BuildingsController>, ITaxCity
{
    public const string DefaultBuildingProfilesPath = "profiles/buildings";

    /// <summary>A building was unlocked (also again); the row as it was passed in (its map is not moved to Common).</summary>
    public static event Action<BuildingLevel>? OnBuildingUnlocked;

    /// <summary>A building's look changed; the world building swaps its body.</summary>
    public static event Action<BuildingData>? OnBuildingAppearanceUpdated;

    /// <summary>The resources folder of the building profiles (set by the scene).</summary>
    public string resourcePath_buildingProfiles = DefaultBuildingProfilesPath;

    /// <summary>Parents of the world badges and of their labels (set by the scene when the city joins it).</summary>
    public GameObject? container_indicators;

    public GameObject? container_indicators_txt;

    /// <summary>
    /// The map shown now, for the factory page of a factory that stands on one map. The maps controller sets it when
    /// it joins the scene; until then every start shows the initial map, TX.
    /// </summary>
    public Func<MapType> currentMapReader = () => MapType.TX;

    private readonly Dictionary<string, BuildingProfile> _map_ID_profile = new();
    private readonly Dictionary<string, BuildingData> _map_ID_data = new();
    private readonly List<BuildingType> _commonBuildings = new();

    /// <summary>The profiles and records are loaded (false when bad data stopped the set-up).</summary>
    public bool isInited { get; private set; }

    // ---- lifecycle ----

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }
        try
        {
            init();
        }
        catch (ProfileDataException ex)
        {
            Log.Error("BuildingsController set-up stopped by bad profile data: {0}", ex.Message);
        }
        catch (InvalidOperationException ex)
        {
            Log.Error("BuildingsController set-up stopped: {0}", ex.Message);
        }
    }

    protected override void OnEnable()
    {
        LinkedEvents.missionPageOpenInfo += OnMissionPageOpenInfo;
        LinkedEvents.factoryPageOpenInfo += OnFactoryPageOpenInfo;
    }

    protected override void OnDisable()
    {
        LinkedEvents.missionPageOpenInfo -= OnMissionPageOpenInfo;
        LinkedEvents.factoryPageOpenInfo -= OnFactoryPageOpenInfo;
    }

    /// <summary>Profiles, the missions' profiles, the building records, then the mission records.</summary>
    private void init()
    {
        BuildingMissionsController missions = BuildingMissionsController.Instance
            ?? throw new InvalidOperationException("the missions controller must be in the scene before the buildings controller");

        List<ProfileRow<BuildingProfile>> rows = ProfileLoader.LoadRows<BuildingProfile>(resourcePath_buildingProfiles);
        foreach (KeyValuePair<string, BuildingProfile> entry in ProfileLoader.Index(rows, profile => profile.ID))
        {
            _map_ID_profile.Add(entry.Key, entry.Value);
            if (entry.Value.map == MapType.Common)
            {
                _commonBuildings.Add(entry.Value.type);
            }
        }

        missions.init();
        initSave(missions);
        missions.initSave();
        isInited = true;

        // The tax reads the residences' levels and whether a tax office finished its chain.
        if (TaxController.Instance != null)
        {
            TaxController.Instance.city = this;
        }
    }

    private void initSave(BuildingMissionsController missions)
    {
        GameData gameData = GameSave.CurrentGameData;
        foreach (string key in gameData.buildingData.ToList())
        {
            BuildingData? record = GameSave.LoadGameData<BuildingData>(key);
            if (record == null)
            {
                continue;
            }
            record.buildingAp ??= string.Empty;
            _map_ID_data[record.ID] = record;
        }

        foreach (BuildingProfile profile in _map_ID_profile.Values)
        {
            string id = profile.ID;
            if (_map_ID_data.ContainsKey(id))
            {
                continue;
            }
            var record = new BuildingData
            {
                ID = id,
                mapType = profile.map,
                bulidingType = profile.type,
                visited = false,
            };
            if (profile.isDefault)
            {
                record.unlocked = true;
                record.lv = 1;
                record.buildingAp = string.Empty;
            }
            else
            {
                // A locked building shows the look of its chain's opening row.
                record.unlocked = false;
                record.lv = 0;
                record.buildingAp = missions.getBuildingMission(profile.map, profile.type, 0)?.rewards?.buildingAp ?? string.Empty;
            }
            GameSave.SaveGameData(record);
            _map_ID_data[id] = record;
        }
    }

    // ---- queries ----

    /// <summary>"b_" + map + "_" + building; a common building always answers with its Common ID, whatever map is passed.</summary>
    public string getBuildingID(MapType map, BuildingType building) =>
        BuildingProfile.GetID(isBuildingCommon(building) ? MapType.Common : map, building);

    public bool isBuildingCommon(BuildingType building) => _commonBuildings.Contains(building);

    /// <summary>The profile of a building; null, with an error, when there is none.</summary>
    public BuildingProfile? getBuildingProfile(MapType map, BuildingType building)
    {
        string id = getBuildingID(map, building);
        if (_map_ID_profile.TryGetValue(id, out BuildingProfile? profile))
        {
            return profile;
        }
        Log.Error("Building profile {0} not found.", id);
        return null;
    }

    public BuildingData? getBuildingData(string ID) => _map_ID_data.TryGetValue(ID, out BuildingData? data) ? data : null;

    public BuildingData? getBuildingData(MapType map, BuildingType building) => getBuildingData(getBuildingID(map, building));

    public Dictionary<string, BuildingData> getAllBuildingData() => _map_ID_data;

    public Dictionary<string, BuildingProfile> getAllBuildingProfiles() => _map_ID_profile;

    /// <summary>The record's unlocked flag; false, with an error, for a building without a record.</summary>
    public bool isBuildingUnlocked(MapType map, BuildingType building)
    {
        BuildingData? data = requireData(map, building);
        return data != null && data.unlocked;
    }

    /// <summary>Whether vehicles collect goods there: producers, processing plants and the tax office.</summary>
    public bool isBuildingCollectionSource(MapType map, BuildingType building)
    {
        BuildingProfile? profile = getBuildingProfile(map, building);
        return profile != null && IsCollectionSource(profile.functionType);
    }

    public static bool IsCollectionSource(BulidingFunctionType functionType) => functionType switch
    {
        BulidingFunctionType.RawResource_Animal => true,
        BulidingFunctionType.RawResource_Plant => true,
        BulidingFunctionType.RawResource_Mineral => true,
        BulidingFunctionType.Processing => true,
        BulidingFunctionType.CurrencyCollection => true,
        _ => false,
    };

    /// <summary>
    /// Whether a tap on the building may open its page: producers, processing plants and the tax office always;
    /// a factory (Special) once one of its lines has an unlocked recipe; residences, selling points and landmarks
    /// only while their chain on the current map works on a mission.
    /// </summary>
    public bool isBuildingInspectable(BuildingProfile profile, MapType currentMap)
    {
        switch (profile.functionType)
        {
            case BulidingFunctionType.Special:
                return ManufactureController.Instance?.isUnlockedManufacture(profile.type) ?? false;
            case BulidingFunctionType.Residential:
            case BulidingFunctionType.EndSellingPoint:
            case BulidingFunctionType.Landmark:
                BuildingMissionsController? missions = BuildingMissionsController.Instance;
                return missions != null
                    && missions.hasMissionData(currentMap, profile.type)
                    && missions.isWorkingOnMission(currentMap, profile.type);
            default:
                return IsCollectionSource(profile.functionType);
        }
    }

    IEnumerable<BuildingData> ITaxCity.getAllBuildingData() => _map_ID_data.Values;

    bool ITaxCity.areAllNormalMissionsDone(MapType map, BuildingType building) =>
        BuildingMissionsController.Instance?.areAllNormalMissionsDone(map, building) ?? false;

    // ---- changes ----

    /// <summary>
    /// Unlocks a building at the row's level, saves it and raises <see cref="OnBuildingUnlocked"/> with the row.
    /// An unlock that arrives again (a level's unlock list naming a building that missions already raised) keeps
    /// the higher level: an unlock never lowers a building.
    /// </summary>
    public void unlockBuilding(BuildingLevel buildingLevel)
    {
        Log.Info("Unlock building: {0} - {1} - lv {2}", buildingLevel.map, buildingLevel.building, buildingLevel.lv);
        BuildingData? data = getBuildingData(buildingLevel.map, buildingLevel.building);
        if (data == null)
        {
            Log.Error("Building Data {0} - {1} not found. Make sure corresponding profile are created.", buildingLevel.map, buildingLevel.building);
            return;
        }
        data.unlocked = true;
        data.lv = Math.Max(data.lv, buildingLevel.lv);
        GameSave.SaveGameData(data);
        OnBuildingUnlocked?.Invoke(buildingLevel);
    }

    /// <summary>Sets a building's level (what mission prerequisites and tax read). No event.</summary>
    public void setBuildingLevel(BuildingLevel buildingLevel)
    {
        Log.Info("{0} {1} lv -> {2}", buildingLevel.map, buildingLevel.building, buildingLevel.lv);
        BuildingData? data = requireData(buildingLevel.map, buildingLevel.building);
        if (data == null)
        {
            return;
        }
        data.lv = buildingLevel.lv;
        GameSave.SaveGameData(data);
    }

    /// <summary>Sets a building's look, saves it and raises <see cref="OnBuildingAppearanceUpdated"/>.</summary>
    public void setBuildingAppearnce(MapType map, BuildingType building, string appearanceID)
    {
        Log.Info("{0} {1} Ap -> {2}", map, building, appearanceID);
        BuildingData? data = requireData(map, building);
        if (data == null)
        {
            return;
        }
        data.buildingAp = appearanceID ?? string.Empty;
        GameSave.SaveGameData(data);
        OnBuildingAppearanceUpdated?.Invoke(data);
    }

    /// <summary>Marks a building as looked at (its badge drops the "new" mark); a common building for every map.</summary>
    public void setBuildingVisited(MapType mapType, BuildingType buildingType)
    {
        BuildingData? data = requireData(mapType, buildingType);
        if (data == null)
        {
            return;
        }
        data.visited = true;
        GameSave.SaveGameData(data);
    }

    // ---- page notices ----

    public void OnMissionPageOpenInfo(MapType mapType, BuildingType buildingType) => setBuildingVisited(mapType, buildingType);

    /// <summary>
    /// The factory page names only the building type: a common factory is marked under its Common record, a factory
    /// of one map under the map shown now (the only one whose factory can be opened).
    /// </summary>
    public void OnFactoryPageOpenInfo(BuildingType buildingType) =>
        setBuildingVisited(isBuildingCommon(buildingType) ? MapType.Common : currentMapReader(), buildingType);

    private BuildingData? requireData(MapType map, BuildingType building)
    {
        BuildingData? data = getBuildingData(map, building);
        if (data == null)
        {
            Log.Error("Building Data {0} - {1} not found. Make sure corresponding profile are created.", map, building);
        }
        return data;
    }
}
