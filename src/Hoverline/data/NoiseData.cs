using System.Numerics;
using System.Text.Json.Serialization;
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;

namespace Hoverline.data;

/// <summary>Inputs of a terrain type's height map; authored as "TerrainTypes/&lt;Biome&gt;/&lt;Type&gt;/N".</summary>
public sealed class NoiseData : UpdatableData, IValidatedResource
{
    /// <summary>More octaves than this add nothing visible at 100 m spacing and only cost time.</summary>
    public const int maxOctaves = 16;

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

    /// <summary>Ranges in which the height field stays a landscape: sizes are not negative, octaves fade.</summary>
    public void Validate(ResourceCheck check)
    {
        check.Range(nameof(noiseScale), noiseScale, 0f, 1e6f);
        check.Range(nameof(octaves), octaves, 1, maxOctaves);
        check.Range(nameof(noiseRangeFactor), noiseRangeFactor, 0.01f, 10f);
        check.Range(nameof(persistance), persistance, 0f, 1f);
        check.Range(nameof(granularity), granularity, 0.1f, 16f);
        check.Range(nameof(meshHeightMultiplier), meshHeightMultiplier, 0f, 20000f);
        CheckCurve(check.At(nameof(meshHeightCurve)), meshHeightCurve);
        check.At(nameof(offset)).Range("X", offset.X, -1e6f, 1e6f);
        check.At(nameof(offset)).Range("Y", offset.Y, -1e6f, 1e6f);
    }

    /// <summary>A height curve maps 0..1 onto heights of about that size: at least one key, nothing huge.</summary>
    public static void CheckCurve(ResourceCheck check, Curve curve)
    {
        var keys = curve.Keys;
        check.That(keys.Length >= 1, "keys", "a curve needs at least one key");
        for (int i = 0; i < keys.Length; i++)
        {
            var k = check.At("keys").At($"[{i}]");
            k.Range("time", keys[i].time, -1000f, 1000f);
            k.Range("value", keys[i].value, -1000f, 1000f);
            k.Range("inTangent", keys[i].inTangent, -1e6f, 1e6f);
            k.Range("outTangent", keys[i].outTangent, -1e6f, 1e6f);
        }
    }

}
