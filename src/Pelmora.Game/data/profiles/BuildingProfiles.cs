using System.ComponentModel.DataAnnotations;
using System.Text.Json.Serialization;

namespace Pelmora.Game.Data.Profiles;

/// <summary>One building of the city. Common buildings name the map <see cref="MapType.Common"/>.</summary>
public class BuildingProfile
{
    public BuildingType type;
    public BulidingFunctionType functionType;
    public MapType map;

    /// <summary>Unlocked at level 1 on a new game.</summary>
    public bool isDefault;

    /// <summary>The building's key, shared by its profile and its saved record.</summary>
    [JsonIgnore]
    public string ID => GetID(map, type);

    /// <summary>"b_" + map + "_" + building; the buildings controller passes <see cref="MapType.Common"/> for common buildings.</summary>
    public static string GetID(MapType map, BuildingType building) => "b_" + map + "_" + building;
}

/// <summary>A building at a level: an unlock to grant, or a level a mission requires.</summary>
public class BuildingLevel
{
    public BuildingType building;
    public MapType map;
    public int lv;

    public BuildingLevel()
    {
    }

    public BuildingLevel(BuildingType building, MapType map, int lv)
    {
        this.building = building;
        this.map = map;
        this.lv = lv;
    }

    public override string ToString() => $"{map}_{building} lv{lv}";
}

/// <summary>The mission chain of one building on one map.</summary>
public class BuildingMissionProfile
{
    public BuildingType building;
    public MapType map;

    /// <summary>The chain, in order.</summary>
    public List<BuildingMission> missionSteps = new();

    /// <summary>Repeatable missions after the chain.</summary>
    public List<BuildingMission> poolMissions = new();

    /// <summary>The step number that maps to the first pool mission.</summary>
    public int poolMissionStartStep;

    [JsonIgnore]
    public string ID => GetID(map, building);

    /// <summary>"bm_" + map + "_" + building; the map is taken as given (no common-building substitution).</summary>
    public static string GetID(MapType map, BuildingType building) => "bm_" + map + "_" + building;
}

/// <summary>One step of a building's mission chain.</summary>
public class BuildingMission
{
    public int step;
    public BuildingMissionType missionType;

    /// <summary>Job time of the step, in seconds.</summary>
    public int time;

    /// <summary>Goods to deliver; <see cref="ProductType.None"/> means none.</summary>
    public ProductType input = ProductType.None;

    public int inputAmount_min;
    public int inputAmount_max;
    public BuildingMissionRewardsProfile rewards = new();
    public List<VehicleRank> allowVehicleRanks = new();
    public MissionPrerequisite prerequisites = new();
}

/// <summary>What must hold before a mission step may start.</summary>
public class MissionPrerequisite
{
    public int playerLevel = 1;
    public List<BuildingLevel> buildingLevels = new();
}

/// <summary>Bounds of the rewards a finished mission rolls.</summary>
public class BuildingMissionRewardsProfile
{
    public int coins_min;
    public int coins_max;
    public int exp_min;
    public int exp_max;
    public int keys_min;
    public int keys_max;

    /// <summary>The building's new level; -1 leaves it.</summary>
    [Range(-1, int.MaxValue)]
    public int buildingLv = -1;

    /// <summary>Appearance to apply; empty leaves it.</summary>
    public string buildingAp = string.Empty;
}
