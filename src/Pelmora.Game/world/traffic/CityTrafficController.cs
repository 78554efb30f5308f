using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Scene;
using Pelmora.Game.Data;
using Pelmora.Game.Economy;

namespace Pelmora.Game.City;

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
/// vehicles controller; and gives the vehicles controller every job vehicle that goes back to the pool.
/// </summary>
public sealed class CityTrafficController : Behaviour
{
    public const int JobPoolSize = 2;
    public const int AmbientPoolSize = 4;
    public const int IndicatorPoolSize = 8;

    static CityTrafficController() => EngineRuntime.RegisterReset(() => Instance = null);

    public static CityTrafficController? Instance { get; private set; }

    /// <summary>Build the models (false: traffic parts only, for hosts that draw nothing).</summary>
    public bool buildModels = true;

    public readonly JobVehicleDispatcher dispatcher = new();

    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            Log.Error("Violated Singleton: {0}. Delete now.", Name);
            GameObject.DestroyImmediate(GameObject);
            return;
        }
        Instance = this;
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

    protected override void OnEnable() => Vehicle.OnVehicleReturnedPool += OnVehicleReturnedPool;

    protected override void OnDisable() => Vehicle.OnVehicleReturnedPool -= OnVehicleReturnedPool;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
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
