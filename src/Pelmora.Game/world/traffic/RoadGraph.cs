using System.Numerics;
using Pelmora.Game.Data;

namespace Pelmora.Game.City;

/// <summary>
/// The road network of a map as a graph on the ground plane: nodes where roads meet, end, or pass a building, edges
/// along the roads. Built from the road centre lines of the map's layout; answers shortest routes between nodes
/// and turns a route into the points of a lane (kept to the right, corners rounded).
/// </summary>
public sealed class RoadGraph
{
    private const float MergeDistance = 0.75f;

    public readonly List<Vector2> nodes = new();
    public readonly List<List<(int To, float Length)>> edges = new();

    public int degree(int node) => edges[node].Count;

    /// <summary>The middle points of every edge at least <paramref name="minLength"/> long.</summary>
    public List<Vector2> edgeMiddles(float minLength, bool openOnly = false)
    {
        var list = new List<Vector2>();
        for (int a = 0; a < nodes.Count; a++)
        {
            foreach ((int b, float length) in edges[a])
            {
                if (a < b && length >= minLength && !(openOnly && lockedEdges.ContainsKey((a, b))))
                {
                    list.Add((nodes[a] + nodes[b]) * 0.5f);
                }
            }
        }
        return list;
    }

    /// <summary>Builds the graph of the polylines; every extra point is put on its nearest road and becomes a node (its index in <paramref name="extraNodes"/>).</summary>
    /// <summary>Edges that belong to a road opened by a building's unlock, with that building.</summary>
    public readonly Dictionary<(int, int), BuildingType> lockedEdges = new();

    /// <summary>The edges of roads that open with another building than these two (to keep routes off them).</summary>
    public HashSet<(int, int)> closedFor(BuildingType a, BuildingType b)
    {
        var set = new HashSet<(int, int)>();
        foreach (KeyValuePair<(int, int), BuildingType> e in lockedEdges)
        {
            if (e.Value != a && e.Value != b)
            {
                set.Add(e.Key);
            }
        }
        return set;
    }

    /// <summary>Whether a route uses an edge of <paramref name="edges"/>.</summary>
    public static bool uses(List<int> route, HashSet<(int, int)> edges)
    {
        for (int i = 0; i + 1 < route.Count; i++)
        {
            if (edges.Contains((route[i], route[i + 1])) || edges.Contains((route[i + 1], route[i])))
            {
                return true;
            }
        }
        return false;
    }

    public static RoadGraph Build(IReadOnlyList<IReadOnlyList<Vector2>> roads, IReadOnlyList<Vector2> extraPoints, out int[] extraNodes) =>
        Build(roads, null, extraPoints, out extraNodes);

    /// <summary>The same, with the building that opens each road (<see cref="BuildingType.None"/>: always open).</summary>
    public static RoadGraph Build(IReadOnlyList<IReadOnlyList<Vector2>> roads, IReadOnlyList<BuildingType>? openedBy, IReadOnlyList<Vector2> extraPoints, out int[] extraNodes)
    {
        var segments = new List<(Vector2 A, Vector2 B)>();
        var segmentBuilding = new List<BuildingType>();
        for (int r = 0; r < roads.Count; r++)
        {
            IReadOnlyList<Vector2> road = roads[r];
            for (int i = 0; i + 1 < road.Count; i++)
            {
                if (Vector2.DistanceSquared(road[i], road[i + 1]) > 1e-6f)
                {
                    segments.Add((road[i], road[i + 1]));
                    segmentBuilding.Add(openedBy != null && r < openedBy.Count ? openedBy[r] : BuildingType.None);
                }
            }
        }
        // Points along each segment (as fractions), starting with its ends.
        var cuts = new List<float>[segments.Count];
        for (int s = 0; s < segments.Count; s++)
        {
            cuts[s] = new List<float> { 0f, 1f };
        }
        for (int s = 0; s < segments.Count; s++)
        {
            for (int t = s + 1; t < segments.Count; t++)
            {
                if (Intersect(segments[s], segments[t], out float u, out float v))
                {
                    cuts[s].Add(u);
                    cuts[t].Add(v);
                }
            }
        }
        extraNodes = new int[extraPoints.Count];
        var extraCut = new (int Segment, float U)[extraPoints.Count];
        for (int i = 0; i < extraPoints.Count; i++)
        {
            float best = float.MaxValue;
            for (int s = 0; s < segments.Count; s++)
            {
                float u = Project(segments[s], extraPoints[i]);
                float d = Vector2.DistanceSquared(Lerp(segments[s], u), extraPoints[i]);
                if (d < best)
                {
                    best = d;
                    extraCut[i] = (s, u);
                }
            }
            if (segments.Count > 0)
            {
                cuts[extraCut[i].Segment].Add(extraCut[i].U);
            }
        }
        var graph = new RoadGraph();
        for (int s = 0; s < segments.Count; s++)
        {
            List<float> list = cuts[s];
            list.Sort();
            int previous = -1;
            foreach (float u in list)
            {
                int node = graph.nodeAt(Lerp(segments[s], u));
                if (previous >= 0 && previous != node)
                {
                    graph.link(previous, node);
                    if (segmentBuilding[s] != BuildingType.None)
                    {
                        graph.lockedEdges[(Math.Min(previous, node), Math.Max(previous, node))] = segmentBuilding[s];
                    }
                }
                previous = node;
            }
        }
        for (int i = 0; i < extraPoints.Count; i++)
        {
            extraNodes[i] = segments.Count == 0 ? graph.nodeAt(extraPoints[i]) : graph.nodeAt(Lerp(segments[extraCut[i].Segment], extraCut[i].U));
        }
        return graph;
    }

    private int nodeAt(Vector2 p)
    {
        for (int i = 0; i < nodes.Count; i++)
        {
            if (Vector2.DistanceSquared(nodes[i], p) < MergeDistance * MergeDistance)
            {
                return i;
            }
        }
        nodes.Add(p);
        edges.Add(new List<(int, float)>());
        return nodes.Count - 1;
    }

    private void link(int a, int b)
    {
        foreach ((int to, _) in edges[a])
        {
            if (to == b)
            {
                return;
            }
        }
        float length = Vector2.Distance(nodes[a], nodes[b]);
        edges[a].Add((b, length));
        edges[b].Add((a, length));
    }

    /// <summary>The shortest route between two nodes (node indices, both ends included); empty when none. Edges listed in <paramref name="avoid"/> cost <paramref name="avoidFactor"/> times their length.</summary>
    public List<int> route(int from, int to, HashSet<(int, int)>? avoid = null, float avoidFactor = 4f)
    {
        var result = new List<int>();
        if (from < 0 || to < 0 || from >= nodes.Count || to >= nodes.Count)
        {
            return result;
        }
        var dist = new float[nodes.Count];
        var prev = new int[nodes.Count];
        var done = new bool[nodes.Count];
        Array.Fill(dist, float.PositiveInfinity);
        Array.Fill(prev, -1);
        dist[from] = 0f;
        for (int round = 0; round < nodes.Count; round++)
        {
            int u = -1;
            for (int i = 0; i < nodes.Count; i++)
            {
                if (!done[i] && !float.IsPositiveInfinity(dist[i]) && (u < 0 || dist[i] < dist[u]))
                {
                    u = i;
                }
            }
            if (u < 0 || u == to)
            {
                break;
            }
            done[u] = true;
            foreach ((int v, float length) in edges[u])
            {
                float cost = avoid != null && (avoid.Contains((u, v)) || avoid.Contains((v, u))) ? length * avoidFactor : length;
                if (dist[u] + cost < dist[v])
                {
                    dist[v] = dist[u] + cost;
                    prev[v] = u;
                }
            }
        }
        if (from != to && prev[to] < 0)
        {
            return result;
        }
        for (int n = to; n >= 0; n = n == from ? -1 : prev[n])
        {
            result.Add(n);
        }
        result.Reverse();
        return result;
    }

    /// <summary>
    /// The lane points of a route: <paramref name="laneOffset"/> to the right of the road's centre, corners rounded.
    /// It starts and ends on the centre line (where a vehicle turns round), or with <paramref name="endsOnLane"/> on
    /// the lane itself (where it drives straight on into the next path).
    /// </summary>
    public List<Vector3> lane(List<int> route, float laneOffset, float height, float lead = 4f, float cornerCut = 3.5f, bool endsOnLane = false)
    {
        var pts = new List<Vector2>();
        foreach (int n in route)
        {
            Vector2 p = nodes[n];
            if (pts.Count == 0 || Vector2.DistanceSquared(pts[^1], p) > 1e-4f)
            {
                pts.Add(p);
            }
        }
        var result = new List<Vector3>();
        if (pts.Count < 2)
        {
            foreach (Vector2 p in pts)
            {
                result.Add(new Vector3(p.X, height, p.Y));
            }
            return result;
        }
        // Drop points in the middle of straight runs.
        var corners = new List<Vector2> { pts[0] };
        for (int i = 1; i + 1 < pts.Count; i++)
        {
            Vector2 a = Vector2.Normalize(pts[i] - corners[^1]);
            Vector2 b = Vector2.Normalize(pts[i + 1] - pts[i]);
            if (Vector2.Dot(a, b) < 0.999f)
            {
                corners.Add(pts[i]);
            }
        }
        corners.Add(pts[^1]);

        var offset = new List<Vector2>();
        Vector2 first = Vector2.Normalize(corners[1] - corners[0]);
        float firstLength = Vector2.Distance(corners[0], corners[1]);
        if (endsOnLane)
        {
            offset.Add(corners[0] + Right(first) * laneOffset);
        }
        else
        {
            offset.Add(corners[0]);
            offset.Add(corners[0] + first * MathF.Min(lead, firstLength * 0.4f) + Right(first) * laneOffset);
        }
        for (int i = 1; i + 1 < corners.Count; i++)
        {
            Vector2 ra = Right(Vector2.Normalize(corners[i] - corners[i - 1]));
            Vector2 rb = Right(Vector2.Normalize(corners[i + 1] - corners[i]));
            Vector2 m = ra + rb;
            float m2 = m.LengthSquared();
            offset.Add(m2 < 1e-3f ? corners[i] + ra * laneOffset : corners[i] + m * (2f * laneOffset / m2));
        }
        Vector2 last = Vector2.Normalize(corners[^1] - corners[^2]);
        float lastLength = Vector2.Distance(corners[^2], corners[^1]);
        if (endsOnLane)
        {
            offset.Add(corners[^1] + Right(last) * laneOffset);
        }
        else
        {
            offset.Add(corners[^1] - last * MathF.Min(lead, lastLength * 0.4f) + Right(last) * laneOffset);
            offset.Add(corners[^1]);
        }

        // Round the inner corners with a quadratic curve between two cut points.
        result.Add(To3(offset[0], height));
        for (int i = 1; i + 1 < offset.Count; i++)
        {
            Vector2 p = offset[i - 1], c = offset[i], q = offset[i + 1];
            bool inner = endsOnLane || (i >= 2 && i + 2 < offset.Count);
            Vector2 dp = p - c, dq = q - c;
            float lp = dp.Length(), lq = dq.Length();
            if (!inner || lp < 1e-3f || lq < 1e-3f || Vector2.Dot(dp / lp, dq / lq) < -0.995f)
            {
                result.Add(To3(c, height));
                continue;
            }
            float cut = MathF.Min(cornerCut, MathF.Min(lp, lq) * 0.45f);
            Vector2 a = c + dp / lp * cut;
            Vector2 b = c + dq / lq * cut;
            const int steps = 4;
            for (int k = 0; k <= steps; k++)
            {
                float t = k / (float)steps;
                Vector2 pt = (1 - t) * (1 - t) * a + 2 * (1 - t) * t * c + t * t * b;
                result.Add(To3(pt, height));
            }
        }
        result.Add(To3(offset[^1], height));
        return result;
    }

    /// <summary>The right of a heading on the ground (x, z).</summary>
    public static Vector2 Right(Vector2 forward) => new(forward.Y, -forward.X);

    private static Vector3 To3(Vector2 p, float y) => new(p.X, y, p.Y);

    private static Vector2 Lerp((Vector2 A, Vector2 B) s, float u) => s.A + (s.B - s.A) * u;

    private static float Project((Vector2 A, Vector2 B) s, Vector2 p)
    {
        Vector2 d = s.B - s.A;
        float l2 = d.LengthSquared();
        return l2 < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - s.A, d) / l2, 0f, 1f);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool Intersect((Vector2 A, Vector2 B) s, (Vector2 A, Vector2 B) t, out float u, out float v)
    {
        u = v = 0f;
        Vector2 r = s.B - s.A, q = t.B - t.A;
        float den = Cross(r, q);
        if (MathF.Abs(den) < 1e-9f)
        {
            return false;
        }
        Vector2 w = t.A - s.A;
        u = Cross(w, q) / den;
        v = Cross(w, r) / den;
        const float eps = 1e-4f;
        if (u < -eps || u > 1 + eps || v < -eps || v > 1 + eps)
        {
            return false;
        }
        u = Math.Clamp(u, 0f, 1f);
        v = Math.Clamp(v, 0f, 1f);
        return true;
    }
}
