using System.Numerics;
using Hoverline.art.models;
using Hoverline.bike;
using Hoverline.data;
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;
using Hoverline.game;
using Hoverline.tools;
using Hoverline.rigs;

namespace Hoverline.Tests;

/// <summary>What a knock costs: measured with real physics contacts on the bike rig, and named on the wreck screen.</summary>
public sealed class ContactDamageTests
{
    static readonly BikeValues values = BikeValues.Load();

    /// <summary>
    /// The real bike at full gas into a real tree and a house-sized wall. The damage is the square of
    /// the speed going into the solid, whatever the solid; a survived touch throws sparks and costs
    /// speed but does not throw the bike up.
    /// </summary>
    [Theory]
    [InlineData("tree", 10, 100, false)]
    [InlineData("house", 10, 100, false)]
    [InlineData("tree", 10, 250, false)]
    [InlineData("house", 10, 250, false)]
    [InlineData("tree", 30, 100, false)]
    [InlineData("house", 30, 100, false)]
    [InlineData("house", 30, 250, true)]
    [InlineData("tree", 60, 100, true)]
    [InlineData("house", 60, 250, true)]
    [InlineData("tree", 90, 100, true)]
    [InlineData("tree", 90, 250, true)]
    [InlineData("house", 90, 250, true)]
    public void A_contact_costs_the_square_of_the_speed_into_the_solid(string solid, float angle, float speed, bool wrecks)
    {
        var data = BikeData.Load();
        var c = BikeTuning.Hit(data, values, solid, angle, speed);
        float into = speed * MathF.Sin(angle * MathF.PI / 180);
        // The trunk is round: its bark meets the hull's corner a little off the aimed angle.
        Assert.InRange(c.closing, into * 0.9f - 1, into * 1.1f + 1);
        Assert.Equal(c.closing * c.closing, c.damage, c.damage * 1e-3f + 1);
        Assert.Equal(wrecks, c.wrecked);
        if (wrecks) return;
        Assert.True(c.damage < data.hitpoints, $"{solid} at {angle}° and {speed} m/s cost {c.damage}");
        Assert.True(c.speedLoss > 0.5f, $"{solid} at {angle}° and {speed} m/s lost {c.speedLoss} m/s");
        Assert.True(c.climb < 8, $"{solid} at {angle}° and {speed} m/s threw the bike up at {c.climb} m/s");
        Assert.True(c.sparks > 0, $"{solid} at {angle}° and {speed} m/s threw no sparks");
    }

    static BikeRig Racing()
    {
        var rig = BikeRig.Flat(BikeData.Load(), values, clearance: 2.5f);
        LapTimer.paused = false;
        LapTimer.elapsedTime = 1;
        return rig;
    }

    [Fact]
    public void A_trunk_first_met_deep_inside_the_hull_counts_as_the_hit_its_path_made()
    {
        // At race speed a step can carry the hull past a trunk's bark before the touch is seen: the
        // nearest way out is then sideways, though the hull drove into the trunk nose first.
        using var rig = Racing();
        var tree = TreeTemplates.ForPlanet(0).Instantiate();
        var p = rig.position;
        tree.transform.position = new Vector3(p.X + 0.6f, 0, p.Z + 1.2f);
        rig.bike.rb.velocity = new Vector3(0, 0, 250);
        rig.StepPhysics();
        Assert.True(BikeCondition.hasDestroyed);
        Assert.Equal("Hit a tree at 900 km/h", rig.bike.condition.wreckCause.WreckLine);
    }

    [Theory]
    [InlineData("Tree oak", "Tree", "Hit a tree at 812 km/h")]
    [InlineData("Rock model 2", "Rock", "Hit a rock at 812 km/h")]
    [InlineData("Crate", "Untagged", "Hit a crate at 812 km/h")]
    [InlineData("Pillar", "Untagged", "Hit a pillar at 812 km/h")]
    [InlineData("Turret", "Target", "Hit a turret at 812 km/h")]
    [InlineData("Fence", "Untagged", "Hit an obstacle at 812 km/h")]
    public void A_wrecking_knock_names_the_solid_and_the_speed(string name, string tag, string line)
    {
        using var rig = Racing();
        var c = rig.bike.condition;
        c.Collide(new SceneObject(name) { tag = tag }, new Vector3(0, 0, -225.6f));
        Assert.True(BikeCondition.hasDestroyed);
        Assert.Equal(line, c.wreckCause.WreckLine);
    }

    [Fact]
    public void A_house_model_is_named_by_its_pooled_holder()
    {
        using var game = GameHost.Headless();
        var holder = new SceneObject("House");
        var model = new SceneObject("Walls", holder.transform);
        Assert.Equal("house", DamageCause.SolidKind(model));
    }

    [Theory]
    [InlineData(DamageKind.Drone, "Shot down by a drone")]
    [InlineData(DamageKind.Turret, "Burned by a turret")]
    [InlineData(DamageKind.RollOver, "Rolled over three times in a row")]
    [InlineData(DamageKind.Scripted, "Wrecked by the session run")]
    [InlineData(DamageKind.Unknown, "Out of hit points")]
    public void Every_other_cause_has_its_line(DamageKind kind, string line)
    {
        using var rig = Racing();
        var c = rig.bike.condition;
        // Hurt first by something else: the line is the one that dealt the last blow.
        c.TakeDamage(10, DamageCause.drone);
        c.TakeDamage(c.bikeHitpoints, new DamageCause(kind));
        c.TakeDamage(5, DamageCause.turret);
        Assert.Equal(line, c.wreckCause.WreckLine);
    }

    [Fact]
    public void Leaving_the_course_and_not_finding_it_after_a_repair_say_how_long_it_took()
    {
        using var rig = Racing();
        var c = rig.bike.condition;
        var marker = new SceneObject("TrackMarker") { tag = "TrackMarker" };
        marker.transform.position = new Vector3(0, 3, 60);
        marker.AddComponent<Engine.Physics.BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(4, 4, 4); });
        rig.StepPhysics();
        // The last marker leaves the sphere for good: the countdown runs out.
        marker.transform.position = new Vector3(0, 3, 6000);
        rig.StepPhysics();
        rig.Run(rig.bike.trackChecker.secondsToGetOnTrack + 0.5f);
        Assert.True(BikeCondition.hasDestroyed);
        Assert.Equal("Off the course for 8 s", c.wreckCause.WreckLine);

        var dir = Directory.CreateTempSubdirectory("hoverline-contact-");
        DataFolder.Override(dir.FullName);
        try
        {
            c.repairDiamonds = () => 0;
            SaveLoadManager.progress = new Progress();
            c.OnRepairBike();
            Assert.False(BikeCondition.hasDestroyed);
            rig.Run(c.secondsAfterOutOfBoundsRepair + 2);
            Assert.True(BikeCondition.hasDestroyed);
            Assert.Equal("Not back on the course 6 s after the repair", c.wreckCause.WreckLine);
        }
        finally
        {
            DataFolder.Override(null);
            dir.Delete(true);
        }
    }
}
