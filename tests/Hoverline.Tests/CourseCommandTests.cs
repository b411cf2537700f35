/*
 * Runs the course command through CliRunner and checks its JSON report, its picture and its
 * refusals, then lays a level in-process to compare scenery. Both halves rest on one rule: level 1
 * with diamond seed 5 must come out the same on each run. The command tests compare whole reports
 * with the timing taken out. The scenery test lays the level twice, one game after the other, and
 * reads the results from the static pooler and chunk dictionary.
 */
using System.Text.Json;
using Hoverline.rigs;

namespace Hoverline.Tests;

[LongRunning(14)]
public class CourseCommandTests
{
    /// <summary>
    /// Only the last line of the trimmed output is parsed, so the report must stay on a single line
    /// and be printed last.
    /// </summary>
    static JsonElement Report(string output) => JsonDocument.Parse(output.Trim().Split('\n')[^1]).RootElement;

    /// <summary>
    /// Drops the one field that differs between equal runs, so a difference in any other field
    /// shows up in the text comparison.
    /// </summary>
    static string WithoutTiming(JsonElement e) =>
        JsonSerializer.Serialize(e.EnumerateObject().Where(p => p.Name != "ms").ToDictionary(p => p.Name, p => p.Value));

    [Fact]
    public void The_same_level_and_diamond_seed_lay_the_same_course_and_the_picture_shows_it()
    {
        var png = Path.Combine(Path.GetTempPath(), $"hoverline-course-{Guid.NewGuid():N}.png");
        var fresh = Path.Combine(Path.GetTempPath(), $"hoverline-course-{Guid.NewGuid():N}");
        try
        {
            var (code, output, error) = CliRunner.Run("course", "--level", "1", "--diamond-seed", "5", "--json", "--png", png);
            Assert.True(code == 0, error);
            var first = Report(output);
            // The other counts follow from the number of spaced points: with n = 100 there are 99
            // markers, 198 sidelines, finish index 96 and quarter index 25.
            int n = first.GetProperty("spacedPoints").GetInt32();
            Assert.Equal(n - 1, first.GetProperty("markers").GetInt32());
            Assert.Equal(2 * (n - 1), first.GetProperty("sidelines").GetInt32());
            Assert.Equal(n - 4, first.GetProperty("finishIndex").GetInt32());
            Assert.Equal(n / 4, first.GetProperty("quarterIndex").GetInt32());
            Assert.True(first.GetProperty("trees").GetInt32() > 100 && first.GetProperty("grass").GetInt32() > 100);
            Assert.True(first.GetProperty("villages").GetArrayLength() > 0 && first.GetProperty("houses").GetInt32() > 0);
            Assert.True(first.GetProperty("ms").GetDouble() > 0);
            Assert.True(new FileInfo(png).Length > 10_000);

            // A data folder that is not there yet is made, as the game makes it, and the course is the same.
            var again = Report(CliRunner.Run("course", "--level", "1", "--diamond-seed", "5", "--json", "--data-dir", Path.Combine(fresh, "data")).output);
            Assert.Equal(WithoutTiming(first), WithoutTiming(again));
            Assert.True(Directory.Exists(Path.Combine(fresh, "data")));
        }
        finally
        {
            File.Delete(png);
            if (Directory.Exists(fresh)) Directory.Delete(fresh, true);
        }
    }

    [Theory]
    [InlineData("--level", "0")]
    [InlineData("--level", "1", "--png", "course.txt")]
    [InlineData("--level", "1", "--png", "/no/such/folder/course.png")]
    // A missing folder is made; one that cannot be, under a file, is refused.
    [InlineData("--level", "1", "--data-dir", "/proc/version/hoverline")]
    public void Bad_options_fail_with_one_line(params string[] args)
    {
        var (code, output, error) = CliRunner.Run(["course", .. args]);
        Assert.NotEqual(0, code);
        // Refusals go to the error stream alone, so a reader of the report never gets half of one.
        Assert.Empty(output);
        Assert.StartsWith("hoverline: ", error);
        Assert.Single(error.Trim().Split('\n'));
    }
}

[LongRunning(18)]
public class CourseSceneryTests
{
    /// <summary>The course's trees and grass and the trees the chunks near the start scatter, after a level is laid.</summary>
    static (string course, Dictionary<System.Numerics.Vector2, System.Numerics.Vector3[]> chunks) Scenery()
    {
        var laid = Hoverline.rigs.CourseLayout.Lay(1, 5)!;
        // The game is disposed on return, so the positions are turned into text and the chunks
        // gathered into a new dictionary before that.
        using var game = laid.game;
        var pooler = Hoverline.terrain.ObjectPooler.GetInstance()!;
        string course = string.Join(";", new[] { Hoverline.terrain.ObjectPooler.TREE, Hoverline.terrain.ObjectPooler.GRASS, Hoverline.terrain.ObjectPooler.HOUSE }
            .SelectMany(k => pooler.GetPool(k).pool.Where(o => o.activeSelfFlag).Select(o => o.transform.position.ToString())));
        var chunks = Hoverline.terrain.EndlessTerrain.terrainChunkDictionary;
        // Chunks get their objects while the game steps, so this waits, for up to 2000 steps,
        // until four are done.
        Assert.True(game.StepUntil(() => chunks.Values.Count(c => c.objectsPlaced) >= 4, 2000));
        return (course, chunks.Where(c => c.Value.objectsPlaced).ToDictionary(c => c.Key, c => c.Value.placementPoints));
    }

    [Fact]
    public void The_same_level_built_twice_has_the_same_scenery_and_chunk_trees()
    {
        var a = Scenery();
        var b = Scenery();
        Assert.Equal(a.course, b.course);
        // The set of finished chunks may differ between the two runs, so only those finished in
        // both are compared.
        var both = a.chunks.Keys.Intersect(b.chunks.Keys).ToArray();
        Assert.NotEmpty(both);
        Assert.All(both, k => Assert.Equal(a.chunks[k], b.chunks[k]));
        // Without this, chunks that were all empty would pass the comparison.
        Assert.Contains(both, k => a.chunks[k].Length > 0);
    }
}
