using System.Collections;
using System.Globalization;
using Hoverline.data;
using Hoverline.Engine.Animation;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.Services;
using Hoverline.Engine.UI;
using Hoverline.game;
using Hoverline.terrain;

namespace Hoverline.ui;

/// <summary>
/// What the player sees of the race clock: the running time, the split comparisons, the pause
/// overlay with this race's and the best splits (and, over a wreck, its cause and the repair offer),
/// and the finish screen's outcome. It opens and closes the overlay on the pause key, holding the
/// clock and the music while it is up.
/// </summary>
public sealed class RaceClockOverlay : Component
{
    /// <summary>Shown for a split or best that does not exist.</summary>
    public const string absentTime = "-:--:---";
    /// <summary>The overlay's title over a running race and over a wrecked bike.</summary>
    public const string pausedTitle = "PAUSED", wreckedTitle = "WRECKED";
    const string noSplits = "\nQ1 " + absentTime + "\nQ2 " + absentTime + "\nQ3 " + absentTime + "\nQ4 " + absentTime;
    /// <summary>How long a split's comparison stays up, in seconds of game time.</summary>
    public const float comparisonSeconds = 10f;

    public static readonly Color white = Color.white, green = Color.green, red = Color.red;

    /// <summary>The split line's colours for a split gained (or on time) and lost (or behind): the palette's.</summary>

    public Color splitGained = green, splitLost = red;

    /// <summary>The clock this overlay shows.</summary>
    public LapTimer lapTimer = null!;
    public float textSizePercent = 0.06f;
    public float textSizePixels;
    /// <summary>A second line under a split's comparison (the gap to the ghost), from the quarter and its time, or null for none.</summary>
    public Func<int, float, string?>? splitNote;
    public bool wasMusicPlaying, wasMusicLoadingPlaying;
    Routine? comparison;

    /// <summary>The pause key and pad button (Escape, Start) among the run's bindings.</summary>
    public ControlBindings bindings = new();
    /// <summary>Whether the controls help is up over the race (none for a demo, which any key ends).</summary>
    public Func<bool>? helpShown;

    public Text? textTime, textComparison, textThisRace, textBest, textTitle;
    /// <summary>The line under the title over a wreck that says what ended the race.</summary>
    public Text? textWreckCause;
    /// <summary>That line's text for the current wreck.</summary>
    public Func<string>? wreckCause;
    public Text? textOutcome, textReward, textLevel, textTimeToWin, textRewardOverlay, textRepairButton;
    public SceneObject? goPersonalBest, pauseScreen, finishScreen, goRepairButton, goAdRepairButton, goNextButton;
    /// <summary>The overlay's resume: a wrecked bike is put back only by a repair, so it is greyed out over a wreck.</summary>
    public Selectable? resumeButton;
    /// <summary>The finish screen's slide-in (switched off for a loss).</summary>
    public Component? slideIn;
    public AudioClip? clipSuccess, clipFailure;
    public AudioSource? asMusic, asMusicLoading, asCoin;
    public PauseMenu? pauseMenuScript;
    public MenuFeedbackSound? menuFeedbackSound;
    /// <summary>Whether the rider is ahead of the time limit on the course (a split's comparison without a best).</summary>
    public Func<bool>? onTime;

    MissionData? mission => MapGenerator.missionData;
    static Progress record => SaveLoadManager.progress ??= SaveLoadManager.LoadProgress();
    public bool isOverlayShown => pauseScreen != null && pauseScreen.activeSelfFlag;
    /// <summary>The pause overlay or the finish screen covers the race.</summary>
    public bool isCovering => isOverlayShown || finishScreen is { activeSelfFlag: true };

    protected override void OnEnable()
    {
        lapTimer.Refreshed += RefreshPauseMenuText;
        lapTimer.Reset += OnReset;
        lapTimer.SectionTimed += OnSectionReached;
        lapTimer.Wrecked += OnBikeDestroyed;
        lapTimer.Finished += OnRaceFinished;
    }

    protected override void OnDisable()
    {
        lapTimer.Refreshed -= RefreshPauseMenuText;
        lapTimer.Reset -= OnReset;
        lapTimer.SectionTimed -= OnSectionReached;
        lapTimer.Wrecked -= OnBikeDestroyed;
        lapTimer.Finished -= OnRaceFinished;
    }

    protected override void OnStart()
    {
        if (LoadProgress.canvasLoad != null) asMusicLoading ??= LoadProgress.canvasLoad.GetComponent<AudioSource>();
        RefreshPauseMenuText();
    }

    protected override void OnUpdate()
    {
        if (helpShown?.Invoke() == true)
        {
            // Reading the help over a running race must not cost the race: it pauses under it, as the
            // pause key would, and the pause key waits until the help is closed.
            if (!LapTimer.paused && !LapTimer.lockMenu && !isOverlayShown) OpenPauseMenu();
            return;
        }
        bool back = bindings.Down(ControlAction.Pause);
        if (!back || LapTimer.lockMenu) return;
        // A back key is the focused panel's first: the overlay's own back resumes, the options over it close.
        if (bindings.Down(ControlAction.Back) && (FocusGroup.BackTakenThisFrame || FocusGroup.Topmost() is { onBack: not null })) return;
        FocusGroup.TakeBack();
        // Back out of the options over the overlay first, as in the menu.
        if (isOverlayShown && LoadProgress.optionsScript is { isShown: true } options) options.Close();
        else if (isOverlayShown) ClosePauseMenu();
        else OpenPauseMenu();
    }

    // The clock's routine has moved the time on by now.
    protected override void OnLateUpdate()
    {
        if (!LapTimer.paused && textTime != null) textTime.text = LapTimer.FormatTime(LapTimer.elapsedTime);
    }

    void OnReset()
    {
        // A lost race switched the slide-in off; the next finish slides in again.
        if (slideIn != null) slideIn.enabled = true;
        if (textTime != null) textTime.text = LapTimer.FormatTime(0);
    }

    // ---- Overlay texts ----

    public void RefreshPauseMenuText()
    {
        var m = mission;
        textSizePixels = textSizePercent * Screen.height;
        if (textTime != null)
        {
            float size = LayoutSize(textTime, textSizePixels);
            textTime.fontSize = size;
            var box = textTime.rectTransform.sizeDelta;
            textTime.rectTransform.sizeDelta = new System.Numerics.Vector2(box.X, size);
        }
        if (textComparison != null) textComparison.fontSize = LayoutSize(textComparison, textSizePixels / 2);
        if (m != null)
        {
            SetText(textLevel, "Level " + m.level.ToString(CultureInfo.InvariantCulture));
            SetText(textTimeToWin, "Time to Win: " + LapTimer.FormatTime(m.timeToWin));
            SetText(textRewardOverlay, "Reward: " + m.reward.ToString(CultureInfo.InvariantCulture));
        }
        SetText(textThisRace, "This Race" + noSplits);
        SetText(textBest, BestText(lapTimer.timesBest));
    }

    /// <summary>
    /// A size in pixels of the window's height as the text's canvas lays it out: the canvas scales its
    /// layout with the window, so a size taken straight in pixels would grow twice over (three times
    /// the clock at 2160 lines, across the distance bar above it).
    /// </summary>
    static float LayoutSize(Text text, float pixels)
    {
        var canvas = text.GetComponentInParent<Canvas>();
        if (canvas == null || Screen.height <= 0) return pixels;
        return pixels / Screen.height * canvas.referenceResolution.Y;
    }

    public void SetCurrentTimes(float[] t)
    {
        SetText(textThisRace, SplitsText("This Race", t, absentAtZero: true));
        SetText(textBest, BestText(lapTimer.timesBest));
    }

    /// <summary>The personal-best column: the four best splits once a best finish exists.</summary>
    public static string BestText(float[] best) => best[3] != 0 ? SplitsText("Pers. Best", best, absentAtZero: false) : "Pers. Best" + noSplits;

    static string SplitsText(string title, float[] t, bool absentAtZero)
    {
        string G(float v) => absentAtZero && v == 0 ? absentTime : LapTimer.FormatTime(v);
        return title + "\nQ1 " + G(t[0]) + "\nQ2 " + G(t[1]) + "\nQ3 " + G(t[2]) + "\nQ4 " + G(t[3]);
    }

    static void SetText(Text? t, string s)
    {
        if (t != null) t.text = s;
    }

    // ---- Splits ----

    void OnSectionReached(int section)
    {
        float now = lapTimer.times[section - 1];
        float best = lapTimer.timesBest[section - 1];
        if (best != 0)
        {
            StopRoutine(comparison);
            comparison = StartRoutine(Comparison(section, now, best, true));
        }
        // An earlier comparison keeps running and hides the text at its own end.
        else comparison = StartRoutine(Comparison(section, now, best, false));
    }

    IEnumerator Comparison(int section, float now, float best, bool relative)
    {
        if (textComparison != null)
        {
            textComparison.gameObject.SetActive(true);
            var (text, color) = relative ? RelativeComparison(section, now, best) : AbsoluteComparison(section, LapTimer.elapsedTime, onTime?.Invoke() ?? false);
            textComparison.text = splitNote?.Invoke(section, now) is { } note ? text + "\n" + note : text;
            textComparison.color = color == green ? splitGained : splitLost;
        }
        yield return new WaitSeconds(comparisonSeconds);
        textComparison?.gameObject.SetActive(false);
    }

    /// <summary>The split against the best: green when not slower, the sign of the difference before it.</summary>
    public static (string text, Color color) RelativeComparison(int section, float now, float best)
    {
        float diff = now - best;
        string sign = diff < 0 ? "-" : diff > 0 ? "+" : "±";
        return ("Q" + section.ToString(CultureInfo.InvariantCulture) + " " + sign + LapTimer.FormatTime(MathF.Abs(diff)), diff <= 0 ? green : red);
    }

    /// <summary>The split on its own, green when the track reports the rider on time.</summary>
    public static (string text, Color color) AbsoluteComparison(int section, float now, bool onTime) =>
        ("Q" + section.ToString(CultureInfo.InvariantCulture) + " " + LapTimer.FormatTime(MathF.Abs(now)), onTime ? green : red);

    // ---- Overlay ----

    public void ShowPauseMenu()
    {
        lapTimer.Hold();
        pauseMenuScript?.RestartChecker();
        if (resumeButton != null) resumeButton.interactable = !LapTimer.lockMenu;
        pauseScreen?.SetActive(true);
        if (asMusic != null && asMusic.isPlaying)
        {
            wasMusicPlaying = true;
            asMusic.Stop();
        }
        if (asMusicLoading != null && asMusicLoading.isPlaying)
        {
            wasMusicLoadingPlaying = true;
            asMusicLoading.Stop();
        }
        bool wrecked = GameRun.Current.bikeDestroyed;
        SetText(textTitle, wrecked ? wreckedTitle : pausedTitle);
        if (textWreckCause != null)
        {
            textWreckCause.text = wrecked ? wreckCause?.Invoke() ?? "" : "";
            textWreckCause.gameObject.SetActive(wrecked);
        }
        if (!wrecked)
        {
            goRepairButton?.SetActive(false);
            goAdRepairButton?.SetActive(false);
            return;
        }
        if (Reachability.isOnline) pauseMenuScript?.RequestRewardedAd();
        else
        {
            Log.Info("Error. Check internet connection!");
            goAdRepairButton?.SetActive(false);
        }
        goRepairButton?.SetActive(true);
        SetText(textRepairButton, RepairText(GameRun.Current.repairDiamonds, record.currentDiamonds));
    }

    /// <summary>The repair button's label for a price and the diamonds the player has.</summary>
    public static string RepairText(int price, int diamonds) => diamonds < price
        ? "Repair bike - Get " + DiamondText.Count(price - diamonds)
        : "Repair bike for " + DiamondText.Count(price);

    public void OpenPauseMenu()
    {
        Time.timeScale = 0;
        SetCurrentTimes(lapTimer.times);
        ShowPauseMenu();
        AudioListener.volume = 0;
    }

    public void ClosePauseMenu()
    {
        AudioListener.volume = record.soundVolume;
        Time.timeScale = 1;
        pauseMenuScript?.StopChecker();
        lapTimer.Resume();
        pauseScreen?.SetActive(false);
        LoadProgress.canvasOptions?.SetActive(false);
        if (wasMusicPlaying) asMusic?.Play();
        if (wasMusicLoadingPlaying) asMusicLoading?.Play();
        wasMusicPlaying = wasMusicLoadingPlaying = false;
    }

    void OnBikeDestroyed()
    {
        // The overlay over the wreck shows the splits reached so far, as the paused overlay does.
        SetCurrentTimes(lapTimer.times);
        ShowPauseMenu();
    }

    // ---- Finish ----

    void OnRaceFinished()
    {
        var t = lapTimer;
        StopRoutine(comparison);
        comparison = null;
        SetCurrentTimes(t.times);
        finishScreen?.SetActive(true);
        if (asMusic != null) asMusic.ignoreListenerVolume = true;
        if (asCoin != null) asCoin.ignoreListenerVolume = true;
        AudioListener.volume = 0;

        string shown = textComparison?.text ?? "";
        if (t.isWon)
        {
            SetText(textOutcome, t.isUnlock ? "Level Unlocked" : "Level Completed");
            SetText(textReward, t.rewardPaid.ToString(CultureInfo.InvariantCulture));
            PlayClip(clipSuccess);
            menuFeedbackSound?.PlayFeedbackSound();
        }
        else
        {
            SetText(textOutcome, "Not fast enough.");
            SetText(textReward, "0");
            goPersonalBest?.SetActive(false);
            if (slideIn != null) slideIn.enabled = false;
            shown = "Time to win: " + LapTimer.FormatTime(t.limit);
            ShowComparison(shown);
            PlayClip(clipFailure);
            menuFeedbackSound?.ShowButtons();
        }
        goNextButton?.SetActive(t.isWon);

        float b = t.formerBest;
        if (t.isNewBest && b != 0)
        {
            goPersonalBest?.SetActive(true);
            if (b < t.limit)
            {
                // The split's note to the ghost stays on its own line, out of the brackets.
                int cut = shown.IndexOf('\n');
                var (split, note) = cut < 0 ? (shown, "") : (shown[..cut], shown[cut..]);
                ShowComparison("Former best: " + LapTimer.FormatTime(b) + " (" + split + ")" + note);
            }
        }
    }

    void ShowComparison(string text)
    {
        if (textComparison == null) return;
        textComparison.gameObject.SetActive(true);
        textComparison.color = white;
        textComparison.text = text;
    }

    void PlayClip(AudioClip? clip)
    {
        if (asMusic == null || clip == null) return;
        asMusic.Stop();
        asMusic.loop = false;
        asMusic.clip = clip;
        asMusic.Play();
    }
}
