using System.Collections;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Routines;
using Pelmora.Game.Economy;
using Pelmora.Game.Monetization.Ads;
using Pelmora.Game.Services.Analytics;
using Pelmora.Game.Services.Audio;

namespace Pelmora.Game.Monetization;

/// <summary>
/// The game's one entry for a rewarded ad or an interstitial shown for a reason. A caller passes its ad reason and a
/// success and a failure handler; exactly one of them runs, once, for every request:
/// success when the network reports the rewarded ad earned (an interstitial: when it closes), failure when no ad is
/// ready, the show is refused or fails, or the player closes a rewarded ad before earning it. One request of each
/// kind is pending at a time: a request made while one is pending is refused with its own failure and leaves the
/// pending one's handlers in place. A second completion report for an answered request pays nothing.
/// The game's music and sounds are silent while an ad plays its own. "watch_ad" and "watch_interstitial" are
/// logged when the outcome is known, with the reason and the outcome. In debug runs no network is asked: a simulated
/// ad succeeds after <see cref="simulationTime"/> seconds.
/// </summary>
public sealed class WatchAdController : SingletonController<WatchAdController>, IRewardedAds
{
    public const string OutcomeSuccess = "success";
    public const string OutcomeNoAd = "noAd";
    public const string OutcomeRefused = "refused";
    public const string OutcomeFailed = "failed";
    public const string OutcomeClosedEarly = "closedEarly";

    /// <summary>Seconds a simulated ad of a debug run lasts.</summary>
    public float simulationTime = 2f;

    private float _simulationTime;
    private bool _completedAd;
    private int lastRequestID;
    private Request? rewarded;
    private Request? interstitial;

    /// <summary>The ID of the rewarded request still waiting for its outcome, or 0.</summary>
    public int pendingRewardedRequestID => rewarded is { answered: false } r ? r.id : 0;

    /// <summary>The ID of the interstitial request still waiting for its outcome, or 0.</summary>
    public int pendingInterstitialRequestID => interstitial is { answered: false } r ? r.id : 0;

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }
        _simulationTime = simulationTime;
    }

    protected override void OnEnable()
    {
        AdMediationController.OnIncentivizedAdAudioStarted += onAdAudioStarted;
        AdMediationController.OnIncentivizedAdAudioFinished += onAdAudioFinished;
        AdMediationController.OnIncentivizedAdClosed += onIncentivizedAdClosed;
        AdMediationController.OnIncentivizedAdCompleted += onIncentivizedAdCompleted;
        AdMediationController.OnIncentivizedAdIncompleted += onIncentivizedAdFailed;
        AdMediationController.OnIncentivizedAdFailedShowing += onIncentivizedAdFailed;
        AdMediationController.OnInterstitialFailedLoading += loadInterstitial;
        AdMediationController.OnInterstitialFailedShowing += onInterstitialFailedShowing;
        AdMediationController.OnInterstitialClosed += onInterstitialClosed;
        AdMediationController.OnInterstitialAudioStarted += onAdAudioStarted;
        AdMediationController.OnInterstitialAudioFinished += onAdAudioFinished;
    }

    protected override void OnDisable()
    {
        AdMediationController.OnIncentivizedAdAudioStarted -= onAdAudioStarted;
        AdMediationController.OnIncentivizedAdAudioFinished -= onAdAudioFinished;
        AdMediationController.OnIncentivizedAdClosed -= onIncentivizedAdClosed;
        AdMediationController.OnIncentivizedAdCompleted -= onIncentivizedAdCompleted;
        AdMediationController.OnIncentivizedAdIncompleted -= onIncentivizedAdFailed;
        AdMediationController.OnIncentivizedAdFailedShowing -= onIncentivizedAdFailed;
        AdMediationController.OnInterstitialFailedLoading -= loadInterstitial;
        AdMediationController.OnInterstitialFailedShowing -= onInterstitialFailedShowing;
        AdMediationController.OnInterstitialClosed -= onInterstitialClosed;
        AdMediationController.OnInterstitialAudioStarted -= onAdAudioStarted;
        AdMediationController.OnInterstitialAudioFinished -= onAdAudioFinished;
    }

    /// <summary>Shows a rewarded ad tagged with a reason; exactly one of the two handlers runs, once.</summary>
    public void showRewardAd(string adReason, Action? onSuccess, Action? onFailure)
    {
        Log.Info("Show reward ad for {0}", adReason);
        var request = new Request(++lastRequestID, adReason, onSuccess, onFailure, interstitial: false);
        if (rewarded is { answered: false } pending)
        {
            if (isStale(AdMediationController.Instance?.isIncentivizedAdBusy))
            {
                // The outcome of that request was missed (the facade was not listening): it ends as failed.
                Log.Warning("Reward ad for {0} (request {1}) got no outcome; it ends as failed", pending.reason, pending.id);
                answer(pending, false, OutcomeFailed);
            }
            else
            {
                Log.Warning("Reward ad for {0} refused: the ad for {1} (request {2}) has not ended", adReason, pending.reason, pending.id);
                answer(request, false, OutcomeRefused);
                return;
            }
        }
        rewarded = request;
        _completedAd = false;
        if (AdMediationController.InEditor)
        {
            StartRoutine(simulateRewardAd());
            return;
        }
        AdMediationController? mediation = AdMediationController.Instance;
        if (mediation == null || !mediation.isIncentivizedAdAvailable(string.Empty))
        {
            answer(request, false, OutcomeNoAd);
            loadIncentivizedAd();
            return;
        }
        if (!mediation.showIncentivizedAd(string.Empty))
        {
            answer(request, false, OutcomeRefused);
        }
    }

    /// <summary>Shows an interstitial tagged with a reason: success when it closes, failure when none can be shown.</summary>
    public void showInterstitial(string adReason, Action? onSuccess, Action? onFailure)
    {
        Log.Info("Show interstitial for {0}", adReason);
        var request = new Request(++lastRequestID, adReason, onSuccess, onFailure, interstitial: true);
        if (interstitial is { answered: false } pending)
        {
            if (isStale(AdMediationController.Instance?.isInterstitialBusy))
            {
                Log.Warning("Interstitial for {0} (request {1}) got no outcome; it ends as failed", pending.reason, pending.id);
                answer(pending, false, OutcomeFailed);
            }
            else
            {
                Log.Warning("Interstitial for {0} refused: the one for {1} (request {2}) has not ended", adReason, pending.reason, pending.id);
                answer(request, false, OutcomeRefused);
                return;
            }
        }
        interstitial = request;
        if (AdMediationController.InEditor)
        {
            StartRoutine(simulateInterstitial());
            return;
        }
        AdMediationController? mediation = AdMediationController.Instance;
        if (mediation == null || !mediation.isInterstitialAvailable(string.Empty))
        {
            answer(request, false, OutcomeNoAd);
            loadInterstitial();
            return;
        }
        if (!mediation.showInterstitial(string.Empty))
        {
            answer(request, false, OutcomeRefused);
        }
    }

    /// <summary>Starts the next rewarded load (a debug run reports one loaded at once).</summary>
    public void loadIncentivizedAd()
    {
        if (AdMediationController.InEditor)
        {
            AdMediationController.RaiseIncentivizedAdLoaded();
            return;
        }
        AdMediationController.Instance?.loadIncentivizedAd(0f, true);
    }

    /// <summary>Starts the next interstitial load (a debug run reports one loaded at once).</summary>
    public void loadInterstitial()
    {
        if (AdMediationController.InEditor)
        {
            AdMediationController.RaiseInterstitialLoaded();
            return;
        }
        AdMediationController.Instance?.loadInterstitial(0f, true);
    }

    /// <summary>
    /// A pending request is stale when the network is no longer busy with any ad of its kind: its outcome was
    /// raised while the facade was not listening. A debug run's simulated ads never busy the network.
    /// </summary>
    private bool isStale(bool? networkBusy) => !AdMediationController.InEditor && networkBusy != true;

    private IEnumerator simulateRewardAd()
    {
        yield return new WaitForSeconds(_simulationTime);
        AdMediationController.RaiseIncentivizedAdCompleted();
        AdMediationController.RaiseIncentivizedAdClosed();
    }

    private IEnumerator simulateInterstitial()
    {
        yield return new WaitForSeconds(_simulationTime);
        AdMediationController.RaiseInterstitialClosed();
    }

    // ---- mediation events ----

    private void onIncentivizedAdCompleted()
    {
        Log.Info("AD completed");
        _completedAd = true;
        if (rewarded is { answered: false } r)
        {
            answer(r, true, OutcomeSuccess);
        }
        else
        {
            Log.Warning("AD completed again, or with no request waiting: nothing more is paid");
        }
    }

    private void onIncentivizedAdFailed()
    {
        if (rewarded is { answered: false } r)
        {
            answer(r, false, OutcomeFailed);
        }
        loadIncentivizedAd();
    }

    private void onIncentivizedAdClosed()
    {
        Log.Info("AD closed");
        if (!_completedAd)
        {
            Log.Warning("AD closed but ad is not completed");
        }
        if (rewarded is { answered: false } r)
        {
            answer(r, false, OutcomeClosedEarly);
        }
        loadIncentivizedAd();
    }

    private void onInterstitialFailedShowing()
    {
        if (interstitial is { answered: false } r)
        {
            answer(r, false, OutcomeFailed);
        }
        loadInterstitial();
    }

    private void onInterstitialClosed()
    {
        Log.Info("Interstitial closed");
        if (interstitial is { answered: false } r)
        {
            answer(r, true, OutcomeSuccess);
        }
        loadInterstitial();
    }

    private static void onAdAudioStarted()
    {
        AudioController.TempMuteBGM(true);
        AudioController.TempMuteSFX(true);
    }

    private static void onAdAudioFinished()
    {
        AudioController.TempMuteBGM(false);
        AudioController.TempMuteSFX(false);
    }

    private static void answer(Request r, bool success, string outcome)
    {
        if (r.answered)
        {
            return;
        }
        r.answered = true;
        Log.Info("Ad request {0} for {1}: {2}", r.id, r.reason, outcome);
        AnalyticsController? analytics = AnalyticsController.Instance;
        var parameters = new Dictionary<string, object?> { ["reason"] = r.reason, ["outcome"] = outcome };
        analytics?.logEvent(r.interstitial ? "watch_interstitial" : "watch_ad", parameters);
        analytics?.logEvent(r.interstitial ? "total_watched_interstitials" : "total_watched_ads", null);
        (success ? r.success : r.failure)?.Invoke();
    }

    private sealed class Request
    {
        public readonly int id;
        public readonly string reason;
        public readonly Action? success;
        public readonly Action? failure;
        public readonly bool interstitial;
        public bool answered;

        public Request(int id, string reason, Action? success, Action? failure, bool interstitial)
        {
            this.id = id;
            this.reason = reason;
            this.success = success;
            this.failure = failure;
            this.interstitial = interstitial;
        }
    }
}
