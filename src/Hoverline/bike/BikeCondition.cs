using System.Collections;
using System.Numerics;
using Hoverline.data;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.Rendering.CameraRig;
using Hoverline.Engine.UI;
using Hoverline.game;
using Hoverline.terrain;
using Hoverline.effects;

namespace Hoverline.bike;

/// <summary>
/// The bike's hit points: collisions, enemies, roll-overs and leaving the course cost them; they come
/// back after a pause in damage; at zero the bike explodes, the view freezes and the repair is offered.
/// </summary>
public sealed class BikeCondition : Component
{
    /// <summary>The bike has been destroyed and not yet repaired or reset.</summary>
    public static bool hasDestroyed { get => GameRun.Current.bikeDestroyed; set => GameRun.Current.bikeDestroyed = value; }
    public static event Action? OnHoverBikeDestroyed
    {
        add => GameRun.Current.OnHoverBikeDestroyed += value;
        remove => GameRun.Current.OnHoverBikeDestroyed -= value;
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
    /// <summary>Closes the overlay over the wreck: its ad polling stops, the options over it hide, the music it stopped resumes.</summary>
    public Action? closeOverlay;
    public Fire? fireScript;
    public Pedal? gasPedalScript, brakePedalScript;
    public InputDispatcher? inputDispatcherScript;
    public Strafe? strafeScript;
    public SceneObject? pauseMenu, goRepairButton;
    /// <summary>The race display's repair price, shown while the bike is damaged or wrecked.</summary>
    public SceneObject? repairPrice;
    public Rigidbody? rb;
    /// <summary>The current repair price in diamonds (the track keeps it as the bike follows the route).</summary>
    public Func<int>? repairDiamonds;
    /// <summary>Called after a repair so the track refreshes its counter and follows the path again.</summary>
    public Action? onRepaired;
    Routine? regeneration, backOnTrackWatch;
    /// <summary>Sparks thrown where the bike touches a solid (none on headless rigs without effects).</summary>
    public ParticleSystem? sparks;
    /// <summary>Speed along the surface a touch takes, per m/s of closing speed.</summary>
    public float scrapeFriction;
    /// <summary>Hit points a touch costs per (m/s)² of closing speed.</summary>
    public float contactDamage = 1;
    /// <summary>Half the hull's width, swept to find the face a deep touch met.</summary>
    public float hullHalfWidth = 0.95f;
    /// <summary>Below this relative speed (m/s) a lasting touch throws no sparks.</summary>
    public float sparkSpeed = 15;
    /// <summary>What dealt the damage that wrecked the bike; kept until the next wreck.</summary>
    public DamageCause wreckCause = DamageCause.unknown;

    /// <summary>Damaging collisions counted this race (run reports).</summary>
    public int collisions;
    /// <summary>The lowest hit points reached this race (run reports).</summary>
    public float hitpointsMin = float.PositiveInfinity;

    /// <summary>
    /// Full hit points, read from the bike's data each time, or 1000 without data.
    /// </summary>
    float maxHitpoints => bikeData?.hitpoints ?? 1000;

    protected override void OnCreate()
    {
        if (bikeData != null) bikeHitpoints = bikeData.hitpoints;
        hasDestroyed = false;
        hitpointsMin = bikeHitpoints;
    }

    protected override void OnStart() => UpdateHitpointsSlider();

    /// <summary>
    /// True while paused and before the clock has moved off zero; TakeDamage then ignores all
    /// damage.
    /// </summary>
    static bool raceStopped => LapTimer.paused || LapTimer.elapsedTime == 0;

    protected override void OnCollisionEnter(Collision collision)
    {
        var point = collision.contactCount > 0 ? collision.GetContact(0).point : transform.position;
        float closing = collision.closingSpeed;
        float deepest = 0;
        for (int i = 0; i < collision.contactCount; i++) deepest = MathF.Min(deepest, collision.GetContact(i).separation);
        // A touch first seen deep inside the other solid comes from a step that carried the hull into
        // it (a thin trunk at race speed): its normal points out of the nearest face, not back the way
        // the hull came, so the face met is found by sweeping the hull's width along that way.
        if (deepest < -deepContact) closing = SweptClosing(collision);
        if (collision.contactCount > 0 && Hurts(collision.gameObject)) Scrape(collision.GetContact(0).normal, closing);
        Collide(collision.gameObject, collision.relativeVelocity, closing, point);
    }

    /// <summary>Penetration (m) beyond which a first contact's normal is not trusted.</summary>
    const float deepContact = 0.3f;

    float SweptClosing(Collision collision)
    {
        var v = -collision.relativeVelocity;
        float speed = v.Length();
        if (speed < 1e-3f) return 0;
        var dir = v / speed;
        float back = speed * Time.fixedDeltaTime * 2 + 2;
        var centre = rb != null ? rb.worldCenterOfMass : transform.position;
        if (Physics.SphereCast(centre - dir * back, hullHalfWidth, dir, out var hit, back + 4, 1 << collision.gameObject.layer, QueryTriggerInteraction.Ignore) && hit.collider == collision.collider)
            return MathF.Max(0, -Vector3.Dot(v, hit.normal));
        // Nothing to tell the angle by: the whole speed, as a head-on hit.
        return speed;
    }

    /// <summary>
    /// The rub of a touch: speed along the surface lost in proportion to the closing speed, as friction
    /// would take it, but through the centre of mass, so a glancing touch slows the bike without
    /// throwing it up or round (the hull itself slides without friction).
    /// </summary>
    void Scrape(Vector3 normal, float closing)
    {
        if (rb == null || rb.isKinematic || scrapeFriction <= 0 || closing <= 0) return;
        var v = rb.velocity;
        var along = v - Vector3.Dot(v, normal) * normal;
        float s = along.Length();
        if (s < 1e-3f) return;
        rb.velocity = v - along * (MathF.Min(s, scrapeFriction * closing) / s);
    }

    protected override void OnCollisionStay(Collision collision)
    {
        // Grinding along a wall or a trunk keeps throwing sparks; only the first touch costs hit points.
        if (sparks == null || collision.contactCount == 0 || !Hurts(collision.gameObject)) return;
        if (collision.relativeVelocity.LengthSquared() < sparkSpeed * sparkSpeed) return;
        Spark(collision.GetContact(0).point, 2);
    }

    static bool Hurts(SceneObject other) => !other.name.Contains("Drone", StringComparison.Ordinal) && other.tag != "Terrain";

    /// <summary>
    /// A knock against <paramref name="other"/> outside the grace time: <see cref="contactDamage"/> times the square of the closing speed
    /// along the contact normal (the part of the velocity going into the other side), so a glancing touch
    /// scrapes where a head-on hit at the same speed wrecks. Without a closing speed the knock is head-on.
    /// </summary>
    public void Collide(SceneObject other, Vector3 relativeVelocity, float? closingSpeed = null, Vector3? point = null)
    {
        if (Time.time < timeLastCrash + timeNoDamageAfterCrash || !Hurts(other)) return;
        Log.Info("Collision damage from " + other.name);
        float closing = closingSpeed ?? relativeVelocity.Length();
        float damage = contactDamage * closing * closing;
        if (damage < bikeHitpoints && !raceStopped && asThud != null)
        {
            asThud.volume = Math.Clamp(damage / bikeHitpoints, 0.1f, 0.8f);
            asThud.Play();
        }
        if (!raceStopped)
        {
            collisions++;
            Spark(point ?? transform.position, 12 + (int)MathF.Min(36, closing));
        }
        TakeDamage(damage, DamageCause.Collision(other, relativeVelocity.Length()));
        timeLastCrash = (float)Time.time;
    }

    void Spark(Vector3 at, int count)
    {
        if (sparks == null || !gameObject.activeInHierarchy) return;
        sparks.transform.position = at;
        if (!sparks.isPlaying) sparks.Play();
        sparks.Emit(count);
    }

    /// <summary>Damage with no cause to name (the wreck screen then says only that the hit points ran out).</summary>
    public void TakeDamage(float damage) => TakeDamage(damage, DamageCause.unknown);

    public void TakeDamage(float damage, DamageCause cause)
    {
        if (raceStopped) return;
        bikeHitpoints -= damage;
        hitpointsMin = MathF.Min(hitpointsMin, bikeHitpoints);
        UpdateHitpointsSlider();
        if (bikeHitpoints <= 0)
        {
            if (!hasDestroyed)
            {
                wreckCause = cause;
                DestroyBike();
            }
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
        var handlers = GameRun.Current.OnHoverBikeDestroyed;
        handlers?.Invoke();
        if (handlers != null) lapTimerScript?.StopLapTimer();
    }

    IEnumerator Regenerate()
    {
        yield return new WaitSeconds(1);
        while (bikeHitpoints < maxHitpoints)
        {
            // The rate is in points per second: at 50, a frame of 0.02 s adds 1 point.
            bikeHitpoints += Time.deltaTime * (bikeData?.regeneration ?? 0);
            UpdateHitpointsSlider();
            yield return null;
        }
        // The last step may overshoot, so the value is set back to exactly full.
        bikeHitpoints = maxHitpoints;
        UpdateHitpointsSlider();
    }

    static IEnumerator FreezeLater()
    {
        yield return new WaitSeconds(3);
        // A repair within the three seconds clears the flag, and time must then keep running.
        if (hasDestroyed) Time.timeScale = 0;
    }

    public void UpdateHitpointsSlider()
    {
        if (sliderHitpoints != null) sliderHitpoints.value = bikeHitpoints / maxHitpoints;
        // The price of a repair only matters to a bike that has lost hit points.
        repairPrice?.SetActive(hasDestroyed || bikeHitpoints < maxHitpoints);
    }

    /// <summary>
    /// Undoes what DestroyBike did to cameras, flag and activity, and fills the hit points. It does
    /// not move the bike: resetPos only forces the following camera to the pose it already has.
    /// </summary>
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

    public void OnRepairBike() => Repair(repairDiamonds?.Invoke() ?? 0);

    /// <summary>Repairs the bike for <paramref name="price"/> diamonds (0 when an ad paid); nothing happens when the purse cannot pay.</summary>
    public void Repair(int price)
    {
        var progress = SaveLoadManager.progress ??= SaveLoadManager.LoadProgress();
        price = Math.Max(0, price);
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
        if (closeOverlay != null) closeOverlay();
        else Time.timeScale = 1;
        Reset(false);
        progress.TakeDiamonds(price);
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

    /// <summary>
    /// Starts the countdown afresh, stopping any earlier one so that a single deadline applies.
    /// </summary>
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
        TakeDamage(bikeHitpoints, DamageCause.NotBackOnTrack(secondsAfterOutOfBoundsRepair));
    }
}
