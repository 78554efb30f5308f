/*
 * Checks the contract of WatchAdController, the facade that game code asks for rewarded ads and
 * interstitials, against a scripted FakeAdSdk. A test starts an EconomyFixture, takes
 * FakeAdSdk.Current, sets how it should behave, sends a request and steps the host until the ad is
 * over. The success and failure handlers append to a list, so both the number of answers and their
 * order can be compared. The log, the analytics events and the pending request ID then show what
 * the facade recorded.
 */
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Economy;
using Pelmora.Game.Monetization;
using Pelmora.Game.Monetization.Ads;
using Pelmora.Game.Services.Audio;
using Pelmora.Game.Tests.Economy;

namespace Pelmora.Game.Tests.Monetization;

public class WatchAdTests
{
    /// <summary>How the network and the setting behave for one request, and what the caller and the log should see.</summary>
    public static TheoryData<string, string[], string, double> Scripts => new()
    {
        // script, outcomes seen by the caller, outcome logged with "watch_ad", seconds to wait
        { "complete", new[] { "success" }, WatchAdController.OutcomeSuccess, 1.5 },
        { "no ad ready", new[] { "failure" }, WatchAdController.OutcomeNoAd, 0 },
        { "show fails", new[] { "failure" }, WatchAdController.OutcomeFailed, 0 },
        { "closed early", new[] { "failure" }, WatchAdController.OutcomeClosedEarly, 1.5 },
        { "offline", new[] { "failure" }, WatchAdController.OutcomeRefused, 0 },
        { "debug run", new[] { "success" }, WatchAdController.OutcomeSuccess, 2.1 },
    };

    /// <summary>
    /// Each row of Scripts names a script for the switch below, the answers the caller should see,
    /// the outcome expected in analytics and the seconds to wait.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void Every_request_gets_exactly_one_answer_and_logs_its_outcome(string script, string[] seen, string logged, double wait)
    {
        using var fx = new EconomyFixture();
        fx.Start();
        FakeAdSdk ads = FakeAdSdk.Current!;
        // "complete" has no case: it runs with the fake as the fixture left it. The changes come
        // after Start, because the fake is fetched only then.
        switch (script)
        {
            case "no ad ready": ads.RewardedAvailable = false; break;
            case "show fails": ads.Outcome = FakeAdOutcome.Fail; break;
            case "closed early": ads.Outcome = FakeAdOutcome.CloseEarly; break;
            case "offline": App.SetSetting("offline", "true"); break;
            // The fake has no ad ready here, so the success this row expects can only come from
            // the debug setting.
            case "debug run": App.SetSetting(AdMediationController.DebugSetting, "true"); ads.RewardedAvailable = false; break;
        }
        var outcome = new List<string>();

        WatchAdController.Instance!.showRewardAd(GameController.AdReason_Driver, () => outcome.Add("success"), () => outcome.Add("failure"));
        if (script == "debug run")
        {
            // A debug run does not answer at once. Nothing has arrived after 1.9 s, and the
            // success must come within the wait that follows.
            fx.Host!.StepSeconds(1.9);
            Assert.Empty(outcome);
        }
        // The three extra seconds leave room for a second, wrong answer to arrive. Rows with a
        // wait of 0 therefore still run for 3 s, and "complete" for 4.5 s.
        fx.Host!.StepSeconds(wait + 3);

        // The lists must match in full, so a repeated answer or a failure after a success fails
        // the test.
        Assert.Equal(seen, outcome);
        var watched = fx.AnalyticsEvents().Where(e => e.Event == "watch_ad").ToList();
        Assert.Single(watched);
        Assert.Equal(("AD_Driver", logged), (watched[0].Params["reason"], watched[0].Params["outcome"]));
        // The total is logged once in every row, including those where no ad was played to its
        // end.
        Assert.Single(fx.EventNames(), e => e == "total_watched_ads");
        // Zero means that no request is waiting. A leftover ID would make the facade treat a later
        // request as a second one.
        Assert.Equal(0, WatchAdController.Instance.pendingRewardedRequestID);
        if (script == "closed early")
        {
            Assert.True(fx.Logs.Contains(LogLevel.Warning, "AD closed but ad is not completed"));
        }
        if (script is "no ad ready" or "show fails" or "closed early")
        {
            // Every outcome but a refusal starts the next load.
            Assert.True(fx.Logs.Contains("- AMC - Start cache IncentivizedAd"));
        }
    }

    [Fact]
    public void A_request_refused_while_another_plays_keeps_the_first_ones_handlers_and_a_repeated_completion_pays_nothing()
    {
        using var fx = new EconomyFixture();
        fx.Start();
        WatchAdController facade = WatchAdController.Instance!;
        var calls = new List<string>();

        facade.showRewardAd("A", () => calls.Add("A success"), () => calls.Add("A failure"));
        // The ID is noted while A is playing, to show below that refusing B leaves the waiting
        // request untouched.
        int pending = facade.pendingRewardedRequestID;
        facade.showRewardAd("B", () => calls.Add("B success"), () => calls.Add("B failure"));
        // B is answered inside its own call, since the host has not been stepped yet.
        Assert.Equal(new[] { "B failure" }, calls);
        Assert.Equal(pending, facade.pendingRewardedRequestID);

        fx.Host!.StepSeconds(1.5);
        // A has already been paid by now, so this raises a completion with no request waiting. It
        // must end in a warning and not in another "A success".
        FakeAdSdk.Current!.RaiseRewarded();

        Assert.Equal(new[] { "B failure", "A success" }, calls);
        Assert.True(fx.Logs.Contains(LogLevel.Warning, "AD completed again, or with no request waiting: nothing more is paid"));
        // The refusal comes first in the events because B is logged at once, while A is logged
        // only when its ad ends.
        Assert.Equal(new[] { "refused", "success" }, fx.AnalyticsEvents().Where(e => e.Event == "watch_ad").Select(e => e.Params["outcome"]));
    }

    [Fact]
    public void Music_and_sounds_are_silent_while_an_ad_plays()
    {
        using var fx = new EconomyFixture();
        fx.Start();
        AudioController audio = AudioController.Current!;
        // The ad is set to two seconds, so it still runs after one step and is over after the 2.5
        // s below.
        FakeAdSdk.Current!.PlaySeconds = 2f;

        // Both handlers are null: a caller may ask for an ad without wanting an answer.
        WatchAdController.Instance!.showRewardAd(GameController.AdReason_DailyAd, null, null);
        fx.Host!.Step();
        Assert.Equal((0f, 0f), (audio.audioSource_music!.Volume, audio.audioSource_SFX.Volume));
        fx.Host.StepSeconds(2.5);
        Assert.Equal((1f, 1f), (audio.audioSource_music.Volume, audio.audioSource_SFX.Volume));
    }

    [Fact]
    public void An_interstitial_succeeds_when_it_closes_and_fails_at_once_when_none_is_ready()
    {
        using var fx = new EconomyFixture();
        fx.Start();
        FakeAdSdk ads = FakeAdSdk.Current!;
        var calls = new List<string>();

        WatchAdController.Instance!.showInterstitial(GameController.ADReason_Sponsor, () => calls.Add("success"), () => calls.Add("failure"));
        // With no interstitial ready the failure comes within the call, before any step.
        Assert.Equal(new[] { "failure" }, calls);
        fx.Host!.Step(2);
        Assert.Contains("LoadInterstitial", ads.Calls);
        // The fake becomes ready only when told to, so this line stands for the network finishing
        // its load. The same request then succeeds once the ad has closed.
        ads.RaiseInterstitialReady();
        WatchAdController.Instance.showInterstitial(GameController.ADReason_Sponsor, () => calls.Add("success"), () => calls.Add("failure"));
        fx.Host.StepSeconds(1.5);

        Assert.Equal(new[] { "failure", "success" }, calls);
        Assert.True(fx.Logs.Contains("Interstitial closed"));
        Assert.Equal(new[] { "noAd", "success" }, fx.AnalyticsEvents().Where(e => e.Event == "watch_interstitial").Select(e => e.Params["outcome"]));
    }

    [Fact]
    public void A_request_whose_outcome_was_missed_ends_as_failed_when_the_next_one_comes()
    {
        using var fx = new EconomyFixture();
        fx.Start();
        WatchAdController facade = WatchAdController.Instance!;
        var calls = new List<string>();

        facade.showRewardAd("A", () => calls.Add("A success"), () => calls.Add("A failure"));
        // The facade is disabled for the time in which A's ad ends, so A's outcome passes it by.
        facade.Enabled = false;
        fx.Host!.StepSeconds(1.5);
        facade.Enabled = true;
        // Enabling the facade again does not answer A; its request stays open until another one
        // arrives.
        Assert.Empty(calls);
        facade.showRewardAd("B", () => calls.Add("B success"), () => calls.Add("B failure"));
        fx.Host.StepSeconds(1.5);

        // The order matters: the stale request is closed as failed first, and only then does B
        // play and succeed. B is not refused, although A was still recorded as waiting.
        Assert.Equal(new[] { "A failure", "B success" }, calls);
    }
}
