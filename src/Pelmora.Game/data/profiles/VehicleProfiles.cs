using System.Text.Json.Serialization;
using Pelmora.Game.Data.Records;

namespace Pelmora.Game.Data.Profiles;

/// <summary>One vehicle model.</summary>
public class VehicleProfile
{
    public const string DefaultProductURL = "https://www.pelmora.game/vehicles";

    public string ID = string.Empty;

    /// <summary>Kept for the content tools; the game does not read it.</summary>
    public string title = string.Empty;

    public VehicleType type;

    /// <summary>The building from which its journeys in the city start.</summary>
    public BuildingType baseBuilding;

    public VehicleRank rank;

    /// <summary>Owned on a new game.</summary>
    public bool isDefault;

    public string icon = string.Empty;

    /// <summary>Page of the real vehicle's product.</summary>
    public string productURL = DefaultProductURL;
}

/// <summary>One level of one vehicle rank; every model of a rank shares the rank's levels.</summary>
public class VehicleLevelProfile
{
    public VehicleRank rank;
    public int lv;

    /// <summary>Units carried.</summary>
    public int capacity;

    /// <summary>Job speed factor.</summary>
    public float speedUp;

    /// <summary>False at the rank's top level.</summary>
    public bool canUpgrade = true;

    /// <summary>The cost of going from this level to the next.</summary>
    public VehicleUpgradeCost upgradeCost = new();

    [JsonIgnore]
    public string ID => GetID(rank, lv);

    public static string GetID(VehicleRank rank, int lv) => "vLevel_" + rank + "_" + lv;
}

public class VehicleUpgradeCost
{
    public int coins;
    public List<FragmentAmount> fragAmounts = new();
}

/// <summary>One kind of vehicle draw: its price and the chance of each rank.</summary>
public class VehicleDrawProfile
{
    public VehicleDrawRank rank;

    /// <summary>The price of one draw.</summary>
    public CurrencyAmount currencyAmount = new();

    public float p_N;
    public float p_R;
    public float p_SR;

    [JsonIgnore]
    public string ID => GetID(rank, currencyAmount.type);

    /// <summary>The draw rank's name + "_" + the price's currency name, e.g. "N_Coin".</summary>
    public static string GetID(VehicleDrawRank rank, CurrencyType currency) => rank + "_" + currency;
}
