/*
 * Puts the real bike on a BikeRig at a chosen clearance, steps the physics, and reads back what
 * the engines, thrust, strafe and orientation components report. Tests that need a moving bike
 * start from Rolling, the others straight from BikeRig.Flat or a drop test. Controls are set first
 * and take effect only as the rig is stepped, so the number of steps before an assertion is part
 * of what is tested. Each rig belongs to one test and is disposed with it, while the roll-over
 * test also touches static race state.
 */
using System.Numerics;
using Hoverline.data;
using Hoverline.bike;
using Hoverline.Engine.Core;
using Hoverline.game;
using Hoverline.scenes;
using Hoverline.tools;
using Hoverline.rigs;

namespace Hoverline.Tests;

/// <summary>The hover bike's physics on the headless rig: the real bike over flat and sloped ground.</summary>
public class BikePhysicsTests
{
    /// <summary>
    /// Shared by the tests, which only pass it on to the rigs and the drop test.
    /// </summary>
    static readonly BikeValues values = BikeValues.Load();
    static BikeData Data() => BikeData.Load();

    [Fact]
    public void A_level_engine_at_its_set_point_lifts_with_exactly_the_base_force()
    {
        var data = Data();
        // StartEngines is not called, so the set point is still parkHeight. A clearance equal to
        // it gives zero error and zero integral, which leaves only the base force data.fly in the
        // sum.
        using var rig = BikeRig.Flat(data, values, clearance: data.parkHeight);
        var engine = rig.bike.engines[0];
        Assert.True(engine.hasContact);
        Assert.Equal(Vector3.UnitY, engine.gimbaledDirection);
        Assert.Equal(0f, engine.heightError, 3);
        Assert.Equal(0f, engine.integralTerm);
        Assert.Equal(data.fly, Hover.Magnitude(engine.hoverForce, engine.maxHoverForce, engine.maxFlyForce), 0);
    }

    [Fact]
    public void A_sunk_engine_reports_its_set_point_as_the_error_not_more()
    {
        var data = Data();
        // The bike starts 1.5 m under the ground. A plain subtraction would give parkHeight + 1.5,
        // so the expected error of exactly parkHeight shows that depth below the surface counts as
        // zero height.
        using var rig = BikeRig.Flat(data, values, clearance: -1.5f);
        foreach (var e in rig.bike.engines)
        {
            Assert.True(e.hasContact);
            Assert.Equal(data.parkHeight, e.heightError);
        }
    }

    [Theory]
    [InlineData(9.5f, true)]
    [InlineData(10.5f, false)]
    public void Engines_lose_the_ground_beyond_set_point_plus_ten(float above, bool contact)
    {
        var data = Data();
        // The two cases bracket the contact limit from half a metre on either side. The ground is
        // flat, so the engines all agree, and hoveringNone must be the exact opposite of contact.
        using var rig = BikeRig.Flat(data, values, clearance: data.parkHeight + above);
        Assert.All(rig.bike.engines, e => Assert.Equal(contact, e.hasContact));
        Assert.Equal(!contact, rig.bike.orientation.hoveringNone);
        if (!contact) Assert.All(rig.bike.engines, e => Assert.Equal(0f, e.hoverForce));
    }

    [Theory]
    [InlineData(-2f, -1f)]      // halved to −max: inside the clamp
    [InlineData(-200f, -50f)]   // halved to −100 × max: clamped at −50 × max
    [InlineData(3f, 1f)]        // pushing up is clamped at +max
    [InlineData(0.5f, 0.5f)]
    public void Negative_output_is_halved_before_the_wide_lower_clamp(float outputInMax, float appliedInMax)
    {
        const float max = 900, fly = 245;
        float output = outputInMax * max;
        // The halving is done here, before the call; Magnitude then clamps to between −50 × max
        // and +max and adds fly. For −200 the output is −180000, halved to −90000, clamped to
        // −45000, and the result is −44755. For 3 it is 2700, clamped to 900, giving 1145.
        if (output < 0) output *= 0.5f;
        Assert.Equal(fly + appliedInMax * max, Hover.Magnitude(output, max, fly), 1);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(10f)]
    public void After_a_drop_the_bike_settles_at_driving_height(float slope)
    {
        var drop = BikeTuning.DropTest(Data(), values, slopeDegrees: slope);
        Assert.InRange(drop.finalClearance, drop.setpoint - BikeTuning.settleBand, drop.setpoint + BikeTuning.settleBand);
        // The lower bound rejects a run that counts as settled before the bike has really dropped,
        // the upper one a hover that keeps bouncing.
        Assert.InRange(drop.settleSeconds, 0.3f, 4f);
        Assert.InRange(drop.overshootMetres, 0f, 0.5f);
    }

    /// <summary>
    /// Gives a bike hovering at driving height with the given speed along +z. The second of running
    /// lets the hover calm down before the velocity is overwritten, and the last step lets the
    /// components see the new speed. The caller owns the rig and must dispose it.
    /// </summary>
    static BikeRig Rolling(BikeData data, float speed)
    {
        var rig = BikeRig.Flat(data, values, clearance: data.driveHeight);
        rig.StartEngines();
        rig.Run(1);
        rig.bike.rb.velocity = new Vector3(0, 0, speed);
        rig.StepPhysics();
        return rig;
    }

    [Fact]
    public void At_the_speed_limit_gas_adds_nothing_and_only_the_drag_acts()
    {
        var data = Data();
        // Both runs start 5 above the limit and differ only in the gas. Ending below the start
        // shows that drag acts; ending equal to two decimals shows that full gas added nothing.
        float a = SpeedAfter(1), b = SpeedAfter(0);
        Assert.True(a < data.speed + 5, $"speed {a}");
        Assert.Equal(b, a, 2);

        float SpeedAfter(float thrust)
        {
            using var rig = Rolling(data, data.speed + 5);
            rig.Drive(thrust);
            rig.Run(0.5f);
            return rig.forwardSpeed;
        }
    }

    [Fact]
    public void Braking_drifts_on_the_lower_sideways_drag_and_releasing_restores_it_next_step()
    {
        var data = Data();
        using var rig = Rolling(data, 80);
        var thrust = rig.bike.thrust;
        thrust.setThrustInput(-1);
        // With the input component off, the thrust set directly above is what the coming steps
        // work with.
        rig.bike.input.enabled = false;
        rig.StepPhysics();
        Assert.Equal(data.brakeDriftSidewaysDrag, rig.bike.strafe.sidewaysDragConstant);
        // A second braking step checks that the lower drag holds for as long as the brake is on,
        // not just for the step in which it began.
        rig.StepPhysics();
        Assert.Equal(data.brakeDriftSidewaysDrag, rig.bike.strafe.sidewaysDragConstant);
        thrust.setThrustInput(0);
        rig.StepPhysics();
        Assert.Equal(data.sidewaysDrag, rig.bike.strafe.sidewaysDragConstant);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reverse_needs_the_brake_pedal_in_reverse_mode(bool reverseMode)
    {
        var data = Data();
        using var rig = Rolling(data, 0);
        var pedal = rig.bike.root.AddComponent<Pedal>(p => p.type = Pedal.BRAKE);
        pedal.isInReverse = reverseMode;
        rig.bike.thrust.brakePedalScript = pedal;
        // Both cases pull back equally from a standstill, so the pedal's isInReverse alone decides
        // between gaining speed backwards and staying put.
        rig.Drive(-1);
        rig.Run(1);
        if (reverseMode) Assert.True(rig.forwardSpeed < -3, $"speed {rig.forwardSpeed}");
        else Assert.InRange(rig.forwardSpeed, -0.1f, 0.1f);
    }

    [Theory]
    [InlineData(30f, 1f)]
    [InlineData(-10f, -1f)]
    public void Steering_turns_right_going_forward_and_the_other_way_reversing(float speed, float expectedSign)
    {
        var data = Data();
        using var rig = Rolling(data, speed);
        var pedal = rig.bike.root.AddComponent<Pedal>(p => p.isInReverse = true);
        rig.bike.thrust.brakePedalScript = pedal;
        // The steering is +0.6 in both cases, so the change of sign can come only from the
        // direction of travel. The reversing case also holds the thrust at −1. A positive turn
        // about Y is a turn to the right.
        rig.Drive(speed < 0 ? -1 : 0, 0.6f);
        rig.Run(0.3f);
        Assert.Equal(expectedSign, MathF.Sign(rig.bike.rb.angularVelocity.Y));
    }

    [Fact]
    public void In_the_air_steering_leans_the_model_but_applies_no_torque()
    {
        var data = Data();
        // 200 m is far beyond the engines' reach, and half a second of falling does not bring the
        // ground back within it.
        using var rig = BikeRig.Flat(data, values, clearance: 200);
        rig.StartEngines();
        rig.Drive(0, 0.6f);
        rig.Run(0.5f);
        Assert.True(rig.bike.orientation.hoveringNone);
        Assert.Equal(0f, rig.bike.rb.angularVelocity.Y, 3);
        Assert.True(rig.bike.orientation.modelRollAngle < -10, $"lean {rig.bike.orientation.modelRollAngle}");
    }

    [Fact]
    public void A_right_strafe_pushes_at_once_a_left_strafe_waits_for_the_lean()
    {
        var data = Data();
        using (var rig = Rolling(data, 0))
        {
            rig.Drive(0, 0.6f, strafe: true);
            // The hub hands the input over in the next step; the push comes in that same step.
            rig.StepPhysics();
            rig.StepPhysics();
            Assert.True(rig.bike.rb.velocity.X > 0.5f, $"right {rig.bike.rb.velocity.X}");
        }
        // A fresh rig, so that no lean or sideways speed is left over from the right strafe.
        using (var rig = Rolling(data, 0))
        {
            rig.Drive(0, -0.6f, strafe: true);
            rig.StepPhysics();
            rig.StepPhysics();
            // Checks that the lean is still short of its threshold after the same two steps; only
            // then does the missing push below mean that the strafe is waiting.
            Assert.True(rig.bike.orientation.modelRollAngle < Strafe.strafeMinRollAngle);
            Assert.InRange(rig.bike.rb.velocity.X, -0.2f, 0.2f);
            rig.StepUntil(() => rig.bike.orientation.modelRollAngle >= Strafe.strafeMinRollAngle);
            rig.Run(0.3f);
            Assert.True(rig.bike.rb.velocity.X < -1f, $"left {rig.bike.rb.velocity.X}");
        }
    }

    [Theory]
    [InlineData(8f, false)]
    [InlineData(-8f, false)]
    [InlineData(15f, true)]
    public void Pitch_inside_ten_degrees_is_free(float pitch, bool corrected)
    {
        var data = Data();
        // High enough that no engine has contact, so the hover cannot turn the bike. The spin is
        // zeroed too, and any turn about X after the one step is the pitch correction at work.
        using var rig = BikeRig.Flat(data, values, clearance: 300);
        // Nose up is a negative turn about the right axis.
        rig.bike.rb.rotation = Quat.Euler(-pitch, 0, 0);
        rig.bike.rb.angularVelocity = Vector3.Zero;
        rig.StepPhysics();
        Assert.Equal(pitch, rig.bike.orientation.pitchAngle, 0);
        Assert.Equal(corrected, MathF.Abs(rig.bike.rb.angularVelocity.X) > 1e-3f);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(5.5f, false)]
    public void Three_roll_overs_in_quick_succession_wreck_the_bike_a_pause_clears_the_count(float secondsBetween, bool wrecked)
    {
        var data = Data();
        using var rig = BikeRig.Flat(data, values, clearance: 300);
        var rb = rig.bike.rb;
        // A kinematic body keeps the rotations set by hand and does not fall during the pauses.
        // LapTimer is static, so its state is set here instead of being taken over from an earlier
        // test.
        rb.isKinematic = true;
        LapTimer.paused = false;
        LapTimer.elapsedTime = 1;
        // Each pass is one roll-over: 75° of roll counts as upside down, 40° as upright again.
        for (int i = 0; i < 3; i++)
        {
            rb.rotation = Quat.Euler(0, 0, 75);
            rig.StepPhysics();
            rig.game.Step();
            Assert.True(rig.bike.orientation.upsideDown);
            rb.rotation = Quat.Euler(0, 0, 40);
            rig.StepPhysics();
            rig.game.Step();
            Assert.False(rig.bike.orientation.upsideDown);
            // The pause comes only between roll-overs, so the checks follow directly on the third.
            if (i < 2) rig.Run(secondsBetween);
        }
        Assert.Equal(wrecked, BikeCondition.hasDestroyed);
        Assert.Equal(!wrecked, rig.bike.root.activeInHierarchy);
        // With 5.5 s between them each roll-over starts the count afresh, so after three it stands
        // at 1, not 3.
        if (!wrecked) Assert.Equal(1, rig.bike.orientation.flipCount);
    }
}
