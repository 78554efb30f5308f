using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Randomness;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.Services.Analytics;

namespace Pelmora.Game.Economy.Draws;

/// <summary>
/// The one road by which vehicles come to the player. A paid draw rolls a rank with a draw profile's odds and then
/// a vehicle of that rank; daily rewards and the daily shop grant a random vehicle of a rank; codes, the tutorial
/// and offers grant a named vehicle. Every gain adds one owned copy and raises <see cref="OnVehicleDrawn"/>.
/// </summary>
public sealed class VehicleDrawController : SingletonController<VehicleDrawController>
{
    public const string DefaultProfilesPath = "profiles/vehicleDraws";

    /// <summary>A vehicle was gained: its profile and where it came from. Raised before a paid draw's price is taken.</summary>
    public static event Action<VehicleProfile, VehicleDrawSource>? OnVehicleDrawn;

    /// <summary>The resource folder of the draw profiles, one file per draw kind.</summary>
    public string resourcePath_profiles = DefaultProfilesPath;

    public Dictionary<string, VehicleDrawProfile> _map_ID_profile = new();

    public bool isInited { get; private set; }

    protected override void Awake()
    {
        ClaimAndSetUp(() =>
        {
            _map_ID_profile = ProfileLoader.Index(ProfileLoader.LoadRows<VehicleDrawProfile>(resourcePath_profiles), p => p.ID);
            isInited = true;
        });
    }

    protected override void OnDestroy()
    {
        if (IsInstance)
        {
            OnVehicleDrawn = null;
        }
        base.OnDestroy();
    }

    // ---- profiles ----

    public VehicleDrawProfile getProfile(VehicleDrawRank rank, CurrencyType currencyType) =>
        _map_ID_profile.TryGetValue(VehicleDrawProfile.GetID(rank, currencyType), out VehicleDrawProfile? profile)
            ? profile
            : throw new KeyNotFoundException($"No vehicle draw profile {VehicleDrawProfile.GetID(rank, currencyType)}");

    /// <summary>The profiles by ID; with a currency other than None, those priced in it first, each group in map order.</summary>
    public Dictionary<string, VehicleDrawProfile> getAllProfiles(CurrencyType prioritizeCurrencyType)
    {
        if (prioritizeCurrencyType == CurrencyType.None)
        {
            return _map_ID_profile;
        }
        var map = new Dictionary<string, VehicleDrawProfile>();
        foreach (KeyValuePair<string, VehicleDrawProfile> pair in _map_ID_profile.Where(p => p.Value.currencyAmount.type == prioritizeCurrencyType)
                     .Concat(_map_ID_profile.Where(p => p.Value.currencyAmount.type != prioritizeCurrencyType)))
        {
            map.Add(pair.Key, pair.Value);
        }
        return map;
    }

    public bool hasEnoughCurrency(VehicleDrawProfile profile) =>
        GameController.Instance != null && GameController.Instance.hasEnoughCurrency(profile.currencyAmount.amount, profile.currencyAmount.type);

    // ---- draws ----

    /// <summary>
    /// The rank a roll <paramref name="v"/> in [0, 1] gives: the first whose running sum of chances (single
    /// precision, N then R then SR) is above v. A roll at the very top of the range (v = 1 with chances that add up
    /// to 1) belongs to the last rank that has a chance; null only when the chances leave a real gap.
    /// </summary>
    public static VehicleRank? rollRank(VehicleDrawProfile profile, float v)
    {
        float n = profile.p_N;
        float r = n + profile.p_R;
        float sr = r + profile.p_SR;
        if (v < n)
        {
            return VehicleRank.N;
        }
        if (v < r)
        {
            return VehicleRank.R;
        }
        if (v < sr)
        {
            return VehicleRank.SR;
        }
        const float wholeRange = 1f - 1e-6f;
        if (sr >= wholeRange && v <= 1f)
        {
            if (profile.p_SR > 0f)
            {
                return VehicleRank.SR;
            }
            if (profile.p_R > 0f)
            {
                return VehicleRank.R;
            }
            if (profile.p_N > 0f)
            {
                return VehicleRank.N;
            }
        }
        return null;
    }

    /// <summary>A paid draw: rolls a rank, gains a vehicle of it, then takes the price and counts the draw.</summary>
    public VehicleProfile? draw(VehicleDrawProfile drawProfile)
    {
        if (!hasEnoughCurrency(drawProfile))
        {
            Log.Error("Not enough currency to draw vehicle of rank {0}", drawProfile.rank);
            return null;
        }
        VehicleRank? rank = rollRank(drawProfile, SharedRandom.Value);
        if (rank == null)
        {
            Log.Error("Should not be happening. Check probability settings");
            return null;
        }
        Log.Info("Draw Result: {0}", rank.Value);
        VehicleProfile? gained = draw(rank.Value, VehicleDrawSource.Box);
        if (gained == null)
        {
            return null;
        }
        GameController.Instance!.addCurrency(-drawProfile.currencyAmount.amount, drawProfile.currencyAmount.type);
        recordDrawCounts(drawProfile.currencyAmount);
        return gained;
    }

    /// <summary>Gains a vehicle of the rank, chosen uniformly among its profiles; the same one may come again.</summary>
    public VehicleProfile? draw(VehicleRank vehicleRank, VehicleDrawSource source)
    {
        VehiclesController? vehicles = VehiclesController.Instance;
        List<VehicleProfile> profiles = vehicles?.getVehicleProfiles(vehicleRank) ?? new List<VehicleProfile>();
        if (profiles.Count == 0)
        {
            Log.Error("No vehicle profile of rank {0} to draw", vehicleRank);
            return null;
        }
        VehicleProfile profile = profiles[SharedRandom.Range(0, profiles.Count)];
        gainVehicle(profile, source);
        return profile;
    }

    /// <summary>Gains the named vehicle.</summary>
    public void gainVehicle(string vehicleID, VehicleDrawSource source)
    {
        VehiclesController? vehicles = VehiclesController.Instance;
        if (vehicles == null || !vehicles.hasVehicleProfile(vehicleID))
        {
            Log.Error("No vehicle profile with ID {0}", vehicleID);
            return;
        }
        gainVehicle(vehicles.getVehicleProfile(vehicleID), source);
    }

    /// <summary>Every gain of a vehicle goes here: one more owned copy, the event, and the analytics.</summary>
    public void gainVehicle(VehicleProfile profile, VehicleDrawSource source)
    {
        VehiclesController vehicles = VehiclesController.Instance ?? throw new InvalidOperationException("Gaining a vehicle needs the vehicles controller");
        vehicles.addVehicle(profile.ID);
        OnVehicleDrawn?.Invoke(profile, source);
        AnalyticsController? analytics = AnalyticsController.Instance;
        analytics?.logEvent("unlock_vehicle", new Dictionary<string, object?> { ["vehicle_id"] = profile.ID });
        analytics?.logEvent("unlock_vehicle", new Dictionary<string, object?> { [profile.ID] = source.ToString() });
    }

    /// <summary>Counts a paid draw.</summary>
    public void recordDrawCounts(CurrencyAmount currencyAmount)
    {
        GameCountData counts = GameSave.CurrentCountData;
        counts.drawVehicles++;
        GameSave.SaveGameData(counts);
        AnalyticsController? analytics = AnalyticsController.Instance;
        analytics?.logEvent("draw_vehicle_by", new Dictionary<string, object?> { [currencyAmount.type.ToString()] = currencyAmount.amount });
        analytics?.logEvent("draw_vehicle", new Dictionary<string, object?> { ["times"] = counts.drawVehicles });
        analytics?.logEvent("total_draw_vehicle", null);
    }
}
