/*
 * Tests the fragment counts: adding, spending, the upper limit, and conversion into currency. A
 * count lives as a row in FragmentSave, while its limit and rank come from a profile loaded at the
 * start, and the two can drift apart. Adding needs the profile, but spending works from the saved
 * row alone. Tests go through the fixture's fragment controller and look at the saved row where
 * persistence matters.
 */
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using static Pelmora.Game.Tests.Economy.Fleet.VehicleFixture;

namespace Pelmora.Game.Tests.Economy.Fleet;

public class FragmentTests
{
    [Fact]
    public void Counts_stay_between_zero_and_the_maximum_and_live_in_the_fragment_store()
    {
        using var fx = new VehicleFixture();
        fx.Start();

        Assert.Equal(0, Frags.getFrags("f_gear_r"));
        Assert.Contains("Save doesn't have record of f_gear_r.", fx.Logs.Warnings);
        // Adding zero must not create a row, so the store still has no record of the fragment
        // afterwards.
        Frags.addFrags("f_gear_r", 0);
        Assert.False(FragmentSave.Instance.hasCustomData("f_gear_r"));

        Frags.addFrags("f_gear_r", 990);
        // 990 + 30 is 20 above the limit of 1000. The query only reports this; the count changes
        // with the add below, which stops at 1000.
        Assert.Equal(20, Frags.getOverflowFrags("f_gear_r", 30));
        Frags.addFrags("f_gear_r", 30);
        Assert.Equal(1000, Frags.getFrags("f_gear_r"));
        Assert.True(Frags.isFragFull("f_gear_r"));
        // Taking more than is owned empties the count instead of failing or going below zero.
        Frags.reduceFrags("f_gear_r", 1500);
        Assert.Equal(0, Frags.getFrags("f_gear_r"));
        Assert.Contains("Frag f_gear_r: 1000 -> 0", fx.Logs.Infos);

        Frags.addFrags("f_unknown", 5);
        Assert.Contains("Cannot register frag as no frag profile found: f_unknown", fx.Logs.Errors);
        // Spending without a saved row logs an error, whereas merely reading a count in the same
        // situation logged a warning and returned 0.
        Frags.reduceFrags("f_never", 1);
        Assert.Contains("Save doesn't have record of f_never.", fx.Logs.Errors);

        Frags.addFrags("f_gear_r", 7);
        // The restart makes the game load the row again, so the values below have been through the
        // store.
        fx.Restart(Day1.AddMinutes(1));
        CustomSaveData row = FragmentSave.Instance.getCustomData("f_gear_r")!;
        Assert.Equal(("frag", 7), (row.type, row.value_int));
        Assert.Equal(new[] { "f_gear_r" }, Frags.getAllFragmentProfiles(new List<FragmentRank> { FragmentRank.SR, FragmentRank.R }, FragmentCategory.None)
            .Where(p => p.ID == "f_gear_r").Select(p => p.ID));
    }

    [Fact]
    public void A_count_whose_profile_is_gone_is_kept_and_can_still_be_spent()
    {
        using var fx = new VehicleFixture();
        fx.Start();
        Frags.addFrags("f_gear_r", 7);
        // The profile disappears after the count was saved and before the next start, which leaves
        // a row with no profile.
        File.Delete(Path.Combine(fx.ResourcesDir, "fragmentProfiles", "f_gear_r.json"));
        fx.Restart(Day1.AddMinutes(1));

        // Refused, because without a profile there is no limit to add against; the 7 already saved
        // are kept.
        Frags.addFrags("f_gear_r", 5);
        Assert.Equal(7, Frags.getFrags("f_gear_r"));
        Assert.Contains("No fragment profile with ID f_gear_r", fx.Logs.Errors);

        // Spending needs no profile: 7 - 2 leaves 5, and the larger request below ends at 0.
        Frags.reduceFrags("f_gear_r", 2);
        Assert.Equal(5, FragmentSave.Instance.getCustomData("f_gear_r")!.value_int);
        Frags.reduceFrags("f_gear_r", 9);
        Assert.Equal(0, Frags.getFrags("f_gear_r"));
    }

    [Fact]
    public void A_missing_fragment_ID_is_refused_without_a_crash()
    {
        using var fx = new VehicleFixture();
        fx.Start();
        // An ID that was never set. Lookups answer with null, 0 or None, and the add and the
        // conversion must return without throwing.
        string missing = new FragmentAmount().ID;

        Assert.Null(Frags.getFragProfile(missing));
        Assert.Equal(0, Frags.getMaxFrags(missing));
        Assert.Equal(FragmentCategory.None, Frags.getFragmentCategory(missing));
        Frags.addFrags(missing, 3);
        Assert.Equal(0, Frags.convertToCurrency(missing, 1, out _, null));
        Assert.Contains(fx.Logs.Errors, e => e.StartsWith("No fragment profile with ID", StringComparison.Ordinal));
    }

    [Fact]
    public void Converting_pays_by_rank_only_for_fragments_that_are_owned()
    {
        using var fx = new VehicleFixture();
        fx.Start();
        Frags.addFrags("f_vehicle_up_n", 5);
        var paid = new List<(int, CurrencyType)>();

        // Three fragments at 50 coins each pay 150, and the count falls from 5 to 2. The callback
        // receives the same amount and currency as the caller.
        Assert.Equal(150, Frags.convertToCurrency("f_vehicle_up_n", 3, out CurrencyType type, (a, t) => paid.Add((a, t))));
        Assert.Equal(CurrencyType.Coin, type);
        Assert.Equal(2, Frags.getFrags("f_vehicle_up_n"));
        Assert.Equal(new[] { (150, CurrencyType.Coin) }, paid);

        // More than owned: nothing is paid and nothing taken.
        Assert.Equal(0, Frags.convertToCurrency("f_vehicle_up_n", 3, out _, (a, t) => paid.Add((a, t))));
        Assert.Equal(2, Frags.getFrags("f_vehicle_up_n"));
        Assert.Single(paid);

        // A rank without a conversion row.
        Frags.addFrags("f_vehicle_up_sr", 4);
        // Without a rate for this rank the currency comes back as None, the payment is 0 and the
        // four fragments are kept.
        Assert.Equal(0, Frags.convertToCurrency("f_vehicle_up_sr", 1, out CurrencyType none, (a, t) => paid.Add((a, t))));
        Assert.Equal(CurrencyType.None, none);
        Assert.Contains("Cannot convert f_vehicle_up_sr. ItemUnlockType.None obtained.", fx.Logs.Errors);
        Assert.Equal(4, Frags.getFrags("f_vehicle_up_sr"));
    }

    [Fact]
    public void An_overflowing_grant_is_converted_first_and_the_count_ends_at_the_maximum()
    {
        using var fx = new VehicleFixture();
        fx.Start();
        Frags.addFrags("f_gear_r", 980);
        int diamonds = fx.Game.diamonds;

        int overflow = Frags.getOverflowFrags("f_gear_r", 30);
        // Conversion takes fragments out of the owned count, so it has to run before the grant:
        // 980 - 10 + 30 ends at 1000. In the reverse order the add would stop at 1000 and the
        // conversion would leave 990.
        Frags.convertToCurrency("f_gear_r", overflow, out _, fx.Game.addCurrency);
        Frags.addFrags("f_gear_r", 30);

        Assert.Equal(10, overflow);
        Assert.Equal(1000, Frags.getFrags("f_gear_r"));
        // The ten surplus fragments pay 20 diamonds, two for each.
        Assert.Equal(diamonds + 20, fx.Game.diamonds);
    }
}
