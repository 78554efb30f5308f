using System.Numerics;
using System.Text.Json;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Splines;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Pool;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.World.City;
using Pelmora.Game.World.Maps;
using Pelmora.Game.World.Traffic;
using static Pelmora.Game.World.Traffic.Vehicle;

namespace Pelmora.Game.Tests.Traffic;

/// <summary>Every job a vehicle can be sent on has a way on the roads, its own base included.</summary>
public class JourneyCoverageTests
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "resources");

    private static T Read<T>(string file) =>
        JsonSerializer.Deserialize<T>(File.ReadAllText(file), Engine.Assets.Resources.JsonOptions)!;

    private static (Map Map, TrafficManager Manager) Build(MapLayout layout)
    {
        Map map = new GameObject("Map " + layout.map).AddComponent<Map>();
        map.layout = layout;
        TrafficManager manager = CityTraffic.build(map, layout);
        return (map, manager);
    }

    private static void AssertRoundTrip(LogisticsJourney journey)
    {
        SplinePath forth = journey.forth!.spline!, back = journey.back!.spline!;
        Assert.True(forth.Length > 1f && back.Length > 0.5f, journey.refName);
        // The way back starts where the job is done and ends where the next round trip starts.
        Assert.True(Vector3.Distance(forth.GetPositionAtDistance(forth.Length), back.GetPositionAtDistance(0)) < 1e-3f, journey.refName);
        Assert.True(Vector3.Distance(back.GetPositionAtDistance(back.Length), forth.GetPositionAtDistance(0)) < 1e-3f, journey.refName);
    }

    [Theory]
    [InlineData(MapType.TX)]
    [InlineData(MapType.KS)]
    [InlineData(MapType.MN)]
    public void Every_building_of_a_shipped_map_has_a_journey_from_each_vehicle_base_on_roads_open_by_then(MapType mapType)
    {
        using var fx = new TrafficFixture();
        MapLayout layout = Read<MapLayout>(Path.Combine(Root, "maps", mapType + ".json"));
        List<BuildingProfile> profiles = Directory.GetFiles(Path.Combine(Root, "profiles", "buildings"), "*.json")
            .Select(Read<BuildingProfile>)
            .Where(p => p.map == mapType || p.map == MapType.Common)
            .ToList();
        List<BuildingType> targets = profiles.Select(p => p.type).ToList();
        // The level each building opens at (the buildings there from the start at 0).
        LevelUnlocksProfile unlocks = Read<LevelUnlocksProfile>(Path.Combine(Root, "profiles", "levelUnlocks.json"));
        var openAt = new Dictionary<BuildingType, int>();
        foreach (BuildingProfile p in profiles)
        {
            openAt[p.type] = p.isDefault ? 0 : unlocks.levelUnlocks
                .Where(r => r.buildings.Any(b => b.building == p.type && b.map == p.map))
                .Select(r => r.lv)
                .DefaultIfEmpty(int.MaxValue)
                .Min();
        }
        int OpenAt(BuildingType b) => openAt.TryGetValue(b, out int lv) ? lv : int.MaxValue;
        List<BuildingType> bases = Directory.GetFiles(Path.Combine(Root, "profiles", "vehicles"), "*.json")
            .Select(f => Read<VehicleProfile>(f).baseBuilding)
            .Distinct()
            .ToList();
        Assert.Contains(BuildingType.Warehouse, targets);
        Assert.Equal(new[] { BuildingType.Warehouse }, bases);

        (Map map, _) = Build(layout);
        CityTraffic.Network network = CityTraffic.plan(layout);
        var missing = new List<string>();
        var throughClosed = new List<string>();
        foreach (BuildingType start in bases)
        {
            foreach (BuildingType target in targets)
            {
                LogisticsJourney? journey = map.logisticsJourneys.SingleOrDefault(j => j.startPoint == start && j.destination == target);
                if (journey == null)
                {
                    missing.Add(start + "_" + target);
                    continue;
                }
                AssertRoundTrip(journey);
                // No road is taken that opens (or is barred until) a building that can still be locked when a job
                // can first be sent there.
                (List<int> there, List<int>? back) = CityTraffic.route(network, start, layout.buildings.Single(b => b.type == target))!.Value;
                int needed = Math.Max(OpenAt(start), OpenAt(target));
                var closed = new HashSet<(int, int)>(network.graph.lockedEdges.Where(e => OpenAt(e.Value) > needed).Select(e => e.Key));
                if (RoadGraph.uses(there, closed) || (back != null && RoadGraph.uses(back, closed)))
                {
                    throughClosed.Add(start + "_" + target);
                }
            }
        }
        Assert.Empty(missing);
        Assert.Empty(throughClosed);
        // No building is reached from its base's spot (there would be no way between them).
        foreach (BuildingType start in bases)
        {
            Assert.Single(network.nodeOf, e => e.Value == network.nodeOf[start]);
        }
        Assert.Empty(fx.Logs.Warnings);
    }

    // Roads around two blocks; the warehouse stands in the east block, reached from the road between them.
    private static MapLayout TwoBlocks(bool withLoop = true)
    {
        var layout = new MapLayout { map = MapType.TX };
        layout.roads.Add(new RoadLayout { points = { new[] { -60f, 0f }, new[] { 60f, 0f } } });
        layout.roads.Add(new RoadLayout { points = { new[] { 0f, -5f }, new[] { 0f, 40f } } });
        if (withLoop)
        {
            layout.roads.Add(new RoadLayout { points = { new[] { -40f, 40f }, new[] { 40f, 40f } } });
            layout.roads.Add(new RoadLayout { points = { new[] { -40f, 0f }, new[] { -40f, 40f } } });
            layout.roads.Add(new RoadLayout { points = { new[] { 40f, 0f }, new[] { 40f, 40f } } });
        }
        layout.buildings.Add(new BuildingPlacement { type = BuildingType.Warehouse, position = new[] { 8f, 15f } });
        layout.buildings.Add(new BuildingPlacement { type = BuildingType.CattleShed, position = new[] { -20f, 50f } });
        return layout;
    }

    [Fact]
    public void A_job_at_the_base_drives_around_its_block_and_does_the_job_in_front_of_it()
    {
        using var fx = new TrafficFixture();
        (Map map, _) = Build(TwoBlocks());

        // Every base has a journey to the warehouse (a base the map lacks starts there too).
        LogisticsJourney self = map.logisticsJourneys.Single(j => j.startPoint == BuildingType.Warehouse && j.destination == BuildingType.Warehouse);
        Assert.Contains(map.logisticsJourneys, j => j.startPoint == BuildingType.FireStation && j.destination == BuildingType.Warehouse);
        AssertRoundTrip(self);
        SplinePath forth = self.forth!.spline!;
        Vector3 spot = new(0f, CityTraffic.PathHeight, 15f); // on the road beside the warehouse
        Assert.Equal(spot, forth.GetPositionAtDistance(0));
        // The job is done on the lane in front of the building, a few units short of the spot it left from.
        Vector3 job = forth.GetPositionAtDistance(forth.Length);
        Assert.InRange(Vector3.Distance(job, spot), 3f, 6f);
        Assert.InRange(self.back!.spline!.Length, 3f, 6f);
        // Around the east block, the building on the inside: never west of the middle road nor beyond the ring.
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (float d = 0; d <= forth.Length; d += 1f)
        {
            Vector3 p = forth.GetPositionAtDistance(d);
            (minX, maxX, minZ, maxZ) = (MathF.Min(minX, p.X), MathF.Max(maxX, p.X), MathF.Min(minZ, p.Z), MathF.Max(maxZ, p.Z));
        }
        Assert.InRange(minX, -0.5f, 2f);
        Assert.InRange(maxX, 36f, 40.5f);
        Assert.InRange(minZ, -0.5f, 4f);
        Assert.InRange(maxZ, 36f, 40.5f);
        Assert.InRange(forth.Length, 130f, 165f);
    }

    [Fact]
    public void Without_a_block_around_it_the_vehicle_turns_round_at_the_nearest_crossing()
    {
        using var fx = new TrafficFixture();
        (Map map, _) = Build(TwoBlocks(withLoop: false));

        LogisticsJourney self = map.logisticsJourneys.Single(j => j.startPoint == BuildingType.Warehouse && j.destination == BuildingType.Warehouse);
        AssertRoundTrip(self);
        SplinePath forth = self.forth!.spline!;
        // From the spot at z 15 to the crossing at z 0 (nearer than the road end at z 40), and back.
        float minZ = float.MaxValue, maxZ = float.MinValue;
        for (float d = 0; d <= forth.Length; d += 0.5f)
        {
            Vector3 p = forth.GetPositionAtDistance(d);
            Assert.InRange(p.X, -CityTraffic.LaneOffset - 0.01f, CityTraffic.LaneOffset + 0.01f);
            (minZ, maxZ) = (MathF.Min(minZ, p.Z), MathF.Max(maxZ, p.Z));
        }
        Assert.InRange(minZ, -0.01f, 0.5f);
        Assert.InRange(maxZ, 14.5f, 15.01f);
    }

    [Fact]
    public void A_vehicle_sent_on_a_job_at_its_base_appears_does_the_job_there_and_goes_back_to_the_pool()
    {
        using var fx = new TrafficFixture();
        (Map map, _) = Build(TwoBlocks());
        fx.Logistics.loadJourneys(map.logisticsJourneys);
        LogisticsJourney self = fx.Logistics.getLogisticsJourney(BuildingType.Warehouse, BuildingType.Warehouse)!;
        Assert.NotNull(self);
        fx.JobPool("truck", 1);
        int appeared = 0, returned = 0;
        OnVehicleAppeared += _ => appeared++;
        OnVehicleReturnedPool += _ => returned++;

        Vehicle v = fx.Send("truck", "copy-1", self, 30f);

        Assert.True(fx.StepUntil(() => v.actionState == ActionState.Moving));
        Assert.Equal(1, appeared);
        Assert.True(fx.StepUntil(() => v.actionState == ActionState.DoingJob, 120));
        Vector3 at = v.Transform.Position;
        Assert.True(Vector3.Distance(at, new Vector3(0f, CityTraffic.PathHeight, 15f)) < 6f);
        Assert.True(fx.StepUntil(() => v.actionState == ActionState.EndJourney, 60));
        Assert.True(fx.StepUntil(() => !v.isOutOfPool, 120));
        Assert.Equal(1, returned);
        Assert.Equal(1, fx.Pool.freeCount("truck"));
        Assert.Empty(fx.Logs.Errors);
    }

    [Fact]
    public void A_building_nearest_to_the_road_spot_of_the_base_is_reached_from_another_spot()
    {
        using var fx = new TrafficFixture();
        // The shed is as far from the road beside the warehouse as from the road below it: the warehouse, nearer,
        // keeps the spot beside it, and the shed is reached from the road below.
        var layout = new MapLayout { map = MapType.TX };
        layout.roads.Add(new RoadLayout { points = { new[] { 0f, -40f }, new[] { 0f, 40f } } });
        layout.roads.Add(new RoadLayout { points = { new[] { -60f, -30f }, new[] { 20f, -30f } } });
        layout.buildings.Add(new BuildingPlacement { type = BuildingType.Warehouse, position = new[] { 10f, 0f } });
        layout.buildings.Add(new BuildingPlacement { type = BuildingType.CattleShed, position = new[] { -30f, 0f } });
        (Map map, _) = Build(layout);

        LogisticsJourney toShed = map.logisticsJourneys.Single(j => j.startPoint == BuildingType.Warehouse && j.destination == BuildingType.CattleShed);
        AssertRoundTrip(toShed);
        SplinePath forth = toShed.forth!.spline!;
        Assert.Equal(new Vector3(0f, CityTraffic.PathHeight, 0f), forth.GetPositionAtDistance(0));
        Assert.Equal(new Vector3(-30f, CityTraffic.PathHeight, -30f), forth.GetPositionAtDistance(forth.Length));
    }

    [Fact]
    public void A_road_block_keeps_journeys_and_ambient_traffic_off_its_stretch_while_another_way_exists()
    {
        using var fx = new TrafficFixture();
        // Two rings of roads; the block bars the north side of the west ring between the warehouse and the shed
        // until the wheat farm opens, so the shed is reached the long way round.
        var layout = new MapLayout { map = MapType.TX };
        layout.roads.Add(new RoadLayout { points = { new[] { -60f, 0f }, new[] { 80f, 0f } } });
        layout.roads.Add(new RoadLayout { points = { new[] { -60f, 30f }, new[] { 80f, 30f } } });
        layout.roads.Add(new RoadLayout { points = { new[] { -60f, 0f }, new[] { -60f, 30f } } });
        layout.roads.Add(new RoadLayout { points = { new[] { 60f, -20f }, new[] { 60f, 50f } } });
        layout.roads.Add(new RoadLayout { points = { new[] { 20f, 0f }, new[] { 20f, 30f } } });
        layout.roadBlocks.Add(new RoadBlockLayout { building = BuildingType.WheatFarm, position = new[] { -20f, 30f } });
        layout.buildings.Add(new BuildingPlacement { type = BuildingType.Warehouse, position = new[] { 10f, 35f } });
        layout.buildings.Add(new BuildingPlacement { type = BuildingType.CattleShed, position = new[] { -50f, 35f } });
        layout.buildings.Add(new BuildingPlacement { type = BuildingType.WheatFarm, position = new[] { -35f, 35f } });
        (Map map, TrafficManager manager) = Build(layout);

        static bool PastBlock(LogisticsPath path)
        {
            SplinePath s = path.spline!;
            for (float d = 0; d <= s.Length; d += 0.5f)
            {
                Vector3 p = s.GetPositionAtDistance(d);
                if (MathF.Abs(p.X + 20f) < 1f && MathF.Abs(p.Z - 30f) < 2.5f)
                {
                    return true;
                }
            }
            return false;
        }
        LogisticsJourney toShed = map.logisticsJourneys.Single(j => j.startPoint == BuildingType.Warehouse && j.destination == BuildingType.CattleShed);
        LogisticsJourney toFarm = map.logisticsJourneys.Single(j => j.startPoint == BuildingType.Warehouse && j.destination == BuildingType.WheatFarm);
        Assert.False(PastBlock(toShed.forth!) || PastBlock(toShed.back!));
        Assert.True(PastBlock(toFarm.forth!)); // the farm's own vehicles take the short way once it is open
        Assert.NotEmpty(manager.paths_auto_start);
        Assert.All(manager.jouneys_auto_middle, j => Assert.False(PastBlock(j.path1!) || PastBlock(j.path2!)));
        Assert.All(manager.paths_auto_start.Concat(manager.paths_auto_end), p => Assert.False(PastBlock(p)));
    }
}
