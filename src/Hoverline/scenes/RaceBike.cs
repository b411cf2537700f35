using System.Numerics;
using Hoverline.art.models;
using Hoverline.art.sounds;
using Hoverline.art.textures;
using Hoverline.bike;
using Hoverline.data;
using Hoverline.enemies;
using Hoverline.Engine.Animation;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.Engine.Physics;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.Rendering.CameraRig;
using Hoverline.Engine.UI;
using Hoverline.game;
using Hoverline.ui;
using Hoverline.tools;
using Hoverline.work;

namespace Hoverline.scenes;

/// <summary>
/// The race's rider and bike: the bike on the start, the rider beside it with his walking controls
/// and mount sequence, the on-screen pedals with their keys, the hit-point and cool-down bars, the
/// camera rig (following and static views), the race clock, and the autopilot when asked for.
/// </summary>
public static class RaceBike
{
    /// <summary>The rider's own layer (his headroom check ignores it).</summary>
    public const int riderLayer = 10;

    /// <summary>Layers of the solids the course places: trees, houses and sidelines, rocks, and the default layer's crates and enemies.</summary>
    public const int solidsMask = (1 << TreeTemplates.treeLayer) | (1 << CourseTemplates.houseLayer) | (1 << Hoverline.track.Track.rockLayer) | 1;

    public sealed class Refs
    {
        public BikeAssembly.Bike bike = null!;
        public SceneObject rider = null!;
        public Mount mount = null!;
        public LapTimer lapTimer = null!;
        /// <summary>What the player sees of the timer: the running time, the pause overlay, the finish screen.</summary>
        public RaceClockOverlay clockOverlay = null!;
        public Pedal gas = null!, brake = null!, strafe = null!, fire = null!;
        public VirtualCamera followCamera = null!, staticCamera = null!;
        /// <summary>
        /// Stays null unless the launch asks for the autopilot, so readers must check it.
        /// </summary>
        public Autopilot? autopilot;
        public RaceReport report = null!;
        /// <summary>The run's keys and buttons, for everything in the race that reads them.</summary>
        public ControlBindings bindings = null!;
    }

    /// <param name="upgraded">The figures the race-scene loader upgraded; the template when none is given.</param>
    public static Refs Build(Launch launch, MissionData mission, Vector3[] pathPoints, SceneObject view, ControlBindings bindings, BikeData? upgraded = null)
    {
        var r = new Refs { bindings = bindings };
        var data = upgraded ?? BikeData.Load();
        var values = BikeValues.Load();
        var material = new Material(Shader.Find("lit")) { name = "Bike" };
        var bike = BikeAssembly.Build(data, values, new Vector3(0, 50, 0), Quaternion.Identity, material, mission.curveWidth);
        r.bike = bike;

        var timerObject = new SceneObject("Race Timer");
        r.lapTimer = timerObject.AddComponent<LapTimer>(t =>
        {
            t.timeToWin = mission.timeToWin;
            t.rbPlayer = bike.rb;
            t.bike = bike.root;
        });
        r.clockOverlay = RaceOverlay.ClockOverlay(r.lapTimer, bindings);

        // Sounds on the bike: the shot, the dry click, the knock.
        var shot = bike.root.AddComponent<AudioSource>(a => a.clip = BikeSounds.LaserShot());
        var blank = bike.root.AddComponent<AudioSource>(a => a.clip = BikeSounds.DryFire());
        var thud = bike.root.AddComponent<AudioSource>(a => a.clip = BikeSounds.Thud());
        bike.fire.audioSource = shot;
        bike.fire.audioSourceBlank = blank;
        bike.condition.asThud = thud;
        bike.condition.sparks = BikeEffects.Sparks(bike.root.transform).GetComponent<ParticleSystem>();
        bike.condition.crashSound = BikeSounds.Crash();
        bike.condition.lapTimerScript = r.lapTimer;
        var music = timerObject.AddComponent<AudioSource>(a => a.loop = true);
        bike.condition.asMusic = music;

        r.rider = BuildRider(r, bike, material, music, launch.diamondSeed);
        BuildControls(r, bike);
        BuildCameras(r, bike, view);

        if (launch.autopilot)
        {
            r.autopilot = bike.root.AddComponent<Autopilot>(a =>
            {
                a.points = pathPoints;
                a.skill = launch.autopilotSkill;
                a.seed = launch.autopilotSeed;
                // An expert has no jitter: a retried race would be the lost one again to the frame.
                a.startDelay += 0.25f * launch.autopilotRetry;
                a.gasPedal = r.gas; a.brakePedal = r.brake; a.strafePedal = r.strafe; a.firePedal = r.fire;
                a.input = bike.input; a.thrust = bike.thrust; a.orientation = bike.orientation; a.rb = bike.rb;
                a.autoAim = bike.autoAim; a.fire = bike.fire;
                a.halfWidth = mission.curveWidth * 0.5f;
                a.obstacleMask = solidsMask;
                // Read when the race starts: the loader upgrades these figures after the scene is built.
                a.bikeData = data;
            });
        }
        r.report = timerObject.AddComponent<RaceReport>(rep =>
        {
            rep.lapTimer = r.lapTimer;
            rep.condition = bike.condition;
            rep.checker = bike.trackChecker;
            rep.orientation = bike.orientation;
            rep.rb = bike.rb;
            rep.timeToWin = mission.timeToWin;
            rep.endRun = launch.endWithRace ? launch.quit : null;
        });
        return r;
    }

    /// <summary>The pooled laser shot: it flies on, and its glow ends it at the first thing it strikes.</summary>
    public static Template LaserTemplate() => new("laser shot", () =>
    {
        // Shots leave from inside the bike: the bike, its sensors and its rider are never struck.
        int mask = ~((1 << BikeAssembly.bikeLayer) | (1 << BikeAssembly.sensorLayer) | (1 << riderLayer));
        var o = BikeEffects.LaserShot(mask);
        // Looked up by name, so the effect must keep a child called Glow; without it building the
        // template throws.
        var glow = o.transform.Find("Glow")!.gameObject;
        glow.AddComponent<BeamRemover>(b =>
        {
            // The remover sits on the glow but is given the whole shot, so that the root goes and
            // not just its child. It takes the same mask as the effect, which keeps both agreed on
            // what can be struck.
            b.shotRoot = o;
            b.collidesWith = mask;
        });
        o.AddComponent<LaserVelocity>(v => v.particleSystems = new[] { glow.GetComponent<ParticleSystem>()! });
        return o;
    });

    static SceneObject BuildRider(Refs r, BikeAssembly.Bike bike, Material material, AudioSource music, int? seed)
    {
        var rider = new SceneObject("Rider") { layer = riderLayer };
        rider.transform.position = new Vector3(0, 50, 0);
        RiderModel.Build(rider, material);
        var capsule = rider.AddComponent<CapsuleCollider>(c =>
        {
            c.radius = 0.3f;
            c.height = 1.8f;
            c.center = new Vector3(0, 0.9f, 0);
        });
        var body = rider.AddComponent<Rigidbody>(b =>
        {
            b.mass = 80;
            b.freezeRotation = true;
        });
        var animator = rider.AddComponent<Animator>(a =>
        {
            a.runtimeAnimatorController = RiderAnimator.Build();
            a.applyRootMotion = true;
        });
        var handler = rider.AddComponent<ThirdPersonInputHandler>(h =>
        {
            h.m_Rigidbody = body;
            h.m_Animator = animator;
            h.m_Capsule = capsule;
            h.m_GroundCheckDistance = 0.3f;
        });
        var dispatcher = rider.AddComponent<ThirdPersonInputDispatcher>(d => d.m_Character = handler);
        r.mount = rider.AddComponent<Mount>(m =>
        {
            m.dispatcher = bike.input;
            m.lapTimerScript = r.lapTimer;
            m.orientationScript = bike.orientation;
            m.animator = animator;
            m.tpidScript = m.tpDispatcher = dispatcher;
            m.tpihScript = m.tpHandler = handler;
            m.rb = body;
            m.coll = capsule;
            m.riderModel = rider;
            m.bikeModel = bike.model!.model;
            m.mountBoxLeft = bike.model.mountBoxLeft;
            m.mountBoxRight = bike.model.mountBoxRight;
            m.asMusic = music;
            // The run's seed in headless runs, so they repeat; the clock in the game, so races sound different.
            m.random = new Random(seed ?? Environment.TickCount);
        });
        // A track is made when it is first mixed, so a headless race, which nobody hears, makes none. Where a
        // device plays the race they take a while to make: a worker makes them while the ground streams in,
        // long before the rider mounts.
        var clips = RaceMusic.Deferred();
        r.mount.acsMusic = clips;
        if (AudioMixer.deviceDriven) WorkExecutor.current.Run(() => clips.Sum(c => c.samples.Length), static _ => { });
        return rider;
    }

    static void BuildControls(Refs r, BikeAssembly.Bike bike)
    {
        var canvas = UiFactory.Canvas("Race Controls", 6);
        // The pause, wreck and finish overlays are moved through with keys the pedals share (Up, Down, the pad's A).
        Func<bool> covered = () => r.clockOverlay is { isCovering: true };
        Pedal Control(string name, string kind, int type, Vector2 anchor, Vector2 position, float size, ControlAction action)
        {
            var (normal, pushed) = RaceSprites.Pedal(kind);
            var image = UiFactory.Image(canvas.transform, name, new Vector2(size, size), normal);
            image.rectTransform.Place(anchor, position, new Vector2(size, size));
            var shortcut = image.gameObject.AddComponent<KeyShortcut>();
            image.gameObject.AddComponent<BoundShortcut>(k =>
            {
                k.bindings = r.bindings;
                k.action = action;
                k.shortcut = shortcut;
                k.covered = covered;
            });
            return image.gameObject.AddComponent<Pedal>(p =>
            {
                p.type = type;
                p.image = image;
                p.pedalNormal = normal;
                p.pedalPushed = pushed;
                p.inputDispatcher = bike.input;
                p.thrustScript = bike.thrust;
                p.rbPlayer = bike.rb;
                p.lapTmerScript = r.lapTimer;
                p.mountScript = r.mount;
                p.tpiScript = r.rider.GetComponent<ThirdPersonInputDispatcher>();
            });
        }
        r.brake = Control("Brake Pedal", "brake", Pedal.START_BRAKE, new Vector2(0, 0), new Vector2(40, 40), 190, ControlAction.Brake);
        r.strafe = Control("Strafe Button", "strafe", Pedal.STRAFE, new Vector2(0, 0), new Vector2(70, 250), 130, ControlAction.Strafe);
        r.gas = Control("Gas Pedal", "gas", Pedal.START_GAS, new Vector2(1, 0), new Vector2(-40, 40), 190, ControlAction.Gas);
        r.fire = Control("Fire Button", "fire", Pedal.FIRE, new Vector2(1, 0), new Vector2(-70, 250), 130, ControlAction.Fire);
        foreach (var p in new[] { r.brake, r.strafe, r.gas, r.fire })
        {
            p.gasPedalScript = r.gas;
            p.brakePedalScript = r.brake;
        }
        bike.thrust.brakePedalScript = r.brake;
        bike.condition.gasPedalScript = r.gas;
        bike.condition.brakePedalScript = r.brake;
        canvas.gameObject.AddComponent<PadTriggers>(t => { t.gas = r.gas; t.brake = r.brake; t.covered = covered; });

        var hp = Bar(canvas.transform, "Hitpoints", new Vector2(24, -20), Color.FromHex("#6EE07A"));
        bike.condition.sliderHitpoints = hp;
        hp.value = 1;
        var cool = Bar(canvas.transform, "Laser Cooldown", new Vector2(24, -52), Color.FromHex("#5FD8F5"));
        cool.value = 1;
        bike.fire.sliderCooldown = cool;
    }

    /// <summary>A slim read-only bar at the top left: a dark lane with a coloured fill and no handle.</summary>
    static Slider Bar(Transform parent, string name, Vector2 position, Color fill)
    {
        var size = new Vector2(280, 18);
        var s = UiFactory.Slider(parent, name, 0, 1, 1, false, size);
        s.rectTransform.Place(new Vector2(0, 1), position, size);
        s.interactable = false;
        if (s.handleRect != null) s.handleRect.gameObject.SetActive(false);
        s.transform.Find("Background")?.gameObject.GetComponent<RectTransform>()?.Stretch(Vector2.Zero, Vector2.One);
        s.transform.Find("Fill Area")?.gameObject.GetComponent<RectTransform>()?.Stretch(Vector2.Zero, Vector2.One, 2, 2, 2, 2);
        var image = s.fillRect?.gameObject.GetComponent<Image>();
        if (image != null)
        {
            image.color = fill;
            image.cornerRadius = 4;
            image.rectTransform.sizeDelta = Vector2.Zero;
            image.rectTransform.anchoredPosition = Vector2.Zero;
        }
        var label = UiFactory.Text(s.transform, "Label", name == "Hitpoints" ? "HP" : "LASER", UiTheme.smallSize * 0.7f, TextAnchor.MiddleLeft, new Vector2(52, 18));
        // Wide enough for "LASER", clear of the distance bar beside it.
        label.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(10, 0), new Vector2(52, 18));
        // A larger widget size shortens the bar, so it and its label stay clear of the distance bar, which keeps its length.
        s.gameObject.AddComponent<ScaledWidth>(w =>
        {
            w.width = size.X;
            w.reach = RaceHud.barLeftEdge - 4;
            w.before = position.X;
            w.after = 10 + 52;
        });
        label.rectTransform.pivot = new Vector2(0, 0.5f);
        return s;
    }

    static void BuildCameras(Refs r, BikeAssembly.Bike bike, SceneObject view)
    {
        var brain = view.AddComponent<CameraBrain>();
        view.AddComponent<CameraClearance>(c =>
        {
            c.brain = brain;
            c.solidsMask = solidsMask;
        });
        view.AddComponent<AudioListener>();
        var follow = new SceneObject("Follow Camera");
        r.followCamera = follow.AddComponent<VirtualCamera>(v =>
        {
            v.kind = VirtualCameraKind.Follow;
            v.priority = 11;
            v.follow = bike.root.transform;
            v.positionDamping = 0.015f;
            v.rotationDamping = 0.05f;
            v.lookAhead = 0.08f;
            v.lookAtOffset = new Vector3(0, 1.6f, 0);
        });
        // The chase stays in front of what the bike's own obstacles are made of: trees, houses, rocks, crates and enemies.
        r.followCamera.obstruction = follow.AddComponent<CameraObstruction>(o => o.layerMask = solidsMask);
        follow.AddComponent<BikeCamera>(c =>
        {
            c.followCamera = r.followCamera;
            c.rb = bike.rb;
            c.topSpeed = bike.thrust.bikeData?.speed ?? 250;
        });
        var still = new SceneObject("Static Camera");
        r.staticCamera = still.AddComponent<VirtualCamera>(v =>
        {
            v.kind = VirtualCameraKind.Static;
            v.priority = 10;
            v.lookAt = bike.root.transform;
        });
        bike.condition.followCamera = r.followCamera;
        bike.condition.staticCamera = r.staticCamera;
    }
}
