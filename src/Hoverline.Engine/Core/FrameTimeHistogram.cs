namespace Hoverline.Engine.Core;

/// <summary>
/// Millisecond timings counted into fixed logarithmic bins, so a run of any length keeps the same
/// few kilobytes: percentiles come out within half a percent, the count and the maximum are exact.
/// </summary>
public sealed class FrameTimeHistogram
{
    const double smallest = 0.001, ratio = 1.01;
    static readonly double logRatio = Math.Log(ratio);
    // 0.001 ms to beyond 100 s; anything longer lands in the last bin.
    const int binCount = 1900;

    readonly long[] bins = new long[binCount];

    public long count { get; private set; }
    public float max { get; private set; }

    public void Add(float ms)
    {
        if (!(ms >= 0) || float.IsPositiveInfinity(ms)) ms = 0;
        bins[BinOf(ms)]++;
        count++;
        if (ms > max) max = ms;
    }

    static int BinOf(double ms) => ms <= smallest ? 0 : Math.Min(binCount - 1, 1 + (int)(Math.Log(ms / smallest) / logRatio));

    /// <summary>The geometric middle of the bin holding the value at rank ceil(p × count), never above the maximum.</summary>
    public float Percentile(double p)
    {
        if (count == 0) return 0;
        long rank = Math.Clamp((long)Math.Ceiling(p * count), 1, count);
        long seen = 0;
        for (int i = 0; i < binCount; i++)
        {
            seen += bins[i];
            if (seen < rank) continue;
            double value = i == 0 ? smallest : smallest * Math.Pow(ratio, i - 0.5);
            return (float)Math.Min(value, max);
        }
        return max;
    }

    public float Median => Percentile(0.5);
    public float P99 => Percentile(0.99);
}
