using System.ComponentModel.DataAnnotations;
using Pelmora.Game.Data.Records;

namespace Pelmora.Game.Data.Profiles.Features;

/// <summary>
/// One day of the daily rewards: treasure boxes (opened at once), currencies, fragments and items ("v_r" draws a
/// vehicle of rank R, "v_sr" one of rank SR; other texts give nothing).
/// </summary>
public class DailyRewards
{
    public List<TBAmount> treasureBoxes = new();
    public List<CurrencyAmount> currencies = new();
    public List<FragmentAmount> frags = new();
    public List<string> items = new();
}

/// <summary>The calendar of daily rewards: day n is entry n - 1; with <see cref="loop"/> it starts again after the last day.</summary>
public class DailyRewardsSettings
{
    public bool loop;

    public List<DailyRewards> dailyRewards = new();

    /// <summary>The look of each day (its banner and day pictures); a day without one still works.</summary>
    public List<DailyRewardsUIProfile> uiProfiles = new();
}

/// <summary>One day's look in the daily-rewards popup.</summary>
public class DailyRewardsUIProfile
{
    [Range(1, int.MaxValue)]
    public int day;

    /// <summary>The banner picture of the day's reward.</summary>
    public string spr_banner = string.Empty;

    /// <summary>The picture of the day's number.</summary>
    public string spr_day = string.Empty;
}
