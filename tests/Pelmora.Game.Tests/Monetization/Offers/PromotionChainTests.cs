/*
 * Moves the game's local clock and checks which promotional offers are unlocked, when they run out
 * and when the chain starts over. The theory plays scenarios written as short step strings,
 * restarting the game where a step says so. The two facts follow single runs more closely through
 * the saved records, the log and the analytics events. Offers are never bought here, so the chain
 * only follows its unbought branch, from S to E1 to E2.
 */
using System.Globalization;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Monetization.Promotion;
using static Pelmora.Game.Tests.Monetization.Offers.OffersFixture;

namespace Pelmora.Game.Tests.Monetization.Offers;

/// <summary>The chain of promotional offers in "__PIS": unlocks, expiries, successors, the end-point reset and the version reset.</summary>
public class PromotionChainTests
{
    /// <summary>
    /// Turns the short names in the scenario steps into full product ids.
    /// </summary>
    private static readonly Dictionary<string, string> Short = new() { ["S"] = S, ["E1"] = E1, ["E2"] = E2, ["B"] = B };

    // Each step: "+H:MM" moves the local clock (the game may be closed meanwhile), "restart" starts the game again,
    // "version X" starts it again as app version X; then the offers listed after it are the unlocked ones ("-": none).
    public static TheoryData<string, string[]> Scenarios => new()
    {
        {
            "the first run resets the chain and unlocks the start offer, which lasts its minutes",
            new[] { "+0:00 S", "+23:59 S", "restart S" }
        },
        {
            "an offer that expires unbought unlocks its unbought successors, a missing one is skipped",
            new[] { "+0:00 S", "+24:01 E1", "restart E1" }
        },
        {
            "the end points' reset falls 120 h after the last one unlocked, then the start offer comes back",
            new[] { "+0:00 S", "+24:01 E1", "+24:01 E2", "+24:01 -", "+72:00 -", "restart -", "+23:58 -", "+0:02 S" }
        },
        {
            "a new app version locks every offer and disarms the reset; the start offer unlocks",
            new[] { "+0:00 S", "+24:01 E1", "version 1.1.0 S", "+23:00 S", "+1:01 E1" }
        },
    };

    /// <summary>
    /// In the reset scenario E2 unlocks at 48:02 after the start, so the reset is due at 168:02.
    /// The steps check 168:01, where nothing is unlocked, and 168:03, where S is back.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenarios))]
    public void The_chain_moves_as_its_offers_expire_and_reset(string scenario, string[] steps)
    {
        // The scenario text only labels the test case.
        _ = scenario;
        using var fx = new OffersFixture();
        fx.Start();
        foreach (string step in steps)
        {
            string[] parts = step.Split(' ');
            // Index of the expected offers among the step's words. "restart S" has them at 1, but
            // "version 1.1.0 S" carries the version there, so they move to 2.
            int expectedAt = 1;
            if (parts[0] == "restart")
            {
                fx.Start(restart: true);
            }
            else if (parts[0] == "version")
            {
                // Written before the restart, so that the next run starts as the new version.
                fx.Economy.WriteResource("platform/platforms.json", PlatformJson(parts[1]));
                fx.Start(restart: true);
                expectedAt = 2;
            }
            else
            {
                // Hours and minutes are parsed apart because steps exceed a day: "+24:01" loses
                // its plus and becomes 24 hours plus 1 minute.
                string[] hm = parts[0][1..].Split(':');
                TimeSpan span = TimeSpan.FromHours(int.Parse(hm[0], CultureInfo.InvariantCulture)) + TimeSpan.FromMinutes(int.Parse(hm[1], CultureInfo.InvariantCulture));
                fx.Host.AdvanceClock(span);
            }
            // The comparison is ordered, and "-" stands for an empty list. The failure message is
            // built even when the check passes, so the offers are queried twice per step.
            string[] expected = parts[expectedAt] == "-" ? Array.Empty<string>() : parts[expectedAt].Split(',').Select(s => Short[s]).ToArray();
            Assert.True(expected.SequenceEqual(fx.Offers.getUnlockedIAPs().Select(o => o.productID_android)), $"after \"{step}\": {string.Join(",", fx.Offers.getUnlockedIAPs().Select(o => o.productID_android))} now {Dorvik.Utils.GetLocalDateTime():o} due {fx.Offers.getMainSave().value_date:o} {fx.Offers.getMainSave().value_bool}");
        }
    }

    [Fact]
    public void Remaining_time_is_zero_at_the_expiry_then_nothing_and_each_new_unlock_is_logged_shown_once()
    {
        using var fx = new OffersFixture();
        fx.Start();
        PromotionalIAPController offers = fx.Offers;
        Assert.True(fx.Logs.Contains("Promo IAPs are reset."));
        Assert.Equal(new[] { S }, offers.getUnlockedIAPs().Select(o => o.productID_android));
        // A repeated query must not log S as shown again; the count at the end of the test would
        // reveal it.
        offers.getUnlockedIAPs();
        DateTime expiry = PromotionalIAPSave.Instance.getCustomData(S)!.value_date;
        // S lasts 1440 minutes from its unlock, and up to a second may have passed since then.
        Assert.InRange((expiry - Dorvik.Utils.GetLocalDateTime() - TimeSpan.FromMinutes(1440)).TotalSeconds, -1, 0);

        // Lands exactly on the expiry, where the remaining time is still zero and not null. One
        // second later it is null and E1 has been unlocked.
        fx.Host.AdvanceClock(expiry - Dorvik.Utils.GetLocalDateTime());
        Assert.Equal(TimeSpan.Zero, offers.getRemainingTime(S));
        fx.Host.AdvanceClock(TimeSpan.FromSeconds(1));
        Assert.Null(offers.getRemainingTime(S));
        Assert.True(PromotionalIAPSave.Instance.getCustomData(E1)!.value_bool);
        // B follows only from a bought S, so it has no remaining time in this run.
        Assert.Null(offers.getRemainingTime(B));

        // E1 ends unbought, E2 follows, the reset brings S back: a second "shown" for S.
        fx.Host.AdvanceClock(TimeSpan.FromHours(24 * 8));
        Assert.Equal(new[] { S }, offers.getUnlockedIAPs().Select(o => o.productID_android));
        // Flattens each event's parameters to "product=shown", so one comparison covers both their
        // content and their number.
        var shown = fx.Economy.AnalyticsEvents().Where(e => e.Event == PromotionalIAPController.AnalyticsEvent).Select(e => string.Join(",", e.Params.Select(p => p.Key + "=" + p.Value))).ToList();
        Assert.Equal(new[] { S + "=shown", S + "=shown" }, shown);
    }

    [Fact]
    public void An_end_point_arms_the_reset_120_hours_out_and_a_second_one_moves_it()
    {
        using var fx = new OffersFixture();
        fx.Start();
        // One minute past S's 1440, so the update expires S and unlocks the end point E1.
        fx.Host.AdvanceClock(TimeSpan.FromMinutes(1441));
        fx.Offers.updateStates();
        Pelmora.Game.Data.Records.CustomSaveData main = fx.Offers.getMainSave();
        DateTime firstDue = main.value_date;
        Assert.True(main.value_bool);
        // The 120 hours count from the moment of the update, not from S's expiry a minute earlier.
        Assert.Equal(Dorvik.Utils.GetLocalDateTime().AddHours(120), firstDue);

        fx.Host.AdvanceClock(TimeSpan.FromMinutes(1441));
        fx.Offers.updateStates();
        // E2's unlock sets the due time anew from the current time, so it moves by exactly the
        // 1441 minutes just passed.
        Assert.Equal(firstDue.AddMinutes(1441), fx.Offers.getMainSave().value_date);
        fx.Offers.listStates();
        Assert.True(fx.Logs.Contains("PromoIAP - ToBeReset: True"));

        // A new version disarms it and stores the version.
        fx.Economy.WriteResource("platform/platforms.json", PlatformJson("1.1.0"));
        fx.Start(restart: true);
        Assert.False(fx.Offers.getMainSave().value_bool);
        Assert.Equal("1.1.0", fx.Offers.getMainSave().value_text);
        Assert.True(fx.Logs.Contains("Promo IAPs are reset."));
    }
}
