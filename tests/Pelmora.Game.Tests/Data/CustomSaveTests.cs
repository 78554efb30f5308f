/*
 * Tests the custom save stores, which share one base: each keeps rows by ID in memory and writes
 * them as an XML list to its own entry. Every test opens its own SaveTestHost before it touches a
 * store, since the first use of an Instance loads the entry or creates it. Rows are then changed
 * through the store, while the Stored helper reads the entry itself, so the tests can tell memory
 * from what was written. Restarts, deletion, unreadable entries and repeated rows are covered as
 * well.
 */
using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.World.Traffic;

namespace Pelmora.Game.Tests.Data;

public class CustomSaveTests
{
    /// <summary>
    /// Goes past the store and parses what is written under the entry name. The entry must exist,
    /// as the result is taken to be non-null.
    /// </summary>
    private static List<CustomSaveData> Stored(string entry) => XMLSerializer.Deserialize<List<CustomSaveData>>(entry)!;

    [Fact]
    public void First_use_writes_an_empty_list_and_logs_it()
    {
        using var t = new SaveTestHost();
        using var cap = Log.Capture();

        // Reading Instance for the first time is what creates the entry; no save call is needed.
        Assert.Empty(DailyAdsSave.Instance.getAllCustomSaveData());

        Assert.Contains("CustomSave: new save: __DAS", cap.Infos);
        Assert.Empty(Stored("__DAS"));
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-16\"?>\n<ArrayOfCustomSaveData", XMLSerializer.Load<string>("__DAS").ReplaceLineEndings("\n"));
    }

    [Fact]
    public void Every_store_has_its_own_entry()
    {
        using var t = new SaveTestHost();
        // Building this array touches each Instance, so all the entries are already written when
        // the loop looks for them.
        var stores = new (CustomSaveController Store, string Entry)[]
        {
            (DailyAdsSave.Instance, "__DAS"), (DailyShopSave.Instance, "__DSS"), (EventMissionSave.Instance, "__EMS"),
            (InterstitialSave.Instance, "__IS"), (PromotionalIAPSave.Instance, "__PIS"), (RatingSave.Instance, "__RS"),
            (TutorialSave.Instance, "_TS"), (DailyRewardsSave.Instance, "__DRS"), (DeepLinkSave.Instance, "__DLS"),
            (FragmentSave.Instance, "__FS"), (IAPSave.Instance, "__IAS"),
        };

        foreach ((CustomSaveController store, string entry) in stores)
        {
            Assert.Equal(entry, store.getSavePath());
            Assert.True(XMLSerializer.Exists(entry));
            // The entry name must also be in GameSave's list of custom saves, so a new store has
            // to be added there as well as here.
            Assert.Contains(entry, GameSave.CustomSaveNames);
        }
        Assert.Equal(11, stores.Select(s => s.Entry).Distinct().Count());
    }

    [Fact]
    public void Adding_a_row_again_replaces_it_at_the_end()
    {
        using var t = new SaveTestHost();
        RatingSave store = RatingSave.Instance;
        var a1 = new CustomSaveData { ID = "A", value_int = 1 };
        var a2 = new CustomSaveData { ID = "A", value_int = 2 };
        using var cap = Log.Capture();

        store.addCustomSaveData(a1);
        store.addCustomSaveData(new CustomSaveData { ID = "B" });
        store.addCustomSaveData(a2);

        // The replaced row does not keep its place: A, B and then A again gives B, A.
        Assert.Equal(new[] { "B", "A" }, store.getAllCustomSaveData().Select(r => r.ID));
        // The store holds the object it was given, not a copy, so later changes to that object
        // change the stored row.
        Assert.Same(a2, store.getCustomData("A"));
        Assert.Contains("Already have custom save with ID A. Overwrite.", cap.Infos);
    }

    [Fact]
    public void Removing_and_asking_for_missing_rows()
    {
        using var t = new SaveTestHost();
        DeepLinkSave store = DeepLinkSave.Instance;
        store.addCustomSaveData(new CustomSaveData { ID = "https://link/1" });
        using var cap = Log.Capture();

        store.removeCustomSaveData("https://link/1");
        // Removing a missing row does nothing and logs nothing, which is why the removal line is
        // counted once below.
        store.removeCustomSaveData("https://link/1");
        CustomSaveData? quiet = store.getCustomData("https://link/1", false);
        // The second argument decides whether a missing row is warned about; both calls return
        // null, and only this one adds a warning.
        CustomSaveData? loud = store.getCustomData("https://link/1", true);

        Assert.Null(quiet);
        Assert.Null(loud);
        Assert.False(store.hasCustomData("https://link/1"));
        Assert.Equal(1, cap.Count("Remove custom save: https://link/1"));
        Assert.Equal(new[] { "No Custom Save Data with ID https://link/1 found." }, cap.Warnings);
    }

    [Fact]
    public void Rows_change_the_entry_only_when_the_store_is_saved()
    {
        using var t = new SaveTestHost();
        IAPSave store = IAPSave.Instance;
        store.addCustomSaveData(new CustomSaveData { ID = "Main", value_int = 1 });
        store.addCustomSaveData(new CustomSaveData { ID = "IAP_0", value_date = t.Host.Clock.Now });
        // Still the empty list written at first use: the two added rows are only in memory so far.
        Assert.Empty(Stored("__IAS"));

        Assert.True(store.save());
        // Both changes come after the save, so the entry must still show the value 1 and the
        // removed row.
        store.getCustomData("Main")!.value_int = 2;
        store.removeCustomSaveData("IAP_0");

        List<CustomSaveData> stored = Stored("__IAS");
        Assert.Equal(new[] { "Main", "IAP_0" }, stored.Select(r => r.ID));
        Assert.Equal(1, stored[0].value_int);
        Assert.Equal(t.Host.Clock.Now, stored[1].value_date);
    }

    [Fact]
    public void A_store_reloads_its_rows_after_a_restart()
    {
        using var t = new SaveTestHost();
        FragmentSave.Instance.addCustomSaveData(new CustomSaveData { ID = "f_vehicle_up_r", type = "frag", value_int = 12, values_int = new List<int> { 4, 5 } });
        FragmentSave.Instance.save();
        FragmentSave first = FragmentSave.Instance;

        // Drops the loaded stores, so the next use of Instance has to build a new one from the
        // entry. Without the save above, the row would be lost here.
        t.Restart();

        Assert.NotSame(first, FragmentSave.Instance);
        CustomSaveData row = FragmentSave.Instance.getCustomData("f_vehicle_up_r")!;
        Assert.Equal(("frag", 12), (row.type, row.value_int));
        Assert.Equal(new[] { 4, 5 }, row.values_int);
    }

    [Fact]
    public void Delete_save_of_a_store_removes_its_entry_and_rows()
    {
        using var t = new SaveTestHost();
        EventMissionSave.Instance.addCustomSaveData(new CustomSaveData { ID = "Main", value_int = 3 });
        EventMissionSave.Instance.save();

        EventMissionSave.DeleteSave();

        // The static form leaves no entry behind, unlike the instance form further down. The store
        // can still be used afterwards, and its next save writes an empty list.
        Assert.False(XMLSerializer.Exists("__EMS"));
        Assert.False(EventMissionSave.Instance.hasCustomData("Main"));
        EventMissionSave.Instance.save();
        Assert.Empty(Stored("__EMS"));

        // The instance form deletes and loads again, which writes an empty list.
        DailyShopSave.Instance.addCustomSaveData(new CustomSaveData { ID = "DailyShopSave" });
        DailyShopSave.Instance.save();
        DailyShopSave.Instance.deleteSave();
        Assert.Empty(Stored("__DSS"));
        Assert.Empty(DailyShopSave.Instance.getAllCustomSaveData());
    }

    [Fact]
    public void An_unreadable_store_is_kept_aside_and_starts_empty()
    {
        using var t = new SaveTestHost();
        // The x cannot be read as a whole number, so the list as a whole fails to load. It must be
        // written before the first use of Instance, which is when the entry is read.
        t.WriteRaw("__DRS", "<ArrayOfCustomSaveData><CustomSaveData><ID>Main</ID><value_int>x</value_int></CustomSaveData></ArrayOfCustomSaveData>");
        using var cap = Log.Capture();

        DailyRewardsSave store = DailyRewardsSave.Instance;

        Assert.Empty(store.getAllCustomSaveData());
        // Exactly one copy of the bad entry must be kept, in a folder whose name starts with
        // "unreadable-", so the player's data is not overwritten by the new empty list.
        Assert.Single(Directory.GetFiles(t.SaveDir, "__DRS.entry", SearchOption.AllDirectories), f => Path.GetFileName(Path.GetDirectoryName(f)!).StartsWith("unreadable-", StringComparison.Ordinal));
        Assert.Empty(Stored("__DRS"));
        Assert.Contains(cap.Errors, e => e.StartsWith("CustomSave: __DRS could not be read", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stored_list_with_a_repeated_row_keeps_the_last_one()
    {
        using var t = new SaveTestHost();
        // Four rows: Main with 1, offer, Main with 2, and one without an ID. It is written past
        // the store, whose own add would not let an ID repeat.
        XMLSerializer.Serialize("__PIS", new List<CustomSaveData> { new() { ID = "Main", value_int = 1 }, new() { ID = "offer" }, new() { ID = "Main", value_int = 2 }, new() });
        using var cap = Log.Capture();

        PromotionalIAPSave store = PromotionalIAPSave.Instance;

        // The last Main wins and takes the later place, and the row without an ID is dropped,
        // which leaves offer and Main with 2.
        Assert.Equal(new[] { "offer", "Main" }, store.getAllCustomSaveData().Select(r => r.ID));
        Assert.Equal(2, store.getCustomData("Main")!.value_int);
        Assert.Single(cap.Errors);
    }
}
