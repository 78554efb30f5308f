using System.Xml.Serialization;
using Pelmora.Engine.Diagnostics;

namespace Pelmora.Game.Data.Records;

/// <summary>
/// One treasure box: its rolled content and, once it is being opened, the time it can be claimed. A new box holds
/// the smallest date-time: it waits idle.
/// </summary>
[Serializable]
public class TreasureBoxDetails
{
    public string ID = null!;
    public TreasureBoxRank rank;
    public List<FragmentAmount> frags = new();
    public List<CurrencyAmount> currencies = new();
    public DateTime claimTime = DateTime.MinValue;

    /// <summary>Waits to be opened.</summary>
    public bool isIdle => claimTime == DateTime.MinValue;

    /// <summary>Opened: counting down to <see cref="claimTime"/>.</summary>
    public bool isBeingOpened => claimTime > DateTime.MinValue;
}

/// <summary>The box pool: boxes in the order they were added, and a lookup by ID that is not saved.</summary>
[Serializable]
public class TreasurePoolData
{
    public List<TreasureBoxDetails> boxDetails = new();

    private Dictionary<string, TreasureBoxDetails> _map_ID_box = new();

    /// <summary>Most idle boxes the pool takes; the box controller sets it from its own limit.</summary>
    [XmlIgnore]
    public int idleLimit = 3;

    /// <summary>Written after every change; the holder sets it.</summary>
    [XmlIgnore]
    public Action? onChanged;

    /// <summary>
    /// Rebuilds the lookup from the list. A box without an ID, or with the ID of a box before it, cannot be told
    /// apart: it is dropped with an error instead of failing the whole pool. Returns the number dropped.
    /// </summary>
    public int remapData()
    {
        _map_ID_box = new Dictionary<string, TreasureBoxDetails>();
        int dropped = 0;
        for (int i = 0; i < boxDetails.Count; i++)
        {
            TreasureBoxDetails box = boxDetails[i];
            if (box == null || string.IsNullOrEmpty(box.ID) || !_map_ID_box.TryAdd(box.ID, box))
            {
                Log.Error("Treasure box pool: dropped a box whose ID is empty or repeated: {0}", box?.ID ?? "(none)");
                boxDetails.RemoveAt(i);
                i--;
                dropped++;
            }
        }
        return dropped;
    }

    public bool hasBox(string ID) => ID != null && _map_ID_box.ContainsKey(ID);

    public TreasureBoxDetails? getTreasureBoxDetails(string ID)
    {
        if (ID != null && _map_ID_box.TryGetValue(ID, out TreasureBoxDetails? box))
        {
            return box;
        }
        Log.Warning("Treasure box not found: {0}", ID);
        return null;
    }

    public void addTreasureBox(TreasureBoxDetails details)
    {
        Log.Info("Add treasure box: {0}", details.ID);
        if (getIdleBoxesCount() >= idleLimit)
        {
            Log.Error("Pool is already full. Ignore.");
            return;
        }
        if (hasBox(details.ID))
        {
            Log.Error("Pool already have box with ID: {0}", details.ID);
            return;
        }
        boxDetails.Add(details);
        remapData();
        onChanged?.Invoke();
    }

    public void removeTreasureBox(string ID)
    {
        Log.Info("Remove treasure box: {0}", ID);
        if (!hasBox(ID))
        {
            Log.Error("Cannot remove treasure box.");
            return;
        }
        boxDetails.Remove(_map_ID_box[ID]);
        remapData();
        onChanged?.Invoke();
    }

    public int getIdleBoxesCount() => boxDetails.Count(b => b.isIdle);

    public int getOpeningBoxesCount() => boxDetails.Count(b => b.isBeingOpened);

    /// <summary>Empties the pool in memory; nothing is written.</summary>
    public void reset()
    {
        boxDetails = new List<TreasureBoxDetails>();
        remapData();
    }
}
