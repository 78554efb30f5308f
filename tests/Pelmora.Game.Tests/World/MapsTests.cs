/*
 * Checks which map the city shows, which maps are unlocked and what a faulty layout does to the
 * start. Most tests start a WorldFixture and question its MapsController; a second Start on the
 * same fixture plays a restart from the saved game. Layouts and level unlocks that differ from the
 * fixture's own must be handed over before Start, because they are read there. The shipped layouts
 * and building profiles are instead read straight from the resources folder and compared with one
 * another, without a running city.
 */
using System.Text.Json;
using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Tests.Economy;
using Pelmora.Game.World.Buildings;
using Pelmora.Game.World.Cameras;
using Pelmora.Game.World.City;
using Pelmora.Game.World.Input;
using Pelmora.Game.World.Maps;

namespace Pelmora.Game.Tests.CityWorld;

/// <summary>
/// Covers the running MapsController: unlocks, lookups through the common map, and switches with
/// and without a wait.
/// </summary>
public class MapsTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_start_shows_TX_and_a_saved_unlock_stays(bool playedOnKsBefore)
    {
        using var fx = new WorldFixture();
        fx.Start();
        if (playedOnKsBefore)
        {
            // Unlocking and showing are separate calls. With a wait of 0 the switch is complete
            // when loadMap returns, so currentMap can be checked on the next line. The restart
            // then has to keep the unlock but forget which map was shown.
            fx.Maps.unlockMap(MapType.KS);
            fx.Maps.loadMap(MapType.KS, 0f, null);
            Assert.Equal(MapType.KS, fx.Maps.currentMap!.type);
            fx.Start();
        }

        MapsController maps = fx.Maps;
        Assert.Equal(MapType.TX, maps.currentMap!.type);
        Assert.True(maps.isMapUnlocked(MapType.TX));
        Assert.Equal(playedOnKsBefore, maps.isMapUnlocked(MapType.KS));
        Assert.False(maps.isMapUnlocked(MapType.MN));
        Assert.False(maps.isMapUnlocked(MapType.Common));
        // Sorting by enum value keeps the comparison independent of the order in which the
        // unlocked maps are returned.
        Assert.Equal(playedOnKsBefore ? new[] { MapType.TX, MapType.KS } : new[] { MapType.TX }, maps.getAllUnlockedMaps().OrderBy(m => m));
        foreach (Map map in maps.maps)
        {
            Assert.Equal(map.type == MapType.TX, map.GameObject.ActiveSelf);
        }
        // One record per map type, the common one included, all saved.
        Assert.All(new[] { "map_Common", "map_TX", "map_KS", "map_MN" }, key => Assert.Contains(key, GameSave.CurrentGameData.mapData));
    }

    [Theory]
    [InlineData(MapType.TX)]
    [InlineData(MapType.KS)]
    public void The_common_map_means_the_shown_one(MapType shown)
    {
        using var fx = new WorldFixture();
        fx.Start();
        fx.Maps.loadMap(shown, 0f, null);

        // MapType.Common is resolved to the map on show, so this lookup must give the very same
        // object as asking for that map by name. Running it for both TX and KS rules out an answer
        // that is tied to the starting map.
        Building? office = fx.Maps.getBuilding(MapType.Common, BuildingType.TaxOffice);

        Assert.NotNull(office);
        Assert.Equal(shown, office.map);
        Assert.Same(fx.Maps.getBuilding(shown, BuildingType.TaxOffice), office);
        // The economy reads the same map (the factory page of a factory that stands on one map).
        Assert.Equal(shown, fx.Buildings.currentMapReader());
    }

    [Fact]
    public void A_map_without_the_building_names_its_own_key()
    {
        using var fx = new WorldFixture();
        fx.Start();
        fx.Maps.loadMap(MapType.MN, 0f, null);
        // Errors logged during the start are counted first and skipped later, so Single sees just
        // those of the failed lookup and also fails if the lookup logs twice.
        int errors = fx.Economy.Logs.Errors.Count();

        Assert.Null(fx.Maps.getBuilding(MapType.Common, BuildingType.TaxOffice));
        // The key carries the map the request was resolved to, MN, and not the Common that was
        // asked for.
        Assert.Equal("No key found: MN_TaxOffice", fx.Economy.Logs.Errors.Skip(errors).Single());
        // The common warehouse stands on every map as that map's own world building.
        Assert.Equal(MapType.MN, fx.Maps.getBuilding(MapType.Common, BuildingType.Warehouse)!.map);
        // A placement kept for a building without a profile is scenery, not a world building.
        Assert.Null(fx.Maps.getBuilding(MapType.TX, BuildingType.Stadium));
    }

    [Fact]
    public void A_delayed_switch_announces_at_once_and_shows_the_map_after_its_wait()
    {
        using var fx = new WorldFixture();
        fx.Start();
        // Both events and the callback write into one list, so the comparison proves their order
        // as well as their arrival.
        var events = new List<string>();
        // The handlers are kept in variables because the events are static: the finally block must
        // remove these same delegates, or they would go on recording during later tests.
        Action<MapType> started = m => events.Add("start " + m);
        Action<MapType> loaded = m => events.Add("loaded " + m);
        MapsController.OnMapLoadStarted += started;
        MapsController.OnMapLoaded += loaded;
        try
        {
            fx.Maps.loadMap(MapType.KS, 0.5f, () => events.Add("done"));
            Assert.Equal(new[] { "start KS" }, events);
            // 0.4 s is still inside the wait of 0.5 s, so TX must be on show; the next 0.2 s bring
            // the total to 0.6 s and the switch has happened. The loaded event comes before the
            // caller's callback.
            fx.Host.StepSeconds(0.4);
            Assert.Equal(MapType.TX, fx.Maps.currentMap!.type);
            fx.Host.StepSeconds(0.2);
            Assert.Equal(new[] { "start KS", "loaded KS", "done" }, events);
            Assert.Equal(MapType.KS, fx.Maps.currentMap!.type);
            Assert.False(fx.Maps._map_mapType_map[MapType.TX].GameObject.ActiveSelf);
        }
        finally
        {
            MapsController.OnMapLoadStarted -= started;
            MapsController.OnMapLoaded -= loaded;
        }
    }

    [Fact]
    public void A_map_granted_by_the_first_level_is_unlocked_on_a_new_game_and_stays()
    {
        // A new game begins at level 1, so the first entry applies at once and the one for level 2
        // does not. The entry for level 3 names no map and must not disturb the start.
        using var fx = new WorldFixture("""
            { "levelUnlocks": [ { "lv": 1, "map": "KS" }, { "lv": 2, "map": "MN" }, { "lv": 3 } ] }
            """);
        fx.Start();

        Assert.True(fx.Maps.isMapUnlocked(MapType.KS));
        Assert.False(fx.Maps.isMapUnlocked(MapType.MN));
        Assert.Equal(new[] { MapType.TX, MapType.KS }, fx.Maps.getAllUnlockedMaps().OrderBy(m => m));
        // The second start must find KS unlocked and must not let MN slip in with it.
        fx.Start();
        Assert.True(fx.Maps.isMapUnlocked(MapType.KS));
        Assert.False(fx.Maps.isMapUnlocked(MapType.MN));
    }

    [Fact]
    public void Floor_centre_unlock_level_and_level_unlocks_of_maps()
    {
        using var fx = new WorldFixture();
        fx.Start();
        Building office = fx.World(MapType.TX, BuildingType.TaxOffice);

        // The floor centre is put together from two sources: X and Z from pt_center, Y from the
        // building's own transform. The last check shows that pt_center really lies higher; if
        // both had the same height, the test could not tell which Y was used.
        var floor = fx.Maps.getBuildingFloorCenter(MapType.TX, BuildingType.TaxOffice);
        Assert.Equal(office.pt_center!.Position.X, floor.X, 3);
        Assert.Equal(office.pt_center.Position.Z, floor.Z, 3);
        Assert.Equal(office.Transform.Position.Y, floor.Y, 3);
        Assert.True(office.pt_center.Position.Y > floor.Y);

        // KS is opened by level 2. TX is open from the start without a level, and -1 says so.
        Assert.Equal(2, fx.Maps.getUnlockedLevel(MapType.KS));
        Assert.Equal(-1, fx.Maps.getUnlockedLevel(MapType.TX));

        // Reaching level 2 unlocks KS through the level unlocks and saves it.
        fx.Game.addExp(100, true);
        Assert.True(fx.Maps.isMapUnlocked(MapType.KS));
        Assert.True(fx.Economy.Logs.Contains("Unlock map: KS"));
        fx.Start();
        Assert.True(fx.Maps.isMapUnlocked(MapType.KS));
    }
}

/// <summary>The shipped maps against the shipped building profiles.</summary>
public class ShippedMapsTests
{
    /// <summary>
    /// The path starts at the folder of the test assembly, so the result does not depend on the
    /// working directory of the test run.
    /// </summary>
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "resources");

    /// <summary>
    /// The enum name is the file name, so MapType.KS reads maps/KS.json. The engine's own
    /// JsonOptions are used so that the files are parsed by the same rules as in the game.
    /// </summary>
    private static MapLayout Load(MapType map) =>
        JsonSerializer.Deserialize<MapLayout>(File.ReadAllText(Path.Combine(Root, "maps", map + ".json")), Engine.Assets.Resources.JsonOptions)!;

    [Fact]
    public void Every_building_profile_stands_on_its_map()
    {
        var layouts = new[] { MapType.TX, MapType.KS, MapType.MN }.ToDictionary(m => m, Load);
        // Gaps are collected instead of asserted one at a time, so a failure lists them together,
        // in the form KS_TaxOffice.
        var missing = new List<string>();
        foreach (string file in Directory.GetFiles(Path.Combine(Root, "profiles", "buildings"), "*.json"))
        {
            BuildingProfile profile = JsonSerializer.Deserialize<BuildingProfile>(File.ReadAllText(file), Engine.Assets.Resources.JsonOptions)!;
            // A common building stands on every map.
            IEnumerable<MapType> maps = profile.map == MapType.Common ? layouts.Keys : new[] { profile.map };
            foreach (MapType map in maps)
            {
                if (!layouts[map].buildings.Any(b => b.type == profile.type))
                {
                    missing.Add(map + "_" + profile.type);
                }
            }
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void Each_map_has_the_city_a_tycoon_map_needs_and_every_building_has_a_home()
    {
        // Gathers the building types of the three maps; what is left over at the end stands on
        // none of them.
        var all = new HashSet<BuildingType>();
        foreach (MapType map in new[] { MapType.TX, MapType.KS, MapType.MN })
        {
            MapLayout layout = Load(map);
            var types = layout.buildings.Select(b => b.type).ToList();
            // A type may stand once per map, since a building is looked up by map and type and the
            // loader drops a second placement.
            Assert.Equal(types.Count, types.Distinct().Count());
            Assert.Contains(BuildingType.TaxOffice, types);
            Assert.Contains(BuildingType.Warehouse, types);
            Assert.Contains(layout.buildings, b => b.style == "house");
            Assert.Contains(layout.buildings, b => b.style is "quarry");
            Assert.Contains(layout.buildings, b => b.style is "mine");
            // One building of any of these styles is enough; a map does not need them all.
            Assert.Contains(layout.buildings, b => b.style is "plant" or "steelmill" or "silos" or "bakery" or "creamery");
            Assert.Contains(layout.buildings, b => b.style is "shop" or "mall" or "harbor");
            Vector4Bounds(layout.camera);
            all.UnionWith(types);
        }
        // None is not a building and is taken out before the search for types without a placement.
        var homeless = Enum.GetValues<BuildingType>().Where(t => t != BuildingType.None && !all.Contains(t)).ToList();
        Assert.True(homeless.Count == 0, "No placement for " + string.Join(", ", homeless));
    }

    /// <summary>
    /// A bounds array holds x min, x max, z min, z max. The range for the smallest field of view
    /// must enclose the one for the largest: with -50 to 50 zoomed in and -5 to 5 zoomed out, -50
    /// &lt;= -5 and 5 &lt;= 50 both hold.
    /// </summary>
    private static void Vector4Bounds(CameraLayout camera)
    {
        // Zoomed out the camera may move less than zoomed in, and its centre lies inside both.
        Assert.True(camera.bounds_fov_min[0] <= camera.bounds_fov_max[0] && camera.bounds_fov_max[1] <= camera.bounds_fov_min[1]);
        Assert.True(camera.bounds_fov_min[2] <= camera.bounds_fov_max[2] && camera.bounds_fov_max[3] <= camera.bounds_fov_min[3]);
        Assert.InRange(camera.center[0], camera.bounds_fov_max[0], camera.bounds_fov_max[1]);
        // The last element is z whether the centre is written as [x, z] or as [x, y, z]; in [4, 0,
        // 6] it is 6.
        Assert.InRange(camera.center[^1], camera.bounds_fov_max[2], camera.bounds_fov_max[3]);
    }
}

public class MapAmbienceTests
{
    [Fact]
    public void The_ambient_effect_starts_within_a_minute_and_replays_at_once_when_the_map_comes_back()
    {
        using var fx = new WorldFixture();
        fx.Start();
        MapVFXController vfx = fx.Maps.currentMap!.GetComponent<MapVFXController>()!;
        // Single also states that this map has exactly one effect, so the one that plays cannot be
        // in doubt.
        WorldEffect clouds = vfx.effects.Single();

        // One second more than the longest idle wait the test allows, so the effect must have
        // begun whatever wait was chosen.
        fx.Host.StepSeconds(61);
        Assert.True(clouds.isPlaying);
        Assert.Same(clouds, vfx._currentEffect);

        // Shown again, the map plays its effect at once, without the idle wait.
        fx.Maps.loadMap(MapType.KS, 0f, null);
        fx.Maps.loadMap(MapType.TX, 0f, null);
        // A single frame has to be enough here; a new idle wait would leave the effect silent.
        fx.Host.Step();
        Assert.True(clouds.isPlaying);
    }
}

/// <summary>
/// Adds a second instance of three controllers and checks that the first stays in charge.
/// </summary>
public class CitySingletonTests
{
    [Fact]
    public void A_second_maps_camera_or_input_controller_removes_itself_with_its_own_text()
    {
        using var fx = new WorldFixture();
        fx.Start();
        // The first instances are remembered before the duplicates appear, so the checks below
        // compare with them and not with whatever Instance holds afterwards.
        MapsController maps = fx.Maps;
        CameraController camera = fx.Camera;
        InputController input = InputController.Instance!;

        new Engine.Scene.GameObject("maps 2").AddComponent<MapsController>();
        new Engine.Scene.GameObject("input 2").AddComponent<InputController>();
        // An empty layout list will do, because this camera is meant to be turned away.
        CityScene.CreateCamera(new List<MapLayout>());

        Assert.Same(maps, MapsController.Instance);
        Assert.Same(camera, CameraController.Instance);
        Assert.Same(input, InputController.Instance);
        Assert.True(fx.Economy.Logs.Contains("Violated Singleton: maps 2. Delete now."));
        Assert.True(fx.Economy.Logs.Contains("More than 1 InputController. Destroy."));
        Assert.True(fx.Economy.Logs.Contains("Violated Singleton: CameraController. Delete now."));
    }
}

/// <summary>
/// Replaces map files before the start and checks that a fault costs no more than the part it sits
/// in.
/// </summary>
public class MapLayoutErrorTests
{
    [Fact]
    public void A_faulty_layout_names_its_fault_and_the_city_still_starts()
    {
        using var fx = new WorldFixture();
        // KS can be parsed, so its faults cost single placements: the second TaxOffice and the
        // Warehouse whose position has one number.
        fx.Economy.WriteResource("maps/KS.json", """
            { "groundSize": [100, 80],
              "buildings": [ { "type": "TaxOffice", "position": [0, 0], "size": [16, 16] },
                             { "type": "TaxOffice", "position": [30, 0], "size": [16, 16] },
                             { "type": "Warehouse", "position": [5] } ] }
            """);
        // The entry in MN makes the whole file unreadable, in contrast to KS, and the start must
        // survive that too.
        fx.Economy.WriteResource("maps/MN.json", "{ \"buildings\": [ { \"typo\": 1 } ] }");
        fx.Start();

        Assert.Contains("Map KS places TaxOffice twice; the second placement is left out", fx.Economy.Logs.Errors);
        Assert.Contains(fx.Economy.Logs.Errors, e => e.StartsWith("Map KS: the placement of Warehouse needs"));
        Assert.Contains(fx.Economy.Logs.Errors, e => e.StartsWith("The layout of map MN cannot be read"));
        Assert.Equal(MapType.TX, fx.Maps.currentMap!.type);
        fx.Maps.loadMap(MapType.KS, 0f, null);
        // The first TaxOffice placement is kept, so the map can still be shown and its office
        // found.
        Assert.Equal(MapType.KS, fx.Maps.getBuilding(MapType.Common, BuildingType.TaxOffice)!.map);
    }

    [Fact]
    public void Short_coordinates_in_a_layout_are_left_out_and_the_city_still_starts()
    {
        using var fx = new WorldFixture();
        // Sound and short entries stand side by side: the first road and the first tree are good,
        // the second ones lack a coordinate. Null values for a colour, a palette entry and the
        // props are mixed in to show that the start survives them as well.
        fx.Economy.WriteResource("maps/KS.json", """
            { "groundSize": [100],
              "palette": { "road": null, "lot": "#12" },
              "roads": [ { "points": [[-40, 0], [40, 0]] }, { "points": [[0, 0], [5]] } ],
              "roadBlocks": [ { "building": "TaxOffice", "position": [3] } ],
              "trees": [ [1, 2], [7] ],
              "props": null,
              "patches": [ { "kind": "water", "center": [1] } ],
              "buildings": [ { "type": "TaxOffice", "position": [0, 10], "size": [16, 16], "color": null } ],
              "camera": { "center": [4, 0, 6], "bounds_fov_min": [-50, 50] } }
            """);
        fx.Start();

        // These are the beginnings of the expected messages. The count of 1 for roads and trees
        // proves that the good neighbour of a short entry was not thrown out with it.
        string[] faults =
        {
            "Map KS: groundSize needs",
            "Map KS: a road with a point that is not [x, z] left out 1 time(s)",
            "Map KS: a road block without a position [x, z] left out 1 time(s)",
            "Map KS: a tree that is not [x, z] or [x, z, scale] left out 1 time(s)",
            "Map KS: a ground patch without [x, z] centre and [w, d] size left out 1 time(s)",
            "Map KS: the camera's bounds_fov_min needs",
        };
        Assert.All(faults, fault => Assert.Contains(fx.Economy.Logs.Errors, e => e.StartsWith(fault)));
        Assert.Equal(MapType.TX, fx.Maps.currentMap!.type);

        fx.Maps.loadMap(MapType.KS, 0f, null);
        // Two frames run with the damaged map on show, so a fault that appears only while the map
        // is updated would surface here.
        fx.Host.Step(2);
        Assert.Equal(MapType.KS, fx.Maps.currentMap!.type);
        Assert.NotNull(fx.Maps.getBuilding(MapType.KS, BuildingType.TaxOffice));
        // The default bounds stand in for the short ones; the sound centre is kept.
        BoundProfile ks = CameraController.Instance!.boundProfiles.Single(b => b.map == MapType.KS);
        // The expected value is taken from a fresh MapLayout, so the test still holds when the
        // default bounds are changed.
        Assert.Equal(new MapLayout().camera.bounds_fov_min[0], ks.bounds_fov_min.X);
        Assert.Equal(6f, ks.center.Z);
    }
}
