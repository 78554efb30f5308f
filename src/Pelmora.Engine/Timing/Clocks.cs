namespace Pelmora.Engine.Timing;

/// <summary>A source of the local date-time (the game clock).</summary>
public interface IClock
{
    DateTime Now { get; }
}

/// <summary>The device's local time.</summary>
public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that only moves when told to; the headless host and tests drive it.</summary>
public sealed class ManualClock : IClock
{
    private DateTime now;

    public ManualClock(DateTime start)
    {
        now = DateTime.SpecifyKind(start, DateTimeKind.Local);
    }

    public DateTime Now => now;

    public void Set(DateTime value) => now = DateTime.SpecifyKind(value, DateTimeKind.Local);

    public void Advance(TimeSpan span) => now += span;

    public void AdvanceSeconds(double seconds) => now = now.AddSeconds(seconds);
}

/// <summary>
/// Frame timing and the game clock, owned by the host. Scaled time follows <see cref="TimeScale"/>;
/// real time since start-up never does.
/// </summary>
public static class GameTime
{
    private static float timeScale = 1f;

    /// <summary>The local date-time clock; every "now" of the game comes from here.</summary>
    public static IClock LocalClock { get; set; } = new SystemClock();

    public static DateTime Now => LocalClock.Now;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Unscaled seconds of the current frame.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start-up.</summary>
    public static double Time { get; private set; }

    /// <summary>Real seconds since start-up, as the host measures them.</summary>
    public static double RealtimeSinceStartup { get; private set; }

    public static int FrameCount { get; private set; }

    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Advances every frame counter by one frame of <paramref name="realSeconds"/>.</summary>
    public static void BeginFrame(float realSeconds)
    {
        if (realSeconds < 0f || float.IsNaN(realSeconds))
        {
            realSeconds = 0f;
        }
        FrameCount++;
        UnscaledDeltaTime = realSeconds;
        DeltaTime = realSeconds * timeScale;
        RealtimeSinceStartup += realSeconds;
        Time += DeltaTime;
    }

    /// <summary>Moves real time forward without a frame (a long pause, say).</summary>
    public static void AdvanceRealtime(double seconds)
    {
        if (seconds > 0)
        {
            RealtimeSinceStartup += seconds;
        }
    }

    public static void Reset(IClock? clock = null)
    {
        LocalClock = clock ?? new SystemClock();
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        Time = 0;
        RealtimeSinceStartup = 0;
        FrameCount = 0;
        timeScale = 1f;
    }
}
