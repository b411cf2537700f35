using Hoverline.Engine.Input;

namespace Hoverline.bike;

/// <summary>
/// The autopilot's hands at a skill below expert: what it decides is acted on a reaction time later
/// (drawn per decision from the seeded jitter, always in the order seen), and the steer goes through
/// the steering keys, held and let go in taps of drawn length, so the tilt ramps as a key ramps it.
/// </summary>
public sealed class AutopilotHands
{
    /// <summary>What the autopilot wants of the controls at one moment.</summary>
    public readonly record struct Controls(float steer, bool gas, bool brake, bool? strafe, bool fire, float braking);

    /// <summary>Tilt, g, within which a key tap is not worth it.</summary>
    public const float deadband = 0.04f;

    readonly AutopilotSkill skill;
    readonly Random random;
    readonly Queue<(double at, Controls controls)> pending = new();
    double lastAt = double.MinValue;
    Controls acting;
    bool strafe;
    int key;
    double keyUntil = double.MinValue;

    public AutopilotHands(AutopilotSkill skill, int seed)
    {
        this.skill = skill;
        random = new Random(seed);
    }

    /// <summary>The device tilt, g, the held keys have ramped to (the stick's at once without keys).</summary>
    public float tilt { get; private set; }
    /// <summary>The steering key held: -1 left, 0 none, 1 right.</summary>
    public int heldKey => key;
    public bool strafing => strafe;

    /// <summary>The steer the hands will hold at <paramref name="at"/> from what is decided so far.</summary>
    public float SteerAt(double at)
    {
        float steer = acting.steer;
        foreach (var (due, c) in pending)
        {
            if (due > at) break;
            steer = c.steer;
        }
        return steer;
    }

    /// <summary>How fast, in steer per second, the keys take the tilt to full lock (at once with a stick).</summary>
    public static float KeyRamp => Input.tiltRampPerSecond * Input.maxTilt / InputDispatcher.fullLockTilt;

    /// <summary>What the autopilot decided at <paramref name="now"/>: the hands act on it a drawn reaction time later.</summary>
    public void See(double now, Controls controls)
    {
        double delay = Math.Max(0, skill.reaction + (random.NextDouble() * 2 - 1) * skill.reactionJitter);
        lastAt = Math.Max(lastAt, now + delay);
        pending.Enqueue((lastAt, controls));
    }

    /// <summary>
    /// The controls as the hands hold them at <paramref name="now"/>, <paramref name="dt"/> after the
    /// last call: the newest decision due. <paramref name="fire"/> tells whether a due decision fired,
    /// with the braking that shot wants.
    /// </summary>
    public Controls Act(double now, float dt, out bool fire, out float braking)
    {
        fire = false;
        braking = 0;
        while (pending.Count > 0 && pending.Peek().at <= now)
        {
            var c = pending.Dequeue().controls;
            if (c.fire)
            {
                fire = true;
                braking = c.braking;
            }
            if (c.strafe is bool s) strafe = s;
            acting = c;
        }
        float want = Math.Clamp(acting.steer, -1, 1) * InputDispatcher.fullLockTilt;
        if (!skill.keys)
        {
            tilt = want;
            return acting;
        }
        if (now >= keyUntil)
        {
            int next = want > tilt + deadband ? 1 : want < tilt - deadband ? -1 : 0;
            // Full lock wanted: the key stays down.
            if (MathF.Abs(acting.steer) >= 0.999f && MathF.Sign(acting.steer) == key) next = key;
            if (next != key)
            {
                key = next;
                keyUntil = now + skill.tapSeconds * (1 + skill.tapJitter * (random.NextDouble() * 2 - 1));
            }
        }
        tilt = MoveTowards(tilt, key * Input.maxTilt, Input.tiltRampPerSecond * Input.maxTilt * dt);
        return acting;
    }

    static float MoveTowards(float from, float to, float step) => MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;
}
