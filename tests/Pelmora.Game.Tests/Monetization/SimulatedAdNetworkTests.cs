/*
 * Plays the simulated ad network through the real game: an ad or banner is requested, the host is
 * stepped second by second, and the outcome is read from the UI tree, the log and the analytics
 * events. The hurry tests begin with StartOnTheSimulatedNetwork, while the banner test builds its
 * own economy fixture with the same flag. A request for an ad is made only after 5.1 stepped
 * seconds, because the network needs that time to fetch one. UIRoot,
 * AdMediationController.Instance and App settings are static, so a fixture has to be started
 * before they are used.
 */
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Monetization.Ads;
using Pelmora.Game.Platform.Ads;
using Pelmora.Game.Services.Audio;
using Pelmora.Game.Tests.Economy;
using Pelmora.Game.Tests.Economy.Goods;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Tests.Monetization;

/// <summary>The game's own ad network, played headless through its overlay as a player would.</summary>
public class SimulatedAdNetworkTests
{
    /// <summary>
    /// RealAdNetwork is set before Start, so the start already sees the choice of network. The
    /// caller owns the returned fixture and disposes it with using.
    /// </summary>
    private static GoodsFixture StartOnTheSimulatedNetwork()
    {
        var fx = new GoodsFixture();
        fx.Economy.RealAdNetwork = true;
        fx.Start().ReadyToManufacture();
        return fx;
    }

    /// <summary>
    /// Searches the shown UI again on each call, so it follows the overlay as it opens and closes.
    /// It gives null when no such label is shown, and the tests that read its text rely on the
    /// overlay being up.
    /// </summary>
    private static UILabel? Countdown() => UIRoot.FindShown<UILabel>(SimulatedAdNetwork.CountdownLabelName);

    [Fact]
    public void A_rewarded_ad_for_a_manufacture_hurry_plays_its_overlay_for_its_length_and_pays_once()
    {
        using GoodsFixture fx = StartOnTheSimulatedNetwork();
        ManufactureStatus order = fx.Manufacture.manufacture(ProductType.Bread)!;
        // A second order waits behind the first, so the final queue text can show that hurrying
        // one order leaves the other in line.
        fx.Manufacture.manufacture(ProductType.Bread);
        Assert.False(fx.Manufacture.canInstantCompleteManufacture(order, true)); // nothing fetched yet
        // The hurry is refused before this step and allowed after it: the fetch finishes somewhere
        // within these 5.1 seconds.
        fx.Economy.Host!.StepSeconds(5.1);
        Assert.True(fx.Manufacture.canInstantCompleteManufacture(order, true));

        fx.Manufacture.instantCompleteManufacture(order, true);
        fx.Economy.Host.Step();
        Assert.NotNull(UIRoot.FindShown<UIPanel>(SimulatedAdNetwork.OverlayName));
        Assert.NotNull(UIRoot.FindShown<UILabel>("SimulatedAd_Title"));
        // The ad lasts 15 s. After the single step and a further 14.2 s a little under 0.8 s is
        // left, which the label shows as 1, so the countdown rounds up. One more second passes the
        // end and the overlay is gone.
        Assert.Equal("Reward in 15 s", Countdown()!.Text);
        // Sound effects are muted for as long as the overlay is up; the volume is checked again,
        // back at 1, after it closes.
        Assert.Equal(0f, AudioController.Current!.audioSource_SFX.Volume);
        // Nothing under the overlay takes a tap.
        Assert.Equal(SimulatedAdNetwork.OverlayName, UIRoot.HitTest(new System.Numerics.Vector2(640f, 700f))!.Name);

        fx.Economy.Host.StepSeconds(14.2);
        Assert.Equal("Reward in 1 s", Countdown()!.Text);
        // Just before the end the order still has its first completion date, so nothing is paid in
        // advance. The ad being played no longer counts as available either.
        Assert.Equal(GoodsFixture.Start0.AddMinutes(10), order.completeDate);
        Assert.False(AdMediationController.Instance!.isIncentivizedAdAvailable(string.Empty));

        fx.Economy.Host.StepSeconds(1);
        Assert.Null(UIRoot.FindShown<UIPanel>(SimulatedAdNetwork.OverlayName));
        fx.Advance(0.001);
        Assert.Equal("C@09:00:00 W@09:10:00", GoodsFixture.Describe(fx.Queue(ManufactureType.CropP2)));
        Assert.Equal(1f, AudioController.Current.audioSource_SFX.Volume);
        // Counting the log line and comparing the whole list of outcomes, rather than looking for
        // one match, is what proves a single payment.
        Assert.Equal(1, fx.Economy.Logs.Count("AD completed"));
        Assert.Equal(new[] { "success" }, fx.Economy.AnalyticsEvents().Where(e => e.Event == "watch_ad").Select(e => e.Params["outcome"]));

        // The network fetches the next one by itself.
        fx.Economy.Host.StepSeconds(5.1);
        Assert.True(AdMediationController.Instance.isIncentivizedAdAvailable(string.Empty));
    }

    [Fact]
    public void Closing_the_ad_before_its_end_earns_nothing_and_reports_the_failure()
    {
        using GoodsFixture fx = StartOnTheSimulatedNetwork();
        ManufactureStatus order = fx.Manufacture.manufacture(ProductType.Bread)!;
        var reports = new List<(string, AdResult)>();
        // The assignment replaces any handler that was there, so from here on close reports go
        // only to this list. It has to be in place before the ad is closed.
        fx.Manufacture.reportAdsClose = (reason, result) => reports.Add((reason, result));
        fx.Economy.Host!.StepSeconds(5.1);

        fx.Manufacture.instantCompleteManufacture(order, true);
        // Five of the 15 seconds have played, so the close button still offers no reward.
        fx.Economy.Host.StepSeconds(5);
        Assert.Equal("Close (no reward)", UIRoot.FindShown<UIButton>(SimulatedAdNetwork.CloseButtonName)!.Label!.Text);
        Assert.True(UIRoot.ClickButton(SimulatedAdNetwork.CloseButtonName));
        // Waiting 12 s more brings the total to 17 s, beyond the ad's full length, so a reward
        // timer that survived the close would show up in the checks below.
        fx.Economy.Host.StepSeconds(12);

        Assert.Equal(new[] { ("AD_HurryManufacture", AdResult.Fail) }, reports);
        Assert.Equal(GoodsFixture.Start0.AddMinutes(10), order.completeDate);
        Assert.True(fx.Economy.Logs.Contains(LogLevel.Warning, "AD closed but ad is not completed"));
        Assert.Equal(0, fx.Economy.Logs.Count("AD completed"));
    }

    [Theory]
    [InlineData(SimulatedAdNetwork.NoFillSetting, "noAd")]
    [InlineData(SimulatedAdNetwork.ShowFailSetting, "failed")]
    public void Injected_faults_answer_the_caller_with_a_failure(string setting, string outcome)
    {
        using GoodsFixture fx = StartOnTheSimulatedNetwork();
        // The fault is switched on before the first fetch has had time to finish, so both the
        // fetch and the show run with it set.
        App.SetSetting(setting, "true");
        var reports = new List<(string, AdResult)>();
        fx.Manufacture.reportAdsClose = (reason, result) => reports.Add((reason, result));
        ManufactureStatus order = fx.Manufacture.manufacture(ProductType.Bread)!;
        fx.Economy.Host!.StepSeconds(5.1);

        // The request goes straight to the ad facade instead of through the hurry. Both handlers
        // write to the same list, so one comparison shows that the failure came once and the
        // payment did not come.
        Pelmora.Game.Monetization.WatchAdController.Instance!.showRewardAd("AD_HurryManufacture", () => reports.Add(("paid", AdResult.Success)), () => fx.Manufacture.reportAdsClose!("AD_HurryManufacture", AdResult.Fail));
        fx.Economy.Host.Step();

        Assert.Equal(new[] { ("AD_HurryManufacture", AdResult.Fail) }, reports);
        Assert.Null(UIRoot.FindShown<UIPanel>(SimulatedAdNetwork.OverlayName));
        // Single throws on none or on several, so this also checks that one request logs one
        // watch_ad event.
        Assert.Equal(outcome, fx.Economy.AnalyticsEvents().Single(e => e.Event == "watch_ad").Params["outcome"]);
        Assert.Equal(GoodsFixture.Start0.AddMinutes(10), order.completeDate);
    }

    [Fact]
    public void A_banner_is_fetched_shown_at_its_edge_clicked_and_hidden()
    {
        using var fx = new EconomyFixture { RealAdNetwork = true };
        fx.Start();
        AdMediationController m = AdMediationController.Instance!;
        int clicks = 0;
        AdMediationController.OnBannerClicked += () => clicks++;

        // The banner is asked for before one has been fetched. Nothing shows yet, but the request
        // is remembered: the banner appears after the fetch without a second call.
        m.showBannerAd(AdNetworkController.BannerPosition.Bottom, string.Empty);
        Assert.Null(UIRoot.FindShown<UIButton>(SimulatedAdNetwork.BannerName));
        fx.Host!.StepSeconds(5.1);
        UIButton banner = UIRoot.FindShown<UIButton>(SimulatedAdNetwork.BannerName)!;
        Assert.True(banner.GetRect().Bottom >= 719f);
        Assert.True(banner.Click());
        Assert.Equal(1, clicks);

        m.hideBannerAd(string.Empty);
        // The banner is looked for again only after a step, which gives the hide a frame to take
        // effect.
        fx.Host.Step();
        Assert.Null(UIRoot.FindShown<UIButton>(SimulatedAdNetwork.BannerName));
    }

    [Fact]
    public void An_ad_closed_early_reaches_the_player_as_the_main_screens_no_ads_notice()
    {
        using GoodsFixture fx = StartOnTheSimulatedNetwork();
        ManufactureStatus order = fx.Manufacture.manufacture(ProductType.Bread)!;
        fx.Economy.Host!.StepSeconds(5.1);

        // reportAdsClose is left as the game set it, unlike in the tests that record reports, so
        // the failure travels on to the main screen.
        fx.Manufacture.instantCompleteManufacture(order, true);
        fx.Economy.Host.StepSeconds(2);
        Assert.True(UIRoot.ClickButton(SimulatedAdNetwork.CloseButtonName));
        fx.Economy.Host.StepSeconds(1);

        // Takes the last matching popup that is opening or open, and throws if there is none.
        // Notices in another state are passed over.
        UIPopup notice = UIRoot.Main.Popups.Children.OfType<UIPopup>().Last(p => p.TemplateName == PopupTemplates.Notice && p.State is UIPopupState.Showing or UIPopupState.Shown);
        // Either text is accepted, so the check does not depend on which of the two the label
        // displays.
        Assert.Contains(notice.Labels, l => l.DisplayText.Contains("noAds", StringComparison.Ordinal) || l.DisplayText.Contains("No video", StringComparison.Ordinal));
        Assert.True(fx.Economy.Logs.Contains("****Report ads close: AD_HurryManufacture  Fail"));
    }
}
