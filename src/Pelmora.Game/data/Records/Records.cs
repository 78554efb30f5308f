using System.Xml.Serialization;

namespace Pelmora.Game.Data.Records;

// The saved records. Public fields in declaration order are the element order of the stored XML; constructor
// values are what a record written by an older version (without that element) reads back with.

/// <summary>One building's saved state; entry "b_" + map (or Common for a shared building) + "_" + building type.</summary>
[Serializable]
public class BuildingData
{
    public string ID = null!;
    public MapType mapType;
    public BuildingType bulidingType;
    public bool unlocked;
    public int lv;

    /// <summary>Name of the building's current appearance; empty keeps the look the scene has.</summary>
    public string buildingAp = null!;

    /// <summary>The player has inspected it since it was unlocked.</summary>
    public bool visited;
}

/// <summary>One building's mission chain; entry "bm_" + map + "_" + building type (the map is never Common-substituted).</summary>
[Serializable]
public class BuildingMissionData
{
    public string ID = null!;
    public MapType mapType;
    public BuildingType bulidingType;

    /// <summary>Current mission step; -1 before the chain starts.</summary>
    public int step = -1;

    /// <summary>Last normal (non-pool) step reached.</summary>
    public int normalStep = -1;

    /// <summary>Step being worked on; -1 when none.</summary>
    public int workingStep = -1;

    public int inputAmount;
    public int inputCollected;
    public bool workingStepDone;
    public BuildingMissionRewardsData? rewards;
    public List<string> subVehicleIDs = null!;

    /// <summary>The entry name of a mission chain: "bm_" + map + "_" + building type.</summary>
    public static string GetID(MapType map, BuildingType building) => "bm_" + map + "_" + building;
}

/// <summary>The rewards rolled for a mission step.</summary>
[Serializable]
public class BuildingMissionRewardsData
{
    public int exp;
    public int keys;
    public int coins;

    /// <summary>Building level to set; -1 leaves the level unchanged.</summary>
    public int buildingLv = -1;

    /// <summary>Appearance to apply; may be empty.</summary>
    public string buildingAp = null!;
}

/// <summary>Whether a product may be manufactured; entry "md_" + product type.</summary>
[Serializable]
public class ManufactureData
{
    public ProductType productType;
    public bool unlocked;

    [XmlIgnore]
    public string ID => "md_" + productType;
}

/// <summary>One manufacturing line with its queue; entry "mtd_" + manufacture type.</summary>
[Serializable]
public class ManufactureTypeData
{
    public ManufactureType manufactureType;
    public int lv;

    /// <summary>The queue, oldest first.</summary>
    public List<ManufactureStatus> manufactures = null!;

    [XmlIgnore]
    public string ID => "mtd_" + manufactureType;
}

/// <summary>One queued order. The minimum date marks an order that is not dated yet.</summary>
[Serializable]
public class ManufactureStatus
{
    public ProductType product;
    public ManufactureState state;
    public DateTime completeDate;
}

/// <summary>Whether a map is unlocked; entry "map_" + map type.</summary>
[Serializable]
public class MapData
{
    public MapType mapType;
    public bool unlocked;

    [XmlIgnore]
    public string ID => "map_" + mapType;
}

/// <summary>Stock of one product; entry "pd_" + product type.</summary>
[Serializable]
public class ProductData
{
    public ProductType productType;
    public int owned;

    /// <summary>When the producer's goods are next ready.</summary>
    public DateTime nextCollectTime;

    [XmlIgnore]
    public string ID => "pd_" + productType;
}

/// <summary>One vehicle model and its owned copies; entry "vd_" + vehicle ID.</summary>
[Serializable]
public class VehicleData
{
    public string vehicleID = null!;
    public bool owned;
    public List<SubVehicleData> subVehicleDatas = null!;

    [XmlIgnore]
    public string ID => "vd_" + vehicleID;
}

/// <summary>One owned copy of a vehicle model.</summary>
[Serializable]
public class SubVehicleData
{
    public string subID = null!;
    public int lv;

    /// <summary>The lifetime copy counter at the copy's creation; its priority in traffic.</summary>
    public int trafficOrder;
}

/// <summary>The job of one vehicle copy; entry "vjd_" + copy ID.</summary>
[Serializable]
public class VehicleJobData
{
    public string subVehicleID = null!;
    public string vehicleID = null!;
    public VehicleJobType jobType;
    public bool isWorking;
    public bool canComplete;
    public MapType map;
    public BuildingType building = BuildingType.None;
    public ProductType product;
    public int deliveryAmount;
    public DateTime completeDate;

    /// <summary>A fresh GUID text per dispatch; ties the moving vehicle in the city to this job.</summary>
    public string sessionID = null!;

    [XmlIgnore]
    public string ID => GetID(subVehicleID);

    /// <summary>The entry of a copy's job: "vjd_" + copy ID.</summary>
    public static string GetID(string subVehicleID) => "vjd_" + subVehicleID;
}

/// <summary>A driver offer's state; the entry is the offer's ID.</summary>
[Serializable]
public class DriverPurchaseData
{
    public string ID = null!;

    /// <summary>The offer's driver is hired.</summary>
    public bool activated;

    /// <summary>When a timed driver leaves.</summary>
    public DateTime expiry;
}

/// <summary>A fragment pack's quota state; the entry is the pack's ID.</summary>
[Serializable]
public class FragPurchaseData
{
    public string ID = null!;

    /// <summary>Packs taken in the current quota period.</summary>
    public int count;

    /// <summary>When the count restarts.</summary>
    public DateTime resetDate;
}

/// <summary>A currency type and an integer amount: every price and every currency reward. A new one holds 0 coins.</summary>
[Serializable]
public class CurrencyAmount
{
    public CurrencyType type = CurrencyType.Coin;
    public int amount;

    public CurrencyAmount()
    {
    }

    public CurrencyAmount(CurrencyType type, int amount)
    {
        this.type = type;
        this.amount = amount;
    }

    public override string ToString() => amount + " " + type;
}

/// <summary>A fragment ID (beginning with "f_") and a count.</summary>
[Serializable]
public class FragmentAmount
{
    public string ID = null!;
    public int amount;

    public FragmentAmount()
    {
    }

    public FragmentAmount(string id, int amount)
    {
        ID = id;
        this.amount = amount;
    }

    public override string ToString() => ID + " x" + amount;
}

/// <summary>One row of a keyed store; each feature uses a few fields under fixed row IDs.</summary>
[Serializable]
public class CustomSaveData
{
    public string ID = null!;

    /// <summary>A category tag ("frag" in the fragment store).</summary>
    public string type = null!;

    public float value_float;
    public int value_int;
    public string value_text = null!;
    public bool value_bool;
    public DateTime value_date;
    public List<int> values_int = null!;
}
