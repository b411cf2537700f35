using System.Globalization;
using System.Numerics;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;
using Hoverline.route;

namespace Hoverline.game;

/// <summary>
/// A race along its route's distance: the rider's speed, and the time gap to the ghost raced
/// (seconds behind above the zero line, ahead below), the quarter splits marked. Its axes round
/// up to plain steps, so charts of one level compare at a glance.
/// </summary>
public sealed class RaceChart
{
    /// <summary>The route's length, metres: the distance axis runs from the start to it.</summary>
    public float length;
    /// <summary>Per sample of the ride: metres along the route, km/h, and seconds behind the ghost (NaN where it has none).</summary>
    public float[] distance = [], speedKmh = [], gapSeconds = [];
    /// <summary>Where the quarter splits fall, metres.</summary>
    public float[] splits = [];
    /// <summary>The speed axis runs from 0 to this (km/h), the gap axis from minus to plus this (s), the distance axis ticks every this many km.</summary>
    public float speedTop, gapBound, distanceStep;
    public bool hasGhost;

    public static RaceChart Of(IReadOnlyList<Vector3> route, GhostRecording ride, GhostRecording? ghost)
    {
        ArgumentNullException.ThrowIfNull(route);
        ArgumentNullException.ThrowIfNull(ride);
        float length = 0;
        for (int i = 1; i < route.Count; i++) length += Vector2.Distance(new(route[i - 1].X, route[i - 1].Z), new(route[i].X, route[i].Z));
        var c = new RaceChart { length = length, splits = [length / 4, length / 2, length * 3 / 4], hasGhost = ghost != null };
        c.distance = new RoutePace(route, ride).along;
        c.speedKmh = ride.samples.Select(p => p.speed * 3.6f).ToArray();
        c.gapSeconds = new float[c.distance.Length];
        var ghostAt = ghost != null ? new RoutePace(route, ghost) : null;
        float worst = 0;
        for (int i = 0; i < c.distance.Length; i++)
        {
            float g = ghostAt != null ? ghostAt.TimeAt(c.distance[i]) : float.NaN;
            c.gapSeconds[i] = float.IsNaN(g) ? float.NaN : i / (float)ride.sampleRate - g;
            if (!float.IsNaN(c.gapSeconds[i])) worst = MathF.Max(worst, MathF.Abs(c.gapSeconds[i]));
        }
        c.speedTop = MathF.Max(100, MathF.Ceiling(c.speedKmh.DefaultIfEmpty(0).Max() / 100) * 100);
        c.gapBound = NiceAtLeast(worst, [1, 2, 5, 10, 20, 30, 60, 120, 300, 600, 1800, 3600]);
        c.distanceStep = NiceAtLeast(length / 1000 / 8, [0.5f, 1, 2, 5, 10, 20, 50, 100]);
        return c;
    }

    static float NiceAtLeast(float v, float[] steps)
    {
        foreach (var s in steps)
            if (v <= s) return s;
        return steps[^1] * MathF.Ceiling(v / steps[^1]);
    }

    /// <summary>The game's chart panel: its ground, grid lines and labels (the career chart draws in them too).</summary>
    public static readonly Color background = Color.FromHex("#141C28"), grid = Color.FromHex("#2A3648"), dim = Color.FromHex("#A9B6C8");
    public static readonly Color speedColour = UiTheme.accent, gapColour = UiTheme.warning;

    /// <summary>
    /// The plot's inner box in the picture: left, top, width, height. The band above it holds the
    /// legend on the left, clear of the finish card's page button over the picture's top right.
    /// </summary>
    public static (int x, int y, int w, int h) PlotArea(int width, int height) => (64, 56, width - 64 - 64, height - 56 - 40);

    /// <summary>The axes' figures in the pixel font's double size: at single size they were too small to read on the finish card.</summary>
    const int labelScale = 2;

    /// <summary>The chart as a picture in the game's panel colours, its labels in the pixel font.</summary>
    public RasterImage Render(int width = 820, int height = 330)
    {
        var img = new RasterImage(width, height, background);
        var (px, py, pw, ph) = PlotArea(width, height);
        float X(float metres) => px + metres / MathF.Max(length, 1) * pw;
        float YSpeed(float kmh) => py + ph - kmh / speedTop * ph;
        float YGap(float s) => py + ph / 2f - s / gapBound * ph / 2f;
        var inv = CultureInfo.InvariantCulture;
        // Speed grid in quarters, labelled on the left; the gap's on the right.
        for (int q = 0; q <= 4; q++)
        {
            int y = (int)MathF.Round(py + ph - q * ph / 4f);
            img.FillRect(px, y, pw, 1, grid);
            var s = (speedTop * q / 4).ToString("0", inv);
            img.DrawText(px - 8 - RasterImage.MeasureText(s, labelScale), y - 3 * labelScale, s, speedColour, labelScale);
            if (hasGhost)
            {
                var g = (gapBound * (q - 2) / 2).ToString("+0.#;-0.#;0", inv);
                img.DrawText(px + pw + 8, (int)MathF.Round(YGap(gapBound * (q - 2) / 2)) - 3 * labelScale, g, gapColour, labelScale);
            }
        }
        for (float km = 0; km <= length / 1000 + 1e-3f; km += distanceStep)
        {
            int x = (int)MathF.Round(X(km * 1000));
            img.FillRect(x, py + ph, 1, 5, dim);
            var s = km.ToString("0.#", inv);
            img.DrawText(x - RasterImage.MeasureText(s, labelScale) / 2, py + ph + 12, s, dim, labelScale);
        }
        img.DrawText(px + pw + 8, py + ph + 12, "KM", dim, labelScale);
        for (int i = 0; i < splits.Length; i++)
        {
            int x = (int)MathF.Round(X(splits[i]));
            for (int y = py; y < py + ph; y += 6) img.FillRect(x, y, 1, 3, dim);
            // Over the plot, where the speed line near its top cannot run through them.
            img.DrawText(x - RasterImage.MeasureText("Q1", labelScale) / 2, py - 16, "Q" + (i + 1).ToString(inv), dim, labelScale);
        }
        // Ending at the plot's edge, clear of the gap axis's top figure beside it.
        img.DrawText(px + pw - RasterImage.MeasureText("Q4", labelScale), py - 16, "Q4", dim, labelScale);
        if (hasGhost) img.FillRect(px, (int)MathF.Round(YGap(0)), pw, 1, Color.FromHex("#F2A54166"));
        img.DrawRect(px, py, pw, ph, grid);
        for (int i = 1; i < distance.Length; i++)
        {
            img.DrawLine(X(distance[i - 1]), YSpeed(speedKmh[i - 1]), X(distance[i]), YSpeed(speedKmh[i]), speedColour, 2);
            if (!float.IsNaN(gapSeconds[i - 1]) && !float.IsNaN(gapSeconds[i]))
                img.DrawLine(X(distance[i - 1]), YGap(Math.Clamp(gapSeconds[i - 1], -gapBound, gapBound)), X(distance[i]), YGap(Math.Clamp(gapSeconds[i], -gapBound, gapBound)), gapColour, 2);
        }
        const string speedLabel = "SPEED KM/H";
        img.DrawText(8, 12, speedLabel, speedColour, 2);
        if (hasGhost) img.DrawText(8 + RasterImage.MeasureText(speedLabel, 2) + 32, 12, "GAP TO GHOST S (+ BEHIND)", gapColour, 2);
        return img;
    }
}
