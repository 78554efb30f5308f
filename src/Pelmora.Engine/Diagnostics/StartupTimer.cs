using System.Diagnostics;

namespace Pelmora.Engine.Diagnostics;

/// <summary>
/// Where the start-up time goes: from <see cref="Begin"/> (the program's first line) until <see cref="Finish"/>
/// (the first frame that shows the city), each step is a debug line "Start-up: STEP at N ms (+N ms)" counted from
/// the start of the process, and each object set up during a scene load that takes a millisecond or more is a
/// line "Start-up: NAME set up in N ms". Nothing is timed until a host begins it.
/// </summary>
public static class StartupTimer
{
    /// <summary>Set-ups shorter than this are not worth a line.</summary>
    public const double MinimumLoggedMilliseconds = 1.0;

    private static long origin;
    private static long last;
    private static double beganAt = -1;

    // Steps taken before the log had a sink (the program's first lines), written with the first step after.
    private static readonly List<string> Early = new();
    // Steps are also logged from the worker threads that read the game's data while the window opens.
    private static readonly object Gate = new();
    private static volatile bool running;

    /// <summary>True between <see cref="Begin"/> and <see cref="Finish"/>.</summary>
    public static bool IsRunning => running;

    /// <summary>Milliseconds since the process started, as of the last <see cref="Begin"/>; 0 before it.</summary>
    public static double ElapsedMilliseconds => origin == 0 ? 0 : Stopwatch.GetElapsedTime(origin).TotalMilliseconds;

    /// <summary>The step of <see cref="Finish"/> and its time, once finished.</summary>
    public static (string Step, double Milliseconds)? Finished { get; private set; }

    /// <summary>Starts timing, counted from the start of this process (the runtime's own start-up included).</summary>
    public static void Begin() => Begin(ProcessAge());

    /// <summary>Starts timing as if <paramref name="alreadyElapsed"/> had passed since the start.</summary>
    public static void Begin(TimeSpan alreadyElapsed)
    {
        lock (Gate)
        {
            long now = Stopwatch.GetTimestamp();
            origin = now - (long)(alreadyElapsed.TotalSeconds * Stopwatch.Frequency);
            last = now;
            beganAt = alreadyElapsed.TotalMilliseconds;
            Finished = null;
            Early.Clear();
            running = true;
        }
    }

    /// <summary>Logs a step (debug): its time since the start and since the step before.</summary>
    public static void Step(string step)
    {
        lock (Gate)
        {
            if (!running)
            {
                return;
            }
            if (beganAt >= 0)
            {
                // The first line also says when the program's own code began (the runtime's start-up before it).
                Early.Add(Log.Format("Start-up: program started at {0} ms", new object?[] { Math.Round(beganAt) }));
                beganAt = -1;
            }
            long now = Stopwatch.GetTimestamp();
            double at = Stopwatch.GetElapsedTime(origin, now).TotalMilliseconds;
            double delta = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            last = now;
            Early.Add(Log.Format("Start-up: {0} at {1} ms (+{2} ms)", new object?[] { step, Math.Round(at), Math.Round(delta) }));
            if (!Log.HasSinks)
            {
                return;
            }
            foreach (string line in Early)
            {
                Log.Debug(line);
            }
            Early.Clear();
        }
    }

    /// <summary>Logs how long one piece of the start-up took since <paramref name="startedTimestamp"/> (a <see cref="Stopwatch"/> timestamp).</summary>
    public static void Took(string what, long startedTimestamp)
    {
        if (!running)
        {
            return;
        }
        double ms = Stopwatch.GetElapsedTime(startedTimestamp).TotalMilliseconds;
        if (ms >= MinimumLoggedMilliseconds)
        {
            Log.Debug("Start-up: {0} set up in {1} ms", what, Math.Round(ms, 1));
        }
    }

    /// <summary>The last step: logs it and stops timing; returns its time since the start (0 when not running).</summary>
    public static double Finish(string step)
    {
        if (!running)
        {
            return 0;
        }
        Step(step);
        double at = ElapsedMilliseconds;
        Finished = (step, at);
        running = false;
        return at;
    }

    /// <summary>Stops timing without a last step (a run that ends before its first city frame).</summary>
    public static void Stop() => running = false;

    private static TimeSpan ProcessAge()
    {
        if (OperatingSystem.IsLinux() && LinuxProcessAge() is TimeSpan linux)
        {
            return linux;
        }
        try
        {
            using var self = Process.GetCurrentProcess();
            TimeSpan age = DateTime.Now - self.StartTime;
            return age < TimeSpan.Zero ? TimeSpan.Zero : age;
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return TimeSpan.Zero;
        }
    }

    // The kernel's own count, read directly (the process class takes milliseconds to set up): the process's start in
    // clock ticks since boot (field 22 of /proc/self/stat, 100 ticks a second) against the seconds since boot.
    private static TimeSpan? LinuxProcessAge()
    {
        try
        {
            string stat = File.ReadAllText("/proc/self/stat");
            string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            string uptime = File.ReadAllText("/proc/uptime");
            if (fields.Length > 19
                && long.TryParse(fields[19], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long startTicks)
                && double.TryParse(uptime.AsSpan(0, uptime.IndexOf(' ')), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double up))
            {
                double age = up - startTicks / 100.0;
                return age is >= 0 and < 86_400 * 365 ? TimeSpan.FromSeconds(age) : null;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
        }
        return null;
    }
}
