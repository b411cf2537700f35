using Hoverline.data;

namespace Hoverline.scenes;

/// <summary>
/// What the scene builders need from the way the game was started. The command line makes one per
/// run and hands it to the builders; nothing of it is parked in statics.
/// </summary>
public sealed record Launch
{
    /// <summary>The level the race runs, as the menu planned it; a race scene without one runs level 1 with no course.</summary>
    public LevelPlan? plan { get; init; }

    /// <summary>Plan this level's route and go straight into its race (the first menu of the run only).</summary>
    public int? level { get; init; }

    /// <summary>Test hook of scripted runs: keys and buttons pressed at given frames of the run ("RightArrow@20,Return@40").</summary>
    public string? keys { get; init; }

    /// <summary>The bike drives itself along the course, through the same controls the player uses.</summary>
    public bool autopilot { get; init; }

    /// <summary>How well the autopilot rides (--autopilot novice|club|expert).</summary>
    public Hoverline.bike.AutopilotSkill autopilotSkill { get; init; } = Hoverline.bike.AutopilotSkill.Expert;

    /// <summary>Seeds the autopilot's timing jitter below expert (--autopilot-seed).</summary>
    public int autopilotSeed { get; init; }

    /// <summary>Races a career already ran at this level: the rider starts that many quarter seconds later, so a retry or a race for coins is not on the same beat.</summary>
    public int autopilotRetry { get; init; }

    /// <summary>Seeds the race's diamond draws and its music choice instead of the clock (headless runs, tools and tests); the game leaves it unset.</summary>
    public int? diamondSeed { get; init; }

    /// <summary>The run ends with the race (scripted and headless runs): the race calls <see cref="quit"/> once it is decided.</summary>
    public bool endWithRace { get; init; }

    /// <summary>A new best race keeps its ghost; off for runs that must leave the player's data alone.</summary>
    public bool keepsGhosts { get; init; } = true;

    /// <summary>Display quality of this run instead of the one in the preferences (--quality).</summary>
    public Hoverline.effects.GraphicsQuality? quality { get; init; }

    /// <summary>A run of many races (<c>--races N</c>): it picks each menu's level and drives each race; none in a played game.</summary>
    public Hoverline.tools.RaceSession? session { get; init; }

    /// <summary>
    /// A demo race: the autopilot drives, any input goes back to the menu, and nothing of the
    /// player's (save, ghosts, preferences) is written.
    /// </summary>
    public bool demo { get; init; }

    /// <summary>Seconds without input in the menu before the demo race starts (--demo-after; the game waits 45).</summary>
    public float demoAfterSeconds { get; init; } = Hoverline.ui.IdleWatch.idleSeconds;

    /// <summary>The rewarded-ad caps of the run (the game's one for all its scenes); none: no caps (tests).</summary>
    public Hoverline.game.AdAllowance? ads { get; init; }
    /// <summary>The run's author times: read from the data folder, and timed in the background where the run may (the windowed game).</summary>
    public Hoverline.game.AuthorTimes? authorTimes { get; init; }

    /// <summary>The ghost each level's races fly, as picked on the level card (the personal best unless picked).</summary>
    public Hoverline.game.GhostChoice? ghostChoice { get; init; }

    /// <summary>Where a scripted run writes the chart of its race at the finish (--chart), or null.</summary>
    public string? chartFile { get; init; }

    /// <summary>Where a scripted run writes the replay of its race scene as it ends (--replay-out), or null.</summary>
    public string? replayOut { get; init; }

    /// <summary>A replay being played: the race scene takes its frames and checks its checkpoints.</summary>
    public Hoverline.game.ReplayRun? replay { get; init; }

    /// <summary>The run's replay to watch next, left by the finish screen or the Replays list; none in tools and tests.</summary>
    public Hoverline.game.ReplayDesk? replayDesk { get; init; }

    /// <summary>The race scene shows this replay in the viewer instead of a race.</summary>
    public Hoverline.game.ReplayDesk.Watch? watching { get; init; }

    /// <summary>Asks the app to close (the menu's quit button).</summary>
    public Action quit { get; init; } = static () => { };

    /// <summary>The launch for menus after the first: the level and the scripted keys have been used.</summary>
    public Launch Used() => this with { level = null, keys = null, replayOut = null, replay = null, watching = null };

    /// <summary>The launch of a demo race started from this run's menu.</summary>
    public Launch Demo() => Used() with { demo = true, autopilot = true, autopilotSkill = Hoverline.bike.AutopilotSkill.Expert, keepsGhosts = false, endWithRace = false, session = null };
}
