/*
 * Checks the camera motion blur and the wind motes in a headless game advanced by explicit steps.
 * The blur tests share a rig whose camera has already run one step with the blur attached. They
 * then send pre-render by hand, because each call compares the current view with the one stored by
 * the call before. The mote test instead moves a bare camera at a set speed and reads the measured
 * speed and the particle count.
 */
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.effects;

namespace Hoverline.Tests;

/// <summary>The motion blur's reprojection matrix and its place in the camera's effect chain; the wind motes.</summary>
public sealed class MotionBlurTests
{
    /// <summary>
    /// Compares cell by cell with an absolute tolerance. A NaN cell fails as well, because a
    /// comparison with NaN is false.
    /// </summary>
    static void AssertNear(Matrix4x4 expected, Matrix4x4 actual, float tolerance)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) <= tolerance, $"[{r},{c}]: expected {expected[r, c]}, got {actual[r, c]}\n{actual}");
    }

    /// <summary>
    /// The caller owns the returned game and has to dispose it.
    /// </summary>
    static (Hoverline.Engine.Backends.Headless.HeadlessGame game, Camera cam, MotionBlurViaPositionReconstruction blur) Rig()
    {
        var game = GameHost.Headless();
        var obj = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        // Race-like planes: a metre in front, 18 km out.
        var cam = obj.AddComponent<Camera>(c => { c.nearClipPlane = 1f; c.farClipPlane = 18000f; c.fieldOfView = 62f; });
        obj.transform.position = new Vector3(1200f, 340f, -800f);
        obj.transform.rotation = Quat.Euler(8f, 35f, 0f);
        var blur = obj.AddComponent<MotionBlurViaPositionReconstruction>();
        game.Step();
        return (game, cam, blur);
    }

    [Fact]
    public void A_still_camera_reprojects_onto_itself_and_a_moving_one_does_not()
    {
        var (game, cam, blur) = Rig();
        using var _ = game;
        Assert.True(cam.depthTextureMode);
        Assert.Same(blur.motionBlurMaterial, cam.imageEffects[^1]);

        cam.SendPreRender();
        // First frame: the previous matrix is all zeros, and so is what the shader gets.
        Assert.Equal(default, blur.currentToPrevious);
        // The camera has not moved since the previous call, so undoing the current view and
        // applying the previous one must cancel out. The tolerance leaves room for float rounding.
        cam.SendPreRender();
        AssertNear(Matrix4x4.Identity, blur.currentToPrevious, 2e-3f);
        Assert.Equal(blur.currentToPrevious, (Matrix4x4)blur.motionBlurMaterial!.GetValue(MotionBlurViaPositionReconstruction.matrixName)!);

        // Moved 3 m forward: a point in the view lands elsewhere in the previous frame.
        cam.transform.position += cam.transform.forward * 3f;
        cam.SendPreRender();
        var m = blur.currentToPrevious;
        // The point lies off the view axis on purpose: one straight ahead would stay at X = 0
        // however far the camera advanced. Here the sideways ratio is 10/50 = 0.2 now and was
        // 10/53 = 0.189 from 3 m further back.
        var target = cam.transform.position + cam.transform.forward * 50f + cam.transform.right * 10f;
        var clipNow = Vector4.Transform(new Vector4(target, 1), cam.viewProjectionMatrix);
        // The matrix takes a position already divided by W, and its result has a W of its own,
        // hence the second division below.
        var prev = Vector4.Transform(clipNow / clipNow.W, m);
        Assert.True(MathF.Abs(prev.X / prev.W - clipNow.X / clipNow.W) > 0.005f);
    }

    [Fact]
    public void Switched_off_the_blur_leaves_the_chain_and_the_depth_as_they_were()
    {
        var (game, cam, blur) = Rig();
        using var _ = game;
        var other = new Material(Shader.Find("vignette"));
        // With a foreign effect in front, the test shows that switching off removes only the
        // blur's material and that switching on puts it back at the end.
        cam.imageEffects.Insert(0, other);
        blur.enabled = false;
        game.Step();
        Assert.Equal([other], cam.imageEffects);
        Assert.False(cam.depthTextureMode);
        blur.enabled = true;
        game.Step();
        Assert.Equal([other, blur.motionBlurMaterial!], cam.imageEffects);
        Assert.True(cam.depthTextureMode);
        // Back on, the motion from before the pause is forgotten.
        cam.SendPreRender();
        Assert.Equal(default, blur.currentToPrevious);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(30f, false)]
    [InlineData(200f, true)]
    public void Wind_motes_show_only_at_speed(float metresPerSecond, bool shown)
    {
        using var game = GameHost.Headless();
        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var wind = cam.AddComponent<WindStreaks>();
        for (int i = 0; i < 120; i++)
        {
            // One sixtieth of the speed per step, so 30 m/s moves the camera 0.5 m each time; 120
            // steps make two seconds.
            cam.transform.position += Vector3.UnitZ * metresPerSecond / 60f;
            game.Step();
        }
        // The 3 percent margin vanishes at speed 0, where the fixed 0.1 still leaves a range of
        // -0.1 to 0.1.
        Assert.InRange(wind.speed, metresPerSecond * 0.97f - 0.1f, metresPerSecond * 1.03f + 0.1f);
        var motes = cam.GetComponentInChildren<ParticleSystem>()!;
        Assert.Equal(shown, motes.particleCount > 0);
    }
}
