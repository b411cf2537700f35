/*
 * Moves the rider from one call per physics step: ThirdPersonInputDispatcher calls Move with a
 * world-space direction and the crouch, jump and mount flags. Move checks the ground first,
 * because the turning, the choice between grounded and airborne handling, and the animator all
 * depend on that result. It then sizes the capsule and finally copies the state to the animator.
 * Walking speed is not set here; the animator's root motion is switched on while grounded and off
 * in the air.
 */
using System.Numerics;
using Hoverline.Engine.Animation;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;

namespace Hoverline.bike;

/// <summary>
/// The rider on foot: turns towards the move, walks by the animation's root motion, jumps, crouches
/// under low cover, and drives the animator's parameters, "Mount" among them.
/// </summary>
public sealed class ThirdPersonInputHandler : Component
{
    public float m_MovingTurnSpeed = 360;
    public float m_StationaryTurnSpeed = 180;
    public float m_JumpPower = 12;
    public float m_GravityMultiplier = 2;
    public float m_RunCycleLegOffset = 0.2f;
    public float m_AnimSpeedMultiplier = 1;
    /// <summary>
    /// Length of the ground ray, changed during a jump; the starting value is kept in
    /// m_OrigGroundCheckDistance.
    /// </summary>
    public float m_GroundCheckDistance = 0.1f;
    public float m_OrigGroundCheckDistance;
    public bool m_IsGrounded = true;
    public float m_TurnAmount, m_ForwardAmount;
    public Vector3 m_GroundNormal = Vector3.UnitY;
    public float m_CapsuleHeight;
    public Vector3 m_CapsuleCenter;
    public bool m_Crouching;
    public bool m_Mount;
    public int lmTerrain;
    public const float k_Half = 0.5f;

    public Rigidbody? m_Rigidbody;
    public Animator? m_Animator;
    public CapsuleCollider? m_Capsule;

    protected override void OnStart()
    {
        // References assigned beforehand are kept; only empty ones are looked up.
        m_Rigidbody ??= GetComponent<Rigidbody>();
        m_Animator ??= GetComponentInChildren<Animator>();
        m_Capsule ??= GetComponent<CapsuleCollider>();
        // A layer mask with only bit 13 set, so the ground ray hits nothing on other layers.
        lmTerrain = 8192;
        if (m_Capsule != null)
        {
            // The standing size, saved before any crouch; it is used to restore the capsule and to
            // measure headroom.
            m_CapsuleHeight = m_Capsule.height;
            m_CapsuleCenter = m_Capsule.center;
        }
        m_OrigGroundCheckDistance = m_GroundCheckDistance;
        // Physics must not tip the rider over; Move turns the transform itself.
        if (m_Rigidbody != null) m_Rigidbody.freezeRotation = true;
    }

    public void Move(Vector3 move, bool crouch, bool jump, bool mount)
    {
        // Only longer moves are shortened, so a half-pushed stick still gives a slower walk.
        if (move.LengthSquared() > 1f) move = Vector3.Normalize(move);
        move = transform.InverseTransformDirection(move);
        CheckGroundStatus();
        move = Vec.ProjectOnPlane(move, m_GroundNormal);
        // Radians from straight ahead. On flat ground a full move to the right gives 1.57 with
        // forward 0, so the rider turns at 1.57 * 180, about 283 degrees a second. No move gives
        // 0.
        m_TurnAmount = MathF.Atan2(move.X, move.Z);
        m_ForwardAmount = move.Z;
        m_Mount = mount;

        float turnSpeed = Mathf.Lerp(m_StationaryTurnSpeed, m_MovingTurnSpeed, m_ForwardAmount);
        transform.Rotate(new Vector3(0, m_TurnAmount * turnSpeed * Time.deltaTime, 0));

        if (m_IsGrounded) HandleGroundedMovement(crouch, jump);
        else HandleAirborneMovement();
        ScaleCapsuleForCrouching(crouch);
        PreventStandingInLowHeadroom();
        UpdateAnimator(move);
    }

    void CheckGroundStatus()
    {
        // The ray starts 0.1 above the rider's position, so a length of 0.1 ends exactly at that
        // position.
        if (Physics.Raycast(transform.position + Vector3.UnitY * 0.1f, -Vector3.UnitY, out var hit, m_GroundCheckDistance, lmTerrain))
        {
            m_GroundNormal = hit.normal;
            m_IsGrounded = true;
            if (m_Animator != null) m_Animator.applyRootMotion = true;
        }
        else
        {
            m_IsGrounded = false;
            m_GroundNormal = Vector3.UnitY;
            if (m_Animator != null) m_Animator.applyRootMotion = false;
        }
    }

    void HandleGroundedMovement(bool crouch, bool jump)
    {
        // Waiting for the "Grounded" animation state blocks a new jump while another state is
        // playing. Without an animator there is no jump.
        if (jump && !crouch && m_Animator != null && m_Animator.GetCurrentStateInfo().IsName("Grounded") && m_Rigidbody != null)
        {
            var v = m_Rigidbody.velocity;
            m_Rigidbody.velocity = new Vector3(v.X, m_JumpPower, v.Z);
            m_IsGrounded = false;
            // Root motion is turned off at once, so the animation does not drive the body during
            // the take-off step.
            m_Animator.applyRootMotion = false;
            m_GroundCheckDistance = 0.1f;
        }
    }

    void HandleAirborneMovement()
    {
        if (m_Rigidbody == null) return;
        // Subtracting gravity leaves only the extra share: a multiplier of 2 adds one more gravity
        // vector as a force.
        m_Rigidbody.AddForce(Physics.gravity * m_GravityMultiplier - Physics.gravity);
        // While rising, the ray ends 0.09 above the rider's position, so the ground just left is
        // not found again; once falling, the full length returns to catch the landing.
        m_GroundCheckDistance = m_Rigidbody.velocity.Y < 0 ? m_OrigGroundCheckDistance : 0.01f;
    }

    void ScaleCapsuleForCrouching(bool crouch)
    {
        if (m_Capsule == null || m_Rigidbody == null) return;
        if (m_IsGrounded && crouch)
        {
            // Without this return the capsule would halve again on every step the key is held.
            if (m_Crouching) return;
            m_Capsule.height /= 2f;
            // The centre shrinks with the height to keep the feet in place: height 1.8 with centre
            // 0.9 becomes 0.9 with 0.45, and the bottom stays at 0.
            m_Capsule.center /= 2f;
            m_Crouching = true;
        }
        else if (HeadroomBlocked()) m_Crouching = true;
        else
        {
            m_Capsule.height = m_CapsuleHeight;
            m_Capsule.center = m_CapsuleCenter;
            m_Crouching = false;
        }
    }

    void PreventStandingInLowHeadroom()
    {
        if (!m_Crouching && HeadroomBlocked()) m_Crouching = true;
    }

    bool HeadroomBlocked()
    {
        if (m_Capsule == null || m_Rigidbody == null) return false;
        // Half the capsule's radius, so the probe is narrower than the rider.
        float r = m_Capsule.radius * 0.5f;
        var origin = m_Rigidbody.position + Vector3.UnitY * r;
        // The cast starts inside the rider's own capsule: the rider's layer is never its own cover.
        int mask = Physics.AllLayers & ~(1 << gameObject.layer);
        // Measured with the standing height even while crouched, since the question is whether the
        // rider could stand. With height 1.8 and radius 0.3, the sphere's centre travels from 0.15
        // to 1.8.
        return Physics.SphereCast(origin, r, Vector3.UnitY, out _, m_CapsuleHeight - r, mask, QueryTriggerInteraction.Ignore);
    }

    void UpdateAnimator(Vector3 move)
    {
        if (m_Animator == null) return;
        float dt = Time.deltaTime;
        m_Animator.SetFloat("Forward", m_ForwardAmount, 0.1f, dt);
        m_Animator.SetFloat("Turn", m_TurnAmount, 0.1f, dt);
        m_Animator.SetBool("Crouch", m_Crouching);
        m_Animator.SetBool("OnGround", m_IsGrounded);
        m_Animator.SetBool("Mount", m_Mount);
        if (!m_IsGrounded && m_Rigidbody != null) m_Animator.SetFloat("Jump", m_Rigidbody.velocity.Y);
        // Only the fraction of the animation cycle matters: a time of 3.4 plus 0.2 gives 0.6, the
        // second half, so the leg value is negative for a forward move.
        float runCycle = Mathf.Repeat(m_Animator.GetCurrentStateInfo().normalizedTime + m_RunCycleLegOffset, 1);
        float jumpLeg = (runCycle < k_Half ? 1 : -1) * m_ForwardAmount;
        // Not updated in the air, so the leg chosen at take-off holds for the whole jump.
        if (m_IsGrounded) m_Animator.SetFloat("JumpLeg", jumpLeg);
        m_Animator.speed = m_IsGrounded && move.LengthSquared() > 0 ? m_AnimSpeedMultiplier : 1;
    }
}
