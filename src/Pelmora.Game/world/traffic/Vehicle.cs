using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Timing;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Pool;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.World.Maps;

namespace Pelmora.Game.World.Traffic;

/// <summary>
/// A vehicle in the city that shows one dispatched job: from its model's base building it drives the journey's way
/// there, stays at the destination a few seconds, drives back, and repeats such round trips while the job's time
/// runs; then it goes back to the pool. It mirrors the job on real time since start-up with the job's length in
/// seconds; the job record itself is timed and completed by the vehicles controller. Taken from the pool by the
/// model's ID, initialised with <see cref="init(VehicleJobData, int)"/> and started with <see cref="assignJob"/>.
/// Vehicles are stepped together by the traffic space, once per frame, not one frame hook each.
/// </summary>
public class Vehicle : Component, IJobVehicle
{
    public enum ActionState
    {
        Idle = 0,
        WaitForStart = 1,
        Moving = 2,
        DoingJob = 3,
        EndJourney = 4,
    }

    public enum JourneyState
    {
        /// <summary>To the destination.</summary>
        Forth = 0,
        Back = 1,
    }

    private enum WaitKind
    {
        None,
        JobReal,
        JobGame,
        EndJourney,
    }

    /// <summary>The vehicle leaves <see cref="ActionState.WaitForStart"/> to move (each round trip).</summary>
    public static event Action<Vehicle>? OnVehicleAppeared;

    /// <summary>A vehicle that had appeared went back to the pool.</summary>
    public static event Action<Vehicle>? OnVehicleDisappeared;

    /// <summary>The vehicle went back to the pool.</summary>
    public static event Action<Vehicle>? OnVehicleReturnedPool;

    public PoolObject? poolObject;
    public PathFollower? pathFollower;

    /// <summary>The visible model; shown only while the vehicle drives on the current map.</summary>
    public GameObject? body;

    public TrafficModule? trafficModule;

    /// <summary>Top speed.</summary>
    public float speed = 10f;

    public float acceleration = 1f;

    /// <summary>Seconds the vehicle stays at the destination.</summary>
    public float visualJobTime_default = 5f;

    /// <summary>The shortest stay at the destination.</summary>
    public float visualJobTime_min = 1f;

    /// <summary>Seconds between the end of a round trip and the next step.</summary>
    public float endJourneyWaitTime = 2f;

    /// <summary>Take a job indicator at each dispatch.</summary>
    public bool useIndicator = true;

    public JourneyState journeyState;
    public ActionState actionState;

    /// <summary>Right of way: the higher order drives on.</summary>
    public int trafficOrder;

    /// <summary>The map that was current at dispatch.</summary>
    public MapType workingMap;

    /// <summary>The copy of the job (a new GUID text for ambient vehicles).</summary>
    public string subVehicleID = string.Empty;

    /// <summary>The dispatch.</summary>
    public string sessionID { get; set; } = string.Empty;

    /// <summary>Real time since start-up at which the round trips stop.</summary>
    public double _completeJobTime = double.PositiveInfinity;

    public LogisticsJourney? _logisticsJourney;
    public bool _inited;
    public VehicleIndicator? _indicator;
    public bool _appeared;

    /// <summary>Effective top speed (raised in turbo).</summary>
    public float _speed;

    public float _acceleration;

    /// <summary>Seconds the vehicle has stood still while it should drive (reset when it moves).</summary>
    public float _standingTime;

    /// <summary>It stood long enough behind standing vehicles and now drives through them.</summary>
    public bool _pushingThrough;

    private WaitKind _wait;
    private double _waitUntil;

    // Bookkeeping of the traffic space.
    internal bool _registeredInSpace;
    internal int _spaceIndex = -1;
    internal readonly List<VehicleDetector> _listedIn = new(16);

    static Vehicle() => EngineRuntime.RegisterReset(ResetStatics);

    /// <summary>Out of the pool, dispatched or waiting for its dispatch.</summary>
    public bool isOutOfPool { get; private set; }

    /// <summary>Real time now, the world vehicles' clock.</summary>
    public static double realTimeNow => GameTime.RealtimeSinceStartup;

    /// <summary>Initialises the vehicle for a job record's dispatch.</summary>
    public void init(VehicleJobData job, int trafficOrder) => init(job.subVehicleID, job.sessionID, trafficOrder);

    public void init(string subVehicleID, string sessionID, int trafficOrder)
    {
        this.subVehicleID = subVehicleID;
        this.sessionID = sessionID;
        this.trafficOrder = trafficOrder;
        isOutOfPool = true;
        if (useIndicator)
        {
            PoolSystem? pool = PoolSystem.Instance;
            _indicator = pool != null && pool.hasPool(VehicleIndicator.PoolID) ? pool.GetObject<VehicleIndicator>(VehicleIndicator.PoolID) : null;
            if (_indicator == null)
            {
                Log.Warning("{0}: no job indicator for {1}", Name, subVehicleID);
            }
            _indicator?.init(subVehicleID, this);
        }
        if (!_inited)
        {
            _inited = true;
            poolObject ??= GetComponent<PoolObject>();
            pathFollower ??= GetComponent<PathFollower>();
            trafficModule ??= GetComponent<TrafficModule>();
            if (poolObject != null)
            {
                poolObject.outAction = reset;
            }
            _speed = speed;
            _acceleration = acceleration;
            trafficModule?.init(this);
            TrafficSpace.register(this);
            VehicleEventHub.ensureSubscribed();
        }
    }

    /// <summary>Starts the dispatch: the journey and the seconds it lasts; the vehicle waits to appear at the start.</summary>
    public virtual void assignJob(LogisticsJourney journey, float totalTime)
    {
        _logisticsJourney = journey;
        workingMap = TrafficWorld.currentMapType;
        _completeJobTime = realTimeNow + totalTime;
        if (Transform.Parent != null)
        {
            // Off the pool's object, so placing it each frame needs no parent transform.
            Transform.SetParent(null, keepWorld: false);
        }
        enableBody(false, false);
        trafficModule?.enableBodies(false);
        changeState(ActionState.WaitForStart);
    }

    public void changeState(ActionState state)
    {
        Log.Info("{0} action state: {1} -> {2}", Name, actionState, state);
        PathFollower? f = pathFollower;
        switch (state)
        {
            case ActionState.WaitForStart:
                journeyState = JourneyState.Forth;
                assignPath(_logisticsJourney?.forth);
                break;
            case ActionState.Moving:
                enableBody(true, true);
                trafficModule?.enableBodies(true);
                actionState = state;
                controlMove();
                break;
            case ActionState.DoingJob:
                journeyState = JourneyState.Back;
                if (f != null)
                {
                    f.speed = 0f;
                }
                assignPath(_logisticsJourney?.back);
                startJobWait();
                break;
            case ActionState.EndJourney:
                stopFollowPath();
                _wait = WaitKind.EndJourney;
                _waitUntil = realTimeNow + endJourneyWaitTime;
                break;
        }
        actionState = state;
        _indicator?.setState(state);
    }

    private void startJobWait()
    {
        double remaining = _completeJobTime - realTimeNow;
        if (visualJobTime_default > remaining)
        {
            // Little time left: a short stay on the game clock.
            _wait = WaitKind.JobGame;
            _waitUntil = GameTime.Time + Math.Max(remaining, visualJobTime_min);
        }
        else
        {
            _wait = WaitKind.JobReal;
            _waitUntil = realTimeNow + visualJobTime_default;
        }
    }

    /// <summary>The per-frame step, run by the traffic space for every vehicle out of the pool.</summary>
    protected internal virtual void onFrame()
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
                    changeState(journeyState == JourneyState.Forth ? ActionState.DoingJob : ActionState.EndJourney);
                }
                break;
            case ActionState.WaitForStart:
                if (realTimeNow < _completeJobTime)
                {
                    if (canAppear())
                    {
                        appearVehicle();
                        changeState(ActionState.Moving);
                    }
                }
                else
                {
                    changeState(ActionState.EndJourney);
                }
                break;
        }
    }

    // The waits of the job stay and of the end of a round trip; true when one ended and changed the state.
    protected bool stepWait()
    {
        switch (_wait)
        {
            case WaitKind.JobReal when realTimeNow >= _waitUntil:
            case WaitKind.JobGame when GameTime.Time >= _waitUntil:
                _wait = WaitKind.None;
                changeState(ActionState.Moving);
                return true;
            case WaitKind.EndJourney when realTimeNow >= _waitUntil:
                _wait = WaitKind.None;
                onEndJourneyWaited();
                return true;
            default:
                return false;
        }
    }

    /// <summary>After the end wait: the next round trip while time is left, else back to the pool.</summary>
    protected virtual void onEndJourneyWaited()
    {
        if (realTimeNow < _completeJobTime)
        {
            changeState(ActionState.WaitForStart);
        }
        else
        {
            returnToPool();
        }
    }

    public void appearVehicle()
    {
        _appeared = true;
        OnVehicleAppeared?.Invoke(this);
    }

    /// <summary>
    /// Already visible (so it moves on at once), or its whole-body zone holds only vehicles waiting to start and no
    /// visible vehicle shows the same copy.
    /// </summary>
    public bool canAppear()
    {
        CrossStatesTrafficController? cross = CrossStatesTrafficController.Instance;
        if (cross != null && cross.isVehicleOnAnyMap(this))
        {
            return true;
        }
        if (trafficModule != null && !trafficModule.canAppear())
        {
            return false;
        }
        return cross == null || !cross.isSubVehicleOnAnyMap(subVehicleID);
    }

    /// <summary>The round trips go on while real time is below the end.</summary>
    public bool isWorking() => realTimeNow < _completeJobTime;

    public bool isBodyActive() => body != null && body.ActiveSelf;

    /// <summary>Shows or hides the model; with <paramref name="checkMapMatch"/> it is shown only on its own map.</summary>
    public void enableBody(bool enable, bool checkMapMatch)
    {
        if (body == null)
        {
            return;
        }
        if (enable && checkMapMatch && workingMap != TrafficWorld.currentMapType)
        {
            return;
        }
        if (body.ActiveSelf != enable)
        {
            body.SetActive(enable);
        }
    }

    public void enableBodyAndTraffic(bool enable, bool checkMapMatch)
    {
        enableBody(enable, checkMapMatch);
        trafficModule?.enableBodies(enable);
    }

    public void stopFollowPath()
    {
        if (pathFollower != null)
        {
            pathFollower.speed = 0f;
            pathFollower.stopFollowPath();
        }
    }

    /// <summary>Puts the vehicle at the start of a path, standing.</summary>
    public void assignPath(LogisticsPath? path)
    {
        PathFollower? f = pathFollower;
        if (f == null)
        {
            return;
        }
        f._distance = 0f;
        f.state = PathFollowerState.Idle;
        f.setSpline(path?.spline);
        f.setPosition(0f);
    }

    public bool isDestinationReached() => pathFollower != null && pathFollower.isDestinationReached();

    // ---- speed control ----

    /// <summary>Stops, slows to the vehicle ahead, or speeds up to the top speed.</summary>
    public void controlMove()
    {
        PathFollower? f = pathFollower;
        if (f == null)
        {
            return;
        }
        TrafficModule? traffic = trafficModule;
        float dt = GameTime.DeltaTime;
        if (traffic != null && !traffic.canMove())
        {
            f.speed = 0f;
            f.pauseFollowPath();
            _standingTime += dt;
            return;
        }
        f.followPath();
        if (f.speed > 0f)
        {
            _standingTime = 0f;
        }
        if (traffic != null && traffic.shouldDecelerate())
        {
            float target = traffic.getDecelerateTargetSpeed();
            f.speed = target < f.speed ? MathF.Max(f.speed - _acceleration * dt, target) : MathF.Min(f.speed + _acceleration * dt, target);
        }
        else
        {
            f.speed = MathF.Min(f.speed + _acceleration * dt, _speed);
        }
    }

    /// <summary>Raises (true) or restores (false) top speed and acceleration by the turbo factor.</summary>
    public void enableTurbo(bool enable)
    {
        _speed = enable ? speed * VehicleTurboTrigger.TurboFactor : speed;
        _acceleration = enable ? acceleration * VehicleTurboTrigger.TurboFactor : acceleration;
    }

    // ---- pool ----

    public void returnToPool()
    {
        if (!isOutOfPool)
        {
            // Already back: its events were raised once and the counts that follow them must not drop again.
            return;
        }
        _indicator?.returnToPool();
        _indicator = null;
        _wait = WaitKind.None;
        isOutOfPool = false;
        TrafficSpace.onVehicleReturnedPool(this);
        PoolSystem.ReturnObject(poolObject);
        OnVehicleReturnedPool?.Invoke(this);
        if (_appeared)
        {
            OnVehicleDisappeared?.Invoke(this);
        }
    }

    /// <summary>Run each time the object leaves the pool, before the dispatch's <see cref="init(string, string, int)"/>.</summary>
    public virtual void reset()
    {
        _speed = speed;
        _acceleration = acceleration;
        trafficModule?.reset();
        _listedIn.Clear();
        _appeared = false;
        _standingTime = 0f;
        _pushingThrough = false;
        _completeJobTime = double.PositiveInfinity;
        _logisticsJourney = null;
        _wait = WaitKind.None;
        isOutOfPool = true;
        if (pathFollower != null)
        {
            pathFollower.setSpline(null);
            pathFollower.state = PathFollowerState.Idle;
            pathFollower.speed = 0f;
            pathFollower._distance = 0f;
        }
        actionState = ActionState.Idle;
    }

    // ---- events ----

    /// <summary>
    /// A map is shown: vehicles of other maps hide and drive on unseen; vehicles of this map show again. A vehicle
    /// that has not appeared yet (waiting at its start, perhaps for the earlier vehicle of its copy) stays hidden,
    /// so a copy is never on screen twice.
    /// </summary>
    public virtual void OnMapLoaded(MapType mapType)
    {
        if (!GameObject.ActiveSelf)
        {
            return;
        }
        if (mapType != workingMap)
        {
            enableBody(false, false);
        }
        else if (mapType == TrafficWorld.currentMapType && isOnRoad)
        {
            enableBody(true, false);
        }
        _indicator?.setState(actionState);
    }

    /// <summary>Appeared in this dispatch and not waiting at the start of a round trip.</summary>
    public bool isOnRoad => _appeared && actionState != ActionState.WaitForStart && actionState != ActionState.Idle;

    /// <summary>The job was paid to finish now: the round trips end at the next step.</summary>
    public virtual void OnInstantCompleteJob(string subVehicleID)
    {
        if (subVehicleID == this.subVehicleID)
        {
            _completeJobTime = realTimeNow;
        }
    }

    private static void ResetStatics()
    {
        OnVehicleAppeared = null;
        OnVehicleDisappeared = null;
        OnVehicleReturnedPool = null;
    }
}

/// <summary>Marks the object of a vehicle model; carries nothing.</summary>
public sealed class BaseVehicle : Component
{
}

/// <summary>The map on screen, as the traffic sees it.</summary>
public static class TrafficWorld
{
    /// <summary>The map used when no maps controller runs (tests, the benchmark).</summary>
    public static MapType fallbackMap = MapType.TX;

    static TrafficWorld() => EngineRuntime.RegisterReset(() => fallbackMap = MapType.TX);

    public static MapType currentMapType => MapsController.Instance?.currentMap?.type ?? fallbackMap;
}

/// <summary>
/// Passes the map loads and the instant completions on to every vehicle that was ever dispatched, through one
/// subscription each instead of one per pooled vehicle.
/// </summary>
internal static class VehicleEventHub
{
    private static bool subscribed;

    static VehicleEventHub() => EngineRuntime.RegisterReset(() => subscribed = false);

    public static void ensureSubscribed()
    {
        if (subscribed)
        {
            return;
        }
        subscribed = true;
        MapsController.OnMapLoaded += onMapLoaded;
        VehiclesController.OnInstantCompleteJob += onInstantCompleteJob;
    }

    private static void onMapLoaded(MapType mapType)
    {
        IReadOnlyList<Vehicle> all = TrafficSpace.registeredVehicles;
        for (int i = 0; i < all.Count; i++)
        {
            if (!all[i].IsDestroyed)
            {
                all[i].OnMapLoaded(mapType);
            }
        }
    }

    private static void onInstantCompleteJob(string subVehicleID)
    {
        IReadOnlyList<Vehicle> all = TrafficSpace.registeredVehicles;
        for (int i = 0; i < all.Count; i++)
        {
            if (!all[i].IsDestroyed && all[i].isOutOfPool)
            {
                all[i].OnInstantCompleteJob(subVehicleID);
            }
        }
    }
}
