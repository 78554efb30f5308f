/*
 * Pins down the statistics of FrameStats, fed with values whose ranks are known beforehand, and
 * the frame rate HeadlessLoop picks for a given target.
 */
using Pelmora.Desktop;

namespace Pelmora.Desktop.Tests;

public class FrameStatsTests
{
    [Fact]
    public void Median_and_p99_use_the_nearest_rank()
    {
        var stats = new FrameStats();
        // With no samples the median is 0, not an exception.
        Assert.Equal(0f, stats.Median);
        // 1..100 ms in shuffled order, past the first buffer size so growth is covered too.
        for (int round = 0; round < 50; round++)
        {
            for (int i = 100; i >= 1; i--)
            {
                stats.Add(i);
            }
        }
        Assert.Equal(5000, stats.Count);
        // Each value from 1 to 100 occurs 50 times, so rank 2500 of 5000 holds 50 and rank 4950
        // holds 99.
        Assert.Equal(50f, stats.Median);
        Assert.Equal(99f, stats.Percentile(99));
        Assert.Equal(100f, stats.Percentile(100));
        Assert.Equal(1f, stats.Percentile(0));
        Assert.Contains("median 50.00 ms, p99 99.00 ms", stats.Report("frame time"));
    }

    [Fact]
    public void A_single_slow_frame_shows_in_p99_of_few_frames()
    {
        var stats = new FrameStats();
        for (int i = 0; i < 50; i++)
        {
            stats.Add(2f);
        }
        stats.Add(80f);
        Assert.Equal(2f, stats.Median);
        // 99% of 51 samples is 50.49, rounded up to rank 51: the slow frame.
        Assert.Equal(80f, stats.Percentile(99));
    }
}

public class HeadlessFrameRateTests
{
    [Theory]
    [InlineData(60, 60)]
    [InlineData(30, 30)]
    [InlineData(0, 60)]
    [InlineData(-1, 60)]
    [InlineData(5000, 1000)]
    public void Headless_frames_follow_the_target_and_step_at_60_when_it_is_unlimited(int target, int expected) =>
        Assert.Equal(expected, HeadlessLoop.FrameRate(target));
}
