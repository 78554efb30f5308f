/*
 * Calls the main screen's report methods directly and reads the outcome from the state changes,
 * the views and the open popups. Both tests start a game in an EconomyFixture and step it twice
 * before they fetch UIController.Instance. The recorded states, the event history and the popups
 * pile up within a test, so the order of the calls matters: later checks build on what earlier
 * calls left behind.
 */
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Platform;
using Pelmora.Game.Tests.Economy;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Tests.UI;

/// <summary>What the main screen shows when the game reports a won vehicle or a purchase.</summary>
public class MainScreenReactionTests
{
    /// <summary>
    /// Takes the last match among the popup children, because an earlier popup of the same template
    /// may still be there. Popups in other states than Showing or Shown are passed over, so a
    /// closing one does not count as open.
    /// </summary>
    private static UIPopup? Open(string template) =>
        UIRoot.Main.Popups.Children.OfType<UIPopup>().LastOrDefault(p => p.TemplateName == template && p.State is UIPopupState.Showing or UIPopupState.Shown);

    [Fact]
    public void A_won_vehicle_opens_the_result_page_by_state_a_code_vehicle_adds_its_toast_and_an_offer_vehicle_shows_nothing()
    {
        using var fx = new EconomyFixture();
        fx.Start();
        fx.Host!.Step(2);
        UIController ui = UIController.Instance!;
        var states = new List<SceneState>();
        UIController.OnChangeState += states.Add;
        var profile = new VehicleProfile();

        // This goes first, while the state list is still empty, so a single state change from this
        // source would fail the check.
        ui.onVehicleDrawn(profile, VehicleDrawSource.PromoIAP);
        Assert.Empty(states);

        // The test's own view listens for the event and starts hidden, so IsShown below can only
        // come from the event.
        UIView result = UIView.Create("Result").ShowOn("event_drawResultPage_fromGameScene");
        result.SetHiddenImmediate();
        ui.onVehicleDrawn(profile, VehicleDrawSource.Code);
        Assert.Equal(new[] { SceneState.DrawResult }, states);
        Assert.True(result.IsShown);
        Assert.Equal("qr_rewards", Open(PopupTemplates.Toast)!.Labels[0].LocalizationKey);
        // Also when the result page already shows: from there the event is "from others", which the draw result page answers too.
        ui.onVehicleDrawn(profile, VehicleDrawSource.Box);
        // The state was DrawResult already, yet a second entry is recorded: a repeated draw
        // reports its state again.
        Assert.Equal(new[] { SceneState.DrawResult, SceneState.DrawResult }, states);
        Assert.True(UIEvents.HasViewShownOn("event_drawResultPage_fromOthers"));
        Assert.Contains("event_drawResultPage_fromOthers", UIEvents.History);
    }

    [Fact]
    public void A_purchase_shows_its_reward_or_its_failure_and_always_ends_the_waiting_popup()
    {
        using var fx = new EconomyFixture();
        fx.Start();
        fx.Host!.Step(2);
        UIController ui = UIController.Instance!;
        PopupUIController hub = PopupUIController.Instance!;

        hub.showConnecting();
        ui.onPurchaseSuccess(new InAppPurchaseInfo { purchasedPointType = IAPCurrencyType.PCoin, amount = 100 }, false);
        UIPopup reward = Open(PopupTemplates.GetCurrency)!;
        Assert.Equal("success", reward.Labels[0].LocalizationKey);
        Assert.Equal("100", reward.Labels[1].Text);
        Assert.Equal("spr_diamonds", reward.Images[0].Sprite);
        Assert.False(hub.isConnectingShown);

        hub.showConnecting();
        ui.onPurchaseSuccess(new InAppPurchaseInfo { purchasedPointType = IAPCurrencyType.Item, amount = 1 }, false);
        // An Item purchase ends in a warning instead of a reward, and the waiting popup must go on
        // that path too.
        Assert.True(fx.Logs.Contains(LogLevel.Warning, "No purchase type: Item"));
        Assert.False(hub.isConnectingShown);

        hub.showConnecting();
        ui.onPuchaseFail("pack", "declined");
        Assert.Equal(new[] { "warning2", "purchaseFail" }, Open(PopupTemplates.Notice)!.Labels.Select(l => l.LocalizationKey));
        Assert.False(hub.isConnectingShown);
        // The city stays covered while the notice and the reward are up.
        fx.Host.Step(2);
        Assert.True(fx.Game.isUIOpened);
    }
}
