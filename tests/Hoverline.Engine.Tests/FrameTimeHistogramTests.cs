/*
 * Feeds FrameTimeHistogram random frame times and compares its percentiles with those read from
 * the sorted raw values, then checks how it treats an empty histogram and odd inputs.
 */
using Hoverline.Engine.Core;

namespace Hoverline.Engine.Tests;

public sealed class FrameTimeHistogramTests
{
    [Theory]
    [InlineData(0.02, 0.2, 1)]       // headless frames
    [InlineData(1, 40, 2)]           // window frames with hitches
    [InlineData(0.0001, 5000, 3)]    // below the first bin to far beyond a second
    public void Percentiles_stay_within_half_a_percent_of_the_sorted_values(double low, double high, int seed)
    {
        var rng = new Random(seed);
        var h = new FrameTimeHistogram();
        var all = new float[20000];
        for (int i = 0; i < all.Length; i++)
        {
            // Log-uniform with a heavy tail, as frame times are.
            all[i] = (float)(low * Math.Pow(high / low, Math.Pow(rng.NextDouble(), 3)));
            // The histogram gets the float already rounded into the array, so count and max can be
            // compared exactly.
            h.Add(all[i]);
        }
        Array.Sort(all);
        Assert.Equal(all.Length, h.count);
        Assert.Equal(all[^1], h.max);
        foreach (var p in new[] { 0.01, 0.5, 0.9, 0.99, 1.0 })
        {
            // Nearest rank: p = 0.5 of 20000 values gives index 9999, and p = 1 gives 19999, the
            // last one.
            float exact = all[(int)Math.Ceiling(p * all.Length) - 1];
            float got = h.Percentile(p);
            // At or below 0.001 only the bound is checked, as relative precision is not promised
            // there.
            if (exact <= 0.001f) Assert.True(got <= 0.001f, $"p{p}: {got} for {exact}");
            else Assert.True(Math.Abs(got - exact) <= exact * 0.005 + 1e-6, $"p{p}: {got} for {exact}");
        }
    }

    [Fact]
    public void Empty_and_odd_inputs_give_zero_not_garbage()
    {
        var h = new FrameTimeHistogram();
        Assert.Equal((0f, 0f, 0L), (h.Median, h.max, h.count));
        h.Add(float.NaN);
        h.Add(-3);
        h.Add(float.PositiveInfinity);
        // Odd values still count as frames; they only must not distort the median.
        Assert.Equal(3, h.count);
        Assert.Equal(0f, h.Median);
    }
}
