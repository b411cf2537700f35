using System.Numerics;
using Hoverline.game;
using Hoverline.terrain;

namespace Hoverline.enemies;

/// <summary>
/// How drones and turrets grow with the level, and the drone's lead on the bike: plain formulas,
/// rounded to the nearest integer with halves to even, fractions in single precision.
/// </summary>
public static class EnemyScaling
{
    /// <summary>The level being raced: the published mission's, else the one the player last viewed.</summary>
    public static int PlayedLevel() => MapGenerator.missionData?.level ?? SaveLoadManager.progress?.currentlyViewedLevel ?? 1;

    /// <summary>
    /// A generator for one enemy's strength draw. Seeded from the mission and the spot the track put
    /// the enemy on, so a level's enemies are as strong on every run.
    /// </summary>
    public static Random DrawFor(Vector3 position)
    {
        int seed = MapGenerator.missionData?.angleSeed ?? 0;
        unchecked
        {
            seed = seed * 486187739 + (int)MathF.Floor(position.X);
            seed = seed * 486187739 + (int)MathF.Floor(position.Z);
        }
        return new Random(seed);
    }

    /// <summary>Damage of a drone's close detonation, for a strength draw <paramref name="a"/> of 30 to 100.</summary>
    public static int DroneDamage(int level, int a) => (int)MathF.Round(a / 100f * Math.Max(1, Math.Min(level / 10, 8)) * 2000f);

    /// <summary>A drone's speed in metres per second, 30 to 110.</summary>
    public static int DroneSpeed(int level, int a) => (int)MathF.Round(a / 100f * Math.Min(2 * level, 80)) + 30;

    /// <summary>Radius in metres within which a drone notices the bike.</summary>
    public static int DetectionRadius(int level) => Math.Min(2 * level, 200) + 1000;

    /// <summary>
    /// The drone's lead: how far along the bike's heading (from the cannon) the drone aims, so that
    /// flying at <paramref name="droneSpeed"/> it meets a bike moving at <paramref name="bikeSpeed"/>.
    /// The meeting points are the roots x of k·x² + b·x − q = 0; a negative one lies where the bike
    /// already was, so the nearest one ahead is taken. A bike standing or reversing gets no lead, and
    /// where no meeting point lies ahead (the bike outruns the drone) the drone heads for the bike.
    /// </summary>
    public static float Lead(float droneSpeed, float bikeSpeed, float forwardOffset, float dstToPoint)
    {
        if (!(bikeSpeed > 0)) return 0;
        float k = droneSpeed * droneSpeed / (bikeSpeed * bikeSpeed) - 1;
        float b = 2 * forwardOffset;
        float q = forwardOffset * forwardOffset + dstToPoint * dstToPoint;
        float e;
        if (k == 0)
            // Equal speeds: the quadratic is linear, one meeting point.
            e = b != 0 ? q / b : 0;
        else
        {
            float disc = b * b + 4 * k * q;
            if (disc < 0) return 0;
            float root = MathF.Sqrt(disc);
            float r1 = (root - b) / (2 * k), r2 = (-b - root) / (2 * k);
            float lo = MathF.Min(r1, r2), hi = MathF.Max(r1, r2);
            e = lo > 0 ? lo : hi;
        }
        return float.IsFinite(e) && e > 0 ? e : 0;
    }

    /// <summary>A turret's range in metres for a draw <paramref name="a"/> of 50 to 150 and the course width.</summary>
    public static int TurretRange(int curveWidth, int level, int a) => (int)MathF.Round(a / 100f * (curveWidth + Math.Min(2 * level, curveWidth)));

    /// <summary>
    /// A beam's damage per second at <paramref name="dst"/> metres for a turret of <paramref name="range"/>:
    /// the level part (capped at 1500 from level 38) grows as the bike comes closer, over a base of 1500.
    /// </summary>
    public static int TurretDamagePerSecond(int level, float dst, int range)
    {
        // A beam cannot be shorter than a metre; at zero the level part would be infinite.
        float d = MathF.Max(1f, dst);
        float levelPart = Math.Min(40 * level, 1500);
        return (int)MathF.Round(levelPart / (d / range) + 1500f);
    }
}
