/*
 * Checks how treasure boxes are generated, kept in a pool, opened, claimed and saved. Tests of
 * generation replace the controller's two random functions with a ScriptedRandom, which makes the
 * order of draws part of what is tested: ID number, entry chance, kinds, total, picks, then
 * currency amounts. Tests of the pool move the fixture's still clock by hand and restart the game
 * to see what was stored. The claim test works on a box built by hand, outside the pool.
 */
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Features.TreasureBoxes;
using Pelmora.Game.Tests.Economy;
using static Pelmora.Game.Tests.Purchases.ShopFixture;

namespace Pelmora.Game.Tests.Purchases;

public class TreasureBoxTests
{
    /// <summary>A generator that hands out the scripted numbers in order and records what was asked of it.</summary>
    private sealed class ScriptedRandom
    {
        /// <summary>
        /// Chances and whole numbers have separate queues. A draw beyond the script throws on the
        /// empty queue, so a generator that asks too often fails the test.
        /// </summary>
        private readonly Queue<float> values;
        private readonly Queue<int> ints;

        public ScriptedRandom(IEnumerable<float> values, IEnumerable<int> ints)
        {
            this.values = new Queue<float>(values);
            this.ints = new Queue<int>(ints);
        }

        /// <summary>
        /// Both kinds of draw go into one list, so their order relative to each other can be
        /// checked.
        /// </summary>
        public List<string> Asked { get; } = new();

        public float Value()
        {
            Asked.Add("value");
            return values.Dequeue();
        }

        /// <summary>
        /// The upper bound is exclusive, as the recorded text shows.
        /// </summary>
        public int Range(int min, int max)
        {
            Asked.Add($"[{min},{max})");
            int v = ints.Dequeue();
            // A scripted number outside the asked range is a mistake in the script. Where both
            // bounds are equal, Math.Max still allows the minimum.
            Assert.InRange(v, min, Math.Max(min, max - 1));
            return v;
        }
    }

    /// <summary>
    /// Builds settings with a single rank R box. Minimum equals maximum for the kinds and the
    /// total, so the script has just one valid answer for each; only the key amount, 1 to 3, is
    /// open.
    /// </summary>
    private static TreasureBoxSettings OneEntry(int kinds, int total, float probability = 1f) => new()
    {
        boxProfiles =
        {
            new TreasureBoxProfile
            {
                rank = TreasureBoxRank.R,
                frags = { new TBFragmentCount { fragRank = FragmentRank.N, probability = probability, min = total, max = total, min_subFragTypes = kinds, max_subFragTypes = kinds } },
                currencies = { new TBCurrencyCount { type = CurrencyType.Key, min = 1, max = 3 } },
            },
        },
    };

    // The N fragments of the fixture in load order: f_box_n_2, f_box_n_3, f_box_n_4, f_cap_n, f_vehicle_up_n.
    [Theory]
    [InlineData(3, new[] { 2, 2, 1 }, new[] { "f_box_n_2", "f_box_n_4", "f_cap_n" })]
    [InlineData(4, new[] { 2, 2, 1, 0 }, new[] { "f_box_n_2", "f_box_n_4", "f_cap_n", "f_vehicle_up_n" })]
    public void A_total_of_five_is_spread_over_the_kinds_rounding_up_and_a_short_last_entry_stays_at_zero(int kinds, int[] amounts, string[] ids)
    {
        // Every kind gets the total divided by the kinds, rounded up, until nothing is left. For 5
        // over 4 kinds the share is 2, so the amounts run 2, 2, 1, 0. The last kind stays in the
        // box with zero.
        using var fx = new ShopFixture();
        fx.Start(configure: s => s.Get<TreasureBoxController>().settings = OneEntry(kinds, 5));
        // ID number, entry chance, kinds, total, one pick per kind among those left (always the first but one, then the first...), the key amount.
        var picks = kinds == 3 ? new[] { 0, 1, 1 } : new[] { 0, 1, 1, 1 };
        // The picks index a shrinking list: 0 takes f_box_n_2, 1 then takes f_box_n_4 because
        // f_box_n_3 is first now, the next 1 takes f_cap_n, and a fourth pick takes
        // f_vehicle_up_n.
        var random = new ScriptedRandom(new[] { 0.5f }, new[] { 42, kinds, 5 }.Concat(picks).Append(2));
        Boxes.randomValue = random.Value;
        Boxes.randomRange = random.Range;

        TreasureBoxDetails box = Boxes.generateBox(TreasureBoxRank.R, true)!;

        Assert.Equal(amounts, box.frags.Select(f => f.amount));
        Assert.Equal(ids, box.frags.Select(f => f.ID));
        // The first whole number drawn ends the box's ID.
        Assert.EndsWith("_42", box.ID);
        Assert.Equal(new[] { new CurrencyAmount(CurrencyType.Key, 2).ToString() }, box.currencies.Select(c => c.ToString()));
        // Inclusive ranges are drawn with the maximum + 1; each pick is over the kinds not yet in the box.
        var expected = new List<string> { "[0,10000)", "value", $"[{kinds},{kinds + 1})", "[5,6)" };
        expected.AddRange(Enumerable.Range(0, kinds).Select(i => $"[0,{5 - i})"));
        expected.Add("[1,4)");
        // Comparing the whole list fixes the number, order and bounds of the draws. Adding a draw
        // to the generator, or moving one, means changing the scripts in this class.
        Assert.Equal(expected, random.Asked);
        Assert.True(box.isIdle);
        Assert.Contains("Treasure box generated", fx.Economy.Logs.Infos);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 1)]
    [InlineData(0.50001f, 0.5f, 0)]
    [InlineData(1f, 1f, 1)]
    public void An_entry_is_used_when_its_draw_is_at_most_its_chance(float draw, float chance, int entries)
    {
        using var fx = new ShopFixture();
        fx.Start(configure: s => s.Get<TreasureBoxController>().settings = OneEntry(1, 3, chance));
        // A used entry needs ID, kinds, total, pick and keys: 7, 1, 3, 0, 1. A skipped one draws
        // none of its own numbers, so after the ID 7 comes the key amount 1.
        var random = new ScriptedRandom(new[] { draw }, entries == 1 ? new[] { 7, 1, 3, 0, 1 } : new[] { 7, 1 });
        Boxes.randomValue = random.Value;
        Boxes.randomRange = random.Range;

        TreasureBoxDetails box = Boxes.generateBox(TreasureBoxRank.R, false)!;

        Assert.Equal(entries, box.frags.Count);
        // The currency does not depend on the fragment entry and is in the box even when the entry
        // is skipped.
        Assert.Single(box.currencies);
    }

    [Fact]
    public void A_rank_without_a_profile_gives_no_box()
    {
        using var fx = new ShopFixture();
        fx.Start();

        // A missing profile is logged and gives null, and the unlock type falls back to None;
        // neither call throws.
        Assert.Null(Boxes.generateBox(TreasureBoxRank.SSR, true));
        Assert.Contains("No treasure box profile with rank SSR", fx.Economy.Logs.Errors);
        Assert.Equal(CurrencyType.None, Boxes.getBoxUnlockType(TreasureBoxRank.SSR));
    }

    // f_cap_n holds at most 100 and converts at 2 coins each; f_cap_r at most 10 at 3 diamonds each.
    [Theory]
    [InlineData("f_cap_n", 90, 30, 1, 100, 20, CurrencyType.Coin, 40)]
    [InlineData("f_cap_n", 0, 30, 1, 30, 0, CurrencyType.Coin, 0)]
    [InlineData("f_cap_n", 5, 120, 1, 100, 25, CurrencyType.Coin, 50)]
    [InlineData("f_cap_r", 2, 5, 2, 10, 2, CurrencyType.Diamond, 6)]
    public void Fragments_past_the_cap_fill_it_and_the_excess_is_paid_as_currency(string frag, int owned, int grant, int multiplier, int countAfter, int overflow, CurrencyType currency, int paid)
    {
        using var fx = new ShopFixture();
        fx.Start();
        // The multiplier applies before the cap. In the last case 2 owned plus 5 times 2 makes 12,
        // which is 2 over the cap of 10, and 2 times 3 pays 6 diamonds.
        Frags.addFrags(frag, owned);
        var box = new TreasureBoxDetails { ID = "b", frags = { new FragmentAmount(frag, grant) }, currencies = { new CurrencyAmount(CurrencyType.Key, 3) } };
        // Balances are noted first so that the checks measure only what the claim adds.
        int coins = fx.Game.coins, diamonds = fx.Game.diamonds, keys = fx.Game.keys;
        (Dictionary<string, FragmentAmount> Over, Dictionary<CurrencyType, CurrencyAmount> Conv, Dictionary<string, FragmentAmount> Before)? claimed = null;
        // The event hands over the excess per fragment, the currency paid for it and the counts
        // from before the claim.
        TreasureBoxController.OnTreasureBoxContentClaimed += (_, over, conv, before) => claimed = (over, conv, before);

        Boxes.claimTreasureBoxContent(box, fx.Game.addCurrency, multiplier);

        Assert.Equal(countAfter, Frags.getFrags(frag));
        Assert.Equal(paid, currency == CurrencyType.Coin ? fx.Game.coins - coins : fx.Game.diamonds - diamonds);
        Assert.Equal(keys + 3 * multiplier, fx.Game.keys);
        // The claim writes the multiplied amount back into the box itself, so the same box object
        // no longer holds its original amounts.
        Assert.Equal(grant * multiplier, box.frags[0].amount);
        Assert.NotNull(claimed);
        Assert.Equal(owned, claimed!.Value.Before[frag].amount);
        if (overflow > 0)
        {
            Assert.Equal(overflow, claimed.Value.Over[frag].amount);
            Assert.Equal(paid, claimed.Value.Conv[currency].amount);
        }
        else
        {
            // Without excess the dictionary is empty; it does not hold an entry of zero.
            Assert.Empty(claimed.Value.Over);
        }
        Assert.True(XMLSerializer.Exists(TreasureBoxSave._SavePath));
    }

    [Fact]
    public void A_pool_box_opens_and_can_be_claimed_only_one_tick_after_its_time()
    {
        using var fx = new ShopFixture();
        fx.Start();
        // A box added to the pool is idle. Until it is opened it has no running time, so asking to
        // claim it gives false and an error.
        TreasureBoxDetails box = Boxes.addTreasureBoxToPool(TreasureBoxRank.N)!;
        Assert.False(Boxes.canClaimBox(box.ID));
        Assert.Contains($"Treasure box with ID {box.ID} is not being opened", fx.Economy.Logs.Errors);

        DateTime claimAt = Boxes.openPoolBox(box.ID);

        // The 30 minutes come from the rank N profile and count from the moment of opening.
        Assert.Equal(fx.Now.AddMinutes(30), claimAt);
        fx.SetClock(claimAt);
        // At exactly the claim time the box is still closed: the clock has to be past it, which
        // one tick is enough for.
        Assert.False(Boxes.canClaimBox(box.ID));
        fx.SetClock(claimAt.AddTicks(1));
        Assert.True(Boxes.canClaimBox(box.ID));
        Assert.Single(fx.Events("open_tb"));
        Assert.False(Boxes.canClaimBox("nope"));
        Assert.Contains("No treasure box with ID nope found.", fx.Economy.Logs.Errors);

        // The opened box is saved: a restart finds it still counting to the same time.
        fx.Restart(claimAt.AddMinutes(-1));
        TreasureBoxDetails again = Boxes.getPoolTreasureBox(box.ID)!;
        // The save holds the end time itself, not the time left, so closing the game neither stops
        // nor restarts the wait.
        Assert.Equal(claimAt, again.claimTime);
        Assert.False(Boxes.canClaimBox(box.ID));
    }

    [Fact]
    public void The_pool_keeps_its_limits_and_the_opening_limit_is_tested_before_the_box()
    {
        using var fx = new ShopFixture();
        fx.Start();
        // Three idle boxes block a fourth. A refused add returns null and logs an error.
        List<TreasureBoxDetails> boxes = Enumerable.Range(0, 3).Select(_ => Boxes.addTreasureBoxToPool(TreasureBoxRank.N)!).ToList();
        Assert.False(Boxes.canAddBoxToPool());
        Assert.Null(Boxes.addTreasureBoxToPool(TreasureBoxRank.N));
        Assert.Contains("Cannot add box to pool", fx.Economy.Logs.Errors);
        Assert.Equal(3, boxes.Select(b => b.ID).Distinct().Count());

        DateTime first = Boxes.openPoolBox(boxes[0].ID);
        // One box may be opening at first. The limit is tested first, so even the box already
        // opening gets MinValue, the value for a refusal, instead of its claim time.
        Assert.Equal(DateTime.MinValue, Boxes.openPoolBox(boxes[0].ID));
        Assert.Equal(DateTime.MinValue, Boxes.openPoolBox(boxes[1].ID));
        Assert.Contains("Already reach opening box count limit. Ignore.", fx.Economy.Logs.Errors);
        Assert.True(boxes[1].isIdle);

        // 2 idle and 1 opening: one more fits; 2 idle and 2 opening is the pool's limit.
        Assert.True(Boxes.canAddBoxToPool());
        Boxes.limit_openingBox = 2;
        // With room for two, opening the same box again returns its first claim time and does not
        // restart the wait.
        Assert.Equal(first, Boxes.openPoolBox(boxes[0].ID));
        Boxes.openPoolBox(boxes[1].ID);
        Boxes.addTreasureBoxToPool(TreasureBoxRank.N);
        Assert.False(Boxes.canAddBoxToPool());
        Assert.Equal(2, Boxes.getPoolOpeningBoxes().Count);

        // Four boxes less one leaves three. Removing the same ID again only logs an error.
        Boxes.removeBoxFromPool(boxes[0].ID);
        Assert.Equal(3, Boxes.getPoolBoxes().Count);
        Boxes.removeBoxFromPool(boxes[0].ID);
        Assert.Contains("Cannot remove treasure box.", fx.Economy.Logs.Errors);
    }

    [Fact]
    public void Two_boxes_made_in_the_same_second_with_the_same_number_get_different_ids()
    {
        using var fx = new ShopFixture();
        fx.Start();
        // The clock stands still: both boxes carry the same time; the second's first number is drawn again.
        var random = new ScriptedRandom(new[] { 0f, 0f }, new[] { 5, 1, 10, 0, 5, 5, 6, 1, 10, 0, 5 });
        // A draw of 0 is within any chance that isn't negative, so both boxes use their entry. The
        // first takes 5, 1, 10, 0, 5. The second draws 5, finds that ID in the pool, draws 6 and
        // goes on with 1, 10, 0, 5.
        Boxes.randomValue = random.Value;
        Boxes.randomRange = random.Range;

        TreasureBoxDetails first = Boxes.addTreasureBoxToPool(TreasureBoxRank.N)!;
        TreasureBoxDetails second = Boxes.addTreasureBoxToPool(TreasureBoxRank.N)!;

        Assert.EndsWith("_5", first.ID);
        Assert.EndsWith("_6", second.ID);
        Assert.Equal(2, Boxes.getPoolBoxes().Count);
    }

    [Fact]
    public void A_saved_pool_with_a_repeated_box_id_loads_with_the_first_of_them()
    {
        using var fx = new ShopFixture();
        fx.Start();
        // The two boxes named "same" differ in rank, which shows later that the first one was
        // kept.
        var pool = new TreasurePoolData
        {
            boxDetails =
            {
                new TreasureBoxDetails { ID = "same", rank = TreasureBoxRank.N },
                new TreasureBoxDetails { ID = "same", rank = TreasureBoxRank.R },
                new TreasureBoxDetails { ID = "other", rank = TreasureBoxRank.N },
            },
        };
        // Written straight to the save file, so the running controller knows nothing of it until
        // the restart loads it.
        Assert.True(XMLSerializer.Serialize(TreasureBoxSave._SavePath, pool));

        fx.Restart(Day1);

        Assert.Equal(new[] { "same", "other" }, Boxes.getPoolBoxes().Select(b => b.ID));
        Assert.Equal(TreasureBoxRank.N, Boxes.getPoolTreasureBox("same")!.rank);
        Assert.Contains(fx.Economy.Logs.Errors, e => e.Contains("repeated: same", StringComparison.Ordinal));
        // The repaired pool is what is stored now.
        Assert.Equal(2, XMLSerializer.Deserialize<TreasurePoolData>(TreasureBoxSave._SavePath)!.boxDetails.Count);
    }

    [Fact]
    public void A_whole_game_delete_empties_the_pool()
    {
        using var fx = new ShopFixture();
        fx.Start();
        Boxes.addTreasureBoxToPool(TreasureBoxRank.N);

        // The delete has to reach both the pool in memory and its file; a pool left in memory
        // could be saved again later.
        GameSave.DeleteSave();

        Assert.Empty(Boxes.getPoolBoxes());
        Assert.False(XMLSerializer.Exists(TreasureBoxSave._SavePath));
        // The result is dropped: the step is there to fail the test if reading the core save
        // throws after the delete.
        _ = EconomyFixture.StoredCore();
    }
}
