/*
 * Runs one builder of the popup hub per theory row and compares the steps it causes with an
 * expected sequence. Build maps the row's name to a hub call with sample arguments. The steps
 * reach one list from two sources: UIPopup.Operation hands over the name of each popup operation,
 * and the hub's OnUIOpen and OnLevelupOpen events add words chosen in the test. Since both write
 * to the same list, the place of a report among the fill steps is checked too.
 */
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
    /// <summary>
    /// The first value must match a case in Build; the second is the recorded names joined by
    /// single spaces. Capitalised words come from UIPopup.Operation, lower-case ones from the hub's
    /// events. Repeats count: doubleBtn labels two buttons by key, doubleBtn2 one. A row without
    /// "open", such as toast, states that this builder must not report the city covered.
    /// </summary>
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
        { "levelUp", "SetButtonCallbacks open Enqueue levelupOpen" },
        { "missionCompleted", "open Enqueue" },
        { "fragmentResult", "SetImageSprites SetImageNativeSize SetLabelTexts SetButtonCallbacks Show" },
        { "upgradeLine", "SetLabelTexts SetLabelKey SetButtonLabels SetButtonCallbacks open Show" },
        { "upgradeStorage", "SetLabelTexts SetButtonLabels SetImageSprites SetButtonCallbacks open Show" },
        { "storageInfo", "SetLabelTexts SetLabelKey SetImageSprites AddButtonListener AddButtonListener AddButtonListener open Show" },
        { "storageRedirect", "SetLabelTexts AddButtonListener AddButtonListener Show" },
    };

    /// <summary>
    /// There is no default case, so a name missing here calls nothing; the recorded text is then
    /// empty and the row fails against its expected steps. Many callbacks are null because no
    /// button is pressed in these tests.
    /// </summary>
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
            case "fragmentResult": hub.showPopupFragmentResult("f_vehicle_up_n", 3, null, null, null, null); break;
            case "upgradeLine": hub.showPopupAskForUpgradeManufactory(ManufactureType.FrozenMeatP1, null, null); break;
            case "upgradeStorage": hub.showPopupAskForUpgradeStorage(null, null); break;
            case "storageInfo": hub.showPopupStorageInfo(Pelmora.Game.Economy.Products.ProductsController.Instance!.getProductProfile(ProductType.Cow)!, null, null, null, null); break;
            case "storageRedirect": hub.showPopupStorageRedirect(null, null); break;
        }
    }

    [Theory]
    [MemberData(nameof(Builds))]
    public void Each_builder_fills_binds_reports_and_shows_in_order(string builder, string steps)
    {
        // The game is started and stepped before the handlers are attached, so that popup
        // operations during start-up stay out of the list.
        using var fx = new EconomyFixture();
        fx.Start();
        fx.Host!.Step(2);
        var recorded = new List<string>();
        UIPopup.Operation += (_, op) => recorded.Add(op);
        PopupUIController.OnUIOpen += open => recorded.Add(open ? "open" : "close");
        PopupUIController.OnLevelupOpen += open => recorded.Add(open ? "levelupOpen" : "levelupClosed");

        Build(PopupUIController.Instance!, builder);

        // Comparing one joined string checks order, number and absence of steps at once, and a
        // failure prints both sequences.
        Assert.Equal(steps, string.Join(' ', recorded));
    }
}
