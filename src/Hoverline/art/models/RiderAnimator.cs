using Hoverline.Engine.Animation;
using Hoverline.Engine.Core;

namespace Hoverline.art.models;

/// <summary>
/// The rider's animator: standing, a walk cycle with root motion, and the mount — a step up to the
/// bike carrying the event <c>StartMount</c>, then the climb onto the seat from the chosen side
/// carrying <c>StartBike</c> — and the seated pose the rider keeps while riding.
/// </summary>
public static class RiderAnimator
{
    public const string StartMountEvent = "StartMount", StartBikeEvent = "StartBike";
    /// <summary>Walking speed the walk cycle's root motion carries, metres per second.</summary>
    public const float walkSpeed = 1.5f;
    /// <summary>How far the hips move in from the mount marker to the seat, and how high they sit.</summary>
    public const float seatInset = 1.27f, seatedHipHeight = 1.65f;

    public static AnimatorController Build()
    {
        var c = new AnimatorController("Rider");
        c.AddParameter("Forward", AnimatorParameterType.Float)
            .AddParameter("Turn", AnimatorParameterType.Float)
            .AddParameter("Jump", AnimatorParameterType.Float)
            .AddParameter("JumpLeg", AnimatorParameterType.Float)
            .AddParameter("Crouch", AnimatorParameterType.Bool)
            .AddParameter("OnGround", AnimatorParameterType.Bool, 1)
            .AddParameter("Mount", AnimatorParameterType.Bool);
        var grounded = c.AddState("Grounded", Idle());
        var walk = c.AddState("Walk", Walk());
        var mount = c.AddState("Mount", Step());
        var left = c.AddState("MountLeft", Climb(+1));
        var right = c.AddState("MountRight", Climb(-1));
        var seated = c.AddState("Seated", Seated());
        c.defaultState = grounded;
        grounded.AddTransition(walk).Greater("Forward", 0.1f).duration = 0.2f;
        walk.AddTransition(grounded).Less("Forward", 0.1f).duration = 0.2f;
        // Only from the feet: the "Mount" flag stays set while the rider climbs and sits.
        grounded.AddTransition(mount).If("Mount").duration = 0.1f;
        walk.AddTransition(mount).If("Mount").duration = 0.1f;
        // The step's event picks the side; a right-hand mount sets "Turn" to 1.
        mount.AddTransition(right).Greater("Turn", 0.5f).ExitTime(1f);
        mount.AddTransition(left).ExitTime(1f);
        left.AddTransition(seated).ExitTime(1f);
        right.AddTransition(seated).ExitTime(1f);
        return c;
    }

    static AnimationClip Idle()
    {
        var clip = new AnimationClip("Idle", loop: true);
        clip.SetCurve("Hips/Torso", ClipProperty.RotationX, Wave(2f, 0f, 1.5f));
        clip.SetCurve("Hips/Torso/Arm L", ClipProperty.RotationZ, Wave(2f, -6f, 1.5f));
        clip.SetCurve("Hips/Torso/Arm R", ClipProperty.RotationZ, Wave(2f, 6f, -1.5f));
        return clip;
    }

    static AnimationClip Walk()
    {
        const float period = 1f;
        var clip = new AnimationClip("Walk", loop: true);
        clip.SetCurve("", ClipProperty.PositionZ, Curve.Linear(0, 0, period, walkSpeed * period));
        clip.SetCurve("Hips/Leg L", ClipProperty.RotationX, Wave(period, 0, 28));
        clip.SetCurve("Hips/Leg R", ClipProperty.RotationX, Wave(period, 0, -28));
        clip.SetCurve("Hips/Leg L/Shin L", ClipProperty.RotationX, Wave(period, 18, -16, 0.25f));
        clip.SetCurve("Hips/Leg R/Shin R", ClipProperty.RotationX, Wave(period, 18, 16, 0.25f));
        clip.SetCurve("Hips/Torso/Arm L", ClipProperty.RotationX, Wave(period, 0, -22));
        clip.SetCurve("Hips/Torso/Arm R", ClipProperty.RotationX, Wave(period, 0, 22));
        clip.SetCurve("Hips/Torso/Arm L/Forearm L", ClipProperty.RotationX, Curve.Constant(0, period, -15));
        clip.SetCurve("Hips/Torso/Arm R/Forearm R", ClipProperty.RotationX, Curve.Constant(0, period, -15));
        clip.SetCurve("Hips", ClipProperty.PositionY, Wave(period / 2, RiderModel.hipHeight, 0.025f));
        return clip;
    }

    /// <summary>A short crouch and reach towards the bike; the side is chosen as it starts.</summary>
    static AnimationClip Step()
    {
        const float t = 0.4f;
        var clip = new AnimationClip("Mount Step");
        clip.SetCurve("Hips", ClipProperty.PositionY, Curve.EaseInOut(0, RiderModel.hipHeight, t, RiderModel.hipHeight - 0.12f));
        clip.SetCurve("Hips/Torso", ClipProperty.RotationX, Curve.EaseInOut(0, 0, t, 18));
        clip.SetCurve("Hips/Leg L/Shin L", ClipProperty.RotationX, Curve.EaseInOut(0, 0, t, 30));
        clip.SetCurve("Hips/Leg R/Shin R", ClipProperty.RotationX, Curve.EaseInOut(0, 0, t, 30));
        clip.SetCurve("Hips/Torso/Arm L", ClipProperty.RotationX, Curve.EaseInOut(0, 0, t, -50));
        clip.SetCurve("Hips/Torso/Arm R", ClipProperty.RotationX, Curve.EaseInOut(0, 0, t, -50));
        clip.AddEvent(0.05f, StartMountEvent);
        return clip;
    }

    /// <summary>
    /// The climb: the hips rise and move in over the seat (towards +x from the left marker, <paramref name="inward"/> = 1),
    /// the far leg swings over, and the hands reach the handlebar. The bike starts as the rider lands in the seat.
    /// </summary>
    static AnimationClip Climb(float inward)
    {
        const float t = 1.1f;
        var clip = new AnimationClip(inward > 0 ? "Mount Left" : "Mount Right");
        clip.SetCurve("Hips", ClipProperty.PositionX, Keys((0, 0), (0.35f, inward * 0.35f), (0.8f, inward * seatInset), (t, inward * seatInset)));
        clip.SetCurve("Hips", ClipProperty.PositionY, Keys((0, RiderModel.hipHeight - 0.12f), (0.45f, seatedHipHeight + 0.35f), (0.85f, seatedHipHeight + 0.05f), (t, seatedHipHeight)));
        clip.SetCurve("Hips/Torso", ClipProperty.RotationX, Keys((0, 18), (0.5f, 30), (t, 14)));
        // The far leg (right when mounting from the left) swings out and over the tail.
        string far = inward > 0 ? "R" : "L", near = inward > 0 ? "L" : "R";
        clip.SetCurve("Hips/Leg " + far, ClipProperty.RotationZ, Keys((0, 0), (0.45f, inward * 70), (0.8f, inward * 20), (t, 0)));
        clip.SetCurve("Hips/Leg " + far, ClipProperty.RotationX, Keys((0, 0), (0.45f, -20), (t, -80)));
        clip.SetCurve("Hips/Leg " + near, ClipProperty.RotationX, Keys((0, 0), (0.3f, -45), (0.7f, -30), (t, -80)));
        clip.SetCurve("Hips/Leg L/Shin L", ClipProperty.RotationX, Keys((0, 30), (0.4f, 70), (t, 85)));
        clip.SetCurve("Hips/Leg R/Shin R", ClipProperty.RotationX, Keys((0, 30), (0.4f, 50), (t, 85)));
        clip.SetCurve("Hips/Torso/Arm L", ClipProperty.RotationX, Keys((0, -50), (0.5f, -80), (t, -62)));
        clip.SetCurve("Hips/Torso/Arm R", ClipProperty.RotationX, Keys((0, -50), (0.5f, -80), (t, -62)));
        clip.SetCurve("Hips/Torso/Arm L/Forearm L", ClipProperty.RotationX, Keys((0, 0), (t, -25)));
        clip.SetCurve("Hips/Torso/Arm R/Forearm R", ClipProperty.RotationX, Keys((0, 0), (t, -25)));
        clip.AddEvent(t - 0.05f, StartBikeEvent);
        return clip;
    }

    static AnimationClip Seated()
    {
        var clip = new AnimationClip("Seated", loop: true);
        clip.SetCurve("Hips", ClipProperty.PositionY, Curve.Constant(0, 1, seatedHipHeight));
        clip.SetCurve("Hips/Torso", ClipProperty.RotationX, Curve.Constant(0, 1, 14));
        foreach (var s in new[] { "L", "R" })
        {
            clip.SetCurve("Hips/Leg " + s, ClipProperty.RotationX, Curve.Constant(0, 1, -80));
            clip.SetCurve($"Hips/Leg {s}/Shin {s}", ClipProperty.RotationX, Curve.Constant(0, 1, 85));
            clip.SetCurve("Hips/Torso/Arm " + s, ClipProperty.RotationX, Curve.Constant(0, 1, -62));
            clip.SetCurve($"Hips/Torso/Arm {s}/Forearm {s}", ClipProperty.RotationX, Curve.Constant(0, 1, -25));
        }
        return clip;
    }

    /// <summary>One smooth swing per period around <paramref name="mid"/>, starting at the top when <paramref name="phase"/> is 0.</summary>
    static Curve Wave(float period, float mid, float amplitude, float phase = 0f)
    {
        var keys = new Keyframe[5];
        for (int i = 0; i < 5; i++)
        {
            float t = i * period / 4;
            float v = mid + amplitude * MathF.Cos((i / 4f + phase) * MathF.Tau);
            float slope = -amplitude * MathF.Sin((i / 4f + phase) * MathF.Tau) * MathF.Tau / period;
            keys[i] = new Keyframe(t, v, slope, slope);
        }
        return new Curve(keys);
    }

    static Curve Keys(params (float t, float v)[] points) => new(points.Select(p => new Keyframe(p.t, p.v)).ToArray());
}
