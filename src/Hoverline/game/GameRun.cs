using Hoverline.Engine.Core;

namespace Hoverline.game;

/// <summary>
/// The game's state for one run, held by the world: the progress record, the route preview's
/// readiness, the race clock, the race's events (sections, finish, wreck) with the wreck flag and
/// the repair price, and the loading screen carried from the menu into the race. The
/// game classes' static names read and write it; the folders below keep their own (terrain's
/// <see cref="terrain.TerrainRun"/>, route's <see cref="route.RouteRun"/>) and those above too.
/// </summary>
public sealed class GameRun
{
    /// <summary>The running world's game state.</summary>
    public static GameRun Current => World.Current.Get<GameRun>();

    public Progress? progress;

    public bool isPathReady;
    public Action? OnPathReady;

    // The race clock.
    public float elapsedTime;
    public bool paused = true;
    public bool lockMenu;

    // The race's events and what the clock and its overlay read of the bike and the course.
    public SectionAction? OnSection;
    public FinishedAction? OnFinished;
    public Action? OnHoverBikeDestroyed;
    public bool bikeDestroyed;
    public int repairDiamonds;

    // The career figures that could not be written yet, and why (said once).
    public CareerStats? unsavedStats;
    public string? statsFailure;

    // Carried over from the menu into the race.
    public SceneObject? canvasLoad;
    public SceneObject? canvasOptions;
    public IOptionsPanel? optionsScript;
}
