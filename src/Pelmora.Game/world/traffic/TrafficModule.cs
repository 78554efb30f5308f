using System.Numerics;
using Pelmora.Engine.Scene;

namespace Pelmora.Game.World.Traffic;

/// <summary>
/// A zone around a vehicle in which other vehicles are detected: a flat rectangle in the vehicle's own frame
/// (<see cref="forwardOffset"/> ahead of its origin, <see cref="halfLength"/> along and <see cref="halfWidth"/>
/// across its heading). The traffic space refreshes <see cref="detectedVehicles"/> once per frame: a vehicle is
/// listed (once, in the order it came in) while one of its bodies overlaps the zone, it shares the owner's working
/// map and is not the owner; a vehicle that goes back to the pool leaves every list at once.
/// </summary>
public sealed class VehicleDetector : Component
{
    public List<Vehicle> detectedVehicles = new(8);

    public Vehicle? vehicle;

    public float forwardOffset;
    public float halfLength = 1f;
    public float halfWidth = 1f;

    public void init(Vehicle owner) => vehicle = owner;

    /// <summary>Empties the list.</summary>
    public void reset() => detectedVehicles.Clear();

    public bool isAnyVehicleDetected() => detectedVehicles.Count > 0;

    /// <summary>A vehicle went back to the pool: it leaves the list.</summary>
    public void onVehicleReturnedPool(Vehicle returned) => detectedVehicles.Remove(returned);

    /// <summary>The zone's centre in the world for an owner at <paramref name="origin"/> heading <paramref name="forward"/>.</summary>
    public Vector3 worldCenter(Vector3 origin, Vector3 forward) => origin + forward * forwardOffset;

    /// <summary>How far from the owner's origin the zone reaches, for the grid query.</summary>
    public float reach => MathF.Abs(forwardOffset) + halfLength + halfWidth;

    /// <summary>Whether a ball at <paramref name="point"/> of <paramref name="radius"/> overlaps the zone (on the ground plane).</summary>
    public bool overlaps(Vector3 origin, Vector3 forward, Vector3 right, Vector3 point, float radius)
    {
        Vector3 d = point - (origin + forward * forwardOffset);
        float along = d.X * forward.X + d.Z * forward.Z;
        float across = d.X * right.X + d.Z * right.Z;
        float ea = MathF.Max(MathF.Abs(along) - halfLength, 0f);
        float ec = MathF.Max(MathF.Abs(across) - halfWidth, 0f);
        return ea * ea + ec * ec <= radius * radius;
    }
}

/// <summary>A round footprint of a vehicle that other vehicles' detectors see, <see cref="forwardOffset"/> ahead of its origin.</summary>
public sealed class VehicleBody : Component
{
    public Vehicle? vehicle;

    public float forwardOffset;
    public float radius = 0.9f;

    /// <summary>On while the vehicle drives; other vehicles see only bodies that are on.</summary>
    public bool bodyEnabled;

    public void init(Vehicle owner) => vehicle = owner;
}

/// <summary>
/// The traffic parts of a world vehicle: a brake zone and a deceleration zone ahead, a whole-body zone that must be
/// free before it appears, and a front and a back body. Of two vehicles that see each other the one with the higher
/// traffic order drives on; a vehicle beside it in the other lane, heading the other way, is ignored.
/// </summary>
public sealed class TrafficModule : Component
{
    /// <summary>Degrees off straight ahead beyond which a vehicle in the other lane does not count.</summary>
    public static float _AlignAngle = 35f;

    /// <summary>Squared distance between the two right directions from which two vehicles face opposite ways (1.95 squared).</summary>
    public static float _NextLaneSqrDist = 3.8025f;

    /// <summary>The slowest a vehicle slows to behind another.</summary>
    public const float MinDecelerateSpeed = 2f;

    /// <summary>Seconds a vehicle stands behind standing vehicles before it pushes through them (no gridlock).</summary>
    public static float _StuckSeconds = 4f;

    public VehicleDetector? detector_brake;
    public VehicleDetector? detector_deceleration;
    public VehicleDetector? detector_wholeBody;
    public VehicleBody? body_back;
    public VehicleBody? body_front;

    public Vehicle? _vehicle;

    public void init(Vehicle vehicle)
    {
        _vehicle = vehicle;
        detector_brake?.init(vehicle);
        detector_deceleration?.init(vehicle);
        detector_wholeBody?.init(vehicle);
        body_back?.init(vehicle);
        body_front?.init(vehicle);
    }

    /// <summary>Every detector starts empty.</summary>
    public void reset()
    {
        detector_brake?.reset();
        detector_deceleration?.reset();
        detector_wholeBody?.reset();
    }

    public bool bodiesEnabled => (body_front?.bodyEnabled ?? false) || (body_back?.bodyEnabled ?? false);

    public void enableBodies(bool enable)
    {
        if (body_back != null)
        {
            body_back.bodyEnabled = enable;
        }
        if (body_front != null)
        {
            body_front.bodyEnabled = enable;
        }
    }

    public bool isVehicleInBrakeZone(Vehicle vehicle) => detector_brake != null && detector_brake.detectedVehicles.Contains(vehicle);

    public bool isVehicleInDecelerateZone(Vehicle vehicle) => detector_deceleration != null && detector_deceleration.detectedVehicles.Contains(vehicle);

    /// <summary>The brake zone is free, or every vehicle in it is passed over.</summary>
    public bool canMove() => !blocks(detector_brake, brake: true);

    /// <summary>A vehicle in the deceleration zone that is not passed over.</summary>
    public bool shouldDecelerate() => blocks(detector_deceleration, brake: false);

    // X is passed over when it is beside this one in the other lane, or when it sees this one too and its order is not
    // higher. A vehicle that has stood for a while behind vehicles that stand too pushes through them until none of
    // them is in its brake zone: a ring of vehicles each waiting for the next would otherwise stand for ever.
    private bool blocks(VehicleDetector? detector, bool brake)
    {
        Vehicle? self = _vehicle;
        if (detector == null || self == null)
        {
            return false;
        }
        List<Vehicle> list = detector.detectedVehicles;
        if (brake && !self._pushingThrough && self._standingTime >= _StuckSeconds)
        {
            self._pushingThrough = true;
        }
        bool anyStanding = false;
        bool blocked = false;
        for (int i = 0; i < list.Count && !blocked; i++)
        {
            Vehicle x = list[i];
            if (isOppositeAndSeperated(x))
            {
                continue;
            }
            TrafficModule? other = x.trafficModule;
            bool seesSelf = other != null && (brake ? other.isVehicleInBrakeZone(self) : other.isVehicleInDecelerateZone(self));
            if (seesSelf && x.trafficOrder <= self.trafficOrder)
            {
                continue;
            }
            if (brake && isStanding(x))
            {
                anyStanding = true;
                if (self._pushingThrough)
                {
                    continue;
                }
            }
            blocked = true;
        }
        if (brake && self._pushingThrough && !anyStanding && !blocked)
        {
            self._pushingThrough = false;
        }
        return blocked;
    }

    private static bool isStanding(Vehicle x) => x.actionState != Vehicle.ActionState.Moving || (x.pathFollower?.speed ?? 0f) <= 0f;

    /// <summary>The slowest current speed in the deceleration zone, never below 2 (and 2 when the zone is empty).</summary>
    public float getDecelerateTargetSpeed()
    {
        float lowest = float.PositiveInfinity;
        if (detector_deceleration != null)
        {
            List<Vehicle> list = detector_deceleration.detectedVehicles;
            for (int i = 0; i < list.Count; i++)
            {
                float s = list[i].pathFollower?.speed ?? 0f;
                if (s < lowest)
                {
                    lowest = s;
                }
            }
        }
        return lowest > MinDecelerateSpeed && !float.IsPositiveInfinity(lowest) ? lowest : MinDecelerateSpeed;
    }

    /// <summary>The whole-body zone is free, or holds only vehicles waiting to start.</summary>
    public bool canAppear()
    {
        if (detector_wholeBody == null)
        {
            return true;
        }
        List<Vehicle> list = detector_wholeBody.detectedVehicles;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].actionState != Vehicle.ActionState.WaitForStart)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The other vehicle faces nearly the opposite way and is not straight ahead but beside, in the other lane.</summary>
    public bool isOppositeAndSeperated(Vehicle other)
    {
        Vehicle? self = _vehicle;
        if (self == null || self.pathFollower == null || other.pathFollower == null)
        {
            return false;
        }
        PathFollower me = self.pathFollower;
        PathFollower it = other.pathFollower;
        if ((me.right - it.right).LengthSquared() < _NextLaneSqrDist)
        {
            return false;
        }
        return Angle(me.forward, it.position - me.position) > _AlignAngle;
    }

    /// <summary>The angle in degrees between two vectors; 0 when either is (nearly) zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f)
        {
            return 0f;
        }
        float dot = Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * (180f / MathF.PI);
    }
}
