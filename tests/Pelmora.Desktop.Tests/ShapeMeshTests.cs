/*
 * Checks the meshes ShapeMesh.For returns for a PrimitiveType: winding and normals, size and
 * centring, and that repeated calls share one instance. Meshes are plain triangle lists: three
 * consecutive entries of Positions form a triangle, and Normals runs parallel to Positions.
 */
using System.Numerics;
using Pelmora.Engine.Rendering;

namespace Pelmora.Desktop.Tests;

public class ShapeMeshTests
{
    /// <summary>
    /// Built from the enum, so a new primitive gets the winding test by itself, while the extent
    /// table further down needs a row added by hand.
    /// </summary>
    public static TheoryData<PrimitiveType> Primitives()
    {
        var data = new TheoryData<PrimitiveType>();
        foreach (PrimitiveType p in Enum.GetValues<PrimitiveType>())
        {
            data.Add(p);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Triangles_face_outwards_with_unit_normals(PrimitiveType primitive)
    {
        ShapeMesh mesh = ShapeMesh.For(primitive);
        Assert.True(mesh.TriangleCount > 0);
        Assert.Equal(mesh.Positions.Length, mesh.Normals.Length);
        Assert.Equal(0, mesh.Positions.Length % 3);
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            Vector3 a = mesh.Positions[3 * t], b = mesh.Positions[3 * t + 1], c = mesh.Positions[3 * t + 2];
            // The cross product points to the side from which a, b, c run counter-clockwise, and
            // its length is twice the triangle's area, so nearly 0 means a collapsed triangle.
            Vector3 face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-7f, $"{primitive} triangle {t} is degenerate");
            for (int v = 0; v < 3; v++)
            {
                // Normals belong to vertices and may differ from the flat face direction on round
                // shapes, so only the sign of the dot product is tested.
                Vector3 n = mesh.Normals[3 * t + v];
                Assert.InRange(n.Length(), 0.999f, 1.001f);
                // Counter-clockwise seen from the side the normal points to, or the back-face cull hides it.
                Assert.True(Vector3.Dot(face, n) > 0f, $"{primitive} triangle {t} winds against its normal");
            }
        }
    }

    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Cone, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Wedge, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Plane, 1f, 0f, 1f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f)]
    public void Unit_shapes_are_centred_with_the_documented_extent(PrimitiveType primitive, float x, float y, float z)
    {
        ShapeMesh mesh = ShapeMesh.For(primitive);
        // Starting from reversed extremes lets the first point replace both.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vector3 p in mesh.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Vector3 extent = max - min;
        Assert.Equal(x, extent.X, 0.02f);
        Assert.Equal(y, extent.Y, 0.02f);
        Assert.Equal(z, extent.Z, 0.02f);
        Assert.Equal(Vector3.Zero, (min + max) / 2f, new Vector3Comparer(0.02f));
        // Edge points are used in pairs, one pair per line, so an odd count would leave half a
        // line.
        Assert.Equal(0, mesh.EdgePoints.Length % 2);
        Assert.NotEmpty(mesh.EdgePoints);
    }

    [Fact]
    public void Meshes_are_built_once_and_shared()
    {
        Assert.Same(ShapeMesh.For(PrimitiveType.Sphere), ShapeMesh.For(PrimitiveType.Sphere));
        // C# lets any integer be cast to an enum, so For itself has to reject 99.
        Assert.Throws<ArgumentOutOfRangeException>(() => ShapeMesh.For((PrimitiveType)99));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal though their bits differ, so a constant is
        /// what keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
