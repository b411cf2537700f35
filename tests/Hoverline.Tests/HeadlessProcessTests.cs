using System.Text.Json;

namespace Hoverline.Tests;

/// <summary>
/// Headless runs in processes of their own: what differs between processes (the clock, object hash
/// codes, thread timing) must not reach the figures, which two runs in one process would not show.
/// </summary>
public class HeadlessProcessTests
{
    /// <summary>Timings and memory, the only figures allowed to differ between runs.</summary>
    static bool IsTimingOrMemory(string figure) => figure.Contains("Ms", StringComparison.Ordinal) || figure.Contains("Mb", StringComparison.Ordinal);

    [Fact]
    public async Task Two_processes_of_the_same_headless_race_lay_the_same_course_and_report_the_same_figures()
    {
        var dirs = new[] { 0, 1 }.Select(_ => Path.Combine(Path.GetTempPath(), "hoverline-process-" + Guid.NewGuid().ToString("N"))).ToArray();
        try
        {
            // Past the race's first 600 frames, so the tree figures are sampled too.
            var runs = await Task.WhenAll(dirs.Select(d =>
                CliRunner.RunInChild("play", "--level", "3", "--autopilot", "--headless", "--frames", "1000", "--data-dir", d)));
            var figures = runs.Select(r =>
            {
                Assert.True(r.code == 0, r.error);
                using var doc = JsonDocument.Parse(r.output.Trim());
                return doc.RootElement.EnumerateObject().Where(p => !IsTimingOrMemory(p.Name)).Select(p => p.Name + " " + p.Value.GetRawText()).ToList();
            }).ToArray();
            foreach (var f in new[] { "courseDiamonds", "courseEnemies", "mostTreesShown", "raceFrames", "chunksCreated" })
                Assert.Contains(figures[0], line => line.StartsWith(f + " ", StringComparison.Ordinal));
            Assert.Equal(string.Join("\n", figures[0]), string.Join("\n", figures[1]));
        }
        finally
        {
            foreach (var d in dirs)
                try { Directory.Delete(d, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
