using System.Numerics;
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Splines;
using Pelmora.Game.Data;
using Pelmora.Game.World.City;
using Pelmora.Game.World.Maps;

namespace Pelmora.Game.World.Traffic;

/// <summary>
/// Lays a map's traffic on its roads the first time the map is shown: the journeys between every base building
/// and every other building (both ways), the ambient paths (entries from the road ends to a central crossing,
/// loops from there, exits), and the map's traffic manager. Everything goes under a "Traffic" object of the map,
/// so it lives and sleeps with the map.
/// </summary>
public static class CityTraffic
{
    public const string TrafficFromLevelSetting = "trafficFromLevel";
    public const string FirstSpecialDelaySetting = "firstSpecialVehicleDelay";

    /// <summary>The setting that allows the two above: "true" only in a debug run.</summary>
    public const string DebugSetting = "debug";

    /// <summary>Distance of a lane's centre from the road's centre line.</summary>
    public const float LaneOffset = 1.65f;

    /// <summary>Height of the paths over the ground.</summary>
    public const float PathHeight = 0.05f;

    /// <summary>The buildings vehicles start from (the base buildings of the shipped models).</summary>
    public static readonly List<BuildingType> BaseBuildings = new() { BuildingType.Warehouse, BuildingType.FireStation };

    /// <summary>The ambient models and how many of each the pool holds.</summary>
    public static readonly string[] AmbientModels = { "car_sedan", "car_hatch", "car_taxi", "van_delivery", "bus_city", "pickup" };

    public static readonly List<TrafficSimulationProfile> DefaultProfiles = new()
    {
        new() { playerLv = 2, maxAutoVehiclesOnMap = 6 },
        new() { playerLv = 4, maxAutoVehiclesOnMap = 9 },
        new() { playerLv = 7, maxAutoVehiclesOnMap = 12 },
        new() { playerLv = 12, maxAutoVehiclesOnMap = 16 },
    };

    /// <summary>Builds the map's traffic when it has a layout and no journeys yet; true when it did.</summary>
    public static bool ensureBuilt(Map map)
    {
        if (map.layout == null || map.logisticsJourneys.Count > 0 || map.GameObject.Transform.Find("Traffic") != null)
        {
            return false;
        }
        build(map, map.layout);
        return true;
    }

    /// <summary>
    /// The road network of a layout: the graph of its roads (stretches that open with a building, or that a road
    /// block bars until its building opens, marked as such), the node where each building is reached, and the
    /// hand-over points in the middle of the longer open stretches.
    /// </summary>
    public sealed class Network
    {
        public required RoadGraph graph;
        public required Dictionary<BuildingType, int> nodeOf;
        public required List<int> middleNodes;

        /// <summary>The node the vehicles of a base start from: the base's own, else the warehouse's, else the first building's; -1 on a map without buildings.</summary>
        public int baseNode(BuildingType start) =>
            nodeOf.TryGetValue(start, out int f) ? f
            : nodeOf.TryGetValue(BuildingType.Warehouse, out int w) ? w
            : nodeOf.Count > 0 ? nodeOf.Values.First() : -1;
    }

    /// <summary>No building is reached from a road spot closer than this to a base building's.</summary>
    public const float SpotSpacing = 2f;

    /// <summary>How much farther than its nearest road a building may be reached from, to be reached on open roads.</summary>
    public const float SpotSlack = 12f;

    public static Network plan(MapLayout layout)
    {
        var roads = new List<IReadOnlyList<Vector2>>();
        var openedBy = new List<BuildingType>();
        foreach (RoadLayout road in layout.roads)
        {
            openedBy.Add(road.building);
            var pts = new List<Vector2>();
            foreach (float[] p in road.points)
            {
                if (p.Length >= 2)
                {
                    pts.Add(new Vector2(p[0], p[^1]));
                }
            }
            roads.Add(pts);
        }
        var places = layout.buildings.Select(b => (new Vector2(b.position[0], b.position[1]), b.type)).ToList();
        var blocks = layout.roadBlocks
            .Where(b => b.position.Length >= 2 && b.building != BuildingType.None)
            .Select(b => (new Vector2(b.position[0], b.position[^1]), b.building))
            .ToList();
        List<Vector2> access = RoadGraph.Spots(roads, openedBy, blocks, places, BaseBuildings, SpotSpacing, SpotSlack);
        // Nodes in the middle of every longer stretch of road too: there the ambient paths hand over to each other.
        RoadGraph first = RoadGraph.Build(roads, openedBy, access, out _);
        closeRoadBlocks(first, layout);
        List<Vector2> middles = first.edgeMiddles(MinStretch, openOnly: true);
        var points = new List<Vector2>(access);
        points.AddRange(middles);
        RoadGraph graph = RoadGraph.Build(roads, openedBy, points, out int[] extraNodes);
        closeRoadBlocks(graph, layout);
        int[] accessNodes = extraNodes[..access.Count];
        var middleNodes = new List<int>();
        foreach (int n in extraNodes[access.Count..])
        {
            if (graph.degree(n) == 2 && !middleNodes.Contains(n) && !accessNodes.Contains(n))
            {
                middleNodes.Add(n);
            }
        }
        var nodeOf = new Dictionary<BuildingType, int>();
        for (int i = 0; i < layout.buildings.Count; i++)
        {
            nodeOf.TryAdd(layout.buildings[i].type, accessNodes[i]);
        }
        return new Network { graph = graph, nodeOf = nodeOf, middleNodes = middleNodes };
    }

    // A road block bars its stretch of road until its building opens, as a road that opens with the building would.
    private static void closeRoadBlocks(RoadGraph graph, MapLayout layout)
    {
        foreach (RoadBlockLayout block in layout.roadBlocks)
        {
            if (block.position.Length >= 2 && block.building != BuildingType.None)
            {
                graph.closeAt(new Vector2(block.position[0], block.position[^1]), block.building);
            }
        }
    }

    /// <summary>The longest way around a block a vehicle drives on a job at its own base; farther, it turns at the nearest crossing.</summary>
    public const float MaxBaseLoop = 400f;

    /// <summary>
    /// The nodes of a job vehicle's round trip: there and back between two buildings, or, for a job at the vehicle's
    /// own base (or a building reached from the same spot), once around the base's block (else to the nearest
    /// crossing and back) as one route. Roads that open with other buildings are kept out of the way while another
    /// way exists. Null when there is no way.
    /// </summary>
    public static (List<int> There, List<int>? Back)? route(Network network, BuildingType start, BuildingPlacement destination)
    {
        RoadGraph graph = network.graph;
        int from = network.baseNode(start);
        if (from < 0 || !network.nodeOf.TryGetValue(destination.type, out int to))
        {
            return null;
        }
        HashSet<(int, int)> closed = graph.closedFor(start, destination.type);
        if (from != to)
        {
            List<int> there = graph.route(from, to, closed, 1000f);
            List<int> back = graph.route(to, from, closed, 1000f);
            return there.Count < 2 || back.Count < 2 ? null : (there, back);
        }
        List<int> loop = graph.loop(from, new Vector2(destination.position[0], destination.position[1]), closed, MaxBaseLoop);
        if (loop.Count > 0)
        {
            return (loop, null);
        }
        List<int> crossing = graph.toNearestCrossing(from);
        return crossing.Count < 2 ? null : (crossing, null);
    }

    public static TrafficManager build(Map map, MapLayout layout)
    {
        var root = new GameObject("Traffic", map.Transform);
        Network network = plan(layout);
        RoadGraph graph = network.graph;

        // Journeys of the job vehicles from every base to every building; a base the map lacks starts from the map's
        // warehouse (else its first building).
        var journeysRoot = new GameObject("Journeys", root.Transform);
        foreach (BuildingType start in BaseBuildings)
        {
            foreach (BuildingPlacement b in layout.buildings)
            {
                if (network.nodeOf.Count == 0 || map.logisticsJourneys.Exists(j => j.startPoint == start && j.destination == b.type))
                {
                    continue;
                }
                (List<int> There, List<int>? Back)? way = route(network, start, b);
                if (way == null)
                {
                    Log.Warning("Traffic of {0}: no road from {1} to {2}", layout.map, start, b.type);
                    continue;
                }
                string name = layout.map + "_" + start + "_" + b.type;
                (List<Vector3> forth, List<Vector3> back) = way.Value.Back != null
                    ? (graph.lane(way.Value.There, LaneOffset, PathHeight), graph.lane(way.Value.Back, LaneOffset, PathHeight))
                    : roundTrip(graph, way.Value.There);
                map.logisticsJourneys.Add(new LogisticsJourney
                {
                    refName = name,
                    startPoint = start,
                    destination = b.type,
                    forth = makePath<LogisticsPath>(name + "_forth", journeysRoot, forth),
                    back = makePath<LogisticsPath>(name + "_back", journeysRoot, back),
                });
            }
        }

        TrafficManager manager = buildAmbient(layout, graph, network.middleNodes, root);
        Log.Info("Traffic of {0}: {1} journeys, {2} entries, {3} loops", layout.map, map.logisticsJourneys.Count, manager.paths_auto_start.Count, manager.jouneys_auto_middle.Count);
        return manager;
    }

    /// <summary>
    /// The lanes of a job at the building the vehicle starts from: it leaves the spot in front of the building,
    /// drives the route (around the block, or out to a crossing where it turns round), and does its job on the lane
    /// as it comes back in front of the building; the way back is the last few units onto the spot it left from, so
    /// the next round trip starts where it began.
    /// </summary>
    private static (List<Vector3> Forth, List<Vector3> Back) roundTrip(RoadGraph graph, List<int> route)
    {
        List<Vector3> points;
        if (route[^1] == route[0])
        {
            points = graph.lane(route, LaneOffset, PathHeight);
        }
        else
        {
            // Out along the road and back on the other lane, turning round on the centre line at the far end.
            var home = new List<int>(route);
            home.Reverse();
            points = graph.lane(route, LaneOffset, PathHeight);
            points.AddRange(graph.lane(home, LaneOffset, PathHeight).Skip(1));
        }
        List<Vector3> forth = points.GetRange(0, points.Count - 1);
        List<Vector3> back = points.GetRange(points.Count - 2, 2);
        return (forth, back);
    }

    /// <summary>Shortest stretch of road that gets a hand-over point in its middle.</summary>
    public const float MinStretch = 24f;

    /// <summary>How many hand-over points the ambient loops lead to.</summary>
    public const int MaxLoops = 16;

    /// <summary>
    /// The ambient paths meet on one lane: the hub, a point in the middle of a stretch of road near the map's centre,
    /// which every path passes in the same direction (entries and loops arrive from its west side, loops and exits
    /// leave to its east side). A loop goes from the hub to a point in the middle of another stretch and, driving
    /// straight on there, back to the hub. So a vehicle changes paths only on a lane, heading straight on.
    /// </summary>
    private static TrafficManager buildAmbient(MapLayout layout, RoadGraph graph, List<int> middles, GameObject root)
    {
        var ambientRoot = new GameObject("Ambient", root.Transform);
        var managerObject = new GameObject("TrafficManager", root.Transform, active: false);
        TrafficManager manager = managerObject.AddComponent<TrafficManager>();
        manager.mapType = layout.map;
        manager.auto_IDs.AddRange(AmbientModels);
        manager.trafficSimulationProfiles.AddRange(DefaultProfiles.Select(p => new TrafficSimulationProfile { playerLv = p.playerLv, maxAutoVehiclesOnMap = p.maxAutoVehiclesOnMap }));
        manager.genAutoVehicleInterval_min = 4;
        manager.genAutoVehicleInterval_max = 16;
        manager.appear_auto_time_min = 60f;
        manager.appear_auto_time_max = 150f;
        manager.appear_special_time_min = 90f;
        manager.appear_special_time_max = 150f;
        // Settings for trying the traffic out, read only in a debug run (the setting "debug" true): the level it
        // starts at, the first special vehicle's delay in seconds.
        if (App.GetSettingBool(DebugSetting, false))
        {
            if (int.TryParse(App.GetSetting(TrafficFromLevelSetting), out int fromLevel))
            {
                manager.startSimulationLv = fromLevel;
            }
            if (int.TryParse(App.GetSetting(FirstSpecialDelaySetting), out int firstSpecial))
            {
                TrafficManager.applyFirstSpecialVehicleDelay(firstSpecial);
            }
        }
        // The hub must lie on a ring of roads (entries and loops reach it without passing it); the nearest such
        // stretch to the map's centre is taken.
        foreach (int hub in middles.OrderBy(m => graph.nodes[m].LengthSquared()).Take(8))
        {
            (List<List<int>> entries, List<List<int>> exits, List<(List<int>, List<int>)> loops) = Plan(graph, middles, hub);
            if (entries.Count == 0 || loops.Count == 0)
            {
                continue;
            }
            for (int i = 0; i < entries.Count; i++)
            {
                manager.paths_auto_start.Add(makeManaged($"start_{i}", ambientRoot, graph.lane(entries[i], LaneOffset, PathHeight, endsOnLane: true), ManagedTrafficPathType.Start));
                manager.paths_auto_end.Add(makeManaged($"end_{i}", ambientRoot, graph.lane(exits[i], LaneOffset, PathHeight, endsOnLane: true), ManagedTrafficPathType.End));
            }
            for (int i = 0; i < loops.Count; i++)
            {
                manager.jouneys_auto_middle.Add(new ManagedTrafficJourney
                {
                    path1 = makeManaged($"loop_{i}_a", ambientRoot, graph.lane(loops[i].Item1, LaneOffset, PathHeight, endsOnLane: true), ManagedTrafficPathType.Middle1),
                    path2 = makeManaged($"loop_{i}_b", ambientRoot, graph.lane(loops[i].Item2, LaneOffset, PathHeight, endsOnLane: true), ManagedTrafficPathType.Middle2),
                });
            }
            break;
        }
        managerObject.SetActive(true);
        return manager;
    }

    // The routes of the ambient paths around one hub: entries and exits in pairs (by road end), and loops.
    private static (List<List<int>>, List<List<int>>, List<(List<int>, List<int>)>) Plan(RoadGraph graph, List<int> middles, int hub)
    {
        var entries = new List<List<int>>();
        var exits = new List<List<int>>();
        var loops = new List<(List<int>, List<int>)>();
        // Arrive from the side nearer the west (or south), leave to the other side.
        (int w, int e) = Sides(graph, hub);
        var avoidHub = new HashSet<(int, int)> { (hub, w), (hub, e) };
        // Ambient traffic keeps to the roads that are always open.
        HashSet<(int, int)> locked = graph.closedFor(BuildingType.None, BuildingType.None);
        avoidHub.UnionWith(locked);
        List<int>? Via(int from, int to, HashSet<(int, int)> avoid, int? before, int? after, int forbidden = -1)
        {
            List<int> core = graph.route(from, to, avoid, 1000f);
            if (core.Count == 0 || core.Contains(hub) || (forbidden >= 0 && core.Contains(forbidden)) || RoadGraph.uses(core, locked))
            {
                return null;
            }
            var nodes = new List<int>();
            if (before.HasValue)
            {
                nodes.Add(before.Value);
            }
            nodes.AddRange(core);
            if (after.HasValue)
            {
                nodes.Add(after.Value);
            }
            for (int i = 1; i < nodes.Count; i++)
            {
                if (nodes[i] == nodes[i - 1] || (i >= 2 && nodes[i] == nodes[i - 2]))
                {
                    return null; // a turn back on the same road
                }
            }
            return nodes;
        }
        for (int i = 0; i < graph.nodes.Count; i++)
        {
            if (graph.degree(i) != 1)
            {
                continue;
            }
            List<int>? inbound = Via(i, w, avoidHub, null, hub);
            List<int>? outbound = Via(e, i, avoidHub, hub, null);
            if (inbound != null && outbound != null)
            {
                entries.Add(inbound);
                exits.Add(outbound);
            }
        }
        // The hand-over points farthest from the hub first, spread over the map.
        foreach (int x in middles.Where(m => m != hub).OrderByDescending(m => Vector2.DistanceSquared(graph.nodes[m], graph.nodes[hub])))
        {
            (int p, int q) = Sides(graph, x);
            var avoid = new HashSet<(int, int)>(avoidHub) { (x, p), (x, q) };
            foreach ((int arrive, int leave) in new[] { (p, q), (q, p) })
            {
                if (loops.Count >= MaxLoops)
                {
                    return (entries, exits, loops);
                }
                List<int>? there = Via(e, arrive, avoid, hub, x, x);
                List<int>? back = Via(leave, w, avoid, x, hub, x);
                if (there != null && back != null)
                {
                    loops.Add((there, back));
                }
            }
        }
        return (entries, exits, loops);
    }

    // The two neighbours of a node in the middle of a stretch: the one to the west (or south) first.
    private static (int, int) Sides(RoadGraph graph, int node)
    {
        int a = graph.edges[node][0].To, b = graph.edges[node][1].To;
        Vector2 pa = graph.nodes[a], pb = graph.nodes[b];
        return pa.X < pb.X - 0.01f || (MathF.Abs(pa.X - pb.X) <= 0.01f && pa.Y < pb.Y) ? (a, b) : (b, a);
    }

    private static T makePath<T>(string name, GameObject parent, List<Vector3> points)
        where T : LogisticsPath, new() => LogisticsPath.Create<T>(name, parent.Transform, points, SplineMode.Linear);

    private static ManagedTrafficPath makeManaged(string name, GameObject parent, List<Vector3> points, ManagedTrafficPathType type)
    {
        ManagedTrafficPath path = makePath<ManagedTrafficPath>(name, parent, points);
        path.type = type;
        return path;
    }
}
