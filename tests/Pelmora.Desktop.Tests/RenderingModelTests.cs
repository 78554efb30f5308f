/*
 * Covers the engine's render data without a window: which renderers the static lists
 * ShapeRenderer.All and LineRenderer.All hold, how world matrices are composed, how RenderSettings
 * shades a face and how LineRenderer turns points into quads. xUnit creates a new instance for
 * each test, so the constructor supplies a fresh HeadlessHost over its own temporary directory and
 * Dispose ends both. The lists and light settings are static, so the checks on exact list contents
 * rely on starting with empty lists.
 */
using System.Numerics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;

namespace Pelmora.Desktop.Tests;

public class RenderingModelTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly HeadlessHost host;

    public RenderingModelTests() => host = new HeadlessHost(dir.Path);

    public void Dispose()
    {
        // The host was given the directory's path, so it ends before the directory does.
        host.Dispose();
        dir.Dispose();
    }

    private static ShapeRenderer NewShape(string name, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<ShapeRenderer>();
    }

    [Fact]
    public void Registry_follows_enable_disable_deactivation_and_destroy()
    {
        ShapeRenderer a = NewShape("a");
        ShapeRenderer b = NewShape("b");
        ShapeRenderer child = NewShape("child", a.Transform);
        ShapeRenderer c = NewShape("c");
        Assert.Equal(new[] { a, b, child, c }.ToHashSet(), ShapeRenderer.All.ToHashSet());

        // Three ways out of the list are tried together: b by its own flag, a through its object,
        // and child through its parent.
        b.Enabled = false;
        a.GameObject.SetActive(false); // takes its child along
        Assert.Equal(new[] { c }, ShapeRenderer.All);

        a.GameObject.SetActive(true);
        b.Enabled = true;
        // Enabling twice must not register twice. The count of 4 below proves it, since the set
        // comparison would hide a duplicate.
        b.Enabled = true;
        Assert.Equal(4, ShapeRenderer.All.Count);
        Assert.Equal(new[] { a, b, child, c }.ToHashSet(), ShapeRenderer.All.ToHashSet());

        GameObject.Destroy(c.GameObject);
        // Destroy takes effect during a step, while DestroyImmediate needs none. The latter also
        // removes the child of a, which leaves b alone.
        host.Step();
        GameObject.DestroyImmediate(a.GameObject);
        Assert.Equal(new[] { b }, ShapeRenderer.All);

        // Hidden renderers stay registered: hiding is a per-frame choice, not a lifecycle change.
        b.IsVisible = false;
        Assert.Single(ShapeRenderer.All);
    }

    [Fact]
    public void A_fresh_engine_start_forgets_every_renderer()
    {
        NewShape("a");
        new GameObject("line").AddComponent<LineRenderer>();
        // Starts the engine again while the constructor's host still exists and each list holds
        // one renderer.
        EngineRuntime.Start(new EngineOptions { DataDir = dir.Path, LogToConsole = false });
        Assert.Empty(ShapeRenderer.All);
        Assert.Empty(LineRenderer.All);
    }

    [Fact]
    public void World_matrix_applies_size_turn_and_offset_inside_the_parents_transform()
    {
        var parent = new GameObject("lot");
        parent.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        parent.Transform.LocalScale = new Vector3(2f);
        ShapeRenderer shape = NewShape("roof", parent.Transform);
        shape.Set(PrimitiveType.Cube, new Vector3(1f, 0.5f, 3f), Color.Red, new Vector3(1f, 2f, 0f));
        // The shape's own turn does not move its centre: the offset (1,2,0) is turned once, by the
        // parent, while the faces are turned twice.
        shape.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

        // The shape's centre: offset (1,2,0), scaled by 2 -> (2,4,0), turned 90 degrees about Y -> (0,4,-2), moved by (10,0,0).
        AssertClose(new Vector3(10f, 4f, -2f), shape.WorldCenter);
        AssertClose(shape.WorldCenter, Vector3.Transform(Vector3.Zero, shape.WorldMatrix));
        // The unit +Z face: size 3 along Z, half of it 1.5, turned twice by 90 degrees -> along -Z, doubled by the parent.
        AssertClose(new Vector3(10f, 4f, -2f) + new Vector3(0f, 0f, -3f), Vector3.Transform(new Vector3(0f, 0f, 0.5f), shape.WorldMatrix));
    }

    [Fact]
    public void Shading_is_brightest_towards_the_light_and_ambient_away_from_it()
    {
        RenderSettings.LightDirection = new Vector3(0f, -2f, 0f);
        RenderSettings.Ambient = 0.5f;
        RenderSettings.Diffuse = 0.5f;
        // The setter normalises, so a vector of length 2 reads back with length 1.
        Assert.Equal(-Vector3.UnitY, RenderSettings.LightDirection);
        // Light going down meets an upward face head on: 0.5 ambient plus 0.5 diffuse gives 1. The
        // sideways and downward faces below both get 0.5, because a negative angle term counts as
        // 0 and never eats into the ambient part.
        Assert.Equal(1f, RenderSettings.Shade(Vector3.UnitY), 1e-5f);
        Assert.Equal(0.5f, RenderSettings.Shade(-Vector3.UnitY), 1e-5f);
        Assert.Equal(0.5f, RenderSettings.Shade(Vector3.UnitX), 1e-5f);
        // A downward face has shade 0.5, so each colour channel is halved.
        Assert.Equal(new Color(100, 50, 25), RenderSettings.Lit(new Color(200, 100, 50), -Vector3.UnitY));
        // Neither a zero vector nor one with NaN has a direction to normalise, so the setter
        // refuses both.
        Assert.Throws<ArgumentException>(() => RenderSettings.LightDirection = Vector3.Zero);
        Assert.Throws<ArgumentException>(() => RenderSettings.LightDirection = new Vector3(float.NaN, 1f, 0f));

        // The settings are static and would otherwise carry over into later tests.
        RenderSettings.Reset();
        Assert.Equal(RenderSettings.DefaultLightDirection, RenderSettings.LightDirection);
        Assert.Equal(1f, RenderSettings.DefaultLightDirection.Length(), 1e-5f);
    }

    [Fact]
    public void Line_pieces_are_flat_ribbons_facing_up()
    {
        var go = new GameObject("marking");
        go.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        LineRenderer line = go.AddComponent<LineRenderer>();
        line.Width = 0.5f;
        line.Lift = 0.1f;
        // Four points make three pieces, and Loop adds a fourth from the last point back to the
        // first. The repeated last point makes piece 2 zero-length.
        line.SetPoints(new[] { Vector3.Zero, new Vector3(4f, 0f, 0f), new Vector3(4f, 0f, 4f), new Vector3(4f, 0f, 4f) });
        Assert.Equal(3, line.SegmentCount);
        line.Loop = true;
        Assert.Equal(4, line.SegmentCount);

        Assert.True(line.GetSegmentQuad(0, out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 d));
        // The edge from a to b spans the ribbon's width and b to c runs along its length. The
        // height 1.1 is the object's 1 plus the lift of 0.1.
        Assert.Equal(0.5f, Vector3.Distance(a, b), 1e-5f);
        Assert.Equal(4f, Vector3.Distance(b, c), 1e-5f);
        Assert.All(new[] { a, b, c, d }, p => Assert.Equal(1.1f, p.Y, 1e-5f));
        // Counter-clockwise from above, so the ribbon is not culled as a back face.
        Assert.True(Vector3.Cross(b - a, c - a).Y > 0f);
        // A quad is two triangles, so a, c, d needs the same winding as a, b, c.
        Assert.True(Vector3.Cross(c - a, d - a).Y > 0f);

        // Two equal points make a zero-length piece, which draws nothing.
        Assert.False(line.GetSegmentQuad(2, out _, out _, out _, out _));
        Assert.Equal(new[] { line }, LineRenderer.All);
        line.Enabled = false;
        Assert.Empty(LineRenderer.All);
    }

    /// <summary>
    /// Compares by distance, because quarter turns built from MathF.PI leave small rounding errors.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
