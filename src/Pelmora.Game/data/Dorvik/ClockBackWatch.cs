namespace Dorvik;

/// <summary>
/// Notices the game clock being set back between two looks. Timers are stored as dates on that clock, so setting it
/// back would stretch each of them by the jump; their owners bring such dates back with <see cref="CapAhead"/>.
/// </summary>
public sealed class ClockBackWatch
{
    private DateTime _last;

    /// <summary>True when <paramref name="now"/> is earlier than at the last look; the first look only remembers.</summary>
    public bool MovedBack(DateTime now)
    {
        bool back = _last != default && now < _last;
        _last = now;
        return back;
    }

    /// <summary>
    /// A timer's date no further ahead than one full length from now: a date set before the clock went back is
    /// brought back to now + <paramref name="seconds"/>; any other date is returned as it is.
    /// </summary>
    public static DateTime CapAhead(DateTime date, DateTime now, double seconds)
    {
        DateTime limit = now.AddSeconds(Math.Max(0.0, seconds));
        return date > limit ? limit : date;
    }
}
