using System.Numerics;
using Pelmora.Game.Data;
using Pelmora.Game.World.Buildings;

namespace Pelmora.Game.World.Traffic;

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

    /// <summary>Edges that belong to a road opened by a building's unlock (or barred by a road block until then), with that building.</summary>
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

    /// <summary>Builds the graph of the polylines; every extra point is put on its nearest road and becomes a node (its index in <paramref name="extraNodes"/>).</summary>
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

    /// <summary>
    /// The spot on the roads where each place (a building's centre, with its building) is reached: its nearest road
    /// point, but never within <paramref name="spacing"/> of the spot of one of the <paramref name="bases"/> (the
    /// buildings vehicles start from, which choose first), since a vehicle would have no way from its base to a
    /// building on the same spot; such a building takes the nearest free point on another road. Within
    /// <paramref name="slack"/> of that distance a point the city's open roads lead to is taken first, so a building
    /// is not reached through a road block or along a road that another building opens. When every road point of a
    /// place is taken it shares its nearest one.
    /// </summary>
    public static List<Vector2> Spots(IReadOnlyList<IReadOnlyList<Vector2>> roads, IReadOnlyList<BuildingType>? openedBy,
        IReadOnlyList<(Vector2 At, BuildingType Building)> blocks, IReadOnlyList<(Vector2 At, BuildingType Building)> places,
        IReadOnlyCollection<BuildingType> bases, float spacing, float slack)
    {
        var spots = places.Select(p => p.At).ToList();
        RoadGraph streets = Build(roads, openedBy, Array.Empty<Vector2>(), out _);
        foreach ((Vector2 at, BuildingType building) in blocks)
        {
            streets.closeAt(at, building);
        }
        var stretches = new List<(int A, int B)>();
        for (int a = 0; a < streets.nodes.Count; a++)
        {
            foreach ((int b, _) in streets.edges[a])
            {
                if (a < b)
                {
                    stretches.Add((a, b));
                }
            }
        }
        if (stretches.Count == 0)
        {
            return spots;
        }
        bool[] main = streets.mainNetwork();
        // Each place's road points (one per stretch), nearest first; a stable sort keeps the roads' order on a tie.
        var candidates = new List<(Vector2 Point, float Distance, bool Open)>[places.Count];
        for (int i = 0; i < places.Count; i++)
        {
            (Vector2 at, BuildingType building) = places[i];
            candidates[i] = stretches
                .Select(e =>
                {
                    (Vector2, Vector2) s = (streets.nodes[e.A], streets.nodes[e.B]);
                    Vector2 q = Lerp(s, Project(s, at));
                    return (q, Vector2.Distance(q, at), streets.opensTo(e, building, main));
                })
                .OrderBy(c => c.Item2)
                .ToList();
        }
        var taken = new List<Vector2>();
        bool Free(Vector2 q) => taken.All(t => Vector2.Distance(t, q) >= spacing);
        foreach (int i in Enumerable.Range(0, places.Count).OrderBy(i => bases.Contains(places[i].Building) ? 0 : 1).ThenBy(i => candidates[i][0].Distance))
        {
            List<(Vector2 Point, float Distance, bool Open)> list = candidates[i];
            float reach = list[0].Distance + slack;
            (Vector2 Point, float, bool)? pick = list.Where(c => c.Open && c.Distance <= reach && Free(c.Point)).Cast<(Vector2, float, bool)?>().FirstOrDefault()
                ?? list.Where(c => Free(c.Point)).Cast<(Vector2, float, bool)?>().FirstOrDefault();
            spots[i] = pick?.Point ?? list[0].Point;
            if (bases.Contains(places[i].Building))
            {
                taken.Add(spots[i]);
            }
        }
        return spots;
    }

    // The nodes of the largest network of roads that are always open.
    private bool[] mainNetwork()
    {
        var label = new int[nodes.Count];
        Array.Fill(label, -1);
        var sizes = new List<int>();
        for (int start = 0; start < nodes.Count; start++)
        {
            if (label[start] >= 0)
            {
                continue;
            }
            int id = sizes.Count, size = 0;
            var stack = new Stack<int>();
            stack.Push(start);
            label[start] = id;
            while (stack.Count > 0)
            {
                int u = stack.Pop();
                size++;
                foreach ((int v, _) in edges[u])
                {
                    if (label[v] < 0 && !lockedEdges.ContainsKey((Math.Min(u, v), Math.Max(u, v))))
                    {
                        label[v] = id;
                        stack.Push(v);
                    }
                }
            }
            sizes.Add(size);
        }
        int biggest = sizes.Count == 0 ? -1 : sizes.IndexOf(sizes.Max());
        return label.Select(l => l == biggest).ToArray();
    }

    // Whether a stretch is open to a building's vehicles while only that building may be open: it is not closed by
    // another building, and roads open to it lead from the stretch to the main network.
    private bool opensTo((int A, int B) stretch, BuildingType building, bool[] main)
    {
        bool Open(int u, int v) => !lockedEdges.TryGetValue((Math.Min(u, v), Math.Max(u, v)), out BuildingType by) || by == building;
        if (!Open(stretch.A, stretch.B))
        {
            return false;
        }
        var seen = new bool[nodes.Count];
        var stack = new Stack<int>(new[] { stretch.A, stretch.B });
        seen[stretch.A] = seen[stretch.B] = true;
        while (stack.Count > 0)
        {
            int u = stack.Pop();
            if (main[u])
            {
                return true;
            }
            foreach ((int v, _) in edges[u])
            {
                if (!seen[v] && Open(u, v))
                {
                    seen[v] = true;
                    stack.Push(v);
                }
            }
        }
        return false;
    }

    /// <summary>Bars the stretch of road nearest to <paramref name="point"/> until <paramref name="building"/> opens it (a road block); a stretch that already opens with a building keeps that one.</summary>
    public void closeAt(Vector2 point, BuildingType building)
    {
        (int, int) best = (-1, -1);
        float bestDistance = float.MaxValue;
        for (int a = 0; a < nodes.Count; a++)
        {
            foreach ((int b, _) in edges[a])
            {
                if (a < b)
                {
                    (Vector2, Vector2) s = (nodes[a], nodes[b]);
                    float d = Vector2.DistanceSquared(Lerp(s, Project(s, point)), point);
                    if (d < bestDistance)
                    {
                        bestDistance = d;
                        best = (a, b);
                    }
                }
            }
        }
        if (best.Item1 >= 0)
        {
            lockedEdges.TryAdd(best, building);
        }
    }

    /// <summary>
    /// A round trip from a node back to itself that goes once around a block, keeping off the edges in
    /// <paramref name="closed"/>: the shortest that has <paramref name="inside"/> within it and on its right as it
    /// leaves (so it turns right at the corners, around that place), else the shortest any way round; none
    /// (empty) when there is no such loop up to <paramref name="maxLength"/>.
    /// </summary>
    public List<int> loop(int node, Vector2 inside, HashSet<(int, int)> closed, float maxLength)
    {
        List<int> best = new(), bestAround = new();
        float bestLength = float.MaxValue, bestAroundLength = float.MaxValue;
        if (node < 0 || node >= nodes.Count)
        {
            return best;
        }
        var cycles = new List<(List<int> Cycle, int First)>();
        foreach ((int first, _) in edges[node])
        {
            // The block on the right: turning right as far as the roads allow at every crossing.
            List<int> face = rightTurns(node, first);
            if (face.Count >= 4 && !uses(face, closed))
            {
                cycles.Add((face, first));
            }
            // Else any way back that does not come back along the road it left by.
            var avoid = new HashSet<(int, int)>(closed) { (node, first) };
            List<int> rest = route(first, node, avoid, 1000f);
            if (rest.Count >= 3 && !uses(rest, avoid))
            {
                var cycle = new List<int> { node };
                cycle.AddRange(rest);
                cycles.Add((cycle, first));
            }
        }
        foreach ((List<int> cycle, int first) in cycles)
        {
            float length = routeLength(cycle);
            if (length > maxLength)
            {
                continue;
            }
            if (length < bestLength)
            {
                best = cycle;
                bestLength = length;
            }
            Vector2 heading = nodes[first] - nodes[node];
            if (length < bestAroundLength && Vector2.Dot(Right(heading), inside - nodes[node]) > 0f && Contains(cycle, inside))
            {
                bestAround = cycle;
                bestAroundLength = length;
            }
        }
        return bestAround.Count > 0 ? bestAround : best;
    }

    // The walk from a node along the edge to first, taking the sharpest right turn at every node, until it is back
    // at the node (the block on the right); empty at a dead end or when it does not come back.
    private List<int> rightTurns(int node, int first)
    {
        var walk = new List<int> { node, first };
        while (walk.Count <= nodes.Count + 1)
        {
            int from = walk[^2], at = walk[^1];
            if (at == node)
            {
                return walk;
            }
            Vector2 heading = nodes[at] - nodes[from];
            Vector2 right = Right(heading);
            int next = -1;
            float best = float.MinValue;
            foreach ((int to, _) in edges[at])
            {
                if (to == from)
                {
                    continue;
                }
                Vector2 d = nodes[to] - nodes[at];
                float turn = MathF.Atan2(Vector2.Dot(d, right), Vector2.Dot(d, heading));
                if (turn > best)
                {
                    best = turn;
                    next = to;
                }
            }
            if (next < 0)
            {
                return new List<int>();
            }
            walk.Add(next);
        }
        return new List<int>();
    }

    /// <summary>The nearest crossing or road end from a node along its road (the route there, both ends included); empty when the node has no road.</summary>
    public List<int> toNearestCrossing(int node)
    {
        List<int> best = new();
        float bestLength = float.MaxValue;
        if (node < 0 || node >= nodes.Count)
        {
            return best;
        }
        foreach ((int next, _) in edges[node])
        {
            var path = new List<int> { node, next };
            while (degree(path[^1]) == 2 && path.Count <= nodes.Count)
            {
                int at = path[^1];
                int on = edges[at][0].To == path[^2] ? edges[at][1].To : edges[at][0].To;
                if (on == node)
                {
                    break; // a ring without crossings
                }
                path.Add(on);
            }
            float length = routeLength(path);
            if (length < bestLength)
            {
                best = path;
                bestLength = length;
            }
        }
        return best;
    }

    /// <summary>The length of a route along its nodes.</summary>
    public float routeLength(List<int> route)
    {
        float length = 0f;
        for (int i = 0; i + 1 < route.Count; i++)
        {
            length += Vector2.Distance(nodes[route[i]], nodes[route[i + 1]]);
        }
        return length;
    }

    // Whether the closed polygon through the route's nodes has the point inside (even-odd rule).
    private bool Contains(List<int> cycle, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = cycle.Count - 1; i < cycle.Count; j = i++)
        {
            Vector2 a = nodes[cycle[i]], b = nodes[cycle[j]];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
            {
                inside = !inside;
            }
        }
        return inside;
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
