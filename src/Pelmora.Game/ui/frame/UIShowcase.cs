using Pelmora.Engine.Application;
using Pelmora.Engine.Scene;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;

namespace Pelmora.Game.UI.Frame;

/// <summary>
/// With the setting "debug" on, the setting "uiShowcase" opens dialogs by themselves a second after the start, so a
/// screenshot run shows them: "notice", "question", "toast", "currency", "gift", "ads", "connecting", "levelup",
/// "mission" (several separated by commas).
/// </summary>
public sealed class UIShowcase : Behaviour
{
    private float _wait = 1f;
    private bool _done;

    protected override void Update()
    {
        if (_done)
        {
            return;
        }
        _wait -= Engine.Timing.GameTime.DeltaTime;
        if (_wait > 0f)
        {
            return;
        }
        _done = true;
        string? list = App.GetSettingBool("debug", false) ? App.GetSetting("uiShowcase") : null;
        PopupUIController? hub = PopupUIController.Instance;
        if (string.IsNullOrWhiteSpace(list) || hub == null)
        {
            return;
        }
        foreach (string item in list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            switch (item)
            {
                case "notice": hub.showPopupNotice("warning2", "noAds", null); break;
                case "question": hub.showPopupDoubleBtn("quitGame", "areYouSure", "yes", "no", null, null); break;
                case "toast": hub.showToast("levelNeeded ", "5"); break;
                case "currency": hub.showPopupCurrencyDoubleBtn("notEnough", "spr_diamonds", "<#FF0000>250</color>", "shop", null, null); break;
                case "gift": hub.showPopupGetVehicleReward(false, new CurrencyAmount(CurrencyType.Coin, 120), ProductType.None, 0); break;
                case "giftProduct": hub.showPopupGetVehicleReward(true, null, ProductType.Milk, 3); break;
                case "ads": hub.showPopupAskForAds(() => { }, () => { }); break;
                case "connecting": hub.showConnecting(); break;
                case "levelup": hub.showPopupLevelUp(new Data.Profiles.LevelUnlock { lv = 4 }, null); break;
                case "mission": hub.showPopupMissionCompleted(new BuildingMissionRewardsData { coins = 250, keys = 2, exp = 40 }, null); break;
            }
        }
    }
}
