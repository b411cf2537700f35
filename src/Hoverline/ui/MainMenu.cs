using System.Collections;
using System.Globalization;
using Hoverline.Engine.Animation;
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;
using Hoverline.Engine.Services.Ads;
using Hoverline.Engine.UI;
using Hoverline.data;
using Hoverline.game;

namespace Hoverline.ui;

/// <summary>
/// The menu scene's hub: loads the progress record, shows the balances, asks for a rating on some
/// launches, offers a rewarded ad for diamonds and loads the race scene behind a loading bar.
/// </summary>
public sealed class MainMenu : Component
{
    public const string LaunchTimesKey = "launch_times";
    public const int RewardDiamonds = 10;
    public const float ConnectionCheckSeconds = 30f;

    /// <summary>True from app start until the first menu has been set up.</summary>
    public static bool appLaunch { get => MenuRun.Current.appLaunch; set => MenuRun.Current.appLaunch = value; }
    /// <summary>Selects the production ad unit instead of the test unit.</summary>
    public static bool actualAds { get => MenuRun.Current.actualAds; set => MenuRun.Current.actualAds = value; }
    /// <summary>Ad units and test device, handed over by the scene (read from content when not).</summary>
    public AdSettings? adSettings;

    // ---- Scene references ----
    public SceneObject? mainMenuPanel;
    public Slider? loadingSlider;
    public SceneObject? fadeObject;
    public Animator? fadeAnimator;
    /// <summary>The loading screen's own animation, enabled once the race scene loads.</summary>
    public Animator? fadeController;
    public Action? stopMenuMusic, playLoadingMusic, playCoinSound;
    public Text? coinText, diamondText;
    /// <summary>Says that progress is not being saved, while the save file cannot be read or a write fails.</summary>
    public Text? saveNotice;
    public SceneObject? saveNoticeBar;
    /// <summary>Seconds of real time between tries of a write that failed, while the menu is up.</summary>
    public float saveRetrySeconds = 5f;
    double nextSaveRetry;
    bool unreadableTold;

    public const string SaveNoticeText = "Progress is not saved: the save file cannot be read (see hoverline.log)";
    public SceneObject? ratePrompt;
    public SceneObject? optionsPanel;
    public SceneObject? canvasLoad;
    public SceneObject? routeObject;
    public SceneObject? adButton;
    public SceneObject? overviewCanvas;
    public PlanetChanger? planetChanger;
    /// <summary>Extra balance texts (the upgrade panel's).</summary>
    public Text? coinText2, diamondText2;
    /// <summary>Asks the app to close.</summary>
    public Action? quit;
    /// <summary>Runs just before the race scene starts building (the menu's scene-wide settings step aside).</summary>
    public Action? onLeaving;

    IRewardedAd? rewardedAd;
    public string adUnitIdDiamonds = "";
    Routine? connectionCheck, waitForAd;
    // Set by ad callbacks on any thread, applied by the frame update.
    volatile bool shouldActivateAdButton, shouldDeactivateAdButton, shouldRewardDiamonds;

    bool loading;

    /// <summary>True from the play press until the race scene takes over.</summary>
    public bool isLoading => loading;

    protected override void OnCreate()
    {
        Time.timeScale = 1f;
        SaveLoadManager.progress ??= SaveLoadManager.LoadProgress();
        var p = SaveLoadManager.progress;
        optionsPanel?.SetActive(true);
        var old = SceneObject.FindWithTagIncludingInactive("Delete");
        if (old != null) SceneObject.Destroy(old);
        UpdateCurrencyTexts();
        // Once a run for one trouble: the menu after each race would only repeat it.
        unreadableTold = p.unreadableSave != null && !p.saveNoticeShown;
        if (unreadableTold) p.saveNoticeShown = true;
        // What a race could not write is tried again on the way back.
        SaveLoadManager.RetryPending(p);
        int launches = Preferences.GetInt(LaunchTimesKey, 0);
        if (appLaunch)
        {
            // A counter at its largest stays there; wrapped, it would read as a first launch.
            if (launches < int.MaxValue) launches++;
            Preferences.SetInt(LaunchTimesKey, launches);
        }
        if (launches is 2 or 4 or 8 or 14 && appLaunch && !p.hasRated) ratePrompt?.SetActive(true);
        appLaunch = false;
        nextSaveRetry = Time.realtimeSinceStartup + saveRetrySeconds;
        ShowSaveNotice();
    }

    /// <summary>
    /// The bar under the top bar: a write that fails stays said while it fails (and is tried again
    /// every few seconds, so the bar goes once there is room); an unreadable save is said once a run.
    /// </summary>
    void ShowSaveNotice()
    {
        var p = SaveLoadManager.progress;
        string? text = SaveLoadManager.Notice(SaveLoadManager.PendingFailure(p)) ?? (unreadableTold ? SaveNoticeText : null);
        if (saveNotice != null && saveNotice.text != (text ?? "")) saveNotice.text = text ?? "";
        if (saveNoticeBar != null && saveNoticeBar.activeSelfFlag != (text != null)) saveNoticeBar.SetActive(text != null);
    }

    protected override void OnStart()
    {
        RewardedAds.service.Initialize(static () => { });
        actualAds = true;
        var ads = adSettings ??= AdSettings.Load();
        adUnitIdDiamonds = actualAds ? ads.diamondsUnitId : ads.diamondsTestUnitId;
        RequestNewRewAd();
        connectionCheck = StartRoutine(ConnectionCheck());
    }

    protected override void OnUpdate()
    {
        if (SaveLoadManager.PendingFailure(SaveLoadManager.progress) != null && Time.realtimeSinceStartup >= nextSaveRetry)
        {
            nextSaveRetry = Time.realtimeSinceStartup + saveRetrySeconds;
            SaveLoadManager.RetryPending(SaveLoadManager.progress);
        }
        ShowSaveNotice();
        if (shouldDeactivateAdButton)
        {
            shouldDeactivateAdButton = false;
            adButton?.SetActive(false);
            StopRoutine(waitForAd);
            waitForAd = null;
            DropAd();
        }
        if (shouldActivateAdButton)
        {
            shouldActivateAdButton = false;
            adButton?.SetActive(true);
        }
        if (shouldRewardDiamonds)
        {
            shouldRewardDiamonds = false;
            var p = SaveLoadManager.progress ??= SaveLoadManager.LoadProgress();
            p.AddDiamonds(RewardDiamonds);
            SaveLoadManager.SaveProgress(p);
            ads?.Watched();
            UpdateCurrencyTexts();
            playCoinSound?.Invoke();
            // The used ad goes first, so the restarted check asks for a new one at once instead of
            // showing the button for an ad that can no longer play.
            DropAd();
            adButton?.SetActive(false);
            StopRoutine(connectionCheck);
            connectionCheck = StartRoutine(ConnectionCheck());
        }
    }

    protected override void OnDestroy() => DropAd();

    void DropAd()
    {
        rewardedAd?.Destroy();
        rewardedAd = null;
    }

    /// <summary>The caps on rewarded ads; none: no caps.</summary>
    public AdAllowance? ads;

    /// <summary>The rewarded ad being offered, if any.</summary>
    public IRewardedAd? currentAd => rewardedAd;

    void RequestNewRewAd()
    {
        if (rewardedAd == null)
        {
            var ad = RewardedAds.service.CreateRewardedAd(adUnitIdDiamonds);
            ad.OnAdLoaded += () => shouldActivateAdButton = true;
            ad.OnAdFailedToLoad += _ => shouldDeactivateAdButton = true;
            ad.OnAdFailedToShow += _ => shouldDeactivateAdButton = true;
            ad.OnUserEarnedReward += _ => shouldRewardDiamonds = true;
            rewardedAd = ad;
        }
        rewardedAd.Load(new AdRequest().AddTestDevice((adSettings ??= AdSettings.Load()).testDeviceId));
    }

    IEnumerator ConnectionCheck()
    {
        while (true)
        {
            if (Reachability.isOnline)
            {
                Log.Info("Connection there");
                if (rewardedAd != null) adButton?.SetActive(true);
                else RequestNewRewAd();
            }
            else
            {
                Log.Info("Error. Check internet connection!");
                adButton?.SetActive(false);
            }
            yield return new WaitSeconds(ConnectionCheckSeconds);
        }
    }

    /// <summary>The ad button: shows the ad as soon as it has loaded.</summary>
    public void UserChoseRewAd()
    {
        if (ads is { available: false }) return;
        StopRoutine(waitForAd);
        waitForAd = StartRoutine(AdWait.ShowWhenLoaded(() => rewardedAd));
    }

    public void UpdateCurrencyTexts()
    {
        var p = SaveLoadManager.progress;
        if (p == null) return;
        string coins = p.currentCoins.ToString(CultureInfo.InvariantCulture), gems = p.currentDiamonds.ToString(CultureInfo.InvariantCulture);
        if (coinText != null) coinText.text = coins;
        if (diamondText != null) diamondText.text = gems;
        if (coinText2 != null) coinText2.text = coins;
        if (diamondText2 != null) diamondText2.text = gems;
    }

    /// <summary>The play button: fade, then load the race scene once the route is ready.</summary>
    public void PlayGame()
    {
        if (loading) return;
        loading = true;
        if (planetChanger != null) planetChanger.isLoading = true;
        StartRoutine(LoadRace(SceneManager.activeScene.buildIndex + 1));
    }

    IEnumerator LoadRace(int index)
    {
        // The loading screen's frames are timed from here; the race scene reports them.
        World.Current.frameProfile.StartWatch();
        if (fadeObject != null)
        {
            fadeObject.SetActive(true);
            // From here on the menu behind the fade takes no more presses.
            var shade = fadeObject.GetComponent<Image>();
            if (shade != null) shade.raycastTarget = true;
            if (fadeAnimator != null)
            {
                fadeAnimator.enabled = true;
                fadeAnimator.SetTrigger("Fade");
            }
        }
        stopMenuMusic?.Invoke();
        playLoadingMusic?.Invoke();
        mainMenuPanel?.SetActive(false);
        loadingSlider?.gameObject.SetActive(true);
        if (canvasLoad != null) SceneObject.KeepAcrossScenes(canvasLoad);
        if (optionsPanel != null) SceneObject.KeepAcrossScenes(optionsPanel);
        if (routeObject != null) SceneObject.KeepAcrossScenes(routeObject);

        while (!PlanetChanger.isPathReady) yield return null;

        onLeaving?.Invoke();
        var load = SceneManager.LoadSceneAsync(index);
        if (fadeController != null) fadeController.enabled = true;
        bool finished = false;
        var options = optionsPanel;
        // The menu (and this routine) is gone once the race scene is active; the last step must still run.
        load.completed += _ => { if (!finished) { finished = true; LoadingComplete(options); } };
        while (!load.isDone)
        {
            if (loadingSlider != null) loadingSlider.value = MathF.Max(loadingSlider.value, load.progress);
            if (load.progress >= 0.89f) break;
            yield return null;
        }
        if (!finished)
        {
            finished = true;
            LoadingComplete(options);
        }
    }

    static void LoadingComplete(SceneObject? options)
    {
        Log.Info("LOADING COMPLETE!");
        if (options == null || options.IsDestroyed) return;
        options.SetActive(true);
        if (options.transform.childCount > 0) options.transform.GetChild(0).gameObject.SetActive(false);
    }

    /// <summary>The quit button.</summary>
    public void QuitGame()
    {
        Log.Info("Quit");
        quit?.Invoke();
    }

    /// <summary>Shows the overview canvas after <paramref name="delay"/> seconds of game time.</summary>
    public void ShowStateDelayed(float delay) => Invoke(() => overviewCanvas?.SetActive(true), delay);
}
