/*
 * Checks that a child's forward direction, position and rotation, read under a moved and turned
 * parent, agree with its world matrix, and that writing the world rotation back changes nothing.
 */
using System.Numerics;
using Pelmora.Engine.Scene;

namespace Pelmora.Engine.Tests;

public class TransformTests
{
    [Fact]
    public void World_rotation_and_forward_agree_with_the_world_matrix_under_a_turned_parent()
    {
        using var fx = new EngineFixture();
        var parent = new GameObject("parent");
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        parent.Transform.LocalPosition = new Vector3(5, 0, 0);
        var child = new GameObject("child", parent.Transform);
        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);

        Vector3 viaMatrix = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, child.Transform.WorldMatrix));
        Assert.True(Vector3.Distance(viaMatrix, child.Transform.Forward) < 1e-4f, $"{viaMatrix} vs {child.Transform.Forward}");
        Vector3 pos = child.Transform.Position;
        // The parent's quarter turn about Y carries the child's offset (0, 0, 2) to (2, 0, 0);
        // adding the parent's (5, 0, 0) gives (7, 0, 0).
        Assert.True(Vector3.Distance(new Vector3(7, 0, 0), pos) < 1e-4f, pos.ToString());

        // Setting the world rotation back gives the same local one.
        Quaternion world = child.Transform.Rotation;
        child.Transform.Rotation = world;
        Assert.True(Vector3.Distance(viaMatrix, child.Transform.Forward) < 1e-4f);
    }
}
