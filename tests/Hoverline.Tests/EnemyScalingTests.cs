using Hoverline.enemies;

namespace Hoverline.Tests;

/// <summary>Drone and turret strength by level, the drone's lead on the bike.</summary>
public class EnemyScalingTests
{
    [Theory]
    [InlineData(5, 50, 1000, 35, 1010)]
    [InlineData(100, 100, 16000, 110, 1200)]
    [InlineData(10, 30, 600, 36, 1020)]
    [InlineData(10, 100, 2000, 50, 1020)]
    [InlineData(80, 30, 4800, 54, 1160)]
    [InlineData(1, 75, 1500, 32, 1002)]
    public void Drone_damage_speed_and_detection_radius_grow_with_the_level(int level, int a, int damage, int speed, int radius)
    {
        Assert.Equal(damage, EnemyScaling.DroneDamage(level, a));
        Assert.Equal(speed, EnemyScaling.DroneSpeed(level, a));
        Assert.Equal(radius, EnemyScaling.DetectionRadius(level));
    }

    [Fact]
    public void A_drone_ahead_of_a_bike_at_half_its_speed_leads_by_the_smaller_root()
    {
        // 100 m straight ahead, drone twice as fast: the roots are −100 and 33.3; the smaller is taken.
        Assert.Equal(-100f, EnemyScaling.Lead(80, 40, 100, 0), 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-20f)]
    public void A_standing_or_reversing_bike_gets_no_lead(float bikeSpeed) =>
        Assert.Equal(0f, EnemyScaling.Lead(60, bikeSpeed, 300, 120));

    [Theory]
    // The bike far faster than the drone, which is off to the side: no meeting point.
    [InlineData(30f, 200f, 0f, 100f)]
    [InlineData(30f, 250f, -400f, 300f)]
    public void Where_the_bike_outruns_the_drone_with_no_meeting_point_the_lead_is_zero(float drone, float bike, float forward, float side)
    {
        float k = drone * drone / (bike * bike) - 1, b = 2 * forward, q = forward * forward + side * side;
        Assert.True(b * b + 4 * k * q < 0);
        Assert.Equal(0f, EnemyScaling.Lead(drone, bike, forward, side));
    }

    [Fact]
    public void Equal_speeds_lead_to_the_one_meeting_point_and_never_to_nan()
    {
        // k = 0: b·x = q; a drone 100 m ahead meets the bike halfway.
        Assert.Equal(50f, EnemyScaling.Lead(50, 50, 100, 0), 3);
        Assert.Equal(0f, EnemyScaling.Lead(50, 50, 0, 0));
    }

    [Theory]
    [InlineData(10, 50f, 100, 2300)]
    [InlineData(10, 100f, 100, 1900)]
    [InlineData(37, 100f, 100, 2980)]
    [InlineData(38, 100f, 100, 3000)]
    [InlineData(200, 100f, 100, 3000)]
    [InlineData(200, 50f, 100, 4500)]
    public void Beam_damage_grows_as_the_bike_comes_closer_and_the_level_part_stops_at_level_38(int level, float dst, int range, int perSecond) =>
        Assert.Equal(perSecond, EnemyScaling.TurretDamagePerSecond(level, dst, range));

    [Theory]
    [InlineData(40, 5, 50, 25)]
    [InlineData(40, 5, 150, 75)]
    [InlineData(40, 100, 100, 80)]
    [InlineData(300, 10, 100, 320)]
    public void Turret_range_follows_the_course_width_and_the_level(int curveWidth, int level, int a, int range) =>
        Assert.Equal(range, EnemyScaling.TurretRange(curveWidth, level, a));
}
