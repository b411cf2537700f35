using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;

namespace Hoverline.effects;

/// <summary>
/// On the race camera: puts the display settings into effect (multisampling, how far it sees, the
/// motion blur) and again whenever the options change them.
/// </summary>
public sealed class CameraDisplay : Component
{
    /// <summary>The far plane at full view distance.</summary>
    public float fullFarClip = 1000f;
    public DisplaySettings settings { get; private set; } = DisplaySettings.defaults;

    /// <summary>Raised after new settings are in effect (scene parts that scale with the view distance listen).</summary>
    public event Action<DisplaySettings>? changed;

    public void Apply(DisplaySettings next)
    {
        ArgumentNullException.ThrowIfNull(next);
        settings = next;
        var cam = GetComponent<Camera>() ?? throw new InvalidOperationException("display settings need a camera on " + name);
        cam.msaaSamples = next.msaaSamples;
        cam.farClipPlane = fullFarClip * next.viewDistanceScale;
        cam.lodPixelError = next.lodPixelError;
        var blur = GetComponent<MotionBlurViaPositionReconstruction>();
        if (next.blurShown) (blur ?? gameObject.AddComponent<MotionBlurViaPositionReconstruction>()).enabled = true;
        else if (blur != null) blur.enabled = false;
        changed?.Invoke(next);
    }
}
