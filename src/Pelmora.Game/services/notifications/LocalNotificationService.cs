using System.Text.Json;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Storage;

namespace Pelmora.Game.Services.Notifications;

/// <summary>The one channel the game's notifications go out on.</summary>
public sealed record NotificationChannel(
    string Id,
    string Name,
    string Description,
    int Importance,
    bool CanBypassDnd = false,
    bool CanShowBadge = false,
    bool EnableLights = false,
    bool EnableVibration = false,
    long[]? VibrationPattern = null,
    int LockScreenVisibility = 0);

/// <summary>A notification as it is handed to the service.</summary>
public sealed record LocalNotification(string Title, string Text, DateTime FireTime, string SmallIcon = "", string LargeIcon = "");

/// <summary>A notification the service holds, with the identifier it returned.</summary>
public sealed record ScheduledNotification(int Id, string ChannelId, LocalNotification Notification);

/// <summary>The platform's local-notification service: one channel, integer identifiers, cancel by identifier.</summary>
public interface ILocalNotificationService
{
    void RegisterNotificationChannel(NotificationChannel channel);

    /// <summary>Schedules the notification and returns its identifier.</summary>
    int SendNotification(LocalNotification notification, string channelId);

    /// <summary>Cancels a scheduled notification, or removes it when it was already shown.</summary>
    void CancelNotification(int id);

    IReadOnlyList<ScheduledNotification> Scheduled { get; }

    /// <summary>Takes the notifications whose time has come; they count as shown from then on.</summary>
    List<ScheduledNotification> TakeDue(DateTime now);
}

/// <summary>
/// The desktop stand-in of the notification service: keeps the schedule in a file of the data folder, hands out
/// increasing identifiers (also across runs) and shows nothing by itself; the game shows a due notification as a
/// banner while it runs.
/// </summary>
public sealed class FileNotificationService : ILocalNotificationService
{
    public const string FileName = "notifications.json";

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    private readonly List<ScheduledNotification> scheduled = new();
    private readonly List<NotificationChannel> channels = new();
    private int nextId = 1;

    public FileNotificationService(string path)
    {
        FilePath = path;
        Load();
    }

    public string FilePath { get; }

    public IReadOnlyList<ScheduledNotification> Scheduled => scheduled;

    public IReadOnlyList<NotificationChannel> Channels => channels;

    public void RegisterNotificationChannel(NotificationChannel channel)
    {
        channels.RemoveAll(c => c.Id == channel.Id);
        channels.Add(channel);
        Write();
    }

    public int SendNotification(LocalNotification notification, string channelId)
    {
        if (channels.All(c => c.Id != channelId))
        {
            Log.Warning("Notification sent on unregistered channel {0}", channelId);
        }
        int id = nextId++;
        scheduled.Add(new ScheduledNotification(id, channelId, notification));
        Write();
        return id;
    }

    public void CancelNotification(int id)
    {
        if (scheduled.RemoveAll(n => n.Id == id) > 0)
        {
            Write();
        }
    }

    public List<ScheduledNotification> TakeDue(DateTime now)
    {
        List<ScheduledNotification> due = scheduled.Where(n => n.Notification.FireTime <= now).OrderBy(n => n.Notification.FireTime).ToList();
        if (due.Count > 0)
        {
            scheduled.RemoveAll(due.Contains);
            Write();
        }
        return due;
    }

    private sealed class FileModel
    {
        public int nextId { get; set; } = 1;
        public List<NotificationChannel> channels { get; set; } = new();
        public List<ScheduledNotification> notifications { get; set; } = new();
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }
        try
        {
            FileModel? model = JsonSerializer.Deserialize<FileModel>(File.ReadAllText(FilePath), Json);
            if (model == null)
            {
                return;
            }
            scheduled.AddRange(model.notifications.Where(n => n?.Notification != null));
            channels.AddRange(model.channels.Where(c => c != null));
            // Identifiers keep growing, even when the file was edited by hand.
            nextId = Math.Max(Math.Max(1, model.nextId), scheduled.Count == 0 ? 1 : scheduled.Max(n => n.Id) + 1);
        }
        catch (Exception ex) when (ex is JsonException or IOException or NotSupportedException)
        {
            string kept = FilePath + ".unreadable";
            Log.Warning("The notification schedule {0} could not be read ({1}); it is kept as {2}", FilePath, ex.Message, kept);
            try
            {
                File.Copy(FilePath, kept, overwrite: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private void Write()
    {
        var model = new FileModel { nextId = nextId, channels = channels, notifications = scheduled };
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            AtomicFile.WriteAllText(FilePath, JsonSerializer.Serialize(model, Json));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("The notification schedule could not be written to {0}: {1}", FilePath, ex.Message);
        }
    }
}
