/*
 * Shows an animated sign over a vehicle during its stay at the destination. Vehicle.init takes a
 * pooled VehicleIndicator and calls init, which copies the job's fields; later state changes of
 * the vehicle reach setState, which hides the sign outside DoingJob and otherwise places it and
 * fires a trigger chosen by the job. IndicatorAnimator turns that trigger into an icon colour and
 * a bounce. init has to find a job before setState does anything, because a job building of None
 * makes it return at once.
 */
using System.Numerics;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Timing;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Pool;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy.Missions;
using Pelmora.Game.Economy.Vehicles;

namespace Pelmora.Game.World.Traffic;

/// <summary>
/// The marker over a dispatched vehicle while it works at its job's building: one animation for a resource
/// collection and one per kind of building mission. Taken from the pool "vehicleIndicator" at each dispatch; the
/// vehicle passes on every change of its state; shown only while the vehicle is at work and visible.
/// </summary>
public sealed class VehicleIndicator : Behaviour
{
    /// <summary>
    /// Vehicle.init asks the pool system for this ID before it takes a marker; without such a pool
    /// the vehicle logs a warning and drives unmarked.
    /// </summary>
    public const string PoolID = "vehicleIndicator";

    /// <summary>The animation trigger of one kind of mission.</summary>
    [Serializable]
    public class MissionTypeModule
    {
        public BuildingMissionType missionType;
        public string aniTrigger = string.Empty;
    }

    public PoolObject? poolObject;

    /// <summary>Plays the marker; its object is shown and hidden.</summary>
    public IndicatorAnimator? animator;

    /// <summary>
    /// Searched in list order by setState, and the first entry with the job's mission type wins; a
    /// type without an entry fires no trigger, so the icon keeps its last colour.
    /// </summary>
    public List<MissionTypeModule> modules_missions = new();
    public string aniTrigger_resources = "resources";

    public string _sessionID = string.Empty;
    public VehicleJobType _jobType = VehicleJobType.None;
    /// <summary>
    /// None doubles as "no job read" and switches setState off.
    /// </summary>
    public BuildingType _jobBuilding = BuildingType.None;
    public MapType _jobMap = MapType.Common;
    public BuildingMissionType _missionType = BuildingMissionType.None;
    public Vehicle? _vehicle;

    /// <summary>Height of the marker over the vehicle.</summary>
    public float height = 4.5f;

    protected override void Awake()
    {
        poolObject ??= GetComponent<PoolObject>();
        if (poolObject != null)
        {
            poolObject.inAction = reset;
        }
    }

    /// <summary>Reads the copy's job and remembers the vehicle it marks.</summary>
    public void init(string subVehicleID, Vehicle vehicle)
    {
        _vehicle = vehicle;
        VehiclesController? vehicles = VehiclesController.Instance;
        // An ID without a job record leaves the job fields as they were, which after a reset means
        // None.
        if (vehicles != null && vehicles.getAllVehicleJobData().TryGetValue(subVehicleID, out VehicleJobData? job))
        {
            _jobType = job.jobType;
            _sessionID = job.sessionID;
            _jobBuilding = job.building;
            _jobMap = job.map;
            if (_jobType == VehicleJobType.BuildingMission)
            {
                // A missing controller or a building without a mission gives None, which matches
                // none of the entries made in Create.
                _missionType = BuildingMissionsController.Instance?.getBuildingMission(_jobMap, _jobBuilding)?.missionType ?? BuildingMissionType.None;
            }
        }
        GameObject? container = vehicles?.container_indicators;
        if (container != null && Transform.Parent != container.Transform)
        {
            Transform.SetParent(container.Transform, keepWorld: false);
        }
        // Hidden here because setState returns before it touches the animator when no job was
        // found.
        animator?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Also called by Vehicle.OnMapLoaded with an unchanged state, so a map switch during the stay
    /// updates the visibility and fires the trigger again.
    /// </summary>
    public void setState(Vehicle.ActionState state)
    {
        if (_jobBuilding == BuildingType.None || animator == null)
        {
            return;
        }
        if (state != Vehicle.ActionState.DoingJob)
        {
            animator.GameObject.SetActive(false);
            return;
        }
        // The vehicle registered for the dispatch comes first; if there is none, or it is not a
        // Vehicle, the one given to init is used.
        Vehicle? marked = VehiclesController.Instance?.getVehicle(_sessionID) as Vehicle ?? _vehicle;
        if (marked == null)
        {
            animator.GameObject.SetActive(false);
            return;
        }
        // Placed once per call, not each frame. That is enough because the vehicle stands during
        // DoingJob, and changeState has put it at the start of the way back before it calls this.
        Transform.Position = marked.Transform.Position + new Vector3(0f, height, 0f);
        // A vehicle whose body is hidden, for example on another map, gets no visible marker
        // either.
        animator.GameObject.SetActive(marked.isBodyActive());
        switch (_jobType)
        {
            case VehicleJobType.BuildingMission:
                foreach (MissionTypeModule module in modules_missions)
                {
                    if (module.missionType == _missionType)
                    {
                        animator.SetTrigger(module.aniTrigger);
                        break;
                    }
                }
                break;
            case VehicleJobType.ResourceCollection:
                animator.SetTrigger(aniTrigger_resources);
                break;
        }
    }

    public void returnToPool() => poolObject?.returnToPool();

    /// <summary>
    /// The values equal the field initialisers. Clearing the mission type matters because init
    /// writes it only for building missions.
    /// </summary>
    public void reset()
    {
        _vehicle = null;
        _sessionID = string.Empty;
        _jobType = VehicleJobType.None;
        _jobBuilding = BuildingType.None;
        _jobMap = MapType.Common;
        _missionType = BuildingMissionType.None;
    }

    /// <summary>Builds a pooled marker: a bobbing sign with one look per trigger.</summary>
    public static GameObject Create()
    {
        var root = new GameObject("VehicleIndicator", null, active: false);
        VehicleIndicator indicator = root.AddComponent<VehicleIndicator>();
        // The sign is a child, so setState can place the root in the world while Update bobs and
        // turns the child locally.
        var sign = new GameObject("Animator", root.Transform);
        IndicatorAnimator animator = sign.AddComponent<IndicatorAnimator>();
        animator.plate = sign.AddComponent<ShapeRenderer>().Set(PrimitiveType.Cylinder, new Vector3(1.6f, 0.25f, 1.6f), Color.White);
        animator.plate.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        animator.icon = sign.AddComponent<ShapeRenderer>().Set(PrimitiveType.Sphere, new Vector3(0.8f), new Color(240, 180, 40), new Vector3(0f, 0f, -0.2f));
        animator.icon.Shaded = false;
        animator.pin = sign.AddComponent<ShapeRenderer>().Set(PrimitiveType.Cone, new Vector3(0.6f, 0.8f, 0.6f), Color.White, new Vector3(0f, -1.1f, 0f));
        animator.pin.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        indicator.animator = animator;
        // These trigger texts must match the cases in IndicatorAnimator.SetTrigger; another text
        // gives the grey icon.
        indicator.modules_missions = new List<MissionTypeModule>
        {
            new() { missionType = BuildingMissionType.SiteSupply, aniTrigger = "supply" },
            new() { missionType = BuildingMissionType.Construction, aniTrigger = "construct" },
            new() { missionType = BuildingMissionType.GoodsDelivery, aniTrigger = "deliver" },
            new() { missionType = BuildingMissionType.Rescue, aniTrigger = "rescue" },
        };
        return root;
    }
}

/// <summary>The marker's animation: a trigger picks the icon's colour and starts a bounce; the sign bobs while shown.</summary>
public sealed class IndicatorAnimator : Behaviour
{
    public ShapeRenderer? plate;
    public ShapeRenderer? icon;
    public ShapeRenderer? pin;

    /// <summary>The trigger fired last.</summary>
    public string lastTrigger = string.Empty;

    public int triggerCount;

    /// <summary>
    /// 1 when a trigger fires, then down to 0 in Update.
    /// </summary>
    private float _bounce;

    public void SetTrigger(string trigger)
    {
        lastTrigger = trigger;
        triggerCount++;
        _bounce = 1f;
        if (icon != null)
        {
            icon.Color = trigger switch
            {
                "resources" => new Color(90, 190, 80),
                "supply" => new Color(240, 170, 40),
                "construct" => new Color(250, 120, 30),
                "deliver" => new Color(60, 140, 230),
                "rescue" => new Color(230, 60, 60),
                _ => new Color(200, 200, 200),
            };
        }
    }

    protected override void Update()
    {
        // Falls by 2 a second, so a bounce lasts half a second; the clamp stops it from pulling
        // the sign down afterwards.
        _bounce = MathF.Max(0f, _bounce - GameTime.DeltaTime * 2f);
        // The sine swings 0.2 either way and a fresh bounce adds 0.6: a quarter of a second after
        // a trigger _bounce is 0.5 and adds 0.3.
        float y = MathF.Sin((float)GameTime.Time * 2.5f) * 0.2f + _bounce * 0.6f;
        Transform.LocalPosition = new Vector3(0f, y, 0f);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)GameTime.Time * 1.5f);
    }
}
