using System.Text.Json;

namespace Hoverline.Tests;

/// <summary>Headless runs repeat frame for frame, and a scripted one goes on after a repair.</summary>
[LongRunning(32)]
public sealed class HeadlessRunTests
{
    [Fact]
    public void The_same_headless_run_twice_gives_the_same_route_and_streaming_figures_frame_for_frame()
    {
        string[] figures = ["level", "routeDistance", "timeLimit", "routeReadyFrame", "readyFrame", "chunksCreated"];
        var runs = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            var dir = Path.Combine(Path.GetTempPath(), "hoverline-headless-" + Guid.NewGuid().ToString("N"));
            try
            {
                var (code, output, error) = CliRunner.Run("play", "--level", "2", "--autopilot", "--headless", "--frames", "400", "--data-dir", dir);
                Assert.True(code == 0, error);
                using var doc = JsonDocument.Parse(output.Trim());
                var root = doc.RootElement;
                runs.Add(string.Join(", ", figures.Select(f => f + " " + root.GetProperty(f).GetRawText())));
                // The race's own frame figures cover the whole race up to the exit, not the last 600-frame mark.
                int raceFrames = root.GetProperty("raceFrames").GetInt32();
                Assert.InRange(raceFrames, 400 - root.GetProperty("readyFrame").GetInt32(), 399);
                // So do the tree figures, although the race is shorter than one 600-frame sample.
                Assert.True(root.GetProperty("mostTreesShown").GetInt32() > 0, "no trees shown in the run line");
            }
            finally
            {
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
        Assert.Equal(runs[0], runs[1]);
    }

    [Fact]
    public void A_scripted_run_goes_on_after_a_repair_and_names_the_cause_of_the_last_wreck()
    {
        var dir = Directory.CreateTempSubdirectory("hoverline-repair-run-").FullName;
        try
        {
            Assert.Equal(0, CliRunner.Run("progress", "set", "--data-dir", dir, "currentDiamonds=10").code);
            // Full gas and one tap off the course: wrecked after 8 s off it; the repair leaves the bike
            // out there, so the watch after it wrecks the bike again.
            var (code, output, error) = CliRunner.Run("play", "--level", "1", "--headless", "--frames", "3000", "--data-dir", dir,
                "--keys", "W@200-6000,A@380-382,Button/Repair Row/Repair@1600");
            Assert.True(code == 0, error);
            using var doc = JsonDocument.Parse(output.Trim().Split('\n')[^1]);
            var root = doc.RootElement;
            Assert.Equal("destroyed", root.GetProperty("outcome").GetString());
            Assert.Equal("Not back on the course 6 s after the repair", root.GetProperty("wreckCause").GetString());
            Assert.True(root.GetProperty("raceTime").GetDouble() > 25, "the race clock ran on after the repair");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

/// <summary>A headless run asked for more game time than its race gives stops when the race cannot go on, and says so.</summary>
[LongRunning(37)]
public sealed class HeadlessRunLengthTests
{
    [Fact]
    public void Asked_for_more_game_time_than_the_race_gives_the_run_says_how_long_it_ran_and_why()
    {
        var dir = Directory.CreateTempSubdirectory("hoverline-seconds-").FullName;
        try
        {
            // Nobody presses gas: a scripted race that never starts ends the run after 300 s.
            var (code, output, error) = CliRunner.Run("play", "--headless", "--level", "1", "--seconds", "72000", "--data-dir", dir);
            Assert.True(code == 0, error);
            Assert.Equal("hoverline: the run stopped after 300.0 s of game time, not the 72000 s asked (--seconds): the race never started "
                + "(no gas or brake), and a scripted race ends once 300 s of game time pass without one", error.TrimEnd());
            using (var doc = JsonDocument.Parse(output.Trim()))
            {
                Assert.Equal("noStart", doc.RootElement.GetProperty("endedBy").GetString());
                Assert.Equal("unfinished", doc.RootElement.GetProperty("outcome").GetString());
                Assert.Equal(18_001, doc.RootElement.GetProperty("frames").GetInt32(), tolerance: 1);
            }

            // A run that stops where it was asked to says nothing more.
            (code, output, error) = CliRunner.Run("play", "--headless", "--level", "1", "--seconds", "5", "--data-dir", dir);
            Assert.Equal((0, ""), (code, error));
            using var shortRun = JsonDocument.Parse(output.Trim());
            Assert.False(shortRun.RootElement.TryGetProperty("endedBy", out _));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
