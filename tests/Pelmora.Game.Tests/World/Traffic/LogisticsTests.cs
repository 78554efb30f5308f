/*
 * Tests the logistics registry and the city traffic builder in small headless worlds. The registry
 * tests load journeys into the fixture's LogisticsController and look them up again by map and
 * building pair, with the current map switched through the static TrafficWorld.fallbackMap. The
 * layout tests attach a Map to a GameObject, give it roads and buildings, and run
 * CityTraffic.build. They then read both results: the job journeys that build leaves on the map,
 * and the ambient paths in the TrafficManager it returns.
 */
using System.Numerics;
using Pelmora.Game.Data;
using Pelmora.Game.World.City;
using Pelmora.Game.World.Maps;
using Pelmora.Game.World.Traffic;

namespace Pelmora.Game.Tests.Traffic;

public class LogisticsTests
{
    [Fact]
    public void Journeys_register_once_per_map_under_the_current_maps_prefix()
    {
        using var fx = new TrafficFixture();
        LogisticsController logistics = fx.Logistics;
        LogisticsJourney tx = TrafficFixture.Straight100();
        LogisticsJourney ks = TrafficFixture.Straight100();

        // The asserts below expect this load under TX, so the fallback map must be TX at this
        // point.
        logistics.loadJourneys(new List<LogisticsJourney> { tx });
        logistics.loadJourneys(new List<LogisticsJourney> { TrafficFixture.Straight100() }); // the same map again: ignored
        // The same building pair is loaded again for another map. Without the map prefix in the
        // key, the two journeys would collide.
        TrafficWorld.fallbackMap = MapType.KS;
        logistics.loadJourneys(new List<LogisticsJourney> { ks });

        Assert.Equal("KS_Warehouse_CattleShed", logistics.getJourneyID(BuildingType.Warehouse, BuildingType.CattleShed));
        // Both journeys have the same end points and coordinates, so only reference identity shows
        // which one the registry returned.
        Assert.Same(ks, logistics.getLogisticsJourney(BuildingType.Warehouse, BuildingType.CattleShed));
        TrafficWorld.fallbackMap = MapType.TX;
        // Switching back yields the very first object, which also proves that the second TX load
        // replaced nothing.
        Assert.Same(tx, logistics.getLogisticsJourney(BuildingType.Warehouse, BuildingType.CattleShed));
        Assert.Contains("Warehouse CattleShed", fx.Logs.Infos);
        // TX was loaded twice but is listed once, and the maps stand in the order of their first
        // load.
        Assert.Equal(new[] { MapType.TX, MapType.KS }, logistics.loadedJourneyMaps);

        // The key has a direction: only Warehouse to CattleShed was loaded, so the reverse pair
        // gives null and logs the full key it looked for.
        Assert.Null(logistics.getLogisticsJourney(BuildingType.CattleShed, BuildingType.Warehouse));
        Assert.Contains("No journey found: TX_CattleShed_Warehouse", fx.Logs.Errors);
    }

    [Theory]
    [InlineData(GoodsType.Animal, new[] { VehicleType.Farm_MultiPurpose, VehicleType.Farm_Animal })]
    [InlineData(GoodsType.Mineral, new[] { VehicleType.Engineering_MultiPurpose, VehicleType.Enginnering_Carriage })]
    [InlineData(GoodsType.Currency, new[] { VehicleType.CargoTruck })]
    public void The_goods_table_names_the_vehicle_types_of_each_goods_type(GoodsType goods, VehicleType[] types)
    {
        using var fx = new TrafficFixture();
        // The arrays are compared element by element, so the order of the vehicle types counts as
        // well as their presence.
        Assert.Equal(types, fx.Logistics.getVehicleTypesFor(goods));
    }

    [Fact]
    public void A_second_controller_deletes_itself()
    {
        using var fx = new TrafficFixture();
        // No frame is stepped before the asserts, so the duplicate has to destroy itself while
        // AddComponent runs. The fixture's controller came first and stays the Instance.
        var second = new Pelmora.Engine.Scene.GameObject("Second").AddComponent<LogisticsController>();
        Assert.Same(fx.Logistics, LogisticsController.Instance);
        Assert.True(second.IsDestroyed);
        Assert.Contains("Violated Singleton: Second. Delete now.", fx.Logs.Errors);
    }

    [Fact]
    public void A_map_layout_gets_lanes_between_all_its_buildings_and_ambient_paths_that_join_up()
    {
        using var fx = new TrafficFixture();
        // Points are pairs of x and z; the height comes from CityTraffic.PathHeight. The four
        // roads cross each other, so each building can be reached from the others.
        var layout = new MapLayout
        {
            map = MapType.TX,
            roads =
            {
                new RoadLayout { points = { new[] { -60f, 0f }, new[] { 60f, 0f } } },
                new RoadLayout { points = { new[] { 0f, -40f }, new[] { 0f, 40f } } },
                new RoadLayout { points = { new[] { -60f, 30f }, new[] { 60f, 30f } } },
                new RoadLayout { points = { new[] { 40f, -40f }, new[] { 40f, 40f } } },
            },
            buildings =
            {
                new BuildingPlacement { type = BuildingType.Warehouse, position = new[] { 20f, -10f } },
                new BuildingPlacement { type = BuildingType.CattleShed, position = new[] { -40f, 40f } },
                new BuildingPlacement { type = BuildingType.WheatFarm, position = new[] { 40f, 15f } },
            },
        };
        var mapObject = new Pelmora.Engine.Scene.GameObject("Map TX");
        Map map = mapObject.AddComponent<Map>();
        map.layout = layout;

        TrafficManager manager = CityTraffic.build(map, layout);

        // Both base buildings to every building, their own included; the fire station is not on this map, so its
        // vehicles start at the warehouse.
        Assert.Equal(6, map.logisticsJourneys.Count);
        // Single throws when the pair is missing or present twice, so the lookup also checks that
        // this journey is unique.
        LogisticsJourney toShed = map.logisticsJourneys.Single(j => j.startPoint == BuildingType.Warehouse && j.destination == BuildingType.CattleShed);
        Vector3 start = toShed.forth!.spline!.GetPositionAtDistance(0);
        Vector3 end = toShed.forth.spline.GetPositionAtDistance(toShed.forth.spline.Length);
        // The building at (20, -10) is projected onto its nearest road, z = 0, which gives x = 20.
        // The shed at (-40, 40) lands on the road at z = 30 in the same way. Both ends lie on the
        // centre line of the road, without a lane offset.
        Assert.Equal(new Vector3(20, CityTraffic.PathHeight, 0), start); // on the road in front of the warehouse
        Assert.Equal(new Vector3(-40, CityTraffic.PathHeight, 30), end);
        // The way back starts where the way there ended, on the other lane in between.
        Assert.Equal(end, toShed.back!.spline!.GetPositionAtDistance(0));
        Vector3 midThere = toShed.forth.spline.GetPositionAtDistance(toShed.forth.spline.Length * 0.5f);
        Vector3 midBack = toShed.back.spline.GetPositionAtDistance(toShed.back.spline.Length * 0.5f);
        // The two lanes lie on opposite sides of the centre line, so they are two offsets apart,
        // less a tolerance of 0.2. If the midpoints are shifted along the road, the distance only
        // grows.
        Assert.True(Vector3.Distance(midThere, midBack) > 2f * CityTraffic.LaneOffset - 0.2f);

        // The ambient paths hand over on one lane at the hub, all in one direction, and at the far ends of the loops.
        Assert.NotEmpty(manager.paths_auto_start);
        Assert.Equal(manager.paths_auto_start.Count, manager.paths_auto_end.Count);
        Assert.NotEmpty(manager.jouneys_auto_middle);
        // The end of the first start path serves as the reference for the hub: its position and
        // its heading are what the other paths are measured against.
        Pelmora.Engine.Splines.SplinePath first = manager.paths_auto_start[0].spline!;
        Vector3 hub = first.GetPositionAtDistance(first.Length);
        Vector3 heading = first.GetTangentAtDistance(first.Length);
        // Checks that a path passes the hub at the given distance along it. For unit tangents, a
        // dot product above 0.999 allows less than 3 degrees of turn, so a vehicle changing paths
        // here neither jumps nor swings round.
        void AtHub(Pelmora.Engine.Splines.SplinePath path, float at)
        {
            Assert.True(Vector3.Distance(hub, path.GetPositionAtDistance(at)) < 1e-3f);
            Assert.True(Vector3.Dot(heading, path.GetTangentAtDistance(at)) > 0.999f);
        }
        foreach (ManagedTrafficPath entry in manager.paths_auto_start)
        {
            AtHub(entry.spline!, entry.spline!.Length);
        }
        // A middle journey leaves the hub on path1 and comes back to it on path2, so any number of
        // them can be chained between a start path and an end path.
        foreach (ManagedTrafficJourney j in manager.jouneys_auto_middle)
        {
            AtHub(j.path1!.spline!, 0f);
            AtHub(j.path2!.spline!, j.path2.spline!.Length);
            // At the far end only the positions have to meet; the heading is not compared there.
            Assert.True(Vector3.Distance(j.path1.spline!.GetPositionAtDistance(j.path1.spline.Length), j.path2.spline!.GetPositionAtDistance(0)) < 1e-3f);
        }
        Assert.All(manager.paths_auto_end, p => AtHub(p.spline!, 0f));
    }

    [Fact]
    public void Roads_that_open_with_a_building_carry_only_the_journeys_of_that_building_and_no_ambient_traffic()
    {
        using var fx = new TrafficFixture();
        // The last road is a shortcut at x = 0 that belongs to the wheat farm. From warehouse to
        // shed it would take about 10 + 30 + 10 = 50 units, against 50 + 30 + 50 = 130 by the road
        // at x = 60. A route that merely took the shortest way would therefore use it and fail the
        // test.
        var layout = new MapLayout
        {
            map = MapType.TX,
            roads =
            {
                new RoadLayout { points = { new[] { -60f, 0f }, new[] { 80f, 0f } } },
                new RoadLayout { points = { new[] { -60f, 30f }, new[] { 80f, 30f } } },
                new RoadLayout { points = { new[] { -60f, 0f }, new[] { -60f, 30f } } },
                new RoadLayout { points = { new[] { 60f, -20f }, new[] { 60f, 50f } } },
                new RoadLayout { points = { new[] { 0f, 0f }, new[] { 0f, 30f } }, building = BuildingType.WheatFarm },
            },
            buildings =
            {
                new BuildingPlacement { type = BuildingType.Warehouse, position = new[] { 10f, -5f } },
                new BuildingPlacement { type = BuildingType.CattleShed, position = new[] { 10f, 35f } },
                new BuildingPlacement { type = BuildingType.WheatFarm, position = new[] { 4f, 15f } },
            },
        };
        var mapObject = new Pelmora.Engine.Scene.GameObject("Map TX");
        Map map = mapObject.AddComponent<Map>();
        map.layout = layout;
        TrafficManager manager = CityTraffic.build(map, layout);

        // Samples the path every 0.5 units for a point on the shortcut. The z window from 5 to 25
        // leaves out the junctions at z = 0 and z = 30, so traffic passing along the main roads
        // does not count, and the 2.5 units to either side leave room for a lane offset.
        static bool OnShortcut(LogisticsPath path)
        {
            Pelmora.Engine.Splines.SplinePath s = path.spline!;
            for (float d = 0; d <= s.Length; d += 0.5f)
            {
                Vector3 p = s.GetPositionAtDistance(d);
                if (MathF.Abs(p.X) < 2.5f && p.Z > 5f && p.Z < 25f)
                {
                    return true;
                }
            }
            return false;
        }
        LogisticsJourney toShed = map.logisticsJourneys.Single(j => j.startPoint == BuildingType.Warehouse && j.destination == BuildingType.CattleShed);
        LogisticsJourney toFarm = map.logisticsJourneys.Single(j => j.startPoint == BuildingType.Warehouse && j.destination == BuildingType.WheatFarm);
        Assert.False(OnShortcut(toShed.forth!));
        Assert.False(OnShortcut(toShed.back!));
        // The farm at (4, 15) lies beside the middle of the shortcut, so its own journey has to
        // enter it.
        Assert.True(OnShortcut(toFarm.forth!));
        // Assert.All passes on an empty list, so this check gives the next one its meaning.
        Assert.NotEmpty(manager.jouneys_auto_middle);
        Assert.All(manager.jouneys_auto_middle, j => Assert.False(OnShortcut(j.path1!) || OnShortcut(j.path2!)));
        Assert.All(manager.paths_auto_start.Concat(manager.paths_auto_end), p => Assert.False(OnShortcut(p)));
    }
}
