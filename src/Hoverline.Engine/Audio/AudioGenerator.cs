namespace Hoverline.Engine.Audio;

/// <summary>
/// Sound made while it plays: a source with a generator asks it for each block of samples instead
/// of reading a clip, so what is heard can follow the game from moment to moment with no loop to
/// repeat. The mixer calls it on the thread that pumps the sound device (the main thread).
/// </summary>
public abstract class AudioGenerator
{
    /// <summary>
    /// Writes the next <c>mono.Length</c> samples at <paramref name="rate"/> Hz, overwriting the span.
    /// <paramref name="pitch"/> is the source's pitch times its Doppler shift: multiply frequencies by it.
    /// </summary>
    public abstract void Render(Span<float> mono, int rate, float pitch);
}
