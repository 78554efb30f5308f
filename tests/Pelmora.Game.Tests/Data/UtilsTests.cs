/*
 * Calls the static helpers of Utils and MathUtils directly and compares their results with fixed
 * values: dates, weighted picks, version ordering, time texts, name rules and list operations. Two
 * pieces of static state are shared with the helpers. GameTime.LocalClock is swapped for a manual
 * clock and reset afterwards, and SharedRandom is seeded before several random tests so that their
 * draws repeat from run to run. Where a helper reports trouble through the log, Log.Capture has to
 * be opened before the call.
 */
using Dorvik;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Randomness;
using Pelmora.Engine.Timing;

namespace Pelmora.Game.Tests.Data;

public class UtilsTests
{
    [Theory]
    [InlineData("2026-01-05 23:59:59", 1.0)]
    [InlineData("2026-01-05 00:00:00", 86400.0)]
    [InlineData("2026-01-05 12:00:00", 43200.0)]
    [InlineData("2026-12-31 23:00:00", 3600.0)]
    public void Time_to_the_next_day_follows_the_game_clock(string now, double seconds)
    {
        var clock = new ManualClock(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture));
        GameTime.LocalClock = clock;
        try
        {
            Assert.Equal(clock.Now, Utils.GetLocalDateTime());
            // The wait runs to the coming midnight: 23:59:59 leaves 1 second, while exactly
            // 00:00:00 leaves the full 86400 seconds, not zero.
            Assert.Equal(TimeSpan.FromSeconds(seconds), Utils.GetTimeSpanToNextDay());
        }
        finally
        {
            // The clock is static, so without this reset in the finally block a failed assertion
            // would leave later tests on the frozen time.
            GameTime.Reset();
        }
    }

    [Theory]
    [InlineData("2026-01-06 00:00:01", "2026-01-05 23:59:59", true)]
    [InlineData("2026-01-05 23:59:00", "2026-01-05 00:01:00", false)]
    [InlineData("2026-01-05 00:01:00", "2026-01-05 23:59:00", false)]
    [InlineData("2026-01-04 23:59:00", "2026-01-05 00:01:00", false)]
    public void Is_date_bigger_compares_calendar_days(string d1, string d2, bool bigger)
    {
        // The time of day must not count: two seconds across midnight give true, but 23 hours and
        // 58 minutes within one day give false.
        Assert.Equal(bigger, Utils.IsDateBiggerThan(Date(d1), Date(d2)));
    }

    [Fact]
    public void Days_between_keeps_the_fraction_and_the_sign()
    {
        // The result is the second date minus the first, so noon to the next midnight is 0.5 and
        // the swapped arguments give -0.5.
        Assert.Equal(0.5, Utils.DaysBetween(Date("2026-01-05 12:00:00"), Date("2026-01-06 00:00:00")));
        Assert.Equal(-0.5, Utils.DaysBetween(Date("2026-01-06 00:00:00"), Date("2026-01-05 12:00:00")));
    }

    [Theory]
    [InlineData(new[] { 0, 5, 0 }, 1)]
    [InlineData(new[] { 7 }, 0)]
    [InlineData(new[] { 0, 0, 3 }, 2)]
    public void A_weighted_pick_never_chooses_a_zero_weight(int[] weights, int only)
    {
        SharedRandom.InitState(7);
        for (int i = 0; i < 500; i++)
        {
            // With weights 0, 5, 0 index 1 is the sole valid answer, so a boundary slip at a zero
            // weight would surface somewhere in the 500 draws.
            Assert.Equal(only, MathUtils.RandomSelectWithWeight(weights.ToList()));
        }
    }

    [Theory]
    [InlineData(new[] { 0, 0 })]
    [InlineData(new int[0])]
    public void A_weighted_pick_without_weight_gives_0_and_says_so(int[] weights)
    {
        using var cap = Log.Capture();

        Assert.Equal(0, MathUtils.RandomSelectWithWeight(weights.ToList()));

        // Index 0 is also a normal pick, so the logged message is what tells a caller's empty or
        // weightless list apart.
        Assert.Contains("Should not be happening", cap.Infos);
    }

    [Fact]
    public void A_weighted_pick_follows_the_weights()
    {
        SharedRandom.InitState(11);
        int zeros = Enumerable.Range(0, 8000).Count(_ => MathUtils.RandomSelectWithWeight(new List<int> { 3, 1 }) == 0);

        // Weights 3 and 1 should give index 0 in 3/4 of the draws. The standard deviation over
        // 8000 draws is about 0.005, so the 0.03 margin is roughly six of them.
        Assert.InRange(zeros / 8000.0, 0.72, 0.78);
    }

    [Theory]
    [InlineData("1.10", "1.9")]
    [InlineData("1.2.10", "1.2.9")]
    [InlineData("2.0", "1.99.99")]
    [InlineData("1.0.1", "1.0")]
    [InlineData("1.3b", "1.2")]
    public void Version_values_order_versions(string higher, string lower)
    {
        // Parts compare as numbers, not text: 1.10 ranks above 1.9, although "1.9" sorts higher as
        // a string.
        Assert.True(Utils.GetVersionVal(higher) > Utils.GetVersionVal(lower));
    }

    [Fact]
    public void Version_value_parts()
    {
        using var cap = Log.Capture();

        // The parts add up by weight: 1 gives 10000, 2 gives 20 and 3 gives 0.03.
        Assert.Equal(10020.03f, Utils.GetVersionVal("1.2.3"));
        // A part that is not a number adds nothing and is logged together with the whole version,
        // so the leading 2 still counts as 20000.
        Assert.Equal(20000f, Utils.GetVersionVal("2.x"));

        Assert.Equal(new[] { "error ver: x 2.x" }, cap.Errors);
    }

    [Theory]
    [InlineData(3, 0, new[] { 0, 1, 2 })]
    [InlineData(3, 5, new[] { 2, 1, 0 })]
    [InlineData(3, 6, new[] { 0, 1, 2 })]
    [InlineData(3, 1, new[] { 0, 2, 1 })]
    [InlineData(0, 4, new int[0])]
    public void Number_sequences_are_permutations_by_rank(int count, int factor, int[] expected)
    {
        // The factor is a rank in dictionary order and wraps at count factorial: for three items
        // rank 1 is 0, 2, 1, rank 5 is the last order, and rank 6 is rank 0 again.
        Assert.Equal(expected, Utils.GetNumberSequence(count, factor));
    }

    [Theory]
    [InlineData(0, 1, 5, 0, 0, "05:00:00", "05:00")]
    [InlineData(2, 3, 4, 5, 500, "2.04:05:50", "2.04:05")]
    [InlineData(0, 0, -1, -5, -500, "01:05:50", "01:05")]
    [InlineData(0, 0, 0, 0, 999, "00:00:99", "00:00")]
    public void Time_span_texts(int d, int h, int m, int s, int ms, string minText, string secText)
    {
        var span = new TimeSpan(d, h, m, s, ms);

        // The last group is hundredths of a second, cut and not rounded (999 ms gives 99), and a
        // negative span prints without its sign.
        Assert.Equal(minText, Utils.TimeSpanToMinString(span));
        Assert.Equal(secText, Utils.TimeSpanToSecString(span));
    }

    [Fact]
    public void Seconds_to_string_rounds_to_milliseconds()
    {
        Assert.Equal("01:05:50", Utils.SecondsToString(65.5f));
        // 0.9999 s becomes 1000 ms before formatting; cutting it instead would print 00:00:99.
        Assert.Equal("00:01:00", Utils.SecondsToString(0.9999f));
    }

    [Theory]
    [InlineData("_name", 10, false)]
    [InlineData(" name", 10, false)]
    [InlineData("name.", 10, false)]
    [InlineData("a_b", 3, true)]
    [InlineData("abcd", 3, false)]
    [InlineData("", 3, false)]
    [InlineData("a\nb", 5, false)]
    [InlineData("Jo.Ann", 10, true)]
    public void Name_validation(string name, int limit, bool ok)
    {
        // The limit is inclusive: "a_b" passes at 3 and "abcd" fails. Underscore and dot are
        // accepted inside a name, but the rows reject a leading underscore and a trailing dot.
        Assert.Equal(ok, Utils.NameValidation(name, limit));
    }

    [Fact]
    public void Random_pick_except_never_gives_an_excluded_element()
    {
        SharedRandom.InitState(3);
        var from = new List<string> { "a", "b", "c" };
        var seen = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            Assert.Equal("b", Utils.RandomGetFromListExcept(from, new List<string> { "a", "c" }));
            // A null exclusion list means nothing is excluded, so all three elements should turn
            // up over 200 draws.
            seen.Add(Utils.RandomGetFromListExcept(from, null));
        }
        Assert.Equal(3, seen.Count);
        Assert.Equal(3, from.Count);
    }

    [Fact]
    public void Pick_from_list_takes_distinct_elements_each_first_about_a_third_of_the_time()
    {
        SharedRandom.InitState(5);
        var source = new List<string> { "a", "b", "c" };
        var firsts = new Dictionary<string, int> { ["a"] = 0, ["b"] = 0, ["c"] = 0 };
        for (int i = 0; i < 3000; i++)
        {
            var output = new List<string> { "keep" };
            Utils.PickFromList(source, 5, output);
            // Asking for 5 from a source of 3 yields just the 3, appended after the element
            // already in the output list.
            Assert.Equal(4, output.Count);
            Assert.Equal("keep", output[0]);
            Assert.Equal(new[] { "a", "b", "c" }, output.Skip(1).Order());
            firsts[output[1]]++;
        }
        // 3000 rounds over three elements average 1000 firsts each, with a standard deviation near
        // 26, so the band of 100 is almost four deviations wide.
        Assert.All(firsts.Values, n => Assert.InRange(n, 900, 1100));
    }

    [Fact]
    public void Shuffle_permutes_in_place()
    {
        var list = Enumerable.Range(0, 50).ToList();

        Utils.Shuffle(list);

        Assert.Equal(Enumerable.Range(0, 50), list.Order());
        // No seed is set here; a uniform shuffle of 50 items restores the starting order with a
        // chance of 1 in 50 factorial.
        Assert.NotEqual(Enumerable.Range(0, 50), list);
    }

    [Theory]
    [InlineData(370f, -90f, 90f, 370f)]
    [InlineData(-20f, -90f, 90f, -20f)]
    [InlineData(200f, -90f, 90f, 270f)]
    [InlineData(-200f, -90f, 90f, -270f)]
    [InlineData(30f, 0f, 20f, 20f)]
    public void Clamp_angle_in_whole_turns(float angle, float min, float max, float expected)
    {
        // The angle is judged within its own turn and the turn is put back: 370 counts as 10 and
        // stays 370, while 200 counts as -160, is clamped to -90 and returns as 270.
        Assert.Equal(expected, Utils.ClampAngle(angle, min, max), 3);
    }

    [Fact]
    public void Digits_and_contains()
    {
        Assert.True(Utils.IsDigitsOnly(""));
        Assert.True(Utils.IsDigitsOnly("0123"));
        Assert.False(Utils.IsDigitsOnly("12a"));
        // These are Arabic-Indic digits, which char.IsDigit accepts, so the helper has to test for
        // 0 to 9 itself.
        Assert.False(Utils.IsDigitsOnly("١٢"));
        Assert.True(Utils.Contains(new[] { "a", null, "b" }, null));
        Assert.False(Utils.Contains(new[] { 1, 2 }, 3));
    }

    private static DateTime Date(string text) => DateTime.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
}
