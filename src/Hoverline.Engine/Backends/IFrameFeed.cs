namespace Hoverline.Engine.Backends;

/// <summary>
/// Frames played from a recording: each frame's length, and the input put in around the backend's
/// poll (before it, what the poll turns into this frame's presses; after it, what the poll would
/// compute otherwise).
/// </summary>
public interface IFrameFeed
{
    /// <summary>Before the poll: the next frame's length, or null for the loop's own.</summary>
    float? BeforeInput();

    /// <summary>After the poll, before the frame runs.</summary>
    void AfterInput();
}
