using System.Numerics;
using Hoverline.bike;
using Hoverline.cli;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.Engine.Services;
using Hoverline.Engine.Services.Ads;
using Hoverline.Engine.UI;
using Hoverline.data;
using Hoverline.game;
using Hoverline.scenes;
using Hoverline.terrain;
using Hoverline.ui;
using Hoverline.work;

namespace Hoverline.Tests;

/// <summary>The whole game headless with its own data folder, stepped by the manual clock, for the demo tests.</summary>
public abstract class DemoModeRig : IDisposable
{
    protected readonly string dir = Directory.CreateTempSubdirectory("hoverline-demo-").FullName;

    protected HeadlessGame? game;

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        game?.Dispose();
        RewardedAds.service = new OfflineAdProvider();
        DataFolder.Override(null);
        Preferences.Reload();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>The data folder with <paramref name="progress"/> saved, then the game's menu built for this launch.</summary>
    protected void Start(Progress progress, float? demoAfter = null, Action? before = null)
    {
        DataFolder.Override(dir);
        Preferences.Reload();
        game = GameHost.Headless(work: new ManualExecutor());
        SaveLoadManager.SaveProgress(progress);
        before?.Invoke();
        Reachability.SetOffline(false);
        RewardedAds.service = AdSettings.Load().OfflineProvider();
        Screen.dpi = 160f;
        var launch = new Launch { diamondSeed = 1 };
        GameScenes.Register(demoAfter is float s ? launch with { demoAfterSeconds = s } : launch);
        SceneManager.LoadScene(SceneIndex.Menu);
        Frame();
    }

    protected void Frame()
    {
        Input.BeginFrame(game!.frameTime);
        UiSystem.ProcessInput();
        game.Step(1);
    }

    protected void Seconds(float seconds)
    {
        int frames = (int)MathF.Round(seconds / game!.frameTime);
        for (int i = 0; i < frames; i++) Frame();
    }

    protected bool Until(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) Frame();
        return condition();
    }

    /// <summary>The menu's idle watch once the menu is up and shows its level.</summary>
    protected static IdleWatch? Watch => SceneManager.activeScene.buildIndex == SceneIndex.Menu && SceneObject.FindComponent<IdleWatch>() is { } w && w.menu!.planetChanger.shownLevel > 0 ? w : null;

    protected static DemoRace? Demo => SceneObject.FindComponent<DemoRace>();

    /// <summary>The demo race is the active scene and its ground around the start is ready (the menu keeps the flag set too).</summary>
    protected static bool DemoRunning => SceneManager.activeScene.buildIndex == SceneIndex.Race && Demo is { isActiveAndEnabled: true } && ThreadedDataRequester.ready;

    protected static bool Shown(string name) => SceneObject.FindIncludingInactive(name)?.activeInHierarchy == true;

    /// <summary>The texts the widget layer paints now, leaving out those drawn fully transparent.</summary>
    protected static string[] Painted()
    {
        var painter = new HeadlessUiPainter();
        UiSystem.Render(painter);
        return painter.calls.Where(c => c.kind == UiDrawKind.Text && c.color.a > 0.01f).Select(c => c.text!).ToArray();
    }

    protected void Press(KeyCode key)
    {
        Input.SetKey(key, true);
        Frame();
        Input.SetKey(key, false);
        Frame();
    }

    /// <summary>Every file of the data folder but the log, by its path in the folder.</summary>
    protected Dictionary<string, byte[]> Folder() => Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
        .Where(f => Path.GetFileName(f) != GameLauncher.LogFileName)
        .ToDictionary(f => Path.GetRelativePath(dir, f), File.ReadAllBytes);

    protected static string Record(Progress p) => string.Join(" | ", p.lastUnlockedLevel, p.currentlyViewedLevel, p.currentCoins, p.currentDiamonds,
        p.averageSpeed, p.str_timesfq1, p.str_timesfq4, p.musicTrackId, p.selSpeed);
}

/// <summary>
/// The whole game headless with its own data folder, from the menu into demo races and back, stepped
/// by the manual clock.
/// </summary>
[LongRunning(36)]
public sealed class DemoModeTests : DemoModeRig
{
    [Fact]
    public void After_45_idle_seconds_the_shown_level_races_itself_under_the_banner_and_a_key_brings_the_menu_back_on_it()
    {
        var progress = new Progress { lastUnlockedLevel = 1, currentlyViewedLevel = 2, currentCoins = 1234, currentDiamonds = 7 };
        // The player hid the corner map; the demo shows it anyway.
        Start(progress, before: () => Preferences.SetInt(Minimap.prefKey, 0));
        string before = Record(SaveLoadManager.progress!);
        Seconds(44f);
        Assert.False(Watch!.hasStarted);
        Assert.True(Until(() => Watch?.hasStarted != false, 200), "no demo after 45 s");
        Assert.True(Watch == null || Watch.idleFor >= IdleWatch.idleSeconds);

        Assert.True(Until(() => DemoRunning, 4000), "the demo race did not load");
        Assert.Equal(2, MapGenerator.missionData!.level);
        // The course runs on the plan the menu handed over with the demo's launch.
        Assert.Same(MapGenerator.missionData, SceneObject.FindComponent<Hoverline.track.Track>(true)!.plan!.mission);
        Assert.True(Input.muted);
        Assert.NotNull(SceneObject.FindComponent<Autopilot>());
        Assert.Null(SceneObject.FindComponent<FirstRaceHints>());
        Assert.True(SceneObject.FindComponent<Minimap>()!.shown);
        var banner = SceneObject.Find("Demo Banner")!;
        Assert.True(banner.activeInHierarchy);
        Assert.Contains(banner.GetComponentsInChildren<Text>(true), t => t.text == "DEMO");

        Assert.True(Until(() => LapTimer.elapsedTime > 3, 2000), "the autopilot did not start the race");
        Press(KeyCode.Space);
        Assert.True(Until(() => Watch != null, 600), "no menu after the key");
        Assert.Equal(2, Watch!.menu!.planetChanger.shownLevel);
        Assert.False(Input.muted);
        Assert.Equal(before, Record(SaveLoadManager.progress!));
        Assert.Equal(0, Preferences.GetInt(Minimap.prefKey, 1));
    }

    /// <summary>
    /// Each entry pairs a name for the failure message with an action that runs just before a
    /// frame. A control added here also has to be released in the test below, or it would stay held
    /// and keep the menu from being idle.
    /// </summary>
    public static TheoryData<string, Action> Inputs => new()
    {
        { "a key", () => Input.SetKey(KeyCode.LeftShift, true) },
        { "the mouse moved", () => Input.SetMousePosition(Input.mousePosition + new Vector2(4, 0)) },
        { "the wheel", () => Input.mouseScrollDelta = new Vector2(0, -1) },
        { "a pad button", () => Input.SetGamepadButton(GamepadButton.X, true) },
        { "the stick", () => Input.leftStick = new Vector2(0, 0.7f) },
        { "a trigger", () => Input.leftTrigger = 0.5f },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Input_before_the_idle_spell_is_over_starts_it_again(string what, Action act)
    {
        Start(new Progress(), demoAfter: 2f);
        // The two waits of 1.5 seconds add up to 3, more than the limit of 2. A demo that has
        // still not started after the second one proves that the input set the count back to zero.
        Seconds(1.5f);
        act();
        Frame();
        // Let go of whatever was pressed: from here on the menu is idle.
        Input.SetKey(KeyCode.LeftShift, false);
        Input.SetGamepadButton(GamepadButton.X, false);
        Input.mouseScrollDelta = Vector2.Zero;
        Input.leftStick = Vector2.Zero;
        Input.leftTrigger = 0;
        Seconds(1.5f);
        Assert.False(Watch!.hasStarted, what);
        // About half a second of the new spell is left, and 60 frames are allowed for it.
        Assert.True(Until(() => Watch?.hasStarted != false, 60), "no demo 2 s after " + what);
    }

    [Theory]
    [InlineData("the rating prompt", false)]
    [InlineData("the options window", false)]
    [InlineData("a purchase to confirm", false)]
    [InlineData("the controls help", false)]
    [InlineData("the upgrade panel", true)]
    public void A_question_to_the_player_holds_the_demo_back_an_open_upgrade_panel_does_not(string open, bool starts)
    {
        Start(new Progress(), demoAfter: 2f);
        // The menu is fetched now because Watch turns null as soon as the demo leaves the menu
        // scene.
        var menu = Watch!.menu!;
        switch (open)
        {
            case "the rating prompt": menu.ui.ratePrompt.SetActive(true); break;
            case "the options window": menu.ui.optionsRoot.transform.GetChild(0).gameObject.SetActive(true); break;
            case "a purchase to confirm": menu.ui.confirmationContainer.SetActive(true); break;
            case "the controls help": Watch.help!.Toggle(); break;
            // The upgrade panel is the default case, so a misspelt name in the data above would
            // silently open it instead.
            default: menu.clickDetector.Tap(); break;
        }
        // Until returns false once its 600 frames run out, so its result can be compared with
        // `starts` directly. A case that holds the demo back uses up all of them.
        Assert.Equal(starts, Until(() => Watch?.hasStarted != false, 600));
    }
}

/// <summary>The demo race itself: a key while it loads, a wreck, a finish, each back to the menu with the record untouched.</summary>
[LongRunning(29)]
public sealed class DemoRaceTests : DemoModeRig
{
    [Fact]
    public void A_key_while_the_demo_race_loads_ends_it_once_it_is_there()
    {
        Start(new Progress(), demoAfter: 1f);
        Assert.True(Until(() => Watch is { hasStarted: true }, 200), "no demo");
        // The demo has been started but its race is not yet the active scene, so the key falls
        // into the loading time.
        Press(KeyCode.Return);
        Assert.True(Until(() => SceneManager.activeScene.buildIndex == SceneIndex.Race && Demo is { isActiveAndEnabled: true }, 2000), "no demo race");
        // The reason is already set when the race appears, which shows that the early key was
        // remembered.
        Assert.Equal("input", Demo!.endReason);
        // Back as soon as the race could go: before its clock ever ran.
        Assert.True(Until(() => Watch != null, 4000), "the key while loading was lost");
        Assert.Equal(0, LapTimer.elapsedTime);
    }

    [Fact]
    public void A_wrecked_demo_bike_goes_back_to_the_menu_after_the_wreck_has_been_shown_a_while()
    {
        // With diamonds in hand, the record comparison at the end would reveal a paid repair.
        Start(new Progress { currentDiamonds = 40 }, demoAfter: 1f);
        string record = Record(SaveLoadManager.progress!);
        Assert.True(Until(() => DemoRunning && LapTimer.elapsedTime > 2, 4000), "the demo race did not start");
        // Damage this large wrecks the bike within the call, so the flag is checked without
        // stepping a frame.
        SceneObject.FindComponent<BikeCondition>()!.TakeDamage(1e9f);
        Assert.True(BikeCondition.hasDestroyed);
        // No ad is offered for the repair, and nobody repairs it.
        Assert.Null(SceneObject.FindComponent<PauseMenu>()!.currentAd);
        // Half a second before the time is up the wreck must still be on screen and the demo not
        // yet leaving.
        Seconds(DemoRace.finishSeconds - 0.5f);
        Assert.False(Demo!.isLeaving);
        Assert.True(Shown("Pause Screen"));
        Assert.DoesNotContain("Restart", Painted());
        Assert.True(Until(() => Watch != null, 600), "no menu after the wreck");
        Assert.Equal(record, Record(SaveLoadManager.progress!));
    }

    [Fact]
    public void A_demo_race_run_to_its_finish_leaves_the_data_folder_and_the_record_as_they_were_and_the_menu_waits_for_the_next()
    {
        var progress = new Progress { currentCoins = 50, currentDiamonds = 3 };
        Start(progress, demoAfter: 1f, before: () =>
        {
            // A slow best of its own, which the demo's finish would beat.
            var ghost = new GhostRecording { level = 1, finishTime = 900 };
            for (int i = 0; i < 40; i++) ghost.samples.Add(GhostRecording.Quantized(new(new Vector3(i, 50, -i), Quaternion.Identity, 30)));
            Assert.True(GhostStore.Keep(ghost));
            // These are the player's own view choices; the byte comparison at the end would show a
            // demo that saved over them.
            Preferences.SetInt(Minimap.prefKey, 0);
            Preferences.SetInt(CameraViews.prefKey, (int)CameraView.Cockpit);
        });
        // The folder is read after Start, so what the launch itself writes is part of the
        // baseline. The log is left out because it may grow while the game runs.
        var folder = Folder();
        string record = Record(SaveLoadManager.progress!);

        Assert.True(Until(() => DemoRunning, 4000), "the demo race did not load");
        var timer = SceneObject.FindComponent<LapTimer>()!;
        Assert.True(Until(() => timer.outcome != null, 8000), "the demo race was not decided");
        Assert.Equal("won", timer.outcome);
        // The finish camera circles the finish, without a screen of unlocks and rewards that are not the player's.
        Seconds(DemoRace.finishSeconds / 2);
        Assert.True(Shown("Finish Screen"));
        var seen = Painted();
        Assert.Contains("DEMO", seen);
        Assert.DoesNotContain("Next Level", seen);
        Assert.DoesNotContain("Restart", seen);
        Assert.True(Until(() => Watch != null, 600), "the demo did not come back");
        // Back in the menu, with the diamonds and levels as before and the folder untouched.
        Assert.Equal(record, Record(SaveLoadManager.progress!));
        Assert.Equal(1, Watch!.menu!.planetChanger.shownLevel);
        var now = Folder();
        // Comparing the names first catches added and deleted files, and makes the lookup by name
        // in the loop below certain to succeed.
        Assert.Equal(folder.Keys.Order(), now.Keys.Order());
        foreach (var (name, bytes) in folder) Assert.True(bytes.AsSpan().SequenceEqual(now[name]), name + " changed");
        // The watch counts again, so demos repeat.
        Assert.True(Until(() => Watch?.hasStarted != false, 200), "no second demo");
    }
}
