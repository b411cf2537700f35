using System.Numerics;
using Hoverline.Engine.Core;

namespace Hoverline.Engine.Rendering.CameraRig;

/// <summary>
/// On the main camera's object: late in every frame the virtual cameras move, then this object takes
/// the pose and field of view (its own and its <see cref="Camera"/>'s) of the enabled one with the highest priority (ties: the one enabled
/// last), blending over <see cref="blendTime"/> seconds when the choice changes.
/// </summary>
public sealed class CameraBrain : Component
{
    readonly List<VirtualCamera> cameras = new();
    VirtualCamera? live;
    Vector3 blendFromPos;
    Quaternion blendFromRot = Quaternion.Identity;
    float blendFromFov;
    float blendElapsed;
    bool blending;

    /// <summary>Seconds a switch between virtual cameras takes; 0 cuts.</summary>
    public float blendTime { get; set; }

    /// <summary>Blends run on real time so a cut made while the game is paused still completes.</summary>
    public bool ignoreTimeScale { get; set; }

    public VirtualCamera? activeVirtualCamera => live;
    public bool isBlending => blending;

    /// <summary>The field of view the camera shows now (the live virtual camera's, or a blend).</summary>
    public float fieldOfView { get; private set; } = 60f;

    /// <summary>Raised when the live virtual camera changes (old, new).</summary>
    public event Action<VirtualCamera?, VirtualCamera?>? cameraChanged;

    /// <summary>The camera that wins now: highest priority, then the most recently enabled.</summary>
    public static VirtualCamera? Choose()
    {
        VirtualCamera? best = null;
        foreach (var c in VirtualCamera.active)
        {
            if (!c.isActiveAndEnabled) continue;
            if (best == null || c.priority > best.priority || (c.priority == best.priority && c.enableSerial > best.enableSerial)) best = c;
        }
        return best;
    }

    protected internal override void OnLateUpdate()
    {
        float dt = ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        // A copy: a camera's update may enable or disable others.
        cameras.Clear();
        cameras.AddRange(VirtualCamera.active);
        foreach (var c in cameras)
            if (c.isActiveAndEnabled) c.UpdateCamera(Time.deltaTime);
        cameras.Clear();
        var best = Choose();
        if (best != live)
        {
            var old = live;
            if (old != null && blendTime > 0)
            {
                blendFromPos = transform.position;
                blendFromRot = transform.rotation;
                blendFromFov = fieldOfView;
                blendElapsed = 0;
                blending = true;
            }
            else blending = false;
            live = best;
            cameraChanged?.Invoke(old, best);
        }
        if (live == null) return;
        var pos = live.transform.position;
        var rot = live.transform.rotation;
        float fov = live.fieldOfView;
        if (blending)
        {
            blendElapsed += dt;
            float t = Mathf.SmoothStep(0, 1, blendTime > 0 ? blendElapsed / blendTime : 1);
            pos = Vector3.Lerp(blendFromPos, pos, t);
            rot = Quaternion.Slerp(blendFromRot, rot, t);
            fov = Mathf.Lerp(blendFromFov, fov, t);
            if (blendElapsed >= blendTime) blending = false;
        }
        transform.SetPositionAndRotation(pos, rot);
        fieldOfView = fov;
        // The camera on this object shows what the rig chose.
        var cam = gameObject.GetComponent<Camera>();
        if (cam != null) cam.fieldOfView = fov;
    }
}
