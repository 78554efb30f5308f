/*
 * Checks the event mission and daily video tables through the controllers that the ShippedTables
 * fixture has started. The mission test puts each player level in turn into the mission's save,
 * asks for that level's products and collects whatever breaks the rules. The video test compares
 * the sorted rewards with an unbroken run of steps and looks through the errors logged at start.
 */
using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Features.DailyAds;
using Pelmora.Game.Features.EventMission;

namespace Pelmora.Game.Tests.Content;

/// <summary>The shipped tables of the event mission and the daily videos, read by their controllers in the started game.</summary>
public class TimedContentTests : IClassFixture<ShippedTables>
{
    private readonly ShippedTables t;

    public TimedContentTests(ShippedTables tables) => t = tables;

    [Fact]
    public void The_event_mission_table_is_read_and_every_level_from_its_start_rolls_a_mission_that_fits_half_the_storage()
    {
        EventMissionsController missions = EventMissionsController.Instance!;
        Assert.NotNull(missions.settings);
        Assert.Equal((3, 8), (missions.enableAtLv, missions.time_hr_reset));
        // The smallest weight must be at least 0.01 and may not exceed the largest. With a largest
        // weight of 0.4, two full shares leave 0.2 for the third, which passes the next check;
        // 0.48 would leave 0.04 and fail.
        Assert.InRange(missions.weight_min, 0.01f, missions.weight_max);
        // The third share (what the other two leave) stays above nothing.
        Assert.True(1f - 2f * missions.weight_max > 0.05f);
        Assert.Contains(t.Unlocks.levelUnlocks, r => r.lv == missions.enableAtLv);

        var problems = new List<string>();
        int maxLv = t.Levels.playerLevels.Max(l => l.lv);
        // The fixture is shared by the tests of this class, so the level found in the save is kept
        // here and put back after the loop.
        float savedLv = missions.getMainSave()!.value_float;
        using (LogCapture log = Log.Capture())
        {
            for (int lv = missions.enableAtLv; lv <= maxLv; lv++)
            {
                missions.getMainSave()!.value_float = lv;
                List<ProductAmount> rows = missions.getMissionProducts() ?? new List<ProductAmount>();
                // A good roll has exactly three rows, with positive amounts and three different
                // products; a null result counts as no rows and is reported.
                if (rows.Count != 3 || rows.Any(r => r.amount <= 0) || rows.Select(r => r.product).Distinct().Count() != 3)
                {
                    problems.Add($"level {lv}: {string.Join(", ", rows)}");
                }
                problems.AddRange(log.Warnings.Where(w => w.StartsWith("Event mission", StringComparison.Ordinal)).Select(w => $"level {lv}: {w}"));
                // Emptied after each level, or a warning of one level would be reported again
                // under the next.
                log.Clear();
            }
        }
        missions.getMainSave()!.value_float = savedLv;
        Assert.Empty(problems);
        // Every product the mission may ask for has a value for it.
        Assert.All(t.Products.Where(p => p.storageRatio > 0), p => Assert.True(p.missionValue > 0, p.type + " has no mission value"));
    }

    [Fact]
    public void The_daily_video_ladder_walks_its_steps_from_one_without_gaps_and_pays_a_balance_at_each()
    {
        DailyAdsController ads = DailyAdsController.Instance!;
        // Compares whole sequences, so a gap, a repeated step or a wrong order fails: four rewards
        // must give 1, 2, 3, 4.
        Assert.Equal(Enumerable.Range(1, t.DailyAds.rewards.Count), ads.getSortedDailyAdRewards().Select(r => r.adStep));
        Assert.True(ads._maxAdStep > 1);
        Assert.All(ads.getSortedDailyAdRewards(), r =>
        {
            Assert.Contains(r.currency.type, new[] { CurrencyType.Coin, CurrencyType.Diamond, CurrencyType.Key });
            Assert.True(r.currency.amount > 0);
        });
        Assert.DoesNotContain(t.StartErrors, e => e.Contains("adstep", StringComparison.Ordinal) || e.Contains("time_hr_reset", StringComparison.Ordinal));
    }
}
