/*
 * Plans one level's route with RoutePlanner and reports distance, time limit, node counts and step
 * times as text or one JSON line. Run checks the level, picture path and node radius before
 * planning, since planning is the costly part. A plan without a preview means that no route was
 * found and ends the command; otherwise the optional picture is drawn first and the report
 * follows.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.Services;
using Hoverline.game;
using Hoverline.route;
using Hoverline.tools;

namespace Hoverline.cli;

/// <summary><c>route --level N</c>: plans a level's route as the menu preview does and reports it.</summary>
public sealed class RouteCommand : ICliCommand
{
    readonly Option<int> level = new("--level") { Description = Cli.levelHelp, Required = true };
    readonly Option<bool> json = new("--json") { Description = "Print one JSON line" };
    readonly Option<string?> png = new("--png") { Description = "Write a picture of the height map, the route and its points" };
    readonly Option<float?> nodeRadius = new("--node-radius") { Description = "Override the grid's node radius in metres (for measurements)" };
    readonly Option<bool> verbose = new("--verbose") { Description = "Echo the developer log to stderr" };

    public Command Build()
    {
        var c = new Command("route", "Plan a level's race route as the level preview does: grid, search, Bezier path, distance and time limit");
        c.Options.Add(level);
        c.Options.Add(json);
        c.Options.Add(png);
        c.Options.Add(nodeRadius);
        c.Options.Add(verbose);
        c.SetAction(Run);
        return c;
    }

    int Run(ParseResult r)
    {
        int L = r.GetValue(level);
        if (Cli.LevelProblem(L) is { } bad) return Cli.Fail(bad);
        if (Cli.OutputProblem(r.GetValue(png), "--png") is { } badPng) return Cli.Fail(badPng);
        float? radius = r.GetValue(nodeRadius);
        // Written as a negated comparison so that NaN is refused: NaN < 5 is false and would let
        // it through, while !(NaN >= 5) is true. Both 5 and 1000 are allowed, and without the
        // option the check is skipped.
        if (radius is { } rr && (!(rr >= 5f) || rr > 1000f)) return Cli.Fail("--node-radius must lie between 5 and 1000 metres");
        // Set before the settings load and the planning so that their log messages are covered.
        Log.verbose = r.GetValue(verbose);
        var sw = Stopwatch.StartNew();

        var settings = RouteSettings.Load();
        // Must precede the planning, which takes its grid radius from these settings; the JSON
        // line reports the same field, so it shows the radius in use.
        if (radius.HasValue) settings.nodeRadius = radius.Value;
        var plan = RoutePlanner.Run(L, settings);
        if (plan.preview == null) return Cli.Fail($"level {L}: no route was found");

        var outPng = r.GetValue(png);
        double pngMs = 0;
        if (outPng != null)
        {
            // The picture is timed apart from the plan, whose figures are already fixed, so
            // drawing does not add to the total. This time appears only in the text report.
            var t0 = Stopwatch.GetTimestamp();
            RouteImage.Render(plan).Save(outPng);
            pngMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        var p = plan.preview;
        var m = plan.build.missionData;
        // The current working set stands in when the platform offers no peak figure. It is read
        // after the picture is saved, so the peak includes the memory used for drawing.
        long peak = Environment.WorkingSet;
        try { peak = Process.GetCurrentProcess().PeakWorkingSet64; } catch (PlatformNotSupportedException) { }

        if (r.GetValue(json))
        {
            // Times and heights are rounded to one decimal, while raceDst and timeToWin go out
            // unrounded. The peak is divided as a double: 300000000 bytes give 286.1, where the
            // integer division in the text report gives 286.
            var o = new Dictionary<string, object>
            {
                ["level"] = L,
                ["raceDst"] = m.raceDst,
                ["timeToWin"] = m.timeToWin,
                ["timeLimitText"] = LapTimer.FormatTime(m.timeToWin),
                ["routeNodes"] = p.route.Length,
                ["spacedPoints"] = p.curvePath!.evenlySpacedPoints.Length,
                ["ms"] = new Dictionary<string, double>
                {
                    ["heightMap"] = Math.Round(p.heightMapMs, 1),
                    ["grid"] = Math.Round(p.gridMs, 1),
                    ["search"] = Math.Round(p.searchMs, 1),
                    ["path"] = Math.Round(p.pathMs, 1),
                    ["total"] = Math.Round(p.totalMs, 1),
                },
                ["peakRssMb"] = Math.Round(peak / (1024.0 * 1024.0), 1),
                ["nodeRadius"] = settings.nodeRadius,
                ["gridNodes"] = plan.gridNodes,
                ["expandedNodes"] = plan.expandedNodes,
                ["routeNodesKept"] = p.routeNodesKept,
                ["climbM"] = Math.Round(plan.climb, 1),
                ["meanHeightM"] = Math.Round(plan.meanHeight, 1),
            };
            Console.WriteLine(JsonSerializer.Serialize(o));
        }
        else
        {
            var inv = CultureInfo.InvariantCulture;
            // Metres become kilometres with one decimal, so 12340 prints as 12.3. The invariant
            // culture keeps the decimal point on machines that would write a comma.
            Console.WriteLine($"level {L} ({m.planet} {m.terrainType}): distance {(p.actualDistance / 1000f).ToString("F1", inv)} km, time limit {LapTimer.FormatTime(m.timeToWin)}");
            Console.WriteLine($"route {p.route.Length} nodes ({p.routeNodesKept} kept), {p.curvePath!.evenlySpacedPoints.Length} spaced points, grid {plan.gridNodes} nodes, {plan.expandedNodes} expanded");
            // F0 prints no decimals, so these numbers need no culture of their own.
            Console.WriteLine($"ms: height map {p.heightMapMs:F0}, grid {p.gridMs:F0}, search {p.searchMs:F0}, path {p.pathMs:F0}, total {p.totalMs:F0}" + (outPng != null ? $", png {pngMs:F0}" : ""));
            Console.WriteLine($"climb along the path {plan.climb:F0} m, mean height {plan.meanHeight:F0} m, peak memory {peak / (1024 * 1024)} MB");
        }
        _ = sw;
        return 0;
    }
}
