/*
 * Draws the world for one camera at a time through Raylib's immediate-mode batch. DrawScene sets
 * up the view, then draws solid shapes, translucent shapes sorted by distance, outlines and ground
 * lines, in that order. Each pass walks a global renderer list and filters it by visibility and
 * the camera's layer mask. The caller must already have begun a frame or a texture target, and
 * clears it separately.
 */
using System.Numerics;
using Pelmora.Engine.Rendering;
using Raylib_cs;
using EngineColor = Pelmora.Engine.Rendering.Color;

namespace Pelmora.Desktop;

/// <summary>
/// Draws the 3D scene through <see cref="Camera.Main"/>: every visible <see cref="ShapeRenderer"/> as lit triangles
/// (each vertex shaded by the scene light, so faces read apart), optional outlines, then the ground ribbons of every
/// <see cref="LineRenderer"/>. Geometry goes straight into Raylib's batch; nothing is allocated per frame.
/// </summary>
public sealed class RaylibRenderer
{
    /// <summary>
    /// Parallel to translucentDepths: the same index means the same shape. Both are kept between
    /// calls and grow together by doubling, so 32 becomes 64 at the 33rd translucent shape.
    /// </summary>
    private ShapeRenderer[] translucentShapes = new ShapeRenderer[32];
    private float[] translucentDepths = new float[32];

    /// <summary>
    /// Restarted by each DrawScene call, so after several cameras it holds the last one's count
    /// alone.
    /// </summary>
    public int ShapesDrawn { get; private set; }

    /// <summary>Shapes left out because they lay outside the view.</summary>
    public int ShapesCulled { get; private set; }

    public void ClearBackground()
    {
        Camera? camera = Camera.Main;
        Raylib.ClearBackground(Fonts.Convert(camera?.Background ?? RenderSettings.Background));
    }

    public void DrawScene() => DrawScene(Camera.Main);

    /// <summary>What one camera sees (the layers of its mask) into the current target: the screen or a scene view's texture.</summary>
    public void DrawScene(Camera? camera)
    {
        // The counters are reset before the null test, so a missing camera reports zero and not
        // the previous view's numbers.
        ShapesDrawn = 0;
        ShapesCulled = 0;
        if (camera == null)
        {
            return;
        }
        Vector3 position = camera.Transform.Position;
        // Raylib wants a point to look at, so Target lies one forward step from the eye. In
        // orthographic mode it reads FovY as the view's height in world units, hence the doubling:
        // a size of 5 shows 10 units.
        var view = new Camera3D
        {
            Position = position,
            Target = position + camera.Transform.Forward,
            Up = camera.Transform.Up,
            FovY = camera.Orthographic ? camera.OrthographicSize * 2f : camera.FieldOfView,
            Projection = camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        // Must come before BeginMode3D, which builds the projection from these planes.
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(view);
        int mask = camera.CullingMask;
        DrawShapes(Frustum.Of(camera), position, mask);
        DrawWires(mask);
        DrawLines(mask);
        Raylib.EndMode3D();
    }

    /// <summary>
    /// The unsigned cast turns a negative layer into a huge number, so one test rejects both ends.
    /// Without it the shift count would wrap and layer 32 would test bit 0. A mask of 5 sees layers
    /// 0 and 2 but not 1.
    /// </summary>
    private static bool Sees(int mask, int layer) => (uint)layer < 32u && (mask & (1 << layer)) != 0;

    private void DrawShapes(in Frustum frustum, Vector3 eye, int mask)
    {
        int translucent = 0;
        IReadOnlyList<ShapeRenderer> all = ShapeRenderer.All;
        for (int i = 0; i < all.Count; i++)
        {
            ShapeRenderer shape = all[i];
            // The cheap tests run before the matrix and sphere are worked out. Shapes dropped here
            // do not count as culled.
            if (!shape.IsVisible || shape.Color.A == 0 || !Sees(mask, shape.GameObject.Layer))
            {
                continue;
            }
            Matrix4x4 world = shape.WorldMatrix;
            ShapeRenderer.BoundingSphere(world, out Vector3 center, out float radius);
            if (!frustum.Intersects(center, radius))
            {
                ShapesCulled++;
                continue;
            }
            if (shape.Color.A < 255)
            {
                // See-through shapes wait until everything solid is down.
                if (translucent == translucentShapes.Length)
                {
                    Array.Resize(ref translucentShapes, translucent * 2);
                    Array.Resize(ref translucentDepths, translucent * 2);
                }
                translucentShapes[translucent] = shape;
                // Negated because Array.Sort is ascending: distances 2 and 5 become -4 and -25,
                // which puts the farther shape first.
                translucentDepths[translucent] = -Vector3.DistanceSquared(center, eye);
                translucent++;
                continue;
            }
            DrawShape(shape, world);
        }
        if (translucent == 0)
        {
            return;
        }
        // Farthest first, and without writing depth, so the ones behind show through the ones in front.
        Array.Sort(translucentDepths, translucentShapes, 0, translucent);
        // The batch is drawn later than it is filled, so the solid triangles must be flushed while
        // depth writing is still on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < translucent; i++)
        {
            DrawShape(translucentShapes[i], translucentShapes[i].WorldMatrix);
            // Clears the slot so that the reused array does not keep a destroyed shape alive.
            translucentShapes[i] = null!;
        }
        // Flushes again before the mask returns, or the translucent triangles would be drawn with
        // depth writing on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void DrawShape(ShapeRenderer shape, in Matrix4x4 world)
    {
        ShapeMesh mesh = shape.Mesh;
        // Normals go through the inverse transpose so squashed shapes still shade right.
        Matrix4x4.Invert(world, out Matrix4x4 inverse);
        Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
        EngineColor baseColor = shape.Color;
        bool shaded = shape.Shaded;
        Vector3[] positions = mesh.Positions;
        Vector3[] normals = mesh.Normals;
        // Makes room for the whole mesh before Begin, so the batch need not be flushed in the
        // middle of it.
        Rlgl.CheckRenderBatchLimit(positions.Length);
        Rlgl.Begin(DrawMode.Triangles);
        if (!shaded)
        {
            Rlgl.Color4ub(baseColor.R, baseColor.G, baseColor.B, baseColor.A);
        }
        // NaN compares unequal to everything, so the first vertex of a shaded shape always sets a
        // colour.
        Vector3 lastNormal = new(float.NaN);
        for (int v = 0; v < positions.Length; v++)
        {
            // Flat faces repeat their normal: the colour is worked out and sent once per face, not per vertex.
            if (shaded && normals[v] != lastNormal)
            {
                lastNormal = normals[v];
                Vector3 n = Vector3.TransformNormal(lastNormal, normalMatrix);
                float len = n.Length();
                // A normal of almost no length is passed as it is, which avoids dividing by zero.
                EngineColor c = RenderSettings.Lit(baseColor, len > 1e-8f ? n / len : n);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            }
            Vector3 p = Vector3.Transform(positions[v], world);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        Rlgl.End();
        ShapesDrawn++;
    }

    /// <summary>
    /// A null WireColor means no outline. The fill's alpha is not tested, so a shape with a fully
    /// transparent fill can still show its edges.
    /// </summary>
    private static void DrawWires(int mask)
    {
        IReadOnlyList<ShapeRenderer> all = ShapeRenderer.All;
        for (int i = 0; i < all.Count; i++)
        {
            ShapeRenderer shape = all[i];
            if (!shape.IsVisible || shape.WireColor is not EngineColor wire || !Sees(mask, shape.GameObject.Layer))
            {
                continue;
            }
            Matrix4x4 world = shape.WorldMatrix;
            Vector3[] edges = shape.Mesh.EdgePoints;
            Rlgl.CheckRenderBatchLimit(edges.Length);
            Rlgl.Begin(DrawMode.Lines);
            Rlgl.Color4ub(wire.R, wire.G, wire.B, wire.A);
            for (int e = 0; e < edges.Length; e++)
            {
                Vector3 p = Vector3.Transform(edges[e], world);
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
            Rlgl.End();
        }
    }

    private static void DrawLines(int mask)
    {
        IReadOnlyList<LineRenderer> all = LineRenderer.All;
        for (int i = 0; i < all.Count; i++)
        {
            LineRenderer line = all[i];
            if (!line.IsVisible || line.Color.A == 0 || !Sees(mask, line.GameObject.Layer))
            {
                continue;
            }
            EngineColor c = line.Color;
            int segments = line.SegmentCount;
            for (int s = 0; s < segments; s++)
            {
                // A segment that yields no quad is skipped and the rest of the line still draws.
                if (!line.GetSegmentQuad(s, out Vector3 a, out Vector3 b, out Vector3 cc, out Vector3 d))
                {
                    continue;
                }
                if (line.DashLength > 0f)
                {
                    DrawDashes(a, b, cc, d, line.DashLength, c);
                }
                else
                {
                    Quad(a, b, cc, d, c);
                }
            }
        }
    }

    /// <summary>
    /// Dashes and gaps are equally long, measured along the b–c edge. With length 5 and dash 2, the
    /// quads cover 0–2 and 4–5, the last one cut at the end. The dash must be positive, which
    /// DrawLines checks, because t would otherwise never advance.
    /// </summary>
    private static void DrawDashes(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float dash, EngineColor color)
    {
        float length = Vector3.Distance(b, c);
        if (length <= 0f)
        {
            return;
        }
        for (float t = 0f; t < length; t += dash * 2f)
        {
            float t0 = t / length;
            float t1 = MathF.Min(t + dash, length) / length;
            // The long edges are a–d and b–c; cutting both at the same fractions keeps the dash as
            // wide as the ribbon.
            Quad(Vector3.Lerp(a, d, t0), Vector3.Lerp(b, c, t0), Vector3.Lerp(b, c, t1), Vector3.Lerp(a, d, t1), color);
        }
    }

    /// <summary>
    /// Splits the quad along a–c into triangles abc and acd, so the corners must come in order
    /// around it.
    /// </summary>
    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, EngineColor color)
    {
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.End();
    }
}
