using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;

namespace Hoverline.effects;

/// <summary>
/// Camera motion blur: every pixel's world position is rebuilt from the depth buffer and sent back
/// through last frame's view-projection; the blur shader smears the picture along the difference.
/// Only the camera's own motion blurs, so a still camera leaves the picture as it was.
/// </summary>
public sealed class MotionBlurViaPositionReconstruction : Component
{
    public const string matrixName = "_CurrentToPreviousViewProjectionMatrix";

    /// <summary>The blur shader's material; the "motionblur" shader unless set.</summary>
    public Material? motionBlurMaterial;
    Camera? cam;
    /// <summary>Last frame's view-projection (row vectors); all zeros before the first frame.</summary>
    Matrix4x4 previousViewProjection;
    bool subscribed;
    bool depthBefore;

    /// <summary>The matrix handed to the shader last frame (row vectors: current clip to previous clip).</summary>
    public Matrix4x4 currentToPrevious { get; private set; }

    protected override void OnStart()
    {
        cam = GetComponent<Camera>() ?? throw new InvalidOperationException("motion blur needs a camera on " + name);
        motionBlurMaterial ??= new Material(Shader.Find("motionblur")) { name = "motion blur" };
        Attach();
    }

    protected override void OnEnable()
    {
        if (cam != null) Attach();
    }

    protected override void OnDisable() => Detach();

    protected override void OnDestroy() => Detach();

    void Attach()
    {
        if (cam == null || motionBlurMaterial == null || subscribed) return;
        depthBefore = cam.depthTextureMode;
        cam.depthTextureMode = true;
        // The blur reads the finished picture: it goes last in the chain.
        cam.imageEffects.Remove(motionBlurMaterial);
        cam.imageEffects.Add(motionBlurMaterial);
        cam.preRender += OnPreRender;
        subscribed = true;
        // Motion from before a pause in the blur is not this frame's motion.
        previousViewProjection = default;
    }

    void Detach()
    {
        if (cam == null || !subscribed) return;
        cam.preRender -= OnPreRender;
        if (motionBlurMaterial != null) cam.imageEffects.Remove(motionBlurMaterial);
        // Switched off, the camera goes back to drawing straight to the window when nothing else needs the depth.
        cam.depthTextureMode = depthBefore;
        subscribed = false;
    }

    void OnPreRender(Camera camera)
    {
        var viewProjection = camera.viewProjectionMatrix;
        // Row vectors: clip -> world (inverse) then world -> last frame's clip.
        var toPrevious = Matrix4x4.Invert(viewProjection, out var inverse) ? inverse * previousViewProjection : default;
        currentToPrevious = toPrevious;
        motionBlurMaterial!.SetMatrix(matrixName, toPrevious);
        // A slow frame moves the camera further between pictures; the smear stays what a 60 Hz frame would show.
        float dt = Time.deltaTime;
        motionBlurMaterial.SetFloat("frameScale", dt > 0f ? Math.Clamp(1f / 60f / dt, 0.1f, 2f) : 1f);
        previousViewProjection = viewProjection;
    }
}
