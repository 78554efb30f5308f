/*
 * Steps a headless game world and prints figures about its vehicles, in one of two modes that Main
 * picks from the arguments. By default Run is called for each vehicle count: it opens a new host,
 * gets the road grid from BuildMap, places the vehicles itself and prints one table row. With
 * --city, CityRun loads a named map, leaves the arrival of vehicles to the traffic manager and
 * prints one line per simulated minute. Both modes set static members of the traffic classes, such
 * as the level provider, before the manager is built.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Splines;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Pool;
using Pelmora.Game.World.City;
using Pelmora.Game.World.Maps;
using Pelmora.Game.World.Traffic;

namespace Pelmora.Bench.Traffic;

/// <summary>
/// The city traffic of one map, headless: 100, 500 and 2000 ambient vehicles driving a grid of roads (17 by 17
/// roads, 80 apart) under the traffic rules, chaining random routes. Each count is spread over the roads, warmed up,
/// then timed frame by frame (60 frames a second) on one thread: time per frame and bytes allocated per frame.
/// Run: dotnet run -c Release --project bench/Pelmora.Bench.Traffic [-- frames] [--models]
/// </summary>
public static class Program
{
    /// <summary>
    /// Roads in each direction, so BuildMap lays twice this many.
    /// </summary>
    private const int Roads = 17;
    private const float Spacing = 80f;
    /// <summary>
    /// The number of attempts at a random route pair, not of pairs made: BuildMap drops draws that
    /// repeat a crossing.
    /// </summary>
    private const int Routes = 600;

    public static int Main(string[] args)
    {
        int frames = 1200;
        bool models = false;
        // City mode takes the map name and then an optional player level, 12 when it is missing or
        // not a number.
        if (args.Length >= 2 && args[0] == "--city")
        {
            return CityRun(args[1], args.Length >= 3 && int.TryParse(args[2], out int lv) ? lv : 12);
        }
        foreach (string a in args)
        {
            if (a == "--models")
            {
                models = true;
            }
            else if (int.TryParse(a, out int f))
            {
                // At least 60 frames, so the median and the 95th percentile have enough samples to
                // be read from.
                frames = Math.Max(60, f);
            }
        }
        Console.WriteLine($"Traffic of one map, {frames} timed frames of 1/60 s per count{(models ? ", vehicles with their models" : "")}");
        Console.WriteLine("vehicles  mean ms  median ms  p95 ms  max ms  bytes/frame  moving  bodies");
        // The row for 0 vehicles shows what a frame costs without traffic, to be subtracted from
        // the others when judging the cost per vehicle.
        foreach (int count in new[] { 0, 100, 500, 2000 })
        {
            Run(count, frames, models);
        }
        return 0;
    }

    /// <summary>
    /// Measures one vehicle count in a world of its own. The host is disposed when the try block is
    /// left, before the finally block deletes its data folder.
    /// </summary>
    private static void Run(int count, int frames, bool models)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "pelmora-bench-traffic", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            using var host = new HeadlessHost(dataDir, frameSeconds: 1f / 60f);
            Log.ClearSinks(); // the lines of the set-up are not what is measured
            var pool = new GameObject("PoolSystem").AddComponent<PoolSystem>();
            new GameObject("CrossStatesTrafficController").AddComponent<CrossStatesTrafficController>();
            // Together with the fixed seeds of the two Random objects, here and in BuildMap, this
            // gives every count the same map and makes runs comparable.
            TrafficManager.random.InitState(1234);
            TrafficManager.playerLevelProvider = () => 0; // no spawns of its own: the bench sends the vehicles
            TrafficManager manager = BuildMap();
            string[] ids = CityTraffic.AmbientModels;
            foreach (string id in ids)
            {
                // Models are dealt out in turn below, and the division rounds down, so the 1
                // covers the remainder. With 8 models and 100 vehicles, some models need 13, and
                // 100 / 8 + 1 is 13.
                pool.registerPool(id, () => VehicleModels.CreateAmbient(id, models), count / ids.Length + 1);
            }

            var vehicles = new List<AutoDrivenVehicle>();
            var rng = new Random(42);
            for (int i = 0; i < count; i++)
            {
                AutoDrivenVehicle v = manager.dispatchVehicle(ids[i % ids.Length], 1e7f, false)!;
                vehicles.Add(v);
            }
            host.Step(); // all appear (waiting vehicles never block each other)
            // Spread them over the routes, each at a random point of a random route.
            foreach (AutoDrivenVehicle v in vehicles)
            {
                // The journey and path fields are set along with the follower, so the vehicle's
                // own record agrees with the road it is put on. The route is assigned before the
                // distance is drawn, because the distance is a random share of the follower's
                // totalDistance.
                ManagedTrafficJourney j = manager.jouneys_auto_middle[rng.Next(manager.jouneys_auto_middle.Count)];
                v._currentMiddleJourney = j;
                v._currentPath = j.path1;
                v.assignPath(j.path1);
                v.pathFollower!._distance = (float)rng.NextDouble() * v.pathFollower.totalDistance;
                v.pathFollower.setPosition(v.pathFollower._distance);
            }
            // At 1/60 s a frame, 600 frames are ten simulated seconds.
            host.Step(600); // warm-up: the jams of the spreading clear, the code is compiled

            // Allocated before the byte counter is read, so the array itself does not show up in
            // bytes per frame.
            var times = new double[frames];
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // Counts what this thread allocates and nothing from other threads. The collection
            // just before makes it less likely that leftovers of the set-up are collected inside
            // the timed frames.
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            int moving = 0;
            for (int f = 0; f < frames; f++)
            {
                long start = Stopwatch.GetTimestamp();
                host.Step();
                times[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
            // An optional breakdown, run after the times and bytes are taken so it cannot affect
            // them. Each part is repeated 200 times and averaged: the TrafficSpace step alone,
            // setting every follower to the distance it already has, and a whole frame in which no
            // time passes.
            if (Environment.GetEnvironmentVariable("PELMORA_BENCH_SPLIT") == "1")
            {
                long s0 = Stopwatch.GetTimestamp();
                for (int k = 0; k < 200; k++)
                {
                    TrafficSpace.step();
                }
                double detect = Stopwatch.GetElapsedTime(s0).TotalMilliseconds / 200;
                s0 = Stopwatch.GetTimestamp();
                for (int k = 0; k < 200; k++)
                {
                    foreach (AutoDrivenVehicle v in vehicles)
                    {
                        v.pathFollower!.setPosition(v.pathFollower._distance);
                    }
                }
                double place = Stopwatch.GetElapsedTime(s0).TotalMilliseconds / 200;
                s0 = Stopwatch.GetTimestamp();
                for (int k = 0; k < 200; k++)
                {
                    SceneWorld.Frame(0f);
                }
                double frame0 = Stopwatch.GetElapsedTime(s0).TotalMilliseconds / 200;
                Console.WriteLine($"   detection {detect:F3} ms, placing {place:F3} ms, a frame of 0 s {frame0:F3} ms");
            }
            // A snapshot taken after the timed frames: a vehicle counts as moving if its speed is
            // above 0 at this moment, not on average.
            foreach (AutoDrivenVehicle v in vehicles)
            {
                moving += v.pathFollower!.speed > 0f ? 1 : 0;
            }
            // Sorting turns positions into ranks. With 1200 frames the median is entry 600, the
            // 95th percentile entry 1140 and the maximum entry 1199.
            Array.Sort(times);
            double mean = times.Average();
            moving = count == 0 ? 0 : moving;
            // The share of moving vehicles is forced to 0 for an empty road, where 0 / 0.0 would
            // print as not a number.
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,8}  {1,7:F3}  {2,9:F3}  {3,6:F3}  {4,6:F3}  {5,11:F1}  {6,5:P0}  {7,6}",
                count, mean, times[frames / 2], times[(int)(frames * 0.95)], times[^1], bytes / (double)frames, count == 0 ? 0 : moving / (double)count, TrafficSpace.bodyCount));
        }
        finally
        {
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// The ambient traffic of a shipped map at a player level for ten minutes of play: how many vehicles drive and
    /// how many stand, minute by minute (a check that the traffic keeps flowing, not a timing).
    /// </summary>
    private static int CityRun(string mapName, int level)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "pelmora-bench-traffic", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        string resources = Path.Combine(AppContext.BaseDirectory, "resources");
        using var host = new HeadlessHost(dataDir, frameSeconds: 1f / 30f, resourcesDir: resources);
        Log.ClearSinks();
        var pool = new GameObject("PoolSystem").AddComponent<PoolSystem>();
        new GameObject("CrossStatesTrafficController").AddComponent<CrossStatesTrafficController>();
        TrafficManager.playerLevelProvider = () => level;
        foreach (string id in CityTraffic.AmbientModels)
        {
            pool.registerPool(id, () => VehicleModels.CreateAmbient(id, false), 4);
        }
        pool.registerPool("v_gift", () => VehicleModels.CreateSpecial(false), 1);
        pool.registerPool("v_ad", () => VehicleModels.CreateSpecial(true), 1);
        // The name must match a MapType member exactly, including case, or Enum.Parse throws. The
        // same text names the layout resource loaded next.
        MapType type = Enum.Parse<MapType>(mapName);
        MapLayout layout = Pelmora.Engine.Assets.Resources.Load<MapLayout>("maps/" + mapName) ?? throw new InvalidOperationException("No layout " + mapName);
        layout.map = type;
        TrafficWorld.fallbackMap = type;
        var root = new GameObject("Map " + mapName);
        Map map = root.AddComponent<Map>();
        map.type = type;
        TrafficManager manager = CityTraffic.build(map, layout);
        Console.WriteLine($"{mapName} at level {level}: cap {manager.getProfile()?.maxAutoVehiclesOnMap}, {manager.paths_auto_start.Count} entries, {manager.jouneys_auto_middle.Count} loops");
        for (int minute = 1; minute <= 10; minute++)
        {
            int samples = 0, standing = 0, onMap = 0;
            // 60 * 30 frames of 1/30 s make one simulated minute.
            for (int f = 0; f < 60 * 30; f++)
            {
                host.Step();
                // One sample a second, 60 a minute. Each sample adds one per vehicle on the road,
                // so 10 vehicles give 600 samples, and 150 of them at speed 0 are reported as 25 %
                // standing.
                if (f % 30 == 0)
                {
                    foreach (Vehicle v in TrafficSpace.registeredVehicles)
                    {
                        if (v.isOutOfPool && v.actionState == Vehicle.ActionState.Moving)
                        {
                            samples++;
                            standing += v.pathFollower!.speed == 0f ? 1 : 0;
                        }
                    }
                    onMap = manager._autoVehiclesOnMap;
                }
            }
            // Counted after the minute's last frame, while the number on the map dates from the
            // last sample, 30 frames earlier, so the two can differ slightly.
            int driving = TrafficSpace.registeredVehicles.Count(v => v.isOutOfPool && v.actionState == Vehicle.ActionState.Moving);
            if (Environment.GetEnvironmentVariable("PELMORA_BENCH_SPLIT") == "1")
            {
                // Groups the vehicles by state, path and position, so a count above 1 shows
                // vehicles that sit on exactly the same spot.
                foreach (var g in TrafficSpace.registeredVehicles.Where(v => v.isOutOfPool).GroupBy(v => v.actionState + " " + ((AutoDrivenVehicle)v)._currentPath?.Name + " " + v.pathFollower!.position))
                {
                    Console.WriteLine("    " + g.Key + " x" + g.Count());
                }
            }
            Console.WriteLine($"  minute {minute}: {onMap} on the map, {driving} on the road, {(samples == 0 ? 0 : 100.0 * standing / samples):F0} % of the time standing");
        }
        return 0;
    }

    /// <summary>A grid of two-lane roads and routes between random crossings as middle path pairs.</summary>
    private static TrafficManager BuildMap()
    {
        // Centres the grid on the origin: 16 gaps of 80 make 1280, so the roads run from -640 to
        // 640.
        float half = (Roads - 1) * Spacing * 0.5f;
        var roads = new List<IReadOnlyList<Vector2>>();
        for (int i = 0; i < Roads; i++)
        {
            float c = -half + i * Spacing;
            roads.Add(new[] { new Vector2(c, -half), new Vector2(c, half) });
            roads.Add(new[] { new Vector2(-half, c), new Vector2(half, c) });
        }
        RoadGraph graph = RoadGraph.Build(roads, Array.Empty<Vector2>(), out _);
        var root = new GameObject("Map");
        // Created inactive and switched on at the end of the method, so the manager is not
        // activated before its map type and path lists are filled.
        var go = new GameObject("TrafficManager", root.Transform, active: false);
        TrafficManager manager = go.AddComponent<TrafficManager>();
        manager.mapType = MapType.TX;
        var rng = new Random(7);
        // Turns two node indices of the graph into a drivable path: the route between them,
        // shifted sideways to the lane, joined by straight segments and hung under the map object.
        ManagedTrafficPath Route(string name, ManagedTrafficPathType type, int from, int to)
        {
            List<Vector3> lane = graph.lane(graph.route(from, to), CityTraffic.LaneOffset, 0f);
            ManagedTrafficPath path = LogisticsPath.Create<ManagedTrafficPath>(name, root.Transform, lane, SplineMode.Linear);
            path.type = type;
            return path;
        }
        int n = graph.nodes.Count;
        for (int r = 0; r < Routes; r++)
        {
            int a = rng.Next(n), b = rng.Next(n), c = rng.Next(n);
            // A path needs two different ends, so such draws are skipped. Equal a and c are
            // allowed and give a trip there and back.
            if (a == b || b == c)
            {
                continue;
            }
            // The first path ends at crossing b, where the second begins, so a vehicle can pass
            // from one to the other without a jump.
            manager.jouneys_auto_middle.Add(new ManagedTrafficJourney
            {
                path1 = Route($"r{r}a", ManagedTrafficPathType.Middle1, a, b),
                path2 = Route($"r{r}b", ManagedTrafficPathType.Middle2, b, c),
            });
        }
        // The first pair's opening path doubles as the entry road, so at least one pair must have
        // survived the draws above.
        manager.paths_auto_start.Add(manager.jouneys_auto_middle[0].path1!);
        manager.paths_auto_end.Add(Route("end", ManagedTrafficPathType.End, 0, n - 1));
        go.SetActive(true);
        return manager;
    }
}
