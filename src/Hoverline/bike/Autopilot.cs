using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;

namespace Hoverline.bike;

/// <summary>
/// Drives the bike as a player would, through the same controls: it presses the start pedal, then
/// tilts towards a point ahead on the course's spaced points, works the gas and brake pedals to a
/// speed the bends and crests ahead allow, flies trial lines through what stands ahead (trees,
/// houses, rocks, crates) and takes the clear one nearest its wanted steer, turning or strafing,
/// lines up drones and fires when a shot would meet its target (braking so the shot draws ahead of
/// the bike), and heads straight back to the course when it is off it.
/// </summary>
public sealed class Autopilot : Component
{
    public Vector3[] points = Array.Empty<Vector3>();
    /// <summary>The bike's figures as upgraded for this race; its speed and handling set the limits flown to.</summary>
    public Hoverline.data.BikeData? bikeData;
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
    /// <summary>Room, metres, it likes to leave between its line and an obstacle's side.</summary>
    public float clearanceRadius = 3f;
    /// <summary>Half the bike's width: a line with less room than this hits.</summary>
    public float bikeHalfWidth = 2f;

    double stuckSince = -1;

    /// <summary>How well it rides; expert acts at once through a stick.</summary>
    public AutopilotSkill skill = AutopilotSkill.Expert;
    /// <summary>Seeds the timing jitter of a skill below expert.</summary>
    public int seed;
    AutopilotHands? hands;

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
        if (bikeData != null && rb != null)
        {
            topSpeed = bikeData.speed;
            crowdSpeed = MathF.Max(crowdSpeed, crowdShare * topSpeed);
            maxYawRate = bikeData.turnDrag > 0 ? bikeData.turn / (float)bikeData.turnDrag : 0.5f;
            // The strafe is an impulse every physics step; the sideways drag a force per m/s.
            strafeAcceleration = bikeData.strafe / (rb.mass * Time.fixedDeltaTime);
            sidewaysDrag = bikeData.sidewaysDrag / rb.mass;
        }
        horizon = skill.horizon;
        hands = skill.isPerfect ? null : new AutopilotHands(skill, seed);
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
        var travel = TravelDirection(forward);
        float err = to.LengthSquared() > 1e-4f ? SignedAngle(forward, Vec.Normalized(to)) : 0;
        float yawRate = rb.angularVelocity.Y;
        // A late rider allows for the turn the bike is already in going on while his hands catch up:
        // steering on the heading he sees would swing the bike from one edge of the course to the other.
        if (hands != null) err -= yawRate * skill.reaction * anticipation * 180f / MathF.PI;
        float steer = Math.Clamp(err / 8f - yawRate * 0.3f, -1, 1);
        // A drone coming at the bike: put the nose on it, where a shot flies straight into it.
        var drone = WatchDrones(forward);
        bool lining = false;
        // Only well inside the course: chasing a drone over its edge would run out the off-course clock.
        // A rider on the keys does not swerve to line a drone up: he rides his line and fires when it is there.
        if (drone != null && !skill.keys && MathF.Abs(offset) < halfWidth * 0.7f && MathF.Abs(err) < aimCone && StraightAhead(along, look) && drone.Value.range < lineUpRange)
        {
            float bearing = SignedAngle(forward, Vec.Normalized(drone.Value.at - pos));
            if (MathF.Abs(bearing) < aimCone)
            {
                steer = Math.Clamp(bearing / 3f - yawRate * 0.5f, -1, 1);
                lining = true;
            }
        }
        // Round what stands on that line: the steer nearest the wanted one whose path stays clear.
        // Lining up a drone, a strafe would slide the bike off the line the shot needs: turn round obstacles instead.
        float wanted = steer;
        steer = ClearSteer(wanted, speed, travel, !lining, out float blockedAt, out bool dodging);
        // No clear turn: the strafe is back in play, the line-up can wait.
        if (lining && blockedAt < float.MaxValue) steer = ClearSteer(wanted, speed, travel, true, out blockedAt, out dodging);
        // Wedged against something: back off in reverse, turning, then try again.
        if (speed < 3 && LapTimerRuns())
        {
            if (stuckSince < 0) stuckSince = Time.time;
        }
        else stuckSince = -1;
        if (stuckSince >= 0 && Time.time - stuckSince > 1.5)
        {
            if (Time.time - stuckSince > 3.5) stuckSince = Time.time;
            Act(1, false, true, null, false, 0);
            return;
        }

        // Wide of the line but on the course: slide back with the strafe button instead of turning harder.
        bool wantStrafe = dodging || blockedAt == float.MaxValue && !offCourse && MathF.Abs(offset) > halfWidth * 0.6f && MathF.Abs(err) < 8 && MathF.Sign(offset) == -MathF.Sign(steer);

        float limit = offCourse ? 130 : SpeedFor(along, speed);
        // Lining up a drone: slower, so the shot has time to draw ahead and strike it.
        if (lining) limit = MathF.Min(limit, liningSpeed);
        // No clear line: ease off the gas. Braking would throw the bike into its drift and take away
        // the sideways grip the swerve needs.
        bool ease = blockedAt < float.MaxValue;
        // A crowd ahead (a village, a stack of crates): take it slower, there is less to gain than to
        // lose. Braking near an obstacle would slide the bike straight into it, so only the gas goes.
        int crowd = 0;
        bool near = false;
        foreach (var o in obstacles)
        {
            if (o.X <= 0 || MathF.Abs(o.Y) >= 25 + o.Z) continue;
            crowd++;
            near |= o.X < speed * 1.2f && MathF.Abs(o.Y) < 12 + o.Z;
        }
        if (crowd >= 3 && speed > crowdSpeed) ease = true;
        bool gas = speed < limit - 4 && !ease;
        bool brake = speed > limit + 12 && !near;
        if (Time.time < brakeUntil)
        {
            // A shot is on its way to a drone: brake hard so the shot draws ahead of the bike and meets
            // the drone before the drone meets the bike (a shot flies only at the bike's own speed).
            // Near an obstacle the brake drift would slide it in, so there it only lets off the gas.
            brake = !near;
            gas = false;
        }
        float braking = 0;
        bool shoot = firePedal != null && autoAim != null && fire != null && autoAim.hasTarget && fire.isCool && ShotWouldMeet(speed, out braking);
        Act(steer, gas && !brake, brake, wantStrafe, shoot, braking);
    }

    /// <summary>
    /// Works the controls as decided, at once for an expert; below that through the hands, which act
    /// a reaction time late and steer with key taps.
    /// </summary>
    void Act(float steer, bool gas, bool brake, bool? strafe, bool shoot, float braking)
    {
        if (hands != null)
        {
            hands.See(Time.time, new AutopilotHands.Controls(steer, gas, brake, strafe, shoot, braking));
            var c = hands.Act(Time.time, Time.deltaTime, out shoot, out braking);
            tilt = hands.tilt;
            (gas, brake, strafe) = (c.gas, c.brake, hands.strafing);
            // A late shot goes only while the laser is still cool, as a pressed key would.
            shoot &= fire is { isCool: true };
        }
        else tilt = steer * InputDispatcher.fullLockTilt;
        if (strafe is bool s) SetHeld(strafePedal, ref strafeHeld, s);
        SetHeld(brakePedal, ref brakeHeld, brake);
        SetHeld(gasPedal, ref gasHeld, gas);
        if (shoot && firePedal != null)
        {
            firePedal.Press();
            firePedal.Release();
            if (braking > 0) brakeUntil = Time.time + braking;
        }
    }

    /// <summary>Degrees either side of the nose within which it turns to line up a drone.</summary>
    public float aimCone = 15f;
    /// <summary>Range, metres, within which it lines up a drone ahead for a shot.</summary>
    public float lineUpRange = 600f;

    // A bend coming up: the line-up would carry the bike wide of it, so the drone waits.
    bool StraightAhead(float along, float look)
    {
        var a = PointAt(along + look) - PointAt(along);
        var b = PointAt(along + 2 * look) - PointAt(along + look);
        return a.LengthSquared() < 1e-4f || b.LengthSquared() < 1e-4f || MathF.Abs(SignedAngle(Vec.Normalized(a), Vec.Normalized(b))) < aimCone;
    }
    /// <summary>Range, metres, within which it watches drones.</summary>
    public float droneWatch = 900f;
    /// <summary>Metres a drone may pass a shot by and still be struck (its hull is about 3.6 m round).</summary>
    public float hitAllowance = 2f;

    readonly Collider[] seen = new Collider[64];
    readonly Dictionary<SceneObject, Vector3> lastSeen = new(), seenNow = new();
    Vector3 targetVelocity;

    /// <summary>
    /// Looks over the chasing drones around the bike, as they show on screen, and keeps where the
    /// auto-aim's target was (its speed comes from that). Returns the nearest drone ahead.
    /// </summary>
    (Vector2 at, float range)? WatchDrones(Vector2 forward)
    {
        seenNow.Clear();
        (Vector2 at, float range)? nearest = null;
        var origin = transform.position;
        int n = Physics.OverlapSphereNonAlloc(origin, droneWatch, seen, 1, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            var o = seen[i].gameObject;
            var d = o.GetComponent<IChaser>();
            if (d == null || !d.isChasing) continue;
            var p = seen[i].bounds.center;
            seenNow[o] = p;
            var rel = XZ(p - origin);
            float range = rel.Length();
            float ahead = Vector2.Dot(rel, forward);
            if (ahead > 0 && (nearest == null || range < nearest.Value.range)) nearest = (XZ(p), range);
        }
        targetVelocity = Vector3.Zero;
        var t = autoAim?.likelyTarget;
        if (t != null)
        {
            var c = t.GetComponentInChildren<Collider>();
            var now = c != null ? c.bounds.center : t.transform.position;
            if (lastSeen.TryGetValue(t, out var before) && Time.deltaTime > 0) targetVelocity = (now - before) / Time.deltaTime;
            seenNow[t] = now;
        }
        lastSeen.Clear();
        foreach (var kv in seenNow) lastSeen[kv.Key] = kv.Value;
        return nearest;
    }

    /// <summary>
    /// Whether a shot fired now at the auto-aim's target would strike it where it is going. A drone
    /// coming at the bike is struck only if braking keeps it outside its blast until the shot meets
    /// it: <paramref name="braking"/> is then how long to brake for (0 when there is no need).
    /// </summary>
    bool ShotWouldMeet(float speed, out float braking)
    {
        braking = 0;
        var t = autoAim!.likelyTarget;
        var canon = autoAim.canon;
        if (t == null || canon == null) return false;
        var c = t.GetComponentInChildren<Collider>();
        var at = c != null ? c.bounds.center : t.transform.position;
        float shotSpeed = fire!.ShotSpeed(speed);
        float miss = ShotMiss(canon.position, at, shotSpeed, targetVelocity, out float time);
        if (miss >= hitAllowance) return false;
        if (time > longestFlight) return false;
        // The shot's line must be clear of the ground and of trees up to where it meets the target.
        var line = at - canon.position;
        float reach = MathF.Min(line.Length(), shotSpeed * time);
        if (reach > 1 && Physics.Raycast(canon.position, Vec.Normalized(line), out var hit, reach, lineOfFireMask | obstacleMask, QueryTriggerInteraction.Ignore)
            && hit.collider.gameObject != t && hit.collider.attachedRigidbody != rb) return false;
        var drone = t.GetComponent<IChaser>();
        if (drone == null || !drone.isChasing) return true;
        var fwd = transform.forward;
        if (!ClearOfBlast(canon.position, fwd * speed, brakeDeceleration, at, targetVelocity, time, drone.blastRadius + blastMargin)) return false;
        braking = time + 0.1f;
        return true;
    }

    /// <summary>Seconds of flight beyond which a drone, weaving round trees, is too hard to call.</summary>
    public float longestFlight = 1.2f;
    /// <summary>Layers a shot cannot pass (the ground).</summary>
    public int lineOfFireMask = 8192;
    /// <summary>Speed, m/s, it closes on a drone at.</summary>
    public float liningSpeed = 180f;
    /// <summary>Deceleration, m/s², the bike brakes at from speed.</summary>
    public float brakeDeceleration = 60f;
    /// <summary>Metres beyond a drone's blast radius it wants to be when its shot strikes.</summary>
    public float blastMargin = 3f;
    double brakeUntil = -1;

    /// <summary>
    /// Whether a target moving on at <paramref name="targetVelocity"/> stays farther than
    /// <paramref name="radius"/> from a muzzle that starts at <paramref name="velocity"/> and brakes at
    /// <paramref name="deceleration"/> to a stop, over the <paramref name="time"/> seconds a shot takes to reach it.
    /// </summary>
    public static bool ClearOfBlast(Vector3 muzzle, Vector3 velocity, float deceleration, Vector3 target, Vector3 targetVelocity, float time, float radius)
    {
        float v = velocity.Length();
        var dir = v > 1e-3f ? velocity / v : Vector3.Zero;
        float stop = deceleration > 0 ? v / deceleration : float.MaxValue;
        for (float k = 0; k <= 1.0001f; k += 0.1f)
        {
            float tk = time * k;
            float ts = MathF.Min(tk, stop);
            var m = muzzle + dir * (v * ts - 0.5f * deceleration * ts * ts);
            if (Vector3.Distance(m, target + targetVelocity * tk) <= radius) return false;
        }
        return true;
    }

    /// <summary>
    /// How near a shot fired from <paramref name="muzzle"/> straight at <paramref name="target"/>, flying
    /// at <paramref name="shotSpeed"/>, passes the target as it moves on at <paramref name="targetVelocity"/>.
    /// </summary>
    public static float ShotMiss(Vector3 muzzle, Vector3 target, float shotSpeed, Vector3 targetVelocity, out float time)
    {
        var r = target - muzzle;
        float range = r.Length();
        time = 0;
        if (range < 1e-3f) return 0;
        var w = targetVelocity - r / range * shotSpeed;
        float w2 = w.LengthSquared();
        time = w2 > 1e-6f ? MathF.Max(0, -Vector3.Dot(r, w) / w2) : 0;
        return (r + w * time).Length();
    }

    static bool LapTimerRuns() => Hoverline.game.LapTimer.elapsedTime > 0 && !Hoverline.game.LapTimer.paused;

    Vector2 TravelDirection(Vector2 forward)
    {
        var v = rb!.velocity;
        var flat = new Vector2(v.X, v.Z);
        return flat.LengthSquared() > 25 ? Vec.Normalized(flat) : forward;
    }

    readonly Collider[] nearby = new Collider[512];
    readonly List<Vector3> obstacles = new();
    /// <summary>The steer last chosen, so the choice does not flicker between two gaps.</summary>
    float lastSteer;
    bool lastStrafe;

    /// <summary>
    /// The steer, nearest <paramref name="wanted"/>, that keeps the bike clear of every obstacle ahead
    /// with room to spare, held for a while and then straightened; when none does, the one that
    /// leaves the most room, and in <paramref name="blockedAt"/> how far ahead it still hits.
    /// </summary>
    float ClearSteer(float wanted, float speed, Vector2 travel, bool mayStrafe, out float blockedAt, out bool strafe)
    {
        blockedAt = float.MaxValue;
        strafe = false;
        obstacles.Clear();
        if (obstacleMask == 0 || speed < 5) return lastSteer = wanted;
        // An expert plans over a time; a late rider sees as far as he does at race speed, so slower
        // he has longer to act on what comes.
        float reach = Math.Clamp((hands != null ? MathF.Max(speed, topSpeed) : speed) * horizon, 60, 600);
        planSeconds = hands != null ? MathF.Min(reach / speed, 3f) : horizon;
        var dir = new Vector3(travel.X, 0, travel.Y);
        var origin = transform.position;
        var rot = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(travel.X, travel.Y), 0, 0);
        int n = Physics.OverlapBoxNonAlloc(origin + dir * (reach * 0.5f), new Vector3(reach * 0.5f, 400, reach * 0.5f), nearby, rot, obstacleMask, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            var c = nearby[i];
            if (c.attachedRigidbody == rb) continue;
            // A chasing drone is no rock to steer round: it is lined up and shot (see WatchDrones).
            if (c.gameObject.tag == "Target" && c.gameObject.GetComponent<IChaser>() is { isChasing: true }) continue;
            var b = c.bounds;
            var d = b.center - origin;
            float f = d.X * travel.X + d.Z * travel.Y;
            if (f < -3) continue;
            float l = d.X * travel.Y - d.Z * travel.X;
            // Half its width across the line of travel.
            obstacles.Add(new Vector3(f, l, b.extents.X * MathF.Abs(travel.Y) + b.extents.Z * MathF.Abs(travel.X)));
        }
        if (obstacles.Count == 0) return lastSteer = wanted;
        float nose = SignedAngle(travel, Vec.Normalized(new Vector2(transform.forward.X, transform.forward.Z))) * MathF.PI / 180f;
        float yawNow = rb!.angularVelocity.Y;
        float best = wanted, bestCost = float.MaxValue, roomiest = float.MinValue, roomiestCost = float.MaxValue, roomiestSteer = wanted, roomiestHit = float.MaxValue;
        bool bestStrafe = false, roomiestStrafe = false;
        for (int si = -10; si <= 32; si++)
        {
            // Every tenth of lock, the wanted steer itself, then a strafe either way.
            bool side = si > 11;
            float st = side ? (si - 22) / 10f : si == 11 ? wanted : si / 10f;
            if (side && (MathF.Abs(st) < 0.5f || !mayStrafe)) continue;
            float room = float.MinValue, hitAt = float.MaxValue;
            Rooms(st, side, speed, nose, yawNow);
            for (int hi = 0; hi < holds.Length; hi++)
                if (holdRoom[hi] > room) { room = holdRoom[hi]; hitAt = holdHit[hi]; }
            // Strafing gives up the turn, so it is the second choice.
            float cost = side ? 0.5f + MathF.Abs(wanted) + 0.6f * (lastStrafe ? MathF.Abs(st - lastSteer) : 1) : MathF.Abs(st - wanted) + 0.6f * MathF.Abs(st - lastSteer) + (lastStrafe ? 0.3f : 0);
            if (room >= clearanceRadius)
            {
                if (cost < bestCost) { bestCost = cost; best = st; bestStrafe = side; }
            }
            else if (room > roomiest + 0.01f || (MathF.Abs(room - roomiest) <= 0.01f && cost < roomiestCost))
            {
                roomiest = room;
                roomiestCost = cost;
                roomiestSteer = st;
                roomiestHit = hitAt;
                roomiestStrafe = side;
            }
        }
        if (bestCost == float.MaxValue)
        {
            best = roomiestSteer;
            bestStrafe = roomiestStrafe;
            blockedAt = roomiestHit;
        }
        strafe = lastStrafe = bestStrafe;
        return lastSteer = best;
    }

    /// <summary>Seconds of travel ahead the autopilot plans its line over.</summary>
    public float horizon = 1.6f;
    /// <summary>Seconds the trial lines of this frame run for.</summary>
    float planSeconds = 1.6f;
    /// <summary>Share of his reaction a late rider lets the turn he is in run on for when he steers.</summary>
    public float anticipation = 0.5f;
    /// <summary>Seconds the direction of travel takes to follow the nose (the bike slides through a turn).</summary>
    public float travelLag = 0.25f;
    /// <summary>Sideways push of the strafe (m/s²) and the sideways drag against it (per second), from the bike's data.</summary>
    public float strafeAcceleration = 100, sidewaysDrag = 6;
    static readonly float[] holds = { 0.25f, 0.5f, 0.9f, 10f };

    readonly float[] holdRoom = new float[holds.Length], holdHit = new float[holds.Length];

    /// <summary>
    /// Flies the line of holding <paramref name="steer"/> for each of the <see cref="holds"/> and then
    /// steering straight: the yaw follows the steer quickly, the travel follows the nose a moment
    /// late. Fills, per hold, the least room (metres) beside any obstacle, far ones counting for less,
    /// and where the bike would meet one. The lines share their held start, so it is flown once.
    /// </summary>
    void Rooms(float steer, bool strafe, float speed, float nose, float yawNow)
    {
        const float dt = 0.05f;
        int steps = (int)(planSeconds / dt);
        float yawMax = MathF.Max(0.05f, maxYawRate * 0.85f);
        var held = new Line { yaw = yawNow, psiNose = nose, room = float.MaxValue, hitAt = float.MaxValue };
        held.command = Math.Clamp(tilt / InputDispatcher.fullLockTilt, -1, 1);
        // A rider who reacts late knows it: until the hands act, the bike goes where they are already steering it.
        int k = Math.Min(steps, (int)(skill.reaction / dt));
        for (int i = 0; i < k && hands != null; i++) Fly(ref held, true, i, i + 1, hands.SteerAt(Time.time + i * dt), strafeHeld, speed, yawMax, dt);
        int start = k;
        for (int h = 0; h < holds.Length; h++)
        {
            // The holds rise: the held line goes on to where this one lets go, then it flies on straight.
            int end = k;
            while (end < steps && (end - start) * dt < holds[h]) end++;
            Fly(ref held, true, k, end, steer, strafe, speed, yawMax, dt);
            k = end;
            var line = held;
            Fly(ref line, false, k, steps, steer, strafe, speed, yawMax, dt);
            holdRoom[h] = line.room;
            holdHit[h] = line.hitAt;
        }
    }

    struct Line
    {
        public float yaw, psiNose, psi, x, y, side, room, hitAt, command;
    }

    // Runs on every step of every trial line, every frame: fully optimised from the first call, and on
    // locals (registers) rather than through the reference.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Fly(ref Line line, bool holding, int from, int to, float steer, bool strafe, float speed, float yawMax, float dt)
    {
        float yaw = line.yaw, psiNose = line.psiNose, psi = line.psi, x = line.x, y = line.y, side = line.side, room = line.room, hitAt = line.hitAt, applied = line.command;
        var near = CollectionsMarshal.AsSpan(obstacles);
        for (int k = from; k < to; k++)
        {
            float command = holding ? (strafe ? 0 : steer) : Math.Clamp(-psiNose * 2f, -1, 1);
            float push = steer;
            // On the keys the tilt ramps towards the steer instead of jumping there; a strafe pushes by the tilt.
            if (skill.keys)
            {
                float want = holding ? steer : command, step = AutopilotHands.KeyRamp * dt;
                applied = MathF.Abs(want - applied) <= step ? want : applied + MathF.Sign(want - applied) * step;
                push = applied;
                command = holding && strafe ? 0 : applied;
            }
            yaw += (command * yawMax - yaw) * MathF.Min(1, dt / 0.08f);
            psiNose += yaw * dt;
            psi += (psiNose - psi) * MathF.Min(1, dt / travelLag);
            // The strafe push against the sideways drag.
            side += ((holding && strafe ? push * strafeAcceleration : 0) - side * sidewaysDrag) * dt;
            float x1 = x + MathF.Cos(psi) * speed * dt, y1 = y + MathF.Sin(psi) * speed * dt + side * dt;
            foreach (var o in near)
            {
                if (o.X < x - o.Z - 3 || o.X > x1 + o.Z + 3) continue;
                float t = x1 > x ? Math.Clamp((o.X - x) / (x1 - x), 0, 1) : 0;
                float gap = MathF.Abs(y + (y1 - y) * t - o.Y) - o.Z;
                room = MathF.Min(room, gap + 0.01f * o.X);
                if (gap < bikeHalfWidth && o.X < hitAt) hitAt = o.X;
            }
            x = x1;
            y = y1;
        }
        line = new Line { yaw = yaw, psiNose = psiNose, psi = psi, x = x, y = y, side = side, room = room, hitAt = hitAt, command = applied };
    }

    void SetHeld(Pedal? pedal, ref bool held, bool want)
    {
        if (pedal == null || held == want) return;
        if (want) pedal.Press(); else pedal.Release();
        held = want;
    }

    /// <summary>Downward pull, m/s², the bike can follow a crest with before it takes off.</summary>
    public float crestAcceleration = 50f;
    /// <summary>Speed, m/s, it keeps to through a crowd of obstacles.</summary>
    public float crowdSpeed = 180f;
    /// <summary>
    /// Share of the bike's top speed it keeps to through a crowd, where that is more: a bike upgraded
    /// for speed takes a village faster too (the template's 265 m/s gives the 180).
    /// </summary>
    public float crowdShare = 0.68f;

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
            float v = maxYawRate * radius * skill.bendShare;
            // Braking at about 70 m/s² over the distance still to go; a late rider starts a reaction later.
            float allowed = MathF.Sqrt(v * v + 2 * 70 * MathF.Max(0, d - 60 - (hands != null ? speed * (skill.reaction + skill.reactionJitter) : 0)));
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
