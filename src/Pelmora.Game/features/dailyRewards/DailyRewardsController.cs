using Pelmora.Game.Data.Records;







namespace Pelmora.Game.Features.DailyRewards;

/// <summary>Stand-in of one day's daily rewards: item IDs ("v_r", "v_sr") and fragments.</summary>
public class DailyRewards
{
    public List<string> items = new();
    public List<FragmentAmount> frags = new();
}

/// <summary>Stand-in of the daily rewards: the gate the game controller sets and what its notification reads.</summary>
public sealed class DailyRewardsController : SingletonController<DailyRewardsController>
{
    /// <summary>Set by the game controller: whether rewards may be given at all yet.</summary>
    public Func<bool>? canHaveAnyRewardsChecker;

    /// <summary>The reward days; empty until the daily-rewards feature brings its profile.</summary>
    public List<DailyRewards> rewards = new();

    /// <summary>Index of the current reward day.</summary>
    public int currentDay;

    public bool canHaveAnyRewards() => canHaveAnyRewardsChecker?.Invoke() ?? true;

    public bool areAllRewardsClaimed() => currentDay >= rewards.Count;

    public DailyRewards? getRewards() => currentDay >= 0 && currentDay < rewards.Count ? rewards[currentDay] : null;
}
