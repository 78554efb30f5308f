/*
 * Checks that splines are measured and walked by distance, not by curve parameter. The tests use
 * shapes whose answers are known beforehand, such as straight lines and a circle, and compare
 * length, position, tangent and nearest distance within tolerances. Further tests cover uneven
 * spacing, a path component on a moved and turned object, and paths with too few distinct points
 * to have a direction.
 */
using System.Numerics;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Splines;

namespace Pelmora.Engine.Tests;

public class SplineTests
{
    /// <summary>
    /// Spaces the points evenly from +X towards +Z. The first point is not repeated at the end,
    /// because the closed flag adds the joining segment.
    /// </summary>
    private static Spline Circle(float radius, int points, SplineMode mode = SplineMode.CatmullRom)
    {
        var list = new List<Vector3>();
        for (int i = 0; i < points; i++)
        {
            float a = i * 2f * MathF.PI / points;
            list.Add(new Vector3(radius * MathF.Cos(a), 0f, radius * MathF.Sin(a)));
        }
        return new Spline(list, mode, closed: true, samplesPerSegment: 32);
    }

    [Theory]
    [InlineData(SplineMode.Linear)]
    [InlineData(SplineMode.CatmullRom)]
    public void A_straight_path_is_exact_and_clamps_distances_at_its_ends(SplineMode mode)
    {
        // The two stretches are 4 and 6 long, so distance 7 lies 3 into the second, at x = 7.
        // Stepping evenly by segment would put 7 of 10 at x = 6.4 instead.
        var s = new Spline(new[] { Vector3.Zero, new Vector3(4, 0, 0), new Vector3(10, 0, 0) }, mode);
        Assert.Equal(10f, s.Length, 3);
        Assert.Equal(7f, s.GetPositionAtDistance(7f).X, 2);
        Assert.Equal(0f, s.GetPositionAtDistance(7f).Y, 4);
        Assert.Equal(Vector3.UnitX, Round(s.GetTangentAtDistance(3f)));
        Assert.Equal(Vector3.Zero, s.GetPositionAtDistance(-5f));
        Assert.Equal(10f, s.GetPositionAtDistance(50f).X, 3);
        Assert.Equal(6f, s.GetNearestDistance(new Vector3(6f, 3f, -2f)), 2);
    }

    [Fact]
    public void A_circle_has_its_length_stays_on_the_circle_and_runs_tangentially()
    {
        Spline s = Circle(10f, 12);
        float expected = 2f * MathF.PI * 10f;
        Assert.InRange(s.Length, expected * 0.995f, expected * 1.005f);
        // Seventeen steps do not line up with the twelve points, so most samples fall between
        // points, where the curve could leave the circle.
        for (float d = 0f; d < s.Length; d += s.Length / 17f)
        {
            Vector3 p = s.GetPositionAtDistance(d);
            Assert.InRange(p.Length(), 9.9f, 10.1f);
            Vector3 t = s.GetTangentAtDistance(d);
            Assert.Equal(1f, t.Length(), 3);
            // On a circle the tangent is at right angles to the radius, so their dot product must
            // be near zero.
            Assert.InRange(Vector3.Dot(t, Vector3.Normalize(p)), -0.03f, 0.03f);
        }
        // A quarter of the way round from (10, 0, 0) counter-clockwise in XZ lands near (0, 0, 10).
        Vector3 quarter = s.GetPositionAtDistance(s.Length / 4f);
        Assert.InRange(quarter.X, -0.2f, 0.2f);
        Assert.InRange(quarter.Z, 9.9f, 10.1f);
        // Closed: distances wrap.
        Assert.Equal(Round(s.GetPositionAtDistance(5f)), Round(s.GetPositionAtDistance(5f + s.Length)));
        Assert.Equal(Round(s.GetPositionAtDistance(s.Length - 5f)), Round(s.GetPositionAtDistance(-5f)));
    }

    [Fact]
    public void Uneven_spacing_passes_through_every_point_without_loops()
    {
        Vector3[] pts = { Vector3.Zero, new(0.2f, 0, 0), new(20, 0, 0), new(20, 0, 20) };
        var s = new Spline(pts);
        float chord = 0f;
        for (int i = 1; i < pts.Length; i++)
        {
            chord += Vector3.Distance(pts[i - 1], pts[i]);
        }
        // The chords add up to 0.2 + 19.8 + 20 = 40, the least a curve through these points can
        // measure; up to 44 is allowed for the bend.
        Assert.InRange(s.Length, chord, chord * 1.1f);
        foreach (Vector3 p in pts)
        {
            Assert.True(Vector3.Distance(p, s.GetPositionAtDistance(s.GetNearestDistance(p))) < 0.05f);
        }
        // The short first stretch runs forward only: no loop back past the start.
        for (float d = 0f; d <= 0.2f; d += 0.02f)
        {
            Assert.InRange(s.GetPositionAtDistance(d).X, -0.01f, 0.25f);
        }
    }

    [Fact]
    public void A_spline_path_component_works_in_world_space()
    {
        using var fx = new EngineFixture();
        var go = new GameObject("road");
        // The quarter turn about Y carries local +Z to world +X, so the path runs from (100, 0, 0)
        // to (110, 0, 0) and distance 5 lands at x = 105.
        go.Transform.LocalPosition = new Vector3(100, 0, 0);
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        SplinePath path = go.AddComponent<SplinePath>();
        path.SetPoints(new[] { Vector3.Zero, new Vector3(0, 0, 10) }, SplineMode.Linear);
        Assert.Equal(10f, path.Length, 3);
        Vector3 p = path.GetPositionAtDistance(5f);
        Assert.Equal(new Vector3(105f, 0f, 0f), Round(p));
        Assert.Equal(Vector3.UnitX, Round(path.GetTangentAtDistance(5f)));
        Assert.Equal(3f, path.GetNearestDistance(new Vector3(103f, 4f, 1f)), 2);
    }

    [Fact]
    public void Degenerate_paths_answer_without_failing()
    {
        var empty = new Spline();
        Assert.Equal(0f, empty.Length);
        Assert.Equal(Vector3.Zero, empty.GetPositionAtDistance(3f));
        var single = new Spline(new[] { new Vector3(1, 2, 3) });
        Assert.Equal(new Vector3(1, 2, 3), single.GetPositionAtDistance(1f));
        Assert.Equal(Vector3.Zero, single.GetTangentAtDistance(1f));
        // Two equal points give a segment of length zero, where dividing by the length would yield
        // NaN; the point itself must come back.
        var repeated = new Spline(new[] { Vector3.One, Vector3.One });
        Assert.Equal(0f, repeated.Length);
        Assert.Equal(Vector3.One, repeated.GetPositionAtDistance(0.5f));
    }

    /// <summary>
    /// Rounds to two decimals so that vectors can be compared exactly. Adding 0f turns the negative
    /// zero left by rounding a tiny negative number into plain zero.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2) + 0f, MathF.Round(v.Y, 2) + 0f, MathF.Round(v.Z, 2) + 0f);
}
