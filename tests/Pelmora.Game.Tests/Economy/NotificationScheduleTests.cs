/*
 * Checks which local notifications are scheduled when the game pauses or quits, and that resuming
 * or starting again removes them. The tests drive the host's Pause, Resume, Quit and Restart, then
 * compare the service's Scheduled list with the ids kept in the stored core data. Both must agree,
 * since the saved ids tie the schedule to a later run. Further tests cover the wording of the
 * midnight notification and the tutorial step that opens the daily rewards it may announce.
 */
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Tax;
using Pelmora.Game.Features.DailyRewards;
using Pelmora.Game.Features.Tutorial;
using Pelmora.Game.Services.Notifications;

namespace Pelmora.Game.Tests.Economy;

public class NotificationScheduleTests
{
    [Fact]
    public void Pause_schedules_the_notifications_and_resume_removes_them_with_their_saved_ids()
    {
        using var fx = new EconomyFixture();
        GameController game = fx.Start();
        game.notiOn = true;
        // Taken before the pause as the base for the expected dates. The one-second tolerance
        // below leaves room for the clock moving on before the schedule is made.
        DateTime now = fx.Host!.Clock.Now;

        fx.Host.Pause();

        ILocalNotificationService service = NotificationController.Instance!.Service;
        // With no tax office finished and nothing being manufactured, just the midnight notice and
        // the reminder are due.
        Assert.Equal(2, service.Scheduled.Count);
        ScheduledNotification midnight = service.Scheduled[0];
        Assert.Equal(("Free Spare Parts!", "Get them now! Daily Shop is refreshed as well!"), (midnight.Notification.Title, midnight.Notification.Text));
        Assert.Equal(now.Date.AddDays(1), midnight.Notification.FireTime, TimeSpan.FromSeconds(1));
        ScheduledNotification reminder = service.Scheduled[1];
        Assert.Equal(("The City Needs You", "The vehicles are waiting for your instruction!"), (reminder.Notification.Title, reminder.Notification.Text));
        // 4320 minutes are three days, counted from the pause and not from midnight.
        Assert.Equal(now.AddMinutes(4320), reminder.Notification.FireTime, TimeSpan.FromSeconds(1));
        // The ids are saved as text in scheduling order, so the sequences must match element by
        // element.
        Assert.Equal(service.Scheduled.Select(n => n.Id.ToString()), EconomyFixture.StoredCore().notifications);

        fx.Host.Resume();

        Assert.Empty(service.Scheduled);
        Assert.Empty(EconomyFixture.StoredCore().notifications);
    }

    /// <summary>A city whose tax office on TX has finished its normal missions.</summary>
    private sealed class TaxOfficeDone : ITaxCity
    {
        /// <summary>
        /// A single unlocked level 1 office is the whole city. The lookups below answer for this
        /// map and building type and give null or false for others.
        /// </summary>
        private readonly BuildingData office = new() { ID = "b_TX_TaxOffice", mapType = MapType.TX, bulidingType = BuildingType.TaxOffice, unlocked = true, lv = 1 };

        public IEnumerable<BuildingData> getAllBuildingData() => new[] { office };

        /// <summary>
        /// Having no profile is a valid answer here: the tax notice below is still expected.
        /// </summary>
        public BuildingProfile? getBuildingProfile(MapType map, BuildingType building) => null;

        public BuildingData? getBuildingData(MapType map, BuildingType building) => map == MapType.TX && building == BuildingType.TaxOffice ? office : null;

        public bool areAllNormalMissionsDone(MapType map, BuildingType building) => map == MapType.TX && building == BuildingType.TaxOffice;
    }

    [Fact]
    public void The_tax_and_the_last_manufacture_are_announced_at_their_dates_in_their_places()
    {
        using var fx = new Goods.GoodsFixture();
        // The stock for Flour has to be in place first, otherwise the manufacture call below could
        // not return a running job.
        fx.Start().ReadyToManufacture();
        fx.Game.notiOn = true;
        fx.Tax.city = new TaxOfficeDone();
        Assert.NotNull(fx.Manufacture.manufacture(ProductType.Flour));
        DateTime now = fx.Now;
        // Read before the pause, so the expected date comes from the same collection state the
        // schedule will use.
        DateTime taxDue = fx.Products.getNextCollectionTime(ProductType.TaxTX);

        fx.Economy.Host!.Pause();

        List<ScheduledNotification> scheduled = NotificationController.Instance!.Service.Scheduled.ToList();
        // The list keeps the order of scheduling, not of dates: the manufacture notice, due in ten
        // minutes, stands after the reminder that is due in three days.
        Assert.Equal(new[] { "Free Spare Parts!", "Collect Tax", "The City Needs You", "All Manufacture Done" }, scheduled.Select(n => n.Notification.Title));
        Assert.Equal("Tax is ready to be collected!", scheduled[1].Notification.Text);
        // The tax date is used unless it lies less than three minutes ahead, in which case the
        // notice is moved to three minutes from now.
        Assert.Equal(taxDue > now.AddMinutes(3) ? taxDue : now.AddMinutes(3), scheduled[1].Notification.FireTime, TimeSpan.FromSeconds(1));
        Assert.Equal("All products are manufactured, use them now!", scheduled[3].Notification.Text);
        // 600 seconds is the time of the one Flour job started above, which makes it the last to
        // finish.
        Assert.Equal(now.AddSeconds(600), scheduled[3].Notification.FireTime, TimeSpan.FromSeconds(1));
    }

    [Fact]
    public void Notifications_switched_off_schedule_nothing()
    {
        using var fx = new EconomyFixture();
        GameController game = fx.Start();
        game.notiOn = false;

        fx.Host!.Pause();

        Assert.Empty(NotificationController.Instance!.Service.Scheduled);
        Assert.Empty(EconomyFixture.StoredCore().notifications);
    }

    [Fact]
    public void Quit_replaces_what_was_scheduled_with_a_fresh_set_and_the_next_start_cancels_it()
    {
        using var fx = new EconomyFixture();
        GameController game = fx.Start();
        game.notiOn = true;
        fx.Host!.Pause();
        // The ids of the first pause are kept for the comparison after quitting, because Resume
        // empties the saved list.
        List<string> first = EconomyFixture.StoredCore().notifications;
        fx.Host.Resume();
        fx.Host.Pause();

        // Quitting while already paused must not add to the existing schedule. The saved list
        // holds two ids afterwards, not four, and none of them is from the first pause.
        fx.Host.Quit();

        List<string> atQuit = EconomyFixture.StoredCore().notifications;
        Assert.Equal(2, atQuit.Count);
        Assert.Empty(atQuit.Intersect(first));

        // The new run cancels what the previous one left behind, and clears the saved ids along
        // with it.
        fx.Restart();
        Assert.Empty(NotificationController.Instance!.Service.Scheduled);
        Assert.Empty(EconomyFixture.StoredCore().notifications);
    }

    [Fact]
    public void A_near_midnight_is_still_at_least_the_minimum_delay_away()
    {
        using var fx = new EconomyFixture();
        fx.Start();
        GameController game = fx.Game;
        game.notiOn = true;
        // The clock is moved to 23:59, one minute before midnight. The minimum delay of three
        // minutes then wins and the notice is due at 00:02.
        fx.Host!.Clock.Set(fx.Host.Clock.Now.Date.AddDays(1).AddMinutes(-1));

        fx.Host.Pause();

        ScheduledNotification midnight = NotificationController.Instance!.Service.Scheduled[0];
        Assert.Equal(fx.Host.Clock.Now.AddMinutes(3), midnight.Notification.FireTime, TimeSpan.FromSeconds(1));
    }

    /// <summary>
    /// Columns are canHave, allClaimed, item ids, number of fragments, then the expected title and
    /// text. Without open rewards the standard text is used. Otherwise v_r decides the text even
    /// when listed after v_sr, a vehicle goes before fragments, fragments alone give the spare
    /// parts text, and an item that is neither vehicle leads to the general one.
    /// </summary>
    public static TheoryData<bool, bool, string[], int, string, string> DailyRewardTexts => new()
    {
        { false, false, new[] { "v_r" }, 0, "Free Spare Parts!", "Get them now! Daily Shop is refreshed as well!" },
        { true, true, new[] { "v_r" }, 0, "Free Spare Parts!", "Get them now! Daily Shop is refreshed as well!" },
        { true, false, new[] { "v_sr", "v_r" }, 0, "Daily Rewards!", "Free RARE vehicle is waiting for you!" },
        { true, false, new[] { "v_sr" }, 2, "Daily Rewards!", "Free SUPER RARE vehicle is waiting for you!" },
        { true, false, Array.Empty<string>(), 2, "Daily Rewards!", "Get free spare parts!" },
        { true, false, new[] { "item_x" }, 0, "Daily Rewards!", "Get free vehicles or spare parts!" },
    };

    [Theory]
    [MemberData(nameof(DailyRewardTexts))]
    public void The_midnight_text_follows_the_daily_rewards(bool canHave, bool allClaimed, string[] items, int frags, string title, string text)
    {
        var rewards = new DailyRewards { items = items.ToList() };
        // Only the number of fragment entries varies between the cases; every entry has the same
        // id and amount.
        for (int i = 0; i < frags; i++)
        {
            rewards.frags.Add(new FragmentAmount("f_vehicle_up_n", 1));
        }

        Assert.Equal((title, text), GameController.dailyRewardsNotification(canHave, allClaimed, rewards));
    }

    [Fact]
    public void Daily_rewards_wait_for_their_tutorial_step()
    {
        using var fx = new EconomyFixture();
        fx.Start();
        DailyRewardsController daily = DailyRewardsController.Instance!;
        Assert.True(daily.canHaveAnyRewards()); // the skipped tutorial is past step 38

        // Moving the saved step back to 30 closes the rewards again, and step 38 itself is enough
        // to open them.
        TutorialController.Instance!.debug_saveStep(30);
        Assert.False(daily.canHaveAnyRewards());
        TutorialController.Instance.debug_saveStep(38);
        Assert.True(daily.canHaveAnyRewards());
    }
}
