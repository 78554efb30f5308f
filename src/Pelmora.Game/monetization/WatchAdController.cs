using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Economy;
using Pelmora.Game.Services.Analytics;

namespace Pelmora.Game.Monetization;

/// <summary>
/// Stand-in of the watch-ad facade until the ad network joins: a rewarded ad "plays" for <see cref="adSeconds"/>
/// of real time, then succeeds, or fails when the setting "adsSucceed" is false.
/// </summary>
public sealed class WatchAdController : SingletonController<WatchAdController>, IRewardedAds
{
    public const string SucceedSetting = "adsSucceed";

    public float adSeconds = 1f;

    /// <summary>Whether the ads of this run end well.</summary>
    public static bool adsSucceed => App.GetSettingBool(SucceedSetting, true);

    /// <summary>Shows a rewarded ad tagged with a reason; exactly one of the two actions runs.</summary>
    public void showRewardAd(string adReason, Action? action_success, Action? action_failure)
    {
        Log.Info("Show reward ad for {0}", adReason);
        AnalyticsController? analytics = AnalyticsController.Instance;
        analytics?.logEvent("watch_ad", new Dictionary<string, object?> { ["reason"] = adReason });
        analytics?.logEvent("total_watched_ads", null);
        StartRoutine(play(action_success, action_failure));
    }

    private System.Collections.IEnumerator play(Action? action_success, Action? action_failure)
    {
        yield return new Pelmora.Engine.Routines.WaitForRealSeconds(adSeconds);
        if (adsSucceed)
        {
            action_success?.Invoke();
        }
        else
        {
            action_failure?.Invoke();
        }
    }
}
