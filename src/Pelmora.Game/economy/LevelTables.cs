using Pelmora.Game.Data.Profiles;

namespace Pelmora.Game.Economy;

/// <summary>
/// The player-level and level-unlock tables, checked when they are built: levels run 1, 2, ... without gaps or
/// repeats, the cap lies inside the table, and every level from 1 to the cap has an unlock row (an empty row for a
/// level that grants nothing). Bad data fails here, at start-up, instead of at some later level-up.
/// </summary>
public sealed class LevelTables
{
    private LevelTables(Dictionary<int, PlayerLevel> byLevel, List<PlayerLevel> ordered, Dictionary<int, LevelUnlock> unlocks, int capLevel)
    {
        LevelsByLv = byLevel;
        Levels = ordered;
        UnlocksByLv = unlocks;
        CapLevel = capLevel;
    }

    /// <summary>Level -> its row.</summary>
    public Dictionary<int, PlayerLevel> LevelsByLv { get; }

    /// <summary>Rows of levels 1 to the highest, so that level n is at position n - 1.</summary>
    public List<PlayerLevel> Levels { get; }

    /// <summary>Level -> what it grants.</summary>
    public Dictionary<int, LevelUnlock> UnlocksByLv { get; }

    /// <summary>The highest reachable level.</summary>
    public int CapLevel { get; }

    public int HighestLevel => Levels.Count;

    /// <summary>Total experience of the cap level.</summary>
    public int CapThreshold => LevelsByLv[CapLevel].expNeeded;

    /// <param name="levelCap">The highest reachable level, or -1 for the last level of the table.</param>
    /// <param name="levelsFile">Names the levels table in error messages.</param>
    /// <param name="unlocksFile">Names the unlocks table in error messages.</param>
    public static LevelTables Build(PlayerLevelsProfile levels, LevelUnlocksProfile unlocks, int levelCap, string levelsFile = "player levels", string unlocksFile = "level unlocks")
    {
        var byLevel = new Dictionary<int, PlayerLevel>();
        int highest = 1;
        List<PlayerLevel> rows = levels.playerLevels ?? new List<PlayerLevel>();
        for (int i = 0; i < rows.Count; i++)
        {
            PlayerLevel row = rows[i] ?? throw new ProfileDataException(levelsFile, $"playerLevels[{i}]", "empty row");
            if (row.lv < 1)
            {
                throw new ProfileDataException(levelsFile, $"playerLevels[{i}].lv", $"level {row.lv} is below 1");
            }
            if (!byLevel.TryAdd(row.lv, row))
            {
                throw new ProfileDataException(levelsFile, $"lv {row.lv}", "repeated level");
            }
            highest = Math.Max(highest, row.lv);
        }
        var ordered = new List<PlayerLevel>(highest);
        for (int lv = 1; lv <= highest; lv++)
        {
            if (!byLevel.TryGetValue(lv, out PlayerLevel? row))
            {
                throw new ProfileDataException(levelsFile, $"lv {lv}", $"level {lv} is missing; levels must run 1 to {highest} without gaps");
            }
            ordered.Add(row);
        }

        int capLevel = levelCap == -1 ? highest : levelCap;
        if (capLevel < 1 || capLevel > highest)
        {
            throw new ProfileDataException(levelsFile, "levelCap", $"level cap {levelCap} is outside the levels 1 to {highest}");
        }

        var byUnlockLevel = new Dictionary<int, LevelUnlock>();
        List<LevelUnlock> unlockRows = unlocks.levelUnlocks ?? new List<LevelUnlock>();
        for (int i = 0; i < unlockRows.Count; i++)
        {
            LevelUnlock row = unlockRows[i] ?? throw new ProfileDataException(unlocksFile, $"levelUnlocks[{i}]", "empty row");
            if (!byUnlockLevel.TryAdd(row.lv, row))
            {
                throw new ProfileDataException(unlocksFile, $"lv {row.lv}", "repeated level");
            }
        }
        for (int lv = 1; lv <= capLevel; lv++)
        {
            if (!byUnlockLevel.ContainsKey(lv))
            {
                throw new ProfileDataException(unlocksFile, $"lv {lv}", $"no unlock row for level {lv}; every level from 1 to the cap {capLevel} needs one, empty when it grants nothing");
            }
        }
        return new LevelTables(byLevel, ordered, byUnlockLevel, capLevel);
    }
}
