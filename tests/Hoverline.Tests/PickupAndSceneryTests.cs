/*
 * Checks the diamond pickup, the random houses and rocks, the model builders and the chunk
 * scatter. The scene tests open a headless GameHost, instantiate a template from CourseTemplates
 * and call Step before they look at results, so components have had frames to run. Static state
 * such as SaveLoadManager.progress and MapGenerator.missionData is set inside the test that relies
 * on it, ahead of the calls that use it. The model and scatter tests step no frames and compare
 * generated values directly.
 */
using System.Numerics;
using Hoverline.art.models;
using Hoverline.scenes;
using Hoverline.data;
using Hoverline.enemies;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.Engine.Services;
using Hoverline.game;
using Hoverline.terrain;
using Hoverline.track;

namespace Hoverline.Tests;

public class PickupAndSceneryTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_diamond_is_counted_and_saved_once_however_often_it_is_touched(bool listening)
    {
        // The save made by the pickup goes to a temporary folder, so the LoadProgress call near
        // the end reads back what this test wrote. The override has to come before the first save.
        var dir = Directory.CreateTempSubdirectory("hoverline-diamond-");
        try
        {
            DataFolder.Override(dir.FullName);
            using var game = GameHost.Headless();
            SaveLoadManager.progress = new Progress { currentDiamonds = 4 };
            int raised = 0;
            // Both cases run because counting and saving must not depend on a subscriber; without
            // one, raised stays 0.
            if (listening) DiamondPickup.OnDiamondPickup += () => raised++;
            var diamond = new CourseTemplates(0).Diamond().Instantiate();
            diamond.transform.position = new Vector3(0, 0, 0);
            var rider = new SceneObject("Player") { tag = "Player" };
            rider.AddComponent<Rigidbody>(r => r.isKinematic = true);
            rider.AddComponent<SphereCollider>(c => c.radius = 2);
            // Starts 300 units away, so the first step can set the scene up without a touch.
            rider.transform.position = new Vector3(0, 4, 300);
            var drone = new SceneObject("Drone");
            drone.AddComponent<Rigidbody>(r => r.isKinematic = true);
            drone.AddComponent<SphereCollider>(c => c.radius = 2);
            game.Step(1);
            var pickup = diamond.GetComponent<DiamondPickup>()!;
            // Capture starts after the set-up step, so the single "Saved Progress" line expected
            // below can come only from the touches.
            using var log = Log.StartCapture();

            // Something that is not the rider passes through.
            drone.transform.position = new Vector3(0, 4, 0);
            game.Step(3);
            Assert.Equal(4, SaveLoadManager.progress.currentDiamonds);
            // Taken out of play so that later contacts are the rider's alone.
            drone.SetActive(false);
            // The rider touches it three times while its sound plays.
            for (int i = 0; i < 3; i++)
            {
                // Moving in and out again makes each pass a fresh contact. The count goes from 4
                // to 5 on the first pass and must still be 5 after the third.
                rider.transform.position = new Vector3(0, 4, 0);
                game.Step(3);
                rider.transform.position = new Vector3(0, 4, 300);
                game.Step(3);
            }
            Assert.Equal(5, SaveLoadManager.progress.currentDiamonds);
            Assert.Single(log.Lines, l => l.StartsWith("Saved Progress", StringComparison.Ordinal));
            Assert.Contains("Adding Diamonds 1 to 4", log.Lines);
            Assert.Contains(" now 5", log.Lines);
            Assert.Equal(listening ? 1 : 0, raised);
            Assert.Equal(5, SaveLoadManager.LoadProgress().currentDiamonds);
            Assert.False(pickup.rendererDiamond!.enabled);

            // Once the sound is over the diamond goes back to its pool, ready to be counted again.
            game.Step(60);
            Assert.False(diamond.activeSelfFlag);
            Assert.False(pickup.isPickedUp);
            Assert.True(pickup.rendererDiamond.enabled);
        }
        finally
        {
            // The override is cleared before the folder is deleted, so the data folder never
            // points at a missing directory.
            DataFolder.Override(null);
            dir.Delete(true);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(17)]
    public void A_house_index_always_gives_the_same_variant_size_and_quarter_turn(int index)
    {
        using var game = GameHost.Headless();
        MapGenerator.missionData = new MissionData { angleSeed = 123 };
        var template = new CourseTemplates(1).House();
        var a = template.Instantiate().GetComponent<RandomHouse>()!;
        var b = template.Instantiate().GetComponent<RandomHouse>()!;
        game.Step(1);
        // Two instances of one template get the same index. Equal results show that the choice
        // comes from the index and not from the instance or the order of calls.
        a.RandomizeHouse(index);
        b.RandomizeHouse(index);
        Assert.Equal(a.randomHouseNumber, b.randomHouseNumber);
        Assert.Equal(a.houseObject!.transform.localScale, b.houseObject!.transform.localScale);
        Assert.Equal(a.houseObject.transform.localRotation, b.houseObject.transform.localRotation);
        Assert.InRange(a.houseObject.transform.localScale.X, 2.5f, 3.49f);
        float yaw = Quat.ToEuler(a.houseObject.transform.localRotation).Y;
        // Rounding comes first because the conversion from quaternion to Euler angles leaves small
        // errors: 89.9999 becomes 90, and 90 % 90 is 0.
        Assert.Equal(0f, MathF.Round(yaw) % 90f);
    }

    [Fact]
    public void A_rock_tried_again_keeps_one_model_and_its_collider_is_a_tagged_rock()
    {
        using var game = GameHost.Headless();
        MapGenerator.missionData = new MissionData { angleSeed = 5 };
        var rock = new CourseTemplates(2).Rock().Instantiate().GetComponent<RandomRock>()!;
        game.Step(1);
        rock.RandomizeRock(10);
        int scale = rock.scale;
        // The same index is given twice. The scale must hold, and Assert.Single below fails if the
        // second call leaves two models, or none, under the rock.
        rock.RandomizeRock(10);
        game.Step(1);
        Assert.Equal(scale, rock.scale);
        Assert.InRange(rock.scale, 14, 44);
        var model = Assert.Single(rock.transform.Children);
        Assert.Equal("Rock", model.gameObject.tag);
        Assert.Equal(Track.rockLayer, model.gameObject.layer);
        Assert.NotNull(model.gameObject.GetComponent<SphereCollider>());
    }

    [Fact]
    public void Every_planet_has_four_distinct_houses_and_five_distinct_rocks()
    {
        for (int planet = 0; planet < 3; planet++)
        {
            var houses = Enumerable.Range(0, HouseModels.variants).Select(v => HouseModels.Build(planet, v)).ToArray();
            var rocks = Enumerable.Range(0, RockModels.variants).Select(v => RockModels.Build(planet, v)).ToArray();
            // Variants are told apart by the size of their bounds, so two different shapes with
            // equal extents would count as one and fail here.
            Assert.Equal(4, houses.Select(m => m.bounds.max - m.bounds.min).Distinct().Count());
            Assert.Equal(5, rocks.Select(m => m.bounds.max - m.bounds.min).Distinct().Count());
            Assert.All(houses.Concat(rocks), m => Assert.True(m.IsConsistent && m.triangles.Length >= 36));
        }
    }

    [Fact]
    public void A_chunk_scatter_depends_on_its_seed_alone()
    {
        using var game = GameHost.Headless();
        var curve = Curve.Linear(0, 0, 1, 1);
        var size = new Vector2(3600, 3600);
        // Each call makes its own Random from the chunk's seed, so two calls share no generator
        // state.
        Vector3[] Chunk(int x, int y) =>
            DiscSampling.GeneratePoints(60, 150, curve, size, size / 2, 20, new Random(TerrainChunk.ScatterSeed(3, x, y)));
        var first = Chunk(1, -2);
        // Whatever the shared generator is asked for meanwhile changes nothing.
        DiscSampling.SetDiscSamplingSeed(99);
        // This overload takes no Random, so it draws on the shared generator seeded just above.
        _ = DiscSampling.GeneratePoints(60, 150, curve, size, size / 2, 20);
        Assert.Equal(first, Chunk(1, -2));
        // The coordinates are swapped, which catches a seed that treats x and y alike.
        Assert.NotEqual(first, Chunk(-2, 1));
        // Two empty arrays would also be equal, so the count keeps the comparison above
        // meaningful.
        Assert.True(first.Length > 100);
    }
}
