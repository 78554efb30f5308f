using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Gestures;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Timing;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Pool;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.World.Maps;

namespace Pelmora.Game.World.Traffic;

/// <summary>
/// Sends the world vehicle of each job dispatch: looks up the journey from the model's base building to the job's
/// building on the current map, takes a vehicle of the model from the pool, and starts it for the job's seconds.
/// Nothing is sent (null, with a log line) when the journey or the vehicle is missing; the job runs all the same.
/// </summary>
public sealed class JobVehicleDispatcher : IJobVisualizer
{
    public IJobVehicle? sendVehicle(VehicleJobData job, VehicleProfile profile, int trafficOrder, BuildingType from, BuildingType to, int seconds)
    {
        PoolSystem? pool = PoolSystem.Instance;
        LogisticsController? logistics = LogisticsController.Instance;
        if (pool == null || logistics == null)
        {
            Log.Warning("No world vehicle for {0}: the city is not ready", job.subVehicleID);
            return null;
        }
        LogisticsJourney? journey = logistics.getLogisticsJourney(from, to);
        if (journey == null)
        {
            return null;
        }
        Vehicle? vehicle = pool.hasPool(profile.ID) ? pool.GetObject<Vehicle>(profile.ID) : null;
        if (vehicle == null)
        {
            Log.Warning("No world vehicle {0} in the pool: job {1} runs without one", profile.ID, job.subVehicleID);
            return null;
        }
        vehicle.init(job, trafficOrder);
        vehicle.assignJob(journey, seconds);
        return vehicle;
    }
}

/// <summary>
/// Brings the city's vehicles into the game: builds the pools of every vehicle model, of the ambient, gift and
/// advert vehicles and of the job indicators; hands the job dispatcher, the goods table and the current map to the
/// vehicles controller; gives the vehicles controller every job vehicle that goes back to the pool; and takes the
/// taps on vehicles (following them, or the reward of a special vehicle).
/// </summary>
public sealed class CityTrafficController : SingletonController<CityTrafficController>
{
    public const int JobPoolSize = 2;
    public const int AmbientPoolSize = 4;
    public const int IndicatorPoolSize = 8;

    /// <summary>Build the models (false: traffic parts only, for hosts that draw nothing).</summary>
    public bool buildModels = true;

    public readonly JobVehicleDispatcher dispatcher = new();

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }
        registerPools();
        VehiclesController? vehicles = VehiclesController.Instance;
        if (vehicles != null)
        {
            if (vehicles.jobVisualizer is NoJobVisualizer)
            {
                vehicles.jobVisualizer = dispatcher;
            }
            vehicles.vehicleTypesFor = goods => LogisticsController.Instance?.getVehicleTypesFor(goods) ?? DefaultLogistics.getVehicleTypesFor(goods);
            vehicles.currentMap = () => TrafficWorld.currentMapType;
            vehicles.container_indicators ??= new GameObject("VehicleIndicators");
        }
    }

    /// <summary>Shows the toast of an already claimed special vehicle (key, value); the popup hub's toast when it joins.</summary>
    public static Action<string, string>? showToast;

    protected override void OnEnable()
    {
        Vehicle.OnVehicleReturnedPool += OnVehicleReturnedPool;
        Gestures.OnSelect += OnSelectVehicle;
    }

    protected override void OnDisable()
    {
        Vehicle.OnVehicleReturnedPool -= OnVehicleReturnedPool;
        Gestures.OnSelect -= OnSelectVehicle;
    }

    /// <summary>Setting: "true" sends one vehicle of every model round the shown map at start (to look at the models).</summary>
    public const string ShowcaseSetting = "trafficShowcase";

    private bool _showcaseDone;
    private readonly Queue<Action> _showcase = new();
    private double _nextShowcase;

    protected override void Update()
    {
        if (_showcase.Count > 0 && GameTime.RealtimeSinceStartup >= _nextShowcase)
        {
            _nextShowcase = GameTime.RealtimeSinceStartup + 2.0;
            _showcase.Dequeue()();
        }
        if (_showcaseDone || MapsController.Instance?.currentMap == null)
        {
            return;
        }
        _showcaseDone = true;
        if (App.GetSettingBool(ShowcaseSetting, false))
        {
            sendShowcase();
        }
    }

    // One vehicle of each model in a convoy on one journey from the warehouse, two seconds apart; the camera rides
    // with the first.
    private void sendShowcase()
    {
        VehiclesController? vehicles = VehiclesController.Instance;
        Map? map = MapsController.Instance?.currentMap;
        PoolSystem? pool = PoolSystem.Instance;
        LogisticsJourney? journey = map?.logisticsJourneys.Find(j => j.startPoint == BuildingType.Warehouse && j.destination == BuildingType.TownHall)
            ?? map?.logisticsJourneys.FirstOrDefault();
        if (vehicles == null || journey == null || pool == null)
        {
            return;
        }
        var models = vehicles.getAllVehicleProfiles().Values.OrderBy(p => p.type).ThenBy(p => p.rank).ToList();
        if (models.Count == 0)
        {
            // No vehicle content yet: one of each type, the ranks in turn.
            foreach (VehicleType type in Enum.GetValues<VehicleType>().Where(t => t != VehicleType.None))
            {
                var profile = new VehicleProfile { ID = "showcase_" + type, type = type, rank = (VehicleRank)((int)type % 3) };
                pool.registerPool(profile.ID, () => VehicleModels.CreateJobVehicle(profile.ID, profile.type, profile.rank), 1);
                models.Add(profile);
            }
        }
        int order = 1000;
        bool first = true;
        foreach (VehicleProfile profile in models)
        {
            bool follow = first;
            int trafficOrder = order--;
            first = false;
            _showcase.Enqueue(() =>
            {
                Vehicle? v = pool.GetObject<Vehicle>(profile.ID);
                if (v == null)
                {
                    return;
                }
                // No indicator for a showcase run; the pooled vehicle keeps its own choice for later jobs.
                bool usesIndicator = v.useIndicator;
                v.useIndicator = false;
                v.init("showcase-" + profile.ID, Guid.NewGuid().ToString(), trafficOrder);
                v.useIndicator = usesIndicator;
                v.assignJob(journey, 900f);
                if (follow)
                {
                    GameController.Instance?.follow(v.Transform, CameraFocusType.Vehicle, false);
                }
            });
        }
    }

    private void registerPools()
    {
        PoolSystem? pool = PoolSystem.Instance;
        if (pool == null)
        {
            Log.Error("The city's vehicles need the pool system");
            return;
        }
        bool models = buildModels;
        VehiclesController? vehicles = VehiclesController.Instance;
        if (vehicles != null)
        {
            foreach (VehicleProfile profile in vehicles.getAllVehicleProfiles().Values)
            {
                if (!pool.hasPool(profile.ID))
                {
                    VehicleType type = profile.type;
                    VehicleRank rank = profile.rank;
                    string id = profile.ID;
                    pool.registerPool(id, () => VehicleModels.CreateJobVehicle(id, type, rank, models), JobPoolSize);
                }
            }
        }
        foreach (string id in CityTraffic.AmbientModels)
        {
            if (!pool.hasPool(id))
            {
                pool.registerPool(id, () => VehicleModels.CreateAmbient(id, models), AmbientPoolSize);
            }
        }
        if (!pool.hasPool("v_gift"))
        {
            pool.registerPool("v_gift", () => VehicleModels.CreateSpecial(false), 1);
        }
        if (!pool.hasPool("v_ad"))
        {
            pool.registerPool("v_ad", () => VehicleModels.CreateSpecial(true), 1);
        }
        if (!pool.hasPool(VehicleIndicator.PoolID))
        {
            pool.registerPool(VehicleIndicator.PoolID, VehicleIndicator.Create, IndicatorPoolSize);
        }
    }

    private static void OnVehicleReturnedPool(Vehicle vehicle)
    {
        if (vehicle is not AutoDrivenVehicle)
        {
            VehiclesController.Instance?.onVehicleReturnedPool(vehicle.sessionID);
        }
        // The camera stops following a vehicle that has left.
        GameController.Instance?.OnVehicleReturnedPool(vehicle.Transform);
    }

    /// <summary>
    /// A tap on a vehicle of the shown map: an own vehicle is followed; a gift or advert vehicle offers its reward
    /// at the first tap, and once the reward is taken it is followed with the toast "giftClaimed".
    /// </summary>
    public static void OnSelectVehicle(SelectInfo selection)
    {
        Vehicle? vehicle = selection.GameObject.GetComponent<Vehicle>();
        GameController? game = GameController.Instance;
        if (vehicle == null || !vehicle.isOutOfPool || vehicle.workingMap != TrafficWorld.currentMapType)
        {
            return;
        }
        game?.releaseIdleInspect();
        RewardsVehicleModule? rewards = vehicle.GetComponent<RewardsVehicleModule>();
        if (rewards == null)
        {
            game?.follow(vehicle.Transform, CameraFocusType.Vehicle, true);
            return;
        }
        if (rewards.proceed())
        {
            return;
        }
        if (game != null && game.canFollow)
        {
            game.follow(vehicle.Transform, CameraFocusType.Vehicle, true);
        }
        showToast?.Invoke("giftClaimed", string.Empty);
    }
}

/// <summary>The traffic's part of the game scene.</summary>
public static class TrafficScene
{
    /// <summary>After the pool and the logistics registry, before the game controller and the maps.</summary>
    public static void AddBeforeGame(GameSceneContents scene)
    {
        scene.controllers.Add(new GameObject(nameof(CrossStatesTrafficController)).AddComponent<CrossStatesTrafficController>());
        scene.controllers.Add(new GameObject(nameof(CityTrafficController)).AddComponent<CityTrafficController>());
    }
}
