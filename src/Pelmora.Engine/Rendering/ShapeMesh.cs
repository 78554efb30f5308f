/*
 * Builds and caches the triangle and outline data of each primitive shape. A lookup reads the
 * cache by enum value and, on a miss, builds the mesh under a lock, so later callers get the same
 * instance. One build method per family of shapes feeds a Builder, whose lists become the mesh's
 * arrays. Cylinder and cone share one method, told apart by top radius, and sphere and capsule
 * share another, told apart by lift.
 */
using System.Numerics;

namespace Pelmora.Engine.Rendering;

/// <summary>
/// The triangles of a unit primitive: a flat list, three vertices per triangle, counter-clockwise seen from outside,
/// each vertex with its unit normal; and the outline edges as pairs of points. Built once per shape and shared.
/// </summary>
public sealed class ShapeMesh
{
    /// <summary>
    /// The enum value is the index, which works because the values run from 0 without gaps; a new
    /// primitive must take the next number.
    /// </summary>
    private static readonly ShapeMesh?[] Cache = new ShapeMesh?[Enum.GetValues<PrimitiveType>().Length];
    private static readonly object Gate = new();

    /// <summary>Sides of round shapes: few enough to read as low-poly, enough to read as round.</summary>
    public const int RoundSegments = 16;

    private ShapeMesh(PrimitiveType primitive, Vector3[] positions, Vector3[] normals, Vector3[] edges)
    {
        Primitive = primitive;
        Positions = positions;
        Normals = normals;
        EdgePoints = edges;
    }

    public PrimitiveType Primitive { get; }

    /// <summary>
    /// This is the cached array itself, so writing to it would change the shape for every user.
    /// Entry i belongs with entry i of Normals.
    /// </summary>
    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    /// <summary>Outline segments: points 2k and 2k+1 form one edge.</summary>
    public Vector3[] EdgePoints { get; }

    public int TriangleCount => Positions.Length / 3;

    public static ShapeMesh For(PrimitiveType primitive)
    {
        int i = (int)primitive;
        if (i < 0 || i >= Cache.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(primitive), primitive, "Unknown primitive.");
        }
        // Once a mesh is built, callers take this path without the lock. The volatile read keeps
        // reads of the mesh's contents from moving ahead of the read of its reference.
        ShapeMesh? mesh = Volatile.Read(ref Cache[i]);
        if (mesh != null)
        {
            return mesh;
        }
        lock (Gate)
        {
            // The slot is tested again under the lock, since another thread may have filled it
            // after the read above; the second thread then returns that mesh instead of building
            // another.
            return Cache[i] ??= Build(primitive);
        }
    }

    /// <summary>
    /// Every enum value needs its own case: one without would pass the range check and be cached as
    /// an empty mesh.
    /// </summary>
    private static ShapeMesh Build(PrimitiveType primitive)
    {
        var b = new Builder();
        switch (primitive)
        {
            case PrimitiveType.Cube:
                BuildCube(b);
                break;
            case PrimitiveType.Cylinder:
                BuildCylinder(b, 0.5f, 0.5f);
                break;
            case PrimitiveType.Cone:
                BuildCylinder(b, 0.5f, 0f);
                break;
            case PrimitiveType.Sphere:
                BuildSphere(b, 0f);
                break;
            case PrimitiveType.Plane:
                b.Quad(new(-0.5f, 0f, 0.5f), new(0.5f, 0f, 0.5f), new(0.5f, 0f, -0.5f), new(-0.5f, 0f, -0.5f), Vector3.UnitY);
                b.Outline(new(-0.5f, 0f, 0.5f), new(0.5f, 0f, 0.5f), new(0.5f, 0f, -0.5f), new(-0.5f, 0f, -0.5f));
                break;
            case PrimitiveType.Quad:
                b.Quad(new(-0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, 0.5f, 0f), new(0.5f, -0.5f, 0f), -Vector3.UnitZ);
                b.Outline(new(-0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, 0.5f, 0f), new(0.5f, -0.5f, 0f));
                break;
            case PrimitiveType.Capsule:
                BuildSphere(b, 0.25f);
                break;
            case PrimitiveType.Wedge:
                BuildWedge(b);
                break;
        }
        return new ShapeMesh(primitive, b.Positions.ToArray(), b.Normals.ToArray(), b.Edges.ToArray());
    }

    private static void BuildCube(Builder b)
    {
        const float h = 0.5f;
        // Corners 0 to 3 go round the face at z = -0.5, and 4 to 7 repeat them at z = +0.5. Corner
        // i + 4 is therefore corner i moved along Z, which the edge loop below relies on.
        Vector3[] c =
        {
            new(-h, -h, -h), new(h, -h, -h), new(h, h, -h), new(-h, h, -h),
            new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h),
        };
        b.Quad(c[4], c[5], c[6], c[7], Vector3.UnitZ);
        b.Quad(c[1], c[0], c[3], c[2], -Vector3.UnitZ);
        b.Quad(c[5], c[1], c[2], c[6], Vector3.UnitX);
        b.Quad(c[0], c[4], c[7], c[3], -Vector3.UnitX);
        b.Quad(c[7], c[6], c[2], c[3], Vector3.UnitY);
        b.Quad(c[0], c[1], c[5], c[4], -Vector3.UnitY);
        b.Outline(c[0], c[1], c[2], c[3]);
        b.Outline(c[4], c[5], c[6], c[7]);
        for (int i = 0; i < 4; i++)
        {
            b.Edge(c[i], c[i + 4]);
        }
    }

    /// <summary>A frustum of a cone (a cylinder when both radii match, a cone when the top is 0), axis Y, height 1.</summary>
    private static void BuildCylinder(Builder b, float bottom, float top)
    {
        int n = RoundSegments;
        float slope = bottom - top; // radius lost over the unit height
        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.Tau * i / n;
            float a1 = MathF.Tau * (i + 1) / n;
            // The minus on Z makes the angle run counter-clockwise seen from above, which the
            // corner order of the triangles below depends on.
            Vector3 d0 = new(MathF.Cos(a0), 0f, -MathF.Sin(a0));
            Vector3 d1 = new(MathF.Cos(a1), 0f, -MathF.Sin(a1));
            Vector3 b0 = d0 * bottom - Vector3.UnitY * 0.5f;
            Vector3 b1 = d1 * bottom - Vector3.UnitY * 0.5f;
            Vector3 t0 = d0 * top + Vector3.UnitY * 0.5f;
            Vector3 t1 = d1 * top + Vector3.UnitY * 0.5f;
            // The side moves inwards by slope over a height of 1, so its outward normal is (1,
            // slope) in radius and height. A cylinder gives a level normal; a cone with slope 0.5
            // gives about (0.894, 0.447).
            Vector3 n0 = Vector3.Normalize(d0 + Vector3.UnitY * slope);
            Vector3 n1 = Vector3.Normalize(d1 + Vector3.UnitY * slope);
            b.Triangle(b0, b1, t1, n0, n1, n1);
            // With a top radius of 0, t0 and t1 are both the tip, so the second side triangle and
            // the top cap would have no area. A cone thus has 2 triangles per segment, 32 in all,
            // and a cylinder 4, or 64.
            if (top > 0f)
            {
                b.Triangle(b0, t1, t0, n0, n1, n0);
                b.Triangle(Vector3.UnitY * 0.5f, t0, t1, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY);
                b.Edge(t0, t1);
            }
            // The rim points come in the reverse order of the top cap, because this face is seen
            // from below.
            b.Triangle(-Vector3.UnitY * 0.5f, b1, b0, -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY);
            b.Edge(b0, b1);
            // Draws four upright outline lines, at segments 0, 4, 8 and 12 of 16. RoundSegments
            // must be at least 4, or n / 4 becomes 0 and the remainder throws.
            if (i % (n / 4) == 0)
            {
                b.Edge(b0, t0);
            }
        }
    }

    /// <summary>
    /// A UV sphere of diameter 1; with <paramref name="lift"/> &gt; 0 its halves move apart by twice that and flatten to
    /// keep the whole inside the unit box: a capsule with a straight band between two round caps.
    /// </summary>
    private static void BuildSphere(Builder b, float lift)
    {
        const int slices = RoundSegments;
        const int stacks = 8;
        // The capsule's lift of 0.25 leaves caps 0.25 high, so its top is at 0.25 + 0.25 = 0.5 and
        // its total height stays 1.
        float radiusY = 0.5f - lift;
        Vector3 Point(int stack, int slice, bool upper, out Vector3 normal)
        {
            float phi = MathF.PI * stack / stacks; // 0 at the top
            float theta = MathF.Tau * slice / slices;
            Vector3 s = new(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), -MathF.Sin(phi) * MathF.Sin(theta));
            // A squashed cap's normal leans by the ratio of its radii.
            normal = Vector3.Normalize(new Vector3(s.X, s.Y * 0.5f / radiusY, s.Z));
            return new Vector3(s.X * 0.5f, s.Y * radiusY + (upper ? lift : -lift), s.Z * 0.5f);
        }
        for (int st = 0; st < stacks; st++)
        {
            // Stacks 0 to 3 form the upper half and 4 to 7 the lower. The equator is computed once
            // for each half, at +lift and at -lift, which opens the gap that the band fills.
            bool upper = st < stacks / 2;
            for (int sl = 0; sl < slices; sl++)
            {
                Vector3 p00 = Point(st, sl, upper, out Vector3 n00);
                Vector3 p01 = Point(st, sl + 1, upper, out Vector3 n01);
                Vector3 p10 = Point(st + 1, sl, upper, out Vector3 n10);
                Vector3 p11 = Point(st + 1, sl + 1, upper, out Vector3 n11);
                // At the top pole p00 and p01 coincide, and at the bottom pole p10 and p11 do, so
                // each end stack needs just one triangle per slice. A sphere comes to 16 * 14 =
                // 224 triangles, and a capsule's band adds 32.
                if (st > 0)
                {
                    b.Triangle(p00, p10, p01, n00, n10, n01);
                }
                if (st < stacks - 1)
                {
                    b.Triangle(p01, p10, p11, n01, n10, n11);
                }
                if (lift > 0f && st == stacks / 2)
                {
                    // The straight band between the two caps, from the upper cap's rim down to this one's.
                    Vector3 q00 = Point(st, sl, true, out _);
                    Vector3 q01 = Point(st, sl + 1, true, out _);
                    // Normals at the equator are horizontal, so those of the lower rim also serve
                    // the upper rim straight above it.
                    b.Triangle(q00, p00, p01, n00, n00, n01);
                    b.Triangle(q00, p01, q01, n00, n01, n01);
                    b.Edge(q00, q01);
                }
                // The equator is the sphere's only outline; a capsule has two rings, this lower
                // one and the band's upper one.
                if (st == stacks / 2)
                {
                    b.Edge(p00, p01);
                }
            }
        }
    }

    private static void BuildWedge(Builder b)
    {
        const float h = 0.5f;
        // The letters l and r mark the ends at x = -0.5 and x = +0.5. In each, 0 is the bottom
        // corner at z = +0.5, 1 the one at z = -0.5, and t the ridge end above the middle.
        Vector3 l0 = new(-h, -h, h), l1 = new(-h, -h, -h), lt = new(-h, h, 0f);
        Vector3 r0 = new(h, -h, h), r1 = new(h, -h, -h), rt = new(h, h, 0f);
        Vector3 front = Vector3.Normalize(new Vector3(0f, 1f, 1f));
        Vector3 back = Vector3.Normalize(new Vector3(0f, 1f, -1f));
        b.Quad(l0, r0, rt, lt, front);
        b.Quad(r1, l1, lt, rt, back);
        b.Quad(l1, r1, r0, l0, -Vector3.UnitY);
        b.Triangle(l1, l0, lt, -Vector3.UnitX, -Vector3.UnitX, -Vector3.UnitX);
        b.Triangle(r0, r1, rt, Vector3.UnitX, Vector3.UnitX, Vector3.UnitX);
        b.Outline(l0, r0, r1, l1);
        b.Edge(l0, lt);
        b.Edge(l1, lt);
        b.Edge(r0, rt);
        b.Edge(r1, rt);
        b.Edge(lt, rt);
    }

    /// <summary>
    /// Collects one mesh while it is built. Positions and Normals must grow together, three entries
    /// per triangle, because they are matched by index and the triangle count is taken from
    /// Positions.
    /// </summary>
    private sealed class Builder
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Vector3> Edges = new();

        /// <summary>
        /// Corner order and normals are stored as given, so the caller must supply
        /// counter-clockwise corners and unit normals.
        /// </summary>
        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc)
        {
            Positions.Add(a);
            Positions.Add(b);
            Positions.Add(c);
            Normals.Add(na);
            Normals.Add(nb);
            Normals.Add(nc);
        }

        /// <summary>A flat quad a-b-c-d, counter-clockwise seen from the side its normal points to.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
        {
            // The split runs along the a-c diagonal, and both halves keep the corner order, so
            // they face the same way.
            Triangle(a, b, c, normal, normal, normal);
            Triangle(a, c, d, normal, normal, normal);
        }

        public void Edge(Vector3 a, Vector3 b)
        {
            Edges.Add(a);
            Edges.Add(b);
        }

        /// <summary>
        /// Corners must be passed in order round the rim, or diagonals would be drawn; the last
        /// edge closes the loop.
        /// </summary>
        public void Outline(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            Edge(a, b);
            Edge(b, c);
            Edge(c, d);
            Edge(d, a);
        }
    }
}
