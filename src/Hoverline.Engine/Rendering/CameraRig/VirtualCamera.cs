using System.Numerics;
using Hoverline.Engine.Core;

namespace Hoverline.Engine.Rendering.CameraRig;

/// <summary>
/// A candidate pose for the main camera: its own transform. The <see cref="CameraBrain"/> shows the
/// enabled one with the highest <see cref="priority"/> (ties: the one enabled last). A Follow camera
/// chases <see cref="follow"/> from behind its heading at <see cref="offset"/>, smoothing its
/// position over <see cref="positionDamping"/> seconds and aiming <see cref="lookAhead"/> seconds
/// ahead of where the target is going; an <see cref="obstruction"/> keeps it out of solids on the way.
/// </summary>
public sealed class VirtualCamera : Component
{
    int priorityValue = 10;
    internal int enableSerial;
    long updatedFrame = -1;
    Vector3 velocity;
    Vector3 lastTargetPos;
    Vector3 targetVelocity;
    bool hasTargetSample;
    // Where the chase would put the camera, before an obstruction pulls it in, and where it was shown.
    Vector3 chasePosition, shownPosition;
    bool hasChase;

    public VirtualCameraKind kind { get; set; } = VirtualCameraKind.Follow;

    public int priority
    {
        get => priorityValue;
        set => priorityValue = value;
    }

    public Transform? follow { get; set; }

    /// <summary>Turns the camera towards this (a Static camera watching the wreck); the follow target if unset.</summary>
    public Transform? lookAt { get; set; }

    /// <summary>Where the camera sits relative to the target: x right, y up, z forward of its heading.</summary>
    public Vector3 offset { get; set; } = new(0, 3f, -7.5f);

    /// <summary>The point aimed at, above the target's origin.</summary>
    public Vector3 lookAtOffset { get; set; } = new(0, 1.2f, 0);

    public float positionDamping { get; set; } = 0.25f;
    public float rotationDamping { get; set; } = 0.12f;

    /// <summary>Seconds of the target's velocity added to the aim point.</summary>
    public float lookAhead { get; set; } = 0.25f;

    /// <summary>Only the target's heading turns the offset, so rolls and flips do not spin the view.</summary>
    public bool headingOnly { get; set; } = true;

    public float fieldOfView { get; set; } = 60f;

    /// <summary>Where a Follow camera last looked back from to place itself: the target plus <see cref="lookAtOffset"/>.</summary>
    public Vector3 pivot { get; private set; }

    /// <summary>Keeps a Follow camera in front of solids between its aim point and itself; none passes through them.</summary>
    public CameraObstruction? obstruction { get; set; }

    /// <summary>Enabled cameras of the current world, in the order they were enabled.</summary>
    public static IReadOnlyList<VirtualCamera> active
    {
        get
        {
            var all = World.Current.virtualCameras;
            all.RemoveAll(static c => c.IsDestroyed);
            return all;
        }
    }

    protected internal override void OnEnable()
    {
        var world = gameObject.world;
        if (!world.virtualCameras.Contains(this)) world.virtualCameras.Add(this);
        enableSerial = ++world.virtualCameraSerial;
        hasTargetSample = false;
        hasChase = false;
    }

    protected internal override void OnDisable() => gameObject.world.virtualCameras.Remove(this);

    /// <summary>Puts the camera at a pose at once and forgets its smoothing (after a teleport, a restart).</summary>
    public void ForcePose(Vector3 position, Quaternion rotation)
    {
        transform.SetPositionAndRotation(position, rotation);
        velocity = Vector3.Zero;
        hasTargetSample = false;
        hasChase = false;
        obstruction?.Forget();
    }

    /// <summary>Jumps straight to where a Follow camera wants to be behind its target.</summary>
    public void SnapToTarget()
    {
        if (follow == null) return;
        var desired = Desired(follow);
        var aim = follow.position + lookAtOffset;
        ForcePose(desired, LookRotation(aim - desired, transform.rotation));
    }

    Vector3 Desired(Transform target)
    {
        Quaternion frame;
        if (headingOnly)
        {
            var f = target.forward;
            f.Y = 0;
            frame = f.LengthSquared() > 1e-8f ? Quat.LookRotation(Vector3.Normalize(f)) : Quaternion.Identity;
        }
        else frame = target.rotation;
        return target.position + Vector3.Transform(offset, frame);
    }

    static Quaternion LookRotation(Vector3 dir, Quaternion fallback) =>
        dir.LengthSquared() > 1e-8f ? Quat.LookRotation(Vector3.Normalize(dir)) : fallback;

    /// <summary>Moves the camera for this frame; the brain calls it once per frame, before choosing.</summary>
    public void UpdateCamera(float deltaTime)
    {
        if (updatedFrame == Time.frameCount) return;
        updatedFrame = Time.frameCount;
        var aimTarget = lookAt ?? follow;
        if (kind == VirtualCameraKind.Follow && follow != null)
        {
            var tp = follow.position;
            if (!hasTargetSample)
            {
                lastTargetPos = tp;
                targetVelocity = Vector3.Zero;
                hasTargetSample = true;
            }
            else if (deltaTime > 0)
            {
                // Smoothed so one jerky physics frame does not jolt the aim.
                var v = (tp - lastTargetPos) / deltaTime;
                targetVelocity = Vector3.Lerp(targetVelocity, v, 1f - MathF.Exp(-deltaTime / 0.1f));
                lastTargetPos = tp;
            }
            if (deltaTime <= 0) return;
            var desired = Desired(follow);
            // The chase runs on where it would stand; only someone else moving the camera resets that.
            var p = hasChase && Vector3.DistanceSquared(transform.position, shownPosition) < 1e-6f ? chasePosition : transform.position;
            float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
            p = new Vector3(
                Mathf.SmoothDamp(p.X, desired.X, ref vx, positionDamping, deltaTime),
                Mathf.SmoothDamp(p.Y, desired.Y, ref vy, positionDamping, deltaTime),
                Mathf.SmoothDamp(p.Z, desired.Z, ref vz, positionDamping, deltaTime));
            velocity = new Vector3(vx, vy, vz);
            chasePosition = p;
            pivot = tp + lookAtOffset;
            if (obstruction is { isActiveAndEnabled: true } o) p = o.Resolve(pivot, p, deltaTime);
            shownPosition = p;
            hasChase = true;
            var aim = tp + lookAtOffset + targetVelocity * lookAhead;
            var want = LookRotation(aim - p, transform.rotation);
            float k = rotationDamping > 0 ? 1f - MathF.Exp(-deltaTime / rotationDamping) : 1f;
            transform.SetPositionAndRotation(p, Quaternion.Slerp(transform.rotation, want, k));
        }
        else if (kind == VirtualCameraKind.Static && lookAt != null && deltaTime > 0)
        {
            var want = LookRotation(lookAt.position + lookAtOffset - transform.position, transform.rotation);
            float k = rotationDamping > 0 ? 1f - MathF.Exp(-deltaTime / rotationDamping) : 1f;
            transform.rotation = Quaternion.Slerp(transform.rotation, want, k);
        }
    }
}
