using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering.CameraRig;

namespace Hoverline.Engine.Rendering;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A perspective view of the world. Cameras draw in <see cref="depth"/> order (lower first), each
/// over the whole window unless <see cref="rect"/> narrows it. The one tagged "MainCamera" (else named
/// "Main Camera") is <see cref="main"/>.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    /// <summary>Layers drawn by this camera (bit per layer).</summary>
    public int cullingMask { get; set; } = -1;
    /// <summary>Per layer, how far objects on it are still drawn; 0 means up to the far plane.</summary>
    public float[] layerCullDistances { get; set; } = new float[32];
    public float depth { get; set; }
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>The sky drawn behind this camera's view; null uses <see cref="RenderSettings.skybox"/>.</summary>
    public Material? skyMaterial { get; set; }
    /// <summary>Normalised viewport (0..1, origin bottom-left).</summary>
    public UI.Rect rect { get; set; } = new(0, 0, 1, 1);
    /// <summary>Draws through an offscreen colour and depth texture even without effects (effects always get one, as "_CameraDepthTexture").</summary>
    public bool depthTextureMode { get; set; }
    /// <summary>
    /// Samples per pixel for multisample anti-aliasing (0 or 1: none). Capped at what the driver
    /// offers; a multisampled camera draws offscreen and resolves before its effects.
    /// </summary>
    public int msaaSamples { get; set; }
    /// <summary>
    /// Instanced copies far enough away draw their mesh's coarser <see cref="Mesh.lods"/> as long as
    /// the stand-in's error covers at most this many pixels of the view; 0 always draws the full mesh.
    /// </summary>
    public float lodPixelError { get; set; }
    /// <summary>Full-screen passes in order; each reads the previous picture as "_MainTex".</summary>
    public List<Material> imageEffects { get; } = new();
    /// <summary>View-projection of the previous frame this camera drew (motion effects).</summary>
    public Matrix4x4 previousViewProjection { get; internal set; } = Matrix4x4.Identity;
    internal bool hasPrevious;

    /// <summary>
    /// Raised by the backend just before this camera draws, after every frame step: the place to hand
    /// image effects matrices of the final pose (the camera rig moves cameras late in the frame).
    /// </summary>
    public event Action<Camera>? preRender;

    /// <summary>Called by backends before drawing; a failing handler is logged and the frame goes on.</summary>
    public void SendPreRender()
    {
        var handlers = preRender;
        if (handlers == null) return;
        try
        {
            handlers(this);
        }
        catch (Exception e) when (World.HasCurrent && !World.Current.rethrowComponentErrors)
        {
            Log.Info($"Camera {name} preRender failed: {e.GetType().Name}: {e.Message}");
        }
    }

    public static IReadOnlyList<Camera> allCameras
    {
        get
        {
            Prune();
            return enabledCameras;
        }
    }

    /// <summary>The enabled camera tagged "MainCamera", else one named "Main Camera", else the first enabled one.</summary>
    public static Camera? main
    {
        get
        {
            Prune();
            Camera? named = null;
            foreach (var c in enabledCameras)
            {
                if (c.gameObject.tag == MainCameraTag) return c;
                if (named == null && c.gameObject.name == "Main Camera") named = c;
            }
            return named ?? (enabledCameras.Count > 0 ? enabledCameras[0] : null);
        }
    }

    static List<Camera> enabledCameras => World.Current.cameras;

    static void Prune() => enabledCameras.RemoveAll(static c => c.IsDestroyed);

    protected internal override void OnEnable()
    {
        var list = gameObject.world.cameras;
        if (!list.Contains(this)) list.Add(this);
        hasPrevious = false;
    }

    protected internal override void OnDisable() => gameObject.world.cameras.Remove(this);

    /// <summary>The field of view in use: a camera brain on the same object drives it.</summary>
    public float effectiveFieldOfView
    {
        get
        {
            var brain = gameObject.GetComponent<CameraBrain>();
            return brain != null && brain.activeVirtualCamera != null ? brain.fieldOfView : fieldOfView;
        }
    }

    public int pixelWidth => Math.Max(1, (int)MathF.Round(Screen.width * rect.width));
    public int pixelHeight => Math.Max(1, (int)MathF.Round(Screen.height * rect.height));
    public float aspect => pixelWidth / (float)pixelHeight;

    /// <summary>World to camera space, both in the game's left-handed axes (the camera looks along +z).</summary>
    public Matrix4x4 worldToCameraMatrix => RenderMath.ViewMatrix(transform.position, transform.rotation);

    /// <summary>Camera space (looking along +z) to clip space, GL conventions (depth -1..1).</summary>
    public Matrix4x4 projectionMatrix => RenderMath.Perspective(effectiveFieldOfView, aspect, nearClipPlane, farClipPlane);

    public Matrix4x4 viewProjectionMatrix => worldToCameraMatrix * projectionMatrix;

    /// <summary>Screen pixels (origin bottom-left) and, in z, the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), viewProjectionMatrix);
        float w = clip.W;
        if (MathF.Abs(w) < 1e-6f) w = 1e-6f;
        float x = (clip.X / w * 0.5f + 0.5f) * pixelWidth + rect.x * Screen.width;
        float y = (clip.Y / w * 0.5f + 0.5f) * pixelHeight + rect.y * Screen.height;
        return new Vector3(x, y, clip.W);
    }

    /// <summary>A ray from the camera through a screen pixel (origin bottom-left).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        float nx = ((screen.X - rect.x * Screen.width) / pixelWidth) * 2 - 1;
        float ny = ((screen.Y - rect.y * Screen.height) / pixelHeight) * 2 - 1;
        float t = MathF.Tan(effectiveFieldOfView * MathF.PI / 360f);
        var local = Vector3.Normalize(new Vector3(nx * t * aspect, ny * t, 1));
        return (transform.position, Vector3.Transform(local, transform.rotation));
    }

}
