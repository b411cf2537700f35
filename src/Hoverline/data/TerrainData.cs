/*
 * Carries per-level values without logic; assigning a field raises no event, so listeners hear of
 * changes only through the inherited NotifyOfUpdatedValues.
 */
using Hoverline.Engine.Core;

namespace Hoverline.data;

/// <summary>Per-level terrain settings, created and filled by level generation.</summary>
public sealed class TerrainData : UpdatableData
{
    public bool useFalloff;
    /// <summary>
    /// Null until assigned; setting useFalloff does not create a curve.
    /// </summary>
    public Curve? falloffCurve;
    public int metersVertSpacing = 1;
    public int samplingSeed;
    public float treeMinRadius;
    public float treeMaxRadius;
    public float treeMinRadiusVariationUpwards;
    public float treeMaxRadiusVariationDownwards;
    public float timeFactor = 1.0f;
    public float timeAddition;
}
