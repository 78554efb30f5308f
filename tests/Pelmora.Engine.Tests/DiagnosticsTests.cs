/*
 * Checks what reaches the terminal, the log file and the start-up timing report. One test sends a
 * line at each level through a ConsoleLogSink while Console.Error is redirected, then stops the
 * engine and reads its log file. The other runs StartupTimer from Begin to Finish and reads the
 * captured debug messages. Console.Error, the log sinks, the timer and the scene registrations are
 * shared by the process, so both tests undo their changes in a finally block.
 */
using System.Diagnostics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;

namespace Pelmora.Engine.Tests;

public class DiagnosticsTests
{
    [Theory]
    [InlineData(LogLevel.Debug, "DEBUG d|INFO  i|WARN  w|ERROR e")]
    [InlineData(LogLevel.Info, "INFO  i|WARN  w|ERROR e")]
    [InlineData(LogLevel.Warning, "WARN  w|ERROR e")]
    public void The_terminal_shows_lines_from_its_level_up_and_the_file_keeps_all(LogLevel minimum, string expected)
    {
        using var fx = new EngineFixture();
        TextWriter error = Console.Error;
        var terminal = new StringWriter();
        // The redirect has to be in place before anything is logged, and it is undone even if
        // logging throws, so that later tests write to the real stream.
        Console.SetError(terminal);
        var sink = new ConsoleLogSink { MinimumLevel = minimum };
        try
        {
            Log.AddSink(sink);
            Log.Debug("d");
            Log.Info("i");
            Log.Warning("w");
            Log.Error("e");
        }
        finally
        {
            Log.RemoveSink(sink);
            Console.SetError(error);
        }
        // Each line has 24 characters in front of its level name, which the range cuts off.
        // TrimEnd also removes the carriage return left by splitting on '\n'.
        Assert.Equal(expected, string.Join("|", terminal.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd()[24..])));

        fx.Host.Dispose();
        string file = File.ReadAllText(Path.Combine(fx.DataDir, "logs", Hosting.EngineRuntime.LogFileName));
        Assert.Contains("DEBUG d", file);
        Assert.Contains("ERROR e", file);
    }

    private sealed class Slow : Behaviour
    {
        /// <summary>
        /// The sleep makes this set-up slow enough to get a line of its own in the report; Quick
        /// does nothing and must not get one.
        /// </summary>
        protected internal override void Awake() => Thread.Sleep(5);
    }

    private sealed class Quick : Behaviour
    {
    }

    [Fact]
    public void Startup_timing_logs_each_step_from_the_process_start_and_the_slow_set_ups_until_it_finishes()
    {
        using var fx = new EngineFixture();
        using LogCapture log = Log.Capture();
        try
        {
            StartupTimer.Step("before");
            // Begin is told that 120 ms have already passed, so later times count from the process
            // start. The step right after it may read 120 to 199 ms in the pattern below.
            StartupTimer.Begin(TimeSpan.FromMilliseconds(120));
            Assert.True(StartupTimer.IsRunning);
            StartupTimer.Step("window open");
            SceneManager.Register(7, "timed", () =>
            {
                new GameObject("SlowController").AddComponent<Slow>();
                new GameObject("QuickController").AddComponent<Quick>();
            });
            SceneManager.LoadScene(7);
            // Took gets the timestamp at which the work began. Frequency is ticks per second, so a
            // hundredth of it lies 10 ms back and the logged time starts with 1.
            StartupTimer.Took("fonts", Stopwatch.GetTimestamp() - Stopwatch.Frequency / 100);
            double at = StartupTimer.Finish("first city frame");
            StartupTimer.Step("after");

            List<string> lines = log.Messages(LogLevel.Debug).Where(m => m.StartsWith("Start-up: ", StringComparison.Ordinal)).ToList();
            Assert.Equal("Start-up: program started at 120 ms", lines[0]);
            Assert.Matches(@"^Start-up: window open at 1[2-9]\d ms \(\+\d+ ms\)$", lines[1]);
            Assert.Contains(lines, l => l.StartsWith("Start-up: SlowController set up in ", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Contains("QuickController", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.StartsWith("Start-up: fonts set up in 1", StringComparison.Ordinal));
            Assert.StartsWith("Start-up: first city frame at ", lines[^1]);
            Assert.DoesNotContain(lines, l => l.Contains("before", StringComparison.Ordinal) || l.Contains("after", StringComparison.Ordinal));
            Assert.False(StartupTimer.IsRunning);
            // The lower bound is the 120 ms given to Begin plus the 5 ms sleep in Awake.
            Assert.InRange(at, 125, 60_000);
            Assert.Equal(("first city frame", at), StartupTimer.Finished);
        }
        finally
        {
            StartupTimer.Stop();
            SceneManager.ClearRegistrations();
        }
    }
}
