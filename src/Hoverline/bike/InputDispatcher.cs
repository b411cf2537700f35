using Hoverline.Engine.Core;
using Hoverline.Engine.Input;

namespace Hoverline.bike;

/// <summary>
/// The bike's input hub in the race: the device tilt steers (or strafes while the strafe button is
/// held), the pedals set the thrust, and every physics step hands the three inputs to the bike.
/// </summary>
public sealed class InputDispatcher : Component
{
    /// <summary>Sideways tilt, in g, that gives full lock.</summary>
    public const float fullLockTilt = 0.45f;

    public float turnInput;
    public float thrustInput;
    public bool strafe;
    public Thrust? thrustScript;
    public Orientation? orientationScript;
    public Strafe? strafeScript;
    public Fire? fireScript;
    /// <summary>When set, read instead of the device tilt (the autopilot tilts through it).</summary>
    public Func<float>? tiltSource;

    public void SetThrustInput(float thrust) => thrustInput = thrust;

    public void SetStrafe(bool strafe) => this.strafe = strafe;

    public void Fire() => fireScript?.fire();

    /// <summary>Turn input for a sideways acceleration in g: 0.45 g or more is full lock.</summary>
    public static float TurnFromTilt(float x) => Math.Clamp(x, -fullLockTilt, fullLockTilt) / fullLockTilt;

    protected override void OnFixedUpdate()
    {
        turnInput = TurnFromTilt(tiltSource?.Invoke() ?? Input.acceleration.X);
        thrustScript?.setThrustInput(thrustInput);
        strafeScript?.setStrafeInput(strafe ? turnInput : 0f);
        orientationScript?.setTurnInput(turnInput);
    }
}
