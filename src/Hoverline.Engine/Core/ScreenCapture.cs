using Hoverline.Engine.Services;

namespace Hoverline.Engine.Core;

/// <summary>Pictures of what the window shows.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// Writes a PNG of this frame to <paramref name="path"/> once it is drawn; <paramref name="done"/>
    /// hears whether a picture was written (never where nothing is drawn) and, when the file could
    /// not be written, why. A later request in the same frame wins.
    /// </summary>
    public static void CaptureScreenshot(string path, Action<bool, WriteFailure?>? done = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        World.Current.screenshotRequest = (path, done);
    }

    /// <summary>The backend's side: the picture asked for this frame, once (null when none was).</summary>
    public static (string path, Action<bool, WriteFailure?>? done)? TakeRequest(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var request = world.screenshotRequest;
        world.screenshotRequest = null;
        return request;
    }
}
