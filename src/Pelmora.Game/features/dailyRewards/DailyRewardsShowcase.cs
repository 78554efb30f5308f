using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Features.DailyRewards;

/// <summary>
/// Debug runs only: the setting "dailyRewardsShowcase" opens the daily-rewards popup for a screenshot. "popup"
/// shows the calendar as it stands (today's day unclaimed when it is), "day3" the third day to claim with the two
/// before it claimed, "claimed" the page after today's claim with its countdown, "hud" the city screen after it, with the button's countdown. The last two change the save: use
/// a spare data folder.
/// </summary>
public sealed class DailyRewardsShowcase : DebugShowcase
{
    protected override string SettingName => "dailyRewardsShowcase";

    protected override void Show(string value)
    {
        DailyRewardsController? daily = DailyRewardsController.Instance;
        if (daily == null || PopupUIController.Instance == null)
        {
            return;
        }
        switch (value)
        {
            case "day3":
                daily.debug_setRewardsDayAndUnclaimed(3);
                break;
            case "claimed":
            case "hud":
                daily.debug_setRewardsDayAndUnclaimed(3);
                daily.claimDailyRewards(null, null, 1);
                break;
        }
        if (value == "hud")
        {
            // The city screen with the button's countdown.
            DailyRewardsUIController.Instance?.refreshOpenPopup();
            DailyRewardsUIController.Instance?.closeOpenPopup();
            return;
        }
        DailyRewardsUIController? hud = DailyRewardsUIController.Instance;
        if (hud == null)
        {
            return;
        }
        if (hud.isPopupOpen)
        {
            hud.refreshOpenPopup();
        }
        else
        {
            hud.openPopupNow();
        }
    }
}
