/*
 * Checks the shipped daily-rewards table against the other shipped tables, and its popup texts
 * against the language files. The ShippedTables fixture starts the game scene once for the class,
 * which is why the controller instance is already set when a test reads it. The calendar test
 * reads the table again with the game's loader, collects a line for each broken rule and asserts
 * on the list at the end, so one run shows all the bad days. The text test needs no game state and
 * reads the JSON files directly.
 */
using System.Text.Json;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Features.DailyRewards;

namespace Pelmora.Game.Tests.Content;

/// <summary>The shipped daily-rewards calendar: every day gives something the game can grant, and its texts exist in every language.</summary>
public class DailyRewardsContentTests : IClassFixture<ShippedTables>
{
    private readonly ShippedTables t;

    public DailyRewardsContentTests(ShippedTables tables)
    {
        t = tables;
    }

    [Fact]
    public void Every_day_of_the_calendar_gives_something_the_game_can_grant()
    {
        DailyRewardsSettings table = ProfileLoader.LoadTable<DailyRewardsSettings>(DailyRewardsController.DefaultSettingsPath);
        // Ties the table read here to the one the running controller holds, so that the checks
        // below speak about the calendar in use.
        Assert.Equal(table.dailyRewards.Count, DailyRewardsController.Instance!.dailyRewards.Count);
        Assert.NotEmpty(table.dailyRewards);
        var problems = new List<string>();
        for (int i = 0; i < table.dailyRewards.Count; i++)
        {
            DailyRewards day = table.dailyRewards[i];
            string name = "day " + (i + 1);
            if (day.currencies.Count + day.frags.Count + day.treasureBoxes.Count + day.items.Count == 0)
            {
                problems.Add(name + " gives nothing");
            }
            // A currency passes only if it is one of these three types and its amount is above
            // zero; an amount of 0 is reported like a wrong type.
            problems.AddRange(day.currencies.Where(c => c.type is not (CurrencyType.Coin or CurrencyType.Diamond or CurrencyType.Key) || c.amount <= 0)
                .Select(c => $"{name}: currency {c.type} {c.amount}"));
            problems.AddRange(day.frags.Where(f => f.amount <= 0 || t.Fragments.All(p => p.ID != f.ID)).Select(f => $"{name}: parts {f.ID} {f.amount}"));
            problems.AddRange(day.treasureBoxes.Where(b => b.amount < 1 || t.TreasureBoxes.boxProfiles.All(p => p.rank != b.rank)).Select(b => $"{name}: box {b.rank} x{b.amount}"));
            foreach (string item in day.items)
            {
                // An unknown item code maps to null and is reported, as is a known rank that no
                // shipped vehicle has, since the draw would have nothing to pick from.
                VehicleRank? rank = item switch { "v_r" => VehicleRank.R, "v_sr" => VehicleRank.SR, _ => null };
                if (rank == null || t.Vehicles.All(v => v.rank != rank))
                {
                    problems.Add($"{name}: item {item} draws no vehicle");
                }
            }
            // A vehicle day hides the popup for the draw's result page: its currencies would land without a flight.
            if (day.items.Count > 0 && day.currencies.Count > 0)
            {
                problems.Add(name + " mixes a vehicle draw with currencies");
            }
        }
        // Looks are optional per day, but a day may have one look at most. Days count from 1, so
        // in a calendar of 7 rows a look for day 8 is reported.
        problems.AddRange(table.uiProfiles.GroupBy(p => p.day).Where(g => g.Count() > 1).Select(g => $"look of day {g.Key} repeated"));
        problems.AddRange(table.uiProfiles.Where(p => p.day > table.dailyRewards.Count).Select(p => $"look of day {p.day}, which the calendar lacks"));
        Assert.Empty(problems);
    }

    [Fact]
    public void The_popup_texts_exist_in_every_language()
    {
        string dir = Path.Combine(UI.ShopFixture.RepoResources, "localization");
        string[] keys =
        {
            "dailyRewards", "dailyRewardsButton", "dailyRewardsDay", "dailyRewardsTodayCell", "dailyRewardsToday", "dailyRewardsNext",
            "dailyRewardsSoon", "dailyRewardsAllDone", "dailyRewardsVehicle_v_r", "dailyRewardsVehicle_v_sr", "claim",
        };
        foreach (string language in new[] { "en", "de", "fr" })
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, language + ".json")));
            JsonElement strings = doc.RootElement.GetProperty("localization_string");
            foreach (string key in keys)
            {
                Assert.True(strings.TryGetProperty(key, out JsonElement text) && text.GetString()!.Length > 0, $"{language}: {key}");
                bool wantsValue = key is "dailyRewardsDay" or "dailyRewardsToday" or "dailyRewardsNext" or "dailyRewardsSoon";
                // Compared both ways: a text that takes a number must hold the placeholder, and
                // the others must not, as it would be shown as it stands.
                Assert.Equal(wantsValue, text.GetString()!.Contains("{value0}", StringComparison.Ordinal));
            }
        }
    }
}
