using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Pool;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Buildings;
using Pelmora.Game.Economy.Missions;
using Pelmora.Game.World.Badges;

namespace Pelmora.Game.World.Buildings;

/// <summary>One look of a building: the body shown while the building's record has that appearance ID.</summary>
public sealed class BuildingBody
{
    public string appearanceID = string.Empty;
    public GameObject body = null!;
}

/// <summary>
/// A building of a map as the player sees it: shown only while its record is unlocked, with the body of its current
/// look, a fire while a rescue waits for help, and a badge from the pool while its object is active. It follows the
/// buildings' and missions' events for its whole life and never writes records.
/// </summary>
public class Building : Behaviour
{
    public const string BadgePoolID = "buildingStateIndicator";

    public MapType map;
    public BuildingType type;

    /// <summary>The centre marker: the badge and the camera aim at it.</summary>
    public Transform? pt_center;

    public WorldEffect? fire;
    public WorldEffect? vfx_appearanceChange;
    public List<BuildingBody> buildingBodies = new();

    public BuildingData? _buildingData;
    public readonly Dictionary<string, BuildingBody> _map_appearanceID_buildingBody = new();

    public StateBuildingDisplay? stateDisplay { get; private set; }

    private bool _listening;

    /// <summary>The centre marker's world position (the object's own when it has none).</summary>
    public Vector3 centerPosition => pt_center != null ? pt_center.Position : Transform.Position;

    protected override void Awake() => init();

    public void init()
    {
        _buildingData = BuildingsController.Instance?.getBuildingData(map, type);
        _map_appearanceID_buildingBody.Clear();
        foreach (BuildingBody body in buildingBodies)
        {
            if (!_map_appearanceID_buildingBody.TryAdd(body.appearanceID, body))
            {
                throw new InvalidOperationException($"Building {map}_{type} has two bodies with the appearance {body.appearanceID}");
            }
        }
        checkShow(false);
        checkShowFire();
        addListeners();
    }

    protected override void OnEnable()
    {
        if (GameController.Instance == null || stateDisplay != null)
        {
            return;
        }
        StateBuildingDisplay? badge = PoolSystem.Instance?.GetObject<StateBuildingDisplay>(BadgePoolID);
        if (badge == null)
        {
            return;
        }
        stateDisplay = badge;
        badge.init(map, type);
    }

    protected override void OnDisable()
    {
        if (stateDisplay != null && PoolSystem.Instance != null)
        {
            stateDisplay.returnToPool();
        }
        stateDisplay = null;
    }

    /// <summary>Shows the object iff the building is unlocked and the body of its appearance (when it has one).</summary>
    public void checkShow(bool showAppearanceVFX)
    {
        if (_buildingData == null)
        {
            return;
        }
        GameObject.SetActive(_buildingData.unlocked);
        string ap = _buildingData.buildingAp ?? string.Empty;
        if (ap.Length == 0)
        {
            return;
        }
        if (_map_appearanceID_buildingBody.ContainsKey(ap))
        {
            foreach (BuildingBody body in buildingBodies)
            {
                body.body.SetActive(body.appearanceID == ap);
            }
        }
        if (showAppearanceVFX)
        {
            vfx_appearanceChange?.play();
        }
    }

    /// <summary>The fire rule for the building's working mission.</summary>
    public void checkShowFire()
    {
        BuildingMissionsController? missions = BuildingMissionsController.Instance;
        BuildingMissionData? data = missions?.getMissionData(map, type);
        BuildingMission? row = data != null && data.workingStep != -1 ? missions!.getBuildingMission(map, type) : null;
        checkShowFire(row, data);
    }

    /// <summary>Burns while a rescue mission is not done yet; out in every other case.</summary>
    public void checkShowFire(BuildingMission? mission, BuildingMissionData? missionData)
    {
        if (fire == null)
        {
            return;
        }
        bool burning = mission != null && missionData != null && mission.missionType == BuildingMissionType.Rescue
            && BuildingMissionsController.Instance != null && !BuildingMissionsController.Instance.isWorkingMissionDone(missionData);
        enableFire(burning);
    }

    public void enableFire(bool enable)
    {
        if (fire == null)
        {
            return;
        }
        if (enable)
        {
            if (!fire.isPlaying)
            {
                fire.play();
            }
        }
        else
        {
            fire.stop();
        }
    }

    /// <summary>Subscribes the four record handlers once, for the object's whole life.</summary>
    public virtual void addListeners()
    {
        if (_listening)
        {
            return;
        }
        _listening = true;
        BuildingsController.OnBuildingUnlocked += OnBuildingUnlocked;
        BuildingsController.OnBuildingAppearanceUpdated += OnBuildingAppearanceUpdated;
        BuildingMissionsController.OnMissionStarted += OnMissionStarted;
        BuildingMissionsController.OnMissionReadyDone += OnMissionReadyDone;
    }

    protected override void OnDestroy()
    {
        if (!_listening)
        {
            return;
        }
        BuildingsController.OnBuildingUnlocked -= OnBuildingUnlocked;
        BuildingsController.OnBuildingAppearanceUpdated -= OnBuildingAppearanceUpdated;
        BuildingMissionsController.OnMissionStarted -= OnMissionStarted;
        BuildingMissionsController.OnMissionReadyDone -= OnMissionReadyDone;
    }

    private void OnBuildingUnlocked(BuildingLevel row)
    {
        if (row.map == map && row.building == type)
        {
            checkShow(true);
        }
    }

    private void OnBuildingAppearanceUpdated(BuildingData data)
    {
        if (ReferenceEquals(data, _buildingData) && !string.IsNullOrEmpty(data.buildingAp))
        {
            checkShow(true);
        }
    }

    private void OnMissionStarted(BuildingMission row, BuildingMissionData data)
    {
        if (data.mapType == map && data.bulidingType == type)
        {
            checkShowFire(row, data);
        }
    }

    private void OnMissionReadyDone(BuildingMission row, BuildingMissionData data) => OnMissionStarted(row, data);

    public override string ToString() => $"Building {map}_{type}";
}
