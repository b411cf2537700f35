using System.Numerics;
using System.Text.Json.Serialization;
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;

namespace Hoverline.data;

/// <summary>Inputs of a terrain type's height map; authored as "TerrainTypes/&lt;Biome&gt;/&lt;Type&gt;/N".</summary>
public sealed class NoiseData : UpdatableData
{
    public bool makeWavy;
    public float noiseScale;
    public int octaves;
    public float noiseRangeFactor;
    public float persistance;
    public float granularity;
    public float meshHeightMultiplier;
    public Curve meshHeightCurve = new();
    public int seed;
    public Vector2 offset;

    /// <summary>Lowest height the curve can give (its value at 0, scaled).</summary>
    [JsonIgnore] public float minHeight => meshHeightMultiplier * meshHeightCurve.Evaluate(0f);

    /// <summary>Highest height the curve can give (its value at 1, scaled); the wave layer may add to it.</summary>
    [JsonIgnore] public float maxHeight => meshHeightMultiplier * meshHeightCurve.Evaluate(1f);

    public static NoiseData Load(string path) => Resources.LoadJson<NoiseData>(path);
}
