/*
 * Sends real jobs in a started game and checks that the vehicle in the world follows its job, and
 * that the job still completes when there is no vehicle. Each test starts a VehicleFixture, loads
 * a road with AddFixtureRoad, calls collectResources and then steps the host or reads the outcome
 * directly. The job's sessionID ties the two sides together, as the vehicle is looked up by it,
 * while the pool's outObjects show which vehicles are on the road.
 */
using System.Numerics;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Pool;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Tests.Economy.Fleet;
using Pelmora.Game.World.Traffic;
using static Pelmora.Game.Tests.Economy.Fleet.VehicleFixture;
using static Pelmora.Game.World.Traffic.Vehicle;

namespace Pelmora.Game.Tests.Traffic;

/// <summary>The world vehicles of real dispatches, in the game scene with the vehicles controller.</summary>
public class GameTrafficTests
{
    /// <summary>
    /// Loads one straight journey and confirms that it is found as Warehouse to CattleShed, the
    /// route the truck needs. The LogisticsController instance holds the journeys, so a test that
    /// restarts the game calls this again.
    /// </summary>
    private static void AddFixtureRoad()
    {
        LogisticsController logistics = LogisticsController.Instance!;
        logistics.loadJourneys(new List<LogisticsJourney> { TrafficFixture.Straight100() });
        Assert.NotNull(logistics.getLogisticsJourney(BuildingType.Warehouse, BuildingType.CattleShed));
    }

    /// <summary>
    /// Reads the pool afresh on every enumeration and drops pooled objects that have no Vehicle
    /// component.
    /// </summary>
    private static IEnumerable<Vehicle> VehiclesOut() =>
        PoolSystem.Instance!.outObjects.Select(o => o.GetComponent<Vehicle>()).Where(v => v != null)!;

    [Fact]
    public void A_dispatch_sends_its_vehicle_which_mirrors_the_job_and_hands_itself_back_when_it_returns()
    {
        using var fx = new VehicleFixture();
        fx.Start();
        fx.Host!.FrameSeconds = 0.05f;
        AddFixtureRoad();
        string truck = FirstCopy("truck");

        Assert.True(Vehicles.collectResources(truck, BuildingType.CattleShed));
        VehicleJobData job = Vehicles.getVehicleJobData(truck);
        var vehicle = Vehicles.getVehicle(job.sessionID) as Vehicle;
        Assert.NotNull(vehicle);
        Assert.Equal(truck, vehicle!.subVehicleID);
        Assert.Equal(1, vehicle.trafficOrder);
        Assert.Equal(MapType.TX, vehicle.workingMap);
        // Right after the dispatch the whole job time of 60 seconds remains, compared to three
        // decimals.
        Assert.Equal(60.0, vehicle._completeJobTime - realTimeNow, 3);

        // At the building the job indicator shows the collection.
        Assert.True(fx.Host.StepUntil(() => vehicle.actionState == ActionState.DoingJob, 400));
        // Kept in a local because the vehicle lets go of its indicator on return, and the marker
        // is still inspected after that.
        VehicleIndicator indicator = vehicle._indicator!;
        Assert.True(indicator.animator!.GameObject.ActiveSelf);
        Assert.Equal("resources", indicator.animator.lastTrigger);
        Assert.True(fx.Host.StepUntil(() => vehicle.actionState == ActionState.Moving, 200));
        Assert.False(indicator.animator.GameObject.ActiveSelf);

        // The job completes on its own clock; the vehicle finishes its round trip and goes back.
        Assert.True(fx.Host.StepUntil(() => !vehicle.isOutOfPool, 2000));
        Assert.True(Vehicles.canClaimResources(truck));
        // The session entry must go with the vehicle, or a lookup would return one that is back in
        // the pool.
        Assert.False(Vehicles._map_jobSessionID_vehicle.ContainsKey(job.sessionID));
        Assert.Null(vehicle._indicator);
        Assert.Equal(BuildingType.None, indicator._jobBuilding); // a returned marker is cleared
        Assert.Empty(VehiclesOut());
    }

    [Fact]
    public void After_a_restart_a_running_job_has_no_vehicle_in_the_city_and_still_completes_on_time()
    {
        using var fx = new VehicleFixture();
        fx.Start();
        fx.Host!.FrameSeconds = 0.05f;
        AddFixtureRoad();
        string truck = FirstCopy("truck");
        Assert.True(Vehicles.collectResources(truck, BuildingType.CattleShed));
        // The due time and session are noted before the restart, to be compared with what the new
        // run does.
        DateTime due = Vehicles.getVehicleJobData(truck).completeDate;
        string session = Vehicles.getVehicleJobData(truck).sessionID;
        // Twenty of the job's 60 seconds pass, so it is still running when the game restarts.
        fx.Host.StepSeconds(20);
        Assert.Single(VehiclesOut());

        fx.Restart(Day1.AddSeconds(25));
        fx.Host!.FrameSeconds = 0.05f;
        AddFixtureRoad();
        int appeared = 0;
        OnVehicleAppeared += _ => appeared++;
        // The check for an empty road runs at each poll, so a vehicle that showed up only briefly
        // would also fail the test.
        bool completed = fx.Host.StepUntil(() =>
        {
            Assert.Empty(VehiclesOut());
            return Vehicles.canClaimResources(truck);
        }, 2000);

        Assert.True(completed);
        // The allowance of 0.1 seconds is two frames of 0.05, as completion is noticed on a frame
        // and not at the exact due time.
        Assert.InRange((fx.Now - due).TotalSeconds, 0, 0.1);
        Assert.Equal(0, appeared);
        Assert.Null(Vehicles.getVehicle(session));
        Assert.Contains(fx.Logs.Errors, e => e == "No vehicle found with ID: " + session);
    }

    [Fact]
    public void A_dispatch_without_a_journey_or_a_free_vehicle_runs_its_job_without_one()
    {
        using var fx = new VehicleFixture();
        fx.Start();
        PoolSystem.Instance!.instantiateWhenLack = false;
        AddFixtureRoad();
        string truck = FirstCopy("truck");
        string farmer = FirstCopy("farmer");

        // No journey from the warehouse to the wheat farm on this map.
        Assert.True(Vehicles.collectResources(farmer, BuildingType.WheatFarm));
        Assert.Contains(fx.Logs.Errors, e => e == "No journey found: TX_Warehouse_WheatFarm");

        // The truck's pool is empty.
        while (PoolSystem.Instance.freeCount("truck") > 0)
        {
            // Takes trucks out without returning them until none is free; with instantiateWhenLack
            // off the pool cannot make more.
            PoolSystem.Instance.GetObject<Vehicle>("truck");
        }
        Assert.True(Vehicles.collectResources(truck, BuildingType.CattleShed));
        Assert.Contains(fx.Logs.Errors, e => e == "Not enough obj in pool: truck");
        // The job counts as running although no vehicle was registered for its session.
        Assert.True(Vehicles.isSubVehicleWorking(truck));
        Assert.False(Vehicles._map_jobSessionID_vehicle.ContainsKey(Vehicles.getVehicleJobData(truck).sessionID));
    }
}
