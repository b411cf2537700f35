using System.Globalization;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;

namespace Hoverline.game;

/// <summary>
/// The career's best finishes over the levels, in the race chart's panel: each level's best as a
/// dot in the colour of the medal it holds (joined from level to level), its time limit as a dim
/// step, so how far inside the limit each level was ridden reads at a glance.
/// </summary>
public sealed class BestTimesChart
{
    /// <summary>Levels with a best, rising, and their bests and limits in seconds, and the medal each best holds.</summary>
    public int[] levels = [];
    public float[] best = [], limit = [];
    public Medal[] medals = [];
    /// <summary>The level axis runs from 1 to this, ticked every <see cref="levelStep"/>; the time axis from 0 to <see cref="secondsTop"/>, ticked every <see cref="secondsStep"/>.</summary>
    public int lastLevel, levelStep;
    public float secondsTop, secondsStep;

    public const string emptyText = "FINISH A RACE TO CHART ITS BEST";

    public static BestTimesChart Of(CareerStats stats, Func<int, Medal> medalOf)
    {
        ArgumentNullException.ThrowIfNull(stats);
        ArgumentNullException.ThrowIfNull(medalOf);
        var c = new BestTimesChart
        {
            levels = [.. stats.levels.Keys],
            best = [.. stats.levels.Values.Select(b => b.best)],
            limit = [.. stats.levels.Values.Select(b => b.limit)],
        };
        c.medals = [.. c.levels.Select(medalOf)];
        c.lastLevel = Math.Max(3, c.levels.DefaultIfEmpty(0).Max());
        c.levelStep = (int)NiceAtLeast(c.lastLevel / 8f, [1, 2, 5, 10, 20, 50, 100, 200, 500, 1000]);
        float top = c.best.Concat(c.limit).DefaultIfEmpty(60).Max();
        c.secondsStep = NiceAtLeast(top / 4, [15, 30, 60, 120, 300, 600, 900, 1800]);
        c.secondsTop = MathF.Max(c.secondsStep * 2, MathF.Ceiling(top / c.secondsStep) * c.secondsStep);
        return c;
    }

    static float NiceAtLeast(float v, float[] steps)
    {
        foreach (var s in steps)
            if (v <= s) return s;
        return steps[^1] * MathF.Ceiling(v / steps[^1]);
    }

    /// <summary>The plot's inner box in the picture: left, top, width, height.</summary>
    public static (int x, int y, int w, int h) PlotArea(int width, int height) => (64, 30, width - 64 - 24, height - 30 - 30);

    /// <summary>Where a level and a time fall in a picture of the given size.</summary>
    public (float x, float y) At(int width, int height, int level, float seconds)
    {
        var (px, py, pw, ph) = PlotArea(width, height);
        float x = lastLevel <= 1 ? px : px + (level - 1) / (float)(lastLevel - 1) * pw;
        return (x, py + ph - MathF.Min(seconds, secondsTop) / secondsTop * ph);
    }

    /// <param name="medalColour">The colour of a medal's dot (the medal row's metals); none held is dim.</param>
    public RasterImage Render(Func<Medal, Color> medalColour, int width = 820, int height = 220)
    {
        ArgumentNullException.ThrowIfNull(medalColour);
        var img = new RasterImage(width, height, RaceChart.background);
        var (px, py, pw, ph) = PlotArea(width, height);
        var inv = CultureInfo.InvariantCulture;
        for (float s = 0; s <= secondsTop + 1e-3f; s += secondsStep)
        {
            int y = (int)MathF.Round(At(width, height, 1, s).y);
            img.FillRect(px, y, pw, 1, RaceChart.grid);
            var t = Clock(s);
            img.DrawText(px - 8 - RasterImage.MeasureText(t, 1), y - 3, t, RaceChart.dim);
        }
        // Level 1, then the round levels of the step.
        for (int level = 1; level <= lastLevel; level = level == 1 && levelStep > 1 ? levelStep : level + levelStep)
        {
            int x = (int)MathF.Round(At(width, height, level, 0).x);
            img.FillRect(x, py + ph, 1, 5, RaceChart.dim);
            var t = level.ToString(inv);
            img.DrawText(x - RasterImage.MeasureText(t, 1) / 2, py + ph + 9, t, RaceChart.dim);
        }
        img.DrawText(px + pw - RasterImage.MeasureText("LEVEL", 1), py + ph + 20, "LEVEL", RaceChart.dim);
        img.DrawRect(px, py, pw, ph, RaceChart.grid);
        img.DrawText(8, 8, "BEST TIME BY LEVEL", UiTheme.accent, 2);
        const string limitLabel = "- TIME LIMIT";
        img.DrawText(width - 8 - RasterImage.MeasureText(limitLabel, 2), 8, limitLabel, RaceChart.dim, 2);
        if (levels.Length == 0)
        {
            img.DrawText(px + (pw - RasterImage.MeasureText(emptyText, 2)) / 2, py + ph / 2 - 7, emptyText, RaceChart.dim, 2);
            return img;
        }
        float half = MathF.Max(2, MathF.Min(10, pw / (float)Math.Max(1, lastLevel - 1) / 2));
        for (int i = 0; i < levels.Length; i++)
        {
            var (x, y) = At(width, height, levels[i], limit[i]);
            img.DrawLine(x - half, y, x + half, y, RaceChart.dim, 2);
            // Neighbouring levels are joined; a level never finished leaves a gap.
            if (i > 0 && levels[i - 1] == levels[i] - 1)
            {
                var (x0, y0) = At(width, height, levels[i - 1], best[i - 1]);
                var (x1, y1) = At(width, height, levels[i], best[i]);
                img.DrawLine(x0, y0, x1, y1, UiTheme.accent, 2);
            }
        }
        float dot = MathF.Min(5, MathF.Max(2, half * 0.7f));
        for (int i = 0; i < levels.Length; i++)
        {
            var (x, y) = At(width, height, levels[i], best[i]);
            // A best outside the limit is a hollow ring, told apart from the metals without their colours.
            if (medals[i] == Medal.None)
            {
                img.FillDisc(x, y, dot, RaceChart.background);
                img.DrawCircle(x, y, dot - 0.5f, RaceChart.dim, 1.5f);
            }
            else
            {
                img.FillDisc(x, y, dot, medalColour(medals[i]));
                img.DrawCircle(x, y, dot, RaceChart.background, 1);
            }
        }
        return img;
    }

    /// <summary>An axis label: whole minutes and seconds, "1:30".</summary>
    public static string Clock(float seconds)
    {
        int s = (int)MathF.Round(seconds);
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
