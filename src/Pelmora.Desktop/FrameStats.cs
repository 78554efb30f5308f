using System.Diagnostics;
using System.Globalization;

namespace Pelmora.Desktop;

/// <summary>Collects per-frame times (milliseconds) and reports the median and the 99th percentile.</summary>
public sealed class FrameStats
{
    private float[] samples = new float[4096];

    public int Count { get; private set; }

    public void Add(float milliseconds)
    {
        if (Count == samples.Length)
        {
            Array.Resize(ref samples, samples.Length * 2);
        }
        samples[Count++] = milliseconds;
    }

    public void AddTicks(long stopwatchTicks) => Add((float)(stopwatchTicks * 1000.0 / Stopwatch.Frequency));

    /// <summary>The value below which <paramref name="percent"/> of the samples lie (nearest rank); 0 with no samples.</summary>
    public float Percentile(double percent)
    {
        if (Count == 0)
        {
            return 0f;
        }
        float[] sorted = samples[..Count];
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(percent / 100.0 * Count);
        return sorted[Math.Clamp(rank - 1, 0, Count - 1)];
    }

    public float Median => Percentile(50);

    public string Report(string label, string unit = "ms") => string.Format(
        CultureInfo.InvariantCulture,
        "{0}: {1} frames, median {2:0.00} {4}, p99 {3:0.00} {4}",
        label,
        Count,
        Median,
        Percentile(99),
        unit);
}
