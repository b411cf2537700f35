/*
 * Mounts a laser cannon on a bike rig over flat ground and checks firing, shot flight, hits and
 * target choice. The constructor builds the shot pool and the pooler, steps the game so that the
 * pool fills, and only then adds the Fire component that draws from it. Tests fire directly,
 * advance the rig's game by steps or seconds, and look for the active object in the pool to find
 * the shot. The auto-aim test shares the same cannon transform but places its own targets.
 */
using System.Numerics;
using Hoverline.bike;
using Hoverline.data;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.scenes;
using Hoverline.terrain;
using Hoverline.tools;
using Hoverline.rigs;

namespace Hoverline.Tests;

/// <summary>The laser on the real bike: cool-down, shot speed, hits, auto-aim.</summary>
public sealed class LaserTests : IDisposable
{
    readonly BikeRig rig = BikeRig.Flat(BikeData.Load(), BikeValues.Load(), clearance: 2.5f);
    readonly ObjectPool shots;
    readonly Fire fire;

    public LaserTests()
    {
        var pools = new SceneObject("Pools");
        var laser = new SceneObject("LASER", pools.transform).AddComponent<ObjectPool>(p =>
        {
            p.pooledObject = RaceBike.LaserTemplate();
            // A small pool that may grow lets a test use up the three ready shots and see how
            // later copies are set up.
            p.size = 3;
            p.willGrow = true;
        });
        shots = laser;
        // The pooler is read by index, so the laser pool must sit at ObjectPooler.LASER; the other
        // ten slots get bare pools.
        var none = Enumerable.Range(0, 11).Select(i => i == ObjectPooler.LASER ? laser : new SceneObject("pool " + i, pools.transform).AddComponent<ObjectPool>()).ToArray();
        pools.AddComponent<ObjectPooler>(r => r.pools = none);
        var canon = new SceneObject("Canon", rig.bike.root.transform);
        canon.transform.localPosition = new Vector3(0, 0.6f, 2.5f);
        rig.game.Step(2);
        // A cannon that starts once the laser pool is filled, as in the race.
        fire = new SceneObject("Cannon Mount", rig.bike.root.transform).AddComponent<Fire>(f =>
        {
            f.bikeData = rig.data;
            f.thrustScript = rig.bike.thrust;
            f.canon = canon.transform;
            f.muzzleSpeed = rig.bike.fire.muzzleSpeed;
            f.objectPoolLasers = laser.gameObject;
            f.audioSource = f.gameObject.AddComponent<AudioSource>(a => a.clip = AudioClip.Create("shot", new float[10], 1, 44100));
            f.audioSourceBlank = f.gameObject.AddComponent<AudioSource>(a => a.clip = AudioClip.Create("click", new float[10], 1, 44100));
        });
        rig.game.Step(2);
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the rig is built and disposed once
    /// per test.
    /// </summary>
    public void Dispose() => rig.Dispose();

    [Fact]
    public void Firing_while_cooling_only_clicks_and_the_bar_fills_in_the_cooldown_time()
    {
        fire.fire();
        Assert.False(fire.isCool);
        rig.game.RunSeconds(fire.timeCooldown * 0.5f);
        fire.fire();
        Assert.Equal(1, fire.shots);
        Assert.True(fire.audioSourceBlank!.isPlaying);
        // Together the two waits make one cooldown plus 0.05 s for frame rounding. Had the blank
        // click restarted the cooldown, only about half of it would have passed here and the
        // cannon would still be hot.
        rig.game.RunSeconds(fire.timeCooldown * 0.5f + 0.05f);
        Assert.True(fire.isCool);
        fire.fire();
        Assert.Equal(2, fire.shots);
    }

    [Fact]
    public void A_shot_fired_while_reversing_flies_at_the_muzzle_speed_and_the_bonus_alone()
    {
        // A backward speed of -20 must count as 0 and not slow the shot, so only the muzzle speed
        // and the level bonus remain.
        rig.bike.thrust.localForwardVelocity = -20;
        fire.fire();
        var shot = shots.pool.Single(o => o.activeInHierarchy);
        var v = shot.GetComponent<LaserVelocity>()!;
        Assert.Equal(0f, v.speed);
        Assert.Equal(rig.data.laserVelocityIncrease, v.addedLevelSpeed);
        Assert.True(fire.muzzleSpeed > 0);
        var start = shot.transform.position;
        rig.game.RunSeconds(0.5f);
        // Half a second of flight covers half the summed speed. The last argument is the number of
        // decimals, so both sides are compared as whole units.
        Assert.Equal((fire.muzzleSpeed + rig.data.laserVelocityIncrease) * 0.5f, Vector3.Distance(start, shot.transform.position), 0);
    }

    [Fact]
    public void Every_shot_gets_the_bonus_also_from_copies_the_pool_makes_after_the_cannon_started()
    {
        Assert.Equal(3, shots.pool.Count);
        for (int i = 0; i < 5; i++)
        {
            fire.fire();
            // Clearing the cooldown allows five shots with no game time passing, so none returns
            // to the pool: three come from the ready copies and two have to be made.
            fire.ResetCooldown();
        }
        Assert.Equal(5, shots.pool.Count);
        Assert.All(shots.pool, s => Assert.Equal(rig.data.laserVelocityIncrease, s.GetComponent<LaserVelocity>()!.addedLevelSpeed));
    }

    [Fact]
    public void A_shot_ends_at_the_first_thing_it_strikes_and_breaks_a_crate()
    {
        var crate = new SceneObject("Crate");
        // The crate's centre is 60 units ahead and it is 4 deep, so its near face lies at 58,
        // inside the 55 to 62 range allowed for the hit point.
        crate.transform.position = rig.bike.root.transform.position + new Vector3(0, 0.6f, 60);
        crate.AddComponent<BoxCollider>(b => b.size = new Vector3(4, 4, 4));
        var broken = crate.AddComponent<CrateProbe>();
        fire.fire();
        var shot = shots.pool.Single(o => o.activeInHierarchy);
        rig.game.RunSeconds(1.5f);
        Assert.False(shot.activeInHierarchy);
        // One recorded point means the shot struck once and was then switched off, without hitting
        // again on later frames.
        Assert.Single(broken.points);
        Assert.InRange(broken.points[0].Z - rig.bike.root.transform.position.Z, 55f, 62f);
    }

    [Fact]
    public void Auto_aim_picks_the_target_nearest_the_heading_and_drops_destroyed_ones()
    {
        var aim = rig.bike.autoAim;
        aim.canon = fire.canon;
        var p = rig.bike.root.transform.position;
        // Each target needs both the tag and a collider. All share z = 300, so x alone sets the
        // angle off the heading: atan(5 / 300) is about 1 degree.
        SceneObject Target(float x, float z)
        {
            var t = new SceneObject("Target") { tag = "Target" };
            t.transform.position = p + new Vector3(x, 0, z);
            t.AddComponent<BoxCollider>(b => b.size = Vector3.One);
            return t;
        }
        var near = Target(5, 300);     // about 1 degree off the heading
        var far = Target(12, 300);     // about 2.3 degrees
        var wide = Target(40, 300);    // about 7.6 degrees: tracked, never aimed at
        rig.game.Step(3);
        Assert.Equal(3, aim.targets.Count);
        Assert.Same(near, aim.likelyTarget);
        Assert.True(aim.hasTarget);
        SceneObject.Destroy(near);
        // The steps let the destruction take effect and the aim choose again before the next
        // checks.
        rig.game.Step(2);
        Assert.Same(far, aim.likelyTarget);
        Assert.DoesNotContain(near, aim.targets);
        SceneObject.Destroy(far);
        rig.game.Step(2);
        // The wide target is still tracked but lies too far off the heading, so with the other two
        // gone there is nothing to aim at.
        Assert.Null(aim.likelyTarget);
        Assert.False(aim.hasTarget);
        Assert.Contains(wide, aim.targets);
    }

    /// <summary>
    /// Stands in for a breakable object and keeps each strike point, so a test can check both how
    /// often and where it was hit.
    /// </summary>
    sealed class CrateProbe : Component, IDestructible
    {
        public readonly List<Vector3> points = new();
        public void Destruct(Vector3 point) => points.Add(point);
    }
}
