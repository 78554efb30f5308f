using System.Numerics;
using Pelmora.Engine.Scene;

namespace Pelmora.Engine.Rendering;

/// <summary>
/// Draws one primitive shape at its object's transform: the unit shape scaled by <see cref="Size"/>, turned by
/// <see cref="LocalRotation"/> and moved by <see cref="Offset"/>, all in the object's local space. Game code builds
/// low-poly buildings and vehicles from a few of these. Every enabled renderer is in <see cref="All"/>
/// for the host to draw, kept up to date as renderers are enabled and disabled.
/// </summary>
public sealed class ShapeRenderer : Behaviour
{
    private static readonly List<ShapeRenderer> Live = new();

    static ShapeRenderer() => Hosting.EngineRuntime.RegisterReset(Live.Clear);

    private int liveIndex = -1;

    public PrimitiveType Primitive { get; set; } = PrimitiveType.Cube;

    /// <summary>Extent along each local axis (width, height, depth) before the object's own scale.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>Turn of the shape about its own centre, in the object's local space.</summary>
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Color Color { get; set; } = Color.White;

    /// <summary>Outline colour; null draws no outline.</summary>
    public Color? WireColor { get; set; }

    /// <summary>False hides the shape without disabling the component.</summary>
    public bool IsVisible { get; set; } = true;

    /// <summary>False draws the colour as it is, with no light shading (markings, glows).</summary>
    public bool Shaded { get; set; } = true;

    /// <summary>Every enabled renderer on an active object (visible or not), in no particular order.</summary>
    public static IReadOnlyList<ShapeRenderer> All => Live;

    /// <summary>The mesh of <see cref="Primitive"/>.</summary>
    public ShapeMesh Mesh => ShapeMesh.For(Primitive);

    /// <summary>Unit shape space to world space.</summary>
    public Matrix4x4 WorldMatrix => LocalMatrix * Transform.WorldMatrix;

    /// <summary>Unit shape space to the object's local space.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(Size) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(Offset);

    /// <summary>Centre of the shape in world space (for depth sorting and picking).</summary>
    public Vector3 WorldCenter => Vector3.Transform(Offset, Transform.WorldMatrix);

    /// <summary>A sphere around the whole shape in world space (for culling what the camera cannot see).</summary>
    public void GetBoundingSphere(out Vector3 center, out float radius) => BoundingSphere(WorldMatrix, out center, out radius);

    /// <summary>The sphere around a unit shape (inside the unit box) placed by <paramref name="world"/>.</summary>
    public static void BoundingSphere(in Matrix4x4 world, out Vector3 center, out float radius)
    {
        center = world.Translation;
        // The farthest corner of the placed unit box: half its longest diagonal (exact for sheared boxes too).
        Vector3 a = new(world.M11, world.M12, world.M13);
        Vector3 b = new(world.M21, world.M22, world.M23);
        Vector3 c = new(world.M31, world.M32, world.M33);
        float d = MathF.Max(MathF.Max((a + b + c).LengthSquared(), (a + b - c).LengthSquared()), MathF.Max((a - b + c).LengthSquared(), (a - b - c).LengthSquared()));
        radius = MathF.Sqrt(d) * 0.5f;
    }

    /// <summary>Sets shape, size, colour and offset in one call, for compact building code.</summary>
    public ShapeRenderer Set(PrimitiveType primitive, Vector3 size, Color color, Vector3 offset = default)
    {
        Primitive = primitive;
        Size = size;
        Color = color;
        Offset = offset;
        return this;
    }

    protected internal override void OnEnable()
    {
        if (liveIndex < 0)
        {
            liveIndex = Live.Count;
            Live.Add(this);
        }
    }

    protected internal override void OnDisable()
    {
        if (liveIndex < 0)
        {
            return;
        }
        // Swap-remove keeps removal O(1) with hundreds of renderers; draw order carries no meaning here.
        int last = Live.Count - 1;
        if (liveIndex < Live.Count && ReferenceEquals(Live[liveIndex], this))
        {
            ShapeRenderer moved = Live[last];
            Live[liveIndex] = moved;
            moved.liveIndex = liveIndex;
            Live.RemoveAt(last);
        }
        else
        {
            Live.Remove(this);
        }
        liveIndex = -1;
    }
}
