using System.Collections;
using Hoverline.bike;
using Hoverline.data;
using Hoverline.Engine.Animation;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.Engine.Services.Ads;
using Hoverline.Engine.UI;
using Hoverline.game;
using Hoverline.terrain;
using Hoverline.track;

namespace Hoverline.ui;

/// <summary>
/// The actions of the race's pause overlay and finish screen: restart the race in place, go back to
/// the menu, and repair a wrecked bike after a rewarded ad. A polling routine carries the ad's
/// results in while the game clock stands still.
/// </summary>
public sealed class PauseMenu : Component
{
    IRewardedAd? rewardedAd;
    public string adUnitIdRewAdRestart = "";
    // Set by ad callbacks on any thread, consumed by the polling routine.
    volatile bool shouldActivateAdButton, shouldDeactivateAdButton, shouldRepairBike;
    Routine? checker, waitForAd;

    public SceneObject? bike;
    public LapTimer? lapTimerScript;
    public Track? trackScript;
    public BikeCondition? bikeCondition;
    public SceneObject? pauseScreen, finishScreen, goAdRepairButton;
    public Pedal? gasPedal;
    public Orientation? orientationScript;
    public TrackChecker? trackCheckerScript;
    public AudioSource? asMusic;
    public InputDispatcher? inputDispatcherScript;
    public Strafe? strafeScript;
    public Fire? laserScript;
    public Sound? engineSound;
    public Rigidbody? rbPlayer;
    /// <summary>Ad units and test device, handed over by the scene (read from content when not).</summary>
    public AdSettings? adSettings;

    /// <summary>Off in a demo race: no repair is offered for an ad.</summary>
    public bool offersAds = true;

    /// <summary>The caps on rewarded ads; none: no caps.</summary>
    public AdAllowance? ads;

    /// <summary>The ad that pays for the repair, if one was requested.</summary>
    public IRewardedAd? currentAd => rewardedAd;
    public bool isCheckerRunning => checker is { isRunning: true };

    protected override void OnStart()
    {
        var ads = adSettings ??= AdSettings.Load();
        adUnitIdRewAdRestart = MainMenu.actualAds ? ads.repairUnitId : ads.repairTestUnitId;
    }

    protected override void OnDestroy()
    {
        rewardedAd?.Destroy();
        rewardedAd = null;
    }

    // ---- Ads ----

    public void RequestRewardedAd()
    {
        if (!offersAds)
        {
            goAdRepairButton?.SetActive(false);
            return;
        }
        Log.Info("Requesting Rewarded Ad");
        rewardedAd?.Destroy();
        var ad = RewardedAds.service.CreateRewardedAd(adUnitIdRewAdRestart);
        ad.OnAdLoaded += () => shouldActivateAdButton = true;
        ad.OnAdFailedToLoad += _ => shouldDeactivateAdButton = true;
        ad.OnAdOpening += () => shouldDeactivateAdButton = true;
        ad.OnAdFailedToShow += _ => shouldDeactivateAdButton = true;
        ad.OnAdClosed += () => shouldDeactivateAdButton = true;
        ad.OnUserEarnedReward += _ => shouldRepairBike = true;
        rewardedAd = ad;
        ad.Load(new AdRequest().AddTestDevice((adSettings ??= AdSettings.Load()).testDeviceId));
    }

    public void UserChoseRewAd()
    {
        if (ads is { available: false }) return;
        StopRoutine(waitForAd);
        waitForAd = StartRoutine(AdWait.ShowWhenLoaded(() => rewardedAd));
    }

    /// <summary>Stops the running polling routine and starts a new one (the overlay opens).</summary>
    public void RestartChecker()
    {
        StopRoutine(checker);
        checker = StartRoutine(UnscaledChecker());
    }

    public void StopChecker()
    {
        StopRoutine(checker);
        checker = null;
    }

    /// <summary>Frames keep coming while the time scale is 0, so this polls by frame.</summary>
    IEnumerator UnscaledChecker()
    {
        while (true)
        {
            if (BikeCondition.hasDestroyed)
            {
                if (shouldDeactivateAdButton)
                {
                    shouldDeactivateAdButton = false;
                    goAdRepairButton?.SetActive(false);
                    StopRoutine(waitForAd);
                    waitForAd = null;
                }
                if (shouldActivateAdButton)
                {
                    shouldActivateAdButton = false;
                    goAdRepairButton?.SetActive(true);
                }
                if (shouldRepairBike)
                {
                    shouldRepairBike = false;
                    rewardedAd?.Destroy();
                    rewardedAd = null;
                    RepairAfterAd();
                }
            }
            yield return null;
        }
    }

    /// <summary>The ad paid for the repair, so the purse is left as it is.</summary>
    void RepairAfterAd()
    {
        ads?.Watched();
        bikeCondition?.Repair(0);
    }

    // ---- Back to the menu ----

    public void LoadMainMenuSceneButtonPressed()
    {
        Log.Info("Clicked on Load Main Menu");
        LoadMainMenu();
    }

    public void LoadMainMenu() => StartRoutine(LoadingMainMenu());

    IEnumerator LoadingMainMenu()
    {
        ThreadedDataRequester.ready = false;
        var load = LoadProgress.canvasLoad;
        if (load != null)
        {
            var canvas = load.GetComponent<Canvas>();
            if (canvas != null) canvas.sortingOrder = 999;
            load.SetActive(true);
            load.GetComponentInChildren<Animator>()?.SetTrigger("Insta");
        }
        double until = Time.realtimeSinceStartup + 0.1;
        while (Time.realtimeSinceStartup < until) yield return null;
        if (LoadProgress.canvasLoad != null && !LoadProgress.canvasLoad.IsDestroyed)
        {
            LoadProgress.canvasLoad.tag = "Delete";
            var path = SceneObject.FindWithTagIncludingInactive("Path");
            if (path != null) SceneObject.Destroy(path);
        }
        if (LoadProgress.canvasOptions != null && !LoadProgress.canvasOptions.IsDestroyed) SceneObject.Destroy(LoadProgress.canvasOptions);
        LoadProgress.canvasOptions = null;
        LoadProgress.optionsScript = null;
        EndlessTerrain.terrainChunkDictionary.Clear();
        // The menu scene comes just before the race.
        var scene = SceneManager.LoadSceneAsync(SceneManager.activeScene.buildIndex - 1);
        while (!scene.isDone && scene.progress < 0.89f) yield return null;
        Log.Info("LOADING COMPLETE!");
        LoadProgress.canvasLoad = null;
    }

    // ---- Restart ----

    public void RestartScene()
    {
        // 1. The loading screen covers the reset.
        var load = LoadProgress.canvasLoad;
        if (load != null)
        {
            load.SetActive(true);
            load.GetComponentInChildren<Animator>()?.SetTrigger("Insta");
        }
        // 2.
        if (lapTimerScript != null) lapTimerScript.isRaceFinished = false;
        laserScript?.ResetCooldown();
        bike?.SetActive(true);
        if (rbPlayer != null) rbPlayer.isKinematic = true;
        asMusic?.Stop();
        load?.GetComponent<AudioSource>()?.Play();
        LapTimer.lockMenu = false;
        // 3. Back on the start pose the first chunk recorded.
        if (bike != null) bike.transform.SetPositionAndRotation(LODMesh.startPosBikePosition, LODMesh.startPosBikeRotation);
        // 4.
        bikeCondition?.Reset(true);
        lapTimerScript?.StopLapTimer();
        lapTimerScript?.ResetLapTimer();
        engineSound?.PlaySounds();
        trackScript?.ResetEnemies();
        // 5. The gas pedal mounts again.
        if (gasPedal != null)
        {
            gasPedal.type = Pedal.START_GAS;
            if (gasPedal.image != null) gasPedal.image.overrideSprite = gasPedal.pedalNormal;
        }
        inputDispatcherScript?.SetThrustInput(0);
        inputDispatcherScript?.SetStrafe(false);
        strafeScript?.setStrafeInput(0);
        // 6.
        if (rbPlayer != null)
        {
            rbPlayer.velocity = default;
            rbPlayer.angularVelocity = default;
            rbPlayer.collisionDetectionMode = CollisionDetectionMode.Continuous;
        }
        // 7. The slow start runs in scaled time, so it waits for step 8.
        StartRoutine(SlowStart());
        // 8.
        Time.timeScale = 1;
        // 9.
        if (orientationScript != null)
        {
            orientationScript.flipCount = 0;
            orientationScript.upsideDown = false;
        }
        if (trackScript != null) trackScript.raceFinishedDetected = false;
        trackCheckerScript?.ExpandAgain();
    }

    IEnumerator SlowStart()
    {
        yield return new WaitSeconds(1);
        SceneObject.FindIncludingInactive("Terrain Chunk (0, 0)")?.SetActive(true);
        ThreadedDataRequester.CallReadyAction();
        Log.Info("Calling ready action");
        finishScreen?.SetActive(false);
        pauseScreen?.SetActive(false);
    }
}
