using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Services.Analytics;

namespace Pelmora.Game.Economy.Storage;

/// <summary>
/// The one storage all owned products share. Its capacity comes from the storage level; the occupied units live in
/// the core game record and change only through the products controller (amount x the product's storage ratio).
/// </summary>
public sealed class StorageController : SingletonController<StorageController>
{
    public const string DefaultProfilePath = "profiles/storageLevels";

    /// <summary>The level changed: new level, new capacity.</summary>
    public static event Action<int, int>? OnStorageLvChanged;

    /// <summary>The occupied units changed: new occupied units.</summary>
    public static event Action<int>? OnOccupiedStorageChanged;

    /// <summary>The storage levels; read from <see cref="profilePath"/> when the scene leaves it unset.</summary>
    public StorageLevelsProfile? profile;

    public string profilePath = DefaultProfilePath;

    public Dictionary<int, StorageLevel> _map_lv_storageLv = new();

    /// <summary>True once the level table is indexed.</summary>
    public bool isInited { get; private set; }

    protected override void Awake() => ClaimAndSetUp(init);

    protected override bool ClearsEventsOnDestroy => true;

    private void init()
    {
        string file = profile == null ? profilePath + ".json" : nameof(profile);
        profile ??= ProfileLoader.LoadTable<StorageLevelsProfile>(profilePath);
        var map = new Dictionary<int, StorageLevel>();
        foreach (StorageLevel level in profile.levels)
        {
            if (!map.TryAdd(level.lv, level))
            {
                throw new ProfileDataException(file, "levels[lv " + level.lv + "]", "repeated storage level " + level.lv);
            }
        }
        _map_lv_storageLv = map;
        isInited = true;
    }

    // ---- levels and room ----

    /// <summary>The row of a level number; null (logged) when the table has none.</summary>
    public StorageLevel? getStorageLevel(int lv)
    {
        if (_map_lv_storageLv.TryGetValue(lv, out StorageLevel? level))
        {
            return level;
        }
        Log.Error("No storage level {0}", lv);
        return null;
    }

    public StorageLevel? getCurrentStorageLevel() => getStorageLevel(GameSave.CurrentGameData.storageLv);

    /// <summary>Capacity of the current level; 0 when its row is missing (nothing more fits).</summary>
    public int getCurrentStorageLimit() => getCurrentStorageLevel()?.capacity ?? 0;

    public int getOccupiedStorage() => GameSave.CurrentGameData.storage;

    /// <summary>Capacity minus occupied units (negative when a smaller table now holds more than fits).</summary>
    public int getAvailableStorage() => getCurrentStorageLimit() - getOccupiedStorage();

    public bool isStorageEnough(int needed) => getAvailableStorage() >= needed;

    /// <summary>Changes the occupied units: positive fills (refused beyond the capacity), negative frees (never below 0).</summary>
    public bool occupyStorage(int amount)
    {
        if (amount > 0 && getAvailableStorage() < amount)
        {
            Log.Error("Not enough storage for {0} units", amount);
            return false;
        }
        GameData data = GameSave.CurrentGameData;
        int old = data.storage;
        data.storage = (int)Math.Clamp((long)old + amount, 0L, int.MaxValue);
        GameSave.SaveCore(true, false);
        OnOccupiedStorageChanged?.Invoke(data.storage);
        Log.Info("Storage Occupied: {0} -> {1}", old, data.storage);
        return true;
    }

    // ---- upgrades ----

    public bool isUpgradeMax() => getCurrentStorageLevel() is not { canUpgrade: true };

    /// <summary>Not at the last level, the player level reaches the row's requirement and the coins cover its price.</summary>
    public bool canUpgrade()
    {
        StorageLevel? row = getCurrentStorageLevel();
        if (row == null || !row.canUpgrade || GameController.Instance == null)
        {
            return false;
        }
        if (!_map_lv_storageLv.ContainsKey(row.lv + 1))
        {
            // A row that says it can be upgraded with no row above it is bad data: stay on this level.
            Log.Error("No storage level {0}", row.lv + 1);
            return false;
        }
        return GameSave.CurrentGameData.playerLv >= row.upgrade.requiredPlayerLv
            && GameController.Instance.hasEnoughCurrency(row.upgrade.coins, CurrencyType.Coin);
    }

    /// <summary>Raises the storage level by one, paying the current row's coins; false when refused.</summary>
    public bool upgrade()
    {
        if (!canUpgrade())
        {
            Log.Info("Cannot upgrade storage level");
            return false;
        }
        GameData data = GameSave.CurrentGameData;
        StorageLevel row = getCurrentStorageLevel()!;
        int oldLv = data.storageLv;
        data.storageLv = oldLv + 1;
        GameController.Instance!.addCurrency(-row.upgrade.coins, CurrencyType.Coin);
        // The coin payment writes the core record, but a free level pays nothing and writes nothing: the new
        // level is written here in every case.
        GameSave.SaveCore(true, false);
        int newCapacity = getCurrentStorageLimit();
        OnStorageLvChanged?.Invoke(data.storageLv, newCapacity);
        Log.Info("Storage lv {0} -> {1}, capacity {2} -> {3}", oldLv, data.storageLv, row.capacity, newCapacity);
        AnalyticsController.Instance?.logEvent("upgrade_storage", new Dictionary<string, object?> { ["lv"] = data.storageLv });
        return true;
    }

    public int getMaxPossibleStorage() => getMaxPossibleStorage(GameSave.CurrentGameData.playerLv);

    /// <summary>The largest capacity reachable at a player level, walking the levels in table order.</summary>
    public int getMaxPossibleStorage(int playerLv)
    {
        int capacity = 0;
        foreach (StorageLevel level in profile?.levels ?? new List<StorageLevel>())
        {
            capacity = level.capacity;
            if (!level.canUpgrade || playerLv < level.upgrade.requiredPlayerLv)
            {
                break;
            }
        }
        return capacity;
    }
}
