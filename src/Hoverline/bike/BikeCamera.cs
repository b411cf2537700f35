using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.Engine.Rendering.CameraRig;

namespace Hoverline.bike;

/// <summary>
/// Sets the following camera for the bike's speed: it falls back, rises and widens its view as the
/// bike gets faster, and lifts itself clear of the ground between it and the bike.
/// </summary>
public sealed class BikeCamera : Component
{
    public VirtualCamera? followCamera;
    public Rigidbody? rb;
    public Vector3 offsetAtRest = new(0, 2.6f, -7.5f);
    public Vector3 offsetAtTop = new(0, 3.6f, -10f);
    public float fovAtRest = 60f, fovAtTop = 78f;
    public float topSpeed = 250f;
    /// <summary>Least height of the view over the ground below it, metres.</summary>
    public float clearance = 2.5f;
    float smoothedSpeed;

    protected override void OnUpdate()
    {
        if (followCamera == null || rb == null || followCamera.follow == null) return;
        float v = rb.velocity.Length();
        smoothedSpeed = Mathf.Lerp(smoothedSpeed, v, 1 - MathF.Exp(-Time.deltaTime / 0.4f));
        float k = Mathf.Clamp01(smoothedSpeed / topSpeed);
        var offset = Vector3.Lerp(offsetAtRest, offsetAtTop, k);
        followCamera.fieldOfView = Mathf.Lerp(fovAtRest, fovAtTop, k);

        // Keep the view above the ground where it would stand and along the line back to the bike.
        var bike = followCamera.follow;
        var f = bike.forward;
        f.Y = 0;
        var heading = f.LengthSquared() > 1e-8f ? Quat.LookRotation(Vector3.Normalize(f)) : Quaternion.Identity;
        var desired = bike.position + Vector3.Transform(offset, heading);
        float lift = 0;
        for (int i = 1; i <= 3; i++)
        {
            var p = Vector3.Lerp(bike.position, desired, i / 3f);
            if (Physics.Raycast(new Vector3(p.X, p.Y + 500, p.Z), -Vector3.UnitY, out var hit, 1000, 8192))
                lift = MathF.Max(lift, hit.point.Y + clearance - p.Y);
        }
        followCamera.offset = offset + new Vector3(0, lift, 0);
    }
}
