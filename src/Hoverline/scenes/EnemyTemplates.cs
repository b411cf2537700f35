/*
 * Supplies the drone, turret, crate, broken crate and explosion as Templates whose lambdas build
 * one object tree per run. The constructor makes the enemies' and crates' meshes, materials and
 * sounds first, and the lambdas close over them, so copies share those assets while objects and
 * components are their own. Inside a lambda, order matters: parts are created before the behaviour
 * that takes them as references, and links that point back are set last. The turret also gets an
 * animator controller, built once per Turret call, whose clips move its gun by object name.
 * Explosion is static and makes its own sound.
 */
using System.Numerics;
using Hoverline.art.models;
using Hoverline.art.sounds;
using Hoverline.Engine.Animation;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.Engine.Rendering;
using Hoverline.enemies;
using Hoverline.effects;

namespace Hoverline.scenes;

/// <summary>
/// Templates of the pooled enemies, crates and explosions with their behaviour wired: the drone with
/// its detection volume, look-ahead volume, rotors and eye; the turret with its housing, rise
/// animation, turning base, gun and beam; the whole and the broken crate. Meshes, materials and
/// sounds are made once and shared by every copy.
/// </summary>
public sealed class EnemyTemplates
{
    /// <summary>Crate pieces fly on their own layer: they never knock the bike or its sensors.</summary>
    public const int debrisLayer = 11;
    /// <summary>The drone's hull hangs this high over its root, so a waiting drone stands on its pods.</summary>
    public const float droneHullHeight = 1.6f;
    /// <summary>How far below its risen pose the retracted gun sits, inside the housing.</summary>
    public const float turretDrop = 5.2f;
    /// <summary>
    /// Lengths of the Rise and Retract clips; the Rise event sits at riseSeconds too, so changing
    /// it moves the clip's end and the event together.
    /// </summary>
    public const float riseSeconds = 1.4f, retractSeconds = 1f;
    /// <summary>Sight origin of the turret over its housing's base.</summary>
    public const float turretMountHeight = 2.5f;

    readonly Material body;
    readonly Material eyeIdle, eyeAlert, beam;
    readonly Mesh droneHull, droneRotor, droneEye, housing, column, gun, crate;
    readonly Mesh[] cratePieces;
    readonly AudioClip flight, hum, bomb, lockOn;

    /// <summary>
    /// The caller may use body for other models as well, so changing it here would change those
    /// too. The layer pairs set below belong to the physics as a whole, not to one enemy, and cover
    /// the pieces CrateBroken makes later.
    /// </summary>
    public EnemyTemplates(Material body)
    {
        this.body = body;
        eyeIdle = new Material(Shader.Find("lit")) { name = "Drone eye idle", color = new Color(0.35f, 0.08f, 0.06f) };
        eyeAlert = new Material(Shader.Find("lit")) { name = "Drone eye alert", color = new Color(1f, 0.2f, 0.1f) };
        eyeAlert.SetColor("emission", new Color(1f, 0.15f, 0.05f, 0));
        beam = new Material(Shader.Find("lit")) { name = "Turret beam" };
        droneHull = EnemyModels.DroneHull();
        droneRotor = EnemyModels.DroneRotor();
        droneEye = EnemyModels.DroneEye();
        housing = EnemyModels.TurretHousing();
        column = EnemyModels.TurretColumn();
        gun = EnemyModels.TurretGun();
        crate = EnemyModels.Crate();
        cratePieces = EnemyModels.CratePieces();
        flight = EnemySounds.DroneFlight();
        hum = EnemySounds.TurretBeam();
        bomb = EnemySounds.Bomb();
        lockOn = WarningSounds.LockOn();
        // Splinters and planks never strike the bike, its sensors or the rider.
        Physics.IgnoreLayerCollision(debrisLayer, BikeAssembly.bikeLayer);
        Physics.IgnoreLayerCollision(debrisLayer, BikeAssembly.sensorLayer);
        Physics.IgnoreLayerCollision(debrisLayer, RaceBike.riderLayer);
    }

    SceneObject Model(string name, Mesh mesh, Material material, Transform parent, Vector3 at)
    {
        var o = new SceneObject(name, parent);
        o.transform.localPosition = at;
        o.AddComponent<MeshFilter>(f => f.sharedMesh = mesh);
        o.AddComponent<MeshRenderer>(r => r.sharedMaterial = material);
        return o;
    }

    public Template Drone() => new("Drone", () =>
    {
        var o = new SceneObject("Drone") { tag = "Target" };
        // The hull first: the auto-aim aims at the first collider it finds.
        o.AddComponent<SphereCollider>(c =>
        {
            // Rotor tip to rotor tip.
            c.radius = 3.6f;
            // Raised with the visible hull: the sphere spans from 1.6 - 3.6 = -2 to 1.6 + 3.6 =
            // 5.2 over the root.
            c.center = new Vector3(0, droneHullHeight, 0);
        });
        // Kept in a variable because the object has two sphere colliders, and Drone must be given
        // this one, not the hull.
        var detection = o.AddComponent<SphereCollider>(c =>
        {
            c.isTrigger = true;
            c.radius = 1000;
        });
        var hull = Model("Drone body", droneHull, body, o.transform, new Vector3(0, droneHullHeight, 0));
        // Children of the hull rather than the root, so they follow it when it tilts; the array
        // keeps the order of rotorPods.
        var rotors = EnemyModels.rotorPods.Select((p, i) => Model("Rotor " + i, droneRotor, body, hull.transform, p).transform).ToArray();
        var eye = Model("Eye", droneEye, eyeIdle, hull.transform, EnemyModels.eyeAt).GetComponent<MeshRenderer>();
        var explode = o.AddComponent<Explode>(e => e.yOffset = 2);
        var sound = o.AddComponent<AudioSource>(a =>
        {
            a.clip = flight;
            a.loop = true;
            a.spatialBlend = 1;
            a.minDistance = 25;
            a.maxDistance = 1200;
        });
        // A child with a body of its own, so that what the box meets is reported to the evader
        // here and not to the drone's root. The sensor layer keeps it from meeting debris and the
        // bike's sensors.
        var look = new SceneObject("Evader", o.transform) { layer = BikeAssembly.sensorLayer };
        look.transform.localPosition = new Vector3(0, droneHullHeight, 0);
        look.AddComponent<Rigidbody>(b => { b.isKinematic = true; b.useGravity = false; });
        look.AddComponent<BoxCollider>(c =>
        {
            c.isTrigger = true;
            // With a depth of 28 the box reaches from 16 - 14 = 2 to 16 + 14 = 30 ahead of the
            // hull's centre, 4.5 to either side and 3.5 up and down.
            c.center = new Vector3(0, 0, 16);
            c.size = new Vector3(9, 7, 28);
        });
        var drone = o.AddComponent<Drone>(d =>
        {
            d.enterCollider = detection;
            d.explode = explode;
            d.audioSource = sound;
            d.bombSound = bomb;
            d.explosionRadius = 12;
            d.altitude = 5;
            d.rotors = rotors;
            d.eye = eye;
            d.eyeIdle = eyeIdle;
            d.eyeAlert = eyeAlert;
        });
        // Drone and evader refer to each other, so Drone is added first, the evader gets it while
        // being added, and the way back is set on the next line.
        var evader = look.AddComponent<ObstacleEvader>(e => e.droneScript = drone);
        drone.evader = evader;
        look.SetActive(false);
        return o;
    });

    public Template Turret()
    {
        var controller = TurretAnimator();
        return new Template("Turret", () =>
        {
            var o = new SceneObject("Turret") { tag = "Target" };
            o.AddComponent<CapsuleCollider>(c =>
            {
                c.radius = 3.6f;
                c.height = 7f;
                c.center = new Vector3(0, 1.5f, 0);
            });
            var explode = o.AddComponent<Explode>(e => e.yOffset = 2);
            Model("Housing", housing, body, o.transform, Vector3.Zero);
            var mount = new SceneObject("Turret Mount", o.transform);
            mount.transform.localPosition = new Vector3(0, turretMountHeight, 0);
            var range = mount.AddComponent<SphereCollider>(c =>
            {
                c.isTrigger = true;
                c.radius = 75;
            });
            var sound = mount.AddComponent<AudioSource>(a =>
            {
                a.clip = hum;
                a.loop = true;
                a.spatialBlend = 1;
                a.minDistance = 15;
                a.maxDistance = 600;
            });
            // Half heard from where the turret stands, half straight in the rider's ears: a warning must carry.
            var lockOnSound = mount.AddComponent<AudioSource>(a =>
            {
                a.clip = lockOn;
                a.spatialBlend = 0.5f;
                a.minDistance = 60;
                a.maxDistance = 1500;
            });
            var rig = new SceneObject("Turret Rig", mount.transform);
            // The clips move this object by its name, so renaming it breaks the rise. Base, gun
            // and beam hang below it in a chain, which lets them turn while the animation owns the
            // height.
            var lift = new SceneObject("Lift", rig.transform);
            lift.transform.localPosition = new Vector3(0, -turretDrop, 0);
            var turning = Model("Turret Base", column, body, lift.transform, Vector3.Zero);
            // Risen, the gun's origin is 2.5 + 2.6 = 5.1 over the root; retracted it is 5.1 - 5.2
            // = -0.1, just below the base.
            var head = Model("Turret Head", gun, body, turning.transform, new Vector3(0, 2.6f, 0));
            var beamObject = new SceneObject("Beam", head.transform);
            beamObject.transform.localPosition = EnemyModels.muzzle;
            var line = beamObject.AddComponent<LineRenderer>(l =>
            {
                l.startPoint = Vector3.Zero;
                l.endPoint = new Vector3(0, 0, 10);
                l.startWidth = 0.7f;
                l.endWidth = 0.35f;
                l.startColor = new Color(1f, 0.35f, 0.2f, 1f);
                l.endColor = new Color(1f, 0.7f, 0.4f, 0.9f);
                l.additive = true;
            });
            line.enabled = false;
            var animator = rig.AddComponent<Animator>(a =>
            {
                a.runtimeAnimatorController = controller;
                // A turret disabled while risen is still in that state when enabled again, so a
                // reused copy goes down only once "activated" is false.
                a.keepStateOnDisable = true;
            });
            var turret = mount.AddComponent<Turret>(t =>
            {
                t.animationControllerTurret = animator;
                t.turretBase = turning.transform;
                t.turretHead = head.transform;
                t.laserLine = line;
                t.asLaserSound = sound;
                t.asLockOn = lockOnSound;
                t.explodeScript = explode;
                t.triggerCollider = range;
                // A function instead of a number, so the width is read when Turret asks and not
                // fixed when the copy is built.
                t.curveWidth = static () => Hoverline.track.Track.curveWidth;
                // Explosion heights for this model's pose: over the housing, and over the risen gun.
                t.explosionYOffsetIdle = 2;
                t.explosionYOffsetExtended = 6;
            });
            // Sits with the Animator, where the Rise clip's Extended event arrives, and holds the
            // link to Turret on the parent object.
            rig.AddComponent<TurretExtended>(e => e.turretScript = turret);
            return o;
        });
    }

    /// <summary>Retracted, rising (its end calls "Extended"), risen, retracting; the bool "activated" drives it.</summary>
    static AnimatorController TurretAnimator()
    {
        var c = new AnimatorController("Turret");
        c.AddParameter("activated", AnimatorParameterType.Bool);
        var down = new AnimationClip("Retracted", loop: true).SetCurve("Lift", ClipProperty.PositionY, Curve.Constant(0, 1, -turretDrop));
        // Eases from -5.2 to 0 over 1.4 seconds, with the event at the very end; a rise cut short
        // leaves the clip before reaching it.
        var rise = new AnimationClip("Rise").SetCurve("Lift", ClipProperty.PositionY, Curve.EaseInOut(0, -turretDrop, riseSeconds, 0)).AddEvent(riseSeconds, "Extended");
        var up = new AnimationClip("Risen", loop: true).SetCurve("Lift", ClipProperty.PositionY, Curve.Constant(0, 1, 0));
        var lower = new AnimationClip("Retract").SetCurve("Lift", ClipProperty.PositionY, Curve.EaseInOut(0, 0, retractSeconds, -turretDrop));
        var sRetracted = c.AddState("Retracted", down);
        var sRise = c.AddState("Rise", rise);
        var sRisen = c.AddState("Risen", up);
        var sRetract = c.AddState("Retract", lower);
        c.defaultState = sRetracted;
        sRetracted.AddTransition(sRise).If("activated");
        // Exit time 1 means the clip has played through once. Turned off before that, the turret
        // goes straight to Retract without passing Risen.
        sRise.AddTransition(sRisen).ExitTime(1f);
        sRise.AddTransition(sRetract).IfNot("activated");
        sRisen.AddTransition(sRetract).IfNot("activated");
        sRetract.AddTransition(sRetracted).ExitTime(1f);
        // Turned on again midway, it rises without first settling in Retracted. If the clip ends
        // at the same moment, the path through Retracted leads to Rise as well.
        sRetract.AddTransition(sRise).If("activated");
        return c;
    }

    /// <summary>The whole crate: solid, kinematic, broken by the laser.</summary>
    public Template Crate() => new("Crate", () =>
    {
        var o = new SceneObject("Crate");
        var renderer = o.AddComponent<MeshRenderer>(r => r.sharedMaterial = body);
        o.AddComponent<MeshFilter>(f => f.sharedMesh = crate);
        var box = o.AddComponent<BoxCollider>(c =>
        {
            // Half the size up, so the root lies at the middle of the crate's bottom: a size of 4
            // spans 0 to 4.
            c.center = new Vector3(0, EnemyModels.crateSize / 2, 0);
            c.size = new Vector3(EnemyModels.crateSize);
        });
        var rb = o.AddComponent<Rigidbody>(b => b.isKinematic = true);
        o.AddComponent<Destructible>(d =>
        {
            d.renderer = renderer;
            d.collider = box;
            d.rigidbody = rb;
        });
        return o;
    });

    /// <summary>The broken crate: its planks, each on a body of its own, resting at local zero.</summary>
    public Template CrateBroken() => new("Crate broken", () =>
    {
        var o = new SceneObject("Crate broken");
        foreach (var mesh in cratePieces)
        {
            // Zero for every plank, because the mesh itself holds its place in the crate; the
            // collider is therefore set from the mesh bounds. Bounds of 1 to 3 on an axis give
            // centre 2 and size 2.
            var piece = Model(mesh.name, mesh, body, o.transform, Vector3.Zero);
            piece.layer = debrisLayer;
            var (min, max) = mesh.bounds;
            piece.AddComponent<BoxCollider>(c =>
            {
                c.center = (min + max) / 2;
                c.size = max - min;
            });
            // Not made kinematic, unlike the whole crate's body, so the planks can be thrown and
            // fall.
            piece.AddComponent<Rigidbody>(b =>
            {
                b.mass = 8;
                b.angularDrag = 0.4f;
            });
        }
        return o;
    });

    /// <summary>The pooled explosion: its look, its bang and the detonation that plays them.</summary>
    public static Template Explosion(Func<bool>? reducedFlashing = null)
    {
        var bang = EnemySounds.Explosion();
        return new Template("explosion", () =>
        {
            var o = BikeEffects.Explosion();
            // The effect must come with an AudioSource; without one the next line would throw.
            var source = o.GetComponent<AudioSource>()!;
            source.clip = bang;
            o.AddComponent<Explosion>(e =>
            {
                e.audioSource = source;
                e.standardSound = bang;
                // With no function given, Explosion keeps its own default.
                if (reducedFlashing != null) e.reducedFlashing = reducedFlashing;
            });
            return o;
        });
    }
}
