using System.Numerics;
using Hoverline.Engine.Rendering;
using Hoverline.game;

namespace Hoverline.Tests;

/// <summary>The chart after a race: its axes and lines for a run whose figures are known.</summary>
[Collection(PureCollection.Name)]
public sealed class RaceChartTests
{
    // A straight 10 km route, points every 100 m.
    static readonly Vector3[] route = Enumerable.Range(0, 101).Select(i => new Vector3(0, 0, i * 100f)).ToArray();

    static GhostRecording Run(float metresPerSecond, float seconds)
    {
        var g = new GhostRecording { level = 1, finishTime = seconds };
        for (int i = 0; i <= seconds * g.sampleRate; i++)
        {
            float t = i / (float)g.sampleRate;
            g.samples.Add(new(new Vector3(3, 50, MathF.Min(t * metresPerSecond, 10_000)), Quaternion.Identity, metresPerSecond));
        }
        return g;
    }

    [Fact]
    public void A_steady_run_behind_a_faster_ghost_has_round_axes_and_a_gap_that_grows_to_the_finish()
    {
        // 100 m/s (360 km/h) for 100 s against a ghost at 125 m/s, 80 s: 20 s behind at the finish.
        var chart = RaceChart.Of(route, Run(100, 100), Run(125, 80));
        Assert.Equal(10_000, chart.length, 1);
        Assert.Equal([2_500f, 5_000f, 7_500f], chart.splits);
        Assert.Equal((400f, 20f, 2f), (chart.speedTop, chart.gapBound, chart.distanceStep));
        // Half way: the rider at 50 s, the ghost there at 40 s.
        int half = Array.FindIndex(chart.distance, d => d >= 5_000);
        Assert.Equal(5_000, chart.distance[half], 1);
        Assert.Equal(10, chart.gapSeconds[half], 2);
        Assert.Equal(20, chart.gapSeconds[^1], 2);
        Assert.All(chart.speedKmh, v => Assert.Equal(360, v, 2));

        var image = chart.Render(820, 330);
        var (px, py, pw, ph) = RaceChart.PlotArea(820, 330);
        bool Near(int x, int y, Color c) =>
            Enumerable.Range(-2, 5).Any(dy => Enumerable.Range(-1, 3).Any(dx => image.GetPixel(x + dx, y + dy) == c));
        // The speed line at 360 of 400 km/h; the gap at +10 s of ±20 s half way, at the zero line at the start.
        Assert.True(Near(px + pw / 2, py + ph - (int)(ph * 0.9f), RaceChart.speedColour));
        Assert.True(Near(px + pw / 2, py + ph / 2 - ph / 4, RaceChart.gapColour));
        Assert.True(Near(px + 2, py + ph / 2, RaceChart.gapColour));
    }

    [Fact]
    public void Without_a_ghost_there_is_no_gap_and_the_axes_keep_their_floors()
    {
        var chart = RaceChart.Of(route, Run(20, 10), null);
        Assert.False(chart.hasGhost);
        Assert.All(chart.gapSeconds, g => Assert.True(float.IsNaN(g)));
        // 72 km/h tops out at the lowest speed axis; a 10 km route ticks every 2 km.
        Assert.Equal((100f, 1f, 2f), (chart.speedTop, chart.gapBound, chart.distanceStep));
        // A ride that stops short of the route's end is charted as far as it went.
        Assert.Equal(200, chart.distance[^1], 1);
    }
}
