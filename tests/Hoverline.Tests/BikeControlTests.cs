/*
 * Drives the controls, the mounting and the damage model of a real bike on a flat test world. Each
 * test gets a fresh BikeRig, a temporary data folder and an empty Progress, then acts through the
 * same calls the game uses (Press, StartMount, Collide, TakeDamage) and lets simulated time pass
 * with rig.game. Much of the state is reached through types rather than the rig: LapTimer,
 * SaveLoadManager.progress, BikeCondition.hasDestroyed and Mount.trackToPlay. Damage, braking and
 * strafing are ignored until the race clock runs, so tests of those call RaceRuns first.
 */
using System.Numerics;
using Hoverline.art.sounds;
using Hoverline.bike;
using Hoverline.data;
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;
using Hoverline.game;
using Hoverline.scenes;
using Hoverline.tools;
using Hoverline.ui;
using Hoverline.Engine.Audio;
using Hoverline.rigs;

namespace Hoverline.Tests;

/// <summary>Pedals, mounting and the bike's condition on the real bike.</summary>
public sealed class BikeControlTests : IDisposable
{
    /// <summary>
    /// A folder for this test alone, so the repair test can save and reload progress without
    /// touching the player's files.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("hoverline-bike-").FullName;
    readonly BikeRig rig;

    public BikeControlTests()
    {
        // The rig's world starts from the game-wide reset point, so the record is set up after it.
        rig = BikeRig.Flat(BikeData.Load(), BikeValues.Load(), clearance: 2.5f);
        DataFolder.Override(dir);
        SaveLoadManager.progress = new Progress();
    }

    public void Dispose()
    {
        // The rig goes first, while the data folder is still redirected; the folder is deleted
        // only once nothing points at it any more.
        rig.Dispose();
        DataFolder.Override(null);
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Puts the lap clock into the state of a race under way: not paused and past zero. Without
    /// this call a test sees the behaviour before the start, which some tests check on purpose.
    /// </summary>
    static void RaceRuns()
    {
        LapTimer.paused = false;
        LapTimer.elapsedTime = 1;
    }

    (Pedal gas, Pedal brake, Pedal strafe, Pedal fire, ThirdPersonInputDispatcher rider) Pedals()
    {
        // The four pedals share one object, the rig's input and one rider, so a press on one can
        // be observed through the others.
        var o = new SceneObject("Controls");
        var rider = new SceneObject("Rider").AddComponent<ThirdPersonInputDispatcher>();
        Pedal Make(int type) => o.AddComponent<Pedal>(p =>
        {
            p.type = type;
            p.inputDispatcher = rig.bike.input;
            p.thrustScript = rig.bike.thrust;
            p.tpiScript = rider;
        });
        var gas = Make(Pedal.START_GAS);
        var brake = Make(Pedal.START_BRAKE);
        var strafe = Make(Pedal.STRAFE);
        var fire = Make(Pedal.FIRE);
        // The links are set in a second pass because they need the finished gas and brake pedals.
        // A start pedal uses them to change the type of both, not just its own.
        foreach (var p in new[] { gas, brake, strafe, fire }) { p.gasPedalScript = gas; p.brakePedalScript = brake; }
        return (gas, brake, strafe, fire, rider);
    }

    /// <summary>
    /// Either pedal may start the ride. Starting with the brake gives thrust -1 from standstill, so
    /// it also counts as reversing.
    /// </summary>
    [Theory]
    [InlineData(Pedal.START_GAS, 1f, Pedal.GAS, Pedal.BRAKE, false)]
    [InlineData(Pedal.START_BRAKE, -1f, Pedal.GAS, Pedal.BRAKE, true)]
    public void A_start_pedal_mounts_the_rider_and_turns_both_into_gas_and_brake(int start, float thrust, int gasType, int brakeType, bool reverse)
    {
        var (gas, brake, _, _, rider) = Pedals();
        (start == Pedal.START_GAS ? gas : brake).Press();
        Assert.True(rider.m_Mount);
        Assert.Equal(thrust, rig.bike.input.thrustInput);
        Assert.Equal((gasType, brakeType), (gas.type, brake.type));
        Assert.Equal(reverse, brake.isInReverse);
    }

    [Fact]
    public void Brake_and_strafe_wait_for_the_race_clock_and_fire_for_the_start()
    {
        var (gas, brake, strafe, fire, _) = Pedals();
        // Skips the start role, so that the press below tests the race clock and not mounting.
        brake.type = Pedal.BRAKE;
        brake.Press();
        strafe.Press();
        Assert.Equal(0f, rig.bike.input.thrustInput);
        Assert.False(rig.bike.input.strafe);
        // isCool is the sign of a shot: it stays true while firing is refused and turns false once
        // a shot has gone off. Here gas is still a start pedal, so the ride hasn't begun.
        fire.Press();
        Assert.True(rig.bike.fire.isCool);

        // The start alone releases the fire pedal; the race clock is still not running when the
        // second press shoots. Strafing works only after RaceRuns.
        gas.Press();
        fire.Press();
        Assert.False(rig.bike.fire.isCool);
        RaceRuns();
        strafe.Press();
        Assert.True(rig.bike.input.strafe);
        strafe.Release();
        Assert.False(rig.bike.input.strafe);
    }

    [Theory]
    [InlineData(3f, true)]
    [InlineData(10f, false)]
    public void Braking_below_five_metres_a_second_reverses(float speed, bool reverse)
    {
        var (_, brake, _, _, _) = Pedals();
        brake.type = Pedal.BRAKE;
        RaceRuns();
        // The speed is written straight into the thrust script and no game step follows, so the
        // simulation can't overwrite it before the press reads it.
        rig.bike.thrust.localForwardVelocity = speed;
        brake.Press();
        Assert.Equal(reverse, brake.isInReverse);
        // Thrust is -1 in both rows; only the reverse flag depends on the speed.
        Assert.Equal(-1f, rig.bike.input.thrustInput);
        brake.Release();
        Assert.False(brake.isInReverse);
        Assert.Equal(0f, rig.bike.input.thrustInput);
        // The flag is decided afresh at each press: after a release at 10 m/s, a press at 2 m/s
        // reverses.
        rig.bike.thrust.localForwardVelocity = 2;
        brake.Press();
        Assert.True(brake.isInReverse);
    }

    /// <summary>
    /// Builds a rider at a world position, with two mount points mirrored across the bike model at
    /// x = -1.27 and 1.27. They are children of the model, so they move and turn with it.
    /// </summary>
    Mount Mounting(Vector3 riderAt)
    {
        var rider = new SceneObject("Rider");
        rider.transform.position = riderAt;
        var model = rig.bike.root.transform.Find("Bike Model")!.gameObject;
        var left = new SceneObject("Mount Left", model.transform);
        left.transform.localPosition = new Vector3(-1.27f, -1.7f, 1.85f);
        var right = new SceneObject("Mount Right", model.transform);
        right.transform.localPosition = new Vector3(1.27f, -1.7f, 1.85f);
        return rider.AddComponent<Mount>(m =>
        {
            m.bikeModel = model;
            m.mountBoxLeft = left;
            m.mountBoxRight = right;
            m.orientationScript = rig.bike.orientation;
            m.dispatcher = rig.bike.input;
        });
    }

    /// <summary>
    /// At x = -3 the left point is 1.73 m away and the right one 4.27 m; at x = 0 both are 1.27 m
    /// away and the tie goes right.
    /// </summary>
    [Theory]
    [InlineData(-3f, false)]
    [InlineData(3f, true)]
    [InlineData(0f, true)]   // equally far from both: the right side
    public void The_rider_mounts_on_the_nearer_side_and_settles_into_the_seat_in_half_a_second(float x, bool right)
    {
        var model = rig.bike.root.transform.Find("Bike Model")!;
        var mount = Mounting(model.TransformPoint(new Vector3(x, -1.7f, 1.85f)));
        mount.StartMount();
        Assert.Equal(right, mount.mountOnRightSide);
        Assert.Equal(model, mount.transform.parent);
        // Wherever the climb left him, the seat pose is reached half a second after the bike starts.
        mount.transform.localPosition += new Vector3(0, 1, -1);
        // Starting the bike hands over control: the input is enabled and the engines' hover
        // setpoint becomes the drive height, at once and before the rider has settled.
        mount.StartBike();
        Assert.True(mount.running);
        Assert.True(rig.bike.input.enabled);
        Assert.All(rig.bike.engines, e => Assert.Equal(rig.data.driveHeight, e.hoverHeightSetpoint));
        rig.game.RunSeconds(0.45f);
        Assert.NotEqual(new Vector3(right ? 1.27f : -1.27f, -1.7f, 1.85f), mount.transform.localPosition);
        rig.game.RunSeconds(0.1f);
        // Compared without tolerance: the seat pose must be reached exactly, not just approached.
        // The two checks at 0.45 s and 0.55 s bracket the half second.
        Assert.Equal(new Vector3(right ? 1.27f : -1.27f, -1.7f, 1.85f), mount.transform.localPosition);
    }

    [Fact]
    public void A_saved_music_choice_always_plays_that_track()
    {
        var mount = Mounting(Vector3.Zero);
        // The clips are only ten samples long because their number is what counts: four tracks
        // allow indices 0 to 3.
        mount.acsMusic = Enumerable.Range(0, 4).Select(i => Engine.Audio.AudioClip.Create("t" + i, new float[10], 1, 44100)).ToArray();
        SaveLoadManager.progress!.musicTrackId = 2;
        for (int i = 0; i < 3; i++)
        {
            mount.SetMusicTrack(-1);
            Assert.Equal(2, Mount.trackToPlay);
        }
        // With -1 saved there is no fixed choice, and the same call must now vary. Only variety
        // and range are checked, not how often each track comes up.
        SaveLoadManager.progress.musicTrackId = -1;
        var seen = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            mount.SetMusicTrack(-1);
            seen.Add(Mount.trackToPlay);
        }
        Assert.True(seen.Count > 1);
        Assert.All(seen, t => Assert.InRange(t, 0, 3));
    }

    static SceneObject Thing(string name, string tag = "Untagged") => new(name) { tag = tag };

    /// <summary>
    /// The damage equals the squared speed in m/s, so doubling the speed from 10 to 20 costs four
    /// times as much, 400 instead of 100.
    /// </summary>
    [Theory]
    [InlineData(10f, 100f)]
    [InlineData(20f, 400f)]
    public void A_knock_costs_the_square_of_the_relative_speed(float speed, float damage)
    {
        RaceRuns();
        var c = rig.bike.condition;
        c.Collide(Thing("Rock"), new Vector3(0, 0, speed));
        Assert.Equal(rig.data.hitpoints - damage, c.bikeHitpoints, 2);
    }

    [Theory]
    [InlineData(1.0f, 1)]
    [InlineData(1.6f, 2)]
    public void Knocks_within_the_grace_time_after_a_crash_cost_nothing(float secondsBetween, int counted)
    {
        RaceRuns();
        var c = rig.bike.condition;
        c.Collide(Thing("Rock"), new Vector3(10, 0, 0));
        rig.game.RunSeconds(secondsBetween);
        // Read after the wait, since hit points start to return a second after damage. Taken
        // earlier, the regained points would blur the cost of the second knock. That cost is 0
        // within the grace time and 10² = 100 after it.
        float before = c.bikeHitpoints;
        c.Collide(Thing("Rock"), new Vector3(10, 0, 0));
        Assert.Equal((counted - 1) * 100f, before - c.bikeHitpoints, 1);
    }

    /// <summary>
    /// The drone is untagged and so is told by its name, while the ground carries the Terrain tag.
    /// At 30 m/s anything else would cost 900 points.
    /// </summary>
    [Theory]
    [InlineData("Drone 3", "Untagged")]
    [InlineData("Terrain Chunk (0, 0)", "Terrain")]
    public void Drones_and_the_ground_never_cost_hit_points(string name, string tag)
    {
        RaceRuns();
        rig.bike.condition.Collide(Thing(name, tag), new Vector3(30, 0, 0));
        Assert.Equal(rig.data.hitpoints, rig.bike.condition.bikeHitpoints);
    }

    /// <summary>
    /// RaceRuns is left out on purpose: the clock hasn't started, so the damage must be dropped
    /// entirely.
    /// </summary>
    [Fact]
    public void Damage_before_the_start_does_nothing()
    {
        rig.bike.condition.TakeDamage(500);
        Assert.Equal(rig.data.hitpoints, rig.bike.condition.bikeHitpoints);
    }

    [Fact]
    public void A_fatal_hit_wrecks_the_bike_once_and_later_hits_only_lower_the_points()
    {
        RaceRuns();
        int raised = 0;
        void Count() => raised++;
        // The event belongs to the type, not to this bike, so the handler has to be removed in the
        // finally block even when an assertion fails, or it would outlive the test.
        BikeCondition.OnHoverBikeDestroyed += Count;
        try
        {
            var c = rig.bike.condition;
            // Damage equal to the remaining points leaves exactly zero, which already counts as
            // fatal. The next 50 take it to -50 without raising the event again.
            c.TakeDamage(c.bikeHitpoints);
            Assert.True(BikeCondition.hasDestroyed);
            Assert.False(rig.bike.root.activeInHierarchy);
            c.TakeDamage(50);
            Assert.Equal(-50f, c.bikeHitpoints);
            Assert.Equal(1, raised);
        }
        finally
        {
            BikeCondition.OnHoverBikeDestroyed -= Count;
        }
    }

    [Fact]
    public void Hit_points_come_back_a_second_after_the_last_damage_and_stop_at_the_maximum()
    {
        RaceRuns();
        var c = rig.bike.condition;
        c.TakeDamage(100);
        rig.game.RunSeconds(0.9f);
        Assert.Equal(rig.data.hitpoints - 100f, c.bikeHitpoints);
        rig.game.RunSeconds(0.5f);
        Assert.True(c.bikeHitpoints > rig.data.hitpoints - 100f);
        // Regeneration is in points per second, so 100 / regeneration seconds restores the loss.
        // The extra second would push the value past the maximum if it weren't capped.
        rig.game.RunSeconds(100f / rig.data.regeneration + 1);
        Assert.Equal((float)rig.data.hitpoints, c.bikeHitpoints);
    }

    [Fact]
    public void The_repair_price_shows_only_while_the_bike_is_damaged_or_wrecked()
    {
        var price = new SceneObject("Repair Price");
        var c = rig.bike.condition;
        c.repairPrice = price;
        rig.game.Step();
        // Refreshes the display by hand for the undamaged bike. Later, TakeDamage and Reset must
        // update the price themselves, as it is checked right after them with no step between.
        c.UpdateHitpointsSlider();
        Assert.False(price.activeSelfFlag);
        RaceRuns();
        c.TakeDamage(100);
        Assert.True(price.activeSelfFlag);
        // One second of waiting, the time to regain 100 points, and half a second to spare: the
        // price must vanish through healing alone.
        rig.game.RunSeconds(1 + 100f / rig.data.regeneration + 0.5f);
        Assert.False(price.activeSelfFlag);
        c.TakeDamage(c.bikeHitpoints);
        Assert.True(price.activeSelfFlag);
        c.Reset(true);
        Assert.False(price.activeSelfFlag);
    }

    [Fact]
    public void A_repair_needs_the_diamonds_and_then_the_bike_must_find_the_course_again()
    {
        RaceRuns();
        var c = rig.bike.condition;
        // Fixes the price at 5, so that 4 diamonds are just too few and 7 leave 2.
        c.repairDiamonds = () => 5;
        var engine = rig.bike.root.AddComponent<AudioSource>(a => a.generator = new EngineSynth());
        var wind = rig.bike.root.AddComponent<AudioSource>(a => a.generator = new WindSynth());
        c.soundScript = rig.bike.root.AddComponent<Sound>(s => { s.engineSource = engine; s.windSource = wind; });
        SaveLoadManager.progress!.currentDiamonds = 4;
        c.TakeDamage(c.bikeHitpoints);
        // Both sounds are stopped by hand, so that playing later can only be the work of the
        // repair. The refused repair must leave them silent.
        engine.Stop();
        wind.Stop();
        c.OnRepairBike();
        Assert.True(BikeCondition.hasDestroyed);
        Assert.Equal(4, SaveLoadManager.progress.currentDiamonds);
        Assert.False(engine.isPlaying);

        SaveLoadManager.progress.currentDiamonds = 7;
        c.OnRepairBike();
        Assert.False(BikeCondition.hasDestroyed);
        Assert.True(rig.bike.root.activeInHierarchy);
        Assert.Equal(2, SaveLoadManager.progress.currentDiamonds);
        // Loaded back from the data folder, which shows that the repair saves the payment and
        // doesn't only change it in memory.
        Assert.Equal(2, SaveLoadManager.LoadProgress().currentDiamonds);
        Assert.Equal((float)rig.data.hitpoints, c.bikeHitpoints);
        Assert.True(engine.isPlaying && wind.isPlaying, "the engine and wind start again with the repair");
        // No course marker anywhere near: wrecked again once the grace time has run out.
        rig.game.RunSeconds(c.secondsAfterOutOfBoundsRepair + 0.5f);
        Assert.True(BikeCondition.hasDestroyed);
    }
}
