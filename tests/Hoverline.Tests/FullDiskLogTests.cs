using System.Text.Json;
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;

namespace Hoverline.Tests;

/// <summary>
/// A data folder on a disk that is full, or fills up during the run: the game plays on, the log
/// lines the disk refuses are dropped and counted, and the player is told once.
/// </summary>
[LongRunning(13)]
public sealed class FullDiskLogTests : IDisposable
{
    readonly TinyDisk? disk = TinyDisk.TryMount(256, out _);

    public void Dispose()
    {
        Log.CloseFile();
        DataFolder.Override(null);
        Preferences.Reload();
        disk?.Dispose();
    }

    [TinyDiskTheory]
    [InlineData("full at the start", 0, new[] { "play", "--headless", "--frames", "30" })]
    [InlineData("filled while the course is laid", 4096, new[] { "play", "--headless", "--autopilot", "--level", "1", "--seconds", "30" })]
    public void The_game_plays_on_when_the_disk_is_full(string when, int leaveBytes, string[] args)
    {
        var data = Path.Combine(disk!.path, "data");
        Directory.CreateDirectory(data);
        disk.Fill();
        disk.Free(leaveBytes);
        var (code, line, error) = CliRunner.Run([.. args, "--data-dir", data]);
        Assert.True(code == 0, when + ": " + error);
        var told = error.Split('\n').Where(l => l.Contains("log cannot be written", StringComparison.Ordinal)).ToList();
        Assert.Equal(["hoverline: the log cannot be written (No space left on device); its lines are dropped until it can, the game goes on ("
            + Path.Combine(data, "hoverline.log") + ")"], told);
        using var doc = JsonDocument.Parse(line.Trim());
        Assert.True(doc.RootElement.GetProperty("logLinesDropped").GetInt64() > 0, when);
        // The log took what the disk still had.
        Assert.Equal(leaveBytes, new FileInfo(Path.Combine(data, "hoverline.log")).Length);
        // The disk filled while the course was laid, and the race was ridden on after it.
        if (leaveBytes > 0) Assert.True(doc.RootElement.GetProperty("raceTime").GetDouble() > 10, when);
    }
}
