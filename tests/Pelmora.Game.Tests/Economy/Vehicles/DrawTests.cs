/*
 * Covers how a vehicle is drawn: turning a roll into a rank, paying for a draw, and granting a
 * vehicle without payment. The rank tests call the static rollRank directly and need no game. The
 * others start a VehicleFixture, subscribe to OnVehicleDrawn after the start, and compare the
 * event, balances, stored counters and analytics. Paid draws and grants share the gain step, but
 * the draw counter moves only for the paid one.
 */
using Pelmora.Engine.Randomness;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy.Draws;
using Pelmora.Game.Features.DailyRewards;
using static Pelmora.Game.Tests.Economy.Fleet.VehicleFixture;

namespace Pelmora.Game.Tests.Economy.Fleet;

public class DrawTests
{
    /// <summary>
    /// Running chances are 0.7 for N, 0.95 for R and 1 for SR; the cases below sit on and beside
    /// these edges.
    /// </summary>
    private static readonly VehicleDrawProfile Odds = new() { rank = VehicleDrawRank.N, p_N = 0.7f, p_R = 0.25f, p_SR = 0.05f };

    [Theory]
    [InlineData(0f, VehicleRank.N)]
    [InlineData(0.69f, VehicleRank.N)]
    [InlineData(0.7f, VehicleRank.R)]
    [InlineData(0.95f, VehicleRank.SR)]
    [InlineData(1f, VehicleRank.SR)]
    public void A_roll_picks_the_first_rank_whose_running_chance_is_above_it_also_at_the_very_top(float v, VehicleRank rank)
    {
        // The comparison is strict: 0.69 is below 0.7 and gives N, while 0.7 is not and moves on
        // to R. A roll of 1 is below no running chance, yet must still give SR.
        Assert.Equal(rank, VehicleDrawController.rollRank(Odds, v));
    }

    [Fact]
    public void Odds_that_leave_a_gap_draw_nothing_above_their_sum_and_a_top_roll_goes_to_the_last_rank_with_a_chance()
    {
        // The running chances are 0.5, 0.8 and 0.9, so 0.85 falls to SR and 0.95 lies in the
        // uncovered tenth, which yields null.
        var gap = new VehicleDrawProfile { p_N = 0.5f, p_R = 0.3f, p_SR = 0.1f };
        Assert.Equal(VehicleRank.SR, VehicleDrawController.rollRank(gap, 0.85f));
        Assert.Null(VehicleDrawController.rollRank(gap, 0.95f));

        // R already brings the sum to 1. The top roll must stop there, because SR has no chance
        // and must not be handed out as a fallback.
        var noSr = new VehicleDrawProfile { p_N = 0.6f, p_R = 0.4f, p_SR = 0f };
        Assert.Equal(VehicleRank.R, VehicleDrawController.rollRank(noSr, 1f));
    }

    [Fact]
    public void Many_seeded_rolls_follow_the_odds()
    {
        // A fixed seed makes the sequence repeatable, so the ranges below cannot fail by chance
        // from one run to the next.
        SharedRandom.InitState(2026);
        var counts = new Dictionary<VehicleRank, int> { [VehicleRank.N] = 0, [VehicleRank.R] = 0, [VehicleRank.SR] = 0 };
        const int rolls = 40_000;
        for (int i = 0; i < rolls; i++)
        {
            counts[VehicleDrawController.rollRank(Odds, SharedRandom.Value)!.Value]++;
        }

        // With 40,000 rolls the standard deviation of this share is about 0.0023, so a margin of
        // 0.01 is more than four deviations wide.
        Assert.InRange(counts[VehicleRank.N] / (double)rolls, 0.69, 0.71);
        Assert.InRange(counts[VehicleRank.R] / (double)rolls, 0.24, 0.26);
        Assert.InRange(counts[VehicleRank.SR] / (double)rolls, 0.045, 0.055);
    }

    [Fact]
    public void A_paid_draw_gains_a_copy_before_taking_the_price_and_counts_the_draw()
    {
        using var fx = new VehicleFixture();
        fx.Start();
        fx.Game.debug_setBalance(CurrencyType.Key, 5);
        var drawn = new List<(string, VehicleDrawSource, int)>();
        // The handler notes the key balance at the moment of the event. It reads 5 there and 3
        // after the draw, which proves that the copy is gained before the price of 2 is taken.
        VehicleDrawController.OnVehicleDrawn += (p, s) => drawn.Add((p.ID, s, fx.Game.keys));
        int before = fx.AnalyticsEvents().Count;

        VehicleProfile? gained = Draws.draw(Draws.getProfile(VehicleDrawRank.R, CurrencyType.Key));

        Assert.NotNull(gained);
        // The roll is not seeded here, so the test accepts each of the three models and uses the
        // returned ID from then on.
        Assert.Contains(gained!.ID, new[] { "cargo", "rescue", "crane" });
        Assert.Equal(new[] { (gained.ID, VehicleDrawSource.Box, 5) }, drawn);
        Assert.Equal(3, fx.Game.keys);
        Assert.True(Vehicles.getVehicleData(gained.ID).owned);
        Assert.Single(Vehicles.getVehicleData(gained.ID).subVehicleDatas);
        Assert.Equal(1, GameSave.CurrentCountData.drawVehicles);
        List<(string Event, Dictionary<string, string?> Params)> events = fx.AnalyticsEvents().Skip(before).ToList();
        // The first unlock_vehicle names the model under vehicle_id; the second uses the model's
        // ID as the key and the draw source as the value.
        Assert.Equal(new[] { "unlock_vehicle", "unlock_vehicle", "draw_vehicle_by", "draw_vehicle", "total_draw_vehicle" }, events.Select(e => e.Event));
        Assert.Equal(gained.ID, events[0].Params["vehicle_id"]);
        Assert.Equal("Box", events[1].Params[gained.ID]);
        Assert.Equal("2", events[2].Params["Key"]);
        Assert.Equal("1", events[3].Params["times"]);
    }

    [Fact]
    public void A_draw_the_player_cannot_afford_changes_nothing()
    {
        using var fx = new VehicleFixture();
        fx.Start();
        fx.Game.debug_setBalance(CurrencyType.Key, 1);
        int before = fx.AnalyticsEvents().Count;

        // One key does not cover the price of 2. The draw is refused before a copy is gained, so
        // no event is sent and the two copies from the start remain.
        Assert.Null(Draws.draw(Draws.getProfile(VehicleDrawRank.R, CurrencyType.Key)));

        Assert.Contains("Not enough currency to draw vehicle of rank R", fx.Logs.Errors);
        Assert.Equal(1, fx.Game.keys);
        Assert.Equal(before, fx.AnalyticsEvents().Count);
        Assert.Equal(0, GameSave.CurrentCountData.drawVehicles);
        Assert.Equal(2, Vehicles.getOwnedSubVehicleData(SubVehicleDataSortMethod.None, null).Count);
    }

    [Fact]
    public void Granted_vehicles_come_through_the_same_road_without_counting_as_draws()
    {
        using var fx = new VehicleFixture();
        fx.Start();
        var drawn = new List<(string, VehicleDrawSource)>();
        VehicleDrawController.OnVehicleDrawn += (p, s) => drawn.Add((p.ID, s));

        Draws.gainVehicle("truck", VehicleDrawSource.Tutorial);
        Draws.draw(VehicleRank.SR, VehicleDrawSource.DailyRewards);

        Assert.Equal(new[] { ("truck", VehicleDrawSource.Tutorial), ("crane", VehicleDrawSource.DailyRewards) }, drawn);
        List<SubVehicleData> trucks = Vehicles.getVehicleData("truck").subVehicleDatas;
        Assert.Equal(2, trucks.Count);
        // Traffic order runs across the fleet, not per model: two copies existed after the start,
        // so the second truck becomes number 3.
        Assert.Equal(new[] { 1, 3 }, trucks.Select(c => c.trafficOrder));
        Assert.Equal(0, GameSave.CurrentCountData.drawVehicles);
        Assert.DoesNotContain("draw_vehicle", fx.EventNames());
        // The currency passed in sets the order and does not filter: Key moves R_Key to the front,
        // and N_Coin is still listed.
        Assert.Equal(new[] { "R_Key", "N_Coin" }, Draws.getAllProfiles(CurrencyType.Key).Keys);
        Assert.Equal(new[] { "N_Coin", "R_Key" }, Draws.getAllProfiles(CurrencyType.None).Keys);
    }
}
