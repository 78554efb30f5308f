using System.Numerics;
using Pelmora.Engine.Scene;

namespace Pelmora.Engine.Splines;

/// <summary>
/// A component holding a <see cref="Spline"/> in its object's local space. Positions and tangents come back in
/// world space; distances are along the local curve times the object's scale (keep path objects uniformly scaled).
/// </summary>
public sealed class SplinePath : Component
{
    public Spline Spline { get; set; } = new();

    /// <summary>Length in world units.</summary>
    public float Length => Spline.Length * UniformScale;

    public Vector3 GetPositionAtDistance(float distance) =>
        Vector3.Transform(Spline.GetPositionAtDistance(distance / UniformScale), Transform.WorldMatrix);

    public Vector3 GetTangentAtDistance(float distance)
    {
        Vector3 local = Spline.GetTangentAtDistance(distance / UniformScale);
        Vector3 world = Vector3.TransformNormal(local, Transform.WorldMatrix);
        return world.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(world);
    }

    /// <summary>The distance along the path of the point nearest to a world position.</summary>
    public float GetNearestDistance(Vector3 worldPoint)
    {
        Matrix4x4.Invert(Transform.WorldMatrix, out Matrix4x4 inverse);
        return Spline.GetNearestDistance(Vector3.Transform(worldPoint, inverse)) * UniformScale;
    }

    /// <summary>Sets the path's local control points.</summary>
    public void SetPoints(IEnumerable<Vector3> localPoints, SplineMode mode = SplineMode.CatmullRom, bool closed = false) =>
        Spline.SetPoints(localPoints, mode, closed);

    private float UniformScale
    {
        get
        {
            float s = Vector3.TransformNormal(Vector3.UnitX, Transform.WorldMatrix).Length();
            return s < 1e-6f ? 1f : s;
        }
    }
}
