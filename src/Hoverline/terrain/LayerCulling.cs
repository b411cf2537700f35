using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;

namespace Hoverline.terrain;

/// <summary>
/// On a camera: draws layer 9 (trees) only within 2.5 km, layer 12 within 3 km and layer 11 (the
/// course's grass, too small to see beyond) within 700 m, all times <see cref="distanceScale"/>;
/// other layers to the far plane.
/// </summary>
public sealed class LayerCulling : Component
{
    public const int grassLayer = 11;

    /// <summary>Share of those distances drawn (a lower display quality sees less far).</summary>
    public float distanceScale = 1f;

    protected override void OnStart() => Apply();

    public void Apply()
    {
        var camera = GetComponent<Camera>();
        if (camera == null) return;
        var distances = new float[32];
        distances[9] = 2500 * distanceScale;
        distances[12] = 3000 * distanceScale;
        // Grass is near-field detail either way: it keeps its distance.
        distances[grassLayer] = 700;
        camera.layerCullDistances = distances;
    }
}
