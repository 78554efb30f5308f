using Dorvik;
using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy;
using Pelmora.Game.Services.Analytics;
using DayRewards = Pelmora.Game.Data.Profiles.Features.DailyRewards;

namespace Pelmora.Game.Features.DailyRewards;

/// <summary>
/// The daily rewards: a calendar of reward days, one claimed per calendar day. The calendar moves on by one day per
/// claim, not per day passed, so a player who skips days carries on where they stopped; after the last day it ends,
/// or starts again at day 1 when <see cref="loop"/> is set. The day to claim and the last claim live in the row
/// "Main" of "__DRS"; a claim being paid out lives in the row "Claim" until it is paid in full (see
/// <see cref="DailyRewardsClaim"/>).
/// </summary>
public sealed class DailyRewardsController : SingletonController<DailyRewardsController>, IDailyRewardsState
{
    public const string DefaultSettingsPath = "profiles/dailyRewards";

    /// <summary>The row of the calendar.</summary>
    public const string DailyRewardID = "Main";

    /// <summary>The row of a claim that is being paid out.</summary>
    public const string ClaimID = "Claim";

    /// <summary>The calendar; read from <see cref="settingsPath"/> when the scene leaves it unset.</summary>
    public DailyRewardsSettings? settings;

    public string settingsPath = DefaultSettingsPath;

    /// <summary>Whether rewards may be given at all yet; unset, the game controller's gate answers (tutorial step 38).</summary>
    public Func<bool>? canHaveAnyRewardsChecker;

    /// <summary>The zone of the game clock, for the real length of the time left until midnight.</summary>
    public TimeZoneInfo timeZone = TimeZoneInfo.Local;

    /// <summary>
    /// The daily-rewards popup has had its automatic turn this launch (shown and closed, or nothing to show); offers
    /// that open by themselves wait for it so the two never open over each other.
    /// </summary>
    public bool autoShowed;

    /// <summary>Raised after every claim paid in full (also one finished at start-up after the game was killed mid-claim).</summary>
    public static event Action<DayRewards>? OnDailyRewardsClaimed;

    protected override string? DuplicateText => "Violated Singleton.";

    protected override bool ClearsEventsOnDestroy => true;

    /// <summary>After the last day, start again at day 1.</summary>
    public bool loop
    {
        get => Settings.loop;
        set => Settings.loop = value;
    }

    /// <summary>The reward days; day n is entry n - 1.</summary>
    public List<DayRewards> dailyRewards => Settings.dailyRewards;

    private DailyRewardsSettings Settings => settings ??= new DailyRewardsSettings();

    private static DailyRewardsSave Store => DailyRewardsSave.Instance;

    protected override void Awake() => ClaimAndSetUp(init);

    /// <summary>
    /// A claim cut short by a kill is paid out before anything else of this run reads the balances: every
    /// controller has woken and loaded its records by now, and nothing has changed them since the last run.
    /// </summary>
    protected override void Start()
    {
        if (IsInstance)
        {
            DailyRewardsClaim.ResumePending(this);
        }
    }

    /// <summary>Creation: the calendar row, made once per game; a calendar whose row was lost counts as finished.</summary>
    public void init()
    {
        settings ??= FeatureTables.LoadOptional<DailyRewardsSettings>(settingsPath) ?? new DailyRewardsSettings();
        if (getMainSave() != null)
        {
            return;
        }
        var row = new CustomSaveData { ID = DailyRewardID, value_int = 1, value_date = DateTime.MinValue };
        Store.addCustomSaveData(row);
        GameData core = GameSave.CurrentGameData;
        if (core.dailyRewardsCycle != 0)
        {
            // A calendar was begun before but its row is gone: paying it all again would give it twice.
            row.value_int = dailyRewards.Count + 1;
            Log.Warning("Daily Rewards Save is delelted but core save retained");
        }
        else
        {
            core.dailyRewardsCycle++;
            GameSave.SaveCore();
        }
        saveData();
    }

    // ---- state ----

    public CustomSaveData? getMainSave() => Store.getCustomData(DailyRewardID, false);

    /// <summary>The reward day to claim next, from 1; above the number of days once all are claimed.</summary>
    public int getDailyRewardsDay() => getMainSave()?.value_int ?? 1;

    /// <summary>
    /// True while today's claim is made: the stored date (the claim's wall-clock time plus a day) is on a later
    /// calendar date than now. Setting the clock back keeps the day claimed.
    /// </summary>
    public bool isRewardsClaimedToday()
    {
        CustomSaveData? row = getMainSave();
        return row != null && Utils.IsDateBiggerThan(row.value_date, Utils.GetLocalDateTime());
    }

    public bool areAllRewardsClaimed() => dailyRewards.Count < getDailyRewardsDay();

    /// <summary>The current day's rewards; null once all are claimed.</summary>
    public DayRewards? getRewards()
    {
        int day = getDailyRewardsDay();
        return day >= 1 && day <= dailyRewards.Count ? dailyRewards[day - 1] : null;
    }

    public List<DayRewards> getAllRewards() => dailyRewards;

    public bool canHaveAnyRewards() =>
        canHaveAnyRewardsChecker?.Invoke() ?? GameController.Instance?.canHaveAnyDailyRewards() ?? true;

    /// <summary>True when today's day can be claimed now.</summary>
    public bool canClaimToday() => canHaveAnyRewards() && !areAllRewardsClaimed() && !isRewardsClaimedToday();

    /// <summary>Whole real seconds until the next local midnight, when the next day can be claimed.</summary>
    public int secondsToNextDay() => LocalDays.SecondsToNextDay(Utils.GetLocalDateTime(), timeZone);

    // ---- claiming ----

    /// <summary>
    /// Claims the current day: its currencies and fragments times <paramref name="multiplier"/>, each box entry's
    /// <c>amount</c> times <paramref name="multiplier"/> boxes opened at once, and its items (vehicle draws). The
    /// day is marked claimed and the whole payout written down in one write before the first grant, so a kill on
    /// the way finishes the payout at the next start instead of losing or repeating it. False when refused.
    /// </summary>
    public bool claimDailyRewards(Action<int, CurrencyType>? addCurrencyAction, Action<string>? claimItemsAction, int multiplier)
    {
        if (areAllRewardsClaimed())
        {
            Log.Error("All rewards were claimed already.");
            return false;
        }
        if (isRewardsClaimedToday())
        {
            Log.Error("Rewards was claimed today already: day {0}", getDailyRewardsDay() - 1);
            return false;
        }
        if (Store.getCustomData(ClaimID, false) != null)
        {
            // Only possible when the payout of the last claim could not be finished; it is finished first.
            DailyRewardsClaim.ResumePending(this);
        }
        if (multiplier < 1)
        {
            Log.Warning("Daily rewards multiplier {0} counts as 1", multiplier);
            multiplier = 1;
        }
        int day = getDailyRewardsDay();
        DayRewards rewards = dailyRewards[day - 1];
        CustomSaveData main = getMainSave()!;
        bool wrapped = day == dailyRewards.Count && loop;

        DailyRewardsClaim plan = DailyRewardsClaim.Plan(rewards, day, multiplier, wrapped);
        main.value_date = DateTime.SpecifyKind(Utils.GetLocalDateTime().AddHours(24), DateTimeKind.Unspecified);
        main.value_int = wrapped ? 1 : day + 1;
        plan.Write(Store);
        saveData();

        plan.Pay(addCurrencyAction, claimItemsAction);
        Finish(plan, rewards);
        return true;
    }

    /// <summary>Clears the claim row once its payout is complete, then reports the claim.</summary>
    internal void Finish(DailyRewardsClaim plan, DayRewards? rewards)
    {
        Store.removeCustomSaveData(ClaimID);
        saveData();
        AnalyticsController? analytics = AnalyticsController.Instance;
        analytics?.logEvent("daily_rewards", new Dictionary<string, object?> { ["claim_method"] = plan.multiplier > 1 ? "watch_ads" : "claim" });
        analytics?.logEvent("daily_rewards", new Dictionary<string, object?> { ["claim_day"] = plan.day });
        if (rewards != null)
        {
            OnDailyRewardsClaimed?.Invoke(rewards);
        }
    }

    public void saveData() => Store.save();

    /// <summary>The number of calendars begun plus one, saved.</summary>
    public void advanceCycle()
    {
        GameSave.CurrentGameData.dailyRewardsCycle++;
        GameSave.SaveCore();
    }

    public void inspectSave()
    {
        CustomSaveData? row = getMainSave();
        Log.Info("{0}, {1}", row?.value_date, row?.value_int);
    }

    public void debug_setRewardsDayAndUnclaimed(int day)
    {
        CustomSaveData? row = getMainSave();
        if (row == null)
        {
            return;
        }
        row.value_int = day;
        row.value_date = DateTime.MinValue;
        saveData();
    }

    public void debug_setTodayUnclaimed()
    {
        CustomSaveData? row = getMainSave();
        if (row == null)
        {
            return;
        }
        row.value_date = DateTime.MinValue;
        saveData();
    }
}
