using Hoverline.data;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.Engine.Services;
using Hoverline.Engine.UI;
using Hoverline.game;
using Hoverline.scenes;
using Hoverline.terrain;
using Hoverline.ui;

namespace Hoverline.Tests;

/// <summary>
/// A race timer in a fresh headless world and data folder, for a mission of a given level (its
/// limit set by the test), without the terrain or the bike's physics: the clock alone, or with the
/// race's own overlay built over it.
/// </summary>
sealed class RaceClockFixture : IDisposable
{
    public readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("hoverline-race-clock-");
    public readonly HeadlessGame game;
    public readonly MissionData mission;
    public readonly LapTimer timer;
    public readonly SceneObject bike;
    readonly RaceOverlay.Refs? screens;

    public RaceClockFixture(int level = 4, float timeToWin = 100, Progress? progress = null, bool overlay = true)
    {
        DataFolder.Override(dir.FullName);
        game = GameHost.Headless();
        // The timer lives in a race scene; the menu before it leaves a marker when it is built.
        SceneManager.Register(SceneIndex.Menu, "Menu", MenuStandIn);
        SceneManager.Register(SceneIndex.Race, "Race", _ => Array.Empty<float>());
        SceneManager.LoadScene(SceneIndex.Race);
        if (progress != null) SaveLoadManager.SaveProgress(progress);
        SaveLoadManager.progress = SaveLoadManager.LoadProgress();
        mission = LevelGenerator.Build(level, SaveLoadManager.progress, loadAssets: false).missionData;
        mission.timeToWin = timeToWin;
        MapGenerator.missionData = mission;

        bike = new SceneObject("Bike");
        var host = new SceneObject("Race Timer");
        timer = host.AddComponent<LapTimer>(t => t.bike = bike);
        if (overlay)
        {
            var music = host.AddComponent<AudioSource>(a => a.loop = true);
            screens = RaceOverlay.Screens(RaceOverlay.ClockOverlay(timer, new ControlBindings()), music);
            screens.pauseMenu.bike = bike;
        }
        game.Step(1);
    }

    /// <summary>The race's overlay (built unless the fixture is the clock alone).</summary>
    public RaceOverlay.Refs ui => screens ?? throw new InvalidOperationException("this fixture has no overlay");
    public RaceClockOverlay clock => ui.clock;
    public PauseMenu pauseMenu => ui.pauseMenu;
    public SceneObject pauseScreen => ui.pauseScreen;
    public SceneObject finishScreen => ui.finishScreen;
    public SceneObject repairButton => ui.repair.gameObject;
    public SceneObject adRepairButton => ui.adRepair.gameObject;
    public SceneObject buttons => ui.finishButtons;
    public SceneObject personalBest => clock.goPersonalBest!;
    public Text time => ui.time;
    public Text comparison => ui.comparison;
    public Text outcome => ui.outcome;
    public Text reward => ui.reward;
    public Text repairText => ui.repair.label!;
    public Text thisRace => clock.textThisRace!;
    public Text best => clock.textBest!;
    public Text cause => clock.textWreckCause!;
    public AudioSource music => clock.asMusic!;

    /// <summary>Starts the clock and runs it to <paramref name="seconds"/> of race time exactly.</summary>
    public void RaceTo(float seconds)
    {
        if (LapTimer.paused) timer.StartLapTimer();
        game.StepUntil(() => LapTimer.elapsedTime >= seconds - 0.5f);
        // The clock's last reading is set, so a split or finish lands on the exact figure.
        LapTimer.elapsedTime = seconds;
    }

    public void Finish(float seconds)
    {
        RaceTo(seconds);
        for (int q = 1; q <= 4; q++) timer.OnSectionReached(q);
        timer.OnRaceFinished();
    }

    /// <summary>The options panel as the menu hands it into the race: over the overlay, its window closed, its back closing it.</summary>
    public (Options options, SceneObject window, Slider music) CarriedOptions()
    {
        var panel = UiFactory.Canvas("Canvas Options", 40).gameObject;
        var window = UiFactory.Rect(panel.transform, "Options Window").gameObject;
        var music = UiFactory.Slider(window.transform, "Music");
        var options = panel.AddComponent<Options>(o =>
        {
            o.panel = window;
            o.sliderMusic = music;
            o.asMusic = new SceneObject("Race Music").AddComponent<AudioSource>();
        });
        options.OnSceneLoaded(SceneIndex.Race);
        LoadProgress.canvasOptions = panel;
        LoadProgress.optionsScript = options;
        window.AddComponent<FocusGroup>(g => g.onBack = options.Close).Add(music);
        window.SetActive(false);
        return (options, window, music);
    }

    public void Escape()
    {
        Input.SetKey(KeyCode.Escape, true);
        Input.BeginFrame(game.frameTime);
        game.Step(1);
        Input.SetKey(KeyCode.Escape, false);
        Input.BeginFrame(game.frameTime);
        game.Step(1);
    }

    public void Press(GamepadButton button)
    {
        Input.SetGamepadButton(button, true);
        Input.BeginFrame(game.frameTime);
        game.Step(1);
        Input.SetGamepadButton(button, false);
        Input.BeginFrame(game.frameTime);
        game.Step(1);
    }

    static IEnumerable<float> MenuStandIn(Scene scene)
    {
        _ = new SceneObject("Menu Marker");
        yield return 1f;
    }

    public static Progress Saved() => SaveLoadManager.LoadProgress();

    public void Dispose()
    {
        Time.timeScale = 1;
        game.Dispose();
        DataFolder.Override(null);
        dir.Delete(true);
    }
}
