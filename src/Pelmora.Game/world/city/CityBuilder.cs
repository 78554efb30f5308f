/*
 * Builds each map layout into a tree of scene objects under one root. Awake prepares the badge
 * containers and pool, then passes each layout to BuildMap, which calls the ground, ambience,
 * road, tree, prop and road block builders before it places the buildings. The building records
 * must be loaded first, because getBuildingData decides whether a placement becomes a playable
 * building or scenery, whether a road can be unlocked and whether a road block stands at all. The
 * buildings report their heights through a shared running maximum, and the clouds are lifted last,
 * once it is final. After that the component only reacts to OnMapLoaded, by recolouring the main
 * camera's background.
 */
using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Gestures;
using Pelmora.Engine.Physics;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Pool;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy.Buildings;
using Pelmora.Game.World.Badges;
using Pelmora.Game.World.Buildings;
using Pelmora.Game.World.Cameras;
using Pelmora.Game.World.Maps;

namespace Pelmora.Game.World.City;

/// <summary>
/// Turns the map layouts into the city's scene objects once the building records are loaded: each map's ground,
/// roads, trees, props, road blocks and buildings. A placement whose building has a profile becomes a world
/// building, with an empty lot that shows while it is locked; a placement kept for a building the content does not
/// have yet stands as scenery. Every map object starts inactive; the maps controller shows the initial one.
/// </summary>
public sealed class CityBuilder : Behaviour
{
    /// <summary>
    /// Passed to registerPool along with the badge factory; it has no effect when a pool with the
    /// badge ID is already registered.
    /// </summary>
    public const int BadgePoolSize = 24;

    /// <summary>The layouts to build, in map order.</summary>
    public List<MapLayout> layouts = new();

    /// <summary>The maps controller that receives the built maps (it wakes after this builder).</summary>
    public MapsController? mapsController;

    /// <summary>Parent of the badges.</summary>
    public GameObject? indicators;

    /// <summary>
    /// Reads layouts, indicators and mapsController, so whoever creates the builder must assign
    /// them before it wakes. Without a buildings controller it stops before touching the pool or
    /// building a map, since no placement could be matched to a record.
    /// </summary>
    protected override void Awake()
    {
        BuildingsController? buildings = BuildingsController.Instance;
        if (buildings == null)
        {
            Log.Error("The city needs the buildings controller before its maps are built");
            return;
        }
        // Only fills containers that are still null, so a parent assigned earlier is kept. Badge
        // icons and badge texts then share the same indicators object.
        buildings.container_indicators ??= indicators;
        buildings.container_indicators_txt ??= indicators;
        PoolSystem? pool = PoolSystem.Instance;
        // The ID is checked first so that a pool shared with other code is not registered a second
        // time.
        if (pool != null && !pool.hasPool(Building.BadgePoolID))
        {
            pool.registerPool(Building.BadgePoolID, StateBuildingDisplay.Create, BadgePoolSize);
        }
        foreach (MapLayout layout in layouts)
        {
            Map map = BuildMap(layout, buildings);
            // The finished map is handed over still inactive; the controller's list follows the
            // order of the layouts.
            mapsController?.maps.Add(map);
        }
    }

    /// <summary>
    /// OnMapLoaded is a static event, so it would outlive this component: each subscription here
    /// needs the matching removal in OnDisable, or a disabled builder would go on changing the
    /// camera and be kept in memory.
    /// </summary>
    protected override void OnEnable() => MapsController.OnMapLoaded += onMapLoaded;

    protected override void OnDisable() => MapsController.OnMapLoaded -= onMapLoaded;

    /// <summary>The camera clears to the shown map's ground colour (the ground is not drawn as a plate).</summary>
    private void onMapLoaded(MapType type)
    {
        Camera? camera = CameraController.Instance?.mainCam;
        // Find returns null when the loaded map has no layout here; the camera then keeps the
        // background it had.
        MapLayout? layout = layouts.Find(l => l.map == type);
        if (camera != null && layout != null)
        {
            camera.Background = MapPalette.Parse(layout.palette.ground, new Color(120, 178, 92));
        }
    }

    /// <summary>Builds one map, inactive, under a root of its own.</summary>
    public static Map BuildMap(MapLayout layout, BuildingsController buildings)
    {
        // The root is inactive from the start, so nothing added below it is active in the
        // hierarchy while its fields are still being filled in.
        var root = new GameObject("Map " + layout.map, null, active: false);
        Map map = root.AddComponent<Map>();
        map.type = layout.map;
        map.layout = layout;
        MapPalette p = layout.palette;

        BuildGround(root, layout);
        // The clouds are kept in a local because their final height depends on the buildings,
        // which are placed further down.
        GameObject clouds = BuildAmbience(root, layout);
        BuildRoads(root, layout, buildings);
        BuildTrees(root, layout);
        BuildProps(root, layout);
        foreach (RoadBlockLayout block in layout.roadBlocks)
        {
            // A block is left out when its building has no record. BuildRoads makes the same test
            // and puts that building's road into the shared network, so the two checks must agree
            // or a road would be barred with nothing to unlock it.
            if (buildings.getBuildingData(layout.map, block.building) != null)
            {
                BuildRoadBlock(root, layout.map, block);
            }
        }
        Color lot = MapPalette.Parse(p.lot, new Color(184, 169, 138));
        // Holds each building type already placed on this map, scenery included, so a type stands
        // at most once per map.
        var placed = new HashSet<BuildingType>();
        // Highest top so far, after height scaling, over scenery and each stage of each building.
        // It stays 0 on a map without buildings, which leaves the clouds at CloudFloor.
        float tallest = 0f;
        foreach (BuildingPlacement placement in layout.buildings)
        {
            // Runs before the duplicate test, so a faulty placement does not claim its type and a
            // later valid one can still be built. It also guards the [0] and [1] reads of position
            // and size below.
            if (placement.position.Length < 2 || placement.size.Length < 2 || placement.type == BuildingType.None)
            {
                Log.Error("Map {0}: the placement of {1} needs a building, a position [x, z] and a size [w, d]; it is left out", layout.map, placement.type);
                continue;
            }
            if (!placed.Add(placement.type))
            {
                Log.Error("Map {0} places {1} twice; the second placement is left out", layout.map, placement.type);
                continue;
            }
            BuildingData? record = buildings.getBuildingData(layout.map, placement.type);
            if (record == null)
            {
                // Kept for a building the content does not have yet: it stands as part of the scenery, with no
                // badge and no page, until a profile makes it one of the player's buildings.
                var scenery = new GameObject($"Scenery {layout.map}_{placement.type}", root.Transform);
                Place(scenery.Transform, placement.position, placement.rotation);
                // Scenery gets the same vertical stretch as real buildings. Build returns the top
                // before that stretch, which is why it is multiplied by HeightScale when compared
                // with tallest.
                scenery.Transform.LocalScale = new Vector3(1f, HeightScale, 1f);
                Color look = MapPalette.Parse(placement.color, MapPalette.Parse(layout.palette.wall, new Color(237, 230, 214)));
                float top = BuildingLooks.Build(new ShapeKit(scenery), placement.style, 1, placement.size[0], placement.size[1], look, layout.palette);
                tallest = MathF.Max(tallest, top * HeightScale);
                continue;
            }
            map.buildings.Add(BuildBuilding(root, layout, placement, ref tallest));
            // The lot shows while the building is locked.
            var lotObject = new GameObject($"Lot {layout.map}_{placement.type}", root.Transform);
            // The lot takes the same position and rotation as the building but hangs from the map
            // root, not from the building, so switching the building object off does not hide it.
            Place(lotObject.Transform, placement.position, placement.rotation);
            BuildingLooks.Lot(new ShapeKit(lotObject), placement.size[0], placement.size[1], lot);
            UnlockableObject unlockable = lotObject.AddComponent<UnlockableObject>();
            unlockable.map = layout.map;
            unlockable.type = placement.type;
            unlockable.hideAtTrigger = true;
        }
        // The clouds drift above every look of every building, whatever the map's tallest one.
        clouds.Transform.LocalPosition = new Vector3(0f, CloudHeight(tallest), 0f);
        return map;
    }

    /// <summary>The lowest the clouds fly: the usual height, or higher above a tall building's top.</summary>
    public const float CloudFloor = 45f;

    /// <summary>The clearance kept between the top of the tallest building look and the bottom of the clouds.</summary>
    public const float CloudClearance = 6f;

    /// <summary>
    /// Takes a top that already includes HeightScale. A tallest look of 30 gives max(45, 36) = 45,
    /// and one of 50 gives 56; the clearance starts to matter above 39.
    /// </summary>
    public static float CloudHeight(float tallestLook) => MathF.Max(CloudFloor, tallestLook + CloudClearance);

    /// <summary>The appearance IDs of a building type: its construction site, then its levels.</summary>
    public static string AppearanceID(BuildingType type, int stage) =>
        type.ToString().ToLowerInvariant() + (stage <= 0 ? "_locked" : "_lv" + stage);

    /// <summary>
    /// The highest stage, not the number of bodies: the loop in BuildBuilding runs from 0 to 3
    /// inclusive and makes four, the construction site and three levels.
    /// </summary>
    public const int Stages = 3;

    /// <summary>Buildings stand a little taller than their recipes, so they read from the camera's height.</summary>
    public const float HeightScale = 1.3f;

    /// <summary>
    /// Makes one building with a body per stage, its effects, a tap collider and the Building
    /// component that ties them together. It raises tallest through the ref parameter, so BuildMap
    /// must set the cloud height only after the last call.
    /// </summary>
    private static Building BuildBuilding(GameObject root, MapLayout layout, BuildingPlacement placement, ref float tallest)
    {
        var go = new GameObject($"{layout.map}_{placement.type}", root.Transform);
        Place(go.Transform, placement.position, placement.rotation);
        float w = placement.size[0], d = placement.size[1];
        Color main = MapPalette.Parse(placement.color, MapPalette.Parse(layout.palette.wall, new Color(237, 230, 214)));

        var bodies = new List<BuildingBody>();
        // Replaced at stage 1 by the real top, so this starting value does not reach the code
        // after the loop as long as Stages is at least 1.
        float height = 5f;
        for (int stage = 0; stage <= Stages; stage++)
        {
            // Only the level 1 body starts active. The object's name is the appearance ID and is
            // copied into the BuildingBody entry below, so renaming the object here changes the ID
            // as well.
            var body = new GameObject(AppearanceID(placement.type, stage), go.Transform, active: stage == 1);
            body.Transform.LocalScale = new Vector3(1f, HeightScale, 1f);
            float top = BuildingLooks.Build(new ShapeKit(body), placement.style, stage, w, d, main, layout.palette) * HeightScale;
            // Counts the inactive stages too, so a later upgrade does not grow into the clouds.
            tallest = MathF.Max(tallest, top);
            if (stage == 1)
            {
                // The level 1 top, already stretched, sets the centre point, flames, smoke and
                // collider. They are not resized for the other stages.
                height = top;
            }
            bodies.Add(new BuildingBody { appearanceID = body.Name, body = body });
        }

        var center = new GameObject("pt_center", go.Transform);
        // Uses the layout's own centre when it has at least three numbers. Otherwise, the point
        // floats 1.5 above the level 1 top: a height of 13 puts it at 14.5.
        center.Transform.LocalPosition = placement.center is { Length: >= 3 } c ? new Vector3(c[0], c[1], c[2]) : new Vector3(0f, height + 1.5f, 0f);

        var fire = new GameObject("fire", go.Transform, active: false);
        BuildFlames(fire, height);
        WorldEffect fireEffect = fire.AddComponent<WorldEffect>();
        fireEffect.loop = true;

        var puff = new GameObject("vfx_appearanceChange", go.Transform, active: false);
        BuildPuff(puff, w, d);
        WorldEffect puffEffect = puff.AddComponent<WorldEffect>();
        puffEffect.duration = 0.9f;

        BoxCollider collider = go.AddComponent<BoxCollider>();
        // The tap box covers 90% of the footprint, so a 10 by 8 building gets 9 by 7.2. Its centre
        // is set at half its height so that it reaches from the ground to the level 1 top.
        collider.Size = new Vector3(w * 0.9f, height, d * 0.9f);
        collider.Center = new Vector3(0f, height * 0.5f, 0f);
        go.AddComponent<Selectable>();

        Building building = go.AddComponent<Building>();
        building.map = layout.map;
        building.type = placement.type;
        building.pt_center = center.Transform;
        building.fire = fireEffect;
        building.vfx_appearanceChange = puffEffect;
        building.buildingBodies = bodies;
        return building;
    }

    /// <summary>
    /// Places four flames at 55% of the height, so at 5.5 on a building 10 high, with smoke 2 above
    /// the top.
    /// </summary>
    private static void BuildFlames(GameObject fire, float height)
    {
        Color[] flame = { new(250, 120, 30), new(255, 200, 60), new(240, 70, 30) };
        float[] xs = { -1.2f, 0.6f, 0f, 1.5f };
        for (int i = 0; i < xs.Length; i++)
        {
            var piece = new GameObject("flame", fire.Transform);
            // The remainder staggers the flames in depth: pieces 0 and 2 at z 0, pieces 1 and 3 at
            // z 0.6. There are more pieces than colours, so the fourth flame wraps round to the
            // first colour.
            piece.Transform.LocalPosition = new Vector3(xs[i], height * 0.55f, 0.6f * (i % 2));
            ShapeRenderer s = piece.AddComponent<ShapeRenderer>();
            s.Set(PrimitiveType.Cone, new Vector3(1.6f, 3.2f, 1.6f), flame[i % flame.Length], new Vector3(0f, 1.6f, 0f));
            s.Shaded = false;
        }
        var smoke = new GameObject("smoke", fire.Transform);
        smoke.Transform.LocalPosition = new Vector3(0f, height + 2f, 0f);
        smoke.AddComponent<ShapeRenderer>().Set(PrimitiveType.Cone, new Vector3(3f), new Color(90, 90, 95), Vector3.Zero);
    }

    /// <summary>
    /// Sets six cubes 60 degrees apart on an ellipse that follows the footprint, with radii of 0.3
    /// times width and depth. For a 10 by 20 building the first cube is at x 3, z 0.
    /// </summary>
    private static void BuildPuff(GameObject puff, float w, float d)
    {
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6f;
            var piece = new GameObject("puff", puff.Transform);
            piece.Transform.LocalPosition = new Vector3(MathF.Cos(a) * w * 0.3f, 1.5f, MathF.Sin(a) * d * 0.3f);
            ShapeRenderer s = piece.AddComponent<ShapeRenderer>();
            s.Set(PrimitiveType.Cube, new Vector3(2.4f), new Color(250, 250, 245), Vector3.Zero);
            s.Shaded = false;
        }
    }

    /// <summary>Clouds that drift over the map now and then (its ambient effect).</summary>
    private static GameObject BuildAmbience(GameObject root, MapLayout layout)
    {
        var clouds = new GameObject("Clouds", root.Transform, active: false);
        // A provisional height; BuildMap replaces it once the tallest look is known.
        clouds.Transform.LocalPosition = new Vector3(0f, CloudFloor, 0f);
        var k = new ShapeKit(clouds);
        float[][] spots = { new[] { -60f, -30f }, new[] { 10f, 20f }, new[] { 70f, -50f } };
        foreach (float[] spot in spots)
        {
            k.Blob(spot[0], 0f, spot[1], 14f, 4f, new Color(250, 252, 255, 235));
            k.Blob(spot[0] + 6f, 1f, spot[1] + 2f, 10f, 3.5f, new Color(250, 252, 255, 235));
        }
        WorldEffect drift = clouds.AddComponent<WorldEffect>();
        drift.loop = true;
        drift.drift = new Vector3(2.5f, 0f, 0f);
        // Ties the wrap distance to the map's width: a ground 200 wide gives 120.
        drift.wrapDistance = layout.groundSize[0] * 0.6f;
        MapVFXController vfx = root.AddComponent<MapVFXController>();
        vfx.effects.Add(drift);
        return clouds;
    }

    private static void BuildGround(GameObject root, MapLayout layout)
    {
        MapPalette p = layout.palette;
        var ground = new GameObject("Ground", root.Transform);
        var k = new ShapeKit(ground);
        float gw = layout.groundSize[0], gd = layout.groundSize[1];
        // The camera clears to the ground's colour, so the ground itself costs nothing to draw; four plates of the
        // edge colour frame the map's open country around it.
        Color edge = MapPalette.Parse(p.groundEdge, new Color(106, 161, 82));
        const float far = 400f;
        // The four plates meet the ground's edges without overlapping. With a ground of 200 by
        // 100, this one is centred at z -250 and 400 deep, so it ends at -50, exactly the ground's
        // edge. The first two are widened by far on both sides to fill the corners, so the side
        // plates need only the ground's own depth.
        k.Flat(0f, -(gd + far) * 0.5f, gw + far * 2f, far, edge, 0f);
        k.Flat(0f, (gd + far) * 0.5f, gw + far * 2f, far, edge, 0f);
        k.Flat(-(gw + far) * 0.5f, 0f, far, gd, edge, 0f);
        k.Flat((gw + far) * 0.5f, 0f, far, gd, edge, 0f);
        foreach (GroundPatch patch in layout.patches)
        {
            // A kind not listed here, misspelt ones included, gets the second foliage colour.
            Color c = patch.kind switch
            {
                "water" => MapPalette.Parse(p.water, new Color(76, 155, 214)),
                "sand" => MapPalette.Parse(p.sand, new Color(227, 207, 152)),
                "dirt" => BuildingLooks.Dirt,
                "field" => new Color(170, 150, 80),
                _ => MapPalette.Parse(p.foliage2, new Color(90, 166, 75)),
            };
            // The small lifts keep flat layers apart in a fixed order: edge plates 0, patches
            // 0.008, water 0.012, kerbs 0.015, asphalt 0.03, markings 0.05. A new flat layer needs
            // a height of its own between its neighbours, or surfaces that overlap will flicker.
            ShapeRenderer s = k.Flat(patch.center[0], patch.center[1], patch.size[0], patch.size[1], c, patch.kind == "water" ? 0.012f : 0.008f, shaded: patch.kind != "water");
            if (patch.rotation != 0f)
            {
                s.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, patch.rotation * MathF.PI / 180f);
            }
        }
    }

    private static void BuildRoads(GameObject root, MapLayout layout, BuildingsController buildings)
    {
        MapPalette p = layout.palette;
        Color asphalt = MapPalette.Parse(p.road, new Color(90, 94, 102));
        Color walk = MapPalette.Parse(p.sidewalk, new Color(201, 195, 182));
        Color marking = MapPalette.Parse(p.marking, new Color(245, 240, 220));
        var shared = new GameObject("Roads", root.Transform);
        // Counts each road, shared ones too, so the number in an object's name is the road's
        // position in layout.roads.
        int index = 0;
        foreach (RoadLayout road in layout.roads)
        {
            GameObject target = shared;
            // A road to a building the content does not have yet is simply part of the network.
            if (road.building != BuildingType.None && buildings.getBuildingData(layout.map, road.building) != null)
            {
                target = new GameObject($"Road {index} ({road.building})", root.Transform);
                Road unlockable = target.AddComponent<Road>();
                unlockable.map = layout.map;
                unlockable.type = road.building;
                // Unlike the lots and road blocks, which set this to true.
                unlockable.hideAtTrigger = false;
            }
            var k = new ShapeKit(target);
            // Joins neighbouring points, so n points give n - 1 stretches and a road with fewer
            // than two gives none.
            for (int i = 0; i + 1 < road.points.Count; i++)
            {
                Vector2 a = new(road.points[i][0], road.points[i][1]);
                Vector2 b = new(road.points[i + 1][0], road.points[i + 1][1]);
                // Kerbs beside the asphalt rather than one wide plate under it: nothing is drawn twice.
                Vector2 side = Vector2.Normalize(new Vector2(-(b.Y - a.Y), b.X - a.X)) * (road.width * 0.5f + 0.55f);
                Segment(k, a + side, b + side, 1.1f, walk, 0.015f, extend: 0f);
                Segment(k, a - side, b - side, 1.1f, walk, 0.015f, extend: 0f);
                // Lengthening by half the width fills the square where two stretches meet at a
                // right angle. The asphalt lies higher than the kerbs, so it also covers kerb ends
                // that run into a bend.
                Segment(k, a, b, road.width, asphalt, 0.03f, extend: road.width * 0.5f);
            }
            // A child of the road's own object, so the marking is shown and hidden together with a
            // road that can be unlocked.
            var line = new GameObject("Marking", target.Transform);
            LineRenderer marks = line.AddComponent<LineRenderer>();
            foreach (float[] point in road.points)
            {
                marks.AddPoint(new Vector3(point[0], 0.05f, point[1]));
            }
            marks.Width = 0.35f;
            marks.DashLength = 2.2f;
            marks.Color = marking;
            index++;
        }
    }

    /// <summary>A flat strip from a to b, lengthened by <paramref name="extend"/> at both ends so corners close.</summary>
    private static void Segment(ShapeKit k, Vector2 a, Vector2 b, float width, Color color, float lift, float extend)
    {
        Vector2 along = b - a;
        float length = along.Length();
        if (length < 1e-3f)
        {
            return;
        }
        Vector2 mid = (a + b) * 0.5f;
        ShapeRenderer s = k.Flat(mid.X, mid.Y, length + extend * 2f, width, color, lift);
        // The strip is laid out along x and then turned. The z part is negated because a positive
        // turn about +Y swings +x towards -z: for a stretch along +z the angle is -90 degrees,
        // which brings +x onto +z.
        s.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-along.Y, along.X));
    }

    /// <summary>
    /// Each entry is [x, z] with an optional third number for the scale, 1 when absent. The looks
    /// depend on the position in the list, not on chance, so the same layout gives the same trees,
    /// while inserting an entry can change those after it.
    /// </summary>
    private static void BuildTrees(GameObject root, MapLayout layout)
    {
        MapPalette p = layout.palette;
        Color trunk = MapPalette.Parse(p.trunk, new Color(120, 85, 56));
        Color leaves = MapPalette.Parse(p.foliage, new Color(60, 140, 70));
        Color leaves2 = MapPalette.Parse(p.foliage2, new Color(90, 166, 75));
        var trees = new GameObject("Trees", root.Transform);
        var k = new ShapeKit(trees);
        int i = 0;
        foreach (float[] t in layout.trees)
        {
            float x = t[0], z = t[1], s = t.Length > 2 ? t[2] : 1f;
            // In the "mixed" style, trees 0, 3, 6 and so on are pines and the rest are round; a
            // style other than "pine" or "mixed" makes them all round.
            bool pine = p.treeStyle == "pine" || (p.treeStyle == "mixed" && i % 3 == 0);
            Color c = i % 2 == 0 ? leaves : leaves2;
            k.Box(x, 0f, z, 0.5f * s, 1.6f * s, 0.5f * s, trunk);
            if (pine)
            {
                // The crown is set at 1.2 while the trunk is 1.6 high, both times the scale, so
                // the two overlap and no gap shows.
                k.Cone(x, 1.2f * s, z, 3f * s, 5f * s, c);
            }
            else
            {
                k.Blob(x, 1.1f * s, z, 3.4f * s, 3.2f * s, c);
            }
            i++;
        }
    }

    /// <summary>
    /// Builds each prop from a few shapes, with sizes and heights multiplied by its scale. Only the
    /// boat uses the prop's rotation, and a kind without a case of its own becomes a low green
    /// bush.
    /// </summary>
    private static void BuildProps(GameObject root, MapLayout layout)
    {
        var props = new GameObject("Props", root.Transform);
        var k = new ShapeKit(props);
        foreach (PropLayout prop in layout.props)
        {
            float x = prop.position[0], z = prop.position[1], s = prop.scale;
            switch (prop.kind)
            {
                case "lamp":
                    k.Box(x, 0f, z, 0.25f * s, 4.4f * s, 0.25f * s, BuildingLooks.DarkMetal);
                    k.Box(x, 4.3f * s, z, 0.7f * s, 0.5f * s, 0.7f * s, BuildingLooks.WindowWarm).Shaded = false;
                    break;
                case "rock":
                    k.Ellipsoid(x, 0f, z, 2.4f * s, 1.4f * s, 1.8f * s, new Color(140, 135, 128));
                    break;
                case "hay":
                    k.LyingCylinder(x, 0f, z, 1.4f * s, 1.4f * s, BuildingLooks.Hay);
                    break;
                case "tank":
                    k.Cylinder(x, 0f, z, 3f * s, 4f * s, BuildingLooks.White).WireColor = BuildingLooks.Steel;
                    break;
                case "boat":
                    k.Box(x, 0f, z, 5f * s, 1f * s, 2f * s, BuildingLooks.White, prop.rotation);
                    // Set at the hull's height so that it rests on top, with the same x, z and
                    // rotation so that both turn together.
                    k.Box(x, 1f * s, z, 1.6f * s, 1.2f * s, 1.2f * s, new Color(200, 70, 60), prop.rotation);
                    break;
                case "crate":
                    k.Block(x, 0f, z, 1.4f * s, 1.4f * s, 1.4f * s, BuildingLooks.Wood);
                    break;
                case "cactus":
                    k.Cylinder(x, 0f, z, 0.8f * s, 3.2f * s, new Color(80, 150, 80));
                    k.Cylinder(x + 0.6f * s, 1.2f * s, z, 0.5f * s, 1.4f * s, new Color(80, 150, 80));
                    break;
                default:
                    k.Blob(x, 0f, z, 1.8f * s, 1.4f * s, new Color(70, 140, 70));
                    break;
            }
        }
    }

    private static void BuildRoadBlock(GameObject root, MapType map, RoadBlockLayout block)
    {
        var go = new GameObject($"RoadBlock {block.building}", root.Transform);
        Place(go.Transform, block.position, block.rotation);
        var k = new ShapeKit(go);
        for (int i = 0; i < 5; i++)
        {
            // Five boards 1.2 wide and 1.2 apart form one unbroken bar from -3 to 3. Even boards
            // are red, so both ends are red; the posts at 2.6 stand under the bar and the cones at
            // 3.4 just outside it.
            k.Box(-2.4f + i * 1.2f, 0.7f, 0f, 1.2f, 0.5f, 0.3f, i % 2 == 0 ? new Color(220, 50, 45) : BuildingLooks.White);
        }
        k.Box(-2.6f, 0f, 0f, 0.25f, 1.3f, 0.25f, BuildingLooks.DarkMetal);
        k.Box(2.6f, 0f, 0f, 0.25f, 1.3f, 0.25f, BuildingLooks.DarkMetal);
        k.Cone(-3.4f, 0f, 0.8f, 0.7f, 1f, BuildingLooks.SafetyOrange);
        k.Cone(3.4f, 0f, 0.8f, 0.7f, 1f, BuildingLooks.SafetyOrange);
        RoadBlock unlockable = go.AddComponent<RoadBlock>();
        unlockable.map = map;
        unlockable.type = block.building;
        unlockable.hideAtTrigger = true;
    }

    /// <summary>
    /// Position is [x, z], so its second number goes to the z axis and the object stands at height
    /// 0. It must hold at least two numbers. The rotation is converted from degrees because the
    /// quaternion takes radians: 90 becomes about 1.571.
    /// </summary>
    private static void Place(Transform t, float[] position, float rotationDegrees)
    {
        t.LocalPosition = new Vector3(position[0], 0f, position[1]);
        t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotationDegrees * MathF.PI / 180f);
    }
}
