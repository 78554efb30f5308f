using System.Numerics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;

namespace Pelmora.Desktop.Tests;

public class FrustumTests
{
    [Theory]
    [InlineData(0f, 0f, 20f, 0.5f, true)] // straight ahead
    [InlineData(0f, 0f, -5f, 0.5f, false)] // behind
    [InlineData(0f, 0f, -5f, 6f, true)] // behind, but big enough to reach in front
    [InlineData(0f, 0f, 2000f, 1f, false)] // past the far plane
    [InlineData(0f, 0f, 0.1f, 0.05f, false)] // in front of the near plane
    [InlineData(30f, 0f, 20f, 1f, false)] // far off to the side
    [InlineData(0f, 30f, 20f, 1f, false)] // far above
    [InlineData(9f, 0f, 20f, 1f, true)] // near the edge (a 45 degree view is wider than it is tall at 16:9)
    public void Spheres_outside_the_view_are_culled(float x, float y, float z, float radius, bool visible)
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost(dir.Path);
        Camera cam = new GameObject("cam").AddComponent<Camera>(); // at the origin looking along +Z, 45 degrees
        Frustum f = Frustum.Of(cam);
        Assert.Equal(visible, f.Intersects(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void Bounding_sphere_holds_every_vertex_of_a_turned_stretched_shape()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost(dir.Path);
        var parent = new GameObject("p");
        parent.Transform.LocalScale = new Vector3(3f, 1f, 1f); // with the child turned, this shears the shape
        var go = new GameObject("s", parent.Transform);
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
        go.Transform.LocalPosition = new Vector3(2f, 1f, 0f);
        ShapeRenderer shape = go.AddComponent<ShapeRenderer>();
        shape.Set(PrimitiveType.Cube, new Vector3(2f, 0.5f, 4f), Color.White, new Vector3(0f, 0.5f, 0f));

        shape.GetBoundingSphere(out Vector3 center, out float radius);
        Matrix4x4 world = shape.WorldMatrix;
        float farthest = shape.Mesh.Positions.Max(p => Vector3.Distance(Vector3.Transform(p, world), center));
        Assert.True(farthest <= radius + 1e-4f);
        Assert.True(farthest >= radius - 1e-3f, "the sphere should be tight for a box");
    }
}
