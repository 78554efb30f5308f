using System.Numerics;
using Pelmora.Engine.Scene;

namespace Pelmora.Engine.Rendering;

/// <summary>
/// A flat ribbon through a list of points, lying in the ground plane (road markings, routes, lot borders).
/// Points are in the object's local space; the ribbon is <see cref="Width"/> wide and drawn slightly above its points
/// by <see cref="Lift"/> so it does not fight with the ground.
/// </summary>
public sealed class LineRenderer : Behaviour
{
    private static readonly List<LineRenderer> Live = new();

    static LineRenderer() => Hosting.EngineRuntime.RegisterReset(Live.Clear);

    private readonly List<Vector3> points = new();

    public IReadOnlyList<Vector3> Points => points;

    public float Width { get; set; } = 0.1f;

    public float Lift { get; set; } = 0.01f;

    public Color Color { get; set; } = Color.White;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    /// <summary>Dashed: drawn pieces and gaps of this length along the line; 0 draws it solid.</summary>
    public float DashLength { get; set; }

    public bool IsVisible { get; set; } = true;

    public static IReadOnlyList<LineRenderer> All => Live;

    public void SetPoints(IEnumerable<Vector3> newPoints)
    {
        points.Clear();
        points.AddRange(newPoints);
    }

    public void AddPoint(Vector3 point) => points.Add(point);

    public void ClearPoints() => points.Clear();

    /// <summary>Number of straight pieces the line has.</summary>
    public int SegmentCount => points.Count < 2 ? 0 : Loop && points.Count > 2 ? points.Count : points.Count - 1;

    /// <summary>
    /// The four world-space corners of piece <paramref name="index"/> (a, b: its start edge; c, d: its end edge),
    /// counter-clockwise seen from above. False for a piece of zero length.
    /// </summary>
    public bool GetSegmentQuad(int index, out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 d)
    {
        Matrix4x4 m = Transform.WorldMatrix;
        Vector3 p0 = Vector3.Transform(points[index], m);
        Vector3 p1 = Vector3.Transform(points[(index + 1) % points.Count], m);
        return Ribbon(p0, p1, Width, Lift, out a, out b, out c, out d);
    }

    /// <summary>The corners of a flat ribbon piece from <paramref name="p0"/> to <paramref name="p1"/>.</summary>
    public static bool Ribbon(Vector3 p0, Vector3 p1, float width, float lift, out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 d)
    {
        Vector3 along = p1 - p0;
        along.Y = 0f;
        if (along.LengthSquared() < 1e-12f)
        {
            a = b = c = d = p0;
            return false;
        }
        along = Vector3.Normalize(along);
        Vector3 side = new Vector3(along.Z, 0f, -along.X) * (width * 0.5f);
        Vector3 up = Vector3.UnitY * lift;
        a = p0 + side + up;
        b = p0 - side + up;
        c = p1 - side + up;
        d = p1 + side + up;
        return true;
    }

    protected internal override void OnEnable()
    {
        if (!Live.Contains(this))
        {
            Live.Add(this);
        }
    }

    protected internal override void OnDisable() => Live.Remove(this);
}
