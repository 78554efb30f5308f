/*
 * Checks how experience passed to GameController.addExp turns into player levels, unlock grants,
 * parked surplus and saved state. Each test starts a game on an EconomyFixture, whose default
 * table puts level 2 at 100 experience and level 3 at 250. Handlers on the static GameController
 * events collect what a step raises, while StoredCore reads back what was really saved. Two tests
 * also restart the game, because parked experience is taken up again while it starts.
 */
using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Manufacture;

namespace Pelmora.Game.Tests.Economy;

public class LevelTests
{
    [Fact]
    public void Experience_across_two_levels_grants_both_in_order_and_parks_the_excess()
    {
        using var fx = new EconomyFixture();
        GameController game = fx.Start();
        // The handlers are attached after Start, so the lists hold what addExp raises and nothing
        // from the start itself.
        var levelUps = new List<int>();
        var claimed = new List<int>();
        var expUps = new List<int>();
        GameController.OnPlayerLvUp += levelUps.Add;
        GameController.OnClaimedLevelUnlocks += u => claimed.Add(u.lv);
        GameController.OnPlayerExpUp += expUps.Add;

        // 300 passes both thresholds, 100 and 250. Experience stops at 250, the threshold of the
        // last level, and because the second argument is true the remaining 50 goes to exp_acc.
        game.addExp(300, true);

        GameData stored = EconomyFixture.StoredCore();
        Assert.Equal((250, 3, 50), (stored.exp, stored.playerLv, stored.exp_acc));
        Assert.Equal(new[] { 2, 3 }, levelUps);
        Assert.Equal(new[] { 2, 3 }, claimed);
        // One experience event covers the whole call and carries the resulting total of 250,
        // neither the 300 asked for nor one value per level.
        Assert.Equal(new[] { 250 }, expUps);
        // Level 2 gives 5 diamonds, level 3 two drivers (on top of the 3 of a new game).
        Assert.Equal((5, 5), (stored.diamonds, stored.drivers));
        Assert.True(fx.Logs.Contains("Exp: 0 -> 250"));
        Assert.True(fx.Logs.Contains("Player Level: 1 -> 2"));
        Assert.True(fx.Logs.Contains("Player Level: 2 -> 3"));
        Assert.True(fx.Logs.Contains("Acc. Exp: 0 -> 50"));
        var lvUps = fx.AnalyticsEvents().Where(e => e.Event == "lv_up").Select(e => e.Params["lv"]);
        Assert.Equal(new[] { "2", "3" }, lvUps);
        Assert.True(game.isPlayerExpMax());
        // At the last row there is no further threshold to report, so the next-level value is 0.
        Assert.Equal(0, game.getNextLvExp());
        Assert.Equal(3, game.maxPlayerLv);
    }

    [Fact]
    public void Experience_at_the_cap_without_parking_is_dropped()
    {
        using var fx = new EconomyFixture();
        GameController game = fx.Start();

        // With false as the second argument the same 50 above the cap is lost: experience still
        // ends at 250, but exp_acc stays 0.
        game.addExp(300, false);

        GameData stored = EconomyFixture.StoredCore();
        Assert.Equal((250, 3, 0), (stored.exp, stored.playerLv, stored.exp_acc));
    }

    [Fact]
    public void One_level_up_claims_one_unlock()
    {
        using var fx = new EconomyFixture();
        GameController game = fx.Start();
        var claimed = new List<LevelUnlock>();
        GameController.OnClaimedLevelUnlocks += claimed.Add;

        // 120 lies between the thresholds 100 and 250, so one level is gained and the 20 above it
        // stay in exp. Experience is cumulative: it is not reset or reduced on a level-up.
        game.addExp(120, true);

        Assert.Equal((120, 2), (game.exp, game.playerLv));
        Assert.Equal(2, Assert.Single(claimed).lv);
        Assert.Equal(100, game.getLvExp());
        Assert.Equal(250, game.getNextLvExp());
        Assert.Single(fx.AnalyticsEvents(), e => e.Event == "lv_up");
    }

    [Fact]
    public void A_levels_manufactures_are_unlocked_before_its_currencies_are_granted()
    {
        // Level 2 carries both a manufacture and a currency, so the order in which one row's two
        // kinds of grant are applied can be observed.
        using var fx = new EconomyFixture(unlocks: """
            { "levelUnlocks": [ { "lv": 1 }, { "lv": 2, "manufactures": [ "Flour" ], "currencies": [ { "type": "Diamond", "amount": 5 } ] }, { "lv": 3 } ] }
            """);
        fx.WriteResource("profiles/products/Wheat.json", """{ "type": "Wheat", "goodsType": "Crop", "map": "TX", "collectionSource": "WheatFarm", "storageRatio": 1 }""");
        fx.WriteResource("profiles/products/Flour.json", """{ "type": "Flour", "goodsType": "Product", "map": "TX", "collectionSource": "None", "storageRatio": 1 }""");
        fx.WriteResource("profiles/manufactureLevels/CropP1.json", """{ "type": "CropP1", "location": "Bakery", "levels": [ { "lv": 1, "slots": 1, "canUpgrade": false } ] }""");
        fx.WriteResource("profiles/manufactures/Flour.json", """{ "output": { "product": "Flour", "amount": 1 }, "inputs": [ { "product": "Wheat", "amount": 2 } ], "time": 600, "manufactureType": "CropP1" }""");
        GameController game = fx.Start();
        var unlockedWhenPaid = new List<bool>();
        // The handler asks for the unlock state at the very moment the diamonds are paid. Checking
        // after addExp returns would show true in either order and prove nothing about the
        // sequence.
        GameController.OnCurrencyChanged += (_, _, _) => unlockedWhenPaid.Add(ManufactureController.Instance!.isManufactureUnlocked(ProductType.Flour));

        // Exactly 100 is enough for level 2, as a threshold counts as reached when experience
        // equals it.
        game.addExp(100, true);

        Assert.Equal(new[] { true }, unlockedWhenPaid);
        Assert.True(XMLSerializer.Deserialize<ManufactureData>("md_Flour")!.unlocked);
        Assert.Single(fx.Logs.Entries, e => e.Message == "Unlock Manufacture: Flour");
    }

    [Fact]
    public void Adding_no_experience_raises_nothing_but_logs_and_saves()
    {
        using var fx = new EconomyFixture();
        GameController game = fx.Start();
        var expUps = new List<int>();
        GameController.OnPlayerExpUp += expUps.Add;
        GameSave.CurrentGameData.coins = 7; // unsaved; the experience save writes it

        // Zero experience still runs through logging and saving. Only the event is held back, so
        // listeners are not told of a gain that did not happen.
        game.addExp(0, true);

        Assert.Empty(expUps);
        Assert.True(fx.Logs.Contains("Exp: 0 -> 0"));
        Assert.Equal(7, EconomyFixture.StoredCore().coins);
    }

    [Fact]
    public void Parked_experience_is_re_applied_on_the_first_frame_of_every_start()
    {
        using var fx = new EconomyFixture();
        fx.Start().addExp(300, true);

        // On the restart the parked 50 is first taken out (50 -> 0) and added as ordinary
        // experience. Level 3 is still the cap, so all of it is parked again (0 -> 50) and the
        // totals end unchanged.
        fx.Restart();

        GameData stored = EconomyFixture.StoredCore();
        Assert.Equal((250, 3, 50), (stored.exp, stored.playerLv, stored.exp_acc));
        Assert.True(fx.Logs.Contains("Acc. Exp: 50 -> 0"));
        Assert.True(fx.Logs.Contains("Acc. Exp: 0 -> 50"));
        Assert.True(fx.Logs.Contains("Resolve Summary of Acc. Exp: 50 -> 50"));
        // Applying the parked amount at the cap must not report level 3 a second time.
        Assert.Single(fx.AnalyticsEvents(), e => e.Event == "lv_up" && e.Params["lv"] == "3");
    }

    [Fact]
    public void A_grown_level_table_turns_parked_experience_into_levels_and_unlocks()
    {
        using var fx = new EconomyFixture();
        fx.Start().addExp(300, true);
        // The files are rewritten between the two runs, so the next start loads a fourth level at
        // 280. The stored 250 plus the parked 50 make 300, which reaches 280 and leaves 20 parked.
        fx.WriteResource("profiles/playerLevels.json", EconomyFixture.Levels((1, 0), (2, 100), (3, 250), (4, 280)));
        fx.WriteResource("profiles/levelUnlocks.json", """
            { "levelUnlocks": [ { "lv": 1 }, { "lv": 2 }, { "lv": 3 }, { "lv": 4, "currencies": [ { "type": "Key", "amount": 9 } ] } ] }
            """);
        var levelUps = new List<int>();

        // The handler has to be in place before the scene loads, because the parked experience is
        // resolved during the restart. Attached afterwards, it would miss the level-up.
        fx.Restart(beforeLoad: () => GameController.OnPlayerLvUp += levelUps.Add);

        GameData stored = EconomyFixture.StoredCore();
        Assert.Equal((280, 4, 20), (stored.exp, stored.playerLv, stored.exp_acc));
        Assert.Equal(new[] { 4 }, levelUps);
        // Only the row of the newly reached level pays out: its 9 keys come on top of the 2
        // already held.
        Assert.Equal(2 + 9, stored.keys);
        Assert.True(fx.Logs.Contains("Resolve Summary of Acc. Exp: 50 -> 20"));
    }

    [Fact]
    public void A_level_cap_below_the_table_holds_experience_at_its_threshold()
    {
        using var fx = new EconomyFixture();
        // The cap is set on the scene's controller before the game is set up. With cap 2, 180
        // experience is held at the level 2 threshold of 100 and 80 is parked.
        GameController game = fx.Start(scene => scene.gameController.levelCap = 2);

        game.addExp(180, true);

        Assert.Equal((100, 2, 80), (game.exp, game.playerLv, game.exp_acc));
        Assert.Equal(2, game.maxPlayerLv);
        // The next threshold is still read from the full table, so a cap below the last row gives
        // 250 here and not 0.
        Assert.Equal(250, game.getNextLvExp());
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(99, 1)]
    [InlineData(100, 2)]
    [InlineData(249, 2)]
    [InlineData(250, 3)]
    public void The_level_follows_the_cumulative_thresholds(int exp, int level)
    {
        using var fx = new EconomyFixture();
        GameController game = fx.Start();
        // Experience is written straight into the save data, past addExp, so that the level is
        // computed from the total alone. The pairs 99/100 and 249/250 pin each threshold as
        // inclusive.
        GameSave.CurrentGameData.exp = exp;

        Assert.Equal(level, game.computePlayerLv());
    }
}
