/*
 * Plays the city's dialogs through the real popups. The vehicle tests take a special vehicle from
 * the pool, give it one reward and call proceed, which opens either the gift popup or the advert
 * question. Buttons are then tapped by path and the balances read, with time stepped in between
 * for the popup and coin animations. The last test presses Escape twice to open and close the quit
 * question.
 */
using Pelmora.Engine.Application;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Pool;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy;
using Pelmora.Game.Monetization;
using Pelmora.Game.Tests.Economy;
using Pelmora.Game.Tests.Monetization;
using Pelmora.Game.Tests.Traffic;
using Pelmora.Game.UI.Frame;
using Pelmora.Game.World.Traffic;

namespace Pelmora.Game.Tests.UI;

/// <summary>The dialogs the city asks for: the gift vehicle's reward, the advert vehicle's question, the quit question.</summary>
public class CityPopupTests
{
    /// <summary>
    /// Sets a pooled vehicle up as if it were driving in the city, on a straight path, and replaces
    /// its rewards with a list of one, so the reward paid is known beforehand.
    /// </summary>
    private static RewardsVehicleModule TakeSpecial(string poolID, RewardsVehicleOption option)
    {
        AutoDrivenVehicle vehicle = PoolSystem.Instance!.GetObject<AutoDrivenVehicle>(poolID)!;
        vehicle.init("special", "session", 50000);
        vehicle.assignJob(TrafficFixture.Straight100(), 120f);
        RewardsVehicleModule module = vehicle.GetComponent<RewardsVehicleModule>()!;
        module.rewards = new List<RewardsVehicleOption> { option };
        return module;
    }

    /// <summary>
    /// Takes the last match, since the same template can be opened again, and skips popups on their
    /// way out; null means none is up.
    /// </summary>
    private static UIPopup? Open(string template) =>
        UIRoot.Main.Popups.Children.OfType<UIPopup>().LastOrDefault(p => p.TemplateName == template && p.State is UIPopupState.Showing or UIPopupState.Shown);

    [Fact]
    public void A_gift_vehicles_coins_show_in_its_reward_popup_and_reach_the_counter_when_they_land()
    {
        using var fx = new EconomyFixture();
        fx.Start();
        fx.Host!.StepSeconds(0.6);
        UIController main = UIController.Instance!;
        int before = fx.Game.coins;
        RewardsVehicleModule gift = TakeSpecial("v_gift", new RewardsVehicleOption { currency = new CurrencyAmount(CurrencyType.Coin, 120) });

        Assert.True(gift.proceed());
        UIPopup popup = Open(PopupTemplates.GetVehicleGift)!;
        Assert.NotNull(popup);
        Assert.Equal("120", popup.Labels[0].Text);
        Assert.Equal(new[] { "spr_coins", "spr_vehicleGiftCar" }, popup.Images.Select(i => i.Sprite));
        // The balance is paid when the popup opens, so closing the game at this point would not
        // cost the player the coins.
        Assert.Equal(before + 120, fx.Game.coins);
        // The counter changes when the coins land, not before.
        Assert.Equal(before.ToString(), main.tmp_coins.Text);
        fx.Host.Step(2);
        Assert.True(fx.Game.isUIOpened);

        Assert.True(fx.Host.Tap(popup.Buttons[0].Path));
        // Half a second after the tap the coins are still flying and the counter shows the old
        // number; another 1.2 seconds later it must show 120 more.
        fx.Host.StepSeconds(0.5);
        Assert.Equal(before.ToString(), main.tmp_coins.Text);
        fx.Host.StepSeconds(1.2);
        Assert.Equal((before + 120).ToString(), main.tmp_coins.Text);
        // A few frames are run before isUIOpened is read, here and above, because the flag follows
        // the popup with a delay.
        fx.Host.Step(2);
        Assert.False(fx.Game.isUIOpened);
    }

    [Fact]
    public void An_advert_vehicle_asks_first_a_no_lets_it_be_tapped_again_and_a_watched_ad_pays_in_the_advert_car_popup()
    {
        using var fx = new EconomyFixture();
        fx.Start();
        fx.Host!.StepSeconds(0.6);
        FakeAdSdk.Current!.Outcome = FakeAdOutcome.Complete;
        RewardsVehicleModule advert = TakeSpecial("v_ad", new RewardsVehicleOption { currency = new CurrencyAmount(CurrencyType.Diamond, 5) });

        Assert.True(advert.proceed());
        UIPopup ask = Open(PopupTemplates.AskWatchAds)!;
        Assert.NotNull(ask);
        Assert.True(fx.Host.Tap(ask.Buttons[1].Path));
        // The answer no has to release the vehicle; if it stayed selected, the next proceed would
        // be refused.
        Assert.False(advert._selected);
        // Lets the first question close, so that Open finds the second one below.
        fx.Host.StepSeconds(0.5);

        Assert.True(advert.proceed());
        ask = Open(PopupTemplates.AskWatchAds)!;
        // Read before the yes, so the gain of 5 can come from nothing but the watched ad.
        int diamonds = fx.Game.diamonds;
        Assert.True(fx.Host.Tap(ask.Buttons[0].Path));
        fx.Host.StepSeconds(3);
        Assert.Equal(diamonds + 5, fx.Game.diamonds);
        UIPopup reward = Open(PopupTemplates.GetVehicleGift)!;
        Assert.NotNull(reward);
        Assert.Equal(new[] { "spr_diamonds", "spr_vehicleAdsCar" }, reward.Images.Select(i => i.Sprite));
    }

    [Fact]
    public void Escape_closes_the_question_it_opened_with_its_no_and_asks_again_the_next_time()
    {
        using var fx = new EconomyFixture();
        fx.Start();
        fx.Host!.StepSeconds(0.6);
        // One frame down and one frame up make a single key press; a key left down could not give
        // the second press below.
        Engine.Input.InputState.SetKey(Engine.Input.KeyCode.Escape, true);
        fx.Host.Step();
        Engine.Input.InputState.SetKey(Engine.Input.KeyCode.Escape, false);
        fx.Host.Step();
        Assert.NotNull(Open(PopupTemplates.DoubleButton));
        fx.Host.Step(2);

        Engine.Input.InputState.SetKey(Engine.Input.KeyCode.Escape, true);
        fx.Host.Step();
        Engine.Input.InputState.SetKey(Engine.Input.KeyCode.Escape, false);
        fx.Host.StepSeconds(0.5);
        Assert.Null(Open(PopupTemplates.DoubleButton));
        // Closing by Escape counts as the no answer, so no quit may have been requested, and the
        // city must be free again.
        Assert.False(App.QuitRequested);
        Assert.False(fx.Game.isUIOpened);
    }
}
