/*
 * Checks that profile data is validated when it is loaded and that a bad value stops the owning
 * controller with a message naming the file and the key. Some tests write faulty JSON into an
 * EconomyFixture before starting the game, then search the captured error log. Others call
 * LevelTables.Build, ProfileRanges.Check or a profile's init directly and look at the exception.
 * The rest pin down ids derived from profile fields and the defaults used when JSON leaves a field
 * out.
 */
using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy;

namespace Pelmora.Game.Tests.Economy;

public class ProfileTests
{
    /// <summary>
    /// Matches level tables with the levels 1 to 3, so that in the cases using it the fault lies in
    /// the level table alone.
    /// </summary>
    private const string ThreeUnlocks = """{ "levelUnlocks": [ { "lv": 1 }, { "lv": 2 }, { "lv": 3 } ] }""";

    /// <summary>
    /// In order: a gap at level 3, a table that does not begin at level 1, a repeated level 2, an
    /// unlock row missing for level 2, an unlock row repeated for level 1, text where a number
    /// belongs, and an unknown field name. The last two fail while the JSON is read, before levels
    /// are compared, so their key is the field and not a level.
    /// </summary>
    public static TheoryData<string, string, string, string> BadLevelTables => new()
    {
        // levels, unlocks, file named, key named
        { EconomyFixture.Levels((1, 0), (2, 100), (4, 300)), ThreeUnlocks, "profiles/playerLevels.json", "key lv 3" },
        { EconomyFixture.Levels((2, 0), (3, 100)), ThreeUnlocks, "profiles/playerLevels.json", "key lv 1" },
        { EconomyFixture.Levels((1, 0), (2, 100), (2, 150)), ThreeUnlocks, "profiles/playerLevels.json", "key lv 2" },
        { EconomyFixture.Levels((1, 0), (2, 100), (3, 250)), """{ "levelUnlocks": [ { "lv": 1 }, { "lv": 3 } ] }""", "profiles/levelUnlocks.json", "key lv 2" },
        { EconomyFixture.Levels((1, 0), (2, 100), (3, 250)), """{ "levelUnlocks": [ { "lv": 1 }, { "lv": 1 }, { "lv": 2 }, { "lv": 3 } ] }""", "profiles/levelUnlocks.json", "key lv 1" },
        { """{ "playerLevels": [ { "lv": 1, "expNeeded": "lots" } ] }""", ThreeUnlocks, "playerLevels.json", "expNeeded" },
        { """{ "playerLevels": [ { "level": 1 } ] }""", ThreeUnlocks, "playerLevels.json", "level" },
    };

    [Theory]
    [MemberData(nameof(BadLevelTables))]
    public void Bad_level_tables_stop_the_set_up_with_a_line_naming_file_and_key(string levels, string unlocks, string file, string key)
    {
        using var fx = new EconomyFixture(levels, unlocks);
        GameController game = fx.Start();
        // A few more frames show that the set-up stays stopped and is not completed later.
        fx.Host!.Step(3);

        string error = Assert.Single(fx.Logs.Errors, e => e.StartsWith("GameController set-up stopped", StringComparison.Ordinal));
        Assert.Contains(file, error);
        Assert.Contains(key, error);
        Assert.False(game.isInited);
        // The failed set-up must leave no trace of a played session, neither in the save nor in
        // the analytics.
        Assert.Equal(0, EconomyFixture.StoredCore().sessions);
        Assert.DoesNotContain("game_start", fx.EventNames());
    }

    [Fact]
    public void A_missing_level_table_names_its_file()
    {
        using var fx = new EconomyFixture();
        // The file has to go before Start, because the profiles are read during set-up.
        File.Delete(Path.Combine(fx.ResourcesDir, "profiles", "levelUnlocks.json"));

        GameController game = fx.Start();

        Assert.Contains(fx.Logs.Errors, e => e.Contains("profiles/levelUnlocks.json", StringComparison.Ordinal) && e.Contains("missing", StringComparison.Ordinal));
        Assert.False(game.isInited);
    }

    [Fact]
    public void A_level_cap_outside_the_table_is_refused()
    {
        var levels = new PlayerLevelsProfile { playerLevels = { new PlayerLevel(1, 0), new PlayerLevel(2, 10) } };
        var unlocks = new LevelUnlocksProfile { levelUnlocks = { new LevelUnlock { lv = 1 }, new LevelUnlock { lv = 2 } } };

        // Level 5 is not in a table that ends at 2, so the cap is rejected. A cap of -1 means the
        // last row, which gives level 2 and its threshold of 10.
        var ex = Assert.Throws<ProfileDataException>(() => LevelTables.Build(levels, unlocks, 5));
        Assert.Equal("levelCap", ex.Key);
        Assert.Equal(2, LevelTables.Build(levels, unlocks, -1).CapLevel);
        Assert.Equal(10, LevelTables.Build(levels, unlocks, -1).CapThreshold);
    }

    [Fact]
    public void Unordered_level_rows_are_put_in_level_order()
    {
        // Both lists are shuffled but complete. Only gaps and repeats are errors, row order is
        // not, because Build sorts the rows itself.
        var levels = new PlayerLevelsProfile { playerLevels = { new PlayerLevel(2, 10), new PlayerLevel(1, 0), new PlayerLevel(3, 30) } };
        var unlocks = new LevelUnlocksProfile { levelUnlocks = { new LevelUnlock { lv = 3 }, new LevelUnlock { lv = 1 }, new LevelUnlock { lv = 2 } } };

        LevelTables tables = LevelTables.Build(levels, unlocks, -1);

        Assert.Equal(new[] { 1, 2, 3 }, tables.Levels.Select(l => l.lv));
    }

    [Fact]
    public void Repeated_row_keys_of_a_profile_folder_name_both_files()
    {
        using var fx = new EconomyFixture();
        // The fixture already has Cow.json. The row key is the type inside the file, so a
        // different file name and map do not make this a separate product.
        fx.WriteResource("profiles/products/Cow2.json", """{ "type": "Cow", "goodsType": "Animal", "map": "KS", "collectionSource": "CattleShed" }""");

        fx.Start();

        string error = Assert.Single(fx.Logs.Errors, e => e.StartsWith("ProductsController set-up stopped", StringComparison.Ordinal));
        // Both files are named, so that whoever edits the data can see which two rows collide.
        Assert.Contains("profiles/products/Cow2.json", error);
        Assert.Contains("key Cow", error);
        Assert.Contains("profiles/products/Cow.json", error);
    }

    /// <summary>
    /// The expected key is the path of the value inside its file, with indexes counted from 0,
    /// followed by the value found. In the first Bacon case the first input is valid and the second
    /// is not, so the path must say inputs[1].
    /// </summary>
    public static TheoryData<string, string, string, string> NumbersOutOfRange => new()
    {
        // file, its text, the owner whose set-up stops, the key named
        { "profiles/products/Cow.json", """{ "type": "Cow", "goodsType": "Animal", "map": "TX", "collectionSource": "CattleShed", "collectionTime": -60 }""", "ProductsController", "key collectionTime: -60" },
        { "profiles/products/Cow.json", """{ "type": "Cow", "goodsType": "Animal", "map": "TX", "collectionSource": "CattleShed", "storageRatio": -2 }""", "ProductsController", "key storageRatio: -2" },
        { "profiles/manufactures/Bacon.json", """{ "output": { "product": "Bacon", "amount": 1 }, "inputs": [ { "product": "Cow", "amount": 1 }, { "product": "Cow", "amount": -2 } ], "time": 60, "manufactureType": "MeatP1" }""", "ManufactureController", "key inputs[1].amount: -2" },
        { "profiles/manufactures/Bacon.json", """{ "output": { "product": "Bacon", "amount": 1 }, "inputs": [], "time": -60, "manufactureType": "MeatP1" }""", "ManufactureController", "key time: -60" },
        { "profiles/storageLevels.json", """{ "levels": [ { "lv": 1, "capacity": 100, "upgrade": { "coins": -5 } }, { "lv": 2, "capacity": 200, "canUpgrade": false } ] }""", "StorageController", "key levels[0].upgrade.coins: -5" },
        { "profiles/playerLevels.json", """{ "playerLevels": [ { "lv": 1, "expNeeded": 0 }, { "lv": 2, "expNeeded": -100 }, { "lv": 3, "expNeeded": 250 } ] }""", "GameController", "key playerLevels[1].expNeeded: -100" },
        { "profiles/levelUnlocks.json", """{ "levelUnlocks": [ { "lv": 1, "currencies": [ { "type": "Coin", "amount": -500 } ] }, { "lv": 2 }, { "lv": 3 } ] }""", "GameController", "key levelUnlocks[0].currencies[0].amount: -500" },
    };

    [Theory]
    [MemberData(nameof(NumbersOutOfRange))]
    public void A_negative_amount_time_or_price_stops_its_owner_with_a_line_naming_file_and_key(string file, string json, string owner, string key)
    {
        using var fx = new EconomyFixture();
        // Writing under the name of an existing profile replaces it, which leaves one faulty value
        // in otherwise usable content.
        fx.WriteResource(file, json);

        fx.Start();

        string error = Assert.Single(fx.Logs.Errors, e => e.StartsWith(owner + " set-up stopped", StringComparison.Ordinal));
        // The full line is put together from its parts, for example "profiles/storageLevels.json,
        // key levels[0].upgrade.coins: -5 is out of range".
        Assert.Contains(file + ", " + key + " is out of range", error);
    }

    [Fact]
    public void A_reward_that_leaves_the_building_level_as_it_is_may_say_minus_one()
    {
        var profile = new BuildingMissionProfile { missionSteps = { new BuildingMission { rewards = new BuildingMissionRewardsProfile { buildingLv = -1 } } } };
        // Passing means that no exception is thrown. For buildingLv the lower limit is -1, the
        // value that leaves the level alone, and not 0 as for amounts and times.
        ProfileRanges.Check(profile, "m.json");

        // One step below the limit is refused, and the exception carries the file name given to
        // Check together with the path to the field.
        profile.missionSteps[0].rewards.buildingLv = -2;
        var ex = Assert.Throws<ProfileDataException>(() => ProfileRanges.Check(profile, "m.json"));
        Assert.Equal(("m.json", "missionSteps[0].rewards.buildingLv"), (ex.File, ex.Key));
        Assert.Contains("at least -1", ex.Message);
    }

    [Theory]
    [InlineData(VehicleDrawRank.R, CurrencyType.Diamond, "R_Diamond")]
    [InlineData(VehicleDrawRank.N, CurrencyType.Coin, "N_Coin")]
    public void Draw_profile_ids_join_rank_and_price_currency(VehicleDrawRank rank, CurrencyType currency, string id)
    {
        // The amount of 10 takes no part in the id, so two draws with the same rank and currency
        // would share one id whatever they cost.
        var profile = new VehicleDrawProfile { rank = rank, currencyAmount = new CurrencyAmount(currency, 10) };
        Assert.Equal(id, profile.ID);
        Assert.Equal(id, VehicleDrawProfile.GetID(rank, currency));
    }

    [Fact]
    public void Profile_ids_and_defaults_read_from_json()
    {
        // A random folder name keeps runs from reading or deleting each other's files.
        string dir = Path.Combine(Path.GetTempPath(), "pelmora-profiles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "missions"));
        File.WriteAllText(Path.Combine(dir, "missions", "a.json"), """
            { "building": "Residence1", "map": "KS", "missionSteps": [ { "step": 0, "missionType": "Construction", "time": 30 } ] }
            """);
        // The resource root is static and shared by the whole process, so the old value is kept
        // for the finally block.
        string oldRoot = Pelmora.Engine.Assets.Resources.Root;
        try
        {
            Pelmora.Engine.Assets.Resources.Root = dir;
            ProfileRow<BuildingMissionProfile> row = Assert.Single(ProfileLoader.LoadRows<BuildingMissionProfile>("missions"));
            // The file name is reported relative to the root and with a forward slash.
            Assert.Equal("missions/a.json", row.File);
            Assert.Equal("bm_KS_Residence1", row.Row.ID);
            BuildingMission mission = Assert.Single(row.Row.missionSteps);
            // The JSON above names no input, rewards or prerequisites. The values checked here are
            // therefore the defaults: no input product, -1 for an unchanged building level, and
            // player level 1.
            Assert.Equal(ProductType.None, mission.input);
            Assert.Equal(-1, mission.rewards.buildingLv);
            Assert.Equal(1, mission.prerequisites.playerLevel);
        }
        finally
        {
            // The root is put back before the folder is deleted, also when an assertion fails, so
            // later tests do not load from a folder that is gone.
            Pelmora.Engine.Assets.Resources.Root = oldRoot;
            Directory.Delete(dir, true);
        }

        Assert.Equal("b_Common_Warehouse", new BuildingProfile { map = MapType.Common, type = BuildingType.Warehouse }.ID);
        Assert.Equal("vLevel_SR_3", new VehicleLevelProfile { rank = VehicleRank.SR, lv = 3 }.ID);
        Assert.Equal("KS_2", new TaxProfile { map = MapType.KS, buildingLv = 2 }.ID);
        // These defaults matter for rows that omit the field: a product takes one unit of storage
        // ratio, and a level can be upgraded unless its row says otherwise, as last levels do with
        // canUpgrade false.
        Assert.Equal(1, new ProductProfile().storageRatio);
        Assert.True(new ManufactureLevel().canUpgrade);
        Assert.True(new StorageLevel().canUpgrade);
    }

    [Fact]
    public void A_manufacture_line_refuses_a_repeated_level_and_an_unknown_one()
    {
        var line = new ManufactureLevelProfile { type = ManufactureType.MeatP1, levels = { new ManufactureLevel { lv = 1, slots = 2 }, new ManufactureLevel { lv = 2, slots = 3 } } };
        line.init();
        // Levels are looked up by their lv value and not by list position: 2 gives the row with 3
        // slots, while 3 has no row and throws.
        Assert.Equal(3, line.getLevel(2).slots);
        Assert.Throws<KeyNotFoundException>(() => line.getLevel(3));

        // Adding the row does not fail by itself. The repeat is found when init goes through the
        // list again.
        line.levels.Add(new ManufactureLevel { lv = 2 });
        Assert.Throws<ProfileDataException>(() => line.init());
    }
}
