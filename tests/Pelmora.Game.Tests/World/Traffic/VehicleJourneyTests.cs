/*
 * Checks a job vehicle's journey from its start to the destination and back, repeated while the
 * job's time lasts, and its return to the pool. The tests send trucks along one straight route,
 * step the fixture's clock and compare states and times with values worked out by hand. Timeline
 * records the state changes for the tests that check a whole run; the others stop at a chosen
 * state. The cases also cover vehicles that wait for one another at the start, map switches and
 * jobs completed at once.
 */
using System.Numerics;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Pool;
using Pelmora.Game.World.Maps;
using Pelmora.Game.World.Traffic;
using static Pelmora.Game.World.Traffic.Vehicle;

namespace Pelmora.Game.Tests.Traffic;

public class VehicleJourneyTests
{
    /// <summary>Steps frame by frame and notes each change of the vehicle's state with the real time, until it is back in the pool.</summary>
    private static List<(ActionState State, JourneyState Way, double At)> Timeline(TrafficFixture fx, Vehicle v, double maxSeconds)
    {
        // The starting state is the first entry, so the list has one entry more than the changes
        // seen and its indexes begin at the state the caller left the vehicle in.
        var list = new List<(ActionState, JourneyState, double)> { (v.actionState, v.journeyState, TrafficFixture.Now) };
        double end = TrafficFixture.Now + maxSeconds;
        while (v.isOutOfPool && TrafficFixture.Now < end)
        {
            fx.Step();
            (ActionState s, JourneyState w, _) = list[^1];
            // A vehicle that went back to the pool during this step is skipped here, since the
            // closing entry below stands for that moment.
            if (v.isOutOfPool && (s != v.actionState || w != v.journeyState))
            {
                list.Add((v.actionState, v.journeyState, TrafficFixture.Now));
            }
        }
        // Idle is written as a fixed value to mark the end of the recording, not read from the
        // vehicle; only the journey state and the time are read. Callers pass a limit well beyond
        // the expected length, such as 120 s for a run of 74 s.
        list.Add((ActionState.Idle, v.journeyState, TrafficFixture.Now));
        return list;
    }

    [Fact]
    public void A_job_vehicle_drives_round_trips_while_its_time_runs_then_goes_back_to_the_pool()
    {
        using var fx = new TrafficFixture();
        fx.JobPool("truck", 1);
        var appeared = new List<double>();
        var returned = new List<double>();
        var disappeared = new List<double>();
        // The handlers are attached before Send so that no event of the journey can be missed.
        Vehicle.OnVehicleAppeared += _ => appeared.Add(TrafficFixture.Now);
        Vehicle.OnVehicleReturnedPool += _ => returned.Add(TrafficFixture.Now);
        Vehicle.OnVehicleDisappeared += _ => disappeared.Add(TrafficFixture.Now);

        Vehicle v = fx.Send("truck", "copy-1", TrafficFixture.Straight100(), 60f);
        Assert.True(fx.Logs.Contains("truck action state: Idle -> WaitForStart"));
        Assert.Equal(ActionState.WaitForStart, v.actionState);
        Assert.False(v.isBodyActive());

        var timeline = Timeline(fx, v, 120);

        // Top speed 10 after 10 s (50 units), the other 50 units in 5 s; a stay of 5 s; 2 s between round trips.
        (ActionState, JourneyState, double)[] expected =
        {
            (ActionState.WaitForStart, JourneyState.Forth, 0),
            (ActionState.Moving, JourneyState.Forth, 0),
            (ActionState.DoingJob, JourneyState.Back, 15),
            (ActionState.Moving, JourneyState.Back, 20),
            (ActionState.EndJourney, JourneyState.Back, 35),
            (ActionState.WaitForStart, JourneyState.Forth, 37),
            (ActionState.Moving, JourneyState.Forth, 37),
            (ActionState.DoingJob, JourneyState.Back, 52),
            (ActionState.Moving, JourneyState.Back, 57),
            (ActionState.EndJourney, JourneyState.Back, 72),
            (ActionState.Idle, JourneyState.Back, 74),
        };
        // The order of states is compared first, without times, so the loop below can pair both
        // lists by index.
        Assert.Equal(expected.Select(e => (e.Item1, e.Item2)), timeline.Select(t => (t.State, t.Way)));
        for (int i = 0; i < expected.Length; i++)
        {
            // The bounds lean to the late side because a change is noted only after the step in
            // which it happened, and such delays add up over two round trips.
            Assert.InRange(timeline[i].At, expected[i].Item3 - 0.01, expected[i].Item3 + 0.25);
        }
        // Two round trips fit: at 37 s the 60 s job still has 23 s left, so the truck sets out
        // again, while at 74 s the time is over. Appearing is reported once for each trip,
        // returning to the pool once for the whole job.
        Assert.Equal(2, appeared.Count);
        Assert.Single(returned);
        Assert.Single(disappeared);
        Assert.False(v.GameObject.ActiveSelf);
        Assert.Equal(1, fx.Pool.freeCount("truck"));
        Assert.Empty(fx.Cross._vehiclesOnMap);
        Assert.Empty(fx.Cross._subVehiclesOnMap);
    }

    [Theory]
    [InlineData(30f, 5.0)] // time enough: the full stay on real time
    [InlineData(18f, 3.0)] // 3 s left: stays those 3 s
    [InlineData(15.5f, 1.0)] // under 1 s left: the shortest stay
    public void The_stay_at_the_destination_shortens_with_the_time_left(float jobSeconds, double stay)
    {
        using var fx = new TrafficFixture();
        fx.JobPool("truck", 1);
        Vehicle v = fx.Send("truck", "copy-1", TrafficFixture.Straight100(), jobSeconds);

        Assert.True(fx.StepUntil(() => v.actionState == ActionState.DoingJob));
        double arrived = TrafficFixture.Now;
        Assert.Equal(new Vector3(100, 0, 3.2f), v.pathFollower!.position); // waits at the start of the way back
        Assert.True(fx.StepUntil(() => v.actionState == ActionState.Moving));
        double left = jobSeconds - arrived;
        // This line checks the test's own numbers against the measured arrival; the next one
        // checks the vehicle. Arrival is at about 15 s, so a job of 18 s leaves 3 s, and one of
        // 15.5 s leaves 0.5 s, which is raised to 1 s. The lower bound is looser because a
        // slightly late arrival leaves slightly less time.
        Assert.InRange(left >= 5 ? 5.0 : Math.Max(left, 1.0), stay - 0.1, stay + 0.01);
        Assert.InRange(TrafficFixture.Now - arrived, stay - 0.1, stay + 0.1);
    }

    [Fact]
    public void A_copy_sent_again_waits_for_its_earlier_vehicle_and_is_never_shown_twice_even_across_map_switches()
    {
        using var fx = new TrafficFixture();
        // Two trucks are needed because both vehicles of the same copy are out of the pool at
        // once.
        fx.JobPool("truck", 2);
        LogisticsJourney journey = TrafficFixture.Straight100();
        // With 16 s the first vehicle makes a single round trip: it arrives at about 15 s, stays 1
        // s and is back long before the second job's 200 s are over.
        Vehicle first = fx.Send("truck", "copy-1", journey, 16f);
        fx.StepSeconds(3);
        Vehicle second = fx.Send("truck", "copy-1", journey, 200f);
        fx.StepSeconds(3);
        Assert.Equal(ActionState.Moving, first.actionState);
        Assert.Equal(ActionState.WaitForStart, second.actionState);
        Assert.True(first.isBodyActive());
        Assert.False(second.isBodyActive());

        // Showing the map again (or another map and back) shows what drives, never the one waiting at its start.
        MapsController.OnMapLoaded?.Invoke(MapType.TX);
        Assert.True(first.isBodyActive());
        Assert.False(second.isBodyActive());
        TrafficWorld.fallbackMap = MapType.KS;
        MapsController.OnMapLoaded?.Invoke(MapType.KS);
        Assert.False(first.isBodyActive());
        Assert.False(second.isBodyActive());
        TrafficWorld.fallbackMap = MapType.TX;
        MapsController.OnMapLoaded?.Invoke(MapType.TX);
        Assert.True(first.isBodyActive());
        Assert.False(second.isBodyActive());

        Assert.True(fx.StepUntil(() => !first.isOutOfPool));
        // The second vehicle gets two more steps to notice that the earlier one is gone and to set
        // off.
        fx.Step(2);
        Assert.Equal(ActionState.Moving, second.actionState);
        Assert.True(second.isBodyActive());
        Assert.Equal(new[] { second }, fx.Cross._vehiclesOnMap);
    }

    [Fact]
    public void A_vehicle_blocked_at_its_start_by_a_driving_one_waits_but_not_for_waiting_ones_and_instant_completion_ends_it_unseen()
    {
        using var fx = new TrafficFixture();
        // The three vehicles have different copy names, so a wait in this test comes from the
        // blocked start and not from the rule about one copy.
        fx.JobPool("truck", 3);
        LogisticsJourney journey = TrafficFixture.Straight100();
        var disappeared = new List<Vehicle>();
        var returned = new List<Vehicle>();
        Vehicle.OnVehicleDisappeared += disappeared.Add;
        Vehicle.OnVehicleReturnedPool += returned.Add;

        // Two sent in the same frame: both wait, and vehicles that wait never block each other.
        Vehicle a = fx.Send("truck", "copy-a", journey, 100f);
        Vehicle b = fx.Send("truck", "copy-b", journey, 100f);
        fx.Step();
        Assert.Equal(ActionState.Moving, a.actionState);
        Assert.Equal(ActionState.Moving, b.actionState);

        // One sent while a moving vehicle still covers the start waits.
        Vehicle c = fx.Send("truck", "copy-c", journey, 100f);
        fx.StepSeconds(1);
        // After one second the two moving trucks have covered only about half a unit (speed grows
        // by 1 per second), so they still stand over the start.
        Assert.Equal(ActionState.WaitForStart, c.actionState);

        c.OnInstantCompleteJob("copy-c");
        fx.StepSeconds(2.5);
        Assert.False(c.isOutOfPool);
        // Returning to the pool is reported even for a vehicle that was never shown, but
        // disappearing is not, because it never appeared.
        Assert.Contains(c, returned);
        Assert.DoesNotContain(c, disappeared);
        Assert.False(c._appeared);
    }

    [Fact]
    public void Instant_completion_on_the_way_there_still_arrives_stays_one_second_and_drives_back()
    {
        using var fx = new TrafficFixture();
        fx.JobPool("truck", 1);
        // The job time of 600 s is far longer than the trip, so a short stay or a missing second
        // trip can only come from the instant completion.
        Vehicle v = fx.Send("truck", "copy-1", TrafficFixture.Straight100(), 600f);
        fx.StepSeconds(5);
        // The call takes effect only for the vehicle's own copy name; another name leaves it
        // working.
        v.OnInstantCompleteJob("another-copy");
        Assert.True(v.isWorking());
        v.OnInstantCompleteJob("copy-1");
        Assert.False(v.isWorking());

        var timeline = Timeline(fx, v, 60);
        Assert.Equal(
            new[] { ActionState.Moving, ActionState.DoingJob, ActionState.Moving, ActionState.EndJourney, ActionState.Idle },
            timeline.Select(t => t.State));
        // Entry 0 is the drive already under way, so entries 1 and 2 are the arrival and the
        // departure. Their distance is the shortest stay, 1 s instead of 5.
        Assert.InRange(timeline[2].At - timeline[1].At, 0.99, 1.1);
    }
}
