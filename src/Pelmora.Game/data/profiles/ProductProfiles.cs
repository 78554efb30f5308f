using System.Text.Json.Serialization;

namespace Pelmora.Game.Data.Profiles;

/// <summary>One product: where it is produced, how it is collected and how much room it takes.</summary>
public class ProductProfile
{
    public ProductType type;
    public GoodsType goodsType;

    /// <summary>Map where it is produced.</summary>
    public MapType map;

    /// <summary>Building that yields it; <see cref="BuildingType.None"/> when no building does.</summary>
    public BuildingType collectionSource;

    /// <summary>Job time of a collection trip, in seconds.</summary>
    public float collectionTime;

    /// <summary>Seconds until the source yields again after a dispatch.</summary>
    public int collectionInterval;

    public bool canManufacture;

    /// <summary>Kept for the content tools; the game does not read it.</summary>
    public bool calculatedAmount;

    /// <summary>Storage units one item takes; 0 for goods that take no room.</summary>
    public int storageRatio = 1;

    /// <summary>Weight of the product in event missions.</summary>
    public int missionValue;

    /// <summary>Name of its icon image.</summary>
    public string icon = string.Empty;

    /// <summary>The key of the product's source building on its map: map name + "_" + building name.</summary>
    [JsonIgnore]
    public string MapBuildingID => GetMapBuildingID(map, collectionSource);

    public static string GetMapBuildingID(MapType map, BuildingType building) => map + "_" + building;
}

/// <summary>One recipe: the output of a manufacturing line from its inputs.</summary>
public class ManufactureProfile
{
    public ProductAmount output = new();
    public List<ProductAmount> inputs = new();

    /// <summary>Manufacture time, in seconds.</summary>
    public int time;

    /// <summary>The line that makes it.</summary>
    public ManufactureType manufactureType;

    /// <summary>Recipes are indexed by their output product.</summary>
    [JsonIgnore]
    public ProductType ID => output.product;
}

/// <summary>One manufacturing line: the plant that houses it and its levels.</summary>
public class ManufactureLevelProfile
{
    public ManufactureType type;

    /// <summary>The plant.</summary>
    public BuildingType location;

    public string icon = string.Empty;
    public string display = string.Empty;
    public List<ManufactureLevel> levels = new();

    [JsonIgnore]
    public Dictionary<int, ManufactureLevel> _map_lv_mLevel = new();

    /// <summary>Indexes the levels; a repeated level fails.</summary>
    public void init()
    {
        var map = new Dictionary<int, ManufactureLevel>();
        foreach (ManufactureLevel level in levels)
        {
            if (!map.TryAdd(level.lv, level))
            {
                throw new ProfileDataException(string.Empty, $"{type}.levels[{level.lv}]", $"repeated level {level.lv} of line {type}");
            }
        }
        _map_lv_mLevel = map;
    }

    /// <summary>The row of a level; a level without a row fails.</summary>
    public ManufactureLevel getLevel(int lv)
    {
        if (!_map_lv_mLevel.TryGetValue(lv, out ManufactureLevel? level))
        {
            throw new KeyNotFoundException($"Line {type} has no level {lv}");
        }
        return level;
    }
}

public class ManufactureLevel
{
    public int lv;

    /// <summary>Queue slots at this level.</summary>
    public int slots;

    /// <summary>False at the last level.</summary>
    public bool canUpgrade = true;

    public ManufactureUpgradeCost upgradeCost = new();
}

public class ManufactureUpgradeCost
{
    public int diamonds;
}

/// <summary>The storage levels: capacity and the price of the next level.</summary>
public class StorageLevelsProfile
{
    public List<StorageLevel> levels = new();
}

public class StorageLevel
{
    public int lv;
    public int capacity;
    public bool canUpgrade = true;
    public StorageUpgrade upgrade = new();
}

public class StorageUpgrade
{
    public int requiredPlayerLv;
    public int coins;
}

/// <summary>The coins a residence pays per map and building level.</summary>
public class TaxCollectionProfile
{
    public List<TaxProfile> taxProfiles = new();
}

public class TaxProfile
{
    public MapType map;
    public int buildingLv;
    public int coins;

    [JsonIgnore]
    public string ID => GetID(map, buildingLv);

    public static string GetID(MapType map, int buildingLv) => map + "_" + buildingLv;
}
