using System.Xml.Serialization;

namespace Pelmora.Game.Data.Records;

/// <summary>
/// The core game record, saved under "__GCS". The field order is the element order of the stored XML; the
/// constructor sets nothing: a new game's first values come from <see cref="GameSave.LoadGameData()"/>.
/// </summary>
[Serializable]
public class GameData
{
    /// <summary>Version of the app that created the save.</summary>
    public string debutVersionCode = null!;

    /// <summary>Save format version, stamped to 3 on every write; a stored 2 marks a save of the previous format.</summary>
    public int version;

    /// <summary>Set by every ordinary write; never cleared.</summary>
    public bool dirty;

    /// <summary>The player's game identity (a GUID).</summary>
    public string ID = null!;

    /// <summary>Number of game starts.</summary>
    public int sessions;

    public int coins;
    public int diamonds;
    public int bestScore;
    public string selectedItem = null!;
    public List<string> items = null!;

    /// <summary>Identifiers of the scheduled local notifications.</summary>
    public List<string> notifications = null!;

    public int dailyRewardsCycle;
    public int keys;
    public int playerLv;
    public int exp;

    /// <summary>Experience earned above the level cap, parked.</summary>
    public int exp_acc;

    /// <summary>Drivers owned permanently.</summary>
    public int drivers;

    public int storageLv;

    /// <summary>Occupied storage units.</summary>
    public int storage;

    // Entry names of every per-record entry, one list per record kind.
    public List<string> manufactureData = null!;
    public List<string> manufactureTypeData = null!;
    public List<string> mapData = null!;
    public List<string> buildingData = null!;
    public List<string> vehicleJobData = null!;
    public List<string> buildingMissionData = null!;
    public List<string> vehicleData = null!;
    public List<string> productData = null!;
    public List<string> driverPurchaseData = null!;
    public List<string> fragPurchaseData = null!;

    /// <summary>The ten key lists, in the order the save wipe walks them.</summary>
    [XmlIgnore]
    internal IEnumerable<List<string>> KeyListsInDeleteOrder => new[]
    {
        manufactureData, manufactureTypeData, mapData, vehicleData, vehicleJobData,
        buildingMissionData, buildingData, productData, driverPurchaseData, fragPurchaseData,
    };

    /// <summary>Gives every absent list an empty one (a record written before that list existed).</summary>
    internal void FillMissingLists()
    {
        items ??= new List<string>();
        notifications ??= new List<string>();
        manufactureData ??= new List<string>();
        manufactureTypeData ??= new List<string>();
        mapData ??= new List<string>();
        buildingData ??= new List<string>();
        vehicleJobData ??= new List<string>();
        buildingMissionData ??= new List<string>();
        vehicleData ??= new List<string>();
        productData ??= new List<string>();
        driverPurchaseData ??= new List<string>();
        fragPurchaseData ??= new List<string>();
    }
}

/// <summary>Lifetime counters, saved under "__GCD".</summary>
[Serializable]
public class GameCountData
{
    /// <summary>The entry name (not stored in the XML).</summary>
    public static readonly string ID = "__GCD";

    /// <summary>Owned vehicle copies ever created; the new copy's traffic order.</summary>
    public int vehicleCount;

    /// <summary>Drivers ever hired by watching an ad.</summary>
    public int ad_drivers;

    /// <summary>Fragment packs ever taken by watching an ad.</summary>
    public int ad_frags;

    public int drawVehicles;
    public int drawFrags;
}
