using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Tests.Economy;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Tests.UI;

/// <summary>
/// Each builder fills its popup in one order (texts, keys, button labels and keys, images, bindings), then reports
/// the city covered, then shows: the steps are recorded as the builder makes them.
/// </summary>
public class PopupBuildOrderTests
{
    public static TheoryData<string, string> Builds => new()
    {
        { "toast", "SetLabelKey Show" },
        { "doubleBtn", "SetLabelKey SetLabelKey SetButtonLabelKey SetButtonLabelKey SetButtonCallbacks open Show" },
        { "doubleBtn2", "SetLabelKey SetLabelKey SetButtonLabelKey SetButtonCallbacks open Show" },
        { "notice", "SetLabelKey SetLabelKey SetButtonCallbacks open Show" },
        { "noticeWithIcon", "SetLabelTexts SetLabelKey SetImageSprites SetImageNativeSize SetButtonCallbacks open Show" },
        { "currencyDoubleBtn", "SetLabelTexts SetLabelKey SetButtonLabels SetButtonLabelKey SetImageSprites SetImageNativeSize SetButtonCallbacks open Show" },
        { "askForAds", "SetButtonCallbacks open Show" },
        { "connecting", "open Show" },
        { "getCurrency", "SetLabelTexts SetLabelKey SetImageSprites SetImageNativeSize SetButtonCallbacks open Show" },
        { "vehicleReward", "SetLabelTexts SetImageSprites SetImageNativeSize SetImageNativeSize SetButtonCallbacks open Show" },
        { "levelUp", "SetLabelTexts SetLabelKey SetButtonCallbacks open Enqueue levelupOpen" },
        { "missionCompleted", "SetLabelTexts SetLabelKey SetButtonCallbacks open Enqueue" },
    };

    private static void Build(PopupUIController hub, string name)
    {
        switch (name)
        {
            case "toast": hub.showToast("theQueueFull", ""); break;
            case "doubleBtn": hub.showPopupDoubleBtn("quitGame", "areYouSure", "yes", "no", null, null); break;
            case "doubleBtn2": hub.showPopupDoubleBtn2("thankyou", "giveUsSuggestion", "go_suggestion", null, null); break;
            case "notice": hub.showPopupNotice("warning2", "noAds", null); break;
            case "noticeWithIcon": hub.showPopupNoticeWithIcon("notEnoughKey", "<#FF0000>5</color>", "spr_keys", null); break;
            case "currencyDoubleBtn": hub.showPopupCurrencyDoubleBtn("notEnough", "spr_coins", "<#FF0000>250</color>", "shop", null, null); break;
            case "askForAds": hub.showPopupAskForAds(() => { }, () => { }); break;
            case "connecting": hub.showConnecting(); break;
            case "getCurrency": hub.showPopupGetCurrency("congrat", "10", CurrencyType.Diamond, null, null, () => { }); break;
            case "vehicleReward": hub.showPopupGetVehicleReward(false, new CurrencyAmount(CurrencyType.Coin, 5), ProductType.None, 0); break;
            case "levelUp": hub.showPopupLevelUp(new LevelUnlock { lv = 2 }, null); break;
            case "missionCompleted": hub.showPopupMissionCompleted(new BuildingMissionRewardsData { coins = 1 }, null); break;
        }
    }

    [Theory]
    [MemberData(nameof(Builds))]
    public void Each_builder_fills_binds_reports_and_shows_in_order(string builder, string steps)
    {
        using var fx = new EconomyFixture();
        fx.Start();
        fx.Host!.Step(2);
        var recorded = new List<string>();
        UIPopup.Operation += (_, op) => recorded.Add(op);
        PopupUIController.OnUIOpen += open => recorded.Add(open ? "open" : "close");
        PopupUIController.OnLevelupOpen += open => recorded.Add(open ? "levelupOpen" : "levelupClosed");

        Build(PopupUIController.Instance!, builder);

        Assert.Equal(steps, string.Join(' ', recorded));
    }
}
