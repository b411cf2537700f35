using System.Collections;
using System.Numerics;
using Hoverline.bike;
using Hoverline.Engine.Animation;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.Engine.Rendering;

namespace Hoverline.enemies;

/// <summary>
/// A ground gun beside the course. Retracted until the bike is within range and in sight, it rises,
/// turns its base onto the bike's cannon and, aimed within two degrees, holds a beam on it that
/// drains hit points by the second, the more the closer the bike and the higher the level. Rocks and
/// the ground block the beam; the bike leaving the range lowers the turret again. Aimed, it first
/// sounds its lock-on and holds its fire for a moment, so the rider hears it before it burns.
/// </summary>
public sealed class Turret : Component
{
    /// <summary>Layers 10, 13 and 15: the bike's sight target, the ground and the rocks.</summary>
    public const int sightMask = 0xA400;
    /// <summary>The base counts as aimed inside this angle, degrees.</summary>
    public const float aimedWithin = 2f;

    public Animator? animationControllerTurret;
    public Transform? turretBase;
    public Transform? turretHead;
    public LineRenderer? laserLine;
    public AudioSource? asLaserSound;
    /// <summary>The lock-on tone, played as the base comes onto the bike, before the beam.</summary>
    public AudioSource? asLockOn;
    /// <summary>Seconds from the lock-on to the beam.</summary>
    public float lockOnSeconds = 0.6f;
    public Explode? explodeScript;
    public SphereCollider? triggerCollider;
    public Transform? laserTarget;
    public BikeCondition? bikeCondition;
    public int turretTurnSpeed = 5;
    public int turretDamagePerSecond = 100;
    public int range = 75;
    public int explosionYOffsetIdle = 15;
    public int explosionYOffsetExtended = 30;
    public int layerMask;
    public bool extended;
    public bool firstEnter;
    /// <summary>The course's width in metres (the track's), read when the turret is placed.</summary>
    public Func<int> curveWidth = static () => 0;

    Routine? sightWatch, tracking;
    bool trackingRunning, trackingEverStarted, firedSinceActivation, raised;
    double lockedSince = double.NaN;
    int level;
    EnemyTally? tally;
    PlayerSight? sight;

    public bool isTracking => trackingRunning;
    /// <summary>Seen the bike and rising to fire, or risen and aiming at it: a threat worth a warning.</summary>
    public bool isAlerted => raised || extended;
    /// <summary>Aimed and counting down its lock-on; the beam follows.</summary>
    public bool isLockedOn => !double.IsNaN(lockedSince);
    public bool beamShown => laserLine != null && laserLine.enabled;

    protected override void OnCreate()
    {
        if (explodeScript != null) explodeScript.onShot += () => tally?.TurretShot();
    }

    protected override void OnEnable()
    {
        ResetTurret();
        animationControllerTurret?.SetBool("activated", false);
        laserTarget = SceneObject.Find("Canon")?.transform;
        var bikeRoot = laserTarget?.parent?.parent?.gameObject;
        bikeCondition = bikeRoot?.GetComponent<BikeCondition>();
        tally = bikeRoot?.GetComponent<EnemyTally>();
        sight = SceneObject.FindComponent<PlayerSight>();
        if (animationControllerTurret != null)
        {
            animationControllerTurret.enabled = true;
            animationControllerTurret.SetBool("activated", false);
        }
        firedSinceActivation = false;
        trackingEverStarted = false;
        level = EnemyScaling.PlayedLevel();
        var pooled = transform.parent ?? transform;
        int a = EnemyScaling.DrawFor(pooled.position).Next(50, 151);
        range = EnemyScaling.TurretRange(curveWidth(), level, a);
        if (triggerCollider != null) triggerCollider.radius = range;
    }

    protected override void OnDisable() => ResetTurret();

    public void SetRange(int range)
    {
        this.range = range;
    }

    public void ResetTurret()
    {
        extended = false;
        firstEnter = false;
        raised = false;
        lockedSince = double.NaN;
        if (explodeScript != null) explodeScript.yOffset = explosionYOffsetIdle;
        HideBeam();
        animationControllerTurret?.SetBool("activated", false);
        StopRoutine(tracking);
        trackingRunning = false;
        StopRoutine(sightWatch);
    }

    void HideBeam()
    {
        if (laserLine != null) laserLine.enabled = false;
        asLaserSound?.Stop();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.tag != "Player" || !gameObject.activeInHierarchy) return;
        firstEnter = true;
        StopRoutine(sightWatch);
        sightWatch = StartRoutine(WatchLineOfSight());
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.tag != "Player" || !gameObject.activeInHierarchy) return;
        if (animationControllerTurret != null)
        {
            animationControllerTurret.enabled = true;
            animationControllerTurret.SetBool("activated", false);
        }
        raised = false;
        lockedSince = double.NaN;
        if (!trackingEverStarted) return;
        extended = false;
        if (explodeScript != null) explodeScript.yOffset = explosionYOffsetIdle;
        StopRoutine(tracking);
        trackingRunning = false;
        HideBeam();
    }

    bool Cast(Vector3 from, out RaycastHit hit)
    {
        hit = default;
        if (laserTarget == null) return false;
        sight?.Follow();
        var dir = laserTarget.position - from;
        // The bike's sight target is a trigger: these rays see triggers.
        return dir.LengthSquared() > 1e-8f && Physics.Raycast(from, dir, out hit, 1000, layerMask, QueryTriggerInteraction.Collide);
    }

    // Not stopped when the bike leaves the range: it may still raise the turret later.
    IEnumerator WatchLineOfSight()
    {
        layerMask = sightMask;
        while (true)
        {
            if (Cast(transform.position, out var hit) && hit.gameObject.tag == "Player")
            {
                animationControllerTurret?.SetBool("activated", true);
                raised = true;
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>The rise is over: track the bike, if it has come within range.</summary>
    public void Extended()
    {
        if (!firstEnter) return;
        extended = true;
        if (explodeScript != null) explodeScript.yOffset = explosionYOffsetExtended;
        if (animationControllerTurret != null) animationControllerTurret.enabled = false;
        StopRoutine(tracking);
        tracking = StartRoutine(Tracking());
        trackingRunning = true;
        trackingEverStarted = true;
    }

    IEnumerator Tracking()
    {
        while (extended)
        {
            if (turretBase != null && laserTarget != null)
            {
                var look = laserTarget.position - turretBase.position;
                var desired = look.LengthSquared() > 1e-8f ? Quat.LookRotation(look) : turretBase.rotation;
                var before = turretBase.rotation;
                turretBase.rotation = Quaternion.Slerp(before, desired, Math.Clamp(Time.deltaTime * turretTurnSpeed, 0f, 1f));
                if (Quat.Angle(before, desired) < aimedWithin)
                {
                    if (double.IsNaN(lockedSince))
                    {
                        lockedSince = Time.time;
                        asLockOn?.Play();
                    }
                    if (Time.time - lockedSince >= lockOnSeconds && Fire()) yield break;
                }
                else
                {
                    // Off the bike, it has to lock on afresh.
                    lockedSince = double.NaN;
                    HideBeam();
                }
            }
            yield return null;
        }
    }

    /// <summary>One frame of the beam; true when the bike is out of reach and the turret has gone back to its pool.</summary>
    bool Fire()
    {
        turretHead?.LookAt(laserTarget!.position);
        var origin = laserLine?.transform.position ?? turretHead?.position ?? transform.position;
        if (!Cast(origin, out var hit)) return false;
        var struck = hit.gameObject.tag;
        if (struck is "Rock" or "Terrain")
        {
            HideBeam();
            return false;
        }
        if (laserLine != null)
        {
            laserLine.endPoint = new Vector3(0, 0, Vector3.Distance(origin, laserTarget!.position));
            laserLine.enabled = true;
        }
        CalculateTurretDamage(hit.distance);
        float dealt = Time.deltaTime * turretDamagePerSecond;
        tally?.Damage(dealt);
        bikeCondition?.TakeDamage(dealt, DamageCause.turret);
        if (!firedSinceActivation)
        {
            firedSinceActivation = true;
            tally?.TurretFired();
        }
        if (asLaserSound != null && !asLaserSound.isPlaying) asLaserSound.Play();
        if (hit.distance > (triggerCollider?.radius ?? range) * 1.1f)
        {
            HideBeam();
            ResetTurret();
            (transform.parent?.gameObject ?? gameObject).SetActive(false);
            return true;
        }
        return false;
    }

    public void CalculateTurretDamage(float dst) => turretDamagePerSecond = EnemyScaling.TurretDamagePerSecond(level, dst, range);
}
