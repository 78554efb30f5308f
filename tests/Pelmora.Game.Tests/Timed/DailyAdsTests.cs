/*
 * Drives the daily video ladder in a running game: three steps pay 150 coins, 3 keys and 5
 * diamonds in turn, and the ladder starts again at midnight. A test starts the fixture, plays
 * videos with watchAd and WaitForAd or moves the clock with SetClock, then reads the saved row,
 * the balances, the events, the logs or the widgets. Stepping the host runs frames but leaves the
 * clock where SetClock put it. A passed midnight therefore shows up when a query such as
 * updateStates, or the button's countdown, next looks at the clock.
 */
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Features.DailyAds;
using Pelmora.Game.Features.Tutorial;
using Pelmora.Game.UI.Frame;
using static Pelmora.Game.Tests.Timed.TimedFixture;

namespace Pelmora.Game.Tests.Timed;

public class DailyAdsTests
{
    /// <summary>
    /// The midnight that ends the first day's ladder. The saved expiry lies a little before it: 24
    /// hours lose 2,048 ticks each in single precision, so 24 * 2,048 = 49,152 ticks, about 4.9 ms.
    /// </summary>
    private static readonly DateTime Midnight = Day1.Date.AddDays(1);

    // What the tutorial's step machine raises when a step opens.
    private static void RaiseStepStarted(int step) =>
        ((Action<int>?)typeof(TutorialController).GetField(nameof(TutorialController.OnStepStarted), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null))?.Invoke(step);

    [Fact]
    public void The_ladder_is_read_in_step_order_and_starts_at_step_one_until_the_next_midnight()
    {
        using var fx = new TimedFixture();
        fx.Start();

        Assert.Equal(new[] { 1, 2, 3 }, Ads.getSortedDailyAdRewards().Select(r => r.adStep));
        Assert.Equal(3, Ads._maxAdStep);
        Assert.Equal(1, Ads.adStep);
        Assert.Equal(Midnight.AddTicks(-49152), AdsRow.value_date);
        Assert.Equal((CurrencyType.Coin, 150), (Ads.getRewards()!.type, Ads.getRewards()!.amount));
        // The remaining time runs to the saved early expiry, not to midnight itself.
        Assert.Equal(Midnight.AddTicks(-49152) - fx.Now, Ads.getRemainingTime());
    }

    /// <summary>
    /// A step is paid when its video has ended, and adStep then moves on by one; after step 3 it
    /// rests at 4, one past _maxAdStep, which is how "all watched" is stored.
    /// </summary>
    [Fact]
    public void Each_watched_video_pays_its_step_and_opens_the_next_until_all_are_watched()
    {
        using var fx = new TimedFixture();
        fx.Start();
        var outcomes = new List<bool>();
        DailyAdsController.OnDailyAdSucceeded += outcomes.Add;
        var before = (GameSave.CurrentGameData.coins, GameSave.CurrentGameData.keys, GameSave.CurrentGameData.diamonds);

        for (int step = 1; step <= 3; step++)
        {
            Ads.watchAd();
            Assert.True(Ads.isAdPending);
            // The second call comes while the first video is pending, so it is turned away with
            // the warning checked below; if it counted, the step would advance by two.
            Ads.watchAd();
            fx.WaitForAd();
            Assert.Equal(step + 1, Ads.adStep);
        }

        Assert.Equal(new[] { true, true, true }, outcomes);
        Assert.Equal((before.coins + 150, before.keys + 3, before.diamonds + 5), (GameSave.CurrentGameData.coins, GameSave.CurrentGameData.keys, GameSave.CurrentGameData.diamonds));
        Assert.Equal(new[] { "1", "2", "3" }, fx.Events("daily_ads").Select(e => e.Params["watched"]));
        Assert.True(Ads.areAllStepsCompleted());
        Assert.Null(Ads.getRewards());
        Assert.True(fx.Economy.Logs.Contains(LogLevel.Warning, "the video of step 1 has not ended"));

        // The count is taken before the extra call, so an unchanged count afterwards shows that no
        // further video was started.
        int shown = fx.Events("watch_ad").Count;
        Ads.watchAd();
        fx.WaitForAd();
        Assert.True(fx.Economy.Logs.Contains("All Ads are watched."));
        Assert.Equal(shown, fx.Events("watch_ad").Count);
        Assert.Equal(4, Ads.adStep);
    }

    [Fact]
    public void A_failed_video_pays_nothing_reports_the_failure_and_leaves_the_step_to_try_again()
    {
        using var fx = new TimedFixture();
        fx.Start();
        fx.AdSdk.RewardedAvailable = false;
        var outcomes = new List<bool>();
        DailyAdsController.OnDailyAdSucceeded += outcomes.Add;
        int coins = fx.Game.coins;

        Ads.watchAd();
        // No video opens when none is available, so two frames are enough for the failure to come
        // back.
        fx.Host.Step(2);

        Assert.Equal(new[] { false }, outcomes);
        Assert.Equal((coins, 1), (fx.Game.coins, Ads.adStep));
        Assert.True(fx.Economy.Logs.Contains(LogLevel.Error, "Ad Failed"));
        Assert.True(fx.Economy.Logs.Contains("****Report ads close: Ad_DailyAd  Fail"));
    }

    [Fact]
    public void A_step_whose_ladder_started_again_during_its_video_is_not_paid()
    {
        // Five minutes before midnight leaves room for step 1 in the old ladder, so that step 2 is
        // the one caught by the change.
        using var fx = new TimedFixture();
        fx.Start(Midnight.AddMinutes(-5));
        Ads.watchAd();
        fx.WaitForAd();
        Assert.Equal(2, Ads.adStep);
        var outcomes = new List<bool>();
        DailyAdsController.OnDailyAdSucceeded += outcomes.Add;
        int keys = fx.Game.keys;

        // Step 2's video runs over midnight; the next query starts the new ladder.
        Ads.watchAd();
        fx.SetClock(Midnight.AddSeconds(1));
        fx.WaitForAd();

        // The video itself was watched to its end, yet the outcome is false: the result belongs to
        // step 2 while the ladder stands at step 1 again.
        Assert.Equal(new[] { false }, outcomes);
        Assert.Equal(keys, fx.Game.keys);
        Assert.Equal(1, Ads.adStep);
        Assert.True(fx.Economy.Logs.Contains(LogLevel.Warning, "step 2 is no longer the current step (1); nothing is paid"));
        // The one event is that of step 1, paid before midnight.
        Assert.Single(fx.Events("daily_ads"));
    }

    [Fact]
    public void The_ladder_starts_again_once_after_midnight_and_when_the_tutorial_reaches_step_38()
    {
        using var fx = new TimedFixture();
        fx.Start();
        int resets = 0;
        DailyAdsController.OnReset += () => resets++;
        // Writing 4 puts the ladder straight into its finished state without playing three videos.
        Ads.adStep = 4;

        // The expiry instant still belongs to the old ladder; one tick later the query starts the
        // new one. That moment is still on the old day, so the new span is 48 hours from that
        // day's midnight and falls 48 * 2,048 = 98,304 ticks short.
        fx.SetClock(Midnight.AddTicks(-49152));
        Assert.True(Ads.areAllStepsCompleted());
        fx.SetClock(Midnight.AddTicks(-49151));
        Assert.False(Ads.areAllStepsCompleted());
        // Counted from the day of the reset: two days' span in single precision ends 9.8 ms before the midnight after.
        Assert.Equal(Midnight.AddDays(1).AddTicks(-98304), AdsRow.value_date);
        // 86 queries from 00:00 to 09:55 must find the ladder already armed for the new day, or
        // the true midnight would reset it a second time.
        for (int minute = 0; minute < 600; minute += 7)
        {
            fx.SetClock(Midnight.AddMinutes(minute));
            Ads.updateStates();
        }
        Assert.Equal(1, resets);

        // The tutorial's step 38 re-arms the ladder in the current window; other steps do not.
        Ads.adStep = 3;
        RaiseStepStarted(37);
        Assert.Equal(3, Ads.adStep);
        RaiseStepStarted(38);
        Assert.Equal(1, Ads.adStep);
        Assert.Equal(2, resets);
        // The date is kept, not counted anew: a span from this day's midnight would end 49,152
        // ticks early, not 98,304.
        Assert.Equal(Midnight.AddDays(1).AddTicks(-98304), AdsRow.value_date);
    }

    [Fact]
    public void The_button_waits_for_tutorial_step_38_then_shows_its_badge_until_every_step_is_watched()
    {
        using var fx = new TimedFixture();
        // With the tutorial running, the button stays hidden until the saved step allows it.
        fx.Economy.SkipTutorial = false;
        fx.Start();
        fx.Host.Step(10);
        Assert.False(UiProbe.Shown(Hud + "DailyAds"));

        TutorialController.Instance!.debug_saveStep(38);
        DailyAdsUIController.Instance!.dailyAdsChecking();
        Assert.True(UiProbe.Shown(Hud + "DailyAds"));
        Assert.True(UiProbe.Shown(Hud + "DailyAds/Badge"));

        Ads.adStep = 4;
        DailyAdsUIController.Instance.dailyAdsChecking();
        fx.Host.Step();
        Assert.False(UiProbe.Shown(Hud + "DailyAds/Badge"));
        // From 10:30 to midnight is 13h 30m, less the 4.9 ms of the early expiry, and the text
        // cuts off the fraction of a second.
        Assert.Equal("13h 29m 59s", UiProbe.Text(Hud + "DailyAds/Time"));

        // At midnight the button's countdown finds the new ladder within about a second.
        fx.SetClock(Midnight.AddSeconds(-2));
        // The clock stands at two seconds to midnight during these frames, so the countdown is
        // running on the old ladder when the date changes.
        fx.Host.StepSeconds(3.5);
        fx.SetClock(Midnight.AddSeconds(1));
        fx.Host.StepSeconds(3);
        Assert.Equal(1, Ads.adStep);
        Assert.True(UiProbe.Shown(Hud + "DailyAds/Badge"));
    }

    [Fact]
    public void The_popup_is_played_by_taps_each_watched_step_is_marked_and_the_last_one_changes_the_wording()
    {
        using var fx = new TimedFixture();
        fx.Start();
        fx.Host.Step(10);
        Assert.True(fx.Host.Tap(Hud + "DailyAds"));
        fx.Host.StepSeconds(0.6);
        const string steps = AdsBody + "Steps/Content/";

        Assert.Equal("Offer Ends in: 13h 29m 59s", UiProbe.Text(AdsBody + "Time"));
        Assert.Equal(new[] { "150", "3", "5" }, new[] { 0, 1, 2 }.Select(i => UiProbe.Text(steps + $"Step_{i}/Amount")));
        // The current step's button is awake and the next one sleeps until this step has been
        // watched.
        Assert.True(((UIButton)UIRoot.FindByPath(steps + "Step_0/Watch")!).Interactable);
        Assert.False(((UIButton)UIRoot.FindByPath(steps + "Step_1/Watch")!).Interactable);
        Assert.False(UiProbe.Shown(steps + "Step_2/Link"));

        int coins = fx.Game.coins;
        Assert.True(fx.Host.Tap(steps + "Step_0/Watch"));
        fx.WaitForAd();
        Assert.True(UiProbe.Shown(steps + "Step_0/Watched"));
        Assert.False(UiProbe.Shown(steps + "Step_0/Watch"));
        Assert.True(((UIButton)UIRoot.FindByPath(steps + "Step_1/Watch")!).Interactable);
        // The reward flies to the coins and the counter shows it when it lands.
        fx.Host.StepSeconds(2);
        Assert.Equal((coins + 150).ToString(System.Globalization.CultureInfo.InvariantCulture), UiProbe.Text(Hud + "TopBar/Coins/Count"));

        Assert.True(fx.Host.Tap(steps + "Step_1/Watch"));
        fx.WaitForAd();
        Assert.True(fx.Host.Tap(steps + "Step_2/Watch"));
        fx.WaitForAd();
        // The countdown text is renewed about once a second, so a little more than a second passes
        // before the new wording is read.
        fx.Host.StepSeconds(1.1);
        Assert.StartsWith("Finished All! Reset in: ", UiProbe.Text(AdsBody + "Time"));

        Assert.True(fx.Host.Tap(AdsPopup + "Close"));
        fx.Host.StepSeconds(1);
        Assert.False(UiProbe.Shown(AdsPopup + "Close"));
        Assert.False(UiProbe.Shown(Hud + "DailyAds/Badge"));
        Assert.False(fx.Game.isUIOpened);
    }
}
