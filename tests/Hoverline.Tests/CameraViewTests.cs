using System.Numerics;
using Hoverline.art.models;
using Hoverline.bike;
using Hoverline.data;
using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.Engine.Physics;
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
        Preferences.Reload();
        try
        {
            using var game = GameHost.Headless();
            SceneManager.Register(SceneIndex.Race, "Race", scene => RaceScene.Build(scene, new Launch { autopilot = true }));
            SceneManager.LoadSceneAsync(SceneIndex.Race);
            Assert.True(game.StepUntil(() => SceneObject.FindWithTag("Player") is { activeInHierarchy: true } && ThreadedDataRequester.ready, 3000));
            var views = SceneObject.FindComponent<CameraViews>()!;
            var bikeCamera = SceneObject.FindComponent<BikeCamera>()!;
            var input = new MenuInput(game);
            var chase = bikeCamera.offsetAtRest;

            // Before the start C is the walking rider's crouch.
            input.Key(KeyCode.C);
            Assert.Equal(CameraView.Chase, views.view);
            Assert.True(game.StepUntil(() => LapTimer.elapsedTime > 0.5f, 1200));
            input.Key(KeyCode.C);
            Assert.Equal(CameraView.CloseChase, views.view);
            Assert.True(bikeCamera.offsetAtRest.Z > chase.Z && bikeCamera.offsetAtRest.Y < chase.Y, "closer and lower");
            Input.SetGamepadButton(GamepadButton.Y, true);
            input.Frame();
            Input.SetGamepadButton(GamepadButton.Y, false);
            input.Frame();
            Assert.Equal(CameraView.Cockpit, views.view);
            Assert.True(bikeCamera.offsetAtRest.Z > 0, "ahead of the bike's centre");
            // The cockpit looks far ahead from inside the bike: nothing lies between to come in for.
            Assert.False(views.followCamera!.obstruction!.enabled);
            Preferences.Reload();
            Assert.Equal(CameraView.Cockpit, CameraViews.Load());
            input.Key(KeyCode.C);
            Assert.Equal(CameraView.Chase, views.view);
            Assert.Equal(chase, bikeCamera.offsetAtRest);
            Assert.True(views.followCamera.obstruction.enabled);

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
            Assert.True(views.stillCamera.priority < views.followCamera!.priority);
        }
        finally
        {
            DataFolder.Override(null);
            dir.Delete(recursive: true);
        }
    }
}

/// <summary>The chase camera and the course's trees: it comes in front of a crown and goes back out once the tree has passed.</summary>
public class ChaseCameraTests
{
    /// <summary>Forest firs and oaks and winter firs and birches reach down to the view; the desert's crowns stand above it, on thin trunks and arms.</summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Riding_past_a_tree_the_chase_comes_in_front_of_its_crown_and_lets_out_after_it(int planet, bool inTheWay)
    {
        using var game = GameHost.Headless();
        var templates = TreeTemplates.ForPlanet(planet);
        var bike = SceneObject.Create("bike", new Vector3(0, 1, 0), Quaternion.Identity);   // heading +z
        var o = new SceneObject("Follow Camera");
        var cam = o.AddComponent<VirtualCamera>(v =>
        {
            v.follow = bike.transform;
            v.offset = new Vector3(0, 3f, -9f);
            v.positionDamping = 0.015f;
            v.rotationDamping = 0.05f;
            v.lookAhead = 0.08f;
            v.lookAtOffset = new Vector3(0, 1.6f, 0);
        });
        var obstruction = cam.obstruction = o.AddComponent<CameraObstruction>(b => b.layerMask = RaceBike.solidsMask);
        var brain = new SceneObject("Main Camera").AddComponent<CameraBrain>();
        cam.SnapToTarget();
        // Both of the planet's models, 2.5 m beside the line: the bike misses the trunks, the line back to the camera crosses the crowns.
        var trees = new[] { templates.Instantiate(new Vector3(2.5f, 0, 60), Quaternion.Identity, null), templates.Instantiate(new Vector3(-2.5f, 0, 160), Quaternion.Identity, null) };
        var solids = trees.Select(t => t.GetComponent<Collider>()!).ToArray();

        float most = 0;
        int lastIn = -1;
        var after = new List<float>();
        for (int frame = 0; frame < 360; frame++)
        {
            bike.transform.position += new Vector3(0, 0, 60f / 60f);   // 60 m/s
            game.Step();
            var p = brain.transform.position;
            Assert.DoesNotContain(solids, s => CameraObstruction.InsideModel(s, p));
            most = MathF.Max(most, obstruction.pulledIn);
            if (obstruction.pulledIn > 0.01f) lastIn = frame;
            if (p.Z > 170) after.Add(obstruction.pulledIn);
        }
        if (!inTheWay)
        {
            Assert.True(most < 0.01f, $"came in {most:F2} m for a crown above the view");
            return;
        }
        Assert.True(most > 2, $"came in {most:F2} m at most");
        // Once past the last tree it lets out over a few tenths of a second, not in one frame, and is then all the way back.
        Assert.True(after.Count > 60 && after[0] > 0.5f, $"just past the tree it was still {after.FirstOrDefault():F2} m in");
        Assert.True(after[^1] < 0.01f && lastIn < 359, $"still {after[^1]:F2} m in at the end");
    }
}
