/*
 * Turns the thrust input into forces along the bike's own forward axis. Each frame the body's
 * velocity is converted to local axes: the forward part is kept for the next physics step and the
 * sideways part is handed to Strafe. Each physics step then picks thrust, brake or reverse and
 * adds drag, or applies drag alone while hoveringNone is set. Braking also overwrites Strafe's
 * sideways drag, so both components depend on that field.
 */
using System.Numerics;
using Hoverline.data;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.Engine.Rendering;
using Hoverline.game;

namespace Hoverline.bike;

/// <summary>
/// Drives the bike along its own forward axis: thrust up to the speed limit, brakes (drifting on a
/// lowered sideways drag), reverses when the brake pedal is in reverse mode, and applies the forward drag.
/// </summary>
public sealed class Thrust : Component
{
    public float maxThrust, maxSpeed, maxBrake, maxReverse;
    public float brakeDragConstant;
    public float brakeDragConstantFalling;
    public float thrustInput;
    public float localForwardVelocity;
    /// <summary>
    /// True from a braking step until the next physics step puts Strafe's normal sideways drag
    /// back.
    /// </summary>
    bool resetBrakeDriftDrag;
    public Pedal? brakePedalScript;
    public ParticleSystem? psJetLeft, psJetRight;
    public Color clJetFrom = new(1f, 0.55f, 0.15f, 0.5f), clJetTo = new(0.45f, 0.75f, 1f, 1f);
    public Color jetColor;
    public Rigidbody rb = null!;
    public Orientation? orientationScript;
    public Strafe? strafeScript;
    public BikeData? bikeData;

    protected override void OnCreate() => ReadBikeData();

    protected override void OnStart() => ReadBikeData();

    /// <summary>
    /// Runs at creation and again at start, so data assigned in between still counts; without data
    /// the fields keep their values.
    /// </summary>
    void ReadBikeData()
    {
        if (bikeData == null) return;
        maxThrust = bikeData.thrust;
        maxSpeed = bikeData.speed;
        maxBrake = bikeData.brake;
        maxReverse = bikeData.reverse;
        brakeDragConstant = bikeData.brakeDrag;
    }

#pragma warning disable IDE1006 // named as the game was designed
    public void setThrustInput(float thrust) => thrustInput = thrust;
#pragma warning restore IDE1006

    /// <summary>The body's velocity in its own axes (x right, z forward).</summary>
    public Vector3 LocalVelocity() => Vector3.Transform(rb.velocity, Quaternion.Conjugate(rb.rotation));

    protected override void OnUpdate()
    {
        var local = LocalVelocity();
        localForwardVelocity = local.Z;
        if (strafeScript != null) strafeScript.localSidewaysVelocity = local.X;
        jetColor = Color.Lerp(clJetFrom, clJetTo, Math.Clamp(thrustInput, 0f, 1f));
        if (psJetLeft != null) psJetLeft.startColor = jetColor;
        if (psJetRight != null) psJetRight.startColor = jetColor;
    }

    protected override void OnFixedUpdate()
    {
        // Restored ahead of the hoveringNone return, so a bike that leaves the ground while
        // braking loses the lowered drag; continued braking lowers it again below.
        if (resetBrakeDriftDrag)
        {
            if (strafeScript != null && bikeData != null) strafeScript.sidewaysDragConstant = bikeData.sidewaysDrag;
            resetBrakeDriftDrag = false;
        }
        if (orientationScript != null && orientationScript.hoveringNone)
        {
            Push(-localForwardVelocity * brakeDragConstantFalling);
            return;
        }
        if (thrustInput > 0)
        {
            if (localForwardVelocity < maxSpeed) Push(thrustInput * maxThrust);
        }
        else if (thrustInput < 0 && localForwardVelocity > 0)
        {
            Push(thrustInput * maxBrake);
            if (bikeData != null && !resetBrakeDriftDrag)
            {
                if (strafeScript != null) strafeScript.sidewaysDragConstant = bikeData.brakeDriftSidewaysDrag;
                resetBrakeDriftDrag = true;
            }
        }
        else if (thrustInput < 0 && brakePedalScript != null && brakePedalScript.isInReverse)
        {
            // Forward speed takes the brake branch, so this runs only at zero or backward speed;
            // the negative input makes the force point backward.
            Push(thrustInput * maxReverse);
        }
        // Opposes motion in both directions: speed 20 with a constant of 3 gives -60, speed -5
        // gives 15.
        Push(-localForwardVelocity * brakeDragConstant);
    }

    void Push(float force) => rb.AddRelativeForce(new Vector3(0, 0, force));
}
