using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Rendering;
using Pelmora.Game.Data;
using Pelmora.Game.World.Cameras;

namespace Pelmora.Game.World.City;

/// <summary>
/// One map as authored data (resources/maps/{map}.json): its ground and colours, its road network, where each
/// building stands and how it looks, the road blocks that open with unlocks, trees and props, and the camera's
/// bounds. Positions are [x, z] on the ground, or [x, y, z] where a height matters.
/// </summary>
public sealed class MapLayout
{
    public MapType map;

    /// <summary>A name for the map's look (shown nowhere; helps the authors).</summary>
    public string title = string.Empty;

    public MapPalette palette = new();

    /// <summary>Ground extent [width (x), depth (z)] around the origin.</summary>
    public float[] groundSize = { 200f, 140f };

    /// <summary>Flat areas on the ground: water, sand, fields around the edges.</summary>
    public List<GroundPatch> patches = new();

    public List<RoadLayout> roads = new();
    public List<RoadBlockLayout> roadBlocks = new();
    public List<BuildingPlacement> buildings = new();

    /// <summary>Single trees [x, z] or [x, z, scale].</summary>
    public List<float[]> trees = new();

    public List<PropLayout> props = new();
    public CameraLayout camera = new();

    /// <summary>
    /// Leaves out what the city cannot be built from, each with an error naming the map and the entry: roads with a
    /// point that is not [x, z], trees, props, patches and road blocks without their coordinates, a ground or camera
    /// block that is too short (the defaults stand in). Missing lists become empty. Building placements are checked
    /// where they are placed.
    /// </summary>
    public void dropFaults()
    {
        var defaults = new MapLayout();
        palette ??= new MapPalette();
        if (groundSize is not { Length: >= 2 })
        {
            Log.Error("Map {0}: groundSize needs [width, depth]; the default size is used", map);
            groundSize = defaults.groundSize;
        }
        patches = Keep(patches, p => p != null && p.center is { Length: >= 2 } && p.size is { Length: >= 2 }, "a ground patch without [x, z] centre and [w, d] size");
        roads = Keep(roads, r => r != null && r.points != null && r.points.All(pt => pt is { Length: >= 2 }), "a road with a point that is not [x, z]");
        roadBlocks = Keep(roadBlocks, b => b != null && b.position is { Length: >= 2 }, "a road block without a position [x, z]");
        buildings = Keep(buildings, b => b != null, "an empty building placement");
        foreach (BuildingPlacement placement in buildings)
        {
            placement.position ??= Array.Empty<float>();
            placement.size ??= Array.Empty<float>();
            placement.style ??= string.Empty;
            placement.color ??= string.Empty;
        }
        trees = Keep(trees, t => t is { Length: >= 2 }, "a tree that is not [x, z] or [x, z, scale]");
        props = Keep(props, p => p != null && p.position is { Length: >= 2 }, "a prop without a position [x, z]");
        camera ??= new CameraLayout();
        if (camera.center is not { Length: >= 2 })
        {
            Log.Error("Map {0}: the camera centre needs [x, z] or [x, y, z]; the default is used", map);
            camera.center = defaults.camera.center;
        }
        if (camera.bounds_fov_min is not { Length: >= 4 })
        {
            Log.Error("Map {0}: the camera's bounds_fov_min needs [x min, x max, z min, z max]; the default is used", map);
            camera.bounds_fov_min = defaults.camera.bounds_fov_min;
        }
        if (camera.bounds_fov_max is not { Length: >= 4 })
        {
            Log.Error("Map {0}: the camera's bounds_fov_max needs [x min, x max, z min, z max]; the default is used", map);
            camera.bounds_fov_max = defaults.camera.bounds_fov_max;
        }
    }

    private List<T> Keep<T>(List<T>? entries, Func<T, bool> sound, string fault)
    {
        if (entries == null)
        {
            return new List<T>();
        }
        int before = entries.Count;
        List<T> kept = entries.Where(sound).ToList();
        if (kept.Count < before)
        {
            Log.Error("Map {0}: {1} left out {2} time(s)", map, fault, before - kept.Count);
        }
        return kept;
    }
}

/// <summary>The colours that make a map recognisable ("#RRGGBB").</summary>
public sealed class MapPalette
{
    public string sky = "#9CC8EB";
    public string ground = "#78B25C";
    public string groundEdge = "#6AA152";
    public string road = "#5A5E66";
    public string sidewalk = "#C9C3B6";
    public string marking = "#F5F0DC";
    public string water = "#4C9BD6";
    public string sand = "#E3CF98";
    public string foliage = "#3C8C46";
    public string foliage2 = "#5AA64B";
    public string trunk = "#785538";
    public string roof = "#B0483C";
    public string wall = "#EDE6D6";
    public string accent = "#E8A33D";
    public string lot = "#B8A98A";

    /// <summary>"round", "pine" or "mixed".</summary>
    public string treeStyle = "round";

    public static Color Parse(string? hex, Color fallback) => hex != null && Color.TryParseHex(hex, out Color c) ? c : fallback;
}

public sealed class GroundPatch
{
    /// <summary>"water", "sand", "grass", "dirt" or "field".</summary>
    public string kind = "grass";
    public float[] center = { 0f, 0f };
    public float[] size = { 10f, 10f };
    public float rotation;
}

/// <summary>A road through its points; with a building named it is only there once that building is unlocked.</summary>
public sealed class RoadLayout
{
    public List<float[]> points = new();
    public float width = 6f;
    public BuildingType building = BuildingType.None;
}

/// <summary>A barrier on a road, taken away when its building is unlocked.</summary>
public sealed class RoadBlockLayout
{
    public BuildingType building;
    public float[] position = { 0f, 0f };

    /// <summary>Turn about the vertical axis, degrees (0: the barrier runs along x).</summary>
    public float rotation;
}

/// <summary>Where a building stands and how it looks.</summary>
public sealed class BuildingPlacement
{
    public BuildingType type;

    /// <summary>The look: "taxoffice", "house", "barn", "field", "quarry", "mine", "plant", "shop", ...</summary>
    public string style = "house";

    /// <summary>Centre of the lot [x, z].</summary>
    public float[] position = { 0f, 0f };

    /// <summary>Lot size [width, depth].</summary>
    public float[] size = { 14f, 14f };

    /// <summary>Turn about the vertical axis, degrees; the front faces +z at 0.</summary>
    public float rotation;

    /// <summary>The centre marker in the lot's own space [x, y, z]; null puts it over the roof.</summary>
    public float[]? center;

    /// <summary>Main colour of the body ("#RRGGBB"); empty uses the style's own.</summary>
    public string color = string.Empty;
}

public sealed class PropLayout
{
    /// <summary>"lamp", "bench", "fountain", "rock", "bush", "fence", "tank", "hay", "boat", "crate".</summary>
    public string kind = "bush";
    public float[] position = { 0f, 0f };
    public float rotation;
    public float scale = 1f;
}

/// <summary>The camera's start and bounds on the map: [x min, x max, z min, z max] at the smallest and largest field of view.</summary>
public sealed class CameraLayout
{
    public float[] center = { 0f, 0f, 0f };
    public float[] bounds_fov_min = { -80f, 80f, -55f, 55f };
    public float[] bounds_fov_max = { -30f, 30f, -20f, 20f };

    public BoundProfile ToBoundProfile(MapType map) => new()
    {
        map = map,
        center = V3(center),
        bounds_fov_min = V4(bounds_fov_min),
        bounds_fov_max = V4(bounds_fov_max),
    };

    private static Vector3 V3(float[] a) => a.Length >= 3 ? new Vector3(a[0], a[1], a[2]) : new Vector3(a[0], 0f, a[1]);

    private static Vector4 V4(float[] a) => new(a[0], a[1], a[2], a[3]);
}
