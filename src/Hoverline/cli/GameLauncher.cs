using System.Globalization;
using System.Text;
using System.Text.Json;
using Hoverline.Engine.Backends;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;
using Hoverline.Engine.Services.Ads;
using Hoverline.data;
using Hoverline.effects;
using Hoverline.game;
using Hoverline.tools;
using Hoverline.scenes;
using Hoverline.ui;
using Hoverline.work;

namespace Hoverline.cli;

/// <summary>Sets up the data folder, the log, the world and a backend, then runs frames.</summary>
public static class GameLauncher
{
    /// <summary>Opens the window for non-headless runs (tests may swap it).</summary>
    public static readonly Func<PlayOptions, IBackend>? windowBackendFactory = OpenWindow;

    /// <summary>The raylib window in the run's display mode, with the game's icon.</summary>
    public static IBackend OpenWindow(PlayOptions opts)
    {
        var mode = Screen.displayMode;
        return new Hoverline.Engine.Backends.Raylib.RaylibBackend(new Hoverline.Engine.Backends.Raylib.WindowOptions(
            mode.width, mode.height, mode.fullscreen, mode.vsync, icon: Hoverline.art.textures.MenuTextures.AppIcon()));
    }

    /// <summary>
    /// The window the run opens: --windowed and --fullscreen decide for this run only, else the
    /// preferences do; scripted runs skip vsync so their frame times measure the work.
    /// </summary>
    public static DisplayMode LaunchDisplayMode(PlayOptions opts, WindowSettings saved)
    {
        ArgumentNullException.ThrowIfNull(opts);
        ArgumentNullException.ThrowIfNull(saved);
        var mode = saved.mode;
        if (opts.windowed is { } size) mode = mode with { width = size.width, height = size.height, fullscreen = false };
        if (opts.fullscreen) mode = mode with { fullscreen = true };
        if (opts.scripted) mode = mode with { vsync = false };
        return mode;
    }

    public const string LogFileName = "hoverline.log";

    // The tap's route first, then what the race's loading runs, then the rest.
    static readonly string[] warmFirst = ["Hoverline.route", "Hoverline.terrain", "Hoverline.game", "Hoverline.data", "Hoverline.scenes",
        "Hoverline.art", "Hoverline.track", "Hoverline.bike", "Hoverline.enemies", "Hoverline.ui", "Hoverline.Engine.Core", "Hoverline.Engine.Physics", "Jitter"];

    /// <summary>Seed of the diamond draws in headless runs, which must repeat; a played game seeds them from the clock.</summary>
    public const int headlessDiamondSeed = 1;

    /// <summary>Every file the game replaces atomically, whose temporary files a start clears (folders relative to the data folder).</summary>
    public static readonly string[] atomicFiles =
        [SaveLoadManager.fileName, SaveLoadManager.lastGoodName, Preferences.FileName, CareerStatsStore.fileName, GhostStore.folderName + "/*.ghost", AuthorStore.folderName + "/*" + AuthorStore.extension, ScreenshotFile.folderName + "/*.png"];

    /// <param name="window">Opens the window of a run that is not headless (tests give one of their own).</param>
    public static int Run(PlayOptions opts, Func<PlayOptions, IBackend>? window = null)
    {
        window ??= windowBackendFactory;
        DataFolder.Override(opts.dataDir);
        Log.verbose = opts.verbose;
        // Every run may write (the launch count, the save after a win), so every run is the folder's one writer.
        using var folderLock = DataFolderLock.TryAcquire(DataFolder.path, out var lockOutcome, out var lockProblem);
        if (lockOutcome == DataFolderLock.Outcome.HeldElsewhere)
            return Cli.Fail($"{DataFolderLock.HeldText} ({DataFolder.location})");
        var logFile = DataFolder.Combine(LogFileName);
        if (Log.OpenFile(logFile) is { } logProblem) Log.Notice($"not writing the log: {logProblem}");
        Log.Info($"Hoverline starting (version {GameVersion.text})");
        if (folderLock == null) Log.Notice($"cannot lock the data folder ({lockProblem}); a second Hoverline on it is not kept out");
        // A damaged file is set aside now, before anything reads a setting from it.
        Preferences.Validate(PreferenceKeys.all);
        // Held, no one else can be saving: every leftover goes. Else only those too old to be a save under way.
        int stale = DataFolder.RemoveStaleTemporaryFiles(atomicFiles, folderLock != null ? TimeSpan.Zero : DataFolder.StaleAfter, DateTime.UtcNow);
        if (stale > 0) Log.Info($"Removed {stale} temporary files left by interrupted saves");
        Reachability.SetOffline(opts.offline);
        RewardedAds.service = AdSettings.Load().OfflineProvider();
        var world = GameHost.CreateWorld();
        // The window opens in this mode, so there is no change left to apply.
        Screen.SetDisplayMode(LaunchDisplayMode(opts, WindowSettings.Load()));
        Screen.TakeDisplayModeChange(world);
        IBackend backend;
        if (opts.headless || window == null) backend = new HeadlessBackend();
        else
        {
            // While the window opens and the menu draws, the code of the route and of the race is
            // compiled aside, so the tap and the loading screen do not wait on the compiler.
            CodeWarmUp.Start(["Hoverline", "Hoverline.Engine", "Jitter2"], warmFirst, 2);
            try
            {
                backend = window(opts);
            }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine($"hoverline: {e.Message}");
                Log.Info($"No window: {e.Message}");
                world.Shutdown();
                Log.CloseFile();
                return 1;
            }
        }
        // Headless runs do their work and scene loads by the frame, so they repeat frame by frame.
        if (backend is HeadlessBackend)
        {
            world.jobs = new ManualExecutor();
            world.sceneLoadStepsPerFrame = 1;
        }
        else world.jobs = new ThreadPoolExecutor();
        bool crashed = false;
        try
        {
            // The quit button ends the frame loop after the current frame.
            bool quit = false;
            Action stop = () => quit = true;
            var session = opts.career != null ? new RaceSession { races = int.MaxValue, level = opts.career.level, quit = stop, career = opts.career, print = Console.WriteLine }
                : opts.races is int n ? new RaceSession { races = n, level = opts.level ?? 1, quit = stop, print = Console.WriteLine } : null;
            // Only a windowed game times levels: a headless run must repeat, and reads the times kept.
            using var authorTimes = new AuthorTimes((WorkExecutor)world.jobs, times: backend is not HeadlessBackend);
            GameScenes.Register(new Launch
            {
                authorTimes = authorTimes,
                ghostChoice = new GhostChoice(),
                replayDesk = opts.replay == null ? ReplayDesk.For(opts.watch) : null,
                chartFile = opts.chart is { } chart ? Path.GetFullPath(chart) : null,
                level = session?.level ?? opts.level, keys = opts.keys, autopilot = opts.autopilot, quality = opts.quality,
                autopilotSkill = opts.autopilotSkill, autopilotSeed = opts.autopilotSeed,
                endWithRace = opts.scripted && session == null && opts.replay == null, session = session, quit = stop,
                // The clock would seed the diamonds, and through the draws they share, enemies and rocks too.
                diamondSeed = opts.replay?.file.diamondSeed ?? (backend is HeadlessBackend ? headlessDiamondSeed : null),
                autopilotRetry = opts.replay?.file.autopilotRetry ?? 0,
                replay = opts.replay,
                replayOut = opts.replayOut is { } replayOut ? Path.GetFullPath(replayOut) : null,
                // The autopilot's headless races are measurements, not the player's bests.
                keepsGhosts = opts.keepGhost || !(opts.autopilot && backend is HeadlessBackend),
                // The caps count local days; a career never watches an ad.
                ads = opts.career == null ? new AdAllowance(() => DateTime.Now) : null,
                demoAfterSeconds = opts.demoAfter is double after ? (float)after : IdleWatch.idleSeconds,
            });
            SceneManager.LoadScene(GameScenes.StartScene(opts.showcase, opts.erosion));
            // Headless runs step a fixed 60 Hz clock so results repeat; windowed runs use real time.
            float? fixedDt = backend is HeadlessBackend ? 1f / 60f : null;
            int? frames = opts.frames;
            // A headless race flown by the autopilot runs until the race ends; any other headless run takes one frame unless told.
            if (opts.scripted && frames == null && opts.seconds == null && backend is HeadlessBackend && !(opts.autopilot && (opts.level != null || session != null)) && opts.replay == null) frames = 1;
            var replay = opts.replay;
            var stats = GameLoop.Run(world, backend, frames, opts.seconds, fixedDt, () => quit || replay?.done == true, replay);
            // Content that does not load, or a shader that does not build, leaves no game to play.
            if (world.fatalError is { } fatal)
            {
                if (opts.verbose) Console.Error.WriteLine(fatal.ToString());
                return Cli.Fail(fatal.Message);
            }
            if (opts.screenshot != null && !backend.SaveScreenshot(opts.screenshot))
                Console.Error.WriteLine("hoverline: no screenshot: nothing is drawn without a window");
            // A career sums itself up instead.
            if (opts.scripted && opts.career == null && opts.printsRunLine)
            {
                try { Console.WriteLine(ReportLine(stats, opts.autopilot ? opts : null)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Standard output closed or on a full disk: the run went well, its figures are lost.
                    return Cli.Fail("the run line could not be printed on standard output: " + (e is UnauthorizedAccessException ? "it is closed" : e.Message.ToLowerInvariant()));
                }
            }
            if (ShortRun(opts, stats) is { } why) Console.Error.WriteLine("hoverline: " + why);
            return 0;
        }
        catch (Exception e) when (CrashReport.IsInternalFault(e))
        {
            // Nothing of a run that broke is trusted to be saved: the save and the preferences stay as
            // they were last written, and the log stays open for the trace.
            crashed = true;
            backend.Dispose();
            throw;
        }
        finally
        {
            if (!crashed) ShutDown(world, backend);
        }
    }

    static void ShutDown(World world, IBackend backend)
    {
        // The record belongs to the world's run: taken before the world goes.
        var progress = SaveLoadManager.progress;
        world.Shutdown();
        backend.Dispose();
        // A last try for what a full disk held back; what still fails goes with the process, and that is said.
        SaveLoadManager.RetryPending(progress);
        if (SaveLoadManager.PendingFailure(progress) is { } unsaved)
            Log.Notice($"quitting with changes not saved ({unsaved.reason}): they are lost ({DataFolder.location})");
        Log.Info("Hoverline stopped");
        Log.CloseFile();
    }

    /// <summary>
    /// When a run asked for more game time than it ran (<c>--seconds</c> past the race's end), how
    /// long it ran and why it stopped; null when it ran as long as asked.
    /// </summary>
    public static string? ShortRun(PlayOptions opts, FrameStats stats)
    {
        ArgumentNullException.ThrowIfNull(opts);
        ArgumentNullException.ThrowIfNull(stats);
        if (opts.seconds is not double asked || stats.gameSeconds >= asked - 1e-6) return null;
        if (opts.frames is int f && stats.frames >= f) return null;
        var why = RunStats.Snapshot().TryGetValue("endedBy", out var by) && by is string code ? RaceReport.EndWords(code) : "the game was quit";
        return FormattableString.Invariant($"the run stopped after {stats.gameSeconds:0.0} s of game time, not the {asked:0.###} s asked (--seconds): {why}");
    }

    /// <summary>The one JSON line a scripted run prints: frame timings, memory and what components reported.</summary>
    /// <param name="autopilot">An autopilot run's options: its skill and seed close the line.</param>
    public static string ReportLine(FrameStats stats, PlayOptions? autopilot = null)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", stats.frames);
            w.WriteNumber("frameMsMedian", Math.Round(stats.Median, 3));
            w.WriteNumber("frameMsP99", Math.Round(stats.P99, 3));
            w.WriteNumber("frameMsMax", Math.Round(stats.Max, 3));
            foreach (var (k, v) in RunStats.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WritePropertyName(k);
                JsonSerializer.Serialize(w, v, v.GetType());
            }
            // Only a disk that stopped taking the log adds it: the run went on without those lines.
            if (Log.droppedLines > 0) w.WriteNumber("logLinesDropped", Log.droppedLines);
            w.WriteNumber("peakRssMb", Math.Round(FrameStats.PeakRssMb(), 1));
            using (var self = System.Diagnostics.Process.GetCurrentProcess()) w.WriteNumber("rssMb", Math.Round(self.WorkingSet64 / (1024.0 * 1024.0), 1));
            // What the heap still holds once garbage is gone: the figure that shows a leak.
            w.WriteNumber("managedMbLive", Math.Round(GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0), 1));
            if (autopilot != null)
            {
                w.WriteString("autopilotSkill", autopilot.autopilotSkill.name);
                w.WriteNumber("autopilotSeed", autopilot.autopilotSeed);
            }
            // Last, so a line read against an older build's keeps every field where it was.
            w.WriteString("version", JsonEncodedText.Encode(GameVersion.text, System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping));
            // Figures added since: after the version, so the fields before them stay where they were.
            foreach (var (k, v) in RunStats.TrailingSnapshot())
            {
                w.WritePropertyName(k);
                JsonSerializer.Serialize(w, v, v.GetType());
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
