using System.Collections;
using System.Numerics;
using Hoverline.data;
using Hoverline.enemies;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.Rendering.CameraRig;
using Hoverline.Engine.UI;
using Hoverline.game;
using Hoverline.terrain;

namespace Hoverline.bike;

/// <summary>
/// The bike's hit points: collisions, enemies, roll-overs and leaving the course cost them; they come
/// back after a pause in damage; at zero the bike explodes, the view freezes and the repair is offered.
/// </summary>
public sealed class BikeCondition : Component
{
    public delegate void DestroyedAction();

    /// <summary>The bike has been destroyed and not yet repaired or reset.</summary>
    public static bool hasDestroyed { get => BikeRun.Current.hasDestroyed; set => BikeRun.Current.hasDestroyed = value; }
    public static event DestroyedAction? OnHoverBikeDestroyed
    {
        add => BikeRun.Current.OnHoverBikeDestroyed += value;
        remove => BikeRun.Current.OnHoverBikeDestroyed -= value;
    }


    public float bikeHitpoints = 1000;
    public float timeNoDamageAfterCrash = 1.5f;
    public float timeLastCrash = float.NegativeInfinity;
    public float secondsAfterOutOfBoundsRepair = 5;
    public BikeData? bikeData;
    public Slider? sliderHitpoints;
    public AudioSource? asThud;
    public AudioClip? crashSound;
    public AudioSource? asMusic;
    /// <summary>The bike's engine and wind, started again with the music after a repair.</summary>
    public Sound? soundScript;
    public VirtualCamera? followCamera, staticCamera;
    public ICourseWatch? trackCheckerScript;
    public LapTimer? lapTimerScript;
    public Fire? fireScript;
    public Pedal? gasPedalScript, brakePedalScript;
    public InputDispatcher? inputDispatcherScript;
    public Strafe? strafeScript;
    public SceneObject? pauseMenu, goRepairButton;
    public Rigidbody? rb;
    /// <summary>The current repair price in diamonds (the track keeps it as the bike follows the route).</summary>
    public Func<int>? repairDiamonds;
    /// <summary>Called after a repair so the track refreshes its counter and follows the path again.</summary>
    public Action? onRepaired;
    Routine? regeneration, backOnTrackWatch;

    /// <summary>Damaging collisions counted this race (run reports).</summary>
    public int collisions;
    /// <summary>The lowest hit points reached this race (run reports).</summary>
    public float hitpointsMin = float.PositiveInfinity;

    float maxHitpoints => bikeData?.hitpoints ?? 1000;

    protected override void OnCreate()
    {
        if (bikeData != null) bikeHitpoints = bikeData.hitpoints;
        hasDestroyed = false;
        hitpointsMin = bikeHitpoints;
    }

    static bool raceStopped => LapTimer.paused || LapTimer.elapsedTime == 0;

    protected override void OnCollisionEnter(Collision collision) => Collide(collision.gameObject, collision.relativeVelocity);

    /// <summary>A knock against <paramref name="other"/> at <paramref name="relativeVelocity"/>: |v|² damage outside the grace time.</summary>
    public void Collide(SceneObject other, Vector3 relativeVelocity)
    {
        if (Time.time < timeLastCrash + timeNoDamageAfterCrash || other.name.Contains("Drone", StringComparison.Ordinal) || other.tag == "Terrain") return;
        Log.Info("Collision damage from " + other.name);
        float damage = relativeVelocity.LengthSquared();
        if (damage < bikeHitpoints && !raceStopped && asThud != null)
        {
            asThud.volume = Math.Clamp(damage / bikeHitpoints, 0.1f, 0.8f);
            asThud.Play();
        }
        if (!raceStopped) collisions++;
        TakeDamage(damage);
        timeLastCrash = (float)Time.time;
    }

    public void TakeDamage(float damage)
    {
        if (raceStopped) return;
        bikeHitpoints -= damage;
        hitpointsMin = MathF.Min(hitpointsMin, bikeHitpoints);
        UpdateHitpointsSlider();
        if (bikeHitpoints <= 0)
        {
            if (!hasDestroyed) DestroyBike();
            return;
        }
        if (gameObject.activeInHierarchy)
        {
            StopRoutine(regeneration);
            regeneration = StartRoutine(Regenerate());
        }
    }

    void DestroyBike()
    {
        hasDestroyed = true;
        if (followCamera != null && staticCamera != null)
        {
            followCamera.priority = 10;
            staticCamera.priority = 11;
            staticCamera.ForcePose(followCamera.transform.position, followCamera.transform.rotation);
        }
        var explosion = ObjectPooler.GetInstance()?.GetPool(ObjectPooler.EXPLOSION).GetObject();
        if (explosion != null)
        {
            var blast = explosion.GetComponent<Explosion>();
            if (blast?.audioSource != null && crashSound != null) blast.audioSource.clip = crashSound;
            explosion.transform.SetPositionAndRotation(transform.position, transform.rotation);
            explosion.SetActive(true);
            blast?.PlaySoundDelayed();
        }
        Log.Info("Deactivating PLAYER from crash");
        gameObject.SetActive(false);
        lapTimerScript?.StartRoutine(FreezeLater());
        var handlers = BikeRun.Current.OnHoverBikeDestroyed;
        handlers?.Invoke();
        if (handlers != null) lapTimerScript?.StopLapTimer();
    }

    IEnumerator Regenerate()
    {
        yield return new WaitSeconds(1);
        while (bikeHitpoints < maxHitpoints)
        {
            bikeHitpoints += Time.deltaTime * (bikeData?.regeneration ?? 0);
            UpdateHitpointsSlider();
            yield return null;
        }
        bikeHitpoints = maxHitpoints;
        UpdateHitpointsSlider();
    }

    static IEnumerator FreezeLater()
    {
        yield return new WaitSeconds(3);
        if (hasDestroyed) Time.timeScale = 0;
    }

    public void UpdateHitpointsSlider()
    {
        if (sliderHitpoints != null) sliderHitpoints.value = bikeHitpoints / maxHitpoints;
    }

    public void Reset(bool resetPos)
    {
        if (followCamera != null && staticCamera != null)
        {
            followCamera.priority = 11;
            staticCamera.priority = 10;
            if (resetPos) followCamera.ForcePose(followCamera.transform.position, followCamera.transform.rotation);
        }
        hasDestroyed = false;
        bikeHitpoints = maxHitpoints;
        UpdateHitpointsSlider();
        Log.Info("REACTIVATING PLAYER FROM RESET");
        gameObject.SetActive(true);
    }

    public void OnRepairBike()
    {
        var progress = SaveLoadManager.progress ??= SaveLoadManager.LoadProgress();
        int price = repairDiamonds?.Invoke() ?? 0;
        if (progress.currentDiamonds < price) return;
        goRepairButton?.SetActive(false);
        gameObject.SetActive(true);
        asMusic?.Play();
        soundScript?.PlaySounds();
        timeLastCrash = (float)Time.time;
        if (gasPedalScript != null)
        {
            if (gasPedalScript.image != null) gasPedalScript.image.overrideSprite = gasPedalScript.pedalNormal;
            gasPedalScript.type = Pedal.START_GAS;
        }
        if (brakePedalScript != null) brakePedalScript.type = Pedal.START_BRAKE;
        pauseMenu?.SetActive(false);
        lapTimerScript?.StartLapTimer();
        fireScript?.ResetCooldown();
        if (rb != null)
        {
            rb.velocity = default;
            rb.angularVelocity = default;
            rb.isKinematic = true;
        }
        LapTimer.lockMenu = false;
        Time.timeScale = 1;
        Reset(false);
        progress.currentDiamonds -= price;
        SaveLoadManager.SaveProgress(progress);
        onRepaired?.Invoke();
        inputDispatcherScript?.SetThrustInput(0);
        inputDispatcherScript?.SetStrafe(false);
        strafeScript?.setStrafeInput(0);
        if (trackCheckerScript != null)
        {
            StopRoutine(backOnTrackWatch);
            trackCheckerScript.ExpandAgain();
        }
    }

    public void TrackCheckerColliderReExpanded()
    {
        StopRoutine(backOnTrackWatch);
        backOnTrackWatch = StartRoutine(WatchBackOnTrack());
    }

    IEnumerator WatchBackOnTrack()
    {
        double start = Time.time;
        while (Time.time - start < secondsAfterOutOfBoundsRepair)
        {
            if (trackCheckerScript is { isOnCourse: true }) yield break;
            yield return null;
        }
        TakeDamage(bikeHitpoints);
    }
}
