using Hoverline.Engine.Core;

namespace Hoverline.Engine.Backends;

/// <summary>What drives frames: a window with input, rendering and sound, or nothing at all.</summary>
public interface IBackend : IDisposable
{
    /// <summary>True once the player closed the window (or the backend wants to stop).</summary>
    bool quitRequested { get; }

    /// <summary>Seconds since the backend started, from a monotonic clock.</summary>
    double Now();

    /// <summary>Polls input before the frame's components run.</summary>
    void BeginFrame();

    /// <summary>Draws the world after the frame's components ran.</summary>
    void EndFrame(World world);

    /// <summary>Writes a PNG of the last drawn frame; false where nothing is drawn.</summary>
    bool SaveScreenshot(string path);

    /// <summary>Resizes the window, enters or leaves full screen and sets vsync, as far as the backend has a window.</summary>
    void ApplyDisplayMode(DisplayMode mode);
}
