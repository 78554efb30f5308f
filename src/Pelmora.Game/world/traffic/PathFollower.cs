using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Splines;
using Pelmora.Engine.Timing;
using Pelmora.Game.Data;

namespace Pelmora.Game.World.Traffic;

/// <summary>
/// Moves its object along the current path's spline by <see cref="speed"/> each frame and turns it along the
/// tangent. It does not stop at the end: the spline keeps a distance past the end at the end, and the vehicle
/// tells the end apart and changes path. The last placed position and heading are kept for the traffic tests,
/// which read them instead of the transform. The traffic space steps every follower once per frame.
/// </summary>
public sealed class PathFollower : Component
{
    public PathFollowerState state;

    /// <summary>Current speed in world units per second.</summary>
    public float speed;

    /// <summary>Length of the current path.</summary>
    public float totalDistance;

    public float _distance;

    public SplinePath? _spline;

    // The path's curve and its placement in the world, read once per path (paths do not move).
    private Spline? _curve;
    private Matrix4x4 _pathToWorld = Matrix4x4.Identity;
    private bool _pathAtOrigin = true;
    private float _pathScale = 1f;

    /// <summary>World position last placed.</summary>
    public Vector3 position;

    /// <summary>World forward (unit, horizontal) last placed.</summary>
    public Vector3 forward = Vector3.UnitZ;

    /// <summary>World right (unit, horizontal) last placed.</summary>
    public Vector3 right = Vector3.UnitX;

    public float distance => _distance;

    /// <summary>Moves on while following: the per-frame step.</summary>
    public void step(float dt)
    {
        if (state == PathFollowerState.Following)
        {
            _distance += speed * dt;
            setPosition(_distance);
        }
    }

    /// <summary>Places the object at a distance along the path, looking along it.</summary>
    public void setPosition(float distance)
    {
        SplinePath? spline = _spline;
        if (spline == null)
        {
            Log.Error("No Path is set.");
            return;
        }
        if (!ReferenceEquals(_curve, spline.Spline))
        {
            setSpline(spline);
        }
        float d = distance / _pathScale;
        Vector3 p = _curve!.GetPositionAtDistance(d);
        Vector3 t = _curve.GetTangentAtDistance(d);
        if (!_pathAtOrigin)
        {
            p = Vector3.Transform(p, _pathToWorld);
            t = Vector3.TransformNormal(t, _pathToWorld);
            float len = t.Length();
            t = len < 1e-6f ? Vector3.Zero : t / len;
        }
        place(p, t);
    }

    /// <summary>Follows another spline from now on (or none); reads where its path object stands.</summary>
    public void setSpline(SplinePath? spline)
    {
        _spline = spline;
        _curve = spline?.Spline;
        totalDistance = spline?.Length ?? 0f;
        if (spline != null)
        {
            _pathToWorld = spline.Transform.WorldMatrix;
            _pathAtOrigin = _pathToWorld.IsIdentity;
            float scale = Vector3.TransformNormal(Vector3.UnitX, _pathToWorld).Length();
            _pathScale = scale < 1e-6f ? 1f : scale;
        }
    }

    /// <summary>Puts the object at a point, turned along a direction (world up as up).</summary>
    public void place(Vector3 p, Vector3 tangent)
    {
        position = p;
        Transform tr = Transform;
        tr.Position = p;
        if (tangent.LengthSquared() > 1e-10f)
        {
            forward = tangent;
            Vector3 flat = new(tangent.X, 0f, tangent.Z);
            float len = flat.Length();
            right = len > 1e-5f ? new Vector3(flat.Z / len, 0f, -flat.X / len) : right;
            tr.Rotation = Transform.LookRotation(tangent);
        }
    }

    public void init(float initialSpeed)
    {
        state = PathFollowerState.Idle;
        speed = initialSpeed;
        _distance = 0f;
        setSpline(null);
    }

    /// <summary>Rewinds onto a path and places the object at its start; follows at once when asked.</summary>
    public void resetPath(LogisticsPath? path, bool autoStart)
    {
        _distance = 0f;
        state = PathFollowerState.Idle;
        setSpline(path?.spline);
        setPosition(0f);
        if (autoStart)
        {
            state = PathFollowerState.Following;
        }
    }

    public void followPath() => state = PathFollowerState.Following;

    public void pauseFollowPath() => state = PathFollowerState.Idle;

    public void stopFollowPath()
    {
        _distance = 0f;
        state = PathFollowerState.Idle;
    }

    /// <summary>The distance is not 0 and has reached the path's length.</summary>
    public bool isDestinationReached() => _distance != 0f && totalDistance <= _distance;
}
