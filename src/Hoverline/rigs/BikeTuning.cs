using System.Numerics;
using Hoverline.art.models;
using Hoverline.bike;
using Hoverline.data;
using Hoverline.Engine.Core;
using Hoverline.game;
using Hoverline.scenes;
using Hoverline.tools;

namespace Hoverline.rigs;

/// <summary>The figures the bike is tuned by, each measured on its own rig.</summary>
public static class BikeTuning
{
    /// <summary>Band around the set-point the hover counts as settled in, metres.</summary>
    public const float settleBand = 0.1f;

    public sealed record HoverDrop(float setpoint, float settleSeconds, float overshootMetres, float finalClearance);

    /// <summary>Started engines, released <paramref name="drop"/> metres above driving height over flat ground.</summary>
    public static HoverDrop DropTest(BikeData data, BikeValues values, float drop = 5, float slopeDegrees = 0)
    {
        using var rig = BikeRig.Flat(data, values, slopeDegrees, clearance: data.driveHeight + drop);
        rig.StartEngines();
        float lastOutside = 0, lowest = float.MaxValue;
        bool reached = false;
        rig.Run(10, each: t =>
        {
            float h = rig.EngineClearance();
            if (h <= data.driveHeight) reached = true;
            if (reached) lowest = MathF.Min(lowest, h);
            if (MathF.Abs(h - data.driveHeight) > settleBand) lastOutside = t;
        });
        // A bike that never sinks below the set-point has no overshoot.
        return new HoverDrop(data.driveHeight, lastOutside, reached ? data.driveHeight - lowest : 0, rig.EngineClearance());
    }

    public sealed record Acceleration(float topSpeed, float secondsTo150, float secondsToTop);

    /// <summary>Full gas from rest on flat ground for <paramref name="seconds"/>.</summary>
    public static Acceleration FullThrottle(BikeData data, BikeValues values, float seconds = 30)
    {
        using var rig = Started(data, values);
        rig.Drive(1);
        float top = 0, to150 = float.NaN, toTop = 0;
        rig.Run(seconds, each: t =>
        {
            float v = rig.forwardSpeed;
            if (float.IsNaN(to150) && v >= 150) to150 = t;
            if (v > top + 0.5f) toTop = t;
            top = MathF.Max(top, v);
        });
        return new Acceleration(top, to150, toTop);
    }

    public sealed record Turn(float speed, float radius, float yawDegreesPerSecond, float slipDegrees, float modelLeanDegrees);

    /// <summary>Full tilt right while the gas holds <paramref name="speed"/>; the radius comes from the heading's turn rate.</summary>
    public static Turn TurnAtSpeed(BikeData data, BikeValues values, float speed = 150, float seconds = 6)
    {
        using var rig = Started(data, values);
        rig.Drive(1);
        rig.Run(30, until: () => rig.forwardSpeed >= speed);
        float steps = 0, yaw = 0, v = 0, slip = 0, lean = 0;
        rig.Run(seconds, each: t =>
        {
            rig.Drive(rig.forwardSpeed < speed ? 1 : 0, 0.6f);
            if (t < 2) return;
            var vel = rig.bike.rb.velocity;
            yaw += MathF.Abs(rig.bike.rb.angularVelocity.Y);
            v += new Vector2(vel.X, vel.Z).Length();
            slip += MathF.Abs(MathF.Atan2(rig.bike.strafe.localSidewaysVelocity, rig.forwardSpeed)) * 180 / MathF.PI;
            lean += MathF.Abs(rig.bike.orientation.modelRollAngle);
            steps++;
        });
        yaw /= steps; v /= steps;
        return new Turn(v, v / yaw, yaw * 180 / MathF.PI, slip / steps, lean / steps);
    }

    public sealed record Stop(float fromSpeed, float distance, float seconds);

    /// <summary>Full brake from <paramref name="speed"/> on flat ground until the bike stands.</summary>
    public static Stop StoppingDistance(BikeData data, BikeValues values, float speed = 200)
    {
        using var rig = Started(data, values);
        rig.Drive(1);
        rig.Run(60, until: () => rig.forwardSpeed >= speed);
        float from = rig.forwardSpeed;
        var start = rig.position;
        rig.Drive(-1);
        float t = rig.Run(60, until: () => rig.forwardSpeed <= 0.5f);
        var d = rig.position - start;
        return new Stop(from, new Vector2(d.X, d.Z).Length(), t);
    }

    public sealed record Rough(int level, string terrainType, float seconds, float meanSpeed, float minClearance, float maxRoll, float maxPitch,
        float airborneSeconds, int hullContacts, int rollOvers);

    /// <summary>Full gas straight across a level's generated ground (Andes: level 9).</summary>
    public static Rough RoughGround(int level, BikeData data, BikeValues values, float seconds = 30)
    {
        float half = 4000;
        using var rig = BikeRig.Level(level, data, values, half, new Vector3(-half + 300, 0, 0), 90);
        rig.StartEngines();
        rig.Run(1);
        rig.Drive(1);
        float sum = 0, minClear = float.MaxValue, maxRoll = 0, maxPitch = 0, air = 0;
        int n = 0, contacts = 0, flips = 0;
        bool wasUpside = false;
        var probe = rig.bike.root.AddComponent<ContactCounter>();
        float t = rig.Run(seconds, until: () => rig.position.X > half - 300, each: _ =>
        {
            sum += rig.speed; n++;
            float c = rig.EngineClearance();
            if (!float.IsNaN(c)) minClear = MathF.Min(minClear, c);
            maxRoll = MathF.Max(maxRoll, MathF.Abs(rig.bike.orientation.rollAngle));
            maxPitch = MathF.Max(maxPitch, MathF.Abs(rig.bike.orientation.pitchAngle));
            if (rig.bike.orientation.hoveringNone) air += rig.game.frameTime;
            if (rig.bike.orientation.upsideDown && !wasUpside) flips++;
            wasUpside = rig.bike.orientation.upsideDown;
        });
        contacts = probe.contacts;
        var type = LevelGenerator.Build(level, null, loadAssets: false).missionData.terrainType.ToString();
        return new Rough(level, type, t, sum / n, minClear, maxRoll, maxPitch, air, contacts, flips);
    }

    /// <summary>The speeds and angles the contact table is measured at (0° runs along a wall, 90° is head-on).</summary>
    public static readonly float[] contactAngles = { 10, 30, 60, 90 }, contactSpeeds = { 100, 250 };
    public static readonly string[] contactSolids = { "tree", "house" };

    /// <summary>The whole contact table: every solid at every speed and angle.</summary>
    public static Contact[] ContactTable(BikeData data, BikeValues values) => ContactTable(data, values, contactSpeeds);

    /// <summary>The contacts at the given speeds (m/s), for a bike whose top speed reaches them.</summary>
    public static Contact[] ContactTable(BikeData data, BikeValues values, IReadOnlyList<float> speeds) =>
        (from solid in contactSolids from speed in speeds from angle in contactAngles select Hit(data, values, solid, angle, speed)).ToArray();

    /// <param name="closing">The closing speed along the contact normal that the collision reported.</param>
    /// <param name="damage">Hit points the contact cost (more than the bike has when it wrecked it).</param>
    /// <param name="speedLoss">Speed behind a free run of the same bike half a second after the contact.</param>
    /// <param name="climb">The highest upward speed after the contact, m/s (a launch shows here).</param>
    /// <param name="spin">The fastest turn of the body after the contact, degrees per second.</param>
    /// <param name="sparks">The most sparks in the air at once after the contact.</param>
    public sealed record Contact(string solid, float angle, float speed, float closing, float damage, float speedLoss, float climb, float spin, int sparks, bool wrecked);

    /// <summary>
    /// The bike at full gas and <paramref name="speed"/> runs into a real tree ("tree") or a house-sized
    /// box ("house") whose struck surface meets its path at <paramref name="angleDegrees"/>, in a race
    /// that runs; a free run of the same bike gives the speed it would have had.
    /// </summary>
    public static Contact Hit(BikeData data, BikeValues values, string solid, float angleDegrees, float speed)
    {
        // Each pass is a rig of its own, whose world starts its race clock afresh and takes it along.
        var free = Pass(data, values, null, angleDegrees, speed, -1);
        var hit = Pass(data, values, solid, angleDegrees, speed, -1);
        if (hit.contactFrame < 0) throw new InvalidOperationException($"the bike passed the {solid} at {angleDegrees}° without touching it");
        var freeThen = Pass(data, values, null, angleDegrees, speed, hit.contactFrame);
        return new Contact(solid, angleDegrees, speed, hit.closing, hit.damage, freeThen.speedAfter - hit.speedAfter, hit.climb, hit.spin, hit.sparks, hit.wrecked);
    }

    readonly record struct Passing(int contactFrame, float closing, float damage, float speedAfter, float climb, float spin, int sparks, bool wrecked);

    /// <summary>Half a second after the contact (or after frame <paramref name="untilFrame"/> of a free run).</summary>
    const float afterContact = 0.5f;

    static Passing Pass(BikeData data, BikeValues values, string? solid, float angleDegrees, float speed, int untilFrame)
    {
        using var rig = Started(data, values);
        LapTimer.paused = false;
        LapTimer.elapsedTime = 1;
        var start = rig.position;
        float a = angleDegrees * MathF.PI / 180f;
        const float ahead = 40;
        if (solid == "tree")
        {
            var tree = TreeTemplates.ForPlanet(0).Instantiate();
            var trunk = tree.GetComponent<Engine.Physics.CapsuleCollider>()!;
            float r = trunk.radius * tree.transform.lossyScale.X;
            // The hull's side edge passes the trunk's axis at r·cos(angle): its corner meets the bark at that angle.
            float side = values.colliderSize.X / 2 + r * MathF.Cos(a);
            tree.transform.position = new Vector3(start.X + (angleDegrees >= 90 ? 0 : side), 0, start.Z + ahead);
        }
        else if (solid == "house")
        {
            var (min, max) = HouseModels.Build(0, 0).bounds;
            var e = (max - min) * 3;
            var house = new SceneObject("House model 0") { layer = CourseTemplates.houseLayer };
            // The wall faces the bike: its normal turns from the path by 90° − angle.
            var normal = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
            float depth = MathF.Min(e.X, e.Z);
            house.transform.SetPositionAndRotation(new Vector3(start.X, e.Y / 2, start.Z + ahead) - normal * (depth / 2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, a));
            house.AddComponent<Engine.Physics.BoxCollider>(c => c.size = new Vector3(depth, e.Y, MathF.Max(e.X, e.Z) * 2));
        }
        var probe = rig.bike.root.AddComponent<ContactCounter>();
        var sparks = BikeEffects.Sparks(rig.bike.root.transform).GetComponent<Engine.Rendering.ParticleSystem>()!;
        rig.bike.condition.sparks = sparks;
        int sparked = 0;
        rig.bike.rb.velocity = new Vector3(0, 0, speed);
        rig.Drive(1);
        float hp = rig.bike.condition.bikeHitpoints;
        int frame = 0, contactFrame = -1;
        float climb = float.NegativeInfinity, spin = 0, closing = 0, after = 0;
        float limit = (ahead + 20) / speed + 1;
        while (true)
        {
            // Cruise control up to the touch: the contact meets the bike at exactly the speed asked for.
            if (contactFrame < 0 && (untilFrame < 0 || frame < untilFrame))
            {
                var v = rig.bike.rb.velocity;
                rig.bike.rb.velocity = new Vector3(0, v.Y, speed);
            }
            rig.game.Step();
            frame++;
            if (contactFrame < 0 && probe.first != null)
            {
                contactFrame = frame;
                closing = probe.closing;
            }
            bool counting = contactFrame >= 0 || untilFrame >= 0 && frame >= untilFrame;
            if (counting)
            {
                climb = MathF.Max(climb, rig.bike.rb.velocity.Y);
                spin = MathF.Max(spin, rig.bike.rb.angularVelocity.Length() * 180 / MathF.PI);
                sparked = Math.Max(sparked, sparks.particleCount);
                after += rig.game.frameTime;
                if (after >= afterContact || !rig.bike.root.activeInHierarchy) break;
            }
            else if (frame * rig.game.frameTime > limit) break;
        }
        return new Passing(contactFrame, closing, hp - rig.bike.condition.bikeHitpoints, rig.speed, climb, spin, sparked, BikeCondition.hasDestroyed);
    }

    static BikeRig Started(BikeData data, BikeValues values)
    {
        var rig = BikeRig.Flat(data, values, clearance: data.driveHeight);
        rig.StartEngines();
        rig.Run(2);
        return rig;
    }

    /// <summary>Counts the hull's touches of anything solid.</summary>
    sealed class ContactCounter : Component
    {
        public int contacts;
        /// <summary>The first solid touched other than the ground, and the closing speed it reported.</summary>
        public SceneObject? first;
        public float closing;

        protected override void OnCollisionEnter(Engine.Physics.Collision collision)
        {
            contacts++;
            if (first != null || collision.gameObject.tag == "Terrain") return;
            first = collision.gameObject;
            closing = collision.closingSpeed;
        }
    }
}
