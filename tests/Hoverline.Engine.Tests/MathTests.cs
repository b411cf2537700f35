/*
 * Checks the engine's math helpers against values worked out by hand or against properties they
 * must keep: curves, noise, seeded random numbers, rounding, and the conversion between local and
 * world space. The tests are independent of one another; AssertNear compares vectors where
 * rounding makes exact equality too strict.
 */
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;

namespace Hoverline.Engine.Tests;

public class MathTests
{
    [Fact]
    public void Curve_matches_hand_computed_hermite_values_and_clamps_outside()
    {
        // Keys (0,0, out 1) and (2,4, in 0): at t=1, s=0.5: h00=0.5 h10=0.125 h01=0.5 h11=-0.125
        // value = 0 + 0.125*2*1 + 0.5*4 + (-0.125)*2*0 = 2.25
        var c = new Curve(new[] { new Keyframe(0, 0, 0, 1), new Keyframe(2, 4, 0, 0) });
        Assert.Equal(2.25f, c.Evaluate(1f), 5);
        // Outside the keys the curve holds the nearest key's value: 0 before the first and 4 after
        // the last.
        Assert.Equal(0f, c.Evaluate(-5f));
        Assert.Equal(4f, c.Evaluate(9f));
        var linear = Curve.Linear(0, 10, 1, 20);
        Assert.Equal(12.5f, linear.Evaluate(0.25f), 4);
        var copy = c.Copy();
        Assert.Equal(c.Evaluate(1.3f), copy.Evaluate(1.3f));
    }

    [Fact]
    public void Curve_round_trips_through_its_json_form()
    {
        // The last key lies between the other two in time, so the round trip also covers keys
        // given out of order.
        var c = new Curve(new[] { new Keyframe(0, 1, 0, 2), new Keyframe(1, 3, -1, 0), new Keyframe(0.5f, 2, 0.5f, 0.5f) });
        var back = Resources.ParseJson<Curve>(Resources.ToJson(c), "curve");
        // Samples beyond both ends as well, and demands exact equality, so the JSON must not lose
        // any float precision.
        for (float t = -0.5f; t < 1.5f; t += 0.05f) Assert.Equal(c.Evaluate(t), back.Evaluate(t));
    }

    [Fact]
    public void Perlin_noise_is_half_on_lattice_points_bounded_and_smooth()
    {
        // Includes negative coordinates, where truncating instead of flooring would pick the wrong
        // cell.
        for (int x = -3; x < 3; x++)
            for (int y = -3; y < 3; y++)
                Assert.Equal(0.5f, Mathf.PerlinNoise(x, y), 6);
        float min = 1, max = 0;
        for (int i = 0; i < 20000; i++)
        {
            // The unequal steps take the samples along a slanted line through many cells.
            float x = i * 0.0137f, y = i * 0.0291f;
            float v = Mathf.PerlinNoise(x, y);
            min = MathF.Min(min, v); max = MathF.Max(max, v);
            // A change below 0.01 over a step of 0.001 limits the slope to about 10, so a jump at
            // a cell border would fail.
            Assert.True(MathF.Abs(v - Mathf.PerlinNoise(x + 1e-3f, y)) < 0.01f);
        }
        // The outer limits check the range, the inner ones that the noise really varies: a
        // constant 0.5 would fail.
        Assert.InRange(min, 0f, 0.3f);
        Assert.InRange(max, 0.7f, 1f);
    }

    [Fact]
    public void Seeded_draws_repeat_and_stay_in_range()
    {
        var a = new Random(42);
        var b = new Random(42);
        for (int i = 0; i < 100; i++)
        {
            int v = a.Next(3, 9);
            Assert.Equal(v, b.Next(3, 9));
            // Next excludes its upper bound, so 8 is the largest value.
            Assert.InRange(v, 3, 8);
        }
    }

    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.51f, 3)]
    public void Rounding_goes_half_to_even(float v, int expected) => Assert.Equal(expected, Mathf.RoundToInt(v));

    [Fact]
    public void Transform_world_and_local_spaces_agree()
    {
        using var game = new Backends.Headless.HeadlessGame();
        var parent = new SceneObject("p");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.rotation = Quat.Euler(0, 90, 0);
        var child = new SceneObject("c", parent.transform);
        // The parent's yaw turns the offset (0, 0, 5) into (5, 0, 0), and its position of 10 makes
        // 15.
        child.transform.localPosition = new Vector3(0, 0, 5);
        // Yaw 90 turns forward (+z) to +x.
        AssertNear(new Vector3(15, 0, 0), child.transform.position);
        AssertNear(Vector3.UnitX, child.transform.forward);
        AssertNear(new Vector3(0, 0, 5), parent.transform.InverseTransformPoint(child.transform.position));
        // Detaching keeps the world position, so the local one must be recomputed.
        child.transform.SetParent(null);
        AssertNear(new Vector3(15, 0, 0), child.transform.position);
        // The target is straight above, so the view direction is parallel to the world's up axis,
        // where a look rotation has no unique roll.
        child.transform.LookAt(new Vector3(15, 10, 0));
        AssertNear(Vector3.UnitY, child.transform.forward);
        // Angles are in degrees and pass through a quaternion and back, hence the wider tolerance.
        var e = Quat.ToEuler(Quat.Euler(30, 120, 10));
        AssertNear(new Vector3(30, 120, 10), e, 1e-2f);
    }

    /// <summary>
    /// Limits the distance between the points, not the difference per axis.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}
