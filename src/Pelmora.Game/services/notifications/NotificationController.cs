using System.Collections;
using System.Globalization;
using Dorvik;
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Storage;
using Pelmora.Engine.Timing;

namespace Pelmora.Game.Services.Notifications;

/// <summary>
/// Schedules and removes the game's local notifications on its one channel. The identifiers the service returns
/// are kept in the core game record, so a later run can cancel what an earlier one scheduled. While the game
/// runs, a notification whose time has come is shown as a banner.
/// </summary>
public sealed class NotificationController : SingletonController<NotificationController>
{
    public static readonly string _NotificationChannel = "game_channel_ID";
    public const string ChannelName = "Game Channel";
    public const string ChannelDescription = "Game Notifications";

    /// <summary>Seconds of real time between two looks for due notifications.</summary>
    public const float DueCheckSeconds = 1f;

    protected override string? DuplicateText => "Violated Singleton.";

    /// <summary>Raised when a due notification is shown while the game runs.</summary>
    public static event Action<ScheduledNotification>? OnNotificationShown;

    /// <summary>Makes the service when the controller starts; the default keeps the schedule in the data folder.</summary>
    public static Func<ILocalNotificationService> ServiceFactory { get; set; } = DefaultService;

    /// <summary>Makes the identifier store when the controller starts; the default is the core game record.</summary>
    public static Func<INotificationIdStore> IdStoreFactory { get; set; } = () => new GameDataNotificationIdStore();

    public string iconID_small_android = "icon_small";
    public string iconID_big_android = "icon_large";
    public NotificationChannel? _notificationChannel;
    public readonly string rejectKey;

    private ILocalNotificationService? service;
    private INotificationIdStore? ids;
    private double sinceDueCheck;

    static NotificationController()
    {
        Pelmora.Engine.Hosting.EngineRuntime.RegisterReset(() =>
        {
            ServiceFactory = DefaultService;
            IdStoreFactory = () => new GameDataNotificationIdStore();
        });
    }

    public NotificationController()
    {
        rejectKey = "rejectedNoti";
    }

    private static ILocalNotificationService DefaultService() => new FileNotificationService(Path.Combine(App.DataPath, FileNotificationService.FileName));

    public ILocalNotificationService Service => service ?? throw new InvalidOperationException("The notification controller has not started.");

    public bool isPermissionGranted => true;

    public bool isRejectedPreviously
    {
        get => Preferences.GetInt(rejectKey, 0) == 1;
        set => Preferences.SetInt(rejectKey, value ? 1 : 0);
    }

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }
        init();
    }

    private void init()
    {
        service = ServiceFactory();
        ids = IdStoreFactory();
        _notificationChannel = new NotificationChannel(_NotificationChannel, ChannelName, ChannelDescription, Importance: 4);
        service.RegisterNotificationChannel(_notificationChannel);
        if (ids.Ids == null)
        {
            ids.Ids = new List<string>();
            ids.Save();
        }
    }

    /// <summary>Schedules for a date; a date in the past (or too near) fires after the minimum delay.</summary>
    public void setNotification(string ID, string title, string msg, DateTime targetDateTime, double min_minutes)
    {
        double delay = (targetDateTime - Dorvik.Utils.GetLocalDateTime()).TotalMinutes;
        setNotification(ID, title, msg, Math.Max(0, delay), min_minutes);
    }

    /// <summary>Schedules after a delay in minutes, never sooner than <paramref name="min_minutes"/>.</summary>
    public void setNotification(string ID, string title, string msg, double delay_minutes, double min_minutes)
    {
        float delay = (float)delay_minutes;
        float min = (float)min_minutes;
        // m stays in single precision: the log line shows the minutes as the rounded value they were chosen from.
        float m = delay > min ? delay : min;
        Log.Info("Set notification: {0}, {1}, {2}, {3}", ID, title, msg, m);
        DateTime fireTime = GameTime.Now.AddMinutes(m);
        int id = Service.SendNotification(new LocalNotification(title, msg, fireTime, iconID_small_android, iconID_big_android), _NotificationChannel);
        Ids.Add(id.ToString(CultureInfo.InvariantCulture));
        ids!.Save();
    }

    /// <summary>Cancels everything this game scheduled, also what an earlier run scheduled, and empties the stored list.</summary>
    public void removeAllNotification()
    {
        Log.Info("Remove all notification");
        foreach (string stored in Ids)
        {
            if (int.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
            {
                Service.CancelNotification(id);
            }
            else
            {
                Log.Warning("Notification id {0} is not a number; skipped", stored);
            }
        }
        ids!.Ids = new List<string>();
        ids.Save();
    }

    private List<string> Ids
    {
        get
        {
            INotificationIdStore store = ids ?? throw new InvalidOperationException("The notification controller has not started.");
            return store.Ids ??= new List<string>();
        }
    }

    /// <summary>Ends after one frame; the desktop asks the player for nothing.</summary>
    public IEnumerator requestAuthorization()
    {
        yield return null;
        if (App.Platform == RuntimePlatform.Editor)
        {
            yield return null;
        }
    }

    public void toSystemSettings() => App.OpenURL("app-settings:");

    protected override void Update()
    {
        sinceDueCheck += GameTime.UnscaledDeltaTime;
        if (sinceDueCheck < DueCheckSeconds || service == null)
        {
            return;
        }
        sinceDueCheck = 0;
        foreach (ScheduledNotification due in service.TakeDue(GameTime.Now))
        {
            Log.Info("Notification: {0} - {1}", due.Notification.Title, due.Notification.Text);
            NotificationBanner.Show(due.Notification.Title, due.Notification.Text);
            OnNotificationShown?.Invoke(due);
        }
    }
}
