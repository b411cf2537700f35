using System.Numerics;
using Hoverline.data;
using Hoverline.terrain;

namespace Hoverline.Tests;

public class CourseLaneTests
{
    // A course along +z that bends right by 90 degrees at z = 300: (0,0) (0,100) (0,200) (0,300) (100,300) (200,300).
    static readonly Vector3[] bend = { new(0, 0, 0), new(0, 0, 100), new(0, 0, 200), new(0, 0, 300), new(100, 0, 300), new(200, 0, 300) };

    [Theory]
    // x, z of the solid, lane half width, spread beyond it -> where it ends up.
    [InlineData(60, 150, 50, 100, 60, 150)] // beyond the lane: left where it is
    [InlineData(10, 150, 50, 100, 70, 150)] // 10 m right: 50 + 10 x 100 / 50
    [InlineData(-25, 150, 50, 100, -100, 150)] // 25 m left: stays left, 50 + 25 x 2
    [InlineData(0, 150, 50, 100, 50, 150)] // on the line: to the right of the way
    [InlineData(-20, 150, 50, 0, -50, 150)] // no spread: onto the lane's edge
    [InlineData(-20, 150, 0, 100, -20, 150)] // no lane: nothing moves
    public void A_solid_in_the_lane_moves_straight_out_to_the_side_it_stood_on(float x, float z, float clear, float spread, float toX, float toZ)
    {
        var q = CourseLane.Clear(new Vector3(x, 7, z), bend, 1, clear, spread);
        Assert.Equal(toX, q.X, 3);
        Assert.Equal(toZ, q.Z, 3);
        Assert.Equal(7, q.Y);
    }

    [Fact]
    public void On_the_inside_of_a_bend_a_solid_ends_clear_of_both_stretches()
    {
        // Inside the corner, 30 m from each stretch: moved off one, it must not land on the other.
        var q = CourseLane.Clear(new Vector3(30, 0, 270), bend, 2, 50, 0);
        Assert.True(Distance(q, bend) >= 50 - 1e-3f, $"{q} is {Distance(q, bend)} m from the course");
        // The whole-course search finds the same stretches without being told where to look.
        var r = CourseLane.Clear(new Vector3(30, 0, 270), bend, 50, 0);
        Assert.True(Distance(r, bend) >= 50 - 1e-3f);
    }

    [Fact]
    public void A_village_laid_on_past_a_bend_is_cleared_against_the_stretches_it_reaches()
    {
        // Laid from point 1, a house 400 m on stands by the last stretch: only a window that reaches it clears it.
        var house = new Vector3(170, 0, 290);
        Assert.Equal(house, CourseLane.Clear(house, bend, 1, 50, 0));
        Assert.True(Distance(CourseLane.Clear(house, bend, 1, 5, 50, 0), bend) >= 50 - 1e-3f);
    }

    [Fact]
    public void The_course_lays_its_trees_houses_and_rocks_outside_the_lane_and_keeps_every_one()
    {
        const float lane = 40;
        static void Busy(MissionData m) { m.numVillages = 100000; m.numObstacles = 100000; }
        int trees, houses;
        using (var open = new CourseFixture(60, Busy))
            (trees, houses) = (open.track.placement.trees, open.track.placement.houses);

        using var f = new CourseFixture(60, Busy, laneHalfWidth: lane);
        // The fixture's course runs along +z from x = 0: the distance from the line is |x|.
        var tooNear = f.Active(ObjectPooler.TREE).Select(t => t.transform.position).Where(p => MathF.Abs(p.X) < lane - 0.01f);
        Assert.Empty(tooNear);
        Assert.All(f.Active(ObjectPooler.HOUSE), h => Assert.True(MathF.Abs(h.transform.position.X) >= lane + 16 - 0.01f, $"house at {h.transform.position}"));
        Assert.All(f.Active(ObjectPooler.ROCK), r => Assert.True(MathF.Abs(r.transform.position.X) >= lane + 2 * 14 - 0.01f, $"rock at {r.transform.position}"));
        Assert.Equal(trees, f.track.placement.trees);
        Assert.Equal(houses, f.track.placement.houses);
        Assert.True(trees > 100 && houses > 0);
    }

    static float Distance(Vector3 q, Vector3[] points)
    {
        float best = float.MaxValue;
        var p = new Vector2(q.X, q.Z);
        for (int k = 0; k + 1 < points.Length; k++)
        {
            var a = new Vector2(points[k].X, points[k].Z);
            var seg = new Vector2(points[k + 1].X, points[k + 1].Z) - a;
            float t = Math.Clamp(Vector2.Dot(p - a, seg) / seg.LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector2.Distance(p, a + seg * t));
        }
        return best;
    }
}
