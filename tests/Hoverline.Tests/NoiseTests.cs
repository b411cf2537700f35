/*
 * Pins down the terrain noise and the small generators around it: the seeded random sequence, the
 * falloff map and the height range. Most noise tests go through one helper that fixes the less
 * interesting parameters, so two maps differ only in what a test names. Maps are compared for
 * exact float equality, which means a harmless-looking reordering of the arithmetic can fail them.
 * The abort tests call the generator directly, since they need its null result.
 */
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.data;
using Hoverline.terrain;
using Hoverline.work;

namespace Hoverline.Tests;

public sealed class NoiseTests
{
    /// <summary>
    /// Runs from 0 to 1, so with the multiplier of 250 used below, plain heights span 0 to 250.
    /// </summary>
    static readonly Curve hill = new([new Keyframe(0, 0, 0, 0), new Keyframe(0.5f, 0.3f, 1.2f, 1.2f), new Keyframe(1, 1, 2, 0)]);

    /// <summary>
    /// No abort check is passed, so the null result reserved for an aborted run cannot occur and is
    /// asserted away.
    /// </summary>
    static float[,] Map(int w, int h, Vector2 center, int octaves = 4, float scale = 37f, bool wavy = false, int seed = 11) =>
        Noise.GenerateNoiseMap(w, h, seed, scale, octaves, 0.5f, 2f, new Vector2(3.5f, -2.25f), center, 0.8f, 250f, hill, wavy, null)!;

    [Fact]
    public void Same_inputs_give_the_same_map_and_whole_shifts_move_cells()
    {
        var a = Map(21, 17, new Vector2(40, -10));
        Assert.Equal(a, Map(21, 17, new Vector2(40, -10)));
        Assert.NotEqual(a, Map(21, 17, new Vector2(40, -10), seed: 12));

        foreach (var (dx, dy) in new[] { (3, 5), (-4, 2), (7, -6) })
        {
            var b = Map(21, 17, new Vector2(40 + dx, -10 + dy));
            int checkedCells = 0;
            for (int x = 0; x < 21; x++)
                for (int y = 0; y < 17; y++)
                {
                    // Moving the centre up in y lowers the row index, hence the minus. For a shift
                    // of (3, 5), b[0, 5] must equal a[3, 0].
                    int ax = x + dx, ay = y - dy;
                    if (ax < 0 || ax >= 21 || ay < 0 || ay >= 17) continue;
                    Assert.Equal(a[ax, ay], b[x, y]);
                    checkedCells++;
                }
            // Guards against an overlap so small that the loop proves nothing. The shift (7, -6)
            // still leaves 14 * 11 = 154 cells.
            Assert.True(checkedCells > 50);
        }
    }

    [Fact]
    public void Zero_octaves_give_the_curve_at_one_half_everywhere()
    {
        // Without octaves the noise sum is zero, which maps to the middle of the curve's input
        // range.
        var m = Map(5, 4, Vector2.Zero, octaves: 0);
        foreach (var v in m) Assert.Equal(hill.Evaluate(0.5f) * 250f, v);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void Non_positive_scale_behaves_like_a_tiny_one(float scale) =>
        Assert.Equal(Map(9, 9, new Vector2(2, 1), scale: 0.0001f), Map(9, 9, new Vector2(2, 1), scale: scale));

    [Fact]
    public void Heights_stay_in_the_curve_range_unless_the_wave_layer_adds_to_them()
    {
        var flat = Map(45, 45, Vector2.Zero);
        foreach (var v in flat) Assert.InRange(v, 0f, 250f);
        var wavy = Map(45, 45, Vector2.Zero, wavy: true);
        float maxLift = 0;
        for (int x = 0; x < 45; x++)
            for (int y = 0; y < 45; y++)
            {
                float lift = wavy[x, y] - flat[x, y];
                // The wave layer may only add, by at most a third of the multiplier, about 83.3;
                // the small extra absorbs float rounding.
                Assert.InRange(lift, 0f, 250f / 3f + 1e-3f);
                maxLift = MathF.Max(maxLift, lift);
            }
        Assert.True(maxLift > 10f);
    }

    [Fact]
    public void A_set_abort_flag_yields_no_map_once_and_is_cleared()
    {
        var abort = new AbortFlag { isSet = true };
        // TryTake reads and clears the flag in one go, so the identical call further down runs to
        // the end.
        Assert.Null(Noise.GenerateNoiseMap(8, 8, 1, 10, 3, 0.5f, 2, Vector2.Zero, Vector2.Zero, 1, 10, hill, false, abort.TryTake));
        Assert.False(abort.isSet);
        Assert.NotNull(Noise.GenerateNoiseMap(8, 8, 1, 10, 3, 0.5f, 2, Vector2.Zero, Vector2.Zero, 1, 10, hill, false, abort.TryTake));
    }

    [Fact]
    public void Many_threads_at_once_give_the_maps_of_one_thread()
    {
        var centers = Enumerable.Range(0, 24).Select(i => new Vector2(i * 44 - 300, i * 17 - 90)).ToArray();
        var expected = centers.Select(c => Map(45, 45, c, wavy: true)).ToArray();
        var results = new float[centers.Length][,];
        // The 96 iterations visit each of the 24 centres four times, so the same map may be in
        // work on several threads at once. Shared mutable state in the generator would show as a
        // difference from the maps computed one by one above.
        Parallel.For(0, centers.Length * 4, new ParallelOptions { MaxDegreeOfParallelism = 8 }, k =>
        {
            int i = k % centers.Length;
            var m = Map(45, 45, centers[i], wavy: true);
            Assert.Equal(expected[i], m);
            results[i] = m;
        });
        Assert.All(results, Assert.NotNull);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-12345)]
    [InlineData(int.MinValue)]
    public void Octave_offsets_use_the_standard_seeded_sequence(int seed)
    {
        // Both generators have to be drawn in lockstep. The seed int.MinValue is the edge case, as
        // its magnitude does not fit in an int.
        var ours = new SeededRandom(seed);
        var theirs = new Random(seed);
        for (int i = 0; i < 200; i++) Assert.Equal(theirs.Next(-100000, 100000), ours.Next(-100000, 100000));
    }

    [Fact]
    public void Falloff_follows_the_curve_of_the_larger_distance()
    {
        Assert.Null(FalloffGenerator.GenerateFalloffMap(37, null));
        var curve = Curve.Linear(0, 0, 1, 2);
        var f = FalloffGenerator.GenerateFalloffMap(37, curve)!;
        // Index i becomes the distance |2i/37 - 1|. Row 0 gives 1 whatever j is, because the
        // larger of the two distances counts.
        for (int j = 0; j < 37; j++) Assert.Equal(curve.Evaluate(1f), f[0, j]);
        // Division is by the size, not by size - 1, so the last index reaches only 72/37 - 1 =
        // 35/37 and the far edge falls just short of 1.
        Assert.Equal(curve.Evaluate(35f / 37f), f[36, 36], 5);
        Assert.Equal(curve.Evaluate(1f / 37f), f[18, 18], 5);
    }

    [Fact]
    public void Height_range_follows_the_curve_ends()
    {
        // The curve falls from 1 to 0, so minHeight is 300 and maxHeight 0: the names refer to the
        // curve's start and end, and the values are not sorted.
        var n = new NoiseData { meshHeightMultiplier = 300, meshHeightCurve = Curve.Linear(0, 1, 1, 0) };
        Assert.Equal((300f, 0f), (n.minHeight, n.maxHeight));
    }
}
