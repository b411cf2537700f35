namespace Hoverline.cli;

/// <summary>How the game was asked to run.</summary>
public sealed class PlayOptions
{
    public int? level;
    public bool autopilot;
    /// <summary>How well the autopilot rides; plain --autopilot is expert.</summary>
    public Hoverline.bike.AutopilotSkill autopilotSkill = Hoverline.bike.AutopilotSkill.Expert;
    /// <summary>Seeds the timing jitter of a novice or club autopilot.</summary>
    public int autopilotSeed;
    public bool headless;
    public int? frames;
    public double? seconds;
    public string? screenshot;
    public string? dataDir;
    public (int width, int height)? windowed;
    public bool fullscreen;
    public bool verbose;
    public bool showcase;
    public bool erosion;
    public Hoverline.effects.GraphicsQuality? quality;
    public bool offline;
    /// <summary>Test hook: keys pressed at given frames of the run ("RightArrow@20,Return@40").</summary>
    public string? keys;
    /// <summary>A session of this many races in one process (with the autopilot).</summary>
    public int? races;
    /// <summary>A career run: the session's races are the career's (<c>career</c>).</summary>
    public Hoverline.tools.Career? career;
    /// <summary>Seconds without input in the menu before a demo race (the game waits 45).</summary>
    public double? demoAfter;
    /// <summary>The headless autopilot's winning race keeps its ghost (an author run in a folder of its own).</summary>
    public bool keepGhost;
    /// <summary>Write the chart of the race at its finish to this PNG file.</summary>
    public string? chart;

    /// <summary>Write the replay of the race scene to this new file as the run ends (--replay-out).</summary>
    public string? replayOut;
    /// <summary>A replay to play: the race takes its frames and the run ends with them.</summary>
    public Hoverline.game.ReplayRun? replay;
    /// <summary>A replay to show in the viewer as the game starts (<c>replay FILE</c> without --headless).</summary>
    public Hoverline.game.ReplayDesk.Watch? watch;
    /// <summary>Whether a scripted run prints its JSON line (a replay check prints its own).</summary>
    public bool printsRunLine = true;

    /// <summary>A scripted run stops by itself and prints its outcome as one JSON line.</summary>
    public bool scripted => headless || frames.HasValue || seconds.HasValue || screenshot != null;
}
