/*
 * Checks the rules behind the event mission: when its windows end, what a mission asks and pays,
 * and how claims behave with and without a video. The saved MissionRow carries the state between
 * calls: value_date is the window's end, value_int the seed, value_float the level of the roll and
 * value_bool whether the mission is still open. Products and rewards are worked out again from
 * that row on each query, so tests write to it to force a level, a seed or a claimed window.
 * updateStates and the other queries turn the window once the clock has passed its end.
 */
using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Features.EventMission;
using Pelmora.Game.Tests.Monetization;
using static Pelmora.Game.Tests.Timed.TimedFixture;

namespace Pelmora.Game.Tests.Timed;

public class EventMissionTests
{
    /// <summary>
    /// Day 0 is 5 January 2026, so At(1, 4, 30) is 04:30 on the 6th. Hours must stay below 24; Grid
    /// adds its hours to midnight instead and can run into the next day.
    /// </summary>
    private static DateTime At(int day, int hour, int minute = 0, int second = 0) => new(2026, 1, 5 + day, hour, minute, second, DateTimeKind.Local);

    // The grid points as single precision lands them: an hour of the span is 204.8 µs short.
    private static DateTime Grid(int day, int hours, long shortTicks) => At(day, 0).AddHours(hours).AddTicks(-shortTicks);

    /// <summary>
    /// Each case holds one more expiry than queries: entry 0 is the end after the start and entry i
    /// + 1 the end after query i. The eight-hour grid falls 2,048 ticks short per hour, 16 * 2,048
    /// = 32,768 at 16:00. The seven-hour points round differently, 34,816 ticks at 21 hours and not
    /// 43,008, so their shortfalls cannot be worked out from the hours alone.
    /// </summary>
    public static TheoryData<int, DateTime, DateTime[], DateTime[]> Windows => new()
    {
        // window hours, first start, later queries, the expiry after the start and after each query
        { 8, At(0, 10, 30), new[] { At(0, 15, 59), At(0, 16, 0), At(0, 23, 59) },
            new[] { Grid(0, 16, 32768), Grid(0, 16, 32768), Grid(0, 24, 49152), Grid(0, 24, 49152) } },
        // The game closed from 09:00 to 23:00: the 16:00 window is skipped.
        { 8, At(0, 7, 0), new[] { At(0, 9, 0), At(0, 23, 0), At(1, 0, 1) },
            new[] { Grid(0, 8, 16384), Grid(0, 16, 32768), Grid(0, 24, 49152), Grid(1, 8, 16384) } },
        // Seven hours: 21:00, then 04:00 the next morning, then the grid starts again from that day's midnight.
        { 7, At(0, 20, 0), new[] { At(0, 21, 30), At(1, 4, 30), At(1, 7, 30) },
            new[] { Grid(0, 21, 34816), Grid(0, 28, 90112), Grid(1, 7, 22528), Grid(1, 14, 45056) } },
    };

    /// <summary>
    /// Traces one case: started at 10:30 with eight hours, the window ends just before 16:00. The
    /// query at 15:59 changes nothing, the one at 16:00 finds that end passed and moves it to
    /// midnight, and 23:59 again changes nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void Windows_end_on_the_grid_from_the_midnight_of_the_reset_and_each_end_rolls_a_new_open_mission(int hours, DateTime start, DateTime[] queries, DateTime[] expiries)
    {
        using var fx = new TimedFixture();
        // The window length is set while the scene is being configured, so the first window
        // already uses it.
        fx.Start(start, scene => scene.Get<EventMissionsController>().time_hr_reset = hours);
        Assert.Equal(expiries[0], MissionRow.value_date);
        Assert.True(MissionRow.value_bool);
        Assert.Equal(1f, MissionRow.value_float);

        for (int i = 0; i < queries.Length; i++)
        {
            int seed = MissionRow.value_int;
            DateTime before = MissionRow.value_date;
            // Marks the mission as claimed, so that a true value after the query can only come
            // from a new roll.
            MissionRow.value_bool = false;
            fx.Host.Step();
            fx.SetClock(queries[i]);
            Missions.updateStates();

            Assert.Equal(expiries[i + 1], MissionRow.value_date);
            bool turned = expiries[i + 1] != before;
            Assert.Equal(turned, MissionRow.value_bool);
            if (turned)
            {
                Assert.NotEqual(seed, MissionRow.value_int);
            }
            else
            {
                Assert.Equal(seed, MissionRow.value_int);
            }
        }
        Assert.True(fx.Economy.Logs.Contains("New expiry date: "));
    }

    /// <summary>
    /// Because each window ends a few milliseconds early, a reset can fall between that end and the
    /// grid point itself. The next end must then be the following point; the near one, such as
    /// 16:00 less 3.3 ms, is already behind the clock.
    /// </summary>
    [Fact]
    public void A_reset_on_a_grid_point_or_a_moment_after_its_early_end_moves_to_the_next_one_not_to_the_past()
    {
        using var fx = new TimedFixture();
        fx.Start(At(0, 10, 30));
        // Midnight exactly, one tick after the early end of 16:00, and 16:00 itself, which by then
        // lies in a window that has already turned.
        foreach (DateTime at in new[] { At(1, 0), Grid(1, 16, 32768).AddTicks(1), At(1, 16) })
        {
            fx.SetClock(at);
            Missions.updateStates();
            int seed = MissionRow.value_int;
            Assert.True(MissionRow.value_date > at, at.ToString("O"));
            // A second query at the same instant must keep the seed; an expiry left in the past
            // would roll a new mission on each query.
            Missions.updateStates();
            Assert.Equal(seed, MissionRow.value_int);
        }
    }

    [Fact]
    public void A_debug_run_with_short_windows_turns_both_timed_features_every_45_seconds()
    {
        using var fx = new TimedFixture();
        // The settings go in before the scene loads, because the first windows are armed during
        // the start.
        fx.Start(At(0, 10, 30, 10), beforeLoad: () =>
        {
            Engine.Application.App.SetSetting("debug", "true");
            Engine.Application.App.SetSetting(EventMissionsController.ShortWindowsSetting, "true");
        });
        // The 45-second windows also lie on a grid from midnight: 10:30:45 is 37,845 s = 841 * 45,
        // so the first one lasts 35 seconds from 10:30:10. The range allows for the end landing
        // slightly early.
        Assert.InRange(MissionRow.value_date, At(0, 10, 30, 44), At(0, 10, 30, 45));
        Assert.InRange(AdsRow.value_date, At(0, 10, 30, 44), At(0, 10, 30, 45));

        // 10:31:00 is past the first end, and the next grid point is 842 * 45 s = 10:31:30.
        fx.SetClock(At(0, 10, 31, 0));
        Missions.updateStates();
        Ads.updateStates();
        Assert.InRange(MissionRow.value_date, At(0, 10, 31, 29), At(0, 10, 31, 30));
        Assert.InRange(AdsRow.value_date, At(0, 10, 31, 29), At(0, 10, 31, 30));
    }

    /// <summary>
    /// In these rows coins are ten times the level. Experience is a tenth of the needed value up to
    /// level 10 and grows more slowly from level 11 on, where 1,260 gives 114 and not 126.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int> Values => new()
    {
        // level, needed value, experience, coins, diamonds, keys
        { 1, 110, 11, 10, 1, 3 },
        { 3, 260, 26, 30, 1, 10 },
        { 10, 1100, 110, 100, 3, 36 },
        { 11, 1260, 114, 110, 4, 39 },
        { 20, 3150, 157, 200, 6, 72 },
        { 32, 6929, 216, 320, 10, 115 },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void The_mission_pays_by_the_level_of_its_roll(int lv, int needed, int exp, int coins, int diamonds, int keys)
    {
        using var fx = new TimedFixture();
        fx.Start();
        // The level is written to the row while the player stays at the starting level, so the
        // amounts must come from the level saved with the roll.
        MissionRow.value_float = lv;

        Assert.Equal(lv, Missions.getSavedPlayerLv());
        Assert.Equal(needed, Missions.getNeededValue());
        Assert.Equal(exp, Missions.getMissionExp());
        Assert.Equal((coins, diamonds, keys), (Missions.getRewardsAmount(CurrencyType.Coin), Missions.getRewardsAmount(CurrencyType.Diamond), Missions.getRewardsAmount(CurrencyType.Key)));
        Assert.Equal(0, Missions.getRewardsAmount(CurrencyType.Fragment));
        List<CurrencyAmount> rewards = Missions.getRewards();
        // A mission pays two of the three currencies, chosen by its roll, so the test checks that
        // both pairs are among the three expected ones and not which they are.
        Assert.Equal(2, rewards.Count);
        Assert.Subset(new HashSet<(CurrencyType, int)> { (CurrencyType.Coin, coins), (CurrencyType.Diamond, diamonds), (CurrencyType.Key, keys) },
            rewards.Select(r => (r.type, r.amount)).ToHashSet());
    }

    [Fact]
    public void The_same_seed_gives_the_same_mission_on_every_call_and_after_a_restart_in_the_window()
    {
        using var fx = new TimedFixture();
        fx.Start();
        fx.ReachLevel3();
        string mission = Describe(Missions.getMissionProducts(true));
        string rewards = string.Join(",", Missions.getRewards().Select(r => r.type));
        int seed = MissionRow.value_int;
        Assert.Equal(3, Missions.getMissionProducts()!.Select(p => p.product).Distinct().Count());
        Assert.True(fx.Economy.Logs.Contains("Needed Value: 260"));

        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(mission, Describe(Missions.getMissionProducts()));
            Assert.Equal(rewards, string.Join(",", Missions.getRewards().Select(r => r.type)));
        }
        // Two hours after the start is still before 16:00, so the restart must pick up the saved
        // seed and not roll again.
        fx.Restart(Day1.AddHours(2));

        Assert.Equal(seed, MissionRow.value_int);
        Assert.Equal(mission, Describe(Missions.getMissionProducts()));
        Assert.Equal(rewards, string.Join(",", Missions.getRewards().Select(r => r.type)));
        // "shown" is sent once per window, not once per query or per start.
        Assert.Single(fx.Events("event_mission"), e => e.Params["mission"] == "shown");
    }

    /// <summary>
    /// Rolls 40 missions by writing seeds into the row. Each must ask for at most half the storage,
    /// 200 / 2 = 100 units, and for at least one.
    /// </summary>
    [Fact]
    public void A_roll_that_needs_more_than_half_the_storage_is_rolled_again()
    {
        // Half of 200 units: a roll with the corn (87 units at level 3) and the eggs (43) does not fit.
        using var fx = new TimedFixture(storage: 200);
        fx.Start();
        fx.ReachLevel3();
        var sums = new List<int>();
        for (int seed = 0; seed < 40; seed++)
        {
            MissionRow.value_int = seed * 250_001;
            sums.Add(Missions.getMissionProducts()!.Sum(p => p.amount));
        }
        Assert.All(sums, s => Assert.InRange(s, 1, 100));
    }

    /// <summary>
    /// Half of 20 units is 10, which no roll at level 3 can meet. The search must end after its 25
    /// attempts and still return a full mission of three products, the same one on each call.
    /// </summary>
    [Fact]
    public void A_table_in_which_no_roll_fits_the_storage_stops_at_its_cap_with_the_smallest_roll()
    {
        using var fx = new TimedFixture(storage: 20);
        fx.Start(configure: scene => scene.Get<EventMissionsController>().settings = new EventMissionSettings { maxRollAttempts = 25 });
        fx.ReachLevel3();

        List<ProductAmount> first = Missions.getMissionProducts()!;

        Assert.Equal(3, first.Count);
        Assert.Equal(Describe(first), Describe(Missions.getMissionProducts()));
        Assert.True(fx.Economy.Logs.Contains(LogLevel.Warning, "no roll of 25 fits half the storage (10)"));
    }

    [Fact]
    public void A_claim_pays_the_rewards_takes_the_goods_and_closes_the_window_once()
    {
        using var fx = new TimedFixture();
        fx.Start();
        fx.ReachLevel3();
        // Without the goods a claim is refused and leaves the mission open, so the real claim
        // below can still succeed.
        Assert.False(Missions.completeMission(false));
        Assert.True(fx.Economy.Logs.Contains("Mission not completed yet"));
        StockMission();
        // Products and rewards are read before the claim, since getMissionProducts returns null
        // once the mission is closed.
        List<ProductAmount> products = Missions.getMissionProducts()!;
        List<CurrencyAmount> rewards = Missions.getRewards();
        var balances = rewards.ToDictionary(r => r.type, r => Balance(r.type));
        int exp = GameSave.CurrentGameData.exp;

        Assert.True(Missions.isMissionCompleted());
        Assert.True(Missions.completeMission(false));

        Assert.All(products, p => Assert.Equal(0, ProductsController.Instance!.getProductsOwned(p.product)));
        Assert.All(rewards, r => Assert.Equal(balances[r.type] + r.amount, Balance(r.type)));
        // 26 is the experience of a level 3 mission, a tenth of its needed value of 260.
        Assert.Equal(exp + 26, GameSave.CurrentGameData.exp);
        Assert.Null(Missions.getMissionProducts());
        Assert.False(Missions.isMissionCompleted());
        Assert.False(MissionRow.value_bool);

        // A second claim in the window pays nothing, even with the goods in stock again.
        foreach (ProductAmount p in products)
        {
            ProductsController.Instance!.addProductsOwned(p.product, p.amount);
        }
        Assert.False(Missions.completeMission(false));
        Assert.All(rewards, r => Assert.Equal(balances[r.type] + r.amount, Balance(r.type)));
        Assert.Equal(new[] { "done" }, fx.Events("event_mission").Where(e => e.Params["mission"] != "shown").Select(e => e.Params["mission"]));
        Assert.Equal("normal", fx.Events("event_mission_claim").Single().Params["claim"]);
        Assert.Equal("3", fx.Events("event_mission_doneLv").Single().Params["lv"]);
    }

    /// <summary>
    /// A doubled claim takes effect when the video comes to an end. A watched video pays twice; one
    /// that is missing or closed early still pays the plain reward, so the player does not lose the
    /// mission over a failed video.
    /// </summary>
    [Theory]
    [InlineData("watched", 2, true)]
    [InlineData("no ad", 1, false)]
    [InlineData("closed early", 1, false)]
    public void A_doubled_claim_pays_twice_after_the_video_and_once_when_the_video_fails(string script, int multiplier, bool doubled)
    {
        using var fx = new TimedFixture();
        fx.Start();
        fx.ReachLevel3();
        StockMission();
        switch (script)
        {
            case "no ad": fx.AdSdk.RewardedAvailable = false; break;
            case "closed early": fx.AdSdk.Outcome = FakeAdOutcome.CloseEarly; break;
        }
        var outcomes = new List<bool>();
        EventMissionsController.OnDoubleRewardSucceeded += outcomes.Add;
        List<CurrencyAmount> rewards = Missions.getRewards();
        var balances = rewards.ToDictionary(r => r.type, r => Balance(r.type));
        int exp = GameSave.CurrentGameData.exp;

        // True means that the claim was accepted and is under way, not that the video succeeded;
        // the result arrives through OnDoubleRewardSucceeded.
        Assert.True(Missions.completeMission(true));
        fx.WaitForAd();

        Assert.Equal(new[] { doubled }, outcomes);
        Assert.All(rewards, r => Assert.Equal(balances[r.type] + r.amount * multiplier, Balance(r.type)));
        Assert.Equal(exp + 26 * multiplier, GameSave.CurrentGameData.exp);
        Assert.Equal(doubled ? "ad" : "normal", fx.Events("event_mission_claim").Single().Params["claim"]);
        Assert.Equal(doubled, !fx.Economy.Logs.Contains(LogLevel.Error, "Ad Failed"));
        // The pending mark must be cleared on failure too, because a claim is refused while it is
        // set.
        Assert.False(Missions.isClaimPending);
    }

    [Fact]
    public void A_window_that_turns_during_the_video_pays_the_claimed_mission_once_and_leaves_the_new_window_open()
    {
        using var fx = new TimedFixture();
        // Two minutes before the window ends, so that the clock can pass 16:00 while the video
        // plays.
        fx.Start(At(0, 15, 58));
        fx.ReachLevel3();
        StockMission();
        // The claimed mission is kept here because the row will hold the next window's roll by the
        // time the payout is checked.
        List<ProductAmount> claimed = Missions.getMissionProducts()!;
        List<CurrencyAmount> rewards = Missions.getRewards();
        var balances = rewards.ToDictionary(r => r.type, r => Balance(r.type));
        var outcomes = new List<bool>();
        EventMissionsController.OnDoubleRewardSucceeded += outcomes.Add;

        Assert.True(Missions.completeMission(true));
        // While the video plays the window ends and the button's countdown finds the next one.
        fx.SetClock(At(0, 16, 1));
        // The query that finds the window over rolls the next one and returns null for the time
        // left, so the new seed and expiry can be read right after it.
        Assert.Null(Missions.getRemainingTime());
        int newSeed = MissionRow.value_int;
        Assert.Equal(Grid(0, 24, 49152), MissionRow.value_date);
        // A second claim waits for the first one's video.
        Assert.False(Missions.completeMission(false));
        fx.WaitForAd();

        Assert.Equal(new[] { true }, outcomes);
        // The payout follows the mission that was claimed, doubled by its video, and not the one
        // now in the row.
        Assert.All(rewards, r => Assert.Equal(balances[r.type] + 2 * r.amount, Balance(r.type)));
        Assert.All(claimed, p => Assert.Equal(0, ProductsController.Instance!.getProductsOwned(p.product)));
        // The new window is still open with its own mission.
        Assert.True(MissionRow.value_bool);
        // Paying the old mission must not close or roll the new one, which the player has yet to
        // play.
        Assert.Equal(newSeed, MissionRow.value_int);
        Assert.NotNull(Missions.getMissionProducts());
        Assert.True(fx.Economy.Logs.Contains("the window turned during the claim"));
        // The claimed window reports its own place in the day: the one ending at 16:00 is the second.
        Assert.Equal("1", fx.Events("event_mission_done").Single().Params["time"]);
    }

    /// <summary>
    /// A claim is tested again when its video ends. If goods are missing by then it is refused
    /// through OnClaimRefused, with no payout and no report through OnDoubleRewardSucceeded, and
    /// the mission stays open for another try.
    /// </summary>
    [Fact]
    public void A_video_that_ends_after_its_mission_was_claimed_or_its_goods_were_spent_pays_nothing_and_says_so()
    {
        using var fx = new TimedFixture();
        fx.Start();
        fx.ReachLevel3();
        StockMission();
        var refused = 0;
        EventMissionsController.OnClaimRefused += () => refused++;
        var outcomes = new List<bool>();
        EventMissionsController.OnDoubleRewardSucceeded += outcomes.Add;
        int coins = fx.Game.coins;

        // The goods leave the storage while the video plays.
        Assert.True(Missions.completeMission(true));
        foreach (ProductAmount p in Missions.getMissionProducts()!)
        {
            ProductsController.Instance!.addProductsOwned(p.product, -1);
        }
        fx.WaitForAd();
        Assert.Equal((1, 0), (refused, outcomes.Count));
        Assert.Equal(coins, fx.Game.coins);
        Assert.True(MissionRow.value_bool);

        // The same mission claimed again through a stale completion: one payout only.
        StockMission();
        // Nothing is left over from the refused claim: with the goods back in stock, the same
        // mission can be claimed at once.
        Assert.True(Missions.completeMission(false));
        int paid = fx.Game.coins;
        // The mission is closed now, so even the doubled claim is refused at the call and nothing
        // more is paid.
        Assert.False(Missions.completeMission(true));
        Assert.Equal(paid, fx.Game.coins);
    }

    /// <summary>
    /// The index counts windows from midnight, starting at 0. With eight hours a claim at 15:00
    /// lies in the window from 8 to 16, index 1; with seven hours one at 22:00 lies in the window
    /// that began at 21, index 3.
    /// </summary>
    [Theory]
    [InlineData(8, 7, "0")]
    [InlineData(8, 15, "1")]
    [InlineData(8, 23, "2")]
    [InlineData(7, 22, "3")]
    public void The_claim_reports_the_place_of_its_window_in_the_day(int hours, int claimHour, string index)
    {
        using var fx = new TimedFixture();
        fx.Start(At(0, claimHour), scene => scene.Get<EventMissionsController>().time_hr_reset = hours);
        fx.ReachLevel3();
        StockMission();
        Assert.True(Missions.completeMission(false));
        Assert.Equal(index, fx.Events("event_mission_done").Single().Params["time"]);
    }

    /// <summary>
    /// The first 100 experience do not reach the enabling level and leave the row alone; 150 more
    /// bring the player to level 3, where the mission is rolled again for that level.
    /// </summary>
    [Fact]
    public void Reaching_the_enabling_level_rolls_the_current_window_again_and_other_levels_do_not()
    {
        using var fx = new TimedFixture();
        fx.Start();
        Assert.False(Missions.canHaveAnyMission());
        DateTime expiry = MissionRow.value_date;
        // Closes the mission by hand, so that value_bool turning true again marks the new roll.
        MissionRow.value_bool = false;
        fx.Game.addExp(100, false);
        Assert.False(MissionRow.value_bool);

        fx.Game.addExp(150, false);

        Assert.True(Missions.canHaveAnyMission());
        Assert.True(MissionRow.value_bool);
        Assert.Equal(3f, MissionRow.value_float);
        // The new roll takes place inside the running window, so its end does not move.
        Assert.Equal(expiry, MissionRow.value_date);
        Assert.Equal(260, Missions.getNeededValue());
    }

    /// <summary>
    /// Any type other than coins and diamonds falls through to keys. That fits the three currencies
    /// a mission pays; a further one would need its own case or its balance would be read from the
    /// keys.
    /// </summary>
    private static int Balance(CurrencyType type) => type switch
    {
        CurrencyType.Coin => GameSave.CurrentGameData.coins,
        CurrencyType.Diamond => GameSave.CurrentGameData.diamonds,
        _ => GameSave.CurrentGameData.keys,
    };
}
