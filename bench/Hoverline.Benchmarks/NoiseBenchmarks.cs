using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hoverline.Engine.Services;
using Hoverline.data;
using Hoverline.game;
using Hoverline.terrain;

namespace Hoverline.Benchmarks;

/// <summary>
/// Height maps of the heaviest terrain type (most noise evaluations per cell): a 45 × 45 chunk map
/// and a 1 001 × 1 001 map. The allocation column should show the map arrays and nothing else
/// (45²×4 B + array header ≈ 8.1 KB; 1 001²×4 B ≈ 4 MB; twice that with the wave layer).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class NoiseBenchmarks
{
    NoiseData heaviest = null!;

    [Params(45, 1001)]
    public int size;

    [GlobalSetup]
    public void Setup()
    {
        Resources.contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        heaviest = LevelGenerator.slotTypes.SelectMany(t => t)
            .Select(t => NoiseData.Load(LevelGenerator.ResourcePrefix(LevelGenerator.PlanetOf(t), t) + "N"))
            .OrderByDescending(n => n.octaves + (n.makeWavy ? 1 : 0)).ThenByDescending(n => n.meshHeightCurve.length)
            .First();
        Console.WriteLine($"// heaviest: {heaviest.octaves} octaves, wavy {heaviest.makeWavy}, {heaviest.meshHeightCurve.length} curve keys");
    }

    [Benchmark]
    public float[,]? GenerateNoiseMap() => heaviest.GenerateNoiseMap(size, size, new Vector2(1234, -567), null);
}
