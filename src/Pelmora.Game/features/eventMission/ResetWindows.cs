using System.Globalization;
using Pelmora.Engine.Diagnostics;

namespace Pelmora.Game.Features.EventMission;

/// <summary>
/// The reset grid of the timed features (the event mission, the daily ads): the day is cut into windows of a fixed
/// number of hours counted from the local midnight of the day on which the reset runs. An expired window moves to the
/// first grid point after now. The span is computed in single precision as it always was (an 8-hour window ends
/// 1.6 ms before the hour, a 24-hour one 4.9 ms before midnight), so saved expiries keep their values.
/// Local times are wall-clock times: a day with a clock change still has its windows at the same hours.
/// </summary>
public static class ResetWindows
{
    /// <summary>Ticks of 100 ns in an hour, in single precision (35,999,997,952).</summary>
    public const float TicksPerHour = 3.6e10f;

    /// <summary>
    /// The expiry of the window that holds <paramref name="now"/>: today's midnight plus the smallest whole number of
    /// windows that reaches now. A grid point that single precision lands on or before now (now at midnight, or
    /// within a few milliseconds of a grid point) counts one window more, so the new expiry always lies after now.
    /// </summary>
    public static DateTime NextExpiry(DateTime now, float windowHours, out float hourDelta, out int session)
    {
        DateTime day = now.Date;
        hourDelta = (float)(now - day).TotalHours;
        session = (int)MathF.Ceiling(hourDelta / windowHours);
        DateTime expiry = At(day, windowHours, session);
        while (expiry <= now)
        {
            session++;
            expiry = At(day, windowHours, session);
        }
        return expiry;
    }

    /// <summary>Moves an expiry as <see cref="NextExpiry"/> does and writes the four lines of the move to the log.</summary>
    public static DateTime MoveAndLog(DateTime now, float windowHours)
    {
        DateTime expiry = NextExpiry(now, windowHours, out float hourDelta, out int session);
        Log.Info("Hour delta: {0}", ((double)hourDelta).ToString(CultureInfo.InvariantCulture));
        Log.Info("Hour to add: {0}", (windowHours * session).ToString(CultureInfo.InvariantCulture));
        Log.Info("Session: {0}", session);
        Log.Info("New expiry date: {0}", expiry.ToString("yyyy-MM-dd HH:mm:ss.fffffff", CultureInfo.InvariantCulture));
        return expiry;
    }

    /// <summary>
    /// The place of the window that ends at <paramref name="expiry"/> in the grid of the day it was counted from, from
    /// 0: with 8-hour windows the ones ending 08:00, 16:00 and midnight are 0, 1 and 2; with 7-hour windows the one
    /// ending 04:00 the next morning is 3. The day is the one in which the window started.
    /// </summary>
    public static int WindowIndex(DateTime expiry, float windowHours)
    {
        double margin = Math.Min(60.0, windowHours * 3600.0 / 2.0);
        DateTime startDay = expiry.AddHours(-windowHours).AddSeconds(margin).Date;
        return (int)Math.Round((expiry - startDay).TotalHours / windowHours) - 1;
    }

    private static DateTime At(DateTime day, float windowHours, int session)
    {
        // Each product rounded to single precision on its own, whatever the platform keeps in registers.
        float hours = (float)(windowHours * session);
        return day.AddTicks((long)(float)(hours * TicksPerHour));
    }
}
