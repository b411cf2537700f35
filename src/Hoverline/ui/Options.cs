using System.Collections;
using System.Globalization;
using Hoverline.bike;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;
using Hoverline.Engine.UI;
using Hoverline.game;

namespace Hoverline.ui;

/// <summary>
/// The options panel, one object through both scenes: music and sound volumes and, in the race, the
/// toggle that keeps the playing music track for the next races. Every change is saved at once.
/// </summary>
public sealed class Options : Component, IOptionsPanel
{
    public int buildIndex;
    public bool notFromUser = true;
    public float bufferTimeScale = 1;
    /// <summary>The music switch's row, from its top to the next row's top (reference pixels).</summary>
    public float lockTrackRow = 56;
    bool restartRunning;
    Routine? timeScaleRoutine;
    Routine? exiting;

    public AudioSource? asClick;
    /// <summary>The window inside the panel and the options button shown while it is closed.</summary>
    public SceneObject? panel, goOptionsButton;
    public AudioSource? asMusic, asMusicLoading;
    public Slider? sliderMusic, sliderSound;
    public Toggle? toggleLockTrack;
    /// <summary>The window and the rows under the music switch: without the switch they close up over its row.</summary>
    public RectTransform? window, rowsBelowLockTrack;
    float fullHeight;
    /// <summary>The controls window over the options: closing backs out of it first.</summary>
    public ControlsPanel? controls;
    /// <summary>The accessibility window over the options, backed out of the same way.</summary>
    public AccessPanel? access;

    public bool isRestartRunning => restartRunning;

    /// <summary>True when the window opens, false when it closes: the scene holds its own input meanwhile.</summary>
    public event Action<bool>? shown;

    public bool isShown => gameObject.activeInHierarchy && panel is { activeSelfFlag: true };

    public void UseMusicSource(AudioSource? music) => asMusic = music;

    protected override void OnCreate()
    {
        gameObject.SetActive(false);
        SceneManager.sceneLoaded += OnSceneLoaded;
        sliderMusic?.onValueChanged.AddListener(OnMusicVolumeChanged);
        sliderSound?.onValueChanged.AddListener(OnSoundVolumeChanged);
        toggleLockTrack?.onValueChanged.AddListener(_ => OnToggleLockTrack());
    }

    protected override void OnDestroy() => SceneManager.sceneLoaded -= OnSceneLoaded;

    protected override void OnEnable() => bufferTimeScale = Time.timeScale;

    // Hiding the panel stops its routines; a restart or an exit cut short must not hold back the next one.
    protected override void OnDisable()
    {
        restartRunning = false;
        exiting = null;
    }

    public void OnSceneLoaded(int sceneIndex)
    {
        buildIndex = sceneIndex;
        var p = SaveLoadManager.progress ??= SaveLoadManager.LoadProgress();
        if (asMusic != null) asMusic.ignoreListenerVolume = true;
        if (asMusicLoading != null) asMusicLoading.ignoreListenerVolume = true;
        sliderMusic?.SetValueWithoutNotify(p.musicVolume);
        sliderSound?.SetValueWithoutNotify(p.soundVolume);
        SetMusicVolumes(p.musicVolume);
        SetSoundVolume(p.soundVolume);
        notFromUser = true;
        restartRunning = false;
        ShowLockTrack(buildIndex != 0);
        Mount.trackToPlay = p.musicTrackId;
        toggleLockTrack?.SetIsOnWithoutNotify(Mount.trackToPlay != -1);
        notFromUser = false;
    }

    // The switch keeps a track for the races, so the menu has no row for it.
    void ShowLockTrack(bool on)
    {
        if (toggleLockTrack == null) return;
        toggleLockTrack.gameObject.SetActive(on);
        if (window == null || rowsBelowLockTrack == null) return;
        if (fullHeight == 0) fullHeight = window.sizeDelta.Y;
        float row = on ? 0 : lockTrackRow;
        window.sizeDelta = window.sizeDelta with { Y = fullHeight - row };
        rowsBelowLockTrack.anchoredPosition = rowsBelowLockTrack.anchoredPosition with { Y = row };
    }

    public void SetSoundVolume(float v)
    {
        AudioListener.volume = v;
        if (asClick != null) asClick.volume = v;
    }

    public void SetMusicVolumes(float v)
    {
        if (asMusic != null) asMusic.volume = v;
        if (asMusicLoading != null) asMusicLoading.volume = v;
        if (buildIndex == 0) return;
        if (restartRunning)
        {
            Time.timeScale = bufferTimeScale;
            StopRoutine(timeScaleRoutine);
        }
        restartRunning = true;
        timeScaleRoutine = StartRoutine(RestartMusic());
    }

    /// <summary>
    /// Music sources only pick up a new volume while the game runs, so the music is restarted with
    /// the clock let go for one frame, then the clock goes back to where the panel found it.
    /// </summary>
    IEnumerator RestartMusic()
    {
        double until = Time.realtimeSinceStartup + 0.5;
        while (Time.realtimeSinceStartup < until) yield return null;
        var source = LapTimer.elapsedTime != 0 ? asMusic : asMusicLoading;
        if (source != null)
        {
            source.enabled = false;
            source.enabled = true;
            source.ignoreListenerVolume = true;
            source.Play();
        }
        Time.timeScale = 1;
        yield return null;
        Time.timeScale = bufferTimeScale;
        restartRunning = false;
    }

    public void OnMusicVolumeChanged(float v)
    {
        var p = SaveLoadManager.progress ??= SaveLoadManager.LoadProgress();
        p.musicVolume = v;
        SaveLoadManager.SaveProgress(p);
        SetMusicVolumes(v);
    }

    public void OnSoundVolumeChanged(float v)
    {
        var p = SaveLoadManager.progress ??= SaveLoadManager.LoadProgress();
        p.soundVolume = v;
        SaveLoadManager.SaveProgress(p);
        SetSoundVolume(v);
    }

    public void OnToggleLockTrack()
    {
        if (notFromUser)
        {
            Log.Info("toggle not from user");
            return;
        }
        var p = SaveLoadManager.progress ??= SaveLoadManager.LoadProgress();
        if (toggleLockTrack != null && toggleLockTrack.isOn)
        {
            p.musicTrackId = Mount.trackToPlay;
            Log.Info("saving track " + p.musicTrackId.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            p.musicTrackId = -1;
            Log.Info("deleting track to 0");
        }
        SaveLoadManager.SaveProgress(p);
    }

    /// <summary>Shows the window; the clock it finds is the one it gives back on closing.</summary>
    public void Open()
    {
        bool wasShown = isShown;
        if (!gameObject.activeSelfFlag) gameObject.SetActive(true);
        if (wasShown) return;
        bufferTimeScale = Time.timeScale;
        CancelExit();
        controls?.Close();
        access?.Close();
        panel?.SetActive(true);
        if (goOptionsButton is { IsDestroyed: false }) goOptionsButton.SetActive(false);
        shown?.Invoke(true);
    }

    /// <summary>
    /// The close button: its click is heard through, then the panel goes. Real time, since the panel
    /// is open over a paused race as often as not.
    /// </summary>
    public void OnExitClicked()
    {
        if (!isShown || exiting != null) return;
        var clip = asClick?.clip;
        if (clip != null) asClick!.PlayOneShot(clip);
        exiting = StartRoutine(Exit(clip?.length ?? 0));
    }

    IEnumerator Exit(float seconds)
    {
        yield return new WaitRealSeconds(seconds);
        exiting = null;
        Close();
    }

    void CancelExit()
    {
        StopRoutine(exiting);
        exiting = null;
    }

    /// <summary>The way out at once, for Escape and for whatever closes the panel itself.</summary>
    public void Close()
    {
        CancelExit();
        if (!isShown) return;
        if (controls is { isShown: true })
        {
            controls.Close();
            return;
        }
        if (access is { isShown: true })
        {
            access.Close();
            return;
        }
        if (restartRunning)
        {
            StopRoutine(timeScaleRoutine);
            restartRunning = false;
            Time.timeScale = bufferTimeScale;
        }
        panel?.SetActive(false);
        if (goOptionsButton is { IsDestroyed: false }) goOptionsButton.SetActive(true);
        shown?.Invoke(false);
    }
}
