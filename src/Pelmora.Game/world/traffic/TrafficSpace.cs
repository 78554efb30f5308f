using System.Numerics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Timing;
using Pelmora.Game.Data;
using Pelmora.Game.World.Maps;

namespace Pelmora.Game.World.Traffic;

/// <summary>
/// Where the world vehicles see each other. Once per frame, before the first vehicle moves, the bodies of every
/// driving vehicle go into a uniform grid on the ground (by map and cell), and every vehicle out of the pool asks
/// the cells around it for the bodies inside its three detectors; the traffic zones (turbo, recollection) ask the
/// cells they cover. The work grows with the number of vehicles, not with its square, and nothing is allocated
/// once the tables have grown to the traffic's size.
/// </summary>
public static class TrafficSpace
{
    /// <summary>Side of a grid cell in world units: about two vehicle widths, so a zone asks few cells of few bodies.</summary>
    public const float CellSize = 4f;

    private const float InverseCell = 1f / CellSize;

    /// <summary>One body in the grid: its cell, map, place and owner (by index), and the next body of its bucket.</summary>
    private struct Entry
    {
        public int CellX;
        public int CellZ;
        public MapType Map;
        public int Next;
        public int Owner;
        public float X;
        public float Z;
        public float Radius;
    }

    private static readonly List<Vehicle> Vehicles = new();
    private static readonly List<TrafficZone> Zones = new();
    private static readonly List<int> Scratch = new();

    // The grid: a hash table of cells (stamped per step, so it is never cleared) with chained entries.
    private static int[] bucketHead = new int[1024];
    private static int[] bucketStamp = new int[1024];
    private static int bucketMask = 1023;
    private static Entry[] entries = new Entry[256];
    private static int entryCount;
    private static int stamp;
    private static int lastFrame = -1;

    // Per vehicle (by its index): the query that last found it in each zone kind, kept dense for the inner loop.
    private static int[] markBrake = new int[64];
    private static int[] markSlow = new int[64];
    private static int[] markWhole = new int[64];
    private static int[] markZone = new int[64];
    private static int queryMark;
    private static float maxBodyRadius = 1f;
    private static TrafficTicker? ticker;

    static TrafficSpace() => EngineRuntime.RegisterReset(Reset);

    /// <summary>Every vehicle ever initialised, in the pool or out of it.</summary>
    public static IReadOnlyList<Vehicle> registeredVehicles => Vehicles;

    /// <summary>Bodies in the grid at the last step.</summary>
    public static int bodyCount => entryCount;

    public static void register(Vehicle vehicle)
    {
        if (!vehicle._registeredInSpace)
        {
            vehicle._registeredInSpace = true;
            vehicle._spaceIndex = Vehicles.Count;
            Vehicles.Add(vehicle);
            if (Vehicles.Count > markBrake.Length)
            {
                int size = markBrake.Length * 2;
                Array.Resize(ref markBrake, size);
                Array.Resize(ref markSlow, size);
                Array.Resize(ref markWhole, size);
                Array.Resize(ref markZone, size);
            }
        }
        if (ticker == null || ticker.IsDestroyed)
        {
            ticker = new GameObject(nameof(TrafficTicker)).AddComponent<TrafficTicker>();
        }
    }

    public static void register(TrafficZone zone)
    {
        if (!Zones.Contains(zone))
        {
            Zones.Add(zone);
        }
    }

    public static void unregister(TrafficZone zone) => Zones.Remove(zone);

    /// <summary>
    /// One frame of the traffic: the detectors see where everything stood at the end of the last frame, then every
    /// vehicle out of the pool takes its step (speed control, path ends, waits), then every follower moves.
    /// </summary>
    public static void tick(float dt)
    {
        int frame = GameTime.FrameCount;
        if (frame == lastFrame)
        {
            return;
        }
        lastFrame = frame;
        step();
        for (int i = 0; i < Vehicles.Count; i++)
        {
            Vehicle v = Vehicles[i];
            if (v.isOutOfPool && !v.IsDestroyed)
            {
                v.onFrame();
            }
        }
        for (int i = 0; i < Vehicles.Count; i++)
        {
            Vehicle v = Vehicles[i];
            if (v.isOutOfPool && !v.IsDestroyed && v.pathFollower != null)
            {
                v.pathFollower.step(dt);
            }
        }
    }

    /// <summary>Refreshes every detector list and every zone from where the vehicles stand now.</summary>
    public static void step()
    {
        stamp++;
        entryCount = 0;
        int n = Vehicles.Count;
        for (int i = 0; i < n; i++)
        {
            Vehicle v = Vehicles[i];
            if (!v.isOutOfPool || v.trafficModule == null || v.pathFollower == null)
            {
                continue;
            }
            TrafficModule m = v.trafficModule;
            PathFollower f = v.pathFollower;
            insertBody(i, v.workingMap, m.body_front, f);
            insertBody(i, v.workingMap, m.body_back, f);
        }
        for (int i = 0; i < n; i++)
        {
            Vehicle v = Vehicles[i];
            if (v.isOutOfPool && v.trafficModule != null && v.pathFollower != null)
            {
                refreshDetectors(v, v.trafficModule, v.pathFollower);
            }
        }
        for (int i = 0; i < Zones.Count; i++)
        {
            refreshZone(Zones[i]);
        }
    }

    private static void insertBody(int owner, MapType map, VehicleBody? body, PathFollower f)
    {
        if (body == null || !body.bodyEnabled)
        {
            return;
        }
        Vector3 p = f.position + f.forward * body.forwardOffset;
        if (entryCount == entries.Length)
        {
            Array.Resize(ref entries, entries.Length * 2);
        }
        int e = entryCount++;
        ref Entry entry = ref entries[e];
        entry.CellX = Cell(p.X);
        entry.CellZ = Cell(p.Z);
        entry.Map = map;
        entry.Owner = owner;
        entry.X = p.X;
        entry.Z = p.Z;
        entry.Radius = body.radius;
        if (body.radius > maxBodyRadius)
        {
            maxBodyRadius = body.radius;
        }
        if (entryCount * 2 > bucketHead.Length)
        {
            growBuckets();
            return; // the rebuild placed this entry too
        }
        link(e);
    }

    private static void link(int e)
    {
        ref Entry entry = ref entries[e];
        int b = Hash(entry.CellX, entry.CellZ, entry.Map) & bucketMask;
        if (bucketStamp[b] != stamp)
        {
            bucketStamp[b] = stamp;
            bucketHead[b] = -1;
        }
        entry.Next = bucketHead[b];
        bucketHead[b] = e;
    }

    // Only what is read is refreshed: the whole-body zone while the vehicle waits to appear (its bodies are off then,
    // so nobody sees it), the brake and deceleration zones once it is on the road. The grid is asked only for the
    // cells under the zones in use.
    private static void refreshDetectors(Vehicle v, TrafficModule m, PathFollower f)
    {
        bool waiting = v.actionState == Vehicle.ActionState.WaitForStart || v.actionState == Vehicle.ActionState.Idle;
        VehicleDetector? brake = waiting ? null : m.detector_brake;
        VehicleDetector? slow = waiting ? null : m.detector_deceleration;
        VehicleDetector? whole = waiting ? m.detector_wholeBody : null;
        int qBrake = ++queryMark;
        int qSlow = ++queryMark;
        int qWhole = ++queryMark;
        float lo = float.MaxValue, hi = float.MinValue, across = 0f;
        Extent(brake, ref lo, ref hi, ref across);
        Extent(slow, ref lo, ref hi, ref across);
        Extent(whole, ref lo, ref hi, ref across);
        Scratch.Clear();
        if (hi >= lo)
        {
            Vector3 o = f.position;
            Vector3 fw = f.forward;
            Vector3 rt = f.right;
            // The box under the zones, turned with the vehicle, and the cells under its bounds.
            float mid = (lo + hi) * 0.5f, halfAlong = (hi - lo) * 0.5f;
            float cx0 = o.X + fw.X * mid, cz0 = o.Z + fw.Z * mid;
            float r = maxBodyRadius;
            float ex = MathF.Abs(fw.X) * halfAlong + MathF.Abs(rt.X) * across + r;
            float ez = MathF.Abs(fw.Z) * halfAlong + MathF.Abs(rt.Z) * across + r;
            int x0 = Cell(cx0 - ex), x1 = Cell(cx0 + ex), z0 = Cell(cz0 - ez), z1 = Cell(cz0 + ez);
            MapType map = v.workingMap;
            int self = v._spaceIndex;
            for (int cx = x0; cx <= x1; cx++)
            {
                for (int cz = z0; cz <= z1; cz++)
                {
                    int b = Hash(cx, cz, map) & bucketMask;
                    if (bucketStamp[b] != stamp)
                    {
                        continue;
                    }
                    for (int e = bucketHead[b]; e >= 0;)
                    {
                        ref Entry entry = ref entries[e];
                        e = entry.Next;
                        int x = entry.Owner;
                        if (x == self || entry.CellX != cx || entry.CellZ != cz || entry.Map != map)
                        {
                            continue;
                        }
                        var p = new Vector3(entry.X, 0f, entry.Z);
                        bool listed = markBrake[x] == qBrake || markSlow[x] == qSlow || markWhole[x] == qWhole;
                        bool hit = false;
                        if (brake != null && markBrake[x] != qBrake && brake.overlaps(o, fw, rt, p, entry.Radius))
                        {
                            markBrake[x] = qBrake;
                            hit = true;
                        }
                        if (slow != null && markSlow[x] != qSlow && slow.overlaps(o, fw, rt, p, entry.Radius))
                        {
                            markSlow[x] = qSlow;
                            hit = true;
                        }
                        if (whole != null && markWhole[x] != qWhole && whole.overlaps(o, fw, rt, p, entry.Radius))
                        {
                            markWhole[x] = qWhole;
                            hit = true;
                        }
                        if (hit && !listed)
                        {
                            Scratch.Add(x);
                        }
                    }
                }
            }
        }
        merge(m.detector_brake, markBrake, qBrake);
        merge(m.detector_deceleration, markSlow, qSlow);
        merge(m.detector_wholeBody, markWhole, qWhole);
    }

    private static void Extent(VehicleDetector? d, ref float lo, ref float hi, ref float across)
    {
        if (d == null)
        {
            return;
        }
        lo = MathF.Min(lo, d.forwardOffset - d.halfLength);
        hi = MathF.Max(hi, d.forwardOffset + d.halfLength);
        across = MathF.Max(across, d.halfWidth);
    }

    // Keeps the vehicles still inside in their order, drops the others and appends the newcomers.
    private static void merge(VehicleDetector? detector, int[] marks, int mark)
    {
        if (detector == null)
        {
            return;
        }
        List<Vehicle> list = detector.detectedVehicles;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            Vehicle x = list[i];
            if (marks[x._spaceIndex] != mark)
            {
                list.RemoveAt(i);
                x._listedIn.Remove(detector);
            }
        }
        for (int i = 0; i < Scratch.Count; i++)
        {
            int xi = Scratch[i];
            if (marks[xi] != mark)
            {
                continue;
            }
            Vehicle x = Vehicles[xi];
            if (!list.Contains(x))
            {
                list.Add(x);
                x._listedIn.Add(detector);
            }
        }
    }

    private static void refreshZone(TrafficZone zone)
    {
        if (!zone.IsActiveAndEnabled)
        {
            if (zone.inside.Count > 0)
            {
                zone.inside.Clear();
            }
            return;
        }
        int mark = ++queryMark;
        Vector3 c = zone.Transform.Position + zone.center;
        Vector3 h = zone.size * 0.5f;
        MapType map = zone.mapType;
        float r = maxBodyRadius;
        int x0 = Cell(c.X - h.X - r), x1 = Cell(c.X + h.X + r), z0 = Cell(c.Z - h.Z - r), z1 = Cell(c.Z + h.Z + r);
        Scratch.Clear();
        for (int cx = x0; cx <= x1; cx++)
        {
            for (int cz = z0; cz <= z1; cz++)
            {
                int b = Hash(cx, cz, map) & bucketMask;
                if (bucketStamp[b] != stamp)
                {
                    continue;
                }
                for (int e = bucketHead[b]; e >= 0;)
                {
                    ref Entry entry = ref entries[e];
                    e = entry.Next;
                    int x = entry.Owner;
                    if (markZone[x] == mark || entry.CellX != cx || entry.CellZ != cz || entry.Map != map)
                    {
                        continue;
                    }
                    float dx = MathF.Max(MathF.Abs(entry.X - c.X) - h.X, 0f);
                    float dz = MathF.Max(MathF.Abs(entry.Z - c.Z) - h.Z, 0f);
                    if (dx * dx + dz * dz <= entry.Radius * entry.Radius)
                    {
                        markZone[x] = mark;
                        Scratch.Add(x);
                    }
                }
            }
        }
        List<Vehicle> inside = zone.inside;
        for (int i = inside.Count - 1; i >= 0; i--)
        {
            if (markZone[inside[i]._spaceIndex] != mark)
            {
                inside.RemoveAt(i);
            }
        }
        for (int i = 0; i < Scratch.Count; i++)
        {
            Vehicle x = Vehicles[Scratch[i]];
            if (!inside.Contains(x))
            {
                inside.Add(x);
                zone.onVehicleEnter(x);
            }
        }
    }

    /// <summary>A vehicle went back to the pool: it leaves every detector list that holds it.</summary>
    public static void onVehicleReturnedPool(Vehicle vehicle)
    {
        List<VehicleDetector> listedIn = vehicle._listedIn;
        for (int i = 0; i < listedIn.Count; i++)
        {
            listedIn[i].onVehicleReturnedPool(vehicle);
        }
        listedIn.Clear();
        for (int i = 0; i < Zones.Count; i++)
        {
            Zones[i].inside.Remove(vehicle);
        }
    }

    private static int Cell(float v) => (int)MathF.Floor(v * InverseCell);

    private static int Hash(int x, int z, MapType map) => (x * 73856093) ^ (z * 19349663) ^ ((int)map * 83492791);

    private static void growBuckets()
    {
        int size = bucketHead.Length * 2;
        bucketHead = new int[size];
        bucketStamp = new int[size];
        bucketMask = size - 1;
        for (int e = 0; e < entryCount; e++)
        {
            link(e);
        }
    }

    private static void Reset()
    {
        ticker = null;
        foreach (Vehicle v in Vehicles)
        {
            v._registeredInSpace = false;
        }
        Vehicles.Clear();
        Zones.Clear();
        Scratch.Clear();
        entryCount = 0;
        lastFrame = -1;
        maxBodyRadius = 1f;
        Array.Clear(markBrake);
        Array.Clear(markSlow);
        Array.Clear(markWhole);
        Array.Clear(markZone);
    }
}

/// <summary>Runs the traffic's frame; made by the traffic space when the first vehicle comes out of the pool.</summary>
public sealed class TrafficTicker : Behaviour
{
    protected override void Update() => TrafficSpace.tick(GameTime.DeltaTime);
}

/// <summary>
/// A box on the ground of one map that reacts when a driving vehicle of that map comes into it: <see cref="center"/>
/// is relative to the object's position, <see cref="size"/> is the box's extent (x and z used).
/// </summary>
public abstract class TrafficZone : Behaviour
{
    public MapType mapType = MapType.TX;
    public Vector3 center;
    public Vector3 size = new(4f, 2f, 4f);

    /// <summary>The vehicles inside since the last step.</summary>
    public readonly List<Vehicle> inside = new();

    /// <summary>A vehicle came in.</summary>
    public abstract void onVehicleEnter(Vehicle vehicle);

    protected override void OnEnable() => TrafficSpace.register(this);

    protected override void OnDisable()
    {
        TrafficSpace.unregister(this);
        inside.Clear();
    }
}
