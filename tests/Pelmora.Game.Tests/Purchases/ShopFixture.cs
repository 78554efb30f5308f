/*
 * Builds the game that the purchase tests run against, by writing JSON profiles into an
 * EconomyFixture and then starting it with a chosen clock. The constructor only writes resources;
 * Start loads the scene, connects the ad reports and stops the clock from following frames. A test
 * may write more resources before Start, or write and then call Restart, which keeps the fixture's
 * resources and saves but loads the controllers again. The static properties look up the current
 * controller instances, so they are of use only after a start.
 */
using Pelmora.Engine.Hosting;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Fragments;
using Pelmora.Game.Features.Shop;
using Pelmora.Game.Features.TreasureBoxes;
using Pelmora.Game.Tests.Economy;

namespace Pelmora.Game.Tests.Purchases;

/// <summary>
/// The economy fixture's game with what the shop sells: fragment packs (the daily free pack, a diamond pack with
/// the 0.7 / 0.25 / 0.05 odds, a quota pack, an ad pack, broken packs), a daily shop of three categories,
/// conversion tiers, a few items, one R vehicle to draw, and fragments with small caps. The game clock stands
/// still unless a test moves it (<see cref="SetClock"/>).
/// </summary>
internal sealed class ShopFixture : IDisposable
{
    /// <summary>
    /// A fixed local time keeps daily quotas and claim times independent of the day the tests run.
    /// </summary>
    public static readonly DateTime Day1 = new(2026, 1, 5, 9, 0, 0, DateTimeKind.Local);

    public ShopFixture()
    {
        Economy = new EconomyFixture();
        // The caps of 100 and 10 are low enough for a test to overflow them with small grants,
        // while the box fragments at 99999 stay out of the way. Tests also depend on the order in
        // which the N fragments load.
        foreach ((string frag, string rank, int max) in new[] { ("f_box_n_2", "N", 99999), ("f_box_n_3", "N", 99999), ("f_box_n_4", "N", 99999), ("f_cap_n", "N", 100), ("f_cap_r", "R", 10) })
        {
            Write($"fragmentProfiles/{frag}.json", $$"""{ "ID": "{{frag}}", "rank": "{{rank}}", "max": {{max}} }""");
        }
        // Excess is paid per fragment: 20 surplus N fragments give 40 coins, and 2 surplus R
        // fragments give 6 diamonds.
        Write("profiles/fragmentConversion.json", """{ "fragmentConversion": [ { "rank": "N", "to": "Coin", "conversionMultiplier": 2 }, { "rank": "R", "to": "Diamond", "conversionMultiplier": 3 } ] }""");
        // The three chances add up to 1. The text is spliced into several packs below, so changing
        // it changes the odds of all of them.
        const string odds = """[ { "fragAmount": { "ID": "f_vehicle_up_n", "amount": 20 }, "probability": 0.7 }, { "fragAmount": { "ID": "f_vehicle_up_r", "amount": 5 }, "probability": 0.25 }, { "fragAmount": { "ID": "f_vehicle_up_sr", "amount": 2 }, "probability": 0.05 } ]""";
        // With two dollar signs only double braces are filled in, which leaves the single braces
        // as plain JSON. The last two packs are broken on purpose: one has no fragments and the
        // other names a fragment, f_gone, for which no profile is written here.
        Write("profiles/fragPurchases.json", $$"""
            { "fragPurchases": [
              { "ID": "F_P_2", "rank": "N", "price_currency": { "type": "Free", "amount": 0 }, "frags": {{odds}}, "dailyQuota": 1 },
              { "ID": "p_dia", "rank": "R", "price_currency": { "type": "Diamond", "amount": 1 }, "frags": {{odds}} },
              { "ID": "p_quota", "rank": "N", "price_currency": { "type": "Diamond", "amount": 1 }, "frags": {{odds}}, "dailyQuota": 3 },
              { "ID": "p_ad", "rank": "N", "price_currency": { "type": "AD", "amount": 1 }, "frags": {{odds}}, "dailyQuota": 2 },
              { "ID": "p_empty", "rank": "N", "price_currency": { "type": "Diamond", "amount": 1 }, "frags": [] },
              { "ID": "p_ghost", "rank": "N", "price_currency": { "type": "Diamond", "amount": 1 }, "frags": [ { "fragAmount": { "ID": "f_gone", "amount": 5 }, "probability": 1 } ] }
            ] }
            """);
        // The frag category has three candidates at different ranks and the vehicle category two,
        // so there is something to choose between, while draw has just one.
        Write("profiles/dailyShopProducts.json", """
            { "products": [
              { "type": "Frag", "category": "frag", "rank": "SR", "price": { "type": "Coin", "amount": 10 }, "amount": 5, "contentMultiplier": 2 },
              { "type": "Frag", "category": "frag", "rank": "N", "price": { "type": "Coin", "amount": 20 }, "amount": 30 },
              { "type": "Frag", "category": "frag", "rank": "R", "price": { "type": "Coin", "amount": 30 }, "amount": 4 },
              { "type": "FragDraw", "category": "draw", "rank": "N", "price": { "type": "AD", "amount": 1 }, "contentMultiplier": 3 },
              { "type": "VehicleDraw", "category": "vehicle", "rank": "R", "price": { "type": "Diamond", "amount": 5 } },
              { "type": "VehicleDraw", "category": "vehicle", "rank": "SR", "price": { "type": "Diamond", "amount": 9 } }
            ] }
            """);
        Write("profiles/vehicles/v_r.json", """{ "ID": "v_r", "type": "CargoTruck", "rank": "R", "baseBuilding": "Warehouse" }""");
        Write("profiles/vehicleLevels/R_1.json", """{ "rank": "R", "lv": 1, "capacity": 20, "speedUp": 0.25, "canUpgrade": false }""");
        // Only rank N has a box, so asking for another rank tests the missing profile. Equal
        // minimum and maximum values fix the contents at 10 fragments of one kind and 5 coins.
        Write("profiles/treasureBoxes.json", """
            { "boxProfiles": [ { "rank": "N", "unlockType": "Key", "unlockReq": 2, "unlockMinutes": 30,
              "frags": [ { "fragRank": "N", "min": 10, "max": 10, "min_subFragTypes": 1, "max_subFragTypes": 1 } ],
              "currencies": [ { "type": "Coin", "min": 5, "max": 5 } ] } ] }
            """);
        // A type price of -1 means there is no default, so an item of that type needs a price of
        // its own. The type order and the page size of 9 decide the page numbers the tests expect.
        Write("profiles/shop.json", """
            { "currencyConversion": [
                { "tier": "c1000", "from": { "type": "Diamond", "amount": 10 }, "to": { "type": "Coin", "amount": 1000 } },
                { "tier": "c_ad", "from": { "type": "AD", "amount": 1 }, "to": { "type": "Coin", "amount": 200 } } ],
              "shopItemProfiles": [ { "typeID": "horn", "price": 50, "unlockType": "Coin" }, { "typeID": "rare", "price": -1, "unlockType": "Diamond" },
                                    { "typeID": "paint", "price": -1, "unlockType": "Fragment" } ],
              "itemTypeOrder": [ "horn", "rare", "paint" ], "numItemsPerPage": 9 }
            """);
        // Twenty items give two full pages and a rest of 2. The two-digit number keeps name order
        // and number order the same, so horn_18 is the first item of the third page.
        for (int i = 0; i < 20; i++)
        {
            Write($"itemProfiles/horn_{i:00}.json", $$"""{ "ID": "horn_{{i:00}}", "typeID": "horn" }""");
        }
        // rare_a has no price at either level, rare_b overrides its type, and paint_a is paid with
        // 4 of the fragment it names.
        Write("itemProfiles/rare_a.json", """{ "ID": "rare_a", "typeID": "rare" }""");
        Write("itemProfiles/rare_b.json", """{ "ID": "rare_b", "typeID": "rare", "price": 7 }""");
        Write("itemProfiles/paint_a.json", """{ "ID": "paint_a", "typeID": "paint", "fragID": "f_vehicle_up_r", "price": 4 }""");
    }

    public EconomyFixture Economy { get; }

    /// <summary>
    /// Throws a clear error when a test uses the clock or steps frames before Start.
    /// </summary>
    public HeadlessHost Host => Economy.Host ?? throw new InvalidOperationException("Not started");

    public GameController Game => Economy.Game;

    public DateTime Now => Host.Clock.Now;

    /// <summary>
    /// Filled by all three controllers that can show ads. The list belongs to the fixture, so it
    /// carries on over a restart.
    /// </summary>
    public List<(string Reason, AdResult Result)> AdReports { get; } = new();

    public static FragPurchaseController Packs => FragPurchaseController.Instance!;

    public static DailyShopController Daily => DailyShopController.Instance!;

    public static ShopController Shop => ShopController.Instance!;

    public static TreasureBoxController Boxes => TreasureBoxController.Instance!;

    public static FragmentController Frags => FragmentController.Instance!;

    /// <summary>
    /// Has no effect on profiles a running game has already loaded; call it before Start or
    /// Restart.
    /// </summary>
    public void Write(string path, string json) => Economy.WriteResource(path, json);

    /// <summary>Starts at <paramref name="at"/> (Day1 by default) with the clock held still; ad reports are collected.</summary>
    public GameController Start(DateTime? at = null, Action<GameSceneContents>? configure = null)
    {
        // The test's own configure action runs last, so it can replace what is connected here. The
        // clock is set before loading, because saved times and daily content are read against it.
        GameController game = Economy.Start(scene =>
        {
            scene.Get<FragPurchaseController>().reportAdsClose = report;
            scene.Get<DailyShopController>().reportAdsClose = report;
            scene.Get<ShopController>().reportAdsClose = report;
            configure?.Invoke(scene);
        }, beforeLoad: () => Economy.Host!.Clock.Set(at ?? Day1));
        Host.ClockFollowsFrames = false;
        return game;
    }

    /// <summary>
    /// Starts without a configure action, so settings replaced in an earlier Start are not put
    /// back.
    /// </summary>
    public GameController Restart(DateTime at)
    {
        Economy.Stop();
        return Start(at);
    }

    public void SetClock(DateTime at) => Host.Clock.Set(at);

    /// <summary>Steps frames until a stand-in ad (1 s of real time) has ended.</summary>
    public void WaitForAd() => Host.StepSeconds(1.5);

    /// <summary>
    /// Returns a finished list in the order sent; events sent later do not appear in it.
    /// </summary>
    public List<(string Event, Dictionary<string, string?> Params)> Events(string name) =>
        Economy.AnalyticsEvents().Where(e => e.Event == name).ToList();

    private void report(string reason, AdResult result) => AdReports.Add((reason, result));

    public void Dispose() => Economy.Dispose();
}
