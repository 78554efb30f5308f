using System.Collections;
using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Routines;
using Pelmora.Engine.Scene;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Buildings;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.World.Buildings;

namespace Pelmora.Game.World.Maps;

/// <summary>
/// Knows the three maps: which ones the player has unlocked (one saved record per map), every world building by map
/// and type, and which map is shown. Every start shows the initial map, whatever map was shown when the game closed.
/// </summary>
public sealed class MapsController : SingletonController<MapsController>, ICityMaps
{
    /// <summary>A map switch began (the main screen shows its transition).</summary>
    public static Action<MapType>? OnMapLoadStarted;

    /// <summary>A map is shown; raised after its objects are active.</summary>
    public static Action<MapType>? OnMapLoaded
    {
        get => LinkedEvents.mapLoaded;
        set => LinkedEvents.mapLoaded = value;
    }

    /// <summary>The map shown at start-up and the only one unlocked on a first start.</summary>
    public MapType initialMap = MapType.TX;

    /// <summary>The maps of the scene; all but the initial one start inactive.</summary>
    public List<Map> maps = new();

    public Map? currentMap { get; private set; }

    public readonly Dictionary<MapType, MapData> _map_mapType_data = new();
    public readonly Dictionary<MapType, Map> _map_mapType_map = new();
    public readonly Dictionary<string, Building> _map_ID_buiding = new();

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }
        foreach (Map map in maps)
        {
            foreach (Building building in map.buildings)
            {
                string key = getMapBuildingID(building.map, building.type);
                if (!_map_ID_buiding.TryAdd(key, building))
                {
                    throw new InvalidOperationException("The scene holds two world buildings with the key " + key);
                }
            }
        }
        initSave();
        // The economy asks which map is shown (the product of a building on "the current map", vehicle jobs).
        if (ProductsController.Instance != null)
        {
            ProductsController.Instance.currentMapReader = currentMapType;
        }
        if (VehiclesController.Instance != null)
        {
            VehiclesController.Instance.currentMap = currentMapType;
        }
        if (BuildingsController.Instance != null)
        {
            BuildingsController.Instance.currentMapReader = currentMapType;
        }
        foreach (Map map in maps)
        {
            _map_mapType_map.Add(map.type, map);
        }
        if (maps.Count == 0)
        {
            Log.Warning("The scene has no maps: no map is shown");
            return;
        }
        loadMap(initialMap, 0f, null);
    }

    private void initSave()
    {
        GameData gameData = GameSave.CurrentGameData;
        foreach (string key in gameData.mapData.ToList())
        {
            MapData? record = GameSave.LoadGameData<MapData>(key);
            if (record != null)
            {
                _map_mapType_data[record.mapType] = record;
            }
        }
        foreach (MapType type in Enum.GetValues<MapType>())
        {
            if (_map_mapType_data.ContainsKey(type))
            {
                continue;
            }
            var record = new MapData { mapType = type, unlocked = type == initialMap };
            GameSave.SaveGameData(record);
            _map_mapType_data[type] = record;
        }
        unlockReachedMaps();
    }

    /// <summary>
    /// Unlocks every map whose level unlock the player has reached. The game controller claims a new game's
    /// level-1 unlocks before this controller joins the scene, so a map granted there is taken up here; a save
    /// that missed such a grant gets its map at the next start.
    /// </summary>
    private void unlockReachedMaps()
    {
        GameController? game = GameController.Instance;
        if (game == null)
        {
            return;
        }
        int playerLv = GameSave.CurrentGameData.playerLv;
        foreach (LevelUnlock unlock in game.getLvUnlockMap().Values)
        {
            if (unlock.lv <= playerLv && unlock.map != MapType.Common
                && _map_mapType_data.TryGetValue(unlock.map, out MapData? record) && !record.unlocked)
            {
                unlockMap(unlock.map);
            }
        }
    }

    /// <summary>The shown map's type; the initial map until one is shown.</summary>
    public MapType currentMapType() => currentMap?.type ?? initialMap;

    /// <summary>Map name + "_" + building type name (TX_CattleShed).</summary>
    public static string getMapBuildingID(MapType map, BuildingType building) => map + "_" + building;

    // ---- switching ----

    /// <summary>Shows a map after <paramref name="delay"/> seconds of game time (0: at once, inside the call).</summary>
    public void loadMap(MapType mapType, float delay, Action? onFinished)
    {
        Log.Info("Load Map: {0}", mapType);
        OnMapLoadStarted?.Invoke(mapType);
        StartRoutine(loadMapRoutine(mapType, delay, onFinished));
    }

    private IEnumerator loadMapRoutine(MapType mapType, float delay, Action? onFinished)
    {
        if (delay != 0f)
        {
            yield return new WaitForSeconds(delay);
        }
        if (!_map_mapType_map.TryGetValue(mapType, out Map? next))
        {
            throw new InvalidOperationException("The scene has no map " + mapType);
        }
        currentMap?.GameObject.SetActive(false);
        currentMap = next;
        next.GameObject.SetActive(true);
        next.init();
        OnMapLoaded?.Invoke(mapType);
        onFinished?.Invoke();
    }

    // ---- buildings ----

    /// <summary>The world building of a map; <see cref="MapType.Common"/> means the shown map. Null with an error when missing.</summary>
    public Building? getBuilding(MapType mapType, BuildingType buildingType)
    {
        if (mapType == MapType.Common && currentMap != null)
        {
            mapType = currentMap.type;
        }
        string key = getMapBuildingID(mapType, buildingType);
        if (_map_ID_buiding.TryGetValue(key, out Building? building))
        {
            return building;
        }
        Log.Error("No key found: " + key);
        return null;
    }

    /// <summary>x and z of the building's centre marker, y of the building object itself.</summary>
    public Vector3 getBuildingFloorCenter(MapType mapType, BuildingType buildingType)
    {
        Building building = getBuilding(mapType, buildingType)
            ?? throw new InvalidOperationException("No world building " + getMapBuildingID(mapType, buildingType));
        Vector3 center = building.centerPosition;
        return new Vector3(center.X, building.Transform.Position.Y, center.Z);
    }

    MapType? ICityMaps.shownMap => currentMap?.type;

    MapType? ICityMaps.getBuildingMap(MapType mapType, BuildingType buildingType) => getBuilding(mapType, buildingType)?.map;

    bool ICityMaps.tryGetBuilding(GameObject obj, out MapType map, out BuildingType building)
    {
        Building? found = obj.GetComponent<Building>();
        map = found?.map ?? MapType.Common;
        building = found?.type ?? BuildingType.None;
        return found != null;
    }

    // ---- unlocks ----

    public void unlockMap(MapType mapType)
    {
        if (mapType == MapType.Common)
        {
            return;
        }
        Log.Info("Unlock map: {0}", mapType);
        MapData data = requireData(mapType);
        data.unlocked = true;
        GameSave.SaveGameData(data);
    }

    public bool isMapUnlocked(MapType mapType) => requireData(mapType).unlocked;

    /// <summary>The unlocked maps: those read from the save first (in its order), then those made at this start.</summary>
    public List<MapType> getAllUnlockedMaps()
    {
        var list = new List<MapType>();
        foreach (KeyValuePair<MapType, MapData> entry in _map_mapType_data)
        {
            if (entry.Value.unlocked)
            {
                list.Add(entry.Key);
            }
        }
        return list;
    }

    /// <summary>The level of the first level unlock that names the map; -1 when none does.</summary>
    public int getUnlockedLevel(MapType mapType)
    {
        GameController? game = GameController.Instance;
        if (game == null)
        {
            return -1;
        }
        foreach (LevelUnlock unlock in game.getLvUnlockMap().Values)
        {
            if (unlock.map == mapType)
            {
                return unlock.lv;
            }
        }
        return -1;
    }

    private MapData requireData(MapType mapType) =>
        _map_mapType_data.TryGetValue(mapType, out MapData? data) ? data : throw new InvalidOperationException("No map record for " + mapType);
}
