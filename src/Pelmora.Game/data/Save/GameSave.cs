using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data.Records;

namespace Pelmora.Game.Data.Save;

/// <summary>
/// The store of the game's progress: the core record <see cref="CurrentGameData"/> (loaded or created on first
/// use), writing it, writing per-record entries while keeping the core record's key lists up to date, the
/// lifetime counters and the wipe of the whole game. Every write goes to the store at once. Main thread only.
/// </summary>
public static class GameSave
{
    public const int _SaveVersion = 3;

    private static GameData? _current;
    private static GameCountData? _countData;
    private static bool _startChecked;
    private static int _coreHolds;
    private static bool _coreWriteHeld;

    static GameSave()
    {
        SaveLayerRuntime.OnReset(() =>
        {
            _current = null;
            _countData = null;
            _startChecked = false;
            _coreHolds = 0;
            _coreWriteHeld = false;
            CheckProceedSave = null;
            OnSaveDeleted = null;
        });
    }

    /// <summary>Entry name of the core record.</summary>
    public static string _SavePath => "__GCS";

    /// <summary>Veto asked before writes; unset unless some code installs one.</summary>
    public static Func<bool>? CheckProceedSave { get; set; }

    /// <summary>Raised at the end of <see cref="DeleteSave"/>, once the new game's core record exists. Holders of
    /// records or rows of the old game drop them here; the save layer no longer writes them.</summary>
    public static event Action? OnSaveDeleted;

    /// <summary>The one live core record, shared by every part of the game. Read on first use.</summary>
    public static GameData CurrentGameData
    {
        get => _current ?? StartUp();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (SaveLayerRuntime.IsStale(value))
            {
                Log.Error("GD: the core record of a deleted save cannot become the current one.");
                return;
            }
            value.FillMissingLists();
            _current = value;
        }
    }

    /// <summary>
    /// The lifetime counters ("__GCD"): read on first use, or created zeroed and written when there is none.
    /// The game controller's GameCountData property forwards here.
    /// </summary>
    public static GameCountData CurrentCountData
    {
        get
        {
            if (_countData != null)
            {
                return _countData;
            }
            GameCountData? loaded = XMLSerializer.Exists(GameCountData.ID) ? LoadGameData<GameCountData>(GameCountData.ID) : null;
            if (loaded == null)
            {
                loaded = new GameCountData();
                _countData = loaded;
                SaveGameData(loaded);
            }
            _countData = loaded;
            return loaded;
        }
        set => _countData = value ?? throw new ArgumentNullException(nameof(value));
    }

    // The first touch of the save layer in a run: clear what a kill left behind, load the core record, then read
    // the records that are otherwise read only at their first use, so that damage is found (and handled) at start.
    private static GameData StartUp()
    {
        if (_startChecked)
        {
            return LoadGameData();
        }
        _startChecked = true;
        (int removed, int finished) = XMLSerializer.RemoveTempFiles();
        if (removed > 0)
        {
            Log.Warning("GD: {0} temp files of writes cut short are removed.", removed);
        }
        if (finished > 0)
        {
            Log.Warning("GD: {0} writes cut short after their new copy was written are completed.", finished);
        }
        GameData data = LoadGameData();
        if (ExistsQuietly(GameCountData.ID))
        {
            _ = CurrentCountData;
        }
        if (ExistsQuietly(FragmentSave._SavePath))
        {
            _ = FragmentSave.Instance;
        }
        return data;
    }

    /// <summary>
    /// Loads the core record, or creates a new game's record (level 1, two drivers, storage level 1, a new game
    /// ID, version 3), writes it and reads it back. When the stored record cannot be read (nor its previous copy), it
    /// and every other entry of that game are kept in one set-aside folder (never overwritten) and a new game starts.
    /// </summary>
    public static GameData LoadGameData()
    {
        GameData? loaded = null;
        if (XMLSerializer.Exists(_SavePath))
        {
            loaded = XMLSerializer.Deserialize<GameData>(_SavePath);
            if (loaded == null)
            {
                // Without its core record the game's other entries cannot be found; they are kept with it (in one
                // set-aside folder) so the new game writes over none of them.
                int kept = XMLSerializer.MoveAllAside(out string? folder);
                Log.Error("GD: the saved game could not be read; its {0} entries are kept in {1} and a new game starts.", kept, folder ?? "(nowhere: they could not be moved)");
            }
        }
        if (loaded == null)
        {
            GameData fresh = NewGameData();
            _current = fresh;
            if (XMLSerializer.Exists(_SavePath))
            {
                // The unreadable record could not be moved aside: play on without overwriting it.
                Log.Error("GD: the new game is not written over the unreadable saved game.");
                loaded = fresh;
            }
            else
            {
                SaveCore(false, true);
                Log.Info("GD: new save. version: {0}", fresh.version);
                loaded = XMLSerializer.Deserialize<GameData>(_SavePath) ?? fresh;
            }
        }
        loaded.FillMissingLists();
        _current = loaded;
        SaveLayerRuntime.Stamp(loaded);
        return loaded;
    }

    /// <summary>Reads one record; null when it is missing or cannot be read (an unreadable entry is kept aside).</summary>
    public static T? LoadGameData<T>(string name)
        where T : class
    {
        T? record = XMLSerializer.Deserialize<T>(name);
        if (record == null)
        {
            if (!string.IsNullOrEmpty(name) && ExistsQuietly(name))
            {
                string? kept = XMLSerializer.MoveAside(name);
                Log.Error("GD: {0} could not be read; it is kept in {1}.", name, kept ?? "(nowhere: it could not be moved)");
            }
            return null;
        }
        SaveLayerRuntime.Stamp(record);
        return record;
    }

    /// <summary>
    /// Writes the core record (stamped version 3; <paramref name="markDirty"/> sets its dirty flag).
    /// False when the veto refused it or the write failed (logged).
    /// </summary>
    public static bool SaveCore(bool markDirty = true, bool bypassProceedSaveCheck = false)
    {
        if (!bypassProceedSaveCheck && CheckProceedSave != null && !CheckProceedSave())
        {
            Log.Info("Cannot save as external checker denied");
            return false;
        }
        GameData data = CurrentGameData;
        if (markDirty)
        {
            data.dirty = true;
        }
        return WriteCore();
    }

    /// <summary>
    /// Holds back every write of the core record until the returned object is disposed, then writes it once: the
    /// changes made meanwhile (several grants and the mark that says they were given) reach the store in one write,
    /// so a kill cannot keep some of them without the others.
    /// </summary>
    public static IDisposable HoldCoreWrites()
    {
        _coreHolds++;
        return new CoreHold();
    }

    private sealed class CoreHold : IDisposable
    {
        private bool disposed;

        public void Dispose()
        {
            if (disposed)
            {
                return;
            }
            disposed = true;
            if (--_coreHolds == 0 && _coreWriteHeld)
            {
                _coreWriteHeld = false;
                WriteCore();
            }
        }
    }

    // Writes the current core record (stamped version 3); a write that fails is written again, from the then
    // current core record, at the next save.
    private static bool WriteCore()
    {
        if (_coreHolds > 0)
        {
            _coreWriteHeld = true;
            return true;
        }
        GameData data = CurrentGameData;
        data.version = _SaveVersion;
        return XMLSerializer.Serialize(_SavePath, data, WriteCore);
    }

    /// <summary>
    /// Writes one record under its entry name, chosen by the declared type T, and registers a new name in the
    /// core record's key list (writing the core record then). False when nothing or not all was written: the veto
    /// refused, the type has no entry, the record belongs to a deleted save, or a write failed (logged).
    /// </summary>
    public static bool SaveGameData<T>(T record)
    {
        if (CheckProceedSave != null && !CheckProceedSave())
        {
            Log.Info("Cannot save as external checker denied");
            return false;
        }
        if (record == null)
        {
            Log.Error("No path found for {0}", "null");
            return false;
        }
        GameData data = CurrentGameData;
        if (!TryGetPath(record, data, out string? name, out List<string>? keys))
        {
            Log.Error("No path found for {0}", record);
            return false;
        }
        if (SaveLayerRuntime.IsStale(record))
        {
            Log.Error("GD: {0} belongs to a deleted save and is not written.", name);
            return false;
        }
        // A failed write is tried again at the next save by this same road, so the name is listed once it is written;
        // a record of a save wiped meanwhile needs no more writing.
        if (!XMLSerializer.Serialize(name, record, () => SaveLayerRuntime.IsStale(record!) || SaveGameData(record)))
        {
            return false;
        }
        SaveLayerRuntime.Stamp(record);
        if (keys == null || keys.Contains(name))
        {
            return true;
        }
        keys.Add(name);
        return WriteCore();
    }

    /// <summary>
    /// Wipes the whole game: every listed record, the counters, the core record and every feature save, then
    /// starts a new game record. Nothing of the old game stays in the save layer's memory: the counters are
    /// re-created, the keyed stores are emptied, and records read or written before are no longer written.
    /// </summary>
    public static void DeleteSave()
    {
        Log.Warning("Delete Save");
        GameData data = CurrentGameData;
        foreach (List<string> keys in data.KeyListsInDeleteOrder)
        {
            foreach (string name in keys)
            {
                XMLSerializer.DeleteFile(name);
            }
        }
        XMLSerializer.DeleteFile(GameCountData.ID);
        XMLSerializer.DeleteFile(_SavePath);
        DeleteCustomSaves();
        // Nothing of the wiped game is written back by a retry.
        XMLSerializer.ForgetUnsaved();
        SaveLayerRuntime.NewGeneration();
        _countData = null;
        _current = null;
        LoadGameData();
        OnSaveDeleted?.Invoke();
    }

    /// <summary>The feature saves, in the order they are deleted.</summary>
    public static IReadOnlyList<string> CustomSaveNames => CustomSaveKeys.Names;

    /// <summary>Prefixes of the record entries named after what they hold (buildings, missions, lines, maps, goods, vehicles, jobs).</summary>
    public static readonly IReadOnlyList<string> RecordEntryPrefixes = new[] { "b_", "bm_", "md_", "mtd_", "map_", "pd_", "vd_", "vjd_" };

    /// <summary>
    /// Whether a name that a table chooses (a fragment pack's ID, saved as its own entry) is free to be an entry
    /// name: not empty, not a name of the save layer (they begin with "_") and not of a record kind's prefix.
    /// </summary>
    public static bool IsFreeEntryName(string? name) =>
        !string.IsNullOrWhiteSpace(name)
        && !name.StartsWith('_')
        && !RecordEntryPrefixes.Any(p => name.StartsWith(p, StringComparison.Ordinal));

    /// <summary>Deletes every feature save entry and empties the keyed stores in memory. Player preferences stay.</summary>
    public static void DeleteCustomSaves()
    {
        foreach (string name in CustomSaveNames)
        {
            XMLSerializer.DeleteFile(name);
        }
        CustomSaveController.ClearAllLoaded();
        TreasureBoxSave.DeleteSave();
    }

    private static GameData NewGameData() => new()
    {
        debutVersionCode = App.Version,
        version = _SaveVersion,
        dirty = false,
        ID = Guid.NewGuid().ToString("D"),
        sessions = 0,
        coins = 0,
        diamonds = 0,
        bestScore = 0,
        selectedItem = string.Empty,
        items = new List<string>(),
        notifications = new List<string>(),
        dailyRewardsCycle = 0,
        keys = 0,
        playerLv = 1,
        exp = 0,
        exp_acc = 0,
        drivers = 2,
        storageLv = 1,
        storage = 0,
        manufactureData = new List<string>(),
        manufactureTypeData = new List<string>(),
        mapData = new List<string>(),
        buildingData = new List<string>(),
        vehicleJobData = new List<string>(),
        buildingMissionData = new List<string>(),
        vehicleData = new List<string>(),
        productData = new List<string>(),
        driverPurchaseData = new List<string>(),
        fragPurchaseData = new List<string>(),
    };

    private static bool TryGetPath<T>(T record, GameData data, out string name, out List<string>? keys)
    {
        Type t = typeof(T);
        (name, keys) = record switch
        {
            ManufactureData r when t == typeof(ManufactureData) => (r.ID, data.manufactureData),
            ManufactureTypeData r when t == typeof(ManufactureTypeData) => (r.ID, data.manufactureTypeData),
            MapData r when t == typeof(MapData) => (r.ID, data.mapData),
            VehicleData r when t == typeof(VehicleData) => (r.ID, data.vehicleData),
            VehicleJobData r when t == typeof(VehicleJobData) => (r.ID, data.vehicleJobData),
            BuildingMissionData r when t == typeof(BuildingMissionData) => (r.ID, data.buildingMissionData),
            BuildingData r when t == typeof(BuildingData) => (r.ID, data.buildingData),
            ProductData r when t == typeof(ProductData) => (r.ID, data.productData),
            DriverPurchaseData r when t == typeof(DriverPurchaseData) => (r.ID, data.driverPurchaseData),
            FragPurchaseData r when t == typeof(FragPurchaseData) => (r.ID, data.fragPurchaseData),
            GameCountData when t == typeof(GameCountData) => (GameCountData.ID, (List<string>?)null),
            _ => (null!, null),
        };
        return name != null;
    }

    private static bool ExistsQuietly(string name)
    {
        try
        {
            return XMLSerializer.Exists(name);
        }
        catch (Exception ex) when (ex is Pelmora.Engine.Storage.EntryStoreException or IOException)
        {
            return false;
        }
    }
}
