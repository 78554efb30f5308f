using DayRewards = Pelmora.Game.Data.Profiles.Features.DailyRewards;
using Pelmora.Game.Economy;

namespace Pelmora.Game.Features.DailyRewards;

/// <summary>Stand-in of the daily rewards: the game controller's gate and what its notification reads.</summary>
public sealed class DailyRewardsController : SingletonController<DailyRewardsController>, IDailyRewardsState
{
    /// <summary>Whether rewards may be given at all yet; unset, the game controller's gate answers.</summary>
    public Func<bool>? canHaveAnyRewardsChecker;

    /// <summary>The reward days; empty until the daily-rewards feature brings its profile.</summary>
    public List<DayRewards> rewards = new();

    /// <summary>Index of the current reward day.</summary>
    public int currentDay;

    /// <summary>
    /// The daily-rewards popup has had its automatic turn this launch (shown, or nothing to show); offers that open
    /// by themselves wait for it so the two never open over each other.
    /// </summary>
    public bool autoShowed;

    public bool canHaveAnyRewards() => canHaveAnyRewardsChecker?.Invoke() ?? GameController.Instance?.canHaveAnyDailyRewards() ?? true;

    public bool areAllRewardsClaimed() => currentDay >= rewards.Count;

    public DayRewards? getRewards() => currentDay >= 0 && currentDay < rewards.Count ? rewards[currentDay] : null;
}
