using System.Numerics;
using Hoverline.data;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.game;

namespace Hoverline.bike;

/// <summary>
/// One hover engine: holds its point of the bike at the set-point height over the terrain with a PID
/// controller on a ray-cast height, pushing along a thrust axis that leans towards world up.
/// </summary>
public sealed class Hover : Component
{
    public Placement placement;
    public BikeData? bikeData;
    public Rigidbody rb = null!;
    public Orientation? orientationScript;
    public float hoverHeightSetpoint = 2f;
    public float maxHoverForce;
    public float maxFlyForce;
    public float proportionalConstant;
    public float integralConstant;
    public float derivativeConstant;
    public int maxGimbalAngle;
    public float maxGimbalAngleRadians;
    public int raylift = 10;
    public int layerMask;
    public Vector3 gimbaledDirection = Vector3.UnitY;
    public bool hasContact;
    public float heightError, lastHeightError;
    public float proportionalTerm, integralTerm, derivativeTerm;
    public float hoverForce;

    protected override void OnStart()
    {
        if (bikeData != null)
        {
            maxFlyForce = bikeData.fly;
            hoverHeightSetpoint = bikeData.parkHeight;
            bool front = placement is Placement.FL or Placement.FR;
            maxHoverForce = front ? bikeData.maxHoverForceFront : bikeData.maxHoverForceBack;
            proportionalConstant = front ? bikeData.proportionalConstantFront : bikeData.proportionalConstantBack;
            derivativeConstant = front ? bikeData.derivativeConstantFront : bikeData.derivativeConstantBack;
            maxGimbalAngle = bikeData.maxGimbal;
        }
        layerMask = 8192;
        maxGimbalAngleRadians = maxGimbalAngle * 6.2831855f / 360f;
    }

    /// <summary>The bike is started: hover at driving height from now on.</summary>
    public void EngineStarted()
    {
        if (bikeData != null) hoverHeightSetpoint = bikeData.driveHeight;
    }

    protected override void OnFixedUpdate()
    {
        gimbaledDirection = Gimbal(transform.up, maxGimbalAngleRadians);
        var origin = transform.position + raylift * gimbaledDirection;
        if (!Physics.Raycast(origin, -gimbaledDirection, out var hit, hoverHeightSetpoint + raylift + 10, layerMask))
        {
            hasContact = false;
            return;
        }
        hasContact = true;
        float dt = Time.fixedDeltaTime;
        heightError = MathF.Min(hoverHeightSetpoint, hoverHeightSetpoint - (hit.distance - raylift));
        proportionalTerm = heightError * proportionalConstant;
        if (integralConstant != 0) integralTerm += integralConstant * heightError * dt;
        derivativeTerm = derivativeConstant * (heightError - lastHeightError) / dt;
        lastHeightError = heightError;
        hoverForce = proportionalTerm + integralTerm + derivativeTerm;
        if (hoverForce < 0) hoverForce *= 0.5f;
        rb.AddForceAtPosition(gimbaledDirection * Magnitude(hoverForce, maxHoverForce, maxFlyForce), transform.position);
    }

    /// <summary>
    /// The force along the thrust axis for a (halved when negative) controller output: the base lift
    /// plus the output clamped to [−50 × <paramref name="maxHoverForce"/>, <paramref name="maxHoverForce"/>].
    /// </summary>
    public static float Magnitude(float hoverForce, float maxHoverForce, float maxFlyForce)
        => maxFlyForce + Math.Clamp(hoverForce, -50f * maxHoverForce, maxHoverForce);

    /// <summary>The engine's up axis turned towards world up by at most <paramref name="maxRadians"/>.</summary>
    public static Vector3 Gimbal(Vector3 up, float maxRadians)
    {
        up = Vector3.Normalize(up);
        float angle = MathF.Acos(Math.Clamp(up.Y, -1f, 1f));
        if (angle <= maxRadians) return Vector3.UnitY;
        var axis = Vector3.Cross(up, Vector3.UnitY);
        // Upside down exactly: any horizontal axis turns it the same way.
        axis = axis.LengthSquared() < 1e-12f ? Vector3.UnitX : Vector3.Normalize(axis);
        return Vector3.Normalize(Vector3.Transform(up, Quaternion.CreateFromAxisAngle(axis, maxRadians)));
    }
}
