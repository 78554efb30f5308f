using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data.Records;

namespace Pelmora.Game.Data.Save;

/// <summary>
/// Base of the keyed row stores: one save entry holding a list of <see cref="CustomSaveData"/> rows addressed by
/// their ID. Rows change in memory; the owner writes the store with <see cref="save"/> when it is done.
/// Each subclass fixes the entry name and is a single instance created (and loaded) on first use.
/// </summary>
public abstract class CustomSaveController
{
    private static readonly List<CustomSaveController> LoadedStores = new();

    public List<CustomSaveData> customData = new();

    protected Dictionary<string, CustomSaveData> _ID_customSaveData_map = new();

    static CustomSaveController()
    {
        SaveLayerRuntime.OnReset(() =>
        {
            lock (LoadedStores)
            {
                LoadedStores.Clear();
            }
        });
    }

    /// <summary>The store's entry name.</summary>
    public abstract string getSavePath();

    /// <summary>
    /// Reads the entry, or writes a new empty list when there is none. An entry that cannot be read is kept
    /// in a set-aside folder and the store starts empty.
    /// </summary>
    public List<CustomSaveData> load()
    {
        string path = getSavePath();
        if (!XMLSerializer.Exists(path))
        {
            customData = new List<CustomSaveData>();
            save();
            Log.Info("CustomSave: new save: {0}", path);
        }
        List<CustomSaveData>? rows = XMLSerializer.Deserialize<List<CustomSaveData>>(path);
        if (rows == null)
        {
            if (XMLSerializer.Exists(path))
            {
                string? kept = XMLSerializer.MoveAside(path);
                Log.Error("CustomSave: {0} could not be read; it is kept in {1} and the store starts empty.", path, kept ?? "(nowhere: it could not be moved)");
                customData = new List<CustomSaveData>();
                if (kept != null)
                {
                    save();
                }
            }
            else
            {
                customData = new List<CustomSaveData>();
            }
        }
        else
        {
            customData = rows;
        }
        try
        {
            remapCustomSaveData();
        }
        catch (ArgumentException)
        {
            // A list stored with a repeated or missing row ID: keep the last row of each ID rather than fail the start.
            Log.Error("CustomSave: {0} holds repeated or missing row IDs; the last row of each ID is kept.", path);
            var seen = new HashSet<string>();
            var unique = new List<CustomSaveData>();
            for (int i = customData.Count - 1; i >= 0; i--)
            {
                CustomSaveData row = customData[i];
                if (row.ID != null && seen.Add(row.ID))
                {
                    unique.Insert(0, row);
                }
            }
            customData = unique;
            remapCustomSaveData();
        }
        return customData;
    }

    /// <summary>Writes the whole row list under the store's entry; false when the write failed (logged; the store
    /// is written again, with its rows as they are then, at the next save).</summary>
    public bool save() => XMLSerializer.Serialize(getSavePath(), customData, save);

    /// <summary>Deletes the entry, then loads again (which writes a new empty list).</summary>
    public void deleteSave()
    {
        XMLSerializer.DeleteFile(getSavePath());
        load();
    }

    /// <summary>Adds the row; a row of the same ID is replaced (and the new one goes to the end).</summary>
    public void addCustomSaveData(CustomSaveData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.ID == null)
        {
            throw new ArgumentException("A custom save row needs an ID.", nameof(data));
        }
        if (_ID_customSaveData_map.ContainsKey(data.ID))
        {
            Log.Info("Already have custom save with ID {0}. Overwrite.", data.ID);
            _ID_customSaveData_map[data.ID] = data;
            int index = customData.FindIndex(r => r.ID == data.ID);
            if (index >= 0)
            {
                customData.RemoveAt(index);
            }
        }
        customData.Add(data);
        remapCustomSaveData();
    }

    /// <summary>Removes the row of that ID, if any.</summary>
    public void removeCustomSaveData(string ID)
    {
        if (ID == null || !_ID_customSaveData_map.TryGetValue(ID, out CustomSaveData? row))
        {
            return;
        }
        Log.Info("Remove custom save: {0}", ID);
        customData.Remove(row);
        remapCustomSaveData();
    }

    /// <summary>The live row of that ID, or null (with a warning when <paramref name="log"/>).</summary>
    public CustomSaveData? getCustomData(string ID, bool log = true)
    {
        if (ID != null && _ID_customSaveData_map.TryGetValue(ID, out CustomSaveData? row))
        {
            return row;
        }
        if (log)
        {
            Log.Warning("No Custom Save Data with ID " + ID + " found.");
        }
        return null;
    }

    public bool hasCustomData(string ID) => ID != null && _ID_customSaveData_map.ContainsKey(ID);

    /// <summary>The live row list.</summary>
    public List<CustomSaveData> getAllCustomSaveData() => customData;

    /// <summary>Rebuilds the index from the rows; a repeated ID fails.</summary>
    public void remapCustomSaveData()
    {
        var map = new Dictionary<string, CustomSaveData>(customData.Count);
        foreach (CustomSaveData row in customData)
        {
            map.Add(row.ID, row);
        }
        _ID_customSaveData_map = map;
    }

    /// <summary>Empties the rows in memory (the entry is not written).</summary>
    internal void clearInMemory()
    {
        customData = new List<CustomSaveData>();
        _ID_customSaveData_map = new Dictionary<string, CustomSaveData>();
    }

    /// <summary>Creates a store instance, makes it reachable through <paramref name="slot"/> and loads it.</summary>
    protected static T CreateInstance<T>(ref T? slot)
        where T : CustomSaveController, new()
    {
        var store = new T();
        slot = store;
        lock (LoadedStores)
        {
            LoadedStores.Add(store);
        }
        store.load();
        return store;
    }

    /// <summary>Empties a store's in-memory rows after its entry was deleted, so no old row is written back.</summary>
    protected static void ClearLoaded(CustomSaveController? store) => store?.clearInMemory();

    /// <summary>Empties every store loaded in this run (after a save wipe).</summary>
    internal static void ClearAllLoaded()
    {
        CustomSaveController[] stores;
        lock (LoadedStores)
        {
            stores = LoadedStores.ToArray();
        }
        foreach (CustomSaveController store in stores)
        {
            store.clearInMemory();
        }
    }
}
