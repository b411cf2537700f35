/*
 * Runs the bike's attitude in two loops. Each physics step measures roll, pitch and local
 * velocity, then turns them and the turn and strafe inputs into torques and drag on the body,
 * treating the bike as airborne when no hover engine has contact. That step only chooses the lean
 * of the visual model; the frame update eases the model towards it and counts roll-overs from the
 * last measured roll. The lean therefore never turns the physics body itself.
 */
using System.Numerics;
using Hoverline.data;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.game;

namespace Hoverline.bike;

/// <summary>
/// Steers the bike, keeps it upright, leans the visual model into turns and strafes, applies the
/// vertical and yaw drags, and counts roll-overs: three in quick succession wreck the bike.
/// </summary>
public sealed class Orientation : Component
{
    public Rigidbody rb = null!;
    public Transform? bikeModel;
    public Transform? centerOfMass;
    public Hover[] hoverScripts = Array.Empty<Hover>();
    public Thrust? thrustScript;
    public Strafe? strafeScript;
    public BikeCondition? bikeCondition;
    public BikeData? bikeData;
    public float verticalDragConstant;
    public float verticalDragConstantFalling;
    public float addedFallForce;
    public float maxTorque;
    public float angularDragConstant;
    public float turnRollAngle, turnRollRate;
    public float strafeRollAngle, strafeRollRate;
    public float rollStabilizationTorque, rollDampeningConstant;
    public float pitchStabilizationTorque, pitchDampeningConstant;
    public float turnInput;
    public Quaternion targetRotation = Quaternion.Identity;
    public float rollRate;
    public float rollAngle;
    public float modelRollAngle;
    public float pitchAngle;
    public float lastRoll, lastPitch;
    public float localVerticalVelocity;
    public bool hoveringNone;
    public bool upsideDown;
    public int flipCount;
    public float lastFlipTime;
    public readonly Vector3 noY = new(1, 0, 1);
    public readonly Vector3 zero = Vector3.Zero;

    protected override void OnCreate()
    {
        // The two vertical drag constants and addedFallForce are not taken from bikeData, so they
        // keep the values set on the component.
        if (bikeData != null)
        {
            maxTorque = bikeData.turn;
            angularDragConstant = bikeData.turnDrag;
            turnRollAngle = bikeData.turnRollAngle;
            turnRollRate = bikeData.turnRollRate;
            strafeRollAngle = bikeData.strafeRollAngle;
            strafeRollRate = bikeData.strafeRollRate;
            rollStabilizationTorque = bikeData.rollStabTorque;
            pitchStabilizationTorque = bikeData.pitchStabTorque;
            rollDampeningConstant = bikeData.rollDampening;
            pitchDampeningConstant = bikeData.pitchDampening;
        }
        if (centerOfMass != null) rb.centerOfMass = centerOfMass.localPosition;
        Physics.SyncTransforms();
    }

#pragma warning disable IDE1006 // named as the game was designed
    public void setTurnInput(float turn) => turnInput = turn;
#pragma warning restore IDE1006

#pragma warning disable IDE1006 // named as the game was designed
    /// <summary>
    /// Sets only the goal and the turning speed per second; OnUpdate does the turning.
    /// </summary>
    public void setBikeRollAngles(Vector3 angles, float rollRate)
#pragma warning restore IDE1006
    {
        targetRotation = Quat.Euler(angles);
        this.rollRate = rollRate;
    }

    /// <summary>
    /// One touching engine is enough, and an empty array counts as airborne.
    /// </summary>
    bool AnyContact()
    {
        foreach (var h in hoverScripts) if (h.hasContact) return true;
        return false;
    }

    protected override void OnFixedUpdate()
    {
        float dt = Time.fixedDeltaTime;
        var rotation = rb.rotation;
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        rollAngle = Vec.SignedAngle(Vector3.UnitY, up, forward);
        var modelUp = bikeModel != null ? bikeModel.up : up;
        modelRollAngle = Vec.SignedAngle(up, modelUp, forward);
        // The angle to the horizontal projection has no sign, so the nose's height supplies it: a
        // forward of (0, -0.5, 0.87) gives about -30, nose down.
        float pitchSign = forward.Y < 0 ? -1f : 1f;
        pitchAngle = Vec.Angle(forward * noY, forward) * pitchSign;

        // The conjugate of a unit rotation is its inverse, so this brings world velocities into
        // the bike's frame. The vertical speed is thus measured along the bike's own up axis, not
        // the world's.
        var inverse = Quaternion.Conjugate(rotation);
        localVerticalVelocity = Vector3.Transform(rb.velocity, inverse).Y;
        bool contact = AnyContact();
        hoveringNone = !contact;
        float yawRate = Vector3.Transform(rb.angularVelocity, inverse).Y;

        float strafeInput = strafeScript?.strafeInput ?? 0f;
        if (turnInput != 0 && strafeInput == 0)
        {
            if (contact)
            {
                // Steering flips only when the bike is both thrusting backwards and already moving
                // backwards. Braking at +3 m/s still steers normally; at -3 m/s the torque changes
                // sign.
                bool reversing = thrustScript != null && thrustScript.thrustInput < 0 && thrustScript.localForwardVelocity < 0;
                float s = reversing ? -1f : 1f;
                rb.AddTorque(new Vector3(0, s * turnInput * maxTorque, 0));
            }
            // The lean is set in the air as well, although the steering torque needs contact. Half
            // input with a 30 degree turnRollAngle leans the model by -15.
            setBikeRollAngles(new Vector3(0, 0, -turnInput * turnRollAngle), turnRollRate);
        }
        else if (strafeInput != 0)
        {
            // turnInput gives the lean its direction here too, because InputDispatcher feeds the
            // strafe from the same value.
            setBikeRollAngles(new Vector3(0, 0, -turnInput * strafeRollAngle), strafeRollRate);
        }
        else if (targetRotation != Quaternion.Identity)
        {
            // With no input the goal returns to level once; after that rollRate is left alone
            // while the model eases back.
            setBikeRollAngles(zero, turnRollRate);
        }

        // Drag opposes the speed in proportion to it. Yaw is damped only with contact; in the air
        // a separate vertical constant applies, plus a constant pull along world down.
        if (contact)
        {
            rb.AddRelativeForce(new Vector3(0, -localVerticalVelocity * verticalDragConstant, 0));
            rb.AddRelativeTorque(new Vector3(0, -yawRate * angularDragConstant, 0));
        }
        else
        {
            rb.AddRelativeForce(new Vector3(0, -localVerticalVelocity * verticalDragConstantFalling, 0));
            rb.AddForce(new Vector3(0, -addedFallForce, 0));
        }

        // A spring on the roll angle plus a damper on its change since the last step. Going from
        // 12 to 10 degrees in 0.02 s is a rate of -100, which weakens the righting torque and so
        // limits overshoot.
        rb.AddRelativeTorque(new Vector3(0, 0, -(rollAngle * rollStabilizationTorque + (rollAngle - lastRoll) / dt * rollDampeningConstant)));
        // Pitch within 10 degrees is left free. The sign is positive, unlike roll, because a
        // positive turn about X lowers the nose, which corrects a positive, nose-up pitch.
        if (MathF.Abs(pitchAngle) > 10)
            rb.AddRelativeTorque(new Vector3(pitchAngle * pitchStabilizationTorque + (pitchAngle - lastPitch) / dt * pitchDampeningConstant, 0, 0));
        // Stored after both torques have used the old values, and also while pitch is within its
        // free range, so the first correction beyond 10 degrees sees one step's change.
        lastRoll = rollAngle;
        lastPitch = pitchAngle;
    }

    protected override void OnUpdate()
    {
        if (bikeModel != null && !(bikeModel.localRotation == Quaternion.Identity && targetRotation == Quaternion.Identity))
            bikeModel.localRotation = Quat.RotateTowards(bikeModel.localRotation, targetRotation, rollRate * Time.deltaTime);

        float roll = MathF.Abs(rollAngle);
        // The gap between 60 and 50 keeps a roll wavering around one limit from counting
        // repeatedly: 65, 55, 62, 45 is one flip. It is counted on righting, so lying upside down
        // adds nothing.
        if (!upsideDown && roll > 60) upsideDown = true;
        else if (upsideDown && roll < 50)
        {
            upsideDown = false;
            flipCount++;
            lastFlipTime = (float)Time.time;
        }
        if (flipCount > 0)
        {
            // The 5 seconds run from the latest flip, not the first. Flips at 0, 4 and 8 s reach
            // three and deal damage equal to all hitpoints, while a pause of 6 s clears the count.
            if (Time.time - lastFlipTime > 5) flipCount = 0;
            else if (flipCount > 2 && bikeCondition != null) bikeCondition.TakeDamage(bikeCondition.bikeHitpoints, DamageCause.rollOver);
        }
    }
}
