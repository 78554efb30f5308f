/*
 * Answers ray and overlap queries against the registered colliders and tracks which pairs touch
 * from one trigger step to the next. Colliders add and remove themselves through Register and
 * Unregister as they are enabled and disabled. Queries walk that list, refresh each accepted
 * collider's world shape from its transform and hand it to the geometry helpers. StepTriggers
 * refreshes the shapes too, narrows the pairs by their bounds, tests them exactly, then compares
 * the new set of pairs with the last one to find enters and exits. All state is static, and
 * handlers are called only after both sets and both event lists are complete.
 */
using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;

namespace Pelmora.Engine.Physics;

/// <summary>The nearest thing a ray met: the collider, the world point, the distance from the ray's origin and the surface normal.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance, Vector3 Normal)
{
    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;
}

/// <summary>
/// Ray casts against the live colliders and trigger contacts between them. Layer masks test the bit of
/// <see cref="GameObject.Layer"/>. Rays that start inside a shape do not hit it. Trigger contacts are found once per
/// frame (before the behaviours' updates, from where things stood at the end of the last frame) with a sweep over
/// bounds sorted along X; a pair is reported when at least one of the two is a trigger and they sit on different
/// objects. A collider that is disabled, deactivated or destroyed ends its contacts at the next check: the exit
/// goes to the handlers of whichever side is still active.
/// </summary>
public static class Physics
{
    public const int AllLayers = ~0;

    /// <summary>
    /// Holds the registered colliders, in step with their Registered flags. Being listed is not
    /// enough to take part: callers still test IsLive, which also depends on the object's state.
    /// </summary>
    private static readonly List<Collider> Live = new();
    /// <summary>
    /// Scratch list of the colliders in the current trigger step, kept between steps so its storage
    /// is reused.
    /// </summary>
    private static readonly List<Collider> Work = new();
    private static readonly List<(Collider A, Collider B)> Enters = new();
    private static readonly List<(Collider A, Collider B)> Exits = new();
    private static readonly List<ITriggerHandler> Handlers = new();
    private static readonly ByMinX SortByMinX = new();
    /// <summary>
    /// The two sets trade places at each step, so neither is readonly and no new set is allocated
    /// per frame.
    /// </summary>
    private static HashSet<Pair> current = new();
    private static HashSet<Pair> previous = new();

    public static IReadOnlyList<Collider> Colliders => Live;

    /// <summary>Trigger contacts found by the last check.</summary>
    public static int ContactCount => current.Count;

    /// <summary>True when the last check found the two colliders in contact.</summary>
    public static bool AreTouching(Collider a, Collider b) => current.Contains(new Pair(a, b));

    /// <summary>
    /// The flag keeps a collider from being listed twice without searching the list.
    /// </summary>
    internal static void Register(Collider c)
    {
        if (!c.Registered)
        {
            c.Registered = true;
            Live.Add(c);
        }
    }

    internal static void Unregister(Collider c)
    {
        // Disabling and destroying both end up here, so a second call for the same collider has to
        // do nothing.
        if (c.Registered)
        {
            c.Registered = false;
            Live.Remove(c);
        }
    }

    // ---- ray casts ----

    /// <summary>The nearest collider the ray meets within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true)
    {
        hit = default;
        // With a unit direction, every t below is a distance in world units and can be compared
        // with maxDistance. A direction too short to normalise comes back as zero, and the ray
        // then hits nothing.
        Vector3 dir = Collider.Unit(ray.Direction, out _);
        if (dir == Vector3.Zero)
        {
            return false;
        }
        bool found = false;
        // Starts at the limit and shrinks with each hit, so one comparison serves both the range
        // check and the search for the nearest.
        float best = maxDistance;
        foreach (Collider c in Live)
        {
            if (!Accepts(c, layerMask, hitTriggers))
            {
                continue;
            }
            // The world shape is rebuilt for each query, so a cast sees transforms as they are now
            // and not as they were at the last trigger step.
            c.Refresh();
            // With equal distances the collider later in Live replaces the earlier one, and a hit
            // at exactly maxDistance counts.
            if (Intersect(c, ray.Origin, dir, out float t, out Vector3 normal) && t <= best)
            {
                best = t;
                hit = new RaycastHit(c, ray.Origin + dir * t, t, normal);
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every collider the ray meets, nearest first, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public static int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true)
    {
        results.Clear();
        Vector3 dir = Collider.Unit(ray.Direction, out _);
        if (dir == Vector3.Zero)
        {
            return 0;
        }
        foreach (Collider c in Live)
        {
            if (!Accepts(c, layerMask, hitTriggers))
            {
                continue;
            }
            c.Refresh();
            if (Intersect(c, ray.Origin, dir, out float t, out Vector3 normal) && t <= maxDistance)
            {
                results.Add(new RaycastHit(c, ray.Origin + dir * t, t, normal));
            }
        }
        // List.Sort is not stable, so hits at equal distance come in no promised order.
        results.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return results.Count;
    }

    /// <summary>The ray of the main camera through a screen point; false without a main camera.</summary>
    public static bool ScreenPointToRay(Vector2 screenPoint, out Ray ray)
    {
        Camera? cam = Camera.Main;
        if (cam == null)
        {
            ray = default;
            return false;
        }
        ray = cam.ScreenPointToRay(screenPoint);
        return true;
    }

    /// <summary>A ray cast from the main camera through a screen point (pixels from the top-left).</summary>
    public static bool RaycastFromScreen(Vector2 screenPoint, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true)
    {
        // Set up front because the && skips Raycast when there is no main camera, and the out
        // parameter still needs a value.
        hit = default;
        return ScreenPointToRay(screenPoint, out Ray ray) && Raycast(ray, out hit, maxDistance, layerMask, hitTriggers);
    }

    /// <summary>The live colliders overlapping a sphere, into <paramref name="results"/> (cleared first).</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool hitTriggers = true)
    {
        results.Clear();
        foreach (Collider c in Live)
        {
            if (!Accepts(c, layerMask, hitTriggers))
            {
                continue;
            }
            c.Refresh();
            if (SphereOverlaps(c, center, radius))
            {
                results.Add(c);
            }
        }
        return results.Count;
    }

    /// <summary>
    /// The &amp; 31 keeps the shift within the mask's 32 bits: layer 3 tests bit 3 (value 8), and
    /// layer 33 would test bit 1.
    /// </summary>
    private static bool Accepts(Collider c, int layerMask, bool hitTriggers) =>
        c.IsLive && (hitTriggers || !c.IsTrigger) && (layerMask & (1 << (c.GameObject.Layer & 31))) != 0;

    /// <summary>
    /// Picks the ray test for the shape and relies on the caller having refreshed it. Any other
    /// collider type is treated as a box, so it must fill in the axes and HalfExtents.
    /// </summary>
    private static bool Intersect(Collider c, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        switch (c)
        {
            case SphereCollider:
                return RaySphere(o, d, c.WorldCenter, c.WorldRadius, out t, out normal);
            case CapsuleCollider:
                return RayCapsule(o, d, c.SegmentA, c.SegmentB, c.WorldRadius, out t, out normal);
            default:
                return RayBox(o, d, c, out t, out normal);
        }
    }

    /// <summary>
    /// Solves |m + d*t| = r for the smaller t, which needs d to be of unit length. For a ray from
    /// (0,0,-5) along +Z at a unit sphere in the origin, b = -5, cc = 24 and disc = 1, so t = 5 - 1
    /// = 4 and the normal is (0,0,-1). On a miss t may be 0, so callers must look at the result
    /// first.
    /// </summary>
    private static bool RaySphere(Vector3 o, Vector3 d, Vector3 center, float r, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        Vector3 m = o - center;
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0f)
        {
            return false; // starts inside
        }
        // The origin is outside and the ray points away from the centre, so the sphere lies behind
        // it.
        if (b > 0f)
        {
            return false;
        }
        float disc = b * b - cc;
        if (disc < 0f)
        {
            return false;
        }
        t = -b - MathF.Sqrt(disc);
        normal = Vector3.Normalize(o + d * t - center);
        return t >= 0f;
    }

    /// <summary>
    /// Slab test in the box's own axes: each axis gives the span of t in which the ray is between
    /// two opposite faces, and the ray hits if the three spans overlap. tMin is the latest entry,
    /// tMax the earliest exit.
    /// </summary>
    private static bool RayBox(Vector3 o, Vector3 d, Collider c, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        Vector3 p = o - c.WorldCenter;
        Span<Vector3> axes = stackalloc Vector3[] { c.AxisX, c.AxisY, c.AxisZ };
        Span<float> half = stackalloc float[] { c.HalfExtents.X, c.HalfExtents.Y, c.HalfExtents.Z };
        float tMin = float.NegativeInfinity;
        float tMax = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float e = Vector3.Dot(axes[i], p);
            float f = Vector3.Dot(axes[i], d);
            // The ray runs parallel to this pair of faces, where dividing by f would blow up. It
            // misses if it starts outside the slab; otherwise this axis puts no limit on t.
            if (MathF.Abs(f) < 1e-9f)
            {
                if (-e - half[i] > 0f || -e + half[i] < 0f)
                {
                    return false;
                }
                continue;
            }
            // Entry and exit for this axis. With half = 1, e = -5 and f = 1 they are 4 and 6,
            // entering by the negative face. With e = 5 and f = -1 they come out as 6 and 4, so
            // they are swapped and the sign turns positive.
            float t1 = (-half[i] - e) / f;
            float t2 = (half[i] - e) / f;
            float sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            // The axis entered last is the face that is really struck, so it supplies the normal.
            // On a tie, as at an exact edge, the earlier axis keeps it.
            if (t1 > tMin)
            {
                tMin = t1;
                enterAxis = i;
                enterSign = sign;
            }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }
        if (tMin < 0f || enterAxis < 0)
        {
            return false; // behind, or starts inside
        }
        t = tMin;
        normal = axes[enterAxis] * enterSign;
        return true;
    }

    /// <summary>
    /// Treats the capsule as two end spheres joined by a cylinder and keeps the nearest hit of the
    /// three. The inside test comes first because a start between the end spheres can be outside
    /// both of them and yet inside the capsule.
    /// </summary>
    private static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t, out Vector3 normal)
    {
        // Infinity lets the first part that is hit win its comparison.
        t = float.PositiveInfinity;
        normal = default;
        if (SegmentPointDistanceSq(a, b, o, out _) <= r * r)
        {
            return false; // starts inside
        }
        bool hit = false;
        if (RaySphere(o, d, a, r, out float ta, out Vector3 na) && ta < t)
        {
            t = ta;
            normal = na;
            hit = true;
        }
        if (RaySphere(o, d, b, r, out float tb, out Vector3 nb) && tb < t)
        {
            t = tb;
            normal = nb;
            hit = true;
        }
        Vector3 axis = b - a;
        float len = axis.Length();
        if (len > 1e-6f)
        {
            Vector3 u = axis / len;
            Vector3 m = o - a;
            // Removing the part along the axis turns the cylinder into a circle, leaving a
            // quadratic in t. For a segment from (0,0,0) to (0,2,0) with r = 0.5, and a ray from
            // (-3,1,0) along +X, qa = 1, qb = -6 and qc = 8.75, so disc = 1, tc = 2.5 and the ray
            // enters at x = -0.5.
            Vector3 dp = d - u * Vector3.Dot(d, u);
            Vector3 mp = m - u * Vector3.Dot(m, u);
            float qa = Vector3.Dot(dp, dp);
            float qb = 2f * Vector3.Dot(dp, mp);
            float qc = Vector3.Dot(mp, mp) - r * r;
            float disc = qb * qb - 4f * qa * qc;
            // A qa near zero means the ray runs along the axis, where only the end spheres can be
            // hit and the division below would fail.
            if (qa > 1e-12f && disc >= 0f)
            {
                float tc = (-qb - MathF.Sqrt(disc)) / (2f * qa);
                float along = Vector3.Dot(m + d * tc, u);
                // The quadratic describes an endless cylinder, so the hit counts only if it falls
                // between the segment's ends; beyond them the spheres decide.
                if (tc >= 0f && along >= 0f && along <= len && tc < t)
                {
                    t = tc;
                    Vector3 pt = o + d * tc;
                    normal = Vector3.Normalize(pt - (a + u * along));
                    hit = true;
                }
            }
        }
        return hit;
    }

    // ---- overlap tests ----

    private static bool SphereOverlaps(Collider c, Vector3 center, float r) => c switch
    {
        SphereCollider => Vector3.DistanceSquared(center, c.WorldCenter) <= Sq(r + c.WorldRadius),
        CapsuleCollider => SegmentPointDistanceSq(c.SegmentA, c.SegmentB, center, out _) <= Sq(r + c.WorldRadius),
        _ => Vector3.DistanceSquared(center, ClosestOnBox(c, center)) <= r * r,
    };

    /// <summary>
    /// Exact test for a pair whose shapes are already refreshed. The order of the arguments does
    /// not matter: a box is moved to second place, so each mixed pair needs only one branch. Shapes
    /// that just touch count as overlapping.
    /// </summary>
    private static bool Overlaps(Collider a, Collider b)
    {
        if (a is BoxCollider && b is BoxCollider)
        {
            return BoxBox(a, b);
        }
        if (a is BoxCollider)
        {
            (a, b) = (b, a);
        }
        // a is a sphere or a capsule now.
        if (a is SphereCollider)
        {
            return SphereOverlaps(b, a.WorldCenter, a.WorldRadius);
        }
        switch (b)
        {
            case SphereCollider:
                return SegmentPointDistanceSq(a.SegmentA, a.SegmentB, b.WorldCenter, out _) <= Sq(a.WorldRadius + b.WorldRadius);
            case CapsuleCollider:
                return SegmentSegmentDistanceSq(a.SegmentA, a.SegmentB, b.SegmentA, b.SegmentB) <= Sq(a.WorldRadius + b.WorldRadius);
            default:
            {
                // Capsule against box: a few rounds of alternating closest points.
                Vector3 onSegment = ClosestOnSegment(a.SegmentA, a.SegmentB, b.WorldCenter);
                // Projecting in turn onto two convex shapes never widens the gap, so each round
                // brings the points closer or leaves them. The count is fixed, which bounds the
                // cost per pair.
                for (int i = 0; i < 4; i++)
                {
                    Vector3 onBox = ClosestOnBox(b, onSegment);
                    onSegment = ClosestOnSegment(a.SegmentA, a.SegmentB, onBox);
                }
                return Vector3.DistanceSquared(onSegment, ClosestOnBox(b, onSegment)) <= Sq(a.WorldRadius);
            }
        }
    }

    /// <summary>
    /// Separating axis test: two boxes are apart exactly when their projections leave a gap on one
    /// of 15 axes, namely the three face directions of each box and the nine cross products of
    /// their edges. One gap is enough to stop.
    /// </summary>
    private static bool BoxBox(Collider a, Collider b)
    {
        Span<Vector3> aa = stackalloc Vector3[] { a.AxisX, a.AxisY, a.AxisZ };
        Span<Vector3> ba = stackalloc Vector3[] { b.AxisX, b.AxisY, b.AxisZ };
        Span<float> ea = stackalloc float[] { a.HalfExtents.X, a.HalfExtents.Y, a.HalfExtents.Z };
        Span<float> eb = stackalloc float[] { b.HalfExtents.X, b.HalfExtents.Y, b.HalfExtents.Z };
        Vector3 d = b.WorldCenter - a.WorldCenter;
        for (int i = 0; i < 3; i++)
        {
            if (Separated(aa[i], d, aa, ea, ba, eb) || Separated(ba[i], d, aa, ea, ba, eb))
            {
                return false;
            }
        }
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                Vector3 axis = Vector3.Cross(aa[i], ba[j]);
                // Parallel edges give a cross product near zero, which is no usable direction; the
                // face axes already cover that case.
                if (axis.LengthSquared() > 1e-10f && Separated(axis, d, aa, ea, ba, eb))
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>
    /// Compares the distance between the centres along the axis with the two projected half sizes.
    /// Boxes with half size 0.5 whose centres are 1.2 apart on X are separated, since 1.2 &gt; 0.5
    /// + 0.5; at 0.9 they are not. The axis need not be of unit length, because both sides scale
    /// with it. The small margin makes touching boxes count as overlapping despite rounding.
    /// </summary>
    private static bool Separated(Vector3 axis, Vector3 d, Span<Vector3> aa, Span<float> ea, Span<Vector3> ba, Span<float> eb)
    {
        float ra = 0f;
        float rb = 0f;
        for (int k = 0; k < 3; k++)
        {
            ra += ea[k] * MathF.Abs(Vector3.Dot(aa[k], axis));
            rb += eb[k] * MathF.Abs(Vector3.Dot(ba[k], axis));
        }
        return MathF.Abs(Vector3.Dot(d, axis)) > ra + rb + 1e-6f;
    }

    /// <summary>
    /// Clamps the offset from the centre along each box axis, so a point inside a box with
    /// perpendicular axes comes back as itself, at distance zero. HalfExtents must not be negative,
    /// as Math.Clamp throws when its minimum exceeds its maximum.
    /// </summary>
    private static Vector3 ClosestOnBox(Collider box, Vector3 p)
    {
        Vector3 d = p - box.WorldCenter;
        Vector3 result = box.WorldCenter;
        result += box.AxisX * Math.Clamp(Vector3.Dot(d, box.AxisX), -box.HalfExtents.X, box.HalfExtents.X);
        result += box.AxisY * Math.Clamp(Vector3.Dot(d, box.AxisY), -box.HalfExtents.Y, box.HalfExtents.Y);
        result += box.AxisZ * Math.Clamp(Vector3.Dot(d, box.AxisZ), -box.HalfExtents.Z, box.HalfExtents.Z);
        return result;
    }

    private static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        // Position along the segment as a fraction, held to the ends: from (0,0,0) to (4,0,0), the
        // point (6,1,0) gives 24 / 16 = 1.5, clamped to 1. A segment with almost no length counts
        // as its start, which avoids dividing by zero.
        float t = len2 < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    private static float SegmentPointDistanceSq(Vector3 a, Vector3 b, Vector3 p, out Vector3 closest)
    {
        closest = ClosestOnSegment(a, b, p);
        return Vector3.DistanceSquared(p, closest);
    }

    /// <summary>
    /// Finds the fractions s and t of the closest points on the two segments. Nearly zero lengths
    /// are handled first, because a and e are divisors further down.
    /// </summary>
    private static float SegmentSegmentDistanceSq(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        Vector3 d1 = q1 - p1;
        Vector3 d2 = q2 - p2;
        Vector3 r = p1 - p2;
        float a = Vector3.Dot(d1, d1);
        float e = Vector3.Dot(d2, d2);
        float f = Vector3.Dot(d2, r);
        float s;
        float t;
        if (a < 1e-12f && e < 1e-12f)
        {
            return Vector3.DistanceSquared(p1, p2);
        }
        if (a < 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e < 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // A denominator near zero means the segments are parallel, where many pairs are
                // equally close; s = 0 is taken and t follows from it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // When t falls outside the segment it is clamped, and s has to be worked out again
                // for that end. For (0,0,0)-(2,0,0) against (3,1,0)-(3,5,0), s clamps to 1 and t =
                // -0.25 becomes 0; s is then 6 / 4, clamped to 1, and the squared distance is 2.
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }

    private static float Sq(float v) => v * v;

    // ---- trigger contacts ----

    /// <summary>Finds this frame's trigger contacts and reports the enters and exits; the frame loop calls it before the updates.</summary>
    public static void StepTriggers()
    {
        (previous, current) = (current, previous);
        // After the swap this set holds the contacts from two steps ago, so it must be emptied
        // before new ones go in.
        current.Clear();
        Enters.Clear();
        Exits.Clear();
        Work.Clear();
        bool anyTrigger = false;
        foreach (Collider c in Live)
        {
            if (c.IsLive)
            {
                c.Refresh();
                Work.Add(c);
                anyTrigger |= c.IsTrigger;
            }
        }
        // Without a trigger no pair can be reported. current then stays empty, and every earlier
        // contact ends as an exit below.
        if (anyTrigger)
        {
            // Needs the bounds refreshed in the loop above, and the early break below depends on
            // this order.
            Work.Sort(SortByMinX);
            for (int i = 0; i < Work.Count; i++)
            {
                Collider a = Work[i];
                for (int j = i + 1; j < Work.Count; j++)
                {
                    Collider b = Work[j];
                    // Every later collider starts at least as far along X, so none of them can
                    // reach a either. If a ends at 2 and b starts at 3, the rest of the list is
                    // skipped for a.
                    if (b.BoundsMin.X > a.BoundsMax.X)
                    {
                        break;
                    }
                    if ((!a.IsTrigger && !b.IsTrigger) || a.GameObject == b.GameObject)
                    {
                        continue;
                    }
                    // The sweep only settles X; this cheap check on Y and Z spares the exact test
                    // for most distant pairs.
                    if (a.BoundsMin.Y > b.BoundsMax.Y || b.BoundsMin.Y > a.BoundsMax.Y || a.BoundsMin.Z > b.BoundsMax.Z || b.BoundsMin.Z > a.BoundsMax.Z)
                    {
                        continue;
                    }
                    if (Overlaps(a, b))
                    {
                        var pair = new Pair(a, b);
                        // A pair that was already touching stays in current but raises no new
                        // enter.
                        if (current.Add(pair) && !previous.Contains(pair))
                        {
                            Enters.Add((pair.A, pair.B));
                        }
                    }
                }
            }
        }
        foreach (Pair p in previous)
        {
            if (!current.Contains(p))
            {
                Exits.Add((p.A, p.B));
            }
        }
        // A hash set promises no order of enumeration, so sorting by Id keeps the order of the
        // exit calls repeatable.
        Exits.Sort((x, y) => x.A.Id != y.A.Id ? x.A.Id.CompareTo(y.A.Id) : x.B.Id.CompareTo(y.B.Id));
        // Exits go out before enters. Both sets are final by now, so AreTouching gives this step's
        // answer inside a handler.
        foreach ((Collider a, Collider b) in Exits)
        {
            Notify(a, b, enter: false);
            Notify(b, a, enter: false);
        }
        foreach ((Collider a, Collider b) in Enters)
        {
            Notify(a, b, enter: true);
            Notify(b, a, enter: true);
        }
    }

    /// <summary>
    /// Tells the handlers on self's object about other. Only self's side is checked, so an exit can
    /// hand over an other that is already destroyed. Whether self is enabled is not tested either,
    /// which lets a collider that was just disabled still report its exit.
    /// </summary>
    private static void Notify(Collider self, Collider other, bool enter)
    {
        if (self.IsDestroyed || self.GameObject.IsDestroyed || !self.GameObject.ActiveInHierarchy || self.GameObject.IsDestroying)
        {
            return;
        }
        Handlers.Clear();
        foreach (Component comp in self.GameObject.Components)
        {
            if (comp is ITriggerHandler h && !comp.IsDestroyed)
            {
                Handlers.Add(h);
            }
        }
        // Loops over a copy because the list is shared: a handler that leads back into Notify
        // would clear it in the middle of the loop.
        foreach (ITriggerHandler h in Handlers.ToArray())
        {
            try
            {
                if (enter)
                {
                    h.OnTriggerEnter(other);
                }
                else
                {
                    h.OnTriggerExit(other);
                }
            }
            catch (Exception ex)
            {
                // Caught for each handler, so one that throws does not keep the others from
                // hearing of the contact.
                Log.Exception(ex);
            }
        }
    }

    /// <summary>
    /// Forgets all colliders and contacts without sending exits. The flags must be lowered before
    /// the list is cleared, or Register would take these colliders as already listed and ignore
    /// them.
    /// </summary>
    public static void Reset()
    {
        foreach (Collider c in Live)
        {
            c.Registered = false;
        }
        Live.Clear();
        Work.Clear();
        current.Clear();
        previous.Clear();
        Enters.Clear();
        Exits.Clear();
    }

    /// <summary>
    /// An unordered pair used as a set key. The lower Id goes into A, so Ids 7 and 3 give the same
    /// pair as 3 and 7, and a contact is found whichever way round the sweep meets it.
    /// </summary>
    private readonly struct Pair : IEquatable<Pair>
    {
        public Pair(Collider x, Collider y)
        {
            if (x.Id <= y.Id)
            {
                A = x;
                B = y;
            }
            else
            {
                A = y;
                B = x;
            }
        }

        public Collider A { get; }

        public Collider B { get; }

        public bool Equals(Pair other) => A.Id == other.A.Id && B.Id == other.B.Id;

        public override bool Equals(object? obj) => obj is Pair p && Equals(p);

        /// <summary>
        /// HashCode.Combine depends on the order of its arguments, which is fixed by the
        /// constructor.
        /// </summary>
        public override int GetHashCode() => HashCode.Combine(A.Id, B.Id);
    }

    private sealed class ByMinX : IComparer<Collider>
    {
        public int Compare(Collider? x, Collider? y) => x!.BoundsMin.X.CompareTo(y!.BoundsMin.X);
    }
}
