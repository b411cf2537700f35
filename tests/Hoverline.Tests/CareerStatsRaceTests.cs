using System.Text.Json;
using Hoverline.Engine.Services;
using Hoverline.game;

namespace Hoverline.Tests;

/// <summary>The career stats as races count them: scripted headless races, one process after another.</summary>
[LongRunning(15)]
public sealed class CareerStatsRaceTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("hoverline-stats-race-").FullName;

    public void Dispose()
    {
        DataFolder.Override(null);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string lastError = "";

    (JsonElement line, JsonElement stats) Play(params string[] args)
    {
        var (code, output, error) = CliRunner.Run(["play", "--headless", "--data-dir", dir, .. args]);
        Assert.True(code == 0, error);
        lastError = error;
        var line = JsonDocument.Parse(output.Trim().Split('\n')[^1]).RootElement;
        var (statsCode, stats, statsError) = CliRunner.Run("stats", "--data-dir", dir, "--json");
        Assert.True(statsCode == 0, statsError);
        return (line, JsonDocument.Parse(stats).RootElement);
    }

    static double D(JsonElement e, string name) => e.GetProperty(name).GetDouble();

    [Fact]
    public void A_scripted_races_figures_are_the_run_lines_and_its_finish_is_the_levels_best()
    {
        // Level 4's autopilot race picks up a diamond and shoots drones and a turret.
        var (line, stats) = Play("--level", "4", "--autopilot");
        Assert.Equal("won", line.GetProperty("outcome").GetString());
        Assert.True(D(line, "diamondsCollected") > 0 && D(line, "dronesShot") + D(line, "turretsShot") > 0, "the race collected nothing to count");
        Assert.Equal((1.0, 1.0), (D(stats, "races"), D(stats, "wins")));
        Assert.Equal(D(line, "distanceRidden"), D(stats, "metresRidden"));
        Assert.Equal(D(line, "topSpeed"), D(stats, "topSpeed"));
        Assert.Equal(D(line, "diamondsCollected"), D(stats, "diamondsCollected"));
        Assert.Equal(D(line, "dronesShot") + D(line, "turretsShot"), D(stats, "enemiesDestroyed"));
        Assert.Equal(D(line, "raceTime"), D(stats, "secondsRaced"), 0.001);
        var best = Assert.Single(stats.GetProperty("levels").EnumerateArray());
        Assert.Equal((4.0, D(line, "raceTime"), D(line, "timeToWin")), (D(best, "level"), Math.Round(D(best, "best"), 3), Math.Round(D(best, "limit"), 3)));
        // The route is ridden, corners cut and all: the distance is the course's, near enough.
        Assert.InRange(D(stats, "metresRidden"), D(line, "routeDistance") * 0.9, D(line, "routeDistance") * 1.1);
        // The save counts the same diamonds from its side.
        DataFolder.Override(dir);
        Assert.Equal(D(stats, "diamondsCollected"), SaveLoadManager.LoadProgress().currentDiamonds);
    }

    [Fact]
    public void Stats_survive_a_restart_of_the_game_count_a_restarted_race_and_go_on_past_a_damaged_file()
    {
        // A short ride, restarted (R) and ridden again, then the run stops mid-race: two races, both counted.
        string[] ride = ["--level", "1", "--keys", "W@300-420,R@700,W@900-1020", "--frames", "1200"];
        var (line, first) = Play(ride);
        Assert.Equal("unfinished", line.GetProperty("outcome").GetString());
        Assert.Equal(2.0, D(first, "races"));
        Assert.True(D(first, "secondsRaced") > D(line, "raceTime") + 1, "the race before the restart was not counted");
        Assert.Equal(D(line, "distanceRidden"), D(first, "metresRidden"));

        // The next run of the game adds the same again.
        var (_, second) = Play(ride);
        Assert.Equal((4.0, 0.0), (D(second, "races"), D(second, "wins")));
        Assert.Equal(D(first, "secondsRaced") * 2, D(second, "secondsRaced"), 0.002);
        Assert.Equal(D(first, "metresRidden") * 2, D(second, "metresRidden"), 0.2);

        // A damaged file is set aside as it was, and the races of the run that found it count afresh.
        var path = Path.Combine(dir, CareerStatsStore.fileName);
        var damaged = File.ReadAllText(path).Replace("\"races\": 4", "\"races\": -4", StringComparison.Ordinal);
        File.WriteAllText(path, damaged);
        var (_, third) = Play(ride);
        var aside = Assert.Single(Directory.GetFiles(dir, "stats.json.damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Contains($"Damaged career stats {path} (races is below 0), kept as {Path.GetFileName(aside)}; counting starts again", lastError, StringComparison.Ordinal);
        Assert.Equal(2.0, D(third, "races"));
        Assert.Equal(D(first, "secondsRaced"), D(third, "secondsRaced"), 0.001);
    }
}
