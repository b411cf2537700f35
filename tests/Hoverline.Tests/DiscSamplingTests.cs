/*
 * Pins down the point sampler used for terrain: which candidates it accepts, how far apart points
 * lie and how it consumes random numbers. The generator belongs to the game world, so tests that
 * sample start a headless game and seed it first. IsValid takes its lists and grid as arguments
 * and is tested without a world.
 */
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.terrain;

namespace Hoverline.Tests;

public class DiscSamplingTests
{
    static readonly Curve Linear = Curve.Linear(0, 0, 1, 1);

    [Fact]
    public void Nothing_is_sampled_before_the_generator_is_seeded()
    {
        // A new world has no generator.
        using var game = GameHost.Headless();
        // Unseeded sampling returns null, which differs from the empty array of a seeded run that
        // finds no points.
        Assert.Null(DiscSampling.GeneratePoints(2, 4, Linear, new Vector2(50, 50), new Vector2(25, 25), 30));
    }

    [Theory]
    [InlineData(0f, 5f, true)]
    [InlineData(9.999f, 5f, true)]
    [InlineData(10f, 5f, false)]
    [InlineData(-0.001f, 5f, false)]
    [InlineData(5f, 10f, false)]
    [InlineData(5f, 0f, true)]
    public void Candidates_must_lie_in_the_half_open_region(float x, float y, bool valid)
    {
        // An all-zero grid and empty lists mean no neighbours, so only the region decides: 0 is
        // inside, 10 is outside.
        var grid = new int[8, 8];
        Assert.Equal(valid, DiscSampling.IsValid(new Vector2(x, y), new Vector2(10, 10), 1.5f, 1f, 1f, new List<Vector2>(), new List<float>(), grid));
    }

    [Theory]
    [InlineData(2f, 3f, 3f, false)]    // exactly the larger radius (the neighbour's)
    [InlineData(3f, 2f, 3f, false)]    // exactly the larger radius (the candidate's)
    [InlineData(2f, 3f, 3.01f, true)]
    [InlineData(3f, 2f, 2.5f, false)]
    public void Two_points_need_more_than_the_larger_radius_between_them(float candidateRadius, float otherRadius, float distance, bool valid)
    {
        const float minRadius = 2f;
        // Dividing by the square root of two gives a cell of about 1.41 with a diagonal of 2, the
        // smallest radius, so no cell can hold two valid points.
        float cell = minRadius / 1.4142135f;
        var grid = new int[(int)MathF.Ceiling(20 / cell), (int)MathF.Ceiling(20 / cell)];
        var other = new Vector2(10, 10);
        // The grid stores list index plus one, leaving 0 for empty. Point 0 at (10, 10) is thus
        // entered as 1 in cell (7, 7).
        grid[(int)(other.X / cell), (int)(other.Y / cell)] = 1;
        var candidate = other + new Vector2(distance, 0);
        Assert.Equal(valid, DiscSampling.IsValid(candidate, new Vector2(20, 20), cell, candidateRadius, 3f,
            new List<Vector2> { other }, new List<float> { otherRadius }, grid));
    }

    [Fact]
    public void Zero_tries_give_no_points_and_use_exactly_two_draws()
    {
        using var game = GameHost.Headless();
        DiscSampling.SetDiscSamplingSeed(42);
        var points = DiscSampling.GeneratePoints(2, 4, Linear, new Vector2(50, 50), new Vector2(25, 25), 0);
        Assert.NotNull(points);
        Assert.Empty(points);
        // A twin generator with the same seed skips two draws. If the sampler used more or fewer,
        // the third numbers would differ and all later placement would shift.
        var reference = new Random(42);
        reference.Next(0, 100);
        reference.Next(0, 1);
        Assert.Equal(reference.Next(0, 1000), DiscSampling.RandomNumber(0, 1000));
    }

    [Fact]
    public void Samples_are_spaced_inside_the_region_and_repeat_with_the_seed()
    {
        using var game = GameHost.Headless();
        var size = new Vector2(72, 50);
        DiscSampling.SetDiscSamplingSeed(7);
        // The start point lies on the left edge, which is valid because the lower bound is
        // included.
        var a = DiscSampling.GeneratePoints(3, 6, Linear, size, new Vector2(0, 25), 30)!;
        DiscSampling.SetDiscSamplingSeed(7);
        var b = DiscSampling.GeneratePoints(3, 6, Linear, size, new Vector2(0, 25), 30)!;

        Assert.Equal(a, b);
        // A minimum count keeps the loops below from passing on an empty or tiny result.
        Assert.True(a.Length > 40, $"only {a.Length} points in a 72 × 50 region with radii 3..6");
        for (int i = 0; i < a.Length; i++)
        {
            Assert.InRange(a[i].X, 0, size.X - 1e-4f);
            Assert.InRange(a[i].Y, 0, size.Y - 1e-4f);
            // Z carries the point's radius, not a height, and the spacing check below relies on
            // it.
            Assert.InRange(a[i].Z, 3, 6);
            for (int k = 0; k < i; k++)
            {
                float d = Vector2.Distance(new Vector2(a[i].X, a[i].Y), new Vector2(a[k].X, a[k].Y));
                Assert.True(d > MathF.Max(a[i].Z, a[k].Z), $"points {k} and {i} are {d} apart");
            }
        }
    }

    [Fact]
    public void Reversed_bounds_are_reported_and_give_the_minimum()
    {
        using var log = Log.StartCapture();
        // With 5 and 3 swapped the call does not throw: it logs the mistake and returns its first
        // argument.
        Assert.Equal(5, DiscSampling.RandomNumber(5, 3));
        Assert.Contains("min was bigger than max, min 5 max 3", log.Lines);
    }
}
