/*
 * Exercises the notification controller together with its file-backed schedule, the list of
 * identifiers in the core save record and the in-game banner. Each test that needs a controller
 * builds a Fixture, which starts a headless host at a fixed time, hooks in a counting identifier
 * store and then adds the controller. Calls go through the controller, and results are read from
 * the service's schedule, the save record, the store's counter or the captured log. Passing the
 * same folder to two fixtures in turn imitates two runs of the game.
 */
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Scene;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Services.Notifications;

namespace Pelmora.Game.Tests.Services.Local;

public class NotificationTests
{
    /// <summary>
    /// The host's clock starts here, which lets fire times be compared with computed values instead
    /// of the real time.
    /// </summary>
    private static readonly DateTime Start = new(2026, 3, 10, 14, 30, 0, DateTimeKind.Local);

    /// <summary>Counts the writes of the identifier list on top of the core game record.</summary>
    private sealed class CountingStore : INotificationIdStore
    {
        private readonly GameDataNotificationIdStore inner = new();

        public int Saves { get; private set; }

        /// <summary>
        /// Reads and writes pass straight to the save record and are not counted; only Save adds to
        /// the counter.
        /// </summary>
        public List<string>? Ids
        {
            get => inner.Ids;
            set => inner.Ids = value;
        }

        public void Save()
        {
            Saves++;
            inner.Save();
        }
    }

    private sealed class Fixture : IDisposable
    {
        private readonly TempDataDir dir;

        /// <summary>
        /// When a folder is passed in, the caller keeps ownership and it outlives this fixture. The
        /// beforeCreate action runs once the host exists but before the controller does, so it can
        /// alter the save data the controller will find.
        /// </summary>
        public Fixture(TempDataDir? keep = null, Action? beforeCreate = null)
        {
            dir = keep ?? new TempDataDir();
            OwnsDir = keep == null;
            Host = new HeadlessHost(dir.Path, Start);
            // The factory has to be in place before AddComponent, because the controller obtains
            // its store while it starts. Running the factory is also what fills the Store
            // property.
            NotificationController.IdStoreFactory = () => Store = new CountingStore();
            beforeCreate?.Invoke();
            Controller = new GameObject("notifications").AddComponent<NotificationController>();
        }

        private bool OwnsDir { get; }

        public HeadlessHost Host { get; }

        public NotificationController Controller { get; }

        public CountingStore Store { get; private set; } = null!;

        public FileNotificationService File => (FileNotificationService)Controller.Service;

        public void Dispose()
        {
            // The host is shut down before the folder it was given is deleted.
            Host.Dispose();
            if (OwnsDir)
            {
                dir.Dispose();
            }
        }
    }

    [Theory]
    [InlineData(2.5, 3.0, 3.0)]
    [InlineData(4320.0, 3.0, 4320.0)]
    [InlineData(0.0, 3.0, 3.0)]
    [InlineData(3.0, 3.0, 3.0)]
    [InlineData(double.NaN, 3.0, 3.0)]
    public void A_delay_never_fires_sooner_than_the_minimum(double delay, double min, double expectedMinutes)
    {
        // The later of the delay and the minimum wins: 2.5 against 3 gives 3, and 4320 stays. NaN
        // needs its own row because Math.Max would hand NaN on, whereas the minimum is expected
        // here.
        using var f = new Fixture();
        f.Controller.setNotification("id", "Title", "Text", delay, min);
        ScheduledNotification n = Assert.Single(f.File.Scheduled);
        Assert.Equal(Start.AddMinutes(expectedMinutes), n.Notification.FireTime);
        Assert.Equal("game_channel_ID", n.ChannelId);
    }

    [Theory]
    [InlineData(2.1, 1.0, "2.1")]
    [InlineData(0.3, 3.0, "3")]
    [InlineData(4320.25, 3.0, "4320.25")]
    public void The_log_line_names_the_minutes_chosen_in_single_precision(double delay, double min, string logged)
    {
        // The text shows the delay after the minimum is applied, so 0.3 with a minimum of 3 logs
        // "3". Formatting matters as well: 2.1 narrowed to a float and widened back to a double
        // would print a long tail of digits instead of "2.1".
        using var f = new Fixture();
        using var cap = Log.Capture();
        f.Controller.setNotification("n1", "Title", "Text", delay, min);
        Assert.Contains("Set notification: n1, Title, Text, " + logged, cap.Messages(LogLevel.Info));
    }

    [Theory]
    [InlineData(-90.0, 3.0)] // in the past
    [InlineData(1.0, 3.0)] // sooner than the minimum
    [InlineData(600.0, 600.0)]
    public void A_target_date_becomes_a_delay_from_now_and_the_minimum_still_holds(double targetMinutesFromNow, double expectedMinutes)
    {
        using var f = new Fixture();
        f.Controller.setNotification("id", "Title", "Text", Start.AddMinutes(targetMinutesFromNow), 3.0);
        // The date is turned into a delay in minutes and back into a time, so 50 ms of rounding is
        // tolerated. A target 90 minutes ago ends up 3 minutes ahead.
        Assert.Equal(Start.AddMinutes(expectedMinutes), f.File.Scheduled.Single().Notification.FireTime, TimeSpan.FromMilliseconds(50));
    }

    [Fact]
    public void Scheduling_stores_each_id_and_remove_all_cancels_exactly_those_and_empties_the_saved_list()
    {
        using var f = new Fixture();
        // Starting up may already have saved, so later counts are measured from this baseline.
        int savesAtStart = f.Store.Saves;
        using var cap = Log.Capture();
        for (int i = 0; i < 3; i++)
        {
            f.Controller.setNotification("g" + i, "T" + i, "M" + i, 10.0 + i, 3.0);
        }
        Assert.True(cap.Contains(LogLevel.Info, "Set notification: g0, T0, M0, 10"));
        List<string> stored = GameSave.CurrentGameData.notifications;
        // The identifiers are saved as text, in the same order as the schedule.
        Assert.Equal(f.File.Scheduled.Select(n => n.Id.ToString()), stored);
        Assert.Equal(3, stored.Distinct().Count());
        Assert.Equal(savesAtStart + 3, f.Store.Saves);

        // A notification the game did not schedule survives the removal.
        int foreign = f.File.SendNotification(new LocalNotification("other", "x", Start.AddDays(1)), "game_channel_ID");

        f.Controller.removeAllNotification();
        Assert.True(cap.Contains(LogLevel.Info, "Remove all notification"));
        Assert.Equal(foreign, Assert.Single(f.File.Scheduled).Id);
        Assert.Empty(GameSave.CurrentGameData.notifications);
        // Three saves came from scheduling and one from the removal: the list is written once, not
        // once per cancelled entry.
        Assert.Equal(savesAtStart + 4, f.Store.Saves);

        // What is on disk agrees: a fresh read of the core record holds no identifiers.
        Assert.Empty(GameSave.LoadGameData().notifications);
    }

    [Fact]
    public void A_later_run_cancels_what_an_earlier_run_scheduled_and_ids_keep_growing()
    {
        using var dir = new TempDataDir();
        int firstId;
        // Disposing this fixture ends the first run but leaves the shared folder, so the second
        // fixture starts from the schedule and save record left there.
        using (var f = new Fixture(dir))
        {
            f.Controller.setNotification("a", "A", "a", 60.0, 3.0);
            f.Controller.setNotification("b", "B", "b", 90.0, 3.0);
            // This is the identifier of "b", the last one handed out in the first run.
            firstId = f.File.Scheduled[^1].Id;
        }
        using (var f = new Fixture(dir))
        {
            Assert.Equal(2, f.File.Scheduled.Count);
            Assert.Equal(2, GameSave.CurrentGameData.notifications.Count);
            f.Controller.removeAllNotification();
            Assert.Empty(f.File.Scheduled);
            f.Controller.setNotification("c", "C", "c", 60.0, 3.0);
            // The schedule was empty when "c" was added, so the numbering cannot come from the
            // entries still present. Reusing a number could make a saved identifier point at the
            // wrong notification.
            Assert.True(f.File.Scheduled.Single().Id > firstId);
        }
    }

    [Fact]
    public void A_core_record_without_a_list_gets_an_empty_one_saved_when_the_controller_starts()
    {
        // The host is never stepped here, so the missing list must be replaced, and saved once,
        // while the component is being added.
        using var f = new Fixture(beforeCreate: () => GameSave.CurrentGameData.notifications = null!);
        Assert.NotNull(GameSave.CurrentGameData.notifications);
        Assert.Equal(1, f.Store.Saves);
    }

    [Fact]
    public void A_second_controller_logs_the_violation_and_destroys_itself()
    {
        using var f = new Fixture();
        using var cap = Log.Capture();
        NotificationController second = new GameObject("again").AddComponent<NotificationController>();
        Assert.True(cap.Contains(LogLevel.Error, "Violated Singleton."));
        // No frame has run since the second controller was added, so it must already count as
        // destroyed at this point.
        Assert.True(second.IsDestroyed);
        Assert.Same(f.Controller, NotificationController.Instance);
    }

    [Fact]
    public void A_notification_whose_time_comes_while_the_game_runs_is_shown_as_a_banner_once()
    {
        using var f = new Fixture();
        var shown = new List<string>();
        NotificationController.OnNotificationShown += n => shown.Add(n.Notification.Title);
        f.Controller.setNotification("id", "Collect Tax", "Tax is ready to be collected!", 5.0, 3.0);

        // One minute is short of the five-minute delay, so nothing may appear yet.
        f.Host.StepSeconds(60);
        Assert.Empty(shown);
        // The clock jumps past the fire time first; the frames stepped afterwards give the
        // controller the chance to notice it.
        f.Host.AdvanceClock(TimeSpan.FromMinutes(5));
        f.Host.StepSeconds(2);
        Assert.Equal(new[] { "Collect Tax" }, shown);
        Assert.Equal(("Collect Tax", "Tax is ready to be collected!"), NotificationBanner.Current!.Showing);
        // Showing a notification takes it off the schedule, which keeps it from being shown again.
        Assert.Empty(f.File.Scheduled);

        // One second beyond the display time the banner must be empty, and the list of shown
        // titles must still hold a single entry.
        f.Host.StepSeconds(NotificationBanner.ShowSeconds + 1);
        Assert.Null(NotificationBanner.Current.Showing);
        Assert.Single(shown);
    }

    [Fact]
    public void Permission_is_granted_before_and_after_the_request_and_the_rejection_flag_is_a_preference()
    {
        using var f = new Fixture();
        Assert.True(f.Controller.isPermissionGranted);
        var routine = f.Controller.StartRoutine(f.Controller.requestAuthorization());
        // The authorization routine has two frames in which to finish.
        f.Host.Step(2);
        Assert.True(routine.IsDone);
        Assert.True(f.Controller.isPermissionGranted);
        Assert.False(f.Controller.isRejectedPreviously);
        f.Controller.isRejectedPreviously = true;
        // The flag is stored as a whole number, with 1 for true.
        Assert.Equal(1, Pelmora.Engine.Storage.Preferences.GetInt("rejectedNoti"));
    }

    [Fact]
    public void An_unreadable_schedule_file_is_kept_aside_and_the_service_starts_empty()
    {
        using var dir = new TempDataDir();
        string path = Path.Combine(dir.Path, FileNotificationService.FileName);
        // The broken file must exist before the service is constructed, because the constructor
        // reads it.
        File.WriteAllText(path, "{ not json");
        using var host = new HeadlessHost(dir.Path);
        using var cap = Log.Capture();
        var service = new FileNotificationService(path);
        Assert.Empty(service.Scheduled);
        Assert.True(File.Exists(path + ".unreadable"));
        Assert.True(cap.Contains(LogLevel.Warning, "could not be read"));
        // With nothing recovered from the file, numbering begins at 1.
        Assert.Equal(1, service.SendNotification(new LocalNotification("t", "m", DateTime.Now), "game_channel_ID"));
    }
}
