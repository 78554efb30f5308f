using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy.Buildings;
using Pelmora.Game.Economy.Manufacture;
using Pelmora.Game.Services.Analytics;

namespace Pelmora.Game.Economy;

public sealed partial class GameController
{
    private LevelTables? _levels;

    /// <summary>New experience.</summary>
    public static event Action<int>? OnPlayerExpUp;

    /// <summary>A level reached, once per level, in increasing order.</summary>
    public static event Action<int>? OnPlayerLvUp;

    /// <summary>The unlock row just granted.</summary>
    public static event Action<LevelUnlock>? OnClaimedLevelUnlocks;

    private LevelTables Levels => _levels ?? throw new InvalidOperationException("The level tables are not built yet");

    /// <summary>Level -> its row.</summary>
    public Dictionary<int, PlayerLevel> _map_lv_playerLv => Levels.LevelsByLv;

    /// <summary>Rows of levels 1 to the highest; level n at position n - 1.</summary>
    public List<PlayerLevel> _playerLvs => Levels.Levels;

    /// <summary>Level -> what it grants.</summary>
    public Dictionary<int, LevelUnlock> _map_lv_lvUnlock => Levels.UnlocksByLv;

    public Dictionary<int, LevelUnlock> getLvUnlockMap() => Levels.UnlocksByLv;

    // Experience and level are read here and changed only through addExp (and addAccExp for the parked part).
    public int exp => GameSave.CurrentGameData.exp;

    public int exp_acc => GameSave.CurrentGameData.exp_acc;

    public int playerLv => GameSave.CurrentGameData.playerLv;

    /// <summary>The cap level.</summary>
    public int maxPlayerLv => Levels.CapLevel;

    /// <summary>Loads the two level tables (unless the scene set them) and checks them.</summary>
    public void initLevels()
    {
        string levelsFile = playerLevelsProfile == null ? playerLevelsProfilePath + ".json" : nameof(playerLevelsProfile);
        string unlocksFile = levelUnlocksProfile == null ? levelUnlocksProfilePath + ".json" : nameof(levelUnlocksProfile);
        playerLevelsProfile ??= ProfileLoader.LoadTable<PlayerLevelsProfile>(playerLevelsProfilePath);
        levelUnlocksProfile ??= ProfileLoader.LoadTable<LevelUnlocksProfile>(levelUnlocksProfilePath);
        _levels = LevelTables.Build(playerLevelsProfile, levelUnlocksProfile, levelCap, levelsFile, unlocksFile);
    }

    /// <summary>The level the current experience gives.</summary>
    public int computePlayerLv()
    {
        int current = exp;
        List<PlayerLevel> rows = _playerLvs;
        foreach (PlayerLevel row in rows)
        {
            if (row.expNeeded > current)
            {
                return row.lv - 1;
            }
        }
        return rows[^1].lv;
    }

    public bool isPlayerExpMax() => exp >= Levels.CapThreshold;

    /// <summary>Total experience of the level after the current one; 0 at the last level of the table.</summary>
    public int getNextLvExp() => _map_lv_playerLv.TryGetValue(playerLv + 1, out PlayerLevel? next) ? next.expNeeded : 0;

    /// <summary>Total experience of the current level.</summary>
    public int getLvExp() => _map_lv_playerLv[playerLv].expNeeded;

    /// <summary>
    /// Adds experience, never above the cap threshold; with <paramref name="accumulateCappedExp"/> the excess is parked
    /// in exp_acc. Every level passed is granted in order.
    /// </summary>
    public void addExp(int amount, bool accumulateCappedExp)
    {
        GameData data = GameSave.CurrentGameData;
        int old = data.exp;
        data.exp = (int)Math.Clamp((long)old + amount, int.MinValue, int.MaxValue);
        if (isPlayerExpMax())
        {
            int cap = Levels.CapThreshold;
            if (accumulateCappedExp)
            {
                addAccExp(data.exp - cap);
            }
            data.exp = cap;
        }
        if (data.exp != old)
        {
            OnPlayerExpUp?.Invoke(data.exp);
        }
        Log.Info("Exp: {0} -> {1}", old, data.exp);

        int from = data.playerLv;
        data.playerLv = computePlayerLv();
        for (int lv = from + 1; lv <= data.playerLv; lv++)
        {
            Log.Info("Player Level: {0} -> {1}", lv - 1, lv);
            claimLevelUnlocks(lv);
            OnPlayerLvUp?.Invoke(lv);
            AnalyticsController.Instance?.logEvent("lv_up", new Dictionary<string, object?> { ["lv"] = lv });
        }
        GameSave.SaveCore(true, false);
    }

    /// <summary>Parks experience earned above the cap.</summary>
    public void addAccExp(int amount)
    {
        GameData data = GameSave.CurrentGameData;
        int old = data.exp_acc;
        data.exp_acc = (int)Math.Clamp((long)old + amount, 0L, int.MaxValue);
        GameSave.SaveCore(true, false);
        Log.Info("Acc. Exp: {0} -> {1}", old, data.exp_acc);
    }

    /// <summary>Re-applies the parked experience; what still does not fit under the cap is parked again.</summary>
    public void resolveAccExp()
    {
        GameData data = GameSave.CurrentGameData;
        int amount = data.exp_acc;
        data.exp_acc = 0;
        Log.Info("Acc. Exp: {0} -> {1}", amount, 0);
        addExp(amount, true);
        Log.Info("Resolve Summary of Acc. Exp: {0} -> {1}", amount, data.exp_acc);
    }

    /// <summary>
    /// Grants the unlocks of one level. It writes nothing itself: the owners write their records, and the driver
    /// count is written by the caller's save of the core record.
    /// </summary>
    public void claimLevelUnlocks(int lv)
    {
        if (!_map_lv_lvUnlock.TryGetValue(lv, out LevelUnlock? unlock))
        {
            // The tables are checked at start-up for every level up to the cap, so only a level past the cap
            // (thresholds that repeat at the cap) comes here.
            Log.Error("No level unlock for level {0}", lv);
            return;
        }
        foreach (BuildingLevel building in unlock.buildings)
        {
            unlockBuilding(building);
        }
        foreach (ProductType product in unlock.manufactures)
        {
            unlockManufacture(product);
        }
        foreach (CurrencyAmount currency in unlock.currencies)
        {
            addCurrency(currency.amount, currency.type);
        }
        unlockMap(unlock.map);
        GameSave.CurrentGameData.drivers += unlock.drivers;
        OnClaimedLevelUnlocks?.Invoke(unlock);
    }

    // Each grant goes to its owner (BuildingsController.unlockBuilding, ManufactureController.unlockManufacture,
    // the city's maps through ICityMaps.unlockMap). Without the city's maps in the scene a map grant is logged.

    private static void unlockBuilding(BuildingLevel building)
    {
        if (Buildings.BuildingsController.Instance == null)
        {
            Log.Error("No buildings controller to unlock {0}", building);
            return;
        }
        Buildings.BuildingsController.Instance.unlockBuilding(building);
    }

    // A product that is unlocked already (a later level naming it again) is left alone, and one without a recipe is
    // left to the manufacture controller's own look at the claimed row, which warns about it.
    private static void unlockManufacture(ProductType product)
    {
        ManufactureController? manufacture = ManufactureController.Instance;
        if (manufacture == null)
        {
            Log.Error("No manufacture controller to unlock {0}", product);
            return;
        }
        if (manufacture.getManufactureData(product) is { unlocked: false })
        {
            manufacture.unlockManufacture(product);
        }
    }

    private static void unlockMap(MapType map)
    {
        if (map == MapType.Common)
        {
            return;
        }
        ICityMaps? maps = ControllerLinks.Get<ICityMaps>();
        if (maps == null)
        {
            Log.Info("Level unlock waits for the maps controller: {0}", map);
            return;
        }
        maps.unlockMap(map);
    }
}
