using System.Diagnostics;
using System.Text.Json;
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;
using Xunit.Abstractions;

namespace Hoverline.Tests;

/// <summary>
/// A data folder on a disk that is full, or fills up during the run: the game plays on, the log
/// lines the disk refuses are dropped and counted, and the player is told once.
/// </summary>
public sealed class FullDiskLogTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("hoverline-full-disk-").FullName;
    readonly ITestOutputHelper output;
    readonly bool mounted;

    public FullDiskLogTests(ITestOutputHelper output)
    {
        this.output = output;
        // A small disk of its own: only root may mount one, and not in every container.
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return;
        mounted = Exec("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", dir) == 0;
    }

    public void Dispose()
    {
        Log.CloseFile();
        DataFolder.Override(null);
        if (mounted) Exec("umount", dir);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static int Exec(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }

    bool Skipped()
    {
        if (mounted) return false;
        output.WriteLine("skipped: no small disk of its own could be mounted here (needs root on Linux and a mount that is allowed)");
        return true;
    }

    /// <summary>Fills the disk, then frees <paramref name="leaveBytes"/> of it again.</summary>
    void Fill(int leaveBytes)
    {
        using (var fill = new FileStream(Path.Combine(dir, "fill"), FileMode.Create))
        {
            var block = new byte[4096];
            try { while (true) { fill.Write(block); fill.Flush(); } }
            catch (IOException) { }
        }
        var length = new FileInfo(Path.Combine(dir, "fill")).Length;
        using (var fill = new FileStream(Path.Combine(dir, "fill"), FileMode.Open)) fill.SetLength(length - leaveBytes);
    }

    [Theory]
    [InlineData("full at the start", 0, new[] { "play", "--headless", "--frames", "30" })]
    [InlineData("filled while the course is laid", 4096, new[] { "play", "--headless", "--autopilot", "--level", "1", "--seconds", "30" })]
    public void The_game_plays_on_when_the_disk_is_full(string when, int leaveBytes, string[] args)
    {
        if (Skipped()) return;
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        Fill(leaveBytes);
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
