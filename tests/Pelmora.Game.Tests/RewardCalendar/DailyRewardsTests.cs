/*
 * Plays the daily rewards in a headless game: a test builds a DailyFixture, calls Start to set the
 * clock and run the first frames, then claims either by taps on the popup or by a direct call to
 * the controller, and compares balances, widgets and saved values. The clock stays put while
 * frames run, so Host.Step only gives the game and its UI time to react, while At and Pass move
 * the time. A second Start on one fixture is a restart over the saved data of the first. Balances,
 * popups and controllers are reached through statics. The last theory needs no game and calls
 * LocalDays directly.
 */
using System.Globalization;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Storage;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Features.DailyRewards;
using Pelmora.Game.Tests.Economy;
using Pelmora.Engine.UI;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Tests.RewardCalendar;

/// <summary>
/// The daily rewards played through their popup: the midnight rule, a clock set back, skipped days, the end of the
/// calendar, the box amount, a day of boxes only, and a kill in the middle of a claim. The calendar rules run on the
/// plain local clock and again in a zone with summer time, on the days that are 23 and 25 hours long.
/// </summary>
public class DailyRewardsTests
{
    // Each case: the zone (null: the plain local clock) and an evening whose next day has the length to test.
    public static TheoryData<string, DateTime> Evenings => new()
    {
        { "local", new DateTime(2026, 1, 5, 23, 50, 0) },
        { "berlin-23h", new DateTime(2026, 3, 28, 23, 50, 0) },
        { "berlin-25h", new DateTime(2026, 10, 24, 23, 50, 0) },
    };

    /// <summary>
    /// Works by prefix, so both Berlin cases share one zone and differ only in their dates; null
    /// makes the fixture use its plain clock.
    /// </summary>
    private static TimeZoneInfo? ZoneOf(string name) => name.StartsWith("berlin", StringComparison.Ordinal) ? TestZones.Berlin : null;

    /// <summary>
    /// Length in real hours of the day that follows the evening in Evenings: 29 March has 23, 25
    /// October has 25, and the plain clock has 24.
    /// </summary>
    private static int Hours(string name) => name switch
    {
        "berlin-23h" => 23,
        "berlin-25h" => 25,
        _ => 24,
    };

    /// <summary>
    /// Two claims in one run: one at 23:50, which leaves 10 minutes on the timer, and one exactly
    /// at midnight, which leaves the whole of the new day.
    /// </summary>
    [Theory]
    [MemberData(nameof(Evenings))]
    public void A_claim_at_23_50_can_be_followed_at_midnight_and_the_countdown_shows_ten_minutes(string zone, DateTime evening)
    {
        using var fx = new DailyFixture(ZoneOf(zone));
        // Start runs 32 frames in all, enough for the popup to open without a tap on the HUD
        // button.
        fx.Start(evening);
        Assert.NotNull(fx.OpenPopup); // it opened by itself, with no way out but the claim
        Assert.False(DailyFixture.Shown(DailyFixture.Close));
        int coins = DailyFixture.Core.coins;

        fx.ClaimByTap();

        // Day 1 pays 100 coins. The balance is compared with the one read before the claim, so the
        // starting amount of a new game does not matter.
        Assert.Equal(coins + 100, DailyFixture.Core.coins);
        Assert.Equal(2, fx.Daily.getDailyRewardsDay());
        Assert.Equal("Available Soon: 10m 0s", DailyFixture.Text(DailyFixture.Timer));
        Assert.True(DailyFixture.Shown(DailyFixture.Close));
        Assert.False(DailyFixture.Shown(DailyFixture.Claim));

        // A second before midnight the day is still claimed; at midnight the page turns by itself.
        fx.At(evening.Date.AddDays(1).AddSeconds(-1));
        // These frames take no game time; they let the open popup redraw its timer for the new
        // clock, which stands at 23:59:59.
        fx.Host.Step(70);
        Assert.False(fx.Daily.canClaimToday());
        Assert.Equal("Available Soon: 1s", DailyFixture.Text(DailyFixture.Timer));
        // The one second brings the clock to exactly 00:00:00, which the full day length at the
        // end of the test depends on.
        fx.Pass(TimeSpan.FromSeconds(1));
        fx.Host.Step(70);
        Assert.True(fx.Daily.canClaimToday());
        Assert.True(DailyFixture.Shown(DailyFixture.Claim));
        Assert.False(DailyFixture.Shown(DailyFixture.Close));

        // Claimed at the stroke of midnight, the next day is the whole of this one away, in real seconds.
        fx.ClaimByTap();
        Assert.Equal(3, fx.Daily.getDailyRewardsDay());
        // Real seconds, not wall time: 23 * 3600 = 82800 before the night of 29 March ends and 25
        // * 3600 = 90000 on 25 October, where a fixed 24 hours would give 86400.
        Assert.Equal(Hours(zone) * 3600, fx.Daily.secondsToNextDay());
    }

    /// <summary>
    /// A claim holds for its own date and for any earlier time the clock is set back to; only the
    /// following date opens the next day.
    /// </summary>
    [Theory]
    [InlineData("local")]
    [InlineData("berlin-23h")]
    [InlineData("berlin-25h")]
    public void A_clock_set_back_keeps_the_day_claimed_until_the_day_after_the_claim(string zone)
    {
        // Here the claim itself falls on the day of 23 or 25 hours, not on the evening before it.
        DateTime claimDay = zone switch
        {
            "berlin-23h" => new DateTime(2026, 3, 29),
            "berlin-25h" => new DateTime(2026, 10, 25),
            _ => new DateTime(2026, 1, 5),
        };
        using var fx = new DailyFixture(ZoneOf(zone));
        // Ten past midnight in Berlin is still the previous date in UTC (00:10 on 29 March is
        // 23:10 on the 28th), so a claim day taken from UTC would show up here.
        fx.Start(claimDay.AddMinutes(10));
        fx.ClaimByTap();
        fx.CloseByTap();
        int coins = DailyFixture.Core.coins;

        // Noon of the day before, thirty days before, and 23:59 of the claim day itself, the last
        // minute in which the claim must still hold.
        foreach (DateTime back in new[] { claimDay.AddDays(-1).AddHours(12), claimDay.AddDays(-30), claimDay.AddHours(23).AddMinutes(59) })
        {
            fx.At(back);
            fx.Host.Step(2);
            Assert.True(fx.Daily.isRewardsClaimedToday(), back.ToString(CultureInfo.InvariantCulture));
            using LogCapture log = Log.Capture();
            // The controller is called directly because the claimed popup offers no claim button.
            // The refusal has to come from the controller itself, as a false result and a logged
            // error; the log is captured anew in each pass, so an earlier error cannot satisfy a
            // later check.
            Assert.False(fx.Daily.claimDailyRewards(fx.Game.addCurrency, fx.Game.claimDailyRewardsItems, 1));
            Assert.True(log.Contains(LogLevel.Error, "Rewards was claimed today already: day 1"));
        }
        // Also after a restart on the set-back clock.
        fx.Start(claimDay.AddDays(-1).AddHours(8));
        // After the restart the claim can only be known from the saved data, so this checks that
        // the date of the claim was stored and is compared with the set-back clock.
        Assert.True(fx.Daily.isRewardsClaimedToday());
        Assert.False(DailyFixture.Shown(DailyFixture.Claim));
        Assert.Equal(coins, DailyFixture.Core.coins);

        // Midnight after the claim day is the first moment that must open the next day; a clock
        // that was set back in between must not delay it.
        fx.At(claimDay.AddDays(1));
        fx.Host.Step(70);
        Assert.True(fx.Daily.canClaimToday());
    }

    /// <summary>
    /// The calendar advances by claims, not by dates: five days after the first claim it offers day
    /// 2, not day 6. The Berlin case runs from 27 March to 1 April, across the change of 29 March.
    /// </summary>
    [Theory]
    [InlineData("local")]
    [InlineData("berlin-23h")]
    public void Skipped_days_are_not_lost_the_calendar_carries_on_where_it_stopped(string zone)
    {
        DateTime first = zone == "local" ? new DateTime(2026, 1, 5, 9, 0, 0) : new DateTime(2026, 3, 27, 9, 0, 0);
        using var fx = new DailyFixture(ZoneOf(zone));
        fx.Start(first);
        fx.ClaimByTap();
        int keys = DailyFixture.Core.keys;

        // Five days away, then back: day 2 waits, and only one day can be claimed.
        fx.Start(first.AddDays(5));
        Assert.NotNull(fx.OpenPopup);
        Assert.Equal("Today's reward: day 2", DailyFixture.Text(DailyFixture.Content + "Today/Title"));
        fx.ClaimByTap();
        // Day 2 pays 2 keys and 5 N parts. The parts are compared with a plain 5 because day 1
        // gave none.
        Assert.Equal((keys + 2, 5), (DailyFixture.Core.keys, DailyFixture.Frags.getFragAmount("f_vehicle_up_n")));
        Assert.Equal(3, fx.Daily.getDailyRewardsDay());
        Assert.False(fx.Daily.canClaimToday());
    }

    /// <summary>
    /// After four claims on four dates the calendar either stops one past its last day, at day 5 of
    /// cycle 1, or returns to day 1 of cycle 2.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_calendar_ends_after_its_last_day_or_starts_again_with_loop(bool loop)
    {
        // The shared calendar is edited as text, so the replacement depends on the exact spelling
        // of "loop": false in the fixture; without a match the loop case would keep a calendar
        // that ends.
        using var fx = new DailyFixture(calendar: DailyFixture.Calendar.Replace("\"loop\": false", "\"loop\": " + (loop ? "true" : "false"), StringComparison.Ordinal));
        DateTime day = new(2026, 1, 5, 10, 0, 0);
        fx.Start(day);
        Assert.Equal(loop, fx.Daily.loop);
        Assert.Equal(1, DailyFixture.Core.dailyRewardsCycle);
        for (int i = 0; i < 4; i++)
        {
            // Each claim needs a new date, since a second one on the same date is refused. The
            // first pass keeps the date of the start.
            fx.At(day.AddDays(i));
            fx.Daily.claimDailyRewards(fx.Game.addCurrency, fx.Game.claimDailyRewardsItems, 1);
        }
        fx.Start(day.AddDays(4));

        Assert.Equal(loop ? 1 : 5, fx.Daily.getDailyRewardsDay());
        Assert.Equal(!loop, fx.Daily.areAllRewardsClaimed());
        // Read from the stored save, not from memory, so the count of cycles is known to have been
        // written.
        Assert.Equal(loop ? 2 : 1, EconomyFixture.StoredCore().dailyRewardsCycle);
        Assert.Equal(loop, DailyFixture.Shown(DailyFixture.Hud));
        Assert.Equal(loop, fx.OpenPopup != null);
        // With a loop the popup is open and still waits for its claim, so autoShowed is not yet
        // set; with a finished calendar nothing waits and it is set at once.
        Assert.True(fx.Daily.autoShowed != loop);
        if (loop)
        {
            int coins = DailyFixture.Core.coins;
            fx.ClaimByTap();
            Assert.Equal(coins + 100, DailyFixture.Core.coins);
        }
        else
        {
            // Past the last day there is no reward to return. The HUD button is hidden too, so the
            // popup is opened through the controller to see its closing page.
            Assert.Null(fx.Daily.getRewards());
            fx.HudController.openPopupNow();
            fx.Host.Step(30);
            Assert.True(DailyFixture.Shown(DailyFixture.Content + "GotAll"));
            Assert.True(DailyFixture.Shown(DailyFixture.Close));
        }
    }

    /// <summary>
    /// Day 3 holds three N boxes of 10 parts and 50 coins each: multiplier 1 gives 3 boxes, 30
    /// parts and 150 coins; multiplier 2 gives 6 boxes, 60 parts and 300 coins.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 6)]
    public void A_box_entry_opens_its_amount_times_the_multiplier_in_boxes(int multiplier, int boxes)
    {
        using var fx = new DailyFixture();
        fx.Start(new DateTime(2026, 1, 5, 10, 0, 0), d => d.debug_setRewardsDayAndUnclaimed(3));
        int coins = DailyFixture.Core.coins;

        Assert.True(fx.Daily.claimDailyRewards(fx.Game.addCurrency, fx.Game.claimDailyRewardsItems, multiplier));

        Assert.Equal(boxes * 10, DailyFixture.Frags.getFragAmount("f_vehicle_up_n"));
        Assert.Equal(coins + (boxes * 50), DailyFixture.Core.coins);
        // Comparing with a list of one also proves that the claim reports a single event with a
        // claim_method, however many boxes it opens.
        Assert.Equal(new[] { multiplier > 1 ? "watch_ads" : "claim" }, fx.Economy.AnalyticsEvents().Where(e => e.Event == "daily_rewards" && e.Params.ContainsKey("claim_method")).Select(e => e.Params["claim_method"]));
    }

    [Fact]
    public void A_day_of_boxes_only_leaves_its_popup_closable_at_once()
    {
        using var fx = new DailyFixture();
        // The game starts on day 1 and is then moved to day 3; Start redraws the popup that is
        // already open, so its content matches the new day.
        fx.Start(new DateTime(2026, 1, 5, 10, 0, 0), d => d.debug_setRewardsDayAndUnclaimed(3));
        Assert.NotNull(fx.OpenPopup);
        Assert.False(fx.Daily.autoShowed); // the offers still wait

        fx.Host.Step(30);
        // Beside the window a tap does nothing while the day waits to be claimed.
        fx.Host.TapAt(Beside);
        fx.Host.Step(30);
        Assert.NotNull(fx.OpenPopup);
        // Tap runs 3 frames, where ClaimByTap would run 150. The short wait is what makes the
        // checks below prove that the close button appears at once.
        fx.Tap(DailyFixture.Claim);

        Assert.True(DailyFixture.Shown(DailyFixture.Close));
        Assert.True(DailyFixture.Shown(DailyFixture.Timer));
        Assert.True(DailyFixture.Shown(DailyFixture.Content + "Calendar/Day_3/Check"));
        Assert.False(DailyFixture.Shown(DailyFixture.Hud + "/Badge"));
        Assert.Equal("Next reward: day 4", DailyFixture.Text(DailyFixture.Content + "Today/Title"));
        Assert.Equal("30", DailyFixture.Frags.getFragAmount("f_vehicle_up_n").ToString(CultureInfo.InvariantCulture));
        fx.CloseByTap();
        Assert.False(PopupUIController.Instance!.isBlocking);
        // Closing the claimed popup sets autoShowed, which was still false while the popup was
        // open; from then on the offers have their turn.
        Assert.True(fx.Daily.autoShowed);
        // The HUD now counts down to the next day and the popup does not open again in this run.
        Assert.True(DailyFixture.Shown(DailyFixture.Hud + "/TimerPill/Timer"));
        Assert.False(DailyFixture.Shown(DailyFixture.Hud + "/Badge"));
        // Leaving the main scene and coming back is a chance for the popup to open by itself
        // again, which it must not do after the claim.
        UIController.Instance!.toMissionPage();
        fx.Host.Step(30);
        UIController.Instance.toMainScene();
        fx.Host.Step(30);
        Assert.Null(fx.OpenPopup);
    }

    // A point of the screen left of the popup's window (the city, under the popup's dim).
    private static readonly System.Numerics.Vector2 Beside = new(30f, 420f);

    /// <summary>
    /// Once the day is claimed both ways out work. The second half reopens the popup from the HUD,
    /// since the first has closed it.
    /// </summary>
    [Fact]
    public void A_claimed_day_closes_with_a_tap_beside_the_window_and_with_escape()
    {
        using var fx = new DailyFixture();
        fx.Start(new DateTime(2026, 1, 5, 10, 0, 0));
        fx.ClaimByTap();
        fx.Host.TapAt(Beside);
        fx.Host.Step(60);
        Assert.Null(fx.OpenPopup);

        fx.Tap(DailyFixture.Hud);
        fx.Host.Step(60);
        Assert.NotNull(fx.OpenPopup);
        Pelmora.Engine.Input.InputState.SetKey(Pelmora.Engine.Input.KeyCode.Escape, true);
        // The key has to be down during a frame for the game to see it, and is released before the
        // longer wait so that it counts as one press.
        fx.Host.Step();
        Pelmora.Engine.Input.InputState.SetKey(Pelmora.Engine.Input.KeyCode.Escape, false);
        fx.Host.Step(60);
        Assert.Null(fx.OpenPopup);
        Assert.False(PopupUIController.Instance!.isBlocking);
    }

    /// <summary>
    /// Day 4 draws from "v_sr", and the crane is the only SR model of the fixture, so the random
    /// draw has a known result. The popup goes away without a tap on its close button.
    /// </summary>
    [Fact]
    public void A_vehicle_day_draws_its_vehicle_and_hides_the_popup_for_the_result_page()
    {
        using var fx = new DailyFixture();
        fx.Start(new DateTime(2026, 1, 5, 10, 0, 0), d => d.debug_setRewardsDayAndUnclaimed(4));
        fx.ClaimByTap();
        Assert.Equal(1, DailyFixture.Copies("crane"));
        Assert.Null(fx.OpenPopup);
        Assert.False(PopupUIController.Instance!.isBlocking);
        Assert.True(fx.Daily.autoShowed);
    }

    // A day of everything: 100 coins, 5 N parts, two N boxes (20 parts, 100 coins) and the SR crane.
    private const string FullDay = """
        { "loop": false, "dailyRewards": [ { "currencies": [ { "type": "Coin", "amount": 100 } ], "frags": [ { "ID": "f_vehicle_up_n", "amount": 5 } ],
            "treasureBoxes": [ { "rank": "N", "amount": 2 } ], "items": [ "v_sr" ] } ] }
        """;

    /// <summary>
    /// Repeats one claim in fresh games and stops the store at write 0, then 1, then 2 and so on,
    /// until a claim runs through without reaching the chosen write. After each kill the next start
    /// must end with exactly one full payment.
    /// </summary>
    [Fact]
    public void A_kill_at_any_write_of_a_claim_neither_pays_twice_nor_loses_the_claim()
    {
        DateTime at = new(2026, 1, 5, 10, 0, 0);
        int writes = 0;
        int finishedAtStart = 0;
        for (int killAt = 0; ; killAt++)
        {
            using var fx = new DailyFixture(calendar: FullDay);
            fx.Start(at);
            int coins = DailyFixture.Core.coins;
            int seen = 0;
            bool dead = false;
            EntryStore.AfterNewCopyWritten = _ =>
            {
                // Once dead stays true, all later writes fail too, as they would for a process
                // that is gone. With killAt 2 the first two writes pass and the third throws.
                dead |= seen++ == killAt;
                if (dead)
                {
                    throw new IOException("killed");
                }
            };
            try
            {
                fx.Daily.claimDailyRewards(fx.Game.addCurrency, fx.Game.claimDailyRewardsItems, 1);
                fx.Host.Step(2);
                // The game stops while the hook is still set, so writes made on shutdown are
                // counted and can be killed as well.
                fx.Economy.Stop();
            }
            finally
            {
                // The hook is static. It has to be cleared before the restart below, or the
                // recovery would be killed too, and also when the claim throws, so that it does
                // not reach other tests.
                EntryStore.AfterNewCopyWritten = null;
            }
            // The claim ended before write killAt came up, so every write has had its turn and
            // seen holds their number.
            if (!dead)
            {
                writes = seen;
                break;
            }

            // One minute later is the same date, so whatever is paid now belongs to the
            // interrupted claim and not to a new day.
            fx.Start(at.AddMinutes(1));

            string when = "killed at write " + killAt.ToString(CultureInfo.InvariantCulture);
            finishedAtStart += fx.Economy.Logs.Warnings.Count(w => w.StartsWith("Daily rewards - finishing the claim of day 1", StringComparison.Ordinal));
            // The calendar has a single day and no loop, so a recorded claim finishes it; if it is
            // not finished, the kill came before the record.
            if (!fx.Daily.areAllRewardsClaimed())
            {
                // Killed before the claim was recorded: nothing was paid, and the day can still be claimed.
                Assert.Equal((coins, 0, 0), (DailyFixture.Core.coins, DailyFixture.Frags.getFragAmount("f_vehicle_up_n"), DailyFixture.Copies("crane")));
                Assert.True(fx.Daily.claimDailyRewards(fx.Game.addCurrency, fx.Game.claimDailyRewardsItems, 1), when);
            }
            Assert.True(fx.Daily.areAllRewardsClaimed(), when);
            // Coins are 100 + 2 * 50 = 200 and parts 5 + 2 * 10 = 25, the same totals whether the
            // start finished the claim or it was made again.
            Assert.Equal((coins + 200, 25, 1), (DailyFixture.Core.coins, DailyFixture.Frags.getFragAmount("f_vehicle_up_n"), DailyFixture.Copies("crane")));
            // The record of the open claim must be gone after payment; the third start then finds
            // nothing left to pay.
            Assert.False(DailyRewardsSave.Instance.hasCustomData(DailyRewardsController.ClaimID), when);
            // A third start changes nothing more.
            fx.Start(at.AddMinutes(2));
            Assert.Equal((coins + 200, 25, 1), (DailyFixture.Core.coins, DailyFixture.Frags.getFragAmount("f_vehicle_up_n"), DailyFixture.Copies("crane")));
        }
        Assert.True(writes >= 5, "a claim writes the day, the parts, the balances, the vehicle and the end mark");
        Assert.True(finishedAtStart >= 4, "most kills fall after the claim was recorded, and the next start pays the rest");
    }

    /// <summary>
    /// The cycle count lives in the core save, apart from the calendar. A core save that has
    /// counted a cycle but finds no calendar is treated as finished, so deleting the calendar does
    /// not bring its rewards back.
    /// </summary>
    [Fact]
    public void A_new_calendar_counts_its_cycle_and_a_lost_calendar_counts_as_finished()
    {
        using var fx = new DailyFixture();
        fx.Start(new DateTime(2026, 1, 5, 10, 0, 0));
        Assert.Equal(1, EconomyFixture.StoredCore().dailyRewardsCycle);
        fx.Economy.Stop();
        // Only files of the calendar save are deleted, and only after the game has stopped; the
        // core save stays with its cycle of 1.
        foreach (string file in Directory.GetFiles(fx.Economy.DataDir, "__DRS*", SearchOption.AllDirectories))
        {
            File.Delete(file);
        }

        fx.Start(new DateTime(2026, 1, 6, 10, 0, 0));

        Assert.Contains(fx.Economy.Logs.Warnings, w => w == "Daily Rewards Save is delelted but core save retained");
        Assert.True(fx.Daily.areAllRewardsClaimed());
        Assert.False(DailyFixture.Shown(DailyFixture.Hud));
        Assert.True(fx.Daily.autoShowed);
    }

    /// <summary>
    /// The checker is set through beforeWake because the popup opens by itself during the first
    /// frames; set through configure it would come after two of them.
    /// </summary>
    [Fact]
    public void Before_the_tutorial_step_the_feature_stays_hidden_and_gives_the_offers_their_turn()
    {
        using var fx = new DailyFixture();
        fx.Start(new DateTime(2026, 1, 5, 10, 0, 0), beforeWake: d => d.canHaveAnyRewardsChecker = () => false);
        Assert.False(DailyFixture.Shown(DailyFixture.Hud));
        Assert.Null(fx.OpenPopup);
        // Although nothing was shown, the flag is set, so whatever waits for the daily popup is
        // not held up by a hidden feature.
        Assert.True(fx.Daily.autoShowed);
    }

    /// <summary>
    /// Checks the layout of the popup at two screen sizes, each with the day waiting and with the
    /// day claimed, as the two states show different widgets.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_popup_lies_inside_its_window_and_the_screen(int width, int height)
    {
        using var fx = new DailyFixture();
        fx.Start(new DateTime(2026, 1, 5, 10, 0, 0), d => d.debug_setRewardsDayAndUnclaimed(2));
        Pelmora.Engine.Application.App.SetScreen(width, height);
        foreach (bool claimed in new[] { false, true })
        {
            if (claimed)
            {
                fx.Tap(DailyFixture.Claim);
            }
            fx.Host.Step(40);
            Pelmora.Engine.UI.UIRect window = UIRoot.FindByPath(DailyFixture.Popup + "Window")!.GetScreenRect();
            Assert.True(window.X >= 0 && window.Y >= 0 && window.Right <= width && window.Bottom <= height);
            List<UIWidgetInfo> widgets = UIRoot.DumpVisible().Where(w => w.Path.StartsWith(DailyFixture.Popup + "Window/", StringComparison.Ordinal)).ToList();
            // Proves that the list holds the calendar's widgets; with an empty list the loop below
            // would pass without checking anything.
            Assert.Contains(widgets, w => w.Path.EndsWith("Calendar/Day_4/Icon", StringComparison.Ordinal));
            foreach (UIWidgetInfo w in widgets)
            {
                Pelmora.Engine.UI.UIRect r = w.Rect;
                // Widgets may reach up to 30 units over each edge of the window, while the window
                // itself must lie fully on the screen.
                Assert.True(r.X >= window.X - 30 && r.Y >= window.Y - 30 && r.Right <= window.Right + 30 && r.Bottom <= window.Bottom + 30, w.Path + " lies outside its window");
            }
        }
    }

    // ---- each midnight turns once per calendar day ----

    [Theory]
    [InlineData(2026, 3, 26)]
    [InlineData(2026, 10, 22)]
    public void Across_summer_time_changes_each_calendar_day_gives_exactly_one_claim_at_its_midnight(int year, int month, int day)
    {
        // A calendar of one day with a loop never runs out, so each new date has a claim to offer.
        using var fx = new DailyFixture(TestZones.Berlin, """
            { "loop": true, "dailyRewards": [ { "currencies": [ { "type": "Coin", "amount": 1 } ] } ] }
            """);
        var start = new DateTime(year, month, day, 12, 0, 0);
        fx.Start(start);
        var claims = new List<DateTime>();
        var seconds = new List<int>();
        // Five days in real steps of 5 minutes; the player claims the moment a day can be claimed.
        for (int step = 0; step < 5 * 24 * 12; step++)
        {
            if (fx.Daily.canClaimToday())
            {
                claims.Add(DailyFixture.Now);
                // No callback for items is needed, since the only reward is one coin.
                Assert.True(fx.Daily.claimDailyRewards(fx.Game.addCurrency, null, 1));
                seconds.Add(fx.Daily.secondsToNextDay());
            }
            // Advances real time, so the wall clock jumps or repeats an hour by itself. 1440 steps
            // of 5 minutes are 120 hours, which lead from noon on 26 March to 13:00 on the 31st,
            // and from noon on 22 October to 11:00 on the 27th.
            fx.Host.AdvanceClock(TimeSpan.FromMinutes(5));
            fx.Host.Step();
        }

        // Six dates in a row, the noon of the start and five midnights; a skipped date or a second
        // claim on one date would break the sequence.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => start.Date.AddDays(i)), claims.Select(c => c.Date));
        Assert.All(claims.Skip(1), c => Assert.True(c.TimeOfDay < TimeSpan.FromMinutes(5), c.ToString(CultureInfo.InvariantCulture)));
        // Each midnight claim is one real day length away from the next midnight: 23 or 25 hours on the changing day.
        var lengths = claims.Skip(1).Zip(seconds.Skip(1), (c, s) => (c.Date, Hours: (int)Math.Round((s + (c.TimeOfDay.TotalSeconds)) / 3600.0))).ToList();
        // Makes sure the changing day was among the claims, so the comparison below covers a day
        // that is not 24 hours long.
        Assert.Contains(lengths, l => l.Hours == (month == 3 ? 23 : 25));
        Assert.All(lengths, l => Assert.Equal(LengthOf(l.Date), l.Hours));
    }

    /// <summary>
    /// Takes the two midnights to UTC and subtracts them: 29 March starts at 23:00 UTC on the 28th
    /// and ends at 22:00 UTC on the 29th, which is 23 hours. This gives an expected value that does
    /// not come from the game's own count.
    /// </summary>
    private static int LengthOf(DateTime date) =>
        (int)Math.Round((TimeZoneInfo.ConvertTimeToUtc(date.AddDays(1), TestZones.Berlin) - TimeZoneInfo.ConvertTimeToUtc(date, TestZones.Berlin)).TotalHours);

    /// <summary>
    /// At 01:59:59 on 29 March the next second is 03:00, so 21 hours and 1 second remain. At 04:00
    /// on 25 October the repeated hour is already over, so the usual 20 hours remain.
    /// </summary>
    [Theory]
    [InlineData("2026-03-28T23:59:59", 1)]
    [InlineData("2026-03-29T00:00:00", 23 * 3600)]
    [InlineData("2026-03-29T01:59:59", 21 * 3600 + 1)]
    [InlineData("2026-03-29T03:00:00", 21 * 3600)]
    [InlineData("2026-10-25T00:00:00", 25 * 3600)]
    [InlineData("2026-10-25T04:00:00", 20 * 3600)]
    [InlineData("2026-01-05T12:00:30", 12 * 3600 - 30)]
    public void The_time_to_midnight_is_counted_in_real_seconds(string wall, int expected)
    {
        // The text has no offset, so the parsed time has no kind and can be read as wall time of
        // the zone passed below.
        DateTime now = DateTime.Parse(wall, CultureInfo.InvariantCulture);
        Assert.Equal(expected, LocalDays.SecondsToNextDay(now, TestZones.Berlin));
    }
}
