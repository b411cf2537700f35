/*
 * Runs the race scene headlessly from loading to wreck, and checks separately how the opening
 * music track is chosen. The first test is one continuous story whose steps depend on each other:
 * the scene loads, the rider waits, the autopilot starts the bike, and the bike is then destroyed
 * on purpose. The second builds the bike without loading the scene and compares the track drawn
 * for a range of seeds.
 */
using System.Numerics;
using Hoverline.bike;
using Hoverline.Engine.Core;
using Hoverline.data;
using Hoverline.game;
using Hoverline.scenes;
using Hoverline.terrain;

namespace Hoverline.Tests;

/// <summary>The bike in the race scene: the rider waits beside it, mounts on the first press and rides off.</summary>
public class RaceBikeSceneTests
{
    [Fact]
    public void The_autopilot_mounts_the_rider_and_drives_off_through_the_pedals()
    {
        using var game = GameHost.Headless();
        // The builder is registered before the load so that this Race scene gets a Launch with the
        // autopilot on.
        SceneManager.Register(SceneIndex.Race, "Race", scene => RaceScene.Build(scene, new Launch { autopilot = true }));
        using var log = Log.StartCapture();
        SceneManager.LoadSceneAsync(SceneIndex.Race);
        // Loading runs over several steps, so the test waits for an active bike, for at most 3000
        // steps.
        Assert.True(game.StepUntil(() => SceneObject.FindWithTag("Player") is { activeInHierarchy: true }, 3000));
        var bike = SceneObject.FindWithTag("Player")!;
        var rider = SceneObject.Find("Rider")!;
        // The rider lands beside the bike and stands there until the start.
        game.RunSeconds(1.2f);
        Assert.Null(rider.transform.parent);
        Assert.Equal(0, LapTimer.elapsedTime);
        var side = rider.transform.position - bike.transform.position;
        // Height is left out: only the distance along the ground has to be 2 to 4.
        Assert.InRange(new Vector2(side.X, side.Z).Length(), 2f, 4f);
        Assert.True(game.StepUntil(() => log.Lines.Any(l => l == "bike started!"), 600), string.Join("\n", log.Lines.TakeLast(20)));
        // Seated on the bike model, within half a second.
        game.RunSeconds(0.6f);
        Assert.Equal("Bike Model", rider.transform.parent?.gameObject.name);
        Assert.True(LapTimer.elapsedTime > 0);
        game.RunSeconds(8);
        var thrust = bike.GetComponent<Thrust>()!;
        Assert.True(thrust.localForwardVelocity > 100, $"speed {thrust.localForwardVelocity}");

        // Wrecked: the view holds still where it was, an explosion from the pool goes off, the bike is gone.
        var condition = bike.GetComponent<BikeCondition>()!;
        var brain = SceneObject.FindWithTag(Engine.Rendering.Camera.MainCameraTag)!.GetComponent<Engine.Rendering.CameraRig.CameraBrain>()!;
        // Taken before the damage, because the active camera changes with the wreck.
        var followPose = brain.activeVirtualCamera!.transform.position;
        // Damage equal to the remaining hitpoints is enough to wreck the bike.
        condition.TakeDamage(condition.bikeHitpoints);
        game.Step(2);
        Assert.False(bike.activeInHierarchy);
        Assert.Equal("Static Camera", brain.activeVirtualCamera!.gameObject.name);
        Assert.True(Vector3.Distance(followPose, brain.activeVirtualCamera.transform.position) < 20);
        // Single also fails if a second explosion from the pool is active.
        var blast = ObjectPooler.GetInstance()!.GetPool(ObjectPooler.EXPLOSION).pool.Single(o => o.activeInHierarchy);
        Assert.True(Vector3.Distance(blast.transform.position, bike.transform.position) < 1);
        Assert.True(blast.GetComponentsInChildren<Engine.Rendering.ParticleSystem>().Sum(p => p.particleCount) > 20);
        game.RunSeconds(3.2f);
        // By now the wreck has brought game time to a stop.
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void The_race_music_is_drawn_from_the_run_seed_so_races_differ_and_a_seed_repeats()
    {
        using var game = GameHost.Headless();
        SaveLoadManager.progress = new Progress { musicTrackId = -1 };
        var mission = LevelGenerator.Build(1, null).missionData;
        var tracks = Enumerable.Range(0, 4).Select(i => Engine.Audio.AudioClip.Create("t" + i, new float[10], 1, 44100)).ToArray();
        // Builds a new mount for each seed. The clips are assigned before the draw, and the result
        // is read at once because trackToPlay is static and the next call overwrites it.
        int Opening(int seed)
        {
            var mount = RaceBike.Build(new Launch { diamondSeed = seed }, mission, Array.Empty<Vector3>(), new SceneObject("View"), new ControlBindings()).mount;
            mount.acsMusic = tracks;
            mount.SetMusicTrack(-1);
            return Mount.trackToPlay;
        }
        var first = Enumerable.Range(1, 8).Select(Opening).ToArray();
        Assert.True(first.Distinct().Count() > 1, "every race opened with track " + first[0]);
        // A second pass over seeds 1 to 8 must repeat the first, so nothing carried over from
        // earlier draws may affect the track.
        Assert.Equal(first, Enumerable.Range(1, 8).Select(Opening).ToArray());
    }
}
