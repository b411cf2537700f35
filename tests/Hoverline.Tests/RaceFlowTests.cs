/*
 * Exercises what surrounds the race clock: bike sound, upgrade values, scene loading, the way back
 * to the menu, repairs and the options panel. The sound and upgrade tests feed in chosen numbers
 * and compare the results, while the rest set up a headless world, usually through
 * RaceClockFixture, and step it until timed or threaded work has had its effect. The repair price,
 * the wreck flag, the ad service, the carried canvases and the time scale are static and shared,
 * so a test sets what it relies on first, and the ad service and data folder are put back at the
 * end.
 */
using Hoverline.bike;
using Hoverline.data;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;
using Hoverline.Engine.Services.Ads;
using Hoverline.Engine.UI;
using Hoverline.game;
using Hoverline.terrain;
using Hoverline.track;
using Hoverline.ui;

namespace Hoverline.Tests;

/// <summary>Race-scene loading with upgrades, the pause menu's actions, the options panel and the bike's sounds.</summary>
public sealed class RaceFlowTests
{
    [Fact]
    public void Engine_and_wind_follow_throttle_and_speed()
    {
        using var game = GameHost.Headless();
        var sound = new SceneObject("Bike").AddComponent<Sound>();
        // At rest, after the first frame.
        sound.Step(0, false, 0);
        var rest = sound.Step(0, false, 0);
        Assert.Equal(0.4f, rest.enginePitch, 4);
        Assert.Equal(0.2f, rest.engineVolume, 4);
        Assert.Equal(0f, rest.windVolume);
        // Full throttle at 100 forward: the pitch takes the throttle one frame later.
        var first = sound.Step(1, false, 100);
        // Speed counts at once and throttle a frame late: 0.4 at rest plus 100 * 0.002, and the
        // next call then gives 2 + 0.2 = 2.2.
        Assert.Equal(0.4f + 0.2f, first.enginePitch, 4);
        var full = sound.Step(1, false, 100);
        Assert.Equal(2.2f, full.enginePitch, 4);
        Assert.Equal(0.7f, full.engineVolume, 4);
        Assert.Equal(0.6f, full.windPitch, 4);
        // Wind volume rises as 0.5 * speed / 150, about 0.33 at 100, and is capped at 0.5, which
        // the call at 400 checks below.
        Assert.Equal(0.5f * 100 / 150, full.windVolume, 4);
        // Strafing drives the engine with the upgraded top speed, the wind with the real one.
        sound.bikeUpgraded = new BikeData { speed = 250 };
        var strafing = sound.Step(1, true, 20);
        // The speed passed in is 20, yet the engine is pitched for 250: 2 + 0.5 = 2.5, while the
        // wind stays at 0.2 + 0.08 = 0.28.
        Assert.Equal(2f + 250 * 0.002f, strafing.enginePitch, 4);
        Assert.Equal(0.2f + 20 * 0.004f, strafing.windPitch, 4);
        Assert.Equal(0.5f, sound.Step(1, false, 400).windVolume, 4);
    }

    [Fact]
    public void Upgrades_at_zero_give_the_template_and_a_full_laser_the_fastest_cooldown()
    {
        var t = BikeData.Load();
        var authored = UpgradeValues.Load();
        // With a progress curve of 0 throughout, neither the large gains nor the levels 9, 21 and
        // 3 may move a value off the template's.
        var none = new UpgradeValues { progressCurve = Curve.Constant(0, 1, 0), maxSpeedGain = 50, maxBuildGain = 500, maxTurnGain = 10 };
        var u = new BikeData();
        LoadProgress.Apply(t, u, none, new Progress { selSpeed = 9, selLaser = 21, selBuild = 3 });
        // Reflection walks the public fields, so a field added to BikeData is compared too unless
        // it is named in the skip list.
        foreach (var f in typeof(BikeData).GetFields())
        {
            // laserVelocityIncrease is derived and not simply copied: 0 without laser progress,
            // the template's figure at full progress below.
            if (f.Name is nameof(BikeData.laserVelocityIncrease)) Assert.Equal(0, u.laserVelocityIncrease);
            else if (f.Name is nameof(BikeData.laserCooldownTimeFastest) or nameof(BikeData.fly) or nameof(BikeData.turnDrag) or nameof(BikeData.maxGimbal)
                     or nameof(BikeData.turnRollAngle) or nameof(BikeData.turnRollRate) or nameof(BikeData.strafeRollAngle) or nameof(BikeData.strafeRollRate)) continue;
            else Assert.Equal(f.GetValue(t), f.GetValue(u));
        }
        // Level 1 is the starting point, so 20 progress levels put the full gain at level 21.
        var fullLaser = new UpgradeValues { progressCurve = Curve.Constant(0, 1, 1), maxProgressLevels = 20 };
        LoadProgress.Apply(t, u, fullLaser, new Progress { selLaser = 21 });
        Assert.Equal(t.laserCooldownTimeFastest, u.laserCooldownTime, 5);
        Assert.Equal(t.laserVelocityIncrease, u.laserVelocityIncrease);

        // The authored curve: level 1 is the template, every step up is felt, level 21 is the full gain.
        int last = -1;
        for (int level = 1; level <= 21; level++)
        {
            LoadProgress.Apply(t, u, authored, new Progress { selSpeed = level, selBuild = level });
            if (level == 1) Assert.Equal(t.speed, u.speed);
            // last starts at -1, so level 1 passes with any count from 0 up; after that a level
            // that adds nothing fails.
            Assert.True(u.hitpoints > last, $"level {level} adds hit points");
            last = u.hitpoints;
        }
        Assert.Equal(t.speed + authored.maxSpeedGain, u.speed);
        Assert.Equal(t.hitpoints + authored.maxBuildGain, u.hitpoints);
    }

    [Fact]
    public void Loading_the_race_rereads_the_save_applies_upgrades_and_takes_over_the_panels()
    {
        var dir = Directory.CreateTempSubdirectory("hoverline-load-");
        try
        {
            DataFolder.Override(dir.FullName);
            using var game = GameHost.Headless();
            // File and memory hold different figures, speed level 21 against 1 and no coins
            // against 999, so the checks can tell which one the loader used.
            SaveLoadManager.SaveProgress(new Progress { selSpeed = 21, musicVolume = 0.25f, soundVolume = 0.5f });
            SaveLoadManager.progress = new Progress { selSpeed = 1, currentCoins = 999 };
            var options = new SceneObject("Canvas Options");
            new SceneObject("Options Window", options.transform).SetActive(false);
            var optionsScript = options.AddComponent<Options>();
            var load = new SceneObject("Canvas Load") { tag = "CanvasLoad" };
            load.AddComponent<SceneGameObjectReferences>(r => r.goCanvasOptions = options);
            var screen = new SceneObject("Load Screen", load.transform);
            var bar = new SceneObject("LoadSlider", screen.transform);
            var music = new SceneObject("Music").AddComponent<AudioSource>();
            using var log = Log.StartCapture();
            var t = BikeData.Load();
            var u = t.Clone();
            // The loader does its work as it is added: the save is reread and the upgrades applied
            // before a frame is stepped, and the asserts right after depend on that.
            var loader = new SceneObject("Loader").AddComponent<LoadProgress>(l =>
            {
                l.bikeTemplate = t;
                l.bikeUpgraded = u;
                l.values = UpgradeValues.Load();
                l.asMusic = music;
            });
            // The file wins over the record in memory.
            Assert.Equal(0, SaveLoadManager.progress.currentCoins);
            Assert.Equal(t.speed + loader.values.maxSpeedGain, u.speed);
            // The most the laser cooldown can gain is the way from the normal to the fastest time.
            Assert.Equal(t.laserCooldownTime - t.laserCooldownTimeFastest, loader.maxLaserCooldownTimeGain, 5);
            // The panel is switched on explicitly, so that finding it hidden after one frame is
            // the loader's doing. The window inside ends up active, ready for when the panel is
            // shown.
            options.SetActive(true);
            game.Step(1);
            Assert.Same(load, LoadProgress.canvasLoad);
            Assert.Same(optionsScript, LoadProgress.optionsScript);
            Assert.False(options.activeSelfFlag);
            Assert.True(options.transform.GetChild(0).gameObject.activeSelfFlag);
            Assert.Equal(0.25f, music.volume);
            Assert.True(music.ignoreListenerVolume);
            Assert.Equal(0.5f, AudioListener.volume);
            // Fires the ready action by hand, as no terrain is generated here; it logs ONLOADED
            // and hides the bar.
            ThreadedDataRequester.CallReadyAction();
            Assert.Contains("ONLOADED", log.Lines);
            Assert.False(bar.activeSelfFlag);
        }
        finally
        {
            // The world declared inside the try is disposed before this block runs, so it is
            // already gone when the folder is deleted.
            DataFolder.Override(null);
            dir.Delete(true);
        }
    }

    [Fact]
    public void Going_back_to_the_menu_destroys_the_carried_objects()
    {
        using var f = new RaceClockFixture();
        var path = new SceneObject("Path") { tag = "Path" };
        var options = new SceneObject("Canvas Options");
        var load = new SceneObject("Canvas Load") { tag = "CanvasLoad" };
        load.AddComponent<Canvas>();
        // Kept objects outlast a scene change, so their end has to come from the way back to the
        // menu itself.
        foreach (var o in new[] { path, options, load }) SceneObject.KeepAcrossScenes(o);
        LoadProgress.canvasLoad = load;
        LoadProgress.canvasOptions = options;
        ThreadedDataRequester.ready = true;
        using var log = Log.StartCapture();
        f.pauseMenu.LoadMainMenuSceneButtonPressed();
        Assert.False(ThreadedDataRequester.ready);
        // The loading canvas is raised to 999 by the press itself, before a frame is stepped,
        // while the scene change takes further frames.
        Assert.Equal(999, load.GetComponent<Canvas>()!.sortingOrder);
        Assert.True(f.game.StepUntil(() => LoadProgress.canvasLoad == null, 600));
        Assert.True(path.IsDestroyed);
        Assert.True(options.IsDestroyed);
        // The loading screen goes with the menu, which destroys what is tagged "Delete".
        Assert.Equal("Delete", load.tag);
        Assert.Contains("Clicked on Load Main Menu", log.Lines);
        Assert.Contains("LOADING COMPLETE!", log.Lines);
        // The marker is created by the fixture's menu scene, so finding it shows that the new
        // scene was really built.
        f.game.Step(2);
        Assert.NotNull(SceneObject.Find("Menu Marker"));
    }

    [Theory]
    [InlineData(AdFailureMode.None)]
    [InlineData(AdFailureMode.FailToLoad)]
    public void A_rewarded_ad_repairs_the_wrecked_bike_once_for_nothing(AdFailureMode failure)
    {
        // One diamond against a price of 3 leaves 2 missing, so the repair cannot be paid for from
        // the save.
        using var f = new RaceClockFixture(progress: new Progress { currentDiamonds = 1 });
        // No load delay and a 0.2 s countdown keep the ad short. The service is static, so the
        // finally block sets a plain provider again.
        RewardedAds.service = new SignalingAdService(new OfflineAdProvider { loadDelaySeconds = 0, countdownSeconds = 0.2f, failureMode = failure });
        try
        {
            Track.repairDiamonds = 3;
            var condition = f.bike.AddComponent<BikeCondition>(c => c.repairDiamonds = () => Track.repairDiamonds);
            f.pauseMenu.bikeCondition = condition;
            f.RaceTo(20);
            BikeCondition.hasDestroyed = true;
            f.bike.SetActive(false);
            f.timer.StopLapTimer();
            f.timer.OnBikeDestroyed();
            Assert.True(f.repairButton.activeSelfFlag);
            Assert.Equal("Repair bike - Get 2 diamonds", f.repairText.text);
            // The ad is requested as the wreck's overlay opens, so it already exists here.
            var ad = f.pauseMenu.currentAd!;
            if (failure == AdFailureMode.FailToLoad)
            {
                // The failure comes from the ad's worker: wait for its answer, then for the frame that takes it.
                Assert.True(SignalingAdService.Answered(ad));
                Assert.True(f.game.StepUntil(() => !f.adRepairButton.activeSelfFlag, 600));
                Assert.True(f.repairButton.activeSelfFlag);
                return;
            }
            Assert.True(SignalingAdService.Loaded(ad));
            f.game.Step(1);
            Assert.True(f.adRepairButton.activeSelfFlag);
            f.pauseMenu.UserChoseRewAd();
            Assert.True(f.game.StepUntil(() => !BikeCondition.hasDestroyed, 2000));
            // Further frames give a second repair or a reappearing button time to show.
            f.game.Step(200);
            Assert.False(f.adRepairButton.activeSelfFlag);
            Assert.True(f.bike.activeSelfFlag);
            Assert.False(LapTimer.lockMenu);
            Assert.Equal(1, RaceClockFixture.Saved().currentDiamonds);
            Assert.Null(f.pauseMenu.currentAd);
        }
        finally
        {
            RewardedAds.service = new OfflineAdProvider();
        }
    }

    [Fact]
    public void A_repair_closes_the_overlay_as_resume_would_and_shows_the_cause_only_over_the_wreck()
    {
        using var f = new RaceClockFixture(progress: new Progress { currentDiamonds = 5, soundVolume = 0.7f });
        var (_, window, _) = f.CarriedOptions();
        var music = f.music;
        // 4410 samples at 44100 Hz make a clip of 0.1 s; the fixture's source loops, so the music
        // is still on at the later checks.
        music.clip = AudioClip.Create("m", new float[4410], 1, 44100);
        var cause = f.cause;
        Track.repairDiamonds = 2;
        // The condition gets the overlay's own ClosePauseMenu as its way out, so a repair takes
        // the same closing path as resume.
        var condition = f.bike.AddComponent<BikeCondition>(c =>
        {
            c.repairDiamonds = () => Track.repairDiamonds;
            c.lapTimerScript = f.timer;
            c.pauseMenu = f.pauseScreen;
            c.goRepairButton = f.repairButton;
            c.closeOverlay = f.clock.ClosePauseMenu;
        });
        f.clock.wreckCause = () => condition.wreckCause.WreckLine;
        f.pauseMenu.bikeCondition = condition;
        f.RaceTo(20);
        music.Play();
        // Damage equal to the hit points is enough to wreck the bike, and the overlay follows
        // without a further call from the test.
        condition.TakeDamage(condition.bikeHitpoints, DamageCause.turret);
        Assert.True(BikeCondition.hasDestroyed);
        Assert.True(cause.gameObject.activeSelfFlag);
        Assert.Equal("Burned by a turret", cause.text);
        window.SetActive(true);
        LoadProgress.canvasOptions!.SetActive(true);
        Assert.True(f.pauseMenu.isCheckerRunning);
        Assert.True(f.clock.wasMusicPlaying);

        condition.OnRepairBike();
        Assert.False(BikeCondition.hasDestroyed);
        Assert.Equal(3, RaceClockFixture.Saved().currentDiamonds);
        // Everything closing the overlay does: no ad polling left, the options gone, the music on and forgotten.
        Assert.False(f.pauseMenu.isCheckerRunning);
        Assert.False(LoadProgress.canvasOptions.activeSelfFlag);
        Assert.False(f.pauseScreen.activeSelfFlag);
        Assert.False(f.clock.wasMusicPlaying);
        Assert.True(music.isPlaying);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0.7f, AudioListener.volume);
        Assert.False(LapTimer.paused);

        // A normal pause afterwards has no cause line and no repair offer.
        f.clock.OpenPauseMenu();
        Assert.False(cause.gameObject.activeSelfFlag);
        Assert.False(f.repairButton.activeSelfFlag);
    }

    [Fact]
    public void Options_save_at_once_and_show_a_stored_locked_track()
    {
        using var f = new RaceClockFixture(progress: new Progress { musicTrackId = 2, musicVolume = 0.4f });
        var panel = new SceneObject("Canvas Options");
        var canvas = UiFactory.Canvas("Options Canvas");
        var music = UiFactory.Slider(canvas.transform, "Music");
        var sound = UiFactory.Slider(canvas.transform, "Sound");
        var toggle = UiFactory.Toggle(canvas.transform, "Lock", "Keep this track");
        var race = new SceneObject("Race Music").AddComponent<AudioSource>();
        var options = panel.AddComponent<Options>(o =>
        {
            o.sliderMusic = music;
            o.sliderSound = sound;
            o.toggleLockTrack = toggle;
            o.asMusic = race;
        });
        Assert.False(panel.activeSelfFlag);
        using var log = Log.StartCapture();
        // Setting the toggle from the stored track must not count as the player's click: the file
        // keeps track 2 and the log stays free of the toggle message.
        options.OnSceneLoaded(SceneIndex.Race);
        Assert.True(toggle.isOn);
        Assert.True(toggle.gameObject.activeSelfFlag);
        Assert.Equal(0.4f, music.value);
        Assert.Equal(2, RaceClockFixture.Saved().musicTrackId);
        Assert.Equal(2, Mount.trackToPlay);
        Assert.DoesNotContain("toggle not from user", log.Lines);

        // Assigning a control's value acts like the player moving it: it is saved to the file and
        // applied within the assignment, with no frame stepped.
        sound.value = 0.3f;
        Assert.Equal(0.3f, RaceClockFixture.Saved().soundVolume);
        Assert.Equal(0.3f, AudioListener.volume);
        music.value = 0.7f;
        Assert.Equal(0.7f, RaceClockFixture.Saved().musicVolume);
        Assert.Equal(0.7f, race.volume);
        toggle.isOn = false;
        // The file holds -1 when no track is kept, although the log line speaks of 0.
        Assert.Equal(-1, RaceClockFixture.Saved().musicTrackId);
        Assert.Contains("deleting track to 0", log.Lines);
        // The restart of the music lets the clock go for one frame and then puts it back.
        Time.timeScale = 0;
        // Showing the panel stores the time scale it finds, here 0, which the music restart has to
        // put back.
        panel.SetActive(true);
        Assert.Equal(0f, options.bufferTimeScale);
        music.value = 0.6f;
        Assert.True(options.isRestartRunning);
        f.game.RunSeconds(0.6f);
        f.game.Step(2);
        Assert.False(options.isRestartRunning);
        Assert.Equal(0f, Time.timeScale);

        // In the menu the toggle is hidden.
        options.OnSceneLoaded(SceneIndex.Menu);
        Assert.False(toggle.gameObject.activeSelfFlag);
    }

    /// <summary>
    /// The button and Escape are tried with and without a music restart in progress, the pad's
    /// Start without one. In each case the race must stand still afterwards.
    /// </summary>
    [Theory]
    [InlineData("button", false)]
    [InlineData("button", true)]
    [InlineData("escape", false)]
    [InlineData("escape", true)]
    [InlineData("start", false)]
    public void Options_over_the_pause_overlay_close_to_the_standing_clock(string way, bool whileMusicRestarts)
    {
        using var f = new RaceClockFixture();
        var (options, _, music) = f.CarriedOptions();
        f.RaceTo(5);
        f.Escape();
        Assert.True(f.clock.isOverlayShown);
        Assert.Equal(0f, Time.timeScale);

        options.Open();
        Assert.True(options.isShown);
        if (whileMusicRestarts)
        {
            // Closed in the one frame the music restart lets the clock go.
            music.value = 0.3f;
            // Time scale 1 marks the frame in which the restart lets the clock go; closing there
            // must still bring back 0.
            Assert.True(f.game.StepUntil(() => Time.timeScale == 1f, 600));
        }
        // Escape is the options window's back; the pad's Start is the overlay's pause key, which closes the options over it first.
        if (way == "escape") f.Escape();
        else if (way == "start") f.Press(Hoverline.Engine.Input.GamepadButton.Start);
        else options.Close();
        Assert.False(options.isShown);
        Assert.False(options.isRestartRunning);
        // A restart that outlived the close would change the time scale during these extra frames.
        f.game.Step(3);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(f.clock.isOverlayShown);
        // The overlay's next Escape resumes the race as before.
        f.Escape();
        Assert.False(f.clock.isOverlayShown);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_close_button_sounds_its_click_then_closes_the_options_in_real_time_over_the_paused_race()
    {
        using var f = new RaceClockFixture();
        var (options, window, _) = f.CarriedOptions();
        var click = Hoverline.Engine.Audio.AudioClip.Create("click", new float[4410], 1, 44100);
        options.asClick = options.gameObject.AddComponent<Hoverline.Engine.Audio.AudioSource>(a => a.clip = click);
        f.RaceTo(5);
        f.Escape();
        Assert.Equal(0f, Time.timeScale);
        options.Open();
        // Real time is measured because the race stands at time scale 0, where game time does not
        // advance.
        double pressed = Time.realtimeSinceStartup;
        options.OnExitClicked();
        // The second press is swallowed while the close is pending: one click sound, and the
        // options still open.
        options.OnExitClicked();
        Assert.Equal(1, options.asClick.oneShotCount);
        Assert.True(options.isShown);
        Assert.True(f.game.StepUntil(() => !options.isShown, 60));
        // The close waits for the 0.1 s clip and may come one and a half frames late at 60 a
        // second, so between 0.1 and 0.125 s.
        Assert.InRange(Time.realtimeSinceStartup - pressed, click.length, click.length + 1.5 / 60);
        Assert.False(window.activeSelfFlag);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(f.clock.isOverlayShown);

        // Opened again before a pending close is done: the new window stays.
        options.Open();
        options.OnExitClicked();
        // Escape closes the options before the click's delayed close is due. That pending close
        // must be dropped with it, or it would shut the window opened next.
        f.Escape();
        options.Open();
        f.game.Step(30);
        Assert.True(options.isShown);
    }
}
