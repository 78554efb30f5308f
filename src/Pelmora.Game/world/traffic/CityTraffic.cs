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
    public const float LaneOffset = 1.6f;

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
        foreach (RoadLayout road in layout.roads)
        {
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
        RoadGraph graph = RoadGraph.Build(roads, access, out int[] accessNodes);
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
                List<int> there = graph.route(from, to);
                List<int> back = graph.route(to, from);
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

        TrafficManager manager = buildAmbient(map, layout, graph, root);
        Log.Info("Traffic of {0}: {1} journeys, {2} entries, {3} loops", layout.map, map.logisticsJourneys.Count, manager.paths_auto_start.Count, manager.jouneys_auto_middle.Count);
        return manager;
    }

    private static TrafficManager buildAmbient(Map map, MapLayout layout, RoadGraph graph, GameObject root)
    {
        var ambientRoot = new GameObject("Ambient", root.Transform, active: true);
        // The busiest crossing nearest the map's centre is where the ambient paths meet.
        int hub = -1;
        for (int i = 0; i < graph.nodes.Count; i++)
        {
            if (graph.degree(i) >= 3 && (hub < 0 || graph.nodes[i].LengthSquared() < graph.nodes[hub].LengthSquared()))
            {
                hub = i;
            }
        }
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
        if (hub >= 0)
        {
            int k = 0;
            for (int i = 0; i < graph.nodes.Count; i++)
            {
                if (graph.degree(i) != 1)
                {
                    continue;
                }
                List<int> inbound = graph.route(i, hub);
                List<int> outbound = graph.route(hub, i);
                if (inbound.Count >= 2)
                {
                    manager.paths_auto_start.Add(makeManaged($"start_{k}", ambientRoot, graph.lane(inbound, LaneOffset, PathHeight), ManagedTrafficPathType.Start));
                }
                if (outbound.Count >= 2)
                {
                    manager.paths_auto_end.Add(makeManaged($"end_{k}", ambientRoot, graph.lane(outbound, LaneOffset, PathHeight), ManagedTrafficPathType.End));
                }
                k++;
            }
            int j = 0;
            for (int i = 0; i < graph.nodes.Count; i++)
            {
                if (i == hub || graph.degree(i) < 3)
                {
                    continue;
                }
                List<int> there = graph.route(hub, i);
                if (there.Count < 2)
                {
                    continue;
                }
                // The way back avoids the way there where the roads allow, so the vehicles drive loops.
                var used = new HashSet<(int, int)>();
                for (int n = 0; n + 1 < there.Count; n++)
                {
                    used.Add((there[n], there[n + 1]));
                }
                List<int> back = graph.route(i, hub, used);
                if (back.Count < 2)
                {
                    continue;
                }
                manager.jouneys_auto_middle.Add(new ManagedTrafficJourney
                {
                    path1 = makeManaged($"loop_{j}_a", ambientRoot, graph.lane(there, LaneOffset, PathHeight), ManagedTrafficPathType.Middle1),
                    path2 = makeManaged($"loop_{j}_b", ambientRoot, graph.lane(back, LaneOffset, PathHeight), ManagedTrafficPathType.Middle2),
                });
                j++;
            }
        }
        managerObject.SetActive(true);
        return manager;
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
