namespace Pelmora.Game.Features.DailyRewards;

/// <summary>
/// The local calendar as the daily rewards count it. The game clock gives wall-clock times; a day starts at the
/// wall clock's midnight, so a day that a summer-time change makes 23 or 25 hours long is still one day. Spans are
/// measured in real seconds through the time zone, so the countdown to midnight falls by one each second even
/// across the change.
/// </summary>
public static class LocalDays
{
    /// <summary>The next local midnight after <paramref name="now"/> as a wall-clock time.</summary>
    public static DateTime NextMidnight(DateTime now) => now.Date.AddDays(1);

    /// <summary>
    /// Whole real seconds from <paramref name="now"/> to the next local midnight in <paramref name="zone"/>
    /// (truncated, at least 0). Where a zone skips its midnight, the day starts at the first time that exists.
    /// </summary>
    public static int SecondsToNextDay(DateTime now, TimeZoneInfo zone)
    {
        DateTime midnight = NextMidnight(now);
        double seconds = (ToUtc(midnight, zone) - ToUtc(now, zone)).TotalSeconds;
        return seconds <= 0 ? 0 : (int)Math.Min(Math.Floor(seconds), int.MaxValue);
    }

    /// <summary>
    /// The real instant of a wall-clock time. A time the zone skips counts as the first time after it that exists;
    /// a time the zone shows twice counts as its later showing (standard time), except the device's own clock
    /// readings, which know which showing they are.
    /// </summary>
    public static DateTime ToUtc(DateTime wall, TimeZoneInfo zone)
    {
        if (wall.Kind == DateTimeKind.Utc)
        {
            return wall;
        }
        if (wall.Kind == DateTimeKind.Local && ReferenceEquals(zone, TimeZoneInfo.Local))
        {
            return wall.ToUniversalTime();
        }
        DateTime unspecified = DateTime.SpecifyKind(wall, DateTimeKind.Unspecified);
        for (int minutes = 0; zone.IsInvalidTime(unspecified) && minutes < 24 * 60; minutes++)
        {
            unspecified = unspecified.AddMinutes(1);
            unspecified = new DateTime(unspecified.Year, unspecified.Month, unspecified.Day, unspecified.Hour, unspecified.Minute, 0, DateTimeKind.Unspecified);
        }
        return TimeZoneInfo.ConvertTimeToUtc(unspecified, zone);
    }
}
