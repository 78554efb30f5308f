/*
 * Checks the ad mediation controller from configuration to finished show, with a fake ad SDK
 * behind the Ironsource adapter. Each test makes its own MediationFixture, starts a controller
 * through it, then steps the host's frames or seconds while the fake answers, fails or stays
 * silent. Results are read from the controller's flags, its static events, the log and the fake's
 * list of calls. Fake settings such as availability are changed after the start, because the tests
 * reach the fake only once the controller is running.
 */
using System.Text.Json;
using Pelmora.Engine.Application;
using Pelmora.Engine.Assets;
using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Monetization.Ads;

namespace Pelmora.Game.Tests.Monetization;

public class AdMediationTests
{
    /// <summary>
    /// The null-forgiving mark only quiets the compiler; the JSON text "null" would still come back
    /// as null.
    /// </summary>
    private static AppConfig Parse(string json) => JsonSerializer.Deserialize<AppConfig>(json, Resources.JsonOptions)!;

    private static string Networks(params string[] entries) =>
        "{ \"adMediationProfile\": { \"adNetworkProfiles\": [ " + string.Join(", ", entries) + " ] } }";

    /// <summary>
    /// Calls populateInitData again on a controller that has already started, so each call must
    /// rebuild the lists. Were they appended to, the later expectations would hold repeated
    /// networks.
    /// </summary>
    [Fact]
    public void The_configuration_clamps_weights_takes_this_platforms_entries_and_overrides_only_positive_intervals()
    {
        using var fx = new MediationFixture();
        AdMediationController m = fx.Start();
        AppConfig config = Parse("""
            { "adMediationProfile": {
                "adNetworkProfiles": [
                  { "network": "Ironsource", "weight": 1500 },
                  { "platform": "Universal", "network": "Vungle", "weight": -5 },
                  { "platform": "Universal", "network": "AppLovin" },
                  { "platform": "GooglePlay", "network": "Fyber", "weight": 7 },
                  { "platform": "IUniversal", "network": "Mobfox", "weight": 8 },
                  { "platform": "IPhone", "network": "Heyzap" }, { "platform": "IPad", "network": "Heyzap" },
                  { "platform": "AmazonKindle", "network": "Heyzap" } ],
                "bannerNetworkProfiles": [ { "network": "Ironsource", "weight": 3 } ],
                "autoShowInterstitialInterval": 0, "autoShowVideoInterval": 45, "autoShowIncentivizedAdInterval": -3,
                "refreshBannerInterval": 20 } }
            """);

        Assert.True(m.populateInitData(config));

        // An entry with no platform counts for every platform, just like "Universal", so
        // Ironsource is taken here while the entries for particular platforms are left out.
        Assert.Equal(new[] { AdNetworkType.Ironsource, AdNetworkType.Vungle, AdNetworkType.AppLovin }, m.networks);
        // 1500 is cut to 999, -5 is raised to 0, and the AppLovin entry without a weight counts as
        // 1.
        Assert.Equal(new[] { 999, 0, 1 }, m.networkWeights);
        Assert.Equal(new[] { AdNetworkType.Ironsource }, m.bannerNetworks);
        Assert.Equal(new[] { 3 }, m.bannerNetworkWeights);
        // Only 45 and 20 replace a value. The 0 and the -3 leave 180 in place, and the banner
        // retry, absent from the JSON, keeps 30.
        Assert.Equal((180f, 45f, 180f, 20f, 30f), (m.autoShowInterstitialInterval, m.autoShowVideoInterval, m.autoShowIncentivizedAdInterval, m.refreshBannerInterval, m.autoRetryBannerInterval));

        App.Platform = RuntimePlatform.Android;
        m.populateInitData(config);
        Assert.Equal(new[] { AdNetworkType.Ironsource, AdNetworkType.Vungle, AdNetworkType.AppLovin, AdNetworkType.Fyber }, m.networks);
        App.Platform = RuntimePlatform.IPhone;
        m.populateInitData(config);
        // Fyber is gone again and the "IUniversal" entry comes in. The Heyzap entries stay out,
        // including the one marked "IPhone".
        Assert.Equal(new[] { AdNetworkType.Ironsource, AdNetworkType.Vungle, AdNetworkType.AppLovin, AdNetworkType.Mobfox }, m.networks);
        // A debug run stands for the editor: only the entries for every platform.
        App.SetSetting(AdMediationController.DebugSetting, "true");
        m.populateInitData(config);
        // The platform is still IPhone, so Mobfox would make this four if the debug setting didn't
        // drop it.
        Assert.Equal(3, m.networks.Count);
    }

    /// <summary>
    /// Each row breaks the configuration at a different depth: no profile, JSON that can't be
    /// parsed, and a null entry beside an otherwise usable interval. One null entry is enough to
    /// stop the whole start-up.
    /// </summary>
    [Theory]
    [InlineData(null, "- AMC - No ad mediation profile in appConfig/defaultConfig")]
    [InlineData("{ \"versionCode\": 3 }", "- AMC - No ad mediation profile in appConfig/defaultConfig")]
    [InlineData("{ not json", "- AMC - Cannot read the ad configuration")]
    [InlineData("{ \"adMediationProfile\": { \"autoShowVideoInterval\": 45, \"adNetworkProfiles\": [ null ] } }", "- AMC - Empty ad network entry in appConfig/defaultConfig")]
    public void An_unusable_configuration_stops_the_start_up_and_leaves_no_ad_to_load_or_show(string? config, string error)
    {
        using var fx = new MediationFixture(config);
        bool raised = false;
        // Subscribed before the start, since an event raised during start-up would otherwise be
        // missed and the later check would pass for nothing.
        AdMediationController.OnInited += () => raised = true;
        AdMediationController m = fx.Start();

        Assert.True(fx.Logs.Contains(LogLevel.Error, error));
        Assert.False(AdMediationController.IsInited);
        Assert.False(raised);
        Assert.Null(m.adNetworkController);
        Assert.False(m.isIncentivizedAdAvailable(string.Empty));
        Assert.False(m.showIncentivizedAd(string.Empty));
        Assert.True(fx.Logs.Contains(LogLevel.Error, "- AMC - Cannot show the IncentivizedAd: null adnetworkcontroller."));
        // Without an adapter the load must not set its flag, as no answer could ever clear it.
        m.loadIncentivizedAd(0f, true);
        Assert.False(m.isIncentivizedAdBeingLoaded);
    }

    /// <summary>
    /// Unlike a broken configuration, a valid one that offers nothing for this platform still ends
    /// with IsInited true; only the adapter is missing.
    /// </summary>
    [Fact]
    public void With_no_network_for_the_platform_the_start_up_ends_without_an_adapter()
    {
        using var fx = new MediationFixture(Networks("{ \"platform\": \"GooglePlay\", \"network\": \"Ironsource\" }"));
        AdMediationController m = fx.Start();

        Assert.True(AdMediationController.IsInited);
        Assert.Null(m.adNetworkController);
        Assert.False(m.isIncentivizedAdAvailable(string.Empty));
        App.SetSetting(AdMediationController.DebugSetting, "true");
        // With the debug setting on, a rewarded ad is reported as available even though there is
        // no adapter to ask.
        Assert.True(m.isIncentivizedAdAvailable(string.Empty));
    }

    /// <summary>
    /// Round robin steps before its first use: from 0 with three entries it gives 1, 2, 0, 1, and
    /// with one entry it stays at 0. Weights 1, 0, 3 add up to 4: draw 0 falls on index 0, while 1,
    /// 2 and 3 fall on index 2, because the zero weight covers no draw. All-zero weights give index
    /// 0, and so does the undefined type 7, which doesn't move at all.
    /// </summary>
    public static TheoryData<AdnetworkSwitchType, int[], int[], int[]> Switches => new()
    {
        // type, weights, draws (weighted only), chosen indices from start-up on
        { AdnetworkSwitchType.RoundRobin, new[] { 1, 1, 1 }, Array.Empty<int>(), new[] { 1, 2, 0, 1 } },
        { AdnetworkSwitchType.RoundRobin, new[] { 5 }, Array.Empty<int>(), new[] { 0, 0 } },
        { AdnetworkSwitchType.WeightedRandom, new[] { 1, 0, 3 }, new[] { 0, 1, 2, 3 }, new[] { 0, 2, 2, 2 } },
        { AdnetworkSwitchType.WeightedRandom, new[] { 0, 0 }, new[] { 0, 0 }, new[] { 0, 0 } },
        { (AdnetworkSwitchType)7, new[] { 1, 1 }, Array.Empty<int>(), new[] { 0, 0 } },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void The_network_switch_steps_round_robin_or_draws_by_weight(AdnetworkSwitchType type, int[] weights, int[] draws, int[] chosen)
    {
        string entries = string.Join(", ", weights.Select(w => "{ \"network\": \"Ironsource\", \"weight\": " + w + " }"));
        using var fx = new MediationFixture(Networks(entries));
        var drawQueue = new Queue<int>(draws);
        var totals = new List<int>();
        AdMediationController m = fx.Start(c =>
        {
            c.adNetworkSwitchType = type;
            // Replaces the random source with the row's fixed draws and notes the upper bound
            // asked for. Dequeue throws on an empty queue, and the rows that aren't weighted
            // supply no draws, so drawing there would throw.
            c.randomRange = (min, max) =>
            {
                totals.Add(max);
                return drawQueue.Dequeue();
            };
        });

        // Start-up has already made the first choice, so the loop makes one switch fewer than
        // there are expected indices.
        var seen = new List<int> { m.nextNetworkIndex };
        for (int i = 1; i < chosen.Length; i++)
        {
            m.switchAdNetwork();
            seen.Add(m.nextNetworkIndex);
        }

        Assert.Equal(chosen, seen);
        // The draw's upper bound must be the sum of the weights. For rows that draw nothing the
        // list is empty and this passes without checking anything.
        Assert.All(totals, t => Assert.Equal(weights.Sum(), t));
        // Every entry is the same network: each switch after the first keeps the adapter.
        Assert.Equal(chosen.Length - 1, fx.Count("- AMC - Attempt to switch to same adnetwork, ignore."));
        Assert.IsType<IronsourceController>(m.adNetworkController);
    }

    /// <summary>
    /// Timeline from t0: load at 0, ignored load at 30, no retry yet at 59.5, first retry by 60.5,
    /// second by 120.5. The steps stop half a second either side of the mark so that frame length
    /// can't decide the result.
    /// </summary>
    [Fact]
    public void A_load_nobody_answers_is_retried_every_sixty_seconds_of_real_time_and_a_second_load_moves_nothing()
    {
        using var fx = new MediationFixture();
        AdMediationController m = fx.Start();
        // Has to be false before the load, or the fake would have an ad ready and the load would
        // not stay open.
        fx.Fake.RewardedAvailable = false;
        float t0 = (float)Pelmora.Engine.Timing.GameTime.RealtimeSinceStartup;

        m.loadIncentivizedAd(0f, true);
        float firstRetry = m.nextAutoRetryLoadIncentivizedAdTime;
        fx.Host.StepSeconds(30);
        m.loadIncentivizedAd(0f, true);
        Assert.Equal(firstRetry, m.nextAutoRetryLoadIncentivizedAdTime);
        Assert.Equal(t0 + 60f, firstRetry, 0.05f);

        const string retry = "- AMC - Auto Retry Load Incentivized Ad time reached. Prepare to load again.";
        fx.Host.StepSeconds(29.5);
        Assert.Equal(0, fx.Count(retry));
        fx.Host.StepSeconds(1);
        Assert.Equal(1, fx.Count(retry));
        Assert.Equal(t0 + 120f, m.nextAutoRetryLoadIncentivizedAdTime, 0.1f);
        fx.Host.StepSeconds(60);
        Assert.Equal(2, fx.Count(retry));
        Assert.True(m.isIncentivizedAdBeingLoaded);
        // One call for the first load and one for each of the two retries; the repeated load at 30
        // seconds never reaches the adapter.
        Assert.Equal(3, fx.Count("Ironsource - loadIncentivizedAd"));

        // The network fetches one: the load ends and no retry follows.
        fx.Fake.RaiseAvailability(true);
        Assert.False(m.isIncentivizedAdBeingLoaded);
        fx.Host.StepSeconds(61);
        Assert.Equal(2, fx.Count(retry));
    }

    /// <summary>
    /// Steps to 29 seconds and then to 30.5, on either side of the 30-second limit. The busy flag
    /// must clear at the time-out, or the show that follows would be refused.
    /// </summary>
    [Fact]
    public void A_show_the_network_never_answers_refuses_other_shows_until_it_times_out_and_then_ads_work_again()
    {
        using var fx = new MediationFixture();
        AdMediationController m = fx.Start();
        int failed = 0;
        int completed = 0;
        AdMediationController.OnIncentivizedAdFailedShowing += () => failed++;
        AdMediationController.OnIncentivizedAdCompleted += () => completed++;
        fx.Fake.Outcome = FakeAdOutcome.NoAnswer;

        Assert.True(m.showIncentivizedAd(string.Empty));
        Assert.False(m.showIncentivizedAd(string.Empty));
        Assert.False(m.showInterstitial(string.Empty));
        Assert.True(fx.Logs.Contains("- AMC - Cannot show the Interstitial: other full-screen ad showing or attempting to show."));
        fx.Host.StepSeconds(29);
        Assert.Equal(0, failed);
        fx.Host.StepSeconds(1.5);

        Assert.Equal(1, failed);
        Assert.True(fx.Logs.Contains(LogLevel.Warning, "- AMC - The IncentivizedAd show got no answer in 30 seconds. Treat it as failed."));
        Assert.False(m.isIncentivizedAdBusy);
        fx.Fake.Outcome = FakeAdOutcome.Complete;
        Assert.True(m.showIncentivizedAd(string.Empty));
        // The fake plays for one second by default, so 1.5 seconds covers the whole show. The
        // failure count staying at 1 shows that the old time-out doesn't fire again.
        fx.Host.StepSeconds(1.5);
        Assert.Equal(1, completed);
        Assert.Equal(1, failed);
    }

    [Fact]
    public void A_remembered_show_attempt_expires_with_the_time_out_so_a_later_fetch_shows_nothing()
    {
        using var fx = new MediationFixture();
        AdMediationController m = fx.Start();
        fx.Fake.RewardedAvailable = false;

        // Returns true although no ad is available: the attempt is remembered until an ad arrives
        // or the 30 seconds run out.
        Assert.True(m.showIncentivizedAd(string.Empty));
        fx.Host.StepSeconds(31);
        fx.Fake.RaiseAvailability(true);

        // If the time-out left the attempt in place, this fetch would open an ad long after the
        // player asked for it.
        Assert.DoesNotContain("ShowRewardedVideo", fx.Fake.Calls);
    }

    [Fact]
    public void A_rewarded_ad_runs_through_its_flags_and_events_and_the_interstitial_load_failure_refuses_the_switch_after_a_reload()
    {
        using var fx = new MediationFixture();
        AdMediationController m = fx.Start();
        var events = new List<string>();
        AdMediationController.OnIncentivizedAdShowed += () => events.Add("Showed");
        AdMediationController.OnIncentivizedAdAudioStarted += () => events.Add("AudioStarted");
        AdMediationController.OnIncentivizedAdCompleted += () => events.Add("Completed");
        AdMediationController.OnIncentivizedAdAudioFinished += () => events.Add("AudioFinished");
        AdMediationController.OnIncentivizedAdClosed += () => events.Add("Closed");
        // Starts a new load from inside the failure event. By the time the controller tries to
        // change network a load is under way again, so the switch is refused with an error and the
        // new load survives.
        AdMediationController.OnInterstitialFailedLoading += () => m.loadInterstitial(0f, true);

        Assert.True(m.showIncentivizedAd(string.Empty));
        Assert.True(m.isFullScreenAdShowing());
        Assert.False(m.canSwitchAdNetwork());
        fx.Host.StepSeconds(1.5);
        // Compares the complete list, so a missing, repeated or reordered event fails. The reward
        // comes before the close because the fake raises them in that order.
        Assert.Equal(new[] { "Showed", "AudioStarted", "Completed", "AudioFinished", "Closed" }, events);
        Assert.False(m.isFullScreenAdShowing());

        m.loadInterstitial(0f, true);
        fx.Host.Step(2);
        fx.Fake.RaiseInterstitialLoadFailed();
        Assert.True(m.isInterstitialBeingLoaded);
        Assert.True(fx.Logs.Contains(LogLevel.Error, "- AMC - Cannot switch adnetwork currently."));
        fx.Host.Step(2);
        fx.Fake.RaiseInterstitialReady();
        Assert.False(m.isInterstitialBeingLoaded);
        Assert.True(m.isInterstitialAvailable(string.Empty));
    }

    /// <summary>
    /// The second start must not touch the static Instance or build another adapter for the first
    /// controller, so both are compared by reference.
    /// </summary>
    [Fact]
    public void A_second_controller_leaves_the_first_with_its_adapter()
    {
        using var fx = new MediationFixture();
        AdMediationController first = fx.Start();
        AdNetworkController? adapter = first.adNetworkController;

        fx.Start();

        Assert.Same(first, AdMediationController.Instance);
        Assert.Same(adapter, first.adNetworkController);
        Assert.True(fx.Logs.Contains(LogLevel.Warning, "! More than 1 AdMediationController. Destroy. Return"));
    }

    [Fact]
    public void Loaded_reports_count_only_for_a_load_under_way_with_the_managed_tag_and_a_load_and_show_shows_the_next_frame()
    {
        using var fx = new MediationFixture();
        AdMediationController m = fx.Start();
        int loaded = 0;
        AdMediationController.OnIncentivizedAdLoaded += () => loaded++;
        AdNetworkController adapter = m.adNetworkController!;

        // Calls the adapter's callback directly, because the fake SDK offers no way to send a
        // report with a chosen tag. No load is under way here, so it only earns a warning.
        adapter.onIncentivizedAdLoaded!(string.Empty);
        Assert.True(fx.Logs.Contains(LogLevel.Warning, "- AMC - Should not be happening..."));
        fx.Fake.RewardedAvailable = false;
        m.loadIncentivizedAd(0f, true);
        fx.Host.Step(2);
        // A load is open this time, but the foreign tag must neither end it nor count as loaded.
        // The availability event afterwards does both.
        adapter.onIncentivizedAdLoaded!("ServerFetch");
        Assert.True(fx.Logs.Contains("- AMC - onIncentivizedAdLoaded (Server Auto Fetch): ServerFetch. Ignore."));
        Assert.True(m.isIncentivizedAdBeingLoaded);
        Assert.Equal(0, loaded);
        fx.Fake.RaiseAvailability(true);
        Assert.Equal(1, loaded);

        // An ad is already available, so the load is reported at once and brings the count to 2,
        // while the show waits for the next frame. Checking the calls on both sides of the step
        // pins that order.
        m.loadAndShowIncentivizedAd(0f, false);
        Assert.DoesNotContain("ShowRewardedVideo", fx.Fake.Calls);
        fx.Host.Step();
        Assert.Contains("ShowRewardedVideo", fx.Fake.Calls);
        Assert.Equal(2, loaded);
        Assert.True(m.isFullScreenAdShowing());
    }
}
