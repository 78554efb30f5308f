using System.Numerics;

namespace Pelmora.Engine.Splines;

public enum SplineMode
{
    /// <summary>Straight segments between the points.</summary>
    Linear = 0,

    /// <summary>A smooth curve through every point (centripetal Catmull-Rom: no loops or cusps on uneven spacing).</summary>
    CatmullRom = 1,
}

/// <summary>
/// A path through control points, open or closed, parameterised by distance along it through a sampled lookup
/// table. Distances are clamped to [0, <see cref="Length"/>] on open paths and wrapped on closed ones.
/// Queries allocate nothing. Change <see cref="Points"/> through <see cref="SetPoints"/> (the table is rebuilt).
/// </summary>
public sealed class Spline
{
    private Vector3[] points = Array.Empty<Vector3>();
    // Per segment cubic p(u) = a + b u + c u^2 + d u^3, u in [0, 1].
    private Vector3[] ca = Array.Empty<Vector3>();
    private Vector3[] cb = Array.Empty<Vector3>();
    private Vector3[] cc = Array.Empty<Vector3>();
    private Vector3[] cd = Array.Empty<Vector3>();
    // Lookup table: cumulative distance at each sample, sample i lies at segment i / n, u = (i % n) / n.
    private float[] table = Array.Empty<float>();
    private int samplesPerSegment = 16;

    public Spline()
    {
    }

    public Spline(IEnumerable<Vector3> controlPoints, SplineMode mode = SplineMode.CatmullRom, bool closed = false, int samplesPerSegment = 16)
    {
        Mode = mode;
        Closed = closed;
        this.samplesPerSegment = Math.Max(1, samplesPerSegment);
        SetPoints(controlPoints);
    }

    public SplineMode Mode { get; private set; } = SplineMode.CatmullRom;

    public bool Closed { get; private set; }

    public IReadOnlyList<Vector3> Points => points;

    /// <summary>The path's length.</summary>
    public float Length { get; private set; }

    public int SegmentCount => ca.Length;

    /// <summary>Replaces the points (and optionally the mode and closing) and rebuilds the distance table.</summary>
    public void SetPoints(IEnumerable<Vector3> controlPoints, SplineMode? mode = null, bool? closed = null)
    {
        points = controlPoints.ToArray();
        Mode = mode ?? Mode;
        Closed = closed ?? Closed;
        Build();
    }

    /// <summary>The position at <paramref name="distance"/> along the path.</summary>
    public Vector3 GetPositionAtDistance(float distance)
    {
        if (points.Length == 0)
        {
            return Vector3.Zero;
        }
        if (ca.Length == 0)
        {
            return points[0];
        }
        Locate(distance, out int seg, out float u);
        return Eval(seg, u);
    }

    /// <summary>The unit direction of travel at <paramref name="distance"/> (zero on a path without length).</summary>
    public Vector3 GetTangentAtDistance(float distance)
    {
        if (ca.Length == 0)
        {
            return Vector3.Zero;
        }
        Locate(distance, out int seg, out float u);
        Vector3 d = Derivative(seg, u);
        if (d.LengthSquared() < 1e-12f)
        {
            // A stationary point (repeated control points): look a little ahead instead.
            Vector3 ahead = GetPositionAtDistance(WrapOrClamp(distance + 0.01f)) - GetPositionAtDistance(WrapOrClamp(distance - 0.01f));
            return ahead.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(ahead);
        }
        return Vector3.Normalize(d);
    }

    /// <summary>The distance along the path of the point on it nearest to <paramref name="point"/>.</summary>
    public float GetNearestDistance(Vector3 point)
    {
        if (table.Length < 2)
        {
            return 0f;
        }
        float best = float.MaxValue;
        float bestDistance = 0f;
        Vector3 prev = SamplePosition(0);
        for (int i = 1; i < table.Length; i++)
        {
            Vector3 next = SamplePosition(i);
            Vector3 seg = next - prev;
            float len2 = seg.LengthSquared();
            float t = len2 < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(point - prev, seg) / len2, 0f, 1f);
            float d2 = Vector3.DistanceSquared(point, prev + seg * t);
            if (d2 < best)
            {
                best = d2;
                bestDistance = table[i - 1] + (table[i] - table[i - 1]) * t;
            }
            prev = next;
        }
        return bestDistance;
    }

    /// <summary>The distance as the path reads it: wrapped into [0, Length) when closed, clamped when open.</summary>
    public float WrapOrClamp(float distance)
    {
        if (float.IsNaN(distance))
        {
            return 0f;
        }
        if (Closed && Length > 0f)
        {
            float d = distance % Length;
            return d < 0f ? d + Length : d;
        }
        return Math.Clamp(distance, 0f, Length);
    }

    private void Build()
    {
        int n = points.Length;
        int segments = n < 2 ? 0 : Closed ? n : n - 1;
        ca = new Vector3[segments];
        cb = new Vector3[segments];
        cc = new Vector3[segments];
        cd = new Vector3[segments];
        for (int s = 0; s < segments; s++)
        {
            Vector3 p1 = points[s];
            Vector3 p2 = points[(s + 1) % n];
            if (Mode == SplineMode.Linear)
            {
                ca[s] = p1;
                cb[s] = p2 - p1;
                continue;
            }
            Vector3 p0 = s > 0 ? points[s - 1] : Closed ? points[n - 1] : 2f * p1 - p2;
            Vector3 p3 = s + 2 < n ? points[s + 2] : Closed ? points[(s + 2) % n] : 2f * p2 - p1;
            // Centripetal knots; tangents of the equivalent Hermite segment.
            float t01 = Knot(p0, p1);
            float t12 = Knot(p1, p2);
            float t23 = Knot(p2, p3);
            Vector3 m1 = (p1 - p0) / t01 - (p2 - p0) / (t01 + t12) + (p2 - p1) / t12;
            Vector3 m2 = (p2 - p1) / t12 - (p3 - p1) / (t12 + t23) + (p3 - p2) / t23;
            m1 *= t12;
            m2 *= t12;
            ca[s] = p1;
            cb[s] = m1;
            cc[s] = -3f * p1 + 3f * p2 - 2f * m1 - m2;
            cd[s] = 2f * p1 - 2f * p2 + m1 + m2;
        }
        int k = Mode == SplineMode.Linear ? 1 : samplesPerSegment;
        samplesPerSegment = Math.Max(1, samplesPerSegment);
        sampleStep = k;
        table = new float[segments * k + (segments > 0 ? 1 : 0)];
        float total = 0f;
        if (table.Length > 0)
        {
            Vector3 prev = Eval(0, 0f);
            for (int i = 1; i < table.Length; i++)
            {
                Vector3 p = SamplePosition(i);
                total += Vector3.Distance(prev, p);
                table[i] = total;
                prev = p;
            }
        }
        Length = total;
    }

    private int sampleStep = 16;

    private static float Knot(Vector3 a, Vector3 b) => MathF.Max(MathF.Sqrt(Vector3.Distance(a, b)), 1e-4f);

    private Vector3 SamplePosition(int i)
    {
        int seg = i / sampleStep;
        float u = (i % sampleStep) / (float)sampleStep;
        if (seg >= ca.Length)
        {
            seg = ca.Length - 1;
            u = 1f;
        }
        return Eval(seg, u);
    }

    private Vector3 Eval(int s, float u) => ca[s] + u * (cb[s] + u * (cc[s] + u * cd[s]));

    private Vector3 Derivative(int s, float u) => cb[s] + u * (2f * cc[s] + 3f * u * cd[s]);

    private void Locate(float distance, out int seg, out float u)
    {
        float d = WrapOrClamp(distance);
        // Last table entry not above d.
        int lo = 0;
        int hi = table.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (table[mid] <= d)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }
        int i = Math.Min(lo, table.Length - 2);
        float span = table[i + 1] - table[i];
        float f = span <= 1e-9f ? 0f : Math.Clamp((d - table[i]) / span, 0f, 1f);
        seg = i / sampleStep;
        u = ((i % sampleStep) + f) / sampleStep;
        if (seg >= ca.Length)
        {
            seg = ca.Length - 1;
            u = 1f;
        }
    }
}
