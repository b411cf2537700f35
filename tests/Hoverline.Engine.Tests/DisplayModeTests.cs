/*
 * Checks that a display mode and a screenshot asked for before the loop starts are dealt with in
 * the single frame that GameLoop.Run plays. A pending mode is handed on once, so
 * TakeDisplayModeChange returns null afterwards, until a different mode is asked for.
 */
using Hoverline.Engine.Backends;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;

namespace Hoverline.Engine.Tests;

/// <summary>What the game asks of the window reaches the backend once, between frames.</summary>
public sealed class DisplayModeTests
{
    [Fact]
    public void A_display_change_reaches_the_backend_once_and_a_screenshot_request_hears_the_outcome()
    {
        var world = World.Create();
        using var backend = new HeadlessBackend();
        // Starts as null so that a callback that is not called fails as well: Assert.False rejects
        // null just like true.
        bool? written = null;
        var asked = new DisplayMode(1920, 1080, false, false);
        Screen.SetDisplayMode(asked);
        ScreenCapture.CaptureScreenshot("unused.png", (ok, _) => written = ok);
        GameLoop.Run(world, backend, maxFrames: 1, fixedFrameTime: 1f / 60f);
        Assert.Equal(asked, backend.appliedDisplayMode);
        Assert.False(written, "a backend without a window draws nothing to capture");
        Assert.Null(Screen.TakeDisplayModeChange(world));

        // Asking for the mode already in place changes nothing.
        Screen.SetDisplayMode(asked);
        Assert.Null(Screen.TakeDisplayModeChange(world));
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetDisplayMode(asked with { width = 0 }));
        world.Shutdown();
    }
}
