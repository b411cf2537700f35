/*
 * Declares the options of the game run and turns their parsed values into a PlayOptions for
 * GameLauncher. The play command and the root command share the same Option objects and the same
 * Run. Run first copies the values that need no parsing, then parses the text ones, then checks
 * ranges, combinations and output paths. The first problem returns through Cli.Fail, so the game
 * is launched only with options that passed all the checks.
 */
using System.CommandLine;
using System.Globalization;
using Hoverline.tools;

namespace Hoverline.cli;

/// <summary>The game itself: <c>play</c>, and the root command with no arguments.</summary>
public sealed class PlayCommand : ICliCommand
{
    readonly Option<int?> level = new("--level") { Description = "Go straight into the race of level N once its route is planned (" + Cli.levelRange + ")" };
    /// <summary>
    /// ZeroOrOne lets the option stand without a value. Its value is then null, so Run asks for the
    /// option's result to learn whether it was given at all.
    /// </summary>
    readonly Option<string?> autopilot = new("--autopilot") { Description = "The bike drives itself along the course, riding as a novice, a club rider or an expert (the default)", Arity = ArgumentArity.ZeroOrOne, HelpName = "novice|club|expert" };
    readonly Option<int?> autopilotSeed = new("--autopilot-seed") { Description = "Seed of a novice's or club rider's timing jitter (default 1)" };
    readonly Option<bool> headless = new("--headless") { Description = "No window, no audio" };
    readonly Option<int?> frames = new("--frames") { Description = "Stop after N frames" };
    readonly Option<double?> seconds = new("--seconds") { Description = "Stop after S seconds of game time" };
    readonly Option<string?> screenshot = new("--screenshot") { Description = "Write a PNG of the last frame" };
    readonly Option<string?> chart = new("--chart") { Description = "Write the chart of the race at its finish (speed and gap to the ghost along the route) as a PNG" };
    readonly Option<string?> dataDir = new("--data-dir") { Description = "Use DIR as the data folder (save file, preferences, log)" };
    readonly Option<string?> windowed = new("--windowed") { Description = "Window size WxH (default 1280x720)" };
    readonly Option<bool> fullscreen = new("--fullscreen") { Description = "Fill the screen" };
    readonly Option<bool> verbose = new("--verbose") { Description = "Echo the developer log to stderr" };
    readonly Option<bool> showcase = new("--showcase") { Description = "Show the engine showcase scene" };
    readonly Option<bool> erosion = new("--erosion") { Description = "Show the debug scene of a whole map weathered by droplets, frame by frame" };
    readonly Option<string?> quality = new("--quality") { Description = "Display quality of this run: low, medium or high (view distance, anti-aliasing, effects); default from the options" };
    readonly Option<bool> offline = new("--offline") { Description = "Behave as if there were no internet connection" };
    readonly Option<int?> races = new("--races") { Description = "Play N races in one process with the autopilot: on to the next level, restart mid-race, wreck and repair, back to the menu, in turn; one JSON line per race" };
    readonly Option<double?> demoAfter = new("--demo-after") { Description = "Start the demo race after S seconds without input in the menu instead of 45" };
    readonly Option<string?> replayOut = new("--replay-out") { Description = "Write the replay of the race (every frame's controls, checkpoints, the ghost) to this new file as the run ends" };
    readonly Option<string?> keys = new("--keys") { Description = "Test hook: press keys (or buttons by object path) at given frames of the run, e.g. RightArrow@20,Return@40" };

    /// <summary>
    /// Both commands register their options from this array: an option declared above but left out
    /// here would be accepted by neither.
    /// </summary>
    Option[] All() => new Option[] { level, autopilot, headless, frames, seconds, screenshot, dataDir, windowed, fullscreen, verbose, showcase, erosion, quality, offline, keys, races, demoAfter, autopilotSeed, chart, replayOut };

    public Command Build()
    {
        var play = new Command("play", "Run the game (the default when no command is given)");
        foreach (var o in All()) play.Options.Add(o);
        play.SetAction(Run);
        return play;
    }

    /// <summary>The root command runs the game too, with the same options.</summary>
    public void AddTo(RootCommand root)
    {
        foreach (var o in All()) root.Options.Add(o);
        root.SetAction(Run);
    }

    int Run(ParseResult r)
    {
        // Nullable options stay null when absent, which later code tells apart from zero: --frames
        // 0 makes the run a scripted one, no --frames does not.
        var opts = new PlayOptions
        {
            level = r.GetValue(level),
            autopilot = r.GetResult(autopilot) != null,
            headless = r.GetValue(headless),
            frames = r.GetValue(frames),
            seconds = r.GetValue(seconds),
            screenshot = r.GetValue(screenshot),
            chart = r.GetValue(chart),
            replayOut = r.GetValue(replayOut),
            dataDir = r.GetValue(dataDir),
            fullscreen = r.GetValue(fullscreen),
            verbose = r.GetValue(verbose),
            showcase = r.GetValue(showcase),
            erosion = r.GetValue(erosion),
            offline = r.GetValue(offline),
            keys = r.GetValue(keys),
            races = r.GetValue(races),
            demoAfter = r.GetValue(demoAfter),
        };
        var w = r.GetValue(windowed);
        if (w != null)
        {
            var parts = w.Split('x', 'X');
            // NumberStyles.None takes digits only, with no sign or spaces. 1280x720 gives 1280 and
            // 720; 1280x fails on its empty second part and 300x240 on the least width of 320.
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int ww)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int hh) || ww < 320 || hh < 240 || ww > 16384 || hh > 16384)
                return Cli.Fail($"--windowed expects WxH such as 1280x720, not '{w}'");
            opts.windowed = (ww, hh);
        }
        // Without --quality the field stays null, which leaves the choice to the saved options.
        if (r.GetValue(quality) is { } q)
        {
            if (Hoverline.effects.DisplaySettings.ParseQuality(q) is not { } parsed) return Cli.Fail($"--quality must be low, medium or high, not '{q}'");
            opts.quality = parsed;
        }
        // A bare --autopilot gives null here, so the block is skipped and the Expert default of
        // PlayOptions stands.
        if (r.GetValue(autopilot) is { } skillName)
        {
            if (Hoverline.bike.AutopilotSkill.Named(skillName) is not { } skill)
                return Cli.Fail($"--autopilot takes novice, club or expert, not '{skillName}'");
            opts.autopilotSkill = skill;
        }
        if (r.GetValue(autopilotSeed) is int seed)
        {
            // Relies on opts.autopilot having been filled above. A seed of 0 counts as given; with
            // no seed the value becomes 1, whether or not the autopilot rides.
            if (!opts.autopilot) return Cli.Fail("--autopilot-seed needs --autopilot");
            opts.autopilotSeed = seed;
        }
        else opts.autopilotSeed = 1;
        if (opts.level is int lv && Cli.LevelProblem(lv) is { } bad) return Cli.Fail(bad);
        if (opts.races is int n && n is < 1 or > 100_000) return Cli.Fail($"--races must be 1 to 100000, not {n}");
        if (opts.races != null && !opts.autopilot) return Cli.Fail("--races needs --autopilot: the races of a session drive themselves");
        if (opts.races != null && opts.showcase) return Cli.Fail("--races and --showcase do not go together");
        // The accepted range is written out and negated, so NaN and infinity are refused along
        // with 0 and anything above 86400, the seconds in a day.
        if (opts.demoAfter is double after && !(double.IsFinite(after) && after > 0 && after <= 86_400))
            return Cli.Fail(FormattableString.Invariant($"--demo-after must be more than 0 and at most 86400 seconds, not {after}"));
        // A comparison pattern is false for null, so an absent option passes, and so does 0.
        if (opts.frames is < 0) return Cli.Fail("the frame count must be 0 or more (--frames)");
        if (opts.seconds is double s && !(double.IsFinite(s) && s >= 0)) return Cli.Fail("the game time must be a finite number of seconds, 0 or more (--seconds)");
        if (opts.keys != null)
        {
            // The parsed result is dropped: the call only brings out a format error before the
            // game starts, and opts.keys keeps the text.
            try { ScriptedKeys.Parse(opts.keys); }
            catch (FormatException e) { return Cli.Fail(e.Message + " (--keys)"); }
        }
        // These files are written late in a run, so a bad path is refused now and not after the
        // race. The calls are made for absent options too, so OutputProblem must accept null.
        if (Cli.OutputProblem(opts.screenshot, "--screenshot") is { } badShot) return Cli.Fail(badShot);
        if (Cli.OutputProblem(opts.chart, "--chart") is { } badChart) return Cli.Fail(badChart);
        if (Cli.OutputProblem(opts.replayOut, "--replay-out") is { } badReplay) return Cli.Fail(badReplay);
        // Anything but Missing refuses, so a folder at that path stops the run as well as a file.
        if (opts.replayOut != null && Engine.Services.SafeFile.KindOf(Path.GetFullPath(opts.replayOut)) != Engine.Services.FileKind.Missing)
            return Cli.Fail($"--replay-out: {opts.replayOut} is there already; a replay is written to a new file");
        // The scripted property is worked out from the other options, so this has to follow the
        // initialiser above. It is true for --screenshot as well as for the three options the
        // message names.
        if (opts.replayOut != null && !opts.scripted) return Cli.Fail("--replay-out needs a run that ends by itself (--headless, --frames or --seconds); in the game the finish screen saves replays");
        if (Cli.DataDirProblem(opts.dataDir, write: true) is { } dirProblem) return Cli.Fail(dirProblem);
        // The launcher's result becomes the exit code of the command.
        return GameLauncher.Run(opts);
    }
}
