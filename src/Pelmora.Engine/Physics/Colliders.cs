using System.Numerics;
using Pelmora.Engine.Scene;

namespace Pelmora.Engine.Physics;

/// <summary>Receives trigger contacts: a behaviour on a collider's object that implements it hears of every other collider entering and leaving.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);

    void OnTriggerExit(Collider other);
}

/// <summary>
/// A collision shape on a scene object, placed by the object's transform (position, rotation and scale).
/// Colliders take part in ray casts and trigger contacts while enabled on an active object. A trigger
/// (<see cref="IsTrigger"/>) reports every collider overlapping it to the <see cref="ITriggerHandler"/> behaviours
/// on both objects, once per frame.
/// </summary>
public abstract class Collider : Behaviour
{
    private static int nextId;

    protected Collider()
    {
        Id = ++nextId;
    }

    internal int Id { get; }

    /// <summary>A trigger reports overlaps instead of blocking anything.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>True while the collider takes part in casts and contacts.</summary>
    public bool IsLive => Enabled && !IsDestroyed && Awoken && GameObject.ActiveInHierarchy && !GameObject.IsDestroying;

    internal bool Registered { get; set; }

    // World shape, refreshed by Refresh().
    internal Vector3 WorldCenter;
    internal Vector3 AxisX;
    internal Vector3 AxisY;
    internal Vector3 AxisZ;
    internal Vector3 HalfExtents;
    internal float WorldRadius;
    internal Vector3 SegmentA;
    internal Vector3 SegmentB;
    internal Vector3 BoundsMin;
    internal Vector3 BoundsMax;

    /// <summary>Recomputes the world shape from the transform.</summary>
    internal abstract void Refresh();

    /// <summary>The world-space axis-aligned bounds of the shape.</summary>
    public (Vector3 Min, Vector3 Max) GetBounds()
    {
        Refresh();
        return (BoundsMin, BoundsMax);
    }

    protected internal override void OnEnable() => Physics.Register(this);

    protected internal override void OnDisable() => Physics.Unregister(this);

    protected internal override void OnDestroy() => Physics.Unregister(this);

    internal void RefreshFrame(out Matrix4x4 m)
    {
        m = Transform.WorldMatrix;
        WorldCenter = Vector3.Transform(Center, m);
        AxisX = Vector3.TransformNormal(Vector3.UnitX, m);
        AxisY = Vector3.TransformNormal(Vector3.UnitY, m);
        AxisZ = Vector3.TransformNormal(Vector3.UnitZ, m);
    }

    internal static Vector3 Unit(Vector3 v, out float length)
    {
        length = v.Length();
        return length < 1e-8f ? Vector3.Zero : v / length;
    }
}

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, turned and scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal override void Refresh()
    {
        RefreshFrame(out _);
        AxisX = Unit(AxisX, out float sx);
        AxisY = Unit(AxisY, out float sy);
        AxisZ = Unit(AxisZ, out float sz);
        HalfExtents = new Vector3(MathF.Abs(Size.X) * sx, MathF.Abs(Size.Y) * sy, MathF.Abs(Size.Z) * sz) * 0.5f;
        Vector3 e = new(
            MathF.Abs(AxisX.X) * HalfExtents.X + MathF.Abs(AxisY.X) * HalfExtents.Y + MathF.Abs(AxisZ.X) * HalfExtents.Z,
            MathF.Abs(AxisX.Y) * HalfExtents.X + MathF.Abs(AxisY.Y) * HalfExtents.Y + MathF.Abs(AxisZ.Y) * HalfExtents.Z,
            MathF.Abs(AxisX.Z) * HalfExtents.X + MathF.Abs(AxisY.Z) * HalfExtents.Y + MathF.Abs(AxisZ.Z) * HalfExtents.Z);
        BoundsMin = WorldCenter - e;
        BoundsMax = WorldCenter + e;
    }
}

/// <summary>A ball of <see cref="Radius"/> (times the object's largest scale).</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    internal override void Refresh()
    {
        RefreshFrame(out _);
        float s = MathF.Max(AxisX.Length(), MathF.Max(AxisY.Length(), AxisZ.Length()));
        WorldRadius = MathF.Abs(Radius) * s;
        Vector3 r = new(WorldRadius);
        BoundsMin = WorldCenter - r;
        BoundsMax = WorldCenter + r;
    }
}

/// <summary>A capsule: <see cref="Height"/> end to end along the local axis <see cref="Direction"/> (0 X, 1 Y, 2 Z), with <see cref="Radius"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 2f;

    public int Direction { get; set; } = 1;

    internal override void Refresh()
    {
        RefreshFrame(out _);
        Vector3 axis = Direction == 0 ? AxisX : Direction == 2 ? AxisZ : AxisY;
        Vector3 o1 = Direction == 0 ? AxisY : AxisX;
        Vector3 o2 = Direction == 2 ? AxisY : AxisZ;
        Vector3 unit = Unit(axis, out float along);
        WorldRadius = MathF.Abs(Radius) * MathF.Max(o1.Length(), o2.Length());
        float half = MathF.Max(0f, MathF.Abs(Height) * 0.5f * along - WorldRadius);
        SegmentA = WorldCenter - unit * half;
        SegmentB = WorldCenter + unit * half;
        Vector3 r = new(WorldRadius);
        BoundsMin = Vector3.Min(SegmentA, SegmentB) - r;
        BoundsMax = Vector3.Max(SegmentA, SegmentB) + r;
    }
}
