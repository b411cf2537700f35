/*
 * Measures hover, acceleration, turning, braking and rough-ground behaviour by driving a real bike
 * in a headless rig. A test builds its own rig, brings the bike to a starting state, then samples
 * it after each frame through the callback of BikeRig.Run and condenses the samples into a record.
 * The flat-ground driving tests share Started, while the drop and rough-ground tests prepare their
 * rigs themselves. Rigs are disposed when the test returns, so figures must be read before that.
 */
using System.Numerics;
using Hoverline.data;
using Hoverline.Engine.Core;
using Hoverline.game;
using Hoverline.scenes;

namespace Hoverline.tools;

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
        // lastOutside ends as the time of the last frame outside the band, so a hover that never
        // settles reports about the full 10 seconds.
        float lastOutside = 0, lowest = float.MaxValue;
        bool reached = false;
        rig.Run(10, each: t =>
        {
            float h = rig.EngineClearance();
            if (h <= data.driveHeight) reached = true;
            // The minimum counts only from the first time the bike is at or below driving height.
            // With a set-point of 3 and a lowest reading of 2.6, the overshoot is 0.4.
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
        // to150 stays NaN when 150 is never reached.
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
        // Gives up after 30 seconds; the turn is then measured from whatever speed was reached.
        rig.Run(30, until: () => rig.forwardSpeed >= speed);
        float steps = 0, yaw = 0, v = 0, slip = 0, lean = 0;
        rig.Run(seconds, each: t =>
        {
            // Gas is switched fully on or off around the target speed, while the tilt is held at
            // 0.6.
            rig.Drive(rig.forwardSpeed < speed ? 1 : 0, 0.6f);
            // The first two seconds let the turn build up and are left out of the averages, so
            // seconds must be greater than 2.
            if (t < 2) return;
            var vel = rig.bike.rb.velocity;
            yaw += MathF.Abs(rig.bike.rb.angularVelocity.Y);
            v += new Vector2(vel.X, vel.Z).Length();
            // Angle between the bike's heading and its motion, from sideways against forward
            // speed.
            slip += MathF.Abs(MathF.Atan2(rig.bike.strafe.localSidewaysVelocity, rig.forwardSpeed)) * 180 / MathF.PI;
            lean += MathF.Abs(rig.bike.orientation.modelRollAngle);
            steps++;
        });
        yaw /= steps; v /= steps;
        // Radius is speed divided by yaw rate in radians: 150 at 0.5 rad/s gives 300 metres and
        // about 28.6 degrees per second.
        return new Turn(v, v / yaw, yaw * 180 / MathF.PI, slip / steps, lean / steps);
    }

    public sealed record Stop(float fromSpeed, float distance, float seconds);

    /// <summary>Full brake from <paramref name="speed"/> on flat ground until the bike stands.</summary>
    public static Stop StoppingDistance(BikeData data, BikeValues values, float speed = 200)
    {
        using var rig = Started(data, values);
        rig.Drive(1);
        rig.Run(60, until: () => rig.forwardSpeed >= speed);
        // The speed actually reached, which can lie slightly above the target or below it if the
        // 60 seconds ran out.
        float from = rig.forwardSpeed;
        var start = rig.position;
        rig.Drive(-1);
        // Forward speed of 0.5 or less counts as standing. The distance is the straight horizontal
        // line between both points, not the path length.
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
        // Starts 300 metres inside the west edge facing +x, and the run ends 300 metres before the
        // east edge, so it covers at most about 7400 metres.
        using var rig = BikeRig.Level(level, data, values, half, new Vector3(-half + 300, 0, 0), 90);
        rig.StartEngines();
        rig.Run(1);
        rig.Drive(1);
        float sum = 0, minClear = float.MaxValue, maxRoll = 0, maxPitch = 0, air = 0;
        int n = 0, contacts = 0, flips = 0;
        bool wasUpside = false;
        // Added after the first second, so touches while the engines lift the bike are not
        // counted.
        var probe = rig.bike.root.AddComponent<ContactCounter>();
        float t = rig.Run(seconds, until: () => rig.position.X > half - 300, each: _ =>
        {
            sum += rig.speed; n++;
            float c = rig.EngineClearance();
            // NaN means no engine point had ground below it; such frames must not spoil the
            // minimum.
            if (!float.IsNaN(c)) minClear = MathF.Min(minClear, c);
            maxRoll = MathF.Max(maxRoll, MathF.Abs(rig.bike.orientation.rollAngle));
            maxPitch = MathF.Max(maxPitch, MathF.Abs(rig.bike.orientation.pitchAngle));
            if (rig.bike.orientation.hoveringNone) air += rig.game.frameTime;
            // Counts changes into the upside-down state, so a bike lying on its back for many
            // frames adds one.
            if (rig.bike.orientation.upsideDown && !wasUpside) flips++;
            wasUpside = rig.bike.orientation.upsideDown;
        });
        contacts = probe.contacts;
        // A second build without assets, used only to read the terrain type's name.
        var type = LevelGenerator.Build(level, null, loadAssets: false).missionData.terrainType.ToString();
        return new Rough(level, type, t, sum / n, minClear, maxRoll, maxPitch, air, contacts, flips);
    }

    static BikeRig Started(BikeData data, BikeValues values)
    {
        // Starts at driving height and hovers for two seconds without gas, so the start-up does
        // not colour the measurement. The caller owns the rig and must dispose it.
        var rig = BikeRig.Flat(data, values, clearance: data.driveHeight);
        rig.StartEngines();
        rig.Run(2);
        return rig;
    }

    /// <summary>Counts the hull's touches of anything solid.</summary>
    sealed class ContactCounter : Component
    {
        /// <summary>
        /// Counts contact beginnings, not how long a contact lasts.
        /// </summary>
        public int contacts;
        protected override void OnCollisionEnter(Engine.Physics.Collision collision) => contacts++;
    }
}
