/*
 * Covers the parts of rendering that need no window: camera projection, frustum culling, the lists
 * of cameras and renderers, material inputs and the DPI calculation. MakeCamera supplies a tagged
 * camera with known clip planes, and the projection and culling tests compare its results with
 * values worked out by hand. Tests that create scene objects open a HeadlessGame first and dispose
 * of it at the end. The bounds, material and DPI tests call the engine directly without a game.
 */
using System.Numerics;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Backends.Raylib;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;

namespace Hoverline.Engine.Tests;

public class RenderingTests
{
    static Camera MakeCamera(Vector3 position, Vector3 lookAt, float fov = 60f)
    {
        // The tag is what makes this camera Camera.main; it is set before the component is added.
        var o = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        o.transform.position = position;
        o.transform.LookAt(lookAt);
        // Culling cases depend on these planes: a box around z = 0.2 lies before the near one and
        // a box at z = 250 beyond the far one.
        return o.AddComponent<Camera>(c => { c.fieldOfView = fov; c.nearClipPlane = 0.5f; c.farClipPlane = 200f; });
    }

    [Fact]
    public void Screen_points_keep_the_worlds_handedness()
    {
        using var g = new HeadlessGame();
        var cam = MakeCamera(Vector3.Zero, new Vector3(0, 0, 10));
        var ahead = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        // The centre of the 1280 x 720 headless screen is (640, 360); the third component is the
        // distance in front of the camera, in world units.
        Assert.Equal(640f, ahead.X, 2);
        Assert.Equal(360f, ahead.Y, 2);
        Assert.Equal(10f, ahead.Z, 3);
        // x right and y up on screen (origin bottom-left) for a camera looking along +z.
        var rightUp = cam.WorldToScreenPoint(new Vector3(2, 1, 10));
        Assert.True(rightUp.X > 640 && rightUp.Y > 360, $"got {rightUp}");
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -10)).Z < 0, "a point behind is behind");
        // A ray through a screen point passes through the world point that maps to it.
        var p = new Vector3(-3, 2, 25);
        var s = cam.WorldToScreenPoint(p);
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        // Projects p onto the ray to find the ray's nearest point; this holds only while dir has
        // unit length.
        var closest = origin + dir * Vector3.Dot(p - origin, dir);
        Assert.True(Vector3.Distance(closest, p) < 1e-3f, $"ray misses by {Vector3.Distance(closest, p)}");
    }

    [Theory]
    [InlineData(0, 0, 20, true)]     // straight ahead
    [InlineData(0, 0, -20, false)]   // behind
    [InlineData(60, 0, 20, false)]   // far off to the right of a 60° view
    [InlineData(0, 0, 250, false)]   // beyond the far plane
    [InlineData(0, 0, 0.2, false)]   // in front of the near plane
    [InlineData(12, 0, 20, true)]    // partly inside the right edge
    public void Frustum_keeps_only_boxes_that_can_be_seen(float x, float y, float z, bool visible)
    {
        using var g = new HeadlessGame();
        var cam = MakeCamera(Vector3.Zero, new Vector3(0, 0, 1));
        var f = Frustum.FromViewProjection(cam.viewProjectionMatrix);
        var c = new Vector3(x, y, z);
        // The box at z = 0.2 must be small: with a half size of 1 it would reach z = 1.2, cross
        // the near plane at 0.5 and be visible.
        var half = new Vector3(z is > 0 and < 1 ? 0.1f : 1f);
        Assert.Equal(visible, f.Intersects(c - half, c + half));
    }

    [Fact]
    public void Transformed_bounds_enclose_a_rotated_scaled_box()
    {
        // System.Numerics applies these from left to right: scale, then rotate about the origin,
        // then move.
        var m = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateTranslation(10, 0, 0);
        var (min, max) = Frustum.TransformBounds(new Vector3(-1), new Vector3(1), m);
        // Scaling makes the half side 2, and a 45° turn puts a corner on the x axis at 2√2, about
        // 2.83, so x runs from 7.17 to 12.83. Turning about y leaves the height at ±2.
        float r = 2f * MathF.Sqrt(2f);
        Assert.Equal(10 - r, min.X, 3);
        Assert.Equal(10 + r, max.X, 3);
        Assert.Equal(-2f, min.Y, 3);
        Assert.Equal(2f, max.Y, 3);
    }

    [Fact]
    public void Main_camera_is_the_tagged_one_and_renderers_leave_the_list_when_disabled()
    {
        using var g = new HeadlessGame();
        var other = new SceneObject("Side Camera").AddComponent<Camera>();
        var main = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        g.Step();
        Assert.Same(main, Camera.main);
        main.gameObject.SetActive(false);
        // With the tagged camera inactive, the lookup falls back to the untagged one instead of
        // returning null.
        Assert.Same(other, Camera.main);

        var o = new SceneObject("thing");
        o.AddComponent<MeshFilter>();
        var r = o.AddComponent<MeshRenderer>();
        g.Step();
        Assert.Contains(r, Renderer.all);
        r.enabled = false;
        // Disabling takes effect at once, with no step in between.
        Assert.DoesNotContain(r, Renderer.all);
        // Enabled again so that the renderer is back in the list and its later absence is due to
        // Destroy.
        r.enabled = true;
        SceneObject.Destroy(o);
        g.Step();
        Assert.DoesNotContain(r, Renderer.all);
    }

    [Fact]
    public void Material_inputs_are_kept_by_name_for_the_backend()
    {
        var m = new Material(Shader.Find("terrain"));
        var heights = new[] { 0f, 0.3f, 0.6f };
        m.SetInt("layerCount", 3);
        m.SetFloatArray("baseStartHeights", heights);
        m.SetColorArray("baseColors", [Color.red, Color.green, Color.blue]);
        m.SetMatrix("_CurrentToPreviousViewProjectionMatrix", Matrix4x4.CreateScale(2));
        heights[1] = 99f; // the material keeps its own copy
        Assert.Equal(3, m.GetInt("layerCount"));
        Assert.Equal(0.3f, m.GetFloatArray("baseStartHeights")![1]);
        Assert.Equal(Color.green, m.GetColorArray("baseColors")![1]);
        // RawValues hands the backend the value under its own type, so a matrix comes back as a
        // Matrix4x4.
        Assert.IsType<Matrix4x4>(m.RawValues["_CurrentToPreviousViewProjectionMatrix"]);
        // Looking up the same shader name twice gives the same instance, so shaders can be
        // compared by reference.
        Assert.Same(Shader.Find("terrain"), m.shader);
    }

    [Theory]
    [InlineData(1920, 527, 92.5f)]   // a 24" 1080p monitor
    [InlineData(3840, 600, 162.6f)]
    [InlineData(1280, 0, 96f)]       // size unknown
    [InlineData(0, 500, 96f)]
    [InlineData(1920, 5, 96f)]       // nonsense from a virtual display
    public void Dpi_comes_from_the_monitors_physical_width(int pixels, int mm, float dpi)
    {
        // DPI is pixels / mm * 25.4, so 1920 / 527 * 25.4 is about 92.5. A zero in either argument
        // gives 96, and so does 5 mm, which would otherwise come to about 9754.
        Assert.Equal(dpi, RaylibBackend.DpiOf(pixels, mm), 1);
    }
}
