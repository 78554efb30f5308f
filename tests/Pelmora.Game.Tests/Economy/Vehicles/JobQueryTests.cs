/*
 * Checks what the vehicles controller tells others about running jobs. One test plugs in a
 * recording visualizer and follows a dispatch from the hand-over until its vehicle returns to the
 * pool. The other sends two copies with different job times, advances a detached clock between
 * them and compares the list queries before and after the shorter job ends.
 */
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy.Vehicles;
using static Pelmora.Game.Tests.Economy.Fleet.VehicleFixture;

namespace Pelmora.Game.Tests.Economy.Fleet;

public class JobQueryTests
{
    private sealed class RecordingVisualizer : IJobVisualizer
    {
        /// <summary>
        /// Collects the arguments of each dispatch, so the test can compare the complete hand-over
        /// at once.
        /// </summary>
        public readonly List<(string SubID, int TrafficOrder, BuildingType From, BuildingType To, int Seconds)> Sent = new();

        public IJobVehicle? sendVehicle(VehicleJobData job, VehicleProfile profile, int trafficOrder, BuildingType from, BuildingType to, int seconds)
        {
            Sent.Add((job.subVehicleID, trafficOrder, from, to, seconds));
            // The returned object carries the job's session ID, the key under which the controller
            // finds it again.
            return new WorldVehicle(job.sessionID);
        }
    }

    private sealed record WorldVehicle(string sessionID) : IJobVehicle;

    [Fact]
    public void The_city_is_handed_each_dispatch_and_finds_its_vehicle_by_session_until_it_returns_to_the_pool()
    {
        using var fx = new VehicleFixture();
        var city = new RecordingVisualizer();
        // Connected during configuration, so it is in place before the first dispatch.
        fx.Start(configure: scene => scene.Get<VehiclesController>().jobVisualizer = city);
        string truck = FirstCopy("truck");

        Assert.True(Vehicles.collectResources(truck, BuildingType.CattleShed));

        string session = Vehicles.getVehicleJobData(truck).sessionID;
        Assert.Equal(new[] { (truck, 1, BuildingType.Warehouse, BuildingType.CattleShed, 60) }, city.Sent);
        Assert.Equal(session, Vehicles.getVehicle(session)!.sessionID);
        Vehicles.onVehicleReturnedPool(session);
        Assert.Null(Vehicles.getVehicle(session));
    }

    [Fact]
    public void Job_lists_tell_working_completable_and_collecting_copies_apart()
    {
        using var fx = new VehicleFixture();
        fx.Start();
        // With the clock detached, job times pass only through AdvanceClock.
        fx.Host!.ClockFollowsFrames = false;
        string truck = FirstCopy("truck");
        string farmer = FirstCopy("farmer");
        Assert.True(Vehicles.collectResources(truck, BuildingType.CattleShed));   // 60 s
        Assert.True(Vehicles.collectResources(farmer, BuildingType.WheatFarm));   // 30 s

        // None sets no limit on the job type. The farmer left second but needs 30 s against 60 s,
        // so it is the next to finish.
        Vehicles.getNextDoneJob(out VehicleJobData? next, VehicleJobType.None);
        Assert.Equal(farmer, next!.subVehicleID);
        Assert.Equal(new[] { farmer, truck }, Vehicles.getWorkingIncompleteJobs(true).Select(j => j.subVehicleID));
        Assert.True(Vehicles.isAnySubVehiclesCollecting(ProductType.Wheat));
        Assert.True(Vehicles.isSubVehicleWorkingOnResources(ProductType.Cow, truck));

        // Ends the farmer's job and leaves the truck 30 s to go; the step lets the game process
        // the new time.
        fx.Host.AdvanceClock(TimeSpan.FromSeconds(30));
        fx.Host.Step();

        Assert.Equal(new[] { farmer }, Vehicles.getWaitForCompleteJobs(VehicleJobType.ResourceCollection).Select(j => j.subVehicleID));
        Assert.Equal(new[] { truck }, Vehicles.getWorkingIncompleteJobs(false).Select(j => j.subVehicleID));
        // With false, a copy whose time is up is no longer listed as collecting; with true it
        // stays listed until it is claimed.
        Assert.Empty(Vehicles.getSubVehiclesCollecting(ProductType.Wheat, false));
        Assert.Equal(new[] { farmer }, Vehicles.getSubVehiclesCollecting(ProductType.Wheat, true).Select(c => c.subID));
        // None as the product matches both the wheat and the cattle job.
        Assert.Equal(2, Vehicles.getSubVehiclesCollecting(ProductType.None, true).Count);
        Assert.Empty(Vehicles.getWaitForCompleteJobs(VehicleJobType.BuildingMission));
        Assert.Equal(ProductType.Wheat, Vehicles.getProductSubVehicleCarrying(farmer)!.type);
    }
}
