using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;

namespace Hoverline.bike;

/// <summary>
/// Drives the bike as a player would, through the same controls: it presses the start pedal, then
/// tilts towards a point ahead on the course's spaced points, works the gas and brake pedals to a
/// speed the bends and drops ahead allow, strafes back when it drifts wide, fires at targets in its
/// sights, and heads straight back to the course when it is off it.
/// </summary>
public sealed class Autopilot : Component
{
    public Vector3[] points = Array.Empty<Vector3>();
    public Pedal? gasPedal, brakePedal, strafePedal, firePedal;
    public InputDispatcher? input;
    public Thrust? thrust;
    public Orientation? orientation;
    public Rigidbody? rb;
    public AutoAim? autoAim;
    public Fire? fire;
    /// <summary>Half the course width: beyond this the bike is off the course.</summary>
    public float halfWidth = 150;
    /// <summary>Yaw rate at full lock, radians per second (from the bike's turn torque and drag).</summary>
    public float maxYawRate = 0.55f;
    public float topSpeed = 250;
    /// <summary>Tilt, in g, the autopilot leans the device by (the input hub reads it).</summary>
    public float tilt;
    /// <summary>Layers of the obstacles it looks out for (trees, houses, rocks, enemies).</summary>
    public int obstacleMask;
    /// <summary>Half the width of the lane it keeps clear ahead, metres.</summary>
    public float clearanceRadius = 3f;

    double stuckSince = -1;

    /// <summary>Seconds the autopilot lets the rider stand before pressing the start pedal.</summary>
    public float startDelay = 1.5f;

    int index;
    bool started;
    double shownAt = -1;
    float[] cumulative = Array.Empty<float>();
    bool gasHeld, brakeHeld, strafeHeld;

    protected override void OnStart()
    {
        cumulative = new float[points.Length];
        for (int i = 1; i < points.Length; i++) cumulative[i] = cumulative[i - 1] + Vector2.Distance(XZ(points[i - 1]), XZ(points[i]));
        if (input != null) input.tiltSource = () => tilt;
    }

    static Vector2 XZ(Vector3 v) => new(v.X, v.Z);

    protected override void OnUpdate()
    {
        if (!started)
        {
            if (shownAt < 0) shownAt = Time.time;
            if (Time.time - shownAt < startDelay) return;
            // The first press of the start pedal mounts the rider; holding it drives away once the bike starts.
            if (gasPedal == null) return;
            gasPedal.Press();
            gasHeld = true;
            started = true;
            return;
        }
        if (points.Length < 2 || rb == null || input == null || !input.enabled) return;

        var pos = XZ(transform.position);
        var fwd3 = transform.forward;
        var forward = Vec.Normalized(new Vector2(fwd3.X, fwd3.Z));
        float speed = thrust?.localForwardVelocity ?? 0;
        index = Nearest(pos, index);
        float along = Along(pos, index, out float offset);
        bool offCourse = MathF.Abs(offset) > halfWidth;

        // Aim at a point further ahead the faster the bike goes; off course, head back to the nearest point.
        float look = Math.Clamp(speed * 0.9f, 60, 260);
        // Off the course it heads for a point well along it, so it rejoins at a slant instead of circling.
        var target = PointAt(along + (offCourse ? 150 + MathF.Abs(offset) * 0.5f : look));
        var to = target - pos;
        float err = to.LengthSquared() > 1e-4f ? SignedAngle(forward, Vec.Normalized(to)) : 0;
        float yawRate = rb.angularVelocity.Y;
        float steer = Math.Clamp(err / 18f - yawRate * 0.35f, -1, 1);

        // Something solid in the lane ahead: swerve to the side it is not on, unless that side is the
        // edge of the course: then round it on the course side.
        float obstacle = Obstacle(speed, out float side, out _);
        if (obstacle < float.MaxValue)
        {
            float away = side > 0 ? -1 : 1;
            if (MathF.Sign(away) == MathF.Sign(offset) && MathF.Abs(offset) > halfWidth * 0.4f) away = -away;
            steer = away;
        }
        // Wedged against something: back off in reverse, turning, then try again.
        if (speed < 3 && LapTimerRuns())
        {
            if (stuckSince < 0) stuckSince = Time.time;
        }
        else stuckSince = -1;
        if (stuckSince >= 0 && Time.time - stuckSince > 1.5)
        {
            tilt = InputDispatcher.fullLockTilt;
            SetHeld(gasPedal, ref gasHeld, false);
            SetHeld(brakePedal, ref brakeHeld, true);
            if (Time.time - stuckSince > 3.5) stuckSince = Time.time;
            return;
        }
        tilt = steer * InputDispatcher.fullLockTilt;

        // Wide of the line but on the course: slide back with the strafe button instead of turning harder.
        bool wantStrafe = !offCourse && MathF.Abs(offset) > halfWidth * 0.6f && MathF.Abs(err) < 8 && MathF.Sign(offset) == -MathF.Sign(steer);
        SetHeld(strafePedal, ref strafeHeld, wantStrafe);

        float limit = offCourse ? 130 : SpeedFor(along, speed);
        // Too close to swerve round at this speed: slow down enough to make the turn.
        if (obstacle < speed * 0.45f) limit = MathF.Min(limit, MathF.Max(60, speed * 0.75f));
        bool gas = speed < limit - 4;
        bool brake = speed > limit + 12;
        SetHeld(brakePedal, ref brakeHeld, brake);
        SetHeld(gasPedal, ref gasHeld, gas && !brake);

        if (firePedal != null && autoAim != null && fire != null && autoAim.hasTarget && fire.isCool)
        {
            firePedal.Press();
            firePedal.Release();
        }
    }

    static bool LapTimerRuns() => Hoverline.game.LapTimer.elapsedTime > 0 && !Hoverline.game.LapTimer.paused;

    /// <summary>Distance to the nearest obstacle in the lane ahead (or none), and which side of the heading it lies on (right positive).</summary>
    float Obstacle(float speed, out float side, out Vector3 point)
    {
        side = 0;
        point = default;
        if (rb == null || obstacleMask == 0) return float.MaxValue;
        var v = rb.velocity;
        var dir = new Vector3(v.X, 0, v.Z);
        if (dir.LengthSquared() < 1) dir = new Vector3(transform.forward.X, 0, transform.forward.Z);
        dir = Vector3.Normalize(dir);
        float reach = MathF.Max(40, speed * 1.1f);
        var origin = transform.position + Vector3.UnitY * 1.5f;
        if (!Physics.SphereCast(origin, clearanceRadius, dir, out var hit, reach, obstacleMask, QueryTriggerInteraction.Ignore)) return float.MaxValue;
        var to = hit.point - origin;
        side = to.X * dir.Z - to.Z * dir.X;
        point = hit.point;
        return hit.distance;
    }

    void SetHeld(Pedal? pedal, ref bool held, bool want)
    {
        if (pedal == null || held == want) return;
        if (want) pedal.Press(); else pedal.Release();
        held = want;
    }

    /// <summary>Downward pull, m/s², the bike can follow a crest with before it takes off.</summary>
    public float crestAcceleration = 60f;

    /// <summary>The speed the next stretch allows: bends by the radius the bike can turn, crests by how fast the ground falls away.</summary>
    float SpeedFor(float along, float speed)
    {
        float limit = MathF.Min(topSpeed, CrestSpeed(along, speed));
        float reach = MathF.Max(400, speed * speed / 90f);
        for (float d = 50; d <= reach; d += 50)
        {
            float heading = Heading(along + d - 60, along + d + 60);
            if (float.IsNaN(heading)) break;
            float radius = 120 / MathF.Max(1e-3f, MathF.Abs(heading));
            float v = maxYawRate * radius * 0.85f;
            // Braking at about 70 m/s² over the distance still to go.
            float allowed = MathF.Sqrt(v * v + 2 * 70 * MathF.Max(0, d - 60));
            limit = MathF.Min(limit, allowed);
        }
        return MathF.Max(limit, 60);
    }

    /// <summary>
    /// The fastest the bike can go over the ground ahead without leaving it: where the ground bends
    /// down by κ (per metre), the bike follows only below √(a / κ); farther crests leave room to brake.
    /// </summary>
    float CrestSpeed(float along, float speed)
    {
        const float step = 40;
        float reach = MathF.Max(200, speed * speed / 100f);
        float limit = float.MaxValue;
        float? h0 = Ground(along), h1 = Ground(along + step);
        for (float d = 2 * step; d <= reach && h0 != null && h1 != null; d += step)
        {
            float? h2 = Ground(along + d);
            if (h2 == null) break;
            float bend = ((h1.Value - h0.Value) - (h2.Value - h1.Value)) / (step * step);
            if (bend > 1e-4f)
            {
                float v = MathF.Sqrt(crestAcceleration / bend);
                limit = MathF.Min(limit, MathF.Sqrt(v * v + 2 * 70 * MathF.Max(0, d - 2 * step)));
            }
            h0 = h1;
            h1 = h2;
        }
        return limit;
    }

    /// <summary>Height of the ground under the path at a distance along it, where the ground has its collider.</summary>
    float? Ground(float d)
    {
        var p = PointAt(d);
        return Physics.Raycast(new Vector3(p.X, 10000, p.Y), -Vector3.UnitY, out var hit, 20000, 8192) ? hit.point.Y : null;
    }

    /// <summary>Change of heading (radians) between two distances along the path; NaN past its end.</summary>
    float Heading(float a, float b)
    {
        if (b > cumulative[^1]) return float.NaN;
        var d0 = PointAt(a + 10) - PointAt(a);
        var d1 = PointAt(b + 10) - PointAt(b);
        if (d0.LengthSquared() < 1e-6f || d1.LengthSquared() < 1e-6f) return 0;
        return SignedAngle(Vec.Normalized(d0), Vec.Normalized(d1)) * MathF.PI / 180f;
    }

    /// <summary>Degrees from <paramref name="a"/> to <paramref name="b"/>, positive turning right (clockwise from above).</summary>
    static float SignedAngle(Vector2 a, Vector2 b)
    {
        float cross = a.Y * b.X - a.X * b.Y;
        return MathF.Atan2(cross, Vector2.Dot(a, b)) * 180f / MathF.PI;
    }

    int Nearest(Vector2 pos, int from)
    {
        int best = from;
        float bestD = float.MaxValue;
        int lo = Math.Max(0, from - 5), hi = Math.Min(points.Length - 1, from + 20);
        for (int i = lo; i <= hi; i++)
        {
            float d = Vector2.DistanceSquared(pos, XZ(points[i]));
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>Distance along the path of the bike's projection near point <paramref name="i"/>, and its signed offset (right positive).</summary>
    float Along(Vector2 pos, int i, out float offset)
    {
        int a = Math.Clamp(i - 1, 0, points.Length - 2);
        float bestAlong = 0;
        offset = 0;
        float bestD = float.MaxValue;
        for (int k = a; k <= Math.Min(a + 1, points.Length - 2); k++)
        {
            var p0 = XZ(points[k]);
            var seg = XZ(points[k + 1]) - p0;
            float len2 = seg.LengthSquared();
            float t = len2 > 0 ? Math.Clamp(Vector2.Dot(pos - p0, seg) / len2, 0, 1) : 0;
            var q = p0 + seg * t;
            float d = Vector2.DistanceSquared(pos, q);
            if (d < bestD)
            {
                bestD = d;
                bestAlong = cumulative[k] + t * MathF.Sqrt(len2);
                var dir = len2 > 0 ? seg / MathF.Sqrt(len2) : Vector2.UnitY;
                // Right of the heading (x right, z forward) is +x for a path along +z.
                offset = (pos - q).X * dir.Y - (pos - q).Y * dir.X;
            }
        }
        return bestAlong;
    }

    Vector2 PointAt(float d)
    {
        if (d <= 0) return XZ(points[0]);
        if (d >= cumulative[^1]) return XZ(points[^1]) + (XZ(points[^1]) - XZ(points[^2])) * ((d - cumulative[^1]) / MathF.Max(1, cumulative[^1] - cumulative[^2]));
        int i = Array.BinarySearch(cumulative, d);
        if (i < 0) i = ~i;
        i = Math.Clamp(i, 1, points.Length - 1);
        float seg = cumulative[i] - cumulative[i - 1];
        float f = seg > 0 ? (d - cumulative[i - 1]) / seg : 0;
        return Vector2.Lerp(XZ(points[i - 1]), XZ(points[i]), f);
    }
}
