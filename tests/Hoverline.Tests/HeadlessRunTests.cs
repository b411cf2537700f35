using System.Text.Json;

namespace Hoverline.Tests;

public class HeadlessRunTests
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
}
