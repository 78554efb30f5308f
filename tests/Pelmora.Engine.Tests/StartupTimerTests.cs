/*
 * Checks that StartupTimer accepts steps from several threads at once: eight parallel workers log
 * 200 steps each, and all 1600 messages must be in the captured log once the timer has been
 * stopped.
 */
using Pelmora.Engine.Diagnostics;

namespace Pelmora.Engine.Tests;

public class StartupTimerTests
{
    [Fact]
    public void Steps_logged_from_several_threads_at_once_are_all_written()
    {
        using LogCapture log = Log.Capture();
        StartupTimer.Begin(TimeSpan.Zero);
        try
        {
            Parallel.For(0, 8, t =>
            {
                for (int i = 0; i < 200; i++)
                {
                    StartupTimer.Step("worker " + t + " step " + i);
                }
            });
        }
        finally
        {
            StartupTimer.Stop();
        }

        Assert.Equal(1600, log.Entries.Count(e => e.Message.Contains(" step ", StringComparison.Ordinal)));
    }
}
