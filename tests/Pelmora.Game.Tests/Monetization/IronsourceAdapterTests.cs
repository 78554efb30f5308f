/*
 * Drives the ad controller against a fake SDK on a headless host and checks which callbacks come
 * out, in which order, and which calls reach the SDK. The nested Adapter wires up host, log
 * capture, fake and controller and subscribes a recorder to the controller's callbacks. A test
 * then raises an event on Fake or makes a request on Controller, and reads the outcome from
 * Raised, Fake.Calls or Logs. Each test builds its own Adapter and disposes it at the end, so the
 * recorded lists start empty.
 */
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Game.Monetization.Ads;

namespace Pelmora.Game.Tests.Monetization;

public class IronsourceAdapterTests
{
    /// <summary>
    /// One wired-up controller with its recorder. The constructor's order matters: log capture and
    /// the fake have to be in place before the controller is first asked for, because its start-up
    /// is itself under test.
    /// </summary>
    private sealed class Adapter : IDisposable
    {
        private readonly HeadlessHost host;

        public Adapter()
        {
            // The Guid gives every instance its own data folder, so tests running side by side do
            // not share saved data.
            host = new HeadlessHost(Path.Combine(Path.GetTempPath(), "pelmora-adapter-" + Guid.NewGuid().ToString("N")));
            Logs = Log.Capture();
            FakeAdSdk.Install();
            Controller = IronsourceController.GetInstance();
            // Read only after GetInstance, once there is a controller for the fake to serve.
            Fake = FakeAdSdk.Current!;
            // The lambda does the subscribing, so Record needs just the name to write down and a
            // way to attach its handler.
            Record(nameof(AdNetworkController.onInterstitialShowed), h => Controller.onInterstitialShowed += h);
            Record(nameof(AdNetworkController.onInterstitialClosed), h => Controller.onInterstitialClosed += h);
            Record(nameof(AdNetworkController.onInterstitialFailedShowing), h => Controller.onInterstitialFailedShowing += h);
            Record(nameof(AdNetworkController.onInterstitialLoaded), h => Controller.onInterstitialLoaded += h);
            Record(nameof(AdNetworkController.onInterstitialFailedLoading), h => Controller.onInterstitialFailedLoading += h);
            Record(nameof(AdNetworkController.onInterstitialAudioStarted), h => Controller.onInterstitialAudioStarted += h);
            Record(nameof(AdNetworkController.onInterstitialAudioFinished), h => Controller.onInterstitialAudioFinished += h);
            Record(nameof(AdNetworkController.onIncentivizedAdShowed), h => Controller.onIncentivizedAdShowed += h);
            Record(nameof(AdNetworkController.onIncentivizedAdClosed), h => Controller.onIncentivizedAdClosed += h);
            Record(nameof(AdNetworkController.onIncentivizedAdFailedShowing), h => Controller.onIncentivizedAdFailedShowing += h);
            Record(nameof(AdNetworkController.onIncentivizedAdLoaded), h => Controller.onIncentivizedAdLoaded += h);
            Record(nameof(AdNetworkController.onIncentivizedAdCompleted), h => Controller.onIncentivizedAdCompleted += h);
            Record(nameof(AdNetworkController.onIncentivizedAdAudioStarted), h => Controller.onIncentivizedAdAudioStarted += h);
            Record(nameof(AdNetworkController.onIncentivizedAdAudioFinished), h => Controller.onIncentivizedAdAudioFinished += h);
            Record(nameof(AdNetworkController.onBannerLoaded), h => Controller.onBannerLoaded += h);
            Record(nameof(AdNetworkController.onBannerFailed), h => Controller.onBannerFailed += h);
            Record(nameof(AdNetworkController.onBannerClicked), h => Controller.onBannerClicked += h);
        }

        public IronsourceController Controller { get; }

        public FakeAdSdk Fake { get; }

        public LogCapture Logs { get; }

        /// <summary>
        /// Callback names in the order they fired, all in one list, so the order between different
        /// callbacks can be checked as well.
        /// </summary>
        public List<string> Raised { get; } = new();

        /// <summary>
        /// Builds the handler and hands it to the subscribing lambda. The tag is checked before the
        /// name is added, so a callback with any other tag throws and leaves no entry in Raised.
        /// </summary>
        private void Record(string name, Action<Action<string>> add) => add(tag =>
        {
            Assert.Equal(string.Empty, tag);
            Raised.Add(name);
        });

        public void Dispose()
        {
            Logs.Dispose();
            host.Dispose();
        }
    }

    /// <summary>
    /// Each row holds an SDK event, whether the controller still has its listeners, and the
    /// callbacks expected in order. With listeners removed, "rewarded" and "rewarded show failed"
    /// still come through, while the opened, ready, closed and clicked rows marked false expect
    /// nothing. "availability false" is silent even with listeners in place.
    /// </summary>
    public static TheoryData<string, bool, string[]> Events => new()
    {
        { "availability true", true, new[] { "onIncentivizedAdLoaded" } },
        { "availability false", true, Array.Empty<string>() },
        { "rewarded", true, new[] { "onIncentivizedAdCompleted" } },
        { "rewarded", false, new[] { "onIncentivizedAdCompleted" } },
        { "rewarded show failed", true, new[] { "onIncentivizedAdFailedShowing" } },
        { "rewarded show failed", false, new[] { "onIncentivizedAdFailedShowing" } },
        { "rewarded opened", true, new[] { "onIncentivizedAdShowed", "onIncentivizedAdAudioStarted" } },
        { "rewarded opened", false, Array.Empty<string>() },
        { "rewarded closed", true, new[] { "onIncentivizedAdAudioFinished", "onIncentivizedAdClosed" } },
        { "interstitial ready", true, new[] { "onInterstitialLoaded" } },
        { "interstitial ready", false, Array.Empty<string>() },
        { "interstitial load failed", true, new[] { "onInterstitialFailedLoading" } },
        { "interstitial show failed", true, new[] { "onInterstitialFailedShowing" } },
        { "interstitial opened", true, new[] { "onInterstitialShowed", "onInterstitialAudioStarted" } },
        { "interstitial closed", true, new[] { "onInterstitialAudioFinished", "onInterstitialClosed" } },
        { "interstitial closed", false, Array.Empty<string>() },
        { "banner loaded", true, new[] { "onBannerLoaded" } },
        { "banner load failed", true, new[] { "onBannerFailed" } },
        { "banner clicked", true, new[] { "onBannerClicked" } },
        { "banner clicked", false, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_sdk_event_raises_its_callbacks_with_the_empty_tag(string sdkEvent, bool dispatching, string[] callbacks)
    {
        using var a = new Adapter();
        // Removes the listeners after the recorder has subscribed. The two rewarded rows that
        // still expect a callback show that the recorder itself stays attached for those.
        if (!dispatching)
        {
            a.Controller.removeListeners();
        }
        // Availability needs lambdas because it takes an argument; the others are passed as method
        // groups. The last arm serves "banner clicked", so a new event name needs its own arm
        // above it, or it would raise a banner click.
        Action raise = sdkEvent switch
        {
            "availability true" => () => a.Fake.RaiseAvailability(true),
            "availability false" => () => a.Fake.RaiseAvailability(false),
            "rewarded" => a.Fake.RaiseRewarded,
            "rewarded show failed" => a.Fake.RaiseRewardedShowFailed,
            "rewarded opened" => a.Fake.RaiseRewardedOpened,
            "rewarded closed" => a.Fake.RaiseRewardedClosed,
            "interstitial ready" => a.Fake.RaiseInterstitialReady,
            "interstitial load failed" => a.Fake.RaiseInterstitialLoadFailed,
            "interstitial show failed" => a.Fake.RaiseInterstitialShowFailed,
            "interstitial opened" => a.Fake.RaiseInterstitialOpened,
            "interstitial closed" => a.Fake.RaiseInterstitialClosed,
            "banner loaded" => a.Fake.RaiseBannerLoaded,
            "banner load failed" => a.Fake.RaiseBannerLoadFailed,
            _ => a.Fake.RaiseBannerClicked,
        };

        raise();

        // Compares order as well as content: "rewarded closed" must give audio finished first,
        // then closed.
        Assert.Equal(callbacks, a.Raised);
    }

    /// <summary>
    /// GetInstance runs twice here, once in the Adapter and once in the first assertion, yet a
    /// single Init call and a single log line are expected.
    /// </summary>
    [Fact]
    public void The_sdk_starts_once_with_its_three_ad_units_and_the_adapter_is_a_single_instance()
    {
        using var a = new Adapter();

        Assert.Same(a.Controller, IronsourceController.GetInstance());
        Assert.Equal(new[] { "Init RewardedVideo,Interstitial,Banner", "ValidateIntegration" }, a.Fake.Calls);
        Assert.Equal(1, a.Logs.Count("IronsourceController - Init"));
        Assert.Equal(AdNetworkType.Ironsource, a.Controller.getAdNetworkType());
    }

    [Fact]
    public void Requests_made_while_nothing_is_ready_are_served_when_the_sdk_reports_a_ready_ad()
    {
        using var a = new Adapter();
        // Makes the fake report no rewarded video, so the load below cannot be answered at once.
        a.Fake.RewardedAvailable = false;

        a.Controller.loadIncentivizedAd(string.Empty);
        Assert.Empty(a.Raised);
        // The show request is held back instead of reaching the SDK. When availability turns true,
        // the loaded callback comes first and then the waiting show is carried out, which adds the
        // showed and audio callbacks.
        a.Controller.showIncentivizedAd(string.Empty);
        Assert.DoesNotContain("ShowRewardedVideo", a.Fake.Calls);
        a.Fake.RaiseAvailability(true);
        Assert.Equal(new[] { "onIncentivizedAdLoaded", "onIncentivizedAdShowed", "onIncentivizedAdAudioStarted" }, a.Raised);
        // With an ad already reported, a load is answered without a further SDK event. The last
        // entry before this call was the audio start, so finding "loaded" at the end proves a new
        // callback.
        a.Controller.loadIncentivizedAd(string.Empty);
        Assert.Equal("onIncentivizedAdLoaded", a.Raised[^1]);

        a.Raised.Clear();
        // Showing an interstitial with none ready starts a load, and the ready event then both
        // reports it and shows it.
        a.Controller.showInterstitial(string.Empty);
        Assert.Contains("LoadInterstitial", a.Fake.Calls);
        a.Fake.RaiseInterstitialReady();
        Assert.Equal(new[] { "onInterstitialLoaded", "onInterstitialShowed", "onInterstitialAudioStarted" }, a.Raised);

        a.Controller.showBannerAd(AdNetworkController.BannerPosition.Bottom, string.Empty);
        a.Fake.RaiseBannerLoaded();
        a.Controller.showBannerAd(AdNetworkController.BannerPosition.Bottom, string.Empty);
        a.Controller.refreshBannerAd(AdNetworkController.BannerPosition.Top, string.Empty);
        // Calls also holds the start-up, video and interstitial calls, hence the filter. Two shows
        // at Bottom need one load and two displays, while the refresh at Top loads again.
        Assert.Equal(new[] { "LoadBanner Bottom", "DisplayBanner", "DisplayBanner", "LoadBanner Top" }, a.Fake.Calls.Where(c => c.StartsWith("LoadBanner", StringComparison.Ordinal) || c == "DisplayBanner"));
        Assert.False(a.Controller.isVideoAvailable(string.Empty));
    }
}
