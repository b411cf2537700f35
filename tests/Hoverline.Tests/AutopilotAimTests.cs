using System.Numerics;
using Hoverline.bike;

namespace Hoverline.Tests;

/// <summary>The autopilot's call on when a shot meets its target, and whether braking keeps a drone's blast off the bike.</summary>
public sealed class AutopilotAimTests
{
    // A shot flies only at the bike's speed: fired at a drone coming head-on it meets the drone where
    // the drone meets the bike, unless the bike brakes and lets the shot draw ahead.
    [Theory]
    // A crate standing 200 m ahead, shot at 200 m/s: struck dead centre after a second.
    [InlineData(200, 0, 0, 200, 0, 1)]
    // A drone 290 m ahead coming at 90 m/s: it flies down the shot's line, met after a second.
    [InlineData(290, 0, -90, 200, 0, 1)]
    // A drone 300 m ahead crossing at 50 m/s: it is almost 60 m aside when the shot gets there.
    [InlineData(300, 50, 0, 250, 58.8, 1.154)]
    public void ShotMissesByWhatTheTargetCrossesDuringTheFlight(float range, float crossing, float closing, float shotSpeed, float miss, float flight)
    {
        float m = Autopilot.ShotMiss(Vector3.Zero, new Vector3(0, 0, range), shotSpeed, new Vector3(crossing, 0, closing), out float time);
        Assert.Equal(miss, m, 0.5f);
        Assert.Equal(flight, time, 0.01f);
    }

    [Theory]
    // 200 m/s, a drone 290 m ahead at 90 m/s: the shot needs a second; braking at 60 m/s² puts the
    // bike 30 m behind its shot by then, clear of a 15 m blast.
    [InlineData(200, 60, true)]
    // Without braking the bike keeps pace with its shot and the drone reaches the bike first.
    [InlineData(200, 0, false)]
    public void BrakingKeepsTheBikeOutsideTheBlastUntilTheShotLands(float speed, float deceleration, bool clear)
    {
        var target = new Vector3(0, 0, 290);
        var drone = new Vector3(0, 0, -90);
        Autopilot.ShotMiss(Vector3.Zero, target, speed, drone, out float time);
        Assert.Equal(clear, Autopilot.ClearOfBlast(Vector3.Zero, new Vector3(0, 0, speed), deceleration, target, drone, time, 15));
    }
}
