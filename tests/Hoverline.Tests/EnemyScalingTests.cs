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

    [Theory]
    // A drone faster than the bike, 800 m ahead and 200 m aside: the other root (−8 022 m) lies
    // where the bike was long ago.
    [InlineData(110f, 100f, 800f, 200f, 403.6f)]
    // 100 m straight ahead at twice the bike's speed: roots −100 and 33.3.
    [InlineData(80f, 40f, 100f, 0f, 33.3f)]
    // Faster and behind: it catches the bike 8 km on (the other root, −403.6, is behind).
    [InlineData(110f, 100f, -800f, 200f, 8022.7f)]
    // Slower and ahead: both meeting points lie ahead; the first one counts.
    [InlineData(60f, 100f, 800f, 200f, 542.9f)]
    // Slower and behind: both roots are behind the bike, so the drone heads for the bike itself.
    [InlineData(60f, 100f, -400f, 100f, 0f)]
    public void A_drone_leads_to_the_first_meeting_point_ahead_of_the_bike(float drone, float bike, float forward, float side, float lead) =>
        Assert.Equal(lead, EnemyScaling.Lead(drone, bike, forward, side), 0.1f);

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
        // One behind at the same speed never closes in.
        Assert.Equal(0f, EnemyScaling.Lead(50, 50, -100, 0));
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
