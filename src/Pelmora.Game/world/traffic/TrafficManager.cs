using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Randomness;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Timing;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Pool;
using Pelmora.Game.Economy;
using Pelmora.Game.World.Maps;

namespace Pelmora.Game.World.Traffic;

/// <summary>
/// The ambient traffic of one map. While its map is shown it sends vehicles that belong to nobody onto the streets
/// (more with the player level, spaced by a random interval) and, every few minutes, one special vehicle, a gift or
/// an advert vehicle, on a timer shared by all maps that only a claimed reward re-arms. Traffic draws from its own
/// random generator, so ambient spawns never disturb the sequence that draws and rewards use.
/// </summary>
public sealed class TrafficManager : Behaviour
{
    /// <summary>The first special vehicle of a run can come this many seconds after start-up.</summary>
    public static int _FirstSpecialVehicleDelay = 180;

    public const int _GenSpecialVehicleInterval_min = 180;
    public const int _GenSpecialVehicleInterval_max = 300;

    /// <summary>Real time since start-up from which the next special vehicle may come.</summary>
    public static double _NextSpecialVehicleTime = 180;

    /// <summary>The traffic's own generator: path picks, models, times, gift or advert.</summary>
    public static RandomGenerator random = new(Environment.TickCount);

    /// <summary>The player level as the traffic reads it; the game controller's unless a host sets another.</summary>
    public static Func<int>? playerLevelProvider;

    private static readonly Dictionary<MapType, TrafficManager> ByMap = new();

    public MapType mapType = MapType.TX;
    public List<ManagedTrafficPath> paths_auto_start = new();
    public List<ManagedTrafficPath> paths_auto_start_gift = new();
    public List<ManagedTrafficPath> paths_auto_end = new();
    public List<ManagedTrafficJourney> jouneys_auto_middle = new();
    public List<string> auto_IDs = new();
    public string ID_AdVehicle = "v_ad";
    public string ID_GiftVehicle = "v_gift";
    public List<TrafficSimulationProfile> trafficSimulationProfiles = new();
    public int genAutoVehicleInterval_min = 5;
    public int genAutoVehicleInterval_max = 60;
    public float appear_auto_time_min = 60f;
    public float appear_auto_time_max = 180f;
    public float appear_special_time_min = 90f;
    public float appear_special_time_max = 150f;
    public float pr_adVehicle = 0.3f;
    public float pr_giftVehicle = 0.7f;
    public int startSimulationLv = 2;

    public int _currentTrafficOrder_autoVehicle = 50000;
    public int _autoVehiclesOnMap;

    // The two timers: the ambient one waits on the game clock first, then on real time; the special one on real time.
    private bool _ambientFirstWait;
    private double _ambientDue;
    private double _specialDue;

    // Scratch lists for the draws among active entries.
    private readonly List<ManagedTrafficPath> _activePaths = new();
    private readonly List<ManagedTrafficJourney> _activeJourneys = new();

    static TrafficManager()
    {
        RewardsVehicleModule.ClaimRewardsAction = AdvanceSpecialVehicleTime;
        EngineRuntime.RegisterReset(ResetStatics);
    }

    /// <summary>The manager of a map, or null.</summary>
    public static TrafficManager? getFor(MapType mapType) => ByMap.TryGetValue(mapType, out TrafficManager? m) && !m.IsDestroyed ? m : null;

    /// <summary>The next special vehicle may come 180 to 299 seconds from now.</summary>
    public static void AdvanceSpecialVehicleTime() =>
        _NextSpecialVehicleTime = GameTime.RealtimeSinceStartup + random.Range(_GenSpecialVehicleInterval_min, _GenSpecialVehicleInterval_max);

    // The first-delay setting is applied once a run: a later map build must not undo a spawned or re-armed timer.
    private static bool _firstDelayApplied;

    /// <summary>
    /// The first special vehicle of this run may come <paramref name="seconds"/> after start-up (a setting for trying
    /// it out). Only the first call of a run counts, so building another map later never brings a second special
    /// vehicle while one is out, nor cuts the wait a claim has set.
    /// </summary>
    public static void applyFirstSpecialVehicleDelay(int seconds)
    {
        if (_firstDelayApplied || seconds < 0)
        {
            return;
        }
        _firstDelayApplied = true;
        _FirstSpecialVehicleDelay = seconds;
        _NextSpecialVehicleTime = Math.Min(_NextSpecialVehicleTime, seconds);
    }

    private static int playerLv => playerLevelProvider?.Invoke() ?? GameController.Instance?.playerLv ?? 0;

    protected override void Awake()
    {
        // Equal levels keep their authored order.
        List<TrafficSimulationProfile> sorted = trafficSimulationProfiles.OrderBy(p => p.playerLv).ToList();
        trafficSimulationProfiles.Clear();
        trafficSimulationProfiles.AddRange(sorted);
        ByMap[mapType] = this;
        Vehicle.OnVehicleDisappeared += OnVehicleDisappeared;
    }

    protected override void OnDestroy()
    {
        Vehicle.OnVehicleDisappeared -= OnVehicleDisappeared;
        if (ByMap.TryGetValue(mapType, out TrafficManager? m) && m == this)
        {
            ByMap.Remove(mapType);
        }
    }

    protected override void OnEnable()
    {
        _ambientFirstWait = true;
        _ambientDue = GameTime.Time + random.Range(0f, 1f);
        _specialDue = GameTime.RealtimeSinceStartup + 1.0;
    }

    protected override void Update()
    {
        double real = GameTime.RealtimeSinceStartup;
        if (_ambientFirstWait ? GameTime.Time >= _ambientDue : real >= _ambientDue)
        {
            _ambientFirstWait = false;
            _ambientDue = real + ambientStep();
        }
        if (real >= _specialDue)
        {
            _specialDue = real + 1.0;
            if (playerLv >= startSimulationLv && real >= _NextSpecialVehicleTime)
            {
                // A spawn that could not happen (pool or paths short) tries again later instead of ending the run's special vehicles.
                _NextSpecialVehicleTime = generateSpecialVehicle() != null ? double.PositiveInfinity : real + _GenSpecialVehicleInterval_min;
            }
        }
    }

    // One round of the ambient timer: spawn when the level and the cap allow; the seconds to the next round.
    private double ambientStep()
    {
        TrafficSimulationProfile? profile = getProfile();
        if (playerLv >= startSimulationLv && profile != null && _autoVehiclesOnMap < profile.maxAutoVehiclesOnMap)
        {
            generateAutoVehicle();
            return random.Range(genAutoVehicleInterval_min, genAutoVehicleInterval_max);
        }
        return 1.0;
    }

    /// <summary>
    /// The profile of the highest level not above the player's; a player the traffic already serves but below the
    /// lowest profile gets the lowest one. Null when there are no profiles or the traffic does not run yet.
    /// </summary>
    public TrafficSimulationProfile? getProfile()
    {
        int lv = playerLv;
        for (int i = trafficSimulationProfiles.Count - 1; i >= 0; i--)
        {
            if (trafficSimulationProfiles[i].playerLv <= lv)
            {
                return trafficSimulationProfiles[i];
            }
        }
        return lv >= startSimulationLv && trafficSimulationProfiles.Count > 0 ? trafficSimulationProfiles[0] : null;
    }

    /// <summary>A middle path pair drawn among the active ones; null when none is active.</summary>
    public ManagedTrafficJourney? getRandomAutoJourney()
    {
        _activeJourneys.Clear();
        foreach (ManagedTrafficJourney journey in jouneys_auto_middle)
        {
            if (journey.isActive)
            {
                _activeJourneys.Add(journey);
            }
        }
        return _activeJourneys.Count == 0 ? null : _activeJourneys[random.Range(0, _activeJourneys.Count)];
    }

    /// <summary>An entry path drawn among the active ones (the gift list for a special vehicle when it has entries).</summary>
    public ManagedTrafficPath? getAutoStartPath(bool specialVehicle) =>
        drawActive(specialVehicle && paths_auto_start_gift.Count > 0 ? paths_auto_start_gift : paths_auto_start);

    public ManagedTrafficPath? getAutoEndPath() => drawActive(paths_auto_end);

    private ManagedTrafficPath? drawActive(List<ManagedTrafficPath> from)
    {
        _activePaths.Clear();
        foreach (ManagedTrafficPath path in from)
        {
            if (path != null && path.isActive)
            {
                _activePaths.Add(path);
            }
        }
        return _activePaths.Count == 0 ? null : _activePaths[random.Range(0, _activePaths.Count)];
    }

    /// <summary>One ambient vehicle; null when none could be sent.</summary>
    public AutoDrivenVehicle? generateAutoVehicle()
    {
        Log.Info("Generate auto vehicle");
        if (auto_IDs.Count == 0)
        {
            Log.Warning("{0}: no ambient vehicle models", mapType);
            return null;
        }
        string id = auto_IDs[random.Range(0, auto_IDs.Count)];
        AutoDrivenVehicle? vehicle = dispatchVehicle(id, random.Range(appear_auto_time_min, appear_auto_time_max), false);
        Log.Info("{0} auto vehicles: {1}", mapType, _autoVehiclesOnMap);
        return vehicle;
    }

    /// <summary>One gift or advert vehicle; null when none could be sent.</summary>
    public AutoDrivenVehicle? generateSpecialVehicle()
    {
        Log.Info("Generate special vehicle");
        string id = random.Value < pr_adVehicle ? ID_AdVehicle : ID_GiftVehicle;
        AutoDrivenVehicle? vehicle = dispatchVehicle(id, random.Range(appear_special_time_min, appear_special_time_max), true);
        Log.Info("{0} special vehicles: {1}", mapType, id);
        return vehicle;
    }

    /// <summary>
    /// Takes a vehicle of the pool ID and sends it onto an entry path with an exit path for <paramref name="totalTime"/>
    /// seconds on the map. Nothing is sent (null, with a log line) when the pool is short or no entry or exit path is
    /// open; the next spawn tries again.
    /// </summary>
    public AutoDrivenVehicle? dispatchVehicle(string poolID, float totalTime, bool specialVehicle)
    {
        ManagedTrafficPath? start = getAutoStartPath(specialVehicle);
        ManagedTrafficPath? end = getAutoEndPath();
        if (start == null || end == null)
        {
            Log.Warning("{0}: no open entry or exit path; {1} waits for the next spawn", mapType, poolID);
            return null;
        }
        PoolSystem? pool = PoolSystem.Instance;
        AutoDrivenVehicle? vehicle = pool?.GetObject<AutoDrivenVehicle>(poolID);
        if (vehicle == null)
        {
            Log.Warning("{0}: no vehicle {1} in the pool; nothing is sent", mapType, poolID);
            return null;
        }
        vehicle.init(Guid.NewGuid().ToString(), Guid.NewGuid().ToString(), _currentTrafficOrder_autoVehicle);
        vehicle.assignJob(new LogisticsJourney { forth = start, back = end }, totalTime);
        _currentTrafficOrder_autoVehicle++;
        _autoVehiclesOnMap++;
        return vehicle;
    }

    private void OnVehicleDisappeared(Vehicle vehicle)
    {
        if (vehicle is AutoDrivenVehicle && vehicle.workingMap == mapType)
        {
            _autoVehiclesOnMap--;
            Log.Info("{0} auto vehicles: {1}", mapType, _autoVehiclesOnMap);
        }
    }

    private static void ResetStatics()
    {
        ByMap.Clear();
        _FirstSpecialVehicleDelay = 180;
        _firstDelayApplied = false;
        _NextSpecialVehicleTime = _FirstSpecialVehicleDelay;
        random = new RandomGenerator(Environment.TickCount);
        playerLevelProvider = null;
        RewardsVehicleModule.ClaimRewardsAction = AdvanceSpecialVehicleTime;
    }
}

/// <summary>The map's traffic manager, as the maps controller answers it.</summary>
public static class MapsControllerTraffic
{
    public static TrafficManager? getTrafficManager(this MapsController maps, MapType mapType) => TrafficManager.getFor(mapType);
}
