/*
 * Starts the built game as a child process and judges it from outside by exit code, error text,
 * the JSON line it prints and its screenshots. GameDll finds the program; Run demands a clean exit
 * and returns the JSON report, while Game hands back exit code and output for the caller to judge.
 * Tests that need a screen open a WindowDisplay first and pass its name on as DISPLAY; without one
 * they fail in CI and return quietly elsewhere. Each test works in its own temporary folder and
 * deletes it at the end, even after a failed assertion.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Hoverline.Tests;

/// <summary>
/// Runs the real game in a window (under its own Xvfb where there is no display) and looks at the
/// screenshots. With CI=true it never skips: a missing display server fails it.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowTests
{
    /// <summary>
    /// Decides whether a missing display fails a test or lets it return. An unset variable compares
    /// as not equal, so that counts as a developer machine.
    /// </summary>
    static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Takes the two pictures from two separate runs, one of 60 frames and one of 200, because a
    /// run writes one screenshot. Both are the same scripted showcase, so the difference between
    /// them comes from how far it got.
    /// </summary>
    [Fact]
    public void Showcase_renders_a_scene_and_the_picture_follows_the_camera()
    {
        using var display = WindowDisplay.Open();
        if (display == null)
        {
            Assert.False(IsCi, "no display and no Xvfb: the window test cannot run in CI");
            return; // a developer machine without X: nothing to look at
        }
        var dir = Directory.CreateTempSubdirectory("hoverline-window-");
        try
        {
            string early = Path.Combine(dir.FullName, "early.png"), late = Path.Combine(dir.FullName, "late.png");
            var report = Run(display, dir.FullName, 60, early);
            Assert.Equal(60, report.GetProperty("frames").GetInt32());
            Assert.True(report.GetProperty("renderMs").GetProperty("median").GetDouble() > 0);
            Run(display, dir.FullName, 200, late);

            var (w, h, a) = WindowPictures.ReadPng(early);
            Assert.Equal((1280, 720), (w, h));
            var (_, _, b) = WindowPictures.ReadPng(late);
            // Not blank: the sky, the valley, the bike and the widgets give a wide spread of values.
            Assert.True(WindowPictures.LumaStdDev(a) > 12, $"first picture looks blank: luma deviation {WindowPictures.LumaStdDev(a):0.0}");
            Assert.True(WindowPictures.DistinctColours(a) > 500, $"first picture has only {WindowPictures.DistinctColours(a)} colours");
            // The camera circles the pad, so later frames show another view.
            double diff = WindowPictures.MeanAbsDiff(a, b);
            Assert.True(diff > 4, $"two camera poses gave nearly the same picture (mean difference {diff:0.00})");
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_instead_of_crashing()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("hoverline-nodisplay-");
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { GameDll(), "play", "--showcase", "--frames", "5", "--data-dir", dir.FullName }) psi.ArgumentList.Add(a);
            // Picks a display number from 900 to 989, far above those normally in use, so that
            // nothing should answer. Process 1234, for example, gives 1234 % 90 = 64 and so :964.
            psi.Environment["DISPLAY"] = ":" + (900 + Environment.ProcessId % 90);
            // With this variable left in place a window library could reach a Wayland desktop
            // instead of failing on DISPLAY.
            psi.Environment.Remove("WAYLAND_DISPLAY");
            using var p = Process.Start(psi)!;
            // Read before waiting, because a child that fills the pipe blocks until someone
            // empties it. Only stderr is redirected, so one reader is enough.
            string stderr = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(60_000), "the game hung without a display");
            // An orderly exit gives 1, whereas a process killed by a signal reports another code.
            Assert.Equal(1, p.ExitCode);
            Assert.Contains("cannot be opened", stderr);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public async Task A_shader_that_does_not_compile_ends_a_window_run_with_one_line_and_a_failing_exit()
    {
        using var display = WindowDisplay.Open();
        if (display == null)
        {
            Assert.False(IsCi, "no display and no Xvfb: the window test cannot run in CI");
            return;
        }
        var dir = Directory.CreateTempSubdirectory("hoverline-shader-");
        try
        {
            // A copy of the game whose lit shader (the menu's planets) is broken.
            var from = Path.GetDirectoryName(GameDll())!;
            // The whole output folder is copied so that the shader can be broken without touching
            // the build that the other tests run.
            var game = Path.Combine(dir.FullName, "game");
            foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(game, Path.GetRelativePath(from, f));
                // File.Copy does not create folders, so the target's folder has to exist first.
                // Creating one that is already there does nothing.
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(f, to);
            }
            // The added line is no valid GLSL, so the compiler rejects the file whatever stands
            // before it.
            File.AppendAllText(Path.Combine(game, "content", "shaders", "lit.fs"), "\nnot glsl;\n");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(game, "Hoverline.dll"), "play", "--frames", "30", "--data-dir", Path.Combine(dir.FullName, "data") })
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display.name;
            using var p = Process.Start(psi)!;
            // Both pipes are redirected, so one is read in the background while the other is read
            // here. Reading them one after the other could leave the child stuck on a full pipe.
            var stdout = p.StandardOutput.ReadToEndAsync();
            string stderr = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(90_000), "the game hung on a broken shader");
            Assert.Equal(1, p.ExitCode);
            // Other output may share stderr, so only lines with the game's own prefix are counted,
            // and there must be exactly one.
            var ours = stderr.Split('\n').Where(l => l.StartsWith("hoverline: ", StringComparison.Ordinal)).ToList();
            Assert.Single(ours);
            Assert.Contains("shader 'lit'", ours[0]);
            Assert.Contains("(shaders/lit)", ours[0]);
            // .NET starts the lines of a stack trace this way, so an unhandled exception would
            // show up here.
            Assert.DoesNotContain("   at ", stderr);
            // The report of a completed run has a "frames" entry; its absence shows that the run
            // ended before it could report.
            Assert.DoesNotContain("\"frames\"", await stdout);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void A_race_in_a_window_draws_its_ground_with_the_terrain_shader()
    {
        using var display = WindowDisplay.Open();
        if (display == null)
        {
            Assert.False(IsCi, "no display and no Xvfb: the window test cannot run in CI");
            return;
        }
        var dir = Directory.CreateTempSubdirectory("hoverline-race-window-");
        try
        {
            // A shader that does not compile ends the run with a failing exit, so a clean run with
            // race frames means the ground's shader built on this GL.
            string shot = Path.Combine(dir.FullName, "race.png");
            var report = Run(display, dir.FullName, shot, "--level", "1", "--autopilot", "--seconds", "6");
            // A run that never left the menu or the loading could also exit cleanly and save a
            // picture, so the count of race frames is checked first.
            Assert.True(report.GetProperty("raceFrames").GetInt32() > 0, "the race never started");
            var (_, _, px) = WindowPictures.ReadPng(shot);
            Assert.True(WindowPictures.DistinctColours(px) > 500, $"race picture has only {WindowPictures.DistinctColours(px)} colours");
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void A_windowed_races_replay_lands_on_its_final_time_headless()
    {
        using var display = WindowDisplay.Open();
        if (display == null)
        {
            Assert.False(IsCi, "no display and no Xvfb: the window test cannot run in CI");
            return;
        }
        var dir = Directory.CreateTempSubdirectory("hoverline-window-replay-");
        try
        {
            string file = Path.Combine(dir.FullName, "w.replay");
            // The thread pool finishes the ground as it likes and the loader hands it over by the clock:
            // the replay must hand over the same results at the same frames, and start its clock alike.
            // Unfixed, such a replay left the recording within the race's first 4 s: 900 frames ride past that.
            var (code, _, error) = Game(display, "play", "--level", "1", "--keys", "W@60-880,D@400-430", "--windowed", "1280x720", "--frames", "900",
                "--replay-out", file, "--data-dir", Path.Combine(dir.FullName, "data"));
            Assert.True(code == 0, error);
            // Load gives null for a file it cannot use and says why in problem, which becomes the
            // message of the failure.
            var replay = Hoverline.game.ReplayStore.Load(file, 1, out var problem) ?? throw new InvalidOperationException(problem);
            // A shorter race would prove little, since the stretch where a replay could drift
            // apart lies in the first 4 s.
            Assert.True(replay.finalTime > 4, $"the race ran {replay.finalTime} s");
            // How many results a loading frame hands over depends on how fast the workers were (on a quiet
            // machine often one a frame): the clock's start differs from a headless run's either way.
            Assert.Contains(replay.deliveries, d => d > 0);
            (code, var output, error) = Game(null, "replay", file, "--headless", "--json", "--data-dir", Path.Combine(dir.FullName, "replayed"));
            Assert.True(code == 0, error + output);
            // Log lines may come before the result, so the last line that opens with a brace is
            // taken. Last throws if there is none.
            using var line = JsonDocument.Parse(output.Split('\n').Last(l => l.TrimStart().StartsWith('{')));
            Assert.True(line.RootElement.GetProperty("matches").GetBoolean(), output);
            // Compares the bits of the two floats: the replay must reach the very same time, and a
            // difference in the last digit already fails.
            Assert.Equal(BitConverter.SingleToInt32Bits(replay.finalTime), BitConverter.SingleToInt32Bits(line.RootElement.GetProperty("finalTime").GetSingle()));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// Passing null for the display leaves the inherited environment as it is, which suits a
    /// headless run. A failing exit code is returned and not asserted, so the caller can attach the
    /// error text.
    /// </summary>
    static (int code, string output, string error) Game(WindowDisplay? display, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameDll() }.Concat(args)) psi.ArgumentList.Add(a);
        if (display != null) psi.Environment["DISPLAY"] = display.name;
        using var p = Process.Start(psi)!;
        // Stderr is drained in the background while stdout is read to its end, so neither pipe can
        // fill up and stall the game.
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000))
        {
            // Ends the child processes too, so that nothing keeps running after the failed test.
            p.Kill(true);
            Assert.Fail("the game did not finish within 120 s");
        }
        return (p.ExitCode, stdout, stderr.Result);
    }

    /// <summary>
    /// Shorthand for a showcase run that stops after the given number of frames.
    /// </summary>
    static JsonElement Run(WindowDisplay display, string dataDir, int frames, string screenshot) =>
        Run(display, dataDir, screenshot, "--showcase", "--frames", frames.ToString());

    /// <summary>
    /// Adds the screenshot and data folder to the caller's arguments, so callers pass only what
    /// selects the scene and its length. Exit code 0 and an existing screenshot are both required
    /// before the report is read.
    /// </summary>
    static JsonElement Run(WindowDisplay display, string dataDir, string screenshot, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { GameDll(), "play" }.Concat(args).Concat(["--screenshot", screenshot, "--data-dir", dataDir]))
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.name;
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(90_000))
        {
            p.Kill(true);
            Assert.Fail("the game did not finish within 90 s");
        }
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode} on {display.name}: {stderr.Result} {stdout}");
        Assert.True(File.Exists(screenshot), $"no screenshot; stderr: {stderr.Result}");
        var line = stdout.Split('\n').Last(l => l.TrimStart().StartsWith('{'));
        // Clone gives an element that no longer depends on its JsonDocument, so it can be returned
        // while the document stays local.
        return JsonDocument.Parse(line).RootElement.Clone();
    }

    /// <summary>The game built beside this test assembly (same configuration).</summary>
    static string GameDll()
    {
        var here = AppContext.BaseDirectory;
        var local = Path.Combine(here, "Hoverline.dll");
        // The dotnet host needs the runtimeconfig file to start a program, so a copy of the DLL
        // without it does not count.
        if (File.Exists(local) && File.Exists(Path.Combine(here, "Hoverline.runtimeconfig.json"))) return local;
        // tests/Hoverline.Tests/bin/CONFIG/TFM/ → src/Hoverline/bin/CONFIG/TFM/
        var tfm = new DirectoryInfo(here.TrimEnd(Path.DirectorySeparatorChar));
        var config = tfm.Parent!;
        // Climbs from the configuration folder through bin and Hoverline.Tests to tests and then
        // to the root.
        var root = config.Parent!.Parent!.Parent!.Parent!;
        // Reuses the test build's own configuration and framework names, so a Debug test run
        // starts the Debug game.
        var dll = Path.Combine(root.FullName, "src", "Hoverline", "bin", config.Name, tfm.Name, "Hoverline.dll");
        Assert.True(File.Exists(dll), $"game not built at {dll}");
        return dll;
    }
}
