/*
 * Runs a whole race without a window and follows the camera from the riding views to the finish
 * screen. The test waits for the player and the terrain data, then cycles CameraViews by key and
 * by pad and reads the result from BikeCamera's resting offset. The order matters: C counts as a
 * view change only once the lap timer runs, and the finish screen is tried last because it stops
 * the game clock.
 */
using System.Numerics;
using Hoverline.bike;
using Hoverline.data;
using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.Engine.Rendering.CameraRig;
using Hoverline.Engine.Services;
using Hoverline.game;
using Hoverline.scenes;
using Hoverline.terrain;
using Hoverline.ui;

namespace Hoverline.Tests;

/// <summary>C cycles the rider's views once he is on the bike; the choice is kept; the finish screen circles the finish.</summary>
public class CameraViewTests
{
    [Fact]
    public void C_cycles_the_views_after_mounting_keeps_the_choice_and_the_finish_screen_orbits()
    {
        var dir = Directory.CreateTempSubdirectory("hoverline-views-");
        DataFolder.Override(dir.FullName);
        // Reloaded after the folder is switched, so that a view stored elsewhere cannot decide the
        // starting one.
        Preferences.Reload();
        try
        {
            using var game = GameHost.Headless();
            // The test presses no gas, so the autopilot has to get the lap timer going.
            SceneManager.Register(SceneIndex.Race, "Race", scene => RaceScene.Build(scene, new Launch { autopilot = true }));
            SceneManager.LoadSceneAsync(SceneIndex.Race);
            Assert.True(game.StepUntil(() => SceneObject.FindWithTag("Player") is { activeInHierarchy: true } && ThreadedDataRequester.ready, 3000));
            var views = SceneObject.FindComponent<CameraViews>()!;
            var bikeCamera = SceneObject.FindComponent<BikeCamera>()!;
            var input = new MenuInput(game);
            // Kept as the yardstick: the close view is measured against it, and the full cycle
            // must come back to exactly this offset.
            var chase = bikeCamera.offsetAtRest;

            // Before the start C is the walking rider's crouch.
            input.Key(KeyCode.C);
            Assert.Equal(CameraView.Chase, views.view);
            Assert.True(game.StepUntil(() => LapTimer.elapsedTime > 0.5f, 1200));
            input.Key(KeyCode.C);
            Assert.Equal(CameraView.CloseChase, views.view);
            // Z points forward, so a larger Z brings the camera up from behind towards the bike.
            Assert.True(bikeCamera.offsetAtRest.Z > chase.Z && bikeCamera.offsetAtRest.Y < chase.Y, "closer and lower");
            // The pad's Y steps through the same cycle as C. Press and release each get a frame,
            // so the button counts once and is up again before the next key.
            Input.SetGamepadButton(GamepadButton.Y, true);
            input.Frame();
            Input.SetGamepadButton(GamepadButton.Y, false);
            input.Frame();
            Assert.Equal(CameraView.Cockpit, views.view);
            Assert.True(bikeCamera.offsetAtRest.Z > 0, "ahead of the bike's centre");
            // Dropping the loaded preferences makes Load show what was really stored.
            Preferences.Reload();
            Assert.Equal(CameraView.Cockpit, CameraViews.Load());
            input.Key(KeyCode.C);
            Assert.Equal(CameraView.Chase, views.view);
            Assert.Equal(chase, bikeCamera.offsetAtRest);

            // The finish screen: the still camera takes over and circles in real time while the clock stands still.
            var finish = SceneObject.FindIncludingInactive("Finish Screen") ?? views.finishScreen!;
            var brain = SceneObject.FindComponent<CameraBrain>()!;
            finish.SetActive(true);
            Time.timeScale = 0;
            input.Frame();
            var first = views.stillCamera!.transform.position;
            for (int i = 0; i < 60; i++) input.Frame();
            Assert.Same(views.stillCamera, brain.activeVirtualCamera);
            Assert.True(Vector3.Distance(first, views.stillCamera.transform.position) > 2, "the orbit moves on real time");
            finish.SetActive(false);
            input.Frame();
            // With the finish screen hidden, the still camera must rank below the follow camera
            // again, or it would keep the picture.
            Assert.True(views.stillCamera.priority < views.followCamera!.priority);
        }
        finally
        {
            DataFolder.Override(null);
            dir.Delete(recursive: true);
        }
    }
}
