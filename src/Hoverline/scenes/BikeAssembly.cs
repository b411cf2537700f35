/*
 * Turns the bike records into a wired object tree and hands back its parts. Build's order matters:
 * the root body comes first because engines and sensors refer to it, then the model and engines,
 * then, inside one deferred-lifecycle block, the behaviours and the assignments that link them.
 * Mount ties each sensor child's own kinematic body to the root's body. Input is left disabled, so
 * the bike does not respond until something enables it.
 */
using System.Numerics;
using Hoverline.data;
using Hoverline.art.models;
using Hoverline.bike;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.Engine.Rendering;
using Hoverline.game;
using Hoverline.track;

namespace Hoverline.scenes;

/// <summary>
/// Puts the hover bike together: the body with its collider, the engines at their points, the
/// physics, input, condition, course check and laser components, wired to each other and to the
/// bike records; optionally its model.
/// </summary>
public static class BikeAssembly
{
    /// <summary>The bike's own layer, and the layer of its big trigger volumes (they never see the ground).</summary>
    public const int bikeLayer = 8, sensorLayer = 14;

    /// <summary>
    /// Plain holder that Build fills step by step; the null! defaults only quiet the compiler, so a
    /// Bike made by hand has null parts until they are set.
    /// </summary>
    public sealed class Bike
    {
        public SceneObject root = null!;
        public Rigidbody rb = null!;
        public Hover[] engines = Array.Empty<Hover>();
        public Orientation orientation = null!;
        public Thrust thrust = null!;
        public Strafe strafe = null!;
        public InputDispatcher input = null!;
        public BikeCondition condition = null!;
        public TrackChecker trackChecker = null!;
        public Fire fire = null!;
        public AutoAim autoAim = null!;
        public BikeModel.Parts? model;
    }

    /// <summary>
    /// Needs a sensor that already hangs under an object with a Rigidbody: the parent is taken
    /// unchecked, and its body becomes the one SensorMount is tied to. Build meets this by adding
    /// the root's body before it makes a sensor.
    /// </summary>
    static void Mount(SceneObject sensor)
    {
        var body = sensor.AddComponent<Rigidbody>(b => { b.isKinematic = true; b.useGravity = false; });
        var bike = sensor.transform.parent!.gameObject.GetComponent<Rigidbody>();
        sensor.AddComponent<SensorMount>(m => { m.bike = bike; m.body = body; });
    }

    /// <summary>
    /// A null modelMaterial gives a bike without visible model, jets or canon; the physics parts
    /// are the same either way. curveWidth is passed on to the track checker alone.
    /// </summary>
    public static Bike Build(BikeData data, BikeValues values, Vector3 position, Quaternion rotation, Material? modelMaterial = null, float curveWidth = 0)
    {
        var bike = new Bike();
        Physics.IgnoreLayerCollision(sensorLayer, Hoverline.terrain.TerrainChunk.terrainLayer);
        // Both sensors start at the bike's origin and the drones' look-ahead boxes use this layer
        // too, so without this pair the volumes could trigger one another.
        Physics.IgnoreLayerCollision(sensorLayer, sensorLayer);
        var root = new SceneObject("Player") { tag = "Player", layer = bikeLayer };
        root.transform.SetPositionAndRotation(position, rotation);
        bike.root = root;
        root.AddComponent<BoxCollider>(c =>
        {
            c.center = values.colliderCenter;
            c.size = values.colliderSize;
        });
        var rb = root.AddComponent<Rigidbody>(r =>
        {
            r.mass = values.mass;
            r.angularDrag = values.angularDrag;
            r.friction = values.hullFriction;
            // No built-in linear drag: the drag constants go to Thrust, Strafe and Orientation
            // below, and a value here would add to them.
            r.drag = 0;
            r.collisionDetectionMode = CollisionDetectionMode.Continuous;
        });
        bike.rb = rb;
        var com = new SceneObject("Center Of Mass", root.transform);
        com.transform.localPosition = values.centerOfMass;
        if (modelMaterial != null)
            bike.model = BikeModel.Build(root.transform, values.engines.Select(e => e.position).ToArray(), modelMaterial);
        else
        {
            // Headless rigs lean an empty model: the strafe gate reads its roll.
            var empty = new SceneObject("Bike Model", root.transform);
            empty.transform.localPosition = BikeModel.modelOrigin;
        }
        // In the empty case the lookup goes by name, so the string must match the object made just
        // above; otherwise Orientation would get a null bikeModel.
        var modelTransform = bike.model?.model.transform ?? root.transform.Find("Bike Model")!;

        var engines = new List<Hover>();
        foreach (var e in values.engines)
        {
            var o = new SceneObject("Engine " + e.placement, root.transform) { layer = bikeLayer };
            o.transform.localPosition = e.position;
            // orientationScript can't be set yet, as Orientation is added further down; the wiring
            // block fills it in.
            engines.Add(o.AddComponent<Hover>(h =>
            {
                h.placement = e.placement;
                h.bikeData = data;
                h.rb = rb;
                h.integralConstant = values.integralConstant;
            }));
        }
        bike.engines = engines.ToArray();

        // Created together, so every reference is in place when the components are created.
        using (World.Current.DeferLifecycle())
        {
            // The input hub steps first, so the bike acts on this step's input.
            bike.input = root.AddComponent<InputDispatcher>();
            // Added bare and linked at the end of the block, since thrust, strafe and orientation
            // refer to one another and no order of creation could supply every reference.
            bike.thrust = root.AddComponent<Thrust>();
            bike.strafe = root.AddComponent<Strafe>();
            bike.orientation = root.AddComponent<Orientation>();
            bike.condition = root.AddComponent<BikeCondition>();
            bike.fire = root.AddComponent<Fire>();
            // The sensors ride on bodies of their own, so what they sense reaches them and not the bike's
            // root, where the track waits for the finish line the bike itself crosses.
            var checker = new SceneObject("Track Checker", root.transform) { layer = sensorLayer };
            Mount(checker);
            var sphere = checker.AddComponent<SphereCollider>(s => s.isTrigger = true);
            bike.trackChecker = checker.AddComponent<TrackChecker>();
            bike.trackChecker.sphereCollider = sphere;
            var aim = new SceneObject("Auto Aim", root.transform) { layer = sensorLayer };
            Mount(aim);
            aim.AddComponent<BoxCollider>(b =>
            {
                b.isTrigger = true;
                // Centre 400 and depth 800 put the box from 0 to 800 ahead of the bike, 40 to
                // either side and 30 above and below.
                b.center = new Vector3(0, 0, 400);
                b.size = new Vector3(80, 60, 800);
            });
            bike.autoAim = aim.AddComponent<AutoAim>();

            foreach (var h in bike.engines) h.orientationScript = bike.orientation;
            var t = bike.thrust;
            t.bikeData = data; t.rb = rb; t.orientationScript = bike.orientation; t.strafeScript = bike.strafe;
            t.brakeDragConstantFalling = values.brakeDragConstantFalling;
            t.clJetFrom = values.jetFrom; t.clJetTo = values.jetTo;
            t.psJetLeft = bike.model?.jetLeft; t.psJetRight = bike.model?.jetRight;
            var s = bike.strafe;
            s.bikeData = data; s.rb = rb; s.orientationScript = bike.orientation;
            s.sidewaysDragConstantFalling = values.sidewaysDragConstantFalling;
            var o = bike.orientation;
            o.rb = rb; o.bikeModel = modelTransform; o.centerOfMass = com.transform; o.hoverScripts = bike.engines;
            o.thrustScript = t; o.strafeScript = s; o.bikeCondition = bike.condition; o.bikeData = data;
            o.verticalDragConstant = values.verticalDragConstant;
            o.verticalDragConstantFalling = values.verticalDragConstantFalling;
            o.addedFallForce = values.addedFallForce;
            var c = bike.condition;
            c.bikeData = data; c.rb = rb; c.trackCheckerScript = bike.trackChecker; c.fireScript = bike.fire;
            c.inputDispatcherScript = bike.input; c.strafeScript = s;
            c.secondsAfterOutOfBoundsRepair = values.secondsAfterOutOfBoundsRepair;
            c.scrapeFriction = values.scrapeFriction;
            c.contactDamage = values.contactDamage;
            // Distance from the centre line to the side: a collider 3 wide gives 1.5.
            c.hullHalfWidth = values.colliderSize.X / 2;
            var i = bike.input;
            i.thrustScript = t; i.orientationScript = o; i.strafeScript = s; i.fireScript = bike.fire;
            // Thrust, strafe and the rest stay enabled, but get no orders from the dispatcher
            // until something sets this to true.
            i.enabled = false;
            var f = bike.fire;
            f.bikeData = data; f.thrustScript = t; f.canon = bike.model?.canon.transform;
            f.muzzleSpeed = values.laserMuzzleSpeed;
            var k = bike.trackChecker;
            // The bike's own body, not the kinematic one that Mount put on the checker.
            k.bikeCondition = c; k.rbPlayer = rb; k.curveWidth = curveWidth;
            k.secondsToGetOnTrack = values.secondsToGetOnTrack;
            bike.autoAim.canon = bike.model?.canon.transform;
        }
        return bike;
    }
}
