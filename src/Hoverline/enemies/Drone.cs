using System.Collections;
using System.Globalization;
using System.Numerics;
using Hoverline.bike;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.Engine.Rendering;

namespace Hoverline.enemies;

/// <summary>
/// A flying bomb. It waits where the track put it until the bike comes within its detection radius,
/// then flies at a fixed height over the ground towards the point on the bike's line of travel where
/// they would meet, sidestepping trees and rocks; close to the bike's cannon it explodes on it, and
/// having passed the bike it explodes harmlessly. Strength and speed grow with the level.
/// </summary>
public sealed class Drone : Component, IChaser
{
    /// <summary>Seconds after the bike entered during which its leaving the volume is ignored.</summary>
    public const float exitGrace = 5f;

    public int speed = 30;
    public int damage = 1000;
    public int lookAhead = 100;
    public int keepOrientationDst = 50;
    public int avoidSpeed = 15;
    public int explosionRadius = 12;
    public int altitude = 9;
    public AudioClip? bombSound;
    public AudioSource? audioSource;
    public SphereCollider? enterCollider;
    public Transform? target;
    public int layerMask;
    public float dstToTarget;
    public Vector3 perpendicularDir;
    public float dstToPoint;
    public bool destruct;
    public bool obstaclePresent;
    public bool evading;
    public bool avoidLeft;
    public float enterTime;
    public Explode? explode;
    /// <summary>The look-ahead volume; it senses only while the drone chases (a waiting drone has nothing to dodge).</summary>
    public ObstacleEvader? evader;
    /// <summary>Rotors spun about their own up axis, and the eye that lights up once the bike is detected.</summary>
    public Transform[] rotors = Array.Empty<Transform>();
    public MeshRenderer? eye;
    public Material? eyeIdle, eyeAlert;
    /// <summary>The flight sound's pitch at 30 m/s; faster drones sound higher.</summary>
    public float basePitch = 0.8f;

    Routine? chase;
    bool chaseRunning;
    Transform? bikeRoot;
    Thrust? thrust;
    BikeCondition? condition;
    EnemyTally? tally;
    float rotorAngle;

    public bool isChasing => chaseRunning;
    float IChaser.blastRadius => explosionRadius;

    protected override void OnCreate()
    {
        if (explode != null) explode.onShot += () => tally?.DroneShot();
    }

    protected override void OnEnable()
    {
        target = SceneObject.Find("Canon")?.transform;
        bikeRoot = target?.parent?.parent;
        thrust = bikeRoot?.gameObject.GetComponent<Thrust>();
        condition = bikeRoot?.gameObject.GetComponent<BikeCondition>();
        tally = bikeRoot?.gameObject.GetComponent<EnemyTally>();
        layerMask = 8192;
        destruct = false;
        obstaclePresent = false;
        evading = false;
        enterTime = (float)Time.time + 9999;
        int level = EnemyScaling.PlayedLevel();
        int a = EnemyScaling.DrawFor(transform.position).Next(30, 101);
        damage = EnemyScaling.DroneDamage(level, a);
        speed = EnemyScaling.DroneSpeed(level, a);
        if (enterCollider != null) enterCollider.radius = EnemyScaling.DetectionRadius(level);
        if (evader != null) evader.gameObject.SetActive(false);
        if (eye != null && eyeIdle != null) eye.sharedMaterial = eyeIdle;
    }

    protected override void OnDisable()
    {
        StopRoutine(chase);
        chaseRunning = false;
        audioSource?.Stop();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.tag != "Player" || !gameObject.activeInHierarchy) return;
        Log.Info("DRONE ENTERED " + Format(transform.position));
        enterTime = (float)Time.time;
        if (!chaseRunning) chase = StartRoutine(Chase());
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.tag != "Player" || !gameObject.activeInHierarchy) return;
        if (Time.time - enterTime < exitGrace) return;
        Log.Info("DRONE EXITED " + Format(transform.position));
        StopRoutine(chase);
        chaseRunning = false;
        Log.Info("trigger EXITED");
        gameObject.SetActive(false);
    }

    static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F1}, {v.Y:F1}, {v.Z:F1})");

    protected override void OnUpdate()
    {
        if (rotors.Length == 0) return;
        // Idling rotors turn slowly; chasing, they blur.
        rotorAngle = (rotorAngle + Time.deltaTime * (chaseRunning ? 2200f : 500f)) % 360f;
        var spin = Quat.Euler(0, rotorAngle, 0);
        for (int i = 0; i < rotors.Length; i++) rotors[i].localRotation = (i & 1) == 0 ? spin : Quaternion.Inverse(spin);
    }

    IEnumerator Chase()
    {
        chaseRunning = true;
        transform.localScale = Vector3.One;
        if (audioSource != null)
        {
            audioSource.pitch = basePitch * speed / 30f;
            audioSource.Play();
        }
        if (evader != null) evader.gameObject.SetActive(true);
        if (eye != null && eyeAlert != null) eye.sharedMaterial = eyeAlert;
        while (true)
        {
            OrientDrone();
            if (!gameObject.activeInHierarchy) yield break;
            float step = speed * Time.deltaTime * (obstaclePresent ? 0.5f : 1f);
            transform.position += transform.forward * step;
            var pos = transform.position;
            if (Physics.Raycast(pos + Vector3.UnitY * 1000, -Vector3.UnitY, out var hit, 2500, layerMask))
                transform.position = hit.point + Vector3.UnitY * altitude;
            if (dstToTarget <= explosionRadius)
            {
                if (condition != null)
                {
                    tally?.Damage(damage);
                    condition.TakeDamage(damage, DamageCause.drone);
                }
                Log.Info("Close Boom dsttotarget " + dstToTarget.ToString(CultureInfo.InvariantCulture));
                Detonate(bombSound);
                yield break;
            }
            yield return null;
        }
    }

    void Detonate(AudioClip? clip)
    {
        tally?.DroneDetonated();
        if (explode != null) explode.Bang(clip);
        else gameObject.SetActive(false);
    }

    /// <summary>One steering step: aim at where the bike's line of travel and the drone's flight would meet.</summary>
    public void OrientDrone()
    {
        if (target == null) return;
        var F = bikeRoot?.forward ?? target.forward;
        var D = transform.position - target.position;
        dstToTarget = D.Length();
        if (dstToTarget < keepOrientationDst)
        {
            destruct = true;
            return;
        }
        // Armed close by (or grazing a rock) and now outside again: blow up harmlessly.
        if (destruct) Detonate(null);
        var X = Vector3.Cross(D, F);
        perpendicularDir = X.Y > 0 ? new Vector3(F.Z, 0, -F.X) : new Vector3(-F.Z, 0, F.X);
        dstToPoint = Vector3.Dot(-D, perpendicularDir);
        float forwardOffset = Vector3.Dot(D, F);
        float v = thrust?.localForwardVelocity ?? 0;
        float lead = EnemyScaling.Lead(speed, v, forwardOffset, dstToPoint);
        var aim = target.position + F * lead;
        if (dstToTarget > 300) aim += F * lookAhead;
        var to = aim - transform.position;
        if (to.LengthSquared() > 1e-6f && float.IsFinite(to.X + to.Y + to.Z)) transform.LookAt(aim);
    }

    /// <summary>Sidestep until the look-ahead volume is clear; the next sidestep goes the other way.</summary>
    public void Evade()
    {
        if (!evading && gameObject.activeInHierarchy) StartRoutine(Avoid());
    }

    IEnumerator Avoid()
    {
        evading = true;
        var local = avoidLeft ? -Vector3.UnitX : Vector3.UnitX;
        while (obstaclePresent)
        {
            transform.position += transform.TransformDirection(local) * (avoidSpeed * Time.deltaTime);
            yield return null;
        }
        avoidLeft = !avoidLeft;
        evading = false;
    }
}
