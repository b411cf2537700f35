using System.Numerics;
using Hoverline.Engine.Core;

namespace Hoverline.Engine.Rendering;

public enum LightType { Directional }

/// <summary>The sun: light travelling along the object's forward axis.</summary>
public sealed class Light : Component
{
    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = new(1f, 0.96f, 0.88f);
    public float intensity { get; set; } = 1f;

    /// <summary>The light the backend lights with: <see cref="RenderSettings.sun"/>, else the first enabled directional light.</summary>
    public static Light? sun
    {
        get
        {
            if (RenderSettings.sun is { } s && s.isActiveAndEnabled) return s;
            var enabledLights = World.Current.lights;
            enabledLights.RemoveAll(static l => l.IsDestroyed);
            return enabledLights.Count > 0 ? enabledLights[0] : null;
        }
    }

    /// <summary>Unit vector from the ground towards the light.</summary>
    public Vector3 towardsLight => -Vector3.Normalize(transform.forward);

    protected internal override void OnEnable()
    {
        var list = gameObject.world.lights;
        if (!list.Contains(this)) list.Add(this);
    }

    protected internal override void OnDisable() => gameObject.world.lights.Remove(this);
}
