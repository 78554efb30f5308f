/*
 * Drives ambient and special traffic on a stepped clock and checks spawning, path choice, pool
 * accounting and the special vehicle timer. Most tests create a TrafficFixture, build a small set
 * of paths through Manager, then advance frames with Step, StepSeconds or StepUntil and read the
 * manager's counters. The two settings tests go through CityTraffic.build with a hand-written
 * layout instead. The level provider, the next special vehicle time, the vehicle events and the
 * App settings are static, so they are set inside each test that depends on them, and the settings
 * are cleared in finally blocks.
 */
using System.Numerics;
using Pelmora.Engine.Application;
using Pelmora.Engine.Randomness;
using Pelmora.Engine.Scene;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Pool;
using Pelmora.Game.World.City;
using Pelmora.Game.World.Maps;
using Pelmora.Game.World.Traffic;
using static Pelmora.Game.World.Traffic.Vehicle;

namespace Pelmora.Game.Tests.Traffic;

public class AmbientTrafficTests
{
    /// <summary>A manager on a small loop of roads: one entry, one exit, two middle pairs.</summary>
    private static TrafficManager Manager(TrafficFixture fx, int level, params (int Lv, int Max)[] profiles)
    {
        // The count of eight matters to the short-pool test, which empties the pool and expects
        // the ninth dispatch to fail.
        fx.AmbientPool("car", 8);
        TrafficManager.playerLevelProvider = () => level;
        // The object is created inactive so that the settings, paths and profiles below are all in
        // place before SetActive(true) brings the manager to life.
        var go = new GameObject("TrafficManager", null, active: false);
        TrafficManager m = go.AddComponent<TrafficManager>();
        m.mapType = MapType.TX;
        m.auto_IDs.Add("car");
        // The spawn spacing test relies on this lower bound of 5.
        m.genAutoVehicleInterval_min = 5;
        m.genAutoVehicleInterval_max = 6;
        // Equal bounds leave one possible value, 20, so the time on the map does not vary between
        // runs.
        m.appear_auto_time_min = 20f;
        m.appear_auto_time_max = 20f;
        // The entry path ends at the origin, where the exit path and both Middle1 paths begin, so
        // a car can go from the entry to any of them.
        m.paths_auto_start.Add(TrafficFixture.Managed("start", ManagedTrafficPathType.Start, new Vector3(-50, 0, 0), Vector3.Zero));
        m.paths_auto_end.Add(TrafficFixture.Managed("end", ManagedTrafficPathType.End, Vector3.Zero, new Vector3(0, 0, -50)));
        for (int i = 0; i < 2; i++)
        {
            // Each pair runs out and back: for i = 1 the first path ends at (40, 0, 10), the
            // second starts 3 units away at (40, 0, 13) and returns to (0, 0, 3), near where the
            // exit and the other pairs start.
            m.jouneys_auto_middle.Add(new ManagedTrafficJourney
            {
                path1 = TrafficFixture.Managed($"m{i}a", ManagedTrafficPathType.Middle1, Vector3.Zero, new Vector3(40, 0, 10 * i)),
                path2 = TrafficFixture.Managed($"m{i}b", ManagedTrafficPathType.Middle2, new Vector3(40, 0, 10 * i + 3), new Vector3(0, 0, 3)),
            });
        }
        foreach ((int lv, int max) in profiles)
        {
            m.trafficSimulationProfiles.Add(new TrafficSimulationProfile { playerLv = lv, maxAutoVehiclesOnMap = max });
        }
        go.SetActive(true);
        return m;
    }

    /// <summary>
    /// With profiles at levels 2 and 10, level 1 reaches neither and gets no vehicles, level 9
    /// still uses the level 2 profile with its 3, and level 10 exactly meets the second one with
    /// its 6.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(9, 3)]
    [InlineData(10, 6)]
    public void The_number_of_ambient_vehicles_follows_the_player_level(int level, int cap)
    {
        using var fx = new TrafficFixture();
        // The profiles are passed with the higher level first, so the right cap cannot depend on a
        // list sorted by rising level.
        TrafficManager m = Manager(fx, level, (10, 6), (2, 3));
        var spawns = new List<double>();
        int most = 0;
        // Sixty seconds at 5 to 6 seconds per spawn leave room for about ten spawns, more than the
        // highest cap of 6.
        for (int i = 0; i < 60 / TrafficFixture.Frame; i++)
        {
            int before = m._autoVehiclesOnMap;
            fx.Step();
            // A spawn is recognised by the count rising across a single step, and is dated with
            // the clock after that step.
            if (m._autoVehiclesOnMap > before)
            {
                spawns.Add(TrafficFixture.Now);
            }
            most = Math.Max(most, m._autoVehiclesOnMap);
        }
        Assert.Equal(cap, most);
        for (int i = 1; i < spawns.Count; i++)
        {
            // The small tolerance absorbs rounding in the summed frame times.
            Assert.True(spawns[i] - spawns[i - 1] >= 5 - 1e-6, "spawns are at least 5 s apart");
        }
        if (cap > 0)
        {
            // Order numbers for ambient vehicles count up from 50000, one per spawn, so six spawns
            // leave the counter at 50006.
            Assert.Equal(50000 + spawns.Count, m._currentTrafficOrder_autoVehicle);
        }
    }

    [Fact]
    public void An_ambient_vehicle_enters_wanders_in_pairs_of_middle_paths_and_leaves_by_its_exit()
    {
        using var fx = new TrafficFixture();
        TrafficManager m = Manager(fx, 5, (2, 1));
        AutoDrivenVehicle car = m.dispatchVehicle("car", 25f, false)!;
        var kinds = new List<ManagedTrafficPathType>();
        // The condition doubles as a recorder: it is polled while stepping and notes the path type
        // whenever it differs from the last one noted. Frames without a current path are skipped.
        // It ends the run once the car is back in the pool.
        Assert.True(fx.StepUntil(() =>
        {
            if (car._currentPath != null && (kinds.Count == 0 || kinds[^1] != car._currentPath.type))
            {
                kinds.Add(car._currentPath.type);
            }
            return !car.isOutOfPool;
        }, 300));
        Assert.Equal(ManagedTrafficPathType.Start, kinds[0]);
        Assert.Equal(ManagedTrafficPathType.End, kinds[^1]);
        // Walks the entries between Start and End two at a time. For Start, Middle1, Middle2, End
        // it compares entries 1 and 2 and stops at i = 3. A lone Middle1 would be paired with End
        // and fail.
        for (int i = 1; i + 1 < kinds.Count; i += 2)
        {
            Assert.Equal((ManagedTrafficPathType.Middle1, ManagedTrafficPathType.Middle2), (kinds[i], kinds[i + 1]));
        }
        // The return to the pool must also give back the car's place in the map count, or the cap
        // would fill up for good.
        Assert.Equal(0, m._autoVehiclesOnMap);
    }

    [Fact]
    public void With_no_open_middle_path_an_ambient_vehicle_leaves_instead_of_searching_forever()
    {
        using var fx = new TrafficFixture();
        TrafficManager m = Manager(fx, 5, (2, 1));
        foreach (ManagedTrafficJourney j in m.jouneys_auto_middle)
        {
            // Closing the first half of each pair is enough to rule the pair out, as the null
            // journey below shows.
            j.path1!.GameObject.SetActive(false);
        }
        Assert.Null(m.getRandomAutoJourney());
        // The long time of 500 means that reaching the exit within the limit of 60 comes from the
        // lack of paths, not from the stay running out.
        AutoDrivenVehicle car = m.dispatchVehicle("car", 500f, false)!;
        Assert.True(fx.StepUntil(() => car._currentPath?.type == ManagedTrafficPathType.End, 60));
        Assert.True(fx.StepUntil(() => !car.isOutOfPool, 60));
    }

    [Fact]
    public void With_no_open_entry_or_a_short_pool_nothing_is_sent_and_the_next_spawn_tries_again()
    {
        // The pool may not create extra cars here, so running out of them is a real failure.
        using var fx = new TrafficFixture(instantiateWhenLack: false);
        TrafficManager m = Manager(fx, 5, (2, 20));
        m.paths_auto_start[0].GameObject.SetActive(false);
        Assert.Null(m.dispatchVehicle("car", 10f, false));
        Assert.Contains(fx.Logs.Warnings, w => w.Contains("no open entry or exit path"));
        // The refused dispatch must not cost a car: all eight are still free.
        Assert.Equal(8, fx.Pool.freeCount("car"));

        m.paths_auto_start[0].GameObject.SetActive(true);
        for (int i = 0; i < 8; i++)
        {
            Assert.NotNull(m.dispatchVehicle("car", 10f, false));
        }
        // The ninth request finds the pool empty. The checks below show that it moved neither the
        // map count nor the order number, which stand at 8 and 50008 from the eight successes.
        Assert.Null(m.dispatchVehicle("car", 10f, false));
        Assert.Contains("Not enough obj in pool: car", fx.Logs.Errors);
        Assert.Equal(8, m._autoVehiclesOnMap);
        Assert.Equal(50008, m._currentTrafficOrder_autoVehicle);
    }

    [Fact]
    public void Ambient_spawns_leave_the_games_shared_random_sequence_alone()
    {
        using var fx = new TrafficFixture();
        TrafficManager m = Manager(fx, 5, (2, 20));
        // Records the first three values that seed 99 gives. The same seed is then replayed with
        // spawns between the draws; a spawn that drew from SharedRandom would shift the second or
        // third value.
        SharedRandom.InitState(99);
        float[] expected = { SharedRandom.Value, SharedRandom.Value, SharedRandom.Value };

        SharedRandom.InitState(99);
        float first = SharedRandom.Value;
        m.generateAutoVehicle();
        // Ordinary frames run between the two spawns too, so their updates are held to the same
        // rule.
        fx.StepSeconds(1);
        m.generateAutoVehicle();
        Assert.Equal(expected, new[] { first, SharedRandom.Value, SharedRandom.Value });
    }

    [Fact]
    public void One_special_vehicle_comes_when_its_time_is_due_and_only_a_claim_rearms_the_timer()
    {
        using var fx = new TrafficFixture();
        fx.Pool.registerPool("v_gift", () => VehicleModels.CreateSpecial(false), 1);
        fx.Pool.registerPool("v_ad", () => VehicleModels.CreateSpecial(true), 1);
        // A cap of 0 keeps ambient cars away, while the special vehicle is still expected to come.
        TrafficManager m = Manager(fx, 2, (2, 0));
        TrafficManager._NextSpecialVehicleTime = TrafficFixture.Now + 3;
        int specials = 0;
        // Only vehicles that carry a RewardsVehicleModule are counted, so any other vehicle adds
        // 0.
        OnVehicleAppeared += v => specials += v.GetComponent<RewardsVehicleModule>() != null ? 1 : 0;

        // The vehicle is due after 3 seconds; the remaining time would expose a second one.
        fx.StepSeconds(6);
        Assert.Equal(1, specials);
        // Infinity means that no special vehicle is due: the timer stays disarmed until
        // AdvanceSpecialVehicleTime sets a new time.
        Assert.Equal(double.PositiveInfinity, TrafficManager._NextSpecialVehicleTime);
        // Both pools are registered and the choice between them is open, so either name is
        // accepted.
        Assert.Contains(fx.Logs.Infos, l => l == "TX special vehicles: v_ad" || l == "TX special vehicles: v_gift");

        TrafficManager.AdvanceSpecialVehicleTime();
        Assert.InRange(TrafficManager._NextSpecialVehicleTime - TrafficFixture.Now, 180, 299);
    }
    [Fact]
    public void A_vehicle_sent_back_twice_raises_its_pool_events_once_and_the_map_count_drops_once()
    {
        using var fx = new TrafficFixture();
        // The cap of 0 stops the manager's own spawns but not direct dispatches, so the count
        // changes only through this test's calls.
        TrafficManager m = Manager(fx, 2, (2, 0));
        AutoDrivenVehicle first = m.dispatchVehicle("car", 60f, false)!;
        // A second car stays out so that the count can tell one drop from two: it must end at 1,
        // and a double decrement would give 0.
        m.dispatchVehicle("car", 60f, false);
        fx.StepSeconds(1);
        Assert.Equal(2, m._autoVehiclesOnMap);
        int returned = 0, disappeared = 0;
        OnVehicleReturnedPool += _ => returned++;
        OnVehicleDisappeared += _ => disappeared++;

        first.returnToPool();
        // The repeated call must change nothing, since the car is already back in the pool.
        first.returnToPool();

        Assert.Equal((1, 1), (returned, disappeared));
        Assert.Equal(1, m._autoVehiclesOnMap);
        Assert.False(fx.Cross.isVehicleOnAnyMap(first));
    }

    [Fact]
    public void The_first_special_vehicle_delay_setting_counts_once_so_a_later_map_build_keeps_the_timer()
    {
        using var fx = new TrafficFixture();
        App.SetSetting(CityTraffic.FirstSpecialDelaySetting, "5");
        // The delay setting has no effect unless the debug setting is on as well.
        App.SetSetting(CityTraffic.DebugSetting, "true");
        try
        {
            static MapLayout Layout(MapType map) => new()
            {
                map = map,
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
                },
            };
            static void Build(MapType type)
            {
                Map map = new GameObject("Map " + type).AddComponent<Map>();
                MapLayout layout = Layout(type);
                // The layout is stored on the map before the build, and the same object is passed
                // to it.
                map.layout = layout;
                CityTraffic.build(map, layout);
            }

            Build(MapType.TX);
            // No step has run since the fixture was created, so the delay of 5 appears as the time
            // 5.
            Assert.Equal(5, TrafficManager._NextSpecialVehicleTime);

            // A special vehicle is out (the timer waits for its claim); the next map is built later in the run.
            TrafficManager._NextSpecialVehicleTime = double.PositiveInfinity;
            Build(MapType.KS);
            // Applying the setting a second time would have replaced infinity with a finite time
            // and sent another vehicle while one is still unclaimed.
            Assert.Equal(double.PositiveInfinity, TrafficManager._NextSpecialVehicleTime);

            // A claim re-arms it; yet another map build does not cut that wait either.
            TrafficManager.AdvanceSpecialVehicleTime();
            // The new wait varies, so the value is captured for comparison after the next build.
            double next = TrafficManager._NextSpecialVehicleTime;
            Build(MapType.MN);
            Assert.Equal(next, TrafficManager._NextSpecialVehicleTime);
        }
        finally
        {
            // Settings outlive the test, so they are cleared even when an assertion fails;
            // otherwise later map builds would pick them up.
            App.SetSetting(CityTraffic.FirstSpecialDelaySetting, null);
            App.SetSetting(CityTraffic.DebugSetting, null);
        }
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("false", false)]
    [InlineData("true", true)]
    public void The_traffic_settings_for_trying_it_out_count_only_in_a_debug_run(string? debug, bool applied)
    {
        using var fx = new TrafficFixture();
        App.SetSetting(CityTraffic.FirstSpecialDelaySetting, "5");
        App.SetSetting(CityTraffic.TrafficFromLevelSetting, "1");
        App.SetSetting(CityTraffic.DebugSetting, debug);
        try
        {
            // Must be read before the build, which may bring the time forward.
            double before = TrafficManager._NextSpecialVehicleTime;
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
                buildings = { new BuildingPlacement { type = BuildingType.Warehouse, position = new[] { 20f, -10f } } },
            };
            Map map = new GameObject("Map TX").AddComponent<Map>();
            map.layout = layout;

            TrafficManager manager = CityTraffic.build(map, layout);

            // Level 2 is what the manager starts from when the setting is ignored; the setting
            // lowers it to 1.
            Assert.Equal(applied ? 1 : 2, manager.startSimulationLv);
            // The delay can bring the first special vehicle nearer but not push it back: a time of
            // 200 becomes 5 when applied, while a time of 3 would stay 3.
            Assert.Equal(applied ? Math.Min(before, 5) : before, TrafficManager._NextSpecialVehicleTime);
        }
        finally
        {
            App.SetSetting(CityTraffic.FirstSpecialDelaySetting, null);
            App.SetSetting(CityTraffic.TrafficFromLevelSetting, null);
            App.SetSetting(CityTraffic.DebugSetting, null);
        }
    }
}
