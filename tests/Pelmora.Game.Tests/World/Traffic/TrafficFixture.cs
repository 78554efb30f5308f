/*
 * Sets up the small world that the traffic tests share and gives them short ways to fill and run
 * it. The constructor starts a headless host on its own temporary directory, captures the log and
 * adds the pool and the two controllers. A test then registers a pool, sends vehicles from it
 * along straight paths, and steps the host until something happens. Disposing ends the capture and
 * the host and removes the directory.
 */
using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Splines;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Pool;
using Pelmora.Game.World.Buildings;
using Pelmora.Game.World.Traffic;

namespace Pelmora.Game.Tests.Traffic;

/// <summary>
/// A headless world with only the traffic's neighbours: the pool, the cross-map list and the logistics registry,
/// straight fixture roads, and vehicle templates without models. Frames of 0.05 s move the real-time clock.
/// </summary>
internal sealed class TrafficFixture : IDisposable
{
    public const float Frame = 0.05f;

    private readonly string dataDir;

    public TrafficFixture(bool instantiateWhenLack = true)
    {
        // The Guid gives each fixture a directory of its own, so tests running side by side do not
        // touch the same files.
        dataDir = Path.Combine(Path.GetTempPath(), "pelmora-traffic", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        Host = new HeadlessHost(dataDir, frameSeconds: Frame);
        // Capturing starts before the components are added, so that messages logged during their
        // creation are caught too.
        Logs = Log.Capture();
        Pool = new GameObject("PoolSystem").AddComponent<PoolSystem>();
        Pool.instantiateWhenLack = instantiateWhenLack;
        Cross = new GameObject("CrossStatesTrafficController").AddComponent<CrossStatesTrafficController>();
        Logistics = new GameObject("LogisticsController").AddComponent<LogisticsController>();
        // The generator is static and shared, so it is seeded anew for each fixture; otherwise the
        // draws would depend on which tests ran before.
        TrafficManager.random.InitState(7);
    }

    public HeadlessHost Host { get; }

    public LogCapture Logs { get; }

    public PoolSystem Pool { get; }

    public CrossStatesTrafficController Cross { get; }

    public LogisticsController Logistics { get; }

    public static double Now => Vehicle.realTimeNow;

    /// <summary>A straight path along the points (linear segments).</summary>
    public static T MakePath<T>(string name, params Vector3[] points)
        where T : LogisticsPath, new() => LogisticsPath.Create<T>(name, null, points, SplineMode.Linear);

    public static LogisticsPath Road(string name, params Vector3[] points) => MakePath<LogisticsPath>(name, points);

    public static ManagedTrafficPath Managed(string name, ManagedTrafficPathType type, params Vector3[] points)
    {
        ManagedTrafficPath path = MakePath<ManagedTrafficPath>(name, points);
        path.type = type;
        return path;
    }

    /// <summary>A journey of 100 units there (along +x) and back on the other lane.</summary>
    public static LogisticsJourney Straight100(BuildingType from = BuildingType.Warehouse, BuildingType to = BuildingType.CattleShed) => new()
    {
        startPoint = from,
        destination = to,
        forth = Road("forth", new Vector3(0, 0, 0), new Vector3(100, 0, 0)),
        back = Road("back", new Vector3(100, 0, 3.2f), new Vector3(0, 0, 3.2f)),
    };

    /// <summary>A pool of job vehicles without models.</summary>
    public void JobPool(string id, int count = 2, VehicleType type = VehicleType.Farm_Animal) =>
        Pool.registerPool(id, () => VehicleModels.CreateJobVehicle(id, type, VehicleRank.N, withModel: false), count);

    public void AmbientPool(string id, int count = 2) => Pool.registerPool(id, () => VehicleModels.CreateAmbient(id, withModel: false), count);

    /// <summary>A vehicle taken and sent on a journey for <paramref name="seconds"/>.</summary>
    public Vehicle Send(string poolID, string subID, LogisticsJourney journey, float seconds, int order = 1)
    {
        // The pool must have been registered under this id first, for example with JobPool. A null
        // result would fail on the next line.
        Vehicle vehicle = Pool.GetObject<Vehicle>(poolID)!;
        // The order given here decides who gives way when two vehicles meet. The Guid makes the
        // second argument different for each trip.
        vehicle.init(subID, Guid.NewGuid().ToString(), order);
        vehicle.assignJob(journey, seconds);
        return vehicle;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(double seconds) => Host.StepSeconds(seconds);

    /// <summary>
    /// Turns the time limit into frames and cuts off the fraction. As a float, 0.05 is slightly
    /// more than 0.05, so 60 s gives 1199 frames, not 1200.
    /// </summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds = 600) => Host.StepUntil(condition, (int)(maxSeconds / Frame));

    public void Dispose()
    {
        Logs.Dispose();
        Host.Dispose();
        try
        {
            // The directory goes last, once the host that was given it is disposed. An IOException
            // is swallowed, so a file still in use leaves the directory behind without failing the
            // test.
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
