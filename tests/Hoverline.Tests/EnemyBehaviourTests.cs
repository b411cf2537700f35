/*
 * Plays short scenes between a bike and its enemies, checking what drones, turrets, explosions and
 * crates do over time. A test builds an EnemyFixture with the bike's position, places a template
 * or takes an object from a pool, and steps the game until a state is reached or a time has
 * passed. Results are read from the component's own flags, the bike's hitpoints, the tally of
 * events and sometimes the log. Objects that are used up are deactivated, so activeSelfFlag is the
 * usual sign that a drone, blast or crate is finished.
 */
using System.Numerics;
using Hoverline.bike;
using Hoverline.data;
using Hoverline.enemies;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.Engine.Rendering;
using Hoverline.game;
using Hoverline.scenes;
using Hoverline.terrain;
using Hoverline.track;
using Hoverline.effects;

namespace Hoverline.Tests;

/// <summary>Drones, turrets, explosions and crates in a headless world with a stand-in bike.</summary>
public class EnemyBehaviourTests
{
    /// <summary>
    /// Rejects infinities as well as NaN, in each of the three parts.
    /// </summary>
    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// A drone's trigger can be left soon after it was entered without ending the chase; only an
    /// exit after Drone.exitGrace counts. The test leaves once early and once late, from the same
    /// place.
    /// </summary>
    [Fact]
    public void The_bike_leaving_within_five_seconds_of_entering_does_not_stop_the_chase_leaving_later_does()
    {
        using var log = Log.StartCapture();
        using var f = new EnemyFixture(new Vector3(0, 0, 600));
        var drone = f.Place(f.templates.Drone(), new Vector3(0, 0, 0)).GetComponent<Drone>()!;
        f.game.Step(2);
        Assert.True(drone.isChasing);
        Assert.Contains(log.Lines, l => l.StartsWith("DRONE ENTERED ", StringComparison.Ordinal));

        f.game.RunSeconds(1);
        f.MoveBike(new Vector3(0, 0, 9000));
        f.game.Step(2);
        // The bike is 9 km off, yet the drone is still active, because only about a second has
        // passed since it entered.
        Assert.True(drone.gameObject.activeSelfFlag);
        Assert.True(drone.isChasing);

        f.MoveBike(new Vector3(0, 0, 600));
        f.game.Step(2);
        // Waits out the whole grace time after the second entry, so the exit counts whether the
        // time runs from the first entry or the latest.
        f.game.RunSeconds(Drone.exitGrace + 0.2f);
        f.MoveBike(new Vector3(0, 0, 9000));
        f.game.Step(2);
        Assert.False(drone.gameObject.activeSelfFlag);
        Assert.Contains("trigger EXITED", log.Lines);
    }

    /// <summary>
    /// The lead comes from a quadratic that has no real root when the bike is much too fast. At 32
    /// against 220 m/s, 100 m ahead and 200 m aside, k is about -0.98 and b * b + 4 * k * q is
    /// 40000 - 196000, below zero. A square root of that would be NaN and would spread into heading
    /// and position.
    /// </summary>
    [Fact]
    public void A_drone_the_bike_outruns_aims_straight_at_the_cannon_and_never_goes_nan()
    {
        using var f = new EnemyFixture(new Vector3(0, 0, 0));
        // The bike races along +z far faster than any level-1 drone, which waits off to its side.
        f.rb.velocity = new Vector3(0, 0, 220);
        var drone = f.Place(f.templates.Drone(), new Vector3(200, 0, 100)).GetComponent<Drone>()!;
        for (int i = 0; i < 20; i++)
        {
            // Checked after each frame and not just at the end, so a failure shows at the frame
            // where it begins.
            f.game.Step();
            Assert.True(Finite(drone.transform.position), "drone position");
            Assert.True(Finite(drone.transform.forward), "drone heading");
        }
        Assert.True(drone.isChasing);
        // Within 300 m no look-ahead is added: the drone heads for the cannon itself, not ahead of it.
        Assert.InRange(drone.dstToTarget, 100, 300);
        var toCannon = Vector3.Normalize(f.canon.position - drone.transform.position);
        // A dot product above 0.9999 allows less than one degree between the heading and the line
        // to the cannon.
        Assert.True(Vector3.Dot(drone.transform.forward, toCannon) > 0.9999f);
    }

    [Fact]
    public void A_shot_from_the_template_laser_strikes_a_drone_300_metres_ahead_of_the_racing_bike()
    {
        using var f = new EnemyFixture(new Vector3(0, 0, 0));
        // The laser as the race fits it before any upgrade: the first upgrade step adds no bonus.
        var data = new BikeData();
        // The saved choices are applied to the bike data before Fire receives it, so the shot has
        // the speed a race would give it.
        LoadProgress.Apply(BikeData.Load(), data, UpgradeValues.Load(), new Progress { selLaser = 1 });
        Assert.Equal(0, data.laserVelocityIncrease);
        var lasers = f.pools[ObjectPooler.LASER];
        // The race's own laser template replaces the pool's object before anything is fired, since
        // the test is about that laser and not a simple substitute.
        lasers.pooledObject = RaceBike.LaserTemplate();
        lasers.willGrow = true;
        var fire = f.bike.AddComponent<Fire>(c =>
        {
            c.bikeData = data;
            c.thrustScript = f.bike.GetComponent<Thrust>();
            c.canon = f.canon;
            c.muzzleSpeed = BikeValues.Load().laserMuzzleSpeed;
            c.objectPoolLasers = lasers.gameObject;
        });
        f.rb.velocity = new Vector3(0, 0, 100);
        var drone = f.Place(f.templates.Drone(), f.canon.position + new Vector3(0, 0, 300), Quat.Euler(0, 180, 0)).GetComponent<Drone>()!;
        // The drone must have noticed the bike and begun its chase before the shot, so that it is
        // hit while closing in.
        f.game.Step(2);
        Assert.True(drone.isChasing);
        fire.fire();
        Assert.True(f.game.StepUntil(() => !drone.gameObject.activeSelfFlag, 600));
        // A drone that bursts at the cannon is deactivated too. The tally tells the cases apart:
        // one drone shot, and no damage done to the bike.
        Assert.Equal(1, f.tally.dronesShot);
        Assert.Equal(0, f.tally.damageFromEnemies);
    }

    [Fact]
    public void A_drone_that_reaches_the_cannon_bursts_on_the_bike_with_its_damage()
    {
        using var log = Log.StartCapture();
        using var f = new EnemyFixture(new Vector3(0, 0, 0));
        float before = f.condition.bikeHitpoints;
        var drone = f.Place(f.templates.Drone(), new Vector3(0, 0, 200), Quat.Euler(0, 180, 0)).GetComponent<Drone>()!;
        int damage = 0;
        Assert.True(f.game.StepUntil(() =>
        {
            // Read only while the drone is active, so the value kept is the one it carried into
            // the burst.
            if (drone.gameObject.activeSelfFlag) damage = drone.damage;
            return !drone.gameObject.activeSelfFlag;
        }, 2000));
        Assert.Contains(log.Lines, l => l.StartsWith("Close Boom dsttotarget ", StringComparison.Ordinal));
        // The exact loss shows that the burst hit once; a second hit would take the damage off
        // twice.
        Assert.Equal(before - damage, f.condition.bikeHitpoints);
        Assert.Equal(1, f.tally.dronesDetonated);
        Assert.Equal(damage, f.tally.damageFromEnemies);
    }

    [Fact]
    public void A_drone_passing_wide_of_the_bike_bursts_harmlessly_once_it_is_away_again()
    {
        using var f = new EnemyFixture(new Vector3(0, 0, 0));
        float before = f.condition.bikeHitpoints;
        // Committed inside 50 m, it flies straight on past the bike and bursts when 50 m away again.
        var drone = f.Place(f.templates.Drone(), new Vector3(30, 0, 20), Quat.Euler(0, 180, 0)).GetComponent<Drone>()!;
        // Without a blast radius the burst cannot reach the bike, so any loss of hitpoints would
        // have to come from a hit in passing.
        drone.explosionRadius = 0;
        Assert.True(f.game.StepUntil(() => !drone.gameObject.activeSelfFlag, 2000));
        Assert.True(drone.dstToTarget >= drone.keepOrientationDst);
        Assert.Equal(before, f.condition.bikeHitpoints);
    }

    [Fact]
    public void A_turret_rises_on_sight_fires_at_the_bike_and_a_rock_between_blocks_the_beam()
    {
        using var f = new EnemyFixture(new Vector3(0, 0, 60));
        // Set before the turret is placed, because a turret's range follows the course width. The
        // assertion below confirms that the range covers the 60 m to the bike.
        Track.curveWidth = 100;
        var o = f.Place(f.templates.Turret(), new Vector3(0, -2, 0));
        var turret = o.GetComponentInChildren<Turret>()!;
        Assert.True(turret.range >= 60, "the bike starts inside the range");
        Assert.True(f.game.StepUntil(() => turret.beamShown, 600));
        Assert.True(turret.extended);
        f.game.Step(10);
        float hit = f.condition.bikeHitpoints;
        Assert.True(hit < 1e7f);
        // Still 1 after ten more frames of beam: the tally counts the start of firing, not the
        // frames.
        Assert.Equal(1, f.tally.turretsFired);

        var rock = new SceneObject("Rock") { tag = "Rock", layer = Track.rockLayer };
        // Halfway to the bike and 20 m wide and high, so it covers the line from the turret
        // whatever the exact height of muzzle and target.
        rock.transform.position = new Vector3(0, 2, 30);
        rock.AddComponent<BoxCollider>(c => c.size = new Vector3(20, 20, 2));
        f.game.Step(2);
        Assert.False(turret.beamShown);
        // Taken after the beam has gone out, so the next 30 frames must cost nothing at all.
        float blocked = f.condition.bikeHitpoints;
        f.game.Step(30);
        Assert.Equal(blocked, f.condition.bikeHitpoints);
        // A blocked view stops the beam but not the aiming. The rock stays in place for the last
        // part, so the lowering there is due to the distance.
        Assert.True(turret.isTracking);

        // The bike gone beyond the range: the turret lowers itself and stops tracking.
        f.MoveBike(new Vector3(0, 0, 5000));
        f.game.Step(2);
        Assert.False(turret.extended);
        Assert.False(turret.isTracking);
    }

    /// <summary>
    /// Follows the order of a turret's states: alerted while it rises, then locked on with a sound,
    /// then firing. The bike is warned in the first two and harmed only in the last.
    /// </summary>
    [Fact]
    public void A_turret_is_alerted_from_its_rise_and_sounds_its_lock_on_before_the_beam_starts()
    {
        using var f = new EnemyFixture(new Vector3(0, 0, 60));
        Track.curveWidth = 100;
        var turret = f.Place(f.templates.Turret(), new Vector3(0, -2, 0)).GetComponentInChildren<Turret>()!;
        // In range and in sight, it rises: alerted before it can aim.
        Assert.True(f.game.StepUntil(() => turret.isAlerted, 600));
        Assert.False(turret.extended);
        Assert.False(turret.isLockedOn);

        Assert.True(f.game.StepUntil(() => turret.isLockedOn, 600));
        double lockedAt = Time.time;
        Assert.True(turret.asLockOn!.isPlaying);
        Assert.False(turret.beamShown);
        // untilBeam ends as the hitpoints of the last check without a beam. Equal to the value at
        // lock-on, it proves that the warning time did no harm.
        float before = f.condition.bikeHitpoints, untilBeam = before;
        Assert.True(f.game.StepUntil(() =>
        {
            if (!turret.beamShown) untilBeam = f.condition.bikeHitpoints;
            return turret.beamShown;
        }, 600));
        // The beam can only start on a frame, so it may come up to one frame after lockOnSeconds;
        // the half frame more absorbs rounding.
        Assert.InRange(Time.time - lockedAt, turret.lockOnSeconds, turret.lockOnSeconds + 1.5 / 60);
        // Nothing burns during the lock-on.
        Assert.Equal(before, untilBeam);
        Assert.True(f.condition.bikeHitpoints < before);

        // The bike out of range: no longer a threat.
        f.MoveBike(new Vector3(0, 0, 5000));
        f.game.Step(2);
        Assert.False(turret.isAlerted);
        Assert.False(turret.isLockedOn);
    }

    /// <summary>
    /// The bang travels to the bike: 660 m in 2 s means 330 m/s. A borrowed clip must last until it
    /// has been heard, and then the pooled explosion needs its own clip back for its next use.
    /// </summary>
    [Fact]
    public void An_explosion_660_metres_from_a_still_bike_is_heard_two_seconds_later_and_its_own_sound_comes_back()
    {
        using var f = new EnemyFixture(new Vector3(0, 0, 0));
        var blast = f.pools[ObjectPooler.EXPLOSION].GetObject()!;
        blast.transform.position = new Vector3(660, 0, 0);
        blast.SetActive(true);
        var e = blast.GetComponent<Explosion>()!;
        // Remembered before the swap, as the audio source holds just one clip at a time.
        var own = e.audioSource!.clip;
        var lent = Hoverline.art.sounds.EnemySounds.Bomb();
        e.audioSource.clip = lent;
        double t0 = Time.time;
        e.PlaySoundDelayed();
        // soundStartedAt is negative until the sound begins, so zero or more means that it has
        // started.
        Assert.True(f.game.StepUntil(() => e.soundStartedAt >= 0, 600));
        double delay = e.soundStartedAt - t0;
        // Allows about two frames beyond the two seconds, since both the wait and the check
        // advance in whole frames.
        Assert.InRange(delay, 2.0, 2.0 + 2.5 / 60);
        Assert.Same(lent, e.audioSource.clip);
        f.game.RunSeconds(lent.length + 0.1f);
        Assert.False(blast.activeSelfFlag);
        Assert.Same(own, e.audioSource.clip);
    }

    [Fact]
    public void A_burst_by_the_camera_is_dimmed_and_fades_within_a_fifth_of_a_second_one_far_off_keeps_its_glow()
    {
        using var f = new EnemyFixture(new Vector3(0, 0, 0));
        // The camera is found by its tag and has to exist before the bursts, because how much of
        // the view a glow fills is judged from there.
        var view = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        view.AddComponent<Camera>(c => c.fieldOfView = 62);
        f.game.Step();
        (Explosion e, ParticleSystem flash) Burst(Vector3 at)
        {
            var blast = f.pools[ObjectPooler.EXPLOSION].GetObject()!;
            blast.transform.position = at;
            blast.SetActive(true);
            return (blast.GetComponent<Explosion>()!, blast.transform.Find("Flash")!.gameObject.GetComponent<ParticleSystem>()!);
        }
        // The far burst serves as the control: the same effect at 1500 m must keep its full
        // strength while the near one, some 8 m away, is dimmed.
        var (far, farFlash) = Burst(new Vector3(0, 0, 1500));
        var (near, nearFlash) = Burst(new Vector3(0, 2, 8));
        float authored = farFlash.startColor.a;
        Assert.Equal(1f, far.glowStrength);

        // Filling the view, the glow is held to a fraction at once and nearly gone 0.2 s on.
        Assert.True(near.glowStrength < 0.1f, $"strength {near.glowStrength} at the burst");
        Assert.True(nearFlash.startColor.a < authored * 0.1f);
        float first = near.glowStrength;
        f.game.RunSeconds(near.closeFadeSeconds);
        // The strength falls in the ratio of lingeringShare to maxViewShare, and the small
        // addition covers rounding.
        Assert.True(near.glowStrength <= first * near.lingeringShare / near.maxViewShare + 1e-4f, $"strength {near.glowStrength} after the fade");
        // Every flash sprite has burnt out by then.
        Assert.Equal(0, nearFlash.particleCount);
        Assert.Equal(1f, far.glowStrength);
        Assert.Equal(authored, farFlash.startColor.a);

        // Left behind by the camera, what is left of it glows as authored again.
        view.transform.position = new Vector3(0, 0, -3000);
        f.game.Step(2);
        Assert.Equal(1f, near.glowStrength);
    }

    /// <summary>
    /// Dividing 660 m by a speed of 0 would give an endless delay, so zero has to mean no delay. No
    /// frame is stepped between the call and the check.
    /// </summary>
    [Fact]
    public void With_no_speed_of_sound_the_bang_is_at_once()
    {
        using var f = new EnemyFixture(new Vector3(0, 0, 0));
        var blast = f.pools[ObjectPooler.EXPLOSION].GetObject()!;
        blast.transform.position = new Vector3(660, 0, 0);
        blast.SetActive(true);
        var e = blast.GetComponent<Explosion>()!;
        e.speedOfSound = 0;
        e.PlaySoundDelayed();
        Assert.Equal(Time.time, e.soundStartedAt);
    }

    /// <summary>
    /// A struck crate stays active but unseen and without collision while a broken copy from
    /// another pool flies apart. After five seconds both go back, restored for their next use.
    /// </summary>
    [Fact]
    public void A_crate_breaks_once_its_pieces_fly_from_the_impact_and_after_five_seconds_it_is_whole_and_pooled()
    {
        using var f = new EnemyFixture(new Vector3(0, 0, -500));
        var crate = f.pools[ObjectPooler.CRATE_WHOLE].GetObject()!;
        crate.transform.position = new Vector3(0, 0, 0);
        crate.SetActive(true);
        var d = crate.GetComponent<Destructible>()!;
        // Struck on its left side, twice in one frame.
        d.Destruct(new Vector3(-1.5f, 1.2f, 0));
        // The second hit must change nothing; otherwise two broken crates would appear for one
        // whole one.
        d.Destruct(new Vector3(-1.5f, 1.2f, 0));
        // ToArray keeps hold of the broken crate. Run again later, the filter would miss it, since
        // it is inactive by then.
        var broken = f.pools[ObjectPooler.CRATE_BROKEN].pool.Where(o => o.activeSelfFlag).ToArray();
        Assert.Single(broken);
        Assert.False(d.renderer!.enabled);
        Assert.False(d.collider!.enabled);
        Assert.False(d.rigidbody!.isKinematic);
        f.game.Step(3);
        var pieces = broken[0].transform.Children.Select(c => c.gameObject.GetComponent<Rigidbody>()!).ToArray();
        // The average is used because single pieces may fly differently; the crate was struck at x
        // = -1.5, so together they must move towards +x.
        Assert.True(pieces.Average(p => p.velocity.X) > 5, "pieces fly to the right, away from the impact");

        f.game.RunSeconds(5.1f);
        Assert.False(broken[0].activeSelfFlag);
        Assert.False(crate.activeSelfFlag);
        Assert.True(d.renderer.enabled);
        Assert.True(d.collider.enabled);
        Assert.True(d.rigidbody.isKinematic);
        // The pieces are back at their local origin, so the next crate taken from the pool starts
        // out assembled.
        Assert.All(broken[0].transform.Children, c => Assert.Equal(Vector3.Zero, c.localPosition));
    }
}
