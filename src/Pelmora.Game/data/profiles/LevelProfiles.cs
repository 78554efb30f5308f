using Pelmora.Game.Data.Records;

namespace Pelmora.Game.Data.Profiles;

/// <summary>A player level and the total experience at which it is reached.</summary>
public class PlayerLevel
{
    public int lv;

    /// <summary>Cumulative: the total experience for this level, not the experience within it.</summary>
    public int expNeeded;

    public PlayerLevel()
    {
    }

    public PlayerLevel(int lv, int expNeeded)
    {
        this.lv = lv;
        this.expNeeded = expNeeded;
    }
}

/// <summary>The level thresholds; levels run 1, 2, ... without gaps or repeats.</summary>
public class PlayerLevelsProfile
{
    public List<PlayerLevel> playerLevels = new();
}

/// <summary>What reaching one level grants; a level that grants nothing still has a row.</summary>
public class LevelUnlock
{
    public int lv;
    public List<BuildingLevel> buildings = new();
    public List<ProductType> manufactures = new();

    /// <summary>Drivers added for good.</summary>
    public int drivers;

    /// <summary>Map to unlock; <see cref="MapType.Common"/> means none.</summary>
    public MapType map;

    public List<CurrencyAmount> currencies = new();
}

/// <summary>The grants per level: one row for every level from 1 to the level cap.</summary>
public class LevelUnlocksProfile
{
    public List<LevelUnlock> levelUnlocks = new();
}
