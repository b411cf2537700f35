using Hoverline.data;
using Hoverline.Engine.Animation;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;
using Hoverline.Engine.UI;
using Hoverline.terrain;

namespace Hoverline.game;

/// <summary>
/// Prepares the race scene that the menu loaded: reloads the progress, builds the upgraded bike figures, takes over the loading screen and the options
/// panel, and fades the loading screen out once the terrain's first work has been delivered.
/// Created before the map generator and the bike read their data.
/// </summary>
public sealed class LoadProgress : Component
{
    /// <summary>The loading screen carried over from the menu; null once the menu is being loaded again.</summary>
    public static SceneObject? canvasLoad { get => GameRun.Current.canvasLoad; set => GameRun.Current.canvasLoad = value; }
    public static SceneObject? canvasOptions { get => GameRun.Current.canvasOptions; set => GameRun.Current.canvasOptions = value; }
    public static IOptionsPanel? optionsScript { get => GameRun.Current.optionsScript; set => GameRun.Current.optionsScript = value; }

    public AudioSource? asMusic;
    public BikeData? bikeTemplate;
    /// <summary>The figures the bike's components read; overwritten here.</summary>
    public BikeData? bikeUpgraded;
    public UpgradeValues values = new();
    /// <summary>The course watch woken once the ground is ready; <see cref="WakeOnLoad"/> puts it to sleep till then.</summary>
    public Component? trackCheckerScript;
    public float maxLaserCooldownTimeGain;
    /// <summary>
    /// The race plays on a copy of the record the menu holds, never saved and never read from disk;
    /// the menu's own record is put back when the race scene goes (a demo race).
    /// </summary>
    public bool playsOnCopy;
    Progress? kept;

    protected override void OnCreate()
    {
        if (bikeTemplate != null) maxLaserCooldownTimeGain = bikeTemplate.laserCooldownTime - bikeTemplate.laserCooldownTimeFastest;
        if (playsOnCopy)
        {
            kept = SaveLoadManager.progress ??= SaveLoadManager.LoadProgress();
            var copy = kept.Clone();
            copy.neverSaved = true;
            SaveLoadManager.progress = copy;
        }
        else SaveLoadManager.progress = SaveLoadManager.LoadProgress(SaveLoadManager.progress);
        if (bikeTemplate != null && bikeUpgraded != null) Apply(bikeTemplate, bikeUpgraded, values, SaveLoadManager.progress);
    }

    /// <summary>The upgraded figures: the template plus each category's curve gain, increases truncated.</summary>
    public static void Apply(BikeData t, BikeData u, UpgradeValues v, Progress p)
    {
        float G(int offset, int selected) => v.progressCurve.Evaluate((offset + selected) / (float)v.maxProgressLevels);
        static int Up(float g, int gain) => (int)(g * gain);

        float g = G(v.speedOffset, p.selSpeed);
        u.speed = t.speed + Up(g, v.maxSpeedGain);
        u.reverse = t.reverse + Up(g, v.maxReverseGain);
        g = G(v.powerOffset, p.selPower);
        u.thrust = t.thrust + Up(g, v.maxPowerGain);
        u.brake = t.brake + Up(g, v.maxBrakeGain);
        g = G(v.buildOffset, p.selBuild);
        u.hitpoints = t.hitpoints + Up(g, v.maxBuildGain);
        u.regeneration = t.regeneration + Up(g, v.maxRegenerationGain);
        g = G(v.handlingOffset, p.selHandling);
        u.turn = t.turn + Up(g, v.maxTurnGain);
        u.strafe = t.strafe + Up(g, v.maxStrafeGain);
        u.sidewaysDrag = t.sidewaysDrag + Up(g, v.maxSidewaysDragGain);
        u.brakeDriftSidewaysDrag = t.brakeDriftSidewaysDrag + Up(g, v.maxBrakeSidewaysDragGain);
        g = G(v.laserOffset, p.selLaser);
        u.laserVelocityIncrease = Up(g, t.laserVelocityIncrease);
        u.laserCooldownTime = t.laserCooldownTime - g * (t.laserCooldownTime - t.laserCooldownTimeFastest);

        u.parkHeight = t.parkHeight;
        u.driveHeight = t.driveHeight;
        u.brakeDrag = t.brakeDrag;
        u.maxHoverForceFront = t.maxHoverForceFront;
        u.proportionalConstantFront = t.proportionalConstantFront;
        u.derivativeConstantFront = t.derivativeConstantFront;
        u.maxHoverForceBack = t.maxHoverForceBack;
        u.proportionalConstantBack = t.proportionalConstantBack;
        u.derivativeConstantBack = t.derivativeConstantBack;
        u.hoverEngineOffsetLeftRight = t.hoverEngineOffsetLeftRight;
        u.hoverEngineOffsetBackFront = t.hoverEngineOffsetBackFront;
        u.pitchStabTorque = t.pitchStabTorque;
        u.pitchDampening = t.pitchDampening;
        u.rollStabTorque = t.rollStabTorque;
        u.rollDampening = t.rollDampening;
    }

    protected override void OnStart()
    {
        canvasLoad = SceneObject.FindWithTagIncludingInactive("CanvasLoad");
        canvasOptions = canvasLoad?.GetComponent<SceneGameObjectReferences>()?.goCanvasOptions;
        if (canvasOptions != null)
        {
            var click = canvasOptions.GetComponent<AudioSource>();
            if (click != null) click.ignoreListenerVolume = true;
            if (canvasOptions.transform.childCount > 0) canvasOptions.transform.GetChild(0).gameObject.SetActive(true);
            optionsScript = canvasOptions.GetComponent<IOptionsPanel>();
            if (optionsScript != null)
            {
                var p = SaveLoadManager.progress ??= SaveLoadManager.LoadProgress();
                optionsScript.UseMusicSource(asMusic);
                optionsScript.SetMusicVolumes(p.musicVolume);
                optionsScript.SetSoundVolume(p.soundVolume);
            }
        }
        Time.timeScale = 1;
        if (asMusic != null) asMusic.ignoreListenerVolume = true;
        ToggleOptions();
        var slider = SceneObject.FindWithTagIncludingInactive("SliderLoad")?.GetComponent<Slider>();
        if (slider != null) slider.value = 1;
        ThreadedDataRequester.OnReady += OnLoaded;
    }

    protected override void OnDestroy()
    {
        ThreadedDataRequester.OnReady -= OnLoaded;
        if (kept != null) SaveLoadManager.progress = kept;
    }

    /// <summary>
    /// Holds the course watch asleep until the race is loaded: time behind the loading screen is
    /// never time off the course.
    /// </summary>
    public void WakeOnLoad(Component checker)
    {
        trackCheckerScript = checker;
        checker.enabled = false;
    }

    public void OnLoaded()
    {
        Log.Info("ONLOADED");
        if (trackCheckerScript != null) trackCheckerScript.enabled = true;
        DeactivateLoadScreen();
    }

    public static void DeactivateLoadScreen()
    {
        if (canvasLoad == null || canvasLoad.IsDestroyed) return;
        var canvas = canvasLoad.GetComponent<Canvas>();
        if (canvas != null) canvas.sortingOrder = 0;
        canvasLoad.GetComponentInChildren<Animator>()?.SetTrigger("Fade");
        if (canvasLoad.transform.childCount > 0)
            canvasLoad.transform.GetChild(0).Find("LoadSlider")?.gameObject.SetActive(false);
    }

    /// <summary>Flips the options panel between shown and hidden, with its click.</summary>
    public static void ToggleOptions()
    {
        if (canvasOptions == null || canvasOptions.IsDestroyed) return;
        canvasOptions.SetActive(!canvasOptions.activeSelfFlag);
        canvasOptions.GetComponent<AudioSource>()?.Play();
    }
}
