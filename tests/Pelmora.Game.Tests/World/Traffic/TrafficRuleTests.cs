/*
 * Tests how vehicles react to each other and to turbo zones on straight roads. Each test registers
 * a pool of job vehicles, sends one or two along hand-placed paths and steps the host frame by
 * frame. The outcome is read from each vehicle's TrafficModule, which holds the brake and
 * decelerate zones, from the speed and position of its pathFollower, and from its actionState.
 * Start positions, traffic orders and speed limits are chosen so that the vehicles meet in the
 * wanted way.
 */
using System.Numerics;
using Pelmora.Engine.Scene;
using Pelmora.Game.World.Buildings;
using Pelmora.Game.World.Traffic;
using static Pelmora.Game.World.Traffic.Vehicle;

namespace Pelmora.Game.Tests.Traffic;

public class TrafficRuleTests
{
    /// <summary>
    /// The way back retraces the same line in reverse, with no second lane. Two vehicles share a
    /// lane or pass each other solely because of the coordinates given here.
    /// </summary>
    private static LogisticsJourney OneWay(string name, Vector3 from, Vector3 to) => new()
    {
        forth = TrafficFixture.Road(name, from, to),
        back = TrafficFixture.Road(name + "_back", to, from),
    };

    [Theory]
    [InlineData(1, 2, "east")] // the lower order gives way
    [InlineData(50000, 3, "west")] // an ambient vehicle drives on before a job vehicle
    [InlineData(5, 5, "none")] // equal orders both drive on
    public void Two_vehicles_meeting_in_one_lane_brake_and_the_lower_traffic_order_gives_way(int eastOrder, int westOrder, string waits)
    {
        using var fx = new TrafficFixture();
        fx.JobPool("truck", 2);
        Vehicle east = fx.Send("truck", "east", OneWay("e", new Vector3(0, 0, 0), new Vector3(80, 0, 0)), 500f, eastOrder);
        Vehicle west = fx.Send("truck", "west", OneWay("w", new Vector3(80, 0, 0), new Vector3(0, 0, 0)), 500f, westOrder);

        // Waits until each vehicle has the other in its brake zone, since the order rule is tested
        // where both are blocked at once.
        bool met = fx.StepUntil(() => east.trafficModule!.isVehicleInBrakeZone(west) && west.trafficModule!.isVehicleInBrakeZone(east), 60);
        Assert.True(met, $"east {east.pathFollower!.position} {east.actionState} {east.pathFollower.speed}; west {west.pathFollower!.position} {west.actionState} {west.pathFollower.speed}");
        // Three frames, 0.15 s, give the brakes and the order rule time to act before the speeds
        // are read.
        fx.Step(3);
        bool eastStands = east.pathFollower!.speed == 0f;
        bool westStands = west.pathFollower!.speed == 0f;
        Assert.Equal(waits == "east", eastStands);
        Assert.Equal(waits == "west", westStands);

        // The one that waited drives on once the other has passed; both get there.
        bool eastThere = false, westThere = false;
        // Arrivals are latched with |=, because the two arrive at different times and the first
        // may have finished its job before the second gets there.
        Assert.True(fx.StepUntil(() =>
        {
            eastThere |= east.actionState == ActionState.DoingJob;
            westThere |= west.actionState == ActionState.DoingJob;
            return eastThere && westThere;
        }, 120));
    }

    [Fact]
    public void A_follower_stops_in_its_brake_zone_and_otherwise_matches_the_speed_ahead_at_its_acceleration()
    {
        using var fx = new TrafficFixture();
        fx.JobPool("truck", 2);
        LogisticsJourney lane = OneWay("lane", new Vector3(0, 0, 0), new Vector3(2000, 0, 0));
        Vehicle leader = fx.Send("truck", "leader", lane, 1000f, 1);
        // A top speed of 4 lets the follower, which keeps its own higher limit, catch up. In the 8
        // s that follow, the leader gains at most 32 units.
        leader._speed = 4f;
        fx.StepSeconds(8);
        Vehicle follower = fx.Send("truck", "follower", lane, 1000f, 2);

        float lowestWhileSlowing = float.MaxValue;
        bool stopped = false;
        // 2400 frames are 120 s. At 4 units per second the leader covers about 480 of the 2000
        // units, so neither vehicle reaches the end of the lane during the check.
        for (int i = 0; i < 2400; i++)
        {
            float before = follower.pathFollower!.speed;
            fx.Step();
            TrafficModule t = follower.trafficModule!;
            float after = follower.pathFollower.speed;
            Assert.True(follower.pathFollower.position.X < leader.pathFollower!.position.X, "the follower never drives through the leader");
            // The brake zone is tested first because it overrides the gentler rule: in it the
            // speed must be exactly 0, while in the decelerate zone alone it may change only
            // gradually.
            if (t.isVehicleInBrakeZone(leader))
            {
                stopped |= after == 0f;
                Assert.Equal(0f, after);
            }
            else if (t.isVehicleInDecelerateZone(leader))
            {
                // An acceleration of 1 over a frame of 0.05 s allows a change of 0.05 per step,
                // plus a small margin for rounding.
                Assert.True(MathF.Abs(after - before) <= 1f * TrafficFixture.Frame + 1e-4f, "speed changes at the acceleration rate");
                if (after < before)
                {
                    lowestWhileSlowing = MathF.Min(lowestWhileSlowing, after);
                }
            }
        }
        Assert.True(stopped);
        Assert.True(lowestWhileSlowing >= 2f - 1e-4f);
        // At the end the follower has settled at the leader's speed of 4 instead of its own top
        // speed.
        Assert.Equal(4f, follower.pathFollower!.speed, 3);
    }

    [Fact]
    public void Vehicles_passing_in_opposite_lanes_do_not_slow_each_other()
    {
        using var fx = new TrafficFixture();
        fx.JobPool("truck", 2);
        Vehicle east = fx.Send("truck", "east", OneWay("e", new Vector3(0, 0, 0), new Vector3(150, 0, 0)), 500f, 1);
        // This lane lies 3.2 units to the side, so the vehicles pass without sharing a line.
        Vehicle west = fx.Send("truck", "west", OneWay("w", new Vector3(150, 0, 3.2f), new Vector3(0, 0, 3.2f)), 500f, 2);
        fx.Step();
        for (int i = 0; i < 400 && east.actionState == ActionState.Moving; i++)
        {
            float a = east.pathFollower!.speed, b = west.pathFollower!.speed;
            fx.Step();
            // The frame in which east arrives is left out, because stopping at the goal would look
            // like slowing down for the other vehicle.
            if (east.actionState == ActionState.Moving)
            {
                Assert.True(east.pathFollower.speed >= a && west.pathFollower.speed >= b);
            }
        }
        // The loop can also end after its 400 frames, so this confirms that east really reached
        // its goal.
        Assert.Equal(ActionState.DoingJob, east.actionState);
    }

    [Theory]
    [InlineData(0f, 3.2f, -1f, true)] // beside, facing the other way: the other lane
    [InlineData(10f, 0f, -1f, false)] // head-on, straight ahead: not separated
    [InlineData(10f, 3.2f, -1f, false)] // the other way but ahead within 35 degrees
    [InlineData(2f, 3.2f, -1f, true)] // the other way, 58 degrees off
    [InlineData(0f, 3.2f, 1f, false)] // beside in the same direction
    public void Opposite_and_separated_needs_opposite_headings_and_more_than_35_degrees_off_straight_ahead(float dx, float dz, float otherHeading, bool expected)
    {
        using var fx = new TrafficFixture();
        fx.JobPool("truck", 2);
        Vehicle me = fx.Send("truck", "me", OneWay("me", Vector3.Zero, new Vector3(50, 0, 0)), 100f, 1);
        Vector3 at = new(dx, 0, dz);
        // No frame is stepped, so the angle follows from the start positions while the first
        // vehicle faces +x. An offset of (10, 3.2) is about 18 degrees off straight ahead, and (2,
        // 3.2) is 58. A heading of -1 makes the path run towards -x.
        Vehicle other = fx.Send("truck", "other", OneWay("other", at, at + new Vector3(50 * otherHeading, 0, 0)), 100f, 2);
        Assert.Equal(expected, me.trafficModule!.isOppositeAndSeperated(other));
    }

    [Fact]
    public void A_vehicle_that_goes_back_to_the_pool_leaves_every_zone_at_once()
    {
        using var fx = new TrafficFixture();
        fx.JobPool("truck", 2);
        LogisticsJourney lane = OneWay("lane", Vector3.Zero, new Vector3(400, 0, 0));
        Vehicle ahead = fx.Send("truck", "ahead", lane, 500f, 1);
        // The slow leader is still close to the start after 10 s, so the second vehicle soon runs
        // up behind it.
        ahead._speed = 1f;
        fx.StepSeconds(10);
        Vehicle behind = fx.Send("truck", "behind", lane, 500f, 2);
        Assert.True(fx.StepUntil(() => behind.trafficModule!.isVehicleInBrakeZone(ahead), 60));

        // The asserts follow without a step, so returnToPool itself has to clear the zones of the
        // others. An entry left behind would keep the follower waiting for a vehicle that is no
        // longer on the road.
        ahead.returnToPool();
        Assert.False(behind.trafficModule!.isVehicleInBrakeZone(ahead));
        Assert.False(behind.trafficModule.isVehicleInDecelerateZone(ahead));
        Assert.True(behind.trafficModule.canMove());
    }

    [Theory]
    [InlineData(true, 16.5f)]
    [InlineData(false, 10f)]
    public void A_turbo_zone_raises_or_restores_the_top_speed(bool enable, float top)
    {
        using var fx = new TrafficFixture();
        fx.JobPool("truck", 1);
        var zone = new GameObject("turbo").AddComponent<VehicleTurboTrigger>();
        zone.Transform.Position = new Vector3(20, 0, 0);
        zone.enable = enable;
        Vehicle v = fx.Send("truck", "t", OneWay("lane", Vector3.Zero, new Vector3(600, 0, 0)), 500f, 1);
        // The restoring case starts with turbo already on; otherwise the zone would have nothing
        // to undo and the values would match anyway.
        if (!enable)
        {
            v.enableTurbo(true);
        }
        // Long enough to cross the zone at x = 20 and reach the top speed, yet short of the end of
        // the lane: even with turbo the vehicle covers only roughly 540 of the 600 units.
        fx.StepSeconds(40);
        Assert.Equal(top, v._speed, 3);
        // Turbo scales speed and acceleration by the same factor: 10 * 1.65 = 16.5 and 1 * 1.65 =
        // 1.65.
        Assert.Equal(enable ? 1.65f : 1f, v._acceleration, 3);
        Assert.Equal(top, v.pathFollower!.speed, 2);
    }

    [Fact]
    public void A_vehicle_stuck_behind_a_standing_one_pushes_through_after_a_few_seconds_instead_of_waiting_for_ever()
    {
        using var fx = new TrafficFixture();
        fx.JobPool("truck", 2);
        // A job vehicle working on the lane: it stands there for 30 s.
        var parkedJourney = new LogisticsJourney
        {
            forth = TrafficFixture.Road("to_work", new Vector3(0, 0, 0), new Vector3(60, 0, 0)),
            back = TrafficFixture.Road("from_work", new Vector3(60, 0, 0), new Vector3(200, 0, 0)),
        };
        Vehicle parked = fx.Send("truck", "parked", parkedJourney, 500f, 2);
        // Set before the vehicle arrives, so that it stands at x = 60 for much longer than the
        // other one needs to get impatient.
        parked.visualJobTime_default = 30f;
        Assert.True(fx.StepUntil(() => parked.actionState == ActionState.DoingJob, 60));
        Vehicle behind = fx.Send("truck", "behind", OneWay("lane", Vector3.Zero, new Vector3(300, 0, 0)), 500f, 1);

        // Timing starts only when the vehicle stands still with the parked one in its brake zone,
        // so the approach is not counted.
        Assert.True(fx.StepUntil(() => behind.trafficModule!.isVehicleInBrakeZone(parked) && behind.pathFollower!.speed == 0f, 60));
        double stoppedAt = TrafficFixture.Now;
        Assert.True(fx.StepUntil(() => behind.pathFollower!.speed > 0f, 60));
        // The margin is two frames early and four frames late, since the clock moves in steps of
        // 0.05 s.
        Assert.InRange(TrafficFixture.Now - stoppedAt, TrafficModule._StuckSeconds - 0.1, TrafficModule._StuckSeconds + 0.2);
        // It squeezes past at the slowest speed behind a standing vehicle, while that one still works.
        Assert.True(fx.StepUntil(() => behind.pathFollower!.position.X > 70f, 30));
        // The parked vehicle is still at work, which proves that the other one got past it and did
        // not simply wait for the lane to clear.
        Assert.Equal(ActionState.DoingJob, parked.actionState);
        Assert.False(behind._pushingThrough); // back to the normal rules once past
    }
}
