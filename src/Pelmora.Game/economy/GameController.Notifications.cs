/*
 * Schedules local notifications for the time the player is away and cancels them when play
 * resumes. On pause and on quit, setNotifications asks the mission, daily-reward, tax and
 * manufacture controllers what is due and adds a notification for each answer. It does not clear
 * earlier ones, so the quit path calls removeNotifications first. dailyRewardsNotification only
 * picks the wording for midnight.
 */
using Dorvik;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy.Manufacture;
using Pelmora.Game.Economy.Missions;
using Pelmora.Game.Economy.Tax;
using Pelmora.Game.Services.Notifications;

namespace Pelmora.Game.Economy;

public sealed partial class GameController
{
    /// <summary>Minutes until the "the city needs you" reminder: three days.</summary>
    public const double CityNeedsYouMinutes = 4320.0;

    /// <summary>Cancels every scheduled notification; the notification service empties and saves the stored ids.</summary>
    public void removeNotifications() => NotificationController.Instance?.removeAllNotification();

    /// <summary>Schedules the notifications of a trip to the background, when the player has them switched on.</summary>
    public void setNotifications()
    {
        NotificationController? notifications = NotificationController.Instance;
        if (!notiOn || notifications == null)
        {
            return;
        }
        Missions.BuildingMissionsController? missions = Missions.BuildingMissionsController.Instance;
        DateTime missionDone = default;
        // A missing controller and no pending mission both compare as null, so the default date is
        // not scheduled.
        if (missions?.getNextToBeDoneMission(out missionDone) != null)
        {
            notifications.setNotification(NewId(), "Mission Completed", "Come and claim the rewards!", missionDone, minNotiMinutes);
        }

        // Without the daily-rewards controller the fallbacks select the spare-parts text, and the
        // midnight notification still goes out.
        IDailyRewardsState? daily = ControllerLinks.Get<IDailyRewardsState>();
        (string title, string text) = dailyRewardsNotification(
            daily?.canHaveAnyRewards() ?? false,
            daily?.areAllRewardsClaimed() ?? true,
            daily?.getRewards());
        // Date drops the time of day: 15:30 on Monday gives 00:00 on Tuesday, local time.
        DateTime nextMidnight = Dorvik.Utils.GetLocalDateTime().Date.AddHours(24);
        notifications.setNotification(NewId(), title, text, nextMidnight, minNotiMinutes);

        DateTime taxDue = default;
        // MapType.Common is the answer for no tax due, and taxDue is then ignored.
        if (TaxController.Instance != null && TaxController.Instance.getNextToBeCollectedTaxMap(out taxDue) != MapType.Common)
        {
            notifications.setNotification(NewId(), "Collect Tax", "Tax is ready to be collected!", taxDue, minNotiMinutes);
        }

        notifications.setNotification(NewId(), "The City Needs You", "The vehicles are waiting for your instruction!", CityNeedsYouMinutes, minNotiMinutes);

        ManufactureStatus? lastOrder = ManufactureController.Instance?.getLastToBeCompletedManufacture();
        // Using the order that finishes last gives one notification for all running orders.
        if (lastOrder != null)
        {
            notifications.setNotification(NewId(), "All Manufacture Done", "All products are manufactured, use them now!", lastOrder.completeDate, minNotiMinutes);
        }
    }

    /// <summary>Title and text of the midnight notification, by the daily-rewards state.</summary>
    public static (string Title, string Text) dailyRewardsNotification(bool canHaveAnyRewards, bool allRewardsClaimed, DailyRewards? rewards)
    {
        if (!canHaveAnyRewards || allRewardsClaimed)
        {
            return ("Free Spare Parts!", "Get them now! Daily Shop is refreshed as well!");
        }
        const string title = "Daily Rewards!";
        List<string> items = rewards?.items ?? new List<string>();
        // Contains matches whole entries, so "v_sr" does not match here; a list with both gets
        // this text.
        if (items.Contains("v_r"))
        {
            return (title, "Free RARE vehicle is waiting for you!");
        }
        if (items.Contains("v_sr"))
        {
            return (title, "Free SUPER RARE vehicle is waiting for you!");
        }
        if (rewards?.frags != null && rewards.frags.Count > 0)
        {
            return (title, "Get free spare parts!");
        }
        // Reached when rewards is null or holds neither vehicle entry nor frags.
        return (title, "Get free vehicles or spare parts!");
    }

    /// <summary>
    /// A fresh id per call keeps notifications distinct; cancelling works on all of them, so no id
    /// is kept here.
    /// </summary>
    private static string NewId() => Guid.NewGuid().ToString();
}
