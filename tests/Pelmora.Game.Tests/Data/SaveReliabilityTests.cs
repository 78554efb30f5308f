/*
 * Damages, removes or blocks save files on disk and checks what the game then reads, logs and
 * keeps aside. Each test runs on its own SaveTestHost folder and saves through GameSave or a keyed
 * store. Tests of damage mostly call Restart first, then spoil the files, because the new run
 * reads them only when the save layer is first touched. Where messages matter, Log.Capture opens
 * after that setup, so the asserts see just the messages of the recovery. The save classes and the
 * EntryStore hooks are static, so what one step leaves in them reaches the next until the host is
 * restarted or the hook is cleared.
 */
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Storage;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Features.Tutorial;

namespace Pelmora.Game.Tests.Data;

/// <summary>Damaged, lost and half-written save files, and saves that cannot be written.</summary>
public class SaveReliabilityTests
{
    /// <summary>
    /// KindsAndDamages picks up a new member by itself, but the switches do not: Write would store
    /// nothing for it, while EntryOf, Read and ValueOf would treat it as the tutorial record
    /// through their default arms.
    /// </summary>
    public enum Kind
    {
        CoreRecord,
        Counters,
        SingleRecord,
        KeyedStore,
        /// <summary>
        /// Stored like KeyedStore, but read by launching a TutorialController, which may also
        /// decide to wipe the game.
        /// </summary>
        TutorialRecord,
    }

    /// <summary>
    /// Flip keeps the file length, so only a check of the content can notice it. Delete is the one
    /// kind that leaves no damaged file to set aside.
    /// </summary>
    public enum Damage
    {
        Flip,
        Truncate,
        Empty,
        Delete,
    }

    private static string EntryOf(Kind kind) => kind switch
    {
        Kind.CoreRecord => GameSave._SavePath,
        Kind.Counters => GameCountData.ID,
        Kind.SingleRecord => "pd_Cow",
        Kind.KeyedStore => DailyRewardsSave._SavePath,
        _ => TutorialSave._SavePath,
    };

    // Writes one generation of the entry, holding the value.
    private static void Write(Kind kind, int value)
    {
        // Each case asserts that its save succeeded, so a broken setup fails here and not later as
        // a puzzling read.
        switch (kind)
        {
            case Kind.CoreRecord:
                GameSave.CurrentGameData.coins = value;
                Assert.True(GameSave.SaveCore());
                break;
            case Kind.Counters:
                GameSave.CurrentCountData.drawVehicles = value;
                Assert.True(GameSave.SaveGameData(GameSave.CurrentCountData));
                break;
            case Kind.SingleRecord:
                Assert.True(GameSave.SaveGameData(new ProductData { productType = ProductType.Cow, owned = value }));
                break;
            case Kind.KeyedStore:
                // ValueOf looks at the first value_int in the XML, so a second write under the ID
                // Main has to take the earlier row's place for the expected numbers to come out.
                DailyRewardsSave.Instance.addCustomSaveData(new CustomSaveData { ID = "Main", value_int = value });
                Assert.True(DailyRewardsSave.Instance.save());
                break;
            case Kind.TutorialRecord:
                TutorialSave.Instance.addCustomSaveData(new CustomSaveData { ID = "Main", value_int = value });
                Assert.True(TutorialSave.Instance.save());
                break;
        }
    }

    // Reads the entry the way the game does at a start; -1 when the game found nothing.
    private static int Read(Kind kind) => kind switch
    {
        Kind.CoreRecord => GameSave.CurrentGameData.coins,
        Kind.Counters => GameSave.CurrentCountData.drawVehicles,
        Kind.SingleRecord => GameSave.LoadGameData<ProductData>("pd_Cow")?.owned ?? -1,
        Kind.KeyedStore => DailyRewardsSave.Instance.getCustomData("Main", false)?.value_int ?? -1,
        _ => new GameObject("TutorialController").AddComponent<TutorialController>().getCurrentStep(),
    };

    /// <summary>
    /// Works on the exact path given: FileOf for the current copy, with PreviousSuffix added for
    /// the older one. The file must exist even for Delete, because its bytes are read first.
    /// </summary>
    private static void Spoil(string file, Damage damage)
    {
        byte[] bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case Damage.Flip:
                // Turns one bit of the middle byte: in a file of 100 bytes that is index 50. An
                // empty file has no such byte and would throw.
                bytes[bytes.Length / 2] ^= 0x10;
                File.WriteAllBytes(file, bytes);
                break;
            case Damage.Truncate:
                // Drops the last 7 bytes, so 100 become 93. A file shorter than 7 bytes would give
                // a negative range end and throw.
                File.WriteAllBytes(file, bytes[..(bytes.Length - 7)]);
                break;
            case Damage.Empty:
                File.WriteAllBytes(file, Array.Empty<byte>());
                break;
            case Damage.Delete:
                File.Delete(file);
                break;
        }
    }

    /// <summary>
    /// Returns full paths in whatever order the file system lists them, so a test that depends on
    /// order must sort.
    /// </summary>
    private static string[] SetAsideFolders(SaveTestHost t) => Directory.GetDirectories(t.SaveDir, SetAside.FolderPrefix + "*");

    /// <summary>
    /// Crosses the five kinds with the four damages, which gives 20 runs of the theory.
    /// </summary>
    public static TheoryData<Kind, Damage> KindsAndDamages()
    {
        var data = new TheoryData<Kind, Damage>();
        foreach (Kind kind in Enum.GetValues<Kind>())
        {
            foreach (Damage damage in Enum.GetValues<Damage>())
            {
                data.Add(kind, damage);
            }
        }
        return data;
    }

    /// <summary>
    /// Traces one entry through two rounds of loss. After the writes the current copy holds 31 and
    /// the previous one 30; damage to the current copy makes 30 the value read, and 30 is then put
    /// back as the current copy too.
    /// </summary>
    [Theory]
    [MemberData(nameof(KindsAndDamages))]
    public void A_damaged_entry_falls_back_to_its_previous_copy_and_the_next_save_writes_a_fresh_pair(Kind kind, Damage damage)
    {
        using var t = new SaveTestHost();
        GameSave.CurrentGameData.sessions = 4;
        // A bystander value that shows the rest of the game survived. It also holds for
        // Kind.CoreRecord, since Write saves the whole core record again and so carries 77 into
        // both generations.
        GameSave.CurrentGameData.diamonds = 77;
        GameSave.SaveCore();
        string entry = EntryOf(kind);
        // Two different numbers are needed: after a single write both copies hold the same
        // content, and a fallback could not be told from a normal read.
        Write(kind, 30);
        Write(kind, 31);
        // Drops what is held in memory. Without it the damaged file would not be read at all, as
        // the values would still come from the running game.
        t.Restart();
        Spoil(t.FileOf(entry), damage);
        using var cap = Log.Capture();

        // The read itself sets off the recovery, so it must stay inside the log capture and before
        // the checks of files and folders.
        int read = Read(kind);

        // The copy before the last write is read, the game goes on with everything else, one warning says what was lost.
        Assert.Equal(30, read);
        Assert.Equal(77, GameSave.CurrentGameData.diamonds);
        Assert.Empty(cap.Errors);
        // Passes only if exactly one warning starts this way; other warnings may stand beside it.
        string warning = Assert.Single(cap.Warnings, w => w.StartsWith("XS - " + entry + " could not be read", StringComparison.Ordinal));
        Assert.Contains("its previous copy is used and its last write", warning);
        // Compares whole messages. A wiping launch logs exactly this text, so its absence shows
        // that the game was not restarted from nothing.
        Assert.DoesNotContain("Delete Save", cap.Warnings);
        if (damage == Damage.Delete)
        {
            Assert.Empty(SetAsideFolders(t));
        }
        else
        {
            // One folder for one loss, and the warning must name its full path so that a player
            // can find the damaged file.
            string kept = Assert.Single(SetAsideFolders(t));
            Assert.Contains("the damaged file is kept in " + kept, warning);
            Assert.True(File.Exists(Path.Combine(kept, Path.GetFileName(t.FileOf(entry)))));
        }

        // Two good copies until the next write: the same damage again before it costs nothing more.
        Assert.Equal("30", ValueOf(kind, EntryStore.Load(entry, XMLSerializer._DefaultKey, t.Store)));
        // The previous copy must still be 30. Had the recovery pushed the damaged file into this
        // slot, the second round of damage below would have nothing to fall back on.
        Assert.Equal("30", ValueOf(kind, EntryStore.LoadPrevious(entry, XMLSerializer._DefaultKey, t.Store)));
        t.Restart();
        Spoil(t.FileOf(entry), damage);
        Assert.Equal(30, Read(kind));

        // The next save: a new copy, and the one read as the previous generation.
        Write(kind, 32);
        Assert.Equal("32", ValueOf(kind, EntryStore.Load(entry, XMLSerializer._DefaultKey, t.Store)));
        Assert.Equal("30", ValueOf(kind, EntryStore.LoadPrevious(entry, XMLSerializer._DefaultKey, t.Store)));
    }

    // The number a generation holds, read from its XML text.
    private static string ValueOf(Kind kind, string xml)
    {
        // The keyed store and the tutorial record share value_int, as both are lists of
        // CustomSaveData.
        string element = kind switch
        {
            Kind.CoreRecord => "coins",
            Kind.Counters => "drawVehicles",
            Kind.SingleRecord => "owned",
            _ => "value_int",
        };
        // Moves past the opening tag: the name plus its two brackets. In "<owned>30</owned>" the
        // tag is found at 0, start becomes 0 + 5 + 2 = 7, the closing tag is at 9, and the slice
        // is "30". A missing element makes the slice throw, which fails the test.
        int start = xml.IndexOf("<" + element + ">", StringComparison.Ordinal) + element.Length + 2;
        return xml[start..xml.IndexOf("</" + element + ">", start, StringComparison.Ordinal)];
    }

    /// <summary>
    /// The first save of an entry already fills both copies with the same content. Losing the
    /// current one therefore costs no data, though the damage is still reported with one warning.
    /// </summary>
    [Theory]
    [InlineData(Damage.Flip)]
    [InlineData(Damage.Empty)]
    public void An_entry_written_once_keeps_its_copy_twice_and_loses_nothing_to_damage(Damage damage)
    {
        using var t = new SaveTestHost();
        GameSave.SaveGameData(new BuildingData { ID = "b_TX_CattleShed", mapType = MapType.TX, bulidingType = BuildingType.CattleShed, unlocked = true, lv = 3 });
        t.Restart();
        Spoil(t.FileOf("b_TX_CattleShed"), damage);
        using var cap = Log.Capture();

        BuildingData read = GameSave.LoadGameData<BuildingData>("b_TX_CattleShed")!;

        // Neither value is the default of its type, so an empty record made in place of the stored
        // one would fail here.
        Assert.Equal((true, 3), (read.unlocked, read.lv));
        Assert.Single(cap.Warnings, w => w.StartsWith("XS - b_TX_CattleShed could not be read", StringComparison.Ordinal));
        Assert.Empty(cap.Errors);
    }

    /// <summary>
    /// With no readable generation of the core record there is no game to go on with. The whole
    /// save is then set aside in one folder, including entries that were not damaged, and a new
    /// game with a new ID begins.
    /// </summary>
    [Fact]
    public void When_both_copies_of_the_core_record_are_damaged_the_game_is_kept_aside_and_a_new_one_starts()
    {
        using var t = new SaveTestHost();
        GameSave.CurrentGameData.coins = 5;
        GameSave.SaveCore();
        GameSave.SaveGameData(new MapData { mapType = MapType.KS, unlocked = true });
        // Must be taken before the restart; it is the mark by which the old game is told from a
        // new one.
        string id = GameSave.CurrentGameData.ID;
        t.Restart();
        Spoil(t.FileOf("__GCS"), Damage.Flip);
        // The single SaveCore above wrote both copies, so the older file exists and can be spoilt
        // as well.
        Spoil(t.FileOf("__GCS") + EntryStore.PreviousSuffix, Damage.Truncate);
        using var cap = Log.Capture();

        // This first access loads the core record, fails on both copies and starts the new game;
        // the checks below depend on it having run.
        Assert.NotEqual(id, GameSave.CurrentGameData.ID);

        string kept = Assert.Single(SetAsideFolders(t));
        Assert.Contains(cap.Errors, e => e.Contains("entries are kept in " + kept, StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(kept, "__GCS.entry")));
        Assert.True(File.Exists(Path.Combine(kept, "__GCS.entry" + EntryStore.PreviousSuffix)));
        // The map record was intact. It goes along because it belongs to the lost game and must
        // not turn up in the new one.
        Assert.True(File.Exists(Path.Combine(kept, "map_KS.entry")));
    }

    /// <summary>
    /// The raw texts are stored as well-formed entries, so the entry layer reads them and only
    /// turning them into a record fails. Each load then returns null and sets its entry aside, and
    /// the second folder gets a "-2" because the time stamp is already taken.
    /// </summary>
    [Fact]
    public void Two_set_asides_in_the_same_second_get_a_folder_each()
    {
        using var t = new SaveTestHost();
        t.WriteRaw("pd_Cow", "no record");
        t.WriteRaw("pd_Milk", "no record either");

        Assert.Null(GameSave.LoadGameData<ProductData>("pd_Cow"));
        Assert.Null(GameSave.LoadGameData<ProductData>("pd_Milk"));

        // In ordinal order a name comes before a longer one that starts with it, so the folder
        // without a suffix is first and matches the first load, pd_Cow.
        string[] folders = SetAsideFolders(t).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { "unreadable-20260105-090000", "unreadable-20260105-090000-2" }, folders.Select(Path.GetFileName));
        Assert.True(File.Exists(Path.Combine(folders[0], "pd_Cow.entry")));
        Assert.True(File.Exists(Path.Combine(folders[1], "pd_Milk.entry")));
    }

    /// <summary>
    /// A type of its own, so Assert.Throws accepts just the exception thrown by the hook, and shows
    /// that the save code lets it through.
    /// </summary>
    private sealed class Kill : Exception
    {
    }

    /// <summary>
    /// Stops the third write at two points. Before the old copy is renamed, the files hold current
    /// 2, previous 1 and temp 3, and the next run must go on with 2. After the rename there is no
    /// current file, previous is 2 and temp is 3, and the next run must finish the write and read
    /// 3.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kill_between_the_steps_of_a_write_leaves_one_readable_generation(bool afterOldCopyRenamed)
    {
        using var t = new SaveTestHost();
        GameSave.SaveGameData(new ProductData { productType = ProductType.Cow, owned = 1 });
        GameSave.SaveGameData(new ProductData { productType = ProductType.Cow, owned = 2 });
        Action<string> kill = _ => throw new Kill();
        if (afterOldCopyRenamed)
        {
            EntryStore.AfterOldCopyRenamed = kill;
        }
        else
        {
            EntryStore.AfterNewCopyWritten = kill;
        }
        // The hooks are static, so one left set would throw in later saves, in this test and in
        // others; finally clears both even when the assert fails.
        try
        {
            Assert.Throws<Kill>(() => GameSave.SaveGameData(new ProductData { productType = ProductType.Cow, owned = 3 }));
        }
        finally
        {
            EntryStore.AfterNewCopyWritten = null;
            EntryStore.AfterOldCopyRenamed = null;
        }
        Assert.True(File.Exists(t.FileOf("pd_Cow") + EntryStore.TempSuffix));
        // The current file is missing in just the case where the rename had happened.
        Assert.Equal(afterOldCopyRenamed, !File.Exists(t.FileOf("pd_Cow")));

        t.Restart();
        using var cap = Log.Capture();

        // The first touch of the save layer in a run clears what the kill left: an unfinished new copy is removed,
        // a finished one (the old copy already renamed) is put in place.
        _ = GameSave.CurrentGameData;
        Assert.Equal(afterOldCopyRenamed ? 3 : 2, GameSave.LoadGameData<ProductData>("pd_Cow")!.owned);
        Assert.False(File.Exists(t.FileOf("pd_Cow") + EntryStore.TempSuffix));
        Assert.Contains(afterOldCopyRenamed ? "GD: 1 writes cut short after their new copy was written are completed." : "GD: 1 temp files of writes cut short are removed.", cap.Warnings);
        Assert.Empty(cap.Errors);
        // A completed write leaves 2 as the previous copy, a removed one leaves 1.
        Assert.Contains(afterOldCopyRenamed ? "<owned>2</owned>" : "<owned>1</owned>", EntryStore.LoadPrevious("pd_Cow", "MAIN", t.Store));
        Assert.True(GameSave.SaveGameData(new ProductData { productType = ProductType.Cow, owned = 4 }));
        // One more save moves the recovered value, 3 or 2, into the previous slot, so the
        // generations carry on without a gap.
        Assert.Contains(afterOldCopyRenamed ? "<owned>3</owned>" : "<owned>2</owned>", EntryStore.LoadPrevious("pd_Cow", "MAIN", t.Store));
    }

    /// <summary>
    /// Six rounds of saving must not pile up files: an entry has its current and previous copy, and
    /// no temp file stays behind.
    /// </summary>
    [Fact]
    public void The_folder_holds_at_most_one_previous_copy_per_entry_and_deletes_take_both()
    {
        using var t = new SaveTestHost();
        for (int i = 0; i < 6; i++)
        {
            GameSave.SaveGameData(new ProductData { productType = ProductType.Cow, owned = i });
            GameSave.SaveGameData(new MapData { mapType = MapType.KS, unlocked = i % 2 == 0 });
            GameSave.CurrentGameData.coins = i;
            GameSave.SaveCore();
        }
        // Lists the disk anew at each call. Subfolders are not included, and the sort makes the
        // result comparable with a fixed list.
        string[] Files() => Directory.GetFiles(t.SaveDir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
        Assert.Equal(new[] { "__GCS.entry", "__GCS.entry.prev", "map_KS.entry", "map_KS.entry.prev", "pd_Cow.entry", "pd_Cow.entry.prev" }, Files());

        XMLSerializer.DeleteFile("map_KS");
        Assert.DoesNotContain(Files(), f => f.StartsWith("map_KS", StringComparison.Ordinal));

        // Removes pd_Cow with its previous copy; the pair of the core record is what remains.
        GameSave.DeleteSave();
        Assert.Equal(new[] { "__GCS.entry", "__GCS.entry.prev" }, Files());
    }

    /// <summary>
    /// Follows a spell of failed writes from its start to its end. Entries that could not be
    /// written are remembered by name, and the next save that gets through writes them with the
    /// values they have by then.
    /// </summary>
    [Fact]
    public void A_failed_save_keeps_its_records_marked_and_writes_them_at_the_next_save()
    {
        using var t = new SaveTestHost();
        GameSave.CurrentGameData.coins = 10;
        GameSave.SaveCore();
        var failed = new List<string>();
        int resumed = 0;
        XMLSerializer.OnSavingFailed += failed.Add;
        XMLSerializer.OnSavingResumed += () => resumed++;
        // A directory where a temp file must go makes that write fail, as a full disk would.
        string[] blocked = { t.FileOf("__GCS") + ".tmp", t.FileOf("pd_Cow") + ".tmp", t.FileOf("map_KS") + ".tmp" };
        foreach (string dir in blocked)
        {
            Directory.CreateDirectory(dir);
        }
        using var cap = Log.Capture();

        GameSave.CurrentGameData.coins = 20;
        Assert.False(GameSave.SaveCore());
        Assert.False(GameSave.SaveGameData(new ProductData { productType = ProductType.Cow, owned = 6 }));
        // Changing the value between two failed saves shows what the retry writes: 25, the value
        // in memory, and not the 20 of the first attempt.
        GameSave.CurrentGameData.coins = 25;
        Assert.False(GameSave.SaveCore());
        Assert.False(GameSave.SaveGameData(new MapData { mapType = MapType.KS, unlocked = true }));

        // One error and one notice for the whole spell; the game plays on.
        Assert.Single(cap.Errors);
        // Four saves failed, yet the event came once: it marks the start of the spell, not a
        // single failure.
        Assert.Single(failed);
        Assert.True(XMLSerializer.IsSavingFailing);
        // Names stand in the order of their first failure, and __GCS is listed once although its
        // save failed twice.
        Assert.Equal(new[] { "__GCS", "pd_Cow", "map_KS" }, XMLSerializer.UnsavedEntries);
        // Read from disk: a failed write leaves the last good file as it was, so the 10 is still
        // there.
        Assert.Equal(10, XMLSerializer.Deserialize<GameData>("__GCS")!.coins);

        // Room again: the next save writes every marked record as it is now, and lists the new ones.
        foreach (string dir in blocked)
        {
            Directory.Delete(dir);
        }
        // map_TX was never blocked. Saving an unrelated entry is enough to retry the marked ones.
        Assert.True(GameSave.SaveGameData(new MapData { mapType = MapType.TX, unlocked = true }));

        Assert.False(XMLSerializer.IsSavingFailing);
        Assert.Equal(1, resumed);
        Assert.Contains(cap.Warnings, w => w.StartsWith("XS - Saving works again", StringComparison.Ordinal));
        t.Restart();
        GameData stored = GameSave.CurrentGameData;
        Assert.Equal(25, stored.coins);
        // The core record keeps the names of the other records. pd_Cow was saved while the core
        // record could not be written, so its name must reach the disk with the retry.
        Assert.Contains("pd_Cow", stored.productData);
        Assert.Equal(new[] { "map_KS", "map_TX" }, stored.mapData.Order(StringComparer.Ordinal));
        Assert.Equal(6, GameSave.LoadGameData<ProductData>("pd_Cow")!.owned);
        Assert.True(GameSave.LoadGameData<MapData>("map_KS")!.unlocked);
    }

    /// <summary>
    /// Guards the list of unsaved entries against outliving its game: otherwise the first good save
    /// of the new game would bring back the cow record of the deleted one.
    /// </summary>
    [Fact]
    public void A_record_of_a_wiped_game_is_not_written_back_by_a_retry()
    {
        using var t = new SaveTestHost();
        string blocked = t.FileOf("pd_Cow") + ".tmp";
        Directory.CreateDirectory(blocked);
        using var cap = Log.Capture();
        Assert.False(GameSave.SaveGameData(new ProductData { productType = ProductType.Cow, owned = 6 }));

        // Wiping while the write is still blocked matters here; removing the block first would not
        // test a pending retry.
        GameSave.DeleteSave();
        Directory.Delete(blocked);
        GameSave.CurrentGameData.coins = 3;
        Assert.True(GameSave.SaveCore());

        Assert.False(XMLSerializer.Exists("pd_Cow"));
        Assert.False(XMLSerializer.IsSavingFailing);
    }

    /// <summary>
    /// Without a tutorial record a launch looks like a fresh install, which wipes. The count of
    /// sessions in the core record tells the two apart: with 9 starts the game is kept and counted
    /// as past the save step.
    /// </summary>
    [Theory]
    [InlineData(Damage.Flip)]
    [InlineData(Damage.Delete)]
    public void A_lost_tutorial_record_never_wipes_a_played_game(Damage damage)
    {
        using var t = new SaveTestHost();
        GameSave.CurrentGameData.sessions = 9;
        GameSave.CurrentGameData.playerLv = 7;
        GameSave.SaveCore();
        GameSave.SaveGameData(new MapData { mapType = MapType.KS, unlocked = true });
        TutorialSave.Instance.addCustomSaveData(new CustomSaveData { ID = "Main", value_int = 40 });
        TutorialSave.Instance.save();
        string id = GameSave.CurrentGameData.ID;
        t.Restart();
        // Only one copy, so nothing to fall back on.
        File.Delete(t.FileOf("_TS") + EntryStore.PreviousSuffix);
        Spoil(t.FileOf("_TS"), damage);
        using var cap = Log.Capture();

        TutorialController tutorial = new GameObject("TutorialController").AddComponent<TutorialController>();

        Assert.Equal((id, 7), (GameSave.CurrentGameData.ID, GameSave.CurrentGameData.playerLv));
        Assert.True(XMLSerializer.Exists("map_KS"));
        Assert.DoesNotContain("Delete Save", cap.Warnings);
        // True means the controller treats the tutorial as past the step from which saves are
        // kept.
        Assert.True(tutorial.canStartSave());
        Assert.Contains(cap.Warnings, w => w.StartsWith("Tutorial: the tutorial record is missing or unreadable, but the saved game has 9 starts", StringComparison.Ordinal));
        // Only Flip leaves a file that can be set aside; after Delete there is none.
        Assert.Equal(damage != Damage.Delete, SetAsideFolders(t).Any(f => File.Exists(Path.Combine(f, "_TS.entry"))));

        t.Restart();
        // The launch after the repair must not wipe the game either.
        new GameObject("TutorialController").AddComponent<TutorialController>();
        Assert.Equal(id, GameSave.CurrentGameData.ID);
    }

    /// <summary>
    /// Here the fallback itself is the danger. The older copy says step 1, and a launch at step 1
    /// normally wipes the game, so the 3 sessions must outweigh it.
    /// </summary>
    [Fact]
    public void A_tutorial_record_read_from_a_copy_before_the_save_step_never_wipes_a_played_game()
    {
        using var t = new SaveTestHost();
        // What a game started past the tutorial leaves: the tutorial record at step 1 and then at the skipped step.
        GameSave.CurrentGameData.sessions = 3;
        GameSave.SaveCore();
        TutorialSave.Instance.addCustomSaveData(new CustomSaveData { ID = "Main", value_int = 1 });
        TutorialSave.Instance.save();
        // Changes the stored row in place; the second save then makes step 1 the previous copy and
        // the skipped step the current one.
        TutorialSave.Instance.getCustomData("Main")!.value_int = TutorialController.SkippedTutorialStep;
        TutorialSave.Instance.save();
        string id = GameSave.CurrentGameData.ID;
        t.Restart();
        Spoil(t.FileOf("_TS"), Damage.Flip);
        using var cap = Log.Capture();

        TutorialController tutorial = new GameObject("TutorialController").AddComponent<TutorialController>();

        Assert.Equal(id, GameSave.CurrentGameData.ID);
        Assert.DoesNotContain("Delete Save", cap.Warnings);
        Assert.Equal(TutorialController.SkippedTutorialStep, tutorial.getCurrentStep());
        Assert.Contains(cap.Warnings, w => w.StartsWith("Tutorial: only the previous copy of the tutorial record could be read (step 1), but the saved game has 3 starts", StringComparison.Ordinal));
    }

    /// <summary>
    /// json goes into the settings file unquoted, so it can be of any JSON type. kind is the
    /// wording expected in the error, and null selects the separate "is empty" message.
    /// </summary>
    [Theory]
    [InlineData("null", "null")]
    [InlineData("12345", "a number")]
    [InlineData("true", "a boolean")]
    [InlineData("[ \"pw\" ]", "a list")]
    [InlineData("\"\"", null)]
    public void A_password_setting_that_is_no_text_is_refused_and_the_default_is_used(string json, string? kind)
    {
        using var t = new SaveTestHost(beforeStart: null);
        // Written between two hosts, so the run begun by Restart is the one that finds this
        // setting.
        File.WriteAllText(Path.Combine(t.DataDir, "settings.json"), "{ \"savePassword\": " + json + " }");
        t.Restart();
        using var cap = Log.Capture();

        XMLSerializer.Init();
        GameSave.SaveCore();

        string error = Assert.Single(cap.Errors);
        Assert.Contains("savePassword", error);
        Assert.Contains(kind == null ? "is empty" : "it is " + kind + " in settings.json", error);
        // Opens the entry with the default password given explicitly, which works only if SaveCore
        // encrypted with that password.
        var withDefault = new EntryStoreSettings(t.SaveDir, encrypt: true, XMLSerializer.DefaultPassword);
        Assert.Contains("<GameData", EntryStore.Load("__GCS", "MAIN", withDefault));
    }

    /// <summary>
    /// The first access to the core record also checks the counters and the fragments and clears
    /// leftover temp files, so damage shows up at the start and not at first use.
    /// </summary>
    [Fact]
    public void Damaged_counters_and_fragments_are_found_at_start_and_kept_aside()
    {
        using var t = new SaveTestHost();
        GameSave.CurrentGameData.coins = 12;
        GameSave.SaveCore();
        t.WriteRaw("__GCD", "not counters");
        t.WriteRaw("__FS", "not fragments");
        File.WriteAllText(t.FileOf("vd_truck") + ".tmp", "cut short");
        t.Restart();
        using var cap = Log.Capture();

        // The first touch of the save layer, before anything uses the counters or the fragments.
        Assert.Equal(12, GameSave.CurrentGameData.coins);

        Assert.Contains(cap.Errors, e => e.StartsWith("GD: __GCD could not be read; it is kept in ", StringComparison.Ordinal));
        Assert.Contains(cap.Errors, e => e.StartsWith("CustomSave: __FS could not be read; it is kept in ", StringComparison.Ordinal));
        // One folder for each damaged entry; the temp file is deleted, not kept.
        Assert.Equal(2, SetAsideFolders(t).Length);
        Assert.False(File.Exists(t.FileOf("vd_truck") + ".tmp"));
        // A readable counter record is on disk again after the start.
        Assert.NotNull(XMLSerializer.Deserialize<GameCountData>("__GCD"));
    }
}
