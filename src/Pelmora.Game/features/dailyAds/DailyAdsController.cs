using System.Globalization;
using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy;
using Pelmora.Game.Features.EventMission;
using Pelmora.Game.Features.Tutorial;
using Pelmora.Game.Monetization;
using Pelmora.Game.Services.Analytics;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Features.DailyAds;

/// <summary>
/// The daily ladder of rewarded videos: step 1 pays its reward once its video was watched and opens step 2, and so
/// on to the last step; the ladder starts again at step 1 every window of <see cref="time_hr_reset"/> hours (a day,
/// from local midnight) and when the tutorial reaches <see cref="enableAtTutorialStep"/>. The current step and the
/// window's expiry live in the keyed store "__DAS" (row "Main"); the window rolls over lazily on the next query.
/// </summary>
public sealed class DailyAdsController : TimedWindowController<DailyAdsController>
{
    public const string DefaultProfilePath = "profiles/dailyAds";

    /// <summary>The row ID of the saved state.</summary>
    public static readonly string SaveID = "Main";

    /// <summary>A step's video ended: true after a watched video was paid, false after a failed one or one whose step had passed.</summary>
    public static event Action<bool>? OnDailyAdSucceeded;

    /// <summary>Raised after every reset of the ladder.</summary>
    public static event Action? OnReset;

    public DailyAdProfile? dailyAdProfile;
    public string profilePath = DefaultProfilePath;
    public int enableAtTutorialStep = 38;
    public int _maxAdStep;
    public Dictionary<int, DailyAdReward> _map_adStep_dailyAdReward = new();
    public List<DailyAdReward> _rewards = new();

    // The step whose video is playing; a second watch waits for it to end.
    private int _pendingStep;

    public DailyAdsController()
        : base(24)
    {
    }

    protected override CustomSaveController Store => DailyAdsSave.Instance;

    protected override string MainRowID => SaveID;

    protected override string ResetLogLine => "Daily Ads Reset";

    /// <summary>True while a step's video plays.</summary>
    public bool isAdPending => _pendingStep > 0;

    /// <summary>Adds the ladder and its button on the city screen to the game scene.</summary>
    public static void AddToScene(GameSceneContents scene)
    {
        scene.controllers.Add(new Engine.Scene.GameObject(nameof(DailyAdsController)).AddComponent<DailyAdsController>());
        scene.controllers.Add(new Engine.Scene.GameObject(nameof(DailyAdsUIController)).AddComponent<DailyAdsUIController>());
    }

    protected override void OnEnable() => TutorialController.OnStepStarted += onTutorialStepStarted;

    protected override void OnDisable() => TutorialController.OnStepStarted -= onTutorialStepStarted;

    public override void init()
    {
        // A game without the table (tests and tools leave it out) has no ladder; a table with a single step is an error.
        bool hasTable = dailyAdProfile != null || (dailyAdProfile = FeatureTables.LoadOptional<DailyAdProfile>(profilePath)) != null;
        dailyAdProfile ??= new DailyAdProfile();
        readWindowSettings();
        if (hasTable && dailyAdProfile.rewards.Count <= 1)
        {
            Log.Error("More than 1 adstep is required.");
        }
        _map_adStep_dailyAdReward = dailyAdProfile.IndexByStep();
        _rewards = dailyAdProfile.rewards.OrderBy(r => r.adStep).ToList();
        _maxAdStep = _rewards.Count == 0 ? 0 : _rewards.Max(r => r.adStep);
        openMainSave();
    }

    // ---- saved state ----

    /// <summary>The current step: the next one to watch, from 1; above the last step once all were watched.</summary>
    public int adStep
    {
        get => getMainSave()?.value_int ?? 1;
        set
        {
            if (getMainSave() is CustomSaveData row)
            {
                row.value_int = value;
                save();
            }
        }
    }

    // ---- the window ----

    /// <summary>A new window (the next midnight) starts the ladder again at step 1.</summary>
    protected override void startWindow(CustomSaveData row) => row.value_int = 1;

    /// <summary>Raises <see cref="OnReset"/>.</summary>
    protected override void onWindowReset() => OnReset?.Invoke();

    public void onTutorialStepStarted(int step)
    {
        if (step == enableAtTutorialStep)
        {
            resetSave();
        }
    }

    public bool areAllStepsCompleted()
    {
        updateStates();
        return adStep > _maxAdStep;
    }

    /// <summary>The reward of the current step; nothing once all steps were watched.</summary>
    public CurrencyAmount? getRewards()
    {
        updateStates();
        return _map_adStep_dailyAdReward.TryGetValue(adStep, out DailyAdReward? reward) ? reward.currency : null;
    }

    public Dictionary<int, DailyAdReward> getAllDailyAdRewards() => _map_adStep_dailyAdReward;

    public List<DailyAdReward> getSortedDailyAdRewards() => _rewards;

    // ---- watching ----

    /// <summary>Shows the video of the current step; it pays when it was watched and the step is still the current one.</summary>
    public void watchAd()
    {
        if (_pendingStep > 0)
        {
            Log.Warning("Daily ads: the video of step {0} has not ended", _pendingStep);
            return;
        }
        // The step is read after the window check: a ladder that starts again is watched from its step 1.
        updateStates();
        int step = adStep;
        if (step > _maxAdStep)
        {
            Log.Info("All Ads are watched.");
            return;
        }
        WatchAdController? ads = WatchAdController.Instance;
        if (ads == null)
        {
            onAdFailed();
            return;
        }
        _pendingStep = step;
        ads.showRewardAd(GameController.AdReason_DailyAd, () =>
        {
            _pendingStep = 0;
            bool paid = watchAd_action(step);
            OnDailyAdSucceeded?.Invoke(paid);
        }, () =>
        {
            _pendingStep = 0;
            onAdFailed();
        });
    }

    private static void onAdFailed()
    {
        UIController.Instance?.reportAdsClose(GameController.AdReason_DailyAd, AdResult.Fail);
        OnDailyAdSucceeded?.Invoke(false);
        Log.Error("Ad Failed");
    }

    /// <summary>
    /// Pays a watched step and opens the next, only while it is still the current step: a step whose ladder was
    /// reset, or that another video already paid, pays nothing. Returns whether it paid.
    /// </summary>
    public bool watchAd_action(int step)
    {
        updateStates();
        if (step != adStep || !_map_adStep_dailyAdReward.TryGetValue(step, out DailyAdReward? reward))
        {
            Log.Warning("Daily ads: step {0} is no longer the current step ({1}); nothing is paid", step, adStep);
            return false;
        }
        GameController.Instance?.addCurrency(reward.currency.amount, reward.currency.type);
        adStep = step + 1;
        AnalyticsController.Instance?.logEvent("daily_ads", new Dictionary<string, object?> { ["watched"] = step });
        Log.Info("Daily ads: step {0} paid {1} {2}", step, reward.currency.amount.ToString(CultureInfo.InvariantCulture), reward.currency.type);
        return true;
    }
}
