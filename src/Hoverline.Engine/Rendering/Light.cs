using System.Numerics;
using Hoverline.Engine.Core;

namespace Hoverline.Engine.Rendering;

public enum LightType { Directional }

/// <summary>The sun: light travelling along the object's forward axis.</summary>
public sealed class Light : Component
{
    static readonly List<Light> enabledLights = new();

    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = new(1f, 0.96f, 0.88f);
    public float intensity { get; set; } = 1f;

    /// <summary>The light the backend lights with: <see cref="RenderSettings.sun"/>, else the first enabled directional light.</summary>
    public static Light? sun
    {
        get
        {
            if (RenderSettings.sun is { } s && s.isActiveAndEnabled) return s;
            for (int i = enabledLights.Count - 1; i >= 0; i--)
                if (enabledLights[i].IsDestroyed || !World.HasCurrent || enabledLights[i].gameObject.world != World.Current) enabledLights.RemoveAt(i);
            return enabledLights.Count > 0 ? enabledLights[0] : null;
        }
    }

    /// <summary>Unit vector from the ground towards the light.</summary>
    public Vector3 towardsLight => -Vector3.Normalize(transform.forward);

    protected internal override void OnEnable()
    {
        if (!enabledLights.Contains(this)) enabledLights.Add(this);
    }

    protected internal override void OnDisable() => enabledLights.Remove(this);
}
