/*
 * Builds a race in a headless world out of bare scene objects and texts, and wires a LapTimer and
 * a PauseMenu to them. The constructor points the data folder at a temporary directory, stores and
 * reloads the progress, publishes the mission, and then creates the screens before the components
 * that refer to them. Tests drive the result through RaceTo, Finish and Escape, and read the
 * fields or Saved for the outcome. Scene, save, time scale and lap clock are reached through
 * static members, so one fixture must be disposed before the next is made.
 */
using Hoverline.data;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.Engine.Services;
using Hoverline.Engine.UI;
using Hoverline.game;
using Hoverline.terrain;
using Hoverline.ui;

namespace Hoverline.Tests;

/// <summary>
/// A race timer with its overlay and finish screen in a fresh headless world and data folder, for a
/// mission of a given level (its limit set by the test), without the terrain or the bike's physics.
/// </summary>
sealed class RaceFlowFixture : IDisposable
{
    public readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("hoverline-race-flow-");
    public readonly HeadlessGame game;
    public readonly MissionData mission;
    public readonly LapTimer timer;
    public readonly PauseMenu pauseMenu;
    public readonly SceneObject pauseScreen, finishScreen, bike, personalBest, repairButton, adRepairButton, buttons;
    public readonly Text time, comparison, thisRace, best, outcome, reward, repairText;

    public RaceFlowFixture(int level = 4, float timeToWin = 100, Progress? progress = null)
    {
        // Comes first so that the saves and loads below go to the temporary folder.
        DataFolder.Override(dir.FullName);
        game = GameHost.Headless();
        // The timer lives in a race scene; the menu before it leaves a marker when it is built.
        SceneManager.Register(SceneIndex.Menu, "Menu", MenuStandIn);
        // The race scene is empty: its builder yields no steps and creates nothing.
        SceneManager.Register(SceneIndex.Race, "Race", _ => Array.Empty<float>());
        SceneManager.LoadScene(SceneIndex.Race);
        // A given record goes through the file and back, so the progress in use is what a load
        // returns and not the caller's object.
        if (progress != null) SaveLoadManager.SaveProgress(progress);
        SaveLoadManager.progress = SaveLoadManager.LoadProgress();
        mission = LevelGenerator.Build(level, SaveLoadManager.progress, loadAssets: false).missionData;
        // Replaces the generated limit before the mission is published and the timer is added.
        mission.timeToWin = timeToWin;
        MapGenerator.missionData = mission;

        var canvas = UiFactory.Canvas("Race Canvas");
        Text T(string name) => UiFactory.Text(canvas.transform, name, "");
        time = T("Time");
        comparison = T("Comparison");
        thisRace = T("This Race");
        best = T("Best");
        outcome = T("Outcome");
        reward = T("Reward");
        repairText = T("Repair Label");
        pauseScreen = new SceneObject("Pause Screen");
        pauseScreen.SetActive(false);
        finishScreen = new SceneObject("Finish Screen");
        finishScreen.SetActive(false);
        personalBest = new SceneObject("Personal Best");
        personalBest.SetActive(false);
        repairButton = new SceneObject("Repair");
        adRepairButton = new SceneObject("Ad Repair");
        buttons = new SceneObject("Finish Buttons");
        buttons.SetActive(false);
        bike = new SceneObject("Bike");
        var feedback = finishScreen.AddComponent<MenuFeedbackSound>(m => m.buttons = buttons);
        var host = new SceneObject("Race Timer");
        pauseMenu = host.AddComponent<PauseMenu>(p =>
        {
            p.pauseScreen = pauseScreen;
            p.finishScreen = finishScreen;
            p.goAdRepairButton = adRepairButton;
            p.bike = bike;
        });
        timer = host.AddComponent<LapTimer>(t =>
        {
            t.textTime = time;
            t.textComparison = comparison;
            t.textThisRace = thisRace;
            t.textBest = best;
            t.textOutcome = outcome;
            t.textReward = reward;
            t.textRepairButton = repairText;
            t.goPersonalBest = personalBest;
            t.pauseScreen = pauseScreen;
            t.finishScreen = finishScreen;
            t.goRepairButton = repairButton;
            t.goAdRepairButton = adRepairButton;
            t.bike = bike;
            t.pauseMenuScript = pauseMenu;
            t.menuFeedbackSound = feedback;
        });
        // The menu and the timer refer to each other: the menu is made first and handed to the
        // timer, and the link back is set here, once both exist and before the first frame is
        // stepped.
        pauseMenu.lapTimerScript = timer;
        game.Step(1);
    }

    /// <summary>Starts the clock and runs it to <paramref name="seconds"/> of race time exactly.</summary>
    public void RaceTo(float seconds)
    {
        // A running clock is left running, so a test may call this several times with rising
        // figures.
        if (LapTimer.paused) timer.StartLapTimer();
        // Stopping half a second short leaves the rest to the assignment: for 12.5 the clock is
        // stepped to at least 12.0 and then set.
        game.StepUntil(() => LapTimer.elapsedTime >= seconds - 0.5f);
        // The clock's last reading is set, so a split or finish lands on the exact figure.
        LapTimer.elapsedTime = seconds;
    }

    public void Finish(float seconds)
    {
        RaceTo(seconds);
        // The four sections are reported before the finish and at the same clock reading.
        for (int q = 1; q <= 4; q++) timer.OnSectionReached(q);
        timer.OnRaceFinished();
    }

    /// <summary>The options panel as the menu hands it into the race: over the overlay, its window closed.</summary>
    public (Options options, SceneObject window, Slider music) CarriedOptions()
    {
        var panel = UiFactory.Canvas("Canvas Options", 40).gameObject;
        var window = UiFactory.Rect(panel.transform, "Options Window").gameObject;
        var music = UiFactory.Slider(window.transform, "Music");
        var options = panel.AddComponent<Options>(o =>
        {
            o.panel = window;
            o.sliderMusic = music;
            o.asMusic = new SceneObject("Race Music").AddComponent<Hoverline.Engine.Audio.AudioSource>();
        });
        options.OnSceneLoaded(SceneIndex.Race);
        LoadProgress.canvasOptions = panel;
        LoadProgress.optionsScript = options;
        window.SetActive(false);
        return (options, window, music);
    }

    public void Escape()
    {
        // One frame with the key down and one with it up, so that a following call counts as a new
        // press.
        Input.SetKey(KeyCode.Escape, true);
        Input.BeginFrame(game.frameTime);
        game.Step(1);
        Input.SetKey(KeyCode.Escape, false);
        Input.BeginFrame(game.frameTime);
        game.Step(1);
    }

    static IEnumerable<float> MenuStandIn(Scene scene)
    {
        _ = new SceneObject("Menu Marker");
        yield return 1f;
    }

    /// <summary>
    /// Reads from the file, so a test sees what was stored and not what is in memory.
    /// </summary>
    public static Progress Saved() => SaveLoadManager.LoadProgress();

    public void Dispose()
    {
        Time.timeScale = 1;
        game.Dispose();
        // The override is lifted before the directory it points to is deleted.
        DataFolder.Override(null);
        dir.Delete(true);
    }
}
