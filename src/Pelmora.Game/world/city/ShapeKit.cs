using System.Numerics;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;

namespace Pelmora.Game.World.City;

/// <summary>
/// Puts low-poly shapes on one object, in its local space: boxes standing on a height, cylinders, cones, spheres,
/// gable roofs and flat plates. One object carries many shapes, so a building's look costs one transform.
/// </summary>
public readonly struct ShapeKit
{
    private static readonly Quaternion Quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

    public ShapeKit(GameObject target) => Target = target;

    public GameObject Target { get; }

    private ShapeRenderer Add(PrimitiveType primitive, Vector3 center, Vector3 size, Color color)
    {
        ShapeRenderer shape = Target.AddComponent<ShapeRenderer>();
        shape.Primitive = primitive;
        shape.Offset = center;
        shape.Size = size;
        shape.Color = color;
        return shape;
    }

    /// <summary>A box standing on height <paramref name="y"/>.</summary>
    public ShapeRenderer Box(float x, float y, float z, float w, float h, float d, Color color, float turnDegrees = 0f)
    {
        ShapeRenderer s = Add(PrimitiveType.Cube, new Vector3(x, y + h * 0.5f, z), new Vector3(w, h, d), color);
        if (turnDegrees != 0f)
        {
            s.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnDegrees * MathF.PI / 180f);
        }
        return s;
    }

    /// <summary>A box with a dark outline, for buildings that must stand out from each other.</summary>
    public ShapeRenderer Block(float x, float y, float z, float w, float h, float d, Color color)
    {
        ShapeRenderer s = Box(x, y, z, w, h, d, color);
        s.WireColor = color.Scale(0.55f);
        return s;
    }

    public ShapeRenderer Cylinder(float x, float y, float z, float diameter, float h, Color color) =>
        Add(PrimitiveType.Cylinder, new Vector3(x, y + h * 0.5f, z), new Vector3(diameter, h, diameter), color);

    /// <summary>A cylinder lying along x (tanks, logs, bales).</summary>
    public ShapeRenderer LyingCylinder(float x, float y, float z, float diameter, float length, Color color, bool alongZ = false)
    {
        ShapeRenderer s = Add(PrimitiveType.Cylinder, new Vector3(x, y + diameter * 0.5f, z), new Vector3(diameter, length, diameter), color);
        s.LocalRotation = alongZ
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)
            : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        return s;
    }

    public ShapeRenderer Cone(float x, float y, float z, float diameter, float h, Color color) =>
        Add(PrimitiveType.Cone, new Vector3(x, y + h * 0.5f, z), new Vector3(diameter, h, diameter), color);

    public ShapeRenderer Sphere(float x, float y, float z, float diameter, Color color) =>
        Add(PrimitiveType.Sphere, new Vector3(x, y + diameter * 0.5f, z), new Vector3(diameter), color);

    /// <summary>
    /// A round crown made of two cones base to base: reads as a ball from above at a quarter of a sphere's
    /// triangles (trees, bushes, smoke, wool).
    /// </summary>
    public ShapeRenderer Blob(float x, float y, float z, float diameter, float height, Color color)
    {
        float lower = height * 0.42f;
        ShapeRenderer bottom = Add(PrimitiveType.Cone, new Vector3(x, y + lower * 0.5f, z), new Vector3(diameter, lower, diameter), color);
        bottom.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        float upper = height - lower;
        return Add(PrimitiveType.Cone, new Vector3(x, y + lower + upper * 0.5f, z), new Vector3(diameter, upper, diameter), color);
    }

    public ShapeRenderer Ellipsoid(float x, float y, float z, float w, float h, float d, Color color) =>
        Add(PrimitiveType.Sphere, new Vector3(x, y + h * 0.5f, z), new Vector3(w, h, d), color);

    /// <summary>A gable roof on height <paramref name="y"/>; the ridge runs along x, or along z when asked.</summary>
    public ShapeRenderer Roof(float x, float y, float z, float w, float h, float d, Color color, bool ridgeAlongZ = false)
    {
        ShapeRenderer s = ridgeAlongZ
            ? Add(PrimitiveType.Wedge, new Vector3(x, y + h * 0.5f, z), new Vector3(d, h, w), color)
            : Add(PrimitiveType.Wedge, new Vector3(x, y + h * 0.5f, z), new Vector3(w, h, d), color);
        if (ridgeAlongZ)
        {
            s.LocalRotation = Quarter;
        }
        s.WireColor = color.Scale(0.6f);
        return s;
    }

    /// <summary>A flat plate lying on the ground at a small lift (lots, paths, fields, markings).</summary>
    public ShapeRenderer Flat(float x, float z, float w, float d, Color color, float lift = 0.02f, bool shaded = true)
    {
        ShapeRenderer s = Add(PrimitiveType.Plane, new Vector3(x, lift, z), new Vector3(w, 1f, d), color);
        s.Shaded = shaded;
        return s;
    }

    /// <summary>An upright plate facing +z (signs, clock faces, windows).</summary>
    public ShapeRenderer Panel(float x, float y, float z, float w, float h, Color color)
    {
        ShapeRenderer s = Add(PrimitiveType.Quad, new Vector3(x, y + h * 0.5f, z), new Vector3(w, h, 1f), color);
        s.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        s.Shaded = false;
        return s;
    }

    /// <summary>A row of windows on the front face (z = <paramref name="z"/>) of a wall.</summary>
    public void Windows(float x0, float x1, float y, float z, int count, float w, float h, Color color)
    {
        if (count <= 0)
        {
            return;
        }
        float step = (x1 - x0) / count;
        for (int i = 0; i < count; i++)
        {
            Panel(x0 + step * (i + 0.5f), y, z, w, h, color);
        }
    }
}
