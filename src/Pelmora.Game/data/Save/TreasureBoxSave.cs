using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data.Records;

namespace Pelmora.Game.Data.Save;

/// <summary>
/// Holds the one treasure box pool, saved under "__TPD". It loads at its first use: a missing entry starts an
/// empty pool that is written at once; an entry that cannot be read is kept aside and an empty pool starts.
/// </summary>
public static class TreasureBoxSave
{
    public static readonly string _SavePath = "__TPD";

    private static TreasurePoolData? _pool;

    static TreasureBoxSave()
    {
        SaveLayerRuntime.OnReset(() => _pool = null);
    }

    /// <summary>The pool, loaded on first use.</summary>
    public static TreasurePoolData Pool => _pool ?? Load();

    public static TreasurePoolData Load()
    {
        TreasurePoolData? pool = null;
        if (XMLSerializer.Exists(_SavePath))
        {
            pool = GameSave.LoadGameData<TreasurePoolData>(_SavePath);
        }
        bool isNew = pool == null;
        pool ??= new TreasurePoolData();
        pool.boxDetails ??= new List<TreasureBoxDetails>();
        bool repaired = pool.remapData() > 0;
        pool.onChanged = () => Save();
        _pool = pool;
        if (isNew || repaired)
        {
            Save();
        }
        if (isNew)
        {
            Log.Info("TreasurePoolData: new save.");
        }
        return pool;
    }

    public static bool Save() => XMLSerializer.Serialize(_SavePath, Pool);

    /// <summary>Deletes the entry and empties the pool in memory, so nothing of the old game is written back.</summary>
    public static void DeleteSave()
    {
        XMLSerializer.DeleteFile(_SavePath);
        _pool?.reset();
    }
}
