/*
 * Tests the minimap's geometry, its painting and its on/off switch in headless worlds. The course
 * has a constant z step of 95 while x swings up to 420 either way, so heading and leg length
 * change along it. Map coordinates have the rider at the origin and y growing downwards, as on
 * screen. The toggle test also redirects the data folder, because the choice is written to the
 * preferences.
 */
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.Engine.Services;
using Hoverline.ui;

namespace Hoverline.Tests;

/// <summary>The corner map: the rider at its centre sits on the drawn route when he rides it, and the way ahead is up.</summary>
public class MinimapTests
{
    // A winding course with the game's 100 m spacing.
    static readonly Vector3[] route = Enumerable.Range(0, 60)
        .Select(i => new Vector3(MathF.Sin(i * 0.35f) * 420f, 30 + i, i * 95f)).ToArray();

    [Theory]
    [InlineData(5, 0.0f, 0f, true)]
    [InlineData(20, 0.4f, 0f, true)]
    [InlineData(41, 0.75f, 0f, true)]
    [InlineData(20, 0.4f, 150f, false)]
    [InlineData(41, 0.2f, -90f, false)]
    public void The_rider_marker_sits_on_the_route_when_the_rider_does(int segment, float along, float aside, bool onRoute)
    {
        using var game = GameHost.Headless();
        var rider = new SceneObject("Bike");
        var dir = Vector3.Normalize(route[segment + 1] - route[segment]);
        // Crossing with the up axis gives a horizontal sideways direction, so aside moves the
        // rider off the route without changing his height.
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        rider.transform.position = Vector3.Lerp(route[segment], route[segment + 1], along) + side * aside;
        // Yaw is measured from +z, hence X before Z in Atan2. The slope of the leg is left out, so
        // the rider stays level.
        rider.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
        var map = new SceneObject("Map").AddComponent<Minimap>(m => { m.route = () => route; m.rider = rider.transform; });

        const float half = 110f;
        var dots = map.RouteDots(half);
        // The rider is at the origin of the map, so the length of a dot is its distance from him
        // in pixels.
        float nearest = dots.Min(d => d.Length());
        if (onRoute) Assert.True(nearest < 1.5f, $"{nearest:F1} px from the route");
        else Assert.True(nearest > 6f, $"only {nearest:F1} px from the route");
        // The heading points up: the next route point ahead lies above the centre, the one behind below.
        var ahead = Minimap.ToMap(route[segment + 1], rider.transform.position, rider.transform.forward, map.rangeMetres, half);
        var behind = Minimap.ToMap(route[segment], rider.transform.position, rider.transform.forward, map.rangeMetres, half);
        // Beside the route its points are no longer straight ahead or behind. Behind may be
        // exactly 0, as in the first row, where the rider stands on the route point itself.
        if (aside == 0)
        {
            Assert.True(ahead.Y < 0 && MathF.Abs(ahead.X) < 0.5f, $"ahead at {ahead}");
            Assert.True(behind.Y >= 0 && MathF.Abs(behind.X) < 0.5f, $"behind at {behind}");
        }
    }

    [Fact]
    public void The_map_paints_a_solid_panel_first_so_the_world_behind_never_shows_through()
    {
        using var game = GameHost.Headless();
        var rider = new SceneObject("Bike");
        rider.transform.position = route[10];
        var map = Hoverline.scenes.RaceHud.BuildMinimap(() => route, rider.transform, null, new Hoverline.game.ControlBindings(), alwaysShown: true);
        var painter = new Hoverline.Engine.Backends.Headless.HeadlessUiPainter();
        Hoverline.Engine.UI.UiSystem.Render(painter);
        var box = map.rectTransform.screenRect;
        // Keeps the paint order, so the first entry is the bottom layer. Half a pixel of tolerance
        // absorbs rounding at the edges.
        var inside = painter.calls.Where(c => c.rect.x >= box.x - 0.5f && c.rect.xMax <= box.xMax + 0.5f && c.rect.y >= box.y - 0.5f && c.rect.yMax <= box.yMax + 0.5f).ToList();
        Assert.True(inside.Count > 10, "the map drew its route");
        // A first fill with the panel's exact rectangle and full alpha covers whatever was painted
        // there before.
        Assert.Equal(Hoverline.Engine.Backends.Headless.UiDrawKind.FillRect, inside[0].kind);
        Assert.Equal(box, inside[0].rect);
        Assert.Equal(1f, inside[0].color.a);
    }

    [Fact]
    public void Key_M_and_a_tap_of_Back_toggle_the_map_and_the_choice_is_kept_while_Back_held_is_left_to_the_restart()
    {
        var dir = Directory.CreateTempSubdirectory("hoverline-map-");
        DataFolder.Override(dir.FullName);
        // Drops values cached from the previous folder, so the map starts from its default.
        Preferences.Reload();
        try
        {
            using var game = GameHost.Headless();
            var map = new SceneObject("Map").AddComponent<Minimap>();
            var input = new MenuInput(game);
            input.Frame();
            Assert.True(map.shown);
            input.Key(KeyCode.M);
            Assert.False(map.shown);
            // Rereads the stored values, so the check below fails if the choice was changed in
            // memory only.
            Preferences.Reload();
            Assert.False(Minimap.Load());
            // Holds the button for the given frames, then releases it and runs one more frame so
            // that the release is seen.
            void Back(int frames)
            {
                Input.SetGamepadButton(GamepadButton.Back, true);
                for (int i = 0; i < frames; i++) input.Frame();
                Input.SetGamepadButton(GamepadButton.Back, false);
                input.Frame();
            }
            Back(3);
            Assert.True(map.shown);
            // Sixty frames count as a hold, so the map stays as the three-frame tap left it.
            Back(60);
            Assert.True(map.shown);
        }
        finally
        {
            // The folder must no longer be in use when it is deleted; the game has already been
            // disposed at the end of the try block.
            DataFolder.Override(null);
            dir.Delete(recursive: true);
        }
    }
}
