/*
 * Runs the scatter sampler once over a rectangle, saves the result as a PNG and prints the point
 * count and the time taken. Run checks the options, seeds the sampler, generates the points and
 * passes them to Draw. Each point carries its position in X and Y and its disc radius in Z, and
 * Draw depends on that layout.
 */
using System.CommandLine;
using System.Globalization;
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.terrain;

namespace Hoverline.cli;

/// <summary><c>preview disc-sampling</c>: one run of the scatter sampler drawn as discs.</summary>
public sealed class PreviewDiscSamplingCommand : ICliSubcommands
{
    readonly Option<string> png = new("--png") { Description = "Write the picture to FILE", Required = true };
    readonly Option<float> radius = new("--radius") { Description = "Smallest disc radius; the largest is twice this", DefaultValueFactory = _ => 4f };
    readonly Option<string> region = new("--region") { Description = "Sampled region WxH", DefaultValueFactory = _ => "200x120" };
    readonly Option<int> tries = new("--tries") { Description = "Candidates tried around a point before it is retired", DefaultValueFactory = _ => 30 };
    readonly Option<int> seed = new("--seed") { Description = "Seed of the sampler", DefaultValueFactory = _ => 1 };

    public string parent => "preview";

    public IEnumerable<Command> Build()
    {
        var cmd = new Command("disc-sampling", "Scatter points with the variable-radius disc sampler and draw them");
        foreach (var o in new Option[] { png, radius, region, tries, seed }) cmd.Options.Add(o);
        cmd.SetAction(Run);
        return [cmd];
    }

    int Run(ParseResult r)
    {
        if (Cli.OutputProblem(r.GetValue(png), "--png") is { } badPng) return Cli.Fail(badPng);
        float rad = r.GetValue(radius);
        // Written as a negation so that NaN is refused too; rad <= 0 would let it through.
        if (!(rad > 0) || rad > 1000) return Cli.Fail("--radius must be above 0 and at most 1000");
        var parts = r.GetValue(region)!.Split('x', 'X');
        // Sides may be fractions or have an exponent, always with a decimal point: 1e3x62.5 is
        // 1000 by 62.5.
        if (parts.Length != 2 || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float w)
            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float h) || !(w > 0) || !(h > 0) || w > 100000 || h > 100000)
            return Cli.Fail($"--region expects WxH such as 200x120, not '{r.GetValue(region)}'");
        // Bounds the work by the number of radius-sized squares in the region. The defaults give
        // 50 * 30 = 1500; a region of 10000 x 10000 at radius 1 gives 100 million and is refused.
        if ((w / rad) * (h / rad) > 4_000_000) return Cli.Fail("--region is too large for that radius");
        int n = r.GetValue(tries);
        if (n < 0 || n > 1000) return Cli.Fail("--tries must be 0..1000");

        var size = new Vector2(w, h);
        // The seed is set on the sampler class itself, not passed along, so this must come before
        // GeneratePoints for a run to follow --seed.
        DiscSampling.SetDiscSamplingSeed(r.GetValue(seed));
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // A null result becomes an empty array, so the picture is still drawn, with a count of 0.
        // The time covers the sampling alone.
        var points = DiscSampling.GeneratePoints(rad, 2 * rad, Curve.Linear(0, 0, 1, 1), size, size / 2, n) ?? Array.Empty<Vector3>();
        double ms = sw.Elapsed.TotalMilliseconds;

        var img = Draw(points, size, rad);
        var file = r.GetValue(png)!;
        img.Save(file);
        Console.WriteLine(FormattableString.Invariant($"{points.Length} points in {w}x{h} (radius {rad}..{2 * rad}, {n} tries) in {ms:F1} ms -> {file}"));
        return 0;
    }

    /// <summary>The region, every point's disc and the point itself.</summary>
    static RasterImage Draw(Vector3[] points, Vector2 size, float minRadius)
    {
        // The tighter side decides: 200 x 120 gives min(6, 6.67) = 6, so the region takes 1200 x
        // 720 pixels, plus the padding.
        float scale = MathF.Min(1200 / size.X, 800 / size.Y);
        int pad = 20;
        var img = new RasterImage((int)(size.X * scale) + 2 * pad, (int)(size.Y * scale) + 2 * pad, new Color(0.1f, 0.11f, 0.13f));
        img.FillRect(pad, pad, (int)(size.X * scale), (int)(size.Y * scale), new Color(0.16f, 0.24f, 0.15f));
        img.DrawRect(pad, pad, (int)(size.X * scale), (int)(size.Y * scale), new Color(0.8f, 0.8f, 0.8f));
        foreach (var p in points)
        {
            // Image rows run downwards and region Y upwards, hence the flip: Y = 0 lands on the
            // bottom edge.
            float cx = pad + p.X * scale, cy = pad + (size.Y - p.Y) * scale;
            // 0 at the smallest radius and 1 at twice that: radius 6 with a minimum of 4 gives
            // 0.5. Run has made sure that the divisor is above 0.
            float t = Math.Clamp((p.Z - minRadius) / minRadius, 0, 1);
            var col = Color.Lerp(new Color(0.55f, 0.85f, 0.45f), new Color(0.95f, 0.75f, 0.3f), t);
            // Half the radius: such circles never overlap, so the packing shows.
            img.DrawCircle(cx, cy, p.Z * 0.5f * scale, col.WithAlpha(0.7f));
            // The lower limit of 1.5 pixels keeps points visible when a large region is scaled
            // down.
            img.FillDisc(cx, cy, MathF.Max(1.5f, 0.12f * minRadius * scale), col);
        }
        img.DrawLabel(pad + 4, 4, $"{points.Length} points", Color.white, new Color(0, 0, 0, 0.6f));
        return img;
    }
}
