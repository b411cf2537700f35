/*
 * Lays one level's course without a window and prints what was placed, as three lines of text or
 * one line of JSON. Build registers the option fields with the command and Run reads the parsed
 * values back through those same fields, so both must work on one instance. Run refuses bad
 * arguments before the costly work, makes the data folder, lays the course, saves the picture if
 * one was asked for, and prints last. Refusals return through Cli.Fail, and its result becomes the
 * exit code. ReportLine needs only a laid course, so other code can call it without the command.
 */
using System.CommandLine;
using System.Text;
using System.Text.Json;
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;
using Hoverline.tools;
using Hoverline.rigs;

namespace Hoverline.cli;

/// <summary><c>course --level N</c>: lays a level's course headless as the race does and reports what it placed.</summary>
public sealed class CourseCommand : ICliCommand
{
    readonly Option<int> level = new("--level") { Description = Cli.levelHelp, Required = true };
    readonly Option<int?> diamondSeed = new("--diamond-seed") { Description = "Seed the diamond draws with S instead of the clock" };
    readonly Option<bool> json = new("--json") { Description = "Print one JSON line" };
    readonly Option<string?> png = new("--png") { Description = "Write a picture of the route with every placed object marked by kind" };
    readonly Option<string?> dataDir = new("--data-dir") { Description = "Data folder, made when missing (nothing is written into it)" };
    readonly Option<bool> verbose = new("--verbose") { Description = "Echo the developer log to stderr" };

    public Command Build()
    {
        var c = new Command("course", "Lay a level's course headless, exactly as the race does, and report the placed objects");
        // An option field left out of this array is unknown to the parser, which would then refuse
        // it on the command line.
        foreach (var o in new Option[] { level, diamondSeed, json, png, dataDir, verbose }) c.Options.Add(o);
        c.SetAction(Run);
        return c;
    }

    int Run(ParseResult r)
    {
        int L = r.GetValue(level);
        if (Cli.LevelProblem(L) is { } bad) return Cli.Fail(bad);
        var outPng = r.GetValue(png);
        if (Cli.OutputProblem(outPng, "--png") is { } badPng) return Cli.Fail(badPng);
        // The name and folder are checked here so that a mistyped path fails at once, not after
        // the course has been laid and drawn.
        if (outPng != null)
        {
            if (!outPng.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return Cli.Fail("--png must name a .png file");
            // GetFullPath comes first because a bare name such as route.png has an empty folder
            // part; made absolute, it gives the current folder. A root path gives null, hence the
            // null test below.
            var dir = Path.GetDirectoryName(Path.GetFullPath(outPng));
            if (dir != null && !Directory.Exists(dir)) return Cli.Fail($"--png: folder {dir} does not exist");
        }
        var dd = r.GetValue(dataDir);
        if (Cli.DataDirProblem(dd, write: false) is { } dirProblem) return Cli.Fail(dirProblem);
        // A missing folder is made, as the game makes it, so a fresh machine needs no setup first.
        try { Directory.CreateDirectory(DataFolder.location); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Cli.Fail($"the data folder cannot be made: {Cli.FileErrorWords(e)} ({(dd != null ? "--data-dir " + dd : "data folder " + DataFolder.location)})");
        }
        // Set before the laying starts, so that what is logged during it already follows the
        // option.
        Log.verbose = r.GetValue(verbose);

        var course = CourseLayout.Lay(L, r.GetValue(diamondSeed));
        if (course == null) return Cli.Fail($"level {L}: no route was found");
        // Run disposes the game that came with the course. That happens on return, after the
        // picture and the report have read from the result.
        using var game = course.game;
        // Saved ahead of any printing, so a save that throws leaves no report on standard output.
        if (outPng != null) CourseImage.Render(course).Save(outPng);
        var line = ReportLine(course);
        if (r.GetValue(json)) Console.WriteLine(line);
        else
        {
            var p = course.track.placement;
            Console.WriteLine($"level {L}: {p.spacedPoints} spaced points, {p.markers} markers, {p.sidelines} sidelines, finish at {p.finishIndex}");
            Console.WriteLine($"{p.villages.Count} villages with {p.houses} houses, {p.rocks.Count} rocks ({p.rocksSkipped} skipped), {p.enemies.Count} enemies, {p.diamonds.Count} diamonds");
            Console.WriteLine($"{p.trees} trees, {p.grass} grass, laid in {p.ms:F0} ms");
        }
        return 0;
    }

    /// <summary>The report line: what the course build placed, by spaced-point index.</summary>
    public static string ReportLine(CourseLayout.Result course)
    {
        var t = course.track;
        var p = t.placement;
        using var ms = new MemoryStream();
        // The writer buffers its output, and closing this inner block flushes it into the stream.
        // Reading the stream before then would give cut-off JSON.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("level", course.plan.build.missionData.level);
            w.WriteNumber("spacedPoints", p.spacedPoints);
            w.WriteNumber("markers", p.markers);
            w.WriteNumber("sidelines", p.sidelines);
            w.WriteNumber("finishIndex", p.finishIndex);
            w.WriteNumber("quarterIndex", t.quarterIndex);
            w.WriteNumber("halfIndex", t.halfIndex);
            w.WriteNumber("threeQuartersIndex", t.threeQuartersIndex);
            Ints(w, "villages", p.villages);
            w.WriteNumber("houses", p.houses);
            Ints(w, "rocks", p.rocks);
            w.WriteNumber("rocksSkipped", p.rocksSkipped);
            w.WriteStartArray("enemies");
            // Enemies become objects, not bare numbers, because each carries a kind beside its
            // index; the list's order is kept.
            foreach (var (i, kind) in p.enemies)
            {
                w.WriteStartObject();
                w.WriteNumber("i", i);
                w.WriteString("kind", kind);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            Ints(w, "diamonds", p.diamonds);
            w.WriteNumber("trees", p.trees);
            w.WriteNumber("grass", p.grass);
            // Rounded to one decimal, so 12.34 is written as 12.3. This is a timing, so it can
            // differ between two runs that place the same objects.
            w.WriteNumber("ms", Math.Round(p.ms, 1));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Writes a named array, so the writer must be inside an open object. An empty list still gives
    /// the field, as [].
    /// </summary>
    static void Ints(Utf8JsonWriter w, string name, List<int> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }
}
