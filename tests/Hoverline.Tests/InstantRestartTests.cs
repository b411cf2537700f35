/*
 * Drives a headless race through real key and pad input and checks what a restart leaves behind.
 * The first test restarts a running race with R and then with a held Back, reading the result from
 * the lap clock, the bike's distance to its start position and the captured log. The second
 * restarts three times at the start line and compares the active pooled objects with the track's
 * placement list. Both wait on InstantRestart.allowed between restarts, because a press before it
 * turns true is ignored.
 */
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.data;
using Hoverline.game;
using Hoverline.scenes;
using Hoverline.terrain;
using Hoverline.track;
using Hoverline.ui;

namespace Hoverline.Tests;

/// <summary>R and the pad's held Back restart the race through the pause overlay's restart.</summary>
[LongRunning(18)]
public class InstantRestartTests
{
    [Fact]
    public void R_restarts_a_running_race_once_until_it_is_ready_again_and_a_held_Back_does_too()
    {
        using var game = GameHost.Headless();
        SceneManager.Register(SceneIndex.Race, "Race", scene => RaceScene.Build(scene, new Launch { autopilot = true }));
        using var log = Log.StartCapture();
        SceneManager.LoadSceneAsync(SceneIndex.Race);
        // Loading runs over many frames, so the test steps until the player is active and the
        // terrain requester is ready, for at most 3000 steps.
        Assert.True(game.StepUntil(() => SceneObject.FindWithTag("Player") is { activeInHierarchy: true } && ThreadedDataRequester.ready, 3000));
        var bike = SceneObject.FindWithTag("Player")!;
        var restart = SceneObject.FindComponent<InstantRestart>()!;
        Assert.True(game.StepUntil(() => LapTimer.elapsedTime > 3, 1200));
        // The bike must first be well away from the start; otherwise the later distance check
        // below 1 would pass without any restart.
        Assert.True(Vector3.Distance(bike.transform.position, LODMesh.startPosBikePosition) > 50);

        Press(game, KeyCode.R);
        Assert.Equal(0, LapTimer.elapsedTime);
        Assert.True(Vector3.Distance(bike.transform.position, LODMesh.startPosBikePosition) < 1);
        Assert.False(restart.allowed);
        Press(game, KeyCode.R);
        // The second R came while allowed was false, so the log still holds a single restart line.
        Assert.Single(log.Lines, l => l == "Instant restart");

        // The restart's slow start ends with the ready signal; then the race can be restarted again.
        Assert.True(game.StepUntil(() => restart.allowed, 200));
        // Moving the bike 300 units off gives the held Back something to undo, as the slow start
        // may have left it near the line.
        bike.transform.position = LODMesh.startPosBikePosition + new Vector3(300, 0, 0);
        var input = new MenuInput(game);
        Input.SetGamepadButton(GamepadButton.Back, true);
        // Ten held frames are too few to restart; by fifty the restart has happened, and holding
        // on through the rest of them adds no second one.
        for (int i = 0; i < 10; i++) input.Frame();
        Assert.Single(log.Lines, l => l == "Instant restart");
        for (int i = 0; i < 40; i++) input.Frame();
        Input.SetGamepadButton(GamepadButton.Back, false);
        input.Frame();
        Assert.Equal(2, log.Lines.Count(l => l == "Instant restart"));
        Assert.True(Vector3.Distance(bike.transform.position, LODMesh.startPosBikePosition) < 1);
    }

    [Fact]
    public void Quick_restarts_at_the_start_leave_exactly_one_course_of_enemies_and_diamonds()
    {
        // The menu plans level 1's route and starts its race, as the command line's --level does.
        using var f = new MenuFixture(new Progress(), build: false);
        GameScenes.Register(new Launch { level = 1, autopilot = true, diamondSeed = 1 });
        SceneManager.LoadScene(SceneIndex.Menu);
        Assert.True(f.RunUntil(() => SceneManager.activeScene.buildIndex == SceneIndex.Race && ThreadedDataRequester.ready
            && SceneObject.FindComponent<Track>() is { isCourseBuilt: true }, 3000));
        var track = SceneObject.FindComponent<Track>()!;
        var restart = SceneObject.FindComponent<InstantRestart>()!;
        // A missing pool counts as 0; otherwise only direct children with their own active flag
        // set are counted.
        static int ActiveIn(SceneObject? pool) => pool?.transform.Children.Count(c => c.gameObject.activeSelfFlag) ?? 0;
        (int enemies, int diamonds) OnCourse() => (ActiveIn(track.objectPoolDrones) + ActiveIn(track.objectPoolTurrets), ActiveIn(track.objectPoolDiamonds));
        (int, int) Placed() => (track.placement.enemies.Count, track.placement.diamonds.Count);
        // Without this guard an empty course would match as (0, 0) in every round and prove
        // nothing.
        Assert.True(track.placement.enemies.Count > 0 && track.placement.diamonds.Count > 0);

        var seen = new List<(int, int)> { OnCourse() };
        var placed = new List<(int, int)> { Placed() };
        for (int i = 0; i < 3; i++)
        {
            // Still short of the first spaced point.
            Assert.Equal(0, track.thisPositionIndex);
            f.input.Key(KeyCode.R);
            Assert.True(f.RunUntil(() => restart.allowed, 200));
            seen.Add(OnCourse());
            placed.Add(Placed());
        }
        // Four pairs are compared in order, one from before the restarts and one after each.
        // Leftovers from an earlier course would make the seen counts larger than the placed ones.
        Assert.Equal(placed, seen);
    }

    static void Press(Engine.Backends.Headless.HeadlessGame game, KeyCode key) => new MenuInput(game).Key(key);
}
