using Pelmora.Game.Features.DailyAds;
using Pelmora.Game.Features.EventMission;
using static Pelmora.Game.Tests.Timed.TimedFixture;

namespace Pelmora.Game.Tests.Timed;

/// <summary>
/// The timed windows on days of 23 and 25 hours. The device clock is played as a phone in central Europe shows it:
/// real time runs on in UTC and the local clock is read through the zone's rules (summer time from the last Sunday of
/// March, 02:00 -> 03:00, to the last Sunday of October, 03:00 -> 02:00), so the local clock skips an hour in spring
/// and repeats one in autumn. Run the suite also under TZ=Europe/Berlin: the saved dates then cross the clock changes
/// of the machine's own zone as well.
/// </summary>
public class ClockChangeTests
{
    private static readonly TimeZoneInfo CentralEurope = TimeZoneInfo.CreateCustomTimeZone("Test/CentralEurope", TimeSpan.FromHours(1), "Central Europe", "CET", "CEST",
        new[]
        {
            TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(new DateTime(2000, 1, 1), new DateTime(2099, 12, 31), TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday)),
        });

    private static DateTime LocalAt(DateTime utc) => DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(utc, CentralEurope), DateTimeKind.Local);

    [Theory]
    [InlineData(2026, 3, 27, 23)]
    [InlineData(2026, 10, 23, 25)]
    public void The_zone_has_the_short_and_the_long_day(int year, int month, int day, int hoursOfSunday)
    {
        DateTime sunday = new DateTime(year, month, day).AddDays(2);
        TimeSpan length = TimeZoneInfo.ConvertTimeToUtc(sunday.AddDays(1), CentralEurope) - TimeZoneInfo.ConvertTimeToUtc(sunday, CentralEurope);
        Assert.Equal(TimeSpan.FromHours(hoursOfSunday), length);
    }

    /// <summary>From Friday 00:30 local time for four days, every 10 minutes of real time, with a restart each noon.</summary>
    private static IEnumerable<DateTime> RealTime(int year, int month, int day, out DateTime startLocal)
    {
        DateTime startUtc = TimeZoneInfo.ConvertTimeToUtc(new DateTime(year, month, day, 0, 30, 0), CentralEurope);
        startLocal = LocalAt(startUtc);
        return Enumerable.Range(0, 4 * 24 * 6).Select(i => startUtc.AddMinutes(10 * i));
    }

    [Theory]
    [InlineData(2026, 3, 27)]
    [InlineData(2026, 10, 23)]
    [InlineData(2026, 6, 12)]
    public void The_daily_videos_start_again_exactly_once_each_calendar_day_across_a_clock_change(int year, int month, int day)
    {
        using var fx = new TimedFixture();
        IEnumerable<DateTime> times = RealTime(year, month, day, out DateTime start);
        fx.Start(start);
        var resetDays = new List<DateTime>();
        DailyAdsController.OnReset += () => resetDays.Add(fx.Now.Date);

        foreach (DateTime utc in times)
        {
            DateTime local = LocalAt(utc);
            fx.SetClock(local);
            Ads.updateStates();
            if (local.Hour == 12 && local.Minute == 0)
            {
                DateTime expiry = AdsRow.value_date;
                fx.Restart(local);
                DailyAdsController.OnReset += () => resetDays.Add(fx.Now.Date);
                Assert.Equal(expiry, AdsRow.value_date);
            }
        }

        // The first day's ladder was armed at the first start; each later day turns once, just after its midnight.
        int days = (fx.Now.Date - start.Date).Days;
        Assert.InRange(days, 3, 4);
        Assert.Equal(Enumerable.Range(1, days).Select(i => start.Date.AddDays(i)), resetDays);
    }

    [Theory]
    [InlineData(2026, 3, 27)]
    [InlineData(2026, 10, 23)]
    public void The_event_mission_windows_end_at_8_16_and_midnight_of_every_day_once_across_a_clock_change(int year, int month, int day)
    {
        using var fx = new TimedFixture();
        IEnumerable<DateTime> times = RealTime(year, month, day, out DateTime start);
        fx.Start(start);
        var expiries = new List<DateTime> { MissionRow.value_date };

        foreach (DateTime utc in times)
        {
            fx.SetClock(LocalAt(utc));
            fx.Host.Step();
            Missions.updateStates();
            if (MissionRow.value_date != expiries[^1])
            {
                expiries.Add(MissionRow.value_date);
            }
        }

        // Wall-clock grid points, each reached once: 08:00, 16:00 and midnight of every day (single precision ends each a little early).
        DateTime last = fx.Now;
        DateTime[] expected = Enumerable.Range(0, 5).SelectMany(d => new[] { 8, 16, 24 }.Select(h => start.Date.AddDays(d).AddHours(h)))
            .Where(point => point.AddHours(-8) < last).ToArray();
        Assert.Equal(expected, expiries.Select(e => new DateTime(e.Year, e.Month, e.Day, e.Hour, e.Minute, 0).AddMinutes(1)).ToArray());
    }
}
