using System.Collections;
using System.Globalization;
using Hoverline.data;
using Hoverline.Engine.Animation;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.Engine.Physics;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.Services;
using Hoverline.Engine.UI;
using Hoverline.terrain;

namespace Hoverline.game;

/// <summary>
/// The race clock and the race's outcome: runs from the rider's start, records the split at each
/// quarter and compares it with the personal best, fills the pause overlay, decides win or loss at
/// the finish, unlocks the next level, pays the reward and keeps new best times.
/// </summary>
public sealed class LapTimer : Component
{
    /// <summary>Race time in seconds; 0 before the start.</summary>
    public static float elapsedTime { get => GameRun.Current.elapsedTime; set => GameRun.Current.elapsedTime = value; }
    /// <summary>The clock does not advance: before the start, in the overlay, after a stop.</summary>
    public static bool paused { get => GameRun.Current.paused; set => GameRun.Current.paused = value; }
    /// <summary>After the finish or the bike's destruction the back key leaves the overlay alone.</summary>
    public static bool lockMenu { get => GameRun.Current.lockMenu; set => GameRun.Current.lockMenu = value; }

    /// <summary>Shown for a split or best that does not exist.</summary>
    public const string absentTime = "-:--:---";
    /// <summary>The overlay's title over a running race and over a wrecked bike.</summary>
    public const string pausedTitle = "PAUSED", wreckedTitle = "WRECKED";
    const string noSplits = "\nQ1 " + absentTime + "\nQ2 " + absentTime + "\nQ3 " + absentTime + "\nQ4 " + absentTime;
    /// <summary>How long a split's comparison stays up, in seconds of game time.</summary>
    public const float comparisonSeconds = 10f;

    public float[] times = new float[4];
    public float[] timesBest = new float[4];
    public string planetLetter = "";
    public float startTime;
    public float previousTime;
    public float textSizePercent = 0.06f;
    public float textSizePixels;
    public bool isRaceFinished;
    /// <summary>The decided race set the level's best finish (set before <see cref="RaceDecided"/>).</summary>
    public bool isNewBest;
    /// <summary>The decided race's finish time in seconds.</summary>
    public float finishTime;
    /// <summary>A second line under a split's comparison (the gap to the ghost), or null for none.</summary>
    public Func<string?>? splitNote;
    public bool wasMusicPlaying, wasMusicLoadingPlaying;
    Routine? timer, comparison;

    /// <summary>"won" or "lost" once the finish is crossed (run reports).</summary>
    public string? outcome;
    /// <summary>The limit when no mission is published (a timer on its own).</summary>
    public float timeToWin;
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
    public SceneObject? bike;
    public Rigidbody? rbPlayer;
    public IPauseActions? pauseMenuScript;
    public IFinishFeedback? menuFeedbackSound;
    /// <summary>Whether the rider is ahead of the time limit on the course (a split's comparison without a best).</summary>
    public Func<bool>? onTime;

    /// <summary>Raised once when the finish decides the race.</summary>
    public event Action<LapTimer>? RaceDecided;

    public static readonly Color white = Color.white, green = Color.green, red = Color.red;
    /// <summary>The split line's colours for a split gained (or on time) and lost (or behind): the palette's.</summary>
    public Color splitGained = green, splitLost = red;

    MissionData? mission => MapGenerator.missionData;
    float limit => mission?.timeToWin ?? timeToWin;
    static Progress record => SaveLoadManager.progress ??= SaveLoadManager.LoadProgress();
    public bool isOverlayShown => pauseScreen != null && pauseScreen.activeSelfFlag;

    protected override void OnCreate()
    {
        times = new float[4];
        timesBest = new float[4];
    }

    protected override void OnEnable()
    {
        var run = GameRun.Current;
        run.OnFinished += OnRaceFinished;
        run.OnSection += OnSectionReached;
        run.OnHoverBikeDestroyed += OnBikeDestroyed;
    }

    protected override void OnDisable()
    {
        var run = GameRun.Current;
        run.OnFinished -= OnRaceFinished;
        run.OnSection -= OnSectionReached;
        run.OnHoverBikeDestroyed -= OnBikeDestroyed;
    }

    protected override void OnStart()
    {
        elapsedTime = 0;
        paused = true;
        lockMenu = false;
        if (LoadProgress.canvasLoad != null) asMusicLoading ??= LoadProgress.canvasLoad.GetComponent<AudioSource>();
        if (rbPlayer != null) rbPlayer.collisionDetectionMode = CollisionDetectionMode.Continuous;
        RefreshPauseMenuText();
    }

    public void StartLapTimer()
    {
        paused = false;
        AudioListener.volume = record.soundVolume;
        startTime = (float)Time.time;
        StopRoutine(timer);
        timer = StartRoutine(Run());
    }

    public void StopLapTimer()
    {
        if (timer != null)
        {
            StopRoutine(timer);
            timer = null;
            previousTime = elapsedTime;
        }
        paused = true;
    }

    public void ResetLapTimer()
    {
        isRaceFinished = false;
        isNewBest = false;
        finishTime = 0;
        outcome = null;
        elapsedTime = 0;
        previousTime = 0;
        // A lost race switched the slide-in off; the next finish slides in again.
        if (slideIn != null) slideIn.enabled = true;
        if (textTime != null) textTime.text = FormatTime(0);
        RefreshPauseMenuText();
    }

    IEnumerator Run()
    {
        while (true)
        {
            if (!paused)
            {
                elapsedTime = (float)Time.time - startTime + previousTime;
                if (textTime != null) textTime.text = FormatTime(elapsedTime);
            }
            yield return null;
        }
    }

    protected override void OnUpdate()
    {
        if (helpShown?.Invoke() == true)
        {
            // Reading the help over a running race must not cost the race: it pauses under it, as the
            // pause key would, and the pause key waits until the help is closed.
            if (!paused && !lockMenu && !isOverlayShown) OpenPauseMenu();
            return;
        }
        bool back = bindings.Down(ControlAction.Pause);
        if (!back || lockMenu) return;
        // A back key is the focused panel's first: the overlay's own back resumes, the options over it close.
        if (bindings.Down(ControlAction.Back) && (FocusGroup.BackTakenThisFrame || FocusGroup.Topmost() is { onBack: not null })) return;
        FocusGroup.TakeBack();
        // Back out of the options over the overlay first, as in the menu.
        if (isOverlayShown && LoadProgress.optionsScript is { isShown: true } options) options.Close();
        else if (isOverlayShown) ClosePauseMenu();
        else OpenPauseMenu();
    }

    // ---- Overlay texts ----

    public void RefreshPauseMenuText()
    {
        var m = mission;
        if (m != null)
        {
            int planet = (int)m.planet;
            if (planet is >= 0 and <= 2)
            {
                planetLetter = planet switch { 0 => "f", 1 => "d", _ => "w" };
                for (int q = 1; q <= 4; q++) timesBest[q - 1] = record.GetBestTime(m.planet, q, m.biomeLevel);
            }
        }
        times = new float[4];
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
            SetText(textTimeToWin, "Time to Win: " + FormatTime(m.timeToWin));
            SetText(textRewardOverlay, "Reward: " + m.reward.ToString(CultureInfo.InvariantCulture));
        }
        SetText(textThisRace, "This Race" + noSplits);
        SetText(textBest, BestText(timesBest));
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
        SetText(textBest, BestText(timesBest));
    }

    /// <summary>The personal-best column: the four best splits once a best finish exists.</summary>
    public static string BestText(float[] best) => best[3] != 0 ? SplitsText("Pers. Best", best, absentAtZero: false) : "Pers. Best" + noSplits;

    static string SplitsText(string title, float[] t, bool absentAtZero)
    {
        string G(float v) => absentAtZero && v == 0 ? absentTime : FormatTime(v);
        return title + "\nQ1 " + G(t[0]) + "\nQ2 " + G(t[1]) + "\nQ3 " + G(t[2]) + "\nQ4 " + G(t[3]);
    }

    static void SetText(Text? t, string s)
    {
        if (t != null) t.text = s;
    }

    // ---- Splits ----

    public void OnSectionReached(int section)
    {
        if (section is < 1 or > 4) return;
        times[section - 1] = elapsedTime;
        float best = timesBest[section - 1];
        if (best != 0)
        {
            StopRoutine(comparison);
            comparison = StartRoutine(Comparison(section, elapsedTime, best, true));
        }
        else comparison = StartRoutine(Comparison(section, elapsedTime, best, false));
    }

    IEnumerator Comparison(int section, float now, float best, bool relative)
    {
        if (textComparison != null)
        {
            textComparison.gameObject.SetActive(true);
            var (text, color) = relative ? RelativeComparison(section, now, best) : AbsoluteComparison(section, elapsedTime, onTime?.Invoke() ?? false);
            textComparison.text = splitNote?.Invoke() is { } note ? text + "\n" + note : text;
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
        return ("Q" + section.ToString(CultureInfo.InvariantCulture) + " " + sign + FormatTime(MathF.Abs(diff)), diff <= 0 ? green : red);
    }

    /// <summary>The split on its own, green when the track reports the rider on time.</summary>
    public static (string text, Color color) AbsoluteComparison(int section, float now, bool onTime) =>
        ("Q" + section.ToString(CultureInfo.InvariantCulture) + " " + FormatTime(MathF.Abs(now)), onTime ? green : red);

    // ---- Overlay ----

    public void ShowPauseMenu()
    {
        paused = true;
        pauseMenuScript?.RestartChecker();
        if (resumeButton != null) resumeButton.interactable = !lockMenu;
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
        SetText(textTitle, GameRun.Current.bikeDestroyed ? wreckedTitle : pausedTitle);
        if (textWreckCause != null)
        {
            textWreckCause.text = GameRun.Current.bikeDestroyed ? wreckCause?.Invoke() ?? "" : "";
            textWreckCause.gameObject.SetActive(GameRun.Current.bikeDestroyed);
        }
        if (!GameRun.Current.bikeDestroyed)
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
        SetCurrentTimes(times);
        ShowPauseMenu();
        AudioListener.volume = 0;
    }

    public void ClosePauseMenu()
    {
        AudioListener.volume = record.soundVolume;
        Time.timeScale = 1;
        pauseMenuScript?.StopChecker();
        if (elapsedTime > 0) paused = false;
        pauseScreen?.SetActive(false);
        LoadProgress.canvasOptions?.SetActive(false);
        if (wasMusicPlaying) asMusic?.Play();
        if (wasMusicLoadingPlaying) asMusicLoading?.Play();
        wasMusicPlaying = wasMusicLoadingPlaying = false;
    }

    public void OnBikeDestroyed()
    {
        lockMenu = true;
        // The overlay over the wreck shows the splits reached so far, as the paused overlay does.
        SetCurrentTimes(times);
        ShowPauseMenu();
    }

    // ---- Finish ----

    public void OnRaceFinished()
    {
        if (isRaceFinished) return;
        var p = record;
        var m = mission;
        isRaceFinished = true;
        StopLapTimer();
        StopRoutine(comparison);
        comparison = null;
        bike?.SetActive(false);
        SetCurrentTimes(times);
        if (rbPlayer != null)
        {
            rbPlayer.isKinematic = true;
            rbPlayer.collisionDetectionMode = CollisionDetectionMode.Continuous;
        }
        Time.timeScale = 0;
        lockMenu = true;
        finishScreen?.SetActive(true);
        if (asMusic != null) asMusic.ignoreListenerVolume = true;
        if (asCoin != null) asCoin.ignoreListenerVolume = true;
        AudioListener.volume = 0;

        float finish = finishTime = times[3];
        bool won = finish < limit;
        string shown = textComparison?.text ?? "";
        if (won)
        {
            SetText(textOutcome, "Level Completed");
            int reward = m?.reward ?? 0;
            SetText(textReward, reward.ToString(CultureInfo.InvariantCulture));
            if (m != null && m.level == p.lastUnlockedLevel + 1)
            {
                p.lastUnlockedLevel = m.level;
                p.currentlyViewedLevel = Math.Min(p.currentlyViewedLevel + 1, LevelGenerator.highestLevel);
                SetText(textOutcome, "Level Unlocked");
            }
            p.AddCoins(reward);
            SaveLoadManager.SaveProgress(p);
            PlayClip(clipSuccess);
            menuFeedbackSound?.PlayFeedbackSound();
        }
        else
        {
            SetText(textOutcome, "Not fast enough.");
            SetText(textReward, "0");
            goPersonalBest?.SetActive(false);
            if (slideIn != null) slideIn.enabled = false;
            shown = "Time to win: " + FormatTime(limit);
            ShowComparison(shown);
            PlayClip(clipFailure);
            menuFeedbackSound?.ShowButtons();
        }
        goNextButton?.SetActive(won);

        float b = timesBest[3];
        isNewBest = finish < b || b == 0;
        if (isNewBest)
        {
            if (b != 0)
            {
                goPersonalBest?.SetActive(true);
                if (b < limit) ShowComparison("Former best: " + FormatTime(b) + " (" + shown + ")");
            }
            SaveTimes(times);
        }
        outcome = won ? "won" : "lost";
        Log.Info("Race finished in " + FormatTime(finish) + ": " + outcome);
        RefreshPauseMenuText();
        RaceDecided?.Invoke(this);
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

    /// <summary>Stores this race's splits as the level's best and saves them.</summary>
    public void SaveTimes(float[] t)
    {
        var m = mission;
        var p = record;
        if (m != null && planetLetter.Length == 1)
        {
            var planet = planetLetter switch { "f" => MissionData.Planet.Forest, "d" => MissionData.Planet.Desert, _ => MissionData.Planet.Winter };
            for (int q = 1; q <= 4; q++) p.SetBestTime(planet, q, m.biomeLevel, t[q - 1]);
            SaveLoadManager.SaveProgress(p);
        }
        timesBest = (float[])t.Clone();
    }

    /// <summary>
    /// Race times as minutes, two-digit seconds and three-digit milliseconds: 83.5 s is "1:23:500",
    /// 754.25 s is "12:34:250". Negative and NaN read as 0.
    /// </summary>
    public static string FormatTime(float seconds)
    {
        if (!(seconds >= 0)) seconds = 0;
        int s = (int)MathF.Floor(seconds);
        int ms = (int)MathF.Floor((seconds - s) * 1000f);
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture)
            + ":" + ms.ToString("000", CultureInfo.InvariantCulture);
    }
}
