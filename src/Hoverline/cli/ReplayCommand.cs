/*
 * Loads a replay file and either opens it in the viewer or plays it again without a window to
 * compare the outcome. The headless path demands the recording's build, fills a temporary folder
 * through Prepare, runs the game on it and then reads the verdict from the ReplayRun object that
 * the game was given. The viewer path checks its own options and starts the game on the chosen
 * data folder instead. Exit code 0 from a headless run means that the replay matched.
 */
using System.CommandLine;
using System.Globalization;
using Hoverline.data;
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;
using Hoverline.game;

namespace Hoverline.cli;

/// <summary>
/// <c>replay FILE --headless</c>: plays a saved race again, frame by frame, in a data folder of its
/// own (the player's is never touched), and checks it lands where the recording did.
/// </summary>
public sealed class ReplayCommand : ICliCommand
{
    readonly Argument<string> file = new("FILE") { Description = "The replay file (the data folder's replays/ holds the saved ones)" };
    readonly Option<bool> headless = new("--headless") { Description = "No window: play the race again and check its final time and checkpoints" };
    readonly Option<bool> json = new("--json") { Description = "Say the result as one JSON line" };
    readonly Option<string?> dataDir = new("--data-dir") { Description = "The data folder whose replays/ a damaged file is moved aside in (default: the game's)" };
    readonly Option<bool> verbose = new("--verbose") { Description = "Echo the developer log to stderr" };
    readonly Option<int?> frames = new("--frames") { Description = "Viewer: stop after N frames" };
    readonly Option<string?> screenshot = new("--screenshot") { Description = "Viewer: write a PNG of the last frame" };
    readonly Option<string?> keys = new("--keys") { Description = "Viewer test hook: press keys at given frames of the run, e.g. C@400,C@401" };
    readonly Option<string?> windowed = new("--windowed") { Description = "Viewer: window size WxH" };

    public Command Build()
    {
        var c = new Command("replay", "Play a saved race again and check that it comes out the same");
        c.Arguments.Add(file);
        foreach (var o in new Option[] { headless, json, dataDir, verbose, frames, screenshot, keys, windowed }) c.Options.Add(o);
        c.SetAction(Run);
        return c;
    }

    int Run(ParseResult r)
    {
        var path = r.GetValue(file)!;
        if (Cli.DataDirProblem(r.GetValue(dataDir), write: false) is { } dirProblem) return Cli.Fail(dirProblem);
        // Set before the load, because a damaged replay is moved aside within the data folder in
        // force at that time.
        DataFolder.Override(r.GetValue(dataDir));
        ReplayFile? replay;
        // Load reports some failures by returning null with a problem text. Throwing that text
        // here lets one catch answer both these and the InvalidDataException that Load may throw
        // itself.
        try { replay = ReplayStore.Load(path, null, out var problem) ?? throw new InvalidDataException(problem); }
        catch (InvalidDataException e) { return Cli.Fail($"{TextEscape.ControlChars(path)} is not a replay this game plays: {e.Message}"); }
        // The viewer branches off before the build check, so a recording from another build is
        // refused only in a headless run.
        if (!r.GetValue(headless)) return View(r, replay, Path.GetFullPath(path));
        // The stamps must be equal, not merely compatible. A mismatch is reported as a divergence
        // at 0.00 s because not a single frame is played.
        if (replay.build != GameVersion.buildStamp)
            return Cli.Fail($"replay diverges at 0.00 s: it was recorded by build {TextEscape.ControlChars(replay.build)}, this is build {GameVersion.buildStamp}");
        if (Cli.LevelProblem(replay.level, "the replay's level") is { } badLevel) return Cli.Fail(badLevel);
        // An empty name means that no autopilot drove. A name that Named does not know also gives
        // null, so the next line tests the name's length to tell the two cases apart.
        var skill = replay.autopilot.Length == 0 ? null : Hoverline.bike.AutopilotSkill.Named(replay.autopilot);
        if (replay.autopilot.Length > 0 && skill == null) return Cli.Fail($"the replay was driven by an autopilot this game does not have ('{TextEscape.ControlChars(replay.autopilot)}')");
        // Shared with the game through the options below; done, divergence and finalTime are read
        // from it once the game has returned.
        var run = new ReplayRun(replay);
        var folder = Directory.CreateTempSubdirectory("hoverline-replay-");
        try
        {
            Prepare(folder.FullName, replay);
            // Level, autopilot, seed and quality come from the recording, since any of them could
            // change the run. Expert only fills the skill slot when there is no autopilot, as the
            // autopilot flag is false then.
            var opts = new PlayOptions
            {
                headless = true,
                level = replay.level,
                dataDir = folder.FullName,
                verbose = r.GetValue(verbose),
                autopilot = skill != null,
                autopilotSkill = skill ?? Hoverline.bike.AutopilotSkill.Expert,
                autopilotSeed = replay.autopilotSeed,
                replay = run,
                quality = (Hoverline.effects.GraphicsQuality)replay.quality,
                printsRunLine = false,
            };
            int code = GameLauncher.Run(opts);
            // The game's own failure code is passed on unchanged; the finally block still removes
            // the folder.
            if (code != 0) return code;
        }
        finally
        {
            // A folder that cannot be deleted is only logged, so cleaning up does not change the
            // verdict on the replay.
            try { folder.Delete(recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Info($"the replay's own data folder {folder.FullName} stays: {e.Message}"); }
        }
        // Tested before divergence: a run that ended early with code 0 may have met no mismatch
        // and would otherwise count as a match.
        if (!run.done) return Cli.Fail($"replay diverges at {replay.finalTime.ToString("0.00", CultureInfo.InvariantCulture)} s: the run stopped before the recording's end");
        if (run.divergence != null) return Cli.Fail(run.divergence);
        // Every mismatch has returned by now, which is why matches can be the constant true.
        if (r.GetValue(json))
            Console.WriteLine(GameVersion.JsonLine(new { replay = Path.GetFullPath(path), replay.level, finalTime = run.finalTime, replay.finished, frames = replay.frames.count, matches = true, build = GameVersion.buildStamp }));
        else
            Console.WriteLine($"Replay of level {replay.level.ToString(CultureInfo.InvariantCulture)} matches: {LapTimer.FormatTime(run.finalTime)} {(replay.finished ? "at the finish" : "at the recording's end")}, {replay.frames.count.ToString(CultureInfo.InvariantCulture)} frames");
        return 0;
    }

    /// <summary>The game in its window, straight into the viewer of the replay (its level planned first).</summary>
    int View(ParseResult r, ReplayFile replay, string path)
    {
        if (Cli.LevelProblem(replay.level, "the replay's level") is { } badLevel) return Cli.Fail(badLevel);
        var opts = new PlayOptions
        {
            dataDir = r.GetValue(dataDir),
            verbose = r.GetValue(verbose),
            frames = r.GetValue(frames),
            screenshot = r.GetValue(screenshot),
            keys = r.GetValue(keys),
            watch = new ReplayDesk.Watch(replay, path),
            printsRunLine = false,
        };
        // Null, meaning no limit was given, passes this pattern, and so does 0.
        if (opts.frames is < 0) return Cli.Fail("the frame count must be 0 or more (--frames)");
        if (r.GetValue(windowed) is { } w)
        {
            // Same rule as a plain WxH: two parts of digits only, from 320x240 to 16384x16384.
            // Without the option, opts.windowed keeps its default.
            var parts = w.Split('x', 'X');
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int ww)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int hh) || ww < 320 || hh < 240 || ww > 16384 || hh > 16384)
                return Cli.Fail($"--windowed expects WxH such as 1280x720, not '{w}'");
            opts.windowed = (ww, hh);
        }
        if (opts.keys != null)
        {
            // The parsed keys are dropped; the call is there so that a malformed script ends the
            // command before the game starts.
            try { Hoverline.tools.ScriptedKeys.Parse(opts.keys); }
            catch (FormatException e) { return Cli.Fail(e.Message + " (--keys)"); }
        }
        if (Cli.OutputProblem(opts.screenshot, "--screenshot") is { } badShot) return Cli.Fail(badShot);
        // Run asked only for read access. The viewer plays on this folder itself, not on a
        // temporary one, so it must be writable too.
        if (Cli.DataDirProblem(opts.dataDir, write: true) is { } dirProblem) return Cli.Fail(dirProblem);
        return GameLauncher.Run(opts);
    }

    /// <summary>The replay's own data folder: the save and the preferences as the race began, and the ghost it flew.</summary>
    static void Prepare(string folder, ReplayFile replay)
    {
        // Empty bytes write no file, so the replayed race starts without a save, just as it does
        // without preferences on the next line.
        if (replay.progress.Length > 0) File.WriteAllBytes(Path.Combine(folder, SaveLoadManager.fileName), replay.progress);
        if (replay.preferences.Length > 0) File.WriteAllBytes(Path.Combine(folder, Preferences.FileName), replay.preferences);
        // A ghost of another level is left out. For level 7 the file is named 7.ghost, in the
        // folder that GhostStore names.
        if (replay.flown is { } ghost && ghost.level == replay.level)
        {
            Directory.CreateDirectory(Path.Combine(folder, GhostStore.folderName));
            File.WriteAllBytes(Path.Combine(folder, GhostStore.folderName, replay.level.ToString(CultureInfo.InvariantCulture) + ".ghost"), ghost.Encode());
        }
    }
}
