using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;

namespace Pelmora.Game.Features.Shop;

/// <summary>
/// The item catalogue (one file per item under <see cref="profilesPath"/>) and which items the player owns and
/// uses, kept in the core game record (<see cref="GameData.items"/>, <see cref="GameData.selectedItem"/>).
/// </summary>
public sealed class ItemController : SingletonController<ItemController>
{
    public const string DefaultProfilesPath = "itemProfiles/";

    /// <summary>The item in use changed (its ID).</summary>
    public static event Action<string>? OnSetUsingItem;

    protected override string? DuplicateText => "More than 1 ItemController. Destroy.";

    protected override LogLevel DuplicateLevel => LogLevel.Warning;

    public string profilesPath = DefaultProfilesPath;

    private Dictionary<string, ItemProfile> map_ID_profile = new();
    private readonly Dictionary<string, int> map_type_count = new();
    private readonly Dictionary<string, List<ItemProfile>> map_type_items = new();

    public bool isInited { get; private set; }

    protected override bool ClearsEventsOnDestroy => true;

    protected override void Awake() => ClaimAndSetUp(init);

    /// <summary>Loads the catalogue; a second run starts from an empty catalogue, so it never counts an item twice.</summary>
    private void init()
    {
        List<ProfileRow<ItemProfile>> rows = ProfileLoader.LoadRows<ItemProfile>(profilesPath);
        map_ID_profile = ProfileLoader.Index(rows, p => p.ID);
        map_type_count.Clear();
        map_type_items.Clear();
        foreach (ProfileRow<ItemProfile> row in rows)
        {
            ItemProfile item = row.Row;
            map_type_count[item.typeID] = map_type_count.GetValueOrDefault(item.typeID) + 1;
            if (!map_type_items.TryGetValue(item.typeID, out List<ItemProfile>? list))
            {
                map_type_items[item.typeID] = list = new List<ItemProfile>();
            }
            list.Add(item);
        }
        isInited = true;
    }

    public ItemProfile? getItemProfile(string ID)
    {
        if (ID != null && map_ID_profile.TryGetValue(ID, out ItemProfile? profile))
        {
            return profile;
        }
        Log.Info("No key found: " + ID);
        return null;
    }

    /// <summary>The type's items in catalogue order; null for a type without items.</summary>
    public List<ItemProfile>? getCategorizedItemProfiles(string typeID) =>
        typeID != null && map_type_items.TryGetValue(typeID, out List<ItemProfile>? list) ? list : null;

    public int getTypeCount(string typeID)
    {
        if (typeID != null && map_type_count.TryGetValue(typeID, out int count))
        {
            return count;
        }
        Log.Warning("No type count map for {0}", typeID);
        return 0;
    }

    public bool isItemOwned(string ID) => GameSave.CurrentGameData.items.Contains(ID);

    /// <summary>Adds the item to the owned ones (and uses it when <paramref name="setUsing"/>); false when it was owned already.</summary>
    public bool unlockItem(string ID, bool setUsing)
    {
        if (isItemOwned(ID))
        {
            Log.Info("Item already owned: " + ID);
            return false;
        }
        GameSave.CurrentGameData.items.Add(ID);
        if (setUsing)
        {
            setUsingItem(ID);
        }
        else
        {
            GameSave.SaveCore();
        }
        return true;
    }

    /// <summary>Uses the item; one not owned is logged as an error and still selected.</summary>
    public void setUsingItem(string ID)
    {
        if (!isItemOwned(ID))
        {
            Log.Error("Item not owned yet: " + ID);
        }
        GameSave.CurrentGameData.selectedItem = ID;
        GameSave.SaveCore();
        OnSetUsingItem?.Invoke(ID);
    }

    public string getUsingItemID() => GameSave.CurrentGameData.selectedItem ?? string.Empty;

    public ItemProfile? getUsingItemProfile() => getUsingItemID().Length == 0 ? null : getItemProfile(getUsingItemID());

    /// <summary>Development aid: owns every item of the catalogue.</summary>
    public void unlockAllItems()
    {
        init();
        foreach (string ID in map_ID_profile.Keys)
        {
            unlockItem(ID, true);
        }
    }
}
