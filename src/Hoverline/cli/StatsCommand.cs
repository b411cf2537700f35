/*
 * Prints the saved career figures either as one JSON object or as plain text lines. Build declares
 * the two options and hands their parsed values to Show, which checks the data folder, reads the
 * store, counts the medals and then takes one of the two output branches. Both branches print from
 * the same record and medal table, so a new figure has to be added to each.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json.Nodes;
using Hoverline.data;
using Hoverline.Engine.Core;
using Hoverline.game;

namespace Hoverline.cli;

/// <summary><c>stats</c>: the career stats of a data folder, for players, scripts and tests; writes nothing.</summary>
public sealed class StatsCommand : ICliCommand
{
    static readonly CultureInfo inv = CultureInfo.InvariantCulture;

    public Command Build()
    {
        var dir = new Option<string?>("--data-dir") { Description = "Data folder holding stats.json" };
        var json = new Option<bool>("--json") { Description = "Print one JSON object" };
        var c = new Command("stats", "Print the career stats (races, wins, time, distance, top speed, diamonds, enemies, medals, bests); writes nothing");
        c.Options.Add(dir);
        c.Options.Add(json);
        c.SetAction(r => Show(r.GetValue(dir), r.GetValue(json)));
        return c;
    }

    /// <summary>
    /// The result is the exit code: 0 for loaded or missing stats, 1 for damaged ones, and whatever
    /// Cli.Fail returns when the folder or the file can't be used.
    /// </summary>
    static int Show(string? dataDir, bool json)
    {
        // The folder goes only to this call, and Read takes no path, so the check stays ahead of
        // the read.
        if (Cli.DataDirProblem(dataDir, write: false) is { } dirProblem) return Cli.Fail(dirProblem);
        var s = CareerStatsStore.Read(out var state, out var problem);
        if (state == CareerStatsStore.State.Unreadable) return Cli.Fail($"cannot read the career stats: {problem} ({CareerStatsStore.FilePath})");
        bool damaged = state == CareerStatsStore.State.Damaged;
        // With no record to show, an empty one stands in, so both branches print a full set of
        // figures without null checks.
        s ??= new CareerStats();
        var medals = CareerMedals.Count(s, MedalValues.Load(), CareerMedals.KeptAuthorTime);
        string status = state == CareerStatsStore.State.Missing ? "missing" : damaged ? "damaged" : "loaded";
        if (json)
        {
            var o = new JsonObject { ["status"] = status };
            if (damaged) o["problem"] = problem;
            o["races"] = s.races;
            o["wins"] = s.wins;
            o["secondsRaced"] = Math.Round(s.secondsRaced, 3);
            o["metresRidden"] = Math.Round(s.metresRidden, 1);
            o["topSpeed"] = Math.Round(s.topSpeed, 1);
            o["diamondsCollected"] = s.diamonds;
            o["enemiesDestroyed"] = s.enemiesDestroyed;
            var byPlanet = new JsonObject();
            // One index picks both the medal row and the biome name, so the two must keep the same
            // order.
            for (int p = 0; p < 3; p++)
            {
                var m = new JsonObject();
                for (var medal = Medal.Author; medal >= Medal.Bronze; medal--) m[MedalTimes.Name(medal).ToLowerInvariant()] = medals[p][(int)medal];
                byPlanet[LevelGenerator.biomeNames[p].ToLowerInvariant()] = m;
            }
            o["medals"] = byPlanet;
            var levels = new JsonArray();
            foreach (var (level, b) in s.levels)
                levels.Add(new JsonObject { ["level"] = level, ["best"] = Math.Round(b.best, 3), ["limit"] = Math.Round(b.limit, 3) });
            o["levels"] = levels;
            Console.WriteLine(o.ToJsonString());
            // A damaged file still prints the whole object; scripts can tell by the exit code or
            // "status".
            return damaged ? 1 : 0;
        }
        Console.WriteLine($"{TextEscape.ControlChars(CareerStatsStore.FilePath)}: {(damaged ? "damaged: " + problem + " (the game sets it aside and counts again)" : status)}");
        foreach (var (label, value) in CareerStatsPage.Figures(s)) Console.WriteLine($"{label}: {value}");
        // Range takes four consecutive values up from Bronze, reversed to put the highest first.
        // The JSON loop follows the enum from Author down instead, so adding a medal means
        // changing the 4 here.
        for (int p = 0; p < 3; p++)
            Console.WriteLine($"{LevelGenerator.biomeNames[p]} medals: " + string.Join(", ",
                Enumerable.Range((int)Medal.Bronze, 4).Reverse().Select(m => $"{MedalTimes.Name((Medal)m)} {medals[p][m].ToString(inv)}")));
        foreach (var (level, b) in s.levels)
            Console.WriteLine($"Level {level.ToString(inv)}: best {LapTimer.FormatTime(b.best)} (limit {LapTimer.FormatTime(b.limit)})");
        return damaged ? 1 : 0;
    }
}
