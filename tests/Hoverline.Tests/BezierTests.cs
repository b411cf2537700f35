/*
 * Checks the Bézier evaluators, the smoothing and even resampling of PathClass, and the marker
 * placement of PathPlacer, without a game world. Small paths with hand-worked numbers pin the
 * single rules: clamped ends, spacing, and where anchors put their control points. A longer seeded
 * path is then driven in step with LiteralPath, a plain reference that resamples after each
 * change, and the two must agree exactly. In both, points run anchor, control, control, anchor,
 * with neighbouring segments sharing an anchor, so indices divisible by three are anchors.
 */
using System.Numerics;
using Hoverline.data;
using Hoverline.route;

namespace Hoverline.Tests;

public class BezierTests
{
    /// <summary>
    /// A symmetric arch whose middle is easy to work out: the weights at t = 0.5 are 1/8, 3/8, 3/8,
    /// 1/8, giving y = 30 * 6/8 = 22.5 and z = 100 * 6/8 = 75.
    /// </summary>
    static readonly Vector3 P0 = new(0, 0, 0), P1 = new(0, 30, 100), P2 = new(100, 30, 100), P3 = new(100, 0, 0);

    /// <summary>
    /// The rows at -0.5 and 1.02 matter to resampling: a sampling loop that runs until t has passed
    /// 1 takes its last sample beyond the end, and without the clamp that sample would leave the
    /// road.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.5f, 50f, 22.5f, 75f)]
    [InlineData(1f, 100f, 0f, 0f)]
    [InlineData(1.02f, 100f, 0f, 0f)]
    public void Cubic_is_the_standard_curve_inside_and_sticks_to_the_ends_outside(float t, float x, float y, float z)
    {
        var q = Bezier.EvaluateCubic(P0, P1, P2, P3, t);
        Assert.Equal(x, q.X, 4);
        Assert.Equal(y, q.Y, 4);
        Assert.Equal(z, q.Z, 4);
        // With both ends at the origin only the middle control counts, at weight 2 * 0.5 * 0.5 =
        // 0.5, so the result is half of P1.
        Assert.Equal(new Vector3(0, 15, 50), Bezier.EvaluateQuadratic(P0, P1, new Vector3(0, 0, 0), 0.5f));
    }

    [Fact]
    public void A_straight_kilometre_is_cut_into_points_100_m_apart_at_the_first_sample_past_each()
    {
        // Controls at exact thirds make the curve run at constant speed in t, so samples are
        // equally far apart and the overshoot bound below holds along the whole length.
        var path = new PathClass(Vector3.Zero, new Vector3(0, 0, 1000f / 3), new Vector3(0, 0, 2000f / 3), new Vector3(0, 0, 1000));
        var points = path.CalculateEvenlySpacedPoints(PathPlacer.spacing, PathPlacer.resolution);
        Assert.Equal(Vector3.Zero, points[0]);
        // The overshoot past each 100 m is dropped, not carried over, so ten intervals can need
        // slightly more than the 1000 m available. The last point may then be missed, leaving 10
        // points instead of 11.
        Assert.InRange(points.Length, 10, 11);
        for (int i = 1; i < points.Length; i++)
        {
            float step = points[i].Z - points[i - 1].Z;
            // At least the spacing, and less than one sample (1 / (est * resolution) of the segment) beyond it.
            Assert.InRange(step, 99.98f, 100.05f);
            Assert.Equal(0f, points[i].X);
        }
    }

    [Fact]
    public void Distance_carries_across_segments_and_a_collapsed_segment_adds_nothing()
    {
        // 150 m and 140 m: the third point falls 100 m past the second one, 50 m into the second segment.
        var path = new PathClass(Vector3.Zero, new Vector3(0, 0, 50), new Vector3(0, 0, 100), new Vector3(0, 0, 150));
        // The first new control mirrors the last one across the anchor, 2 * 150 - 100 = 200, and
        // the second is halfway to the new anchor, (200 + 290) / 2 = 245. The curve therefore runs
        // forward only and its length is exactly 140 m.
        path.AddSegment(new Vector3(0, 0, 290));
        var points = path.evenlySpacedPoints;
        // 290 m in all gives points near 0, 100 and 200; the remaining 90 m is too short for a
        // fourth.
        Assert.Equal(3, points.Length);
        Assert.InRange(points[1].Z, 99.98f, 100.05f);
        // The range is about twice that of a single step, because the overshoots of both intervals
        // add up.
        Assert.InRange(points[2].Z, 199.95f, 200.1f);

        // All four points coincide, so the length estimate is zero and a step of 1 / estimate is
        // infinite. The result must still be the start point alone, with no endless loop and no
        // NaN.
        var dot = new PathClass(Vector3.One, Vector3.One, Vector3.One, Vector3.One);
        Assert.Equal([Vector3.One], dot.CalculateEvenlySpacedPoints(100, 20));
    }

    /// <summary>
    /// The order of the two writes shows in the result: the first control becomes (30, 0, 40), and
    /// the second is then averaged from that new value to (65, 0, 20), not from the old (10, 0,
    /// 40).
    /// </summary>
    [Fact]
    public void Anchor_rule_on_one_segment_uses_the_rewritten_first_control()
    {
        Vector3 a = new(0, 0, 0), c1 = new(10, 0, 40), c2 = new(60, 0, 80), b = new(100, 0, 0);
        var path = new PathClass(a, c1, c2, b);
        path.AutosetAllAnchorControlPoint();
        var first = (a + c2) * 0.5f;
        Assert.Equal(first, path[1]);
        Assert.Equal((b + first) * 0.5f, path[2]);
        Assert.NotEmpty(path.evenlySpacedPoints);
    }

    /// <summary>
    /// The tangent at an inner anchor is parallel to the line between its neighbours, and each
    /// control's reach is half the distance to the neighbour on its side. Unequal distances, 100 m
    /// and 200 m, catch the two sides being swapped.
    /// </summary>
    [Fact]
    public void Inner_anchor_controls_lie_on_the_chord_direction_at_half_the_neighbour_distances()
    {
        var path = new PathClass(Vector3.Zero, new Vector3(10, 0, 0), new Vector3(20, 0, 0), new Vector3(100, 0, 0));
        path.AddSegment(new Vector3(100, 0, 200));
        path.AutosetAllAnchorControlPoint();
        var p = new Vector3(100, 0, 0);
        // Chord from the next anchor (100, 0, 200) to the previous one (0, 0, 0).
        var dir = Vector3.Normalize(new Vector3(-100, 0, -200));
        AssertClose(p + dir * 50f, path[2]);      // previous anchor 100 m away
        AssertClose(p - dir * 100f, path[4]);     // next anchor 200 m away
        AssertClose((new Vector3(100, 0, 200) + path[4]) * 0.5f, path[5]);
    }

    [Fact]
    public void Collinear_equally_spaced_anchors_keep_every_control_on_the_line()
    {
        var path = new PathClass(Vector3.Zero, new Vector3(0, 0, 30), new Vector3(0, 0, 70), new Vector3(0, 0, 100));
        for (int i = 2; i <= 6; i++) path.AddSegment(new Vector3(0, 0, 100 * i));
        path.AutosetAllAnchorControlPoint();
        Assert.All(path.points, q => Assert.Equal(0f, q.X, 4));
        Assert.All(path.points, q => Assert.Equal(0f, q.Y, 4));
        // Only inner anchors are visited, since the first and last follow the averaging rule
        // instead. With anchors 100 m apart, the controls sit 50 m either side.
        for (int a = 3; a < path.NumPoints - 1; a += 3)
        {
            Assert.Equal(path[a].Z - 50f, path[a - 1].Z, 3);
            Assert.Equal(path[a].Z + 50f, path[a + 1].Z, 3);
        }
    }

    /// <summary>
    /// The first control is averaged from the second before the second is rewritten, so another
    /// pass starts from a different value. From index 2 on, the results trace back to anchors alone
    /// and repeat exactly. This needs at least two segments: with one, the second control depends
    /// on the first and would move too.
    /// </summary>
    [Fact]
    public void A_second_smoothing_pass_changes_only_the_first_control()
    {
        var path = new PathClass(Vector3.Zero, new Vector3(0, 0, 10), new Vector3(0, 0, 20), new Vector3(0, 0, 40));
        path.AddSegment(new Vector3(300, 5, 400));
        path.AddSegment(new Vector3(-200, 0, 900));
        path.AutosetAllAnchorControlPoint();
        var once = path.points.ToArray();
        path.AutosetAllAnchorControlPoint();
        var twice = path.points.ToArray();
        Assert.NotEqual(once[1], twice[1]);
        Assert.Equal(once.Skip(2), twice.Skip(2));
    }

    [Fact]
    public void Lazy_resampling_shows_exactly_what_resampling_after_every_change_shows()
    {
        // The fixed seed gives the same winding road on each run, so a mismatch can be reproduced.
        var rng = new Random(11);
        var start = new Vector3(0, 20, 0);
        var path = new PathClass(start - new Vector3(0, 0, 20), start - new Vector3(0, 0, 10), start + new Vector3(0, 0, 10), start + new Vector3(0, 0, 20));
        var literal = new LiteralPath(path.points);
        var anchor = start;
        for (int i = 0; i < 40; i++)
        {
            anchor += new Vector3(rng.Next(-200, 200), rng.Next(-30, 30), rng.Next(150, 450));
            path.AddSegment(anchor);
            literal.AddSegment(anchor);
            // Reading only at every fifth segment covers both cases: several changes piled up
            // before a read, and a change made after the samples were already computed.
            if (i % 5 == 0) Assert.Equal(literal.evenlySpacedPoints, path.evenlySpacedPoints);
        }
        Assert.Equal(literal.evenlySpacedPoints, path.evenlySpacedPoints);
        path.AutosetAllAnchorControlPoint();
        literal.AutosetAllAnchorControlPoint();
        Assert.Equal(literal.points, path.points);
        Assert.Equal(literal.evenlySpacedPoints, path.evenlySpacedPoints);
        path.MoveAllPoints(new Vector3(5, 1, -3));
        literal.MoveAllPoints(new Vector3(5, 1, -3));
        Assert.Equal(literal.evenlySpacedPoints, path.evenlySpacedPoints);
        // Guards against the comparisons passing on a path too short to mean anything.
        Assert.True(path.evenlySpacedPoints.Length > 100);
    }

    static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    /// <summary>The path algorithm written out step by step, resampling the whole path after every change.</summary>
    sealed class LiteralPath
    {
        public readonly List<Vector3> points;
        public Vector3[] evenlySpacedPoints = [];

        /// <summary>
        /// ToList copies the points, so later changes to the tested path can't leak into the
        /// reference.
        /// </summary>
        public LiteralPath(IEnumerable<Vector3> initial) => points = initial.ToList();

        public void AddSegment(Vector3 anchorPos)
        {
            var c1 = points[^1] * 2 - points[^2];
            points.Add(c1);
            points.Add((c1 + anchorPos) * 0.5f);
            points.Add(anchorPos);
            evenlySpacedPoints = Sample();
        }

        public void MoveAllPoints(Vector3 d)
        {
            for (int i = 0; i < points.Count; i++) points[i] += d;
            evenlySpacedPoints = Sample();
        }

        public void AutosetAllAnchorControlPoint()
        {
            for (int a = 0; a < points.Count; a += 3)
            {
                if (a == 0) points[1] = (points[0] + points[2]) * 0.5f;
                else if (a == points.Count - 1) points[a - 1] = (points[a] + points[a - 2]) * 0.5f;
                else
                {
                    var offA = points[a - 3] - points[a];
                    var offB = points[a + 3] - points[a];
                    // Points from the next anchor towards the previous one, hence plus for the
                    // control before the anchor and minus for the one after.
                    var dir = Vector3.Normalize(offA - offB);
                    var p = points[a];
                    points[a - 1] = p + dir * offA.Length() * 0.5f;
                    points[a + 1] = p - dir * offB.Length() * 0.5f;
                }
            }
            evenlySpacedPoints = Sample();
        }

        static Vector3 Lerp(Vector3 p, Vector3 q, float t) => p + (q - p) * Math.Clamp(t, 0f, 1f);

        static Vector3 Cubic(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float t) =>
            Lerp(Lerp(Lerp(a, b, t), Lerp(b, c, t), t), Lerp(Lerp(b, c, t), Lerp(c, d, t), t), t);

        /// <summary>
        /// Comparison with the tested path is exact, so reordering this float arithmetic can shift
        /// a sample by a rounding step and fail the test. The distance is carried over segment
        /// borders but reset to zero at each point.
        /// </summary>
        Vector3[] Sample()
        {
            var result = new List<Vector3> { points[0] };
            var prev = points[0];
            float dst = 0;
            for (int s = 0; s < points.Count / 3; s++)
            {
                Vector3 p0 = points[3 * s], p1 = points[3 * s + 1], p2 = points[3 * s + 2], p3 = points[3 * s + 3];
                // Half the control polygon plus the chord, a cheap length estimate that needn't be
                // exact: it only sets the step. A straight 1000 m gives 1500, hence 30000 steps of
                // about 3.3 cm.
                float est = ((p0 - p1).Length() + (p1 - p2).Length() + (p2 - p3).Length()) * 0.5f + (p0 - p3).Length();
                float dt = 1 / (est * 20f);
                float t = 0;
                do
                {
                    t += dt;
                    var q = Cubic(p0, p1, p2, p3, t);
                    dst += (q - prev).Length();
                    if (dst >= 100f)
                    {
                        result.Add(q);
                        dst = 0;
                    }
                    prev = q;
                } while (t <= 1);
            }
            return result.ToArray();
        }
    }

    [Fact]
    public void Test_markers_sit_on_every_nth_point_above_the_ground_or_at_the_origin_when_nothing_is_below()
    {
        var points = Enumerable.Range(0, 7).Select(i => new Vector3(i * 100, 10, 0)).ToArray();
        var origins = new List<Vector3>();
        var markers = PathPlacer.MarkerPositions(points, 200, 1.5f, o =>
        {
            origins.Add(o);
            // The ground lies at height 3 up to x = 500, where the lookup finds nothing. Found
            // ground gives 3 + 1.5 = 4.5; the null becomes the origin, so the marker list keeps
            // its length.
            return o.X < 500 ? new Vector3(o.X, 3, o.Z) : null;
        });
        // n = 200 / 100 = 2: the 2nd, 4th and 6th point (1-based).
        Assert.Equal([new Vector3(100, 1020, 0), new Vector3(300, 1020, 0), new Vector3(500, 1020, 0)], origins);
        Assert.Equal([new Vector3(100, 4.5f, 0), new Vector3(300, 4.5f, 0), Vector3.Zero], markers);
    }
}
