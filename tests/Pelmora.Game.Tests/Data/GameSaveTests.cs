/*
 * Tests GameSave, which holds the core record (__GCS) and the counters (__GCD) in memory and
 * writes each other record to an entry of its own, whose name the core record lists. A
 * SaveTestHost comes first in each test; the first use of GameSave then loads the stored game or
 * starts a new one. Tests change the live objects, save, and read the store through XMLSerializer
 * or raw bytes, so that memory cannot hide a missing write. Later tests cover damaged entries,
 * failed writes and deletion, where objects of the old game must not return.
 */
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Storage;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;

namespace Pelmora.Game.Tests.Data;

public class GameSaveTests
{
    [Fact]
    public void A_new_game_starts_with_the_first_values_and_reads_them_back_from_the_store()
    {
        using var t = new SaveTestHost();
        // The capture starts before the first read of CurrentGameData, because that read creates
        // the new game and logs it.
        using var cap = Log.Capture();

        GameData data = GameSave.CurrentGameData;

        Assert.Contains("GD: new save. version: 3", cap.Infos);
        Assert.True(XMLSerializer.Exists("__GCS"));
        Assert.Equal(App.Version, data.debutVersionCode);
        Assert.Equal(3, data.version);
        Assert.False(data.dirty);
        // The "D" form of a GUID is 32 hex digits and 4 hyphens, 36 characters in all.
        Assert.Equal(36, data.ID.Length);
        Assert.True(Guid.TryParseExact(data.ID, "D", out _));
        Assert.Equal(data.ID.ToLowerInvariant(), data.ID);
        // Three values do not start at zero: playerLv is 1, drivers is 2 and storageLv is 1.
        Assert.Equal(
            (0, 0, 0, 0, 0, 0, 1, 0, 0, 2, 1, 0),
            (data.sessions, data.coins, data.diamonds, data.bestScore, data.dailyRewardsCycle, data.keys, data.playerLv, data.exp, data.exp_acc, data.drivers, data.storageLv, data.storage));
        Assert.Equal(string.Empty, data.selectedItem);
        Assert.All(
            new[] { data.items, data.notifications, data.manufactureData, data.manufactureTypeData, data.mapData, data.buildingData, data.vehicleJobData, data.buildingMissionData, data.vehicleData, data.productData, data.driverPurchaseData, data.fragPurchaseData },
            Assert.Empty);

        // The next ordinary write marks it dirty.
        Assert.True(GameSave.SaveCore(true, false));
        // Reading the stored copy shows that the flag was written and not merely set in memory.
        Assert.True(XMLSerializer.Deserialize<GameData>("__GCS")!.dirty);
    }

    [Fact]
    public void The_core_record_and_the_counters_survive_a_restart()
    {
        using var t = new SaveTestHost();
        GameSave.CurrentGameData.coins = 1234;
        GameSave.SaveCore();
        GameSave.CurrentCountData.drawFrags = 3;
        // The counters need a save of their own, since SaveCore writes the core record and they
        // live in another entry.
        GameSave.SaveGameData(GameSave.CurrentCountData);
        string id = GameSave.CurrentGameData.ID;

        t.Restart();

        Assert.Equal(id, GameSave.CurrentGameData.ID);
        Assert.Equal(1234, GameSave.CurrentGameData.coins);
        Assert.Equal(3, GameSave.CurrentCountData.drawFrags);
    }

    /// <summary>
    /// Pairs a record with its expected entry name and the GameData list that must hold it. Some
    /// names are a prefix plus a key field, so vehicleID "fire_1" gives "vd_fire_1", and some come
    /// from an enum value, so ProductType.Cow gives "pd_Cow". Buildings, mission chains and both
    /// purchase types use their ID unchanged.
    /// </summary>
    public static TheoryData<object, string, string> EntryNames() => new()
    {
        { new BuildingData { ID = "b_Common_Warehouse" }, "b_Common_Warehouse", nameof(GameData.buildingData) },
        { new BuildingMissionData { ID = BuildingMissionData.GetID(MapType.TX, BuildingType.Warehouse) }, "bm_TX_Warehouse", nameof(GameData.buildingMissionData) },
        { new BuildingMissionData { ID = BuildingMissionData.GetID(MapType.KS, BuildingType.Warehouse) }, "bm_KS_Warehouse", nameof(GameData.buildingMissionData) },
        { new ManufactureData { productType = ProductType.FrozenSteak }, "md_FrozenSteak", nameof(GameData.manufactureData) },
        { new ManufactureTypeData { manufactureType = ManufactureType.MeatP1 }, "mtd_MeatP1", nameof(GameData.manufactureTypeData) },
        { new MapData { mapType = MapType.KS }, "map_KS", nameof(GameData.mapData) },
        { new ProductData { productType = ProductType.Cow }, "pd_Cow", nameof(GameData.productData) },
        { new VehicleData { vehicleID = "fire_1" }, "vd_fire_1", nameof(GameData.vehicleData) },
        { new VehicleJobData { subVehicleID = "fire_1_0" }, "vjd_fire_1_0", nameof(GameData.vehicleJobData) },
        { new DriverPurchaseData { ID = "driver_ad_1" }, "driver_ad_1", nameof(GameData.driverPurchaseData) },
        { new FragPurchaseData { ID = "F_P_2" }, "F_P_2", nameof(GameData.fragPurchaseData) },
    };

    [Theory]
    [MemberData(nameof(EntryNames))]
    public void Each_record_is_written_under_its_entry_name_and_listed_once(object record, string entry, string keyList)
    {
        using var t = new SaveTestHost();
        GameData data = GameSave.CurrentGameData;

        Assert.True(SaveGameData(record));
        // Taken after the first save, which adds the name to the core record. If the store
        // encrypts, even a rewrite of the same content changes the bytes, so equal bytes later
        // mean no write took place.
        byte[] core = t.BytesOf("__GCS");
        Assert.True(SaveGameData(record));

        Assert.True(XMLSerializer.Exists(entry));
        // The list is found by field name through reflection, so one test body serves all the
        // record types.
        var list = (List<string>)typeof(GameData).GetField(keyList)!.GetValue(data)!;
        Assert.Equal(new[] { entry }, list);
        // Flattening all the key lists also catches a name that was put in a second list by
        // mistake.
        Assert.Equal(new[] { entry }, XMLSerializer.Deserialize<GameData>("__GCS")!.KeyListsInDeleteOrder.SelectMany(l => l));
        Assert.Equal(core, t.BytesOf("__GCS")); // the second save did not rewrite the core record
    }

    [Fact]
    public void A_common_building_has_one_entry_beside_its_per_map_mission_chains()
    {
        using var t = new SaveTestHost();
        GameSave.SaveGameData(new BuildingData { ID = "b_Common_Warehouse", mapType = MapType.Common, bulidingType = BuildingType.Warehouse });
        // Saving the same ID again replaces the entry and adds no second name to the list; lv 2 is
        // what loads at the end.
        GameSave.SaveGameData(new BuildingData { ID = "b_Common_Warehouse", mapType = MapType.Common, bulidingType = BuildingType.Warehouse, lv = 2 });
        GameSave.SaveGameData(new BuildingMissionData { ID = BuildingMissionData.GetID(MapType.TX, BuildingType.Warehouse), mapType = MapType.TX, bulidingType = BuildingType.Warehouse });
        GameSave.SaveGameData(new BuildingMissionData { ID = BuildingMissionData.GetID(MapType.KS, BuildingType.Warehouse), mapType = MapType.KS, bulidingType = BuildingType.Warehouse });

        // The store gives its entry names in sorted order, KS before TX, while the list in the
        // core record keeps the order of the first saves, TX before KS.
        Assert.Equal(new[] { "__GCS", "b_Common_Warehouse", "bm_KS_Warehouse", "bm_TX_Warehouse" }, EntryStore.GetEntryNames(t.Store));
        Assert.Equal(new[] { "b_Common_Warehouse" }, GameSave.CurrentGameData.buildingData);
        Assert.Equal(new[] { "bm_TX_Warehouse", "bm_KS_Warehouse" }, GameSave.CurrentGameData.buildingMissionData);
        Assert.Equal(2, GameSave.LoadGameData<BuildingData>("b_Common_Warehouse")!.lv);
    }

    [Fact]
    public void A_new_mission_chain_stores_minus_one_steps_and_no_level_change()
    {
        using var t = new SaveTestHost();
        // The steps are left unset on purpose, so the -1 values come from the record's own
        // defaults and not from the usual 0 of an int. The rewards object has to be supplied for
        // its buildingLv to be stored.
        GameSave.SaveGameData(new BuildingMissionData { ID = "bm_TX_CattleShed", rewards = new BuildingMissionRewardsData() });
        GameSave.SaveGameData(new VehicleJobData { subVehicleID = "a_0" });

        BuildingMissionData chain = GameSave.LoadGameData<BuildingMissionData>("bm_TX_CattleShed")!;
        Assert.Equal((-1, -1, -1, -1), (chain.step, chain.normalStep, chain.workingStep, chain.rewards!.buildingLv));
        Assert.Equal(BuildingType.None, GameSave.LoadGameData<VehicleJobData>("vjd_a_0")!.building);
    }

    [Fact]
    public void The_counters_have_their_own_entry_and_never_touch_the_core_record()
    {
        using var t = new SaveTestHost();
        GameData data = GameSave.CurrentGameData;
        // Reading CurrentGameData first makes sure the core record is already in the store, so
        // these bytes can be compared after the counters are saved.
        byte[] core = t.BytesOf("__GCS");

        GameCountData counters = GameSave.CurrentCountData;
        counters.vehicleCount++;
        Assert.True(GameSave.SaveGameData(counters));

        Assert.Equal(core, t.BytesOf("__GCS"));
        Assert.Equal(1, XMLSerializer.Deserialize<GameCountData>("__GCD")!.vehicleCount);
        Assert.DoesNotContain("__GCD", data.KeyListsInDeleteOrder.SelectMany(l => l));
        // Saving must leave the same counters object in use, or code that still holds it would
        // count on a detached copy.
        Assert.Same(counters, GameSave.CurrentCountData);
    }

    [Fact]
    public void A_type_without_an_entry_is_refused_by_name()
    {
        using var t = new SaveTestHost();
        using var cap = Log.Capture();

        Assert.False(GameSave.SaveGameData(new CustomSaveData { ID = "x" }));
        // A MapData does have an entry, but it is refused when passed as object: the type argument
        // decides, not the type of the instance.
        Assert.False(GameSave.SaveGameData<object>(new MapData()));

        Assert.Contains("No path found for Pelmora.Game.Data.Records.CustomSaveData", cap.Errors);
        Assert.Equal(2, cap.Count("No path found for"));
        Assert.Equal(new[] { "__GCS" }, EntryStore.GetEntryNames(t.Store));
    }

    [Fact]
    public void The_veto_stops_writes_until_it_allows_them()
    {
        using var t = new SaveTestHost();
        // The new game is created and stored before the veto is set, so the store holds a core
        // record with 0 coins to compare with.
        GameData data = GameSave.CurrentGameData;
        bool allow = false;
        GameSave.CheckProceedSave = () => allow;
        using var cap = Log.Capture();

        // A refused save does not undo the change in memory, so the 50 coins are still there to be
        // written once the veto allows it.
        data.coins = 50;
        Assert.False(GameSave.SaveCore());
        Assert.False(GameSave.SaveGameData(new MapData { mapType = MapType.TX }));

        Assert.Equal(2, cap.Count("Cannot save as external checker denied"));
        Assert.Equal(0, XMLSerializer.Deserialize<GameData>("__GCS")!.coins);
        Assert.False(XMLSerializer.Exists("map_TX"));
        allow = true;
        Assert.True(GameSave.SaveCore());
        Assert.Equal(50, XMLSerializer.Deserialize<GameData>("__GCS")!.coins);
    }

    [Fact]
    public void A_previous_format_record_reads_unchanged_and_the_next_write_stamps_3()
    {
        using var t = new SaveTestHost(beforeStart: null);
        // The old record must be in place before CurrentGameData is first read, or a new game
        // would start instead. It has no list elements at all.
        t.WriteRaw("__GCS", "<?xml version=\"1.0\" encoding=\"utf-16\"?><GameData><debutVersionCode>0.9</debutVersionCode><version>2</version><ID>old-id</ID><coins>77</coins><playerLv>4</playerLv></GameData>");

        GameData data = GameSave.CurrentGameData;

        // Loading leaves the version at 2; only the save further down turns it into 3.
        Assert.Equal((2, 77, 4, "old-id"), (data.version, data.coins, data.playerLv, data.ID));
        // Lists it was written without read as empty lists.
        Assert.NotNull(data.buildingData);
        Assert.NotNull(data.fragPurchaseData);
        Assert.NotNull(data.notifications);
        GameSave.SaveCore();
        Assert.Equal(3, XMLSerializer.Deserialize<GameData>("__GCS")!.version);
    }

    [Fact]
    public void An_unreadable_core_record_is_kept_aside_with_its_game_and_a_new_game_starts()
    {
        using var t = new SaveTestHost();
        // These go straight through XMLSerializer, so GameSave has not loaded anything yet and
        // meets the damaged record on its first read.
        XMLSerializer.Serialize("__GCS", new GameData { ID = "precious", coins = 999, mapData = new() { "map_TX" } });
        XMLSerializer.Serialize("map_TX", new MapData { mapType = MapType.TX, unlocked = true });
        byte[] damaged = t.BytesOf("__GCS");
        // One flipped bit in the last byte is enough to make the record unreadable.
        damaged[^1] ^= 1;
        File.WriteAllBytes(t.FileOf("__GCS"), damaged);
        // Its previous copy too: with one good copy the game would go on from it.
        File.WriteAllBytes(t.FileOf("__GCS") + EntryStore.PreviousSuffix, damaged);
        // The bytes are taken before the new game saves its own map_TX, so the kept file can be
        // compared with the old map and not the new one.
        byte[] map = t.BytesOf("map_TX");
        using var cap = Log.Capture();

        GameData data = GameSave.CurrentGameData;
        // The new game writes the same entry name. Had the old map stayed in place, this save
        // would have overwritten it.
        GameSave.SaveGameData(new MapData { mapType = MapType.TX });

        Assert.NotEqual("precious", data.ID);
        Assert.Equal(1, data.playerLv);
        // The folder name ends in a time stamp, so the exact path can be expected only because the
        // clock is fixed under the test host.
        string kept = Path.Combine(t.SaveDir, "unreadable-20260105-090000");
        // The 2 entries are the core record and map_TX; the previous copy of the core record is
        // not counted.
        Assert.Contains("GD: the saved game could not be read; its 2 entries are kept in " + kept + " and a new game starts.", cap.Errors);
        Assert.Equal(damaged, File.ReadAllBytes(Path.Combine(kept, "__GCS.entry")));
        Assert.Equal(map, File.ReadAllBytes(Path.Combine(kept, "map_TX.entry")));
        Assert.Equal(data.ID, XMLSerializer.Deserialize<GameData>("__GCS")!.ID);
    }

    [Fact]
    public void A_changed_password_keeps_the_old_game_intact_beside_the_new_one()
    {
        using var t = new SaveTestHost();
        GameSave.CurrentGameData.coins = 70;
        GameSave.SaveCore();
        GameSave.SaveGameData(new MapData { mapType = MapType.KS, unlocked = true });
        string id = GameSave.CurrentGameData.ID;

        t.Restart();
        // The password changes after the restart and before anything is read, so the first load
        // already fails with it. The later Restart alone is enough to return to the first
        // password.
        SaveTestHost.UsePassword("a-different-password");
        // No one has read CurrentGameData since the restart; the save itself makes GameSave load,
        // fail and put the old files aside first.
        GameSave.SaveGameData(new MapData { mapType = MapType.KS });
        Assert.NotEqual(id, GameSave.CurrentGameData.ID);

        // Put the old files back and the old password: the old game is all there.
        t.Restart();
        // The new game's entries go first, so that none of them mixes with the files moved back.
        foreach (string file in Directory.GetFiles(t.SaveDir, "*.entry"))
        {
            File.Delete(file);
        }
        // Assert.Single also demands that exactly one folder was set aside, even though several
        // entries could not be read.
        foreach (string file in Directory.GetFiles(Assert.Single(Directory.GetDirectories(t.SaveDir, "unreadable-*"))))
        {
            // Overwriting is allowed because the pattern above removes only .entry files, and
            // another file of the same name may still be there.
            File.Move(file, Path.Combine(t.SaveDir, Path.GetFileName(file)), overwrite: true);
        }
        Assert.Equal((id, 70), (GameSave.CurrentGameData.ID, GameSave.CurrentGameData.coins));
        Assert.True(GameSave.LoadGameData<MapData>("map_KS")!.unlocked);
    }

    [Fact]
    public void Unreadable_counters_are_kept_aside_and_start_from_zero()
    {
        using var t = new SaveTestHost();
        t.WriteRaw("__GCD", "not a record");
        using var cap = Log.Capture();

        GameCountData counters = GameSave.CurrentCountData;

        Assert.Equal(0, counters.vehicleCount);
        Assert.True(File.Exists(Path.Combine(Assert.Single(Directory.GetDirectories(t.SaveDir, "unreadable-*")), "__GCD.entry")));
        // Reading the counters is enough to put a readable entry in place of the bad one; no save
        // is called here.
        Assert.NotNull(XMLSerializer.Deserialize<GameCountData>("__GCD"));
        Assert.Contains(cap.Errors, e => e.Contains("GD: __GCD could not be read", StringComparison.Ordinal));
    }

    [Fact]
    public void A_record_that_failed_to_write_is_not_listed()
    {
        using var t = new SaveTestHost();
        GameData data = GameSave.CurrentGameData;
        // A directory that has the name of the temporary file makes the write fail before the real
        // entry is touched.
        Directory.CreateDirectory(t.FileOf("map_KS") + ".tmp");

        Assert.False(GameSave.SaveGameData(new MapData { mapType = MapType.KS }));

        // The name may be listed only after its record is written, or the core record would point
        // to an entry that does not exist.
        Assert.Empty(data.mapData);
        Assert.Empty(XMLSerializer.Deserialize<GameData>("__GCS")!.mapData);
    }

    [Fact]
    public void Delete_save_wipes_every_entry_and_starts_a_new_game()
    {
        using var t = new SaveTestHost();
        GameData old = GameSave.CurrentGameData;
        old.coins = 500;
        GameSave.SaveCore();
        GameSave.SaveGameData(new MapData { mapType = MapType.TX, unlocked = true });
        GameSave.SaveGameData(new ProductData { productType = ProductType.Cow, owned = 3 });
        GameSave.SaveGameData(new DriverPurchaseData { ID = "driver_1", activated = true });
        GameSave.CurrentCountData.drawVehicles = 9;
        GameSave.SaveGameData(GameSave.CurrentCountData);
        // The tutorial and fragment saves keep rows in memory as well as in entries, so both
        // places have to be emptied by the deletion.
        TutorialSave.Instance.addCustomSaveData(new CustomSaveData { ID = "Main", value_int = 12 });
        TutorialSave.Instance.save();
        FragmentSave.Instance.addCustomSaveData(new CustomSaveData { ID = "f_vehicle_up_n", type = "frag", value_int = 40 });
        FragmentSave.Instance.save();
        // This entry is written without GameSave or a feature class knowing of it, yet the wipe
        // has to remove it too.
        XMLSerializer.Serialize("__TPD", new List<CustomSaveData>());
        int raised = 0;
        GameSave.OnSaveDeleted += () => raised++;
        using var cap = Log.Capture();

        GameSave.DeleteSave();

        Assert.Contains("Delete Save", cap.Warnings);
        // Checked before CurrentGameData is read again, so DeleteSave itself must already have
        // stored the new core record.
        Assert.Equal(new[] { "__GCS" }, EntryStore.GetEntryNames(t.Store));
        GameData fresh = GameSave.CurrentGameData;
        Assert.NotSame(old, fresh);
        Assert.NotEqual(old.ID, fresh.ID);
        Assert.Equal(0, fresh.coins);
        Assert.Empty(fresh.mapData);
        // Checked after the entry names, because reading the counters could create their entry
        // again.
        Assert.Equal(0, GameSave.CurrentCountData.drawVehicles);
        Assert.False(TutorialSave.Instance.hasCustomData("Main"));
        Assert.False(FragmentSave.Instance.hasCustomData("f_vehicle_up_n"));
        Assert.Equal(1, raised);
        Assert.Empty(cap.Errors);
    }

    [Fact]
    public void After_delete_save_nothing_of_the_old_game_is_written_back()
    {
        using var t = new SaveTestHost();
        GameData oldCore = GameSave.CurrentGameData;
        var staleBuilding = new BuildingData { ID = "b_TX_CattleShed", unlocked = true, lv = 5 };
        GameSave.SaveGameData(staleBuilding);
        BuildingMissionData staleChain = GameSave.LoadGameData<BuildingMissionData>("bm_none") ?? new BuildingMissionData { ID = "bm_TX_CattleShed" };
        GameSave.SaveGameData(staleChain);
        CustomSaveData staleRow = new() { ID = "Main", value_int = 30 };
        TutorialSave.Instance.addCustomSaveData(staleRow);
        TutorialSave.Instance.save();

        GameSave.DeleteSave();
        using var cap = Log.Capture();
        staleBuilding.lv = 6;
        // The object is refused, not its name: at the end of the test a new BuildingData with the
        // same ID is saved as usual.
        Assert.False(GameSave.SaveGameData(staleBuilding));
        staleRow.value_int = 31;
        // The save goes through but writes an empty list, since the old row no longer belongs to
        // the tutorial save.
        TutorialSave.Instance.save();
        oldCore.coins = 999;
        // Assigning the old core record must have no effect: the SaveCore that follows writes 0
        // coins, not 999.
        GameSave.CurrentGameData = oldCore;
        GameSave.SaveCore();
        Assert.Equal(0, XMLSerializer.Deserialize<GameData>("__GCS")!.coins);

        GameData staleCore = XMLSerializer.Deserialize<GameData>("__GCS")!;
        GameSave.CurrentGameData = staleCore; // read after the wipe: it is the new game's own record
        Assert.Same(staleCore, GameSave.CurrentGameData);

        Assert.Contains("GD: b_TX_CattleShed belongs to a deleted save and is not written.", cap.Errors);
        Assert.False(XMLSerializer.Exists("b_TX_CattleShed"));
        // A refused record must not be listed either, or the new game would name an entry that was
        // never written.
        Assert.Empty(GameSave.CurrentGameData.buildingData);
        Assert.Empty(XMLSerializer.Deserialize<List<CustomSaveData>>("_TS")!);
        // A record made for the new game is written as usual.
        Assert.True(GameSave.SaveGameData(new BuildingData { ID = "b_TX_CattleShed", unlocked = true, lv = 1 }));
        Assert.Equal(1, GameSave.LoadGameData<BuildingData>("b_TX_CattleShed")!.lv);
    }

    [Fact]
    public void Delete_custom_saves_removes_the_twelve_feature_entries_only()
    {
        using var t = new SaveTestHost();
        GameSave.SaveGameData(new MapData { mapType = MapType.TX });
        foreach (string name in GameSave.CustomSaveNames)
        {
            XMLSerializer.Serialize(name, new List<CustomSaveData>());
        }
        // Preferences are kept apart from the entries, so this value must outlive the deletion.
        Pelmora.Engine.Storage.Preferences.SetInt("BGM", 1);
        using var cap = Log.Capture();

        GameSave.DeleteCustomSaves();
        // The second call finds none of the entries and must still pass without logging an error.
        GameSave.DeleteCustomSaves();

        Assert.Equal(12, GameSave.CustomSaveNames.Count);
        Assert.Equal(new[] { "__GCS", "map_TX" }, EntryStore.GetEntryNames(t.Store));
        Assert.Equal(1, Pelmora.Engine.Storage.Preferences.GetInt("BGM"));
        Assert.Empty(cap.Errors);
    }

    /// <summary>
    /// The theory knows its records only as object, and SaveGameData picks the entry by its type
    /// argument, so the generic method is closed over the runtime type here. GetMethod finds it by
    /// name alone and would throw if an overload were added. An exception inside the save arrives
    /// wrapped in a TargetInvocationException.
    /// </summary>
    private static bool SaveGameData(object record) =>
        (bool)typeof(GameSave).GetMethod(nameof(GameSave.SaveGameData))!.MakeGenericMethod(record.GetType()).Invoke(null, new[] { record })!;
}
