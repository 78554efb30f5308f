using Pelmora.Game.Data.Save;

namespace Pelmora.Game.Services.Notifications;

/// <summary>Where the identifiers of scheduled notifications are kept between runs.</summary>
public interface INotificationIdStore
{
    /// <summary>The identifiers in scheduling order; null when the record holds no list yet.</summary>
    List<string>? Ids { get; set; }

    void Save();
}

/// <summary>The identifiers live in the core game record, which is written at once.</summary>
public sealed class GameDataNotificationIdStore : INotificationIdStore
{
    public List<string>? Ids
    {
        get => GameSave.CurrentGameData.notifications;
        set => GameSave.CurrentGameData.notifications = value!;
    }

    public void Save() => GameSave.SaveCore();
}
