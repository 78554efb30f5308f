/*
 * Plays the event mission's button and popup through taps and reads the widgets back, from the
 * countdown and stock tags to the claim, the reward flights and the wait for the next window.
 * OpenAtLevel3 brings the game to the level at which the button appears; a test then stocks or
 * removes goods, taps, and steps the host until the animations have run. The clock stays still
 * during those steps, so countdown texts can be compared to the second. A claim is checked against
 * the stock again when it is carried out, whatever the page showed before.
 */
using System.Globalization;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.UI;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Features.EventMission;
using Pelmora.Game.UI.Frame;
using static Pelmora.Game.Tests.Timed.TimedFixture;

namespace Pelmora.Game.Tests.Timed;

public class EventMissionScreenTests
{
    private const string Requests = MissionBody + "OnGoing/Requests/";
    private const string Rewards = MissionBody + "OnGoing/Rewards/";

    /// <summary>
    /// A path that does not exist gives null here and fails the test at the first use of the
    /// result.
    /// </summary>
    private static UIButton Button(string path) => (UIButton)UIRoot.FindByPath(path)!;

    /// <summary>
    /// Starts the game, at the given time or the fixture's own, and returns it at level 3. On the
    /// way it checks that below that level the button is hidden and its countdown is not scheduled.
    /// The caller owns the fixture and disposes of it.
    /// </summary>
    private static TimedFixture OpenAtLevel3(DateTime? at = null)
    {
        var fx = new TimedFixture();
        fx.Start(at);
        fx.Host.Step(5);
        Assert.False(UiProbe.Shown(Hud + "EventMission"));
        Assert.False(EventMissionUIController.Instance!.IsInvoking(nameof(EventMissionUIController.updateTime)));
        fx.ReachLevel3();
        fx.Host.Step(5);
        return fx;
    }

    [Fact]
    public void The_button_shows_from_the_enabling_level_with_its_countdown_and_its_badge_when_the_goods_are_in_stock()
    {
        using TimedFixture fx = OpenAtLevel3();
        Assert.True(UiProbe.Shown(Hud + "EventMission"));
        // From 10:30 to 16:00 is 5h 30m; the window ends 16 * 2,048 ticks, about 3.3 ms, early,
        // and the text cuts that down to 59 seconds.
        Assert.Equal("5h 29m 59s", UiProbe.Text(Hud + "EventMission/Time"));
        Assert.False(UiProbe.Shown(Hud + "EventMission/Badge"));

        StockMission();
        EventMissionUIController.Instance!.checkNotification();
        Assert.True(UiProbe.Shown(Hud + "EventMission/Badge"));

        // A second later the countdown has moved on by one whole second.
        fx.SetClock(fx.Now.AddSeconds(1));
        fx.Host.StepSeconds(1.1);
        Assert.Equal("5h 29m 58s", UiProbe.Text(Hud + "EventMission/Time"));
    }

    [Fact]
    public void The_popup_shows_stock_against_need_and_a_claim_flies_the_rewards_then_closes_and_greys_the_button()
    {
        using TimedFixture fx = OpenAtLevel3();
        List<ProductAmount> products = Missions.getMissionProducts()!;
        // Brings the stock to exactly one short of the need, whatever was owned before: with 10
        // needed and 4 owned, 10 - 1 - 4 = 5 are added, making 9.
        ProductsController.Instance!.addProductsOwned(products[0].product, products[0].amount - 1 - ProductsController.Instance.getProductsOwned(products[0].product));
        Assert.True(fx.Host.Tap(Hud + "EventMission"));
        fx.Host.StepSeconds(0.6);

        string inv(int n) => n.ToString(CultureInfo.InvariantCulture);
        Assert.Equal($"{inv(products[0].amount - 1)}/{inv(products[0].amount)}", UiProbe.Text(Requests + "Request_0/Tag/Amount"));
        int owned1 = ProductsController.Instance.getProductsOwned(products[1].product);
        // The stock of the second product is left as it is, so the expected text depends on it:
        // "n/m" while short, "n / m" with spaces once there is enough.
        Assert.Equal(owned1 < products[1].amount ? $"{inv(owned1)}/{inv(products[1].amount)}" : $"{inv(owned1)} / {inv(products[1].amount)}", UiProbe.Text(Requests + "Request_1/Tag/Amount"));
        // The colour is a tag inside the label's raw text, which UiProbe.Text leaves out, so the
        // label is read directly.
        Assert.Contains("<#364045>", ((UILabel)UIRoot.FindByPath(Requests + "Request_0/Tag/Amount")!).Text);
        Assert.False(UiProbe.Shown(Requests + "Request_0/Done"));
        // The first reward cell holds the experience; the two currencies follow in the order of
        // getRewards.
        Assert.Equal(inv(Missions.getMissionExp()), UiProbe.Text(Rewards + "Reward_0/Tag/Amount"));
        Assert.Equal(Missions.getRewards().Select(r => inv(r.amount)), new[] { 1, 2 }.Select(i => UiProbe.Text(Rewards + $"Reward_{i}/Tag/Amount")));
        Assert.Equal("Ends in 5h 29m 59s", UiProbe.Text(MissionBody + "OnGoing/Time"));
        Assert.False(Button(MissionBody + "OnGoing/Claim").Interactable);
        // The tap counts as landed even on a sleeping button, so the proof that nothing was
        // claimed is the mission that is still there.
        Assert.True(fx.Host.Tap(MissionBody + "OnGoing/Claim"));
        Assert.NotNull(Missions.getMissionProducts());

        // With the goods in stock the page shows the green "n / n" with its tick and the claim buttons wake.
        Assert.True(fx.Host.Tap(MissionPopup + "Close"));
        fx.Host.StepSeconds(1);
        StockMission();
        Assert.True(fx.Host.Tap(Hud + "EventMission"));
        fx.Host.StepSeconds(0.6);
        Assert.Equal($"{inv(products[0].amount)} / {inv(products[0].amount)}", UiProbe.Text(Requests + "Request_0/Tag/Amount"));
        Assert.Contains("<#A7F374>", ((UILabel)UIRoot.FindByPath(Requests + "Request_0/Tag/Amount")!).Text);
        Assert.True(UiProbe.Shown(Requests + "Request_0/Done"));
        Assert.True(Button(MissionBody + "OnGoing/Claim").Interactable);

        int exp = GameSave.CurrentGameData.exp;
        Assert.True(fx.Host.Tap(MissionBody + "OnGoing/Claim"));
        // The experience is paid at the tap, before anything flies. getMissionExp still answers
        // after the claim because it goes by the level saved in the row.
        Assert.Equal(exp + Missions.getMissionExp(), GameSave.CurrentGameData.exp);
        // Close sleeps while the rewards fly; the popup then closes by itself within the three
        // seconds.
        Assert.False(Button(MissionPopup + "Close").Interactable);
        fx.Host.StepSeconds(3);

        Assert.False(UiProbe.Shown(MissionPopup + "Close"));
        Assert.False(fx.Game.isUIOpened);
        Assert.Equal(new Color(128, 128, 128), ((UIImage)UIRoot.FindByPath(Hud + "EventMission/Icon")!).Tint);
        Assert.False(UiProbe.Shown(Hud + "EventMission/Badge"));
        Assert.False(EventMissionUIController.Instance!.autoScale._animating);

        // The button's countdown reaches the end of the window and finds the next mission within about a second.
        fx.SetClock(MissionRow.value_date.AddSeconds(1));
        fx.Host.StepSeconds(2.5);
        Assert.Equal(Color.White, ((UIImage)UIRoot.FindByPath(Hud + "EventMission/Icon")!).Tint);
        Assert.True(EventMissionUIController.Instance.autoScale._animating);
        // The clock stands one second after the early end of 16:00, at about 16:00:00.997, and the
        // next window ends about 5 ms before midnight: 7h 59m 58.998s, cut to 58 seconds.
        Assert.Equal("7h 59m 58s", UiProbe.Text(Hud + "EventMission/Time"));
    }

    [Fact]
    public void A_doubled_claim_shows_each_reward_twice_before_the_flights_and_the_page_waits_for_the_next_window()
    {
        using TimedFixture fx = OpenAtLevel3(Day1.Date.AddHours(15).AddMinutes(59));
        // The start at 15:59 leaves the claim in the window ending at 16:00, so that the next one
        // is a small clock move away.
        StockMission();
        int coinsBefore = fx.Game.coins;
        // Read before the claim, as the cell is to show twice this number once the video has
        // ended.
        int expCell = Missions.getMissionExp();
        Assert.True(fx.Host.Tap(Hud + "EventMission"));
        fx.Host.StepSeconds(0.6);

        Assert.True(fx.Host.Tap(MissionBody + "OnGoing/Double"));
        // The plain claim sleeps as soon as the doubled one is tapped, so the mission cannot be
        // claimed from the page while its video plays.
        Assert.False(Button(MissionBody + "OnGoing/Claim").Interactable);
        fx.WaitForAd();
        Assert.Equal((expCell * 2).ToString(CultureInfo.InvariantCulture), UiProbe.Text(Rewards + "Reward_0/Tag/Amount"));
        Assert.Equal(1f, ((UIProgressBar)UIRoot.FindByPath(Rewards + "Reward_0/Bar")!).Value);
        fx.Host.StepSeconds(4);
        Assert.False(UiProbe.Shown(MissionPopup + "Close"));

        // Opened again after the claim: the wait for the next window, which turns into its mission by itself.
        Assert.True(fx.Host.Tap(Hud + "EventMission"));
        fx.Host.StepSeconds(0.6);
        Assert.True(UiProbe.Shown(MissionBody + "Finished/DoneTime"));
        Assert.False(UiProbe.Shown(MissionBody + "OnGoing/Claim"));
        // The popup stays open over the turn; its own countdown has to notice the new window and
        // swap the page.
        fx.SetClock(Day1.Date.AddHours(16).AddSeconds(1));
        fx.Host.StepSeconds(2.5);
        Assert.True(UiProbe.Shown(MissionBody + "OnGoing/Claim"));
        Assert.StartsWith("Ends in 7h 59m", UiProbe.Text(MissionBody + "OnGoing/Time"));
        // A mission pays two of three currencies, so coins may not be among them and an exact rise
        // cannot be expected.
        Assert.True(fx.Game.coins >= coinsBefore);
    }

    [Fact]
    public void A_claim_refused_at_the_tap_flies_nothing_and_keeps_the_popup_open()
    {
        using TimedFixture fx = OpenAtLevel3();
        StockMission();
        Assert.True(fx.Host.Tap(Hud + "EventMission"));
        fx.Host.StepSeconds(0.6);
        // The goods go before the tap lands (spent on the storage page, say).
        foreach (ProductAmount p in Missions.getMissionProducts()!)
        {
            ProductsController.Instance!.addProductsOwned(p.product, -p.amount);
        }

        Assert.True(fx.Host.Tap(MissionBody + "OnGoing/Claim"));
        fx.Host.StepSeconds(2);

        // Nothing in flight and a Close that still works show that the page waits for the claim's
        // answer before it starts its closing sequence.
        Assert.Equal(0, EffectUIController.Instance!.flying);
        Assert.True(UiProbe.Shown(MissionBody + "OnGoing/Claim"));
        Assert.False(Button(MissionBody + "OnGoing/Claim").Interactable);
        Assert.True(Button(MissionPopup + "Close").Interactable);
        Assert.NotNull(Missions.getMissionProducts());
    }

    [Fact]
    public void A_doubled_claim_whose_goods_went_during_the_video_flies_nothing_and_gives_the_popup_its_close_back()
    {
        using TimedFixture fx = OpenAtLevel3();
        StockMission();
        Assert.True(fx.Host.Tap(Hud + "EventMission"));
        fx.Host.StepSeconds(0.6);
        int coins = fx.Game.coins;

        Assert.True(fx.Host.Tap(MissionBody + "OnGoing/Double"));
        // Close sleeps during the video as well, so a refusal has to wake it again or the player
        // would be stuck in the popup.
        Assert.False(Button(MissionPopup + "Close").Interactable);
        foreach (ProductAmount p in Missions.getMissionProducts()!)
        {
            // One unit less of each product is enough to make the claim fail when the video ends.
            ProductsController.Instance!.addProductsOwned(p.product, -1);
        }
        fx.WaitForAd();
        fx.Host.StepSeconds(2);

        Assert.Equal(0, EffectUIController.Instance!.flying);
        Assert.Equal(coins, fx.Game.coins);
        Assert.True(Button(MissionPopup + "Close").Interactable);
        Assert.False(Button(MissionBody + "OnGoing/Claim").Interactable);
        Assert.True(fx.Host.Tap(MissionPopup + "Close"));
        fx.Host.StepSeconds(1);
        Assert.False(fx.Game.isUIOpened);
    }

    /// <summary>
    /// Both popups are opened in turn at each screen size; the first must be closed again before
    /// the second button can be tapped.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Both_popups_and_their_buttons_lie_inside_their_window_and_the_screen(int width, int height)
    {
        using TimedFixture fx = OpenAtLevel3();
        Engine.Application.App.SetScreen(width, height);
        fx.Host.Step(2);
        foreach ((string template, string button) in new[] { (PopupContentTemplates.EventMission, "EventMission"), (PopupContentTemplates.DailyAdsMission, "DailyAds") })
        {
            UIRect hud = UIRoot.FindByPath(Hud + button)!.GetScreenRect();
            Assert.True(hud.X >= 0 && hud.Right <= width && hud.Bottom <= height, button + " button off screen");
            Assert.True(fx.Host.Tap(Hud + button));
            fx.Host.StepSeconds(0.8);
            string popup = "UIRoot/Popups/" + template + "/Window";
            UIRect window = UIRoot.FindByPath(popup)!.GetScreenRect();
            Assert.True(window.X >= 0 && window.Y >= 0 && window.Right <= width && window.Bottom <= height, template + " window off screen");
            // The slash after the window's path keeps the window itself out and takes the widgets
            // below it.
            List<UIWidgetInfo> widgets = UIRoot.DumpVisible().Where(w => w.Path.StartsWith(popup + "/", StringComparison.Ordinal)).ToList();
            // Guards the loop below, which would pass without checking anything if the list were
            // empty.
            Assert.True(widgets.Count > 10, template);
            foreach (UIWidgetInfo w in widgets)
            {
                UIRect r = w.Rect;
                // Widgets may stick out of the window's edge by up to 30 units on each side.
                Assert.True(r.X >= window.X - 30 && r.Y >= window.Y - 30 && r.Right <= window.Right + 30 && r.Bottom <= window.Bottom + 30, w.Path + " lies outside its window");
            }
            Assert.True(fx.Host.Tap(popup + "/Close"));
            fx.Host.StepSeconds(1);
        }
    }
}
