using System.Numerics;
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Splines;
using Pelmora.Game.Data;

namespace Pelmora.Game.City;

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

    public static TrafficManager build(Map map, MapLayout layout)
    {
        var root = new GameObject("Traffic", map.Transform);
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
        var buildings = new List<BuildingPlacement>(layout.buildings);
        var access = new List<Vector2>();
        foreach (BuildingPlacement b in buildings)
        {
            access.Add(new Vector2(b.position[0], b.position[1]));
        }
        // Nodes in the middle of every longer stretch of road too: there the ambient paths hand over to each other.
        RoadGraph first = RoadGraph.Build(roads, openedBy, access, out _);
        List<Vector2> middles = first.edgeMiddles(MinStretch, openOnly: true);
        var points = new List<Vector2>(access);
        points.AddRange(middles);
        RoadGraph graph = RoadGraph.Build(roads, openedBy, points, out int[] extraNodes);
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
        for (int i = 0; i < buildings.Count; i++)
        {
            nodeOf.TryAdd(buildings[i].type, accessNodes[i]);
        }

        // Journeys of the job vehicles; a base the map lacks starts from the map's warehouse (else its first building).
        int fallback = nodeOf.TryGetValue(BuildingType.Warehouse, out int w) ? w : accessNodes.Length > 0 ? accessNodes[0] : -1;
        var journeysRoot = new GameObject("Journeys", root.Transform);
        foreach (BuildingType start in BaseBuildings)
        {
            int from = nodeOf.TryGetValue(start, out int f) ? f : fallback;
            foreach (BuildingPlacement b in buildings)
            {
                if (b.type == start || from < 0)
                {
                    continue;
                }
                int to = nodeOf[b.type];
                // Roads that open with other buildings are kept out of the way while they may still be closed.
                HashSet<(int, int)> closed = graph.closedFor(start, b.type);
                List<int> there = graph.route(from, to, closed, 1000f);
                List<int> back = graph.route(to, from, closed, 1000f);
                if (there.Count < 2 || back.Count < 2)
                {
                    continue;
                }
                string name = layout.map + "_" + start + "_" + b.type;
                map.logisticsJourneys.Add(new LogisticsJourney
                {
                    refName = name,
                    startPoint = start,
                    destination = b.type,
                    forth = makePath<LogisticsPath>(name + "_forth", journeysRoot, graph.lane(there, LaneOffset, PathHeight)),
                    back = makePath<LogisticsPath>(name + "_back", journeysRoot, graph.lane(back, LaneOffset, PathHeight)),
                });
            }
        }

        TrafficManager manager = buildAmbient(layout, graph, middleNodes, root);
        Log.Info("Traffic of {0}: {1} journeys, {2} entries, {3} loops", layout.map, map.logisticsJourneys.Count, manager.paths_auto_start.Count, manager.jouneys_auto_middle.Count);
        return manager;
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
        // Settings for trying the traffic out: the level it starts at, the first special vehicle's delay in seconds.
        if (int.TryParse(App.GetSetting(TrafficFromLevelSetting), out int fromLevel))
        {
            manager.startSimulationLv = fromLevel;
        }
        if (int.TryParse(App.GetSetting(FirstSpecialDelaySetting), out int firstSpecial) && firstSpecial >= 0)
        {
            TrafficManager._FirstSpecialVehicleDelay = firstSpecial;
            TrafficManager._NextSpecialVehicleTime = Math.Min(TrafficManager._NextSpecialVehicleTime, firstSpecial);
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
