namespace Pelmora.Engine.Rendering;

/// <summary>The low-poly shapes the city is built from. Each is a unit shape centred on its origin.</summary>
public enum PrimitiveType
{
    /// <summary>A 1x1x1 box.</summary>
    Cube = 0,

    /// <summary>Diameter 1, height 1, axis along Y.</summary>
    Cylinder = 1,

    /// <summary>Base diameter 1 at y = -0.5, tip at y = +0.5.</summary>
    Cone = 2,

    /// <summary>Diameter 1.</summary>
    Sphere = 3,

    /// <summary>A flat 1x1 square in the XZ plane facing up (ground, roads, lots).</summary>
    Plane = 4,

    /// <summary>A flat 1x1 square in the XY plane facing -Z (signs, screens).</summary>
    Quad = 5,

    /// <summary>Diameter 1, height 1: a straight band between two round caps, axis along Y.</summary>
    Capsule = 6,

    /// <summary>A prism with a triangular cross-section: a gable roof, ridge along X, 1x1x1.</summary>
    Wedge = 7,
}
