using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;
using Pelmora.Game.Data;

namespace Pelmora.Game.World.Traffic;

/// <summary>
/// A vehicle that belongs to nobody: it enters the map on its start path, wanders over middle path pairs of its
/// map's traffic manager until its time on the map is up, and leaves on its end path. It never does a job and has
/// no time limit while it waits to appear.
/// </summary>
public class AutoDrivenVehicle : Vehicle
{
    public ManagedTrafficPath? _path_start;
    public ManagedTrafficPath? _path_end;
    public ManagedTrafficPath? _currentPath;
    public ManagedTrafficJourney? _currentMiddleJourney;

    public AutoDrivenVehicle()
    {
        useIndicator = false;
    }

    public override void assignJob(LogisticsJourney journey, float totalTime)
    {
        base.assignJob(journey, totalTime);
        _path_start = journey.forth as ManagedTrafficPath;
        _path_end = journey.back as ManagedTrafficPath;
        if (_path_start == null || _path_end == null)
        {
            Log.Error("{0}: an automatic journey needs traffic paths", Name);
        }
        _currentPath = _path_start;
    }

    protected internal override void onFrame()
    {
        if (stepWait())
        {
            return;
        }
        switch (actionState)
        {
            case ActionState.Moving:
                controlMove();
                if (isDestinationReached())
                {
                    toNextPath();
                }
                break;
            case ActionState.WaitForStart:
                if (canAppear())
                {
                    appearVehicle();
                    changeState(ActionState.Moving);
                }
                break;
        }
    }

    protected override void onEndJourneyWaited() => returnToPool();

    /// <summary>On to the next path of the chain (the vehicle jumps to its start).</summary>
    public void toNextPath()
    {
        ManagedTrafficPath? next = null;
        switch (_currentPath?.type)
        {
            case ManagedTrafficPathType.Start:
            case ManagedTrafficPathType.Middle2:
            case null:
                if (realTimeNow > _completeJobTime)
                {
                    next = _path_end;
                }
                else
                {
                    ManagedTrafficJourney? middle = TrafficManager.getFor(workingMap)?.getRandomAutoJourney();
                    if (middle == null)
                    {
                        // Nowhere to wander: leave the map.
                        next = _path_end;
                    }
                    else
                    {
                        _currentMiddleJourney = middle;
                        next = middle.path1;
                    }
                }
                break;
            case ManagedTrafficPathType.Middle1:
                next = _currentMiddleJourney?.path2 ?? _path_end;
                break;
            case ManagedTrafficPathType.End:
                changeState(ActionState.EndJourney);
                return;
        }
        if (next == null)
        {
            changeState(ActionState.EndJourney);
            return;
        }
        _currentPath = next;
        assignPath(next);
    }

    /// <summary>The time on the map is over: it heads for its end path at the next path end.</summary>
    public void resetCompletionTime() => _completeJobTime = 0;

    /// <summary>Ends the journey here and now.</summary>
    public void recollectNow()
    {
        _completeJobTime = realTimeNow;
        changeState(ActionState.EndJourney);
    }

    public override void reset()
    {
        base.reset();
        _path_start = null;
        _path_end = null;
        _currentPath = null;
        _currentMiddleJourney = null;
    }
}

/// <summary>A zone in which every vehicle gets turbo (<see cref="enable"/> true) or loses it (false).</summary>
public sealed class VehicleTurboTrigger : TrafficZone
{
    public const float TurboFactor = 1.65f;

    public bool enable = true;

    public override void onVehicleEnter(Vehicle vehicle) => vehicle.enableTurbo(enable);
}

/// <summary>A zone that ends the journey of every automatically driven vehicle that drives into it.</summary>
public sealed class AutoVehicleRecollector : TrafficZone
{
    public override void onVehicleEnter(Vehicle vehicle)
    {
        if (vehicle is AutoDrivenVehicle auto)
        {
            auto.recollectNow();
        }
    }
}
