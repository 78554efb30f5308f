/*
 * Checks the marker a traffic vehicle carries during a job: when it is visible, which animation it
 * triggers and what is left in it after the vehicle returns to its pool. Marked sends one truck
 * and overwrites the job fields of its marker by hand. Each test then steps the fixture until the
 * vehicle reaches a given state and reads the marker's animator. The second test also switches the
 * shown map, which takes both a static value and an event.
 */
using Pelmora.Game.Data;
using Pelmora.Game.Data.Pool;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.World.Maps;
using Pelmora.Game.World.Traffic;
using static Pelmora.Game.World.Traffic.Vehicle;

namespace Pelmora.Game.Tests.Traffic;

public class VehicleIndicatorTests
{
    private static (VehicleIndicator Indicator, Vehicle Vehicle) Marked(TrafficFixture fx, VehicleJobType job, BuildingMissionType mission)
    {
        fx.JobPool("truck", 1);
        // The marker pool has to exist before Send, because the marker is read from the vehicle as
        // soon as Send returns.
        fx.Pool.registerPool(VehicleIndicator.PoolID, VehicleIndicator.Create, 1);
        Vehicle v = fx.Send("truck", "copy", TrafficFixture.Straight100(), 100f);
        VehicleIndicator indicator = v._indicator!;
        indicator._jobType = job;
        indicator._jobBuilding = BuildingType.CattleShed;
        indicator._jobMap = MapType.TX;
        indicator._missionType = mission;
        return (indicator, v);
    }

    [Theory]
    [InlineData(VehicleJobType.ResourceCollection, BuildingMissionType.None, "resources")]
    [InlineData(VehicleJobType.BuildingMission, BuildingMissionType.Rescue, "rescue")]
    [InlineData(VehicleJobType.BuildingMission, BuildingMissionType.None, "")] // no module for the kind: shown, no trigger
    public void The_marker_shows_while_the_vehicle_works_with_the_animation_of_its_job(VehicleJobType job, BuildingMissionType mission, string trigger)
    {
        using var fx = new TrafficFixture();
        (VehicleIndicator indicator, Vehicle v) = Marked(fx, job, mission);
        Assert.True(fx.StepUntil(() => v.actionState == ActionState.DoingJob));
        Assert.True(indicator.animator!.GameObject.ActiveSelf);
        Assert.Equal(trigger, indicator.animator.lastTrigger);
        // The count tells "nothing was triggered" (0) apart from a trigger that was fired with an
        // empty name.
        Assert.Equal(trigger.Length > 0 ? 1 : 0, indicator.animator.triggerCount);
        Assert.True(fx.StepUntil(() => v.actionState == ActionState.Moving));
        Assert.False(indicator.animator.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_marker_of_a_vehicle_on_the_other_map_stays_hidden_until_its_map_is_shown_and_comes_back_cleared()
    {
        using var fx = new TrafficFixture();
        (VehicleIndicator indicator, Vehicle v) = Marked(fx, VehicleJobType.ResourceCollection, BuildingMissionType.None);
        // The map value is set before the event is raised, so that handlers which look up the
        // current map find the new one.
        TrafficWorld.fallbackMap = MapType.KS;
        MapsController.OnMapLoaded?.Invoke(MapType.KS);
        Assert.True(fx.StepUntil(() => v.actionState == ActionState.DoingJob));
        Assert.False(indicator.animator!.GameObject.ActiveSelf);

        TrafficWorld.fallbackMap = MapType.TX;
        MapsController.OnMapLoaded?.Invoke(MapType.TX);
        Assert.True(indicator.animator.GameObject.ActiveSelf);

        v.returnToPool();
        Assert.Null(v._indicator);
        Assert.Equal((VehicleJobType.None, BuildingType.None, MapType.Common, BuildingMissionType.None, string.Empty),
            (indicator._jobType, indicator._jobBuilding, indicator._jobMap, indicator._missionType, indicator._sessionID));
        // One marker was registered, so one free marker means that returning the vehicle gave its
        // marker back as well.
        Assert.Equal(1, fx.Pool.freeCount(VehicleIndicator.PoolID));
    }
}
